/*
 * Renders two knife scenes in a window and judges each by counting pixels of known colours in the
 * saved picture. Each test hands Shoot a scene builder that sets up light, camera and plate
 * through Stage and adds one Behaviour, whose Start builds the cake from Surface and begins the
 * cutting. Shoot runs a fixed number of frames, saves the last view and decodes it for Count. The
 * frame counts, the material colours and the colour tests depend on one another, so a change to
 * one can call for new values in the others.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Knife;
using Merivane.Game.Content.Knife;
using Merivane.Game.Level;
using Plane = Merivane.Engine.Plane;

namespace Merivane.Desktop.Tests.Knife;

/// <summary>
/// The knives in a window: a baked cake diced by the cube slicer with the saw knife sweeping through and the cubes
/// flying off, and a levelled, iced cake cut in four with its slices drawn apart.
/// </summary>
[Collection(DisplayCollection.Name)]
public class KnifeWindowTests
{
    /// <summary>
    /// The icing disc's radius and the level of the cut are chosen against these two: the dome
    /// falls through height 33 at a radius of about 20.8.
    /// </summary>
    const float CakeRadius = 22f;
    const float SliceHeight = 33f;
    static readonly Color s_backdrop = new(0.93f, 0.90f, 0.97f);
    static readonly Color s_crust = new(0.80f, 0.52f, 0.27f);
    static readonly Color s_sponge = new(0.99f, 0.86f, 0.52f);
    static readonly Color s_icingPink = new(0.96f, 0.55f, 0.70f);

    public static string ShotFolder => Path.Combine(Path.GetTempPath(), "merivane-knife-shots");

    /// <summary>
    /// Peaks at 40 in the centre and is 39 halfway out (t = 0.5). Over the last 1.5 units the
    /// square root rounds the side down: at r = 21.25 the edge is 0.5, giving about 25.6. The early
    /// return keeps a negative edge away from the root.
    /// </summary>
    static float CakeHeight(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        if (r >= CakeRadius) return 0f;
        float t = r / CakeRadius;
        float edge = MathF.Min(1f, (CakeRadius - r) / 1.5f);
        return (36f + 4f * (1f - t * t)) * MathF.Sqrt(edge);
    }

    static Material Lit(string name, Color colour, float gloss)
    {
        var material = new Material(Material.LitShader) { Name = name, Color = colour };
        material.SetFloat(Material.GlossinessProperty, gloss);
        return material;
    }

    /// <summary>The baked dough surface: only the cells over the cake, carrying what a cut-ready surface carries.</summary>
    static GameObject Surface(Transform parent)
    {
        const int cells = 120;
        const float size = 60f;
        int w = cells + 1;
        var vertices = new Vector3[w * w];
        for (int i = 0; i < w; i++)
            for (int j = 0; j < w; j++)
            {
                // Columns run along x and rows along z, from -30 to 30 in steps of 0.5; the
                // triangle indices below rely on this row-by-row order.
                float x = size * j / cells - size / 2f, z = size * i / cells - size / 2f;
                vertices[i * w + j] = new Vector3(x, CakeHeight(x, z), z);
            }
        var triangles = new List<int>();
        for (int r = 0; r < cells; r++)
            for (int c = 0; c < cells; c++)
            {
                float x = size * (c + 0.5f) / cells - size / 2f, z = size * (r + 0.5f) / cells - size / 2f;
                // A cell is judged by its centre, and the 0.3 margin keeps cells just over the
                // rim, so the side runs down to height zero.
                if (MathF.Sqrt(x * x + z * z) > CakeRadius + 0.3f) continue;
                int a = c + 1 + r * w;
                // Here a is the cell's right corner on the lower row, and adding cells + 1 moves
                // up one row. The first cell gives 0, 121, 1 and 121, 122, 1; both triangles wind
                // the same way, so their normals agree.
                triangles.AddRange(new[] { a - 1, a + cells, a, a + cells, a + cells + 1, a });
            }
        var mesh = new Mesh("Dough") { Vertices = vertices, Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var go = new GameObject("PlaneMesh(Clone)");
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = Lit("Crust", s_crust, 0.25f);
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<CakeCube>();
        go.AddComponent<CakeSliceSegment>();
        go.AddComponent<Sliceable>().CutFaceMaterial = Lit("Sponge", s_sponge, 0.1f);
        return go;
    }

    static Camera Stage()
    {
        RenderSettings.AmbientLight = new Color(0.48f, 0.45f, 0.48f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.97f, 0.92f);
        sun.Intensity = 0.85f;
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.ClearColor = s_backdrop;
        camera.FieldOfView = 40f;
        camera.FarClip = 1000f;
        // With the 50 degree tilt the line of sight crosses the cake's axis at a height of about
        // 19, near the middle of the cake.
        camera.Transform.Position = new Vector3(0f, 150f, -110f);
        camera.Transform.Rotation = Quat.Euler(50f, 0f, 0f);
        var plate = new GameObject("Plate");
        plate.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(34f, 1.5f, 96);
        plate.AddComponent<MeshRenderer>().SharedMaterial = Lit("Plate", new Color(0.98f, 0.98f, 1f), 0.6f);
        plate.Transform.Position = new Vector3(0f, -1.5f, 0f);
        return camera;
    }

    /// <summary>Dices the cake, then sweeps the saw knife over it so the cubes fly off.</summary>
    sealed class Leveller : Behaviour
    {
        CubeSlicer m_slicer = null!;
        CakeLeveler m_knife = null!;
        bool m_diced;
        int m_frame;

        protected override void Start()
        {
            var cake = new GameObject("TerrainDough");
            var surface = Surface(cake.Transform);
            var props = Instantiate(KnifeContent.BuildLevelStepKnifeObjects());
            m_slicer = props.GetComponentInChildren<CubeSlicer>()!;
            m_knife = props.GetComponentInChildren<CakeLeveler>()!;
            m_knife.DebugMoveSpeed = 60f;
            // The factor is a share of the cake's height: 33 / 40 = 0.825. The 40 is the peak of
            // CakeHeight and must change with it.
            m_slicer.m_sliceHeightFactor = SliceHeight / 40f;
            m_slicer.SetObject(surface);
            // Subscribed before StartSlicing, so a finish raised during that call is not missed.
            GameplayEvents.SlicingFinished += () => m_diced = true;
            m_slicer.StartSlicing();
        }

        protected override void Update()
        {
            if (!m_diced) return;
            // The first frame after dicing only presses. The counter has already moved on when
            // Drag reads it, so the drags get y = -0.10, -0.15 and so on, with a fixed step of a
            // sixtieth of a second.
            if (m_frame++ == 0) m_knife.Press(Vector3.Zero);
            else m_knife.Drag(new Vector3(0f, -0.05f * m_frame, 0f), 1f / 60f);
        }
    }

    /// <summary>A levelled, iced cake cut four times through its middle, the slices moved apart.</summary>
    sealed class Cutter : Behaviour
    {
        public int Cuts = 4;

        /// <summary>
        /// Runs on over several frames: each await hands control back to the loop, and the next cut
        /// follows when the gathering is done.
        /// </summary>
        protected override async void Start()
        {
            var cake = new GameObject("TerrainDough");
            var surface = Surface(cake.Transform);
            // The plane's normal points down, so the positive piece is the cake below the cut and
            // the negative one is the dome taken off.
            var top = MeshSlicer.Slice(surface, new Plane(-Vector3.UnitY, new Vector3(0f, SliceHeight, 0f)), surface.GetComponent<Sliceable>()!.CutFaceMaterial);
            var levelled = top.Positive!;
            levelled.Name = surface.Name;
            // At once: the knife cuts every piece still in the scene.
            DestroyImmediate(surface);
            DestroyImmediate(top.Negative!);
            var layer = new GameObject("Icing").AddComponent<TerrainIcing>();
            layer.Transform.SetParent(cake.Transform, false);
            var icing = new GameObject("IcingSurface(Clone)");
            icing.Transform.SetParent(layer.Transform, false);
            icing.Transform.LocalPosition = new Vector3(0f, SliceHeight, 0f);
            // Slightly wider than the cut face, whose radius is about 20.8, so the icing covers it
            // to the edge.
            icing.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(21.2f, 1.6f, 96);
            icing.AddComponent<MeshRenderer>().SharedMaterial = Lit("Icing", s_icingPink, 0.8f);
            // Being Sliceable puts the icing among the objects each cut finds, so it parts along
            // with the cake.
            icing.AddComponent<Sliceable>().CutFaceMaterial = Lit("Icing cut", s_icingPink, 0.3f);
            var gatherer = CakeSliceGatherer.On(cake);

            // This knife is only placed in the scene; the loop cuts through the static CutThrough
            // with planes of its own.
            var knife = Instantiate(KnifeContent.BuildKnifeSlicer().GameObject);
            knife.Transform.Position = new Vector3(0f, 70f, 0f);
            for (int cut = 0; cut < Cuts; cut++)
            {
                // The planes stand at 0, 45, 90 and 135 degrees, all through the axis, which makes
                // eight wedges. A fifth, at 180, would repeat the first.
                float angle = 45f * cut * MathF.PI / 180f;
                var normal = new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle));
                var plane = new Plane(normal, Vector3.Zero);
                // The search is repeated for each cut because the pieces left by the last one must
                // be cut too.
                KnifeSlicer.CutThrough(plane, FindObjectsOfType<Sliceable>(), cut + 1);
                GameplayEvents.SendKnifeSlicerComplete(plane);
                await gatherer.LastGathering;
            }
        }
    }

    /// <summary>
    /// One step per frame ties the moment shown to the frame count and not to the machine's speed.
    /// </summary>
    static DecodedImage Shoot(string name, Action<Scene> build, int frames)
    {
        using var run = new WindowRun { OneStepPerFrame = true };
        Directory.CreateDirectory(ShotFolder);
        string shot = Path.Combine(ShotFolder, name + ".png");
        var options = new HostOptions
        {
            Configure = () => SceneManager.RegisterScene("Knife", build),
            FirstScene = "Knife",
        };
        run.Run(options, frames, shot);
        return ImageCodec.Load(shot);
    }

    /// <summary>
    /// Looks at every second pixel both ways, so a count of 800 stands for roughly 3200 pixels; the
    /// tests' limits are in these samples.
    /// </summary>
    static int Count(DecodedImage image, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
                if (test(image.PixelFromTop(x, y))) n++;
        return n;
    }

    // The cut faces' pale yellow, told apart from the orange crust by its green.
    static bool SpongeLike(Color32 p) => p.r > 200 && p.g > 185 && p.b < 160 && p.g < p.r;
    /// <summary>
    /// Compares channels with each other, so shaded icing still passes: at half light it is about
    /// 122, 70, 89. The crust fails because its blue is below its green.
    /// </summary>
    static bool Pinkish(Color32 p) => p.r > p.g + 40 && p.b > p.g + 5;
    static bool Backdropish(Color32 p) =>
        Math.Abs(p.r - s_backdrop.r * 255) < 6 && Math.Abs(p.g - s_backdrop.g * 255) < 6 && Math.Abs(p.b - s_backdrop.b * 255) < 6;

    /// <summary>
    /// Dicing and sweep share the 105 frames: Leveller does nothing until SlicingFinished, so
    /// slower dicing leaves less of the sweep in the picture.
    /// </summary>
    [SkippableFact]
    public void CubesFlyOffTheCakeAsTheSawSweepsThrough()
    {
        var image = Shoot("cubes-flying", scene =>
        {
            Stage();
            new GameObject("Leveller").AddComponent<Leveller>();
        }, 105);
        // Cut faces of the cubes show sponge; some of them are already in the air above the backdrop.
        Assert.True(Count(image, SpongeLike) > 800, "no cube faces show");
        Assert.True(Count(image, Backdropish) > 20_000, "the backdrop is covered");
    }

    /// <summary>
    /// All four cuts, with the gathering awaited after each, have to fit in the 40 frames.
    /// </summary>
    [SkippableFact]
    public void TheCutCakeShowsItsSlicesDrawnApart()
    {
        var image = Shoot("cake-cut", scene =>
        {
            Stage();
            new GameObject("Cutter").AddComponent<Cutter>();
        }, 40);
        Assert.True(Count(image, Pinkish) > 8000, "the icing is missing");
        // The gaps between the slices show their sponge faces.
        Assert.True(Count(image, SpongeLike) > 300, "no gaps between the slices");
    }
}
