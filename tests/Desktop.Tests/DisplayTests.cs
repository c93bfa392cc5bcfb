/*
 * Opens real windows through the desktop host, runs a scene for a fixed number of frames and
 * checks the screenshot it leaves. Each test goes through RunWindow, which decodes that picture
 * and also returns the host, whose counters some tests read. Components and scene builders leave
 * what they saw in static fields, because the scene is built inside the run; those fields mean
 * something only once the run has ended, and a later run overwrites them. Screen points count Y up
 * from the bottom while picture rows count down from the top, so comparisons flip one of them.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game;

namespace Merivane.Desktop.Tests;

/// <summary>Raylib allows one window per process: every test that opens one runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection
{
    /// <summary>
    /// xUnit matches classes to the collection by this string, so a test class that opens a window
    /// names this constant to fall under the one-at-a-time rule.
    /// </summary>
    public const string Name = "Display";
}

[Collection(DisplayCollection.Name)]
public class DisplayTests
{
    /// <summary>Runs a desktop host for some frames and returns its screenshot; skips the test when no window can open.</summary>
    static (DecodedImage image, DesktopHost host) RunWindow(WindowRun run, HostOptions options, int frames)
    {
        string shot = Path.Combine(run.DataDir, "shots", "last.png");
        var host = run.Run(options, frames, shot);
        // The host is handed back after its run has ended, so its counters are final.
        return (ImageCodec.Load(shot), host);
    }

    /// <summary>
    /// Straight-line distance in RGB with the channels scaled to 0..1; alpha is ignored. Under the
    /// 0.05 limit used below, a pixel that is off in one channel alone may differ by at most 12 of
    /// 255 steps (12 / 255 = 0.047).
    /// </summary>
    static float Distance(Color32 p, Color c) =>
        MathF.Sqrt(Sq(p.r / 255f - c.r) + Sq(p.g / 255f - c.g) + Sq(p.b / 255f - c.b));

    static float Sq(float f) => f * f;

    [SkippableFact]
    public void TheGameSceneRendersTheCakeInTheShop()
    {
        using var run = new WindowRun(540, 960);
        var (image, host) = RunWindow(run, new HostOptions { Configure = GameEntry.Configure, FirstScene = Merivane.Game.Scenes.GameScene.Name }, 60);
        Assert.Equal(60, host.FramesRun);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(File.Exists(Path.Combine(run.DataDir, "logs", "console.log")));

        var colours = new HashSet<(byte, byte, byte)>();
        // Every third pixel both ways gives 180 x 320 = 57,600 samples.
        for (int y = 0; y < image.Height; y += 3)
            for (int x = 0; x < image.Width; x += 3)
            {
                var p = image.PixelFromTop(x, y);
                colours.Add((p.r, p.g, p.b));
            }
        Assert.True(colours.Count > 500, $"only {colours.Count} distinct colours: a flat or nearly flat image");

        // The middle of the screen holds the cake: lit sponge and glaze, warm colours far from the cool backdrop.
        int sponge = 0, glaze = 0;
        // Rows 336 to 670 and columns 108 to 430 in steps of two give 168 x 162 = 27,216 samples,
        // so each limit of 500 below asks for under 2 percent of them.
        for (int y = image.Height * 35 / 100; y < image.Height * 70 / 100; y += 2)
            for (int x = image.Width / 5; x < image.Width * 4 / 5; x += 2)
            {
                var p = image.PixelFromTop(x, y);
                // The sums are done in int, so adding 60 to a byte cannot wrap. Sponge needs green
                // above blue and glaze needs blue above green, so no sample counts as both: (200,
                // 150, 90) is sponge, (220, 120, 150) is glaze.
                if (p.r > p.b + 60 && p.g > p.b + 30) sponge++;
                if (p.r > p.g + 60 && p.b > p.g) glaze++;
            }
        Assert.True(sponge > 500, $"only {sponge} sponge-coloured samples near the centre");
        Assert.True(glaze > 500, $"only {glaze} glaze-coloured samples near the centre");
    }

    /// <summary>Resizes the window and moves the mouse from inside the running world, then notes what the world saw.</summary>
    sealed class WindowProbe : Behaviour
    {
        /// <summary>
        /// Static because the scene creates the component inside the run and the test keeps no
        /// reference to it.
        /// </summary>
        public static Vector2 Pointer;
        public static (int, int) ScreenSize;
        int m_frame;

        protected override void Update()
        {
            m_frame++;
            // The order matters: the left bar is 175 px, (800 - 450) / 2, only once the window is
            // 800 wide. The idle frames after each call let the window's new state arrive before
            // it is read.
            if (m_frame == 2) Raylib_cs.Raylib.SetWindowSize(800, 800);
            // 45 px into the letterboxed area from its left edge, 100 px down from the top.
            if (m_frame == 6) Raylib_cs.Raylib.SetMousePosition(175 + 45, 100);
            if (m_frame == 9)
            {
                Pointer = Input.MousePosition;
                ScreenSize = (Screen.Width, Screen.Height);
            }
        }
    }

    [SkippableFact]
    public void ResizingTheWindowResizesTheScreenAndThePointerFollowsTheLetterbox()
    {
        var options = new HostOptions
        {
            Configure = () => SceneManager.RegisterScene("Probe", _ =>
            {
                // Build does not use its scene argument, so null will do here.
                Markers.Build(null!);
                new GameObject("probe").AddComponent<WindowProbe>();
            }),
            FirstScene = "Probe",
        };
        using var run = new WindowRun(540, 960);
        // Twelve frames carry the probe past its frame 9; a run shorter than that would leave the
        // static fields unset.
        var (image, _) = RunWindow(run, options, 12);
        // The screen keeps the 540:960 shape, so a height of 800 gives a width of 800 * 540 / 960
        // = 450.
        Assert.Equal((450, 800), WindowProbe.ScreenSize);
        Assert.Equal((450, 800), (image.Width, image.Height));
        // The bar is taken off X (220 - 175 = 45) and Y is counted from the bottom (800 - 100 =
        // 700).
        Assert.Equal(new Vector2(45, 700), WindowProbe.Pointer);
    }

    /// <summary>Slides a one-sided red square across the view by rewriting its vertices every frame.</summary>
    sealed class SlidingSquare : Behaviour
    {
        public static Vector3 LastScreen;
        /// <summary>
        /// Mesh and Camera are set right after AddComponent; Update uses both without a null check,
        /// so they must be there before the first frame.
        /// </summary>
        public Mesh Mesh = null!;
        public Camera Camera = null!;
        int m_frame;

        // A square of side 0.6 around (x, 0, 0) in the XY plane, facing the camera at -Z; n x n cells.
        public static void Shape(Mesh mesh, float x, int n)
        {
            // Row i runs upwards and column j to the right, so vertex (i, j) sits at i * (n + 1) +
            // j. One cell needs 4 vertices, 2 x 2 cells need 9.
            var v = new Vector3[(n + 1) * (n + 1)];
            for (int i = 0; i <= n; i++)
                for (int j = 0; j <= n; j++)
                    v[i * (n + 1) + j] = new Vector3(x - 0.3f + 0.6f * j / n, -0.3f + 0.6f * i / n, 0);
            var t = new List<int>();
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    // The vertex straight above a is one row, n + 1 entries, further on. With n =
                    // 1, a = 0 and up = 2, giving triangles 0, 2, 3 and 0, 3, 1. Reversed winding
                    // would turn the one-sided square away from the camera.
                    int a = i * (n + 1) + j, up = a + n + 1;
                    // Clockwise as seen from the camera: up, then right.
                    t.AddRange(new[] { a, up, up + 1, a, up + 1, a + 1 });
                }
            // The old triangles index the old vertex grid, so a change of count clears the mesh
            // before the new arrays go in.
            if (mesh.VertexCount != v.Length) mesh.Clear();
            mesh.Vertices = v;
            mesh.Triangles = t.ToArray();
        }

        protected override void Update()
        {
            m_frame++;
            // The builder places the square at -1, so frame 1 moves it to -0.84 and frame 10 ends
            // at 0.6. The step must equal the 0.16 added to the vertices below, or the mesh and x
            // drift apart.
            float x = -1f + 0.16f * m_frame;
            if (m_frame == 5) Shape(Mesh, x, 2); // a new vertex count: uploaded anew
            else
            {
                var v = Mesh.Vertices;
                for (int i = 0; i < v.Length; i++) v[i].X += 0.16f;
                Mesh.Vertices = v;
            }
            // Taken from the same x as the vertices, so after the last frame it is the point where
            // the screenshot should show the centre.
            LastScreen = Camera.WorldToScreenPoint(new Vector3(x, 0, 0));
        }
    }

    [SkippableFact]
    public void MeshesChangedEveryFrameAreUpdatedInPlaceAndDrawnWhereTheyNowAre()
    {
        var options = new HostOptions
        {
            Configure = () => SceneManager.RegisterScene("Slide", _ =>
            {
                var cameraObject = new GameObject("Camera");
                var camera = cameraObject.AddComponent<Camera>();
                camera.ClearColor = Markers.Background;
                cameraObject.Transform.Position = new Vector3(0, 0, -5);
                var mesh = new Mesh("square");
                mesh.MarkDynamic();
                SlidingSquare.Shape(mesh, -1f, 1);
                var square = new GameObject("Square");
                square.AddComponent<MeshFilter>().SharedMesh = mesh;
                square.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.UnlitShader) { Color = Markers.Right };
                var slide = square.AddComponent<SlidingSquare>();
                slide.Mesh = mesh;
                slide.Camera = camera;
            }),
            FirstScene = "Slide",
        };
        using var run = new WindowRun(540, 960);
        var (image, host) = RunWindow(run, options, 10);
        // Uploaded at the first frame and again when the vertex count changed; updated in place otherwise.
        Assert.Equal(2, host.MeshUploads);
        // Ten frames in all: frame 1 uploads 4 vertices, frame 5 uploads 9, and the other eight
        // keep the count.
        Assert.Equal(8, host.MeshUpdates);

        float sx = 0, sy = 0;
        int n = 0;
        // The mean position of the red pixels is the square's centre, as the square lies flat to
        // the camera and has one colour.
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (Distance(image.PixelFromTop(x, y), Markers.Right) < 0.05f) { sx += x; sy += y; n++; }
        Assert.True(n > 1000, $"the square is missing ({n} pixels): culled, or not drawn");
        Assert.InRange(sx / n, SlidingSquare.LastScreen.X - 2, SlidingSquare.LastScreen.X + 2);
        // Picture rows are turned into heights from the bottom before the comparison.
        Assert.InRange(image.Height - sy / n, SlidingSquare.LastScreen.Y - 2, SlidingSquare.LastScreen.Y + 2);
    }

    static class Markers
    {
        /// <summary>
        /// Filled by Build, so they are valid only after a run that built this scene.
        /// </summary>
        public static Vector3 RightScreen, UpScreen;
        public static readonly Color Background = new(0.9f, 0.9f, 0.9f);
        public static readonly Color Right = new(1f, 0f, 0f);
        public static readonly Color Up = new(0f, 0f, 1f);

        public static void Build(Scene scene)
        {
            var cameraObject = new GameObject("Camera");
            var camera = cameraObject.AddComponent<Camera>();
            camera.ClearColor = Background;
            camera.FieldOfView = 40f;
            cameraObject.Transform.Position = new Vector3(0, 2, -5);
            cameraObject.Transform.LookAt(Vector3.Zero);
            Box("Right", new Vector3(0.8f, 0, 0), Right, 0);
            Box("Up", new Vector3(0, 1.2f, 0), Up, 0);
            // A layer the camera does not see: drawing it would cover the centre in green.
            camera.CullingMask = ~(1 << 9);
            Box("Hidden", Vector3.Zero, new Color(0, 1, 0), 9).Transform.LocalScale = new Vector3(3f);
            // Projected after the camera has its position, aim and field of view; nothing moves it
            // later, so the points still hold for the screenshot.
            RightScreen = camera.WorldToScreenPoint(new Vector3(0.8f, 0, 0));
            UpScreen = camera.WorldToScreenPoint(new Vector3(0, 1.2f, 0));
        }

        static GameObject Box(string name, Vector3 position, Color color, int layer)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = position;
            go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.4f));
            // Unlit, so the pixels keep the marker's own colour and can be found by colour
            // distance.
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.UnlitShader) { Color = color };
            return go;
        }
    }

    [SkippableFact]
    public void DrawnObjectsLandWhereTheCameraSaysAndTheScreenIsLetterboxed()
    {
        var options = new HostOptions { Configure = () => SceneManager.RegisterScene("Markers", Markers.Build), FirstScene = "Markers" };
        using var run = new WindowRun(800, 800);
        var (image, _) = RunWindow(run, options, 5);
        // An 800x800 window holds a 450x800 logical screen.
        Assert.Equal((450, 800), (image.Width, image.Height));

        (float x, float y, int count) Centroid(Color c)
        {
            float sx = 0, sy = 0;
            int n = 0;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    if (Distance(image.PixelFromTop(x, y), c) < 0.05f) { sx += x; sy += y; n++; }
            // A count of 0 says the colour is absent, which is what the hidden green box must
            // give; callers check the count before using the position.
            return n == 0 ? (float.NaN, float.NaN, 0) : (sx / n, sy / n, n);
        }

        var right = Centroid(Markers.Right);
        var up = Centroid(Markers.Up);
        Assert.True(right.count > 100 && up.count > 100, $"markers not drawn ({right.count}, {up.count} pixels)");
        Assert.Equal(0, Centroid(new Color(0, 1, 0)).count);
        // +X is on the right and +Y up; image rows run down from the top, screen points up from the bottom.
        Assert.True(right.x > image.Width / 2f + 20);
        Assert.True(up.y < image.Height / 2f - 20);
        // The boxes have depth and are seen from above, so the mean of their visible pixels is not
        // quite the projected centre; hence 4 pixels of room.
        Assert.InRange(right.x, Markers.RightScreen.X - 4, Markers.RightScreen.X + 4);
        Assert.InRange(image.Height - right.y, Markers.RightScreen.Y - 4, Markers.RightScreen.Y + 4);
        Assert.InRange(up.x, Markers.UpScreen.X - 4, Markers.UpScreen.X + 4);
        Assert.InRange(image.Height - up.y, Markers.UpScreen.Y - 4, Markers.UpScreen.Y + 4);
        // A corner pixel, away from the boxes, shows the bare clear colour.
        Assert.True(Distance(image.PixelFromTop(5, 5), Markers.Background) < 0.02f, "the clear colour is missing");
    }
}
