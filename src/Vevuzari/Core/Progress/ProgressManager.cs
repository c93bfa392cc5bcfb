/*
 * Keeps the player's level and stage in BucketGameCore and drives a stage from StartStage to
 * CompleteStage or FailStage, with DoOnApplicationPause called between them. Play time is held in
 * two parts: the running part, measured from m_levelStartTime, and the part already saved in the
 * bucket by earlier pauses; the closing call adds them up together with ad time. Each step raises
 * hub events, which ProgressAnalyticsManager records, and the start, complete, fail and quit steps
 * also send a GameLevelProgressSchema record with the level's attempt count. The order of saving,
 * raising and sending matters, because listeners read the saved indexes while an event is being
 * raised.
 */
using System.Globalization;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTCore.UseStats;
using VTCore.Utils;
using VTGameCore.Events;
using ProgressState = VTAnalytics.GameLevelProgressSchema.ProgressState;

namespace VTGameCore.Progress;

/// <summary>
/// The player's place in the game (level index, stage index within it), the timing of the level being played and
/// the attempts of each level, all saved in the game-core bucket; raises the progress events of the game-core hub.
/// A negative level or stage argument means the saved one.
/// </summary>
public class ProgressManager : IProgressManager
{
    const string OldLevelKey = "progress_manager_level";
    const string OldStageKey = "progress_manager_stage";

    readonly Func<long> m_clock;
    /// <summary>
    /// Start of the running part in clock milliseconds: set by StartStage and moved forward by each
    /// resume, so paused time is left out.
    /// </summary>
    long m_levelStartTime;
    long m_levelDurationUntilPause;
    long m_levelProgressTime;
    long m_totalLevelAdWatchedDuration;
    /// <summary>
    /// This and the next field are copies of the saved durations taken at stage start. They feed
    /// the log lines only; the totals are calculated from the bucket itself.
    /// </summary>
    long m_lastSavedLevelAdWatchedDuration;
    long m_lastSavedLevelProgressDuration;
    long m_totalLevelProgressDuration;
    /// <summary>
    /// Ad time not yet saved in the bucket. A pause moves it there and sets it to zero, so that the
    /// closing total doesn't count it twice.
    /// </summary>
    long m_adWatchedDurationPerLevel;
    /// <summary>
    /// Held in memory only, so it is false after a restart even if a stage was being played.
    /// </summary>
    bool m_stageStarted;
    string m_currentLevelId = "";
    UseStatsManager? m_useStatsManager;

    // Every level and stage time is on the device clock: network time arriving mid-level must not mix two clocks
    // in one duration.
    public ProgressManager() : this(TimeUtils.GetEpochTimeMills) { }

    /// <summary>With the clock level times are taken from (epoch milliseconds).</summary>
    internal ProgressManager(Func<long> clock)
    {
        m_clock = clock ?? throw new ArgumentNullException(nameof(clock));
        m_useStatsManager = Vevuzari.Core?.GetUseStats();
        // Runs before the analytics object exists, so the old progress is in place before any
        // event can be recorded.
        MigrateOldKeys();
        // No reference is kept here: the object's subscriptions to the static hub events keep it
        // alive. It receives this manager before construction has ended, so its constructor may
        // only store it.
        _ = new ProgressAnalyticsManager(this, m_useStatsManager);
        UseStatsManager.OnAdDisplayedDurationEvent += HandleAdWatchedEvent;
    }

    /// <summary>
    /// These four properties read and write the bucket directly. No copy is held in this class, so
    /// a change made in the bucket elsewhere is seen at once.
    /// </summary>
    public int CurrentLevel { get => BucketGameCore.ProgressManagerLevelIndex; set => BucketGameCore.ProgressManagerLevelIndex = value; }
    public int CurrentStage { get => BucketGameCore.ProgressManagerStageIndex; set => BucketGameCore.ProgressManagerStageIndex = value; }
    public int LastActiveLevel { get => BucketGameCore.LastActiveProgressManagerLevelIndex; set => BucketGameCore.LastActiveProgressManagerLevelIndex = value; }
    public int LastActiveStage { get => BucketGameCore.LastActiveProgressManagerStageIndex; set => BucketGameCore.LastActiveProgressManagerStageIndex = value; }

