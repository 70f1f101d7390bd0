/*
 * Checks a slider's value rules, its visuals and its response to the pointer. The constructor
 * builds track, fill and handle, and records every reported change. Tests set the value directly
 * or press on the track, then compare the value, the laid-out rectangles and the recorded changes.
 * Positions follow from the track being 300 px long and starting at x = 100, so 3 px stand for
 * 0.01 of the default range.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

public class SliderWidgetTests : UiTest
{
    private readonly Slider slider;
    private readonly RectTransform fill, handle;
    private readonly List<float> changes = new();

    /// <summary>A slider from x = 100 to 400 at y = 100..120, with a fill and a 20x20 handle.</summary>
    public SliderWidgetTests()
    {
        var obj = Panel("Slider", 100, 100, 300, 20);
        slider = obj.AddComponent<Slider>();
        var fillArea = Box("FillArea", 0, 0, 0, 0, obj);
        fillArea.RectTransform.Stretch();
        fill = Box("Fill", 0, 0, 0, 0, fillArea).RectTransform;
        fill.Stretch();
        // Keeps the fill out of hit testing, so a press on the filled part lands on the track
        // behind it.
        fill.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var handleArea = Box("HandleArea", 0, 0, 0, 0, obj);
        handleArea.RectTransform.Stretch();
        handle = Panel("Handle", 0, 0, 20, 20, handleArea).RectTransform;
        handle.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 0));
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.OnValueChanged.AddListener(changes.Add);
    }

    private float HandleCentreX()
    {
        // Averages the laid-out screen edges, so callers must step the host after a change before
        // reading this.
        var (x0, _, x1, _) = ScreenRect(handle.SceneObject);
        return (x0 + x1) / 2;
    }

    [Fact]
    public void ValueIsClampedToTheRange()
    {
        slider.MinValue = 2;
        slider.MaxValue = 10;

        slider.Value = 50;
        Assert.Equal(10, slider.Value);
        slider.Value = -3;
        Assert.Equal(2, slider.Value);
        Assert.Equal(0, slider.NormalizedValue);
    }

    [Fact]
    public void WholeNumbersRoundTheValue()
    {
        slider.MaxValue = 10;
        slider.WholeNumbers = true;

        slider.Value = 3.6f;
        Assert.Equal(4, slider.Value);
        // 0.12 of the range 0..10 is 1.2, which rounds to 1. Listeners receive the rounded values,
        // not the ones that were set.
        slider.NormalizedValue = 0.12f;
        Assert.Equal(1, slider.Value);
        Assert.Equal([4f, 1f], changes);
    }

    [Fact]
    public void NarrowingTheRangeClampsAndReportsTheValue()
    {
        slider.MaxValue = 10;
        slider.Value = 8;
        // Drops what the setup reported, so the list shows only the effect of narrowing the range.
        changes.Clear();

        slider.MaxValue = 5;

        Assert.Equal(5, slider.Value);
        Assert.Equal([5f], changes);
    }

    [Fact]
    public void SetValueWithoutNotifyRaisesNothing()
    {
        slider.SetValueWithoutNotify(0.3f);

        Assert.Equal(0.3f, slider.Value);
        Assert.Empty(changes);
    }

    [Fact]
    public void FillAndHandleFollowTheValue()
    {
        slider.Value = 0.25f;
        host.Step();

        Assert.Equal(new Vector2(0.25f, 1), fill.AnchorMax);
        // A quarter of the 300 px track is 75, which puts the handle's centre and the fill's right
        // edge at 100 + 75 = 175.
        Expect.Near(175, HandleCentreX());
        var (x0, _, x1, _) = ScreenRect(fill.SceneObject);
        Expect.Near(100, x0);
        Expect.Near(175, x1);
    }

    [Fact]
    public void PressingOnTheTrackJumpsThere()
    {
        host.Step();

        // (325 - 100) / 300 = 0.75. The handle is at the left end, so the tap hits bare track, and
        // the release must not report a second change.
        Tap(host, 325, 110);

        Expect.Near(0.75f, slider.Value);
        Assert.Single(changes);
    }

    [Fact]
    public void DraggingTheHandleMovesTheValueWithoutAJumpAndStopsAtTheEnd()
    {
        slider.Value = 0.5f;
        host.Step();
        changes.Clear();

        // Pressed 5 px right of the handle's centre: the value does not jump to the press point.
        host.Input.SetPointer(0, new Vector2(255, 110), true);
        host.Step();
        Assert.Equal(0.5f, slider.Value);

        // 30 px right of the press is 30 / 300 = 0.1 more. Ignoring the 5 px grip offset would
        // give about 0.617 instead.
        host.Input.SetPointer(0, new Vector2(285, 110), true);
        host.Step();
        Expect.Near(0.6f, slider.Value);

        host.Input.SetPointer(0, new Vector2(900, 110), true);
        host.Step();
        Assert.Equal(1f, slider.Value);
        host.Input.SetPointer(0, new Vector2(900, 110), false);
        host.Step();

        // One change for 0.6 and one for 1. The press and the release leave the value as it was
        // and so report nothing.
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void RightToLeftRunsTheOtherWay()
    {
        slider.Direction = SliderDirection.RightToLeft;
        host.Step();

        // The tap is 75 px from the left but 225 px from the right, where this direction starts:
        // 225 / 300 = 0.75. The fill then covers the right part, from 0.25 onwards.
        Tap(host, 175, 110);

        Expect.Near(0.75f, slider.Value);
        Assert.Equal(new Vector2(0.25f, 0), fill.AnchorMin);
    }

    [Fact]
    public void NonInteractableSliderIgnoresThePointer()
    {
        slider.Interactable = false;
        host.Step();

        // The same tap sets an interactable slider to 0.75.
        Tap(host, 325, 110);

        Assert.Equal(0, slider.Value);
    }
}
