/*
 * Turns a Hall into a tone-mapped panorama by tracing rays from the origin, with the light on the
 * room's faces worked out beforehand. Render fills the light grids and then calls Run, in that
 * order because the floor, ceiling and wall shaders read the grids. Run sends pixels through
 * Shade, which finds the nearest surface and passes the hit point to the shader for it; a floor
 * calls Shade once more for its reflection. Sprites and glass cases are laid over the result for
 * direct rays only. The surface ids returned beside the colours tell Run which pixels need extra
 * rays.
 */
using System.Numerics;

namespace Quillon.DevServer.Generator;

/// <summary>
/// Renders a hall as an equirectangular picture by casting one ray per pixel from the viewer at the
/// origin (+y up; the image centre looks down +z, the right quarter looks down +x). Edges get
/// four more rays. Rows run in parallel; every pixel depends only on the hall, so the result is the
/// same on every run.
/// </summary>
internal sealed class PanoramaRenderer
{
    readonly Hall hall;
    readonly Vector3[] lights;
    readonly (Vector3 pos, Vector3 dir, Decal decal)[] spots;
    /// <summary>
    /// Radians spanned by one pixel. Multiplied by a ray's length it gives the pixel's size at the
    /// hit point, which the shaders use to fade detail too fine to show. At width 4096 it is about
    /// 0.00153, so a pixel is 6 mm wide at 4 m.
    /// </summary>
    readonly float pixelAngle;
    readonly int width, height;
    readonly float gloss;

    /// <summary>
    /// Ids serve only the edge test in Run. A list index is added to the base, so lists of up to
    /// 100 entries stay apart; door signs use IdDoor + 50 + i, which leaves room for 50 doors. If
    /// two ids did coincide, only the colour test could still find the edge between them.
    /// </summary>
    const int IdFloor = 1, IdCeiling = 2, IdWall = 3, IdDecal = 100, IdDoor = 200, IdBlock = 300, IdSprite = 400, IdCorridor = 500, IdLamp = 600;

    PanoramaRenderer(Hall hall, int width)
    {
        this.hall = hall;
        this.width = width;
        // The picture spans 360 degrees across and 180 down, so half the width gives a pixel the
        // same angle both ways. An odd width rounds down.
        height = width / 2;
        pixelAngle = MathF.Tau / width;
        lights = hall.Lights.ToArray();
        // Each spotlit decal gets a lamp 1.4 m out from its wall and just under the ceiling, aimed
        // at the middle of the decal.
        spots = hall.Decals.Where(d => d.Spotlit).Select(d =>
        {
            float s = (d.S0 + d.S1) / 2, y = (d.Y0 + d.Y1) / 2;
            var target = hall.WallPoint(d.Wall, s, y);
            var pos = target + Hall.WallNormal(d.Wall) * 1.4f;
            // The height has to change before the direction is taken below, or the beam would run
            // level into the wall instead of sloping down to the target.
            pos.Y = hall.CeilingY - 0.1f;
            return (pos, Vector3.Normalize(target - pos), d);
        }).ToArray();
        // Strength of the mirror image seen looking straight down, read by ShadeFloor. The
        // fallback is above zero too, so every floor kind costs a second ray per floor pixel.
        gloss = hall.FloorKind switch
        {
            FloorKind.Checker => 0.15f,
            FloorKind.Concrete => 0.12f,
            FloorKind.Terrazzo => 0.1f,
            FloorKind.DarkPlanks => 0.06f,
            FloorKind.Planks => 0.045f,
            _ => 0.025f,
        };
    }

    public static FloatImage Render(Hall hall, int width)
    {
        var renderer = new PanoramaRenderer(hall, width);
        // The grids are null until this call returns. Run's threads only read them afterwards, so
        // they need no lock.
        renderer.BuildLightGrids();
        return renderer.Run();
    }

    // ------------------------------------------------------------------ light grids

    /// <summary>
    /// Light on the room's six faces, computed every few centimetres and interpolated: lighting is
    /// smooth, and this saves summing every lamp for every pixel.
    /// </summary>
    sealed class LightGrid(float u0, float v0, float step, int nu, int nv)
    {
        /// <summary>
        /// Stored row by row: sample (iu, iv) sits at iv * Nu + iu, the layout MakeGrid writes and
        /// At reads.
        /// </summary>
        public readonly Vector3[] Values = new Vector3[nu * nv];
        public readonly float U0 = u0, V0 = v0, Step = step;
        public readonly int Nu = nu, Nv = nv;

        public Vector3 At(float u, float v)
        {
            // Stopping at Nu - 1.001 keeps the cell index at Nu - 2 or less, so the reads at i + 1
            // and i + Nu stay inside the array. Points outside the grid take the value at its
            // border.
            float fu = Math.Clamp((u - U0) / Step, 0, Nu - 1.001f), fv = Math.Clamp((v - V0) / Step, 0, Nv - 1.001f);
            int iu = (int)fu, iv = (int)fv;
            float tu = fu - iu, tv = fv - iv;
            int i = iv * Nu + iu;
            var a = Vector3.Lerp(Values[i], Values[i + 1], tu);
            var b = Vector3.Lerp(Values[i + Nu], Values[i + Nu + 1], tu);
            return Vector3.Lerp(a, b, tv);
        }
    }

    const float GridStep = 0.08f;
    LightGrid floorGrid, ceilingGrid;
    readonly LightGrid[] wallGrids = new LightGrid[4];

