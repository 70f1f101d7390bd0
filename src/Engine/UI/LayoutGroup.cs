/*
 * Arranges child rectangles in rows, columns or grids and reports to a parent layout how much room
 * the arrangement wants. A rebuild first runs the horizontal calculation, which gathers the
 * participating children into rectChildren; the later passes work from that list. Each calculation
 * stores minimum, preferred and flexible totals for its axis, and the matching set pass uses them
 * with the group's real size to place the children. Widths must be settled before heights are
 * calculated, because a flexible grid derives its row count from its width. Property setters only
 * store a value and queue a rebuild, so nothing moves until the passes run again.
 */
using System.Numerics;
using Engine.Text;

namespace Engine.UI;

/// <summary>Space kept free inside a layout group's edges, in UI units.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// Base of the layout groups: collects the children that take part, reports the group's own sizes
/// to its parent, and places children from the top-left corner of its rectangle.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    [EditorField] private Padding padding;
    [EditorField] private TextAlignment childAlignment = TextAlignment.UpperLeft;
    /// <summary>
    /// X holds the horizontal totals and Y the vertical ones. They carry results from the
    /// calculation passes to the set passes and to whoever reads the size properties, and stay zero
    /// until a first calculation.
    /// </summary>
    private Vector2 totalMin, totalPreferred, totalFlexible;

    /// <summary>The children laid out this rebuild: active, and not ignoring layout.</summary>
    protected readonly List<RectTransform> rectChildren = new();

    public Padding Padding
    {
        get => padding;
        // Record struct equality compares the four edges, so assigning an equal padding queues no
        // rebuild.
        set { if (padding != value) { padding = value; SetDirty(); } }
    }

    /// <summary>Where children sit when they do not fill the group.</summary>
    public TextAlignment ChildAlignment
    {
        get => childAlignment;
        set { if (childAlignment != value) { childAlignment = value; SetDirty(); } }
    }

    /// <summary>
    /// These read back what the last calculation stored; they measure nothing themselves, so a
    /// change to a child shows here only after the next calculation.
    /// </summary>
    public float MinWidth => totalMin.X;
    public float PreferredWidth => totalPreferred.X;
    public float FlexibleWidth => totalFlexible.X;
    public float MinHeight => totalMin.Y;
    public float PreferredHeight => totalPreferred.Y;
    public float FlexibleHeight => totalFlexible.Y;
    public int LayoutPriority => 0;

    /// <summary>
    /// Overrides must call this before they measure anything, as it rebuilds rectChildren from the
    /// current hierarchy. The order of the hierarchy becomes the layout order.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        foreach (var child in RectTransform.Children)
        {
            // Children without a RectTransform have no rectangle to place, and inactive ones leave
            // no gap in the layout.
            if (child is not RectTransform rt || !rt.SceneObject.ActiveInHierarchy) continue;
            bool ignored = false;
            // One active ignorer is enough to leave the child out. An ignorer that is itself
            // disabled has no say, so disabling a LayoutElement brings its object back into the
            // layout.
            foreach (var c in rt.SceneObject.Components)
                if (c is ILayoutIgnorer { IgnoreLayout: true } && c.IsActiveAndEnabled) { ignored = true; break; }
            if (!ignored) rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected internal override void OnEnable()
    {
        Host.Ui.Layout.Track(this);
        // Also covers properties changed while the group was disabled, since SetDirty queues
        // nothing then.
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        Host.Ui.Layout.Untrack(this);
        // A parent group loses (or regains) a child that had its own layout sizes.
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Queues this group's layout; called by the setters. Any phase except a rebuild.</summary>
    protected void SetDirty()
    {
        // The active check means a disabled group only stores new settings. OnDisable therefore
        // marks the layout directly instead of relying on this method.
        if (IsActiveAndEnabled && RectTransform != null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected float GetTotalMinSize(int axis) => Axis(totalMin, axis);
    protected float GetTotalPreferredSize(int axis) => Axis(totalPreferred, axis);
    protected float GetTotalFlexibleSize(int axis) => Axis(totalFlexible, axis);

    /// <summary>
    /// The one place that writes the totals. It replaces the given axis and keeps the other, so the
    /// vertical calculation does not disturb the horizontal results.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin = With(totalMin, axis, min);
        totalPreferred = With(totalPreferred, axis, preferred);
        totalFlexible = With(totalFlexible, axis, flexible);
    }

    /// <summary>0 = left / top, 0.5 = centre, 1 = right / bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Where content of the given size starts along the axis (from the left or top edge), aligned in the space left.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // Example on the horizontal axis: width 200, padding 10 on both sides and content 100
        // leave a surplus of 80; centred, the content starts at 10 + 80 * 0.5 = 50. Content that
        // is too large gives a negative surplus, so centred content sticks out evenly beyond the
        // padded area and right-aligned content sticks out on the left.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = Axis(RectTransform.Size, axis);
        float surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at a distance from the group's left (axis 0) or top (axis 1) edge and gives it a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size, float scaleFactor = 1f)
    {
        // Anchors come first: SizeDelta is measured relative to the span between the anchors, and
        // equals the real size only when both anchors sit on one point.
        AnchorTopLeft(child);
        var sizeDelta = child.SizeDelta;
        if (Axis(sizeDelta, axis) != size) child.SizeDelta = sizeDelta = With(sizeDelta, axis, size);
        Place(child, axis, pos, size, scaleFactor);
    }

    /// <summary>Places a child along the axis, keeping its size.</summary>
    protected static void SetChildPositionAlongAxis(RectTransform child, int axis, float pos, float scaleFactor = 1f)
    {
        AnchorTopLeft(child);
        Place(child, axis, pos, Axis(child.SizeDelta, axis), scaleFactor);
    }

    private static void AnchorTopLeft(RectTransform child)
    {
        // Anchors have y up, so (0, 1) is the parent's top-left corner. Placement distances are
        // counted from there.
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft) child.AnchorMin = topLeft;
        if (child.AnchorMax != topLeft) child.AnchorMax = topLeft;
    }

    private static void Place(RectTransform child, int axis, float pos, float size, float scaleFactor)
    {
        var pivot = child.Pivot;
        // Turns an edge distance into a pivot position. With size 40, pivot 0.5 and scale 1, a
        // distance of 10 gives 10 + 20 = 30 horizontally and -10 - 20 = -30 vertically, negative
        // because y points up while pos counts down from the top. The scale applies to the pivot
        // part only, because a scaled child grows around its pivot.
        float p = axis == 0 ? pos + size * pivot.X * scaleFactor : -pos - size * (1f - pivot.Y) * scaleFactor;
        var anchored = child.AnchoredPosition;
        // Writes only a changed position, so laying out an already settled group leaves its
        // children untouched.
        if (Axis(anchored, axis) != p) child.AnchoredPosition = With(anchored, axis, p);
    }

    /// <summary>
    /// An axis of 0 means X and any other value means Y; the callers here pass 0 or 1.
    /// </summary>
    internal static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    internal static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;
    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}

/// <summary>Shared behaviour of the horizontal and vertical groups: children in a row or column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [EditorField] private float spacing;
    [EditorField] private bool childForceExpandWidth = true, childForceExpandHeight = true;
    [EditorField] private bool childControlWidth = true, childControlHeight = true;
    [EditorField] private bool childScaleWidth, childScaleHeight;
    [EditorField] private bool reverseArrangement;

    /// <summary>Space between neighbouring children along the group's direction.</summary>
    public float Spacing { get => spacing; set => Set(ref spacing, value); }

    /// <summary>Children share the space left over even when their flexible size is zero.</summary>
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set => Set(ref childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set => Set(ref childForceExpandHeight, value); }

    /// <summary>The group sets its children's sizes from their layout sizes; otherwise it only moves them.</summary>
    public bool ChildControlWidth { get => childControlWidth; set => Set(ref childControlWidth, value); }
    public bool ChildControlHeight { get => childControlHeight; set => Set(ref childControlHeight, value); }

    /// <summary>Children's scale counts in their size.</summary>
    public bool ChildScaleWidth { get => childScaleWidth; set => Set(ref childScaleWidth, value); }
    public bool ChildScaleHeight { get => childScaleHeight; set => Set(ref childScaleHeight, value); }

    /// <summary>Lays the children out last to first.</summary>
    public bool ReverseArrangement { get => reverseArrangement; set => Set(ref reverseArrangement, value); }

    /// <summary>
    /// Stores and queues a rebuild only on a real change. The default comparer treats two NaN
    /// floats as equal, so repeating even that value does not queue again.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>
    /// Works out the group's own totals for one axis from its children. rectChildren must already
    /// be filled, and nested groups must have calculated this axis, because their sizes come from
    /// their stored totals.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool useScale = axis == 0 ? childScaleWidth : childScaleHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        // Starting from the padding makes a group without children report just its padding.
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the group's direction: the width of a column (true ^
        // false) or the height of a row (false ^ true). Sizes then take the largest child; along
        // the direction they add up.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            // The flexible share is scaled too, so that the space handed out later, which is also
            // multiplied by the scale, adds up to the surplus.
            if (useScale)
            {
                float scale = Axis(child.LocalScale, axis);
                min *= scale;
                preferred *= scale;
                flexible *= scale;
            }
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a spacing after each child, one too many. With padding 20 in total,
        // spacing 5 and minimums 30 and 50, it reaches 20 + 35 + 55 = 110, and this step gives
        // 105. An empty group added no spacing, so nothing is taken off.
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // Keeps preferred at or above minimum, which the interpolation in SetChildrenAlongAxis
        // relies on for a positive divisor.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places the children along one axis. Needs the totals that CalcAlongAxis stored for the same
    /// axis, and the group's final size on it.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = Axis(RectTransform.Size, axis);
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool useScale = axis == 0 ? childScaleWidth : childScaleHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = rectChildren.Count;

        if (alongOtherAxis)
        {
            // Across the direction each child is handled alone, against the size inside the
            // padding, so siblings do not affect one another.
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int n = 0; n < count; n++)
            {
                var child = rectChildren[reverseArrangement ? count - 1 - n : n];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? Axis(child.LocalScale, axis) : 1f;
                // Fills the inner size when flexible, else its preferred size; never below its minimum.
                float required = Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                // A child whose size is not controlled keeps it and is aligned inside its slot: a
                // 40 wide child in a 100 wide slot, centred at scale 1, moves 60 * 0.5 = 30 from
                // the slot's start.
                if (controlSize) SetChildAlongAxis(child, axis, start, required, scale);
                else SetChildPositionAlongAxis(child, axis, start + (required - Axis(child.SizeDelta, axis)) * alignment, scale);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexibleMultiplier = 0;
        // Space beyond the preferred total goes to flexible children by weight: size 300,
        // preferred 200 and a flexible total of 2 give a multiplier of 50, so a child of weight 1
        // grows by 50.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nobody to take the surplus, the children are aligned as one block. The padding
            // is subtracted because the stored total includes it and GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0) flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Below the preferred total, children shrink from preferred towards minimum together.
        float minToPreferred = 0;
        // Equal totals would divide by zero, and the factor then stays 0. With minimum 100,
        // preferred 200 and size 150 it is 0.5, so each child stops halfway. Below the minimum
        // total it is clamped to 0, and the children keep their minimums and run past the group's
        // end.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minToPreferred = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int n = 0; n < count; n++)
        {
            var child = rectChildren[reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? Axis(child.LocalScale, axis) : 1f;
            // The two terms do not compete: flexibleMultiplier is above 0 only when the size
            // exceeds the preferred total, where minToPreferred is already 1 or has nothing to
            // interpolate between the totals.
            float childSize = min + (preferred - min) * minToPreferred + flexible * flexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize, scale);
            else SetChildPositionAlongAxis(child, axis, pos + (childSize - Axis(child.SizeDelta, axis)) * alignment, scale);
            // Advances by the slot, not by the child's own size, so an uncontrolled child smaller
            // than its slot still reserves all of it. Spacing is not scaled.
            pos += childSize * scale + spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child counts its current size as both minimum and preferred, so it
        // neither shrinks nor grows; only its slot can.
        if (!controlSize)
        {
            min = preferred = Axis(child.SizeDelta, axis);
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises the weight to at least 1 and leaves larger ones alone, so shares are not
        // necessarily equal: weights 3 and 0 become 3 and 1, and a surplus of 80 splits into 60
        // and 20. This also feeds the flexible total the group reports to its parent.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }

    // The minimum wins over the maximum when they cross.
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}

/// <summary>Lays its children out left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Must come first, or the sizes would be added up over the children of the previous
        // rebuild.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays its children out top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>
/// The order of the values matters: SetLayoutVertical takes value % 2 as right and value / 2 as
/// lower, so LowerLeft (2) gives 0 and 1.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }

/// <summary>Flexible fits as many columns as the width allows; the others fix the count of columns or rows.</summary>
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays its children out in cells of one size, filling rows (or columns) from a start corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    [EditorField] private GridCorner startCorner = GridCorner.UpperLeft;
    [EditorField] private GridAxis startAxis = GridAxis.Horizontal;
    [EditorField] private Vector2 cellSize = new(100, 100);
    [EditorField] private Vector2 spacing;
    [EditorField] private GridConstraint constraint = GridConstraint.Flexible;
    [EditorField] private int constraintCount = 2;

    public GridCorner StartCorner { get => startCorner; set => Set(ref startCorner, value); }

    /// <summary>Horizontal fills a row before starting the next one.</summary>
    public GridAxis StartAxis { get => startAxis; set => Set(ref startAxis, value); }
    public Vector2 CellSize { get => cellSize; set => Set(ref cellSize, value); }
    public Vector2 Spacing { get => spacing; set => Set(ref spacing, value); }
    public GridConstraint Constraint { get => constraint; set => Set(ref constraint, value); }
    /// <summary>
    /// At least 1, because the passes divide the number of children by this count.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set => Set(ref constraintCount, Math.Max(1, value)); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        if (constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = constraintCount;
        else if (constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(rectChildren.Count / (float)constraintCount - 0.001f);
        else
        {
            minColumns = 1;
            // Prefers a roughly square grid: 10 children give a root of about 3.16, hence 4
            // columns.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(rectChildren.Count));
        }
        // n columns have n - 1 gaps, so one spacing comes off: 3 cells of 100 with spacing 10 take
        // 330 - 10 = 320. The flexible size is -1, the negative value that LayoutElement also uses
        // for a size it does not set.
        SetLayoutInputForAxis(
            Padding.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            Padding.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        // 7 children in 3 columns give 2.33, rounded up to 3 rows. The small subtraction keeps a
        // quotient that lands just above a whole number from adding an empty row.
        if (constraint == GridConstraint.FixedColumnCount) minRows = (int)MathF.Ceiling(rectChildren.Count / (float)constraintCount - 0.001f);
        else if (constraint == GridConstraint.FixedRowCount) minRows = constraintCount;
        else
        {
            // Reads the width that the horizontal set pass has settled; a stale width would give
            // the wrong row count and so the wrong height.
            float width = RectTransform.Size.X;
            // Adding one spacing makes up for the last column having no gap after it: width 320
            // without padding, cells of 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps an
            // exact fit from being rounded down to 2.
            int columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(rectChildren.Count / (float)columns);
        }
        float minSpace = Padding.Vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        // Minimum and preferred are the same, since the row count is already decided and cells do
        // not shrink.
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    // Sizes in the horizontal pass; both positions in the vertical one, when the group's height is known.
    public override void SetLayoutHorizontal()
    {
        foreach (var child in rectChildren)
        {
            var topLeft = new Vector2(0, 1);
            if (child.AnchorMin != topLeft) child.AnchorMin = topLeft;
            if (child.AnchorMax != topLeft) child.AnchorMax = topLeft;
            if (child.SizeDelta != cellSize) child.SizeDelta = cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        int count = rectChildren.Count;
        var size = RectTransform.Size;
        int cellsX = 1, cellsY = 1;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = constraintCount;
            // Integer division rounded up: 7 children in 3 columns need 2 full rows and 1 partial
            // one.
            if (count > cellsX) cellsY = count / cellsX + (count % cellsX > 0 ? 1 : 0);
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            cellsY = constraintCount;
            if (count > cellsY) cellsX = count / cellsY + (count % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A cell plus spacing of zero or less would make the division meaningless, so the
            // count is treated as unlimited; actualX or actualY later brings it down to what the
            // children need.
            cellsX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }

        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            // perMainAxis is how many children go in a line before it wraps, while actualX and
            // actualY size the block to be aligned. With room for 5 columns but only 3 children,
            // actualX is 3, so centring works on 3 cells rather than 5.
            perMainAxis = cellsX;
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, count));
            actualY = constraint == GridConstraint.FixedRowCount
                ? Math.Min(cellsY, count)
                : Math.Clamp(cellsY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)perMainAxis)));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, count));
            actualX = constraint == GridConstraint.FixedColumnCount
                ? Math.Min(cellsX, count)
                : Math.Clamp(cellsX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)perMainAxis)));
        }

        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int x, y;
            // With 3 per line, child 5 lands at x 2, y 1 when rows fill first, and at x 1, y 2
            // when columns do.
            if (startAxis == GridAxis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Mirrors within the block, so filling starts from the opposite side: with 3 columns,
            // x 0 becomes 2. The block itself stays where the alignment put it.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            // The horizontal pass already set the cell size, so normally only the position changes
            // here. Both offsets count from the top-left corner, and Place turns the vertical one
            // negative.
            SetChildAlongAxis(rectChildren[i], 0, start.X + (cellSize.X + spacing.X) * x, cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }
}
