/*
 * Renders a model tree to a colour image and a separate floor shadow, on the CPU. Render flattens
 * the tree into world-space triangles, places the camera, builds two shadow maps, finds the
 * nearest triangle for each sample, and then shades pixels from that result. Visibility is settled
 * before shading, so the costly lighting runs only for surfaces that are seen. The scene and
 * shadow maps are filled before the parallel loops and only read inside them, and each loop writes
 * to its own rows, which is why no locks are needed.
 */
using System.Numerics;

namespace Quillon.DevServer.Generator;

/// <summary>Where the camera is and what the picture holds.</summary>
internal sealed record StudioView(int Width, int Height, int Supersample = 2, float Elevation = 18, float Azimuth = -28,
    float FovY = 26, float Margin = 0.86f, bool Ground = true, Vector3 KeyFrom = default)
{
    /// <summary>
    /// Unit vector pointing from the scene towards the light. A zero KeyFrom selects the built-in
    /// direction.
    /// </summary>
    public Vector3 Key => KeyFrom == default ? Vector3.Normalize(new Vector3(-0.55f, 0.85f, 0.6f)) : Vector3.Normalize(KeyFrom);
}

/// <summary>The rendered object (premultiplied, alpha 0 where empty) and the shadow it casts on the floor.</summary>
internal sealed record StudioShot(FloatImage Color, float[] Shadow, int Width, int Height);

/// <summary>
/// A small software renderer: z-buffered triangles, shadow maps for a key and a top light, studio
/// lighting and an analytic studio environment for metals. Rows are shaded in parallel.
/// </summary>
internal static class Rasterizer
{
    /// <summary>
    /// Parallel arrays with one entry per triangle: corner positions, normals, texture coordinates
    /// and material all share the triangle's index. Shared vertices are repeated, so no index
    /// buffer is needed later. Everything is in world space.
    /// </summary>
    sealed class Scene
    {
        public Vector3[] P0, P1, P2, N0, N1, N2;
        public Vector2[] T0, T1, T2;
        public ModelMaterial[] Material;
        public int Count;
        public Vector3 Min, Max;
    }

