namespace Merivane.Game.Content.Decor;

/// <summary>Numbers the shaker's pieces share: sprinkles and toppings.</summary>
public static class ScatterValues
{
    /// <summary>Length of a sprinkle piece; toppings are several times larger.</summary>
    public const float SprinkleSize = 0.45f;
    public const float ToppingSize = 2.4f;
    public const float Specular = 0.5f;
    /// <summary>Less than the glaze's: on pieces this small a strong reflection flickers.</summary>
    public const float Coat = 0.4f;
    public const int PlateSegments = 80;
}
