/*
 * Simulates banner and native ads, which report to FakeAdsEvents. For both, LoadAd waits a delay
 * and draws for a fill; a fill sets the ready flag that the show methods require, and DestroyAd
 * clears it together with the showing flag. The banner places its own object on the ad overlay and
 * reuses it, while the native ad draws into a FakeNativeAdView passed in by the caller and
 * destroys that view's object on closing. Closing a banner starts the next load; after a native ad
 * the caller has to load again.
 */
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;

namespace VTAds.Ads;

/// <summary>The simulated banner: one instance for the life of the app, shown and hidden; hiding it starts a new load.</summary>
public class FakeAdsBanner : FakeAdsGUI
{
    public const string TEMPLATE_PATH = "FakeAds/FakeAdsPrefabs/FakeAdsBanner";
    public const string TEMPLATE_NAME = "FakeAdsBanner";
    public const string NO_FILL_ERROR = "Fake Ads :: ERROR - Could not load Banner due to No Fill.";

    /// <summary>
    /// Holds the loaded template until the first show and the placed copy from then on; m_placed
    /// tells which of the two it is. That flag stays true once set, so Instance still returns the
    /// banner while it is hidden.
    /// </summary>
    GameObject? m_prefab;
    bool m_placed;

    public FakeAdsBanner(FakeAdsMediationSettings settings) : base(settings) { }

    FakeAdSettingsInfo Record => m_mediatorSettings.bannerAdImpressionInfo;

    /// <summary>The banner's scene object once it has been shown.</summary>
    public GameObject? Instance => m_placed ? m_prefab : null;

    public override void LoadAd() => StartLoad(m_mediatorSettings.bannerAdLoadDelay, m_mediatorSettings.bannerAdNoFillRate, () =>
    {
        m_isFakeAdReady = true;
        Record.GenerateBid();
        // After the first show this field holds the placed banner, so later loads skip the
        // template and keep that object.
        if (m_prefab == null)
        {
            m_prefab = Resources.Load<GameObject>(TEMPLATE_PATH);
            if (m_prefab == null) VTCore.Debugging.Debugger.Error("FAKE ADS :: Banner Prefab not found, FakeAdsMediator Might not have been imported.");
        }
        FakeAdsEvents.SendOnFakeAdBannerLoaded(Record);
    }, () =>
    {
        m_isFakeAdReady = false;
        FakeAdsEvents.SendOnFakeAdBannerLoadedFailed(new FakeAdsError(400, NO_FILL_ERROR));
    });

    public override void ShowAd(string placement)
    {
        // A banner already on screen is not shown (and paid) a second time.
        if (!m_isFakeAdReady || m_prefab == null || m_isShowingAd) return;
        if (m_placed && m_prefab) m_prefab.SetActive(true);
        else
        {
            var instance = PlaceOnOverlay(m_prefab);
            m_prefab = instance;
            m_placed = true;
            // Hooked once, on the new copy; hooking again at each reuse would report one tap
            // several times.
            HookTap(instance, OnClickedAd);
        }
        // Set before the events go out, so a handler that calls ShowAd again is stopped by the
        // guard above.
        m_isShowingAd = true;
        FakeAdsEvents.SendOnFakeAdBannerShowSuccess(Record);
        FakeAdsEvents.SendOnFakeAdBannerImpressionReady(Record);
    }

    public override void DestroyAd()
    {
        // Hiding a banner that is not on screen sends no closed event and starts no extra load.
        if (!m_isShowingAd) return;
        if (m_prefab != null && m_prefab) m_prefab.SetActive(false);
        m_isFakeAdReady = false;
        m_isShowingAd = false;
        FakeAdsEvents.SendOnFakeAdBannerClosed(Record);
        // Comes after both flags are cleared; a new ShowAd does nothing until a load has filled.
        LoadAd();
    }

    public void OnClickedAd()
    {
        FakeAdsEvents.SendOnFakeAdBannerClicked(Record);
        OpenMakerPage();
    }
}

