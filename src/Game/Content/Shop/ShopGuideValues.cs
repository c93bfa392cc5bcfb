using System.Numerics;

namespace Merivane.Game.Content.Shop;

/// <summary>Every number of the free bake's first-time banner.</summary>
public static class ShopGuideValues
{
    public static readonly Vector2 Anchor = new(0.5f, 1f);
    public static readonly UiBox Banner = new(0f, -330f, 700f, 104f);
    public const int FontSize = 52;
    public const float Radius = 52f;
}
