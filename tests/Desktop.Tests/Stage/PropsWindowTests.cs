using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Knife;
using Merivane.Game.Content.Decor;
using Merivane.Game.Content.EndLevel;
using Merivane.Game.Content.Knife;
using Merivane.Game.Content.Tools;

namespace Merivane.Desktop.Tests.Stage;

/// <summary>
/// The tools and figures as the game builds them, side by side in one window: the jug upright and tipped, a
/// sprinkle shaker, the default shaker, the saw, the cutting knife, the turntable and two customers. Each cell of
/// the picture must show its prop over the backdrop.
/// </summary>
[Collection(DisplayCollection.Name)]
public class PropsWindowTests
{
    const int Columns = 2, Rows = 5;
    const float CellWidth = 14f, CellHeight = 10f;
    static readonly Color s_backdrop = new(0.93f, 0.95f, 0.97f);
    // How far each prop is tipped back, to be seen from above as the decorating views see it.
    static float s_tip;

    public static string ShotFolder => Path.Combine(Path.GetTempPath(), "merivane-props-shots");

    /// <summary>Where a cell's prop stands: columns left to right, the top row first.</summary>
    static Vector3 Cell(int index) =>
        new((index % Columns - (Columns - 1) / 2f) * CellWidth, ((Rows - 1) / 2f - index / Columns) * CellHeight, 0f);

    static Transform Holder(int index, float scale, Vector3 offset = default, float yaw = 0f, float roll = 0f)
    {
        var holder = new GameObject("Cell " + index).Transform;
        holder.Position = Cell(index) + offset;
        holder.LocalScale = Vector3.One * scale;
        holder.LocalRotation = Quat.Euler(s_tip, 0f, 0f) * Quat.Euler(0f, yaw, roll);
        return holder;
    }

    static void Place(GameObject template, Transform holder)
    {
        var copy = EngineObject.Instantiate(template);
        copy.Transform.SetParent(holder, false);
    }

    /// <summary>A nozzle with only one of its tools shown, its geometry at the given scale.</summary>
    static void Nozzle(Transform holder, string tool, float geometryScale)
    {
        var nozzle = EngineObject.Instantiate(NozzleTemplate.Build().GameObject);
        nozzle.Transform.SetParent(holder, false);
        nozzle.Transform.LocalPosition = Vector3.Zero;
        nozzle.Transform.Find("Reticule")!.GameObject.SetActive(false);
        var geometry = nozzle.Transform.Find("Lift/Geometry")!;
        geometry.LocalScale = Vector3.One * geometryScale;
        foreach (var child in geometry) child.GameObject.SetActive(child.GameObject.Name == tool);
        foreach (var animator in nozzle.GetComponentsInChildren<Animator>()) animator.Enabled = false;
    }

    static void BuildScene()
    {
        RenderSettings.AmbientLight = new Color(0.5f, 0.48f, 0.5f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.97f, 0.92f);
        sun.Intensity = 0.85f;
        sun.Transform.Rotation = Quat.Euler(45f, -30f, 0f);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.ClearColor = s_backdrop;
        camera.FieldOfView = 40f;
        camera.FarClip = 1000f;
        camera.Transform.Position = new Vector3(0f, 12f, -72f);
        camera.Transform.Rotation = Quat.Euler(10f, 0f, 0f);

        Nozzle(Holder(0, 1f, new Vector3(1f, -7f, 0f), -30f), "Jug", 6f);
        // Tipped as it pours: the jug turns about the nozzle's tip.
        Nozzle(Holder(1, 1f, new Vector3(3f, -3f, 0f), 0f, NozzleValues.JugTilt), "Jug", 6f);
        Place(Shakers.Build("test", new Color(0.95f, 0.55f, 0.7f)), Holder(2, 6f, new Vector3(0f, -3f, 0f)));
        Nozzle(Holder(3, 1f, new Vector3(0f, -3f, 0f), 30f), "DefaultShaker", 6f);
        var customer = CustomerFigures.Build(CustomerFigureValues.CustomerIds[0], CustomerFigureValues.Looks[0], false);
        Place(customer, Holder(4, 4.5f, new Vector3(0f, -4f, 0f), 0f));

        var knives = KnifeContent.BuildLevelStepKnifeObjects();
        var saw = EngineObject.Instantiate(knives);
        saw.Transform.SetParent(Holder(5, 0.25f, new Vector3(-2f, 1f, 0f)), false);
        var leveler = saw.GetComponentInChildren<CakeLeveler>()!;
        leveler.Enabled = false;
        leveler.Transform.LocalPosition = Vector3.Zero;
        var slicer = EngineObject.Instantiate(KnifeContent.BuildKnifeSlicer().GameObject);
        slicer.Transform.SetParent(Holder(6, 0.15f, default, 70f), false);
        slicer.Transform.LocalPosition = Vector3.Zero;
        foreach (var animator in slicer.GetComponentsInChildren<Animator>()) animator.Enabled = false;
        Place(TurntableTemplate.Build().GameObject, Holder(7, 0.25f, new Vector3(0f, 0f, 0f)));
        var rich = CustomerFigures.Build(CustomerFigureValues.BillionaireCustomerId, CustomerFigureValues.BillionaireLook, true);
        Place(rich, Holder(8, 4.5f, new Vector3(0f, -4f, 0f), 25f));
    }

