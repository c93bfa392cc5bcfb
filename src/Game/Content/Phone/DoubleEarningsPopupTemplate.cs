/*
 * Builds the pop-up that offers to double a free-bake claim. Register gives Resources a factory
 * under the pop-up's prefab name, and that factory runs Build. Build puts the pop-up component on
 * the root first, because the amount label is stored on it and both buttons are bound to it by
 * method name. Places and sizes come from PhoneAppValues.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Content.EndLevel;
using Merivane.Game.Content.Screens;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using A = Merivane.Game.Content.Phone.PhoneAppValues;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Content.Phone;

/// <summary>
/// The free-bake claim's double offer: the doubled amount beside a coin, a doubling button that plays a rewarded
/// video first, and a button that takes the single amount.
/// </summary>
public static class DoubleEarningsPopupTemplate
{
    public const string Name = "FreeBakeAppDoubleEarningsPopup";
    public const string DoubleButtonName = "DoubleButton";
    public const string CloseButtonName = "NoThanksButton";

    /// <summary>
    /// Passes a function instead of a built object, so registering costs no building; the tree is
    /// made when the function is called.
    /// </summary>
    public static void Register() => Resources.Register(FreeBakeAppDoubleEarningsPopup.PREFAB_NAME, () => Build());

    public static GameObject Build() => Template.Create(Name, root =>
    {
        var rt = EndLevelPopUp.Root(root, Name, A.DoubleFadeTime);
        var popup = root.AddComponent<FreeBakeAppDoubleEarningsPopup>();
        var card = UiKit.Node("Card", rt, Vector2.Zero, A.DoubleCard);
        UiKit.Panel("Panel", card, Vector2.Zero, A.DoubleCard, UiPalette.Cream);
        Localise(UiKit.Title("Title", card, A.DoubleTitle.Position, A.DoubleTitle.Size, Loc(LocalisationKeys.FreeBakeAppDoubleEarningsPopup_Title),
            A.DoubleTitleFontSize, UiPalette.Strawberry, UiPalette.StrawberryDeep), LocalisationKeys.FreeBakeAppDoubleEarningsPopup_Title);
        StoreWidgets.Coin(card, A.DoubleCoin.Position, A.DoubleCoin.Size.X);
        // Starts empty, since the amount is not known while the template is built; the component
        // keeps the label so that it can be filled later.
        popup.DoubledEarningsText = UiKit.Label("Amount", card, A.DoubleAmount.Position, A.DoubleAmount.Size, "", A.DoubleAmountFontSize, UiPalette.Cocoa, TextAnchor.MiddleLeft, true);

        var doubling = Localise(Candy(DoubleButtonName, card, A.DoubleButton.Position, A.DoubleButton.Size, Loc(LocalisationKeys.FreeBakeAppDoubleEarningsPopup_Double),
            UiPalette.Mint, UiPalette.MintDeep), LocalisationKeys.FreeBakeAppDoubleEarningsPopup_Double);
        // The video icon covers x from -200 to -120 on the 460-wide button, so the label moves 40
        // to the right to make room for it.
        var label = doubling.GetComponentInChildren<Text>(true)!;
        ((RectTransform)label.Transform).AnchoredPosition += new Vector2(40f, 0f);
        UiKit.Image(UiKit.Node("Video", doubling.Transform, A.DoubleVideoIcon.Position, A.DoubleVideoIcon.Size), UiPalette.White, PhoneIcons.Video).PreserveAspect = true;
        ButtonHandler.Bind(doubling, popup, nameof(FreeBakeAppDoubleEarningsPopup.OnDoubleVideoPressed));

        var close = Localise(Candy(CloseButtonName, card, A.DoubleClose.Position, A.DoubleClose.Size, Loc(LocalisationKeys.FreeBakeAppDoubleEarningsPopup_NoThanks),
            UiPalette.CocoaSoft, UiPalette.Cocoa), LocalisationKeys.FreeBakeAppDoubleEarningsPopup_NoThanks);
        var closeLabel = close.GetComponentInChildren<Text>(true)!;
        // The font size and the resize maximum are set to the same 44, so that the resize limit
        // agrees with the smaller font.
        closeLabel.FontSize = 44;
        closeLabel.ResizeTextMaxSize = 44;
        ButtonHandler.Bind(close, popup, nameof(FreeBakeAppDoubleEarningsPopup.OnClosePressed));
    });
}
