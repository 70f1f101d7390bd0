/*
 * Checks text measuring, layout and rendering through numbers and pixel alpha instead of stored
 * images. Many tests size a bitmap from TextRenderer.Measure, render into it and scan the result
 * with InkBounds or InkCentroid, while the wrapping tests read the line and segment texts out of
 * TextRenderer.Layout. The last argument of Measure is the wrap width, and 0 is passed where the
 * text should not wrap. The label tests at the end go through a UI label's Style, so they cover
 * the step from label properties to measured text as well.
 */
using Engine.Text;
using Xunit;

namespace Engine.Tests;

public class TextRendererTests
{
    /// <summary>
    /// Carries vowels and tone marks above its consonants, so its ink rises higher than the bare
    /// letters; the height tests rely on that.
    /// </summary>
    private const string MuseumName = "พิพิธภัณฑ์สถานแห่งชาติ";
    /// <summary>
    /// Contains no spaces, so a wrapped layout has to find its breaks inside the run of Thai
    /// letters.
    /// </summary>
    private const string ThaiSentence =
        "พิพิธภัณฑสถานแห่งชาติพระนครจัดแสดงศิลปวัตถุและโบราณวัตถุที่สำคัญของประเทศไทยตั้งแต่สมัยก่อนประวัติศาสตร์";

    /// <summary>
    /// The common 24 px style without wrapping. Tests derive variants with "with", which copies it,
    /// so no test changes the style another one sees.
    /// </summary>
    private static readonly TextStyle body = new(24f);

    [Fact]
    public void LatinAndThaiTextMeasureToOneNonEmptyLine()
    {
        var latin = TextRenderer.Measure("National Museum", body, 0f);
        var thai = TextRenderer.Measure(MuseumName, body, 0f);

        Assert.Equal(1, latin.LineCount);
        Assert.Equal(1, thai.LineCount);
        // A loose floor: 15 characters at 24 px need under 7 px each to reach 100, so this catches
        // collapsed or zero advances without depending on exact font metrics.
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
            // The width gets two spare columns but the height gets none, so a measured height that
            // is too small shows up as ink on the first or last row.
            var bitmap = TextRenderer.Render(MuseumName, style,
                (int)MathF.Ceiling(size2.Width) + 2, (int)MathF.Ceiling(size2.Height), 0, 0, 0, 255);
            var ink = InkBounds(bitmap);

            Assert.False(ink.IsEmpty, $"no ink at {size}px");
            // Ink on row 0 may have been cut off there, so at least one empty row is required
            // above it, and likewise below.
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
            // The 20 extra rows leave room for ink that spills out of the block. In a box of
            // exactly the block's height such ink would be clipped and the spill would go unseen.
            int boxHeight = blockHeight + 20;
            int boxWidth = (int)MathF.Ceiling(measured.Width) + 4;

            // Top alignment puts the spare rows below the block and bottom alignment puts them
            // above it, so the two renders catch spills in both directions. With a block of 40
            // rows in a box of 60, the first render may ink rows up to 39 and the second only from
            // row 20 on.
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
        // No line may be wider than 160, so the unwrapped width sets a minimum line count: 1000 px
        // of text would give 6.25, cut to 6. Lines that end early at a break only raise the count.
        Assert.True(wrapped.LineCount >= (int)(unwrapped.Width / width), $"{wrapped.LineCount} lines");
        Assert.True(wrapped.Width <= width, $"widest line {wrapped.Width}");

        var layout = TextRenderer.Layout(ThaiSentence, style, width, TextRenderer.Faces(style));
        // The sentence has no spaces that a break could swallow, so joining the segments in order
        // must give back the input exactly.
        var rejoined = string.Concat(layout.Lines.SelectMany(l => l.Segments).Select(s => s.Text));
        Assert.Equal(ThaiSentence, rejoined);
        foreach (var line in layout.Lines)
        {
            // Thai vowels and marks belong to a consonant next to them. The marks and U+0E30,
            // U+0E32 and U+0E33 follow it, so they must not open a line; U+0E40 to U+0E44 are
            // written before it, so they must not close one.
            var first = line.Segments[0].Text[0];
            var last = line.Segments[^1].Text[^1];
            Assert.False(IsThaiMark(first), $"line starts with a detached mark U+{(int)first:X4}");
            Assert.False(last is >= '\u0E40' and <= '\u0E44', "line ends with a leading vowel");
            Assert.False(first is '\u0E30' or '\u0E32' or '\u0E33', "line starts with a following vowel");
        }
    }

