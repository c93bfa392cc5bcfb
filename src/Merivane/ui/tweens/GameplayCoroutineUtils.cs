using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;

namespace VTGameplay;

/// <summary>
/// The gameplay kit's simpler frame-stepped routines: delays, and tweens on scaled game time eased by an optional
/// curve. Object tweens report no values; value tweens hand their end value to the finished callback. Like every
/// routine, one stopped by its host (or with its host deactivated) ends without calling back.
/// </summary>
public static class CoroutineUtils
{
    // ---- delays: their callback is required ----

    public static IEnumerator Delay(float delayInSeconds, Action finishedCallback)
    {
        yield return new WaitForSeconds(delayInSeconds);
        Require(finishedCallback, nameof(finishedCallback))();
    }

    public static IEnumerator DelayRealTime(float delayInSeconds, Action finishedCallback)
    {
        yield return new WaitForSecondsRealtime(delayInSeconds);
        Require(finishedCallback, nameof(finishedCallback))();
    }

    // ---- placement tweens ----

    public static IEnumerator MoveTo(Transform transform, Vector3 origin, Vector3 target, float duration, AnimationCurve? curve = null,
        Action? finishedCallback = null, bool clamp = true) =>
        Placement(transform, origin, target, duration, curve, finishedCallback, clamp, (t, v) => t.Position = v);

    public static IEnumerator MoveToLocal(Transform transform, Vector3 origin, Vector3 target, float duration, AnimationCurve? curve = null,
        Action? finishedCallback = null, bool clamp = true) =>
        Placement(transform, origin, target, duration, curve, finishedCallback, clamp, (t, v) => t.LocalPosition = v);

    public static IEnumerator ScaleTo(Transform transform, Vector3 startScale, Vector3 endScale, float duration, AnimationCurve? curve = null,
        Action? finishedCallback = null, bool clamp = true) =>
        Placement(transform, startScale, endScale, duration, curve, finishedCallback, clamp, (t, v) => t.LocalScale = v);

