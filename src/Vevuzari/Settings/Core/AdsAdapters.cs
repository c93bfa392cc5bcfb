/*
 * Holds the ad settings as a tree of serializable records, with AdsAdapter at the root and a
 * nested record for each ad feature. Each class overrides the properties of a settings base class
 * and backs them with private serialized fields, so callers work with the base types while the
 * stored data stays concrete. Field initialisers supply the defaults, which means a plain new
 * AdsAdapter() already yields a filled tree. Setters for nested records cast to the concrete
 * adapter and array setters go through AdapterCast.Array, so another implementation is refused
 * with an InvalidCastException. Numbers and strings are stored as given, without range checks.
 */
using Merivane.Engine;

namespace VTGameSettings;

/// <summary>
/// Root of the tree. The nested records are created per instance by the initialisers, so two
/// AdsAdapter objects do not share a section until a setter hands both the same one.
/// </summary>
[Serializable]
public class AdsAdapter : Ads
{
    [SerializeField] AdsInterstitialAdapter? interstitial = new();
    [SerializeField] AdsRewardAdsAdapter? rewardAds = new();
    [SerializeField] AdsBreakPopupAdapter? adsBreakPopup = new();
    [SerializeField] AdsPlacementProviderWaterfallAdapter? placementProviderWaterfall = new();
    [SerializeField] AdsPlayerAdScoreAdapter? playerAdScore = new();
    [SerializeField] AdsAppOpenAdapter? appOpenAds = new();
    /// <summary>
    /// Has no initialiser and so starts as false, whereas enableSegmentedAdsAnalytics below starts
    /// as true; settings that leave both out get the two in opposite states.
    /// </summary>
    [SerializeField] bool enableMetricAdaptiveAdSystem;
    [SerializeField] long mediatorJsonMaxCount = 4000;
    [SerializeField] bool shiftBannerCloseButtonPosition;
    [SerializeField] bool enableSegmentedAdsAnalytics = true;

    /// <summary>
    /// The cast runs before the assignment, so a record of another implementation raises
    /// InvalidCastException and leaves the previous one in place. Null passes the cast and is
    /// stored, after which the getter returns null; readers must allow for a missing section even
    /// though the default is filled. The other nested setters of this class behave the same way.
    /// </summary>
    public override AdsInterstitial? Interstitials { get => interstitial; set => interstitial = (AdsInterstitialAdapter?)value; }
    public override AdsAppOpen? AppOpenAds { get => appOpenAds; set => appOpenAds = (AdsAppOpenAdapter?)value; }
    public override AdsRewardAds? RewardAds { get => rewardAds; set => rewardAds = (AdsRewardAdsAdapter?)value; }
    public override AdsBreakPopup? BreakPopup { get => adsBreakPopup; set => adsBreakPopup = (AdsBreakPopupAdapter?)value; }
    public override AdsPlacementProviderWaterfall? PlacementProviderWaterfall { get => placementProviderWaterfall; set => placementProviderWaterfall = (AdsPlacementProviderWaterfallAdapter?)value; }
    public override AdsPlayerAdScore? PlayerAdScore { get => playerAdScore; set => playerAdScore = (AdsPlayerAdScoreAdapter?)value; }
    public override bool EnableMetricAdaptiveAdSystem { get => enableMetricAdaptiveAdSystem; set => enableMetricAdaptiveAdSystem = value; }
    public override long MediatorJsonMaxCount { get => mediatorJsonMaxCount; set => mediatorJsonMaxCount = value; }
    public override bool ShiftBannerCloseButtonPosition { get => shiftBannerCloseButtonPosition; set => shiftBannerCloseButtonPosition = value; }
    public override bool EnableSegmentedAdsAnalytics { get => enableSegmentedAdsAnalytics; set => enableSegmentedAdsAnalytics = value; }
}

[Serializable]
public class AdsInterstitialAdapter : AdsInterstitial
{
    /// <summary>
    /// startDelay and startDelayFirst begin equal but are stored separately, so changing one leaves
    /// the other at 60000.
    /// </summary>
    [SerializeField] int startDelay = 60000;
    [SerializeField] int globalCooldown = 40000;
    [SerializeField] int startDelayFirst = 60000;
    /// <summary>
    /// The default is one location with a single threshold of 0.7. The initialiser sets nothing
    /// else, so this entry has CanShow false, Cooldown 0, Probability 0 and a null
    /// NoFillImpressionsThreshold. Assigning Locations replaces the whole array; nothing is merged
    /// with this entry.
    /// </summary>
    [SerializeField] AdsInterstitialLocationsAdapter[]? locations =
    {
        new() { Location = "TestLocation", ImpressionsThreshold = new[] { 0.7f } },
    };
    [SerializeField] AdsInterstitialSplashSettingsAdapter? splashSettings = new();
    [SerializeField] bool enableDoubleIntSystem;

