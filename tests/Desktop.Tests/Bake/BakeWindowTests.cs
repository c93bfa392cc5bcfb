using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Content.Decor;

namespace Merivane.Desktop.Tests.Bake;

/// <summary>The bake in a real window: raw piped dough, the bake half way, and the baked cake trimmed to the tin.</summary>
[Collection(DisplayCollection.Name)]
public class BakeWindowTests
{
    const int PipeFrames = 150;
    const int BakeStart = 200;
    const int BakeFrames = 60;

    /// <summary>Where the screenshots are kept for a look; a temp folder unless MERIVANE_SHOTS names one.</summary>
    static string ShotFolder()
    {
        var folder = Environment.GetEnvironmentVariable("MERIVANE_SHOTS");
        if (string.IsNullOrEmpty(folder)) folder = Path.Combine(Path.GetTempPath(), "merivane-bake-shots");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Mean colour of a patch on the spiral's outer turn, nearest the camera, where dough lies in every phase.</summary>
    static (float r, float g, float b) DoughColour(DecodedImage image)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        int cy = image.Height * 2 / 3, cx = image.Width / 2;
        for (int y = cy - 12; y < cy + 12; y++)
        for (int x = cx - 12; x < cx + 12; x++)
        {
            var p = image.PixelFromTop(x, y);
            r += p.r; g += p.g; b += p.b;
            n++;
        }
        return (r / n / 255f, g / n / 255f, b / n / 255f);
    }

    [SkippableFact]
    public void DoughBrownsAsItBakes()
    {
        // One bake, pictured before it starts, half way and once trimmed.
        var shots = new Dictionary<int, string>
        {
            [BakeStart - 5] = Path.Combine(ShotFolder(), "raw-dough.png"),
            [BakeStart + BakeFrames / 2] = Path.Combine(ShotFolder(), "bake-in-progress.png"),
            [BakeStart + BakeFrames + 30] = Path.Combine(ShotFolder(), "baked-cake.png"),
        };
        using var run = new WindowRun { OneStepPerFrame = true };
        run.AfterFrame = frame =>
        {
            if (shots.TryGetValue(frame, out var file)) run.Save(file);
        };
        var options = new HostOptions
        {
            Configure = () =>
            {
                DecorContent.Register();
                SceneManager.RegisterScene("Bake", BakeScene.Build);
            },
            FirstScene = "Bake",
        };
        run.Run(options, shots.Keys.Max());
        var raw = DoughColour(ImageCodec.Load(shots[BakeStart - 5]));
        var half = DoughColour(ImageCodec.Load(shots[BakeStart + BakeFrames / 2]));
        var baked = DoughColour(ImageCodec.Load(shots[BakeStart + BakeFrames + 30]));
        // The crust forms step by step: blue falls away against red as the batter turns golden.
        float Toast((float r, float g, float b) c) => c.b / MathF.Max(c.r, 1e-3f);
        Assert.True(Toast(raw) > Toast(half) + 0.02f, $"raw {raw} vs half {half}");
        Assert.True(Toast(half) > Toast(baked) + 0.02f, $"half {half} vs baked {baked}");
        Assert.True(raw.r > raw.b + 0.1f && baked.r > baked.b + 0.1f);
    }

    static class BakeScene
    {
        public static void Build(Scene scene)
        {
            RenderSettings.AmbientLight = new Color(0.55f, 0.50f, 0.50f);
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Intensity = 0.75f;
            sun.Transform.Rotation = Quat.Euler(55f, -30f, 0f);

            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.ClearColor = new Color(0.99f, 0.90f, 0.90f);
            camera.FieldOfView = 40f;
            camera.Transform.Position = new Vector3(0f, 62f, -44f);
            camera.Transform.Rotation = Quat.LookRotation(Vector3.Normalize(new Vector3(0f, -60f, 44f)));

            var trayConfig = (TrayConfig)DecorContent.Get("tray_round")!;
            var trayObject = EngineObject.Instantiate(trayConfig.m_tray!);
            var tray = trayObject.GetComponent<Tray>()!;
            tray.m_terrainDoughSpawnPoint = null; // a rope tin: the piped dough itself is the cake
            var dough = (DoughConfig)DecorContent.Get("dough_vanilla")!;

            var controllerObject = new GameObject("Dough");
            var controller = controllerObject.AddComponent<DoughController>();
            controller.TraySource = () => tray;
            controller.SetDoughMaterial(dough.DoughMaterial);
            controller.SetDoughRadius(0.55f);
            controller.SetBakeIncrease(1.7f);
            new GameObject("Baker").AddComponent<Baker>().Controller = controller;
        }
    }

    /// <summary>Pipes a spiral into the tin, then bakes it over a second and trims it to the tin.</summary>
    sealed class Baker : Behaviour
    {
        public DoughController Controller = null!;
        int m_frame;

        protected override void Update()
        {
            m_frame++;
            if (m_frame == 1) Controller.StartDrawing();
            if (m_frame <= PipeFrames)
            {
                float t = m_frame / (float)PipeFrames;
                float radius = 11.5f * (1f - t) + 1f;
                float angle = t * MathF.Tau * 3.2f;
                Controller.SetNozzlePos(new Vector3(radius * MathF.Cos(angle), 50f, radius * MathF.Sin(angle)));
            }
            if (m_frame == PipeFrames) Controller.StopDrawing();
            if (m_frame == BakeStart - 10) Controller.ForceAllDynamicSectionsToStatic();
            if (m_frame > BakeStart && m_frame <= BakeStart + BakeFrames)
            {
                float fill = (m_frame - BakeStart) / (float)BakeFrames;
                Controller.SetBakeAmount(fill);
                Controller.SetRawExtrusionScale(1f + fill);
                Controller.SetShaderFader(fill);
                Controller.DoughMaterial?.SetFloat(Material.BlendProperty, fill);
            }
            if (m_frame == BakeStart + BakeFrames + 1) _ = Controller.EndOfBakingAnim();
        }
    }
}
