using Engine.AR.Recognition;
using Engine.AR.Simulation;
using Engine.Rendering;

namespace Engine.AR;

/// <summary>
/// The usual AR set-up of a scene, built in one call: an "AR Session" object with the session, and
/// an "AR Session Origin" with the point-cloud, plane and raycast managers and, under it, the
/// "AR Camera" (camera tagged main, drawn first, with the camera manager, the background and the
/// simulated device's controls). Tracked images are optional (<see cref="AddTrackedImages"/>);
/// scenes that need more add it to these objects.
/// </summary>
public sealed class ArRig
{
    public ArSession Session { get; private init; }
    public ArSessionOrigin Origin { get; private init; }
    public Camera Camera { get; private init; }
    public ArCameraManager CameraManager { get; private init; }
    public ArCameraBackground Background { get; private init; }
    public ArPointCloudManager PointClouds { get; private init; }
    public ArPlaneManager Planes { get; private init; }
    public ArRaycastManager Raycasts { get; private init; }
    /// <summary>The tracked-image manager on the origin, once added.</summary>
    public ArTrackedImageManager TrackedImages { get; private set; }

    /// <summary>Adds the tracked-image manager to the origin (once); its reference library is the caller's to set.</summary>
    public ArTrackedImageManager AddTrackedImages() => TrackedImages ??= Origin.SceneObject.AddComponent<ArTrackedImageManager>();

    public static ArRig Create(Transform parent = null)
    {
        var sessionObject = new SceneObject("AR Session", parent);
        var session = sessionObject.AddComponent<ArSession>();
        var originObject = new SceneObject("AR Session Origin", parent);
        var origin = originObject.AddComponent<ArSessionOrigin>();
        origin.Session = session;
        var cameraObject = new SceneObject("AR Camera", originObject.Transform) { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.Depth = -100;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 100f;
        origin.Camera = camera;
        var rig = new ArRig
        {
            Session = session,
            Origin = origin,
            Camera = camera,
            CameraManager = cameraObject.AddComponent<ArCameraManager>(),
            Background = cameraObject.AddComponent<ArCameraBackground>(),
            PointClouds = originObject.AddComponent<ArPointCloudManager>(),
            Planes = originObject.AddComponent<ArPlaneManager>(),
            Raycasts = originObject.AddComponent<ArRaycastManager>(),
        };
        cameraObject.AddComponent<SimulatedDeviceControls>();
        return rig;
    }
}
