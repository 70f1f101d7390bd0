using Engine.UI;
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A behaviour on a scene object. The engine moves every component through one lifecycle:
/// created (first time its object is active in the hierarchy) → enabled → first frame (before its
/// first update, on the frame after it was enabled) → update / late update each frame → disabled →
/// destroyed (at the end of the update phase in which destruction was asked for).
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    internal bool created, enabledCalled, started, registered;
    internal int sequence;
    internal readonly FrameHooks hooks;

    protected Component() : base(Host.RequireCurrent())
    {
        hooks = FrameHooks.Of(GetType());
    }

    public SceneObject SceneObject { get; private set; }
    public Transform Transform => SceneObject.Transform;
    public RectTransform RectTransform => SceneObject.Transform as RectTransform;
    public string Name => SceneObject.Name;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Host.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && enabledCalled && !IsDestroyed;

    // Lifecycle, in order. Each runs on the main thread inside the frame loop.
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a stepped routine; its first step runs now. It stops when this object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator steps) => Host.Routines.Start(this, steps);

    public void StopRoutine(Routine routine) => routine?.Stop();

    public void StopAllRoutines() => Host.Routines.StopAllOf(this);

    public T GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}

/// <summary>Which per-frame methods a component type overrides, and its execution order; read once per type.</summary>
internal sealed class FrameHooks
{
    private static readonly Dictionary<Type, FrameHooks> cache = new();

    public bool FirstFrame, Update, LateUpdate;
    public int Order;
    public bool Any => FirstFrame || Update || LateUpdate;

    public static FrameHooks Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new FrameHooks
            {
                FirstFrame = Overrides(type, nameof(Component.OnFirstFrame)),
                Update = Overrides(type, nameof(Component.Update)),
                LateUpdate = Overrides(type, nameof(Component.LateUpdate)),
                Order = OrderOf(type),
            };
            cache[type] = hooks;
            return hooks;
        }
    }

    private static int OrderOf(Type type)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var attr = t.GetCustomAttribute<ExecutionOrderAttribute>(false);
            if (attr != null) return attr.Order;
        }
        return 0;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return method != null && method.DeclaringType != typeof(Component);
    }
}
