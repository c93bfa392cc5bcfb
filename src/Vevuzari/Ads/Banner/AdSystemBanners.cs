/*
 * Drives banners from three sides that meet in LoadBanner: the game's switches, the provider's
 * static events and the full-screen ad events. LoadBanner checks the switches, picks the provider
 * and either requests a banner or hands over to a timed retry, ReloadRoutine, which calls
 * LoadBanner again. m_bannerLoadingOrShowing blocks a second request, and m_bannerLoadCoroutine
 * holds the object to one pending retry. Initialise must run before a banner can load, and
 * Shutdown detaches the handlers from the static events.
 */
using System.Collections;
using Merivane.Engine;
using VTAds.Interface;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.Utils;
using VTFirebase;
using VTGameSettings;

namespace VTAds.Ads;

/// <summary>
/// Keeps one banner loaded and on screen through the winning provider of its waterfall, reloads with a doubling
/// real-time back-off, hides banners while another provider's full-screen ad plays, shows a background panel behind
/// the banner and reports loads, failures, clicks, impressions and completions. Banners stay off until the game
/// enables them.
/// </summary>
public class AdSystemBanners : AdSystemBase, IBindableAdSystem, IBannerAdSystem
{
    public interface IDelegate
    {
        GameObject? GetBannerBackgroundPrefab();
    }

    public enum BannerPosition { TOP = 1, BOTTOM = 2 }

    public enum BannerSize { REGULAR = 1, LARGE = 2, RECTANGULAR = 3, SMART = 4 }

    public const float AD_RELOAD_WAIT_TIME = 10.0f;

    IDelegate? m_delegate;
    bool m_initialised;
    /// <summary>
    /// May be set before Initialise: EnableBannerAds keeps the value, and the LoadBanner call at
    /// the end of Initialise acts on it.
    /// </summary>
    bool m_bannerAdsEnabled;
    /// <summary>
    /// Raised when a request is made and lowered by a failure, a dismissal, DestroyBanner or a
    /// change of provider. While it is up, LoadBanner sends no new request.
    /// </summary>
    bool m_bannerLoadingOrShowing;
    bool m_bannerLoaded;
    /// <summary>
    /// The next wait in seconds. It doubles each time a wait ends, giving 10, 20, 40 and so on,
    /// until a loaded event puts it back to 10.
    /// </summary>
    float m_adReloadTime = AD_RELOAD_WAIT_TIME;
    float m_maxBannersHeight;
    GameObject? m_bannerBackground;
    IEnumerator? m_bannerLoadCoroutine;
    bool m_visible = true;
    bool m_showBannerBackground = true;
    /// <summary>
    /// Set when OnAdStarted hides the banners for another provider's ad. It is kept apart from
    /// m_visible, which is the game's own choice.
    /// </summary>
    bool m_bannerHiddenOnAdPlayed;
    CoreMediatorImpressionData? m_impressionData;
    /// <summary>
    /// True while ShowBannerBackground is subscribed by LoadBanner. It prevents a second
    /// subscription, which would run the handler twice per load.
    /// </summary>
    bool m_showBackgroundOnLoad;

    public override string SystemName => "Banners";

    /// <summary>Ads allowed (no no-ads) and banners switched on by the game.</summary>
    bool IBannerAdSystem.AdsEnabled => m_adsEnabled && m_bannerAdsEnabled;

    public bool BannerAdsEnabled => m_adsEnabled && m_bannerAdsEnabled;
    public bool IsInitialised => m_initialised;
    public bool BannerLoadingOrShowing => m_bannerLoadingOrShowing;
    public bool BannerLoaded => m_bannerLoaded;
    public float AdReloadTime => m_adReloadTime;
    public bool IsReloadPending => m_bannerLoadCoroutine != null;
    public bool Visible => m_visible;
    public bool BannerHiddenOnAdPlayed => m_bannerHiddenOnAdPlayed;
    /// <summary>
    /// Gives null also when the held object converts to false, so callers need a single null test
    /// before using the panel.
    /// </summary>
    public GameObject? BannerBackground => m_bannerBackground != null && m_bannerBackground ? m_bannerBackground : null;
    public CoreMediatorImpressionData? ImpressionData => m_impressionData;

