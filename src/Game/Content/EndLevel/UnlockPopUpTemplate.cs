/*
 * Builds the unlock pop-up's object tree and hands its pieces to an UnlockPopup component. Build
 * sets up the root and its clips, then the veil and the card, which carries three groups (one
 * decoration, several, or a feature) and the claim and continue buttons. BuildItem makes the two
 * item patterns, and Row makes the containers given to the popup as spawn roots. The rows are left
 * empty here.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.EndLevel;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Game.Content.EndLevel.UnlockPopUpValues;

namespace Merivane.Game.Content.EndLevel;

/// <summary>
/// The unlock pop-up: one new decoration with its name, several in a row, or a feature above the decorations it
/// brings, a reward-video claim for a feature and a "continue" that shows after a moment.
/// </summary>
public static class UnlockPopUpTemplate
{
    public static GameObject Build() => Template.Create("PopUpUnlock", root =>
    {
        var rt = Root(root);
        root.AddComponent<CanvasGroup>();
        // The clip finds its target by name, so "Card" has to match the node created below; it
        // runs from 0.6 to 1 in 0.35 seconds.
        var enter = Pop(UnlockPopup.ANIM_ENTRY, "Card", V.EntryFrom, 1f, V.EntryTime);
        // Unscaled time lets the clips run even while the game's time scale is zero.
        Animate(root, "PopUpUnlock", AnimatorUpdateMode.UnscaledTime,
            (PopUpBase.ANIM_INTRO, Fade("UnlockIntro", "", 0f, 1f, V.FadeTime), false), (PopUpBase.ANIM_OUTRO, Fade("UnlockOutro", "", 1f, 0f, V.FadeTime), false),
            (UnlockPopup.ANIM_ENTRY, enter, false));
        // Made before the card so that it draws behind it; as a raycast target it takes presses
        // meant for whatever lies underneath.
        UiKit.Image(UiKit.Stretch("Veil", rt), UiPalette.Veil, raycast: true);
        var popup = root.AddComponent<UnlockPopup>();
        var card = UiKit.Node("Card", rt, Vector2.Zero, V.CardSize);
        UiKit.Panel("Panel", card, Vector2.Zero, V.CardSize, UiPalette.Cream);
        UiKit.Title("Title", card, V.Title.Position, V.Title.Size, "New item!", V.TitleFontSize, UiPalette.Strawberry, UiPalette.StrawberryDeep)
            .GameObject.AddComponent<LocalisedLabel>().Key = LocalisationKeys.NewItemScreen_Title;

        // Both patterns live inside the pop-up's own tree but are switched off, so the popup can
        // refer to them without their being seen.
        var decorationTemplate = BuildItem("UnlockedDecoration", UiPalette.Butter);
        var featureTemplate = BuildItem("UnlockedFeature", UiPalette.Lavender);
        decorationTemplate.Transform.SetParent(rt, false);
        featureTemplate.Transform.SetParent(rt, false);
        decorationTemplate.GameObject.SetActive(false);
        featureTemplate.GameObject.SetActive(false);
        popup.DecorationPrefab = decorationTemplate;
        popup.FeaturePrefab = featureTemplate;

        // Single, Multiple and Feature share one centre and size and are all left active here, so
        // the popup gets each root separately to switch between them.
        var single = UiKit.Node("Single", card, Vector2.Zero, V.GroupSize);
        popup.SingleDecorationRoot = single.GameObject;
        popup.SingleDecorationSpawnRoot = Row("Item", single, V.SingleRow, V.SingleRowWidth);
        popup.SingleDecorationNameText = UiKit.Label("Name", single, V.SingleName.Position, V.SingleName.Size, "", V.NameFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);

        var multiple = UiKit.Node("Multiple", card, Vector2.Zero, V.GroupSize);
        popup.MultipleDecorationsRoot = multiple.GameObject;
        popup.MultiDecorationBottomSpawnRoot = Row("Items", multiple, V.MultipleRow, V.WideRowWidth);

        var feature = UiKit.Node("Feature", card, Vector2.Zero, V.GroupSize);
        popup.FeatureRoot = feature.GameObject;
        popup.FeatureTopSpawnRoot = Row("Feature", feature, V.FeatureRow, V.SingleRowWidth);
        popup.FeatureBottomSpawnRoot = Row("Decorations", feature, V.FeatureDecorationsRow, V.WideRowWidth);
        popup.MoreText = UiKit.Label("More", feature, V.More.Position, V.More.Size, "+ more", V.MoreFontSize, UiPalette.CocoaSoft, TextAnchor.MiddleCenter, true);
        // Hangs on the card, not in the Feature group, so hiding that group leaves the button
        // showing; the popup gets its object separately.
        var rv = Candy("Claim", card, V.Watch.Position, V.Watch.Size, "Watch", UiPalette.Mint, UiPalette.MintDeep);
        rv.GetComponentInChildren<Text>()!.GameObject.AddComponent<LocalisedLabel>().Key = LocalisationKeys.Generic_Watch;
        ButtonHandler.Bind(rv, popup, nameof(UnlockPopup.OnRVClaimedForFeatureUnlock));
        popup.RvClaimButton = rv.GameObject;

        var tap = UiKit.Node("TapToContinue", card, V.TapToContinue.Position, V.TapToContinue.Size);
        var group = tap.GameObject.AddComponent<CanvasGroup>();
        // The image makes the whole 700 by 110 box pressable, and it must exist before the button
        // looks it up as its target graphic.
        UiKit.Image(tap, LevelCompleteScreenValues.TapAreaColour, raycast: true);
        UiKit.Label("Label", tap, Vector2.Zero, V.TapToContinue.Size, "Continue", V.ContinueFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true)
            .GameObject.AddComponent<LocalisedLabel>().Key = LocalisationKeys.Generic_Continue;
        var tapButton = tap.GameObject.AddComponent<Button>();
        tapButton.TargetGraphic = tap.GameObject.GetComponent<Image>();
        ButtonHandler.Bind(tapButton, popup, nameof(UnlockPopup.OnContinueButtonPressed));
        popup.TapToContinue = group;
        popup.ContinueShowDelay = V.ContinueShowDelay;
    });

    /// <summary>
    /// Stacks three centred images, later ones on top: the 190 disc leaves a 15-unit ring of the
    /// 220 rim showing. Only the name and rim colour differ between patterns.
    /// </summary>
    static UnlockedItem BuildItem(string name, Color rim)
    {
        var item = Template.Create(name, root =>
        {
            var rt = root.AddComponent<RectTransform>();
            rt.SizeDelta = V.ItemSize;
            UiKit.Image(UiKit.Node("Rim", rt, Vector2.Zero, V.ItemSize), rim, UiArt.Pill);
            UiKit.Image(UiKit.Node("Disc", rt, Vector2.Zero, V.ItemDiscSize), UiPalette.White, UiArt.Pill);
            var picture = UiKit.Image(UiKit.Node("Picture", rt, Vector2.Zero, V.ItemPictureSize), UiPalette.White);
            // Keeps a picture that isn't square from being stretched to its square box.
            picture.PreserveAspect = true;
            root.AddComponent<UnlockedItem>().Image = picture;
        });
        return item.GetComponent<UnlockedItem>()!;
    }

    static RectTransform Row(string name, Transform parent, Vector2 position, float width)
    {
        var row = UiKit.Node(name, parent, position, new Vector2(width, V.RowHeight));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = V.RowSpacing;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // With both controls off, the layout only positions the children, and each item keeps its
        // own 220 by 220 size.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        return row;
    }
}
