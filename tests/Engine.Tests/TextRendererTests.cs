using Engine.Text;
using Xunit;

namespace Engine.Tests;

public class TextRendererTests
{
    private const string MuseumName = "พิพิธภัณฑ์สถานแห่งชาติ";
    private const string ThaiSentence =
        "พิพิธภัณฑสถานแห่งชาติพระนครจัดแสดงศิลปวัตถุและโบราณวัตถุที่สำคัญของประเทศไทยตั้งแต่สมัยก่อนประวัติศาสตร์";

    private static readonly TextStyle body = new(24f);

    [Fact]
    public void LatinAndThaiTextMeasureToOneNonEmptyLine()
    {
        var latin = TextRenderer.Measure("National Museum", body, 0f);
        var thai = TextRenderer.Measure(MuseumName, body, 0f);

        Assert.Equal(1, latin.LineCount);
        Assert.Equal(1, thai.LineCount);
        Assert.True(latin.Width > 100f, $"latin width {latin.Width}");
        Assert.True(thai.Width > 100f, $"thai width {thai.Width}");
        Assert.True(latin.Height >= body.FontSize && thai.Height >= body.FontSize);
    }

    [Fact]
    public void ThaiMarksFitInsideTheMeasuredHeight()
    {
        foreach (var size in new[] { 12f, 16f, 24f, 48f })
        {
            var style = new TextStyle(size);
            var size2 = TextRenderer.Measure(MuseumName, style, 0f);
            var bitmap = TextRenderer.Render(MuseumName, style,
                (int)MathF.Ceiling(size2.Width) + 2, (int)MathF.Ceiling(size2.Height), 0, 0, 0, 255);
            var ink = InkBounds(bitmap);

            Assert.False(ink.IsEmpty, $"no ink at {size}px");
            Assert.True(ink.Top > 0, $"ink touches the top row at {size}px");
            Assert.True(ink.Bottom < bitmap.Height - 1, $"ink touches the bottom row at {size}px");
        }
    }

    [Theory]
    [InlineData("ปี่ ฝั่ง ฟื้น ป๋ ชั้น น้ำ")] // tone marks stacked over upper vowels
    [InlineData("ญู ฎุ ฏุ ฐู ฤๅ ฦๅ")] // below vowels under descending consonants
    public void StackedThaiMarksStayInsideTheMeasuredBlock(string text)
    {
        foreach (var size in new[] { 12f, 16f, 24f, 48f })
        {
            var measured = TextRenderer.Measure(text, new TextStyle(size), 0f);
            int blockHeight = (int)MathF.Ceiling(measured.Height);
            int boxHeight = blockHeight + 20;
            int boxWidth = (int)MathF.Ceiling(measured.Width) + 4;

            var below = InkBounds(TextRenderer.Render(text, new TextStyle(size, Alignment: TextAlignment.UpperLeft), boxWidth, boxHeight, 0, 0, 0, 255));
            var above = InkBounds(TextRenderer.Render(text, new TextStyle(size, Alignment: TextAlignment.LowerLeft), boxWidth, boxHeight, 0, 0, 0, 255));

            Assert.True(below.Bottom < blockHeight, $"{size}px: ink reaches row {below.Bottom}, block is {blockHeight} rows");
            Assert.True(above.Top >= boxHeight - blockHeight, $"{size}px: ink starts at row {above.Top}, block starts at {boxHeight - blockHeight}");
        }
    }

    [Fact]
    public void LongThaiSentenceWrapsBetweenClustersWithinTheWidth()
    {
        var style = body with { Wrap = true };
        const int width = 160;

        var unwrapped = TextRenderer.Measure(ThaiSentence, body, 0f);
        var wrapped = TextRenderer.Measure(ThaiSentence, style, width);

        Assert.Equal(1, unwrapped.LineCount);
        Assert.True(wrapped.LineCount >= (int)(unwrapped.Width / width), $"{wrapped.LineCount} lines");
        Assert.True(wrapped.Width <= width, $"widest line {wrapped.Width}");

        var layout = TextRenderer.Layout(ThaiSentence, style, width, TextRenderer.Faces(style));
        var rejoined = string.Concat(layout.Lines.SelectMany(l => l.Segments).Select(s => s.Text));
        Assert.Equal(ThaiSentence, rejoined);
        foreach (var line in layout.Lines)
        {
            var first = line.Segments[0].Text[0];
            var last = line.Segments[^1].Text[^1];
            Assert.False(IsThaiMark(first), $"line starts with a detached mark U+{(int)first:X4}");
            Assert.False(last is >= '\u0E40' and <= '\u0E44', "line ends with a leading vowel");
            Assert.False(first is '\u0E30' or '\u0E32' or '\u0E33', "line starts with a following vowel");
        }
    }