    static IEnumerator Placement(Transform transform, Vector3 start, Vector3 end, float duration, AnimationCurve? curve,
        Action? finishedCallback, bool clamp, Action<Transform, Vector3> set)
    {
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += Time.DeltaTime;
            float e = Eased(curve, Fraction(elapsed, duration), clamp);
            RequireAlive(transform);
            set(transform, start + (end - start) * e);
            yield return null;
        }
        RequireAlive(transform);
        set(transform, end);
        finishedCallback?.Invoke();
    }

    // ---- rotations ----

    /// <summary>Turns the world rotation to the Euler angles at rotationSpeed fractions per second.</summary>
    public static IEnumerator Rotate(Transform transform, Vector3 targetRot, float rotationSpeed, AnimationCurve? curve = null,
        Action? finishedCallback = null)
    {
        RequireAlive(transform);
        var start = transform.Rotation;
        var end = Quat.Euler(targetRot);
        float fraction = 0f;
        while (true)
        {
            float e = curve != null ? curve.Evaluate(fraction) : fraction;
            RequireAlive(transform);
            transform.Rotation = Quat.Slerp(start, end, e);
            yield return null;
            fraction += Time.DeltaTime * rotationSpeed;
            if (!(fraction < 1f)) break;
        }
        RequireAlive(transform);
        transform.Rotation = end;
        finishedCallback?.Invoke();
    }

    /// <summary>
    /// Turns the world rotation over a duration and ends by applying once more the last rotation it applied
    /// (so a curve that comes back to 0 ends at the start). With no time to run (duration 0 or less) it sets the
    /// target rotation.
    /// </summary>
    public static IEnumerator RotateOverTime(Transform transform, Vector3 targetRot, float duration, AnimationCurve? curve = null,
        Action? finishedCallback = null, bool clamp = true)
    {
        RequireAlive(transform);
        var start = transform.Rotation;
        var end = Quat.Euler(targetRot);
        float elapsed = 0f;
        var last = Quaternion.Identity;
        bool applied = false;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            float t = elapsed / duration;
            float e = curve != null ? curve.Evaluate(t) : t;
            last = clamp ? Quat.Lerp(start, end, e) : Quat.LerpUnclamped(start, end, e);
            applied = true;
            RequireAlive(transform);
            transform.Rotation = last;
            yield return null;
        }
        RequireAlive(transform);
        transform.Rotation = applied ? last : end;
        finishedCallback?.Invoke();
    }

    // ---- value tweens: the finished callback gets the end value ----

    public static IEnumerator LerpFloat(float startValue, float endValue, float duration, Action<float> valueChangedCallback,
        Action<float>? finishedCallback = null, AnimationCurve? curve = null, bool clamp = true)
    {
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += Time.DeltaTime;
            float e = Eased(curve, Fraction(elapsed, duration), clamp);
            Require(valueChangedCallback, nameof(valueChangedCallback))(startValue + (endValue - startValue) * e);
            yield return null;
        }
        finishedCallback?.Invoke(endValue);
    }

    public static IEnumerator LerpVector(Vector3 startValue, Vector3 endValue, float duration, Action<Vector3> valueChangedCallback,
        AnimationCurve? curve = null, Action<Vector3>? finishedCallback = null, bool clamp = true)
    {
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += Time.DeltaTime;
            float e = Eased(curve, Fraction(elapsed, duration), clamp);
            Require(valueChangedCallback, nameof(valueChangedCallback))(startValue + (endValue - startValue) * e);
            yield return null;
        }
        finishedCallback?.Invoke(endValue);
    }

    public static IEnumerator LerpColour(Color startColour, Color endColour, float duration, Action<Color> valueChangedCallback,
        AnimationCurve? curve = null, Action<Color>? finishedCallback = null, bool clamp = true)
    {
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += Time.DeltaTime;
            float e = Eased(curve, Fraction(elapsed, duration), clamp);
            Require(valueChangedCallback, nameof(valueChangedCallback))(startColour + (endColour - startColour) * e);
            yield return null;
        }
        finishedCallback?.Invoke(endColour);
    }

    // ---- interface images ----

    /// <summary>Tweens an image's colour; the finished callback gets no value.</summary>
    public static IEnumerator LerpImageColour(IColorTarget image, Color startColour, Color endColour, float duration, AnimationCurve? curve = null,
        Action? finishedCallback = null, bool clamp = true)
    {
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += Time.DeltaTime;
            float e = Eased(curve, Fraction(elapsed, duration), clamp);
            RequireAlive(image);
            image.Color = startColour + (endColour - startColour) * e;
            yield return null;
        }
        finishedCallback?.Invoke();
    }

    /// <summary>Tweens an image's alpha, keeping the r, g, b it has when called.</summary>
    public static IEnumerator LerpAlpha(IColorTarget image, float startAlpha, float endAlpha, float duration, AnimationCurve? curve = null,
        Action? finishedCallback = null, bool clamp = true)
    {
        var c = image.Color;
        return LerpImageColour(image, c.WithAlpha(startAlpha), c.WithAlpha(endAlpha), duration, curve, finishedCallback, clamp);
    }

    // ---- shared ----

    static float Eased(AnimationCurve? curve, float t, bool clamp)
    {
        if (clamp)
        {
            t = Mathf.Clamp01(t);
            return curve != null ? Mathf.Clamp01(curve.Evaluate(t)) : t;
        }
        return curve != null ? curve.Evaluate(t) : t;
    }

    /// <summary>elapsed / duration; a zero duration before any time has passed counts as finished rather than 0/0.</summary>
    static float Fraction(float elapsed, float duration) => duration == 0f && elapsed == 0f ? 1f : elapsed / duration;

    static T Require<T>(T? callback, string name) where T : Delegate =>
        callback ?? throw new ArgumentNullException(name, "this routine needs its callback");

    static void RequireAlive(object? target)
    {
        if (target is null || (target is EngineObject eo && !eo.IsAlive))
            throw new InvalidOperationException("the tween's target has been destroyed");
    }
}
