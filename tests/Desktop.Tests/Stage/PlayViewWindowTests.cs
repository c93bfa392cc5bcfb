using Merivane.Desktop.Tests.Play;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.Scenes;
using Merivane.PlayBot;
using Merivane.TestSupport;

namespace Merivane.Desktop.Tests.Stage;

/// <summary>The booted game played in the window to the oven: the piped dough shows on the station, then the oven view takes over.</summary>
[Collection(DisplayCollection.Name)]
public class PlayViewWindowTests
{
    const string SceneName = "PlayViewBoot";

    static string ShotFolder()
    {
        var folder = Environment.GetEnvironmentVariable("MERIVANE_SHOTS");
        if (string.IsNullOrEmpty(folder)) folder = Path.Combine(Path.GetTempPath(), "merivane-play-shots");
        Directory.CreateDirectory(folder);
        return folder;
    }

    public const string Piped = "piping", AtTheOven = "oven";

    /// <summary>
    /// Plays the booted game in the window with the level bot at the X pointer: the serve button pressed, the dough
    /// piped with the nozzle until the bake button offers itself (a picture of the station), the bake button pressed
    /// and the oven's gauge shown (a picture of the oven); the run ends there. The pictures, by name.
    /// </summary>
    static Dictionary<string, string> Play(string folder)
    {
        using var run = new WindowRun { OneStepPerFrame = true };
        var files = new Dictionary<string, string>();
        string where = "booting";
        var script = new WindowScript(run, player =>
        {
            var bot = new LevelBot(player)
            {
                OnMoment = moment =>
                {
                    where = moment.Name;
                    string? name = moment.Name switch { "dough-piped" => Piped, "oven" => AtTheOven, _ => null };
                    if (name == null) return;
                    string file = Path.Combine(folder, name + ".png");
                    run.Save(file);
                    files[name] = file;
                    if (name == AtTheOven) run.Finish();
                },
            };
            return bot.PlaySteps();
        });
        var options = new HostOptions
        {
            FirstScene = SceneName,
            Configure = () =>
            {
                StartupAnswers.Record();
                GameEntry.Configure();
                SceneManager.RegisterScene(SceneName, BootScene.Build);
            },
        };
        try
        {
            run.Run(options, 12000);
        }
        finally
        {
            StaticReset.ResetAll();
        }
        Assert.True(files.ContainsKey(Piped), "the play never reached the piping; it got to: " + where);
        Assert.True(files.ContainsKey(AtTheOven), "the play never reached the oven; it got to: " + where);
        return files;
    }

    static double ShareLike(DecodedImage image, Func<Color32, bool> like, int fromRow = 0, int toRow = int.MaxValue)
    {
        int hits = 0, samples = 0;
        for (int y = fromRow; y < Math.Min(toRow, image.Height); y += 4)
            for (int x = 0; x < image.Width; x += 4)
            {
                samples++;
                if (like(image.PixelFromTop(x, y))) hits++;
            }
        return hits / (double)samples;
    }

    static double Difference(DecodedImage a, DecodedImage b)
    {
        int differing = 0, samples = 0;
        for (int y = 0; y < Math.Min(a.Height, b.Height); y += 4)
            for (int x = 0; x < Math.Min(a.Width, b.Width); x += 4)
            {
                samples++;
                var p = a.PixelFromTop(x, y);
                var q = b.PixelFromTop(x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 30) differing++;
            }
        return differing / (double)samples;
    }

    [SkippableFact]
    public void PipedDoughShowsOnTheStationAndTheOvenTakesOverAfterTheBakeButton()
    {
        var files = Play(ShotFolder());
        var piping = ImageCodec.Load(files[Piped]);
        // Raw dough is a warm cream (red and green well above blue), unlike the cool tin, the mint table and the white
        // plate; once the bar is used up it fills a good share of the station, between the header and the bake button.
        double dough = ShareLike(piping, p => p.r > 200 && p.g > 170 && p.r - p.b > 35 && p.g - p.b > 25,
            fromRow: piping.Height / 4, toRow: piping.Height * 3 / 4);
        Assert.True(dough > 0.05, $"hardly any dough on the station ({dough:P1})");

        var oven = ImageCodec.Load(files[AtTheOven]);
        // The camera has moved to the oven: most of the picture changed.
        Assert.True(Difference(piping, oven) > 0.3, $"the oven view looks like the piping view ({Difference(piping, oven):P0} differs)");
    }
}
