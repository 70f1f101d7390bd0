/*
 * Checks where layout groups, grids, fitters and the layout rebuilder put UI rectangles, and when
 * they do so. A typical test builds a small tree with Box or Child, sets the layout components,
 * calls host.Step() to run a frame, then compares screen rectangles or sizes; layout is deferred,
 * so results are read after a step unless a rebuild is forced. Rectangles are (left, bottom,
 * right, top) with y growing upwards, so the first child of a column has the highest y. The
 * rebuild tests look at order and counts instead, using components that write to the host's shared
 * Journal, which Journal.Take empties so that set-up entries don't reach the assertions.
 */
using System.Numerics;
using Engine.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

public class LayoutGroupWidgetTests : UiTest
{
    /// <summary>A child with a layout element giving its preferred size.</summary>
    private SceneObject Child(string name, SceneObject parent, float preferredWidth = -1, float preferredHeight = -1)
    {
        // The object starts at 10 by 10, a size the tests don't expect from a laid-out child, so a
        // layout that never ran shows up. An axis left at -1 is one the caller states no
        // preference for.
        var obj = Box(name, 0, 0, 10, 10, parent);
        var e = obj.AddComponent<LayoutElement>();
        e.PreferredWidth = preferredWidth;
        e.PreferredHeight = preferredHeight;
        return obj;
    }

    [Fact]
    public void VerticalGroupStacksChildrenInsideItsPaddingWithSpacing()
    {
        var group = Box("Group", 0, 0, 400, 600);
        var layout = group.AddComponent<VerticalLayoutGroup>();
        // The arguments are left, right, top, bottom, as the expected edges below show. Four
        // different values make a swapped pair of sides visible.
        layout.Padding = new Padding(10, 20, 30, 40);
        layout.Spacing = 5;
        layout.ChildForceExpandHeight = false;
        var a = Child("A", group, preferredHeight: 100);
        var b = Child("B", group, preferredHeight: 50);

        host.Step();

        // A spans x from 10 to 400 - 20 = 380; its top is 600 - 30 = 570 and its bottom 570 - 100
        // = 470. B starts 5 lower, at 465, and ends at 415.
        Assert.Equal((10f, 470f, 380f, 570f), ScreenRect(a));
        Assert.Equal((10f, 415f, 380f, 465f), ScreenRect(b));
        // The group's own preferred height is both vertical paddings, both children and one gap:
        // 225. It doesn't depend on the 600 the group really has.
        Assert.Equal(30 + 100 + 5 + 50 + 40, layout.PreferredHeight);
    }

    [Fact]
    public void HorizontalGroupAlignsChildrenItDoesNotSize()
    {
        var group = Box("Group", 0, 0, 400, 200);
        var layout = group.AddComponent<HorizontalLayoutGroup>();
        // With control off, the group moves the children but leaves their 50 by 50 size alone.
        // That leaves free space on both axes, which is what gives the alignment something to do.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        layout.Spacing = 10;
        layout.ChildAlignment = TextAlignment.MiddleCenter;
        var kids = new[] { Box("A", 0, 0, 50, 50, group), Box("B", 0, 0, 50, 50, group), Box("C", 0, 0, 50, 50, group) };

        host.Step();

        // 170 wide in all, centred in 400; 50 tall, centred in 200.
        Assert.Equal((115f, 75f, 165f, 125f), ScreenRect(kids[0]));
        // Each step to the right is 50 of width plus 10 of spacing: 115, 175, 235.
        Assert.Equal((175f, 75f, 225f, 125f), ScreenRect(kids[1]));
        Assert.Equal((235f, 75f, 285f, 125f), ScreenRect(kids[2]));
    }

    [Fact]
    public void ForceExpandSharesTheSpaceLeftOver()
    {
        var group = Box("Group", 0, 0, 400, 100);
        // The expand flags are left untouched here, so the first half of the test also pins their
        // default of sharing out spare space.
        var layout = group.AddComponent<HorizontalLayoutGroup>();
        var a = Child("A", group, preferredWidth: 100);
        var b = Child("B", group, preferredWidth: 50);

        host.Step();

        // 250 left over, shared evenly on top of the preferred widths; full height.
        Assert.Equal((0f, 0f, 225f, 100f), ScreenRect(a));
        // Each child gets 125 of the spare 250: A becomes 100 + 125 = 225 wide, and B 50 + 125 =
        // 175, ending at 400.
        Assert.Equal((225f, 0f, 400f, 100f), ScreenRect(b));

        // Changing the flag alone must cause a new layout; nothing is marked by hand. Widths fall
        // back to the preferred 100 and 50, while the heights stay at 100 because the vertical
        // flag is still on.
        layout.ChildForceExpandWidth = false;
        host.Step();
        Assert.Equal((0f, 0f, 100f, 100f), ScreenRect(a));
        Assert.Equal((100f, 0f, 150f, 100f), ScreenRect(b));
    }

