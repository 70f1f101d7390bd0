/*
 * Checks the two halves of showing a panorama: the sphere mesh that is seen from inside, and the
 * decoder that shrinks a picture to a size limit and cuts it into bands of rows. The sphere tests
 * walk the vertex, UV and triangle arrays and check the geometry by calculation. The decoder tests
 * encode a synthetic picture in memory, decode it again and compare sizes, row ranges and pixel
 * values. Bands and sub-meshes follow the same order, from the top of the picture down. The
 * asynchronous test has to step the host until the callbacks arrive, because they run on the
 * thread that steps it.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests;

/// <summary>The inward sphere for equirectangular pictures, and pictures decoded to fit a texture limit.</summary>
public class PanoramaSupportTests : EngineTest
{
    [Fact]
    public void The_sphere_faces_its_centre_everywhere()
    {
        var mesh = SphereMesh.CreateInward(10f, 24, 12, host);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // The direction of the cross product gives the winding, and its length is twice the
            // triangle's area, so a triangle collapsed at a pole would come out near zero.
            var front = Vector3.Cross(b - a, c - a);
            Assert.True(front.Length() > 1e-6f, "no degenerate triangles");
            // The front side of each triangle is the one seen from the centre.
            Assert.True(Vector3.Dot(front, (a + b + c) / 3) < 0, $"triangle {i / 3} faces outward");
        }
        Assert.All(v, p => Assert.Equal(10f, p.Length(), 3));
    }

    /// <summary>
    /// The rows fit u = 0.5 + atan2(x, z) / 2π: for the right, atan2(1, 0) is π/2, which gives
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0.5f, 0.5f)] // ahead: the picture's centre
    [InlineData(1f, 0f, 0f, 0.75f, 0.5f)] // right: three quarters across
    [InlineData(-1f, 0f, 0f, 0.25f, 0.5f)] // left: one quarter across
    [InlineData(0f, 0f, -1f, 1f, 0.5f)] // behind: the seam (its right-edge copy)
    public void Directions_meet_the_picture_where_it_was_taken(float x, float y, float z, float u, float vUp)
    {
        // Eight columns put a vertex every 45 degrees and four rows put a ring on the equator, so
        // each direction tested falls exactly on a vertex.
        var mesh = SphereMesh.CreateInward(1f, 8, 4, host);
        var direction = new Vector3(x, y, z);
        // Position alone is ambiguous at the seam, where the same point exists with different u
        // values, so u is matched too. First throws when no vertex fits, which fails the test.
        int index = Enumerable.Range(0, mesh.VertexCount).First(i => Vector3.Distance(mesh.Vertices[i], direction) < 1e-4f && MathF.Abs(mesh.Uv[i].X - u) < 1e-4f);
        Assert.Equal(vUp, mesh.Uv[index].Y, 4);
    }

    [Fact]
    public void The_poles_are_at_the_top_and_bottom_rows_with_one_vertex_per_column()
    {
        var mesh = SphereMesh.CreateInward(1f, 8, 4, host);
        // On a unit sphere with four rows the next ring lies at 45 degrees, where Y is about
        // 0.707, so the threshold picks out the pole's vertices alone.
        var top = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Vertices[i].Y > 0.999f).ToList();
        Assert.Equal(9, top.Count);
        Assert.All(top, i => Assert.Equal(1f, mesh.Uv[i].Y));
        // Each pole vertex sits in the middle of its column's strip, so the picture does not twist there.
        Assert.Equal(0.5f / 8, top.Select(i => mesh.Uv[i].X).Min(), 4);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    /// <summary>
    /// Red rises from left to right while the other channels stay constant, so a test can tell the
    /// left edge from the right after lossy encoding.
    /// </summary>
    private static byte[] Jpeg(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // i / 4 is the pixel's index and % width its column. At width 300 the last column gets 299
        // * 255 / 300 = 254.
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = (byte)(i / 4 % width * 255 / width); rgba[i + 1] = 90; rgba[i + 2] = 200; rgba[i + 3] = 255; }
        return ImageCodec.EncodeJpeg(width, height, rgba, 90);
    }

    /// <summary>
    /// The longer side decides the scale: 300 x 900 with a limit of 300 shrinks by three to 100 x
    /// 300, although its width already fits. A picture below the limit is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(1024, 512, 4096, 1024, 512)]
    [InlineData(1024, 512, 256, 256, 128)]
    [InlineData(300, 900, 300, 100, 300)]
    public void A_picture_larger_than_the_limit_is_scaled_down_to_fit_keeping_its_shape(int w, int h, int limit, int ew, int eh)
    {
        var image = FittedImage.Decode(Jpeg(w, h), limit);
        Assert.Equal((ew, eh), (image.Width, image.Height));
        Assert.Equal((w, h), (image.SourceWidth, image.SourceHeight));
        Assert.Equal(w != ew, image.WasScaled);
        Assert.Equal(1, image.BandCount);
        var rgba = image.GetBand(0).Rgba;
        Assert.Equal(ew * eh * 4, rgba.Length);
        // The left-to-right ramp survives the scaling.
        Assert.True(rgba[0] < 40 && rgba[(ew - 1) * 4] > 200);
    }

    [Theory]
    [InlineData(4096, 1, 4)] // decoded row by row
    [InlineData(64, 2, 4)] // scaled, so decoded whole and then cut
    public void A_large_picture_comes_in_bands_of_whole_rows_that_join_up(int limit, int scale, int bands)
    {
        const int width = 200, height = 400;
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                // Red and green together hold the row number, and PNG is lossless, so a misplaced
                // row shows up as an exact mismatch.
                pixels[i] = (byte)(y % 256); pixels[i + 1] = (byte)(y / 256); pixels[i + 3] = 255;
            }
        // The 64 only marks the scaled case; the decoder is given 200, which turns 200 x 400 into
        // 100 x 200. The band size is the decoded picture's bytes divided by the bands wanted: 100
        // * 200 * 4 / 4 = 20000, or 50 rows of 400 bytes.
        var image = FittedImage.Decode(ImageCodec.EncodePng(width, height, pixels), limit == 64 ? 200 : limit, maxBandBytes: width / scale * (height / scale) * 4 / bands);
        Assert.Equal(bands, image.BandCount);
        int row = 0;
        for (int b = 0; b < bands; b++)
        {
            var band = image.GetBand(b);
            Assert.Equal(row, band.Top);
            // For the last band this asks for BandTop(BandCount), which has to be the image's
            // height.
            Assert.Equal(image.BandTop(b + 1) - band.Top, band.Rows);
            Assert.Equal(image.Width * band.Rows * 4, band.Rgba.Length);
            row += band.Rows;
        }
        Assert.Equal(image.Height, row);
        // Scaling blends neighbouring rows, so exact row numbers can be compared only in the
        // unscaled case. Its last band covers rows 300 to 399, whose red values are 44 and 143.
        if (scale == 1)
            for (int b = 0; b < bands; b++)
            {
                var band = image.GetBand(b);
                Assert.Equal(band.Top % 256, band.Rgba[0]);
                Assert.Equal((band.Top + band.Rows - 1) % 256, band.Rgba[(band.Rows - 1) * width * 4]);
            }
    }

    [Theory]
    [InlineData(4096)] // decoded row by row
    [InlineData(150)] // scaled, so decoded whole and then cut
    public void Band_buffers_handed_back_are_filled_with_the_next_picture_of_the_same_size(int limit)
    {
        // A size no other test decodes, so no other test takes these buffers meanwhile.
        const int width = 302, height = 302;
        byte[] Picture(bool flipped)
        {
            var pixels = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width + x) * 4;
                    // The shade runs from 0 in the top row to 255 in the bottom one. Row 7 gives 7
                    // * 255 / 301 = 5, or 250 when flipped.
                    int shade = y * 255 / (height - 1);
                    pixels[i] = (byte)(flipped ? 255 - shade : shade); pixels[i + 3] = 255;
                }
            return ImageCodec.EncodePng(width, height, pixels);
        }
        // A full-size row takes 302 * 4 = 1208 bytes, so 64 KiB holds about 54 rows and the
        // picture needs several bands.
        var first = FittedImage.Decode(Picture(false), limit, maxBandBytes: 64 * 1024);
        var buffers = Enumerable.Range(0, first.BandCount).Select(b => first.GetBand(b).Rgba).ToList();
        // Handing a buffer back gives up its contents: the next decode may overwrite it, so the
        // first image's bands must not be read after this.
        foreach (var buffer in buffers) FittedImage.ReturnBandBuffer(buffer);

        // The order matters: this decode has to come first to take the returned buffers, which
        // leaves the one after it to work in arrays of its own.
        var second = FittedImage.Decode(Picture(true), limit, maxBandBytes: 64 * 1024);
        var again = FittedImage.Decode(Picture(false), limit, maxBandBytes: 64 * 1024);
        Assert.True(second.BandCount > 1);
        for (int b = 0; b < second.BandCount; b++)
        {
            var band = second.GetBand(b);
            Assert.Contains(buffers, buffer => ReferenceEquals(buffer, band.Rgba));
            // The new picture's pixels, not the old ones: compare with a fresh decode of the first.
            var old = again.GetBand(b).Rgba;
            Assert.DoesNotContain(buffers, buffer => ReferenceEquals(buffer, old));
            for (int row = 0; row < band.Rows; row += 7)
            {
                // The two pictures are inverses, so their reds add up to 255. The tolerance of 2
                // covers rounding when the picture is scaled.
                int expected = 255 - old[row * second.Width * 4];
                Assert.InRange(band.Rgba[row * second.Width * 4], expected - 2, expected + 2);
            }
        }
    }

    [Fact]
    public void Spheres_made_alike_share_their_arrays_and_others_do_not()
    {
        var edges = new[] { 0f, 0.5f, 1f };
        var a = SphereMesh.CreateInward(3f, 12, 6, host, edges);
        // The same edges in a different collection show that sharing goes by the values, not by
        // the reference. Shared arrays also mean that a write through one mesh would show in the
        // other.
        var b = SphereMesh.CreateInward(3f, 12, 6, host, edges.ToList());
        var other = SphereMesh.CreateInward(3f, 12, 6, host, [0f, 0.25f, 1f]);
        Assert.NotSame(a, b);
        Assert.Same(a.Vertices, b.Vertices);
        Assert.Same(a.GetTriangles(1), b.GetTriangles(1));
        Assert.NotSame(a.Uv, other.Uv);
    }

    [Fact]
    public void A_banded_sphere_has_one_sub_mesh_per_band_each_spanning_its_own_texture()
    {
        // Edges are fractions of the picture's height counted from the top, so band 1, from 0.25
        // to 0.5, covers latitudes 45 down to 0.
        var edges = new[] { 0f, 0.25f, 0.5f, 0.75f, 1f };
        var mesh = SphereMesh.CreateInward(1f, 16, 8, host, edges);
        Assert.Equal(4, mesh.SubMeshCount);
        for (int k = 0; k < 4; k++)
        {
            var used = mesh.GetTriangles(k).Distinct().ToList();
            Assert.Equal(0f, used.Min(i => mesh.Uv[i].Y), 4);
            Assert.Equal(1f, used.Max(i => mesh.Uv[i].Y), 4);
            // Band k lies between the latitudes of its edges: the top band reaches the north pole.
            float top = 90 - 180 * edges[k], bottom = 90 - 180 * edges[k + 1];
            foreach (var i in used)
            {
                // The radius is 1, so Y is the sine of the latitude. Without the clamp, a Y
                // rounded just past 1 would make Asin return NaN.
                float latitude = MathF.Asin(Math.Clamp(mesh.Vertices[i].Y, -1, 1)) * 180 / MathF.PI;
                Assert.InRange(latitude, bottom - 0.01f, top + 0.01f);
            }
        }
        var v = mesh.Vertices;
        for (int k = 0; k < 4; k++)
        {
            // The corners are summed without dividing by three, since only the sign of the dot
            // product counts.
            var t = mesh.GetTriangles(k);
            for (int i = 0; i < t.Length; i += 3)
                Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) < 0);
        }
    }

    [Fact]
    public void Bytes_that_are_no_picture_give_none()
    {
        // Unreadable bytes and null both come back as a null image, not as an exception.
        Assert.Null(FittedImage.Decode([1, 2, 3], 1024));
        Assert.Null(FittedImage.Decode(null, 1024));
    }

    /// <summary>The worker takes real time while a headless frame takes microseconds: wait by the wall clock.</summary>
    private void StepUntilWithin(Func<bool> condition, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the decode took too long");
            // The test occupies this thread, so callbacks meant for it can run only inside a step.
            host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Decoding_off_the_main_thread_hands_bands_then_the_image_to_the_main_thread_in_order()
    {
        var seen = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        bool allMain = true;
        // The band limit of 64 * 8 * 4 bytes is eight rows of 64 pixels, so 32 rows make four
        // bands. With the final image that is five entries.
        FittedImage.DecodeAsync(Jpeg(64, 32), 1024, 64 * 8 * 4,
            (image, band) => { seen.Add("band " + band); allMain &= Environment.CurrentManagedThreadId == mainThread; },
            image => { seen.Add("done " + image.BandCount); allMain &= Environment.CurrentManagedThreadId == mainThread; }, host);
        StepUntilWithin(() => seen.Count == 5);
        Assert.Equal(["band 0", "band 1", "band 2", "band 3", "done 4"], seen);
        Assert.True(allMain);

        FittedImage result = null;
        // A failed decode reports null, which is also what result starts as, so a separate flag
        // shows that the callback ran.
        bool done = false;
        FittedImage.DecodeAsync([9, 9], 1024, 1 << 20, (_, _) => seen.Add("junk band"), image => { result = image; done = true; }, host);
        StepUntilWithin(() => done);
        Assert.Null(result);
        Assert.DoesNotContain("junk band", seen);
    }
}
