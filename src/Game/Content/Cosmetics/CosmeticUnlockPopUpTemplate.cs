/*
 * Assembles the unlock pop-up in code: the root gets its PopUpCosmeticUnlock component first, then
 * the picture, name label and button are hung on the card. The component's fields are filled along
 * the way, so it needs no search for its parts.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Content.Prizes;
using Merivane.Game.UI;
using VTCore.UI;
using VTGameplay;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Cosmetics.CosmeticUnlockPopUpValues;

namespace Merivane.Game.Content.Cosmetics;

/// <summary>The cosmetic unlock pop-up: a strawberry ribbon with the title, the won topper glowing, its name and "continue".</summary>
public static class CosmeticUnlockPopUpTemplate
{
    public static GameObject Build() => Template.Create("PopUpCosmeticUnlock", root =>
    {
        var rt = RewardPopUp.Root(root, "PopUpCosmeticUnlock");
        var popup = root.AddComponent<PopUpCosmeticUnlock>();
        var card = RewardPopUp.Card(rt, V.Card, V.Ribbon, V.RibbonDeep, LocalisationKeys.Cosmetic_Unlocked);
        // Only the width of V.Picture is passed on, so changing its height alone has no effect
        // here.
        popup.DisplayImage = RewardPopUp.Prize("Prize", card, V.Picture.Position, V.Picture.Size.X, V.Glow, V.ConfettiSeed);
        popup.DisplayName = UiKit.Label("Name", card, V.Name.Position, V.Name.Size, "", V.NameFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        var button = Localise(Candy("Continue", card, V.Continue.Position, V.Continue.Size, Loc(LocalisationKeys.Generic_Continue), UiPalette.Mint, UiPalette.MintDeep), LocalisationKeys.Generic_Continue);
        // Bound by method name, so OnCloseButtonPressed has to stay a member of the component.
        ButtonHandler.Bind(button, popup, nameof(PopUpCosmeticUnlock.OnCloseButtonPressed));
    });
}
