using System.Numerics;

namespace Engine.AR;

/// <summary>Identifies a trackable (a point cloud, a plane, a tracked image) within a session.</summary>
public readonly record struct TrackableId(ulong Value)
{
    public static TrackableId Invalid => new(0);
    public override string ToString() => Value.ToString("X");
}

/// <summary>What a raycast may hit.</summary>
[Flags]
public enum TrackableType
{
    None = 0,
    /// <summary>A feature point within the angular tolerance of the ray.</summary>
    FeaturePoint = 1,
    /// <summary>A plane, inside what has been seen of it.</summary>
    PlaneWithinPolygon = 2,
    /// <summary>A plane's surface extended without bound (a floor goes on past the points seen).</summary>
    PlaneEstimated = 4,
    Planes = PlaneWithinPolygon | PlaneEstimated,
    All = FeaturePoint | Planes,
}

/// <summary>How well a trackable is tracked now.</summary>
public enum TrackingState { None, Limited, Tracking }

/// <summary>One raycast hit: what was hit, where (a pose in session space), how far along the ray.</summary>
public readonly record struct ArRaycastHit(Pose Pose, float Distance, TrackableType HitType, TrackableId TrackableId);

/// <summary>Trackables a manager added, updated and removed in one frame.</summary>
public sealed class ArTrackablesChangedEventArgs<T>(IReadOnlyList<T> added, IReadOnlyList<T> updated, IReadOnlyList<T> removed)
{
    public IReadOnlyList<T> Added { get; } = added;
    public IReadOnlyList<T> Updated { get; } = updated;
    public IReadOnlyList<T> Removed { get; } = removed;
}

/// <summary>A thing the session tracks, on a scene object of its own under the session origin.</summary>
public abstract class ArTrackable : Component
{
    public TrackableId TrackableId { get; internal set; }
    public TrackingState TrackingState { get; internal set; } = TrackingState.Tracking;
    public Pose Pose => new(Transform.Position, Transform.Rotation);
}

/// <summary>The session's feature points, as one trackable: positions and ids in the same order.</summary>
public sealed class ArPointCloud : ArTrackable
{
    private readonly List<Vector3> positions = new();
    private readonly List<ulong> identifiers = new();

    public IReadOnlyList<Vector3> Positions => positions;
    public IReadOnlyList<ulong> Identifiers => identifiers;

    /// <summary>Raised on the main thread when the points change.</summary>
    public event Action<ArPointCloud> Updated = delegate { };

    internal void SetPoints(IEnumerable<FeaturePoint> points)
    {
        positions.Clear();
        identifiers.Clear();
        foreach (var p in points)
        {
            positions.Add(p.Position);
            identifiers.Add(p.Id);
        }
        Updated(this);
    }
}

/// <summary>Which way a plane faces.</summary>
public enum PlaneAlignment { HorizontalUp, HorizontalDown, Vertical }

/// <summary>
/// A flat surface found from feature points (or assumed, for sources that cannot see depth).
/// Its object sits at the plane's centre, its local y is the plane's normal; <see cref="Size"/>
/// is its extent along local x and z.
/// </summary>
public sealed class ArPlane : ArTrackable
{
    public PlaneAlignment Alignment { get; internal set; } = PlaneAlignment.HorizontalUp;
    public Vector2 Size { get; internal set; }
    public Vector3 Center => Transform.Position;
    public Vector3 Normal => Vector3.Transform(Vector3.UnitY, Transform.Rotation);

    /// <summary>True for a plane assumed rather than seen (a fixed camera's floor).</summary>
    public bool IsAssumed { get; internal set; }

    /// <summary>The corners of its seen extent in session space, going round.</summary>
    public Vector3[] Boundary()
    {
        var r = Transform.Rotation;
        var c = Center;
        var x = Vector3.Transform(Vector3.UnitX, r) * (Size.X / 2);
        var z = Vector3.Transform(Vector3.UnitZ, r) * (Size.Y / 2);
        return [c - x - z, c + x - z, c + x + z, c - x + z];
    }

    /// <summary>Whether a point on the plane lies inside its seen extent.</summary>
    public bool Contains(Vector3 point)
    {
        var local = Vector3.Transform(point - Center, Quaternion.Conjugate(Transform.Rotation));
        return MathF.Abs(local.X) <= Size.X / 2 && MathF.Abs(local.Z) <= Size.Y / 2;
    }
}
