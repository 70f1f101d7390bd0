using System.Numerics;

namespace Engine.Rendering;

/// <summary>What a camera clears before it draws: colour and depth, depth only, or nothing.</summary>
public enum CameraClear { SolidColor, Nothing, DepthOnly }

/// <summary>
/// A perspective camera. It looks along its forward (+z), with +x right and +y up on screen (a
/// left-handed space). Each frame, enabled cameras draw in <see cref="Depth"/> order, before the
/// canvases: clear, then every enabled renderer (opaque first, then blended from far to near).
/// </summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public Color BackgroundColor = Color.FromHex("#F6F3EC");
    public CameraClear ClearFlags = CameraClear.SolidColor;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 1000f;
    public float Depth;

    /// <summary>Part of the screen drawn into, normalised (0..1, origin bottom-left).</summary>
    public Rect Rect = new(0, 0, 1, 1);

    /// <summary>
    /// Draws into this picture instead of the screen; <see cref="Rect"/> is then a part of the
    /// picture. Such cameras draw before those on the screen.
    /// </summary>
    public RenderTexture TargetTexture;

    /// <summary>
    /// When set, the camera draws only the renderers under this object, lit by the first light
    /// under it, and no other camera draws them or uses that light: a stage of its own, such as a
    /// model shown inside a panel.
    /// </summary>
    public Transform CullingRoot;

    /// <summary>Raised on the main thread just before / after this camera renders.</summary>
    public event Action<Camera> PreRender, PostRender;

    /// <summary>The first enabled camera tagged "MainCamera" in the loaded scenes.</summary>
    public static Camera Main => FindMain(Host.RequireCurrent());

    public static Camera FindMain(Host host) => host.Cameras.Main;

    protected internal override void OnEnable() => Host.Cameras.Add(this);
    protected internal override void OnDisable() => Host.Cameras.Remove(this);

    /// <summary>Pixels drawn into (origin bottom-left), <see cref="Rect"/> clipped to the screen or the target texture.</summary>
    public Rect PixelRect
    {
        get
        {
            var target = TargetTexture;
            bool toTexture = target is not null && !target.IsDestroyed;
            float w = toTexture ? target.Width : Host.Screen.Width, h = toTexture ? target.Height : Host.Screen.Height;
            float x0 = Math.Clamp(Rect.XMin, 0f, 1f) * w, x1 = Math.Clamp(Rect.XMax, 0f, 1f) * w;
            float y0 = Math.Clamp(Rect.YMin, 0f, 1f) * h, y1 = Math.Clamp(Rect.YMax, 0f, 1f) * h;
            return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 || r.Width <= 0 ? 1f : r.Width / r.Height;
        }
    }

    /// <summary>World to camera space (x right, y up, z forward); the camera's scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(Transform.Rotation)) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space, OpenGL depth (near → −1, far → +1); row vectors.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>A left-handed perspective projection (camera looks along +z) with OpenGL depth, for row vectors.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float fov = Math.Clamp(fieldOfViewDegrees, 0.01f, 179f) * MathUtil.Deg2Rad;
        near = MathF.Max(near, 1e-5f);
        far = MathF.Max(far, near * 1.0001f);
        float f = 1f / MathF.Tan(fov / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    // ---- points and rays (screen: pixels, origin bottom-left; viewport: 0..1 of the camera's rectangle) ----

    /// <summary>Viewport position (x, y in 0..1 of <see cref="PixelRect"/>) and distance in front of the camera (z, world units).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), WorldToCameraMatrix * ProjectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, clip.W);
    }

    /// <summary>Screen position in pixels (origin bottom-left) and distance in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The world point at a viewport position (x, y) and a distance (z) in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        Transform.Position + Vector3.Transform(ViewDirection(new Vector2(viewport.X, viewport.Y)) * viewport.Z, Quaternion.Normalize(Transform.Rotation));

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3(r.Width == 0 ? 0 : (screen.X - r.X) / r.Width, r.Height == 0 ? 0 : (screen.Y - r.Y) / r.Height, screen.Z));
    }

    /// <summary>The ray from the camera's near plane through a viewport position.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var local = ViewDirection(viewport);
        var rotation = Quaternion.Normalize(Transform.Rotation);
        return new Ray(Transform.Position + Vector3.Transform(local * NearClipPlane, rotation), Vector3.Transform(local, rotation));
    }

    /// <summary>Camera-space direction through a viewport position, scaled to z = 1.</summary>
    private Vector3 ViewDirection(Vector2 viewport)
    {
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad / 2f);
        return new Vector3((viewport.X * 2f - 1f) * tan * Aspect, (viewport.Y * 2f - 1f) * tan, 1f);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        return ViewportPointToRay(new Vector2(r.Width == 0 ? 0 : (screen.X - r.X) / r.Width, r.Height == 0 ? 0 : (screen.Y - r.Y) / r.Height));
    }

    // ---- drawing ----

    internal void Render(Host host, CameraList list)
    {
        // What is drawn before the pass (a camera picture behind the scene) belongs in the camera's target too.
        bool intoTarget = PreRender != null && TargetTexture is { IsDestroyed: false } target && host.Renderer.BeginTexture(target);
        PreRender?.Invoke(this);
        if (intoTarget) host.Renderer.EndTexture();
        var viewport = PixelRect;
        if (viewport.Width >= 1f && viewport.Height >= 1f)
        {
            var state = State(list, viewport);
            var backend = host.Renderer;
            backend.BeginCamera(state);
            list.DrawRenderers(this, backend, state);
            backend.EndCamera();
        }
        PostRender?.Invoke(this);
    }

    private CameraState State(CameraList list, Rect viewport)
    {
        var rotation = Quaternion.Normalize(Transform.Rotation);
        Vector3 lightDir;
        Color lightColor, ambient;
        var light = list.LightFor(this);
        if (light != null)
        {
            lightDir = light.Direction;
            lightColor = new Color(light.Color.R * light.Intensity, light.Color.G * light.Intensity, light.Color.B * light.Intensity);
            ambient = light.Ambient;
        }
        else
        {
            // A light over the viewer's left shoulder, so faces turned different ways shade differently.
            lightDir = Vector3.Normalize(Vector3.Transform(new Vector3(0.5f, -0.6f, 0.62f), rotation));
            lightColor = new Color(0.75f, 0.75f, 0.75f);
            ambient = new Color(0.25f, 0.25f, 0.27f);
        }
        return new CameraState
        {
            View = WorldToCameraMatrix,
            Projection = Perspective(FieldOfView, viewport.Width / viewport.Height, NearClipPlane, FarClipPlane),
            Position = Transform.Position,
            Viewport = viewport,
            ClearFlags = ClearFlags,
            BackgroundColor = BackgroundColor,
            LightDirection = lightDir,
            LightColor = lightColor,
            AmbientColor = ambient,
            Target = TargetTexture is { IsDestroyed: false } target ? target : null,
        };
    }
}

