using System.Numerics;

namespace Brintu.App.Widgets;

/// <summary>Rotation angles per axis, in degrees, as an editor shows them (applied Z, then X, then Y).</summary>
public static class Euler
{
    public static Quaternion FromDegrees(Vector3 d)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(d.Y * k, d.X * k, d.Z * k);
    }

    public static Vector3 ToDegrees(Quaternion q)
    {
        const float k = 180f / MathF.PI;
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(x * k, y * k, z * k);
    }

    /// <summary>The rotation whose angles are the sum of both rotations' angles, axis by axis.</summary>
    public static Quaternion Add(Quaternion a, Quaternion b) => FromDegrees(ToDegrees(a) + ToDegrees(b));
}
