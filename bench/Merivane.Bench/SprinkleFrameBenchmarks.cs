using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Knife;
using Merivane.Game.Content.Sprinkles;
using Merivane.Game.Level;

namespace Merivane.Bench;

/// <summary>
/// One engine frame of the sprinkles step at 60 frames a second: the shaker spawning 150 pieces a second over a cake
/// that already carries 2,000 landed pieces, the falling ones dropping and landing, and every piece queued for its
/// instanced draw. Each iteration is one second of shaking; the cake is trimmed back to 2,000 pieces between them.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(60)]
public class SprinkleFrameBenchmarks
{
    const int Landed = 2000;
    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    SprinkleController m_controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-sprinkles-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();
        Sprinkle.CurrentStepSource = () => StageType.SPRINKLES;

        var cake = new GameObject("Cake") { Layer = GameLayers.Dough };
        cake.Transform.Position = new Vector3(0f, 5f, 0f);
        cake.AddComponent<BoxCollider>().Size = new Vector3(60f, 10f, 60f);
        cake.AddComponent<CakeSliceSegment>();

        m_controller = EngineObject.Instantiate(SprinklesContent.BuildController());
        m_controller.NozzleSource = () => (new Vector3(0f, 50f, 0f), 6f);
        m_controller.m_sprinklePrefabs = Enumerable.Range(0, 4).Select(i => Piece("piece-" + i)).ToArray();
        m_controller.ConfigSprinkleSettings(150f, 150f, new Vector2(0.85f, 1.15f), 2.5f);
        Trim();
    }

    static Sprinkle Piece(string name) => Template.Create(name, root =>
    {
        root.Layer = GameLayers.Sprinkle;
        root.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Capsule(0.05f, 0.45f, 12, 4);
        root.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.LitShader) { Name = name };
        root.AddComponent<Sprinkle>();
    }).GetComponent<Sprinkle>()!;

    /// <summary>Back to exactly 2,000 landed pieces, then shaking again.</summary>
    void Trim()
    {
        m_controller.DoSprinkling(false);
        var spawned = m_controller.Spawned;
        while (spawned.Count > Landed) EngineObject.DestroyImmediate(spawned[^1].GameObject);
        while (spawned.Count < Landed) m_controller.SpawnSprinkle(new Vector3(0f, 50f, 0f));
        foreach (var piece in spawned)
        {
            if (piece.Landed) continue;
            m_host.Step(); // Start: the ground below
            break;
        }
        foreach (var piece in spawned.ToArray())
            if (!piece.Landed) piece.OnSprinkleLanded();
        m_controller.DoSprinkling(true);
    }

    [IterationSetup]
    public void BeforeIteration() => Trim();

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "Sprinkles frame: 150 spawns/s, 2,000 landed pieces drawn instanced")]
    public bool Frame() => m_host.Step();
}
