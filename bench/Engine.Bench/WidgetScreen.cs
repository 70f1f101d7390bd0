using System.Numerics;
using Engine.Text;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// A screen of widgets built only with the engine's public UI API: a screen-overlay canvas scaled
/// from 1080x1920, outer and inner panels with opacity groups below 1, images with a few textures
/// and labels with short texts.
/// </summary>
public sealed class WidgetScreen
{
    public static readonly string[] Texts =
        ["Gallery 3", "ห้อง 12", "Open 9–17", "พิพิธภัณฑ์", "Exit", "Café", "Level 2", "ทางออก"];

    public readonly List<Graphic> Widgets = new();
    public readonly List<Texture2D> Textures = new();
    public Canvas Canvas { get; private set; }

    /// <param name="outer">Outer panels (alpha 0.95), stacked top to bottom.</param>
    /// <param name="inner">Inner panels per outer panel (alpha 0.9).</param>
    /// <param name="imagesPerPanel">Images in each inner panel.</param>
    /// <param name="labelsPerPanel">Labels in each inner panel.</param>
    public static WidgetScreen Build(int outer, int inner, int imagesPerPanel, int labelsPerPanel)
    {
        var screen = new WidgetScreen();
        screen.Textures.Add(Pattern(64, 64, 0));
        screen.Textures.Add(Pattern(128, 128, 1));
        screen.Textures.Add(Pattern(256, 128, 2));
        screen.Textures.Add(Pattern(32, 32, 3));
        var sprites = screen.Textures.ConvertAll(t => new Sprite(t));

        var canvasObject = new SceneObject("Canvas", null, isUi: true);
        screen.Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);

        float stripHeight = 1920f / (outer * inner);
        int index = 0;
        for (int o = 0; o < outer; o++)
        {
            var outerPanel = SceneObject.CreateUi($"Outer {o}", canvasObject.Transform).RectTransform;
            outerPanel.Set(new Vector2(0, 1f - (o + 1f) / outer), new Vector2(1, 1f - (float)o / outer), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            outerPanel.SceneObject.AddComponent<OpacityGroup>().Alpha = 0.95f;
            for (int i = 0; i < inner; i++)
            {
                var panel = SceneObject.CreateUi($"Inner {i}", outerPanel).RectTransform;
                panel.Set(new Vector2(0, 1f - (i + 1f) / inner), new Vector2(1, 1f - (float)i / inner), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
                panel.SceneObject.AddComponent<OpacityGroup>().Alpha = 0.9f;

                // Images in a grid of 10 columns over the strip.
                int rows = (imagesPerPanel + 9) / 10;
                float cellW = 1080f / 10, cellH = stripHeight / Math.Max(1, rows);
                for (int k = 0; k < imagesPerPanel; k++, index++)
                {
                    var rt = SceneObject.CreateUi($"Image {k}", panel).RectTransform;
                    rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero,
                        new Vector2((k % 10) * cellW + 4, (k / 10) * cellH + 2), new Vector2(cellW - 8, cellH - 4));
                    var image = rt.SceneObject.AddComponent<Image>();
                    image.Sprite = sprites[index % sprites.Count];
                    image.Color = new Color(1f, 1f - (index % 5) * 0.1f, 1f, 1f);
                    screen.Widgets.Add(image);
                }

                // Labels in two rows of ten over the images.
                for (int k = 0; k < labelsPerPanel; k++, index++)
                {
                    var rt = SceneObject.CreateUi($"Label {k}", panel).RectTransform;
                    rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero,
                        new Vector2((k % 10) * 108f, (k / 10 % 2) * stripHeight / 2 + 8), new Vector2(108f, 44f));
                    var label = rt.SceneObject.AddComponent<Label>();
                    label.Text = Texts[index % Texts.Length];
                    label.FontSize = 26;
                    label.Alignment = TextAlignment.MiddleCenter;
                    label.Wrap = false;
                    label.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
                    screen.Widgets.Add(label);
                }
            }
        }
        return screen;
    }

    /// <summary>Product of the opacity-group alphas above a widget (all groups here multiply).</summary>
    public static float GroupAlpha(Graphic g)
    {
        float alpha = 1f;
        for (var t = g.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<OpacityGroup>() is { } group) alpha *= group.Alpha;
        return alpha;
    }

    private static Texture2D Pattern(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            px[i] = (byte)(x * 255 / w);
            px[i + 1] = (byte)(y * 255 / h);
            px[i + 2] = (byte)(((x / 8 + y / 8 + seed) & 1) * 200);
            px[i + 3] = (byte)(seed == 3 ? 160 : 255);
        }
        return new Texture2D(w, h, px) { Name = $"pattern {seed}" };
    }
}
