/*
 * Defines the contract between the ad manager and a single ad source, with do-nothing or fixed
 * answers for the operations a source need not support. Factories are registered first, and
 * GetAllProjectProviders then turns them into fresh instances. AdsManager adopts instances, calls
 * Init on them and forwards enable, pause, update and consent calls. The Deal methods mark which
 * formats an instance serves, and the IsProviding methods read those marks. Results travel the
 * other way, through static events shared by all instances, so a subscriber hears every provider
 * and must unsubscribe to be released.
 */
using Merivane.Engine;

namespace VTAds.Ads;

/// <summary>
/// One ad source serving any of the formats. The ad systems learn what happened through the static events below,
/// which every provider raises through the Raise operations; each handler runs on its own and a throwing one is logged.
/// </summary>
public abstract class AdsProviderBase
{
    /// <summary>
    /// These marks start false and are set by the matching Deal method; nothing in this class
    /// clears them. An override of a Deal method must call the base or set the mark itself, or
    /// IsProviding stays false.
    /// </summary>
    protected bool m_providingInt;
    protected bool m_providingBanner;
    protected bool m_providingRV;
    protected bool m_providingNative;
    protected bool m_providingAppOpen;

    // Provider kinds of the program, in discovery order; concrete providers add their factory here.
    static readonly List<Func<AdsProviderBase>> s_providerFactories = new();

    /// <summary>
    /// The load, ready and load-failed events carry the provider that raised them. The show, click,
    /// start, finish and paid events do not, so a handler must already know which provider is
    /// showing.
    /// </summary>
    public static event Action<AdsProviderBase, string, string>? OnInterstitialAdLoadEvent;
    public static event Action<AdsProviderBase>? OnInterstitialAdReadyEvent;
    public static event Action<AdsProviderBase, string, int, string>? OnInterstitialAdLoadFailedEvent;
    public static event Action? OnInterstitialAdShowSucceededEvent;
    public static event Action<string>? OnInterstitialAdShowFailedEvent;
    public static event Action<string>? OnInterstitialAdClickedEvent;
    public static event Action<CoreAdImpressionData>? OnInterstitialAdStartedEvent;
    public static event Action<string>? OnInterstitialAdFinishedEvent;
    public static event Action? OnInterstitialAdPaidEvent;

    public abstract bool Initialized { get; }

    public bool IsInitialized() => Initialized;

    /// <summary>
    /// AdsManager calls this once when it adopts the provider, after adding it to its list and
    /// before the interstitial system is initialised with the providers.
    /// </summary>
    public virtual void Init(GameObject adsManagerObject) { }
    /// <summary>
    /// AdsManager forwards this only to providers already adopted. One adopted while the manager is
    /// enabled gets no call for that enabling, so setup that must happen belongs in Init.
    /// </summary>
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual bool IsForcedOverMediators() => false;
    public virtual int GetWaterfallIndex() => -1;
    /// <summary>
    /// The default claims readiness, while the default ShowInterstitial shows nothing and does not
    /// invoke onShowCalled. A provider serving interstitials has to override both; the rewarded
    /// video pair below follows the same pattern.
    /// </summary>
    public virtual bool IsInterstitialReady() => true;
    public virtual bool IsNativeReady() => false;
    public virtual void DealInterstial() => m_providingInt = true;
    public virtual void DealRewards() => m_providingRV = true;
    public virtual void DealBanners() => m_providingBanner = true;
    public virtual void DealNatives() => m_providingNative = true;
    public virtual void DealAppOpen() => m_providingAppOpen = true;
    public virtual void ShowInterstitial(string location, Action? onShowCalled) { }
    public virtual bool IsInterstitialPlacementCapped(string location) => false;
    public virtual bool IsRewardedVideoAvailable(string location) => true;
    public virtual void ShowRewardedVideo(string location, Action? onShowCalled) { }
    public virtual void OnApplicationPause(bool isPaused) { }
    /// <summary>
    /// Receives unscaled frame time from AdsManager.Update, so timers built on it keep running when
    /// game time is slowed or stopped.
    /// </summary>
    public virtual void Update(float unscaledDeltaSeconds) { }
    public virtual void LoadBanner() { }
    public virtual void SetBannerBackgroundColor(Color color) { }
    public virtual void DestroyBanner() { }
    /// <summary>
    /// AdsManager catches and logs an exception thrown here, so one failing provider does not keep
    /// the choice from the others.
    /// </summary>
    public virtual void SetConsent(bool consented) { }
    public virtual void LoadNativeAd() { }
    public virtual void ShowNativeAd<T>(string location, T nativeAd, Action? onCompleted) { }
    public virtual void DestroyNative() { }
    public virtual bool IsNativeAdAvailable(string location) => false;

