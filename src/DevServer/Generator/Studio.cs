using System.Numerics;

namespace Quillon.DevServer.Generator;

/// <summary>Turns renders into pictures: tone mapping, floor shadows, studio backdrops.</summary>
internal static class Studio
{
    /// <summary>A filmic curve (ACES fit): keeps highlights from clipping flat.</summary>
    public static Vector3 ToneMap(Vector3 c)
    {
        c *= 0.8f;
        var a = c * (c * 2.51f + new Vector3(0.03f));
        var b = c * (c * 2.43f + new Vector3(0.59f)) + new Vector3(0.14f);
        return Vector3.Clamp(a / b, Vector3.Zero, Vector3.One);
    }

    static Vector4 ToneMapped(Vector4 premul)
    {
        if (premul.W <= 0) return Vector4.Zero;
        var c = ToneMap(new Vector3(premul.X, premul.Y, premul.Z) / premul.W);
        return new Vector4(c * premul.W, premul.W);
    }

    /// <summary>The object with its soft shadow on a transparent background.</summary>
    public static FloatImage Transparent(StudioShot shot, float shadowStrength = 0.45f)
    {
        var result = new FloatImage(shot.Width, shot.Height);
        for (int i = 0; i < result.Pixels.Length; i++)
        {
            var o = ToneMapped(shot.Color.Pixels[i]);
            float s = shot.Shadow[i] * shadowStrength;
            // Object over a black shadow layer.
            result.Pixels[i] = o + new Vector4(0, 0, 0, s) * (1 - o.W);
        }
        return result;
    }

    /// <summary>A seamless studio sweep: a lit wall turning into the floor, with a vignette.</summary>
    public static FloatImage Backdrop(int width, int height, Vector3 top, Vector3 bottom, uint seed)
    {
        var image = new FloatImage(width, height);
        Parallel.For(0, height, y =>
        {
            float v = (y + 0.5f) / height;
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width;
                float t = Smooth(0.35f, 0.85f, v);
                var c = Vector3.Lerp(top, bottom, t);
                float dx = u - 0.45f, dy = v - 0.42f;
                float glow = MathF.Exp(-(dx * dx * 2.2f + dy * dy * 3.0f));
                c *= 0.55f + 0.6f * glow;
                // A little grain keeps smooth gradients from banding in JPEG.
                c *= 1 + (Hash.Unit(x, y, 7, seed) - 0.5f) * 0.025f;
                image.Pixels[y * width + x] = new Vector4(c, 1);
            }
        });
        return image;
    }

    /// <summary>Object and shadow over a backdrop (opaque result).</summary>
    public static FloatImage OnBackdrop(StudioShot shot, FloatImage backdrop, float shadowStrength = 0.55f)
    {
        var result = new FloatImage(shot.Width, shot.Height);
        for (int i = 0; i < result.Pixels.Length; i++)
        {
            var b = backdrop.Pixels[i] * (1 - shot.Shadow[i] * shadowStrength);
            var o = ToneMapped(shot.Color.Pixels[i]);
            var c = o + b * (1 - o.W);
            c.W = 1;
            result.Pixels[i] = c;
        }
        return result;
    }

    /// <summary>Layers a premultiplied image over another of the same size.</summary>
    public static FloatImage Over(FloatImage top, FloatImage bottom)
    {
        var result = new FloatImage(bottom.Width, bottom.Height);
        for (int i = 0; i < result.Pixels.Length; i++)
            result.Pixels[i] = top.Pixels[i] + bottom.Pixels[i] * (1 - top.Pixels[i].W);
        return result;
    }

    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
