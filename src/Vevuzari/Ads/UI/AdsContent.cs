/*
 * Builds the ad system's interface templates in code and hands them out by resource path. Register
 * stores a builder for each path and announces the two providers; Fill loads the scene's templates
 * through the same paths, so Register has to run first. The builders create a root with
 * Template.Create, lay out children with UiKit and attach the component that drives them. Card
 * gives the pop-ups their shared look, AddAnimator their intro and outro, and Wrap the text
 * handles they write through. On live strips, BannerHeightFitter then keeps the height in step
 * with the simulated banner.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using VTAds.Ads;
using VTAds.Interface;
using VTAds.UI;
using VTCore.UI;
using Text = Merivane.Engine.UI.Text;

namespace VTAds.UI;

/// <summary>
/// Registers the ad interface templates (reward-ad blocker, clear-ad pop-up, banner background, native view) and the
/// simulated network's settings, views and native picture under their resource paths.
/// </summary>
public static class AdsContent
{
    /// <summary>
    /// These paths are the link between Register and Fill: both use the constants, so a path
    /// changed here changes in both places.
    /// </summary>
    public const string RewardAdBlockerPath = "Prefabs/Ads/RewardAdBlocker";
    public const string ClearAdsPath = "Prefabs/Ads/ClearAdPopUp";
    public const string BannerBackgroundPath = "Prefabs/Ads/BannerBackground";
    public const string NativeViewPath = "Prefabs/Ads/FakeNativeAdView";
    public const string FullScreenAdBreakPath = "Prefabs/Ads/AdBreakFullScreenPopup";
    public const string BannerAdBreakPath = "Prefabs/Ads/AdBreakBannerPopup";

    /// <summary>
    /// Side of the round close button in canvas units; its label is 20 smaller, 110, to stay inside
    /// the disc.
    /// </summary>
    const float CloseSize = 130f;

    public static void Register()
    {
        // The mediation provider comes first in discovery, the simulated one after it.
        AdsProviderMAX.RegisterKind();
        AdsProviderFakeAds.RegisterKind();
        // Passed as a function so the overlay canvas is made when the simulated SDK asks for it,
        // not during registration. An overlay set earlier is kept.
        Merivane.Platform.Ads.SimulatedMediationSdk.Overlay ??= () => AdOverlayCanvas.AdViews().Transform;
        // The lambdas put off the building: registering a path creates no objects by itself.
        Resources.Register(RewardAdBlockerPath, () => BuildRewardAdBlocker());
        Resources.Register(ClearAdsPath, () => BuildClearAdPopUp());
        Resources.Register(BannerBackgroundPath, () => BuildBannerBackground());
        Resources.Register(NativeViewPath, () => BuildNativeView());
        Resources.Register(FullScreenAdBreakPath, () => BuildFullScreenAdBreak());
        Resources.Register(BannerAdBreakPath, () => BuildBannerAdBreak());
        Resources.Register(FakeAdsMediator.SETTINGS_PATH, () => DefaultSimulatedSettings());
        // One builder serves both full-screen formats; the flag picks the names, colours and texts
        // and adds the skip button for rewarded ads.
        Resources.Register(FakeAdsInterstitial.TEMPLATE_PATH, () => BuildFullScreenAd(false));
        Resources.Register(FakeAdsRewardVideo.TEMPLATE_PATH, () => BuildFullScreenAd(true));
        Resources.Register(FakeAdsBanner.TEMPLATE_PATH, () => BuildBanner());
        Resources.Register(FakeAdsNative.PICTURE_PATH, () => NativePicture());
    }

    /// <summary>Fills the scene's ad templates with the registered ones, leaving any already set.</summary>
    public static void Fill(AdsInterface templates)
    {
        // A slot that is already set skips the load, so its template is not requested at all. The
        // simulated network's own views have no slot here and are reached by path only.
        templates.RewardAdBlocker ??= Resources.Load<GameObject>(RewardAdBlockerPath);
        templates.ClearAds ??= Resources.Load<GameObject>(ClearAdsPath);
        templates.BannerBackground ??= Resources.Load<GameObject>(BannerBackgroundPath);
        templates.NativeView ??= Resources.Load<GameObject>(NativeViewPath);
        templates.FullScreenAdBreakPopup ??= Resources.Load<GameObject>(FullScreenAdBreakPath);
        templates.BannerAdBreakPopup ??= Resources.Load<GameObject>(BannerAdBreakPath);
    }

    /// <summary>The shipped simulated network: every format fills, bids between a few cents, the default delays.</summary>
    public static FakeAdsMediationSettings DefaultSimulatedSettings() => new()
    {
        interstitialAdImpressionInfo = Record("interstitial", "SimNet Video", 0.004f, 0.012f),
        rewardVideoAdImpressionInfo = Record("rewarded", "SimNet Rewards", 0.008f, 0.02f),
        bannerAdImpressionInfo = Record("banner", "SimNet Display", 0.0004f, 0.0012f),
        nativeAdImpressionInfo = Record("native", "SimNet Native", 0.001f, 0.003f),
    };

    /// <summary>
    /// Derives the identifiers from the unit name: "banner" gives "sim_banner", "Simulated banner"
    /// and "sim-banner-01". The min and max bound the simulated bid.
    /// </summary>
    static FakeAdSettingsInfo Record(string unit, string network, float min, float max) => new()
    {
        adNetwork = new FakeAdSettingsInfo.AdNetwork(network, min, max),
        adUnit = "sim_" + unit,
        instanceName = "Simulated " + unit,
        instanceId = "sim-" + unit + "-01",
        segmentName = "all",
        ab = "A",
        country = "GB",
        auctionId = "sim-auction",
    };

    // ---- the ad interface templates ----

    public static GameObject BuildRewardAdBlocker() => Template.Create("RewardAdBlocker", root =>
    {
        // This card has no button: RewardAdBlocker ends through its own timers and the ad system's
        // answers, not through a tap.
        var card = Card(root, "Finding a video", out _);
        UiKit.Label("Body", card, new Vector2(0, 40), new Vector2(640, 120), "Hang on, your treat is on its way...", 46, UiPalette.Cocoa);
        BouncingDots.Create(card, new Vector2(0, -110), UiPalette.Strawberry);
        root.AddComponent<RewardAdBlocker>();
    });

    public static GameObject BuildClearAdPopUp() => Template.Create("ClearAdPopUp", root =>
    {
        var card = Card(root, "Ad finished?", out _);
        UiKit.Label("Body", card, new Vector2(0, 40), new Vector2(640, 120), "Tap below to get back to your cake.", 46, UiPalette.Cocoa);
        var button = UiKit.CandyButton("CloseButton", card, new Vector2(0, -120), new Vector2(420, UiKit.ButtonHeight), "Continue", UiPalette.Mint, UiPalette.MintDeep);
        // The binding finds its method by name; nameof makes a rename of OnClosePressed show up at
        // compile time instead of leaving a dead button.
        button.GameObject.AddComponent<PopUpButtonBinding>().Handler = nameof(ClearAdPopUp.OnClosePressed);
        root.AddComponent<ClearAdPopUp>();
    });

    /// <summary>A soft strip along the bottom edge behind the banner.</summary>
    public static GameObject BuildBannerBackground() => Template.Create("BannerBackground", root =>
    {
        var canvasRt = (RectTransform)root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        // One below the simulated ad views, 29999 against 30000, so the banner draws over its own
        // background.
        canvas.SortingOrder = AdOverlayCanvas.AdViewSortingOrder - 1;
        root.AddComponent<CanvasScaler>();
        var strip = UiKit.Node("Strip", canvasRt, Vector2.Zero, Vector2.Zero);
        // Anchored along the whole bottom edge with the pivot at the bottom, so the strip spans
        // the width and grows upwards when the fitter changes its height.
        strip.AnchorMin = Vector2.Zero;
        strip.AnchorMax = new Vector2(1, 0);
        strip.Pivot = new Vector2(0.5f, 0);
        // Makes the strip 12 units taller than the banner, which leaves a thin edge showing above
        // it.
        strip.GameObject.AddComponent<BannerHeightFitter>().Extra = 12f;
        UiKit.Image(strip, UiPalette.Vanilla);
    });

    public static GameObject BuildNativeView() => Template.Create("FakeNativeAdView", root =>
    {
        var rt = (RectTransform)root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(900, 500);
        var raw = root.AddComponent<RawImage>();
        // The picture has to receive raycasts for FakeAdTapArea on the same object to notice taps.
        raw.RaycastTarget = true;
        root.AddComponent<FakeAdTapArea>();
        root.AddComponent<FakeNativeAdView>().nativeAd = raw;
    });

    /// <summary>The full-screen ad break: the coins on offer, the rewarded offer, a delayed no-thanks and a collect button.</summary>
    public static GameObject BuildFullScreenAdBreak() => Template.Create("AdBreakFullScreenPopup", root =>
    {
        var card = Card(root, "Ad break", out _);
        // Added before the buttons because their listeners and the property assignments below need
        // the component.
        var popup = root.AddComponent<AdBreakFullScreenPopup>();
        // Card creates the veil under this exact name, so the two strings must stay equal. Using
        // it as the background lets the settings' colour and transparency tint the whole screen.
        popup.BackgroundImage = root.Transform.Find("Veil")!.GameObject.GetComponent<Image>();
        UiKit.Label("Body", card, new Vector2(0, 70), new Vector2(680, 80), "A short ad is coming up.", 46, UiPalette.Cocoa);
        // The amount label is a child of this node, so hiding the coin display hides the number
        // with it.
        var coins = UiKit.Node("Coins", card, new Vector2(0, -20), new Vector2(400, 90));
        popup.CoinDisplay = coins.GameObject;
        popup.InterstitialRewardText = Wrap(UiKit.Label("Amount", coins, Vector2.Zero, new Vector2(400, 90), "0", 64, UiPalette.StrawberryDeep, TextAnchor.MiddleCenter, true));

        // Each candy button sits in a holder, so hiding the holder hides its shadow and base too.
        var rewardHolder = UiKit.Node("RewardButtonHolder", card, new Vector2(0, -140), Vector2.Zero);
        var reward = UiKit.CandyButton("RewardButton", rewardHolder, Vector2.Zero, new Vector2(520, 130), "0", UiPalette.Mint, UiPalette.MintDeep);
        reward.OnClick.AddListener(popup.OnRewardButtonPressed);
        popup.RewardButton = rewardHolder.GameObject;
        // The button's caption is created inside CandyButton, so it is looked up among the
        // children; true includes inactive ones.
        popup.RewardedRewardText = Wrap(reward.GetComponentInChildren<Text>(true)!);

        var noThanks = UiKit.Node("NoThanksButton", card, new Vector2(0, -260), new Vector2(420, 70));
        // Fully transparent but still a raycast target, which gives the text-only button an area
        // to tap.
        UiKit.Image(noThanks, UiPalette.White.WithAlpha(0f), null, raycast: true);
        var noThanksButton = noThanks.GameObject.AddComponent<Button>();
        noThanksButton.OnClick.AddListener(popup.OnNoThanksButtonPressed);
        popup.NoThanksButton = noThanks.GameObject;
        popup.NoThanksRewardText = Wrap(UiKit.Label("Label", noThanks, Vector2.Zero, new Vector2(420, 70), "0", 40, UiPalette.CocoaSoft));

        // Sits almost where the reward button does, at -160 against -140. They do not clash
        // because the pop-up shows the collect button only while the rewarded offer is off.
        var collectHolder = UiKit.Node("CollectButtonHolder", card, new Vector2(0, -160), Vector2.Zero);
        var collect = UiKit.CandyButton("CollectButton", collectHolder, Vector2.Zero, new Vector2(460, 130), "Collect", UiPalette.Strawberry, UiPalette.StrawberryDeep);
        collect.OnClick.AddListener(popup.OnCollectButtonPressed);
        popup.CollectButton = collectHolder.GameObject;
        popup.CollectButtonText = Wrap(collect.GetComponentInChildren<Text>(true)!);
    });

    /// <summary>The banner-sized ad break: a strip near the bottom with the coins on offer.</summary>
    public static GameObject BuildBannerAdBreak() => Template.Create("AdBreakBannerPopup", root =>
    {
        var rootRt = (RectTransform)root.AddComponent<RectTransform>();
        AdOverlayCanvas.Fill(rootRt);
        var strip = UiKit.Node("Strip", rootRt, new Vector2(0, 260), new Vector2(900, 220));
        // Anchoring to the bottom centre turns the 260 above into a distance from the bottom edge,
        // whatever the screen height.
        strip.AnchorMin = strip.AnchorMax = new Vector2(0.5f, 0);
        var background = UiKit.Image(strip, UiPalette.Cream, UiArt.Rounded(60f), raycast: true);
        UiKit.Label("Title", strip, new Vector2(0, 45), new Vector2(820, 80), "Ad break", 54, UiPalette.StrawberryDeep, TextAnchor.MiddleCenter, true);
        var coins = UiKit.Node("Coins", strip, new Vector2(0, -45), new Vector2(400, 80));
        var popup = root.AddComponent<AdBreakBannerPopup>();
        popup.BackgroundImage = background;
        popup.CoinDisplay = coins.GameObject;
        popup.InterstitialRewardText = Wrap(UiKit.Label("Amount", coins, Vector2.Zero, new Vector2(400, 80), "+0", 52, UiPalette.Cocoa, TextAnchor.MiddleCenter, true));
        // Called directly because this pop-up does not use Card, which adds the animator for the
        // others.
        AddAnimator(root);
    });

    /// <summary>
    /// The pop-ups write their amounts through a TextWrapper and not the label itself. The wrapper
    /// goes on the label's own object and is pointed at it explicitly.
    /// </summary>
    static VTLocalisation.Localisation.TextWrapper Wrap(Text label)
    {
        var wrapper = label.GameObject.AddComponent<VTLocalisation.Localisation.UITextWrapper>();
        wrapper.SetTextComponent(label);
        return wrapper;
    }

    static void AddAnimator(GameObject root)
    {
        var animator = root.AddComponent<Animator>();
        animator.Controller = CorePopups.Controller();
        // Unscaled time keeps the intro and outro moving while the game's time scale is 0.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var ui = root.AddComponent<UIAnimator>();
        ui.SetAnimator(animator);
        // States are registered by name; the intro and outro use PopUpBase's constants, so they
        // follow a change made there.
        ui.AddState(PopUpBase.ANIM_INTRO);
        ui.AddState(PopUpBase.ANIM_OUTRO);
        ui.AddState("Idle");
    }

    /// <summary>The shared card: veil, cream card, strawberry ribbon with frosting, and a title; "Intro" and "Outro" animate it.</summary>
    static RectTransform Card(GameObject root, string title, out Text titleLabel)
    {
        var rootRt = (RectTransform)root.AddComponent<RectTransform>();
        AdOverlayCanvas.Fill(rootRt);
        // Covers the screen and takes raycasts, so taps beside the card do not reach what lies
        // under the pop-up.
        UiKit.Image(UiKit.Stretch("Veil", rootRt), UiPalette.Veil, null, raycast: true);
        var size = new Vector2(800, 640);
        var panel = UiKit.Node("Panel", rootRt, Vector2.Zero, size);
        UiKit.Panel("Card", panel, Vector2.Zero, size, UiPalette.Cream);
        // Fetches the panel built just above by its name, so both strings must match. Callers
        // place their content on this card, measured from its centre.
        var card = (RectTransform)panel.Find("Card")!;
        // With a height of 640 the top edge is at 320. The ribbon is centred at 230 and 180 tall,
        // so it runs from 140 to 320, flush with the top of the card.
        UiKit.Image(UiKit.Node("Ribbon", card, new Vector2(0, size.Y * 0.5f - 90), new Vector2(size.X, 180)), UiPalette.Strawberry, UiArt.Rounded(72f));
        // Centred at 170 and 60 tall, it covers 140 to 200 and squares off the ribbon's rounded
        // lower corners.
        UiKit.Image(UiKit.Node("Ribbon Edge", card, new Vector2(0, size.Y * 0.5f - 150), new Vector2(size.X, 60)), UiPalette.Strawberry);
        // Placed at 135, just under the ribbon's lower edge at 140, in the same colour so the
        // drips seem to run out of it.
        UiKit.Drips("Frosting", card, size.Y * 0.5f - 185, size.X - 20, 56f, UiPalette.Strawberry, 11);
        titleLabel = UiKit.Title("Title", card, new Vector2(0, size.Y * 0.5f - 90), new Vector2(size.X - 80, 100), title, 64, UiPalette.White, UiPalette.StrawberryDeep);
        AddAnimator(root);
        return card;
    }

    // ---- the simulated network's views ----

    /// <summary>
    /// A full-screen simulated ad: a dark backdrop catching every tap, and under its first child the tappable
    /// advert, the countdown close button, the force-fail button and, for rewarded ads, the skip button.
    /// </summary>
    public static GameObject BuildFullScreenAd(bool rewarded) => Template.Create(rewarded ? FakeAdsRewardVideo.TEMPLATE_NAME : FakeAdsInterstitial.TEMPLATE_NAME, root =>
    {
        var rootRt = (RectTransform)root.AddComponent<RectTransform>();
        AdOverlayCanvas.Fill(rootRt);
        // The backdrop is an image on the root itself, not a child, so Content stays the root's
        // first child.
        UiKit.Image(rootRt, new Color(0.11f, 0.08f, 0.13f, 1f), null, raycast: true);
        var content = UiKit.Stretch("Content", rootRt);

        var advert = UiKit.Node("Advert", content, new Vector2(0, 60), new Vector2(900, 1240));
        UiKit.Image(advert, rewarded ? UiPalette.Lavender : UiPalette.Blueberry, UiArt.Rounded(64f), raycast: true);
        advert.GameObject.AddComponent<FakeAdTapArea>();
        UiKit.Sprinkles("Sprinkles", advert, new Vector2(0, 420), new Vector2(760, 220), 26, rewarded ? 17 : 5);
        UiKit.Title("Headline", advert, new Vector2(0, 120), new Vector2(800, 160), rewarded ? "Rewarded video" : "Simulated ad", 92, UiPalette.White, UiPalette.Cocoa);
        UiKit.Label("Body", advert, new Vector2(0, -60), new Vector2(760, 180),
            rewarded ? "Watch to the end to earn your reward." : "This is a test advert from the simulated network.", 48, UiPalette.White);
        UiKit.Label("Hint", advert, new Vector2(0, -420), new Vector2(760, 80), "Tap the ad to visit the sponsor", 38, UiPalette.White.WithAlpha(0.85f));

        // The button names come from constants of the ad class in question, so a rename there
        // carries over to the template.
        var close = RoundButton(rewarded ? FakeAdsRewardVideo.CLOSE_BTN : FakeAdsInterstitial.CLOSE_BTN, content, "X");
        var closeRt = (RectTransform)close.Transform;
        // Pinned to the top right corner. The centre lies 110 in from both edges, which leaves 45
        // units beside the 130-wide button.
        closeRt.AnchorMin = closeRt.AnchorMax = new Vector2(1, 1);
        closeRt.AnchoredPosition = new Vector2(-110, -110);

        var fail = PillButton(rewarded ? FakeAdsRewardVideo.FAIL_BTN : FakeAdsInterstitial.FAIL_BTN, content, "Force fail", UiPalette.StrawberryDeep);
        var failRt = (RectTransform)fail.Transform;
        failRt.AnchorMin = failRt.AnchorMax = new Vector2(0.5f, 0);
        // Centred when alone; for rewarded ads it moves left to make room for the skip button.
        failRt.AnchoredPosition = new Vector2(rewarded ? -220 : 0, 130);

        if (rewarded)
        {
            var skip = PillButton(FakeAdsRewardVideo.SKIP_BTN, content, "Skip", UiPalette.CocoaSoft);
            var skipRt = (RectTransform)skip.Transform;
            skipRt.AnchorMin = skipRt.AnchorMax = new Vector2(0.5f, 0);
            // Mirrors the fail button: at 360 wide they span -400 to -40 and 40 to 400, with a gap
            // of 80 between them.
            skipRt.AnchoredPosition = new Vector2(220, 130);
        }
    });

    /// <summary>The simulated banner: a strip along the bottom edge as tall as the provider reports.</summary>
    public static GameObject BuildBanner() => Template.Create(FakeAdsBanner.TEMPLATE_NAME, root =>
    {
        var rt = (RectTransform)root.AddComponent<RectTransform>();
        // Must stretch across the parent, because BannerHeightFitter writes a width of 0 relative
        // to these anchors.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = Vector2.Zero;
        root.AddComponent<BannerHeightFitter>();
        UiKit.Image(rt, UiPalette.Blueberry, null, raycast: true);
        root.AddComponent<FakeAdTapArea>();
        var label = UiKit.Stretch("Label", rt);
        var text = label.GameObject.AddComponent<Text>();
        text.Value = "Simulated banner ad";
        text.FontSize = 40;
        text.Color = UiPalette.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
        // The strip's height changes with the screen's density, so the text may shrink from 40
        // down to 8 to fit.
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 8;
        text.ResizeTextMaxSize = 40;
    });

    static Button RoundButton(string name, Transform parent, string text)
    {
        var rt = UiKit.Node(name, parent, Vector2.Zero, new Vector2(CloseSize, CloseSize));
        var image = UiKit.Image(rt, UiPalette.White.WithAlpha(0.92f), UiArt.Pill, raycast: true);
        var label = UiKit.Label("Label", rt, Vector2.Zero, new Vector2(CloseSize - 20, CloseSize - 20), text, 64, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
        // Leaves the taps to the disc behind the letter.
        label.RaycastTarget = false;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var colors = ColorBlock.Default;
        // The grey, partly see-through tint shows on the disc while the button is not
        // interactable.
        colors.DisabledColor = new Color(0.8f, 0.8f, 0.8f, 0.75f);
        button.Colors = colors;
        return button;
    }

    /// <summary>
    /// Shared by the fail and skip buttons. It sets no colour block, so unlike RoundButton it keeps
    /// the default disabled tint.
    /// </summary>
    static Button PillButton(string name, Transform parent, string text, Color face)
    {
        var rt = UiKit.Node(name, parent, Vector2.Zero, new Vector2(360, 120));
        var image = UiKit.Image(rt, face, UiArt.Pill, raycast: true);
        UiKit.Label("Label", rt, new Vector2(0, 2), new Vector2(320, 90), text, 48, UiPalette.White, TextAnchor.MiddleCenter, true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>The native ad's picture: a pastel card with a cupcake-like swirl.</summary>
    public static Texture2D NativePicture()
    {
        const int w = 300, h = 160;
        var t = new Texture2D(w, h) { Name = FakeAdsNative.PICTURE_NAME, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // u and v run from 0 up to just below 1 across the picture; v alone drives the blend
            // from lavender to strawberry.
            float u = x / (float)w, v = y / (float)h;
            var c = Color.Lerp(UiPalette.Lavender, UiPalette.Strawberry, v);
            // Scaling by w / h, here 1.875, measures both axes in picture heights, so the swirl is
            // round and not stretched. Its centre is at pixel 150, 88.
            float dx = (u - 0.5f) * w / h, dy = v - 0.55f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Within 0.28 of the height, about 45 pixels, the sine's positive half is painted
            // cream. The distance makes rings and twice the angle bends them into two arms; that
            // factor must stay whole, or a seam appears where Atan2 jumps from pi to -pi. On row
            // 88, x = 170 gives sin(7.5), about 0.94, and is cream, while x = 180 gives
            // sin(11.25), about -0.97, and keeps the gradient.
            if (r < 0.28f && MathF.Sin(r * 60f + MathF.Atan2(dy, dx) * 2f) > 0f) c = UiPalette.Cream;
            t.SetPixel(x, y, c);
        }
        // Called once after the loop, so all 48000 pixels are applied together and not one by one.
        t.Apply();
        return t;
    }
}

/// <summary>Keeps a bottom strip as tall as the simulated banner (its pixel height in this canvas's units).</summary>
public sealed class BannerHeightFitter : Behaviour
{
    /// <summary>
    /// Added after the division by the canvas scale, so it is in canvas units and not in pixels.
    /// </summary>
    public float Extra { get; set; }

    /// <summary>
    /// Recomputed each frame, so the strip follows a change of screen density or canvas scale
    /// without being told.
    /// </summary>
    protected override void Update()
    {
        var rt = (RectTransform)Transform;
        var canvas = GameObject.GetComponentInParent<Canvas>();
        // With no canvas above it, the pixel height is used as it is.
        float scale = canvas?.ScaleFactor ?? 1f;
        // A banner of 150 pixels on a canvas scaled by 1.5 is 100 units tall, or 112 with an Extra
        // of 12. The width of 0 means "as wide as the anchors", so the strip needs anchors that
        // stretch sideways.
        rt.SizeDelta = new Vector2(0, AdsProviderFakeAds.BannerHeightFor(Merivane.Engine.Screen.Dpi) / scale + Extra);
    }
}
