/*
 * Stores the settings of the MAX, Ironsource and Ostrel ad mediators as serializable records. Each
 * adapter overrides the abstract-typed properties of its base with private serialized fields, so
 * consumers work with the base types while the serializer fills the concrete ones. MAX and
 * Ironsource nest further records, split by iOS and Android; Ostrel is flat. Setters of nested
 * records cast to the matching adapter, so a value of another subclass throws, while null is
 * stored as it is.
 */
using Merivane.Engine;

namespace VTGameSettings;

// Ad-unit ids and header-bidding keys come only from the settings asset or the remote text: none is built in.

[Serializable]
public class AdsMediatorMAXAdapter : AdsMediatorMAX
{
    /// <summary>
    /// Nested records are created with their parent, so a fresh MAX section can be walked down to
    /// its platforms without null checks; after a setter or a load has stored null, that no longer
    /// holds.
    /// </summary>
    [SerializeField] AdsMAXWaterfallDataAdapter? waterfallData = new();
    [SerializeField] AdsMaxAPSSettingsAdapter? aps = new();

    public override AdsMAXWaterfallData? WaterfallData { get => waterfallData; set => waterfallData = (AdsMAXWaterfallDataAdapter?)value; }
    public override AdsMaxAPSSettings? APS { get => aps; set => aps = (AdsMaxAPSSettingsAdapter?)value; }
}

/// <summary>
/// Pairs two waterfall switches, both false until set, with one record of ad units per platform.
/// The switches are plain stored values: nothing here checks them against the units listed below.
/// </summary>
[Serializable]
public class AdsMAXWaterfallDataAdapter : AdsMAXWaterfallData
{
    [SerializeField] bool enableMultipleWaterfalls;
    [SerializeField] bool enableWaterfallsShuffle;
    /// <summary>
    /// The keys here are iosPlatform and androidPlatform, whereas the APS records use iOS and
    /// android, so the data for one cannot be copied to the other unchanged.
    /// </summary>
    [SerializeField] AdsMAXWaterfallPlatformAdapter? iosPlatform = new();
    [SerializeField] AdsMAXWaterfallPlatformAdapter? androidPlatform = new();

    public override bool EnableMultipleWaterfalls { get => enableMultipleWaterfalls; set => enableMultipleWaterfalls = value; }
    public override bool EnableWaterfallsShuffle { get => enableWaterfallsShuffle; set => enableWaterfallsShuffle = value; }
    public override AdsMAXWaterfallPlatform? IOS { get => iosPlatform; set => iosPlatform = (AdsMAXWaterfallPlatformAdapter?)value; }
    public override AdsMAXWaterfallPlatform? Android { get => androidPlatform; set => androidPlatform = (AdsMAXWaterfallPlatformAdapter?)value; }
}

/// <summary>
/// Keeps one list of ad units per ad format. The lists start empty rather than null, so a loop over
/// a fresh record runs zero times; a setter can still store null.
/// </summary>
[Serializable]
public class AdsMAXWaterfallPlatformAdapter : AdsMAXWaterfallPlatform
{
    [SerializeField] AdsMAXPlatformAdUnityAdapter[]? interstitial = System.Array.Empty<AdsMAXPlatformAdUnityAdapter>();
    [SerializeField] AdsMAXPlatformAdUnityAdapter[]? reward = System.Array.Empty<AdsMAXPlatformAdUnityAdapter>();
    [SerializeField] AdsMAXPlatformAdUnityAdapter[]? banner = System.Array.Empty<AdsMAXPlatformAdUnityAdapter>();

    /// <summary>
    /// The getter relies on array covariance: the caller sees a base-typed array that is really an
    /// adapter array, so storing an element of another subclass in it throws
    /// ArrayTypeMismatchException. A direct cast in the setter would reject an array created as
    /// AdsMAXPlatformAdUnity[] even if all its elements were adapters, so the conversion goes
    /// through AdapterCast.Array.
    /// </summary>
    public override AdsMAXPlatformAdUnity[]? Interstitial { get => interstitial; set => interstitial = AdapterCast.Array<AdsMAXPlatformAdUnityAdapter>(value); }
    public override AdsMAXPlatformAdUnity[]? Reward { get => reward; set => reward = AdapterCast.Array<AdsMAXPlatformAdUnityAdapter>(value); }
    public override AdsMAXPlatformAdUnity[]? Banner { get => banner; set => banner = AdapterCast.Array<AdsMAXPlatformAdUnityAdapter>(value); }
}

[Serializable]
public class AdsMAXPlatformAdUnityAdapter : AdsMAXPlatformAdUnity
{
    [SerializeField] string? adUnit = "";
    /// <summary>
    /// Starts false, so a unit that has only its id set stays disabled until this is set too.
    /// </summary>
    [SerializeField] bool enabled;

    public override string? AdUnit { get => adUnit; set => adUnit = value; }
    public override bool Enabled { get => enabled; set => enabled = value; }
}

