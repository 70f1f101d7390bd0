using System.Numerics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>A component (or anything) that draws immediate-mode GUI after the canvases.</summary>
public interface IGuiDrawer
{
    void OnGui(GuiSystem gui);
}

/// <summary>
/// Immediate-mode GUI drawn over everything each frame. Rectangles are screen pixels with the
/// origin at the top-left, y down, as GUI code expects.
/// </summary>
public sealed class GuiSystem
{
    private readonly Host host;
    private readonly List<IGuiDrawer> drawers = new();
    private readonly Dictionary<int, TextTexture> textCache = new();
    private int focusedControl = -1;
    private int controlCounter;

    internal GuiSystem(Host host) => this.host = host;

    public void Add(IGuiDrawer drawer)
    {
        if (!drawers.Contains(drawer)) drawers.Add(drawer);
    }

    public void Remove(IGuiDrawer drawer) => drawers.Remove(drawer);

    /// <summary>Set while something drawn over every canvas (a full-screen movie) hides the GUI pass too.</summary>
    internal object CoveredBy;

    internal void Render()
    {
        if (drawers.Count == 0 || CoveredBy != null) return;
        controlCounter = 0;
        foreach (var d in drawers.ToArray())
        {
            try { d.OnGui(this); }
            catch (Exception ex) { host.ReportException(ex, d as Component); }
        }
    }

    private Quad ToQuad(Rect r) => new()
    {
        BottomLeft = new Vector2(r.X, host.Screen.Height - r.Y - r.Height),
        TopLeft = new Vector2(r.X, host.Screen.Height - r.Y),
        TopRight = new Vector2(r.X + r.Width, host.Screen.Height - r.Y),
        BottomRight = new Vector2(r.X + r.Width, host.Screen.Height - r.Y - r.Height),
        Uv = new Rect(0, 0, 1, 1),
    };

    /// <summary>Draws a texture stretched over a rectangle, tinted (the tint's alpha is the opacity).</summary>
    public void DrawTexture(Rect rect, Texture2D texture, Color tint)
    {
        if (texture == null || texture.IsDestroyed || tint.A <= 0) return;
        host.Renderer.DrawQuad(texture, ToQuad(rect), tint);
    }

    public void DrawRect(Rect rect, Color color) => host.Renderer.DrawQuad(host.Textures.White, ToQuad(rect), color);

    /// <summary>A straight line between two GUI points (pixels, y down), the given thickness in pixels.</summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var d = to - from;
        if (d.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (thickness / 2);
        Vector2 Up(Vector2 g) => new(g.X, host.Screen.Height - g.Y);
        host.Renderer.DrawQuad(host.Textures.White, new Quad
        {
            BottomLeft = Up(from - n), TopLeft = Up(from + n), TopRight = Up(to + n), BottomRight = Up(to - n),
            Uv = new Rect(0, 0, 1, 1),
        }, color);
    }

    /// <summary>
    /// An editable text area: a click inside focuses it, typed characters, Backspace and Enter edit
    /// it while focused; returns the (possibly changed) text.
    /// </summary>
    public string TextArea(Rect rect, string text, float fontSize = 14f)
    {
        int id = controlCounter++;
        var input = host.Input;
        foreach (var p in input.Pointers)
        {
            if (!p.WentDownThisFrame) continue;
            var guiPoint = new Vector2(p.Position.X, host.Screen.Height - p.Position.Y);
            bool inside = rect.Contains(guiPoint);
            if (inside) focusedControl = id;
            else if (focusedControl == id) focusedControl = -1;
        }
        text ??= "";
        if (focusedControl == id)
        {
            foreach (var ch in input.TypedText) if (!char.IsControl(ch)) text += ch;
            if (input.GetKeyDown(Input.KeyCode.Backspace) && text.Length > 0) text = text[..^1];
            if (input.GetKeyDown(Input.KeyCode.Enter)) text += "\n";
        }
        DrawRect(rect, new Color(0, 0, 0, 0.6f));
        DrawText(id, new Rect(rect.X + 4, rect.Y + 4, rect.Width - 8, rect.Height - 8), text, fontSize);
        return text;
    }

    public bool IsFocused(int controlIndex) => focusedControl == controlIndex;

    private void DrawText(int id, Rect rect, string text, float fontSize)
    {
        if (!textCache.TryGetValue(id, out var cache))
            textCache[id] = cache = new TextTexture(host);
        var style = new TextStyle(fontSize, FontWeight.Regular, FontFamily.Sans, TextAlignment.UpperLeft, true, 1f);
        var tex = cache.Get(text, style, (int)rect.Width, (int)rect.Height);
        if (tex != null) host.Renderer.DrawQuad(tex, ToQuad(rect), Color.White);
    }
}
