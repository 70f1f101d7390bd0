namespace Engine.Rendering;

/// <summary>
/// A picture a camera draws into instead of the screen (see <see cref="Camera.TargetTexture"/>).
/// <see cref="Texture"/> shows it anywhere a texture goes, a raw image for one. The picture lives
/// on the GPU only: headless hosts keep no pixels.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, Host host = null) : base(Host.RequireCurrent(host))
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Texture = new Texture2D(this);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; set; } = "render texture";

    /// <summary>The colour picture, for raw images and materials. Destroyed with the render texture.</summary>
    public Texture2D Texture { get; }

    /// <summary>Bumped by <see cref="Resize"/>; the backend makes a new buffer when it changes.</summary>
    public int Version { get; private set; }

    internal object GpuHandle;
    internal int UploadedVersion = -1;

    /// <summary>Changes the size; what was drawn is lost.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Texture.MatchTarget();
        Version++;
    }

    internal override void Released()
    {
        Host.Renderer.ReleaseRenderTexture(this);
        DestroyImmediate(Texture);
    }
}
