using System.Collections;
using System.Diagnostics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.PlayBot;
using Merivane.TestSupport;
using Xunit.Abstractions;

namespace Merivane.Desktop.Tests.Play;

/// <summary>
/// The bot plays levels in a real window through X pointer events alone, leaving a picture per moment: level 1 to
/// the level-complete screen and the start screen of level 2; the square, heart and ring tins' levels (each offered
/// first by a cached level order) to their level-complete screens. At each picture the scene is checked: the cake
/// and the tool inside the game area and clear of the step's panels, the title and progress bar showing during
/// steps; the problems found are written beside the pictures, and any is a failure. Each play's time is written beside its pictures too.
/// </summary>
[Collection(DisplayCollection.Name)]
public class LevelWindowBotTests(ITestOutputHelper output)
{
    // At every picture the scene is asserted too: the cake and the step's tool in the game area, clear of the panels.
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheBotPlaysLevelOneByMouseToTheStartOfLevelTwo(int width, int height) => Play(null, width, height, assertScene: true);

    // One method per tin, so the window runs can be spread over test processes.
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheBotPlaysTheSquareTinsLevelByMouseToItsCompleteScreen(int width, int height) => Play("Level_002", width, height, assertScene: true);

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheBotPlaysTheHeartTinsLevelByMouseToItsCompleteScreen(int width, int height) => Play("Level_003", width, height, assertScene: true);

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheBotPlaysTheRingTinsLevelByMouseToItsCompleteScreen(int width, int height) => Play(TestLevels.RingLevelName, width, height, assertScene: true);

    /// <summary>
    /// Sets the saved progress to <paramref name="index"/> levels done once the start screen is up, as a player who
    /// got there would have it (the heart tin's level offers a glaze that unlocks at level 3), with the phone's
    /// tutorials counted done; then plays.
    /// </summary>
    static IEnumerator AtProgress(int index, IEnumerator play)
    {
        while (VTCore.Vevuzari.GameCore?.ProgressManager is null || LevelBot.ReadyStartScreen() == null) yield return null;
        var progress = VTCore.Vevuzari.GameCore!.ProgressManager;
        while (progress.GetCurrentLevel() < index) progress.CompleteStage(1, -1, -1, "setup");
        var gameplay = Merivane.Game.Meta.Save.BucketGameplay.GetBucket();
        foreach (var id in new[] { Merivane.Game.Meta.TutorialID.CHALLENGES_PAGE, Merivane.Game.Meta.TutorialID.FREE_BAKE_PAGE })
            gameplay.SetBool(Merivane.Game.Meta.Save.BucketGameplay.PHONE_TUTORIAL_COMPLETE, true, id.ToString());
        yield return play;
    }

    /// <summary>Plays level 1 on to level 2's start when <paramref name="level"/> is null, else that level alone to its complete screen.</summary>
    void Play(string? level, int width, int height, bool assertScene)
    {
        var clock = Stopwatch.StartNew();
        using var run = new WindowRun(width, height) { OneStepPerFrame = true };
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts", level == null ? $"bot-{width}x{height}" : $"bot-{level}-{width}x{height}");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);

        LevelBot? bot = null;
        bool complete = false;
        var shots = new List<string>();
        var problems = new List<string>();
        var script = new WindowScript(run, player =>
        {
            bot = new LevelBot(player);
            bot.OnMoment = moment =>
            {
                string file = Path.Combine(folder, $"{shots.Count + 1:00}-{moment.Name}.png");
                run.Save(file);
                shots.Add(file);
                problems.AddRange(SceneChecks.AtMoment(moment).Select(p => Path.GetFileName(file) + ": " + p));
                if (level != null && moment.Name == "level-complete")
                {
                    complete = true;
                    run.Finish();
                }
            };
            return level == "Level_003" ? AtProgress(2, bot.PlayLevel()) : bot.PlayLevel();
        });
        var options = new HostOptions
        {
            FirstScene = GameEntry.FirstScene,
            Configure = () =>
            {
                StartupAnswers.Record();
                if (level != null) TestLevels.CacheFirst(level);
                GameEntry.Configure();
            },
        };
        run.Run(options, 30000);
        File.WriteAllLines(Path.Combine(folder, "scene-problems.txt"), problems);
        string timing = $"{level ?? "Level_001"} at {width}x{height}: {clock.Elapsed.TotalSeconds:0} s, {run.Frame} frames";
        File.WriteAllText(Path.Combine(folder, "timing.txt"), timing + Environment.NewLine);
        output.WriteLine(timing);

        Assert.NotNull(bot);
        if (level == null)
        {
            Assert.True(script.Finished, "the bot did not finish within the frame budget; pictures: " + string.Join(", ", shots.Select(Path.GetFileName)));
            Assert.Equal("Level_001", bot!.Played.Single().Level);
            Assert.InRange(bot.Played[0].Stars, 1, 3);
            Assert.Contains(shots, s => s.EndsWith("next-start-screen.png", StringComparison.Ordinal));
        }
        else
        {
            Assert.True(complete, "the bot did not reach the level-complete screen within the frame budget; pictures: " + string.Join(", ", shots.Select(Path.GetFileName)));
            Assert.Equal(level, bot!.Current.Level);
            Assert.InRange(bot.Current.Stars, 1, 3);
        }
        Assert.Contains(shots, s => s.EndsWith("level-complete.png", StringComparison.Ordinal));
        foreach (var file in shots)
        {
            var image = ImageCodec.Load(file);
            Assert.True(image.Width > 0 && image.Height > 0, file);
        }
        if (assertScene) Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
