using System.Numerics;

namespace Boltworks.Engine.Mathematics;

/// <summary>
/// Angle and vector helpers over System.Numerics. Axes: +x right, +y up, +z forward; a positive
/// angle turns by the right-hand rule about its axis (so +90° about y turns forward into right).
/// Euler angles are applied about z first, then x, then y.
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The rotation for Euler angles in degrees: q = qY * qX * qZ (z applied first).</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        Quaternion x = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        Quaternion y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        Quaternion z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        return y * x * z;
    }

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), such that <see cref="Euler(Vector3)"/> gives the
    /// same rotation back. At x = ±90° (gimbal lock) z is reported as 0 and y takes the whole turn.
    /// </summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        Quaternion q = Quaternion.Normalize(rotation);
        // Matrix entries (row, column) of R = Ry * Rx * Rz acting on column vectors.
        float r02 = 2f * (q.X * q.Z + q.W * q.Y);
        float r10 = 2f * (q.X * q.Y + q.W * q.Z);
        float r11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
        float r12 = 2f * (q.Y * q.Z - q.W * q.X);
        float r22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);

        float sinX = Math.Clamp(-r12, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            float r00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            float r20 = 2f * (q.X * q.Z - q.W * q.Y);
            y = MathF.Atan2(-r20, r00);
            z = 0f;
        }
        return new Vector3(WrapDegrees(x * Rad2Deg), WrapDegrees(y * Rad2Deg), WrapDegrees(z * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float WrapDegrees(float degrees)
    {
        float wrapped = degrees % 360f;
        if (wrapped < 0f)
            wrapped += 360f;
        // -1e-8 % 360 + 360 rounds up to 360 itself.
        return wrapped >= 360f ? 0f : wrapped;
    }

    /// <summary>The unit vector along <paramref name="value"/>, or zero when it is too short to have a direction.</summary>
    public static Vector3 SafeNormalize(Vector3 value, float epsilon = 1e-5f)
    {
        float length = value.Length();
        return length <= epsilon ? Vector3.Zero : value / length;
    }

    /// <summary>Equal within a relative tolerance, with a small absolute floor so values near zero compare sensibly.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    public static bool Approximately(Vector3 a, Vector3 b, float tolerance = 1e-5f) =>
        Vector3.DistanceSquared(a, b) <= tolerance * tolerance;

    /// <summary>Same rotation (q and −q are the same turn).</summary>
    public static bool Approximately(Quaternion a, Quaternion b, float tolerance = 1e-5f) =>
        MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) >= 1f - tolerance;

    /// <summary>
    /// The shortest turn that carries the direction <paramref name="from"/> onto <paramref name="to"/>
    /// (identity when either has no direction). Opposite directions turn half round about an axis
    /// square to <paramref name="from"/>, preferring the z axis, so a turn within the x-y plane stays in it.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = SafeNormalize(from);
        var b = SafeNormalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float dot = Vector3.Dot(a, b);
        if (dot >= 1f - 1e-6f) return Quaternion.Identity;
        if (dot <= -1f + 1e-6f)
        {
            // The z axis made square to the direction; the x axis when the direction is along z.
            var axis = Vector3.UnitZ - a * a.Z;
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitX - a * a.X;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
