/*
 * Turns waits and animated changes of position, scale, rotation, numbers, vectors, colours and
 * alpha into routines that advance frame by frame. The tween overloads differ in how the ease is
 * given and in what is written; they obtain an ease function and hand it to an internal loop,
 * which adds the frame's time, eases the elapsed fraction and passes the value on. The graphic,
 * sprite, material and renderer forms wrap their target in a write callback and reuse the colour
 * loop. RequireAlive guards the writes to a target by throwing, and that exception ends the
 * routine before its finished callback.
 */
using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;

namespace VTGameCore;

/// <summary>
/// Frame-stepped waits and tweens. Every member only builds a routine; it runs once started on a component (or on
/// the routine host), taking its first step in the frame it is started. Each tween eases through a
/// <see cref="VTEase.Type"/> or a keyframed curve, made into a function once, on the first step. A routine stopped by
/// its host, or whose host is deactivated, ends without calling its finished callback; one whose target has been
/// destroyed ends at the next step that would touch it, setting nothing and calling nothing.
/// </summary>
public static class CoroutineUtils
{
    // ---- waits ----

    public static IEnumerator Delay(float delayInSeconds, Action? finishedCallback = null)
    {
        // Counts scaled game time, so slowing or pausing the time scale stretches the wait;
        // DelayRealtime is the form to use when it must not.
        yield return new WaitForSeconds(delayInSeconds);
        finishedCallback?.Invoke();
    }

    /// <summary>
    /// The wait for use while the game's time scale is zero, for example behind a pause menu, where
    /// Delay would not move on.
    /// </summary>
    public static IEnumerator DelayRealtime(float delayInSeconds, Action? finishedCallback = null)
    {
        yield return new WaitForSecondsRealtime(delayInSeconds);
        finishedCallback?.Invoke();
    }

    /// <summary>Yields exactly <paramref name="frames"/> frames; 0 or fewer calls back at once.</summary>
    public static IEnumerator WaitFrames(int frames, Action? finishedCallback = null)
    {
        // With frames = 2 the routine yields on its first and second steps and calls back on the
        // third. With 0 or a negative number the loop is skipped, so the callback runs within the
        // first step.
        int counter = 0;
        while (counter < frames)
        {
            counter++;
            yield return null;
        }
        finishedCallback?.Invoke();
    }

    public static IEnumerator WaitForEndOfFrame(Action? finishedCallback = null)
    {
        // The full name is needed because inside this class the bare name means this method, not
        // the engine's type.
        yield return new Merivane.Engine.WaitForEndOfFrame();
        finishedCallback?.Invoke();
    }

    // ---- placement tweens ----

    public static IEnumerator MoveTo(Transform transform, Vector3 origin, Vector3 target, float duration, VTEase.Type type = VTEase.Type.LINEAR,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        // Both MoveTo overloads give their ease a default, so a call that passes neither a type
        // nor a curve is ambiguous and does not compile. The same holds for MoveToLocal, ScaleTo,
        // Rotate, RotateTo and RotateToLocal.
        var function = VTEase.GetEase(type);
        yield return MoveToInternal(transform, origin, target, duration, function, onValueChanged, finishedCallback, clamp, unscaledTime, Placement.World);
    }

    /// <summary>
    /// The curve form. A literal null for the ease selects this overload, since VTEase.Type is an
    /// enum and cannot take null.
    /// </summary>
    public static IEnumerator MoveTo(Transform transform, Vector3 origin, Vector3 target, float duration, AnimationCurve? curve = null,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        var function = VTEase.GetEase(curve);
        yield return MoveToInternal(transform, origin, target, duration, function, onValueChanged, finishedCallback, clamp, unscaledTime, Placement.World);
    }

    /// <summary>
    /// Writes the position relative to the parent, so origin and target are in the parent's space
    /// and the object keeps following a parent that moves during the tween.
    /// </summary>
    public static IEnumerator MoveToLocal(Transform transform, Vector3 origin, Vector3 target, float duration, VTEase.Type type = VTEase.Type.LINEAR,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        var function = VTEase.GetEase(type);
        yield return MoveToInternal(transform, origin, target, duration, function, onValueChanged, finishedCallback, clamp, unscaledTime, Placement.Local);
    }

