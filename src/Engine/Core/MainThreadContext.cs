using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Continuations of async methods started on the main thread, and actions handed over from
/// worker threads, run here once per frame (after the routines, before late update).
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object state)> queue = new();
    private readonly Host host;

    internal MainThreadContext(Host host) => this.host = host;

    public override void Post(SendOrPostCallback d, object state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object state)
    {
        if (host.IsMainThread) d(state);
        else throw new NotSupportedException("Send from a worker thread would block the frame loop; post instead.");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Safe from any thread: runs the action on the main thread during the next frame.</summary>
    public void Enqueue(Action action) => queue.Enqueue((static s => ((Action)s)(), action));

    public int Pending => queue.Count;

    internal void Drain()
    {
        // Only what is queued now: work queued while draining waits for the next frame.
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.callback(item.state);
            }
            catch (Exception ex)
            {
                host.ReportException(ex, null);
            }
        }
    }
}
