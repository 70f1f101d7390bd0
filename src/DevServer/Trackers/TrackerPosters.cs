/*
 * Draws the tracker pictures in memory with SkiaSharp and returns them as encoded bytes. Each
 * picture is built in layers on a bitmap, so later drawing calls cover earlier ones, and Encode
 * turns the finished bitmap into JPEG or PNG. Poster and DrumPicture create one Rng from their
 * seed; Poster hands it to its helpers, so the order and number of draws from it are part of what
 * the seed means. NailFanPicture uses no random numbers. Text goes through DrawCentred with two
 * typefaces that are looked up on first use and then shared.
 */
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Quillon.DevServer.Trackers;

/// <summary>
/// Procedural pictures for the sample trackers. The reference posters are busy on purpose
/// (shapes, stripes, a checker border, a block code) so that a picture tracker finds plenty of
/// corners in them. The same seed always draws the same picture.
/// </summary>
internal static class TrackerPosters
{
    /// <summary>
    /// Both sides in pixels. Stripes, Shape and CheckerBorder work from it, but the disc, the title
    /// band's top and the block code sit at fixed pixel positions in Poster, so a new size means
    /// placing those again.
    /// </summary>
    public const int PosterSize = 1024;

    /// <summary>
    /// Shape picks from this by index, so adding, removing or reordering colours recolours the
    /// posters of existing seeds.
    /// </summary>
    static readonly SKColor[] Palette =
    [
        new(0xD6, 0x2F, 0x2F), new(0xF2, 0xA5, 0x1A), new(0x2E, 0x86, 0xC1), new(0x1E, 0x8B, 0x4F),
        new(0x8E, 0x44, 0xAD), new(0xF4, 0xD0, 0x3F), new(0x11, 0x11, 0x11), new(0xF7, 0xF7, 0xF2),
        new(0x16, 0xA0, 0x85), new(0xC0, 0x39, 0x2B),
    ];

    /// <summary>
    /// Tries the named font files first, then a system font that has a Thai letter, then the
    /// default face. Lazy runs the search once, even when several posters are drawn at the same
    /// time.
    /// </summary>
    static readonly Lazy<SKTypeface> ThaiFace = new(() =>
        Find("NotoSansThai-Bold.ttf", "NotoSansThai-Regular.ttf", "Loma-Bold.ttf", "Loma.ttf")
        ?? SKFontManager.Default.MatchCharacter('ก') ?? SKTypeface.Default);

    /// <summary>
    /// Bold files of either family are tried before a regular one.
    /// </summary>
    static readonly Lazy<SKTypeface> LatinFace = new(() =>
        Find("NotoSans-Bold.ttf", "DejaVuSans-Bold.ttf", "NotoSans-Regular.ttf", "DejaVuSans.ttf") ?? SKTypeface.Default);

