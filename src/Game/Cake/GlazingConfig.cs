using Merivane.Engine.Rendering;

namespace Merivane.Game.Cake;

/// <summary>A glaze poured from the jug: its material and whether it draws a pattern.</summary>
public class GlazingConfig : DecorationConfig
{
    public Material? m_material;
    public bool m_isPattern;

    public override DecorationType DecorationConfigType => DecorationType.GLAZING;
}
