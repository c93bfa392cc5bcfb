/*
 * Checks the arithmetic behind moving and starting the piping tool, with hand-fed time steps
 * instead of a running frame loop. NozzleInputHandler turns pointer positions into a delta,
 * NozzleMovement turns a delta into a velocity and a position, and NozzleDrawingStateManager
 * decides when drawing starts and stops. The tests drive these classes one at a time, so a failure
 * points at one stage of that chain. Static state is reset before and after each test because
 * xUnit builds a new instance per case and one test writes Screen.Width.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Cake.Dough;

namespace Merivane.Game.Tests.Cake.Dough;

public sealed class NozzleMotionTests : IDisposable
{
    const float Frame = 1f / 60f;

    public NozzleMotionTests() => StaticReset.ResetAll();

    public void Dispose() => StaticReset.ResetAll();

    /// <summary>
    /// Both axes are divided by the width, so a diagonal drag keeps its angle on a tall screen. In
    /// the last row -108 / 1080 = -0.1 and 216 / 1080 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(540, 270, 0, 0.5f, 0f)]
    [InlineData(540, 0, 540, 0f, 1f)] // vertical movement is in screen widths too
    [InlineData(1080, -108, 216, -0.1f, 0.2f)]
    public void PointerDeltaIsMeasuredInScreenWidths(int screenWidth, float dx, float dy, float ex, float ey)
    {
        var input = new NozzleInputHandler();
        input.BeginTouch(new Vector3(100, 200, 0));
        var delta = input.CalculateMouseDelta(new Vector3(100 + dx, 200 + dy, 0), screenWidth);
        Assert.Equal(ex, delta.X, 5);
        Assert.Equal(ey, delta.Y, 5);

        // The overload without a width has to read Screen.Width, so setting it to the same number
        // must give an identical delta.
        Screen.Width = screenWidth;
        Assert.Equal(delta, input.CalculateMouseDelta(new Vector3(100 + dx, 200 + dy, 0)));
    }

    [Fact]
    public void TouchLifeCycle()
    {
        var input = new NozzleInputHandler();
        input.BeginTouch(new Vector3(1, 2, 0));
        input.UpdateTouch(0.25f);
        input.UpdateTouch(0.25f);
        Assert.True(input.IsTouching);
        Assert.Equal(0.5f, input.TouchTimer);
        // Moving the reference point makes later deltas count from there, so the same pointer
        // position now gives zero. Without this a held finger would keep reporting its whole
        // travel.
        input.UpdateTouchDownPosition(new Vector3(5, 5, 0));
        Assert.Equal(Vector3.Zero, input.CalculateMouseDelta(new Vector3(5, 5, 0), 540));
        input.EndTouch();
        Assert.False(input.IsTouching);
        Assert.Equal(0f, input.TouchTimer);
    }

    /// <summary>
    /// Returns the node along with the movement because NozzleMovement writes its result into that
    /// transform, which is where the tests read the position.
    /// </summary>
    static (NozzleMovement movement, Transform node) Movement(Vector3 start = default)
    {
        var node = new GameObject("node").Transform;
        node.Position = start;
        return (new NozzleMovement(node, 8f), node);
    }

    [Fact]
    public void AHalfScreenFlickIsLimitedByAccelerationThenSpeed()
    {
        var (movement, node) = Movement();
        movement.SetSprinkleBoostDuration(0.3f);
        // Asks for 0.5 * 100 / (1/60) = 3000 units/s; one frame of acceleration gives 10/60.
        movement.UpdateMovement(new Vector3(0.5f, 0, 0), Frame);
        Assert.Equal(10f * Frame, movement.Velocity.X, 5);
        Assert.True(movement.HasSprinkleBoost());
        // The arguments are units per screen width, maximum acceleration and maximum speed. One
        // frame may now add 1000 / 60 = 16.7 units/s, so the speed cap of 10 is what limits the
        // second update.
        movement.SetMovementParameters(100f, 1000f, 10f);
        movement.UpdateMovement(new Vector3(0.5f, 0, 0), Frame);
        Assert.Equal(10f, movement.Velocity.Length(), 4);
        // The position advances by the velocity already updated in the same frame: 0.1667 / 60
        // from the first update plus 10 / 60 from the second, about 0.169.
        Assert.Equal((10f * Frame + 10f) * Frame, node.Position.X, 4);
    }

    [Fact]
    public void ScreenUpMovesTheToolAwayAlongWorldZ()
    {
        var (movement, node) = Movement(new Vector3(0, 30, 0));
        // Limits this high take acceleration and speed out of the result, leaving delta * 100. The
        // frame time cancels out: 0.01 * 100 / dt * dt = 1 on X, and 0.02 gives 2 on Z. The height
        // of 30 must stay untouched.
        movement.SetMovementParameters(100f, 1e6f, 1e6f);
        movement.UpdateMovement(new Vector3(0.01f, 0.02f, 0), Frame);
        Assert.Equal(1f, node.Position.X, 4);
        Assert.Equal(2f, node.Position.Z, 4);
        Assert.Equal(30f, node.Position.Y);
    }

    /// <summary>
    /// With dt = 0.5 and a maximum acceleration of 1, one step is 0.5. A delta of 0.2 asks for 0.2
    /// / 0.5 = 0.4 and gets it, while 1.0 asks for 2 and gets only 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.4f)]  // closer than one acceleration step: the target is reached
    [InlineData(1.0f, 0.5f)]  // farther: one step of maxAcceleration * dt towards it
    [InlineData(-1.0f, -0.5f)]
    public void VelocityReachesTheTargetOnlyWithinOneAccelerationStep(float delta, float expected)
    {
        var (movement, _) = Movement();
        movement.SetMovementParameters(1f, 1f, 100f);
        movement.UpdateMovement(new Vector3(delta, 0, 0), 0.5f);
        Assert.Equal(expected, movement.Velocity.X, 6);
    }

    /// <summary>
    /// The work area is not symmetric: X runs from -50 to 45 and Z from -59 to 75. The mixed row
    /// shows that the two axes are clamped independently.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 45f, 75f)]
    [InlineData(-1f, -1f, -50f, -59f)]
    [InlineData(1f, -1f, 45f, -59f)]
    public void TheToolNeverLeavesTheWorkArea(float sx, float sy, float ex, float ez)
    {
        var (movement, node) = Movement();
        movement.SetMovementParameters(100f, 1e6f, 1e6f);
        // A full screen width per frame asks for 100 units each time, so the edge is passed at
        // once and the remaining frames check that the tool stays there. The clamp assigns the
        // bound itself, which allows exact comparison.
        for (int i = 0; i < 20; i++) movement.UpdateMovement(new Vector3(sx, sy, 0), Frame);
        Assert.Equal(ex, node.Position.X);
        Assert.Equal(ez, node.Position.Z);
    }

    [Fact]
    public void BoostRecentreAndMotion()
    {
        var (movement, node) = Movement(new Vector3(10, 5, 10));
        movement.SetSprinkleBoostDuration(0.1f);
        movement.UpdateMovement(new Vector3(0.5f, 0, 0), Frame);
        Assert.True(movement.IsMoving());
        movement.UpdateSprinkleBoostTimer(0.06f);
        Assert.True(movement.HasSprinkleBoost());
        // 0.1 - 0.06 leaves 0.04, so the boost survives the first update. The second would take it
        // to -0.02, but the timer stops at exactly 0.
        movement.UpdateSprinkleBoostTimer(0.06f);
        Assert.False(movement.HasSprinkleBoost());
        Assert.Equal(0f, movement.SprinkleBoostTimer);
        movement.ResetVelocity();
        Assert.False(movement.IsMoving());
        // Recentring clears X and Z only, so the tool keeps its working height of 5.
        movement.RecentreNozzle();
        Assert.Equal(new Vector3(0, 5, 0), node.Position);
    }

    [Fact]
    public void WarmUpLeadsThePourByHalfASecondAndPipingStartsAfterTheDelay()
    {
        var log = new List<string>();
        var state = new NozzleDrawingStateManager(() => log.Add("start"), () => log.Add("stop"), () => log.Add("jug in"), () => log.Add("jug out"));
        // Binary-exact steps so "past the delay" is decided by the rule, not by rounding.
        state.SetDelayBeforeDraw(0.5f);
        float timer = 0f;
        int startFrame = -1;
        // The bound of 40 frames ends the loop if drawing never becomes possible; startFrame then
        // stays -1 and the assertion on it fails.
        for (int frame = 1; frame <= 40 && startFrame < 0; frame++)
        {
            timer += 0.125f;
            state.UpdateWarmupState(timer);
            if (frame == 1) Assert.Equal(new[] { "jug in" }, log);
            // The ratio is not capped during warm-up. On frame 5 it reads 0.625 / 0.5 = 1.25, and
            // only StartDrawing brings it back to 1.
            Assert.Equal(timer / 0.5f, state.ReticuleSize, 5);
            if (state.CanStartDrawing(timer))
            {
                state.StartDrawing();
                startFrame = frame;
            }
        }
        Assert.Equal(new[] { "jug in", "start" }, log);
        Assert.Equal(5, startFrame); // 4 frames are exactly the delay, not past it
        Assert.True(state.IsDrawing);
        Assert.Equal(1f, state.ReticuleSize);
        state.StopDrawing();
        // Stopping the pour and sending the jug out are separate calls, so a caller that wants
        // both has to make both, in this order.
        state.TriggerStopJugPourAnim();
        Assert.Equal(new[] { "jug in", "start", "stop", "jug out" }, log);
    }

    [Theory]
    [InlineData(0f, false, true, 0f, true)]   // no time allowed with a dough bar
    [InlineData(0f, true, true, 10f, false)]  // infinite dough never runs out
    [InlineData(5f, false, true, 4.9f, false)]
    [InlineData(5f, false, true, 5f, true)]
    [InlineData(100f, true, false, 0f, true)] // outside the template always stops
    public void StopRule(float limit, bool infinite, bool inside, float timer, bool stop)
    {
        // The timer is preset, so the rule is judged without drawing first. Reaching the limit is
        // enough to stop: 5 of 5 stops, 4.9 does not, and a limit of 0 stops at once.
        var state = new NozzleDrawingStateManager(null, null, null, null) { DrawingTimer = timer };
        Assert.Equal(stop, state.ShouldStopDrawing(limit, infinite, inside));
    }

    [Fact]
    public void DrawingTimeCountsOnlyWhileDrawingInsideTheTemplate()
    {
        bool inside = false;
        int progress = 0;
        var state = new NozzleDrawingStateManager(null, null, null, null)
        {
            DrawingCountsTowardsLimit = () => inside,
            DrawingTimerAdvanced = () => progress++,
        };
        // Time is fed in three situations: not drawing, drawing outside, and drawing inside. Only
        // the last adds up, 0.5 + 0.25 = 0.75, and the callback fires once for each of those two
        // updates.
        state.UpdateDrawingTimer(1f);
        state.StartDrawing();
        state.UpdateDrawingTimer(1f);
        Assert.Equal(0f, state.DrawingTimer);
        inside = true;
        state.UpdateDrawingTimer(0.5f);
        state.UpdateDrawingTimer(0.25f);
        Assert.Equal(0.75f, state.DrawingTimer);
        Assert.Equal(2, progress);
    }
}
