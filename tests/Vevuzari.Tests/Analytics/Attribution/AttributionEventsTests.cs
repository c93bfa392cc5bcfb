/*
 * Exercises how AppsFlyerEventsManager turns revenue, levels, ads and play time into attribution
 * events. A typical test sets the custom event records on an AttributionWorld, builds the manager,
 * raises a game or ad event, and reads back through SentEvents or Calls what the SDK wrote to its
 * file. That file grows through the whole test, even across Restart, so expected lists hold
 * everything sent so far, not just the latest step. The tests also cover the dispatcher that
 * carries work to the main thread and the containment of failing listeners.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Platform.Attribution;
using VTAds;
using VTAds.Ads;
using VTAnalytics.Attribution;
using VTCore;
using VTCore.Events;
using VTCore.SaveData;
using VTGameCore.Events;
using VTGameSettings;
using Events = VTAttribution.Attribution.CustomEvents;

namespace VevuzariTests.Analytics.Attribution;

public class AttributionEventsTests
{
    /// <summary>
    /// Allows tracking first, because the SDK records nothing in its file until a decision allows
    /// it. The manager is built directly, without the provider or an SDK start. Tests that drop the
    /// returned object still need this call: the manager reacts to static events from its
    /// construction on.
    /// </summary>
    static AppsFlyerEventsManager Manager(AttributionWorld w)
    {
        w.Decide(true);
        return new AppsFlyerEventsManager(w.Sdk);
    }

    /// <summary>
    /// The first two rows are exact ties, since 0.125 and 0.375 have exact binary forms: 12.5 cents
    /// goes down to the even 12 and 37.5 goes up to the even 38. In the last row 0.4 cents becomes
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.125, 12)]
    [InlineData(0.375, 38)]
    [InlineData(6.0, 600)]
    [InlineData(0.004, 0)]
    public void DollarsBecomeWholeCentsRoundedHalfToEvenInSinglePrecision(double dollars, int cents) =>
        Assert.Equal(cents, RevenueCents.FromDollarsSingle(dollars));

    /// <summary>
    /// An impression of 6.00 is 600 cents and passes both thresholds. With 100 already stored, only
    /// 500 is still due. 0.99 is 99 cents and reaches neither. A disabled record sends nothing, yet
    /// its threshold still moves to 500. The last row lists the values in descending order to show
    /// that sending does not follow the order of the settings.
    /// </summary>
    public static TheoryData<int[], bool, int, double, string[], int> AdRevenueThresholds => new()
    {
        // values, enabled, stored before, ad revenue in dollars: events sent, threshold stored
        { new[] { 100, 500 }, true, 0, 6.00, new[] { "af_ad_revenue_over_100c", "af_ad_revenue_over_500c" }, 500 },
        { new[] { 100, 500 }, true, 100, 6.00, new[] { "af_ad_revenue_over_500c" }, 500 },
        { new[] { 100, 500 }, true, 0, 0.99, Array.Empty<string>(), 0 },
        { new[] { 100, 500 }, false, 0, 6.00, Array.Empty<string>(), 500 },
        { new[] { 500, 100 }, true, 0, 6.00, new[] { "af_ad_revenue_over_100c", "af_ad_revenue_over_500c" }, 500 },
    };

    [Theory]
    [MemberData(nameof(AdRevenueThresholds))]
    public void AdRevenueThresholdsAreSentLowestFirstAtMostOnceAndStored(int[] values, bool enabled, int storedBefore, double dollars,
        string[] sent, int stored)
    {
        using var w = new AttributionWorld();
        w.AttributionEvents((Events.AD_REVENUE_OVER_Xc, enabled, values));
        // Set before the manager is built, as a value left by an earlier run would be.
        BucketAttribution.LastAdRevenueOverCentsThreshold = storedBefore;
        Manager(w);

        AttributionWorld.Paid(AttributionWorld.Impression(dollars));
        Assert.Equal(sent, w.SentEvents());
        Assert.Equal(stored, BucketAttribution.LastAdRevenueOverCentsThreshold);

        // A later impression sends nothing already reached.
        AttributionWorld.Paid(AttributionWorld.Impression(0.004));
        // The extra 0.004 dollars crosses no new threshold in any row: even the 0.99 case only
        // comes to 0.994, still 99 cents. Anything added to the list would therefore be a repeat.
        Assert.Equal(sent, w.SentEvents());
    }

    [Fact]
    public void WithTheBuiltInSettingsNothingIsSentButTheRevenueLogWhenItIsOn()
    {
        using var w = new AttributionWorld();
        var manager = Manager(w);
        w.Core.Progress.CurrentLevel = 1;
        GameCoreEvents.SendLevelCompletedEvent();
        AttributionWorld.Paid(AttributionWorld.Impression(6.00));
        AdEvents.SendRewardAdShownEvent("level_end");
        // Runs past a full minute so that the timed events get their chance to fire too, not just
        // the level, revenue and ad ones.
        w.Core.Host.RunSeconds(61f);
        Assert.Empty(w.SentEvents());
        Assert.Empty(w.Calls("LogAdRevenue"));

        // The settings turn revenue logging on: heard on the next settings update.
        w.AppsFlyer.SendRevenueData = true;
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
        Assert.True(manager.ShouldLogAdRevenue);
        AttributionWorld.Paid(AttributionWorld.Impression(0.01));
        Assert.Single(w.Calls("LogAdRevenue"));
        // The revenue log is a separate SDK call from in-app events, so turning it on leaves this
        // list empty.
        Assert.Empty(w.SentEvents());
    }

    [Fact]
    public void RevenueStepsRepeatInTheRunForInterstitialsOnlyAndNeverForTheInHouseMediator()
    {
        using var w = new AttributionWorld();
        // For this event the value is a step size in cents, not a single threshold: every further
        // 50 cents sends the event again.
        w.AttributionEvents((Events.X_C_ADS, true, new[] { 50 }));
        var manager = Manager(w);

        AttributionWorld.Paid(AttributionWorld.Impression(0.40));
        Assert.Empty(w.SentEvents());
        // The banner and the in-house impression are each worth ten steps, so counting either
        // would show at once. The total stays at 0.40.
        AttributionWorld.Paid(AttributionWorld.Impression(5.00, AdFormat.BANNER));
        AttributionWorld.Paid(AttributionWorld.Impression(5.00, mediator: AppsFlyerEventsManager.IN_HOUSE_MEDIATOR));
        Assert.Empty(w.SentEvents());
        Assert.Equal(0.40, manager.TotalRevenue, 6);

        // A rewarded ad does count. The total goes from 0.40 to 1.60 and passes 0.50, 1.00 and
        // 1.50, so this single impression sends the event three times.
        AttributionWorld.Paid(AttributionWorld.Impression(1.20, AdFormat.REWARD));
        Assert.Equal(new[] { "af_50c_ads", "af_50c_ads", "af_50c_ads" }, w.SentEvents());
        Assert.Equal(1.60, manager.TotalRevenue, 6);
    }

    [Fact]
    public void APlaceholderEventGoesOutForListedValuesOncePerRun()
    {
        using var w = new AttributionWorld();
        w.AttributionEvents((Events.X_RV_WATCHED, true, new[] { 1, 3 }), ("af_ad_click", false, Array.Empty<int>()));
        var manager = Manager(w);

        // Of these five calls just one sends: 2 is not among the listed values, the second 1 is a
        // repeat, af_ad_click is disabled and the last name has no record.
        manager.SendAppsFlyerEvent(Events.X_RV_WATCHED, null, 2);
        manager.SendAppsFlyerEvent(Events.X_RV_WATCHED, null, 1);
        manager.SendAppsFlyerEvent(Events.X_RV_WATCHED, null, 1);
        manager.SendAppsFlyerEvent("af_ad_click", null, 0);
        manager.SendAppsFlyerEvent("af_not_listed", null, 0);
        Assert.Equal(new[] { "af_1_RV_Watched" }, w.SentEvents());

        // The memory of sent values belongs to the run, so the same value goes out again
        // afterwards. The first entry is still in the list because the new run uses the same data
        // folder.
        w.Restart();
        w.AttributionEvents((Events.X_RV_WATCHED, true, new[] { 1, 3 }));
        Manager(w).SendAppsFlyerEvent(Events.X_RV_WATCHED, null, 1);
        Assert.Equal(new[] { "af_1_RV_Watched", "af_1_RV_Watched" }, w.SentEvents());
    }

    [Fact]
    public void ALevelCompletedSendsTheLevelAchievedAndTheNumberedCompletion()
    {
        using var w = new AttributionWorld();
        w.AttributionEvents(("af_level_achieved", true, Array.Empty<int>()), (Events.X_LEVEL_ACHIEVED, true, new[] { 3 }));
        var manager = Manager(w);
        // The two events number the level differently: with CurrentLevel at 3, af_level carries
        // "2", while the placeholder event matches the listed value 3 and puts 3 in its name.
        w.Core.Progress.CurrentLevel = 3;

        GameCoreEvents.SendLevelCompletedEvent();
        Assert.Equal(new[] { "af_level_achieved", "af_level3_completed" }, w.SentEvents());
        var achieved = w.Calls("SendEvent")[0].GetProperty("event_values");
        Assert.Equal("2", achieved.GetProperty("af_level").GetString());
        // A completion brings no score, and the key is then left out rather than sent empty.
        Assert.False(achieved.TryGetProperty("af_score", out _));

        // With a score given, it is written as text with eight decimals. Index 2 below is this
        // call, as the completion already made calls 0 and 1.
        manager.SendLevelAchievedEvent(7, 1.5f);
        Assert.Equal("1.50000000", w.Calls("SendEvent")[2].GetProperty("event_values").GetProperty("af_score").GetString());
    }

    [Fact]
    public void PlayTimeCountsTouchedSecondsOutsideAdsAndRestartsWhenIdleOrPaused()
    {
        using var w = new AttributionWorld();
        w.AttributionEvents((Events.X_MINS_GAMEPLAY, true, new[] { 1 }));
        var manager = Manager(w);
        var host = w.Core.Host;

        // A touch every ten seconds keeps the player active: a minute of play is sent once.
        void Play(int touches)
        {
            // Each round is one frame of press, a release and ten seconds of running, so six
            // rounds give about sixty seconds.
            for (int i = 0; i < touches; i++)
            {
                Input.FeedPointer(0, new Vector2(10, 10), true);
                host.RunFrames(1);
                Input.FeedPointer(0, new Vector2(10, 10), false);
                host.RunSeconds(10f);
            }
        }
        Play(6);
        // A little extra time, so that the sixtieth second is counted even if the frames do not
        // add up exactly.
        host.RunSeconds(0.5f);
        Assert.Equal(new[] { "af_1mins_gameplay" }, w.SentEvents());
        Assert.InRange(manager.GameplayTime, 60, 62);

        // Twenty seconds without a touch start the count again; the next minute is not sent a second time.
        host.RunSeconds(20f);
        Assert.InRange(manager.GameplayTime, 0, 12);
        Play(8);
        // Eight rounds add about 80 seconds to the 0 to 12 left over, hence the upper bound of 92.
        // The lower bound proves that the minute was passed again, without which the next check
        // would show nothing.
        Assert.InRange(manager.GameplayTime, 61, 92);
        Assert.Equal(new[] { "af_1mins_gameplay" }, w.SentEvents());

        // During a full-screen ad nothing is counted, idling does not reset and a pause keeps the count.
        int before = manager.GameplayTime;
        AdSystemBase.s_isAdShowing = true;
        host.RunSeconds(30f);
        Assert.Equal(before, manager.GameplayTime);
        manager.DoOnApplicationPause(true);
        Assert.Equal(before, manager.GameplayTime);
        // Must be cleared before the next pause, because a pause while an ad is showing keeps the
        // count.
        AdSystemBase.s_isAdShowing = false;

        // Going to the background restarts the count; coming back does nothing.
        manager.DoOnApplicationPause(true);
        Assert.Equal(0, manager.GameplayTime);
        manager.DoOnApplicationPause(false);
        Assert.Equal(0, manager.GameplayTime);
    }

    [Fact]
    public void AdFreeMinutesAreSentFromTheUsageStatisticsCount()
    {
        using var w = new AttributionWorld();
        w.AttributionEvents((Events.X_MINGAMEPLAY, true, new[] { 1, 2 }));
        Manager(w);
        // No touch is fed here: unlike GameplayTime, this minute count goes on without input. 61
        // seconds pass the first minute and 121 in total pass the second.
        w.Core.Host.RunSeconds(61f);
        Assert.Equal(new[] { "af_1_MinGameplay" }, w.SentEvents());
        w.Core.Host.RunSeconds(60f);
        Assert.Equal(new[] { "af_1_MinGameplay", "af_2_MinGameplay" }, w.SentEvents());
    }

    [Fact]
    public void TheDispatcherRunsQueuedActionsOnTheNextFrameInOrder()
    {
        using var w = new AttributionWorld();
        AppsFlyerActionsDispatcher.Initialize();
        // A repeated Initialize must leave one dispatcher object.
        AppsFlyerActionsDispatcher.Initialize();
        Assert.Single(EngineObject.FindObjectsOfType<AppsFlyerActionsDispatcher>());
        var ran = new List<int>();
        var worker = new Thread(() =>
        {
            // Each action records the thread it runs on, not the one that queued it. The list
            // needs no lock as long as the actions run on the main thread alone.
            for (int i = 0; i < 3; i++) AppsFlyerActionsDispatcher.RunOnMainThread(() => ran.Add(Environment.CurrentManagedThreadId));
        });
        worker.Start();
        // Waiting for the worker fixes the queue order: its three actions stand before the two
        // added below.
        worker.Join();
        AppsFlyerActionsDispatcher.RunOnMainThread(() => throw new InvalidOperationException("one bad action"));
        AppsFlyerActionsDispatcher.RunOnMainThread(() => ran.Add(-1));
        // Actions queued from the main thread wait for the frame as well; none runs inside
        // RunOnMainThread.
        Assert.Empty(ran);
        w.Core.Host.RunFrames(1);
        // Three thread ids and the -1. The throwing action adds nothing and does not stop the one
        // queued after it.
        Assert.Equal(4, ran.Count);
        Assert.Equal(-1, ran[^1]);
        Assert.All(ran.Take(3), id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    [Fact]
    public void AHandlerThatFailsNeverReachesTheUsageStatistics()
    {
        using var w = new AttributionWorld();
        w.AttributionEvents((Events.REVENUE_OVER_Xc, true, new[] { 10 }));
        Manager(w);
        AppsFlyerEvents.AppsFlyerRegisteredEvent += (_, _) => throw new InvalidOperationException("listener broke");

        // Calls the statistics directly, as a payment would. 0.50 is 50 cents and passes the
        // threshold of 10, so the event goes out; the listener's exception must end in the log,
        // and the revenue must still be added.
        w.Core.UseStats.HandleIapRevenuePaid(0.50f);
        Assert.Equal(new[] { "af_revenue_over_10c" }, w.SentEvents());
        Assert.Contains(w.Core.Analytics.Log.Lines, l => l.Contains("listener broke", StringComparison.Ordinal));
        Assert.Equal(0.50f, w.Core.UseStats.GetCombinedRevenue(), 3);
    }

    [Fact]
    public void TheRevenueLogNamesTheNetworkAndTheIdsOnlyAfterTheTerms()
    {
        using var w = new AttributionWorld();
        w.AppsFlyer.SendRevenueData = true;
        Manager(w);

        AttributionWorld.Paid(AttributionWorld.Impression(0.02));
        // An impression without a revenue figure is not logged, which is why a single entry is
        // expected.
        AttributionWorld.Paid(AttributionWorld.Impression(null));
        var logs = w.Calls("LogAdRevenue");
        var log = Assert.Single(logs);
        // The mediator "FakeAds" matches none of the SDK's networks by name and falls back to
        // Custom.
        Assert.Equal("Custom", log.GetProperty("mediation_network").GetProperty("name").GetString());
        Assert.Equal(13, log.GetProperty("mediation_network").GetProperty("value").GetInt32());
        Assert.Equal("FakeNetwork", log.GetProperty("monetization_network").GetString());
        Assert.Equal(0.02, log.GetProperty("revenue").GetDouble(), 6);
        var extra = log.GetProperty("additional_parameters");
        Assert.False(extra.TryGetProperty("customer_user_id", out _));
        Assert.Equal("interstitial", extra.GetProperty("ad_unit").GetString());
        Assert.Equal("placement-7", extra.GetProperty("placement").GetString());
        // The value is itself JSON held in a string, so it is matched as a piece of text.
        Assert.Contains("\"sdk_version\":\"9.5.3\"", extra.GetProperty("device_category").GetString());

        w.AcceptTerms();
        AttributionWorld.Paid(AttributionWorld.Impression(0.02));
        string ids = w.Calls("LogAdRevenue")[1].GetProperty("additional_parameters").GetProperty("customer_user_id").GetString()!;
        Assert.Contains(Vevuzari.Core!.GetInstallID()!, ids);
        Assert.Contains(w.Core.Analytics.Log.Lines, l => l.Contains("Logging AppsFlyer ad impression", StringComparison.Ordinal));
        // The install id may go to the SDK once the terms are accepted, but must not show up in
        // the game's own log lines about AppsFlyer.
        Assert.DoesNotContain(w.Core.Analytics.Log.Lines, l => l.Contains("AppsFlyer", StringComparison.Ordinal) &&
            l.Contains(Vevuzari.Core!.GetInstallID()!, StringComparison.Ordinal));
    }

    /// <summary>
    /// Matching ignores case, and an unknown or empty name yields Custom instead of an error.
    /// </summary>
    [Theory]
    [InlineData("MAX", MediationNetwork.MaxMediation)]
    [InlineData("max", MediationNetwork.MaxMediation)]
    [InlineData("FakeAds", MediationNetwork.Custom)]
    [InlineData("", MediationNetwork.Custom)]
    public void AMediatorIsMatchedToTheSdksNetworksByName(string mediator, MediationNetwork expected) =>
        Assert.Equal(expected, AppsFlyerEventsManager.GetMediationNetwork(mediator));
}
