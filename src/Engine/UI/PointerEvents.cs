using System.Numerics;

namespace Engine.UI;

/// <summary>One pointer's press, drag and release as the UI sees it. Positions in screen pixels, y up.</summary>
/// <summary>Which mouse button (or the touch, as the primary one) raised a pointer event.</summary>
public enum PointerButton { Left, Right, Middle }

public sealed class PointerEventData
{
    public int PointerId;
    public PointerButton Button = PointerButton.Left;
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public SceneObject PointerEnter;
    public SceneObject PointerPress;
    public SceneObject PointerDrag;
    public SceneObject PointerClick;
    public bool Dragging;
    public bool EligibleForClick;
    public bool IsPressed;
    public float ScrollDelta;
    public float PressTime;
    public int ClickCount;

    /// <summary>The graphic under the pointer when the event was raised.</summary>
    public Graphic RaycastTarget;

    /// <summary>Cleared by a potential-drag handler (e.g. a slider) whose drag should begin on the first movement.</summary>
    public bool UseDragThreshold = true;

    /// <summary>Set by a handler that wants the drag to stop going to its ancestors.</summary>
    public bool Used;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
