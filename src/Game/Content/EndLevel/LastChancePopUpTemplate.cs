/*
 * Builds the last-chance pop-up: a fading root with a tap-catching veil, and on it a card with the
 * labels and two buttons. The PopUpQTELastChance component is added before the card, and each
 * label that shows a changing value is stored in one of its fields as it is created. Both buttons
 * are bound to that component's handlers by method name. Layout comes from LastChancePopUpValues,
 * apart from the tap area's colour, which is shared with the level-complete screen.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.EndLevel;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Game.Content.EndLevel.LastChancePopUpValues;

namespace Merivane.Game.Content.EndLevel;

/// <summary>The last-chance offer: the earnings, the multiplier and what they make together, a claim button and a quiet "no thanks".</summary>
public static class LastChancePopUpTemplate
{
    public static GameObject Build() => Template.Create("PopUpQTELastChance", root =>
    {
        var rt = EndLevelPopUp.Root(root, "PopUpQTELastChance", V.FadeTime);
        var popup = root.AddComponent<PopUpQTELastChance>();
        var card = UiKit.Node("Card", rt, Vector2.Zero, V.CardSize);
        UiKit.Panel("Panel", card, Vector2.Zero, V.CardSize, UiPalette.Cream);
        // This label and the three after it start empty and get no LocalisedLabel, unlike the two
        // button captions; their text has to be set through the pop-up's fields.
        popup.BodyText = UiKit.Label("Body", card, V.Body.Position, V.Body.Size, "", V.BodyFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        popup.BaseEarnings = UiKit.Label("Base", card, V.BaseEarnings.Position, V.BaseEarnings.Size, "", V.BaseFontSize, UiPalette.CocoaSoft, TextAnchor.MiddleCenter, true);
        popup.Multiplier = UiKit.Label("Multiplier", card, V.Multiplier.Position, V.Multiplier.Size, "", V.MultipliedFontSize, UiPalette.Strawberry, TextAnchor.MiddleCenter, true);
        popup.MultipliedEarnings = UiKit.Label("Multiplied", card, V.Multiplied.Position, V.Multiplied.Size, "", V.MultipliedFontSize, UiPalette.MintDeep, TextAnchor.MiddleCenter, true);
        var vip = UiKit.Label("VIP", card, V.Vip.Position, V.Vip.Size, "VIP x2", V.VipFontSize, UiPalette.LavenderDeep, TextAnchor.MiddleCenter, true);
        popup.VipBonusIndicators.Add(vip.GameObject);
        var claim = Candy("Claim", card, V.Claim.Position, V.Claim.Size, "Claim", UiPalette.Mint, UiPalette.MintDeep);
        // Candy creates the caption itself, so it has to be searched for among the button's
        // children. The null-forgiving mark does no check at run time: without a Text there, this
        // line would throw during the build.
        claim.GetComponentInChildren<Text>()!.GameObject.AddComponent<LocalisedLabel>().Key = LocalisationKeys.Generic_Claim;
        ButtonHandler.Bind(claim, popup, nameof(PopUpQTELastChance.OnClaimBonusPressed));
        var decline = UiKit.Node("Decline", card, V.Decline.Position, V.Decline.Size);
        // The decline option has no visible plate, only its caption, so this nearly clear image
        // provides the area that takes the tap.
        UiKit.Image(decline, LevelCompleteScreenValues.TapAreaColour, raycast: true);
        UiKit.Label("Label", decline, Vector2.Zero, V.Decline.Size, "No thanks", V.DeclineFontSize, UiPalette.CocoaSoft, TextAnchor.MiddleCenter, true)
            .GameObject.AddComponent<LocalisedLabel>().Key = LocalisationKeys.Generic_NoThanks;
        var declineButton = decline.GameObject.AddComponent<Button>();
        // Relies on the image having been added to the same node above; made in the other order,
        // the lookup would find no target graphic.
        declineButton.TargetGraphic = decline.GameObject.GetComponent<Image>();
        ButtonHandler.Bind(declineButton, popup, nameof(PopUpQTELastChance.OnDeclineBonusPressed));
    });
}
