/*
 * Loads a glTF model from disk and turns it into plain lists that refer to one another by index,
 * with -1 meaning none. Read takes the file's bytes, lets SharpGLTF parse them with ReadSatellite
 * supplying the companion files, then hands the parsed model to Extract. Extract converts
 * materials first, then the textures they use, then meshes, and finally walks the node tree. The
 * index links depend on that order and on materials and meshes keeping their glTF positions.
 * Content that can be left out adds a warning to the shared ModelData, while unusable content ends
 * the load with an InvalidDataException.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Engine.Models;

/// <summary>
/// Everything a glTF file describes that the engine uses, already in engine conventions and with
/// images decoded: plain data, made on any thread, turned into objects on the main thread.
/// </summary>
internal sealed class ModelData
{
    public string Name;
    public readonly List<NodeData> Roots = new();
    /// <summary>
    /// One entry per glTF mesh in file order, even when its primitives were all skipped, because
    /// NodeData.Mesh holds the glTF mesh index unchanged.
    /// </summary>
    public readonly List<MeshData> Meshes = new();
    public readonly List<MaterialData> Materials = new();
    /// <summary>
    /// Ordered by first use from a material, not by glTF texture index, and without the textures
    /// that were skipped. Only the slot returned by ReadTexture is a valid index here.
    /// </summary>
    public readonly List<TextureData> Textures = new();
    public readonly List<string> Warnings = new();
}

internal sealed class NodeData
{
    public string Name;
    public Vector3 Position, Scale = Vector3.One;
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>
    /// Index into ModelData.Meshes, or -1 for a node that only carries a transform or children.
    /// </summary>
    public int Mesh = -1;
    public readonly List<NodeData> Children = new();
}

internal sealed class MeshData
{
    public string Name;
    /// <summary>
    /// Vertex arrays shared by the submeshes. Positions, Normals and Uv have the same length, and
    /// one index addresses the same vertex in each.
    /// </summary>
    public Vector3[] Positions, Normals;
    public Vector2[] Uv;
    /// <summary>
    /// Either as long as Positions or empty, which means no primitive of the mesh had usable vertex
    /// colours.
    /// </summary>
    public Color[] Colors;
    /// <summary>
    /// Triangle lists, three indices each, pointing into the whole mesh's vertex arrays rather than
    /// one primitive's. Entry i is drawn with the material at entry i of SubMeshMaterials.
    /// </summary>
    public readonly List<int[]> SubMeshes = new();
    public readonly List<int> SubMeshMaterials = new(); // -1: the default material
}

internal sealed class MaterialData
{
    public string Name;
    public Color Color = Color.White;
    /// <summary>
    /// Index into ModelData.Textures. It stays -1 when the material has no base texture or when
    /// that texture was skipped with a warning.
    /// </summary>
    public int Texture = -1;
    public Rendering.AlphaMode AlphaMode;
    public float AlphaCutoff = 0.5f;
    public bool DoubleSided, Unlit;
}

internal sealed class TextureData
{
    public string Name;
    public int Width, Height;
    /// <summary>
    /// Two glTF textures that use the same image share this one array, so changing it in place for
    /// one changes the other.
    /// </summary>
    public byte[] Pixels;
    public TextureWrapMode Wrap = TextureWrapMode.Repeat;
    public FilterMode Filter = FilterMode.Trilinear;
}

/// <summary>
/// Reads glTF 2.0 (binary .glb, or .gltf text with external or embedded buffers and images) into
/// <see cref="ModelData"/>. glTF is right-handed (+y up, front +z); the engine is left-handed
/// (+y up, forward +z): x is negated in positions, normals and translations, rotations become
/// (x, −y, −z, w), and each triangle's last two indices swap so front faces wind clockwise.
/// Texture v is flipped to the engine's v-up. Colour factors and vertex colours, linear in glTF,
/// are stored sRGB-encoded like textures, since the shader works on display values.
/// </summary>
internal static class GltfReader
{
    /// <summary>
    /// Bounds the recursion in ReadNode, so a very deep tree gives a readable error instead of
    /// exhausting the stack. Roots count as depth 0, so depth 256 is accepted and 257 is refused.
    /// </summary>
    private const int MaxNodeDepth = 256;

    public static ModelData Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"No model file at '{path}'.", path);
        string display = Path.GetFileName(full);
        byte[] bytes = File.ReadAllBytes(full);
        if (bytes.Length == 0) throw new InvalidDataException($"'{display}' is empty, not a glTF model.");

        ModelRoot model;
        try
        {
            var directory = Path.GetDirectoryName(full);
            // The model is parsed from a memory stream, which has no folder of its own, so this
            // callback resolves each external buffer or image name against the model's directory.
            var context = ReadContext.Create(name => ReadSatellite(directory, name));
            // Asks the library to repair what it can during validation instead of rejecting the
            // file at once.
            context.Validation = ValidationMode.TryFix;
            using var stream = new MemoryStream(bytes, writable: false);
            model = context.ReadSchema2(stream);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"'{display}' is not a readable glTF model: {Describe(ex)}", ex);
        }

        try
        {
            return Extract(model, Path.GetFileNameWithoutExtension(full));
        }
        catch (Exception ex) when (ex is not (OutOfMemoryException or InvalidDataException))
        {
            // InvalidDataException is excluded from this catch because Extract's helpers already
            // word theirs for the reader; other failures are wrapped so callers meet one exception
            // type for bad content.
            throw new InvalidDataException($"'{display}' has data that cannot be used: {Describe(ex)}", ex);
        }
    }

    private static string Describe(Exception ex) =>
        ex is FileNotFoundException f ? $"the file '{f.FileName ?? "?"}' it refers to is missing" : ex.Message;

    /// <summary>Buffers and images next to the model; names that leave its folder are refused.</summary>
    private static ArraySegment<byte> ReadSatellite(string directory, string name)
    {
        if (string.IsNullOrEmpty(name)) throw new FileNotFoundException("A buffer or image has no file name.");
        // References in glTF are URIs, so "my%20skin.png" must become "my skin.png" before it is
        // looked up on disk.
        string relative = name.Contains('%') ? Uri.UnescapeDataString(name) : name;
        var candidate = Path.GetFullPath(Path.Combine(directory, relative));
        // The trailing separator makes the prefix test stop at a folder boundary: with the model
        // in "/m/car", the name "../car2/a.bin" resolves to "/m/car2/a.bin", which starts with
        // "/m/car" but not with "/m/car/".
        var root = Path.TrimEndingDirectorySeparator(directory) + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(relative) || !candidate.StartsWith(root, StringComparison.Ordinal))
            throw new FileNotFoundException($"'{name}' is outside the model's folder.", name);
        if (!File.Exists(candidate)) throw new FileNotFoundException($"'{name}' is missing.", name);
        return new ArraySegment<byte>(File.ReadAllBytes(candidate));
    }

    private static ModelData Extract(ModelRoot model, string name)
    {
        var data = new ModelData { Name = name };

        // Materials go in first and in glTF order, so the loop below can address them by the same
        // i, and ReadMesh can store a glTF material index directly.
        foreach (var m in model.LogicalMaterials) data.Materials.Add(ReadMaterial(m));

        // Only base-colour textures are used, so only their images are decoded.
        var textureSlots = new Dictionary<int, int>();
        // Keyed by image index. A null value records a failed decode, so another texture using
        // that image neither retries it nor repeats the warning.
        var decoded = new Dictionary<int, (int w, int h, byte[] px)?>();
        for (int i = 0; i < model.LogicalMaterials.Count; i++)
        {
            var channel = BaseChannel(model.LogicalMaterials[i]);
            if (channel?.Texture is not { } texture) continue;
            // Materials sharing a texture share its slot. A skipped texture is remembered too, as
            // -1, which keeps its warning to one.
            if (!textureSlots.TryGetValue(texture.LogicalIndex, out int slot))
            {
                slot = ReadTexture(texture, data, decoded);
                textureSlots[texture.LogicalIndex] = slot;
            }
            data.Materials[i].Texture = slot;
        }

        foreach (var mesh in model.LogicalMeshes) data.Meshes.Add(ReadMesh(mesh, model, data));

        // Without a default scene, the parentless nodes serve as roots. With one, nodes outside
        // that scene are not read.
        IEnumerable<GltfNode> roots = model.DefaultScene?.VisualChildren
            ?? model.LogicalNodes.Where(n => n.VisualParent == null);
        // Shared across the roots, so a node reached from two of them is caught as well as one
        // repeated within a single tree.
        var visited = new HashSet<int>();
        foreach (var node in roots) data.Roots.Add(ReadNode(node, visited, 0));
        return data;
    }

    private static NodeData ReadNode(GltfNode node, HashSet<int> visited, int depth)
    {
        if (depth > MaxNodeDepth) throw new InvalidDataException($"The node tree is deeper than {MaxNodeDepth} levels.");
        if (!visited.Add(node.LogicalIndex)) throw new InvalidDataException($"Node {node.LogicalIndex} appears twice in the node tree.");
        var result = new NodeData
        {
            Name = string.IsNullOrEmpty(node.Name) ? $"Node {node.LogicalIndex}" : node.Name,
            Mesh = node.Mesh?.LogicalIndex ?? -1,
        };
        var local = node.LocalTransform;
        Vector3 scale, translation;
        Quaternion rotation;
        // A transform already stored as scale, rotation and translation is taken as it is. A
        // matrix is decomposed by the library first, then by System.Numerics, and only if both
        // fail does the approximation below apply.
        if (local.IsSRT) (scale, rotation, translation) = (local.Scale, local.Rotation, local.Translation);
        else if (!local.TryDecompose(out scale, out rotation, out translation)
                 && !Matrix4x4.Decompose(local.Matrix, out scale, out rotation, out translation))
        {
            // A skewed matrix has no exact TRS; keep its translation and axis lengths.
            var m = local.Matrix;
            translation = m.Translation;
            // System.Numerics keeps the transformed axes in the matrix rows, so each row's length
            // is the scale along that axis.
            scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
            rotation = Quaternion.Identity;
        }
        // Normalising a zero quaternion would give NaN and spoil the node's transform. The limit
        // applies to the squared length, so it catches lengths below about 1e-6.
        if (!float.IsFinite(rotation.LengthSquared()) || rotation.LengthSquared() < 1e-12f) rotation = Quaternion.Identity;
        result.Position = new Vector3(-translation.X, translation.Y, translation.Z);
        // Mirroring x reverses turns about y and z but not about x. A quarter turn about y, (0,
        // 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707). Scale needs no change, since scaling
        // along the axes is unaffected by the mirror.
        result.Rotation = Quaternion.Normalize(new Quaternion(rotation.X, -rotation.Y, -rotation.Z, rotation.W));
        result.Scale = scale;
        foreach (var child in node.VisualChildren) result.Children.Add(ReadNode(child, visited, depth + 1));
        return result;
    }

    /// <summary>
    /// Falls back to the diffuse channel for materials without a base colour. Colour, texture and
    /// texture coordinates all go through this choice, so they describe the same channel.
    /// </summary>
    private static MaterialChannel? BaseChannel(GltfMaterial m) => m.FindChannel("BaseColor") ?? m.FindChannel("Diffuse");

    /// <summary>
    /// Leaves Texture at -1; Extract fills it in once the texture has a slot.
    /// </summary>
    private static MaterialData ReadMaterial(GltfMaterial m)
    {
        var result = new MaterialData
        {
            Name = string.IsNullOrEmpty(m.Name) ? $"Material {m.LogicalIndex}" : m.Name,
            AlphaMode = m.Alpha switch
            {
                SharpGLTF.Schema2.AlphaMode.MASK => Rendering.AlphaMode.Mask,
                SharpGLTF.Schema2.AlphaMode.BLEND => Rendering.AlphaMode.Blend,
                _ => Rendering.AlphaMode.Opaque,
            },
            AlphaCutoff = m.AlphaCutoff,
            DoubleSided = m.DoubleSided,
            Unlit = m.Unlit,
        };
        if (BaseChannel(m) is { } channel)
        {
            var c = channel.Color;
            // Alpha is coverage rather than light, so it is clamped but not sRGB-encoded.
            result.Color = new Color(ToSrgb(c.X), ToSrgb(c.Y), ToSrgb(c.Z), Math.Clamp(c.W, 0f, 1f));
        }
        return result;
    }

    private static int ReadTexture(Texture texture, ModelData data, Dictionary<int, (int w, int h, byte[] px)?> decoded)
    {
        // A texture may offer a fallback image for viewers without its primary format.
        Image image = null;
        // The primary image is tried first, and the fallback is used only when the primary is
        // absent or neither PNG nor JPEG.
        foreach (var candidate in new[] { texture.PrimaryImage, texture.FallbackImage })
        {
            if (candidate == null) continue;
            var content = candidate.Content;
            if (content.IsPng || content.IsJpg) { image = candidate; break; }
        }
        if (image == null)
        {
            var kind = texture.PrimaryImage?.Content.MimeType ?? "no image";
            data.Warnings.Add($"Texture {texture.LogicalIndex} is skipped: only PNG and JPEG images are shown ({kind}).");
            return -1;
        }
        if (!decoded.TryGetValue(image.LogicalIndex, out var pixels))
        {
            pixels = ImageCodec.TryDecode(image.Content.Content.ToArray(), out int w, out int h, out var rgba) ? (w, h, rgba) : null;
            decoded[image.LogicalIndex] = pixels;
            if (pixels == null) data.Warnings.Add($"Image {image.LogicalIndex} ('{image.Name}') could not be decoded; its texture is skipped.");
        }
        // A null entry, from this call or an earlier one, does not match the pattern and ends here
        // with -1.
        if (pixels is not var (width, height, px)) return -1;

        var result = new TextureData
        {
            Name = !string.IsNullOrEmpty(image.Name) ? image.Name : !string.IsNullOrEmpty(texture.Name) ? texture.Name : $"Texture {texture.LogicalIndex}",
            Width = width,
            Height = height,
            Pixels = px,
        };
        if (texture.Sampler is { } sampler)
        {
            // The single Wrap value is taken from the sampler's S direction. A texture without a
            // sampler keeps the Repeat and Trilinear defaults.
            result.Wrap = sampler.WrapS switch
            {
                SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE => TextureWrapMode.Clamp,
                SharpGLTF.Schema2.TextureWrapMode.MIRRORED_REPEAT => TextureWrapMode.Mirror,
                _ => TextureWrapMode.Repeat,
            };
            // A nearest magnification filter decides first, whatever the minification filter is.
            // Otherwise, a minification filter that uses no mipmaps gives Bilinear, and the rest,
            // including an unset one, give Trilinear.
            result.Filter = sampler.MagFilter == TextureInterpolationFilter.NEAREST ? FilterMode.Point
                : sampler.MinFilter is TextureMipMapFilter.NEAREST or TextureMipMapFilter.LINEAR ? FilterMode.Bilinear
                : FilterMode.Trilinear;
        }
        data.Textures.Add(result);
        return data.Textures.Count - 1;
    }

    /// <summary>
    /// Merges the mesh's primitives into one set of vertex arrays, with one submesh per accepted
    /// primitive. Each accepted primitive must add exactly n entries to positions, normals, uvs and
    /// colors, which is why missing attributes are padded; a shorter list would shift the data of
    /// later primitives.
    /// </summary>
    private static MeshData ReadMesh(Mesh mesh, ModelRoot model, ModelData data)
    {
        var result = new MeshData { Name = string.IsNullOrEmpty(mesh.Name) ? $"Mesh {mesh.LogicalIndex}" : mesh.Name };
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        bool anyColors = false;

        foreach (var primitive in mesh.Primitives)
        {
            if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
            {
                data.Warnings.Add($"Mesh '{result.Name}': a primitive of {primitive.DrawPrimitiveType} is skipped (only triangles are drawn).");
                continue;
            }
            var positionAccessor = primitive.GetVertexAccessor("POSITION");
            if (positionAccessor == null)
            {
                data.Warnings.Add($"Mesh '{result.Name}': a primitive without positions is skipped.");
                continue;
            }
            // Offset from this primitive's own numbering to the merged arrays: after a first
            // primitive of 24 vertices, index 0 of the second becomes 24.
            int baseVertex = positions.Count;
            var p = positionAccessor.AsVector3Array();
            int n = p.Count;
            for (int i = 0; i < n; i++)
            {
                var v = p[i];
                // A vertex with a non-finite coordinate moves to the origin instead of being
                // dropped, because removing it would renumber those after it.
                positions.Add(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? new Vector3(-v.X, v.Y, v.Z) : Vector3.Zero);
            }

            var triangles = new List<int>();
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                // The cast turns a negative index into a huge one, so one comparison covers both
                // ends. The test uses n before baseVertex is added; afterwards, a bad index could
                // land on another primitive's vertex unnoticed.
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
                    throw new InvalidDataException($"Mesh '{result.Name}' has a triangle index past its {n} vertices.");
                // Mirroring x reverses the winding; swapping two corners restores front faces.
                triangles.Add(baseVertex + a);
                triangles.Add(baseVertex + c);
                triangles.Add(baseVertex + b);
            }

            var normalAccessor = primitive.GetVertexAccessor("NORMAL");
            // A normal count that differs from the position count is treated like missing normals,
            // and they are computed instead.
            if (normalAccessor != null && normalAccessor.Count == n)
            {
                var src = normalAccessor.AsVector3Array();
                for (int i = 0; i < n; i++)
                {
                    var v = src[i];
                    var flipped = new Vector3(-v.X, v.Y, v.Z);
                    normals.Add(float.IsFinite(flipped.LengthSquared()) && flipped.LengthSquared() > 0 ? Vector3.Normalize(flipped) : Vector3.Zero);
                }
            }
            else
            {
                // Needs this primitive's positions and triangles already converted, as the face
                // direction comes from the mirrored points and swapped corners.
                normals.AddRange(SmoothNormals(positions, baseVertex, n, triangles));
            }

            // The base-colour texture names its coordinate set and may move, scale or turn it.
            var material = primitive.Material;
            var channel = material == null ? null : BaseChannel(material);
            // The texture transform's own coordinate set wins over the channel's, and set 0 is
            // used when neither is given.
            int set = channel?.TextureTransform?.TextureCoordinateOverride ?? channel?.TextureCoordinate ?? 0;
            var uvAccessor = primitive.GetVertexAccessor($"TEXCOORD_{set}") ?? primitive.GetVertexAccessor("TEXCOORD_0");
            Matrix3x2? uvTransform = channel?.TextureTransform is { } t ? t.Matrix : null;
            if (uvAccessor != null && uvAccessor.Count == n)
            {
                var src = uvAccessor.AsVector2Array();
                for (int i = 0; i < n; i++)
                {
                    var uv = src[i];
                    if (uvTransform is { } m) uv = Vector2.Transform(uv, m);
                    // The flip comes after the transform, which is defined in glTF's v-down space.
                    // With v = 0.25 and an offset of 0.5, the result is 1 - 0.75 = 0.25; flipping
                    // first would give 1.25.
                    uvs.Add(new Vector2(uv.X, 1f - uv.Y));
                }
            }
            else
            {
                for (int i = 0; i < n; i++) uvs.Add(Vector2.Zero);
            }

            var colorAccessor = primitive.GetVertexAccessor("COLOR_0");
            if (colorAccessor != null && colorAccessor.Count == n)
            {
                anyColors = true;
                var src = colorAccessor.AsColorArray(1f);
                for (int i = 0; i < n; i++)
                {
                    var c = src[i];
                    colors.Add(new Color(ToSrgb(c.X), ToSrgb(c.Y), ToSrgb(c.Z), Math.Clamp(c.W, 0f, 1f)));
                }
            }
            else
            {
                // White leaves this primitive's look unchanged if another primitive brings
                // colours; if none does, the padding is discarded at the end.
                for (int i = 0; i < n; i++) colors.Add(Color.White);
            }

            result.SubMeshes.Add(triangles.ToArray());
            result.SubMeshMaterials.Add(material?.LogicalIndex ?? -1);
        }

        result.Positions = positions.ToArray();
        result.Normals = normals.ToArray();
        result.Uv = uvs.ToArray();
        result.Colors = anyColors ? colors.ToArray() : [];
        return result;
    }

    /// <summary>Normals for a primitive that has none: area-weighted face normals (clockwise front faces).</summary>
    private static Vector3[] SmoothNormals(List<Vector3> positions, int baseVertex, int count, List<int> triangles)
    {
        // Indexed from the primitive's first vertex, while the triangles hold mesh-wide indices,
        // hence the subtraction of baseVertex below.
        var n = new Vector3[count];
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Left unnormalised on purpose of weighting: its length is twice the triangle's area,
            // so larger faces pull harder on shared vertices. For corners (0,0,0), (0,1,0),
            // (1,0,0) it is (0,0,-1), towards a viewer at -z who sees them clockwise.
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a - baseVertex] += face;
            n[b - baseVertex] += face;
            n[c - baseVertex] += face;
        }
        // Vertices touched by no triangle, or only by ones without area, keep a zero normal, since
        // normalising zero would give NaN.
        for (int i = 0; i < count; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.Zero;
        return n;
    }

    /// <summary>
    /// Applies the standard sRGB curve, linear near black and a power above it: 0.002 becomes about
    /// 0.026 and 0.5 about 0.735. Input outside 0 to 1 is clamped first, so brighter factors end at
    /// 1.
    /// </summary>
    private static float ToSrgb(float linear)
    {
        double c = Math.Clamp(linear, 0f, 1f);
        double encoded = c <= 0.0031308 ? c * 12.92 : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
        return (float)Math.Clamp(encoded, 0.0, 1.0);
    }
}
