/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a
 * rectangle on screen, and how canvases fit themselves to the screen. RectLayoutTests works on the
 * 1000 by 800 canvas of its base class, building objects below it and reading them back through
 * ScreenRect or GetWorldCorners. CanvasScalerTests makes a host per case because the screen size
 * is what varies there. Canvas fitting is read after a host step, while changes to a RectTransform
 * are mostly read straight away, with no frame in between.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

public class RectLayoutTests : UiTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this step gives each one a canvas that
    /// has already been through a frame.
    /// </summary>
    public RectLayoutTests() => host.Step();

    /// <summary>
    /// Width is the anchor span plus sizeDelta, and the pivot point sits at its own fraction of the
    /// anchor span plus anchoredPosition. In the row with anchors 0.25 to 0.75 the span is 250..750
    /// by 200..600, so the size is 520 by 420. Pivot (0, 1) lands at (250 + 10, 600 - 10) = (260,
    /// 590), which is the top-left corner, giving 260..780 and 170..590.
    /// </summary>
    public static TheoryData<float[], float[]> Layouts => new()
    {
        // anchorMin xy, anchorMax xy, pivot xy, anchoredPosition xy, sizeDelta xy  ->  screen xMin, yMin, xMax, yMax
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [400, 350, 600, 450] },
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 50, -30, 200, 100], [450, 320, 650, 420] },
        { [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [10, 20, 110, 70] },
        { [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], [890, 730, 990, 780] },
        { [0, 1, 0, 1, 0, 1, 10, -10, 100, 50], [10, 740, 110, 790] },
        { [0.5f, 0.5f, 0.5f, 0.5f, 1, 0, 0, 0, 200, 100], [300, 400, 500, 500] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], [0, 0, 1000, 800] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -20], [20, 10, 980, 790] },
        { [0, 0, 1, 1, 0, 0, 0, 0, -40, -20], [0, 0, 960, 780] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 15, 5, 0, 0], [15, 5, 1015, 805] },
        { [0, 0.5f, 1, 0.5f, 0.5f, 0, 0, 100, -100, 60], [50, 500, 950, 560] },
        { [0.25f, 0.25f, 0.75f, 0.75f, 0, 1, 10, -10, 20, 20], [260, 170, 780, 590] },
        { [0, 0, 0, 1, 0, 0.5f, 30, 0, 120, 0], [30, 0, 150, 800] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsPivotPositionAndSizePlaceTheRectangle(float[] layout, float[] expected)
    {
        var obj = SceneObject.CreateUi("Item", canvasObject.Transform);
        obj.RectTransform.Set(new(layout[0], layout[1]), new(layout[2], layout[3]), new(layout[4], layout[5]), new(layout[6], layout[7]), new(layout[8], layout[9]));

        var (x0, y0, x1, y1) = ScreenRect(obj);

        // Rounding to three decimals absorbs float error from the fractional anchors, so the edges
        // can be compared exactly.
        Assert.Equal(expected, new[] { x0, y0, x1, y1 }.Select(v => MathF.Round(v, 3)));
        Expect.Near(new Vector2(expected[2] - expected[0], expected[3] - expected[1]), obj.RectTransform.Size);
    }

    [Fact]
    public void RootCanvasCoversTheScreen()
    {
        Assert.Equal((0f, 0f, 1000f, 800f), ScreenRect(canvasObject));
        Assert.Equal(new Vector2(1000, 800), canvasObject.RectTransform.Size);
    }

    [Fact]
    public void ARootCanvasUnderAMovingTurningObjectStillCoversTheScreen()
    {
        // A template object of a bundle: a turning model with its caption on a canvas of its own.
        var holder = new SceneObject("Turning");
        // The holder's position, turn and scale would all distort the caption if its canvas
        // inherited them.
        holder.Transform.LocalPosition = new Vector3(3, 2, 5);
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        holder.Transform.LocalScale = new Vector3(0.1f);
        var caption = SceneObject.CreateUi("Caption", holder.Transform);
        // No canvas stands above this one, so it counts as a root and fits the screen although it
        // has a parent.
        caption.AddComponent<Canvas>();
        var text = Box("Text", 100, 50, 200, 40, caption);
        host.Step();

        Assert.Equal((0f, 0f, 1000f, 800f), ScreenRect(caption));
        Assert.Equal((100f, 50f, 300f, 90f), ScreenRect(text));
        // A second turn after the first layout shows that the canvas is corrected again in a later
        // frame, not just once at the start.
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.2f);
        host.Step();
        Assert.Equal((100f, 50f, 300f, 90f), ScreenRect(text));
    }

    [Fact]
    public void WorldCornersRunBottomLeftTopLeftTopRightBottomRight()
    {
        var obj = Box("Item", 10, 20, 100, 50);

        // Other tests rely on this order when they take corners 0 and 2 as opposite ends of a
        // diagonal.
        Assert.Equal([new(10, 20), new(10, 70), new(110, 70), new(110, 20)], obj.RectTransform.GetWorldCorners());
    }

    [Fact]
    public void RectIsInTheObjectsOwnSpaceWithThePivotAtTheOrigin()
    {
        var obj = SceneObject.CreateUi("Item", canvasObject.Transform);
        obj.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.25f, 1f), Vector2.Zero, new(200, 100));

        // The minimum is minus pivot times size: -0.25 * 200 = -50 and -1 * 100 = -100. Anchors
        // and position play no part in it.
        Assert.Equal(new Rect(-50, -100, 200, 100), obj.RectTransform.Rect);
    }

    [Fact]
    public void ChildIsLaidOutInsideItsParentsRectangle()
    {
        var parent = Box("Parent", 100, 100, 400, 200);
        var child = SceneObject.CreateUi("Child", parent.Transform);
        child.RectTransform.Stretch();
        child.RectTransform.OffsetMin = new Vector2(10, 20);
        child.RectTransform.OffsetMax = new Vector2(-30, -40);
        var grandchild = SceneObject.CreateUi("Grandchild", child.Transform);
        grandchild.RectTransform.Set(new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(50, 50));

        // The parent spans 100..500 by 100..300. Adding the offsets gives 100 + 10, 100 + 20, 500
        // - 30 and 300 - 40. The grandchild hangs from the top-right corner of that result, (470,
        // 260), and reaches 50 back from it.
        Assert.Equal((110f, 120f, 470f, 260f), ScreenRect(child));
        Assert.Equal((420f, 210f, 470f, 260f), ScreenRect(grandchild));

        // Moving the parent by (-100, -100) must carry the grandchild along two levels down
        // without a host step.
        parent.RectTransform.AnchoredPosition = new Vector2(0, 0);
        Assert.Equal((320f, 110f, 370f, 160f), ScreenRect(grandchild));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void OffsetsSetEdgesFromTheAnchorsWhateverThePivot(float px, float py)
    {
        var obj = SceneObject.CreateUi("Item", canvasObject.Transform);
        obj.RectTransform.Stretch();
        obj.RectTransform.Pivot = new Vector2(px, py);

        // Each offset is measured from its own anchor corner, so on the 1000 by 800 canvas the
        // edges are 10, 20, 1000 - 30 and 800 - 40. The size delta is OffsetMax minus OffsetMin,
        // (-40, -60), for all three pivots.
        obj.RectTransform.OffsetMin = new Vector2(10, 20);
        obj.RectTransform.OffsetMax = new Vector2(-30, -40);

        Assert.Equal((10f, 20f, 970f, 760f), ScreenRect(obj));
        Expect.Near(new Vector2(10, 20), obj.RectTransform.OffsetMin);
        Expect.Near(new Vector2(-30, -40), obj.RectTransform.OffsetMax);
        Expect.Near(new Vector2(-40, -60), obj.RectTransform.SizeDelta);
    }

    [Fact]
    public void SettingOneOffsetLeavesTheOtherEdgeInPlace()
    {
        var obj = Box("Item", 100, 100, 200, 100);
        obj.RectTransform.Pivot = new Vector2(0.3f, 0.7f);
        // Taken after the pivot change, because that change moves the rectangle by itself: the
        // anchored position stays and the edges shift around it.
        var before = ScreenRect(obj);

        obj.RectTransform.OffsetMin = new Vector2(50, 60);

        var after = ScreenRect(obj);
        Assert.Equal((50f, 60f), (MathF.Round(after.xMin, 3), MathF.Round(after.yMin, 3)));
        Assert.Equal((before.xMax, before.yMax), (MathF.Round(after.xMax, 3), MathF.Round(after.yMax, 3)));
    }

    [Fact]
    public void SizeWithCurrentAnchorsCountsTheAnchorSpan()
    {
        var obj = SceneObject.CreateUi("Item", canvasObject.Transform);
        obj.RectTransform.Set(new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        // The first argument is the axis, 0 for width and 1 for height. The anchors span 500
        // across, so a width of 300 needs a size delta of -200; they coincide vertically, so there
        // the delta equals the height.
        obj.RectTransform.SetSizeWithCurrentAnchors(0, 300);
        obj.RectTransform.SetSizeWithCurrentAnchors(1, 40);

        Assert.Equal(new Vector2(300, 40), obj.RectTransform.Size);
        Assert.Equal(new Vector2(-200, 40), obj.RectTransform.SizeDelta);
    }

    [Fact]
    public void LocalPositionIsThePivotInTheParentAndMovesTheAnchoredPosition()
    {
        var obj = SceneObject.CreateUi("Item", canvasObject.Transform);
        obj.RectTransform.Set(new(0, 0), new(0, 0), new(0.5f, 0.5f), new(100, 100), new(50, 50));

        // The canvas pivot is its centre, so the lower-left anchor sits at (-500, -400).
        Expect.Near(new Vector3(-400, -300, 0), obj.Transform.LocalPosition);

        // Written through the plain transform, this must flow back into the anchored position:
        // (-450, -350) less the anchor at (-500, -400) is (50, 50).
        obj.Transform.LocalPosition = new Vector3(-450, -350, 0);

        Expect.Near(new Vector2(50, 50), obj.RectTransform.AnchoredPosition);
        Expect.Near(new Vector3(50, 50, 0), obj.Transform.Position);
    }

    [Fact]
    public void ContainsScreenPointFollowsTheRectangle()
    {
        var obj = Box("Item", 100, 100, 50, 50);

        Assert.True(obj.RectTransform.ContainsScreenPoint(new Vector2(125, 125)));
        // This point lies on the left and top edges at once, so those edges count as inside; the
        // two points after it are one pixel beyond them.
        Assert.True(obj.RectTransform.ContainsScreenPoint(new Vector2(100, 150)));
        Assert.False(obj.RectTransform.ContainsScreenPoint(new Vector2(99, 125)));
        Assert.False(obj.RectTransform.ContainsScreenPoint(new Vector2(125, 151)));
    }

    [Fact]
    public void ScaledAndRotatedChildMovesItsCorners()
    {
        var obj = Box("Item", 100, 100, 100, 50);
        // Scaling works about the pivot, which Box leaves at the lower-left corner, so that corner
        // stays at (100, 100) and the rectangle grows right and up.
        obj.Transform.LocalScale = new Vector3(2, 2, 1);

        Assert.Equal((100f, 100f, 300f, 200f), ScreenRect(obj));

        obj.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        obj.Transform.LocalScale = Vector3.One;
        // A quarter turn swaps the extents, so the 100 by 50 item spans 50 across and 100 up.
        // Absolute differences are compared because the turn changes which corner is the lower
        // left.
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var c = obj.RectTransform.GetWorldCorners();
        var centre = (c[0] + c[2]) / 2;
        Expect.Near(100f, MathF.Abs(c[0].Y - c[2].Y));
        Expect.Near(50f, MathF.Abs(c[0].X - c[2].X));
        // The anchored position is where the pivot sits.
        Expect.Near(new Vector2(100, 100), centre);
    }
}

public class CanvasScalerTests
{
    /// <summary>
    /// The figures fit (width / 1080)^(1 - match) * (height / 1920)^match, with the reference size
    /// left at the scaler's default. For 1080 by 960 at match 0.5 that is 1 * 0.5^0.5 = 0.7071; for
    /// 720 by 1920 at 0.25 it is 0.6667^0.75 = 0.7378.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    [InlineData(720, 1920, 0.25f, 0.7377879f)]
    public void ScaleFactorBlendsWidthAndHeightLogarithmically(int width, int height, float match, float expected)
    {
        using var host = new Engine.Hosts.HeadlessHost(width, height);
        var root = SceneObject.CreateUi("Canvas", null);
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        var child = SceneObject.CreateUi("Child", root.Transform);
        child.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 100));

        host.Step();

        Expect.Near(expected, canvas.ScaleFactor, 1e-4f);
        // The canvas measures itself in its own units, screen pixels divided by the scale, while
        // its world corners stay in pixels. The child's units are therefore multiplied by the
        // scale below.
        Expect.Near(new Vector2(width / expected, height / expected), root.RectTransform.Size, 0.05f);
        var corners = root.RectTransform.GetWorldCorners();
        Expect.Near(Vector2.Zero, corners[0], 0.05f);
        Expect.Near(new Vector2(width, height), corners[2], 0.05f);
        var childCorners = child.RectTransform.GetWorldCorners();
        Expect.Near(new Vector2(10, 20) * expected, childCorners[0], 0.05f);
        Expect.Near(new Vector2(110, 120) * expected, childCorners[2], 0.05f);
    }

    [Fact]
    public void CanvasRefitsWhenTheScreenChangesSize()
    {
        using var host = new Engine.Hosts.HeadlessHost(1080, 1920);
        var root = SceneObject.CreateUi("Canvas", null);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        host.Step();
        Assert.Equal(new Vector2(1080, 1920), root.RectTransform.Size);

        host.Screen.SetSize(540, 1200);
        host.Step();

        // The scaler's default match follows the width: 540 / 1080 = 0.5, so the height becomes
        // 1200 / 0.5 = 2400 units.
        Expect.Near(new Vector2(1080, 2400), root.RectTransform.Size, 0.05f);
        Expect.Near(new Vector2(540, 1200), root.RectTransform.GetWorldCorners()[2], 0.05f);
    }

    [Fact]
    public void NestedCanvasIsLaidOutByItsParentNotTheScreen()
    {
        using var host = new Engine.Hosts.HeadlessHost(1000, 800);
        var root = SceneObject.CreateUi("Canvas", null);
        root.AddComponent<Canvas>();
        var inner = SceneObject.CreateUi("Inner", root.Transform);
        // If the inner canvas were fitted to the screen like a root, this rectangle would be
        // overwritten with 0..1000 by 0..800.
        inner.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), new(200, 100));
        inner.AddComponent<Canvas>();

        host.Step();

        var c = inner.RectTransform.GetWorldCorners();
        Assert.Equal(new Vector2(100, 50), c[0]);
        Assert.Equal(new Vector2(300, 150), c[2]);
    }
}
