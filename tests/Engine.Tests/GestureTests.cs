/*
 * Feeds pointer positions and key states into the host and checks what the gesture events and
 * input queries report. State set between frames is picked up by the next Step, so a movement or a
 * release takes two steps: one to establish the old state and one to see the change.
 */
using System.Numerics;
using Engine.Input;
using Xunit;

namespace Engine.Tests;

public class GestureTests : EngineTest
{
    /// <summary>
    /// The 540 pixel width matters to the scaled deltas, which come out at twice the screen deltas.
    /// </summary>
    public GestureTests() : base(540, 960) { }

    [Fact]
    public void QuickPressAndReleaseIsATapWithDownAndUp()
    {
        var seen = new List<string>();
        host.Gestures.FingerDown += f => seen.Add("down");
        host.Gestures.FingerTap += f => seen.Add("tap");
        host.Gestures.FingerUp += f => seen.Add("up");

        host.Tap(new Vector2(100, 100), pointerId: 1);

        Assert.Equal(["down", "tap", "up"], seen);
    }

    [Fact]
    public void LongPressOrSwipeIsNoTap()
    {
        int taps = 0, ups = 0;
        host.Gestures.FingerTap += _ => taps++;
        host.Gestures.FingerUp += _ => ups++;

        host.Input.SetPointer(1, new Vector2(100, 100), true);
        // Half a second of holding rules out the first tap; the 200 pixel drag below rules out the
        // second. Both still end in an up event, hence two ups.
        host.StepSeconds(0.5f);
        host.Input.SetPointer(1, new Vector2(100, 100), false);
        host.Step();
        host.Drag(new Vector2(100, 100), new Vector2(100, 300), frames: 3, pointerId: 1);

        Assert.Equal(0, taps);
        Assert.Equal(2, ups);
    }

    [Fact]
    public void FingerDeltasAreScaledToAReferenceWidth()
    {
        Finger finger = null;
        host.Gestures.FingerUpdate += f => finger = f;

        host.Input.SetPointer(1, new Vector2(100, 100), true);
        host.Step();
        host.Input.SetPointer(1, new Vector2(110, 100), true);
        host.Step();

        Assert.Equal(new Vector2(10, 0), finger.ScreenDelta);
        // The pointer moved from x 100 to 110, a delta of 10 pixels, which doubles to 20 at this
        // screen width.
        Expect.Near(new Vector2(20, 0), finger.ScaledDelta);
        Expect.Near(new Vector2(20, 0), finger.SwipeScaledDelta);
    }

    [Fact]
    public void TwoFingersSpreadingGiveAPinchScaleAboveOne()
    {
        float pinch = 0;
        var probe = new SceneObject("A").AddComponent<Probe>();
        // Read in Update, so the variable ends with the second frame's value: the gap grew from
        // 100 to 200 pixels, a scale of 2.
        probe.OnUpdateAction = _ => pinch = host.Gestures.GetPinchScale();

        host.Input.SetPointer(1, new Vector2(200, 500), true);
        host.Input.SetPointer(2, new Vector2(300, 500), true);
        host.Step();
        host.Input.SetPointer(1, new Vector2(150, 500), true);
        host.Input.SetPointer(2, new Vector2(350, 500), true);
        host.Step();

        Expect.Near(2f, pinch);
    }

    [Fact]
    public void KeysReachTheNextFrameAndHeldKeysStayHeld()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        var frames = new List<(bool down, bool held, bool up)>();
        probe.OnUpdateAction = _ => frames.Add((host.Input.GetKeyDown(KeyCode.A), host.Input.GetKey(KeyCode.A), host.Input.GetKeyUp(KeyCode.A)));

        host.Input.SetKey(KeyCode.A, true);
        // SetKey is called once for two frames: the first sees down and held, the second held
        // alone.
        host.StepFrames(2);
        host.Input.SetKey(KeyCode.A, false);
        host.Step();

        Assert.Equal([(true, true, false), (false, true, false), (false, false, true)], frames);
    }
}
