using VTGameSettings;

namespace Merivane.TestSupport;

public static class AdsTestSettings
{
    /// <summary>Default pacing values with the given interstitial locations.</summary>
    public static AdsAdapter Make(params AdsInterstitialLocationsAdapter[] locations) => new()
    {
        Interstitials = new AdsInterstitialAdapter { StartDelay = 60000, StartDelayFirst = 60000, GlobalCooldown = 40000, Locations = locations },
        RewardAds = new AdsRewardAdsAdapter { InterstitialCoolDown = 30000 },
        PlacementProviderWaterfall = new AdsPlacementProviderWaterfallAdapter { Interstitial = new[] { "A" } },
    };

    /// <summary>The simulated advert network of tests that play through its adverts: quick fills, a two-second video, a one-second interstitial.</summary>
    public static VTAds.Ads.FakeAdsMediationSettings QuickSimulated()
    {
        var settings = VTAds.UI.AdsContent.DefaultSimulatedSettings();
        settings.rewardVideoAdLoadDelay = 0.1f;
        settings.rewardVideoAdCloseDelay = 2;
        settings.rewardVideoAdNoFillRate = 0f;
        settings.interstitialAdLoadDelay = 0.1f;
        settings.interstitialAdCloseDelay = 1;
        return settings;
    }

    public static AdsInterstitialLocationsAdapter Location(string name, bool canShow = true, long cooldown = 0) =>
        new() { Location = name, CanShow = canShow, Cooldown = cooldown };
}
