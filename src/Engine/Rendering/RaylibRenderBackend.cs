using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering;

/// <summary>
/// Draws into the Raylib window through rlgl's batched textured quads. All calls run on the main
/// thread inside a window's frame; the window must exist before the first frame.
/// The engine's y-up screen and v-up UVs become Raylib's y-down only in <see cref="ToWindow"/> and <see cref="ToTexCoord"/>.
/// </summary>
public sealed partial class RaylibRenderBackend : IRenderBackend
{
    private const int GlMaxTextureSize = 0x0D33;
    private const int FallbackMaxTextureSize = 8192;

    /// <summary>The GPU side of one engine texture.</summary>
    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public FilterMode Filter;
        public TextureWrapMode Wrap;

        /// <summary>A texture sent in bands: one GPU texture per band of rows, top first (not made yet: id 0).</summary>
        public RlTexture[] Bands;
        public int BandRows;

        public IEnumerable<RlTexture> All => Bands ?? [Texture];
    }

    private long frameNumber;

    private readonly HashSet<Texture2D> uploaded = new();
    private readonly HashSet<Texture2D> failed = new();
    private float frameWidth, frameHeight;
    private bool inFrame;
    private bool clipped;
    private bool released;
    private int maxTextureSize;
    private int quads;
    private uint defaultTextureId;

    public bool IsHeadless => false;

    /// <summary>Largest texture side of the GL driver; asked once the window exists (8192 before that or on failure).</summary>
    public int MaxTextureSize
    {
        get
        {
            if (maxTextureSize > 0) return maxTextureSize;
            if (!Raylib.IsWindowReady()) return FallbackMaxTextureSize;
            maxTextureSize = QueryMaxTextureSize();
            return maxTextureSize;
        }
    }

    /// <summary>Quads drawn in the last finished frame; for benchmarks and diagnostics.</summary>
    public int QuadsLastFrame { get; private set; }

    /// <summary>Textures currently held on the GPU.</summary>
    public int UploadedCount => uploaded.Count;

    // ---- coordinate conversion: the one place where y-up becomes y-down ----

    private Vector2 ToWindow(Vector2 p) => new(p.X, frameHeight - p.Y);

    private static float ToTexCoord(float v) => 1f - v;

    // ---- frame ----

    private bool IsOffScreen(in Quad q)
    {
        float x0 = MathF.Min(MathF.Min(q.BottomLeft.X, q.TopLeft.X), MathF.Min(q.TopRight.X, q.BottomRight.X));
        float x1 = MathF.Max(MathF.Max(q.BottomLeft.X, q.TopLeft.X), MathF.Max(q.TopRight.X, q.BottomRight.X));
        float y0 = MathF.Min(MathF.Min(q.BottomLeft.Y, q.TopLeft.Y), MathF.Min(q.TopRight.Y, q.BottomRight.Y));
        float y1 = MathF.Max(MathF.Max(q.BottomLeft.Y, q.TopLeft.Y), MathF.Max(q.TopRight.Y, q.BottomRight.Y));
        return x1 < 0 || y1 < 0 || x0 > frameWidth || y0 > frameHeight;
    }

    public void BeginFrame(int width, int height)
    {
        Raylib.BeginDrawing();
        frameNumber++;
        CompleteReads();
        StartReads();
        frameWidth = width;
        frameHeight = height;
        inFrame = true;
        clipped = false;
        quads = 0;
        meshDraws = 0;
    }

    public void EndFrame()
    {
        if (clipped)
        {
            Raylib.EndScissorMode();
            clipped = false;
        }
        Raylib.EndDrawing();
        inFrame = false;
        QuadsLastFrame = quads;
        MeshDrawsLastFrame = meshDraws;
    }

    public void Clear(Color color)
    {
        // Pending quads must reach GL before the clear, and the clear covers the whole window.
        Rlgl.DrawRenderBatchActive();
        if (clipped) Rlgl.DisableScissorTest();
        Raylib.ClearBackground(ToRaylib(color));
        if (clipped) Rlgl.EnableScissorTest();
    }

    public void SetClip(Rect? clip)
    {
        // Begin/EndScissorMode flush the batch first, so earlier quads keep their own clip.
        if (clip is not Rect r)
        {
            if (!clipped) return;
            Raylib.EndScissorMode();
            clipped = false;
            return;
        }
        var topLeft = ToWindow(new Vector2(r.XMin, r.YMax));
        int x0 = (int)MathF.Round(topLeft.X), y0 = (int)MathF.Round(topLeft.Y);
        int x1 = (int)MathF.Round(r.XMax), y1 = (int)MathF.Round(topLeft.Y + r.Height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clipped = true;
    }

    public void DrawQuad(Texture2D texture, in Quad quad, Color tint)
    {
        // Lists and carousels send whole rows of cards beyond the window; the driver need not see them.
        if (IsOffScreen(quad)) return;
        uint id;
        bool rowsBottomUp = false;
        if (texture == null) id = defaultTextureId != 0 ? defaultTextureId : defaultTextureId = Rlgl.GetTextureIdDefault();
        else
        {
            if (texture.IsDestroyed) return;
            if (texture.RenderTarget is { } target)
            {
                id = RenderTargetTextureId(target);
                // GL framebuffers hold their rows bottom to top, the way UVs already run.
                rowsBottomUp = true;
            }
            else
            {
                if (BandsOf(texture) is { } banded)
                {
                    DrawBands(texture, banded, quad, tint);
                    return;
                }
                id = EnsureUploaded(texture);
            }
            if (id == 0) return;
        }

        var tl = ToWindow(quad.TopLeft);
        var bl = ToWindow(quad.BottomLeft);
        var br = ToWindow(quad.BottomRight);
        var tr = ToWindow(quad.TopRight);
        var uv = quad.Uv;
        float tTop = rowsBottomUp ? uv.YMax : ToTexCoord(uv.YMax), tBottom = rowsBottomUp ? uv.YMin : ToTexCoord(uv.YMin);
        if (texture != null) SnapToPixels(texture, uv, ref tl, ref bl, ref br, ref tr);
        EmitQuad(id, tl, bl, br, tr, uv.XMin, uv.XMax, tTop, tBottom, tint);
    }

    /// <summary>
    /// A texture sent in bands, drawn as one quad per band on the GPU: each band takes the part of the quad
    /// its rows cover (window positions interpolated down the quad's sides).
    /// </summary>
    private void DrawBands(Texture2D texture, GpuTexture gpu, in Quad quad, Color tint)
    {
        SendNextBand(texture, gpu);
        var tl = ToWindow(quad.TopLeft);
        var bl = ToWindow(quad.BottomLeft);
        var br = ToWindow(quad.BottomRight);
        var tr = ToWindow(quad.TopRight);
        var uv = quad.Uv;
        // Texture rows run top down: row r is at v = 1 - r / height.
        float top = ToTexCoord(uv.YMax), bottom = ToTexCoord(uv.YMin);
        if (top == bottom) return;
        for (int band = 0; band < gpu.Bands.Length; band++)
        {
            if (gpu.Bands[band].Id == 0) continue;
            float bandTop = band * gpu.BandRows / (float)texture.Height;
            float bandBottom = Math.Min(texture.Height, (band + 1) * gpu.BandRows) / (float)texture.Height;
            // The share of the quad (0 at its top edge, 1 at its bottom) this band covers, and its rows there.
            float from = Math.Clamp((bandTop - top) / (bottom - top), 0f, 1f), to = Math.Clamp((bandBottom - top) / (bottom - top), 0f, 1f);
            if (from == to) continue;
            float span = bandBottom - bandTop;
            float tFrom = (top + (bottom - top) * from - bandTop) / span, tTo = (top + (bottom - top) * to - bandTop) / span;
            EmitQuad(gpu.Bands[band].Id,
                Vector2.Lerp(tl, bl, from), Vector2.Lerp(tl, bl, to), Vector2.Lerp(tr, br, to), Vector2.Lerp(tr, br, from),
                uv.XMin, uv.XMax, tFrom, tTo, tint);
        }
    }

    private void EmitQuad(uint id, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float u1, float tTop, float tBottom, Color tint)
    {
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ToByte(tint.R), ToByte(tint.G), ToByte(tint.B), ToByte(tint.A));
        // Raylib culls clockwise faces; a mirrored quad (negative scale) is emitted the other way round.
        float winding = (bl.X - tl.X) * (br.Y - tl.Y) - (bl.Y - tl.Y) * (br.X - tl.X);
        if (winding <= 0f)
        {
            Rlgl.TexCoord2f(u0, tTop); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(u0, tBottom); Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f(u1, tBottom); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(u1, tTop); Rlgl.Vertex2f(tr.X, tr.Y);
        }
        else
        {
            Rlgl.TexCoord2f(u0, tTop); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(u1, tTop); Rlgl.Vertex2f(tr.X, tr.Y);
            Rlgl.TexCoord2f(u1, tBottom); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(u0, tBottom); Rlgl.Vertex2f(bl.X, bl.Y);
        }
        Rlgl.End();
        quads++;
    }

    /// <summary>
    /// An upright quad within a pixel of its texture's own size (text, icons) is moved onto whole
    /// pixels at exactly that size, so it is sampled 1:1 and stays sharp.
    /// </summary>
    private static void SnapToPixels(Texture2D texture, Rect uv, ref Vector2 tl, ref Vector2 bl, ref Vector2 br, ref Vector2 tr)
    {
        const float Epsilon = 0.01f;
        if (MathF.Abs(tl.X - bl.X) > Epsilon || MathF.Abs(tr.X - br.X) > Epsilon
            || MathF.Abs(tl.Y - tr.Y) > Epsilon || MathF.Abs(bl.Y - br.Y) > Epsilon) return;
        float width = tr.X - tl.X, height = bl.Y - tl.Y;
        float texWidth = MathF.Round(MathF.Abs(uv.Width) * texture.Width), texHeight = MathF.Round(MathF.Abs(uv.Height) * texture.Height);
        if (MathF.Abs(MathF.Abs(width) - texWidth) >= 1f || MathF.Abs(MathF.Abs(height) - texHeight) >= 1f) return;
        float x0 = MathF.Round(MathF.Min(tl.X, tr.X)), y0 = MathF.Round(MathF.Min(tl.Y, bl.Y));
        float left = width >= 0 ? x0 : x0 + texWidth, right = width >= 0 ? x0 + texWidth : x0;
        float top = height >= 0 ? y0 : y0 + texHeight, bottom = height >= 0 ? y0 + texHeight : y0;
        tl = new Vector2(left, top);
        tr = new Vector2(right, top);
        bl = new Vector2(left, bottom);
        br = new Vector2(right, bottom);
    }

    public unsafe byte[] CaptureScreen(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        // Raylib reads the back buffer bottom-up and flips it, so rows come top to bottom with alpha 255.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            var pixels = new byte[width * height * 4];
            if (image.Data != null && image.Format == PixelFormat.UncompressedR8G8B8A8)
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void ReleaseTexture(Texture2D texture)
    {
        if (texture == null) return;
        failed.Remove(texture);
        if (texture.GpuHandle is not GpuTexture gpu) return;
        texture.GpuHandle = null;
        texture.UploadedVersion = -1;
        uploaded.Remove(texture);
        if (released) return;
        // Quads still in the batch may use this texture.
        if (inFrame) Rlgl.DrawRenderBatchActive();
        foreach (var part in gpu.All)
            if (part.Id != 0) Raylib.UnloadTexture(part);
    }

    /// <summary>The window host calls this once its window (and GL context) exists.</summary>
    internal void WindowOpened()
    {
        released = false;
        maxTextureSize = 0;
        defaultTextureId = 0;
        ForgetShader();
        WarmUpMipmaps();
    }

    /// <summary>
    /// Software GL drivers build their mipmap path the first time it runs, which takes about a
    /// tenth of a second; paying that while the window opens keeps the first model's textures
    /// from stalling a frame.
    /// </summary>
    private static unsafe void WarmUpMipmaps()
    {
        var pixels = new byte[4 * 4 * 4];
        fixed (byte* p = pixels)
        {
            var texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = 4, Height = 4, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            if (texture.Id == 0) return;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.UnloadTexture(texture);
        }
    }

    /// <summary>Frees every uploaded texture and mesh and the 3D shader; the window host calls this
    /// before it closes the window. Later releases only forget their handles.</summary>
    public void ReleaseAll()
    {
        foreach (var t in uploaded.ToArray()) ReleaseTexture(t);
        CancelReads();
        ReleaseMeshesAndShader();
        released = true;
    }

    // ---- textures ----

    private unsafe uint EnsureUploaded(Texture2D texture)
    {
        var gpu = texture.GpuHandle as GpuTexture;
        // A texture sent in bands is drawn band by band (UI quads only).
        if (gpu?.Bands != null) return 0;
        if (gpu != null && texture.UploadedVersion == texture.Version)
        {
            if (gpu.Filter != texture.FilterMode) ApplyFilter(gpu, texture.FilterMode);
            if (gpu.Wrap != texture.WrapMode) ApplyWrap(gpu, texture.WrapMode);
            return gpu.Texture.Id;
        }
        if (released) return 0;
        if (gpu == null && texture.UploadedVersion == texture.Version && failed.Contains(texture)) return 0;

        int w = texture.Width, h = texture.Height;
        var pixels = texture.Pixels;
        if (pixels == null || pixels.Length < w * h * 4) return 0;
        // Quads already batched with this texture were meant to show the old pixels.
        if (gpu != null && inFrame) Rlgl.DrawRenderBatchActive();

        fixed (byte* p = pixels)
        {
            if (gpu != null && gpu.Texture.Width == w && gpu.Texture.Height == h)
            {
                Raylib.UpdateTexture(gpu.Texture, p);
                if (gpu.Texture.Mipmaps > 1) Raylib.GenTextureMipmaps(ref gpu.Texture);
            }
            else
            {
                if (gpu != null) Raylib.UnloadTexture(gpu.Texture);
                var loaded = Raylib.LoadTextureFromImage(new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                if (loaded.Id == 0)
                {
                    if (failed.Add(texture))
                        Host.Current?.Log.Warning($"Texture '{texture.Name}' ({w}x{h}) could not be uploaded (largest side {MaxTextureSize}).");
                    texture.GpuHandle = null;
                    uploaded.Remove(texture);
                    texture.UploadedVersion = texture.Version;
                    return 0;
                }
                gpu ??= new GpuTexture();
                gpu.Texture = loaded;
                ApplyWrap(gpu, texture.WrapMode);
                ApplyFilter(gpu, texture.FilterMode);
                texture.GpuHandle = gpu;
                uploaded.Add(texture);
            }
        }
        texture.BeginUpload(h);
        return gpu.Texture.Id;
    }

    /// <summary>
    /// The GPU side of a texture that goes up in bands (made on its first draw, nothing sent yet), or null
    /// for one that goes whole. Pixels changed later (<see cref="Texture2D.Apply"/>) go into the bands at once.
    /// </summary>
    private unsafe GpuTexture BandsOf(Texture2D texture)
    {
        var gpu = texture.GpuHandle as GpuTexture;
        if (gpu == null)
        {
            if (released || !texture.UploadsInBands || texture.Pixels.Length < texture.Width * texture.Height * 4) return null;
            int rows = texture.BandRows;
            gpu = new GpuTexture { Bands = new RlTexture[(texture.Height + rows - 1) / rows], BandRows = rows, Filter = texture.FilterMode, Wrap = texture.WrapMode };
            texture.GpuHandle = gpu;
            uploaded.Add(texture);
            texture.BeginUpload(0);
            return gpu;
        }
        if (gpu.Bands == null) return null;
        if (texture.UploadedVersion != texture.Version)
        {
            if (inFrame) Rlgl.DrawRenderBatchActive();
            fixed (byte* p = texture.Pixels)
                for (int band = 0; band < gpu.Bands.Length; band++)
                    if (gpu.Bands[band].Id != 0) Raylib.UpdateTexture(gpu.Bands[band], p + (long)band * gpu.BandRows * texture.Width * 4);
            texture.BeginUpload(texture.UploadedRows);
        }
        if (gpu.Filter != texture.FilterMode) ApplyFilter(gpu, texture.FilterMode);
        if (gpu.Wrap != texture.WrapMode) ApplyWrap(gpu, texture.WrapMode);
        return gpu;
    }

    /// <summary>The next band of a texture sent in bands, as a GPU texture of its own; at most one a frame.</summary>
    private unsafe void SendNextBand(Texture2D texture, GpuTexture gpu)
    {
        int rows = texture.NextBandRows(frameNumber);
        if (rows == 0) return;
        int w = texture.Width, top = texture.UploadedRows, band = top / gpu.BandRows;
        fixed (byte* p = texture.Pixels)
        {
            var loaded = Raylib.LoadTextureFromImage(new Image { Data = p + (long)top * w * 4, Width = w, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            if (loaded.Id == 0)
            {
                if (failed.Add(texture))
                    Host.Current?.Log.Warning($"Texture '{texture.Name}' band {band + 1} ({w}x{rows}) could not be uploaded.");
            }
            else
            {
                gpu.Bands[band] = loaded;
                SetSampling(ref gpu.Bands[band], gpu.Filter, gpu.Wrap);
            }
        }
        texture.BandSent(frameNumber, rows);
    }

    private void ApplyFilter(GpuTexture gpu, FilterMode mode)
    {
        if (inFrame) Rlgl.DrawRenderBatchActive();
        if (gpu.Bands == null) SetFilter(ref gpu.Texture, mode);
        else
            for (int i = 0; i < gpu.Bands.Length; i++)
                if (gpu.Bands[i].Id != 0) SetFilter(ref gpu.Bands[i], mode);
        gpu.Filter = mode;
    }

    private void ApplyWrap(GpuTexture gpu, TextureWrapMode mode)
    {
        if (inFrame) Rlgl.DrawRenderBatchActive();
        foreach (var part in gpu.All)
            if (part.Id != 0) SetWrap(part, mode);
        gpu.Wrap = mode;
    }

    private static void SetSampling(ref RlTexture texture, FilterMode filter, TextureWrapMode wrap)
    {
        SetFilter(ref texture, filter);
        SetWrap(texture, wrap);
    }

    private static void SetFilter(ref RlTexture texture, FilterMode mode)
    {
        // Mipmaps are made the first time a texture is sampled trilinearly, and kept after that.
        if (mode == FilterMode.Trilinear && texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, mode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when texture.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
    }

    private static void SetWrap(RlTexture texture, TextureWrapMode mode) =>
        Raylib.SetTextureWrap(texture, mode switch
        {
            TextureWrapMode.Repeat => TextureWrap.Repeat,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Clamp,
        });

    // ---- helpers ----

    private static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);

    private static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern unsafe void GlGetIntegerv(int name, int* data);

    private static unsafe int QueryMaxTextureSize()
    {
        try
        {
            int value = 0;
            GlGetIntegerv(GlMaxTextureSize, &value);
            return value > 0 ? value : FallbackMaxTextureSize;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return FallbackMaxTextureSize;
        }
    }
}