    [Fact]
    public void WrappingBreaksAtSpacesAndHonoursNewlines()
    {
        var style = body with { Wrap = true };
        var oneWord = TextRenderer.Measure("Museum", style, 0f);

        var twoLines = TextRenderer.Measure("Museum Museum", style, oneWord.Width * 1.5f);
        var hardBreak = TextRenderer.Measure("Museum\nMuseum", body, 0f);
        var tooLong = TextRenderer.Measure("Supercalifragilistic", style, oneWord.Width);

        Assert.Equal(2, twoLines.LineCount);
        Assert.Equal(oneWord.Width, twoLines.Width, 0.01f);
        Assert.Equal(2, hardBreak.LineCount);
        Assert.True(tooLong.LineCount >= 2 && tooLong.Width <= oneWord.Width);
    }

    [Theory]
    [InlineData(TextAlignment.MiddleLeft, 0.0)]
    [InlineData(TextAlignment.MiddleCenter, 0.5)]
    [InlineData(TextAlignment.MiddleRight, 1.0)]
    public void HorizontalAlignmentPlacesTheInk(TextAlignment alignment, double expected)
    {
        const int width = 400;
        var style = body with { Alignment = alignment };
        var text = "Hall 3";
        var textWidth = TextRenderer.Measure(text, style, 0f).Width;

        var bitmap = TextRenderer.Render(text, style, width, 60, 255, 255, 255, 255);
        var (cx, _) = InkCentroid(bitmap);

        var expectedCentre = expected * (width - textWidth) + textWidth / 2;
        Assert.InRange(cx, expectedCentre - 8, expectedCentre + 8);
    }

    [Fact]
    public void VerticalAlignmentPlacesTheInk()
    {
        var upper = InkCentroid(TextRenderer.Render("Hall", body with { Alignment = TextAlignment.UpperLeft }, 200, 200, 0, 0, 0, 255)).Y;
        var middle = InkCentroid(TextRenderer.Render("Hall", body with { Alignment = TextAlignment.MiddleLeft }, 200, 200, 0, 0, 0, 255)).Y;
        var lower = InkCentroid(TextRenderer.Render("Hall", body with { Alignment = TextAlignment.LowerLeft }, 200, 200, 0, 0, 0, 255)).Y;

        Assert.True(upper < 40, $"upper {upper}");
        Assert.InRange(middle, 85, 115);
        Assert.True(lower > 160, $"lower {lower}");
    }

    [Fact]
    public void IconNameRendersAsOneSquareGlyph()
    {
        var style = new TextStyle(48f, Family: FontFamily.Icons, Alignment: TextAlignment.MiddleCenter);

        var size = TextRenderer.Measure("home", style, 0f);
        var ink = InkBounds(TextRenderer.Render("home", style, 96, 96, 0, 0, 0, 255));

        Assert.Equal(48f, size.Width, 0.5f);
        Assert.False(ink.IsEmpty);
        Assert.InRange(ink.Width, 28, 48);
        Assert.InRange((double)ink.Width / ink.Height, 0.7, 1.4);
        foreach (var name in new[] { "menu", "arrow_back", "map", "view_in_ar", "play_arrow", "close" })
            Assert.Equal(48f, TextRenderer.Measure(name, style, 0f).Width, 0.5f);
    }

    [Fact]
    public void MixedScriptLineInksBothHalvesOnOneBaseline()
    {
        const string text = "Hall 3 ห้องจัดแสดง";
        var latinPart = TextRenderer.Measure("Hall 3 ", body, 0f).Width;
        var size = TextRenderer.Measure(text, body, 0f);
        var bitmap = TextRenderer.Render(text, body, (int)MathF.Ceiling(size.Width), (int)MathF.Ceiling(size.Height), 0, 0, 0, 255);

        var latinInk = InkBounds(bitmap, 0, (int)latinPart);
        var thaiInk = InkBounds(bitmap, (int)latinPart, bitmap.Width);

        Assert.Equal(1, size.LineCount);
        // Each script goes to a face that really has its glyphs (no missing-glyph boxes).
        var segments = TextRenderer.Layout(text, body, 0f, TextRenderer.Faces(body)).Lines[0].Segments;
        foreach (var segment in segments)
        {
            using var font = new SkiaSharp.SKFont(segment.Face.Typeface);
            Assert.True(font.ContainsGlyphs(segment.Text), $"{segment.Face} lacks glyphs for '{segment.Text}'");
        }
        Assert.False(latinInk.IsEmpty, "no Latin ink");
        Assert.False(thaiInk.IsEmpty, "no Thai ink");
        // "Hall 3" and "ห้องจัดแสดง" both sit on the baseline: their lowest ink rows agree.
        Assert.InRange(thaiInk.Bottom - latinInk.Bottom, -1, 1);
    }

