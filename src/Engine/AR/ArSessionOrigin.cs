namespace Engine.AR;

/// <summary>
/// The root of session space: the AR camera and every trackable's object sit under it. Session
/// space is world space here (the origin stays at the world origin), so a trackable's pose is its
/// world pose. Managers on the same object find the session and the camera through it.
/// </summary>
public sealed class ArSessionOrigin : Component
{
    /// <summary>The session this origin belongs to (set when the scene is built).</summary>
    public ArSession Session;

    /// <summary>The AR camera, whose object follows the device (see <see cref="ArCameraManager"/>).</summary>
    public Rendering.Camera Camera;

    public Transform TrackablesParent => Transform;
}
