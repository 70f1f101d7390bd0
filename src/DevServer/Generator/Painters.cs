// Paths are built in place with SKPath, which SkiaSharp now marks obsolete in favour of SKPathBuilder;
// the drawings are the same either way.
#pragma warning disable CS0618
using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quillon.DevServer.Generator;

/// <summary>
/// Pictures of flat things: paintings, textiles, documents, maps, photographs. Everything is drawn
/// in a w x h canvas from a seeded generator, so the same call always gives the same picture.
/// </summary>
internal static partial class Painters
{
    /// <summary>
    /// Relies on SKColor.Parse, which throws on text it can't read, so a mistyped colour stops the
    /// drawing at once. A six-digit value comes back fully opaque; callers that need transparency
    /// add it with WithAlpha.
    /// </summary>
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Moves each channel, alpha included, the fraction t of the way from a to b. Casting to byte
    /// drops the fraction: red 0 to 255 at t = 0.5 gives 127.5, stored as 127.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Keeps each result between the two input channels. Without the clamp a t outside 0 to 1
        // could leave the byte range, and the casts below don't saturate.
        t = Math.Clamp(t, 0, 1);
        return new SKColor((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// Scales the three colour channels by one shared factor, so the colour gets lighter or darker
    /// while its hue roughly holds. With amount 0.12 a red of 200 can reach 224, while 240 would
    /// reach 268.8 and is held at 255. It takes one draw from rng and leaves alpha alone.
    /// </summary>
    public static SKColor Jitter(SKColor c, Rng rng, float amount)
    {
        float f = 1 + rng.Range(-amount, amount);
        return new SKColor((byte)Math.Clamp(c.Red * f, 0, 255), (byte)Math.Clamp(c.Green * f, 0, 255), (byte)Math.Clamp(c.Blue * f, 0, 255), c.Alpha);
    }

    /// <summary>
    /// The paint wraps a native object and belongs to the caller, which is why the drawing methods
    /// wrap these calls in using.
    /// </summary>
    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps are the default because most strokes here stand for brushwork, stems or cords;
    /// TextilePattern asks for Butt so its thread lines end squarely. Joins are round for each cap
    /// style.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width, SKStrokeCap cap = SKStrokeCap.Round) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// Leaves Style at its default, so shapes are filled and then softened at the edge by a mask
    /// filter. Sigma grows with the softness, and the floor of 0.1 means the blur gets a positive
    /// value even when a caller's size-based sigma comes out near zero.
    /// </summary>
    public static SKPaint Blurred(SKColor c, float sigma) =>
        new() { Color = c, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.1f, sigma)) };

