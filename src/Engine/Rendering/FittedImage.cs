using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine;

/// <summary>
/// A PNG or JPEG decoded to RGBA (straight alpha, rows top to bottom) and, when a side exceeds a
/// limit, scaled down to fit it with its aspect kept; optionally cut into side-by-side column tiles,
/// so a very large picture can reach the GPU one tile per frame. Decoding happens off the main
/// thread with <see cref="DecodeAsync"/>; textures are made on the main thread.
/// </summary>
public sealed class FittedImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }

    /// <summary>The tiles from left to right, each the full height: one tile when the picture was not cut.</summary>
    public IReadOnlyList<(int Width, byte[] Rgba)> Tiles { get; private set; }

    /// <summary>The size stored in the file, before any scaling.</summary>
    public int SourceWidth { get; private init; }
    public int SourceHeight { get; private init; }

    public bool WasScaled => Width != SourceWidth || Height != SourceHeight;

    /// <summary>
    /// Null when the bytes are not a whole PNG or JPEG image. A picture wider than
    /// <paramref name="maxTileWidth"/> is cut into the fewest column tiles of (nearly) equal width
    /// that are no wider. Safe on any thread.
    /// </summary>
    public static FittedImage Decode(byte[] bytes, int maxSize, int maxTileWidth = int.MaxValue)
    {
        maxSize = Math.Max(1, maxSize);
        if (!ImageCodec.TryDecode(bytes, out int width, out int height, out var rgba)) return null;
        int w = width, h = height;
        if (width > maxSize || height > maxSize)
        {
            float scale = (float)maxSize / Math.Max(width, height);
            w = Math.Clamp((int)MathF.Round(width * scale), 1, maxSize);
            h = Math.Clamp((int)MathF.Round(height * scale), 1, maxSize);
            rgba = Scale(rgba, width, height, w, h);
        }
        return new FittedImage { Width = w, Height = h, SourceWidth = width, SourceHeight = height, Tiles = Cut(rgba, w, h, TileCount(w, maxTileWidth)) };
    }

    private static int TileCount(int width, int maxTileWidth)
    {
        maxTileWidth = Math.Max(1, maxTileWidth);
        return width <= maxTileWidth ? 1 : (int)Math.Ceiling((double)width / maxTileWidth);
    }

    private static (int, byte[])[] Cut(byte[] rgba, int width, int height, int tiles)
    {
        if (tiles == 1) return [(width, rgba)];
        var result = new (int, byte[])[tiles];
        for (int t = 0; t < tiles; t++)
        {
            int x0 = width * t / tiles, x1 = width * (t + 1) / tiles, w = x1 - x0;
            var tile = new byte[w * height * 4];
            for (int y = 0; y < height; y++)
                Buffer.BlockCopy(rgba, (y * width + x0) * 4, tile, y * w * 4, w * 4);
            result[t] = (w, tile);
        }
        return result;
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

    /// <summary>One new texture per tile, left to right; on the main thread.</summary>
    public Texture2D[] ToTextures(Host host = null) => Tiles.Select(t => new Texture2D(t.Width, Height, t.Rgba, host)).ToArray();

    /// <summary>
    /// Decodes (and scales) on a worker and hands the image, or null for bytes that are not an
    /// image, to <paramref name="callback"/> on the main thread through the host's dispatcher, in
    /// the dispatcher's queue order. Call on the main thread.
    /// </summary>
    public static void DecodeAsync(byte[] bytes, int maxSize, int maxTileWidth, Action<FittedImage> callback, Host host = null)
    {
        var dispatcher = MainThreadDispatcher.Get(host);
        Task.Run(() =>
        {
            FittedImage image = null;
            try
            {
                image = Decode(bytes, maxSize, maxTileWidth);
            }
            catch (OutOfMemoryException)
            {
                // Left null: the caller logs a picture that could not be read.
            }
            dispatcher.Enqueue(() => callback(image));
        });
    }
}
