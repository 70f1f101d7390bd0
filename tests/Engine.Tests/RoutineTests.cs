/*
 * Pins down when routines, iterators that the engine advances frame by frame, start, resume and
 * end. RoutineWaitTests covers what can be yielded and at which point of a frame the routine goes
 * on, using a journal shared with the Probe component's update entries. RoutineStoppingTests
 * covers the ways a routine ends early, and RoutineRethrowTests what remains after one throws out
 * of a step. Starting a routine runs it up to its first wait at once, so counts and journals
 * include that run before any host step.
 */
using System.Collections;
using Xunit;

namespace Engine.Tests;

public class RoutineWaitTests : EngineTest
{
    private readonly Probe owner;

    public RoutineWaitTests()
    {
        owner = new SceneObject("Owner").AddComponent<Probe>();
        // Lets the probe's first frame pass, then empties the journal, so tests see just the
        // entries they cause.
        host.Step();
        Journal.Take();
    }

    /// <summary>
    /// Writes r.0 on starting and r.n after the n-th wait, so two waits give r.0, r.1, r.2. As an
    /// iterator it runs nothing until the engine first advances it.
    /// </summary>
    private IEnumerator Steps(params object[] waits)
    {
        Journal.Add("r.0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            Journal.Add($"r.{i + 1}");
        }
    }

    [Fact]
    public void FirstStepRunsInsideStartRoutine()
    {
        // The cast matters: a bare null would be taken as the params array itself, and reading its
        // length would throw.
        var routine = owner.StartRoutine(Steps((object)null));

        Expect.Sequence(Journal.Take(), "r.0");
        Assert.False(routine.IsFinished);
    }

    [Fact]
    public void RoutineWithoutWaitsFinishesInsideStartRoutine()
    {
        var routine = owner.StartRoutine(Steps());

        // With nothing to yield, the first advance reaches the end, and a finished routine no
        // longer counts as running.
        Assert.True(routine.IsFinished);
        Assert.Equal(0, host.RoutineCount);
    }

    [Fact]
    public void YieldNullResumesNextFrameAfterUpdatesAndBeforeLateUpdates()
    {
        owner.StartRoutine(Steps(null, null));
        Journal.Take();

        host.Step();
        Expect.Sequence(Journal.Take(), "Owner.Update", "r.1", "Owner.LateUpdate");

        host.Step();
        Expect.Sequence(Journal.Take(), "Owner.Update", "r.2", "Owner.LateUpdate");
    }

    [Fact]
    public void YieldNullFromAnUpdateResumesOnTheFollowingFrameNotTheSameOne()
    {
        owner.OnUpdateAction = p =>
        {
            // Cleared first so that later updates do not start more routines.
            p.OnUpdateAction = null;
            p.StartRoutine(Steps((object)null));
        };

        // Routines resume after the updates of a frame, so one started during an update could be
        // picked up in that same frame. It has to wait for the next one.
        host.Step();
        Expect.Sequence(Journal.Take(), "Owner.Update", "r.0", "Owner.LateUpdate");

        host.Step();
        Expect.Sequence(Journal.Take(), "Owner.Update", "r.1", "Owner.LateUpdate");
    }