    [Fact]
    public void FlexibleWidthTakesTheSpaceLeftInProportion()
    {
        var group = Box("Group", 0, 0, 400, 100);
        var layout = group.AddComponent<HorizontalLayoutGroup>();
        // Force expand would also give A a share, so it is turned off to leave the flexible width
        // as the one claim on the spare space.
        layout.ChildForceExpandWidth = false;
        var a = Child("A", group, preferredWidth: 100);
        var b = Child("B", group, preferredWidth: 0);
        b.GetComponent<LayoutElement>().FlexibleWidth = 1;

        host.Step();

        // A keeps its preferred 100, and B, with a preferred width of 0, takes the remaining 300.
        Assert.Equal((100f, 0f, 400f, 100f), ScreenRect(b));
    }

    [Fact]
    public void ChildrenShrinkFromPreferredTowardsMinimumWhenSpaceIsShort()
    {
        var group = Box("Group", 0, 0, 150, 100);
        group.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
        var a = Child("A", group, preferredWidth: 100);
        // Minimums add up to 100 and preferred widths to 200, so the 150 available lies between
        // them and neither limit can be met exactly.
        a.GetComponent<LayoutElement>().MinWidth = 50;
        var b = Child("B", group, preferredWidth: 100);
        b.GetComponent<LayoutElement>().MinWidth = 50;

        host.Step();

        // The available width is halfway from minimum to preferred, (150 - 100) / (200 - 100) =
        // 0.5, so each child gets 50 + 0.5 * 50 = 75.
        Assert.Equal((0f, 0f, 75f, 100f), ScreenRect(a));
        Assert.Equal((75f, 0f, 150f, 100f), ScreenRect(b));
    }

    [Fact]
    public void IgnoredAndInactiveChildrenAreLeftOut()
    {
        var group = Box("Group", 0, 0, 400, 600);
        var layout = group.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        var a = Child("A", group, preferredHeight: 100);
        var ignored = Child("Ignored", group, preferredHeight: 100);
        // The ignored child sits between A and B in the order and has a preferred height, so
        // counting it by mistake would push B down by 100.
        ignored.GetComponent<LayoutElement>().IgnoreLayout = true;
        var b = Child("B", group, preferredHeight: 100);
        host.Step();
        // B follows directly below A, which takes 500 to 600.
        Assert.Equal((0f, 400f, 400f, 500f), ScreenRect(b));

        a.SetActive(false);
        host.Step();

        Assert.Equal((0f, 500f, 400f, 600f), ScreenRect(b));
        // The ignored child still has the rectangle Box gave it, through both layouts.
        Assert.Equal((0f, 0f, 10f, 10f), ScreenRect(ignored));
    }

    [Fact]
    public void ChangesAfterIdleFramesAreStillLaidOut()
    {
        var group = Box("Group", 0, 0, 400, 600);
        var layout = group.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        var a = Child("A", group, preferredHeight: 100);
        var b = Child("B", group, preferredHeight: 100);
        // Frames in which nothing changes: the layout is not looked at again, and must still see what comes next.
        void Idle() { for (int i = 0; i < 5; i++) host.Step(); }
        // Settles the group first, so that each change below has to wake a layout that has gone
        // idle.
        Idle();
        Assert.Equal((0f, 400f, 400f, 500f), ScreenRect(b));

        a.SetActive(false);
        Idle();
        Assert.Equal((0f, 500f, 400f, 600f), ScreenRect(b));

        a.SetActive(true);
        Idle();
        Assert.Equal((0f, 400f, 400f, 500f), ScreenRect(b));

        // The group is resized while its layout is off, so enabling it again has to pick up a
        // change it did not act on. The new width of 200 must reach B.
        layout.Enabled = false;
        Idle();
        ((RectTransform)group.Transform).SizeDelta = new Vector2(200, 600);
        layout.Enabled = true;
        Idle();
        Assert.Equal((0f, 400f, 200f, 500f), ScreenRect(b));
    }

