using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Content.Knife;
using Merivane.Game.Content.Tools;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using LevelModel = Merivane.Game.Level.Level;

namespace Merivane.Game.Tests.Cake.Knife;

/// <summary>
/// A headless world with a level holding a knife step and a cut-the-cake step, and a baked cake on its dough: a
/// round cake of <see cref="CakeRadius"/> whose flat top stands at <see cref="CakeTop"/> with a dome above it.
/// </summary>
public sealed class KnifeWorld : IDisposable
{
    public const float CakeRadius = 22f;
    public const float CakeTop = 36f;
    public const float DomeHeight = 4f;
    /// <summary>The dough's size: tray scale 5 × template plane 10 × oversize 1.2.</summary>
    public const float DoughSize = 60f;

    readonly string m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-knife-tests", Guid.NewGuid().ToString("N"));

    public KnifeWorld(bool withCake = true)
    {
        StaticReset.ResetAll();
        Directory.CreateDirectory(m_dataDir);
        Host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        Host.Start();
        KnifeContent.Register();

        Level = DataAsset.CreateInstance<LevelModel>();
        Level.steps.Add(Knife);
        Level.steps.Add(Cut);
        Manager = new GameObject("LevelManager").AddComponent<LevelManager>();
        Manager.CurrentLevel = Level;
        Instance = DataAsset.CreateInstance<LevelInstance>();
        Instance.m_terrainDoughPrefab = DoughSurfaceTemplates.BuildTerrainDough();
        Instance.m_judgingSystemManagerPrefab = DataAsset.CreateInstance<JudgingSystemManager>();
        Instance.Init().Wait();
        Manager.LevelInstance = Instance;
        Judging.SettingsSource = () => null;
        Judging.LevelSource = () => null;
        Knife.Init(Level, null, Instance, null);
        Cut.Init(Level, null, Instance, null);
        if (withCake) BakeCake();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public LevelModel Level { get; }
    public LevelManager Manager { get; }
    public LevelInstance Instance { get; }
    public LevelStepKnife Knife { get; } = new();
    public LevelStepCutTheCake Cut { get; } = new();
    public TerrainDough Dough => Instance.TerrainDough!;
    public JudgingSystemManager Judging => Instance.JudgingSystemManager!;

    public static float CakeHeight(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        if (r >= CakeRadius) return 0f;
        float t = r / CakeRadius;
        return CakeTop + DomeHeight * (1f - t * t);
    }

    /// <summary>A baked cake: the dough's heights set to the round cake and uploaded.</summary>
    public void BakeCake()
    {
        Dough.Initialise(null, 1f, new Vector3(5f, 1f, 5f), Vector2.Zero);
        var vertices = Dough.GetVertices();
        for (int i = 0; i < vertices.Length; i++) vertices[i].Y = CakeHeight(vertices[i].X, vertices[i].Z);
        Dough.UpdateMesh(true);
    }

    /// <summary>Runs frames until the task ends (or fails the test).</summary>
    public void Await(Task task, int maxFrames = 2000)
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted, maxFrames), "timed out");
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Host.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }
}

public static class KnifeTestMeshes
{
    /// <summary>The top and bottom height of a piece's mesh, in world space.</summary>
    public static (float min, float max) HeightRange(GameObject piece)
    {
        var mesh = piece.GetComponent<MeshFilter>()!.SharedMesh!;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in mesh.Vertices)
        {
            float y = piece.Transform.TransformPoint(v).Y;
            min = MathF.Min(min, y);
            max = MathF.Max(max, y);
        }
        return (min, max);
    }
}
