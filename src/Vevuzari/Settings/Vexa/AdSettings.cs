/*
 * Holds the ad groups of a settings document and turns them into the adapter records of the core
 * ads section. The classes are plain field holders: the first construction of one enters its
 * fields in the key table of ServerObjectMappings, and parsing fills them afterwards. Two static
 * converters on AdSettings then read them: GetAdsAdapter builds the general ads section and
 * GetMAXAdapter the mediation waterfalls. Both start from a new adapter and overwrite its defaults
 * where the document has a group. They keep no state between calls, so a changed document has to
 * be converted again.
 */
using VTGameSettings;
using VTServer.Requests;

namespace VTVexa;

/// <summary>Interstitial pacing, the reward blocker, the ad-break pop-up and the player ad score of a settings document.</summary>
[Serializable]
public class AdSettings : ServerObjectBase
{
    public InterstitialLocation[]? interstitialLocationSettings;
    public PlayerAdScore? playerAdScore;
    public RewardAdBlockerSettings? rewardAdBlockerSettings;
    /// <summary>
    /// GetAdsAdapter leaves this group alone; GetMAXAdapter converts it and takes it as its own
    /// argument instead of the whole AdSettings.
    /// </summary>
    public WaterfallDataSettings? waterfallDataSettings;
    public SplashInterstitialSettings? splashInterstitialSettings;
    public AdBreakPopupSettings? adBreakPopupSettings;
    public bool enableDoubleIntSystem;
    public bool enableMetricAdaptiveAdSystem;
    public bool rectangularBannersEnabled;
    /// <summary>
    /// Starts true, unlike the other flags of this class, so a newly constructed group has regular
    /// banners on until another value is stored.
    /// </summary>
    public bool regularBannersEnabled = true;
    public bool useMainWaterfallOnly;
    public long bannerCountUpTime;
    public long firstTimeInterstitialStartDelay;
    public long interstitialGlobalCoolDown;
    public long interstitialStartDelay;
    public long rewardAdInterstitialCooldown;
    public long interstitialNoFillCooldownTimeMs;
    public long mediatorJsonMaxCount;
    public bool shiftBannerCloseButtonPosition;

    /// <summary>
    /// A new field needs an entry here to get a server key. The names come from nameof, so renaming
    /// a field also changes the name that is registered; a name that matches no field is logged and
    /// skipped by ServerObjectMappings. The order of registration is the order GetKeys returns.
    /// </summary>
    public override void AddMappings() => AddFieldMappings(
        nameof(adBreakPopupSettings), nameof(splashInterstitialSettings), nameof(bannerCountUpTime),
        nameof(enableDoubleIntSystem), nameof(enableMetricAdaptiveAdSystem), nameof(firstTimeInterstitialStartDelay),
        nameof(interstitialGlobalCoolDown), nameof(interstitialLocationSettings), nameof(interstitialStartDelay),
        nameof(playerAdScore), nameof(rectangularBannersEnabled), nameof(regularBannersEnabled),
        nameof(rewardAdBlockerSettings), nameof(rewardAdInterstitialCooldown), nameof(useMainWaterfallOnly),
        nameof(waterfallDataSettings), nameof(interstitialNoFillCooldownTimeMs), nameof(mediatorJsonMaxCount),
        nameof(shiftBannerCloseButtonPosition));

