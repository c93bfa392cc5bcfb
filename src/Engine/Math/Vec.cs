/*
 * Supplies the vector maths the engine needs on top of System.Numerics: safe normalising, stepping
 * and spring movement, angles, projection and interpolation. Methods are pure except SmoothDamp,
 * whose velocity the caller must keep between calls and pass back by reference; its shorter
 * overloads read the time step from Mathf.DeltaTimeSource. Degenerate input such as a zero vector
 * is generally caught by a length check before a division, so it gives a defined result instead of
 * NaN. The clamped Lerp and Slerp limit t and hand over to their unclamped versions.
 */
using System.Numerics;

namespace Merivane.Engine;

/// <summary>Vector helpers and extensions over <see cref="Vector2"/> and <see cref="Vector3"/>. Angles in degrees.</summary>
public static class Vec
{
    // Below this length a vector has no usable direction.
    const float NormalizeThreshold = 1e-5f;

    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 One => Vector3.One;
    public static Vector3 Zero => Vector3.Zero;

    // ---- Extensions ----

    /// <summary>Unit vector in the same direction; zero (not NaN) for a vector too short to have one.</summary>
    public static Vector3 Normalized(this Vector3 v)
    {
        float len = v.Length();
        // A length equal to the threshold, or NaN, also fails this comparison and gives zero.
        return len > NormalizeThreshold ? v / len : Vector3.Zero;
    }

    public static Vector2 Normalized(this Vector2 v)
    {
        float len = v.Length();
        return len > NormalizeThreshold ? v / len : Vector2.Zero;
    }

