using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Something drawn in a canvas inside its rectangle; it can catch pointer input.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Whether the pointer can hit this graphic (even when fully transparent).</summary>
    public bool RaycastTarget = true;

    /// <summary>Set by a selectable's colour transition; multiplied into the drawn colour.</summary>
    internal Color transitionTint = Color.White;

    /// <summary>Set by a toggle to show or hide its check graphic without disabling it; multiplied into the drawn alpha.</summary>
    internal float shownAlpha = 1f;

    internal void Draw(UiDrawContext ctx, in Matrix4x4 world, Rect rect, float alpha)
    {
        var c = Color * transitionTint;
        c = c with { A = c.A * alpha * shownAlpha };
        if (c.A <= 0f) return;
        OnDraw(ctx, world, rect, c);
    }

    /// <summary>Draws into the rectangle (own space, pivot at the origin) with the final colour.</summary>
    protected abstract void OnDraw(UiDrawContext ctx, in Matrix4x4 world, Rect rect, Color color);

    /// <summary>Size the graphic would like to have in UI units, for fitters and layouts.</summary>
    public virtual Vector2 PreferredSize => Vector2.Zero;
}

/// <summary>Hands quads from the UI walk to the render backend.</summary>
public sealed class UiDrawContext
{
    private readonly Host host;

    internal UiDrawContext(Host host) => this.host = host;

    /// <summary>Screen pixels per UI unit of the element being drawn.</summary>
    public float PixelScale { get; internal set; } = 1f;

    public void DrawRect(Texture2D texture, in Matrix4x4 world, Rect rect, Rect uv, Color color)
    {
        var q = new Quad
        {
            BottomLeft = RectTransform.Project(new Vector2(rect.XMin, rect.YMin), world),
            TopLeft = RectTransform.Project(new Vector2(rect.XMin, rect.YMax), world),
            TopRight = RectTransform.Project(new Vector2(rect.XMax, rect.YMax), world),
            BottomRight = RectTransform.Project(new Vector2(rect.XMax, rect.YMin), world),
            Uv = uv,
        };
        host.Renderer.DrawQuad(texture ?? host.Textures.White, q, color);
    }
}

public enum ImageType { Simple, Sliced }

/// <summary>Draws a sprite (or plain colour without one), simply stretched or nine-sliced.</summary>
public sealed class Image : Graphic
{
    public Sprite Sprite;
    public ImageType Type = ImageType.Simple;
    public bool PreserveAspect;

    public override Vector2 PreferredSize => Sprite?.Size ?? Vector2.Zero;

    protected override void OnDraw(UiDrawContext ctx, in Matrix4x4 world, Rect rect, Color color)
    {
        if (Sprite == null)
        {
            ctx.DrawRect(null, world, rect, new Rect(0, 0, 1, 1), color);
            return;
        }
        var tex = Sprite.Texture;
        if (tex == null || tex.IsDestroyed) return;
        var r = Sprite.Region;
        var uv = new Rect(r.X / tex.Width, r.Y / tex.Height, r.Width / tex.Width, r.Height / tex.Height);
        if (Type == ImageType.Sliced && Sprite.Border != Vector4.Zero)
        {
            DrawSliced(ctx, world, rect, uv, color, tex);
            return;
        }
        if (PreserveAspect && r.Width > 0 && r.Height > 0) rect = FitAspect(rect, r.Width / r.Height);
        ctx.DrawRect(tex, world, rect, uv, color);
    }

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    private void DrawSliced(UiDrawContext ctx, in Matrix4x4 world, Rect rect, Rect uv, Color color, Texture2D tex)
    {
        var b = Sprite.Border;
        float ppu = Sprite.PixelsPerUnit;
        // Border sizes in UI units, shrunk together when the rectangle is smaller than both borders.
        float l = b.X / ppu, bo = b.Y / ppu, r = b.Z / ppu, t = b.W / ppu;
        float sx = l + r > rect.Width ? rect.Width / (l + r) : 1f;
        float sy = bo + t > rect.Height ? rect.Height / (bo + t) : 1f;
        l *= sx; r *= sx; bo *= sy; t *= sy;
        Span<float> xs = [rect.XMin, rect.XMin + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + bo, rect.YMax - t, rect.YMax];
        Span<float> us = [uv.XMin, uv.XMin + b.X / tex.Width, uv.XMax - b.Z / tex.Width, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + b.Y / tex.Height, uv.YMax - b.W / tex.Height, uv.YMax];
        for (int yi = 0; yi < 3; yi++)
        for (int xi = 0; xi < 3; xi++)
        {
            if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0) continue;
            ctx.DrawRect(tex, world, Rect.MinMax(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1]),
                Rect.MinMax(us[xi], vs[yi], us[xi + 1], vs[yi + 1]), color);
        }
    }
}

/// <summary>Draws a texture (plain white without one) with a UV rectangle (v up).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D Texture;
    public Rect UvRect = new(0, 0, 1, 1);

    public override Vector2 PreferredSize => Texture == null ? Vector2.Zero : new Vector2(Texture.Width, Texture.Height);

    protected override void OnDraw(UiDrawContext ctx, in Matrix4x4 world, Rect rect, Color color)
    {
        if (Texture != null && Texture.IsDestroyed) return;
        ctx.DrawRect(Texture, world, rect, UvRect, color);
    }
}
