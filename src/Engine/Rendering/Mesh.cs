using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangles for 3D drawing: per-vertex positions, normals, texture coordinates (v up: (0, 0) is
/// the image's bottom-left) and colours, and one index list per sub-mesh (one material each).
/// Front faces wind clockwise as seen from the front. The backend uploads the mesh on first
/// draw and again whenever <see cref="Version"/> changes (any setter bumps it).
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private readonly List<int[]> subMeshes = [[]];

    public Mesh(Host host = null) : base(Host.RequireCurrent(host)) { }

    public string Name { get; set; } = "";

    /// <summary>Bumped by every change; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    internal object GpuHandle;
    internal int UploadedVersion = -1;

    public int VertexCount => vertices.Length;

    /// <summary>Positions; setting them also recalculates <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            RecalculateBounds();
            Version++;
        }
    }

    /// <summary>Unit normals, one per vertex (or empty: the backend then uses zero normals and shading is flat ambient).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? []; Version++; }
    }

    /// <summary>Texture coordinates, v up; one per vertex or empty.</summary>
    public Vector2[] Uv
    {
        get => uv;
        set { uv = value ?? []; Version++; }
    }

    /// <summary>Vertex colours multiplied into the material colour; one per vertex or empty (white).</summary>
    public Color[] Colors
    {
        get => colors;
        set { colors = value ?? []; Version++; }
    }

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds Bounds { get; set; }

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            while (subMeshes.Count > value) subMeshes.RemoveAt(subMeshes.Count - 1);
            while (subMeshes.Count < value) subMeshes.Add([]);
            Version++;
        }
    }

    /// <summary>Every sub-mesh's indices, one after another; setting makes it a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (subMeshes.Count == 1) return subMeshes[0];
            var all = new int[IndexCount];
            int at = 0;
            foreach (var s in subMeshes) { s.CopyTo(all, at); at += s.Length; }
            return all;
        }
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public int IndexCount
    {
        get
        {
            int n = 0;
            foreach (var s in subMeshes) n += s.Length;
            return n;
        }
    }

    /// <summary>Sets one sub-mesh's triangles: three indices each, every index a vertex (set the vertices first).</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(subMesh, subMeshes.Count);
        triangles ??= [];
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {i} is not a vertex (the mesh has {vertices.Length}).");
        subMeshes[subMesh] = triangles;
        Version++;
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    /// <summary>Where a sub-mesh's indices start in <see cref="Triangles"/>, and how many it has.</summary>
    public (int Start, int Count) GetSubMeshRange(int subMesh)
    {
        int start = 0;
        for (int i = 0; i < subMesh; i++) start += subMeshes[i].Length;
        return (start, subMeshes[subMesh].Length);
    }

    public void RecalculateBounds() => Bounds = Bounds.FromPoints(vertices);

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise front faces: (b - a) x (c - a) points out of the front.
                var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>A box centred on the origin with its own four vertices per face (so faces shade flat), UVs 0..1 on each face.</summary>
    public static Mesh CreateBox(Vector3 size, Host host = null)
    {
        var h = size * 0.5f;
        // Each face: outward normal, and the face's right and up directions as seen from outside.
        (Vector3 n, Vector3 right, Vector3 up)[] faces =
        [
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        var v = new Vector3[24];
        var nrm = new Vector3[24];
        var uvs = new Vector2[24];
        var tris = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var (n, right, up) = faces[f];
            int b = f * 4;
            Vector2[] corners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
            for (int k = 0; k < 4; k++)
            {
                var c = corners[k];
                v[b + k] = (n + right * (c.X * 2 - 1) + up * (c.Y * 2 - 1)) * h;
                nrm[b + k] = n;
                uvs[b + k] = c;
            }
            // Bottom-left, top-left, top-right: clockwise as seen from outside.
            tris[f * 6 + 0] = b; tris[f * 6 + 1] = b + 1; tris[f * 6 + 2] = b + 2;
            tris[f * 6 + 3] = b; tris[f * 6 + 4] = b + 2; tris[f * 6 + 5] = b + 3;
        }
        var mesh = new Mesh(host) { Name = "Box" };
        mesh.Vertices = v;
        mesh.Normals = nrm;
        mesh.Uv = uvs;
        mesh.Triangles = tris;
        return mesh;
    }

    /// <summary>A 1x1 quad in the xy plane centred on the origin, facing -z (towards a camera looking along +z), UVs 0..1.</summary>
    public static Mesh CreateQuad(Host host = null)
    {
        var mesh = new Mesh(host) { Name = "Quad" };
        mesh.Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)];
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        // Bottom-left, top-left, top-right: clockwise as seen from the front.
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    internal override void Released() => Host.Renderer.ReleaseMesh(this);

    public override string ToString() => $"{Name} ({vertices.Length} vertices, {IndexCount / 3} triangles)";
}
