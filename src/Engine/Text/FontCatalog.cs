using SkiaSharp;
using SkiaSharp.HarfBuzz;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Engine.Text;

/// <summary>One loaded font file with everything needed to shape and draw it.</summary>
internal sealed class FontFace
{
    // Shaping happens at this size; results are stored per em and scaled, so one shape serves every size.
    internal const float ShapeSize = 512f;

    // SKShaper scales its HarfBuzz font to this many units per em; raw glyph positions come in these units.
    internal const float ShaperUnitsPerEm = 512f;

    private static int nextId;

    internal FontFace(SKTypeface typeface, string path)
    {
        Id = Interlocked.Increment(ref nextId);
        Path = path;
        Typeface = typeface;
        Shaper = new SKShaper(typeface);
        ShapeFont = new SKFont(typeface, ShapeSize);
        ShapeBuffer = new HbBuffer();
        DrawFont = new SKFont(typeface, ShapeSize)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            Hinting = SKFontHinting.Slight,
        };

        var metrics = ShapeFont.Metrics;
        Ascent = -metrics.Ascent / ShapeSize;
        Descent = metrics.Descent / ShapeSize;
        Leading = Math.Max(0f, metrics.Leading / ShapeSize);
    }

    public int Id { get; }
    public string Path { get; }
    public SKTypeface Typeface { get; }
    public SKShaper Shaper { get; }

    /// <summary>Ascent above the baseline, in ems (positive).</summary>
    public float Ascent { get; }

    /// <summary>Descent below the baseline, in ems (positive).</summary>
    public float Descent { get; }

    public float Leading { get; }
    public float NaturalLineHeight => Ascent + Descent + Leading;

    // Guarded by TextLayout's cache lock.
    internal SKFont ShapeFont { get; }
    internal HbBuffer ShapeBuffer { get; }

    // Its size changes per draw, so draws on one face are serialised by DrawLock.
    internal SKFont DrawFont { get; }
    internal object DrawLock { get; } = new();

    public override string ToString() => System.IO.Path.GetFileName(Path);
}

/// <summary>The faces that together render one family and weight, and how text is split between them.</summary>
internal sealed class FaceSet
{
    private readonly FontFace thai;
    private readonly FontFace whitespace;

    /// <param name="primary">Face for everything not routed elsewhere.</param>
    /// <param name="thai">Face for the Thai block; null to use the primary.</param>
    /// <param name="whitespace">Face for spaces (icon fonts have none); null to use the primary.</param>
    /// <param name="hardBreakWords">Whether a word wider than the box may be split between clusters.</param>
    internal FaceSet(FontFace primary, FontFace thai = null, FontFace whitespace = null, bool hardBreakWords = true)
    {
        Primary = primary;
        this.thai = thai ?? primary;
        this.whitespace = whitespace ?? primary;
        HardBreakWords = hardBreakWords;

        // Spaces carry no ink, so the whitespace face does not widen the line box.
        Ascent = Math.Max(Primary.Ascent, this.thai.Ascent);
        Descent = Math.Max(Primary.Descent, this.thai.Descent);
        NaturalLineHeight = Math.Max(Primary.NaturalLineHeight, this.thai.NaturalLineHeight);
    }

    public FontFace Primary { get; }
    public FontFace Thai => thai;
    public bool HardBreakWords { get; }

    public float Ascent { get; }
    public float Descent { get; }
    public float NaturalLineHeight { get; }

    public FontFace FaceFor(char first)
    {
        if (TextLayout.IsThai(first)) return thai;
        if (whitespace != Primary && char.IsWhiteSpace(first)) return whitespace;
        return Primary;
    }
}

/// <summary>Finds font files on disk and keeps every typeface loaded once.</summary>
internal static class FontCatalog
{
    internal const string NotoSansRegular = "NotoSans-Regular.ttf";
    internal const string NotoSansBold = "NotoSans-Bold.ttf";
    internal const string NotoThaiRegular = "NotoSansThai-Regular.ttf";
    internal const string NotoThaiBold = "NotoSansThai-Bold.ttf";
    internal const string LomaRegular = "Loma.ttf";
    internal const string LomaBold = "Loma-Bold.ttf";
    internal const string MaterialIcons = "MaterialIcons-Regular.ttf";

