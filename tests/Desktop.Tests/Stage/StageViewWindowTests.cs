using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.Level;
using Merivane.Game.Scenes;

namespace Merivane.Desktop.Tests.Stage;

/// <summary>Switches the scene's camera rig to one view a few frames after the scene starts.</summary>
public sealed class ViewSwitch : Behaviour
{
    public GameCamera.CameraType View;

    protected override void Start() => StartCoroutine(Switch());

    System.Collections.IEnumerator Switch()
    {
        yield return null;
        yield return null;
        GameManager.Instance?.CameraController?.ActivateCamera(View);
    }
}

[Collection(DisplayCollection.Name)]
public class StageViewWindowTests
{
    const string SceneName = "StageViewTest";

    static Color32[,] Shoot(GameCamera.CameraType view, string file)
    {
        Skip.IfNot(DesktopHost.HasDisplay(), "no display (run under xvfb-run to include the window tests)");
        string dataDir = Path.Combine(Path.GetTempPath(), "merivane-desktop-tests", Guid.NewGuid().ToString("N"));
        var options = new HostOptions
        {
            DataDir = dataDir,
            FirstScene = SceneName,
            Configure = () =>
            {
                GameEntry.Configure();
                SceneManager.RegisterScene(SceneName, scene =>
                {
                    GameScene.Build(scene);
                    new GameObject("View Switch").AddComponent<ViewSwitch>().View = view;
                });
            },
        };
        var fit = Letterbox.Fit(540, 960);
        options.ScreenWidth = fit.Width;
        options.ScreenHeight = fit.Height;
        var host = new DesktopHost(options, new DesktopWindowOptions { Width = 540, Height = 960, Frames = 100, ScreenshotPath = file });
        try { host.Run(); }
        catch (DesktopWindowException e) { Skip.If(true, $"a window could not be opened here: {e.Message}"); }
        Assert.True(host.ScreenshotWritten, "the screenshot was not written");
        var image = ImageCodec.Load(file);
        var pixels = new Color32[image.Width, image.Height];
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                pixels[x, y] = image.PixelFromTop(x, y);
        return pixels;
    }

    static int DistinctColours(Color32[,] p)
    {
        var set = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < p.GetLength(1); y += 3)
            for (int x = 0; x < p.GetLength(0); x += 3)
                set.Add((p[x, y].r, p[x, y].g, p[x, y].b));
        return set.Count;
    }

    static double Difference(Color32[,] a, Color32[,] b)
    {
        int differing = 0, samples = 0;
        for (int y = 0; y < a.GetLength(1); y += 4)
            for (int x = 0; x < a.GetLength(0); x += 4)
            {
                samples++;
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 30) differing++;
            }
        return differing / (double)samples;
    }

    [SkippableFact]
    public void EachStationViewFramesItsOwnPartOfTheShop()
    {
        string folder = Path.Combine(Path.GetTempPath(), "merivane-stage-views");
        Directory.CreateDirectory(folder);
        var views = new[]
        {
            GameCamera.CameraType.CUSTOMER, GameCamera.CameraType.DOUGH_PIPING, GameCamera.CameraType.BAKING,
            GameCamera.CameraType.CAKE_LEVELING, GameCamera.CameraType.LEVEL_COMPLETE,
        };
        var shots = views.ToDictionary(v => v, v => Shoot(v, Path.Combine(folder, v + ".png")));
        foreach (var (view, shot) in shots)
            Assert.True(DistinctColours(shot) > 150, $"the {view} view is flat ({DistinctColours(shot)} colours)");
        // The shop, the piping station and the oven are different places.
        Assert.True(Difference(shots[GameCamera.CameraType.CUSTOMER], shots[GameCamera.CameraType.DOUGH_PIPING]) > 0.3);
        Assert.True(Difference(shots[GameCamera.CameraType.DOUGH_PIPING], shots[GameCamera.CameraType.BAKING]) > 0.3);
        Assert.True(Difference(shots[GameCamera.CameraType.CAKE_LEVELING], shots[GameCamera.CameraType.DOUGH_PIPING]) > 0.1);
    }
}
