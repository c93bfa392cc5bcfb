/*
 * Builds tweens that move, turn, scale, punch, shake or recolour an object by wrapping one of its
 * properties in a getter and a setter closure. Plain moves to an end value go through Tweens.To;
 * turns by added angles, punches and shakes go through Tweens.Shaped, which is given a function
 * from the start value and the eased fraction to the value to write. Each factory then calls
 * SetTarget, which is what the DoKill methods match on and what lets a tween die with its object.
 * Punches and shakes also set a linear ease, because Punch and Sample expect the plain time
 * fraction.
 */
using System.Numerics;
using Merivane.Engine.Animation;

namespace Merivane.Engine.Tweening;

/// <summary>
/// Chooses the branch in Rotate. Fast has no case of its own there and takes the default branch, as
/// would a value outside the enum.
/// </summary>
public enum RotateMode
{
    /// <summary>The shortest turn to the end rotation.</summary>
    Fast,
    /// <summary>Turns through the Euler angles themselves, so 720 about Y spins twice.</summary>
    FastBeyond360,
    /// <summary>Adds the angles about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>Tweens of transforms and of colour targets. Each tween's target is the transform or colour target.</summary>
public static class TweenExtensions
{
    // ---- position ----

    public static Tweener<Vector3> DoMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Tweens.To(() => t.Position, v => t.Position = Snap(v, snapping), endValue, duration).SetTarget(t);

    /// <summary>
    /// Snapping rounds only what is written, not the end value or the progress, so a snapped move
    /// to 2.4 comes to rest at 2.
    /// </summary>
    public static Tweener<Vector3> DoLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = Snap(v, snapping), endValue, duration).SetTarget(t);

    /// <summary>
    /// The setter reads the position afresh on each step and replaces only X, so tweens of Y and Z,
    /// or other code moving those axes, can run at the same time without being overwritten.
    /// </summary>
    public static Tweener<float> DoMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.To(() => t.Position.X, x => t.Position = t.Position with { X = Snap(x, snapping) }, endValue, duration).SetTarget(t);

    public static Tweener<float> DoMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.To(() => t.Position.Y, y => t.Position = t.Position with { Y = Snap(y, snapping) }, endValue, duration).SetTarget(t);

    public static Tweener<float> DoMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.To(() => t.Position.Z, z => t.Position = t.Position with { Z = Snap(z, snapping) }, endValue, duration).SetTarget(t);

