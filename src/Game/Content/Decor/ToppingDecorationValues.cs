using Merivane.Engine;

namespace Merivane.Game.Content.Decor;

/// <summary>Every number of the toppings.</summary>
public static class ToppingDecorationValues
{
    /// <summary>Toppings are painted in their vertices; the material only adds the shine.</summary>
    public const float Gloss = 0.65f;
    /// <summary>Heavier than a sprinkle: they fall a little faster and drift less.</summary>
    public const float AirResistance = 2.5f;
    public static readonly Color Flame = new(1f, 0.72f, 0.25f);
    public static readonly Color FlameCore = new(1f, 0.95f, 0.6f);
    public static readonly Color Wick = new(0.36f, 0.23f, 0.19f);
    public static readonly Color Seed = new(1f, 0.9f, 0.55f);
}
