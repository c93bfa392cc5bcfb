/*
 * Defines the contract between an ad source and the ad systems: virtual and abstract operations
 * carry requests to a provider, and static events carry results back. A provider reports by
 * calling a static raise method, which hands the matching event's handlers to AdEventRaise.Each.
 * The events are shared by all providers, so a listener hears every source, and only some events
 * say which provider raised them. Provider kinds are registered as factories, and discovery builds
 * new instances from them. AdsManager calls Init on a provider, then SetConsent, and afterwards
 * forwards enable, disable, pause and frame updates to it.
 */
using Merivane.Engine;

namespace VTAds.Ads;

/// <summary>
/// One ad source serving any of the formats. The ad systems learn what happened through the static events below,
/// which every provider (and the per-format objects it owns) raises through the static raise operations; each
/// handler runs on its own and a throwing one is logged.
/// </summary>
public abstract class AdsProviderBase
{
    /// <summary>
    /// Each flag is set by the matching Deal method and read through the matching IsProviding
    /// method. They start false, and no method of this class sets them back, so one provider can
    /// serve several formats at once.
    /// </summary>
    protected bool m_providingInt;
    protected bool m_providingBanner;
    protected bool m_providingRV;
    protected bool m_providingNative;
    protected bool m_providingAppOpen;

    // Provider kinds of the program, in discovery order; concrete providers add their factory here.
    static readonly List<Func<AdsProviderBase>> s_providerFactories = new();

    /// <summary>
    /// Runs once, before the first use of a static member or the first instance, so the reset hook
    /// is in place before any handler can subscribe. The factory list is not part of the reset, so
    /// registered kinds remain.
    /// </summary>
    static AdsProviderBase() => StaticReset.Register(ClearEvents);

    // ---- interstitial ----
    public static event Action<AdsProviderBase>? OnInterstitialAdReadyEvent;
    /// <summary>
    /// Arguments are the provider, the ad format and the ad request id, as passed by
    /// OnInterstitialAdLoad.
    /// </summary>
    public static event Action<AdsProviderBase, string, string>? OnInterstitialAdLoadEvent;
    /// <summary>
    /// Arguments are the provider, the error text, the error code and the ad request id.
    /// </summary>
    public static event Action<AdsProviderBase, string, int, string>? OnInterstitialAdLoadFailedEvent;
    /// <summary>
    /// Carries no provider, so a handler that needs to know the source must remember which one it
    /// asked to show.
    /// </summary>
    public static event Action? OnInterstitialAdShowSucceededEvent;
    public static event Action<string>? OnInterstitialAdShowFailedEvent;
    /// <summary>
    /// The string is the location, whereas the finished event below carries the ad unit. Both have
    /// the same delegate type, so the compiler will not notice a handler attached to the wrong one.
    /// </summary>
    public static event Action<string>? OnInterstitialAdClickedEvent;
    public static event Action<CoreAdImpressionData>? OnInterstitialAdStartedEvent;
    public static event Action<string>? OnInterstitialAdFinishedEvent;
    public static event Action? OnInterstitialAdPaidEvent;

    // ---- banner ----
    public static event Action? OnBannerAdLoadedEvent;
    /// <summary>
    /// Arguments are the error text, the code and the request id; unlike the interstitial and
    /// rewarded load failures, it does not name the provider.
    /// </summary>
    public static event Action<string, int, string>? OnBannerAdLoadFailedEvent;
    public static event Action? OnBannerAdClickedEvent;
    public static event Action? OnBannerAdScreenPresentedEvent;
    public static event Action? OnBannerAdScreenDismissedEvent;
    public static event Action? OnBannerAdLeftApplicationEvent;

    // ---- rewarded ----
    public static event Action<AdsProviderBase, string, string>? OnRewardedAdLoadEvent;
    public static event Action<AdsProviderBase>? OnRewardedVideoAdLoadedEvent;
    public static event Action<AdsProviderBase, string, int, string>? OnRewardedAdLoadFailedEvent;
    public static event Action<CoreAdImpressionData>? OnRewardedVideoAdStartedEvent;
    /// <summary>
    /// Earning the reward and skipping the video are separate events. This class neither pairs nor
    /// orders them; it delivers whatever the provider raises.
    /// </summary>
    public static event Action? OnRewardedVideoAdRewardedEvent;
    /// <summary>
    /// The code comes first and the error second, the reverse of the load-failed events and of
    /// OnAppOpenFailedEvent.
    /// </summary>
    public static event Action<int, string>? OnRewardedVideoAdShowFailedEvent;
    public static event Action<string>? OnRewardedVideoAdClickedEvent;
    public static event Action? OnRewardedVideoAdSkippedEvent;
    public static event Action? OnRewardedAdPaidEvent;

