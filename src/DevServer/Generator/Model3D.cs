/*
 * Describes a 3D model as a tree of named nodes, where a node holds mesh and material pairs, child
 * nodes and a local matrix. Builders grow the tree through Add, which returns the same node for
 * chaining, and Child, which returns the new node. Walk yields a node before its children and
 * carries the accumulated world matrix down, and Bounds runs that walk to box the vertex
 * positions. Lists and matrices stay mutable, so both methods reflect the tree as it stands when
 * they run.
 */
using System.Numerics;

namespace Quillon.DevServer.Generator;

/// <summary>A texture for a model: the pixels for rendering and the PNG that goes into the GLB.</summary>
internal sealed class ModelTexture(string name, FloatImage pixels, byte[] png)
{
    public string Name { get; } = name;
    public FloatImage Pixels { get; } = pixels;
    public byte[] Png { get; } = png;
}

internal sealed class ModelMaterial
{
    public string Name;
    /// <summary>Linear RGB.</summary>
    public Vector3 Color = new(0.8f);
    public float Metallic;
    public float Roughness = 0.6f;
    public ModelTexture Texture;
    /// <summary>
    /// The constructor leaves this at zero; an object initializer sets it for parts that glow.
    /// </summary>
    public Vector3 Emissive;

    public ModelMaterial(string name, Vector3 color, float metallic = 0, float roughness = 0.6f, ModelTexture texture = null)
    {
        Name = name;
        Color = color;
        Metallic = metallic;
        Roughness = roughness;
        Texture = texture;
    }

    public static ModelMaterial Hex(string name, string hex, float metallic = 0, float roughness = 0.6f, ModelTexture texture = null) =>
        new(name, Srgb.Hex(hex), metallic, roughness, texture);
}

internal sealed record ModelPart(MeshData Mesh, ModelMaterial Material);

/// <summary>A named node of a model: its own parts and children, placed by a local matrix.</summary>
internal sealed class ModelNode(string name)
{
    public string Name { get; } = name;
    public Matrix4x4 Local = Matrix4x4.Identity;
    public readonly List<ModelPart> Parts = [];
    public readonly List<ModelNode> Children = [];

    public ModelNode Add(MeshData mesh, ModelMaterial material)
    {
        Parts.Add(new ModelPart(mesh, material));
        return this;
    }

    public ModelNode Child(string name, Matrix4x4 local)
    {
        var node = new ModelNode(name) { Local = local };
        Children.Add(node);
        return node;
    }

    public ModelNode Child(string name, Vector3 translation) => Child(name, Matrix4x4.CreateTranslation(translation));

    public IEnumerable<(ModelNode node, Matrix4x4 world)> Walk(Matrix4x4 parent)
    {
        // Vectors are rows here, so the left factor acts first: the node's own transform, then its
        // parent's.
        var world = Local * parent;
        yield return (this, world);
        foreach (var child in Children)
            foreach (var item in child.Walk(world))
                yield return item;
    }

    public (Vector3 min, Vector3 max) Bounds(Matrix4x4 parent)
    {
        // The box starts inside out so the first vertex sets both corners. A tree without vertices
        // returns it that way, with min above max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (node, world) in Walk(parent))
            foreach (var part in node.Parts)
                foreach (var p in part.Mesh.Positions)
                {
                    var w = Vector3.Transform(p, world);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
        return (min, max);
    }
}
