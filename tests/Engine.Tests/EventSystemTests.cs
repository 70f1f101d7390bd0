/*
 * Checks how pointer input becomes UI events: which graphic is hit, which ancestor handles each
 * event, and when a press counts as a click or a drag. Tests lay out panels, set pointer states on
 * host.Input and step the host, since input takes effect when a frame runs; Tap and Drag wrap
 * those steps. Handlers such as Presser and Dragger write "Name.Event" entries to the Journal,
 * which is compared with the expected order. A child's position is relative to its parent, so hit
 * points have to be worked out by adding offsets.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

public class PointerBubblingTests : UiTest
{
    [Fact]
    public void TapOnAButtonClicksItOnce()
    {
        var button = Panel("Button", 100, 100, 200, 80).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Tap(host, 150, 120);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PressReleaseAndClickArriveInOrderAcrossFrames()
    {
        Panel("Target", 100, 100, 200, 80).AddComponent<Presser>();

        host.Input.SetPointer(0, new Vector2(150, 120), true);
        host.Step();
        // Only Down so far: the pointer is still held, and Up and Click both wait for the frame
        // that sees the release.
        Expect.Sequence(Journal.Take(), "Target.Down");

        host.Input.SetPointer(0, new Vector2(150, 120), false);
        host.Step();
        Expect.Sequence(Journal.Take(), "Target.Up", "Target.Click");
    }

    [Fact]
    public void EventsBubbleToTheNearestAncestorWithAHandler()
    {
        var grand = Box("Grand", 0, 0, 500, 500);
        grand.AddComponent<Presser>();
        var parent = Box("Parent", 0, 0, 500, 500, grand);
        parent.AddComponent<Presser>();
        Panel("Leaf", 100, 100, 50, 50, parent);

        Tap(host, 120, 120);

        // Leaf is hit but handles nothing, so Parent receives the events and they stop there;
        // Grand has a handler too and must stay silent.
        Expect.Sequence(Journal.Take(), "Parent.Down", "Parent.Up", "Parent.Click");
    }

    [Fact]
    public void DisabledHandlerIsPassedOverForTheNextAncestor()
    {
        var grand = Box("Grand", 0, 0, 500, 500);
        grand.AddComponent<Presser>();
        var parent = Box("Parent", 0, 0, 500, 500, grand);
        parent.AddComponent<Presser>().Enabled = false;
        Panel("Leaf", 100, 100, 50, 50, parent);

        Tap(host, 120, 120);

        Expect.Sequence(Journal.Take(), "Grand.Down", "Grand.Up", "Grand.Click");
    }

    /// <summary>
    /// Inner takes the press but has no click handler, so the click looks further up and finds
    /// Outer. Handling one kind of event does not claim the others.
    /// </summary>
    [Fact]
    public void EachKindOfEventBubblesOnItsOwn()
    {
        var outer = Box("Outer", 0, 0, 500, 500);
        outer.AddComponent<Clicker>();
        var inner = Panel("Inner", 100, 100, 100, 100, outer);
        inner.AddComponent<PressOnly>();

        Tap(host, 150, 150);

        Expect.Sequence(Journal.Take(), "Inner.Down", "Outer.Click");
    }

    /// <summary>
    /// Implements the press interface alone, which is what lets a click pass it by.
    /// </summary>
    private sealed class PressOnly : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => Journal.Of(Host).Add($"{Name}.Down");
    }

    [Fact]
    public void TopmostSiblingTakesTheHit()
    {
        Panel("Under", 100, 100, 100, 100).AddComponent<Presser>();
        // Under covers 100 to 200 and Over covers 150 to 250 on both axes. The point 175 lies in
        // both and goes to the later sibling, while 120 lies only in Under.
        Panel("Over", 150, 150, 100, 100).AddComponent<Presser>();

        Tap(host, 175, 175);
        Tap(host, 120, 120);

        Expect.Sequence(Journal.Take(), "Over.Down", "Over.Up", "Over.Click", "Under.Down", "Under.Up", "Under.Click");
    }

    [Fact]
    public void CanvasWithTheHigherSortOrderIsOnTop()
    {
        var top = SceneObject.CreateUi("TopCanvas", null);
        top.AddComponent<Canvas>().SortingOrder = 5;
        Panel("Top", 100, 100, 100, 100, top).AddComponent<Presser>();
        // Created after Top at the same place, so it would win if creation order decided; the
        // canvas with order 5 must still come first.
        Panel("Bottom", 100, 100, 100, 100).AddComponent<Presser>();

        Tap(host, 150, 150);
        Expect.Sequence(Journal.Take(), "Top.Down", "Top.Up", "Top.Click");

        // Raising the other canvas above 5 swaps the result for the same point, which shows that
        // the order is read again after a change.
        canvas.SortingOrder = 10;
        Tap(host, 150, 150);
        Expect.Sequence(Journal.Take(), "Bottom.Down", "Bottom.Up", "Bottom.Click");
    }

    [Fact]
    public void ScrollGoesToTheNearestScrollHandlerUnderTheMouse()
    {
        var list = Box("List", 0, 0, 500, 500);
        var scroller = list.AddComponent<Scroller>();
        Panel("Row", 100, 100, 100, 100, list);

        host.Input.SetPointer(0, new Vector2(150, 150), false);
        host.Input.AddScroll(2);
        host.Step();
        // Moves off the list, which ends at 500, before scrolling by 1. The total must stay at 2
        // and not reach 3.
        host.Input.SetPointer(0, new Vector2(700, 700), false);
        host.Input.AddScroll(1);
        host.Step();

        Assert.Equal(2f, scroller.Total);
        Expect.Sequence(Journal.Take(), "List.Scroll");
    }

    [Fact]
    public void TwoFingersClickTwoButtonsAtOnce()
    {
        Panel("Left", 0, 0, 100, 100).AddComponent<Presser>();
        Panel("Right", 500, 0, 100, 100).AddComponent<Presser>();

        // Different pointer ids are tracked separately, so each press must be matched with its own
        // release even though both happen in the same frames.
        host.Input.SetPointer(1, new Vector2(50, 50), true);
        host.Input.SetPointer(2, new Vector2(550, 50), true);
        host.Step();
        host.Input.SetPointer(1, new Vector2(50, 50), false);
        host.Input.SetPointer(2, new Vector2(550, 50), false);
        host.Step();

        var entries = Journal.Take();
        Assert.Contains("Left.Click", entries);
        Assert.Contains("Right.Click", entries);
    }
}

public class ClickRuleTests : UiTest
{
    [Fact]
    public void ReleaseOverAnotherHandlerIsNoClick()
    {
        Panel("A", 100, 100, 100, 100).AddComponent<Presser>();
        Panel("B", 300, 100, 100, 100).AddComponent<Presser>();

        host.Drag(new Vector2(150, 150), new Vector2(350, 150), frames: 4);

        // The release goes to A, which took the press, even though the pointer is over B by then;
        // B gets neither Up nor Click.
        Expect.Sequence(Journal.Take(), "A.Down", "A.Up");
    }

    [Fact]
    public void ReleaseOverNothingIsNoClick()
    {
        Panel("A", 100, 100, 100, 100).AddComponent<Presser>();

        host.Drag(new Vector2(150, 150), new Vector2(600, 600), frames: 2);

        Expect.Sequence(Journal.Take(), "A.Down", "A.Up");
    }

    [Fact]
    public void LeavingAndComingBackBeforeReleaseStillClicks()
    {
        Panel("A", 100, 100, 100, 100).AddComponent<Presser>();

        host.Input.SetPointer(0, new Vector2(150, 150), true);
        host.Step();
        // Leaves the panel while still held. Only the place of the release decides the click, so
        // coming back to 160 before letting go is enough.
        host.Input.SetPointer(0, new Vector2(600, 600), true);
        host.Step();
        host.Input.SetPointer(0, new Vector2(160, 150), true);
        host.Step();
        host.Input.SetPointer(0, new Vector2(160, 150), false);
        host.Step();

        Expect.Sequence(Journal.Take(), "A.Down", "A.Up", "A.Click");
    }

    [Fact]
    public void ReleaseOverAChildOfTheSameHandlerClicks()
    {
        var card = Panel("Card", 100, 100, 300, 300);
        card.AddComponent<Presser>();
        Panel("Icon", 50, 50, 50, 50, card);

        // Presses on bare Card at 300 and releases on Icon, which spans 150 to 200 once Card's
        // offset of 100 is added. Icon has no handler, so both points resolve to Card and the
        // click counts.
        host.Drag(new Vector2(300, 300), new Vector2(170, 170), frames: 1);

        Assert.Contains("Card.Click", Journal.Entries);
    }

    [Fact]
    public void DragTakenByAnAncestorCancelsTheClickOfAButtonInsideIt()
    {
        var scroll = Panel("Scroll", 0, 0, 600, 600);
        scroll.AddComponent<Dragger>();
        var button = Panel("Button", 100, 100, 200, 200, scroll);
        button.AddComponent<Presser>();

        host.Drag(new Vector2(150, 150), new Vector2(150, 250), frames: 5);

        // Button gets its Up as soon as the drag begins, not at the release, and no Click follows.
        // Up falls between BeginDrag and the first Drag, and EndDrag closes the sequence after
        // five Drags, one for each frame of movement.
        Expect.Sequence(Journal.Take(),
            "Button.Down", "Scroll.PotentialDrag",
            "Scroll.BeginDrag", "Button.Up", "Scroll.Drag",
            "Scroll.Drag", "Scroll.Drag", "Scroll.Drag", "Scroll.Drag",
            "Scroll.EndDrag");
    }

    [Fact]
    public void DragCancelsTheButtonsOnClick()
    {
        var scroll = Panel("Scroll", 0, 0, 600, 600);
        scroll.AddComponent<Dragger>();
        var button = Panel("Button", 100, 100, 200, 200, scroll).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        host.Drag(new Vector2(150, 150), new Vector2(150, 250), frames: 5);
        Assert.Equal(0, clicks);
        // The early release must also reset the button's pressed state; the Tap afterwards shows
        // that a cancelled click does not block the next one.
        Assert.False(button.IsPressed);

        Tap(host, 150, 150);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void MovementBelowTheDragThresholdStillClicksAndBeginsNoDrag()
    {
        var scroll = Panel("Scroll", 0, 0, 600, 600);
        scroll.AddComponent<Dragger>();
        Panel("Button", 100, 100, 200, 200, scroll).AddComponent<Presser>();

        // Moves 5 across and 3 along the other axis, about 5.8 in all and short of the threshold
        // of 10. PotentialDrag is still sent at the press, but no BeginDrag or EndDrag follows.
        host.Drag(new Vector2(150, 150), new Vector2(155, 153), frames: 3);

        Expect.Sequence(Journal.Take(), "Button.Down", "Scroll.PotentialDrag", "Button.Up", "Button.Click");
    }

    [Fact]
    public void DragBeginsOnceThePointerHasTravelledTheThreshold()
    {
        Panel("Area", 0, 0, 600, 600).AddComponent<Dragger>();

        host.Input.SetPointer(0, new Vector2(100, 100), true);
        host.Step();
        // Nine units from the press are not enough, while ten are, so the threshold itself counts
        // as reached. The distance is taken from the press point, because the second move alone is
        // just one unit.
        host.Input.SetPointer(0, new Vector2(109, 100), true);
        host.Step();
        Assert.DoesNotContain("Area.BeginDrag", Journal.Entries);

        host.Input.SetPointer(0, new Vector2(110, 100), true);
        host.Step();
        Assert.Contains("Area.BeginDrag", Journal.Entries);
    }

    [Fact]
    public void DragByTheClickHandlerItselfKeepsTheClick()
    {
        var knob = Panel("Knob", 100, 100, 300, 300);
        knob.AddComponent<Presser>();
        knob.AddComponent<Dragger>();

        // Ends at 250, still inside Knob, which spans 100 to 400. The click survives because the
        // object that takes the drag is the same one that would be clicked.
        host.Drag(new Vector2(150, 150), new Vector2(250, 150), frames: 2);

        var entries = Journal.Take();
        Assert.Contains("Knob.BeginDrag", entries);
        Assert.Contains("Knob.Click", entries);
        // EndDrag comes last, so a handler sees the click while its drag has not yet been ended.
        Assert.Equal("Knob.EndDrag", entries[^1]);
    }

    [Fact]
    public void NonInteractableButtonDoesNotClick()
    {
        var button = Panel("Button", 100, 100, 100, 100).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;

        Tap(host, 150, 150);
        Assert.Equal(0, clicks);

        button.Interactable = true;
        Tap(host, 150, 150);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ButtonIsPressedOnlyWhileHeld()
    {
        var button = Panel("Button", 100, 100, 100, 100).AddComponent<Button>();

        host.Input.SetPointer(0, new Vector2(150, 150), true);
        host.Step();
        Assert.True(button.IsPressed);

        host.Input.SetPointer(0, new Vector2(150, 150), false);
        host.Step();
        Assert.False(button.IsPressed);
    }
}

public class HitTestTests : UiTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so these two panels are fresh every time and
    /// a case may hide or destroy front freely.
    /// </summary>
    private SceneObject behind, front;

    public HitTestTests()
    {
        behind = Panel("Behind", 0, 0, 500, 500);
        behind.AddComponent<Presser>();
        // Lies wholly within Behind and is created later, so it takes hits at 150, 150 until a
        // test hides it.
        front = Panel("Front", 100, 100, 100, 100);
        front.AddComponent<Presser>();
    }

    /// <summary>
    /// Each name must match a case in HiddenObjectsAreNotHit. A name without one would leave front
    /// visible, and the test would fail because Front takes the tap.
    /// </summary>
    public static TheoryData<string> Hidings => new() { "inactive", "inactive parent", "graphic disabled", "not a raycast target", "destroyed", "parent shrunk flat" };

    [Theory]
    [MemberData(nameof(Hidings))]
    public void HiddenObjectsAreNotHit(string how)
    {
        switch (how)
        {
            case "inactive": front.SetActive(false); break;
            case "inactive parent":
                var holder = Box("Holder", 0, 0, 1000, 800);
                front.Transform.SetParent(holder.Transform);
                holder.SetActive(false);
                break;
            case "graphic disabled": front.GetComponent<Image>().Enabled = false; break;
            case "not a raycast target": front.GetComponent<Image>().RaycastTarget = false; break;
            case "destroyed": Engine.EngineObject.Destroy(front); break;
            case "parent shrunk flat":
                var flat = Box("Flat", 0, 0, 1000, 800);
                front.Transform.SetParent(flat.Transform);
                // A scale of 0 on one axis leaves front with no area to hit, although it is still
                // active and its Image is enabled.
                flat.Transform.LocalScale = new System.Numerics.Vector3(0, 1, 1);
                break;
        }
        // Runs a frame with the change in place and drops whatever it journaled, so only the tap
        // is compared. Behind must then take the hit at the same point.
        host.Step();
        Journal.Take();

        Tap(host, 150, 150);

        Expect.Sequence(Journal.Take(), "Behind.Down", "Behind.Up", "Behind.Click");
    }

    [Fact]
    public void ObjectHiddenBetweenPressAndReleaseGetsNoClick()
    {
        host.Input.SetPointer(0, new Vector2(150, 150), true);
        host.Step();
        front.SetActive(false);
        host.Input.SetPointer(0, new Vector2(150, 150), false);
        host.Step();

        Assert.DoesNotContain("Front.Click", Journal.Entries);
    }

    [Fact]
    public void RectMaskClipsHitsToItsRectangle()
    {
        var mask = Box("Mask", 300, 300, 100, 100);
        mask.AddComponent<RectMask>();
        // With Mask's offset added, Wide spans 200 to 500, while the mask shows only 300 to 400.
        // The taps at 250 and at 450 are inside Wide but outside the mask, so they fall through to
        // Behind.
        var wide = Panel("Wide", -100, -100, 300, 300, mask);
        wide.AddComponent<Presser>();

        Tap(host, 350, 350);
        Expect.Sequence(Journal.Take(), "Wide.Down", "Wide.Up", "Wide.Click");

        Tap(host, 250, 250);
        Expect.Sequence(Journal.Take(), "Behind.Down", "Behind.Up", "Behind.Click");

        Tap(host, 450, 350);
        Expect.Sequence(Journal.Take(), "Behind.Down", "Behind.Up", "Behind.Click");
    }

    [Fact]
    public void NestedMasksClipToTheirOverlap()
    {
        var outer = Box("Outer", 300, 300, 100, 100);
        outer.AddComponent<RectMask>();
        var inner = Box("Inner", 50, 50, 100, 100, outer);
        inner.AddComponent<RectMask>();
        // Image spans 150 to 750 and so covers all three test points. Outer covers 300 to 400 and
        // Inner 350 to 450, leaving 350 to 400 in common: 375 is in both, 325 only in Outer and
        // 425 only in Inner.
        var image = Panel("Image", -200, -200, 600, 600, inner).GetComponent<Image>();
        host.Step();

        Assert.Same(image, host.Ui.Raycast(new Vector2(375, 375)));
        Assert.NotSame(image, host.Ui.Raycast(new Vector2(325, 325)));
        Assert.NotSame(image, host.Ui.Raycast(new Vector2(425, 425)));
    }

    [Fact]
    public void PointerOverUiIsReportedForGestures()
    {
        host.Step();

        Assert.True(host.Ui.IsPointerOverUi(new Vector2(150, 150)));
        // Both panels end at 500 or before, so this point has no UI beneath it.
        Assert.False(host.Ui.IsPointerOverUi(new Vector2(700, 700)));
    }
}

public class UiHandlerTimingTests : UiTest
{
    [Fact]
    public void ComponentCreatedByAClickHandlerStartsOnTheNextFrame()
    {
        var button = Panel("Button", 100, 100, 100, 100).AddComponent<Button>();
        Probe spawned = null;
        long clickFrame = 0;
        button.OnClick.AddListener(() =>
        {
            // Notes the frame in which the handler runs; it must equal the frame count after Tap,
            // so the click came in Tap's last frame and no later frame has started the new
            // component yet.
            clickFrame = host.Clock.FrameCount;
            spawned = new SceneObject("Spawned").AddComponent<Probe>();
        });

        Tap(host, 150, 150);

        Assert.Equal(host.Clock.FrameCount, clickFrame);
        // Create and Enable happen at once inside the handler, but FirstFrame and Update wait for
        // the next step, even though the component was added while a frame was running.
        Expect.Sequence(Journal.Take(), "Spawned.Create", "Spawned.Enable");
        host.Step();
        Expect.Sequence(Journal.Take(), "Spawned.FirstFrame", "Spawned.Update", "Spawned.LateUpdate");
    }
}
