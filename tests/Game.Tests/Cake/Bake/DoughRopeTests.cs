using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Cake.Decor;

namespace Merivane.Game.Tests.Cake.Bake;

/// <summary>Piped ropes: falling, landing, freezing into static sections and the bake's rescaling.</summary>
public sealed class DoughRopeTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly HeadlessHost m_host;
    readonly DoughController m_dough;

    public DoughRopeTests()
    {
        StaticReset.ResetAll();
        m_host = new HeadlessHost();
        m_host.Start();
        m_dough = new GameObject("Dough").AddComponent<DoughController>();
        m_dough.TraySource = () => null;
    }

    public void Dispose()
    {
        m_host.Dispose();
        StaticReset.ResetAll();
    }

    // Pipes `frames` frames while the nozzle moves 1 unit along x each frame, stepping the rope by hand. The
    // walk that copies nodes starts from the origin, so the line starts one unit away from it.
    DynamicDoughSection Pipe(int frames, DynamicDoughSection? rope = null)
    {
        rope ??= m_dough.StartDrawing();
        for (int i = 0; i < frames; i++)
        {
            m_dough.RopeNozzleOverride = new Vector3(rope.NumSpawnedNodes + 1, 50f, 0f);
            rope.Step(Frame);
        }
        return rope;
    }

    [Fact]
    public void RopeFreezesOnItsHundredthFrameAndForcingConvertsTheRestWhole()
    {
        var rope = Pipe(99);
        Assert.Empty(m_dough.StaticSectionsThisStage);
        Assert.Equal(99, rope.NumControlPoints);

        m_dough.ForceAllDynamicSectionsToStatic();
        var only = Assert.Single(m_dough.StaticSectionsThisStage);
        Assert.Equal(99, only.NumSplineNodes());
        Assert.Empty(m_dough.GetDynamicDoughSections());
        Assert.False(rope);
        // Every point still falling landed where it was, so the rope's whole length has colliders.
        Assert.NotEmpty(only.Colliders());
    }

    [Theory]
    [InlineData(1f, 100, 30, 25)]  // 25 nodes + 5 overlap
    [InlineData(0.5f, 200, 60, 50)] // slow motion doubles both: 50 + 10 copied, 50 deleted
    public void FreezingCopiesWithAnOverlapAndDropsTheNodesNextFrame(float ratio, int frames, int copied, int deleted)
    {
        StageQueries.SlowMotionRatio = () => ratio;
        var rope = Pipe(frames - 1);
        Assert.Empty(m_dough.StaticSectionsThisStage);
        Pipe(1, rope);
        var frozen = Assert.Single(m_dough.StaticSectionsThisStage);
        Assert.Equal(copied, frozen.NumSplineNodes());
        Assert.Equal(frames, rope.NumControlPoints);

        Pipe(1, rope); // the delete lands one frame later, alongside the new point
        Assert.Equal(frames + 1 - deleted, rope.NumControlPoints);
        // The overlap nodes are still the rope's first nodes.
        Assert.Equal(frozen.SplineNode(deleted).X, rope.ControlPoints[0].X, 3);
    }

    [Fact]
    public void PointsCloserThanATenthGiveOneSplineNode()
    {
        var rope = m_dough.StartDrawing();
        m_dough.RopeNozzleOverride = new Vector3(3f, 50f, 3f);
        rope.Step(0f);
        rope.Step(0f); // same place: dropped
        m_dough.RopeNozzleOverride = new Vector3(3.05f, 50f, 3f);
        rope.Step(0f); // 0.05 away: dropped
        m_dough.RopeNozzleOverride = new Vector3(3.5f, 50f, 3f);
        rope.Step(0f);
        var section = rope.CopyToStatic(rope.NumControlPoints)!;
        Assert.Equal(2, section.NumSplineNodes());
    }

    [Theory]
    [InlineData("Glitter Dough", true)]
    [InlineData("dough_glitter_pink", true)]
    [InlineData("GlItTeR", true)]
    [InlineData("Glit ter", false)]
    [InlineData("Vanilla", false)]
    public void GlitterDoughIsFoundByItsMaterialName(string name, bool glitter)
    {
        var material = new Material("Dough") { Name = name };
        m_dough.SetDoughMaterial(material);
        var rope = m_dough.StartDrawing();
        Assert.Equal(glitter, rope.IsGlitter);
        Assert.Same(material, rope.Material);
    }

    [Fact]
    public void LandedRopeGetsSpacedCollidersWithCapsAtItsEnds()
    {
        var rope = m_dough.StartDrawing();
        // A straight line along x, landing in order: colliders every unit or more.
        for (int i = 0; i < 8; i++) rope.AddLandingCollider(new Vector3(i * 0.4f, 0f, 0f));
        var colliders = Enumerable.Range(0, rope.CollidersParent.ChildCount).Select(rope.CollidersParent.GetChild).ToList();
        for (int i = 1; i < colliders.Count; i++)
            Assert.True(Vector3.Distance(colliders[i].Position, colliders[i - 1].Position) >= 1f - 1e-4f);
        Assert.All(colliders, c => Assert.Equal(GameLayers.Dough, c.GameObject.Layer));
        Assert.All(colliders, c => Assert.Equal(8f, c.LocalScale.X, 4));
        // The first node is an end: its cap shows; straight middle nodes have none.
        Assert.True(colliders[0].GetChild(0).GameObject.ActiveSelf);
        Assert.False(colliders[^1].GetChild(0).GameObject.ActiveSelf);

        // A sharp turn shows a cap even closer than a unit.
        rope.AddLandingCollider(new Vector3(2.8f, 0f, 0.5f));
        var turn = rope.CollidersParent.GetChild(rope.CollidersParent.ChildCount - 1);
        Assert.Equal(new Vector3(2.8f, 0f, 0.5f), turn.Position);
        Assert.True(turn.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void PointsFallFromTheNozzleAndLandOnTheGround()
    {
        var rope = Pipe(1);
        Assert.Equal(50f, rope.ControlPoints[0].Y, 3);
        StageQueries.DoughGravity = () => 1f;
        for (int i = 0; i < 70; i++) rope.Step(Frame); // over a second at fall speed 1
        Assert.Equal(0f, rope.ControlPoints[0].Y, 3);
        Assert.True(rope.NumLandedNodes >= 1);
    }

    [Fact]
    public void UndoTakesBackTheNewestRopeOnly()
    {
        Pipe(10);
        m_dough.StopDrawing();
        var second = Pipe(10);
        m_dough.Undo();
        var left = Assert.Single(m_dough.StaticSectionsThisStage);
        Assert.Equal(10, left.NumSplineNodes());
        Assert.False(second);
        m_dough.Undo();
        Assert.Empty(m_dough.StaticSectionsThisStage);
        m_dough.Undo(); // nothing left: no change
        Assert.Empty(m_dough.StaticSectionsThisStage);
    }

    static Tray MakeTray(bool terrain)
    {
        var go = new GameObject("Tray");
        var tray = go.AddComponent<Tray>();
        if (terrain)
        {
            var spawn = new GameObject("TerrainDoughSpawn");
            spawn.Transform.SetParent(go.Transform, false);
            tray.m_terrainDoughSpawnPoint = spawn.Transform;
        }
        return tray;
    }

    // Tray kind, extrusion scale, bake increase -> rope bake scale (interactive bake off).
    [Theory]
    [InlineData(true, 1.0f, 2f, 1f)]   // height-field tray: 11 - 10 x 1
    [InlineData(true, 1.05f, 2f, 0.5f)]
    [InlineData(true, 1.2f, 2f, 0f)]   // shrunk away, never negative
    [InlineData(false, 1.5f, 2f, 1.5f)] // (2 - 1) x (1.5 - 1) + 1
    [InlineData(false, 2f, 1.5f, 1.5f)]
    public void RopeBakeScaleDependsOnTheTray(bool terrainTray, float extrusion, float increase, float expected)
    {
        var tray = MakeTray(terrainTray);
        m_dough.TraySource = () => tray;
        m_dough.SetBakeIncrease(increase);
        m_dough.SetRawExtrusionScale(extrusion);
        Assert.Equal(expected, m_dough.BakeScale(false), 4);
        m_dough.TraySource = () => null;
        Assert.Equal(0f, m_dough.BakeScale(false));
    }

    [Fact]
    public void ShrinkingToNothingOnAHeightFieldTrayRemovesTheUnbakedRopes()
    {
        var tray = MakeTray(true);
        m_dough.TraySource = () => tray;
        Pipe(30);
        m_dough.UpdateRopeScale();
        m_dough.ForceAllDynamicSectionsToStatic();
        Assert.Single(m_dough.StaticSectionsThisStage);

        m_dough.SetRawExtrusionScale(1.05f); // bake fill 0.05: half size
        m_dough.UpdateRopeScale();
        Assert.Equal(0.5f, Assert.Single(m_dough.StaticSectionsThisStage).ExtrusionScale, 4);

        m_dough.SetRawExtrusionScale(1.2f); // past 0.1: gone
        m_dough.UpdateRopeScale();
        Assert.Empty(m_dough.StaticSectionsThisStage);
    }
}
