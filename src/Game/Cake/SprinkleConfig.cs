using Merivane.Engine;

namespace Merivane.Game.Cake;

/// <summary>A sprinkle mix: the piece templates the shaker drops and the shaker itself.</summary>
public class SprinkleConfig : DecorationConfig
{
    public Sprinkle[] sprinkles = Array.Empty<Sprinkle>();
    public GameObject? shaker;

    public override DecorationType DecorationConfigType => DecorationType.SPRINKLE;
}
