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

    public static AdsInterstitialLocationsAdapter Location(string name, bool canShow = true, long cooldown = 0) =>
        new() { Location = name, CanShow = canShow, Cooldown = cooldown };
}
