using System.Runtime.CompilerServices;
using Engine.Hosts;
using Xunit;

namespace Engine.Tests;

/// <summary>What the probes of one host saw, in call order ("Label.Hook").</summary>
public sealed class Journal
{
    private static readonly ConditionalWeakTable<Host, Journal> journals = new();

    // One journal per host, so clones of a probe write where their template's tests read.
    public static Journal Of(Host host) => journals.GetValue(host, _ => new Journal());

    public List<string> Entries { get; } = new();

    public void Add(string entry) => Entries.Add(entry);

    /// <summary>The entries so far, clearing the journal for the next step.</summary>
    public List<string> Take()
    {
        var copy = Entries.ToList();
        Entries.Clear();
        return copy;
    }
}

/// <summary>Records each lifecycle call into the host's journal; actions let a test act inside a phase.</summary>
public class Probe : Component
{
    /// <summary>Name used in the journal; the object name when unset.</summary>
    public string Label;

    public Action<Probe> OnCreateAction, OnEnableAction, OnFirstFrameAction, OnUpdateAction, OnLateUpdateAction, OnDisableAction, OnDestroyAction;

    public int UpdateCount { get; private set; }

    public string Who => Label ?? SceneObject?.Name;

    public void Note(string what) => Journal.Of(Host).Add($"{Who}.{what}");

    protected internal override void OnCreate() { Note("Create"); OnCreateAction?.Invoke(this); }
    protected internal override void OnEnable() { Note("Enable"); OnEnableAction?.Invoke(this); }
    protected internal override void OnFirstFrame() { Note("FirstFrame"); OnFirstFrameAction?.Invoke(this); }
    protected internal override void Update() { UpdateCount++; Note("Update"); OnUpdateAction?.Invoke(this); }
    protected internal override void LateUpdate() { Note("LateUpdate"); OnLateUpdateAction?.Invoke(this); }
    protected internal override void OnDisable() { Note("Disable"); OnDisableAction?.Invoke(this); }
    protected internal override void OnDestroy() { Note("Destroy"); OnDestroyAction?.Invoke(this); }
}

[ExecutionOrder(-10)] public class EarlyProbe : Probe { }
[ExecutionOrder(10)] public class LateProbe : Probe { }

/// <summary>A fresh headless host per test, current on the test thread; failures inside frames surface.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost host;

    protected EngineTest(int width = 540, int height = 960)
    {
        host = new HeadlessHost(width, height) { RethrowExceptions = true };
    }

    protected Journal Journal => Journal.Of(host);

    /// <summary>A root object with a probe labelled as the object.</summary>
    protected static Probe AddProbe(SceneObject obj, string label = null)
    {
        var p = obj.AddComponent<Probe>();
        p.Label = label;
        return p;
    }

    /// <summary>Log messages of one type, captured from now on.</summary>
    protected List<string> Capture(LogType type)
    {
        var list = new List<string>();
        host.Log.MessageReceived += (message, _, t) => { if (t == type) list.Add(message); };
        return list;
    }

    public void Dispose() => host.Dispose();
}

internal static class Expect
{
    public static void Sequence(IEnumerable<string> actual, params string[] expected) =>
        Assert.Equal(expected, actual.ToArray());

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(System.Numerics.Vector2 expected, System.Numerics.Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(System.Numerics.Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