    [Fact]
    public void ReverseArrangementLaysOutLastFirst()
    {
        var group = Box("Group", 0, 0, 400, 600);
        var layout = group.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        // Only the order is reversed: the stack still starts at the top, so B takes the upper slot
        // and A the one below it.
        layout.ReverseArrangement = true;
        var a = Child("A", group, preferredHeight: 100);
        var b = Child("B", group, preferredHeight: 100);

        host.Step();

        Assert.Equal((0f, 400f, 400f, 500f), ScreenRect(a));
        Assert.Equal((0f, 500f, 400f, 600f), ScreenRect(b));
    }

    [Fact]
    public void NestedGroupReportsItsSizeToItsParent()
    {
        var column = Box("Column", 0, 0, 400, 600);
        column.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var row = Box("Row", 0, 0, 10, 10, column);
        var rowLayout = row.AddComponent<HorizontalLayoutGroup>();
        rowLayout.Padding = new Padding(0, 0, 5, 5);
        // Force-expanded children would make the row itself flexible, and it would take all the height.
        rowLayout.ChildForceExpandHeight = false;
        Child("Cell", row, preferredWidth: 50, preferredHeight: 70);
        var after = Child("After", column, preferredHeight: 20);

        host.Step();

        // The row reports 5 + 70 + 5 = 80 as its preferred height, from its cell and its own
        // padding, so it spans 520 to 600 and the next child starts at 520. Its initial 10 by 10
        // plays no part.
        Assert.Equal((0f, 520f, 400f, 600f), ScreenRect(row));
        Assert.Equal((0f, 500f, 400f, 520f), ScreenRect(after));
    }

    [Fact]
    public void GridFillsRowsOfFixedColumnsFromTheUpperLeft()
    {
        var group = Box("Grid", 0, 0, 400, 600);
        var grid = group.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        // Left is 5 and top is 10; right and bottom are 0.
        grid.Padding = new Padding(5, 0, 10, 0);
        // Seven cells in three columns make two full rows and a third with a single cell. They
        // start at 1 by 1, so the expected 100 by 50 has to come from CellSize.
        var cells = Enumerable.Range(0, 7).Select(i => Box($"Cell{i}", 0, 0, 1, 1, group)).ToArray();

        host.Step();

        // Column c starts at 5 + c * 110 and row r has its top at 590 - r * 55. Cell 2 is
        // therefore at x 225, cell 3 wraps to a top of 535, and cell 6 to a top of 480.
        Assert.Equal((5f, 540f, 105f, 590f), ScreenRect(cells[0]));
        Assert.Equal((225f, 540f, 325f, 590f), ScreenRect(cells[2]));
        Assert.Equal((5f, 485f, 105f, 535f), ScreenRect(cells[3]));
        Assert.Equal((5f, 430f, 105f, 480f), ScreenRect(cells[6]));
        // Spacing lies between cells and not after the last one, hence the subtraction: 325 wide
        // for three columns and 170 high for three rows.
        Assert.Equal(5 + 3 * 110 - 10, grid.PreferredWidth);
        Assert.Equal(10 + 3 * 55 - 5, grid.PreferredHeight);
    }

    [Fact]
    public void FlexibleGridFitsAsManyColumnsAsTheWidthAllows()
    {
        // Three columns need 3 * 100 + 2 * 10 = 320 and fit in 350; a fourth would need 430. No
        // constraint is set, so the width alone decides.
        var group = Box("Grid", 0, 0, 350, 600);
        var grid = group.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 4).Select(i => Box($"Cell{i}", 0, 0, 1, 1, group)).ToArray();

        host.Step();

