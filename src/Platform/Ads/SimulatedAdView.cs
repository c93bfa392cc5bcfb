/*
 * Builds and runs the stand-alone screen objects of simulated ads, with two factories that share
 * the node, fill and label helpers at the end. FullScreen returns an active view whose Update
 * counts down, swaps the skip button for the close button and pays a reward; both buttons end in
 * Close, which destroys the view and reports once. BannerView returns an inactive view without a
 * position, so its caller has to place it with PlaceBanner and activate it; from then on Update
 * only refits its size. Taps travel separately, from SimulatedAdTapArea straight to the callback
 * given to the factory.
 */
using System.Globalization;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;

namespace Merivane.Platform.Ads;

/// <summary>
/// One simulated ad on screen. Full-screen: a card over a veil that takes every press, with the network, "Test ad"
/// and a countdown on real time; the close button appears when it ends. A rewarded ad pays when it ends; its skip
/// button, there until then, closes it early without the reward. Banner: a strip at the top or bottom centre. A press on the ad
/// reports a click.
/// </summary>
public sealed class SimulatedAdView : Behaviour
{
    /// <summary>
    /// Used for the canvas OwnOverlay creates; an overlay passed to a factory keeps its own order.
    /// </summary>
    public const int OverlaySortingOrder = 30000;
    public const string TestAdLabel = "Test ad";
    public const string CloseButtonName = "SimulatedAdClose";
    public const string SkipButtonName = "SimulatedAdSkip";
    public const string AdBodyName = "SimulatedAdBody";
    /// <summary>
    /// Banner sizes are in density-independent units, where 160 dpi makes one unit one pixel;
    /// FitBanner converts them.
    /// </summary>
    public const float BannerPhoneHeightDp = 50f;
    public const float BannerTabletHeightDp = 90f;
    public const float BannerPhoneWidthDp = 320f;
    public const float BannerTabletWidthDp = 728f;

    static readonly Color s_veil = new(0.08f, 0.06f, 0.12f, 0.92f);
    static readonly Color s_card = new(0.98f, 0.97f, 0.95f);
    static readonly Color s_ink = new(0.17f, 0.15f, 0.22f);
    static readonly Color s_accent = new(0.32f, 0.45f, 0.86f);
    static readonly Color s_reward = new(0.30f, 0.68f, 0.45f);
    static readonly Color s_tag = new(0.98f, 0.80f, 0.25f);

    /// <summary>
    /// Kept between calls so that ads share one canvas; StaticReset clears the reference.
    /// </summary>
    static GameObject? s_ownOverlay;

    static SimulatedAdView() => StaticReset.Register(() => s_ownOverlay = null);

    /// <summary>
    /// Seconds left on the unscaled clock, never below zero once Update has ended the countdown.
    /// </summary>
    float m_remaining;
    /// <summary>
    /// Set by FullScreen alone, so a banner reads as CountdownFinished from the start.
    /// </summary>
    bool m_counting;
    bool m_rewarded;
    /// <summary>
    /// Makes Close run once and stops the countdown, so no reward can follow a close.
    /// </summary>
    bool m_closed;
    bool m_tablet;
    Action? m_onReward;
    Action? m_onClose;
    Text? m_countdown;
    Text? m_network;

    public bool IsBanner { get; private set; }
    public bool IsRewarded => m_rewarded;

    /// <summary>A rewarded ad has paid its reward (its countdown ended).</summary>
    public bool RewardEarned { get; private set; }

    /// <summary>The countdown has ended.</summary>
    public bool CountdownFinished => !m_counting;

    public Button? CloseButton { get; private set; }

    /// <summary>A rewarded ad's early way out, until its countdown ends.</summary>
    public Button? SkipButton { get; private set; }

    /// <summary>The pressable face of the ad.</summary>
    public GameObject? Body { get; private set; }

    public string NetworkName => m_network?.Value ?? "";

