using Merivane.Engine;
using VTCore;
using VTCore.Debugging;
using VTCore.Loading;

namespace VTAds.Ads;

/// <summary>
/// The ad manager component, reached only through <c>Vevuzari.Ads</c>. It owns the interstitial system; the other
/// formats answer as uninitialised systems do (a failed rewarded video, finished callbacks at once, no-op banners).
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
    readonly AdSystemInterstitials m_intsSystem = new();

    /// <summary>The providers bound to at least one ad system, in the order they were first bound.</summary>
    public IReadOnlyList<AdsProviderBase> GetProvidersInProject() => m_providersToUse;

    readonly List<AdSystemBase> m_otherSystems = new()
    {
        new AdSystemShell("Reward Videos"), new AdSystemShell("Banners"), new AdSystemShell("Native"), new AdSystemShell("App Open"),
    };
    bool m_initialised;

    internal AdSystemInterstitials InterstitialSystem => m_intsSystem;

    /// <summary>Once, right after the component is added: binding waits for loading to complete.</summary>
    public void Initialise()
    {
        if (m_initialised) return;
        m_initialised = true;
        Log("CreateAdSystems()");
        LoadingManager.OnLoadingCompleted += HandleLoadingCompleted;
        GDPREvents.GDPRCanTrackEvent += SetConsent;
    }

    public void CoreInitialisationCompleted()
    {
        m_intsSystem.CoreInitialisationCompleted();
        foreach (var system in m_otherSystems) system.CoreInitialisationCompleted();
    }

    public void DoOnApplicationPause(bool isPaused)
    {
        foreach (var provider in m_providersToUse) provider.OnApplicationPause(isPaused);
    }

    protected override void Start() => SetAdsEnabled(!(Vevuzari.Market?.HasPurchasedNoAds() ?? false));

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
        GDPREvents.GDPRCanTrackEvent -= SetConsent;
        m_intsSystem.Shutdown();
    }

    void HandleLoadingCompleted()
    {
        LoadingManager.OnLoadingCompleted -= HandleLoadingCompleted;
        Log("InitialiseAdSystems()");
        InitialiseAdSystems(new AdsProviderChecker());
    }

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);

    /// <summary>Binds the interstitial system to the providers its settings name, each provider adopted once.</summary>
    public void InitialiseAdSystems(AdsProviderChecker checker, AdsCoolDownFixed? coolDown = null)
    {
        var names = m_intsSystem.GetProvidersWaterfall();
        var providers = names == null || names.Length == 0 ? new List<AdsProviderBase>() : checker.GetAvailableProviders(names);
        foreach (var provider in providers)
        {
            if (m_providersToUse.Any(p => p.GetProviderName() == provider.GetProviderName())) continue;
            m_providersToUse.Add(provider);
            provider.Init(GameObject);
        }
        m_intsSystem.Initialise(providers, coolDown);
    }

    /// <summary>Ads on or off (off after a no-ads purchase).</summary>
    public void SetAdsEnabled(bool enabled)
    {
        Log("SetAdsEnabled() enabled: " + enabled);
        m_intsSystem.SetAdsEnabled(enabled);
        foreach (var system in m_otherSystems) system.SetAdsEnabled(enabled);
    }

    public void SetConsent(bool canTrack)
    {
        Log("SetConsent() canTrack: " + canTrack);
        foreach (var provider in m_providersToUse)
        {
            try { provider.SetConsent(canTrack); }
            catch (Exception e) { Debugger.Error("Failed to set consent for provider " + provider.GetType().Name + ": " + e); }
        }
    }

    /// <summary>Per-frame work: the interstitial show guard.</summary>
    public void Tick() => m_intsSystem.Tick();

    public bool CanShowInterstitial(string location, bool skipCoolDown) => m_intsSystem.CanShowInterstitial(location, skipCoolDown);

    public void TryToShowInterstitial(string location, Action? onFinish, bool skipCoolDown) =>
        m_intsSystem.TryToShowInterstitial(location, onFinish, skipCoolDown);

    public void ShowRewardAdAd(string location, Action<VideoResult>? onFinish)
    {
        Log("ShowRewardAd() reward system is not initialised yet");
        onFinish?.Invoke(VideoResult.Failed);
    }

    public void ShowAppOpenAd(string location, Action? onFinish) => onFinish?.Invoke();

    public void ShowNativeAd<T>(string location, T nativeAd, Action? onAdShowCompleted) { }

    public void EnableBannerAds(bool enable) { }

    public bool GetBannerAdsEnabled() => false;

    public float GetBannersHeight() => 0f;

    public void SetBannersVisible(bool visible) { }

    public void SetBannersBackgroundVisible(bool visible) { }

    public void SetBannerSizeToRegular() { }

    public void SetBannerSizeToRectangular() { }

    public void SetBannerBackgroundColor(Color color) { }
}
