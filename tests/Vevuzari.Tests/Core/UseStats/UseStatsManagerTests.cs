/*
 * Drives the use-statistics service inside a GameCoreWorld and checks its boot, session, play,
 * ad-time and revenue figures, both through w.UseStats and in the saved values of BucketUseStats.
 * Each test builds its own world, and w.Restart() begins another run on the data saved so far,
 * which separates per-run figures from lasting ones. Tests that measure milliseconds hand the
 * world a ManualClock's Read and move that clock themselves, while the ad-free seconds advance by
 * running host frames. Pause and resume are called by hand in the order the app would give them:
 * pause true, pause false, then the completed call.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore;
using VTCore.Events;
using VTCore.SaveData;
using VTCore.UseStats;
using VevuzariTests.Core.Bank;

namespace VevuzariTests.Core.UseStats;

public class UseStatsManagerTests
{
    /// <summary>
    /// Only the revenue differs between impressions; null gives one that carries no revenue figure.
    /// </summary>
    static CoreMediatorImpressionData Impression(double? revenue) =>
        new("unit", "request", null, "INTER", "INTER", revenue, null, "mediator", "network", "placement", "segment", "creative", "auction");

    [Fact]
    public void BootsAndVersionsAcrossAFreshInstallARestartAndAnUpdate()
    {
        using var w = new GameCoreWorld();
        string version = Application.Version;
        // The overall count includes the running start, but the per-version count is 0 on a
        // version's first start: 1 and 0 here, 2 and 1 after the restart, 3 and 0 after the
        // update.
        Assert.Equal(1, w.UseStats.GetNumberOfBoots());
        Assert.Equal(0, w.UseStats.GetNumberOfBootsThisVersion());
        Assert.Equal("", w.UseStats.GetPreviousInstallVersion());
        Assert.Equal(version, BucketUseStats.OriginalInstallVersion);
        Assert.False(w.UseStats.GetHasBeenUpdated());
        string installId = w.UseStats.GetInstallId()!;
        // Base64 writes 4 characters for every 3 bytes begun, so a 32-byte id takes 44.
        Assert.Equal(44, installId.Length);
        Assert.Equal(32, Convert.FromBase64String(installId).Length);
        Assert.Same(w.UseStats, Vevuzari.Core!.GetUseStats());
        Assert.Equal(installId, Vevuzari.Core.GetInstallID());

        w.Restart();
        Assert.Equal(2, w.UseStats.GetNumberOfBoots());
        Assert.Equal(1, w.UseStats.GetNumberOfBootsThisVersion());
        Assert.Equal(version, w.UseStats.GetPreviousInstallVersion());
        Assert.Equal(installId, w.UseStats.GetInstallId());

        // The saved figures say the last run was an older version.
        BucketUseStats.CurrentInstallVersion = "0.9.0";
        BucketUseStats.OriginalInstallVersion = "0.9.0";
        // A resume counts a session. This leaves the per-version figure at 1, so the restart below
        // has something to clear, while the total must stay at 1.
        w.UseStats.DoOnApplicationPause(false);
        Assert.Equal(1, w.UseStats.GetNumberOfSessionsThisVersion());
        w.Restart();
        Assert.Equal(3, w.UseStats.GetNumberOfBoots());
        Assert.Equal(0, w.UseStats.GetNumberOfBootsThisVersion());
        Assert.Equal(0, w.UseStats.GetNumberOfSessionsThisVersion());
        Assert.Equal(1, w.UseStats.GetNumberOfSessions());
        Assert.Equal("0.9.0", w.UseStats.GetPreviousInstallVersion());
        Assert.Equal(version, BucketUseStats.CurrentInstallVersion);
        Assert.True(w.UseStats.GetHasBeenUpdated());
    }

    [Fact]
    public void AnOlderInstallIdIsTakenOverOnceAndASavedOneIsNeverReplaced()
    {
        using var w = new GameCoreWorld();
        // With no saved id, the value under the old key is the one the next start has to adopt.
        BucketUseStats.InstallId = null;
        Preferences.SetString(UseStatsManager.OLD_INSTALL_ID_KEY, "legacy-install-7");
        w.Restart();
        Assert.Equal("legacy-install-7", w.UseStats.GetInstallId());

        // An id is saved by now, so a different value under the old key must change nothing.
        Preferences.SetString(UseStatsManager.OLD_INSTALL_ID_KEY, "another-one");
        w.Restart();
        Assert.Equal("legacy-install-7", w.UseStats.GetInstallId());
    }

    [Fact]
    public void APauseSavesTheSessionAndTheTimeAwayIsNeitherGameplayNorSessionTime()
    {
        var clock = new ManualClock();
        using var w = new GameCoreWorld(clock.Read);
        // Kept so that the timeline can be checked relative to the clock's first value, whatever
        // that is.
        long start = clock.Now;
        clock.Advance(20_000);
        Assert.Equal(20_000, w.UseStats.GetSessionGameplayDuration());

        w.UseStats.DoOnApplicationPause(true);
        Assert.Equal(clock.Now, w.UseStats.GetLastSessionFinishedTimeStamp());
        Assert.Equal(20_000, BucketUseStats.AccumulativeSessionTime);
        // These 300 seconds fall between pause and resume, so the accumulated time must stay at
        // 20,000.
        clock.Advance(300_000);
        Assert.Equal(20_000, w.UseStats.GetAccumulativeSessionTime());

        w.UseStats.DoOnApplicationPause(false);
        w.UseStats.DoOnApplicationPauseCompleted(false);
        clock.Advance(5_000);
        Assert.Equal(1, w.UseStats.GetNumberOfSessions());
        // 20,000 before the pause plus 5,000 after the resume; counting the time away would give
        // 325,000.
        Assert.Equal(25_000, w.UseStats.GetSessionGameplayDuration());
        Assert.Equal(25_000, w.UseStats.GetAccumulativeSessionTime());
        Assert.Equal(25, w.UseStats.GetAccumulativeSessionTimeSeconds());
        var pause = Assert.Single(w.UseStats.GetEventsTimeline());
        // The time away is not dropped but kept as one timeline entry, from 20,000 to 20,000 +
        // 300,000 after the start.
        Assert.Equal((TimeEventType.PAUSE, start + 20_000, start + 320_000), (pause.type, pause.startTime, pause.finishTime));

        // This second pause may add only the 5,000 since the resume. Adding the whole session
        // again would save 45,000 instead of 25,000.
        w.UseStats.DoOnApplicationPause(true);
        w.Restart();
        Assert.Equal(25_000, w.UseStats.GetAccumulativeSessionTime());
        Assert.Equal(1, w.UseStats.GetNumberOfSessions());
    }

    [Fact]
    public void AnInterstitialFromTenToTwentyFiveSecondsCountsFifteenSecondsOfAdTime()
    {
        var clock = new ManualClock { Now = 10_000 };
        using var w = new GameCoreWorld(clock.Read);
        var reported = new List<long>();
        UseStatsManager.OnAdDisplayedDurationEvent += reported.Add;

        w.UseStats.HandleAdStartedEvent("provider");
        clock.Now = 25_000;
        // The ad's type is given only on completion, so that call decides which total receives the
        // time since the start call.
        w.UseStats.HandleAdCompletedEvent(UseStatsManager.AD_TYPE_INTERSTITIAL);

        Assert.Equal(new long[] { 15_000 }, reported);
        Assert.Equal(15_000, w.UseStats.GetSessionInterstitialAdWatchedDuration());
        Assert.Equal(15_000, w.UseStats.GetSessionAdWatchedDuration());
        Assert.Equal(0, w.UseStats.GetSessionRewardAdWatchedDuration());
        var ad = Assert.Single(w.UseStats.GetEventsTimeline());
        Assert.Equal((TimeEventType.INTERSTITIAL, 10_000L, 25_000L), (ad.type, ad.startTime, ad.finishTime));
        clock.Now = 27_000;
        // Gameplay leaves the ad out and the total session keeps it: 27,000 - 10,000 = 17,000 in
        // total, less 15,000 of ad time gives 2,000.
        Assert.Equal(2_000, w.UseStats.GetSessionGameplayDuration());
        Assert.Equal(17_000, w.UseStats.GetTotalSessionDuration());

        w.UseStats.HandleAdStartedEvent("provider");
        clock.Now = 33_000;
        w.UseStats.HandleAdCompletedEvent(UseStatsManager.AD_TYPE_REWARD);
        // The second ad runs from 27,000 to 33,000, so its 6,000 go to the reward total.
        Assert.Equal(6_000, w.UseStats.GetSessionRewardAdWatchedDuration());
        Assert.Equal(TimeEventType.REWARD, w.UseStats.GetEventsTimeline()[^1].type);
    }

    [Fact]
    public void AdFreeSecondsGrowOnlyWhileNoAdShowsAndTheAppRuns()
    {
        using var w = new GameCoreWorld();
        CoreEvents.SendAppsflyerInitialised();
        // A repeated event must not start a second count: about three seconds of frames give 3,
        // not 6.
        CoreEvents.SendAppsflyerInitialised();
        w.Host.RunSeconds(3.01f);
        Assert.Equal(3, w.UseStats.GetAdExclusiveSessionTime());

        w.UseStats.HandleAdStartedEvent("provider");
        w.Host.RunSeconds(2f);
        w.UseStats.HandleAdCompletedEvent(UseStatsManager.AD_TYPE_INTERSTITIAL);
        Assert.Equal(3, w.UseStats.GetAdExclusiveSessionTime());

        // The host goes on running frames after this call, so it is the pause state, not a lack of
        // frames, that has to hold the count at 3.
        w.UseStats.DoOnApplicationPause(true);
        w.Host.RunSeconds(2f);
        Assert.Equal(3, BucketUseStats.AdexclusiveSessionTime);
        w.UseStats.DoOnApplicationPause(false);
        w.Host.RunSeconds(1f);
        Assert.Equal(4, w.UseStats.GetAdExclusiveSessionTime());
    }

    [Fact]
    public void SavedTotalsAreNeverLoweredBeforeAttributionStarts()
    {
        using var w = new GameCoreWorld();
        // These totals are saved by an earlier run. The next run pauses before the Appsflyer event
        // is sent, and that pause must not overwrite them with smaller figures.
        BucketUseStats.CombinedRevenue = 1.5f;
        BucketUseStats.AdexclusiveSessionTime = 30;
        w.Restart();

        w.UseStats.DoOnApplicationPause(true);
        Assert.Equal(1.5f, BucketUseStats.CombinedRevenue);
        Assert.Equal(30, BucketUseStats.AdexclusiveSessionTime);
        w.UseStats.DoOnApplicationPause(false);

        var totals = new List<float>();
        CoreEvents.OnCombinedRevenuePaidEvent += totals.Add;
        w.UseStats.HandleAdRevenuePaid(Impression(0.0123));
        w.UseStats.HandleAdRevenuePaid(Impression(null));
        w.UseStats.HandleAdRevenuePaid(null);
        // Three calls, one announcement: an impression without revenue and a null impression add
        // nothing and raise no event. The announced total builds on the saved one, 1.5 + 0.0123,
        // while the ad revenue holds 0.0123 alone.
        Assert.Equal(1.5123f, Assert.Single(totals), 4);
        Assert.Equal(0.0123f, w.UseStats.GetTotalAdRevenue(), 4);

        CoreEvents.SendAppsflyerInitialised();
        CoreEvents.SendOnRevenuePaidEvent(2f);
        // A purchase joins the same combined total, 1.5123 + 2 = 3.5123, and is also kept by
        // itself as IapRevenue.
        Assert.Equal(3.5123f, totals[^1], 4);
        Assert.Equal(2f, BucketUseStats.IapRevenue);
        w.UseStats.DoOnApplicationPause(true);
        Assert.Equal(3.5123f, BucketUseStats.CombinedRevenue, 4);
        Assert.True(BucketUseStats.AdexclusiveSessionTime >= 30);
    }

    [Fact]
    public void PlaysAreCountedPerRunAndInTotal()
    {
        using var w = new GameCoreWorld();
        int announced = 0;
        CoreEvents.newPlayRecorded += () => announced++;
        w.UseStats.RecordANewPlay();
        w.UseStats.RecordANewPlay();
        Assert.Equal((2, 2, 2), (w.UseStats.GetNumberOfPlaysThisBoot(), w.UseStats.GetTotalNumberOfPlays(), announced));

        w.Restart();
        w.UseStats.RecordANewPlay();
        // The per-run count starts again from zero after a restart, while the total goes on from
        // the saved 2.
        Assert.Equal((1, 3), (w.UseStats.GetNumberOfPlaysThisBoot(), w.UseStats.GetTotalNumberOfPlays()));
    }

    [Fact]
    public void ANewAnalyticsSessionClearsTheSessionFiguresOnResume()
    {
        var clock = new ManualClock();
        using var w = new GameCoreWorld(clock.Read);
        int changes = 0;
        CoreEvents.OnSessionChanged += () => changes++;
        w.UseStats.HandleAdStartedEvent("provider");
        clock.Advance(4_000);
        w.UseStats.HandleAdCompletedEvent(UseStatsManager.AD_TYPE_REWARD);
        w.UseStats.DoOnApplicationPause(true);
        w.UseStats.DoOnApplicationPause(false);
        w.UseStats.DoOnApplicationPauseCompleted(false);
        // The analytics session id has not changed, so an ordinary pause and resume keeps the ad
        // time and announces nothing.
        Assert.Equal(0, changes);
        Assert.Equal(4_000, w.UseStats.GetSessionAdWatchedDuration());

        w.UseStats.DoOnApplicationPause(true);
        // The id has to change between the pause and the resume, because the resume is where a new
        // session is noticed and the session figures and timeline are cleared.
        VTAnalytics.LegacyAnalyticsManager.SESSION_ID = "a-new-session";
        w.UseStats.DoOnApplicationPause(false);
        w.UseStats.DoOnApplicationPauseCompleted(false);
        Assert.Equal(1, changes);
        Assert.Equal(0, w.UseStats.GetSessionAdWatchedDuration());
        Assert.Empty(w.UseStats.GetEventsTimeline());
    }
}
