namespace Engine;

/// <summary>Base of everything the engine creates and destroys: scene objects and components.</summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject(Host host)
    {
        Host = host ?? throw new InvalidOperationException("No engine host is current on this thread.");
        Id = Interlocked.Increment(ref nextId);
    }

    public Host Host { get; }
    public int Id { get; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object exists: not null and not yet destroyed.</summary>
    public static implicit operator bool(EngineObject obj) => obj is not null && !obj.IsDestroyed;

    public static bool Exists(EngineObject obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Frees what the object holds outside the scene graph (GPU memory and the like).</summary>
    internal virtual void Released() { }

    /// <summary>Destroys the object at the end of the current update phase.</summary>
    public static void Destroy(EngineObject obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Host.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now; for scene replacement and tests.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Host.Lifecycle.DestroyNow(obj);
    }
}

/// <summary>Public fields are copied when a template is cloned; this marks non-public ones that are too.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditorFieldAttribute : Attribute { }

/// <summary>Marks a public field that a clone must not copy (it starts fresh).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RunTimeFieldAttribute : Attribute { }

/// <summary>Per-type execution order: lower runs earlier in every per-frame phase.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
