/*
 * Exercises a scroll view through simulated pointer input and checks where its content ends up,
 * how fast it moves and how it is clipped. The widget tests share one vertical setup, change the
 * settings they need, then drag or step the host and read the content's anchored position. Screen
 * y grows upwards, so dragging up raises that position and reveals lower content. Nested views and
 * their routing of drags are covered by a small subclass. Drawing is checked separately, with a
 * host whose backend records the quads and clip rectangles it receives.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

/// <summary>A vertical scroll view: a 300x400 masked view at (100, 100) over content 1000 tall, top-aligned.</summary>
public class ScrollViewWidgetTests : UiTest
{
    private readonly ScrollRect scroll;
    private readonly RectTransform content;

    public ScrollViewWidgetTests()
    {
        var view = Panel("View", 100, 100, 300, 400);
        view.AddComponent<RectMask>();
        scroll = view.AddComponent<ScrollRect>();
        content = Box("Content", 0, 0, 0, 0, view).RectTransform;
        // Anchored to the view's top edge and stretched to its width, the content has its pivot at
        // the top. Its position is therefore 0 when scrolled to the top and 1000 - 400 = 600 at
        // the bottom.
        content.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1000));
        scroll.Content = content;
        scroll.Viewport = view.RectTransform;
        scroll.Horizontal = false;
        host.Step();
    }

    /// <summary>
    /// How far the content has moved up from its top-aligned place: 0 to 600 within bounds,
    /// negative when pulled down past the top.
    /// </summary>
    private float Y => content.AnchoredPosition.Y;

    [Fact]
    public void DragMovesTheContentByThePointersTravelAfterTheThreshold()
    {
        scroll.Inertia = false;

        // 200 px up in ten steps of 20; the drag begins at the first step (threshold 10).
        host.Drag(new Vector2(250, 200), new Vector2(250, 400), frames: 10);

        // The step that begins the drag moves nothing, so 200 - 20 = 180 px remain. With inertia
        // off, the later frames must not add to it.
        Expect.Near(180, Y);
        host.StepFrames(10);
        Expect.Near(180, Y);
    }

    [Fact]
    public void DisabledAxisDoesNotMove()
    {
        scroll.Inertia = false;

        // The drag is diagonal, 200 px on both axes, so the pointer does travel along the disabled
        // axis.
        host.Drag(new Vector2(150, 200), new Vector2(350, 400), frames: 10);

        Assert.Equal(0, content.AnchoredPosition.X);
        Expect.Near(180, Y);
    }

    [Fact]
    public void ClampedContentStopsAtBothEdges()
    {
        scroll.MovementType = MovementType.Clamped;

        // Pulls down while already at the top, where clamping must hold the content at 0.
        host.Drag(new Vector2(250, 400), new Vector2(250, 150), frames: 5);
        host.StepFrames(30);
        Expect.Near(0, Y);

        // Each drag moves in steps of 76 px and loses the first, giving 304 px. Two of them make
        // 608, just enough to reach the edge at 600 even without inertia.
        host.Drag(new Vector2(250, 110), new Vector2(250, 490), frames: 5);
        host.Drag(new Vector2(250, 110), new Vector2(250, 490), frames: 5);
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            // Checked on every frame, since a brief overshoot would not show in the final
            // position. The small excess allows for float rounding.
            Assert.InRange(Y, 0, 600.001f);
        }
        Expect.Near(600, Y);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void ElasticOvershootFollowsLessThanThePointerAndSpringsBackOverFrames()
    {
        // Pulled 200 px down at the top.
        host.Input.SetPointer(0, new Vector2(250, 450), true);
        // The press gets a frame of its own, so the moves that follow count as travel from this
        // point.
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            host.Input.SetPointer(0, new Vector2(250, 450 - 20 * i), true);
            host.Step();
        }
        float pulled = Y;
        // Following the pointer fully would give about -180. The range demands a clear pull that
        // is still well short of that.
        Assert.InRange(pulled, -120, -40);

        host.Input.SetPointer(0, new Vector2(250, 250), false);
        host.Step();
        float afterOne = Y;
        // One frame after release the content must still be out of bounds, which rules out
        // snapping back at once.
        Assert.InRange(afterOne, -120, -1);

        host.StepFrames(5);
        // Five frames on it must be at least 1 px nearer the edge but not there yet, and must not
        // have sprung past it.
        Assert.InRange(Y, afterOne + 1, -0.01f);

        host.StepFrames(60);
        Expect.Near(0, Y, 0.5f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void InertiaKeepsTheContentMovingAfterReleaseAndDecaysByTheRatePerSecond()
    {
        // Scrolling range becomes 20000 - 400 = 19600 px, so the coasting content is not stopped
        // by an edge and only deceleration acts on it.
        content.SizeDelta = new Vector2(0, 20000);
        host.Step();

        host.Drag(new Vector2(250, 110), new Vector2(250, 490), frames: 6);
        float released = Y;
        float v0 = scroll.Velocity.Y;
        // 380 px in six frames is about 63 px a frame, or 3800 px a second at 60 frames a second,
        // so 1000 leaves a wide margin.
        Assert.True(v0 > 1000, $"velocity {v0}");

        host.Step();
        float next = Y;
        Assert.True(next > released);
        host.Step();
        // The second frame's travel must be positive but shorter than the first's: still moving,
        // already slowing.
        Assert.True(Y - next > 0 && Y - next < next - released);

        float before = scroll.Velocity.Y;
        host.StepFrames(60);
        // The rate is the share of velocity left after one second, here 60 frames, and not a loss
        // per frame. One percent is allowed for accumulated rounding.
        Expect.Near(before * scroll.DecelerationRate, scroll.Velocity.Y, before * 0.01f);

        host.StepFrames(600);
        float stopped = Y;
        host.StepFrames(10);
        // Exact equality is intended. Pure exponential decay would only approach zero, so the
        // velocity has to be cut to zero once it is small.
        Assert.Equal(stopped, Y);
        Assert.Equal(0, scroll.Velocity.Y);
    }

    [Fact]
    public void TouchingTheMovingContentStopsIt()
    {
        content.SizeDelta = new Vector2(0, 20000);
        host.Drag(new Vector2(250, 110), new Vector2(250, 490), frames: 6);
        host.StepFrames(3);

        // The pointer goes down and then stays put, so the press alone must stop the content, with
        // no drag involved.
        host.Input.SetPointer(0, new Vector2(250, 300), true);
        host.Step();
        float held = Y;
        host.StepFrames(5);

        Assert.Equal(held, Y);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void WithoutInertiaTheContentStopsOnRelease()
    {
        scroll.Inertia = false;
        host.Drag(new Vector2(250, 110), new Vector2(250, 490), frames: 6);
        float released = Y;

        host.StepFrames(10);

        Assert.Equal(released, Y);
    }

    [Fact]
    public void NormalisedPositionRoundTrips()
    {
        scroll.VerticalNormalizedPosition = 0.25f;

        // Normalised 1 is the top and 0 the bottom, so 0.25 gives (1 - 0.25) * 600 = 450.
        Expect.Near(450, Y);
        Expect.Near(0.25f, scroll.VerticalNormalizedPosition);

        scroll.NormalizedPosition = new Vector2(0, 1);
        Expect.Near(0, Y);
        Assert.Equal(new Vector2(0, 1), scroll.NormalizedPosition);

        scroll.VerticalNormalizedPosition = 0;
        Expect.Near(600, Y);
    }

    [Fact]
    public void HorizontalNormalisedPositionRunsLeftToRight()
    {
        scroll.Horizontal = true;
        // Now 900 wide and anchored at the top left, the content has 900 - 300 = 600 px hidden.
        // Half of that moves it left, to -300.
        content.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(900, 1000));

        scroll.HorizontalNormalizedPosition = 0.5f;

        Expect.Near(-300, content.AnchoredPosition.X);
        Expect.Near(0.5f, scroll.HorizontalNormalizedPosition);
    }

    [Fact]
    public void ValueChangedIsRaisedWhenTheContentMovesAndNotBefore()
    {
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        host.StepFrames(3);
        Assert.Empty(seen);

        scroll.Inertia = false;
        // Steps of 20 px, the first of which only begins the drag, leave 40 px of travel, so the
        // final normalised y is about 1 - 40 / 600 = 0.93.
        host.Drag(new Vector2(250, 200), new Vector2(250, 260), frames: 3);

        Assert.NotEmpty(seen);
        Expect.Near(scroll.NormalizedPosition, seen[^1]);
        Assert.True(seen[^1].Y < 1);
        int count = seen.Count;
        host.StepFrames(3);
        // Once the content rests, no more events may come, even though frames continue.
        Assert.Equal(count, seen.Count);
    }

    [Fact]
    public void WheelScrollsBySensitivityPerNotch()
    {
        scroll.ScrollSensitivity = 30;
        // The pointer hovers over the view without being pressed, so the wheel has a target and no
        // drag can begin.
        host.Input.SetPointer(0, new Vector2(250, 300), false);
        host.Input.AddScroll(-2);
        host.Step();

        // Two notches at 30 px each make 60, nearly all of it applied in the first frame. The
        // check after five more frames shows that the wheel leaves no lasting drift.
        Assert.True(Y > 59, $"content at {Y}");
        host.StepFrames(5);
        Expect.Near(60, Y, 1f);
    }

    [Fact]
    public void ContentSmallerThanTheViewDoesNotScroll()
    {
        // At 200 px the content is shorter than the 400 px view, so there is no range to scroll
        // and even a 300 px drag leaves it at 0.
        content.SizeDelta = new Vector2(0, 200);
        scroll.MovementType = MovementType.Clamped;
        host.Step();

        host.Drag(new Vector2(250, 150), new Vector2(250, 450), frames: 5);
        host.StepFrames(10);

        Assert.Equal(0, Y);
    }

    [Fact]
    public void ButtonInsideTheContentIsNotClickedByADrag()
    {
        var button = Panel("Button", 0, 700, 300, 100, content.SceneObject).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        scroll.Inertia = false;
        host.Step();

        // The button starts at screen y 200..300 and moves up 75 px with the drag, to 275..375.
        // The release at 350 is still on it, so only the drag can be what suppresses the click.
        host.Drag(new Vector2(250, 250), new Vector2(250, 350), frames: 4);
        Assert.Equal(0, clicks);
        host.StepFrames(60);

        var (_, y0, _, y1) = ScreenRect(button.SceneObject);
        // Aims at the middle of the part inside the view's 100..500, because the mask would reject
        // a tap on a hidden part.
        Tap(host, 250, (MathF.Max(y0, 100) + MathF.Min(y1, 500)) / 2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void MaskedViewportClipsHitsOnItsContent()
    {
        // Content spans screen y -500..500; the view shows 100..500.
        var inside = Panel("Inside", 0, 900, 300, 100, content.SceneObject);
        inside.AddComponent<Presser>();
        host.Step();

        Assert.Same(inside.GetComponent<Image>(), host.Ui.Raycast(new Vector2(250, 450)));
        // The row straddling the view's bottom is hit inside the view only.
        var straddling = Panel("Straddling", 0, 550, 300, 100, content.SceneObject).GetComponent<Image>();
        host.Step();
        Assert.Same(straddling, host.Ui.Raycast(new Vector2(250, 120)));
        Assert.NotSame(straddling, host.Ui.Raycast(new Vector2(250, 80)));
        // Below y = 100 the row is clipped and the view itself has ended, so nothing at all is hit
        // there.
        Assert.Null(host.Ui.Raycast(new Vector2(250, 80)));
    }

    /// <summary>A vertical list that hands mostly-horizontal drags to the scroll view around it.</summary>
    public sealed class NestedScrollRect : ScrollRect
    {
        /// <summary>
        /// Chosen when a drag begins and kept until it ends, so one gesture goes wholly to one view
        /// even if its direction changes.
        /// </summary>
        private bool routeToParent;

        public override void OnInitializePotentialDrag(PointerEventData e)
        {
            // The direction is not known yet at this point, so both views are told and either can
            // take the drag afterwards.
            SendToParent<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(e));
            base.OnInitializePotentialDrag(e);
        }

        public override void OnBeginDrag(PointerEventData e)
        {
            var travel = e.Position - e.PressPosition;
            // Compares the whole travel since the press. An exact diagonal is not greater, so it
            // stays with this view.
            routeToParent = MathF.Abs(travel.X) > MathF.Abs(travel.Y);
            if (routeToParent) SendToParent<IBeginDragHandler>(h => h.OnBeginDrag(e));
            else base.OnBeginDrag(e);
        }

        public override void OnDrag(PointerEventData e)
        {
            if (routeToParent) SendToParent<IDragHandler>(h => h.OnDrag(e));
            else base.OnDrag(e);
        }

        public override void OnEndDrag(PointerEventData e)
        {
            if (routeToParent) SendToParent<IEndDragHandler>(h => h.OnEndDrag(e));
            else base.OnEndDrag(e);
            // Cleared only after the end event has been passed on. Clearing it earlier would send
            // that event to the wrong view and leave the parent's drag open.
            routeToParent = false;
        }
    }

    [Fact]
    public void NestedSubclassPassesHorizontalDragsToItsParentAndKeepsVerticalOnes()
    {
        // Outer: horizontal pages 900 wide seen through the 300-wide view; inner: a vertical list on the first page.
        var outer = scroll;
        outer.Horizontal = true;
        outer.Vertical = false;
        outer.Inertia = false;
        // Stretched to the view's height and 900 wide from its left edge, the content can move
        // only sideways, by up to 600 px.
        content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(900, 0));
        var innerView = Panel("InnerView", 0, 0, 300, 400, content.SceneObject);
        var inner = innerView.AddComponent<NestedScrollRect>();
        var innerContent = Box("InnerContent", 0, 0, 0, 0, innerView).RectTransform;
        innerContent.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 2000));
        inner.Content = innerContent;
        inner.Horizontal = false;
        inner.Inertia = false;
        host.Step();

        // The first step is 20 px left and 1 px up, so the parent takes the drag and moves 200 -
        // 20 = 180 px. The slight rise must not reach the inner list.
        host.Drag(new Vector2(350, 300), new Vector2(150, 310), frames: 10);
        Expect.Near(-180, content.AnchoredPosition.X);
        Assert.Equal(0, innerContent.AnchoredPosition.Y);

        // The first page now spans screen x -80..220.
        host.Drag(new Vector2(150, 200), new Vector2(155, 400), frames: 10);
        Expect.Near(-180, content.AnchoredPosition.X);
        Expect.Near(180, innerContent.AnchoredPosition.Y);
    }
}

/// <summary>Drawing of a masked scroll view, seen through a recording backend.</summary>
public class ScrollViewDrawTests : IDisposable
{
    private readonly RecordingBackend backend = new();
    private readonly Host host;

    public ScrollViewDrawTests()
    {
        host = new Host(backend) { RethrowExceptions = true };
        host.Screen.SetSize(1000, 800);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void MaskedViewportClipsTheDrawingOfItsContentAsItScrolls()
    {
        var canvas = SceneObject.CreateUi("Canvas", null);
        canvas.AddComponent<Canvas>();
        var view = SceneObject.CreateUi("View", canvas.Transform);
        view.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 400));
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = SceneObject.CreateUi("Content", view.Transform).RectTransform;
        content.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1000));
        // No viewport is assigned here, so the view's own rectangle bounds the scrolling.
        scroll.Content = content;
        var row = SceneObject.CreateUi("Row", content.Transform);
        row.RectTransform.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
        row.AddComponent<Image>().Color = new Color(1, 0, 0);
        var outside = SceneObject.CreateUi("Outside", canvas.Transform);
        outside.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600, 100), new Vector2(50, 50));
        outside.AddComponent<Image>().Color = new Color(0, 0, 1);

        host.Step(1f / 60f);
        var viewRect = Rect.MinMax(100, 100, 400, 500);
        // Each image has its own colour, which is how its quad is picked out of everything
        // recorded in the frame.
        var red = Assert.Single(backend.Quads, q => q.tint == new Color(1, 0, 0));
        Assert.Equal(viewRect, red.clip);
        Assert.Equal(new Vector2(100, 500), red.quad.TopLeft);
        // The blue image is a sibling of the view, so a clip here would mean that the mask leaked
        // beyond its children.
        Assert.Null(Assert.Single(backend.Quads, q => q.tint == new Color(0, 0, 1)).clip);

        scroll.VerticalNormalizedPosition = 0;
        host.Step(1f / 60f);
        red = Assert.Single(backend.Quads, q => q.tint == new Color(1, 0, 0));
        // Scrolling to the bottom lifts the row by 600, from 500 to 1100. Its quad is still
        // submitted, and only the unchanged clip keeps it out of sight.
        Assert.Equal(new Vector2(100, 1100), red.quad.TopLeft);
        Assert.Equal(viewRect, red.clip);
    }
}
