using Merivane.Engine;
using VTAds.Interface;

namespace VTAds.Ads;

/// <summary>A format system the manager binds when loading completes: its providers and the scene's templates.</summary>
public interface IBindableAdSystem
{
    void Initialise(List<AdsProviderBase> providers, AdsInterface? adsInterface);
}

/// <summary>What the manager forwards to the rewarded-video system.</summary>
public interface IRewardVideoAdSystem
{
    /// <summary>Reports exactly one result for the request.</summary>
    void ShowRewardAd(string location, Action<AdsManager.VideoResult>? onFinish);
}

/// <summary>What the manager forwards to the banner system.</summary>
public interface IBannerAdSystem
{
    bool AdsEnabled { get; }
    void EnableBannerAds(bool enable);
    float GetBannerHeight();
    void SetBannersVisible(bool visible);
    void SetBannersBackgroundVisible(bool visible);
    void SetBannerSizeToRegular();
    void SetBannerSizeToRectangular();
    void SetBannerBackgroundColor(Color color);
}

/// <summary>What the manager forwards to the native system.</summary>
public interface INativeAdSystem
{
    void ShowNativeAd<T>(string location, T nativeAd, Action? onAdShowCompleted);
}

/// <summary>What the manager forwards to the app-open system.</summary>
public interface IAppOpenAdSystem
{
    /// <summary>Calls <paramref name="onFinish"/> once, when the ad has ended or was refused.</summary>
    void TryShowOpenAd(string location, Action? onFinish, Action? onDisplay, Action? onClick);
}
