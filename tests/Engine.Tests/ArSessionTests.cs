/*
 * Checks an AR session through its life: start-up, tracking, reset, disabling, and giving up when
 * no camera source can start. The tests set a SourceFactory on the host's AR platform, create the
 * rig, then step the host, since the session changes state as frames pass. The last two tests skip
 * the session and load room folders directly, one with a hostile picture path and one with the
 * shared generated room.
 */
using System.Numerics;
using Engine.AR;
using Engine.AR.Simulation;
using Engine.Hosts;
using Xunit;

namespace Engine.Tests;

/// <summary>The AR session's states, reset and failures, over the simulated device in the generated room.</summary>
public class ArSessionTests
{
    [Fact]
    public void Session_goes_from_checking_to_tracking_and_back_to_none_when_disabled()
    {
        var (host, rig, _) = ArFixtures.Scene();
        using var _h = host;
        var states = new List<ArSessionState>();
        // The handler is attached while the session is already CheckingAvailability, so the
        // recorded list begins at Ready.
        rig.Session.StateChanged += states.Add;
        Assert.Equal(ArSessionState.CheckingAvailability, rig.Session.State);
        host.StepUntil(() => rig.Session.IsTracking, "the session tracks", 10);
        Assert.Equal([ArSessionState.Ready, ArSessionState.SessionTracking], states);
        Assert.Same(ArPlatform.Of(host).Source, rig.Session.Source);

        rig.Session.Enabled = false;
        Assert.Equal(ArSessionState.None, rig.Session.State);
        // Disabling lets go of the session's source, while the platform still holds it in the
        // Stopped state. Both take effect without another Step.
        Assert.Null(rig.Session.Source);
        Assert.Equal(CameraSourceState.Stopped, ArPlatform.Of(host).Source.State);
    }

    [Fact]
    public void Reset_drops_points_and_planes_then_tracks_again_from_the_same_place()
    {
        var (host, rig, device) = ArFixtures.Scene();
        using var _h = host;
        // Looking steeply down brings the floor into view, which gives the reset both points and a
        // plane to drop.
        device.Look(0, -60);
        host.StepUntil(() => rig.Planes.Floor != null, "the floor is found", 240);
        var removedClouds = new List<ArPointCloud>();
        var removedPlanes = new List<ArPlane>();
        // These handlers are added after the floor is found, so the lists hold just what is
        // removed from here on.
        rig.PointClouds.PointCloudsChanged += e => removedClouds.AddRange(e.Removed);
        rig.Planes.PlanesChanged += e => removedPlanes.AddRange(e.Removed);
        var states = new List<ArSessionState>();
        rig.Session.StateChanged += states.Add;
        var position = device.Position;

        rig.Session.Reset();

        // No Step comes between Reset and these checks, so the removal events and the state change
        // must happen inside the Reset call.
        Assert.Single(removedClouds);
        Assert.Single(removedPlanes);
        Assert.Equal(0, rig.Session.Features.Count);
        Assert.Empty(rig.PointClouds.Trackables);
        Assert.Equal(ArSessionState.SessionInitializing, rig.Session.State);
        host.Step();
        Assert.Equal([ArSessionState.SessionInitializing, ArSessionState.SessionTracking], states);
        // Reset forgets what was mapped but does not move the device.
        Assert.Equal(position, device.Position);
        host.StepUntil(() => rig.Session.Features.Count > 0, "points come back", 30);
    }

