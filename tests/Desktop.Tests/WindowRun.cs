using System.Runtime.ExceptionServices;
using Merivane.Engine;

namespace Merivane.Desktop.Tests;

/// <summary>
/// One run of the world in a real window for a test. It skips the test when no window can be opened, gives the run
/// a data folder of its own (removed on dispose), and after every frame the window has drawn calls
/// <see cref="AfterFrame"/>, from which a test saves pictures of that frame and ends the run once it has what it
/// came for, instead of running out a fixed frame budget.
/// </summary>
public sealed class WindowRun : IDisposable
{
    public const string NoDisplay = "no display (run under xvfb-run to include the window tests)";

    ExceptionDispatchInfo? m_failure;
    bool m_finish;

    public WindowRun(int width = 540, int height = 960)
    {
        Skip.IfNot(DesktopHost.HasDisplay(), NoDisplay);
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "merivane-desktop-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The host of the run, once <see cref="Run"/> has made it.</summary>
    public DesktopHost Host { get; private set; } = null!;

    /// <summary>Frames drawn so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Called with the frame's number (from 1) once the frame has been drawn, before its end-of-frame routines.</summary>
    public Action<int>? AfterFrame { get; set; }

    /// <summary>
    /// Each frame advances at most one fixed step (1/60 s) of game time however long it took to draw, so a scene
    /// scripted frame by frame plays the same on a busy machine as on an idle one, instead of taking bigger steps
    /// (and more physics per frame) the slower its frames are.
    /// </summary>
    public bool OneStepPerFrame { get; set; }

    /// <summary>Writes the picture of the last frame drawn as a PNG file.</summary>
    public void Save(string path) => Assert.True(Host.Renderer?.SaveScreenshot(path) == true, $"the picture {path} was not written");

    /// <summary>Ends the run after the frame being run.</summary>
    public void Finish() => m_finish = true;

    /// <summary>
    /// Runs the world in a window of the run's size until <paramref name="maxFrames"/> frames have run, the run is
    /// finished or the game quits. The logical screen is letterboxed into the window unless the options size it; the
    /// last frame is written to <paramref name="screenshot"/> when one is named.
    /// </summary>
    public DesktopHost Run(HostOptions options, int maxFrames, string? screenshot = null, bool letterbox = true)
    {
        options.DataDir ??= DataDir;
        var configure = options.Configure;
        options.Configure = () =>
        {
            // After the world's reset, before the first scene.
            if (OneStepPerFrame) Time.MaximumDeltaTime = Time.FixedDeltaTime;
            configure?.Invoke();
        };
        if (letterbox)
        {
            var fit = Letterbox.Fit(Width, Height);
            options.ScreenWidth = fit.Width;
            options.ScreenHeight = fit.Height;
        }
        Host = new DesktopHost(options, new DesktopWindowOptions { Width = Width, Height = Height, Frames = maxFrames, ScreenshotPath = screenshot });
        Frame = 0;
        m_finish = false;
        // Hooks outlive the world; this one runs after the renderer's and is removed whatever happens.
        EngineLoop.Register(FramePhase.Render, Drawn, int.MaxValue);
        try
        {
            Host.Run();
        }
        catch (DesktopWindowException e)
        {
            Skip.If(true, $"a window could not be opened here: {e.Message}");
        }
        finally
        {
            EngineLoop.Unregister(FramePhase.Render, Drawn);
        }
        m_failure?.Throw();
        if (screenshot != null) Assert.True(Host.ScreenshotWritten, "the screenshot was not written");
        return Host;
    }

    void Drawn()
    {
        Frame++;
        if (m_failure == null && AfterFrame is { } after)
        {
            // The engine logs and swallows what a hook throws: keep a failed check for the test instead.
            try { after(Frame); }
            catch (Exception e)
            {
                m_failure = ExceptionDispatchInfo.Capture(e);
                m_finish = true;
            }
        }
        if (m_finish) Application.Quit();
    }

    public void Dispose()
    {
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
