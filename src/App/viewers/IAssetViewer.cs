using Engine;

/// <summary>What the item viewer needs of a media viewer to switch its auto-play, whatever it shows.</summary>
public abstract class IAssetViewer : Component
{
    private bool mIsAutoPlaying;

    public virtual bool IsAutoPlaying
    {
        get => mIsAutoPlaying;
        set => mIsAutoPlaying = value;
    }

    /// <summary>Whether the viewer is showing something now.</summary>
    public abstract bool IsActive { get; }

    public abstract void SetAutoPlay(bool set);
}
