/*
 * Checks how the interstitial waterfall picks a provider by bid and how provider names are
 * matched. Two builds a waterfall of scripted providers A and B, and LastCompetitorData records
 * what the winner was told about its rival.
 */
using VTAds.Ads;

namespace Merivane.Tests.Ads;

[Collection("ads")]
public class AdsProviderWaterfallTests
{
    static (AdsProviderInterstitialWaterfall, ScriptedAdsProvider, ScriptedAdsProvider) Two(double? bidA, double? bidB)
    {
        var a = new ScriptedAdsProvider("A") { Bid = bidA };
        var b = new ScriptedAdsProvider("B") { Bid = bidB };
        var waterfall = new AdsProviderInterstitialWaterfall();
        waterfall.AddProviderToTheWaterfall(a);
        waterfall.AddProviderToTheWaterfall(b);
        return (waterfall, a, b);
    }

    /// <summary>
    /// The last column is the runner-up's bid, not the winner's: with 0.5 against 0.9, B wins and
    /// is told that A bid 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.9, "B", "A", 0.5)]
    [InlineData(0.9, 0.5, "A", "B", 0.5)]
    [InlineData(0.7, 0.7, "A", "B", 0.7)] // equal bids go to the one listed first
    [InlineData(0.7, null, "A", "", null)] // a provider without revenue is not ready
    [InlineData(null, null, null, null, null)]
    public void Winner_takes_the_highest_bid_and_learns_the_runner_up(double? bidA, double? bidB, string? winner, string? runnerUp, double? bestBid)
    {
        var (waterfall, a, b) = Two(bidA, bidB);

        var chosen = waterfall.GetWinningProviderToUse();

        Assert.Equal(winner, chosen?.GetProviderName());
        if (chosen == null)
        {
            Assert.Null(a.LastCompetitorData);
            Assert.Null(b.LastCompetitorData);
            return;
        }
        var data = ((ScriptedAdsProvider)chosen).LastCompetitorData!;
        Assert.Equal(runnerUp, data.CompetitorName);
        Assert.Equal(bestBid, data.CompetitorBestBid);
        // Only the winner learns about its rival; the loser is told nothing.
        Assert.Null((chosen == a ? b : a).LastCompetitorData);
    }

    [Fact]
    public void A_single_provider_is_used_even_with_nothing_loaded()
    {
        // No bid is set. Between two providers that would give no winner, but a lone provider is
        // returned anyway, with an empty competitor name. An empty waterfall gives null.
        var only = new ScriptedAdsProvider("A");
        var waterfall = new AdsProviderInterstitialWaterfall();
        waterfall.AddProviderToTheWaterfall(only);

        Assert.Same(only, waterfall.GetWinningProviderToUse());
        Assert.Equal("", only.LastCompetitorData!.CompetitorName);
        Assert.Null(new AdsProviderInterstitialWaterfall().GetWinningProviderToUse());
    }

    [Fact]
    public void Names_are_matched_exactly_and_kept_once()
    {
        var max = new ScriptedAdsProvider("MAX");
        var fake = new ScriptedAdsProvider("FakeAds");
        var checker = new AdsProviderChecker(new List<AdsProviderBase> { max, fake });

        // The result follows the order of the requested names, not the order in which the checker
        // holds its providers.
        Assert.Equal(new AdsProviderBase[] { fake, max }, checker.GetAvailableProviders(new[] { "FakeAds", "MAX" }));
        Assert.Empty(checker.GetAvailableProviders(new[] { "max" }));

        var waterfall = new AdsProviderInterstitialWaterfall();
        // A name listed twice still ends up as one entry in the waterfall.
        foreach (var p in checker.GetAvailableProviders(new[] { "MAX", "MAX" })) waterfall.AddProviderToTheWaterfall(p);
        Assert.Single(waterfall.GetListOfProviders());
        Assert.True(AdsProviderBase.DoProvidersNamesMatch(null, null));
        // Matching is case-sensitive, so "MAX" and "max" are different providers, while two nulls
        // count as equal.
        Assert.False(AdsProviderBase.DoProvidersNamesMatch(max, new ScriptedAdsProvider("max")));
    }
}