    /// <summary>A 1024x1024 JPEG poster with the tracker's number, Thai title and name.</summary>
    public static byte[] Poster(string id, string title, string caption, uint seed, SKColor from, SKColor to)
    {
        // One generator feeds the stripes, then the shapes, then the block code. An extra draw
        // anywhere changes everything drawn from it afterwards.
        var rng = new Rng(seed);
        using var bitmap = new SKBitmap(new SKImageInfo(PosterSize, PosterSize, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is disposed before the bitmap is encoded, so drawing is over when the pixels
        // are read.
        using (var canvas = new SKCanvas(bitmap))
        {
            const float size = PosterSize;
            using (var paint = new SKPaint { IsAntialias = true })
            {
                paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(size, size), [from, to], SKShaderTileMode.Clamp);
                canvas.DrawRect(0, 0, size, size, paint);
                paint.Shader = null;
            }
            Stripes(canvas, rng);
            // Large shapes near an edge can run into the outer 32 pixels, so the border is painted
            // after them and stays whole.
            for (int i = 0; i < 70; i++)
                Shape(canvas, rng);
            CheckerBorder(canvas, 32);
            // The code covers 700 to 952 (14 cells of 18) and its white margin 682 to 970, which
            // clears the border that starts at 992.
            BlockCode(canvas, rng, 700, 700, 14, 18);
            // The number, large, in a disc at the lower left.
            using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
            {
                canvas.DrawCircle(210, 800, 150, paint);
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 12;
                paint.Color = SKColors.Black;
                canvas.DrawCircle(210, 800, 150, paint);
            }
            // Text is placed by its baseline, so 868 lies below the disc's centre at 800 to make
            // the digits look centred. The limit of 260 keeps longer ids inside the 300 wide disc.
            DrawCentred(canvas, id, LatinFace.Value, 190, 210, 868, SKColors.Black, 260);
            // The title band.
            using (var paint = new SKPaint { Color = new SKColor(0, 0, 0, 200) })
                canvas.DrawRect(48, 70, size - 96, 230, paint);
            // The band is 928 wide and the text at most 884, which leaves at least 22 pixels at
            // either end.
            DrawCentred(canvas, title, ThaiFace.Value, 110, size / 2, 200, SKColors.White, size - 140);
            DrawCentred(canvas, caption, LatinFace.Value, 34, size / 2, 272, new SKColor(0xF4, 0xD0, 0x3F), size - 140);
        }
        return Encode(bitmap, SKEncodedImageFormat.Jpeg, 90);
    }

    /// <summary>A bronze drum face seen from above: rings of ticks around a star.</summary>
    public static byte[] DrumPicture(uint seed)
    {
        // The seed only varies the opacity of the nine rings; the geometry is fixed.
        var rng = new Rng(seed);
        const int w = 1280, h = 960;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true })
        {
            // The gradient's radius is 768 while the corners are 800 from the centre, so Clamp
            // fills them with the dark end colour.
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w * 0.6f,
                [new SKColor(0x9C, 0x6B, 0x30), new SKColor(0x2B, 0x1B, 0x0E)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, w, h, paint);
            paint.Shader = null;
            var centre = new SKPoint(w / 2f, h / 2f);
            paint.Style = SKPaintStyle.Stroke;
            // Radii run from 48 to 432. The outermost ticks end at 462, inside the half height of
            // 480.
            for (int ring = 1; ring <= 9; ring++)
            {
                float r = ring * 48;
                paint.StrokeWidth = ring % 3 == 0 ? 8 : 3;
                paint.Color = new SKColor(0xE8, 0xC5, 0x7A, (byte)(150 + rng.Next(100)));
                canvas.DrawCircle(centre, r, paint);
                // The tick count grows with the radius, which keeps the spacing at about 25 pixels
                // on every ring. It is also even, so long and short ticks alternate without a
                // break.
                int ticks = 12 * ring;
                for (int t = 0; t < ticks; t++)
                {
                    double a = 2 * Math.PI * t / ticks;
                    float r0 = r + 8, r1 = r + 8 + (t % 2 == 0 ? 22 : 12);
                    canvas.DrawLine(centre.X + r0 * (float)Math.Cos(a), centre.Y + r0 * (float)Math.Sin(a),
                        centre.X + r1 * (float)Math.Cos(a), centre.Y + r1 * (float)Math.Sin(a), paint);
                }
            }
            // The same paint drew outlines until now and must go back to filling for the star and
            // the frogs. The star covers the middle of the inner rings.
            paint.Style = SKPaintStyle.Fill;
            paint.Color = new SKColor(0xF5, 0xDE, 0x9C);
            using (var star = Star(centre, 110, 40, 12))
                canvas.DrawPath(star, paint);
            // Four frogs on the rim.
            for (int f = 0; f < 4; f++)
            {
                // Places the four on the diagonals, at 45, 135, 225 and 315 degrees. The eyes are
                // offset in picture coordinates, so each frog stays upright wherever it sits.
                double a = Math.PI / 4 + f * Math.PI / 2;
                var p = new SKPoint(centre.X + 420 * (float)Math.Cos(a), centre.Y + 420 * (float)Math.Sin(a));
                paint.Color = new SKColor(0x5E, 0x3A, 0x16);
                canvas.DrawOval(p, new SKSize(44, 30), paint);
                paint.Color = new SKColor(0xF5, 0xDE, 0x9C);
                canvas.DrawCircle(p.X - 14, p.Y - 14, 7, paint);
                canvas.DrawCircle(p.X + 14, p.Y - 14, 7, paint);
            }
        }
        return Encode(bitmap, SKEncodedImageFormat.Jpeg, 88);
    }

    /// <summary>Golden dancer's nails fanned out on a transparent background (a PNG with alpha).</summary>
    public static byte[] NailFanPicture()
    {
        const int w = 768, h = 1024;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            paint.Color = new SKColor(0x8E, 0x44, 0xAD, 90);
            canvas.DrawCircle(w / 2f, h * 0.72f, 300, paint);
            var root = new SKPoint(w / 2f, h * 0.9f);
            for (int i = 0; i < 9; i++)
            {
                // Minus 90 degrees points up because y grows downwards. Nail 4 stands upright and
                // the others lean 0.17 radians (about 10 degrees) more per step to either side.
                double a = -Math.PI / 2 + (i - 4) * 0.17;
                var tip = new SKPoint(root.X + 760 * (float)Math.Cos(a), root.Y + 760 * (float)Math.Sin(a));
                // The nail's direction turned by a right angle and 26 long, so the base is 52
                // wide.
                var side = new SKPoint(-(float)Math.Sin(a) * 26, (float)Math.Cos(a) * 26);
                using var builder = new SKPathBuilder();
                builder.MoveTo(root.X + side.X, root.Y + side.Y);
                // The control point keeps the full side offset at half length, so the edge bulges
                // on its way to the tip: about 19.5 from the axis halfway, where a straight edge
                // would be 13. The second curve mirrors it back to the base.
                builder.QuadTo((root.X + tip.X) / 2 + side.X, (root.Y + tip.Y) / 2 + side.Y, tip.X, tip.Y);
                builder.QuadTo((root.X + tip.X) / 2 - side.X, (root.Y + tip.Y) / 2 - side.Y, root.X - side.X, root.Y - side.Y);
                builder.Close();
                using var nail = builder.Detach();
                // Made anew for each nail, because the gradient has to run along that nail's own
                // axis.
                paint.Shader = SKShader.CreateLinearGradient(root, tip,
                    [new SKColor(0xB8, 0x86, 0x0B), new SKColor(0xFF, 0xE0, 0x8A)], SKShaderTileMode.Clamp);
                canvas.DrawPath(nail, paint);
                paint.Shader = null;
            }
        }
        return Encode(bitmap, SKEncodedImageFormat.Png, 100);
    }

    /// <summary>
    /// Lays 14 translucent bars, alternately dark and light, across the picture at a tilt of 20 to
    /// 49 degrees.
    /// </summary>
    static void Stripes(SKCanvas canvas, Rng rng)
    {
        canvas.Save();
        canvas.RotateDegrees(-20 - rng.Next(30), PosterSize / 2f, PosterSize / 2f);
        using var paint = new SKPaint { IsAntialias = true };
        float top = 320 + rng.Next(200);
        for (int i = 0; i < 14; i++)
        {
            paint.Color = i % 2 == 0 ? new SKColor(0, 0, 0, 150) : new SKColor(255, 255, 255, 170);
            // The bars overhang by 300 on both sides so that their ends stay out of view after the
            // rotation: they reach 812 from the middle, and a corner is only 724 away.
            canvas.DrawRect(-300, top + i * 26, PosterSize + 600, 26, paint);
        }
        // Undoes the rotation; without it the layers that follow would be tilted too.
        canvas.Restore();
    }

    /// <summary>
    /// Draws one random shape and takes seven numbers from rng, or eight for the open ring, so
    /// changing one kind shifts the shapes after it.
    /// </summary>
    static void Shape(SKCanvas canvas, Rng rng)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = Palette[rng.Next(Palette.Length)] };
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 + rng.Next(4), Color = SKColors.Black };
        // Centres lie at x 40 to 983 and y 300 to 983, which starts them where the title band
        // ends; s is 18 to 87.
        float x = 40 + rng.Next(PosterSize - 80), y = 300 + rng.Next(PosterSize - 340), s = 18 + rng.Next(70);
        canvas.Save();
        canvas.RotateDegrees(rng.Next(90), x, y);
        switch (rng.Next(5))
        {
            case 0:
                canvas.DrawRect(x - s, y - s / 2, 2 * s, s, fill);
                canvas.DrawRect(x - s, y - s / 2, 2 * s, s, edge);
                break;
            case 1:
                canvas.DrawCircle(x, y, s / 1.5f, fill);
                canvas.DrawCircle(x, y, s / 1.5f, edge);
                break;
            case 2:
                using (var builder = new SKPathBuilder())
                {
                    builder.MoveTo(x, y - s);
                    builder.LineTo(x + s, y + s * 0.8f);
                    builder.LineTo(x - s, y + s * 0.8f);
                    builder.Close();
                    using var path = builder.Detach();
                    canvas.DrawPath(path, fill);
                    canvas.DrawPath(path, edge);
                }
                break;
            case 3:
                using (var star = Star(new SKPoint(x, y), s, s * 0.45f, 5))
                {
                    canvas.DrawPath(star, fill);
                    canvas.DrawPath(star, edge);
                }
                break;
            default:
                // The open ring has no fill, so the edge paint takes the fill's colour and a wider
                // stroke of 6 to 13.
                edge.StrokeWidth = 6 + rng.Next(8);
                edge.Color = fill.Color;
                canvas.DrawCircle(x, y, s / 1.4f, edge);
                break;
        }
        canvas.Restore();
    }

    static void CheckerBorder(SKCanvas canvas, int cell)
    {
        using var black = new SKPaint { Color = SKColors.Black };
        using var white = new SKPaint { Color = SKColors.White };
        // The cell size must divide PosterSize evenly for the border to reach the far edges; 1024
        // / 32 gives 32 cells a side.
        int cells = PosterSize / cell;
        for (int i = 0; i < cells; i++)
        {
            // The four corner cells are painted twice, but the colour depends only on cx + cy, so
            // both passes agree.
            foreach (var (cx, cy) in new[] { (i, 0), (i, cells - 1), (0, i), (cells - 1, i) })
                canvas.DrawRect(cx * cell, cy * cell, cell, cell, (cx + cy) % 2 == 0 ? black : white);
        }
    }

    // A square of random black and white cells with three finder squares, like a 2D barcode.
    static void BlockCode(SKCanvas canvas, Rng rng, float left, float top, int cells, float cell)
    {
        using var white = new SKPaint { Color = SKColors.White };
        using var black = new SKPaint { Color = SKColors.Black };
        // White backing one cell wider on every side, which gives the code a quiet margin against
        // the busy picture.
        canvas.DrawRect(left - cell, top - cell, (cells + 2) * cell, (cells + 2) * cell, white);
        for (int r = 0; r < cells; r++)
            for (int c = 0; c < cells; c++)
                if (rng.Next(2) == 0)
                    canvas.DrawRect(left + c * cell, top + r * cell, cell, cell, black);
        // Painted last, over the random cells in three corners. Each is 4 cells wide: black, then
        // white inset by 0.7, then black inset by 1.3.
        foreach (var (fx, fy) in new[] { (0, 0), (cells - 4, 0), (0, cells - 4) })
        {
            canvas.DrawRect(left + fx * cell, top + fy * cell, 4 * cell, 4 * cell, black);
            canvas.DrawRect(left + (fx + 0.7f) * cell, top + (fy + 0.7f) * cell, 2.6f * cell, 2.6f * cell, white);
            canvas.DrawRect(left + (fx + 1.3f) * cell, top + (fy + 1.3f) * cell, 1.4f * cell, 1.4f * cell, black);
        }
    }

    /// <summary>
    /// Corners alternate between the outer and inner radius, starting at the top; 5 points make 10
    /// corners 36 degrees apart. The caller owns the path and must dispose it.
    /// </summary>
    static SKPath Star(SKPoint centre, float outer, float inner, int points)
    {
        using var path = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            var p = new SKPoint(centre.X + r * (float)Math.Cos(a), centre.Y + r * (float)Math.Sin(a));
            if (i == 0)
                path.MoveTo(p);
            else
                path.LineTo(p);
        }
        path.Close();
        return path.Detach();
    }

    // Shaped with HarfBuzz so Thai vowels and tone marks sit where they belong.
    static void DrawCentred(SKCanvas canvas, string text, SKTypeface face, float size, float centreX, float baseline,
        SKColor colour, float maxWidth)
    {
        if (string.IsNullOrEmpty(text))
            return;
        using var shaper = new SKShaper(face);
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        using var font = new SKFont(face, size);
        float width = shaper.Shape(text, font).Width;
        if (width > maxWidth)
        {
            // Width grows in proportion to font size, so one step is enough: a title 1768 wide at
            // size 110 with a limit of 884 drops to 55. It is shaped again because the centring
            // below needs the real width.
            font.Size = size * maxWidth / width;
            width = shaper.Shape(text, font).Width;
        }
        canvas.DrawShapedText(shaper, text, centreX - width / 2, baseline, SKTextAlign.Left, font, paint);
    }

    static byte[] Encode(SKBitmap bitmap, SKEncodedImageFormat format, int quality)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, quality);
        // Copies the bytes into a managed array, which outlives the native image and data disposed
        // here.
        return data.ToArray();
    }

    static SKTypeface Find(params string[] names)
    {
        // This can come back empty, for example for an account without a home, and then only the
        // system folders are searched.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var roots = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
        if (!string.IsNullOrEmpty(home))
            roots.AddRange([Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts")]);
        // Names form the outer loop, so a preferred font in any folder beats a less preferred one
        // in the first folder.
        foreach (string name in names)
            foreach (string root in roots.Where(Directory.Exists))
            {
                string path = Directory.EnumerateFiles(root, name, SearchOption.AllDirectories).FirstOrDefault();
                // A file that gives no typeface is passed over and the search goes on. Null at the
                // end lets the callers fall back with ??.
                if (path != null && SKTypeface.FromFile(path) is { } face)
                    return face;
            }
        return null;
    }

    /// <summary>xorshift32: the same numbers on every machine and runtime.</summary>
    internal sealed class Rng(uint seed)
    {
        /// <summary>
        /// Zero must be replaced, since shifting and xoring zero gives zero for ever.
        /// </summary>
        uint state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>
        /// Returns 0 to bound - 1; bound must be positive. The shift amounts and their order fix
        /// the sequence, so changing them changes every seeded picture.
        /// </summary>
        public int Next(int bound)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (int)(state % (uint)bound);
        }
    }
}
