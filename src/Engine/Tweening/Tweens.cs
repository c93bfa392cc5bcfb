using System.Numerics;

namespace Merivane.Engine.Tweening;

/// <summary>Makes free tweens and sequences, finds tweens by target or id, and steps them all each frame.</summary>
public static class Tweens
{
    /// <summary>Runs after the animators in the animation phase.</summary>
    public const int PhaseOrder = 10;

    static readonly List<Tween> s_active = new();
    static bool s_hooked;

    static Tweens() => StaticReset.Register(ResetState);

    static void ResetState()
    {
        s_active.Clear();
        DefaultEase = Ease.OutQuad;
        DefaultLoopType = LoopType.Restart;
        DefaultAutoKill = true;
    }

    /// <summary>The ease of tweens that were given none (sequences are linear unless set).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;
    public static LoopType DefaultLoopType { get; set; } = LoopType.Restart;
    public static bool DefaultAutoKill { get; set; } = true;

    internal static T Add<T>(T tween) where T : Tween
    {
        if (!s_hooked)
        {
            s_hooked = true;
            EngineLoop.Register(FramePhase.Animation, Step, PhaseOrder);
        }
        tween.m_loopType = DefaultLoopType;
        tween.m_autoKill = DefaultAutoKill;
        tween.m_inRunner = true;
        s_active.Add(tween);
        return tween;
    }

    static void Step()
    {
        int count = s_active.Count;
        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        bool sweep = false;
        for (int i = 0; i < count; i++)
        {
            var t = s_active[i];
            if (t.m_killed || t.m_parent != null) { sweep = true; continue; }
            try { t.Advance(t.m_unscaled ? unscaled : scaled); }
            catch (Exception e) { Log.Exception(e, "tween"); t.KillNow(); }
            if (t.m_killed) sweep = true;
        }
        if (sweep) s_active.RemoveAll(t => t.m_killed || t.m_parent != null);
    }

    // ---- free tweens ----

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new Tweener<float>(getter, setter, endValue, duration, TweenValues.Float.Instance));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, endValue, duration, TweenValues.Vec2.Instance));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, endValue, duration, TweenValues.Vec3.Instance));

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Add(new Tweener<Vector4>(getter, setter, endValue, duration, TweenValues.Vec4.Instance));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new Tweener<Color>(getter, setter, endValue, duration, TweenValues.Colour.Instance));

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Add(new Tweener<Quaternion>(getter, setter, endValue, duration, TweenValues.Rotation.Instance));

    /// <summary>Tweens the alpha of a colour, keeping its other channels as they are on each step.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        To(() => getter().a, a => setter(getter().WithAlpha(a)), endAlpha, duration);

    /// <summary>A value from one number to another, handed to a callback on each step.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        float value = from;
        return To(() => value, v => { value = v; onUpdate(v); }, to, duration);
    }

    /// <summary>Calls back after a delay; by default on real time, unaffected by the time scale.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Sequence();
        s.m_unscaled = ignoreTimeScale;
        s.AppendInterval(delay).AppendCallback(callback);
        return s;
    }

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>A value tween of a custom shape: the value for each eased fraction comes from the start value.</summary>
    internal static Tweener<T> Shaped<T>(Func<T> getter, Action<T> setter, float duration, ITweenValue<T> values, Func<T, float, T> shape)
        where T : struct =>
        Add(new Tweener<T>(getter, setter, getter(), duration, values, shape));

    // ---- by target or id ----

    static bool Matches(Tween t, object targetOrId) => Same(t.m_target, targetOrId) || Same(t.m_id, targetOrId);

    // Engine objects by reference: two destroyed objects would otherwise compare equal.
    static bool Same(object? a, object b) => a is EngineObject || b is EngineObject ? ReferenceEquals(a, b) : Equals(a, b);

    static List<Tween> Find(object targetOrId)
    {
        var list = new List<Tween>();
        foreach (var t in s_active)
            if (!t.m_killed && t.m_parent == null && Matches(t, targetOrId)) list.Add(t);
        return list;
    }

    /// <summary>Kills every tween with this target or id; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var found = Find(targetOrId);
        foreach (var t in found) t.Kill(complete);
        return found.Count;
    }

    public static int KillAll(bool complete = false)
    {
        var all = s_active.Where(t => !t.m_killed && t.m_parent == null).ToList();
        foreach (var t in all) t.Kill(complete);
        return all.Count;
    }

    public static int Complete(object targetOrId)
    {
        var found = Find(targetOrId);
        foreach (var t in found) t.Complete();
        return found.Count;
    }

    public static int Pause(object targetOrId)
    {
        var found = Find(targetOrId);
        foreach (var t in found) t.Pause();
        return found.Count;
    }

    public static int Play(object targetOrId)
    {
        var found = Find(targetOrId);
        foreach (var t in found) t.Play();
        return found.Count;
    }

    public static int Restart(object targetOrId)
    {
        var found = Find(targetOrId);
        foreach (var t in found) t.Restart();
        return found.Count;
    }

    /// <summary>Whether a live tween has this target or id (and, if asked, is playing).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfPlaying = false) =>
        Find(targetOrId).Any(t => !alsoCheckIfPlaying || t.IsPlaying());

    public static Tween[] TweensByTarget(object target) => Find(target).ToArray();

    public static int ActiveCount => s_active.Count(t => !t.m_killed && t.m_parent == null);
    public static int PlayingCount => s_active.Count(t => t.m_parent == null && t.IsPlaying());
}