/// <summary>The enabled cameras, renderers and lights of one host; cameras draw in depth order.</summary>
internal sealed class CameraList
{
    private readonly List<Camera> active = new();
    private readonly List<(Renderer renderer, float distance)> blended = new();
    private readonly HashSet<Transform> stages = new();
    private Material fallback;

    public readonly List<Renderer> Renderers = new();
    public readonly List<Light> Lights = new();

    public void Add(Camera cam) => active.Add(cam);
    public void Remove(Camera cam) => active.Remove(cam);

    public Camera Main => active.Find(c => c.SceneObject.Tag == Camera.MainCameraTag);

    /// <summary>The first enabled light outside every camera's stage.</summary>
    public Light MainLight => FirstLightOn(null);

    /// <summary>The light of a camera's stage, or the main light for a camera without one.</summary>
    public Light LightFor(Camera camera) => FirstLightOn(OwnStage(camera));

    private Light FirstLightOn(Transform stage)
    {
        foreach (var light in Lights)
            if (stages.Count == 0 ? stage == null : StageOf(light.Transform) == stage) return light;
        return null;
    }

    private static Transform OwnStage(Camera camera) => camera.CullingRoot is { IsDestroyed: false } own ? own : null;

    /// <summary>Renderers drawn and skipped as outside the view in the last camera pass; for tests and diagnostics.</summary>
    public int LastDrawn, LastCulled;