    /// <summary>A canvas of the overlay's order for hosts that have no ad overlay.</summary>
    public static Transform OwnOverlay()
    {
        // The second test asks the engine object itself, so a reference to an overlay that no
        // longer counts as alive leads to a new one.
        if (s_ownOverlay != null && s_ownOverlay) return s_ownOverlay.Transform;
        var root = new GameObject("SimulatedMediationOverlay", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = OverlaySortingOrder;
        root.AddComponent<CanvasScaler>();
        // Keeps the cached overlay across scene loads.
        DontDestroyOnLoad(root);
        // Buttons and tap areas get their presses through an event system, so one is added when
        // the host has none.
        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        s_ownOverlay = root;
        return root.Transform;
    }

    internal static SimulatedAdView FullScreen(Transform overlay, MediationAdInfo info, bool rewarded, int countdownSeconds,
        Action onTap, Action onReward, Action onClose)
    {
        var root = Stretch(rewarded ? "SimulatedRewardedAd" : "SimulatedInterstitialAd", overlay);
        // Inactive until the end of the method, so the view does not go live with its callbacks,
        // labels or buttons still missing.
        root.GameObject.SetActive(false);
        var view = root.GameObject.AddComponent<SimulatedAdView>();
        view.m_rewarded = rewarded;
        view.m_onReward = onReward;
        view.m_onClose = onClose;
        view.m_remaining = Math.Max(0, countdownSeconds);
        // True even for a countdown of 0 or less: the first Update then runs the normal ending,
        // which is where the reward is paid.
        view.m_counting = true;

        // The veil takes presses beside the card but has no tap area, so they neither reach what
        // lies below nor count as clicks.
        Fill(root, s_veil, null, raycast: true);
        var card = Node(AdBodyName, root, new Vector2(0f, 40f), new Vector2(900f, 1300f));
        Fill(card, s_card, Sprite.CreateRounded(56f), raycast: true);
        // The tap area sits on the card alone. The tag, picture and labels inside it are not
        // raycast targets, so a press on them lands on the card and counts.
        card.GameObject.AddComponent<SimulatedAdTapArea>().Tapped += onTap;
        view.Body = card.GameObject;

        var tag = Node("TestAdTag", card, new Vector2(0f, 560f), new Vector2(300f, 76f));
        Fill(tag, s_tag, Sprite.CreateCircle());
        Label("Label", tag, Vector2.Zero, new Vector2(280f, 64f), TestAdLabel, 40, s_ink, true);
        view.m_network = Label("Network", card, new Vector2(0f, 420f), new Vector2(820f, 110f), info.NetworkName, 72, s_ink, true);
        Label("Format", card, new Vector2(0f, 320f), new Vector2(820f, 70f), rewarded ? "Rewarded video" : "Interstitial", 44, s_accent, false);
        var picture = Node("Picture", card, new Vector2(0f, -20f), new Vector2(720f, 520f));
        Fill(picture, rewarded ? s_reward : s_accent, Sprite.CreateRounded(40f));
        Label("Tagline", picture, Vector2.Zero, new Vector2(660f, 200f), "Tap to learn more", 56, Color.White, true);
        view.m_countdown = Label("Countdown", card, new Vector2(0f, -420f), new Vector2(820f, 90f), "", 52, s_ink, false);

        // A child of the root, not of the card, so pressing it is not also reported as a tap. The
        // card is centred at y 40 and 1300 high, so its top is at 690; this button starts at 760 -
        // 65 = 695, just above.
        view.CloseButton = RoundButton(CloseButtonName, root, new Vector2(380f, 760f), new Vector2(130f, 130f), "X", view.Close);
        view.CloseButton.GameObject.SetActive(view.m_remaining <= 0f);
        if (rewarded)
        {
            // Leads to the same Close as the close button. What loses the reward is the timing:
            // Update has not yet called the reward callback while this button is showing.
            view.SkipButton = RoundButton(SkipButtonName, root, new Vector2(-340f, 760f), new Vector2(220f, 100f), "Skip", view.Close);
            view.SkipButton.GameObject.SetActive(view.m_remaining > 0f);
        }

        view.ShowCountdown();
        // Puts the ad after the overlay's other children, so it draws over them and takes presses
        // first.
        root.SetAsLastSibling();
        root.GameObject.SetActive(true);
        return view;
    }

    internal static SimulatedAdView BannerView(Transform overlay, MediationAdInfo info, bool tablet, Action onTap)
    {
        // Zero size for now: FitBanner sets the real one, and the children are anchored by
        // fractions so that they follow it.
        var root = Node("SimulatedBannerAd", overlay, Vector2.Zero, Vector2.Zero);
        root.GameObject.SetActive(false);
        var view = root.GameObject.AddComponent<SimulatedAdView>();
        view.IsBanner = true;
        view.m_tablet = tablet;
        Fill(root, s_card, null, raycast: true);
        root.GameObject.AddComponent<SimulatedAdTapArea>().Tapped += onTap;
        view.Body = root.GameObject;
        var tag = Node("TestAdTag", root, Vector2.Zero, Vector2.Zero);
        // The tag spans 2% to 30% of the banner's width: in a banner 320 units wide, from 6.4 to
        // 96. The network name starts at 32%, leaving a gap.
        tag.AnchorMin = new Vector2(0.02f, 0.15f);
        tag.AnchorMax = new Vector2(0.3f, 0.85f);
        Fill(tag, s_tag, Sprite.CreateCircle());
        var tagLabel = Label("Label", tag, Vector2.Zero, Vector2.Zero, TestAdLabel, 40, s_ink, true);
        StretchRect((RectTransform)tagLabel.Transform);
        var network = Label("Network", root, Vector2.Zero, Vector2.Zero, info.NetworkName, 44, s_ink, true);
        var rt = (RectTransform)network.Transform;
        rt.AnchorMin = new Vector2(0.32f, 0.1f);
        rt.AnchorMax = new Vector2(0.98f, 0.9f);
        rt.SizeDelta = Vector2.Zero;
        view.m_network = network;
        root.SetAsLastSibling();
        return view;
    }

    /// <summary>
    /// Changes the shown name in place, so the banner keeps its object, position and visibility.
    /// </summary>
    internal void SetNetwork(string name)
    {
        if (m_network != null) m_network.Value = name;
    }

    internal void PlaceBanner(MediationBannerPosition position)
    {
        var rt = (RectTransform)Transform;
        // The same value serves as anchor and pivot, so the banner's own top or bottom edge lies
        // flush with that edge of the overlay.
        float y = position == MediationBannerPosition.TopCenter ? 1f : 0f;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, y);
        rt.Pivot = new Vector2(0.5f, y);
        rt.AnchoredPosition = Vector2.Zero;
        FitBanner();
    }

