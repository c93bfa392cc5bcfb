using Merivane.Engine.Rendering;

namespace Merivane.Game.Cake;

/// <summary>A dough: its material and the rope and surface sizes the bake step hands to the dough controller.</summary>
public class DoughConfig : DecorationConfig
{
    public Material? m_doughMaterial;
    public float m_doughRadius = 1f;
    public float m_doughSizeMultiplier = 1f;
    public float m_doughColliderOffset;
    public Engine.Color m_doughColour = Engine.Color.White;

    public Material? DoughMaterial => m_doughMaterial;
    public float DoughRadius => m_doughRadius;
    public float DoughSizeMultiplier => m_doughSizeMultiplier;
    public float DoughColliderOffset => m_doughColliderOffset;
    public Engine.Color DoughColour => m_doughColour;

    public override bool IsUsedInJudging => false;

    public override DecorationType DecorationConfigType => DecorationType.DOUGH;
}
