using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Shop.ShopGuideValues;

namespace Merivane.Game.Content.Shop;

/// <summary>
/// The free bake's first-time banner on the gameplay screen: shown on the first free bake (which marks the shop
/// tutorial seen, so the free bake's pickers offer their done button), gone at the first icing or topping change
/// or a tap on it. It covers only itself, never the pickers.
/// </summary>
public static class ShopGuideTemplate
{
    public static void AddTo(RectTransform screen)
    {
        var banner = Anchored("ShopFTUE", screen, V.Anchor, V.Banner.Position, V.Banner.Size);
        var pill = UiKit.Panel("Pill", banner, System.Numerics.Vector2.Zero, V.Banner.Size, UiPalette.Lavender, V.Radius);
        pill.RaycastTarget = true;
        string key = LocalisationKeys.ShopLevel_FlavourText + "0";
        Localise(UiKit.Label("Text", banner, System.Numerics.Vector2.Zero, V.Banner.Size, Loc(key, "A cake all your own!"), V.FontSize, UiPalette.White,
            TextAnchor.MiddleCenter, true), key).RaycastTarget = false;
        var guide = banner.GameObject.AddComponent<ShopFTUE>();
        var button = banner.GameObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        ButtonHandler.Bind(button, guide, nameof(ShopFTUE.OnButtonPress));
    }
}
