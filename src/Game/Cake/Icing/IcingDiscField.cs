using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Cake.Icing;

/// <summary>The spacing, flow and spreading values of one way of laying discs (drawing icing or filling glaze).</summary>
[Serializable]
public sealed class IcingParams
{
    public float minDistanceBetweenDeformers = 0.6f;
    public float flowRate = 400f;
    public float initialRadius = 1f;
    public float viscosity = 2f;
    public float minExpansionRate = 0.1f;
    public float maxTotalArea = 400f;

    public IcingParams Clone() => (IcingParams)MemberwiseClone();
}

/// <summary>
/// The live discs of a stroke, oldest first, with the rules that place them along the nozzle's path, pick the batch
/// imprinted each frame, cap their summed area and spread them. No scene objects: the manager feeds it positions
/// and frame times and draws the batches it names.
/// </summary>
public sealed class IcingDiscField
{
    public const int MAX_DEFORMER_DRAWS_PER_FRAME = 120;
    /// <summary>The share of a stroke's first amount: a new disc starts with flowRate·0.1.</summary>
    public const float INITIAL_AMOUNT_SHARE = 0.1f;

    /// <summary>Where the last disc is said to be at the start of a stroke, so the first position always makes one.</summary>
    public static readonly Vector3 FarAway = new(float.MaxValue, float.MaxValue, float.MaxValue);

    readonly List<IcingDeformer> m_discs = new();
    readonly List<IcingDeformer> m_finished = new();
    Vector3 m_lastPos;
    IcingDeformer? m_last;
    int m_frameCount;
    bool m_interpolate = true;
    float m_totalArea;
    bool m_areaKnown;

    public IReadOnlyList<IcingDeformer> Discs => m_discs;
    public int Count => m_discs.Count;
    public IcingDeformer? Newest => m_last;
    public Vector3 LastPosition => m_lastPos;
    public bool Interpolate => m_interpolate;
    public int FrameCount => m_frameCount;

    /// <summary>The summed area π·(diameter/2)² of all live discs.</summary>
    public float TotalArea
    {
        get
        {
            if (!m_areaKnown)
            {
                float sum = 0f;
                foreach (var disc in m_discs) sum += disc.Area;
                m_totalArea = sum;
                m_areaKnown = true;
            }
            return m_totalArea;
        }
    }

    /// <summary>A new stroke: the first position makes exactly one disc, gaps are filled from then on.</summary>
    public void BeginStroke()
    {
        m_interpolate = false;
        m_lastPos = FarAway;
    }

    public void Clear()
    {
        m_discs.Clear();
        m_areaKnown = false;
    }

    public bool Remove(IcingDeformer disc)
    {
        bool removed = m_discs.Remove(disc);
        if (removed) m_areaKnown = false;
        return removed;
    }

    /// <summary>Removes the newest disc of the list, if any.</summary>
    public void RemoveNewest()
    {
        if (m_discs.Count == 0) return;
        m_discs.RemoveAt(m_discs.Count - 1);
        m_areaKnown = false;
    }

    /// <summary>
    /// One frame of the nozzle at <paramref name="p"/>: within one spacing of the last disc it only feeds the newest
    /// disc; farther away it lays discs every spacing up to <paramref name="p"/> (one disc at <paramref name="p"/> for a
    /// stroke's first position). Returns the number of discs added.
    /// </summary>
    public int Draw(Vector3 p, IcingParams prm, float deltaTime, Color colour, float height, IIcingDiscTarget? layer,
        Action<IcingDeformer>? onLayerLost = null)
    {
        ArgumentNullException.ThrowIfNull(prm);
        float spacing = prm.minDistanceBetweenDeformers;
        float d = Distance(p, m_lastPos);
        if (d <= spacing)
        {
            m_last?.AddToReservoir(prm.flowRate * deltaTime);
            return 0;
        }
        if (!m_interpolate || !(spacing > 0f))
        {
            Add(p, prm, colour, height, layer, onLayerLost);
            m_interpolate = true;
            return 1;
        }
        var last = m_lastPos;
        int n = (int)(d / spacing);
        for (int k = 1; k <= n; k++)
            Add(last + (p - last) * Math.Clamp(k / (float)n, 0f, 1f), prm, colour, height, layer, onLayerLost);
        return n;
    }

    static float Distance(Vector3 a, Vector3 b)
    {
        // The far-away start point overflows a float distance; that reads as "farther than any spacing".
        double dx = (double)a.X - b.X, dy = (double)a.Y - b.Y, dz = (double)a.Z - b.Z;
        return (float)Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    void Add(Vector3 p, IcingParams prm, Color colour, float height, IIcingDiscTarget? layer, Action<IcingDeformer>? onLayerLost)
    {
        var disc = new IcingDeformer();
        disc.Init(p, prm.flowRate * INITIAL_AMOUNT_SHARE, colour, height, layer, prm.initialRadius, prm.viscosity, onLayerLost);
        m_discs.Add(disc);
        m_last = disc;
        m_lastPos = p;
        m_areaKnown = false;
    }

    /// <summary>Advances the round robin and returns this frame's batch [start, end) of at most 120 discs.</summary>
    public (int start, int end) NextBatch()
    {
        m_frameCount++;
        if (m_discs.Count / MAX_DEFORMER_DRAWS_PER_FRAME < m_frameCount) m_frameCount = 0;
        int start = m_frameCount * MAX_DEFORMER_DRAWS_PER_FRAME;
        int end = Math.Min(m_discs.Count, start + MAX_DEFORMER_DRAWS_PER_FRAME);
        return (Math.Min(start, end), end);
    }

    /// <summary>
    /// While the summed area exceeds <paramref name="maxTotalArea"/>, removes one of the oldest third at random
    /// (index trunc(r·(count div 3)), r from <paramref name="random01"/>). Returns the number removed.
    /// </summary>
    public int ApplyAreaCap(float maxTotalArea, Func<float> random01)
    {
        ArgumentNullException.ThrowIfNull(random01);
        int removed = 0;
        float total = TotalArea;
        while (total > maxTotalArea && m_discs.Count > 0)
        {
            int third = m_discs.Count / 3;
            int index = Math.Clamp((int)(random01() * third), 0, m_discs.Count - 1);
            total -= m_discs[index].Area;
            m_discs.RemoveAt(index);
            removed++;
        }
        if (removed > 0)
        {
            m_areaKnown = false;
            if (m_discs.Count == 0) { m_totalArea = 0f; m_areaKnown = true; }
        }
        return removed;
    }

    /// <summary>Spreads every disc by one step and drops those growing slower than the limit; returns the number dropped.</summary>
    public int Spread(float deltaTime, float minExpansionRate)
    {
        if (!(deltaTime > 0f) || m_discs.Count == 0) return 0;
        m_finished.Clear();
        foreach (var disc in m_discs)
        {
            float increase = disc.Update(deltaTime);
            if (increase / deltaTime < minExpansionRate) m_finished.Add(disc);
        }
        m_areaKnown = false;
        if (m_finished.Count == 0) return 0;
        // Discs are distinct objects; one pass keeps the order of the rest.
        var finished = new HashSet<IcingDeformer>(m_finished, ReferenceEqualityComparer.Instance);
        m_discs.RemoveAll(finished.Contains);
        return m_finished.Count;
    }
}