    // ---- native ----
    public static event Action? OnNativeAdLoadedEvent;
    /// <summary>
    /// Only the error text is carried; native load failures have no code or request id.
    /// </summary>
    public static event Action<string>? OnNativeAdLoadFailedEvent;
    public static event Action? OnNativeAdShowSucceededEvent;
    public static event Action? OnNativeAdClickedEvent;
    public static event Action? OnNativeAdStartedEvent;
    public static event Action<string>? OnNativeAdFinishedEvent;

    // ---- app-open ----
    public static event Action? OnAppOpenClosedEvent;
    public static event Action? OnAppOpenDisplayEvent;
    public static event Action<string, int>? OnAppOpenFailedEvent;
    public static event Action? OnAppOpenClickedEvent;
    public static event Action? OnAppOpenLoadEvent;
    public static event Action? OnAppOpenRequestedEvent;

    public abstract bool Initialized { get; }

    /// <summary>
    /// Not virtual, so it cannot disagree with the property that the provider implements.
    /// </summary>
    public bool IsInitialized() => Initialized;

    /// <summary>
    /// AdsManager calls this once per distinct provider name, passing its own game object.
    /// SetConsent follows straight after, so an override must not assume that consent is already
    /// known here.
    /// </summary>
    public virtual void Init(GameObject adsManagerObject) { }
    /// <summary>
    /// AdsManager forwards its own enable only to providers it has already adopted. One adopted
    /// later gets no call for the earlier enable, so required setup belongs in Init.
    /// </summary>
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual bool IsForcedOverMediators() => false;
    public virtual int GetWaterfallIndex() => -1;
    /// <summary>
    /// Interstitial and rewarded availability default to true, while native and app-open default to
    /// false. A provider without interstitials that keeps this default reports ready although the
    /// base ShowInterstitial does nothing.
    /// </summary>
    public virtual bool IsInterstitialReady() => true;
    public virtual bool IsNativeReady() => false;
    /// <summary>
    /// An override must call the base or set the flag itself, otherwise IsProvidingInterstitials
    /// stays false. The same holds for the other Deal methods.
    /// </summary>
    public virtual void DealInterstial() => m_providingInt = true;
    public virtual void DealRewards() => m_providingRV = true;
    public virtual void DealBanners() => m_providingBanner = true;
    public virtual void DealNatives() => m_providingNative = true;
    public virtual void DealAppOpen() => m_providingAppOpen = true;
    /// <summary>
    /// The base never invokes onShowCalled, so an override has to do so if its caller waits for it.
    /// </summary>
    public virtual void ShowInterstitial(string location, Action? onShowCalled) { }
    public virtual bool IsInterstitialPlacementCapped(string location) => false;
    public virtual bool IsRewardedVideoAvailable(string location) => true;
    public virtual void ShowRewardedVideo(string location, Action? onShowCalled) { }
    public virtual void OnApplicationPause(bool isPaused) { }
    /// <summary>
    /// Called by AdsManager every frame with unscaled time, so timers built on it keep running when
    /// the game's time scale is 0. It runs before the interstitial system's own tick.
    /// </summary>
    public virtual void Update(float unscaledDeltaSeconds) { }
    public virtual void LoadBanner() { }

    public virtual void SetBannerPosition(AdSystemBanners.BannerPosition position) { }
    public virtual void SetBannerSize(AdSystemBanners.BannerSize size) { }
    public virtual void SetBannerBackgroundColor(Color color) { }
    public virtual void DestroyBanner() { }
    /// <summary>
    /// Can be called more than once: right after Init, with false if no decision has been made yet,
    /// and again on each consent event. AdsManager catches and logs an exception from here, so one
    /// failing provider does not stop the others from being told.
    /// </summary>
    public virtual void SetConsent(bool consented) { }
    public virtual void LoadNativeAd() { }
    /// <summary>
    /// T is unconstrained, so an override has to test the runtime type of nativeAd before using it.
    /// The base ignores the request and does not call onCompleted.
    /// </summary>
    public virtual void ShowNativeAd<T>(string location, T nativeAd, Action? onCompleted) { }
    public virtual void DestroyNative() { }
    public virtual bool IsNativeAdAvailable(string location) => false;

    /// <summary>A new table describing the provider's waterfalls; empty when it has nothing to report.</summary>
    public virtual Dictionary<string, object?>? GetWaterfallStatusData() => new();

