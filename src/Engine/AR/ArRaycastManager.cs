using System.Numerics;

namespace Engine.AR;

/// <summary>
/// Raycasts from a screen point through the AR camera: against feature points (those within
/// <see cref="FeaturePointAngleTolerance"/> of the ray, when the point-cloud manager is enabled),
/// then against planes (when the plane manager is enabled). Hits come sorted by distance, each
/// with a pose: a point's position, or the spot on the plane with the plane's rotation.
/// </summary>
public sealed class ArRaycastManager : Component
{
    /// <summary>Degrees between the ray and a feature point for the point to count as hit.</summary>
    public const float FeaturePointAngleTolerance = 2f;

    public ArSessionOrigin Origin => SceneObject.GetComponent<ArSessionOrigin>();

    /// <summary>
    /// Fills <paramref name="hits"/> (cleared first) with what the ray through a screen point
    /// (pixels, origin bottom-left) meets; true when anything was hit.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, List<ArRaycastHit> hits, TrackableType types = TrackableType.All)
    {
        hits.Clear();
        var origin = Origin;
        var camera = origin?.Camera;
        if (!Enabled || camera == null || origin.Session == null || !origin.Session.IsTracking) return false;
        var ray = camera.ScreenPointToRay(screenPoint);
        var start = camera.Transform.Position;
        var direction = Vector3.Normalize(ray.Direction);

        var cloud = SceneObject.GetComponent<ArPointCloudManager>();
        if ((types & TrackableType.FeaturePoint) != 0 && cloud != null && cloud.IsActiveAndEnabled)
        {
            float cosTolerance = MathF.Cos(FeaturePointAngleTolerance * MathF.PI / 180f);
            foreach (var pc in cloud.Trackables.Values)
                foreach (var p in pc.Positions)
                {
                    var to = p - start;
                    float distance = to.Length();
                    if (distance < 1e-4f || Vector3.Dot(to, direction) < cosTolerance * distance) continue;
                    hits.Add(new ArRaycastHit(new Pose(p, Quaternion.Identity), distance, TrackableType.FeaturePoint, pc.TrackableId));
                }
        }

        var planes = SceneObject.GetComponent<ArPlaneManager>();
        if ((types & TrackableType.Planes) != 0 && planes != null && planes.IsActiveAndEnabled)
            foreach (var plane in planes.Trackables.Values)
            {
                var normal = plane.Normal;
                float denom = Vector3.Dot(direction, normal);
                if (MathF.Abs(denom) < 1e-6f) continue;
                float t = Vector3.Dot(plane.Center - start, normal) / denom;
                if (t <= 0) continue;
                var point = start + direction * t;
                var kind = plane.Contains(point) ? TrackableType.PlaneWithinPolygon : TrackableType.PlaneEstimated;
                // A hit inside the seen extent counts for both kinds.
                if ((types & kind) == 0 && !(kind == TrackableType.PlaneWithinPolygon && (types & TrackableType.PlaneEstimated) != 0)) continue;
                hits.Add(new ArRaycastHit(new Pose(point, plane.Transform.Rotation), t, kind, plane.TrackableId));
            }

        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count > 0;
    }
}