/// <summary>The simulated native ad: a picture drawn into a <see cref="FakeNativeAdView"/> the game placed.</summary>
public class FakeAdsNative : FakeAdsGUI
{
    public const string PICTURE_PATH = "FakeAds/FakeNativeAd";
    public const string PICTURE_NAME = "FakeNativeAd";
    public const string SHOW_ERROR = "Fake Ads :: ERROR - Could not Show Native an due to Ad not ready or Prefab not found!";
    public const string NO_FILL_ERROR = "Fake Ads :: ERROR - Could not load Native due to No Fill.";

    ISpriteTexture? m_nativeAd;
    GameObject? m_nativeAdView;

    public FakeAdsNative(FakeAdsMediationSettings settings) : base(settings) { }

    FakeAdSettingsInfo Record => m_mediatorSettings.nativeAdImpressionInfo;

    public bool isShowingNative() => m_isShowingAd;

    public override void LoadAd() => StartLoad(m_mediatorSettings.nativeAdLoadDelay, m_mediatorSettings.nativeAdNoFillRate, () =>
    {
        m_isFakeAdReady = true;
        m_nativeAd = Resources.Load<Texture2D>(PICTURE_PATH);
        Record.GenerateBid();
        FakeAdsEvents.SendOnFakeAdNativeLoaded(Record);
    }, () =>
    {
        m_isFakeAdReady = false;
        FakeAdsEvents.SendOnFakeAdNativeLoadedFailed(new FakeAdsError(404, NO_FILL_ERROR));
    });

    /// <summary>
    /// Does nothing because a native ad needs a view to draw into; ShowNative is the way to show
    /// one.
    /// </summary>
    public override void ShowAd(string placement) { }

    public void ShowNative(FakeNativeAdView? view)
    {
        // A show without a view to draw into cannot be seen: it fails like a show without an ad.
        if (!m_isFakeAdReady || m_nativeAd == null || view == null || !view)
        {
            FakeAdsEvents.SendOnFakeAdNativeShowFailed(new FakeAdsError(401, SHOW_ERROR));
            return;
        }
        m_isShowingAd = true;
        m_nativeAdView = view.GameObject;
        view.UpdateNative(m_nativeAd);
        var tap = view.GameObject.GetComponent<FakeAdTapArea>() ?? view.GameObject.AddComponent<FakeAdTapArea>();
        tap.Tapped += OnClickedAd;
        FakeAdsEvents.SendOnFakeAdNativeShowSuccess(Record);
        FakeAdsEvents.SendOnFakeAdNativeImpressionReady(Record);
    }

    public override void DestroyAd()
    {
        if (!m_isShowingAd) return;
        var view = m_nativeAdView;
        m_nativeAdView = null;
        // Destroys the whole object the view sits on, so the next show needs a different view.
        if (view != null && view) EngineObject.DestroyImmediate(view);
        m_nativeAd = null;
        m_isFakeAdReady = false;
        m_isShowingAd = false;
        FakeAdsEvents.SendOnFakeAdNativeClosed(Record);
    }

    public void OnClickedAd()
    {
        FakeAdsEvents.SendOnFakeAdNativeClicked(Record);
        OpenMakerPage();
    }
}

/// <summary>Where the game lets a native ad appear: hidden until an ad picture is drawn into it.</summary>
public class FakeNativeAdView : Behaviour
{
    [SerializeField] RawImage? m_nativeAd;

    public RawImage? nativeAd { get => m_nativeAd; set => m_nativeAd = value; }

    /// <summary>
    /// Turns off the whole object, not just the picture; UpdateNative turns it on again.
    /// </summary>
    protected override void Start() => GameObject.SetActive(false);

    public void UpdateNative(ISpriteTexture? picture)
    {
        // Without a picture the view keeps its current state, so a hidden one stays hidden.
        if (picture == null) return;
        if (m_nativeAd != null) m_nativeAd.Texture = picture;
        GameObject.SetActive(true);
    }
}
