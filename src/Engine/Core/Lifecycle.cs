/*
 * Moves components through create, enable, first frame, update, late update, disable and destroy,
 * and destroys objects on request. Changes in activation call create, enable and disable at once,
 * while Host.RunFrame drives the rest in a fixed order: MergeRegistrations, RunFirstFrames,
 * RunUpdates, RunLateUpdates, ProcessDestroys. Create links the two halves by putting a component
 * with hooks in a pending list, which the next merge sorts into the frame lists. The flags
 * created, enabledCalled, started and IsDestroyed on each component record how far it has come,
 * and they are checked again after callbacks because a callback may change the tree.
 */
namespace Engine;

/// <summary>The one driver of component states and of the per-frame component lists.</summary>
internal sealed class Lifecycle
{
    private enum Hook { Create, Enable, FirstFrame, Update, LateUpdate, Disable, Destroy }

    private readonly Host host;
    // Registered components with an update, and those with a late update, each in execution order.
    private readonly List<Component> updateList = new();
    private readonly List<Component> lateUpdateList = new();
    /// <summary>
    /// Filled by Create at any moment, even inside a phase, and emptied by MergeRegistrations, so
    /// the lists being walked do not grow during a frame.
    /// </summary>
    private readonly List<Component> pendingRegistrations = new();
    // Registered components that have not had their first frame, in execution order: the first-frame
    // phase looks at these only, not at every component.
    private readonly List<Component> waitingFirstFrame = new();
    /// <summary>
    /// Lower Order runs first and creation order breaks ties: orders 0, 0, -5 with sequences 0, 1,
    /// 2 run as 2, 0, 1. List.Sort is not stable, so the sequence is needed to keep equal orders in
    /// place.
    /// </summary>
    private static readonly Comparison<Component> executionOrder = static (a, b) =>
        a.hooks.Order != b.hooks.Order ? a.hooks.Order.CompareTo(b.hooks.Order) : a.sequence.CompareTo(b.sequence);
    private readonly List<EngineObject> destroyQueue = new();
    private int nextSequence;
    /// <summary>
    /// A depth rather than a flag, so suspensions can nest.
    /// </summary>
    private int suspended;

    public Lifecycle(Host host) => this.host = host;

    /// <summary>While suspended (scene building, cloning), objects are assembled without callbacks.</summary>
    public void Suspend() => suspended++;

    /// <summary>
    /// Only the call that brings the depth back to zero catches up, and only for its own root.
    /// After two Suspend calls, Resume(a) runs no callbacks and Resume(b) runs those of b's tree. A
    /// null root ends the suspension without callbacks.
    /// </summary>
    public void Resume(SceneObject root)
    {
        suspended--;
        if (suspended == 0 && root != null) CatchUp(root);
    }

    public bool IsSuspended => suspended > 0;

    public void ComponentAdded(Component c)
    {
        // Nothing is lost by returning here: created stays false, so CatchUp or Activate makes the
        // call later.
        if (suspended > 0 || !c.SceneObject.activeInHierarchy) return;
        Create(c);
        // OnCreate may already have enabled it (by toggling Enabled).
        if (c.Enabled && !c.enabledCalled && !c.IsDestroyed && c.SceneObject.activeInHierarchy) Enable(c);
    }

    /// <summary>Runs the callbacks an assembled tree has missed: create, then enable, object by object.</summary>
    public void CatchUp(SceneObject obj)
    {
        if (!obj.activeInHierarchy || obj.IsDestroyed) return;
        // A copy, because callbacks may add or remove components during the loop.
        var snapshot = obj.components.ToArray();
        foreach (var c in snapshot)
        {
            if (c.IsDestroyed || !obj.activeInHierarchy) continue;
            if (!c.created) Create(c);
            if (c.Enabled && !c.enabledCalled && !c.IsDestroyed && obj.activeInHierarchy) Enable(c);
        }
        foreach (var child in obj.Transform.children.ToArray())
            CatchUp(child.SceneObject);
    }

