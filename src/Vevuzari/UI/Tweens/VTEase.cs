using Merivane.Engine.Animation;

namespace VTGameCore;

/// <summary>
/// Easing functions of a progress value: pure single-precision formulas that never clamp their argument or result,
/// with factories that turn an ease kind or a keyframed curve into a function value.
/// </summary>
public class VTEase
{
    public delegate float EaseFunction(float value);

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
    public const float IN_BACK_C3 = IN_BACK_C1 + 1f;
    public const float OUT_BACK_C1 = 1.70158f;
    public const float OUT_BACK_C3 = OUT_BACK_C1 + 1f;
    public const float IN_OUT_BACK_C1 = 1.70158f;
    public const float IN_OUT_BACK_C2 = IN_OUT_BACK_C1 * 1.525f;
    public const float OUT_BOUNCE_N1 = 7.5625f;
    public const float OUT_BOUNCE_D1 = 2.75f;

    // Elastic period factors, formed from the single-precision pi as the formulas are written.
    static readonly float s_c4 = 2f * MathF.PI / 3f;
    static readonly float s_c5 = 2f * MathF.PI / 4.5f;

    /// <summary>A new function for the kind; LINEAR, NONE and values outside the table ease linearly.</summary>
    public static EaseFunction GetEase(Type type)
    {
        if ((uint)(type - 1) > 29u) return new EaseFunction(Linear);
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
        if (curve == null) return GetEase(Type.LINEAR);
        return value => curve.Evaluate(value);
    }

    public static float Linear(float x) => x;

    public static float EaseInSine(float x) => 1f - MathF.Cos(x * MathF.PI / 2f);

    public static float EaseOutSine(float x) => MathF.Sin(x * MathF.PI / 2f);

    public static float EaseInOutSine(float x) => -(MathF.Cos(MathF.PI * x) - 1f) / 2f;

    public static float EaseInBack(float x) => IN_BACK_C3 * x * x * x - IN_BACK_C1 * x * x;

    public static float EaseOutBack(float x) =>
        1f + OUT_BACK_C3 * MathF.Pow(x - 1f, 3f) + OUT_BACK_C1 * ((x - 1f) * (x - 1f));

    public static float EaseInOutBack(float x)
    {
        if (x < 0.5f) return (2f * x) * (2f * x) * ((IN_OUT_BACK_C2 + 1f) * 2f * x - IN_OUT_BACK_C2) / 2f;
        float u = 2f * x - 2f;
        return (u * u * ((IN_OUT_BACK_C2 + 1f) * u + IN_OUT_BACK_C2) + 2f) / 2f;
    }

    public static float EaseInQuad(float x) => x * x;

    public static float EaseOutQuad(float x) => 1f - (1f - x) * (1f - x);

    public static float EaseInOutQuad(float x) => x < 0.5f ? 2f * x * x : 1f - (2f - 2f * x) * (2f - 2f * x) / 2f;

    public static float EaseInCubic(float x) => x * x * x;

    public static float EaseOutCubic(float x) => 1f - MathF.Pow(1f - x, 3f);

    public static float EaseInOutCubic(float x) => x < 0.5f ? 4f * x * x * x : 1f - MathF.Pow(2f - 2f * x, 3f) / 2f;

    public static float EaseInQuart(float x) => x * x * x * x;

    public static float EaseOutQuart(float x) => 1f - MathF.Pow(1f - x, 4f);

    public static float EaseInOutQuart(float x) => x < 0.5f ? 8f * x * x * x * x : 1f - MathF.Pow(2f - 2f * x, 4f) / 2f;

    public static float EaseInQuint(float x) => x * x * x * x * x;

    public static float EaseOutQuint(float x) => 1f - MathF.Pow(1f - x, 5f);

    public static float EaseInOutQuint(float x) => x < 0.5f ? 16f * x * x * x * x * x : 1f - MathF.Pow(2f - 2f * x, 5f) / 2f;

    public static float EaseInExpo(float x) => x == 0f ? 0f : float.Exp2(10f * x - 10f);

    public static float EaseOutExpo(float x) => x == 1f ? 1f : 1f - float.Exp2(-10f * x);

    public static float EaseInOutExpo(float x)
    {
        if (x == 0f) return 0f;
        if (x == 1f) return 1f;
        return x < 0.5f ? float.Exp2(20f * x - 10f) / 2f : (2f - float.Exp2(10f - 20f * x)) / 2f;
    }

    public static float EaseInCirc(float x) => 1f - MathF.Sqrt(1f - x * x);

    public static float EaseOutCirc(float x) => MathF.Sqrt(1f - (x - 1f) * (x - 1f));

    public static float EaseInOutCirc(float x) =>
        x < 0.5f
            ? (1f - MathF.Sqrt(1f - (2f * x) * (2f * x))) / 2f
            : (MathF.Sqrt(1f - (2f - 2f * x) * (2f - 2f * x)) + 1f) / 2f;

    public static float EaseInElastic(float x)
    {
        if (x == 0f) return 0f;
        if (x == 1f) return 1f;
        return -float.Exp2(10f * x - 10f) * MathF.Sin((10f * x - 10.75f) * s_c4);
    }

    public static float EaseOutElastic(float x)
    {
        if (x == 0f) return 0f;
        if (x == 1f) return 1f;
        return float.Exp2(-10f * x) * MathF.Sin((10f * x - 0.75f) * s_c4) + 1f;
    }

    public static float EaseInOutElastic(float x)
    {
        if (x == 0f) return 0f;
        if (x == 1f) return 1f;
        return x < 0.5f
            ? -(float.Exp2(20f * x - 10f) * MathF.Sin((20f * x - 11.125f) * s_c5)) / 2f
            : float.Exp2(10f - 20f * x) * MathF.Sin((20f * x - 11.125f) * s_c5) / 2f + 1f;
    }

    public static float EaseInBounce(float x) => 1f - EaseOutBounce(1f - x);

    public static float EaseOutBounce(float x)
    {
        if (x < 1f / OUT_BOUNCE_D1) return OUT_BOUNCE_N1 * x * x;
        if (x < 2f / OUT_BOUNCE_D1)
        {
            float y = x - 1.5f / OUT_BOUNCE_D1;
            return OUT_BOUNCE_N1 * y * y + 0.75f;
        }
        if (x < 2.5f / OUT_BOUNCE_D1)
        {
            float y = x - 2.25f / OUT_BOUNCE_D1;
            return OUT_BOUNCE_N1 * y * y + 0.9375f;
        }
        float z = x - 2.625f / OUT_BOUNCE_D1;
        return OUT_BOUNCE_N1 * z * z + 0.984375f;
    }

    public static float EaseInOutBounce(float x) =>
        x < 0.5f ? (1f - EaseOutBounce(1f - 2f * x)) / 2f : (1f + EaseOutBounce(2f * x - 1f)) / 2f;
}
