/*
 * Pins down when component callbacks run, by stepping a host frame by frame and comparing the
 * entries that Probe components leave in Journal. An entry is the object's name, a dot and the
 * phase, such as A.Update. Journal.Take returns the entries and empties the journal, so tests also
 * call it after setup to keep earlier entries out of the next check. Changes made through
 * SetActive, Enabled or AddComponent show up before the next step, while FirstFrame, Update and
 * LateUpdate need host.Step. The test classes cover activation, destruction, execution order and
 * exceptions in turn.
 */
using Xunit;

namespace Engine.Tests;

public class LifecycleOrderTests : EngineTest
{
    [Fact]
    public void ComponentAddedToActiveObjectIsCreatedAndEnabledAtOnce()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Probe>();

        Expect.Sequence(Journal.Take(), "A.Create", "A.Enable");
    }

    [Fact]
    public void FirstFrameRunsOnceBeforeTheFirstUpdateThenUpdateAndLateUpdateEachFrame()
    {
        new SceneObject("A").AddComponent<Probe>();
        // Drops A.Create and A.Enable, which AddComponent has already written, so the next check
        // starts with the frame itself.
        Journal.Take();

        host.Step();
        Expect.Sequence(Journal.Take(), "A.FirstFrame", "A.Update", "A.LateUpdate");

        host.Step();
        Expect.Sequence(Journal.Take(), "A.Update", "A.LateUpdate");
    }

    [Fact]
    public void ComponentOnInactiveObjectIsNotCreatedUntilTheObjectIsFirstActive()
    {
        var obj = new SceneObject("A");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();

        host.StepFrames(3);
        // Three frames leave no entry, so stepping alone doesn't create the component. The
        // SetActive call below does, before another frame runs.
        Assert.Empty(Journal.Entries);
        Assert.False(probe.IsActiveAndEnabled);

        obj.SetActive(true);
        Expect.Sequence(Journal.Take(), "A.Create", "A.Enable");

        host.Step();
        Expect.Sequence(Journal.Take(), "A.FirstFrame", "A.Update", "A.LateUpdate");
    }

    [Fact]
    public void ComponentUnderInactiveParentIsCreatedWhenTheParentActivates()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C", parent.Transform);
        child.AddComponent<Probe>();

        host.Step();
        Assert.Empty(Journal.Entries);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and stays true under an inactive parent. Creation
        // depends on ActiveInHierarchy, which needs the parent to be active too.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Expect.Sequence(Journal.Take(), "C.Create", "C.Enable");
    }

    [Fact]
    public void ComponentUnderObjectThatIsItselfInactiveStaysUncreatedWhenOnlyTheParentActivates()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C", parent.Transform);
        child.SetActive(false);
        child.AddComponent<Probe>();

        parent.SetActive(true);
        host.Step();
        // The parent is active by now, but the child's own flag is still false, so the frame
        // creates nothing.
        Assert.Empty(Journal.Entries);

        child.SetActive(true);
        Expect.Sequence(Journal.Take(), "C.Create", "C.Enable");
    }

    [Fact]
    public void DeactivatingDisablesAndReactivatingEnablesWithoutCreatingOrStartingAgain()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Probe>();
        host.Step();
        Journal.Take();

        obj.SetActive(false);
        Expect.Sequence(Journal.Take(), "A.Disable");
        host.StepFrames(2);
        Assert.Empty(Journal.Entries);

        obj.SetActive(true);
        host.Step();
        // A.Enable comes from SetActive and the rest from the step. FirstFrame is absent because
        // it already ran in the step before the deactivation.
        Expect.Sequence(Journal.Take(), "A.Enable", "A.Update", "A.LateUpdate");
    }

    [Fact]
    public void DeactivatingParentDisablesTheWholeSubTree()
    {
        var parent = new SceneObject("P");
        parent.AddComponent<Probe>();
        var child = new SceneObject("C", parent.Transform);
        child.AddComponent<Probe>();
        Journal.Take();

        parent.SetActive(false);

        // The order matters here: the parent's component is disabled before the child's.
        Expect.Sequence(Journal.Take(), "P.Disable", "C.Disable");
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void DisabledComponentSkipsUpdatesAndResumesWhenEnabled()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        host.Step();
        Journal.Take();

        probe.Enabled = false;
        host.StepFrames(2);
        // The single entry comes from setting Enabled; the two frames after it add nothing.
        Expect.Sequence(Journal.Take(), "A.Disable");

        probe.Enabled = true;
        host.Step();
        Expect.Sequence(Journal.Take(), "A.Enable", "A.Update", "A.LateUpdate");
    }

    [Fact]
    public void ComponentDisabledBeforeItsFirstFrameStartsOnlyAfterItIsEnabled()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        probe.Enabled = false;
        host.StepFrames(2);
        // AddComponent creates and enables before Enabled can be set to false, hence the first two
        // entries. The two frames don't use up FirstFrame: it stays due and runs in the first
        // frame after enabling.
        Expect.Sequence(Journal.Take(), "A.Create", "A.Enable", "A.Disable");

        probe.Enabled = true;
        host.Step();
        Expect.Sequence(Journal.Take(), "A.Enable", "A.FirstFrame", "A.Update", "A.LateUpdate");
    }

    [Fact]
    public void ComponentAddedDuringUpdateIsCreatedAtOnceButStartsOnTheNextFrame()
    {
        var spawner = new SceneObject("S").AddComponent<Probe>();
        host.Step();
        Journal.Take();

        spawner.OnUpdateAction = p =>
        {
            // Clears itself so that one object is spawned. Left in place, the second step would
            // spawn another New and add its entries to the sequence.
            p.OnUpdateAction = null;
            new SceneObject("New").AddComponent<Probe>();
        };
        host.Step();
        // New is created in the middle of S's update, yet gets neither Update nor LateUpdate in
        // this frame, because it has not had its FirstFrame.
        Expect.Sequence(Journal.Take(), "S.Update", "New.Create", "New.Enable", "S.LateUpdate");

        host.Step();
        Expect.Sequence(Journal.Take(), "New.FirstFrame", "S.Update", "New.Update", "S.LateUpdate", "New.LateUpdate");
    }

    [Fact]
    public void ComponentAddedInLateUpdateStartsOnTheNextFrame()
    {
        var spawner = new SceneObject("S").AddComponent<Probe>();
        spawner.OnLateUpdateAction = p =>
        {
            p.OnLateUpdateAction = null;
            new SceneObject("New").AddComponent<Probe>();
        };
        host.Step();
        // Take also empties the journal, so the Contains check below can't be met by an entry from
        // this frame.
        Assert.DoesNotContain("New.FirstFrame", Journal.Take());

        host.Step();
        Assert.Contains("New.FirstFrame", Journal.Take());
    }

    [Fact]
    public void ComponentAddedInOnEnableIsCreatedOnce()
    {
        var obj = new SceneObject("A");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        // Set while the object is inactive, so it is in place before the first OnEnable. It
        // belongs to this probe alone, so the added one does not add a third.
        probe.OnEnableAction = p =>
        {
            p.OnEnableAction = null;
            var extra = p.SceneObject.AddComponent<Probe>();
        };

        obj.SetActive(true);

        // Both probes sit on A and write the same names. The second pair belongs to the probe
        // added inside the first one's OnEnable; activating it again as part of the object's own
        // activation would give a third pair.
        Expect.Sequence(Journal.Take(), "A.Create", "A.Enable", "A.Create", "A.Enable");
        Assert.Equal(2, obj.GetComponents<Probe>().Count);
    }

    [Fact]
    public void ToggledEnabledInOnCreateIsEnabledOnceWhenTheObjectActivates()
    {
        var obj = new SceneObject("A");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        // Enabled goes off and on before the probe has had its first OnEnable. The final value is
        // true, so activation must enable it once, not once for the setter and once more after
        // OnCreate.
        probe.OnCreateAction = p => { p.Enabled = false; p.Enabled = true; };

        obj.SetActive(true);

        Assert.Equal(1, Journal.Entries.Count(e => e == "A.Enable"));
    }

    [Fact]
    public void ReEnablingInOnCreateOfAddedComponentDoesNotCallOnEnableTwice()
    {
        var obj = new SceneObject("A");
        // The action must exist before creation, so the probe subclass sets it.
        obj.AddComponent<ToggleOnCreate>();

        Assert.Equal(1, Journal.Entries.Count(e => e == "A.Enable"));
    }

    /// <summary>
    /// Toggles Enabled inside OnCreate on an object that is already active, where AddComponent runs
    /// OnCreate before it returns and a caller has no chance to set an action.
    /// </summary>
    private sealed class ToggleOnCreate : Probe
    {
        protected internal override void OnCreate()
        {
            base.OnCreate();
            Enabled = false;
            Enabled = true;
        }
    }
}

