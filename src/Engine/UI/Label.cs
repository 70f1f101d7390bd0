using System.Numerics;
using Engine.Text;

namespace Engine.UI;

/// <summary>Keeps one texture of rendered text, rendered again only when text, style or size change.</summary>
public sealed class TextTexture
{
    private readonly Host host;
    private Texture2D texture;
    private (string text, TextStyle style, int w, int h) key;

    public TextTexture(Host host) => this.host = host;

    /// <summary>White text (tint it when drawing) in a box of w x h pixels; null for nothing to draw.</summary>
    public Texture2D Get(string text, TextStyle style, int w, int h)
    {
        if (string.IsNullOrEmpty(text) || w <= 0 || h <= 0 || style.FontSize <= 0) return null;
        var wanted = (text, style, w, h);
        if (texture != null && !texture.IsDestroyed && key == wanted) return texture;
        var bitmap = TextRenderer.Render(text, style, w, h, 255, 255, 255, 255);
        if (texture == null || texture.IsDestroyed) texture = new Texture2D(bitmap.Width, bitmap.Height, bitmap.Rgba, host) { Name = "text" };
        else texture.Resize(bitmap.Width, bitmap.Height, bitmap.Rgba);
        key = wanted;
        return texture;
    }

    public void Release()
    {
        if (texture != null) EngineObject.DestroyImmediate(texture);
        texture = null;
    }
}

/// <summary>A text label: shaped text (Thai included) wrapped and aligned in its rectangle.</summary>
public sealed class Label : Graphic
{
    [EditorField] private string text = "";
    public float FontSize = 34f;
    public FontWeight Weight = FontWeight.Regular;
    public FontFamily Family = FontFamily.Sans;
    public TextAlignment Alignment = TextAlignment.UpperLeft;
    public bool Wrap = true;
    public float LineSpacing = 1f;
    private TextTexture cache;
    private (string text, TextStyle style, float width) preferredKey;
    private Vector2 preferredSize;
    private bool hasPreferred;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            // A layout sized by this text has to be done again.
            if (SceneObject is { ActiveInHierarchy: true } && RectTransform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    /// <summary>Distance between baselines in ems (1.45 is 1.45 times the font size); the same setting as <see cref="LineSpacing"/>, in other units.</summary>
    public float LineHeight
    {
        get => LineSpacing * TextRenderer.NaturalLineHeight(Family, Weight);
        set => LineSpacing = value / TextRenderer.NaturalLineHeight(Family, Weight);
    }

    public TextStyle Style => new(FontSize, Weight, Family, Alignment, Wrap, LineSpacing);

    /// <summary>Width without wrapping and the height that text needs at the current width, in UI units.</summary>
    public override Vector2 PreferredSize
    {
        get
        {
            if (string.IsNullOrEmpty(text)) return Vector2.Zero;
            var width = RectTransform?.Rect.Width ?? 0;
            // Layouts ask for both axes several times per rebuild; measure once per text, style and width.
            var key = (text, Style, width);
            if (hasPreferred && preferredKey == key) return preferredSize;
            var unwrapped = TextRenderer.Measure(text, Style with { Wrap = false }, 0);
            var wrapped = Wrap && width > 0 ? TextRenderer.Measure(text, Style, width) : unwrapped;
            preferredKey = key;
            preferredSize = new Vector2(unwrapped.Width, wrapped.Height);
            hasPreferred = true;
            return preferredSize;
        }
    }

    protected override void OnDraw(UiDrawContext ctx, in Matrix4x4 world, Rect rect, Color color)
    {
        float scale = ctx.PixelScale;
        int w = (int)MathF.Ceiling(rect.Width * scale), h = (int)MathF.Ceiling(rect.Height * scale);
        cache ??= new TextTexture(Host);
        var tex = cache.Get(text, Style with { FontSize = FontSize * scale }, w, h);
        if (tex == null) return;
        ctx.DrawRect(tex, world, rect, new Rect(0, 0, 1, 1), color);
    }

    protected internal override void OnDestroy() => cache?.Release();
}
