namespace UnitTesting;

/// <summary>Names the sorting layer a field draws in; the list holds the layers of the SDK's pop-ups.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class SortingLayerAttribute : Attribute
{
    public static readonly IReadOnlyList<string> s_layers = new[]
    {
        "RateUsPopUp", "PopUpForceConnection", "ForceUpgradePopup", "BannerAdBlocker", "CrossPromotionBanner", "SpecialOffer",
        "SocialFollowPopup", "NoAdsPopup", "PopupAdBreak", "RewardAdBlocker", "PopUpInfo", "PopUpClearAds", "PopUpGDPR",
        "FakeSplashScreen", "CrossPromoInterstitial", "LoadingScreen", "TermsOfUsePopup", "IDFAPopUp",
    };

    readonly string m_layerName;

    public SortingLayerAttribute(string layerName = "") => m_layerName = layerName ?? "";

    public string LayerName => m_layerName;
}