    /// <summary>
    /// The core ads section of the group and the provider waterfall. A missing group, nested group or waterfall
    /// leaves the parts it would fill at the section's own defaults; durations beyond 32 bits are clamped.
    /// </summary>
    public static AdsAdapter GetAdsAdapter(AdSettings? adSettings, AdPlacementProviderWaterfall? placementProvider)
    {
        // Sections that no branch below assigns keep what this constructor gave them, which is how
        // a missing group ends up at the defaults.
        var adapter = new AdsAdapter();
        if (adSettings != null)
        {
            // A present group is copied as it stands, zeros and false included: an
            // interstitialGlobalCoolDown of 0 replaces the default with 0. The clamping matters
            // for large values: 3000000000 becomes 2147483647, where a plain cast would wrap to a
            // negative delay.
            var interstitials = new AdsInterstitialAdapter
            {
                EnableDoubleIntSystem = adSettings.enableDoubleIntSystem,
                Locations = InterstitialLocation.GetArray(adSettings.interstitialLocationSettings),
                GlobalCooldown = SettingsConvert.ToInt32(adSettings.interstitialGlobalCoolDown, nameof(interstitialGlobalCoolDown)),
                StartDelay = SettingsConvert.ToInt32(adSettings.interstitialStartDelay, nameof(interstitialStartDelay)),
                StartDelayFirst = SettingsConvert.ToInt32(adSettings.firstTimeInterstitialStartDelay, nameof(firstTimeInterstitialStartDelay)),
            };
            // The pattern is a null test that also names the group. Without a splash group,
            // SplashSettings keeps what the new AdsInterstitialAdapter started with.
            if (adSettings.splashInterstitialSettings is SplashInterstitialSettings splash)
            {
                interstitials.SplashSettings = new AdsInterstitialSplashSettingsAdapter
                {
                    ShowEveryXBoots = splash.showEveryXBoots,
                    StartShowingAfterBoots = splash.startShowingAfterBoots,
                };
            }
            // Replaces the whole interstitial section, so the defaults that can still show through
            // are those of the new record, not those AdsAdapter held here before.
            adapter.Interstitials = interstitials;

            // Built even without a blocker group, because the interstitial cooldown stands on
            // AdSettings itself.
            var rewardAds = new AdsRewardAdsAdapter
            {
                InterstitialCoolDown = SettingsConvert.ToInt32(adSettings.rewardAdInterstitialCooldown, nameof(rewardAdInterstitialCooldown)),
            };
            if (adSettings.rewardAdBlockerSettings is RewardAdBlockerSettings blocker)
            {
                // The three long values go over at full width, without the clamping applied to the
                // cooldown above.
                rewardAds.BlockerSettings = new AdsRewardAdBlockerSettingsAdapter
                {
                    RetryInterval = blocker.retryInterval,
                    Duration = blocker.duration,
                    Enabled = blocker.enabled,
                    OvertimeToKill = blocker.overtimeToKill,
                };
            }
            adapter.RewardAds = rewardAds;

            if (adSettings.adBreakPopupSettings is AdBreakPopupSettings breakPopup)
            {
                // Unlike the interstitial and reward sections, this one is created just when its
                // group exists; a null group leaves BreakPopup as AdsAdapter set it. The colour
                // stays the string the document holds, and nothing is parsed here.
                adapter.BreakPopup = new AdsBreakPopupAdapter
                {
                    MinRewardAmountInt = breakPopup.minRewardAmountInt,
                    MinRewardAmountRV = breakPopup.minRewardAmountRV,
                    BackgroundTransparency = breakPopup.backgroundTransparency,
                    RewardPercentageInt = breakPopup.rewardPercentageInt,
                    RewardPercentageRV = breakPopup.rewardPercentageRV,
                    EnableRVOption = breakPopup.enableRVOption,
                    NoRewardOffered = breakPopup.noRewardOffered,
                    AutoplayIntAfterMs = breakPopup.autoplayIntAfterMs,
                    DelayUntilNoThanksMs = breakPopup.delayUntilNoThanksMs,
                    EnableCollectButton = breakPopup.enableCollectButton,
                    BackgroundColorHexCode = breakPopup.backgroundColorHexCode,
                };
            }

            if (adSettings.playerAdScore is PlayerAdScore score)
            {
                // The coefficients need a conversion of their own because the adapter has a
                // separate element type for them.
                adapter.PlayerAdScore = new AdsPlayerAdScoreAdapter
                {
                    MaxAdTimeCompensationMs = score.maxAdTimeCompensationMs,
                    NoFillThresholdScaleFactor = score.noFillThresholdScaleFactor,
                    Coefficients = Coefficient.GetArray(score.coefficients),
                };
            }
            // These three values sit directly on the adapter and are overwritten whenever the ad
            // group exists. The count stays a 64-bit number.
            adapter.MediatorJsonMaxCount = adSettings.mediatorJsonMaxCount;
            adapter.EnableMetricAdaptiveAdSystem = adSettings.enableMetricAdaptiveAdSystem;
            adapter.ShiftBannerCloseButtonPosition = adSettings.shiftBannerCloseButtonPosition;
        }

        // Independent of the ad group: with adSettings null and a waterfall present, the provider
        // lists are still filled while the other sections keep their defaults.
        if (placementProvider != null)
        {
            // The name lists are assigned directly, so a list that is null in the document is
            // assigned as null over that format's default.
            adapter.PlacementProviderWaterfall = new AdsPlacementProviderWaterfallAdapter
            {
                Banner = placementProvider.banner,
                Interstitial = placementProvider.interstitial,
                Native = placementProvider.native,
                Playable = placementProvider.playable,
                Reward = placementProvider.reward,
            };
        }
        return adapter;
    }

