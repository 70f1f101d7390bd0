/*
 * Checks how OpacityGroup affects the objects below it: the alpha they draw with, whether buttons
 * react, and whether the pointer can hit them. Each setting is worked out from the groups above an
 * object; disabled groups don't count, and a group with IgnoreParentGroups cuts off those further
 * out. Tests build nested boxes, then either step a frame and read what SeenGraphic last drew, or
 * send taps and raycasts at points inside the panels.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

public class OpacityGroupTests : UiTest
{
    /// <summary>
    /// The "off:" prefix marks a disabled group. In "0.5 0.8! 0.5" the outer 0.5 is cut off,
    /// leaving 0.8 times 0.5, which is 0.4. In "0.5 off:0.1 0.5" the 0.1 is skipped, leaving 0.25.
    /// </summary>
    public static TheoryData<string, float> Nestings => new()
    {
        // Groups from the outside in: alpha, "!" ignores the groups above.
        { "0.5", 0.5f },
        { "0.5 0.5", 0.25f },
        { "0.5 0.8!", 0.8f },
        { "0.5 0.8! 0.5", 0.4f },
        { "0.2 1 0.5", 0.1f },
        { "1 1 1", 1f },
        { "0.5 off:0.1 0.5", 0.25f },
    };

    /// <summary>
    /// Turns a string such as "0.5 0.8!" into a chain of boxes, each inside the one before, and
    /// returns the innermost so that a leaf put there is under all the groups.
    /// </summary>
    private SceneObject Nest(string groups)
    {
        var parent = canvasObject;
        foreach (var entry in groups.Split(' '))
        {
            parent = Box("G", 0, 0, 1000, 800, parent);
            var g = parent.AddComponent<OpacityGroup>();
            // Removes the markers so that only the number is left. Parsing with the invariant
            // culture keeps "0.5" readable on machines that use a decimal comma.
            var text = entry.Replace("off:", "").TrimEnd('!');
            g.Alpha = float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
            g.IgnoreParentGroups = entry.EndsWith('!');
            g.Enabled = !entry.StartsWith("off:");
        }
        return parent;
    }

    [Theory]
    [MemberData(nameof(Nestings))]
    public void AlphaMultipliesThroughNestedGroups(string groups, float expected)
    {
        var leaf = Box("Leaf", 0, 0, 10, 10, Nest(groups));
        var graphic = leaf.AddComponent<SeenGraphic>();

        host.Step();

        Assert.NotNull(graphic.LastDrawn);
        Expect.Near(expected, graphic.LastDrawn.Value.A, 1e-4f);
    }

    [Fact]
    public void GroupAlphaMultipliesTheGraphicsOwnAlpha()
    {
        var leaf = Box("Leaf", 0, 0, 10, 10, Nest("0.5"));
        var graphic = leaf.AddComponent<SeenGraphic>();
        graphic.Color = new Color(1, 0, 0, 0.5f);

        host.Step();

        // The group's 0.5 times the graphic's own 0.5 gives 0.25. Red stays at 1, so the group
        // scales alpha without darkening the colour.
        Expect.Near(0.25f, graphic.LastDrawn.Value.A, 1e-4f);
        Expect.Near(1f, graphic.LastDrawn.Value.R, 1e-4f);
    }

    [Fact]
    public void FullyTransparentGroupDrawsNothing()
    {
        var leaf = Box("Leaf", 0, 0, 10, 10, Nest("0"));
        var graphic = leaf.AddComponent<SeenGraphic>();

        host.Step();

        // At zero alpha the draw is skipped altogether, not issued with an invisible colour.
        Assert.Equal(0, graphic.Draws);
    }

    [Fact]
    public void AlphaIsClampedToTheUnitRange()
    {
        var g = canvasObject.AddComponent<OpacityGroup>();
        g.Alpha = 2f;
        // The setter clamps at once, so no frame is needed before reading the value back.
        Assert.Equal(1f, g.Alpha);
        g.Alpha = -1f;
        Assert.Equal(0f, g.Alpha);
    }

    [Fact]
    public void NonInteractableGroupDisablesButtonsBelowIt()
    {
        var group = Box("Group", 0, 0, 500, 500);
        var g = group.AddComponent<OpacityGroup>();
        // The row between group and button has no group of its own, so the setting must reach down
        // more than one level.
        var buttonObj = Panel("Button", 100, 100, 100, 100, Box("Row", 0, 0, 500, 500, group));
        var button = buttonObj.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The point lies inside the button, which spans 100 to 200 on both axes. This first tap
        // shows that the button works before the group blocks it.
        Tap(host, 150, 150);
        Assert.Equal(1, clicks);

        g.Interactable = false;
        Tap(host, 150, 150);
        Assert.Equal(1, clicks);
        Assert.False(button.IsInteractable());
        Assert.False(button.IsPressed);

        // Interactable is still false, but a disabled group has no say, so the next tap counts.
        g.Enabled = false;
        Tap(host, 150, 150);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void GroupIgnoringParentsIsInteractableUnderANonInteractableOne()
    {
        var outer = Box("Outer", 0, 0, 500, 500);
        outer.AddComponent<OpacityGroup>().Interactable = false;
        var inner = Box("Inner", 0, 0, 500, 500, outer);
        var innerGroup = inner.AddComponent<OpacityGroup>();
        innerGroup.IgnoreParentGroups = true;
        var button = Panel("Button", 100, 100, 100, 100, inner).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Tap(host, 150, 150);
        Assert.Equal(1, clicks);

        // With the cut-off removed, the outer group's false reaches the button again and the count
        // stays at 1.
        innerGroup.IgnoreParentGroups = false;
        Tap(host, 150, 150);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NotBlockingRaycastsMakesTheSubTreeTransparentToThePointer()
    {
        var behind = Panel("Behind", 0, 0, 500, 500);
        behind.AddComponent<Presser>();
        var group = Box("Group", 0, 0, 500, 500);
        var g = group.AddComponent<OpacityGroup>();
        var front = Panel("Front", 100, 100, 100, 100, Box("Row", 0, 0, 500, 500, group));
        front.AddComponent<Presser>();

        Tap(host, 150, 150);
        // Both panels contain the point; the front one takes the whole press and nothing reaches
        // Behind.
        Expect.Sequence(Journal.Take(), "Front.Down", "Front.Up", "Front.Click");

        // Front is two levels below the group, yet becomes transparent to the pointer, so the same
        // tap falls through to Behind.
        g.BlocksRaycasts = false;
        Tap(host, 150, 150);
        Expect.Sequence(Journal.Take(), "Behind.Down", "Behind.Up", "Behind.Click");
        Assert.Same(behind.GetComponent<Image>(), host.Ui.Raycast(new Vector2(150, 150)));
    }

    [Fact]
    public void InnerGroupIgnoringParentsBlocksAgain()
    {
        var outer = Box("Outer", 0, 0, 500, 500);
        outer.AddComponent<OpacityGroup>().BlocksRaycasts = false;
        var inner = Box("Inner", 0, 0, 500, 500, outer);
        // BlocksRaycasts is left untouched here, and the raycast on Front below shows that a group
        // blocks by default.
        inner.AddComponent<OpacityGroup>().IgnoreParentGroups = true;
        var front = Panel("Front", 100, 100, 100, 100, inner);
        var other = Panel("Other", 300, 300, 100, 100, outer);

        host.Step();

        Assert.Same(front.GetComponent<Image>(), host.Ui.Raycast(new Vector2(150, 150)));
        // Other hangs directly under the outer group without an inner one to shield it, and no
        // other panel lies at this point, so the ray finds nothing.
        Assert.Null(host.Ui.Raycast(new Vector2(350, 350)));
        Assert.NotNull(other);
    }
}
