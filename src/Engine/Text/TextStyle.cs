namespace Engine.Text;

/// <summary>Where a block of text sits inside its box: vertical part first, then horizontal.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum FontWeight
{
    Regular,
    Bold,
}

public enum FontFamily
{
    /// <summary>Text face for Latin and Thai; each script uses the best installed face.</summary>
    Sans,

    /// <summary>Icon font: the text is an icon's ligature name such as "home" or "arrow_back".</summary>
    Icons,
}

/// <param name="FontSize">Em size in pixels.</param>
/// <param name="LineSpacing">Multiplier of the fonts' natural line height; 1 is natural.</param>
public readonly record struct TextStyle(
    float FontSize,
    FontWeight Weight = FontWeight.Regular,
    FontFamily Family = FontFamily.Sans,
    TextAlignment Alignment = TextAlignment.UpperLeft,
    bool Wrap = false,
    float LineSpacing = 1f);

/// <summary>Size of laid-out text in pixels: widest line, total height and number of lines.</summary>
public readonly record struct TextMeasurement(float Width, float Height, int LineCount);

/// <summary>Rasterised text: straight (not premultiplied) RGBA, rows top to bottom.</summary>
public sealed class TextBitmap
{
    public TextBitmap(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Alpha of the pixel at (x, y); handy for inspection and hit tests.</summary>
    public byte AlphaAt(int x, int y) => Rgba[(y * Width + x) * 4 + 3];
}
