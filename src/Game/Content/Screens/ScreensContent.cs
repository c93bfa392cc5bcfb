using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Content.Decor;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Customers;
using Merivane.Game.UI;
using VTCore.UI;
using static Merivane.Game.Content.Screens.ScreenArt;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Content.Screens;

/// <summary>
/// Registers the in-level screens and pop-ups under their resource paths, over any stand-ins registered before:
/// the start screen, the gameplay screen, the step pop-ups, the decoration picker, the tray chooser and the
/// studio-upgrade pop-up, plus the social feed's comment catalogue.
/// </summary>
public static class ScreensContent
{
    public const string SocialDataPath = "Configs/FakeSocialMediaData";
    const float Fast = 0.22f;

    public static void Register()
    {
        Resources.Register(GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.START_SCREEN), () => BuildStartScreen());
        Resources.Register(GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.GAMEPLAY_SCREEN), () => BuildGameScreen());
        Resources.Register(PopUpBaking.PREFAB_NAME, () => BuildBakingPopUp());
        Resources.Register(PopUpLevelTheCake.PREFAB_NAME, () => BuildLevelTheCakePopUp());
        Resources.Register(PopUpCutTheCake.PREFAB_NAME, () => BuildCutTheCakePopUp());
        Resources.Register(PopUpGlazing.PREFAB_NAME, () => BuildPlainStagePopUp<PopUpGlazing>("PopUpGlazing"));
        Resources.Register(PopUpIcing.PREFAB_NAME, () => BuildPlainStagePopUp<PopUpIcing>("PopUpIcing"));
        Resources.Register(PopUpSprinkles.PREFAB_NAME, () => BuildPlainStagePopUp<PopUpSprinkles>("PopUpSprinkles"));
        Resources.Register(PopUpToppings.PREFAB_NAME, () => BuildPlainStagePopUp<PopUpToppings>("PopUpToppings"));
        Resources.Register(PopUpPicker.PREFAB_NAME, () => BuildPicker());
        Resources.Register(PopUpTraySelection.PREFAB_NAME, () => BuildTraySelection());
        Resources.Register(PopUpStudioUpgradeBase.PREFAB_NAME, () => BuildStudioUpgradePopUp());
        Resources.Register(SocialDataPath, () => BuildSocialData());
        StudioUpgradeContent.Register();
    }

    // ---- the social feed's catalogue -----------------------------------------------------------------------

    public static readonly string[] Usernames =
    {
        "sugar_rush_sam", "bakewithbea", "frosting_fox", "crumbqueen", "whiskers_and_whisks", "choc_o_late", "sprinkle.party",
        "doughnut_dan", "vanilla_vibes", "mrs_meringue", "the_cake_critic", "ovenmitt_olly", "berry_baker", "sweettooth_tia",
    };

    public static FakeSocialMediaData BuildSocialData()
    {
        var data = DataAsset.CreateInstance<FakeSocialMediaData>();
        data.Name = "FakeSocialMediaData";
        data.fakeUsernames.AddRange(Usernames);
        // Sheet rows 0-2 smile, 3-5 frown, 6-7 look surprised.
        data.goodFeedback = new FakeSocialMediaData.FeedbackGroup { feedbackEmojis = Enumerable.Range(0, 24).ToList(), localeKey = "GoodCaption.String", numberOfLocalisedCaptions = 11 };
        data.averageFeedback = new FakeSocialMediaData.FeedbackGroup { feedbackEmojis = Enumerable.Range(48, 16).ToList(), localeKey = "AverageCaption.String", numberOfLocalisedCaptions = 10 };
        data.badFeedback = new FakeSocialMediaData.FeedbackGroup { feedbackEmojis = Enumerable.Range(24, 24).ToList(), localeKey = "BadCaption.String", numberOfLocalisedCaptions = 10 };
        return data;
    }

    // ---- start screen --------------------------------------------------------------------------------------

    public static GameObject BuildStartScreen() => Template.Create("StartScreen", root =>
    {
        var rt = Root(root);
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<StartScreen>();
        screen.Animator = Animate(root, "StartScreen", AnimatorUpdateMode.Normal,
            (GameScreen.ANIM_IN, Fade("StartIn", "", 0f, 1f, Fast), false), (GameScreen.ANIM_OUT, Fade("StartOut", "", 1f, 0f, Fast), false));

        // Player level along the top.
        var top = Anchored("Top", rt, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(980f, 150f));
        var levelBarGo = UiKit.Node("LevelBar", top, new Vector2(-150f, 0f), new Vector2(640f, 120f));
        UiKit.Panel("LevelBarCard", levelBarGo, Vector2.Zero, new Vector2(640f, 120f), UiPalette.Cream, 60f);
        UiKit.Badge("LevelBadge", levelBarGo, new Vector2(-300f, 0f), 96f, UiPalette.Lavender, UiArt.UpgradeIcon, UiPalette.White);
        var levelFill = Bar("Progress", levelBarGo, new Vector2(30f, 12f), new Vector2(480f, 44f), UiPalette.Vanilla, UiPalette.Lavender);
        var amount = UiKit.Label("AmountNeeded", levelBarGo, new Vector2(30f, -34f), new Vector2(480f, 40f), "0", 32, UiPalette.CocoaSoft, TextAnchor.MiddleCenter, true);
        var levelBar = levelBarGo.GameObject.AddComponent<LevelBar>();
        levelBar.FillBar = levelFill;
        levelBar.AmountNeeded = amount;
        var levelFtue = Localise(UiKit.Label("LevelUpHint", levelBarGo, new Vector2(0f, -100f), new Vector2(600f, 60f), Loc(LocalisationKeys.StartScreen_LevelUp), 40, UiPalette.StrawberryDeep, TextAnchor.MiddleCenter, true), LocalisationKeys.StartScreen_LevelUp);
        levelFtue.GameObject.SetActive(false);
        levelBar.Ftue = levelFtue.GameObject;
        var levelAnim = levelBarGo.GameObject.AddComponent<Animator>();
        var levelController = AnimatorController.Create("LevelBar");
        levelController.AddState(LevelBar.ANIM_DEFAULT, Hold("LevelDefault", "", 1f), loop: true);
        levelController.AddState(LevelBar.ANIM_LEVELUPIN, Pop("LevelUpIn", "", 1f, 1.08f, 0.3f, 1.04f));
        levelController.AddState(LevelBar.ANIM_LEVELUPIDLE, Pulse("LevelUpIdle", ""), loop: true);
        levelController.AddState(LevelBar.ANIM_DISABLE, Hold("LevelDisable", "", 1f), loop: true);
        levelController.AddExitTransition(LevelBar.ANIM_LEVELUPIN, LevelBar.ANIM_LEVELUPIDLE);
        levelAnim.Controller = levelController;
        var levelUi = levelBarGo.GameObject.AddComponent<UIAnimator>();
        levelUi.SetAnimator(levelAnim);
        foreach (var state in new[] { LevelBar.ANIM_DEFAULT, LevelBar.ANIM_LEVELUPIN, LevelBar.ANIM_LEVELUPIDLE, LevelBar.ANIM_DISABLE }) levelUi.AddState(state);
        levelBar.Anim = levelUi;
        StoreWidgets.AddCoinCounter(rt);
        StoreWidgets.AddAdFreeBadge(rt);
        StoreWidgets.AddNoAdsButton(rt);

        // The forced presentation of a claimable upgrade: a veil with a holder above it.
        var mask = UiKit.Stretch("ForceUpgradeMask", rt);
        UiKit.Image(mask, UiPalette.Veil, null, raycast: true);
        mask.GameObject.SetActive(false);
        var forceBackground = Anchored("ForceUpgradeBackground", rt, new Vector2(0.5f, 1f), new Vector2(330f, -150f), new Vector2(300f, 140f));
        forceBackground.GameObject.SetActive(false);

        // Studio upgrade: coin button or free progress bar, as the settings choose.
        var upgradeHolder = UiKit.Node("StudioUpgrade", top, new Vector2(330f, 0f), new Vector2(300f, 140f));
        var swapper = upgradeHolder.GameObject.AddComponent<StartScreenStudioUpgradeSwapper>();
        var buttonGroup = UiKit.Node("ButtonGroup", upgradeHolder, Vector2.Zero, new Vector2(300f, 140f));
        var barGroup = UiKit.Node("ProgressBarGroup", upgradeHolder, Vector2.Zero, new Vector2(300f, 140f));
        swapper.ButtonGroup = buttonGroup.GameObject;
        swapper.ProgressBarGroup = barGroup.GameObject;

        var coinButton = Candy("UpgradeButton", buttonGroup, Vector2.Zero, new Vector2(280f, 120f), "", UiPalette.Butter, UiPalette.ButterDeep);
        var upgradeLabel = coinButton.GetComponentInChildren<Text>(true)!;
        upgradeLabel.Value = Loc(LocalisationKeys.StartScreen_Upgrade);
        LocalisedLabel.Attach(upgradeLabel, LocalisationKeys.StartScreen_Upgrade);
        upgradeLabel.FontSize = 40;
        upgradeLabel.ResizeTextMaxSize = 40;
        ((RectTransform)upgradeLabel.Transform).AnchoredPosition = new Vector2(0f, 18f);
        var price = UiKit.Label("Amount", coinButton.Transform, new Vector2(0f, -26f), new Vector2(240f, 44f), "0", 36, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        var upgradeButton = coinButton.GameObject.AddComponent<StudioUpgradeButton>();
        upgradeButton.Amount = price;
        upgradeButton.Button = coinButton;
        upgradeButton.ForceUpgradeMask = mask.GameObject;
        upgradeButton.ForceUpgradeBackground = forceBackground;
        upgradeButton.Animator = Animate(coinButton.GameObject, "StudioUpgradeButton", AnimatorUpdateMode.Normal,
            (StudioUpgradeButton.ANIM_LEVELUPIDLE, Pulse("UpgradeIdle", ""), true), (StudioUpgradeButton.ANIM_DISABLE, Hold("UpgradeDisabled", "", 0.96f), true));
        ButtonHandler.Bind(coinButton, upgradeButton, nameof(StudioUpgradeButton.OnPressed));
        screen.UpgradeButton = upgradeButton;

        var barRoot = UiKit.Node("UpgradeProgressBar", barGroup, Vector2.Zero, new Vector2(280f, 120f));
        var barFace = UiKit.Image(barRoot, UiPalette.Cream, UiArt.Pill, raycast: true);
        var barFill = Bar("Bar", barRoot, new Vector2(0f, -18f), new Vector2(230f, 40f), UiPalette.Vanilla, UiPalette.Mint);
        var barText = UiKit.Label("Progress", barRoot, new Vector2(0f, 28f), new Vector2(230f, 44f), "0/1", 34, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        var barButton = barRoot.GameObject.AddComponent<Button>();
        barButton.TargetGraphic = barFace;
        var progressBar = barRoot.GameObject.AddComponent<StudioUpgradeProgressBar>();
        progressBar.BarFill = barFill;
        progressBar.ProgressText = barText;
        progressBar.ForceUpgradeMask = mask.GameObject;
        progressBar.ForceUpgradeBackground = forceBackground;
        progressBar.Animator = Animate(barRoot.GameObject, "StudioUpgradeProgressBar", AnimatorUpdateMode.Normal,
            (StudioUpgradeProgressBar.ANIM_STUDIOUPGRADE_PROGRESSBAR_CLAIM_INTRO, Pop("ClaimIntro", "", 1f, 1.1f, 0.3f), false),
            (StudioUpgradeProgressBar.ANIM_STUDIOUPGRADE_PROGRESSBAR_CLAIM_IDLE, Pulse("ClaimIdle", ""), true),
            (StudioUpgradeProgressBar.ANIM_STUDIOUPGRADE_PROGRESSBAR_NOCLAIM_IDLE, Hold("NoClaimIdle", "", 1f), true));
        ButtonHandler.Bind(barButton, progressBar, nameof(StudioUpgradeProgressBar.OnPressed));
        screen.UpgradeProgressBar = progressBar;

        // The order card and the serve button.
        var bottom = Anchored("Bottom", rt, new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(900f, 420f));
        var serveGo = UiKit.Node("ServeButton", bottom, Vector2.Zero, new Vector2(640f, 180f));
        var serve = serveGo.GameObject.AddComponent<ServeButton>();
        AddServeLook(serve, serveGo, ServeButton.Type.NORMAL, LocalisationKeys.StartScreen_Serve, UiPalette.Mint, UiPalette.MintDeep);
        AddServeLook(serve, serveGo, ServeButton.Type.FREE_BAKE, LocalisationKeys.StartScreen_FreeBake, UiPalette.Strawberry, UiPalette.StrawberryDeep);
        AddServeLook(serve, serveGo, ServeButton.Type.VIP, LocalisationKeys.StartScreen_VIPServe, UiPalette.Lavender, UiPalette.LavenderDeep);
        screen.ServeButton = serve;

        var bakeFtue = Localise(UiKit.Label("BakeFTUE", bottom, new Vector2(0f, 160f), new Vector2(700f, 70f), Loc(LocalisationKeys.StartScreen_TapToBake), 48, UiPalette.StrawberryDeep, TextAnchor.MiddleCenter, true), LocalisationKeys.StartScreen_TapToBake);
        bakeFtue.GameObject.SetActive(false);
        screen.BakeFTUE = bakeFtue.GameObject;

        var noThanks = Localise(Candy("NoThanks", bottom, new Vector2(0f, -150f), new Vector2(360f, 96f), Loc(LocalisationKeys.StartScreen_NoThanks), UiPalette.CocoaSoft, UiPalette.Cocoa), LocalisationKeys.StartScreen_NoThanks);
        ButtonHandler.Bind(noThanks, screen, nameof(StartScreen.OnNoThanksPressed));
        noThanks.GameObject.SetActive(false);
        screen.NoThanksButton = noThanks.GameObject;
        screen.HideWhileVIPIsOnScreen.Add(bottom.GameObject.AddComponent<CanvasGroup>());

        var phone = Anchored("PhoneButton", rt, new Vector2(1f, 0f), new Vector2(-120f, 120f), new Vector2(140f, 140f));
        UiKit.Image(phone, UiPalette.Blueberry, UiArt.Rounded(40f));
        phone.GameObject.SetActive(false);
        screen.PhoneButton = phone.GameObject;

        var blocker = UiKit.Stretch("InputBlocker", rt);
        UiKit.Image(blocker, new Color(1f, 1f, 1f, 0f), null, raycast: true);
        screen.InputBlocker = blocker.GameObject;
    });

    static void AddServeLook(ServeButton serve, RectTransform parent, ServeButton.Type type, string key, Color face, Color edge)
    {
        var look = UiKit.Node(type.ToString(), parent, Vector2.Zero, new Vector2(640f, 180f));
        var button = Candy("Button", look, Vector2.Zero, new Vector2(600f, 170f), Loc(key, 1), face, edge);
        ButtonHandler.Bind(button, serve, nameof(ServeButton.OnPlayButtonPressed));
        Animate(button.GameObject, "ServeButton", AnimatorUpdateMode.Normal, ("Idle", Pulse("ServeIdle", "", 0.035f, 1.4f), true));
        look.GameObject.SetActive(type == ServeButton.Type.NORMAL);
        serve.StartButtonConfigs.Add(new StartButtonConfig
        {
            type = type,
            button = look.GameObject,
            buttonText = button.GetComponentInChildren<Text>(true),
            localeKey = key,
        });
    }

    /// <summary>The English text of a key for the template's first look; the screens localise again when they run.</summary>
    static Text Localise(Text label, string key)
    {
        LocalisedLabel.Attach(label, key);
        return label;
    }

    static Button Localise(Button button, string key)
    {
        var label = button.GetComponentInChildren<Text>(true);
        if (label != null) LocalisedLabel.Attach(label, key);
        return button;
    }

    static string Loc(string key, params object[] args)
    {
        string text = Vantoro.GetLocalisedText(key);
        if (string.IsNullOrEmpty(text) || text == VTLocalisation.Localisation.LocalisationManager.FALLBACK_TEXT) text = key;
        return args.Length == 0 ? text : string.Format(text, args);
    }

    // ---- gameplay screen -----------------------------------------------------------------------------------

    public static GameObject BuildGameScreen() => Template.Create("GameScreen", root =>
    {
        var rt = Root(root);
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<GameScreen>();
        screen.Animator = Animate(root, "GameScreen", AnimatorUpdateMode.Normal,
            (GameScreen.ANIM_IN, Fade("GameIn", "", 0f, 1f, Fast), false), (GameScreen.ANIM_OUT, Fade("GameOut", "", 1f, 0f, Fast), false),
            (GameScreen.ANIM_NULL, Fade("GameNull", "", 1f, 1f, 0.05f), false));

        // Step progress bar and title.
        var barRoot = Anchored("LevelProgressBar", rt, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(860f, 170f));
        barRoot.GameObject.AddComponent<CanvasGroup>();
        UiKit.Panel("Card", barRoot, Vector2.Zero, new Vector2(860f, 170f), UiPalette.Cream.WithAlpha(0.95f), 60f);
        var title = UiKit.Label("StepTitle", barRoot, new Vector2(0f, 34f), new Vector2(780f, 70f), "", 54, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        var fill = Bar("Bar", barRoot, new Vector2(0f, -36f), new Vector2(760f, 48f), UiPalette.Vanilla, UiPalette.Strawberry);
        var progress = barRoot.GameObject.AddComponent<ProgressBar>();
        progress.Fill = fill;
        progress.CurrentStepTitle = title;
        progress.Animator = Animate(barRoot.GameObject, "ProgressBar", AnimatorUpdateMode.Normal,
            (ProgressBar.ANIM_IN, Pop("BarIn", "", 0.6f, 1f, 0.25f), false), (ProgressBar.ANIM_OUT, Pop("BarOut", "", 1f, 0.9f, 0.15f), false));
        // The bar's "Fill" is scrubbed at speed 0: its normalised time is the step's progress.
        var fillClip = new AnimationClip("BarFill");
        fillClip.SetCurve(fill.Name, typeof(Image), nameof(Image.FillAmount), AnimationCurve.Linear(0f, 0f, 1f, 1f));
        fillClip.Length = 1f;
        progress.BarAnimator = Animate(fill.Transform.Parent!.GameObject, "ProgressBarFill", AnimatorUpdateMode.Normal, (ProgressBar.ANIM_FILL, fillClip, false));
        screen.LevelProgressBar = progress;

        // Tray-selection header.
        var header = Anchored("TraySelectHeader", rt, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(760f, 130f));
        UiKit.Panel("Ribbon", header, Vector2.Zero, new Vector2(760f, 130f), UiPalette.Strawberry, 65f);
        screen.TraySelectHeaderText = UiKit.Title("Text", header, Vector2.Zero, new Vector2(700f, 110f), "", 58, UiPalette.White, UiPalette.StrawberryDeep);
        screen.TrayHeaderAnimator = Animate(header.GameObject, "TrayHeader", AnimatorUpdateMode.Normal,
            (GameScreen.ANIM_IN, Pop("HeaderIn", "", 0.5f, 1f, 0.25f), false), (GameScreen.ANIM_OUT, Pop("HeaderOut", "", 1f, 0.2f, 0.2f), false));
        screen.TraySelectHeader = header.GameObject;

        // Undo.
        var undoRt = Anchored("Undo", rt, new Vector2(0f, 1f), new Vector2(110f, -380f), new Vector2(150f, 150f));
        var undoButton = Localise(Candy("UndoButton", undoRt, Vector2.Zero, new Vector2(150f, 130f), Loc(LocalisationKeys.Undo_Button), UiPalette.Blueberry, UiPalette.Lavender), LocalisationKeys.Undo_Button);
        var undoLabel = undoButton.GetComponentInChildren<Text>(true)!;
        // The round button leaves the kit's label too narrow for one word: give it the face's width and let it
        // shrink rather than break the word.
        undoLabel.RectTransform.SizeDelta = new Vector2(126f, 90f);
        undoLabel.FontSize = 36;
        undoLabel.ResizeTextForBestFit = true;
        undoLabel.ResizeTextMinSize = 18;
        undoLabel.ResizeTextMaxSize = 36;
        var undo = undoRt.GameObject.AddComponent<UndoButton>();
        undo.Button = undoButton;
        screen.UndoButton = undo;

        // Reference picture in the speech bubble.
        var refRt = Anchored("ReferencePicture", rt, new Vector2(1f, 1f), new Vector2(-170f, -420f), new Vector2(260f, 260f));
        UiKit.Panel("Bubble", refRt, Vector2.Zero, new Vector2(260f, 260f), UiPalette.White, 48f);
        var picture = UiKit.Image(UiKit.Node("Picture", refRt, Vector2.Zero, new Vector2(220f, 220f)), UiPalette.White, UiArt.Rounded(36f));
        picture.PreserveAspect = true;
        var bubble = refRt.GameObject.AddComponent<SpeechBubble>();
        bubble.Image = picture;
        var zoom = UiKit.Image(UiKit.Node("Zoom", refRt, new Vector2(100f, -100f), new Vector2(64f, 64f)), UiPalette.Strawberry, UiArt.Pill);
        Animate(refRt.GameObject, "ReferencePicture", AnimatorUpdateMode.Normal,
            (ReferencePicture.ANIM_SHOWREFERENCEPICTURE, Pop("RefShow", "", 0f, 1f, 0.3f), false),
            (ReferencePicture.ANIM_ENLARGEREFERENCEPICTURE, Pop("RefEnlarge", "", 1f, 2.2f, 0.3f, 1f), false),
            (ReferencePicture.ANIM_SHRINKREFERENCEPICTURE, Pop("RefShrink", "", 2.2f, 1f, 0.3f), false),
            (ReferencePicture.ANIM_HIDDEN, Hold("RefHidden", "", 0f), false));
        var reference = refRt.GameObject.AddComponent<ReferencePicture>();
        reference.SpeechBubble = bubble;
        reference.ZoomIconHolder = zoom;
        var refButton = refRt.GameObject.AddComponent<Button>();
        refButton.TargetGraphic = picture;
        ButtonHandler.Bind(refButton, reference, nameof(ReferencePicture.ToggleReferencePictureSize));

        // The star result of the end sequence, three stars whose fills the star clips animate.
        var starsRt = Anchored("StarFeedback", rt, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(720f, 240f));
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 230f, y = i == 1 ? 30f : 0f;
            var star = UiKit.Node("Star" + (i + 1), starsRt, new Vector2(x, y), new Vector2(200f, 200f));
            UiKit.Image(star, UiPalette.Cream, UiArt.Pill);
            var starFill = UiKit.Node("Fill", star, Vector2.Zero, new Vector2(160f, 160f));
            UiKit.Image(starFill, UiPalette.Butter, UiArt.Pill);
            UiKit.Image(UiKit.Node("Shine", starFill, new Vector2(-28f, 30f), new Vector2(44f, 44f)), UiPalette.White.WithAlpha(0.6f), UiArt.Pill);
        }
        var starsAnimator = starsRt.GameObject.AddComponent<Animator>();
        starsAnimator.Controller = Merivane.Game.Content.Bake.BakeContent.StarsAnimator;
        var starsHelper = starsRt.GameObject.AddComponent<AnimatorHelper>();
        starsHelper.Animator = starsAnimator;
        starsHelper.SetStates(new[] { LevelCompleteUI.NO_STARS, LevelCompleteUI.ONE_STAR, LevelCompleteUI.TWO_STARS, LevelCompleteUI.THREE_STARS });
        var stars = starsRt.GameObject.AddComponent<LevelCompleteUI>();
        stars.m_animator = starsHelper;
        stars.m_starsUI = starsRt.GameObject;
        starsRt.GameObject.SetActive(false);
        screen.StarFeedback = stars;

        // The fake comments in the lower left corner.
        var feedRt = Anchored("FakeInstaFeed", rt, new Vector2(0f, 0f), new Vector2(380f, 560f), new Vector2(640f, 120f));
        var feed = feedRt.GameObject.AddComponent<FakeInstaFeed>();
        var widget = BuildCommentWidget(feedRt);
        feed.Widget = widget;
        screen.FakeInstaFeed = feed;
        screen.InstagramFeedWidgetPrefab = widget;
        screen.InstagramFeedWidgetParent = feedRt;
    });

    static InstagramFeedWidget BuildCommentWidget(Transform parent)
    {
        var rt = UiKit.Node("InstagramFeedWidget", parent, Vector2.Zero, new Vector2(620f, 110f));
        rt.GameObject.AddComponent<CanvasGroup>();
        var bubble = UiKit.Node("Bubble", rt, Vector2.Zero, new Vector2(620f, 110f));
        UiKit.Image(bubble, UiPalette.White.WithAlpha(0.96f), UiArt.Rounded(55f));
        var emojiRt = UiKit.Node("Emoji", rt, new Vector2(-250f, 0f), new Vector2(86f, 86f));
        var emoji = UiKit.Image(emojiRt, UiPalette.White);
        emoji.PreserveAspect = true;
        var user = UiKit.Label("Username", rt, new Vector2(40f, 22f), new Vector2(480f, 44f), "", 32, UiPalette.StrawberryDeep, TextAnchor.MiddleLeft, true);
        var caption = UiKit.Label("Caption", rt, new Vector2(40f, -20f), new Vector2(480f, 48f), "", 34, UiPalette.Cocoa, TextAnchor.MiddleLeft);
        var limiter = bubble.GameObject.AddComponent<InstagramFeedCommentWidthLimiter>();
        limiter.RectTransform = bubble;
        limiter.LayoutElement = bubble.GameObject.AddComponent<LayoutElement>();

        var widget = rt.GameObject.AddComponent<InstagramFeedWidget>();
        widget.UsernameText = user;
        widget.CaptionText = caption;
        widget.EmojiImage = emoji;
        widget.EmojiSheet = EmojiSheet();
        widget.Data = Resources.Load<FakeSocialMediaData>(SocialDataPath) ?? BuildSocialData();

        var intro = Pop("CommentIntro", "", 0.3f, 1f, 0.3f);
        intro.SetCurve("", "CanvasGroup", "Alpha", AnimationCurve.Linear(0f, 0f, 0.15f, 1f));
        intro.AddEvent(0.2f, nameof(InstagramFeedWidget.AnimCallbackPlayEmojiVFX));
        var outro = Fade("CommentOutro", "", 1f, 0f, 0.3f);
        outro.AddEvent(0.3f, nameof(InstagramFeedWidget.AnimCallbackDestroy));
        var complete = Pop("CommentLevelComplete", "", 0.5f, 1f, 0.4f);
        widget.Animator = Animate(rt.GameObject, "InstagramFeedWidget", AnimatorUpdateMode.UnscaledTime,
            (InstagramFeedWidget.ANIM_INSTAGRAMFEEDWIDGET_DEFAULT_INTRO, intro, false),
            (InstagramFeedWidget.ANIM_INSTAGRAMFEEDWIDGET_DEFAULT_OUTRO, outro, false),
            (InstagramFeedWidget.ANIM_INSTAGRAMFEEDWIDGET_LEVELCOMPLETESCREEN, complete, false));
        rt.GameObject.SetActive(false);
        return widget;
    }

    // ---- step pop-ups --------------------------------------------------------------------------------------

    /// <summary>A pop-up root that does not block the cake: no veil, a quick fade in and out.</summary>
    static RectTransform StageRoot(GameObject root)
    {
        var rt = Root(root);
        root.AddComponent<CanvasGroup>();
        Animate(root, "StagePopUp", AnimatorUpdateMode.UnscaledTime,
            (PopUpBase.ANIM_INTRO, Fade("StageIntro", "", 0f, 1f, Fast), false), (PopUpBase.ANIM_OUTRO, Fade("StageOutro", "", 1f, 0f, Fast), false));
        return rt;
    }

    public static GameObject BuildPlainStagePopUp<T>(string name) where T : PopUpBase => Template.Create(name, root =>
    {
        StageRoot(root);
        root.AddComponent<T>();
    });

    public static GameObject BuildBakingPopUp() => Template.Create("PopUpBaking", root =>
    {
        var rt = StageRoot(root);
        var popup = root.AddComponent<PopUpBaking>();

        var vignette = UiKit.Stretch("BakingVignette", rt);
        UiKit.Image(vignette, new Color(1f, 0.55f, 0.25f, 0.35f), UiArt.SoftShadow);
        var vignetteGroup = vignette.GameObject.AddComponent<CanvasGroup>();
        var vignetteComponent = vignette.GameObject.AddComponent<BakingVignette>();
        vignetteComponent.CanvasGroup = vignetteGroup;
        vignetteComponent.Animator = Animate(vignette.GameObject, "BakingVignette", AnimatorUpdateMode.Normal,
            (BakingVignette.ANIM_BAKE, Fade("Bake", "", 0f, 1f, 0.6f), false));
        vignette.GameObject.SetActive(false);
        popup.BakingVignette = vignetteComponent;

        var header = Anchored("HeaderTitle", rt, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(760f, 130f));
        UiKit.Panel("Ribbon", header, Vector2.Zero, new Vector2(760f, 130f), UiPalette.ButterDeep, 65f);
        Localise(UiKit.Title("Text", header, Vector2.Zero, new Vector2(700f, 110f), Loc(LocalisationKeys.LevelStep_Baking), 58, UiPalette.White, UiPalette.Cocoa), LocalisationKeys.LevelStep_Baking);
        popup.HeaderTitle = header.GameObject;

        var meter = BuildBakeMeter(rt);
        var gauge = meter.GameObject.AddComponent<Merivane.Game.Cake.Bake.BakeGuage>();
        gauge.m_bakeMeter = meter;
        gauge.m_pointer = meter.KnobParent;
        gauge.m_pointerStartAngle = meter.StartAngleOffset;
        gauge.m_pointerEndAngle = meter.StartAngleOffset - meter.MeterTotalAngle;
        gauge.m_flavourText = meter.Transform.Find("Label")?.GetComponent<Text>();
        gauge.m_visuals = meter.GameObject;
        popup.BakeGuage = gauge;

        var feedbackRt = Anchored("OutOfDoughFeedback", rt, new Vector2(0.5f, 0.5f), new Vector2(0f, 260f), new Vector2(700f, 120f));
        var message = UiKit.Node("Message", feedbackRt, Vector2.Zero, new Vector2(700f, 120f));
        UiKit.Panel("Card", message, Vector2.Zero, new Vector2(700f, 120f), UiPalette.Strawberry, 60f);
        var feedbackText = Localise(UiKit.Title("Text", message, Vector2.Zero, new Vector2(640f, 100f), Loc(LocalisationKeys.GameScreen_OutOfDough), 54, UiPalette.White, UiPalette.StrawberryDeep), LocalisationKeys.GameScreen_OutOfDough);
        var feedback = feedbackRt.GameObject.AddComponent<OutOfDoughFeedback>();
        feedback.OutOfDoughMessage = message.GameObject;
        feedback.OutOfDoughText = feedbackText;
        popup.OutOfDoughFeedback = feedback;

        var bakeRt = Anchored("BakeButton", rt, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(560f, 170f));
        var continueButton = Localise(Candy("Continue", bakeRt, Vector2.Zero, new Vector2(520f, 160f), Loc(LocalisationKeys.GameScreen_Bake), UiPalette.Strawberry, UiPalette.StrawberryDeep), LocalisationKeys.GameScreen_Bake);
        ButtonHandler.Bind(continueButton, popup, nameof(PopUpBaking.ButtonCallback_OnBakeButtonPressed));
        var bake = bakeRt.GameObject.AddComponent<BakeButton>();
        bake.ContinueButton = continueButton;
        var flash = Pop("BakeFlash", "", 1f, 1f, 0.4f);
        flash.SetCurve("", AnimatedProperty.LocalScaleX, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.1f, 1.15f), new Keyframe(0.2f, 1f), new Keyframe(0.3f, 1.15f), new Keyframe(0.4f, 1f)));
        flash.SetCurve("", AnimatedProperty.LocalScaleY, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.1f, 1.15f), new Keyframe(0.2f, 1f), new Keyframe(0.3f, 1.15f), new Keyframe(0.4f, 1f)));
        bake.Animator = Animate(bakeRt.GameObject, "BakeButton", AnimatorUpdateMode.Normal,
            (BakeButton.ANIM_BAKEBUTTON_IN, Pop("BakeIn", "", 0f, 1f, 0.3f), false),
            (BakeButton.ANIM_BAKEBUTTON_OUT, Pop("BakeOut", "", 1f, 0f, 0.2f), false),
            (BakeButton.ANIM_BAKEBUTTON_IDLE, Pulse("BakeIdle", ""), true),
            (BakeButton.ANIM_BAKEBUTTON_HIDDEN, Hold("BakeHidden", "", 0f), true),
            (BakeButton.ANIM_BAKEBUTTON_FLASH, flash, false));
        popup.BakeButton = bake;
    });

    /// <summary>The semicircular bake gauge: a cream arc, a perfect band and an over-baked band, and a needle.</summary>
    public static BakeMeter BuildBakeMeter(Transform parent)
    {
        var rt = Anchored("BakeMeter", parent, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(640f, 640f));
        var cardColour = UiPalette.Cream;
        UiKit.Panel("Card", rt, new Vector2(0f, 45f), new Vector2(700f, 550f), cardColour, 80f);
        var mainBar = UiKit.Image(UiKit.Node("MainBar", rt, Vector2.Zero, new Vector2(600f, 600f)), UiPalette.Cream, UiArt.Pill);
        mainBar.Type = ImageType.Filled;
        mainBar.FillMethod = FillMethod.Radial360;
        mainBar.FillOrigin = 3;
        mainBar.FillAmount = 0.5f;
        mainBar.FillClockwise = true;

        // Zone segments and their copies stay inside this holder, under the hole that makes them a band.
        var zones = UiKit.Node("Zones", rt, Vector2.Zero, new Vector2(600f, 600f));
        var zoneGroup = UiKit.Node("MeterZone", zones, Vector2.Zero, new Vector2(600f, 600f));
        var pivot = UiKit.Node("Pivot", zoneGroup, Vector2.Zero, new Vector2(600f, 600f));
        var zoneFill = UiKit.Image(UiKit.Node("Fill", pivot, Vector2.Zero, new Vector2(600f, 600f)), UiPalette.Mint, UiArt.Pill);
        zoneFill.Type = ImageType.Filled;
        zoneFill.FillMethod = FillMethod.Radial360;
        // From the top, turned by the segment's pivot to its start edge, clockwise towards the meter's end.
        zoneFill.FillOrigin = 2;
        zoneFill.FillClockwise = true;

        var hole = UiKit.Node("Hole", rt, Vector2.Zero, new Vector2(420f, 420f));
        UiKit.Image(hole, cardColour, UiArt.Pill);
        var cover = UiKit.Node("Cover", rt, new Vector2(0f, -105f), new Vector2(600f, 210f));
        UiKit.Image(cover, cardColour);
        UiKit.Label("Label", rt, new Vector2(0f, -90f), new Vector2(560f, 80f), "", 46, UiPalette.MintDeep, TextAnchor.MiddleCenter, true);

        var knob = UiKit.Node("KnobParent", rt, Vector2.Zero, new Vector2(40f, 40f));
        var needle = UiKit.Node("Needle", knob, new Vector2(0f, 150f), new Vector2(22f, 300f));
        UiKit.Image(needle, UiPalette.Cocoa, UiArt.Pill);
        UiKit.Image(UiKit.Node("Hub", rt, Vector2.Zero, new Vector2(70f, 70f)), UiPalette.Cocoa, UiArt.Pill);

        var meter = rt.GameObject.AddComponent<BakeMeter>();
        meter.MainBar = mainBar;
        meter.MainBarColour = new Color(0.96f, 0.80f, 0.62f);
        meter.KnobParent = knob;
        meter.MeterZoneGroup = zoneGroup.GameObject;
        meter.MeterZonePivot = pivot;
        meter.MeterZoneFill = zoneFill;
        meter.MeterZones.Add(new BakeMeter.MeterZone { name = "Perfect", resultType = BakeMeter.ZoneResultType.Perfect, colour = UiPalette.Mint, barSize = 0.14f, barPosition = 0.8f });
        meter.MeterZones.Add(new BakeMeter.MeterZone { name = "Overbaked", resultType = BakeMeter.ZoneResultType.Overbaked, colour = new Color(0.55f, 0.33f, 0.25f), barSize = 0.2f, barPosition = 1f });
        return meter;
    }

    public static GameObject BuildLevelTheCakePopUp() => Template.Create("PopUpLevelTheCake", root =>
    {
        var rt = StageRoot(root);
        var popup = root.AddComponent<PopUpLevelTheCake>();
        var hint = Anchored("TapDragControlsFtue", rt, new Vector2(0.5f, 0f), new Vector2(0f, 360f), new Vector2(800f, 140f));
        UiKit.Panel("Card", hint, Vector2.Zero, new Vector2(800f, 140f), UiPalette.Cream.WithAlpha(0.95f), 70f);
        Localise(UiKit.Label("Text", hint, Vector2.Zero, new Vector2(740f, 110f), Loc(LocalisationKeys.FTUE_Level), 50, UiPalette.Cocoa, TextAnchor.MiddleCenter, true), LocalisationKeys.FTUE_Level);
        popup.TapDragControlsFtue = hint.GameObject.AddComponent<CanvasGroup>();
    });

    public static GameObject BuildCutTheCakePopUp() => Template.Create("PopUpCutTheCake", root =>
    {
        var rt = StageRoot(root);
        var popup = root.AddComponent<PopUpCutTheCake>();
        var text = Anchored("FtueText", rt, new Vector2(0.5f, 0f), new Vector2(0f, 480f), new Vector2(800f, 120f));
        Localise(UiKit.Label("Text", text, Vector2.Zero, new Vector2(780f, 110f), Loc(LocalisationKeys.CutTheCake_Description), 50, UiPalette.Cocoa, TextAnchor.MiddleCenter, true), LocalisationKeys.CutTheCake_Description);
        popup.FtueTextDescription = text.GameObject.AddComponent<CanvasGroup>();

        var sliceRt = Anchored("SliceButton", rt, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(520f, 170f));
        var slice = Localise(Candy("Button", sliceRt, Vector2.Zero, new Vector2(480f, 160f), Loc(LocalisationKeys.GameScreen_Slice), UiPalette.Mint, UiPalette.MintDeep), LocalisationKeys.GameScreen_Slice);
        popup.SliceButton = slice;
        popup.SliceButtonAnimator = Animate(slice.GameObject, "SliceButton", AnimatorUpdateMode.Normal,
            (PopUpCutTheCake.ANIM_SLICEBUTTON_IDLE, Pulse("SliceIdle", ""), true),
            (PopUpCutTheCake.ANIM_SLICEBUTTON_IDLE_INACTIVE, Hold("SliceInactive", "", 0.92f), true),
            (PopUpCutTheCake.ANIM_SLICEBUTTON_INTRO_INACTIVE, Pop("SliceIntroInactive", "", 0f, 0.92f, 0.3f), false),
            (PopUpCutTheCake.ANIM_SLICEBUTTON_PRESSED, Pop("SlicePressed", "", 0.85f, 1f, 0.15f), false),
            (PopUpCutTheCake.ANIM_SLICEBUTTON_INTRO_ACTIVE, Pop("SliceIntroActive", "", 0f, 1f, 0.3f), false));

        var doneRt = Anchored("DoneButton", rt, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(520f, 170f));
        var done = Localise(Candy("Button", doneRt, Vector2.Zero, new Vector2(480f, 160f), Loc(LocalisationKeys.GameScreen_Done), UiPalette.Strawberry, UiPalette.StrawberryDeep), LocalisationKeys.GameScreen_Done);
        ButtonHandler.Bind(done, popup, nameof(PopUpCutTheCake.OnFinishedButtonPressed));
        popup.DoneButtonAnimator = Animate(doneRt.GameObject, "DoneButton", AnimatorUpdateMode.Normal,
            (PopUpCutTheCake.ANIM_BAKEBUTTON_IN, Pop("DoneIn", "", 0f, 1f, 0.3f), false),
            (PopUpCutTheCake.ANIM_BAKEBUTTON_INACTIVEIDLE, Hold("DoneInactive", "", 1f), true));
        popup.DoneButton = doneRt.GameObject;
        doneRt.GameObject.SetActive(false);
    });

    // ---- decoration picker and trays -------------------------------------------------------------------------

    /// <summary>A bottom sheet: a cream card with a strawberry lip; returns the card.</summary>
    static RectTransform Sheet(RectTransform rt, float height)
    {
        // Clear of the banner along the bottom edge.
        var panel = Anchored("Panel", rt, new Vector2(0.5f, 0f), new Vector2(0f, height * 0.5f + 150f), new Vector2(1080f, height));
        UiKit.Panel("Card", panel, Vector2.Zero, new Vector2(1040f, height), UiPalette.Cream, 72f);
        var card = (RectTransform)panel.Find("Card")!;
        UiKit.Drips("Frosting", card, height * 0.5f - 20f, 980f, 44f, UiPalette.Strawberry, 17);
        return card;
    }

    static RectTransform PopUpRoot(GameObject root, bool veil)
    {
        var rt = Root(root);
        if (veil) UiKit.Image(UiKit.Stretch("Veil", rt), UiPalette.Veil.WithAlpha(0.25f), null, raycast: false);
        root.AddComponent<CanvasGroup>();
        Animate(root, "SheetPopUp", AnimatorUpdateMode.UnscaledTime,
            (PopUpBase.ANIM_INTRO, Fade("SheetIntro", "", 0f, 1f, Fast), false), (PopUpBase.ANIM_OUTRO, Fade("SheetOutro", "", 1f, 0f, Fast), false));
        return rt;
    }

    public static GameObject BuildPicker() => Template.Create("PopUpPicker", root =>
    {
        var rt = PopUpRoot(root, veil: false);
        var picker = root.AddComponent<PopUpPicker>();
        var card = Sheet(rt, 700f);

        var tabs = UiKit.Node("Tabs", card, new Vector2(0f, 300f), new Vector2(980f, 60f));
        tabs.GameObject.SetActive(false);
        picker.TabRoot = tabs;

        var grid = UiKit.Node("Buttons", card, new Vector2(0f, 20f), new Vector2(1000f, 480f));
        var layout = grid.GameObject.AddComponent<ColumnGridLayout>();
        layout.CellSize = DecorButtons.CardSize;
        layout.Spacing = new Vector2(18f, 18f);
        layout.Rows = 2;
        picker.ButtonRoot = grid;
        picker.ButtonFactory = DecorButtons.BuildFactory();

        var done = Localise(Candy("Done", card, new Vector2(300f, -262f), new Vector2(320f, 110f), Loc(LocalisationKeys.GameScreen_Done), UiPalette.Mint, UiPalette.MintDeep), LocalisationKeys.GameScreen_Done);
        ButtonHandler.Bind(done, picker, nameof(PopUpPicker.DoneButtonPressed));
        picker.DoneButton = done.GameObject;

        var sizes = UiKit.Node("IcingSizes", card, new Vector2(-260f, -262f), new Vector2(420f, 110f));
        for (int i = 0; i < 3; i++)
        {
            var b = UiKit.Node("Size " + i, sizes, new Vector2((i - 1) * 130f, 0f), new Vector2(110f, 110f));
            var face = UiKit.Image(b, UiPalette.Vanilla, UiArt.Pill, raycast: true);
            UiKit.Image(UiKit.Node("Dot", b, Vector2.Zero, new Vector2(28f + i * 18f)), UiPalette.StrawberryDeep, UiArt.Pill);
            var button = b.GameObject.AddComponent<Button>();
            button.TargetGraphic = face;
            ButtonHandler.Bind(button, picker, nameof(PopUpPicker.ButtonCallback_OnIcingSizeChanged), i);
            var anim = b.GameObject.AddComponent<Animator>();
            var controller = AnimatorController.Create("IcingSize");
            controller.AddState(PopUpPicker.ANIM_BUTTON_SELECTED, Hold("SizeOn", "", 1.12f), loop: true);
            controller.AddState(PopUpPicker.ANIM_BUTTON_UNSELECTED, Hold("SizeOff", "", 0.9f), loop: true);
            anim.Controller = controller;
            var ui = b.GameObject.AddComponent<UIAnimator>();
            ui.SetAnimator(anim);
            ui.AddState(PopUpPicker.ANIM_BUTTON_SELECTED);
            ui.AddState(PopUpPicker.ANIM_BUTTON_UNSELECTED);
            picker.SizeButtons.Add(ui);
        }
        sizes.GameObject.SetActive(false);
        picker.IcingSizeSelector = sizes.GameObject;
    });

    public static GameObject BuildTraySelection() => Template.Create("PopUpTraySelection", root =>
    {
        var rt = PopUpRoot(root, veil: true);
        var dismiss = rt.GameObject.AddComponent<Button>();
        var popup = root.AddComponent<PopUpTraySelection>();
        ButtonHandler.Bind(dismiss, popup, nameof(PopUpTraySelection.TapToDismiss));
        var card = Sheet(rt, 480f);
        Localise(UiKit.Label("Title", card, new Vector2(0f, 170f), new Vector2(900f, 70f), Loc(LocalisationKeys.PopUpTraySelection_Title), 52, UiPalette.Cocoa, TextAnchor.MiddleCenter, true), LocalisationKeys.PopUpTraySelection_Title);
        var content = UiKit.Node("Cells", card, new Vector2(0f, -30f), new Vector2(1000f, 260f));
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        popup.CellParent = content;
        popup.Scroll = content;
        var model = DecorButtons.BuildButton(Merivane.Game.Cake.DecorationConfig.DecorationType.TRAY);
        model.Transform.SetParent(content, false);
        model.GameObject.SetActive(false);
        popup.CellModel = model;
        var close = Localise(Candy("Close", card, new Vector2(0f, -200f), new Vector2(300f, 100f), Loc(LocalisationKeys.Generic_Close), UiPalette.Strawberry, UiPalette.StrawberryDeep), LocalisationKeys.Generic_Close);
        ButtonHandler.Bind(close, popup, nameof(PopUpTraySelection.OnCloseButtonPressed));
    });

    public static GameObject BuildStudioUpgradePopUp() => Template.Create("PopUpStudioUpgrade", root =>
    {
        var rt = PopUpRoot(root, veil: true);
        var popup = root.AddComponent<PopUpStudioUpgrade>();
        var panel = UiKit.Node("Panel", rt, new Vector2(0f, 40f), new Vector2(860f, 1000f));
        UiKit.Panel("Card", panel, Vector2.Zero, new Vector2(860f, 1000f), UiPalette.Cream);
        var card = (RectTransform)panel.Find("Card")!;
        UiKit.Image(UiKit.Node("Ribbon", card, new Vector2(0f, 350f), new Vector2(860f, 300f)), UiPalette.Butter, UiArt.Rounded(72f));
        UiKit.Drips("Frosting", card, 190f, 840f, 64f, UiPalette.Butter, 13);
        Localise(UiKit.Title("Title", card, new Vector2(0f, 320f), new Vector2(760f, 110f), Loc(LocalisationKeys.PopUpStudioUpgrade_Title), 76, UiPalette.White, UiPalette.ButterDeep), LocalisationKeys.PopUpStudioUpgrade_Title);
        var picture = UiKit.Image(UiKit.Node("Upgrade", card, new Vector2(0f, 30f), new Vector2(360f, 360f)), UiPalette.White, UiArt.Rounded(48f));
        picture.PreserveAspect = true;
        popup.Upgrade = picture;
        var claim = Localise(Candy("ClaimAnother", card, new Vector2(0f, -270f), new Vector2(560f, UiKit.ButtonHeight), Loc(LocalisationKeys.PopUpStudioUpgrade_ClaimAnother), UiPalette.Mint, UiPalette.MintDeep), LocalisationKeys.PopUpStudioUpgrade_ClaimAnother);
        ButtonHandler.Bind(claim, popup, nameof(PopUpStudioUpgrade.OnClaimAnotherPressed));
        popup.ClaimAnother = claim.GameObject;
        var miss = Localise(Candy("MissOut", card, new Vector2(0f, -420f), new Vector2(360f, 100f), Loc(LocalisationKeys.Generic_NoThanks), UiPalette.CocoaSoft, UiPalette.Cocoa), LocalisationKeys.Generic_NoThanks);
        ButtonHandler.Bind(miss, popup, nameof(PopUpStudioUpgrade.OnMissOutPressed));
        popup.MissOut = miss.GameObject;
    });
}
