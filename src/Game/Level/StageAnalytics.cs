using Merivane.Engine;
using VTAnalytics;
using VTCore;
using VTCore.Utils;

namespace Merivane.Game.Level;

/// <summary>
/// Reports each stage of a level as one "game_over_stats" record: opened when the stage loop starts, closed with the
/// outcome when a stage ends, is retried or skipped. Reporting never stops the game: a value it cannot read (no level,
/// no judge, no tray) is left out of the record.
/// </summary>
public static class ProjectAnalyticsHandler
{
    public static class Value
    {
        public const string BILLIONAIRE = "billionaire";
    }

    static long s_stageStartTime;
    static bool s_glazeChanged, s_icingChanged, s_toppingChanged, s_icingSizeChanged;

    /// <summary>Epoch milliseconds of the device clock, so that network time arriving mid-stage cannot mix two clocks in a duration.</summary>
    internal static Func<long> Clock { get; set; } = DefaultClock;

    /// <summary>The stars of the level so far, or none while no judge can tell.</summary>
    internal static Func<int?> Stars { get; set; } = JudgedStars;

    static long DefaultClock() => TimeUtils.GetEpochTimeMills();

    static ProjectAnalyticsHandler() => StaticReset.Register(() =>
    {
        s_stageStartTime = 0;
        s_glazeChanged = s_icingChanged = s_toppingChanged = s_icingSizeChanged = false;
        Clock = DefaultClock;
        Stars = JudgedStars;
    });

    static int? JudgedStars()
    {
        var judge = Manager()?.LevelInstance?.JudgingSystemManager;
        return judge != null && judge.IsAlive ? judge.NumStars() : null;
    }

    public static long StageStartTime => s_stageStartTime;
    public static bool GlazeChanged => s_glazeChanged;
    public static bool IcingChanged => s_icingChanged;
    public static bool ToppingChanged => s_toppingChanged;
    public static bool IcingSizeChanged => s_icingSizeChanged;

    /// <summary>The stage id of a record: the stage's name in lower case.</summary>
    public static string StageId(StageType type) => type.ToString().ToLowerInvariant();

    public static void StageStartedEvent(StageType type)
    {
        try
        {
            s_stageStartTime = Clock();
            var level = CurrentLevel();
            int levelNumber = Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0;
            var record = new GameOverStatsSchema(level?.levelName, levelNumber, StageId(type), (int)type);
            Vevuzari.Analytics?.AddEvent(record);
        }
        catch (Exception e)
        {
            Log.Exception(e, "stage analytics, stage start");
        }
    }

    public static void SendStageCompleteEvent(GameOverStatsSchema.CompletedStatus completedStatus)
    {
        try
        {
            var analytics = Vevuzari.Analytics;
            if (analytics == null) return;
            var record = analytics.GetOrJoinEvent<GameOverStatsSchema>();
            if (record == null) return;
            record.SetGameStageOutcome(completedStatus);
            if (EnvironmentObjectId() is { } env) record.SetGameStageEnvObjectID(env);
            if (SafeStars() is { } stars) record.SetGameStagePlayerObjectCount(stars);
            if (TrayName() is { } tray) record.SetGameStagePlayerObjectID(tray);
            record.SetGameStageDuration((Clock() - s_stageStartTime) / 1000);
            SendCloseEvent();
        }
        catch (Exception e)
        {
            Log.Exception(e, "stage analytics, stage end");
        }
    }

    /// <summary>Sends the open record (opening one when none is open).</summary>
    public static void SendCloseEvent()
    {
        var analytics = Vevuzari.Analytics;
        if (analytics == null) return;
        analytics.GetOrJoinEvent<GameOverStatsSchema>();
        analytics.CloseEvent<GameOverStatsSchema>();
    }

    public static void OnGlazeChanged() => s_glazeChanged = true;
    public static void OnIcingChanged() => s_icingChanged = true;
    public static void OnToppingChanged() => s_toppingChanged = true;
    public static void OnIcingSizeChanged() => s_icingSizeChanged = true;

    public static void ResetValues() => s_glazeChanged = s_icingChanged = s_toppingChanged = s_icingSizeChanged = false;

    /// <summary>Clears the change flags; sends nothing.</summary>
    public static void SendGameOverEvent(long moneyEarned, float mult) => ResetValues();

    public static void SendLevelUpEvent() { }
    public static void SendOfflineEarningsCollectedEvent(long amount, float mult) { }
    public static void SendShopUpgrade(string cosmeticID, string choice) { }

    static LevelManager? Manager() => LevelManager.Exist ? LevelManager.Instance : null;

    static Level? CurrentLevel() => Manager()?.CurrentLevel;

    static string? EnvironmentObjectId()
    {
        var manager = Manager();
        if (manager == null) return null;
        if (manager.IsBillionaireLevel()) return Value.BILLIONAIRE;
        return manager.CurrentLevel?.levelType;
    }

    static string? TrayName()
    {
        var tray = Manager()?.LevelInstance?.chosenTray;
        return tray != null && tray.IsAlive ? tray.Name : null;
    }

    static int? SafeStars()
    {
        try { return Stars(); }
        catch (Exception e)
        {
            Log.Exception(e, "stage analytics, stars");
            return null;
        }
    }
}