/// <summary>
/// Destroy is a request: the target stays alive through the rest of Update and LateUpdate, and is
/// torn down later in the same step, before AfterRender. DestroyImmediate does the teardown before
/// it returns. A destroyed object is still a valid reference, but converts to false and reports
/// IsDestroyed.
/// </summary>
public class DestroyTests : EngineTest
{
    [Fact]
    public void DestroyedComponentLivesUntilTheEndOfTheUpdatePhase()
    {
        var a = new SceneObject("A").AddComponent<Probe>();
        var b = new SceneObject("B").AddComponent<Probe>();
        host.Step();
        Journal.Take();
        bool aliveDuringLateUpdate = false;
        // B updates after A, so by its LateUpdate the destroy request has been made. The flag
        // starts false, so the assertion also proves that this action ran.
        b.OnLateUpdateAction = _ => aliveDuringLateUpdate = a && !a.IsDestroyed;
        a.OnUpdateAction = p => Engine.EngineObject.Destroy(p);

        host.Step();

        Expect.Sequence(Journal.Take(), "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "A.Disable", "A.Destroy");
        Assert.True(aliveDuringLateUpdate);
        Assert.True(a.IsDestroyed);
        Assert.False(a);
        // The component can still reach its scene object after teardown, but the object no longer
        // lists it.
        Assert.Null(a.SceneObject.GetComponent<Probe>());
    }

    [Fact]
    public void DestroyedComponentIsGoneBeforeRendering()
    {
        var a = new SceneObject("A").AddComponent<Probe>();
        bool destroyedAtRender = false;
        // The flag starts false, so the test passes only if the event is raised and the probe is
        // already destroyed at that point.
        host.AfterRender += () => destroyedAtRender = a.IsDestroyed;
        a.OnUpdateAction = p => Engine.EngineObject.Destroy(p);

        host.Step();

        Assert.True(destroyedAtRender);
    }

    [Fact]
    public void DestroyingAnObjectTearsDownItsSubTreeAndDetachesIt()
    {
        var root = new SceneObject("R");
        var parent = new SceneObject("P", root.Transform);
        parent.AddComponent<Probe>();
        var child = new SceneObject("C", parent.Transform);
        var childProbe = child.AddComponent<Probe>();
        host.Step();
        Journal.Take();

        Engine.EngineObject.Destroy(parent);
        // Destroy has returned, yet the object still converts to true and no callback has run. The
        // work waits for the step below.
        Assert.True(parent);
        Assert.Empty(Journal.Entries);

        host.Step();

        // The step also writes Update and LateUpdate entries, so these are filtered out. P and C
        // are then compared apart, which fixes Disable before Destroy for each but leaves the
        // order between the two objects open.
        var teardown = Journal.Take().Where(e => e.EndsWith(".Disable") || e.EndsWith(".Destroy")).ToList();
        Assert.Equal(["P.Disable", "P.Destroy"], teardown.Where(e => e.StartsWith("P.")));
        Assert.Equal(["C.Disable", "C.Destroy"], teardown.Where(e => e.StartsWith("C.")));
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(childProbe.IsDestroyed);
        // The root was not destroyed, so it must lose its link to the destroyed child.
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void DestroyingARootObjectRemovesItFromItsScene()
    {
        var obj = new SceneObject("A");
        Assert.Contains(obj, host.Scenes.ActiveScene.RootObjects);

        Engine.EngineObject.Destroy(obj);
        host.Step();

        Assert.DoesNotContain(obj, host.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void DestroyAskedForInOnDestroyHappensInTheSameFrame()
    {
        var a = new SceneObject("A").AddComponent<Probe>();
        var b = new SceneObject("B").AddComponent<Probe>();
        // This request is made while teardown is already under way. With a single step, B can be
        // destroyed only if teardown also handles requests that arrive during it.
        a.OnDestroyAction = _ => Engine.EngineObject.Destroy(b.SceneObject);
        Engine.EngineObject.Destroy(a.SceneObject);

        host.Step();

        Assert.True(b.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ComponentNeverCreatedIsDestroyedWithoutCallbacks()
    {
        var obj = new SceneObject("A");
        // Inactive before the component is added, so OnCreate never runs. A component that had no
        // OnCreate gets no OnDestroy either.
        obj.SetActive(false);
        obj.AddComponent<Probe>();

        Engine.EngineObject.Destroy(obj);
        host.Step();

        Assert.Empty(Journal.Entries);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void DestroyingTwiceIsHarmless()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        Journal.Take();
        // Two requests are queued before teardown and a third comes after it. Together they must
        // lead to one OnDestroy.
        Engine.EngineObject.Destroy(probe);
        Engine.EngineObject.Destroy(probe);
        host.Step();
        Engine.EngineObject.Destroy(probe);
        host.Step();

        Assert.Equal(1, Journal.Entries.Count(e => e == "A.Destroy"));
    }

    [Fact]
    public void ComponentDestroyedBeforeItsFirstFrameNeverStarts()
    {
        var spawner = new SceneObject("S").AddComponent<Probe>();
        spawner.OnUpdateAction = p =>
        {
            p.OnUpdateAction = null;
            var fresh = new SceneObject("New").AddComponent<Probe>();
            Engine.EngineObject.Destroy(fresh);
        };

        // The first frame spawns and tears down the new probe. The second is the one in which it
        // would have had its FirstFrame, had it survived.
        host.StepFrames(2);

        var entries = Journal.Take().Where(e => e.StartsWith("New.")).ToList();
        Assert.Equal(["New.Create", "New.Enable", "New.Disable", "New.Destroy"], entries);
    }

    [Fact]
    public void DestroyingAnInactiveObjectCallsOnDestroyWithoutOnDisable()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Probe>();
        obj.SetActive(false);
        // Drops Create, Enable and the Disable written by SetActive. Teardown must not disable the
        // component a second time, so Destroy is the one entry left.
        Journal.Take();

        Engine.EngineObject.Destroy(obj);
        host.Step();

        Expect.Sequence(Journal.Take(), "A.Destroy");
    }

    [Fact]
    public void DestroyImmediateTakesEffectAtOnce()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        Journal.Take();

        Engine.EngineObject.DestroyImmediate(probe.SceneObject);

        Expect.Sequence(Journal.Take(), "A.Disable", "A.Destroy");
        Assert.False(probe.SceneObject);
    }
}

/// <summary>
/// Components run by ascending order value, and those with equal values run in the order they were
/// created. The sorting holds within each phase, and one phase ends for all components before the
/// next begins.
/// </summary>
public class ExecutionOrderTests : EngineTest
{
    [Fact]
    public void LowerOrderRunsFirstInEveryPhaseThenCreationOrder()
    {
        new SceneObject("Late").AddComponent<LateProbe>();
        new SceneObject("Plain1").AddComponent<Probe>();
        new SceneObject("Early").AddComponent<EarlyProbe>();
        new SceneObject("Plain2").AddComponent<Probe>();
        Journal.Take();

        host.Step();

        var entries = Journal.Take();
        // The objects were added as Late, Plain1, Early, Plain2. Sorting moves Early to the front
        // and Late to the end, while the two plain ones keep their order.
        string[] expected = ["Early", "Plain1", "Plain2", "Late"];
        foreach (var phase in new[] { "FirstFrame", "Update", "LateUpdate" })
            Assert.Equal(expected, entries.Where(e => e.EndsWith("." + phase)).Select(e => e.Split('.')[0]));
        Assert.Equal("Late.FirstFrame", entries.First(e => e.EndsWith(".FirstFrame") && e.StartsWith("Late")));
        // Late has the last FirstFrame and Early the first Update, so comparing these two entries
        // covers the other pairs as well.
        Assert.True(entries.IndexOf("Late.FirstFrame") < entries.IndexOf("Early.Update"), "every first frame runs before any update");
    }

    [Fact]
    public void ComponentJoiningLaterStillRunsInItsOrderPlace()
    {
        new SceneObject("Plain").AddComponent<Probe>();
        host.Step();
        // Joins after Plain has already run a frame, so a list that simply appended newcomers
        // would update it second.
        new SceneObject("Early").AddComponent<EarlyProbe>();
        Journal.Take();

        host.Step();

        Assert.Equal(["Early", "Plain"], Journal.Take().Where(e => e.EndsWith(".Update")).Select(e => e.Split('.')[0]));
    }

    [Fact]
    public void OrderAttributeOnABaseTypeAppliesToItsSubTypes()
    {
        new SceneObject("Plain").AddComponent<Probe>();
        new SceneObject("Derived").AddComponent<DerivedEarly>();
        host.Step();

        Assert.Equal(["Derived", "Plain"], Journal.Take().Where(e => e.EndsWith(".Update")).Select(e => e.Split('.')[0]));
    }

    /// <summary>
    /// Declares no order itself, so running ahead of Plain, which was added first, shows that the
    /// value is inherited from EarlyProbe.
    /// </summary>
    private sealed class DerivedEarly : EarlyProbe { }
}

/// <summary>
/// RethrowExceptions picks between two behaviours: false logs a callback's exception and carries on
/// with the frame, true lets it leave Step.
/// </summary>
public class ComponentExceptionTests : EngineTest
{
    private sealed class Thrower : Component
    {
        public int Updates;
        protected internal override void Update()
        {
            // Counted before the throw, so the total shows how often Update was called although no
            // call completes.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class ThrowsOnCreate : Component
    {
        protected internal override void OnCreate() => throw new InvalidOperationException("bad create");
    }

    [Fact]
    public void ThrowingComponentIsLoggedWithItsPathAndOthersStillUpdate()
    {
        host.RethrowExceptions = false;
        var exceptions = Capture(LogType.Exception);
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root.Transform);
        var thrower = child.AddComponent<Thrower>();
        // Both probes are created after the thrower. Their counts show that an exception ends
        // neither the phase nor the frame.
        var before = new SceneObject("Before").AddComponent<Probe>();
        var after = new SceneObject("After").AddComponent<Probe>();

        host.StepFrames(3);

        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, before.UpdateCount);
        Assert.Equal(3, after.UpdateCount);
        // Three frames give three log entries, so a component that throws is not disabled and is
        // called again in the next frame.
        Assert.Equal(3, exceptions.Count);
        Assert.All(exceptions, m => Assert.Contains("Root/Child (Thrower)", m));
        Assert.All(exceptions, m => Assert.Contains("boom", m));
        Assert.Contains("After.LateUpdate", Journal.Entries);
    }

    [Fact]
    public void ThrowingOnCreateIsLoggedAndTheComponentStillRuns()
    {
        host.RethrowExceptions = false;
        var exceptions = Capture(LogType.Exception);
        var obj = new SceneObject("Root");
        obj.AddComponent<ThrowsOnCreate>();
        var probe = obj.AddComponent<Probe>();

        host.Step();

        Assert.Single(exceptions);
        Assert.Contains("Root (ThrowsOnCreate)", exceptions[0]);
        // The count belongs to the second component on the same object, which must be created and
        // updated despite the failure beside it.
        Assert.Equal(1, probe.UpdateCount);
    }

    [Fact]
    public void WithRethrowTheExceptionPropagatesOutOfTheFrame()
    {
        host.RethrowExceptions = true;
        new SceneObject("Root").AddComponent<Thrower>();

        // Assert.Throws needs this exact type, so the exception must come out of Step without a
        // wrapper.
        var ex = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Equal("boom", ex.Message);
    }
}
