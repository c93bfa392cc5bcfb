using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Scenes;
using Merivane.Game.UI;
using Merivane.TestSupport;
using VTCore.UI;

namespace Merivane.Desktop.Tests.Screens;

/// <summary>Opens one of the in-level pop-ups over the shop once the first level is loaded and the game is up.</summary>
public sealed class PopUpOpener : Behaviour
{
    public string What = "";

    /// <summary>The unscaled time at which the opener was done; null before.</summary>
    public static float? OpenedAt;

    protected override void Awake()
    {
        OpenedAt = null;
        GameUp.Reset();
    }

    protected override void Start() => StartCoroutine(Open());

    System.Collections.IEnumerator Open()
    {
        while (!LevelManager.Exist || LevelManager.Instance!.LevelInstance == null || !GameUp.Now()) yield return null;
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
        OpenedAt = Time.UnscaledTime;
    }
}

[Collection(DisplayCollection.Name)]
public class InLevelScreenWindowTests
{
    // Long enough for a pop-up's entrance and the camera's move to the oven.
    const float SettleSeconds = 1.5f;

    /// <summary>Starts the game with the opener in its game scene and pictures the screen once what it opened has settled.</summary>
    static DecodedImage Shoot(string what, string file)
    {
        using var run = new WindowRun();
        // The whole start-up runs, as on a device; the game scene gets the opener on top.
        var options = new HostOptions
        {
            FirstScene = GameEntry.FirstScene,
            Configure = () =>
            {
                StartupAnswers.Record();
                GameEntry.Configure();
                SceneManager.RegisterScene(GameScene.Name, scene =>
                {
                    GameScene.Build(scene);
                    new GameObject("PopUp Opener").AddComponent<PopUpOpener>().What = what;
                });
            },
        };
        // The start screen needs no settling beyond the game's being up.
        float settle = what == "start" ? 0f : SettleSeconds;
        run.AfterFrame = _ =>
        {
            if (PopUpOpener.OpenedAt == null || Time.UnscaledTime - PopUpOpener.OpenedAt < settle) return;
            run.Save(file);
            run.Finish();
        };
        PopUpOpener.OpenedAt = null;
        run.Run(options, 900);
        Assert.True(PopUpOpener.OpenedAt != null, $"the {what} screen was never opened");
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
        var image = Shoot("start", Path.Combine(Folder(), "start.png"));
        // The mint serve button sits in the lower part of the screen.
        Assert.True(Share(image, 0.76f, 0.88f, s_mint) > 0.1, "no serve button in the lower part");
    }

    [SkippableFact]
    public void ThePickerShowsTheDecorationButtonsOnACreamSheet()
    {
        var image = Shoot("picker", Path.Combine(Folder(), "picker.png"));
        Assert.True(Share(image, 0.68f, 0.98f, s_cream) > 0.2, "no picker sheet at the bottom");
    }

    [SkippableFact]
    public void TheBakeMeterShowsItsPerfectZone()
    {
        var image = Shoot("bake", Path.Combine(Folder(), "bake.png"));
        Assert.True(Share(image, 0.3f, 0.62f, s_mint, 40) > 0.005, "no perfect zone on the meter");
    }
}
