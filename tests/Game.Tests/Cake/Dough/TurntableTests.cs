/*
 * Checks the turntable at two levels: the angle sums of TurntableMath, fed with rows of numbers,
 * and a LazySusan run frame by frame in a StartedHost. The component tests mostly take a settled
 * table and a separate dough from Make, start a spin or a turn, run a counted number of frames and
 * read both angles through Yaw. The expected angles rest on 60 frames a second.
 */
using Merivane.TestSupport;
using Merivane.Engine;
using Merivane.Engine.Tweening;
using Merivane.Game.Cake.Dough;

namespace Merivane.Game.Tests.Cake.Dough;

public sealed class TurntableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no table or dough carries
    /// over.
    /// </summary>
    readonly StartedHost m_world = new("merivane-turntable-tests");

    public void Dispose()
    {
        m_world.Dispose();
    }

    /// <summary>
    /// The rows fit one sum: the table turns back by its wrapped angle, the dough by its angle less
    /// 180, and the larger turn divided by 180 gives the seconds, held between 0.3 and 1.2. So (45,
    /// 0) gives 45 and 180, hence 1 s, while 350 gives 1.94, cut to 1.2.
    /// </summary>
    [Theory]
    [InlineData(90f, 270f, 90f, 90f, 0.5f, Ease.OutSine)]
    [InlineData(350f, 170f, 350f, 350f, 1.2f, Ease.InOutSine)]
    [InlineData(0f, 180f, 0f, 0f, 0.3f, Ease.OutSine)]
    [InlineData(-30f, 150f, 330f, 330f, 1.2f, Ease.InOutSine)]
    [InlineData(45f, 0f, 45f, 180f, 1f, Ease.InOutSine)]
    [InlineData(126f, 306f, 126f, 126f, 0.7f, Ease.OutSine)] // 0.7 s exactly is not "above 0.7"
    public void ReturnToStartTurnsBackTheFullWay(float table, float dough, float back1, float back2, float duration, Ease ease)
    {
        var plan = TurntableMath.ReturnToStart(table, dough);
        Assert.Equal(back1, plan.TurntableTurnBack, 3);
        Assert.Equal(back2, plan.DoughTurnBack, 3);
        Assert.Equal(duration, plan.Duration, 4);
        Assert.Equal(ease, plan.Ease);
    }

    /// <summary>
    /// The sign gives the direction, and an exact half turn comes out as +180, also with a whole
    /// turn added, as in 540.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 10f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    public void ShortestDeltaTakesTheSmallerWayRound(float from, float to, float delta) =>
        Assert.Equal(delta, TurntableMath.ShortestDelta(from, to), 3);

    (LazySusan table, Transform dough) Make(float doughAngle = 180f)
    {
        var table = new GameObject("turntable").AddComponent<LazySusan>();
        var dough = new GameObject("dough").Transform;
        dough.LocalRotation = Quat.Euler(0f, doughAngle, 0f);
        table.DoughTransform = dough;
        m_world.Host.RunSeconds(1.2f); // let it grow into view
        return (table, dough);
    }

    /// <summary>
    /// Spinning lowers the yaw, so -30 has to read as 330.
    /// </summary>
    static float Yaw(Transform t) => TurntableMath.Wrap360(t.LocalEulerAngles.Y);

    [Fact]
    public void ItGrowsIntoViewWithAnOvershoot()
    {
        var table = new GameObject("turntable").AddComponent<LazySusan>();
        m_world.Host.Step();
        Assert.True(table.Transform.LocalScale.X < 0.05f);
        float peak = 0f;
        for (int i = 0; i < 80; i++)
        {
            m_world.Host.Step();
            peak = MathF.Max(peak, table.Transform.LocalScale.X);
        }
        Assert.True(peak > 1.01f);
        Assert.Equal(1f, table.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void SpinningTurnsTableAndDoughTogetherAndASecondStartKeepsTheSpeed()
    {
        var (table, dough) = Make();
        var guide = new Merivane.Engine.Rendering.Material();
        LazySusan.GuideMaterials = () => new[] { guide };
        table.StartSpinning(30f);
        // The second start must leave the running speed alone: one second at 30 takes the table
        // from 0 to 330 and the dough from 180 to 150.
        table.StartSpinning(90f);
        Assert.Equal(30f, table.SpinSpeed);
        m_world.Host.RunFrames(60);
        Assert.Equal(330f, Yaw(table.Transform), 0);
        Assert.Equal(150f, Yaw(dough), 0);
        Assert.Equal(Yaw(table.Transform), guide.GetFloat(LazySusan.ROTATION_Y_PROPERTY), 2);

        table.PauseSpinning(true);
        float held = Yaw(table.Transform);
        m_world.Host.RunFrames(30);
        Assert.Equal(held, Yaw(table.Transform), 3);
        table.PauseSpinning(false);
        // Half a second more is 15 degrees, so 330 becomes 315; the paused frames add nothing.
        m_world.Host.RunFrames(30);
        Assert.Equal(315f, Yaw(table.Transform), 0);
    }

    [Fact]
    public void TurningByAnAngleTakesTheShortWayAndCompletesForBoth()
    {
        var (table, dough) = Make();
        var task = table.RotateByAsync(350f, 0.5f);
        m_world.Host.RunFrames(15);
        // Half-way along the short way: -5 degrees, not +175.
        Assert.InRange(Yaw(table.Transform), 350f, 359.9f);
        m_world.Host.RunFrames(20);
        Assert.True(task.IsCompleted);
        Assert.Equal(350f, Yaw(table.Transform), 1);
        Assert.Equal(170f, Yaw(dough), 1);
    }

    [Fact]
    public void ReturningToStartGoesBackwardsTheFullWayRound()
    {
        var (table, dough) = Make(170f);
        table.Transform.LocalRotation = Quat.Euler(0f, 350f, 0f);
        // Both have 350 degrees to turn back, so half-way the table is at 350 - 175 = 175 and the
        // dough at 170 - 175, read as 355.
        var task = table.ResetRotationToStart();
        m_world.Host.RunFrames(36); // half of 1.2 s: an in-out ease is half-way, about 175 degrees
        Assert.InRange(Yaw(table.Transform), 150f, 200f);
        Assert.InRange(Yaw(dough), 330f, 360f);
        m_world.Host.RunFrames(40);
        Assert.True(task.IsCompleted);
        // Compared as a difference, because 359.99 is as near to zero as 0.01 is.
        Assert.Equal(0f, TurntableMath.ShortestDelta(0f, Yaw(table.Transform)), 1);
        Assert.Equal(0f, TurntableMath.ShortestDelta(180f, Yaw(dough)), 1);
        Assert.False(table.IsSpinning);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(90f)]
    public void AfterASpinTheDoughComesBackToTheAngleItStartedAt(float doughStart)
    {
        // A dough square to the turntable must not come back half a turn round: a heart cake would lie upside down.
        var (table, dough) = Make(doughStart);
        table.StartSpinning(45f);
        // 100 frames at 45 degrees a second are 75 degrees, so a dough that began at 0 now stands
        // at 285. Turning it back towards 180 would leave it half a turn off.
        m_world.Host.RunFrames(100);
        table.StopSpinning(false);
        var task = table.ResetRotationToStart();
        m_world.Host.RunFrames(80);
        Assert.True(task.IsCompleted);
        Assert.Equal(0f, TurntableMath.ShortestDelta(0f, Yaw(table.Transform)), 1);
        Assert.Equal(0f, TurntableMath.ShortestDelta(doughStart, Yaw(dough)), 1);
    }

    [Fact]
    public void StoppingWithResetAnimatesBackToZero()
    {
        var (table, _) = Make();
        table.StartSpinning(45f);
        m_world.Host.RunFrames(60);
        table.StopSpinning(true);
        // The speed reads zero before any frame has run, while the table still has to turn back
        // from 315.
        Assert.Equal(0f, table.SpinSpeed);
        m_world.Host.RunFrames(70);
        Assert.Equal(0f, TurntableMath.ShortestDelta(0f, Yaw(table.Transform)), 1);
    }
}
