using System.Diagnostics;
using System.Reflection;

namespace Merivane.Engine;

/// <summary>Marks a static method without parameters that runs once before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BeforeFirstSceneLoadAttribute : Attribute
{
    public int Order { get; set; }
}

public sealed class HostOptions
{
    /// <summary>The data folder; null means the XDG data home.</summary>
    public string? DataDir { get; set; }

    /// <summary>Scene loaded at start, if registered by <see cref="Configure"/>.</summary>
    public string? FirstScene { get; set; }

    /// <summary>Registers scenes and templates; runs after the world is reset, before the first scene.</summary>
    public Action? Configure { get; set; }

    public bool Verbose { get; set; }
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
}

/// <summary>Runs the frame loop and maps the platform's lifecycle onto the world.</summary>
public abstract class Host : IDisposable
{
    public const string LogFolderName = "logs";
    public const string LogFileName = "console.log";

    // Set from signal and console threads.
    volatile bool m_quitRequested;
    bool m_shutDown;

    protected Host(HostOptions options) => Options = options;

    public HostOptions Options { get; }
    public bool IsStarted { get; private set; }
    public bool IsShutDown => m_shutDown;
    public bool QuitRequested => m_quitRequested;

    /// <summary>
    /// Resets the world, binds folders and logs, runs the before-scene hooks and loads the first scene. A data folder
    /// that cannot be used throws <see cref="DataFolderException"/> before anything has started.
    /// </summary>
    public void Start()
    {
        if (IsStarted) throw new InvalidOperationException("host already started");
        StaticReset.ResetAll();
        Application.DataPath = DataFolder.Prepare(Options.DataDir ?? Application.DataPath);
        IsStarted = true;
        Runtime.MainThreadId = Environment.CurrentManagedThreadId;
        MainThreadContext.Install();
        Log.MirrorToStandardError = Options.Verbose;
        string logPath = Path.Combine(Application.DataPath, LogFolderName, LogFileName);
        if (!Log.OpenFile(logPath, out string? logProblem))
            Console.Error.WriteLine($"{Application.ProductName}: warning: the console log {logPath} cannot be written ({logProblem}); running without it");
        Preferences.Open(Application.DataPath);
        Screen.SetSize(Options.ScreenWidth, Options.ScreenHeight);
        Application.QuitRequested += () => m_quitRequested = true;
        OnStarting();
        RunBeforeFirstSceneHooks();
        Options.Configure?.Invoke();
        if (Options.FirstScene != null && SceneManager.IsRegistered(Options.FirstScene))
            SceneManager.LoadSceneNow(Options.FirstScene);
        OnStarted();
    }

    protected virtual void OnStarting() { }
    protected virtual void OnStarted() { }

    /// <summary>Asks for the orderly end of the run at the end of the current frame; safe from any thread, also before the start.</summary>
    public void RequestQuit() => m_quitRequested = true;

    /// <summary>Runs one frame of <paramref name="delta"/> seconds; returns false once the app has quit.</summary>
    public bool Step(float delta)
    {
        if (m_shutDown) return false;
        if (!IsStarted) Start();
        EngineLoop.Frame(delta);
        if (m_quitRequested) Shutdown();
        return !m_shutDown;
    }

    public void SetFocus(bool focused)
    {
        if (Application.IsFocused == focused) return;
        Application.IsFocused = focused;
        Runtime.BroadcastFocus(focused);
        Application.RaiseFocusChanged(focused);
    }

    public void SetPaused(bool paused)
    {
        if (Application.IsPaused == paused) return;
        Application.IsPaused = paused;
        Runtime.BroadcastPause(paused);
    }

    /// <summary>Minimise: focus lost, then paused. Restore: the reverse.</summary>
    public void Minimise()
    {
        SetFocus(false);
        SetPaused(true);
    }

    public void Restore()
    {
        SetPaused(false);
        SetFocus(true);
    }

