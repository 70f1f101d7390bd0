using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine;

/// <summary>PNG and JPEG to and from RGBA pixels (straight alpha, rows top to bottom). Safe on any thread.</summary>
public static class ImageCodec
{
    /// <summary>A picture whose header claims a longer side than this is refused unread.</summary>
    public const int MaxDecodeSize = 16384;

    /// <summary>
    /// The most pixels a decoded picture has (an 8192x4096 panorama, 128 MiB of RGBA); a larger JPEG comes
    /// scaled down to fit, aspect kept, without ever holding its full size in memory.
    /// </summary>
    public const long MaxPixels = 8192L * 4096;

    /// <summary>Decodes that run at once; more wait, so a burst of large pictures cannot pile up their pixels.</summary>
    public static readonly int MaxParallelDecodes = Math.Clamp(Environment.ProcessorCount / 2, 2, 4);

    private static readonly SemaphoreSlim DecodeSlots = new(MaxParallelDecodes);
    private static int decodesInFlight, peakDecodesInFlight;

    /// <summary>The most decodes seen running at once since the process started; for tests.</summary>
    public static int PeakDecodesInFlight => Volatile.Read(ref peakDecodesInFlight);

    /// <summary>The most pixels a decode holds before resampling to the fitted size: a quarter over the limit.</summary>
    private static long DecodeBufferPixels(long maxPixels) => maxPixels + maxPixels / 4;

