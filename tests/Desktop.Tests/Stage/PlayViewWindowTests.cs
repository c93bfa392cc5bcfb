using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Scenes;
using Merivane.Game.UI;
using VTCore.UI;

namespace Merivane.Desktop.Tests.Stage;

/// <summary>
/// Plays the booted game in the window as far as a phase: presses play on the start screen, then pipes with the
/// nozzle (its finger scripted through the nozzle's pointer hook, the window's own mouse being fed every frame),
/// then presses the bake button.
/// </summary>
public sealed class PlayDriver : Behaviour
{
    public enum Phase { Piping, Oven }

    public Phase StopAt;
    public bool ReachedPhase;
    public string Where = "booting";
    int m_frame;

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        StartCoroutine(Drive());
    }

    static T? Open<T>() where T : PopUpBase => FindObjectsOfType<T>().FirstOrDefault(p => p && !p.IsClosing);

    System.Collections.IEnumerator Drive()
    {
        while (ScreenManager.Instance?.GetCurrentScreen() is not StartScreen { HasCompletedInitialSetup: true }) yield return null;
        ((StartScreen)ScreenManager.Instance!.GetCurrentScreen()!).OnPlayButtonPressed();
        Where = "pressed play";

        MoveNozzle? nozzle = null;
        while (nozzle == null || !nozzle.GetCanPipe() || Open<PopUpBaking>() == null)
        {
            nozzle = LevelManager.Instance?.LevelInstance?.Nozzle;
            yield return null;
        }
        Where = "nozzle down";
        foreach (var guide in FindObjectsOfType<ControlFTUE>()) if (guide.IsConfigured) guide.OnConinuePressed();
        Where = "piping";

        // Small loops, the finger also drawn back as the nozzle strays from the tin's middle (the nozzle follows the
        // finger's movement, not its place), lifted for a moment now and then as a player does between strokes.
        var pointer = new Vector2(Merivane.Engine.Screen.Width * 0.5f, Merivane.Engine.Screen.Height * 0.45f);
        MoveNozzle.PointerSource = () =>
        {
            float a = m_frame++ / 60f * MathF.Tau;
            var at = nozzle.Position();
            pointer += 25f * MathF.Tau / 60f * new Vector2(-MathF.Sin(a), MathF.Cos(a)) - 0.15f * new Vector2(at.X, at.Z);
            return (m_frame % 150 < 135, new Vector3(pointer, 0f));
        };
        // Five seconds of piping.
        for (int f = 0; f < 300; f++)
        {
            var bb = Open<PopUpBaking>()?.BakeButton;
            Where = $"piping: pop-up {Open<PopUpBaking>() != null}, button {bb != null}, active {bb?.GameObject.ActiveSelf}, continue {bb?.ContinueButton?.GameObject.ActiveSelf}, timer {nozzle.DrawingTimer:0.0}";
            yield return null;
        }
        var popup = Open<PopUpBaking>()!;
        if (StopAt == Phase.Piping)
        {
            ReachedPhase = true;
            Where = "piped";
            yield break;
        }
        MoveNozzle.PointerSource = () => (false, Vector3.Zero);
        popup.ButtonCallback_OnBakeButtonPressed();
        ReachedPhase = true;
        Where = "baking";
    }
}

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

    static (DecodedImage image, bool reached) Shoot(PlayDriver.Phase phase, int frames, string file)
    {
        Skip.IfNot(DesktopHost.HasDisplay(), "no display (run under xvfb-run to include the window tests)");
        string dataDir = Path.Combine(Path.GetTempPath(), "merivane-desktop-tests", Guid.NewGuid().ToString("N"));
        PlayDriver? driver = null;
        var options = new HostOptions
        {
            DataDir = dataDir,
            FirstScene = SceneName,
            Configure = () =>
            {
                GameEntry.Configure();
                SceneManager.RegisterScene(SceneName, scene =>
                {
                    BootScene.Build(scene);
                    driver = new GameObject("Play Driver").AddComponent<PlayDriver>();
                    driver.StopAt = phase;
                });
            },
        };
        var fit = Letterbox.Fit(540, 960);
        options.ScreenWidth = fit.Width;
        options.ScreenHeight = fit.Height;
        var host = new DesktopHost(options, new DesktopWindowOptions { Width = 540, Height = 960, Frames = frames, ScreenshotPath = file });
        bool reached;
        try
        {
            host.Run();
            reached = driver is not null && driver.ReachedPhase; // destroyed with the world by now: compare the reference only
        }
        catch (DesktopWindowException e)
        {
            Skip.If(true, $"a window could not be opened here: {e.Message}");
            throw;
        }
        finally
        {
            StaticReset.ResetAll();
        }
        Assert.True(host.ScreenshotWritten, "the screenshot was not written");
        return (ImageCodec.Load(file), reached);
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
        var folder = ShotFolder();
        var (piping, pipingReached) = Shoot(PlayDriver.Phase.Piping, 2000, Path.Combine(folder, "piping.png"));
        Assert.True(pipingReached, "the play never reached the piping");
        // Raw dough is a warm cream (red and green well above blue), unlike the cool tin, the mint table and the white
        // plate; once the bar is used up it fills a good share of the station, between the header and the bake button.
        double dough = ShareLike(piping, p => p.r > 200 && p.g > 170 && p.r - p.b > 35 && p.g - p.b > 25,
            fromRow: piping.Height / 4, toRow: piping.Height * 3 / 4);
        Assert.True(dough > 0.05, $"hardly any dough on the station ({dough:P1})");

        var (oven, ovenReached) = Shoot(PlayDriver.Phase.Oven, 2300, Path.Combine(folder, "oven.png"));
        Assert.True(ovenReached, "the play never pressed the bake button");
        // The camera has moved to the oven: most of the picture changed.
        Assert.True(Difference(piping, oven) > 0.3, $"the oven view looks like the piping view ({Difference(piping, oven):P0} differs)");
    }
}
