using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Bundles;

/// <summary>
/// The manifest of an asset bundle ("manifest.json" in the zip): template objects with their names,
/// tags, hierarchy and a fixed set of components, whose files are entries of the same zip.
/// </summary>
public sealed class BundleManifest
{
    public const int FORMAT = 1;

    public int Format { get; set; } = FORMAT;
    public string Name { get; set; } = "";
    public List<BundleObject> Objects { get; set; } = new();

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        MaxDepth = 2 * AssetBundle.MAX_DEPTH + 8,
        WriteIndented = true,
    };
}

/// <summary>One object of a template: transform (or rectangle for UI objects), components, children.</summary>
public sealed class BundleObject
{
    public string Name { get; set; } = "Object";
    public string Tag { get; set; } = "Untagged";
    public bool Active { get; set; } = true;
    public float[] Position { get; set; }
    /// <summary>Euler angles in degrees (x, y, z).</summary>
    public float[] Rotation { get; set; }
    public float[] Scale { get; set; }
    /// <summary>Present on UI objects, which get a rectangle transform.</summary>
    public BundleRect Rect { get; set; }
    public List<BundleComponent> Components { get; set; } = new();
    public List<BundleObject> Children { get; set; } = new();
}

public sealed class BundleRect
{
    public float[] AnchorMin { get; set; } = [0.5f, 0.5f];
    public float[] AnchorMax { get; set; } = [0.5f, 0.5f];
    public float[] Pivot { get; set; } = [0.5f, 0.5f];
    public float[] AnchoredPosition { get; set; } = [0, 0];
    public float[] SizeDelta { get; set; } = [100, 100];
}

/// <summary>The components a bundle can carry; any other type name is refused.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(ModelComponent), "model")]
[JsonDerivedType(typeof(PictureComponent), "picture")]
[JsonDerivedType(typeof(SpinComponent), "spin")]
[JsonDerivedType(typeof(CanvasComponent), "canvas")]
[JsonDerivedType(typeof(LabelComponent), "label")]
[JsonDerivedType(typeof(VideoComponent), "video")]
[JsonDerivedType(typeof(AudioComponent), "audio")]
public abstract class BundleComponent
{
    /// <summary>The bundle file this component uses, or null.</summary>
    [JsonIgnore] public virtual string FileReference => null;
}

/// <summary>A GLB model imported under the object.</summary>
public sealed class ModelComponent : BundleComponent
{
    public string File { get; set; }
    public override string FileReference => File;
}

/// <summary>A picture on an unlit quad, <see cref="Width"/> units wide and as tall as the picture's shape gives.</summary>
public sealed class PictureComponent : BundleComponent
{
    public string File { get; set; }
    public float Width { get; set; } = 1f;
    public override string FileReference => File;
}

/// <summary>A <see cref="Spinner"/>.</summary>
public sealed class SpinComponent : BundleComponent
{
    public float[] DegreesPerSecond { get; set; } = [0, 45, 0];
}

/// <summary>A UI canvas, with a scaler when a reference resolution is given.</summary>
public sealed class CanvasComponent : BundleComponent
{
    public int SortingOrder { get; set; }
    public float[] ReferenceResolution { get; set; }
    public float MatchWidthOrHeight { get; set; }
}

/// <summary>A text label; the alignment is a <see cref="Engine.Text.TextAlignment"/> name.</summary>
public sealed class LabelComponent : BundleComponent
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 34f;
    public float[] Color { get; set; } = [1, 1, 1, 1];
    public string Alignment { get; set; } = "MiddleCenter";
    public bool Wrap { get; set; } = true;
}

/// <summary>A video player of an MP4 in the bundle.</summary>
public sealed class VideoComponent : BundleComponent
{
    public string File { get; set; }
    public bool Loop { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;
    public override string FileReference => File;
}

/// <summary>An audio source with a clip from the bundle (MP3 or raw float samples).</summary>
public sealed class AudioComponent : BundleComponent
{
    public string File { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    public override string FileReference => File;
}
