namespace Merivane.Game.Cake;

/// <summary>Stand-in for the glaze catalogue until the catalogues are built.</summary>
public class GlazingManager : DecorationManager
{
}
