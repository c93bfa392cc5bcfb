using Merivane.TestSupport;
using VTAds.Ads;
using VTAnalytics;
using VTCore;
using VTCore.Events;

namespace VevuzariTests.Analytics;

public class DeliveryRulesTests
{
    [Fact]
    public void APaidImpressionFlushesTheProvidersAndLeavesTheOpenStageRecordOpen()
    {
        using var d = new DeliveryWorld();
        int key = Vevuzari.Analytics!.AddEventWithKey(new GameOverStatsSchema("level_1", 1, "stage_a", 2));
        var wrapper = new FAImpressionDataWrapper();
        wrapper.StartLoad();
        wrapper.AdLoaded(new FakeAdSettingsInfo { adUnit = "banner", revenue = 0.002, adNetwork = new FakeAdSettingsInfo.AdNetwork("Net", 0, 1) });
        new AdsProviderFakeAds().SendCustomImpressionData(wrapper, "paid", true);
        Assert.True(d.Drain(), "the impression did not go out");
        Assert.DoesNotContain(d.CollectorRecords, r => DeliveryWorld.Name(r) == GameOverStatsSchema.EVENT_NAME);
        Assert.Contains(d.CollectorRecords, r => DeliveryWorld.Name(r) == AdImpressionUnifiedSchema.EVENT_NAME);

        Vevuzari.Analytics.CloseEventWithKey<GameOverStatsSchema>(key);
        Assert.True(d.Drain(), "the stage record did not go out");
        var stats = Assert.Single(d.CollectorRecords, r => DeliveryWorld.Name(r) == GameOverStatsSchema.EVENT_NAME);
        Assert.Equal("level_1", stats.GetProperty("game_level_id").GetString());
        Assert.Equal("stage_a", stats.GetProperty("game_stage_id").GetString());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void TheFirstBootsVendorIdWaitsForTheTermsOfThatRun(bool acceptedBefore, bool acceptedNow)
    {
        using var w = new AnalyticsWorld(configure: s =>
        {
            s.Boots = 1;
            s.Terms = acceptedBefore;
        });
        bool SentVendorId() => w.EventProvider.LocalStorage.GetAllEvents(false).Any(e => (string?)e["event_type"] == "user_update");
        Assert.Equal(acceptedBefore, SentVendorId());
        if (acceptedNow && !acceptedBefore)
        {
            w.Sources.Terms = true;
            CoreEvents.SendOnTermsOfUseAccepted();
            CoreEvents.SendOnTermsOfUseAccepted();
        }
        var sent = w.EventProvider.LocalStorage.GetAllEvents(false).Where(e => (string?)e["event_type"] == "user_update").ToList();
        Assert.Equal(acceptedBefore || acceptedNow ? 1 : 0, sent.Count);
        if (sent.Count == 1) Assert.Equal("VENDOR-1", sent[0]["player_id_value"]);
    }
}
