using Merivane.Engine.Animation;

namespace Merivane.Engine.Tweening;

/// <summary>Chainable settings of a tween; each returns the tween itself, typed as it was.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.m_ease = ease;
        tween.m_curve = null;
        tween.m_customEase = null;
        return tween;
    }

    /// <summary>For the back eases: how far they overshoot (the default 1.70158 is 10 %).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot) where T : Tween
    {
        SetEase(tween, ease);
        tween.m_overshoot = overshoot;
        return tween;
    }

    /// <summary>For the elastic eases: amplitude (1 or more) and period (fraction of the tween).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float amplitude, float period) where T : Tween
    {
        SetEase(tween, ease);
        tween.m_overshoot = amplitude;
        tween.m_period = period;
        return tween;
    }

    /// <summary>Eases through a curve over 0..1.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.m_ease = Ease.Custom;
        tween.m_curve = curve;
        tween.m_customEase = null;
        return tween;
    }

    public static T SetEase<T>(this T tween, Func<float, float> ease) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(ease);
        tween.m_ease = Ease.Custom;
        tween.m_curve = null;
        tween.m_customEase = ease;
        return tween;
    }

    /// <summary>Waits this many seconds before starting (once, not before every loop).</summary>
    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        if (!tween.m_started) tween.m_delay = MathF.Max(0f, delay);
        return tween;
    }

    /// <summary>Plays the tween this many times (-1: for ever).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (tween.m_started) return tween;
        tween.m_loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.m_loopType = loopType;
        return tween;
    }

    /// <summary>Unscaled: runs on real frame time, also while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.m_unscaled = unscaled;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.m_target = target;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.m_id = id;
        return tween;
    }

    /// <summary>Kills the tween when the object is destroyed.</summary>
    public static T SetLink<T>(this T tween, GameObject gameObject) where T : Tween
    {
        tween.m_link = gameObject;
        return tween;
    }

    /// <summary>Whether the tween is killed when it completes (default true); a kept tween can be restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.m_autoKill = autoKill;
        return tween;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static Tweener<TValue> SetRelative<TValue>(this Tweener<TValue> tween, bool relative = true) where TValue : struct
    {
        if (!tween.m_started) tween.Relative = relative;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback) where T : Tween { tween.m_onStart = callback; return tween; }
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween { tween.m_onUpdate = callback; return tween; }
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween { tween.m_onComplete = callback; return tween; }
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween { tween.m_onKill = callback; return tween; }
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween { tween.m_onStepComplete = callback; return tween; }
    public static T OnPlay<T>(this T tween, Action? callback) where T : Tween { tween.m_onPlay = callback; return tween; }
    public static T OnPause<T>(this T tween, Action? callback) where T : Tween { tween.m_onPause = callback; return tween; }
}