    /// <summary>The mediation SDK's waterfalls; a missing group gives the section's own defaults.</summary>
    public static AdsMediatorMAXAdapter GetMAXAdapter(WaterfallDataSettings? waterfallDataSettings)
    {
        var adapter = new AdsMediatorMAXAdapter();
        if (waterfallDataSettings == null) return adapter;
        // Both flags are taken from the document even when neither platform is present; the
        // platform parts then stay at this new record's defaults.
        var data = new AdsMAXWaterfallDataAdapter
        {
            EnableMultipleWaterfalls = waterfallDataSettings.enableMultipleWaterfalls,
            EnableWaterfallsShuffle = waterfallDataSettings.enableWaterfallsShuffle,
        };
        // The platforms are tested one by one because GetPlatformAdapter dereferences its
        // argument. With android set and ios null, Android is converted and IOS keeps its default.
        if (waterfallDataSettings.android != null) data.Android = AdTypes.GetPlatformAdapter(waterfallDataSettings.android);
        if (waterfallDataSettings.ios != null) data.IOS = AdTypes.GetPlatformAdapter(waterfallDataSettings.ios);
        adapter.WaterfallData = data;
        return adapter;
    }
}

/// <summary>One named place where interstitials may show.</summary>
[Serializable]
public class InterstitialLocation : ServerObjectBase
{
    public string? location;
    public bool canShow;
    /// <summary>
    /// Stays 64 bits wide into the adapter, unlike the global cooldown of AdSettings.
    /// </summary>
    public long cooldown;
    public float probability;
    public bool enableAdBreakPopup;
    public float[]? impressionsThreshold;
    public float[]? noFillImpressionsThreshold;

    public override void AddMappings() => AddFieldMappings(
        nameof(location), nameof(canShow), nameof(cooldown), nameof(probability), nameof(enableAdBreakPopup),
        nameof(impressionsThreshold), nameof(noFillImpressionsThreshold));

    /// <summary>
    /// The parameter admits null entries, but the lambda reads l without a test, so it relies on
    /// SettingsConvert.Array to keep nulls away from it. The two threshold arrays are handed over
    /// directly, null included.
    /// </summary>
    public static AdsInterstitialLocationsAdapter[] GetArray(InterstitialLocation?[]? array) =>
        SettingsConvert.Array(array, static l => new AdsInterstitialLocationsAdapter
        {
            Location = l.location,
            CanShow = l.canShow,
            Cooldown = l.cooldown,
            Probability = l.probability,
            EnableAdBreakPopup = l.enableAdBreakPopup,
            ImpressionsThreshold = l.impressionsThreshold,
            NoFillImpressionsThreshold = l.noFillImpressionsThreshold,
        });
}