    /// <summary>Whether the player owns no-ads; overridable for tests.</summary>
    internal Func<bool> HasPurchasedNoAds { get; set; } = () => Vevuzari.Market?.HasPurchasedNoAds() ?? false;

    public void Initialise(List<AdsProviderBase> providers, AdsInterface? adsInterface) =>
        Initialise(providers, adsInterface == null ? null : new SceneTemplates(adsInterface));

    /// <summary>
    /// Tests the templates object on each request, so one that has come to convert to false yields
    /// null, which ShowBannerBackground reports as an error.
    /// </summary>
    sealed class SceneTemplates(AdsInterface templates) : IDelegate
    {
        public GameObject? GetBannerBackgroundPrefab() => templates ? templates.GetBannerBackgroundPrefab() : null;
    }

    /// <summary>
    /// m_initialised must be set before the LoadBanner call at the end, which otherwise returns at
    /// once. Handlers go on before that call too, so that no event of the first load is missed.
    /// </summary>
    public void Initialise(List<AdsProviderBase> providers, IDelegate? del)
    {
        m_delegate = del;
        InitialiseProviders(providers);
        AdsProviderBase.OnBannerAdLoadedEvent += ProviderAdLoadedEvent;
        AdsProviderBase.OnBannerAdLoadFailedEvent += ProviderAdLoadFailedEvent;
        AdsProviderBase.OnBannerAdClickedEvent += ProviderAdClickedEvent;
        AdsProviderBase.OnBannerAdScreenPresentedEvent += ProviderAdScreenPresentedEvent;
        AdsProviderBase.OnBannerAdScreenDismissedEvent += ProviderAdScreenDismissedEvent;
        AdEvents.OnFullscreenAdStartedEvent += OnAdStarted;
        AdEvents.OnFullscreenAdFinishedEvent += OnAdFinished;
        m_initialised = true;
        m_currentProviderInUse = m_providersWaterfall?.GetWinningProviderToUse();
        LoadBanner();
    }

    /// <summary>Removes the event handlers and any pending reload.</summary>
    public void Shutdown()
    {
        AdsProviderBase.OnBannerAdLoadedEvent -= ProviderAdLoadedEvent;
        AdsProviderBase.OnBannerAdLoadedEvent -= ShowBannerBackground;
        AdsProviderBase.OnBannerAdLoadFailedEvent -= ProviderAdLoadFailedEvent;
        AdsProviderBase.OnBannerAdClickedEvent -= ProviderAdClickedEvent;
        AdsProviderBase.OnBannerAdScreenPresentedEvent -= ProviderAdScreenPresentedEvent;
        AdsProviderBase.OnBannerAdScreenDismissedEvent -= ProviderAdScreenDismissedEvent;
        AdEvents.OnFullscreenAdStartedEvent -= OnAdStarted;
        AdEvents.OnFullscreenAdFinishedEvent -= OnAdFinished;
        StopReload();
        m_initialised = false;
    }

    public override void InitialiseProviders(List<AdsProviderBase> providers)
    {
        var list = AddProvidersToWaterfall(providers, () => new AdsProviderBannersWaterfall { AdsSettings = AdsSettings }).GetListOfProviders();
        // Takes the tallest banner of the listed providers, so heights of 50 and 90 give 90
        // whichever one wins later. The empty case is handled apart because Max throws on an empty
        // list of floats.
        m_maxBannersHeight = list.Count == 0 ? 0f : list.Max(p => p.GetBannerHeight());
        AdEvents.SendOnBannersStatusChangedEvent();
    }

    public override void ProductsStateUpdated() => LoadBanner();

    /// <summary>
    /// Enabling does not request a banner at once: it starts the reload timer, so the request
    /// follows after m_adReloadTime seconds. Disabling destroys the banner straight away.
    /// </summary>
    public override void SetAdsEnabled(bool enabled)
    {
        m_adsEnabled = enabled;
        if (enabled) StartBannerCoroutine();
        else
        {
            Log("SetAdsEnabled() destroyBanner");
            DestroyBanner();
        }
        AdEvents.SendOnBannersStatusChangedEvent();
    }

