using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;

namespace Merivane.Game.Cake.Dough;

/// <summary>
/// Aim marker under the nozzle: a dot that shrinks and a spinning ring that closes in over the warm-up, changing
/// colour once piping starts.
/// </summary>
public class Reticule : Behaviour
{
    public const float CAMERA_LERP_RATIO = 0.5f;
    public const float RING_SPIN_DEGREES_PER_SECOND = 100f;

    public SpriteRenderer? m_dot;
    public SpriteRenderer? m_ring;
    public AnimationCurve? m_opacityCurve;
    public Sprite? m_terrainDot;
    public Sprite? m_terrainRing;
    public Color m_ringStartColour = Color.White;
    public Color m_ringEndColour = new(1f, 0.85f, 0.3f, 1f);
    public float m_startReticuleSize = 3f;
    public float m_endReticuleSize = 0.9f;
    public float m_ringMin = 0.9f;
    public float m_ringMax = 4f;

    public float MaxDotSize => m_startReticuleSize;
    public float MinDotSize => m_endReticuleSize;
    public float MaxOutlineSize => m_ringMax;
    public float MinOutlineSize => m_ringMin;

    protected override void Start()
    {
        var start = m_ringStartColour;
        start.a = 0f;
        if (m_dot != null)
        {
            if (m_terrainDot != null) m_dot.Sprite = m_terrainDot;
            m_dot.Color = start;
        }
        if (m_ring != null)
        {
            if (m_terrainRing != null) m_ring.Sprite = m_terrainRing;
            m_ring.Color = start;
        }
    }

    /// <summary>Dot scale for a warm-up fraction: from half the start size down to half the end size.</summary>
    public float DotScale(float t) => (m_startReticuleSize + Math.Clamp(t, 0f, 1f) * (m_endReticuleSize - m_startReticuleSize)) * 0.5f;

    /// <summary>Ring scale: closes in along t cubed, so it tightens late in the warm-up.</summary>
    public float RingScale(float t) => (m_ringMax + Math.Clamp(t * t * t, 0f, 1f) * (m_ringMin - m_ringMax)) * 0.5f;

    public Color ColourFor(float t)
    {
        var c = t >= 1f ? m_ringEndColour : m_ringStartColour;
        c.a = m_opacityCurve != null && m_opacityCurve.Length > 0 ? m_opacityCurve.Evaluate(t) : Math.Clamp(t, 0f, 1f);
        return c;
    }

    public void SetReticuleSize(float t, Camera? camera = null) => SetReticuleSize(t, camera, Time.DeltaTime);

    public void SetReticuleSize(float t, Camera? camera, float deltaTime)
    {
        var colour = ColourFor(t);
        if (m_dot != null)
        {
            m_dot.Transform.LocalScale = Vector3.One * DotScale(t);
            m_dot.Color = colour;
        }
        if (m_ring != null)
        {
            m_ring.Transform.Rotate(Vector3.UnitY, RING_SPIN_DEGREES_PER_SECOND * deltaTime, Space.Self);
            m_ring.Transform.LocalScale = Vector3.One * RingScale(t);
            m_ring.Color = colour;
        }
    }

    public void SetRingActive(bool active)
    {
        if (m_ring != null) m_ring.GameObject.SetActive(active);
    }
}