    /// <summary>
    /// Works out whether the object should be active from its template mark, its own switch and its
    /// parent, and acts only on a difference, so repeated calls do nothing.
    /// </summary>
    public void RefreshHierarchyActivation(SceneObject obj)
    {
        var parent = obj.Transform.parent;
        bool now = !obj.IsTemplate && obj.ActiveSelf && (parent == null || parent.SceneObject.activeInHierarchy);
        if (now == obj.activeInHierarchy) return;
        if (now) Activate(obj);
        else Deactivate(obj);
    }

    private void Activate(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // Set before the callbacks, so they already see the object as active. While suspended only
        // the flag changes, and CatchUp runs the callbacks later.
        obj.activeInHierarchy = true;
        host.ActivationVersion++;
        if (suspended == 0)
        {
            foreach (var c in obj.components.ToArray())
            {
                if (c.IsDestroyed || !obj.activeInHierarchy) continue;
                if (!c.created) Create(c);
                if (c.Enabled && !c.enabledCalled && !c.IsDestroyed && obj.activeInHierarchy) Enable(c);
            }
        }
        // A callback above may have deactivated the object again; its children must then stay
        // inactive.
        if (!obj.activeInHierarchy) return;
        foreach (var child in obj.Transform.children.ToArray())
            Activate(child.SceneObject);
    }

    private void Deactivate(SceneObject obj)
    {
        if (!obj.activeInHierarchy) return;
        // Cleared before OnDisable runs, so handlers see the object as inactive, and the recursion
        // ends at subtrees that are already inactive.
        obj.activeInHierarchy = false;
        host.ActivationVersion++;
        foreach (var c in obj.components.ToArray())
            if (c.enabledCalled) Disable(c);
        host.Routines.StopAllOnObject(obj);
        foreach (var child in obj.Transform.children.ToArray())
            Deactivate(child.SceneObject);
    }

    /// <summary>
    /// Compares the wanted state (Enabled) with the last one announced (enabledCalled), so OnEnable
    /// and OnDisable alternate however often this is called.
    /// </summary>
    public void RefreshEnabled(Component c)
    {
        if (!c.created || c.IsDestroyed || !c.SceneObject.activeInHierarchy) return;
        if (c.Enabled && !c.enabledCalled) Enable(c);
        else if (!c.Enabled && c.enabledCalled) Disable(c);
    }

    private void Create(Component c)
    {
        // Set before OnCreate, so a nested activation pass does not create the component twice.
        c.created = true;
        if (c.hooks.Any && !c.registered)
        {
            c.registered = true;
            c.sequence = nextSequence++;
            pendingRegistrations.Add(c);
        }
        Call(c, Hook.Create);
    }

    private void Enable(Component c)
    {
        c.enabledCalled = true;
        host.ActivationVersion++;
        Call(c, Hook.Enable);
    }

    private void Disable(Component c)
    {
        c.enabledCalled = false;
        host.ActivationVersion++;
        Call(c, Hook.Disable);
    }

    // ---- per-frame phases ----

    /// <summary>Components registered during the last frame join the lists now, in execution order.</summary>
    public void MergeRegistrations()
    {
        if (pendingRegistrations.Count == 0) return;
        // Destroyed components are dropped here, when there is something new to merge; until then
        // they remain in the lists.
        updateList.RemoveAll(static c => c.IsDestroyed);
        lateUpdateList.RemoveAll(static c => c.IsDestroyed);
        foreach (var c in pendingRegistrations)
        {
            if (c.IsDestroyed) continue;
            if (c.hooks.Update) updateList.Add(c);
            if (c.hooks.LateUpdate) lateUpdateList.Add(c);
            if (!c.started) waitingFirstFrame.Add(c);
        }
        pendingRegistrations.Clear();
        updateList.Sort(executionOrder);
        lateUpdateList.Sort(executionOrder);
        waitingFirstFrame.Sort(executionOrder);
    }

