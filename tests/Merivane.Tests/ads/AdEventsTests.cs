/*
 * Checks that ad events reach every subscriber and that the impression record keeps its values
 * apart. The events are static, so each test removes its handlers, and the shared "ads" collection
 * keeps xUnit from running these classes in parallel.
 */
using VTAds.Ads;

namespace Merivane.Tests.Ads;

[Collection("ads")]
public class AdEventsTests
{
    [Fact]
    public void A_throwing_handler_does_not_stop_the_others()
    {
        var heard = new List<string>();
        Action<string> bad = _ => throw new InvalidOperationException("boom");
        Action<string> good = l => heard.Add(l);
        // The failing handler is added first on purpose: a plain delegate call would stop at its
        // exception and never reach the good one.
        AdEvents.AdShown += bad;
        AdEvents.AdShown += good;
        try
        {
            AdEvents.SendAdShownEvent("L");
        }
        finally
        {
            AdEvents.AdShown -= bad;
            AdEvents.AdShown -= good;
        }
        Assert.Equal(new[] { "L" }, heard);
    }

    [Fact]
    public void A_handler_added_twice_runs_twice_and_one_removal_leaves_one()
    {
        int count = 0;
        Action handler = () => count++;
        AdEvents.AdStartedShow += handler;
        AdEvents.AdStartedShow += handler;
        AdEvents.SendAdStartedShowEvent();
        AdEvents.AdStartedShow -= handler;
        AdEvents.SendAdStartedShowEvent();
        AdEvents.AdStartedShow -= handler;
        AdEvents.SendAdStartedShowEvent();
        // Two calls while added twice, one after the first removal and none after the second: 2 +
        // 1 + 0 = 3.
        Assert.Equal(3, count);
    }

    [Fact]
    public void The_impression_record_keeps_each_value_in_its_field()
    {
        // All thirteen values differ, so two swapped constructor arguments would show up in the
        // comparison.
        var record = new CoreMediatorImpressionData("unit", "request", AdFormat.REWARD, "reward", "REWARDED", 0.25, "{}", "MAX",
            "network", "placement", "segment", "creative", "auction");

        Assert.Equal(
            new object?[] { "unit", "request", AdFormat.REWARD, "reward", "REWARDED", 0.25, "{}", "MAX", "network", "placement", "segment", "creative", "auction" },
            new object?[] { record.AdUnitIdentifier, record.AdRequestUnitIdentifier, record.AdFormat, record.AdFormatStandard, record.AdFormatFromProvider,
                record.Revenue, record.JsonRepresentation, record.MediatorName, record.AdNetworkName, record.AdNetworkPlacementID, record.AdSegmentName,
                record.AdCreativeId, record.AdAuctionType });
        // An unknown revenue must stay null and not turn into 0.
        Assert.Null(new CoreMediatorImpressionData(null, null, null, null, null, null, null, null, null, null, null, null, null).Revenue);
    }
}
