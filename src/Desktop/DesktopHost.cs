using System.Diagnostics;
using System.Numerics;
using Merivane.Desktop.Rendering;
using Merivane.Engine;
using Raylib_cs;
using EngineColor = Merivane.Engine.Color;

namespace Merivane.Desktop;

/// <summary>Window settings of a desktop run.</summary>
public sealed class DesktopWindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = Application.ProductName;

    /// <summary>Frames to run before ending as if the window were closed; null runs until it is closed.</summary>
    public int? Frames { get; set; }

    /// <summary>When set, the last frame's logical image is written here as a PNG at the end of the run.</summary>
    public string? ScreenshotPath { get; set; }
}

/// <summary>The window could not be opened (no display, or no OpenGL 3.3).</summary>
public sealed class DesktopWindowException(string message) : Exception(message);

/// <summary>
/// Runs the world in a Raylib window on the wall clock: variable frame time capped at the target frame rate,
/// the logical screen letterboxed to 9:16, the mouse as finger 0, keys fed (Escape is the back button), and the
/// window's minimise, restore and close mapped onto the world's focus, pause and quit.
/// </summary>
public sealed class DesktopHost : Host
{
    /// <summary>The soft colour of the bars beside or above the letterboxed screen.</summary>
    public static readonly EngineColor BarColor = new(0.93f, 0.90f, 0.96f, 1f);

    const int DefaultFrameRate = 60;

    // Raylib has one window per process.
    static int s_windowOpen;

    readonly DesktopWindowOptions m_window;
    readonly WindowLifecycle m_lifecycle = new();
    readonly Stopwatch m_wallClock = new();
    RaylibRenderer? m_renderer;

    /// <summary>The window's renderer while it is open (tests save pictures mid-run through it).</summary>
    internal RaylibRenderer? Renderer => m_renderer;
    Letterbox m_box;
    int m_frameRate;
    bool m_ownsWindow;

    public DesktopHost(HostOptions options, DesktopWindowOptions? window = null) : base(options)
    {
        m_window = window ?? new DesktopWindowOptions();
    }

    public DesktopWindowOptions Window => m_window;

    /// <summary>Engine frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>The letterbox of the current window size.</summary>
    public Letterbox Box => m_box;

    /// <summary>True once the screenshot asked for has been written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>How often the renderer uploaded a mesh whole, and updated one in place (as of the end of the run).</summary>
    internal int MeshUploads { get; private set; }
    internal int MeshUpdates { get; private set; }

    /// <summary>Draw calls of the last frame drawn.</summary>
    internal int DrawCalls { get; private set; }

    /// <summary>Opens the window, runs until it is closed, the frame budget is spent or the game quits, then shuts down.</summary>
    public void Run()
    {
        // An unusable data folder ends the run before a window opens.
        DataFolder.Prepare(Options.DataDir ?? Application.DataPath);
        OpenWindow();
        try
        {
            Start();
            Loop();
        }
        finally
        {
            if (IsStarted) Shutdown();
            CloseWindow();
        }
    }

