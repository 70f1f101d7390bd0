/*
 * Builds surface textures for models, each a ModelTexture that pairs float pixels with a PNG of
 * the same picture. There are two routes: Make calls a colour function per texel, and Draw hands
 * the caller a Skia canvas and flattens the result onto white. The material recipes go through
 * Make, layering noise at several scales into blend weights for a few base colours. Their
 * functions may overshoot the range 0 to 1, because Make clamps the colour, but they run on
 * several threads at once and so must not change shared state.
 */
using System.Numerics;
using SkiaSharp;

namespace Quillon.DevServer.Generator;

/// <summary>Textures for models: computed per texel, or drawn with Skia.</summary>
internal static class Tex
{
    /// <summary>f(u, v) gives a linear colour; u, v in [0, 1), v down.</summary>
    public static ModelTexture Make(string name, int width, int height, Func<float, float, Vector3> f)
    {
        var image = new FloatImage(width, height);
        // Rows run in parallel, which works because each texel is written once, by its own row. f
        // is sampled at texel centres: at width 512, u runs from about 0.001 to 0.999 and never
        // reaches 1.
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
                image.Pixels[y * width + x] = new Vector4(Vector3.Clamp(f((x + 0.5f) / width, (y + 0.5f) / height), Vector3.Zero, Vector3.One), 1);
        });
        // The float pixels are read back from the bitmap rather than taken from image, so the
        // texture used for rendering and the PNG come from the same stored values.
        using var bitmap = image.ToBitmap(false);
        return new ModelTexture(name, FloatImage.FromBitmap(bitmap), Encode.Png(bitmap));
    }

    public static ModelTexture Draw(string name, int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is disposed before the bitmap is read, so the drawing is finished by then.
        using (var canvas = new SKCanvas(bitmap))
            draw(canvas);
        using var opaque = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(opaque))
        {
            // White shows through wherever the caller left the drawing transparent, so the texture
            // ends up opaque.
            canvas.Clear(SKColors.White);
            using var image = SKImage.FromBitmap(bitmap);
            canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default, null);
        }
        return new ModelTexture(name, FloatImage.FromBitmap(opaque), Encode.Png(opaque));
    }

    /// <summary>
    /// Clamping t lets recipes pass weights that overshoot: in Patina, 0.4 + n * 0.8 gives 1.2 at n
    /// = 1 and counts as 1.
    /// </summary>
    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0, 1));

    public static Vector3 C(string hex) => Srgb.Hex(hex);

    /// <summary>Wood: rings bent by noise, with fine grain. u across, v along the grain.</summary>
    public static ModelTexture Wood(string name, string light, string dark, uint seed, float rings = 14)
    {
        var a = C(light);
        var b = C(dark);
        return Make(name, 512, 512, (u, v) =>
        {
            // The smaller factor on v stretches the noise along the grain, so the rings wander
            // slowly down the plank.
            float n = Noise.Fbm2(u * 4, v * 1.2f, seed, 4);
            // The absolute sine repeats every time its argument grows by 1, so rings is the number
            // of bands across u before the noise bends them.
            float ring = MathF.Abs(MathF.Sin((u * rings + n * 3.5f) * MathF.PI));
            float grain = Noise.Value2(u * 160, v * 6, seed + 3);
            // Where ring and grain are 0 the weight is 0.35, the darkest mix. The 0.6 power makes
            // the weight climb fast from there, which keeps the dark lines narrow.
            return Mix(b, a, 0.35f + 0.5f * MathF.Pow(ring, 0.6f) + 0.15f * grain);
        });
    }

    /// <summary>Bronze with green patina collecting in patches.</summary>
    public static ModelTexture Patina(string name, uint seed, float amount = 0.55f)
    {
        var bronze = C("#9A7040");
        var dark = C("#5A3E22");
        var green = C("#5E9C84");
        var pale = C("#8FC2A8");
        return Make(name, 512, 512, (u, v) =>
        {
            float n = Noise.Fbm2(u * 8, v * 8, seed, 5);
            float spots = Noise.Fbm2(u * 22 + 5, v * 22, seed + 9, 3);
            var metal = Mix(dark, bronze, 0.4f + n * 0.8f);
            // A larger amount lowers the threshold and so spreads the green. At 0.55 the patina
            // fades in between 0.45 and 0.70: n = 0.5 and spots = 0.5 give 0.6, and p is about
            // 0.65.
            float p = Studio.Smooth(1 - amount, 1 - amount + 0.25f, n * 0.7f + spots * 0.5f);
            return Mix(metal, Mix(green, pale, spots), p);
        });
    }

    /// <summary>Celadon: a pale green glaze with fine crackle.</summary>
    public static ModelTexture Celadon(string name, uint seed) => Make(name, 512, 512, (u, v) =>
    {
        var glaze = C("#9DBFA6");
        var deep = C("#6E9C83");
        float n = Noise.Fbm2(u * 6, v * 6, seed, 4);
        float crack = Crackle(u * 26, v * 26, seed);
        var c = Mix(deep, glaze, 0.3f + 0.7f * n);
        return c * (1 - 0.35f * crack);
    });

    /// <summary>Lines along the edges of a jittered cell pattern, 1 on a line.</summary>
    public static float Crackle(float x, float y, uint seed)
    {
        // Floor rather than a plain cast keeps negative coordinates in the right cell.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float best = 9, second = 9;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                // Each cell's point is hashed from that cell's own coordinates, so texels in
                // neighbouring cells see the same points and the lines join across cell borders.
                float px = xi + i + Hash.Unit(xi + i, yi + j, 1, seed), py = yi + j + Hash.Unit(xi + i, yi + j, 2, seed);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                // The old best must move to second before it is overwritten.
                if (d < best) { second = best; best = d; }
                else if (d < second) second = d;
            }
        // On a line the two nearest points are equally far, so the difference is 0 and the result
        // 1. It falls to 0.5 at a difference of 0.03 and to 0 from 0.06 on.
        return 1 - Studio.Smooth(0, 0.06f, second - best);
    }

    /// <summary>Fired clay, with optional bands.</summary>
    public static ModelTexture Clay(string name, string color, uint seed, Func<float, float, float> pattern = null) => Make(name, 512, 512, (u, v) =>
    {
        var baseColor = C(color);
        float n = Noise.Fbm2(u * 10, v * 10, seed, 5);
        var c = baseColor * (0.8f + 0.35f * n);
        // Fire clouds: darker smudges from the kiln.
        float smoke = Studio.Smooth(0.55f, 0.8f, Noise.Fbm2(u * 3 + 7, v * 3, seed + 5, 3));
        c *= 1 - 0.45f * smoke;
        // The pattern is a darkness, not a colour: 1 leaves 55% of the brightness, 0 changes
        // nothing.
        if (pattern != null) c *= 1 - 0.45f * pattern(u, v);
        return c;
    });

    /// <summary>Silver: bright metal with worked, darker engraved lines from a pattern.</summary>
    public static ModelTexture Silver(string name, uint seed, Func<float, float, float> engraving) => Make(name, 512, 512, (u, v) =>
    {
        float n = Noise.Fbm2(u * 30, v * 30, seed, 3);
        var c = C("#D8D8D4") * (0.88f + 0.14f * n);
        return c * (1 - 0.6f * engraving(u, v));
    });

    /// <summary>Bamboo strips woven over-two-under-two.</summary>
    public static ModelTexture Weave(string name, string light, string dark, uint seed, float count = 40) => Make(name, 512, 512, (u, v) =>
    {
        float x = u * count, y = v * count;
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        // Decides which strip lies on top in this cell. Down column 0 the values are false, false,
        // true, true; column 1 has true, false, false, true. Each column is the last one shifted
        // by a cell, which gives the diagonal twill.
        bool over = ((xi + yi) / 2 % 2 == 0) ^ (xi % 2 == 0);
        float fx = x - xi, fy = y - yi;
        float across = over ? fy : fx;
        float shade = 0.75f + 0.25f * MathF.Sin(across * MathF.PI);
        // Darkens the two ends of the visible strip, along the axis that across does not use, as
        // if it dipped under its neighbour.
        float edge = Studio.Smooth(0, 0.12f, MathF.Min(over ? fx : fy, 1 - (over ? fx : fy)));
        var c = Mix(C(dark), C(light), Hash.Unit(over ? xi : yi, over ? yi / 2 : xi / 2, 4, seed) * 0.5f + 0.5f);
        return c * shade * (0.6f + 0.4f * edge) * (0.9f + 0.1f * Noise.Value2(u * 300, v * 20, seed));
    });

    /// <summary>
    /// For noise from 0 to 1 the brightness runs from 1 - variation to 1 + variation, so 0.1 gives
    /// 0.9 to 1.1.
    /// </summary>
    public static ModelTexture Plain(string name, string color, uint seed, float variation = 0.1f, float scale = 8) => Make(name, 256, 256, (u, v) =>
        C(color) * (1 - variation + 2 * variation * Noise.Fbm2(u * scale, v * scale, seed, 4)));
}