    public void RenderAll(Host host)
    {
        if (active.Count == 0)
        {
            host.Renderer.Clear(Color.Black);
            return;
        }
        // Cameras drawing into textures go first, so the screen's canvases show this frame's pictures.
        active.Sort(static (a, b) =>
        {
            int byTarget = (b.TargetTexture is not null).CompareTo(a.TargetTexture is not null);
            return byTarget != 0 ? byTarget : a.Depth.CompareTo(b.Depth);
        });
        stages.Clear();
        foreach (var c in active)
            if (OwnStage(c) is { } root) stages.Add(root);
        foreach (var cam in active.ToArray()) cam.Render(host, this);
    }

    public void DrawRenderers(Camera camera, IRenderBackend backend, in CameraState state)
    {
        LastDrawn = LastCulled = 0;
        if (Renderers.Count == 0) return;
        fallback ??= new Material("Default", camera.Host) { Color = new Color(0.8f, 0.8f, 0.8f) };
        var frustum = new Frustum(state.ViewProjection);
        blended.Clear();
        var ownStage = OwnStage(camera);
        foreach (var r in Renderers.ToArray())
        {
            if (!r.IsActiveAndEnabled) continue;
            if (stages.Count > 0 && StageOf(r.Transform) != ownStage) continue;
            var world = r.Transform.LocalToWorld;
            var bounds = r.LocalBounds.Transformed(world);
            if (!frustum.Intersects(bounds)) { LastCulled++; continue; }
            LastDrawn++;
            r.Draw(backend, world, fallback, transparentPass: false);
            if (r.HasTransparent) blended.Add((r, Vector3.DistanceSquared(bounds.Center, state.Position)));
        }
        if (blended.Count == 0) return;
        // Blended surfaces go far to near so nearer ones cover farther ones.
        blended.Sort(static (a, b) => b.distance.CompareTo(a.distance));
        foreach (var (r, _) in blended) r.Draw(backend, r.Transform.LocalToWorld, fallback, transparentPass: true);
    }

    /// <summary>The nearest culling root of an active camera above (or at) the object; null when there is none.</summary>
    private Transform StageOf(Transform t)
    {
        for (; t is not null; t = t.Parent)
            if (stages.Contains(t)) return t;
        return null;
    }
}

/// <summary>The six planes of a view-projection (row vectors, OpenGL depth), for skipping boxes out of view.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    public Frustum(in Matrix4x4 m)
    {
        // Clip coordinates are dot products with the matrix's columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = c4 + c1; right = c4 - c1; bottom = c4 + c2; top = c4 - c2; near = c4 + c3; far = c4 - c3;
    }

    public bool Intersects(in Bounds b) =>
        Inside(left, b) && Inside(right, b) && Inside(bottom, b) && Inside(top, b) && Inside(near, b) && Inside(far, b);

    private static bool Inside(Vector4 plane, in Bounds b)
    {
        // The box corner furthest along the plane's normal.
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        var p = new Vector3(n.X >= 0 ? b.Max.X : b.Min.X, n.Y >= 0 ? b.Max.Y : b.Min.Y, n.Z >= 0 ? b.Max.Z : b.Min.Z);
        return Vector3.Dot(n, p) + plane.W >= 0;
    }
}
