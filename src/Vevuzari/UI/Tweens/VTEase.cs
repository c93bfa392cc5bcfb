/*
 * Maps an ease kind or an animation curve to a delegate that callers keep and invoke with their
 * progress value. A kind passes through a range guard and a switch, which wraps the matching
 * static method; apart from the linear one, each of those forwards to the engine's evaluator with
 * its own ease constant. A curve is wrapped in a closure instead. No mutable state is held here,
 * so the methods can be called directly and in any order.
 */
using Merivane.Engine.Animation;
using Merivane.Engine.Tweening;

namespace VTGameCore;

/// <summary>
/// Easing functions of a progress value: pure single-precision formulas that never clamp their argument or result,
/// with factories that turn an ease kind or a keyframed curve into a function value. The formulas are the engine's
/// ease functions at their default overshoot and period.
/// </summary>
public class VTEase
{
    /// <summary>
    /// The one shape shared by named eases and curves, so code holding a delegate need not know
    /// which kind it was built from.
    /// </summary>
    public delegate float EaseFunction(float value);

    /// <summary>
    /// The numbers matter: GetEase relies on the kinds that have a formula of their own filling 1
    /// to 30 without a gap, with LINEAR just below them and NONE just above.
    /// </summary>
    public enum Type
    {
        LINEAR = 0,
        IN_SINE = 1,
        OUT_SINE = 2,
        IN_OUT_SINE = 3,
        IN_BACK = 4,
        OUT_BACK = 5,
        IN_OUT_BACK = 6,
        IN_QUAD = 7,
        OUT_QUAD = 8,
        IN_OUT_QUAD = 9,
        IN_CUBIC = 10,
        OUT_CUBIC = 11,
        IN_OUT_CUBIC = 12,
        IN_QUART = 13,
        OUT_QUART = 14,
        IN_OUT_QUART = 15,
        IN_QUINT = 16,
        OUT_QUINT = 17,
        IN_OUT_QUINT = 18,
        IN_EXPO = 19,
        OUT_EXPO = 20,
        IN_OUT_EXPO = 21,
        IN_CIRC = 22,
        OUT_CIRC = 23,
        IN_OUT_CIRC = 24,
        IN_ELASTIC = 25,
        OUT_ELASTIC = 26,
        IN_OUT_ELASTIC = 27,
        IN_BOUNCE = 28,
        OUT_BOUNCE = 29,
        IN_OUT_BOUNCE = 30,
        NONE = 31,
    }

    public const float IN_BACK_C1 = 1.70158f;
    /// <summary>
    /// 2.70158. Staying exactly 1 above IN_BACK_C1 makes C3 * x³ - C1 * x² end on 1 at x = 1, since
    /// 2.70158 - 1.70158 = 1.
    /// </summary>
    public const float IN_BACK_C3 = IN_BACK_C1 + 1f;
    public const float OUT_BACK_C1 = 1.70158f;
    public const float OUT_BACK_C3 = OUT_BACK_C1 + 1f;
    public const float IN_OUT_BACK_C1 = 1.70158f;
    /// <summary>
    /// About 2.59491, from 1.70158 * 1.525.
    /// </summary>
    public const float IN_OUT_BACK_C2 = IN_OUT_BACK_C1 * 1.525f;
    public const float OUT_BOUNCE_N1 = 7.5625f;
    /// <summary>
    /// Tied to OUT_BOUNCE_N1, which is its square: 2.75 * 2.75 = 7.5625. A parabola N1 * x²
    /// therefore reaches 1 at x = 1 / 2.75, about 0.364; changing one without the other breaks
    /// that.
    /// </summary>
    public const float OUT_BOUNCE_D1 = 2.75f;

    /// <summary>A new function for the kind; LINEAR, NONE and values outside the table ease linearly.</summary>
    public static EaseFunction GetEase(Type type)
    {
        // One unsigned comparison rejects both ends. LINEAR gives 0 - 1, which wraps to
        // 4294967295; NONE gives 30; both exceed 29. IN_OUT_BOUNCE gives 29 and passes. The wrap
        // needs an unchecked context, the C# default for such casts.
        if ((uint)(type - 1) > 29u) return new EaseFunction(Linear);
        // Only 1 to 30 arrive here and 1 to 29 have named arms, so the discard arm means
        // IN_OUT_BOUNCE alone. A new kind needs both its own arm and a wider guard: without the
        // guard it would ease linearly, without the arm it would bounce.
        return type switch
        {
            Type.IN_SINE => new EaseFunction(EaseInSine),
            Type.OUT_SINE => new EaseFunction(EaseOutSine),
            Type.IN_OUT_SINE => new EaseFunction(EaseInOutSine),
            Type.IN_BACK => new EaseFunction(EaseInBack),
            Type.OUT_BACK => new EaseFunction(EaseOutBack),
            Type.IN_OUT_BACK => new EaseFunction(EaseInOutBack),
            Type.IN_QUAD => new EaseFunction(EaseInQuad),
            Type.OUT_QUAD => new EaseFunction(EaseOutQuad),
            Type.IN_OUT_QUAD => new EaseFunction(EaseInOutQuad),
            Type.IN_CUBIC => new EaseFunction(EaseInCubic),
            Type.OUT_CUBIC => new EaseFunction(EaseOutCubic),
            Type.IN_OUT_CUBIC => new EaseFunction(EaseInOutCubic),
            Type.IN_QUART => new EaseFunction(EaseInQuart),
            Type.OUT_QUART => new EaseFunction(EaseOutQuart),
            Type.IN_OUT_QUART => new EaseFunction(EaseInOutQuart),
            Type.IN_QUINT => new EaseFunction(EaseInQuint),
            Type.OUT_QUINT => new EaseFunction(EaseOutQuint),
            Type.IN_OUT_QUINT => new EaseFunction(EaseInOutQuint),
            Type.IN_EXPO => new EaseFunction(EaseInExpo),
            Type.OUT_EXPO => new EaseFunction(EaseOutExpo),
            Type.IN_OUT_EXPO => new EaseFunction(EaseInOutExpo),
            Type.IN_CIRC => new EaseFunction(EaseInCirc),
            Type.OUT_CIRC => new EaseFunction(EaseOutCirc),
            Type.IN_OUT_CIRC => new EaseFunction(EaseInOutCirc),
            Type.IN_ELASTIC => new EaseFunction(EaseInElastic),
            Type.OUT_ELASTIC => new EaseFunction(EaseOutElastic),
            Type.IN_OUT_ELASTIC => new EaseFunction(EaseInOutElastic),
            Type.IN_BOUNCE => new EaseFunction(EaseInBounce),
            Type.OUT_BOUNCE => new EaseFunction(EaseOutBounce),
            _ => new EaseFunction(EaseInOutBounce),
        };
    }

