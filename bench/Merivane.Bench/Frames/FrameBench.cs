using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Merivane.Engine;
using Merivane.Game;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Platform.RemoteConfig;
using Merivane.PlayBot;
using Merivane.TestSupport;
using VTCore;
using VTFirebase;

namespace Merivane.Bench.Frames;

/// <summary>
/// Whole-level frame benchmark: the level bot plays Level_001 and Level_012 headless on a freshly booted game, twice
/// in one process (the second play warm), timing the wall clock and the main thread's allocations around each host
/// frame. Frames are grouped by level and stage. BenchmarkDotNet's repeat-and-average model does not fit a play whose
/// spikes are the point, so this runs as its own mode: <c>dotnet run -c Release -- frames [--plays N] [--unpaced] [--out file]</c>.
/// </summary>
public static class FrameBench
{
    public const double BudgetMs = 1000.0 / 60.0;
    public const double SteadyMs = BudgetMs / 10.0;

    // Paced: each frame starts 1/60 s after the one before, as under a display's refresh, so work handed to
    // workers has the time between frames that it has in the game; only the main thread's time is counted.
    static bool s_paced;

    // Index is the frame's place in its group; Gcs the collections (gen0/1/2 as digits) that ran during it.
    sealed record Frame(int Play, string Group, double Ms, long Bytes, bool SceneLoad, int Index, string Gcs);

