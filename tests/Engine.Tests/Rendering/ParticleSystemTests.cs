/*
 * Runs particle systems through simulated frames and checks how many particles live, where they go
 * and how they are drawn. MakeSystem finishes the setup before the system starts to play; a test
 * then steps the world, 60 frames to the second, and reads the system's counts and flags or copies
 * its particles out with GetParticles. Long lifetimes, zero rates and single bursts isolate the
 * one behaviour a test is about.
 */
using System.Numerics;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.Tests.Core;

namespace Merivane.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The object is inactive while the component is added and set up, because activation starts
    /// playback and emits the bursts due at time 0. A burst or rate set after that would miss the
    /// start.
    /// </summary>
    static ParticleSystem MakeSystem(Action<ParticleSystem> setup)
    {
        var go = new GameObject("particles");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void ABurstLivesExactlyItsLifetime()
    {
        using var world = new TestWorld();
        var ps = MakeSystem(p =>
        {
            p.Loop = false;
            // Shorter than the lifetime, so emission is over at 0.5 s while the particles live on
            // to 1 s.
            p.Duration = 0.5f;
            p.RateOverTime = 0f;
            p.StartLifetime = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 25));
        });
        Assert.Equal(25, ps.ParticleCount); // bursts at time 0 come with Play
        int stopped = 0;
        ps.Stopped += _ => stopped++;

        world.Frames(57); // 0.95 s
        Assert.Equal(25, ps.ParticleCount);
        // The cycle ended at 0.5 s, but living particles keep the system playing.
        Assert.True(ps.IsPlaying);
        world.Frames(6); // 1.05 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.Equal(1, stopped);
        // Further frames show that the event is raised once and not on each idle frame.
        world.Frames(10);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void RandomLifetimesStayInsideTheirRange()
    {
        using var world = new TestWorld();
        var ps = MakeSystem(p =>
        {
            p.RateOverTime = 0f;
            p.StartLifetime = new ParticleRange(0.5f, 1.5f);
            p.Bursts.Add(new ParticleBurst(0f, 200));
        });
        var particles = new Particle[200];
        Assert.Equal(200, ps.GetParticles(particles));
        Assert.All(particles, p => Assert.InRange(p.Lifetime, 0.5f, 1.5f));
        // With 200 random draws from a range 1 wide, a spread under 0.5 would mean the range is
        // not really used.
        Assert.True(particles.Max(p => p.Lifetime) - particles.Min(p => p.Lifetime) > 0.5f, "lifetimes should spread over the range");

        world.Frames(27); // 0.45 s: none has reached its end yet
        Assert.Equal(200, ps.ParticleCount);
        world.Frames(36); // 1.05 s: roughly the shorter half is gone
        // An even spread leaves about 0.45 * 200 = 90 alive; the wide limits allow for chance.
        Assert.InRange(ps.ParticleCount, 50, 150);
        world.Frames(30); // 1.55 s
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void TheRateEmitsEvenlyAndStopsAtTheEndOfAOneShotCycle()
    {
        using var world = new TestWorld();
        var ps = MakeSystem(p =>
        {
            p.Loop = false;
            p.Duration = 2f;
            p.RateOverTime = 30f;
            // Outlives the whole test, so the live count equals the number emitted so far.
            p.StartLifetime = 10f;
            p.MaxParticles = 1000;
        });
        world.Frames(60);
        Assert.InRange(ps.ParticleCount, 29, 31);
        world.Frames(120);
        // Three seconds have passed, but emission ended with the cycle at 2 s: 2 * 30 = 60, not
        // 90. The slack of one allows for rounding in the frame steps.
        Assert.InRange(ps.ParticleCount, 59, 61);
        Assert.False(ps.IsEmitting);
        // Emission is over, yet the system still runs because its particles are alive.
        Assert.True(ps.IsRunning);
    }

    [Fact]
    public void MaxParticlesCapsTheCount()
    {
        using var world = new TestWorld();
        var ps = MakeSystem(p =>
        {
            // Half a second at this rate would give 500 particles, and none dies within the test,
            // so the cap alone explains the 40.
            p.RateOverTime = 1000f;
            p.StartLifetime = 10f;
            p.MaxParticles = 40;
        });
        world.Frames(30);
        Assert.Equal(40, ps.ParticleCount);
    }

    [Fact]
    public void ParticlesFlyOutAlongForwardAndFallByGravity()
    {
        using var world = new TestWorld();
        var ps = MakeSystem(p =>
        {
            p.RateOverTime = 0f;
            // No spread, so the particle leaves exactly along the object's forward axis and its Z
            // can be checked tightly.
            p.ConeAngle = 0f;
            p.StartSpeed = 2f;
            p.StartLifetime = 5f;
            p.GravityModifier = 1f;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        world.Frames(60);
        var one = new Particle[1];
        ps.GetParticles(one);
        // One second: 2 units along +Z, and about g/2 down (stepped per frame).
        Near.Equal(2f, one[0].Position.Z, 1e-3f);
        // Stepping 60 times instead of integrating exactly shifts the fall by about 4.905 / 60 =
        // 0.08, which the tolerance of 0.1 covers.
        Near.Equal(-9.81f / 2f, one[0].Position.Y, 0.1f);
        Near.Equal(-9.81f, one[0].Velocity.Y, 1e-3f);
    }

    [Fact]
    public void ColourAndSizeChangeOverEachLife()
    {
        using var world = new TestWorld();
        var ps = MakeSystem(p =>
        {
            p.RateOverTime = 0f;
            p.StartLifetime = 2f;
            p.StartSize = 0.4f;
            p.StartColor = new Color(1f, 1f, 1f, 1f);
            p.ColorOverLifetime = ColorGradient.Between(Color.White, new Color(1f, 0f, 0f, 0f));
            p.SizeOverLifetime = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0f));
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        world.Frames(60); // halfway through its life
        var one = new Particle[1];
        ps.GetParticles(one);
        var c = ps.ColorOf(one[0]);
        // One of two seconds has passed: green and alpha are halfway from 1 to 0, and the size is
        // 0.4 * 0.5 = 0.2.
        Near.Equal(0.5f, c.g, 0.02f);
        Near.Equal(0.5f, c.a, 0.02f);
        Near.Equal(0.2f, ps.SizeOf(one[0]), 0.02f);

        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        Assert.True(ps.GetDrawData(camera, out var mesh, out _));
        // One live quad, of the particle's size, facing the camera; the rest of the buffer is collapsed.
        Near.Equal(ps.SizeOf(one[0]), Vector3.Distance(mesh.Vertices[0], mesh.Vertices[1]), 1e-4f);
        // Vertices 4 and 5 begin the second quad; at the same point they cover no area.
        Assert.Equal(mesh.Vertices[4], mesh.Vertices[5]);
        Assert.Equal(c, mesh.Colors[0]);
    }

    [Fact]
    public void StoppingEndsEmissionAndClearingRemovesTheParticles()
    {
        using var world = new TestWorld();
        var ps = MakeSystem(p =>
        {
            p.RateOverTime = 60f;
            p.StartLifetime = 1f;
        });
        world.Frames(30);
        int count = ps.ParticleCount;
        Assert.True(count > 20);
        ps.Stop();
        world.Frames(10);
        // Nothing new is born after Stop, so the count may hold or fall but not rise.
        Assert.True(ps.ParticleCount <= count);
        Assert.False(ps.IsEmitting);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Play();
        // Paused before the first frame, so no time reaches the system. The later Play resumes it,
        // and half a second at 60 per second then gives about 30.
        ps.Pause();
        world.Frames(30);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        world.Frames(30);
        Assert.True(ps.ParticleCount > 20);
    }
}
