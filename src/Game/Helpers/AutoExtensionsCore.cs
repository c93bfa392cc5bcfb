/*
 * Wraps the tween routines of CoroutineUtils as extension methods that start at once. Each wrapper
 * builds the routine with its arguments passed straight through, and Run hands it to the shared
 * CoroutineHelper and returns it. The tween belongs to that host and not to the calling component,
 * so a caller that wants it to end early has to keep the returned routine and stop it. Most tweens
 * come in a pair, one shaped by a VTEase.Type and one by an AnimationCurve, and the optional
 * arguments decide which of the two a call reaches.
 */
using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using VTCore.Utils;
using VTGameCore;

namespace Merivane.Game.Helpers;

/// <summary>
/// Starts the interface kit's tweens on the persistent routine host, so callers need no component of their own.
/// Each returns the running routine, which <see cref="CoroutineHelper.Stop"/> takes to stop it.
/// </summary>
public static class AutoExtensionsCore
{
    /// <summary>
    /// Returns the very object given to the host, because that is what stopping needs to find it.
    /// The host already advances the routine, so a caller that started it again would step it
    /// twice. When there is no host instance, nothing runs and no callback fires, yet the routine
    /// is still returned; a non-null result does not prove that the tween started.
    /// </summary>
    static IEnumerator Run(IEnumerator routine)
    {
        CoroutineHelper.Instance?.Run(routine);
        return routine;
    }

