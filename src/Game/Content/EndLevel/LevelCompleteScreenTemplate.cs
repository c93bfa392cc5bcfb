/*
 * Builds the level-complete screen in one template callback: a background, a card, and on the card
 * the multiplier dial with its two buttons and the money reward. Two components receive the parts:
 * LevelCompleteScreen takes the background, the reward group and its total, while EarningsQTE
 * takes the dial texts, needle, buttons and VIP badge. The screen also holds a reference to the
 * EarningsQTE. Button presses go to EarningsQTE handlers bound by name, and the layout comes from
 * LevelCompleteScreenValues.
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
using V = Merivane.Game.Content.EndLevel.LevelCompleteScreenValues;

namespace Merivane.Game.Content.EndLevel;

/// <summary>The level-complete screen: the multiplier dial with its needle, the reward-video and collect buttons, and the money reward.</summary>
public static class LevelCompleteScreenTemplate
{
    public static GameObject Build() => Template.Create("LevelCompleteScreen", root =>
    {
        var rt = Root(root);
        var screen = root.AddComponent<LevelCompleteScreen>();
        var background = UiKit.Image(UiKit.Stretch("Background", rt), V.BackgroundColour, raycast: true);
        screen.Background = background;

        var card = UiKit.Node("Card", rt, V.Card.Position, V.Card.Size);
        UiKit.Panel("Panel", card, Vector2.Zero, V.Card.Size, UiPalette.Cream);
        UiKit.Title("Title", card, V.Title.Position, V.Title.Size, "Level complete!", V.TitleFontSize, UiPalette.Strawberry, UiPalette.StrawberryDeep)
            .GameObject.AddComponent<LocalisedLabel>().Key = LocalisationKeys.LevelCompleteScreen_Title;

        var qteRt = UiKit.Node("EarningsQTE", card, V.Qte.Position, V.Qte.Size);
        var qte = qteRt.GameObject.AddComponent<EarningsQTE>();
        screen.EarningsQTE = qte;
        UiKit.Label("Multiply", qteRt, V.Multiply.Position, V.Multiply.Size, "Multiply!", V.MultiplyFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true)
            .GameObject.AddComponent<LocalisedLabel>().Key = LocalisationKeys.EarningsQTE_Title;

        // The dial: five slots on an arc above the needle's pivot, the first on the left.
        var pivotY = V.PivotY;
        // The dial node sits exactly on the pivot, so the arc, slots, needle and hub can all be
        // placed by their distance from it. Its own size of 10 by 10 draws nothing.
        var dial = UiKit.Node("Dial", qteRt, new Vector2(0f, pivotY), V.PointSize);
        // With a radius of 300, the arc's plate is 690 wide and 375 high, centred 150 above the
        // pivot.
        UiKit.Image(UiKit.Node("Arc", dial, new Vector2(0f, V.DialRadius * V.ArcRise), new Vector2(V.DialRadius * V.ArcWidth, V.DialRadius * V.ArcHeight)), UiPalette.Vanilla, UiArt.Rounded(V.ArcCorner));
        // One colour per slot, read by index in the loop, so the array needs at least V.Slots
        // entries. The order mirrors around the middle slot.
        var slotColours = new[] { UiPalette.Mint, UiPalette.Butter, UiPalette.Strawberry, UiPalette.Butter, UiPalette.Mint };
        for (int i = 0; i < V.Slots; i++)
        {
            // Spreads the slots over a half circle from left to right: slot 0 is at angle pi, or
            // (-300, 0), slot 2 at the top, (0, 300), and slot 4 at (300, 0). The divisor 4 is the
            // number of gaps between five slots, so it has to change along with V.Slots.
            float angle = MathF.PI * (1f - i / 4f);
            var position = new Vector2(MathF.Cos(angle) * V.DialRadius, MathF.Sin(angle) * V.DialRadius);
            var slot = UiKit.Node("Slot " + i, dial, position, V.SlotSize);
            UiKit.Image(slot, slotColours[i], UiArt.Pill);
            UiKit.Label("x", slot, V.SlotX.Position, V.SlotX.Size, "x", V.SlotXFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
            // Texts are added in slot order, so index 0 in MultiTexts is the leftmost slot. The
            // "x" is a label of its own, which leaves only the number to be written here.
            qte.MultiTexts.Add(UiKit.Label("Mult", slot, V.SlotMultiplier.Position, V.SlotMultiplier.Size, "", V.SlotMultiplierFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true));
        }
        // The needle has no offset from the pivot and its parts are placed straight up from it, so
        // turning this one node swings shaft and tip around the hub.
        var needle = UiKit.Node("Needle", dial, Vector2.Zero, V.PointSize);
        UiKit.Image(UiKit.Node("Shaft", needle, new Vector2(0f, V.DialRadius * V.ShaftRise), new Vector2(V.ShaftWidth, V.DialRadius * V.ShaftLength)), UiPalette.Cocoa, UiArt.Pill);
        // Centred at 258, just past the shaft's end at 252 and short of the slot centres at 300.
        // The node is kept because EarningsQTE gets it as well as the needle.
        var tip = UiKit.Node("Tip", needle, new Vector2(0f, V.DialRadius * V.TipRise), V.TipSize);
        UiKit.Image(tip, UiPalette.StrawberryDeep, UiArt.Pill);
        // A child of the dial, not of the needle, so it stays still while the needle turns.
        UiKit.Image(UiKit.Node("Hub", dial, Vector2.Zero, V.HubSize), UiPalette.CocoaSoft, UiArt.Pill);
        qte.Needle = needle;
        qte.NeedleTip = tip;

        var rv = Candy("Claim", qteRt, V.Claim.Position, V.Claim.Size, "", UiPalette.Mint, UiPalette.MintDeep);
        // The caption Candy made is reused. It is emptied and moved to the right, because the
        // video icon takes up the left side of the button.
        var rvLabel = rv.GetComponentInChildren<Text>()!;
        rvLabel.Value = "";
        rvLabel.RectTransform.AnchoredPosition = V.ClaimLabelPosition;
        var icon = UiKit.Node("Video", rv.Transform, V.VideoIcon.Position, V.VideoIcon.Size);
        UiKit.Image(icon, UiPalette.White, UiArt.Rounded(V.VideoIconCorner));
        UiKit.Image(UiKit.Node("Play", icon, V.Play.Position, V.Play.Size), UiPalette.MintDeep, UiArt.Pill);
        // Only the outer icon is listed; the play mark is its child, so hiding the icon hides
        // both.
        qte.RvIcons.Add(icon.GameObject);
        qte.RVButtonText = rvLabel;
        qte.RvButton = rv;
        ButtonHandler.Bind(rv, qte, nameof(EarningsQTE.OnRVPressed));

        var decline = UiKit.Node("Decline", qteRt, V.Decline.Position, V.Decline.Size);
        // The button below picks up this image as its target graphic, so it has to be added to the
        // node first.
        UiKit.Image(decline, V.TapAreaColour, raycast: true);
        // Starts empty with no localisation key; EarningsQTE receives it as the collect button's
        // text.
        var collectText = UiKit.Label("Label", decline, Vector2.Zero, V.Decline.Size, "", V.DeclineFontSize, UiPalette.CocoaSoft, TextAnchor.MiddleCenter, true);
        var declineButton = decline.GameObject.AddComponent<Button>();
        declineButton.TargetGraphic = decline.GameObject.GetComponent<Image>();
        qte.DeclineButton = declineButton;
        qte.CollectButtonText = collectText;
        ButtonHandler.Bind(declineButton, qte, nameof(EarningsQTE.OnCollectPressed));
        var vip = UiKit.Label("VIP", qteRt, V.Vip.Position, V.Vip.Size, "VIP x2", V.VipFontSize, UiPalette.LavenderDeep, TextAnchor.MiddleCenter, true);
        qte.VipBonusIndicators.Add(vip.GameObject);

        var money = UiKit.Node("MoneyReward", card, V.Money.Position, V.Money.Size);
        // Count and seed are constants, so each build asks for the same sprinkles.
        UiKit.Sprinkles("Confetti", money, Vector2.Zero, V.Money.Size, V.ConfettiCount, V.ConfettiSeed);
        UiKit.Image(UiKit.Node("Coin", money, V.Coin.Position, V.Coin.Size), UiPalette.Butter, UiArt.Pill);
        UiKit.Image(UiKit.Node("Coin Inner", money, V.CoinInner.Position, V.CoinInner.Size), UiPalette.ButterDeep, UiArt.Pill);
        // Coin, confetti and total all hang under this node, so the screen can show or hide the
        // whole reward through one object.
        screen.MoneyRewardVFX = money.GameObject;
        screen.TotalText = UiKit.Label("Total", money, V.Total.Position, V.Total.Size, "", V.TotalFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
    });
}
