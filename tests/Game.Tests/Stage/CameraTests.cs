/*
 * Drives the camera controller of a StageWorld through frames stepped by hand and checks which
 * view is live, when blend callbacks run and how transitions are timed. A view counts as live by
 * its priority, which changes during the activation call, while the brain takes up the new view
 * and starts its blend on a later step. Several tests therefore assert once before stepping and
 * again after. GameplayEvents serves both ways: tests listen for transition points on it and send
 * the hub's steps through it.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Level;
using Type = Merivane.Game.Level.GameCamera.CameraType;

namespace Merivane.Game.Tests.Stage;

public sealed class CameraTests
{
    /// <summary>
    /// The null-forgiving mark means a type that the world was built without fails at the caller's
    /// first use.
    /// </summary>
    static GameCamera View(StageWorld w, Type type) => w.Cameras.GetCamera(type)!;

    /// <summary>
    /// Lists the types of the views holding the active priority. It returns an array so that a test
    /// can tell no live view, one, and a wrong extra one apart.
    /// </summary>
    static Type[] Live(StageWorld w) =>
        w.Cameras.GameCameras.Where(c => c.Camera!.Priority == GameCamera.ACTIVE_PRIORITY).Select(c => c.Type).ToArray();

    [Fact]
    public void TheFirstFrameShowsTheCustomerAndEachActivationLeavesExactlyOneViewLive()
    {
        using var w = new StageWorld();
        Assert.Equal(new[] { Type.CUSTOMER }, Live(w));
        foreach (var type in Enum.GetValues<Type>())
        {
            // The loop takes in the view that is already live too, so activating it again must
            // leave it live.
            w.Cameras.ActivateCamera(type);
            Assert.Equal(new[] { type }, Live(w));
        }
        Assert.Empty(w.Console.Errors);
    }

    [Fact]
    public void TwoActivationsInOneFrameLeaveTheSecondLiveAndBothCallbacksRunAfterTheBlend()
    {
        using var w = new StageWorld(blendTime: 0.5f);
        w.Host.RunFrames(2);
        // Records the brain's blend state at the moment a callback runs, which proves that the
        // callback came after the blend and not during it.
        var calls = new List<(string View, bool Blending)>();
        w.Cameras.ActivateCamera(Type.GLAZING, () => calls.Add(("glazing", w.Brain.IsBlending)));
        w.Cameras.ActivateCamera(Type.ICING, () => calls.Add(("icing", w.Brain.IsBlending)));
        // Priorities have already settled on the second view here, before a frame has run.
        Assert.Equal(new[] { Type.ICING }, Live(w));

        w.Host.Step();
        Assert.Same(View(w, Type.ICING).Camera, w.Brain.ActiveVirtualCamera);
        Assert.True(w.Brain.IsBlending);
        Assert.Empty(calls);

        // The blend lasts 0.5 s. After one step and 0.4 s it is still under way, and the further
        // 0.2 s carries it past its end.
        w.Host.RunSeconds(0.4f);
        Assert.Empty(calls);
        w.Host.RunSeconds(0.2f);
        // The superseded glazing activation keeps its callback. Both run in the order they were
        // requested, and the extra frames below show that neither runs twice.
        Assert.Equal(new[] { ("glazing", false), ("icing", false) }, calls);
        w.Host.RunFrames(5);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void AnInstantBlendCallsBackOneFrameLater()
    {
        using var w = new StageWorld(blendTime: 0f);
        int calls = 0;
        w.Cameras.ActivateCamera(Type.TOPPINGS, () => calls++);
        // Even with no blend to wait for, the callback must not run inside the activation call, so
        // callers can rely on it arriving later.
        Assert.Equal(0, calls);
        w.Host.Step();
        Assert.Equal(1, calls);
        w.Host.RunFrames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AMissingViewIsReportedAtStartUpAndItsActivationStillCallsBack()
    {
        // Builds the world with two views left out. They are expected back from MissingViews in
        // the order SPRINKLES, PHONE.
        var views = Enum.GetValues<Type>().Where(t => t != Type.SPRINKLES && t != Type.PHONE);
        using var w = new StageWorld(views: views);
        Assert.Contains(w.Console.Errors, e => e.Contains("lacks views") && e.Contains("SPRINKLES") && e.Contains("PHONE"));
        Assert.Equal(new[] { Type.SPRINKLES, Type.PHONE }, w.Cameras.MissingViews());

        int calls = 0;
        w.Cameras.ActivateCamera(Type.SPRINKLES, () => calls++);
        Assert.Contains("No camera found for type: SPRINKLES", w.Console.Errors);
        // Activating a missing type still takes the priority from the previous view, so nothing is
        // live. The callback must come all the same, or a caller waiting on it would hang.
        Assert.Empty(Live(w));
        w.Host.RunFrames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TheMoveToTheBakingStationStartsAtOnceAndEndsAfterItsTimeFromTheNextFrame()
    {
        using var w = new StageWorld();
        var points = new List<(CameraController.CameraTransitionType Type, CameraController.CameraTransitionPoint Point, float At)>();
        float start = Time.CurrentTime;
        // Subscribed before the move begins, because STARTED is raised inside the call itself.
        GameplayEvents.CameraTransition += (t, p) => points.Add((t, p, Time.CurrentTime - start));

        var move = w.Cameras.TransitionToBakingStation();
        Assert.Equal(new[] { CameraController.CameraTransitionPoint.STARTED }, points.Select(p => p.Point));
        Assert.True(w.Host.RunUntil(() => move.IsCompleted, 120));
        Assert.Equal(2, points.Count);
        Assert.Equal((CameraController.CameraTransitionType.TO_BAKING_STATION, CameraController.CameraTransitionPoint.ENDED), (points[1].Type, points[1].Point));
        float frame = HeadlessHost.FrameTime;
        // The wait starts counting on the frame after the call, hence the added frame in both
        // bounds. The lower bound allows for float rounding, the upper for the end landing up to
        // two frames late.
        Assert.InRange(points[1].At, frame + CameraController.TRANSITION_TO_BAKING_TIME - 1e-3f, frame + CameraController.TRANSITION_TO_BAKING_TIME + 2 * frame);
        Assert.Equal(new[] { Type.DOUGH_PIPING }, Live(w));

        points.Clear();
        // The way back has no timed part: a lone ENDED is raised before the call returns, and the
        // customer view is live at once.
        w.Cameras.TransitionToShop();
        Assert.Equal(new[] { (CameraController.CameraTransitionType.TO_SHOP, CameraController.CameraTransitionPoint.ENDED) },
            points.Select(p => (p.Type, p.Point)));
        Assert.Equal(new[] { Type.CUSTOMER }, Live(w));
    }

    [Fact]
    public void TheHubsStepsSwitchTheirViews()
    {
        using var w = new StageWorld(blendTime: 0f);
        int transitioned = 0;
        GameplayEvents.StartBakingCameraTransitioned += () => transitioned++;

        GameplayEvents.SendStartBakingEvent();
        Assert.Equal(new[] { Type.BAKING }, Live(w));
        // The view switches with the event, but the transitioned event waits for the blend
        // callback, which takes one frame at zero blend time.
        w.Host.Step();
        Assert.Equal(1, transitioned);
        GameplayEvents.SendTrayHasMovedAwayEvent();
        Assert.Equal(new[] { Type.DOUGH_PIPING }, Live(w));
        GameplayEvents.SendStartEndSequenceEvent();
        Assert.Equal(new[] { Type.LEVEL_COMPLETE }, Live(w));
    }

    [Fact]
    public void TheFollowViewStartsWithoutDampingOnEveryActivationAndReachesItsOwnAfterASecond()
    {
        using var w = new StageWorld();
        var follow = (FollowNozzleCamera)View(w, Type.DOUGH_PIPING);
        // The view's own damping is the goal of the ramp. The virtual camera's damping starts at
        // zero on activation and climbs to it.
        follow.Damping = new Vector3(0.6f, 0.3f, 0.9f);
        var target = new GameObject("Nozzle").Transform;
        FollowNozzleCamera.FollowTarget = () => target;

        // The second round catches a ramp that runs once and then leaves the full damping in place
        // for later activations.
        for (int round = 0; round < 2; round++)
        {
            w.Cameras.ActivateCamera(Type.DOUGH_PIPING);
            Assert.Equal(Vector3.Zero, follow.Camera!.Damping);
            Assert.Same(target, follow.Camera.Follow);
            w.Host.RunSeconds(0.5f);
            var half = follow.Camera.Damping;
            // Half a second in, the value must lie strictly between zero and the goal, which rules
            // out a jump at either end.
            Assert.True(half.X > 0f && half.X < 0.6f, $"half-way damping {half}");
            // Brings the total to 1.05 s, just past the one-second ramp, so the damping must equal
            // the goal exactly.
            w.Host.RunSeconds(0.55f);
            Assert.Equal(follow.Damping, follow.Camera.Damping);
            w.Cameras.ActivateCamera(Type.CUSTOMER);
            // Leaving the view drops its target, so an inactive camera holds no reference to the
            // nozzle.
            Assert.Null(follow.Camera.Follow);
        }
    }
}
