/*
 * Checks how a CameraBrain picks one VirtualCamera and moves the real Camera to its pose, either
 * at once or through a blend. Most tests create a TestWorld first, then a Rig with the real camera
 * and its brain, then virtual cameras through Vcam, and step frames of a sixtieth of a second. A
 * change to priority, layer or target shows up on the real camera only after the next frame, hence
 * the Frames call before the assertions. The damping test on frame rate skips the brain and calls
 * UpdateState with its own time steps.
 */
using System.Numerics;
using Merivane.Engine.Cameras;
using Merivane.Engine.Rendering;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.Tests.Rendering;

namespace Merivane.Engine.Tests.Cameras;

public class VirtualCameraTests
{
    /// <summary>
    /// The real camera with its brain, plus a log of the brain's events and the frame each was
    /// raised on, so tests can check order and timing together.
    /// </summary>
    sealed class Rig
    {
        public readonly Camera Camera;
        public readonly CameraBrain Brain;
        public readonly List<(int frame, string what)> Events = new();

        public Rig()
        {
            var go = new GameObject("Main Camera");
            Camera = go.AddComponent<Camera>();
            Brain = go.AddComponent<CameraBrain>();
            // from is null on the first activation, when no camera was live before, and is logged
            // as "none".
            Brain.CameraActivated += (to, from) => Events.Add((Time.FrameCount, $"activated {to.Name} from {from?.Name ?? "none"}"));
            Brain.BlendFinished += to => Events.Add((Time.FrameCount, $"finished {to.Name}"));
        }
    }

