/*
 * Checks the manager that turns nozzle movement into discs of icing, and the layer those discs
 * raise and colour. A test usually builds a manager and a 100 by 100 layer, pipes a stroke by
 * pairing Draw with Step at 60 steps a second, then reads the height grid, mesh, texture or score.
 * StartDraw settles the mode, height and parameters of a stroke, so settings and colour changes
 * come before it. The current stage comes from the static IcingQueries.Stage, which decides
 * between filling and drawing and whether hits count.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Icing;
using Merivane.Game.Level;
using VTGameCore.Events;

namespace Merivane.Game.Tests.Cake.Icing;

public sealed class IcingDeformerManagerTests : IDisposable
{
    readonly IcingWorld m_world = new();
    StageType m_stage = StageType.ICING;

    /// <summary>
    /// The lambda reads the field at each call, so a test can change stage half-way by assigning
    /// m_stage.
    /// </summary>
    public IcingDeformerManagerTests() => IcingQueries.Stage = () => m_stage;

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Fixed parameters and a constant in place of the random value make strokes repeatable. The
    /// flag is the inverse of the field: painting colours means one shared mesh with a texture.
    /// </summary>
    static IcingDeformerManager NewManager(bool paintColours = true)
    {
        var manager = new GameObject("IcingDeformers").AddComponent<IcingDeformerManager>();
        manager.DoughSource = () => null;
        manager.m_useDifferentMeshForEachColor = !paintColours;
        manager.m_drawingParams = new IcingParams
        {
            minDistanceBetweenDeformers = 0.45f, flowRate = 20f, initialRadius = 1.5f, viscosity = 0.5f,
            minExpansionRate = 0.1f, maxTotalArea = 200f,
        };
        manager.RandomValue = () => 0.5f;
        return manager;
    }

    static TerrainIcing NewLayer(IcingDeformerManager manager)
    {
        var layer = new GameObject("Layer").AddComponent<TerrainIcing>();
        // 100 cells a side give 101 vertices a side, which is why the index sums in the tests
        // multiply by 101.
        layer.m_heightMapDimsX = layer.m_heightMapDimsY = 100;
        layer.Initialise(SyntheticCake.Size, null, SyntheticCake.Base(), 0f);
        manager.SetTerrainIcing(layer);
        return layer;
    }

    /// <summary>
    /// Draws frames + 1 times, so the stroke includes both end points. Equal end points hold the
    /// nozzle still, but frames must be above zero because 0 / 0 would give a NaN position.
    /// </summary>
    static void Pipe(IcingDeformerManager manager, Vector2 fromUV, Vector2 toUV, int frames)
    {
        manager.StartDraw(SyntheticCake.World(fromUV));
        for (int f = 0; f <= frames; f++)
        {
            manager.Draw(SyntheticCake.World(Vector2.Lerp(fromUV, toUV, f / (float)frames)));
            manager.Step(1f / 60f);
        }
    }

    [Fact]
    public void HeightFactorRisesPerColourAndMoreForTheFirstIcingAfterAGlaze()
    {
        var manager = NewManager();
        var glaze = DataAsset.CreateInstance<GlazingConfig>();
        var pink = DataAsset.CreateInstance<IcingConfig>();
        var mint = DataAsset.CreateInstance<IcingConfig>();

        m_stage = StageType.GLAZING;
        GameplayEvents.SendGlazingChanged(glaze, false);
        manager.StartDraw(Vector3.Zero);
        Assert.Equal(IcingDeformerManager.IcingMode.FILL, manager.Mode);
        Assert.Equal(1.2f, manager.IcingHeight, 1e-5f);
        Assert.Equal(6f, manager.CurrentParams.viscosity);
        Assert.Equal(10000f, manager.CurrentParams.flowRate);
        GameplayEvents.SendEndStageEvent(StageType.GLAZING);
        // The glaze's end lifts the kept height from 1.2 to 1.8, so the first icing lands at 1.8 +
        // 0.2 = 2.0, which is 0.8 above the glaze, and the next colour adds the usual 0.2.
        Assert.Equal(1.8f, manager.UndoIcingHeight, 1e-5f);

        m_stage = StageType.ICING;
        GameplayEvents.SendIcingChanged(pink, true);
        manager.StartDraw(Vector3.Zero);
        Assert.Equal(IcingDeformerManager.IcingMode.DRAW, manager.Mode);
        Assert.Equal(2.0f, manager.IcingHeight, 1e-5f);
        manager.StartDraw(Vector3.Zero); // no new colour: no rise
        Assert.Equal(2.0f, manager.IcingHeight, 1e-5f);
        GameplayEvents.SendIcingChanged(mint, true);
        manager.StartDraw(Vector3.Zero);
        Assert.Equal(2.2f, manager.IcingHeight, 1e-5f);

        // A restart goes back to the kept 1.8, dropping both icing colours but not the glaze;
        // baking puts both heights back to 1.
        GameCoreEvents.SendGameRestartedEvent();
        Assert.Equal(1.8f, manager.IcingHeight, 1e-5f);
        GameplayEvents.SendStartBakingEvent();
        Assert.Equal(1f, manager.IcingHeight);
        Assert.Equal(1f, manager.UndoIcingHeight);
    }

    /// <summary>
    /// The text only labels the row. The size is an index into the list, with -1 for none chosen;
    /// the last row's 1.5 is the initialRadius that NewManager sets.
    /// </summary>
    public static TheoryData<string, float[]?, int, float?, float> SizeCases => new()
    {
        { "no size chosen: the step's radius", new[] { 0.5f, 0.8f }, -1, 1.4f, 1.4f },
        { "a listed size", new[] { 0.5f, 0.8f }, 1, 1.4f, 0.8f },
        { "a size past a short list", new[] { 0.5f }, 2, 1.4f, 1.4f },
        { "no list at all", null, 0, 1.4f, 1.4f },
        { "nothing known: the record's own", null, 0, null, 1.5f },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void DrawingSizeComesFromTheSettingsOrFallsBack(string _, float[]? sizes, int size, float? stepRadius, float expected)
    {
        var manager = NewManager();
        manager.IcingSizes = () => sizes;
        manager.StepIcingRadius = () => stepRadius;
        manager.SetIcingSize(size);
        manager.StartDraw(Vector3.Zero);
        Assert.Equal(expected, manager.CurrentParams.initialRadius, 1e-5f);
    }

    [Fact]
    public void DiscsRaiseTheLayerAndStopWhenTheirStageEnds()
    {
        var manager = NewManager();
        var layer = NewLayer(manager);
        var grid = layer.Grid!;
        // Copied because the grid's heights change in place as discs are stamped.
        var before = grid.Heights.ToArray();

        Pipe(manager, new Vector2(0.4f, 0.5f), new Vector2(0.6f, 0.5f), 30);
        Assert.True(manager.Deformers.Count > 0);
        // Row times row length plus column: vertex 5100, at UV (0.5, 0.5), the middle of the
        // stroke.
        int centre = 50 * 101 + 50;
        Assert.True(grid.Heights[centre] > before[centre] + 0.5f);
        Assert.True(layer.HasBeenDeformed);
        Assert.True(layer.HeightAtXZ(SyntheticCake.World(new Vector2(0.5f, 0.5f))) > SyntheticCake.TopHeight);

        // The mesh shows every changed height, with normals leaning away from the raised bead.
        var mesh = layer.MeshObject()!.GetComponent<MeshFilter>()!.SharedMesh!;
        for (int i = 0; i < grid.VertexCount; i++) Assert.Equal(grid.Heights[i], mesh.Vertices[i].Y);
        // The raised vertices along the middle row, from low to high X. The first lies on the
        // bead's left slope and must lean to -X, the last on the right slope and must lean to +X.
        var rim = Enumerable.Range(0, 101).Select(c => 50 * 101 + c).Where(v => grid.Heights[v] > before[v] + 0.01f).ToArray();
        Assert.True(mesh.Normals[rim.First()].X < -0.05f && mesh.Normals[rim.Last()].X > 0.05f);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 1e-3f));

        GameplayEvents.SendEndStageEvent(StageType.ICING);
        Assert.Empty(manager.Deformers);
        var locked = grid.Heights.ToArray();
        // Half a second of further steps would let any disc that outlived the stage keep raising
        // the layer.
        for (int f = 0; f < 30; f++) manager.Step(1f / 60f);
        Assert.Equal(locked, grid.Heights);
    }

    [Fact]
    public void DiscCentresStayInTheWorldWhileTheCakeTurns()
    {
        var manager = NewManager();
        var layer = NewLayer(manager);
        var grid = layer.Grid!;
        var at = new Vector2(0.5f, 0.7f);
        manager.StartDraw(SyntheticCake.World(at));
        manager.Draw(SyntheticCake.World(at));
        manager.Step(1f / 60f);
        int w = 101;
        // The first is row 70, column 50, under the disc now. The second is row 50, column 30,
        // which lies 0.2 to the left of the centre; a quarter turn about Y carries that offset to
        // 0.2 along +Z, right under the disc.
        int before = 70 * w + 50, turned = 50 * w + 30;
        // Read before the turn, to prove that the later rise comes from the turn and not from the
        // disc's first step.
        float turnedHeight = grid.Heights[turned];

        // A quarter turn: the disc, fixed in the world, now lies over another part of the layer.
        layer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // No Draw is called here, so the disc already laid does the raising.
        for (int f = 0; f < 3; f++) manager.Step(1f / 60f);
        Assert.True(grid.Heights[before] > SyntheticCake.TopHeight);
        Assert.Equal(SyntheticCake.TopHeight, turnedHeight, 1e-4f);
        Assert.True(grid.Heights[turned] > SyntheticCake.TopHeight + 0.5f);
    }

    [Fact]
    public void PaintedTextureUploadsOnlyWhenItChanged()
    {
        var manager = NewManager(paintColours: true);
        var layer = NewLayer(manager);
        Assert.NotNull(layer.Texture);
        var pink = DataAsset.CreateInstance<IcingConfig>();
        pink.m_colour = new Color(1f, 0.5f, 0.7f, 1f);
        GameplayEvents.SendIcingChanged(pink, true);

        int v0 = layer.Texture!.Version;
        Pipe(manager, new Vector2(0.45f, 0.5f), new Vector2(0.55f, 0.5f), 10);
        Assert.True(layer.Texture.Version > v0);
        // Compared as Color32, since the texture's pixels hold bytes and could not match the float
        // colour exactly.
        Assert.Equal((Color32)pink.m_colour, layer.Texture.GetPixel32(256, 256));

        // Runs until the last disc has died, when nothing is left to paint. The 600 steps bound
        // the wait, and the check after it fails if discs remain.
        for (int f = 0; f < 600 && manager.Deformers.Count > 0; f++) manager.Step(1f / 60f);
        Assert.Empty(manager.Deformers);
        int settled = layer.Texture.Version;
        for (int f = 0; f < 10; f++) manager.Step(1f / 60f);
        Assert.Equal(settled, layer.Texture.Version);
    }

    [Fact]
    public void AreaCapHoldsWhilePouringAndTheFrameBudgetIsKept()
    {
        var manager = NewManager();
        NewLayer(manager);
        manager.m_drawingParams.maxTotalArea = 60f;
        manager.StartDraw(SyntheticCake.World(new Vector2(0.5f, 0.5f)));
        float most = 0f;
        for (int f = 0; f < 600; f++)
        {
            float a = f * 0.08f;
            // The nozzle circles at 0.08 radians a frame, about 79 frames a lap, so over seven
            // laps keep asking for new discs while older ones still spread.
            manager.Draw(SyntheticCake.World(new Vector2(0.5f + 0.2f * MathF.Cos(a), 0.5f + 0.2f * MathF.Sin(a))));
            manager.Step(1f / 60f);
            Assert.True(manager.LastFrameImprintedArea <= 60f);
            most = Math.Max(most, manager.LastFrameImprintedArea);
            Assert.True(manager.LastFrameImprints <= IcingDeformerManager.MAX_DEFORMER_DRAWS_PER_FRAME);
        }
        // Without this the cap check would also pass for a pour that hardly laid any icing.
        Assert.True(most > 50f, $"the pour never reached the cap ({most})");
    }

    sealed class Judge
    {
        public readonly JudgingSystemManager Manager = DataAsset.CreateInstance<JudgingSystemManager>();

        public Judge()
        {
            // Three stars need 0.9 of the good volumes and no bad one. With eight good volumes,
            // seven would be 0.875, so a full score takes all eight.
            var settings = new VTFirebase.VexaGameSettings
            {
                gameplaySettings = new() { percentGoodHitFor3Stars = 0.9f, percentGoodHitFor2Stars = 0.5f, numBadsAllowedForThreeStars = 0, numBadsAllowedForTwoStars = 1 },
            };
            Manager.SettingsSource = () => settings;
        }

        public JudgeTrigger Trigger(Vector2 uv, bool good)
        {
            var go = new GameObject(good ? "Good" : "Bad") { Layer = GameLayers.JudgeTriggers };
            go.Transform.Position = SyntheticCake.World(uv);
            var sphere = go.AddComponent<SphereCollider>();
            sphere.Radius = 0.6f;
            sphere.IsTrigger = true;
            var trigger = go.AddComponent<JudgeTrigger>();
            trigger.m_isGood = good;
            // The trigger reports to this judge's own manager, and both this and m_isGood are in
            // place before Register runs.
            trigger.JudgeSource = () => Manager;
            trigger.Register();
            return trigger;
        }
    }

    static int Stars(Action<IcingDeformerManager> pipe)
    {
        // Each run gets a world of its own, so volumes and icing from one pattern can't affect the
        // next one's score. The stage is set after that world is made and stays ICING throughout.
        using var world = new IcingWorld();
        IcingQueries.Stage = () => StageType.ICING;
        var judge = new Judge();
        // A ring of good volumes on the cake's top, and one bad one off to the side.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            judge.Trigger(new Vector2(0.5f + 0.15f * MathF.Cos(a), 0.5f + 0.15f * MathF.Sin(a)), true);
        }
        // At (0.5, 0.5) this is the middle of the ring: a stroke round the ring passes 0.15 away
        // from it, one across the centre runs straight over it.
        judge.Trigger(new Vector2(0.5f, 0.5f), false);
        var manager = NewManager();
        NewLayer(manager);
        pipe(manager);
        return judge.Manager.CalculateCollidersScore();
    }

    [Fact]
    public void ScoringBySphereOverlapGivesPoorIcingFewerStars()
    {
        int ring = Stars(m =>
        {
            m.StartDraw(SyntheticCake.World(new Vector2(0.65f, 0.5f)));
            // 121 draws close the circle, and the first, at angle 0, is the point where StartDraw
            // began.
            for (int f = 0; f <= 120; f++)
            {
                float a = f / 120f * MathF.PI * 2f;
                m.Draw(SyntheticCake.World(new Vector2(0.5f + 0.15f * MathF.Cos(a), 0.5f + 0.15f * MathF.Sin(a))));
                m.Step(1f / 60f);
            }
        });
        // Covers the bad volume and stays well inside the ring of good ones, so it loses on both
        // counts.
        int blob = Stars(m => Pipe(m, new Vector2(0.45f, 0.5f), new Vector2(0.55f, 0.5f), 60));
        int nothing = Stars(_ => { });
        Assert.Equal(JudgingSystemManager.THREE_STARS, ring);
        Assert.True(blob < ring, $"blob {blob}, ring {ring}");
        Assert.Equal(JudgingSystemManager.ONE_STAR, nothing);
    }

    public static TheoryData<StageType, bool> NoScoring => new()
    {
        { StageType.GLAZING, false },
        { StageType.ICING, true },
    };

    [Theory]
    [MemberData(nameof(NoScoring))]
    public void OnlyTheIcingStageOfACustomerLevelScores(StageType stage, bool scores)
    {
        m_stage = stage;
        var judge = new Judge();
        judge.Trigger(new Vector2(0.5f, 0.5f), true);
        var manager = NewManager();
        NewLayer(manager);
        Pipe(manager, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), 5);
        Assert.Equal(scores ? 1 : 0, judge.Manager.m_countGoodCollisions);

        // From here the stage is ICING in both cases, so only the shop level can keep the new
        // volume from counting. The total must stay as it was, 1 or 0.
        StageQueries.IsShopLevel = () => true;
        m_stage = StageType.ICING;
        var other = judge.Trigger(new Vector2(0.4f, 0.5f), true);
        other.GameObject.SetActive(true);
        Pipe(manager, new Vector2(0.4f, 0.5f), new Vector2(0.4f, 0.5f), 5);
        Assert.Equal(scores ? 1 : 0, judge.Manager.m_countGoodCollisions);
    }
}
