/*
 * Turns a string into positioned lines ready to draw. Build cuts the text at newlines and hands
 * each paragraph to LayoutParagraph, which groups graphemes into runs by face, shapes each run,
 * and sums the advances into a table of x offsets. Lines are then filled greedily against that
 * table, and MakeLine turns each chosen range into segments, one per run it touches. Shaping
 * results are kept per em in a static cache shared by all layouts and guarded by one lock, so a
 * layout at another size only rescales them.
 */
using System.Globalization;

namespace Engine.Text;

/// <summary>A piece of one line drawn with a single face, at an x offset from the line start.</summary>
internal readonly record struct LineSegment(string Text, FontFace Face, float X);

/// <summary>
/// One finished line. Its width leaves out trailing breaking spaces, and a blank line has width 0
/// and no segments.
/// </summary>
internal sealed class LaidOutLine
{
    public LaidOutLine(float width, LineSegment[] segments)
    {
        Width = width;
        Segments = segments;
    }

    public float Width { get; }
    public LineSegment[] Segments { get; }
}

/// <summary>Text broken into lines, with vertical metrics in pixels.</summary>
internal sealed class TextLayout
{
    private const int MaxCachedRuns = 8192;

    /// <summary>
    /// Also guards the shaping buffer and font that each face owns, so it must be held for the
    /// whole of a shaping call, not just the dictionary access.
    /// </summary>
    private static readonly object cacheLock = new();
    /// <summary>
    /// Font size is not part of the key because the stored advances are per em.
    /// </summary>
    private static readonly Dictionary<(int FaceId, string Text), ShapedRun> shapeCache = new();

    private TextLayout(List<LaidOutLine> lines, float fontSize, float ascent, float descent, float lineAdvance)
    {
        Lines = lines;
        FontSize = fontSize;
        Ascent = ascent;
        Descent = descent;
        LineAdvance = lineAdvance;
        // Leading is shared above and below; the outer lines always keep the full ascent and descent.
        TopPad = Math.Max(0f, (lineAdvance - ascent - descent) * 0.5f);
        Width = 0f;
        foreach (var line in lines) Width = Math.Max(Width, line.Width);
        // With ascent 15, descent 5 and advance 24, TopPad is 2 and two lines give 4 + 24 + 20 =
        // 48. With advance 16 the pad is clamped to 0 and the height is 16 + 20 = 36.
        Height = lines.Count == 0 ? 0f : 2f * TopPad + (lines.Count - 1) * lineAdvance + ascent + descent;
    }

    public List<LaidOutLine> Lines { get; }
    public float FontSize { get; }
    public float Width { get; }
    public float Height { get; }
    public float Ascent { get; }
    public float Descent { get; }
    public float LineAdvance { get; }
    public float TopPad { get; }

    /// <summary>Baseline of line <paramref name="index"/> measured from the top of the text block.</summary>
    public float Baseline(int index) => TopPad + Ascent + index * LineAdvance;

    public static bool IsThai(char c) => c >= '\u0E00' && c <= '\u0E7F';

    public static TextLayout Build(string text, float fontSize, float lineSpacing, FaceSet faces, float maxWidth)
    {
        if (lineSpacing <= 0f || float.IsNaN(lineSpacing)) lineSpacing = 1f;
        var lines = new List<LaidOutLine>();
        if (!string.IsNullOrEmpty(text) && fontSize > 0f)
        {
            // A zero, negative or NaN width means no wrapping; only newlines then start new lines.
            if (maxWidth <= 0f || float.IsNaN(maxWidth)) maxWidth = float.PositiveInfinity;
            int start = 0;
            // The test is <= so that text ending in a newline gets a last empty line: "a\n" runs
            // once more with start 2, equal to the length.
            while (start <= text.Length)
            {
                int end = text.IndexOf('\n', start);
                if (end < 0) end = text.Length;
                int stop = end > start && text[end - 1] == '\r' ? end - 1 : end;
                LayoutParagraph(text.Substring(start, stop - start), fontSize, faces, maxWidth, lines);
                start = end + 1;
            }
        }
        return new TextLayout(lines, fontSize, faces.Ascent * fontSize, faces.Descent * fontSize,
            faces.NaturalLineHeight * lineSpacing * fontSize);
    }

