using System.Numerics;

namespace Engine.UI;

/// <summary>A region of a texture, with borders (pixels: left, bottom, right, top) for nine-slice drawing.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? region = null, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite showing the whole texture, named after it.</summary>
    public static Sprite FromTexture(Texture2D texture, Vector4 border = default, float pixelsPerUnit = 1f) =>
        new(texture ?? throw new ArgumentNullException(nameof(texture)), null, border, pixelsPerUnit) { Name = texture.Name };

    public Texture2D Texture { get; }

    /// <summary>Pixels of the texture, origin bottom-left.</summary>
    public Rect Region { get; }
    public Vector4 Border { get; }

    /// <summary>Texture pixels per UI unit for the borders of a sliced image.</summary>
    public float PixelsPerUnit { get; }
    public string Name { get; set; } = "";
    public Vector2 Size => new(Region.Width, Region.Height);
}
