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
    /// With <paramref name="tiles"/> above 1 the picture is expected as that many column tiles of equal
    /// width, left to right: sub-mesh k covers tile k with texture coordinates 0..1 of its own.
    /// </summary>
    public static Mesh CreateInward(float radius, int columns = 96, int rows = 48, Host host = null, int tiles = 1)
    {
        tiles = Math.Max(1, tiles);
        int perTile = Math.Max(3, (int)MathF.Ceiling(Math.Max(3, columns) / (float)tiles));
        columns = perTile * tiles;
        rows = Math.Max(2, rows);
        int stride = perTile + 1, block = stride * (rows + 1);
        var vertices = new Vector3[block * tiles];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        var mesh = new Mesh(host) { Name = "Inward Sphere" };
        var subMeshes = new int[tiles][];
        for (int t = 0; t < tiles; t++)
        {
            for (int r = 0; r <= rows; r++)
            {
                float v = (float)r / rows;
                float latitude = (v - 0.5f) * MathF.PI;
                bool pole = r == 0 || r == rows;
                for (int c = 0; c <= perTile; c++)
                {
                    float local = pole ? Math.Min(c + 0.5f, perTile) / perTile : (float)c / perTile;
                    float longitude = ((t + local) / tiles - 0.5f) * MathF.Tau;
                    var direction = pole
                        ? new Vector3(0, r == 0 ? -1 : 1, 0)
                        : new Vector3(MathF.Cos(latitude) * MathF.Sin(longitude), MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Cos(longitude));
                    int i = t * block + r * stride + c;
                    vertices[i] = direction * radius;
                    normals[i] = -direction;
                    uv[i] = new Vector2(local, v);
                }
            }

            var triangles = new List<int>(perTile * rows * 6);
            for (int r = 0; r < rows; r++)
            {
                for (int c = 0; c < perTile; c++)
                {
                    int a = t * block + r * stride + c, b = a + 1, above = a + stride, aboveRight = above + 1;
                    // Wound clockwise as seen from the centre: the inside is the front. Next to a pole one
                    // of the two triangles would have two corners on the pole, so only the other is kept.
                    if (r > 0) triangles.AddRange([a, above, b]);
                    if (r < rows - 1) triangles.AddRange([b, above, aboveRight]);
                }
            }
            subMeshes[t] = triangles.ToArray();
        }

        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Uv = uv;
        mesh.SubMeshCount = tiles;
        for (int t = 0; t < tiles; t++) mesh.SetTriangles(subMeshes[t], t);
        return mesh;
    }
}
