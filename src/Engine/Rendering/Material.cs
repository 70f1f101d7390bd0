namespace Engine.Rendering;

/// <summary>How a material's alpha is used: ignored, cut out below a threshold, or blended.</summary>
public enum AlphaMode { Opaque, Mask, Blend }

/// <summary>
/// Surface settings for the built-in lit shader: base colour × base-colour texture × vertex colour,
/// lit by one directional light and ambient (or unlit). Named properties follow the usual names:
/// "_Color" is <see cref="Color"/> and "_MainTex" is <see cref="MainTexture"/>; other names are kept
/// for custom use.
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> colors = new();
    private readonly Dictionary<string, Texture2D> textures = new();
    private readonly Dictionary<string, float> floats = new();

    public Material(string name = "Material", Host host = null) : base(Host.RequireCurrent(host)) => Name = name ?? "";

    /// <summary>A copy sharing the source's textures.</summary>
    public Material(Material source) : base(source.Host)
    {
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        AlphaMode = source.AlphaMode;
        AlphaCutoff = source.AlphaCutoff;
        DoubleSided = source.DoubleSided;
        Unlit = source.Unlit;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
        foreach (var (k, v) in source.floats) floats[k] = v;
    }

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Base-colour texture; null draws the colour alone.</summary>
    public Texture2D MainTexture { get; set; }

    public AlphaMode AlphaMode { get; set; } = AlphaMode.Opaque;

    /// <summary>With <see cref="AlphaMode.Mask"/>, pixels with alpha below this are not drawn.</summary>
    public float AlphaCutoff { get; set; } = 0.5f;

    /// <summary>Draws back faces too (lit from their own side); otherwise they are culled.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Ignores the light: shows the base colour as it is.</summary>
    public bool Unlit { get; set; }

    public void SetColor(string name, Color color)
    {
        if (name == ColorProperty) Color = color;
        else colors[name] = color;
    }

    /// <summary>The named colour; white when it was never set.</summary>
    public Color GetColor(string name) => name == ColorProperty ? Color : colors.GetValueOrDefault(name, Color.White);

    public void SetTexture(string name, Texture2D texture)
    {
        if (name == MainTextureProperty) MainTexture = texture;
        else textures[name] = texture;
    }

    /// <summary>The named texture, or null.</summary>
    public Texture2D GetTexture(string name) => name == MainTextureProperty ? MainTexture : textures.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public bool HasProperty(string name) =>
        name is ColorProperty or MainTextureProperty || colors.ContainsKey(name) || textures.ContainsKey(name) || floats.ContainsKey(name);

    public override string ToString() => Name;
}
