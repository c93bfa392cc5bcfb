using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Scenes;
using Merivane.Game.UI;
using Merivane.TestSupport;
using VTCore.UI;

namespace Merivane.Desktop.Tests.Stage;

/// <summary>
/// Plays the booted game in the window: presses play on the start screen, then pipes with the nozzle (its finger
/// scripted through the nozzle's pointer hook, the window's own mouse being fed every frame), asks for a picture of
/// the station, then presses the bake button and asks for one of the oven once the camera has moved there.
/// </summary>
public sealed class PlayDriver : Behaviour
{
    public const string Piped = "piping", AtTheOven = "oven";
    // The oven's gauge comes in after the camera's move.
    const float OvenSettleSeconds = 1f;

    /// <summary>A picture the driver is waiting for: taken by the test once the frame has been drawn, then cleared.</summary>
    public string? Wanted;
    public string Where = "booting";
    int m_frame;
    bool m_atOven;

    protected override void OnDestroy() => GameplayEvents.StartBakingCameraTransitioned -= OnAtOven;

    void OnAtOven() => m_atOven = true;

    System.Collections.IEnumerator Picture(string name)
    {
        Wanted = name;
        while (Wanted != null) yield return null;
    }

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
        // Five seconds of piping (on a busy machine frames are longer, and fewer of them make the five seconds).
        float pipingEnds = Time.UnscaledTime + 5f;
        for (int f = 0; f < 300 && Time.UnscaledTime < pipingEnds; f++)
        {
            var bb = Open<PopUpBaking>()?.BakeButton;
            Where = $"piping: pop-up {Open<PopUpBaking>() != null}, button {bb != null}, active {bb?.GameObject.ActiveSelf}, continue {bb?.ContinueButton?.GameObject.ActiveSelf}, timer {nozzle.DrawingTimer:0.0}";
            yield return null;
        }
        var popup = Open<PopUpBaking>()!;
        Where = "piped";
        yield return Picture(Piped);

        MoveNozzle.PointerSource = () => (false, Vector3.Zero);
        GameplayEvents.StartBakingCameraTransitioned += OnAtOven;
        popup.ButtonCallback_OnBakeButtonPressed();
        Where = "baking";
        while (!m_atOven) yield return null;
        Where = "at the oven";
        float end = Time.UnscaledTime + OvenSettleSeconds;
        while (Time.UnscaledTime < end) yield return null;
        yield return Picture(AtTheOven);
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

    /// <summary>Plays until the driver has been to the oven; the pictures it asked for, by name.</summary>
    static Dictionary<string, string> Play(string folder)
    {
        using var run = new WindowRun();
        PlayDriver? driver = null;
        var files = new Dictionary<string, string>();
        string where = "";
        run.AfterFrame = _ =>
        {
            if (driver is null) return;
            where = driver.Where;
            if (driver.Wanted is not { } name) return;
            string file = Path.Combine(folder, name + ".png");
            run.Save(file);
            files[name] = file;
            driver.Wanted = null;
            if (name == PlayDriver.AtTheOven) run.Finish();
        };
        var options = new HostOptions
        {
            FirstScene = SceneName,
            Configure = () =>
            {
                StartupAnswers.Record();
                GameEntry.Configure();
                SceneManager.RegisterScene(SceneName, scene =>
                {
                    BootScene.Build(scene);
                    driver = new GameObject("Play Driver").AddComponent<PlayDriver>();
                });
            },
        };
        try
        {
            run.Run(options, 2300);
        }
        finally
        {
            StaticReset.ResetAll();
        }
        Assert.True(files.ContainsKey(PlayDriver.Piped), "the play never reached the piping; it got to: " + where);
        Assert.True(files.ContainsKey(PlayDriver.AtTheOven), "the play never reached the oven; it got to: " + where);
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
        var piping = ImageCodec.Load(files[PlayDriver.Piped]);
        // Raw dough is a warm cream (red and green well above blue), unlike the cool tin, the mint table and the white
        // plate; once the bar is used up it fills a good share of the station, between the header and the bake button.
        double dough = ShareLike(piping, p => p.r > 200 && p.g > 170 && p.r - p.b > 35 && p.g - p.b > 25,
            fromRow: piping.Height / 4, toRow: piping.Height * 3 / 4);
        Assert.True(dough > 0.05, $"hardly any dough on the station ({dough:P1})");

        var oven = ImageCodec.Load(files[PlayDriver.AtTheOven]);
        // The camera has moved to the oven: most of the picture changed.
        Assert.True(Difference(piping, oven) > 0.3, $"the oven view looks like the piping view ({Difference(piping, oven):P0} differs)");
    }
}
