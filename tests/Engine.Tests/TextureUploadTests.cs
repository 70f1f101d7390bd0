/*
 * Checks how many rows of a texture go up per frame, both for pixels that are there from the start
 * and for pictures decoded in bands. A texture has to be drawn to be uploaded, so Show puts it in
 * a raw image on a canvas, and each host.Step then runs one frame. Decoded rows may not be ready
 * when a frame runs, so those tests use the polling helpers, which step until progress shows or
 * ten seconds have passed.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

/// <summary>How a texture reaches the renderer: whole, or in bands of rows over frames.</summary>
public class TextureUploadTests : IDisposable
{
    private readonly Host host = new() { RethrowExceptions = true };

    public TextureUploadTests() => host.Screen.SetSize(800, 600);

    public void Dispose() => host.Dispose();

    private Texture2D Shown(int width, int height, int bandBytes) => Show(new Texture2D(width, height, null, host) { UploadBandBytes = bandBytes });

    /// <summary>The texture in a raw image on a canvas, so every frame draws it.</summary>
    private static Texture2D Show(Texture2D texture)
    {
        var canvas = SceneObject.CreateUi("Canvas", null);
        canvas.AddComponent<Canvas>();
        var image = SceneObject.CreateUi("Picture", canvas.Transform);
        image.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(400, 400));
        image.AddComponent<RawImage>().Texture = texture;
        return texture;
    }

    /// <summary>
    /// A row of 1000 pixels at 4 bytes takes 4000 bytes, so a band of 1,000,000 bytes holds 250
    /// rows and one of 1,200,000 holds 300. A band of 100 bytes holds none, yet one row still goes
    /// up; 0 turns banding off.
    /// </summary>
    [Theory]
    // width, height, band bytes, rows on the GPU after each frame
    [InlineData(1000, 1000, 0, new[] { 1000 })]                         // whole
    [InlineData(1000, 1000, 4_000_000, new[] { 1000 })]                 // fits one band: whole
    [InlineData(1000, 1000, 1_000_000, new[] { 250, 500, 750, 1000 })]  // 250 rows a frame
    [InlineData(1000, 900, 1_200_000, new[] { 300, 600, 900 })]
    [InlineData(1000, 10, 100, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })] // never less than a row
    public void A_texture_reaches_the_renderer_whole_or_one_band_a_frame(int width, int height, int bandBytes, int[] rows)
    {
        var texture = Shown(width, height, bandBytes);
        Assert.False(texture.IsUploaded);
        for (int frame = 0; frame < rows.Length; frame++)
        {
            host.Step(1f / 60f);
            Assert.Equal(rows[frame], texture.UploadedRows);
            Assert.Equal(frame == rows.Length - 1, texture.IsUploaded);
        }
        // A frame after the last band must leave the count alone.
        host.Step(1f / 60f);
        Assert.Equal(height, texture.UploadedRows);

        // Pixels changed later go up whole.
        texture.Apply();
        Assert.False(texture.IsUploaded);
        // One step is enough even for the case that first needed ten frames.
        host.Step(1f / 60f);
        Assert.True(texture.IsUploaded);
    }

    /// <summary>
    /// Red follows the column and green the row, so a shifted or swapped band changes the pixels.
    /// The bytes wrap at 256: column 299 stores 43.
    /// </summary>
    private static byte[] Gradient(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                rgba[i] = (byte)x;
                rgba[i + 1] = (byte)y;
                rgba[i + 3] = 255;
            }
        return rgba;
    }

    /// <summary>
    /// Needs a texture that is already shown, since otherwise no frame would upload it. The time
    /// limit turns a stalled upload into a failure instead of an endless loop.
    /// </summary>
    private void StepUntilUploaded(Texture2D texture)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!texture.IsUploaded)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, "the upload");
            host.Step(1f / 60f);
            Thread.Yield();
        }
    }

    [Theory]
    [InlineData("jpeg", 256, 512)]
    [InlineData("png", 300, 200)]
    public void A_picture_decoded_in_bands_ends_with_the_same_pixels_as_a_whole_decode(string format, int width, int height)
    {
        var pixels = Gradient(width, height);
        var bytes = format == "png" ? ImageCodec.EncodePng(width, height, pixels) : ImageCodec.EncodeJpeg(width, height, pixels, 90);
        // The reference is a whole decode of the same bytes, not the gradient, because JPEG does
        // not return the exact input pixels.
        Assert.True(ImageCodec.TryDecode(bytes, out _, out _, out var whole));

        // Sets the band to 64 rows. The size is known as soon as this returns, before the upload
        // starts.
        var texture = Texture2D.DecodeInBands(bytes, width * 4 * 64, host: host);
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Show(texture);
        int frames = 0;
        for (int sent = 0; !texture.IsUploaded; frames++)
        {
            StepUntilUploadedOrMore(texture, sent);
            // A band at most per frame, and only rows already decoded.
            Assert.True(texture.UploadedRows - sent <= 64 || texture.UploadedRows == height);
            Assert.True(texture.UploadedRows <= texture.AvailableRows);
            sent = texture.UploadedRows;
        }
        // Rounds up to whole bands: 512 rows need at least 8 passes and 200 rows need 4.
        Assert.True(frames >= (height + 63) / 64);
        Assert.Equal(whole, texture.Pixels);
    }

    /// <summary>
    /// Steps at least once and returns when the row count has moved past sent. Frames in which no
    /// new rows were ready are absorbed here, so the caller counts bands, not host frames.
    /// </summary>
    private void StepUntilUploadedOrMore(Texture2D texture, int sent)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, "the next band");
            host.Step(1f / 60f);
            Thread.Yield();
        } while (texture.UploadedRows == sent && !texture.IsUploaded);
    }

    [Fact]
    public void Bytes_that_are_no_picture_give_a_2x2_texture_and_a_cut_off_picture_ends_clear_below_its_last_rows()
    {
        var none = Texture2D.DecodeInBands("not a picture"u8.ToArray(), 1 << 20, host: host);
        Assert.Equal((2, 2), (none.Width, none.Height));
        Assert.True(none.AvailableRows == 2);

        var bytes = ImageCodec.EncodeJpeg(256, 512, Gradient(256, 512), 90);
        // Half the bytes still include the header, so the size is read correctly while the lower
        // rows have no data.
        var cut = bytes.AsSpan(0, bytes.Length / 2).ToArray();
        var texture = Texture2D.DecodeInBands(cut, 256 * 4 * 64, host: host);
        Assert.Equal((256, 512), (texture.Width, texture.Height));
        Show(texture);
        StepUntilUploaded(texture);
        // The last rows never arrived: clear, not left over memory.
        Assert.All(texture.Pixels.AsSpan(texture.Pixels.Length - 256 * 4).ToArray(), b => Assert.Equal(0, b));
    }
}
