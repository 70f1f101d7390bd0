using Icu;

namespace Engine.Text;

/// <summary>
/// Where a line may break, by the Unicode line-breaking rules with ICU's dictionaries: Thai, written
/// without spaces, breaks between words. Safe to call from any thread.
/// </summary>
internal static class LineBreaks
{
    private static readonly object sync = new();
    private static BreakIterator iterator;
    private static bool unavailable;

    /// <summary>
    /// Offsets into <paramref name="text"/> where a new line may begin, in increasing order, without 0 and
    /// the end. Without ICU, lines may begin only after spaces.
    /// </summary>
    public static int[] Opportunities(string text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<int>();
        lock (sync)
        {
            var line = Iterator();
            if (line == null) return AfterSpaces(text);
            line.SetText(text);
            var boundaries = line.Boundaries;
            return boundaries.Where(b => b > 0 && b < text.Length).ToArray();
        }
    }

    private static BreakIterator Iterator()
    {
        if (iterator != null || unavailable) return iterator;
        try
        {
            Wrapper.Init();
            iterator = BreakIterator.CreateLineInstance(new Locale("th"));
        }
        // A missing or unusable native library shows in several exception types; all mean the same here.
        catch (Exception e)
        {
            unavailable = true;
            Console.Error.WriteLine($"Line breaking without ICU ({e.Message}): Thai lines break only inside words that overflow.");
        }
        return iterator;
    }

    private static int[] AfterSpaces(string text)
    {
        var offsets = new List<int>();
        for (int i = 1; i < text.Length; i++)
            if (text[i - 1] == ' ' && text[i] != ' ') offsets.Add(i);
        return offsets.ToArray();
    }
}
