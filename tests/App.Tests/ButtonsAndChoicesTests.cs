/*
 * Drives buttons, toggles, choice lists, draggable panels, windows and address buttons through a
 * test host that advances frames on demand. Builders such as NewControl, NewMirror and
 * NewColorChoice assemble a small UI tree. A test then sends input, either as a real pointer
 * through the host or as a direct handler call, and steps frames before it reads the result.
 * Timing matters throughout: animated clicks arrive some frames after the input, and components
 * that read their fields on creation must be built under an inactive object.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orv.ZUZore;
using Orv.ZUZore.Animation;
using Xunit;

namespace App.Tests;

[Collection("App")]
public sealed class ButtonsAndChoicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so tests share no scene, pointer or
    /// device state. Dispose tears the host down again.
    /// </summary>
    private readonly AppTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Puts an Image and then the control on a panel of 200 by 100 units. Without a parent, the
    /// host decides where the panel goes. The result can be tapped at its centre.
    /// </summary>
    private T NewControl<T>(string name = "Control", Transform parent = null) where T : Component, new()
    {
        var rt = host.Panel(name, new Vector2(200, 100), parent);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// For calling OnPointerClick directly. That skips hit testing and the press and release
    /// frames, so the control's reaction starts inside the call, without a frame being stepped.
    /// </summary>
    private static PointerEventData Click(PointerButton button = PointerButton.Left) => new() { Button = button };

    /// <summary>Frame time from the press frame to the frame in which the condition first holds.</summary>
    private float FrameTimeUntil(Func<bool> condition)
    {
        float elapsed = 0f;
        // StepUntil returns the number of frames it took. The limit of 60 turns a click that does
        // not come into a failure instead of an endless loop.
        int frames = host.StepUntil(condition, "the click", 60);
        elapsed = frames * host.FrameDelta;
        return elapsed;
    }

    // ---------------------------------------------------------------- press animation

    [Fact]
    public void An_animated_button_click_reaches_listeners_after_a_tenth_of_a_second()
    {
        var button = NewControl<AButton>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        var point = AppTestHost.CentreOf(button.RectTransform);
        // Press and release are set on separate frames, because the host's input is read when a
        // frame is stepped. Setting both before one step would leave just the release to be seen.
        host.Input.SetPointer(0, point, true);
        host.Step();
        host.Input.SetPointer(0, point, false);
        host.Step(); // the release frame: the click arrives and the animation starts
        Assert.Equal(0, clicks);
        // On the release frame the animation stands at e = 1, so the scale is already reduced by
        // 0.05 times the easing value there, while the listener has heard nothing yet.
        Assert.Equal(1f - 0.05f * Orv.ZUZore.Animation.Ease.InOutBack(1f), button.Transform.LocalScale.X, 4);
        float t = FrameTimeUntil(() => clicks > 0);
        // e = 1 - 5 × frame time; the click fires on the first frame with e < 0.5, 7 frames of 1/60 s on.
        Assert.Equal(7, (int)MathF.Round(t / host.FrameDelta));
        // Seven frames are 7/60 = 0.1167 s. After six, e = 1 - 5 × 6/60 = 0.5, which is not below
        // 0.5, so the click waits one frame more. The small tolerance on the next line absorbs
        // float rounding, since six frames are exactly 0.1 s.
        Assert.True(t > 0.1f);
        Assert.True(t - host.FrameDelta <= 0.1f + 1e-5f);
        // Long enough for the animation to run out, which shows that it clicks once and restores
        // the full size.
        host.StepSeconds(0.2f);
        Assert.Equal(1, clicks);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    /// <summary>
    /// Nothing is stepped between the tap and the asserts, so a click that was still delayed would
    /// fail here.
    /// </summary>
    [Fact]
    public void Without_click_animate_a_button_clicks_at_once_and_keeps_its_size()
    {
        var button = NewControl<AButton>();
        button.clickAnimate = false;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        host.Tap(AppTestHost.CentreOf(button.RectTransform));
        Assert.Equal(1, clicks);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    /// <summary>
    /// The right-click event is raised inside the handler call, before a frame passes. The
    /// animation still runs, but its midpoint must not raise the ordinary click, hence the second
    /// look at both counters after 0.3 s.
    /// </summary>
    [Fact]
    public void A_right_click_raises_on_right_click_and_animates_but_never_clicks()
    {
        var button = NewControl<AButton>();
        int clicks = 0, rights = 0;
        button.OnClick.AddListener(() => clicks++);
        button.onRightClick.AddListener(() => rights++);
        host.Step();
        button.OnPointerClick(Click(PointerButton.Right));
        Assert.Equal(1, rights);
        Assert.True(button.Transform.LocalScale.X < 1f);
        host.StepSeconds(0.3f);
        Assert.Equal(0, clicks);
        Assert.Equal(1, rights);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    /// <summary>
    /// With the animation off, the handler takes its immediate path, and that path must tell the
    /// buttons apart too.
    /// </summary>
    [Fact]
    public void A_right_click_without_animation_raises_only_on_right_click()
    {
        var button = NewControl<AButton>();
        button.clickAnimate = false;
        int clicks = 0, rights = 0;
        button.OnClick.AddListener(() => clicks++);
        button.onRightClick.AddListener(() => rights++);
        host.Step();
        button.OnPointerClick(Click(PointerButton.Right));
        Assert.Equal((0, 1), (clicks, rights));
    }

    /// <summary>
    /// The second click comes 3 frames after the first, while the first is still waiting for its
    /// seventh frame. Two clicks in the end show that restarting the animation does not swallow the
    /// pending one, and the scale must still return to exactly one.
    /// </summary>
    [Fact]
    public void Two_clicks_during_one_animation_each_perform_their_own_click()
    {
        var button = NewControl<AButton>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        button.OnPointerClick(Click());
        host.StepFrames(3);
        button.OnPointerClick(Click());
        host.StepSeconds(0.4f);
        Assert.Equal(2, clicks);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    /// <summary>
    /// Deactivation comes one frame in, well before the click is due. The routine ends with the
    /// object, so the click is lost and nothing is left to bring the scale back. Code that shows
    /// such a button again meets it slightly shrunk.
    /// </summary>
    [Fact]
    public void A_deactivated_button_stops_its_animation_and_keeps_the_reduced_scale()
    {
        var button = NewControl<AButton>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        button.OnPointerClick(Click());
        host.Step();
        button.SceneObject.SetActive(false);
        host.StepSeconds(0.3f);
        Assert.Equal(0, clicks);
        Assert.True(button.Transform.LocalScale.X < 1f);
    }

    [Fact]
    public void A_toggle_flips_after_two_hundredths_of_a_second_not_on_the_press()
    {
        var toggle = NewControl<AToggle>();
        toggle.IsOn = false;
        host.Step();
        // Called directly, so the toggle's animation starts at e = 1 and the assert below sees the
        // state from before the flip.
        toggle.OnPointerClick(Click());
        Assert.False(toggle.IsOn);
        // e falls by 5/60 a frame: below 0.9 on the second frame after the press (2/60 s > 0.02 s).
        float t = FrameTimeUntil(() => toggle.IsOn);
        // After one frame e = 1 - 5/60 = 0.917, still above 0.9. After two it is 0.833, and the
        // toggle flips.
        Assert.Equal(2, (int)MathF.Round(t / host.FrameDelta));
        Assert.True(t > 0.02f);
        // Outlasts the animation, so a second flip in its remainder would show up as a toggle that
        // is off again.
        host.StepSeconds(0.3f);
        Assert.True(toggle.IsOn);
        Assert.Equal(Vector3.One, toggle.Transform.LocalScale);
    }

    /// <summary>
    /// The 0.3 s wait covers the whole animation. Checking right after the click would prove
    /// nothing, as a left click has not flipped the toggle by then either.
    /// </summary>
    [Fact]
    public void A_right_click_on_a_toggle_animates_but_does_not_flip_it()
    {
        var toggle = NewControl<AToggle>();
        toggle.IsOn = false;
        host.Step();
        toggle.OnPointerClick(Click(PointerButton.Right));
        host.StepSeconds(0.3f);
        Assert.False(toggle.IsOn);
    }

    // ---------------------------------------------------------------- toggle object

    private (Toggle toggle, ToggleObject mirror, SceneObject on, SceneObject off, Image swap, Label label) NewMirror(bool isOn, bool dim)
    {
        var rt = host.Panel("Toggle", new Vector2(200, 100));
        rt.SceneObject.AddComponent<Image>();
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        // Set before the mirror exists, so the mirror meets this value as its initial state and
        // not as a change.
        toggle.IsOn = isOn;
        var on = SceneObject.CreateUi("On", rt);
        var off = SceneObject.CreateUi("Off", rt);
        var swap = SceneObject.CreateUi("Swap", rt).AddComponent<Image>();
        var label = SceneObject.CreateUi("Label", rt).AddComponent<Label>();
        // Fields are set before the component is created, as the editor would.
        rt.SceneObject.SetActive(false);
        var mirror = rt.SceneObject.AddComponent<ToggleObject>();
        mirror.on = on;
        mirror.off = off;
        mirror.swapColor = swap;
        mirror.colorOn = Color.FromHex("#007E3F");
        mirror.colorOff = Color.FromHex("#6A6A6A");
        mirror.textFont = label;
        mirror.dimOnDisable = dim;
        // Activation lets the mirror start with its fields filled in. It applies the toggle's
        // state at this point, so callers can check the targets without stepping a frame.
        rt.SceneObject.SetActive(true);
        return (toggle, mirror, on, off, swap, label);
    }

    /// <summary>
    /// The first group of asserts runs without a step and so tests what activation applied. After
    /// the change a step is needed, because the mirror picks up the toggle's value during the frame
    /// and not from the setter.
    /// </summary>
    [Fact]
    public void Toggle_object_applies_the_state_when_created_and_follows_changes_each_frame()
    {
        var (toggle, _, on, off, swap, label) = NewMirror(true, false);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        Assert.Equal(Color.FromHex("#007E3F"), swap.Color);
        Assert.Equal(Engine.Text.FontWeight.Bold, label.Weight);

        toggle.IsOn = false;
        host.Step();
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        Assert.Equal(Color.FromHex("#6A6A6A"), swap.Color);
        Assert.Equal(Engine.Text.FontWeight.Regular, label.Weight);
    }

    /// <summary>
    /// Goes through both ways of applying a state, the direct call and the per-frame check, with no
    /// target assigned. The test passes if neither throws. The absent OpacityGroup shows that one
    /// is not added unless dimming is asked for.
    /// </summary>
    [Fact]
    public void Toggle_object_skips_targets_that_are_not_set()
    {
        var rt = host.Panel("Toggle", new Vector2(200, 100));
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var mirror = rt.SceneObject.AddComponent<ToggleObject>();
        host.Step();
        mirror.Toggle(false);
        toggle.IsOn = false;
        host.Step();
        Assert.Null(rt.SceneObject.GetComponent<OpacityGroup>());
    }

    [Fact]
    public void Dimmed_toggle_object_shows_a_locked_toggle_at_sixty_percent_and_catches_no_pointer()
    {
        var (toggle, _, _, _, _, _) = NewMirror(false, true);
        // NewMirror adds no OpacityGroup itself, so finding one means the mirror created it
        // because dimOnDisable was set.
        var group = toggle.SceneObject.GetComponent<OpacityGroup>();
        Assert.NotNull(group);
        host.Step();
        Assert.Equal(1f, group.Alpha);
        var point = AppTestHost.CentreOf(toggle.RectTransform);
        Assert.True(host.Ui.IsPointerOverUi(point));

        // Locking has two effects, a lower alpha and no raycasts. The second is checked through
        // the hit test as well, since a locked toggle must let the pointer pass to whatever lies
        // behind it.
        toggle.Interactable = false;
        host.Step();
        Assert.Equal(0.6f, group.Alpha, 4);
        Assert.False(group.BlocksRaycasts);
        Assert.False(host.Ui.IsPointerOverUi(point));
        host.Tap(point);
        Assert.False(toggle.IsOn);

        // Unlocking must undo both effects. The tap at the same point proves that pointer input
        // reaches the toggle again.
        toggle.Interactable = true;
        host.Step();
        Assert.Equal(1f, group.Alpha);
        host.Tap(point);
        Assert.True(toggle.IsOn);
    }

    // ---------------------------------------------------------------- choices

    private static AnimatorController ChoiceListController()
    {
        // Two states joined by one trigger in either direction, starting in Hidden. A trigger with
        // no transition out of the current state has nothing to consume it, which the show and
        // hide test relies on.
        var c = new AnimatorController();
        c.AddState("Hidden", 0.15f);
        c.AddState("Shown", 0.15f);
        c.AddTrigger(ChoiceToggle.SHOW_TRIGGER).AddTrigger(ChoiceToggle.HIDE_TRIGGER);
        c.AddTransition("Hidden", "Shown").WhenTriggered(ChoiceToggle.SHOW_TRIGGER);
        c.AddTransition("Shown", "Hidden").WhenTriggered(ChoiceToggle.HIDE_TRIGGER);
        c.DefaultState = c.GetState("Hidden");
        return c;
    }

    /// <summary>
    /// Builds the picker under an inactive root and activates it last, so that ColorChoice and
    /// ChoiceToggle start with their buttons, colours and animator in place. Both sit on the same
    /// object, and the toggle's choice field is left for the toggle to find. Animations are off on
    /// both buttons, so clicks take effect at once.
    /// </summary>
    private (ChoiceToggle toggle, ColorChoice choice, AButton main, Transform list) NewColorChoice(params Color[] colors)
    {
        var root = host.Panel("Colour Picker", new Vector2(400, 400));
        root.SceneObject.SetActive(false);
        var main = NewControl<AButton>("Main", root);
        main.clickAnimate = false;
        SceneObject.CreateUi("Swatch", main.Transform).AddComponent<Image>();
        var list = SceneObject.CreateUi("List", root);
        list.RectTransform.AnchoredPosition = new Vector2(0, 150); // not over the main button
        var template = NewControl<AButton>("Colour", list.Transform);
        template.clickAnimate = false;
        SceneObject.CreateUi("Swatch", template.Transform).AddComponent<Image>();
        var choice = root.SceneObject.AddComponent<ColorChoice>();
        choice.choices = colors;
        choice.mainButton = main;
        choice.choiceButton = template;
        var toggle = root.SceneObject.AddComponent<ChoiceToggle>();
        toggle.choiceAnimator = list.AddComponent<Animator>();
        toggle.choiceAnimator.Controller = ChoiceListController();
        root.SceneObject.SetActive(true);
        return (toggle, choice, main, list.Transform);
    }

    /// <summary>
    /// Depends on the swatch being the first child, as NewColorChoice builds it for the main button
    /// and the template. A child put in front of it would break the lookup.
    /// </summary>
    private static Color SwatchOf(Component button) => button.Transform.GetChild(0).SceneObject.GetComponent<Image>().Color;

    [Fact]
    public void Color_choice_builds_one_button_per_colour_in_order_and_removes_the_template()
    {
        var red = new Color(1, 0, 0);
        var green = new Color(0, 1, 0);
        var blue = new Color(0, 0, 1);
        var (toggle, choice, _, list) = NewColorChoice(red, green, blue);
        // The helper did not assign this field, so the match shows that the toggle found the
        // ColorChoice on its own object during activation.
        Assert.Same(choice, toggle.choice);
        host.Step();
        host.Step();
        // Three children and not four: one per colour, with the template gone. The count is read
        // after two frames, once the building and the removal have both happened.
        Assert.Equal(3, list.ChildCount);
        Assert.Equal(new[] { red, green, blue }, list.Children.Select(c => SwatchOf(c)));
        Assert.Equal(0, toggle.SelectIndex);
    }

    [Fact]
    public void Main_button_opens_the_list_and_picking_a_colour_selects_it_and_closes_the_list()
    {
        var colors = new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1) };
        var (toggle, _, main, list) = NewColorChoice(colors);
        // Gives the buttons time to be generated before the third one is fetched by index further
        // down.
        host.StepFrames(3);
        var animator = list.SceneObject.GetComponent<Animator>();
        Assert.True(animator.IsInState("Hidden"));

        host.Tap(AppTestHost.CentreOf(main.RectTransform));
        host.Step();
        Assert.True(animator.IsInState("Shown"));

        // The third child stands for colours[2] because the buttons keep the order of the colours.
        // The index and the main swatch change inside the call, while the list needs one more
        // frame for the animator to act on the hide trigger.
        list.GetChild(2).SceneObject.GetComponent<AButton>().OnPointerClick(Click());
        Assert.Equal(2, toggle.SelectIndex);
        Assert.Equal(colors[2], SwatchOf(main));
        host.Step();
        Assert.True(animator.IsInState("Hidden"));
    }

    /// <summary>
    /// Both directions matter. If hiding left the show trigger set, the first step would open the
    /// list. The hide trigger then stays pending, because Hidden has no transition for it, so the
    /// second show must clear it or the list could close straight away.
    /// </summary>
    [Fact]
    public void Show_and_hide_reset_the_opposite_trigger()
    {
        var (toggle, _, _, list) = NewColorChoice(new Color(1, 0, 0));
        host.StepFrames(3);
        var animator = list.SceneObject.GetComponent<Animator>();
        toggle.ShowChoices();
        toggle.HideChoices(); // same frame: only "Hide" stays set
        host.Step();
        Assert.True(animator.IsInState("Hidden"));
        toggle.ShowChoices();
        host.Step();
        Assert.True(animator.IsInState("Shown"));
    }

    /// <summary>
    /// A choice that has values but makes no buttons of its own. The values come through the
    /// IChoice interface untyped, hence the cast to float.
    /// </summary>
    [Fact]
    public void Select_sets_the_index_and_number_choice_generates_nothing()
    {
        var root = host.Panel("Numbers", new Vector2(100, 100));
        root.SceneObject.SetActive(false);
        var numbers = root.SceneObject.AddComponent<NumberChoice>();
        numbers.choices = [0.5f, 1f, 2f];
        var toggle = root.SceneObject.AddComponent<ChoiceToggle>();
        root.SceneObject.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(0, root.ChildCount);
        Assert.Equal(new[] { 0.5f, 1f, 2f }, ((IChoice)numbers).GetChoices().Cast<float>());
        toggle.Select(2);
        Assert.Equal(2, toggle.SelectIndex);
        toggle.ShowChoices(); // no animator: nothing happens
    }

    /// <summary>
    /// The index is set before the first frames run. With no choice on the object, the toggle's
    /// start still puts it back to 0, so a selection made that early does not survive.
    /// </summary>
    [Fact]
    public void A_choice_toggle_without_a_choice_only_resets_its_index()
    {
        var root = host.Panel("Lonely", new Vector2(100, 100));
        var toggle = root.SceneObject.AddComponent<ChoiceToggle>();
        toggle.Select(4);
        host.StepFrames(2);
        Assert.Null(toggle.choice);
        Assert.Equal(0, toggle.SelectIndex);
    }

    // ---------------------------------------------------------------- dragging and windows

    private Dragable NewDragable(RectTransform area = null)
    {
        // Screen space: the test canvas maps one unit to one screen pixel or scales uniformly.
        var rt = host.Panel("Drag Me", new Vector2(200, 200));
        rt.SceneObject.AddComponent<Image>();
        var drag = rt.SceneObject.AddComponent<Dragable>();
        // One frame lets the component start and the layout settle before a test reads positions
        // or corners.
        host.Step();
        return drag;
    }

    [Fact]
    public void A_dragable_follows_the_pointer_and_comes_on_top()
    {
        var drag = NewDragable();
        // Created after the draggable, so it is drawn above it. The sibling check below would pass
        // without any reordering if this panel were not there.
        var sibling = host.Panel("Other", new Vector2(10, 10), drag.Transform.Parent);
        host.Step();
        var start = drag.Transform.Position;
        var from = new Vector2(start.X, start.Y);
        host.Input.SetPointer(0, from, true);
        host.Step();
        Assert.True(drag.IsDraging);
        Assert.Equal(drag.Transform.Parent.ChildCount - 1, drag.Transform.GetSiblingIndex());
        for (int i = 1; i <= 10; i++)
        {
            host.Input.SetPointer(0, from + new Vector2(5 * i, -3 * i), true);
            host.Step();
        }
        // Released at the last dragged position, so the release adds no movement of its own.
        host.Input.SetPointer(0, from + new Vector2(50, -30), false);
        host.Step();
        Assert.False(drag.IsDraging);
        var moved = drag.Transform.Position - start;
        // The drag begins once past the threshold; every step after that moves it by the pointer's movement.
        Assert.True(moved.X > 0 && moved.X <= 50);
        // Each pointer step is (5, -3), so however many steps are lost to the threshold, the
        // distances keep the ratio -3/5.
        Assert.Equal(-0.6f * moved.X, moved.Y, 3);
    }

    /// <summary>
    /// The centre starts 1 unit inside the limit. A step of (5, 7) would cross the right edge, so X
    /// stays and Y goes from 400 to 407. Then (-5, -1000) would cross the bottom, so Y stays and X
    /// moves 5 to the left. A refused coordinate is kept as it was and not moved up to the edge.
    /// </summary>
    [Fact]
    public void A_drag_step_past_an_edge_keeps_that_coordinate_and_moves_the_other()
    {
        var drag = NewDragable();
        var c = drag.RectTransform.GetWorldCorners();
        // Measured from the world corners and not taken as 100, because the canvas may scale its
        // units.
        float half = (c[2].X - c[0].X) / 2f;
        drag.Transform.Position = new Vector3(host.Screen.Width - half - 1, 400, 0);
        drag.OnPointerDown(new PointerEventData { Position = new Vector2(host.Screen.Width - half - 1, 400) });
        drag.OnDrag(new PointerEventData { Delta = new Vector2(5, 7) });
        Assert.Equal(new Vector3(host.Screen.Width - half - 1, 407, 0), drag.Transform.Position);
        drag.OnDrag(new PointerEventData { Delta = new Vector2(-5, -1000) });
        Assert.Equal(new Vector3(host.Screen.Width - half - 6, 407, 0), drag.Transform.Position);
        // Once the pointer is up, a further drag event must leave the position alone.
        drag.OnPointerUp(new PointerEventData());
        drag.OnDrag(new PointerEventData { Delta = new Vector2(-5, 0) });
        Assert.Equal(host.Screen.Width - half - 6, drag.Transform.Position.X);
    }

    [Fact]
    public void A_drag_area_limits_where_a_drag_starts_but_not_where_it_goes()
    {
        var drag = NewDragable();
        var area = host.Panel("Title Bar", new Vector2(200, 40), drag.Transform);
        // The bar is 40 high and centred 80 above the middle of the panel, so it spans 60 to 100.
        // The panel's centre lies outside it, and a press there must not start a drag.
        area.AnchoredPosition = new Vector2(0, 80);
        drag.dragArea = area;
        host.Step();
        var centre = AppTestHost.CentreOf(drag.RectTransform);
        drag.OnPointerDown(new PointerEventData { Position = centre });
        Assert.False(drag.IsDraging);
        drag.OnDrag(new PointerEventData { Delta = new Vector2(10, 0) });
        Assert.Equal(centre.X, drag.Transform.Position.X);

        drag.OnPointerDown(new PointerEventData { Position = AppTestHost.CentreOf(area) });
        Assert.True(drag.IsDraging);
        var start = drag.Transform.Position;
        // The pointer is now far from the bar, yet the panel still moves by the full delta. The
        // area is consulted on the press alone.
        drag.OnDrag(new PointerEventData { Position = new Vector2(10, 10), Delta = new Vector2(-30, -40) });
        Assert.Equal(start + new Vector3(-30, -40, 0), drag.Transform.Position);
    }

    /// <summary>
    /// The press lands on the panel's centre, where it would otherwise pick up, so the switch alone
    /// accounts for the refusal.
    /// </summary>
    [Fact]
    public void A_switched_off_dragable_does_not_pick_up()
    {
        var drag = NewDragable();
        drag.dragable = false;
        drag.OnPointerDown(new PointerEventData { Position = AppTestHost.CentreOf(drag.RectTransform) });
        Assert.False(drag.IsDraging);
    }

    [Fact]
    public void A_window_close_button_destroys_the_window_after_its_fade_out()
    {
        var rt = host.Panel("Window", new Vector2(300, 300));
        // Inactive while it is assembled, so that the window finds its title label and close
        // button when it starts.
        rt.SceneObject.SetActive(false);
        rt.SceneObject.AddComponent<Image>();
        var window = rt.SceneObject.AddComponent<Window>();
        window.textTitle = SceneObject.CreateUi("Title", rt).AddComponent<Label>();
        var close = NewControl<AButton>("Close", rt);
        close.clickAnimate = false;
        window.btnClose = close;
        rt.SceneObject.SetActive(true);
        window.Title = "Bronze drum";
        Assert.Equal("Bronze drum", window.textTitle.Text);
        host.Step();
        host.Tap(AppTestHost.CentreOf(close.RectTransform));
        // Closing takes two stages: the tap adds a FadeOut and leaves the window in place, and the
        // window is destroyed once the fade has run.
        Assert.False(rt.SceneObject.IsDestroyed);
        Assert.NotNull(rt.SceneObject.GetComponent<FadeOut>());
        host.StepSeconds(0.3f);
        Assert.True(rt.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The title lives in the label, so with no label a value written is dropped and reading gives
    /// null. The two frames at the end check that a window without a close button also runs without
    /// throwing.
    /// </summary>
    [Fact]
    public void A_window_without_a_label_has_no_title()
    {
        var rt = host.Panel("Window", new Vector2(300, 300));
        var window = rt.SceneObject.AddComponent<Window>();
        window.Title = "ignored";
        Assert.Null(window.Title);
        host.StepFrames(2);
    }

    // ---------------------------------------------------------------- web address button

    [Theory]
    [InlineData("https://example.org/visit", "https://example.org/visit")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("", null)]
    public void An_address_button_opens_only_web_addresses(string url, string opened)
    {
        var button = NewControl<AButton>();
        button.clickAnimate = false;
        // The address is set before the first step, so it is in place by the time the button can
        // be tapped.
        button.SceneObject.AddComponent<URLButton>().url = url;
        host.Step();
        host.Tap(AppTestHost.CentreOf(button.RectTransform));
        // The host is new for each case, so null means that the tap opened nothing at all.
        Assert.Equal(opened, host.Device.LastOpenedUrl);
    }
}
