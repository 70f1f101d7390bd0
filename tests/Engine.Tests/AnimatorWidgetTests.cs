/*
 * Checks the animator's state machine by stepping the host a known number of frames and reading
 * the state, its normalised time and two recorded values. The constructor builds the same graph
 * for each test: Closed leads to Opening while "Open" is set, Opening runs out into Shown,
 * clearing "Open" leads back to Closed, and "Pulse" can interrupt from any state. Curves write
 * alpha and the Pulse callback counts in pulses. The constructor also steps once, so tests begin
 * with Closed already entered.
 */
using Engine.UI;
using Xunit;

namespace Engine.Tests;

/// <summary>Frames of 1/60 s. A panel that opens (0.5 s fade in) while "Open" is set, and pulses on a trigger.</summary>
public class AnimatorWidgetTests : EngineTest
{
    private readonly AnimatorController controller = new();
    private readonly Animator animator;
    /// <summary>
    /// Written by the curves of Closed and Opening. Shown has no curve, so the last value Opening
    /// wrote stays in place there.
    /// </summary>
    private float alpha;
    private int pulses;

    public AnimatorWidgetTests()
    {
        // Parameters and states come before the transitions that name them, because naming an
        // unknown one throws an ArgumentException.
        controller.AddBool("Open").AddTrigger("Pulse");
        // Added first and used as the default state. Its curve from 0 to 0 puts alpha back to 0
        // whenever the panel closes.
        controller.AddState("Closed", 1f, loop: true).AddCurve(PropertyCurve.Linear(v => alpha = v, 0, 0));
        controller.AddState("Opening", 0.5f).AddCurve(PropertyCurve.Linear(v => alpha = v, 0, 1));
        controller.AddState("Shown", 1f, loop: true);
        // Time 0 is seen on entry, so pulses counts how often the state was started, not its
        // frames.
        controller.AddState("Pulse", 0.25f, t => { if (t == 0) pulses++; });
        controller.AddTransition("Closed", "Opening").When("Open");
        controller.AddTransition("Opening", "Shown").AtExitTime(1f);
        controller.AddTransition("Opening", "Closed").When("Open", false);
        controller.AddTransition("Shown", "Closed").When("Open", false);
        controller.AddAnyStateTransition("Pulse").WhenTriggered("Pulse");
        controller.AddTransition("Pulse", "Closed").AtExitTime(1f);

        animator = new SceneObject("Panel").AddComponent<Animator>();
        animator.Controller = controller;
        host.Step();
    }

    [Fact]
    public void StartsInTheDefaultState()
    {
        Assert.Equal("Closed", animator.CurrentStateName);
        Assert.False(animator.GetBool("Open"));
    }

    [Fact]
    public void BoolMovesToAStateAndItsCurveRunsOverTheDuration()
    {
        animator.SetBool("Open", true);
        host.Step();
        Assert.Equal("Opening", animator.CurrentStateName);
        Assert.Equal(0, alpha);

        // The step that enters a state shows it at time 0, so 15 more frames are 0.25 s, half of
        // the 0.5 s.
        host.StepFrames(15);
        Expect.Near(0.5f, animator.NormalizedTime);
        Expect.Near(0.5f, alpha);

        animator.SetBool("Open", false);
        host.Step();
        Assert.Equal("Closed", animator.CurrentStateName);
        Assert.Equal(0, alpha);
    }

    [Fact]
    public void ExitTimeMovesOnWhenTheStateEnds()
    {
        animator.SetBool("Open", true);
        host.Step();

        // 29 frames after entry are 29/60 s, just short of 0.5 s; two more pass the end with a
        // frame to spare for rounding.
        host.StepFrames(29);
        Assert.Equal("Opening", animator.CurrentStateName);
        host.StepFrames(2);

        Assert.Equal("Shown", animator.CurrentStateName);
        Assert.Equal(1, alpha);
        Assert.True(animator.GetBool("Open"));
    }

    [Fact]
    public void TriggerIsUsedUpByTheTransitionItStarts()
    {
        animator.SetTrigger("Pulse");
        host.Step();
        Assert.Equal("Pulse", animator.CurrentStateName);

        // Pulse lasts 15 frames, so 16 bring it back to Closed. The 30 frames after that would
        // show a second pulse if the trigger were still set.
        host.StepFrames(16);
        Assert.Equal("Closed", animator.CurrentStateName);
        host.StepFrames(30);
        Assert.Equal("Closed", animator.CurrentStateName);
        Assert.Equal(1, pulses);
    }

