using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Rendering;

namespace Screens.Bench;

/// <summary>One thing a frame asked of the render backend: a clear, a clip change or a textured quad.</summary>
public readonly record struct DrawCall(DrawCall.Kinds Kind, Color Color, Rect? Clip, Texture2D Texture, Quad Quad)
{
    public enum Kinds { Clear, Clip, Quad }
}

/// <summary>
/// Passes every call on to the host's own backend and keeps what one frame drew. The host keeps
/// its backend in a read-only property, so <see cref="RecordFrame"/> puts this one in its place
/// for a single frame and then puts the real one back.
/// </summary>
public sealed class RecordingBackend(IRenderBackend inner) : IRenderBackend
{
    private readonly IRenderBackend inner = inner;

    private static readonly FieldInfo RendererField =
        typeof(Host).GetField("<Renderer>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException("Host has no renderer field to record through.");

    public readonly List<DrawCall> Calls = new();
    public int MeshDraws { get; private set; }

    /// <summary>Runs one frame of the window host and returns what it drew.</summary>
    public static RecordingBackend RecordFrame(Engine.Hosts.WindowHost host)
    {
        var recorder = new RecordingBackend(host.Renderer);
        RendererField.SetValue(host, recorder);
        try
        {
            host.RunFrame();
        }
        finally
        {
            RendererField.SetValue(host, recorder.inner);
        }
        return recorder;
    }

    public bool IsHeadless => inner.IsHeadless;
    public int MaxTextureSize => inner.MaxTextureSize;

    public void BeginFrame(int width, int height)
    {
        Calls.Clear();
        MeshDraws = 0;
        inner.BeginFrame(width, height);
    }

    public void Clear(Color color)
    {
        Calls.Add(new DrawCall(DrawCall.Kinds.Clear, color, null, null, default));
        inner.Clear(color);
    }

    public void DrawQuad(Texture2D texture, in Quad quad, Color tint)
    {
        Calls.Add(new DrawCall(DrawCall.Kinds.Quad, tint, null, texture, quad));
        inner.DrawQuad(texture, quad, tint);
    }

    public void SetClip(Rect? clip)
    {
        Calls.Add(new DrawCall(DrawCall.Kinds.Clip, default, clip, null, default));
        inner.SetClip(clip);
    }

    public void EndFrame() => inner.EndFrame();
    public byte[] CaptureScreen(out int width, out int height) => inner.CaptureScreen(out width, out height);
    public void ReleaseTexture(Texture2D texture) => inner.ReleaseTexture(texture);

    public void BeginCamera(in CameraState camera)
    {
        // A camera's solid clear over the whole screen is all a UI page's camera pass draws.
        if (camera.ClearFlags == CameraClear.SolidColor)
            Calls.Add(new DrawCall(DrawCall.Kinds.Clear, camera.BackgroundColor, null, null, default));
        inner.BeginCamera(camera);
    }

    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world)
    {
        MeshDraws++;
        inner.DrawMesh(mesh, subMesh, material, world);
    }

    public void EndCamera() => inner.EndCamera();
    public void ReleaseMesh(Mesh mesh) => inner.ReleaseMesh(mesh);
    public bool WarmUpShaders() => inner.WarmUpShaders();
    public void ReleaseRenderTexture(RenderTexture texture) => inner.ReleaseRenderTexture(texture);
}
