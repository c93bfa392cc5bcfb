/*
 * Runs nozzle, dough surface and deformers together in a headless host and checks what a held,
 * moved or lifted finger does to the dough. The tests change m_held and m_pointer, MoveNozzle
 * reads them through PointerSource, and stepping the host lets the change take effect. Build wires
 * the scene and leaves it ready to pipe, so a test calls it before touching the finger. Stage and
 * baking transitions are sent through GameplayEvents, as opposed to calling the nozzle directly.
 */
using Merivane.TestSupport;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Dough;
using Merivane.Game.Content.Tools;
using Merivane.Game.Level;

namespace Merivane.Game.Tests.Cake.Dough;

/// <summary>The nozzle, the dough surface and its deformers together in a headless world, driven by a scripted finger.</summary>
public sealed class PipingTests : IDisposable
{
    readonly StartedHost m_world = new("merivane-piping-tests");
    /// <summary>
    /// These two fields are the scripted finger. Changing them does nothing until the next host
    /// step reads them.
    /// </summary>
    bool m_held;
    Vector3 m_pointer = new(270, 480, 0);

    public PipingTests()
    {
        // The lambda captures this instance, not the current values, so it returns whatever the
        // fields hold at the moment it is called.
        MoveNozzle.PointerSource = () => (m_held, m_pointer);
    }

    public void Dispose()
    {
        m_world.Dispose();
    }