    /// <summary>
    /// The outer function gives the value for SourceFactory, which may be null; the inner one is
    /// the factory itself. The nesting delays building the device or throwing until the platform
    /// asks for a source, so the failure happens inside the session's start and not in the test's
    /// own setup.
    /// </summary>
    public static TheoryData<string, Func<Func<ICameraSource>>> Failures => new()
    {
        { "no source configured", () => null },
        { "missing room", () => () => new SimulatedDevice(Path.Combine(Path.GetTempPath(), "no-such-room-" + Guid.NewGuid()), 1280, 720) },
        { "damaged room", () => () => new SimulatedDevice(DamagedRoom(), 1280, 720) },
        { "factory throws", () => () => throw new NotSupportedException("the webcam camera source is not available in this build") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_source_that_cannot_start_leaves_the_session_unsupported_with_a_log_line_and_a_quiet_message(string what, Func<Func<ICameraSource>> factory)
    {
        using var host = new HeadlessHost { RethrowExceptions = true };
        host.MakeCurrent();
        var lines = new List<string>();
        host.Log.MessageReceived += (text, _, _) => lines.Add(text);
        ArPlatform.Of(host).SourceFactory = factory();
        var rig = ArRig.Create();

        host.StepUntil(() => rig.Session.State == ArSessionState.Unsupported, $"the session gives up ({what})", 300);
        // The extra frames would expose a session that tries again: a second attempt would change
        // the state or add another "=> AR: " line, and exactly one is expected.
        host.StepFrames(5);

        Assert.Equal(ArSessionState.Unsupported, rig.Session.State);
        Assert.Equal(ArSession.CameraUnavailableMessage, rig.Session.QuietMessage);
        Assert.Single(lines, l => l.StartsWith("=> AR: "));
        // The null-conditional covers both outcomes: no source was ever made, or one was made but
        // delivered no frame.
        Assert.Null(rig.Session.Source?.LatestFrame);
    }

    /// <summary>
    /// Makes a folder whose manifest stops in the middle of its first surface. The folder and file
    /// exist, so loading gets as far as parsing the JSON, unlike the missing room case.
    /// </summary>
    private static string DamagedRoom()
    {
        string folder = Path.Combine(Path.GetTempPath(), "damaged-room-" + Guid.NewGuid());
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Room.ManifestFile), "{\"version\":1,\"surfaces\":[{\"name\":\"floor\"");
        return folder;
    }

    /// <summary>
    /// The rest of the manifest is complete, and the message is checked as well as the exception
    /// type, so a failure for some other reason does not pass.
    /// </summary>
    [Fact]
    public void A_room_picture_outside_the_room_folder_is_refused()
    {
        string folder = Path.Combine(Path.GetTempPath(), "escaping-room-" + Guid.NewGuid());
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Room.ManifestFile), """
            {"version":1,"bounds":{"min":{"x":-1,"y":0,"z":-1},"max":{"x":1,"y":2,"z":1}},
             "start":{"position":{"x":0,"y":1,"z":0},"yaw":0,"pitch":0},"lights":[],
             "surfaces":[{"name":"floor","kind":"floor","picture":"../../etc/passwd","position":{"x":0,"y":0,"z":0},
               "rotation":{"x":0,"y":0,"z":0,"w":1},"width":2,"height":2}],"posters":[]}
            """);
        var ex = Assert.Throws<RoomLoadException>(() => Room.Load(folder));
        Assert.Contains("outside the room folder", ex.Message);
    }

    /// <summary>
    /// These numbers tie the test to the generated catalogue: a change in the count of tracker or
    /// QR posters fails here, while item posters may grow beyond eight.
    /// </summary>
    [Fact]
    public void The_generated_room_lists_item_tracker_and_qr_posters_with_their_pictures()
    {
        var room = ArFixtures.Room;
        Assert.True(room.Posters.Count(p => p.Kind == "item") >= 8);
        Assert.Equal(7, room.Posters.Count(p => p.Kind == "tracker"));
        Assert.Single(room.Posters, p => p.Kind == "qr");
        Assert.All(room.Posters, p =>
        {
            Assert.True(File.Exists(p.PicturePath), p.PicturePath);
            Assert.InRange(p.Width, 0.3f, 1f);
            Assert.InRange(p.Position.Y, 1f, 2f);
        });
        Assert.All(room.Posters.Where(p => p.Kind == "item"), p => Assert.StartsWith("artifact-", p.Name));
    }
}
