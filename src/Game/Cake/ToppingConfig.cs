using Merivane.Engine;

namespace Merivane.Game.Cake;

/// <summary>A topping: the pieces the shaker places and the shaker itself.</summary>
public class ToppingConfig : DecorationConfig
{
    public Sprinkle[] sprinkles = Array.Empty<Sprinkle>();
    public GameObject? shaker;

    public override DecorationType DecorationConfigType => DecorationType.TOPPING;
}
