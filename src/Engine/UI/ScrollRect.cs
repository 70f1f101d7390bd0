using System.Numerics;

namespace Engine.UI;

/// <summary>What happens at the content's edges: free movement, a spring back, or a hard stop.</summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: dragging (or the wheel) moves <see cref="Content"/> inside <see cref="Viewport"/>
/// (this rectangle when none is set). After a drag the content keeps moving (inertia) and, when
/// elastic, springs back inside the edges; both run in the late-update phase on unscaled time.
/// Positions and velocities are in the content's anchored-position units. The drag and scroll
/// handlers are virtual, so a subclass can pass some drags to an enclosing scroll view.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform Content;
    public RectTransform Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes, roughly, to pull the content back inside.</summary>
    public float Elasticity = 0.1f;

    public bool Inertia = true;

    /// <summary>Fraction of the velocity left after one second of inertia.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Content units moved per wheel notch.</summary>
    public float ScrollSensitivity = 1f;

    /// <summary>Raised in the late-update phase with <see cref="NormalizedPosition"/> when the content or either rectangle moved.</summary>
    public readonly UIEvent<Vector2> OnValueChanged = new();

    private Vector2 velocity;
    private bool dragging, scrolling;
    private Vector2 pointerStartLocalCursor, contentStartPosition;
    private Rect viewBounds, contentBounds;
    private Rect prevViewBounds, prevContentBounds;
    private Vector2 prevPosition;
    private bool hasPrevious;

    /// <summary>Content units per second; set it to fling, or see <see cref="StopMovement"/>.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    /// <summary>The rectangle the content is seen through.</summary>
    public RectTransform ViewRect => Viewport ?? RectTransform;

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>0 = left, 1 = right edge of the content at the view's edge (0 when it cannot scroll).</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (contentBounds.Width <= viewBounds.Width + 1e-4f) return viewBounds.XMin > contentBounds.XMin ? 1 : 0;
            return (viewBounds.XMin - contentBounds.XMin) / (contentBounds.Width - viewBounds.Width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 = bottom, 1 = top of the content at the view's edge.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (contentBounds.Height <= viewBounds.Height + 1e-4f) return viewBounds.YMin > contentBounds.YMin ? 1 : 0;
            return (viewBounds.YMin - contentBounds.YMin) / (contentBounds.Height - viewBounds.Height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null) return;
        EnsureLayout();
        UpdateBounds();
        float hidden = LayoutGroup.Axis(contentBounds.Size, axis) - LayoutGroup.Axis(viewBounds.Size, axis);
        float contentMin = (axis == 0 ? viewBounds.XMin : viewBounds.YMin) - value * hidden;
        var anchored = Content.AnchoredPosition;
        float target = LayoutGroup.Axis(anchored, axis) + contentMin - (axis == 0 ? contentBounds.XMin : contentBounds.YMin);
        if (MathF.Abs(LayoutGroup.Axis(anchored, axis) - target) <= 0.01f) return;
        Content.AnchoredPosition = LayoutGroup.With(anchored, axis, target);
        velocity = LayoutGroup.With(velocity, axis, 0);
        UpdateBounds();
    }

    // ---- pointer handlers (input phase) ----

    /// <summary>Touching the content stops its movement.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        ViewRect.ScreenToLocal(e.Position, out pointerStartLocalCursor);
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || !IsActiveAndEnabled || Content == null) return;
        if (!ViewRect.ScreenToLocal(e.Position, out var cursor)) return;
        UpdateBounds();
        var position = contentStartPosition + (cursor - pointerStartLocalCursor);
        // Pulled past an edge: elastic content follows ever less far; clamped content not at all.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e) => dragging = false;

    /// <summary>Wheel up moves the view towards the top (or the start of a horizontal-only view).</summary>
    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        EnsureLayout();
        UpdateBounds();
        var delta = new Vector2(0, -e.ScrollDelta);
        if (Horizontal && !Vertical) delta = new Vector2(delta.Y, 0);
        if (Vertical && !Horizontal) delta = new Vector2(0, delta.Y);
        scrolling = true;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Sends an event to the nearest object above this one that handles it, e.g. to pass a drag to an enclosing scroll view.</summary>
    protected void SendToParent<T>(Action<T> send) where T : class
    {
        var target = UiSystem.FindHandler<T>(Transform.Parent?.SceneObject);
        if (target == null) return;
        foreach (var c in target.Components.ToArray())
            if (c is T handler && c.IsActiveAndEnabled) send(handler);
    }

    /// <summary>Moves the content, on the enabled axes only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        Content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---- movement ----

    protected internal override void OnDisable()
    {
        dragging = false;
        scrolling = false;
        velocity = Vector2.Zero;
    }

    /// <summary>Late-update phase: inertia, the elastic spring, and the value-changed event.</summary>
    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        EnsureLayout();
        UpdateBounds();
        float dt = Host.Clock.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0)
        {
            if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
            {
                var position = Content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = LayoutGroup.Axis(offset, axis);
                    float speed = LayoutGroup.Axis(velocity, axis);
                    float p = LayoutGroup.Axis(position, axis);
                    if (MovementType == MovementType.Elastic && off != 0)
                    {
                        float smoothTime = scrolling ? Elasticity * 3f : Elasticity;
                        p = SmoothDamp(p, p + off, ref speed, smoothTime, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                    }
                    else if (Inertia)
                    {
                        speed *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                        p += speed * dt;
                    }
                    else speed = 0;
                    position = LayoutGroup.With(position, axis, p);
                    velocity = LayoutGroup.With(velocity, axis, speed);
                }
                if (MovementType == MovementType.Clamped)
                    position += CalculateOffset(position - Content.AnchoredPosition);
                SetContentAnchoredPosition(position);
            }
            if (dragging && Inertia)
            {
                // The drag's speed, smoothed over about a tenth of a second.
                var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
                velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10));
            }
        }
        if (!hasPrevious)
        {
            // The first look at the content is where it starts, not a change.
            UpdatePrevious();
            hasPrevious = true;
        }
        else if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || Content.AnchoredPosition != prevPosition)
        {
            OnValueChanged.Invoke(NormalizedPosition);
            UpdatePrevious();
        }
        scrolling = false;
    }

    private void UpdatePrevious()
    {
        prevPosition = Content.AnchoredPosition;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
    }

    private void EnsureLayout()
    {
        var layout = Host.Ui.Layout;
        if (!layout.IsRebuilding) layout.Update();
    }

    /// <summary>Refreshes the view and content rectangles, in the view's space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.Rect;
        if (Content == null)
        {
            contentBounds = default;
            return;
        }
        Matrix4x4.Invert(view.LocalToWorld, out var toView);
        var m = Content.LocalToWorld * toView;
        var r = Content.Rect;
        Span<Vector2> corners = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = RectTransform.Project(c, m);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // Content smaller than the view counts as the view's size, grown away from its pivot: it cannot scroll.
        var size = new Vector2(x1 - x0, y1 - y0);
        var center = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        var pivot = Content.Pivot;
        var excess = viewBounds.Size - size;
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = viewBounds.Width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewBounds.Height; }
        contentBounds = new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>How far the content, moved by delta, would have to move back to sit inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        if (Horizontal)
        {
            float min = contentBounds.XMin + delta.X, max = contentBounds.XMax + delta.X;
            float maxOffset = viewBounds.XMax - max, minOffset = viewBounds.XMin - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float min = contentBounds.YMin + delta.Y, max = contentBounds.YMax + delta.Y;
            float maxOffset = viewBounds.YMax - max, minOffset = viewBounds.YMin - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards target, stepping its velocity.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // No overshoot past the target.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