        // Cell 2 still ends the first row, and cell 3 opens the second one, 110 lower.
        Assert.Equal((220f, 500f, 320f, 600f), ScreenRect(cells[2]));
        Assert.Equal((0f, 390f, 100f, 490f), ScreenRect(cells[3]));
    }

    [Fact]
    public void GridFromTheLowerRightRunsBackwards()
    {
        var group = Box("Grid", 0, 0, 200, 200);
        var grid = group.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.StartCorner = GridCorner.LowerRight;
        var cells = Enumerable.Range(0, 4).Select(i => Box($"Cell{i}", 0, 0, 1, 1, group)).ToArray();

        host.Step();

        // In a two by two grid the first and last cells take opposite corners whichever axis is
        // filled first, so these checks pin the start corner and not the fill direction.
        Assert.Equal((100f, 0f, 200f, 100f), ScreenRect(cells[0]));
        Assert.Equal((0f, 100f, 100f, 200f), ScreenRect(cells[3]));
    }

    [Fact]
    public void GroupStretchedOverTheCanvasLaysOutAgainWhenTheScreenChanges()
    {
        var group = Box("Group", 0, 0, 0, 0);
        // Stretching ties the group's size to the canvas, so its own zero size doesn't matter and
        // a screen change reaches it without any edit to the object.
        group.RectTransform.Stretch();
        group.AddComponent<HorizontalLayoutGroup>();
        var a = Box("A", 0, 0, 1, 1, group);
        var b = Box("B", 0, 0, 1, 1, group);
        host.Step();
        // The two children share the width equally: B has the right half of a 1000 by 800 screen,
        // and later of a 600 by 400 one.
        Assert.Equal((500f, 0f, 1000f, 800f), ScreenRect(b));

        host.Screen.SetSize(600, 400);
        host.Step();

        Assert.Equal((0f, 0f, 300f, 400f), ScreenRect(a));
        Assert.Equal((300f, 0f, 600f, 400f), ScreenRect(b));
    }

    [Fact]
    public void AddedChildIsLaidOutInTheNextFrame()
    {
        var group = Box("Group", 0, 0, 400, 600);
        group.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        Child("A", group, preferredHeight: 100);
        host.Step();

        // The first step has already laid the group out, so adding the child is what must trigger
        // the second layout.
        var b = Child("B", group, preferredHeight: 100);
        host.Step();

        Assert.Equal((0f, 400f, 400f, 500f), ScreenRect(b));
    }
}

public class LayoutFitterWidgetTests : UiTest
{
    /// <summary>
    /// Has to be long enough to wrap onto several lines at a width of 300, which the label test
    /// checks before trusting its height.
    /// </summary>
    private const string LongText = "Bronze drum from the northern hills, cast about two thousand years ago and used in rain ceremonies.";

    [Fact]
    public void ContentSizeFitterGivesALabelItsPreferredHeightAtItsWidth()
    {
        var obj = Box("Caption", 0, 0, 300, 10);
        // With the pivot at the top left, a change of height moves the lower edge and leaves the
        // top in place.
        obj.RectTransform.Pivot = new Vector2(0, 1);
        var label = obj.AddComponent<Label>();
        label.FontSize = 24;
        label.Text = LongText;
        obj.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        host.Step();

        // The expected height comes from measuring the same text and style at the same width, so
        // the test holds no font-dependent number.
        float expected = TextRenderer.Measure(LongText, label.Style, 300).Height;
        float oneLine = TextRenderer.Measure("Bronze", label.Style, 300).Height;
        Expect.Near(expected, obj.RectTransform.Size.Y);
        // Guards the test itself: if the text fitted on one or two lines, matching heights would
        // say little about wrapping.
        Assert.True(expected > 2 * oneLine, $"{expected} is not several lines of {oneLine}");
        Assert.Equal(300, obj.RectTransform.Size.X);

        // A change of text alone must make the fitter shrink the label again.
        label.Text = "Bronze";
        host.Step();
        Expect.Near(oneLine, obj.RectTransform.Size.Y);
    }

    [Fact]
    public void ContentSizeFitterFitsAVerticalGroupAroundItsRows()
    {
        var content = Box("Content", 0, 0, 300, 10);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(0, 0, 10, 10);
        group.Spacing = 4;
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
            Box($"Row{i}", 0, 0, 10, 10, content).AddComponent<LayoutElement>().PreferredHeight = 50;

        host.Step();

        // Two paddings of 10, three rows of 50 and two gaps of 4 give 178.
        Assert.Equal(10 + 3 * 50 + 2 * 4 + 10, content.RectTransform.Size.Y);

        // The rows set a preferred height but no minimum, so they add nothing here; padding and
        // spacing still count, which leaves 28.
        fitter.VerticalFit = FitMode.MinSize;
        host.Step();
        Assert.Equal(10 + 2 * 4 + 10, content.RectTransform.Size.Y);
    }