    static LightGrid MakeGrid(float u0, float u1, float v0, float v1, Func<float, float, Vector3> f)
    {
        // One extra sample closes the last cell and another gives a margin past the far edge. A
        // span of 1 m is 12.5 steps, rounded up to 13, plus 2 makes 15 samples reaching 1.12 m. At
        // needs two samples each way even for an empty span.
        int nu = Math.Max(2, (int)MathF.Ceiling((u1 - u0) / GridStep) + 2), nv = Math.Max(2, (int)MathF.Ceiling((v1 - v0) / GridStep) + 2);
        var grid = new LightGrid(u0, v0, GridStep, nu, nv);
        // Each row writes its own slice of Values, so rows can run in any order. The function
        // passed in is called from several threads and must not change shared state.
        Parallel.For(0, nv, j =>
        {
            for (int i = 0; i < nu; i++)
                grid.Values[j * nu + i] = f(u0 + i * GridStep, v0 + j * GridStep);
        });
        return grid;
    }

    /// <summary>
    /// Corner and contact darkening is baked into the stored light together with the lamps, so the
    /// floor, ceiling and wall shaders multiply by a grid value and must not apply it again.
    /// </summary>
    void BuildLightGrids()
    {
        floorGrid = MakeGrid(hall.MinX, hall.MaxX, hall.MinZ, hall.MaxZ, (x, z) =>
        {
            var p = new Vector3(x, hall.FloorY, z);
            return Irradiance(p, Vector3.UnitY, FloorAo(p));
        });
        ceilingGrid = MakeGrid(hall.MinX, hall.MaxX, hall.MinZ, hall.MaxZ, (x, z) =>
        {
            var p = new Vector3(x, hall.CeilingY, z);
            // The margin samples lie up to 0.16 m past the far walls and get a negative distance
            // here. CornerAo then simply goes on darkening, to about 0.52 instead of the 0.65 it
            // has at the wall itself, so interpolation near the wall has no jump.
            float wallDist = MathF.Min(MathF.Min(x - hall.MinX, hall.MaxX - x), MathF.Min(z - hall.MinZ, hall.MaxZ - z));
            return Irradiance(p, -Vector3.UnitY, CornerAo(wallDist, 0.35f, 0.5f));
        });
        for (int wall = 0; wall < 4; wall++)
        {
            int w = wall;
            var (from, to) = hall.WallSpan(w);
            var n = Hall.WallNormal(w);
            wallGrids[w] = MakeGrid(from, to, hall.FloorY, hall.CeilingY, (s, y) =>
            {
                // The four edges multiply, so corners are darker than either edge alone. Where the
                // floor meets a side wall, with the other two edges far off, 0.6 * 0.6 leaves 0.36
                // of the light.
                float ao = CornerAo(y - hall.FloorY, 0.4f, 0.3f) * CornerAo(hall.CeilingY - y, 0.35f, 0.45f) * CornerAo(s - from, 0.4f, 0.4f) * CornerAo(to - s, 0.4f, 0.4f);
                return Irradiance(hall.WallPoint(w, s, y), n, ao);
            });
        }
    }

    /// <summary>
    /// Maps picture coordinates from 0 to 1 to a unit vector, with v = 0 at the top. (0.5, 0.5)
    /// gives (0, 0, 1), and u = 0.75 gives a longitude of a quarter turn, so (1, 0, 0).
    /// </summary>
    public static Vector3 Direction(float u, float v)
    {
        float lon = (u - 0.5f) * MathF.Tau, lat = (0.5f - v) * MathF.PI;
        float cl = MathF.Cos(lat);
        return new Vector3(MathF.Sin(lon) * cl, MathF.Sin(lat), MathF.Cos(lon) * cl);
    }

