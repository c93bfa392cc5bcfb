/*
 * Checks how a waterfall picks one provider among several by bid, and what it tells the winner
 * about the others. Providers are scripted with a bid and an auction JSON per ad format,
 * GetWinningProviderToUse is called, and the competitor record left on the winner is read back.
 * Further tests cover the selection of providers by name, the size limit on the combined
 * competitors JSON and the unfolding of quoted JSON. The last theory runs the five format
 * waterfalls against bids that would mislead one reading the wrong format.
 */
using Merivane.TestSupport;
using VTAds.Ads;

namespace VevuzariTests.Ads;

[Collection("ads")]
public class AdsProviderWaterfallTests
{
    /// <summary>
    /// Adds A before B, an order that decides equal bids. A null bid makes a provider count as not
    /// ready.
    /// </summary>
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
    /// The columns are the two bids, the winner, the runner-up and the runner-up's bid. With 0.5
    /// against 0.9, B wins and is told that A offered 0.5.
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
        // With two providers and no bid at all nobody wins, and neither may have been handed a
        // record.
        if (chosen == null)
        {
            Assert.Null(a.LastCompetitorData);
            Assert.Null(b.LastCompetitorData);
            return;
        }
        var data = ((ScriptedAdsProvider)chosen).LastCompetitorData!;
        Assert.Equal(runnerUp, data.CompetitorName);
        Assert.Equal(bestBid, data.CompetitorBestBid);
        // The loser is told nothing; only the winner receives the comparison.
        Assert.Null((chosen == a ? b : a).LastCompetitorData);
    }

    [Fact]
    public void A_single_provider_is_used_even_with_nothing_loaded()
    {
        var only = new ScriptedAdsProvider("A");
        var waterfall = new AdsProviderInterstitialWaterfall();
        waterfall.AddProviderToTheWaterfall(only);

        // With no rival there is nothing to compare, so the provider is returned without a bid,
        // whereas two providers without bids give null. Its record then has an empty competitor
        // name.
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

        // The result follows the order of the requested names, not that of the checker's own list,
        // which has MAX first.
        Assert.Equal(new AdsProviderBase[] { fake, max }, checker.GetAvailableProviders(new[] { "FakeAds", "MAX" }));
        Assert.Empty(checker.GetAvailableProviders(new[] { "max" }));

        var waterfall = new AdsProviderInterstitialWaterfall();
        // A name listed twice must not enter the provider twice, or it would compete against
        // itself.
        foreach (var p in checker.GetAvailableProviders(new[] { "MAX", "MAX" })) waterfall.AddProviderToTheWaterfall(p);
        Assert.Single(waterfall.GetListOfProviders());
        Assert.True(AdsProviderBase.DoProvidersNamesMatch(null, null));
        Assert.False(AdsProviderBase.DoProvidersNamesMatch(max, new ScriptedAdsProvider("max")));
    }

    /// <summary>
    /// Builds a JSON object of exactly the given length. The fixed characters number 8 (six before
    /// the filler, two after), so 100 gives 92 letters and a length under 8 throws.
    /// </summary>
    static string Json(int length) => "{\"k\":\"" + new string('x', length - 8) + "\"}";

    // JSON lengths of two providers, expected keys of the all-competitors object (with the size in error entries).
    [Theory]
    [InlineData(3000, 1500, "A", "B2:4500")]
    [InlineData(4500, 10, "A1:4500", "B1:4510")]
    [InlineData(100, 200, "A", "B")]
    public void The_all_competitors_json_keeps_entries_within_the_limit(int lengthA, int lengthB, string keyA, string keyB)
    {
        // The sizes add up across providers, A first, and a refused entry still counts. In the
        // first row A's 3000 fits and B's 1500 brings the total to 4500, over the limit. In the
        // second A alone has 4500, so even B's 10 characters are refused, at 4510.
        var (waterfall, a, b) = Two(0.9, 0.5);
        a.SetJson(AdFormat.INTERSTITIAL, Json(lengthA));
        b.SetJson(AdFormat.INTERSTITIAL, Json(lengthB));

        var table = (IDictionary<string, object?>)VTCore.Utils.JsonSerializer.JsonDecode(waterfall.GetAllCompetitorsJson())!;

        // Both sides are sorted, so the order of the entries is not part of the check.
        Assert.Equal(new[] { keyA.Split(':')[0], keyB.Split(':')[0] }.OrderBy(k => k), table.Keys.OrderBy(k => k));
        foreach (var key in new[] { keyA, keyB })
        {
            var parts = key.Split(':');
            var value = (IDictionary<string, object?>)table[parts[0]]!; // nested as an object, not a quoted string
            // An error entry has a digit added to its key, but its message names the provider
            // without it, hence the trim.
            if (parts.Length == 2) Assert.Equal("Json Size Too Big, Size: " + parts[1] + " For " + parts[0].TrimEnd('1', '2'), value["Error"]);
            else Assert.Equal(new string('x', (parts[0] == "A" ? lengthA : lengthB) - 8), value["k"]);
        }
    }

    [Fact]
    public void The_competitor_record_carries_the_all_competitors_json_and_none_without_any()
    {
        var (waterfall, a, b) = Two(0.9, 0.5);
        waterfall.GetWinningProviderToUse();
        // No provider has any JSON yet, so the record holds null and not an empty object.
        Assert.Null(a.LastCompetitorData!.AllCompetitorsAuctionResultJson);

        b.SetJson(AdFormat.INTERSTITIAL, "{\"net\":\"b\"}");
        waterfall.GetWinningProviderToUse();
        // A has no JSON and adds no entry. The second call gives the winner a new record, so JSON
        // that arrives later is picked up.
        Assert.Equal("{\"B\":{\"net\":\"b\"}}", a.LastCompetitorData!.AllCompetitorsAuctionResultJson);
    }

    /// <summary>
    /// A configured 0 means the default of 4000, not a limit of zero; absent settings give the same
    /// 4000.
    /// </summary>
    [Theory]
    [InlineData(0, 4000)]
    [InlineData(50, 50)]
    public void The_json_limit_comes_from_the_settings_with_4000_for_0(long configured, long expected)
    {
        var settings = AdsTestSettings.Make();
        settings.MediatorJsonMaxCount = configured;
        var waterfall = new AdsProviderInterstitialWaterfall { AdsSettings = () => settings };
        Assert.Equal(expected, waterfall.GetMediatorJsonMaxCount());
        Assert.Equal(4000, new AdsProviderInterstitialWaterfall { AdsSettings = () => null }.GetMediatorJsonMaxCount());
    }

    /// <summary>
    /// Only text between braces that parses as JSON is changed: an object held as a quoted string
    /// becomes a nested object. Text around the braces is kept, and input that does not parse comes
    /// back as it was.
    /// </summary>
    [Theory]
    [InlineData("no braces here", "no braces here")]
    [InlineData("{\"A\":\"{\\\"x\\\":1}\"}", "{\"A\":{\"x\":1}}")]
    [InlineData("pre {\"A\":2} post", "pre {\"A\":2} post")]
    [InlineData("{not json}", "{not json}")]
    public void Beautify_unfolds_quoted_objects_and_leaves_other_text(string input, string expected) =>
        Assert.Equal(expected, AdsProviderWaterfallBase.BeautifyJsonSubstring(input));

    /// <summary>
    /// Each read of this property builds new waterfalls, so providers added in one run do not carry
    /// over.
    /// </summary>
    public static IEnumerable<object[]> Formats => new object[][]
    {
        new object[] { new AdsProviderRewardedWaterfall(), AdFormat.REWARD },
        new object[] { new AdsProviderBannersWaterfall(), AdFormat.BANNER },
        new object[] { new AdsProviderNativeWaterfall(), AdFormat.NATIVE },
        new object[] { new AdsProviderAppOpenWaterfall(), AdFormat.APPOPEN },
        new object[] { new AdsProviderInterstitialWaterfall(), AdFormat.INTERSTITIAL },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Each_waterfall_ranks_by_its_own_format_and_tells_the_winner_through_it(AdsProviderWaterfallBase waterfall, AdFormat format)
    {
        var a = new ScriptedAdsProvider("A");
        var b = new ScriptedAdsProvider("B");
        // In the tested format B leads with 0.7 against 0.2, while in the others A leads with 9
        // against 1.
        a.SetBid(format, 0.2);
        b.SetBid(format, 0.7);
        // The other formats rank the other way round, so a waterfall reading the wrong format picks A.
        foreach (AdFormat other in Enum.GetValues<AdFormat>())
            if (other != format)
            {
                a.SetBid(other, 9);
                b.SetBid(other, 1);
            }
        waterfall.AddProviderToTheWaterfall(a);
        waterfall.AddProviderToTheWaterfall(b);

        Assert.Same(b, waterfall.GetWinningProviderToUse());
        Assert.Equal("A", b.LastCompetitor(format)!.CompetitorName);
        Assert.Equal(0.2, b.LastCompetitor(format)!.CompetitorBestBid);
        // The record must arrive through the tested format's own setter, so the slots of the other
        // formats stay empty.
        Assert.All(Enum.GetValues<AdFormat>().Where(f => f != format), f => Assert.Null(b.LastCompetitor(f)));
    }
}
