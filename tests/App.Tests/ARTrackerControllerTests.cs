/*
 * Exercises the AR controller's static switches and its floor scan against a rig fed by a
 * simulated device. The constructor gives each test its own host, device, rig and main camera; the
 * test then wires a controller to them and steps the host's frames itself. The ready flag, the
 * content position and the switches are reached through static members, so tests set and read them
 * on the class. Because the scan runs once a second, several tests depend on exactly how much
 * frame time has passed.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.AR;
using Engine;
using Engine.AR;
using Engine.AR.Simulation;
using Engine.Rendering;
using Tarnwell.AR;
using Xunit;

namespace App.Tests;

/// <summary>The AR switchboard's floor scan and switches, over the simulated device in the generated room.</summary>
[Collection("App")]
public sealed class ARTrackerControllerTests : IDisposable
{
    private static readonly Lazy<Room> SharedRoom = new(() => Room.Load(ArCameraSetup.DefaultRoomFolder()));

    private readonly AppTestHost host = new();
    private readonly SimulatedDevice device;
    private readonly ArRig rig;
    private readonly SceneObject mainCamera;

    /// <summary>
    /// The host is made current before anything is created in it, and the source factory is set
    /// before the rig, so that the session has the simulated device to run on. The main camera is
    /// an object apart from the rig's own, which the session switch needs.
    /// </summary>
    public ARTrackerControllerTests()
    {
        host.MakeCurrent();
        device = new SimulatedDevice(SharedRoom.Value, 1280, 720) { PictureEnabled = false };
        ArPlatform.Of(host).SourceFactory = () => device;
        rig = ArRig.Create();
        mainCamera = new SceneObject("Main Camera");
        mainCamera.AddComponent<Camera>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The object stays inactive while the component is added and its fields are filled. Activating
    /// it is what enables the controller, so its enabling code already finds the rig. Without
    /// managers the point cloud and raycast fields are left null.
    /// </summary>
    private ARTrackerController Controller(bool withManagers = true)
    {
        var obj = new SceneObject("AR Tracker");
        obj.SetActive(false);
        var c = obj.AddComponent<ARTrackerController>();
        c.arSession = rig.Session;
        c.arSessionOrigin = rig.Origin;
        c.arCameraBackground = rig.Background;
        c.arCamera = rig.Camera.SceneObject;
        c.mainCamera = mainCamera;
        if (withManagers)
        {
            c.pointCloudManager = rig.PointClouds;
            c.raycastManager = rig.Raycasts;
        }
        obj.SetActive(true);
        return c;
    }

    private void LookAtCeiling() => device.Look(0, 85);
    private void LookAtFloor(float yaw = 0) => device.Look(yaw, -45);

    [Fact]
    public void Enabling_clears_the_point_and_initialises_one_frame_later()
    {
        var c = Controller();
        Assert.Same(c, ARTrackerController.Instance);
        Assert.False(ARTrackerController.IsContentPointReady);
        // The position held while nothing has been found, far from any floor hit: those lie within
        // 0.02 of height 0 in the other tests.
        Assert.Equal(new Vector3(0, 1000, 0), ARTrackerController.ARContentPosition);
        Assert.False(c.IsInitialize);
        host.Step();
        host.Step();
        Assert.True(c.IsInitialize);
    }

    [Fact]
    public void With_nothing_under_the_centre_it_looks_once_a_second_and_nothing_changes()
    {
        LookAtCeiling();
        Controller();
        host.StepSeconds(0.5f);
        Assert.False(ARTrackerController.IsContentPointReady);

        // Points come under the centre now, but the next look is due one second after the first.
        LookAtFloor();
        // The test casts its own ray to prove that points lie under the centre. The flag still
        // being false just after can then only be due to the timer, not to a lack of points.
        host.StepUntil(() => rig.Raycasts.Raycast(new Vector2(270, 480), new List<ArRaycastHit>(), TrackableType.FeaturePoint), "points under the centre", 30);
        Assert.False(ARTrackerController.IsContentPointReady);
        host.StepUntil(() => ARTrackerController.IsContentPointReady, "the next floor scan", 70);
        // The first look came at the start and found nothing, so the second is due at one second;
        // the extra tenth leaves room for whole frames.
        Assert.InRange(host.Clock.Time, 1.0f, 1.1f);
        Assert.InRange(ARTrackerController.ARContentPosition.Y, -0.02f, 0.02f);
    }

    [Fact]
    public void A_hit_sets_the_point_at_once_and_the_next_look_is_a_second_later()
    {
        LookAtFloor();
        var c = Controller();
        // With the point cloud switched off the session still gathers features for a second, so
        // when tracking starts there is something to hit and a single step is enough.
        ARTrackerController.PointCloudActive = false;
        host.StepSeconds(1);
        Assert.True(rig.Session.Features.Count > 50);

        ARTrackerController.StartTracking();
        host.Step();
        Assert.True(ARTrackerController.IsContentPointReady);
        var first = ARTrackerController.ARContentPosition;
        Assert.InRange(first.Y, -0.02f, 0.02f);

        LookAtFloor(yaw: 60);
        // 0.9 seconds after the hit the old point must still stand although the view has turned;
        // 0.2 more takes the total to 1.1, past the one-second interval.
        host.StepSeconds(0.9f);
        Assert.Equal(first, ARTrackerController.ARContentPosition);
        host.StepSeconds(0.2f);
        Assert.NotEqual(first, ARTrackerController.ARContentPosition);
        Assert.True(c.IsInitialize);
    }

    [Fact]
    public void Stop_then_start_keeps_the_point_but_clears_the_ready_flag()
    {
        LookAtFloor();
        Controller();
        host.StepSeconds(1.2f);
        host.StepUntil(() => ARTrackerController.IsContentPointReady, "a floor point", 200);
        var found = ARTrackerController.ARContentPosition;

        ARTrackerController.StopTracking();
        Assert.False(ARTrackerController.PointCloudActive);
        Assert.False(rig.PointClouds.Enabled);
        // Stopping hides the points already found as well as disabling their manager, and starting
        // shows them again.
        Assert.All(rig.PointClouds.Trackables.Values, t => Assert.False(t.SceneObject.ActiveSelf));
        ARTrackerController.StartTracking();
        Assert.True(ARTrackerController.PointCloudActive);
        Assert.All(rig.PointClouds.Trackables.Values, t => Assert.True(t.SceneObject.ActiveSelf));

        // The old position outlives a restart, so code that reads it has to check the ready flag
        // first.
        Assert.False(ARTrackerController.IsContentPointReady);
        Assert.Equal(found, ARTrackerController.ARContentPosition);
    }

    [Fact]
    public void Point_cloud_switch_before_a_manager_exists_does_nothing()
    {
        var c = Controller(withManagers: false);
        ARTrackerController.PointCloudActive = true;
        // With no manager to switch, the setter has no effect and the getter reports false.
        Assert.False(ARTrackerController.PointCloudActive);
        ARTrackerController.StopTracking();
        ARTrackerController.RestartTracking();
        // Longer than the scan interval, so the frame code also runs past a due look with no
        // raycast manager.
        host.StepSeconds(1.5f);
        Assert.False(ARTrackerController.IsContentPointReady);
        Assert.Null(c.pointCloudManager);
    }

    [Fact]
    public void Session_switch_swaps_the_cameras_and_the_background_switch_follows()
    {
        Controller();
        // One switch turns off the session, its origin and the AR camera and brings in the main
        // camera; switching back reverses the cameras, so just one of the two is active.
        ARTrackerController.ARSessionActive = false;
        Assert.False(rig.Session.Enabled);
        Assert.False(rig.Origin.Enabled);
        Assert.False(rig.Camera.SceneObject.ActiveSelf);
        Assert.True(mainCamera.ActiveSelf);
        Assert.False(ARTrackerController.ARSessionActive);
        ARTrackerController.ARSessionActive = true;
        Assert.True(ARTrackerController.ARSessionActive);
        Assert.False(mainCamera.ActiveSelf);

        ARTrackerController.CameraBackgroundActive = false;
        Assert.False(rig.Background.Enabled);
        Assert.False(ARTrackerController.CameraBackgroundActive);
    }

    [Fact]
    public void Debug_floor_is_five_ahead_of_the_main_camera_and_a_little_down()
    {
        Controller();
        host.Step();
        var main = Camera.Main.Transform;
        ARTrackerController.DEBUG_FoundFloor();
        Assert.True(ARTrackerController.IsContentPointReady);
        // For a camera at the origin facing (0, 0, 1) the point is (0, -0.6, 5). The drop is along
        // the world's vertical, whatever the camera's tilt.
        Assert.True(Vector3.Distance(main.Position + main.Forward * 5 - new Vector3(0, 0.6f, 0), ARTrackerController.ARContentPosition) < 1e-4f);
    }
}
