using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A UV sphere seen from inside, for showing an equirectangular picture around a viewer at its
/// centre. Directions map to the picture as the picture was taken: its centre column looks down +z,
/// its right quarter down +x, its top row straight up; seen from the centre nothing is mirrored.
/// </summary>
public static class SphereMesh
{
    private sealed record Geometry(float Radius, int Columns, int Rows, float[] BandEdges, Vector3[] Vertices, Vector3[] Normals, Vector2[] Uv, int[][] SubMeshes);

    // The last few spheres built: a page that opens again gets its sphere without building (and
    // allocating) the same arrays once more, which would otherwise land on the frame it opens in.
    private const int KEPT_GEOMETRIES = 4;
    private static readonly List<Geometry> Kept = new();

    /// <summary>
    /// An inward-facing sphere. Its seam (the picture's left and right edges, looking down −z) has
    /// its own column of vertices, and each pole has one vertex per column, placed at the middle of
    /// that column's texture strip, so the picture neither smears across the seam nor twists at the poles.
    /// <paramref name="bandEdges"/> splits the picture into horizontal bands, one texture each: the
    /// fractions of its height where bands meet, from 0 (top) to 1 (bottom). Sub-mesh k covers band k
    /// with texture coordinates 0..1 of its own; without edges the sphere is one band.
    /// Meshes made with the same arguments share their vertex and index arrays: change a mesh by
    /// setting new arrays, never by writing into these.
    /// </summary>
    public static Mesh CreateInward(float radius, int columns = 96, int rows = 48, Host host = null, IReadOnlyList<float> bandEdges = null)
    {
        columns = Math.Max(3, columns);
        rows = Math.Max(2, rows);
        float[] edges = bandEdges?.ToArray() ?? [0f, 1f];
        var geometry = Find(radius, columns, rows, edges) ?? Keep(Build(radius, columns, rows, edges));
        var mesh = new Mesh(host)
        {
            Name = "Inward Sphere",
            Vertices = geometry.Vertices,
            Normals = geometry.Normals,
            Uv = geometry.Uv,
        };
        mesh.SubMeshCount = geometry.SubMeshes.Length;
        for (int k = 0; k < geometry.SubMeshes.Length; k++) mesh.SetTriangles(geometry.SubMeshes[k], k);
        return mesh;
    }

    private static Geometry Find(float radius, int columns, int rows, float[] edges)
    {
        lock (Kept)
            return Kept.Find(g => g.Radius == radius && g.Columns == columns && g.Rows == rows && g.BandEdges.AsSpan().SequenceEqual(edges));
    }

    private static Geometry Keep(Geometry geometry)
    {
        lock (Kept)
        {
            if (Kept.Count == KEPT_GEOMETRIES) Kept.RemoveAt(0);
            Kept.Add(geometry);
        }
        return geometry;
    }

    private static Geometry Build(float radius, int columns, int rows, float[] bandEdges)
    {
        int bands = bandEdges.Length - 1, stride = columns + 1;
        var bandRows = new int[bands];
        int vertexCount = 0;
        for (int k = 0; k < bands; k++)
        {
            float top = 1f - bandEdges[k], bottom = 1f - bandEdges[k + 1];
            bandRows[k] = bands == 1 ? rows : Math.Max(1, (int)MathF.Ceiling(rows * (top - bottom)));
            vertexCount += (bandRows[k] + 1) * stride;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var subMeshes = new int[bands][];
        int next = 0;
        for (int k = 0; k < bands; k++)
        {
            float top = 1f - bandEdges[k], bottom = 1f - bandEdges[k + 1];
            int n = bandRows[k];
            int first = next;
            for (int j = 0; j <= n; j++)
            {
                // j counts down from the band's top row; v is up, as in every mesh.
                float v = top - (top - bottom) * j / n;
                bool northPole = k == 0 && j == 0, southPole = k == bands - 1 && j == n;
                float latitude = (v - 0.5f) * MathF.PI;
                for (int c = 0; c <= columns; c++)
                {
                    bool pole = northPole || southPole;
                    float u = pole ? Math.Min(c + 0.5f, columns) / columns : (float)c / columns;
                    float longitude = (u - 0.5f) * MathF.Tau;
                    var direction = pole
                        ? new Vector3(0, northPole ? 1 : -1, 0)
                        : new Vector3(MathF.Cos(latitude) * MathF.Sin(longitude), MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Cos(longitude));
                    vertices[next] = direction * radius;
                    normals[next] = -direction;
                    uv[next] = new Vector2(u, 1f - (float)j / n);
                    next++;
                }
            }

            var triangles = new List<int>(columns * n * 6);
            for (int j = 0; j < n; j++)
            {
                bool upperIsPole = k == 0 && j == 0, lowerIsPole = k == bands - 1 && j + 1 == n;
                for (int c = 0; c < columns; c++)
                {
                    int above = first + j * stride + c, aboveRight = above + 1, a = above + stride, b = a + 1;
                    // Wound clockwise as seen from the centre: the inside is the front. Next to a pole one
                    // of the two triangles would have two corners on the pole, so only the other is kept.
                    if (!lowerIsPole) triangles.AddRange([a, above, b]);
                    if (!upperIsPole) triangles.AddRange([b, above, aboveRight]);
                }
            }
            subMeshes[k] = triangles.ToArray();
        }
        return new Geometry(radius, columns, rows, bandEdges, vertices, normals, uv, subMeshes);
    }
}
