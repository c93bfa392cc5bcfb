/*
 * Builds the records of a player's progress: level steps, the statistics of a stage, named
 * progression items and optimisation answers. Constructors set m_eventName and store values under
 * the parameter named by the type argument of SetDictValue. GameOverStatsSchema is the open one:
 * it starts with the level and stage, is filled by its setters during play and is found again by
 * its class name. The others are closed and get their main values at construction. Enum values
 * travel as lower-case text.
 */
using static VTAnalytics.AnalyticParameterTypes;

namespace VTAnalytics;

public class GameLevelProgressSchema : ClosedSchema
{
    public const string EVENT_NAME = "game_level_progress";

    public enum ProgressState
    {
        START = 0,
        COMPLETE = 1,
        FAIL = 2,
        QUIT = 3,
    }

    /// <summary>
    /// The two durations are used only for COMPLETE and FAIL; for START and QUIT whatever the
    /// caller passes is ignored.
    /// </summary>
    public GameLevelProgressSchema(int level, int stage, ProgressState state, int attemptCount, string? stageId,
        long levelProgressDuration, long levelAdWatchedDuration)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<GameLevelValue>(level);
        SetDictValue<GameStageValue>(stage);
        // Invariant lower-casing turns FAIL into "fail" under every culture; a culture-bound call
        // on a Turkish device would give a dotless i and so a different value.
        SetDictValue<GameStageContext>(state.ToString().ToLowerInvariant());
        // The attempt number travels in GameStageCount, the same parameter that
        // GameOverStatsSchema fills through SetGameStageCount.
        SetDictValue<GameStageCount>(attemptCount);
        SetDictValueWhenGiven<GameStageID>(stageId);
        // START and QUIT end here, so their records carry no play time, ad time or frame rate.
        if (state is not (ProgressState.COMPLETE or ProgressState.FAIL)) return;
        SetDictValue<AppPlayTime>(levelProgressDuration);
        SetDictValue<AppAdTime>(levelAdWatchedDuration);
        // The frame rate comes from the usage statistics; without them the key stays out.
        if (AnalyticsSources.UsageStats is { } stats)
            SetDictValue<AppFrameRate>(AnalyticsSources.Read(stats.GetAverageFPSPerStage, 0f, "the stage's frame rate"));
    }
}

/// <summary>One stage of a level, open from the stage's start to its end.</summary>
public class GameOverStatsSchema : OpenSchema
{
    public const string EVENT_NAME = "game_over_stats";

    public enum CompletedStatus
    {
        SUCCESS = 0,
        FAILED = 1,
        RETRY = 2,
        SKIPPED = 3,
    }

    /// <summary>
    /// Leaves level and stage unfilled; of these, only the level and stage numbers and ids given to
    /// the other constructor are missing, and the setters below do not supply them.
    /// </summary>
    public GameOverStatsSchema() => m_eventName = EVENT_NAME;

    public GameOverStatsSchema(string? levelId, int levelNumber, string? stageId, int stageNumber)
    {
        m_eventName = EVENT_NAME;
        // The ids are optional and go through the when-given call, while the two numbers are
        // stored even when they are 0.
        SetDictValueWhenGiven<GameLevelID>(levelId);
        SetDictValueWhenGiven<GameStageID>(stageId);
        SetDictValue<GameLevelValue>(levelNumber);
        SetDictValue<GameStageValue>(stageNumber);
    }

    /// <summary>
    /// The key is the same for all instances of the class and holds no level or stage, so two
    /// stages open at once could not be told apart by it.
    /// </summary>
    public override string GetUniqueKeyForJoin() => GetType().FullName!;