    private static void LayoutParagraph(string p, float size, FaceSet faces, float maxWidth, List<LaidOutLine> lines)
    {
        // A blank paragraph still adds a line, which keeps its vertical space in Height.
        if (p.Length == 0)
        {
            lines.Add(new LaidOutLine(0f, Array.Empty<LineSegment>()));
            return;
        }

        // Grapheme clusters: the smallest pieces a line may ever be cut into.
        var elementStarts = new List<int>(p.Length + 1);
        for (int i = 0; i < p.Length; i += StringInfo.GetNextTextElementLength(p.AsSpan(i)))
            elementStarts.Add(i);

        // Runs of elements that share a face, shaped independently.
        var runs = new List<(int Start, int End, FontFace Face)>();
        for (int e = 0; e < elementStarts.Count; e++)
        {
            int s = elementStarts[e];
            // The first character picks the face for the whole element, so a combining mark stays
            // in the same run as its base.
            var face = faces.FaceFor(p[s]);
            if (runs.Count > 0 && runs[^1].Face == face)
                runs[^1] = (runs[^1].Start, e + 1 < elementStarts.Count ? elementStarts[e + 1] : p.Length, face);
            else
                runs.Add((s, e + 1 < elementStarts.Count ? elementStarts[e + 1] : p.Length, face));
        }

        // First holds each character's advance one slot to the right; after the running sum,
        // prefix[i] is the x of character i and prefix[b] - prefix[a] is the width of [a, b).
        var prefix = new float[p.Length + 1];
        var clusterStart = new bool[p.Length + 1];
        foreach (var run in runs)
        {
            var shaped = Shape(run.Face, p.Substring(run.Start, run.End - run.Start));
            for (int i = 0; i < shaped.Advances.Length; i++)
            {
                prefix[run.Start + i + 1] = shaped.Advances[i] * size;
                clusterStart[run.Start + i] = shaped.ClusterStart[i];
            }
            // A change of face must begin a unit, even if the shaper reported no cluster at that
            // position.
            clusterStart[run.Start] = true;
        }
        for (int i = 1; i <= p.Length; i++) prefix[i] += prefix[i - 1];

        // Break units: grapheme elements, merged where the shaper joined them into one cluster (ligatures).
        // Lines begin at the line-breaking rules' opportunities (Thai between words) and, inside a word too wide
        // for the line, between units.
        var units = new List<int>(elementStarts.Count + 1);
        foreach (int s in elementStarts)
            if (units.Count == 0 || clusterStart[s]) units.Add(s);
        int unitCount = units.Count;
        // The end sentinel lets units[u + 1] be read for the last unit.
        units.Add(p.Length);

        var isSpace = new bool[unitCount];
        var breakBefore = new BreakKind[unitCount];
        var opportunities = LineBreaks.Opportunities(p);
        int next = 0;
        for (int u = 0; u < unitCount; u++)
        {
            isSpace[u] = IsBreakingSpace(p[units[u]]);
            while (next < opportunities.Length && opportunities[next] < units[u]) next++;
            // Both lists ascend, so one forward index is enough. An opportunity that falls inside
            // a merged unit matches no start and is passed over.
            bool opportunity = next < opportunities.Length && opportunities[next] == units[u];
            if (u > 0) breakBefore[u] = opportunity ? BreakKind.Word : InsideWord(p, units[u - 1], units[u]);
        }

        int lineStart = 0;
        // Latest usable breaks after lineStart, or -1 for none. With 10-pixel characters and
        // maxWidth 30, "ab cd" overflows at 'c' (40 > 30), breaks at unit 3, and yields "ab" and
        // "cd", each 20 wide.
        int wordBreak = -1, clusterBreak = -1;
        for (int u = 0; u < unitCount; u++)
        {
            if (u > lineStart) Note(breakBefore[u], u, ref wordBreak, ref clusterBreak);
            if (isSpace[u]) continue; // trailing spaces hang past the edge
            float lineLeft = prefix[units[lineStart]];
            // Repeats because the part moved to the new line may itself be too wide. Requiring u >
            // lineStart leaves at least one unit on each line, so the loop ends even when a single
            // unit exceeds maxWidth.
            while (u > lineStart && prefix[units[u + 1]] - lineLeft > maxWidth)
            {
                int breakAt;
                if (wordBreak > lineStart) breakAt = wordBreak;
                // Only a word wider than the whole line is cut, at its last cluster that fits.
                else if (faces.HardBreakWords) breakAt = clusterBreak > lineStart ? clusterBreak : u;
                else break;

                lines.Add(MakeLine(p, units, lineStart, breakAt, isSpace, prefix, runs));
                lineStart = breakAt;
                lineLeft = prefix[units[lineStart]];
                wordBreak = clusterBreak = -1;
                // The noted breaks belonged to the finished line, so those between the new start
                // and u are collected again.
                for (int v = lineStart + 1; v <= u; v++)
                    Note(breakBefore[v], v, ref wordBreak, ref clusterBreak);
            }
        }
        lines.Add(MakeLine(p, units, lineStart, unitCount, isSpace, prefix, runs));
    }

