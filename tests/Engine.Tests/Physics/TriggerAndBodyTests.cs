/*
 * Runs small scenes through a TestWorld to check trigger messages and rigid body motion. The
 * trigger tests mostly build two objects, T and M, whose TriggerLog components append to one
 * static Journal, then compare that list, order included, with the expected messages. The motion
 * tests set up a Rigidbody, run a number of frames and compare position and velocity with
 * hand-computed values. The expected counts and figures rely on one frame running exactly one
 * fixed step of 1/60 second. Every test opens its TestWorld before it creates any object.
 */
using System.Numerics;
using Merivane.Engine.Physics;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.Tests.Maths;
using PhysicsApi = Merivane.Engine.Physics.Physics;

namespace Merivane.Engine.Tests.Physics;

/// <summary>Writes every trigger message it gets, tagged with its object and the fixed step.</summary>
public class TriggerLog : Behaviour
{
    /// <summary>
    /// Shared by all instances, so it records the order of messages across objects and not just
    /// within one. Being static it outlives a test, so it has to be cleared before each case.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// The handlers are private and override nothing, so renaming one would break the link with the
    /// engine without a compile error. Names are read when the message arrives, which is why a
    /// destroyed partner is logged with an empty name.
    /// </summary>
    void OnTriggerEnter(Collider other) => Journal.Add($"{Name} enter {other.Name}");
    void OnTriggerStay(Collider other) => Journal.Add($"{Name} stay {other.Name}");
    void OnTriggerExit(Collider other) => Journal.Add($"{Name} exit {other.Name}");
}

