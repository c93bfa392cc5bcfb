/*
 * Runs app-open ads from the first refusal check to the closing callback. TryShowOpenAd is the
 * centre: it checks the purchase, the location's settings and chance, then the boot rules, and
 * after that stores the three callbacks and asks the current provider. What follows arrives
 * through static events on AdsProviderBase, whose handlers report to analytics, keep s_isAdShowing
 * up to date and run the stored callbacks. Initialise must come first, because it picks the
 * provider, subscribes the handlers and reads the settings; Shutdown takes the handlers off again.
 */
using VTAds.Interface;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTGameSettings;

namespace VTAds.Ads;

/// <summary>
/// Decides whether an app-open ad may show at a location on this boot, asks the current provider for one, switches
/// banners off while it is displayed and reports each step. Once bound it makes one attempt at "splash_screen".
/// </summary>
public class AdSystemOpen : AdSystemBase, IBindableAdSystem, IAppOpenAdSystem
{
    public const string AD_LOCATION_SPLASH = "splash_screen";
    const string FORMAT = "open";

    bool m_initialised;
    /// <summary>
    /// Null until Initialise reads the settings. While it is null no location is found and
    /// IsAllowedToShow returns false.
    /// </summary>
    AdsAppOpen? m_adsAppOpen;
    Action? m_onClosedCallBack;
    Action? m_onDisplayCallBack;
    Action? m_onAdClickCallBack;
    /// <summary>
    /// Carries from HandleOnDisplay to HandleOnClosed whether banners were on, so that closing an
    /// ad does not switch on banners the game had off.
    /// </summary>
    bool m_bannerCheck;
    /// <summary>
    /// Shutdown leaves this set, so a second Initialise on the same object makes no second splash
    /// attempt.
    /// </summary>
    bool m_splashAttempted;

    public override string SystemName => "AppOpen";

    public bool IsInitialised => m_initialised;

    /// <summary>The boot count including this one; overridable for tests.</summary>
    internal Func<int> BootCount { get; set; } = () => Vevuzari.Core?.GetUseStats()?.GetNumberOfBoots() ?? 1;

    /// <summary>Whether the player owns no-ads; overridable for tests.</summary>
    internal Func<bool> HasPurchasedNoAds { get; set; } = () => Vevuzari.Market?.HasPurchasedNoAds() ?? false;

    /// <summary>A uniform draw in [0, 1]; overridable for tests.</summary>
    internal Func<float> Draw { get; set; } = () => Merivane.Engine.Random.Value;

    /// <summary>The banner switch; the manager's banner system by default.</summary>
    internal IBannerAdSystem? Banners { get; set; }

    /// <summary>
    /// The order matters: the waterfall must be filled before a winner is taken from it, and
    /// handlers and settings must be in place before the splash attempt at the end, which may show
    /// an ad at once. Pair each call with Shutdown, since subscribing twice would run each handler
    /// twice per event.
    /// </summary>
    public void Initialise(List<AdsProviderBase> providers, AdsInterface? adsInterface)
    {
        InitialiseProviders(providers);
        m_currentProviderInUse = m_providersWaterfall?.GetWinningProviderToUse();
        AdsProviderBase.OnAppOpenClosedEvent += HandleOnClosed;
        AdsProviderBase.OnAppOpenDisplayEvent += HandleOnDisplay;
        AdsProviderBase.OnAppOpenFailedEvent += HandleOnAdFailed;
        AdsProviderBase.OnAppOpenClickedEvent += HandleOnAdClick;
        AdsProviderBase.OnAppOpenLoadEvent += HandleOnAdLoad;
        AdsProviderBase.OnAppOpenRequestedEvent += HandleOnAdRequested;
        m_adsAppOpen = AdsSettings()?.AppOpenAds;
        m_initialised = true;
        HandleSplashScreenCompleted();
    }

    public void Shutdown()
    {
        AdsProviderBase.OnAppOpenClosedEvent -= HandleOnClosed;
        AdsProviderBase.OnAppOpenDisplayEvent -= HandleOnDisplay;
        AdsProviderBase.OnAppOpenFailedEvent -= HandleOnAdFailed;
        AdsProviderBase.OnAppOpenClickedEvent -= HandleOnAdClick;
        AdsProviderBase.OnAppOpenLoadEvent -= HandleOnAdLoad;
        AdsProviderBase.OnAppOpenRequestedEvent -= HandleOnAdRequested;
        m_initialised = false;
    }

    public override void InitialiseProviders(List<AdsProviderBase> providers)
    {
        AddProvidersToWaterfall(providers, () => new AdsProviderAppOpenWaterfall { AdsSettings = AdsSettings });
    }

