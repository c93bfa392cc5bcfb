using System.Collections.Concurrent;
using Merivane.Engine;
using Merivane.Platform.RemoteConfig;
using VTCore;
using VTCore.Debugging;
using VTCore.Loading;
using VTFirebase;
using VTGameSettings;
using VTVexa;

namespace VevuzariTests.Settings.Remote;

/// <summary>
/// One run of the app with the remote-settings stack built as start-up builds it: the platform-services manager,
/// the loading gate, the remote-objects module and the live settings manager, on a headless host whose real time
/// follows the wall clock. Several runs may share one data folder, as launches of one install do.
/// </summary>
public sealed class RemoteRun : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    readonly ConcurrentQueue<string> m_lines = new();
    int m_remoteUpdates;
    int m_settingsUpdates;

    public RemoteRun(string dataDir, RemoteConfigSettings settings, bool reachable = true, Action? beforeServices = null)
    {
        DataDir = dataDir;
        Host = new HeadlessHost(new HostOptions { DataDir = dataDir });
        Host.Start();
        Host.UseWallClock = true;
        Debugger.Init(typeof(SharedSystems.Systems));
        Debugger.LineWritten += m_lines.Enqueue;
        Application.InternetReachability = reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        PlatformServices.RemoteConfigSettings = settings;
        RemoteConfigManager.OnRemoteConfigUpdated += () => Interlocked.Increment(ref m_remoteUpdates);
        GameSettingsEvents.GameSettingsUpdated += () => Interlocked.Increment(ref m_settingsUpdates);
        beforeServices?.Invoke();

        Gate = new LoadingManager(null, null);
        Vevuzari.InitialiseLoading(Gate);
        Platform = new FirebaseManager();
        var go = new GameObject("Bootstrap");
        Server = go.AddComponent<FirebaseServerManager>();
        Settings = go.AddComponent<VexaGameSettingsManager>();
        new ServerManager().RegisterServerInterface(Server, null);
        GameSettings = new GameSettingsManager();
        GameSettings.Initialise(Settings);
        Vevuzari.InitialiseGameSettingsVevuzari(GameSettings);
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public LoadingManager Gate { get; }
    public FirebaseManager Platform { get; }
    public FirebaseServerManager Server { get; }
    public VexaGameSettingsManager Settings { get; }
    public GameSettingsManager GameSettings { get; }
    public RemoteConfigManager Remote => Server.RemoteConfig!;

    public int RemoteUpdates => Volatile.Read(ref m_remoteUpdates);
    public int SettingsUpdates => Volatile.Read(ref m_settingsUpdates);
    public IReadOnlyList<string> Lines => m_lines.ToArray();

    public string CachePath => Path.Combine(DataDir, FirebaseSettingsCacheManager.CACHE_FILE_NAME);
    public string CrashLogPath => Path.Combine(DataDir, "crash_reports", "crash.log");

    public IEnumerable<string> LinesContaining(string text) => Lines.Where(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs frames until the condition holds; fails the test if it does not within the bound.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        Assert.True(Host.PumpUntil(condition, Wait), "timed out waiting for " + what);
    }

    /// <summary>Runs frames for a span of scaled time (the connectivity poll waits 1 s of it).</summary>
    public void RunScaledSeconds(float seconds) => Host.RunSeconds(seconds);

    public void WaitUntilConfigured() => PumpUntil(() => Server.RemoteConfig is { IsConfigInitialized: true } && !Remote.IsFetching,
        "the first fetch to complete");

    public void WaitUntilOnline(int updates = 1) => PumpUntil(() => RemoteUpdates >= updates && !Remote.IsFetching,
        "an online activation");

    public FirebaseGameSettings CoreSettings => (FirebaseGameSettings)GameSettings.GetGameSettings()!;

    public void Dispose()
    {
        Host.Dispose();
        StaticReset.ResetAll();
    }
}

/// <summary>A data folder shared by the runs of one test, removed at the end.</summary>
public sealed class DataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "merivane-remote-tests", Guid.NewGuid().ToString("N"));

    public DataFolder() => Directory.CreateDirectory(Path);

    public string CachePath => System.IO.Path.Combine(Path, FirebaseSettingsCacheManager.CACHE_FILE_NAME);

    /// <summary>Writes a settings cache file as an earlier online run would have left it.</summary>
    public void WriteCache(Dictionary<string, string> values) =>
        File.WriteAllText(CachePath, System.Text.Json.JsonSerializer.Serialize(values));

    public void Dispose()
    {
        StaticReset.ResetAll();
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>Values documents written the way the remote side would serve them.</summary>
public static class RemoteDocument
{
    /// <summary>A document whose values are the given texts (each value travels as a JSON string).</summary>
    public static string Of(params (string key, string value)[] values) =>
        System.Text.Json.JsonSerializer.Serialize(values.ToDictionary(v => v.key, v => v.value));
}
