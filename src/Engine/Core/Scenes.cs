namespace Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj)) roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    public override string ToString() => Name;
}

/// <summary>An asynchronous scene load. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation : IRoutineWait
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool KeepWaiting => !IsDone;
    internal bool Prepared;

    /// <summary>Raised once the scene is active, on the main thread.</summary>
    public event Action<SceneLoadOperation> Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>Scenes registered by name with a builder that creates their objects; one host each.</summary>
public sealed class SceneManager
{
    private readonly Host host;
    private readonly List<(string name, Action build)> registered = new();
    private readonly List<SceneLoadOperation> loads = new();
    private readonly Scene persistent;
    private Scene active;
    private Scene building;

    internal SceneManager(Host host)
    {
        this.host = host;
        persistent = new Scene("Persistent", -1) { IsLoaded = true };
        active = new Scene("Untitled", -1) { IsLoaded = true };
    }

    /// <summary>Raised after a scene has been built and activated: (scene, replaced the others).</summary>
    public event Action<Scene> SceneLoaded;

    public Scene ActiveScene => active;
    public Scene PersistentScene => persistent;
    public IReadOnlyList<string> SceneNames => registered.ConvertAll(r => r.name);
    internal Scene SceneForNewObjects => building ?? active;

    /// <summary>Adds a scene to the build list; its builder creates the scene's objects.</summary>
    public void Register(string name, Action build)
    {
        registered.RemoveAll(r => r.name == name);
        registered.Add((name, build));
    }

    public bool Exists(string name) => registered.Exists(r => r.name == name);

    /// <summary>Loads a scene replacing every object that is not persistent. Unknown names log an error and return null.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        if (!Exists(name))
        {
            host.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return null;
        }
        var op = new SceneLoadOperation(name);
        loads.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public void Load(string name)
    {
        var op = LoadAsync(name);
        if (op != null)
        {
            loads.Remove(op);
            Activate(op);
        }
    }

    /// <summary>Start of each frame: a load is prepared one frame, then waits at 0.9 for activation.</summary>
    internal void ProcessLoads()
    {
        if (loads.Count == 0) return;
        var op = loads[0];
        if (!op.Prepared)
        {
            op.Prepared = true;
            op.Progress = 0.9f;
            return;
        }
        if (!op.AllowSceneActivation) return;
        loads.RemoveAt(0);
        Activate(op);
    }

    private void Activate(SceneLoadOperation op)
    {
        var (name, build) = registered.Find(r => r.name == op.SceneName);
        foreach (var root in active.roots.ToArray())
            EngineObject.DestroyImmediate(root);
        active.IsLoaded = false;
        var scene = new Scene(name, registered.FindIndex(r => r.name == name));
        building = scene;
        host.Lifecycle.Suspend();
        try
        {
            build();
        }
        catch (Exception ex)
        {
            host.ReportException(ex, null);
        }
        finally
        {
            building = null;
            host.Lifecycle.Resume(null);
        }
        active = scene;
        scene.IsLoaded = true;
        // The builder may also have added to persistent objects; catching up is a no-op for what already ran.
        foreach (var root in persistent.roots.ToArray())
            host.Lifecycle.CatchUp(root);
        foreach (var root in scene.roots.ToArray())
            host.Lifecycle.CatchUp(root);
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception ex)
        {
            host.ReportException(ex, null);
        }
        op.Complete();
    }

    internal void MovePersistent(SceneObject root)
    {
        if (root.scene == persistent || root.IsTemplate) return;
        root.scene?.RemoveRoot(root);
        root.scene = persistent;
        persistent.AddRoot(root);
    }

    /// <summary>Every root object of the active and the persistent scene.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in persistent.roots.ToArray()) yield return r;
        foreach (var r in active.roots.ToArray()) yield return r;
    }

    public T FindFirst<T>() where T : class
    {
        foreach (var root in AllRoots())
        {
            var found = root.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }
}