    [Fact]
    public void ContentSizeFitterGivesAnImageItsSpriteSize()
    {
        var obj = Box("Picture", 0, 0, 10, 10);
        obj.AddComponent<Image>().Sprite = Sprite.FromTexture(Texture2D.Solid(64, 32, Engine.Color.White, host));
        var fitter = obj.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;

        host.Step();

        Assert.Equal(new Vector2(64, 32), obj.RectTransform.Size);
    }

    private (AspectRatioFitter fitter, RectTransform rect) Fitter(AspectMode mode, float ratio, float w = 300, float h = 100)
    {
        // The parent covers x 100 to 500 and y 100 to 300, a shape of 2 to 1. Being away from the
        // origin, it shows whether a fitted rectangle is centred on the parent or on the screen.
        var parent = Box("Parent", 100, 100, 400, 200);
        var obj = Box("Fitted", 0, 0, w, h, parent);
        obj.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The pivot is the centre, so half the size as position puts the lower left corner on the
        // parent's.
        obj.RectTransform.AnchoredPosition = new Vector2(w / 2, h / 2);
        var fitter = obj.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = ratio;
        fitter.AspectMode = mode;
        return (fitter, obj.RectTransform);
    }

    [Fact]
    public void AspectModeNoneLeavesTheRectangleAlone()
    {
        // The rectangle's 3 to 1 shape differs from the ratio of 2, so a fitter that acted would
        // change it.
        var (_, rect) = Fitter(AspectMode.None, 2);
        host.Step();
        Assert.Equal(new Vector2(300, 100), rect.Size);
    }

    [Fact]
    public void WidthControlsHeight()
    {
        var (fitter, rect) = Fitter(AspectMode.WidthControlsHeight, 2);
        host.Step();
        // Ratio is width over height: 300 / 2 = 150.
        Assert.Equal(new Vector2(300, 150), rect.Size);

        // The height is passed back unchanged because the fitter owns it and recomputes it from
        // the new width, 100 / 2 = 50.
        rect.SizeDelta = new Vector2(100, rect.SizeDelta.Y);
        host.Step();
        Assert.Equal(new Vector2(100, 50), rect.Size);

        // Now the ratio changes and the width stays: 100 / 0.5 = 200.
        fitter.AspectRatio = 0.5f;
        host.Step();
        Assert.Equal(new Vector2(100, 200), rect.Size);
    }

    [Fact]
    public void HeightControlsWidth()
    {
        var (_, rect) = Fitter(AspectMode.HeightControlsWidth, 0.5f);
        host.Step();
        // The height of 100 is kept and the width follows: 100 * 0.5 = 50.
        Assert.Equal(new Vector2(50, 100), rect.Size);
    }

    [Fact]
    public void FitInParentIsTheLargestRectangleInsideTheParentCentred()
    {
        var (_, rect) = Fitter(AspectMode.FitInParent, 1);
        host.Step();

        // A square inside 400 by 200 is limited by the height. Centring it leaves 100 on each
        // side, so x runs from 100 + 100 = 200 to 400.
        Assert.Equal(new Vector2(200, 200), rect.Size);
        Assert.Equal((200f, 100f, 400f, 300f), ScreenRect(rect.SceneObject));
    }

    [Fact]
    public void EnvelopeParentIsTheSmallestRectangleCoveringTheParentCentred()
    {
        var (_, rect) = Fitter(AspectMode.EnvelopeParent, 1);
        host.Step();

        // Covering 400 by 200 with a square is decided by the width. The extra 200 of height is
        // split evenly, so y runs from 100 - 100 = 0 to 400.
        Assert.Equal(new Vector2(400, 400), rect.Size);
        Assert.Equal((100f, 0f, 500f, 400f), ScreenRect(rect.SceneObject));
    }

    [Fact]
    public void EnvelopeParentFollowsAParentThatChangesShape()
    {
        var (_, rect) = Fitter(AspectMode.EnvelopeParent, 2);
        host.Step();
        // The parent has the same 2 to 1 shape, so at first the rectangle matches it exactly.
        Assert.Equal(new Vector2(400, 200), rect.Size);

        ((RectTransform)rect.Parent).SizeDelta = new Vector2(100, 300);
        host.Step();

        // Matching the width of 100 would give a height of 50 and leave the parent uncovered, so
        // the height of 300 decides: 300 * 2 = 600.
        Assert.Equal(new Vector2(600, 300), rect.Size);
    }
}