    static readonly Color s_mix = new(0.45f, 0.25f, 0.85f);
    static readonly Color s_sponge = new(0.98f, 0.80f, 0.45f);

    /// <summary>
    /// The sprinkle step's layout: a cake of the usual size on the turntable and the nozzle holding a mix's shaker at
    /// the step's radius and height, seen from above and in front as the decorating views see it.
    /// </summary>
    static void BuildShakerOverCake()
    {
        RenderSettings.AmbientLight = new Color(0.5f, 0.48f, 0.5f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.97f, 0.92f);
        sun.Intensity = 0.85f;
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.ClearColor = s_backdrop;
        camera.FieldOfView = 40f;
        camera.FarClip = 1000f;
        camera.Transform.Position = new Vector3(0f, 120f, -70f);
        camera.Transform.Rotation = Quat.Euler(55f, 0f, 0f);

        EngineObject.Instantiate(TurntableTemplate.Build().GameObject);
        var cake = new GameObject("Cake");
        cake.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(12f, 10f, 64);
        var sponge = new Material(Material.LitShader) { Name = "Sponge", Color = s_sponge };
        cake.AddComponent<MeshRenderer>().SharedMaterial = sponge;
        cake.Transform.Position = new Vector3(0f, 5f, 0f);

        var nozzle = EngineObject.Instantiate(NozzleTemplate.Build().GameObject);
        nozzle.Transform.Position = new Vector3(-6f, NozzleValues.NOZZLE_HEIGHT, 4f);
        nozzle.Transform.Find("Reticule")!.GameObject.SetActive(false);
        var geometry = nozzle.Transform.Find("Lift/Geometry")!;
        geometry.LocalScale = Vector3.One * (Merivane.Game.Cake.Sprinkles.ShakerStepTools.SPRINKLE_RADIUS * 2f);
        foreach (var child in geometry) child.GameObject.SetActive(child.GameObject.Name == "ShakerParent");
        foreach (var animator in nozzle.GetComponentsInChildren<Animator>()) animator.Enabled = false;
        EngineObject.Instantiate(Shakers.Build("mix", s_mix), geometry.Find("ShakerParent")!);
    }

    /// <summary>
    /// The glazing step's layout: the jug tipped over a cake on the turntable, as the pour clips leave it in full flow,
    /// with its stream shown or not.
    /// </summary>
    static void BuildJugPouring(bool stream)
    {
        BuildShakerOverCake();
        foreach (var n in EngineObject.FindObjectsOfType<MoveNozzle>()) n.GameObject.SetActive(false);
        EngineObject.FindObjectsOfType<MeshRenderer>().First(r => r.GameObject.Name == "Cake").GameObject.AddComponent<BoxCollider>().Size = new Vector3(24f, 10f, 24f);
        var nozzle = EngineObject.Instantiate(NozzleTemplate.Build().GameObject);
        nozzle.Transform.Position = new Vector3(4f, NozzleValues.NOZZLE_HEIGHT, 2f);
        nozzle.Transform.Find("Reticule")!.GameObject.SetActive(false);
        var geometry = nozzle.Transform.Find("Lift/Geometry")!;
        geometry.LocalScale = Vector3.One * 6f;
        foreach (var child in geometry) child.GameObject.SetActive(child.GameObject.Name is "Jug" or "GlazeStream" or "DoughSpawnPoint");
        s_geometry = geometry;
        s_nozzle = nozzle.GetComponent<MoveNozzle>();
    }

    static Transform? s_geometry;
    static MoveNozzle? s_nozzle;

    /// <summary>Once the nozzle has started: tips the jug and runs the stream in full, as the pour clips leave them.</summary>
    static void Pour(bool stream)
    {
        s_nozzle!.m_jugAnimator!.Play(MoveNozzle.ANIM_POUR_INTRO, null, 1f);
        s_nozzle.m_jugJetAnimator!.Play(MoveNozzle.ANIM_POUR_START, null, 1f);
        var flow = s_geometry!.Find("GlazeStream")!;
        flow.GameObject.SetActive(stream);
        flow.GetComponent<MeshRenderer>()!.Enabled = stream;
    }

