using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine;

/// <summary>
/// A PNG or JPEG decoded to RGBA (straight alpha, rows top to bottom) in horizontal bands and, when
/// a side exceeds a limit, scaled down to fit it with its aspect kept. A large picture can so reach
/// the GPU one band at a time while the rest is still decoding: <see cref="DecodeAsync"/> decodes on a
/// worker and hands each band to the main thread as soon as it is ready.
/// </summary>
public sealed class FittedImage
{
    /// <summary>One band of whole rows: rows <see cref="Top"/> to <see cref="Top"/> + <see cref="Rows"/> − 1.</summary>
    public sealed record Band(int Index, int Top, int Rows, byte[] Rgba);

    // Band buffers handed back once their textures are gone, for the next picture's bands of the same
    // size: a large picture opened again then decodes into the buffers of the last one instead of
    // allocating its tens of megabytes anew, which brings on full collections while it decodes. At
    // most one 8192x4096 picture's worth is kept.
    private const long MAX_KEPT_BAND_BYTES = 128L << 20;
    private static readonly List<byte[]> KeptBands = new();
    private static long keptBandBytes;

    private Band[] bands;

    public int Width { get; private init; }
    public int Height { get; private init; }

    /// <summary>The size stored in the file, before any scaling.</summary>
    public int SourceWidth { get; private init; }
    public int SourceHeight { get; private init; }

    public bool WasScaled => Width != SourceWidth || Height != SourceHeight;

    /// <summary>How many bands the picture comes in, top to bottom.</summary>
    public int BandCount => bands.Length;

    /// <summary>The band, or null while it is still being decoded.</summary>
    public Band GetBand(int index) => Volatile.Read(ref bands[index]);

    /// <summary>The first row of band <paramref name="index"/> (the picture's height for the band past the last).</summary>
    public int BandTop(int index) => (int)((long)Height * index / bands.Length);

    /// <summary>
    /// Decodes the whole picture. Null when the bytes are not a whole PNG or JPEG image. Bands hold at
    /// most <paramref name="maxBandBytes"/> of pixels each (one band when it all fits). Safe on any thread.
    /// </summary>
    public static FittedImage Decode(byte[] bytes, int maxSize, int maxBandBytes = int.MaxValue) =>
        Decode(bytes, maxSize, maxBandBytes, null);

