namespace Merivane.Engine.Animation;

/// <summary>One key of a curve: a value at a time, with the slopes on either side of it.</summary>
[Serializable]
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public readonly bool Equals(Keyframe other) =>
        time.Equals(other.time) && value.Equals(other.value) && inTangent.Equals(other.inTangent) && outTangent.Equals(other.outTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
    public override readonly string ToString() => $"Keyframe({time}, {value}, {inTangent}, {outTangent})";
}

/// <summary>What a curve does before its first and after its last key.</summary>
public enum CurveWrapMode
{
    /// <summary>Holds the end key's value.</summary>
    Clamp,
    /// <summary>Repeats the key range.</summary>
    Loop,
    /// <summary>Repeats the key range forwards, then backwards.</summary>
    PingPong,
}

/// <summary>
/// A keyed float function of time. Between two keys it is the cubic Hermite segment through both values with the
/// left key's out-tangent and the right key's in-tangent (an infinite tangent makes the segment a step);
/// outside the keys it holds the end values unless a wrap mode says otherwise.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [SerializeField] Keyframe[] m_keys;
    [SerializeField] CurveWrapMode m_preWrapMode;
    [SerializeField] CurveWrapMode m_postWrapMode;

    public AnimationCurve() => m_keys = Array.Empty<Keyframe>();

    public AnimationCurve(params Keyframe[] keys)
    {
        m_keys = (Keyframe[])(keys ?? Array.Empty<Keyframe>()).Clone();
        Sort();
    }

    /// <summary>A copy of the keys, sorted by time; assigning replaces them all.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])m_keys.Clone();
        set
        {
            m_keys = (Keyframe[])(value ?? Array.Empty<Keyframe>()).Clone();
            Sort();
        }
    }

    public int Length => m_keys.Length;

    public Keyframe this[int index] => m_keys[index];

    public CurveWrapMode PreWrapMode { get => m_preWrapMode; set => m_preWrapMode = value; }
    public CurveWrapMode PostWrapMode { get => m_postWrapMode; set => m_postWrapMode = value; }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped curve from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>The same value from t0 to t1 (and, held, everywhere).</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key whose tangents follow its neighbours; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value)
    {
        int index = AddKey(new Keyframe(time, value));
        if (index < 0) return index;
        SmoothTangents(index);
        return index;
    }

    /// <summary>Adds a key as given; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int index = 0;
        while (index < m_keys.Length && m_keys[index].time < key.time) index++;
        if (index < m_keys.Length && m_keys[index].time == key.time) return -1;
        var list = new Keyframe[m_keys.Length + 1];
        Array.Copy(m_keys, 0, list, 0, index);
        list[index] = key;
        Array.Copy(m_keys, index, list, index + 1, m_keys.Length - index);
        m_keys = list;
        return index;
    }

    /// <summary>Replaces the key at index; returns its new index, or -1 (and leaves the curve as it was) when the time is taken.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        var old = m_keys[index];
        RemoveKey(index);
        int at = AddKey(key);
        if (at < 0) AddKey(old);
        return at;
    }

    public void RemoveKey(int index)
    {
        var list = new Keyframe[m_keys.Length - 1];
        Array.Copy(m_keys, 0, list, 0, index);
        Array.Copy(m_keys, index + 1, list, index, m_keys.Length - index - 1);
        m_keys = list;
    }

    /// <summary>Sets the key's tangents to the slope through its neighbours (flat at the ends).</summary>
    public void SmoothTangents(int index)
    {
        var k = m_keys[index];
        float slope = 0f;
        if (index > 0 && index < m_keys.Length - 1)
        {
            var a = m_keys[index - 1];
            var b = m_keys[index + 1];
            if (b.time > a.time) slope = (b.value - a.value) / (b.time - a.time);
        }
        k.inTangent = k.outTangent = slope;
        m_keys[index] = k;
    }

    public float Evaluate(float time)
    {
        var keys = m_keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].value;
        float first = keys[0].time, last = keys[n - 1].time;
        if (time < first)
        {
            if (m_preWrapMode == CurveWrapMode.Clamp || !(last > first)) return keys[0].value;
            time = Wrap(time, first, last, m_preWrapMode);
        }
        else if (time > last)
        {
            if (m_postWrapMode == CurveWrapMode.Clamp || !(last > first)) return keys[n - 1].value;
            time = Wrap(time, first, last, m_postWrapMode);
        }
        else if (float.IsNaN(time))
        {
            return float.NaN;
        }

        int hi = FindSegment(keys, time);
        return Hermite(keys[hi - 1], keys[hi], time);
    }

    static float Wrap(float time, float first, float last, CurveWrapMode mode)
    {
        float span = last - first;
        float local = time - first;
        if (mode == CurveWrapMode.Loop) return first + Mathf.Repeat(local, span);
        return first + Mathf.PingPong(local, span);
    }

    /// <summary>Index of the first key whose time is at or after t (at least 1): binary search over sorted keys.</summary>
    static int FindSegment(Keyframe[] keys, float time)
    {
        int lo = 1, hi = keys.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (!(dt > 0f)) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    void Sort()
    {
        // Stable, so keys given in order keep it even when two share a time.
        var sorted = m_keys.Select((k, i) => (k, i)).OrderBy(p => p.k.time).ThenBy(p => p.i).Select(p => p.k).ToArray();
        m_keys = sorted;
    }

    /// <summary>Time of the last key minus that of the first (0 for fewer than two keys).</summary>
    internal float Span => m_keys.Length < 2 ? 0f : m_keys[^1].time - m_keys[0].time;

    internal float LastTime => m_keys.Length == 0 ? 0f : m_keys[^1].time;
}
