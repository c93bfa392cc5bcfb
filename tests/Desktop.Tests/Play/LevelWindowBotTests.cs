using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.PlayBot;
using Merivane.TestSupport;

namespace Merivane.Desktop.Tests.Play;

/// <summary>
/// The bot plays level 1 in a real window through X pointer events alone, to the level-complete screen and the
/// start screen of level 2, leaving a picture per moment. At each picture the scene is checked: the cake and the
/// tool inside the game area and clear of the step's panels, the title and progress bar showing during steps; the
/// problems found are written beside the pictures, and the rows that also assert them wait on the open framing faults.
/// </summary>
[Collection(DisplayCollection.Name)]
public class LevelWindowBotTests
{
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheBotPlaysLevelOneByMouseToTheStartOfLevelTwo(int width, int height) => Play(width, height, assertScene: false);

    [SkippableFact]
    public void AtEveryStepTheCakeAndTheToolShowInTheGameAreaClearOfThePanels()
    {
        Play(540, 960, assertScene: true);
        Play(1280, 720, assertScene: true);
    }

    static void Play(int width, int height, bool assertScene)
    {
        using var run = new WindowRun(width, height) { OneStepPerFrame = true };
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts", $"bot-{width}x{height}");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);

        LevelBot? bot = null;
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
            };
            return bot.PlayLevel();
        });
        var options = new HostOptions
        {
            FirstScene = GameEntry.FirstScene,
            Configure = () =>
            {
                StartupAnswers.Record();
                GameEntry.Configure();
            },
        };
        run.Run(options, 30000);
        File.WriteAllLines(Path.Combine(folder, "scene-problems.txt"), problems);

        Assert.True(script.Finished, "the bot did not finish within the frame budget; pictures: " + string.Join(", ", shots.Select(Path.GetFileName)));
        Assert.NotNull(bot);
        Assert.Equal("Level_001", bot!.Played.Single().Level);
        Assert.InRange(bot.Played[0].Stars, 1, 3);
        Assert.Contains(shots, s => s.EndsWith("level-complete.png", StringComparison.Ordinal));
        Assert.Contains(shots, s => s.EndsWith("next-start-screen.png", StringComparison.Ordinal));
        foreach (var file in shots)
        {
            var image = ImageCodec.Load(file);
            Assert.True(image.Width > 0 && image.Height > 0, file);
        }
        if (assertScene) Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
