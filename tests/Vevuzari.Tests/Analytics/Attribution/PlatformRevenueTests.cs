using Merivane.Engine;
using Merivane.Platform.Analytics;
using VTAds.Ads;
using VTCore.SaveData;
using VTFirebase;

namespace VevuzariTests.Analytics.Attribution;

public class PlatformRevenueTests
{
    List<string> EventNames(AttributionWorld w) =>
        w.Lines(JsonLinesAnalytics.FileName).Select(l => l.GetProperty("event").GetString()!).ToList();

    [Fact]
    public void EveryPaidImpressionIsReportedWithTheSixStandardParameters()
    {
        using var w = new AttributionWorld();
        w.StartPlatformServices();
        var reporter = new FirebaseRevenueImpression();
        AttributionWorld.Paid(AttributionWorld.Impression(0.25));
        Assert.Empty(w.Lines(JsonLinesAnalytics.FileName));

        reporter.InitFirebaseRevenueImpression();
        reporter.InitFirebaseRevenueImpression();
        var banner = AttributionWorld.Impression(0.0015, AdFormat.BANNER, "TAMRIN");
        AttributionWorld.Paid(banner);
        AttributionWorld.Paid(AttributionWorld.Impression(null));
        var lines = w.Lines(JsonLinesAnalytics.FileName);
        Assert.Equal(2, lines.Count);
        var p = lines[0].GetProperty("params");
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" }, p.EnumerateObject().Select(o => o.Name));
        Assert.Equal("TAMRIN", p.GetProperty("ad_platform").GetString());
        Assert.Equal("FakeNetwork", p.GetProperty("ad_source").GetString());
        Assert.Equal(banner.AdUnitIdentifier, p.GetProperty("ad_unit_name").GetString());
        Assert.Equal("banner", p.GetProperty("ad_format").GetString());
        Assert.Equal(0.0015, p.GetProperty("value").GetDouble());
        Assert.Equal("USD", p.GetProperty("currency").GetString());
        Assert.Equal(0.0, lines[1].GetProperty("params").GetProperty("value").GetDouble());
    }

    [Fact]
    public void EveryFifthAdShownIsCountedAcrossRuns()
    {
        using var w = new AttributionWorld();
        w.StartPlatformServices();
        new FirebaseRevenueImpression().InitFirebaseRevenueImpression();
        for (int i = 0; i < 6; i++) AdEvents.SendAdShownEvent("level_end");
        Assert.Equal(new[] { "ads_watched_5" }, EventNames(w));

        w.Restart();
        w.StartPlatformServices();
        new FirebaseRevenueImpression().InitFirebaseRevenueImpression();
        for (int i = 0; i < 4; i++) AdEvents.SendAdShownEvent("level_end");
        Assert.Equal(new[] { "ads_watched_5", "ads_watched_10" }, EventNames(w));
        Assert.Equal(10, BucketAds.CustomFirebaseAdCount);
    }

    [Fact]
    public void TheOlderCounterSendsOnlyTheCountReached()
    {
        using var w = new AttributionWorld();
        w.StartPlatformServices();
        Preferences.SetInt(FirebaseCustomAdsEvents.ADS_WATCHED_KEY, 9);
        var counter = new GameObject("Counter").AddComponent<FirebaseCustomAdsEvents>();
        counter.FirebaseAdWatchedFetched();
        counter.FirebaseAdWatchedFetched();
        Assert.Equal(new[] { "ads_watched_10" }, EventNames(w));
        Assert.Equal(11, Preferences.GetInt(FirebaseCustomAdsEvents.ADS_WATCHED_KEY, 0));
    }
}
