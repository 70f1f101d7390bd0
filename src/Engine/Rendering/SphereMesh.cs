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
    /// </summary>
    public static Mesh CreateInward(float radius, int columns = 96, int rows = 48, Host host = null)
    {
        columns = Math.Max(3, columns);
        rows = Math.Max(2, rows);
        int stride = columns + 1;
        var vertices = new Vector3[stride * (rows + 1)];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int r = 0; r <= rows; r++)
        {
            float v = (float)r / rows;
            float latitude = (v - 0.5f) * MathF.PI;
            bool pole = r == 0 || r == rows;
            for (int c = 0; c <= columns; c++)
            {
                float u = pole ? Math.Min(c + 0.5f, columns) / columns : (float)c / columns;
                float longitude = (u - 0.5f) * MathF.Tau;
                var direction = new Vector3(MathF.Cos(latitude) * MathF.Sin(longitude), MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Cos(longitude));
                if (pole) direction = new Vector3(0, r == 0 ? -1 : 1, 0);
                int i = r * stride + c;
                vertices[i] = direction * radius;
                normals[i] = -direction;
                uv[i] = new Vector2(u, v);
            }
        }

        var triangles = new List<int>(columns * rows * 6);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int a = r * stride + c, b = a + 1, above = a + stride, aboveRight = above + 1;
                // Wound clockwise as seen from the centre: the inside is the front. Next to a pole one
                // of the two triangles would have two corners on the pole, so only the other is kept.
                if (r > 0) triangles.AddRange([a, above, b]);
                if (r < rows - 1) triangles.AddRange([b, above, aboveRight]);
            }
        }

        return new Mesh(host)
        {
            Name = "Inward Sphere",
            Vertices = vertices,
            Normals = normals,
            Uv = uv,
            Triangles = triangles.ToArray(),
        };
    }
}
