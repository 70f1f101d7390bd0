using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine;

/// <summary>PNG and JPEG to and from RGBA pixels (straight alpha, rows top to bottom). Safe on any thread.</summary>
public static class ImageCodec
{
    /// <summary>Largest width or height a decoded image may have.</summary>
    public const int MaxDecodeSize = 16384;

    /// <summary>False when the bytes are not a whole PNG or JPEG image within the size limit.</summary>
    public static bool TryDecode(byte[] bytes, out int width, out int height, out byte[] rgba)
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
            var size = codec.Info;
            if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxDecodeSize || size.Height > MaxDecodeSize) return false;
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
