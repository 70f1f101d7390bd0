/*
 * Builds triangle meshes for simple solids, swept tubes, extruded outlines and lofted skins. Each
 * builder in Shapes starts an empty MeshData, lays down rows or rings of vertices with Add, and
 * then joins them by index through Quad or Triangle; Cylinder, Sphere and Rod only prepare input
 * for a more general builder. A vertex has one normal and one texture coordinate, so points are
 * repeated wherever a hard edge or a texture seam needs two. Append merges finished meshes under a
 * transform, which is how parts can be put together.
 */
using System.Numerics;

namespace Quillon.DevServer.Generator;

/// <summary>Triangles with normals and texture coordinates (v down, as glTF has it).</summary>
internal sealed class MeshData
{
    /// <summary>
    /// Positions, Normals and Uvs run in parallel: entry i of each belongs to vertex i. Indices
    /// holds three vertex numbers for each triangle. Filling the lists through Add and Append keeps
    /// them in step.
    /// </summary>
    public readonly List<Vector3> Positions = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector2> Uvs = [];
    public readonly List<int> Indices = [];

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        // Callers may pass a normal of any length. A zero one becomes +y, because normalising it
        // would give NaN.
        Normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>
    /// The corners must be given in order around the edge; the split runs along the diagonal from a
    /// to c, and both triangles keep the same winding.
    /// </summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// Changes this mesh and returns it for chaining; the other mesh is left as it was.
    /// </summary>
    public MeshData Append(MeshData other, Matrix4x4 transform)
    {
        // Taken before vertices are added, because the other mesh's indices count from 0 and must
        // be shifted past those already here.
        int offset = Positions.Count;
        // Normals go through the inverse transpose so that they stay perpendicular under uneven
        // scaling. With x scaled by 2, the normal (0.71, 0.71, 0) becomes (0.45, 0.89, 0). The
        // transform has to be invertible for this.
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            Normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.Normals[i], normalMatrix)));
            Uvs.Add(other.Uvs[i]);
        }
        foreach (int index in other.Indices)
            Indices.Add(index + offset);
        return this;
    }

    public MeshData Transformed(Matrix4x4 transform) => new MeshData().Append(this, transform);

    /// <summary>
    /// An empty mesh gives min above max, since the starting values are then never replaced.
    /// </summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}