    public override int StartDelay { get => startDelay; set => startDelay = value; }
    public override int GlobalCooldown { get => globalCooldown; set => globalCooldown = value; }
    public override int StartDelayFirst { get => startDelayFirst; set => startDelayFirst = value; }
    /// <summary>
    /// An array that is already AdsInterstitialLocationsAdapter[] is kept by reference, so later
    /// changes by the caller show here. An array created as AdsInterstitialLocation[] is copied:
    /// two adapter elements give a new array of two holding the same element objects. The getter
    /// hands out the stored array under the base element type, and writing another implementation
    /// into it raises ArrayTypeMismatchException.
    /// </summary>
    public override AdsInterstitialLocation[]? Locations { get => locations; set => locations = AdapterCast.Array<AdsInterstitialLocationsAdapter>(value); }
    public override AdsInterstitialSplashSettings? SplashSettings { get => splashSettings; set => splashSettings = (AdsInterstitialSplashSettingsAdapter?)value; }
    public override bool EnableDoubleIntSystem { get => enableDoubleIntSystem; set => enableDoubleIntSystem = value; }
}

/// <summary>
/// One entry of the interstitial location list. A bare instance is switched off with zero
/// probability, so whoever adds a location has to set CanShow and Probability explicitly.
/// </summary>
[Serializable]
public class AdsInterstitialLocationsAdapter : AdsInterstitialLocation
{
    [SerializeField] string? location;
    [SerializeField] bool canShow;
    [SerializeField] long cooldown;
    [SerializeField] float probability;
    [SerializeField] bool enableAdBreakPopup;
    /// <summary>
    /// Null until set, unlike the waterfall lists, which start empty; check for null before reading
    /// the length or an element.
    /// </summary>
    [SerializeField] float[]? impressionsThreshold;
    [SerializeField] float[]? noFillImpressionsThreshold;

    public override string? Location { get => location; set => location = value; }
    public override bool CanShow { get => canShow; set => canShow = value; }
    public override long Cooldown { get => cooldown; set => cooldown = value; }
    public override float Probability { get => probability; set => probability = value; }
    public override bool EnableAdBreakPopup { get => enableAdBreakPopup; set => enableAdBreakPopup = value; }
    /// <summary>
    /// Stores the caller's array itself, so editing an element afterwards changes the setting too.
    /// The same holds for NoFillImpressionsThreshold.
    /// </summary>
    public override float[]? ImpressionsThreshold { get => impressionsThreshold; set => impressionsThreshold = value; }
    public override float[]? NoFillImpressionsThreshold { get => noFillImpressionsThreshold; set => noFillImpressionsThreshold = value; }
}

[Serializable]
public class AdsInterstitialSplashSettingsAdapter : AdsInterstitialSplashSettings
{
    [SerializeField] int startShowingAfterBoots;
    /// <summary>
    /// Starts at 0, while the app-open record starts its field of the same name at 1. Code that
    /// uses this interval as an integer divisor or modulus must handle zero first, or it raises
    /// DivideByZeroException.
    /// </summary>
    [SerializeField] int showEveryXBoots;

    public override int StartShowingAfterBoots { get => startShowingAfterBoots; set => startShowingAfterBoots = value; }
    public override int ShowEveryXBoots { get => showEveryXBoots; set => showEveryXBoots = value; }
}

[Serializable]
public class AdsRewardAdsAdapter : AdsRewardAds
{
    [SerializeField] int interstitialCoolDown = 30000;
    /// <summary>
    /// Exposed under the shorter name BlockerSettings; the field and property names differ, so
    /// search for both when tracing this section.
    /// </summary>
    [SerializeField] AdsRewardAdBlockerSettingsAdapter? rewardAdBlockerSettings = new();
    [SerializeField] bool enableRVAdText = true;

    public override int InterstitialCoolDown { get => interstitialCoolDown; set => interstitialCoolDown = value; }
    /// <summary>
    /// Null is accepted and removes the whole blocker section, which is not the same as a section
    /// whose Enabled is false; readers have to tell the two apart.
    /// </summary>
    public override AdsRewardAdBlockerSettings? BlockerSettings { get => rewardAdBlockerSettings; set => rewardAdBlockerSettings = (AdsRewardAdBlockerSettingsAdapter?)value; }
    public override bool EnableRVAdText { get => enableRVAdText; set => enableRVAdText = value; }
}