    // Sentences from the sample catalogue with their words marked; a line may begin only where a '|' stands.
    [Theory]
    [InlineData("จารึก|ด้วย|อักษร|โบราณ|จำนวน|สามสิบ|เอ็ด|บรรทัด |กล่าว|ถึง|การ|สร้าง|เมือง|และ|การ|ขุด|สระ|น้ำ|ไว้|ใช้|ใน|ยาม|แล้ง")]
    [InlineData("เมือง|เก่า|สุโขทัย|ซึ่ง|เป็น|มรดก|โลก |มี|วัด|และ|โบราณ|สถาน|กว่า|ร้อย|แห่ง")]
    [InlineData("พิพิธภัณฑสถาน|แห่ง|ชาติ|พระนคร|จัด|แสดง|ศิลป|วัตถุ|และ|โบราณ|วัตถุ|ที่|สำคัญ|ของ|ประเทศไทย")]
    public void ThaiLinesBreakOnlyBetweenWords(string marked)
    {
        // The bars are only annotation; the renderer gets the text without them.
        var text = marked.Replace("|", "");
        // Holds the break positions as offsets into the unmarked text, which is why offset stands
        // still on a bar: "ab|cd" yields 2. Where a space precedes the bar, the offset lies after
        // the space, at the first letter of the next word.
        var allowed = new HashSet<int>();
        for (int i = 0, offset = 0; i < marked.Length; i++)
        {
            if (marked[i] == '|') allowed.Add(offset);
            else offset++;
        }
        var style = new TextStyle(34f, Wrap: true);
        // Starting at the widest single word means no width in the loop forces a word to be cut.
        // Trim drops the space some marked words carry, since it need not fit on the line.
        float longestWord = marked.Split('|').Max(w => TextRenderer.Measure(w.Trim(), style, 0f).Width);

        // Steps of 9 px move the line ends through the sentence, so many different break positions
        // get tried.
        for (float width = MathF.Ceiling(longestWord); width < 700; width += 9)
        {
            var layout = TextRenderer.Layout(text, style, width, TextRenderer.Faces(style));
            var lines = layout.Lines.Select(l => string.Concat(l.Segments.Select(s => s.Text))).ToList();
            int start = 0;
            // The last line is left out because no line begins after it.
            foreach (var line in lines.Take(lines.Count - 1))
            {
                // Searching from the previous line's end keeps repeated words from matching an
                // earlier place. The loop below then steps over spaces at the break, which the
                // layout may have left out of the line, so start lands on the next line's first
                // letter.
                start = text.IndexOf(line, start, StringComparison.Ordinal) + line.Length;
                while (start < text.Length && text[start] == ' ') start++;
                Assert.True(allowed.Contains(start), $"at {width} px a line begins inside a word: {string.Join(" / ", lines)}");
            }
            Assert.True(layout.Width <= width, $"at {width} px the widest line is {layout.Width}");
            // Spaces are removed on both sides because those at a break may be missing from the
            // lines; every other character must survive in order.
            Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        }
    }