    /// <summary>
    /// The status is sent as its member name in lower case, SKIPPED as "skipped", so renaming a
    /// member changes the reported value.
    /// </summary>
    public void SetGameStageOutcome(CompletedStatus status) => SetDictValue<GameStageOutcome>(status.ToString().ToLowerInvariant());
    public void SetGameStageEnvObjectID(string? id) => SetDictValue<GameStageEnvObjectID>(id);
    public void SetGameStagePlayerObjectID(string? id) => SetDictValue<GameStagePlayerObjectID>(id);
    /// <summary>
    /// No unit is converted here, so callers must agree on one among themselves.
    /// </summary>
    public void SetGameStageDuration(long duration) => SetDictValue<GameStageDuration>(duration);
    public void SetGameStagePlayerObjectCount(int count) => SetDictValue<GameStagePlayerObjectCount>(count);
    public void SetGameStageItem(string? item) => SetDictValue<GameStageItem>(item);
    public void SetGameLevelContext(string? context) => SetDictValue<GameLevelContext>(context);
    public void SetGameStageContext(string? context) => SetDictValue<GameStageContext>(context);
    public void SetGameStageEnvObjectType(string? type) => SetDictValue<GameStageEnvObjectType>(type);
    public void SetGameStagePlayerObjectType(string? type) => SetDictValue<GameStagePlayerObjectType>(type);
    public void SetGameStagePlayerObjectHealth(int health) => SetDictValue<GameStagePlayerObjectHealth>(health);
    public void SetGameStageRewardUsed(bool used) => SetDictValue<GameStageRewardUsed>(used);
    /// <summary>
    /// The value is handed on as passed, with no clamping or range check at this point.
    /// </summary>
    public void SetGameStageProgression(float progression) => SetDictValue<GameStageProgression>(progression);
    public void SetGameStageRewardID(string? id) => SetDictValue<GameStageRewardID>(id);
    public void SetGameStageRewardType(string? type) => SetDictValue<GameStageRewardType>(type);
    public void SetGameStageCount(int count) => SetDictValue<GameStageCount>(count);
    public void SetGameStageScore(int score) => SetDictValue<GameStageScore>(score);
    public void SetGameStageDistance(float distance) => SetDictValue<GameStageDistance>(distance);
    public void SetGameLevelType(string? type) => SetDictValue<GameLevelType>(type);
    public void SetGameStageEnvObjectCount(int count) => SetDictValue<GameStageEnvObjectCount>(count);
    public void SetGameStagePosition(int position) => SetDictValue<GameStagePosition>(position);
    public void SetGameStageType(string? type) => SetDictValue<GameStageType>(type);

    /// <summary>
    /// Readable as well as settable so that damage can be added up: on a fresh record += 5 starts
    /// from 0 and stores 5, and a following += 3 stores 8.
    /// </summary>
    public int GameStageEnvObjectDamage
    {
        get => GetDictValue<GameStageEnvObjectDamage>() is int value ? value : 0;
        set => SetDictValue<GameStageEnvObjectDamage>(value);
    }

    /// <summary>
    /// Reads 0 both when no health was stored and when the stored health is 0, so a caller cannot
    /// tell the two apart.
    /// </summary>
    public int GameStageEnvObjectHealth
    {
        get => GetDictValue<GameStageEnvObjectHealth>() is int value ? value : 0;
        set => SetDictValue<GameStageEnvObjectHealth>(value);
    }
}

public class ProgressionSchema : ClosedSchema
{
    public const string EVENT_NAME = "progression";

    public ProgressionSchema(string? itemName)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<AppActionType>(itemName);
    }

    /// <summary>
    /// The constructor fills only the item name; the description and the value reach the record
    /// only if the caller sets them.
    /// </summary>
    public void SetDescription(string? text) => SetDictValue<AppActionContext>(text);

    public void SetValue(int value) => SetDictValue<AppActionValue>(value);
}

public class MLOptimiseSchema : ClosedSchema
{
    public const string EVENT_NAME = "ml_optimise";

    public MLOptimiseSchema(string? name, string? value, string? question, string? treatmentGroup)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<GameMLName>(name);
        SetDictValue<GameMLValue>(value);
        SetDictValue<GameMLQuestion>(question);
        SetDictValue<GameMLTreatmentGroup>(treatmentGroup);
    }
}
