namespace Engine.AR.Sources;

/// <summary>
/// Pictures from a V4L2 webcam through ffmpeg, 640x480 (the camera's picture scaled to fill it and
/// cropped), the newest each frame. No device, a device ffmpeg cannot open, or one that goes away
/// fails the source with the reason.
/// </summary>
public sealed class WebcamSource : FfmpegCameraSource
{
    public const int PictureWidth = 640, PictureHeight = 480;
    /// <summary>Field of view of a common webcam across its 4:3 picture's height.</summary>
    public const float DefaultVerticalFov = 45f;

    private readonly string device;

    public WebcamSource(string device, float verticalFovDegrees = DefaultVerticalFov) : base(verticalFovDegrees)
    {
        this.device = string.IsNullOrWhiteSpace(device) ? CameraSourceChoice.DefaultWebcam : device.Trim();
    }

    public override string Description => $"webcam {device}";

    protected override bool PacedByClock => false;

    protected override Opening Open()
    {
        // Only a device node is handed to ffmpeg: anything else could name another input or protocol.
        if (!device.StartsWith("/dev/", StringComparison.Ordinal) || device.Contains(".."))
            return new Opening(0, 0, 0, null, $"\"{device}\" is not a video device (such as /dev/video0)");
        if (!File.Exists(device)) return new Opening(0, 0, 0, null, $"no webcam at {device}");
        List<string> arguments =
        [
            "-v", "error", "-nostdin", "-f", "v4l2", "-i", device,
            "-an", "-vf", $"scale={PictureWidth}:{PictureHeight}:force_original_aspect_ratio=increase,crop={PictureWidth}:{PictureHeight}",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        ];
        return new Opening(PictureWidth, PictureHeight, 30, arguments);
    }

    protected override bool RestartWhenDone(out string failure)
    {
        failure = "the webcam stopped giving pictures";
        return false;
    }
}
