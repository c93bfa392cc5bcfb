/*
 * Tests which icing layers the dough gets as glazes are picked, and what becomes of them when a
 * stage ends, a layer is undone or the game restarts. The constructor builds a headless level with
 * two glazes, pink and mint, and ties a dough to a deformer manager. Choose then plays the part of
 * the picker, and the TerrainIcingCreated event fills m_created, which the tests read in creation
 * order. One test also compares a layer prepared on a worker with one built at the pick, and
 * checks that an outdated one is passed over.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Icing;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using LevelModel = Merivane.Game.Level.Level;

namespace Merivane.Game.Tests.Cake.Icing;

public sealed class TerrainDoughLayerTests : IDisposable
{
    /// <summary>
    /// Opens up the inherited AddDecoration, so that the constructor can fill the manager with
    /// configs made in code.
    /// </summary>
    sealed class Glazes : GlazingManager
    {
        public void Add(GlazingConfig config) => AddDecoration(config);
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the static reset and the host's start
    /// come before the subscription and objects made there.
    /// </summary>
    readonly IcingWorld m_world = new();
    /// <summary>
    /// Destroyed layers stay in this list, which is how the tests can still ask them for IsAlive.
    /// </summary>
    readonly List<TerrainIcing> m_created = new();
    readonly TerrainDough m_dough;
    readonly IcingDeformerManager m_manager;
    readonly DecorationManager m_glazes;
    readonly Dictionary<string, GlazingConfig> m_configs = new();

    public TerrainDoughLayerTests()
    {
        IcingQueries.Stage = () => StageType.GLAZING;
        GameplayEvents.TerrainIcingCreated += m_created.Add;

        var instance = DataAsset.CreateInstance<LevelInstance>();
        // The prefab goes in before Init, and the manager is then fetched by its base type. The
        // cast below needs a Glazes to come back, since only that type has Add.
        instance.m_decorationManagerPrefabs = new DecorationManager[] { DataAsset.CreateInstance<Glazes>() };
        _ = instance.Init();
        var glazes = (Glazes)instance.GetDecorationManager<GlazingManager>()!;
        m_glazes = glazes;
        foreach (var name in new[] { "pink", "mint" })
        {
            var config = DataAsset.CreateInstance<GlazingConfig>();
            config.m_name = name;
            config.m_material = new Material { Name = "Glaze-" + name };
            glazes.Add(config);
            m_configs[name] = config;
        }

        var level = DataAsset.CreateInstance<LevelModel>();
        var step = new LevelStepGlaze();
        level.steps.Add(step);
        level.StepIndex = 0;
        step.Init(level, null, instance, null);
        var levels = new GameObject("Levels").AddComponent<LevelManager>();
        levels.LevelInstance = instance;
        levels.CurrentLevel = level;

        m_dough = new GameObject("Dough").AddComponent<TerrainDough>();
        m_dough.Initialise(null, 1f, Vector3.One, Vector2.Zero);
        m_manager = new GameObject("Icing Deformers").AddComponent<IcingDeformerManager>();
        m_manager.DoughSource = () => m_dough;
        // With this on, the tests expect a second glaze to bring a second layer.
        m_manager.m_useDifferentMeshForEachColor = true;
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Selected is set before the event goes out, so a handler that reads the selection finds the
    /// new glaze. A name without a config throws at the dictionary lookup.
    /// </summary>
    void Choose(string name)
    {
        m_glazes.Selected = name;
        GameplayEvents.SendGlazingChanged(m_configs[name], false);
    }

    // A round template with its right half cut away: turned, it covers other cells.
    static GameObject HalfRoundTemplate()
    {
        var template = Dough.PipingTests.RoundTemplate();
        var texture = (Texture2D)template.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.MainTexture!;
        // Alpha 0 is written from column Width / 2 on: at a width of 64, columns 0 to 31 keep
        // their pixels and 32 to 63 are cleared.
        for (int y = 0; y < texture.Height; y++)
            for (int x = texture.Width / 2; x < texture.Width; x++)
                texture.SetPixel32(x, y, new Color32(255, 255, 255, 0));
        return template;
    }

    /// <summary>
    /// True when no preparation exists as well as when one has completed, so a caller that needs a
    /// layer must still check the task for null.
    /// </summary>
    bool Prepared() => m_world.Host.PumpUntil(() => m_dough.PreparingIcingLayer is not { IsCompleted: false }, TimeSpan.FromSeconds(60));

    /// <summary>
    /// Compares element by element without tolerance, so both layers must come from the same
    /// arithmetic in the same order.
    /// </summary>
    static void SameMesh(TerrainIcing want, TerrainIcing got)
    {
        var a = want.MeshObject()!.GetComponent<MeshFilter>()!.SharedMesh!;
        var b = got.MeshObject()!.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Normals, b.Normals);
        Assert.Equal(a.UV, b.UV);
        Assert.Equal(a.Triangles, b.Triangles);
        Assert.Equal(want.Grid!.MaskEdgeOfCake, got.Grid!.MaskEdgeOfCake);
    }

    [Fact]
    public async Task ALayerWorkedOutAheadOnAWorkerIsTheOneBuiltWhereTheColourIsPicked()
    {
        // A round baked top, cut flat; the turntable has the cake turned: a layer is built as if it were not.
        m_dough.Initialise(HalfRoundTemplate(), 1f, Vector3.One, Vector2.Zero);
        var field = m_dough.Field!;
        for (float u = 0.3f; u <= 0.7f; u += 0.05f)
            for (float v = 0.3f; v <= 0.7f; v += 0.05f)
                field.DeformSurface(new Vector2(u, v), 20f, 10f);
        // Flattening comes after the presses, which would otherwise leave their own relief on the
        // top.
        field.FlattenTop(5f);
        m_dough.Transform.Rotation = Quat.Euler(0f, 70f, 0f);
        Choose("pink");
        // Built during the pick itself, with no frame run in between; this layer is the reference
        // for the prepared one.
        var atPick = Assert.Single(m_created);
        // Without triangles and edge vertices the mesh comparison below would pass on empty
        // arrays.
        Assert.NotEmpty(atPick.Grid!.Triangles);
        Assert.NotEmpty(atPick.Grid.EdgeVertices);
        // As when a step starts, the cake still turned.
        Assert.True(Prepared());
        // The wait before this call lets any preparation under way finish first; the wait after it
        // means the task read next has completed.
        m_dough.PrepareNextIcingLayer();
        Assert.True(Prepared());
        var ahead = m_dough.PreparingIcingLayer;
        Assert.NotNull(ahead);

        Choose("mint");
        var mint = m_created[^1];
        Assert.NotSame(atPick, mint);
        // The same grid object shows that the prepared layer was taken; equal contents alone would
        // not tell it from one built at the pick.
        Assert.Same((await (Task<PreparedIcingLayer>)ahead!).Grid, mint.Grid);
        SameMesh(atPick, mint);
        Assert.Equal(Quat.Euler(0f, 70f, 0f), m_dough.Transform.Rotation);

        // Worked out before the cake changed: not taken, the layer follows the cake as it is.
        Assert.True(Prepared());
        var stale = (Task<PreparedIcingLayer>)m_dough.PreparingIcingLayer!;
        // This press changes the dough after the held layer was completed, which is what makes
        // that layer outdated.
        field.DeformSurface(new Vector2(0.4f, 0.6f), 20f, 12f);
        Assert.NotNull(m_manager.CreateTerrainIcing(true));
        var after = m_created[^1];
        Assert.NotSame((await stale).Grid, after.Grid);
        // Each vertex must start at the dough's present height under its own coordinate, so the
        // new press has to show in the layer.
        Assert.Equal(Enumerable.Range(0, after.Grid!.VertexCount).Select(v => m_dough.DoughHeightAtUV(after.Grid.VertexUV(v))), after.Grid.InitialHeights);
    }

    [Fact]
    public void EachGlazeGetsOneLayerInItsMaterialAndFinishedLayersAreLocked()
    {
        // Nothing selected in the picker: nothing to build a layer for.
        Assert.Null(m_manager.CreateTerrainIcing(false));
        Assert.Empty(m_created);

        Choose("pink");
        var pink = Assert.Single(m_created);
        Assert.Same(m_configs["pink"].m_material, pink.GetMaterial());
        Assert.Equal("pink", pink.DecorationConfig!.m_name);
        Assert.Same(pink, m_manager.GetTerrainIcing());

        // The same glaze again reuses its layer.
        Choose("pink");
        Assert.Single(m_created);
        Choose("mint");
        Assert.Equal(2, m_created.Count);
        // The newest layer is the manager's current one, while pink stays on the dough beside it.
        Assert.Same(m_created[1], m_manager.GetTerrainIcing());
        Assert.Equal(m_created, m_dough.GetIcings());

        // Ending the stage moves both layers, in the same order, from the open list to the locked
        // one and leaves the manager without a current layer.
        GameplayEvents.SendEndStageEvent(StageType.GLAZING);
        Assert.Empty(m_dough.GetIcings());
        Assert.Equal(m_created, m_dough.LockedIcings);
        Assert.Null(m_manager.GetTerrainIcing());
        Assert.False(m_dough.HasLockedIcingBeenDeformed());

        // The argument decides about locked layers: false spares them, true destroys them and
        // empties the dough's full list.
        m_dough.ResetIcing(false);
        Assert.All(m_created, l => Assert.True(l.IsAlive));
        m_dough.ResetIcing(true);
        Assert.All(m_created, l => Assert.False(l.IsAlive));
        Assert.Empty(m_dough.AllIcingLayers());
    }

    [Fact]
    public void UndoingALayerTakesItOffTheDoughAndTheManager()
    {
        Choose("pink");
        Choose("mint");
        var mint = m_created[1];
        m_manager.DestroyIcing(mint);
        Assert.False(mint.IsAlive);
        Assert.Equal(new[] { m_created[0] }, m_dough.GetIcings());
        // The manager does not fall back to pink, although that layer is still on the dough.
        Assert.Null(m_manager.GetTerrainIcing());

        // Restarting the glaze stage removes its layers.
        VTGameCore.Events.GameCoreEvents.SendGameRestartedEvent();
        Assert.False(m_created[0].IsAlive);
        Assert.Empty(m_dough.GetIcings());
    }
}