    [Fact]
    public void AThaiWordWiderThanTheLineIsCutBetweenClustersAndOnlyThen()
    {
        const string word = "ประวัติศาสตร์";
        var style = new TextStyle(34f, Wrap: true);
        float wordWidth = TextRenderer.Measure(word, style, 0f).Width;
        float before = TextRenderer.Measure("ยุค", style, 0f).Width;
        // The space's own advance is what remains after taking both words from the whole: a total
        // of 200 with words of 40 and 150 leaves 10.
        float space = TextRenderer.Measure("ยุค " + word, style, 0f).Width - before - wordWidth;

        // Wide enough for the word alone: "ยุค" stays whole and the word moves down whole.
        var fits = Lines("ยุค " + word, style, MathF.Ceiling(wordWidth) + 1);
        // The space at the break appears in neither line.
        Assert.Equal(new[] { "ยุค", word }, fits);

        // Narrower than the word: it is cut, every piece fits, no piece starts with a mark or a following vowel
        // or ends with a leading vowel, and "ยุค" still stands on its own line.
        float narrow = MathF.Floor(wordWidth * 0.6f);
        // At 0.6 of its width the word cannot fit on one line, but there is still room for several
        // clusters in each piece.
        var cut = Lines("ยุค " + word, style, narrow);
        Assert.Equal("ยุค", cut[0]);
        // One line for "ยุค" and at least two for the word, which is about 1.67 times as wide as
        // the line.
        Assert.True(cut.Count >= 3, string.Join(" / ", cut));
        // The cut adds nothing, such as a hyphen, and drops nothing.
        Assert.Equal(word, string.Concat(cut.Skip(1)));
        foreach (var piece in cut)
        {
            Assert.True(TextRenderer.Measure(piece, style, 0f).Width <= narrow, $"'{piece}' is wider than {narrow}");
            Assert.False(IsThaiMark(piece[0]) || piece[0] is '\u0E30' or '\u0E32' or '\u0E33', $"'{piece}' starts mid-syllable");
            Assert.False(piece[^1] is >= '\u0E40' and <= '\u0E44', $"'{piece}' ends with a leading vowel");
        }
        Assert.True(space > 0);
    }

    /// <summary>
    /// Returns each laid-out line as plain text. A line can consist of several segments, one after
    /// another, so they are joined before comparing.
    /// </summary>
    private static List<string> Lines(string text, TextStyle style, float width) =>
        TextRenderer.Layout(text, style, width, TextRenderer.Faces(style)).Lines
            .Select(l => string.Concat(l.Segments.Select(s => s.Text))).ToList();

    [Fact]
    public void WrappingBreaksAtSpacesAndHonoursNewlines()
    {
        var style = body with { Wrap = true };
        var oneWord = TextRenderer.Measure("Museum", style, 0f);

        // One and a half word widths hold the first word but not the second, so the only fitting
        // break is at the space.
        var twoLines = TextRenderer.Measure("Museum Museum", style, oneWord.Width * 1.5f);
        var hardBreak = TextRenderer.Measure("Museum\nMuseum", body, 0f);
        var tooLong = TextRenderer.Measure("Supercalifragilistic", style, oneWord.Width);

        Assert.Equal(2, twoLines.LineCount);
        // The block is as wide as its widest line, and the space at the break must not add to it.
        Assert.Equal(oneWord.Width, twoLines.Width, 0.01f);
        // This style does not wrap and the width is 0, so the newline alone makes the second line.
        Assert.Equal(2, hardBreak.LineCount);
        // With no space to break at, the word has to be cut inside to stay within the width.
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

        // The alignment factor shares out the free space left of the text, and half the text width
        // leads on to its centre. For text 70 px wide in 400 px the centres are 35, 200 and 365.
        var expectedCentre = expected * (width - textWidth) + textWidth / 2;
        // The centroid weighs ink, not advance widths, so heavier letters pull it off the
        // geometric centre; 8 px allows for that.
        Assert.InRange(cx, expectedCentre - 8, expectedCentre + 8);
    }

