using System.Numerics;

namespace Merivane.Engine;

/// <summary>
/// Transform matrices in System.Numerics' row-vector convention: Vector3.Transform(p, a * b) applies a, then b.
/// </summary>
public static class Matrices
{
    /// <summary>Scale, then rotate, then translate.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// Inverse of <see cref="TRS"/> that stays finite when an axis has zero scale: that axis collapses to 0
    /// instead of producing infinities.
    /// </summary>
    public static Matrix4x4 InverseTRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var inverseScale = new Vector3(SafeReciprocal(scale.X), SafeReciprocal(scale.Y), SafeReciprocal(scale.Z));
        return Matrix4x4.CreateTranslation(-position)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quat.Normalize(rotation)))
            * Matrix4x4.CreateScale(inverseScale);
    }

    static float SafeReciprocal(float f) => f == 0f || !float.IsFinite(1f / f) ? 0f : 1f / f;

    /// <summary>Transforms a point, with the perspective divide when the matrix has a projective part.</summary>
    public static Vector3 MultiplyPoint(this Matrix4x4 m, Vector3 point)
    {
        var v = Vector4.Transform(new Vector4(point, 1f), m);
        if (v.W == 1f || v.W == 0f) return new Vector3(v.X, v.Y, v.Z);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    /// <summary>Transforms a point by an affine matrix (no divide).</summary>
    public static Vector3 MultiplyPoint3x4(this Matrix4x4 m, Vector3 point) => Vector3.Transform(point, m);

    /// <summary>Transforms a direction: rotation and scale, no translation.</summary>
    public static Vector3 MultiplyVector(this Matrix4x4 m, Vector3 vector) => Vector3.TransformNormal(vector, m);

    /// <summary>The inverse, or false with a zero matrix when there is none (never NaN).</summary>
    public static bool TryInverse(Matrix4x4 m, out Matrix4x4 inverse)
    {
        if (Matrix4x4.Invert(m, out inverse) && IsFinite(inverse)) return true;
        inverse = default;
        return false;
    }

    /// <summary>The inverse, or the zero matrix for a singular one.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m) => TryInverse(m, out var inverse) ? inverse : default;

    static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14)
        && float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24)
        && float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34)
        && float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);
}