    public override string[]? GetWaterfallFromAdsPlacementProvider(AdsPlacementProviderWaterfall waterfall) => waterfall.AppOpen;

    public override void DealProviderAd() => ForEachProvider(provider => provider.DealAppOpen());

    public override AdSchema? GetNewAdSchema(AdInteraction interaction) => new AdOpenSchema(m_currentAdLocation);

    public override void SetAdUniqueIDToSchema(AdSchema schema, AdInteraction interaction) =>
        SetAdUniqueIDFrom(schema, interaction, m_currentProviderInUse, p => p.GetCoreAppOpenImpressionData());

    public void HandleSplashScreenCompleted()
    {
        if (m_splashAttempted) return;
        // Set before the attempt, so a refused or declined splash ad also uses up the one chance.
        m_splashAttempted = true;
        TryShowOpenAd(AD_LOCATION_SPLASH, null, null, null);
    }

    public bool IsAdEnabled() => !HasPurchasedNoAds();

    /// <summary>
    /// Passes on boot 1 when ShowOnFirstBoot is set, or on a multiple of ShowEveryXBoots once
    /// ShowAfterXBoots is reached. With ShowAfterXBoots 3 and ShowEveryXBoots 2, boot 3 fails (3 %
    /// 2 is 1), boot 4 passes, 5 fails and 6 passes. Requiring ShowEveryXBoots &gt;= 1 also keeps
    /// zero out of the remainder, which would throw. When no boot statistics are available the
    /// count defaults to 1 and is treated as a first boot.
    /// </summary>
    public bool IsAllowedToShow()
    {
        int boot = BootCount();
        var s = m_adsAppOpen;
        bool allowed = s != null && ((s.ShowOnFirstBoot && boot == 1)
            || (s.ShowEveryXBoots >= 1 && boot >= s.ShowAfterXBoots && boot % s.ShowEveryXBoots == 0));
        Log(string.Format("[AppOpen Ad] IsAllowedToShow() - s_isAdShowing: {0}, currentBoot: {1}", s_isAdShowing, boot)
            + string.Format(", showAfterXBoot: {0}, allowedOnThisBoot : {1}", s?.ShowAfterXBoots ?? 0, allowed));
        return !s_isAdShowing && IsAdEnabled() && allowed;
    }

    public OpenAdLocation? GetLocationInfo(string name)
    {
        var found = m_adsAppOpen?.Locations?.FirstOrDefault(l => l != null && l.Location == name);
        if (found == null) Log("[AppOpen Ad] : location not found '" + name + "'");
        return found;
    }

    /// <summary>
    /// The comparison is inclusive: Probability 1 passes for the whole range of draws, and with
    /// 0.25 a draw of 0.25 passes while 0.26 does not.
    /// </summary>
    public bool CheckProbability(OpenAdLocation location) => Draw() <= location.Probability;

    /// <summary>
    /// Makes a fresh random draw whenever it reaches an enabled location, so asking here first and
    /// then calling TryShowOpenAd rolls twice, and the two answers can differ.
    /// </summary>
    public bool CanShowAdAtLocation(string name)
    {
        if (!IsAdEnabled()) return false;
        var info = GetLocationInfo(name);
        if (info != null && info.CanShow && CheckProbability(info)) return true;
        Log("[AppOpen Ad] : Cannot show ad at location '" + name + "'");
        return false;
    }

    /// <summary>One attempt; <paramref name="onClosedCallBack"/> runs once, when the ad closes or fails, or at once when it is refused.</summary>
    public void TryShowOpenAd(string location, Action? onClosedCallBack, Action? onDisplayCallBack, Action? onAdClickCallBack)
    {
        Log("[AppOpen Ad] : Trying to show open AD");
        if (!CanShowAdAtLocation(location))
        {
            Run(onClosedCallBack);
            return;
        }
        if (!IsAllowedToShow())
        {
            Log("[AppOpen Ad] : Boot count hasn't reached showAfterXBoot yet, or the showEveryXBoot condition isn't met. Please try again later.");
            Run(onClosedCallBack);
            return;
        }
        // Stored before the provider is called, because GetNewAdSchema reads the location and
        // events raised during that call need the callbacks.
        m_currentAdLocation = location;
        m_onClosedCallBack = onClosedCallBack;
        m_onDisplayCallBack = onDisplayCallBack;
        m_onAdClickCallBack = onAdClickCallBack;
        var provider = m_currentProviderInUse;
        // A missing provider counts as a decline and takes the same path as one that returns
        // false.
        bool accepted = provider != null && provider.TryShowOpenAd(location);
        if (accepted)
        {
            s_isAdShowing = true;
            SendSelvraAdEvent(AdInteraction.TRIGGERED, 0, false);
            Vevuzari.Analytics?.LogEventImmediate(new AdPaidEvent(provider!.GetCoreAppOpenImpressionData(), location));
        }
        else SendSelvraAdEvent(AdInteraction.TRIGGERED, 0, true);
        // s_isAdShowing serves as the outcome here: IsAllowedToShow required it to be false, and
        // it was raised above when the provider accepted.
        Vevuzari.Analytics?.LogEventImmediate(new AdPlacementReachedEvent(provider?.GetCoreAppOpenImpressionData(), location, s_isAdShowing, "unknown", FORMAT));
        if (!accepted)
        {
            // A declined attempt has ended: nothing will ever report on it.
            var closed = m_onClosedCallBack;
            // Cleared before the callback runs, so a new attempt started from inside it keeps the
            // callbacks it stores.
            ClearAdCallbacks();
            Run(closed);
        }
    }

