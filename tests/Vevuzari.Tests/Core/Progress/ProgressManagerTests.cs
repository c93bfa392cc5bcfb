using Merivane.TestSupport;
using VTCore.SaveData;
using VTCore.UseStats;
using VTGameCore.Events;
using VevuzariTests.Core.Bank;

namespace VevuzariTests.Core.Progress;

public class ProgressManagerTests
{
    const string Level = "Level_Strawberry";

    static List<string?> EventTypes(GameCoreWorld w) =>
        w.Analytics.EventProvider.LocalStorage.GetAllEvents(false).Select(e => e["event_type"] as string)
            .Where(t => t is "level_started" or "level_completed" or "bank_snapshot" or "level_failed" or "stage_started" or "stage_completed").ToList();

    static long Number(Dictionary<string, object?> record, string key) => Convert.ToInt64(record[key]);

    [Fact]
    public void AFreshStartCountsAttemptZeroAndSavesTheAttempt()
    {
        using var w = new GameCoreWorld();
        var raised = new List<(int, bool)>();
        GameCoreEvents.GameStageStarted += (stage, hasStages) => raised.Add((stage, hasStages));

        w.Progress.StartStage(-1, -1, Level, false);

        Assert.True(w.Progress.IsStageActive());
        Assert.Equal(new[] { (0, false) }, raised);
        var start = Assert.Single(w.Schemas("game_level_progress"));
        Assert.Equal("start", start["game_stage_context"]);
        Assert.Equal(0L, Number(start, "game_stage_count"));
        Assert.Equal(0L, Number(start, "game_level_value"));
        Assert.Equal(Level, start["game_stage_id"]);
        Assert.Equal(0, BucketGameCore.GetLevelAttemptCount(Level, -1));
        Assert.Equal(Level, BucketGameCore.LevelClientId);
        string? attemptId = BucketGameCore.GetLevelAttemptId(Level);
        Assert.True(Guid.TryParseExact(attemptId, "D", out _));

        var started = Assert.Single(w.Events("level_started"));
        Assert.Equal(0L, Number(started, "level_value"));
        Assert.Equal(Level, started["level_id"]);
        Assert.Equal(attemptId, started["attempt_id"]);
    }

    [Fact]
    public void CompletingTheOnlyStageMovesToTheNextLevelAndSendsTheRecordsInOrder()
    {
        using var w = new GameCoreWorld();
        BucketGameCore.SetSimpleBankMoneyCore("", 75);
        var completed = new List<(int, bool)>();
        GameCoreEvents.GameStageCompleted += (stage, hasStages) => completed.Add((stage, hasStages));
        int levelsCompleted = 0;
        GameCoreEvents.LevelCompleted += () => levelsCompleted++;

        w.Progress.StartStage(-1, -1, Level, false);
        Assert.True(w.Progress.CompleteStage(1, -1, -1, Level));

        Assert.False(w.Progress.IsStageActive());
        Assert.Equal(new[] { (0, false) }, completed);
        Assert.Equal(1, levelsCompleted);
        Assert.Equal(1, w.Progress.CurrentLevel);
        Assert.Equal(0, w.Progress.CurrentStage);
        Assert.True(BucketGameCore.LastStageCompleted);

        Assert.Equal(new[] { "level_started", "level_completed", "bank_snapshot" }, EventTypes(w));
        Assert.Equal(0L, Number(w.Events("level_completed")[0], "level_value"));
        Assert.Equal("{\"\":\"75\"}", w.Events("bank_snapshot")[0]["currencies_held"]);
        var complete = w.Schemas("game_level_progress")[1];
        Assert.Equal("complete", complete["game_stage_context"]);
        Assert.Equal(0L, Number(complete, "game_level_value"));
        Assert.Equal(0L, Number(complete, "game_stage_value"));
        Assert.Equal(0L, Number(complete, "game_stage_count"));
    }

    [Fact]
    public void AReplayOfTheSameLevelIsTheNextAttemptWithANewAttemptId()
    {
        using var w = new GameCoreWorld();
        w.Progress.StartStage(-1, -1, Level, false);
        string? first = BucketGameCore.GetLevelAttemptId(Level);
        w.Progress.FailStage(0, -1, Level, false);
        w.Progress.StartStage(-1, -1, Level, false);

        var records = w.Schemas("game_level_progress");
        Assert.Equal(new[] { "start", "fail", "start" }, records.Select(r => r["game_stage_context"]));
        Assert.Equal(new long[] { 0, 0, 1 }, records.Select(r => Number(r, "game_stage_count")));
        Assert.Equal(1, BucketGameCore.GetLevelAttemptCount(Level));
        Assert.NotEqual(first, BucketGameCore.GetLevelAttemptId(Level));
    }