public class TriggerAndBodyTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so every case starts
    /// with an empty journal.
    /// </summary>
    public TriggerAndBodyTests() => TriggerLog.Journal.Clear();

    /// <summary>
    /// Puts trigger T at the origin and solid M ten units away on x, so they start apart and the
    /// test decides when they meet. Added bodies are kinematic: they satisfy the need for a body,
    /// yet gravity does not move them, so tests can place the objects through the Transform.
    /// </summary>
    static (GameObject trigger, GameObject mover) Pair(bool moverHasBody = true, bool triggerHasBody = false, string moverShape = "sphere", string triggerShape = "box")
    {
        var trigger = PhysicsQueryTests.MakeShape(triggerShape, Vector3.Zero, trigger: true).GameObject;
        trigger.Name = "T";
        trigger.AddComponent<TriggerLog>();
        if (triggerHasBody) trigger.AddComponent<Rigidbody>().IsKinematic = true;
        var mover = PhysicsQueryTests.MakeShape(moverShape, new Vector3(10, 0, 0)).GameObject;
        mover.Name = "M";
        mover.AddComponent<TriggerLog>();
        if (moverHasBody) mover.AddComponent<Rigidbody>().IsKinematic = true;
        return (trigger, mover);
    }

    /// <summary>
    /// The rows mix primitive and mesh colliders on either side, and the message sequence must be
    /// the same for each pairing.
    /// </summary>
    [Theory]
    [InlineData("sphere", "box")]
    [InlineData("capsule", "sphere")]
    [InlineData("box", "capsule")]
    [InlineData("mesh", "box")]
    [InlineData("sphere", "mesh")]
    [InlineData("mesh", "mesh")]
    public void EnterThenStayEachStepThenExitOnSeparation(string moverShape, string triggerShape)
    {
        using var w = new TestWorld();
        var (_, mover) = Pair(moverShape: moverShape, triggerShape: triggerShape);
        w.Frames(2);
        Assert.Empty(TriggerLog.Journal);

        // The shapes reach about 1 unit from their centres, so centres 1.2 apart on x overlap
        // without coinciding. The sphere, for example, reaches back to x 0.2, well inside the box
        // face at x 1.
        mover.Transform.Position = new Vector3(1.2f, 0.3f, 0.2f);
        w.Frames(1);
        // The first step of a contact gives enter alone; stay starts with the step after it.
        Assert.Equal(new[] { "T enter M", "M enter T" }, TriggerLog.Journal);
        TriggerLog.Journal.Clear();
        w.Frames(2);
        Assert.Equal(new[] { "T stay M", "M stay T", "T stay M", "M stay T" }, TriggerLog.Journal);
        TriggerLog.Journal.Clear();

        mover.Transform.Position = new Vector3(10, 0, 0);
        // Two frames, though the exit belongs to the first: the second shows that it is sent once
        // and that no stay follows.
        w.Frames(2);
        Assert.Equal(new[] { "T exit M", "M exit T" }, TriggerLog.Journal);
    }

    /// <summary>
    /// The four rows cover each combination of bodies; only the one with no body at all expects
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void ContactsNeedARigidBodyOnEitherSide(bool moverBody, bool triggerBody, bool expected)
    {
        using var w = new TestWorld();
        var (_, mover) = Pair(moverBody, triggerBody);
        // Both centres coincide, so overlap is certain and the bodies alone decide the result.
        mover.Transform.Position = Vector3.Zero;
        w.Frames(1);
        Assert.Equal(expected, TriggerLog.Journal.Contains("T enter M"));
    }

    [Fact]
    public void TwoSolidsNeverTrigger()
    {
        using var w = new TestWorld();
        // M has a body and will overlap T, so the IsTrigger flag is the only thing left that can
        // hold messages back.
        var (trigger, mover) = Pair();
        trigger.GetComponent<Collider>()!.IsTrigger = false;
        mover.Transform.Position = Vector3.Zero;
        w.Frames(2);
        Assert.Empty(TriggerLog.Journal);

        // Switched to a trigger at run time: the contact begins; switched back: it ends.
        trigger.GetComponent<Collider>()!.IsTrigger = true;
        w.Frames(1);
        Assert.Equal(new[] { "T enter M", "M enter T" }, TriggerLog.Journal);
        TriggerLog.Journal.Clear();
        trigger.GetComponent<Collider>()!.IsTrigger = false;
        w.Frames(1);
        Assert.Equal(new[] { "T exit M", "M exit T" }, TriggerLog.Journal);
    }

    /// <summary>
    /// Each key must match a case of the switch in ContactEndsWhenAColliderGoesAway. An unmatched
    /// key would leave the contact alive, and the journal would show stay messages. Deactivating M
    /// silences its own log, so only T reports; disabling a collider leaves both objects active, so
    /// both report.
    /// </summary>
    public static TheoryData<string, string[]> EndingCases => new()
    {
        // how the contact ends, messages on the next step
        { "disable trigger collider", new[] { "T exit M", "M exit T" } },
        { "disable mover collider", new[] { "T exit M", "M exit T" } },
        { "deactivate mover", new[] { "T exit M" } },
        // A destroyed collider still comes as the other side (it compares equal to null and has no name left).
        { "destroy mover", new[] { "T exit " } },
        { "destroy trigger", new[] { "M exit " } },
        { "remove body", new[] { "T exit M", "M exit T" } },
    };

    [Theory]
    [MemberData(nameof(EndingCases))]
    public void ContactEndsWhenAColliderGoesAway(string how, string[] expected)
    {
        using var w = new TestWorld();
        var (trigger, mover) = Pair();
        mover.Transform.Position = Vector3.Zero;
        // The second frame takes the contact past its enter step, so the endings act on an
        // established contact.
        w.Frames(2);
        TriggerLog.Journal.Clear();
        switch (how)
        {
            case "disable trigger collider": trigger.GetComponent<Collider>()!.Enabled = false; break;
            case "disable mover collider": mover.GetComponent<Collider>()!.Enabled = false; break;
            case "deactivate mover": mover.SetActive(false); break;
            case "destroy mover": EngineObject.Destroy(mover); break;
            case "destroy trigger": EngineObject.Destroy(trigger); break;
            // This is the pair's only body, so the contact ends although both colliders remain and
            // still overlap.
            case "remove body": EngineObject.Destroy(mover.GetComponent<Rigidbody>()); break;
        }
        if (how.StartsWith("destroy") || how == "remove body")
        {
            // A deferred destroy lands at the end of the frame, after that frame's step.
            w.Frames(1);
            // During that step the contact was still alive and logged stay messages, which would
            // otherwise precede the expected exit.
            TriggerLog.Journal.Clear();
        }
        w.Frames(1);
        Assert.Equal(expected, TriggerLog.Journal);
        TriggerLog.Journal.Clear();
        // An ended contact must stay silent: no second exit, and no stay from a stale pair.
        w.Frames(2);
        Assert.Empty(TriggerLog.Journal);
    }

    [Fact]
    public void ReenabledColliderEntersAgain()
    {
        using var w = new TestWorld();
        var (trigger, mover) = Pair();
        mover.Transform.Position = Vector3.Zero;
        w.Frames(1);
        TriggerLog.Journal.Clear();
        var c = trigger.GetComponent<Collider>()!;
        // No step runs between the two assignments, so the collider looks unchanged when the next
        // step comes. The off and on must still count as an end and a new beginning, both reported
        // in that one step, exit first.
        c.Enabled = false;
        c.Enabled = true;
        w.Frames(1);
        Assert.Equal(new[] { "T exit M", "M exit T", "T enter M", "M enter T" }, TriggerLog.Journal);
    }

    /// <summary>
    /// M has no body of its own and becomes a child of R, so its collider belongs to R's body. A
    /// message goes to the collider's object and also to the body's object, while T sees the
    /// collider's name M, not R. M's log is disabled and must still receive its message.
    /// </summary>
    [Fact]
    public void MessagesReachTheBodyObjectAndDisabledBehaviours()
    {
        using var w = new TestWorld();
        var (_, mover) = Pair(moverHasBody: false);
        var root = new GameObject("R");
        root.AddComponent<Rigidbody>().IsKinematic = true;
        root.AddComponent<TriggerLog>();
        mover.Transform.SetParent(root.Transform);
        mover.GetComponent<TriggerLog>()!.Enabled = false;
        mover.Transform.Position = Vector3.Zero;
        w.Frames(1);
        Assert.Equal(new[] { "T enter M", "M enter T", "R enter T" }, TriggerLog.Journal);
    }

    /// <summary>
    /// A trigger and a solid overlap under a body, which would normally make a contact; sharing the
    /// same body is what rules it out.
    /// </summary>
    [Fact]
    public void CollidersOfOneBodyDoNotTriggerEachOther()
    {
        using var w = new TestWorld();
        var root = new GameObject("R");
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var a = PhysicsQueryTests.MakeShape("sphere", Vector3.Zero, trigger: true);
        var b = PhysicsQueryTests.MakeShape("box", Vector3.Zero);
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        a.GameObject.AddComponent<TriggerLog>();
        w.Frames(2);
        Assert.Empty(TriggerLog.Journal);
    }

    [Fact]
    public void FallingBodyEntersATriggerBelowIt()
    {
        using var w = new TestWorld();
        var floor = PhysicsQueryTests.MakeShape("box", new Vector3(0, -5, 0), trigger: true).GameObject;
        floor.Name = "Floor";
        floor.AddComponent<TriggerLog>();
        var ball = PhysicsQueryTests.MakeShape("sphere", Vector3.Zero).GameObject;
        ball.Name = "Ball";
        ball.AddComponent<Rigidbody>();
        // Free fall to the box top (y -4) with the ball's radius 1: 3 units.
        int frames = 0;
        // The cap ends the loop if the message never comes, and the range check then fails. By the
        // Euler sum 9.81 / 3600 * n(n-1)/2, the fall first passes 3 units at step 48, at about
        // 3.07. One step later it would be about 3.20, just out of range, so a late message fails
        // too.
        while (!TriggerLog.Journal.Contains("Floor enter Ball") && frames < 120) { w.Frames(1); frames++; }
        float fallen = -ball.Transform.Position.Y;
        Assert.InRange(fallen, 3f, 3.2f);
    }

    [Fact]
    public void GravityIntegratesByExplicitEulerOnTheFixedClock()
    {
        using var w = new TestWorld();
        var go = new GameObject("ball");
        go.Transform.Position = new Vector3(0, 10, 0);
        var body = go.AddComponent<Rigidbody>();
        const float dt = 1f / 60f;
        w.Frames(60);
        // Position moves with the velocity the step began with: y = 10 - g dt^2 n(n-1)/2.
        MathAssert.Near(-9.81f, body.Velocity.Y, 1e-3f);
        // For n = 60 the sum is 1770 and y is about 5.18. Moving with the already updated velocity
        // would give 1830 and about 5.01, far outside the tolerance.
        MathAssert.Near(10f - 9.81f * dt * dt * 60 * 59 / 2, go.Transform.Position.Y, 1e-3f);

        PhysicsApi.Gravity = new Vector3(1, 0, 0);
        body.Velocity = Vector3.Zero;
        // Thirty steps are half a second, so 1 unit/s² gives 0.5 on x. Y stays at zero because the
        // old velocity was cleared and the new gravity has no y part.
        w.Frames(30);
        MathAssert.Near(0.5f, body.Velocity.X, 1e-4f);
        MathAssert.Near(0f, body.Velocity.Y, 1e-6f);
    }

    /// <summary>
    /// Force and Impulse divide by the mass, the other two do not; Force and Acceleration are also
    /// scaled by the step time. The instant modes change velocity before the body moves, so it
    /// travels in the same step, while the continuous ones act after the move and leave the
    /// distance at 0.
    /// </summary>
    public static TheoryData<ForceMode, float, float> ForceCases => new()
    {
        // mode, velocity after one step from (2 along x on a 2 kg body), distance moved in that step
        { ForceMode.Impulse, 1f, 1f / 60f },
        { ForceMode.VelocityChange, 2f, 2f / 60f },
        { ForceMode.Force, 1f / 60f, 0f },
        { ForceMode.Acceleration, 2f / 60f, 0f },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void ForcesApplyAtTheNextStep(ForceMode mode, float velocity, float moved)
    {
        using var w = new TestWorld();
        var go = new GameObject("crate");
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 2f;
        body.AddForce(new Vector3(2, 0, 0), mode);
        // AddForce only queues: the velocity must not change until a step runs.
        Assert.Equal(Vector3.Zero, body.Velocity);
        w.Frames(1);
        MathAssert.Near(velocity, body.Velocity.X, 1e-6f);
        MathAssert.Near(moved, go.Transform.Position.X, 1e-6f);
        // A force lasts one step only.
        w.Frames(1);
        MathAssert.Near(velocity, body.Velocity.X, 1e-6f);
    }

    [Fact]
    public void KinematicBodiesMoveOnlyWhenTold()
    {
        using var w = new TestWorld();
        var go = new GameObject("knife");
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // A kinematic body ignores this impulse, however large.
        body.AddForce(Vector3.UnitX * 100f, ForceMode.Impulse);
        w.Frames(5);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        body.MovePosition(new Vector3(1, 2, 3));
        body.MoveRotation(Quat.Euler(0, 90, 0));
        // MovePosition and MoveRotation wait for the next step, so the transform must still be
        // untouched here.
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        w.Frames(1);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        MathAssert.SameRotation(Quat.Euler(0, 90, 0), go.Transform.Rotation);

        // Switched to dynamic, it falls and takes impulses.
        body.IsKinematic = false;
        body.AddForce(new Vector3(0, 5, 5), ForceMode.Impulse);
        w.Frames(1);
        // The impulse acts before the move and gravity after it, so y rises above 2 in this first
        // step.
        Assert.True(go.Transform.Position.Z > 3f && go.Transform.Position.Y > 2f);
    }

    [Fact]
    public void ConstraintsFreezeAxesAndSleepHoldsTheBody()
    {
        using var w = new TestWorld();
        var go = new GameObject("cube");
        var body = go.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        body.Velocity = new Vector3(1, 1, 0);
        body.AngularVelocity = new Vector3(0, 3, 0);
        w.Frames(60);
        MathAssert.Near(1f, go.Transform.Position.X, 1e-3f);
        // Exact equality, since a frozen axis must not drift at all, despite the starting velocity
        // of 1 and gravity.
        Assert.Equal(0f, go.Transform.Position.Y);
        MathAssert.SameRotation(Quaternion.Identity, go.Transform.Rotation);

        // With the constraints gone gravity could pull the cube down, so only sleep keeps it in
        // place below.
        body.Constraints = RigidbodyConstraints.None;
        body.Sleep();
        Assert.True(body.IsSleeping());
        var at = go.Transform.Position;
        w.Frames(10);
        Assert.Equal(at, go.Transform.Position);
        body.AddForce(Vector3.UnitX, ForceMode.VelocityChange);
        // Adding a force wakes the body at once, before any step.
        Assert.False(body.IsSleeping());
        w.Frames(1);
        Assert.True(go.Transform.Position.X > at.X);
    }

    [Fact]
    public void AngularVelocityTurnsTheBody()
    {
        using var w = new TestWorld();
        var go = new GameObject("top");
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AngularDrag = 0f;
        // Radians per second: a quarter turn each second, so 60 steps give 90 degrees. Drag is
        // zeroed above because it would shorten the turn.
        body.AngularVelocity = new Vector3(0, MathF.PI / 2, 0);
        w.Frames(60);
        MathAssert.SameRotation(Quat.AngleAxis(90, Vector3.UnitY), go.Transform.Rotation, 0.05f);
    }

    [Fact]
    public void DragSlowsTheBody()
    {
        using var w = new TestWorld();
        var go = new GameObject("feather");
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 2f;
        body.Velocity = new Vector3(10, 0, 0);
        w.Frames(60);
        // Each step divides the velocity by 1 + drag * dt, here 1.0333, which leaves about 1.40
        // after 60 steps. The continuous formula 10 * exp(-2) gives about 1.35 and would not pass.
        MathAssert.Near(10f * MathF.Pow(1f / (1f + 2f / 60f), 60), body.Velocity.X, 1e-3f);
    }
}
