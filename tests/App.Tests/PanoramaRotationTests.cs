/*
 * Checks how drags, pinches and direct calls change a panorama camera's angles and field of view.
 * Each test gets its own host, camera and controller; DragBy and Pinch feed pointer input frame by
 * frame, and the tests then read the result. The controller's LookEulerAngles and CameraFOV are
 * targets that change at once, while the camera may ease towards them, so tests that look at the
 * camera after a smooth change first let time pass.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Panorama;
using Engine;
using Engine.Rendering;
using Xunit;

namespace App.Tests;

/// <summary>The panorama camera's turning and zooming, driven by real pointer input on a headless host.</summary>
[Collection("App")]
public sealed class PanoramaRotationTests : IDisposable
{
    private readonly AppTestHost host = new();
    private readonly Camera camera;
    private readonly PanoramaRotationController controller;

    public PanoramaRotationTests()
    {
        var obj = new SceneObject("Camera");
        camera = obj.AddComponent<Camera>();
        // Ninety degrees is the base of the figures below: at this value a drag turns at full
        // speed, 0.1 degrees per pixel.
        camera.FieldOfView = 90f;
        controller = obj.AddComponent<PanoramaRotationController>();
        controller.m_MainCamera = camera;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private void DragBy(Vector2 delta, int frames = 10)
    {
        var from = new Vector2(270, 300);
        host.Drag(from, from + delta, frames);
        host.Step();
    }

    private void Pinch(float spreadFrom, float spreadTo, int frames = 10)
    {
        var centre = new Vector2(270, 480);
        // Runs frames + 1 times, as the first pass puts both fingers down at the starting spread.
        // The spread is the distance from the centre to one finger, so the fingers are twice that
        // apart.
        for (int i = 0; i <= frames; i++)
        {
            float s = spreadFrom + (spreadTo - spreadFrom) * i / frames;
            host.Input.SetPointer(1, centre - new Vector2(s, 0), true);
            host.Input.SetPointer(2, centre + new Vector2(s, 0), true);
            host.Step();
        }
        host.Input.SetPointer(1, centre - new Vector2(spreadTo, 0), false);
        host.Input.SetPointer(2, centre + new Vector2(spreadTo, 0), false);
        host.Step();
    }

    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, -90f)]
    public void LookToCoordinate_faces_the_point_level_and_at_once(float x, float z, float yaw)
    {
        // Starts from a tilted view, so that a pitch of 0 afterwards shows it was levelled and not
        // just left alone.
        controller.SetLookEulerAngles(new Vector3(30, 10, 0), false);
        controller.LookToCoordinate(x, z);
        Assert.Equal(0f, controller.LookEulerAngles.X);
        Assert.Equal(yaw, controller.LookEulerAngles.Y, 3);
        Assert.Equal(0f, controller.LookEulerAngles.Z);
        // Applied at once: the camera already looks toward the point.
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        Assert.Equal(x, forward.X, 3);
        Assert.Equal(z, forward.Z, 3);
    }

    [Fact]
    public void Dragging_up_by_100_px_pitches_by_10_degrees_and_right_turns_left()
    {
        DragBy(new Vector2(0, 100));
        Assert.Equal(10f, controller.LookEulerAngles.X, 3);
        DragBy(new Vector2(50, 0));
        Assert.Equal(-5f, controller.LookEulerAngles.Y, 3);

        // Positive pitch looks down, so the picture follows the finger up.
        host.StepSeconds(3f);
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        Assert.True(forward.Y < -0.1f);
    }

    [Theory]
    [InlineData(2000f, 89f)]
    [InlineData(-2000f, -89f)]
    public void The_pitch_never_passes_89_degrees(float dy, float expected)
    {
        // At 0.1 degrees per pixel, 2000 pixels would turn the view by 200 degrees, so the result
        // can only come from the limit.
        DragBy(new Vector2(0, dy), frames: 40);
        Assert.Equal(expected, controller.LookEulerAngles.X, 3);
        Assert.Equal(0f, controller.LookEulerAngles.Z);
    }

    [Fact]
    public void Pinching_keeps_the_field_of_view_within_70_and_110_and_zooming_in_slows_the_drag()
    {
        Pinch(50, 400);
        Assert.Equal(70f, controller.CameraFOV, 3);
        Assert.Equal(70f / 90f, controller.ZoomRotateSpeed, 4);

        // Zoomed in to 70, the speed factor is 70/90, so 90 pixels give 90 × 0.1 × 70/90 = 7
        // degrees. Zoomed out to 110 the factor stays at 1 and does not rise to 110/90.
        DragBy(new Vector2(0, 90));
        Assert.Equal(7f, controller.LookEulerAngles.X, 3);

        Pinch(400, 20);
        Assert.Equal(110f, controller.CameraFOV, 3);
        Assert.Equal(1f, controller.ZoomRotateSpeed);

        // The camera eases toward the target.
        host.StepSeconds(3f);
        Assert.Equal(110f, camera.FieldOfView, 1);
    }

    [Fact]
    public void A_small_pinch_moves_the_target_by_20_degrees_times_the_scale_change()
    {
        Pinch(100, 110, frames: 1);
        // The spread grows from 100 to 110, a scale of 1.1. The change of 0.1 times 20 is 2
        // degrees, which takes the field of view from 90 to 88.
        Assert.Equal(90f - 0.1f * 20f, controller.CameraFOV, 2);
    }

    [Fact]
    public void Programmatic_turns_ease_in_from_a_standstill_when_smooth()
    {
        controller.SetLookEulerAngles(new Vector3(0, 90, 0), true);
        host.Step();
        var early = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        // The forward x is the sine of the yaw, so below 0.05 the camera has turned less than
        // about 3 of the 90 degrees after one frame.
        Assert.True(early.X < 0.05f, "starts slowly");
        host.StepSeconds(4f);
        var late = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        Assert.Equal(1f, late.X, 2);
    }

    [Fact]
    public void Fingers_over_the_ui_do_not_turn_the_camera()
    {
        var canvas = new SceneObject("Canvas", null, isUi: true);
        canvas.AddComponent<Engine.UI.Canvas>();
        var panel = SceneObject.CreateUi("Panel", canvas.Transform);
        panel.RectTransform.Stretch();
        panel.AddComponent<Engine.UI.Image>();
        // The panel covers the whole canvas, so the drag's starting point is sure to lie on it
        // once this frame has run.
        host.Step();
        DragBy(new Vector2(0, 100));
        Assert.Equal(Vector3.Zero, controller.LookEulerAngles);
    }
}
