using System.Numerics;

namespace Engine.AR;

/// <summary>
/// Finds the floor: a horizontal plane, once enough feature points lie at one height below the
/// device, grown as more are seen. For sources that cannot see depth (a webcam, a video) a floor
/// is assumed <see cref="AssumedFloorDepth"/> below the camera from the start.
/// </summary>
[ExecutionOrder(-970)]
public sealed class ArPlaneManager : ArTrackableManager<ArPlane>
{
    /// <summary>How far below a fixed camera the floor is taken to be, in metres.</summary>
    public const float AssumedFloorDepth = 1.4f;

    /// <summary>Points that must lie within one height band before it counts as a floor.</summary>
    public const int MinFloorPoints = 20;

    private const float Band = 0.05f, BelowDevice = 0.4f, Margin = 0.1f, AssumedSize = 20f, Interval = 0.25f;
    private static readonly TrackableId FloorId = new(0x100);
    private double nextEstimate;

    protected override string TrackableName => "Plane";

    public event Action<ArTrackablesChangedEventArgs<ArPlane>> PlanesChanged
    {
        add => TrackablesChanged += value;
        remove => TrackablesChanged -= value;
    }

    /// <summary>The floor, once found.</summary>
    public ArPlane Floor => Trackables.TryGetValue(FloorId, out var p) ? p : null;

    protected internal override void Update()
    {
        var session = Session;
        if (session == null || !session.IsTracking || session.Source == null) return;
        double now = Host.Clock.UnscaledTime;
        if (now < nextEstimate) return;
        nextEstimate = now + Interval;
        var device = session.DevicePose.Position;
        if (session.Source.HasFixedPose)
        {
            if (Floor == null) Place(Add(FloorId), new Vector3(device.X, device.Y - AssumedFloorDepth, device.Z), new Vector2(AssumedSize), assumed: true);
        }
        else Estimate(session.Features, device);
        RaiseChanges();
    }

    private void Estimate(FeatureTracker features, Vector3 device)
    {
        var low = features.Points.Where(p => p.Position.Y < device.Y - BelowDevice).Select(p => p.Position).ToList();
        if (low.Count < MinFloorPoints) return;
        // The lowest well-filled height band is the floor.
        var bands = low.GroupBy(p => (int)MathF.Floor(p.Y / Band)).ToDictionary(g => g.Key, g => g.Count());
        int? floorBand = null;
        foreach (var b in bands.Keys.OrderBy(b => b))
        {
            int around = bands.GetValueOrDefault(b - 1) + bands[b] + bands.GetValueOrDefault(b + 1);
            if (around >= MinFloorPoints) { floorBand = b; break; }
        }
        if (floorBand == null) return;
        float centreY = (floorBand.Value + 0.5f) * Band;
        var on = low.Where(p => MathF.Abs(p.Y - centreY) <= Band * 1.5f).ToList();
        float y = on.Average(p => p.Y);
        float minX = on.Min(p => p.X) - Margin, maxX = on.Max(p => p.X) + Margin;
        float minZ = on.Min(p => p.Z) - Margin, maxZ = on.Max(p => p.Z) + Margin;
        var centre = new Vector3((minX + maxX) / 2, y, (minZ + maxZ) / 2);
        var size = new Vector2(maxX - minX, maxZ - minZ);
        var floor = Floor;
        if (floor == null) Place(Add(FloorId), centre, size, assumed: false);
        else if (Vector3.DistanceSquared(floor.Center, centre) > 1e-6f || Vector2.DistanceSquared(floor.Size, size) > 1e-6f)
        {
            Place(floor, centre, size, assumed: false);
            MarkUpdated(floor);
        }
    }

    private static void Place(ArPlane plane, Vector3 centre, Vector2 size, bool assumed)
    {
        plane.Transform.Position = centre;
        plane.Transform.Rotation = Quaternion.Identity;
        plane.Size = size;
        plane.IsAssumed = assumed;
        plane.Alignment = PlaneAlignment.HorizontalUp;
    }
}