    [Theory]
    [InlineData(3, false, 1, 0)]
    [InlineData(0, false, 1, 0)]
    [InlineData(-2, false, 1, 0)]
    [InlineData(1, true, 0, 1)]
    public void OnlyAPositiveLevelSizeReachedCompletesTheLevel(int levelSize, bool levelDone, int stageAfter, int levelAfter)
    {
        using var w = new GameCoreWorld();
        w.Progress.StartStage(-1, -1, Level, levelSize > 1);
        Assert.Equal(levelDone, w.Progress.CompleteStage(levelSize, 0, -1, Level));
        Assert.Equal(stageAfter, w.Progress.CurrentStage);
        Assert.Equal(levelAfter, w.Progress.CurrentLevel);
    }

    [Fact]
    public void FailingWithoutStagesRaisesOnlyTheLevelFailureAndKeepsTheIndices()
    {
        using var w = new GameCoreWorld();
        w.Progress.OverrideLevel(4);
        var stageFailures = new List<int>();
        var levelFailures = new List<int>();
        GameCoreEvents.GameStageFailed += (stage, _) => stageFailures.Add(stage);
        GameCoreEvents.GameLevelFailed += level => levelFailures.Add(level);

        w.Progress.StartStage(-1, -1, Level, false);
        w.Progress.FailStage(10, -1, Level, false);

        Assert.Empty(stageFailures);
        Assert.Equal(new[] { 4 }, levelFailures);
        Assert.Equal(4, w.Progress.CurrentLevel);
        Assert.Equal(0, w.Progress.CurrentStage);
        Assert.Equal("fail", w.Schemas("game_level_progress")[^1]["game_stage_context"]);
        Assert.Equal(4L, Number(w.Events("level_failed")[0], "level_value"));
    }

    [Fact]
    public void NetworkTimeArrivingMidLevelLeavesTheLevelDurationOnTheDeviceClock()
    {
        using var w = new GameCoreWorld();
        var progress = new VTGameCore.Progress.ProgressManager();
        progress.StartStage(-1, -1, Level, false);
        // An hour ahead of the device: a duration measured across both clocks would be an hour long.
        VTCore.Utils.TimeUtils.NetworkTimeSource = () => DateTime.UtcNow.AddHours(1);
        progress.DoOnApplicationPause(true);
        progress.DoOnApplicationPause(false);
        progress.CompleteStage(1, 0, -1, Level);
        Assert.InRange(progress.TotalLevelProgressDuration, 0, 60_000);
        Assert.InRange(Number(w.Schemas("game_level_progress")[^1], "app_play_time"), 0L, 60_000L);
    }

    [Fact]
    public void PlayTimeBeforeAPauseIsSavedAndTheTimeAwayIsNotCounted()
    {
        var clock = new ManualClock();
        using var w = new GameCoreWorld(clock.Read);
        w.Progress.StartStage(-1, -1, Level, false);
        clock.Advance(4_000);
        w.Progress.DoOnApplicationPause(true);
        Assert.Equal(4_000, BucketGameCore.CurrentLevelDuration);

        clock.Advance(60_000);
        w.Progress.DoOnApplicationPause(false);
        clock.Advance(2_500);
        w.Progress.CompleteStage(1, 0, -1, Level);

        Assert.Equal(6_500, w.Progress.TotalLevelProgressDuration);
        var complete = w.Schemas("game_level_progress")[^1];
        Assert.Equal(6_500L, Number(complete, "app_play_time"));

        // The next level starts from zero.
        w.Progress.StartStage(-1, -1, "Level_Lemon", false);
        Assert.Equal(0, BucketGameCore.CurrentLevelDuration);
        Assert.False(BucketGameCore.LastStageCompleted);
    }

    [Fact]
    public void OnlyTheLastAdOfAStageReachesTheTotalsAndItIsCountedInThePlayTime()
    {
        var clock = new ManualClock();
        using var w = new GameCoreWorld(clock.Read);
        w.Progress.StartStage(-1, -1, Level, false);
        UseStatsManager.SendAdDisplayedDurationEvent(9_000);
        UseStatsManager.SendAdDisplayedDurationEvent(3_000);
        clock.Advance(10_000);

        w.Progress.CompleteStage(1, 0, -1, Level);

        Assert.Equal(3_000, w.Progress.TotalLevelAdWatchedDuration);
        Assert.Equal(13_000, w.Progress.TotalLevelProgressDuration);
        Assert.Equal(3_000L, Number(w.Schemas("game_level_progress")[^1], "app_ad_time"));
    }

    [Fact]
    public void ProgressIsSavedAndReadBackAfterARestart()
    {
        using var w = new GameCoreWorld();
        w.Progress.StartStage(-1, -1, Level, false);
        w.Progress.CompleteStage(1, 0, -1, Level);
        w.Progress.StartStage(-1, -1, "Level_Lemon", false);

        w.Restart();

        Assert.Equal(1, w.Progress.CurrentLevel);
        Assert.Equal(1, w.Progress.LastActiveLevel);
        Assert.Equal("Level_Lemon", w.UseStats.LevelClientId);
        Assert.Equal(0, w.UseStats.LevelAttemptCount);
        w.Progress.StartStage(-1, -1, "Level_Lemon", false);
        Assert.Equal(1L, Number(w.Schemas("game_level_progress")[^1], "game_stage_count"));
    }
}
