using Xunit;

namespace Engine.Tests;

public class ImageCodecTests
{
    /// <summary>Left half red, right half blue: the halves must survive any scaling.</summary>
    private static byte[] Halves(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                rgba[i] = (byte)(x < width / 2 ? 255 : 0);
                rgba[i + 2] = (byte)(x < width / 2 ? 0 : 255);
                rgba[i + 3] = 255;
            }
        return rgba;
    }

    public static TheoryData<string, int, int, int, int, int> Fits => new()
    {
        // format, source size, limit, expected size
        { "jpeg", 800, 400, 200, 200, 100 },  // an eighths step of the codec fits exactly
        { "jpeg", 900, 300, 250, 250, 83 },   // the codec's nearest step is too big: resampled
        { "png", 800, 400, 200, 200, 100 },   // no codec scaling for PNG: resampled
        { "png", 300, 600, 400, 200, 400 },   // tall picture: height is the long side
        { "jpeg", 120, 80, 400, 120, 80 },    // already fits: untouched
    };

    [Theory, MemberData(nameof(Fits))]
    public void A_picture_larger_than_the_limit_comes_scaled_to_fit_with_its_aspect(string format, int width, int height, int limit, int expectedWidth, int expectedHeight)
    {
        var pixels = Halves(width, height);
        var bytes = format == "png" ? ImageCodec.EncodePng(width, height, pixels) : ImageCodec.EncodeJpeg(width, height, pixels, 95);

        Assert.True(ImageCodec.TryDecode(bytes, out int w, out int h, out var rgba, limit));

        Assert.Equal((expectedWidth, expectedHeight), (w, h));
        Assert.Equal(w * h * 4, rgba.Length);
        int row = h / 2 * w * 4;
        Assert.True(rgba[row + 4 * (w / 8)] > 200 && rgba[row + 4 * (w / 8) + 2] < 60, "left stays red");
        Assert.True(rgba[row + 4 * (w * 7 / 8) + 2] > 200 && rgba[row + 4 * (w * 7 / 8)] < 60, "right stays blue");
    }
}
