/*
 * Holds a homography as nine managed doubles, so pixel-space conversions can be chained without a
 * Mat per step. Of reads a matrix from OpenCV, the operator chains, and ToMat or CopyTo writes the
 * result back. No member changes the array once it is wrapped, so copies can share it.
 */
using OpenCvSharp;

namespace Engine.AR.Recognition;

/// <summary>A 3x3 plane-to-plane transform in doubles, for chaining pixel-space conversions around OpenCV's Mats.</summary>
internal readonly struct Homography
{
    /// <summary>
    /// Null in a default value, which therefore cannot be used in any operation.
    /// </summary>
    private readonly double[] m; // row-major, column vectors: p' = M p

    private Homography(double[] m) => this.m = m;

    public static Homography Shift(double x, double y) => new([1, 0, x, 0, 1, y, 0, 0, 1]);
    public static Homography Scale(double x, double y) => new([x, 0, 0, 0, y, 0, 0, 0, 1]);

    /// <summary>
    /// Reads by the Mat's own element type, because Get reinterprets raw bytes; anything but
    /// CV_32FC1 is read as double.
    /// </summary>
    public static Homography Of(Mat mat)
    {
        var m = new double[9];
        for (int i = 0; i < 9; i++)
            m[i] = mat.Type() == MatType.CV_32FC1 ? mat.Get<float>(i / 3, i % 3) : mat.Get<double>(i / 3, i % 3);
        return new Homography(m);
    }

    /// <summary>
    /// The right operand acts first: Scale(2, 2) * Shift(0.5, 0.5) takes x = 0 to 0.5, then to 1.
    /// </summary>
    public static Homography operator *(Homography a, Homography b)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i * 3 + j] = a.m[i * 3] * b.m[j] + a.m[i * 3 + 1] * b.m[3 + j] + a.m[i * 3 + 2] * b.m[6 + j];
        return new Homography(r);
    }

    public Point2f Apply(double x, double y)
    {
        // Perspective divisor; it stays 1 for shifts and scales.
        double w = m[6] * x + m[7] * y + m[8];
        return new Point2f((float)((m[0] * x + m[1] * y + m[2]) / w), (float)((m[3] * x + m[4] * y + m[5]) / w));
    }

    /// <summary>The inverse of a shift or scale (the only kinds inverted here).</summary>
    public Homography Inverse() => new([1 / m[0], 0, -m[2] / m[0], 0, 1 / m[4], -m[5] / m[4], 0, 0, 1]);

    /// <summary>
    /// The caller owns the new Mat and disposes it.
    /// </summary>
    public Mat ToMat(MatType type)
    {
        var mat = new Mat(3, 3, type);
        CopyTo(mat);
        return mat;
    }

    public void CopyTo(Mat mat)
    {
        for (int i = 0; i < 9; i++)
        {
            if (mat.Type() == MatType.CV_32FC1) mat.Set(i / 3, i % 3, (float)m[i]);
            else mat.Set(i / 3, i % 3, m[i]);
        }
    }
}
