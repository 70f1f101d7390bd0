/*
 * Checks how dragging, pinching, scrolling and auto-play turn and scale a 3D model in the viewer,
 * how the stage draws it into an image, and how the AR manipulator holds its content. Both the
 * viewer and the manipulator keep a goal that input changes at once, and an object that eases
 * towards it over the following frames. The tests therefore read the goal straight after the input
 * and the eased object only after stepping some seconds. MakeViewer, MakeModel and MakeManipulator
 * build the scenes on the host field, which each test gets anew.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Asset3D;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace App.Tests;

/// <summary>The model viewer's turning, zoom, auto-play and easing, and the AR content manipulator, on a headless host.</summary>
[Collection("App")]
public sealed class ModelViewerTests : IDisposable
{
    private readonly AppTestHost host = new();

    public void Dispose() => host.Dispose();

    private (Asset3DViewer viewer, Transform content) MakeViewer()
    {
        var root = new SceneObject("Viewer");
        // The root stays inactive while the viewer is added, so m_ObjectParent is set before the
        // viewer is enabled. Added to an active object, the viewer would start without its
        // content.
        root.SetActive(false);
        var content = new SceneObject("Content", root.Transform).Transform;
        var viewer = root.AddComponent<Asset3DViewer>();
        viewer.m_ObjectParent = content;
        root.SetActive(true);
        host.Step();
        return (viewer, content);
    }

    private Transform MakeModel(Vector3 size)
    {
        var model = new SceneObject("Model");
        model.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(size, host);
        model.AddComponent<MeshRenderer>();
        return model.Transform;
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them: for 20
    /// degrees it is cos 10° = 0.985, and twice the arc cosine gives 20 again. Abs is needed
    /// because q and -q are the same rotation; Clamp keeps a rounding slip above 1 from turning
    /// into NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathUtil.Rad2Deg;

    private static Quaternion Euler(float x, float y, float z) => MathUtil.FromEulerDegrees(new Vector3(x, y, z));

    /// <summary>
    /// Near equality the dot product is so close to 1 that a single float step reads as about 0.04
    /// degrees. A tolerance much tighter than the default would therefore demand an exact match.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.True(AngleBetween(expected, actual) < degrees, $"{AngleBetween(expected, actual):0.###}° away from the expected rotation");

    /// <summary>A full-screen canvas with one image that catches pointers over the given rectangle.</summary>
    private void Button(Vector2 position, Vector2 size)
    {
        var canvas = new SceneObject("Canvas", null, isUi: true);
        canvas.AddComponent<Canvas>();
        var button = SceneObject.CreateUi("Button", canvas.Transform);
        // The rectangle is placed from the lower left corner in screen pixels. Position (0, 0)
        // with size (540, 200) covers the point (100, 100) but leaves (100, 500) free.
        button.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, position, size);
        button.AddComponent<Image>();
    }

    // ---------------------------------------------------------------- model viewer

    [Theory]
    [InlineData(100, 0, 0, -16.5f)]
    [InlineData(-100, 0, 0, 16.5f)]
    [InlineData(0, 100, 16.5f, 0)]
    [InlineData(0, -100, -16.5f, 0)]
    public void A_100_pixel_drag_turns_the_model_by_16_5_degrees(float dx, float dy, float pitch, float yaw)
    {
        var (viewer, content) = MakeViewer();
        viewer.View(MakeModel(Vector3.One));

        host.Drag(new Vector2(200, 400), new Vector2(200 + dx, 400 + dy), frames: 10);

        // 100 pixels give 16.5 degrees, so one pixel is worth 0.165. Dragging right turns by a
        // negative yaw, dragging up by a positive pitch. The content only approaches this goal,
        // hence the wider tolerance after 3 s.
        AssertRotation(Euler(pitch, yaw, 0), viewer.TargetRotator.Rotation);
        host.StepSeconds(3);
        AssertRotation(Euler(pitch, yaw, 0), content.Rotation, 0.5f);
    }

    [Fact]
    public void Dragging_during_auto_play_or_over_the_ui_does_not_turn_the_model()
    {
        var (viewer, _) = MakeViewer();
        viewer.View(MakeModel(Vector3.One));
        Button(new Vector2(0, 0), new Vector2(540, 200));

        host.Drag(new Vector2(100, 100), new Vector2(300, 150));
        AssertRotation(Quaternion.Identity, viewer.TargetRotator.Rotation);

        viewer.SetAutoPlay(true);
        // With no spin of its own, auto-play leaves the goal still, so any change would come from
        // the drag. That drag starts above the button, so only auto-play can be what blocks it.
        viewer.m_AutoplayRotateSpeed = 0;
        host.Drag(new Vector2(100, 500), new Vector2(300, 650));
        AssertRotation(Quaternion.Identity, viewer.TargetRotator.Rotation);
    }

    [Fact]
    public void Auto_play_levels_a_tilted_model_then_spins_it_at_20_degrees_a_second()
    {
        var (viewer, _) = MakeViewer();
        viewer.View(MakeModel(Vector3.One));
        host.Drag(new Vector2(200, 400), new Vector2(200, 500));
        host.Drag(new Vector2(200, 400), new Vector2(300, 400));
        AssertRotation(Euler(16.5f, -16.5f, 0), viewer.TargetRotator.Rotation);

        viewer.SetAutoPlay(true);
        Assert.True(viewer.IsAutoPlaying);
        // No frame has run since auto-play was set: the pitch is dropped from the goal at once,
        // while the yaw stays.
        AssertRotation(Euler(0, -16.5f, 0), viewer.TargetRotator.Rotation);

        host.StepFrames(60);
        // 60 frames are one second, so the yaw goes from -16.5 to -36.5.
        AssertRotation(Euler(0, -16.5f - 20f, 0), viewer.TargetRotator.Rotation, 0.1f);

        viewer.SetAutoPlay(false);
        host.StepFrames(30);
        AssertRotation(Euler(0, -36.5f, 0), viewer.TargetRotator.Rotation, 0.1f);
    }

    [Fact]
    public void Pinching_zooms_within_a_tenth_and_ten_times()
    {
        var (viewer, content) = MakeViewer();
        viewer.View(MakeModel(Vector3.One));

        // Two fingers moving apart from 100 to 200 px: the pinch scale is 2, the zoom grows by 1.
        host.Input.SetPointer(0, new Vector2(220, 480), true);
        host.Input.SetPointer(1, new Vector2(320, 480), true);
        // This frame records the starting distance of 100 px. Without it the fingers would first
        // be seen 200 px apart and there would be no change to measure.
        host.Step();
        host.Input.SetPointer(0, new Vector2(170, 480), true);
        host.Input.SetPointer(1, new Vector2(370, 480), true);
        host.Step();
        Assert.Equal(2f, viewer.m_ZoomScale, 3);
        Assert.Equal(Vector3.One * 2f, viewer.TargetModelScale);
        host.Input.ReleasePointer(0);
        host.Input.ReleasePointer(1);
        host.Step();

        for (int i = 0; i < 5; i++)
        {
            host.Input.AddScroll(100);
            host.Step();
        }
        // The limit applies to the stored zoom itself, not just to the drawn scale, so scrolling
        // on at the limit builds up nothing that would later have to be scrolled back.
        Assert.Equal(Asset3DViewer.MAX_ZOOM, viewer.m_ZoomScale);
        host.StepSeconds(4);
        Assert.Equal(10f, content.LocalScale.X, 1);

        for (int i = 0; i < 15; i++)
        {
            host.Input.AddScroll(-100);
            host.Step();
        }
        Assert.Equal(Asset3DViewer.MIN_ZOOM, viewer.m_ZoomScale);
        Assert.Equal(Vector3.One * 0.1f, viewer.TargetModelScale);
    }

    [Fact]
    public void The_wheel_over_the_ui_does_not_zoom()
    {
        var (viewer, _) = MakeViewer();
        viewer.View(MakeModel(Vector3.One));
        Button(Vector2.Zero, new Vector2(540, 960));
        // Places the pointer over the button without pressing it, since for the wheel it is enough
        // to hover.
        host.Input.SetPointer(0, new Vector2(270, 480), false);
        host.Input.AddScroll(3);
        host.Step();
        Assert.Equal(1f, viewer.m_ZoomScale);
    }

    [Fact]
    public void Re_enabling_eases_the_model_in_from_three_quarters_and_15_degrees_keeping_the_zoom()
    {
        var (viewer, content) = MakeViewer();
        viewer.View(MakeModel(Vector3.One));
        host.Input.AddScroll(10);
        host.Step();
        float zoom = viewer.m_ZoomScale;
        Assert.True(zoom > 2);

        viewer.SceneObject.SetActive(false);
        host.Step();
        Assert.False(content.SceneObject.ActiveSelf);
        Assert.Equal(0, content.ChildCount);
        Assert.False(viewer.IsActive);

        viewer.SceneObject.SetActive(true);
        // Read without a step in between: enabling itself sets the starting pose, and the easing
        // begins with the next frame.
        AssertRotation(Euler(0, 15, 0), content.Rotation);
        Assert.Equal(Vector3.One * 0.75f, content.LocalScale);
        Assert.Equal(0.5f, viewer.SmoothSpeed);
        // The goal scale returns to 1 although the zoom keeps its value, so the model eases to its
        // plain size. The kept zoom matters again with the next scroll, which adds to it instead
        // of starting from 1.
        Assert.Equal(Vector3.One, viewer.TargetModelScale);
        Assert.Equal(zoom, viewer.m_ZoomScale);

        viewer.View(MakeModel(Vector3.One));
        host.Step();
        // The first eased frame moves by frame time × 6 × 0.5 of the way.
        float k = 1f / 60f * 6f * 0.5f;
        // k is 0.05, so after one frame 14.25 of the 15 degrees are left and the scale is 0.7625.
        Assert.Equal(15f * (1 - k), AngleBetween(Quaternion.Identity, content.Rotation), 1);
        Assert.Equal(0.75f + 0.25f * k, content.LocalScale.X, 4);
        host.StepFrames(29);
        // With the frame above this makes 30 frames: in half a second the smoothing speed has
        // risen from 0.5 to 1.
        Assert.Equal(1f, viewer.SmoothSpeed, 4);
        host.StepSeconds(3);
        AssertRotation(Quaternion.Identity, content.Rotation, 0.1f);
        Assert.Equal(1f, content.LocalScale.X, 3);

        host.Input.AddScroll(1);
        host.Step();
        Assert.Equal(zoom + 0.1f, viewer.m_ZoomScale, 3);
    }

    [Fact]
    public void View_puts_the_model_under_the_content_at_0_6_lowered_by_its_height_and_disabling_destroys_it()
    {
        var (viewer, content) = MakeViewer();
        viewer.View(null);
        Assert.Equal(0, content.ChildCount);

        var model = MakeModel(new Vector3(1, 2, 1));
        model.LocalRotation = Euler(10, 20, 30);
        viewer.View(model);

        Assert.Same(content, model.Parent);
        Assert.True(viewer.IsActive);
        Assert.Equal(Vector3.One * 0.6f, model.LocalScale);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);
        // World height of the box at that moment: 2 × 0.6 × the content's scale.
        float height = 2f * 0.6f * content.LocalScale.Y;
        Assert.Equal(-height, model.LocalPosition.Y, 4);

        viewer.SceneObject.SetActive(false);
        host.Step();
        Assert.True(model.IsDestroyed);
    }

    [Fact]
    public void The_model_stage_frames_the_model_and_draws_it_only_into_its_image()
    {
        var canvas = new SceneObject("Canvas", null, isUi: true);
        canvas.AddComponent<Canvas>();
        var area = SceneObject.CreateUi("Area", canvas.Transform);
        area.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 200), new Vector2(500, 600));
        var image = area.AddComponent<RawImage>();
        var stage = ModelStage.Create(image);
        // A second camera in the same scene: if it drew the model as well, the count of mesh draws
        // below would be 2 instead of 1.
        new SceneObject("Main Camera").AddComponent<Camera>();
        var model = MakeModel(new Vector3(2, 4, 2));
        stage.Viewer.View(model);
        host.Step();
        host.Step();

        var camera = stage.StageCamera;
        Assert.Same(stage.Transform, camera.CullingRoot);
        Assert.NotNull(camera.TargetTexture);
        Assert.Same(camera.TargetTexture.Texture, image.Texture);
        var backend = (NullRenderBackend)host.Renderer;
        Assert.Equal(1, backend.MeshDrawsLastFrame);

        // The whole model lies in front of the camera and inside its picture.
        host.StepSeconds(2);
        // Taken after 2 s, when the easing has all but ended and the model is close to its full
        // size.
        var bounds = model.SceneObject.GetComponent<MeshRenderer>().Bounds;
        for (int i = 0; i < 8; i++)
        {
            // The three lowest bits of i choose minimum or maximum for X, Y and Z, so the loop
            // visits all eight corners of the box. For i = 5 these are the largest X, the smallest
            // Y and the largest Z.
            var world = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var v = camera.WorldToViewportPoint(world);
            Assert.InRange(v.X, 0f, 1f);
            Assert.InRange(v.Y, 0f, 1f);
            Assert.True(v.Z > camera.NearClipPlane);
        }

        // Hiding the image hides the stage: the viewer lets its model go, as if it lay inside the image.
        area.SetActive(false);
        host.Step();
        Assert.False(stage.SceneObject.ActiveSelf);
        Assert.True(model.IsDestroyed);
        area.SetActive(true);
        Assert.True(stage.SceneObject.ActiveSelf);
        // The stage's viewer was enabled anew along with the image, so its content is back at the
        // starting scale.
        Assert.Equal(0.75f, stage.Viewer.Content.LocalScale.X, 4);
    }

    // ---------------------------------------------------------------- manipulator

    private (ObjectManipulator manipulator, Transform parent, Transform content) MakeManipulator()
    {
        var manipulator = new SceneObject("Manipulator").AddComponent<ObjectManipulator>();
        var parent = new SceneObject("Anchor").Transform;
        parent.Position = new Vector3(1, 2, 3);
        var content = new SceneObject("Content", parent).Transform;
        // Scale and rotation differ from the defaults so that the release test can tell a reset to
        // plain values from a return to these.
        content.LocalScale = Vector3.One * 0.5f;
        content.LocalRotation = Euler(0, 30, 0);
        host.Step();
        return (manipulator, parent, content);
    }

    [Fact]
    public void The_manipulator_holds_its_content_a_little_low_and_gives_it_back_plain()
    {
        var (manipulator, parent, content) = MakeManipulator();
        Assert.NotNull(manipulator.Transform.Find(ObjectManipulator.PLATFORM_NAME));

        manipulator.Target = content;
        // Reading Target gives the holder placed between parent and content, not the content that
        // was assigned. It is kept here because Target is null after the release.
        var holder = manipulator.Target;
        Assert.Equal(ObjectManipulator.HOLDER_NAME, holder.SceneObject.Name);
        Assert.Same(parent, holder.Parent);
        Assert.Same(holder, content.Parent);
        Assert.Equal(new Vector3(0, -0.05f, 0), content.LocalPosition);
        Assert.Equal(Vector3.One * 0.5f, content.LocalScale);
        Assert.Equal(Vector3.One, manipulator.Platform.LocalScale);

        manipulator.Target = null;
        host.Step();
        Assert.Null(manipulator.Target);
        Assert.True(holder.IsDestroyed);
        Assert.Same(parent, content.Parent);
        // The content comes back with default values: its earlier scale of 0.5 and its 30 degree
        // turn are not restored.
        Assert.Equal(Vector3.Zero, content.LocalPosition);
        Assert.Equal(Vector3.One, content.LocalScale);
        Assert.Equal(Quaternion.Identity, content.LocalRotation);
        Assert.DoesNotContain(parent.Children, c => c.SceneObject.Name == ObjectManipulator.HOLDER_NAME);
    }

    [Fact]
    public void The_manipulator_scales_between_a_quarter_and_two_and_a_half_and_turns_with_sideways_drags()
    {
        var (manipulator, _, content) = MakeManipulator();
        manipulator.Target = content;

        host.Input.AddScroll(100);
        host.Step();
        // The platform takes the limited scale in the frame of the scroll; the holder that Target
        // returns follows it over the next second.
        Assert.Equal(Vector3.One * ObjectManipulator.MAX_SCALE, manipulator.Platform.LocalScale);
        host.StepSeconds(1);
        Assert.Equal(2.5f, manipulator.Target.LocalScale.X, 3);

        host.Input.AddScroll(-100);
        host.Step();
        Assert.Equal(Vector3.One * ObjectManipulator.MIN_SCALE, manipulator.Platform.LocalScale);

        // 100 px on a 540-wide screen is 200 reference pixels: −100° about the vertical axis.
        host.Drag(new Vector2(100, 400), new Vector2(200, 400));
        // That is half a degree for each reference pixel. The turn is checked on the platform
        // first, then on the holder once it has caught up.
        AssertRotation(Euler(0, -100, 0), manipulator.Platform.LocalRotation);
        host.StepSeconds(1);
        AssertRotation(Euler(0, -100, 0), manipulator.Target.LocalRotation, 0.1f);
    }
}
