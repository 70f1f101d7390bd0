using Engine.Rendering;

namespace Engine.Media.Recording;

/// <summary>
/// Feeds what cameras see to a writer. After each frame is drawn, when the clock has reached the
/// writer's next frame slot, the cameras draw again (in the order given) into a texture of the
/// writer's size and the picture is read back without waiting for the GPU; it lands in the writer
/// a frame or two later, filling every slot the clock passed. The file's size is the writer's
/// whatever the window does meanwhile.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly Mp4Writer writer;
    private readonly IRecordingClock clock;
    private readonly Camera[] cameras;
    private readonly Host host;
    private readonly RenderTexture target;
    private long slotsTaken;
    private bool disposed;

    public CameraInput(Mp4Writer writer, IRecordingClock clock, params Camera[] cameras)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(clock);
        this.writer = writer;
        this.clock = clock;
        this.cameras = cameras?.Where(c => c != null).ToArray() ?? [];
        host = writer.Host;
        target = new RenderTexture(writer.Width, writer.Height, host) { Name = "Recording" };
        host.AfterRender += OnFrameDrawn;
    }

    /// <summary>Frame slots given to the writer so far (a frame read back late fills the slots it missed).</summary>
    public long FramesTaken => slotsTaken;

    private void OnFrameDrawn()
    {
        if (disposed || writer.IsClosed) return;
        long due = (long)Math.Floor(clock.Seconds * writer.FrameRate) + 1;
        if (due <= slotsTaken) return;
        int repeat = (int)Math.Min(due - slotsTaken, int.MaxValue);
        slotsTaken = due;
        foreach (var camera in cameras)
        {
            if (!Component.Exists(camera) || !camera.IsActiveAndEnabled) continue;
            var own = camera.TargetTexture;
            camera.TargetTexture = target;
            try
            {
                camera.Render(host, host.Cameras);
            }
            finally
            {
                camera.TargetTexture = own;
            }
        }
        var pixels = writer.RentFrame();
        host.Renderer.ReadPixelsAsync(target, pixels, ok => writer.CommitFrame(ok ? pixels : null, pixels, repeat));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        host.AfterRender -= OnFrameDrawn;
        EngineObject.Destroy(target);
    }
}
