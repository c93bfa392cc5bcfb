using Merivane.Platform.Social;
using VTAds.Ads;
using VTCore.Facebook;
using VTCore.SaveData;
using Events = VTCore.Facebook.CustomEvents;

namespace VevuzariTests.Analytics.Attribution;

public class SocialEventsTests
{
    [Theory]
    [InlineData(100, "fb_ad_revenue_spend_00100_cents")]
    [InlineData(5, "fb_ad_revenue_spend_00005_cents")]
    [InlineData(123456, "fb_ad_revenue_spend_123456_cents")]
    public void ThresholdsAreWrittenWithAtLeastFiveDigits(int value, string name) =>
        Assert.Equal(name, FacebookEventsManager.FormatName(Events.FB_AD_REVENUE_Xc, value));

    static FacebookManager Started(AttributionWorld w)
    {
        w.Decide(true);
        var manager = new FacebookManager(w.Social);
        w.Core.Host.RunFrames(2);
        return manager;
    }

    [Fact]
    public void AdRevenueThresholdsGoOutLowestFirstWithTheirValueAndAreStored()
    {
        using var w = new AttributionWorld();
        w.SocialEvents((Events.FB_AD_REVENUE_Xc, true, new[] { 1000, 100 }));
        var manager = Started(w);
        Assert.NotNull(manager.EventsManager);
        Assert.Equal(new[] { "Init", "ActivateApp" }, w.Lines(DesktopSocialSdk.FileName).Select(l => l.GetProperty("call").GetString()));

        AttributionWorld.Paid(AttributionWorld.Impression(12.34));
        AttributionWorld.Paid(AttributionWorld.Impression(5, mediator: FacebookEventsManager.IN_HOUSE_MEDIATOR));
        var sent = w.SocialCalls("LogAppEvent");
        Assert.Equal(new[] { "fb_ad_revenue_spend_00100_cents", "fb_ad_revenue_spend_01000_cents" }, w.SocialEventNames());
        Assert.Equal(new[] { 100.0, 1000.0 }, sent.Select(l => l.GetProperty("value_to_sum").GetDouble()));
        Assert.All(sent, l => Assert.Equal("USD", l.GetProperty("parameters").GetProperty("EVENT_PARAM_CURRENCY").GetString()));
        Assert.Equal(1000, BucketCore.LastFiredAdRevenueEventThreshold);

        // Resuming reports the activation again; going to the background does not.
        manager.DoOnApplicationPause(true);
        manager.DoOnApplicationPause(false);
        Assert.Equal(2, w.SocialCalls("ActivateApp").Count);
    }

    [Fact]
    public void ADisabledCombinedRevenueRecordStillAdvancesItsThreshold()
    {
        using var w = new AttributionWorld();
        w.SocialEvents((Events.FB_TOTAL_REVENUE_Xc, false, new[] { 10, 50 }));
        Started(w);
        FacebookEvents.FacebookRegisteredEvent += (_, _) => throw new InvalidOperationException("listener broke");

        w.Core.UseStats.HandleIapRevenuePaid(0.75f);
        Assert.Empty(w.SocialEventNames());
        Assert.Equal(50, BucketCore.LastFiredTotalRevenueEventThreshold);
    }

    [Fact]
    public void AThrowingListenerNeverReachesTheUsageStatistics()
    {
        using var w = new AttributionWorld();
        w.SocialEvents((Events.FB_TOTAL_REVENUE_Xc, true, new[] { 10 }));
        Started(w);
        FacebookEvents.FacebookRegisteredEvent += (_, _) => throw new InvalidOperationException("listener broke");

        w.Core.UseStats.HandleIapRevenuePaid(0.75f);
        Assert.Equal(new[] { "fb_total_revenue_spend_00010_cents" }, w.SocialEventNames());
        Assert.Contains(w.Core.Analytics.Log.Lines, l => l.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void ASdkThatDoesNotInitialiseLeavesTheRunWithoutEvents()
    {
        using var w = new AttributionWorld();
        w.SocialEvents((Events.FB_AD_REVENUE_Xc, true, new[] { 1 }));
        w.Social.RefuseInit = true;
        var manager = Started(w);
        Assert.Equal(1, w.Social.InitCalls);
        Assert.Null(manager.EventsManager);

        AttributionWorld.Paid(AttributionWorld.Impression(1.00));
        manager.DoOnApplicationPause(false);
        Assert.Equal(new[] { "Init" }, w.Lines(DesktopSocialSdk.FileName).Select(l => l.GetProperty("call").GetString()));
    }

    [Fact]
    public void TheSdkWaitsForAnAllowingDecisionAndRecordsNothingBefore()
    {
        using var w = new AttributionWorld();
        var manager = new FacebookManager(w.Social);
        w.Core.Host.RunFrames(2);
        Assert.Equal(0, w.Social.InitCalls);
        w.Decide(false);
        w.Core.Host.RunFrames(2);
        Assert.Equal(0, w.Social.InitCalls);
        Assert.Empty(w.Lines(DesktopSocialSdk.FileName));

        w.Decide(true);
        w.Core.Host.RunFrames(2);
        Assert.NotNull(manager.EventsManager);
        Assert.Equal(new[] { "Init", "ActivateApp" }, w.Lines(DesktopSocialSdk.FileName).Select(l => l.GetProperty("call").GetString()));
    }
}
