using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Hosts;
using Engine.UI;
using Orv.Library;
using Xunit;

namespace App.Tests;

/// <summary>App tests share the app's class-wide state, so they run one at a time.</summary>
[CollectionDefinition("App", DisableParallelization = true)]
public sealed class AppCollection { }

/// <summary>A headless host with the app's built-in resources; disposing it tears down every object and the class-wide state with it.</summary>
public sealed class AppTestHost : HeadlessHost
{
    public readonly List<(string text, LogType type)> Logs = new();

    public AppTestHost()
    {
        RethrowExceptions = true;
        TextureHolder.Textures.Clear();
        BuiltInResources.Register(Resources);
        Log.MessageReceived += (text, _, type) => Logs.Add((text, type));
    }

    /// <summary>A canvas at the reference resolution with a child panel of the given size at the centre.</summary>
    public RectTransform Panel(string name, Vector2 size, Transform parent = null)
    {
        if (parent == null)
        {
            var canvas = new SceneObject("Canvas", null, isUi: true);
            canvas.AddComponent<Canvas>();
            parent = canvas.Transform;
        }
        var obj = SceneObject.CreateUi(name, parent);
        obj.RectTransform.SizeDelta = size;
        return obj.RectTransform;
    }

    /// <summary>Screen point of a rectangle's centre.</summary>
    public static Vector2 CentreOf(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        return (c[0] + c[2]) / 2;
    }

    /// <summary>
    /// Steps frames until the condition holds (checked before each frame) or the wall-clock limit passes;
    /// for real transfers, which take real time while a headless frame takes microseconds.
    /// </summary>
    public int StepUntilWithin(Func<bool> condition, string description, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frames = 0; ; frames++)
        {
            if (condition()) return frames;
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new FrameBudgetExceededException($"Still waiting after {clock.Elapsed.TotalSeconds:0.#} s of wall-clock time ({frames} frames): {description}; the log's last lines:\n"
                    + string.Join("\n", Logs.TakeLast(12).Select(l => $"{l.type}: {l.text}")));
            Step();
            Thread.Yield();
        }
    }

    /// <summary>Steps frames for the given wall-clock time (to show that something does not happen).</summary>
    public void StepFor(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Step();
            Thread.Yield();
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        TextureHolder.Textures.Clear();
        // The download queue's routines ran on this host's objects: the next host needs a queue of its own.
        Orv.Scripts.Network.DownloadManager.ResetForTests();
    }
}

/// <summary>
/// Whether a source has played since the watch began. Headless frames take microseconds, so a clip can
/// start and end while a test waits on a transfer in real time; its end counts as having played.
/// </summary>
public sealed class PlayWatch
{
    private readonly Engine.Audio.AudioSource source;
    private bool ended;

    public PlayWatch(Engine.Audio.AudioSource source)
    {
        this.source = source;
        source.OnCompleted.AddListener(() => ended = true);
    }

    public bool HasPlayed => source.IsPlaying || ended;
}
