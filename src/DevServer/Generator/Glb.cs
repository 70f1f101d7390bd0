/*
 * Converts a ModelNode tree into the bytes of a GLB file. Write creates the glTF model and scene,
 * then AddNode walks the tree depth first, turning each part into a mesh primitive with its own
 * vertex and index accessors. The two dictionaries live for one Write call and are passed down the
 * recursion, so parts that share a material or texture refer to a single glTF entry. Serialising
 * comes last, when the whole tree is in the model.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Quillon.DevServer.Generator;

/// <summary>Writes a model as binary glTF with SharpGLTF's schema API: one glTF node per model node, named.</summary>
internal static class Glb
{
    public static byte[] Write(ModelNode root, string sceneName)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(sceneName);
        var materials = new Dictionary<ModelMaterial, Material>();
        var images = new Dictionary<ModelTexture, Image>();
        AddNode(model, scene.CreateNode(root.Name), root, materials, images);
        // Strict validation makes the write throw on an invalid model. The accessor helpers hand
        // over separate byte arrays, and merging joins them because a GLB file has room for just
        // one binary chunk.
        var settings = new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict, MergeBuffers = true };
        using var stream = new MemoryStream();
        model.WriteGLB(stream, settings);
        return stream.ToArray();
    }

    static void AddNode(ModelRoot model, Node node, ModelNode source, Dictionary<ModelMaterial, Material> materials,
        Dictionary<ModelTexture, Image> images)
    {
        node.LocalMatrix = source.Local;
        // A glTF mesh needs at least one primitive, so a node without parts gets no mesh and
        // serves as a named transform for its children.
        if (source.Parts.Count > 0)
        {
            var mesh = model.CreateMesh(source.Name);
            foreach (var part in source.Parts)
            {
                var primitive = mesh.CreatePrimitive();
                // glTF requires the position, normal and UV accessors of a primitive to have equal
                // counts. Indices count from 0 within each part, since parts don't share vertices.
                primitive.SetVertexAccessor("POSITION", Vectors(model, part.Mesh.Positions.ToArray()));
                primitive.SetVertexAccessor("NORMAL", Vectors(model, part.Mesh.Normals.ToArray()));
                primitive.SetVertexAccessor("TEXCOORD_0", Vectors2(model, part.Mesh.Uvs.ToArray()));
                primitive.SetIndexAccessor(Indices(model, part.Mesh.Indices.ToArray()));
                primitive.Material = UseMaterial(model, part.Material, materials, images);
            }
            node.Mesh = mesh;
        }
        foreach (var child in source.Children)
            AddNode(model, node.CreateNode(child.Name), child, materials, images);
    }

    static Material UseMaterial(ModelRoot model, ModelMaterial source, Dictionary<ModelMaterial, Material> materials,
        Dictionary<ModelTexture, Image> images)
    {
        if (materials.TryGetValue(source, out var existing))
            return existing;
        var material = model.CreateMaterial(source.Name);
        // This must come before the FindChannel calls: it creates the BaseColor and
        // MetallicRoughness channels, whose .Value would otherwise throw.
        material.InitializePBRMetallicRoughness();
        // Thin parts (leaves, sails, ears) are seen from both sides.
        material.DoubleSided = true;
        var baseColor = material.FindChannel("BaseColor").Value;
        // Where there is a texture, glTF multiplies it by this colour, so white leaves the picture
        // unchanged.
        baseColor.Color = new Vector4(source.Color, 1);
        if (source.Texture != null)
        {
            if (!images.TryGetValue(source.Texture, out var image))
            {
                image = model.CreateImage(source.Texture.Name);
                image.Content = new SharpGLTF.Memory.MemoryImage(source.Texture.Png);
                images[source.Texture] = image;
            }
            // The 0 selects TEXCOORD_0, the UV set written in AddNode; REPEAT tiles the picture
            // for UVs outside 0 to 1.
            baseColor.SetTexture(0, image, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }
        var metallicRoughness = material.FindChannel("MetallicRoughness").Value;
        metallicRoughness.SetFactor("MetallicFactor", source.Metallic);
        metallicRoughness.SetFactor("RoughnessFactor", source.Roughness);
        if (source.Emissive != Vector3.Zero)
        {
            var emissive = material.FindChannel("Emissive").Value;
            // glTF limits emissive factors to 1, so (2, 0.5, 0) is stored as (1, 0.5, 0).
            emissive.Color = new Vector4(Vector3.Min(source.Emissive, Vector3.One), 1);
        }
        materials[source] = material;
        return material;
    }

    static Accessor Vectors(ModelRoot model, Vector3[] values)
    {
        // Reinterprets the vectors as tightly packed floats, 12 bytes each, so 3 vertices give 36
        // bytes.
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        return accessor;
    }

    static Accessor Vectors2(ModelRoot model, Vector2[] values)
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC2, EncodingType.FLOAT, false));
        return accessor;
    }

    static Accessor Indices(ModelRoot model, int[] values)
    {
        // 32-bit indices let a part exceed the 65,535 vertices that 16-bit ones could address.
        var unsigned = values.Select(v => (uint)v).ToArray();
        var bytes = MemoryMarshal.AsBytes(unsigned.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, values.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
