/*
 * Checks the queue that lets other threads hand work to the thread that steps the host. Get
 * returns one dispatcher component per host, placed on a root object that outlives scene changes.
 * Enqueue stores an action and host.Step runs those stored before it, so tests queue actions,
 * step, and then read what the actions recorded.
 */
using System.Collections.Concurrent;
using Xunit;

namespace Engine.Tests;

public class MainThreadDispatcherTests : EngineTest
{
    [Fact]
    public void GetMakesOnePersistentDispatcherPerHost()
    {
        var first = MainThreadDispatcher.Get(host);
        // Without an argument, Get uses the current host, which is the same one here.
        var again = MainThreadDispatcher.Get();

        Assert.Same(first, again);
        Assert.Equal(MainThreadDispatcher.ObjectName, first.SceneObject.Name);
        Assert.Same(host.Scenes.AllRoots().Single(r => r.Name == MainThreadDispatcher.ObjectName), first.SceneObject);

        using var other = new Engine.Hosts.HeadlessHost();
        Assert.NotSame(first, MainThreadDispatcher.Get(other));
        // Puts the test's own host back as the current one before the second is disposed at the
        // end of the method.
        host.MakeCurrent();
    }

    [Fact]
    public void ActionsFromEightThreadsRunOnTheMainThreadInTheNextFrameInOrderPerThread()
    {
        var dispatcher = MainThreadDispatcher.Get(host);
        host.Step();
        int mainThread = Environment.CurrentManagedThreadId;
        const int Threads = 8, PerThread = 500;
        // A plain list without a lock is enough, because the workers only enqueue and the actions
        // that add to it run on one thread.
        var ran = new List<(int thread, int index, int managedThread)>();

        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                // The actions run after the loop has ended and would all read 500 from the shared
                // loop variable, so each captures its own copy.
                int index = i;
                dispatcher.Enqueue(() => ran.Add((t, index, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.Empty(ran);

        host.Step();

        // All 4000 actions, 8 times 500, must run in one frame.
        Assert.Equal(Threads * PerThread, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.managedThread));
        // Threads may interleave freely, but the entries of each one must read 0 to 499 in order.
        for (int t = 0; t < Threads; t++)
            Assert.Equal(Enumerable.Range(0, PerThread), ran.Where(r => r.thread == t).Select(r => r.index));
        Assert.Equal(0, dispatcher.Pending);
    }

    [Fact]
    public void ADispatcherMadeThisFrameRunsItsQueueInTheNextFrame()
    {
        var ran = 0;
        var dispatcher = MainThreadDispatcher.Get(host);
        // No step lies between Get and Enqueue, so the dispatcher has not had its first frame yet.
        dispatcher.Enqueue(() => ran++);

        host.Step();

        Assert.Equal(1, ran);
    }

    [Fact]
    public void ActionsQueuedByActionsWaitForTheNextFrame()
    {
        var dispatcher = MainThreadDispatcher.Get(host);
        var order = new List<string>();
        dispatcher.Enqueue(() =>
        {
            order.Add("first");
            dispatcher.Enqueue(() => order.Add("queued while draining"));
        });

        host.Step();
        // The inner action was added while the queue was being drained. Running it at once would
        // let an action that requeues itself hold up the frame for ever.
        Assert.Equal(["first"], order);

        host.Step();
        Assert.Equal(["first", "queued while draining"], order);
    }

    [Fact]
    public void AThrowingActionIsLoggedAndTheRestStillRun()
    {
        host.RethrowExceptions = false;
        var exceptions = Capture(LogType.Exception);
        var dispatcher = MainThreadDispatcher.Get(host);
        var ran = new List<int>();
        dispatcher.Enqueue(() => ran.Add(1));
        dispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        dispatcher.Enqueue(() => ran.Add(3));

        host.Step();

        Assert.Equal([1, 3], ran);
        var line = Assert.Single(exceptions);
        Assert.Contains("boom", line);
        // The log line names the dispatcher's object as the source of the exception.
        Assert.Contains(MainThreadDispatcher.ObjectName, line);
    }

    [Fact]
    public void SurvivesSceneChangesAndADestroyedDispatcherIsReplacedKeepingItsQueue()
    {
        var dispatcher = MainThreadDispatcher.Get(host);
        host.Scenes.Register("Other", () => new SceneObject("Thing"));
        host.Scenes.Load("Other");
        host.StepFrames(2);
        Assert.True(EngineObject.Exists(dispatcher));

        var ran = new ConcurrentQueue<int>();
        EngineObject.DestroyImmediate(dispatcher.SceneObject);
        // Enqueue is called on a destroyed dispatcher, yet its replacement runs the action, so the
        // queue must outlast the component.
        dispatcher.Enqueue(() => ran.Enqueue(1));
        var replacement = MainThreadDispatcher.Get(host);
        Assert.NotSame(dispatcher, replacement);

        host.Step();

        Assert.Equal([1], ran);
    }

    [Fact]
    public void EnqueueRefusesNull()
    {
        Assert.Throws<ArgumentNullException>(() => MainThreadDispatcher.Get(host).Enqueue(null));
    }
}
