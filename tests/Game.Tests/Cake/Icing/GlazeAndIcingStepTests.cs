/*
 * Checks how the glaze and icing steps keep their undo stack and their table of surfaces in line
 * while a player picks decorations and pours. The tests drive a step through the static
 * GameplayEvents: a selection, a created surface, then a nozzle stroke, which is what pushes an
 * undo record. Init and Play must come before those events, and the stage's end event followed by
 * OnStepEnd closes the step. Undone decorations are gathered in m_undone, and turntable starts and
 * stops are read from counters on IcingStepTools.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Icing;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using LevelModel = Merivane.Game.Level.Level;

namespace Merivane.Game.Tests.Cake.Icing;

public sealed class GlazeAndIcingStepTests : IDisposable
{
    readonly IcingWorld m_world = new();
    readonly LevelModel m_level = DataAsset.CreateInstance<LevelModel>();
    /// <summary>
    /// Filled by the undo event in the order the undos happen, so a test can compare both content
    /// and order.
    /// </summary>
    readonly List<DecorationConfig> m_undone = new();

    public GlazeAndIcingStepTests() => GameplayEvents.OnIngredientUndone += m_undone.Add;

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The name matters: the step's undo table uses it as the key of the surface's entry, so two
    /// configs in one test need different names.
    /// </summary>
    static T Config<T>(string name) where T : DecorationConfig, new()
    {
        var config = DataAsset.CreateInstance<T>();
        config.m_name = name;
        return config;
    }

    /// <summary>
    /// The layer is never initialised, so it has no height grid; these tests need just a live
    /// object that carries its config.
    /// </summary>
    static TerrainIcing Surface(DecorationConfig config)
    {
        var layer = new GameObject("Layer " + config.m_name).AddComponent<TerrainIcing>();
        layer.DecorationConfig = config;
        return layer;
    }

    /// <summary>Selects a decoration and makes its surface, as the selection and the dough do in play.</summary>
    static TerrainIcing SelectAndCreate(DecorationConfig config)
    {
        GameplayEvents.SendOnDecorationSelected(config, true);
        var layer = Surface(config);
        GameplayEvents.SendTerrainIcingCreated(layer);
        return layer;
    }

    /// <summary>
    /// The records come out newest first, so the latest stroke's surface leads the result. A record
    /// of another kind throws rather than being passed over in silence.
    /// </summary>
    static IEnumerable<TerrainIcing> Surfaces(LevelStep step) => step.UndoStack.Select(s => s switch
    {
        LevelStepGlaze.StepStateGlaze g => g.spawnedGlaze,
        LevelStepIcing.StepStateIcing i => i.m_spawnedIcing,
        _ => throw new InvalidOperationException(),
    });

    [Fact]
    public void UndoTableFollowsTheStackWhenPushOrderDiffersFromCreationOrder()
    {
        var step = new LevelStepGlaze();
        step.Init(m_level, null, null, null);
        // The task is dropped because this test never ends the stage; calling Play is enough to
        // make the step listen.
        _ = step.Play();
        var a = Config<GlazingConfig>("glaze_a");
        var b = Config<GlazingConfig>("glaze_b");

        var surfaceA = SelectAndCreate(a);
        var surfaceB = SelectAndCreate(b);
        Assert.Equal(2, IcingStepTools.TurntableStarts); // every new glaze surface starts the turntable
        // Pour on B first, then go back to A and pour: pushed B, A although made A, B.
        GameplayEvents.SendNozzleStartedDrawing();
        // Choosing A again makes no new surface, so the next stroke must find the one A already
        // has.
        GameplayEvents.SendOnDecorationSelected(a, true);
        GameplayEvents.SendNozzleStartedDrawing();
        Assert.Equal(new[] { surfaceA, surfaceB }, Surfaces(step));

        step.Undo();
        // Undo takes the newest record, which is A's. A table that dropped its last created entry
        // would lose glaze_b here instead.
        step.UndoButtonUsed();
        Assert.False(step.TerrainUndoTable.TryGet("glaze_a", out _));
        Assert.True(step.TerrainUndoTable.TryGet("glaze_b", out var left));
        Assert.Same(surfaceB, left.Surface);
        Assert.Equal(new DecorationConfig[] { a }, m_undone);

        step.Undo();
        step.UndoButtonUsed();
        Assert.Equal(0, step.TerrainUndoTable.Count);
        Assert.Equal(new DecorationConfig[] { a, b }, m_undone);
        // Each press is a pair, Undo then UndoButtonUsed, and two pairs with something to undo
        // give 2.
        Assert.Equal(2, step.Analytics!.NumberOfUndosUsed);

        // Nothing left: neither undo nor the button's bookkeeping count anything.
        step.Undo();
        step.UndoButtonUsed();
        Assert.Equal(2, step.Analytics.NumberOfUndosUsed);
    }

    [Fact]
    public void EachSurfaceGetsOneRecordAndChoosingAgainNeverThrows()
    {
        var step = new LevelStepIcing();
        step.Init(m_level, null, null, null);
        _ = step.Play();
        var pink = Config<IcingConfig>("pink");

        var first = SelectAndCreate(pink);
        GameplayEvents.SendNozzleStartedDrawing();
        GameplayEvents.SendNozzleStartedDrawing(); // a second stroke on the same surface
        Assert.Single(step.UndoStack);

        // The same icing made again (after a restart removed its surface): the new surface takes the entry.
        EngineObject.DestroyImmediate(first.GameObject);
        var second = SelectAndCreate(pink);
        Assert.Same(second, step.TerrainUndoTable.Entries["pink"].Surface);
        GameplayEvents.SendNozzleStartedDrawing();
        // The new surface has no record yet, so its first stroke adds one; the record of the
        // destroyed surface stays on the stack.
        Assert.Equal(2, step.UndoStack.Count);

        // A stroke on a surface that is gone pushes nothing.
        var mint = Config<IcingConfig>("mint");
        var gone = SelectAndCreate(mint);
        EngineObject.DestroyImmediate(gone.GameObject);
        GameplayEvents.SendNozzleStartedDrawing();
        Assert.Equal(2, step.UndoStack.Count);
    }

    [Fact]
    public async Task UndoRemovesTheNewerIcingSurfaceFirstThroughTheManager()
    {
        var managerTemplate = new GameObject("IcingDeformers").AddComponent<IcingDeformerManager>();
        var instance = DataAsset.CreateInstance<LevelInstance>();
        // The instance gets its manager from this template during Init, so the field has to be set
        // first.
        instance.m_icingDeformerManagerPrefab = managerTemplate;
        await instance.Init();
        var manager = instance.IcingDeformerManager!;
        manager.DoughSource = () => null;

        var step = new LevelStepIcing();
        step.Init(m_level, null, instance, null);
        _ = step.Play();
        var pink = Config<IcingConfig>("pink");
        var mint = Config<IcingConfig>("mint");
        var pinkSurface = SelectAndCreate(pink);
        GameplayEvents.SendNozzleStartedDrawing();
        var mintSurface = SelectAndCreate(mint);
        // Makes mint the surface the manager is working on, so the undo has to clear that
        // reference as well as destroy the layer.
        manager.SetTerrainIcing(mintSurface);
        GameplayEvents.SendNozzleStartedDrawing();

        step.Undo();
        Assert.False(mintSurface.IsAlive);
        Assert.True(pinkSurface.IsAlive);
        Assert.Null(manager.GetTerrainIcing());
        Assert.Equal(new DecorationConfig[] { mint }, m_undone);
        step.Undo();
        // Pink was never handed to the manager, yet its undo still destroys the surface through
        // the record.
        Assert.False(pinkSurface.IsAlive);
        Assert.Equal(new DecorationConfig[] { mint, pink }, m_undone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheStepsDifferInTheirChangeEventAndTheTurntable(bool glaze)
    {
        var changes = new List<(string name, bool userChanged)>();
        // Both events feed one list, so a step that raised the wrong one, or both, would show up
        // in the comparison below.
        GameplayEvents.GlazingChanged += (c, user) => changes.Add((c.m_name, user));
        GameplayEvents.IcingChanged += (c, user) => changes.Add((c.m_name, user));
        LevelStep step = glaze ? new LevelStepGlaze() : new LevelStepIcing();
        step.Init(m_level, null, null, null);
        var play = step.Play();

        DecorationConfig first = glaze ? Config<GlazingConfig>("first") : Config<IcingConfig>("first");
        DecorationConfig second = glaze ? Config<GlazingConfig>("second") : Config<IcingConfig>("second");
        SelectAndCreate(first);
        SelectAndCreate(second);
        // A decoration of the other step's kind is not this step's business.
        GameplayEvents.SendOnDecorationSelected(glaze ? Config<IcingConfig>("other") : Config<GlazingConfig>("other"), true);

        // The glaze's change says the player did not make it; the icing's says they did.
        Assert.Equal(new[] { ("first", !glaze), ("second", !glaze) }, changes);
        // Only new glaze surfaces spin the turntable, and only the glaze step stops it at the end.
        Assert.Equal(glaze ? 2 : 0, IcingStepTools.TurntableStarts);
        GameplayEvents.SendEndStageEvent(step.StepType);
        // The time limit turns a step that misses its end event into a failure instead of a hung
        // run.
        await play.WaitAsync(TimeSpan.FromSeconds(5));
        await step.OnStepEnd();
        Assert.Equal(glaze ? 1 : 0, IcingStepTools.TurntableStops);
    }

    [Fact]
    public async Task StepsStopListeningWhenTheyEnd()
    {
        var step = new LevelStepGlaze();
        step.Init(m_level, null, null, null);
        var play = step.Play();
        GameplayEvents.SendEndStageEvent(StageType.GLAZING);
        await play.WaitAsync(TimeSpan.FromSeconds(5));
        await step.OnStepEnd();
        Assert.True(IcingStepTools.TurntableStops >= 1);

        // Everything that would fill the table and the stack during play is sent again; both stay
        // empty because the step no longer hears it.
        SelectAndCreate(Config<GlazingConfig>("late"));
        GameplayEvents.SendNozzleStartedDrawing();
        Assert.Equal(0, step.TerrainUndoTable.Count);
        Assert.Empty(step.UndoStack);
    }
}