    /// <summary>Closing: focus lost first, then the quit fan-out, the preference save and the teardown.</summary>
    public void Shutdown()
    {
        if (m_shutDown || !IsStarted) return;
        m_shutDown = true;
        SetFocus(false);
        Application.IsQuitting = true;
        Runtime.BroadcastQuit();
        try { Application.RaiseQuitting(); } catch (Exception e) { Log.Exception(e, "quitting"); }
        Preferences.Save();
        SceneManager.UnloadAll();
        OnShutdown();
        Log.CloseFile();
    }

    protected virtual void OnShutdown() { }

    public void Dispose()
    {
        Shutdown();
        GC.SuppressFinalize(this);
    }

    static readonly Dictionary<Assembly, MethodInfo[]> s_hookCache = new();

    static void RunBeforeFirstSceneHooks()
    {
        var hooks = new List<(int order, MethodInfo m)>();
        foreach (var asm in OwnAssemblies())
        {
            MethodInfo[] found;
            lock (s_hookCache)
            {
                if (!s_hookCache.TryGetValue(asm, out found!))
                {
                    found = FindHooks(asm);
                    s_hookCache[asm] = found;
                }
            }
            foreach (var m in found) hooks.Add((m.GetCustomAttribute<BeforeFirstSceneLoadAttribute>()!.Order, m));
        }
        foreach (var (_, m) in hooks.OrderBy(h => h.order).ThenBy(h => h.m.DeclaringType!.FullName, StringComparer.Ordinal))
        {
            try { m.Invoke(null, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"start-up hook {m.DeclaringType!.Name}.{m.Name}"); }
        }
    }

    static MethodInfo[] FindHooks(Assembly asm)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        return types
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.GetParameters().Length == 0 && m.IsDefined(typeof(BeforeFirstSceneLoadAttribute)))
            .ToArray();
    }

    /// <summary>The project's own assemblies that are loaded or referenced by loaded ones.</summary>
    static IEnumerable<Assembly> OwnAssemblies()
    {
        static bool Own(string? name) => name != null && (name.StartsWith("Merivane", StringComparison.Ordinal) || name.StartsWith("Vevuzari", StringComparison.Ordinal));
        var seen = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => Own(a.GetName().Name)));
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (!seen.TryAdd(a.GetName().Name!, a)) continue;
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (!Own(r.Name) || seen.ContainsKey(r.Name!)) continue;
                try { queue.Enqueue(Assembly.Load(r)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return seen.Values.OrderBy(a => a.GetName().Name, StringComparer.Ordinal);
    }
}

/// <summary>
/// Runs the world without a window on a fixed clock: every frame advances 1/60 s of scaled and real time,
/// so timed waits are exact. Tests that wait on real I/O switch real time to the wall clock.
/// </summary>
public sealed class HeadlessHost : Host
{
    public const float FrameTime = 1f / 60f;
    Stopwatch? m_wall;

    public HeadlessHost(HostOptions? options = null) : base(options ?? new HostOptions()) { }

    protected override void OnStarting() => Application.Platform = RuntimePlatform.Headless;

    /// <summary>Real time follows the wall clock (for tests that wait on sockets or worker tasks).</summary>
    public bool UseWallClock
    {
        get => m_wall != null;
        set
        {
            if (value == UseWallClock) return;
            if (value)
            {
                double offset = Time.RealtimeDouble;
                var sw = Stopwatch.StartNew();
                m_wall = sw;
                Time.SetRealtimeSource(() => offset + sw.Elapsed.TotalSeconds);
            }
            else
            {
                m_wall = null;
                Time.SetRealtimeSource(null);
            }
        }
    }

    public bool Step() => Step(FrameTime);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && Step(); i++) { }
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!Step()) return condition();
        }
        return condition();
    }

    /// <summary>Runs frames, yielding the thread between them, until the condition holds or the wall-clock timeout passes.</summary>
    public bool PumpUntil(Func<bool> condition, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            if (!Step()) break;
            Thread.Sleep(1);
        }
        return condition();
    }
}
