/*
 * Drives toggles by simulated taps and by direct property changes, then checks their state, their
 * group and the order of their change events. MakeToggle builds each toggle and sends its events
 * to the Journal. Adding a toggle to a group can affect those already in it, so tests that compare
 * events empty the Journal first and read it again after the action.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

public class ToggleWidgetTests : UiTest
{
    /// <summary>
    /// Every toggle is placed under this group's object, but it becomes a member only when the
    /// group is also assigned to it.
    /// </summary>
    private readonly ToggleGroup group;

    public ToggleWidgetTests()
    {
        group = Box("Group", 0, 0, 1000, 800).AddComponent<ToggleGroup>();
    }

    /// <summary>A toggle at (x, 100) of 100x100 with a check graphic; its changes go into the journal.</summary>
    private (Toggle toggle, SeenGraphic check) MakeToggle(string name, float x, bool on, ToggleGroup inGroup = null)
    {
        // Spans x to x + 100 and 100 to 200 down, so a tap at (x + 50, 150) hits its centre.
        var obj = Panel(name, x, 100, 100, 100, group.SceneObject);
        var toggle = obj.AddComponent<Toggle>();
        var check = Box(name + "Check", 25, 25, 50, 50, obj).AddComponent<SeenGraphic>();
        // The check covers the toggle's centre, right where the tests tap, so it is taken out of
        // hit testing.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        // The state is set before the group, so a toggle that starts on joins as one that is
        // already on. The listener comes last and therefore misses this toggle's own setup.
        toggle.IsOn = on;
        toggle.Group = inGroup;
        toggle.OnValueChanged.AddListener(v => Journal.Add($"{name}={v}"));
        return (toggle, check);
    }

    [Fact]
    public void ClickFlipsALoneToggleAndReportsEachChange()
    {
        var (toggle, _) = MakeToggle("A", 100, on: false);
        Journal.Take();

        Tap(host, 150, 150);
        Assert.True(toggle.IsOn);
        Tap(host, 150, 150);
        Assert.False(toggle.IsOn);

        Expect.Sequence(Journal.Take(), "A=True", "A=False");
    }

    [Fact]
    public void CheckGraphicIsDrawnOnlyWhileOn()
    {
        var (toggle, check) = MakeToggle("A", 100, on: true);
        host.Step();
        Assert.Equal(1, check.Draws);

        toggle.IsOn = false;
        host.Step();
        // Draws is a running total, so an unchanged 1 means the second frame did not draw the
        // check.
        Assert.Equal(1, check.Draws);

        toggle.IsOn = true;
        host.Step();
        Assert.Equal(2, check.Draws);
    }

    [Fact]
    public void GroupKeepsOneOnAndSwitchesTheOthersOffWithTheirEvents()
    {
        var (a, _) = MakeToggle("A", 100, on: true, group);
        var (b, _) = MakeToggle("B", 300, on: false, group);
        var (c, _) = MakeToggle("C", 500, on: false, group);
        Journal.Take();

        Tap(host, 350, 150);

        Assert.Equal([false, true, false], new[] { a.IsOn, b.IsOn, c.IsOn });
        // The toggle going off reports before the one coming on.
        Expect.Sequence(Journal.Take(), "A=False", "B=True");
        Assert.Same(b, group.GetFirstActiveToggle());
        Assert.Single(group.ActiveToggles());
    }

    [Fact]
    public void WithoutSwitchOffTheToggleThatIsOnStaysOnWhenClicked()
    {
        var (a, _) = MakeToggle("A", 100, on: true, group);
        MakeToggle("B", 300, on: false, group);
        Journal.Take();

        // AllowSwitchOff is left at its default of false here, so tapping the only toggle that is
        // on must not empty the group.
        Tap(host, 150, 150);

        Assert.True(a.IsOn);
        Assert.True(group.AnyTogglesOn());
    }

    [Fact]
    public void AllowSwitchOffLetsTheLastToggleGoOff()
    {
        group.AllowSwitchOff = true;
        var (a, _) = MakeToggle("A", 100, on: true, group);
        MakeToggle("B", 300, on: false, group);
        Journal.Take();

        Tap(host, 150, 150);

        Assert.False(a.IsOn);
        Assert.False(group.AnyTogglesOn());
        Expect.Sequence(Journal.Take(), "A=False");
    }

    [Fact]
    public void SetIsOnWithoutNotifySwitchesTheGroupQuietly()
    {
        var (a, _) = MakeToggle("A", 100, on: true, group);
        var (b, _) = MakeToggle("B", 300, on: false, group);
        Journal.Take();

        // The silence extends to A, which the group switches off as a result.
        b.SetIsOnWithoutNotify(true);

        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void SetAllTogglesOffWorksEvenWithoutSwitchOff()
    {
        var (a, _) = MakeToggle("A", 100, on: true, group);
        MakeToggle("B", 300, on: false, group);
        Journal.Take();

        group.SetAllTogglesOff();

        Assert.False(group.AnyTogglesOn());
        // Only A reports, since B was already off, and the call leaves AllowSwitchOff as it was.
        Expect.Sequence(Journal.Take(), "A=False");
        Assert.False(group.AllowSwitchOff);
    }

    [Fact]
    public void GroupThatCannotBeEmptyTurnsItsFirstToggleOnAtItsFirstFrame()
    {
        var (a, _) = MakeToggle("A", 100, on: false, group);
        var (b, _) = MakeToggle("B", 300, on: false, group);

        // Both toggles stay off until this frame; the group then picks the one that joined first.
        host.Step();

        Assert.True(a.IsOn);
        Assert.False(b.IsOn);
    }

    [Fact]
    public void JoiningTheGroupWhileOnSwitchesTheOthersOff()
    {
        var (a, _) = MakeToggle("A", 100, on: true, group);
        var (b, _) = MakeToggle("B", 300, on: true, inGroup: null);

        // The newcomer wins: A and B were both on while B stood outside, and joining turns off the
        // member, not B.
        b.Group = group;

        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
    }

    [Fact]
    public void DisabledToggleLeavesTheGroup()
    {
        var (a, _) = MakeToggle("A", 100, on: true, group);
        var (b, _) = MakeToggle("B", 300, on: false, group);

        // Takes effect at once; the member list is checked without a frame in between.
        a.Enabled = false;

        Assert.Equal([b], group.Toggles);
    }

    [Fact]
    public void NonInteractableToggleIgnoresClicks()
    {
        var (a, _) = MakeToggle("A", 100, on: false);
        a.Interactable = false;

        Tap(host, 150, 150);

        Assert.False(a.IsOn);
    }
}
