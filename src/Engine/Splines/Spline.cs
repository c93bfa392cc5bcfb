using System.Numerics;

namespace Merivane.Engine.Splines;

/// <summary>
/// A curve through its control points: centripetal Catmull-Rom (<see cref="Alpha"/> 0.5, no cusps or loops
/// inside a segment), with mirrored end points so it starts and ends at the first and last control points.
/// t runs 0..1 over the whole curve, each segment taking an equal share; for even spacing use the distance
/// functions, which read a cached arc-length table that is rebuilt after the points change.
/// </summary>
[Serializable]
public sealed class Spline
{
    const int SamplesPerSegment = 16;

    [SerializeField] List<Vector3> m_points = new();
    [SerializeField] float m_alpha = 0.5f;

    int m_version = 1;
    int m_builtVersion;
    Segment[] m_segments = Array.Empty<Segment>();
    float[] m_lengths = Array.Empty<float>(); // cumulative length at each table sample
    int m_builtCount = -1;

    struct Segment
    {
        // Position = A + B s + C s^2 + D s^3 for s in 0..1.
        public Vector3 A, B, C, D;

        public readonly Vector3 Point(float s) => A + s * (B + s * (C + s * D));
        public readonly Vector3 Derivative(float s) => B + s * (2f * C + s * 3f * D);
    }

    public Spline() { }

    public Spline(IEnumerable<Vector3> points) => m_points.AddRange(points);

    /// <summary>Grows whenever the points or the parametrisation change.</summary>
    public int Version => m_version;

    public int Count => m_points.Count;

    public IReadOnlyList<Vector3> Points => m_points;

    public Vector3 this[int index]
    {
        get => m_points[index];
        set
        {
            m_points[index] = value;
            Changed();
        }
    }

    /// <summary>Knot exponent: 0 uniform, 0.5 centripetal (default), 1 chordal.</summary>
    public float Alpha
    {
        get => m_alpha;
        set
        {
            m_alpha = Math.Clamp(value, 0f, 1f);
            Changed();
        }
    }

    /// <summary>Appends a point at the end.</summary>
    public void AddPoint(Vector3 point)
    {
        m_points.Add(point);
        Changed();
    }

    /// <summary>Puts a point before the first one.</summary>
    public void InsertFront(Vector3 point) => Insert(0, point);

    public void Insert(int index, Vector3 point)
    {
        m_points.Insert(index, point);
        Changed();
    }

    /// <summary>Drops the first count points (fewer when there are not so many).</summary>
    public void RemoveFront(int count = 1)
    {
        count = Math.Min(Math.Max(0, count), m_points.Count);
        if (count == 0) return;
        m_points.RemoveRange(0, count);
        Changed();
    }

    /// <summary>Drops the last count points (fewer when there are not so many).</summary>
    public void RemoveBack(int count = 1)
    {
        count = Math.Min(Math.Max(0, count), m_points.Count);
        if (count == 0) return;
        m_points.RemoveRange(m_points.Count - count, count);
        Changed();
    }

    public void RemoveAt(int index)
    {
        m_points.RemoveAt(index);
        Changed();
    }

    public void Clear()
    {
        if (m_points.Count == 0) return;
        m_points.Clear();
        Changed();
    }

    public void SetPoints(IEnumerable<Vector3> points)
    {
        m_points.Clear();
        m_points.AddRange(points);
        Changed();
    }

    /// <summary>Call after editing points through a shared reference (the list is the spline's own).</summary>
    public void MarkChanged() => Changed();

    void Changed() => m_version++;

    /// <summary>Total length (0 with fewer than two points).</summary>
    public float Length
    {
        get
        {
            Ensure();
            return m_lengths.Length == 0 ? 0f : m_lengths[^1];
        }
    }

    public Vector3 Evaluate(float t)
    {
        Ensure();
        if (m_points.Count == 0) return Vector3.Zero;
        if (m_segments.Length == 0) return m_points[0];
        Locate(t, out int seg, out float s);
        return m_segments[seg].Point(s);
    }

    /// <summary>dP/dt for the whole-curve parameter t (not unit length; zero for a single point).</summary>
    public Vector3 EvaluateTangent(float t)
    {
        Ensure();
        if (m_segments.Length == 0) return Vector3.Zero;
        Locate(t, out int seg, out float s);
        return m_segments[seg].Derivative(s) * m_segments.Length;
    }

    /// <summary>Unit direction of travel at t (a fallback axis where the curve stands still).</summary>
    public Vector3 EvaluateDirection(float t)
    {
        var d = EvaluateTangent(t);
        float len = d.Length();
        if (len > 1e-12f) return d / len;
        if (m_points.Count >= 2)
        {
            var chord = m_points[^1] - m_points[0];
            if (chord.LengthSquared() > 1e-24f) return Vector3.Normalize(chord);
        }
        return Vector3.UnitZ;
    }

