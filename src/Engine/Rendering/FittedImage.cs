using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine;

/// <summary>
/// A PNG or JPEG decoded to RGBA (straight alpha, rows top to bottom) and, when a side exceeds a
/// limit, scaled down to fit it with its aspect kept. Decoding happens off the main thread with
/// <see cref="DecodeAsync"/>; the texture is made on the main thread.
/// </summary>
public sealed class FittedImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public byte[] Rgba { get; private init; }

    /// <summary>The size stored in the file, before any scaling.</summary>
    public int SourceWidth { get; private init; }
    public int SourceHeight { get; private init; }

    public bool WasScaled => Width != SourceWidth || Height != SourceHeight;

    /// <summary>Null when the bytes are not a whole PNG or JPEG image. Safe on any thread.</summary>
    public static FittedImage Decode(byte[] bytes, int maxSize)
    {
        maxSize = Math.Max(1, maxSize);
        if (!ImageCodec.TryDecode(bytes, out int width, out int height, out var rgba)) return null;
        if (width <= maxSize && height <= maxSize)
            return new FittedImage { Width = width, Height = height, Rgba = rgba, SourceWidth = width, SourceHeight = height };
        float scale = (float)maxSize / Math.Max(width, height);
        int w = Math.Clamp((int)MathF.Round(width * scale), 1, maxSize), h = Math.Clamp((int)MathF.Round(height * scale), 1, maxSize);
        return new FittedImage { Width = w, Height = h, Rgba = Scale(rgba, width, height, w, h), SourceWidth = width, SourceHeight = height };
    }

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

    /// <summary>A new texture holding the pixels; on the main thread.</summary>
    public Texture2D ToTexture(Host host = null) => new(Width, Height, Rgba, host);

    /// <summary>
    /// Decodes (and scales) on a worker and hands the image, or null for bytes that are not an
    /// image, to <paramref name="callback"/> on the main thread through the host's dispatcher, in
    /// the dispatcher's queue order. Call on the main thread.
    /// </summary>
    public static void DecodeAsync(byte[] bytes, int maxSize, Action<FittedImage> callback, Host host = null)
    {
        var dispatcher = MainThreadDispatcher.Get(host);
        Task.Run(() =>
        {
            FittedImage image = null;
            try
            {
                image = Decode(bytes, maxSize);
            }
            catch (OutOfMemoryException)
            {
                // Left null: the caller logs a picture that could not be read.
            }
            dispatcher.Enqueue(() => callback(image));
        });
    }
}
