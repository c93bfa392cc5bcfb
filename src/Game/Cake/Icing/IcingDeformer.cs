using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Cake.Icing;

/// <summary>What a disc imprints on: a glaze or icing layer.</summary>
public interface IIcingDiscTarget
{
    /// <summary>False once the layer's object is gone; a disc on a dead layer draws nothing.</summary>
    bool IsTargetAlive { get; }

    /// <summary>Raises the layer and paints it at a world point.</summary>
    void DrawOnTerrain(Vector3 worldPoint, float ballSize, Color colour, float icingHeight);

    /// <summary>The disc that most recently targeted the layer.</summary>
    IcingDeformer? IcingDeformer { get; set; }
}

/// <summary>
/// One spreading disc of glaze or icing. It spreads like a viscous liquid: each step moves reservoir·(1/viscosity)·dt
/// of material out of the reservoir and widens the diameter by that amount over the old diameter, so it grows fast
/// while small and full, and slows as it widens and drains.
/// </summary>
public sealed class IcingDeformer
{
    public const float HALF_SCALE = 0.5f;

    Vector3 m_centre;
    float m_radius;
    float m_reservoir;
    float m_viscosity;
    Color m_color;
    float m_height;
    IIcingDiscTarget? m_terrainIcing;
    bool m_allowColliders;
    Action<IcingDeformer>? m_onLayerLost;

    /// <param name="initialRadius">the starting diameter (the records call it a radius).</param>
    /// <param name="onLayerLost">called when the disc's layer is destroyed, so its owner drops it.</param>
    public void Init(Vector3 centre, float amount, Color colour, float height, IIcingDiscTarget? terrainIcing,
        float initialRadius, float viscosity, Action<IcingDeformer>? onLayerLost = null)
    {
        m_centre = centre;
        m_reservoir = amount;
        m_color = colour;
        m_height = height;
        m_terrainIcing = terrainIcing;
        m_radius = initialRadius;
        m_viscosity = viscosity != 0f ? 1f / viscosity : 0f;
        m_allowColliders = true;
        m_onLayerLost = onLayerLost;
        if (terrainIcing != null) terrainIcing.IcingDeformer = this;
    }

    public float Diameter => m_radius;
    public float Reservoir => m_reservoir;
    public Color Colour => m_color;
    public float Height => m_height;
    public IIcingDiscTarget? Layer => m_terrainIcing;

    public void AddToReservoir(float amount) => m_reservoir += amount;

    /// <summary>One spreading step; returns the diameter increase.</summary>
    public float Update(float deltaTime)
    {
        float delta = m_reservoir * m_viscosity * deltaTime;
        float increase = m_radius > 0f ? delta / m_radius : 0f;
        m_radius += increase;
        m_reservoir -= delta;
        return increase;
    }

    public float GetRadius() => m_radius * HALF_SCALE;
    public Vector3 GetCentre() => m_centre;
    public float Area => MathF.PI * GetRadius() * GetRadius();

    /// <summary>Imprints the disc on its layer; false when the layer is gone.</summary>
    public bool Draw()
    {
        if (m_terrainIcing == null || !m_terrainIcing.IsTargetAlive) return false;
        m_terrainIcing.DrawOnTerrain(m_centre, m_radius, m_color, m_height);
        return true;
    }

    public void StopColliding() => m_allowColliders = false;
    public bool CanCollide() => m_allowColliders;

    public void OnTerrainIcingDestroyed()
    {
        m_terrainIcing = null;
        m_onLayerLost?.Invoke(this);
    }
}
