/*
 * Builds small SharpGLTF models, materials and image data for the tests, and gives each test a
 * temporary folder to save them in. Box geometry starts from the engine's own box and is converted
 * backwards into glTF conventions, so an import should give the engine's box again. BoxMesh passes
 * that data to AddPrimitive, which wraps each array in an accessor, and SaveGlb joins the
 * resulting buffers and writes the file.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Engine.Tests;

/// <summary>Writes small glTF models with SharpGLTF, in glTF's own conventions (right-handed, counter-clockwise front faces, v down).</summary>
internal static class GltfFixtures
{
    /// <summary>A box of the given size centred on the origin, as glTF data: positions, normals, UVs, indices.</summary>
    public static (Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices) Box(Vector3 size, Host host)
    {
        // Made from the engine's box by undoing the import conversion, so the two can be compared.
        var box = Engine.Rendering.Mesh.CreateBox(size, host);
        EngineObject.DestroyImmediate(box);
        // Negating x turns left-handed into right-handed coordinates: (1, 2, 3) becomes (-1, 2,
        // 3). Doing it twice restores the point, so the importer can use the same step.
        var positions = box.Vertices.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray();
        var normals = box.Normals.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray();
        // The vertical texture axis points the other way in glTF, so 0.25 becomes 0.75.
        var uvs = box.Uv.Select(v => new Vector2(v.X, 1f - v.Y)).ToArray();
        var t = box.Triangles;
        var indices = new int[t.Length];
        // Mirroring turns triangles inside out; swapping the last two corners, (0, 1, 2) to (0, 2,
        // 1), makes the front faces counter-clockwise as glTF wants.
        for (int i = 0; i < t.Length; i += 3) { indices[i] = t[i]; indices[i + 1] = t[i + 2]; indices[i + 2] = t[i + 1]; }
        return (positions, normals, uvs, indices);
    }

    public static SharpGLTF.Schema2.Mesh BoxMesh(Host host, ModelRoot model, string name, Vector3 size, params SharpGLTF.Schema2.Material[] materials)
    {
        var (p, n, uv, idx) = Box(size, host);
        var mesh = model.CreateMesh(name);
        // With no material FirstOrDefault gives null, and the primitive is written without one.
        if (materials.Length <= 1)
        {
            AddPrimitive(model, mesh, p, n, uv, idx, materials.FirstOrDefault());
            return mesh;
        }
        // One primitive per material, splitting the faces between them.
        int facesEach = 6 / materials.Length;
        for (int m = 0; m < materials.Length; m++)
        {
            // A face is two triangles, so six indices. Two materials get 0..18 and 18..36; four
            // get one face each, except that the last range runs to the end and takes the
            // remaining three, 18..36.
            int from = m * facesEach * 6, to = m == materials.Length - 1 ? idx.Length : from + facesEach * 6;
            AddPrimitive(model, mesh, p, n, uv, idx[from..to], materials[m]);
        }
        return mesh;
    }

    /// <summary>
    /// Null normals or UVs leave the attribute out of the file. Indices are not compared with the
    /// vertex count, which lets a test build a primitive that points past its vertices.
    /// </summary>
    public static MeshPrimitive AddPrimitive(ModelRoot model, SharpGLTF.Schema2.Mesh mesh, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, SharpGLTF.Schema2.Material material = null)
    {
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Accessor(model, positions, DimensionType.VEC3));
        if (normals != null) primitive.SetVertexAccessor("NORMAL", Accessor(model, normals, DimensionType.VEC3));
        if (uvs != null) primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, uvs, DimensionType.VEC2));
        // Indices are widened to 32 bits to match UNSIGNED_INT below; the two must change
        // together.
        var indexBytes = MemoryMarshal.AsBytes(indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        var view = model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var indexAccessor = model.CreateAccessor();
        indexAccessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indexAccessor);
        if (material != null) primitive.Material = material;
        return primitive;
    }

    /// <summary>
    /// T has to match the dimensions given, such as Vector3 with VEC3, because the array is
    /// reinterpreted as raw bytes and described as packed floats.
    /// </summary>
    private static Accessor Accessor<T>(ModelRoot model, T[] data, DimensionType dimensions) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        // Writes the minimum and maximum, which glTF requires for positions.
        accessor.UpdateBounds();
        return accessor;
    }

    public static SharpGLTF.Schema2.Material ColorMaterial(ModelRoot model, string name, Vector4 linearColor)
    {
        var material = model.CreateMaterial(name);
        // This creates the BaseColor channel; without it FindChannel would give null and reading
        // Value would throw.
        material.InitializePBRMetallicRoughness();
        SetBaseColor(material, linearColor);
        return material;
    }

    public static SharpGLTF.Schema2.Material TexturedMaterial(ModelRoot model, string name, byte[] png,
        SharpGLTF.Schema2.TextureWrapMode wrap = SharpGLTF.Schema2.TextureWrapMode.REPEAT,
        TextureMipMapFilter min = TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter mag = TextureInterpolationFilter.LINEAR)
    {
        var material = model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        var image = model.CreateImage(name + " image");
        image.Content = new MemoryImage(png);
        // The same wrap mode is used for both texture axes, and set 0 matches the TEXCOORD_0
        // attribute written by AddPrimitive.
        material.FindChannel("BaseColor").Value.SetTexture(0, image, null, wrap, wrap, min, mag);
        return material;
    }

    public static void SetBaseColor(SharpGLTF.Schema2.Material material, Vector4 linear)
    {
        var channel = material.FindChannel("BaseColor").Value;
        // glTF colour factors are linear, so the value is stored without sRGB encoding.
        channel.Color = linear;
    }

    /// <summary>A 4x2 PNG: top row red, green, blue, white; bottom row black, yellow, cyan, magenta.</summary>
    public static (byte[] png, byte[] rgba) CheckerPng()
    {
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255,
            0, 0, 0, 255, 255, 255, 0, 255, 0, 255, 255, 255, 255, 0, 255, 255,
        ];
        // The raw pixels are returned along with the PNG so that tests can compare the decoded
        // texture byte for byte.
        return (ImageCodec.EncodePng(4, 2, rgba), rgba);
    }

    /// <summary>
    /// Parts left out become identity values, so a caller names just what it changes.
    /// </summary>
    public static AffineTransform Trs(Vector3? scale = null, Quaternion? rotation = null, Vector3? translation = null) =>
        new(scale ?? Vector3.One, rotation ?? Quaternion.Identity, translation ?? Vector3.Zero);

    public static string SaveGlb(ModelRoot model, string path)
    {
        // Each accessor was given its own byte array, while a GLB holds a single binary chunk, so
        // the buffers must be merged before saving.
        model.MergeBuffers();
        model.SaveGLB(path);
        return path;
    }

    /// <summary>A folder for one test's files, deleted with the returned handle.</summary>
    public sealed class TempDir : IDisposable
    {
        /// <summary>
        /// The GUID gives each instance its own folder, so tests running side by side don't see
        /// each other's files.
        /// </summary>
        public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-gltf-" + Guid.NewGuid().ToString("N")));
        public string Path { get; }
        public string File(string name) => System.IO.Path.Combine(Path, name);
        /// <summary>
        /// An IOException, such as a file still in use, is ignored so that clean-up can't fail a
        /// test that passed; other exception types still come through.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
