using System.Numerics;

namespace Engine.Rendering;

/// <summary>Four corners of a textured quad in screen pixels (origin bottom-left, y up), and its UV rectangle (v up).</summary>
public struct Quad
{
    public Vector2 BottomLeft, TopLeft, TopRight, BottomRight;
    public Rect Uv;
}

/// <summary>
/// What one camera's 3D pass needs: matrices (row vectors, as System.Numerics: clip = world point
/// × <see cref="View"/> × <see cref="Projection"/>, OpenGL depth −1..1), where on screen it draws,
/// how it clears, and the light.
/// </summary>
public readonly struct CameraState
{
    public Matrix4x4 View { get; init; }
    public Matrix4x4 Projection { get; init; }
    public Vector3 Position { get; init; }

    /// <summary>Screen pixels the camera draws into (origin bottom-left, y up), already clipped to the screen.</summary>
    public Rect Viewport { get; init; }

    public CameraClear ClearFlags { get; init; }
    public Color BackgroundColor { get; init; }

    /// <summary>World direction the light travels (unit length).</summary>
    public Vector3 LightDirection { get; init; }

    /// <summary>Light colour times intensity.</summary>
    public Color LightColor { get; init; }

    public Color AmbientColor { get; init; }

    /// <summary>The render texture drawn into, or null for the screen.</summary>
    public RenderTexture Target { get; init; }

    public Matrix4x4 ViewProjection => View * Projection;
}

/// <summary>Where frames are drawn: a window, an offscreen buffer, or nothing (headless).</summary>
public interface IRenderBackend
{
    bool IsHeadless { get; }

    /// <summary>Largest texture side the renderer accepts.</summary>
    int MaxTextureSize { get; }

    void BeginFrame(int width, int height);
    void Clear(Color color);
    void DrawQuad(Texture2D texture, in Quad quad, Color tint);

    /// <summary>Limits drawing to a screen rectangle (pixels, y up); null lifts the limit.</summary>
    void SetClip(Rect? clip);

    void EndFrame();

    /// <summary>The pixels drawn so far this frame: RGBA, rows top to bottom.</summary>
    byte[] CaptureScreen(out int width, out int height);

    void ReleaseTexture(Texture2D texture);

    // ---- 3D pass; the defaults let 2D-only backends ignore it ----

    /// <summary>Starts one camera's 3D pass: viewport, clear, depth test.</summary>
    void BeginCamera(in CameraState camera)
    {
        if (camera.ClearFlags == CameraClear.SolidColor) Clear(camera.BackgroundColor);
    }

    /// <summary>Draws one sub-mesh with a material at a world matrix (row vectors), inside a camera pass.</summary>
    void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world) { }

    /// <summary>Ends the camera's 3D pass: later 2D drawing covers the whole screen without depth test.</summary>
    void EndCamera() { }

    /// <summary>
    /// Sends the 2D drawing that follows (quads in the texture's pixels, y up) into a render texture
    /// until <see cref="EndTexture"/>: what a camera draws before its pass lands in its target. False
    /// when the backend cannot (the drawing then goes where it would have gone).
    /// </summary>
    bool BeginTexture(RenderTexture target) => false;

    void EndTexture() { }

    /// <summary>Frees what the backend holds for a mesh.</summary>
    void ReleaseMesh(Mesh mesh) { }

    /// <summary>Compiles the backend's shaders now rather than on the first draw; false while they are not ready yet.</summary>
    bool WarmUpShaders() => true;

    /// <summary>Frees what the backend holds for a render texture.</summary>
    void ReleaseRenderTexture(RenderTexture texture) { }

    /// <summary>
    /// Starts copying what was drawn into a render texture to <paramref name="into"/> (RGBA, rows
    /// bottom to top as GL keeps them, Width × Height × 4 bytes) without waiting for the GPU;
    /// <paramref name="done"/> runs on the main thread in a later frame, true when the pixels are
    /// there. Backends that keep no pixels give black at once.
    /// </summary>
    void ReadPixelsAsync(RenderTexture texture, byte[] into, Action<bool> done)
    {
        Array.Clear(into);
        done(true);
    }
}

/// <summary>Draws nothing; screen captures are the last clear colour. Counts draws for tests.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private int width = 1, height = 1;
    private Color clear = Color.Black;

    public bool IsHeadless => true;

    /// <summary>Settable, so tests can stand in for a renderer with a smaller limit.</summary>
    public int MaxTextureSize { get; set; } = 16384;
    public int QuadsLastFrame { get; private set; }

    /// <summary>Camera passes and sub-mesh draws in the last finished frame.</summary>
    public int CamerasLastFrame { get; private set; }
    public int MeshDrawsLastFrame { get; private set; }
    private int quads, cameras, meshDraws;
    private long frames;

    public void BeginFrame(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        quads = cameras = meshDraws = 0;
        frames++;
    }

    public void BeginCamera(in CameraState camera)
    {
        cameras++;
        // A camera drawing into a texture leaves the screen as it was.
        if (camera.Target == null && camera.ClearFlags == CameraClear.SolidColor) clear = camera.BackgroundColor;
    }

    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world) => meshDraws++;
    public void EndCamera() { }
    public void ReleaseMesh(Mesh mesh) { }

    public void Clear(Color color) => clear = color;

    public void DrawQuad(Texture2D texture, in Quad quad, Color tint)
    {
        quads++;
        if (texture != null && texture.RenderTarget == null && !texture.IsDestroyed) CountUpload(texture);
    }

    // Counts uploads as a GPU backend makes them (whole, or a band per frame), so tests can follow them.
    private void CountUpload(Texture2D texture)
    {
        // Only the first upload goes in bands; later ones update the storage it made, whole.
        if (texture.UploadedVersion != texture.Version) texture.BeginUpload(texture.UploadedVersion < 0 && texture.UploadsInBands ? 0 : texture.Height);
        int rows = texture.NextBandRows(frames);
        if (rows > 0) texture.BandSent(frames, rows);
    }
    public void SetClip(Rect? clip) { }
    public void EndFrame()
    {
        QuadsLastFrame = quads;
        CamerasLastFrame = cameras;
        MeshDrawsLastFrame = meshDraws;
    }

    public byte[] CaptureScreen(out int w, out int h)
    {
        w = width;
        h = height;
        var (r, g, b, _) = clear.ToBytes();
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return px;
    }

    public void ReleaseTexture(Texture2D texture) { }
}
