using Com.Tarnwell.Quillon.AR;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Engine.AR;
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
        host.Scenes.FindFirst<GalleryScreen>().m_Pages.SetCurrentPage(ToolkitGallery.Sections.Length - 1);
        host.StepSeconds(1);
        return host.Scenes.FindFirst<ArGalleryView>();
    }

    [Fact]
    public void The_section_tracks_with_the_simulated_device_and_hands_the_screen_back_when_left()
    {
        host.MakeCurrent();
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
    public void Without_a_camera_the_section_says_so_quietly_and_the_gallery_goes_on()
    {
        var view = Open();
        Assert.Equal(ArSessionState.Unsupported, view.session.State);
        Assert.Contains(ArSession.CameraUnavailableMessage, view.txtState.Text);
        Assert.Contains(host.Logs, l => l.text.StartsWith("=> AR: "));
        Assert.DoesNotContain(host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }
}