    /// <summary>
    /// X here is measured along the parent's axes, so under a turned parent this moves the object
    /// in a different direction from DoMoveX.
    /// </summary>
    public static Tweener<float> DoLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.To(() => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = Snap(x, snapping) }, endValue, duration).SetTarget(t);

    public static Tweener<float> DoLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = Snap(y, snapping) }, endValue, duration).SetTarget(t);

    public static Tweener<float> DoLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.To(() => t.LocalPosition.Z, z => t.LocalPosition = t.LocalPosition with { Z = Snap(z, snapping) }, endValue, duration).SetTarget(t);

    // ---- rotation ----

    /// <summary>Turns the world rotation to Euler angles (degrees).</summary>
    public static Tweener<Quaternion> DoRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(() => t.Rotation, q => t.Rotation = q, endValue, duration, mode).SetTarget(t);

    /// <summary>
    /// Every mode works on the local rotation here, so WorldAxisAdd turns about the parent's axes
    /// rather than the world's.
    /// </summary>
    public static Tweener<Quaternion> DoLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(() => t.LocalRotation, q => t.LocalRotation = q, endValue, duration, mode).SetTarget(t);

    /// <summary>
    /// Skips Rotate and its modes. A quaternion holds only an orientation, so an end value of a
    /// full turn is the same as no turn at all.
    /// </summary>
    public static Tweener<Quaternion> DoRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(() => t.Rotation, q => t.Rotation = q, endValue, duration).SetTarget(t);

    public static Tweener<Quaternion> DoLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, endValue, duration).SetTarget(t);

    /// <summary>
    /// Shared by the world and local versions; the get and set closures alone decide which space is
    /// turned. The result has no target yet, so callers must chain SetTarget.
    /// </summary>
    static Tweener<Quaternion> Rotate(Func<Quaternion> get, Action<Quaternion> set, Vector3 euler, float duration, RotateMode mode)
    {
        var values = TweenValues.Rotation.Instance;
        switch (mode)
        {
            case RotateMode.FastBeyond360:
            {
                // One per tween, held by the closure. It is filled on the first evaluation,
                // because the start rotation is not known when the tween is built.
                Vector3? startEuler = null;
                return Tweens.Shaped(get, set, duration, values, (start, e) =>
                {
                    // The end angles are absolute, not added to the start. From Y = 30 to 720,
                    // halfway gives 30 + 690 * 0.5 = 375, a full turn and 15 degrees more.
                    startEuler ??= Quat.ToEuler(start);
                    return Quat.Euler(startEuler.Value + (euler - startEuler.Value) * e);
                });
            }
            // The added turn stands on the left, so it applies after the start rotation, about the
            // outer axes. Each step is worked out from start rather than from the last result, so
            // rounding errors do not build up.
            case RotateMode.WorldAxisAdd:
                return Tweens.Shaped(get, set, duration, values, (start, e) => Quat.Normalize(Quat.Euler(euler * e) * start));
            // With the turn on the right it happens in the object's own frame: 90 about Y at e =
            // 0.5 is 45 degrees about the object's own up axis, however it is tilted.
            case RotateMode.LocalAxisAdd:
                return Tweens.Shaped(get, set, duration, values, (start, e) => Quat.Normalize(start * Quat.Euler(euler * e)));
            // The angles become a single orientation before the tween starts, so 720 about Y ends
            // the same as 0 and whole turns are lost.
            default:
                return Tweens.To(get, set, Quat.Euler(euler), duration);
        }
    }

    // ---- scale ----

    public static Tweener<Vector3> DoScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// All three axes head for the same value, even when they start out unequal.
    /// </summary>
    public static Tweener<Vector3> DoScale(this Transform t, float endValue, float duration) =>
        DoScale(t, new Vector3(endValue), duration);

    public static Tweener<float> DoScaleX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.LocalScale.X, x => t.LocalScale = t.LocalScale with { X = x }, endValue, duration).SetTarget(t);

    public static Tweener<float> DoScaleY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.LocalScale.Y, y => t.LocalScale = t.LocalScale with { Y = y }, endValue, duration).SetTarget(t);

    public static Tweener<float> DoScaleZ(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.LocalScale.Z, z => t.LocalScale = t.LocalScale with { Z = z }, endValue, duration).SetTarget(t);

    // ---- punches and shakes: they end where they started ----

    /// <summary>Bounces the local scale by punch and back, with vibrato swings; elasticity 0 never swings below the start.</summary>
    public static Tweener<Vector3> DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Shaped(() => t.LocalScale, v => t.LocalScale = v, duration, TweenValues.Vec3.Instance,
            (start, e) => start + punch * Punch(e, vibrato, elasticity)).SetEase(Ease.Linear).SetTarget(t);

    /// <summary>
    /// The sum of start and offset is rounded, not the offset alone, so with snapping a small punch
    /// may not show: from 0, an offset of 0.4 still writes 0.
    /// </summary>
    public static Tweener<Vector3> DoPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Tweens.Shaped(() => t.LocalPosition, v => t.LocalPosition = Snap(v, snapping), duration, TweenValues.Vec3.Instance,
            (start, e) => start + punch * Punch(e, vibrato, elasticity)).SetEase(Ease.Linear).SetTarget(t);

    /// <summary>Punches the local rotation by Euler angles (degrees).</summary>
    public static Tweener<Quaternion> DoPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Shaped(() => t.LocalRotation, q => t.LocalRotation = q, duration, TweenValues.Rotation.Instance,
            (start, e) => Quat.Normalize(start * Quat.Euler(punch * Punch(e, vibrato, elasticity)))).SetEase(Ease.Linear).SetTarget(t);

    /// <summary>
    /// The single strength applies to z as well; pass a vector to keep a shake flat.
    /// </summary>
    public static Tweener<Vector3> DoShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        DoShakePosition(t, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local position within strength per axis (use z = 0 for flat shakes), ending where it began.</summary>
    public static Tweener<Vector3> DoShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        // The random path is drawn once, when this method is called, so loops and restarts replay
        // the same shake. Only the start position is supplied later.
        var path = ShakePath(duration, strength, vibrato, randomness, fadeOut);
        return Tweens.Shaped(() => t.LocalPosition, v => t.LocalPosition = Snap(v, snapping), duration, TweenValues.Vec3.Instance,
            (start, e) => start + Sample(path, e)).SetEase(Ease.Linear).SetTarget(t);
    }

    /// <summary>Shakes the local rotation within strength degrees per axis.</summary>
    public static Tweener<Quaternion> DoShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // The path's offsets are read as Euler angles in degrees.
        var path = ShakePath(duration, new Vector3(strength), vibrato, randomness, fadeOut);
        return Tweens.Shaped(() => t.LocalRotation, q => t.LocalRotation = q, duration, TweenValues.Rotation.Instance,
            (start, e) => Quat.Normalize(start * Quat.Euler(Sample(path, e)))).SetEase(Ease.Linear).SetTarget(t);
    }

    public static Tweener<Vector3> DoShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // Offsets are added to the scale, not multiplied, so a strength larger than the object's
        // scale can take an axis below zero.
        var path = ShakePath(duration, new Vector3(strength), vibrato, randomness, fadeOut);
        return Tweens.Shaped(() => t.LocalScale, v => t.LocalScale = v, duration, TweenValues.Vec3.Instance,
            (start, e) => start + Sample(path, e)).SetEase(Ease.Linear).SetTarget(t);
    }

    /// <summary>Kills the tweens whose target is this transform.</summary>
    public static int DoKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    // ---- colour targets ----

    public static Tweener<Color> DoColor(this IColorTarget target, Color endValue, float duration) =>
        Tweens.To(() => target.Color, c => target.Color = c, endValue, duration).SetTarget(target);

    /// <summary>Tweens only the alpha; the other channels stay whatever they are on each step.</summary>
    public static Tweener<float> DoFade(this IColorTarget target, float endAlpha, float duration) =>
        Tweens.ToAlpha(() => target.Color, c => target.Color = c, endAlpha, duration).SetTarget(target);

    /// <summary>
    /// Reaches both DoColor and DoFade tweens, since both register the colour target itself.
    /// </summary>
    public static int DoKill(this IColorTarget target, bool complete = false) => Tweens.Kill(target, complete);

    // ---- shapes ----

    /// <summary>0 at both ends; vibrato swings of shrinking size, the backward ones scaled by elasticity.</summary>
    internal static float Punch(float e, int vibrato, float elasticity)
    {
        // Covers fractions outside 0..1 too, which an overshooting ease can produce; past 1 the
        // fade factor below would turn negative and flip the swing.
        if (e <= 0f || e >= 1f) return 0f;
        // Vibrato counts half waves, alternately forward and backward, and anything below 1 counts
        // as 1. With vibrato 2 and elasticity 0.5, e = 0.25 gives 1 * 0.75 = 0.75 and e = 0.75
        // gives -1 * 0.5 * 0.25 = -0.125.
        float s = MathF.Sin(e * MathF.Max(1, vibrato) * MathF.PI);
        if (s < 0f) s *= Mathf.Clamp01(elasticity);
        return s * (1f - e);
    }

    /// <summary>Offsets to pass through, evenly spaced in time, starting and ending at zero.</summary>
    internal static Vector3[] ShakePath(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        // Vibrato is swings per second here, unlike in Punch. Ten for 0.5 s makes 5 segments; the
        // minimum of 2 leaves at least one point between the zero ends, however short the shake.
        int n = Math.Max(2, (int)(MathF.Max(1, vibrato) * duration));
        // The loop fills only 1 to n - 1. Points 0 and n keep their default zero, which is what
        // brings the shake back to its start.
        var points = new Vector3[n + 1];
        var direction = Random.OnUnitSphere;
        for (int i = 1; i < n; i++)
        {
            // Each swing heads back roughly the other way, within the randomness angle.
            var turn = Quat.AngleAxis(Random.Range(-randomness, randomness), Random.OnUnitSphere);
            // With randomness 0 the direction simply reverses each time, so the shake stays on one
            // line. Normalizing keeps the length from drifting over many swings.
            direction = Vector3.Normalize(Vector3.Transform(-direction, turn));
            // For n = 5 the sizes are 0.8, 0.6, 0.4 and 0.2. Without the cast, i / n would be
            // integer division and always 0 here.
            float size = fadeOut ? 1f - (float)i / n : 1f;
            points[i] = direction * strength * size;
        }
        return points;
    }

    /// <summary>
    /// Reads the path at a fraction of its length, in straight lines between neighbouring points.
    /// It needs at least two points, which ShakePath guarantees.
    /// </summary>
    internal static Vector3 Sample(Vector3[] path, float e)
    {
        int n = path.Length - 1;
        float f = Math.Clamp(e, 0f, 1f) * n;
        // At e = 1 with 5 segments f is 5; capping i at 4 keeps i + 1 inside the array, and the
        // blend of 1 lands exactly on the last point.
        int i = Math.Min((int)f, n - 1);
        return Vector3.Lerp(path[i], path[i + 1], f - i);
    }

    /// <summary>
    /// MathF.Round sends halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    static Vector3 Snap(Vector3 v, bool snapping) =>
        snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;

    static float Snap(float v, bool snapping) => snapping ? MathF.Round(v) : v;
}
