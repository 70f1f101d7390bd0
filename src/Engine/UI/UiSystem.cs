/*
 * Draws a host's canvases and turns pointer state into UI events. Render and Raycast both begin
 * with SortAndFit and then run Walk over the root canvases, so hit-testing follows the drawing
 * order. ProcessPointers keeps a PointerEventData for each pointer and runs Press, Move and
 * Release on it in that order; Press picks the click, press and drag objects that the later steps
 * send to. FindHandler looks for the receiver up the hierarchy, and Execute calls it, reporting an
 * exception and going on.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// The canvases of one host: fitting them to the screen, drawing them in sort order, hit-testing
/// graphics and turning pointers into UI events (down, up, click, potential drag, begin drag, drag,
/// end drag, scroll), each sent to the first object up the hierarchy that handles it.
/// </summary>
public sealed class UiSystem
{
    private readonly Host host;
    private readonly List<Canvas> canvases = new();
    /// <summary>
    /// Keyed by pointer id and kept between frames, because a release needs the targets and the
    /// press position that an earlier frame stored.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly UiDrawContext draw;
    /// <summary>
    /// Grows with each added canvas and breaks ties in the sort, so a canvas that is removed and
    /// added again lands above others of equal SortingOrder.
    /// </summary>
    private int registrations;

    internal UiSystem(Host host)
    {
        this.host = host;
        draw = new UiDrawContext(host);
        Layout = new LayoutUpdater(host);
    }

    /// <summary>The queue of layout rebuilds, run in the UI phase before hit-testing and before drawing.</summary>
    public LayoutUpdater Layout { get; }

    /// <summary>Pixels a pressed pointer must travel before a drag begins; 0 means derived from the screen width.</summary>
    public float DragThreshold { get; set; }

    /// <summary>
    /// A screen 1920 pixels wide gives about 35.6 pixels; below 324 pixels of width the floor of 6
    /// applies.
    /// </summary>
    public float EffectiveDragThreshold => DragThreshold > 0 ? DragThreshold : Math.Max(6f, host.Screen.Width / 54f);

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void AddCanvas(Canvas c)
    {
        c.registration = registrations++;
        canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    private void SortAndFit()
    {
        // List.Sort is not stable, so without the registration number canvases of equal
        // SortingOrder could swap places between frames.
        canvases.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.registration.CompareTo(b.registration));
        // Only root canvases take the screen; a nested one is laid out by its parent like any rectangle.
        foreach (var c in canvases)
        {
            if (IsRootCanvas(c)) c.FitToScreen();
            else c.ReleaseScreenFit();
        }
        // Layouts read the canvas sizes, and hit-testing and drawing read the layouts.
        Layout.Update();
    }

    private static bool IsRootCanvas(Canvas c)
    {
        // The search starts at the parent, so a canvas does not count itself. A disabled canvas
        // above is ignored, which makes the nested one a root that is walked on its own.
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
        return true;
    }

    // ---- the walk shared by drawing and hit-testing ----

    private struct WalkState
    {
        /// <summary>
        /// The struct is passed by value, so what an object changes here reaches its own graphic
        /// and its descendants but not its siblings.
        /// </summary>
        public float Alpha;
        public bool Blocks;
        /// <summary>
        /// Null means no clipping at all, whereas a rectangle of zero size clips everything away.
        /// </summary>
        public Rect? Clip;
    }

    /// <summary>
    /// Depth first, a parent before its children and the children in list order, so a graphic
    /// visited later lies on top of earlier ones.
    /// </summary>
    private void Walk(Transform t, WalkState state, Action<Graphic, RectTransform, WalkState> visit)
    {
        var obj = t.SceneObject;
        if (!obj.activeInHierarchy) return;
        // A sub-tree shrunk flat covers no pixel: nothing in it draws or takes a touch.
        var scale = t.LocalScale;
        if (scale.X == 0f || scale.Y == 0f) return;
        Graphic graphic = null;
        bool masked = false;
        ClipCulling culling = null;
        foreach (var c in obj.components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case ClipCulling cc:
                    culling = cc;
                    break;
                case OpacityGroup g:
                    // Opacity multiplies down the tree: 0.5 inside 0.5 gives 0.25, but a group
                    // that ignores its parents starts again from 1 and gives 0.5.
                    state.Alpha = (g.IgnoreParentGroups ? 1f : state.Alpha) * g.Alpha;
                    state.Blocks = (g.IgnoreParentGroups || state.Blocks) && g.BlocksRaycasts;
                    break;
                case RectMask:
                    masked = true;
                    break;
                case Graphic gr:
                    // The first enabled graphic on an object is the one visited; further ones on
                    // the same object are passed over.
                    graphic ??= gr;
                    break;
            }
        }
        var rt = t as RectTransform;
        // Tested against the clip inherited from above, before this object's own mask is added.
        // Returning here drops the whole sub-tree, so descendants reaching beyond the margin
        // vanish with it. With no clip in force nothing is culled.
        if (culling != null && rt != null && state.Clip is Rect clip && !Overlaps(clip, ScreenBounds(rt, culling.Margin))) return;
        // Set before the visit, so a mask also clips the graphic on its own object.
        if (masked && rt != null) state.Clip = Intersect(state.Clip, ScreenBounds(rt));
        if (graphic != null && rt != null && graphic.IsActiveAndEnabled) visit(graphic, rt, state);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], state, visit);
    }

    private static bool Overlaps(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static Rect ScreenBounds(RectTransform rt, float margin = 0f)
    {
        // The result is the upright box around the four corners, so a rotated mask clips to that
        // larger box and not to its tilted outline.
        var c = rt.GetWorldCorners(margin);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not Rect r) return b;
        float x0 = MathF.Max(r.XMin, b.XMin), y0 = MathF.Max(r.YMin, b.YMin);
        float x1 = MathF.Min(r.XMax, b.XMax), y1 = MathF.Min(r.YMax, b.YMax);
        // Rectangles that do not meet give an empty one instead of a negative size: 0..10 with
        // 20..30 has x0 = 20 and x1 = 10, and becomes 20..20.
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    // ---- drawing ----

    private Rect? currentClip;
    /// <summary>
    /// The delegate is made once and reused, which avoids allocating a new one for each Render.
    /// </summary>
    private Action<Graphic, RectTransform, WalkState> drawVisitor;

    internal void Render()
    {
        if (canvases.Count == 0) return;
        SortAndFit();
        drawVisitor ??= DrawGraphic;
        foreach (var canvas in canvases.ToArray())
        {
            if (!canvas.IsActiveAndEnabled || !IsRootCanvas(canvas)) continue;
            Walk(canvas.Transform, new WalkState { Alpha = 1f, Blocks = true }, drawVisitor);
        }
        // Clears the last mask so that it does not cut off whatever the renderer draws next, and
        // keeps currentClip in step with the renderer for the next Render.
        if (currentClip != null)
        {
            host.Renderer.SetClip(null);
            currentClip = null;
        }
    }

    private void DrawGraphic(Graphic g, RectTransform rt, WalkState state)
    {
        // Leaves before the clip is touched, so invisible graphics cause no clip changes. Raycast
        // has no such alpha test; there BlocksRaycasts and RaycastTarget decide.
        if (state.Alpha <= 0f) return;
        if (state.Clip != currentClip)
        {
            host.Renderer.SetClip(state.Clip);
            currentClip = state.Clip;
        }
        var world = rt.LocalToWorld;
        // The length of the transformed X axis, which rotation leaves alone: a world scale of 2
        // gives 2 at any angle.
        draw.PixelScale = new Vector2(world.M11, world.M12).Length();
        try
        {
            g.Draw(draw, world, rt.Rect, state.Alpha);
        }
        catch (Exception ex)
        {
            host.ReportException(ex, g);
        }
    }

    // ---- hit-testing ----

    /// <summary>The topmost graphic under a screen point that catches pointer input, or null.</summary>
    public Graphic Raycast(Vector2 screen)
    {
        if (canvases.Count == 0) return null;
        SortAndFit();
        // Goes backwards through the sorted list, so the front canvas is asked first and a hit
        // there hides the canvases behind it.
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !IsRootCanvas(canvas)) continue;
            Graphic top = null;
            Walk(canvas.Transform, new WalkState { Alpha = 1f, Blocks = true }, (g, rt, state) =>
            {
                if (!g.RaycastTarget || !state.Blocks) return;
                if (state.Clip is Rect clip && !clip.Contains(screen)) return;
                // Each later hit replaces the earlier one, because the walk goes from back to
                // front. A graphic rejected above leaves top as it was, so the input falls through
                // to what lies beneath.
                if (rt.ContainsScreenPoint(screen)) top = g;
            });
            if (top != null) return top;
        }
        return null;
    }

    public bool IsPointerOverUi(Vector2 screen) => Raycast(screen) != null;

    // ---- events ----

    internal void ProcessPointers()
    {
        var input = host.Input;
        foreach (var p in input.Pointers)
        {
            if (!pointers.TryGetValue(p.Id, out var data))
            {
                data = new PointerEventData { PointerId = p.Id, Position = p.Position };
                pointers[p.Id] = data;
            }
            // Delta must be taken before Position is overwritten. A pointer seen for the first
            // time was created at its current position and so gets a zero delta.
            data.Delta = p.Position - data.Position;
            data.Position = p.Position;
            // Press, move, release is the order that lets a tap within one frame still give both
            // down and up, and lets the last motion reach OnDrag before OnEndDrag. Press zeroes
            // Delta, so no Move follows it in the same frame.
            if (p.WentDownThisFrame) Press(data);
            if (data.IsPressed && data.Delta != Vector2.Zero) Move(data);
            if (p.WentUpThisFrame) Release(data);
        }
        if (input.ScrollDelta != 0)
        {
            var target = Raycast(input.MousePosition);
            if (target != null)
            {
                // A separate event object keeps the wheel from disturbing a press or drag stored
                // in pointers.
                var e = new PointerEventData { PointerId = 0, Position = input.MousePosition, ScrollDelta = input.ScrollDelta, RaycastTarget = target };
                Execute<IScrollHandler>(target.SceneObject, h => h.OnScroll(e));
            }
        }
    }

    private void Press(PointerEventData e)
    {
        var hit = Raycast(e.Position);
        var target = hit?.SceneObject;
        e.RaycastTarget = hit;
        e.PointerEnter = target;
        e.PressPosition = e.Position;
        e.PressTime = host.Clock.Time;
        e.IsPressed = true;
        e.EligibleForClick = true;
        e.Dragging = false;
        e.Used = false;
        e.UseDragThreshold = true;
        e.Delta = Vector2.Zero;
        // Looked up before the down handlers run, so the click target is fixed even if one of them
        // changes the hierarchy.
        e.PointerClick = FindHandler<IPointerClickHandler>(target);
        // When nothing handles the press itself, the click object stands in as the pressed one.
        e.PointerPress = Execute<IPointerDownHandler>(target, h => h.OnPointerDown(e)) ?? e.PointerClick;
        e.PointerDrag = FindHandler<IDragHandler>(target);
        // Runs after UseDragThreshold was set to true, so the handler can turn it off, as Slider
        // does to follow the first motion.
        if (e.PointerDrag != null) Execute<IInitializePotentialDragHandler>(e.PointerDrag, h => h.OnInitializePotentialDrag(e), bubble: false);
    }

    private void Move(PointerEventData e)
    {
        if (e.PointerDrag == null) return;
        // Measures the straight distance from the press point, not the path travelled, so small
        // jitter does not add up to a drag.
        if (!e.Dragging && (!e.UseDragThreshold || Vector2.Distance(e.Position, e.PressPosition) >= EffectiveDragThreshold))
        {
            Execute<IBeginDragHandler>(e.PointerDrag, h => h.OnBeginDrag(e), bubble: false);
            e.Dragging = true;
            // A drag owned by another object takes the press away: for a button inside a scroll
            // view, the button gets its pointer-up now and no click later. An object that owns
            // both keeps its press.
            if (e.PointerPress != e.PointerDrag)
            {
                if (e.PointerPress != null) Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e), bubble: false);
                e.EligibleForClick = false;
                e.PointerPress = null;
            }
        }
        // OnBeginDrag may have destroyed the object, hence the check. The first OnDrag follows in
        // the same frame as the begin.
        if (e.Dragging && e.PointerDrag != null && !e.PointerDrag.IsDestroyed)
            Execute<IDragHandler>(e.PointerDrag, h => h.OnDrag(e), bubble: false);
    }

    private void Release(PointerEventData e)
    {
        if (!e.IsPressed) return;
        e.IsPressed = false;
        if (e.PointerPress != null) Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e), bubble: false);
        var hit = Raycast(e.Position);
        e.RaycastTarget = hit;
        var releasedOver = FindHandler<IPointerClickHandler>(hit?.SceneObject);
        // Compares the handling objects, not the graphics, so pressing a button's label and
        // releasing on its icon still clicks, while releasing elsewhere does not.
        if (e.EligibleForClick && e.PointerClick != null && releasedOver == e.PointerClick)
        {
            e.ClickCount++;
            Execute<IPointerClickHandler>(e.PointerClick, h => h.OnPointerClick(e), bubble: false);
        }
        if (e.Dragging && e.PointerDrag != null) Execute<IEndDragHandler>(e.PointerDrag, h => h.OnEndDrag(e), bubble: false);
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.PointerClick = null;
    }

    /// <summary>The first object from here up the hierarchy with an enabled component handling T.</summary>
    public static SceneObject FindHandler<T>(SceneObject start) where T : class
    {
        // The start object itself is included, and a null start gives null, so a press over no
        // graphic finds no handlers.
        for (var t = start?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.components)
                if (c is T && c.IsActiveAndEnabled) return t.SceneObject;
        return null;
    }

    /// <summary>Sends the event to every handler on the first handling object (bubbling up from start); returns that object.</summary>
    private SceneObject Execute<T>(SceneObject start, Action<T> send, bool bubble = true) where T : class
    {
        var target = bubble ? FindHandler<T>(start) : start;
        if (target == null || target.IsDestroyed) return null;
        bool handled = false;
        // Works on a copy because a handler may add or remove components; the enabled check is
        // made again just before each call.
        foreach (var c in target.components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            handled = true;
            try { send(handler); }
            catch (Exception ex) { host.ReportException(ex, c); }
        }
        // Null tells Press that no component took the event, which triggers its fallback to the
        // click object. A handler that threw still counts as having handled it.
        return handled ? target : null;
    }
}
