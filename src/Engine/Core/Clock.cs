namespace Engine;

/// <summary>Frame time of one host. Behaviour reads this, never the wall clock.</summary>
public sealed class Clock
{
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Longest scaled step a frame may take, so a hitch does not jump animations.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the window host aims for; -1 means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime) * TimeScale;
        TimeAsDouble += DeltaTime;
    }
}

/// <summary>Static access to the frame time of the host running on this thread.</summary>
public static class Time
{
    public static float DeltaTime => Host.RequireCurrent().Clock.DeltaTime;
    public static float UnscaledDeltaTime => Host.RequireCurrent().Clock.UnscaledDeltaTime;
    public static float Now => Host.RequireCurrent().Clock.Time;
    public static long FrameCount => Host.RequireCurrent().Clock.FrameCount;
    public static float TimeScale { get => Host.RequireCurrent().Clock.TimeScale; set => Host.RequireCurrent().Clock.TimeScale = value; }
    public static int TargetFrameRate { get => Host.RequireCurrent().Clock.TargetFrameRate; set => Host.RequireCurrent().Clock.TargetFrameRate = value; }
}