    [Fact]
    public void VerticalAlignmentPlacesTheInk()
    {
        var upper = InkCentroid(TextRenderer.Render("Hall", body with { Alignment = TextAlignment.UpperLeft }, 200, 200, 0, 0, 0, 255)).Y;
        var middle = InkCentroid(TextRenderer.Render("Hall", body with { Alignment = TextAlignment.MiddleLeft }, 200, 200, 0, 0, 0, 255)).Y;
        var lower = InkCentroid(TextRenderer.Render("Hall", body with { Alignment = TextAlignment.LowerLeft }, 200, 200, 0, 0, 0, 255)).Y;

        Assert.True(upper < 40, $"upper {upper}");
        // The middle of 200 rows is 100, with 15 rows either way because capitals and small
        // letters do not balance around the line's centre.
        Assert.InRange(middle, 85, 115);
        Assert.True(lower > 160, $"lower {lower}");
    }

    [Fact]
    public void IconNameRendersAsOneSquareGlyph()
    {
        var style = new TextStyle(48f, Family: FontFamily.Icons, Alignment: TextAlignment.MiddleCenter);

        // The whole name stands for one glyph, so its width is one em, 48 px. Four letters shaped
        // separately would be unlikely to add up to that.
        var size = TextRenderer.Measure("home", style, 0f);
        var ink = InkBounds(TextRenderer.Render("home", style, 96, 96, 0, 0, 0, 255));

        Assert.Equal(48f, size.Width, 0.5f);
        Assert.False(ink.IsEmpty);
        // The ink may be narrower than the em because a glyph can have empty margins inside its
        // square.
        Assert.InRange(ink.Width, 28, 48);
        Assert.InRange((double)ink.Width / ink.Height, 0.7, 1.4);
        foreach (var name in new[] { "menu", "arrow_back", "map", "view_in_ar", "play_arrow", "close" })
            Assert.Equal(48f, TextRenderer.Measure(name, style, 0f).Width, 0.5f);
    }

