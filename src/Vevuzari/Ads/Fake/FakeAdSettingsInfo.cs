using System.Globalization;
using Merivane.Engine;

namespace VTAds.Ads;

/// <summary>The simulated impression data of one format; shared by every ad of that format, only its revenue changes.</summary>
[Serializable]
public class FakeAdSettingsInfo
{
    [Serializable]
    public class AdNetwork
    {
        public string name = "";
        public float minBid;
        public float maxBid;

        public AdNetwork() { }

        public AdNetwork(string name, float minBid, float maxBid)
        {
            this.name = name;
            this.minBid = minBid;
            this.maxBid = maxBid;
        }
    }

    public AdNetwork? adNetwork;
    public string adUnit = "";
    public string instanceName = "";
    public string instanceId = "";
    public string segmentName = "";
    public double lifetimeRevenue;
    public string ab = "";
    public string country = "";
    public string auctionId = "";
    public double? revenue;

    /// <summary>Draws a bid between the network's minimum and maximum (both included) into <see cref="revenue"/>.</summary>
    public void GenerateBid()
    {
        if (adNetwork == null) return;
        float t = FakeAdsMediator.NextUnit();
        float bid = adNetwork.minBid + (adNetwork.maxBid - adNetwork.minBid) * t;
        revenue = Math.Clamp(bid, Math.Min(adNetwork.minBid, adNetwork.maxBid), Math.Max(adNetwork.minBid, adNetwork.maxBid));
    }

    /// <summary>The revenue in its default text form; empty without a value.</summary>
    public string RevenueText => revenue?.ToString(CultureInfo.InvariantCulture) ?? "";

    public string NetworkName => adNetwork?.name ?? "";
}

/// <summary>The settings of the simulated network: switches, delays, no-fill rates and impression data per format.</summary>
[Serializable]
public class FakeAdsMediationSettings
{
    public FakeAdSettingsInfo interstitialAdImpressionInfo = new();
    public FakeAdSettingsInfo rewardVideoAdImpressionInfo = new();
    public FakeAdSettingsInfo bannerAdImpressionInfo = new();
    public FakeAdSettingsInfo nativeAdImpressionInfo = new();

    public bool fakeInterstitialActive = true;
    public float interstitialAdLoadDelay = 0.6f;
    public int interstitialAdCloseDelay = 5;
    public float interstitialAdNoFillRate;

    public bool fakeRewardVideoActive = true;
    public float rewardVideoAdLoadDelay = 0.6f;
    public int rewardVideoAdCloseDelay = 10;
    public int rewardVideoAdSkipDelay = 5;
    public float rewardVideoAdNoFillRate;

    public bool fakeNativeActive = true;
    public float nativeAdLoadDelay = 0.6f;
    public float nativeAdNoFillRate;

    public bool fakeBannerActive = true;
    public float bannerAdLoadDelay = 0.6f;
    public float bannerAdNoFillRate;

    /// <summary>The page a tap on a simulated ad opens.</summary>
    public string makerPageUrl = "https://example.com/";
}
