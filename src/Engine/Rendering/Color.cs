/*
 * Two immutable value types for drawing, a float colour and a rectangle, which store whatever they
 * are given. Colour channels can therefore lie outside 0..1, and are clamped where luminance or
 * bytes are computed. ContrastRatio builds on Luminance.
 */
using System.Globalization;

namespace Engine;

/// <summary>Colour with float channels 0..1, straight (not premultiplied) alpha.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        // Reads two hex digits at i, so a string too short for RGB throws, as do non-hex
        // characters.
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // "#FF8000" gives G = 128 / 255, about 0.502. Seven digits still count as opaque.
        return new Color(P(0) / 255f, P(2) / 255f, P(4) / 255f, h.Length >= 8 ? P(6) / 255f : 1f);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Stops extrapolation: t = 1.5 acts as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Relative luminance of the sRGB channels (alpha ignored): 0 for black, 1 for white.</summary>
    public float Luminance
    {
        get
        {
            // Undoes the sRGB curve, since the weights below apply to linear light: 0.5 becomes
            // about 0.214.
            static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Linear(Math.Clamp(R, 0, 1)) + 0.7152f * Linear(Math.Clamp(G, 0, 1)) + 0.0722f * Linear(Math.Clamp(B, 0, 1));
        }
    }

    /// <summary>Contrast ratio of two opaque colours, from 1 (the same) to 21 (black on white).</summary>
    public static float ContrastRatio(Color a, Color b)
    {
        float la = a.Luminance, lb = b.Luminance;
        // Max over min makes argument order irrelevant; black on white gives 1.05 / 0.05 = 21.
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Clamps before the cast, which would not saturate; 0.5 becomes 127.5, then 128.
    /// </summary>
    public (byte r, byte g, byte b, byte a) ToBytes() =>
        ((byte)Math.Round(Math.Clamp(R, 0, 1) * 255), (byte)Math.Round(Math.Clamp(G, 0, 1) * 255),
         (byte)Math.Round(Math.Clamp(B, 0, 1) * 255), (byte)Math.Round(Math.Clamp(A, 0, 1) * 255));
}

/// <summary>Axis-aligned rectangle of floats (x, y, width, height).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public System.Numerics.Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public System.Numerics.Vector2 Size => new(Width, Height);
    /// <summary>
    /// All edges count as inside, so adjoining rectangles share their border points.
    /// </summary>
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>
    /// Corners are not reordered: a max below its min gives a negative size, which contains no
    /// point.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
