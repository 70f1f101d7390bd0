/*
 * Pins the order of work inside one host frame and the rules of the main-thread queue. The tests
 * hook a Probe component, routines, queued actions and async methods into the host, step it by
 * hand and compare the shared Journal or captured locals with the expected outcome. Hooks must be
 * set before Step, since the frame runs synchronously inside that call.
 */
using System.Collections;
using Engine.Input;
using Xunit;

namespace Engine.Tests;

public class FrameOrderTests : EngineTest
{
    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        var doomed = new SceneObject("Doomed").AddComponent<Probe>();
        // Taking the entries also empties the journal, so what creating the components logged
        // can't leak into the frame's sequence.
        Journal.Take();
        host.AfterRender += () => Journal.Add("render");
        host.Gestures.FingerDown += _ => Journal.Add("input");
        host.Input.SetPointer(1, new System.Numerics.Vector2(10, 10), true);
        host.Context.Enqueue(() => Journal.Add("main-thread action"));

        IEnumerator Body()
        {
            // StartRoutine runs the body at once up to this yield, so "routine" is logged when the
            // stepped frame resumes it, after Update.
            yield return null;
            Journal.Add("routine");
            yield return WaitForEndOfFrame.Instance;
            Journal.Add("end of frame");
        }
        probe.StartRoutine(Body());
        probe.OnFirstFrameAction = _ => Journal.Add($"time {host.Clock.FrameCount}");
        probe.OnUpdateAction = p =>
        {
            _ = Continuation();
            // Destroy called in Update is deferred: the expected order puts Doomed.Destroy after
            // A.LateUpdate and before render.
            Engine.EngineObject.Destroy(doomed);
        };

        host.Step();

        // Doomed passes through the same phases as A, so its entries are dropped except the
        // destruction, whose place is under test.
        var order = Journal.Take().Where(e => !e.StartsWith("Doomed.") || e == "Doomed.Destroy").ToList();
        Expect.Sequence(order,
            "input", "A.FirstFrame", "time 1", "A.Update", "routine", "main-thread action", "async continuation",
            "A.LateUpdate", "Doomed.Destroy", "render", "end of frame");
    }

    private async Task Continuation()
    {
        await Task.Yield();
        Journal.Add("async continuation");
    }

    [Fact]
    public void TimeAdvancesBeforeAnyComponentRuns()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        var seen = new List<(long frame, float time)>();
        probe.OnUpdateAction = _ => seen.Add((Time.FrameCount, Time.Now));

        host.StepFrames(2);

        // The first Update already reads frame 1 and 1/60 s; a clock advanced after the components
        // would give 0 here.
        Assert.Equal(1, seen[0].frame);
        Expect.Near(1f / 60f, seen[0].time, 1e-5f);
        Assert.Equal(2, seen[1].frame);
        Expect.Near(2f / 60f, seen[1].time, 1e-5f);
    }

    [Fact]
    public void KeyPressedBetweenFramesIsSeenByTheNextFrameOnly()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        var downs = new List<bool>();
        probe.OnUpdateAction = _ => downs.Add(host.Input.GetKeyDown(KeyCode.Escape));

        host.PressKey(KeyCode.Escape);
        host.Step();

        // Two entries for one explicit Step: PressKey runs a frame itself, which sees the press,
        // and the next one no longer does.
        Assert.Equal([true, false], downs);
    }
}

public class MainThreadContextTests : EngineTest
{
    // A dedicated thread: a pool task waited on could run inline on the test thread.
    private static void OnWorkerThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // Join makes the call synchronous, so locals the worker wrote can be read once this
        // returns.
        thread.Join();
    }

    [Fact]
    public void AsyncMethodStartedInAFrameResumesOnTheMainThreadInTheContinuationPhase()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var gate = new TaskCompletionSource();
        var probe = new SceneObject("A").AddComponent<Probe>();
        int resumedOn = -1;
        Task running = null;
        async Task Body()
        {
            Journal.Add("before await");
            await gate.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            Journal.Add("after await");
        }
        probe.OnFirstFrameAction = _ => running = Body();
        host.Step();
        Journal.Take();

        OnWorkerThread(() => gate.SetResult());
        // SetResult on the worker only posts the continuation to the captured context; the body
        // stays unfinished until a frame drains it.
        Assert.False(running.IsCompleted);
        host.Step();

        Assert.True(running.IsCompleted);
        Assert.Equal(mainThread, resumedOn);
        Expect.Sequence(Journal.Take(), "A.Update", "after await", "A.LateUpdate");
    }

    [Fact]
    public void EnqueueIsSafeFromManyThreadsAndRunsEverythingOnTheNextFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // A plain List is enough because the queued lambdas run on the stepping thread; the
        // workers do no more than enqueue them.
        var ranOn = new List<int>();
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) host.Context.Enqueue(() => ranOn.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        Assert.Empty(ranOn);

        host.Step();

        Assert.Equal(200, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void WorkQueuedWhileDrainingWaitsForTheNextFrame()
    {
        int runs = 0;
        void Again()
        {
            runs++;
            // Each run queues the next, so three frames give three runs; draining until empty
            // would never end.
            host.Context.Enqueue(Again);
        }
        host.Context.Enqueue(Again);

        host.StepFrames(3);

        Assert.Equal(3, runs);
    }

    [Fact]
    public void ThrowingActionIsLoggedAndTheOthersRun()
    {
        // With rethrowing on, the bad action would fail Step itself instead of being logged.
        host.RethrowExceptions = false;
        var exceptions = Capture(LogType.Exception);
        bool second = false;
        host.Context.Enqueue(() => throw new InvalidOperationException("bad action"));
        host.Context.Enqueue(() => second = true);

        host.Step();

        Assert.True(second);
        Assert.Single(exceptions);
    }

    [Fact]
    public void SendFromAWorkerThreadIsRefused()
    {
        Exception error = null;
        // The exception is recorded on the worker, because one escaping a raw thread would end the
        // process.
        OnWorkerThread(() => error = Record.Exception(() => host.Context.Send(_ => { }, null)));

        Assert.IsType<NotSupportedException>(error);
    }
}