/// <summary>Journals each layout call on its object, and can try to mark its layout while running.</summary>
public class JournalingController : Component, ILayoutGroup
{
    /// <summary>
    /// Read in the horizontal call alone, so one rebuild makes one attempt to mark, not two.
    /// </summary>
    public bool MarkWhileRunning;

    public void SetLayoutHorizontal()
    {
        Journal.Of(Host).Add($"{Name}.H");
        if (MarkWhileRunning) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public void SetLayoutVertical() => Journal.Of(Host).Add($"{Name}.V");
}

public class LayoutRebuildTests : UiTest
{
    [Fact]
    public void ManyChangesInOneFrameRebuildOnce()
    {
        var group = Box("Group", 0, 0, 400, 600);
        var layout = group.AddComponent<VerticalLayoutGroup>();
        Box("A", 0, 0, 10, 10, group);
        host.Step();
        // Read after the first frame, so that the rebuilds caused by set-up are not counted.
        int before = host.Ui.Layout.RebuildCount;

        // Three changes in one update.
        var driver = new SceneObject("Driver").AddComponent<Probe>();
        // Two property changes and one explicit mark all concern the same group. The probe then
        // disables itself, so that the three later frames have nothing new to rebuild and can show
        // that no work was left over.
        driver.OnUpdateAction = p =>
        {
            layout.Spacing += 1;
            layout.Padding = new Padding(layout.Spacing, 0, 0, 0);
            LayoutRebuilder.MarkLayoutForRebuild(group.RectTransform);
            p.Enabled = false;
        };
        host.Step();

        Assert.Equal(before + 1, host.Ui.Layout.RebuildCount);
        host.StepFrames(3);
        Assert.Equal(before + 1, host.Ui.Layout.RebuildCount);
    }

    [Fact]
    public void RebuildRunsAfterUpdatesAndBeforeDrawing()
    {
        var group = Box("Group", 0, 0, 400, 600);
        group.AddComponent<JournalingController>();
        Box("Watcher", 0, 0, 10, 10).AddComponent<PhaseGraphic>();
        var driver = new SceneObject("Driver").AddComponent<Probe>();
        host.Step();
        // Drops the entries of the first frame, leaving those of the frame under test.
        Journal.Take();

        driver.OnUpdateAction = _ => LayoutRebuilder.MarkLayoutForRebuild(group.RectTransform);
        host.Step();

        // The mark is made during update and its layout calls appear in that same frame, ahead of
        // the draw. The probe's own entries are filtered out because they are not part of the
        // order being checked.
        Expect.Sequence(Journal.Take().Where(e => !e.StartsWith("Driver.")), "Group.H", "Group.V", "Watcher.Draw");
    }

    private sealed class PhaseGraphic : Graphic
    {
        /// <summary>
        /// Draws nothing; the entry records the moment at which drawing reaches this object.
        /// </summary>
        protected override void OnDraw(UiDrawContext ctx, in System.Numerics.Matrix4x4 world, Engine.Rect rect, Engine.Color color) =>
            Journal.Of(Host).Add($"{Name}.Draw");
    }

    [Fact]
    public void LayoutIsDoneBeforeHitTestingInTheSameFrame()
    {
        var group = Box("Group", 0, 0, 400, 600);
        group.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        host.Step();

        // Added between frames; the press in the next frame's input phase already sees it in place.
        var row = Panel("Row", 500, 500, 10, 10, group);
        row.AddComponent<LayoutElement>().PreferredHeight = 100;
        row.AddComponent<Presser>();
        // The pointer at (200, 550) misses the row where it was created, around (500, 500) and 10
        // by 10. It hits once the group has stretched the row to x 0 to 400 and y 500 to 600, so a
        // press proves that layout came first.
        host.Input.SetPointer(0, new Vector2(200, 550), true);
        host.Step();

        Assert.Contains("Row.Down", Journal.Entries);
    }

