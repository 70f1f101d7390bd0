using System.Globalization;
using Engine.Media;

namespace Engine.AR.Sources;

/// <summary>
/// Pictures from a video file through ffmpeg, at the file's own rate, from the start again at its
/// end. A file that is missing or holds no video fails the source with ffprobe's reason.
/// </summary>
public sealed class VideoFileSource : FfmpegCameraSource
{
    /// <summary>Field of view assumed for a film of unknown origin: a phone camera's.</summary>
    public const float DefaultVerticalFov = 50f;

    private readonly string path;

    public VideoFileSource(string path, float verticalFovDegrees = DefaultVerticalFov) : base(verticalFovDegrees)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    public override string Description => $"video file {Path.GetFileName(path)}";

    /// <summary>Times the video has played to its end and started again.</summary>
    public int Loops { get; private set; }

    protected override bool PacedByClock => true;

    protected override Opening Open()
    {
        if (!File.Exists(path)) return Failed("the file does not exist");
        var info = VideoInfo.Probe(path, out string failure);
        if (info == null) return Failed(failure ?? "the file holds no video");
        var (width, height) = Bounded(info.Width, info.Height);
        double rate = info.FrameRate is > 0 and < 240 ? info.FrameRate : 30;
        List<string> arguments =
        [
            "-v", "error", "-nostdin", "-i", VideoInfo.FfmpegInput(path),
            "-map", "0:v:0", "-an", "-sn", "-dn",
            "-vf", $"fps={rate.ToString("R", CultureInfo.InvariantCulture)},scale={width}:{height}",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        ];
        return new Opening(width, height, rate, arguments);
    }

    protected override bool RestartWhenDone(out string failure)
    {
        failure = null;
        Loops++;
        return true;
    }

    private static Opening Failed(string reason) => new(0, 0, 0, null, reason);
}
