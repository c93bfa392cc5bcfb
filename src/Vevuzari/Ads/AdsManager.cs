using Merivane.Engine;
using VTAds.Interface;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.Loading;
using VTCore.UI;
using VTCore.Utils;
using VTGDPR.GDPR;

namespace VTAds.Ads;

/// <summary>
/// The ad manager component, reached only through <c>Vevuzari.Ads</c>. It owns the five format systems, binds them to
/// the providers their settings name once loading completes, switches formats off after a no-ads purchase, and passes
/// consent, pause and per-frame ticks to the providers. Formats not built yet answer as uninitialised systems do.
/// </summary>
public class AdsManager : Behaviour
{
    /// <summary>The answer to one rewarded request; only <see cref="Finished"/> earns the reward.</summary>
    public enum VideoResult
    {
        Failed = 0,
        FailedNoInternet = 1,
        Skipped = 2,
        Finished = 3,
    }

    readonly List<AdsProviderBase> m_providersToUse = new();
    AdsInterface? m_adsInterface;
    readonly AdSystemInterstitials m_intsSystem = new();

    // Rewarded, banner, native and app-open, in that order.
    readonly List<AdSystemBase> m_otherSystems = new() { new AdSystemRewardVideos(), new AdSystemBanners(), new AdSystemNative(), new AdSystemOpen() };

    readonly List<AdSystemBase> m_adSystems = new();
    bool m_initialised;
    bool m_bound;

    /// <summary>The providers bound to at least one ad system, in the order they were first bound.</summary>
    public IReadOnlyList<AdsProviderBase> GetProvidersInProject() => m_providersToUse;

    internal AdSystemInterstitials InterstitialSystem => m_intsSystem;

    /// <summary>The five systems: interstitial, rewarded, banner, native, app-open.</summary>
    public IReadOnlyList<AdSystemBase> AdSystems => m_adSystems.Count > 0 ? m_adSystems : BuildSystemList();

    public bool IsBound => m_bound;

    /// <summary>Provider kinds for the active-mediators record; overridable for tests.</summary>
    internal Func<List<AdsProviderBase>> DiscoverProviders { get; set; } = AdsProviderBase.GetAllProjectProviders;

    IRewardVideoAdSystem? RewardSystem => m_otherSystems.OfType<IRewardVideoAdSystem>().FirstOrDefault();
    IBannerAdSystem? BannerSystem => m_otherSystems.OfType<IBannerAdSystem>().FirstOrDefault();
    INativeAdSystem? NativeSystem => m_otherSystems.OfType<INativeAdSystem>().FirstOrDefault();
    IAppOpenAdSystem? OpenSystem => m_otherSystems.OfType<IAppOpenAdSystem>().FirstOrDefault();

    /// <summary>Once, right after the component is added: binding waits for loading to complete.</summary>
    public void Initialise(AdsInterface? adsInterface = null)
    {
        if (m_initialised) return;
        m_initialised = true;
        m_adsInterface = adsInterface;
        Log("CreateAdSystems()");
        BuildSystemList();
        LoadingManager.OnLoadingCompleted += HandleLoadingCompleted;
        GDPREvents.GDPRCanTrackEvent += SetConsent;
        CoreEvents.OnProductPurchased += HandleProductsStateUpdated;
        AdEvents.OnBannersStatusChangedEvent += UpdateCanvasesSafeArea;
    }

    List<AdSystemBase> BuildSystemList()
    {
        if (m_adSystems.Count == 0)
        {
            m_adSystems.Add(m_intsSystem);
            m_adSystems.AddRange(m_otherSystems);
        }
        return m_adSystems;
    }

    public void CoreInitialisationCompleted()
    {
        foreach (var system in AdSystems) system.CoreInitialisationCompleted();
    }

    public void DoOnApplicationPause(bool isPaused)
    {
        foreach (var provider in m_providersToUse) provider.OnApplicationPause(isPaused);
    }

    protected override void Start() => ConfigureAdsEnabled();

    protected override void OnEnable()
    {
        foreach (var provider in m_providersToUse) provider.OnEnable();
    }

    protected override void OnDisable()
    {
        foreach (var provider in m_providersToUse) provider.OnDisable();
    }

    protected override void Update()
    {
        float delta = Time.UnscaledDeltaTime;
        foreach (var provider in m_providersToUse) provider.Update(delta);
        Tick();
    }

    protected override void OnDestroy()
    {
        LoadingManager.OnLoadingCompleted -= HandleLoadingCompleted;
        CoreEvents.OnProductPurchased -= HandleProductsStateUpdated;
        CoreEvents.OnSessionChanged -= SendActiveMediatorsAnalyticsEvent;
        AdEvents.OnBannersStatusChangedEvent -= UpdateCanvasesSafeArea;
        GDPREvents.GDPRCanTrackEvent -= SetConsent;
        m_intsSystem.Shutdown();
    }

