using Engine.AR.Simulation;

namespace Engine.AR;

/// <summary>Which camera source: the simulated device, a webcam, or a video file.</summary>
public enum CameraSourceKind { Simulated, Webcam, VideoFile }

/// <summary>
/// The camera-source setting: "sim" (the default), "webcam" or "webcam:DEVICE" (a V4L2 device such
/// as /dev/video0), or the path of a video file.
/// </summary>
public readonly record struct CameraSourceChoice(CameraSourceKind Kind, string Argument)
{
    public const string DefaultWebcam = "/dev/video0";

    public static CameraSourceChoice Parse(string setting)
    {
        string s = (setting ?? "").Trim();
        if (s.Length == 0 || s.Equals("sim", StringComparison.OrdinalIgnoreCase)) return new(CameraSourceKind.Simulated, null);
        if (s.Equals("webcam", StringComparison.OrdinalIgnoreCase)) return new(CameraSourceKind.Webcam, DefaultWebcam);
        if (s.StartsWith("webcam:", StringComparison.OrdinalIgnoreCase))
        {
            string device = s["webcam:".Length..].Trim();
            return new(CameraSourceKind.Webcam, device.Length == 0 ? DefaultWebcam : device);
        }
        return new(CameraSourceKind.VideoFile, Path.GetFullPath(s));
    }

    public override string ToString() => Kind switch
    {
        CameraSourceKind.Simulated => "sim",
        CameraSourceKind.Webcam => "webcam:" + Argument,
        _ => Argument,
    };

    /// <summary>
    /// Makes the source. The simulated device reads its room from <paramref name="roomFolder"/> and
    /// draws pictures of <paramref name="width"/> × <paramref name="height"/> (swapped for a portrait
    /// screen, as a phone's camera turns with the display); in a window it loads and draws on workers.
    /// </summary>
    public ICameraSource Create(Host host, string roomFolder, int width, int height)
    {
        switch (Kind)
        {
            case CameraSourceKind.Simulated:
            {
                int longSide = Math.Max(width, height), shortSide = Math.Min(width, height);
                bool portrait = host.Screen.Height > host.Screen.Width;
                return new SimulatedDevice(roomFolder, portrait ? shortSide : longSide, portrait ? longSide : shortSide)
                {
                    Threaded = !host.Renderer.IsHeadless,
                };
            }
            case CameraSourceKind.Webcam:
                return new Sources.WebcamSource(Argument);
            default:
                return new Sources.VideoFileSource(Argument);
        }
    }
}
