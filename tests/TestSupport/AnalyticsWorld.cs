/*
 * Boots a headless game run with save data and both analytics pipelines, fed by one object of
 * preset values, so a test can compare the records sent with the inputs it chose. AnalyticsWorld
 * starts the host, log capture and save data, lets the test's callback adjust a new FakeSources,
 * and plugs that in before it creates the analytics managers and providers. The plugged object is
 * reached through static hooks and the facade, and SettingsInterface passes its settings on at
 * each request. A restart replaces all these objects and keeps only the data folder, so references
 * taken from the earlier run go stale.
 */
using Merivane.Engine;
using VTAnalytics;
using VTCore;
using VTCore.SaveData;
using VTFirebase;
using VTGameCore.Progress;
using VTGameSettings;
using VTMarket;

namespace Merivane.TestSupport;

/// <summary>Every outside source analytics reads, with values a test can set.</summary>
public sealed class FakeSources : IAnalyticsUsageStats, IProgressManager, IAnalyticsServer, IAnalyticsDevice
{
    /// <summary>
    /// The getters below read these fields at each call, so a value a test changes mid-run is what
    /// the next read returns.
    /// </summary>
    public string? InstallId = "install-1";
    public int Boots = 3;
    public string? PreviousVersion;
    public string? ClientId = "level_7";
    public int Attempts = 2;
    public long GameplayMs = 61000;
    public long AdMs = 15000;
    public float Fps = 58.5f;
    public float Download = 1.5f;
    public int Disk = 2048;
    public int Ram = 512;

    public int Level = 4, Stage = 1, LastLevel = 3, LastStage = 2;
    public bool StageActive = true;

    public bool Player = true;
    public string? PlayerId = "player-9";
    public string? Backend = "vexa";
    public string? SegmentId = "seg-b";
    public string? SegmentName = "price_test";
    public string? SegmentedSession = "seg-session-1";

    public string? Vendor = "VENDOR-1";
    public string? RegionCode = "gb";
    public float ScreenInches = 6.1f;
    public bool Tablet;
    public string? InstallModeName = "Store";
    public string? Installer = "store.installer";

    public string? GetInstallId() => InstallId;
    public int GetNumberOfBoots() => Boots;
    public string? GetPreviousInstallVersion() => PreviousVersion;
    public string? LevelClientId => ClientId;
    public int LevelAttemptCount => Attempts;
    public long GetSessionGameplayDuration() => GameplayMs;
    public long GetSessionAdWatchedDuration() => AdMs;
    public float GetAverageFPSPerStage() => Fps;
    public float GetDownloadSpeed() => Download;
    public int GetAvailableDiskSpaceInMB() => Disk;
    public int GetAvailableRAMSpaceInMB() => Ram;

    /// <summary>
    /// Implemented explicitly, so these four are reached through IProgressManager while tests set
    /// the fields. The defaults 4, 1, 3 and 2 all differ, so a record that mixes up current and
    /// last, or level and stage, shows a wrong number.
    /// </summary>
    int IProgressManager.CurrentLevel => Level;
    int IProgressManager.CurrentStage => Stage;
    int IProgressManager.LastActiveLevel => LastLevel;
    int IProgressManager.LastActiveStage => LastStage;
    public bool IsStageActive() => StageActive;
    /// <summary>
    /// The progress commands change nothing here: after FailStage, for example, IsStageActive still
    /// returns true until the test sets StageActive itself.
    /// </summary>
    public void StartStage(int stageNumber, int levelNumber, string levelId, bool hasStages) { }
    public bool CompleteStage(int levelSize, int score, int stageNumber, string levelId) => false;
    public void FailStage(int score, int stageNumber, string levelId, bool hasStages) { }
    public void FailedLevel(int levelNumber) { }
    public void ContinueLevel(int levelNumber, string continueContext) { }
    public void ContinueStage(int levelNumber, int stageNumber, string continueContext) { }
    public void QuitStage(int score, int stageNumber, string levelId) { }
    public void OverrideLevel(int level) { }
    public void OverrideStage(int stage) { }
    public void OverrideLastActiveLevel(int level) { }

    public bool HasPlayer() => Player;
    public string? GetPlayerID() => PlayerId;
    public string? GetBackendName() => Backend;
    public string? GetGameSegmentId() => SegmentId;
    public string? GetGameSegmentName() => SegmentName;
    public string? GetGameSegmentedSessionId() => SegmentedSession;

    public string? GetVendorId() => Vendor;
    public string? GetRegion() => RegionCode;
    public float GetPhysicalDiagonalScreenSizeInInches() => ScreenInches;
    public bool IsDeviceTablet() => Tablet;
    public string? GetInstallMode() => InstallModeName;
    public string? GetInstallerName() => Installer;

    public bool Terms = true;
    public string? AttributionId = "af-123";
    /// <summary>
    /// Null until a test sets it, and GetGameSettings then returns null as well.
    /// </summary>
    public GameSettings? Settings;

    /// <summary>Plugs every source in: progress and settings through the facade, the rest as analytics sources.</summary>
    public void Plug()
    {
        // These hooks are static, so plugging a second instance replaces the first for every
        // reader.
        AnalyticsSources.UsageStats = this;
        AnalyticsSources.MainServer = this;
        AnalyticsSources.Device = this;
        // The lambdas read the fields when invoked, so changing Terms or AttributionId after
        // plugging still takes effect.
        AnalyticsSources.TermsOfUseAccepted = () => Terms;
        AnalyticsSources.AttributionDeviceId = () => AttributionId;
        Vevuzari.InitialiseGameCoreVevuzari(this, null);
        var settingsObject = new GameObject("GameSettings");
        var settingsInterface = settingsObject.AddComponent<SettingsInterface>();
        // Set before Initialise receives the component, because GetGameSettings answers null while
        // Sources is null.
        settingsInterface.Sources = this;
        var settingsManager = new GameSettingsManager();
        settingsManager.Initialise(settingsInterface);
        Vevuzari.InitialiseGameSettingsVevuzari(settingsManager);
    }

