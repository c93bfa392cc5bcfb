using Merivane.Engine;
using VTCore;
using VTCore.UseStats;
using VTFirebase;
using VTGameCore.Bank;
using VTGameCore.Events;
using VTGameCore.Interface;
using VTGameCore.Progress;
using VTGameSettings;

namespace Merivane.TestSupport;

/// <summary>
/// A headless run with save data and both analytics pipelines, the core settings behind the facade, and usage
/// statistics, progress and the local bank started in start-up's order. <see cref="Restart"/> saves, ends the run
/// and starts a new one on the same data folder.
/// </summary>
public sealed class GameCoreWorld : IDisposable
{
    readonly AnalyticsWorld m_analytics;
    readonly Func<long> m_clock;

    public GameCoreWorld(Func<long>? clock = null)
    {
        m_clock = clock ?? VTCore.Utils.TimeUtils.GetEpochTimeMills;
        m_analytics = new AnalyticsWorld(plugSources: false);
        Boot();
    }

    public AnalyticsWorld Analytics => m_analytics;
    public HeadlessHost Host => m_analytics.Host;
    public FirebaseGameSettings Settings { get; private set; } = null!;
    public UseStatsManager UseStats { get; private set; } = null!;
    public ProgressManager Progress { get; private set; } = null!;
    public LocalBank Bank { get; private set; } = null!;
    public GameCoreInterface Interface { get; private set; } = null!;

    /// <summary>Every <see cref="GameCoreEvents.MoneyValueChanged"/> of this run, in order.</summary>
    public List<(long Amount, string Currency, long Difference)> MoneyChanges { get; } = new();

    /// <summary>The event-pipeline records of this data folder named <paramref name="eventType"/>, oldest first.</summary>
    public List<Dictionary<string, object?>> Events(string eventType) =>
        m_analytics.EventProvider.LocalStorage.GetAllEvents(false).Where(e => e.TryGetValue("event_type", out var t) && (string?)t == eventType).ToList();

    /// <summary>The schema records of this run named <paramref name="name"/>, oldest first.</summary>
    public List<Dictionary<string, object?>> Schemas(string name) => m_analytics.Sent(name);

    public void Restart()
    {
        m_analytics.Restart();
        MoneyChanges.Clear();
        Boot();
    }

    void Boot()
    {
        Settings = FakeSources.NewSettings();
        var settingsInterface = new GameObject("Settings").AddComponent<TestSettingsInterface>();
        settingsInterface.Settings = Settings;
        var settingsManager = new GameSettingsManager();
        settingsManager.Initialise(settingsInterface);
        Vevuzari.InitialiseGameSettingsVevuzari(settingsManager);

        UseStats = new UseStatsManager(m_clock);
        Vevuzari.InitialiseUseStatsVevuzari(UseStats);
        UseStats.Initialise();

        Progress = new ProgressManager(m_clock);
        Bank = (LocalBank)BaseBank.CreateBank(typeof(LocalBank).FullName)!;
        Vevuzari.InitialiseGameCoreVevuzari(Progress, Bank);
        Interface = new GameObject("GameCore").AddComponent<GameCoreInterface>();
        Bank.InitialiseBank(Interface);
        GameCoreEvents.MoneyValueChanged += (amount, currency, difference) => MoneyChanges.Add((amount, currency, difference));
    }

    public void Dispose() => m_analytics.Dispose();
}

/// <summary>A clock a test moves by hand (epoch milliseconds).</summary>
public sealed class ManualClock
{
    public long Now = 1_700_000_000_000;

    public long Read() => Now;

    public void Advance(long ms) => Now += ms;
}
