using System.Numerics;

namespace Engine.UI;

public enum CanvasRenderMode { ScreenOverlay }

/// <summary>The root of a UI tree drawn over the screen, ordered among canvases by sort order.</summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenOverlay;
    public int SortingOrder;

    /// <summary>
    /// The camera a canvas placed in a camera's or the world's space is seen through (events and
    /// facing). Screen-overlay canvases, the only kind this engine draws, do not use it.
    /// </summary>
    public Rendering.Camera WorldCamera;
    internal int registration;

    /// <summary>Screen pixels per reference unit (set by a <see cref="CanvasScaler"/>, else 1).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    protected internal override void OnEnable() => Host.Ui.AddCanvas(this);
    protected internal override void OnDisable() => Host.Ui.RemoveCanvas(this);

    /// <summary>Fits the root rectangle to the screen; run before input and drawing each frame.</summary>
    internal void FitToScreen()
    {
        var rt = RectTransform;
        if (rt == null) return;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        float scale = scaler != null && scaler.Enabled ? scaler.ScaleFactorFor(Host.Screen.Width, Host.Screen.Height) : 1f;
        var size = new Vector2(Host.Screen.Width / scale, Host.Screen.Height / scale);
        var center = new Vector2(Host.Screen.Width / 2f, Host.Screen.Height / 2f);
        if (ScaleFactor == scale && rt.rootSize == size && rt.AnchoredPosition == center && rt.Pivot == new Vector2(0.5f, 0.5f)) return;
        ScaleFactor = scale;
        rt.rootSize = size;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = center;
        rt.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>A canvas that became nested gives up the screen size and scale it took as a root.</summary>
    internal void ReleaseScreenFit()
    {
        var rt = RectTransform;
        if (rt?.rootSize == null) return;
        rt.rootSize = null;
        rt.LocalScale = Vector3.One;
        ScaleFactor = 1f;
    }
}

/// <summary>Scales a canvas so a reference resolution fills the screen, matching width, height or between.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>0 matches width, 1 matches height, between blends logarithmically.</summary>
    public float MatchWidthOrHeight;

    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        float w = MathF.Log2(screenWidth / ReferenceResolution.X);
        float h = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2, w + (h - w) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }
}

/// <summary>Gives a sub-tree one alpha, an interactable flag and a pointer-catching flag; nested groups multiply.</summary>
public sealed class OpacityGroup : Component
{
    [EditorField] private float alpha = 1f;
    public bool Interactable = true;

    /// <summary>Whether graphics in the sub-tree catch pointer input.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>Stops the walk up: groups above do not affect this sub-tree.</summary>
    public bool IgnoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>Clips the drawing and hit-testing of the sub-tree to this rectangle (axis-aligned).</summary>
public sealed class RectMask : Component { }

/// <summary>
/// Says the sub-tree lies within this rectangle grown by <see cref="Margin"/> (its own units; shadows,
/// say): under a rect mask, a sub-tree lying wholly outside the mask is skipped, neither drawn nor
/// hit-tested, so a long list costs what its visible rows cost.
/// </summary>
public sealed class ClipCulling : Component
{
    public float Margin;
}
