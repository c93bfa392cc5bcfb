using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Knife;
using Merivane.Game.Content.Sprinkles;
using Merivane.Game.Level;

namespace Merivane.Game.Tests.Cake.Sprinkles;

/// <summary>
/// A headless world with a cake to sprinkle: slabs of dough (each a slice), icing and tray, built from box colliders
/// on the game's layers, and a sprinkle controller whose shaker position the test sets.
/// </summary>
public sealed class SprinkleWorld : IDisposable
{
    public const float DoughTop = 10f;
    public const float IcingTop = 11f;
    public const float TrayTop = 4f;
    public const float ShakerHeight = 50f;

    readonly string m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-sprinkle-tests", Guid.NewGuid().ToString("N"));

    public SprinkleWorld()
    {
        StaticReset.ResetAll();
        Directory.CreateDirectory(m_dataDir);
        Host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        Host.Start();
        Sprinkle.CurrentStepSource = () => Stage;
        Controller = EngineObject.Instantiate(SprinklesContent.BuildController());
        Controller.NozzleSource = () => (ShakerPosition, ShakerRadius);
        GameplayEvents.SprinkleCreated += Created.Add;
    }

    public HeadlessHost Host { get; }
    public SprinkleController Controller { get; }
    public readonly List<Sprinkle> Created = new();

    /// <summary>The step the pieces see as playing.</summary>
    public StageType? Stage { get; set; } = StageType.SPRINKLES;

    public Vector3 ShakerPosition { get; set; } = new(0f, ShakerHeight, 0f);
    public float ShakerRadius { get; set; } = 4f;

    public void Dispose()
    {
        Host.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    /// <summary>A box whose top is at <paramref name="top"/>, centred at (x, z), on the given layer.</summary>
    public static GameObject Slab(string name, int layer, float top, float x, float z, float size, float thickness = 4f)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, top - thickness / 2f, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, thickness, size);
        return go;
    }

    /// <summary>A dough slice: a "Dough"-layer slab carrying the slice marker.</summary>
    public static CakeSliceSegment Slice(string name, float x, float z, float size) =>
        Slab(name, GameLayers.Dough, DoughTop, x, z, size).AddComponent<CakeSliceSegment>();

    public static GameObject Icing(float x, float z, float size) => Slab("Icing", GameLayers.Cake, IcingTop, x, z, size, 1f);

    public static GameObject Tray(float size) => Slab("Tray", PhysicsLayers.Default, TrayTop, 0f, 0f, size);

    /// <summary>A piece template with its own mesh and material, on the "Sprinkle" layer.</summary>
    public static Sprinkle Piece(string name, bool rod = false, Material? material = null) => Template.Create(name, root =>
    {
        root.Layer = GameLayers.Sprinkle;
        var mesh = rod ? MeshBuilder.Capsule(0.05f, 0.45f, 8, 4) : MeshBuilder.Sphere(0.1f, 8, 6);
        root.AddComponent<MeshFilter>().SharedMesh = mesh;
        root.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material(Material.LitShader) { Name = name };
        root.AddComponent<Sprinkle>();
    }).GetComponent<Sprinkle>()!;

    public static SprinkleConfig SprinkleMix(string name, params Sprinkle[] pieces)
    {
        var config = DataAsset.CreateInstance<SprinkleConfig>();
        config.m_name = name;
        config.sprinkles = pieces;
        return config;
    }

    public static ToppingConfig Topping(string name, params Sprinkle[] pieces)
    {
        var config = DataAsset.CreateInstance<ToppingConfig>();
        config.m_name = name;
        config.sprinkles = pieces;
        return config;
    }

    /// <summary>Runs frames until every piece given has landed (or a frame limit).</summary>
    public void RunUntilLanded(IEnumerable<Sprinkle> pieces) =>
        Assert.True(Host.RunUntil(() => pieces.All(p => !p.IsAlive || p.Landed), 600), "pieces still falling");

    /// <summary>Spawns one piece straight above (x, z) with no spread.</summary>
    public Sprinkle DropAt(float x, float z, Sprinkle template)
    {
        Controller.m_sprinklePrefabs = new[] { template };
        Controller.m_sprinkleRadiusMulti = 0f;
        var piece = Controller.SpawnSprinkle(new Vector3(x, ShakerHeight, z));
        Assert.NotNull(piece);
        return piece!;
    }
}

/// <summary>A sprinkle catalogue filled by the test instead of a labelled load.</summary>
public sealed class TestSprinkleManager : SprinkleManager
{
    public override Task Init() => Task.CompletedTask;
    public void Put(DecorationConfig config) => AddDecoration(config);
}

public sealed class TestToppingManager : ToppingManager
{
    public override Task Init() => Task.CompletedTask;
    public void Put(DecorationConfig config) => AddDecoration(config);
}
