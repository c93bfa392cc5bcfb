using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Scenes;
using Merivane.Game.UI;
using VTCore.UI;

namespace Merivane.Desktop.Tests.Screens;

/// <summary>Opens one of the in-level pop-ups over the shop once the first level is loaded.</summary>
public sealed class PopUpOpener : Behaviour
{
    public string What = "";

    protected override void Start() => StartCoroutine(Open());

    System.Collections.IEnumerator Open()
    {
        while (!LevelManager.Exist || LevelManager.Instance!.LevelInstance == null) yield return null;
        for (int i = 0; i < 5; i++) yield return null;
        var instance = LevelManager.Instance!.LevelInstance!;
        _ = instance;
        if (What == "picker")
        {
            // The icing catalogue, loaded by its label as a level's catalogue is.
            var manager = DataAsset.CreateInstance<IcingManager>();
            var load = manager.Init();
            while (!load.IsCompleted) yield return null;
            var picker = PopUpBase.ShowPopup<PopUpPicker>(PopUpPicker.PREFAB_NAME);
            picker?.Init(manager, true);
        }
        else if (What == "bake")
        {
            GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.GAMEPLAY_SCREEN, false);
            GameManager.Instance?.CameraController?.ActivateCamera(GameCamera.CameraType.BAKING);
            var baking = PopUpBase.ShowPopup<PopUpBaking>(PopUpBaking.PREFAB_NAME);
            for (int i = 0; i < 3; i++) yield return null;
            // The gauge keeps its meter hidden until an interactive bake starts; show the meter itself.
            baking?.BakeGuage?.m_visuals?.SetActive(true);
        }
    }
}

[Collection(DisplayCollection.Name)]
public class InLevelScreenWindowTests
{
    static DecodedImage Shoot(string what, string file, int frames)
    {
        Skip.IfNot(DesktopHost.HasDisplay(), "no display (run under xvfb-run to include the window tests)");
        string dataDir = Path.Combine(Path.GetTempPath(), "merivane-desktop-tests", Guid.NewGuid().ToString("N"));
        // The whole start-up runs, as on a device; the game scene gets the opener on top.
        var options = new HostOptions
        {
            DataDir = dataDir,
            FirstScene = GameEntry.FirstScene,
            Configure = () =>
            {
                GameEntry.Configure();
                SceneManager.RegisterScene(GameScene.Name, scene =>
                {
                    GameScene.Build(scene);
                    new GameObject("PopUp Opener").AddComponent<PopUpOpener>().What = what;
                });
            },
        };
        var fit = Letterbox.Fit(540, 960);
        options.ScreenWidth = fit.Width;
        options.ScreenHeight = fit.Height;
        var host = new DesktopHost(options, new DesktopWindowOptions { Width = 540, Height = 960, Frames = frames, ScreenshotPath = file });
        try { host.Run(); }
        catch (DesktopWindowException e) { Skip.If(true, $"a window could not be opened here: {e.Message}"); }
        Assert.True(host.ScreenshotWritten, "the screenshot was not written");
        return ImageCodec.Load(file);
    }

    static string Folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "merivane-in-level-screens");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The share of sampled pixels in a band of rows that are close to a colour.</summary>
    static double Share(DecodedImage image, float fromY, float toY, (int r, int g, int b) colour, int tolerance = 24)
    {
        int hits = 0, samples = 0;
        for (int y = (int)(fromY * image.Height); y < (int)(toY * image.Height); y += 3)
            for (int x = 0; x < image.Width; x += 3)
            {
                samples++;
                var p = image.PixelFromTop(x, y);
                if (Math.Abs(p.r - colour.r) + Math.Abs(p.g - colour.g) + Math.Abs(p.b - colour.b) <= tolerance) hits++;
            }
        return samples == 0 ? 0 : hits / (double)samples;
    }

    static readonly (int, int, int) s_mint = (118, 207, 176);
    static readonly (int, int, int) s_cream = (255, 248, 239);

    [SkippableFact]
    public void TheStartScreenShowsTheServeButtonOverTheShop()
    {
        var image = Shoot("start", Path.Combine(Folder(), "start.png"), 300);
        // The mint serve button sits in the lower part of the screen.
        Assert.True(Share(image, 0.76f, 0.88f, s_mint) > 0.1, "no serve button in the lower part");
    }

    [SkippableFact]
    public void ThePickerShowsTheDecorationButtonsOnACreamSheet()
    {
        var image = Shoot("picker", Path.Combine(Folder(), "picker.png"), 360);
        Assert.True(Share(image, 0.68f, 0.98f, s_cream) > 0.2, "no picker sheet at the bottom");
    }

    [SkippableFact]
    public void TheBakeMeterShowsItsPerfectZone()
    {
        var image = Shoot("bake", Path.Combine(Folder(), "bake.png"), 360);
        Assert.True(Share(image, 0.3f, 0.62f, s_mint, 40) > 0.005, "no perfect zone on the meter");
    }
}