    /// <summary>
    /// False means that no ad was shown, which is the answer of a provider without app-open
    /// support.
    /// </summary>
    public virtual bool TryShowOpenAd(string location) => false;
    /// <summary>
    /// Abstract, unlike the other banner operations, so a provider without banners still has to
    /// supply a body.
    /// </summary>
    public abstract void SetBannersVisible(bool visible);

    /// <summary>The provider's fixed name, compared exactly ("MAX", "FakeAds").</summary>
    public abstract string GetProviderName();

    public abstract float GetBannerHeight();
    public abstract void ClearInterstitial();

    /// <summary>A new record of the loaded (or pending) ad of the format; null when nothing is loaded.</summary>
    public abstract CoreMediatorImpressionData? GetCoreInterstitialImpressionData();
    /// <summary>
    /// Nullable like the interstitial record, and so are the three below; callers must handle a
    /// format with nothing loaded.
    /// </summary>
    public abstract CoreMediatorImpressionData? GetCoreRewardImpressionData();
    public abstract CoreMediatorImpressionData? GetCoreBannerImpressionData();
    public abstract CoreMediatorImpressionData? GetCoreNativeImpressionData();
    public abstract CoreMediatorImpressionData? GetCoreAppOpenImpressionData();

    /// <summary>
    /// Nothing is stored in this class. A provider that needs the competitor's data later must keep
    /// it itself, separately for each format.
    /// </summary>
    public abstract void SetCompetitorDataInterstitial(CoreCompetitorImpressionData competitorData);
    public abstract void SetCompetitorDataRewarded(CoreCompetitorImpressionData competitorData);
    public abstract void SetCompetitorDataBanner(CoreCompetitorImpressionData competitorData);
    public abstract void SetCompetitorDataNative(CoreCompetitorImpressionData competitorData);
    public abstract void SetCompetitorDataAppOpen(CoreCompetitorImpressionData competitorData);

    public bool IsProvidingInterstitials() => m_providingInt;
    public bool IsProvidingRewardVideo() => m_providingRV;
    public bool IsProvidingBanner() => m_providingBanner;
    public bool IsProvidingNative() => m_providingNative;
    public bool IsProvidingAppOpen() => m_providingAppOpen;

    /// <summary>Exact, case-sensitive name comparison; two missing providers match.</summary>
    public static bool DoProvidersNamesMatch(AdsProviderBase? a, AdsProviderBase? b)
    {
        // The two null tests settle every case with a missing provider, so both names can be read
        // below. Null with null matches, and null with a provider named "MAX" does not.
        if (a == null && b == null) return true;
        if (a == null || b == null) return false;
        // Two different instances of one kind match because only names count; "MAX" and "max" do
        // not match.
        return string.Equals(a.GetProviderName(), b.GetProviderName(), StringComparison.Ordinal);
    }

    /// <summary>Adds a provider kind to discovery; kinds are created in registration order.</summary>
    public static void RegisterProviderKind(Func<AdsProviderBase> factory) => s_providerFactories.Add(factory);

    /// <summary>New instances of every provider kind, in registration order.</summary>
    public static List<AdsProviderBase> GetAllProjectProviders() => s_providerFactories.Select(f => f()).ToList();

    // ---- raise operations: for providers and the per-format objects they own ----

    public static void OnInterstitialAdReady(AdsProviderBase provider) =>
        AdEventRaise.Each(OnInterstitialAdReadyEvent, h => h(provider), nameof(OnInterstitialAdReadyEvent));
    /// <summary>
    /// The raise methods have to live here because C# lets only the declaring class read an event's
    /// delegate. The lambda captures the arguments and is applied to each handler, and nameof keeps
    /// the reported name in step when an event is renamed.
    /// </summary>
    public static void OnInterstitialAdLoad(AdsProviderBase provider, string adFormat, string adRequestId) =>
        AdEventRaise.Each(OnInterstitialAdLoadEvent, h => h(provider, adFormat, adRequestId), nameof(OnInterstitialAdLoadEvent));
    public static void OnInterstitialAdLoadFailed(AdsProviderBase provider, string error, int code, string adRequestId) =>
        AdEventRaise.Each(OnInterstitialAdLoadFailedEvent, h => h(provider, error, code, adRequestId), nameof(OnInterstitialAdLoadFailedEvent));
    public static void OnInterstitialAdShowSucceeded() =>
        AdEventRaise.Each(OnInterstitialAdShowSucceededEvent, h => h(), nameof(OnInterstitialAdShowSucceededEvent));
    /// <summary>
    /// Reports a failed show, not a failed load; the load failure has its own method with the
    /// provider, code and request id.
    /// </summary>
    public static void OnInterstitialAdShowFailed(string error) =>
        AdEventRaise.Each(OnInterstitialAdShowFailedEvent, h => h(error), nameof(OnInterstitialAdShowFailedEvent));
    public static void OnInterstitialAdClicked(string location) =>
        AdEventRaise.Each(OnInterstitialAdClickedEvent, h => h(location), nameof(OnInterstitialAdClickedEvent));
    public static void OnInterstitialAdStarted(CoreAdImpressionData data) =>
        AdEventRaise.Each(OnInterstitialAdStartedEvent, h => h(data), nameof(OnInterstitialAdStartedEvent));
    /// <summary>
    /// Pass the ad unit here, not the location that OnInterstitialAdClicked takes.
    /// </summary>
    public static void OnInterstitialAdFinished(string adUnit) =>
        AdEventRaise.Each(OnInterstitialAdFinishedEvent, h => h(adUnit), nameof(OnInterstitialAdFinishedEvent));
    public static void OnInterstitialAdPaid() =>
        AdEventRaise.Each(OnInterstitialAdPaidEvent, h => h(), nameof(OnInterstitialAdPaidEvent));

