/*
 * Runs two scripted scenes in a real window: a nozzle piping dough round a circle, and the dough
 * guide laid over a canvas. The scene builder registers frame hooks through Hook; they count
 * frames, feed the pointer and copy readings into a scenario object that the test checks after the
 * run. The script goes by frame number, so the frame constants and the length of the run must
 * agree. EngineLoop keeps hooks beyond the scene's life, so both tests unregister them in a
 * finally block, using the shared s_hooks list.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Content.Tools;
using EngineTexture2D = Merivane.Engine.Rendering.Texture2D;

namespace Merivane.Desktop.Tests.Dough;

/// <summary>The nozzle pipes dough onto a tray in a real window, steered by a scripted pointer.</summary>
[Collection(DisplayCollection.Name)]
public class PipingWindowTests
{
    const int Width = 540, Height = 960;
    const float CircleRadius = 14f; // world units the nozzle circles
    /// <summary>
    /// The hook counts frames from 1, so the button is held in frames 40 to 239 and the rest of the
    /// 280-frame run lets the dough settle.
    /// </summary>
    const int WarmUpFrames = 40, PipeFrames = 200, SettleFrames = 40;

    /// <summary>
    /// The clear colour of both scenes, and the reference the guide test measures its veil against.
    /// </summary>
    static readonly Color s_background = new(0.32f, 0.42f, 0.55f);

    static readonly List<(FramePhase, Action)> s_hooks = new();

    static void Hook(FramePhase phase, Action step)
    {
        EngineLoop.Register(phase, step);
        // Kept with its phase because Unregister needs the same pair again.
        s_hooks.Add((phase, step));
    }

    sealed class Scenario
    {
        /// <summary>
        /// The object fields are filled by Build inside the run and are null before it.
        /// </summary>
        public Camera Camera = null!;
        public TerrainDough Dough = null!;
        public MoveNozzle Nozzle = null!;
        public int Frame;
        public bool Held;
        public Vector2 Pointer;
        /// <summary>
        /// Overwritten each frame: the highest vertex as of the latest frame, not a record over the
        /// run.
        /// </summary>
        public float MaxHeight;
        public readonly List<Vector3> Path = new();
    }

    /// <summary>The pointer's circle: in screen pixels, the nozzle moves sensitivity / width units per pixel.</summary>
    static Vector2 PointerAt(float t, float pixelsPerUnit) =>
        new Vector2(Width / 2f, Height / 2f) + new Vector2(MathF.Cos(t), MathF.Sin(t)) * CircleRadius * pixelsPerUnit;

    /// <summary>A heart in picture coordinates, point towards v = 0.</summary>
    public static bool InHeart(Vector2 uv)
    {
        // Shifts and scales the picture so that the curve (x² + y² - 1)³ = x²y³ fits inside it.
        // The centre (0.5, 0.42) gives -1, inside; on the middle line the tip lies at y = -1, so v
        // = 0.42 - 1 / 2.6, about 0.035.
        float x = (uv.X - 0.5f) * 2.6f, y = (uv.Y - 0.42f) * 2.6f;
        float a = x * x + y * y - 1f;
        return a * a * a - x * x * y * y * y < 0f;
    }

    static void Build(Scenario s)
    {
        ToolsContent.Register();
        RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.48f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Intensity = 0.75f;
        sun.Transform.Rotation = Quat.Euler(60f, 30f, 0f);

        var cameraObject = new GameObject("Camera");
        s.Camera = cameraObject.AddComponent<Camera>();
        s.Camera.ClearColor = s_background;
        s.Camera.Transform.Position = new Vector3(0f, 95f, -62f);
        s.Camera.Transform.LookAt(new Vector3(0f, 0f, 2f));

        EngineObject.Instantiate(TurntableTemplate.Build());
        var tin = new GameObject("Tray");
        // The tin's floor sits just above the flat grid, so only the risen dough shows.
        tin.Transform.Position = new Vector3(0f, -3f, 0f);
        tin.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(44f, 6.4f, 96);
        tin.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.LitShader) { Color = new Color(0.72f, 0.74f, 0.78f) };

        // A heart-shaped template on a 60-unit grid.
        var picture = new EngineTexture2D(64, 64);
        // Only alpha carries the shape: the colour is white throughout, opaque inside the heart
        // and clear outside. The added 0.5 tests each pixel at its middle.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                picture.SetPixel32(x, y, new Color32(255, 255, 255, InHeart(new Vector2(x + 0.5f, y + 0.5f) / 64f) ? (byte)255 : (byte)0));
        var template = new GameObject("Template");
        template.Transform.LocalScale = new Vector3(5f, 1f, 5f);
        var guide = new GameObject("Guide");
        guide.Transform.SetParent(template.Transform, false);
        var guideRenderer = guide.AddComponent<MeshRenderer>();
        guideRenderer.SharedMaterial = new Material(Material.UnlitShader) { MainTexture = picture };
        // Initialise gets only the template object, so the heart reaches the dough through this
        // child's material. The renderer is off to keep the picture itself out of the view.
        guideRenderer.Enabled = false;

        s.Dough = EngineObject.Instantiate(DoughSurfaceTemplates.BuildTerrainDough());
        s.Dough.Initialise(template, 1f, Vector3.One, Vector2.Zero);
        var deformers = EngineObject.Instantiate(DoughSurfaceTemplates.BuildDeformers());
        deformers.Surface = s.Dough;

        s.Nozzle = EngineObject.Instantiate(NozzleTemplate.Build());
        // The nozzle and the deformers must share the one dough surface the test later measures.
        s.Nozzle.Surface = s.Dough;
        s.Nozzle.Deformers = deformers;
        // The circle's point at angle 0, where the pointer also waits during the warm-up.
        s.Nozzle.Transform.Position = new Vector3(CircleRadius, 0f, 0f);

        // 540 / 100 = 5.4 pixels per unit, so the 14-unit circle is 75.6 pixels in radius on the
        // screen.
        float pixelsPerUnit = Width / 100f; // default sensitivity 100
        Hook(FramePhase.Input, () =>
        {
            s.Frame++;
            // Set once, after a first whole frame with the nozzle in the scene. Movement is used
            // without a check, so it must exist by now.
            if (s.Frame == 2)
            {
                s.Nozzle.SetMode(MoveNozzle.NozzleMode.DOUGH);
                s.Nozzle.SetRadius(4f);
                s.Nozzle.Movement!.SetMovementParameters(100f, 400f, 60f);
                s.Nozzle.CanUpdate = true;
                s.Nozzle.SetCanPipe(true);
            }
            // Negative during the warm-up, 0 on the first frame with the button held.
            int piping = s.Frame - WarmUpFrames;
            s.Held = piping >= 0 && piping < PipeFrames;
            // The end is included here but not in Held, so the pointer closes the circle on the
            // frame that lets go. A quarter of the way, at 50, it stands at (270, 555.6); after
            // the circle it stays where it is.
            if (piping >= 0 && piping <= PipeFrames) s.Pointer = PointerAt(MathF.Tau * piping / PipeFrames, pixelsPerUnit);
            else if (piping < 0) s.Pointer = PointerAt(0f, pixelsPerUnit);
            Input.FeedPointer(0, s.Pointer, s.Held);
        });
        Hook(FramePhase.Render, () =>
        {
            // Held was set by this frame's input hook, so the path holds only points from frames
            // that piped.
            if (s.Held) s.Path.Add(s.Nozzle.GetDoughSpawnPoint());
            // Max throws on an empty sequence, so a surface with no vertices yet counts as height
            // 0.
            s.MaxHeight = s.Dough.GetVertices().Length > 0 ? s.Dough.GetVertices().Max(v => v.Y) : 0f;
        });
    }

    [SkippableFact]
    public void ScriptedPointerPipesDoughIntoTheTemplateOnTheTray()
    {
        using var run = new WindowRun(Width, Height) { OneStepPerFrame = true };
        var s = new Scenario();
        var options = new HostOptions
        {
            Configure = () => SceneManager.RegisterScene("Piping", _ => Build(s)),
            FirstScene = "Piping",
        };
        // A non-empty variable keeps the picture at a chosen path; unset or empty falls back to
        // the run's data folder.
        string shot = Environment.GetEnvironmentVariable("MERIVANE_PIPING_SHOT") is { Length: > 0 } keep ? keep : Path.Combine(run.DataDir, "piping.png");
        try
        {
            run.Run(options, WarmUpFrames + PipeFrames + SettleFrames, shot);
        }
        finally
        {
            // Frame hooks outlive the world: leave none behind for the next window.
            foreach (var (phase, step) in s_hooks) EngineLoop.Unregister(phase, step);
            // Emptied so that the next test unregisters only its own hooks. If the run stops
            // before the scene is built, the list is empty and the loop does nothing.
            s_hooks.Clear();
        }

        // The nozzle followed the pointer round the circle and the dough rose.
        Assert.True(s.Path.Count > PipeFrames / 2);
        // Min and Max would throw on an empty path; the count check above rules that out.
        float minX = s.Path.Min(p => p.X), maxX = s.Path.Max(p => p.X);
        // A full circle is 28 units across, so this asks for more than half of it.
        Assert.True(maxX - minX > CircleRadius, $"the nozzle only moved {maxX - minX} units across");
        Assert.True(s.MaxHeight > 5f, $"the dough only rose to {s.MaxHeight}");

        // On the screenshot the piped dough stands out from the bare tin in front of it.
        var image = ImageCodec.Load(shot);
        // The nozzle circles 14 units out and never crosses the centre itself, so this also shows
        // that the dough reaches inwards.
        float top = s.Dough.DoughHeightAtUV(s.Dough.UVFromWorldSpace(Vector3.Zero));
        Assert.True(top > 5f, $"no dough at the heart's centre ({top})");
        // Aimed at the top of the dough, because the camera looks down at a slant and a point at
        // height 0 would land on a different pixel.
        var dough = Sample(image, s.Camera.WorldToScreenPoint(new Vector3(0f, top, 0f)));
        // 38 units towards the camera is past the 30 that half the 60-unit grid covers, yet within
        // the tin's radius of 44.
        var bare = Sample(image, s.Camera.WorldToScreenPoint(new Vector3(0f, 0.4f, -38f)));
        // Raw dough is warm (red and green well above blue); the steel tin is cool.
        Assert.True(dough.r - dough.b > 0.15f, $"the dough pixel {dough} is not dough-coloured");
        Assert.True(bare.b >= bare.r - 0.02f, $"the tin pixel {bare} is not the tin");
    }

    static (float r, float g, float b) Sample(DecodedImage image, Vector3 screen)
    {
        // Kept 2 pixels from the edges so the 5 x 5 block below stays inside the picture: at width
        // 540, x runs from 2 to 537.
        int x = Math.Clamp((int)screen.X, 2, image.Width - 3);
        // Screen height 0 is the bottom row, 959 of 960, which the clamp then moves to 957.
        int y = Math.Clamp(image.Height - 1 - (int)screen.Y, 2, image.Height - 3);
        float r = 0, g = 0, b = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                var p = image.PixelFromTop(x + dx, y + dy);
                r += p.r / 255f; g += p.g / 255f; b += p.b / 255f;
            }
        // The mean of 25 pixels, so a single odd pixel cannot decide the colour.
        return (r / 25f, g / 25f, b / 25f);
    }

    sealed class GuideScenario
    {
        public ControlFTUE Guide = null!;
        public int Frame;
        /// <summary>
        /// Starting at the opposite extremes lets the first reading set both. If no hand is found,
        /// high minus low is negative and the movement check fails.
        /// </summary>
        public float HandLow = float.MaxValue, HandHigh = float.MinValue;
        /// <summary>
        /// ButtonAsleepAtFirst is read once, in frame 2; the other two end with the last frame's
        /// value.
        /// </summary>
        public bool Showing, ButtonAwake, ButtonAsleepAtFirst;
    }

    [SkippableFact]
    public void TheDoughGuideShowsOverTheGameAndWakesItsButton()
    {
        using var run = new WindowRun(Width, Height) { OneStepPerFrame = true };
        var g = new GuideScenario();
        var options = new HostOptions
        {
            Configure = () => SceneManager.RegisterScene("Guide", _ =>
            {
                var camera = new GameObject("Camera").AddComponent<Camera>();
                camera.ClearColor = s_background;
                var canvasGo = new GameObject("Canvas", typeof(RectTransform));
                canvasGo.AddComponent<Canvas>();
                canvasGo.AddComponent<CanvasScaler>();
                new GameObject("EventSystem").AddComponent<EventSystem>();
                // The customer's picture in a corner, as the speech bubble shows it.
                var picture = CustomerPictures.Draw("Guide", Array.Empty<DecorationConfig>(), levelled: false);
                var bubble = new GameObject("Bubble", typeof(RectTransform));
                bubble.Transform.SetParent(canvasGo.Transform, false);
                var brt = bubble.GetComponent<RectTransform>()!;
                brt.AnchoredPosition = new Vector2(-300f, 700f);
                brt.SizeDelta = new Vector2(360f, 360f);
                bubble.AddComponent<Image>().Sprite = Sprite.Create(picture, new Rect(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f));
                var settings = new PostVexaGameSettings();
                settings.ftueOverlaySettings.doughFtueContinueEnabledAfterXSeconds = 0.4f;
                // Set before the guide is created and configured, so the shortened delay is in
                // place when it reads its settings.
                ControlFTUE.PostSettingsSource = () => settings;
                g.Guide = EngineObject.Instantiate(ControlGuideTemplate.Build(ControlFTUE.FTUEConfig.DOUGH), canvasGo.Transform);
                g.Guide.Configure("seen_control_ftue", ControlFTUE.FTUEConfig.DOUGH);
                Hook(FramePhase.Render, () =>
                {
                    g.Frame++;
                    // Read while the window runs: closing it destroys the overlay.
                    g.Showing = ControlFTUE.IsShowing();
                    if (g.Frame == 2) g.ButtonAsleepAtFirst = !g.Guide.m_button!.Interactable;
                    g.ButtonAwake = g.Guide.m_button!.Interactable;
                    var hand = g.Guide.Transform.Find("Hand");
                    // The hand's range comes last in the hook, so a missing hand skips only that
                    // part.
                    if (hand == null) return;
                    g.HandLow = MathF.Min(g.HandLow, hand.LocalPosition.X);
                    g.HandHigh = MathF.Max(g.HandHigh, hand.LocalPosition.X);
                });
            }),
            FirstScene = "Guide",
        };
        string shot = Environment.GetEnvironmentVariable("MERIVANE_GUIDE_SHOT") is { Length: > 0 } keep ? keep : Path.Combine(run.DataDir, "guide.png");
        try
        {
            run.Run(options, 150, shot);
        }
        finally
        {
            // Frame hooks outlive the world: leave none behind for the next window.
            foreach (var (phase, step) in s_hooks) EngineLoop.Unregister(phase, step);
            s_hooks.Clear();
        }
        Assert.True(g.Showing);
        Assert.True(g.ButtonAsleepAtFirst, "the continue button should start asleep");
        Assert.True(g.ButtonAwake, "the continue button should wake after the delay");
        Assert.True(g.HandHigh - g.HandLow > 100f, $"the finger only moved {g.HandHigh - g.HandLow}");
        var image = ImageCodec.Load(shot);
        // A spot at the left edge, half-way down, away from the picture and the hand. Blue 0.55 is
        // 140.25 of 255, so the veil must bring it to 120 or less.
        var veil = image.PixelFromTop(20, Height / 2);
        Assert.True(veil.b < s_background.b * 255f - 20f, "the veil should darken the game behind it");
    }
}
