/*
 * Carries progress news from the game to whoever subscribed, such as stages starting, levels
 * failing or being continued, and currency amounts changing. Code that causes a change calls a
 * Send method, which raises the one event that belongs to it; no event triggers another. The
 * numbers, flags and contexts are neither checked nor stored, so senders must supply matching
 * values and handlers must subscribe before the raise they need. All members are static, so every
 * user shares the same handlers until ResetState clears them.
 */
using Merivane.Engine;
using VTGameCore.Interface;

namespace VTGameCore.Events;

/// <summary>
/// The game core's static event hub: level and stage progress, start, restart and end of play, and balance changes.
/// Same rules as the SDK's other hubs: lock-free subscription, synchronous raises in subscription order, nothing caught.
/// </summary>
public class GameCoreEvents
{
    /// <summary>
    /// Runs once, before the first subscription or raise, so the handlers can be cleared from the
    /// first one on.
    /// </summary>
    static GameCoreEvents() => StaticReset.Register(ResetState);

    /// <summary>
    /// Separate from GameplayLevelCompleted below: a sender that wants both sets of handlers called
    /// must send both events.
    /// </summary>
    public static event Action? LevelCompleted;
    /// <summary>
    /// Arguments are the stage number, then whether the level has stages, and the completed and
    /// failed events use the same order.
    /// </summary>
    public static event Action<int, bool>? GameStageStarted;
    public static event Action<int, bool>? GameStageCompleted;
    public static event Action<int, bool>? GameStageFailed;
    public static event Action<int>? GameLevelFailed;
    public static event Action<int, string>? GameLevelContinued;
    /// <summary>
    /// Level number first, then stage number. Both are plain integers, so the compiler will not
    /// notice if a handler or sender swaps them.
    /// </summary>
    public static event Action<int, int, string>? GameStageContinued;
    public static event Action? GameStarted;
    public static event Action? GameRestarted;
    public static event Action? GameOver;

    /// <summary>New amount, currency id (never null), difference.</summary>
    public static event Action<long, string, long>? MoneyValueChanged;

    /// <summary>
    /// Currency id, then whether the bank is to be visible.
    /// </summary>
    public static event Action<string, bool>? BankVisibilityToggleEvent;
    public static event Action<IProgressRewardable>? NewProgressRewardable;
    public static event Action? GameplayLevelCompleted;
    public static event Action? GameplayStageComplete;
    public static event Action? LevelGeneratedEvent;

    public static void SendLevelCompletedEvent() => LevelCompleted?.Invoke();
    public static void SendGameStageStartedEvent(int stageNumber, bool hasStages) => GameStageStarted?.Invoke(stageNumber, hasStages);
    public static void SendGameStageCompletedEvent(int stageNumber, bool hasStages) => GameStageCompleted?.Invoke(stageNumber, hasStages);
    public static void SendGameStageFailedEvent(int stageNumber, bool hasStages) => GameStageFailed?.Invoke(stageNumber, hasStages);
    public static void SendGameLevelFailedEvent(int levelNumber) => GameLevelFailed?.Invoke(levelNumber);
    public static void SendGameLevelContinuedEvent(int levelNumber, string continueContext) => GameLevelContinued?.Invoke(levelNumber, continueContext);

    public static void SendGameStageContinuedEvent(int levelNumber, int stageNumber, string continueContext) =>
        GameStageContinued?.Invoke(levelNumber, stageNumber, continueContext);

    public static void SendGameStartedEvent() => GameStarted?.Invoke();
    public static void SendGameRestartedEvent() => GameRestarted?.Invoke();
    public static void SendGameOverEvent() => GameOver?.Invoke();

    /// <summary>A null currency id reaches the handlers as the empty text (both name the same currency).</summary>
    public static void SendMoneyValueChanged(long rewardAmount, string? currencyID, long diffAmount) =>
        MoneyValueChanged?.Invoke(rewardAmount, currencyID ?? "", diffAmount);

    /// <summary>
    /// The id is forwarded untouched; only SendMoneyValueChanged replaces a null one.
    /// </summary>
    public static void SendBankVisibilityToggleEvent(string currencyID, bool visible) => BankVisibilityToggleEvent?.Invoke(currencyID, visible);
    public static void SendNewProgressRewardable(IProgressRewardable progressRewardable) => NewProgressRewardable?.Invoke(progressRewardable);
    public static void SendGameplayLevelCompletedEvent() => GameplayLevelCompleted?.Invoke();
    public static void SendGameplayStageCompleteEvent() => GameplayStageComplete?.Invoke();
    public static void SendLevelGeneratedEvent() => LevelGeneratedEvent?.Invoke();

    /// <summary>
    /// Extend this along with the events. Subscribers are not told of a reset and must subscribe
    /// again to hear later raises.
    /// </summary>
    static void ResetState()
    {
        LevelCompleted = null;
        GameStageStarted = null;
        GameStageCompleted = null;
        GameStageFailed = null;
        GameLevelFailed = null;
        GameLevelContinued = null;
        GameStageContinued = null;
        GameStarted = null;
        GameRestarted = null;
        GameOver = null;
        MoneyValueChanged = null;
        BankVisibilityToggleEvent = null;
        NewProgressRewardable = null;
        GameplayLevelCompleted = null;
        GameplayStageComplete = null;
        LevelGeneratedEvent = null;
    }
}