    private static FittedImage Decode(byte[] bytes, int maxSize, int maxBandBytes, Action<FittedImage, int> bandDone)
    {
        maxSize = Math.Max(1, maxSize);
        if (bytes == null || bytes.Length == 0) return null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg)) return null;
            var size = codec.Info;
            if (size.Width <= 0 || size.Height <= 0 || size.Width > ImageCodec.MaxDecodeSize || size.Height > ImageCodec.MaxDecodeSize) return null;
            bool fits = size.Width <= maxSize && size.Height <= maxSize && (long)size.Width * size.Height <= ImageCodec.MaxPixels;
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            if (fits && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown && codec.StartScanlineDecode(info) == SKCodecResult.Success)
                return DecodeRows(codec, size.Width, size.Height, maxBandBytes, bandDone);
            return DecodeWhole(bytes, size.Width, size.Height, maxSize, maxBandBytes, bandDone);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            return null;
        }
    }

    private static FittedImage Create(int width, int height, int sourceWidth, int sourceHeight, int maxBandBytes)
    {
        long bytes = (long)width * height * 4;
        int count = (int)Math.Clamp((bytes + Math.Max(1, maxBandBytes) - 1) / Math.Max(1, maxBandBytes), 1, height);
        return new FittedImage { Width = width, Height = height, SourceWidth = sourceWidth, SourceHeight = sourceHeight, bands = new Band[count] };
    }

    /// <summary>Top to bottom, band by band, straight from the codec: no whole-picture buffer.</summary>
    private static FittedImage DecodeRows(SKCodec codec, int width, int height, int maxBandBytes, Action<FittedImage, int> bandDone)
    {
        var image = Create(width, height, width, height, maxBandBytes);
        for (int i = 0; i < image.BandCount; i++)
        {
            int top = image.BandTop(i), rows = image.BandTop(i + 1) - top;
            var rgba = RentBandBuffer(width * rows * 4);
            var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
            int got;
            try
            {
                got = codec.GetScanlines(handle.AddrOfPinnedObject(), rows, width * 4);
            }
            finally
            {
                handle.Free();
            }
            if (got != rows) return null;
            image.Finish(i, new Band(i, top, rows, rgba), bandDone);
        }
        return image;
    }

    /// <summary>The whole picture at once (needed to scale it, or for an interlaced PNG), then cut into bands.</summary>
    private static FittedImage DecodeWhole(byte[] bytes, int width, int height, int maxSize, int maxBandBytes, Action<FittedImage, int> bandDone)
    {
        if (!ImageCodec.TryDecode(bytes, out int w, out int h, out var rgba, maxSize)) return null;
        var image = Create(w, h, width, height, maxBandBytes);
        for (int i = 0; i < image.BandCount; i++)
        {
            int top = image.BandTop(i), rows = image.BandTop(i + 1) - top;
            var band = rgba;
            if (image.BandCount > 1)
            {
                band = RentBandBuffer(rows * w * 4);
                rgba.AsSpan(top * w * 4, band.Length).CopyTo(band);
            }
            image.Finish(i, new Band(i, top, rows, band), bandDone);
        }
        return image;
    }

    /// <summary>
    /// Hands a band's pixels back for a later picture's band of the same size, once nothing reads
    /// them any more (the texture made from the band destroyed). Safe on any thread.
    /// </summary>
    public static void ReturnBandBuffer(byte[] rgba)
    {
        if (rgba == null || rgba.Length == 0) return;
        lock (KeptBands)
        {
            if (keptBandBytes + rgba.Length > MAX_KEPT_BAND_BYTES || KeptBands.Exists(kept => ReferenceEquals(kept, rgba))) return;
            KeptBands.Add(rgba);
            keptBandBytes += rgba.Length;
        }
    }

    /// <summary>A kept buffer of exactly <paramref name="length"/> bytes (its old pixels still in it), else a new one.</summary>
    private static byte[] RentBandBuffer(int length)
    {
        lock (KeptBands)
        {
            int at = KeptBands.FindIndex(kept => kept.Length == length);
            if (at >= 0)
            {
                var kept = KeptBands[at];
                KeptBands.RemoveAt(at);
                keptBandBytes -= length;
                return kept;
            }
        }
        return new byte[length];
    }

    private void Finish(int index, Band band, Action<FittedImage, int> bandDone)
    {
        Volatile.Write(ref bands[index], band);
        bandDone?.Invoke(this, index);
    }

    /// <summary>A new texture holding one band; on the main thread.</summary>
    public Texture2D BandTexture(int index, Host host = null)
    {
        var band = GetBand(index);
        return new Texture2D(Width, band.Rows, band.Rgba, host);
    }

    /// <summary>
    /// Decodes (and scales) on a worker. On the main thread, through the host's dispatcher and in
    /// this order: <paramref name="onBand"/> for each band as soon as it is decoded (top to bottom),
    /// then <paramref name="onDone"/> with the image, or with null for bytes that are not a whole
    /// image (possibly after some bands). Call on the main thread.
    /// </summary>
    public static void DecodeAsync(byte[] bytes, int maxSize, int maxBandBytes, Action<FittedImage, int> onBand, Action<FittedImage> onDone, Host host = null)
    {
        var dispatcher = MainThreadDispatcher.Get(host);
        Task.Run(() =>
        {
            var image = Decode(bytes, maxSize, maxBandBytes, (decoded, index) => dispatcher.Enqueue(() => onBand(decoded, index)));
            dispatcher.Enqueue(() => onDone(image));
        });
    }
}
