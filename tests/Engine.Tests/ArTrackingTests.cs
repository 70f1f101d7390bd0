/*
 * Checks what the session maps from the simulated device's view: feature points, the floor plane,
 * and the raycasts that hit them. Each test builds a scene, turns or moves the device, steps the
 * host so that mapping can run, then reads the rig's managers. The shared room is the reference
 * for where points may lie. The last test swaps in a camera with a fixed pose, for which the floor
 * is assumed and not found.
 */
using System.Numerics;
using Engine.AR;
using Engine.AR.Simulation;
using Xunit;

namespace Engine.Tests;

/// <summary>Feature points, the floor plane and raycasts from the simulated device's depth.</summary>
public class ArTrackingTests
{
    /// <summary>
    /// Tells whether a point lies within 0.02 of the floor or of a poster. The offset from a
    /// poster's centre is split along its normal and its two in-plane axes, and each part is
    /// compared with its limit: a poster 0.6 wide accepts up to 0.6 / 2 + 0.02 = 0.32 to either
    /// side.
    /// </summary>
    private static bool OnTexturedSurface(Vector3 p, Room room)
    {
        if (MathF.Abs(p.Y) < 0.02f) return true;
        return room.Posters.Any(s =>
        {
            var local = p - s.Position;
            return MathF.Abs(Vector3.Dot(local, s.Normal)) < 0.02f
                && MathF.Abs(Vector3.Dot(local, s.AxisU)) <= s.Width / 2 + 0.02f
                && MathF.Abs(Vector3.Dot(local, s.AxisV)) <= s.Height / 2 + 0.02f;
        });
    }

    [Fact]
    public void A_blank_ceiling_gives_no_points()
    {
        var (host, rig, device) = ArFixtures.Scene();
        using var _h = host;
        device.Look(0, 85);
        host.StepSeconds(1);
        // Tracking is checked first, so the zero count means the view offered no points and not
        // that the session failed to start.
        Assert.True(rig.Session.IsTracking);
        Assert.Equal(0, rig.Session.Features.Count);
        Assert.Empty(rig.PointClouds.Trackables);
    }

    [Fact]
    public void Points_sit_only_on_the_floor_and_posters_and_grow_as_the_device_turns()
    {
        var (host, rig, device) = ArFixtures.Scene();
        using var _h = host;
        var added = new List<ArPointCloud>();
        var updated = 0;
        // Added clouds are kept and updates are only counted, which lets the test tell one growing
        // cloud from a series of new ones.
        rig.PointClouds.PointCloudsChanged += e => { added.AddRange(e.Added); updated += e.Updated.Count; };
        device.Look(0, -10);
        host.StepSeconds(1);
        int facingFront = rig.Session.Features.Count;
        Assert.True(facingFront > 50, $"{facingFront} points facing the front wall and floor");

        device.Look(-90, -10);
        host.StepSeconds(1);
        int afterTurn = rig.Session.Features.Count;
        // Points found before the turn must stay: the total has to exceed the earlier one by more
        // than 50, not merely reach 50 again.
        Assert.True(afterTurn > facingFront + 50, $"{facingFront} points, then {afterTurn} after turning to the left wall");

        // The turn to the second wall extends the same cloud through updates and does not add
        // another.
        var cloud = Assert.Single(added);
        Assert.True(updated > 10);
        Assert.Equal(afterTurn, cloud.Positions.Count);
        Assert.Equal(cloud.Identifiers.Count, cloud.Identifiers.Distinct().Count());
        Assert.All(cloud.Positions, p => Assert.True(OnTexturedSurface(p, ArFixtures.Room), $"point {p} is on a blank surface"));
        // A point above 1 is too high for the floor, so with the check before it this one must be
        // on a poster. The next line asks for a floor point too.
        Assert.Contains(cloud.Positions, p => p.Y > 1f);
        Assert.Contains(cloud.Positions, p => MathF.Abs(p.Y) < 0.02f);
    }

