namespace Skarnvold.Engine;

/// <summary>Rotation helpers for the engine's conventions: degrees, Euler order Z, X, Y.</summary>
public static class EulerMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles (degrees): roll about Z first, then pitch about X, then yaw about Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles (degrees, each in [0, 360)) of a rotation, the inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix elements for R = Ry * Rx * Rz (column vectors), read from the quaternion.
        float m12 = 2f * (q.Y * q.Z - q.W * q.X); // row 1, col 2: -sin(pitch)
        float sinPitch = -m12;
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Gimbal lock: fold roll into yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            float m20 = 2f * (q.X * q.Z - q.W * q.Y);
            float m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            yaw = MathF.Atan2(-m20, m00);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            float m02 = 2f * (q.X * q.Z + q.W * q.Y);
            float m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
            float m10 = 2f * (q.X * q.Y + q.W * q.Z);
            float m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            yaw = MathF.Atan2(m02, m22);
            roll = MathF.Atan2(m10, m11);
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        if (d >= 359.9999f) d = 0f;
        return d;
    }

    /// <summary>Degrees in (−180, 180].</summary>
    public static float Wrap180(float degrees)
    {
        float d = Wrap360(degrees);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>A rotation whose forward (+Z) points along <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Looking straight along up: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows of a System.Numerics matrix are the images of the basis vectors.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Signed angle in degrees between two vectors.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * Rad2Deg;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>The rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    /// <summary>Rotates toward a target by at most maxDegrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-5f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}
