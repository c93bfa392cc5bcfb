using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;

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

    // ---- colour targets: the finished callback gets no value ----

    /// <summary>Tweens an image's colour.</summary>
    public static IEnumerator LerpImageColour(IColorTarget image, Color startColour, Color endColour, float duration, AnimationCurve? curve = null,
        Action? finishedCallback = null, bool clamp = true) =>
        ObjectColour(image, null, c => image.Color = c, startColour, endColour, duration, curve, finishedCallback, clamp);

    /// <summary>Tweens a 2D sprite's tint colour.</summary>
    public static IEnumerator LerpSpriteColour(SpriteRenderer sprite, Color startColour, Color endColour, float duration,
        AnimationCurve? curve = null, Action? finishedCallback = null, bool clamp = true) =>
        ObjectColour(sprite, null, c => sprite.Color = c, startColour, endColour, duration, curve, finishedCallback, clamp);

    /// <summary>Tweens a material's main colour.</summary>
    public static IEnumerator LerpMaterialColour(Material material, Color startColour, Color endColour, float duration,
        AnimationCurve? curve = null, Action? finishedCallback = null, bool clamp = true) =>
        ObjectColour(material, null, c => material.Color = c, startColour, endColour, duration, curve, finishedCallback, clamp);

    /// <summary>Tweens the main colour of the renderer's own material instance, taken now; ends once the renderer is destroyed.</summary>
    public static IEnumerator LerpRendererColour(Renderer renderer, Color startColour, Color endColour, float duration,
        AnimationCurve? curve = null, Action? finishedCallback = null, bool clamp = true) =>
        OnRendererMaterial(renderer, OwnMaterial(renderer), startColour, endColour, duration, curve, finishedCallback, clamp);

    /// <summary>
    /// Tweens the alpha of the sprite's own material instance (not its tint), keeping that material's r, g, b read
    /// now. A sprite still on its built-in material gets an instance of that, so it stays an unlit blended sprite.
    /// </summary>
    public static IEnumerator LerpAlpha(SpriteRenderer renderer, float startAlpha, float endAlpha, float duration, AnimationCurve? curve = null,
        Action? finishedCallback = null, bool clamp = true) =>
        LerpAlpha((Renderer)renderer, startAlpha, endAlpha, duration, curve, finishedCallback, clamp);

    /// <summary>Tweens an image's alpha, keeping the r, g, b it has when called.</summary>
    public static IEnumerator LerpAlpha(IColorTarget image, float startAlpha, float endAlpha, float duration, AnimationCurve? curve = null,
        Action? finishedCallback = null, bool clamp = true)
    {
        var c = image.Color;
        return LerpImageColour(image, c.WithAlpha(startAlpha), c.WithAlpha(endAlpha), duration, curve, finishedCallback, clamp);
    }

    /// <summary>Tweens a material's alpha, keeping the r, g, b of its main colour when called.</summary>
    public static IEnumerator LerpAlpha(Material material, float startAlpha, float endAlpha, float duration, AnimationCurve? curve = null,
        Action? finishedCallback = null, bool clamp = true)
    {
        var c = material.Color;
        return LerpMaterialColour(material, c.WithAlpha(startAlpha), c.WithAlpha(endAlpha), duration, curve, finishedCallback, clamp);
    }

    /// <summary>Tweens the alpha of the renderer's own material instance, taken now, keeping the r, g, b it has now.</summary>
    public static IEnumerator LerpAlpha(Renderer renderer, float startAlpha, float endAlpha, float duration, AnimationCurve? curve = null,
        Action? finishedCallback = null, bool clamp = true)
    {
        var material = OwnMaterial(renderer);
        var c = material.Color;
        return OnRendererMaterial(renderer, material, c.WithAlpha(startAlpha), c.WithAlpha(endAlpha), duration, curve, finishedCallback, clamp);
    }

    // Writes the instance taken at the call, and stops once its renderer is gone.
    static IEnumerator OnRendererMaterial(Renderer renderer, Material material, Color start, Color end, float duration, AnimationCurve? curve,
        Action? finishedCallback, bool clamp) =>
        ObjectColour(material, renderer, c => material.Color = c, start, end, duration, curve, finishedCallback, clamp);

    static Material OwnMaterial(Renderer renderer) => VTGameCore.CoroutineUtils.OwnMaterial(renderer);

    static IEnumerator ObjectColour(object target, Renderer? owner, Action<Color> write, Color start, Color end, float duration,
        AnimationCurve? curve, Action? finishedCallback, bool clamp)
    {
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += Time.DeltaTime;
            float e = Eased(curve, Fraction(elapsed, duration), clamp);
            if (owner is not null) RequireAlive(owner);
            RequireAlive(target);
            write(start + (end - start) * e);
            yield return null;
        }
        finishedCallback?.Invoke();
    }

    // ---- skinned mesh material ----

    /// <summary>
    /// Blends the mesh's own material instance toward <paramref name="endMat"/>: each step moves it on from where
    /// the last left it, by the eased fraction of the time (always clamped; the curve's value is not), then hands
    /// over the instance. The finished callback gets <paramref name="endMat"/>; the mesh keeps its instance.
    /// </summary>
    public static IEnumerator LerpSkinnedMeshMaterial(SkinnedMeshRenderer mesh, Material endMat, float duration,
        Action<Material> valueChangedCallback, AnimationCurve? curve = null, Action<Material>? finishedCallback = null)
    {
        RequireAlive(mesh);
        var material = OwnMaterial(mesh);
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            // Checked before blending so a missing callback leaves the material untouched.
            var report = Require(valueChangedCallback, nameof(valueChangedCallback));
            elapsed += Time.DeltaTime;
            float t = Mathf.Clamp01(Fraction(elapsed, duration));
            float e = curve != null ? curve.Evaluate(t) : t;
            RequireAlive(mesh);
            RequireAlive(material);
            material.Lerp(material, endMat, e);
            report(material);
            yield return null;
        }
        finishedCallback?.Invoke(endMat);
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