    public void RunFirstFrames()
    {
        if (waitingFirstFrame.Count == 0) return;
        int count = waitingFirstFrame.Count;
        for (int i = 0; i < count; i++)
        {
            var c = waitingFirstFrame[i];
            // An inactive or disabled component stays in the waiting list and gets its first frame
            // once it is active in this phase.
            if (c.started || !c.IsActiveAndEnabled) continue;
            // Set even without a first-frame hook, because the update phases require it. It is set
            // before the call, so a hook that throws is not tried again.
            c.started = true;
            if (c.hooks.FirstFrame) Call(c, Hook.FirstFrame);
        }
        waitingFirstFrame.RemoveAll(static c => c.started || c.IsDestroyed);
    }

    public void RunUpdates()
    {
        int count = updateList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updateList[i];
            // A component enabled after this frame's first-frame phase is not started yet, so its
            // updates begin next frame, after OnFirstFrame.
            if (c.started && c.IsActiveAndEnabled) Call(c, Hook.Update);
        }
    }

    public void RunLateUpdates()
    {
        int count = lateUpdateList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = lateUpdateList[i];
            if (c.started && c.IsActiveAndEnabled) Call(c, Hook.LateUpdate);
        }
    }

    // ---- destruction ----

    public void QueueDestroy(EngineObject obj)
    {
        if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
    }

    public bool IsQueuedForDestroy(EngineObject obj) => destroyQueue.Contains(obj);

    /// <summary>End of the update phase: destroys what was asked for, including what those destructions ask for.</summary>
    public void ProcessDestroys()
    {
        // Count is read again on each pass, so objects queued by an OnDestroy go in the same run.
        // The queue is cleared only afterwards, so queueing an object already handled adds no
        // second entry.
        for (int i = 0; i < destroyQueue.Count; i++)
            DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            // A transform stands for its whole object, so destroying it takes the object and its
            // children along.
            case Transform t: DestroyObject(t.SceneObject); break;
            case Component c: DestroyComponent(c); break;
            case SceneObject o: DestroyObject(o); break;
            default: obj.IsDestroyed = true; obj.Released(); break;
        }
    }

    private void DestroyComponent(Component c)
    {
        // OnDisable comes before OnDestroy, and both run while the component is still in its
        // object's list and not yet marked destroyed.
        if (c.enabledCalled) Disable(c);
        host.Routines.StopAllOf(c);
        if (c.created) Call(c, Hook.Destroy);
        c.IsDestroyed = true;
        c.Released();
        c.SceneObject.components.Remove(c);
    }

    private void DestroyObject(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var parent = root.Transform.parent;
        TearDown(root);
        // Only the root is unlinked from its parent or scene; descendants keep their links inside
        // the dead tree.
        if (parent != null) parent.children.Remove(root.Transform);
        else root.scene?.RemoveRoot(root);
        root.Transform.parent = null;
        host.TransformVersion++;
    }

    private void TearDown(SceneObject obj)
    {
        if (obj.activeInHierarchy)
        {
            obj.activeInHierarchy = false;
            host.ActivationVersion++;
            // All components are disabled before the first OnDestroy runs, and an object is
            // finished before its children.
            foreach (var c in obj.components.ToArray())
                if (c.enabledCalled) Disable(c);
        }
        host.Routines.StopAllOnObject(obj);
        foreach (var c in obj.components.ToArray())
        {
            if (c.created && !c.IsDestroyed) Call(c, Hook.Destroy);
            // OnDestroy may itself have destroyed this component; this check prevents a second
            // Released call.
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            c.Released();
        }
        obj.IsDestroyed = true;
        foreach (var child in obj.Transform.children.ToArray())
            TearDown(child.SceneObject);
    }

    private void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: c.OnCreate(); break;
                case Hook.Enable: c.OnEnable(); break;
                case Hook.FirstFrame: c.OnFirstFrame(); break;
                case Hook.Update: c.Update(); break;
                case Hook.LateUpdate: c.LateUpdate(); break;
                case Hook.Disable: c.OnDisable(); break;
                case Hook.Destroy: c.OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            // Reporting logs and returns, so one failing component does not stop the others,
            // unless RethrowExceptions is set. State flags set before the call stay set.
            host.ReportException(ex, c);
        }
    }
}
