using Engine.Rendering;

namespace Engine.AR;

/// <summary>A new camera picture, as the AR camera manager hands it on.</summary>
public readonly record struct ArCameraFrameEventArgs(CameraFrame Frame);

/// <summary>
/// On the AR camera's object: each frame it puts the camera where the device is, matches the
/// camera's field of view to the part of the picture the background shows (aspect-fill), and
/// raises <see cref="FrameReceived"/> for each new picture. <see cref="TryAcquireLatestCpuImage"/>
/// hands the newest picture to the CPU. Runs after the session, before ordinary components.
/// </summary>
[ExecutionOrder(-990)]
public sealed class ArCameraManager : Component
{
    private long lastIndex = -1;

    public ArSession Session => SceneObject.GetComponentInParent<ArSessionOrigin>()?.Session;

    /// <summary>Raised on the main thread once per new camera picture.</summary>
    public event Action<ArCameraFrameEventArgs> FrameReceived = delegate { };

    /// <summary>The newest picture, or null.</summary>
    public CameraFrame LatestFrame => Session?.Source?.LatestFrame;

    protected internal override void Update()
    {
        var source = Session?.Source;
        if (source == null) return;
        var pose = source.DevicePose;
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
        if (SceneObject.GetComponent<Camera>() is { } camera)
            camera.FieldOfView = FieldOfViewFor(source.Intrinsics, source.Width, source.Height, camera.PixelRect.Width, camera.PixelRect.Height);
        var frame = source.LatestFrame;
        if (frame == null || frame.Index == lastIndex) return;
        lastIndex = frame.Index;
        FrameReceived(new ArCameraFrameEventArgs(frame));
    }

    /// <summary>The vertical field of view of the part of a picture an aspect-filled view shows.</summary>
    public static float FieldOfViewFor(CameraIntrinsics k, int imageWidth, int imageHeight, float viewWidth, float viewHeight)
    {
        var shown = ArCameraBackground.AspectFill(imageWidth, imageHeight, viewWidth, viewHeight);
        return 2f * MathF.Atan(shown.Height * imageHeight * 0.5f / k.Fy) * 180f / MathF.PI;
    }

    /// <summary>The newest picture for the CPU; false before the first one.</summary>
    public bool TryAcquireLatestCpuImage(out ArCpuImage image)
    {
        var frame = LatestFrame;
        image = frame == null ? null : new ArCpuImage(frame);
        return image != null;
    }
}