    // The banner keeps its size in device pixels whatever the canvas scale.
    void FitBanner()
    {
        var rt = (RectTransform)Transform;
        // Without a canvas above it, the banner is sized as if one canvas unit were one pixel.
        float scale = GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        if (scale <= 0f) scale = 1f;
        float dp = Screen.Dpi / 160f;
        // Units times density gives pixels, and dividing by the canvas scale gives canvas units. A
        // phone banner at 320 dpi is 320 * 2 = 640 pixels wide; on a canvas scaled by 2 that is a
        // SizeDelta of 320.
        float width = (m_tablet ? BannerTabletWidthDp : BannerPhoneWidthDp) * dp / scale;
        float height = (m_tablet ? BannerTabletHeightDp : BannerPhoneHeightDp) * dp / scale;
        rt.SizeDelta = new Vector2(width, height);
    }

    protected override void Update()
    {
        if (IsBanner)
        {
            // Repeated each frame so that a change of canvas scale or screen density is picked up.
            FitBanner();
            return;
        }
        if (!m_counting || m_closed) return;
        // Unscaled time keeps the countdown running while the game's time scale is zero.
        m_remaining -= Time.UnscaledDeltaTime;
        if (m_remaining <= 0f)
        {
            m_remaining = 0f;
            // Cleared before the reward callback, so the ending runs once and the handler already
            // sees CountdownFinished, RewardEarned and the swapped buttons.
            m_counting = false;
            if (CloseButton != null) CloseButton.GameObject.SetActive(true);
            if (SkipButton != null) SkipButton.GameObject.SetActive(false);
            if (m_rewarded)
            {
                RewardEarned = true;
                m_onReward?.Invoke();
            }
        }
        ShowCountdown();
    }