    public override string[]? GetWaterfallFromAdsPlacementProvider(AdsPlacementProviderWaterfall waterfall) => waterfall.Banner;

    public override void DealProviderAd() => ForEachProvider(provider => provider.DealBanners());

    public override AdSchema? GetNewAdSchema(AdInteraction interaction) => new AdBannerSchema(GetMediatorName());

    /// <summary>
    /// Depends on m_visible alone, so it gives the full height even while no banner is loaded.
    /// </summary>
    public virtual float GetBannerHeight() => m_visible ? m_maxBannersHeight : 0f;

    // ---- the game's switches ----

    public void LoadBanner()
    {
        Log(string.Format("LoadBanner() adsEnabled: {0} bannerAdsEnabled: {1} initialised: {2} visible: {3}", m_adsEnabled, m_bannerAdsEnabled, m_initialised, m_visible));
        if (!m_initialised || !m_visible) return;
        if (!m_adsEnabled || !m_bannerAdsEnabled)
        {
            DestroyBanner();
            return;
        }
        Log("LoadBanner() bannerLoadingOrShowing: " + m_bannerLoadingOrShowing);
        // Runs before the flag is tested, because a change of provider lowers
        // m_bannerLoadingOrShowing and so lets the new winner be asked in this same call.
        SelectPossibleWinningAdProviderFromWaterfall();
        if (!m_bannerLoadingOrShowing)
        {
            Log("LoadBanner() try load banner");
            var provider = m_currentProviderInUse;
            if (provider != null && !s_isAdShowing)
            {
                // With a banner already loaded the panel can show now; otherwise it waits for the
                // loaded event. The subscription comes before provider.LoadBanner, so a load
                // reported during that call still brings the panel up.
                if (m_bannerLoaded) ShowBannerBackground();
                else if (!m_showBackgroundOnLoad)
                {
                    m_showBackgroundOnLoad = true;
                    AdsProviderBase.OnBannerAdLoadedEvent += ShowBannerBackground;
                }
                provider.LoadBanner();
                m_bannerLoadingOrShowing = true;
                return;
            }
        }
        // Reached when a banner is already requested or showing, when no provider is available, or
        // while a full-screen ad plays.
        StartBannerCoroutine();
    }

    /// <summary>
    /// A change asked for while s_isAdShowing is set is dropped, not kept for later, so the caller
    /// has to ask again after the ad. The status event is sent in either case.
    /// </summary>
    public void EnableBannerAds(bool enabled)
    {
        Log("EnableBannerAds() enabled: " + m_bannerAdsEnabled + " set to: " + enabled);
        if (enabled != m_bannerAdsEnabled && !s_isAdShowing)
        {
            m_bannerAdsEnabled = enabled;
            LoadBanner();
        }
        AdEvents.SendOnBannersStatusChangedEvent();
    }

    public void SetBannersVisible(bool visible)
    {
        if (visible == m_visible) return;
        // Must change before the calls below, since LoadBanner, ShowBannerBackground and
        // GetBannerHeight read it.
        m_visible = visible;
        var background = BannerBackground;
        background?.SetActive(visible);
        SetBannersVisibleInternal(visible);
        AdEvents.SendOnBannersStatusChangedEvent();
        if (visible)
        {
            LoadBanner();
            if (BannerBackground == null) ShowBannerBackground();
        }
        else StopReload();
    }

    /// <summary>
    /// False destroys the panel and blocks new ones. True only lifts the block; the panel returns
    /// with the next ShowBannerBackground call.
    /// </summary>
    public void SetBannersBackgroundVisible(bool visible)
    {
        m_showBannerBackground = visible;
        if (!visible && BannerBackground != null)
        {
            EngineObject.Destroy(m_bannerBackground);
            m_bannerBackground = null;
        }
    }

    public void SetBannerSize(BannerSize size) => ForEachProvider(provider => provider.SetBannerSize(size));

    public void SetBannerPosition(BannerPosition position) => ForEachProvider(provider => provider.SetBannerPosition(position));

    public void SetBannerBackgroundColor(Color color) => ForEachProvider(provider => provider.SetBannerBackgroundColor(color));

    public void SetBannerSizeToRegular() => SetBannerSize(BannerSize.REGULAR);

