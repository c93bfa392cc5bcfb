using System.Numerics;

namespace Merivane.Engine;

/// <summary>
/// Rotation helpers over <see cref="Quaternion"/>, in degrees. Y is up, +Z forward, +X right; a positive turn about Y
/// takes forward to right. <c>a * b</c> applies b first, then a.
/// </summary>
public static class Quat
{
    public static Quaternion Identity => Quaternion.Identity;

    /// <summary>Rotation by z about Z, then x about X, then y about Y (degrees).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        double hx = x * (System.Math.PI / 360.0), hy = y * (System.Math.PI / 360.0), hz = z * (System.Math.PI / 360.0);
        double sx = System.Math.Sin(hx), cx = System.Math.Cos(hx);
        double sy = System.Math.Sin(hy), cy = System.Math.Cos(hy);
        double sz = System.Math.Sin(hz), cz = System.Math.Cos(hz);
        // qY * qX * qZ expanded, in double so large angles keep their precision.
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>Euler angles (each in [0, 360)) that <see cref="Euler(float, float, float)"/> turns back into the same rotation.</summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        double len = System.Math.Sqrt((double)rotation.X * rotation.X + (double)rotation.Y * rotation.Y
            + (double)rotation.Z * rotation.Z + (double)rotation.W * rotation.W);
        if (len < 1e-12) return Vector3.Zero;
        double x = rotation.X / len, y = rotation.Y / len, z = rotation.Z / len, w = rotation.W / len;

        double r00 = 1 - 2 * (y * y + z * z);
        double r01 = 2 * (x * y - w * z);
        double r02 = 2 * (x * z + w * y);
        double r12 = 2 * (y * z - w * x);
        double r22 = 1 - 2 * (x * x + y * y);

        double r20 = 2 * (x * z - w * y);
        double r21 = 2 * (y * z + w * x);

        // R = Ry(b) Rx(a) Rz(c). Near a = +-90 the yaw alone is ill-conditioned, so take it first and
        // read pitch and roll from Ry(-b) R, which stays consistent with whatever yaw was chosen.
        double cosX = System.Math.Sqrt(r02 * r02 + r22 * r22);
        double ay = cosX > 1e-5
            ? System.Math.Atan2(r02, r22)
            : (r12 < 0 ? System.Math.Atan2(r01, r00) : System.Math.Atan2(-r01, r00)); // straight up or down: all on yaw
        double sb = System.Math.Sin(ay), cb = System.Math.Cos(ay);
        double m00 = cb * r00 - sb * r20;
        double m01 = cb * r01 - sb * r21;
        double m22 = sb * r02 + cb * r22;
        double ax = System.Math.Atan2(-r12, m22);
        double az = System.Math.Atan2(-m01, m00);
        const double toDeg = 180.0 / System.Math.PI;
        return new Vector3(Wrap360(ax * toDeg), Wrap360(ay * toDeg), Wrap360(az * toDeg));
    }

    static float Wrap360(double degrees)
    {
        double r = degrees % 360.0;
        if (r < 0) r += 360.0;
        float f = (float)r;
        return f >= 360f || f == 0f ? 0f : f;
    }

    /// <summary>Rotation of angle degrees about axis; identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        float len = axis.Length();
        if (len < 1e-12f || !float.IsFinite(len)) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / len, angle * Mathf.Deg2Rad);
    }

    /// <summary>Angle in [0, 360] and unit axis; the X axis when there is no rotation.</summary>
    public static void ToAngleAxis(Quaternion rotation, out float angle, out Vector3 axis)
    {
        var q = Normalize(rotation);
        float w = Mathf.Clamp(q.W, -1f, 1f);
        angle = 2f * MathF.Acos(w) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        axis = s < 1e-6f ? Vector3.UnitX : new Vector3(q.X, q.Y, q.Z) / s;
    }

    /// <summary>
    /// The rotation whose +Z points along forward and whose +Y is as close to up as possible.
    /// Identity for a zero forward; when forward is parallel to up, the shortest turn from +Z to forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float flen = forward.Length();
        if (flen < 1e-12f || !float.IsFinite(flen)) return Quaternion.Identity;
        var f = forward / flen;
        var r = Vector3.Cross(up, f);
        float rlen = r.Length();
        if (rlen < 1e-6f || !float.IsFinite(rlen)) return FromToRotation(Vector3.UnitZ, f);
        r /= rlen;
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>Quaternion of the rotation that maps X, Y, Z onto the given orthonormal right, up and forward.</summary>
    internal static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        // Column-vector matrix entries: column 0 = right, 1 = up, 2 = forward.
        float m00 = right.X, m10 = right.Y, m20 = right.Z;
        float m01 = up.X, m11 = up.Y, m21 = up.Z;
        float m02 = forward.X, m12 = forward.Y, m22 = forward.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>Shortest rotation taking the direction from onto the direction to; a half turn for opposite ones.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-12f || lt < 1e-12f) return Quaternion.Identity;
        var a = from / lf;
        var b = to / lt;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-7f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            axis = Vector3.Normalize(axis);
            return new Quaternion(axis, 0f);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>Spherical interpolation along the shorter arc, t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        float cos = Quaternion.Dot(a, b);
        if (cos < 0f) { b = -b; cos = -cos; }
        float wa, wb;
        if (cos > 0.9999f)
        {
            wa = 1f - t;
            wb = t;
        }
        else
        {
            float theta = MathF.Acos(cos);
            float sin = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        return Normalize(new Quaternion(
            wa * a.X + wb * b.X, wa * a.Y + wb * b.Y, wa * a.Z + wb * b.Z, wa * a.W + wb * b.W));
    }

    /// <summary>Normalised linear interpolation along the shorter arc, t clamped.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Normalize(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta; lands exactly on to when close enough.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        float t = maxDegreesDelta / angle;
        if (t >= 1f) return to;
        return SlerpUnclamped(from, to, t);
    }

    /// <summary>Angle in degrees (0..180) of the rotation between a and b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        if (a == b || a == -b) return 0f;
        // Relative rotation conj(a) * b; atan2 keeps small angles precise where acos would not.
        var d = Quaternion.Conjugate(Normalize(a)) * Normalize(b);
        float v = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        return 2f * MathF.Atan2(v, MathF.Abs(d.W)) * Mathf.Rad2Deg;
    }

    public static Quaternion Inverse(Quaternion rotation)
    {
        float ls = rotation.LengthSquared();
        return ls < 1e-30f ? Quaternion.Identity : Quaternion.Inverse(rotation);
    }

    public static float Dot(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);

    /// <summary>Unit quaternion; identity for a zero or non-finite one.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float len = q.Length();
        if (len < 1e-12f || !float.IsFinite(len)) return Quaternion.Identity;
        return new Quaternion(q.X / len, q.Y / len, q.Z / len, q.W / len);
    }

    // Extensions so game code reads naturally: rotation.Rotate(Vector3.UnitZ), rotation.EulerAngles().

    public static Vector3 Rotate(this Quaternion rotation, Vector3 vector) => Vector3.Transform(vector, rotation);

    /// <summary>a.Multiply(b) = a * b: b is applied first.</summary>
    public static Quaternion Multiply(this Quaternion a, Quaternion b) => a * b;

    public static Vector3 Multiply(this Quaternion rotation, Vector3 vector) => Vector3.Transform(vector, rotation);

    public static Vector3 EulerAngles(this Quaternion rotation) => ToEuler(rotation);

    public static Quaternion Normalized(this Quaternion rotation) => Normalize(rotation);

    public static Quaternion Inverted(this Quaternion rotation) => Inverse(rotation);
}