    static bool Glaze(Color32 p) => p.r > p.g + 60 && p.r > p.b + 20 && p.b > p.g;

    static int GlazeRows(bool stream)
    {
        Directory.CreateDirectory(ShotFolder);
        string file = Path.Combine(ShotFolder, stream ? "jug-pouring.png" : "jug-tipped-no-stream.png");
        using var run = new WindowRun(720, 1280);
        run.AfterFrame = frame =>
        {
            if (frame == 3) Pour(stream);
            if (frame < 20) return;
            run.Save(file);
            run.Finish();
        };
        var options = new HostOptions
        {
            Configure = () => SceneManager.RegisterScene("Pour", _ => BuildJugPouring(stream)),
            FirstScene = "Pour",
        };
        run.Run(options, 30, letterbox: false);
        var image = ImageCodec.Load(file);
        int rows = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x += 2)
                if (Glaze(image.PixelFromTop(x, y))) { rows++; break; }
        return rows;
    }

    [SkippableFact]
    public void TheGlazeStreamRunsDownFromTheJugOnlyWhenShown()
    {
        // The glaze is pink: without the stream it shows only in the jug (and the stand's pink), with it also in a
        // stream running down many rows of the picture to the cake.
        int without = GlazeRows(false), with = GlazeRows(true);
        Assert.True(with > without + 60, $"glaze shows in {with} rows with the stream, {without} without");
    }

    /// <summary>Columns of the picture in which some point passes the test.</summary>
    static int ColumnsWith(DecodedImage image, Func<Color32, bool> test)
    {
        int n = 0;
        for (int x = 0; x < image.Width; x++)
            for (int y = 0; y < image.Height; y += 2)
                if (test(image.PixelFromTop(x, y))) { n++; break; }
        return n;
    }

    [SkippableFact]
    public void TheShakerHangsOverTheCakeSmallerThanIt()
    {
        Directory.CreateDirectory(ShotFolder);
        string file = Path.Combine(ShotFolder, "shaker-over-cake.png");
        using var run = new WindowRun(720, 1280);
        run.AfterFrame = frame =>
        {
            if (frame < 10) return;
            run.Save(file);
            run.Finish();
        };
        var options = new HostOptions
        {
            Configure = () => SceneManager.RegisterScene("Shaker", _ => BuildShakerOverCake()),
            FirstScene = "Shaker",
        };
        run.Run(options, 30, letterbox: false);

        var image = ImageCodec.Load(file);
        // Lit from any side, the band and the sponge stay near their hues; the band is far from the sponge.
        int band = ColumnsWith(image, p => p.b > p.g + 60 && p.r > p.g && p.b > 120);
        int cake = ColumnsWith(image, p => p.r > 150 && p.g > 100 && p.b < 140 && p.r > p.b + 60);
        Assert.True(band > 20, $"the shaker's band shows in only {band} columns");
        Assert.True(band < cake * 0.7f, $"the shaker is {band} columns wide, the cake {cake}");
    }

    static bool Backdrop(Color32 p) =>
        Math.Abs(p.r - 237) < 6 && Math.Abs(p.g - 242) < 6 && Math.Abs(p.b - 247) < 6;

    [SkippableTheory]
    [InlineData("front", 0f)]
    [InlineData("above", -60f)]
    public void EveryPropShowsInItsCell(string view, float tip)
    {
        Directory.CreateDirectory(ShotFolder);
        string file = Path.Combine(ShotFolder, $"props-{view}.png");
        s_tip = tip;
        using var run = new WindowRun(720, 1280);
        run.AfterFrame = frame =>
        {
            if (frame < 10) return;
            run.Save(file);
            run.Finish();
        };
        var options = new HostOptions
        {
            Configure = () => SceneManager.RegisterScene("Props", _ => BuildScene()),
            FirstScene = "Props",
        };
        run.Run(options, 30, letterbox: false);

        var image = ImageCodec.Load(file);
        var problems = new List<string>();
        for (int i = 0; i < 9; i++)
        {
            // The cell's square around where its centre projects.
            int cx = (int)(image.Width * ((i % Columns) + 0.5f) / Columns), cy = (int)(image.Height * ((i / Columns) + 0.5f) / Rows);
            int shown = 0, total = 0;
            for (int y = cy - 50; y <= cy + 50; y += 3)
                for (int x = cx - 50; x <= cx + 50; x += 3)
                {
                    if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                    total++;
                    if (!Backdrop(image.PixelFromTop(x, y))) shown++;
                }
            if (shown < total / 20) problems.Add($"cell {i}: {shown} of {total} points show a prop");
        }
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }
}