    public static void OnBannerAdLoaded() => AdEventRaise.Each(OnBannerAdLoadedEvent, h => h(), nameof(OnBannerAdLoadedEvent));
    /// <summary>
    /// No provider parameter exists, so the request id is the only link back to the attempt that
    /// failed.
    /// </summary>
    public static void OnBannerAdLoadFailed(string error, int code, string adRequestId) =>
        AdEventRaise.Each(OnBannerAdLoadFailedEvent, h => h(error, code, adRequestId), nameof(OnBannerAdLoadFailedEvent));
    public static void OnBannerAdClicked() => AdEventRaise.Each(OnBannerAdClickedEvent, h => h(), nameof(OnBannerAdClickedEvent));
    public static void OnBannerAdScreenPresented() =>
        AdEventRaise.Each(OnBannerAdScreenPresentedEvent, h => h(), nameof(OnBannerAdScreenPresentedEvent));
    public static void OnBannerAdScreenDismissed() =>
        AdEventRaise.Each(OnBannerAdScreenDismissedEvent, h => h(), nameof(OnBannerAdScreenDismissedEvent));
    public static void OnBannerAdLeftApplication() =>
        AdEventRaise.Each(OnBannerAdLeftApplicationEvent, h => h(), nameof(OnBannerAdLeftApplicationEvent));

    public static void OnRewardedAdLoad(AdsProviderBase provider, string adFormat, string adRequestId) =>
        AdEventRaise.Each(OnRewardedAdLoadEvent, h => h(provider, adFormat, adRequestId), nameof(OnRewardedAdLoadEvent));
    /// <summary>
    /// Separate from OnRewardedAdLoad, which also carries the format and request id; raising one
    /// does not raise the other.
    /// </summary>
    public static void OnRewardedVideoAdLoaded(AdsProviderBase provider) =>
        AdEventRaise.Each(OnRewardedVideoAdLoadedEvent, h => h(provider), nameof(OnRewardedVideoAdLoadedEvent));
    public static void OnRewardedAdLoadFailed(AdsProviderBase provider, string error, int code, string adRequestId) =>
        AdEventRaise.Each(OnRewardedAdLoadFailedEvent, h => h(provider, error, code, adRequestId), nameof(OnRewardedAdLoadFailedEvent));
    public static void OnRewardedVideoAdStarted(CoreAdImpressionData data) =>
        AdEventRaise.Each(OnRewardedVideoAdStartedEvent, h => h(data), nameof(OnRewardedVideoAdStartedEvent));
    public static void OnRewardedVideoAdRewarded() =>
        AdEventRaise.Each(OnRewardedVideoAdRewardedEvent, h => h(), nameof(OnRewardedVideoAdRewardedEvent));
    /// <summary>
    /// The parameter order is code, then error, matching the event. Since the types differ, swapped
    /// arguments do not compile.
    /// </summary>
    public static void OnRewardedVideoAdShowFailed(int code, string error) =>
        AdEventRaise.Each(OnRewardedVideoAdShowFailedEvent, h => h(code, error), nameof(OnRewardedVideoAdShowFailedEvent));
    public static void OnRewardedVideoAdClicked(string location) =>
        AdEventRaise.Each(OnRewardedVideoAdClickedEvent, h => h(location), nameof(OnRewardedVideoAdClickedEvent));
    /// <summary>
    /// Raises only the skipped event; a provider that also wants to report a failure must raise
    /// that separately.
    /// </summary>
    public static void OnRewardedVideoAdSkipped() =>
        AdEventRaise.Each(OnRewardedVideoAdSkippedEvent, h => h(), nameof(OnRewardedVideoAdSkippedEvent));
    public static void OnRewardedAdPaid() => AdEventRaise.Each(OnRewardedAdPaidEvent, h => h(), nameof(OnRewardedAdPaidEvent));

