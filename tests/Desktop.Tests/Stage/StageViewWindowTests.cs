/*
 * Switches the running shop scene through several camera views and checks, from saved pictures,
 * that each view has detail and that chosen pairs look different. Tour does the driving: its
 * per-frame callback activates a view, waits until the blend has ended and the camera has rested,
 * saves a picture and moves on. Only after the run are the files read back through Pixels and
 * measured by DistinctColours and Difference.
 */
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.Level;
using Merivane.Game.Scenes;

namespace Merivane.Desktop.Tests.Stage;

[Collection(DisplayCollection.Name)]
public class StageViewWindowTests
{
    const string SceneName = "StageViewTest";
    // A view is pictured once the rig's blend to it has ended and its cameras have come to rest.
    const float RestSeconds = 0.4f;

    static Color32[,] Pixels(string file)
    {
        var image = ImageCodec.Load(file);
        var pixels = new Color32[image.Width, image.Height];
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                pixels[x, y] = image.PixelFromTop(x, y);
        return pixels;
    }

    /// <summary>Shows each view in turn in one run of the shop and pictures it; the files, by view.</summary>
    static Dictionary<GameCamera.CameraType, string> Tour(GameCamera.CameraType[] views, string folder)
    {
        using var run = new WindowRun();
        var files = new Dictionary<GameCamera.CameraType, string>();
        // These three locals carry the tour from frame to frame: the view being pictured, when its
        // rest began (null while not resting), and whether it has been activated.
        int next = 0;
        float? restingSince = null;
        bool switched = false;
        run.AfterFrame = frame =>
        {
            var controller = GameManager.Exist ? GameManager.Instance!.CameraController : null;
            if (controller == null || frame < 3) return;
            if (!switched)
            {
                controller.ActivateCamera(views[next]);
                switched = true;
                restingSince = null;
                return;
            }
            // A blending frame clears the rest clock, so RestSeconds counts from the first frame
            // seen without a blend.
            if (controller.CameraBrain is { IsBlending: true }) { restingSince = null; return; }
            restingSince ??= Time.UnscaledTime;
            if (Time.UnscaledTime - restingSince < RestSeconds) return;
            string file = Path.Combine(folder, views[next] + ".png");
            run.Save(file);
            files[views[next]] = file;
            switched = false;
            if (++next == views.Length) run.Finish();
        };
        var options = new HostOptions
        {
            FirstScene = SceneName,
            Configure = () =>
            {
                GameEntry.Configure();
                SceneManager.RegisterScene(SceneName, GameScene.Build);
            },
        };
        // The limit grows with the tour, 500 for five views. A run that ends early leaves files
        // short, and the count below fails.
        run.Run(options, 100 * views.Length);
        Assert.Equal(views.Length, files.Count);
        return files;
    }

    static int DistinctColours(Color32[,] p)
    {
        // Samples every third pixel both ways, about a ninth of the picture, and ignores alpha.
        var set = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < p.GetLength(1); y += 3)
            for (int x = 0; x < p.GetLength(0); x += 3)
                set.Add((p[x, y].r, p[x, y].g, p[x, y].b));
        return set.Count;
    }

    /// <summary>
    /// Gives the share of sampled pixels that differ, from 0 to 1. Sampling follows the size of a,
    /// so b must be at least as large.
    /// </summary>
    static double Difference(Color32[,] a, Color32[,] b)
    {
        int differing = 0, samples = 0;
        for (int y = 0; y < a.GetLength(1); y += 4)
            for (int x = 0; x < a.GetLength(0); x += 4)
            {
                samples++;
                var p = a[x, y];
                var q = b[x, y];
                // The three channel differences are summed: 10 + 10 + 10 is 30 and still counts as
                // equal, 11 + 10 + 10 counts as differing.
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
        var shots = Tour(views, folder).ToDictionary(v => v.Key, v => Pixels(v.Value));
        foreach (var (view, shot) in shots)
            Assert.True(DistinctColours(shot) > 150, $"the {view} view is flat ({DistinctColours(shot)} colours)");
        // The shop, the piping station and the oven are different places.
        Assert.True(Difference(shots[GameCamera.CameraType.CUSTOMER], shots[GameCamera.CameraType.DOUGH_PIPING]) > 0.3);
        Assert.True(Difference(shots[GameCamera.CameraType.DOUGH_PIPING], shots[GameCamera.CameraType.BAKING]) > 0.3);
        // This pair needs only a tenth of its samples to differ, against three tenths above.
        // LEVEL_COMPLETE is in no pair; only its colour count is checked.
        Assert.True(Difference(shots[GameCamera.CameraType.CAKE_LEVELING], shots[GameCamera.CameraType.DOUGH_PIPING]) > 0.1);
    }
}