    private static void Note(BreakKind kind, int unit, ref int wordBreak, ref int clusterBreak)
    {
        if (kind == BreakKind.Word) wordBreak = unit;
        else if (kind == BreakKind.Cluster) clusterBreak = unit;
    }

    private static LaidOutLine MakeLine(string p, List<int> units, int firstUnit, int endUnit, bool[] isSpace,
        float[] prefix, List<(int Start, int End, FontFace Face)> runs)
    {
        // Trims trailing spaces from both the width and the drawn text; a line of nothing but
        // spaces becomes empty.
        int last = endUnit;
        while (last > firstUnit && isSpace[last - 1]) last--;
        int start = units[firstUnit];
        int end = units[last];
        if (end <= start) return new LaidOutLine(0f, Array.Empty<LineSegment>());

        var segments = new List<LineSegment>(2);
        foreach (var run in runs)
        {
            // Clips the run to the line, since a run may span several lines.
            int s = Math.Max(start, run.Start);
            int e = Math.Min(end, run.End);
            if (e <= s) continue;
            segments.Add(new LineSegment(p.Substring(s, e - s), run.Face, prefix[s] - prefix[start]));
        }
        return new LaidOutLine(prefix[end] - prefix[start], segments.ToArray());
    }

    // U+00A0 and U+202F are whitespace but must not break.
    private static bool IsBreakingSpace(char c) => c is ' ' or '\t' or '\u3000' or '\u2002' or '\u2003' or '\u2009';

    /// <summary>Where an overflowing word may be cut: between clusters, but never off a Thai syllable's own vowel.</summary>
    private static BreakKind InsideWord(string p, int prevStart, int curStart)
    {
        char prevLast = p[curStart - 1];
        char cur = p[curStart];
        // Breaks around spaces come only from the line-breaking opportunities, never from cutting
        // a word.
        if (IsBreakingSpace(prevLast) || IsBreakingSpace(cur)) return BreakKind.None;
        if (IsThai(p[prevStart]) && IsThai(cur))
        {
            // These vowels are written before the consonant they belong to, so a line must not end
            // with one.
            bool leadingVowel = prevLast >= '\u0E40' && prevLast <= '\u0E44';
            // Vowels written after their consonant, plus the repetition and abbreviation marks,
            // which must not start a line.
            bool followingVowel = cur is '\u0E30' or '\u0E32' or '\u0E33' or '\u0E45' or '\u0E46' or '\u0E2F';
            if (leadingVowel || followingVowel) return BreakKind.None;
        }
        return BreakKind.Cluster;
    }

    private static ShapedRun Shape(FontFace face, string text)
    {
        var key = (face.Id, text);
        lock (cacheLock)
        {
            if (shapeCache.TryGetValue(key, out var cached)) return cached;

            var buffer = face.ShapeBuffer;
            // The buffer is reused across calls, so the old glyphs must go first, and the text
            // must be added before its script and direction can be guessed.
            buffer.ClearContents();
            buffer.AddUtf16(text);
            buffer.GuessSegmentProperties();
            face.Shaper.Shape(buffer, face.ShapeFont);

            var advances = new float[text.Length];
            var starts = new bool[text.Length];
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            for (int g = 0; g < infos.Length; g++)
            {
                int cluster = (int)infos[g].Cluster;
                // The unsigned comparison rejects negative and too large indexes in one test.
                if ((uint)cluster >= (uint)text.Length) continue;
                // Each glyph's advance is charged to the first character of its cluster.
                advances[cluster] += positions[g].XAdvance / FontFace.ShaperUnitsPerEm;
                // For a two-character ligature, the first character gets the full advance and a
                // true flag; the second keeps 0 and false, which merges it into the first's unit.
                starts[cluster] = true;
            }

            var run = new ShapedRun(advances, starts);
            // A full cache is emptied whole rather than evicted entry by entry; runs already
            // handed out stay valid.
            if (shapeCache.Count >= MaxCachedRuns) shapeCache.Clear();
            shapeCache[key] = run;
            return run;
        }
    }

    /// <summary>
    /// Both arrays are indexed by UTF-16 position in the shaped text. Cached instances are shared
    /// between layouts, so callers must not change them.
    /// </summary>
    private sealed record ShapedRun(float[] Advances, bool[] ClusterStart);

    private enum BreakKind : byte
    {
        /// <summary>
        /// Being the zero value, this is also what the first unit of a paragraph keeps.
        /// </summary>
        None,
        Word,
        Cluster,
    }
}
