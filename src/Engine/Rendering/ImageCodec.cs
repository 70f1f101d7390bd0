using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine;

/// <summary>PNG and JPEG to and from RGBA pixels (straight alpha, rows top to bottom). Safe on any thread.</summary>
public static class ImageCodec
{
    /// <summary>Largest width or height a decoded image may have.</summary>
    public const int MaxDecodeSize = 16384;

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
    /// False when the bytes are not a whole PNG or JPEG image within the size limit. A picture with a
    /// side longer than <paramref name="maxSize"/> comes scaled down to fit it, aspect kept; a JPEG is
    /// then decoded at the smaller size straight away, which is faster than decoding it whole.
    /// </summary>
    public static bool TryDecode(byte[] bytes, out int width, out int height, out byte[] rgba, int maxSize = MaxDecodeSize)
    {
        width = height = 0;
        rgba = null;
        if (bytes == null || bytes.Length == 0) return false;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null) return false;
            if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg)) return false;
            var source = codec.Info;
            if (source.Width <= 0 || source.Height <= 0 || source.Width > MaxDecodeSize || source.Height > MaxDecodeSize) return false;
            var size = new SKSizeI(source.Width, source.Height);
            maxSize = Math.Max(1, maxSize);
            float fit = Math.Min(1f, (float)maxSize / Math.Max(size.Width, size.Height));
            if (fit < 1f)
            {
                // The codec's own scales come in eighths (JPEG): decode at the smallest step not below the
                // fit, then resample what is still too large.
                var scaled = codec.GetScaledDimensions(MathF.Ceiling(fit * 8f) / 8f);
                if (scaled.Width >= MathF.Floor(source.Width * fit) && scaled.Height >= MathF.Floor(source.Height * fit) && scaled.Width > 0 && scaled.Height > 0) size = scaled;
            }
            // Straight (unpremultiplied) RGBA from the codec: no premultiplication round trip.
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[size.Width * size.Height * 4];
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            SKCodecResult result;
            try
            {
                result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            }
            finally
            {
                handle.Free();
            }
            if (result != SKCodecResult.Success) return false;
            width = size.Width;
            height = size.Height;
            if (width > maxSize || height > maxSize)
            {
                // The final size comes from the stored size, so a codec step in between changes no rounding.
                int w = Math.Clamp((int)MathF.Round(source.Width * fit), 1, maxSize);
                int h = Math.Clamp((int)MathF.Round(source.Height * fit), 1, maxSize);
                pixels = Scale(pixels, width, height, w, h);
                width = w;
                height = h;
            }
            rgba = pixels;
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            return false;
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