    [Fact]
    public void RenderIsStraightAlphaInTheRequestedColour()
    {
        var bitmap = TextRenderer.Render("Museum", body, 120, 40, 200, 100, 50, 128);

        Assert.Equal(120 * 40 * 4, bitmap.Rgba.Length);
        int inked = 0;
        for (int i = 0; i < bitmap.Rgba.Length; i += 4)
        {
            if (bitmap.Rgba[i + 3] == 0) continue;
            inked++;
            Assert.Equal(200, bitmap.Rgba[i]);
            Assert.Equal(100, bitmap.Rgba[i + 1]);
            Assert.Equal(50, bitmap.Rgba[i + 2]);
            Assert.True(bitmap.Rgba[i + 3] <= 128);
        }
        Assert.True(inked > 50);
    }

    [Fact]
    public void EmptyTextGivesATransparentBitmapOfAtLeastOnePixel()
    {
        var empty = TextRenderer.Render("", body, 0, 0, 255, 255, 255, 255);
        var sized = TextRenderer.Render(null, body, 10, 5, 255, 255, 255, 255);

        Assert.Equal((1, 1), (empty.Width, empty.Height));
        Assert.Equal(10 * 5 * 4, sized.Rgba.Length);
        Assert.All(sized.Rgba, v => Assert.Equal(0, v));
        Assert.Equal(0, TextRenderer.Measure("", body, 100f).LineCount);
    }

    [Fact]
    public void LinesOutsideTheBoxAreClipped()
    {
        var style = body with { Alignment = TextAlignment.UpperLeft };
        var lineHeight = TextRenderer.Measure("A\nA", style, 0f).Height - TextRenderer.Measure("A", style, 0f).Height;

        var bitmap = TextRenderer.Render("Museum\nMuseum\nMuseum", style, 120, (int)lineHeight, 0, 0, 0, 255);

        Assert.Equal(120 * (int)lineHeight * 4, bitmap.Rgba.Length);
        Assert.False(InkBounds(bitmap).IsEmpty);
    }

    [Fact]
    public void LineSpacingScalesTheDistanceBetweenLines()
    {
        var doubled = body with { LineSpacing = 2f };
        var singleAdvance = (TextRenderer.Measure("A\nB\nC", body, 0f).Height - TextRenderer.Measure("A", body, 0f).Height) / 2;
        var doubledAdvance = (TextRenderer.Measure("A\nB\nC", doubled, 0f).Height - TextRenderer.Measure("A", doubled, 0f).Height) / 2;

        Assert.True(singleAdvance > body.FontSize, $"natural line height {singleAdvance}");
        Assert.Equal(singleAdvance * 2, doubledAdvance, 0.01f);
    }

    [Fact]
    public void LomaAloneRendersThaiAndLatin()
    {
        var loma = FontCatalog.Load(FontCatalog.LomaRegular);
        if (loma == null) return; // fonts-thai-tlwg not installed
        var faces = new FaceSet(loma);

        var layout = TextRenderer.Layout("Hall 3 ห้องจัดแสดง", body, 0f, faces);
        var bitmap = TextRenderer.Render("Hall 3 ห้องจัดแสดง", body, 260, 50, 0, 0, 0, 255, faces);

        Assert.Single(layout.Lines);
        Assert.Single(layout.Lines[0].Segments);
        Assert.False(InkBounds(bitmap, 0, 60).IsEmpty);
        Assert.False(InkBounds(bitmap, 90, 260).IsEmpty);
    }

    [Fact]
    public void ConcurrentCallsAgreeWithSequentialOnes()
    {
        var style = body with { Wrap = true };
        var expected = TextRenderer.Measure(ThaiSentence, style, 200f);

        var results = new TextMeasurement[16];
        Parallel.For(0, results.Length, i =>
        {
            TextRenderer.Render(ThaiSentence + i, style, 200, 120, 0, 0, 0, 255);
            results[i] = TextRenderer.Measure(ThaiSentence, style, 200f);
        });

        Assert.All(results, r => Assert.Equal(expected, r));
    }

    private static bool IsThaiMark(char c) => c is '\u0E31' or (>= '\u0E34' and <= '\u0E3A') or (>= '\u0E47' and <= '\u0E4E');

    private readonly record struct Box(int Left, int Top, int Right, int Bottom)
    {
        public bool IsEmpty => Right < Left;
        public int Width => Right - Left + 1;
        public int Height => Bottom - Top + 1;
    }

    private static Box InkBounds(TextBitmap bitmap, int fromX = 0, int toX = int.MaxValue)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        toX = Math.Min(toX, bitmap.Width);
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = fromX; x < toX; x++)
            {
                if (bitmap.AlphaAt(x, y) == 0) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        return right < 0 ? new Box(0, 0, -1, -1) : new Box(left, top, right, bottom);
    }

    private static (double X, double Y) InkCentroid(TextBitmap bitmap)
    {
        double sum = 0, sx = 0, sy = 0;
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
            {
                var a = bitmap.AlphaAt(x, y);
                sum += a;
                sx += a * x;
                sy += a * y;
            }
        return sum == 0 ? (double.NaN, double.NaN) : (sx / sum, sy / sum);
    }
}
