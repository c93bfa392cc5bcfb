using System.Numerics;

namespace Merivane.Game.Cake.Dough;

/// <summary>One dough blob: a reservoir of dough spreading outward from a centre.</summary>
public class TerrainDeformer
{
    public const float INITIAL_RADIUS = 2f;
    public const float DEFAULT_VISCOSITY = 0.8f;

    public Vector3 m_centre;
    /// <summary>Diameter in world units.</summary>
    public float m_radius = INITIAL_RADIUS;
    public float m_reservoir;
    public float m_viscosity = DEFAULT_VISCOSITY;

    public TerrainDeformer(Vector3 centre, float reservoir)
    {
        m_centre = centre;
        m_reservoir = reservoir;
    }

    /// <summary>Moves part of the reservoir into the blob's size; wider blobs grow more slowly for the same dough.</summary>
    public void Spread(float deltaTime)
    {
        float delta = m_reservoir * m_viscosity * deltaTime;
        m_radius += delta / m_radius;
        m_reservoir -= delta;
    }
}

/// <summary>
/// Turns the nozzle's positions into dough blobs: a still nozzle feeds the last blob, a moving one lays new blobs
/// every few units. Blobs spread each frame and are re-imprinted in batches of twelve, round robin.
/// </summary>
public class DoughBlobs
{
    public const float MIN_RESERVOIR_LEVEL = 200f;
    public const int MAX_DEFORMER_DRAWS_PER_FRAME = 12;
    public const float NEW_BLOB_RESERVOIR_SHARE = 0.1f;

    readonly List<TerrainDeformer> m_terrainDeformers = new();
    Vector3 m_lastDeformerPos;
    TerrainDeformer? m_lastDeformer;
    int m_frameCount;
    // Whether any blob was laid since the reset: the origin is only a real last position after that.
    bool m_hadBlob;
    // Whether any blob was laid since the reset: the origin is only a real last position after that.
    public float MinDistanceBetweenDeformers { get; set; } = 12f;
    public float FlowRate { get; set; } = 5000f;

    public IReadOnlyList<TerrainDeformer> Deformers => m_terrainDeformers;
    public TerrainDeformer? LastDeformer => m_lastDeformer;
    public Vector3 LastDeformerPos => m_lastDeformerPos;
    public int FrameCount => m_frameCount;

    /// <summary>
    /// Deposits dough at <paramref name="p"/>: close to the last blob it feeds that blob while it lives; otherwise
    /// (or once it has run dry and been dropped) a new blob starts there.
    /// </summary>
    public void Draw(Vector3 p, float deltaTime)
    {
        bool near = Vector3.Distance(p, m_lastDeformerPos) <= MinDistanceBetweenDeformers;
        if (near && m_lastDeformer != null)
        {
            m_lastDeformer.m_reservoir += FlowRate * deltaTime;
            return;
        }
        // Right after a reset there is no blob yet and the last position is the origin: a point near the origin
        // has nothing to feed and waits until the nozzle is farther than the spacing from it.
        if (near && m_lastDeformer == null && !m_hadBlob) return;
        var blob = new TerrainDeformer(p, FlowRate * NEW_BLOB_RESERVOIR_SHARE);
        m_terrainDeformers.Add(blob);
        m_lastDeformer = blob;
        m_lastDeformerPos = p;
        m_hadBlob = true;
    }

    /// <summary>Spreads every blob and drops those that ran dry; their last imprint stays in the heights.</summary>
    public void Spread(float deltaTime)
    {
        foreach (var blob in m_terrainDeformers) blob.Spread(deltaTime);
        for (int i = m_terrainDeformers.Count - 1; i >= 0; i--)
        {
            if (m_terrainDeformers[i].m_reservoir >= MIN_RESERVOIR_LEVEL) continue;
            if (m_terrainDeformers[i] == m_lastDeformer) m_lastDeformer = null;
            m_terrainDeformers.RemoveAt(i);
        }
    }

    /// <summary>The next batch of blobs to imprint this frame, advancing the round robin.</summary>
    public (int start, int end) NextBatch()
    {
        int count = m_terrainDeformers.Count;
        m_frameCount++;
        if (count / MAX_DEFORMER_DRAWS_PER_FRAME < m_frameCount) m_frameCount = 0;
        int start = m_frameCount * MAX_DEFORMER_DRAWS_PER_FRAME;
        int end = Math.Min(count, start + MAX_DEFORMER_DRAWS_PER_FRAME);
        return (start, Math.Max(start, end));
    }

    /// <summary>Spreads, then imprints this frame's batch; true when any blob was imprinted.</summary>
    public bool Tick(float deltaTime, Action<TerrainDeformer> imprint)
    {
        Spread(deltaTime);
        var (start, end) = NextBatch();
        for (int i = start; i < end; i++) imprint(m_terrainDeformers[i]);
        return end > start;
    }

    public void Reset()
    {
        m_terrainDeformers.Clear();
        m_lastDeformer = null;
        m_lastDeformerPos = Vector3.Zero;
        m_frameCount = 0;
        m_hadBlob = false;
    }
}
