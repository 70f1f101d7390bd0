namespace Engine.AR;

/// <summary>How a CPU camera image is turned while converted.</summary>
[Flags]
public enum ArCpuImageTransformation { None = 0, MirrorX = 1, MirrorY = 2 }

/// <summary>
/// What to convert: a part of the image (whole when empty), the output size (the part is
/// box-filtered down to it) and the turn. The output is always 32-bit RGBA, rows from the top.
/// </summary>
public readonly record struct ArCpuImageConversion(int InputX, int InputY, int InputWidth, int InputHeight, int OutputWidth, int OutputHeight,
    ArCpuImageTransformation Transformation = ArCpuImageTransformation.None)
{
    /// <summary>The whole image at half its width and height.</summary>
    public static ArCpuImageConversion HalfSize(ArCpuImage image, ArCpuImageTransformation transformation) =>
        new(0, 0, image.Width, image.Height, Math.Max(1, image.Width / 2), Math.Max(1, image.Height / 2), transformation);
}

/// <summary>
/// The latest camera picture on the CPU (a phone hands out its camera buffer this way). Take it
/// with <see cref="ArCameraManager.TryAcquireLatestCpuImage"/>, convert it, dispose it.
/// </summary>
public sealed class ArCpuImage : IDisposable
{
    private CameraFrame frame;

    internal ArCpuImage(CameraFrame frame) => this.frame = frame;

    public int Width => Frame.Width;
    public int Height => Frame.Height;
    public double Timestamp => Frame.Time;
    public bool IsDisposed => frame == null;

    private CameraFrame Frame => frame ?? throw new ObjectDisposedException(nameof(ArCpuImage));

    public int GetConvertedDataSize(in ArCpuImageConversion conversion) => Math.Max(1, conversion.OutputWidth) * Math.Max(1, conversion.OutputHeight) * 4;

    /// <summary>Converts into <paramref name="destination"/> (at least <see cref="GetConvertedDataSize"/> bytes). Any thread.</summary>
    public void Convert(in ArCpuImageConversion c, Span<byte> destination)
    {
        var f = Frame;
        int inX = Math.Clamp(c.InputX, 0, f.Width - 1), inY = Math.Clamp(c.InputY, 0, f.Height - 1);
        int inW = c.InputWidth <= 0 ? f.Width - inX : Math.Min(c.InputWidth, f.Width - inX);
        int inH = c.InputHeight <= 0 ? f.Height - inY : Math.Min(c.InputHeight, f.Height - inY);
        int outW = Math.Max(1, c.OutputWidth), outH = Math.Max(1, c.OutputHeight);
        if (destination.Length < outW * outH * 4) throw new ArgumentException("The destination is too small for the converted image.");
        bool mirrorX = (c.Transformation & ArCpuImageTransformation.MirrorX) != 0, mirrorY = (c.Transformation & ArCpuImageTransformation.MirrorY) != 0;
        var src = f.Rgba;
        int stride = f.Width * 4;
        for (int oy = 0; oy < outH; oy++)
        {
            int sy0 = inY + oy * inH / outH, sy1 = Math.Max(sy0 + 1, inY + (oy + 1) * inH / outH);
            int row = (mirrorY ? outH - 1 - oy : oy) * outW * 4;
            for (int ox = 0; ox < outW; ox++)
            {
                int sx0 = inX + ox * inW / outW, sx1 = Math.Max(sx0 + 1, inX + (ox + 1) * inW / outW);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0, i = sy * stride + sx0 * 4; sx < sx1; sx++, i += 4)
                    {
                        r += src[i]; g += src[i + 1]; b += src[i + 2]; a += src[i + 3];
                        n++;
                    }
                int o = row + (mirrorX ? outW - 1 - ox : ox) * 4;
                destination[o] = (byte)(r / n);
                destination[o + 1] = (byte)(g / n);
                destination[o + 2] = (byte)(b / n);
                destination[o + 3] = (byte)(a / n);
            }
        }
    }

    public void Dispose() => frame = null;
}
