/*
 * Render projects the room once on the calling thread, then hands the same read-only array of
 * Projected outlines to row workers. For each row, DrawSpan finds the pixels an outline covers,
 * intersects each pixel's ray with the surface's plane, and passes the visible hits through Sample
 * and Shade. The outline only bounds the work; depth and texture position come from the plane
 * itself. Workers write separate rows of the caller's buffer and each has its own one-row depth
 * buffer, so no locking is needed.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.AR.Simulation;

/// <summary>
/// Draws the room as a pinhole camera sees it, on the CPU: each surface is clipped to the near
/// plane and projected, then filled row by row (rows in parallel) with perspective-correct
/// texture coordinates, a mip level from the pixel's footprint, bilinear filtering, the light
/// grid and a depth buffer. Thread-safe: any thread, any number of calls at once.
/// </summary>
public static class RoomRasterizer
{
    /// <summary>
    /// Must stay above zero: clipping to it keeps the division by Z in Project finite.
    /// </summary>
    private const float Near = 0.05f;
    /// <summary>
    /// Red sits in the lowest byte, so on a little-endian machine a stored uint lands in memory as
    /// R, G, B, A.
    /// </summary>
    private static readonly uint Background = Pack(40, 40, 44);

    /// <summary>Draws into <paramref name="rgba"/> (width × height × 4 bytes, rows from the top).</summary>
    public static void Render(Room room, Pose camera, CameraIntrinsics k, int width, int height, byte[] rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("The buffer is too small for the picture.");
        var rotation = Quaternion.Normalize(camera.Rotation);
        // The conjugate is the inverse only for a unit quaternion, hence the normalisation first.
        var inverse = Quaternion.Conjugate(rotation);
        var spans = new List<Projected>(room.Surfaces.Count);
        foreach (var s in room.Surfaces)
        {
            // Only the front is seen.
            if (Vector3.Dot(camera.Position - s.Position, s.Normal) <= 0) continue;
            var p = Project(s, camera.Position, inverse, k, width, height);
            if (p != null) spans.Add(p);
        }
        // Camera-space ray through pixel (x, y) is (a + x * ax, b - y * by, 1), turned into the world.
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var dx = right / k.Fx;
        var dy = -up / k.Fy;
        // Ray through the centre of pixel (0, 0). Its camera-space z is 1, so the distance t along
        // any pixel's ray is also its camera-space depth.
        var d00 = forward + right * ((0.5f - k.Cx) / k.Fx) - up * ((0.5f - k.Cy) / k.Fy);
        var projected = spans.ToArray();
        var origin = camera.Position;

        // Two cores stay free for the main thread and the GL driver.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 2) };
        // The float array is created per worker and reused from row to row, so each row must reset
        // it before drawing.
        Parallel.For(0, height, parallel, () => new float[width], (y, _, depth) =>
        {
            var rowPixels = MemoryMarshalRow(rgba, y, width);
            rowPixels.Fill(Background);
            Array.Fill(depth, float.MaxValue);
            var rowStart = d00 + dy * y;
            float sampleY = y + 0.5f;
            foreach (var p in projected)
                if (sampleY >= p.MinY && sampleY <= p.MaxY) DrawSpan(p, origin, rowStart, dx, sampleY, width, rowPixels, depth, k.Fx);
            return depth;
        }, _ => { });
    }

    /// <summary>
    /// Reinterprets the row's bytes without copying, so writes to the span go straight into the
    /// caller's buffer.
    /// </summary>
    private static Span<uint> MemoryMarshalRow(byte[] rgba, int y, int width) =>
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(y * width * 4, width * 4));

    private sealed class Projected
    {
        public RoomSurface Surface;
        public Vector2[] Polygon;
        /// <summary>
        /// Vertical extent in pixels, limited to the picture; Render uses it to skip rows the
        /// outline cannot touch.
        /// </summary>
        public float MinY, MaxY;
        /// <summary>Texels of the base picture per metre across and up (tiling included).</summary>
        public float TexelsPerMetre;
    }

    private static Projected Project(RoomSurface s, Vector3 eye, Quaternion inverse, CameraIntrinsics k, int width, int height)
    {
        var corners = s.Corners();
        Span<Vector3> cam = stackalloc Vector3[4];
        for (int i = 0; i < 4; i++) cam[i] = Vector3.Transform(corners[i] - eye, inverse);
        // Clip against the near plane (Sutherland-Hodgman on one plane).
        var clipped = new List<Vector3>(6);
        for (int i = 0; i < 4; i++)
        {
            var a = cam[i];
            var b = cam[(i + 1) % 4];
            bool aIn = a.Z >= Near, bIn = b.Z >= Near;
            if (aIn) clipped.Add(a);
            // The edge crosses the plane, so the two depths differ and the divisor is not zero.
            // With depths -0.95 and 1.05 the factor is 1 / 2 = 0.5.
            if (aIn != bIn) clipped.Add(Vector3.Lerp(a, b, (Near - a.Z) / (b.Z - a.Z)));
        }
        // A quad wholly behind the near plane leaves no corners; null tells Render to drop it.
        if (clipped.Count < 3) return null;
        var polygon = new Vector2[clipped.Count];
        float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < clipped.Count; i++)
        {
            var c = clipped[i];
            // Y is subtracted because camera space runs up while picture rows run down.
            var p = new Vector2(k.Cx + k.Fx * c.X / c.Z, k.Cy - k.Fy * c.Y / c.Z);
            polygon[i] = p;
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
        }
        if (maxY < 0 || minY > height || maxX < 0 || minX > width) return null;
        var pic = s.Picture;
        // The denser axis wins, so a stretched picture picks the blurrier level rather than
        // shimmering. 512 texels tiled twice over 4 m give 256 per metre.
        float tpm = MathF.Max(pic.Width * s.Tile.X / s.Width, pic.Height * s.Tile.Y / s.Height);
        return new Projected { Surface = s, Polygon = polygon, MinY = MathF.Max(0, minY), MaxY = MathF.Min(height, maxY), TexelsPerMetre = tpm };
    }

    private static void DrawSpan(Projected p, Vector3 eye, Vector3 rowStart, Vector3 dx, float sampleY, int width, Span<uint> row, float[] depth, float fx)
    {
        // Where the row's sample line crosses the (convex) polygon.
        float left = float.MaxValue, right = float.MinValue;
        var poly = p.Polygon;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            // Counting a corner on the line as above it, for both of its edges, keeps crossings
            // paired, and level edges are skipped before they could divide by zero. If nothing
            // crosses, right stays at its minimum and the span comes out empty.
            if ((a.Y <= sampleY) == (b.Y <= sampleY)) continue;
            float x = a.X + (sampleY - a.Y) / (b.Y - a.Y) * (b.X - a.X);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
        // A pixel is covered when its centre lies between the crossings: 10.2 to 13.7 gives pixels
        // 10 to 13.
        int x0 = Math.Max(0, (int)MathF.Ceiling(left - 0.5f)), x1 = Math.Min(width - 1, (int)MathF.Floor(right - 0.5f));
        if (x1 < x0) return;

        var s = p.Surface;
        var pic = s.Picture;
        var toEye = s.Position - eye;
        // Negative here, because Render kept only surfaces whose front faces the eye; a hit ahead
        // therefore needs a negative den as well.
        float planeDistance = Vector3.Dot(toEye, s.Normal);
        // Along the row every quantity below is linear in x; t (the camera-space depth) is their ratio.
        var d = rowStart + dx * x0;
        float den = Vector3.Dot(s.Normal, d), denStep = Vector3.Dot(s.Normal, dx);
        float au = Vector3.Dot(s.AxisU, d), auStep = Vector3.Dot(s.AxisU, dx);
        float av = Vector3.Dot(s.AxisV, d), avStep = Vector3.Dot(s.AxisV, dx);
        float lenSq0 = d.LengthSquared(), lenStep = 2 * Vector3.Dot(d, dx), lenStep2 = dx.LengthSquared();
        // Offset of the eye from the surface's centre along each axis; adding t times the ray's
        // share gives the hit in metres from the centre.
        float cu = -Vector3.Dot(toEye, s.AxisU), cv = -Vector3.Dot(toEye, s.AxisV);
        float invW = 1f / s.Width, invH = 1f / s.Height;
        float footprintScale = p.TexelsPerMetre / fx;
        int maxLevel = pic.Levels.Length - 1;
        bool tiled = s.Tile.X != 1f || s.Tile.Y != 1f;

        for (int x = x0; x <= x1; x++, den += denStep, au += auStep, av += avStep)
        {
            // Rays parallel to the plane or leaving it are skipped before the division. The loop
            // header still advances the running sums.
            if (den >= -1e-7f) continue;
            float t = planeDistance / den;
            // At equal depth the surface drawn first keeps the pixel.
            if (t <= 0 || t >= depth[x]) continue;
            float u = (cu + t * au) * invW + 0.5f, v = (cv + t * av) * invH + 0.5f;
            // Rounding at the outline can push a hit slightly past the edge.
            u = Math.Clamp(u, 0f, 1f);
            v = Math.Clamp(v, 0f, 1f);
            depth[x] = t;
            // Footprint of one pixel on the surface, in base texels: depth / focal length, stretched by the slant.
            int n = x - x0;
            // Squared length of the ray n pixels on, expanded from |d + n * dx|², so skipped
            // pixels do not upset it.
            float lenSq = lenSq0 + n * (lenStep + n * lenStep2);
            // At depth 4 with 256 texels per metre, focal length 512, ray length 1 and den -0.5,
            // this is 4 texels, which selects level 2.
            float texels = t * footprintScale * MathF.Sqrt(lenSq) / -den;
            int level = texels <= 1f ? 0 : Math.Min(maxLevel, (int)MathF.Log2(texels));
            float light = s.LightAt(u, v);
            // v runs up the surface but picture rows run down, hence 1 - v.
            float tu = u * s.Tile.X, tv = (1 - v) * s.Tile.Y;
            uint texel = Sample(pic, level, tu, tv, tiled);
            row[x] = Shade(texel, light);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Sample(RoomPicture pic, int level, float tu, float tv, bool tiled)
    {
        int w = pic.Widths[level], h = pic.Heights[level];
        var px = pic.Levels[level];
        if (tiled)
        {
            tu -= MathF.Floor(tu);
            tv -= MathF.Floor(tv);
        }
        // Texel centres lie at half positions: with w = 4, tu = 0.5 gives 1.5, an even blend of
        // texels 1 and 2.
        float fx = tu * w - 0.5f, fy = tv * h - 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float ax = fx - ix, ay = fy - iy;
        int x0, x1, y0, y1;
        if (tiled)
        {
            // The remainder of a negative number is negative in C#, so w is added: -1 with w = 4
            // becomes 3, the far edge.
            x0 = (ix % w + w) % w; x1 = (x0 + 1) % w;
            y0 = (iy % h + h) % h; y1 = (y0 + 1) % h;
        }
        else
        {
            x0 = Math.Clamp(ix, 0, w - 1); x1 = Math.Clamp(ix + 1, 0, w - 1);
            y0 = Math.Clamp(iy, 0, h - 1); y1 = Math.Clamp(iy + 1, 0, h - 1);
        }
        uint a = px[y0 * w + x0], b = px[y0 * w + x1], c = px[y1 * w + x0], e = px[y1 * w + x1];
        int wx = (int)(ax * 256), wy = (int)(ay * 256);
        uint result = 0;
        for (int shift = 0; shift < 24; shift += 8)
        {
            int top = (int)((a >> shift) & 255) * (256 - wx) + (int)((b >> shift) & 255) * wx;
            int bottom = (int)((c >> shift) & 255) * (256 - wx) + (int)((e >> shift) & 255) * wx;
            // Both weight pairs sum to 256, so the total scale is 65536 and the shift by 16
            // removes it. Alpha is left out; Shade sets it.
            int value = (top * (256 - wy) + bottom * wy) >> 16;
            result |= (uint)value << shift;
        }
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Shade(uint texel, float light)
    {
        // Light in 1/256 steps: 0.5 becomes 128 and turns a channel of 200 into 100. Light above 1
        // brightens, capped at 255.
        int l = (int)(light * 256);
        uint r = (uint)Math.Min(255, (int)(texel & 255) * l >> 8);
        uint g = (uint)Math.Min(255, (int)((texel >> 8) & 255) * l >> 8);
        uint b = (uint)Math.Min(255, (int)((texel >> 16) & 255) * l >> 8);
        return r | g << 8 | b << 16 | 0xFF000000u;
    }

    private static uint Pack(byte r, byte g, byte b) => r | (uint)g << 8 | (uint)b << 16 | 0xFF000000u;
}
