using System.Numerics;

namespace Engine;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Moves current towards target by at most maxDelta, landing exactly on it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>Degrees, applied in z, x, y order (roll, pitch, yaw) like a camera rig.</summary>
    public static Quaternion FromEulerDegrees(Vector3 e) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Deg2Rad);

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Worked in double from the quaternion itself: near straight up or down the angles are
        // ill-conditioned, and float matrix entries would lose a visible part of the rotation.
        double n = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
        if (n == 0) return Vector3.Zero;
        double x = q.X / n, y = q.Y / n, z = q.Z / n, w = q.W / n;
        // Entries of the rotation matrix (row-vector layout, as Matrix4x4.CreateFromQuaternion).
        double m11 = 1 - 2 * (y * y + z * z), m12 = 2 * (x * y + z * w), m13 = 2 * (x * z - y * w);
        double m22 = 1 - 2 * (x * x + z * z);
        double m31 = 2 * (x * z + y * w), m32 = 2 * (y * z - x * w), m33 = 1 - 2 * (x * x + y * y);
        double sinX = Math.Clamp(-m32, -1.0, 1.0);
        double cosX = Math.Sqrt(m12 * m12 + m22 * m22);
        double pitch = Math.Atan2(sinX, cosX), yaw, roll;
        if (cosX > 1e-9)
        {
            yaw = Math.Atan2(m31, m33);
            roll = Math.Atan2(m12, m22);
        }
        else
        {
            // Straight up or down: yaw and roll turn about the same axis, so roll is folded into yaw.
            yaw = Math.Atan2(-m13, m11);
            roll = 0;
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap((float)(pitch * toDeg)), Wrap((float)(yaw * toDeg)), Wrap((float)(roll * toDeg)));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // A tiny negative angle rounds up to 360 in float; keep the result in [0, 360).
        return deg >= 360f ? 0f : deg;
    }
}
