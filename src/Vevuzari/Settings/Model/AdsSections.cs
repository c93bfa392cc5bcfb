/*
 * Defines the advertising part of the core settings as abstract classes with no storage or logic
 * of their own. Derived classes must supply each property, so callers can read the settings
 * without knowing how they are stored. Ads is the root: its sections lead on to locations, splash
 * rules, blocker settings and score coefficients.
 */
namespace VTGameSettings;

/// <summary>
/// A reader walks down from here, for example Interstitials, then Locations, then one entry's
/// Cooldown. The sections are nullable, so each step needs a null check, while the flags and
/// MediatorJsonMaxCount can be read directly.
/// </summary>
public abstract class Ads
{
    public abstract AdsInterstitial? Interstitials { get; set; }
    public abstract AdsAppOpen? AppOpenAds { get; set; }
    public abstract AdsRewardAds? RewardAds { get; set; }
    public abstract AdsBreakPopup? BreakPopup { get; set; }
    public abstract AdsPlacementProviderWaterfall? PlacementProviderWaterfall { get; set; }
    public abstract AdsPlayerAdScore? PlayerAdScore { get; set; }
    public abstract bool EnableMetricAdaptiveAdSystem { get; set; }
    public abstract long MediatorJsonMaxCount { get; set; }
    public abstract bool ShiftBannerCloseButtonPosition { get; set; }
    public abstract bool EnableSegmentedAdsAnalytics { get; set; }
}

public abstract class AdsInterstitial
{
    public abstract int StartDelay { get; set; }
    public abstract int GlobalCooldown { get; set; }
    public abstract int StartDelayFirst { get; set; }
    /// <summary>
    /// May be null, and nothing in the type keeps two entries from having the same Location, so a
    /// search by name has to decide which one counts.
    /// </summary>
    public abstract AdsInterstitialLocation[]? Locations { get; set; }
    public abstract AdsInterstitialSplashSettings? SplashSettings { get; set; }
    public abstract bool EnableDoubleIntSystem { get; set; }
}

public abstract class AdsInterstitialLocation
{
    public abstract string? Location { get; set; }
    public abstract bool CanShow { get; set; }
    public abstract long Cooldown { get; set; }
    /// <summary>
    /// No range is enforced by the type; a float outside 0 to 1 can be held as well.
    /// </summary>
    public abstract float Probability { get; set; }
    public abstract bool EnableAdBreakPopup { get; set; }
    /// <summary>
    /// Independent of NoFillImpressionsThreshold: either array may be null and their lengths may
    /// differ, so check an index against each.
    /// </summary>
    public abstract float[]? ImpressionsThreshold { get; set; }
    public abstract float[]? NoFillImpressionsThreshold { get; set; }
}

public abstract class AdsInterstitialSplashSettings
{
    public abstract int StartShowingAfterBoots { get; set; }
    /// <summary>
    /// An int that may be 0, so exclude that before using it as a divisor in an "every X boots"
    /// test.
    /// </summary>
    public abstract int ShowEveryXBoots { get; set; }
}

public abstract class AdsAppOpen
{
    public abstract OpenAdLocation[]? Locations { get; set; }
    public abstract bool ShowOnFirstBoot { get; set; }
    public abstract int ShowAfterXBoots { get; set; }
    public abstract int ShowEveryXBoots { get; set; }
    public abstract string? AdUnitAndroid { get; set; }
    public abstract string? AdUnitIos { get; set; }
}

/// <summary>
/// Unlike AdsInterstitialLocation it has no cooldown, popup flag or thresholds, and the two types
/// share no base class, so code written for one list cannot take the other.
/// </summary>
public abstract class OpenAdLocation
{
    public abstract string? Location { get; set; }
    public abstract bool CanShow { get; set; }
    public abstract float Probability { get; set; }
}

public abstract class AdsRewardAds
{
    public abstract int InterstitialCoolDown { get; set; }
    public abstract AdsRewardAdBlockerSettings? BlockerSettings { get; set; }
    public abstract bool EnableRVAdText { get; set; }
}

public abstract class AdsRewardAdBlockerSettings
{
    public abstract bool Enabled { get; set; }
    public abstract long Duration { get; set; }
    public abstract long OvertimeToKill { get; set; }
    public abstract long RetryInterval { get; set; }
}

/// <summary>
/// Amounts and percentages come in pairs ending in Int and RV; a change meant for both kinds has to
/// be made to both members.
/// </summary>
public abstract class AdsBreakPopup
{
    public abstract int MinRewardAmountInt { get; set; }
    public abstract int MinRewardAmountRV { get; set; }
    public abstract int BackgroundTransparency { get; set; }
    public abstract float RewardPercentageInt { get; set; }
    public abstract float RewardPercentageRV { get; set; }
    public abstract bool EnableRVOption { get; set; }
    public abstract bool NoRewardOffered { get; set; }
    /// <summary>
    /// Milliseconds, as for DelayUntilNoThanksMs: 1500 is one and a half seconds.
    /// </summary>
    public abstract long AutoplayIntAfterMs { get; set; }
    public abstract long DelayUntilNoThanksMs { get; set; }
    public abstract bool EnableCollectButton { get; set; }
    public abstract string? BackgroundColorHexCode { get; set; }
    public abstract string? PopupType { get; set; }
}

public abstract class AdsPlacementProviderWaterfall
{
    public abstract string[]? Interstitial { get; set; }
    public abstract string[]? Playable { get; set; }
    public abstract string[]? Reward { get; set; }
    public abstract string[]? Banner { get; set; }
    public abstract string[]? Native { get; set; }
    public abstract string[]? AppOpen { get; set; }
}

public abstract class AdsPlayerAdScore
{
    public abstract long MaxAdTimeCompensationMs { get; set; }
    public abstract float NoFillThresholdScaleFactor { get; set; }
    public abstract AdsScoreCoeficient[]? Coefficients { get; set; }
}

/// <summary>
/// Weight and RelativeWeight are separate properties, and no code here derives one from the other,
/// so setting one implies nothing about its counterpart.
/// </summary>
public abstract class AdsScoreCoeficient
{
    public abstract string? Metric { get; set; }
    public abstract float Weight { get; set; }
    public abstract float RelativeWeight { get; set; }
    public abstract long TimeInterval { get; set; }
}