    [Fact]
    public void ResetTriggerCancelsAnUnusedTrigger()
    {
        animator.SetTrigger("Pulse");
        animator.ResetTrigger("Pulse");
        host.StepFrames(5);

        Assert.Equal("Closed", animator.CurrentStateName);
        Assert.Equal(0, pulses);
    }

    [Fact]
    public void AnyStateTransitionDoesNotRestartItsOwnState()
    {
        animator.SetTrigger("Pulse");
        host.Step();
        animator.SetTrigger("Pulse");
        // Five frames are fewer than Pulse's 15, so the first run is still going; a restart would
        // have raised pulses to 2.
        host.StepFrames(5);

        Assert.Equal("Pulse", animator.CurrentStateName);
        Assert.Equal(1, pulses);
    }

    [Fact]
    public void ParametersSetInAnUpdateCountInTheSameFrame()
    {
        var driver = new SceneObject("Driver").AddComponent<Probe>();
        // The bool is set during the step itself, so the test passes only if the animator
        // evaluates transitions after this update.
        driver.OnUpdateAction = _ => animator.SetBool("Open", true);

        host.Step();

        Assert.Equal("Opening", animator.CurrentStateName);
    }

    [Fact]
    public void PlayJumpsToAStateAndSpeedScalesTime()
    {
        animator.Play("Opening", 0.5f);
        animator.Speed = 0.5f;
        // Without "Open" the transition from Opening to Closed would fire. Six frames at half
        // speed are 0.05 s, a tenth of the state, so the time goes from 0.5 to 0.6.
        animator.SetBool("Open", true);
        host.StepFrames(6);

        Assert.Equal("Opening", animator.CurrentStateName);
        Expect.Near(0.6f, animator.NormalizedTime);
        Expect.Near(0.6f, alpha);
    }

    [Fact]
    public void LoopingStateWrapsAndReportsWholeLoops()
    {
        animator.Play("Shown");
        animator.SetBool("Open", true);
        host.StepFrames(90);

        Assert.Equal("Shown", animator.CurrentStateName);
        // 90 frames are 1.5 s of a 1 s loop: the whole part counts finished loops and the fraction
        // is the place in the current one.
        Expect.Near(1.5f, animator.NormalizedTime);
    }

    [Fact]
    public void UnknownParameterIsAWarningNotAnError()
    {
        var warnings = Capture(LogType.Warning);

        animator.SetBool("Missing", true);
        // "Open" exists but is a bool, so using it as a trigger warns just as an unknown name
        // does.
        animator.SetTrigger("Open");

        Assert.Equal(2, warnings.Count);
        Assert.Contains("Missing", warnings[0]);
    }

    [Fact]
    public void TransitionsMustNameParametersThatExist()
    {
        Assert.Throws<ArgumentException>(() => controller.AddTransition("Closed", "Shown").When("Nope"));
        Assert.Throws<ArgumentException>(() => controller.AddTransition("Closed", "Shown").WhenTriggered("Open"));
        Assert.Throws<ArgumentException>(() => controller.AddTransition("Closed", "Nowhere"));
    }

    [Fact]
    public void ReEnablingStartsOverFromTheDefaultState()
    {
        animator.SetBool("Open", true);
        host.StepFrames(40);
        Assert.Equal("Shown", animator.CurrentStateName);
        // Cleared while Shown is current; left set, it would send the default state on to Opening
        // in the step below.
        animator.SetBool("Open", false);

        animator.Enabled = false;
        animator.Enabled = true;
        host.Step();

        Assert.Equal("Closed", animator.CurrentStateName);
    }

    [Fact]
    public void SmoothCurveEasesBetweenKeys()
    {
        var curve = new PropertyCurve(_ => { }, new CurveKey(0, 0), new CurveKey(1, 10)) { Smooth = true };

        Assert.Equal(0, curve.Evaluate(-1));
        Assert.Equal(5, curve.Evaluate(0.5f));
        // A straight line would give exactly 1 here, so a smaller value shows the slow start.
        // Times outside the keys hold the nearest key's value.
        Assert.True(curve.Evaluate(0.1f) < 1);
        Assert.Equal(10, curve.Evaluate(2));
    }
}
