/*
 * Connects the provider interface used by the ad systems to simulated interstitial, rewarded,
 * banner and native sub-providers. Init starts the simulated network, and OnSDKInitialised builds
 * those sub-providers whose m_providing flags are set once start-up completes; until then they are
 * null, and calls that need them do nothing or report not ready. Each sub-provider exposes the
 * impression wrapper of its pending ad. The getters turn that wrapper into the record the ad
 * systems read, and SendCustomImpressionData turns it into the one sent to analytics.
 */
using Merivane.Engine;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;

namespace VTAds.Ads;

/// <summary>
/// The simulated ad provider: serves interstitial, rewarded, banner and native ads from the simulated network so the
/// whole ad stack runs without any real network. App-open ads are never served.
/// </summary>
public class AdsProviderFakeAds : AdsProviderBase
{
    public const string PROVIDER_NAME = "FakeAds";
    public const long JSON_MAX_CHARACTER_COUNT = 4000;
    public const float BANNER_HEIGHT_DP = 50.0f;
    public const float STANDARD_SCREEN_DPI = 160.0f;

    /// <summary>
    /// Means that Init has been called, not that the network has started, so the sub-providers can
    /// still be null while this is true.
    /// </summary>
    bool m_initialised;
    FAInterstitialProvider? m_interstitialsProvider;
    FARewardVideoProvider? m_rewardVideosProvider;
    FABannerProvider? m_bannersProvider;
    FANativeProvider? m_nativeProvider;
    /// <summary>
    /// Keeps the last banner request, so that a LoadBanner call made before the network is up is
    /// honoured later and a DestroyBanner call in between cancels it.
    /// </summary>
    bool m_bannerWanted;

    /// <summary>The ads settings section; overridable so the provider can run on given settings.</summary>
    internal Func<VTGameSettings.Ads?> AdsSettings { get; set; } = () => Vevuzari.GameSettings?.GetCoreSettings()?.Ads;

    /// <summary>
    /// Static, so it covers the whole process. A second registration would add another factory for
    /// the same provider.
    /// </summary>
    static bool s_kindRegistered;

    /// <summary>Adds the simulated provider to provider discovery, once per process.</summary>
    public static void RegisterKind()
    {
        if (s_kindRegistered) return;
        s_kindRegistered = true;
        RegisterProviderKind(() => new AdsProviderFakeAds());
    }

    public override bool Initialized => m_initialised;

    public FAImpressionDataWrapper? PendingIntImpressionData => m_interstitialsProvider?.PendingImpressionData;
    public FAImpressionDataWrapper? PendingRVImpressionData => m_rewardVideosProvider?.PendingImpressionData;
    public FAImpressionDataWrapper? PendingBannerImpressionData => m_bannersProvider?.PendingImpressionData;
    public FAImpressionDataWrapper? PendingNativeImpressionData => m_nativeProvider?.PendingImpressionData;

    internal FAInterstitialProvider? InterstitialProvider => m_interstitialsProvider;
    internal FARewardVideoProvider? RewardVideoProvider => m_rewardVideosProvider;
    internal FABannerProvider? BannerProvider => m_bannersProvider;
    internal FANativeProvider? NativeProvider => m_nativeProvider;

    /// <summary>
    /// Subscribes before starting the agent, so a completion raised during Agent.Init is not
    /// missed. The flag is set first, which makes repeated calls harmless to the single
    /// subscription.
    /// </summary>
    public override void Init(GameObject adsManagerObject)
    {
        if (m_initialised) return;
        m_initialised = true;
        Log("AdsProviderFakeAds Init");
        FakeAdsEvents.OnSdkInitializationCompletedEvent += OnSDKInitialised;
        FakeAdsMediator.Agent.Init();
    }

    /// <summary>
    /// Unsubscribes first, so a repeated completion event cannot replace sub-providers that already
    /// hold ads. The m_providing flags are read once here, so a format switched on later gets no
    /// sub-provider.
    /// </summary>
    public void OnSDKInitialised()
    {
        FakeAdsEvents.OnSdkInitializationCompletedEvent -= OnSDKInitialised;
        Log("AdsProviderFakeAds Initialised successfully");
        if (m_providingInt) m_interstitialsProvider = new FAInterstitialProvider(this);
        if (m_providingRV) m_rewardVideosProvider = new FARewardVideoProvider(this);
        if (m_providingBanner)
        {
            m_bannersProvider = new FABannerProvider(this);
            // Banners asked for while the network was still starting come up now.
            if (m_bannerWanted) m_bannersProvider.ShowAds();
        }
        if (m_providingNative) m_nativeProvider = new FANativeProvider(this);
    }

    public override bool IsForcedOverMediators() => true;
    public override int GetWaterfallIndex() => 0;

