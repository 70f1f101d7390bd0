using System.Numerics;

namespace Engine.AR;

/// <summary>Where a depth ray met the world.</summary>
/// <param name="FeatureKey">Identifies a textured spot a feature point can sit on (the same spot, the same key); 0 where the surface is blank.</param>
/// <param name="FeaturePoint">The centre of that spot.</param>
public readonly record struct DepthHit(Vector3 Point, float Distance, ulong FeatureKey, Vector3 FeaturePoint);

/// <summary>
/// A camera source that knows how far away what it sees is, and where its surfaces are textured
/// (the simulated device; on a phone, its depth sensing). Feature points come from it. Main thread.
/// </summary>
public interface ISceneDepth
{
    bool Raycast(Vector3 origin, Vector3 direction, out DepthHit hit);
}