    /// <summary>RGBA pixels resampled to another size.</summary>
    private static byte[] Scale(byte[] rgba, int width, int height, int w, int h)
    {
        var from = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var to = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var result = new byte[w * h * 4];
        var source = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        var target = GCHandle.Alloc(result, GCHandleType.Pinned);
        try
        {
            using var src = new SKPixmap(from, source.AddrOfPinnedObject());
            using var dst = new SKPixmap(to, target.AddrOfPinnedObject());
            // Mipmapped sampling averages the pixels a target pixel covers, so thin lines do not break up.
            src.ScalePixels(dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        finally
        {
            source.Free();
            target.Free();
        }
        return result;
    }

    /// <summary>
    /// The size a picture of <paramref name="width"/> x <paramref name="height"/> decodes to: within
    /// <paramref name="maxSize"/> on either side and <paramref name="maxPixels"/> in all, aspect kept.
    /// </summary>
    public static (int width, int height) FittedSize(int width, int height, int maxSize = MaxDecodeSize, long maxPixels = MaxPixels)
    {
        double fit = Math.Min(1.0, Math.Max(1, maxSize) / (double)Math.Max(width, height));
        fit = Math.Min(fit, Math.Sqrt(Math.Max(1, maxPixels) / ((double)width * height)));
        if (fit >= 1.0) return (width, height);
        int w = Math.Max(1, (int)Math.Round(width * fit)), h = Math.Max(1, (int)Math.Round(height * fit));
        // Rounding up may pass the pixel limit by a row or column.
        if ((long)w * h > maxPixels)
        {
            w = Math.Max(1, (int)(width * fit));
            h = Math.Max(1, (int)(height * fit));
        }
        return (w, h);
    }

    /// <summary>
    /// False when the bytes are not a whole PNG or JPEG image, or claim a side over <see cref="MaxDecodeSize"/>.
    /// The size comes from the header before anything is decoded: a picture beyond <paramref name="maxSize"/>
    /// on a side or <paramref name="maxPixels"/> in all comes scaled down to fit them (<see cref="FittedSize"/>).
    /// A JPEG is then decoded at the codec's nearest smaller scale straight away, so its full-size pixels are
    /// never held; a PNG, which the codec decodes only whole, is refused when its own size is over a quarter more than
    /// <paramref name="maxPixels"/>. At most <see cref="MaxParallelDecodes"/> run at once.
    /// </summary>
    public static bool TryDecode(byte[] bytes, out int width, out int height, out byte[] rgba, int maxSize = MaxDecodeSize, long maxPixels = MaxPixels)
    {
        int w = 0, h = 0;
        byte[] pixels = null;
        bool decoded = WithCodec(bytes, codec =>
        {
            var source = codec.Info;
            (w, h) = FittedSize(source.Width, source.Height, maxSize, maxPixels);
            pixels = DecodeNear(codec, source.Width, source.Height, w, h, maxPixels, out int decodedWidth, out int decodedHeight);
            if (pixels == null) return false;
            if (decodedWidth != w || decodedHeight != h) pixels = Scale(pixels, decodedWidth, decodedHeight, w, h);
            return true;
        });
        width = decoded ? w : 0;
        height = decoded ? h : 0;
        rgba = decoded ? pixels : null;
        return decoded;
    }

    /// <summary>
    /// The size a PNG or JPEG decodes to with <see cref="TryDecode"/> and the same limits, read from its
    /// header alone; false when the bytes are no such picture or it would be refused by its size.
    /// </summary>
    public static bool TryReadFittedSize(byte[] bytes, out int width, out int height, int maxSize = MaxDecodeSize, long maxPixels = MaxPixels)
    {
        width = height = 0;
        try
        {
            using var data = SKData.CreateCopy(bytes ?? []);
            using var codec = SKCodec.Create(data);
            if (!IsAcceptable(codec)) return false;
            var source = codec.Info;
            (width, height) = FittedSize(source.Width, source.Height, maxSize, maxPixels);
            // A codec without smaller scales (PNG) must decode the whole picture, which the limit may forbid.
            return (long)source.Width * source.Height <= DecodeBufferPixels(maxPixels) || codec.GetScaledDimensions(0.875f).Width < source.Width;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Decodes into <paramref name="target"/> (RGBA of <paramref name="width"/> x <paramref name="height"/>,
    /// the size <see cref="TryReadFittedSize"/> gave), top to bottom: a picture decoded at its own size comes
    /// <paramref name="bandRows"/> rows at a time, each band announced through <paramref name="rowsDone"/>
    /// (the rows finished so far) as soon as it is there; a scaled one is announced whole at the end. False
    /// when the bytes do not decode whole; the rows announced stay as they are. Safe on any thread.
    /// </summary>
    public static bool TryDecodeInto(byte[] bytes, byte[] target, int width, int height, int bandRows, Action<int> rowsDone,
        int maxSize = MaxDecodeSize, long maxPixels = MaxPixels)
    {
        if (target == null || target.Length != (long)width * height * 4) return false;
        return WithCodec(bytes, codec =>
        {
            var source = codec.Info;
            if (FittedSize(source.Width, source.Height, maxSize, maxPixels) != (width, height)) return false;
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            bool ownSize = (width, height) == (source.Width, source.Height);
            if (ownSize && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown && codec.StartScanlineDecode(info) == SKCodecResult.Success)
            {
                var handle = GCHandle.Alloc(target, GCHandleType.Pinned);
                try
                {
                    for (int top = 0; top < height; top += bandRows)
                    {
                        int rows = Math.Min(Math.Max(1, bandRows), height - top);
                        if (codec.GetScanlines(handle.AddrOfPinnedObject() + (nint)((long)top * width * 4), rows, width * 4) != rows) return false;
                        rowsDone(top + rows);
                    }
                }
                finally
                {
                    handle.Free();
                }
                return true;
            }
            var pixels = DecodeNear(codec, source.Width, source.Height, width, height, maxPixels, out int decodedWidth, out int decodedHeight);
            if (pixels == null) return false;
            if (decodedWidth != width || decodedHeight != height) pixels = Scale(pixels, decodedWidth, decodedHeight, width, height);
            pixels.CopyTo(target, 0);
            rowsDone(height);
            return true;
        });
    }

    private static bool IsAcceptable(SKCodec codec)
    {
        if (codec == null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg)) return false;
        var source = codec.Info;
        return source.Width > 0 && source.Height > 0 && source.Width <= MaxDecodeSize && source.Height <= MaxDecodeSize;
    }

    /// <summary>Runs a decode in one of the decode slots with the bytes' codec, when they are an acceptable picture.</summary>
    private static bool WithCodec(byte[] bytes, Func<SKCodec, bool> decode)
    {
        if (bytes == null || bytes.Length == 0) return false;
        DecodeSlots.Wait();
        int running = Interlocked.Increment(ref decodesInFlight);
        for (int peak = Volatile.Read(ref peakDecodesInFlight); running > peak; peak = Volatile.Read(ref peakDecodesInFlight))
            if (Interlocked.CompareExchange(ref peakDecodesInFlight, running, peak) == peak) break;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            return IsAcceptable(codec) && decode(codec);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            return false;
        }
        finally
        {
            Interlocked.Decrement(ref decodesInFlight);
            DecodeSlots.Release();
        }
    }

    /// <summary>
    /// The picture decoded at its own size when that is the target, else at the smallest size the codec
    /// reaches that is not below the target (a JPEG eighths step). Null when the bytes do not decode whole,
    /// or when that size holds more than <paramref name="maxPixels"/>.
    /// </summary>
    private static byte[] DecodeNear(SKCodec codec, int sourceWidth, int sourceHeight, int w, int h, long maxPixels, out int width, out int height)
    {
        var size = new SKSizeI(sourceWidth, sourceHeight);
        if (w != sourceWidth || h != sourceHeight)
        {
            // The codec's own scales come in eighths (JPEG); PNG has only its own size.
            float fit = Math.Max(w / (float)sourceWidth, h / (float)sourceHeight);
            var scaled = codec.GetScaledDimensions(MathF.Ceiling(fit * 8f) / 8f);
            if (scaled.Width >= w && scaled.Height >= h && scaled.Width > 0 && scaled.Height > 0) size = scaled;
            // The step above the fit may pass the limit a little before it is resampled; by more, the step
            // below is taken and resampled up.
            if ((long)size.Width * size.Height > DecodeBufferPixels(maxPixels))
            {
                var below = codec.GetScaledDimensions(MathF.Floor(fit * 8f) / 8f);
                if (below.Width > 0 && below.Height > 0 && below.Width < size.Width) size = below;
            }
        }
        width = height = 0;
        // A codec without smaller scales (PNG) would have to hold the whole picture first: beyond the bound, refused.
        if ((long)size.Width * size.Height > DecodeBufferPixels(maxPixels)) return null;
        width = size.Width;
        height = size.Height;
        // Straight (unpremultiplied) RGBA from the codec: no premultiplication round trip.
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[(long)size.Width * size.Height * 4];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            return codec.GetPixels(info, handle.AddrOfPinnedObject()) == SKCodecResult.Success ? pixels : null;
        }
        finally
        {
            handle.Free();
        }
    }

    public static byte[] EncodePng(int width, int height, byte[] rgba) => Encode(width, height, rgba, SKEncodedImageFormat.Png, 100);

    /// <summary>JPEG at the given quality (1..100); alpha is dropped.</summary>
    public static byte[] EncodeJpeg(int width, int height, byte[] rgba, int quality) => Encode(width, height, rgba, SKEncodedImageFormat.Jpeg, quality);

    private static byte[] Encode(int width, int height, byte[] rgba, SKEncodedImageFormat format, int quality)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        Marshal.Copy(rgba, 0, bitmap.GetPixels(), width * height * 4);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }
}
