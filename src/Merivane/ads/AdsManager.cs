using Merivane.Engine;

namespace VTAds.Ads;

/// <summary>
/// The ad manager component, reached only through <c>Vevuzari.Ads</c>. So far it holds only what the facade forwards
/// to, and it has no ad systems: every request is refused at once (no interstitial, a failed rewarded video, the
/// finished callbacks called straight away), so nothing waiting on an ad is left hanging.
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

    /// <summary>The providers bound to at least one ad system, in the order they were first bound.</summary>
    public IReadOnlyList<AdsProviderBase> GetProvidersInProject() => m_providersToUse;

    public bool CanShowInterstitial(string location, bool skipCoolDown) => false;

    public void TryToShowInterstitial(string location, Action? onFinish, bool skipCoolDown) => onFinish?.Invoke();

    public void ShowRewardAdAd(string location, Action<VideoResult>? onFinish) => onFinish?.Invoke(VideoResult.Failed);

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