    /// <summary>A new function that evaluates the curve (held by reference, so later key changes show); null eases linearly.</summary>
    public static EaseFunction GetEase(AnimationCurve? curve)
    {
        // Null is settled once, when the function is made, so the closure below needs no check on
        // each call.
        if (curve == null) return GetEase(Type.LINEAR);
        // The progress value goes to the curve unchanged, so what happens before the first key or
        // after the last is the curve's decision.
        return value => curve.Evaluate(value);
    }

    /// <summary>
    /// Returns its argument untouched, also outside 0 to 1: -0.5 stays -0.5.
    /// </summary>
    public static float Linear(float x) => x;

    public static float EaseInSine(float x) => EaseFunctions.Evaluate(Ease.InSine, x);

    public static float EaseOutSine(float x) => EaseFunctions.Evaluate(Ease.OutSine, x);

    public static float EaseInOutSine(float x) => EaseFunctions.Evaluate(Ease.InOutSine, x);

    /// <summary>
    /// Dips below zero before rising: at 0.5 the cubic and quadratic terms give 2.70158 * 0.125 -
    /// 1.70158 * 0.25, about -0.088. Whatever consumes the result must accept values outside 0 to
    /// 1.
    /// </summary>
    public static float EaseInBack(float x) => EaseFunctions.Evaluate(Ease.InBack, x);

    public static float EaseOutBack(float x) => EaseFunctions.Evaluate(Ease.OutBack, x);

    public static float EaseInOutBack(float x) => EaseFunctions.Evaluate(Ease.InOutBack, x);

    /// <summary>
    /// Squares the progress, so 0.5 gives 0.25; the Out form mirrors this to 0.75.
    /// </summary>
    public static float EaseInQuad(float x) => EaseFunctions.Evaluate(Ease.InQuad, x);

    public static float EaseOutQuad(float x) => EaseFunctions.Evaluate(Ease.OutQuad, x);

    public static float EaseInOutQuad(float x) => EaseFunctions.Evaluate(Ease.InOutQuad, x);

    public static float EaseInCubic(float x) => EaseFunctions.Evaluate(Ease.InCubic, x);

    public static float EaseOutCubic(float x) => EaseFunctions.Evaluate(Ease.OutCubic, x);

    public static float EaseInOutCubic(float x) => EaseFunctions.Evaluate(Ease.InOutCubic, x);

    public static float EaseInQuart(float x) => EaseFunctions.Evaluate(Ease.InQuart, x);

    public static float EaseOutQuart(float x) => EaseFunctions.Evaluate(Ease.OutQuart, x);

    public static float EaseInOutQuart(float x) => EaseFunctions.Evaluate(Ease.InOutQuart, x);

    public static float EaseInQuint(float x) => EaseFunctions.Evaluate(Ease.InQuint, x);

    public static float EaseOutQuint(float x) => EaseFunctions.Evaluate(Ease.OutQuint, x);

    public static float EaseInOutQuint(float x) => EaseFunctions.Evaluate(Ease.InOutQuint, x);

    public static float EaseInExpo(float x) => EaseFunctions.Evaluate(Ease.InExpo, x);

    public static float EaseOutExpo(float x) => EaseFunctions.Evaluate(Ease.OutExpo, x);

    public static float EaseInOutExpo(float x) => EaseFunctions.Evaluate(Ease.InOutExpo, x);

    public static float EaseInCirc(float x) => EaseFunctions.Evaluate(Ease.InCirc, x);

    public static float EaseOutCirc(float x) => EaseFunctions.Evaluate(Ease.OutCirc, x);

    public static float EaseInOutCirc(float x) => EaseFunctions.Evaluate(Ease.InOutCirc, x);

    public static float EaseInElastic(float x) => EaseFunctions.Evaluate(Ease.InElastic, x);

    /// <summary>
    /// Swings past 1 before settling, so a result above 1 is expected here and must not be taken
    /// for the end of the motion.
    /// </summary>
    public static float EaseOutElastic(float x) => EaseFunctions.Evaluate(Ease.OutElastic, x);

    public static float EaseInOutElastic(float x) => EaseFunctions.Evaluate(Ease.InOutElastic, x);

    public static float EaseInBounce(float x) => EaseFunctions.Evaluate(Ease.InBounce, x);

    /// <summary>
    /// Built from parabolas that touch 1 and fall back. At 0.5 the second one applies: 7.5625 *
    /// (0.5 - 1.5 / 2.75)² + 0.75 = 0.765625.
    /// </summary>
    public static float EaseOutBounce(float x) => EaseFunctions.Evaluate(Ease.OutBounce, x);

    public static float EaseInOutBounce(float x) => EaseFunctions.Evaluate(Ease.InOutBounce, x);
}
