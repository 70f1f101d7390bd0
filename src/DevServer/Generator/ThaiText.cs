/*
 * Measures, draws, shrinks and wraps single-style text that may mix Thai and Latin. Runs cuts the
 * text into pieces by script, Load finds the face for each piece, and the shaper gives its width.
 * Measure adds those widths up, and Draw, DrawFitted and Wrap rest on it for alignment, scaling
 * and line breaks. The only state is the per-thread cache of faces, filled as files are first
 * asked for.
 */
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Quillon.DevServer.Generator;

internal enum FontStyle { Sans, SansBold, Serif, SerifBold, Looped, LoopedBold }

/// <summary>
/// Shaped text (HarfBuzz) with a Thai face for Thai runs and a Latin face for the rest. Skia's
/// objects are not shared between threads, so each thread keeps its own typefaces and shapers.
/// </summary>
internal static class ThaiText
{
    /// <summary>
    /// Searched in this order without going into subfolders; the first folder that holds the file
    /// wins.
    /// </summary>
    static readonly string[] Folders =
    [
        "/usr/share/fonts/truetype/noto", "/usr/share/fonts/opentype/noto", "/usr/share/fonts/truetype/tlwg",
        "/usr/share/fonts/noto", "/usr/share/fonts",
    ];

    static readonly Dictionary<FontStyle, (string thai, string latin)> Files = new()
    {
        [FontStyle.Sans] = ("NotoSansThai-Regular.ttf", "NotoSans-Regular.ttf"),
        [FontStyle.SansBold] = ("NotoSansThai-Bold.ttf", "NotoSans-Bold.ttf"),
        [FontStyle.Serif] = ("NotoSerifThai-Regular.ttf", "NotoSerif-Regular.ttf"),
        [FontStyle.SerifBold] = ("NotoSerifThai-Bold.ttf", "NotoSerif-Bold.ttf"),
        [FontStyle.Looped] = ("NotoLoopedThai-Regular.ttf", "NotoSerif-Regular.ttf"),
        [FontStyle.LoopedBold] = ("NotoLoopedThai-Bold.ttf", "NotoSerif-Bold.ttf"),
    };

    sealed class Face(SKTypeface typeface)
    {
        public readonly SKTypeface Typeface = typeface;
        public readonly SKShaper Shaper = new(typeface);
    }

    /// <summary>
    /// Starts as null on each thread, since an initialiser on a ThreadStatic field would run on one
    /// thread only. Load creates the dictionary when it is first needed.
    /// </summary>
    [ThreadStatic] static Dictionary<string, Face> faces;

    static Face Load(string file, bool thai)
    {
        faces ??= new Dictionary<string, Face>();
        if (faces.TryGetValue(file, out var face))
            return face;
        SKTypeface typeface = null;
        foreach (string folder in Folders)
        {
            string path = Path.Combine(folder, file);
            if (File.Exists(path))
            {
                typeface = SKTypeface.FromFile(path);
                break;
            }
        }
        // With no file found, Thai text takes a system font that has the letter ก, and anything
        // else, or a failed match, takes the default typeface.
        typeface ??= (thai ? SKFontManager.Default.MatchCharacter('ก') : null) ?? SKTypeface.Default;
        face = new Face(typeface);
        // A fallback is stored under the requested name too, so the folders are searched once per
        // file and thread.
        faces[file] = face;
        return face;
    }

    static bool IsThai(char c) => c is >= '\u0E00' and <= '\u0E7F';

    /// <summary>Runs of Thai (with the spaces and punctuation between) and of everything else.</summary>
    static IEnumerable<(string text, bool thai)> Runs(string text)
    {
        int start = 0;
        // Null until a character decides the script, so leading spaces and punctuation join the
        // first run.
        bool? current = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // These characters never end a run. Brackets are left out of the rule, so they go to
            // the Latin face.
            if (c == ' ' || char.IsPunctuation(c) && c != '(' && c != ')')
                continue;
            // Digits follow Thai text but otherwise count as Latin. "ก 12 (AD)" gives "ก 12 " as
            // Thai and "(AD)" as Latin.
            bool thai = IsThai(c) || char.IsDigit(c) && current == true;
            if (current == null)
                current = thai;
            else if (thai != current)
            {
                yield return (text[start..i], current.Value);
                start = i;
                current = thai;
            }
        }
        // Text of only spaces and punctuation comes out as one Thai run; empty text gives no run
        // at all.
        if (start < text.Length)
            yield return (text[start..], current ?? true);
    }

    public static float Measure(string text, float size, FontStyle style = FontStyle.Sans)
    {
        float width = 0;
        var (thaiFile, latinFile) = Files[style];
        foreach (var (run, thai) in Runs(text))
        {
            var face = Load(thai ? thaiFile : latinFile, thai);
            using var font = new SKFont(face.Typeface, size);
            width += face.Shaper.Shape(run, font).Width;
        }
        return width;
    }

    /// <summary>Draws one line with its baseline at y; align 0 left, 0.5 centre, 1 right.</summary>
    public static float Draw(SKCanvas canvas, string text, float x, float y, float size, SKPaint paint,
        FontStyle style = FontStyle.Sans, float align = 0)
    {
        float width = Measure(text, size, style);
        // The whole width is needed before the first run is drawn: with x = 300, width 200 and
        // align 0.5, the pen starts at 200 and each run then moves it on.
        float pen = x - width * align;
        var (thaiFile, latinFile) = Files[style];
        foreach (var (run, thai) in Runs(text))
        {
            var face = Load(thai ? thaiFile : latinFile, thai);
            using var font = new SKFont(face.Typeface, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            canvas.DrawShapedText(face.Shaper, run, pen, y, SKTextAlign.Left, font, paint);
            pen += face.Shaper.Shape(run, font).Width;
        }
        return width;
    }

    /// <summary>Draws text shrunk (never grown) to fit maxWidth; returns the size used.</summary>
    public static float DrawFitted(SKCanvas canvas, string text, float x, float y, float size, float maxWidth, SKPaint paint,
        FontStyle style = FontStyle.Sans, float align = 0)
    {
        float width = Measure(text, size, style);
        // Width is taken as proportional to size, so one division is enough: size 40 at width 500
        // becomes 32 for a limit of 400. The second test avoids dividing by zero when the text is
        // empty and maxWidth negative.
        if (width > maxWidth && width > 0)
            size *= maxWidth / width;
        Draw(canvas, text, x, y, size, paint, style, align);
        return size;
    }

    /// <summary>Breaks at spaces into lines no wider than maxWidth (a long word stays whole).</summary>
    public static List<string> Wrap(string text, float size, float maxWidth, FontStyle style = FontStyle.Sans)
    {
        var lines = new List<string>();
        string line = "";
        // Repeated spaces collapse here, and text without words gives an empty list.
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string attempt = line.Length == 0 ? word : line + " " + word;
            // The length test lets a word wider than maxWidth take a line of its own instead of
            // adding an empty line before it.
            if (line.Length > 0 && Measure(attempt, size, style) > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else
                line = attempt;
        }
        if (line.Length > 0)
            lines.Add(line);
        return lines;
    }
}