    /// <summary>
    /// At 60 frames a second each frame adds timeScale / 60 seconds, and the wait ends on the first
    /// frame that reaches the total. For 0.25 s at scale 2 that is 7.5 frames, so 8. A wait of zero
    /// still costs one frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(0.25f, 2f, 8)]
    [InlineData(1f / 60f, 1f, 1)]
    [InlineData(0f, 1f, 1)]
    public void WaitSecondsResumesAfterThatMuchScaledFrameTime(float seconds, float timeScale, int expectedFrames)
    {
        host.Clock.TimeScale = timeScale;
        var routine = owner.StartRoutine(Steps(new WaitSeconds(seconds)));

        int frames = host.StepUntil(() => routine.IsFinished, "wait seconds");

        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void WaitSecondsNeverResumesWhileTimeIsStopped()
    {
        host.Clock.TimeScale = 0f;
        var routine = owner.StartRoutine(Steps(new WaitSeconds(0.1f)));

        // 120 frames are two seconds of unscaled time, far more than the 0.1 awaited, so only
        // scaled time can be what counts.
        host.StepFrames(120);
        Assert.False(routine.IsFinished);

        host.Clock.TimeScale = 1f;
        host.StepUntil(() => routine.IsFinished, "resumes once time runs");
    }

    [Fact]
    public void TimeFacadeScalesWaitSeconds()
    {
        // Set through the static facade rather than the host's clock, yet it must reach the same
        // clock: 60 frames / 4 = 15.
        Time.TimeScale = 4f;
        var routine = owner.StartRoutine(Steps(new WaitSeconds(1f)));

        Assert.Equal(15, host.StepUntil(() => routine.IsFinished, "wait one scaled second"));
    }

    [Fact]
    public void WaitForEndOfFrameResumesAfterRenderingOfTheSameFrame()
    {
        host.AfterRender += () => Journal.Add("render");
        owner.OnUpdateAction = p =>
        {
            p.OnUpdateAction = null;
            // The second wait begins during the end-of-frame pass itself and must hold until the
            // next frame's pass, not be met again in the same one.
            p.StartRoutine(Steps(WaitForEndOfFrame.Instance, WaitForEndOfFrame.Instance));
        };

        host.Step();
        Expect.Sequence(Journal.Take(), "Owner.Update", "r.0", "Owner.LateUpdate", "render", "r.1");

        host.Step();
        Expect.Sequence(Journal.Take(), "Owner.Update", "Owner.LateUpdate", "render", "r.2");
    }

    public static TheoryData<string> ConditionKinds => new() { "until", "while", "custom" };

    /// <summary>
    /// Counts how often the engine asks, which is why reading KeepWaiting has a side effect. Tests
    /// must not read it themselves, or the counts go wrong.
    /// </summary>
    private sealed class Flag : IRoutineWait
    {
        public bool Done;
        public int Checks;
        public bool KeepWaiting
        {
            get { Checks++; return !Done; }
        }
    }

    [Theory]
    [MemberData(nameof(ConditionKinds))]
    public void ConditionWaitIsCheckedOncePerFrameAndResumesInTheFrameItHolds(string kind)
    {
        var flag = new Flag();
        // All three kinds read the same flag, so one count serves them all; "until" negates it
        // because it waits for true where the others wait for false.
        object wait = kind switch
        {
            "until" => new WaitUntil(() => !flag.KeepWaiting),
            "while" => new WaitWhile(() => flag.KeepWaiting),
            _ => flag,
        };
        var routine = owner.StartRoutine(Steps(wait));
        Journal.Take();

        host.StepFrames(5);
        // Five frames give five checks, so starting the routine does not check the condition.
        Assert.Equal(5, flag.Checks);
        Assert.False(routine.IsFinished);

        flag.Done = true;
        Journal.Take();
        host.Step();
        Expect.Sequence(Journal.Take().Where(e => e.StartsWith("r.") || e == "Owner.Update"), "Owner.Update", "r.1");
        Assert.True(routine.IsFinished);
        // The sixth check is the one that lets the routine go on, within the same frame.
        Assert.Equal(6, flag.Checks);
    }

    [Fact]
    public void WaitingOnAnotherRoutineResumesWhenItFinishes()
    {
        IEnumerator Inner()
        {
            Journal.Add("inner.0");
            yield return null;
            yield return null;
            Journal.Add("inner.end");
        }
        IEnumerator Outer()
        {
            Journal.Add("outer.0");
            // The inner routine runs to its first yield inside this call, before the outer one
            // begins to wait.
            yield return owner.StartRoutine(Inner());
            Journal.Add("outer.end");
        }

        var outer = owner.StartRoutine(Outer());
        Expect.Sequence(Journal.Take(), "outer.0", "inner.0");

        host.Step();
        Assert.DoesNotContain("outer.end", Journal.Take());

        host.Step();
        var entries = Journal.Take();
        // IndexOf gives -1 for a missing entry, so the first test keeps an absent "inner.end" from
        // passing as earlier. Both entries come from the same step, so the outer routine loses no
        // frame.
        Assert.True(entries.IndexOf("inner.end") >= 0 && entries.IndexOf("inner.end") < entries.IndexOf("outer.end"));
        Assert.True(outer.IsFinished);
    }

    [Fact]
    public void NestedIteratorRunsInPlaceWithoutAddingFrames()
    {
        IEnumerator Nested()
        {
            Journal.Add("nested.0");
            yield return null;
            Journal.Add("nested.1");
        }
        IEnumerator Outer()
        {
            Journal.Add("outer.0");
            // The iterator is yielded directly, not started as a routine of its own. It begins at
            // once, and when it ends the outer body carries on in the same frame.
            yield return Nested();
            Journal.Add("outer.1");
            yield return null;
            Journal.Add("outer.2");
        }

        owner.StartRoutine(Outer());
        Expect.Sequence(Journal.Take(), "outer.0", "nested.0");

        host.Step();
        Expect.Sequence(Journal.Take().Where(e => !e.StartsWith("Owner.")), "nested.1", "outer.1");

        host.Step();
        Expect.Sequence(Journal.Take().Where(e => !e.StartsWith("Owner.")), "outer.2");
    }

    [Fact]
    public void SceneLoadOperationCanBeAwaitedByARoutine()
    {
        host.Scenes.Register("Next", () => new SceneObject("Built"));
        var persistentOwner = new SceneObject("Keeper").AddComponent<Probe>();
        // Loading a scene replaces the active one, and destroying the owner would stop its
        // routine, so the owner has to outlive the load.
        persistentOwner.SceneObject.MarkPersistent();

        var routine = persistentOwner.StartRoutine(Steps(host.Scenes.LoadAsync("Next")));

        host.StepUntil(() => routine.IsFinished, "routine resumes after the load");
        Assert.Equal("Next", host.Scenes.ActiveScene.Name);
    }
}

public class RoutineStoppingTests : EngineTest
{
    /// <summary>
    /// Has no end of its own, so IsFinished can only become true by stopping it. It notes the frame
    /// at the start and on each resume; the list's length is the number of runs.
    /// </summary>
    private IEnumerator Forever(List<long> frames)
    {
        while (true)
        {
            frames.Add(host.Clock.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsRoutinesForGood()
    {
        var frames = new List<long>();
        var obj = new SceneObject("A");
        var routine = obj.AddComponent<Probe>().StartRoutine(Forever(frames));
        host.StepFrames(2);

        obj.SetActive(false);
        // Stopping takes effect inside SetActive, before any step, and activating the object again
        // does not bring the routine back.
        Assert.True(routine.IsFinished);
        obj.SetActive(true);
        int count = frames.Count;
        host.StepFrames(3);

        Assert.Equal(count, frames.Count);
        Assert.Equal(0, host.RoutineCount);
    }

    [Fact]
    public void DeactivatingAnAncestorStopsRoutinesBelowIt()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent.Transform);
        var routine = child.AddComponent<Probe>().StartRoutine(Forever(new()));

        parent.SetActive(false);

        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void DisablingOnlyTheComponentKeepsItsRoutinesRunning()
    {
        var frames = new List<long>();
        var probe = new SceneObject("A").AddComponent<Probe>();
        var routine = probe.StartRoutine(Forever(frames));

        probe.Enabled = false;
        host.StepFrames(3);

        Assert.False(routine.IsFinished);
        // One run at the start plus three frames: disabling the component does not touch its
        // routines, unlike deactivating the object.
        Assert.Equal(4, frames.Count);
    }

    [Fact]
    public void DestroyingTheObjectStopsItsRoutinesAtTheEndOfTheUpdatePhase()
    {
        var frames = new List<long>();
        var probe = new SceneObject("A").AddComponent<Probe>();
        var routine = probe.StartRoutine(Forever(frames));
        // Destruction is deferred, so the routine still gets its turn in the coming frame.
        Engine.EngineObject.Destroy(probe.SceneObject);

        host.Step();
        Assert.True(routine.IsFinished);
        host.StepFrames(2);

        // Ran once at start and once in the frame whose end destroyed it.
        Assert.Equal(2, frames.Count);
    }

    [Fact]
    public void DestroyingTheComponentStopsItsRoutines()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        var routine = probe.StartRoutine(Forever(new()));

        Engine.EngineObject.Destroy(probe);
        host.Step();

        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void StopRoutineStopsOnlyThatRoutine()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        var a = probe.StartRoutine(Forever(new()));
        var b = probe.StartRoutine(Forever(new()));
        Assert.Equal(2, host.RoutineCount);

        probe.StopRoutine(a);
        host.Step();

        Assert.True(a.IsFinished);
        Assert.False(b.IsFinished);
        Assert.Equal(1, host.RoutineCount);

        // Both ways of stopping work at once, but only StopRoutine leaves the probe's other
        // routines running.
        probe.StopAllRoutines();
        Assert.True(b.IsFinished);
        Assert.Equal(0, host.RoutineCount);
    }

    [Fact]
    public void RoutineStoppingItselfInsideAStepEndsAtOnce()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        Routine self = null;
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(0);
            yield return null;
            steps.Add(1);
            // The body must have yielded once before this, because self is assigned only when
            // StartRoutine returns. Stop cannot break off running C# code, so the body goes on to
            // its next yield and is then never resumed.
            self.Stop();
            yield return null;
            steps.Add(2);
        }

