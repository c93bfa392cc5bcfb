/*
 * Checks the movement, pattern, spline and drawing components by stepping a headless host and
 * comparing transforms with positions worked out from the frame count. The tests build an object
 * with Held, give its components their values while it is inactive, then activate it and step the
 * host. A lone PatternMovement is started with Play, while a Pattern starts its object's movements
 * itself and hands the time left over from one to the next. Expected values use multiples of
 * Frame, so changing a duration or step count means working out the frame numbers again.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.TestSupport;
using VTGameplay;
using static Merivane.Game.Tests.Kit.KitAssert;

namespace Merivane.Game.Tests.Kit;

/// <summary>Movements on the headless host's fixed clock: every frame is 1/60 s.</summary>
public class PatternMovementTests
{
    /// <summary>
    /// Length of one plain Step. A step given its own length, such as Step(0.1f), does not follow
    /// it.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>An inactive object, so its components wake up together once their values are set.</summary>
    static GameObject Held(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Adds another component at each call, so calling it twice on one object gives two movements,
    /// which a Pattern on that object plays in the order they were added.
    /// </summary>
    static PatternMovement Position(GameObject go, Vector3 from, Vector3 to, float duration)
    {
        var m = go.AddComponent<PatternMovement>();
        m.PatternType = PatternMovement.TYPE.POSITION;
        m.Initial = from;
        m.End = to;
        m.Duration = duration;
        return m;
    }

    /// <summary>
    /// The offset and quarter turn keep local and world values apart: local (1, 0, 0) lies at world
    /// (5, -1, 3). A movement that wrote world positions by mistake would show up at once.
    /// </summary>
    static Transform MovedRotatedParent()
    {
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector3(5, -2, 3);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        return parent;
    }

    /// <summary>
    /// Two loops mean three passes in all, 1.23 s. Frame 73 is at 1.2167 s and frame 74 at 1.2333
    /// s, so the callback comes on frame 74.
    /// </summary>
    [Fact]
    public void LoopsWithPingPongGoForwardBackForwardAndCallBackWithTheOvershoot()
    {
        using var w = new World();
        var parent = MovedRotatedParent();
        var go = Held("Mover", parent);
        var m = Position(go, Vector3.Zero, new Vector3(1, 0, 0), 0.41f);
        m.SetLoops(2);
        m.PingPong = true;
        go.SetActive(true);
        var calls = new List<float>();
        // The arguments are the end callback, the time already carried in, and the speed.
        m.Play(calls.Add, 0f, 1f);

        var xs = new List<float>();
        // The limit of 80 frames stops the loop if the callback never comes; the count of 74 below
        // then fails.
        for (int i = 0; i < 80 && calls.Count == 0; i++)
        {
            w.Host.Step();
            xs.Add(go.Transform.LocalPosition.X);
            // The values are local: under the parent the world point is the parent's transform of them.
            Near(parent.TransformPoint(go.Transform.LocalPosition), go.Transform.Position);
        }

        // Three passes of 0.41 s end at frame 74 (1.2333 s): the callback gets the 0.0033 s beyond.
        Assert.Equal(74, xs.Count);
        Near(74 * Frame - 3 * 0.41f, Assert.Single(calls), 2e-4f);
        Assert.False(m.IsActive);
        // Index i holds the position after i + 1 frames. Index 11 is 0.2 s into the first pass,
        // giving 0.488; index 35 is 0.19 s into the way back, giving 0.537; index 59 is 0.18 s
        // into the last pass, giving 0.439.
        Near(12 * Frame / 0.41f, xs[11], 1e-3f);
        Near(1f - (36 * Frame - 0.41f) / 0.41f, xs[35], 1e-3f);
        Near((60 * Frame - 0.82f) / 0.41f, xs[59], 1e-3f);
        // The three ranges leave out the frames around the turns, which fall between frames 24 and
        // 25 (0.41 s) and between 49 and 50 (0.82 s). There the position passes an end within a
        // frame and need not rise or fall in step.
        for (int i = 1; i < 24; i++) Assert.True(xs[i] > xs[i - 1], $"forward at frame {i}");
        for (int i = 26; i < 48; i++) Assert.True(xs[i] < xs[i - 1], $"back at frame {i}");
        for (int i = 51; i < 73; i++) Assert.True(xs[i] > xs[i - 1], $"forward again at frame {i}");
    }

    /// <summary>
    /// The initial time shifts where a cycle begins but not how long it lasts: one loop gives two
    /// full cycles, 2.02 s, which are first passed at frame 122 (2.0333 s).
    /// </summary>
    [Fact]
    public void AnInitialTimeOfHalfTheDurationStartsHalfWayAndWraps()
    {
        using var w = new World();
        var go = Held("Mover");
        var m = Position(go, Vector3.Zero, new Vector3(1, 0, 0), 1.01f);
        m.InitialTime = 0.505f;
        m.SetLoops(1);
        go.SetActive(true);
        int ended = 0;
        m.Play(_ => ended++, 0f, 1f);

        var xs = new List<float>();
        for (int i = 0; i < 200 && ended == 0; i++)
        {
            w.Host.Step();
            xs.Add(go.Transform.LocalPosition.X);
        }
        // Two cycles of 1.01 s: 122 frames, each cycle from half-way round to half-way.
        Assert.Equal(122, xs.Count);
        Assert.Equal(1, ended);
        Near((0.505f + Frame) / 1.01f, xs[0], 1e-3f);
        Near((0.505f + 30 * Frame) / 1.01f, xs[29], 1e-3f);
        // Frame 31 is the first past the wrap: 0.505 + 0.5167 - 1.01 leaves 0.0117 s, or 0.0115 of
        // the way.
        Near((0.505f + 31 * Frame - 1.01f) / 1.01f, xs[30], 1e-3f);
        // Frame 61 is the first of the second cycle, and the position runs on through half-way
        // without a jump.
        Near((61 * Frame - 0.505f) / 1.01f, xs[60], 1e-3f);
        Near((62 * Frame - 0.505f) / 1.01f, xs[61], 1e-3f);
        Near((0.505f + 92 * Frame - 1.01f - 1.01f) / 1.01f, xs[91], 1e-3f);
        // The last position is 0.513 and not 0.5, because the 0.0133 s of overshoot stays in it.
        Near((122 * Frame - 1.01f - 0.505f) / 1.01f, xs[121], 1e-3f);
        Assert.True(xs[30] < 0.05f && xs[91] < 0.05f, "each cycle wraps round to the start");
    }

    /// <summary>
    /// With no duration, progress cannot be time divided by duration, which would give NaN or
    /// infinity. The movement must take its end value and still report a finite time.
    /// </summary>
    [Fact]
    public void AMovementOfNoDurationStandsAtItsEndAtOnceAndCarriesTheFrame()
    {
        using var w = new World();
        var go = Held("Mover");
        var m = Position(go, Vector3.Zero, new Vector3(0, 3, 0), 0f);
        m.Curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        go.SetActive(true);
        var calls = new List<float>();
        m.Play(calls.Add, 0f, 1f);
        w.Host.Step();
        Near(new Vector3(0, 3, 0), go.Transform.LocalPosition);
        // The value is the carried time alone: 0 here and 0.2 below, with the 1/60 s step not
        // added in either case.
        Assert.Equal(0f, Assert.Single(calls));

        // Played with a carried time, the whole of it comes back.
        m.Play(calls.Add, 0.2f, 1f);
        w.Host.Step();
        Near(0.2f, calls[1], 1e-6f);
        Assert.All(calls, c => Assert.True(float.IsFinite(c)));
    }

    /// <summary>
    /// Two movements of different types share one object and run together, each writing its own
    /// property. Fifteen frames are 0.25 s, which is all of the rotation at double speed but half
    /// of the scale at normal speed.
    /// </summary>
    [Fact]
    public void EachPropertyMovesLocallyAndStopWithResetPutsItBack()
    {
        using var w = new World();
        var parent = MovedRotatedParent();
        var go = Held("Mover", parent);
        var rotation = go.AddComponent<PatternMovement>();
        rotation.PatternType = PatternMovement.TYPE.ROTATION;
        rotation.Initial = new Vector3(0, 0, 0);
        rotation.End = new Vector3(0, 90, 0);
        rotation.Duration = 0.5f;
        var scale = go.AddComponent<PatternMovement>();
        scale.PatternType = PatternMovement.TYPE.SCALE;
        scale.Initial = Vector3.One;
        scale.End = new Vector3(3, 3, 3);
        scale.Duration = 0.5f;
        scale.Reversed = true;
        go.SetActive(true);
        rotation.Play(null, 0f, 2f);
        scale.Play(null, 0f, 1f);
        w.Host.RunFrames(15);
        // Twice as fast: done after a quarter second; the reversed scale is half-way back.
        Near(90f, go.Transform.LocalEulerAngles.Y, 1e-2f);
        Near(new Vector3(2, 2, 2), go.Transform.LocalScale, 1e-3f);
        Assert.False(rotation.IsActive);

        rotation.Stop(true);
        scale.Stop(true);
        // A dot product of 1 between unit quaternions means they are the same, so subtracting 1
        // leaves a difference to compare with 0.
        Near(0f, Quaternion.Dot(go.Transform.LocalRotation, Quaternion.Identity) - 1f, 1e-5f);
        Near(Vector3.One, go.Transform.LocalScale);
        // The double negative asks for InternalReversed to be true, matching the Reversed set
        // above.
        Assert.False(scale.InternalReversed == false, "stopping restores the movement's own direction");

        // Grabbing a rotation keeps every angle in 0 to 360.
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        // The turn of -90 degrees is read back as 270, the same direction in the range from 0 to
        // 360.
        rotation.GrabRotationEnd();
        Near(270f, rotation.End.Y, 1e-2f);
        Assert.InRange(rotation.End.X, 0f, 360f);
        // The start was (0, 0, 0), so after the offset it equals the offset itself.
        rotation.ApplyOffset(new Vector3(1, 1, 1));
        Near(new Vector3(1, 1, 1), rotation.GetStart());
    }

    /// <summary>
    /// Rider and spline have different parents, so copying the spline's local point would put the
    /// rider in the wrong place. Half-way is local (0, 0, 1.5), which under the spline's parent is
    /// world (5, -2, 4.5).
    /// </summary>
    [Fact]
    public void ASplineMovementFollowsTheSplinesWorldPointAndLooksAlongIt()
    {
        using var w = new World();
        var splineObject = Held("Spline", MovedRotatedParent());
        var spline = splineObject.AddComponent<Spline>();
        splineObject.SetActive(true);
        // The points are set after activation and so replace whatever points the spline woke up
        // with.
        spline.Points = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 0, 2), new Vector3(0, 0, 3) };

        var go = Held("Rider", new GameObject("Other parent").Transform);
        go.Transform.Parent!.Position = new Vector3(-4, 1, 0);
        var m = go.AddComponent<PatternMovement>();
        m.PatternType = PatternMovement.TYPE.SPLINE;
        m.Spline = spline;
        m.Duration = 1f;
        m.Orientate = true;
        m.RotationDirectionVector = PatternMovement.DirectionVector.UP;
        go.SetActive(true);
        m.Play(null, 0f, 1f);
        // Thirty frames are half of the one-second duration, hence the 0.5 in the checks below.
        w.Host.RunFrames(30);

        Near(spline.GetWorldPoint(0.5f), go.Transform.Position, 1e-3f);
        var along = Vector3.Normalize(spline.GetWorldVelocity(0.5f));
        Near(along, go.Transform.Forward, 1e-3f);
        Near(along, m.GetSplineDirection(0.5f), 1e-4f);

        // Backwards it starts from the far end.
        m.PlayBackwards(null, 0f, 1f);
        // One frame backwards from the far end is 1 - 1/60 of the way along.
        w.Host.Step();
        Near(spline.GetWorldPoint(1f - Frame), go.Transform.Position, 1e-3f);

        // Stopping with reset after a backwards play returns to the spline's start and not to the
        // end it set out from, and it undoes the turning as well.
        m.Stop(true);
        Near(spline.GetWorldPoint(0f), go.Transform.Position, 1e-4f);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
    }

    [Fact]
    public void APatternPlaysItsMovementsInTurnCarryingTheOvershootAndStopsAfterTheLast()
    {
        using var w = new World();
        var go = Held("Patterned");
        var first = Position(go, Vector3.Zero, new Vector3(1, 0, 0), 0.45f);
        var second = Position(go, new Vector3(1, 0, 0), new Vector3(1, 1, 0), 1f);
        // These are set only to be cleared: if the three loops survived, the first movement would
        // last 1.8 s and the second would not be running when checked.
        first.PlayAtStart = true;
        first.SetLoops(3);
        var pattern = go.AddComponent<Pattern>();
        go.SetActive(true);
        // A pattern drives its movements: their own start, loops and ping-pong are cleared.
        Assert.False(first.PlayAtStart);
        Assert.Equal(0, first.Loops);

        // Twenty-four frames are 0.4 s, just short of the first movement's 0.45 s.
        w.Host.RunFrames(24);
        Assert.True(first.IsActive);
        Assert.Equal(0, pattern.Current);
        // A long frame of 0.1 s takes the first 0.05 s past its end: the second is that far in already.
        w.Host.Step(0.1f);
        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
        Assert.Equal(1, pattern.Current);
        Near(0.05f, second.Timer, 1e-4f);
        Near(new Vector3(1, 0.05f, 0), go.Transform.LocalPosition, 1e-4f);
        w.Host.Step();
        Near(0.05f + Frame, second.Timer, 1e-4f);

        // The second movement has run for about 0.067 s, so sixty more frames take it past its one
        // second.
        w.Host.RunFrames(60);
        Assert.False(second.IsActive);
        Assert.False(first.IsActive);
        Near(new Vector3(1, 1, 0), go.Transform.LocalPosition);
        // Ten further frames show that the pattern does not begin again by itself.
        w.Host.RunFrames(10);
        Assert.False(first.IsActive || second.IsActive);
    }

    [Fact]
    public void APingPongPatternGoesThroughItsMovementsAndBackAgain()
    {
        using var w = new World();
        var go = Held("Patterned");
        var a = Position(go, Vector3.Zero, new Vector3(1, 0, 0), 0.25f);
        var b = Position(go, new Vector3(1, 0, 0), new Vector3(1, 1, 0), 0.25f);
        var pattern = go.AddComponent<Pattern>();
        pattern.PingPong = true;
        go.SetActive(true);

        var order = new List<string>();
        // A pass takes 0.25 s, or 15 frames. Eighty frames cover five passes and reach into the
        // sixth, so the list ends with b and b is still active.
        for (int i = 0; i < 80; i++)
        {
            w.Host.Step();
            string step = (pattern.Backwards ? "back " : "") + (pattern.Current == 0 ? "a" : "b");
            // A step is noted only when it differs from the last one, so the list holds the order
            // of the passes and not their frames.
            if (order.Count == 0 || order[^1] != step) order.Add(step);
        }
        Assert.Equal(new[] { "a", "b", "back b", "back a", "a", "b" }, order);
        // Backwards, b runs from its end to its start.
        Assert.True(b.IsActive);
        Assert.Equal(pattern.Movements, new[] { a, b });
    }

    [Fact]
    public void APatternOfMovementsWithNoDurationPlaysOneRoundAFrame()
    {
        using var w = new World();
        var go = Held("Patterned");
        var a = Position(go, Vector3.Zero, new Vector3(1, 0, 0), 0f);
        var b = Position(go, new Vector3(1, 0, 0), new Vector3(2, 0, 0), 0f);
        var pattern = go.AddComponent<Pattern>();
        pattern.PingPong = true;
        go.SetActive(true);

        // Without a limit this would go round for ever within the first frame.
        for (int i = 0; i < 30; i++)
        {
            w.Host.Step();
            var p = go.Transform.LocalPosition;
            // The comparison is exact, without tolerance, so a NaN or a position between two ends
            // fails.
            Assert.True(p.X is 0f or 1f or 2f, $"at an end of a movement, not {p}");
            Assert.True(a.IsActive || b.IsActive, $"the pattern keeps going (frame {i})");
        }
    }

    [Fact]
    public void ThePatternDrawerLinesUpEachPositionMovement()
    {
        using var w = new World();
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector3(0, 10, 0);
        var go = Held("Patterned", parent);
        Position(go, Vector3.Zero, new Vector3(2, 0, 0), 1f);
        var spin = go.AddComponent<PatternMovement>();
        spin.PatternType = PatternMovement.TYPE.ROTATION;
        Position(go, new Vector3(0, 0, 1), new Vector3(0, 0, 4), 1f);
        var drawer = go.AddComponent<PatternDrawer>();
        drawer.LineCurve = AnimationCurve.Constant(0f, 1f, 0.3f);
        go.SetActive(true);
        w.Host.Step();

        // Three movements give two lines, as the rotation has no path to draw. Lines[1] therefore
        // belongs to the third movement.
        Assert.Equal(2, drawer.Lines.Count);
        var line = drawer.Lines[1];
        Assert.Equal("LineRender", line.GameObject.Name);
        Assert.Same(go.Transform, line.Transform.Parent);
        Assert.Equal(2, line.PositionCount);
        // The ends are stored in world space: the local z of 1 and 4 with the parent's height of
        // 10 added.
        Near(new Vector3(0, 10, 1), line.GetPosition(0));
        Near(new Vector3(0, 10, 4), line.GetPosition(1));
        Assert.Same(drawer.LineCurve, line.WidthCurve);

        // With a template, each line is a copy of it.
        var template = Template.Create("Dotted", t => t.AddComponent<LineRenderer>().Width = 0.05f);
        var other = Held("Other");
        Position(other, Vector3.Zero, Vector3.One, 1f);
        other.AddComponent<PatternDrawer>().LineRenderPrefab = template;
        other.SetActive(true);
        w.Host.Step();
        var copy = Assert.Single(other.GetComponent<PatternDrawer>()!.Lines);
        Assert.Equal("Dotted(Clone)", copy.GameObject.Name);
        Near(0.05f, copy.StartWidth);
    }

    [Fact]
    public void TheSplineDrawerSamplesTheSplineAndFollowsItsEdits()
    {
        using var w = new World();
        var console = new ConsoleCapture();
        console.Attach();
        var lonely = Held("No spline");
        lonely.AddComponent<SplineDrawer>();
        lonely.SetActive(true);
        w.Host.Step();
        Assert.Contains(SplineDrawer.SPLINE_NULL_ERROR, console.Errors);
        // Without a spline the drawer reports its error and makes no line.
        Assert.Null(lonely.GetComponent<SplineDrawer>()!.LineRender);

        var go = Held("Drawn");
        var spline = go.AddComponent<Spline>();
        var drawer = go.AddComponent<SplineDrawer>();
        drawer.Spline = spline;
        drawer.UpdateInRealtime = true;
        go.Transform.Position = new Vector3(0, 0, 2);
        go.SetActive(true);
        w.Host.Step();
        var line = drawer.LineRender!;
        // The 101 points divide the spline into 100 equal steps of its parameter, so index 50 is
        // the middle and index 100 the end. The spline still has the points it woke up with,
        // shifted by the object's z of 2.
        Assert.Equal(101, line.PositionCount);
        Near(new Vector3(1, 0, 2), line.GetPosition(0));
        Near(new Vector3(2.5f, 0, 2), line.GetPosition(50));
        Near(new Vector3(4, 0, 2), line.GetPosition(100));

        // Index 3 is the last of the four control points. With UpdateInRealtime set, one step is
        // enough for the line's end to follow it.
        spline.SetControlPoint(3, new Vector3(4, 4, 0));
        w.Host.Step();
        Near(new Vector3(4, 4, 2), line.GetPosition(100));
        console.Dispose();
    }

    [Fact]
    public void TheSplinePlacerSpreadsCopiesAlongTheSplineFacingOnwards()
    {
        using var w = new World();
        var console = new ConsoleCapture();
        console.Attach();
        var template = Template.Create("Cherry", _ => { });
        // This placer has an object but no spline, and noObject below has a spline but no object,
        // so each of the two errors has its own cause.
        var noSpline = Held("A");
        noSpline.AddComponent<SplinePlacer>().ObjectToSpawn = template;
        noSpline.SetActive(true);
        var go = Held("Placer");
        var spline = go.AddComponent<Spline>();
        var noObject = go.AddComponent<SplinePlacer>();
        noObject.Spline = spline;
        var placer = go.AddComponent<SplinePlacer>();
        placer.Spline = spline;
        placer.ObjectToSpawn = template;
        placer.FaceDirection = true;
        placer.RotationDirection = SplinePlacer.DirectionVector.UP;
        go.SetActive(true);
        // The points are changed between activation and the first step. The copies are checked
        // against the new points, so a placer that placed them for good on waking would fail. The
        // bend also gives the copies different directions.
        spline.Points = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 2, 0), new Vector3(3, 2, 0) };
        w.Host.Step();

        Assert.Contains(SplinePlacer.SPLINE_NULL_ERROR, console.Errors);
        Assert.Contains(SplinePlacer.OBJECT_NULL_ERROR, console.Errors);
        Assert.Equal(3, placer.Spawned.Count);
        for (int i = 0; i < 3; i++)
        {
            var copy = placer.Spawned[i].Transform;
            Assert.Same(go.Transform, copy.Parent);
            // The spacing is i / 3 and not i / 2, so the copies stand at 0, 1/3 and 2/3 and none
            // is at the far end.
            Near(spline.GetWorldPoint(i / 3f), copy.Position, 1e-4f);
            Near(Vector3.Normalize(spline.GetWorldVelocity(i / 3f)), copy.Forward, 1e-3f);
        }
        console.Dispose();
    }
}
