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

    private Texture2D Shown(int width, int height, int bandBytes)
    {
        var canvas = SceneObject.CreateUi("Canvas", null);
        canvas.AddComponent<Canvas>();
        var image = SceneObject.CreateUi("Picture", canvas.Transform);
        image.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(400, 400));
        var texture = new Texture2D(width, height, null, host) { UploadBandBytes = bandBytes };
        image.AddComponent<RawImage>().Texture = texture;
        return texture;
    }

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
        host.Step(1f / 60f);
        Assert.Equal(height, texture.UploadedRows);

        // Pixels changed later go up whole.
        texture.Apply();
        Assert.False(texture.IsUploaded);
        host.Step(1f / 60f);
        Assert.True(texture.IsUploaded);
    }
}
