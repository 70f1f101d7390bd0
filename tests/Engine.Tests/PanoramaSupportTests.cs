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
            var front = Vector3.Cross(b - a, c - a);
            Assert.True(front.Length() > 1e-6f, "no degenerate triangles");
            // The front side of each triangle is the one seen from the centre.
            Assert.True(Vector3.Dot(front, (a + b + c) / 3) < 0, $"triangle {i / 3} faces outward");
        }
        Assert.All(v, p => Assert.Equal(10f, p.Length(), 3));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0.5f, 0.5f)] // ahead: the picture's centre
    [InlineData(1f, 0f, 0f, 0.75f, 0.5f)] // right: three quarters across
    [InlineData(-1f, 0f, 0f, 0.25f, 0.5f)] // left: one quarter across
    [InlineData(0f, 0f, -1f, 1f, 0.5f)] // behind: the seam (its right-edge copy)
    public void Directions_meet_the_picture_where_it_was_taken(float x, float y, float z, float u, float vUp)
    {
        var mesh = SphereMesh.CreateInward(1f, 8, 4, host);
        var direction = new Vector3(x, y, z);
        int index = Enumerable.Range(0, mesh.VertexCount).First(i => Vector3.Distance(mesh.Vertices[i], direction) < 1e-4f && MathF.Abs(mesh.Uv[i].X - u) < 1e-4f);
        Assert.Equal(vUp, mesh.Uv[index].Y, 4);
    }

    [Fact]
    public void The_poles_are_at_the_top_and_bottom_rows_with_one_vertex_per_column()
    {
        var mesh = SphereMesh.CreateInward(1f, 8, 4, host);
        var top = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Vertices[i].Y > 0.999f).ToList();
        Assert.Equal(9, top.Count);
        Assert.All(top, i => Assert.Equal(1f, mesh.Uv[i].Y));
        // Each pole vertex sits in the middle of its column's strip, so the picture does not twist there.
        Assert.Equal(0.5f / 8, top.Select(i => mesh.Uv[i].X).Min(), 4);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    private static byte[] Jpeg(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = (byte)(i / 4 % width * 255 / width); rgba[i + 1] = 90; rgba[i + 2] = 200; rgba[i + 3] = 255; }
        return ImageCodec.EncodeJpeg(width, height, rgba, 90);
    }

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
        var (tileWidth, rgba) = Assert.Single(image.Tiles);
        Assert.Equal(ew, tileWidth);
        Assert.Equal(ew * eh * 4, rgba.Length);
        // The left-to-right ramp survives the scaling.
        Assert.True(rgba[0] < 40 && rgba[(ew - 1) * 4] > 200);
    }

    [Theory]
    [InlineData(1000, 300, new[] { 250, 250, 250, 250 })]
    [InlineData(1000, 1000, new[] { 1000 })]
    [InlineData(1000, 999, new[] { 500, 500 })]
    public void A_wide_picture_is_cut_into_equal_column_tiles_that_join_up(int width, int maxTile, int[] widths)
    {
        var bytes = ImageCodec.EncodePng(width, 2, Enumerable.Range(0, width * 2).SelectMany(i => new[] { (byte)(i % width % 256), (byte)(i % width / 256), (byte)0, (byte)255 }).ToArray());
        var image = FittedImage.Decode(bytes, 4096, maxTile);
        Assert.Equal(widths, image.Tiles.Select(t => t.Width));
        // Read back left to right, row by row, the tiles give the picture's columns in order.
        int x = 0;
        foreach (var (w, rgba) in image.Tiles)
        {
            for (int c = 0; c < w; c++, x++)
            {
                Assert.Equal(x % 256, rgba[c * 4]);
                Assert.Equal(x / 256, rgba[(w + c) * 4 + 1]);
            }
        }
        Assert.Equal(width, x);
    }

    [Fact]
    public void A_tiled_sphere_has_one_sub_mesh_per_tile_each_spanning_its_own_texture()
    {
        var mesh = SphereMesh.CreateInward(1f, 96, 8, host, tiles: 4);
        Assert.Equal(4, mesh.SubMeshCount);
        for (int t = 0; t < 4; t++)
        {
            var used = mesh.GetTriangles(t).Distinct().ToList();
            Assert.Equal(0f, used.Min(i => mesh.Uv[i].X), 4);
            Assert.Equal(1f, used.Max(i => mesh.Uv[i].X), 4);
            // Tile t covers the quarter of the turn from -180° + 90° t.
            var yaws = used.Where(i => MathF.Abs(mesh.Vertices[i].Y) < 0.99f).Select(i => MathF.Atan2(mesh.Vertices[i].X, mesh.Vertices[i].Z) * 180 / MathF.PI).ToList();
            float centre = -135 + 90 * t;
            Assert.All(yaws, y => Assert.True(MathF.Abs(MathF.IEEERemainder(y - centre, 360)) <= 45.01f, $"tile {t} yaw {y}"));
        }
    }

    [Fact]
    public void Bytes_that_are_no_picture_give_none()
    {
        Assert.Null(FittedImage.Decode([1, 2, 3], 1024));
        Assert.Null(FittedImage.Decode(null, 1024));
    }

    [Fact]
    public void Decoding_off_the_main_thread_answers_on_the_main_thread()
    {
        var seen = new List<(int, int)>();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        FittedImage.DecodeAsync(Jpeg(64, 32), 1024, 1024, image => { seen.Add((image.Width, 1)); threads.Add(Environment.CurrentManagedThreadId); }, host);
        FittedImage.DecodeAsync([9, 9], 1024, 1024, image => { seen.Add((image == null ? 0 : -1, 2)); threads.Add(Environment.CurrentManagedThreadId); }, host);
        host.StepUntil(() => seen.Count == 2, "both decodes", 600);
        Assert.Contains((64, 1), seen);
        Assert.Contains((0, 2), seen);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }
}