    [Fact]
    public void ParentLayoutsAreRebuiltBeforeTheirChildrensOnesAndEachOnce()
    {
        var parent = Box("Parent", 0, 0, 400, 600);
        parent.AddComponent<JournalingController>();
        var between = Box("Between", 0, 0, 400, 600, parent);
        var child = Box("Child", 0, 0, 100, 100, between);
        child.AddComponent<JournalingController>();
        var direct = Box("Direct", 0, 0, 100, 100, parent);
        direct.AddComponent<JournalingController>();
        host.Step();
        Journal.Take();

        // Marked from the deepest up, so the parent-first order expected below can't simply be the
        // order of marking.
        LayoutRebuilder.MarkLayoutForRebuild(child.RectTransform);
        LayoutRebuilder.MarkLayoutForRebuild(direct.RectTransform);
        LayoutRebuilder.MarkLayoutForRebuild(parent.RectTransform);
        host.Step();

        // Direct sits under a group, so it is part of the parent's layout; Child has a plain object between.
        Expect.Sequence(Journal.Take(), "Parent.H", "Direct.H", "Parent.V", "Direct.V", "Child.H", "Child.V");
    }

    [Fact]
    public void MarkingALayoutWhileLayoutsAreRebuildingIsRefusedAndLogged()
    {
        var errors = Capture(LogType.Error);
        var group = Box("Group", 0, 0, 400, 600);
        group.AddComponent<JournalingController>().MarkWhileRunning = true;
        // This mark is made outside a rebuild and is accepted; the one the controller makes from
        // inside SetLayoutHorizontal is refused.
        LayoutRebuilder.MarkLayoutForRebuild(group.RectTransform);

        host.Step();
        // The second frame shows that the refused mark was dropped and not put off: there is still
        // one error and one pair of layout calls.
        host.Step();

        Assert.Single(errors);
        Assert.Contains("refused", errors[0]);
        Assert.Equal(0, host.Ui.Layout.PendingCount);
        Expect.Sequence(Journal.Take(), "Group.H", "Group.V");
    }

    [Fact]
    public void ForceRebuildLayoutImmediateLaysOutNow()
    {
        var group = Box("Group", 0, 0, 400, 600);
        group.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        // Finishes the group's first layout, so that the row added next is the one thing out of
        // place.
        host.Step();
        var row = Box("Row", 0, 0, 10, 10, group);
        row.AddComponent<LayoutElement>().PreferredHeight = 100;

        // No step follows, so the row's rectangle can only come from this call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.RectTransform);

        Assert.Equal((0f, 500f, 400f, 600f), ScreenRect(row));
    }

    [Fact]
    public void LayoutsThatKeepResizingEachOtherStopAfterTheCapAndCarryOnNextFrame()
    {
        var warnings = Capture(LogType.Warning);
        var a = Box("A", 0, 0, 100, 100).AddComponent<Pusher>();
        var b = Box("B", 200, 0, 100, 100).AddComponent<Pusher>();
        // Both links must be set before the first step, since SetLayoutHorizontal uses Other
        // without a null check. Each then changes the rectangle the other one controls, so every
        // run gives the partner a reason to run again.
        a.Other = b.RectTransform;
        b.Other = a.RectTransform;
        host.Ui.Layout.MaxPasses = 3;

        host.Step();

        // The total fits both running in the first pass and one answering the other in each of the
        // next two: 2 + 1 + 1 = 4.
        Assert.Equal(4, a.Runs + b.Runs);
        Assert.Contains(warnings, w => w.Contains("did not settle"));
        // Stopping at the cap keeps the unfinished work pending. The next frame takes it up with
        // one run in each of its three passes, which brings the total to 7.
        Assert.True(host.Ui.Layout.PendingCount > 0);
        host.Step();
        Assert.Equal(7, a.Runs + b.Runs);
    }

    /// <summary>Widens another rectangle each time it runs: two of them never settle.</summary>
    private sealed class Pusher : Component, ILayoutSelfController
    {
        public RectTransform Other;
        /// <summary>
        /// Counts horizontal calls only, so a pass that runs both axes adds one.
        /// </summary>
        public int Runs;

        /// <summary>
        /// Registers the component with the layout system, as the test itself never marks either
        /// rectangle.
        /// </summary>
        protected internal override void OnEnable() => Host.Ui.Layout.Track(this);

        public void SetLayoutHorizontal()
        {
            Runs++;
            Other.SizeDelta += new Vector2(1, 0);
        }

        public void SetLayoutVertical() { }
    }
}