    private static readonly object sync = new();
    private static readonly Dictionary<string, FontFace> facesByFile = new(StringComparer.OrdinalIgnoreCase);
    private static readonly FaceSet[] sets = new FaceSet[4];
    private static Dictionary<string, string> filesByName;
    private static FontFace fallbackFace;

    public static FaceSet Resolve(FontFamily family, FontWeight weight)
    {
        int slot = (family == FontFamily.Icons ? 2 : 0) + (weight == FontWeight.Bold ? 1 : 0);
        var set = Volatile.Read(ref sets[slot]);
        if (set != null) return set;
        lock (sync)
        {
            set = sets[slot];
            if (set == null)
            {
                set = family == FontFamily.Icons ? CreateIconSet() : CreateSansSet(weight);
                Volatile.Write(ref sets[slot], set);
            }
            return set;
        }
    }

    /// <summary>Loads a font by file name (searched under the font directories), or null when absent.</summary>
    public static FontFace Load(string fileName)
    {
        lock (sync)
        {
            if (facesByFile.TryGetValue(fileName, out var cached)) return cached;
            FontFace face = null;
            if (FindFile(fileName) is { } path)
            {
                var typeface = SKTypeface.FromFile(path);
                if (typeface != null) face = new FontFace(typeface, path);
            }
            facesByFile[fileName] = face;
            return face;
        }
    }

    /// <summary>Full path of a font file found under the usual font directories, or null.</summary>
    public static string FindFile(string fileName)
    {
        lock (sync)
        {
            filesByName ??= ScanFontDirectories();
            return filesByName.TryGetValue(fileName, out var path) ? path : null;
        }
    }

    private static FaceSet CreateSansSet(FontWeight weight)
    {
        bool bold = weight == FontWeight.Bold;
        var noto = bold ? Load(NotoSansBold) ?? Load(NotoSansRegular) : Load(NotoSansRegular);
        var notoThai = bold ? Load(NotoThaiBold) ?? Load(NotoThaiRegular) : Load(NotoThaiRegular);
        var loma = bold ? Load(LomaBold) ?? Load(LomaRegular) : Load(LomaRegular);

        if (noto != null && notoThai != null) return new FaceSet(noto, notoThai);
        // Loma covers both scripts, so it stands in for whichever Noto face is missing.
        var primary = noto ?? loma ?? notoThai ?? Fallback();
        var thai = notoThai ?? loma ?? primary;
        return new FaceSet(primary, thai);
    }

    private static FaceSet CreateIconSet()
    {
        var icons = Load(MaterialIcons);
        if (icons == null) return Resolve(FontFamily.Sans, FontWeight.Regular);
        // The icon font has no space glyph; spaces between icons come from the text face.
        var spaces = Resolve(FontFamily.Sans, FontWeight.Regular).Primary;
        return new FaceSet(icons, thai: icons, whitespace: spaces, hardBreakWords: false);
    }

    private static FontFace Fallback()
    {
        fallbackFace ??= new FontFace(SKTypeface.Default, "(default)");
        return fallbackFace;
    }

    private static Dictionary<string, string> ScanFontDirectories()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var roots = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
        if (!string.IsNullOrEmpty(home))
        {
            roots.Add(Path.Combine(home, ".local/share/fonts"));
            roots.Add(Path.Combine(home, ".fonts"));
        }

        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        foreach (var root in roots)
        {
            if (!Directory.Exists(root)) continue;
            // Sorted so the same file wins on every run when a name exists twice.
            var files = Directory.EnumerateFiles(root, "*", options)
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f, StringComparer.Ordinal);
            foreach (var file in files)
                found.TryAdd(Path.GetFileName(file), file);
        }
        return found;
    }
}