    /// <summary>Level time, play plus ads, from the last total calculation (ms).</summary>
    public long TotalLevelProgressDuration => m_totalLevelProgressDuration;

    /// <summary>Level ad time from the last total calculation (ms).</summary>
    public long TotalLevelAdWatchedDuration => m_totalLevelAdWatchedDuration;

    /// <summary>
    /// Looked up again until it is found, then kept; the core may not have had statistics yet when
    /// the constructor ran.
    /// </summary>
    UseStatsManager? UseStats => m_useStatsManager ??= Vevuzari.Core?.GetUseStats();

    long Now => m_clock();

    void MigrateOldKeys()
    {
        int oldLevel = ReadOld(OldLevelKey);
        int oldStage = ReadOld(OldStageKey);
        // Old progress can only raise the saved level. With level 3, stage 0 saved and old values
        // 5 and 2, the level becomes 5 first, and then the stage test sees equal levels and sets
        // 2. With level 7 saved, neither value changes. The level must therefore be handled before
        // the stage.
        if (CurrentLevel < oldLevel) OverrideLevel(oldLevel);
        if (CurrentStage < oldStage && CurrentLevel == oldLevel) OverrideStage(oldStage);
    }

    static int ReadOld(string key) => Vevuzari.Core?.GetBucketForKey(key)?.GetInt(key) ?? 0;

    /// <summary>The last full-screen ad's duration replaces the level's ad time of this run (it is not added).</summary>
    public void HandleAdWatchedEvent(long adWatchedDuration)
    {
        m_adWatchedDurationPerLevel = adWatchedDuration;
        Log("Current level ad watched duration : " + Text(adWatchedDuration));
    }

    // ---- stages ------------------------------------------------------------------------------------------

    public void StartStage(int stageNumber, int levelNumber, string levelId, bool hasStages)
    {
        // The flag is set when a stage is completed or failed, and only then are the saved
        // durations cleared. A stage that was paused and never closed keeps its saved time, which
        // the next start carries on from. This has to come before the durations are copied below.
        if (BucketGameCore.LastStageCompleted)
        {
            BucketGameCore.CurrentLevelDuration = 0;
            BucketGameCore.CurrentLevelAdWatchedDuration = 0;
            BucketGameCore.LastStageCompleted = false;
        }
        if (stageNumber < 0) stageNumber = CurrentStage;
        if (levelNumber < 0) levelNumber = CurrentLevel;

        m_levelDurationUntilPause = 0;
        m_levelProgressTime = 0;
        m_totalLevelProgressDuration = 0;
        m_adWatchedDurationPerLevel = 0;
        m_stageStarted = true;

        m_lastSavedLevelProgressDuration = BucketGameCore.CurrentLevelDuration;
        m_lastSavedLevelAdWatchedDuration = BucketGameCore.CurrentLevelAdWatchedDuration;
        m_levelStartTime = Now;

        // Takes the saved indexes, not the arguments, so a start with an explicit level or stage
        // doesn't change what is stored here.
        LastActiveStage = CurrentStage;
        LastActiveLevel = CurrentLevel;

        Log(Format("StartStage() level: {0}, stage {1}, ", levelNumber, stageNumber) + Format("level start time {0}", m_levelStartTime));
        // Sent before the hub event, because a START also saves the new attempt in usage
        // statistics, where the hub's listeners look up the attempt id.
        SendLevelProgressEvent(levelNumber, stageNumber, ProgressState.START, 0, 0, 0, levelId);
        GameCoreEvents.SendGameStageStartedEvent(stageNumber, hasStages);
    }