    public static FirebaseGameSettings NewSettings() => DataAsset.CreateInstance<FirebaseGameSettings>();
}

/// <summary>A settings component whose server hands out whatever settings the test set.</summary>
public sealed class SettingsInterface : GameSettingsInterface, IGameSettings
{
    public FakeSources? Sources;

    /// <summary>
    /// The component is its own settings server, which is why its Initialise and pause handlers
    /// have nothing to do.
    /// </summary>
    public override IGameSettings GetGameSettingsServer() => this;
    public void Initialise(GameSettingsInterface settingsInterface) { }
    public void DoOnApplicationPause(bool isPaused) { }
    public GameSettings? GetGameSettings() => Sources?.Settings;
}

/// <summary>
/// A headless world with save data and both analytics pipelines started as start-up starts them. The data folder
/// survives <see cref="Restart"/>, so stored records can be read by the next run.
/// </summary>
public sealed class AnalyticsWorld : IDisposable
{
    public string DataDir { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public LogCapture Log { get; private set; } = null!;
    public SaveDataManager Save { get; private set; } = null!;
    public FakeSources Sources { get; private set; } = null!;
    public LegacyAnalyticsManager Schema { get; private set; } = null!;
    public AnalyticsManager Events { get; private set; } = null!;
    public EventValidator Validator { get; private set; } = null!;
    public RedshiftAnalyticsProvider Collector { get; private set; } = null!;
    public AnalyticsProvider EventProvider { get; private set; } = null!;

    /// <summary>
    /// The constructor's choices are kept because Boot runs again on each Restart and has to repeat
    /// them.
    /// </summary>
    readonly bool m_plugSources;
    readonly Action<FakeSources>? m_configure;
    readonly Func<MarketInterface>? m_market;

    /// <param name="market">Makes the store component whose buckets the save data registers, at every boot; a test market when none.</param>
    public AnalyticsWorld(bool plugSources = true, Action<FakeSources>? configure = null, string? dataDir = null, Func<MarketInterface>? market = null)
    {
        // Boot reads these fields and DataDir, so all of them must be assigned before it is
        // called.
        m_market = market;
        // Without a given folder, each world gets its own under a new GUID and starts with no
        // earlier saves. Dispose deletes the folder in either case, including one the caller
        // passed in.
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "merivane-analytics-tests", Guid.NewGuid().ToString("N"));
        m_plugSources = plugSources;
        m_configure = configure;
        Boot();
    }

    /// <summary>
    /// Read from the current Schema each time, so after a Restart it belongs to the new run.
    /// </summary>
    public LegacyDebugAnalyticsProvider Debug => Schema.DebugProvider!;

    /// <summary>Every schema record sent this run under <paramref name="name"/>, oldest first.</summary>
    public List<Dictionary<string, object?>> Sent(string name) =>
        Debug.EventList.Where(t => t.TryGetValue("event_info_type", out var n) && (string?)n == name).ToList();

    /// <summary>
    /// Throws InvalidOperationException when no record of that name was sent, which fails the test
    /// at this call.
    /// </summary>
    public Dictionary<string, object?> LastSent(string name) => Sent(name).Last();

    /// <summary>Saves as a pause would, shuts the host down and starts a new run on the same data folder.</summary>
    public void Restart()
    {
        // Must come before Shutdown, which does not call Save itself. Values set directly on
        // Sources are lost here, as Boot creates a new object: Boots set to 4 is back to 3 in the
        // next run unless the configure callback sets it.
        Save.Save();
        Shutdown();
        Boot();
    }

    void Boot()
    {
        Host = new HeadlessHost(new HostOptions { DataDir = DataDir });
        Host.Start();
        Log = new LogCapture();
        Save = SaveFixture.StartManager(m_market?.Invoke());
        Sources = new FakeSources();
        // Runs before Plug and before the managers exist, so whatever they read while starting
        // already has the test's values.
        m_configure?.Invoke(Sources);
        // When plugging is off, Sources still exists and is configured, but this world connects it
        // to nothing.
        if (m_plugSources) Sources.Plug();

        Validator = new EventValidator();
        Schema = new LegacyAnalyticsManager();
        Events = new AnalyticsManager();
        Validator.Initialize();
        // The facade gets this run's managers before any provider is added or initialised, so a
        // lookup made during that start finds these and not the ones from before a restart.
        Vevuzari.InitialiseAnalyticsVevuzari(Schema, Events, Validator);

        var providers = new GameObject("AnalyticsProviders");
        Collector = providers.AddComponent<RedshiftAnalyticsProvider>();
        EventProvider = providers.AddComponent<AnalyticsProvider>();
        Events.Initialise(EventProvider);
        Schema.Initialize(null, Collector, null);
    }

    void Shutdown()
    {
        // Undoes Boot in reverse: the capture was started after the host, so it ends first.
        Log.Dispose();
        Host.Dispose();
    }

    public void Dispose()
    {
        // The host goes down before the folder is deleted, since files it held open could block
        // the deletion. A folder that still can't be removed is left behind rather than failing
        // the test.
        Shutdown();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
