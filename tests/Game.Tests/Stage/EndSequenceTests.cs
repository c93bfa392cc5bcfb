/*
 * Checks the cake's spin in the end sequence, first as a plain formula and then on a played level.
 * SpinDegrees gives the turn for one frame from the frame's length and the time since the spin
 * began. The played tests end a one-step level, wait for the journal to show the end sequence, and
 * then follow the half-second wait, the spin and the finish by stepping the host.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Level;

namespace Merivane.Game.Tests.Stage;

public sealed class EndSequenceTests
{
    [Theory]
    [InlineData(0f, 6f)]
    [InlineData(0.02f, 6f)]      // below a tenth of the ramp the floor holds
    [InlineData(0.1f, 15f)]
    [InlineData(0.2f, 30f)]
    [InlineData(0.4f, 60f)]
    [InlineData(3f, 60f)]
    public void TheSpinRampsFromSixToSixtyDegreesPerSecondOverItsFirstTenthsOfASecond(float elapsed, float degreesPerSecond)
    {
        // With a frame of one second the result is the rate itself. It grows in line with time up
        // to 0.4 s: 0.1 s gives 60 * 0.1 / 0.4 = 15, while 0.02 s would give 3 and is held at 6.
        Assert.Equal(degreesPerSecond, GameManager.SpinDegrees(1f, elapsed), 3);
        // The same rate must scale with the frame's length, so a sixtieth of a second turns a
        // sixtieth as far.
        Assert.Equal(degreesPerSecond / 60f, GameManager.SpinDegrees(1f / 60f, elapsed), 4);
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, hence
    /// the doubling. The absolute value treats q and -q as the same rotation, and the clamp keeps
    /// rounding above 1 from turning Acos into NaN.
    /// </summary>
    static float TurnedDegrees(Quaternion from, Quaternion to) =>
        MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(from, to)), 0f, 1f)) * 2f * 180f / MathF.PI;

    [Fact]
    public void TheCakeWaitsHalfASecondThenSpinsUpAboutItsOwnAxisUntilTheSequenceIsFinished()
    {
        using var w = new StageWorld { FinishAdsAtOnce = true };
        var cake = w.Manager.CakeRoot!;
        w.Load(w.NewLevel("level_spin", StageType.DOUGH));
        w.Play();
        Assert.True(w.Host.RunUntil(() => w.Manager.CameraTransitionToGameplayComplete.IsCompleted, 120));
        GameplayEvents.SendEndStageEvent(StageType.DOUGH);
        Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Journal.Contains("end sequence"); }, 600));

        // Gives the cake a pose the spin would not produce at its start, so the first change away
        // from it marks the first spin frame.
        cake.LocalRotation = Quat.Euler(0, 40f, 0);
        w.Host.RunSeconds(0.45f);
        Assert.Equal(Quat.Euler(0, 40f, 0), cake.LocalRotation); // still waiting
        Assert.True(w.Host.RunUntil(() => cake.LocalRotation != Quat.Euler(0, 40f, 0), 10));

        // The sequence starts the spin from an upright cake; the first frames turn at a tenth of the top speed.
        var early = cake.LocalRotation;
        w.Host.RunFrames(3);
        float slow = TurnedDegrees(early, cake.LocalRotation) / (3 * HeadlessHost.FrameTime);
        // Three frames near the start sit at the floor or just above it, so the average is about 6
        // degrees per second, with room for the ramp's first rise.
        Assert.InRange(slow, 5.5f, 12f);

        // Half a second is longer than the 0.4 s ramp, so the next six frames are measured at full
        // speed.
        w.Host.RunSeconds(0.5f);
        var late = cake.LocalRotation;
        w.Host.RunFrames(6);
        float fast = TurnedDegrees(late, cake.LocalRotation) / (6 * HeadlessHost.FrameTime);
        Assert.InRange(fast, 59f, 61f);
        var axis = Vector3.Transform(Vector3.UnitX, cake.LocalRotation);
        Assert.Equal(0f, axis.Y, 4); // about the vertical axis only

        w.Manager.FinishEndOfLevelSequence();
        // One step lets the running spin see the finish. The rotation is sampled after it and must
        // then hold still.
        w.Host.Step();
        var stopped = cake.LocalRotation;
        w.Host.RunFrames(5);
        Assert.Equal(stopped, cake.LocalRotation);
    }

    [Fact]
    public void AFinishDuringTheWaitBeforeTheSpinIsNotLost()
    {
        using var w = new StageWorld { FinishAdsAtOnce = true };
        w.Load(w.NewLevel("level_quick", StageType.DOUGH));
        w.Play();
        Assert.True(w.Host.RunUntil(() => w.Manager.CameraTransitionToGameplayComplete.IsCompleted, 120));
        GameplayEvents.SendEndStageEvent(StageType.DOUGH);
        Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Journal.Contains("end sequence"); }, 600));
        // The finish arrives in the half-second wait, before the spin loop exists to notice it. It
        // has to be remembered, and 0.7 s is long enough for the wait to run out and the sequence
        // to end.
        w.Manager.FinishEndOfLevelSequence();
        w.Host.RunSeconds(0.7f);
        Assert.False(w.Manager.IsEndSequenceRunning);
    }
}
