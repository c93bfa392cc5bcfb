/*
 * Play runs the game in a desktop window with three hooks in the engine loop: Started and
 * RenderStarted stamp the clock, and Drawn closes the measurement, stores a Frame and then lets
 * the bot take one step. The hooks share their state through local variables of Play. Control
 * stays inside host.Run until the bot's script ends and asks the application to quit, or the frame
 * budget is used up. Run reads the options first and at the end prints the table that Report makes
 * from the stored frames.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Merivane.Bench.Frames;
using Merivane.Desktop;
using Merivane.Desktop.Tests.Play;
using Merivane.Engine;
using Merivane.Game;
using Merivane.Platform.RemoteConfig;
using Merivane.PlayBot;
using Merivane.TestSupport;
using VTCore;
using VTFirebase;

namespace Merivane.Bench.Render;

/// <summary>
/// Window renderer benchmark: the level bot plays Level_001 in a real window (under Xvfb, through X pointer events),
/// and each frame's main-thread time from the end of input reading to the end of the render step is taken, with the
/// renderer's share and its draw calls; frames are grouped by stage. The present and the frame-rate wait are left
/// out, and so is the bot's own step (it runs xdotool). <c>dotnet run -c Release -- render [--width W] [--height H] [--out file]</c>.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// RenderMs is a part of Ms, not added to it: if rendering starts 6 ms after the input stamp
    /// and ends at 10 ms, Ms is 10 and RenderMs is 4.
    /// </summary>
    sealed record Frame(string Group, double Ms, double RenderMs, int DrawCalls);

    public static int Run(string[] args)
    {
        int width = 540, height = 960;
        string? outFile = null;
        // An option counts only if a value follows it; a lone one at the end and unknown words are
        // skipped, while a width or height that is not a whole number throws.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--width" && i + 1 < args.Length) width = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--height" && i + 1 < args.Length) height = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--out" && i + 1 < args.Length) outFile = args[++i];
        }
        if (!DesktopHost.HasDisplay() || !XInputBackend.Available())
        {
            Console.Error.WriteLine("render: needs a display and xdotool (run under xvfb-run)");
            return 2;
        }
        var frames = Play(width, height, out string played);
        string report = Report(frames, width, height, played);
        Console.WriteLine(report);
        if (outFile != null) File.WriteAllText(outFile, report);
        return 0;
    }

    static List<Frame> Play(int width, int height, out string played)
    {
        var frames = new List<Frame>();
        string dataDir = Path.Combine(Path.GetTempPath(), "merivane-render-bench", Guid.NewGuid().ToString("N"));
        var fit = Letterbox.Fit(width, height);
        DesktopHost? host = null;
        FrameScript? script = null;
        LevelBot? bot = null;
        bool done = false;
        long frameStart = 0, renderStart = 0;
        string group = "boot";
        void Started() => frameStart = Stopwatch.GetTimestamp();
        void RenderStarted() => renderStart = Stopwatch.GetTimestamp();
        void Drawn()
        {
            // The clock is read before anything else, so neither the bookkeeping nor the bot's
            // step below enters the time.
            long end = Stopwatch.GetTimestamp();
            if (frameStart != 0)
                frames.Add(new Frame(group, Stopwatch.GetElapsedTime(frameStart, end).TotalMilliseconds,
                    Stopwatch.GetElapsedTime(renderStart, end).TotalMilliseconds, host!.Renderer?.DrawCalls ?? 0));
            if (Vevuzari.Loading?.IsLoaded != true) return;
            if (script == null)
            {
                Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
                bot = new LevelBot(new PlayerInput(new XInputBackend(host!)));
                script = new FrameScript(bot.PlayLevel());
            }
            // The label is read after this frame was stored, so it names the group of the next
            // one. Frames up to and including the first loaded one therefore stay under "boot".
            group = FrameBench.Label();
            // done keeps the script from being stepped again after its end, and tells Play
            // afterwards that the run was complete.
            if (!done && !script.Step())
            {
                done = true;
                Application.Quit();
            }
        }
        host = new DesktopHost(new HostOptions
        {
            DataDir = dataDir,
            ScreenWidth = fit.Width,
            ScreenHeight = fit.Height,
            FirstScene = GameEntry.FirstScene,
            Configure = () =>
            {
                // One fixed step per frame, as in the window tests: the play is the same however slow the machine.
                Time.MaximumDeltaTime = Time.FixedDeltaTime;
                PlatformServices.RemoteConfigSettings = RemoteConfigSettings.None;
                StartupAnswers.Record();
                GameEntry.Configure();
            },
        }, new DesktopWindowOptions { Width = width, Height = height, Frames = 40_000 });
        EngineLoop.Register(FramePhase.Input, Started, int.MinValue);
        // The lowest and highest order put these two hooks at either end of the render phase, so
        // the time between them covers the work done there.
        EngineLoop.Register(FramePhase.Render, RenderStarted, int.MinValue);
        EngineLoop.Register(FramePhase.Render, Drawn, int.MaxValue);
        try
        {
            host.Run();
        }
        finally
        {
            // This runs even when the game throws, so no later loop calls hooks that write to this
            // run's variables.
            EngineLoop.Unregister(FramePhase.Input, Started);
            EngineLoop.Unregister(FramePhase.Render, RenderStarted);
            EngineLoop.Unregister(FramePhase.Render, Drawn);
            StaticReset.ResetAll();
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        // If the host stops before the script has ended, for example after 40,000 frames, a
        // partial play gives no report. Past this check bot is set, since done can only become
        // true after the bot was made.
        if (!done) throw new InvalidOperationException("the bot did not finish Level_001 within the frame budget");
        played = string.Join(", ", bot!.Played.Select(l => l.Level + " " + l.Stars + " stars"));
        return frames;
    }

    static string Report(List<Frame> frames, int width, int height, string played)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Render benchmark, {DateTime.UtcNow:u}, window {width}x{height}, {Environment.ProcessorCount} cores, load average {FrameBench.LoadAverage()}");
        sb.AppendLine("CPU = main thread from input read to render end; render = the render step; calls = the renderer's draw calls");
        sb.AppendLine("played: " + played);
        sb.AppendLine("group                      frames  cpu med  cpu p95  rend med rend p95  calls med calls p95 calls max");
        // Groups come out in the order of their first frame, and none is empty. The lists are
        // sorted upwards, so calls[^1] is the highest count.
        foreach (var g in frames.GroupBy(f => f.Group))
        {
            var cpu = g.Select(f => f.Ms).OrderBy(x => x).ToList();
            var render = g.Select(f => f.RenderMs).OrderBy(x => x).ToList();
            var calls = g.Select(f => (double)f.DrawCalls).OrderBy(x => x).ToList();
            // The column widths match the header line above (26 + 1 + 6 characters end where
            // "frames" ends), so change both together.
            sb.AppendLine(CultureInfo.InvariantCulture,
                $"{g.Key,-26} {cpu.Count,6} {FrameBench.Percentile(cpu, 0.5),8:0.00} {FrameBench.Percentile(cpu, 0.95),8:0.00} {FrameBench.Percentile(render, 0.5),8:0.00} {FrameBench.Percentile(render, 0.95),8:0.00} {FrameBench.Percentile(calls, 0.5),10:0} {FrameBench.Percentile(calls, 0.95),9:0} {calls[^1],9:0}");
        }
        return sb.ToString();
    }
}
