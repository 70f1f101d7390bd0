/*
 * Drives the gallery's AR section through a full app host with a simulated device in place of a
 * camera. A test makes its host current, installs a SourceFactory, and only then calls Open, which
 * loads the gallery and turns to the AR page. The recognition tests steer the device towards a
 * poster and step the host until the view reacts. The last test installs no factory and expects
 * the section to report a missing camera.
 */
using Com.Tarnwell.Quillon.AR;
using Com.Tarnwell.Quillon.Scenes;
using Com.Tarnwell.ZIRirozozu;
using System.Numerics;
using Engine;
using Engine.AR;
using Engine.AR.Recognition;
using Engine.AR.Simulation;
using Xunit;

namespace App.Tests;

/// <summary>The gallery's AR section: the AR objects wake only while it shows, and it reports what the session tracks.</summary>
[Collection("App")]
public sealed class GalleryArSectionTests : IDisposable
{
    private readonly AppTestHost host = new();

    public void Dispose() => host.Dispose();

    private ArGalleryView Open()
    {
        SceneList.Register(host.Scenes);
        host.Scenes.Load(SceneList.GALLERY);
        host.Step();
        // The page index is looked up by tab name, so the tests survive a reordering of the
        // sections. FindIndex gives -1 if no section is called AR.
        host.Scenes.FindFirst<GalleryScreen>().m_Pages.SetCurrentPage(Array.FindIndex(ToolkitGallery.Sections, s => s.tab == "AR"));
        // The page change needs frames to take effect, so the view is handed out only after a
        // second of stepping.
        host.StepSeconds(1);
        return host.Scenes.FindFirst<ArGalleryView>();
    }

    [Fact]
    public void The_section_tracks_with_the_simulated_device_and_hands_the_screen_back_when_left()
    {
        host.MakeCurrent();
        // Has to be set before Open, as the section starts its session there. Pictures are turned
        // off because this test checks only tracking state and feature counts.
        ArPlatform.Of(host).SourceFactory = () => new SimulatedDevice(ArCameraSetup.DefaultRoomFolder(), 1280, 720) { PictureEnabled = false };
        var view = Open();
        Assert.True(view.rigRoot.ActiveSelf);
        Assert.False(view.galleryCamera.ActiveSelf);
        Assert.False(view.galleryBackground.ActiveSelf);
        Assert.Equal(ArSessionState.SessionTracking, view.session.State);
        Assert.True(view.session.Features.Count > 0);
        Assert.StartsWith("AR · SessionTracking", view.txtState.Text);
        Assert.StartsWith($"จุด {view.session.Features.Count} ", view.txtCounts.Text);

        host.Scenes.FindFirst<GalleryScreen>().m_Pages.SetCurrentPage(0);
        host.StepSeconds(1);
        Assert.False(view.rigRoot.ActiveSelf);
        Assert.True(view.galleryCamera.ActiveSelf);
        Assert.True(view.galleryBackground.ActiveSelf);
        Assert.Equal(ArSessionState.None, view.session.State);
    }

    [Fact]
    public void A_poster_the_device_faces_is_recognised_by_name_and_outlined_in_the_picture()
    {
        host.MakeCurrent();
        ArPlatform.Of(host).SourceFactory = () => new SimulatedDevice(ArCameraSetup.DefaultRoomFolder(), 640, 480);
        var view = Open();
        var images = view.trackedImages;
        var device = ArPlatform.Of(host).SimulatedDevice;
        var posters = device.Room.Posters;
        // Posters of other kinds, such as the QR one, are not in the image library.
        Assert.Equal(posters.Count(p => p.Kind is "item" or "tracker"), images.ReferenceLibrary.Count);
        var poster = posters.First(p => p.Kind == "item");
        // The device must look against the poster's normal. The heading is Atan2(X, Z) in degrees:
        // a normal of (-1, 0, 0) gives a look of (1, 0, 0) and a heading of 90.
        var look = -poster.Normal;
        device.GoTo(poster.Position + poster.Normal * 1.5f, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0, 0);

        host.StepUntilWithin(() => images.Find(poster.Name) is { TrackingState: TrackingState.Tracking }, "the poster recognised", 30);
        var image = images.Find(poster.Name);
        Assert.Contains(image, view.Outlined);
        // Its outline lies on the screen around the picture's middle, where the device looks.
        var screen = image.Corners.Select(c => ArCameraBackground.PictureToView(c, 640, 480, view.arCamera.PixelRect)).ToArray();
        // The mean of the four projected corners; the ranges below accept it in the middle fifth
        // of the screen on each axis.
        var centre = screen.Aggregate(Vector2.Zero, (a, b) => a + b) / 4;
        Assert.InRange(centre.X, host.Screen.Width * 0.4f, host.Screen.Width * 0.6f);
        Assert.InRange(centre.Y, host.Screen.Height * 0.4f, host.Screen.Height * 0.6f);
        Assert.All(screen, p => Assert.InRange(p.X, 0, host.Screen.Width));

        // The position stays the same, but negating both arguments turns the heading by 180
        // degrees, so the poster is behind the device.
        device.GoTo(poster.Position + poster.Normal * 1.5f, MathF.Atan2(-look.X, -look.Z) * 180f / MathF.PI, 0, 0);
        host.StepUntilWithin(() => images.Find(poster.Name) == null, "the poster removed once out of sight", 30);
        Assert.DoesNotContain(image, view.Outlined);
    }

    [Fact]
    public void The_room_s_QR_poster_is_read_and_its_text_shown_in_the_strip()
    {
        host.MakeCurrent();
        ArPlatform.Of(host).SourceFactory = () => new SimulatedDevice(ArCameraSetup.DefaultRoomFolder(), 1280, 720);
        Open();
        var demo = host.Scenes.FindFirst<TrackedContentDemo>();
        // The hint must show first, since the wait below takes any other text as the sign that a
        // code was read.
        Assert.Equal(TrackedContentDemo.HINT, demo.txtQr.Text);
        var device = ArPlatform.Of(host).SimulatedDevice;
        var poster = device.Room.Posters.Single(p => p.Kind == "qr");
        var look = -poster.Normal;
        device.GoTo(poster.Position + poster.Normal * 0.6f, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0, 0);

        host.StepUntilWithin(() => demo.txtQr.Text != TrackedContentDemo.HINT, "the QR text shown", 30);
        Assert.Equal("คิวอาร์ · " + device.Room.QrText, demo.txtQr.Text);
    }

    [Fact]
    public void Without_a_camera_the_section_says_so_quietly_and_the_gallery_goes_on()
    {
        var view = Open();
        Assert.Equal(ArSessionState.Unsupported, view.session.State);
        Assert.Contains(ArSession.CameraUnavailableMessage, view.txtState.Text);
        // The problem has to be logged, but not as an error or exception, as the next check
        // requires.
        Assert.Contains(host.Logs, l => l.text.StartsWith("=> AR: "));
        Assert.DoesNotContain(host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }
}
