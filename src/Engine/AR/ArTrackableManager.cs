namespace Engine.AR;

/// <summary>
/// Shared work of the trackable managers: the trackables by id, each on its own scene object
/// under the session origin, one change event per frame, and dropping everything when the
/// session resets. Its enabled flag switches detection; a disabled manager reports nothing.
/// Lives on the session origin's object.
/// </summary>
public abstract class ArTrackableManager<T> : Component where T : ArTrackable, new()
{
    private readonly Dictionary<TrackableId, T> trackables = new();
    private readonly List<T> added = new(), updated = new(), removed = new();
    private ArSession subscribed;

    public ArSessionOrigin Origin => SceneObject.GetComponent<ArSessionOrigin>();
    public ArSession Session => Origin?.Session;

    /// <summary>The trackables now known, by id.</summary>
    public IReadOnlyDictionary<TrackableId, T> Trackables => trackables;

    /// <summary>Raised on the main thread at most once per frame, when something was added, updated or removed.</summary>
    public event Action<ArTrackablesChangedEventArgs<T>> TrackablesChanged = delegate { };

    /// <summary>Name of the trackables' scene objects.</summary>
    protected abstract string TrackableName { get; }

    protected internal override void OnEnable()
    {
        subscribed = Session;
        if (subscribed != null) subscribed.SessionReset += RemoveAll;
    }

    protected internal override void OnDisable()
    {
        if (subscribed != null) subscribed.SessionReset -= RemoveAll;
        subscribed = null;
    }

    protected internal override void OnDestroy() => RemoveAll();

    /// <summary>Sets the trackables' objects active or inactive.</summary>
    public void SetTrackablesActive(bool active)
    {
        foreach (var t in trackables.Values) t.SceneObject.SetActive(active);
    }

    /// <summary>Turns tracking on or off with what it tracks shown or hidden to match.</summary>
    public void Switch(bool on)
    {
        Enabled = on;
        SetTrackablesActive(on);
    }

    protected T Add(TrackableId id)
    {
        var obj = new SceneObject($"{TrackableName} {id}", Transform);
        var t = obj.AddComponent<T>();
        t.TrackableId = id;
        trackables[id] = t;
        added.Add(t);
        return t;
    }

    protected void MarkUpdated(T t)
    {
        if (!added.Contains(t) && !updated.Contains(t)) updated.Add(t);
    }

    protected void Remove(TrackableId id)
    {
        if (!trackables.Remove(id, out var t)) return;
        added.Remove(t);
        updated.Remove(t);
        removed.Add(t);
        Destroy(t.SceneObject);
    }

    protected void RemoveAll()
    {
        foreach (var id in trackables.Keys.ToList()) Remove(id);
        RaiseChanges();
    }

    /// <summary>Raises the event for what changed since the last call.</summary>
    protected void RaiseChanges()
    {
        if (added.Count + updated.Count + removed.Count == 0) return;
        var args = new ArTrackablesChangedEventArgs<T>(added.ToArray(), updated.ToArray(), removed.ToArray());
        added.Clear();
        updated.Clear();
        removed.Clear();
        TrackablesChanged(args);
    }
}