    /// <summary>
    /// Walks the tree and copies each part's triangles out with the node's world matrix applied.
    /// Min and Max cover all vertices, also ones that no triangle uses; a model without vertices
    /// leaves Min above Max.
    /// </summary>
    static Scene Flatten(ModelNode root, Matrix4x4 transform)
    {
        var p0 = new List<Vector3>(); var p1 = new List<Vector3>(); var p2 = new List<Vector3>();
        var n0 = new List<Vector3>(); var n1 = new List<Vector3>(); var n2 = new List<Vector3>();
        var t0 = new List<Vector2>(); var t1 = new List<Vector2>(); var t2 = new List<Vector2>();
        var mats = new List<ModelMaterial>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (node, world) in root.Walk(transform))
        {
            Matrix4x4.Invert(world, out var inverse);
            // The inverse transpose keeps normals perpendicular under uneven scaling. Stretching x
            // by 2 turns the normal (1, 1) into the direction (0.5, 1), still at right angles to
            // the stretched slope (2, -1).
            var normalMatrix = Matrix4x4.Transpose(inverse);
            foreach (var part in node.Parts)
            {
                var m = part.Mesh;
                var wp = m.Positions.Select(p => Vector3.Transform(p, world)).ToArray();
                var wn = m.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix))).ToArray();
                foreach (var p in wp)
                {
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
                // Indices come in threes; a count that is not a multiple of three would read past
                // the end.
                for (int i = 0; i < m.Indices.Count; i += 3)
                {
                    int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
                    p0.Add(wp[a]); p1.Add(wp[b]); p2.Add(wp[c]);
                    n0.Add(wn[a]); n1.Add(wn[b]); n2.Add(wn[c]);
                    t0.Add(m.Uvs[a]); t1.Add(m.Uvs[b]); t2.Add(m.Uvs[c]);
                    mats.Add(part.Material);
                }
            }
        }
        return new Scene
        {
            P0 = p0.ToArray(), P1 = p1.ToArray(), P2 = p2.ToArray(), N0 = n0.ToArray(), N1 = n1.ToArray(), N2 = n2.ToArray(),
            T0 = t0.ToArray(), T1 = t1.ToArray(), T2 = t2.ToArray(), Material = mats.ToArray(), Count = mats.Count, Min = min, Max = max,
        };
    }

    /// <summary>Depth as seen along a light direction, orthographic.</summary>
    sealed class ShadowMap
    {
        public readonly int Size;
        public readonly float[] Depth;
        public Vector3 Right, Up, Forward, Origin;
        public float Extent;

        public ShadowMap(Scene scene, Vector3 towardsLight, int size)
        {
            Size = size;
            Depth = new float[size * size];
            Array.Fill(Depth, float.MaxValue);
            // Points away from the light, so a smaller depth means nearer to it.
            Forward = -Vector3.Normalize(towardsLight);
            // A light almost straight up or down would be nearly parallel to Y and the cross
            // product would collapse, so Z is used instead. The top light in Render takes this
            // path, with a Y of about 0.98.
            var reference = MathF.Abs(Forward.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
            Right = Vector3.Normalize(Vector3.Cross(reference, Forward));
            Up = Vector3.Cross(Forward, Right);
            var centre = (scene.Min + scene.Max) / 2;
            float radius = (scene.Max - scene.Min).Length() / 2;
            // The model's bounding sphere reaches 1 / 1.6 of the half-width, so it covers texels
            // 192 to 832 of a 1024 map. The border leaves room for the floor around the model.
            Extent = radius * 1.6f;
            // Three radii back puts every model depth between 2 and 4 radii, so it is positive.
            Origin = centre - Forward * radius * 3;
            for (int t = 0; t < scene.Count; t++)
            {
                var a = Project(scene.P0[t]);
                var b = Project(scene.P1[t]);
                var c = Project(scene.P2[t]);
                RasterDepth(a, b, c);
            }
        }

        /// <summary>
        /// Returns texel coordinates with y pointing down, and in Z the distance along the light in
        /// world units. That is why the bias in Lit is a world length.
        /// </summary>
        public Vector3 Project(Vector3 p)
        {
            var d = p - Origin;
            float x = (Vector3.Dot(d, Right) / Extent * 0.5f + 0.5f) * Size;
            float y = (0.5f - Vector3.Dot(d, Up) / Extent * 0.5f) * Size;
            return new Vector3(x, y, Vector3.Dot(d, Forward));
        }

        void RasterDepth(Vector3 a, Vector3 b, Vector3 c)
        {
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            float area = Edge(a, b, c.X, c.Y);
            // Skips triangles seen edge-on, which would divide by almost zero. Dividing by the
            // signed area makes the weights positive inside for either winding, so both sides of a
            // surface cast shadows.
            if (MathF.Abs(area) < 1e-9f) return;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    float w0 = Edge(b, c, px, py) / area, w1 = Edge(c, a, px, py) / area, w2 = Edge(a, b, px, py) / area;
                    // The small tolerance lets neighbours overlap slightly, so no light leaks
                    // through along shared edges.
                    if (w0 < -0.01f || w1 < -0.01f || w2 < -0.01f) continue;
                    float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                    int i = y * Size + x;
                    if (z < Depth[i]) Depth[i] = z;
                }
        }

        /// <summary>1 lit, 0 shadowed: four taps r texels apart, blended by the point's position between them.</summary>
        public float Lit(Vector3 p, float bias, int r)
        {
            var q = Project(p);
            // Finds the position on a grid of blocks r texels wide, measured from block centres.
            // With r = 3 and q.X = 10, fx is 2.83, so the taps are at texels 7 and 10 and the
            // second weighs 0.83. A larger r gives a softer shadow edge.
            float fx = q.X / r - 0.5f, fy = q.Y / r - 0.5f;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            // Moves the point towards the light, so that a surface does not shadow itself through
            // rounding and texel size.
            float z = q.Z - bias;
            float Tap(int gx, int gy)
            {
                int x = gx * r + r / 2, y = gy * r + r / 2;
                // Beyond the map nothing is recorded, so it counts as lit and the distant floor
                // stays free of shadow. Texels that no triangle touched hold float.MaxValue and
                // pass the test too.
                if (x < 0 || y < 0 || x >= Size || y >= Size) return 1;
                return z <= Depth[y * Size + x] ? 1 : 0;
            }
            float a = Tap(x0, y0) + (Tap(x0 + 1, y0) - Tap(x0, y0)) * tx;
            float b = Tap(x0, y0 + 1) + (Tap(x0 + 1, y0 + 1) - Tap(x0, y0 + 1)) * tx;
            return a + (b - a) * ty;
        }
    }

    /// <summary>
    /// Twice the signed area of the triangle a, b, (x, y): zero on the line through a and b, with
    /// opposite signs on its two sides. Divided by the whole triangle's value it gives the
    /// barycentric weight of the corner opposite the edge.
    /// </summary>
    static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

    /// <summary>
    /// Directions of the soft boxes, fixed in world space, so reflections shift when the camera's
    /// azimuth changes.
    /// </summary>
    static readonly Vector3 Box1 = Vector3.Normalize(new Vector3(-0.6f, 0.55f, 0.6f));
    static readonly Vector3 Box2 = Vector3.Normalize(new Vector3(0.85f, 0.25f, 0.15f));
    static readonly Vector3 Box3 = Vector3.Normalize(new Vector3(-0.2f, 0.35f, 1f));

    /// <summary>The environment metals reflect: a dim studio with soft boxes and a bright floor line.</summary>
    public static Vector3 Environment(Vector3 d, float roughness)
    {
        // Roughness blurs the reflection by starting each box's falloff earlier. For the first box
        // the ramp begins at a cosine of 0.57 with roughness 0.05, and at 0 with roughness 1. The
        // direction d must have unit length, as the dot products are compared with cosines.
        float soft = 0.12f + roughness * 0.6f;
        float sky = Smooth(-0.25f, 0.5f, d.Y);
        // The studio floor is lit too, so metals never reflect pure black.
        var c = Vector3.Lerp(new Vector3(0.2f, 0.18f, 0.16f), new Vector3(0.42f, 0.44f, 0.48f), sky);
        float box1 = Smooth(0.72f - soft, 0.9f, Vector3.Dot(d, Box1));
        float box2 = Smooth(0.8f - soft, 0.95f, Vector3.Dot(d, Box2));
        float box3 = Smooth(0.55f - soft, 0.85f, Vector3.Dot(d, Box3));
        // A bell curve centred just below the horizon, wider on rough surfaces.
        float line = MathF.Exp(-MathF.Pow((d.Y + 0.05f) / (0.05f + roughness * 0.2f), 2));
        return c + new Vector3(3.2f, 3.1f, 2.9f) * box1 + new Vector3(1.1f, 1.15f, 1.25f) * box2 + new Vector3(0.9f, 0.9f, 0.95f) * box3
            + new Vector3(0.5f) * line;
    }

    static float Smooth(float e0, float e1, float x)
    {
        // Clamped, so the result stays 0 below e0 and 1 above e1. The two edges must differ.
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// The optional transform is applied above the root. The camera takes its bounds from
    /// frameBounds when given, so several poses can share one framing, while the floor, shadow maps
    /// and bias still follow the transformed model itself.
    /// </summary>
    public static StudioShot Render(ModelNode root, StudioView view, Matrix4x4? transform = null, (Vector3 min, Vector3 max)? frameBounds = null)
    {
        var scene = Flatten(root, transform ?? Matrix4x4.Identity);
        var bounds = frameBounds ?? (scene.Min, scene.Max);
        int ss = Math.Max(1, view.Supersample);
        int w = view.Width * ss, h = view.Height * ss;

        // Camera: looks at the bounds' centre from the given angles, backed off until every corner fits.
        float el = view.Elevation * MathF.PI / 180, az = view.Azimuth * MathF.PI / 180;
        // Points from the target to the camera. Azimuth 0 looks from +Z, and a negative azimuth
        // moves the camera to the left. Elevation must stay short of 90 degrees either way, where
        // forward is parallel to Y and right has no direction.
        var back = new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));
        var target = (bounds.min + bounds.max) / 2;
        var forward = -back;
        // Right-handed, as glTF: looking down -z, +x is on the right.
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        // FovY is the full angle in degrees, so dividing by 360 gives half of it in radians.
        float tanY = MathF.Tan(view.FovY * MathF.PI / 360), tanX = tanY * view.Width / view.Height;
        float distance = 0;
        float shiftX = 0, shiftY = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            distance = 0;
            for (int i = 0; i < 8; i++)
            {
                // The bits of i choose min or max per axis: i = 5 is max X, min Y, max Z.
                var corner = new Vector3((i & 1) == 0 ? bounds.min.X : bounds.max.X, (i & 2) == 0 ? bounds.min.Y : bounds.max.Y,
                    (i & 4) == 0 ? bounds.min.Z : bounds.max.Z) - target;
                float x = Vector3.Dot(corner, right) - shiftX, y = Vector3.Dot(corner, up) - shiftY, z = Vector3.Dot(corner, forward);
                distance = MathF.Max(distance, MathF.Max(z + MathF.Abs(x) / (tanX * view.Margin), z + MathF.Abs(y) / (tanY * view.Margin)));
            }
            // Centre the projected box, then fit again.
            for (int i = 0; i < 8 && pass == 0; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? bounds.min.X : bounds.max.X, (i & 2) == 0 ? bounds.min.Y : bounds.max.Y,
                    (i & 4) == 0 ? bounds.min.Z : bounds.max.Z) - target;
                float z = distance - Vector3.Dot(corner, forward);
                float x = Vector3.Dot(corner, right) / z, y = Vector3.Dot(corner, up) / z;
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x); minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
            if (pass == 0)
            {
                shiftX = (minX + maxX) / 2 * distance;
                shiftY = (minY + maxY) / 2 * distance;
            }
        }
        target += right * shiftX + up * shiftY;
        var eye = target - forward * distance;

        var key = view.Key;
        // The key light's shadow has visible edges and gets the finer map. The top map only feeds
        // soft occlusion and part of the floor shadow, so half the resolution is enough.
        var keyMap = new ShadowMap(scene, key, 1024);
        var topMap = new ShadowMap(scene, Vector3.Normalize(new Vector3(0.1f, 1, 0.15f)), 512);
        float sceneSize = (scene.Max - scene.Min).Length();
        // The floor lies at the model's lowest point, so the model rests on it whatever the
        // transform.
        float groundY = scene.Min.Y;

        // Visibility buffer: nearest triangle and its depth-corrected barycentrics per sample.
        var depth = new float[w * h];
        // Index of the nearest triangle for each sample, or -1 where there is only background.
        var tri = new int[w * h];
        var bary = new Vector2[w * h];
        Array.Fill(depth, float.MaxValue);
        Array.Fill(tri, -1);
        var screen = new Vector3[scene.Count * 3];
        for (int t = 0; t < scene.Count; t++)
        {
            screen[t * 3] = ToScreen(scene.P0[t]);
            screen[t * 3 + 1] = ToScreen(scene.P1[t]);
            screen[t * 3 + 2] = ToScreen(scene.P2[t]);
        }
        Vector3 ToScreen(Vector3 p)
        {
            // Keeps the distance along the view direction in Z, which the depth test and the
            // perspective correction both need. Points at or behind the eye give meaningless x and
            // y; the raster loop drops their triangles.
            var d = p - eye;
            float z = Vector3.Dot(d, forward);
            float x = Vector3.Dot(d, right) / (z * tanX), y = Vector3.Dot(d, up) / (z * tanY);
            return new Vector3((x * 0.5f + 0.5f) * w, (0.5f - y * 0.5f) * h, z);
        }
        // At most 32 bands, and one when the picture has fewer than 32 sample rows. Each band goes
        // through all triangles but writes only its own rows, so the result does not depend on
        // thread timing.
        int bands = Math.Max(1, Math.Min(32, h / 16));
        Parallel.For(0, bands, band =>
        {
            // Multiplying before dividing makes each band end exactly where the next begins: 100
            // rows in 6 bands split at 16, 33, 50, 66 and 83.
            int yStart = band * h / bands, yEnd = (band + 1) * h / bands;
            for (int t = 0; t < scene.Count; t++)
            {
                var a = screen[t * 3]; var b = screen[t * 3 + 1]; var c = screen[t * 3 + 2];
                // There is no clipping: a triangle with any corner at or behind the near limit is
                // left out whole.
                if (a.Z <= 0.01f || b.Z <= 0.01f || c.Z <= 0.01f) continue;
                int y0 = Math.Max(yStart, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
                int y1 = Math.Min(yEnd - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
                if (y0 > y1) continue;
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
                int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
                float area = Edge(a, b, c.X, c.Y);
                if (MathF.Abs(area) < 1e-12f) continue;
                float ia = 1 / a.Z, ib = 1 / b.Z, ic = 1 / c.Z;
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float px = x + 0.5f, py = y + 0.5f;
                        float w0 = Edge(b, c, px, py) / area, w1 = Edge(c, a, px, py) / area, w2 = 1 - w0 - w1;
                        if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                        // On screen 1/z changes linearly and z does not. Halfway between corners
                        // at depth 1 and 3 the depth is 1.5, not 2.
                        float invZ = w0 * ia + w1 * ib + w2 * ic;
                        float z = 1 / invZ;
                        int i = y * w + x;
                        // On equal depth the earlier triangle in the list stays.
                        if (z >= depth[i]) continue;
                        depth[i] = z;
                        tri[i] = t;
                        // Scaled by z so that they sum to 1 on the surface; in the example above
                        // the near corner weighs 0.75. The third weight is derived again when
                        // shading.
                        bary[i] = new Vector2(w0 * ia * z, w1 * ib * z);
                    }
            }
        });

        Vector3 fillDir = Vector3.Normalize(new Vector3(0.7f, 0.35f, 0.45f));
        Vector3 rimDir = Vector3.Normalize(new Vector3(0.2f, 0.6f, -0.9f));
        // Tied to the model's diagonal, so shadows behave the same for models in any unit.
        float bias = sceneSize * 0.004f;

        // The inverse of ToScreen: takes supersampled picture coordinates and returns the unit
        // direction from the eye.
        Vector3 RayAt(float sx, float sy)
        {
            float rx = (sx / w * 2 - 1) * tanX, ry = (1 - sy / h * 2) * tanY;
            return Vector3.Normalize(forward + right * rx + up * ry);
        }

        float GroundShadow(Vector3 ray)
        {
            // Rays that are level or rise do not reach the floor, and the small limit avoids
            // dividing by almost zero.
            if (!view.Ground || ray.Y >= -1e-4f) return 0;
            float d = (groundY - eye.Y) / ray.Y;
            var g = eye + ray * d;
            // From 0 for open floor to 1 for full shadow. With the key light blocked and the top
            // light open the result is 0.6.
            return 1 - (keyMap.Lit(g, bias, 3) * 0.6f + topMap.Lit(g, bias * 2, 4) * 0.4f);
        }

        // Lights one surface point and returns linear colour that is not clamped, so highlights
        // can exceed 1.
        Vector3 ShadeSample(int t, Vector2 bc, Vector3 ray)
        {
            float b2 = 1 - bc.X - bc.Y;
            var p = scene.P0[t] * bc.X + scene.P1[t] * bc.Y + scene.P2[t] * b2;
            // Blending shortens the normals, so the length is restored.
            var n = Vector3.Normalize(scene.N0[t] * bc.X + scene.N1[t] * bc.Y + scene.N2[t] * b2);
            var uv = scene.T0[t] * bc.X + scene.T1[t] * bc.Y + scene.T2[t] * b2;
            var v = -ray;
            // Triangles are not culled by facing, so the normal is turned towards the viewer and
            // the back of a thin sheet is lit as a surface of its own.
            if (Vector3.Dot(n, v) < 0) n = -n;
            var m = scene.Material[t];
            var albedo = m.Color;
            if (m.Texture != null)
            {
                // Keeps the fraction only, so the texture repeats: -0.25 reads at 0.75, and
                // exactly 1 reads at 0.
                var tex = m.Texture.Pixels.Sample(uv.X - MathF.Floor(uv.X), uv.Y - MathF.Floor(uv.Y));
                albedo *= new Vector3(tex.X, tex.Y, tex.Z);
            }
            float keyLit = keyMap.Lit(p, bias, 1);
            // The top light's shadow stands in for ambient occlusion, and covered places keep 55
            // percent.
            float ao = 0.55f + 0.45f * topMap.Lit(p, bias * 2, 3);
            var keyColor = new Vector3(2.6f, 2.45f, 2.25f);
            var fillColor = new Vector3(0.55f, 0.6f, 0.7f);
            var rimColor = new Vector3(0.9f, 0.9f, 1.0f);
            float nk = MathF.Max(0, Vector3.Dot(n, key)), nf = MathF.Max(0, Vector3.Dot(n, fillDir)), nr = MathF.Max(0, Vector3.Dot(n, rimDir));
            float hemi = 0.5f + 0.5f * n.Y;
            var ambient = Vector3.Lerp(new Vector3(0.08f, 0.07f, 0.06f), new Vector3(0.22f, 0.24f, 0.28f), hemi) * ao;
            var diffuseLight = keyColor * nk * keyLit + fillColor * nf * ao + rimColor * nr * 0.5f + ambient;
            // Reflectance when seen head-on: 4 percent for non-metals, the surface's own colour
            // for metals.
            var f0 = Vector3.Lerp(new Vector3(0.04f), albedo, m.Metallic);
            float nv = MathF.Max(1e-3f, Vector3.Dot(n, v));
            var fresnel = f0 + (Vector3.One - f0) * MathF.Pow(1 - nv, 5) * (1 - m.Roughness * 0.7f);
            float rough = Math.Clamp(m.Roughness, 0.05f, 1);
            // Smoother surfaces get a tighter highlight: roughness 0.5 gives 30 and roughness 1
            // gives 0. The cap takes over below about 0.18.
            float exponent = MathF.Min(2000, 2 / (rough * rough * rough * rough) - 2);
            var hk = Vector3.Normalize(key + v);
            float shineKey = MathF.Pow(MathF.Max(0, Vector3.Dot(n, hk)), exponent) * (exponent + 8) / 25.1f * nk * keyLit;
            var hf = Vector3.Normalize(fillDir + v);
            float shineFill = MathF.Pow(MathF.Max(0, Vector3.Dot(n, hf)), exponent) * (exponent + 8) / 25.1f * nf * 0.3f;
            var reflected = Vector3.Reflect(-v, n);
            var env = Environment(reflected, rough) * (0.35f + 0.65f * ao);
            // Metals lose the diffuse part and reflect the environment in full; other materials
            // get a quarter of it at most, fading out with roughness. Emissive is added last,
            // untouched by light or shadow.
            return albedo * (1 - m.Metallic) * diffuseLight
                + fresnel * (keyColor * shineKey + fillColor * shineFill) * (1 - rough * 0.5f)
                + fresnel * env * (m.Metallic > 0.5f ? 1f : 0.25f * (1 - rough))
                + m.Emissive;
        }

        // Shade once per pixel where all its samples see the same triangle; edges get every sample.
        var finalColor = new FloatImage(view.Width, view.Height);
        var finalShadow = new float[view.Width * view.Height];
        int count = ss * ss;
        Parallel.For(0, view.Height, py =>
        {
            for (int px = 0; px < view.Width; px++)
            {
                // Background counts as a match as well, so an empty pixel needs one floor lookup
                // instead of one per sample.
                int first = tri[(py * ss) * w + px * ss];
                bool same = true;
                var bcSum = Vector2.Zero;
                for (int j = 0; j < ss && same; j++)
                    for (int k = 0; k < ss; k++)
                    {
                        int i = (py * ss + j) * w + px * ss + k;
                        if (tri[i] != first) { same = false; break; }
                        // Averaging the weights is valid only because all samples lie on one
                        // triangle; the early exit covers the other case.
                        bcSum += bary[i];
                    }
                int o = py * view.Width + px;
                if (same)
                {
                    // The pixel's centre in supersampled coordinates: with ss = 2, pixel 0 maps to
                    // 1.0, between its two samples.
                    var ray = RayAt((px + 0.5f) * ss, (py + 0.5f) * ss);
                    if (first < 0)
                        finalShadow[o] = GroundShadow(ray);
                    else
                        finalColor.Pixels[o] = new Vector4(ShadeSample(first, bcSum / count, ray), 1);
                    continue;
                }
                var sum = Vector4.Zero;
                float shadowSum = 0;
                for (int j = 0; j < ss; j++)
                    for (int k = 0; k < ss; k++)
                    {
                        int i = (py * ss + j) * w + px * ss + k;
                        var ray = RayAt(px * ss + k + 0.5f, py * ss + j + 0.5f);
                        if (tri[i] < 0)
                            shadowSum += GroundShadow(ray);
                        else
                            sum += new Vector4(ShadeSample(tri[i], bary[i], ray), 1);
                    }
                // Dividing by all samples, empty ones included, gives premultiplied colour: one
                // covered sample of four leaves a quarter of its colour and alpha 0.25. The shadow
                // is likewise weighted by the uncovered share.
                finalColor.Pixels[o] = sum / count;
                finalShadow[o] = shadowSum / count;
            }
        });
        return new StudioShot(finalColor, finalShadow, view.Width, view.Height);
    }
}
