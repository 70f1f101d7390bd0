/*
 * Pins down how UIPanel and the UItility helpers fade, slide, scale and block input. The helpers
 * add short-lived components such as FadeIn, FadeOut, MoverIn and MoverOut to an object; these
 * work frame by frame and remove themselves when done. Tests build a bare panel, start a
 * transition and step the host, which runs at 60 frames per second, so durations turn into frame
 * counts. Several tests fix what happens when transitions overlap, and callers may depend on those
 * results.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Orv.ZUZore;
using Orv.ZUZore.Animation;
using Xunit;

namespace App.Tests;

[Collection("App")]
public sealed class ToolkitPanelTests : IDisposable
{
    private readonly AppTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The default of 0.15 s is nine frames, short enough for tests to step past and long enough to
    /// interrupt after three.
    /// </summary>
    private UIPanel NewPanel(float fadeIn = 0.15f, float fadeOut = 0.15f)
    {
        var rt = host.Panel("Panel", new Vector2(400, 400));
        rt.SceneObject.AddComponent<Image>();
        var panel = rt.SceneObject.AddComponent<UIPanel>();
        panel.fadeInTime = fadeIn;
        panel.fadeOutTime = fadeOut;
        return panel;
    }

    /// <summary>
    /// An object without an OpacityGroup counts as opaque, so a result of 1 can mean either a
    /// finished fade or one that was never created.
    /// </summary>
    private static float Alpha(Component c) => c.SceneObject.GetComponent<OpacityGroup>()?.Alpha ?? 1f;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hide_ends_destroyed_or_deactivated_as_asked(bool destroy)
    {
        var panel = NewPanel();
        // The object is kept separately so that its state can still be asked for after the panel
        // is gone.
        var obj = panel.SceneObject;
        host.Step();
        if (destroy) panel.Hide(); else panel.Hide(false);
        // Twice the fade time, so the fade has surely ended.
        host.StepSeconds(0.3f);
        Assert.Equal(destroy, obj.IsDestroyed);
        if (!destroy)
        {
            Assert.False(obj.ActiveSelf);
            Assert.Equal(0f, Alpha(panel));
            Assert.Null(obj.GetComponent<FadeOut>());
            // The fade turns pointer input off while it runs; if the flag stayed off, a panel
            // shown again would ignore taps.
            Assert.True(obj.GetComponent<OpacityGroup>().BlocksRaycasts);
        }
    }

    [Fact]
    public void Fade_in_rises_by_out_quad_over_its_time_and_removes_itself()
    {
        var panel = NewPanel(fadeIn: 0.5f);
        bool ended = false;
        panel.SceneObject.SetActive(false);
        panel.Show();
        // Show has already added the component, but its routine starts with the next frame, so the
        // callback is in place in time.
        panel.SceneObject.GetComponent<FadeIn>().OnEnded = () => ended = true;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(0f, Alpha(panel));
        host.Step(); // first frame: routine starts, alpha = OutQuad(0)
        host.Step();
        var samples = new List<float>();
        // The limit of 40 keeps a fade that never ends from hanging the test; the assertion on
        // ended then fails instead.
        for (int i = 0; i < 40 && !ended; i++)
        {
            samples.Add(Alpha(panel));
            host.Step();
        }
        Assert.True(ended);
        Assert.Equal(1f, Alpha(panel));
        Assert.Null(panel.SceneObject.GetComponent<FadeIn>());
        Assert.InRange(samples.Count, 28, 32); // 0.5 s at 60 frames per second
        // The first sample is one frame into the fade and this one two: 2/60 s of 0.5 s is a
        // progress of 0.067, which OutQuad turns into about 0.129.
        Assert.Equal(Ease.OutQuad(2f / 60f / 0.5f), samples[1], 3);
        // Each sample is paired with its successor, so a single dip in brightness fails the test.
        Assert.All(samples.Zip(samples.Skip(1)), p => Assert.True(p.Second >= p.First));
    }

    [Fact]
    public void Second_fade_in_reuses_the_component_and_keeps_its_running_speed()
    {
        var panel = NewPanel();
        UItility.FadeIn(panel.SceneObject, 0.5f);
        host.Step();
        UItility.FadeIn(panel.SceneObject, 10f);
        Assert.Single(panel.SceneObject.GetComponents<FadeIn>());
        Assert.Equal(10f, panel.SceneObject.GetComponent<FadeIn>().showTime);
        // At the first speed the fade needs about 30 frames, at 10 s it would need 600. The limit
        // of 40 therefore shows that the new showTime does not affect a fade already running.
        host.StepUntil(() => Alpha(panel) == 1f, "the fade at its first speed", maxFrames: 40);
    }

    [Fact]
    public void Second_fade_out_takes_the_latest_destroy_choice()
    {
        var panel = NewPanel();
        host.Step();
        UItility.FadeOut(panel.SceneObject, 0.2f, true);
        host.Step();
        // The second call finds the running fade and replaces its destroy flag, so the object
        // survives although the first call asked for destruction.
        UItility.FadeOut(panel.SceneObject, 0.2f, false);
        Assert.Single(panel.SceneObject.GetComponents<FadeOut>());
        host.StepSeconds(0.4f);
        Assert.False(panel.SceneObject.IsDestroyed);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Showing_during_a_fade_out_still_ends_hidden_and_hiding_during_a_fade_in_too()
    {
        var a = NewPanel();
        host.Step();
        a.Hide(false);
        // Three frames are 0.05 s, well inside the 0.15 s fade, so the two transitions really
        // overlap.
        host.StepFrames(3);
        a.Show();
        // Show does not cancel the running fade-out, which still deactivates the object at its
        // end. The wait is longer than both fades together.
        host.StepSeconds(0.5f);
        Assert.False(a.SceneObject.ActiveSelf);

        var b = NewPanel();
        b.SceneObject.SetActive(false);
        b.Show();
        host.StepFrames(3);
        // In the reverse order the later hide wins as well, so both orders end hidden.
        b.Hide(false);
        host.StepSeconds(0.5f);
        Assert.False(b.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Fade_in_under_an_inactive_parent_activates_the_object_and_waits_for_the_parent()
    {
        var parent = host.Panel("Parent", new Vector2(500, 500));
        var child = host.Panel("Child", new Vector2(100, 100), parent);
        child.SceneObject.SetActive(false);
        parent.SceneObject.SetActive(false);
        UItility.FadeIn(child.SceneObject, 0.1f);
        Assert.True(child.SceneObject.ActiveSelf);
        // The fade would take only six frames, so twenty without an OpacityGroup show that it is
        // waiting and not merely slow.
        host.StepFrames(20);
        Assert.Null(child.SceneObject.GetComponent<OpacityGroup>()); // the fade is not created yet
        parent.SceneObject.SetActive(true);
        // No frame is stepped in between: activating the parent creates the fade at once, so the
        // child is not seen at full opacity first.
        Assert.Equal(0f, Alpha(child));
        host.StepUntil(() => Alpha(child) == 1f && child.SceneObject.GetComponent<FadeIn>() == null, "the fade once the parent is active", 20);
    }

    [Fact]
    public void Hide_panel_raises_on_hide_after_the_show_duration_even_when_shown_again()
    {
        var panel = NewPanel(fadeIn: 0.5f, fadeOut: 0.1f);
        // -1 stands for not raised yet, since frame numbers are not negative.
        int raisedAtFrame = -1;
        panel.OnHide.AddListener(() => raisedAtFrame = (int)host.Clock.FrameCount);
        host.Step();
        long start = host.Clock.FrameCount;
        panel.HidePanel();
        host.StepFrames(10);
        // The fade-out takes six frames, so after ten the panel is gone while the event is still
        // pending.
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(-1, raisedAtFrame);
        panel.Show();
        host.StepUntil(() => raisedAtFrame >= 0, "OnHide", 60);
        // The event follows fadeInTime, not fadeOutTime: 0.5 s is 30 frames after HidePanel, and
        // showing the panel in between does not cancel it.
        Assert.InRange(raisedAtFrame - start, 29, 32);
    }

    [Fact]
    public void Set_interactable_dims_and_blocks_input_then_restores()
    {
        var panel = NewPanel();
        // The button is a child, so the test covers input that is blocked through the panel's
        // group and not on the button itself.
        var button = host.Panel("Button", new Vector2(200, 100), panel.Transform).SceneObject;
        button.AddComponent<Image>();
        int clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        host.Step();
        var point = AppTestHost.CentreOf(button.RectTransform);

        panel.SetInteractable(false);
        Assert.Equal(0.4f, Alpha(panel));
        Assert.True(panel.SceneObject.ActiveSelf);
        host.Tap(point);
        Assert.Equal(0, clicks);

        panel.SetInteractable(true);
        Assert.Equal(1f, Alpha(panel));
        // The same point now clicks, which shows that the earlier tap was blocked and did not
        // simply miss.
        host.Tap(point);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Fading_out_stops_pointer_input_at_once_and_restores_the_flag_at_the_end()
    {
        var panel = NewPanel(fadeOut: 0.3f);
        host.Step();
        var point = AppTestHost.CentreOf(panel.RectTransform);
        Assert.True(host.Ui.IsPointerOverUi(point));
        panel.Hide(false);
        host.Step();
        // One frame into an 18-frame fade the panel is still almost opaque, so input stops when
        // hiding begins and not when it ends.
        Assert.False(host.Ui.IsPointerOverUi(point));
        host.StepSeconds(0.4f);
        Assert.True(panel.SceneObject.GetComponent<OpacityGroup>().BlocksRaycasts);
    }

    [Fact]
    public void Slide_in_starts_at_the_offset_and_eases_home_slide_out_stays_at_the_offset()
    {
        var panel = NewPanel(fadeIn: 0.2f, fadeOut: 0.2f);
        panel.SceneObject.SetActive(false);
        panel.moveInDeltaY = -20f;
        // A position off the centre makes the re-centring visible; without it the panel would come
        // to rest at (30, 40).
        panel.RectTransform.AnchoredPosition = new Vector2(30, 40);
        panel.ShowWithMoveIn(false); // alwaysOnCenter puts it back at (0, 0)
        host.Step();
        Assert.Equal(-20f, panel.RectTransform.AnchoredPosition.Y, 3); // b is taken before the first step
        host.Step();
        // After the second frame the panel has left the offset but is still far from home, which
        // excludes both a stuck mover and a jump to the end.
        Assert.InRange(panel.RectTransform.AnchoredPosition.Y, -19.9f, -10f);
        host.StepSeconds(0.3f);
        Assert.Equal(Vector2.Zero, panel.RectTransform.AnchoredPosition);
        Assert.Null(panel.SceneObject.GetComponent<MoverIn>());

        panel.HideWithMoveOut();
        host.StepSeconds(0.3f);
        // The slide out does not restore the position, so code that shows the panel again must not
        // expect to find it at home.
        Assert.Equal(-20f, panel.RectTransform.AnchoredPosition.Y, 3);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Move_in_always_adds_a_new_mover_and_both_write_the_position()
    {
        var rt = host.Panel("Mover", new Vector2(10, 10));
        // The first call takes (0, 0) as home and places the object at (0, 10). The second takes
        // that as its home and places it at (10, 10).
        UItility.MoveIn(rt.SceneObject, 0.2f, new Vector3(0, 10, 0));
        UItility.MoveIn(rt.SceneObject, 0.2f, new Vector3(10, 0, 0));
        Assert.Equal(2, rt.SceneObject.GetComponents<MoverIn>().Count);
        host.Step();
        // The second mover started from where the first had put the object.
        Assert.Equal(new Vector2(10, 10), rt.AnchoredPosition);
        host.StepSeconds(0.3f);
        Assert.Empty(rt.SceneObject.GetComponents<MoverIn>());
        // Both movers write in every frame and the second writes last, so the object ends at the
        // second one's home and not at the origin. Overlapping slides therefore shift an object
        // for good.
        Assert.Equal(new Vector2(0, 10), rt.AnchoredPosition);
    }

    [Fact]
    public void A_mover_removes_itself_when_its_object_is_deactivated_keeping_the_position_reached()
    {
        var rt = host.Panel("Mover", new Vector2(10, 10));
        UItility.MoveOut(rt.SceneObject, 0.5f, new Vector3(0, 100, 0));
        // Ten frames are a third of the 0.5 s move, so the object is stopped on its way.
        host.StepFrames(10);
        var reached = rt.AnchoredPosition;
        rt.SceneObject.SetActive(false);
        host.StepFrames(30);
        Assert.Null(rt.SceneObject.GetComponent<MoverOut>());
        Assert.Equal(reached, rt.AnchoredPosition);
    }

    [Fact]
    public void Zero_duration_transitions_complete_at_the_first_animated_frame()
    {
        var panel = NewPanel(fadeIn: 0f, fadeOut: 0f);
        panel.SceneObject.SetActive(false);
        panel.Show();
        // Three frames cover the start of the routine and its first animated frame; with a zero
        // duration no further frames may be needed.
        host.StepFrames(3);
        Assert.Equal(1f, Alpha(panel));
        panel.Hide(false);
        host.StepFrames(3);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Click_scale_dips_and_springs_back_within_a_fifth_of_a_second()
    {
        var rt = host.Panel("Pressed", new Vector2(10, 10));
        // An amount of 0.1 takes the scale from 1 to 0.9 inside the call itself, before any frame
        // is stepped.
        UItility.ClickScale(rt, 0.1f);
        Assert.Equal(0.9f, rt.LocalScale.X, 3); // InOutBack(1) = 1: the first step is the full dip
        var scales = new List<float>();
        // Fourteen frames are about 0.23 s, just over the fifth of a second that the effect may
        // take.
        for (int i = 0; i < 14; i++)
        {
            host.Step();
            scales.Add(rt.LocalScale.X);
        }
        // Compared without tolerance: the scale must end at exactly 1, or repeated clicks would
        // slowly change the size.
        Assert.Equal(1f, scales[^1]);
        Assert.Contains(scales, s => s > 1f || s < 0.9f); // it overshoots on the way
        Assert.Equal(Vector3.One, rt.LocalScale);
    }

    [Fact]
    public void The_engine_host_comes_from_its_template_once_and_survives_scene_loads()
    {
        host.Scenes.Register("Other", () => new SceneObject("Thing"));
        // Reading the property supplies the shared engine object, so the test creates none itself;
        // later reads must return the same one.
        var engine = UItility.ENGINE;
        Assert.NotNull(engine);
        host.Scenes.Load("Other");
        host.Step();
        Assert.Same(engine, UItility.ENGINE);
        Assert.False(engine.IsDestroyed);

        var second = new SceneObject("Another Engine");
        second.AddComponent<ZUZoreEngine>();
        host.Step();
        // The whole object of a second engine is destroyed, not just its component, so nothing
        // else should be put on it.
        Assert.True(second.IsDestroyed);
        Assert.Same(engine, ZUZoreEngine.Instance);
    }

    [Fact]
    public void A_finger_handler_added_while_disabled_is_subscribed_at_once_and_again_on_enable()
    {
        var panel = NewPanel();
        var events = panel.SceneObject.AddComponent<FingerEvents>();
        events.Enabled = false;
        int taps = 0;
        // Registering subscribes directly even though the component is disabled, so the first tap
        // counts once.
        UItility.RegisterOnFingerTap(panel, _ => taps++);
        host.Tap(new Vector2(10, 10));
        Assert.Equal(1, taps);
        events.Enabled = true;
        host.Tap(new Vector2(10, 10));
        // Enabling subscribes the handler a second time, so one tap now adds two: 1 + 2 = 3.
        Assert.Equal(3, taps);
        events.Enabled = false;
        host.Tap(new Vector2(10, 10));
        // Disabling takes away one of the two subscriptions and the direct one stays, so the last
        // tap adds one: 3 + 1 = 4.
        Assert.Equal(4, taps);
    }

    [Fact]
    public void Finger_handlers_follow_the_widget_being_active()
    {
        var panel = NewPanel();
        var downs = new List<Finger>();
        UItility.RegisterOnFingerDown(panel, downs.Add);
        host.Tap(new Vector2(5, 5));
        panel.SceneObject.SetActive(false);
        host.Tap(new Vector2(5, 5));
        panel.SceneObject.SetActive(true);
        host.Tap(new Vector2(5, 5));
        // Of three taps the middle one falls while the panel is inactive, so two arrive; the
        // handler needs no new registration after reactivation.
        Assert.Equal(2, downs.Count);
    }

    [Fact]
    public void Easing_curves_have_their_shapes()
    {
        Assert.Equal(0f, Ease.OutQuad(0));
        Assert.Equal(0.75f, Ease.OutQuad(0.5f));
        Assert.Equal(0.25f, Ease.InQuad(0.5f));
        Assert.Equal(0f, Ease.InOutBack(0f), 5);
        Assert.Equal(0.5f, Ease.InOutBack(0.5f), 5);
        Assert.Equal(1f, Ease.InOutBack(1f), 5);
        // InOutBack leaves the range from 0 to 1 near both ends, which is what makes the click
        // scale overshoot; code using it must not assume a clamped result.
        Assert.True(Ease.InOutBack(0.1f) < 0f && Ease.InOutBack(0.9f) > 1f);
    }
}
