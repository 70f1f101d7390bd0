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

    public static TheoryData<string, int, int, long, int, int> PixelFits => new()
    {
        // format, source size, pixel limit, expected size (0 x 0: refused)
        { "jpeg", 1000, 1000, 40_000, 200, 200 },  // codec step 2/8, then resampled
        { "jpeg", 1000, 500, 20_000, 200, 100 },   // codec step 2/8, then resampled
        { "png", 400, 300, 60_000, 0, 0 },         // a PNG decodes only whole: over the limit it is refused
        { "jpeg", 300, 200, 60_000, 300, 200 },    // exactly at the limit: untouched
        { "png", 300, 200, 60_000, 300, 200 },
    };

    [Theory, MemberData(nameof(PixelFits))]
    public void A_picture_over_the_pixel_limit_comes_scaled_to_fit_it(string format, int width, int height, long maxPixels, int expectedWidth, int expectedHeight)
    {
        var pixels = Halves(width, height);
        var bytes = format == "png" ? ImageCodec.EncodePng(width, height, pixels) : ImageCodec.EncodeJpeg(width, height, pixels, 95);

        bool decoded = ImageCodec.TryDecode(bytes, out int w, out int h, out var rgba, ImageCodec.MaxDecodeSize, maxPixels);

        Assert.Equal((expectedWidth, expectedHeight), (w, h));
        Assert.Equal(expectedWidth > 0, decoded);
        if (!decoded) return;
        Assert.True((long)w * h <= maxPixels);
        int row = h / 2 * w * 4;
        Assert.True(rgba[row + 4 * (w / 8)] > 200 && rgba[row + 4 * (w / 8) + 2] < 60, "left stays red");
        Assert.True(rgba[row + 4 * (w * 7 / 8) + 2] > 200 && rgba[row + 4 * (w * 7 / 8)] < 60, "right stays blue");
    }

    [Fact]
    public void The_default_limits_bound_every_decode()
    {
        Assert.Equal((5792, 5792), ImageCodec.FittedSize(16384, 16384));
        Assert.Equal((8192, 4096), ImageCodec.FittedSize(8192, 4096));
        Assert.Equal((4096, 4096), ImageCodec.FittedSize(4096, 4096));
        Assert.True((long)5792 * 5792 <= ImageCodec.MaxPixels);
        Assert.Equal((1024, 512), ImageCodec.FittedSize(16000, 8000, 1024));
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A small real PNG whose header is changed to claim another size (its CRC mended).</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        var bytes = ImageCodec.EncodePng(16, 16, Halves(16, 16));
        // Signature (8), IHDR length (4), "IHDR" (4), then width and height, big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(29), Crc32(bytes.AsSpan(12, 17)));
        return bytes;
    }

    /// <summary>A small real JPEG whose frame header is changed to claim another size.</summary>
    private static byte[] JpegClaiming(int width, int height)
    {
        var bytes = ImageCodec.EncodeJpeg(16, 16, Halves(16, 16), 90);
        int sof = bytes.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        Assert.True(sof > 0);
        // Marker (2), length (2), precision (1), then height and width, big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(sof + 5), (ushort)height);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(sof + 7), (ushort)width);
        return bytes;
    }

    [Fact]
    public void A_tiny_file_claiming_a_huge_picture_never_gets_its_full_size_in_memory()
    {
        long Allocated(byte[] bytes, int maxSize, out bool decoded, out int w, out int h)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            decoded = ImageCodec.TryDecode(bytes, out w, out h, out _, maxSize);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var png = PngClaiming(16384, 16384);
        Assert.True(png.Length < 200);
        // Whole, 16384x16384 is 1 GiB of pixels, and a PNG decodes only whole: refused from its header.
        Assert.True(Allocated(png, ImageCodec.MaxDecodeSize, out bool pngDecoded, out _, out _) < 1L << 20);
        Assert.False(pngDecoded);

        // As a thumbnail a 16000x16000 JPEG decodes at the codec's smallest scale: 2000x2000 at most.
        var jpeg = JpegClaiming(16000, 16000);
        long jpegBytes = Allocated(jpeg, 1024, out bool jpegDecoded, out int jw, out int jh);
        Assert.True(jpegBytes < 24L << 20, $"{jpegBytes} bytes");
        if (jpegDecoded) Assert.True(jw <= 1024 && jh <= 1024);

        // Beyond the largest side there is nothing to decode at all.
        Assert.True(Allocated(PngClaiming(20000, 100), ImageCodec.MaxDecodeSize, out bool wide, out _, out _) < 1L << 20);
        Assert.False(wide);
    }

    [Fact]
    public async Task No_more_than_the_set_number_of_decodes_run_at_once()
    {
        var bytes = ImageCodec.EncodeJpeg(1024, 1024, Halves(1024, 1024), 90);
        var decodes = Enumerable.Range(0, ImageCodec.MaxParallelDecodes * 4)
            .Select(_ => Task.Run(() => ImageCodec.TryDecode(bytes, out int _, out int _, out byte[] _)))
            .ToArray();
        Assert.All(await Task.WhenAll(decodes), Assert.True);
        Assert.InRange(ImageCodec.PeakDecodesInFlight, 1, ImageCodec.MaxParallelDecodes);
    }
}
