/*
 * Checks how judge volumes register with a JudgingSystemManager, score touching dough and come
 * back after a restart. Volume builds a trigger sphere wired to the test's own judge, and Mover
 * builds a body on a chosen layer to touch it. Registration and contacts need the headless host to
 * run frames, so the tests step it before reading the judge's counters. The shop-level query
 * defaults to false here, since volumes switch themselves off when it is true.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Level;
using VTGameCore.Events;

namespace Merivane.Game.Tests.Cake.Bake;

public sealed class JudgeTriggerTests : IDisposable
{
    readonly HeadlessHost m_host;
    readonly JudgingSystemManager m_judge;

    public JudgeTriggerTests()
    {
        StaticReset.ResetAll();
        m_host = new HeadlessHost();
        m_host.Start();
        m_judge = DataAsset.CreateInstance<JudgingSystemManager>();
        StageQueries.IsShopLevel = () => false;
    }

    public void Dispose()
    {
        m_host.Dispose();
        StaticReset.ResetAll();
    }

    JudgeTrigger Volume(bool good, Vector3 at)
    {
        var go = new GameObject(good ? "good" : "bad") { Layer = GameLayers.JudgeTriggers };
        go.Transform.Position = at;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 2f;
        sphere.IsTrigger = true;
        var trigger = go.AddComponent<JudgeTrigger>();
        trigger.m_isGood = good;
        // Must be set before the host runs a frame, because the volume registers with the judge
        // during the first frames.
        trigger.JudgeSource = () => m_judge;
        return trigger;
    }

    static GameObject Mover(string name, int layer, Vector3 at)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 1f;
        // Kinematic, so the mover stays exactly where the test put it.
        go.AddComponent<Rigidbody>().IsKinematic = true;
        return go;
    }

    [Fact]
    public void OnlyDoughScoresAndEachVolumeCountsOnce()
    {
        var good = Volume(true, new Vector3(0f, 0f, 0f));
        var bad = Volume(false, new Vector3(20f, 0f, 0f));
        m_host.RunFrames(2);
        Assert.Equal(1, m_judge.m_numGoodColliders);
        Assert.Equal(1, m_judge.m_numBadColliders);

        // Tools and decorations touching the volumes score nothing.
        foreach (var layer in new[] { PhysicsLayers.Default, GameLayers.Cake, GameLayers.Sprinkle, PhysicsLayers.IgnoreRaycast })
        {
            var tool = Mover("tool", layer, Vector3.Zero);
            m_host.RunFrames(3);
            // Removed at once, so that this tool no longer overlaps the volume when the next layer
            // is tried.
            EngineObject.DestroyImmediate(tool);
        }
        Assert.Equal(0, m_judge.m_countGoodCollisions);
        Assert.True(good.GameObject.ActiveSelf);

        Mover("dough", GameLayers.Dough, Vector3.Zero);
        // Centres 0 and 0.5 from the good volume are both well inside the combined radius of 3,
        // yet the two movers score one hit between them.
        Mover("dough", GameLayers.Dough, new Vector3(0.5f, 0f, 0f));
        Mover("dough", GameLayers.Dough, new Vector3(20f, 0f, 0f));
        m_host.RunFrames(3);
        Assert.Equal(1, m_judge.m_countGoodCollisions);
        Assert.Equal(1, m_judge.m_countBadCollisions);
        Assert.False(good.GameObject.ActiveSelf);
        Assert.False(bad.GameObject.ActiveSelf);
    }

    [Fact]
    public void RestartBringsVolumesBackWithoutRegisteringThemAgain()
    {
        // Starts at height 7 so that the later check for height 0 proves the volume was moved.
        var good = Volume(true, new Vector3(0f, 7f, 0f));
        m_host.RunFrames(1);
        Assert.True(good.Hit());
        // A volume that has been hit refuses further hits until the restart.
        Assert.False(good.Hit());
        GameCoreEvents.SendGameRestartedEvent();
        Assert.True(good.GameObject.ActiveSelf);
        Assert.Equal(0f, good.Transform.Position.Y); // laid on the tray floor in the height-field mode
        m_host.RunFrames(1);
        // The registered total stays at 1 while the hit count climbs to 2: the restart re-arms the
        // volume, and nothing in this test clears the judge's counters.
        Assert.Equal(1, m_judge.m_numGoodColliders);
        Assert.True(good.Hit());
        Assert.Equal(2, m_judge.m_countGoodCollisions);
    }

    [Fact]
    public void FreeBakeLevelsHaveNoActiveVolumes()
    {
        StageQueries.IsShopLevel = () => true;
        var good = Volume(true, Vector3.Zero);
        m_host.RunFrames(2);
        Assert.False(good.GameObject.ActiveSelf);
        Assert.Equal(0, m_judge.m_numGoodColliders);
        // With no volumes registered the collider score is full marks, so free bake loses nothing
        // by having none.
        Assert.Equal(3, m_judge.CalculateCollidersScore());
    }
}