    public static void OnNativeAdLoaded() => AdEventRaise.Each(OnNativeAdLoadedEvent, h => h(), nameof(OnNativeAdLoadedEvent));
    public static void OnNativeAdLoadFailed(string error) =>
        AdEventRaise.Each(OnNativeAdLoadFailedEvent, h => h(error), nameof(OnNativeAdLoadFailedEvent));
    public static void OnNativeAdShowSucceeded() =>
        AdEventRaise.Each(OnNativeAdShowSucceededEvent, h => h(), nameof(OnNativeAdShowSucceededEvent));
    public static void OnNativeAdClicked() => AdEventRaise.Each(OnNativeAdClickedEvent, h => h(), nameof(OnNativeAdClickedEvent));
    public static void OnNativeAdStarted() => AdEventRaise.Each(OnNativeAdStartedEvent, h => h(), nameof(OnNativeAdStartedEvent));
    /// <summary>
    /// Takes the ad unit, like the interstitial counterpart, while the native started event carries
    /// nothing.
    /// </summary>
    public static void OnNativeAdFinished(string adUnit) =>
        AdEventRaise.Each(OnNativeAdFinishedEvent, h => h(adUnit), nameof(OnNativeAdFinishedEvent));

    public static void OnAppOpenClosed() => AdEventRaise.Each(OnAppOpenClosedEvent, h => h(), nameof(OnAppOpenClosedEvent));
    public static void OnAppOpenDisplay() => AdEventRaise.Each(OnAppOpenDisplayEvent, h => h(), nameof(OnAppOpenDisplayEvent));
    /// <summary>
    /// The error precedes the code here, unlike OnRewardedVideoAdShowFailed.
    /// </summary>
    public static void OnAppOpenFailed(string error, int code) =>
        AdEventRaise.Each(OnAppOpenFailedEvent, h => h(error, code), nameof(OnAppOpenFailedEvent));
    public static void OnAppOpenClicked() => AdEventRaise.Each(OnAppOpenClickedEvent, h => h(), nameof(OnAppOpenClickedEvent));
    public static void OnAppOpenLoad() => AdEventRaise.Each(OnAppOpenLoadEvent, h => h(), nameof(OnAppOpenLoadEvent));
    public static void OnAppOpenRequested() => AdEventRaise.Each(OnAppOpenRequestedEvent, h => h(), nameof(OnAppOpenRequestedEvent));

    // A reset world starts with no listeners left over from systems of an earlier one.
    static void ClearEvents()
    {
        // Assigning null drops all handlers of an event at once, so systems must subscribe again
        // after a reset. Every event declared above is listed; a new one must be added here too,
        // or its old handlers would survive and run alongside the new ones.
        OnInterstitialAdReadyEvent = null; OnInterstitialAdLoadEvent = null; OnInterstitialAdLoadFailedEvent = null;
        OnInterstitialAdShowSucceededEvent = null; OnInterstitialAdShowFailedEvent = null; OnInterstitialAdClickedEvent = null;
        OnInterstitialAdStartedEvent = null; OnInterstitialAdFinishedEvent = null; OnInterstitialAdPaidEvent = null;
        OnBannerAdLoadedEvent = null; OnBannerAdLoadFailedEvent = null; OnBannerAdClickedEvent = null;
        OnBannerAdScreenPresentedEvent = null; OnBannerAdScreenDismissedEvent = null; OnBannerAdLeftApplicationEvent = null;
        OnRewardedAdLoadEvent = null; OnRewardedVideoAdLoadedEvent = null; OnRewardedAdLoadFailedEvent = null;
        OnRewardedVideoAdStartedEvent = null; OnRewardedVideoAdRewardedEvent = null; OnRewardedVideoAdShowFailedEvent = null;
        OnRewardedVideoAdClickedEvent = null; OnRewardedVideoAdSkippedEvent = null; OnRewardedAdPaidEvent = null;
        OnNativeAdLoadedEvent = null; OnNativeAdLoadFailedEvent = null; OnNativeAdShowSucceededEvent = null;
        OnNativeAdClickedEvent = null; OnNativeAdStartedEvent = null; OnNativeAdFinishedEvent = null;
        OnAppOpenClosedEvent = null; OnAppOpenDisplayEvent = null; OnAppOpenFailedEvent = null;
        OnAppOpenClickedEvent = null; OnAppOpenLoadEvent = null; OnAppOpenRequestedEvent = null;
    }
}
