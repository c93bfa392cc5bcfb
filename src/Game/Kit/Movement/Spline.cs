using System.Numerics;
using Merivane.Engine;

namespace VTGameplay;

/// <summary>
/// A path of cubic Bézier curves joined at their anchors: 3n + 1 control points for n curves, curve k on points 3k
/// to 3k + 3. Each anchor has a mode that keeps its two handles free, aligned or mirrored. Points are stored in the
/// spline's local space; with <c>m_isInWorldSpace</c> they are set and read in world space. Evaluation can be made
/// proportional to arc length, each curve taking its share of the total length.
/// </summary>
public class Spline : Behaviour
{
    public enum BezierControlPointMode
    {
        Free = 0,
        Aligned = 1,
        Mirrored = 2,
    }

    const float DistributionAccuracy = 100f;

    [SerializeField] Vector3[] m_points = Array.Empty<Vector3>();
    [SerializeField] BezierControlPointMode[] m_modes = Array.Empty<BezierControlPointMode>();
    [SerializeField] bool m_loop;
    [SerializeField] bool m_distributedEvaluation;
    [SerializeField] bool m_isInWorldSpace;

    [SerializeField] bool m_showDirection;
    [SerializeField] Color m_directionColour = new(0f, 1f, 0f, 1f);
    [SerializeField] int m_stepsPerCurve = 10;
    [SerializeField] float m_directionScale = 0.5f;
    [SerializeField] bool m_renderWhenNotSelected;

    [SerializeField] float[] m_segmentDistribution = Array.Empty<float>();

    // Shares are worked out again before the next distributed read once the points have changed.
    bool m_distributionStale;

    protected override void Awake()
    {
        InitSpline();
        CalculateDistribution();
    }

    // ---- scene-set values ----

    public bool Loop
    {
        get => m_loop;
        set
        {
            m_loop = value;
            if (!value || m_points.Length == 0) return;
            if (m_modes.Length > 0) m_modes[^1] = m_modes[0];
            SetLocalControlPoint(0, m_points[0]);
        }
    }

    /// <summary>The control points in the spline's local space.</summary>
    public Vector3[] Points
    {
        get => m_points;
        set
        {
            m_points = value ?? Array.Empty<Vector3>();
            int modes = m_points.Length == 0 ? 0 : (m_points.Length - 1) / 3 + 1;
            if (m_modes.Length != modes) Array.Resize(ref m_modes, modes);
            m_distributionStale = true;
        }
    }

    public BezierControlPointMode[] Modes => m_modes;

    public bool DistributedEvaluation { get => m_distributedEvaluation; set => m_distributedEvaluation = value; }

    public bool IsInWorldSpace { get => m_isInWorldSpace; set => m_isInWorldSpace = value; }

    /// <summary>Each curve's share of the whole length.</summary>
    public IReadOnlyList<float> SegmentDistribution
    {
        get
        {
            if (m_distributionStale || m_segmentDistribution.Length != CurveCount) CalculateDistribution();
            return m_segmentDistribution;
        }
    }

    public int CurveCount => m_points.Length < 4 ? 0 : (m_points.Length - 1) / 3;

    public int ControlPointCount => m_points.Length;

    public bool ShowDirection { get => m_showDirection; set => m_showDirection = value; }
    public Color GetDirectionColour() => m_directionColour;
    public int GetDirectionStepSize() => m_stepsPerCurve;
    public float GetDirectionScale() => m_directionScale;
    public bool RenderWhenNotSelected { get => m_renderWhenNotSelected; set => m_renderWhenNotSelected = value; }

    // ---- evaluation ----

    /// <summary>The point at <paramref name="t"/> (0 to 1), in world space when the spline is, else in its local space.</summary>
    public Vector3 GetPoint(float t)
    {
        var p = InternalPoint(t, m_distributedEvaluation);
        return m_isInWorldSpace ? Transform.TransformPoint(p) : p;
    }

    /// <summary>The curve's derivative at <paramref name="t"/>, in the same space as <see cref="GetPoint(float)"/>.</summary>
    public Vector3 GetVelocity(float t)
    {
        if (CurveCount == 0) return Vector3.Zero;
        int i = CurveStart(ref t);
        var v = GetFirstDerivative(m_points[i], m_points[i + 1], m_points[i + 2], m_points[i + 3], t);
        return m_isInWorldSpace ? Transform.TransformVector(v) : v;
    }

