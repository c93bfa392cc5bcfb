namespace Merivane.Game.Cake;

/// <summary>Stand-in for a sprinkle decoration until the catalogues are built.</summary>
public class SprinkleConfig : DecorationConfig
{
}
