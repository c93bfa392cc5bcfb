/*
 * Builds the start screen's object tree in code and hands its parts to the components that run it.
 * Build works from back to front: the level bar and store corners, the studio upgrade, the serve
 * area, the phone, then the input blocker and the forced-upgrade layers. Siblings made later lie
 * over earlier ones, so the order of these blocks decides what is covered and what can be tapped.
 * StartScreen receives references to the parts it controls, and presses are bound by method name.
 * AddServeLook and Shake supply the serve button's variants and the phone's wiggle, while
 * positions and timings come from StartScreenValues.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Game.Content.Screens.StartScreenValues;

namespace Merivane.Game.Content.Screens;

/// <summary>
/// The start screen: the player's level along the top beside the studio upgrade (a coin button or a free progress
/// bar), the serve button in its three looks, the hints, the phone button and an input blocker.
/// </summary>
public static class StartScreenTemplate
{
    public static GameObject Build() => Template.Create("StartScreen", root =>
    {
        var rt = Root(root);
        // Gives the root one alpha for the whole screen, which the fade clips below need as their
        // target.
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<StartScreen>();
        screen.Animator = Animate(root, "StartScreen", AnimatorUpdateMode.Normal,
            (GameScreen.ANIM_IN, Fade("StartIn", "", 0f, 1f, ScreensValues.FadeTime), false),
            (GameScreen.ANIM_OUT, Fade("StartOut", "", 1f, 0f, ScreensValues.FadeTime), false));

        // Player level along the top.
        var top = Anchored("Top", rt, V.TopAnchor, V.Top.Position, V.Top.Size);
        // The bar's parts are children of this node, so the level-up clips, which target the node
        // itself through an empty path, move the card, badge, fill and hint as one.
        var levelBarGo = UiKit.Node("LevelBar", top, V.LevelBar.Position, V.LevelBar.Size);
        UiKit.Panel("LevelBarCard", levelBarGo, Vector2.Zero, V.LevelBar.Size, UiPalette.Cream, V.LevelBarRadius);
        UiKit.Badge("LevelBadge", levelBarGo, V.LevelBadgePosition, V.LevelBadgeSize, UiPalette.Lavender, UiArt.UpgradeIcon, UiPalette.White);
        var levelFill = Bar("Progress", levelBarGo, V.LevelProgress.Position, V.LevelProgress.Size, UiPalette.Vanilla, UiPalette.Lavender);
        var amount = UiKit.Label("AmountNeeded", levelBarGo, V.AmountNeeded.Position, V.AmountNeeded.Size, "0", V.AmountNeededFontSize, UiPalette.CocoaSoft, TextAnchor.MiddleCenter, true);
        var levelBar = levelBarGo.GameObject.AddComponent<LevelBar>();
        levelBar.FillBar = levelFill;
        levelBar.AmountNeeded = amount;
        var levelFtue = Localise(UiKit.Label("LevelUpHint", levelBarGo, V.LevelUpHint.Position, V.LevelUpHint.Size, Loc(LocalisationKeys.StartScreen_LevelUp), V.LevelUpHintFontSize, UiPalette.StrawberryDeep, TextAnchor.MiddleCenter, true), LocalisationKeys.StartScreen_LevelUp);
        // The hint starts hidden; LevelBar gets its GameObject, not the label, so it can switch
        // the whole node.
        levelFtue.GameObject.SetActive(false);
        levelBar.Ftue = levelFtue.GameObject;
        // This animator is put together by hand because it needs an exit transition between two
        // states, which the Animate calls elsewhere in this method do not set up.
        var levelAnim = levelBarGo.GameObject.AddComponent<Animator>();
        var levelController = AnimatorController.Create("LevelBar");
        levelController.AddState(LevelBar.ANIM_DEFAULT, Hold("LevelDefault", "", V.LevelDefaultScale), loop: true);
        levelController.AddState(LevelBar.ANIM_LEVELUPIN, Pop("LevelUpIn", "", V.LevelUpInFrom, V.LevelUpInTo, V.LevelUpInTime, V.LevelUpInOvershoot));
        levelController.AddState(LevelBar.ANIM_LEVELUPIDLE, Pulse("LevelUpIdle", ""), loop: true);
        levelController.AddState(LevelBar.ANIM_DISABLE, Hold("LevelDisable", "", V.LevelDefaultScale), loop: true);
        // When the one-shot level-up pop ends, the controller moves on to the looping pulse by
        // itself. The pop is added without a loop so that it has an end to leave from.
        levelController.AddExitTransition(LevelBar.ANIM_LEVELUPIN, LevelBar.ANIM_LEVELUPIDLE);
        levelAnim.Controller = levelController;
        var levelUi = levelBarGo.GameObject.AddComponent<UIAnimator>();
        levelUi.SetAnimator(levelAnim);
        // UIAnimator keeps its own list of states, so a state added to the controller above must
        // be added here as well.
        foreach (var state in new[] { LevelBar.ANIM_DEFAULT, LevelBar.ANIM_LEVELUPIN, LevelBar.ANIM_LEVELUPIDLE, LevelBar.ANIM_DISABLE }) levelUi.AddState(state);
        levelBar.Anim = levelUi;
        StoreWidgets.AddCoinCounter(rt);
        // The badge and the no-ads button share one position and size in StoreWidgets; which of
        // them shows depends on whether no-ads is owned.
        StoreWidgets.AddAdFreeBadge(rt);
        StoreWidgets.AddNoAdsButton(rt);
        // Registers the VIP corner's CanvasGroup with the screen; the bottom area joins the same
        // list further down, so both are hidden together while a VIP pop-up is up.
        screen.HideWhileVIPIsOnScreen.Add(StoreWidgets.AddSubscriptionButton(rt));

        // Studio upgrade: coin button or free progress bar, as the settings choose.
        var upgradeHolder = UiKit.Node("StudioUpgrade", top, V.StudioUpgrade.Position, V.StudioUpgrade.Size);
        // Both variants are built in full under one holder, at the same centre, and the swapper
        // receives the two groups to choose between. Each group keeps its own components, so both
        // need their references set even though one is shown.
        var swapper = upgradeHolder.GameObject.AddComponent<StartScreenStudioUpgradeSwapper>();
        var buttonGroup = UiKit.Node("ButtonGroup", upgradeHolder, Vector2.Zero, V.StudioUpgrade.Size);
        var barGroup = UiKit.Node("ProgressBarGroup", upgradeHolder, Vector2.Zero, V.StudioUpgrade.Size);
        swapper.ButtonGroup = buttonGroup.GameObject;
        swapper.ProgressBarGroup = barGroup.GameObject;

        var coinButton = Candy("UpgradeButton", buttonGroup, V.UpgradeButton.Position, V.UpgradeButton.Size, "", UiPalette.Butter, UiPalette.ButterDeep);
        // Looked up while the caption is the button's one label, before the price is added below,
        // so the search cannot pick the price. The argument true lets it find a label on an
        // inactive object too.
        var upgradeLabel = coinButton.GetComponentInChildren<Text>(true)!;
        upgradeLabel.Value = Loc(LocalisationKeys.StartScreen_Upgrade);
        LocalisedLabel.Attach(upgradeLabel, LocalisationKeys.StartScreen_Upgrade);
        // The size is set together with the auto-fit maximum, so the fitted text can reach 40 and
        // not grow past it.
        upgradeLabel.FontSize = V.UpgradeLabelFontSize;
        upgradeLabel.ResizeTextMaxSize = V.UpgradeLabelFontSize;
        ((RectTransform)upgradeLabel.Transform).AnchoredPosition = V.UpgradeLabelPosition;
        // Shares the button face with the caption: the caption is moved up to 18 and the price
        // sits at -26. The "0" is a first value, and the label is handed to StudioUpgradeButton as
        // Amount.
        var price = UiKit.Label("Amount", coinButton.Transform, V.UpgradePrice.Position, V.UpgradePrice.Size, "0", V.UpgradePriceFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        var upgradeButton = coinButton.GameObject.AddComponent<StudioUpgradeButton>();
        upgradeButton.Amount = price;
        upgradeButton.Button = coinButton;
        upgradeButton.Animator = Animate(coinButton.GameObject, "StudioUpgradeButton", AnimatorUpdateMode.Normal,
            (StudioUpgradeButton.ANIM_LEVELUPIDLE, Pulse("UpgradeIdle", ""), true), (StudioUpgradeButton.ANIM_DISABLE, Hold("UpgradeDisabled", "", V.UpgradeDisabledScale), true));
        ButtonHandler.Bind(coinButton, upgradeButton, nameof(StudioUpgradeButton.OnPressed));
        screen.UpgradeButton = upgradeButton;

        var barRoot = UiKit.Node("UpgradeProgressBar", barGroup, V.UpgradeBar.Position, V.UpgradeBar.Size);
        // The whole cream pill takes taps, since this image is also the graphic the bar's Button
        // uses as its target.
        var barFace = UiKit.Image(barRoot, UiPalette.Cream, UiArt.Pill, raycast: true);
        var barFill = Bar("Bar", barRoot, V.UpgradeBarTrack.Position, V.UpgradeBarTrack.Size, UiPalette.Vanilla, UiPalette.Mint);
        var barText = UiKit.Label("Progress", barRoot, V.UpgradeBarText.Position, V.UpgradeBarText.Size, "0/1", V.UpgradeBarFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        var barButton = barRoot.GameObject.AddComponent<Button>();
        barButton.TargetGraphic = barFace;
        var progressBar = barRoot.GameObject.AddComponent<StudioUpgradeProgressBar>();
        progressBar.BarFill = barFill;
        progressBar.ProgressText = barText;
        // The claim intro plays once, while the two idle states loop: a pulse when there is
        // something to claim and a still hold at scale 1 when there is not.
        progressBar.Animator = Animate(barRoot.GameObject, "StudioUpgradeProgressBar", AnimatorUpdateMode.Normal,
            (StudioUpgradeProgressBar.ANIM_STUDIOUPGRADE_PROGRESSBAR_CLAIM_INTRO, Pop("ClaimIntro", "", V.ClaimIntroFrom, V.ClaimIntroTo, V.ClaimIntroTime), false),
            (StudioUpgradeProgressBar.ANIM_STUDIOUPGRADE_PROGRESSBAR_CLAIM_IDLE, Pulse("ClaimIdle", ""), true),
            (StudioUpgradeProgressBar.ANIM_STUDIOUPGRADE_PROGRESSBAR_NOCLAIM_IDLE, Hold("NoClaimIdle", "", V.LevelDefaultScale), true));
        ButtonHandler.Bind(barButton, progressBar, nameof(StudioUpgradeProgressBar.OnPressed));
        screen.UpgradeProgressBar = progressBar;

        // The order card and the serve button.
        var bottom = Anchored("Bottom", rt, V.BottomAnchor, V.Bottom.Position, V.Bottom.Size);
        // A plain holder for three looks stacked at one spot. ServeButton sits here and not on a
        // look, so it stays active whichever look is switched off.
        var serveGo = UiKit.Node("ServeButton", bottom, Vector2.Zero, V.ServeSize);
        var serve = serveGo.GameObject.AddComponent<ServeButton>();
        AddServeLook(serve, serveGo, ServeButton.Type.NORMAL, LocalisationKeys.StartScreen_Serve, UiPalette.Mint, UiPalette.MintDeep);
        AddServeLook(serve, serveGo, ServeButton.Type.FREE_BAKE, LocalisationKeys.StartScreen_FreeBake, UiPalette.Strawberry, UiPalette.StrawberryDeep);
        AddServeLook(serve, serveGo, ServeButton.Type.VIP, LocalisationKeys.StartScreen_VIPServe, UiPalette.Lavender, UiPalette.LavenderDeep);
        screen.ServeButton = serve;

        // The label is written with the current translation and also tied to its key by Localise,
        // so text and key must name the same entry.
        var bakeFtue = Localise(UiKit.Label("BakeFTUE", bottom, V.BakeHint.Position, V.BakeHint.Size, Loc(LocalisationKeys.StartScreen_TapToBake), V.BakeHintFontSize, UiPalette.StrawberryDeep, TextAnchor.MiddleCenter, true), LocalisationKeys.StartScreen_TapToBake);
        bakeFtue.GameObject.SetActive(false);
        screen.BakeFTUE = bakeFtue.GameObject;

        var noThanks = Localise(Candy("NoThanks", bottom, V.NoThanks.Position, V.NoThanks.Size, Loc(LocalisationKeys.StartScreen_NoThanks), UiPalette.CocoaSoft, UiPalette.Cocoa), LocalisationKeys.StartScreen_NoThanks);
        ButtonHandler.Bind(noThanks, screen, nameof(StartScreen.OnNoThanksPressed));
        noThanks.GameObject.SetActive(false);
        screen.NoThanksButton = noThanks.GameObject;
        // One group on the bottom node covers the serve looks, the bake hint and the no-thanks
        // button, so hiding it hides all three.
        screen.HideWhileVIPIsOnScreen.Add(bottom.GameObject.AddComponent<CanvasGroup>());

        // The phone tutorial's holder: a dimmer over the screen with the phone button lifted above it; the dimmer
        // takes every tap but the phone button's.
        var holder = UiKit.Stretch("FtuePhoneGroup", rt);
        UiKit.Image(holder, UiPalette.Veil, null, raycast: true);
        holder.GameObject.SetActive(false);
        screen.FtuePhoneGroup = holder.GameObject;

        // Built after the tutorial dimmer and under the same parent, which places it above the
        // dimmer and keeps it tappable while the dimmer takes the other taps. Moving this block
        // before the holder would break the tutorial.
        var phone = Anchored("PhoneButton", rt, V.PhoneAnchor, V.Phone.Position, V.Phone.Size);
        UiKit.Shadow("Shadow", phone, new Vector2(0f, -10f), V.Phone.Size, 30f, 16f);
        // The button's own node has no image, so the face child catches the taps and serves as the
        // target graphic.
        var phoneFace = UiKit.Image(UiKit.Node("Face", phone, Vector2.Zero, V.Phone.Size), UiPalette.Blueberry, UiArt.Rounded(V.PhoneCorner), raycast: true);
        var phoneIcon = UiKit.Node("Icon", phone, Vector2.Zero, V.Phone.Size * V.PhoneIconScale);
        UiKit.Image(phoneIcon, UiPalette.White, Merivane.Game.Content.Phone.PhoneIcons.Handset).PreserveAspect = true;
        var phoneButton = phone.GameObject.AddComponent<Button>();
        phoneButton.TargetGraphic = phoneFace;
        phoneButton.PressScale = V.PhonePressScale;
        var openPhone = phone.GameObject.AddComponent<OpenPhoneButton>();
        ButtonHandler.Bind(phoneButton, openPhone, nameof(OpenPhoneButton.OnPhoneButtonPressed));
        var phoneAnimator = phone.GameObject.AddComponent<Animator>();
        var phoneController = AnimatorController.Create("OpenPhoneButton");
        phoneController.AddState(OpenPhoneButton.ANIM_PHONE_IDLE, Hold("PhoneIdle", "", 1f), loop: true);
        phoneController.AddState(OpenPhoneButton.ANIM_PHONE_SHAKE, Shake(), loop: true);
        phoneAnimator.Controller = phoneController;
        openPhone.Animator = phoneAnimator;
        // The phone starts hidden; the screen holds its OpenPhoneButton and can reach the object
        // through it.
        phone.GameObject.SetActive(false);
        screen.PhoneButton = openPhone;

        // Covers what was built before it, the phone included. Its colour has zero alpha, so it is
        // the raycast flag that makes it stop taps. It is left active here, unlike the masks, so
        // input is blocked until something switches it off.
        var blocker = UiKit.Stretch("InputBlocker", rt);
        UiKit.Image(blocker, V.InputBlockerColour, null, raycast: true);
        screen.InputBlocker = blocker.GameObject;

        // The forced presentation of an affordable upgrade: a veil with a holder above it, over the input blocker,
        // since the screen's set-up waits for the upgrade while the blocker is up.
        var mask = UiKit.Stretch("ForceUpgradeMask", rt);
        UiKit.Image(mask, UiPalette.Veil, null, raycast: true);
        mask.GameObject.SetActive(false);
        // Hangs from the screen root with the top row's anchor, at the spot the upgrade takes
        // inside that row: (0, -150) plus (330, 0) gives (330, -150). An upgrade moved into this
        // holder therefore stays where it was, but lies above the mask.
        var forceBackground = Anchored("ForceUpgradeBackground", rt, V.TopAnchor, V.ForceUpgradeBackground.Position, V.ForceUpgradeBackground.Size);
        forceBackground.GameObject.SetActive(false);
        // The coin button and the progress bar share one mask and one holder, whichever of them
        // the swapper shows. They are assigned last because these two nodes must be created after
        // the blocker to lie over it.
        upgradeButton.ForceUpgradeMask = mask.GameObject;
        upgradeButton.ForceUpgradeBackground = forceBackground;
        progressBar.ForceUpgradeMask = mask.GameObject;
        progressBar.ForceUpgradeBackground = forceBackground;
    });

    /// <summary>A quick wiggle and a rest, looping while the phone has something waiting.</summary>
    static AnimationClip Shake()
    {
        // With an angle of 12 and a time of 0.5 s, the tilt runs -12 at 0.075 s, 12 at 0.175 s,
        // -8.4 at 0.275 s, 4.8 at 0.375 s and 0 at 0.5 s. The last keys, at 1.6 s, repeat the
        // resting values, so the phone stays still for 1.1 s and the loop joins without a jump.
        var clip = new AnimationClip(OpenPhoneButton.ANIM_PHONE_SHAKE);
        float a = V.PhoneShakeAngle, t = V.PhoneShakeTime;
        clip.SetCurve("", AnimatedProperty.LocalEulerZ, SmoothKeys((0f, 0f), (t * 0.15f, -a), (t * 0.35f, a), (t * 0.55f, -a * 0.7f), (t * 0.75f, a * 0.4f), (t, 0f), (t + V.PhoneShakeRest, 0f)));
        // Swells to 1.1 at 0.15 s and is back to 1 when the wiggle ends. X and Y share the keys,
        // so the phone keeps its proportions.
        var pop = SmoothKeys((0f, 1f), (t * 0.3f, 1.1f), (t, 1f), (t + V.PhoneShakeRest, 1f));
        clip.SetCurve("", AnimatedProperty.LocalScaleX, pop);
        clip.SetCurve("", AnimatedProperty.LocalScaleY, pop);
        clip.Length = t + V.PhoneShakeRest;
        clip.Loop = true;
        return clip;
    }

    /// <summary>
    /// Adds one variant of the serve button and records it in StartButtonConfigs. Each variant has
    /// its own node, named after its type, and all of them call the same handler on the shared
    /// ServeButton, so the press itself does not say which look was used.
    /// </summary>
    static void AddServeLook(ServeButton serve, RectTransform parent, ServeButton.Type type, string key, Color face, Color edge)
    {
        var look = UiKit.Node(type.ToString(), parent, Vector2.Zero, V.ServeSize);
        // The translation is a format string whose slot takes the level; the template fills in 1.
        // The config below keeps the key, not the finished text, so the label can be formatted
        // again for another level.
        var button = Candy("Button", look, Vector2.Zero, V.ServeButtonSize, string.Format(Loc(key), V.ServeLabelLevel), face, edge);
        ButtonHandler.Bind(button, serve, nameof(ServeButton.OnPlayButtonPressed));
        Animate(button.GameObject, "ServeButton", AnimatorUpdateMode.Normal, ("Idle", Pulse("ServeIdle", "", V.ServePulseAmount, V.ServePulsePeriod), true));
        // Exactly one look is active in the template, the NORMAL one, so the stacked looks do not
        // overlap.
        look.GameObject.SetActive(type == ServeButton.Type.NORMAL);
        // The recorded button is the whole look node, not the Button inside it. The text search
        // passes true because the free-bake and VIP looks have just been switched off and would
        // otherwise be skipped.
        serve.StartButtonConfigs.Add(new StartButtonConfig
        {
            type = type,
            button = look.GameObject,
            buttonText = button.GetComponentInChildren<Text>(true),
            localeKey = key,
        });
    }
}