    public static float Magnitude(this Vector3 v) => v.Length();
    public static float Magnitude(this Vector2 v) => v.Length();
    public static float SqrMagnitude(this Vector3 v) => v.LengthSquared();
    public static float SqrMagnitude(this Vector2 v) => v.LengthSquared();

    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector2 WithX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 WithY(this Vector2 v, float y) => new(v.X, y);

    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);

    // ---- Movement ----

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var delta = target - current;
        float sq = delta.LengthSquared();
        // Comparing squares avoids a root when the target is in reach, and the sq == 0 test
        // prevents a division by zero below. The sign test matters because squaring hides a
        // negative step: at distance 3, a step of -5 would pass as 9 <= 25 and jump to the target.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        // A negative step moves directly away from the target, with no limit on the distance.
        return current + delta / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    /// <summary>
    /// Same rules as the 3D version: lands exactly on a target within reach, and backs away for a
    /// negative step.
    /// </summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var delta = target - current;
        float sq = delta.LengthSquared();
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + delta / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    /// <summary>
    /// An infinite maxSpeed makes the clamp length infinite, so the gap to the target is never
    /// shortened.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Mathf.DeltaTimeSource());

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Mathf.DeltaTimeSource());

    /// <summary>Critically damped spring towards target with a speed cap; never passes the target.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Written as a negation so that NaN is rejected too; currentVelocity is left as it was, so
        // motion resumes after a paused frame.
        if (!(deltaTime > 0f)) return current;
        // The floor keeps omega finite, at most about 20000, when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Rational approximation of e^-x: for x = 1 it gives 1 / 2.715 = 0.368. It stays between 0
        // and 1 for positive x, so a long time step still decays instead of blowing up.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        var originalTarget = target;
        // Speed is capped by shortening the gap the spring sees, not by cutting the velocity. The
        // working target is then moved to match the shortened gap, which is why the real one is
        // saved first.
        var change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;

        // Closed-form step of a critically damped spring: the offset after deltaTime is (change +
        // temp) * exp, and the next line is the matching velocity.
        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;

        // Positive when the output lies beyond the real target as seen from current. Going from 0
        // to 10 with an output of 11 gives 10 * 1 > 0, so the result snaps to 10 and the velocity
        // is cleared to stop it carrying on past.
        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = Vector3.Zero;
        }
        return output;
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Mathf.DeltaTimeSource());

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Mathf.DeltaTimeSource());

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Runs the 3D spring with z at 0 for position, target and velocity, so z stays 0 and both
        // versions share one set of rules.
        var v3 = new Vector3(currentVelocity, 0f);
        var r = SmoothDamp(new Vector3(current, 0f), new Vector3(target, 0f), ref v3, smoothTime, maxSpeed, deltaTime);
        currentVelocity = new Vector2(v3.X, v3.Y);
        return new Vector2(r.X, r.Y);
    }

    // ---- Angles ----

    /// <summary>Unsigned angle in degrees (0..180); 0 when either vector is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // The limit applies to squared length, so vectors down to about 1e-15 long still get an
        // angle, far shorter than Normalized accepts.
        if (from.LengthSquared() < 1e-30f || to.LengthSquared() < 1e-30f) return 0f;
        // atan2 of |cross| and dot stays precise for tiny and near-opposite angles.
        return MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to)) * Mathf.Rad2Deg;
    }

    public static float Angle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-30f || to.LengthSquared() < 1e-30f) return 0f;
        return MathF.Atan2(MathF.Abs(Cross(from, to)), Vector2.Dot(from, to)) * Mathf.Rad2Deg;
    }

    /// <summary>Angle from from to to, positive when the turn is positive about axis (as with <see cref="Quat.AngleAxis"/>).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) =>
        Angle(from, to) * Mathf.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));

    /// <summary>Counter-clockwise positive: from +X to +Y is +90.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to) => Angle(from, to) * Mathf.Sign(Cross(from, to));

    /// <summary>
    /// The z part of the 3D cross product: positive when b lies counter-clockwise of a, as (1, 0)
    /// and (0, 1) give 1. SignedAngle takes its sign from it.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // ---- Projection ----

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        // Dividing by the squared length lets onNormal have any length: (3, 4, 0) on (2, 0, 0)
        // gives 6 / 4 = 1.5, hence (3, 0, 0).
        float sq = onNormal.LengthSquared();
        if (sq < 1e-30f) return Vector3.Zero;
        return onNormal * (Vector3.Dot(vector, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        float sq = planeNormal.LengthSquared();
        // Without a usable normal there is nothing to remove. Project returns zero for the same
        // input, so the two results still add up to the vector.
        if (sq < 1e-30f) return vector;
        return vector - planeNormal * (Vector3.Dot(vector, planeNormal) / sq);
    }

    /// <summary>Mirror inDirection off a surface with the given unit normal.</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) =>
        inDirection - 2f * Vector3.Dot(inNormal, inDirection) * inNormal;

    /// <summary>
    /// The normal must have unit length, since its length enters twice. (1, -1) off (0, 1) has a
    /// dot of -1 and becomes (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) =>
        inDirection - 2f * Vector2.Dot(inNormal, inDirection) * inNormal;

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        // A zero vector never exceeds the limit, so it skips the division; the root is taken only
        // when shortening is needed.
        float sq = vector.LengthSquared();
        if (sq > maxLength * maxLength) return vector / MathF.Sqrt(sq) * maxLength;
        return vector;
    }

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sq = vector.LengthSquared();
        if (sq > maxLength * maxLength) return vector / MathF.Sqrt(sq) * maxLength;
        return vector;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
    public static Vector2 Scale(Vector2 a, Vector2 b) => a * b;

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);

    // ---- Interpolation ----

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// t outside 0..1 extrapolates along the line: t = 2 lands as far past b as b is from a.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    /// <summary>Turns a towards b along the great circle while blending the lengths linearly; t clamped.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        // A very short vector has no direction to turn from or to, so the blend is a straight
        // line.
        if (la < NormalizeThreshold || lb < NormalizeThreshold) return LerpUnclamped(a, b, t);
        var da = a / la;
        var db = b / lb;
        float length = la + (lb - la) * t;
        float angle = MathF.Atan2(Vector3.Cross(da, db).Length(), Vector3.Dot(da, db));
        // Nearly parallel directions give a cross product too small to serve as an axis, so only
        // the length is blended.
        if (angle < 1e-6f) return da * length;

        Vector3 axis = Vector3.Cross(da, db);
        // Small angles have already returned, so a tiny cross product here means the directions
        // are nearly opposite.
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: any perpendicular axis is a shortest way round.
            axis = Vector3.Cross(da, Vector3.UnitX);
            // If da runs along X, its cross product with X vanishes as well; Y is then certain to
            // be perpendicular enough.
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(da, Vector3.UnitY);
        }
        // CreateFromAxisAngle needs a unit axis and radians. From (2, 0, 0) to (0, 4, 0) at t =
        // 0.5 this turns 45 degrees about +Z, and with length 3 the result is about (2.12, 2.12,
        // 0).
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t);
        return Vector3.Transform(da, turn) * length;
    }
}

/// <summary>Named <see cref="Vector2"/> directions (screen and UI space: +Y up, +X right).</summary>
public static class Vec2
{
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Right => new(1f, 0f);
    public static Vector2 Left => new(-1f, 0f);
    public static Vector2 One => Vector2.One;
    public static Vector2 Zero => Vector2.Zero;
}
