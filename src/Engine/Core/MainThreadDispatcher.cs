using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The main-thread action queue as a component: actions enqueued from any thread run on the main
/// thread in this component's next update, in the order they were queued. Each host has one,
/// on the persistent object "Main Thread Dispatcher", made by <see cref="Get"/>.
/// </summary>
public sealed class MainThreadDispatcher : Component
{
    public const string ObjectName = "Main Thread Dispatcher";

    private static readonly ConditionalWeakTable<Host, MainThreadDispatcher> instances = new();

    // Shared by every dispatcher a host ever had, so actions queued on a destroyed one still run on its successor.
    private ConcurrentQueue<Action> queue = new();

    /// <summary>Actions waiting for the next update.</summary>
    public int Pending => queue.Count;

    /// <summary>Safe from any thread: runs the action on the main thread during the dispatcher's next update.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>
    /// The host's dispatcher, made on first use (and again if it was destroyed). Call on the main
    /// thread; hand the instance to workers, which may then enqueue from anywhere.
    /// </summary>
    public static MainThreadDispatcher Get(Host host = null)
    {
        host = Host.RequireCurrent(host);
        lock (instances)
        {
            instances.TryGetValue(host, out var existing);
            if (Exists(existing)) return existing;
            if (!host.IsMainThread) throw new InvalidOperationException("The main-thread dispatcher must first be made on the main thread.");
            using (host.Enter())
            {
                var obj = new SceneObject(ObjectName);
                var dispatcher = obj.AddComponent<MainThreadDispatcher>();
                if (existing != null) dispatcher.queue = existing.queue;
                obj.MarkPersistent();
                instances.AddOrUpdate(host, dispatcher);
                return dispatcher;
            }
        }
    }

    protected internal override void Update()
    {
        // Only what was queued before the drain began: actions queued by actions wait for the next frame.
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Host.ReportException(ex, this);
            }
        }
    }
}
