using System.Numerics;

namespace Engine.Rendering;

public enum CameraClear { SolidColor, Nothing }

/// <summary>A camera: clears the screen and (later) renders the 3D scene, with pre/post-render hooks.</summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public Color BackgroundColor = Color.FromHex("#F6F3EC");
    public CameraClear ClearFlags = CameraClear.SolidColor;
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 1000f;
    public float Depth;

    /// <summary>Raised on the main thread just before / after this camera renders.</summary>
    public event Action<Camera> PreRender, PostRender;

    /// <summary>The first enabled camera tagged "MainCamera" in the loaded scenes.</summary>
    public static Camera Main => FindMain(Host.RequireCurrent());

    public static Camera FindMain(Host host) => host.Cameras.Main;

    protected internal override void OnEnable() => Host.Cameras.Add(this);
    protected internal override void OnDisable() => Host.Cameras.Remove(this);

    internal void Render(Host host)
    {
        PreRender?.Invoke(this);
        if (ClearFlags == CameraClear.SolidColor) host.Renderer.Clear(BackgroundColor);
        PostRender?.Invoke(this);
    }

    public float Aspect => Host.Screen.Height == 0 ? 1f : (float)Host.Screen.Width / Host.Screen.Height;

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClipPlane, FarClipPlane);
}

/// <summary>The enabled cameras of one host, drawn in depth order.</summary>
internal sealed class CameraList
{
    private readonly List<Camera> active = new();

    public void Add(Camera cam) => active.Add(cam);
    public void Remove(Camera cam) => active.Remove(cam);

    public Camera Main => active.Find(c => c.SceneObject.Tag == Camera.MainCameraTag);

    public void RenderAll(Host host)
    {
        if (active.Count == 0)
        {
            host.Renderer.Clear(Color.Black);
            return;
        }
        active.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var cam in active) cam.Render(host);
    }
}