[Serializable]
public class AdsRewardAdBlockerSettingsAdapter : AdsRewardAdBlockerSettings
{
    [SerializeField] bool enabled = true;
    [SerializeField] long duration = 3000;
    /// <summary>
    /// Left at 0 while duration and retryInterval have non-zero defaults. With those defaults, 3000
    /// holds six intervals of 500, a ratio to keep in mind when changing either one alone.
    /// </summary>
    [SerializeField] long overtimeToKill;
    [SerializeField] long retryInterval = 500;

    public override bool Enabled { get => enabled; set => enabled = value; }
    public override long Duration { get => duration; set => duration = value; }
    public override long OvertimeToKill { get => overtimeToKill; set => overtimeToKill = value; }
    public override long RetryInterval { get => retryInterval; set => retryInterval = value; }
}

[Serializable]
public class AdsBreakPopupAdapter : AdsBreakPopup
{
    /// <summary>
    /// The Int and RV fields form parallel pairs. Ten percent of 50 is 5 and 20 percent of 50 is
    /// 10, so both default percentages reach their default minimum at the same base amount of 50.
    /// </summary>
    [SerializeField] int minRewardAmountInt = 5;
    [SerializeField] int minRewardAmountRV = 10;
    [SerializeField] int backgroundTransparency = 100;
    /// <summary>
    /// Percentages are on a 0 to 100 scale here (10 means ten percent), unlike the Probability
    /// fields, where the default app-open location uses 1 for certainty.
    /// </summary>
    [SerializeField] float rewardPercentageInt = 10f;
    [SerializeField] float rewardPercentageRV = 20f;
    [SerializeField] bool enableRVOption;
    /// <summary>
    /// Phrased in the negative: the default false means a reward is offered, and true takes it
    /// away.
    /// </summary>
    [SerializeField] bool noRewardOffered;
    /// <summary>
    /// In milliseconds: 1750 is 1.75 seconds, which falls 1250 ms before the 3000 ms default of
    /// delayUntilNoThanksMs. Nothing ties the two together, so changing one can reverse their
    /// order.
    /// </summary>
    [SerializeField] long autoplayIntAfterMs = 1750;
    [SerializeField] long delayUntilNoThanksMs = 3000;
    [SerializeField] bool enableCollectButton;
    /// <summary>
    /// Six hex digits for red, green and blue with no alpha part; opacity has its own field,
    /// backgroundTransparency. The text is not parsed here, so a malformed code is noticed no
    /// earlier than where it is used.
    /// </summary>
    [SerializeField] string? backgroundColorHexCode = "#89CFF0";
    /// <summary>
    /// Plain text and not an enum, so a misspelt type is stored without an error.
    /// </summary>
    [SerializeField] string? popupType = "FULLSCREEN";

    public override int MinRewardAmountInt { get => minRewardAmountInt; set => minRewardAmountInt = value; }
    public override int MinRewardAmountRV { get => minRewardAmountRV; set => minRewardAmountRV = value; }
    public override int BackgroundTransparency { get => backgroundTransparency; set => backgroundTransparency = value; }
    public override float RewardPercentageInt { get => rewardPercentageInt; set => rewardPercentageInt = value; }
    public override float RewardPercentageRV { get => rewardPercentageRV; set => rewardPercentageRV = value; }
    public override bool EnableRVOption { get => enableRVOption; set => enableRVOption = value; }
    public override bool NoRewardOffered { get => noRewardOffered; set => noRewardOffered = value; }
    public override long AutoplayIntAfterMs { get => autoplayIntAfterMs; set => autoplayIntAfterMs = value; }
    public override long DelayUntilNoThanksMs { get => delayUntilNoThanksMs; set => delayUntilNoThanksMs = value; }
    public override bool EnableCollectButton { get => enableCollectButton; set => enableCollectButton = value; }
    public override string? BackgroundColorHexCode { get => backgroundColorHexCode; set => backgroundColorHexCode = value; }
    public override string? PopupType { get => popupType; set => popupType = value; }
}

/// <summary>Provider names in waterfall order, one list per ad format.</summary>
[Serializable]
public class AdsPlacementProviderWaterfallAdapter : AdsPlacementProviderWaterfall
{
    /// <summary>
    /// Array.Empty returns a shared zero-length array, which is harmless because it has no elements
    /// to change. To add providers, assign a new array through the property; order within it
    /// matters, since it is the waterfall order.
    /// </summary>
    [SerializeField] string[]? interstitial = System.Array.Empty<string>();
    [SerializeField] string[]? playable = System.Array.Empty<string>();
    [SerializeField] string[]? reward = System.Array.Empty<string>();
    [SerializeField] string[]? banner = System.Array.Empty<string>();
    [SerializeField] string[]? native = System.Array.Empty<string>();
    [SerializeField] string[]? appOpen = System.Array.Empty<string>();