    public void SetBannerSizeToRectangular() => SetBannerSize(BannerSize.RECTANGULAR);

    /// <summary>
    /// Switches provider when the winner's name differs from the current one, hiding the old
    /// provider's banner if one was requested or showing. The new winner can be null, in which case
    /// LoadBanner falls back to the reload timer.
    /// </summary>
    void SelectPossibleWinningAdProviderFromWaterfall()
    {
        if (m_providersWaterfall == null) return;
        var winner = m_providersWaterfall.GetWinningProviderToUse();
        if (winner == null && m_currentProviderInUse == null)
        {
            m_bannerLoadingOrShowing = false;
            return;
        }
        if (AdsProviderBase.DoProvidersNamesMatch(winner, m_currentProviderInUse)) return;
        if (m_bannerLoadingOrShowing && m_currentProviderInUse != null) m_currentProviderInUse.SetBannersVisible(false);
        m_bannerLoadingOrShowing = false;
        m_currentProviderInUse = winner;
    }

    // ---- reload back-off ----

    public void StartBannerCoroutine()
    {
        // A hidden banner waits for SetBannersVisible(true) instead of reloading on its own.
        if (m_bannerLoadCoroutine != null || s_isAdShowing || !m_visible) return;
        var routine = ReloadRoutine();
        // Assigned before Run, so that code reached from the routine's first step already sees a
        // pending reload. Without a host it is cleared again, or later calls would wait on a
        // routine that never runs.
        m_bannerLoadCoroutine = routine;
        var host = CoroutineHelper.Instance;
        if (host == null) m_bannerLoadCoroutine = null;
        else host.Run(routine);
    }

    /// <summary>
    /// From a fresh start the first wait is 10 seconds, m_adReloadTime becomes 20 and LoadBanner
    /// runs. If that request later fails, ProviderAdLoadFailedEvent starts a new routine, which
    /// waits 20 seconds and leaves 40 for the next.
    /// </summary>
    IEnumerator ReloadRoutine()
    {
        Log("Wait LoadBanner() - reloadTime: " + m_adReloadTime);
        yield return new WaitForSecondsRealtime(m_adReloadTime);
        while (s_isAdShowing) yield return null;
        m_adReloadTime *= 2f;
        LoadBanner();
        // Cleared after LoadBanner, so the StartBannerCoroutine call inside LoadBanner still finds
        // a pending reload and does not start a second one.
        m_bannerLoadCoroutine = null;
    }

    /// <summary>
    /// Leaves m_adReloadTime alone, so the next reload carries on with the back-off reached so far.
    /// </summary>
    void StopReload()
    {
        var routine = m_bannerLoadCoroutine;
        m_bannerLoadCoroutine = null;
        if (routine != null) CoroutineHelper.Instance?.Stop(routine);
    }

    // ---- provider events ----

    void ProviderAdLoadedEvent()
    {
        Log("Banner Ad - loaded event");
        m_bannerLoaded = true;
        // Reset before StartBannerCoroutine, because the routine takes its wait from this field
        // when it starts.
        m_adReloadTime = AD_RELOAD_WAIT_TIME;
        StartBannerCoroutine();
        // A load can finish after banners were switched off, or while they are hidden for another
        // provider's ad; such a banner is destroyed. One that arrives while m_visible is false is
        // kept but hidden.
        if (!m_adsEnabled || !m_bannerAdsEnabled || (s_isAdShowing && m_bannerHiddenOnAdPlayed))
        {
            DestroyBanner();
            m_bannerLoaded = false;
        }
        else if (!m_visible) SetBannersVisibleInternal(false);
        var provider = m_currentProviderInUse;
        if (provider != null) Vevuzari.Analytics?.LogEvent(new AdLoadedEvent(provider.GetCoreBannerImpressionData()));
    }

    void ProviderAdLoadFailedEvent(string? error, int code, string? requestId)
    {
        Log("Banner Ad - load failed event " + error);
        StartBannerCoroutine();
        m_bannerLoadingOrShowing = false;
        // Falls back to the waterfall's winner for the report when no provider is in use, and to
        // null when there is no winner either.
        string? mediator = m_currentProviderInUse?.GetProviderName() ?? m_providersWaterfall?.GetWinningProviderToUse()?.GetProviderName();
        Vevuzari.Analytics?.LogEvent(new AdMediatorNoResponse(mediator, "banner", requestId, code));
    }

