using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A UV sphere seen from inside, for showing an equirectangular picture around a viewer at its
/// centre. Directions map to the picture as the picture was taken: its centre column looks down +z,
/// its right quarter down +x, its top row straight up; seen from the centre nothing is mirrored.
/// </summary>
public static class SphereMesh
{
    /// <summary>
    /// An inward-facing sphere. Its seam (the picture's left and right edges, looking down −z) has
    /// its own column of vertices, and each pole has one vertex per column, placed at the middle of
    /// that column's texture strip, so the picture neither smears across the seam nor twists at the poles.
    /// <paramref name="bandEdges"/> splits the picture into horizontal bands, one texture each: the
    /// fractions of its height where bands meet, from 0 (top) to 1 (bottom). Sub-mesh k covers band k
    /// with texture coordinates 0..1 of its own; without edges the sphere is one band.
    /// </summary>
    public static Mesh CreateInward(float radius, int columns = 96, int rows = 48, Host host = null, IReadOnlyList<float> bandEdges = null)
    {
        columns = Math.Max(3, columns);
        rows = Math.Max(2, rows);
        bandEdges ??= [0f, 1f];
        int bands = bandEdges.Count - 1, stride = columns + 1;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var subMeshes = new int[bands][];
        for (int k = 0; k < bands; k++)
        {
            float top = 1f - bandEdges[k], bottom = 1f - bandEdges[k + 1];
            int bandRows = bands == 1 ? rows : Math.Max(1, (int)MathF.Ceiling(rows * (top - bottom)));
            int first = vertices.Count;
            for (int j = 0; j <= bandRows; j++)
            {
                // j counts down from the band's top row; v is up, as in every mesh.
                float v = top - (top - bottom) * j / bandRows;
                bool northPole = k == 0 && j == 0, southPole = k == bands - 1 && j == bandRows;
                float latitude = (v - 0.5f) * MathF.PI;
                for (int c = 0; c <= columns; c++)
                {
                    bool pole = northPole || southPole;
                    float u = pole ? Math.Min(c + 0.5f, columns) / columns : (float)c / columns;
                    float longitude = (u - 0.5f) * MathF.Tau;
                    var direction = pole
                        ? new Vector3(0, northPole ? 1 : -1, 0)
                        : new Vector3(MathF.Cos(latitude) * MathF.Sin(longitude), MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Cos(longitude));
                    vertices.Add(direction * radius);
                    normals.Add(-direction);
                    uv.Add(new Vector2(u, 1f - (float)j / bandRows));
                }
            }

            var triangles = new List<int>(columns * bandRows * 6);
            for (int j = 0; j < bandRows; j++)
            {
                bool upperIsPole = k == 0 && j == 0, lowerIsPole = k == bands - 1 && j + 1 == bandRows;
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

        var mesh = new Mesh(host)
        {
            Name = "Inward Sphere",
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Uv = uv.ToArray(),
        };
        mesh.SubMeshCount = bands;
        for (int k = 0; k < bands; k++) mesh.SetTriangles(subMeshes[k], k);
        return mesh;
    }
}
