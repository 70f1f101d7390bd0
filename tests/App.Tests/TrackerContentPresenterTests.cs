/*
 * Drives the whole path from a stored tracker to visible content: files on disk, the tracker
 * registry, the recognition library, the tracked image, the presenter and its driver. Trackers are
 * stored first, then Start loads the scene and services, and then the simulated device is moved so
 * that posters enter or leave its view. Recognition runs in real time beside the frames, so tests
 * wait for a condition with a limit. Where nothing should happen, they let real time pass before
 * asserting.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.AR;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.AR;
using Engine.AR.Recognition;
using Engine.AR.Simulation;
using Engine.Rendering;
using Engine.Serialization;
using Quillon.DevServer.Trackers;
using Xunit;
using Placement = Com.Tarnwell.ZIRirozozu.TrackerContentPresenter.Placement;

namespace App.Tests;

/// <summary>
/// Tracker posters in the simulated room present their content: the registry's pictures are what
/// the rig recognises, and the presenter lays each tracker's content on its poster, or brings it full
/// screen, by its tracking mode. The dev tracker backend publishes the sample trackers.
/// </summary>
[Collection("App")]
public sealed class TrackerContentPresenterTests : ImageTrackerTestBase
{
    /// <summary>
    /// Filled by the source factory that Start installs, so Face and TurnAway work only after Start
    /// has returned.
    /// </summary>
    private SimulatedDevice device;
    private TrackerContentPresenter presenter;
    private ArRig rig;

    /// <summary>The AR scene with the presenter, the driver manager, and the registry with the given trackers stored; the backend as published.</summary>
    private void Start(bool withConnector = true)
    {
        Host.MakeCurrent();
        string room = ArCameraSetup.DefaultRoomFolder();
        // The factory has to be in place before the scene loads, because the rig's session takes
        // its camera source from it.
        ArPlatform.Of(Host).SourceFactory = () => device = new SimulatedDevice(room, 640, 480);
        // The scene's builder hands out the rig, so the field is set only once the scene has been
        // loaded and stepped.
        Host.Scenes.Register("AR Platform Test", () => rig = ArRig.Create());
        Host.Scenes.Load("AR Platform Test");
        Host.Step();
        foreach (var template in new[] { BuiltInResources.PAGE_MANAGER_TEMPLATE, BuiltInResources.DRIVER_MANAGER_TEMPLATE })
            SceneObject.Instantiate(Host.Resources.Load<SceneObject>(template));
        // Without the connector only the trackers already on disk count; with it the published
        // ones are fetched as well.
        if (withConnector) StartServicesAndWaitUntilReady();
        else StartRegistry();
        // The presenter is created only after the stored trackers are known, so it starts with the
        // full registry.
        Host.StepUntilWithin(() => ImageTrackerManager.IsLocalLoaded, "the stored trackers loaded");
        presenter = TrackerContentPresenter.Create(rig);
        StepInRealTimeUntil(() => rig.Session.IsTracking, "the session tracking", 40);
    }

    /// <summary>Stores a published tracker as a finished download leaves it: its poster picture and, optionally, its content.</summary>
    private ImageTrackerInfo StorePublished(string id, bool withContent = true, byte[] content = null)
    {
        var t = Trackers.Find(id);
        // With withContent false a given content is ignored; with it true, null means the
        // published file. The type is cast through int, so the two enums have to keep the same
        // numbers.
        var info = StoreTracker(id, t.Title, t.Image.Hash, image: File.ReadAllBytes(t.Image.Path),
            content: withContent ? content ?? File.ReadAllBytes(t.Content.Path) : null, type: (DriverType)(int)t.Type, contentHash: t.Content.Hash);
        info.description = t.Description;
        info.tracking = (int)t.Tracking;
        info.contentExt = ImageTrackerInfo.ContentExtension(t.ContentName);
        // The fields set above exist only in memory until this write. Without it the registry
        // would load a record lacking the tracking mode and the content extension.
        File.WriteAllText(Path.Combine(TrackerFolder(id), "info"), JsonRecord.ToJson(info));
        return info;
    }

    private RoomSurface Poster(string name) => device.Room.Posters.First(p => p.Name == name);

    /// <summary>The device 1.2 m before a poster, facing it.</summary>
    private void Face(RoomSurface poster)
    {
        // The poster's normal points into the room, so looking at the poster means looking against
        // it.
        var look = -poster.Normal;
        // Yaw is measured from +Z towards +X: a look direction of (0, 0, 1) gives 0 degrees and
        // (1, 0, 0) gives 90.
        device.GoTo(poster.Position + poster.Normal * 1.2f, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0, 0);
    }

    /// <summary>The device turned from a poster to the opposite wall.</summary>
    private void TurnAway(RoomSurface poster)
    {
        // Same spot as in Face, turned by 180 degrees, so only the view changes and not the
        // distance to the wall.
        var look = poster.Normal;
        device.GoTo(poster.Position + poster.Normal * 1.2f, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0, 0);
    }

    /// <summary>
    /// All conditions must hold in the same frame. A missing tracker or driver does not throw here,
    /// it only counts as not shown yet.
    /// </summary>
    private void WaitUntilShown(string id, Placement placement, string description) =>
        StepInRealTimeUntil(() => presenter.Presented?.trackerID == id && presenter.PresentedDriver is { isReady: true, isVisible: true } d
            && d.content.SceneObject.ActiveSelf && presenter.CurrentPlacement == placement, description, 40);

    /// <summary>Frames in real time for a while (host time then passes as wall-clock time does).</summary>
    private void StepInRealTimeFor(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The limit lies ten seconds above the wanted time, so the wait ends by the stopwatch and
        // not by running out.
        StepInRealTimeUntil(() => clock.Elapsed.TotalSeconds >= seconds, $"{seconds} s", seconds + 10);
    }

    /// <summary>
    /// Null for drivers without a flat quad; the callers then skip the size checks.
    /// </summary>
    private static Transform QuadOf(Driver driver) => driver switch
    {
        ImageDriver i => i.quad,
        VideoDriver v => v.quad,
        _ => null,
    };

    /// <summary>The quad lies on the poster: same place and turn, its longer side the poster's.</summary>
    private void AssertOnPoster(Driver driver, RoomSurface poster)
    {
        // Six centimetres allow for the error of the estimated pose, which comes from recognising
        // the picture and is not exact.
        Assert.True(Vector3.Distance(driver.Transform.Position, poster.Position) < 0.06f, $"{driver.Transform.Position} is not on the poster at {poster.Position}");
        // The content faces along its own -Z axis; a dot product above 0.99 allows about eight
        // degrees of tilt.
        Assert.True(Vector3.Dot(Vector3.Transform(-Vector3.UnitZ, driver.Transform.Rotation), poster.Normal) > 0.99f, "the content faces the poster's way");
        var quad = QuadOf(driver);
        if (quad) Assert.Equal(poster.Width, MathF.Max(quad.LocalScale.X, quad.LocalScale.Y), 3);
    }

    /// <summary>Content before the camera: a quad spans the view's width, anything else stands before it.</summary>
    private void AssertFullScreen(Driver driver)
    {
        var eye = rig.Camera.Transform;
        var quad = QuadOf(driver);
        // Quads and other content stand at different distances, so the expected place depends on
        // the kind of driver.
        float distance = quad ? Driver.FULL_SCREEN_DISTANCE : Driver.FRONT_DISTANCE;
        Assert.True(Vector3.Distance(driver.Transform.Position, eye.Position + distance * eye.Forward) < 1e-3f, "the content stands before the camera");
        if (!quad) return;
        // The left and right screen edges, projected to the content's depth, give the width of the
        // view there in metres.
        var left = rig.Camera.ScreenToWorldPoint(new Vector3(0, 0, distance));
        var right = rig.Camera.ScreenToWorldPoint(new Vector3(Host.Screen.Width, 0, distance));
        float width = Vector3.Distance(left, right);
        var scale = quad.LocalScale;
        // Either side of the quad may be the one that spans the view, so both are tried.
        Assert.True(MathF.Abs(scale.X - width) < 1e-3f || MathF.Abs(scale.Y - width) < 1e-3f, $"the quad {scale} fills the view ({width} wide)");
    }

    [Theory]
    [InlineData("1", Placement.OnPoster, Placement.LeftInPlace)] // picture, KeepWhenLost
    [InlineData("2", Placement.OnPoster, Placement.FullScreen)] // video, FullScreenWhenLost
    [InlineData("6", Placement.FullScreen, Placement.FullScreen)] // picture, AlwaysFullScreen
    public void A_recognised_poster_presents_its_content_and_its_tracking_mode_decides_what_happens_when_it_is_lost(
        string id, Placement seen, Placement lost)
    {
        var info = StorePublished(id);
        var created = new List<DriverType>();
        // The event is static, so the finally block has to remove the handler even when an
        // assertion fails. A second created.Add equals the first because both have the same target
        // and method.
        DriverManager.OnDriverCreated += created.Add;
        try
        {
            Start(withConnector: false);
            var poster = Poster("tracker-" + id);
            Face(poster);
            WaitUntilShown(id, seen, $"tracker {id} shown {seen}");
            var driver = presenter.PresentedDriver;
            // The presenter and the static manager must name the same driver, because other code
            // asks the manager.
            Assert.Same(driver, DriverManager.GetLoadedDriver());
            Assert.Equal(id, DriverManager.GetLoadedImageTrackerInfo().trackerID);
            Assert.Equal([info.driverType], created);
            Assert.Equal((TrackingType)info.tracking, driver.Tracking);
            if (seen == Placement.OnPoster)
            {
                AssertOnPoster(driver, poster);
                // Only content that lies on a poster is tied to a tracked image.
                Assert.Same(rig.TrackedImages.Find(id), driver.ARTrackedImage);
            }
            else AssertFullScreen(driver);

            // Taken while the poster is still in view, to compare with the place where the content
            // is left.
            var where = driver.Transform.Position;
            TurnAway(poster);
            StepInRealTimeUntil(() => rig.TrackedImages.Find(id) == null, "the poster lost", 40);
            // The tracked image has just disappeared; one more frame lets the presenter react to
            // that.
            Host.Step();
            Assert.Equal(lost, presenter.CurrentPlacement);
            Assert.Same(driver, presenter.PresentedDriver);
            Assert.True(driver.content.SceneObject.ActiveSelf, "the content is still shown");
            if (lost == Placement.LeftInPlace)
            {
                // Where the poster was, handed to the fingers.
                Assert.True(Vector3.Distance(where, driver.Transform.Position) < 0.02f, "the content stays where the poster was");
                // Content left in place moves from the driver to a holder that the fingers can
                // turn and scale.
                Assert.Equal(ObjectManipulator.HOLDER_NAME, driver.content.Parent.SceneObject.Name);
            }
            else AssertFullScreen(driver);

            // Seen again, it goes back on the poster (unless always full screen), from the fingers too.
            Face(poster);
            WaitUntilShown(id, seen, "back on the poster");
            // The content must be back under its driver, or it would keep the holder's changes and
            // not follow the poster.
            Assert.Equal(driver.Transform, driver.content.Parent);
            // One creation over the whole run: losing and finding the poster reuses the driver and
            // does not load the content again.
            Assert.Single(created);
        }
        finally
        {
            DriverManager.OnDriverCreated -= created.Add;
        }
    }

    [Fact]
    public void A_tracker_made_the_loaded_one_while_its_poster_is_out_of_view_is_shown_full_screen_and_then_on_its_poster()
    {
        StorePublished("1");
        StorePublished("2");
        Start(withConnector: false);
        Face(Poster("tracker-2"));
        WaitUntilShown("2", Placement.OnPoster, "tracker 2 on its poster");

        // What the history's play and the content dialogue's closing do; the poster in view does not take it back.
        DriverManager.PreloadImageTrackerInfo(null, ImageTrackerManager.GetTrackerInfo("1"));
        WaitUntilShown("1", Placement.FullScreen, "tracker 1 full screen");
        AssertFullScreen(presenter.PresentedDriver);
        // Poster 2 stays in view for this second, which gives it every chance to take the
        // presentation back.
        StepInRealTimeFor(1);
        Assert.Equal("1", presenter.Presented.trackerID);
        Assert.Equal(Placement.FullScreen, presenter.CurrentPlacement);
        // Poster 2 is still tracked, so tracker 1 was kept by choice and not because its rival was
        // lost.
        Assert.NotNull(rig.TrackedImages.Find("2"));

        var poster = Poster("tracker-1");
        // Seeing its own poster is what takes tracker 1 from full screen to the poster.
        Face(poster);
        WaitUntilShown("1", Placement.OnPoster, "tracker 1 on its poster");
        AssertOnPoster(presenter.PresentedDriver, poster);
    }

    [Fact]
    public void A_tracker_whose_content_is_not_on_the_device_is_only_made_the_loaded_one_until_its_content_arrives()
    {
        var info = StorePublished("1", withContent: false);
        Start(withConnector: false);
        var poster = Poster("tracker-1");
        Face(poster);
        StepInRealTimeUntil(() => rig.TrackedImages.Find("1") is { TrackingState: TrackingState.Tracking }, "the poster recognised", 40);
        // Half a second after recognition is time enough for a wrong presentation to appear.
        StepInRealTimeFor(0.5);
        Assert.Null(presenter.PresentedDriver);
        Assert.False(DriverManager.GetLoadedDriver());
        Assert.Equal("1", DriverManager.GetLoadedImageTrackerInfo().trackerID);
        // Exactly one message, although the poster has been in view for many frames: the notice
        // must not repeat in each of them.
        Assert.Equal(1, CountLogged("=> Tracker [1] content is not on the device!"));

        // The content dialogue's download: its unfinished file is no content yet, the finished one is.
        var content = File.ReadAllBytes(Trackers.Find("1").Content.Path);
        // The part file lies in the content folder itself, so a presenter that accepted just any
        // file there would be caught.
        string part = Path.Combine(info.GetContentDirectory(), ".Image." + Environment.ProcessId + "-0a1b2c3d4e5f.part");
        File.WriteAllBytes(part, content[..(content.Length / 2)]);
        StepInRealTimeFor(1);
        Assert.Null(presenter.PresentedDriver);
        // Even the complete bytes are no content under the part name; the move on the next line is
        // what publishes them.
        File.WriteAllBytes(part, content);
        File.Move(part, info.GetContentPath());
        WaitUntilShown("1", Placement.OnPoster, "the content on its poster once downloaded");
    }

    [Fact]
    public void Other_pictures_are_recognised_beside_the_trackers_and_present_nothing()
    {
        StorePublished("1");
        Start(withConnector: false);
        var item = device.Room.Posters.First(p => p.Kind == "item");
        // Set after Start, so the library has to be prepared again while the session is running.
        presenter.otherPictures = [new ReferenceImage(item.Name, File.ReadAllBytes(item.PicturePath), item.Width)];
        var images = rig.TrackedImages;
        // Waiting for the preparation to end matters: until then the names may still be those of
        // the library without the item.
        StepInRealTimeUntil(() => images.IsReady && !images.IsPreparing && images.RecognizableNames.Count == 2, "the library with the item poster", 40);
        Assert.Equal(["1", item.Name], images.RecognizableNames);

        Face(item);
        StepInRealTimeUntil(() => images.Find(item.Name) is { TrackingState: TrackingState.Tracking }, "the item poster recognised", 40);
        StepInRealTimeFor(0.5);
        // The item is tracked by now, yet it belongs to no tracker, so neither the presenter nor
        // the manager may take it up.
        Assert.Null(presenter.Presented);
        Assert.Null(DriverManager.GetLoadedImageTrackerInfo());
    }

    [Fact]
    public void A_push_notice_that_changes_a_poster_picture_changes_what_is_recognised_and_a_removed_tracker_is_no_longer_recognised()
    {
        // Nothing is stored beforehand: with the connector, all trackers come from the backend.
        Start();
        var images = rig.TrackedImages;
        StepInRealTimeUntil(() => images.IsReady && images.RecognizableNames.Count == Trackers.Current.Count, "every published poster recognisable", 60);
        StepUntilGateIdle();
        // The change below is pushed over the socket, so a client must be logged in first or the
        // notice would reach nobody.
        Host.StepUntilWithin(() => Trackers.Sockets.Any(s => s.LoggedIn) && Logged("=> Socket: Connecte to Server: True"), "the socket logged in");

        // Tracker 1 now hangs on an item poster of the room.
        var item = device.Room.Posters.First(p => p.Kind == "item");
        Trackers.Set(new TrackerChange("1") { ImageFile = item.PicturePath });
        StepInRealTimeUntil(() => Logged("=> Update Tracker Image: [1]!"), "the notice applied", 40);
        Face(item);
        StepInRealTimeUntil(() => images.Find("1") is { TrackingState: TrackingState.Tracking }, "the item poster recognised as tracker 1", 40);
        Face(Poster("tracker-1"));
        // The trackable found at the item poster has to be gone first, or it could be mistaken for
        // a recognition of the old poster.
        StepInRealTimeUntil(() => images.Find("1") == null, "the item poster out of view", 40);
        // The old poster still hangs in the room and is in full view, so two seconds without a
        // match show that its picture was replaced.
        StepInRealTimeFor(2);
        Assert.Null(images.Find("1"));

        Assert.True(Trackers.Remove("2"));
        StepInRealTimeUntil(() => ImageTrackerManager.GetTrackerInfo("2") == null, "tracker 2 unregistered", 40);
        // Requiring tracker 1 as well rules out an empty library, which would also lack tracker 2.
        StepInRealTimeUntil(() => images.IsReady && !images.IsPreparing && !images.RecognizableNames.Contains("2") && images.RecognizableNames.Contains("1"),
            "the library without tracker 2", 40);
        Face(Poster("tracker-2"));
        StepInRealTimeFor(2);
        Assert.Null(images.Find("2"));
        // Find looks up by name; going through the trackables too makes sure that no leftover
        // entry carries the removed name.
        Assert.DoesNotContain(images.Trackables.Values, i => i.ReferenceImageName == "2");
    }

    [Theory]
    [InlineData(DriverType.Image, "=> Image content does not decode: ")] // content not what its type says
    [InlineData(DriverType.Bundle, "Asset bundle refused: ")] // a broken bundle
    public void Content_that_does_not_load_takes_its_driver_failure_path_and_nothing_stored_is_lost(DriverType type, string logged)
    {
        // Plain text is neither a picture nor an asset bundle, so the same bytes serve both cases.
        var noise = System.Text.Encoding.UTF8.GetBytes("<html>not what the type says</html>");
        var info = StoreTracker("1", type: type, content: noise);
        // A tracker picture that does not decode is left out; the others are still recognised.
        StoreTracker("3", image: noise);
        StorePublished("2");
        Start(withConnector: false);
        // Waiting for tracker 2 shows that one undecodable picture does not stop the preparation
        // of the others.
        StepInRealTimeUntil(() => rig.TrackedImages.IsReady && rig.TrackedImages.RecognizableNames.Contains("2"), "the library prepared", 40);
        Assert.DoesNotContain("3", rig.TrackedImages.RecognizableNames);
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> AR Reference Image \"3\" left out"));

        // Loading is requested directly, so the failure does not depend on a poster being
        // recognised.
        DriverManager.PreloadImageTrackerInfo(null, ImageTrackerManager.GetTrackerInfo("1"));
        StepInRealTimeUntil(() => Host.Logs.Any(l => l.text.StartsWith(logged)), logged);
        var driver = presenter.PresentedDriver;
        // The failed driver stays presented but is not ready and its content stays inactive, so
        // code using it must check isReady.
        Assert.NotNull(driver);
        Assert.False(driver.isReady);
        Assert.False(driver.content.SceneObject.ActiveSelf);
        // A failed load must leave the stored file byte for byte as it was.
        Assert.Equal(noise, File.ReadAllBytes(info.GetContentPath()));
        // Only exceptions are excluded; the failure itself may be logged at another level.
        Assert.DoesNotContain(Host.Logs, l => l.type is LogType.Exception);

        // The app goes on: the next poster still presents.
        Face(Poster("tracker-2"));
        // The failed driver must not block the presenter: a poster seen afterwards replaces it in
        // the usual way.
        WaitUntilShown("2", Placement.OnPoster, "tracker 2 after the failure");
    }
}
