using System.Numerics;

namespace Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    // Clones share the mesh: it is an asset, not part of the object.
    [EditorField] private Mesh mesh;

    public Mesh Mesh
    {
        get => mesh;
        set => mesh = value;
    }
}

/// <summary>Something every enabled camera draws in the 3D pass, with world-space bounds.</summary>
public abstract class Renderer : Component
{
    [EditorField] private Material[] materials = [];

    /// <summary>One material per sub-mesh; sub-meshes past the end use the last one.</summary>
    public Material[] Materials
    {
        get => materials;
        set => materials = value ?? [];
    }

    /// <summary>The first material (setting it replaces them all with this one).</summary>
    public Material Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => materials = value == null ? [] : [value];
    }

    /// <summary>Box around what is drawn, in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>World-space axis-aligned box around what is drawn.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);

    protected internal override void OnEnable() => Host.Cameras.Renderers.Add(this);
    protected internal override void OnDisable() => Host.Cameras.Renderers.Remove(this);

    /// <summary>
    /// The world box around every active, enabled renderer in the object and its children (every renderer
    /// with <paramref name="includeHidden"/>); false when there are none.
    /// </summary>
    public static bool TryGetBounds(SceneObject root, out Bounds bounds, bool includeHidden = false)
    {
        bounds = default;
        bool any = false;
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeHidden))
        {
            if (!includeHidden && !r.IsActiveAndEnabled) continue;
            var b = r.Bounds;
            bounds = any ? bounds.Encapsulate(b) : b;
            any = true;
        }
        return any;
    }

    internal abstract void Draw(IRenderBackend backend, in Matrix4x4 world, Material fallback, bool transparentPass);

    internal abstract bool HasTransparent { get; }
}

/// <summary>Draws the <see cref="MeshFilter"/>'s mesh on the same object with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh Mesh => SceneObject.GetComponent<MeshFilter>()?.Mesh;

    public override Bounds LocalBounds => Mesh is { } m && !m.IsDestroyed ? m.Bounds : new Bounds(Vector3.Zero, Vector3.Zero);

    internal override bool HasTransparent
    {
        get
        {
            foreach (var m in Materials)
                if (m != null && m.AlphaMode == AlphaMode.Blend) return true;
            return false;
        }
    }

    internal override void Draw(IRenderBackend backend, in Matrix4x4 world, Material fallback, bool transparentPass)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0) return;
        var mats = Materials;
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            if (mesh.GetTriangles(i).Length == 0) continue;
            var m = mats.Length == 0 ? fallback : mats[Math.Min(i, mats.Length - 1)] ?? fallback;
            if (m.IsDestroyed) m = fallback;
            if ((m.AlphaMode == AlphaMode.Blend) != transparentPass) continue;
            backend.DrawMesh(mesh, i, m, world);
        }
    }
}

/// <summary>
/// The directional light of the 3D pass: light travels along the object's forward (+z). The first
/// enabled light is used; without one, cameras light the scene from their own upper left.
/// </summary>
public sealed class Light : Component
{
    // With the defaults a white face turned straight to the light just reaches white.
    public Color Color = Color.White;
    public float Intensity = 0.75f;

    /// <summary>Light that reaches every surface, whatever way it faces.</summary>
    public Color Ambient = new(0.25f, 0.25f, 0.27f);

    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected internal override void OnEnable() => Host.Cameras.Lights.Add(this);
    protected internal override void OnDisable() => Host.Cameras.Lights.Remove(this);
}
