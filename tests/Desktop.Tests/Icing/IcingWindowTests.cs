/*
 * Builds a small scene of a plate, a round dough mesh, a light and a camera, decorates it through
 * the icing manager, and judges the saved picture by counting pixel colours. Each test calls
 * Shoot, which registers a scene made by BuildCake, runs a window on it and loads the PNG back.
 * BuildCake leaves a Decorator in the scene, whose Start calls Decorate to pour the glaze and, if
 * asked, to pipe the beads and lay the guide. Places on the cake are surface coordinates from 0 to
 * 1 with the centre at 0.5, and World turns them into scene positions.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Icing;
using Merivane.Game.Content.Icing;
using Merivane.Game.Level;

namespace Merivane.Desktop.Tests.Icing;

/// <summary>
/// A round cake on its plate, glazed by pouring discs along a spiral, and then piped with icing beads over the glaze
/// with the icing guide laid over everything; both drawn in a window and checked by their pixels.
/// </summary>
[Collection(DisplayCollection.Name)]
public class IcingWindowTests
{
    /// <summary>
    /// Height of the flat top in scene units, unlike CakeRadius, which is a share of the surface
    /// size.
    /// </summary>
    const float Top = 9f;
    const float CakeRadius = 0.3f;
    static readonly Vector2 s_size = IcingValues.CakeSurfaceSize;
    /// <summary>
    /// Serves both as the camera's clear colour and as the expected corner colour in the glaze
    /// test, so the two cannot drift apart.
    /// </summary>
    static readonly Color s_backdrop = new(0.98f, 0.90f, 0.88f);
    static readonly Color s_glazeColour = new(0.93f, 0.45f, 0.62f);
    static readonly Color s_icingColour = new(0.98f, 0.97f, 0.93f);
    static readonly Color s_guideTint = new(0.35f, 0.75f, 0.95f, 0.85f);

    public static string ShotFolder => Path.Combine(Path.GetTempPath(), "merivane-icing-shots");

    /// <summary>A round cake with a softly rounded edge, in surface coordinates.</summary>
    static float CakeHeight(Vector2 uv)
    {
        // Flat up to 0.24 from the centre, zero from 0.3 outwards, and a quartic curve between. At
        // a distance of 0.27, t is 0.5 and the height is 9 * sqrt(1 - 0.0625), about 8.7, so the
        // side stays high and then drops steeply near the rim.
        float d = Vector2.Distance(uv, new Vector2(0.5f, 0.5f));
        const float edge = 0.06f;
        if (d <= CakeRadius - edge) return Top;
        if (d >= CakeRadius) return 0f;
        float t = (d - (CakeRadius - edge)) / edge;
        // The Max keeps rounding near t = 1 from giving the square root a negative number, which
        // would put NaN into the mesh.
        return Top * MathF.Sqrt(MathF.Max(0f, 1f - t * t * t * t));
    }

    /// <summary>
    /// Maps (0.5, 0.5) to the origin. Height stays 0, so the result is a point on the base plane
    /// and not on the cake's top.
    /// </summary>
    static Vector3 World(Vector2 uv) => new((uv.X - 0.5f) * s_size.X, 0f, (uv.Y - 0.5f) * s_size.Y);

    static Mesh DoughMesh(int cells)
    {
        // A row of cells needs one more vertex than it has cells: 120 cells give 121 vertices a
        // side. Vertex (i, j) is stored at i * w + j, which the triangle indices below rely on.
        int w = cells + 1;
        var vertices = new Vector3[w * w];
        var uvs = new Vector2[w * w];
        for (int i = 0; i < w; i++)
            for (int j = 0; j < w; j++)
            {
                var uv = new Vector2(j / (float)cells, i / (float)cells);
                vertices[i * w + j] = new Vector3((uv.X - 0.5f) * s_size.X, CakeHeight(uv), (uv.Y - 0.5f) * s_size.Y);
                uvs[i * w + j] = uv;
            }
        var triangles = new List<int>();
        for (int r = 0; r < cells; r++)
            for (int c = 0; c < cells; c++)
            {
                // Only the cake itself: the floor around it is the plate's.
                if (Vector2.Distance(new Vector2(c + 0.5f, r + 0.5f) / cells, new Vector2(0.5f, 0.5f)) > CakeRadius + 0.005f) continue;
                // The near right corner of the cell; a + cells is then the far left one, because a
                // row holds cells + 1 vertices. With 120 cells the first cell would give 0, 121, 1
                // and 121, 122, 1, an order whose edge cross product points up, so the normals do
                // too.
                int a = c + 1 + r * w;
                triangles.AddRange(new[] { a - 1, a + cells, a, a + cells, a + cells + 1, a });
            }
        var mesh = new Mesh("Dough") { Vertices = vertices, UV = uvs, Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    static Material Lit(string name, Color colour, float gloss, float specular)
    {
        var material = new Material(Material.LitShader) { Name = name, Color = colour };
        material.SetFloat(Material.GlossinessProperty, gloss);
        material.SetFloat(Material.SpecularProperty, specular);
        return material;
    }

    /// <summary>The guide picture: a ring where the icing should go, laid from above over the cake.</summary>
    static Material GuideMaterial()
    {
        const int n = 256;
        var texture = new Texture2D(n, n) { Name = "IcingGuide" };
        var pixels = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = Vector2.Distance(new Vector2((x + 0.5f) / n, (y + 0.5f) / n), new Vector2(0.5f, 0.5f));
                // Two thin outlines either side of where the beads belong.
                float ring = MathF.Abs(MathF.Abs(d - 0.22f) - 0.04f);
                if (ring < 0.005f) pixels[y * n + x] = new Color(1f, 1f, 1f, 1f);
            }
        texture.SetPixels(pixels);
        texture.Apply();
        var material = new Material(Material.ProjectedOverlayShader) { Name = "IcingGuide", RenderQueue = Material.TransparentDefaultQueue };
        material.MainTexture = texture;
        material.Color = s_guideTint;
        // The same surface size and half shift that World uses, so the picture's centre is meant
        // to fall on the cake's centre and its outlines either side of the beads.
        material.SetVector(Material.OverlayScaleProperty, new Vector4(s_size.X, s_size.Y, 0f, 0f));
        material.SetVector(Material.OverlayOffsetProperty, new Vector4(0.5f, 0.5f, 0f, 0f));
        return material;
    }

    /// <summary>
    /// What the scene builder and the decorator share. Manager stays null and Layers empty until
    /// Decorate has run.
    /// </summary>
    sealed class Cake
    {
        public MeshRenderer Dough = null!;
        public IcingDeformerManager Manager = null!;
        public readonly List<TerrainIcing> Layers = new();
    }

    static TerrainIcing Layer(Transform parent, Material material, float offset)
    {
        var copy = EngineObject.Instantiate(IcingContent.LayerTemplate, parent);
        var layer = copy.GetComponent<TerrainIcing>()!;
        // The layer takes its base height from the same function as the dough mesh, so both follow
        // one shape. The predicate undoes World to get surface coordinates back from a point and
        // accepts those inside the cake's radius.
        var source = new IcingLayerBase(s_size, CakeHeight, p => Vector2.Distance(new Vector2(p.X / s_size.X + 0.5f, p.Z / s_size.Y + 0.5f), new Vector2(0.5f, 0.5f)) < CakeRadius, null);
        layer.Initialise(s_size, null, source, offset, material);
        return layer;
    }

    static Cake BuildCake(Scene scene, bool ice)
    {
        RenderSettings.AmbientLight = new Color(0.45f, 0.42f, 0.44f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.9f);
        sun.Intensity = 0.85f;
        sun.Transform.Rotation = Quat.Euler(55f, -25f, 0f);

        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.ClearColor = s_backdrop;
        camera.FieldOfView = 40f;
        // From here the origin lies about 46 degrees below the horizontal and the centre of the
        // cake's top about 41, so the 44 degree pitch aims between them. Count's window of pixels
        // depends on this framing.
        camera.Transform.Position = new Vector3(0f, 52f, -50f);
        camera.Transform.Rotation = Quat.Euler(44f, 0f, 0f);

        var plate = new GameObject("Plate");
        plate.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(14.5f, 0.8f, 96);
        plate.AddComponent<MeshRenderer>().SharedMaterial = Lit("Plate", new Color(0.97f, 0.97f, 1f), 0.7f, 0.4f);
        plate.Transform.Position = new Vector3(0f, -0.8f, 0f);

        var cakeRoot = new GameObject("Cake");
        var dough = new GameObject("PlaneMesh");
        dough.Transform.SetParent(cakeRoot.Transform, false);
        dough.AddComponent<MeshFilter>().SharedMesh = DoughMesh(120);
        var doughMaterial = new Material(Material.CrossFadeShader) { Name = "Dough" };
        doughMaterial.Color = new Color(0.98f, 0.88f, 0.66f);
        doughMaterial.SetColor(Material.SecondColorProperty, new Color(0.86f, 0.62f, 0.36f));
        doughMaterial.SetFloat(Material.BlendProperty, 1f);
        doughMaterial.SetFloat(Material.GlossinessProperty, 0.2f);
        var cake = new Cake { Dough = dough.AddComponent<MeshRenderer>() };
        cake.Dough.SharedMaterial = doughMaterial;

        // The fields are filled straight after the component is added, because Start reads all
        // three.
        var driver = new GameObject("Decorator").AddComponent<Decorator>();
        driver.Ice = ice;
        driver.Cake = cake;
        driver.DoughObject = dough;
        return cake;
    }

    /// <summary>Decorates once the scene is awake: the managers hear the glaze and icing changes only from then on.</summary>
    sealed class Decorator : Behaviour
    {
        public bool Ice;
        public Cake Cake = null!;
        public GameObject DoughObject = null!;

        protected override void Start() => Decorate(Cake, DoughObject, Ice);
    }

    /// <summary>
    /// Runs the whole decoration inside one Start call by stepping the manager itself at 1/60
    /// second, so the result does not hang on the window's frame rate. The stage and the colour
    /// event are set before each layer is handed to the manager, and the glaze is ended before the
    /// icing begins.
    /// </summary>
    static void Decorate(Cake cake, GameObject dough, bool ice)
    {
        cake.Manager = new GameObject("Icing Deformers").AddComponent<IcingDeformerManager>();
        cake.Manager.DoughSource = () => null;
        cake.Manager.m_fillingParams = IcingContent.FillingParams();
        cake.Manager.m_drawingParams = IcingContent.DrawingParams();
        cake.Manager.m_useDifferentMeshForEachColor = true;

        // Glaze: poured along a spiral from the middle out while the discs spread.
        IcingQueries.Stage = () => StageType.GLAZING;
        var glaze = Layer(dough.Transform, Lit("Glaze", s_glazeColour, 0.95f, 0.85f),
            TerrainIcing.LayerOffset(true, false, true, false));
        cake.Layers.Add(glaze);
        var glazeConfig = DataAsset.CreateInstance<GlazingConfig>();
        glazeConfig.m_colour = s_glazeColour;
        GameplayEvents.SendGlazingChanged(glazeConfig, false);
        cake.Manager.SetTerrainIcing(glaze, true);
        cake.Manager.StartDraw(Vector3.Zero);
        for (int f = 0; f < 150; f++)
        {
            // Over 150 steps the angle reaches about 23.8 radians, nearly four turns, while the
            // radius grows from 0.02 to just under 0.22. The path therefore stays on the flat top,
            // which ends at 0.24.
            float a = f * 0.16f, r = 0.02f + 0.2f * f / 150f;
            cake.Manager.Draw(World(new Vector2(0.5f + r * MathF.Cos(a), 0.5f + r * MathF.Sin(a))));
            cake.Manager.Step(1f / 60f);
        }
        // Two more simulated seconds without drawing, for the glaze to spread and settle before
        // its stage ends.
        for (int f = 0; f < 120; f++) cake.Manager.Step(1f / 60f);
        GameplayEvents.SendEndStageEvent(StageType.GLAZING);
        glaze.RebakeMeshCollider();
        if (!ice) return;

        // Icing: beads piped round a ring over the glaze, one stroke per bead.
        IcingQueries.Stage = () => StageType.ICING;
        var icingConfig = DataAsset.CreateInstance<IcingConfig>();
        icingConfig.m_colour = s_icingColour;
        icingConfig.material = Lit("Icing", s_icingColour, 0.55f, 0.35f);
        GameplayEvents.SendIcingChanged(icingConfig, true);
        var icing = Layer(dough.Transform, icingConfig.material, TerrainIcing.LayerOffset(false, false, true, true));
        cake.Layers.Add(icing);
        cake.Manager.SetTerrainIcing(icing, true);
        for (int bead = 0; bead < 18; bead++)
        {
            // Eighteen beads stand 20 degrees apart: bead 0 at (0.72, 0.5), bead 9 opposite at
            // (0.28, 0.5). StartDraw is called for each, which keeps one bead from being joined to
            // the next.
            float a = bead * MathF.PI * 2f / 18f;
            var at = World(new Vector2(0.5f + 0.22f * MathF.Cos(a), 0.5f + 0.22f * MathF.Sin(a)));
            cake.Manager.StartDraw(at);
            for (int f = 0; f < 4; f++)
            {
                cake.Manager.Draw(at);
                cake.Manager.Step(1f / 60f);
            }
        }
        for (int f = 0; f < 90; f++) cake.Manager.Step(1f / 60f);

        // The guide, as a pop-up lays it: over the dough and every layer.
        var guide = GuideMaterial();
        // Appended to the dough's own materials, so the dough keeps its look under the guide. The
        // layers get it after both are in the list; a layer added later would miss it.
        cake.Dough.SharedMaterials = [.. cake.Dough.SharedMaterials, guide];
        foreach (var layer in cake.Layers) layer.SetIcingGuideMaterial(guide);
    }

    static DecodedImage Shoot(string name, bool ice)
    {
        using var run = new WindowRun();
        Directory.CreateDirectory(ShotFolder);
        // Each test passes its own name, so the two pictures do not overwrite each other.
        string shot = Path.Combine(ShotFolder, name + ".png");
        var options = new HostOptions
        {
            Configure = () => SceneManager.RegisterScene("Icing", scene => BuildCake(scene, ice)),
            FirstScene = "Icing",
        };
        run.Run(options, 8, shot);
        return ImageCodec.Load(shot);
    }

    /// <summary>
    /// Takes fractions of the picture measured from the top left; the minus one makes 1 land on the
    /// last pixel and not past it.
    /// </summary>
    static Color32 At(DecodedImage image, float x, float y) => image.PixelFromTop((int)(x * (image.Width - 1)), (int)(y * (image.Height - 1)));

    static int DistinctColours(DecodedImage image)
    {
        // Looks at every third pixel each way and counts exact colours. A blank picture gives 1,
        // while shading and gloss give many.
        var set = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < image.Height; y += 3)
            for (int x = 0; x < image.Width; x += 3)
            {
                var p = image.PixelFromTop(x, y);
                set.Add((p.r, p.g, p.b));
            }
        return set.Count;
    }

    /// <summary>Matching pixels on the cake's top (the plate round it is white too).</summary>
    static int Count(DecodedImage image, Func<Color32, bool> test)
    {
        int n = 0;
        // Takes every second pixel each way, so a count stands for about four times as many
        // pixels. The limits in the tests are plain counts and would have to change with the
        // window's size.
        for (int y = (int)(image.Height * 0.28f); y < (int)(image.Height * 0.58f); y += 2)
            for (int x = (int)(image.Width * 0.15f); x < (int)(image.Width * 0.85f); x += 2)
                if (test(image.PixelFromTop(x, y))) n++;
        return n;
    }

    /// <summary>
    /// The glaze colour is about (237, 115, 158), which passes by a wide margin. Both dough colours
    /// have less blue than green and fail.
    /// </summary>
    static bool Pinkish(Color32 p) => p.r > p.g + 40 && p.b > p.g + 5;

    [SkippableFact]
    public void GlazedCakeShowsGlossyGlazeOnItsTop()
    {
        var image = Shoot("glazed", ice: false);
        Assert.True(DistinctColours(image) > 200, "the picture is nearly flat");
        var corner = At(image, 0.02f, 0.02f);
        // Six steps out of 255 allow for rounding; the backdrop is about 250 in red and 230 in
        // green.
        Assert.True(Math.Abs(corner.r - s_backdrop.r * 255) < 6 && Math.Abs(corner.g - s_backdrop.g * 255) < 6, "backdrop");
        // Much of the picture is glaze: the cake top is covered.
        Assert.True(Count(image, Pinkish) > 8000, "too little glaze shows");
    }

    [SkippableFact]
    public void IcedCakeShowsBeadsOverTheGlazeAndTheGuide()
    {
        var image = Shoot("iced", ice: true);
        Assert.True(DistinctColours(image) > 200, "the picture is nearly flat");
        // Lower than the glaze test's 8000, because beads and guide now cover part of the glaze.
        Assert.True(Count(image, Pinkish) > 5000, "the glaze is gone");
        // The icing colour is about (250, 247, 237). Keeping blue below red plus 8 shuts out
        // pixels tinted by the guide.
        Assert.True(Count(image, p => p.r > 225 && p.g > 220 && p.b > 200 && p.b < p.r + 8) > 200, "no icing beads show");
        // Blue well above red marks the guide, since glaze, dough and icing all have more red than
        // blue.
        Assert.True(Count(image, p => p.b > p.r + 25 && p.b > 150) > 150, "the guide does not show");
    }
}
