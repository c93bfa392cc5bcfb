using System.Runtime.InteropServices;
using Merivane.Engine;
using Merivane.Game;

namespace Merivane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Merivane: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        var hostOptions = HostOptionsFor(options);
        try
        {
            return options.Headless ? RunHeadless(hostOptions, options) : RunWindow(hostOptions, options);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"Merivane: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The game's host options for the command line's options; <paramref name="beforeGame"/>, when given, runs
    /// before the game's own configuration (a test answers the start-up pop-ups there).
    /// </summary>
    public static HostOptions HostOptionsFor(DesktopOptions options, Action? beforeGame = null) => new()
    {
        Configure = () =>
        {
            beforeGame?.Invoke();
            GameEntry.Configure();
            // Before the first scene: the game scene builds its developer aids from this switch.
            if (options.DeveloperTools) VTCore.DeveloperTools.Enabled = true;
        },
        FirstScene = GameEntry.FirstScene,
        DataDir = options.DataDir,
        Verbose = options.Verbose,
    };

    static int RunHeadless(HostOptions hostOptions, DesktopOptions options)
    {
        using var host = new HeadlessHost(hostOptions);
        // Registered first: a signal during start-up ends the run after its first frame.
        using var interrupt = QuitOnInterrupt(host);
        host.Start();
        if (options.ScreenshotPath != null)
        {
            const string note = "--screenshot is ignored with --headless: nothing is drawn, so no file is written";
            Log.Warning(note);
            if (!options.Verbose) Console.Error.WriteLine($"Merivane: {note}");
        }
        if (options.Frames is int frames) host.RunFrames(frames);
        else while (host.Step()) { }
        host.Shutdown();
        return 0;
    }

    static int RunWindow(HostOptions hostOptions, DesktopOptions options)
    {
        var window = new DesktopWindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        };
        var fit = Letterbox.Fit(window.Width, window.Height);
        hostOptions.ScreenWidth = fit.Width;
        hostOptions.ScreenHeight = fit.Height;
        using var host = new DesktopHost(hostOptions, window);
        using var interrupt = QuitOnInterrupt(host);
        try
        {
            host.Run();
        }
        catch (DesktopWindowException e)
        {
            Console.Error.WriteLine($"Merivane: {e.Message}; try --headless");
            return 1;
        }
        if (options.ScreenshotPath != null && !host.ScreenshotWritten)
        {
            Console.Error.WriteLine($"Merivane: the screenshot {options.ScreenshotPath} could not be written");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Ctrl+C, SIGTERM and SIGHUP (logout, a closed terminal, a shutdown) end the run the orderly way, as closing the
    /// window does (focus lost, quit fan-out, preferences saved).
    /// </summary>
    static IDisposable QuitOnInterrupt(Host host)
    {
        ConsoleCancelEventHandler handler = (_, e) =>
        {
            e.Cancel = true;
            host.RequestQuit();
        };
        Console.CancelKeyPress += handler;
        var signals = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                host.RequestQuit();
            }));
        }
        return new Unsubscribe(() =>
        {
            Console.CancelKeyPress -= handler;
            foreach (var registration in signals) registration.Dispose();
        });
    }

    sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