    public static int Run(string[] args)
    {
        int plays = 2;
        string? outFile = null;
        s_paced = !args.Contains("--unpaced");
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--plays" && i + 1 < args.Length) plays = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--out" && i + 1 < args.Length) outFile = args[++i];
        }
        var frames = new List<Frame>();
        for (int play = 1; play <= plays; play++) frames.AddRange(PlayOnce(play));
        string report = Report(frames, plays);
        Console.WriteLine(report);
        if (outFile != null) File.WriteAllText(outFile, report);
        return 0;
    }

    /// <summary>A headless host of the game, offline, the start-up pop-ups answered; <paramref name="configured"/> runs after the game's set-up.</summary>
    internal static HeadlessHost GameHost(string dataDir, Action? configured = null) => new(new HostOptions
    {
        DataDir = dataDir,
        Configure = () =>
        {
            PlatformServices.RemoteConfigSettings = RemoteConfigSettings.None;
            StartupAnswers.Record();
            GameEntry.Configure();
            configured?.Invoke();
        },
        FirstScene = GameEntry.FirstScene,
    });

    static List<Frame> PlayOnce(int play)
    {
        var frames = new List<Frame>();
        string dataDir = Path.Combine(Path.GetTempPath(), "merivane-frame-bench", Guid.NewGuid().ToString("N"));
        bool sceneLoaded = false;
        void OnLoaded(Scene s)
        {
            if (s.Name == Game.Scenes.GameSceneValues.SceneName) sceneLoaded = true;
        }
        var host = GameHost(dataDir, () => SceneManager.SceneLoaded += OnLoaded);
        string group = "boot", lastGroup = "";
        int index = 0;
        void Timed(Action step)
        {
            sceneLoaded = false;
            string label = group;
            long before = GC.GetAllocatedBytesForCurrentThread();
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long t0 = Stopwatch.GetTimestamp();
            step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            string gcs = $"{GC.CollectionCount(0) - g0}{GC.CollectionCount(1) - g1}{GC.CollectionCount(2) - g2}";
            if (label != lastGroup) { lastGroup = label; index = 0; }
            frames.Add(new Frame(play, sceneLoaded ? "scene-load" : label, ms, bytes, sceneLoaded, index++, gcs));
            if (s_paced && ms < BudgetMs) Thread.Sleep(TimeSpan.FromMilliseconds(BudgetMs - ms));
        }
        try
        {
            Timed(host.Start);
            for (int i = 0; i < 3000 && Vevuzari.Loading?.IsLoaded != true; i++) Timed(() => host.Step());
            if (Vevuzari.Loading?.IsLoaded != true) throw new InvalidOperationException("loading did not complete");
            Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            var bot = new LevelBot(new PlayerInput(new HeadlessInputBackend()));

            RunScript(bot.PlayLevel(), host, Timed, () => group = Label());
            var progress = Vevuzari.GameCore!.ProgressManager;
            while (progress.GetCurrentLevel() < 11) progress.CompleteStage(1, -1, -1, "bench");
            var load = LevelManager.Instance!.LoadLevelNumber(-1);
            for (int i = 0; i < 2000 && !load.IsCompleted; i++) Timed(() => host.Step());
            load.GetAwaiter().GetResult();
            // After the skip the bank is short of what the start screen's upgrades expect, so the play ends with the
            // level's end sequence rather than at the next start screen. The bot's own start takes what the start
            // screen puts in the way (the presented upgrade, offers, adverts).
            RunScript(StepsThenEndSequence(bot), host, Timed, () => group = Label());
            var played = string.Join(", ", bot.Played.Select(l => l.Level + " " + l.Stars + " stars")
                .Append(bot.Current.Level + " to its end sequence"));
            Console.Error.WriteLine($"play {play}: {played}");
        }
        finally
        {
            SceneManager.SceneLoaded -= OnLoaded;
            host.Dispose();
            StaticReset.ResetAll();
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return frames;
    }

    const int EndFrames = 300;

    static IEnumerator StepsThenEndSequence(LevelBot bot)
    {
        yield return bot.PlaySteps();
        if (GameView.Stage != StageType.END) throw new InvalidOperationException("the level did not reach its end");
        yield return bot.Frames(EndFrames);
    }

    static void RunScript(IEnumerator script, HeadlessHost host, Action<Action> timed, Action label)
    {
        var run = new FrameScript(script);
        while (run.Step())
        {
            if (run.Frames > 200_000) throw new InvalidOperationException("the play ran past 200000 frames");
            label();
            timed(() => host.Step());
        }
    }

    internal static string Label()
    {
        var level = GameView.Levels?.CurrentLevel?.LevelName ?? "-";
        var stage = GameView.Stage;
        if (GameView.TopScreen() is Game.UI.StartScreen) return level + " start-screen";
        return stage == null ? level + " menu" : level + " " + stage;
    }

    internal static double Percentile(List<double> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        int i = (int)Math.Ceiling(p * sorted.Count) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
    }

    static string Report(List<Frame> frames, int plays)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Frame benchmark, {DateTime.UtcNow:u}, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        sb.AppendLine(s_paced ? "paced at 60 Hz (frames start 16.7 ms apart)" : "unpaced (frames back to back)");
        sb.AppendLine(CultureInfo.InvariantCulture, $"budget {BudgetMs:0.0} ms, steady target {SteadyMs:0.00} ms; alloc = main-thread bytes per frame");
        for (int play = 1; play <= plays; play++)
        {
            sb.AppendLine();
            sb.AppendLine(CultureInfo.InvariantCulture, $"play {play}{(play == 1 ? " (cold)" : " (warm)")}");
            sb.AppendLine("group                      frames  median    p95      max   alloc/f  >16.7ms  >1.7ms");
            var mine = frames.Where(f => f.Play == play).ToList();
            foreach (var g in mine.GroupBy(f => f.Group))
            {
                var ms = g.Select(f => f.Ms).OrderBy(x => x).ToList();
                double alloc = g.Average(f => (double)f.Bytes);
                sb.AppendLine(CultureInfo.InvariantCulture,
                    $"{g.Key,-26} {ms.Count,6} {Percentile(ms, 0.5),7:0.000} {Percentile(ms, 0.95),7:0.000} {ms[^1],8:0.0} {FormatBytes(alloc),9} {ms.Count(x => x > BudgetMs),7} {ms.Count(x => x > SteadyMs),7}");
            }
            var slow = mine.Where(f => f.Ms > BudgetMs && f.Group != "boot").OrderByDescending(f => f.Ms).Take(12)
                .Select(f => $"{f.Group} #{f.Index} {f.Ms:0.0} ms {FormatBytes(f.Bytes)} gc {f.Gcs}");
            sb.AppendLine("over budget (play, not boot; #frame in its group, gc = collections gen0/1/2 in it): " + string.Join("; ", slow));
        }
        return sb.ToString();
    }

    static string FormatBytes(double b) => b >= 1 << 20 ? (b / (1 << 20)).ToString("0.0", CultureInfo.InvariantCulture) + "MB"
        : (b / 1024).ToString("0.0", CultureInfo.InvariantCulture) + "KB";

    internal static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ').Take(3).Aggregate((a, b) => a + " " + b); }
        catch (IOException) { return "?"; }
    }
}
