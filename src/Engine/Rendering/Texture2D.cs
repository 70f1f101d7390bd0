using Engine.Rendering;
using SkiaSharp;

namespace Engine;

/// <summary>Sampling: nearest pixel, bilinear, or trilinear (bilinear between mipmap levels, made on upload).</summary>
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>What texture coordinates outside 0..1 sample: the edge pixels, the image repeated, or repeated mirrored.</summary>
public enum TextureWrapMode { Clamp, Repeat, Mirror }

/// <summary>
/// A picture of RGBA pixels (rows top to bottom, straight alpha). The render backend uploads it
/// on first use and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[] pixels;

    public Texture2D(int width, int height, byte[] rgba = null, Host host = null) : base(Host.RequireCurrent(host))
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        pixels = rgba ?? new byte[Width * Height * 4];
        if (pixels.Length != Width * Height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
        Host.Textures.Track(this);
    }

    /// <summary>The colour side of a render texture: no CPU pixels, the backend draws it from the GPU.</summary>
    internal Texture2D(RenderTexture target) : base(target.Host)
    {
        RenderTarget = target;
        Width = target.Width;
        Height = target.Height;
        pixels = [];
        Name = target.Name;
        Host.Textures.Track(this);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The render texture whose picture this is, or null for a texture of CPU pixels.</summary>
    public RenderTexture RenderTarget { get; }

    public string Name { get; set; } = "";
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Clamped by default, so bilinear edges do not bleed in from the opposite side; models usually repeat.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    internal object GpuHandle;
    internal int UploadedVersion = -1;

    /// <summary>
    /// The most bytes of pixels the renderer sends in one frame when the texture first goes to the GPU;
    /// 0 sends it whole. A large picture so arrives in bands of rows over several frames, each band its own
    /// GPU texture (a GPU texture's storage is costly to make all at once), instead of stalling the frame
    /// that first draws it. For pictures drawn as UI quads; set before the first draw.
    /// </summary>
    public int UploadBandBytes { get; set; }

    /// <summary>Rows on the GPU so far, top first; the renderer counts them.</summary>
    public int UploadedRows { get; private set; }

    // Rows whose pixels are final, top first: all of them, except while a worker still decodes into the texture.
    private int availableRows = int.MaxValue;

    /// <summary>Rows whose pixels are there to upload (fewer than <see cref="Height"/> while a decode still fills them).</summary>
    public int AvailableRows => Math.Min(Height, Volatile.Read(ref availableRows));

    /// <summary>The current pixels are all on the GPU (a render texture always is).</summary>
    public bool IsUploaded => RenderTarget != null || (UploadedVersion == Version && UploadedRows >= Height);

    private long uploadBandFrame = -1;

    /// <summary>True when the first upload goes in bands rather than whole (always while rows are still being decoded).</summary>
    internal bool UploadsInBands => (UploadBandBytes > 0 && (long)Width * Height * 4 > UploadBandBytes) || AvailableRows < Height;

    /// <summary>Starts counting the rows of a new upload.</summary>
    internal void BeginUpload(int rows)
    {
        UploadedRows = Math.Min(rows, Height);
        UploadedVersion = Version;
        uploadBandFrame = -1;
    }

    /// <summary>The rows of the next band to send in frame <paramref name="frame"/>: none when the upload is whole or this frame sent one.</summary>
    internal int NextBandRows(long frame)
    {
        if (UploadedRows >= Height || uploadBandFrame == frame) return 0;
        int rows = Math.Min(BandRows, Height - UploadedRows);
        // A band goes once all its rows are decoded.
        return AvailableRows - UploadedRows >= rows ? rows : 0;
    }

    /// <summary>Rows of one upload band.</summary>
    internal int BandRows => UploadBandBytes > 0 ? Math.Max(1, UploadBandBytes / (Width * 4)) : Height;

    internal void BandSent(long frame, int rows)
    {
        UploadedRows = Math.Min(Height, UploadedRows + rows);
        uploadBandFrame = frame;
    }

    internal void MatchTarget()
    {
        Width = RenderTarget.Width;
        Height = RenderTarget.Height;
    }

    /// <summary>The CPU pixels (RGBA, rows top to bottom; empty for a render texture). Changes show after <see cref="Apply"/>.</summary>
    public byte[] Pixels => pixels;

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
        pixels = rgba;
        availableRows = int.MaxValue;
    }

    public void Resize(int width, int height, byte[] rgba)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        pixels = rgba ?? new byte[Width * Height * 4];
        availableRows = int.MaxValue;
        Version++;
    }

    public void Apply() => Version++;

    public static Texture2D Solid(int width, int height, Color color, Host host = null)
    {
        var (r, g, b, a) = color.ToBytes();
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture2D(width, height, px, host);
    }

    /// <summary>
    /// Replaces the size and pixels with a PNG or JPEG image (RGBA, straight alpha, rows top to bottom).
    /// Returns false, leaving the texture as it was, when the bytes are not a whole PNG or JPEG image.
    /// </summary>
    public bool LoadImage(byte[] bytes)
    {
        if (!ImageCodec.TryDecode(bytes, out int width, out int height, out var rgba)) return false;
        Resize(width, height, rgba);
        return true;
    }

    /// <summary>
    /// A new texture of the picture's decoded size (<see cref="ImageCodec.TryReadFittedSize"/>) at once, whose
    /// rows a worker decodes top to bottom while the renderer sends them to the GPU as they come, at most
    /// <paramref name="bandBytes"/> a frame: a large picture then neither waits for its whole decode nor
    /// stalls the frame that first draws it. 2x2 when the bytes are no picture; rows a failed decode did not
    /// reach stay clear. <see cref="IsUploaded"/> tells when it is all on the GPU. Call on the main thread.
    /// </summary>
    public static Texture2D DecodeInBands(byte[] bytes, int bandBytes, int maxSize = ImageCodec.MaxDecodeSize, Host host = null)
    {
        if (!ImageCodec.TryReadFittedSize(bytes, out int width, out int height, maxSize)) return new Texture2D(2, 2, null, host);
        // Every row is written by the decode (or stays hidden until it ends), so the buffer need not be cleared first.
        var texture = new Texture2D(width, height, GC.AllocateUninitializedArray<byte>(width * height * 4), host) { UploadBandBytes = bandBytes };
        texture.availableRows = 0;
        int bandRows = Math.Max(1, bandBytes / (width * 4));
        var pixels = texture.pixels;
        // A thread of its own: the picture is on screen soon, whatever else keeps the pool busy.
        new Thread(() =>
        {
            if (!ImageCodec.TryDecodeInto(bytes, pixels, width, height, bandRows, rows => Volatile.Write(ref texture.availableRows, rows), maxSize))
            {
                int decoded = texture.AvailableRows;
                pixels.AsSpan(decoded * width * 4).Clear();
                Volatile.Write(ref texture.availableRows, int.MaxValue);
            }
        }) { IsBackground = true, Name = "Picture decode" }.Start();
        return texture;
    }

    /// <summary>A new texture holding the PNG or JPEG image, or false (and no texture) when the bytes are not one.</summary>
    public static bool TryDecode(byte[] bytes, out Texture2D texture, Host host = null)
    {
        texture = null;
        if (!ImageCodec.TryDecode(bytes, out int width, out int height, out var rgba)) return false;
        texture = new Texture2D(width, height, rgba, host);
        return true;
    }

    /// <summary>Encodes the pixels as PNG.</summary>
    public byte[] EncodeToPng() => ImageCodec.EncodePng(Width, Height, pixels);

    /// <summary>Encodes the pixels as JPEG at the given quality (1..100); alpha is dropped.</summary>
    public byte[] EncodeToJpg(int quality = 75) => ImageCodec.EncodeJpeg(Width, Height, pixels, quality);

    internal override void Released() => Host.Textures.Release(this);
}

/// <summary>The textures of one host: built-in plain textures and release of destroyed ones.</summary>
public sealed class TextureStore
{
    private readonly Host host;
    private readonly HashSet<Texture2D> live = new();
    private Texture2D white, black;

    internal TextureStore(Host host) => this.host = host;

    /// <summary>The built-in plain white texture (4x4); never destroy it.</summary>
    public Texture2D White => white ??= Texture2D.Solid(4, 4, Color.White, host);

    /// <summary>The built-in plain black texture (4x4); never destroy it.</summary>
    public Texture2D Black => black ??= Texture2D.Solid(4, 4, Color.Black, host);

    public int LiveCount => live.Count;

    /// <summary>The textures not destroyed yet; for diagnostics and tests.</summary>
    public IReadOnlyCollection<Texture2D> Live => live;

    internal void Track(Texture2D t) => live.Add(t);

    internal void Release(Texture2D t)
    {
        live.Remove(t);
        host.Renderer.ReleaseTexture(t);
    }

    internal void ReleaseDestroyed() => live.RemoveWhere(t => t.IsDestroyed);

    internal void ReleaseAll()
    {
        foreach (var t in live.ToArray()) host.Renderer.ReleaseTexture(t);
        live.Clear();
    }
}