    /// <summary>A round template of the given radius (in picture widths) on a plane scaled to 5: the grid is 60 units wide.</summary>
    public static GameObject RoundTemplate(float radius = 0.3f)
    {
        var texture = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Distances are taken from pixel centres, hence the half-pixel offset. Alpha
                // carries the shape: opaque inside the radius, clear outside. The default 0.3
                // becomes 0.3 * 60 = 18 units on the dough grid.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f) / 64f, new Vector2(0.5f));
                texture.SetPixel32(x, y, new Color32(255, 255, 255, d < radius ? (byte)255 : (byte)0));
            }
        var template = new GameObject("Template");
        template.Transform.LocalScale = new Vector3(5f, 1f, 5f);
        var plane = new GameObject("Guide");
        plane.Transform.SetParent(template.Transform, false);
        plane.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.UnlitShader) { MainTexture = texture };
        return template;
    }

    (MoveNozzle nozzle, TerrainDough dough, TerrainDeformerManager deformers) Build()
    {
        // The surface comes first because both the deformer manager and the nozzle are given a
        // reference to it, and the nozzle needs the manager as well.
        var dough = new GameObject("Dough").AddComponent<TerrainDough>();
        dough.Initialise(RoundTemplate(), 1f, Vector3.One, Vector2.Zero);
        var deformers = new GameObject("Deformers").AddComponent<TerrainDeformerManager>();
        deformers.Surface = dough;
        var nozzle = EngineObject.Instantiate(NozzleTemplate.Build());
        nozzle.Surface = dough;
        nozzle.Deformers = deformers;
        // One frame passes with the references in place before the mode is chosen. CanUpdate and
        // SetCanPipe are then both switched on, so from here on a held finger is enough to pipe.
        m_world.Host.Step();
        nozzle.SetMode(MoveNozzle.NozzleMode.DOUGH);
        nozzle.CanUpdate = true;
        nozzle.SetCanPipe(true);
        return (nozzle, dough, deformers);
    }

    [Fact]
    public void AHeldFingerPipesDoughInsideTheTemplateOnly()
    {
        var (nozzle, dough, deformers) = Build();
        int started = 0, outOfDough = 0;
        // The counters tell one continuous pour from several: a nozzle that stopped and restarted
        // on the way would raise the start event more than once.
        GameplayEvents.NozzleStartedDrawing += () => started++;
        GameplayEvents.OutOfDough += () => outOfDough++;
        Assert.Equal(60f, dough.GetSize().X, 3);

        m_held = true;
        for (int i = 0; i < 120; i++)
        {
            m_pointer.X += 6f; // steer to the right
            m_world.Host.Step();
        }
        Assert.True(nozzle.DrawingState!.IsDrawing);
        Assert.Equal(1, started);
        Assert.Equal(0, outOfDough);
        Assert.True(nozzle.Position().X > 5f);
        Assert.True(deformers.Blobs.Deformers.Count > 0);
        Assert.True(dough.HasDeformedSurface());

        // Dough rose along the path, and nowhere outside the template.
        var field = dough.Field!;
        // The tool starts at X = 0 and ends beyond 5, so the point at X = 2 lies on its path and
        // must have been raised.
        Assert.True(dough.DoughHeightAtUV(dough.UVFromWorldSpace(new Vector3(2f, 0, 0))) > 3f);
        // Vertices with an empty mask must be exactly 0, not merely low, since dough bleeding past
        // the template would show as small heights here.
        for (int i = 0; i < field.Vertices.Length; i++)
            if (field.Mask[i] < 1e-6f) Assert.Equal(0f, field.Vertices[i].Y);
        // The mesh carries the heights.
        Assert.Equal(field.Vertices.Max(v => v.Y), dough.GetMeshFilter()!.SharedMesh!.Vertices.Max(v => v.Y), 3);

        // Lifting the finger takes effect on the very next frame, for the drawing state and the
        // touch alike.
        m_held = false;
        m_world.Host.Step();
        Assert.False(nozzle.DrawingState.IsDrawing);
        Assert.False(nozzle.InputHandler!.IsTouching);
    }

    [Fact]
    public void APointerFarOffScreenIsReadAsTheScreenOrigin()
    {
        var (nozzle, _, _) = Build();
        m_held = true;
        // The touch begins at this far-off position, so the recorded touch-down point shows
        // directly how it was read: as (0, 0, 0), not as a clamped screen edge.
        m_pointer = new Vector3(20000, 20000, 0);
        m_world.Host.Step();
        Assert.Equal(Vector3.Zero, nozzle.InputHandler!.TouchDownPosition);
    }

    [Fact]
    public void AFingerHeldAcrossAStageEndMustBeLiftedFirst()
    {
        var (nozzle, _, _) = Build();
        m_held = true;
        m_world.Host.RunFrames(5);
        Assert.True(nozzle.DrawingState!.IsDrawing);
        // Ending a stage stops the pour while the finger is still down and sets StartedWithInput.
        // That flag keeps the same touch from piping into the next stage.
        GameplayEvents.SendEndStageEvent(StageType.KNIFE);
        Assert.False(nozzle.DrawingState.IsDrawing);
        Assert.True(nozzle.StartedWithInput);
        m_world.Host.RunFrames(5);
        Assert.False(nozzle.DrawingState.IsDrawing);
        // The nozzle has to see one frame with the finger up before the flag clears. Pressing
        // again without that step would still count as the old touch.
        m_held = false;
        m_world.Host.Step();
        Assert.False(nozzle.StartedWithInput);
        m_held = true;
        m_world.Host.RunFrames(3);
        Assert.True(nozzle.DrawingState.IsDrawing);
    }

    [Fact]
    public void TheControlGuideBlocksPiping()
    {
        var (nozzle, _, _) = Build();
        var guide = new GameObject("ControlFTUE").AddComponent<ControlFTUE>();
        guide.Configure("seen_control_ftue", ControlFTUE.FTUEConfig.DOUGH);
        m_held = true;
        m_world.Host.RunFrames(10);
        Assert.False(nozzle.DrawingState!.IsDrawing);
        // Unlike a stage end, the guide does not demand a new touch: m_held stays true, and piping
        // begins within three frames of its removal.
        EngineObject.Destroy(guide.GameObject);
        m_world.Host.RunFrames(3);
        Assert.True(nozzle.DrawingState.IsDrawing);
    }

    [Fact]
    public void BakingRaisesTheDoughOnlyWhenTheScaleGrows()
    {
        var (_, dough, deformers) = Build();
        m_held = true;
        m_world.Host.RunFrames(60);
        m_held = false;
        m_world.Host.Step();
        float scale = 1f;
        // The source closes over the local variable, so assigning scale later changes what the
        // dough reads on its next update.
        dough.BakeScaleSource = () => scale;
        // Once baking starts the blobs stop; a scale that does not grow changes nothing.
        GameplayEvents.SendStartBakingEvent();
        // ToArray copies the heights now. A lazy query would be evaluated after the baking frames
        // and compare the surface with itself.
        var before = dough.GetVertices().Select(v => v.Y).ToArray();
        m_world.Host.RunFrames(3);
        Assert.Equal(before, dough.GetVertices().Select(v => v.Y).ToArray());

        // Going from 1 to 1.1 is growth, so this single step raises the dough and stores 1.1 as
        // the scale the next one is compared with.
        scale = 1.1f;
        m_world.Host.Step();
        Assert.Equal(1.1f, dough.PreviousBakingScale);
        Assert.True(dough.GetVertices().Max(v => v.Y) > before.Max());
        Assert.True(deformers.HasStartedToBake);

        GameplayEvents.SendEndBakingEvent();
        Assert.True(dough.HasBaked());
        // A reset has to undo the baked flag, the remembered scale and the heights together. A
        // scale left at 1.1 would hide growth up to that value in the next bake.
        dough.ResetAll();
        Assert.False(dough.HasBaked());
        Assert.Equal(1f, dough.PreviousBakingScale);
        Assert.All(dough.GetVertices(), v => Assert.Equal(0f, v.Y));
    }

    [Fact]
    public void AfterBakingLeavingTheTemplateStopsPipingWithoutOutOfDough()
    {
        var (nozzle, dough, _) = Build();
        int outOfDough = 0;
        GameplayEvents.OutOfDough += () => outOfDough++;
        // The baking events are sent without any dough on the surface, because the test only needs
        // HasBaked to be true before piping begins.
        GameplayEvents.SendStartBakingEvent();
        GameplayEvents.SendEndBakingEvent();
        Assert.True(dough.HasBaked());

        m_held = true;
        m_world.Host.RunFrames(10);
        Assert.True(nozzle.DrawingState!.IsDrawing);
        Assert.True(nozzle.DrawingTimer > 0f);

        // Out past the template's rim (radius 18 on the 60-unit grid).
        nozzle.Transform.Position = new Vector3(26f, 0f, 0f);
        float timer = nozzle.DrawingTimer;
        m_world.Host.Step();
        Assert.False(nozzle.DrawingState.IsDrawing);
        Assert.Equal(0, outOfDough);
        // The finger is still down, yet drawing does not resume and the timer stays put, so time
        // spent outside costs no dough.
        m_world.Host.RunFrames(10);
        Assert.False(nozzle.DrawingState.IsDrawing);
        Assert.Equal(timer, nozzle.DrawingTimer);
        // The time limit in this setup is 3, so a timer of 0.15 would leave 1 - 0.05 = 0.95.
        Assert.Equal(1f - timer / 3f, nozzle.DrawingPercentageRemaining(), 5);
    }
}
