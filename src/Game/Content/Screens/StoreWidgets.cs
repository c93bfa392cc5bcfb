/*
 * Builds four store pieces that hang directly from the start screen's root: the coin counter at
 * the top left, and the no-ads button, its ad-free badge and the VIP button at the top right. Each
 * Add method makes an anchored holder, layers shadow and face from back to front, then attaches
 * the component that drives the piece and gives it its labels. The components sit on the holder,
 * while the tappable Button, where there is one, sits on the face. Coin is a drawing helper that
 * the counter uses.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTAds.UI;
using VTCore.UI;
using VTMarket;
using static Merivane.Game.Content.ContentBuilder;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Content.Screens;

/// <summary>
/// The start screen's store corners: the coin counter under the level bar, and under the upgrade button the no-ads
/// button with the store's price, which gives way to an "Ad-free" badge once no-ads is owned.
/// </summary>
public static class StoreWidgets
{
    public const string CoinCounterName = "CoinCounter";
    public const string NoAdsButtonName = "NoAdsButton";
    public const string AdFreeBadgeName = "AdFreeBadge";
    public const string SubscriptionButtonName = "SubscriptionButton";
    /// <summary>
    /// Handed to the subscription button as its Location, to tell where the offer was opened from.
    /// </summary>
    public const string SubscriptionLocation = "start_screen";

    static readonly Vector2 s_coinCounterSize = new(330f, 104f);
    static readonly Vector2 s_noAdsSize = new(330f, 104f);
    /// <summary>
    /// Shared by the no-ads button and the ad-free badge, so one takes the other's exact place.
    /// Measured from the top right corner: the right edge lies 235 - 165 = 70 inside the screen,
    /// which matches the coin counter's margin on the left.
    /// </summary>
    static readonly Vector2 s_noAdsPosition = new(-235f, -300f);
    static readonly Vector2 s_vipSize = new(330f, 130f);
    /// <summary>
    /// The no-ads corner ends at -300 - 52 = -352 and this one begins at -440 + 65 = -375, a gap of
    /// 23. A taller button in either place needs this position moved.
    /// </summary>
    static readonly Vector2 s_vipPosition = new(-235f, -440f);

    /// <summary>The no-ads button: hidden while no-ads is owned or the settings do not show it; a press buys no-ads.</summary>
    public static NoAdsButton AddNoAdsButton(RectTransform screenRoot)
    {
        var holder = Anchored(NoAdsButtonName, screenRoot, new Vector2(1f, 1f), s_noAdsPosition, s_noAdsSize);
        UiKit.Shadow("Shadow", holder, Vector2.Zero, s_noAdsSize, 26f, 12f);
        // The darker pill has the face's size but lies 8 lower, so a strip of it shows under the
        // face as the button's thickness.
        var edge = UiKit.Node("Edge", holder, new Vector2(0f, -8f), s_noAdsSize);
        UiKit.Image(edge, UiPalette.StrawberryDeep, UiArt.Pill);
        var face = UiKit.Node("Face", holder, Vector2.Zero, s_noAdsSize);
        // The one image here that asks for raycasts, and the button's target graphic, so a tap on
        // the face is what counts as a press.
        var image = UiKit.Image(face, UiPalette.Strawberry, UiArt.Pill, raycast: true);
        UiKit.Image(UiKit.Node("Gloss", face, new Vector2(0f, 30f), new Vector2(200f, 12f)), UiPalette.White.WithAlpha(0.3f), UiArt.Pill);
        UiKit.Label("Label", face, new Vector2(-62f, 2f), new Vector2(170f, 70f), "No ads", 42, UiPalette.White, TextAnchor.MiddleCenter, true);
        var tag = UiKit.Node("PriceTag", face, new Vector2(88f, 0f), new Vector2(130f, 70f));
        UiKit.Image(tag, UiPalette.Cream, UiArt.Pill);
        // Shows a dash until a price is written; NoAdsButton receives this label as ProductCost.
        var price = UiKit.Label("Price", tag, Vector2.Zero, new Vector2(116f, 56f), "-", 34, UiPalette.StrawberryDeep, TextAnchor.MiddleCenter, true);
        // The Button is on the face, not the holder, so the press scale works on the face with its
        // label and price tag, while edge and shadow stay put.
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressScale = UiKit.ButtonPressScale;
        var noAds = holder.GameObject.AddComponent<NoAdsButton>();
        noAds.ProductCost = price;
        ButtonHandler.Bind(button, noAds, nameof(NoAdsButton.OnNoAdsPurchasePress));
        return noAds;
    }

    /// <summary>
    /// The VIP button under the no-ads corner: a lavender pill with a crown, "VIP" and the free-trial line; a press
    /// opens the subscription offer. Returns the group the start screen hides while a VIP pop-up is up.
    /// </summary>
    public static CanvasGroup AddSubscriptionButton(RectTransform screenRoot)
    {
        var holder = Anchored(SubscriptionButtonName, screenRoot, new Vector2(1f, 1f), s_vipPosition, s_vipSize);
        // On the holder, so that its alpha reaches the shadow and edge as well as the face. This
        // group is the return value, where the other Add methods return their component.
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        UiKit.Shadow("Shadow", holder, Vector2.Zero, s_vipSize, 26f, 12f);
        UiKit.Image(UiKit.Node("Edge", holder, new Vector2(0f, -8f), s_vipSize), UiPalette.LavenderDeep, UiArt.Pill);
        var face = UiKit.Node("Face", holder, Vector2.Zero, s_vipSize);
        var image = UiKit.Image(face, UiPalette.Lavender, UiArt.Pill, raycast: true);
        UiKit.Image(UiKit.Node("Gloss", face, new Vector2(0f, 42f), new Vector2(200f, 12f)), UiPalette.White.WithAlpha(0.3f), UiArt.Pill);
        var crown = UiKit.Node("Crown", face, new Vector2(-110f, 4f), new Vector2(84f));
        UiKit.Image(crown, UiPalette.White, UiArt.Pill);
        UiKit.Image(UiKit.Node("Band", crown, new Vector2(0f, -12f), new Vector2(52f, 18f)), UiPalette.ButterDeep, UiArt.Rounded(6f));
        // Three points at x = -17, 0 and 17; the middle one stands at 12 and the outer ones at 6,
        // which gives the crown its peak. They come after the band and so overlap it.
        for (int i = -1; i <= 1; i++)
            UiKit.Image(UiKit.Node("Point", crown, new Vector2(i * 17f, i == 0 ? 12f : 6f), new Vector2(16f, 26f)), UiPalette.Butter, UiArt.Pill);
        UiKit.Label("Label", face, new Vector2(40f, 20f), new Vector2(200f, 64f), "VIP", 50, UiPalette.White, TextAnchor.MiddleCenter, true);
        var trial = UiKit.Label("TryFree", face, new Vector2(40f, -30f), new Vector2(220f, 40f), "Try for free", 28, UiPalette.White, TextAnchor.MiddleCenter, true);
        // VIPTryFreeText receives the trial line as PriceStringWeekly, so the text set above is a
        // first value that the component can replace.
        holder.GameObject.AddComponent<VIPTryFreeText>().PriceStringWeekly = trial;
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressScale = UiKit.ButtonPressScale;
        var subscription = holder.GameObject.AddComponent<SubscriptionButton>();
        subscription.Location = SubscriptionLocation;
        ButtonHandler.Bind(button, subscription, nameof(SubscriptionButton.OnSubscriptionsPressed));
        return group;
    }

    /// <summary>A mint badge in the no-ads button's place, shown once no-ads is owned.</summary>
    public static NoAdsController AddAdFreeBadge(RectTransform screenRoot)
    {
        // Uses the no-ads button's position and size, so the badge and the button must not both be
        // visible.
        var badge = Anchored(AdFreeBadgeName, screenRoot, new Vector2(1f, 1f), s_noAdsPosition, s_noAdsSize);
        UiKit.Shadow("Shadow", badge, Vector2.Zero, s_noAdsSize, 26f, 12f);
        UiKit.Image(UiKit.Node("Face", badge, Vector2.Zero, s_noAdsSize), UiPalette.Mint, UiArt.Pill);
        // Counted from the pill's left end: -330 / 2 + 56 = -109, so the tick keeps its inset if
        // the pill's width changes.
        var tick = UiKit.Node("Tick", badge, new Vector2(-s_noAdsSize.X / 2f + 56f, 0f), new Vector2(72f));
        UiKit.Image(tick, UiPalette.White, UiArt.Pill);
        var icon = UiKit.Image(UiKit.Node("Icon", tick, Vector2.Zero, new Vector2(46f)), UiPalette.MintDeep, UiArt.CheckIcon);
        icon.PreserveAspect = true;
        UiKit.Label("Label", badge, new Vector2(34f, 2f), new Vector2(220f, 80f), "Ad-free", 46, UiPalette.White, TextAnchor.MiddleCenter, true);
        var controller = badge.GameObject.AddComponent<NoAdsController>();
        // Makes the controller show its object when no-ads is owned, which is the reverse of the
        // no-ads button's rule.
        controller.EnableOnPurchase = true;
        return controller;
    }

    /// <summary>A cream pill with a coin and the reward currency's balance, which counts toward every new balance.</summary>
    public static CoinWidget AddCoinCounter(RectTransform screenRoot)
    {
        // Mirrors the no-ads corner: the same height and the same distance from its own edge, 235
        // against -235.
        var pill = Anchored(CoinCounterName, screenRoot, new Vector2(0f, 1f), new Vector2(235f, -300f), s_coinCounterSize);
        UiKit.Shadow("Shadow", pill, Vector2.Zero, s_coinCounterSize, 26f, 12f);
        UiKit.Image(UiKit.Node("Face", pill, Vector2.Zero, s_coinCounterSize), UiPalette.Cream, UiArt.Pill);
        // The coin's centre is at -109 and its radius is 39, so its left edge lies at -148, 17
        // inside the pill's end at -165.
        Coin(pill, new Vector2(-s_coinCounterSize.X / 2f + 56f, 0f), 78f);
        var label = UiKit.Label("Amount", pill, new Vector2(34f, 2f), new Vector2(220f, 80f), "0", 54, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        var widget = pill.GameObject.AddComponent<CoinWidget>();
        // CoinWidget takes the label's GameObject, not the label, so the text component has to
        // stay on that object.
        widget.CurrentMoney = label.GameObject;
        widget.ValueDelay = 0.03f;
        return widget;
    }

    /// <summary>A gold coin: a deep rim, a lighter face and a small shine.</summary>
    public static void Coin(Transform parent, Vector2 position, float diameter)
    {
        // The sizes are fractions of the diameter, so the coin scales as a whole: at 78 the face
        // is about 61 wide and the inner disc about 36. The lift of 2 on both is fixed and leaves
        // more of the rim showing below.
        var rim = UiKit.Node("Coin", parent, position, new Vector2(diameter));
        UiKit.Image(rim, UiPalette.ButterDeep, UiArt.Pill);
        var face = UiKit.Node("Face", rim, new Vector2(0f, 2f), new Vector2(diameter * 0.78f));
        UiKit.Image(face, UiPalette.Butter, UiArt.Pill);
        var inner = UiKit.Node("Inner", rim, new Vector2(0f, 2f), new Vector2(diameter * 0.46f));
        UiKit.Image(inner, UiPalette.ButterDeep.WithAlpha(0.55f), UiArt.Pill);
        // Up and to the left of the centre: at 78 it sits near (-14, 16) and measures about 16 by
        // 9. It comes last so that it lies over the discs.
        var shine = UiKit.Node("Shine", rim, new Vector2(-diameter * 0.18f, diameter * 0.2f), new Vector2(diameter * 0.2f, diameter * 0.12f));
        UiKit.Image(shine, UiPalette.White.WithAlpha(0.75f), UiArt.Pill);
    }
}
