/*
 * Drives the media controls through simulated taps, slider moves and device orientations, and
 * checks them against a real video player and audio source. Bar builds a lone seek bar and records
 * its seeks; PlayingVideo builds the video controls and hands them over fully shown, with their
 * hiding time running. Nearly all checks depend on simulated time, which passes only when the host
 * is stepped, while video decoding follows the wall clock. Tests that wait for the player
 * therefore step until a condition holds instead of for a fixed time.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Scenes;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.Audio;
using Engine.Media;
using Engine.UI;
using Orv.Library;
using Quillon.DevServer.Generator;
using Xunit;

namespace App.Tests;

/// <summary>The seek bar, the audio and video controls on real players, and the device rotator.</summary>
[Collection("App")]
public sealed class MediaPlayerControlsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own host,
    /// created before its body runs and disposed after it.
    /// </summary>
    private readonly AppTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>The top of the screen, far from the controls' bar.</summary>
    private static readonly Vector2 Away = new(270, 900);

    private static string SampleVideo => Path.Combine(SampleCatalogue.DefaultFolder(), "files", "video", "dalmoor-mural-painting-video.mp4");

    private RectTransform Screen()
    {
        var canvas = UiFactory.Canvas("Canvas");
        host.Step();
        return canvas;
    }

    /// <summary>A seek bar on a slider, with or without a label.</summary>
    private (SeekBar bar, Slider slider, Label label, List<float> seeks) Bar(bool realtime = false, bool withLabel = true)
    {
        // The seek bar shares its object with the slider it works. The returned list fills with
        // each value the bar raises, so an empty list means that no seek has been asked for.
        // Unless a test changes it, the length is 600 s.
        var obj = SceneObject.CreateUi("Seek", Screen());
        var slider = obj.AddComponent<Slider>();
        var bar = obj.AddComponent<SeekBar>();
        bar.realtimeSeeking = realtime;
        Label label = null;
        if (withLabel) bar.txtPlaytime = label = SceneObject.CreateUi("Time", obj.Transform).AddComponent<Label>();
        var seeks = new List<float>();
        bar.OnValueChanged += seeks.Add;
        bar.MaxTime = 600;
        host.Step();
        return (bar, slider, label, seeks);
    }

    [Theory]
    [InlineData(75.4f, 605f, "01 : 15 / 10 : 05")]
    [InlineData(0f, 3725f, "00 : 00 / 62 : 05")]
    [InlineData(3599.9f, 7200f, "59 : 59 / 120 : 00")]
    [InlineData(0f, 0f, "00 : 00 / 00 : 00")]
    public void The_label_shows_whole_minutes_and_seconds_of_position_and_length(float time, float length, string shown)
    {
        // Fractions are cut, not rounded: 3599.9 s shows as 59 : 59. Minutes do not roll over into
        // hours, so 3725 s is 62 : 05. After Reset the label shows a zero length although MaxTime
        // reads 1.
        var (bar, _, label, _) = Bar();
        bar.MaxTime = length;
        bar.Time = time;
        Assert.Equal(shown, label.Text);
        Assert.Equal(length, bar.MaxTime);

        bar.Reset();
        Assert.Equal("00 : 00 / 00 : 00", label.Text);
        Assert.Equal(1f, bar.MaxTime);
        Assert.Equal(0f, bar.Time);
    }

    [Fact]
    public void A_move_seeks_0_3_s_after_the_last_one_and_a_new_move_restarts_the_delay()
    {
        var (bar, slider, label, seeks) = Bar();
        bar.Time = 100;
        host.Step();
        Assert.Equal(100f, slider.Value);
        Assert.Empty(seeks);

        slider.Value = 200; // the visitor's move
        Assert.True(bar.IsSeeking);
        Assert.Equal("03 : 20 / 10 : 00", label.Text);
        host.StepSeconds(0.2f);
        slider.Value = 250;
        // The owner's time does not move the handle while the visitor seeks.
        bar.Time = 101;
        // By now 0.45 s have passed since the first move but only 0.25 s since the second, so
        // nothing is raised yet. The next 0.1 s passes the 0.3 s mark, and the single seek carries
        // 250; the 200 is dropped.
        host.StepSeconds(0.25f);
        Assert.Empty(seeks);
        Assert.Equal(250f, slider.Value);
        host.StepSeconds(0.1f);
        Assert.Equal([250f], seeks);
        Assert.False(bar.IsSeeking);

        // Written by the bar itself, the value is no move.
        bar.Time = 300;
        // Half a second is longer than the delay, so a seek wrongly started by this write would
        // show in the list.
        host.StepSeconds(0.5f);
        Assert.Equal(300f, slider.Value);
        Assert.Single(seeks);
    }

    [Fact]
    public void A_realtime_bar_seeks_in_the_frame_of_the_move_and_one_without_a_label_still_seeks()
    {
        var (bar, slider, _, seeks) = Bar(realtime: true, withLabel: false);
        slider.Value = 42;
        // One frame is enough here, where a bar with the delay would still be seeking.
        host.Step();
        Assert.Equal([42f], seeks);
        Assert.False(bar.IsSeeking);
    }

    /// <summary>Video controls over the whole screen playing the sample video, ready (its length taken).</summary>
    private (VideoPlayerUI ui, VideoPlayer player) PlayingVideo()
    {
        var canvas = Screen();
        var player = new SceneObject("Player").AddComponent<VideoPlayer>();
        player.Url = SampleVideo;
        player.Play();
        var ui = MediaPlayerControlsBuilder.BuildVideo(canvas);
        host.Step();
        Assert.False(ui.IsShown);
        ui.Play(player);
        // The seek bar's length is 1 until the real one is known, so a length above 1 means that
        // the player has reported its own.
        host.StepUntilWithin(() => ui.seekBarPortrait.MaxTime > 1f, "the video's first frames", 30);
        // Frames come in wall-clock time while headless frames take none: the controls have had their time.
        host.StepSeconds(ui.visibleTime + 0.3f);
        Assert.Equal(0f, ui.Alpha);
        Assert.True(ui.IsShown); // faded out, not closed
        host.Tap(Away);
        host.StepSeconds(0.3f);
        Assert.Equal(1f, ui.Alpha);
        return (ui, player);
    }

    [Fact]
    public void Video_controls_fade_out_after_their_time_and_a_tap_toggles_them()
    {
        var (ui, player) = PlayingVideo();
        Assert.Equal((float)player.Length, ui.seekBarPortrait.MaxTime);
        Assert.Equal((float)player.Length, ui.seekBarLandScape.MaxTime);
        Assert.InRange(ui.VisibleTimeLeft, ui.visibleTime - 0.5f, ui.visibleTime);

        host.Tap(Away);
        // A tap on visible controls does not hide them at once: it cuts the time left to at most
        // HIDE_AFTER_TAP, and the fade follows. Alpha changes by VISIBILITY_FADE_RATE a second, so
        // a full fade lasts 1 / VISIBILITY_FADE_RATE; at a rate of 5 that would be 0.2 s.
        Assert.InRange(ui.VisibleTimeLeft, 0f, VideoPlayerUI.HIDE_AFTER_TAP);
        host.StepSeconds(0.1f + 1f / VideoPlayerUI.VISIBILITY_FADE_RATE);
        Assert.Equal(0f, ui.Alpha);
        Assert.True(ui.IsShown);

        host.Tap(Away);
        Assert.InRange(ui.VisibleTimeLeft, ui.visibleTime - 0.1f, ui.visibleTime);
        host.StepSeconds(1f / VideoPlayerUI.VISIBILITY_FADE_RATE + 0.05f);
        Assert.Equal(1f, ui.Alpha);
        // Together with the fade-in wait above, this runs past the whole visible time and the fade
        // after it.
        host.StepSeconds(ui.visibleTime);
        Assert.Equal(0f, ui.Alpha);

        ui.Close();
        host.StepSeconds(0.3f);
        Assert.False(ui.IsShown);
    }

    [Fact]
    public void The_video_controls_pause_play_and_seek_the_real_player()
    {
        var (ui, player) = PlayingVideo();
        Assert.True(player.IsPlaying);
        var button = ui.playPauseButtons[0];
        Assert.True(button.SceneObject.ActiveInHierarchy);
        Assert.Equal(PlayerControls.PAUSE_ICON, ui.playPauseIcons[0].Text);

        Press(button);
        Assert.False(player.IsPlaying);
        Assert.Equal(PlayerControls.PLAY_ICON, ui.playPauseIcons[0].Text);
        // A tap on the controls works the control; it does not hide them.
        Assert.True(ui.VisibleTimeLeft > 1f);

        var slider = ui.seekBarPortrait.GetComponent<Slider>();
        var track = slider.HandleRect.Parent as RectTransform;
        var corners = track.GetWorldCorners();
        // Corners 0 and 1 bound the track's left edge, 2 and 3 its right edge. The tap lands on
        // the line between the edges' midpoints, three quarters along, so it should ask for three
        // quarters of the length.
        host.Tap(Vector2.Lerp((corners[0] + corners[1]) / 2, (corners[2] + corners[3]) / 2, 0.75f));
        float asked = 0.75f * (float)player.Length;
        Assert.True(ui.seekBarPortrait.IsSeeking);
        // Both conditions are needed: the bar stops seeking when its delay ends, and the player
        // only once it has reached the position. The player is paused, so its time then stays near
        // the one asked for.
        host.StepUntilWithin(() => !ui.seekBarPortrait.IsSeeking && !player.IsSeeking, "the seek", 20);
        Assert.InRange(player.Time, asked - 0.2, asked + 0.2);
        host.StepSeconds(0.5f);
        Assert.InRange(ui.seekBarPortrait.Time, asked - 0.2f, asked + 0.2f);

        // The seek took wall-clock time, many frames: the controls may be going meanwhile. Once they are
        // gone a tap brings them (a tap while they still show would hide them).
        if (ui.VisibleTimeLeft < 0.5f)
        {
            // Waits out the time left and then a full fade, so that the following tap finds the
            // controls hidden. Max keeps a time already below zero from shortening the wait.
            host.StepSeconds(Math.Max(0f, ui.VisibleTimeLeft) + 1f / VideoPlayerUI.VISIBILITY_FADE_RATE + 0.05f);
            host.Tap(Away);
            host.StepSeconds(0.3f);
        }
        Press(button);
        Assert.True(player.IsPlaying);

        // The player gone, the controls fade away.
        SceneObject.Destroy(player.SceneObject);
        host.StepSeconds(0.5f);
        Assert.False(ui.IsShown);
    }

    /// <summary>
    /// Each row gives the orientation, whether the portrait panel is the active one, and the turn
    /// of the active panel about Z in degrees. Either panel serves two opposite orientations, half
    /// a turn apart.
    /// </summary>
    public static TheoryData<DeviceOrientation, bool, float> Layouts => new()
    {
        { DeviceOrientation.LandscapeLeft, false, 180f },
        { DeviceOrientation.Portrait, true, 0f },
        { DeviceOrientation.LandscapeRight, false, 0f },
        { DeviceOrientation.PortraitUpsideDown, true, 180f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_video_layout_follows_the_device(DeviceOrientation orientation, bool portrait, float angle)
    {
        new SceneObject("Device").AddComponent<DeviceUtilities>();
        var ui = MediaPlayerControlsBuilder.BuildVideo(Screen());
        host.Step();
        Assert.True(ui.panelPortrait.SceneObject.ActiveSelf);
        Assert.False(ui.panelLandScape.SceneObject.ActiveSelf);

        host.Device.SimulatedOrientation = orientation;
        host.StepFrames(2);
        var active = portrait ? ui.panelPortrait : ui.panelLandScape;
        Assert.Equal(portrait, ui.panelPortrait.SceneObject.ActiveSelf);
        Assert.Equal(!portrait, ui.panelLandScape.SceneObject.ActiveSelf);
        Assert.Equal(angle, active.LocalEulerAngles.Z, 3);

        // Lying flat keeps the layout as it was.
        host.Device.SimulatedOrientation = DeviceOrientation.FaceUp;
        host.StepFrames(2);
        Assert.Equal(portrait, ui.panelPortrait.SceneObject.ActiveSelf);
        Assert.Equal(angle, active.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Sideways_controls_read_upright_in_a_wide_window_and_sideways_on_a_turned_tall_one()
    {
        new SceneObject("Device").AddComponent<DeviceUtilities>();
        var (ui, _) = PlayingVideo();
        host.Device.SimulatedOrientation = DeviceOrientation.LandscapeLeft;
        host.StepFrames(3);
        var bar = ui.seekBarLandScape.Transform.Parent as RectTransform;
        // The bar's own up, seen on the screen: to the right on a tall window held landscape left (the world's up).
        Assert.Equal(1f, Up(bar).X, 3);

        host.Screen.SetSize(960, 540);
        host.Device.SimulatedOrientation = null;
        host.StepFrames(3);
        // With no simulated orientation, a 960 by 540 window reads as landscape left, the same
        // value as before. Only the window's shape has changed, and with it the bar's direction on
        // the screen.
        Assert.Equal(DeviceOrientation.LandscapeLeft, DeviceUtilities.DeviceOrientation);
        Assert.Equal(1f, Up(bar).Y, 3);
        // It spans the window's width along the bottom.
        var corners = bar.GetWorldCorners();
        // Min and Abs make the check independent of the bar's turn: after half a turn corner 0
        // lies at the top right, and the plain difference would be negative.
        Assert.InRange(MathF.Min(corners[0].Y, corners[2].Y), 0f, 100f);
        Assert.InRange(MathF.Abs(corners[2].X - corners[0].X), 800f, 960f);
    }

    /// <summary>Taps a button and lets its press spring run to the click.</summary>
    private void Press(Button button)
    {
        host.Tap(AppTestHost.CentreOf(button.RectTransform));
        host.StepSeconds(0.3f);
    }

    private static Vector2 Up(RectTransform rt)
    {
        // The edge from corner 0 to corner 1 runs along the element's own up direction. Unturned
        // it gives (0, 1); turned a quarter clockwise it gives (1, 0). The element needs a height,
        // since normalizing a zero vector gives NaN.
        var c = rt.GetWorldCorners();
        return Vector2.Normalize(c[1] - c[0]);
    }

    [Fact]
    public void The_rotator_turns_from_landscape_left_to_upright_the_short_way_and_snaps_without_animation()
    {
        new SceneObject("Device").AddComponent<DeviceUtilities>();
        host.Device.SimulatedOrientation = DeviceOrientation.LandscapeLeft;
        host.Step();
        var turning = SceneObject.CreateUi("Turning", Screen()).AddComponent<UIDeviceRotator>();
        var snapping = SceneObject.CreateUi("Snapping", turning.Transform.Parent).AddComponent<UIDeviceRotator>();
        snapping.animate = false;
        host.Step();
        // A rotator takes the current orientation at once on its first frame, even with animation
        // on; only later changes are animated.
        Assert.Equal(270f, turning.Transform.LocalEulerAngles.Z, 2);

        host.Device.SimulatedOrientation = DeviceOrientation.Portrait;
        host.Step();
        Assert.Equal(0f, snapping.Transform.LocalEulerAngles.Z, 2);
        // Half-way through the quarter-second turn: 270 + 90 · sin(π/4), going up through 300, not down through 180.
        float before = turning.Transform.LocalEulerAngles.Z;
        Assert.InRange(before, 270f, 300f);
        // One frame of 1/60 s has already run, so this brings the turn to 0.125 s, where the angle
        // should be about 333.6. Half a frame more or less moves it by some 3.3 degrees, which the
        // margin of 4 takes up.
        host.StepSeconds(0.125f - 1f / 60f);
        Assert.InRange(turning.Transform.LocalEulerAngles.Z, 270f + 90f * MathF.Sin(MathF.PI / 4) - 4f, 270f + 90f * MathF.Sin(MathF.PI / 4) + 4f);
        host.StepSeconds(0.15f);
        Assert.Equal(Quaternion.Identity, turning.Transform.LocalRotation);
    }

    [Fact]
    public void Audio_controls_take_the_clip_s_length_drive_the_source_and_go_with_it()
    {
        var source = new SceneObject("Sound").AddComponent<AudioSource>();
        // Keeps the source silent, so that only the button can start it.
        source.PlayOnEnable = false;
        var ui = MediaPlayerControlsBuilder.BuildAudio(Screen());
        host.Step();
        Assert.False(ui.IsShown);

        ui.Play("แคนไม้ไผ่", source);
        host.StepSeconds(0.5f);
        Assert.True(ui.IsShown);
        Assert.Equal(1f, ui.Alpha);
        Assert.Equal("แคนไม้ไผ่", ui.textTitle.Text);
        // No clip yet: the bar waits for one.
        Assert.Equal(1f, ui.seekBar.MaxTime);

        // 44100 × 90 samples in one channel at 44100 a second make 90 s.
        var clip = AudioClip.Create("tone", 44100 * 90, 1, 44100, stream: false);
        source.Clip = clip;
        host.Step();
        Assert.Equal(90f, ui.seekBar.MaxTime, 3);
        Assert.Equal(PlayerControls.PLAY_ICON, ui.playPauseIcons[0].Text);

        Press(ui.playPauseButtons[0]);
        Assert.True(source.IsPlaying);
        host.StepSeconds(2f);
        Assert.Equal(PlayerControls.PAUSE_ICON, ui.playPauseIcons[0].Text);
        // Press has already run up to 0.3 s of playback before these 2 s, and the label cuts the
        // fraction, so it still reads 2 s.
        Assert.Equal("00 : 02 / 01 : 30", ui.seekBar.txtPlaytime.Text);

        ui.seekBar.GetComponent<Slider>().Value = 61f;
        // Setting the slider counts as a visitor's move, so the seek comes 0.3 s later. The source
        // plays on meanwhile, hence a range that starts at 61.
        host.StepSeconds(0.35f);
        Assert.InRange(source.Time, 61f, 61.5f);
        Press(ui.playPauseButtons[0]);
        Assert.True(source.IsPaused);

        SceneObject.Destroy(source.SceneObject);
        host.StepSeconds(0.5f);
        Assert.False(ui.IsShown);
        // The clip is an object of its own, so the test that created it also destroys it.
        SceneObject.Destroy(clip);
    }
}