    public void ClearAdCallbacks()
    {
        m_onClosedCallBack = null;
        m_onDisplayCallBack = null;
        m_onAdClickCallBack = null;
    }

    void HandleOnAdRequested()
    {
        Log("[AppOpen Ad] : Ad Requested");
        SendSelvraAdEvent(AdInteraction.REQUESTED, 0, false);
        Vevuzari.Analytics?.LogEventImmediate(new AdRequestSentEvent(m_currentProviderInUse?.GetProviderName(), FORMAT, m_currentRequestId));
    }

    void HandleOnAdLoad()
    {
        Log("[AppOpen Ad] : Ad Loaded");
        SendSelvraAdEvent(AdInteraction.DOWNLOADED, 0, false);
        Vevuzari.Analytics?.LogEventImmediate(new AdLoadedEvent(m_currentProviderInUse?.GetCoreAppOpenImpressionData()));
        ClearAdCallbacks();
    }

    void HandleOnDisplay()
    {
        Log("[AppOpen Ad] : Displayed");
        if (!HasPurchasedNoAds())
        {
            // Read before the switch-off below, which could overwrite the state to restore.
            // Without Banners the manager is asked, and a missing manager counts as banners off.
            m_bannerCheck = Banners?.AdsEnabled ?? Vevuzari.Ads?.GetBannerAdsEnabled() ?? false;
            if (Banners != null) Banners.EnableBannerAds(false);
            else Vevuzari.Ads?.SetBannerAdsEnabled(false);
        }
        SendSelvraAdEvent(AdInteraction.SHOWN, 0, false);
        Run(m_onDisplayCallBack);
    }

    void HandleOnAdClick()
    {
        Log("[AppOpen Ad] : Ad Clicked");
        SendSelvraAdEvent(AdInteraction.CLICKED, 0, false);
        Vevuzari.Analytics?.LogEventImmediate(new AdClickedEvent(m_currentProviderInUse?.GetCoreAppOpenImpressionData(), m_currentAdLocation));
        Run(m_onAdClickCallBack);
    }

    void HandleOnClosed()
    {
        Log("[AppOpen Ad] : Closed ad");
        SendSelvraAdEvent(AdInteraction.COMPLETED, 0, false);
        Vevuzari.Analytics?.LogEventImmediate(new AdCompletedEvent(m_currentProviderInUse?.GetCoreAppOpenImpressionData(), m_currentAdLocation));
        // Lowered before the callback and the banner restore: the callback may start another
        // attempt, which IsAllowedToShow refuses while the flag is up, and
        // AdSystemBanners.EnableBannerAds ignores a change in that state.
        s_isAdShowing = false;
        var closed = m_onClosedCallBack;
        m_onClosedCallBack = null;
        Run(closed);
        if (!HasPurchasedNoAds() && m_bannerCheck)
        {
            m_bannerCheck = false;
            if (Banners != null) Banners.EnableBannerAds(true);
            else Vevuzari.Ads?.SetBannerAdsEnabled(true);
        }
    }

    /// <summary>
    /// A failure ends the attempt as a close does: the flag drops so later attempts can pass, and
    /// the closed callback runs so that a waiting caller can go on.
    /// </summary>
    void HandleOnAdFailed(string? error, int code)
    {
        Log("[AppOpen Ad] : Failed to show ad with reason - " + error);
        Vevuzari.Analytics?.LogEventImmediate(new AdMediatorNoResponse(m_currentProviderInUse?.GetProviderName(), FORMAT, m_currentRequestId, code));
        s_isAdShowing = false;
        var closed = m_onClosedCallBack;
        m_onClosedCallBack = null;
        Run(closed);
    }

    /// <summary>
    /// Accepts null, and logs whatever the callback throws instead of passing it on, so a failing
    /// callback cannot keep HandleOnClosed from restoring the banners.
    /// </summary>
    static void Run(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Debugger.Error(e.ToString()); }
    }

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
}
