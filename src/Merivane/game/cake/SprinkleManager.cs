namespace Merivane.Game.Cake;

/// <summary>Stand-in for the sprinkle catalogue until the catalogues are built.</summary>
public class SprinkleManager : DecorationManager
{
}