    public override bool IsInterstitialReady()
    {
        bool ready = m_interstitialsProvider != null && m_interstitialsProvider.IsAdReady();
        Log("FakeAds - IsInterstitialReady() initialised: " + m_initialised + ", ready: " + ready);
        return m_initialised && ready;
    }

    /// <summary>
    /// When no ad is ready it returns without running onShowCalled, so a caller must not rely on
    /// that callback to learn of a refusal.
    /// </summary>
    public override void ShowInterstitial(string location, Action? onShowCalled)
    {
        Log("FakeAds - ShowInterstitial() location: " + location);
        if (!IsInterstitialReady()) return;
        m_interstitialsProvider!.ShowAd(location);
        onShowCalled?.Invoke();
    }

    public override bool IsRewardedVideoAvailable(string location)
    {
        bool ready = m_rewardVideosProvider != null && m_rewardVideosProvider.IsAdReady;
        Log("FakeAds - IsRewardedVideoReady() initialised: " + m_initialised + ", ready: " + ready);
        return m_initialised && ready;
    }

    /// <summary>
    /// Here onShowCalled runs before ShowAd, so the caller's work is done before the ad can raise
    /// an event. The empty location passed to the check makes no difference, because the check uses
    /// it for nothing.
    /// </summary>
    public override void ShowRewardedVideo(string location, Action? onShowCalled)
    {
        Log("FakeAds - ShowRewardedVideo() location: " + location);
        if (!IsRewardedVideoAvailable("")) return;
        onShowCalled?.Invoke();
        m_rewardVideosProvider!.ShowAd(location);
    }

    /// <summary>
    /// Passes the pause on to the full-screen formats, and only where an ad has a pending wrapper.
    /// </summary>
    public override void OnApplicationPause(bool isPaused)
    {
        m_interstitialsProvider?.PendingImpressionData?.OnApplicationPause(isPaused);
        m_rewardVideosProvider?.PendingImpressionData?.OnApplicationPause(isPaused);
    }

    /// <summary>
    /// Before Init the request is ignored and not remembered. After Init but before start-up
    /// completes it is held in m_bannerWanted for OnSDKInitialised.
    /// </summary>
    public override void LoadBanner()
    {
        if (!m_initialised) return;
        m_bannerWanted = true;
        m_bannersProvider?.ShowAds();
    }

    public override void DestroyBanner()
    {
        if (!m_initialised) return;
        m_bannerWanted = false;
        m_bannersProvider?.StopAds();
    }
    public override void LoadNativeAd() { if (m_initialised) m_nativeProvider?.LoadNativeAd(); }

    public override void ShowNativeAd<T>(string location, T nativeAd, Action? onCompleted)
    {
        // The cast gives null for a view of another type, so the native provider receives null in
        // that case.
        if (m_initialised) m_nativeProvider?.ShowNativeAd(nativeAd as FakeNativeAdView);
    }

    public override void DestroyNative() { if (m_initialised) m_nativeProvider?.DestroyNativeAd(); }

    public override void SetBannersVisible(bool visible) => m_bannersProvider?.SetBannersVisible(visible);

    public override string GetProviderName() => PROVIDER_NAME;

    /// <summary>
    /// At 160 dpi the formula gives 160 * 50 / 1600 = 5 tens, so 50 pixels. At 100 dpi it gives
    /// 3.125, which rounds up to 4 tens, so 40 pixels.
    /// </summary>
    public override float GetBannerHeight() => BannerHeightFor(Screen.Dpi);

    /// <summary>The 50-unit banner in pixels at <paramref name="dpi"/>, rounded up to a multiple of 10.</summary>
    public static float BannerHeightFor(float dpi) =>
        // One division, so whole results (96 dpi: 3 tens) are not pushed over by rounding.
        MathF.Ceiling(dpi * BANNER_HEIGHT_DP / (STANDARD_SCREEN_DPI * 10f)) * 10f;

    public override void ClearInterstitial() => m_interstitialsProvider?.ClearCurrentAd();

    public override CoreMediatorImpressionData? GetCoreInterstitialImpressionData() =>
        m_interstitialsProvider == null ? null : GetCoreImpressionData(m_interstitialsProvider.PendingImpressionData, AdFormat.INTERSTITIAL);
    public override CoreMediatorImpressionData? GetCoreRewardImpressionData() =>
        m_rewardVideosProvider == null ? null : GetCoreImpressionData(m_rewardVideosProvider.PendingImpressionData, AdFormat.REWARD);
    public override CoreMediatorImpressionData? GetCoreBannerImpressionData() =>
        m_bannersProvider == null ? null : GetCoreImpressionData(m_bannersProvider.PendingImpressionData, AdFormat.BANNER);
    public override CoreMediatorImpressionData? GetCoreNativeImpressionData() =>
        m_nativeProvider == null ? null : GetCoreImpressionData(m_nativeProvider.PendingImpressionData, AdFormat.NATIVE);
    /// <summary>
    /// Null because this provider serves no app-open ads. Callers have to accept a missing record.
    /// </summary>
    public override CoreMediatorImpressionData? GetCoreAppOpenImpressionData() => null;