    public bool CompleteStage(int levelSize, int score, int stageNumber, string levelId)
    {
        // Remembered before the level can move on, so the COMPLETE record at the end still names
        // the level that was played.
        int level = CurrentLevel;
        if (stageNumber < 0) stageNumber = CurrentStage;
        m_stageStarted = false;
        int savedStage = CurrentStage;
        Log(Format("CompleteStage() completed level: {0}, completed stage {1}, level size: {2}, ", level, savedStage, levelSize)
            + Format("score: {0}", score));
        // Must run before the hub events and the record, as it fills the totals that the record
        // sends.
        CalculateTotalLevelProgressAndAdWatchedDuration();
        // Raised while the indexes still point at the finished stage. It carries the saved stage;
        // a stageNumber given by the caller reaches only the progress record.
        GameCoreEvents.SendGameStageCompletedEvent(savedStage, levelSize > 1);
        OverrideStage(CurrentStage + 1);

        bool levelCompleted = false;
        // With level size 3 and saved stage 2, the stage becomes 3, so the stage goes back to 0,
        // the level goes up by one and the result is true. With a level size of zero or less the
        // level is never completed here and the stage index just goes up.
        if (levelSize > 0 && CurrentStage >= levelSize)
        {
            Log("CompleteStage() All level stages are completed");
            OverrideStage(0);
            OverrideLevel(CurrentLevel + 1);
            // Raised after the level has moved: HandleLevelCompleted subtracts one from the saved
            // level to get the finished one, so changing this order would put its records one
            // level off.
            GameCoreEvents.SendLevelCompletedEvent();
            levelCompleted = true;
        }
        SendLevelProgressEvent(level, stageNumber, ProgressState.COMPLETE, m_totalLevelProgressDuration, m_totalLevelAdWatchedDuration, score,
            levelId);
        return levelCompleted;
    }

    /// <summary>
    /// Leaves the saved level and stage alone, so a new start with negative arguments repeats the
    /// same stage. The level-failed event is raised with or without stages, after the stage event.
    /// </summary>
    public void FailStage(int score, int stageNumber, string levelId, bool hasStages)
    {
        if (stageNumber < 0) stageNumber = CurrentStage;
        m_stageStarted = false;
        Log(Format("FailStage() level: {0}, stage {1}, score: {2}", CurrentLevel, stageNumber, score));
        CalculateTotalLevelProgressAndAdWatchedDuration();
        if (hasStages) GameCoreEvents.SendGameStageFailedEvent(stageNumber, true);
        GameCoreEvents.SendGameLevelFailedEvent(CurrentLevel);
        SendLevelProgressEvent(CurrentLevel, stageNumber, ProgressState.FAIL, m_totalLevelProgressDuration, m_totalLevelAdWatchedDuration, score,
            levelId);
    }

    /// <summary>
    /// Raises the hub event alone: no totals are calculated, no progress record is sent and an
    /// active stage stays active.
    /// </summary>
    public void FailedLevel(int levelNumber)
    {
        Log(Format("FailStage() level: {0}", levelNumber));
        GameCoreEvents.SendGameLevelFailedEvent(levelNumber);
    }

    public void ContinueLevel(int levelNumber, string continueContext)
    {
        Log(Format("ContinueLevel() level: {0}", levelNumber));
        GameCoreEvents.SendGameLevelContinuedEvent(levelNumber, continueContext);
    }

    public void ContinueStage(int levelNumber, int stageNumber, string continueContext)
    {
        Log(Format("ContinueStage() stage: {0}, context: {1}", stageNumber, continueContext));
        GameCoreEvents.SendGameStageContinuedEvent(levelNumber, stageNumber, continueContext);
    }

    /// <summary>
    /// Sends the record without raising a hub event or marking the stage as finished, so durations
    /// saved by a pause stay in the bucket for the next StartStage.
    /// </summary>
    public void QuitStage(int score, int stageNumber, string levelId)
    {
        Log(Format("QuitStage() level: {0}, stage {1}, score: {2}", CurrentLevel, stageNumber, score));
        SendLevelProgressEvent(CurrentLevel, stageNumber, ProgressState.QUIT, m_totalLevelProgressDuration, m_totalLevelAdWatchedDuration, score,
            levelId);
    }

