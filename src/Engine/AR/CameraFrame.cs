using System.Numerics;

namespace Engine.AR;

/// <summary>
/// A position and rotation in the engine's left-handed space (+x right, +y up, +z forward).
/// A camera with the identity rotation looks along +z; a picture with the identity rotation lies
/// in its x-y plane, its top along +y, its front facing -z (towards such a camera).
/// </summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>A point given in this pose's local space, in the space the pose lives in.</summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local, Rotation);

    /// <summary>A pose given relative to this one (for example a picture in camera space), in this pose's space.</summary>
    public Pose Compose(Pose local) => new(TransformPoint(local.Position), Rotation * local.Rotation);
}

/// <summary>Pinhole intrinsics in pixels of the picture they belong to; image y runs down from the top row.</summary>
public readonly record struct CameraIntrinsics(float Fx, float Fy, float Cx, float Cy)
{
    /// <summary>Intrinsics of a picture of the given size seen with the given vertical field of view.</summary>
    public static CameraIntrinsics FromVerticalFov(int width, int height, float verticalFovDegrees)
    {
        float f = height * 0.5f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new CameraIntrinsics(f, f, width * 0.5f, height * 0.5f);
    }

    public float VerticalFovDegrees(int height) => 2f * MathF.Atan(height * 0.5f / Fy) * 180f / MathF.PI;
}

/// <summary>
/// One camera picture as a source published it. RGBA32, rows from the top. Once published a frame is
/// never written again, so a worker may read it while the source goes on to the next one.
/// </summary>
public sealed class CameraFrame
{
    public CameraFrame(byte[] rgba, int width, int height, long index, double time, CameraIntrinsics intrinsics, Pose devicePose)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"A {width}x{height} frame needs {width * height * 4} bytes, got {rgba.Length}.");
        Rgba = rgba;
        Width = width;
        Height = height;
        Index = index;
        Time = time;
        Intrinsics = intrinsics;
        DevicePose = devicePose;
    }

    public byte[] Rgba { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Counts up by one per published frame of the source.</summary>
    public long Index { get; }
    /// <summary>Seconds on the source's own clock.</summary>
    public double Time { get; }
    public CameraIntrinsics Intrinsics { get; }
    /// <summary>The world pose of the camera when the picture was taken.</summary>
    public Pose DevicePose { get; }
}

public enum CameraSourceState { Stopped, Starting, Running, Failed }

/// <summary>
/// Where the AR stack gets its pictures and device pose: the simulated device, a webcam, a video file.
/// Start, Update and the properties are used on the main thread.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>A short description for logs and the settings, for example "simulated device".</summary>
    string Description { get; }
    CameraSourceState State { get; }
    /// <summary>Why the source failed, for a log line and a quiet message; null unless <see cref="State"/> is Failed.</summary>
    string? FailureReason { get; }
    /// <summary>True for sources that cannot tell how they move (webcam, video file): their pose stays put.</summary>
    bool HasFixedPose { get; }
    int Width { get; }
    int Height { get; }
    CameraIntrinsics Intrinsics { get; }
    /// <summary>The current world pose of the device's camera.</summary>
    Pose DevicePose { get; }
    /// <summary>The newest published frame, or null before the first one.</summary>
    CameraFrame? LatestFrame { get; }

    void Start();
    void Stop();
    /// <summary>Once per frame on the main thread, with the host's unscaled time.</summary>
    void Update(double unscaledTime, float unscaledDelta);
}

/// <summary>One recognised reference picture in a camera frame.</summary>
/// <param name="Name">The reference picture's name.</param>
/// <param name="Corners">The picture's corners in frame pixels (y down): top-left, top-right, bottom-right, bottom-left.</param>
/// <param name="CameraPose">The picture's centre and rotation in the camera's space (see <see cref="Pose"/>).</param>
/// <param name="Inliers">Feature matches that agree with the found homography.</param>
public sealed record ImageDetection(string Name, Vector2[] Corners, Pose CameraPose, int Inliers);

/// <summary>Finds reference pictures in camera frames. Thread-safe: called on a worker, one frame at a time.</summary>
public interface IImageRecognizer
{
    IReadOnlyList<ImageDetection> Recognize(CameraFrame frame);
}
