namespace Engine.UI;

/// <summary>
/// Overrides the layout sizes of its object (a negative value leaves that size to the object's
/// other elements), or takes the object out of its parent's layout.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    [EditorField] private bool ignoreLayout;
    [EditorField] private float minWidth = -1, minHeight = -1;
    [EditorField] private float preferredWidth = -1, preferredHeight = -1;
    [EditorField] private float flexibleWidth = -1, flexibleHeight = -1;
    [EditorField] private int layoutPriority = 1;

    public bool IgnoreLayout { get => ignoreLayout; set => Set(ref ignoreLayout, value); }
    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }

    /// <summary>Higher wins over the object's other elements; images and labels are 0, groups 0.</summary>
    public int LayoutPriority { get => layoutPriority; set => Set(ref layoutPriority, value); }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        if (RectTransform != null && SceneObject.ActiveInHierarchy) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the minimum or preferred size of its layout elements (a group, a label).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    [EditorField] private FitMode horizontalFit = FitMode.Unconstrained;
    [EditorField] private FitMode verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit { get => horizontalFit; set { if (horizontalFit != value) { horizontalFit = value; SetDirty(); } } }
    public FitMode VerticalFit { get => verticalFit; set { if (verticalFit != value) { verticalFit = value; SetDirty(); } } }

    public void SetLayoutHorizontal() => Fit(0);
    public void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        if (LayoutGroup.Axis(rt.Size, axis) != size) rt.SetSizeWithCurrentAnchors(axis, size);
    }

    protected internal override void OnEnable()
    {
        Host.Ui.Layout.Track(this);
        SetDirty();
    }

    protected internal override void OnDisable() => Host.Ui.Layout.Untrack(this);

    private void SetDirty()
    {
        if (IsActiveAndEnabled && RectTransform != null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }
}

public enum AspectMode
{
    /// <summary>Leaves the rectangle alone.</summary>
    None,
    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,
    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,
    /// <summary>As large as fits inside the parent, centred.</summary>
    FitInParent,
    /// <summary>As small as covers the whole parent, centred (parts may stick out).</summary>
    EnvelopeParent,
}

/// <summary>Keeps its rectangle at an aspect ratio (width / height), following its own width or height, or its parent.</summary>
public sealed class AspectRatioFitter : Component, ILayoutSelfController
{
    [EditorField] private AspectMode aspectMode = AspectMode.None;
    [EditorField] private float aspectRatio = 1f;

    public AspectMode AspectMode { get => aspectMode; set { if (aspectMode != value) { aspectMode = value; SetDirty(); } } }

    /// <summary>Width divided by height; kept between 0.001 and 1000.</summary>
    public float AspectRatio
    {
        get => aspectRatio;
        set
        {
            value = Math.Clamp(value, 0.001f, 1000f);
            if (aspectRatio == value) return;
            aspectRatio = value;
            SetDirty();
        }
    }

    // The parent-filling modes need only the parent's size; the follow modes run on the axis that is
    // set, after the axis they follow is final (all widths come before any height).
    public void SetLayoutHorizontal()
    {
        var rt = RectTransform;
        switch (aspectMode)
        {
            case AspectMode.HeightControlsWidth:
                SetSize(rt, 0, rt.Size.Y * aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                FillParent(rt);
                break;
        }
    }

    public void SetLayoutVertical()
    {
        var rt = RectTransform;
        if (aspectMode == AspectMode.WidthControlsHeight) SetSize(rt, 1, rt.Size.X / aspectRatio);
    }

    private void FillParent(RectTransform rt)
    {
        if (rt.Parent is not RectTransform parent) return;
        var parentSize = parent.Size;
        // Wider parent than the ratio: fitting is bound by the height, enveloping by the width.
        bool parentWider = parentSize.Y * aspectRatio < parentSize.X;
        var sizeDelta = System.Numerics.Vector2.Zero;
        if (parentWider ^ (aspectMode == AspectMode.FitInParent)) sizeDelta.Y = parentSize.X / aspectRatio - parentSize.Y;
        else sizeDelta.X = parentSize.Y * aspectRatio - parentSize.X;
        rt.Set(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, rt.Pivot, System.Numerics.Vector2.Zero, sizeDelta);
    }

    private static void SetSize(RectTransform rt, int axis, float size)
    {
        if (LayoutGroup.Axis(rt.Size, axis) != size) rt.SetSizeWithCurrentAnchors(axis, size);
    }

    protected internal override void OnEnable()
    {
        Host.Ui.Layout.Track(this);
        SetDirty();
    }

    protected internal override void OnDisable() => Host.Ui.Layout.Untrack(this);

    private void SetDirty()
    {
        if (IsActiveAndEnabled && RectTransform != null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }
}
