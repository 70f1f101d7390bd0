using System.Numerics;

namespace Engine.AR;

/// <summary>One feature point: a textured spot the device has seen, in session space.</summary>
public readonly record struct FeaturePoint(ulong Id, Vector3 Position, double LastSeen, int Sightings);

/// <summary>
/// Collects feature points the way a phone's tracker does: each frame a few rays through random
/// pixels of the camera picture meet the world (<see cref="ISceneDepth"/>); where they land on a
/// textured spot, that spot becomes a point (or is seen again). Points carry a little noise, never
/// sit on blank surfaces, and accumulate as the device looks around. Seeded: the same moves give
/// the same points. Main thread.
/// </summary>
public sealed class FeatureTracker
{
    /// <summary>Rays cast per frame.</summary>
    public const int RaysPerFrame = 48;

    /// <summary>Points further than this are not seen.</summary>
    public const float MaxRange = 6f;

    /// <summary>At most this many points are kept; the longest unseen go first.</summary>
    public const int MaxPoints = 3000;

    private const ulong Seed = 0x5EED_F00D_1234_5678UL;
    private const float FixedNoise = 0.006f, SightingNoise = 0.002f;

    private readonly Dictionary<ulong, int> byKey = new();
    private readonly List<(ulong key, FeaturePoint point)> points = new();
    private readonly List<ulong> added = new(), updated = new(), removed = new();
    private ulong rng = Seed, nextId = 1;

    /// <summary>The points, in the order they were found.</summary>
    public IEnumerable<FeaturePoint> Points => points.Select(p => p.point);

    public int Count => points.Count;

    /// <summary>Ids added, seen again and dropped by the last <see cref="Sense"/> (or <see cref="Clear"/>).</summary>
    public IReadOnlyList<ulong> Added => added;
    public IReadOnlyList<ulong> Updated => updated;
    public IReadOnlyList<ulong> Removed => removed;

    /// <summary>Bumped whenever the point set changes.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        added.Clear();
        updated.Clear();
        removed.Clear();
        foreach (var (_, p) in points) removed.Add(p.Id);
        points.Clear();
        byKey.Clear();
        rng = Seed;
        if (removed.Count > 0) Version++;
    }

    /// <summary>Casts this frame's rays from the camera pose and records what they find.</summary>
    public void Sense(Pose camera, CameraIntrinsics k, int width, int height, ISceneDepth depth, double time)
    {
        added.Clear();
        updated.Clear();
        removed.Clear();
        for (int i = 0; i < RaysPerFrame; i++)
        {
            float px = Next01() * width, py = Next01() * height;
            var local = new Vector3((px - k.Cx) / k.Fx, -(py - k.Cy) / k.Fy, 1f);
            var direction = Vector3.Normalize(Vector3.Transform(local, camera.Rotation));
            if (!depth.Raycast(camera.Position, direction, out var hit) || hit.FeatureKey == 0 || hit.Distance > MaxRange) continue;
            if (byKey.TryGetValue(hit.FeatureKey, out int index))
            {
                var old = points[index].point;
                var position = hit.FeaturePoint + FixedOffset(hit.FeatureKey) + Jitter(SightingNoise);
                points[index] = (hit.FeatureKey, old with { Position = position, LastSeen = time, Sightings = old.Sightings + 1 });
                if (!updated.Contains(old.Id) && !added.Contains(old.Id)) updated.Add(old.Id);
            }
            else
            {
                var point = new FeaturePoint(nextId++, hit.FeaturePoint + FixedOffset(hit.FeatureKey) + Jitter(SightingNoise), time, 1);
                byKey[hit.FeatureKey] = points.Count;
                points.Add((hit.FeatureKey, point));
                added.Add(point.Id);
            }
        }
        if (points.Count > MaxPoints) DropOldest(points.Count - MaxPoints);
        if (added.Count + updated.Count + removed.Count > 0) Version++;
    }

    private void DropOldest(int count)
    {
        var oldest = points.OrderBy(p => p.point.LastSeen).ThenBy(p => p.point.Id).Take(count).Select(p => p.key).ToHashSet();
        foreach (var (key, p) in points)
            if (oldest.Contains(key)) removed.Add(p.Id);
        points.RemoveAll(p => oldest.Contains(p.key));
        byKey.Clear();
        for (int i = 0; i < points.Count; i++) byKey[points[i].key] = i;
    }

    /// <summary>Each spot's own small offset, the same every time it is seen.</summary>
    private static Vector3 FixedOffset(ulong key)
    {
        ulong h = key * 0x9E3779B97F4A7C15UL;
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 32;
        float x = (h & 0xFFFF) / 65535f - 0.5f, y = ((h >> 16) & 0xFFFF) / 65535f - 0.5f, z = ((h >> 32) & 0xFFFF) / 65535f - 0.5f;
        return new Vector3(x, y, z) * (2 * FixedNoise);
    }

    private Vector3 Jitter(float amount) => new Vector3(Next01() - 0.5f, Next01() - 0.5f, Next01() - 0.5f) * (2 * amount);

    private float Next01()
    {
        // xorshift64*
        rng ^= rng >> 12;
        rng ^= rng << 25;
        rng ^= rng >> 27;
        return ((rng * 0x2545F4914F6CDD1DUL) >> 40) / (float)(1UL << 24);
    }
}