    /// <summary>The parameter t at an arc length from the start (clamped to 0..Length).</summary>
    public float DistanceToT(float distance)
    {
        Ensure();
        int segments = m_segments.Length;
        if (segments == 0) return 0f;
        float total = m_lengths[^1];
        if (!(distance > 0f)) return 0f;
        if (distance >= total) return 1f;

        // Binary search the table for the sample interval, then refine with Newton steps on the true length.
        int lo = 0, hi = m_lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (m_lengths[mid] <= distance) lo = mid;
            else hi = mid;
        }
        int seg = Math.Min(lo / SamplesPerSegment, segments - 1);
        float s0 = (lo - seg * SamplesPerSegment) / (float)SamplesPerSegment;
        float span = m_lengths[hi] - m_lengths[lo];
        float frac = span > 0f ? (distance - m_lengths[lo]) / span : 0f;
        float step = 1f / SamplesPerSegment;
        float s = s0 + frac * step;
        ref readonly var segment = ref m_segments[seg];
        for (int it = 0; it < 3; it++)
        {
            float err = m_lengths[lo] + ArcLength(segment, s0, s) - distance;
            float speed = segment.Derivative(s).Length();
            if (speed < 1e-12f) break;
            float next = Math.Clamp(s - err / speed, s0, s0 + step);
            if (MathF.Abs(next - s) < 1e-7f) { s = next; break; }
            s = next;
        }
        return (seg + s) / segments;
    }

    public float TToDistance(float t)
    {
        Ensure();
        int segments = m_segments.Length;
        if (segments == 0) return 0f;
        Locate(t, out int seg, out float s);
        int sample = Math.Min((int)(s * SamplesPerSegment), SamplesPerSegment - 1);
        float s0 = sample / (float)SamplesPerSegment;
        return m_lengths[seg * SamplesPerSegment + sample] + ArcLength(m_segments[seg], s0, s);
    }

    public Vector3 EvaluateAtDistance(float distance) => Evaluate(DistanceToT(distance));

    public Vector3 EvaluateDirectionAtDistance(float distance) => EvaluateDirection(DistanceToT(distance));

    void Locate(float t, out int seg, out float s)
    {
        int segments = m_segments.Length;
        float x = Math.Clamp(float.IsNaN(t) ? 0f : t, 0f, 1f) * segments;
        seg = Math.Min((int)x, segments - 1);
        s = x - seg;
    }

    void Ensure()
    {
        if (m_builtVersion == m_version && m_builtCount == m_points.Count) return;
        Build();
        m_builtVersion = m_version;
        m_builtCount = m_points.Count;
    }

    void Build()
    {
        int n = m_points.Count;
        int segments = Math.Max(0, n - 1);
        if (m_segments.Length != segments) m_segments = new Segment[segments];
        int samples = segments == 0 ? 0 : segments * SamplesPerSegment + 1;
        if (m_lengths.Length != samples) m_lengths = new float[samples];
        for (int i = 0; i < segments; i++)
        {
            var p1 = m_points[i];
            var p2 = m_points[i + 1];
            var p0 = i > 0 ? m_points[i - 1] : 2f * p1 - p2;
            var p3 = i + 2 < n ? m_points[i + 2] : 2f * p2 - p1;
            m_segments[i] = MakeSegment(p0, p1, p2, p3, m_alpha);
        }
        float acc = 0f;
        for (int i = 0; i < segments; i++)
        {
            for (int k = 0; k < SamplesPerSegment; k++)
            {
                m_lengths[i * SamplesPerSegment + k] = acc;
                acc += ArcLength(m_segments[i], k / (float)SamplesPerSegment, (k + 1) / (float)SamplesPerSegment);
            }
        }
        if (samples > 0) m_lengths[samples - 1] = acc;
    }

    // Centripetal Catmull-Rom as a Hermite segment: the end tangents come from the non-uniform knots.
    static Segment MakeSegment(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float alpha)
    {
        float d01 = Knot(p0, p1, alpha), d12 = Knot(p1, p2, alpha), d23 = Knot(p2, p3, alpha);
        var m1 = d12 * ((p1 - p0) / d01 - (p2 - p0) / (d01 + d12) + (p2 - p1) / d12);
        var m2 = d12 * ((p2 - p1) / d12 - (p3 - p1) / (d12 + d23) + (p3 - p2) / d23);
        return new Segment
        {
            A = p1,
            B = m1,
            C = -3f * p1 + 3f * p2 - 2f * m1 - m2,
            D = 2f * p1 - 2f * p2 + m1 + m2,
        };
    }

    static float Knot(Vector3 a, Vector3 b, float alpha)
    {
        float d = MathF.Pow(Vector3.DistanceSquared(a, b), alpha * 0.5f);
        // Coincident points would divide by zero; a tiny interval keeps the segment finite.
        return d > 1e-6f ? d : 1e-6f;
    }

    // Five-point Gauss-Legendre over [s0, s1] of the speed.
    static float ArcLength(in Segment seg, float s0, float s1)
    {
        if (s1 <= s0) return 0f;
        float half = (s1 - s0) * 0.5f, mid = (s0 + s1) * 0.5f;
        float sum = 0.5688889f * seg.Derivative(mid).Length()
            + 0.4786287f * (seg.Derivative(mid - 0.5384693f * half).Length() + seg.Derivative(mid + 0.5384693f * half).Length())
            + 0.2369269f * (seg.Derivative(mid - 0.9061798f * half).Length() + seg.Derivative(mid + 0.9061798f * half).Length());
        return sum * half;
    }
}
