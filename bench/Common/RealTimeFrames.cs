using System.Diagnostics;
using Engine.Hosts;

namespace Bench.Common;

/// <summary>
/// Steps a headless host at 60 frames a second against the wall clock, each frame as long as the
/// time that passed, so workers and a camera drawing in real time keep their pace.
/// </summary>
public sealed class RealTimeFrames(HeadlessHost host)
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last;

    /// <summary>Wall-clock seconds since this was made.</summary>
    public double Seconds => clock.Elapsed.TotalSeconds;

    public void Frame()
    {
        double next = last + 1 / 60.0;
        while (Seconds < next) Thread.Sleep(0);
        double now = Seconds;
        host.Step((float)(now - last));
        last = now;
    }

    /// <summary>Frames until the condition holds; a <see cref="TimeoutException"/> after the limit in seconds.</summary>
    public void RunUntil(Func<bool> condition, string what, double limit = 30)
    {
        double until = Seconds + limit;
        while (!condition())
        {
            if (Seconds > until) throw new TimeoutException($"still waiting: {what}");
            Frame();
        }
    }
}
