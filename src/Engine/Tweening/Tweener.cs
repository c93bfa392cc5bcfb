using System.Numerics;

namespace Merivane.Engine.Tweening;

/// <summary>How a value type is interpolated and offset.</summary>
public interface ITweenValue<T>
{
    /// <summary>Unclamped: t may lie outside 0..1 (overshooting eases, incremental loops).</summary>
    T Lerp(T from, T to, float t);
    T Add(T a, T b);
}

static class TweenValues
{
    public sealed class Float : ITweenValue<float>
    {
        public static readonly Float Instance = new();
        public float Lerp(float a, float b, float t) => a + (b - a) * t;
        public float Add(float a, float b) => a + b;
    }

    public sealed class Vec2 : ITweenValue<Vector2>
    {
        public static readonly Vec2 Instance = new();
        public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
        public Vector2 Add(Vector2 a, Vector2 b) => a + b;
    }

    public sealed class Vec3 : ITweenValue<Vector3>
    {
        public static readonly Vec3 Instance = new();
        public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
        public Vector3 Add(Vector3 a, Vector3 b) => a + b;
    }

    public sealed class Vec4 : ITweenValue<Vector4>
    {
        public static readonly Vec4 Instance = new();
        public Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
        public Vector4 Add(Vector4 a, Vector4 b) => a + b;
    }

    public sealed class Colour : ITweenValue<Color>
    {
        public static readonly Colour Instance = new();
        public Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
        public Color Add(Color a, Color b) => a + b;
    }

    /// <summary>Rotations: along the shorter arc; adding applies b after a.</summary>
    public sealed class Rotation : ITweenValue<Quaternion>
    {
        public static readonly Rotation Instance = new();
        public Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quat.SlerpUnclamped(a, b, t);
        public Quaternion Add(Quaternion a, Quaternion b) => Quat.Normalize(b * a);
    }
}

/// <summary>
/// Tweens one value from where it is when the tween starts to an end value, through a getter and a setter.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    readonly Func<T> m_getter;
    readonly Action<T> m_setter;
    readonly ITweenValue<T> m_values;
    readonly Func<T, float, T>? m_shape;
    T m_end;
    T m_start;
    bool m_relative;
    bool m_hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, ITweenValue<T> values, Func<T, float, T>? shape = null)
        : base(Ease.Unset)
    {
        m_getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_setter = setter ?? throw new ArgumentNullException(nameof(setter));
        m_values = values;
        m_shape = shape;
        m_end = end;
        m_duration = MathF.Max(0f, duration);
    }

    /// <summary>The value at the start (known once the tween has started) and at the end.</summary>
    public T StartValue => m_start;
    public T EndValue => m_end;

    internal bool Relative
    {
        get => m_relative;
        set => m_relative = value;
    }

    /// <summary>
    /// Plays from the given value (or from the current one plus it, when relative) to the current value,
    /// jumping to the from-value now.
    /// </summary>
    public Tweener<T> From(T fromValue, bool relative = false)
    {
        if (m_started || m_killed) return this;
        T current = m_getter();
        T from = relative ? m_values.Add(current, fromValue) : fromValue;
        m_end = current;
        m_start = from;
        m_hasFrom = true;
        m_relative = false;
        m_setter(from);
        return this;
    }

    /// <summary>Plays from the end value given at creation to the current value.</summary>
    public Tweener<T> From(bool relative = false) => From(m_end, relative);

    /// <summary>Changes the end value; a tween that has started goes on from its start towards the new end.</summary>
    public Tweener<T> ChangeEndValue(T end)
    {
        m_end = end;
        return this;
    }

    internal override void Startup()
    {
        if (m_hasFrom) return;
        m_start = m_getter();
        if (m_relative) m_end = m_values.Add(m_start, m_end);
    }

    internal override void Apply(float fraction, float eased, int increment)
    {
        if (m_shape != null)
        {
            // Shaped tweens (punch, shake, added rotations) derive their value from the start and the eased fraction.
            m_setter(m_shape(m_start, increment + eased));
            return;
        }
        // The ends are set exactly, not as the sum a lerp would round to.
        if (increment == 0 && eased == 1f) m_setter(m_end);
        else if (increment == 0 && eased == 0f) m_setter(m_start);
        else m_setter(m_values.Lerp(m_start, m_end, increment + eased));
    }
}
