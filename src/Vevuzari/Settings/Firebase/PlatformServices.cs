using Merivane.Engine;
using Merivane.Platform.Analytics;
using Merivane.Platform.CrashReporting;
using Merivane.Platform.RemoteConfig;

namespace VTFirebase;

/// <summary>Outcome of the service package's start; only <see cref="Available"/> lets the services be used.</summary>
public enum DependencyStatus
{
    Available = 0,
    Unavailable = 1,
}

/// <summary>
/// The platform's service package: the remote-configuration client, the crash reporter and the analytics service,
/// started together by an asynchronous dependency check. On the desktop they are the file-based stand-ins in the
/// data folder; a host or a test may supply its own through <see cref="Factory"/>.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    static PlatformServices? s_defaultInstance;
    static Func<PlatformServices>? s_factory;
    static RemoteConfigSettings? s_remoteConfigSettings;
    static int s_generation;

    static PlatformServices() => StaticReset.Register(ResetState);

    readonly bool m_ownsCrashReporter;

    public PlatformServices(IRemoteConfigClient remoteConfig, ICrashReporter crashReporter, IPlatformAnalytics analytics,
        bool ownsCrashReporter = true)
    {
        RemoteConfig = remoteConfig ?? throw new ArgumentNullException(nameof(remoteConfig));
        CrashReporter = crashReporter ?? throw new ArgumentNullException(nameof(crashReporter));
        Analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        m_ownsCrashReporter = ownsCrashReporter;
    }

    public IRemoteConfigClient RemoteConfig { get; }
    public ICrashReporter CrashReporter { get; }
    public IPlatformAnalytics Analytics { get; }

    /// <summary>The started services; null until a dependency check has answered <see cref="DependencyStatus.Available"/>.</summary>
    public static PlatformServices? DefaultInstance => Volatile.Read(ref s_defaultInstance);

    /// <summary>
    /// Where the remote-configuration client reads from. Unless the host sets it, it comes from the environment
    /// (<see cref="RemoteConfigSettings.UrlVariable"/>, <see cref="RemoteConfigSettings.FileVariable"/>); both are empty by default.
    /// Read when the services start.
    /// </summary>
    public static RemoteConfigSettings RemoteConfigSettings
    {
        get => s_remoteConfigSettings ??= RemoteConfigSettings.FromEnvironment();
        set => s_remoteConfigSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Builds the services in place of the desktop stand-ins; runs on a worker. A throw makes the check fail.</summary>
    public static Func<PlatformServices>? Factory
    {
        get => s_factory;
        set => s_factory = value;
    }

    /// <summary>
    /// Starts the services on a worker and answers whether they are usable. A crash reporter already attached to
    /// the log relay is reused rather than opening the crash log a second time.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        int generation = Volatile.Read(ref s_generation);
        var factory = s_factory;
        string dataPath = Application.DataPath;
        var settings = RemoteConfigSettings;
        var attached = FirebaseManager.AttachedCrashReporter;
        return Task.Run(() =>
        {
            PlatformServices services;
            try
            {
                services = factory != null ? factory() : CreateDesktopServices(dataPath, settings, attached);
            }
            catch (Exception e)
            {
                Log.Warning("Platform services could not start: " + e.GetType().Name);
                return DependencyStatus.Unavailable;
            }
            if (Volatile.Read(ref s_generation) != generation)
            {
                // The world was reset while the services started: they belong to nobody.
                services.Dispose();
                return DependencyStatus.Unavailable;
            }
            var previous = Interlocked.Exchange(ref s_defaultInstance, services);
            if (previous != null && !ReferenceEquals(previous, services)) previous.Dispose();
            return DependencyStatus.Available;
        });
    }

    static PlatformServices CreateDesktopServices(string dataPath, RemoteConfigSettings settings, ICrashReporter? attached)
    {
        Directory.CreateDirectory(dataPath);
        // Collection is off until the platform-services manager enables it.
        var crashReporter = attached ?? new FileCrashReporter(dataPath, collectionEnabled: false, backgroundKeyWrites: true);
        try
        {
            // The analytics service collects only while the engine's analytics switch (the consent decision) is on.
            return new PlatformServices(new RemoteConfigClient(settings, dataPath), crashReporter,
                new JsonLinesAnalytics(dataPath, collectionGate: () => EngineAnalytics.Enabled), ownsCrashReporter: attached == null);
        }
        catch
        {
            if (attached == null) (crashReporter as IDisposable)?.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        (RemoteConfig as IDisposable)?.Dispose();
        (Analytics as IDisposable)?.Dispose();
        if (m_ownsCrashReporter) (CrashReporter as IDisposable)?.Dispose();
    }

    static void ResetState()
    {
        Interlocked.Increment(ref s_generation);
        Interlocked.Exchange(ref s_defaultInstance, null)?.Dispose();
        s_factory = null;
        s_remoteConfigSettings = null;
    }
}