    void ProviderAdClickedEvent()
    {
        Log("Banner Ad - clicked event");
        SendSelvraAdEvent(AdInteraction.CLICKED, 0, false);
        Vevuzari.Analytics?.LogEventImmediate(new AdClickedEvent(m_currentProviderInUse?.GetCoreBannerImpressionData(), m_currentAdLocation));
    }

    void ProviderAdScreenPresentedEvent()
    {
        Log("Banner Ad - screen presented event");
        m_impressionData = m_currentProviderInUse?.GetCoreBannerImpressionData();
        SendSelvraAdEvent(AdInteraction.SHOWN, 0, false);
        // The paid event needs impression data. Without it the exception is created for reporting
        // and not thrown, so the game carries on.
        if (m_impressionData != null)
        {
            Vevuzari.Analytics?.LogEventImmediate(new AdPaidEvent(m_impressionData, m_currentAdLocation));
            return;
        }
        string text = "Ad System Banners::ProviderAdScreenPresentedEvent - Impression Data is null." + (m_currentProviderInUse == null ? " Provider is null" : "");
        Debugger.Error(text);
        FirebaseManager.LogException(new InvalidOperationException(text));
    }

    void ProviderAdScreenDismissedEvent()
    {
        Log("Banner Ad - screen dismissed event");
        SendSelvraAdEvent(AdInteraction.COMPLETED, 0, false);
        m_bannerLoadingOrShowing = false;
        StartBannerCoroutine();
    }

    /// <summary>
    /// Stops the reload for an ad of whichever provider, but hides the banners only when the ad
    /// comes from a provider other than the one in use.
    /// </summary>
    void OnAdStarted(string providerName)
    {
        StopReload();
        if (m_currentProviderInUse == null || m_currentProviderInUse.GetProviderName() == providerName) return;
        m_bannerHiddenOnAdPlayed = true;
        SetBannersVisibleInternal(false);
    }

    void OnAdFinished(AdType adType)
    {
        // Banners hidden by the game stay as they are here; SetBannersVisible(true) loads them
        // again.
        if (!m_visible) return;
        if (m_adsEnabled && m_bannerAdsEnabled && m_bannerHiddenOnAdPlayed)
        {
            LoadBanner();
            m_bannerHiddenOnAdPlayed = false;
            m_bannerLoadingOrShowing = false;
        }
        StartBannerCoroutine();
    }

    /// <summary>
    /// Acts on each provider, not just the current one, since an earlier winner may still hold a
    /// banner. The panel is deactivated and kept for reuse, and a pending reload goes on, checking
    /// the switches again when it fires.
    /// </summary>
    public void DestroyBanner()
    {
        if (m_providersWaterfall == null) return;
        Log("DestroyBanner()");
        ForEachProvider(provider => provider.DestroyBanner());
        m_bannerLoadingOrShowing = false;
        m_bannerLoaded = false;
        BannerBackground?.SetActive(false);
        if (m_showBackgroundOnLoad)
        {
            m_showBackgroundOnLoad = false;
            AdsProviderBase.OnBannerAdLoadedEvent -= ShowBannerBackground;
        }
    }

    public void ShowBannerBackground()
    {
        if (HasPurchasedNoAds() || !m_showBannerBackground) return;
        if (BannerBackground == null)
        {
            var template = m_delegate?.GetBannerBackgroundPrefab();
            if (template == null)
            {
                Debugger.Error("GetBannerBackgroundPrefab() is Null");
                return;
            }
            // Created once and then reused. A new panel starts inactive if banners are switched
            // off or hidden at this moment.
            m_bannerBackground = EngineObject.Instantiate(template);
            m_bannerBackground.SetActive(m_bannerAdsEnabled && m_visible);
        }
        else m_bannerBackground!.SetActive(m_visible);
        Log("Banner Background Active");
    }

    void SetBannersVisibleInternal(bool visible) => ForEachProvider(provider => provider.SetBannersVisible(visible));

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
}
