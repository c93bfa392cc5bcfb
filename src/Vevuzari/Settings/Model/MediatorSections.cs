namespace VTGameSettings;

public abstract class AdMediatorIronsource
{
    public abstract AdsIronsourceAPSSettings? APS { get; set; }
    public abstract string? AppKeyIos { get; set; }
    public abstract string? AppKeyAndroid { get; set; }
    public abstract string? AppKeyChina { get; set; }
}

public abstract class AdsIronsourceAPSSettings
{
    public abstract AdsIronsourceAPSPlatform? IOS { get; set; }
    public abstract AdsIronsourceAPSPlatform? Android { get; set; }
}

public abstract class AdsIronsourceAPSPlatform
{
    public abstract string? AppKey { get; set; }
    public abstract string? InterstitialKey { get; set; }
    public abstract string? RewardKey { get; set; }
    public abstract string? BannerKey { get; set; }
}

public abstract class AdsMediatorMAX
{
    public abstract AdsMAXWaterfallData? WaterfallData { get; set; }
    public abstract AdsMaxAPSSettings? APS { get; set; }
}

public abstract class AdsMAXWaterfallData
{
    public abstract bool EnableMultipleWaterfalls { get; set; }
    public abstract bool EnableWaterfallsShuffle { get; set; }
    public abstract AdsMAXWaterfallPlatform? IOS { get; set; }
    public abstract AdsMAXWaterfallPlatform? Android { get; set; }
}

public abstract class AdsMAXWaterfallPlatform
{
    public abstract AdsMAXPlatformAdUnity[]? Interstitial { get; set; }
    public abstract AdsMAXPlatformAdUnity[]? Reward { get; set; }
    public abstract AdsMAXPlatformAdUnity[]? Banner { get; set; }
}

public abstract class AdsMAXPlatformAdUnity
{
    public abstract string? AdUnit { get; set; }
    public abstract bool Enabled { get; set; }
}

public abstract class AdsMaxAPSSettings
{
    public abstract AdsMaxAPSPlatform? IOS { get; set; }
    public abstract AdsMaxAPSPlatform? Android { get; set; }
}

public abstract class AdsMaxAPSPlatform
{
    public abstract string? AppKey { get; set; }
    public abstract string? InterstitialKey { get; set; }
    public abstract string? RewardKey { get; set; }
    public abstract string? BannerKey { get; set; }
}

public abstract class AdsMediatorOstrel
{
    public abstract string? AppIdAndroid { get; set; }
    public abstract string? AppIdIOS { get; set; }
    public abstract long BannerRefreshTimeInMs { get; set; }
    public abstract long RetryBannerAdsRequestTimeAfterLostBidInMs { get; set; }
}
