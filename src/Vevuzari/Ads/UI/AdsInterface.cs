using Merivane.Engine;
using VTAds.Ads;

namespace VTAds.Interface;

/// <summary>
/// The scene's holder of the ad pop-up templates; the ad systems ask it for the ones they need. Any template may be
/// unset: each system then shows nothing in its place.
/// </summary>
public class AdsInterface : Behaviour, AdSystemInterstitials.IDelegate
{
    [SerializeField] GameObject? m_prefabRewardAdBlocker;
    [SerializeField] GameObject? m_prefabClearAds;
    [SerializeField] GameObject? m_prefabBannerBackground;
    [SerializeField] GameObject? m_nativeViewObject;
    [SerializeField] GameObject? m_fullscreenPrefabAdBreakPopup;
    [SerializeField] GameObject? m_bannerPrefabAdBreakPopup;

    public GameObject? RewardAdBlocker { get => m_prefabRewardAdBlocker; set => m_prefabRewardAdBlocker = value; }
    public GameObject? ClearAds { get => m_prefabClearAds; set => m_prefabClearAds = value; }
    public GameObject? BannerBackground { get => m_prefabBannerBackground; set => m_prefabBannerBackground = value; }
    public GameObject? NativeView { get => m_nativeViewObject; set => m_nativeViewObject = value; }
    public GameObject? FullScreenAdBreakPopup { get => m_fullscreenPrefabAdBreakPopup; set => m_fullscreenPrefabAdBreakPopup = value; }
    public GameObject? BannerAdBreakPopup { get => m_bannerPrefabAdBreakPopup; set => m_bannerPrefabAdBreakPopup = value; }

    public GameObject? GetRewardAdBlocker() => m_prefabRewardAdBlocker;
    public GameObject? GetAdClearPrefab() => m_prefabClearAds;
    public GameObject? GetBannerBackgroundPrefab() => m_prefabBannerBackground;
    public GameObject? GetFullScreenAdBreakPopup() => m_fullscreenPrefabAdBreakPopup;
    public GameObject? GetBannerAdBreakPopup() => m_bannerPrefabAdBreakPopup;
    public GameObject? GetNativeView() => m_nativeViewObject;
}
