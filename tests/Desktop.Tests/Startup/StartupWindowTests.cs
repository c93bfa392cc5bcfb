using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.Scenes;
using Merivane.TestSupport;
using VTCore.UI;

namespace Merivane.Desktop.Tests.Startup;

/// <summary>The game as a player starts it: the splash first, the game scene once start-up has loaded.</summary>
[Collection(DisplayCollection.Name)]
public class StartupWindowTests
{
    const int SplashFrame = 20;

    static int DistinctColours(DecodedImage image)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var p = image.PixelFromTop(x, y);
                colours.Add((p.r, p.g, p.b));
            }
        return colours.Count;
    }

    static float Distance(Color32 p, Color c) =>
        MathF.Sqrt(Sq(p.r / 255f - c.r) + Sq(p.g / 255f - c.g) + Sq(p.b / 255f - c.b));

    static float Sq(float f) => f * f;

    [SkippableFact]
    public void TheSplashComesFirstAndTheGameSceneOnceLoadingHasCompleted()
    {
        // One start: the splash's picture at an early frame, the game scene's once the start screen has set up.
        using var run = new WindowRun();
        // Kept for a look, like the other window tests' pictures.
        string folder = Path.Combine(Path.GetTempPath(), "merivane-startup-shots");
        string splashFile = Path.Combine(folder, "splash.png"), gameFile = Path.Combine(folder, "game.png");
        foreach (var file in new[] { splashFile, gameFile })
            if (File.Exists(file)) File.Delete(file);
        GameUp.Reset();
        run.AfterFrame = frame =>
        {
            if (frame == SplashFrame) run.Save(splashFile);
            if (frame <= SplashFrame || !GameUp.Now()) return;
            run.Save(gameFile);
            run.Finish();
        };
        run.Run(new HostOptions { Configure = () => { StartupAnswers.Record(); GameEntry.Configure(); }, FirstScene = GameEntry.FirstScene }, 900);
        Assert.True(GameUp.SetUp, "the start screen never completed its set-up");
        var splash = ImageCodec.Load(splashFile);
        var game = ImageCodec.Load(gameFile);
        Assert.Equal((splash.Width, splash.Height), (game.Width, game.Height));

        Assert.True(DistinctColours(splash) > 200, $"the splash is flat ({DistinctColours(splash)} colours)");
        Assert.True(DistinctColours(game) > 500, $"the game scene is flat ({DistinctColours(game)} colours)");

        int differing = 0, samples = 0;
        for (int y = 0; y < splash.Height; y += 3)
            for (int x = 0; x < splash.Width; x += 3)
            {
                samples++;
                if (Distance(splash.PixelFromTop(x, y), ToColor(game.PixelFromTop(x, y))) > 0.08f) differing++;
            }
        Assert.True(differing > samples / 3, $"only {differing} of {samples} samples differ between the splash and the game scene");

        // The splash: the cream page at its corners, the rose logo badge in its middle.
        Assert.True(Distance(splash.PixelFromTop(6, 6), new Color(1.00f, 0.96f, 0.92f)) < 0.08f, "the splash page is not cream at the top");
        // Left of the cupcake, inside the badge's rose disc (the logo stands a little above the middle).
        var badge = splash.PixelFromTop(splash.Width / 2 - splash.Width * 100 / 540, splash.Height / 2 - splash.Height * 45 / 960);
        Assert.True(badge.r > badge.g + 40, "no rose badge in the middle of the splash");

        // The game scene's start screen: the mint serve button low on the screen, the cream level card near the top.
        int Count(Color colour, int fromRow, int toRow)
        {
            int n = 0;
            for (int y = fromRow; y < toRow; y++)
                for (int x = 0; x < game.Width; x++)
                    if (Distance(game.PixelFromTop(x, y), colour) < 0.06f) n++;
            return n;
        }
        Assert.True(Count(UiPalette.Mint, game.Height * 3 / 4, game.Height) > 5000, "no serve button low on the start screen");
        Assert.Equal(0, Count(UiPalette.Mint, 0, game.Height / 4));
        Assert.True(Count(UiPalette.Cream, 0, game.Height / 8) > 5000, "no level card near the top of the start screen");
    }

    static Color ToColor(Color32 p) => new(p.r / 255f, p.g / 255f, p.b / 255f);
}
