/*
 * Subscribes to the static events of GameCoreEvents and logs analytics records from them.
 * ProgressManager's constructor creates the object, and from then on those subscriptions are its
 * link to the game. Level id and attempt id are not stored: they are read from usage statistics
 * when an event fires, and the start, completion and failure handlers read the level index from
 * ProgressManager in the same way. The moment at which ProgressManager raises an event therefore
 * decides what is recorded.
 */
using VTAnalytics;
using VTCore;
using VTCore.UseStats;
using VTCore.Utils;
using VTGameCore.Events;

namespace VTGameCore.Progress;

/// <summary>
/// Turns the game-core hub's progress events into event-pipeline records. Level id and stage id are both the
/// level client id of usage statistics; the attempt id is that level's current attempt.
/// </summary>
public class ProgressAnalyticsManager
{
    readonly ProgressManager m_progressManager;
    readonly UseStatsManager? m_useStatsManager;

    public ProgressAnalyticsManager(ProgressManager progressManager, UseStatsManager? useStatsManager)
    {
        m_progressManager = progressManager ?? throw new ArgumentNullException(nameof(progressManager));
        m_useStatsManager = useStatsManager;
        GameCoreEvents.LevelCompleted += HandleLevelCompleted;
        GameCoreEvents.GameStageStarted += HandleStageStarted;
        GameCoreEvents.GameStageCompleted += HandleStageCompleted;
        GameCoreEvents.GameStageFailed += HandleStageFailed;
        GameCoreEvents.GameLevelFailed += HandleLevelFailed;
        GameCoreEvents.GameLevelContinued += HandleLevelContinued;
        GameCoreEvents.GameStageContinued += HandleStageContinued;
    }

    /// <summary>
    /// If the constructor was given null, the lookup is repeated on each use, so statistics that
    /// become available later are still found.
    /// </summary>
    UseStatsManager? Stats => m_useStatsManager ?? Vevuzari.Core?.GetUseStats();

    string? LevelId => Stats?.LevelClientId;

    /// <summary>
    /// The pattern reads Stats once, so the level id and its attempt id come from the same object;
    /// null without statistics.
    /// </summary>
    string? AttemptId => Stats is { } stats ? stats.GetLevelAttemptId(stats.LevelClientId) : null;

    int LevelIndex => m_progressManager.CurrentLevel;

    static void Log(AnalyticEvent analyticEvent) => Vevuzari.Analytics?.LogEvent(analyticEvent);

    void HandleLevelCompleted()
    {
        // The index has already moved on to the next level.
        Log(new LevelCompletedEvent(LevelIndex - 1, LevelId, AttemptId));
        Log(new BankSnapshotEvent(CurrenciesHeld()));
    }

    /// <summary>{"reward currency id":"balance"} of the running bank; "{}" without one.</summary>
    static string CurrenciesHeld()
    {
        var bank = Vevuzari.GameCore?.Bank.BaseBank;
        if (bank == null) return "{}";
        string id = bank.GetGameRewardCurrencyID() ?? "";
        string balance = bank.FetchCurrentMoney(id).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return JsonSerializer.JsonEncode(new Dictionary<string, object?> { [id] = balance }) ?? "{}";
    }

    void HandleStageStarted(int stage, bool hasStages)
    {
        if (hasStages) Log(new StageStartedEvent(LevelIndex, LevelId, stage, LevelId, AttemptId));
        // Stage 0 opens a level. With stages it gives a stage record and then a level record,
        // while stage 2 gives only the stage record; without stages, stage 2 gives nothing.
        if (stage <= 0) Log(new LevelStartedEvent(LevelIndex, LevelId, AttemptId));
    }

    /// <summary>
    /// CompleteStage raises this before it moves the saved indexes, so LevelIndex is still the
    /// level being played and needs no correction here. It passes hasStages as level size &gt; 1,
    /// so a one-stage level gets no stage record.
    /// </summary>
    void HandleStageCompleted(int stage, bool hasStages)
    {
        if (hasStages) Log(new StageCompletedEvent(LevelIndex, LevelId, stage, LevelId, AttemptId));
    }

    void HandleStageFailed(int stage, bool hasStages)
    {
        if (hasStages) Log(new StageFailedEvent(LevelIndex, LevelId, stage, LevelId, AttemptId));
    }

    void HandleLevelFailed(int level) => Log(new LevelFailedEvent(LevelIndex, LevelId, AttemptId));

    void HandleLevelContinued(int level, string context) => Log(new LevelContinuedEvent(level, LevelId, AttemptId, context));

    void HandleStageContinued(int level, int stage, string context) =>
        Log(new StageContinuedEvent(LevelId, level, LevelId, stage, AttemptId, context));
}
