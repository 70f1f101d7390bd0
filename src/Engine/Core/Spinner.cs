using System.Numerics;

namespace Engine;

/// <summary>Turns its object about its local axes at a steady rate (degrees per second of scaled time).</summary>
public sealed class Spinner : Component
{
    public Vector3 DegreesPerSecond = new(0, 45, 0);

    protected internal override void Update()
    {
        var turn = DegreesPerSecond * (MathUtil.Deg2Rad * Time.DeltaTime);
        Transform.LocalRotation *= Quaternion.CreateFromYawPitchRoll(turn.Y, turn.X, turn.Z);
    }
}
