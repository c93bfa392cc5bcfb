/*
 * Describes which ad providers and ad units serve the ad formats, and holds the keys and ids of
 * the ad mediators. The record classes are filled from a parsed document, and static converters
 * then turn them into adapter records. AdPlacementProviderWaterfall and WaterfallDataSettings are
 * converted from AdSettings, the latter by way of AdTypes.GetPlatformAdapter, while
 * AdSettingsIronSource and AdSettingsOstrel have converters of their own that accept null.
 */
using VTGameSettings;
using VTServer.Requests;

namespace VTVexa;

/// <summary>The order of ad providers per ad format.</summary>
[Serializable]
public class AdPlacementProviderWaterfall : ServerObjectBase
{
    /// <summary>
    /// Lists of provider names, whereas the fields of the same names in AdTypes hold ad-unit
    /// records.
    /// </summary>
    public string[]? interstitial;
    public string[]? playable;
    public string[]? reward;
    public string[]? banner;
    public string[]? native;

    public override void AddMappings() =>
        AddFieldMappings(nameof(interstitial), nameof(playable), nameof(reward), nameof(banner), nameof(native));
}

/// <summary>The mediation SDK's ad-unit waterfalls per platform.</summary>
[Serializable]
public class WaterfallDataSettings : ServerObjectBase
{
    public AdTypes? ios;
    public AdTypes? android;
    public bool enableMultipleWaterfalls;
    public bool enableWaterfallsShuffle;

    public override void AddMappings() =>
        AddFieldMappings(nameof(ios), nameof(android), nameof(enableMultipleWaterfalls), nameof(enableWaterfallsShuffle));
}

/// <summary>One platform's ad units per ad format.</summary>
[Serializable]
public class AdTypes : ServerObjectBase
{
    public Waterfall[]? interstitial;
    public Waterfall[]? reward;
    public Waterfall[]? banner;

    public override void AddMappings() => AddFieldMappings(nameof(interstitial), nameof(reward), nameof(banner));

    /// <summary>
    /// Units with enable false are not filtered out by the lambda; they are converted with Enabled
    /// false, so readers of the adapter must look at the flag.
    /// </summary>
    public static AdsMAXPlatformAdUnityAdapter[] GetArray(Waterfall?[]? array) =>
        SettingsConvert.Array(array, static w => new AdsMAXPlatformAdUnityAdapter { AdUnit = w.adUnit, Enabled = w.enable });

    /// <summary>
    /// Needs a non-null argument, which is why AdSettings.GetMAXAdapter tests the platform first.
    /// The format arrays may be null; they go to GetArray as they are.
    /// </summary>
    internal static AdsMAXWaterfallPlatformAdapter GetPlatformAdapter(AdTypes types) => new()
    {
        Interstitial = GetArray(types.interstitial),
        Banner = GetArray(types.banner),
        Reward = GetArray(types.reward),
    };
}

/// <summary>One ad unit of a waterfall.</summary>
[Serializable]
public class Waterfall : ServerObjectBase
{
    public string? adUnit;
    public bool enable;

    public override void AddMappings()
    {
        // The server key differs from the field name, so it is spelled out. Renaming the field
        // leaves this key unchanged.
        AddMapping("ad_unit", nameof(adUnit));
        AddMapping("enable", nameof(enable));
    }
}

/// <summary>The second ad mediator's app keys and header-bidding keys.</summary>
[Serializable]
public class AdSettingsIronSource : ServerObjectBase
{
    public string? appKeyIos;
    public string? appKeyAndroid;
    public string? appKeyChina;
    public AmazonSettings? amazonSettings;

    public override void AddMappings() =>
        AddFieldMappings(nameof(appKeyIos), nameof(appKeyAndroid), nameof(appKeyChina), nameof(amazonSettings));