    void ShowCountdown()
    {
        if (m_countdown == null) return;
        // Rounded up, so 4.2 seconds left shows 5 and the last second shows 1 until the countdown
        // really ends.
        int seconds = (int)MathF.Ceiling(m_remaining);
        string s = seconds.ToString(CultureInfo.InvariantCulture);
        m_countdown.Value = m_counting && seconds > 0
            ? (m_rewarded ? "Reward in " + s + " s" : "Close in " + s + " s")
            : (m_rewarded ? "Reward earned" : "You can close the ad");
    }

    /// <summary>
    /// The only place that reports a close; destroying the object by other means calls nothing. A
    /// reward, if earned, has been reported earlier by Update.
    /// </summary>
    void Close()
    {
        if (m_closed) return;
        m_closed = true;
        // Copied first because the fields are cleared before the call. By the time the handler
        // runs, the view is marked closed and its destruction requested, so the handler can go on
        // to another ad.
        var onClose = m_onClose;
        m_onClose = m_onReward = null;
        Destroy(GameObject);
        onClose?.Invoke();
    }

    // ---- building ----

    static Button RoundButton(string name, Transform parent, Vector2 position, Vector2 size, string text, Action onClick)
    {
        var rt = Node(name, parent, position, size);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        var image = Fill(rt, s_ink.WithAlpha(0.85f), Sprite.CreateCircle(), raycast: true);
        Label("Label", rt, Vector2.Zero, size - new Vector2(20f, 20f), text, 56, Color.White, true);
        var button = rt.GameObject.AddComponent<Button>();
        // The button's visual state is applied to the same circle that receives the press.
        button.TargetGraphic = image;
        button.OnClick.AddListener(() => onClick());
        return button;
    }

    static RectTransform Node(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        // False keeps local values instead of preserving the world position, so size and position
        // below are in the parent's own units.
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    static RectTransform Stretch(string name, Transform parent)
    {
        var rt = Node(name, parent, Vector2.Zero, Vector2.Zero);
        StretchRect(rt);
        return rt;
    }

    static void StretchRect(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    static Image Fill(RectTransform rt, Color color, Sprite? sprite, bool raycast = false)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        // Off unless asked for, so decoration does not take presses meant for the surface behind
        // it.
        image.RaycastTarget = raycast;
        return image;
    }

    static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color color, bool bold)
    {
        var label = Node(name, parent, position, size).GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.RaycastTarget = false;
        label.ResizeTextForBestFit = true;
        // Text too long for its box shrinks to a third of its size but not below 10: 72 may go
        // down to 24, and 40 to 13 by integer division.
        label.ResizeTextMinSize = Math.Max(10, fontSize / 3);
        label.ResizeTextMaxSize = fontSize;
        return label;
    }
}

/// <summary>The pressable face of a simulated ad: a press (not a hover) counts as a tap.</summary>
public sealed class SimulatedAdTapArea : Behaviour, IPointerDownHandler
{
    public event Action? Tapped;

    /// <summary>
    /// Fires as the pointer goes down, without waiting for a release, and does nothing when there
    /// is no subscriber.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => Tapped?.Invoke();
}