    /// <summary>A new table describing the provider's waterfalls; empty when it has nothing to report.</summary>
    public virtual Dictionary<string, object?>? GetWaterfallStatusData() => new();

    public virtual bool TryShowOpenAd(string location) => false;
    public abstract void SetBannersVisible(bool visible);

    /// <summary>The provider's fixed name, compared exactly ("MAX", "FakeAds").</summary>
    public abstract string GetProviderName();

    public abstract float GetBannerHeight();
    public abstract void ClearInterstitial();
    public abstract CoreMediatorImpressionData? GetCoreInterstitialImpressionData();
    public abstract void SetCompetitorDataInterstitial(CoreCompetitorImpressionData competitorData);

    public bool IsProvidingInterstitials() => m_providingInt;
    public bool IsProvidingRewardVideo() => m_providingRV;
    public bool IsProvidingBanner() => m_providingBanner;
    public bool IsProvidingNative() => m_providingNative;
    public bool IsProvidingAppOpen() => m_providingAppOpen;

    /// <summary>Exact, case-sensitive name comparison; two missing providers match.</summary>
    public static bool DoProvidersNamesMatch(AdsProviderBase? a, AdsProviderBase? b)
    {
        // The null cases come first because the comparison below calls GetProviderName on both.
        // "MAX" and "max" do not match.
        if (a == null && b == null) return true;
        if (a == null || b == null) return false;
        return string.Equals(a.GetProviderName(), b.GetProviderName(), StringComparison.Ordinal);
    }

    /// <summary>
    /// There is no duplicate check: registering the same factory twice yields two instances from
    /// each GetAllProjectProviders call.
    /// </summary>
    public static void RegisterProviderKind(Func<AdsProviderBase> factory) => s_providerFactories.Add(factory);

    /// <summary>New instances of every provider kind, in registration order.</summary>
    public static List<AdsProviderBase> GetAllProjectProviders() => s_providerFactories.Select(f => f()).ToList();

    /// <summary>
    /// C# lets only the declaring class invoke an event, so derived providers have to report
    /// through these methods. The ones whose event carries the provider are instance methods,
    /// because they pass this.
    /// </summary>
    protected void RaiseInterstitialAdLoadEvent(string adFormat, string adRequestId) =>
        AdEventRaise.Each(OnInterstitialAdLoadEvent, h => h(this, adFormat, adRequestId), nameof(OnInterstitialAdLoadEvent));
    protected void RaiseInterstitialAdReadyEvent() =>
        AdEventRaise.Each(OnInterstitialAdReadyEvent, h => h(this), nameof(OnInterstitialAdReadyEvent));
    protected void RaiseInterstitialAdLoadFailedEvent(string error, int code, string adRequestId) =>
        AdEventRaise.Each(OnInterstitialAdLoadFailedEvent, h => h(this, error, code, adRequestId), nameof(OnInterstitialAdLoadFailedEvent));
    /// <summary>
    /// Static, as are the ones below, since their events carry no provider.
    /// </summary>
    protected static void RaiseInterstitialAdShowSucceededEvent() =>
        AdEventRaise.Each(OnInterstitialAdShowSucceededEvent, h => h(), nameof(OnInterstitialAdShowSucceededEvent));
    protected static void RaiseInterstitialAdShowFailedEvent(string error) =>
        AdEventRaise.Each(OnInterstitialAdShowFailedEvent, h => h(error), nameof(OnInterstitialAdShowFailedEvent));
    protected static void RaiseInterstitialAdClickedEvent(string location) =>
        AdEventRaise.Each(OnInterstitialAdClickedEvent, h => h(location), nameof(OnInterstitialAdClickedEvent));
    protected static void RaiseInterstitialAdStartedEvent(CoreAdImpressionData data) =>
        AdEventRaise.Each(OnInterstitialAdStartedEvent, h => h(data), nameof(OnInterstitialAdStartedEvent));
    protected static void RaiseInterstitialAdFinishedEvent(string adUnit) =>
        AdEventRaise.Each(OnInterstitialAdFinishedEvent, h => h(adUnit), nameof(OnInterstitialAdFinishedEvent));
    protected static void RaiseInterstitialAdPaidEvent() =>
        AdEventRaise.Each(OnInterstitialAdPaidEvent, h => h(), nameof(OnInterstitialAdPaidEvent));
}