    FloatImage Run()
    {
        var image = new FloatImage(width, height);
        var ids = new int[width * height];
        // First pass: one ray through each pixel's centre. Colours are stored after tone mapping,
        // so the contrast test in the second pass compares what will be seen, not raw light.
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                var d = Direction((x + 0.5f) / width, (y + 0.5f) / height);
                var c = Studio.ToneMap(Shade(Vector3.Zero, d, 0, out int id) * 1.0f);
                image.Pixels[y * width + x] = new Vector4(c, 1);
                ids[y * width + x] = id;
            }
        });
        // Second pass: where a neighbour shows another surface or a sharp change, average five rays.
        var refined = new Vector4[width * height];
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                var c = image.Pixels[i];
                bool edge = false;
                int id = ids[i];
                float lum = c.X + c.Y + c.Z;
                for (int k = 0; k < 4 && !edge; k++)
                {
                    // Left and right neighbours wrap round, since the picture's two sides meet. At
                    // the top and bottom rows the missing neighbour becomes the pixel itself,
                    // which never counts as an edge.
                    int nx = k == 0 ? (x + 1) % width : k == 1 ? (x + width - 1) % width : x;
                    int ny = k == 2 ? Math.Min(height - 1, y + 1) : k == 3 ? Math.Max(0, y - 1) : y;
                    int j = ny * width + nx;
                    var n = image.Pixels[j];
                    // The limit applies to the sum of the three channels, so a grey step of just
                    // over 0.04 in each one is enough.
                    edge = ids[j] != id || MathF.Abs(n.X + n.Y + n.Z - lum) > 0.12f;
                }
                if (!edge)
                {
                    refined[i] = c;
                    continue;
                }
                var sum = new Vector3(c.X, c.Y, c.Z);
                for (int k = 0; k < 4; k++)
                {
                    float ox = (k & 1) == 0 ? -0.25f : 0.25f, oy = (k & 2) == 0 ? -0.25f : 0.25f;
                    // A rotated grid catches near-horizontal and near-vertical edges alike.
                    (ox, oy) = (ox * 0.9f - oy * 0.45f, oy * 0.9f + ox * 0.45f);
                    var d = Direction((x + 0.5f + ox) / width, (y + 0.5f + oy) / height);
                    // Each ray is tone-mapped before it is added, so one ray hitting a very bright
                    // lamp cannot swamp the other four.
                    sum += Studio.ToneMap(Shade(Vector3.Zero, d, 0, out _));
                }
                refined[i] = new Vector4(sum / 5, 1);
            }
        });
        Array.Copy(refined, image.Pixels, refined.Length);
        return image;
    }

    // ------------------------------------------------------------------ tracing

    Vector3 Shade(Vector3 origin, Vector3 d, int depth, out int id)
    {
        // The room's inside.
        float tx = d.X > 0 ? (hall.MaxX - origin.X) / d.X : d.X < 0 ? (hall.MinX - origin.X) / d.X : float.MaxValue;
        // The origin is inside the room, so the wall in the ray's direction is the one it can
        // reach, and the distance is positive. A zero component never reaches its pair of walls
        // and gets the largest float.
        float ty = d.Y > 0 ? (hall.CeilingY - origin.Y) / d.Y : d.Y < 0 ? (hall.FloorY - origin.Y) / d.Y : float.MaxValue;
        float tz = d.Z > 0 ? (hall.MaxZ - origin.Z) / d.Z : d.Z < 0 ? (hall.MinZ - origin.Z) / d.Z : float.MaxValue;
        // The smallest of the three is the exit point. The value is copied, not recomputed, so the
        // exact comparisons that pick the surface are reliable; a tie with the floor or ceiling
        // goes to them.
        float t = MathF.Min(tx, MathF.Min(ty, tz));
        // -1 floor, -2 ceiling, else the wall's number.
        int surface = t == ty ? (d.Y > 0 ? -2 : -1) : t == tx ? (d.X > 0 ? 1 : 3) : (d.Z > 0 ? 0 : 2);

        // Boxes on the floor.
        int block = -1;
        Vector3 blockNormal = default;
        for (int i = 0; i < hall.Blocks.Count; i++)
        {
            var b = hall.Blocks[i];
            // A box counts only if it is nearer than what was found so far, so the order of the
            // blocks does not matter. The small lower limit ignores hits right at the ray's start.
            if (RayBox(origin, d, b.Min, b.Max, out float tb, out var nb) && tb < t && tb > 1e-4f)
            {
                t = tb;
                block = i;
                blockNormal = nb;
            }
        }

        var p = origin + d * t;
        Vector3 color;
        if (block >= 0)
        {
            id = IdBlock + block;
            color = ShadeBlock(hall.Blocks[block], p, blockNormal, t);
        }
        else if (surface == -1)
        {
            // The id is set before shading because the ceiling and wall shaders may replace it
            // through ref, with a lamp, door or decal id.
            id = IdFloor;
            color = ShadeFloor(p, d, t, depth);
        }
        else if (surface == -2)
        {
            id = IdCeiling;
            color = ShadeCeiling(p, t, ref id);
        }
        else
        {
            id = IdWall + surface;
            color = ShadeWall(surface, p, d, t, ref id);
        }

        // Upright pictures in front of whatever was hit, blended by their alpha.
        for (int i = 0; i < hall.Sprites.Count; i++)
        {
            var sprite = hall.Sprites[i];
            // A sprite stands on a vertical plane turned towards the viewer: its normal is the
            // horizontal direction from the origin to its foot. The plane formulas below leave out
            // the ray's origin, so they hold only for rays from the viewer, and reflections skip
            // sprites.
            var n = new Vector3(sprite.Bottom.X, 0, sprite.Bottom.Z);
            if (depth > 0) continue;
            n = Vector3.Normalize(n);
            float denom = Vector3.Dot(d, n);
            if (denom <= 1e-4f) continue;
            float ts = Vector3.Dot(sprite.Bottom, n) / denom;
            // t stays at the solid surface and is not moved to the sprite. Overlapping sprites are
            // therefore blended in list order, the later one on top.
            if (ts >= t) continue;
            var q = d * ts - sprite.Bottom;
            // For a sprite straight ahead, n is +z and this gives +x, the viewer's right. So u
            // grows from left to right, while v is 0 at the top and 1 at the foot.
            var right = new Vector3(n.Z, 0, -n.X);
            float u = Vector3.Dot(q, right) / sprite.Width + 0.5f;
            float v = 1 - q.Y / sprite.Height;
            if (u < 0 || u > 1 || v < 0 || v > 1) continue;
            float texels = ts * pixelAngle / (sprite.Height / sprite.Image.Height);
            var s = sprite.Image.SampleFiltered(u, v, texels);
            if (s.W < 0.003f) continue;
            float light = 0.92f + 0.1f * (1 - v);
            // The sprite's colour is added without multiplying by its alpha, so the samples are
            // treated as premultiplied.
            color = new Vector3(s.X, s.Y, s.Z) * light * 1.05f + color * (1 - s.W);
            // Only a mostly opaque texel takes over the id. Fainter ones leave the id of the
            // surface behind them.
            if (s.W > 0.5f) id = IdSprite + i;
        }

        // Glass cases: a faint reflection and bright edges.
        for (int i = 0; i < hall.Blocks.Count && depth == 0; i++)
        {
            var b = hall.Blocks[i];
            if (!b.Glass) continue;
            // The glass stands on top of the block, set in by 3 cm on each side. It is blended
            // last, so it also tints sprites already drawn.
            var min = new Vector3(b.Min.X + 0.03f, b.Max.Y, b.Min.Z + 0.03f);
            var max = new Vector3(b.Max.X - 0.03f, b.GlassTop, b.Max.Z - 0.03f);
            if (!RayBox(origin, d, min, max, out float tg, out var ng) || tg > t) continue;
            var g = origin + d * tg;
            float ex = MathF.Min(g.X - min.X, max.X - g.X), ey = MathF.Min(g.Y - min.Y, max.Y - g.Y), ez = MathF.Min(g.Z - min.Z, max.Z - g.Z);
            // On a face one distance is zero; the distance to the nearest edge is the middle one.
            float edgeDist = ex + ey + ez - MathF.Min(ex, MathF.Min(ey, ez)) - MathF.Max(ex, MathF.Max(ey, ez));
            // The bright edge is at least 6 mm wide, or 1.2 pixels if that is more, so it does not
            // break up at a distance.
            float footprint = tg * pixelAngle;
            float edge = MathF.Max(0, 1 - edgeDist / MathF.Max(0.006f, footprint * 1.2f));
            // Reflection grows from 0.05 looking straight at a pane to 0.30 at a grazing angle.
            float fres = 0.05f + 0.25f * MathF.Pow(1 - MathF.Abs(Vector3.Dot(d, ng)), 4);
            color = color * (0.96f - fres * 0.3f) + new Vector3(0.55f, 0.6f, 0.62f) * fres * 0.6f + new Vector3(0.9f) * edge * 0.6f;
        }
        return color;
    }

    /// <summary>
    /// Intersects the ray with the three pairs of parallel planes and keeps the overlap of the
    /// intervals between them. It reports the entry distance and the outward normal of the face
    /// entered. A ray that starts inside the box, or has the box behind it, counts as a miss.
    /// </summary>
    static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out Vector3 normal)
    {
        float t0 = float.MinValue, t1 = float.MaxValue;
        normal = default;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // A ray parallel to this pair of planes has no crossing to compute: it misses if it
            // starts outside them, and otherwise this axis sets no limit.
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < mn || oa > mx) { t = 0; return false; }
                continue;
            }
            float a = (mn - oa) / da, b = (mx - oa) / da;
            var na = axis == 0 ? -Vector3.UnitX : axis == 1 ? -Vector3.UnitY : -Vector3.UnitZ;
            // A ray going in the negative direction meets the max plane first, so both the order
            // and the normal are swapped.
            if (a > b) { (a, b) = (b, a); na = -na; }
            // The box is entered at the last of the three entries, so that axis supplies the
            // normal. A ray from 0 along +x to a box from 2 to 3 enters at 2 with normal -x.
            if (a > t0) { t0 = a; normal = na; }
            t1 = MathF.Min(t1, b);
            if (t0 > t1) { t = 0; return false; }
        }
        t = t0;
        return t1 > 0 && t0 > 0;
    }

    // ------------------------------------------------------------------ lighting

    /// <summary>Light arriving at a point: ceiling lamps, spotlights on exhibits, and a soft ambient.</summary>
    Vector3 Irradiance(Vector3 p, Vector3 n, float ao)
    {
        // Lamps are summed without testing whether anything stands in the way. Shade from corners
        // and objects comes only through ao, which scales the whole sum, ambient included.
        var sum = Vector3.Zero;
        foreach (var l in lights)
        {
            var dl = l - p;
            float d2 = dl.LengthSquared();
            float nl = Vector3.Dot(n, dl) / MathF.Sqrt(d2);
            if (nl <= 0) continue;
            // Downlights: brighter straight below.
            float down = MathF.Max(0, -dl.Y / MathF.Sqrt(d2));
            sum += new Vector3(1.0f, 0.93f, 0.82f) * (nl * (0.55f + 0.45f * down) * 5.2f / (d2 + 1.2f));
        }
        foreach (var (pos, dir, _) in spots)
        {
            var dl = pos - p;
            float d2 = dl.LengthSquared();
            float dist = MathF.Sqrt(d2);
            var l = dl / dist;
            float nl = Vector3.Dot(n, l);
            if (nl <= 0) continue;
            // The dot product is the cosine of the angle off the beam's axis. The ramp runs
            // between 0.9 and 0.975, about 26 and 13 degrees, which gives the pool of light a soft
            // rim.
            float cone = Studio.Smooth(0.9f, 0.975f, Vector3.Dot(-l, dir));
            sum += new Vector3(1.0f, 0.9f, 0.75f) * (nl * cone * 7.5f / (d2 + 0.5f));
        }
        // The ambient part depends on which way the surface faces: its factor is 1 for a floor,
        // 0.85 for a wall and 0.7 for a ceiling.
        float hemi = 0.5f + 0.5f * n.Y;
        sum += new Vector3(0.2f, 0.2f, 0.21f) * (0.7f + 0.3f * hemi);
        return sum * ao;
    }

    /// <summary>
    /// Darkening that dies away exponentially with distance from an edge. With the defaults it
    /// leaves 0.55 of the light at the edge and about 0.83 at 0.35 m.
    /// </summary>
    float CornerAo(float distance, float strength = 0.45f, float reach = 0.35f) => 1 - strength * MathF.Exp(-distance / reach);

    float FloorAo(Vector3 p)
    {
        float d = MathF.Min(MathF.Min(p.X - hall.MinX, hall.MaxX - p.X), MathF.Min(p.Z - hall.MinZ, hall.MaxZ - p.Z));
        float ao = CornerAo(d, 0.4f, 0.4f);
        foreach (var shadow in hall.FloorShadows)
        {
            float dx = p.X - shadow.X, dz = p.Z - shadow.Y;
            float r = MathF.Sqrt(dx * dx + dz * dz);
            // The shadow's X and Y are its centre in x and z, and Z is its size. The ramp runs
            // backwards: within 0.6 of the size only 0.45 of the light is left, and past 1.6 times
            // the size there is no effect.
            ao *= 1 - 0.55f * Studio.Smooth(shadow.Z * 1.6f, shadow.Z * 0.6f, r);
        }
        foreach (var b in hall.Blocks)
        {
            // Distance to the block's outline seen from above. It is zero beneath the block, where
            // 0.4 of the light remains.
            float dx = MathF.Max(0, MathF.Max(b.Min.X - p.X, p.X - b.Max.X));
            float dz = MathF.Max(0, MathF.Max(b.Min.Z - p.Z, p.Z - b.Max.Z));
            float db = MathF.Sqrt(dx * dx + dz * dz);
            ao *= 1 - 0.6f * MathF.Exp(-db / 0.18f);
        }
        return ao;
    }

    // ------------------------------------------------------------------ surfaces

    Vector3 ShadeFloor(Vector3 p, Vector3 d, float t, int depth)
    {
        // A slanting ray spreads its pixel along the floor, so the footprint is divided by the
        // cosine. The lower limit of 0.05 stops it growing without bound near the horizon.
        float cos = MathF.Max(0.05f, MathF.Abs(d.Y));
        float footprint = t * pixelAngle / cos;
        var albedo = FloorAlbedo(p.X, p.Z, footprint);
        var color = albedo * floorGrid.At(p.X, p.Z);
        // Reflections are traced from direct rays only. The second Shade call has depth 1, which
        // ends the recursion there and leaves sprites and glass out of the mirror image.
        if (depth == 0 && gloss > 0)
        {
            var r = new Vector3(d.X, -d.Y, d.Z);
            // On a checker floor this is 0.15 looking straight down and about 0.28 at the flattest
            // angle.
            float fresnel = gloss + (1 - gloss) * MathF.Pow(1 - cos, 5) * 0.2f;
            // Fade the mirror image with distance from the floor: a polished, not perfect, surface.
            var reflected = Shade(p + r * 0.001f, r, 1, out _);
            color = color * (1 - fresnel * 0.5f) + reflected * fresnel;
        }
        return color;
    }

    /// <summary>
    /// Strength from 0 to 1 of a line drawn at every multiple of period, where width is measured
    /// from the line's middle to its side. For x = 1.25 and period 0.6 the nearest multiple is 1.2,
    /// so the distance is 0.05.
    /// </summary>
    static float Line(float x, float period, float width, float footprint)
    {
        float f = x / period;
        float dist = MathF.Abs(f - MathF.Round(f)) * period;
        // The line is widened to at least half a pixel, and the last factor makes up for it by
        // weakening it. Width 0.004 with footprint 0.04 gives a half-width of 0.02 at strength
        // 0.35.
        float w = MathF.Max(width, footprint * 0.5f);
        // A thin line fades out instead of aliasing when a pixel covers more than its width.
        return Studio.Smooth(w, 0, dist) * MathF.Min(1, width / (footprint * 0.5f + 1e-5f) + 0.15f);
    }

    /// <summary>
    /// Floor colour before lighting, from world coordinates and the hall's seed alone, so a point
    /// looks the same from any ray. Every fine pattern fades to its middle value as the footprint
    /// grows, which avoids shimmer without changing the average tone.
    /// </summary>
    Vector3 FloorAlbedo(float x, float z, float footprint)
    {
        uint seed = hall.Seed;
        var a = hall.FloorColorA;
        var b = hall.FloorColorB;
        switch (hall.FloorKind)
        {
            case FloorKind.Planks:
            case FloorKind.DarkPlanks:
            {
                float plankW = 0.16f;
                int row = (int)MathF.Floor(x / plankW);
                // Each row is shifted by its own hashed amount, so the plank ends do not line up
                // across the floor.
                float offset = Hash.Unit(row, 0, 1, seed) * 2.4f;
                float lengthCoord = z + offset;
                int plank = (int)MathF.Floor(lengthCoord / 1.8f);
                float tone = Hash.Unit(row, plank, 2, seed);
                var c = Vector3.Lerp(a, b, tone * 0.8f);
                float grainDetail = Studio.Smooth(0.02f, 0.004f, footprint);
                // When detail is gone the grain settles at 0.5, and the factor below becomes 0.85
                // + 0.15 = 1, so distant planks keep their plain colour.
                float grain = Noise.Value2(x * 60, lengthCoord * 3, seed + (uint)row) * grainDetail + 0.5f * (1 - grainDetail);
                c *= 0.85f + 0.3f * grain;
                float seam = MathF.Max(Line(x, plankW, 0.004f, footprint), Line(lengthCoord, 1.8f, 0.004f, footprint));
                return c * (1 - 0.55f * seam);
            }
            case FloorKind.Checker:
            {
                float size = 0.6f;
                // Floor, not a plain cast, keeps the squares on both sides of zero separate. The
                // parity test also works below zero: ix = -1 with iz = 0 gives 1, the other colour
                // from square (0, 0).
                int ix = (int)MathF.Floor(x / size), iz = (int)MathF.Floor(z / size);
                bool dark = ((ix + iz) & 1) == 0;
                var c = dark ? a : b;
                float veinDetail = Studio.Smooth(0.03f, 0.005f, footprint);
                // Veins follow the thin curves where the noise passes through 0.5.
                float vein = MathF.Abs(Noise.Fbm2(x * 3, z * 3, seed, 3) - 0.5f);
                c *= 1 - 0.25f * Studio.Smooth(0.04f, 0, vein) * veinDetail;
                float grout = MathF.Max(Line(x, size, 0.003f, footprint), Line(z, size, 0.003f, footprint));
                return Vector3.Lerp(c, new Vector3(0.35f), grout * 0.6f);
            }
            case FloorKind.Terrazzo:
            {
                float detail = Studio.Smooth(0.01f, 0.002f, footprint);
                float chips = Noise.Value2(x * 90, z * 90, seed);
                var c = Vector3.Lerp(a, b, 0.5f + (chips - 0.5f) * 1.6f * detail);
                float strip = MathF.Max(Line(x, 1.2f, 0.006f, footprint), Line(z, 1.2f, 0.006f, footprint));
                return Vector3.Lerp(c, hall.TrimColor, strip * 0.8f);
            }
            case FloorKind.Concrete:
            {
                float blotch = Noise.Fbm2(x * 0.6f, z * 0.6f, seed, 4);
                float fine = Noise.Value2(x * 40, z * 40, seed + 3) * Studio.Smooth(0.02f, 0.004f, footprint) + 0.5f * (1 - Studio.Smooth(0.02f, 0.004f, footprint));
                var c = Vector3.Lerp(a, b, blotch) * (0.94f + 0.12f * fine);
                float joint = MathF.Max(Line(x, 3f, 0.004f, footprint), Line(z, 3f, 0.004f, footprint));
                return c * (1 - 0.4f * joint);
            }
            default:
            {
                float tw = 0.6f, th = 0.4f;
                int iz = (int)MathF.Floor(z / th);
                // Every second row moves by half a tile, 0.3 m, like brickwork. The joints must
                // use the shifted xs too, or they would not match the tile colours.
                float xs = x + (iz & 1) * tw * 0.5f;
                int ix = (int)MathF.Floor(xs / tw);
                var c = Vector3.Lerp(a, b, Hash.Unit(ix, iz, 4, seed)) * (0.9f + 0.2f * Noise.Value2(x * 8, z * 8, seed));
                float grout = MathF.Max(Line(xs, tw, 0.005f, footprint), Line(z, th, 0.005f, footprint));
                return c * (1 - 0.5f * grout);
            }
        }
    }

    Vector3 ShadeCeiling(Vector3 p, float t, ref int id)
    {
        // For a ray from the viewer, p.Y / t is the vertical part of its direction, the same
        // cosine ShadeFloor uses.
        float footprint = t * pixelAngle / MathF.Max(0.05f, MathF.Abs(p.Y / t));
        foreach (var l in lights)
        {
            float dx = p.X - l.X, dz = p.Z - l.Z;
            float r2 = dx * dx + dz * dz;
            if (r2 < 0.16f * 0.16f)
            {
                id = IdLamp;
                // A lamp returns its own brightness and skips the ceiling grid. Values far above 1
                // are meant for the tone mapping in Run.
                return new Vector3(9f, 8.4f, 7.4f);
            }
            if (r2 < 0.19f * 0.19f)
                return new Vector3(0.8f);
        }
        foreach (var (pos, _, _) in spots)
        {
            float dx = p.X - pos.X, dz = p.Z - pos.Z;
            if (dx * dx + dz * dz < 0.07f * 0.07f)
            {
                id = IdLamp;
                return new Vector3(6f, 5.5f, 4.6f);
            }
        }
        var c = hall.CeilingColor;
        float shade = 1;
        switch (hall.CeilingKind)
        {
            case CeilingKind.Beams:
            {
                float f = p.X / 1.8f;
                float dist = MathF.Abs(f - MathF.Round(f)) * 1.8f;
                // The two limits move apart as the footprint grows, so a beam's side blurs over
                // about one pixel instead of turning jagged.
                float beam = Studio.Smooth(0.11f + footprint * 0.5f, 0.1f - footprint * 0.5f, dist);
                // Beam sides catch less light than their undersides.
                c = Vector3.Lerp(c, hall.TrimColor * (dist > 0.085f ? 0.7f : 1.1f), beam);
                break;
            }
            case CeilingKind.Coffers:
            {
                float edge = MathF.Max(Line(p.X, 1.5f, 0.06f, footprint), Line(p.Z, 1.5f, 0.06f, footprint));
                shade = 1 - 0.25f * edge;
                break;
            }
            case CeilingKind.Track:
            {
                float track = Line(p.X, 2.0f, 0.02f, footprint);
                c = Vector3.Lerp(c, new Vector3(0.02f), track);
                break;
            }
            default:
            {
                float grid = MathF.Max(Line(p.X, 0.6f, 0.006f, footprint), Line(p.Z, 0.6f, 0.006f, footprint));
                shade = 1 - 0.2f * grid;
                break;
            }
        }
        // Light bounced up from the floor and walls keeps the ceiling from going grey.
        return c * shade * (ceilingGrid.At(p.X, p.Z) * 1.2f + new Vector3(0.42f, 0.4f, 0.38f));
    }

    Vector3 ShadeWall(int wall, Vector3 p, Vector3 d, float t, ref int id)
    {
        var n = Hall.WallNormal(wall);
        // Position along the wall, growing to the right as seen from inside. Door, decal and grid
        // coordinates use the same s, so this must agree with WallPoint and WallSpan.
        float s = wall switch { 0 => p.X, 1 => -p.Z, 2 => -p.X, _ => p.Z };
        float y = p.Y;
        float cos = MathF.Max(0.05f, MathF.Abs(Vector3.Dot(d, n)));
        float footprint = t * pixelAngle / cos;
        var (from, to) = hall.WallSpan(wall);

        // Doors: the opening shows the corridor; around it, the trim.
        for (int i = 0; i < hall.Doors.Count; i++)
        {
            var door = hall.Doors[i];
            if (door.Wall != wall) continue;
            const float trim = 0.12f;
            // Doors are tested before decals, so an opening or its trim hides any decal at the
            // same place. The corridor is returned without the wall's light, as it has its own.
            if (s >= door.S0 && s <= door.S1 && y <= door.Top)
            {
                id = IdCorridor + i;
                return ShadeCorridor(door, p, d, wall);
            }
            if (s >= door.S0 - trim && s <= door.S1 + trim && y <= door.Top + trim)
            {
                id = IdDoor + i;
                // Distance to the trim's outer edge at the sides and top. The bottom is left out
                // because the trim runs down to the floor.
                float edge = MathF.Min(MathF.Min(s - (door.S0 - trim), door.S1 + trim - s), door.Top + trim - y);
                float bevel = 0.75f + 0.5f * Studio.Smooth(0, trim, edge);
                return hall.TrimColor * bevel * wallGrids[wall].At(s, y);
            }
            if (door.Sign != null)
            {
                // A sign is 0.6 m wider than its door but at most 2.4 m, and its height follows
                // the image's proportions. A 1.6 m door gets a 2.2 m sign.
                float sw = MathF.Min(2.4f, door.S1 - door.S0 + 0.6f), sh = sw * door.Sign.Height / door.Sign.Width;
                float mid = (door.S0 + door.S1) / 2, sy0 = door.Top + 0.3f;
                if (s >= mid - sw / 2 && s <= mid + sw / 2 && y >= sy0 && y <= sy0 + sh)
                {
                    id = IdDoor + 50 + i;
                    var tex = door.Sign.SampleFiltered((s - (mid - sw / 2)) / sw, 1 - (y - sy0) / sh, footprint / (sw / door.Sign.Width));
                    var lit = wallGrids[wall].At(s, y);
                    // Signs glow a little, as lit signs do.
                    return new Vector3(tex.X, tex.Y, tex.Z) * (lit * 0.7f + new Vector3(0.45f));
                }
            }
        }

        // Pictures, signs and lettering.
        Vector3? decalColor = null;
        float shadowBelow = 1;
        for (int i = 0; i < hall.Decals.Count; i++)
        {
            var decal = hall.Decals[i];
            if (decal.Wall != wall) continue;
            float f = decal.Frame;
            if (s < decal.S0 - f || s > decal.S1 + f || y < decal.Y0 - f - 0.1f || y > decal.Y1 + f) continue;
            if (y < decal.Y0 - f)
            {
                // The soft shadow a frame throws under a light from above.
                if (decal.Kind is DecalKind.Painting or DecalKind.Poster or DecalKind.Screen or DecalKind.Textile)
                    shadowBelow = MathF.Min(shadowBelow, 1 - 0.35f * Studio.Smooth(-0.1f, 0, y - (decal.Y0 - f)));
                // This point lies below the frame, not on it, so the search goes on: another decal
                // may cover it and will then be dimmed by the same shadow.
                continue;
            }
            // The first decal in the list that covers the point wins, since the branches below end
            // the loop or return.
            id = IdDecal + i;
            bool inside = s >= decal.S0 && s <= decal.S1 && y >= decal.Y0 && y <= decal.Y1;
            if (!inside)
            {
                if (f <= 0) continue;
                float edge = MathF.Min(MathF.Min(s - (decal.S0 - f), decal.S1 + f - s), MathF.Min(y - (decal.Y0 - f), decal.Y1 + f - y));
                float bevel = 0.55f + 0.9f * Studio.Smooth(0, f, edge) * (1 - Studio.Smooth(f * 0.5f, f, edge) * 0.4f);
                decalColor = decal.FrameColor * bevel;
                break;
            }
            float m = decal.Mat;
            // The mat takes its width from inside the decal's rectangle, so the picture is fitted
            // to what is left and u and v run from 0 to 1 there.
            if (m > 0 && (s < decal.S0 + m || s > decal.S1 - m || y < decal.Y0 + m || y > decal.Y1 - m))
            {
                decalColor = new Vector3(0.85f, 0.84f, 0.8f);
                break;
            }
            float u = (s - decal.S0 - m) / (decal.S1 - decal.S0 - 2 * m), v = 1 - (y - decal.Y0 - m) / (decal.Y1 - decal.Y0 - 2 * m);
            float texels = footprint / ((decal.S1 - decal.S0) / decal.Texture.Width);
            var tex = decal.Texture.SampleFiltered(u, v, texels);
            // The kind test covers both names before the && applies. Where such a decal is not
            // fully opaque, the bare wall shows through, and the mix is then lit as one surface.
            if (decal.Kind is DecalKind.Lettering or DecalKind.Label && tex.W < 0.999f)
            {
                var under = WallBase(wall, s, y, footprint);
                decalColor = new Vector3(tex.X, tex.Y, tex.Z) + under * (1 - tex.W);
            }
            else
                decalColor = new Vector3(tex.X, tex.Y, tex.Z);
            // Daylight through a window outshines the lamps.
            if (decal.Kind == DecalKind.Window)
                return decalColor.Value * 1.7f;
            // Like a window, a screen gives its own light, so it returns before the wall's light
            // and any frame shadow are applied.
            if (decal.Kind == DecalKind.Screen)
                return decalColor.Value * 1.15f + new Vector3(0.02f);
            break;
        }
        var albedo = decalColor ?? WallBase(wall, s, y, footprint);
        return albedo * wallGrids[wall].At(s, y) * shadowBelow;
    }

    /// <summary>
    /// Bands from the floor up: skirting, panelling, rail, plain wall and a paler strip under the
    /// ceiling. The first match wins, so the order matters: with Wainscot at 0 the skirting test
    /// has already taken everything the panel and rail could match.
    /// </summary>
    Vector3 WallBase(int wall, float s, float y, float footprint)
    {
        float above = y - hall.FloorY;
        if (above < 0.12f) return hall.TrimColor * 0.7f;
        if (above < hall.Wainscot)
        {
            float panel = Line(s, 1.2f, 0.01f, footprint);
            return hall.TrimColor * (1 - 0.3f * panel);
        }
        if (above < hall.Wainscot + 0.05f) return hall.TrimColor * 1.15f;
        if (hall.CeilingY - y < 0.16f) return Vector3.Lerp(hall.WallColor, Vector3.One * 0.9f, 0.5f);
        var c = wall == hall.AccentWall ? hall.AccentColor : hall.WallColor;
        float plaster = Noise.Value2(s * 3, y * 3, hall.Seed + (uint)wall) * 0.04f;
        return c * (0.98f + plaster);
    }

    /// <summary>The passage behind a door: dimmer, with light at the far end from the next hall.</summary>
    Vector3 ShadeCorridor(Door door, Vector3 entry, Vector3 d, int wall)
    {
        // The passage is a box 3.2 m long behind the wall, with its ceiling 0.25 m above the door.
        // The ray goes on from the point where it crossed the opening to the nearest of the box's
        // sides.
        var n = Hall.WallNormal(wall);
        var along = -n;
        var side = wall switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitZ, 2 => -Vector3.UnitX, _ => Vector3.UnitZ };
        float s0 = door.S0, s1 = door.S1, length = 3.2f, top = door.Top + 0.25f;
        float ds = Vector3.Dot(d, side), da = Vector3.Dot(d, along);
        float s = wall switch { 0 => entry.X, 1 => -entry.Z, 2 => -entry.X, _ => entry.Z };
        float ts = ds > 0 ? (s1 - s) / ds : ds < 0 ? (s0 - s) / ds : float.MaxValue;
        float ty = d.Y > 0 ? (top - entry.Y) / d.Y : d.Y < 0 ? (hall.FloorY - entry.Y) / d.Y : float.MaxValue;
        float ta = da > 1e-5f ? length / da : float.MaxValue;
        float tt = MathF.Min(ts, MathF.Min(ty, ta));
        var q = entry + d * tt;
        // The added millimetre keeps the depth above zero despite rounding, which the stair
        // pattern needs: a negative step number would give a remainder of -1.
        float depthIn = Vector3.Dot(q - entry, along) + 0.001f;
        float fade = MathF.Exp(-depthIn * 0.35f);
        var beyond = door.BeyondLight;
        // tt is a copy of one of the three distances, so exact equality tells which side was hit.
        if (tt == ta)
            return Vector3.Lerp(hall.WallColor, Vector3.One, 0.4f) * beyond * 1.5f;
        if (tt == ty && d.Y < 0)
        {
            var floor = FloorAlbedo(q.X, q.Z, 0.01f);
            if (door.Stairs)
                floor *= 0.7f + 0.3f * (MathF.Floor(depthIn / 0.3f) % 2);
            // Light rises with depth, towards the next hall: the factor is about 0.35 at the door
            // and 0.96 at 3.2 m.
            return floor * (0.35f + 0.9f * (1 - fade)) * beyond;
        }
        if (tt == ty)
            return hall.CeilingColor * 0.45f * beyond;
        return hall.WallColor * (0.3f + 0.7f * (1 - fade)) * beyond;
    }

    Vector3 ShadeBlock(Block b, Vector3 p, Vector3 n, float t)
    {
        var albedo = b.Color;
        // RayBox returns exact axis normals, so this test lets through the upright sides only.
        if (b.FrontLabel != null && n.Y == 0)
        {
            // The label faces the viewer on the side nearest them.
            var centre = (b.Min + b.Max) / 2;
            var toViewer = -centre;
            toViewer.Y = 0;
            var faceNormal = MathF.Abs(toViewer.X) > MathF.Abs(toViewer.Z) ? new Vector3(MathF.Sign(toViewer.X), 0, 0) : new Vector3(0, 0, MathF.Sign(toViewer.Z));
            if (Vector3.Dot(n, faceNormal) > 0.9f)
            {
                var right = new Vector3(-faceNormal.Z, 0, faceNormal.X) * -1;
                // The face's width is measured along the axis it does not point to. The label
                // takes 65 percent of it, so a 1 m face gets a 0.65 m label.
                float half = MathF.Abs(faceNormal.X) > 0 ? (b.Max.Z - b.Min.Z) / 2 : (b.Max.X - b.Min.X) / 2;
                float lw = half * 1.3f, lh = lw * b.FrontLabel.Height / b.FrontLabel.Width;
                float u = (Vector3.Dot(p - centre, right) + lw / 2) / lw;
                float topY = b.Max.Y - 0.12f;
                float v = (topY - p.Y) / lh;
                if (u >= 0 && u <= 1 && v >= 0 && v <= 1)
                {
                    var tex = b.FrontLabel.SampleFiltered(u, v, t * pixelAngle / (lw / b.FrontLabel.Width));
                    albedo = new Vector3(tex.X, tex.Y, tex.Z) + albedo * (1 - tex.W);
                }
            }
        }
        float ao = n.Y > 0.5f ? 1 : CornerAo(p.Y - hall.FloorY, 0.45f, 0.2f);
        // Blocks have no light grid, so the lamps are summed for each pixel. The top gets no
        // corner darkening; the sides darken towards the floor.
        return albedo * Irradiance(p, n, ao) * (n.Y > 0.5f ? 1.05f : 1);
    }
}
