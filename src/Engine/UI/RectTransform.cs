using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors (fractions of the parent), a pivot
/// (fraction of itself), an anchored position (pivot from the anchor reference point) and a size
/// delta (size beyond the anchors' span). UI space is y up.
/// </summary>
public sealed class RectTransform : Transform
{
    [EditorField] private Vector2 anchorMin = new(0.5f, 0.5f);
    [EditorField] private Vector2 anchorMax = new(0.5f, 0.5f);
    [EditorField] private Vector2 pivot = new(0.5f, 0.5f);
    [EditorField] private Vector2 anchoredPosition;
    [EditorField] private Vector2 sizeDelta = new(100, 100);
    [EditorField] private float z;
    private Rect cachedRect;
    private Vector2 cachedPivotInParent;
    private int rectVersion = -1;

    /// <summary>Set by a root canvas: its own size, since it has no parent rectangle.</summary>
    internal Vector2? rootSize;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Changed(); } }

    /// <summary>Fills the parent: anchors (0,0)-(1,1), no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        Changed();
    }

    /// <summary>Anchors, pivot and size in one call; position is the anchored position.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        Changed();
    }

    private RectTransform ParentRect => Parent as RectTransform;

    /// <summary>This rectangle in its own space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return cachedRect;
        }
    }

    public Vector2 Size => new(Rect.Width, Rect.Height);

    private void Refresh()
    {
        if (rectVersion == Host.TransformVersion) return;
        Vector2 size;
        Vector2 pivotInParent;
        var parentRect = ParentRect;
        if (rootSize is Vector2 own)
        {
            size = own;
            pivotInParent = anchoredPosition;
        }
        else if (parentRect == null)
        {
            size = sizeDelta;
            pivotInParent = anchoredPosition;
        }
        else
        {
            var pr = parentRect.Rect;
            var aMin = new Vector2(pr.X + anchorMin.X * pr.Width, pr.Y + anchorMin.Y * pr.Height);
            var aMax = new Vector2(pr.X + anchorMax.X * pr.Width, pr.Y + anchorMax.Y * pr.Height);
            size = aMax - aMin + sizeDelta;
            var reference = aMin + (aMax - aMin) * pivot;
            pivotInParent = reference + anchoredPosition;
        }
        cachedRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        cachedPivotInParent = pivotInParent;
        rectVersion = Host.TransformVersion;
    }

    /// <summary>The pivot's position in the parent's space, with depth.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            Refresh();
            return new Vector3(cachedPivotInParent, z);
        }
        set
        {
            Refresh();
            anchoredPosition += new Vector2(value.X, value.Y) - cachedPivotInParent;
            z = value.Z;
            Changed();
        }
    }

    protected override Matrix4x4 LocalMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation)
                * Matrix4x4.CreateTranslation(cachedPivotInParent.X, cachedPivotInParent.Y, z);
        }
    }

    /// <summary>Left/bottom edge offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - OffsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
            Changed();
        }
    }

    /// <summary>Right/top edge offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - OffsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
            Changed();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var s = sizeDelta;
        if (axis == 0) s.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else s.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = s;
    }

    /// <summary>Corners in world (screen pixel) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners() => GetWorldCorners(0f);

    /// <summary>The corners of this rectangle grown by <paramref name="margin"/> of its own units on every side.</summary>
    public Vector2[] GetWorldCorners(float margin)
    {
        var r = Rect;
        if (margin != 0f) r = Rect.MinMax(r.XMin - margin, r.YMin - margin, r.XMax + margin, r.YMax + margin);
        var m = LocalToWorld;
        return
        [
            Project(new Vector2(r.XMin, r.YMin), m), Project(new Vector2(r.XMin, r.YMax), m),
            Project(new Vector2(r.XMax, r.YMax), m), Project(new Vector2(r.XMax, r.YMin), m),
        ];
    }

    /// <summary>Screen point to this rectangle's own space; false when the matrix cannot be inverted.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix4x4.Invert(LocalToWorld, out var inv))
        {
            local = default;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screen, 0), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && Rect.Contains(local);

    internal static Vector2 Project(Vector2 p, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(v.X, v.Y);
    }
}
