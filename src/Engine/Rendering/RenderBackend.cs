using System.Numerics;

namespace Engine.Rendering;

/// <summary>Four corners of a textured quad in screen pixels (origin bottom-left, y up), and its UV rectangle (v up).</summary>
public struct Quad
{
    public Vector2 BottomLeft, TopLeft, TopRight, BottomRight;
    public Rect Uv;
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
}

/// <summary>Draws nothing; screen captures are the last clear colour. Counts draws for tests.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private int width = 1, height = 1;
    private Color clear = Color.Black;

    public bool IsHeadless => true;
    public int MaxTextureSize => 16384;
    public int QuadsLastFrame { get; private set; }
    private int quads;

    public void BeginFrame(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        quads = 0;
    }

    public void Clear(Color color) => clear = color;
    public void DrawQuad(Texture2D texture, in Quad quad, Color tint) => quads++;
    public void SetClip(Rect? clip) { }
    public void EndFrame() => QuadsLastFrame = quads;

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