/// <summary>Mesh builders: everything the object models are made of.</summary>
internal static class Shapes
{
    /// <summary>
    /// A solid of revolution around +y from a profile of (radius, height) points, bottom to top. Corners
    /// sharper than about 40 degrees stay hard. Texture u goes round, v runs along the profile.
    /// </summary>
    public static MeshData Revolve(IReadOnlyList<Vector2> profile, int segments = 48, Func<float, float, float> radial = null)
    {
        var mesh = new MeshData();
        int n = profile.Count;
        var segNormals = new Vector2[n - 1];
        var lengths = new float[n];
        for (int i = 0; i < n - 1; i++)
        {
            var d = profile[i + 1] - profile[i];
            // The profile direction turned clockwise, which points away from the axis when the
            // profile rises: (0, 1) gives (1, 0). This is why points must run from bottom to top.
            // A segment outwards along the base gives a normal facing down.
            var normal = new Vector2(d.Y, -d.X);
            segNormals[i] = normal.LengthSquared() > 0 ? Vector2.Normalize(normal) : Vector2.UnitX;
            lengths[i + 1] = lengths[i] + d.Length();
        }
        // Keeps the v division finite when the profile points coincide.
        float total = Math.Max(lengths[n - 1], 1e-6f);
        for (int i = 0; i < n - 1; i++)
        {
            // Each segment gets its own two rings, so neighbours may disagree about the normal
            // where they meet. If the dot product of their normals exceeds 0.77, about 39.6
            // degrees, both use the average and the joint looks smooth; a right angle has dot 0
            // and stays hard.
            Vector2 n0 = segNormals[i], n1 = segNormals[i];
            if (i > 0 && Vector2.Dot(segNormals[i - 1], segNormals[i]) > 0.77f)
                n0 = Vector2.Normalize(segNormals[i - 1] + segNormals[i]);
            if (i < n - 2 && Vector2.Dot(segNormals[i + 1], segNormals[i]) > 0.77f)
                n1 = Vector2.Normalize(segNormals[i + 1] + segNormals[i]);
            // On the axis the segment's own normal is kept, even if the neighbour was close enough
            // to be blended in.
            if (profile[i].X < 1e-5f) n0 = segNormals[i];
            if (profile[i + 1].X < 1e-5f) n1 = segNormals[i];
            int start = mesh.Positions.Count;
            // Runs one step past the last segment: that column repeats the first positions with u
            // = 1, so the texture ends there instead of running backwards across the final strip.
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float angle = u * MathF.Tau;
                float c = MathF.Cos(angle), sn = MathF.Sin(angle);
                for (int k = 0; k < 2; k++)
                {
                    var p = profile[i + k];
                    var nn = k == 0 ? n0 : n1;
                    // radial scales the radius by angle and height. It should return the same
                    // value for u = 0 and u = 1, or the surface will not close. The normals still
                    // follow the plain profile.
                    float r = p.X * (radial?.Invoke(u, p.Y) ?? 1f);
                    mesh.Add(new Vector3(r * sn, p.Y, r * c), new Vector3(nn.X * sn, nn.Y, nn.X * c),
                        new Vector2(u, 1 - lengths[i + k] / total));
                }
            }
            for (int s = 0; s < segments; s++)
            {
                // Vertices alternate between lower and upper ring, so one step around is an offset
                // of 2. For s = 3, a is start + 6 and d is start + 9.
                int a = start + s * 2, b = a + 1, c2 = a + 2, d = a + 3;
                mesh.Quad(a, c2, d, b);
            }
        }
        return mesh;
    }

    public static MeshData Cylinder(float radius, float height, int segments = 32, bool caps = true, float topRadius = -1)
    {
        // A negative topRadius means the same as the base, so 0 is free to mean a cone.
        float top = topRadius < 0 ? radius : topRadius;
        var profile = new List<Vector2>();
        // Starting and ending on the axis makes Revolve draw the lids as flat discs. Their
        // right-angled corners are too sharp for its smoothing, so the rims stay crisp.
        if (caps) profile.Add(new Vector2(0, 0));
        profile.Add(new Vector2(radius, 0));
        profile.Add(new Vector2(top, height));
        if (caps) profile.Add(new Vector2(0, height));
        return Revolve(profile, segments);
    }

    public static MeshData Ellipsoid(Vector3 radii, int segments = 32, int rings = 20)
    {
        var mesh = new MeshData();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = u * MathF.Tau;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                var p = unit * radii;
                // Dividing by the radii, rather than multiplying, gives the true normal of a
                // stretched sphere, which leans towards the short axis. No radius may be zero.
                var normal = unit / radii;
                mesh.Add(p, normal, new Vector2(u, v));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // A ring holds segments + 1 vertices because of the repeated seam column, so c
                // lies directly below a on the next ring.
                int a = r * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                mesh.Quad(a, c, d, b);
            }
        return mesh;
    }

    public static MeshData Sphere(float radius, int segments = 24, int rings = 14) => Ellipsoid(new Vector3(radius), segments, rings);

    public static MeshData Box(Vector3 size)
    {
        var mesh = new MeshData();
        var h = size / 2;
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        // In each row u x v equals n, so the corners below run counter-clockwise seen from
        // outside. Each face has its own four vertices, which gives hard edges and a full 0 to 1
        // texture per face.
        foreach (var (n, u, v) in faces)
        {
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            int a = mesh.Add(c - du - dv, n, new Vector2(0, 1));
            int b = mesh.Add(c + du - dv, n, new Vector2(1, 1));
            int d = mesh.Add(c + du + dv, n, new Vector2(1, 0));
            int e = mesh.Add(c - du + dv, n, new Vector2(0, 0));
            mesh.Quad(a, b, d, e);
        }
        return mesh;
    }

    public static MeshData Torus(float major, float minor, int segments = 48, int sides = 16)
    {
        var mesh = new MeshData();
        for (int i = 0; i <= segments; i++)
        {
            float u = i / (float)segments, a = u * MathF.Tau;
            // The ring lies in the x/z plane around the y axis. A tube section is spanned by the
            // outward direction and +y, and that unit offset from the centre line doubles as the
            // normal.
            var centre = new Vector3(MathF.Sin(a) * major, 0, MathF.Cos(a) * major);
            var outward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            for (int j = 0; j <= sides; j++)
            {
                float v = j / (float)sides, b = v * MathF.Tau;
                var n = outward * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                mesh.Add(centre + n * minor, n, new Vector2(u, v));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * (sides + 1) + j, b = a + 1, c = a + sides + 1, d = c + 1;
                mesh.Quad(a, b, d, c);
            }
        return mesh;
    }

    /// <summary>A tube along a path with a radius per point (rings stay perpendicular to the path).</summary>
    public static MeshData Tube(IReadOnlyList<Vector3> path, Func<int, float> radius, int sides = 16, bool caps = true)
    {
        var mesh = new MeshData();
        int n = path.Count;
        var up = Vector3.UnitY;
        Vector3 prevNormal = Vector3.Zero;
        var rings = new List<(Vector3 c, Vector3 nx, Vector3 ny, float r)>();
        for (int i = 0; i < n; i++)
        {
            // Inner points take the direction between their two neighbours, so a ring halves the
            // bend. The path needs at least two points, and the points used for a direction must
            // differ.
            var t = i == 0 ? path[1] - path[0] : i == n - 1 ? path[n - 1] - path[n - 2] : path[i + 1] - path[i - 1];
            t = Vector3.Normalize(t);
            Vector3 nx;
            if (i == 0)
            {
                // Crossing up with a path that is itself nearly vertical would give almost
                // nothing, so within about 26 degrees of vertical the x axis is used.
                var reference = MathF.Abs(Vector3.Dot(t, up)) > 0.9f ? Vector3.UnitX : up;
                nx = Vector3.Normalize(Vector3.Cross(reference, t));
            }
            else
                nx = Vector3.Normalize(prevNormal - t * Vector3.Dot(prevNormal, t));
            // Each later ring takes this vector and removes the part along its own direction.
            // Carrying it forward keeps the rings from twisting against each other, which choosing
            // a new reference at each point could cause.
            prevNormal = nx;
            rings.Add((path[i], nx, Vector3.Cross(t, nx), radius(i)));
        }
        float along = 0;
        for (int i = 0; i < n; i++)
        {
            // v is the distance travelled in model units, not a share of the whole, so a texture
            // keeps its scale on long and short tubes alike.
            if (i > 0) along += Vector3.Distance(path[i], path[i - 1]);
            var (c, nx, ny, r) = rings[i];
            for (int j = 0; j <= sides; j++)
            {
                float a = j / (float)sides * MathF.Tau;
                var dir = nx * MathF.Cos(a) + ny * MathF.Sin(a);
                mesh.Add(c + dir * r, dir, new Vector2(j / (float)sides, along));
            }
        }
        for (int i = 0; i < n - 1; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * (sides + 1) + j, b = a + 1, c = a + sides + 1, d = c + 1;
                mesh.Quad(a, c, d, b);
            }
        if (caps)
        {
            // The caps repeat the end rings with a flat normal, because the side vertices there
            // point outwards. Cross(nx, ny) is the path direction, so it is negated at the start
            // to face away from the tube.
            foreach (int end in new[] { 0, n - 1 })
            {
                var (c, nx, ny, r) = rings[end];
                var normal = Vector3.Normalize(Vector3.Cross(nx, ny)) * (end == 0 ? -1 : 1);
                int centre = mesh.Add(c, normal, new Vector2(0.5f, 0.5f));
                int first = mesh.Positions.Count;
                for (int j = 0; j <= sides; j++)
                {
                    float a = j / (float)sides * MathF.Tau;
                    mesh.Add(c + (nx * MathF.Cos(a) + ny * MathF.Sin(a)) * r, normal, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
                }
                // The fan is wound the opposite way at the start, to match the normal that was
                // negated there.
                for (int j = 0; j < sides; j++)
                    if (end == 0) mesh.Triangle(centre, first + j + 1, first + j);
                    else mesh.Triangle(centre, first + j, first + j + 1);
            }
        }
        return mesh;
    }

    /// <summary>A rod between two points.</summary>
    public static MeshData Rod(Vector3 a, Vector3 b, float radius, int sides = 12) =>
        Tube([a, b], _ => radius, sides);

    /// <summary>A flat polygon (counter-clockwise in x/y) extruded along z by depth, centred on z = 0.</summary>
    public static MeshData Extrude(IReadOnlyList<Vector2> polygon, float depth)
    {
        var mesh = new MeshData();
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var p in polygon)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // A polygon with no extent on one axis would otherwise divide by zero in Uv.
        var size = Vector2.Max(max - min, new Vector2(1e-6f));
        Vector2 Uv(Vector2 p) => new((p.X - min.X) / size.X, 1 - (p.Y - min.Y) / size.Y);
        var triangles = Triangulate(polygon);
        float h = depth / 2;
        // The sign of z selects the winding, so depth must be positive. The back face uses the
        // same triangles with two corners swapped, which makes it face -z.
        foreach (var (z, normal) in new[] { (h, Vector3.UnitZ), (-h, -Vector3.UnitZ) })
        {
            int start = mesh.Positions.Count;
            foreach (var p in polygon)
                mesh.Add(new Vector3(p.X, p.Y, z), normal, Uv(p));
            for (int t = 0; t < triangles.Count; t += 3)
                if (z > 0) mesh.Triangle(start + triangles[t], start + triangles[t + 1], start + triangles[t + 2]);
                else mesh.Triangle(start + triangles[t], start + triangles[t + 2], start + triangles[t + 1]);
        }
        for (int i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Count];
            var edge = q - p;
            // The edge turned clockwise points outwards only for a counter-clockwise polygon. Each
            // wall has its own four vertices, so outline corners stay hard, and neighbouring
            // points must differ for the normal to exist.
            var normal = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0));
            int a = mesh.Add(new Vector3(p.X, p.Y, h), normal, Uv(p));
            int b = mesh.Add(new Vector3(q.X, q.Y, h), normal, Uv(q));
            int c = mesh.Add(new Vector3(q.X, q.Y, -h), normal, Uv(q));
            int d = mesh.Add(new Vector3(p.X, p.Y, -h), normal, Uv(p));
            mesh.Quad(a, d, c, b);
        }
        return mesh;
    }

    /// <summary>Ear clipping for a simple counter-clockwise polygon.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> polygon)
    {
        var result = new List<int>();
        var indices = Enumerable.Range(0, polygon.Count).ToList();
        // The loop sums twice the signed area. It is negative for clockwise input, and the index
        // list is then reversed, so the triangles come out counter-clockwise either way while
        // still naming the caller's point numbers.
        float area = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Count];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (area < 0) indices.Reverse();
        int guard = 0;
        // Each pass cuts one corner and removes one index, so n points give n - 2 triangles: a
        // square loses one ear here and the remaining three points form the second triangle.
        while (indices.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < indices.Count; i++)
            {
                int ia = indices[(i + indices.Count - 1) % indices.Count], ib = indices[i], ic = indices[(i + 1) % indices.Count];
                Vector2 a = polygon[ia], b = polygon[ib], c = polygon[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                // Twice the signed area of the corner. Zero or less means it is straight or bends
                // inwards, so it cannot be an ear.
                if (cross <= 1e-9f) continue;
                bool inside = false;
                foreach (int j in indices)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    // A remaining vertex inside the triangle or on its border rules the ear out,
                    // since cutting there could cover ground outside the polygon.
                    if (InTriangle(polygon[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                indices.RemoveAt(i);
                clipped = true;
                break;
            }
            // No corner qualified, as can happen with a self-crossing outline. The triangles found
            // so far are returned and the rest stays uncovered.
            if (!clipped) break;
        }
        // Fewer than three points to begin with leave the result empty.
        if (indices.Count == 3)
        {
            result.Add(indices[0]); result.Add(indices[1]); result.Add(indices[2]);
        }
        return result;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        // Each d tells on which side of one edge p lies. Mixed signs mean outside; a zero counts
        // for neither side, so a point on an edge is treated as inside.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>Cross-sections (each a closed loop of points) joined into a skin, with end caps.</summary>
    public static MeshData Loft(IReadOnlyList<IReadOnlyList<Vector3>> sections, bool caps = true)
    {
        var mesh = new MeshData();
        // The first section sets the point count, so the others need at least as many. At least
        // two sections are required, because v and the cap normals depend on a neighbour.
        int count = sections[0].Count;
        var positions = new Vector3[sections.Count, count];
        for (int i = 0; i < sections.Count; i++)
            for (int j = 0; j < count; j++)
                positions[i, j] = sections[i][j];
        for (int i = 0; i < sections.Count; i++)
            for (int j = 0; j <= count; j++)
            {
                int jj = j % count;
                // The surface direction comes from the sections before and after, or from the
                // section itself and its single neighbour at the ends. Crossed with the direction
                // around the loop it points outwards if the loops run counter-clockwise seen from
                // the last section.
                var along = positions[Math.Min(i + 1, sections.Count - 1), jj] - positions[Math.Max(i - 1, 0), jj];
                var around = positions[i, (jj + 1) % count] - positions[i, (jj + count - 1) % count];
                var normal = Vector3.Cross(around, along);
                mesh.Add(positions[i, jj], normal, new Vector2(j / (float)count, i / (float)(sections.Count - 1)));
            }
        for (int i = 0; i < sections.Count - 1; i++)
            for (int j = 0; j < count; j++)
            {
                int a = i * (count + 1) + j, b = a + 1, c = a + count + 1, d = c + 1;
                mesh.Quad(a, b, d, c);
            }
        if (caps)
            foreach (int end in new[] { 0, sections.Count - 1 })
            {
                // The cap is a fan around the average of the loop's points, which suits outlines
                // whose whole edge is visible from that centre.
                var centre = Vector3.Zero;
                for (int j = 0; j < count; j++) centre += positions[end, j];
                centre /= count;
                // Points from the neighbouring section's first point to this section's first
                // point, so away from the body at either end. Add brings it to unit length.
                var normal = end == 0 ? positions[0, 0] - positions[1, 0] : positions[end, 0] - positions[end - 1, 0];
                int c = mesh.Add(centre, normal, new Vector2(0.5f, 0.5f));
                int first = mesh.Positions.Count;
                // The rim is repeated so that the cap has its own normal. Its vertices share one
                // texture coordinate, so a cap shows a single colour from the middle of the
                // texture.
                for (int j = 0; j <= count; j++)
                    mesh.Add(positions[end, j % count], normal, new Vector2(0.5f, 0.5f));
                for (int j = 0; j < count; j++)
                    if (end == 0) mesh.Triangle(c, first + j, first + j + 1);
                    else mesh.Triangle(c, first + j + 1, first + j);
            }
        return mesh;
    }
}
