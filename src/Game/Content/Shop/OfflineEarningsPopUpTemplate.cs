/*
 * Builds the offline-earnings pop-up: a card with its texts, an Amounts group with its own
 * animator, and a Buttons group run by VideoEarningsButtons. The nodes come first, then the clips,
 * which address the children of Amounts by name, so renaming Single, Double or VIP means changing
 * the curve paths too. The amount labels start empty and are handed to PopUpOfflineEarnings.
 * VideoButton makes the two video buttons, and Configure hands each of the three buttons to its
 * config and hides it.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Content.EndLevel;
using Merivane.Game.EndLevel;
using Merivane.Game.Meta.Shop;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using Button = Merivane.Engine.UI.Button;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Game.Content.Shop.OfflineEarningsPopUpValues;

namespace Merivane.Game.Content.Shop;

/// <summary>
/// The welcome-back offer: a coin and the amount the cakes earned, the doubled amount a subscriber gets (brought in
/// by the x2 animation), a rewarded-video button that doubles or triples and a plain collect button.
/// </summary>
public static class OfflineEarningsPopUpTemplate
{
    public static GameObject Build() => Template.Create(V.Name, root =>
    {
        var rt = EndLevelPopUp.Root(root, V.Name, V.FadeTime);
        var popup = root.AddComponent<PopUpOfflineEarnings>();
        var card = UiKit.Node("Card", rt, Vector2.Zero, V.CardSize);
        UiKit.Panel("Panel", card, Vector2.Zero, V.CardSize, UiPalette.Cream);
        Localise(UiKit.Title("Title", card, V.Title.Position, V.Title.Size, Loc(LocalisationKeys.OfflineEarnings_Title, "Welcome back!"),
            V.TitleFontSize, UiPalette.Strawberry, UiPalette.StrawberryDeep), LocalisationKeys.OfflineEarnings_Title);
        Localise(UiKit.Label("Body", card, V.Body.Position, V.Body.Size, Loc(LocalisationKeys.OfflineEarnings_Body, "Your cakes earned while you were away."),
            V.BodyFontSize, UiPalette.CocoaSoft, TextAnchor.MiddleCenter, true), LocalisationKeys.OfflineEarnings_Body);

        // As large as the card and centred on it, so the boxes inside keep card coordinates while
        // the animator gets a root of its own for its paths.
        var amounts = UiKit.Node("Amounts", card, Vector2.Zero, V.CardSize);
        UiKit.Image(UiKit.Node("Coin", amounts, V.Coin.Position, V.Coin.Size), UiPalette.Butter, UiArt.Pill);
        UiKit.Image(UiKit.Node("Coin Inner", amounts, V.CoinInner.Position, V.CoinInner.Size), UiPalette.ButterDeep, UiArt.Pill);
        var single = UiKit.Node("Single", amounts, V.Earnings.Position, V.Earnings.Size);
        // The x2 clip fades this group's Alpha; without the component that curve would have
        // nothing to drive.
        single.GameObject.AddComponent<CanvasGroup>();
        popup.Earnings = UiKit.Label("Earnings", single, Vector2.Zero, V.Earnings.Size, "", V.EarningsFontSize, UiPalette.Cocoa, TextAnchor.MiddleLeft, true);
        var doubled = UiKit.Node("Double", amounts, V.DoubleEarnings.Position, V.DoubleEarnings.Size);
        // Hidden by scale and not by deactivating, because the x2 clip brings it in by animating
        // the scale. The VIP badge works the same way.
        doubled.LocalScale = Vector3.Zero;
        popup.DoubleEarnings = UiKit.Label("Earnings", doubled, Vector2.Zero, V.DoubleEarnings.Size, "", V.DoubleEarningsFontSize, UiPalette.MintDeep, TextAnchor.MiddleLeft, true);
        var vip = UiKit.Node("VIP", amounts, V.Vip.Position, V.Vip.Size);
        vip.LocalScale = Vector3.Zero;
        UiKit.Image(vip, UiPalette.Lavender, UiArt.Pill);
        UiKit.Label("Label", vip, Vector2.Zero, V.Vip.Size, "VIP x2", V.VipFontSize, UiPalette.White, TextAnchor.MiddleCenter, true);

        // The x2 state: the doubled amount and its badge pop in while the single amount steps back.
        var x2 = Pop(PopUpOfflineEarnings.ANIM_OFFLINEEARNINGS_X2, "Double", 0f, 1f, V.X2Time);
        // Pop makes a clip for one path. The badge's clip only carries its tracks, which are
        // copied over so that one state moves both the amount and the badge.
        foreach (var track in Pop("Badge", "VIP", 0f, 1f, V.X2Time).Tracks) x2.SetCurve(track.path, track.property, track.curve);
        // The single amount fades evenly from 1 to 0.45 and is at 0.725 halfway through.
        x2.SetCurve("Single", "CanvasGroup", "Alpha", AnimationCurve.Linear(0f, 1f, V.X2Time, V.X2SingleAlpha));
        var idle = new AnimationClip("OfflineEarnings-Single");
        // The resting state writes the zero scales itself, so the doubled amount and the badge
        // stay hidden whatever scale they had before.
        idle.SetCurve("Double", AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, V.X2Time, 0f));
        idle.SetCurve("Double", AnimatedProperty.LocalScaleY, AnimationCurve.Constant(0f, V.X2Time, 0f));
        idle.SetCurve("VIP", AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, V.X2Time, 0f));
        idle.SetCurve("VIP", AnimatedProperty.LocalScaleY, AnimationCurve.Constant(0f, V.X2Time, 0f));
        idle.Length = V.X2Time;
        var controller = AnimatorController.Create("OfflineEarningsAmounts");
        // Only a subscriber's offer plays the x2 state; every other offer rests on the single amount.
        controller.AddState("OfflineEarnings-Single", idle);
        controller.AddState(PopUpOfflineEarnings.ANIM_OFFLINEEARNINGS_X2, x2);
        // This must be the exact name of a state added above.
        controller.layers[0].defaultState = "OfflineEarnings-Single";
        var animator = amounts.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        // Unscaled time lets the animation run even while the game's time scale is 0.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var ui = amounts.GameObject.AddComponent<UIAnimator>();
        ui.SetAnimator(animator);
        // Only the x2 state is listed here; the resting state is reached as the controller's
        // default.
        ui.AddState(PopUpOfflineEarnings.ANIM_OFFLINEEARNINGS_X2);
        popup.Anim = ui;

        var buttons = UiKit.Node("Buttons", card, Vector2.Zero, V.CardSize);
        var video = buttons.GameObject.AddComponent<VideoEarningsButtons>();
        // Double and Triple share one box, so showing both would stack one on the other. The
        // config objects must already exist on the component, since Configure fills them and
        // doesn't create them.
        Configure(video.DoubleButton, VideoButton("Double", buttons), video, nameof(VideoEarningsButtons.OnDoublePressed));
        Configure(video.TripleButton, VideoButton("Triple", buttons), video, nameof(VideoEarningsButtons.OnTriplePressed));
        var collect = Candy("Collect", buttons, V.Collect.Position, V.Collect.Size, Loc(LocalisationKeys.Generic_CollectButton, "Collect"), UiPalette.Butter, UiPalette.ButterDeep);
        Configure(video.CollectButton, collect, video, nameof(VideoEarningsButtons.OnCollectPressed));
        popup.VideoButton = video;
    });

    static Button VideoButton(string name, Transform parent)
    {
        var button = Candy(name, parent, V.Video.Position, V.Video.Size, "", UiPalette.Mint, UiPalette.MintDeep);
        var label = button.GetComponentInChildren<Text>()!;
        // The label moves 40 to the right to make room for the icon, which spans x -273 to -187 in
        // a button reaching from -320 to 320.
        label.RectTransform.AnchoredPosition = V.VideoLabelPosition;
        var icon = UiKit.Node("Video", button.Transform, V.VideoIcon.Position, V.VideoIcon.Size);
        UiKit.Image(icon, UiPalette.White, UiArt.Rounded(V.VideoIconCorner));
        UiKit.Image(UiKit.Node("Play", icon, V.VideoPlay.Position, V.VideoPlay.Size), UiPalette.MintDeep, UiArt.Pill);
        return button;
    }

    /// <summary>
    /// Each button leaves here inactive and stays hidden until its object is switched on. The text
    /// is looked up among the button's children, so the config gets the label that Candy made.
    /// </summary>
    static void Configure(VideoEarningsButtons.ButtonConfig config, Button button, VideoEarningsButtons target, string handler)
    {
        config.m_button = button;
        config.m_text = button.GetComponentInChildren<Text>();
        config.m_visual = button.GameObject;
        button.GameObject.SetActive(false);
        ButtonHandler.Bind(button, target, handler);
    }
}