    [Fact]
    public void MixedScriptLineInksBothHalvesOnOneBaseline()
    {
        const string text = "Hall 3 ห้องจัดแสดง";
        // Includes the trailing space, so the dividing column falls at the start of the Thai text
        // and the two scans do not share ink.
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
            // Straight alpha keeps the full colour even where a pixel is partly covered.
            // Premultiplied data would fail here: red 200 at alpha 64 would be stored as about 50.
            Assert.Equal(200, bitmap.Rgba[i]);
            Assert.Equal(100, bitmap.Rgba[i + 1]);
            Assert.Equal(50, bitmap.Rgba[i + 2]);
            // Coverage scales the requested alpha, so 128 is the ceiling, reached where a pixel is
            // fully covered.
            Assert.True(bitmap.Rgba[i + 3] <= 128);
        }
        // Keeps the test from passing on an empty bitmap, where the loop would check no colours.
        Assert.True(inked > 50);
    }

    [Fact]
    public void EmptyTextGivesATransparentBitmapOfAtLeastOnePixel()
    {
        // A size of 0 by 0 is raised to 1 by 1, and null text below is treated like empty text.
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
        // The difference between two lines and one is a single line advance, free of whatever the
        // block adds once. A box that tall leaves the later two of the three lines outside.
        var lineHeight = TextRenderer.Measure("A\nA", style, 0f).Height - TextRenderer.Measure("A", style, 0f).Height;

        var bitmap = TextRenderer.Render("Museum\nMuseum\nMuseum", style, 120, (int)lineHeight, 0, 0, 0, 255);

        Assert.Equal(120 * (int)lineHeight * 4, bitmap.Rgba.Length);
        Assert.False(InkBounds(bitmap).IsEmpty);
    }

    [Fact]
    public void LineSpacingScalesTheDistanceBetweenLines()
    {
        var doubled = body with { LineSpacing = 2f };
        // Three lines span two advances, so taking off the one-line height and halving leaves one
        // advance.
        var singleAdvance = (TextRenderer.Measure("A\nB\nC", body, 0f).Height - TextRenderer.Measure("A", body, 0f).Height) / 2;
        var doubledAdvance = (TextRenderer.Measure("A\nB\nC", doubled, 0f).Height - TextRenderer.Measure("A", doubled, 0f).Height) / 2;

        Assert.True(singleAdvance > body.FontSize, $"natural line height {singleAdvance}");
        Assert.Equal(singleAdvance * 2, doubledAdvance, 0.01f);
    }

    [Fact]
    public void LomaAloneRendersThaiAndLatin()
    {
        // A null here means the font is not installed; the test then returns early and counts as
        // passed without checking anything.
        var loma = FontCatalog.Load(FontCatalog.LomaRegular);
        if (loma == null) return; // fonts-thai-tlwg not installed
        var faces = new FaceSet(loma);

        var layout = TextRenderer.Layout("Hall 3 ห้องจัดแสดง", body, 0f, faces);
        var bitmap = TextRenderer.Render("Hall 3 ห้องจัดแสดง", body, 260, 50, 0, 0, 0, 255, faces);

        Assert.Single(layout.Lines);
        // One face serves both scripts here, so the line is not split where Latin turns to Thai.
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
            // The index makes each rendered text different, so the threads work on unlike inputs
            // while they also measure one common text.
            TextRenderer.Render(ThaiSentence + i, style, 200, 120, 0, 0, 0, 255);
            // Each iteration writes only its own slot, so the array needs no lock.
            results[i] = TextRenderer.Measure(ThaiSentence, style, 200f);
        });

        Assert.All(results, r => Assert.Equal(expected, r));
    }

    /// <summary>
    /// Covers the Thai signs that take no column of their own: U+0E31, the vowels above and below
    /// with U+0E3A, and the signs from U+0E47 to U+0E4E. U+0E33 does take space, so callers test
    /// for it separately.
    /// </summary>
    private static bool IsThaiMark(char c) => c is '\u0E31' or (>= '\u0E34' and <= '\u0E3A') or (>= '\u0E47' and <= '\u0E4E');

    /// <summary>
    /// Both edges are inclusive, so columns 3 to 5 are 3 wide. An empty box has Right below Left,
    /// and with 0 and -1 its width and height come out as 0.
    /// </summary>
    private readonly record struct Box(int Left, int Top, int Right, int Bottom)
    {
        public bool IsEmpty => Right < Left;
        public int Width => Right - Left + 1;
        public int Height => Bottom - Top + 1;
    }

    /// <summary>
    /// Finds the smallest box around pixels with any alpha at all, so faint antialiased edges count
    /// as ink. Only columns from fromX up to but not including toX are scanned, and toX is clamped
    /// to the bitmap.
    /// </summary>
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
        // right is still -1 only when no pixel had ink.
        return right < 0 ? new Box(0, 0, -1, -1) : new Box(left, top, right, bottom);
    }

    /// <summary>
    /// Averages pixel positions weighted by alpha: alpha 50 at x 2 and 150 at x 6 give (100 + 900)
    /// / 200 = 5. A blank bitmap gives NaN, which fails the callers' range checks instead of
    /// passing as a position.
    /// </summary>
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

public class LabelLineHeightTests : UiTest
{
    [Theory]
    [InlineData(FontWeight.Regular, 1.45f)]
    [InlineData(FontWeight.Bold, 1.2f)]
    public void ALabelsLineHeightIsTheDistanceBetweenBaselinesInEms(FontWeight weight, float ems)
    {
        var label = SceneObject.CreateUi("Label", canvasObject.Transform).AddComponent<Engine.UI.Label>();
        label.FontSize = 34f;
        label.Weight = weight;
        label.LineHeight = ems;

        // Read after the properties are set, so the style reflects the size, weight and line
        // height under test.
        var style = label.Style;
        float advance = (TextRenderer.Measure("ก\nข\nค", style, 0f).Height - TextRenderer.Measure("ก", style, 0f).Height) / 2;

        // At 34 px, 1.45 em is 49.3 px and 1.2 em is 40.8 px.
        Assert.Equal(ems * 34f, advance, 0.05f);
        Assert.Equal(ems, label.LineHeight, 0.001f);
        // Text one line tall keeps room for every mark, however tight the lines.
        Assert.True(TextRenderer.Measure("ก", style, 0f).Height >= TextRenderer.NaturalLineHeight(FontFamily.Sans, weight) * 34f - 0.5f);
    }
}
