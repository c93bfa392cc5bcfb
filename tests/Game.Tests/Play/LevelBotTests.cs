using System.Text.RegularExpressions;
using Merivane.Engine;
using Merivane.PlayBot;

namespace Merivane.Game.Tests.Play;

/// <summary>The careful bot's play of every customer level, played once and shared by the tests that compare with it.</summary>
public sealed class CarefulPlay : IDisposable
{
    public const int CustomerLevels = 12;

    readonly Lazy<List<LevelRecord>> m_levels = new(() => PlayAll(new BotOptions()));

    public List<LevelRecord> Levels => m_levels.Value;

    public static List<LevelRecord> PlayAll(BotOptions options)
    {
        using var run = new BotRun(options);
        run.Play(run.Bot.PlayLevels(CustomerLevels));
        return run.Bot.Played;
    }

    public void Dispose() { }
}

/// <summary>
/// The bot alone plays the customer levels headless, from the start screen to the next start screen, each step
/// ended as a player ends it; the bot checks at every step what a player would see (see <see cref="LevelBot"/>).
/// </summary>
public sealed class LevelBotTests(CarefulPlay careful) : IClassFixture<CarefulPlay>
{
    static string LevelName(int i) => $"Level_{i + 1:000}";

    [Fact]
    public void TheCarefulBotPlaysEveryCustomerLevelToTheNextStartScreenAndIsPaid()
    {
        var played = careful.Levels;
        Assert.Equal(Enumerable.Range(0, CarefulPlay.CustomerLevels).Select(LevelName), played.Select(l => l.Level));
        foreach (var level in played)
        {
            Assert.True(level.Stars == 3, $"{level.Level}: a careful play earned {level.Stars} stars (good {level.GoodHits}/{level.GoodVolumes}, bad {level.BadHits}/{level.BadVolumes})");
            Assert.Equal("Perfect", level.BakeResult);
            Assert.True(level.Earned > 0, level.Level + " paid nothing");
        }
    }

    [Fact]
    public void ACarelessBotEarnsFewerStarsThanACarefulOneOnEveryLevel()
    {
        var careless = CarefulPlay.PlayAll(new BotOptions { Careless = true });
        Assert.Equal(careful.Levels.Select(l => l.Level), careless.Select(l => l.Level));
        var notWorse = careful.Levels.Zip(careless)
            .Where(p => p.Second.Stars >= p.First.Stars)
            .Select(p => $"{p.First.Level}: careful {p.First.Stars} (bad {p.First.BadHits}/{p.First.BadVolumes}), careless {p.Second.Stars} (bad {p.Second.BadHits}/{p.Second.BadVolumes})")
            .ToList();
        Assert.True(notWorse.Count == 0, string.Join("\n", notWorse));
    }

    [Fact]
    public void TheCoinCounterShowsTheBalanceAndCountsUpWhenALevelPays()
    {
        using var run = new BotRun();
        var shown = new List<string>();
        void Sample()
        {
            var widget = EngineObject.FindObjectsOfType<VTCore.UI.CoinWidget>()
                .FirstOrDefault(w => w && w.GameObject.ActiveInHierarchy);
            var text = widget?.CurrentMoney?.GetComponent<Merivane.Engine.UI.Text>()?.Value;
            if (text != null && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
        }
        EngineLoop.Register(FramePhase.Render, Sample);
        try
        {
            run.Play(run.Bot.PlayLevel());
        }
        finally
        {
            EngineLoop.Unregister(FramePhase.Render, Sample);
        }
        var level = run.Bot.Played.Single();
        Assert.True(level.Earned > 0);
        Assert.True(shown.Count > 0, "no coin counter shows");
        Assert.NotNull(EngineObject.FindObjectsOfType<VTCore.UI.CoinWidget>(true).FirstOrDefault(w => w.GetComponentInParent<Merivane.Game.UI.StartScreen>(true) != null));
        Assert.Equal(level.CoinsBefore.ToString(System.Globalization.CultureInfo.InvariantCulture), shown[0]);
        Assert.Equal(level.CoinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), shown[^1]);
        var values = shown.Select(long.Parse).ToList();
        // Counted up in steps, never down, rather than jumping to the new balance.
        Assert.True(values.Count(v => v > level.CoinsBefore && v < level.CoinsAfter) >= 2, "the counter jumped: " + string.Join(" ", shown));
        Assert.Equal(values.OrderBy(v => v), values);
    }

    /// <summary>
    /// Lines a Part writes once per player action, pulse or wall-clock wait: the haptics log names every pulse (the
    /// nozzle pulses at a fixed interval while dough is piped), and the banner logs each reload wait.
    /// </summary>
    static readonly string[] s_perActionLines =
    {
        "HAPTICS :: Trigger() type: ",
        // The banner's reload routine waits real time, not the game's clock, so how often it logs follows the machine.
        "ADS :: Wait LoadBanner() - reloadTime: ",
    };

    [Fact]
    public void PlayingLevelOneRepeatsNoLogLineMoreThanTenTimes()
    {
        using var run = new BotRun();
        var logs = new[] { Host.LogFileName, Merivane.Platform.CrashReporting.FileCrashReporter.LogFileName }
            .Select(name => Directory.EnumerateFiles(run.World.DataDir, name, SearchOption.AllDirectories).FirstOrDefault() ?? "")
            .ToArray();
        Assert.All(logs, file => Assert.True(File.Exists(file), "a log was not written: " + string.Join(", ", logs)));
        // Start-up reads each remote object once (a line each while no cache file exists); the play is what counts.
        var bootLines = logs.Select(f => ReadLines(f).Count).ToArray();

        run.Play(run.Bot.PlayLevel());
        Assert.Equal("Level_001", run.Bot.Played.Single().Level);
        run.Host.Dispose();
        for (int i = 0; i < logs.Length; i++)
        {
            var repeated = ReadLines(logs[i]).Skip(bootLines[i])
                .Where(l => !s_perActionLines.Any(l.Contains))
                .Select(l => Regex.Replace(l, "[0-9]+", "#"))
                .GroupBy(l => l)
                .Where(g => g.Count() > 10)
                .Select(g => $"{g.Count()}x {g.Key}")
                .ToList();
            Assert.True(repeated.Count == 0, Path.GetFileName(logs[i]) + " repeats:\n" + string.Join("\n", repeated));
        }
    }

    static List<string> ReadLines(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    }
}