    public override string[]? Interstitial { get => interstitial; set => interstitial = value; }
    public override string[]? Playable { get => playable; set => playable = value; }
    public override string[]? Reward { get => reward; set => reward = value; }
    public override string[]? Banner { get => banner; set => banner = value; }
    public override string[]? Native { get => native; set => native = value; }
    public override string[]? AppOpen { get => appOpen; set => appOpen = value; }
}

[Serializable]
public class AdsPlayerAdScoreAdapter : AdsPlayerAdScore
{
    /// <summary>
    /// In milliseconds, so the default is 90 seconds.
    /// </summary>
    [SerializeField] long maxAdTimeCompensationMs = 90000;
    [SerializeField] float noFillThresholdScaleFactor = 1f;
    /// <summary>
    /// Starts with no coefficients, so a loop over the default does nothing and a weighted sum over
    /// it is 0.
    /// </summary>
    [SerializeField] AdsScoreCoeficientAdapter[]? coefficients = System.Array.Empty<AdsScoreCoeficientAdapter>();

    public override long MaxAdTimeCompensationMs { get => maxAdTimeCompensationMs; set => maxAdTimeCompensationMs = value; }
    public override float NoFillThresholdScaleFactor { get => noFillThresholdScaleFactor; set => noFillThresholdScaleFactor = value; }
    /// <summary>
    /// Replaces the full list. An element that is not an AdsScoreCoeficientAdapter raises
    /// InvalidCastException during copying, before the field is assigned, so the earlier list
    /// survives. A null element passes the cast and ends up in the list.
    /// </summary>
    public override AdsScoreCoeficient[]? Coefficients { get => coefficients; set => coefficients = AdapterCast.Array<AdsScoreCoeficientAdapter>(value); }
}

[Serializable]
public class AdsScoreCoeficientAdapter : AdsScoreCoeficient
{
    [SerializeField] string? metric;
    [SerializeField] float weight;
    [SerializeField] float relativeWeight;
    [SerializeField] long timeInterval;

    public override string? Metric { get => metric; set => metric = value; }
    public override float Weight { get => weight; set => weight = value; }
    public override float RelativeWeight { get => relativeWeight; set => relativeWeight = value; }
    public override long TimeInterval { get => timeInterval; set => timeInterval = value; }
}

[Serializable]
public class AdsAppOpenAdapter : AdsAppOpen
{
    /// <summary>
    /// Unlike the interstitial default, this entry is ready for use: CanShow is true and
    /// Probability is 1. Replacing the array drops it, so include foreground_ad again if it should
    /// remain.
    /// </summary>
    [SerializeField] AdsAppOpenLocationAdapter[]? locations =
    {
        new() { Location = "foreground_ad", CanShow = true, Probability = 1f },
    };
    /// <summary>
    /// False by default, which agrees with showAfterXBoots starting at 2; change them together, as
    /// nothing here checks that they are consistent.
    /// </summary>
    [SerializeField] bool showOnFirstBoot;
    [SerializeField] int showAfterXBoots = 2;
    [SerializeField] int showEveryXBoots = 1;
    /// <summary>
    /// Null until set, one value per platform; neither falls back to the other.
    /// </summary>
    [SerializeField] string? adUnitAndroid;
    [SerializeField] string? adUnitIos;

    public override OpenAdLocation[]? Locations { get => locations; set => locations = AdapterCast.Array<AdsAppOpenLocationAdapter>(value); }
    public override bool ShowOnFirstBoot { get => showOnFirstBoot; set => showOnFirstBoot = value; }
    public override int ShowAfterXBoots { get => showAfterXBoots; set => showAfterXBoots = value; }
    public override int ShowEveryXBoots { get => showEveryXBoots; set => showEveryXBoots = value; }
    public override string? AdUnitAndroid { get => adUnitAndroid; set => adUnitAndroid = value; }
    public override string? AdUnitIos { get => adUnitIos; set => adUnitIos = value; }
}

/// <summary>
/// Mirrors the interstitial location with fewer fields but is a separate type, so entries cannot be
/// moved between the two lists without copying their values.
/// </summary>
[Serializable]
public class AdsAppOpenLocationAdapter : OpenAdLocation
{
    [SerializeField] string? location;
    [SerializeField] bool canShow;
    [SerializeField] float probability;

    public override string? Location { get => location; set => location = value; }
    public override bool CanShow { get => canShow; set => canShow = value; }
    public override float Probability { get => probability; set => probability = value; }
}