/// <summary>
/// Inputs of the player ad score. The class has no converter of its own: AdSettings.GetAdsAdapter
/// copies the two numbers and sends the coefficients through Coefficient.GetArray.
/// </summary>
[Serializable]
public class PlayerAdScore : ServerObjectBase
{
    public long maxAdTimeCompensationMs;
    public float noFillThresholdScaleFactor;
    /// <summary>
    /// Registration follows field types down to here: AdSettings leads to PlayerAdScore, that leads
    /// to Coefficient[], and the array is stripped to its element type, whose keys are then entered
    /// too.
    /// </summary>
    public Coefficient[]? coefficients;

    public override void AddMappings() =>
        AddFieldMappings(nameof(maxAdTimeCompensationMs), nameof(noFillThresholdScaleFactor), nameof(coefficients));
}

/// <summary>One metric of the player ad score and its weights.</summary>
[Serializable]
public class Coefficient : ServerObjectBase
{
    public string? metric;
    public float weight;
    public float relativeWeight;
    public long timeIntervalMs;

    public override void AddMappings() =>
        AddFieldMappings(nameof(metric), nameof(weight), nameof(relativeWeight), nameof(timeIntervalMs));

    /// <summary>
    /// The interval is copied without scaling: a timeIntervalMs of 60000 becomes a TimeInterval of
    /// 60000, so the value is still in milliseconds although the target name no longer says so.
    /// </summary>
    public static AdsScoreCoeficientAdapter[] GetArray(Coefficient?[]? array) =>
        SettingsConvert.Array(array, static c => new AdsScoreCoeficientAdapter
        {
            Metric = c.metric,
            Weight = c.weight,
            RelativeWeight = c.relativeWeight,
            TimeInterval = c.timeIntervalMs,
        });
}

/// <summary>
/// Settings of the reward-ad blocker. A present group with enabled false still replaces the
/// section's default blocker record; a missing group does not.
/// </summary>
[Serializable]
public class RewardAdBlockerSettings : ServerObjectBase
{
    public bool enabled;
    public long duration;
    public long overtimeToKill;
    public long retryInterval;

    public override void AddMappings() =>
        AddFieldMappings(nameof(enabled), nameof(duration), nameof(overtimeToKill), nameof(retryInterval));
}

/// <summary>
/// Boot counts for the splash interstitial. Neither number is interpreted here: a showEveryXBoots
/// of 0 reaches the adapter as 0, and whoever reads it there has to handle it.
/// </summary>
[Serializable]
public class SplashInterstitialSettings : ServerObjectBase
{
    public int startShowingAfterBoots;
    public int showEveryXBoots;

    public override void AddMappings() => AddFieldMappings(nameof(startShowingAfterBoots), nameof(showEveryXBoots));
}

/// <summary>
/// Amounts, look and timing of the ad-break pop-up. The fields ending in Int and RV form pairs that
/// are copied to separate properties, so neither one stands in for the other when it is zero.
/// </summary>
[Serializable]
public class AdBreakPopupSettings : ServerObjectBase
{
    public int minRewardAmountInt;
    public int minRewardAmountRV;
    public int backgroundTransparency;
    public float rewardPercentageInt;
    public float rewardPercentageRV;
    public bool enableRVOption;
    public bool noRewardOffered;
    public long autoplayIntAfterMs;
    public long delayUntilNoThanksMs;
    public bool enableCollectButton;
    public string? backgroundColorHexCode;

    public override void AddMappings() => AddFieldMappings(
        nameof(minRewardAmountInt), nameof(minRewardAmountRV), nameof(backgroundTransparency), nameof(rewardPercentageInt),
        nameof(rewardPercentageRV), nameof(enableRVOption), nameof(noRewardOffered), nameof(autoplayIntAfterMs),
        nameof(delayUntilNoThanksMs), nameof(enableCollectButton), nameof(backgroundColorHexCode));
}