    /// <summary>
    /// Saves the index without raising an event or checking its range. The stage index is not
    /// reset, so a caller that needs stage 0 must set it too, as CompleteStage does.
    /// </summary>
    public void OverrideLevel(int level)
    {
        CurrentLevel = level;
        Log("OverrideLevel() newLevel: " + Text(CurrentLevel));
    }

    public void OverrideStage(int stage)
    {
        CurrentStage = stage;
        Log("OverrideStage() newStage: " + Text(CurrentStage));
    }

    public void OverrideLastActiveLevel(int level)
    {
        LastActiveLevel = level;
        Log("OverrideLastActiveLevel() level: " + Text(LastActiveLevel));
    }

    public bool IsStageActive() => m_stageStarted;

    // ---- pause -------------------------------------------------------------------------------------------

    /// <summary>Saves the play time before a pause; the running part restarts at the resume.</summary>
    public void DoOnApplicationPause(bool pause)
    {
        // Outside a stage there is no running part, and adding one would count idle time.
        if (!m_stageStarted) return;
        long now = Now;
        if (pause)
        {
            m_levelDurationUntilPause = now - m_levelStartTime;
            Log(Format("SaveLevelProgressOnPause() pauseTimeStamp : {0}, ", now));
            // Adds the running part to the saved time. Start at 1000, pause at 6000, resume at
            // 20000 and completion at 23000 save 5000 here and leave 3000 running, so play time is
            // 8000. Only a resume moves the start time, so each pause needs its resume before the
            // next pause or the end of the stage.
            long levelDuration = BucketGameCore.CurrentLevelDuration + m_levelDurationUntilPause;
            long adDuration = BucketGameCore.CurrentLevelAdWatchedDuration + m_adWatchedDurationPerLevel;
            BucketGameCore.CurrentLevelDuration = levelDuration;
            BucketGameCore.CurrentLevelAdWatchedDuration = adDuration;
            Log(Format("lastSavedLevelProgressDuration: {0} , ", m_lastSavedLevelProgressDuration)
                + Format("lastSavedLevelAdWatchedDuration: {0}, ", m_lastSavedLevelAdWatchedDuration)
                + Format("Current ad watched duration for level: {0} , ", m_adWatchedDurationPerLevel)
                + Format("Current level gameplay duration before pause detected: {0}, ", m_levelDurationUntilPause)
                + Format("levelAdWatchedDurationBeforeQuitting: {0}, ", adDuration)
                + Format("levelProgressDurationBeforeQuitting: {0}", levelDuration));
            m_adWatchedDurationPerLevel = 0;
        }
        else
        {
            m_levelStartTime = now;
            Log("Level Resume Time after pause :" + Text(now));
        }
    }

    void CalculateTotalLevelProgressAndAdWatchedDuration()
    {
        long now = Now;
        m_levelProgressTime = now;
        m_totalLevelAdWatchedDuration = BucketGameCore.CurrentLevelAdWatchedDuration + m_adWatchedDurationPerLevel;
        // Running part, saved part and ads together: 3000 running, 5000 saved and 2000 of ads give
        // 10000. The sum stays in memory; the bucket keeps its own values until the next
        // StartStage clears them.
        m_totalLevelProgressDuration = now - m_levelStartTime + BucketGameCore.CurrentLevelDuration + m_totalLevelAdWatchedDuration;
        BucketGameCore.LastStageCompleted = true;
        Log(Format("CalculateTotalLevelProgressAndAdWatchedDuration() Level progress Time : {0}, ", m_levelProgressTime)
            + Format("Current Level gameplay duration until pause : {0}, ", m_levelDurationUntilPause)
            + Format("Current Level gameplay duration : {0}, ", now - m_levelStartTime)
            + Format("Current Level Ad Watched Duration : {0},", m_adWatchedDurationPerLevel)
            + Format("Last saved Level Ad Watched Duration : {0}, ", m_lastSavedLevelAdWatchedDuration)
            + Format("Last saved Level progress Duration : {0}, ", m_lastSavedLevelProgressDuration)
            + Format("Total Level Ad Watched Duration (last saved value + current) : {0}, ", m_totalLevelAdWatchedDuration)
            + Format("Total Level progress Duration (gameplay + ads watched) : {0}", m_totalLevelProgressDuration));
    }

