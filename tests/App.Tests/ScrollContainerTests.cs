/*
 * Drives scroll, panel-stack and sliding-panel components through a test host that builds a small
 * scene and advances it frame by frame. Each group of tests has a builder method that assembles
 * the scene and returns the parts to watch. A test then steps frames, calls the component or feeds
 * pointer input, and compares positions, flags and recorded events. The first step matters in many
 * tests: components list their items, hide their panels or report their state in that frame, so
 * what is set up before it differs from what is changed after it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orv.ZUZore;
using Orv.ZUZore.Animation;
using Xunit;

namespace App.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these tests do not
/// overlap with others marked "App".
/// </summary>
[Collection("App")]
public sealed class ScrollContainerTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each theory row also gets its own
    /// host, and Dispose ends it afterwards.
    /// </summary>
    private readonly AppTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Records the drag events an ancestor receives.</summary>
    private sealed class DragRecorder : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Tests compare the whole list, so a missing, repeated or misordered event fails as well
        /// as a wrong one.
        /// </summary>
        public readonly List<string> Calls = new();
        public void OnInitializePotentialDrag(PointerEventData e) => Calls.Add("potential");
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
        public void OnDrag(PointerEventData e) => Calls.Add("drag");
        public void OnEndDrag(PointerEventData e) => Calls.Add("end");
    }

    /// <summary>
    /// Builds Outer &gt; Middle &gt; Inner &gt; Content with a recorder on both Outer and Middle.
    /// Two levels are needed to show that a routed event goes on past the nearest handler.
    /// </summary>
    private (SubScrollRect inner, DragRecorder parent, DragRecorder grandParent) NewNested(bool horizontal, bool vertical)
    {
        var outer = host.Panel("Outer", new Vector2(540, 800));
        var grand = outer.SceneObject.AddComponent<DragRecorder>();
        var middle = host.Panel("Middle", new Vector2(540, 800), outer);
        var parent = middle.SceneObject.AddComponent<DragRecorder>();
        var view = host.Panel("Inner", new Vector2(400, 400), middle);
        var content = host.Panel("Content", new Vector2(400, 1200), view);
        var inner = view.SceneObject.AddComponent<SubScrollRect>();
        inner.Content = content;
        inner.Horizontal = horizontal;
        inner.Vertical = vertical;
        return (inner, parent, grand);
    }

    /// <summary>
    /// Models a single move from a fixed press point: Position is always PressPosition plus Delta,
    /// so either way of computing the drag direction gives the same answer.
    /// </summary>
    private static PointerEventData Event(Vector2 delta) =>
        new() { Position = new Vector2(270, 480) + delta, PressPosition = new Vector2(270, 480), Delta = delta };

    /// <summary>
    /// The drag is routed only when |dx| is strictly greater than |dy|. The rows with a negative
    /// component show that size counts and not sign: -10 against 10 is a tie, and a tie stays with
    /// the view.
    /// </summary>
    [Theory]
    [InlineData(10f, 3f, true)]      // mostly horizontal: to the outer view
    [InlineData(10f, 9.99f, true)]   // just past 45°
    [InlineData(10f, 10f, false)]    // exactly 45° stays
    [InlineData(-10f, 10f, false)]
    [InlineData(9.99f, 10f, false)]  // just short of 45°
    [InlineData(3f, -10f, false)]    // mostly vertical stays
    public void Vertical_only_view_hands_mostly_horizontal_drags_to_its_ancestors(float dx, float dy, bool routed)
    {
        var (inner, parent, grand) = NewNested(horizontal: false, vertical: true);
        host.Step();
        var e = Event(new Vector2(dx, dy));
        // The choice is made here, once per drag. OnDrag and OnEndDrag follow routeToParent, and
        // the end of the drag clears it so that the next one is judged afresh.
        inner.OnBeginDrag(e);
        Assert.Equal(routed, inner.routeToParent);
        Assert.Equal(!routed, inner.IsDragging);
        inner.OnDrag(e);
        inner.OnEndDrag(e);
        Assert.False(inner.routeToParent);
        // A routed drag reaches both ancestors as one complete begin, drag, end sequence; a kept
        // drag must leak none of the three.
        var expected = routed ? new[] { "begin", "drag", "end" } : Array.Empty<string>();
        Assert.Equal(expected, parent.Calls);
        Assert.Equal(expected, grand.Calls);
    }

    /// <summary>
    /// Mirror of the vertical case: here |dy| must exceed |dx| to be routed, and 10 against 10
    /// again stays.
    /// </summary>
    [Theory]
    [InlineData(3f, 10f, true)]
    [InlineData(10f, 10f, false)]
    [InlineData(10f, 3f, false)]
    public void Horizontal_only_view_hands_mostly_vertical_drags_on(float dx, float dy, bool routed)
    {
        var (inner, parent, _) = NewNested(horizontal: true, vertical: false);
        host.Step();
        inner.OnBeginDrag(Event(new Vector2(dx, dy)));
        Assert.Equal(routed, inner.routeToParent);
        Assert.Equal(routed ? new[] { "begin" } : Array.Empty<string>(), parent.Calls);
    }

    [Fact]
    public void View_scrolling_both_ways_keeps_every_drag()
    {
        var (inner, parent, _) = NewNested(true, true);
        host.Step();
        // With both axes enabled there is no foreign direction, so a purely horizontal and a
        // purely vertical start are both kept.
        inner.OnBeginDrag(Event(new Vector2(10, 0)));
        inner.OnBeginDrag(Event(new Vector2(0, 10)));
        Assert.Empty(parent.Calls);
        Assert.True(inner.IsDragging);
    }

    [Fact]
    public void Potential_drag_goes_to_every_enabled_ancestor_and_stops_the_view()
    {
        var (inner, parent, grand) = NewNested(false, true);
        // This second recorder sits on the same object as the enabled one, which shows that
        // Enabled is judged per component and not per object.
        var disabled = parent.SceneObject.AddComponent<DragRecorder>();
        disabled.Enabled = false;
        host.Step();
        // Starts from a non-zero speed so that the reset to zero can be observed.
        inner.Velocity = new Vector2(0, 500);
        inner.OnInitializePotentialDrag(Event(Vector2.Zero));
        Assert.Equal(["potential"], parent.Calls);
        Assert.Equal(["potential"], grand.Calls);
        Assert.Empty(disabled.Calls);
        Assert.Equal(Vector2.Zero, inner.Velocity);
    }

    [Fact]
    public void Routed_drag_leaves_the_inner_content_where_it_was()
    {
        var (inner, _, _) = NewNested(false, true);
        host.Step();
        // Read after the first frame, so that placement done in that frame is not mistaken for
        // drag movement.
        var start = inner.Content.AnchoredPosition;
        var e = Event(new Vector2(30, 2));
        inner.OnBeginDrag(e);
        // The pointer also moves 50 vertically, along the axis this view scrolls. Had the view
        // kept the drag, its content could have followed.
        e.Position += new Vector2(100, 50);
        inner.OnDrag(e);
        Assert.Equal(start, inner.Content.AnchoredPosition);
    }

    [Fact]
    public void Real_horizontal_drag_over_a_vertical_list_scrolls_the_outer_view()
    {
        var outerView = host.Panel("Outer", new Vector2(540, 960));
        var outerContent = host.Panel("OuterContent", new Vector2(1620, 960), outerView);
        var outer = outerView.SceneObject.AddComponent<ScrollRect>();
        outer.Content = outerContent;
        outer.Vertical = false;
        // Without inertia the outer content stops with the finger, so the position checked below
        // comes from the drag alone.
        outer.Inertia = false;
        var view = host.Panel("Inner", new Vector2(540, 600), outerContent);
        view.SceneObject.AddComponent<Image>();
        var content = host.Panel("Content", new Vector2(540, 1800), view);
        var inner = view.SceneObject.AddComponent<SubScrollRect>();
        inner.Content = content;
        inner.Horizontal = false;
        host.Step();
        var innerStart = content.AnchoredPosition;
        host.Drag(new Vector2(400, 480), new Vector2(200, 480), frames: 10);
        // The finger travels 200 to the left; the check asks for more than half of that and not
        // for an exact distance.
        Assert.True(outerContent.AnchoredPosition.X < -100f, $"outer moved to {outerContent.AnchoredPosition.X}");
        // AnchoredPosition is relative to the inner view, so being carried along by the outer
        // content does not count as movement here.
        Assert.Equal(innerStart, content.AnchoredPosition);
    }

    // ---- soft scroll ----

    private (ScrollRect scroll, SoftScrollRect soft, List<RectTransform> items) NewSoftList(int count)
    {
        // Items are 180 high and 200 apart, which leaves gaps of 20. Four of them stand at y 300,
        // 100, -100 and -300.
        var view = host.Panel("View", new Vector2(540, 800));
        var content = host.Panel("Content", new Vector2(540, 200 * count), view);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        // Unrestricted movement lets tests shift the content by hand without the scroll view
        // pulling it back to its bounds.
        scroll.MovementType = MovementType.Unrestricted;
        scroll.Inertia = false;
        var items = new List<RectTransform>();
        for (int i = 0; i < count; i++)
        {
            var item = host.Panel("Item " + i, new Vector2(500, 180), content);
            item.AnchoredPosition = new Vector2(0, 300 - 200 * i);
            items.Add(item);
        }
        var soft = content.SceneObject.AddComponent<SoftScrollRect>();
        return (scroll, soft, items);
    }

    [Fact]
    public void Soft_scroll_takes_the_scroll_view_above_it()
    {
        var (scroll, soft, _) = NewSoftList(1);
        // No frame has been stepped yet, so the reference must be available as soon as the
        // component has been added.
        Assert.Same(scroll, soft.mainScrollRect);
        Assert.Equal(11f, soft.draggingSpeed);
    }

    [Fact]
    public void Single_item_follows_the_content_by_frame_time_times_speed()
    {
        var (scroll, soft, items) = NewSoftList(1);
        host.Step(); // the items are listed at the end of this frame
        var before = items[0].Position;
        // The content jumps by 100, but the item may cover only 11/60 of that in one frame, about
        // 18.33.
        scroll.Content.AnchoredPosition += new Vector2(0, 100);
        host.Step();
        float factor = 11f / 60f;
        Assert.Equal(before.Y + 100 * factor, items[0].Position.Y, 2);
    }

    [Fact]
    public void Touched_item_leads_and_the_farthest_trails_at_a_fifth()
    {
        var (scroll, soft, items) = NewSoftList(4);
        host.Step();
        var centre = AppTestHost.CentreOf(items[0]);
        // The press needs a frame of its own, so that the touched index is known before the
        // content moves.
        host.Input.SetPointer(0, centre, true);
        host.Step();
        Assert.Equal(0, soft.dragCenterIndex);
        // ToArray takes the positions now; a lazy query would read them after the move and hide
        // the difference.
        var before = items.Select(i => i.Position.Y).ToArray();
        scroll.Content.AnchoredPosition += new Vector2(0, 100);
        host.Step();
        float dt = 11f / 60f;
        for (int i = 0; i < 4; i++)
        {
            // The weights for items 0 to 3 are 1, 0.8, 0.6 and 0.4. Times 11/60 of the 100 moved,
            // that gives about 18.33, 14.67, 11 and 7.33. The 0.2 is the floor of the formula,
            // which the last of four items stays above.
            float factor = ((4f - i) / 4f * 0.8f + 0.2f) * dt;
            Assert.Equal(before[i] + 100 * factor, items[i].Position.Y, 2);
        }
        host.Input.SetPointer(0, centre, false);
        host.Step();
    }

    [Fact]
    public void Finger_outside_every_item_keeps_the_touched_index()
    {
        var (_, soft, items) = NewSoftList(3);
        host.Step();
        // Item 2 is used because the index is 0 before any touch, so a kept value can be told from
        // a reset one.
        host.Tap(AppTestHost.CentreOf(items[2]));
        Assert.Equal(2, soft.dragCenterIndex);
        host.Tap(new Vector2(5, 5));
        Assert.Equal(2, soft.dragCenterIndex);
    }

    [Fact]
    public void Items_activated_after_enabling_are_not_smoothed()
    {
        var (scroll, _, items) = NewSoftList(2);
        // Switched off before the first frame, the item is missed when the list is taken at the
        // end of that frame. Activating it later does not add it, so it moves the full 100 and not
        // a damped 18.33.
        items[1].SceneObject.SetActive(false);
        host.Step();
        items[1].SceneObject.SetActive(true);
        var before = items[1].Position;
        scroll.Content.AnchoredPosition += new Vector2(0, 100);
        host.Step();
        Assert.Equal(before.Y + 100, items[1].Position.Y, 3); // moves rigidly with the content
    }

    [Fact]
    public void Disabled_soft_scroll_stops_listening_for_fingers()
    {
        var (_, soft, items) = NewSoftList(3);
        host.Step();
        // The tap on item 2 must go unnoticed, so the index keeps its starting value of 0.
        soft.Enabled = false;
        host.Tap(AppTestHost.CentreOf(items[2]));
        Assert.Equal(0, soft.dragCenterIndex);
        soft.Enabled = true;
        // A frame runs between enabling and the tap, just as after the first enabling, since the
        // items are listed at the end of a frame.
        host.Step();
        host.Tap(AppTestHost.CentreOf(items[1]));
        Assert.Equal(1, soft.dragCenterIndex);
    }

    // ---- visible area ----

    private (ScrollRect scroll, ScrollRectItemVisibleArea area, List<RectTransform> items) NewVisibleList(bool activeAtStart = true)
    {
        var view = host.Panel("View", new Vector2(540, 400));
        // Deactivated before the scroll components are added, so they come into being on an
        // inactive object.
        if (!activeAtStart) view.SceneObject.SetActive(false);
        var content = host.Panel("Content", new Vector2(540, 1200), view);
        // Pivot and anchors at the top centre make offsets count down from the upper edge: item
        // centres lie at -100, -300 and so on to -1100, filling the 1200 exactly.
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        var items = new List<RectTransform>();
        for (int i = 0; i < 6; i++)
        {
            var item = host.Panel("Item " + i, new Vector2(540, 200), content);
            item.AnchorMin = item.AnchorMax = new Vector2(0.5f, 1f);
            item.AnchoredPosition = new Vector2(0, -100 - 200 * i);
            items.Add(item);
        }
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var area = view.SceneObject.AddComponent<ScrollRectItemVisibleArea>();
        area.visibleArea = view;
        area.contentArea = content;
        return (scroll, area, items);
    }

    [Fact]
    public void Initialisation_wraps_each_item_in_a_holder_and_shows_only_those_near_the_view()
    {
        var (scroll, area, items) = NewVisibleList();
        area.Initialize();
        // Initialisation does not finish inside the call, so frames are stepped until the flag is
        // set.
        host.StepUntil(() => area.initialized, "initialisation", 10);
        // The threshold is view size over content size per axis: 400/1200 vertically and 540/540
        // horizontally.
        Assert.Equal(1f / 3f, area.sizeThrehold.Y, 4);
        Assert.Equal(1f, area.sizeThrehold.X, 4);
        Assert.Equal(6, area.rectTransforms.Count);
        // Taken last to first, so the holders stand in reverse order.
        var holders = area.contentArea.Children.ToArray();
        for (int i = 0; i < 6; i++)
        {
            // Item i belongs to holder 5 - i. The holder takes over the item's name and its place
            // in the content, while the item itself sits exactly at the holder's position.
            Assert.Same(holders[5 - i], items[i].Parent);
            Assert.Equal("Item " + i, holders[5 - i].SceneObject.Name);
            Assert.Equal(-100f - 200f * i, ((RectTransform)holders[5 - i]).AnchoredPosition.Y, 3);
            Assert.Equal(holders[5 - i].Position, items[i].Position);
        }
        // The stored value is half the threshold plus the centre's distance from the top as a
        // share of the content: 1/6 + 500/1200, about 0.5833.
        Assert.Equal(1f / 6f + (100f + 200f * 2) / 1200f, area.rectTransforms[items[2]].Y, 4);
        Assert.Equal(0.5f, area.rectTransforms[items[2]].X, 4);
        // At the top: the first items (and one beyond the view's edge) are active, the far ones not.
        scroll.VerticalNormalizedPosition = 1f;
        // At the top the view covers 0 to 400, which items 0 and 1 fill; item 2 starts right at
        // the edge and stays active too. At the bottom it covers 800 to 1200, so items 4 and 5 are
        // joined by item 3.
        host.StepFrames(2);
        Assert.Equal(new[] { true, true, true, false, false, false }, items.Select(i => i.SceneObject.ActiveSelf).ToArray());
        scroll.VerticalNormalizedPosition = 0f;
        host.StepFrames(2);
        Assert.Equal(new[] { false, false, false, true, true, true }, items.Select(i => i.SceneObject.ActiveSelf).ToArray());
    }

    [Fact]
    public void Initialise_asked_while_inactive_runs_on_the_first_frame()
    {
        var (_, area, _) = NewVisibleList(activeAtStart: false);
        area.Initialize();
        // While inactive, the call only leaves a note that initialisation is wanted. The five
        // frames that follow show that time alone does not start it; activation does.
        Assert.True(area.waitForInitialize);
        host.StepFrames(5);
        Assert.False(area.initialized);
        area.SceneObject.SetActive(true);
        host.StepUntil(() => area.initialized, "initialisation after activation", 10);
        Assert.Equal(new Vector2(0.5f, 0.5f), area.visibleArea.Pivot);
    }

    [Fact]
    public void Item_without_a_parent_is_not_added()
    {
        var (_, area, _) = NewVisibleList();
        // An item with no parent gets no entry in the dictionary, and it is left active rather
        // than hidden.
        var loose = new SceneObject("Loose", null, isUi: true);
        area.AddItem(loose.RectTransform);
        Assert.Empty(area.rectTransforms);
        Assert.True(loose.ActiveSelf);
    }

    // ---- stacked panels ----

    private StackPanel NewStack(float fadeTime = 0.4f)
    {
        var root = host.Panel("Stack", new Vector2(540, 960));
        var stack = root.SceneObject.AddComponent<StackPanel>();
        stack.fadeTime = fadeTime;
        // Assigned before any frame is stepped, because the first frame hides the panels listed
        // here. The array index is the panel's level in the stack.
        stack.panels = Enumerable.Range(0, 3).Select(i => host.Panel("Level " + i, new Vector2(540, 960), root).SceneObject).ToArray();
        return stack;
    }

    [Fact]
    public void First_frame_hides_every_panel_at_zero_alpha()
    {
        var stack = NewStack();
        host.Step();
        Assert.All(stack.panels, p =>
        {
            Assert.False(p.ActiveSelf);
            Assert.Equal(0f, p.GetComponent<OpacityGroup>().Alpha);
        });
        // -1 stands for no open panel.
        Assert.Equal(-1, stack.OpenPanelIndex);
        // The builder overrides fadeTime, so the component's own default has to be read from a
        // fresh instance.
        Assert.Equal(0.25f, new StackPanel().fadeTime);
    }

    [Fact]
    public void Open_only_adds_above_the_highest_open_panel()
    {
        var stack = NewStack();
        host.Step();
        // Level 1 opens although level 0 is closed: a panel only has to lie above the highest open
        // one, not directly on top of it.
        stack.OpenPanel(1);
        Assert.Equal(1, stack.OpenPanelIndex);
        Assert.NotNull(stack.panels[1].GetComponent<FadeIn>());
        // Level 0 is below the highest open level and level 1 equals it, so both calls are
        // ignored.
        stack.OpenPanel(0);
        stack.OpenPanel(1);
        Assert.False(stack.panels[0].ActiveSelf);
        // Longer than the 0.4 s fade, so the FadeIn component is gone and the next call can be
        // shown not to add a new one.
        host.StepSeconds(0.6f);
        Assert.Equal(1f, stack.panels[1].GetComponent<OpacityGroup>().Alpha);
        stack.OpenPanel(1);
        Assert.Null(stack.panels[1].GetComponent<FadeIn>());
        stack.OpenPanel(2);
        Assert.Equal(2, stack.OpenPanelIndex);
        stack.OpenPanel(7); // out of range: nothing
    }

    [Fact]
    public void Closing_the_bottom_folds_the_stack_from_the_top_a_quarter_fade_apart()
    {
        var stack = NewStack(fadeTime: 0.4f);
        host.Step();
        for (int i = 0; i < 3; i++) stack.OpenPanel(i);
        host.StepSeconds(0.6f);
        // Nullable, so that "not started yet" cannot be confused with a frame number.
        var started = new long?[3];
        // Notes the first frame in which each panel carries a FadeOut; later sightings do not
        // overwrite it.
        void Look()
        {
            for (int i = 0; i < 3; i++)
                if (started[i] == null && stack.panels[i].GetComponent<FadeOut>() != null) started[i] = host.Clock.FrameCount;
        }
        long start = host.Clock.FrameCount;
        stack.ClosePanel(0);
        // Looks once before stepping, because the top panel starts to fade within the ClosePanel
        // call itself.
        Look();
        // 60 frames are one second, enough for two delays of 0.1 s and the last fade of 0.4 s.
        for (int f = 0; f < 60; f++) { host.Step(); Look(); }
        Assert.Equal(start, started[2]);
        // A quarter of 0.4 s is 0.1 s, or 6 frames; 7 is accepted in case the delay is only met
        // one frame later.
        Assert.InRange(started[1].Value - started[2].Value, 6, 7); // 0.1 s at 60 frames per second
        Assert.InRange(started[0].Value - started[1].Value, 6, 7);
        Assert.All(stack.panels, p => Assert.False(p.ActiveSelf));
        Assert.Equal(-1, stack.OpenPanelIndex);
    }

    [Fact]
    public void Closing_a_level_that_is_not_open_leaves_the_others()
    {
        var stack = NewStack();
        host.Step();
        stack.OpenPanel(0);
        host.StepSeconds(0.6f);
        stack.ClosePanel(1);
        // Leaves time for a delayed fade to show up, so the checks below would also catch a late
        // closing of level 0.
        host.StepSeconds(0.6f);
        Assert.True(stack.panels[0].ActiveSelf);
        Assert.Null(stack.panels[0].GetComponent<FadeOut>());
    }

    // ---- sliding panel ----

    private (PanelSlidePosition slide, Toggle toggle) NewSlide(bool withToggle = true, bool toggleOn = false)
    {
        var panel = host.Panel("Drawer", new Vector2(540, 300));
        var slide = panel.SceneObject.AddComponent<PanelSlidePosition>();
        // The two positions are 300 apart vertically, the distance used in the slide calculation
        // further down.
        slide.hidePosition = new Vector2(0, -600);
        slide.showPosition = new Vector2(0, -300);
        Toggle toggle = null;
        if (withToggle)
        {
            toggle = host.Panel("Handle", new Vector2(100, 100)).SceneObject.AddComponent<Toggle>();
            // Sets the starting state without raising the toggle's change event, so the tests
            // count only what the slide reports itself.
            toggle.SetIsOnWithoutNotify(toggleOn);
            slide.togControl = toggle;
        }
        return (slide, toggle);
    }

    [Fact]
    public void First_frame_reports_the_toggle_and_places_the_panel_at_once()
    {
        var (slide, toggle) = NewSlide(toggleOn: true);
        var told = new List<bool>();
        // Attached before the first frame, since that is when the starting state is reported.
        slide.OnSwitch.AddListener(told.Add);
        host.Step();
        Assert.Equal([true], told);
        Assert.False(slide.isAtHidePosition);
        // Reached after a single frame, so the starting position is set directly and not through a
        // slide.
        Assert.Equal(slide.showPosition, slide.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Without_a_toggle_nothing_is_reported_and_the_panel_starts_hidden()
    {
        var (slide, _) = NewSlide(withToggle: false);
        var told = new List<bool>();
        slide.OnSwitch.AddListener(told.Add);
        host.Step();
        Assert.Empty(told);
        Assert.Equal(slide.hidePosition, slide.RectTransform.AnchoredPosition);
        // Switching works without a toggle too; 0.4 s is longer than the slide's 0.3 s.
        slide.Switch(true);
        host.StepSeconds(0.4f);
        Assert.Equal(slide.showPosition, slide.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Switching_to_the_shown_side_twice_starts_one_slide()
    {
        var (slide, toggle) = NewSlide();
        // The first frame runs before the listener is attached, which keeps the starting report
        // out of the list.
        host.Step();
        var told = new List<bool>();
        slide.OnSwitch.AddListener(told.Add);
        slide.Switch(true);
        // The panel is still moving to the shown side, so the same request again neither reports
        // nor restarts anything.
        slide.Switch(true);
        Assert.Equal([true], told);
        Assert.True(toggle.IsOn);
        // The toggle already shows the new side but refuses input until the slide is over.
        Assert.False(toggle.Interactable);
        Assert.True(slide.IsMoving);
        host.Step();
        // Share of the 0.3 s slide done after one frame, about 0.056. The quadratic ease-out turns
        // that into about 0.108, so the panel has risen some 32.4, to about -567.6.
        float e = 1f / 60f / 0.3f;
        Assert.Equal(-600f + 300f * Ease.OutQuad(e), slide.RectTransform.AnchoredPosition.Y, 2);
        host.StepSeconds(0.35f);
        Assert.Equal(slide.showPosition, slide.RectTransform.AnchoredPosition);
        Assert.True(toggle.Interactable);
        Assert.False(slide.IsMoving);
        // Asking for the side already reached is ignored at rest as well, so still only one report
        // is listed.
        slide.Switch(true);
        Assert.Equal([true], told);
    }

    [Fact]
    public void Toggle_click_slides_the_panel_and_a_reversal_ends_on_the_last_side()
    {
        var (slide, toggle) = NewSlide();
        host.Step();
        var told = new List<bool>();
        slide.OnSwitch.AddListener(told.Add);
        // Changing the toggle starts the slide through its change event, without a call to Switch.
        toggle.IsOn = true;
        // Five frames are about 0.083 s of the 0.3 s, so the reversal comes in mid-slide. Switch
        // accepts it although the toggle is locked for input at that time.
        host.StepFrames(5);
        slide.Switch(false);
        Assert.False(toggle.IsOn);
        host.StepSeconds(0.5f);
        // Switch(false) also turns the toggle back, and that must not add a third report.
        Assert.Equal([true, false], told);
        Assert.Equal(slide.hidePosition, slide.RectTransform.AnchoredPosition);
        Assert.True(slide.isAtHidePosition);
        Assert.True(toggle.Interactable);
    }
}
