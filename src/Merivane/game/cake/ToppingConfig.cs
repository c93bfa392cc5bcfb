namespace Merivane.Game.Cake;

/// <summary>Stand-in for a topping decoration until the catalogues are built.</summary>
public class ToppingConfig : DecorationConfig
{
}
