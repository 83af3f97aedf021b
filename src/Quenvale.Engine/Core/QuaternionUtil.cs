/*
 * Converts between degree angles and quaternions, with x as pitch, y as yaw and z as roll; Norm
 * brings negative results of ToEuler round by a full turn.
 */
using System.Numerics;

namespace Quenvale.Engine;

/// <summary>Euler-angle conversions in degrees (rotation order z, x, y).</summary>
public static class QuaternionUtil
{
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Mathf.Deg2Rad, degrees.X * Mathf.Deg2Rad, degrees.Z * Mathf.Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>
    /// Pitch comes from an arcsine, so it stays within a quarter turn of zero, and other angles may
    /// come back for the same rotation: (120, 0, 0) returns as about (60, 180, 180).
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw Y, pitch X, roll Z).
        var sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push sinp past 1, where Asin gives NaN.
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Norm(pitch * Mathf.Rad2Deg), Norm(yaw * Mathf.Rad2Deg), Norm(roll * Mathf.Rad2Deg));
    }

    private static float Norm(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }
}