    public static IEnumerator MoveToLocal(Transform transform, Vector3 origin, Vector3 target, float duration, AnimationCurve? curve = null,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        var function = VTEase.GetEase(curve);
        yield return MoveToInternal(transform, origin, target, duration, function, onValueChanged, finishedCallback, clamp, unscaledTime, Placement.Local);
    }

    /// <summary>
    /// Scale runs through the same loop as the moves, so duration, clamp and callbacks behave
    /// alike; both scales are absolute local scales, not factors on the current one.
    /// </summary>
    public static IEnumerator ScaleTo(Transform transform, Vector3 startScale, Vector3 endScale, float duration, VTEase.Type type = VTEase.Type.LINEAR,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        var function = VTEase.GetEase(type);
        yield return ScaleToInternal(transform, startScale, endScale, duration, function, onValueChanged, finishedCallback, clamp, unscaledTime);
    }

    public static IEnumerator ScaleTo(Transform transform, Vector3 startScale, Vector3 endScale, float duration, AnimationCurve? curve = null,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        var function = VTEase.GetEase(curve);
        yield return ScaleToInternal(transform, startScale, endScale, duration, function, onValueChanged, finishedCallback, clamp, unscaledTime);
    }

    /// <summary>
    /// Tells the shared loop which property of the transform to write, so that moves and scaling
    /// need only one loop.
    /// </summary>
    enum Placement { World, Local, Scale }

    static IEnumerator MoveToInternal(Transform transform, Vector3 origin, Vector3 target, float duration, VTEase.EaseFunction function,
        Action<Vector3>? onValueChanged, Action? finishedCallback, bool clamp, bool unscaledTime, Placement placement) =>
        PlacementInternal(transform, origin, target, duration, function, onValueChanged, finishedCallback, clamp, unscaledTime, placement);

    static IEnumerator ScaleToInternal(Transform transform, Vector3 startScale, Vector3 endScale, float duration, VTEase.EaseFunction function,
        Action<Vector3>? onValueChanged, Action? finishedCallback, bool clamp, bool unscaledTime) =>
        PlacementInternal(transform, startScale, endScale, duration, function, onValueChanged, finishedCallback, clamp, unscaledTime, Placement.Scale);

