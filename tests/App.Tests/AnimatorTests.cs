/*
 * Checks the small UI and transform animations by stepping a headless host frame by frame and
 * comparing positions, scales, angles and colours with values worked out from the frame time.
 * xUnit builds a new instance of the class for each test case, so each case gets its own host, and
 * Dispose tears it down. The tests set an animation's public fields before the first step, because
 * that frame already lays out copies and shows phase 0. Expected values follow from the number of
 * frames run, so adding a step changes the numbers after it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orv.ZUZore;
using Orv.ZUZore.Animation;
using Xunit;

namespace App.Tests;

[Collection("App")]
public sealed class AnimatorTests : IDisposable
{
    private readonly AppTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reads direct children in sibling order, the template among them, so comparing the arrays
    /// checks the count and the left-to-right order as well.
    /// </summary>
    private static float[] ChildXs(Transform container) =>
        container.Children.Select(c => c.LocalPosition.X).ToArray();

    /// <summary>
    /// A row spans (count - 1) * step and starts at minus half of that: 4 dots 30 apart span 90,
    /// giving -45, -15, 15, 45. A single dot lands on 0.
    /// </summary>
    [Theory]
    [InlineData(1, 30f, new[] { 0f })]
    [InlineData(4, 30f, new[] { -45f, -15f, 15f, 45f })]
    [InlineData(10, 30f, new[] { -135f, -105f, -75f, -45f, -15f, 15f, 45f, 75f, 105f, 135f })]
    public void Loading_sin_centres_its_row_of_dots_on_the_container(int dotCount, float step, float[] xs)
    {
        var row = host.Panel("Row", new Vector2(400, 100));
        var dot = host.Panel("Dot", new Vector2(20, 20), row);
        // The off-centre start proves that the template itself is moved into the row; if it kept
        // its 77, the X check would fail.
        dot.AnchoredPosition = new Vector2(77, 5);
        var sin = row.SceneObject.AddComponent<LoadingSin>();
        sin.dot = dot;
        sin.dotCount = dotCount;
        sin.stepDistance = step;
        host.Step();
        Assert.Equal(xs, ChildXs(row), new FloatComparer());
        // The template serves as the first dot, so a count of 4 means three copies beside it.
        Assert.Same(dot, row.GetChild(0));
    }

    [Fact]
    public void Loading_sin_bobs_each_dot_one_radian_behind_the_next()
    {
        var row = host.Panel("Row", new Vector2(400, 100));
        var sin = row.SceneObject.AddComponent<LoadingSin>();
        sin.dot = host.Panel("Dot", new Vector2(20, 20), row);
        sin.dotCount = 3;
        host.Step(); // phase 0 on the first frame
        // Dot k leads by k + 1 radians, so even the first is off the centre line at phase 0: 10 *
        // sin(1) is about 8.415.
        for (int k = 0; k < 3; k++) Assert.Equal(10f * MathF.Sin(k + 1), row.GetChild(k).LocalPosition.Y, 3);
        host.Step();
        float phase = host.FrameDelta * 3f;
        for (int k = 0; k < 3; k++) Assert.Equal(10f * MathF.Sin(phase + k + 1), row.GetChild(k).LocalPosition.Y, 3);
        // Neither the step nor the speed was set, so this pins the default step of 30, as the
        // phase above pins a default speed of 3.
        Assert.Equal(new[] { -30f, 0f, 30f }, ChildXs(row), new FloatComparer());
    }

    [Fact]
    public void Loading_wall_with_the_defaults_has_three_bars_that_pulse_between_0_55_and_0_85()
    {
        var row = host.Panel("Row", new Vector2(400, 100));
        var bar = host.Panel("Bar", new Vector2(20, 80), row);
        var image = bar.SceneObject.AddComponent<Image>();
        var wall = row.SceneObject.AddComponent<LoadingWall>();
        wall.wall = bar;
        host.Step();
        Assert.Equal(new[] { -30f, 0f, 30f }, ChildXs(row), new FloatComparer());
        // Starting at 1 and 0, beyond the far ends of the expected range, lets the first sample
        // replace both.
        float min = 1, max = 0;
        // The extremes are found only if these 240 frames take in a whole pulse; a slower default
        // would need more.
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            foreach (var child in row.Children)
            {
                float s = child.LocalScale.X;
                // One value drives both scale and opacity, so a bar at scale 0.7 must also have
                // alpha 0.7.
                Assert.Equal(s, child.SceneObject.GetComponent<Image>().Color.A, 4);
                Assert.Equal(new Vector3(s, s, s), child.LocalScale);
                min = MathF.Min(min, s);
                max = MathF.Max(max, s);
            }
        }
        Assert.Equal(0.55f, min, 2);
        Assert.Equal(0.85f, max, 2);

        // Hiding and showing again keeps the row.
        row.SceneObject.SetActive(false);
        row.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(3, row.ChildCount);
    }

    [Fact]
    public void Loading_wall_without_bars_leaves_its_template_alone()
    {
        var row = host.Panel("Row", new Vector2(400, 100));
        var bar = host.Panel("Bar", new Vector2(20, 80), row);
        bar.AnchoredPosition = new Vector2(12, 0);
        var wall = row.SceneObject.AddComponent<LoadingWall>();
        wall.wall = bar;
        // With a count of 0 the template must not be copied, placed or scaled, so the offset of 12
        // and the scale of 1 have to survive the frames.
        wall.wallCount = 0;
        host.StepFrames(3);
        Assert.Equal(1, row.ChildCount);
        Assert.Equal(new Vector2(12, 0), bar.AnchoredPosition);
        Assert.Equal(Vector3.One, bar.LocalScale);
    }

    [Fact]
    public void Sin_move_swings_about_its_start_and_is_back_there_after_being_disabled_mid_swing()
    {
        var rt = host.Panel("Bobber", new Vector2(10, 10));
        rt.AnchoredPosition = new Vector2(5, 100);
        var move = rt.SceneObject.AddComponent<SinMove>();
        move.sinTimeSpeed = 2f;
        host.Step();
        Assert.Equal(new Vector2(5, 100), rt.AnchoredPosition);
        host.StepFrames(20);
        // After n frames the value shows the phase of n - 1 frames.
        Assert.Equal(100f + 50f * MathF.Sin(20 * host.FrameDelta * 2f), rt.AnchoredPosition.Y, 2);
        // If the phase happened to be a multiple of pi, the check above would pass without any
        // movement; this rules that out.
        Assert.NotEqual(100f, rt.AnchoredPosition.Y);

        // Enabling again must restart from the original position. Taking the displaced Y as a new
        // centre would make the object drift with each toggle.
        move.Enabled = false;
        host.StepFrames(5);
        move.Enabled = true;
        host.Step();
        Assert.Equal(new Vector2(5, 100), rt.AnchoredPosition);

        // The same through the object's active state. A phase that carried on would already show
        // 100 + 50 * sin(2 * FrameDelta) on this frame.
        rt.SceneObject.SetActive(false);
        rt.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(new Vector2(5, 100), rt.AnchoredPosition);
    }

    [Fact]
    public void Sin_rotate_rocks_each_axis_by_its_own_amplitude()
    {
        var obj = new SceneObject("Rocker");
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        var rotate = obj.AddComponent<SinRotate>();
        rotate.sinTimeSpeed = MathF.PI / 2f / (30 * host.FrameDelta); // a quarter turn of phase in 30 frames
        // The first frame shows phase 0, so 31 frames are needed to show the peak: 10 + 50 = 60
        // degrees.
        host.StepFrames(31);
        Assert.Equal(60f, obj.Transform.LocalEulerAngles.Z, 1);
        // Sixty more frames are half a turn of phase, so the angle is 10 - 50 = -40, which may
        // read as 320.
        host.StepFrames(60);
        Assert.Equal(-40f, NormalisedAngle(obj.Transform.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void Spinning_turns_about_its_own_axis_or_the_world_axis()
    {
        var parent = new SceneObject("Parent");
        // Tilting the parent a quarter turn about X separates the child's own Z axis from the
        // world's; without it both modes would give the same result.
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var own = new SceneObject("Own", parent.Transform).AddComponent<Spinning>();
        own.speed = 90f;
        var world = new SceneObject("World", parent.Transform).AddComponent<Spinning>();
        world.speed = 90f;
        world.space = Space.World;
        host.StepSeconds(1f);
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.True(Near(quarter, own.Transform.LocalRotation), $"{own.Transform.LocalRotation}");
        // With System.Numerics the right operand applies first: the parent's tilt, then the
        // quarter turn about the world's Z axis.
        Assert.True(Near(quarter * parent.Transform.Rotation, world.Transform.Rotation), $"{world.Transform.Rotation}");
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The limit
    /// accepts rotations up to about 1.6 degrees apart.
    /// </summary>
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    private LoadingSpiner NewSpiner()
    {
        var canvas = host.Panel("Holder", new Vector2(300, 300));
        return LoadingIndicators.CreateSpiner(canvas, 160f);
    }

    /// <summary>
    /// Gives an empty list when there is no trail group. Tests fetch the copies once and check the
    /// same images again after they should be gone.
    /// </summary>
    private static List<Image> TrailCopies(LoadingSpiner spiner) =>
        spiner.Transform.Find(LoadingSpiner.DOT_GROUP)?.SceneObject.GetComponentsInChildren<Image>() ?? [];

    [Fact]
    public void Loading_spiner_turns_clockwise_and_leaves_copies_that_fade_shrink_and_go()
    {
        var spiner = NewSpiner();
        spiner.rotateSpeed = 50f;
        spiner.spawnTime = 0.33f;
        host.Step();
        var copies = TrailCopies(spiner);
        Assert.Equal(2, copies.Count); // the countdown starts at 0
        Assert.Equal(AppTestHost.CentreOf(spiner.dot1.RectTransform), AppTestHost.CentreOf(copies[0].RectTransform));
        // Clockwise is a negative Z angle, which may read as just below 0 or just below 360.
        Assert.True(spiner.spiner.LocalEulerAngles.Z < 0f || spiner.spiner.LocalEulerAngles.Z > 180f);

        host.StepFrames(10);
        Assert.All(copies, c => Assert.InRange(c.Color.A, 0.01f, 0.99f));
        Assert.All(copies, c => Assert.True(c.Transform.LocalScale.X < 1f));
        host.StepSeconds(0.5f);
        Assert.All(copies, c => Assert.True(c.IsDestroyed));
        // At 1/60 s a frame this is about -34.2 degrees.
        Assert.Equal(-50f * 41 * host.FrameDelta, NormalisedAngle(spiner.spiner.LocalEulerAngles.Z), 1); // 1 + 10 + 30 frames
    }

    /// <summary>
    /// Takes off one turn at most, so it suits angles up to 360: 320 becomes -40, 60 stays.
    /// </summary>
    private static float NormalisedAngle(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void Disabling_a_loading_spiner_removes_its_whole_trail_and_enabling_starts_a_new_one()
    {
        var spiner = NewSpiner();
        host.StepSeconds(0.4f);
        var copies = TrailCopies(spiner);
        Assert.True(copies.Count >= 4);
        var group = spiner.Transform.Find(LoadingSpiner.DOT_GROUP).SceneObject;

        spiner.SceneObject.SetActive(false);
        host.Step();
        Assert.True(group.IsDestroyed);
        Assert.All(copies, c => Assert.True(c.IsDestroyed));
        Assert.Null(spiner.Transform.Find(LoadingSpiner.DOT_GROUP));

        spiner.SceneObject.SetActive(true);
        host.Step();
        Assert.NotNull(spiner.Transform.Find(LoadingSpiner.DOT_GROUP));
        Assert.Equal(LoadingSpiner.DOT_GROUP, spiner.Transform.GetChild(0).SceneObject.Name); // the trail is drawn beneath the dots

        // Switching off the component alone, with its object still active, must clear the trail
        // too.
        spiner.Enabled = false;
        host.Step();
        Assert.Null(spiner.Transform.Find(LoadingSpiner.DOT_GROUP));
    }

    /// <summary>
    /// Equality within 0.001. Values that count as equal must share a hash code, and with a
    /// tolerance only a constant guarantees that.
    /// </summary>
    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        public int GetHashCode(float f) => 0;
    }
}