    // ---- level-progress record ---------------------------------------------------------------------------

    void SendLevelProgressEvent(int level, int stage, ProgressState state, long levelProgressDuration, long levelAdWatchedDuration, int score,
        string? levelId)
    {
        // The full name is needed, since Log alone means this class's own method.
        Merivane.Engine.Log.Info(Format("[USERSTATS] SendLevelProgressEvent   level: {0} , stage: {1} state: {2} levelId: {3}", level, stage, state,
            levelId));
        // Without an id the level index stands in for it, so level 7 is counted under "7".
        if (string.IsNullOrEmpty(levelId)) levelId = Text(level);
        int attempt = GetLevelAttemptCount(levelId, state);
        Vevuzari.Analytics?.AddEvent(new GameLevelProgressSchema(level, stage, state, attempt, levelId, levelProgressDuration,
            levelAdWatchedDuration));
    }

    /// <summary>Attempts are counted from 0: each START of a level counts one more; other states report the last start's.</summary>
    int GetLevelAttemptCount(string levelId, ProgressState state)
    {
        var stats = UseStats;
        if (stats == null) return 0;
        string clientId = stats.LevelClientId;
        m_currentLevelId = clientId;
        Log(Format("[USERSTATS] [PROGRESS] GetLevelAttemptCount() levelId: {0}, state: {1}, clientId: {2}", levelId, state, clientId));
        if (string.IsNullOrEmpty(levelId))
        {
            Log("[USERSTATS] [PROGRESS] Provided level id is empty. Skipping progress. ");
            return 0;
        }
        if (string.IsNullOrEmpty(clientId))
        {
            clientId = levelId;
            // An empty current id can't equal levelId, so the comparison below takes the new-level
            // path.
            m_currentLevelId = "";
            Log("[USERSTATS] [PROGRESS] current level id is empty. Assuming this is fresh game install.");
        }
        if (levelId != m_currentLevelId)
        {
            int count = stats.GetLevelAttemptCount(levelId);
            Log(Format("[USERSTATS] [PROGRESS] GetLevelAttemptCount() New Level Has been started. levelAttempt: 0, level id: {0}, state: {1}, clientId: {2}, ",
                levelId, state, clientId) + Format("levelCount: {0}", count));
            // A negative count means no attempt is stored yet: -1 is saved and returned as 0,
            // whatever the state. Returning here keeps a first START from being counted again
            // below.
            if (count < 0)
            {
                stats.SaveGameSessionValues(levelId, count + 1);
                return count + 1;
            }
            m_currentLevelId = levelId;
        }

        // With 1 stored, a START saves and returns 2, while COMPLETE, FAIL or QUIT returns 1 and
        // saves nothing. A -1 becomes 0 at START, in line with counting from 0.
        int attempt = BucketGameCore.GetLevelAttemptCount(levelId, -1);
        if (state == ProgressState.START)
        {
            attempt += 1;
            stats.SaveGameSessionValues(levelId, attempt);
            Log("[USERSTATS] [PROGRESS] Recorded new attempt. " + Format("levelAttempt: {0}, ", attempt) + "m_currentClientID: " + levelId);
        }
        else
        {
            Log("[USERSTATS] [PROGRESS] GetLevelAttemptCount() The level has not started. Skipping level attempt count check. "
                + Format("levelAttempt: {0}, ", attempt) + "gameStageID: " + levelId + Format(" state: {0};", state));
        }
        return attempt;
    }

    static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.GAME_CORE, Debugger.Colour.WHITE);
}