    void HandleLoadingCompleted()
    {
        LoadingManager.OnLoadingCompleted -= HandleLoadingCompleted;
        InitialiseAdSystems(new AdsProviderChecker());
    }

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);

    /// <summary>
    /// Binds every system to the providers its settings name, each provider adopted (and initialised) once, then
    /// sends the active-mediators record and again on every session change. <paramref name="coolDown"/> replaces the
    /// interstitial pacing.
    /// </summary>
    public void InitialiseAdSystems(AdsProviderChecker checker, AdsCoolDownManager? coolDown = null)
    {
        if (m_bound) return;
        m_bound = true;
        Log("InitialiseAdSystems()");
        m_adsInterface ??= FindObjectOfType<AdsInterface>();
        m_intsSystem.Initialise(ProvidersFor(m_intsSystem, checker), m_adsInterface, coolDown);
        foreach (var system in m_otherSystems)
            if (system is IBindableAdSystem bindable) bindable.Initialise(ProvidersFor(system, checker), m_adsInterface);
        SendActiveMediatorsAnalyticsEvent();
        CoreEvents.OnSessionChanged += SendActiveMediatorsAnalyticsEvent;
    }

    List<AdsProviderBase> ProvidersFor(AdSystemBase system, AdsProviderChecker checker)
    {
        var names = system.GetProvidersWaterfall();
        if (names == null || names.Length == 0) return new List<AdsProviderBase>();
        Log(system.SystemName + " System checking ad placement providers to use from waterfall: " + string.Join(",", names));
        var providers = checker.GetAvailableProviders(names);
        foreach (var provider in providers)
        {
            if (!m_providersToUse.Any(p => p.GetProviderName() == provider.GetProviderName()))
            {
                m_providersToUse.Add(provider);
                provider.Init(GameObject);
                // A provider bound after the consent decision starts from it; before any decision it has no consent.
                SetConsent(provider, GDPREvents.LastCanTrack ?? false);
            }
            Log(system.SystemName + " System set provider as: " + provider.GetProviderName());
        }
        return providers;
    }

    /// <summary>Every provider kind of the program as 1 when in use, else 0, as one JSON object.</summary>
    public string BuildActiveMediatorsJson()
    {
        var table = new Dictionary<string, object?>();
        foreach (var kind in DiscoverProviders())
        {
            string name = kind.GetProviderName();
            table[name] = m_providersToUse.Any(p => p.GetProviderName() == name) ? 1 : 0;
        }
        return JsonSerializer.JsonEncode(table) ?? "{}";
    }

    public void SendActiveMediatorsAnalyticsEvent() => Vevuzari.Analytics?.AddEvent(new ActiveMediatorsSchema(BuildActiveMediatorsJson()));

    void ConfigureAdsEnabled() => SetAdsEnabled(!(Vevuzari.Market?.HasPurchasedNoAds() ?? false));

    /// <summary>After any purchase: the no-ads flag is recomputed and each system hears that products changed.</summary>
    public void HandleProductsStateUpdated()
    {
        Log("HandleProductsStateUpdated()");
        ConfigureAdsEnabled();
        foreach (var system in AdSystems) system.ProductsStateUpdated();
    }

    /// <summary>Ads on or off (off after a no-ads purchase); rewarded videos ignore it.</summary>
    public void SetAdsEnabled(bool enabled)
    {
        Log("SetAdsEnabled() enabled: " + enabled);
        foreach (var system in AdSystems) system.SetAdsEnabled(enabled);
    }

    public void SetConsent(bool canTrack)
    {
        Log("SetConsent() canTrack: " + canTrack);
        foreach (var provider in m_providersToUse) SetConsent(provider, canTrack);
    }

    static void SetConsent(AdsProviderBase provider, bool canTrack)
    {
        try { provider.SetConsent(canTrack); }
        catch (Exception e) { Debugger.Error("Failed to set consent for provider " + provider.GetType().Name + ": " + e); }
    }

    // Canvases that keep room for banners re-fit when the banners change.
    static void UpdateCanvasesSafeArea()
    {
        foreach (var canvas in FindObjectsOfType<VantoroCanvas>()) canvas.UpdateSafeArea();
    }

    /// <summary>Per-frame work of the interstitial system (clear-ad pop-up delay, show guard).</summary>
    public void Tick() => m_intsSystem.Tick();

    public bool CanShowInterstitial(string location, bool skipCoolDown) => m_intsSystem.CanShowInterstitial(location, skipCoolDown);

    public void TryToShowInterstitial(string location, Action? onFinish, bool skipCoolDown) =>
        m_intsSystem.TryToShowInterstitial(location, onFinish, skipCoolDown);

    public void ShowRewardAdAd(string location, Action<VideoResult>? onFinish)
    {
        var system = RewardSystem;
        if (system == null)
        {
            Log("ShowRewardAd() reward system is not initialised yet");
            onFinish?.Invoke(VideoResult.Failed);
            return;
        }
        system.ShowRewardAd(location, onFinish);
    }

    public void ShowAppOpenAd(string location, Action? onFinish)
    {
        var system = OpenSystem;
        if (system == null) onFinish?.Invoke();
        else system.TryShowOpenAd(location, onFinish, null, null);
    }

    public void ShowNativeAd<T>(string location, T nativeAd, Action? onAdShowCompleted) => NativeSystem?.ShowNativeAd(location, nativeAd, onAdShowCompleted);

    public void EnableBannerAds(bool enable) => BannerSystem?.EnableBannerAds(enable);

    public bool GetBannerAdsEnabled() => BannerSystem?.AdsEnabled ?? false;

    public float GetBannersHeight() => BannerSystem?.GetBannerHeight() ?? 0f;

    public void SetBannersVisible(bool visible) => BannerSystem?.SetBannersVisible(visible);

    public void SetBannersBackgroundVisible(bool visible) => BannerSystem?.SetBannersBackgroundVisible(visible);

    public void SetBannerSizeToRegular() => BannerSystem?.SetBannerSizeToRegular();

    public void SetBannerSizeToRectangular() => BannerSystem?.SetBannerSizeToRectangular();

    public void SetBannerBackgroundColor(Color color) => BannerSystem?.SetBannerBackgroundColor(color);
}
