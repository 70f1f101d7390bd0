using System.Collections;

namespace Engine;

/// <summary>Yield this to resume after the given seconds of scaled frame time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume after rendering, at the end of the frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Anything yielded that implements this is checked once per frame until it stops waiting.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => condition();
}

/// <summary>
/// A stepped routine: an iterator resumed by the engine after each wait. Yield null for the next
/// frame, <see cref="WaitSeconds"/>, <see cref="WaitForEndOfFrame"/>, an <see cref="IRoutineWait"/>,
/// another <see cref="Routine"/> or a nested iterator (run in place).
/// </summary>
public sealed class Routine : IRoutineWait
{
    internal enum WaitKind { None, Frame, Seconds, EndOfFrame, Condition, Routine }

    private readonly Stack<IEnumerator> stack = new();
    internal readonly Component owner;
    internal WaitKind waitKind;
    internal long waitFrame;
    internal double waitUntilTime;
    internal IRoutineWait condition;
    internal List<Routine> waiters;

    internal Routine(Component owner, IEnumerator steps)
    {
        this.owner = owner;
        stack.Push(steps);
    }

    public bool IsFinished { get; private set; }
    public bool KeepWaiting => !IsFinished;

    public void Stop() => owner.Host.Routines.Finish(this);

    internal void MarkFinished()
    {
        IsFinished = true;
        stack.Clear();
    }

    /// <summary>Runs steps until the routine waits or ends. Returns the wait (or null when finished).</summary>
    internal object Advance()
    {
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                // Ended before reporting: when the report rethrows, the routine must not be left half-run.
                owner.Host.Routines.Finish(this);
                owner.Host.ReportException(ex, owner);
                return null;
            }
            if (IsFinished) return null;
            if (!more)
            {
                stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            return yielded ?? FrameMarker;
        }
        return null;
    }

    internal static readonly object FrameMarker = new();
}

/// <summary>Resumes routines in their frame phases. One per host.</summary>
internal sealed class RoutineScheduler
{
    private readonly Host host;
    private readonly List<Routine> waiting = new();
    private readonly List<Routine> endOfFrame = new();
    private readonly List<Routine> all = new();

    public RoutineScheduler(Host host) => this.host = host;

    public int Count => all.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        if (steps == null || owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            host.Log.Warning($"Routine could not start: '{owner.SceneObject?.Path}' is inactive.");
            routine.MarkFinished();
            return routine;
        }
        all.Add(routine);
        Step(routine);
        return routine;
    }

    private void Step(Routine routine)
    {
        var wait = routine.Advance();
        if (routine.IsFinished) return;
        if (wait == null)
        {
            Finish(routine);
            return;
        }
        long frame = host.Clock.FrameCount;
        routine.waitFrame = frame;
        switch (wait)
        {
            case WaitSeconds s:
                routine.waitKind = Routine.WaitKind.Seconds;
                routine.waitUntilTime = host.Clock.TimeAsDouble + s.Seconds;
                waiting.Add(routine);
                break;
            case WaitForEndOfFrame:
                routine.waitKind = Routine.WaitKind.EndOfFrame;
                endOfFrame.Add(routine);
                break;
            case Routine other when !other.IsFinished:
                routine.waitKind = Routine.WaitKind.Routine;
                (other.waiters ??= new()).Add(routine);
                break;
            case Routine:
                routine.waitKind = Routine.WaitKind.Frame;
                waiting.Add(routine);
                break;
            case IRoutineWait condition:
                routine.waitKind = Routine.WaitKind.Condition;
                routine.condition = condition;
                waiting.Add(routine);
                break;
            default:
                routine.waitKind = Routine.WaitKind.Frame;
                waiting.Add(routine);
                break;
        }
    }

    /// <summary>The routine phase: frame, seconds and condition waits set before this frame.</summary>
    public void RunWaiting()
    {
        if (waiting.Count == 0) return;
        long frame = host.Clock.FrameCount;
        double now = host.Clock.TimeAsDouble;
        var snapshot = waiting.ToArray();
        waiting.Clear();
        int i = 0;
        try
        {
            for (; i < snapshot.Length; i++)
            {
                var r = snapshot[i];
                if (r.IsFinished) continue;
                bool ready = r.waitFrame < frame && r.waitKind switch
                {
                    Routine.WaitKind.Seconds => now >= r.waitUntilTime - 1e-6,
                    Routine.WaitKind.Condition => !CheckCondition(r),
                    _ => true,
                };
                if (r.IsFinished) continue;
                if (ready) Resume(r);
                else waiting.Add(r);
            }
        }
        finally
        {
            // An exception let through (tests rethrow) must not lose the routines not yet visited.
            for (i++; i < snapshot.Length; i++)
                if (!snapshot[i].IsFinished) waiting.Add(snapshot[i]);
        }
    }

    private bool CheckCondition(Routine r)
    {
        try
        {
            return r.condition.KeepWaiting;
        }
        catch (Exception ex)
        {
            Finish(r);
            host.ReportException(ex, r.owner);
            return true;
        }
    }

    /// <summary>After rendering: routines that asked for the end of this frame.</summary>
    public void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var snapshot = endOfFrame.ToArray();
        endOfFrame.Clear();
        int i = 0;
        try
        {
            for (; i < snapshot.Length; i++)
                if (!snapshot[i].IsFinished) Resume(snapshot[i]);
        }
        finally
        {
            for (i++; i < snapshot.Length; i++)
                if (!snapshot[i].IsFinished) endOfFrame.Add(snapshot[i]);
        }
    }

    private void Resume(Routine r)
    {
        r.waitKind = Routine.WaitKind.None;
        r.condition = null;
        Step(r);
    }

    public void Finish(Routine routine)
    {
        if (routine.IsFinished) return;
        routine.MarkFinished();
        all.Remove(routine);
        waiting.Remove(routine);
        endOfFrame.Remove(routine);
        var waiters = routine.waiters;
        routine.waiters = null;
        if (waiters == null) return;
        foreach (var w in waiters)
            if (!w.IsFinished) Resume(w);
    }

    public void StopAllOf(Component owner)
    {
        foreach (var r in all.FindAll(r => r.owner == owner))
            Finish(r);
    }

    public void StopAllOnObject(SceneObject obj)
    {
        if (all.Count == 0) return;
        foreach (var r in all.FindAll(r => r.owner.SceneObject == obj))
            Finish(r);
    }
}
