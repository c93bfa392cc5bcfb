/*
 * Builds the studio-upgrade pop-up and wires it to its PopUpStudioUpgrade component. The component
 * goes on the root first, then the card's children are laid out from the values class. The picture
 * and the two button objects are handed to the component's fields, and presses reach its methods
 * by name.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Screens.StudioUpgradePopUpValues;

namespace Merivane.Game.Content.Screens;

/// <summary>The studio-upgrade pop-up: a butter ribbon with the title, the upgrade's picture, and the claim and miss-out buttons.</summary>
public static class StudioUpgradePopUpTemplate
{
    public static GameObject Build() => Template.Create("PopUpStudioUpgrade", root =>
    {
        var rt = SheetPopUp.Root(root, veil: true);
        var popup = root.AddComponent<PopUpStudioUpgrade>();
        var panel = UiKit.Node("Panel", rt, V.Panel.Position, V.Panel.Size);
        UiKit.Panel("Card", panel, Vector2.Zero, V.Panel.Size, UiPalette.Cream);
        // The card is fetched back by the name given just above, so the two strings must match.
        // The ! only quiets the compiler: a miss would leave card null for everything placed on it
        // below.
        var card = (RectTransform)panel.Find("Card")!;
        UiKit.Image(UiKit.Node("Ribbon", card, V.Ribbon.Position, V.Ribbon.Size), UiPalette.Butter, UiArt.Rounded(V.RibbonCorner));
        UiKit.Drips("Frosting", card, V.FrostingDrop, V.FrostingWidth, V.FrostingHeight, UiPalette.Butter, V.FrostingDrips);
        Localise(UiKit.Title("Title", card, V.Title.Position, V.Title.Size, Loc(LocalisationKeys.PopUpStudioUpgrade_Title), V.TitleFontSize, UiPalette.White, UiPalette.ButterDeep), LocalisationKeys.PopUpStudioUpgrade_Title);
        // A white tint leaves a sprite's own colours unchanged, and PreserveAspect keeps its
        // proportions inside the box.
        var picture = UiKit.Image(UiKit.Node("Upgrade", card, V.Picture.Position, V.Picture.Size), UiPalette.White, UiArt.Rounded(V.PictureCorner));
        picture.PreserveAspect = true;
        popup.Upgrade = picture;
        var claim = Localise(Candy("ClaimAnother", card, V.ClaimPosition, new Vector2(V.ClaimWidth, UiKit.ButtonHeight), Loc(LocalisationKeys.PopUpStudioUpgrade_ClaimAnother), UiPalette.Mint, UiPalette.MintDeep), LocalisationKeys.PopUpStudioUpgrade_ClaimAnother);
        ButtonHandler.Bind(claim, popup, nameof(PopUpStudioUpgrade.OnClaimAnotherPressed));
        // The component gets the whole button object, not just the Button, so it can switch label
        // and background together.
        popup.ClaimAnother = claim.GameObject;
        var miss = Localise(Candy("MissOut", card, V.MissOut.Position, V.MissOut.Size, Loc(LocalisationKeys.Generic_NoThanks), UiPalette.CocoaSoft, UiPalette.Cocoa), LocalisationKeys.Generic_NoThanks);
        ButtonHandler.Bind(miss, popup, nameof(PopUpStudioUpgrade.OnMissOutPressed));
        popup.MissOut = miss.GameObject;
    });
}
