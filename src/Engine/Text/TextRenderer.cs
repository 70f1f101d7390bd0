using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Engine.Text;

/// <summary>
/// Shapes, lays out and rasterises text with per-script font fallback (Latin and Thai) and icon ligatures.
/// Safe to call from any thread; typefaces, shapers and shaped runs are cached.
/// </summary>
public static class TextRenderer
{
    /// <summary>
    /// Size of <paramref name="text"/> laid out in <paramref name="style"/>. Lines wrap at
    /// <paramref name="maxWidth"/> only when the style wraps and the width is positive.
    /// Empty text measures zero lines.
    /// </summary>
    public static TextMeasurement Measure(string text, TextStyle style, float maxWidth)
    {
        var layout = Layout(text, style, style.Wrap ? maxWidth : 0f, Faces(style));
        return new TextMeasurement(layout.Width, layout.Height, layout.Lines.Count);
    }

    /// <summary>
    /// Rasterises <paramref name="text"/> into a <paramref name="width"/> x <paramref name="height"/> box, aligned
    /// per the style and clipped by the box. Alpha is glyph coverage times <paramref name="a"/>; colour is straight.
    /// </summary>
    public static TextBitmap Render(string text, TextStyle style, int width, int height, byte r, byte g, byte b, byte a)
        => Render(text, style, width, height, r, g, b, a, Faces(style));

    /// <summary>
    /// The fonts' own distance between baselines, in ems, for a family and weight: the line height of a
    /// <see cref="TextStyle.LineSpacing"/> of 1.
    /// </summary>
    public static float NaturalLineHeight(FontFamily family, FontWeight weight) => FontCatalog.Resolve(family, weight).NaturalLineHeight;

    internal static FaceSet Faces(TextStyle style) => FontCatalog.Resolve(style.Family, style.Weight);

    internal static TextLayout Layout(string text, TextStyle style, float maxWidth, FaceSet faces)
        => TextLayout.Build(text, style.FontSize, style.LineSpacing, faces, maxWidth);

    internal static TextBitmap Render(string text, TextStyle style, int width, int height, byte r, byte g, byte b, byte a,
        FaceSet faces)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var rgba = new byte[width * height * 4];
        if (string.IsNullOrEmpty(text) || style.FontSize <= 0f || a == 0)
            return new TextBitmap(width, height, rgba);

        var layout = Layout(text, style, style.Wrap ? width : 0f, faces);
        var coverage = Rasterise(layout, style.Alignment, width, height);

        for (int i = 0, p = 0; i < coverage.Length; i++, p += 4)
        {
            int c = coverage[i];
            if (c == 0) continue;
            rgba[p] = r;
            rgba[p + 1] = g;
            rgba[p + 2] = b;
            rgba[p + 3] = (byte)((c * a + 127) / 255);
        }
        return new TextBitmap(width, height, rgba);
    }

    /// <summary>Glyph coverage, one byte per pixel, rows top to bottom with no padding.</summary>
    private static byte[] Rasterise(TextLayout layout, TextAlignment alignment, int width, int height)
    {
        var (horizontal, vertical) = Split(alignment);
        float top = vertical switch
        {
            0 => 0f,
            1 => (height - layout.Height) * 0.5f,
            _ => height - layout.Height,
        };

        // Coverage only: colour is applied afterwards so the output stays straight alpha.
        var info = new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill })
        {
            for (int i = 0; i < layout.Lines.Count; i++)
            {
                var line = layout.Lines[i];
                // Whole-pixel baselines keep stems crisp; marks have room since the box holds full ascent/descent.
                float baseline = MathF.Round(top + layout.Baseline(i));
                if (baseline - layout.Ascent > height || baseline + layout.Descent < 0f) continue;
                float x = horizontal switch
                {
                    0 => 0f,
                    1 => (width - line.Width) * 0.5f,
                    _ => width - line.Width,
                };
                foreach (var segment in line.Segments)
                    DrawSegment(canvas, paint, segment, x + segment.X, baseline, layout.FontSize);
            }
        }

        var pixels = bitmap.GetPixelSpan();
        int rowBytes = bitmap.RowBytes;
        if (rowBytes == width) return pixels.ToArray();
        var packed = new byte[width * height];
        for (int y = 0; y < height; y++)
            pixels.Slice(y * rowBytes, width).CopyTo(packed.AsSpan(y * width, width));
        return packed;
    }

    private static void DrawSegment(SKCanvas canvas, SKPaint paint, LineSegment segment, float x, float baseline, float fontSize)
    {
        var face = segment.Face;
        lock (face.DrawLock)
        {
            face.DrawFont.Size = fontSize;
            canvas.DrawShapedText(face.Shaper, segment.Text, x, baseline, SKTextAlign.Left, face.DrawFont, paint);
        }
    }

    private static (int Horizontal, int Vertical) Split(TextAlignment alignment)
    {
        int index = (int)alignment;
        return (index % 3, index / 3);
    }
}