    /// <summary>
    /// The comparison is exact, in values and in order, so anything random or dependent on the
    /// clock in the device or the feature search breaks it.
    /// </summary>
    [Fact]
    public void The_same_moves_give_the_same_points()
    {
        Vector3[] Run()
        {
            var (host, rig, device) = ArFixtures.Scene();
            using var _h = host;
            // The glide takes 1 second and the run 1.5, so points are gathered both on the way and
            // at rest.
            device.GoTo(new Vector3(1, 1.3f, 0), 120, -30, 1);
            host.StepSeconds(1.5f);
            return rig.Session.Features.Points.Select(p => p.Position).ToArray();
        }
        var first = Run();
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void A_disabled_point_cloud_manager_reports_nothing()
    {
        var (host, rig, device) = ArFixtures.Scene();
        using var _h = host;
        rig.PointClouds.Enabled = false;
        int events = 0;
        rig.PointClouds.PointCloudsChanged += _ => events++;
        device.Look(0, -40);
        host.StepSeconds(0.5f);
        Assert.Equal(0, events);
        Assert.Empty(rig.PointClouds.Trackables);
        // A feature point ray finds nothing while the point cloud manager is disabled, even with
        // the device looking down at the floor.
        Assert.False(rig.Raycasts.Raycast(new Vector2(270, 480), new List<ArRaycastHit>(), TrackableType.FeaturePoint));
    }

    [Fact]
    public void The_floor_is_found_and_raycasts_hit_points_then_the_plane_sorted_by_distance()
    {
        var (host, rig, device) = ArFixtures.Scene();
        using var _h = host;
        var hits = new List<ArRaycastHit>();
        var centre = new Vector2(270, 480);
        // No frame has been stepped yet, so there is nothing to hit and the ray reports false.
        Assert.False(rig.Raycasts.Raycast(centre, hits));
        device.Look(20, -45);
        host.StepUntil(() => rig.Planes.Floor != null, "the floor plane is found", 120);
        var floor = rig.Planes.Floor;
        Assert.InRange(floor.Center.Y, -0.01f, 0.01f);
        Assert.False(floor.IsAssumed);
        host.StepSeconds(2);

        Assert.True(rig.Raycasts.Raycast(centre, hits));
        Assert.Contains(hits, h => h.HitType == TrackableType.FeaturePoint);
        var onPlane = Assert.Single(hits, h => h.HitType == TrackableType.PlaneWithinPolygon);
        Assert.Equal(floor.TrackableId, onPlane.TrackableId);
        Assert.InRange(onPlane.Pose.Position.Y, -0.01f, 0.01f);
        // Callers may take hits[0] as the nearest, because the list comes back in order of
        // distance.
        Assert.Equal(hits.OrderBy(h => h.Distance).ToList(), hits);
        // The floor is where the device looks: straight ahead, 45 degrees down.
        var expected = device.Position + Vector3.Normalize(device.DevicePose.Forward) * (device.Position.Y / MathF.Sin(MathF.PI / 4));
        // Looking 45 degrees down, the distance to the floor is height / sin 45, so from a height
        // of 1.5 it is about 2.12 along the view direction. The yaw of 20 does not affect it.
        Assert.True(Vector3.Distance(expected, onPlane.Pose.Position) < 0.02f, $"{onPlane.Pose.Position} vs {expected}");
        var point = hits.First(h => h.HitType == TrackableType.FeaturePoint);
        // The tolerance is wider than the plane's because a feature point need only lie near the
        // ray, while the plane is hit exactly where the ray crosses it.
        Assert.True(Vector3.Distance(expected, point.Pose.Position) < 0.15f);

        Assert.True(rig.Raycasts.Raycast(centre, hits, TrackableType.Planes));
        Assert.All(hits, h => Assert.NotEqual(TrackableType.FeaturePoint, h.HitType));
        // Past the floor's seen extent only the estimated (unbounded) plane answers.
        Assert.True(rig.Raycasts.Raycast(new Vector2(270, 959), hits, TrackableType.PlaneEstimated | TrackableType.PlaneWithinPolygon));
    }

    [Fact]
    public void A_fixed_camera_gets_an_assumed_floor_below_it()
    {
        using var host = new Hosts.HeadlessHost { RethrowExceptions = true };
        host.MakeCurrent();
        var source = new FixedSource();
        ArPlatform.Of(host).SourceFactory = () => source;
        var rig = ArRig.Create();
        // The source is running but has published no frame, so the session waits in
        // SessionInitializing.
        host.StepFrames(3);
        Assert.Equal(ArSessionState.SessionInitializing, rig.Session.State);
        source.Publish();
        host.StepUntil(() => rig.Planes.Floor != null, "an assumed floor", 30);
        Assert.True(rig.Planes.Floor.IsAssumed);
        // The height comes from the camera's pose and a constant, not from anything seen: the
        // camera stands at 1.6 and the floor is put AssumedFloorDepth below it.
        Assert.Equal(1.6f - ArPlaneManager.AssumedFloorDepth, rig.Planes.Floor.Center.Y, 4);
        var hits = new List<ArRaycastHit>();
        // Looking level, the lower half of the screen sees the floor.
        Assert.True(rig.Raycasts.Raycast(new Vector2(270, 100), hits));
        // Screen y grows upwards, so 100 is low in the view. An assumed floor answers as an
        // ordinary plane with a polygon.
        Assert.Equal(TrackableType.PlaneWithinPolygon, hits[0].HitType);
    }

    /// <summary>A camera that cannot move: a webcam's stand-in.</summary>
    private sealed class FixedSource : ICameraSource
    {
        public string Description => "fixed test camera";
        public CameraSourceState State { get; private set; }
        public string FailureReason => null;
        public bool HasFixedPose => true;
        public int Width => 64;
        public int Height => 48;
        public CameraIntrinsics Intrinsics => CameraIntrinsics.FromVerticalFov(64, 48, 45);
        public Pose DevicePose => new(new Vector3(0, 1.6f, 0), Quaternion.Identity);
        /// <summary>
        /// Null until Publish is called, which lets the test hold the session back before its first
        /// frame.
        /// </summary>
        public CameraFrame LatestFrame { get; private set; }
        /// <summary>
        /// The buffer holds four bytes for each of the 64 x 48 pixels, 12288 in all. The frame's
        /// size must agree with Width, Height and Intrinsics.
        /// </summary>
        public void Publish() => LatestFrame = new CameraFrame(new byte[64 * 48 * 4], 64, 48, 0, 0, Intrinsics, DevicePose);
        public void Start() => State = CameraSourceState.Running;
        public void Stop() => State = CameraSourceState.Stopped;
        public void Update(double unscaledTime, float unscaledDelta) { }
        public void Dispose() { }
    }
}
