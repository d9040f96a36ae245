using System.Numerics;

namespace Engine;

/// <summary>
/// Rotations. World axes: +x right, +y up, +z forward. Euler angles are degrees applied
/// z first, then x, then y (roll, pitch, yaw), so yaw +90 turns forward (0,0,1) to the right (1,0,0).
/// </summary>
public static class QuaternionUtil
{
    /// <summary>Rotation from Euler angles in degrees.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathEx.Deg2Rad, x * MathEx.Deg2Rad, z * MathEx.Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), such that <see cref="Euler(Vector3)"/> gives the rotation back.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        // Rotation matrix entries for R = Ry * Rx * Rz (column-vector convention).
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m12 = 2f * (y * z - w * x);      // row 1, col 2  = -sin(pitch)
        float sinPitch = -m12;
        float pitch, yaw, roll;
        if (sinPitch >= 0.99999f || sinPitch <= -0.99999f)
        {
            // Gimbal lock: put everything into yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            float m20 = 2f * (x * z - w * y);
            float m00 = 1f - 2f * (y * y + z * z);
            yaw = MathF.Atan2(-m20, m00);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            float m02 = 2f * (x * z + w * y);
            float m22 = 1f - 2f * (x * x + y * y);
            float m10 = 2f * (x * y + w * z);
            float m11 = 1f - 2f * (x * x + z * z);
            yaw = MathF.Atan2(m02, m22);
            roll = MathF.Atan2(m10, m11);
        }
        return new Vector3(
            MathEx.WrapDegrees(pitch * MathEx.Rad2Deg),
            MathEx.WrapDegrees(yaw * MathEx.Rad2Deg),
            MathEx.WrapDegrees(roll * MathEx.Rad2Deg));
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float len = q.Length();
        return len < 1e-12f ? Quaternion.Identity : Quaternion.Multiply(q, 1f / len);
    }

    /// <summary>Linear interpolation of the components, normalised; <paramref name="t"/> is clamped to [0, 1]; takes the short way.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = MathEx.Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var r = new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        return Normalize(r);
    }

    /// <summary>Spherical interpolation; <paramref name="t"/> is clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        Normalize(Quaternion.Slerp(a, b, MathEx.Clamp01(t)));

    /// <summary>Rotation whose forward axis (+z) points along <paramref name="forward"/> with its up axis as close to <paramref name="up"/> as possible.
    /// A zero forward gives the identity.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = MathEx.SafeNormalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // forward parallel to up: pick any perpendicular right axis.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows of the row-vector rotation matrix are the images of the local axes.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Normalize(a), Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * MathEx.Rad2Deg;
    }
}
