using System.Diagnostics;

namespace Engine.Media.Recording;

/// <summary>The time line a recording's frames and samples are placed on, in seconds from its start.</summary>
public interface IRecordingClock
{
    double Seconds { get; }
}

/// <summary>Wall-clock time from the moment the clock is made: a recording plays back at the speed it was seen.</summary>
public sealed class RealtimeClock : IRecordingClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Seconds => watch.Elapsed.TotalSeconds;
}

/// <summary>Unscaled frame time of a host from the moment the clock is made: for rendering offline and for tests.</summary>
public sealed class FrameTimeClock : IRecordingClock
{
    private readonly Host host;
    private readonly double start;

    public FrameTimeClock(Host host = null)
    {
        this.host = Host.RequireCurrent(host);
        start = this.host.Clock.UnscaledTime;
    }

    public double Seconds => host.Clock.UnscaledTime - start;
}
