/*
 * Checks the layout helpers against a headless app host: the prompt's canvas scaling, the
 * safe-area group, the circular fan and the image fitter. Each test builds a small scene, sets the
 * screen or component values, steps frames where the result depends on them, and compares the
 * resulting geometry with hand-computed numbers. The private builders assemble the group and fan
 * scenes, and the order in which they add and enable parts matters to the results. All scenes
 * share the one host field, which is disposed after the test.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orv.ZUZore;
using Orv.ZUZore.Layout;
using Xunit;

namespace App.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so this class never overlaps in time
/// with other classes marked "App".
/// </summary>
[Collection("App")]
public sealed class LayoutHelperTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so screen sizes and unsafe strips set in one
    /// test do not carry over to the next.
    /// </summary>
    private readonly AppTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The object is inactive while the component is added, so the multiplier is already set when
    /// activation enables the group. Setting it afterwards could let the group start with its
    /// default share.
    /// </summary>
    private SafeAreaGroup NewGroup(float multiplier = 0.5f)
    {
        var rt = host.Panel("Group", new Vector2(300, 300));
        // A non-zero offset makes the later zero-position checks meaningful: the group must clear
        // it itself.
        rt.AnchoredPosition = new Vector2(12, 34);
        rt.SceneObject.SetActive(false);
        var group = rt.SceneObject.AddComponent<SafeAreaGroup>();
        group.deltaMultiplier = multiplier;
        rt.SceneObject.SetActive(true);
        return group;
    }

    [Fact]
    public void The_full_screen_prompt_takes_the_pages_wide_window_scale_and_follows_the_window()
    {
        // Starts in a tall window, where the match is 0, then swaps the sides. The second step is
        // needed because the scale follows the window on a frame, not inside SetSize.
        host.Screen.SetSize(540, 960);
        var prompt = SceneObject.Instantiate(host.Resources.Load<SceneObject>(Com.Tarnwell.Quillon.Resources.BuiltInResources.FULL_SCREEN_PROMPT_TEMPLATE));
        var scaler = prompt.GetComponent<CanvasScaler>();
        host.Step();
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        host.Screen.SetSize(960, 540);
        host.Step();
        Assert.Equal(Com.Tarnwell.Quillon.WideWindowColumn.WIDE_MATCH, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void Without_an_unsafe_strip_the_group_fills_its_parent()
    {
        var group = NewGroup();
        var rt = group.RectTransform;
        // Checked before any frame, so the fill must happen on enabling. The repeat after two
        // frames shows that the delayed trim is zero without a strip.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rt.AnchorMin, rt.AnchorMax, rt.SizeDelta, rt.AnchoredPosition));
        host.StepFrames(2);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rt.AnchorMin, rt.AnchorMax, rt.SizeDelta, rt.AnchoredPosition));
    }

    [Fact]
    public void With_an_unsafe_strip_the_top_comes_down_by_the_share_after_one_frame()
    {
        host.Screen.UnsafeTop = 80;
        host.Screen.UnsafeBottom = 40;
        var group = NewGroup(0.5f);
        var rt = group.RectTransform;
        Assert.Equal(Vector2.Zero, rt.SizeDelta); // filled at once, trimmed a frame later
        host.Step();
        // (960 − 840) × 0.5 = 60
        Assert.Equal(new Vector2(0, -60), rt.SizeDelta);
        // With a centred pivot, losing 60 in height pulls both edges in by 30; moving down 30 puts
        // the bottom back and leaves the top 60 lower.
        Assert.Equal(new Vector2(0, -30), rt.AnchoredPosition);
        var parent = (RectTransform)rt.Parent;
        host.Step();
        Assert.Equal(parent.Size.Y - 60, rt.Size.Y, 3);
        var corners = rt.GetWorldCorners();
        var parentCorners = parent.GetWorldCorners();
        Assert.Equal(parentCorners[0].Y, corners[0].Y, 3); // the bottom stays on the parent's bottom
    }

    [Fact]
    public void Enabling_again_starts_from_full_size_so_the_trim_does_not_add_up()
    {
        host.Screen.UnsafeTop = 100;
        var group = NewGroup(1f);
        host.Step();
        // The strip of 100 times the multiplier 1 gives a trim of 100. If enabling again did not
        // reset the size first, the next check would see -200.
        Assert.Equal(new Vector2(0, -100), group.RectTransform.SizeDelta);
        group.Enabled = false;
        group.Enabled = true;
        host.Step();
        Assert.Equal(new Vector2(0, -100), group.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(0, -50), group.RectTransform.AnchoredPosition);

        // Switched off and on before the frame's wait is over: still one trim.
        group.Enabled = false;
        group.Enabled = true;
        group.Enabled = false;
        group.Enabled = true;
        // Two frames give any wait left over from the earlier enabling time to finish; a second
        // trim would show here as -200.
        host.StepFrames(2);
        Assert.Equal(new Vector2(0, -100), group.RectTransform.SizeDelta);
    }

    private (Circular fan, Transform[] children) NewFan(int count, float startAngle = 0f)
    {
        var obj = new SceneObject("Fan");
        var children = Enumerable.Range(0, count).Select(i => new SceneObject("Item " + i, obj.Transform).Transform).ToArray();
        var fan = obj.AddComponent<Circular>();
        fan.deltaStartAngle = startAngle;
        return (fan, children);
    }

    /// <summary>
    /// Turns the X axis by the rotation and measures its angle, giving degrees from -180 to 180.
    /// This is only meaningful for rotations about Z, as the fan uses.
    /// </summary>
    private static float ZDegrees(Quaternion q)
    {
        var v = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
    }

    [Fact]
    public void One_child_sits_at_the_radius_and_the_rotation_stays_at_the_start_angle()
    {
        var (fan, children) = NewFan(1, 30f);
        fan.deltaFromCenter = 2f;
        // A single child spans no angle, so nothing is turned back and the start angle of 30
        // remains.
        host.Step();
        Assert.Equal(new Vector3(2, 0, 0), children[0].LocalPosition);
        Assert.Equal(30f, ZDegrees(fan.Transform.LocalRotation), 3);
    }

    [Fact]
    public void Five_children_spread_over_two_radians_turned_back_by_one()
    {
        var (fan, children) = NewFan(5, 90f);
        host.Step();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(MathF.Cos(0.5f * i), children[i].LocalPosition.X, 4);
            Assert.Equal(MathF.Sin(0.5f * i), children[i].LocalPosition.Y, 4);
        }
        // Five children have four gaps of 0.5 radians, a spread of 2. Turning back by half of it,
        // 1 radian or 57.2958 degrees, centres the fan on the start angle.
        Assert.Equal(90f - 57.2958f, ZDegrees(fan.Transform.LocalRotation), 2);
        // The middle child points at the start angle.
        var world = Vector3.Transform(children[2].LocalPosition, fan.Transform.LocalRotation);
        Assert.Equal(90f, MathF.Atan2(world.Y, world.X) * 180f / MathF.PI, 2);
    }

    [Fact]
    public void The_fan_is_laid_out_again_every_frame_without_turning_further()
    {
        var (fan, children) = NewFan(3);
        host.StepFrames(5);
        // Three children spread over 1 radian, so the turn is half a radian, 28.6479 degrees. If
        // each frame added to the last rotation, five frames would give about -143.
        Assert.Equal(-28.6479f, ZDegrees(fan.Transform.LocalRotation), 2);
        // The fourth child and the new step are picked up on the next frame: the last child sits
        // at 3 × 0.2 = 0.6 radians and the turn is half of that, 0.3.
        new SceneObject("Late", fan.Transform);
        fan.stepDelta = 0.2f;
        host.Step();
        Assert.Equal(MathF.Cos(0.6f), fan.Transform.GetChild(3).LocalPosition.X, 4);
        Assert.Equal(-3 * 0.1f * 180f / MathF.PI, ZDegrees(fan.Transform.LocalRotation), 2);
    }

    [Fact]
    public void Image_fitter_takes_the_ratio_of_the_sprite_texture()
    {
        var rt = host.Panel("Picture", new Vector2(100, 100));
        var image = rt.SceneObject.AddComponent<Image>();
        var fitter = rt.SceneObject.AddComponent<AspectRatioFitter>();
        var fit = rt.SceneObject.AddComponent<ImageFitter>();
        // A ratio that differs from the texture's 300 / 150 = 2 shows both that fitting without a
        // sprite leaves it alone and that fitting with one replaces it.
        fitter.AspectRatio = 0.75f;
        fit.Fit();
        Assert.Equal(0.75f, fitter.AspectRatio); // no sprite: unchanged
        image.Sprite = Sprite.FromTexture(new Texture2D(300, 150));
        fit.Fit();
        Assert.Equal(2f, fitter.AspectRatio);
    }

    [Fact]
    public void Image_fitter_fits_when_enabled_and_its_reset_covers_the_parent()
    {
        var rt = host.Panel("Picture", new Vector2(100, 100));
        // Kept inactive until sprite and fitter are in place, so that activation alone must
        // produce 90 / 180 = 0.5, with no call to Fit.
        rt.SceneObject.SetActive(false);
        rt.SceneObject.AddComponent<Image>().Sprite = Sprite.FromTexture(new Texture2D(90, 180));
        var fitter = rt.SceneObject.AddComponent<AspectRatioFitter>();
        var fit = rt.SceneObject.AddComponent<ImageFitter>();
        rt.SceneObject.SetActive(true);
        Assert.Equal(0.5f, fitter.AspectRatio);
        fit.Reset();
        Assert.Equal(AspectMode.EnvelopeParent, fitter.AspectMode);
    }

    [Fact]
    public void Image_fitter_without_a_fitter_does_nothing()
    {
        var rt = host.Panel("Picture", new Vector2(100, 100));
        rt.SceneObject.AddComponent<Image>().Sprite = Sprite.FromTexture(new Texture2D(90, 180));
        // There is no assertion: the test passes as long as neither adding the component nor
        // calling Fit throws when the AspectRatioFitter is absent.
        rt.SceneObject.AddComponent<ImageFitter>().Fit();
    }
}