    /// <summary>
    /// The data is stored on the pending ad's wrapper, from which SendCustomImpressionData later
    /// reads the best bid and the competitor's name. With no pending ad it is dropped.
    /// </summary>
    public override void SetCompetitorDataInterstitial(CoreCompetitorImpressionData competitorData) =>
        m_interstitialsProvider?.PendingImpressionData?.SetCompetitorImpressionData(competitorData);
    public override void SetCompetitorDataRewarded(CoreCompetitorImpressionData competitorData) =>
        m_rewardVideosProvider?.PendingImpressionData?.SetCompetitorImpressionData(competitorData);
    /// <summary>
    /// Competitor data for banner, native and app-open ads is ignored.
    /// </summary>
    public override void SetCompetitorDataBanner(CoreCompetitorImpressionData competitorData) { }
    public override void SetCompetitorDataNative(CoreCompetitorImpressionData competitorData) { }
    public override void SetCompetitorDataAppOpen(CoreCompetitorImpressionData competitorData) { }

    /// <summary>
    /// Returns null when there is no wrapper or it has no Info yet. AdSystemBanners relies on that
    /// null to tell a missing impression from a real one.
    /// </summary>
    public CoreMediatorImpressionData? GetCoreImpressionData(FAImpressionDataWrapper? wrapper, AdFormat format)
    {
        var info = wrapper?.Info;
        if (wrapper == null || info == null) return null;
        return new CoreMediatorImpressionData(wrapper.GetAdUniqueID(), wrapper.GetAdRequestUniqueID(), format, "", info.adUnit,
            wrapper.GetRevenue(), wrapper.GetJsonRepresentation(), PROVIDER_NAME, info.NetworkName, "", "", "", "");
    }

    /// <summary>
    /// Sends the unified impression record of <paramref name="wrapper"/>; with <paramref name="sendInstantly"/> the
    /// providers flush too, leaving open stage and pop-up records open.
    /// </summary>
    public void SendCustomImpressionData(FAImpressionDataWrapper? wrapper, string type, bool sendInstantly)
    {
        Log("FakeAds - SendCustomImpressionData() type of T: " + typeof(AdImpressionUnifiedSchema).FullName);
        var info = wrapper?.Info;
        // Without ad info there is nothing to report, so neither the record nor the flush is sent.
        if (wrapper == null || info == null) return;
        var competitor = wrapper.GetCompetitorImpressionData();
        var record = new AdImpressionUnifiedSchema(type, PROVIDER_NAME, info.adUnit, info.instanceName, info.adUnit, wrapper.AdImpressionLocation,
            wrapper.GetRevenue(), competitor.CompetitorBestBid, competitor.CompetitorName, ReturnAllCompetitorsAuctionResultJson(wrapper),
            info.NetworkName, info.instanceId, wrapper.GetAdUniqueID(), "", wrapper.GetLoadDuration(), info.ab, info.segmentName, info.lifetimeRevenue);
        Log("FakeAds - SendCustomImpressionData() adImpressionSchema type: " + record.GetType().FullName);
        // The record is queued before the flush, so that an instant send includes it.
        Vevuzari.Analytics?.AddEvent(record);
        if (sendInstantly) Vevuzari.Analytics?.FlushProviders();
    }

    /// <summary>
    /// Uses the stored auction result if there is one, and otherwise builds an object with this
    /// provider as its single key. The wrapper's own text goes in unquoted, so it must itself be
    /// valid JSON.
    /// </summary>
    public string ReturnAllCompetitorsAuctionResultJson(FAImpressionDataWrapper wrapper)
    {
        string? json = wrapper.GetCompetitorImpressionData().AllCompetitorsAuctionResultJson;
        if (string.IsNullOrEmpty(json)) json = "{\"" + PROVIDER_NAME + "\":" + wrapper.GetJsonRepresentation() + "}";
        // The limit counts characters and is inclusive: with a limit of 4000, a text of 4000
        // passes and one of 4001 is replaced by a short error object that states its size.
        // Replacing it whole keeps the result valid JSON, which cutting it would not.
        if (json.Length <= GetMediatorJsonMaxCount()) return json;
        return "{\"Error\": \"Json Size Too Big, Size: " + json.Length + " For FakeAds \"}";
    }

    /// <summary>
    /// A setting of zero counts as not configured, as do missing settings, and both give 4000; a
    /// setting of 8000 is used as it is.
    /// </summary>
    public long GetMediatorJsonMaxCount()
    {
        long configured = AdsSettings()?.MediatorJsonMaxCount ?? 0;
        return configured != 0 ? configured : JSON_MAX_CHARACTER_COUNT;
    }

    internal static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
}