    /// <summary>
    /// AddComponent enables the camera right away, so the order of Vcam calls is also the order in
    /// which ties in priority are settled.
    /// </summary>
    static VirtualCamera Vcam(string name, int priority, Vector3 position, float fov = 60f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var v = go.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    [Fact]
    public void TheHighestPriorityIsLiveAndTiesGoToTheOneEnabledLast()
    {
        using var world = new TestWorld();
        var rig = new Rig();
        // With cuts, each switch is complete after a single frame, so every step below needs just
        // one.
        rig.Brain.DefaultBlend = CameraBlend.Cut;
        var a = Vcam("a", 10, new Vector3(1, 0, 0));
        var b = Vcam("b", 20, new Vector3(2, 0, 0));
        var c = Vcam("c", 20, new Vector3(3, 0, 0));
        world.Frames(1);
        // b and c share priority 20, and c was enabled later.
        Assert.Same(c, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(3, 0, 0), rig.Camera.Transform.Position);
        Assert.True(c.IsLive);
        Assert.False(b.IsLive);

        c.Enabled = false;
        world.Frames(1);
        Assert.Same(b, rig.Brain.ActiveVirtualCamera);

        a.Priority = 30;
        world.Frames(1);
        Assert.Same(a, rig.Brain.ActiveVirtualCamera);

        // The priority is raised while c is still disabled, so it takes part again only from the
        // next line on, as the newest of the two at 30.
        c.Priority = 30;
        c.Enabled = true; // re-enabled: the latest of the equals
        world.Frames(1);
        Assert.Same(c, rig.Brain.ActiveVirtualCamera);
        // Moves a ahead of c without changing its priority; both stay at 30.
        a.Prioritize();
        world.Frames(1);
        Assert.Same(a, rig.Brain.ActiveVirtualCamera);

        // A virtual camera on a layer the real camera does not see is never chosen.
        a.GameObject.Layer = 9;
        // Clears bit 9 alone, so the camera sees every layer but the one a was just put on.
        rig.Camera.CullingMask = ~(1 << 9);
        world.Frames(1);
        Assert.Same(c, rig.Brain.ActiveVirtualCamera);
        // A cut still raises both events, "activated" and then "finished", so listeners can treat
        // cuts and blends alike.
        Assert.Equal(new[] { "activated c from none", "finished c", "activated b from c", "finished b", "activated a from b", "finished a",
            "activated c from a", "finished c", "activated a from c", "finished a", "activated c from a", "finished c" }, rig.Events.Select(e => e.what));
    }

    /// <summary>
    /// The expected weights are the curves at t = 0.25: t for linear, 3t² - 2t³ = 0.15625 for ease
    /// in and out, t² = 0.0625 for ease in, and 1 - (1 - t)² = 0.4375 for ease out.
    /// </summary>
    [Theory]
    [InlineData(CameraBlendStyle.Linear, 0.25f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.15625f)]
    [InlineData(CameraBlendStyle.EaseIn, 0.0625f)]
    [InlineData(CameraBlendStyle.EaseOut, 0.4375f)]
    public void ABlendTakesItsTimeWithItsEaseAndSaysWhenItEnds(CameraBlendStyle style, float weightAtAQuarter)
    {
        using var world = new TestWorld();
        var rig = new Rig();
        rig.Brain.DefaultBlend = new CameraBlend(style, 1f);
        var a = Vcam("a", 10, new Vector3(0, 0, 0), 40f);
        var b = Vcam("b", 5, new Vector3(8, 4, 0), 60f);
        b.Transform.Rotation = Quat.Euler(0, 90, 0);
        // The first camera has nothing to blend from, so it is live at once despite the one-second
        // default. Its events are cleared to leave only those of the blend.
        world.Frames(2);
        Assert.False(rig.Brain.IsBlending);
        rig.Events.Clear();

        b.Priority = 20;
        world.Frames(1);
        // The frame that notices the switch shows weight 0, so the blend's time is counted from
        // here: 15 frames later it is at 0.25, and 60 frames later it ends.
        int start = Time.FrameCount;
        Assert.True(rig.Brain.IsBlending);
        Assert.Same(b, rig.Brain.ActiveVirtualCamera);
        Assert.Equal((start, "activated b from a"), rig.Events.Single());
        Near.Equal(Vector3.Zero, rig.Camera.Transform.Position); // the blend starts where the old camera was

        world.Frames(15); // a quarter of a second
        Near.Equal(new Vector3(8, 4, 0) * weightAtAQuarter, rig.Camera.Transform.Position, 1e-3f);
        Near.Equal(40f + 20f * weightAtAQuarter, rig.Camera.FieldOfView, 1e-3f);
        // The turn is 90 degrees in all, so the angle from the start grows in step with the
        // weight.
        Near.Equal(90f * weightAtAQuarter, Quat.Angle(Quaternion.Identity, rig.Camera.Transform.Rotation), 0.05f);
        Near.Equal(weightAtAQuarter, rig.Brain.ActiveBlend!.Weight, 1e-4f);

        // 15 + 44 = 59 frames into a 60-frame blend, so it must still be running; the next frame
        // ends it.
        world.Frames(44);
        Assert.True(rig.Brain.IsBlending, "one frame before the end");
        world.Frames(1);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal((start + 60, "finished b"), rig.Events.Last());
        Assert.Equal(2, rig.Events.Count);
        Near.Equal(new Vector3(8, 4, 0), rig.Camera.Transform.Position);
        Near.Equal(60f, rig.Camera.FieldOfView);
    }

    [Fact]
    public void ACutSwitchesAtOnceAndCustomBlendsBeatTheDefault()
    {
        using var world = new TestWorld();
        var rig = new Rig();
        rig.Brain.DefaultBlend = new CameraBlend(CameraBlendStyle.Linear, 2f);
        // An entry naming both cameras and one with a wildcard for the source, each with a time
        // unlike the default's 2 s, so the result shows which rule was used.
        rig.Brain.CustomBlends.Add(new CustomCameraBlend("a", "b", CameraBlend.Cut));
        rig.Brain.CustomBlends.Add(new CustomCameraBlend(CustomCameraBlend.Any, "c", new CameraBlend(CameraBlendStyle.Linear, 0.5f)));
        var a = Vcam("a", 10, Vector3.Zero);
        var b = Vcam("b", 5, new Vector3(5, 0, 0));
        var c = Vcam("c", 1, new Vector3(0, 5, 0));
        world.Frames(1);
        b.Priority = 20;
        world.Frames(1);
        Assert.False(rig.Brain.IsBlending);
        Near.Equal(new Vector3(5, 0, 0), rig.Camera.Transform.Position);

        // b to c matches the wildcard entry. c to a matches neither entry and falls back to the
        // default.
        Assert.Equal(0.5f, rig.Brain.BlendBetween(b, c).Time);
        Assert.Equal(2f, rig.Brain.BlendBetween(c, a).Time);
        Assert.True(rig.Brain.BlendBetween(a, b).IsCut);
    }

    [Fact]
    public void ASwitchDuringABlendBlendsOnFromThePoseOfThatMoment()
    {
        using var world = new TestWorld();
        var rig = new Rig();
        rig.Brain.DefaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
        var a = Vcam("a", 10, Vector3.Zero);
        var b = Vcam("b", 5, new Vector3(10, 0, 0));
        var c = Vcam("c", 1, new Vector3(0, 10, 0));
        world.Frames(1);
        b.Priority = 20;
        // One frame to start the blend at weight 0 and 30 more to reach 0.5.
        world.Frames(31); // halfway to b
        Near.Equal(new Vector3(5, 0, 0), rig.Camera.Transform.Position, 1e-3f);
        c.Priority = 30;
        world.Frames(1);
        Assert.Same(c, rig.Brain.ActiveVirtualCamera);
        // The interrupted blend has no single camera behind it, so the new one starts from a
        // stored pose and From is null.
        Assert.Null(rig.Brain.ActiveBlend!.From);
        Near.Equal(new Vector3(5, 0, 0), rig.Camera.Transform.Position, 1e-3f);
        // b moving now no longer matters: the blend starts from a frozen pose.
        b.Transform.Position = new Vector3(100, 0, 0);
        world.Frames(30);
        // Halfway from the frozen (5, 0, 0) to c at (0, 10, 0). Had the start still followed b,
        // its jump to x = 100 would show up here.
        Near.Equal(new Vector3(2.5f, 5f, 0), rig.Camera.Transform.Position, 1e-3f);
        world.Frames(30);
        Assert.False(rig.Brain.IsBlending);
        Near.Equal(new Vector3(0, 10, 0), rig.Camera.Transform.Position);
    }

    [Fact]
    public void FollowingDampsEachAxisByItsOwnTime()
    {
        using var world = new TestWorld();
        var rig = new Rig();
        var target = new GameObject("cake");
        var v = Vcam("follow", 10, Vector3.Zero);
        v.Follow = target.Transform;
        v.FollowOffset = new Vector3(0, 2, -5);
        v.Damping = new Vector3(1f, 0f, 2f);
        world.Frames(1);
        // Snapping on the first frame gives the damping below a known start; otherwise the camera
        // would still be drifting in from the origin.
        Near.Equal(new Vector3(0, 2, -5), rig.Camera.Transform.Position); // the first frame snaps

        target.Transform.Position = new Vector3(10, 10, 10);
        world.Frames(60);
        var p = rig.Camera.Transform.Position;
        // DampingResidue is the share of the distance left after one damping time. With 1% left, x
        // has covered 9.9 of its 10 units.
        Near.Equal(10f - 10f * VirtualCamera.DampingResidue, p.X, 1e-3f); // 99% of the way after 1 s of damping 1
        Near.Equal(12f, p.Y, 1e-4f); // no damping: exact
        // z goes from -5 to 5. One second is half its damping time, so the share left is the
        // square root of the residue: 0.1 of 10 units, which puts z at 4.
        Near.Equal(5f - 10f * MathF.Sqrt(VirtualCamera.DampingResidue), p.Z, 1e-3f); // half of damping 2
        Near.Equal(p, v.Transform.Position); // the virtual camera moves its own transform too

        // Damping may change every frame: now x follows exactly.
        v.Damping = new Vector3(0f, 0f, 2f);
        world.Frames(1);
        Near.Equal(10f, rig.Camera.Transform.Position.X, 1e-5f);
    }

    [Fact]
    public void DampingDoesNotDependOnTheFrameRate()
    {
        using var world = new TestWorld();
        var target = new GameObject("t");
        var coarse = Vcam("coarse", 1, Vector3.Zero);
        var fine = Vcam("fine", 1, Vector3.Zero);
        foreach (var v in new[] { coarse, fine })
        {
            v.Follow = target.Transform;
            v.FollowOffset = Vector3.Zero;
            v.Damping = new Vector3(0.7f);
            // The first update snaps to the target, so both cameras start from the same settled
            // state before the target moves.
            v.UpdateState(0f);
        }
        target.Transform.Position = new Vector3(3, -2, 6);
        // Both loops add up to 0.5 s. Exponential decay multiplies the remaining distance step by
        // step, so 5 large steps and 50 small ones must leave the same share.
        for (int i = 0; i < 5; i++) coarse.UpdateState(0.1f);
        for (int i = 0; i < 50; i++) fine.UpdateState(0.01f);
        Near.Equal(coarse.State.Position, fine.State.Position, 1e-4f);
    }

    [Fact]
    public void TargetBindingTurnsTheOffsetWithTheTargetAndLookAtAims()
    {
        using var world = new TestWorld();
        var rig = new Rig();
        var target = new GameObject("tray");
        var v = Vcam("orbit", 10, Vector3.Zero, 35f);
        v.Follow = target.Transform;
        v.LookAt = target.Transform;
        // The offset is read in the target's own axes, so turning the target swings the camera
        // around it. Zero damping lets that happen within one frame.
        v.Binding = FollowBinding.Target;
        v.FollowOffset = new Vector3(0, 0, -6);
        v.Damping = Vector3.Zero;
        world.Frames(1);
        Near.Equal(new Vector3(0, 0, -6), rig.Camera.Transform.Position);
        target.Transform.Rotation = Quat.Euler(0, 90, 0);
        world.Frames(1);
        var expected = Vector3.Transform(new Vector3(0, 0, -6), Quat.Euler(0, 90, 0));
        Near.Equal(expected, rig.Camera.Transform.Position, 1e-4f);
        // The target sits at the origin, so the direction from the camera to it is the camera's
        // own position negated.
        Near.Equal(Vector3.Normalize(-expected), rig.Camera.Transform.Forward, 1e-4f);
        Near.Equal(35f, rig.Camera.FieldOfView);
    }
}
