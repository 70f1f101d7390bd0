/*
 * Drives an image-sequence viewer with simulated fingers, scrolls and frames on a headless host,
 * then checks its index, textures, fade, zoom and clock. xUnit builds a new instance of the class
 * for each test, so each one gets its own host. A test builds a viewer with MakeViewer, hands it
 * textures from Frames through View, then sets input and steps the host so that the viewer can
 * react. The expected numbers depend on the screen width set in the constructor and on the host's
 * frame time.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.ImageSequence;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.UI;
using Xunit;

namespace App.Tests;

/// <summary>The image-sequence viewer's stepping, wrap-around, cross-fade, zoom and auto-play clock, on a headless host.</summary>
[Collection("App")]
public sealed class ImageSequenceViewerTests : IDisposable
{
    private readonly AppTestHost host = new();

    /// <summary>
    /// The width fixes the drag distances below: 2 percent of 1080 is 21.6 pixels per image.
    /// </summary>
    public ImageSequenceViewerTests() => host.Screen.SetSize(1080, 1920);

    public void Dispose() => host.Dispose();

    private ImageSequenceViewer MakeViewer()
    {
        var canvas = new SceneObject("Canvas", null, isUi: true);
        canvas.AddComponent<Canvas>();
        var frame = SceneObject.CreateUi("Frame", canvas.Transform);
        // The frame stays inactive while it is wired, so that m_ImageViewer is set before the
        // viewer is activated. The host step after SetActive(true) lets the setup finish.
        frame.SetActive(false);
        frame.RectTransform.Stretch();
        var image = SceneObject.CreateUi("Image", frame.Transform);
        image.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(800, 600));
        var raw = image.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        var viewer = frame.AddComponent<ImageSequenceViewer>();
        viewer.m_ImageViewer = raw;
        frame.SetActive(true);
        host.Step();
        return viewer;
    }

    private List<Texture2D> Frames(int count) =>
        Enumerable.Range(0, count).Select(i => Texture2D.Solid(2, 2, new Color(i / (float)count, 0, 0), host)).ToList();

    /// <summary>Moves one finger sideways a pixel per frame.</summary>
    private void DragSideways(float from, float pixels, float y = 900)
    {
        // The press gets a frame of its own, so a drag of n pixels takes n + 2 frames with the
        // release. That matters while auto-play is running.
        host.Input.SetPointer(0, new Vector2(from, y), true);
        host.Step();
        float step = MathF.Sign(pixels);
        for (int i = 1; i <= MathF.Abs(pixels); i++)
        {
            host.Input.SetPointer(0, new Vector2(from + step * i, y), true);
            host.Step();
        }
        host.Input.SetPointer(0, new Vector2(from + pixels, y), false);
        host.Step();
    }

    /// <summary>
    /// The new parent takes over the image's 800 by 600 size, so scaling it zooms image and overlay
    /// together. As sibling 1 the overlay comes after the image, and it starts transparent.
    /// </summary>
    [Fact]
    public void When_created_it_wraps_the_image_in_the_viewer_parent_with_the_fading_overlay_on_top()
    {
        var viewer = MakeViewer();
        var parent = viewer.ViewerParent;
        Assert.Equal(ImageSequenceViewer.VIEWER_PARENT_NAME, parent.SceneObject.Name);
        Assert.Equal(new Vector2(800, 600), parent.Size);
        Assert.Same(parent, viewer.m_ImageViewer.Transform.Parent);
        Assert.Equal(new Vector2(800, 600), viewer.m_ImageViewer.RectTransform.Size);
        Assert.Same(parent, viewer.SubImage.Transform.Parent);
        Assert.Equal(1, viewer.SubImage.Transform.GetSiblingIndex());
        Assert.Equal(0f, viewer.SubImage.Color.A);
        Assert.False(viewer.IsActive);
        Assert.Equal(21.6f, viewer.m_StepDistance, 3);
    }

    [Fact]
    public void A_finger_steps_once_per_2_percent_of_the_screen_width()
    {
        var viewer = MakeViewer();
        viewer.View(Frames(36));
        Assert.True(viewer.IsActive);

        DragSideways(300, 21);
        Assert.Equal(0, viewer.ImageIndex);
        DragSideways(300, 22);
        Assert.Equal(1, viewer.ImageIndex);

        DragSideways(300, 216);
        // 216 pixels are ten times 21.6, so the tenth step hangs on rounding and on how remainders
        // are counted; 9 and 10 both pass. The way back must take equally many steps to end at 1.
        int forward = viewer.ImageIndex - 1;
        Assert.InRange(forward, 9, 10);

        DragSideways(700, -216);
        Assert.Equal(1, viewer.ImageIndex);
    }

    [Fact]
    public void Stepping_wraps_at_both_ends_and_cross_fades_from_the_old_frame()
    {
        var viewer = MakeViewer();
        var frames = Frames(5);
        viewer.View(frames);
        Assert.Same(frames[0], viewer.m_ImageViewer.Texture);

        // From index 0 a step back wraps to 4, the last of five. The main image shows the new
        // frame at once, while the overlay takes the old one at full opacity and fades out above
        // it.
        viewer.StepImage(-1);
        Assert.Equal(4, viewer.ImageIndex);
        Assert.Same(frames[4], viewer.m_ImageViewer.Texture);
        Assert.Same(frames[0], viewer.SubImage.Texture);
        Assert.Equal(Color.White, viewer.SubImage.Color);

        host.Step();
        // One frame of 1/60 s takes 10/60 off the alpha, leaving about 0.833.
        Assert.Equal(1f - 10f / 60f, viewer.SubImage.Color.A, 3);
        host.StepSeconds(0.5f);
        Assert.True(viewer.SubImage.Color.A < 0.01f);

        viewer.StepImage(1);
        Assert.Equal(0, viewer.ImageIndex);
        Assert.Same(frames[0], viewer.m_ImageViewer.Texture);
    }

    [Fact]
    public void Pinching_zooms_between_half_and_double_and_re_enabling_shows_it_at_1_keeping_the_zoom()
    {
        var viewer = MakeViewer();
        var frames = Frames(3);
        viewer.View(frames);

        host.Input.AddScroll(1);
        host.Step();
        Assert.Equal(1.1f, viewer.ZoomScale, 3);
        Assert.Equal(1.1f, viewer.ViewerParent.LocalScale.X, 4);

        host.Input.AddScroll(100);
        host.Step();
        Assert.Equal(viewer.m_MaxZoom, viewer.ZoomScale);
        for (int i = 0; i < 5; i++)
        {
            host.Input.AddScroll(-100);
            host.Step();
        }
        Assert.Equal(viewer.m_MinZoom, viewer.ZoomScale);
        Assert.Equal(Vector3.One * 0.5f, viewer.ViewerParent.LocalScale);

        // Hiding and showing puts the displayed scale back to 1 but leaves ZoomScale at 0.5. The
        // ten frames check that the kept zoom does not creep back without input.
        viewer.SceneObject.SetActive(false);
        Assert.False(viewer.IsActive);
        viewer.SceneObject.SetActive(true);
        viewer.View(frames);
        Assert.Equal(Vector3.One, viewer.ViewerParent.LocalScale);
        Assert.Equal(Vector3.One, viewer.TargetZoomScale);
        host.StepFrames(10);
        Assert.Equal(Vector3.One, viewer.ViewerParent.LocalScale);

        // The scroll continues from the kept zoom: 0.5 + 0.1 = 0.6. A zoom that had been reset
        // would give 1.1.
        host.Input.AddScroll(1);
        host.Step();
        Assert.Equal(0.6f, viewer.ZoomScale, 3);
        Assert.Equal(0.6f, viewer.ViewerParent.LocalScale.X, 3);
    }

    [Fact]
    public void Auto_play_steps_every_tenth_of_a_second_restarts_its_clock_and_ignores_drags()
    {
        host.FrameDelta = 0.03f;
        var viewer = MakeViewer();
        viewer.View(Frames(36));
        viewer.SetAutoPlay(true);

        // 0.03 s frames: the clock passes 0.1 s on every fourth frame.
        host.StepFrames(3);
        Assert.Equal(0, viewer.ImageIndex);
        Assert.Equal(0.09f, viewer.AutoplayRunningTime, 4);
        // Turning auto-play on while it runs sets the clock from 0.09 back to 0, so the first step
        // needs four more frames.
        viewer.SetAutoPlay(true);
        Assert.Equal(0f, viewer.AutoplayRunningTime);
        host.StepFrames(3);
        Assert.Equal(0, viewer.ImageIndex);
        host.Step();
        Assert.Equal(1, viewer.ImageIndex);
        // 40 frames give 10 steps, from 1 to 11, because each step restarts the clock at 0 and
        // drops the 0.02 s overshoot. Carrying it over would give 12 steps.
        host.StepFrames(40);
        Assert.Equal(11, viewer.ImageIndex);

        // The long frame time keeps the clock from stepping during the drag, so an unchanged index
        // shows that the drag itself was ignored.
        viewer.m_AutoplayFrameTime = 1000f;
        DragSideways(300, 200);
        Assert.Equal(11, viewer.ImageIndex);

        viewer.SetAutoPlay(false);
        // 44 pixels cover two steps (43.2), from 11 to 13.
        DragSideways(300, 44);
        Assert.Equal(13, viewer.ImageIndex);
    }

    [Fact]
    public void No_frames_leave_the_viewer_as_it_was()
    {
        var viewer = MakeViewer();
        viewer.View(null);
        viewer.View(new List<Texture2D>());
        Assert.False(viewer.IsActive);
        Assert.Null(viewer.Images);
        DragSideways(300, 100);
        // Images is still null here, so stepping has to cope without a list and keep index 0.
        viewer.StepImage(1);
        Assert.Equal(0, viewer.ImageIndex);
    }

    [Fact]
    public void The_viewer_destroys_the_frames_it_was_given_also_those_of_a_replaced_list()
    {
        var viewer = MakeViewer();
        var first = Frames(3);
        // A copy, because the viewer empties a list it has dropped, and the textures could not be
        // checked through it afterwards.
        var firstTextures = first.ToArray();
        viewer.View(first);
        var second = Frames(4);
        viewer.View(second);
        Assert.All(firstTextures, t => Assert.True(t.IsDestroyed));
        Assert.All(second, t => Assert.False(t.IsDestroyed));

        // A loader still filling the replaced list: those frames go too, also while the viewer is hidden.
        viewer.SceneObject.SetActive(false);
        var late = Texture2D.Solid(2, 2, Color.Black, host);
        ImageSeqInfo.AddFrame(first, late, viewer);
        Assert.True(late.IsDestroyed);
        Assert.Empty(first);

        // A list that is never shown (its sequence closed first) goes as well, late frames included.
        var unseen = Frames(2);
        var unseenTextures = unseen.ToArray();
        viewer.Discard(unseen);
        var lateUnseen = Texture2D.Solid(2, 2, Color.Black, host);
        ImageSeqInfo.AddFrame(unseen, lateUnseen, viewer);
        Assert.All(unseenTextures.Append(lateUnseen), t => Assert.True(t.IsDestroyed));
        Assert.All(second, t => Assert.False(t.IsDestroyed));
        viewer.SceneObject.SetActive(true);

        // Frames that reach the shown list later join the loop.
        second.Add(Texture2D.Solid(2, 2, Color.Black, host));
        // The list has grown from four frames to five, so a step back from 0 lands on 4 if the
        // wrap uses the current count.
        viewer.StepImage(-1);
        Assert.Equal(4, viewer.ImageIndex);

        EngineObject.DestroyImmediate(viewer.SceneObject);
        Assert.All(second, t => Assert.True(t.IsDestroyed));
    }
}
