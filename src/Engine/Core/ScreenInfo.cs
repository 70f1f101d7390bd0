namespace Engine;

/// <summary>The screen of one host in pixels, its safe area and its sleep setting.</summary>
public sealed class ScreenInfo
{
    public int Width { get; internal set; } = 540;
    public int Height { get; internal set; } = 960;

    /// <summary>Pixels at the top that system bars cover; a setting can simulate one.</summary>
    public int UnsafeTop { get; set; }

    /// <summary>Pixels at the bottom that a home indicator or navigation bar covers; a setting can simulate one.</summary>
    public int UnsafeBottom { get; set; }

    /// <summary>Safe area in pixels, origin bottom-left.</summary>
    public Rect SafeArea
    {
        get
        {
            int bottom = Math.Clamp(UnsafeBottom, 0, Height);
            int top = Math.Clamp(UnsafeTop, 0, Height - bottom);
            return new(0, bottom, Width, Height - top - bottom);
        }
    }

    public const int NeverSleep = -1;

    /// <summary>Seconds of inactivity before the screen dims; <see cref="NeverSleep"/> keeps it on.</summary>
    public int SleepTimeout { get; set; } = NeverSleep;

    /// <summary>Hosts call this when the window (or simulated screen) changes size.</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
