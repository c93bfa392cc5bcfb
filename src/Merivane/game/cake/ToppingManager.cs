namespace Merivane.Game.Cake;

/// <summary>Stand-in for the topping catalogue until the catalogues are built.</summary>
public class ToppingManager : DecorationManager
{
}