    /// <summary>The point in world space whatever space the spline keeps: where a follower stands.</summary>
    public Vector3 GetWorldPoint(float t)
    {
        var p = GetPoint(t);
        return m_isInWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>The derivative in world space whatever space the spline keeps.</summary>
    public Vector3 GetWorldVelocity(float t)
    {
        var v = GetVelocity(t);
        return m_isInWorldSpace ? v : Transform.TransformVector(v);
    }

    Vector3 InternalPoint(float t, bool distributed)
    {
        if (CurveCount == 0) return m_points.Length > 0 ? m_points[0] : Vector3.Zero;
        if (t < 1f && distributed) t = Distribute(t);
        int i = CurveStart(ref t);
        return GetPoint(m_points[i], m_points[i + 1], m_points[i + 2], m_points[i + 3], t);
    }

    /// <summary>The first point index of the curve that holds <paramref name="t"/>, with t made local to it.</summary>
    int CurveStart(ref float t)
    {
        int n = CurveCount;
        if (t >= 1f)
        {
            t = 1f;
            return m_points.Length - 4;
        }
        float x = Math.Clamp(t, 0f, 1f) * n;
        int k = Math.Min((int)x, n - 1);
        t = x - k;
        return k * 3;
    }

    /// <summary>Maps a share of the whole length onto the curve parameter that reaches it.</summary>
    float Distribute(float t)
    {
        int n = CurveCount;
        if (m_distributionStale || m_segmentDistribution.Length != n) CalculateDistribution();
        float before = 0f;
        for (int k = 0; k < n; k++)
        {
            float through = before + m_segmentDistribution[k];
            if (through >= t || k == n - 1)
            {
                float span = through - before;
                float local = span > 0f ? (t - before) / span : 0f;
                return (k + local) / n;
            }
            before = through;
        }
        return t;
    }

    public static float AccuracyToStepSize(float accuracy) => accuracy <= 0f ? 0.2f : Math.Clamp(1f / accuracy, 0.001f, 0.2f);

    /// <summary>The length between two parameters, summed over straight steps of the undistributed curve.</summary>
    public float GetLengthApproximately(float start, float end, float accuracy)
    {
        float from = MathF.Max(0f, MathF.Min(start, end));
        float to = MathF.Min(1f, MathF.Max(start, end));
        if (!(to > from) || CurveCount == 0) return 0f;
        float step = (to - from) * AccuracyToStepSize(accuracy);
        float length = 0f;
        var last = InternalPoint(from, false);
        for (float u = from + step; u < to; u += step)
        {
            var p = InternalPoint(u, false);
            length += Vector3.Distance(last, p);
            last = p;
        }
        return length + Vector3.Distance(last, InternalPoint(to, false));
    }

    /// <summary>Works out each curve's share of the whole length (equal shares for a path of no length).</summary>
    public void CalculateDistribution()
    {
        int n = CurveCount;
        m_distributionStale = false;
        if (m_segmentDistribution.Length != n) m_segmentDistribution = new float[n];
        if (n == 0) return;
        float total = GetLengthApproximately(0f, 1f, DistributionAccuracy);
        for (int k = 0; k < n; k++)
            m_segmentDistribution[k] = total > 0f
                ? GetLengthApproximately(k / (float)n, (k + 1) / (float)n, DistributionAccuracy) / total
                : 1f / n;
    }

    /// <summary>The sampled point nearest to <paramref name="worldPos"/>; <paramref name="t"/> is its parameter, in [0, 1).</summary>
    public Vector3 FindClosestPoint(Vector3 worldPos, out float t, float accuracy)
    {
        t = -1f;
        var best = float.PositiveInfinity;
        var kept = Vector3.Zero;
        float step = AccuracyToStepSize(accuracy);
        for (int i = 0; ; i++)
        {
            float u = i * step;
            if (u >= 1f) break;
            var p = GetWorldPoint(u);
            float d = Vector3.DistanceSquared(worldPos, p);
            if (d < best)
            {
                best = d;
                kept = p;
                t = u;
            }
        }
        return kept;
    }

    // ---- editing ----

    public Vector3 GetControlPoint(int index) => m_isInWorldSpace ? Transform.TransformPoint(m_points[index]) : m_points[index];

    /// <summary>Moves a control point; an anchor takes its handles along, and the anchor's mode is enforced.</summary>
    public void SetControlPoint(int index, Vector3 point) =>
        SetLocalControlPoint(index, m_isInWorldSpace ? Transform.InverseTransformPoint(point) : point);

    void SetLocalControlPoint(int index, Vector3 point)
    {
        int count = m_points.Length;
        if (index % 3 == 0)
        {
            var delta = point - m_points[index];
            if (m_loop)
            {
                if (index == 0)
                {
                    if (count > 1) m_points[1] += delta;
                    if (count > 2) m_points[count - 2] += delta;
                    m_points[count - 1] = point;
                }
                else if (index == count - 1)
                {
                    m_points[0] = point;
                    m_points[1] += delta;
                    m_points[index - 1] += delta;
                }
                else
                {
                    m_points[index - 1] += delta;
                    m_points[index + 1] += delta;
                }
            }
            else
            {
                if (index > 0) m_points[index - 1] += delta;
                if (index + 1 < count) m_points[index + 1] += delta;
            }
        }
        m_points[index] = point;
        m_distributionStale = true;
        EnforceMode(index);
    }

    public BezierControlPointMode GetControlPointMode(int index) => m_modes[(index + 1) / 3];

    public void SetControlPointMode(int index, BezierControlPointMode mode)
    {
        int modeIndex = (index + 1) / 3;
        m_modes[modeIndex] = mode;
        if (m_loop)
        {
            if (modeIndex == 0) m_modes[^1] = mode;
            else if (modeIndex == m_modes.Length - 1) m_modes[0] = mode;
        }
        EnforceMode(index);
    }

    /// <summary>Makes the handle opposite <paramref name="index"/> follow its anchor's mode.</summary>
    public void EnforceMode(int index)
    {
        int modeIndex = (index + 1) / 3;
        if (modeIndex < 0 || modeIndex >= m_modes.Length) return;
        var mode = m_modes[modeIndex];
        if (mode == BezierControlPointMode.Free || !m_loop && (modeIndex == 0 || modeIndex == m_modes.Length - 1)) return;

        int count = m_points.Length;
        int middle = modeIndex * 3;
        int fixedIndex, enforcedIndex;
        if (index <= middle)
        {
            fixedIndex = middle - 1;
            if (fixedIndex < 0) fixedIndex = count - 2;
            enforcedIndex = middle + 1;
            if (enforcedIndex >= count) enforcedIndex = 1;
        }
        else
        {
            fixedIndex = middle + 1;
            if (fixedIndex >= count) fixedIndex = 1;
            enforcedIndex = middle - 1;
            if (enforcedIndex < 0) enforcedIndex = count - 2;
        }

        var centre = m_points[middle];
        var tangent = centre - m_points[fixedIndex];
        if (mode == BezierControlPointMode.Aligned)
        {
            float length = tangent.Length();
            tangent = length > 1e-5f ? tangent / length * Vector3.Distance(centre, m_points[enforcedIndex]) : Vector3.Zero;
        }
        m_points[enforcedIndex] = centre + tangent;
        m_distributionStale = true;
    }

    /// <summary>Splits curve k − 1 in two at the midpoint of its anchors (k ≥ 1, 3k ≤ the point count).</summary>
    public void AddPointAtIndex(int k)
    {
        if (k < 1 || 3 * k > m_points.Length - 1)
        {
            Log.Error($"Spline: no curve {k - 1} to split");
            return;
        }
        var mid = (m_points[3 * k - 3] + m_points[3 * k]) * 0.5f;
        var points = new List<Vector3>(m_points);
        points.InsertRange(3 * k - 1, new[] { mid - Vector3.UnitX, mid, mid + Vector3.UnitX });
        m_points = points.ToArray();
        Array.Resize(ref m_modes, m_modes.Length + 1);
        m_modes[^1] = m_modes.Length > 1 ? m_modes[^2] : BezierControlPointMode.Free;
        EnforceMode(m_points.Length - 4);
        if (m_loop)
        {
            m_points[^1] = m_points[0];
            m_modes[^1] = m_modes[0];
            EnforceMode(0);
        }
        m_distributionStale = true;
    }

    /// <summary>One straight curve along the x axis from 1 to 4, both anchors free.</summary>
    public void Reset()
    {
        m_points = new[] { new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(3f, 0f, 0f), new Vector3(4f, 0f, 0f) };
        m_modes = new[] { BezierControlPointMode.Free, BezierControlPointMode.Free };
        m_distributionStale = true;
    }

    public void InitSpline()
    {
        if (m_points.Length == 0) Reset();
    }

    // ---- Bézier functions (t clamped to [0, 1]) ----

    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float s = 1f - t;
        return s * s * s * p0 + 3f * s * s * t * p1 + 3f * s * t * t * p2 + t * t * t * p3;
    }

    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float s = 1f - t;
        return 3f * s * s * (p1 - p0) + 6f * s * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float s = 1f - t;
        return s * s * p0 + 2f * s * t * p1 + t * t * p2;
    }

    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 2f * (1f - t) * (p1 - p0) + 2f * t * (p2 - p1);
    }
}
