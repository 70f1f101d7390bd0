/*
 * Converts between 8-bit sRGB bitmaps and linear-light float images, so that averaging and
 * filtering add up light rather than encoded values. Pixels enter through FloatImage.FromBitmap,
 * are resampled by Downsample, Resize or the Sample methods, and leave through ToBitmap, after
 * which Encode turns them into JPEG or PNG bytes. The Srgb tables serve both directions and are
 * filled once, when that class is initialised. A FloatImage builds its mip chain on first demand
 * and keeps it, so its pixels must be final before Level, LevelCount or a wide SampleFiltered is
 * called.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quillon.DevServer.Generator;

/// <summary>sRGB transfer, by tables: the renderers work in linear light.</summary>
internal static class Srgb
{
    static readonly float[] ToLinearTable = BuildToLinear();
    static readonly byte[] FromLinearTable = BuildFromLinear();
    const int FromLinearSize = 8192;

    static float[] BuildToLinear()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            // The sRGB curve has a straight piece near black and a power law above it. Code 10
            // gives c = 0.039 and takes the straight piece; code 11 gives 0.043 and takes the
            // power.
            t[i] = (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
        }
        return t;
    }

    static byte[] BuildFromLinear()
    {
        // The extra entry is for l = 1 exactly. FromLinear rounds to the nearest index, so an
        // input just below 1 can also land on 8192.
        var t = new byte[FromLinearSize + 1];
        for (int i = 0; i <= FromLinearSize; i++)
        {
            double l = i / (double)FromLinearSize;
            double c = l <= 0.0031308 ? l * 12.92 : 1.055 * Math.Pow(l, 1 / 2.4) - 0.055;
            t[i] = (byte)Math.Clamp((int)Math.Round(c * 255), 0, 255);
        }
        return t;
    }

    public static float ToLinear(byte c) => ToLinearTable[c];

    public static byte FromLinear(float l)
    {
        // Written as a negated test so that NaN, for which each comparison is false, gives 0 here
        // instead of reaching the table index.
        if (!(l > 0)) return 0;
        if (l >= 1) return 255;
        return FromLinearTable[(int)(l * FromLinearSize + 0.5f)];
    }

    public static Vector3 Color(SKColor c) => new(ToLinear(c.Red), ToLinear(c.Green), ToLinear(c.Blue));

    public static Vector3 Hex(string hex) => Color(SKColor.Parse(hex));

    public static SKColor ToSk(Vector3 linear, byte alpha = 255) =>
        new(FromLinear(linear.X), FromLinear(linear.Y), FromLinear(linear.Z), alpha);
}

/// <summary>Linear-light RGBA, premultiplied, with a mip chain for filtered look-ups.</summary>
internal sealed class FloatImage
{
    public readonly int Width, Height;
    public readonly Vector4[] Pixels;
    /// <summary>
    /// Holds level 1 onwards, from half size down to 1 x 1. Level 0 is the image itself and is not
    /// stored here.
    /// </summary>
    FloatImage[] mips;

    public FloatImage(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Vector4[width * height];
    }

    /// <summary>
    /// Rows are stored one after another, so x must stay below Width: x = Width would address the
    /// start of the next row.
    /// </summary>
    public Vector4 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public static FloatImage FromBitmap(SKBitmap bitmap)
    {
        // Drawing into a fresh RGBA premultiplied bitmap gives the loop below one known layout of
        // four bytes per pixel, whatever colour type the source has.
        using var premul = new SKBitmap(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(premul))
        {
            canvas.Clear(SKColors.Transparent);
            using var source = SKImage.FromBitmap(bitmap);
            canvas.DrawImage(source, 0, 0, SKSamplingOptions.Default, null);
        }
        var image = new FloatImage(bitmap.Width, bitmap.Height);
        // Copied to an array because a span cannot be captured by the lambda below.
        var bytes = premul.GetPixelSpan().ToArray();
        Parallel.For(0, image.Height, y =>
        {
            for (int i = y * image.Width, p = i * 4, end = i + image.Width; i < end; i++, p += 4)
            {
                int alpha = bytes[p + 3];
                // A new image starts as zeros, so a skipped pixel is already transparent black,
                // and the divisions by alpha below never see zero.
                if (alpha == 0) continue;
                float a = alpha / 255f;
                // Skia premultiplies the encoded values: undo that before linearising.
                float r = Srgb.ToLinear((byte)Math.Min(255, bytes[p] * 255 / alpha));
                // Integer division truncates: a stored 64 at alpha 128 gives 64 * 255 / 128 = 127.
                // The Min stops a value larger than its alpha from wrapping round in the byte
                // cast.
                float g = Srgb.ToLinear((byte)Math.Min(255, bytes[p + 1] * 255 / alpha));
                float b = Srgb.ToLinear((byte)Math.Min(255, bytes[p + 2] * 255 / alpha));
                image.Pixels[i] = new Vector4(r * a, g * a, b * a, a);
            }
        });
        return image;
    }

    /// <summary>Area average over factor x factor blocks (for supersampled renders).</summary>
    public FloatImage Downsample(int factor)
    {
        // Returns this same instance, not a copy, so the caller then shares its pixels.
        if (factor <= 1) return this;
        // Integer division drops an incomplete last block: a width of 101 with factor 2 gives 50
        // columns, and source column 100 is not read.
        var result = new FloatImage(Width / factor, Height / factor);
        float norm = 1f / (factor * factor);
        Parallel.For(0, result.Height, y =>
        {
            for (int x = 0; x < result.Width; x++)
            {
                var sum = Vector4.Zero;
                for (int j = 0; j < factor; j++)
                    for (int i = 0; i < factor; i++)
                        sum += Pixels[(y * factor + j) * Width + x * factor + i];
                result.Pixels[y * result.Width + x] = sum * norm;
            }
        });
        return result;
    }

    /// <summary>Area-weighted resize to any size (good for shrinking).</summary>
    public FloatImage Resize(int width, int height)
    {
        var result = new FloatImage(width, height);
        float sx = (float)Width / width, sy = (float)Height / height;
        // If either side grows, a target pixel covers less than one source pixel on that axis and
        // area averaging would show blocks, so both axes use bilinear samples taken at pixel
        // centres.
        if (sx < 1 || sy < 1)
        {
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    result.Pixels[y * width + x] = Sample((x + 0.5f) / width, (y + 0.5f) / height);
            return result;
        }
        Parallel.For(0, height, y =>
        {
            float y0 = y * sy, y1 = y0 + sy;
            for (int x = 0; x < width; x++)
            {
                float x0 = x * sx, x1 = x0 + sx;
                var sum = Vector4.Zero;
                float weight = 0;
                for (int py = (int)y0; py < Math.Min(Height, (int)MathF.Ceiling(y1)); py++)
                {
                    // The weight is the part of the source row that the target row covers.
                    // Shrinking 5 rows to 2 gives sy = 2.5, so target row 0 takes rows 0, 1 and 2
                    // with weights 1, 1 and 0.5.
                    float wy = MathF.Min(py + 1, y1) - MathF.Max(py, y0);
                    for (int px = (int)x0; px < Math.Min(Width, (int)MathF.Ceiling(x1)); px++)
                    {
                        float w = wy * (MathF.Min(px + 1, x1) - MathF.Max(px, x0));
                        sum += Pixels[py * Width + px] * w;
                        weight += w;
                    }
                }
                // Dividing by the weight actually gathered keeps the brightness right where
                // rounding or the image edge trims the covered area.
                result.Pixels[y * width + x] = weight > 0 ? sum / weight : Vector4.Zero;
            }
        });
        return result;
    }

    /// <summary>An unpremultiplied sRGB bitmap; opaque when every alpha is 1.</summary>
    public SKBitmap ToBitmap(bool keepAlpha)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, keepAlpha ? SKAlphaType.Unpremul : SKAlphaType.Opaque));
        var bytes = new byte[Width * Height * 4];
        Parallel.For(0, Height, y =>
        {
            for (int x = 0, i = y * Width, p = y * Width * 4; x < Width; x++, i++, p += 4)
            {
                var c = Pixels[i];
                float a = keepAlpha ? Math.Clamp(c.W, 0, 1) : 1;
                // Undoes the premultiplication. An alpha of almost nothing yields black rather
                // than a huge quotient. Without keepAlpha the premultiplied colour is written as
                // it is, which equals laying the image over black.
                float inv = a > 1e-5f ? 1 / a : 0;
                if (!keepAlpha) inv = 1;
                bytes[p] = Srgb.FromLinear(c.X * inv);
                bytes[p + 1] = Srgb.FromLinear(c.Y * inv);
                bytes[p + 2] = Srgb.FromLinear(c.Z * inv);
                bytes[p + 3] = (byte)(a * 255 + 0.5f);
            }
        });
        // Copies one unbroken block, which relies on bitmap rows being exactly Width * 4 bytes
        // long.
        Marshal.Copy(bytes, 0, bitmap.GetPixels(), bytes.Length);
        return bitmap;
    }

    public FloatImage Level(int level)
    {
        if (level <= 0) return this;
        mips ??= BuildMips();
        // Level 1 sits at index 0, hence the minus one. A 64 x 64 image has 6 entries, so level 9
        // gives the 1 x 1 image.
        return mips[Math.Min(level, mips.Length) - 1];
    }

    public int LevelCount => 1 + (mips ??= BuildMips()).Length;

    FloatImage[] BuildMips()
    {
        var list = new List<FloatImage>();
        var current = this;
        while (current.Width > 1 || current.Height > 1)
        {
            int w = Math.Max(1, current.Width / 2), h = Math.Max(1, current.Height / 2);
            var next = new FloatImage(w, h);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Once a side is down to 1, the clamp reads its single column twice so the
                    // other side can go on halving. With an odd width such as 5, w is 2 and
                    // columns 0 to 3 are averaged.
                    int x0 = Math.Min(2 * x, current.Width - 1), x1 = Math.Min(2 * x + 1, current.Width - 1);
                    int y0 = Math.Min(2 * y, current.Height - 1), y1 = Math.Min(2 * y + 1, current.Height - 1);
                    next[x, y] = (current[x0, y0] + current[x1, y0] + current[x0, y1] + current[x1, y1]) * 0.25f;
                }
            list.Add(next);
            current = next;
        }
        return list.ToArray();
    }

    /// <summary>Bilinear, clamped; u, v in [0, 1] with v down.</summary>
    public Vector4 Sample(float u, float v)
    {
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        // Taken from x0 before that is clamped: at fx = -0.3, x0 is -1 and x1 must become 0, not
        // 1. Both then name the border texel, so the blend factor has no effect there.
        int x1 = Math.Clamp(x0 + 1, 0, Width - 1), y1 = Math.Clamp(y0 + 1, 0, Height - 1);
        x0 = Math.Clamp(x0, 0, Width - 1);
        y0 = Math.Clamp(y0, 0, Height - 1);
        var a = Vector4.Lerp(Pixels[y0 * Width + x0], Pixels[y0 * Width + x1], tx);
        var b = Vector4.Lerp(Pixels[y1 * Width + x0], Pixels[y1 * Width + x1], tx);
        return Vector4.Lerp(a, b, ty);
    }

    /// <summary>Filtered for a footprint of about <paramref name="texels"/> base-level texels per sample.</summary>
    public Vector4 SampleFiltered(float u, float v, float texels)
    {
        // Above this limit the logarithm is positive, so the cast below rounds down. A footprint
        // of 6 texels gives 2.58 and blends levels 2 and 3 with t = 0.58.
        if (texels <= 1.2f) return Sample(u, v);
        float lod = MathF.Log2(texels);
        int l0 = (int)lod;
        float t = lod - l0;
        var a = Level(l0).Sample(u, v);
        var b = Level(l0 + 1).Sample(u, v);
        return Vector4.Lerp(a, b, t);
    }
}

internal static class Encode
{
    public static byte[] Jpeg(SKBitmap bitmap, int quality = 88)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        // Copies the bytes out before the using declarations release the native data.
        return data.ToArray();
    }

    public static byte[] Png(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A high-quality resize: area-averaged in linear light.</summary>
    public static SKBitmap Resize(SKBitmap source, int width, int height)
    {
        var image = FloatImage.FromBitmap(source).Resize(width, height);
        return image.ToBitmap(source.AlphaType != SKAlphaType.Opaque);
    }
}