    /// <summary>A missing group gives the section's own defaults, and so does a missing key set for its part.</summary>
    public static AdsMediatorIronsourceAdapter GetIronsourceAdapter(AdSettingsIronSource? adSettings)
    {
        var adapter = new AdsMediatorIronsourceAdapter();
        if (adSettings == null) return adapter;
        adapter.AppKeyIos = adSettings.appKeyIos;
        adapter.AppKeyAndroid = adSettings.appKeyAndroid;
        adapter.AppKeyChina = adSettings.appKeyChina;
        // A present group gets a new APS record even when it has no header-bidding keys; that
        // record's own defaults then apply.
        var aps = new AdsIronsourceAPSSettingsAdapter();
        // A null amazonSettings makes both patterns fail, so neither platform is set. With just
        // appIos present, IOS is filled and Android keeps its default.
        if (adSettings.amazonSettings?.appAndroid is AdIds android) aps.Android = AdIds.GetPlatformAdapter(android);
        if (adSettings.amazonSettings?.appIos is AdIds ios) aps.IOS = AdIds.GetPlatformAdapter(ios);
        adapter.APS = aps;
        return adapter;
    }
}

/// <summary>Header-bidding keys per platform.</summary>
[Serializable]
public class AmazonSettings : ServerObjectBase
{
    public AdIds? appIos;
    public AdIds? appAndroid;

    public override void AddMappings() => AddFieldMappings(nameof(appIos), nameof(appAndroid));
}

/// <summary>
/// Header-bidding keys of one platform: one for the app and one per ad format.
/// </summary>
[Serializable]
public class AdIds : ServerObjectBase
{
    public string? appKey;
    public string? interstitialKey;
    public string? rewardKey;
    public string? bannerKey;

    public override void AddMappings() =>
        AddFieldMappings(nameof(appKey), nameof(interstitialKey), nameof(rewardKey), nameof(bannerKey));

    /// <summary>
    /// Callers must pass a non-null set, which the patterns in GetIronsourceAdapter ensure. A null
    /// key inside the set is copied as null over the record's default.
    /// </summary>
    internal static AdsIronsourceAPSPlatformAdapter GetPlatformAdapter(AdIds ids) => new()
    {
        AppKey = ids.appKey,
        InterstitialKey = ids.interstitialKey,
        RewardKey = ids.rewardKey,
        BannerKey = ids.bannerKey,
    };
}

/// <summary>The third ad mediator's app ids and banner timing.</summary>
[Serializable]
public class AdSettingsOstrel : ServerObjectBase
{
    public string? appIdAndroid;
    public string? appIdiOS;
    public int bannerRefreshTimeInMS;
    /// <summary>
    /// In milliseconds, as the adapter property it is copied to says; the value is not scaled on
    /// the way.
    /// </summary>
    public int retryBannerAdsRequestTimeAfterLostBid;

    public override void AddMappings() => AddFieldMappings(
        nameof(appIdAndroid), nameof(appIdiOS), nameof(bannerRefreshTimeInMS), nameof(retryBannerAdsRequestTimeAfterLostBid));

    /// <summary>
    /// Null returns the adapter's defaults, while a present group overwrites the four properties,
    /// zeros included: a bannerRefreshTimeInMS of 0 arrives as 0.
    /// </summary>
    public static AdsMediatorOstrelAdapter GetAdsMediatorOstrelAdapter(AdSettingsOstrel? adSettingsOstrel)
    {
        var adapter = new AdsMediatorOstrelAdapter();
        if (adSettingsOstrel == null) return adapter;
        adapter.AppIdAndroid = adSettingsOstrel.appIdAndroid;
        adapter.AppIdIOS = adSettingsOstrel.appIdiOS;
        adapter.BannerRefreshTimeInMs = adSettingsOstrel.bannerRefreshTimeInMS;
        adapter.RetryBannerAdsRequestTimeAfterLostBidInMs = adSettingsOstrel.retryBannerAdsRequestTimeAfterLostBid;
        return adapter;
    }
}
