using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, set by dragging the handle or pressing on the track.
/// The fill rectangle's anchors span from the start to the value, the handle's sit at the value;
/// the track is the parent of the handle (or of the fill when there is no handle).
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    [EditorField] private SliderDirection direction = SliderDirection.LeftToRight;
    [EditorField] private float minValue;
    [EditorField] private float maxValue = 1f;
    [EditorField] private bool wholeNumbers;
    [EditorField] private float value;
    private Vector2 grabOffset;

    public RectTransform FillRect;
    public RectTransform HandleRect;

    /// <summary>Raised with the new value when it changes by input or <see cref="Value"/>.</summary>
    public readonly UIEvent<float> OnValueChanged = new();

    public SliderDirection Direction
    {
        get => direction;
        set { direction = value; UpdateVisuals(); }
    }

    public float MinValue
    {
        get => minValue;
        set { if (minValue != value) { minValue = value; Set(this.value, true); UpdateVisuals(); } }
    }

    public float MaxValue
    {
        get => maxValue;
        set { if (maxValue != value) { maxValue = value; Set(this.value, true); UpdateVisuals(); } }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { if (wholeNumbers != value) { wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } }
    }

    /// <summary>Kept between the minimum and maximum (and whole when asked).</summary>
    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction 0..1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0 : MathUtil.InverseLerp(minValue, maxValue, Value);
        set => Value = MathUtil.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float ClampValue(float input)
    {
        float v = Math.Clamp(input, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = ClampValue(input);
        if (value == v) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(value, false);
        UpdateVisuals();
    }

    // Fill and handle are often assigned after the slider was added.
    protected internal override void OnFirstFrame() => UpdateVisuals();

    /// <summary>Moves the fill and handle anchors to the value; any phase.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) min = LayoutGroup.With(min, axis, 1 - n);
            else max = LayoutGroup.With(max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            float at = Reversed ? 1 - n : n;
            HandleRect.AnchorMin = LayoutGroup.With(Vector2.Zero, axis, at);
            HandleRect.AnchorMax = LayoutGroup.With(Vector2.One, axis, at);
        }
    }

    private RectTransform Track => (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform;

    private bool MayDrag => IsActiveAndEnabled && IsInteractable();

    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    /// <summary>Input phase. Pressing on the handle grabs it where pressed; pressing elsewhere on the track jumps there.</summary>
    public override void OnPointerDown(PointerEventData e)
    {
        if (!MayDrag) return;
        base.OnPointerDown(e);
        grabOffset = Vector2.Zero;
        if (HandleRect != null && HandleRect.ContainsScreenPoint(e.Position) && HandleRect.ScreenToLocal(e.Position, out var local))
            grabOffset = local;
        else
            UpdateDrag(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (MayDrag) UpdateDrag(e);
    }

    private void UpdateDrag(PointerEventData e)
    {
        var track = Track;
        if (track == null || !track.ScreenToLocal(e.Position, out var local)) return;
        var r = track.Rect;
        int axis = Axis;
        float length = LayoutGroup.Axis(r.Size, axis);
        if (length <= 0) return;
        float along = LayoutGroup.Axis(local - new Vector2(r.X, r.Y) - grabOffset, axis);
        float t = Math.Clamp(along / length, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