    /// <summary>
    /// The path starts at the origin passed in. Nothing here reads where the transform stands, so
    /// to move on from the present place the caller has to pass that position.
    /// </summary>
    public static IEnumerator AutoMoveTo(this Transform transform, Vector3 origin, Vector3 target, float duration, VTEase.Type type = VTEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.MoveTo(transform, origin, target, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// A call that gives neither an ease nor a curve fits both move overloads equally well and does
    /// not compile. A plain null in that place selects this one, since null cannot be a
    /// VTEase.Type.
    /// </summary>
    public static IEnumerator AutoMoveTo(this Transform transform, Vector3 origin, Vector3 target, float duration, AnimationCurve? curve = null, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.MoveTo(transform, origin, target, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Goes to the local variant, so origin and target are both positions relative to the parent;
    /// mixing in a world position would bend the path under a parent that is moved or scaled.
    /// </summary>
    public static IEnumerator AutoMoveToLocal(this Transform transform, Vector3 origin, Vector3 target, float duration, VTEase.Type type = VTEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.MoveToLocal(transform, origin, target, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Same local space as the eased version. As the curve is optional in both, one of the two has
    /// to be passed explicitly here as well.
    /// </summary>
    public static IEnumerator AutoMoveToLocal(this Transform transform, Vector3 origin, Vector3 target, float duration, AnimationCurve? curve = null, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.MoveToLocal(transform, origin, target, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Both ends are given by the caller, so growing an item from nothing means passing a zero
    /// start scale and its full scale as the end.
    /// </summary>
    public static IEnumerator AutoScaleTo(this Transform transform, Vector3 startScale, Vector3 endScale, float duration, VTEase.Type type = VTEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.ScaleTo(transform, startScale, endScale, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Takes a curve for scaling that the named eases do not cover; the two scales are still passed
    /// by the caller and not read from the transform.
    /// </summary>
    public static IEnumerator AutoScaleTo(this Transform transform, Vector3 startScale, Vector3 endScale, float duration, AnimationCurve? curve = null, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.ScaleTo(transform, startScale, endScale, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Unlike moving and scaling, this takes no starting value. A caller that needs a certain first
    /// rotation has to set it on the transform before the call.
    /// </summary>
    public static IEnumerator AutoRotateTo(this Transform transform, Vector3 targetRot, float duration, VTEase.Type type = VTEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.RotateTo(transform, targetRot, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// The curve comes fourth here, one place earlier than in the move and scale tweens, because
    /// there is no start argument before it.
    /// </summary>
    public static IEnumerator AutoRotateTo(this Transform transform, Vector3 targetRot, float duration, AnimationCurve? curve = null, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.RotateTo(transform, targetRot, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Takes the target relative to the parent. For a transform without a parent, local and world
    /// rotation are the same, so the choice matters for nested objects.
    /// </summary>
    public static IEnumerator AutoRotateToLocal(this Transform transform, Vector3 targetRot, float duration, VTEase.Type type = VTEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.RotateToLocal(transform, targetRot, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Curve form of the local turn; it differs from the world form just in the routine it calls,
    /// so the two can be swapped without touching the arguments.
    /// </summary>
    public static IEnumerator AutoRotateToLocal(this Transform transform, Vector3 targetRot, float duration, AnimationCurve? curve = null, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.RotateToLocal(transform, targetRot, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Driven by a speed and not by a duration, so the float in third place means something else
    /// than in AutoRotateTo. There is no clamp argument either: a bool placed after
    /// finishedCallback sets unscaledTime here, but clamp in the timed tweens.
    /// </summary>
    public static IEnumerator AutoRotate(this Transform transform, Vector3 targetRot, float rotationSpeed, VTEase.Type type = VTEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool unscaledTime = false) =>
        Run(CoroutineUtils.Rotate(transform, targetRot, rotationSpeed, type, onValueChanged, finishedCallback, unscaledTime));

    /// <summary>
    /// Keeps the argument order of the eased form, including the missing clamp, so passing
    /// unscaledTime by name avoids mixing the two up.
    /// </summary>
    public static IEnumerator AutoRotate(this Transform transform, Vector3 targetRot, float rotationSpeed, AnimationCurve? curve = null, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool unscaledTime = false) =>
        Run(CoroutineUtils.Rotate(transform, targetRot, rotationSpeed, curve, onValueChanged, finishedCallback, unscaledTime));

    /// <summary>
    /// Works on the IColorTarget interface, so one method serves whatever graphic implements it.
    /// The colours include alpha, so a tween meant to change the tint alone needs the same alpha at
    /// both ends.
    /// </summary>
    public static IEnumerator AutoLerpColourTo(this IColorTarget graphic, Color startColour, Color endColour, float duration, VTEase.Type type = VTEase.Type.LINEAR, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpGraphicColour(graphic, startColour, endColour, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Passes the curve on as it is, null included; how a null curve is treated is up to
    /// CoroutineUtils.
    /// </summary>
    public static IEnumerator AutoLerpColourTo(this IColorTarget graphic, Color startColour, Color endColour, float duration, AnimationCurve? curve = null, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpGraphicColour(graphic, startColour, endColour, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Sprites have their own routine, and the compiler picks it from the declared type of the
    /// receiver, not from the object's type at run time.
    /// </summary>
    public static IEnumerator AutoLerpColourTo(this SpriteRenderer sprite, Color startColour, Color endColour, float duration, VTEase.Type type = VTEase.Type.LINEAR, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpSpriteColour(sprite, startColour, endColour, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// The progress callback receives a Color, as in the other colour tweens, so a handler can be
    /// shared between sprites and graphics.
    /// </summary>
    public static IEnumerator AutoLerpColourTo(this SpriteRenderer sprite, Color startColour, Color endColour, float duration, AnimationCurve? curve = null, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpSpriteColour(sprite, startColour, endColour, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Acts on the Material object it is given, so whatever draws with that same object changes
    /// along with it.
    /// </summary>
    public static IEnumerator AutoLerpColourTo(this Material material, Color startColour, Color endColour, float duration, VTEase.Type type = VTEase.Type.LINEAR, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpMaterialColour(material, startColour, endColour, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// To stop a material tween halfway, keep the returned routine: the Material itself holds no
    /// reference to it.
    /// </summary>
    public static IEnumerator AutoLerpColourTo(this Material material, Color startColour, Color endColour, float duration, AnimationCurve? curve = null, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpMaterialColour(material, startColour, endColour, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// The ease has no default here, unlike in the other eased colour tweens. A call without ease
    /// or curve therefore compiles and goes to the curve overload below.
    /// </summary>
    public static IEnumerator AutoLerpColourTo(this Renderer renderer, Color startColour, Color endColour, float duration, VTEase.Type type, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpRendererColour(renderer, startColour, endColour, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Also the target of calls that name neither an ease nor a curve, which arrive with a null
    /// curve and not with LINEAR.
    /// </summary>
    public static IEnumerator AutoLerpColourTo(this Renderer renderer, Color startColour, Color endColour, float duration, AnimationCurve? curve = null, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpRendererColour(renderer, startColour, endColour, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// For alpha the ease is the optional one and the curve is required, so a call with just the
    /// two alphas and a duration lands here and runs LINEAR.
    /// </summary>
    public static IEnumerator AutoLerpAlphaTo(this IColorTarget graphic, float startAlpha, float endAlpha, float duration, VTEase.Type type = VTEase.Type.LINEAR, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpAlpha(graphic, startAlpha, endAlpha, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// The curve has no default, which keeps short calls unambiguous; giving it one would stop
    /// calls that pass neither from compiling.
    /// </summary>
    public static IEnumerator AutoLerpAlphaTo(this IColorTarget graphic, float startAlpha, float endAlpha, float duration, AnimationCurve? curve, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpAlpha(graphic, startAlpha, endAlpha, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// The progress callback gets the alpha as a float, so a handler written for the colour tweens
    /// does not fit.
    /// </summary>
    public static IEnumerator AutoLerpAlphaTo(this Material material, float startAlpha, float endAlpha, float duration, VTEase.Type type = VTEase.Type.LINEAR, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpAlpha(material, startAlpha, endAlpha, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Even an intended null curve has to be written out to reach this overload.
    /// </summary>
    public static IEnumerator AutoLerpAlphaTo(this Material material, float startAlpha, float endAlpha, float duration, AnimationCurve? curve, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpAlpha(material, startAlpha, endAlpha, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Short calls on a renderer run LINEAR here, while short AutoLerpColourTo calls on a renderer
    /// take the curve form; the two families differ in which argument is optional.
    /// </summary>
    public static IEnumerator AutoLerpAlphaTo(this Renderer renderer, float startAlpha, float endAlpha, float duration, VTEase.Type type = VTEase.Type.LINEAR, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpAlpha(renderer, startAlpha, endAlpha, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Shares the name LerpAlpha with the other alpha routines, so the receiver's declared type
    /// also decides which CoroutineUtils overload is called.
    /// </summary>
    public static IEnumerator AutoLerpAlphaTo(this Renderer renderer, float startAlpha, float endAlpha, float duration, AnimationCurve? curve, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpAlpha(renderer, startAlpha, endAlpha, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Fades a whole group through one value. It changes alpha and makes no call to alter whether
    /// the group takes input, so a caller that needs that can do it in finishedCallback.
    /// </summary>
    public static IEnumerator AutoLerpAlphaTo(this CanvasGroup canvasGroup, float startAlpha, float endAlpha, float duration, VTEase.Type type = VTEase.Type.LINEAR, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpAlpha(canvasGroup, startAlpha, endAlpha, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Curve form of the group fade, for example for a fade that overshoots or holds before it
    /// ends; clamp is passed on for the routine to apply.
    /// </summary>
    public static IEnumerator AutoLerpAlphaTo(this CanvasGroup canvasGroup, float startAlpha, float endAlpha, float duration, AnimationCurve? curve, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpAlpha(canvasGroup, startAlpha, endAlpha, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>Eases a value into <paramref name="valueChangedCallback"/>, in scaled time.</summary>
    public static IEnumerator AutoLerpTo(float startValue, float endValue, float duration, Action<float> valueChangedCallback,
        Action? finishedCallback = null, VTEase.Type type = VTEase.Type.LINEAR, bool clamp = true) =>
        Run(CoroutineUtils.LerpFloat(startValue, endValue, duration, valueChangedCallback, finishedCallback, type, clamp, false));
}
