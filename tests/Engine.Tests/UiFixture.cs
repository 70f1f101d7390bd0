using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

/// <summary>A host with one screen-overlay canvas (no scaler: one UI unit is one pixel).</summary>
public abstract class UiTest : EngineTest
{
    protected readonly SceneObject canvasObject;
    protected readonly Canvas canvas;

    protected UiTest(int width = 1000, int height = 800) : base(width, height)
    {
        canvasObject = SceneObject.CreateUi("Canvas", null);
        canvas = canvasObject.AddComponent<Canvas>();
        host.Ui.DragThreshold = 10;
    }

    /// <summary>A UI object placed by its lower-left corner and size inside its parent's rectangle.</summary>
    protected SceneObject Box(string name, float x, float y, float w, float h, SceneObject parent = null)
    {
        var obj = SceneObject.CreateUi(name, (parent ?? canvasObject).Transform);
        obj.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return obj;
    }

    /// <summary>A box with an image that catches the pointer.</summary>
    protected SceneObject Panel(string name, float x, float y, float w, float h, SceneObject parent = null)
    {
        var obj = Box(name, x, y, w, h, parent);
        obj.AddComponent<Image>();
        return obj;
    }

    protected (float xMin, float yMin, float xMax, float yMax) ScreenRect(SceneObject obj)
    {
        var c = obj.RectTransform.GetWorldCorners();
        return (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    protected static void Tap(Engine.Hosts.HeadlessHost host, float x, float y) => host.Tap(new Vector2(x, y));
}

/// <summary>A graphic that remembers the colour it was last drawn with.</summary>
public sealed class SeenGraphic : Graphic
{
    public Color? LastDrawn;
    public int Draws;

    protected override void OnDraw(UiDrawContext ctx, in Matrix4x4 world, Rect rect, Color color)
    {
        LastDrawn = color;
        Draws++;
    }
}

/// <summary>Notes press, release and click into the journal.</summary>
public class Presser : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private void Note(string what) => Journal.Of(Host).Add($"{Name}.{what}");
    public void OnPointerDown(PointerEventData e) => Note("Down");
    public void OnPointerUp(PointerEventData e) => Note("Up");
    public void OnPointerClick(PointerEventData e) => Note("Click");
}

/// <summary>Only clicks.</summary>
public class Clicker : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => Journal.Of(Host).Add($"{Name}.Click");
}

/// <summary>Notes the drag events into the journal.</summary>
public class Dragger : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private void Note(string what) => Journal.Of(Host).Add($"{Name}.{what}");
    public void OnInitializePotentialDrag(PointerEventData e) => Note("PotentialDrag");
    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag");
    public void OnDrag(PointerEventData e) => Note("Drag");
    public void OnEndDrag(PointerEventData e) => Note("EndDrag");
}

public class Scroller : Component, IScrollHandler
{
    public float Total;
    public void OnScroll(PointerEventData e)
    {
        Total += e.ScrollDelta;
        Journal.Of(Host).Add($"{Name}.Scroll");
    }
}