    /// <summary>
    /// Fills rect with colours that change from top to bottom. Leaving stops null spaces the
    /// colours evenly; when given, stops needs one entry per colour, rising from 0 to 1. With
    /// opaque colours this hides what was drawn before, so it usually comes first in a picture.
    /// </summary>
    public static void VerticalGradient(SKCanvas c, SKRect rect, SKColor[] colors, float[] stops = null)
    {
        // The two gradient points share the same x, so colour depends on y alone. They are tied to
        // the rect and not to the canvas, which lets a band such as the ground in a landscape run
        // through its whole colour range.
        using var paint = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Left, rect.Bottom), colors, stops, SKShaderTileMode.Clamp) };
        c.DrawRect(rect, paint);
    }

    /// <summary>Multiplies in a per-pixel grain and an optional vignette, in place.</summary>
    public static void Grain(SKBitmap bitmap, float amount, float vignette, uint seed, float scale = 1)
    {
        int w = bitmap.Width, h = bitmap.Height;
        // Works on a managed copy because a span can't be captured by the lambda below. The bitmap
        // doesn't change until the copy is written back at the end.
        var bytes = bitmap.GetPixelSpan().ToArray();
        int stride = bitmap.RowBytes;
        // Rows can run in parallel because each one writes just its own bytes, and the noise
        // depends on position and seed instead of a shared generator. That also keeps the result
        // the same however the rows are scheduled.
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                // Steps by RowBytes and not by w * 4, since a row may end in padding. The 4 means
                // the bitmap must hold four bytes per pixel.
                int p = y * stride + x * 4;
                // Adds two noises, each centred by subtracting 0.5: a speckle that differs at each
                // pixel and a softer one whose cells are 3 * scale pixels wide. A larger scale
                // makes the soft part coarser, and scale must not be zero.
                float n = (Hash.Unit(x, y, 11, seed) - 0.5f) * amount + (Noise.Value2(x / (3 * scale), y / (3 * scale), seed) - 0.5f) * amount;
                float dx = (x + 0.5f) / w - 0.5f, dy = (y + 0.5f) / h - 0.5f;
                // Darkens by distance from the centre, measured as a fraction of the bitmap's
                // size, so the vignette follows its proportions. Near a corner dx² + dy² is about
                // 0.5, the power gives 0.435 and the product 0.957, so a vignette of 1 leaves
                // about 4% of the light there and 0.2 leaves about 81%.
                float v = 1 - vignette * MathF.Pow(dx * dx + dy * dy, 1.2f) * 2.2f;
                float f = (1 + n) * v;
                // Stops at three bytes to leave alpha as it was. The same factor goes to the three
                // colour bytes, so this pass works whether red or blue is stored first.
                for (int k = 0; k < 3; k++)
                    bytes[p + k] = (byte)Math.Clamp(bytes[p + k] * f, 0, 255);
            }
        });
        Marshal.Copy(bytes, 0, bitmap.GetPixels(), bytes.Length);
    }

    /// <summary>A painting's canvas weave, pressed into the paint.</summary>
    public static void CanvasWeave(SKBitmap bitmap, float amount, uint seed)
    {
        int w = bitmap.Width, h = bitmap.Height;
        var bytes = bitmap.GetPixelSpan().ToArray();
        int stride = bitmap.RowBytes;
        // Thread width in pixels, growing with the bitmap so the weave looks alike at different
        // sizes. A width of 2100 gives 5 pixels; below 1260 it stays at 3, since thinner threads
        // could not show a profile.
        float period = Math.Max(3, w / 420f);
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                int p = y * stride + x * 4;
                float wx = MathF.Sin(x / period * MathF.PI), wy = MathF.Sin(y / period * MathF.PI);
                // Threads cross in a checkerboard: on even squares the bump runs across x, on odd
                // ones across y, so threads seem to pass over and under each other. The squared
                // sine is 0 at a square's edges and 1 in its middle. With period 5, the pixel x =
                // 12, y = 3 falls in square (2, 0), which is even, and gets sin²(2.4π), about
                // 0.90.
                float weave = ((int)(x / period) + (int)(y / period)) % 2 == 0 ? wx * wx : wy * wy;
                // Subtracting 0.5, the mean of a squared sine, keeps the overall brightness of the
                // painting about level. A weaker hash noise, scaled by 0.4, breaks up the regular
                // pattern.
                float f = 1 + (weave - 0.5f) * amount + (Hash.Unit(x, y, 5, seed) - 0.5f) * amount * 0.4f;
                for (int k = 0; k < 3; k++)
                    bytes[p + k] = (byte)Math.Clamp(bytes[p + k] * f, 0, 255);
            }
        });
        Marshal.Copy(bytes, 0, bitmap.GetPixels(), bytes.Length);
    }

    /// <summary>Short strokes of jittered colour sampled from the picture: an oil-paint surface.</summary>
    public static void Impasto(SKCanvas c, SKBitmap source, int count, float length, float width, Rng rng)
    {
        int w = source.Width, h = source.Height;
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(0, h);
            // The clamp covers a draw that lands right on the edge, where the pixel index would be
            // w or h. The source needs at least one pixel in each direction, because Math.Clamp
            // throws when its upper limit is below its lower one.
            var col = source.GetPixel(Math.Clamp((int)x, 0, w - 1), Math.Clamp((int)y, 0, h - 1));
            col = Jitter(col, rng, 0.12f).WithAlpha((byte)rng.Int(90, 200));
            // Strokes lie within 0.5 radian, about 29 degrees, of horizontal, and three in ten are
            // turned a quarter circle. The mix gives the surface a main direction without looking
            // combed.
            float a = rng.Range(-0.5f, 0.5f) + (rng.Chance(0.3) ? MathF.PI / 2 : 0);
            float l = length * rng.Range(0.5f, 1.2f);
            using var p = Stroke(col, width * rng.Range(0.6f, 1.3f));
            // Runs half the length to each side of the sampled point, so the colour stays centred
            // on the place it was taken from.
            c.DrawLine(x - MathF.Cos(a) * l / 2, y - MathF.Sin(a) * l / 2, x + MathF.Cos(a) * l / 2, y + MathF.Sin(a) * l / 2, p);
        }
    }

    /// <summary>A path along a ridge line made of value noise.</summary>
    public static SKPath Ridge(float w, float h, float baseY, float amplitude, float frequency, uint seed, float bottom)
    {
        // The caller owns and disposes the returned path. It starts and ends at the bottom line,
        // so it is a closed shape that can be filled and not just an outline.
        var path = new SKPath();
        path.MoveTo(0, bottom);
        int steps = 160;
        // Counts up to and including steps, giving 161 points, so the last one falls exactly on x
        // = w and the ridge meets the right edge.
        for (int i = 0; i <= steps; i++)
        {
            float x = i * w / steps;
            // Dividing x by w makes frequency the number of noise cells across the canvas,
            // whatever its size in pixels. The fixed second coordinate takes one row through the
            // noise, and seed decides how it runs.
            float n = Noise.Fbm2(x / w * frequency, 0.5f, seed, 5);
            // A noise of 0.5 lands on baseY and a noise of 1 lies amplitude above it; y grows
            // downwards, hence the minus sign.
            path.LineTo(x, baseY - (n - 0.5f) * 2 * amplitude);
        }
        path.LineTo(w, bottom);
        path.Close();
        return path;
    }

    /// <summary>Draws the picture of a flat item.</summary>
    public static void PaintFlat(SKCanvas c, int w, int h, Motif motif, string variant, string title, Rng rng)
    {
        // Hands the shared generator to a single painter. Each painter takes its random values in
        // a fixed order, so adding, removing or moving a draw changes what follows it in that
        // picture. An unlisted motif throws, so that a missing case is noticed instead of giving
        // an empty canvas.
        switch (motif)
        {
            case Motif.Landscape: Landscape(c, w, h, variant, rng); break;
            case Motif.Abstract: Abstract(c, w, h, variant, rng); break;
            case Motif.Lotus: LotusPond(c, w, h, rng); break;
            case Motif.Textile: TextileSwatch(c, w, h, variant, rng); break;
            case Motif.FoldingBook: FoldingBook(c, w, h, rng); break;
            case Motif.PalmLeaf: PalmLeaves(c, w, h, rng); break;
            case Motif.Inscription: Inscription(c, w, h, rng); break;
            case Motif.Document: Document(c, w, h, rng); break;
            case Motif.Map: CityMap(c, w, h, rng); break;
            case Motif.Photo: OldPhoto(c, w, h, rng); break;
            case Motif.ShopSign: ShopSign(c, w, h, rng); break;
            case Motif.Lintel: Lintel(c, w, h, rng); break;
            case Motif.Banknote: Banknote(c, w, h, rng); break;
            case Motif.Belt: SilverBelt(c, w, h, rng); break;
            case Motif.Footprint: Footprints(c, w, h, rng); break;
            default: throw new ArgumentOutOfRangeException(nameof(motif), motif, "not a flat motif");
        }
    }

    /// <summary>Which flat pictures get oil-paint treatment afterwards.</summary>
    public static bool IsPainting(Motif motif, string variant) => motif is Motif.Landscape or Motif.Lotus or Motif.Abstract;

    // ------------------------------------------------------------------ paintings

    static void Landscape(SKCanvas c, int w, int h, string variant, Rng rng)
    {
        // Drawn before the switch, so each variant starts from the same generator state. The cast
        // keeps the low 32 bits, and the value feeds the noise in Ridge, which works from a seed
        // and not from rng.
        uint seed = (uint)rng.NextULong();
        switch (variant)
        {
            // Painted back to front: sky, glow, sun, clouds, tree line, palms, ground, then
            // stalks. The order matters because the ground is meant to hide the feet of the things
            // behind it.
            case "field":
            {
                // The sky ends at 0.62 of the height while the ground starts at 0.6; the overlap
                // keeps a bare strip from showing between them.
                VerticalGradient(c, new SKRect(0, 0, w, h * 0.62f), [Hex("#3B2A5A"), Hex("#B2466A"), Hex("#F08A4B"), Hex("#FFD28A")], [0, 0.45f, 0.8f, 1]);
                float sunX = w * 0.62f, sunY = h * 0.55f;
                // The outer colour has zero alpha, and clamping carries it beyond the radius. The
                // whole canvas can therefore be covered without a visible rim around the glow.
                using (var glow = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(sunX, sunY), h * 0.5f, [Hex("#FFF0B0").WithAlpha(220), Hex("#FFB060").WithAlpha(0)], SKShaderTileMode.Clamp) })
                    c.DrawRect(0, 0, w, h, glow);
                using (var sun = Fill(Hex("#FFF4C8")))
                    c.DrawCircle(sunX, sunY, h * 0.06f, sun);
                for (int i = 0; i < 7; i++)
                {
                    using var cloud = Blurred(Hex("#F6A0A0").WithAlpha((byte)rng.Int(60, 130)), h * 0.01f);
                    float cy = rng.Range(h * 0.12f, h * 0.42f), cx = rng.Range(0, w);
                    c.DrawOval(cx, cy, rng.Range(w * 0.08f, w * 0.2f), rng.Range(h * 0.008f, h * 0.02f), cloud);
                }
                // The shape is filled down to the canvas bottom, but the ground gradient then
                // covers it from 0.6 h. What remains is the part of the ridge that rises above the
                // horizon.
                using (var trees = Ridge(w, h, h * 0.6f, h * 0.03f, 30, seed, h))
                using (var p = Fill(Hex("#3A2A2A")))
                    c.DrawPath(trees, p);
                // Palms are planted at 0.62 h, slightly below the top of the ground, so the
                // gradient that follows covers the trunk ends and they seem to stand in the field.
                for (int i = 0; i < 5; i++)
                    SugarPalm(c, rng.Range(w * 0.05f, w * 0.95f), h * 0.62f, h * rng.Range(0.18f, 0.3f), Hex("#2A1E22"), rng);
                VerticalGradient(c, new SKRect(0, h * 0.6f, w, h), [Hex("#C8802A"), Hex("#E0A83A"), Hex("#B07020")], [0, 0.5f, 1]);
                for (int i = 0; i < 9000; i++)
                {
                    // The power pushes values towards 0 and so crowds the stalks near the horizon,
                    // while depth makes nearer ones thicker and longer. A draw of 0.5 becomes
                    // 0.33, which puts y at about 0.73 h, with a stroke 2.3 wide and about 17
                    // pixels long.
                    float y = h * 0.6f + MathF.Pow(rng.Float(), 1.6f) * h * 0.4f;
                    float depth = (y - h * 0.6f) / (h * 0.4f);
                    float x = rng.Range(0, w);
                    var col = Mix(Hex("#F6C85A"), Hex("#7A4A14"), rng.Float() * 0.7f).WithAlpha(200);
                    using var stroke = Stroke(col, 1 + depth * 4);
                    float len = 4 + depth * 40;
                    c.DrawLine(x, y, x + rng.Range(-3, 3) * (1 + depth), y - len, stroke);
                }
                break;
            }
            case "mountains":
            {
                VerticalGradient(c, new SKRect(0, 0, w, h), [Hex("#DCE6EA"), Hex("#F2EEE2")]);
                SKColor[] layers = [Hex("#B8C8CC"), Hex("#98AEB4"), Hex("#7A949C"), Hex("#5A7A80"), Hex("#3E5E62"), Hex("#244244")];
                // Layers go from far and pale to near and dark. From i = 0 to 5 the base line
                // drops from 0.35 h to 0.85 h, the amplitude shrinks from 0.12 h to 0.07 h and the
                // frequency rises from 3 to 10.5. Adding i to the seed gives each layer its own
                // outline.
                for (int i = 0; i < layers.Length; i++)
                {
                    float baseY = h * (0.35f + i * 0.1f);
                    using (var ridge = Ridge(w, h, baseY, h * (0.12f - i * 0.01f), 3 + i * 1.5f, seed + (uint)i, h))
                    using (var p = Fill(layers[i]))
                        c.DrawPath(ridge, p);
                    // Mist lies over the foot of this layer and is drawn before the next one, so
                    // the next ridge stands clear in front of it. Alpha is zero at both ends of
                    // the strip, so its upper and lower edges don't show.
                    using var mist = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseY - h * 0.02f), new SKPoint(0, baseY + h * 0.12f),
                        [Hex("#F2F0EA").WithAlpha(0), Hex("#F2F0EA").WithAlpha(170), Hex("#F2F0EA").WithAlpha(0)], [0, 0.5f, 1], SKShaderTileMode.Clamp) };
                    c.DrawRect(0, baseY - h * 0.02f, w, h * 0.14f, mist);
                }
                // The centre of the temple's base. The spire starts at the top of the body, 0.03 h
                // above this point, and ends 0.08 h above it. It is drawn after the ridges so that
                // none of them covers it.
                float tx = w * 0.7f, ty = h * 0.46f;
                using (var temple = Fill(Hex("#6A5A50")))
                {
                    c.DrawRect(tx - w * 0.012f, ty - h * 0.03f, w * 0.024f, h * 0.03f, temple);
                    using var spire = new SKPath();
                    spire.MoveTo(tx - w * 0.01f, ty - h * 0.03f);
                    spire.LineTo(tx, ty - h * 0.08f);
                    spire.LineTo(tx + w * 0.01f, ty - h * 0.03f);
                    c.DrawPath(spire, temple);
                }
                // Birds are spread at even steps across the left half with a small random shift.
                // Their wings span a fixed 24 pixels, so on a larger canvas they look smaller,
                // though their line width does follow w.
                for (int i = 0; i < 5; i++)
                {
                    using var bird = Stroke(Hex("#3A4A4A"), w * 0.002f);
                    float bx = w * (0.25f + i * 0.04f) + rng.Range(-10, 10), by = h * (0.2f + rng.Range(0, 0.05f));
                    using var path = new SKPath();
                    path.MoveTo(bx - 12, by);
                    path.QuadTo(bx - 5, by - 6, bx, by);
                    path.QuadTo(bx + 5, by - 6, bx + 12, by);
                    c.DrawPath(path, bird);
                }
                break;
            }
            // Any other variant name, null included, ends up here, so a misspelt one gives a
            // watercolour and no error.
            default:
            {
                // Watercolour: soft washes on white paper.
                c.Clear(Hex("#F6F1E6"));
                // The wash reaches past the left, top and right edges by 5% of the canvas, so its
                // blurred rim falls outside the picture and only the lower edge, at 0.4 h, fades
                // visibly.
                using (var sky = Blurred(Hex("#9CC4DA").WithAlpha(150), w * 0.02f))
                    c.DrawRect(-w * 0.05f, -h * 0.05f, w * 1.1f, h * 0.45f, sky);
                using (var far = Blurred(Hex("#7A9A8A").WithAlpha(140), w * 0.006f))
                using (var ridge = Ridge(w, h, h * 0.4f, h * 0.04f, 6, seed, h * 0.52f))
                    c.DrawPath(ridge, far);
                // The waterline, which houses, reflections, rafts, boats and ripples are all
                // placed from. Moving it moves the whole scene on the river, while sky and far
                // hills stay.
                float water = h * 0.58f;
                using (var river = Blurred(Hex("#6AA0B4").WithAlpha(160), w * 0.01f))
                    c.DrawRect(-20, water - h * 0.04f, w + 40, h * 0.5f, river);
                for (int i = 0; i < 6; i++)
                {
                    // Six slots 0.15 w apart, with centres from 0.08 w to 0.83 w, plus a shift of
                    // up to 20 pixels. The walls stand on the waterline and the roof is 1.3 times
                    // as wide as the house, so the eaves overhang.
                    float x = w * (0.08f + i * 0.15f) + rng.Range(-20, 20);
                    float hw = w * rng.Range(0.05f, 0.07f), hh = h * rng.Range(0.08f, 0.11f);
                    var wall = Jitter(Hex("#A8744A"), rng, 0.15f).WithAlpha(220);
                    var roof = Jitter(Hex("#7A3A2A"), rng, 0.15f).WithAlpha(230);
                    using (var wp = Blurred(wall, 1.2f)) c.DrawRect(x - hw / 2, water - hh, hw, hh, wp);
                    using (var rp = Blurred(roof, 1.2f))
                    using (var path = new SKPath())
                    {
                        path.MoveTo(x - hw * 0.65f, water - hh);
                        path.LineTo(x, water - hh - h * 0.06f);
                        path.LineTo(x + hw * 0.65f, water - hh);
                        c.DrawPath(path, rp);
                    }
                    using (var door = Fill(Hex("#4A2A1A").WithAlpha(200))) c.DrawRect(x - hw * 0.15f, water - hh * 0.6f, hw * 0.3f, hh * 0.6f, door);
                    // The reflection reuses the wall colour at lower alpha, with more blur, and
                    // starts just under the waterline. The raft comes next and straddles that line
                    // by 4 pixels each way, covering the joint between house and reflection.
                    using (var reflection = Blurred(wall.WithAlpha(90), 4)) c.DrawRect(x - hw / 2, water + 4, hw, hh * 0.8f, reflection);
                    using (var raft = Fill(Hex("#5A4030"))) c.DrawRect(x - hw * 0.7f, water - 4, hw * 1.4f, 8, raft);
                }
                for (int i = 0; i < 3; i++)
                    Boat(c, w * rng.Range(0.15f, 0.85f), water + h * rng.Range(0.08f, 0.25f), w * 0.1f, Hex("#5A3A24"), rng);
                // Ripples take the colour of the paper, so they look like gaps left in the wash.
                // They stay between 0.02 h and 0.4 h below the waterline, which ends at 0.98 h,
                // just inside the canvas.
                for (int i = 0; i < 40; i++)
                {
                    using var ripple = Stroke(Hex("#F6F1E6").WithAlpha(140), 2);
                    float y = water + rng.Range(0.02f, 0.4f) * h, x = rng.Range(0, w);
                    c.DrawLine(x, y, x + rng.Range(20, 80), y, ripple);
                }
                break;
            }
        }
    }

    /// <summary>
    /// Draws a palm whose trunk foot is at (x, groundY); the top leans sideways by up to 8% of the
    /// height. Sizes are fractions of height, so a small palm reads as a distant one. It takes 19
    /// draws from rng: one for the lean and one for each frond's length.
    /// </summary>
    public static void SugarPalm(SKCanvas c, float x, float groundY, float height, SKColor color, Rng rng)
    {
        using var trunk = Stroke(color, height * 0.025f);
        float lean = rng.Range(-0.08f, 0.08f) * height;
        c.DrawLine(x, groundY, x + lean, groundY - height, trunk);
        float cx = x + lean, cy = groundY - height;
        using var frond = Stroke(color, height * 0.012f);
        for (int i = 0; i < 18; i++)
        {
            float a = i / 18f * MathF.Tau;
            float r = height * rng.Range(0.12f, 0.18f);
            using var path = new SKPath();
            path.MoveTo(cx, cy);
            // Fronds leave the crown 20 degrees apart. Their height is squashed to 0.7 to suggest
            // a crown seen from the side, and lifting the control point by 0.2 r makes each one
            // arch up before it falls.
            path.QuadTo(cx + MathF.Cos(a) * r * 0.6f, cy + MathF.Sin(a) * r * 0.4f - r * 0.2f, cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r * 0.7f);
            c.DrawPath(path, frond);
        }
        using var fill = Fill(color);
        // The disc goes on last to hide the point where the trunk and the fronds meet.
        c.DrawCircle(cx, cy, height * 0.05f, fill);
    }

    /// <summary>
    /// Draws a crescent hull and an oar, with (x, y) as the middle of the hull and sizes taken from
    /// length.
    /// </summary>
    public static void Boat(SKCanvas c, float x, float y, float length, SKColor color, Rng rng)
    {
        using var hull = new SKPath();
        hull.MoveTo(x - length / 2, y - length * 0.06f);
        // The first curve is the underside and the second returns along the rim. A quadratic curve
        // passes halfway to its control point, so with length 100 the underside is 2.5 below y at
        // the middle and the rim 2.5 above, a hull 5 thick that narrows to points at both ends.
        hull.QuadTo(x, y + length * 0.12f, x + length / 2, y - length * 0.08f);
        hull.QuadTo(x, y + length * 0.02f, x - length / 2, y - length * 0.06f);
        using (var p = Fill(color)) c.DrawPath(hull, p);
        using var oar = Stroke(color, length * 0.012f);
        c.DrawLine(x + length * 0.1f, y - length * 0.02f, x + length * 0.3f, y + length * 0.12f, oar);
    }

    static void LotusPond(SKCanvas c, int w, int h, Rng rng)
    {
        VerticalGradient(c, new SKRect(0, 0, w, h), [Hex("#F4D8C8"), Hex("#9CC0C4"), Hex("#3A6A70"), Hex("#1E3A40")], [0, 0.25f, 0.6f, 1]);
        for (int i = 0; i < 26; i++)
        {
            // The power favours larger values, so more pads lie low in the picture, where they are
            // near, and depth makes those bigger. A draw of 0.5 gives y of about 0.73 h, a depth
            // of 0.59 and a radius of about 0.083 w before the random factor.
            float y = h * (0.35f + MathF.Pow(rng.Float(), 0.7f) * 0.62f);
            float depth = (y - h * 0.35f) / (h * 0.65f);
            float r = w * (0.03f + depth * 0.09f) * rng.Range(0.7f, 1.2f);
            // Centres may lie up to 5% outside the canvas, so some pads are cut by the edge and
            // the pond seems to go on beyond the frame.
            float x = rng.Range(-0.05f, 1.05f) * w;
            var col = Mix(Hex("#6A9A4A"), Hex("#2A5A2A"), rng.Float());
            using var pad = new SKPath();
            float notch = rng.Range(0, MathF.Tau);
            // The arc covers 336 of 360 degrees, and the line back to the centre turns the missing
            // 24 into the leaf's notch. Starting 12 degrees after the notch angle centres the gap
            // on it; 57.3 converts radians to the degrees AddArc takes.
            pad.AddArc(new SKRect(x - r, y - r * 0.35f, x + r, y + r * 0.35f), notch * 57.3f + 12, 336);
            pad.LineTo(x, y);
            pad.Close();
            using (var p = Fill(col)) c.DrawPath(pad, p);
            using (var rim = Stroke(Mix(col, Hex("#C8E0A0"), 0.4f), r * 0.03f)) c.DrawPath(pad, rim);
        }
        for (int i = 0; i < 7; i++)
        {
            float x = w * (0.1f + i * 0.13f) + rng.Range(-30, 30);
            float baseY = h * rng.Range(0.6f, 0.85f);
            float size = h * rng.Range(0.05f, 0.09f);
            float top = baseY - h * rng.Range(0.15f, 0.3f);
            using (var stem = Stroke(Hex("#3A6A3A"), size * 0.08f))
            using (var path = new SKPath())
            {
                path.MoveTo(x, baseY);
                path.QuadTo(x + rng.Range(-30, 30), (baseY + top) / 2, x, top);
                c.DrawPath(path, stem);
            }
            bool open = rng.Chance(0.6);
            // Both counts are odd, so one petal points straight up. Open flowers spread the petals
            // 0.32 radian apart, up to 1.28 radians to each side; buds keep within 0.4 and are a
            // little longer.
            int petals = open ? 9 : 5;
            for (int k = 0; k < petals; k++)
            {
                float a = -MathF.PI / 2 + (k - (petals - 1) / 2f) * (open ? 0.32f : 0.2f);
                // Petals get 6% shorter for each step away from the middle one, so the outermost
                // of nine has 76% of the full length.
                float len = size * (open ? 1.0f : 1.2f) * (1 - MathF.Abs(k - (petals - 1) / 2f) * 0.06f);
                using var petal = new SKPath();
                var tip = new SKPoint(x + MathF.Cos(a) * len, top + MathF.Sin(a) * len);
                petal.MoveTo(x, top);
                // Two curves run from the base to the tip and back, with control points turned
                // 0.45 radian to either side, which gives the petal its width. The gradient below
                // follows the same base-to-tip line, so each petal is pale at the base and pink at
                // the tip whatever its angle.
                petal.QuadTo(x + MathF.Cos(a - 0.45f) * len * 0.6f, top + MathF.Sin(a - 0.45f) * len * 0.6f, tip.X, tip.Y);
                petal.QuadTo(x + MathF.Cos(a + 0.45f) * len * 0.6f, top + MathF.Sin(a + 0.45f) * len * 0.6f, x, top);
                using var fill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(x, top), tip, [Hex("#F7E4E8"), Hex("#E05A8A")], SKShaderTileMode.Clamp) };
                c.DrawPath(petal, fill);
            }
        }
        for (int i = 0; i < 60; i++)
        {
            using var glint = Stroke(Hex("#FFF4E8").WithAlpha(90), 2);
            float y = rng.Range(0.3f, 0.95f) * h, x = rng.Range(0, w);
            c.DrawLine(x, y, x + rng.Range(20, 60), y, glint);
        }
    }

    static void Abstract(SKCanvas c, int w, int h, string variant, Rng rng)
    {
        switch (variant)
        {
            case "red":
            {
                c.Clear(Hex("#EFE8DA"));
                SKColor[] reds = [Hex("#A8141A"), Hex("#C82A1E"), Hex("#7A0E14"), Hex("#E04A2A")];
                for (int i = 0; i < 7; i++)
                {
                    // Saves the canvas state because each block is turned about its own centre.
                    // Without the Restore at the end of the pass, the rotations would add up and
                    // also tilt the arcs and the dot drawn later.
                    c.Save();
                    float cx = rng.Range(0.2f, 0.8f) * w, cy = rng.Range(0.2f, 0.8f) * h;
                    c.RotateDegrees(rng.Range(-25, 25), cx, cy);
                    float rw = rng.Range(0.15f, 0.45f) * w, rh = rng.Range(0.1f, 0.4f) * h;
                    using var p = Fill(reds[i % reds.Length].WithAlpha((byte)rng.Int(170, 240)));
                    c.DrawRect(cx - rw / 2, cy - rh / 2, rw, rh, p);
                    c.Restore();
                }
                for (int i = 0; i < 4; i++)
                {
                    using var arc = Stroke(Hex("#141212").WithAlpha(230), w * rng.Range(0.008f, 0.03f));
                    using var path = new SKPath();
                    path.MoveTo(rng.Range(0, w), rng.Range(0, h));
                    // The start, the end and both control points lie on the canvas, and a Bézier
                    // curve stays within the shape they span. The arc's centre line therefore
                    // can't leave the picture.
                    path.CubicTo(rng.Range(0, w), rng.Range(0, h), rng.Range(0, w), rng.Range(0, h), rng.Range(0, w), rng.Range(0, h));
                    c.DrawPath(path, arc);
                }
                using (var dot = Fill(Hex("#141212"))) c.DrawCircle(w * 0.72f, h * 0.3f, w * 0.035f, dot);
                break;
            }
            case "circles":
            {
                VerticalGradient(c, new SKRect(0, 0, w, h), [Hex("#14213D"), Hex("#1E2E52")]);
                int cols = 6, rows = 4;
                for (int j = 0; j < rows; j++)
                    for (int i = 0; i < cols; i++)
                    {
                        // Odd rows shift by 0.3 of a cell so the circles don't stand in strict
                        // columns. The radius below is based on the shorter side of a cell, so a
                        // disc takes up at most 90% of it.
                        float x = (i + 0.5f + (j % 2) * 0.3f) * w / cols, y = (j + 0.5f) * h / rows;
                        float r = Math.Min(w / cols, h / rows) * rng.Range(0.25f, 0.45f);
                        bool gold = rng.Chance(0.5);
                        // Discs go from large to small, since a later one covers an earlier one.
                        // Each step takes off 18% of r, leaving 0.28 r for the fifth, and t stops
                        // at 4/5, so the darkest colour is approached but not reached.
                        for (int k = 0; k < 5; k++)
                        {
                            var col = gold ? Mix(Hex("#E8B84A"), Hex("#8A5A14"), k / 5f) : Mix(Hex("#6AB4E0"), Hex("#1E4A8A"), k / 5f);
                            using var p = Fill(col);
                            c.DrawCircle(x + rng.Range(-3, 3), y + rng.Range(-3, 3), r * (1 - k * 0.18f), p);
                        }
                    }
                for (int i = 0; i < 500; i++)
                {
                    using var leaf = Fill(Hex("#F4D27A").WithAlpha((byte)rng.Int(120, 255)));
                    float x = rng.Range(0, w), y = rng.Range(0, h), s = rng.Range(1, 6);
                    c.DrawRect(x, y, s, s * rng.Range(0.5f, 1.5f), leaf);
                }
                break;
            }
            default:
            {
                VerticalGradient(c, new SKRect(0, 0, w, h), [Hex("#0E3A5A"), Hex("#2A6A8A"), Hex("#0A2A44")]);
                float y = 0;
                // Bands go down the canvas until y passes the bottom. For h above 100 a band is at
                // least 2 pixels and y moves at least 0.8 of that, so the loop ends. A step longer
                // than the band leaves a gap where the gradient shows, and a shorter one makes
                // bands overlap.
                while (y < h)
                {
                    float band = rng.Range(2, h * 0.02f);
                    float t = y / h;
                    var col = rng.Chance(0.35) ? Mix(Hex("#DCE4EA"), Hex("#9AAAB4"), rng.Float()) : Mix(Hex("#4AA0C8"), Hex("#14507A"), rng.Float());
                    // Runs from 0.4 to 1, which puts the alpha on the next line between 168 and
                    // 240. The sine follows the height, so the glimmer comes and goes down the
                    // picture, and the random term roughens it.
                    float shimmer = 0.4f + 0.6f * MathF.Abs(MathF.Sin(t * 14 + rng.Float()));
                    using var p = Fill(col.WithAlpha((byte)(120 + 120 * shimmer)));
                    using var path = new SKPath();
                    path.MoveTo(0, y);
                    for (int i = 0; i <= 40; i++)
                        path.LineTo(i * w / 40f, y + MathF.Sin(i * 0.5f + t * 9) * band * 0.6f);
                    path.LineTo(w, y + band);
                    path.LineTo(0, y + band);
                    c.DrawPath(path, p);
                    y += band * rng.Range(0.8f, 2.2f);
                }
                break;
            }
        }
    }

    // ------------------------------------------------------------------ textiles

    static void TextileSwatch(SKCanvas c, int w, int h, string variant, Rng rng)
    {
        // The pattern gets a seed and not rng itself, so its own choices can't disturb the draws
        // used for the folds below.
        uint seed = (uint)rng.NextULong();
        // The cloth hangs with a slight drape: draw flat, then shade folds across it.
        TextilePattern(c, w, h, variant, seed);
        for (int i = 0; i < 7; i++)
        {
            float x = (i + 0.5f) * w / 7f + rng.Range(-w * 0.03f, w * 0.03f);
            // Each fold is 0.14 w wide, close to the 1/7 spacing, so together they cover nearly
            // the whole cloth. The shade is darkest at 0.45, followed at once by a light ridge at
            // 0.6, and alpha 0 at the outer edges lets neighbours blend.
            using var fold = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(x - w * 0.07f, 0), new SKPoint(x + w * 0.07f, 0),
                [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(55), SKColors.White.WithAlpha(30), SKColors.Black.WithAlpha(0)], [0, 0.45f, 0.6f, 1], SKShaderTileMode.Clamp) };
            c.DrawRect(x - w * 0.07f, 0, w * 0.14f, h, fold);
        }
    }

    /// <summary>A woven pattern filling the canvas; also used as a model texture.</summary>
    public static void TextilePattern(SKCanvas c, int w, int h, string variant, uint seed)
    {
        var rng = new Rng(seed);
        switch (variant)
        {
            case "check":
            {
                // Plaid: warp and weft stripes crossing, darker where both are dark.
                c.Clear(Hex("#F0EAD8"));
                (SKColor color, float size)[] stripes = [(Hex("#B8202A"), 5), (Hex("#1E4A2A"), 2), (Hex("#E8C040"), 0.6f), (Hex("#1E4A2A"), 2), (Hex("#B8202A"), 5), (Hex("#F0EAD8"), 1)];
                // Stripe sizes are counted in sixtieths of the width. One set adds up to 15.6
                // units, so the plaid repeats a little under four times across.
                float unit = w / 60f;
                float x = 0;
                int k = 0;
                // One variable serves as x for the upright stripes and as y for the level ones.
                // The loop therefore runs to the longer side, or part of a non-square cloth would
                // stay bare.
                while (x < Math.Max(w, h))
                {
                    var (color, size) = stripes[k % stripes.Length];
                    using var v = Fill(color.WithAlpha(210));
                    c.DrawRect(x, 0, size * unit, h, v);
                    // The level stripe has less alpha than the upright one, so where they cross
                    // both colours show through, as threads would.
                    using var hz = Fill(color.WithAlpha(140));
                    c.DrawRect(0, x, w, size * unit, hz);
                    x += size * unit;
                    k++;
                }
                break;
            }
            case "embroidery":
            {
                VerticalGradient(c, new SKRect(0, 0, w, h), [Hex("#E8C8C0"), Hex("#F4DED4"), Hex("#D8B0A8")]);
                using var gold = Fill(Hex("#C8982A"));
                float step = w / 12f;
                for (float y = step / 2; y < h; y += step)
                    for (float x = step / 2 + ((int)(y / step) % 2) * step / 2; x < w; x += step)
                        ObjectModels.DrawFlower(c, x, y, step * 0.22f, gold, 8);
                using var border = Fill(Hex("#8A2A3A"));
                c.DrawRect(0, h - h * 0.08f, w, h * 0.08f, border);
                break;
            }
            // The two names share one pattern and differ in ground and thread colours.
            case "mudmee":
            case "mudmee2":
            {
                bool lac = variant == "mudmee2";
                c.Clear(lac ? Hex("#5A1430") : Hex("#1E2A5A"));
                SKColor a = lac ? Hex("#E8B84A") : Hex("#E8E0C8"), b = lac ? Hex("#C8385A") : Hex("#C8502A");
                float unit = w / 14f;
                // Ikat: the motif's edges feather along the weft, row by row.
                for (float y = 0; y < h; y += 3)
                {
                    // One shift for the whole row, centred on zero and scaled to the motif. All
                    // diamonds in a row move together, as they would on a single dyed thread, and
                    // that makes the edges look feathered.
                    float jitter = (Hash.Unit(0, (int)y, 3, seed) - 0.5f) * unit * 0.18f;
                    // Starts one unit left of the canvas, so the first diamond is centred on the
                    // left edge and the pattern looks cut from a longer cloth.
                    for (float x0 = -unit; x0 < w + unit; x0 += unit * 2)
                    {
                        float local = (y % (unit * 2)) / (unit * 2);
                        // Half the diamond's width at this row: 0 at the top of the repeat, 0.8
                        // unit halfway down and 0 again at the bottom. At local = 0.25 it is 0.4
                        // unit, so the bar is 0.8 unit wide in a repeat of 2.
                        float half = unit * (0.5f - MathF.Abs(local - 0.5f)) * 1.6f;
                        float cx = x0 + unit + jitter;
                        using var p = Fill((((int)(y / (unit * 2))) % 2 == 0 ? a : b).WithAlpha(235));
                        // Bars are 3.2 high while rows are 3 apart; the small overlap hides seams
                        // between rows.
                        c.DrawRect(cx - half, y, half * 2, 3.2f, p);
                        using var hook = Fill(a.WithAlpha(200));
                        // The small hook is centred half a unit to the right of the diamond's
                        // centre. It is drawn where the diamond is wide enough, which is for local
                        // between about 0.19 and 0.81.
                        if (half > unit * 0.3f)
                            c.DrawRect(cx - half * 0.25f + unit * 0.5f, y, half * 0.5f, 3.2f, hook);
                    }
                }
                break;
            }
            default:
            {
                // Supplementary weft (jok, khit, praewa): small woven motifs on a grid of stitches.
                bool praewa = variant == "praewa";
                // Names other than "praewa" and "khit" get the black ground and the last set of
                // threads, so this is also the result for an unknown or null variant.
                c.Clear(praewa ? Hex("#8A1420") : variant == "khit" ? Hex("#7A1418") : Hex("#141414"));
                SKColor[] threads = praewa ? [Hex("#E8B840"), Hex("#F0D890"), Hex("#2A6A4A"), Hex("#E8E0C8")]
                    : variant == "khit" ? [Hex("#F0E0B0"), Hex("#E8A020"), Hex("#141414"), Hex("#F0E0B0")]
                    : [Hex("#C82A2A"), Hex("#E8B830"), Hex("#2A8A5A"), Hex("#F0E8D8")];
                // One woven stitch in pixels, the unit that motifs and rows are measured in. It is
                // kept at 2 or more so the gaps between stitches can still be seen on a small
                // texture.
                float stitch = Math.Max(2, w / 160f);
                int motif = 13;
                // A row takes 16 stitches: 13 for the motif and 3 for the band and spacing. The
                // division drops a partial row, so the loop runs one more. With w = 1600 and h =
                // 1000 a stitch is 10, 6 rows fit, and the seventh fills the last 40 pixels.
                int rows = (int)(h / (stitch * (motif + 3)));
                for (int r = 0; r < rows + 1; r++)
                {
                    var col = threads[r % threads.Length];
                    var accent = threads[(r + 1) % threads.Length];
                    float oy = r * stitch * (motif + 3);
                    using var band = Fill(accent);
                    c.DrawRect(0, oy, w, stitch, band);
                    for (float ox = 0; ox < w; ox += stitch * (motif + 1))
                        for (int j = 0; j < motif; j++)
                            for (int i = 0; i < motif; i++)
                            {
                                int dx = Math.Abs(i - motif / 2), dy = Math.Abs(j - motif / 2);
                                // dx + dy counts steps from the centre cell (6, 6). Distance 6
                                // draws the outer diamond, 3 the inner one and 0 the dot; cell (6,
                                // 0), for example, is the top point. Odd rows add accent stitches
                                // at distance 5, thinned out by the remainder test.
                                bool diamond = dx + dy == motif / 2 || dx + dy == motif / 2 - 3 || dx + dy == 0;
                                bool hooks = (r % 2 == 1) && (dx + dy == motif / 2 - 1) && (i + j) % 3 == 0;
                                if (!diamond && !hooks) continue;
                                using var p = Fill(diamond ? col : accent);
                                // The offset of 2 stitches leaves the band and one empty stitch
                                // above the motif. Drawing slightly less than a full cell leaves
                                // ground colour between stitches, so they read as separate
                                // threads.
                                c.DrawRect(ox + i * stitch, oy + stitch * 2 + j * stitch, stitch * 0.92f, stitch * 0.8f, p);
                            }
                }
                break;
            }
        }
        // Threads: fine lines both ways.
        using var weft = Stroke(SKColors.Black.WithAlpha(22), 1, SKStrokeCap.Butt);
        float pitch = Math.Max(2, w / 300f);
        for (float y = 0; y < h; y += pitch) c.DrawLine(0, y, w, y, weft);
        using var warpLine = Stroke(SKColors.White.WithAlpha(14), 1, SKStrokeCap.Butt);
        for (float x = 0; x < w; x += pitch * 1.3f) c.DrawLine(x, 0, x, h, warpLine);
    }

    // ------------------------------------------------------------------ writing

    static readonly string[] ManuscriptLines =
    [
        "ศุภมัสดุ ลุศักราชได้ ๑๒๓๔ ปีระกา เดือนห้า ขึ้นค่ำหนึ่ง",
        "ข้าพเจ้าผู้เป็นเจ้าเมือง ได้ให้ชาวเมืองช่วยกันขุดสระน้ำ",
        "ไว้ใช้ในยามแล้ง ทั้งปลูกต้นมะม่วงต้นขนุนไว้ริมทาง",
        "ผู้ใดมาค้าขายในเมืองนี้ ให้ค้าขายได้โดยเสรี",
        "ในน้ำมีปลา ในนามีข้าว ผู้คนอยู่เย็นเป็นสุขทั่วหน้า",
        "ให้จารึกไว้ในศิลานี้ เพื่อให้ลูกหลานได้รู้สืบไป",
        "ยาแก้ไข้ ให้เอารากมะตูม รากคนทา รากชิงชี่ ต้มกิน",
        "ยาแก้ลม ให้เอาขิง ข่า ตะไคร้ ใบมะกรูด ตำพอกไว้",
        "ครั้นถึงฤดูฝน ชาวบ้านจึงลงนาไถหว่านพร้อมกัน",
        "เรือสำเภามาจอดที่ปากน้ำ บรรทุกผ้าแพรและถ้วยชาม",
    ];

    /// <summary>
    /// Splits the area into equal slots and writes one randomly chosen manuscript line in each, so
    /// a line may appear more than once. A count of zero writes nothing.
    /// </summary>
    static void WriteLines(SKCanvas c, SKRect area, int lines, float size, SKPaint ink, FontStyle style, Rng rng, bool justify = false)
    {
        float lineHeight = area.Height / lines;
        for (int i = 0; i < lines; i++)
        {
            string text = ManuscriptLines[rng.Int(0, ManuscriptLines.Length)];
            // The baseline sits three quarters down its slot, leaving room below for descenders
            // and lower vowels. With a height of 120 and 12 lines, slots are 10 high and the first
            // baseline is at Top + 7.5.
            float y = area.Top + (i + 0.75f) * lineHeight;
            ThaiText.DrawFitted(c, text, area.Left, y, size, area.Width, ink, style);
        }
    }

    static void FoldingBook(SKCanvas c, int w, int h, Rng rng)
    {
        VerticalGradient(c, new SKRect(0, 0, w, h), [Hex("#3A2A24"), Hex("#1E1612")]);
        int panels = 5;
        float pw = w * 0.17f, ph = h * 0.52f, left = w * 0.08f, top = h * 0.22f;
        for (int i = 0; i < panels; i++)
        {
            // Neighbouring panels slope in opposite directions. An even panel ends at top + skew
            // on its right side, which is where the odd one after it begins, so the folds join
            // without steps.
            bool lean = i % 2 == 0;
            float x0 = left + i * pw, x1 = x0 + pw;
            float skew = h * 0.05f;
            using var panel = new SKPath();
            panel.MoveTo(x0, top + (lean ? 0 : skew));
            panel.LineTo(x1, top + (lean ? skew : 0));
            panel.LineTo(x1, top + ph + (lean ? skew : 0));
            panel.LineTo(x0, top + ph + (lean ? 0 : skew));
            panel.Close();
            var paper = lean ? Hex("#E8D8B0") : Hex("#D4C094");
            using (var shadow = Blurred(SKColors.Black.WithAlpha(120), 12))
            {
                c.Save();
                c.Translate(8, 14);
                c.DrawPath(panel, shadow);
                c.Restore();
            }
            using (var p = Fill(paper)) c.DrawPath(panel, p);
            c.Save();
            // The clip is set before the translate and skew, because the panel's points are in
            // canvas coordinates. It keeps the writing and the drawing from spilling over the
            // fold.
            c.ClipPath(panel);
            using var ink = Fill(Hex("#2A1E14"));
            // Drop per pixel of width, equal to the slope of the panel's upper edge. Skewing by it
            // makes the writing run parallel to that edge; a different value would make lines
            // drift off the page.
            float tilt = (lean ? skew : -skew) / pw;
            c.Translate(x0 + pw * 0.08f, top + (lean ? 0 : skew) + ph * 0.08f);
            c.Skew(0, tilt);
            // The middle of the five panels holds a picture instead of text, and so takes no draws
            // from rng.
            if (i == 2)
            {
                // An illustration: a herb with leaves.
                using var stem = Stroke(Hex("#3A5A2A"), 4);
                c.DrawLine(pw * 0.42f, ph * 0.85f, pw * 0.42f, ph * 0.15f, stem);
                using var leaf = Fill(Hex("#5A8A3A"));
                for (int k = 0; k < 6; k++)
                    c.DrawOval(pw * (k % 2 == 0 ? 0.28f : 0.56f), ph * (0.25f + k * 0.1f), pw * 0.12f, ph * 0.025f, leaf);
                using var red = Fill(Hex("#A83A2A"));
                c.DrawCircle(pw * 0.42f, ph * 0.14f, pw * 0.06f, red);
            }
            else
                for (int k = 0; k < 8; k++)
                    ThaiText.DrawFitted(c, ManuscriptLines[rng.Int(0, ManuscriptLines.Length)], 0, ph * 0.08f + k * ph * 0.105f, ph * 0.06f, pw * 0.84f, ink, FontStyle.Looped);
            c.Restore();
        }
    }

    static void PalmLeaves(SKCanvas c, int w, int h, Rng rng)
    {
        VerticalGradient(c, new SKRect(0, 0, w, h), [Hex("#4A1E1A"), Hex("#2A1210")]);
        float lw = w * 0.84f, lh = h * 0.085f, left = w * 0.08f;
        int leaves = 6;
        using var cord = Stroke(Hex("#C8382A"), lh * 0.12f);
        for (int i = 0; i < leaves; i++)
        {
            float y = h * 0.2f + i * lh * 1.25f;
            float angle = rng.Range(-1.2f, 1.2f);
            c.Save();
            // Turns the leaf slightly about its own centre, so shadow, writing and holes move with
            // it. The matching Restore comes at the end of the pass, and cover and cords are drawn
            // straight.
            c.RotateDegrees(angle, w / 2, y + lh / 2);
            using (var shadow = Blurred(SKColors.Black.WithAlpha(130), 8)) c.DrawRoundRect(left + 6, y + 10, lw, lh, lh * 0.4f, lh * 0.4f, shadow);
            using var leaf = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, y), new SKPoint(0, y + lh),
                [Hex("#D8C08A"), Hex("#E8D4A0"), Hex("#B89A62")], SKShaderTileMode.Clamp) };
            c.DrawRoundRect(left, y, lw, lh, lh * 0.4f, lh * 0.4f, leaf);
            using var ink = Fill(Hex("#2A1A10").WithAlpha(220));
            for (int k = 0; k < 3; k++)
                ThaiText.DrawFitted(c, ManuscriptLines[rng.Int(0, ManuscriptLines.Length)] + " " + ManuscriptLines[rng.Int(0, ManuscriptLines.Length)],
                    left + lw * 0.04f, y + lh * (0.36f + k * 0.26f), lh * 0.2f, lw * 0.92f, ink, FontStyle.Looped);
            using var hole = Fill(Hex("#2A1210"));
            // Holes sit at 0.3 and 0.7 of the leaf's length, the same places where the cords run
            // later. Change both together, or the cords will miss the holes.
            c.DrawCircle(left + lw * 0.3f, y + lh / 2, lh * 0.08f, hole);
            c.DrawCircle(left + lw * 0.7f, y + lh / 2, lh * 0.08f, hole);
            c.Restore();
        }
        // The place where a seventh leaf would begin, about 0.84 h, so the cover lies right below
        // the stack and moves if the number of leaves changes.
        float coverY = h * 0.2f + leaves * lh * 1.25f;
        using (var cover = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, coverY), new SKPoint(0, coverY + lh * 1.2f),
            [Hex("#8A1A14"), Hex("#5A0E0A")], SKShaderTileMode.Clamp) })
            c.DrawRoundRect(left - w * 0.01f, coverY, lw + w * 0.02f, lh * 1.2f, 10, 10, cover);
        using (var gold = Fill(Hex("#D4A640")))
            for (int k = 0; k < 9; k++)
                ObjectModels.DrawFlower(c, left + lw * (0.1f + k * 0.1f), coverY + lh * 0.6f, lh * 0.35f, gold, 6);
        // Cords come last so that they pass over both the leaves and the cover. They start above
        // the first leaf and end on the cover.
        c.DrawLine(left + lw * 0.3f, h * 0.15f, left + lw * 0.3f, coverY + lh, cord);
        c.DrawLine(left + lw * 0.7f, h * 0.15f, left + lw * 0.7f, coverY + lh, cord);
    }

    static void Inscription(SKCanvas c, int w, int h, Rng rng)
    {
        // Taking this value moves the generator on, so the grit, the chosen lines and the chips
        // that follow depend on this draw keeping its place.
        uint seed = (uint)rng.NextULong();
        VerticalGradient(c, new SKRect(0, 0, w, h), [Hex("#2A2A2E"), Hex("#141416")]);
        using (var spot = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h * 0.4f), h * 0.6f, [Hex("#5A5652").WithAlpha(160), SKColors.Transparent], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, w, h, spot);
        float sw = w * 0.5f, sh = h * 0.82f, sx = (w - sw) / 2, sy = h * 0.1f;
        using var slab = new SKPath();
        slab.MoveTo(sx, sy + sh);
        slab.LineTo(sx, sy + sw * 0.3f);
        // The control point lies above sy, but the curve goes just halfway towards it. The top of
        // the arch therefore ends up 0.075 sw below sy, and the shoulders at 0.3 sw.
        slab.QuadTo(sx + sw / 2, sy - sw * 0.15f, sx + sw, sy + sw * 0.3f);
        slab.LineTo(sx + sw, sy + sh);
        slab.Close();
        using (var shadow = Blurred(SKColors.Black.WithAlpha(180), 20))
        {
            c.Save(); c.Translate(16, 10); c.DrawPath(slab, shadow); c.Restore();
        }
        using (var stone = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(sx, 0), new SKPoint(sx + sw, 0),
            [Hex("#8A8478"), Hex("#A8A296"), Hex("#6A6458")], [0, 0.4f, 1], SKShaderTileMode.Clamp) })
            c.DrawPath(slab, stone);
        c.Save();
        // Grit, letters and chips are drawn inside this clip. Chips are centred close to the left
        // and right sides, so the clip cuts many of them, and they look like damage to the edge.
        c.ClipPath(slab);
        using (var grit = new SKPaint { IsAntialias = true })
            for (int i = 0; i < 5000; i++)
            {
                grit.Color = (rng.Chance(0.5) ? SKColors.Black : SKColors.White).WithAlpha((byte)rng.Int(10, 40));
                c.DrawCircle(sx + rng.Range(0, sw), sy + rng.Range(0, sh), rng.Range(1, 4), grit);
            }
        using var carvedDark = Fill(Hex("#3A362E"));
        using var carvedLight = Fill(Hex("#C8C2B4").WithAlpha(160));
        int lines = 14;
        for (int i = 0; i < lines; i++)
        {
            string line = ManuscriptLines[rng.Int(0, ManuscriptLines.Length)];
            // Dividing by lines + 1 and starting at i + 1 leaves a gap before the first line and
            // after the last one. The text starts below the shoulders, where the slab has its full
            // width.
            float y = sy + sw * 0.3f + (i + 1) * (sh - sw * 0.35f) / (lines + 1);
            // The same line is written twice: first light and shifted 2 pixels down and right,
            // then dark in place. The pale rim that stays visible makes the letters look cut into
            // the stone.
            ThaiText.DrawFitted(c, line, sx + sw * 0.07f + 2, y + 2, sh * 0.035f, sw * 0.86f, carvedLight, FontStyle.Serif);
            ThaiText.DrawFitted(c, line, sx + sw * 0.07f, y, sh * 0.035f, sw * 0.86f, carvedDark, FontStyle.Serif);
        }
        for (int i = 0; i < 6; i++)
        {
            using var chip = Fill(Hex("#5A564E"));
            float x = rng.Chance(0.5) ? sx + rng.Range(0, sw * 0.1f) : sx + sw - rng.Range(0, sw * 0.1f);
            c.DrawCircle(x, sy + rng.Range(sw * 0.3f, sh), rng.Range(8, 30), chip);
        }
        c.Restore();
        _ = seed;
    }

    /// <summary>
    /// Paints a sheet with 14 faint stains and a darker, blurred edge. Nothing clips it, so stains
    /// and half of the edge stroke can reach past rect. Callers draw a shadow before it and ink
    /// after it, or the stains would cover the writing.
    /// </summary>
    static void AgedPaper(SKCanvas c, SKRect rect, SKColor color, Rng rng)
    {
        using (var p = Fill(color)) c.DrawRect(rect, p);
        for (int i = 0; i < 14; i++)
        {
            using var stain = Blurred(Hex("#8A6A3A").WithAlpha((byte)rng.Int(15, 45)), rect.Width * 0.03f);
            c.DrawOval(rect.Left + rng.Range(0, rect.Width), rect.Top + rng.Range(0, rect.Height), rect.Width * rng.Range(0.03f, 0.12f), rect.Height * rng.Range(0.02f, 0.1f), stain);
        }
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rect.Width * 0.03f, Color = Hex("#7A5A2A").WithAlpha(70),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, rect.Width * 0.02f) };
        c.DrawRect(rect, edge);
    }

    static void Document(SKCanvas c, int w, int h, Rng rng)
    {
        VerticalGradient(c, new SKRect(0, 0, w, h), [Hex("#2A3430"), Hex("#1A2220")]);
        var page = new SKRect(w * 0.14f, h * 0.06f, w * 0.86f, h * 0.94f);
        using (var shadow = Blurred(SKColors.Black.WithAlpha(150), 18)) c.DrawRect(page.Left + 12, page.Top + 16, page.Width, page.Height, shadow);
        AgedPaper(c, page, Hex("#EADCB8"), rng);
        using var ink = Fill(Hex("#2A2A4A"));
        using var rule = Stroke(Hex("#8A2A2A").WithAlpha(160), 3);
        c.DrawRect(page.Left + page.Width * 0.05f, page.Top + page.Height * 0.04f, page.Width * 0.9f, page.Height * 0.92f, rule);
        ThaiText.DrawFitted(c, "ที่ว่าการเมืองมารีนทร์", page.MidX, page.Top + page.Height * 0.13f, page.Height * 0.04f, page.Width * 0.8f, ink, FontStyle.LoopedBold, 0.5f);
        ThaiText.Draw(c, "วันที่ ๑๒ เดือนมิถุนายน พ.ศ. ๒๔๓๕", page.Right - page.Width * 0.1f, page.Top + page.Height * 0.2f, page.Height * 0.022f, ink, FontStyle.Looped, 1);
        // The text box is half the page high, so twelve lines get about 0.042 of the page height
        // each, for letters of 0.026.
        WriteLines(c, new SKRect(page.Left + page.Width * 0.1f, page.Top + page.Height * 0.24f, page.Right - page.Width * 0.1f, page.Top + page.Height * 0.74f),
            12, page.Height * 0.026f, ink, FontStyle.Looped, rng);
        ThaiText.Draw(c, "ขอแสดงความนับถือ", page.Right - page.Width * 0.3f, page.Top + page.Height * 0.8f, page.Height * 0.024f, ink, FontStyle.Looped, 0.5f);
        using (var sig = Stroke(Hex("#2A2A4A"), 4))
        using (var path = new SKPath())
        {
            float sx = page.Right - page.Width * 0.42f, sy = page.Top + page.Height * 0.86f;
            path.MoveTo(sx, sy);
            for (int i = 0; i < 8; i++)
                path.QuadTo(sx + i * 30 + 15, sy - rng.Range(10, 40), sx + i * 30 + 30, sy + rng.Range(-5, 10));
            c.DrawPath(path, sig);
        }
        float cx = page.Left + page.Width * 0.22f, cy = page.Top + page.Height * 0.84f;
        // Centring the gradient 10 pixels up and left of the seal puts the bright spot off-centre,
        // so the wax looks domed. Its radius is a little larger than the disc, so the darkest red
        // isn't quite reached at the nearer rim.
        using (var wax = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx - 10, cy - 10), page.Width * 0.09f,
            [Hex("#D8443A"), Hex("#8A140E")], SKShaderTileMode.Clamp) })
            c.DrawCircle(cx, cy, page.Width * 0.08f, wax);
        using (var emboss = Stroke(Hex("#5A0A06"), 4))
        {
            c.DrawCircle(cx, cy, page.Width * 0.055f, emboss);
            ObjectModels.DrawFlower(c, cx, cy, page.Width * 0.04f, emboss, 8);
        }
        // The fold crosses the middle of the page and is drawn last, so it runs over the writing
        // too.
        using var crease = Stroke(Hex("#8A7A5A").WithAlpha(90), 2);
        c.DrawLine(page.Left, page.MidY, page.Right, page.MidY, crease);
    }

    static void CityMap(SKCanvas c, int w, int h, Rng rng)
    {
        uint seed = (uint)rng.NextULong();
        AgedPaper(c, new SKRect(0, 0, w, h), Hex("#E4D2A8"), rng);
        using var ink = Stroke(Hex("#4A3420"), Math.Max(2, w / 600f));
        using var water = Fill(Hex("#9AB8B0").WithAlpha(160));
        // The river: a wide band meandering across, with canals off it.
        using (var river = new SKPath())
        {
            river.MoveTo(0, h * 0.35f);
            // Follows the upper bank from left to right, and the next loop returns along the lower
            // bank, which makes one closed band. Both use the same sine, 0.08 h apart, so the
            // river keeps its course; a different noise row for each bank varies its width.
            for (int i = 0; i <= 40; i++)
            {
                float x = i * w / 40f;
                river.LineTo(x, h * (0.35f + 0.12f * MathF.Sin(i * 0.22f)) + (Noise.Value2(i * 0.3f, 0, seed) - 0.5f) * h * 0.04f);
            }
            for (int i = 40; i >= 0; i--)
            {
                float x = i * w / 40f;
                river.LineTo(x, h * (0.43f + 0.12f * MathF.Sin(i * 0.22f)) + (Noise.Value2(i * 0.3f, 3, seed) - 0.5f) * h * 0.04f);
            }
            river.Close();
            c.DrawPath(river, water);
            c.DrawPath(river, ink);
        }
        using var canal = Stroke(Hex("#7A9A94"), w * 0.008f);
        for (int i = 0; i < 4; i++)
        {
            float x = w * (0.15f + i * 0.22f);
            c.DrawLine(x, h * 0.45f, x + w * 0.04f, h * 0.95f, canal);
        }
        using var road = Stroke(Hex("#8A6A40"), w * 0.004f);
        for (int i = 0; i < 6; i++)
            c.DrawLine(w * 0.05f, h * (0.58f + i * 0.06f), w * 0.95f, h * (0.56f + i * 0.065f), road);
        using var block = Fill(Hex("#B8925A").WithAlpha(120));
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Range(0.05f, 0.9f) * w, y = rng.Range(0.58f, 0.9f) * h;
            c.DrawRect(x, y, w * rng.Range(0.02f, 0.05f), h * 0.025f, block);
        }
        for (int i = 0; i < 30; i++)
        {
            using var tree = Fill(Hex("#6A7A4A").WithAlpha(150));
            c.DrawCircle(rng.Range(0, w), rng.Range(0.05f, 0.28f) * h, w * 0.008f, tree);
        }
        using var text = Fill(Hex("#3A2414"));
        string[] places = ["ตลาดล่าง", "ท่าเรือใหญ่", "วัดกลางเมือง", "ย่านช่างทอง", "ศาลเจ้าริมคลอง", "ตลาดบน"];
        for (int i = 0; i < places.Length; i++)
        {
            // Lays the six names out in two rows of three: the remainder picks the column, and i <
            // 3 picks the upper row. More than six names would overlap the lower row.
            float x = w * (0.12f + (i % 3) * 0.3f), y = h * (i < 3 ? 0.62f : 0.82f);
            using var dot = Fill(Hex("#8A2A1A"));
            c.DrawCircle(x, y - h * 0.012f, w * 0.006f, dot);
            ThaiText.Draw(c, places[i], x + w * 0.012f, y, h * 0.028f, text, FontStyle.Looped);
        }
        ThaiText.Draw(c, "แม่น้ำวอร์น", w * 0.55f, h * 0.42f, h * 0.035f, text, FontStyle.LoopedBold, 0.5f);
        var cartouche = new SKRect(w * 0.06f, h * 0.06f, w * 0.48f, h * 0.2f);
        using (var frame = Stroke(Hex("#4A3420"), 3)) c.DrawRoundRect(cartouche, 12, 12, frame);
        ThaiText.DrawFitted(c, "แผนที่เมืองวอร์นฮอลล์", cartouche.MidX, cartouche.Top + cartouche.Height * 0.55f, cartouche.Height * 0.34f, cartouche.Width * 0.9f, text, FontStyle.LoopedBold, 0.5f);
        ThaiText.Draw(c, "ร.ศ. ๑๑๒", cartouche.MidX, cartouche.Top + cartouche.Height * 0.85f, cartouche.Height * 0.18f, text, FontStyle.Looped, 0.5f);
        float rx = w * 0.86f, ry = h * 0.16f, rr = h * 0.08f;
        using (var rose = Fill(Hex("#4A3420")))
        using (var path = new SKPath())
        {
            // Eight points of the compass rose, clockwise from the top, with the four main ones
            // twice as long as those between. Using sine for x and minus cosine for y makes angle
            // 0 point up, where the label for north is placed.
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                float len = i % 2 == 0 ? rr : rr * 0.5f;
                path.MoveTo(rx, ry);
                path.LineTo(rx + MathF.Sin(a - 0.2f) * len * 0.25f, ry - MathF.Cos(a - 0.2f) * len * 0.25f);
                path.LineTo(rx + MathF.Sin(a) * len, ry - MathF.Cos(a) * len);
                path.Close();
            }
            c.DrawPath(path, rose);
        }
        ThaiText.Draw(c, "เหนือ", rx, ry - rr * 1.15f, h * 0.025f, text, FontStyle.Looped, 0.5f);
    }

    static void OldPhoto(SKCanvas c, int w, int h, Rng rng)
    {
        c.Clear(Hex("#F2EEE4"));
        var photo = new SKRect(w * 0.05f, h * 0.06f, w * 0.95f, h * 0.94f);
        c.Save();
        // Keeps the street scene inside the print, since the nearest house fronts start outside
        // it. The clip ends with the Restore after the figures, so the border, which straddles the
        // print's edge, isn't cut.
        c.ClipRect(photo);
        VerticalGradient(c, photo, [Hex("#E8E0D0"), Hex("#C8BCA8")]);
        // The vanishing point: house fronts, road and figures all take their size from the
        // distance to it. It lies slightly right of centre so that the street doesn't look
        // symmetrical.
        float vx = photo.MidX + photo.Width * 0.05f, vy = photo.Top + photo.Height * 0.45f;
        // Shophouse fronts on both sides of the street, shrinking towards one vanishing point.
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 9; i++)
            {
                float t0 = i / 9f, t1 = (i + 1) / 9f;
                // Each front runs from the near distance t0 to the far one t1, and the next starts
                // where it ends. Offsets from the vanishing point shrink by up to 90%: the first
                // front spans 0.62 to 0.558 of the photo's width, and the last one ends at 0.062.
                float x0 = vx + side * (photo.Width * 0.62f) * (1 - t0 * 0.9f), x1 = vx + side * (photo.Width * 0.62f) * (1 - t1 * 0.9f);
                float top0 = vy - (vy - photo.Top + photo.Height * 0.05f) * (1 - t0 * 0.88f), top1 = vy - (vy - photo.Top + photo.Height * 0.05f) * (1 - t1 * 0.88f);
                float bot0 = vy + (photo.Bottom - vy) * (1 - t0 * 0.9f) * 0.8f, bot1 = vy + (photo.Bottom - vy) * (1 - t1 * 0.9f) * 0.8f;
                using var facade = new SKPath();
                facade.MoveTo(x0, top0); facade.LineTo(x1, top1); facade.LineTo(x1, bot1); facade.LineTo(x0, bot0); facade.Close();
                using (var p = Fill(Mix(Hex("#6A6058"), Hex("#B0A898"), rng.Float()))) c.DrawPath(facade, p);
                using (var win = Fill(Hex("#3A342E")))
                {
                    float wx = x0 + (x1 - x0) * 0.3f, ww = (x1 - x0) * 0.4f;
                    float wy = top0 + (bot0 - top0) * 0.15f;
                    // On the right side of the street x1 is smaller than x0, so ww is negative.
                    // Min and Abs turn that into a proper rectangle for either side.
                    c.DrawRect(Math.Min(wx, wx + ww), wy, Math.Abs(ww), (bot0 - top0) * 0.18f, win);
                    c.DrawRect(Math.Min(x0, x1) + Math.Abs(x1 - x0) * 0.1f, bot0 - (bot0 - top0) * 0.42f, Math.Abs(x1 - x0) * 0.8f, (bot0 - top0) * 0.42f, win);
                }
            }
        using (var road = new SKPath())
        {
            // The road is drawn after the houses and widens from a tenth of the photo's width near
            // the vanishing point to its full width at the bottom, covering the lower parts of the
            // fronts.
            road.MoveTo(vx - photo.Width * 0.05f, vy + photo.Height * 0.02f);
            road.LineTo(vx + photo.Width * 0.05f, vy + photo.Height * 0.02f);
            road.LineTo(photo.Right, photo.Bottom);
            road.LineTo(photo.Left, photo.Bottom);
            road.Close();
            using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, vy), new SKPoint(0, photo.Bottom), [Hex("#B8AE9C"), Hex("#8A8070")], SKShaderTileMode.Clamp) };
            c.DrawPath(road, p);
        }
        for (int i = 0; i < 14; i++)
        {
            float t = MathF.Pow(rng.Float(), 0.8f);
            float y = vy + (photo.Bottom - vy) * (0.1f + t * 0.8f);
            float x = vx + rng.Range(-1, 1) * (y - vy) * 1.1f;
            // A figure's size is proportional to its distance below the vanishing point, and so is
            // its possible sideways shift. With 400 pixels from there to the bottom and t = 0.5, y
            // is 200 lower, the size is 110 and x varies by up to 220. The lowest share is 0.1, so
            // the size stays positive.
            float size = (y - vy) * 0.55f;
            Figure(c, x, y, size, rng.Chance(0.3) ? Pose.Carry : Pose.Walk, Hex("#2E2A26"), Hex("#4A443E"), rng.Chance(0.5) ? Hat.Cone : Hat.None, rng);
        }
        c.Restore();
        using var border = Stroke(Hex("#F8F4EC"), w * 0.015f);
        c.DrawRect(photo, border);
    }

    /// <summary>Turns the picture sepia with grain, scratches and a vignette (after drawing).</summary>
    public static void Sepia(SKBitmap bitmap, uint seed)
    {
        int w = bitmap.Width, h = bitmap.Height;
        var bytes = bitmap.GetPixelSpan().ToArray();
        int stride = bitmap.RowBytes;
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                int p = y * stride + x * 4;
                // Weighs the first byte as red and the third as blue, so unlike Grain this pass
                // depends on byte order: the bitmap must store red first, or the tint below would
                // turn blue.
                float l = (bytes[p] * 0.3f + bytes[p + 1] * 0.59f + bytes[p + 2] * 0.11f) / 255f;
                // Flattens the contrast as in a faded print: black rises to 0.08 and white drops
                // to 0.93, before a little grain centred on zero.
                l = l * 0.85f + 0.08f + (Hash.Unit(x, y, 9, seed) - 0.5f) * 0.08f;
                float dx = (x + 0.5f) / w - 0.5f, dy = (y + 0.5f) / h - 0.5f;
                l *= 1 - 0.9f * (dx * dx + dy * dy);
                // The hash takes x / 3 and no y, so the same answer holds for a full column 3
                // pixels wide. The few columns above the threshold become light scratches running
                // from top to bottom.
                if (Hash.Unit(x / 3, 0, 4, seed) > 0.997f) l += 0.15f;
                // Tints by scaling grey differently for each channel. A brightness of 0.5 becomes
                // 137, 121 and 99, a warm brown; the clamp holds bright reds, which can pass 255.
                // Alpha isn't touched.
                bytes[p] = (byte)Math.Clamp(l * 255 * 1.08f, 0, 255);
                bytes[p + 1] = (byte)Math.Clamp(l * 255 * 0.95f, 0, 255);
                bytes[p + 2] = (byte)Math.Clamp(l * 255 * 0.78f, 0, 255);
            }
        });
        Marshal.Copy(bytes, 0, bitmap.GetPixels(), bytes.Length);
    }

    static void ShopSign(SKCanvas c, int w, int h, Rng rng)
    {
        uint seed = (uint)rng.NextULong();
        VerticalGradient(c, new SKRect(0, 0, w, h), [Hex("#C8B89A"), Hex("#A8987A")]);
        for (int i = 0; i < 12; i++)
        {
            using var line = Stroke(Hex("#8A7A60").WithAlpha(60), 3);
            float y = i * h / 12f;
            c.DrawLine(0, y, w, y, line);
        }
        var board = new SKRect(w * 0.08f, h * 0.28f, w * 0.92f, h * 0.72f);
        using (var shadow = Blurred(SKColors.Black.WithAlpha(150), 20)) c.DrawRect(board.Left + 14, board.Top + 18, board.Width, board.Height, shadow);
        using (var chain = Stroke(Hex("#3A3A3A"), 8))
        {
            c.DrawLine(board.Left + board.Width * 0.1f, 0, board.Left + board.Width * 0.1f, board.Top, chain);
            c.DrawLine(board.Right - board.Width * 0.1f, 0, board.Right - board.Width * 0.1f, board.Top, chain);
        }
        var teak = Tex.Wood("sign", "#7A4A22", "#3A2010", seed, 20).Pixels;
        using (var boardPaint = new SKPaint { IsAntialias = true })
        {
            // Fills the board in strips 2 pixels high, the same as the loop's step, so none of the
            // wall shows through. Each strip takes a single sample halfway across the wood
            // texture, which makes the grain run level along the board.
            for (int y = (int)board.Top; y < board.Bottom; y += 2)
            {
                var t = teak.Sample(0.5f, (y - board.Top) / board.Height);
                boardPaint.Color = Srgb.ToSk(new Vector3(t.X, t.Y, t.Z));
                c.DrawRect(board.Left, y, board.Width, 2, boardPaint);
            }
        }
        using (var grain = Stroke(Hex("#2A1408").WithAlpha(60), 2))
            for (int i = 0; i < 40; i++)
            {
                float y = board.Top + rng.Range(0, board.Height);
                c.DrawLine(board.Left, y, board.Right, y + rng.Range(-6, 6), grain);
            }
        // The inset is 0.06 of the board's height on each side, and it is taken from the width as
        // well, so the margin is the same all round.
        using (var frame = Stroke(Hex("#D4A640"), board.Height * 0.03f)) c.DrawRect(board.Left + board.Height * 0.06f, board.Top + board.Height * 0.06f, board.Width - board.Height * 0.12f, board.Height * 0.88f, frame);
        using var deep = Fill(Hex("#1E0E06"));
        using var gilt = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, board.Top), new SKPoint(0, board.Bottom),
            [Hex("#F4D47A"), Hex("#B8862A"), Hex("#F0C860")], SKShaderTileMode.Clamp) };
        string name = "ห้างผ้าไหมวอร์นฮอลล์";
        // A dark copy shifted 3 right and 4 down goes first, and the gilt one covers most of it.
        // What shows is a shadow edge that lifts the letters off the wood; both calls need the
        // same size and width to line up.
        ThaiText.DrawFitted(c, name, board.MidX + 3, board.Top + board.Height * 0.6f + 4, board.Height * 0.38f, board.Width * 0.82f, deep, FontStyle.LoopedBold, 0.5f);
        ThaiText.DrawFitted(c, name, board.MidX, board.Top + board.Height * 0.6f, board.Height * 0.38f, board.Width * 0.82f, gilt, FontStyle.LoopedBold, 0.5f);
        ThaiText.Draw(c, "ตั้งแต่ พ.ศ. ๒๔๖๕", board.MidX, board.Top + board.Height * 0.85f, board.Height * 0.1f, gilt, FontStyle.Looped, 0.5f);
    }

    static void Lintel(SKCanvas c, int w, int h, Rng rng)
    {
        VerticalGradient(c, new SKRect(0, 0, w, h), [Hex("#22201E"), Hex("#121110")]);
        var slab = new SKRect(w * 0.05f, h * 0.3f, w * 0.95f, h * 0.72f);
        using (var shadow = Blurred(SKColors.Black.WithAlpha(200), 24)) c.DrawRect(slab.Left + 10, slab.Top + 24, slab.Width, slab.Height, shadow);
        using (var stone = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, slab.Top), new SKPoint(0, slab.Bottom),
            [Hex("#C8967A"), Hex("#A87A60"), Hex("#7A5442")], SKShaderTileMode.Clamp) })
            c.DrawRect(slab, stone);
        // Relief: each carved shape drawn dark (shadow), light (lit edge), then in the stone colour.
        void Carve(Action<SKPaint> draw)
        {
            // Runs draw three times, once per colour, so the callback must give the same shape
            // each time: a random draw inside it would pull the shadow, the lit edge and the face
            // apart. The face comes last and leaves thin rims of the other two.
            using var dark = Fill(Hex("#4A3026").WithAlpha(200));
            using var light = Fill(Hex("#E8C0A4").WithAlpha(180));
            using var face = Fill(Hex("#B8866A"));
            c.Save(); c.Translate(5, 6); draw(dark); c.Restore();
            c.Save(); c.Translate(-2, -2); draw(light); c.Restore();
            draw(face);
        }
        float cy = slab.MidY;
        for (int side = -1; side <= 1; side += 2)
            for (int k = 0; k < 4; k++)
            {
                float x = slab.MidX + side * slab.Width * (0.14f + k * 0.09f);
                // Carve calls the lambda before it returns, so the captured loop variable side
                // still has this pass's value. Keeping the lambdas to run after the loop would
                // mirror the scrolls wrongly.
                Carve(p =>
                {
                    using var scroll = new SKPath();
                    float r = slab.Height * 0.22f;
                    for (int i = 0; i <= 40; i++)
                    {
                        // The spiral makes 1.3 turns while its radius shrinks from r to r / 6 at i
                        // = 40. Multiplying the cosine by side mirrors it, so left and right
                        // halves match.
                        float a = i / 40f * MathF.Tau * 1.3f;
                        float rr = r * (1 - i / 48f);
                        var pt = new SKPoint(x + side * MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
                        if (i == 0) scroll.MoveTo(pt); else scroll.LineTo(pt);
                    }
                    // The paint handed in is a fill, but the scroll is a line, so a stroke paint
                    // is made that takes over just the colour.
                    using var s = new SKPaint { Color = p.Color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = slab.Height * 0.05f, StrokeCap = SKStrokeCap.Round };
                    c.DrawPath(scroll, s);
                });
            }
        Carve(p =>
        {
            // The face at the centre, and the seated figure above it.
            c.DrawOval(slab.MidX, cy + slab.Height * 0.12f, slab.Height * 0.2f, slab.Height * 0.16f, p);
            c.DrawCircle(slab.MidX, cy - slab.Height * 0.22f, slab.Height * 0.07f, p);
            using var body = new SKPath();
            body.MoveTo(slab.MidX - slab.Height * 0.16f, cy + slab.Height * 0.02f);
            body.LineTo(slab.MidX - slab.Height * 0.06f, cy - slab.Height * 0.15f);
            body.LineTo(slab.MidX + slab.Height * 0.06f, cy - slab.Height * 0.15f);
            body.LineTo(slab.MidX + slab.Height * 0.16f, cy + slab.Height * 0.02f);
            body.Close();
            c.DrawPath(body, p);
        });
        using var border = Stroke(Hex("#6A4838"), 4);
        c.DrawLine(slab.Left, slab.Top + slab.Height * 0.08f, slab.Right, slab.Top + slab.Height * 0.08f, border);
        c.DrawLine(slab.Left, slab.Bottom - slab.Height * 0.08f, slab.Right, slab.Bottom - slab.Height * 0.08f, border);
        using var grit = new SKPaint { IsAntialias = true };
        for (int i = 0; i < 4000; i++)
        {
            grit.Color = (rng.Chance(0.5) ? SKColors.Black : SKColors.White).WithAlpha((byte)rng.Int(10, 35));
            c.DrawCircle(slab.Left + rng.Range(0, slab.Width), slab.Top + rng.Range(0, slab.Height), rng.Range(1, 3), grit);
        }
    }

    static void Banknote(SKCanvas c, int w, int h, Rng rng)
    {
        VerticalGradient(c, new SKRect(0, 0, w, h), [Hex("#30343A"), Hex("#1A1C20")]);
        c.Save();
        // Tilts the note by 4 degrees about the canvas centre. Shadow, paper, pattern and text
        // stay aligned with each other because they are drawn before the matching Restore.
        c.RotateDegrees(-4, w / 2, h / 2);
        var note = new SKRect(w * 0.1f, h * 0.24f, w * 0.9f, h * 0.76f);
        using (var shadow = Blurred(SKColors.Black.WithAlpha(170), 18)) c.DrawRect(note.Left + 12, note.Top + 16, note.Width, note.Height, shadow);
        using (var paper = Fill(Hex("#E8E0C8"))) c.DrawRect(note, paper);
        using var green = Stroke(Hex("#3A6A4A").WithAlpha(150), 2);
        for (int k = 0; k < 30; k++)
        {
            using var path = new SKPath();
            for (int i = 0; i <= 100; i++)
            {
                float x = note.Left + i * note.Width / 100f;
                // Thirty waves, each shifted by 0.4 radian, form a net. The last sine sets their
                // height: about 0.09 of the note for k = 0, the full 0.3 near k = 13 and almost
                // nothing at the end, which gives the net its dense middle line.
                float y = note.MidY + MathF.Sin(i * 0.25f + k * 0.4f) * note.Height * 0.3f * MathF.Sin(k * 0.1f + 0.3f);
                if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
            }
            c.DrawPath(path, green);
        }
        var inner = new SKRect(note.Left + note.Width * 0.03f, note.Top + note.Height * 0.06f, note.Right - note.Width * 0.03f, note.Bottom - note.Height * 0.06f);
        using (var frame = Stroke(Hex("#5A3A2A"), 6)) c.DrawRect(inner, frame);
        // The plain disc covers the wave pattern, so the flower drawn on it stays easy to see.
        using (var medallion = Fill(Hex("#D8CCAA"))) c.DrawCircle(inner.Left + inner.Width * 0.25f, inner.MidY, inner.Height * 0.33f, medallion);
        using (var ring = Stroke(Hex("#5A3A2A"), 5))
        {
            c.DrawCircle(inner.Left + inner.Width * 0.25f, inner.MidY, inner.Height * 0.33f, ring);
            ObjectModels.DrawFlower(c, inner.Left + inner.Width * 0.25f, inner.MidY, inner.Height * 0.22f, ring, 12);
        }
        using var ink = Fill(Hex("#4A2A1E"));
        ThaiText.DrawFitted(c, "ธนบัตรเวียงกาญจน์", inner.Left + inner.Width * 0.68f, inner.Top + inner.Height * 0.28f, inner.Height * 0.14f, inner.Width * 0.5f, ink, FontStyle.SerifBold, 0.5f);
        ThaiText.Draw(c, "สิบบาท", inner.Left + inner.Width * 0.68f, inner.Top + inner.Height * 0.6f, inner.Height * 0.2f, ink, FontStyle.LoopedBold, 0.5f);
        ThaiText.Draw(c, "๑๐", inner.Right - inner.Width * 0.06f, inner.Bottom - inner.Height * 0.08f, inner.Height * 0.16f, ink, FontStyle.SerifBold, 1);
        ThaiText.Draw(c, "๑๐", inner.Left + inner.Width * 0.06f, inner.Top + inner.Height * 0.2f, inner.Height * 0.16f, ink, FontStyle.SerifBold, 0);
        using var serial = Fill(Hex("#A8201A"));
        ThaiText.Draw(c, "ก ๑๒๓๔๕๖", inner.Left + inner.Width * 0.68f, inner.Bottom - inner.Height * 0.12f, inner.Height * 0.09f, serial, FontStyle.Sans, 0.5f);
        c.Restore();
    }

    static void SilverBelt(SKCanvas c, int w, int h, Rng rng)
    {
        VerticalGradient(c, new SKRect(0, 0, w, h), [Hex("#2A1A2E"), Hex("#140C18")]);
        int plates = 9;
        float pw = w * 0.09f, gap = w * 0.012f;
        // Centres the row: 9 plates of 0.09 w and 8 gaps of 0.012 w take up 0.906 w, leaving 0.047
        // w on either side.
        float left = (w - plates * pw - (plates - 1) * gap) / 2;
        for (int i = 0; i < plates; i++)
        {
            float x = left + i * (pw + gap);
            // Half a sine wave lets the belt sag: the end plates sit at the same height and the
            // middle one hangs 0.08 h lower. Subtracting pw / 2 turns the centre line into the
            // plate's top edge.
            float y = h * 0.5f + MathF.Sin(i / (float)(plates - 1) * MathF.PI) * h * 0.08f - pw / 2;
            using (var shadow = Blurred(SKColors.Black.WithAlpha(180), 10)) c.DrawRoundRect(x + 6, y + 10, pw, pw, 8, 8, shadow);
            using (var metal = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(x, y), new SKPoint(x + pw, y + pw),
                [Hex("#F4F4F0"), Hex("#9A9A96"), Hex("#E0E0DA"), Hex("#7A7A76")], [0, 0.4f, 0.6f, 1], SKShaderTileMode.Clamp) })
                c.DrawRoundRect(x, y, pw, pw, 8, 8, metal);
            using var emboss = Stroke(Hex("#5A5A56"), 3);
            using var light = Stroke(Hex("#FFFFFF").WithAlpha(160), 2);
            // The flower is drawn twice, dark and shifted by 1.5 pixels, then light in place, so
            // that it looks raised. Its last argument cycles through 4, 6 and 8 to vary the
            // plates, and must be the same in both calls.
            ObjectModels.DrawFlower(c, x + pw / 2 + 1.5f, y + pw / 2 + 1.5f, pw * 0.3f, emboss, 4 + (i % 3) * 2);
            ObjectModels.DrawFlower(c, x + pw / 2, y + pw / 2, pw * 0.3f, light, 4 + (i % 3) * 2);
            c.DrawRoundRect(x + pw * 0.08f, y + pw * 0.08f, pw * 0.84f, pw * 0.84f, 5, 5, emboss);
            if (i < plates - 1)
                using (var link = Stroke(Hex("#C8C8C2"), 5))
                    c.DrawLine(x + pw, y + pw / 2, x + pw + gap, y + pw / 2 + (MathF.Sin((i + 1) / (float)(plates - 1) * MathF.PI) - MathF.Sin(i / (float)(plates - 1) * MathF.PI)) * h * 0.08f, link);
        }
    }

    static void Footprints(SKCanvas c, int w, int h, Rng rng)
    {
        uint seed = (uint)rng.NextULong();
        // The rock is worked out at a quarter of the size in each direction, a sixteenth of the
        // pixels, and then scaled up with linear filtering, which also softens it. The integer
        // division means both w and h must be at least 4.
        using (var bitmap = new SKBitmap(w / 4, h / 4))
        {
            for (int y = 0; y < bitmap.Height; y++)
                for (int x = 0; x < bitmap.Width; x++)
                {
                    float n = Noise.Fbm2(x * 0.02f, y * 0.02f, seed, 5);
                    // Level rock layers, one light and dark cycle per 40 rows of the small bitmap,
                    // or 160 pixels on the canvas. Adding n * 3 bends them by the same noise that
                    // colours the stone.
                    float layer = MathF.Sin((y * 0.05f + n * 3) * MathF.PI) * 0.5f + 0.5f;
                    bitmap.SetPixel(x, y, Mix(Hex("#8A6A4A"), Hex("#C8A47A"), n * 0.7f + layer * 0.3f));
                }
            using var image = SKImage.FromBitmap(bitmap);
            c.DrawImage(image, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear));
        }
        for (int i = 0; i < 6; i++)
        {
            float t = i / 5f;
            // Six prints run from lower left to upper right. Alternating shifts of 0.04 w to
            // either side of that line separate left feet from right.
            float x = w * (0.15f + t * 0.7f) + (i % 2 == 0 ? -w * 0.04f : w * 0.04f);
            float y = h * (0.8f - t * 0.6f);
            float s = h * 0.09f;
            c.Save();
            // Moves the origin to the point where the toes meet, so the shapes below can be
            // written around (0, 0) and turned as one print.
            c.Translate(x, y);
            c.RotateDegrees(-35 + rng.Range(-8, 8));
            for (int toe = -1; toe <= 1; toe++)
            {
                using var path = new SKPath();
                path.MoveTo(0, 0);
                // Each toe is a wedge that starts at the origin and is 0.2 s wide at its far end.
                // The middle one reaches 1.1 s and the outer two 0.85 s.
                path.LineTo(toe * s * 0.45f - s * 0.1f, -s * (toe == 0 ? 1.1f : 0.85f));
                path.LineTo(toe * s * 0.45f + s * 0.1f, -s * (toe == 0 ? 1.1f : 0.85f));
                path.Close();
                using var rim = Blurred(Hex("#E0C49A").WithAlpha(200), 4);
                using var hollow = Blurred(Hex("#4A3422").WithAlpha(220), 3);
                // The light rim goes first, shifted up and left, and the dark hollow covers the
                // rest of it. The strip left showing looks like a lit edge around a dent. The
                // inner Save and Restore limit the shift to the rim.
                c.Save(); c.Translate(-3, -3); c.DrawPath(path, rim); c.Restore();
                c.DrawPath(path, hollow);
            }
            // Drawn after the toes to cover the spot where their points meet.
            using (var heel = Blurred(Hex("#4A3422").WithAlpha(220), 3)) c.DrawOval(0, s * 0.05f, s * 0.25f, s * 0.2f, heel);
            c.Restore();
        }
    }
}
