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
    public void PlayingLevelOneRepeatsNoLogLineMoreThanTenTimes()
    {
        string dataDir;
        using (var run = new BotRun())
        {
            dataDir = run.World.DataDir;
            run.Play(run.Bot.PlayLevel());
            Assert.Equal("Level_001", run.Bot.Played.Single().Level);
            run.Host.Dispose();
            foreach (var name in new[] { Host.LogFileName, Merivane.Platform.CrashReporting.FileCrashReporter.LogFileName })
            {
                var file = Directory.EnumerateFiles(dataDir, name, SearchOption.AllDirectories).FirstOrDefault();
                Assert.True(file != null, name + " was not written");
                var repeated = File.ReadAllLines(file!)
                    .Select(l => Regex.Replace(l, "[0-9]+", "#"))
                    .GroupBy(l => l)
                    .Where(g => g.Count() > 10)
                    .Select(g => $"{g.Count()}x {g.Key}")
                    .ToList();
                Assert.True(repeated.Count == 0, name + " repeats:\n" + string.Join("\n", repeated));
            }
        }
    }
}
