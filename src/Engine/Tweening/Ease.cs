namespace Merivane.Engine.Tweening;

/// <summary>The shape of a tween's progress over time.</summary>
public enum Ease
{
    /// <summary>The library's default ease (<see cref="Tweens.DefaultEase"/>).</summary>
    Unset,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
    /// <summary>Set by <c>SetEase(AnimationCurve)</c> or <c>SetEase(Func)</c>.</summary>
    Custom,
}

/// <summary>
/// Ease functions of a progress fraction in 0..1; 0 maps to 0 and 1 to 1 for every kind. They follow the commonly
/// published equations exactly, in single precision (the SDK's ease library is built on them): arguments are not
/// clamped, powers of shifted arguments go through <see cref="MathF.Pow"/>, and a NaN takes the second branch of a
/// split ease.
/// </summary>
public static class EaseFunctions
{
    public const float DefaultOvershoot = 1.70158f;

    const float DefaultPeriod = 0.3f, DefaultInOutPeriod = 0.45f;

    // Elastic period factors of the published equations (2 pi / 0.3 / 10 and 2 pi / 0.45 / 20).
    static readonly float s_c4 = 2f * MathF.PI / 3f;
    static readonly float s_c5 = 2f * MathF.PI / 4.5f;

    /// <param name="overshoot">For the back eases, how far they overshoot (1.70158 is 10 %); for the elastic eases, the amplitude.</param>
    /// <param name="period">For the elastic eases, the oscillation period as a fraction of the tween (0 for the default 0.3).</param>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        const float pi = MathF.PI;
        switch (ease)
        {
            case Ease.Unset:
                return Evaluate(Tweens.DefaultEase == Ease.Unset ? Ease.OutQuad : Tweens.DefaultEase, t, overshoot, period);
            case Ease.Linear:
            case Ease.Custom:
                return t;
            case Ease.InSine: return 1f - MathF.Cos(t * pi / 2f);
            case Ease.OutSine: return MathF.Sin(t * pi / 2f);
            case Ease.InOutSine: return -(MathF.Cos(pi * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (2f - 2f * t) * (2f - 2f * t) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(2f - 2f * t, 3f) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(2f - 2f * t, 4f) / 2f;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1f - MathF.Pow(1f - t, 5f);
            case Ease.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(2f - 2f * t, 5f) / 2f;
            case Ease.InExpo: return t == 0f ? 0f : float.Exp2(10f * t - 10f);
            case Ease.OutExpo: return t == 1f ? 1f : 1f - float.Exp2(-10f * t);
            case Ease.InOutExpo:
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                return t < 0.5f ? float.Exp2(20f * t - 10f) / 2f : (2f - float.Exp2(10f - 20f * t)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - (2f * t) * (2f * t))) / 2f
                    : (MathF.Sqrt(1f - (2f - 2f * t) * (2f - 2f * t)) + 1f) / 2f;
            case Ease.InBack: return (overshoot + 1f) * t * t * t - overshoot * t * t;
            case Ease.OutBack: return 1f + (overshoot + 1f) * MathF.Pow(t - 1f, 3f) + overshoot * ((t - 1f) * (t - 1f));
            case Ease.InOutBack:
            {
                float c2 = overshoot * 1.525f;
                if (t < 0.5f) return (2f * t) * (2f * t) * ((c2 + 1f) * 2f * t - c2) / 2f;
                float u = 2f * t - 2f;
                return (u * u * ((c2 + 1f) * u + c2) + 2f) / 2f;
            }
            case Ease.InElastic:
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                return IsStandardElastic(overshoot, period, DefaultPeriod)
                    ? -float.Exp2(10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * s_c4)
                    : -Elastic(1f - t, overshoot, period > 0f ? period : DefaultPeriod);
            case Ease.OutElastic:
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                return IsStandardElastic(overshoot, period, DefaultPeriod)
                    ? float.Exp2(-10f * t) * MathF.Sin((10f * t - 0.75f) * s_c4) + 1f
                    : 1f + Elastic(t, overshoot, period > 0f ? period : DefaultPeriod);
            case Ease.InOutElastic:
            {
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                if (IsStandardElastic(overshoot, period, DefaultInOutPeriod))
                    return t < 0.5f
                        ? -(float.Exp2(20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * s_c5)) / 2f
                        : float.Exp2(10f - 20f * t) * MathF.Sin((20f * t - 11.125f) * s_c5) / 2f + 1f;
                // Each half swings with 1.5 times the single-sided period.
                float p = period > 0f ? period : DefaultInOutPeriod;
                return t < 0.5f
                    ? -Elastic(1f - 2f * t, overshoot, p) / 2f
                    : 1f + Elastic(2f * t - 1f, overshoot, p) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    // Amplitude below 1 is not meaningful for the elastic shape; the back overshoot default selects 1.
    static float ElasticAmplitude(float amplitude) => amplitude == DefaultOvershoot || amplitude < 1f ? 1f : amplitude;

    /// <summary>Amplitude 1 at the default period: the shape the published equations write out.</summary>
    static bool IsStandardElastic(float amplitude, float period, float standardPeriod) =>
        ElasticAmplitude(amplitude) == 1f && (period <= 0f || period == standardPeriod);

    /// <summary>The decaying oscillation of the elastic eases at distance u from the start of the swing (0..1).</summary>
    static float Elastic(float u, float amplitude, float period)
    {
        float a = ElasticAmplitude(amplitude);
        float s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * float.Exp2(-10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / period);
    }

    /// <summary>The published bounce: four parabolas meeting 1 at 1/2.75, 2/2.75 and 2.5/2.75; the ends extend the outer ones.</summary>
    static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