    void OpenWindow()
    {
        if (Interlocked.CompareExchange(ref s_windowOpen, 1, 0) != 0)
            throw new InvalidOperationException("a desktop window is already open in this process");
        m_ownsWindow = true;
        if (!HasDisplay())
        {
            // Raylib does not survive a failed platform start, so never try without a display.
            CloseWindow();
            throw new DesktopWindowException("there is no display to open a window on (DISPLAY is not set)");
        }
        Raylib.SetTraceLogLevel(Options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Raylib would otherwise stop inside its frame end while the window is minimised, so the host would never
        // see the window minimised (no focus loss, no pause) and could not keep its own paused loop.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Math.Max(16, m_window.Width), Math.Max(16, m_window.Height), m_window.Title);
        if (!Raylib.IsWindowReady())
        {
            CloseWindow();
            throw new DesktopWindowException("could not open a window with OpenGL 3.3 (is there a display?)");
        }
        // Escape is the game's back button, never "close the window".
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(90, 160);
        m_box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        m_renderer = new RaylibRenderer();
        m_ui = new Merivane.Desktop.UI.RaylibUiRenderer();
        var renderer = m_renderer;
        var ui = m_ui;
        m_drawUi = () => ui.Draw(renderer.Width, renderer.Height);
        RaylibRenderer.OverlayDrawers.Add(m_drawUi);
        // Sound needs the window's thread; without a device the backend plays silently and says so once.
        m_audio = new Merivane.Desktop.Audio.RaylibAudioBackend();
        Merivane.Engine.Audio.AudioEngine.Backend = m_audio;
    }

    Merivane.Desktop.Audio.RaylibAudioBackend? m_audio;

    Merivane.Desktop.UI.RaylibUiRenderer? m_ui;
    Action? m_drawUi;

    /// <summary>Whether a window can be asked for at all: on Linux an X11 or Wayland display must be named.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    void CloseWindow()
    {
        if (!m_ownsWindow) return;
        m_ownsWindow = false;
        if (m_drawUi != null) RaylibRenderer.OverlayDrawers.Remove(m_drawUi);
        m_drawUi = null;
        m_ui?.Dispose();
        m_ui = null;
        if (m_audio != null)
        {
            // Handing the engine back its silent backend disposes ours.
            if (ReferenceEquals(Merivane.Engine.Audio.AudioEngine.Backend, m_audio)) Merivane.Engine.Audio.AudioEngine.Backend = null;
            else m_audio.Dispose();
            m_audio = null;
        }
        m_renderer?.Dispose();
        m_renderer = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        Interlocked.Exchange(ref s_windowOpen, 0);
    }

    protected override void OnStarting()
    {
        m_wallClock.Restart();
        Time.SetRealtimeSource(() => m_wallClock.Elapsed.TotalSeconds);
        Application.UrlOpener = Application.OpenWithDesktop;
        // Tests want the fixed default seed; a player wants a different game each launch.
        Merivane.Engine.Random.InitState(Environment.TickCount);
        Screen.SetSize(m_box.Width, m_box.Height);
        if (m_renderer != null)
        {
            m_renderer.Attach();
            EngineLoop.Register(FramePhase.Render, m_renderer.Render);
        }
    }

    void Loop()
    {
        double last = m_wallClock.Elapsed.TotalSeconds;
        while (!IsShutDown)
        {
            if (Raylib.WindowShouldClose() || QuitRequested) break;
            if (m_window.Frames is int budget && FramesRun >= budget) break;
            ApplyFrameRate();

            bool minimised = Raylib.IsWindowMinimized();
            m_lifecycle.Observe(this, minimised);
            if (minimised)
            {
                // Paused: keep the window's events flowing without running the world.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                last = m_wallClock.Elapsed.TotalSeconds;
                continue;
            }

            UpdateLetterbox();
            // Another program taking the keyboard is not a pause; the engine hears it as a focus change of its own.
            Application.SetKeyboardFocus(Raylib.IsWindowFocused());
            FeedInput();
            double now = m_wallClock.Elapsed.TotalSeconds;
            float delta = (float)(now - last);
            last = now;
            if (!Step(delta)) break;
            FramesRun++;
            m_renderer?.Present(m_box, BarColor);
        }
    }

    void ApplyFrameRate()
    {
        int target = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate;
        if (target == m_frameRate) return;
        m_frameRate = target;
        Raylib.SetTargetFPS(target);
    }

    void UpdateLetterbox()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w == m_box.WindowWidth && h == m_box.WindowHeight) return;
        m_box = Letterbox.Fit(w, h);
        Screen.SetSize(m_box.Width, m_box.Height);
    }

    void FeedInput()
    {
        var mouse = Raylib.GetMousePosition();
        var screen = m_box.WindowToScreen(mouse, Screen.Width, Screen.Height);
        Input.FeedPointer(0, screen, Raylib.IsMouseButtonDown(MouseButton.Left));
        foreach (var (code, key) in KeyMap.Keys) Input.FeedKey(code, Raylib.IsKeyDown(key));
        foreach (var (code, button) in KeyMap.MouseButtons) Input.FeedKey(code, Raylib.IsMouseButtonDown(button));
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x110000 && (c < 0xD800 || c > 0xDFFF)) Input.FeedText(char.ConvertFromUtf32(c));
        }
    }

    protected override void OnShutdown()
    {
        var renderer = m_renderer;
        if (renderer == null) return;
        EngineLoop.Unregister(FramePhase.Render, renderer.Render);
        MeshUploads = renderer.MeshUploads;
        MeshUpdates = renderer.MeshUpdates;
        DrawCalls = renderer.DrawCalls;
        string? path = m_window.ScreenshotPath;
        if (path != null)
        {
            ScreenshotWritten = renderer.SaveScreenshot(path);
            if (ScreenshotWritten) Log.Info($"Screenshot written to {Path.GetFullPath(path)}");
            else Log.Error($"Screenshot {path} could not be written");
        }
        CloseWindow();
    }
}
