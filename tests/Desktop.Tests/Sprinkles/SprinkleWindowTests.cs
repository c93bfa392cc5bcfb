/*
 * Checks decorating by comparing two pictures from a single window run. The scene holds a plate, a
 * sponge and a chocolate glaze; once the bare picture is saved, a Decorator joins and drives the
 * real sprinkle controller by its own frame count, first shaking along a spiral, then switching to
 * toppings and spawning cherries. After the run ends, both files are loaded and sampled points are
 * counted by colour, and the decorated picture must beat the bare one by a margin. The decor
 * content has to be registered before the Decorator starts, because it fetches its configs by id.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Knife;
using Merivane.Game.Content.Decor;
using Merivane.Game.Content.Sprinkles;
using Merivane.Game.Level;

namespace Merivane.Desktop.Tests.Sprinkles;

/// <summary>
/// A chocolate-glazed cake shaken with rainbow sprinkles along a spiral and then topped with a ring of cherries,
/// through the real controller and decorations, drawn in a window and checked by its pixels against the bare cake.
/// </summary>
[Collection(DisplayCollection.Name)]
public class SprinkleWindowTests
{
    const float CakeRadius = 12f;
    const float CakeHeight = 9f;
    const float GlazeTop = 9.5f;
    const int ShakeFrames = 100;
    const int ToppingFrame = 110;
    /// <summary>
    /// Counted from the bare picture, so the run lasts 225 frames. Cherries spawn on the
    /// Decorator's frame 110, which leaves them about as many frames again to come down from height
    /// 50 before the second picture.
    /// </summary>
    const int Frames = 220;
    // The bare cake is pictured at this frame; the decorating starts right after it.
    const int BareFrame = 5;
    static readonly Color s_backdrop = new(0.98f, 0.91f, 0.89f);
    static readonly Color s_chocolate = new(0.36f, 0.20f, 0.13f);

    public static string ShotFolder => Path.Combine(Path.GetTempPath(), "merivane-sprinkle-shots");

    static Material Lit(string name, Color colour, float gloss, float specular)
    {
        var material = new Material(Material.LitShader) { Name = name, Color = colour };
        material.SetFloat(Material.GlossinessProperty, gloss);
        material.SetFloat(Material.SpecularProperty, specular);
        return material;
    }

    static GameObject Solid(string name, Mesh mesh, Material material, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        // The collider shares the drawn mesh, so pieces meet the same surface the picture shows.
        // The plate is built without this helper and has no collider.
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
        return go;
    }

    static void BuildScene()
    {
        RenderSettings.AmbientLight = new Color(0.48f, 0.44f, 0.45f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.9f);
        sun.Intensity = 0.85f;
        sun.Transform.Rotation = Quat.Euler(55f, -25f, 0f);

        // This pose puts the cake's top in the band of rows that Count samples; moving the camera
        // means moving that band too.
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.ClearColor = s_backdrop;
        camera.FieldOfView = 40f;
        camera.Transform.Position = new Vector3(0f, 52f, -46f);
        camera.Transform.Rotation = Quat.Euler(46f, 0f, 0f);

        var plate = new GameObject("Plate");
        plate.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(16f, 0.8f, 96);
        plate.AddComponent<MeshRenderer>().SharedMaterial = Lit("Plate", new Color(0.97f, 0.97f, 1f), 0.7f, 0.4f);
        plate.Transform.Position = new Vector3(0f, -0.8f, 0f);

        // The sponge, a slice of the cake on the dough layer, and the glaze over its top.
        var sponge = MeshBuilder.Lathe(new[]
        {
            new Vector2(0f, 0f), new Vector2(CakeRadius - 0.6f, 0f), new Vector2(CakeRadius, 0.6f),
            new Vector2(CakeRadius, CakeHeight - 0.8f), new Vector2(CakeRadius - 0.8f, CakeHeight), new Vector2(0f, CakeHeight),
        }, 96);
        var cake = Solid("Sponge (Clone)", sponge, Lit("Sponge", new Color(0.96f, 0.78f, 0.50f), 0.2f, 0.1f), GameLayers.Dough);
        cake.AddComponent<CakeSliceSegment>();
        // The profile starts at 8.8, below the sponge's top at 9, so no gap opens between them,
        // and its rim reaches radius 12.25 to hang just outside the sponge's 12.
        var glaze = MeshBuilder.Lathe(new[]
        {
            new Vector2(0f, CakeHeight - 0.2f), new Vector2(CakeRadius - 0.3f, CakeHeight - 0.2f), new Vector2(CakeRadius + 0.1f, CakeHeight - 1.2f),
            new Vector2(CakeRadius + 0.25f, CakeHeight - 0.9f), new Vector2(CakeRadius - 0.5f, GlazeTop), new Vector2(0f, GlazeTop),
        }, 96);
        Solid("Glaze", glaze, Lit("Glaze", s_chocolate, 0.95f, 0.8f), GameLayers.Cake);
    }

    /// <summary>Shakes sprinkles along a spiral over the top, then drops a ring of cherries.</summary>
    sealed class Decorator : Behaviour
    {
        SprinkleController m_controller = null!;
        Vector3 m_shaker;
        int m_frame;

        protected override void Start()
        {
            // Read afresh on each call, so the step turns to TOPPINGS as soon as m_frame reaches
            // 110, before the same Update spawns the cherries.
            Sprinkle.CurrentStepSource = () => m_frame < ToppingFrame ? StageType.SPRINKLES : StageType.TOPPINGS;
            m_controller = Instantiate(SprinklesContent.BuildController());
            // The lambda reads the field when called, so moving m_shaker in Update is enough to
            // move the nozzle.
            m_controller.NozzleSource = () => (m_shaker, 6f);
            m_controller.SetSprinklePrefabs((SprinkleConfig)DecorContent.Get("sprinkles_rainbow")!);
            m_controller.ConfigSprinkleSettings(150f, 150f, new Vector2(0.85f, 1.15f), 0.9f);
            m_controller.DoSprinkling(true);
        }

        protected override void Update()
        {
            m_frame++;
            if (m_frame <= ShakeFrames)
            {
                float t = m_frame / (float)ShakeFrames;
                // Two and a half turns while the radius grows to 6.5. At frame 50, t is 0.5, r is
                // 3.75 and the angle is 450 degrees, giving (0, 50, 3.75).
                float r = 1f + 5.5f * t, a = t * MathF.Tau * 2.5f;
                m_shaker = new Vector3(r * MathF.Cos(a), 50f, r * MathF.Sin(a));
            }
            if (m_frame == ShakeFrames) m_controller.DoSprinkling(false);
            // Equality rather than a range lets the cherries spawn on one frame only.
            if (m_frame != ToppingFrame) return;

            var cherries = (ToppingConfig)DecorContent.Get("topping_cherry")!;
            foreach (var piece in cherries.sprinkles) piece.m_alignToSurfaceNormal = true;
            m_controller.SetToppingPrefabs(cherries);
            m_controller.m_sprinkleRadiusMulti = 0f;
            m_controller.m_sprinkleScaleMulti = Vector2.One;
            for (int i = 0; i < 8; i++)
            {
                // Eight spots 45 degrees apart; i = 2 gives (0, 50, 8.5). Radius 8.5 lies outside
                // the spiral's 6.5 and inside the glaze's flat top, which ends at 11.5.
                float a = i * MathF.Tau / 8f;
                m_controller.SpawnSprinkle(new Vector3(8.5f * MathF.Cos(a), 50f, 8.5f * MathF.Sin(a)));
            }
        }
    }

    /// <summary>Matching pixels in the middle band of the picture, where the cake's top is.</summary>
    static int Count(DecodedImage image, Func<Color32, bool> test)
    {
        int n = 0;
        // Steps of two both ways sample one pixel in four, so the thresholds in the test count
        // samples, not pixels.
        for (int y = (int)(image.Height * 0.25f); y < (int)(image.Height * 0.65f); y += 2)
            for (int x = (int)(image.Width * 0.1f); x < (int)(image.Width * 0.9f); x += 2)
                if (test(image.PixelFromTop(x, y))) n++;
        return n;
    }

    // The rainbow's mint, sky and lemon stand out against chocolate and sponge alike.
    static bool Pastel(Color32 p) => p.g > 150 && (p.b > 150 || p.r > 150) && Math.Abs(p.r - p.b) > 25;

    /// <summary>
    /// Unlit chocolate is about (92, 51, 33), too dark in red to pass, and the sponge has far too
    /// much green.
    /// </summary>
    static bool CherryRed(Color32 p) => p.r > 120 && p.g < 50 && p.b < 70;

    [SkippableFact]
    public void SprinklesAndToppingsShowOnTheCake()
    {
        // One run: the bare cake first, then the decorating over its frames, pictured at the end.
        Directory.CreateDirectory(ShotFolder);
        string bareFile = Path.Combine(ShotFolder, "bare-cake.png"), decoratedFile = Path.Combine(ShotFolder, "sprinkled-and-topped.png");
        using var run = new WindowRun { OneStepPerFrame = true };
        run.AfterFrame = frame =>
        {
            // The picture is saved before the Decorator exists, so nothing of the decorating can
            // reach the baseline.
            if (frame == BareFrame)
            {
                run.Save(bareFile);
                new GameObject("Decorator").AddComponent<Decorator>();
            }
            if (frame == BareFrame + Frames) run.Save(decoratedFile);
        };
        var options = new HostOptions
        {
            Configure = () =>
            {
                DecorContent.Register();
                SceneManager.RegisterScene("Sprinkles", _ => BuildScene());
            },
            FirstScene = "Sprinkles",
        };
        run.Run(options, BareFrame + Frames);
        var bare = ImageCodec.Load(bareFile);
        var decorated = ImageCodec.Load(decoratedFile);

        // The baseline matters because plain sponge, about (245, 199, 127), also passes Pastel.
        // The backdrop narrowly doesn't: its red and blue differ by about 23, under the 25
        // required.
        int bareDots = Count(bare, Pastel), dots = Count(decorated, Pastel);
        int bareRed = Count(bare, CherryRed), red = Count(decorated, CherryRed);
        Assert.True(dots > bareDots + 400, $"too few sprinkles show: {dots} against {bareDots} on the bare cake");
        // Spread over eight cherries, 150 samples come to about 19 each.
        Assert.True(red > bareRed + 150, $"too few cherries show: {red} against {bareRed} on the bare cake");
    }
}
