namespace Merivane.Content.Shop;

/// <summary>Registers the shop set, its camera poses and rig clips.</summary>
public static class ShopContent
{
    public static void Register()
    {
    }
}
