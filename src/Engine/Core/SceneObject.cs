/*
 * Builds the nodes of the scene tree and answers queries over them. Construction attaches a
 * transform first, then links the object to a parent, a scene root list or, for a template,
 * neither, and from that derives whether it starts active. Later changes to activity and
 * components are reported to the host's lifecycle, which acts on them. The searches walk the child
 * and parent links held by the transforms, and cloning is handed to Cloner.
 */
using Engine.UI;
namespace Engine;

/// <summary>A node of the scene graph: name, tag, active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Kept apart from activeSelf: an object whose own flag is true still counts as inactive under
    /// an inactive parent or in a template.
    /// </summary>
    internal bool activeInHierarchy;
    /// <summary>
    /// Dependable on a root only, since SetParent clears it on an object that gains a parent; the
    /// Scene property therefore reads the root's value.
    /// </summary>
    internal Scene scene;

    /// <summary>Creates a root object in the scene being built or, outside a build, the active scene.</summary>
    public SceneObject(string name = "Scene Object") : this(name, null, false) { }

    /// <summary>Creates an object under a parent; a UI object gets a rectangle transform.</summary>
    public SceneObject(string name, Transform parent, bool isUi = false) : this(Host.RequireCurrent(parent?.Host), name, parent, isUi) { }

    private SceneObject(Host host, string name, Transform parent, bool isUi) : base(host)
    {
        Name = name;
        var transform = isUi ? new RectTransform() : new Transform();
        transform.Attach(this);
        Transform = transform;
        // Added directly, not through AddComponent, which rejects transforms. This puts the
        // transform first in the list and sends no ComponentAdded for it.
        components.Add(transform);
        if (parent != null)
        {
            IsTemplate = parent.SceneObject.IsTemplate;
            transform.AttachToParent(parent);
            scene = parent.SceneObject.scene;
        }
        else if (!creatingTemplate)
        {
            // A template root skips this step, so it is in no scene's root list and a scene change
            // does not destroy it.
            scene = host.Scenes.SceneForNewObjects;
            scene?.AddRoot(this);
        }
        IsTemplate |= creatingTemplate;
        // The object's own flag starts true, so only the parent or template state can make a new
        // object inactive.
        activeInHierarchy = !IsTemplate && (parent == null || parent.SceneObject.activeInHierarchy);
    }

    /// <summary>
    /// Passes the template request to the private constructor. It is per thread, so building a
    /// template on one thread does not mark objects made on another.
    /// </summary>
    [ThreadStatic] private static bool creatingTemplate;

    /// <summary>A stored template: never takes part in the frame loop; clone it to use it.</summary>
    public static SceneObject CreateTemplate(string name, bool isUi = false)
    {
        creatingTemplate = true;
        try { return new SceneObject(name, null, isUi); }
        finally { creatingTemplate = false; }
    }

    public static SceneObject CreateUi(string name, Transform parent) => new(name, parent, true);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; internal set; }
    public RectTransform RectTransform => Transform as RectTransform;
    public bool IsTemplate { get; private set; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public Scene Scene => Transform.Root.SceneObject.scene;
    public IReadOnlyList<Component> Components => components;

    /// <summary>"Root/Child/Name", used in log lines.</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    public void SetActive(bool value)
    {
        // Setting the same value again stops here, so the lifecycle is not asked to refresh for
        // nothing.
        if (activeSelf == value) return;
        activeSelf = value;
        Host.Lifecycle.RefreshHierarchyActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type));

    private Component AddComponent(Component component)
    {
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        // The order matters: the component knows its object and can be found in the list before
        // the lifecycle hears of it.
        component.Attach(this);
        components.Add(component);
        Host.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T GetComponent<T>() where T : class
    {
        // Destroyed components can still be in the list, so they are passed over; among the rest
        // the earliest added wins.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch. A template is never active in
        // the hierarchy, so searching one needs includeInactive.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        // Adds to the one shared list, an object's own components before those of its children, in
        // sibling order.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and, unlike the child searches, ignores whether objects
        // are active.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Keeps the object's root alive across scene replacement.</summary>
    public void MarkPersistent() => Host.Scenes.MovePersistent(Transform.Root.SceneObject);

    public static SceneObject Instantiate(SceneObject template, Transform parent = null) =>
        Cloner.Clone(template, parent);

    public static T Instantiate<T>(T templateComponent, Transform parent = null) where T : Component
    {
        var clone = Cloner.Clone(templateComponent.SceneObject, parent, out var map);
        // The map leads from each template component to its copy, so the result matches the very
        // component passed in, even when the object has several of type T.
        return (T)map[templateComponent];
    }

    public override string ToString() => Name;
}