        self = probe.StartRoutine(Body());
        host.StepFrames(3);

        Assert.Equal([0, 1], steps);
        Assert.True(self.IsFinished);
    }

    [Fact]
    public void RoutineCannotStartOnAnInactiveObject()
    {
        host.RethrowExceptions = false;
        var warnings = Capture(LogType.Warning);
        var obj = new SceneObject("A");
        var probe = obj.AddComponent<Probe>();
        obj.SetActive(false);
        bool ran = false;
        // The yield break makes this an iterator, so ran is set only if the engine advances it,
        // not by the call to Body.
        IEnumerator Body() { ran = true; yield break; }

        var routine = probe.StartRoutine(Body());

        // The caller gets a finished routine rather than null, so it can be queried or waited on
        // as usual.
        Assert.True(routine.IsFinished);
        Assert.False(ran);
        Assert.Single(warnings);
    }

    [Fact]
    public void ThrowingRoutineIsLoggedWithItsPathAndEnds()
    {
        // With rethrowing off, the exception goes to the log and the step completes.
        host.RethrowExceptions = false;
        var exceptions = Capture(LogType.Exception);
        var parent = new SceneObject("Root");
        var probe = new SceneObject("Child", parent.Transform).AddComponent<Probe>();
        IEnumerator Body()
        {
            // Waiting a frame first makes the exception come from a host step instead of from
            // StartRoutine.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        var routine = probe.StartRoutine(Body());
        host.StepFrames(2);

        Assert.True(routine.IsFinished);
        Assert.Single(exceptions);
        Assert.Contains("Root/Child (Probe)", exceptions[0]);
        // Both frames updated the probe, so the failed routine did not disable its owner.
        Assert.Equal(2, probe.UpdateCount);
    }

    [Fact]
    public void RoutineWaitingOnAStoppedRoutineIsNotLeftHanging()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        var inner = probe.StartRoutine(Forever(new()));
        bool resumed = false;
        IEnumerator Outer()
        {
            yield return inner;
            resumed = true;
        }
        var outer = probe.StartRoutine(Outer());

        // A stopped routine counts as finished for those waiting on it; otherwise the outer one
        // would wait forever.
        probe.StopRoutine(inner);
        host.Step();

        Assert.True(resumed);
        Assert.True(outer.IsFinished);
    }
}

public class RoutineRethrowTests : EngineTest
{
    [Fact]
    public void OtherRoutinesSurviveAThrowingRoutineWhenExceptionsPropagate()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        var steps = new List<string>();
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("first");
        }
        IEnumerator Counts(string name)
        {
            while (true)
            {
                yield return null;
                steps.Add(name);
            }
        }
        IEnumerator AtEnd()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                steps.Add("end");
            }
        }
        // Started first, so the throwing routine comes ahead of the other two, which are the ones
        // that could be lost when the exception leaves the step.
        var bad = probe.StartRoutine(Throws());
        probe.StartRoutine(Counts("after"));
        probe.StartRoutine(AtEnd());

        Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.True(bad.IsFinished);
        // Whatever the others did in the broken frame is dropped; the check covers the frames
        // after it, where both must run once per frame and in order.
        steps.Clear();
        host.StepFrames(2);

        Assert.Equal(["after", "end", "after", "end"], steps);
        Assert.Equal(2, host.RoutineCount);
    }
}