    /// <summary>
    /// The loop behind the moves and the scaling. It leaves only after a step whose elapsed time
    /// went past the duration: with a duration of 1 and frames of 0.25 it places at 0.25, 0.5,
    /// 0.75, 1 and 1.25 (clamped to 1), and finishes on the sixth step. A negative duration skips
    /// the loop and goes straight to the end value.
    /// </summary>
    static IEnumerator PlacementInternal(Transform transform, Vector3 start, Vector3 end, float duration, VTEase.EaseFunction function,
        Action<Vector3>? onValueChanged, Action? finishedCallback, bool clamp, bool unscaledTime, Placement placement)
    {
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            // Time is added before the first placement, so the first value written already lies
            // one frame into the tween rather than at the start.
            elapsed += FrameTime(unscaledTime);
            float e = Eased(function, elapsed, duration, clamp);
            var value = start + (end - start) * e;
            Place(transform, placement, value);
            onValueChanged?.Invoke(value);
            yield return null;
        }
        // Lands on the exact end whatever the ease returned last, for instance a curve that stops
        // at 0.9 or an unclamped step that ran past 1. This write is not reported to
        // onValueChanged.
        Place(transform, placement, end);
        finishedCallback?.Invoke();
    }

    static void Place(Transform transform, Placement placement, Vector3 value)
    {
        // Checked on each write because the target may have been destroyed while the routine was
        // waiting between frames. The exception leaves the routine before the write and the
        // callbacks.
        RequireAlive(transform);
        switch (placement)
        {
            case Placement.World: transform.Position = value; break;
            case Placement.Local: transform.LocalPosition = value; break;
            default: transform.LocalScale = value; break;
        }
    }

    // ---- rotations ----

    /// <summary>Turns the world rotation to the Euler angles at rotationSpeed fractions per second (1 / speed seconds in all).</summary>
    public static IEnumerator Rotate(Transform transform, Vector3 targetRot, float rotationSpeed, VTEase.Type type = VTEase.Type.LINEAR,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool unscaledTime = false)
    {
        // The speed is in turns completed per second, not degrees: a speed of 2 takes half a
        // second for a small turn and for a large one alike. RotateTo takes a duration instead.
        var function = VTEase.GetEase(type);
        yield return RotateInternal(transform, targetRot, rotationSpeed, function, onValueChanged, finishedCallback, unscaledTime);
    }

    public static IEnumerator Rotate(Transform transform, Vector3 targetRot, float rotationSpeed, AnimationCurve? curve = null,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool unscaledTime = false)
    {
        var function = VTEase.GetEase(curve);
        yield return RotateInternal(transform, targetRot, rotationSpeed, function, onValueChanged, finishedCallback, unscaledTime);
    }

    /// <summary>
    /// Unlike Rotate this takes seconds, blends with Lerp instead of Slerp and offers clamp; it
    /// writes the world rotation, where RotateToLocal writes the one relative to the parent.
    /// </summary>
    public static IEnumerator RotateTo(Transform transform, Vector3 targetRot, float duration, VTEase.Type type = VTEase.Type.LINEAR,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        var function = VTEase.GetEase(type);
        yield return RotateToInternal(transform, targetRot, duration, function, onValueChanged, finishedCallback, clamp, unscaledTime, local: false);
    }

    public static IEnumerator RotateTo(Transform transform, Vector3 targetRot, float duration, AnimationCurve? curve = null,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        var function = VTEase.GetEase(curve);
        yield return RotateToInternal(transform, targetRot, duration, function, onValueChanged, finishedCallback, clamp, unscaledTime, local: false);
    }

    public static IEnumerator RotateToLocal(Transform transform, Vector3 targetRot, float duration, VTEase.Type type = VTEase.Type.LINEAR,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        var function = VTEase.GetEase(type);
        yield return RotateToInternal(transform, targetRot, duration, function, onValueChanged, finishedCallback, clamp, unscaledTime, local: true);
    }

    public static IEnumerator RotateToLocal(Transform transform, Vector3 targetRot, float duration, AnimationCurve? curve = null,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        var function = VTEase.GetEase(curve);
        yield return RotateToInternal(transform, targetRot, duration, function, onValueChanged, finishedCallback, clamp, unscaledTime, local: true);
    }

    /// <summary>
    /// Starts from the rotation the transform has on the first step. The speed must be above zero
    /// for the routine to end by itself, since at zero the fraction never grows.
    /// </summary>
    static IEnumerator RotateInternal(Transform transform, Vector3 targetRot, float rotationSpeed, VTEase.EaseFunction function,
        Action<Vector3>? onValueChanged, Action? finishedCallback, bool unscaledTime)
    {
        RequireAlive(transform);
        var start = transform.Rotation;
        var end = Quat.Euler(targetRot);
        float fraction = 0f;
        while (true)
        {
            RequireAlive(transform);
            // The first pass uses fraction 0, before any time has been counted, unlike the loops
            // that add time first. With speed 2 and frames of 0.25 the fractions written are 0 and
            // 0.5; the next one reaches 1 and leaves the loop.
            transform.Rotation = Quat.Slerp(start, end, function(fraction));
            onValueChanged?.Invoke(Quat.ToEuler(transform.Rotation));
            yield return null;
            fraction += FrameTime(unscaledTime) * rotationSpeed;
            // Written as a negated comparison so that a NaN fraction, which compares false with
            // everything, also ends the loop.
            if (!(fraction < 1f)) break;
        }
        // The break comes right after a wait, in which the target may have been destroyed, so it
        // is checked again before the final write.
        RequireAlive(transform);
        transform.Rotation = end;
        finishedCallback?.Invoke();
    }

    /// <summary>
    /// Serves RotateTo and RotateToLocal, with local choosing which rotation is read at the start
    /// and written on each step. The start is read on the first step, so a turn made between
    /// building and starting the routine is taken into account.
    /// </summary>
    static IEnumerator RotateToInternal(Transform transform, Vector3 targetRot, float duration, VTEase.EaseFunction function,
        Action<Vector3>? onValueChanged, Action? finishedCallback, bool clamp, bool unscaledTime, bool local)
    {
        RequireAlive(transform);
        var start = local ? transform.LocalRotation : transform.Rotation;
        var end = Quat.Euler(targetRot);
        float elapsed = 0f;
        // The strict comparison means a zero or negative duration never enters the loop: the end
        // rotation is set and the finished callback runs in the first step, with no value
        // reported.
        while (elapsed < duration)
        {
            elapsed += FrameTime(unscaledTime);
            // The fraction goes to the ease unclamped: with a duration of 1 and frames of 0.4 the
            // last step passes in 1.2. Here clamp only decides, on the next line, whether the
            // eased result is limited when blending.
            float e = function(Fraction(elapsed, duration));
            var rotation = clamp ? Quat.Lerp(start, end, e) : Quat.LerpUnclamped(start, end, e);
            SetRotation(transform, rotation, local);
            onValueChanged?.Invoke(Quat.ToEuler(rotation));
            yield return null;
        }
        // Sets the exact target after the last blended step; onValueChanged does not hear of this
        // write.
        SetRotation(transform, end, local);
        finishedCallback?.Invoke();
    }

    /// <summary>
    /// The alive check sits here so that the blended steps and the final write are both covered.
    /// </summary>
    static void SetRotation(Transform transform, Quaternion rotation, bool local)
    {
        RequireAlive(transform);
        if (local) transform.LocalRotation = rotation;
        else transform.Rotation = rotation;
    }

    // ---- value tweens ----

    public static IEnumerator LerpFloat(float startValue, float endValue, float duration, Action<float> valueChangedCallback,
        Action? finishedCallback = null, VTEase.Type type = VTEase.Type.LINEAR, bool clamp = true, bool unscaledTime = false)
    {
        // As this is an iterator, a missing callback throws on the first step of the routine, not
        // where LerpFloat is called.
        RequireCallback(valueChangedCallback);
        var function = VTEase.GetEase(type);
        yield return LerpFloatInternal(startValue, endValue, duration, valueChangedCallback, finishedCallback, function, clamp, unscaledTime);
    }

    /// <summary>
    /// In the LerpFloat forms the finished callback comes before the ease, while LerpVector and
    /// LerpColour take the ease first; mind this when passing arguments by position.
    /// </summary>
    public static IEnumerator LerpFloat(float startValue, float endValue, float duration, Action<float> valueChangedCallback,
        Action? finishedCallback = null, AnimationCurve? curve = null, bool clamp = true, bool unscaledTime = false)
    {
        RequireCallback(valueChangedCallback);
        var function = VTEase.GetEase(curve);
        yield return LerpFloatInternal(startValue, endValue, duration, valueChangedCallback, finishedCallback, function, clamp, unscaledTime);
    }

    /// <summary>
    /// For vectors that are not a transform's own placement: nothing is written here, so the
    /// callback has to apply each value itself.
    /// </summary>
    public static IEnumerator LerpVector(Vector3 startValue, Vector3 endValue, float duration, Action<Vector3> valueChangedCallback,
        VTEase.Type type = VTEase.Type.LINEAR, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        RequireCallback(valueChangedCallback);
        var function = VTEase.GetEase(type);
        yield return LerpVectorInternal(startValue, endValue, duration, valueChangedCallback, finishedCallback, function, clamp, unscaledTime);
    }

    public static IEnumerator LerpVector(Vector3 startValue, Vector3 endValue, float duration, Action<Vector3> valueChangedCallback,
        AnimationCurve? curve = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        RequireCallback(valueChangedCallback);
        var function = VTEase.GetEase(curve);
        yield return LerpVectorInternal(startValue, endValue, duration, valueChangedCallback, finishedCallback, function, clamp, unscaledTime);
    }

    /// <summary>
    /// The graphic, sprite, material and alpha-of-a-colour forms end up here, each giving a
    /// callback that writes to its target, so a change to this routine reaches them as well.
    /// </summary>
    public static IEnumerator LerpColour(Color startColour, Color endColour, float duration, Action<Color> valueChangedCallback,
        VTEase.Type type = VTEase.Type.LINEAR, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        RequireCallback(valueChangedCallback);
        var function = VTEase.GetEase(type);
        yield return LerpColourInternal(startColour, endColour, duration, valueChangedCallback, finishedCallback, function, clamp, unscaledTime);
    }

    public static IEnumerator LerpColour(Color startColour, Color endColour, float duration, Action<Color> valueChangedCallback,
        AnimationCurve? curve = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        RequireCallback(valueChangedCallback);
        var function = VTEase.GetEase(curve);
        yield return LerpColourInternal(startColour, endColour, duration, valueChangedCallback, finishedCallback, function, clamp, unscaledTime);
    }

    /// <summary>
    /// Reports values only and makes no closing write. From 0 to 10 over 1 second, linear and
    /// clamped, with frames of 0.25, the callback gets 2.5, 5, 7.5, 10 and 10 again, and the
    /// finished callback runs one frame later.
    /// </summary>
    static IEnumerator LerpFloatInternal(float start, float end, float duration, Action<float> valueChangedCallback, Action? finishedCallback,
        VTEase.EaseFunction function, bool clamp, bool unscaledTime)
    {
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += FrameTime(unscaledTime);
            float e = Eased(function, elapsed, duration, clamp);
            // The last pass has elapsed beyond the duration, so with clamp the ease is asked for
            // its value at 1. The tween thus ends on the end value only if the ease gives 1 there;
            // a curve ending at 0.5 ends halfway.
            valueChangedCallback(start + (end - start) * e);
            yield return null;
        }
        finishedCallback?.Invoke();
    }

    /// <summary>
    /// Keeps the same timing as the float loop; a negative duration reports no value and goes
    /// straight to the finished callback.
    /// </summary>
    static IEnumerator LerpVectorInternal(Vector3 start, Vector3 end, float duration, Action<Vector3> valueChangedCallback, Action? finishedCallback,
        VTEase.EaseFunction function, bool clamp, bool unscaledTime)
    {
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += FrameTime(unscaledTime);
            float e = Eased(function, elapsed, duration, clamp);
            valueChangedCallback(start + (end - start) * e);
            yield return null;
        }
        finishedCallback?.Invoke();
    }

    /// <summary>
    /// Blends alpha along with r, g and b. The alpha tweens rely on this: they pass two colours
    /// that differ only in alpha, so the other channels stay as they are.
    /// </summary>
    static IEnumerator LerpColourInternal(Color start, Color end, float duration, Action<Color> valueChangedCallback, Action? finishedCallback,
        VTEase.EaseFunction function, bool clamp, bool unscaledTime)
    {
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += FrameTime(unscaledTime);
            float e = Eased(function, elapsed, duration, clamp);
            valueChangedCallback(start + (end - start) * e);
            yield return null;
        }
        finishedCallback?.Invoke();
    }

    // ---- colour and alpha of colour targets (interface graphics) ----

    /// <summary>Tweens a graphic's colour; each step writes it, then reports it.</summary>
    public static IEnumerator LerpGraphicColour(IColorTarget graphic, Color startColour, Color endColour, float duration,
        VTEase.Type type = VTEase.Type.LINEAR, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true,
        bool unscaledTime = false) =>
        LerpColour(startColour, endColour, duration, WriteColour(graphic, onValueChanged), type, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// Not an iterator itself: the write callback is made at the call, while the ease function is
    /// still made on the first step, inside LerpColour.
    /// </summary>
    public static IEnumerator LerpGraphicColour(IColorTarget graphic, Color startColour, Color endColour, float duration,
        AnimationCurve? curve = null, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true,
        bool unscaledTime = false) =>
        LerpColour(startColour, endColour, duration, WriteColour(graphic, onValueChanged), curve, finishedCallback, clamp, unscaledTime);

    /// <summary>Tweens the alpha of a colour; the callback gets the whole colour.</summary>
    public static IEnumerator LerpAlpha(Color color, float startAlpha, float endAlpha, float duration, Action<Color> valueChangedCallback,
        VTEase.Type type = VTEase.Type.LINEAR, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpColour(color.WithAlpha(startAlpha), color.WithAlpha(endAlpha), duration, valueChangedCallback, type, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The alpha that color comes with is ignored, being replaced by startAlpha and endAlpha; only
    /// its r, g and b are used.
    /// </summary>
    public static IEnumerator LerpAlpha(Color color, float startAlpha, float endAlpha, float duration, Action<Color> valueChangedCallback,
        AnimationCurve? curve = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpColour(color.WithAlpha(startAlpha), color.WithAlpha(endAlpha), duration, valueChangedCallback, curve, finishedCallback, clamp, unscaledTime);

    /// <summary>Tweens a graphic's alpha, keeping the r, g, b it has now; each step writes the colour and reports the alpha.</summary>
    public static IEnumerator LerpAlpha(IColorTarget graphic, float startAlpha, float endAlpha, float duration,
        VTEase.Type type = VTEase.Type.LINEAR, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true,
        bool unscaledTime = false) =>
        LerpAlpha(graphic.Color, startAlpha, endAlpha, duration, WriteAlpha(graphic, onValueChanged), type, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The curve has no default here, so a call without an ease goes to the type form and runs
    /// linear. The graphic's colour is read at the call, not on the first step, so a colour change
    /// made in between is overwritten.
    /// </summary>
    public static IEnumerator LerpAlpha(IColorTarget graphic, float startAlpha, float endAlpha, float duration, AnimationCurve? curve,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpAlpha(graphic.Color, startAlpha, endAlpha, duration, WriteAlpha(graphic, onValueChanged), curve, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// Tweens the shared alpha of a group of interface elements; each step writes it, then reports it. Unlike the
    /// other tweens, the ease function is made when this is called.
    /// </summary>
    public static IEnumerator LerpAlpha(CanvasGroup canvasGroup, float startAlpha, float endAlpha, float duration,
        VTEase.Type type = VTEase.Type.LINEAR, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true,
        bool unscaledTime = false) =>
        LerpFloatInternal(startAlpha, endAlpha, duration, WriteGroupAlpha(canvasGroup, onValueChanged), finishedCallback,
            VTEase.GetEase(type), clamp, unscaledTime);

    /// <summary>
    /// Goes straight to the float loop, skipping the callback check in LerpFloat, because
    /// WriteGroupAlpha always supplies a callback.
    /// </summary>
    public static IEnumerator LerpAlpha(CanvasGroup canvasGroup, float startAlpha, float endAlpha, float duration, AnimationCurve? curve,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpFloatInternal(startAlpha, endAlpha, duration, WriteGroupAlpha(canvasGroup, onValueChanged), finishedCallback,
            VTEase.GetEase(curve), clamp, unscaledTime);

    /// <summary>
    /// Builds the callback the float loop calls on each step. The group is checked first, so a
    /// destroyed one is neither written nor reported.
    /// </summary>
    static Action<float> WriteGroupAlpha(CanvasGroup canvasGroup, Action<float>? onValueChanged) => a =>
    {
        RequireAlive(canvasGroup);
        canvasGroup.Alpha = a;
        onValueChanged?.Invoke(a);
    };

    /// <summary>
    /// Serves interface graphics and sprite renderers alike, as both are passed in as IColorTarget.
    /// The value is reported after it is written, so a listener that reads the target sees the new
    /// colour.
    /// </summary>
    static Action<Color> WriteColour(IColorTarget graphic, Action<Color>? onValueChanged) => c =>
    {
        RequireAlive(graphic);
        graphic.Color = c;
        onValueChanged?.Invoke(c);
    };

    /// <summary>
    /// Adapts a listener for alpha to the colour loop: the whole colour is written, but only its
    /// alpha is passed on.
    /// </summary>
    static Action<Color> WriteAlpha(IColorTarget graphic, Action<float>? onValueChanged) => c =>
    {
        RequireAlive(graphic);
        graphic.Color = c;
        onValueChanged?.Invoke(c.a);
    };

    // ---- colour and alpha of sprites, materials and renderers ----

    /// <summary>Tweens a 2D sprite's tint colour; each step writes it, then reports it.</summary>
    public static IEnumerator LerpSpriteColour(SpriteRenderer sprite, Color startColour, Color endColour, float duration,
        VTEase.Type type = VTEase.Type.LINEAR, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true,
        bool unscaledTime = false) =>
        LerpColour(startColour, endColour, duration, WriteColour(sprite, onValueChanged), type, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The curve form; it writes the sprite renderer's own colour and leaves its material alone,
    /// unlike LerpRendererColour.
    /// </summary>
    public static IEnumerator LerpSpriteColour(SpriteRenderer sprite, Color startColour, Color endColour, float duration,
        AnimationCurve? curve = null, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true,
        bool unscaledTime = false) =>
        LerpColour(startColour, endColour, duration, WriteColour(sprite, onValueChanged), curve, finishedCallback, clamp, unscaledTime);

    /// <summary>Tweens a material's main colour; each step writes it, then reports it.</summary>
    public static IEnumerator LerpMaterialColour(Material material, Color startColour, Color endColour, float duration,
        VTEase.Type type = VTEase.Type.LINEAR, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true,
        bool unscaledTime = false) =>
        LerpColour(startColour, endColour, duration, WriteColour(null, material, onValueChanged), type, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// There is no owner to watch, so only the material's own destruction ends the tween; it runs
    /// on when a renderer using the material is destroyed. Whatever else draws with the same
    /// material changes colour too.
    /// </summary>
    public static IEnumerator LerpMaterialColour(Material material, Color startColour, Color endColour, float duration,
        AnimationCurve? curve = null, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true,
        bool unscaledTime = false) =>
        LerpColour(startColour, endColour, duration, WriteColour(null, material, onValueChanged), curve, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// Tweens the main colour of the renderer's own material instance, taken now; the tween ends once the renderer is
    /// destroyed. No default ease here, so a call without one picks the curve form.
    /// </summary>
    public static IEnumerator LerpRendererColour(Renderer renderer, Color startColour, Color endColour, float duration, VTEase.Type type,
        Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpColour(startColour, endColour, duration, WriteColour(renderer, OwnMaterial(renderer), onValueChanged), type, finishedCallback, clamp,
            unscaledTime);

    /// <summary>
    /// The material is fetched once, at the call, and written to the end, even if the renderer is
    /// given another one meanwhile. The alpha form for renderers fetches it on each step instead.
    /// </summary>
    public static IEnumerator LerpRendererColour(Renderer renderer, Color startColour, Color endColour, float duration,
        AnimationCurve? curve = null, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true,
        bool unscaledTime = false) =>
        LerpColour(startColour, endColour, duration, WriteColour(renderer, OwnMaterial(renderer), onValueChanged), curve, finishedCallback, clamp,
            unscaledTime);

    /// <summary>Tweens a material's alpha, keeping the r, g, b of its main colour now; each step writes the colour and reports the alpha.</summary>
    public static IEnumerator LerpAlpha(Material material, float startAlpha, float endAlpha, float duration,
        VTEase.Type type = VTEase.Type.LINEAR, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true,
        bool unscaledTime = false) =>
        LerpAlpha(material.Color, startAlpha, endAlpha, duration, WriteAlpha(material, onValueChanged), type, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The r, g and b are read from the material at the call and written back on each step, so a
    /// change made to them during the tween does not last.
    /// </summary>
    public static IEnumerator LerpAlpha(Material material, float startAlpha, float endAlpha, float duration, AnimationCurve? curve,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpAlpha(material.Color, startAlpha, endAlpha, duration, WriteAlpha(material, onValueChanged), curve, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// Tweens the alpha of the renderer's own material instance, keeping the r, g, b it has now. The instance is
    /// fetched again on each step, so a material swapped in meanwhile is the one written.
    /// </summary>
    public static IEnumerator LerpAlpha(Renderer renderer, float startAlpha, float endAlpha, float duration,
        VTEase.Type type = VTEase.Type.LINEAR, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true,
        bool unscaledTime = false) =>
        LerpAlpha(OwnMaterial(renderer).Color, startAlpha, endAlpha, duration, WriteAlpha(renderer, onValueChanged), type, finishedCallback, clamp,
            unscaledTime);

    /// <summary>
    /// OwnMaterial runs at the call to read the colour, and again on each step to write it. If the
    /// material is swapped during the tween, the new one gets the r, g and b read from the old one.
    /// </summary>
    public static IEnumerator LerpAlpha(Renderer renderer, float startAlpha, float endAlpha, float duration, AnimationCurve? curve,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpAlpha(OwnMaterial(renderer).Color, startAlpha, endAlpha, duration, WriteAlpha(renderer, onValueChanged), curve, finishedCallback, clamp,
            unscaledTime);

    /// <summary>
    /// The renderer's own first material. A renderer drawing with its built-in default (a sprite with no material
    /// assigned) gets its instance copied from that default, not from a blank lit material, so it keeps its look.
    /// </summary>
    internal static Material OwnMaterial(Renderer renderer)
    {
        // The first pattern matches a shared material that is null or destroyed. Only then is the
        // material actually drawn with put in its place, provided there is a live one; a live
        // shared material is left alone.
        if (renderer.SharedMaterial is not { IsAlive: true } && renderer.GetDrawMaterial(0) is { IsAlive: true } drawn)
            renderer.SharedMaterial = drawn;
        // Read after the step above, so that the instance is made from the material just assigned.
        return renderer.Material;
    }

    /// <summary>
    /// The form for materials. The owner is the renderer the material was taken from, or null when
    /// the caller passed the material directly.
    /// </summary>
    static Action<Color> WriteColour(Renderer? owner, Material material, Action<Color>? onValueChanged) => c =>
    {
        // Tests the reference alone, so a destroyed renderer still reaches RequireAlive and ends
        // the tween instead of passing for no owner.
        if (owner is not null) RequireAlive(owner);
        RequireAlive(material);
        material.Color = c;
        onValueChanged?.Invoke(c);
    };

    /// <summary>
    /// Used when the caller gave the material itself; the same material is written for the whole
    /// tween.
    /// </summary>
    static Action<Color> WriteAlpha(Material material, Action<float>? onValueChanged) => c =>
    {
        RequireAlive(material);
        material.Color = c;
        onValueChanged?.Invoke(c.a);
    };

    /// <summary>
    /// The renderer is checked before OwnMaterial is called, because fetching the material would
    /// already touch a destroyed renderer.
    /// </summary>
    static Action<Color> WriteAlpha(Renderer renderer, Action<float>? onValueChanged) => c =>
    {
        RequireAlive(renderer);
        OwnMaterial(renderer).Color = c;
        onValueChanged?.Invoke(c.a);
    };

    // ---- shared steps ----

    static float FrameTime(bool unscaledTime) => unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;

    /// <summary>elapsed / duration; a zero duration before any time has passed counts as finished rather than 0/0.</summary>
    internal static float Fraction(float elapsed, float duration) => duration == 0f && elapsed == 0f ? 1f : elapsed / duration;

    /// <summary>
    /// Clamps twice for different reasons: the time, so that a last frame past the end counts as 1,
    /// and the result, so that an ease reaching 1.1 is held at 1. A tween meant to overshoot its
    /// end must therefore pass clamp as false.
    /// </summary>
    static float Eased(VTEase.EaseFunction function, float elapsed, float duration, bool clamp)
    {
        // With a zero duration and some time passed this is infinity, which the clamp brings to 1,
        // so a clamped tween of zero length shows its final value in its single step.
        float t = Fraction(elapsed, duration);
        if (clamp) t = Mathf.Clamp01(t);
        float e = function(t);
        if (clamp) e = Mathf.Clamp01(e);
        return e;
    }

    /// <summary>
    /// Throws for null and for an engine object that is no longer alive. A target that is not an
    /// EngineObject, which an IColorTarget may be, is checked for null only.
    /// </summary>
    internal static void RequireAlive(object? target)
    {
        if (target is null || (target is EngineObject eo && !eo.IsAlive))
            throw new InvalidOperationException("the tween's target has been destroyed");
    }

    /// <summary>
    /// The value callback is required because these tweens have no target of their own and would
    /// otherwise do nothing; the finished callback may be null.
    /// </summary>
    static void RequireCallback(Delegate? callback)
    {
        if (callback is null) throw new ArgumentNullException(nameof(callback), "a value tween needs a value callback");
    }
}
