using System.Numerics;
using Engine;
using Engine.UI;

namespace Bench.Common;

/// <summary>
/// A finger on a scroll view, sending what the UI system sends a dragged object: potential drag,
/// begin, drag and end to every handler on it.
/// </summary>
public sealed class Finger(SceneObject target)
{
    private readonly PointerEventData e = new() { PointerId = 1 };

    public bool IsDown { get; private set; }

    public void Down(Vector2 at)
    {
        e.Position = e.PressPosition = at;
        e.Delta = Vector2.Zero;
        e.IsPressed = e.Dragging = IsDown = true;
        e.PointerDrag = target;
        foreach (var h in Handlers<IInitializePotentialDragHandler>()) h.OnInitializePotentialDrag(e);
        foreach (var h in Handlers<IBeginDragHandler>()) h.OnBeginDrag(e);
    }

    public void MoveTo(Vector2 at)
    {
        e.Delta = at - e.Position;
        e.Position = at;
        foreach (var h in Handlers<IDragHandler>()) h.OnDrag(e);
    }

    public void Up()
    {
        e.IsPressed = e.Dragging = IsDown = false;
        foreach (var h in Handlers<IEndDragHandler>()) h.OnEndDrag(e);
    }

    private IEnumerable<T> Handlers<T>() where T : class =>
        target.Components.Where(c => c.IsActiveAndEnabled).OfType<T>().ToArray();
}
