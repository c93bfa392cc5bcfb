/*
 * Covers the advert break between stages and the analytics record sent at the end of a stage.
 * StageWorld stands in for the advert layer: it notes the placements and queues the finish
 * callbacks, or finishes them at once when FinishAdsAtOnce is set. The analytics tests play short
 * levels by waiting for each stage and sending its end event, then read the records the core
 * collected. Clock and Stars are static hooks on ProjectAnalyticsHandler, so a test sets them
 * before it loads its level.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.TestSupport;
using VTAnalytics;

namespace Merivane.Game.Tests.Stage;

public sealed class InterstitialTests
{
    [Fact]
    public void EachRequestCompletesItsOwnCallbackOnceHoweverOftenOrLateTheLayerFinishes()
    {
        using var w = new StageWorld();
        var manager = InterstitialManager.Instance!;
        var calls = new List<string>();

        manager.TryShowAd("after_baking", () => calls.Add("first"));
        manager.TryShowAd("after_icing", () => calls.Add("second"));
        Assert.Equal(new[] { "after_baking", "after_icing" }, w.Placements);
        // The queue gives the finish callbacks back in request order, so the older request comes
        // out first.
        var firstFinished = w.PendingAds.Dequeue()!;
        var secondFinished = w.PendingAds.Dequeue()!;

        // The newer request finishes first, and twice. Its own callback runs once, and the older
        // one must stay untouched.
        secondFinished();
        secondFinished();
        Assert.Equal(new[] { "second" }, calls);
        // False although the first callback has still not run: a request overtaken by a newer one
        // no longer counts as pending.
        Assert.False(manager.HasPendingRequest);

        // The older request's late end completes only its own wait.
        firstFinished();
        firstFinished();
        Assert.Equal(new[] { "second", "first" }, calls);
    }

    [Fact]
    public void WithoutAnAdvertLayerTheWaitEndsAtOnce()
    {
        using var w = new StageWorld();
        InterstitialManager.Request = Vantoro.ShowInterstitialAd;
        var wait = InterstitialManager.Instance!.ShowAdAsync("after_toppings");
        Assert.True(wait.IsCompleted);
    }

    [Theory]
    [InlineData(StageType.DOUGH, "after_baking")]
    [InlineData(StageType.KNIFE, "")]
    [InlineData(StageType.GLAZING, "after_glazing")]
    [InlineData(StageType.ICING, "after_icing")]
    [InlineData(StageType.SPRINKLES, "after_sprinkles")]
    [InlineData(StageType.TOPPINGS, "after_toppings")]
    [InlineData(StageType.CUT_THE_CAKE, "")]
    [InlineData(StageType.END, null)]
    public void TheInterstitialAfterAStageIsNamedAfterIt(StageType stage, string? placement)
    {
        using var w = new StageWorld();
        // The stage is set directly, since the placement depends on it and no level has to be
        // played.
        w.Manager.Stage = stage;
        var wait = w.Manager.ShowInterstitialAdAfterStage();
        // Null marks the stage that makes no request at all, so the wait is complete at once and
        // no placement is noted.
        if (placement == null)
        {
            Assert.True(wait.IsCompleted);
            Assert.Empty(w.Placements);
            return;
        }
        Assert.Equal(new[] { placement }, w.Placements);
        // A requested advert holds the wait open until the layer reports its end, which
        // FinishNextAd does.
        Assert.False(wait.IsCompleted);
        w.FinishNextAd();
        Assert.True(w.Host.RunUntil(() => wait.IsCompleted, 60));
    }
}

public sealed class StageAnalyticsTests
{
    /// <summary>
    /// Picks the sent events of the game-over schema, one dictionary per record.
    /// </summary>
    static List<Dictionary<string, object?>> Records(StageWorld w) => w.Core.Schemas(GameOverStatsSchema.EVENT_NAME);

    /// <summary>
    /// Plays a loaded level to its end on a manual clock. The camera move has to finish before the
    /// first stage is polled, and a stage must be current before its end event is sent. Each poll
    /// sleeps a millisecond so that real time passes between frames.
    /// </summary>
    static void PlayLevel(StageWorld w, Merivane.Game.Level.Level level, ManualClock clock, long msPerStage)
    {
        w.Load(level);
        w.Play();
        Assert.True(w.Host.RunUntil(() => w.Manager.CameraTransitionToGameplayComplete.IsCompleted, 120));
        foreach (var step in level.steps)
        {
            Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Manager.Stage == step.StepType; }, 600));
            // The clock moves before the end event, so the record sent for this stage includes its
            // time.
            clock.Advance(msPerStage);
            GameplayEvents.SendEndStageEvent(step.StepType);
        }
        Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Manager.StageLoop.IsCompleted; }, 600));
    }

    [Fact]
    public void ALevelOfThreeStepsSendsOneRecordPerStageAndOnlyTheFirstNamesTheLevelAndStage()
    {
        using var w = new StageWorld { FinishAdsAtOnce = true };
        var clock = new ManualClock();
        ProjectAnalyticsHandler.Clock = clock.Read;
        ProjectAnalyticsHandler.Stars = () => 2;
        w.Core.Progress.OverrideLevel(4);
        var level = w.NewLevel("level_three", StageType.DOUGH, StageType.ICING, StageType.TOPPINGS);
        // At 2500 ms a stage the clock stands at 2500, 5000 and 7500 ms when the records go out,
        // and cutting to whole seconds gives 2, 5 and 7.
        PlayLevel(w, level, clock, 2500);

        var records = Records(w);
        Assert.Equal(3, records.Count);
        Assert.All(records, r => Assert.Equal("success", r["game_stage_outcome"]));
        Assert.All(records, r => Assert.Equal("customer", r["game_stage_env_object_id"]));
        Assert.All(records, r => Assert.Equal(2, Convert.ToInt32(r["game_stage_player_object_count"])));
        // Durations count from the level's record, in whole seconds.
        Assert.Equal(new long[] { 2, 5, 7 }, records.Select(r => Convert.ToInt64(r["game_stage_duration"])));

        Assert.Equal("level_three", records[0]["game_level_id"]);
        Assert.Equal(4, Convert.ToInt32(records[0]["game_level_value"]));
        Assert.Equal("dough", records[0]["game_stage_id"]);
        Assert.Equal(0, Convert.ToInt32(records[0]["game_stage_value"]));
        // Later records leave the level and stage keys out entirely, so the test looks for the key
        // and not for a null value.
        Assert.All(records.Skip(1), r => Assert.False(r.ContainsKey("game_level_id") || r.ContainsKey("game_stage_id")));
        // No tray was chosen: the tray is left out rather than failing the stage.
        Assert.All(records, r => Assert.False(r.ContainsKey("game_stage_player_object_id")));
    }

    [Fact]
    public void NetworkTimeArrivingMidLevelLeavesTheStageDurationsOnTheDeviceClock()
    {
        // Clock is not replaced here, because the test is about the clock the handler uses by
        // default.
        using var w = new StageWorld { FinishAdsAtOnce = true };
        ProjectAnalyticsHandler.Stars = () => 2;
        var level = w.NewLevel("level_clock", StageType.DOUGH, StageType.ICING);
        w.Load(level);
        w.Play();
        Assert.True(w.Host.RunUntil(() => w.Manager.CameraTransitionToGameplayComplete.IsCompleted, 120));
        foreach (var step in level.steps)
        {
            Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Manager.Stage == step.StepType; }, 600));
            // Network time answers during the first stage, an hour ahead of the device.
            VTCore.Utils.TimeUtils.NetworkTimeSource = () => DateTime.UtcNow.AddHours(1);
            GameplayEvents.SendEndStageEvent(step.StepType);
        }
        Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Manager.StageLoop.IsCompleted; }, 600));

        var records = Records(w);
        Assert.Equal(2, records.Count);
        // A duration that mixed the two time sources would be about 3600 s out, far beyond the
        // bound of 60.
        Assert.All(records, r => Assert.InRange(Convert.ToInt64(r["game_stage_duration"]), 0L, 60L));
    }

    [Fact]
    public void ABillionaireLevelWithATrayReportsBothAndAFailingJudgeLeavesOnlyTheStarsOut()
    {
        using var w = new StageWorld { FinishAdsAtOnce = true };
        // The star count is asked for while a record is built. Its failure may cost that one field
        // but must not stop the record or the level.
        ProjectAnalyticsHandler.Stars = () => throw new InvalidOperationException("no judge yet");
        var level = DataAsset.CreateInstance<BillionaireLevel>();
        level.levelName = "rich";
        level.levelType = Merivane.Game.Level.Level.SHOP_DEFINE;
        level.steps.Add(new StubStep(StageType.DOUGH, w.Journal));
        w.Load(level);
        var tray = DataAsset.CreateInstance<TrayConfig>();
        tray.Name = "Tray_Heart";
        w.Levels.SetTrayTemplate(tray);
        w.Play();
        Assert.True(w.Host.RunUntil(() => w.Manager.CameraTransitionToGameplayComplete.IsCompleted, 120));
        GameplayEvents.SendEndStageEvent(StageType.DOUGH);
        Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Manager.StageLoop.IsCompleted; }, 600));

        var record = Assert.Single(Records(w));
        // The level's type decides this field: a BillionaireLevel reports billionaire where the
        // ordinary levels above report customer.
        Assert.Equal("billionaire", record["game_stage_env_object_id"]);
        Assert.Equal("Tray_Heart", record["game_stage_player_object_id"]);
        Assert.False(record.ContainsKey("game_stage_player_object_count"));
        // Shows that the stage loop went on past the failing star count to the end sequence.
        Assert.Contains("end sequence", w.Journal);
    }

    [Fact]
    public void TheGameOverReportClearsTheChangeFlagsAndSendsNothing()
    {
        using var w = new StageWorld();
        // The four flags are static, so they are raised and checked first. Otherwise their being
        // false at the end would prove nothing.
        ProjectAnalyticsHandler.OnGlazeChanged();
        ProjectAnalyticsHandler.OnIcingChanged();
        ProjectAnalyticsHandler.OnToppingChanged();
        ProjectAnalyticsHandler.OnIcingSizeChanged();
        Assert.True(ProjectAnalyticsHandler.GlazeChanged && ProjectAnalyticsHandler.IcingChanged &&
                    ProjectAnalyticsHandler.ToppingChanged && ProjectAnalyticsHandler.IcingSizeChanged);
        ProjectAnalyticsHandler.SendGameOverEvent(100, 2f);
        Assert.False(ProjectAnalyticsHandler.GlazeChanged || ProjectAnalyticsHandler.IcingChanged ||
                     ProjectAnalyticsHandler.ToppingChanged || ProjectAnalyticsHandler.IcingSizeChanged);
        Assert.Empty(Records(w));
    }

    [Fact]
    public void ANonForcedResetClosesTheRecordAsARetry()
    {
        using var w = new StageWorld { FinishAdsAtOnce = true };
        w.Load(w.NewLevel("level_retry", StageType.DOUGH));
        w.Play();
        // Waits for the step's own journal entry as well as the stage, so the reset interrupts a
        // stage that is really in play.
        Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Manager.Stage == StageType.DOUGH && w.Journal.Contains("play DOUGH"); }, 600));
        w.Manager.Reset(false);
        // The reset itself sends the record, with no end event and no further frame, and the
        // outcome is retry instead of success.
        Assert.Equal("retry", Assert.Single(Records(w))["game_stage_outcome"]);
    }
}