[Serializable]
public class AdsMaxAPSSettingsAdapter : AdsMaxAPSSettings
{
    /// <summary>
    /// The field is spelled iOS and the property IOS; the data key follows the field, including its
    /// case.
    /// </summary>
    [SerializeField] AdsMaxAPSPlatformAdapter? iOS = new();
    [SerializeField] AdsMaxAPSPlatformAdapter? android = new();

    public override AdsMaxAPSPlatform? IOS { get => iOS; set => iOS = (AdsMaxAPSPlatformAdapter?)value; }
    public override AdsMaxAPSPlatform? Android { get => android; set => android = (AdsMaxAPSPlatformAdapter?)value; }
}

/// <summary>
/// The four keys are independent strings that start empty and may become null, so readers should
/// treat both as not configured.
/// </summary>
[Serializable]
public class AdsMaxAPSPlatformAdapter : AdsMaxAPSPlatform
{
    [SerializeField] string? appKey = "";
    [SerializeField] string? interstitialKey = "";
    [SerializeField] string? rewardKey = "";
    [SerializeField] string? bannerKey = "";

    public override string? AppKey { get => appKey; set => appKey = value; }
    public override string? InterstitialKey { get => interstitialKey; set => interstitialKey = value; }
    public override string? RewardKey { get => rewardKey; set => rewardKey = value; }
    public override string? BannerKey { get => bannerKey; set => bannerKey = value; }
}

/// <summary>
/// App keys sit directly on this record, one each for iOS, Android and China, while the APS keys
/// are nested a level lower per platform. Setting one app key does not fill in another.
/// </summary>
[Serializable]
public class AdsMediatorIronsourceAdapter : AdMediatorIronsource
{
    [SerializeField] AdsIronsourceAPSSettingsAdapter? aps = new();
    [SerializeField] string? appKeyIos = "";
    [SerializeField] string? appKeyAndroid = "";
    [SerializeField] string? appKeyChina = "";

    public override AdsIronsourceAPSSettings? APS { get => aps; set => aps = (AdsIronsourceAPSSettingsAdapter?)value; }
    public override string? AppKeyIos { get => appKeyIos; set => appKeyIos = value; }
    public override string? AppKeyAndroid { get => appKeyAndroid; set => appKeyAndroid = value; }
    public override string? AppKeyChina { get => appKeyChina; set => appKeyChina = value; }
}

[Serializable]
public class AdsIronsourceAPSSettingsAdapter : AdsIronsourceAPSSettings
{
    [SerializeField] AdsIronsourceAPSPlatformAdapter? iOS = new();
    [SerializeField] AdsIronsourceAPSPlatformAdapter? android = new();

    public override AdsIronsourceAPSPlatform? IOS { get => iOS; set => iOS = (AdsIronsourceAPSPlatformAdapter?)value; }
    public override AdsIronsourceAPSPlatform? Android { get => android; set => android = (AdsIronsourceAPSPlatformAdapter?)value; }
}

/// <summary>
/// Has the same four fields as AdsMaxAPSPlatformAdapter but is a separate type: the setters of
/// AdsIronsourceAPSSettingsAdapter cast to this one, so a MAX record cannot be reused there. A key
/// added to one is not added to the other.
/// </summary>
[Serializable]
public class AdsIronsourceAPSPlatformAdapter : AdsIronsourceAPSPlatform
{
    [SerializeField] string? appKey = "";
    [SerializeField] string? interstitialKey = "";
    [SerializeField] string? rewardKey = "";
    [SerializeField] string? bannerKey = "";

    public override string? AppKey { get => appKey; set => appKey = value; }
    public override string? InterstitialKey { get => interstitialKey; set => interstitialKey = value; }
    public override string? RewardKey { get => rewardKey; set => rewardKey = value; }
    public override string? BannerKey { get => bannerKey; set => bannerKey = value; }
}

[Serializable]
public class AdsMediatorOstrelAdapter : AdsMediatorOstrel
{
    [SerializeField] string? appIdAndroid = "";
    [SerializeField] string? appIdIOS = "";
    /// <summary>
    /// Both times are in milliseconds, so 30 seconds is 30000. They start at 0 and the setters
    /// apply no range check, so a zero or negative value is returned as stored.
    /// </summary>
    [SerializeField] long bannerRefreshTimeInMs;
    [SerializeField] long retryBannerAdsRequestTimeAfterLostBidInMs;

    public override string? AppIdAndroid { get => appIdAndroid; set => appIdAndroid = value; }
    public override string? AppIdIOS { get => appIdIOS; set => appIdIOS = value; }
    public override long BannerRefreshTimeInMs { get => bannerRefreshTimeInMs; set => bannerRefreshTimeInMs = value; }
    public override long RetryBannerAdsRequestTimeAfterLostBidInMs { get => retryBannerAdsRequestTimeAfterLostBidInMs; set => retryBannerAdsRequestTimeAfterLostBidInMs = value; }
}
