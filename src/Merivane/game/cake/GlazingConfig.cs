namespace Merivane.Game.Cake;

/// <summary>Stand-in for a glaze decoration until the catalogues are built.</summary>
public class GlazingConfig : DecorationConfig
{
}
