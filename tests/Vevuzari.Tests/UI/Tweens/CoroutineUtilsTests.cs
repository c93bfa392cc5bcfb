/*
 * Checks the timing and callback rules of the coroutine tweens in CoroutineUtils by running them
 * in a headless engine with hand-picked frame lengths. A test opens a RoutineWorld, calls Step to
 * set the current frame time, then starts a routine, whose first step runs inside Start with that
 * frame time. Further Step or Steps calls advance it, while lambdas count or collect what it
 * reports. The number of steps taken is therefore one more than the frames run after Start, and
 * the expected values rest on that. RoutineWorld also listens to the log, so that tests can assert
 * on errors, and ColourAssert compares colours that carry rounding error.
 */
using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using VTGameCore;

namespace VevuzariTests.UI.Tweens;

/// <summary>A headless world whose frames can be given any length, with a behaviour to host routines.</summary>
sealed class RoutineWorld : IDisposable, ILogSink
{
    public sealed class RoutineHost : Behaviour { }

    /// <summary>
    /// The smallest IColorTarget that can sit on a GameObject, so the graphic colour tweens can be
    /// tested without a real image. It starts opaque red, which differs from the colours the tweens
    /// write first.
    /// </summary>
    public sealed class Tint : Behaviour, IColorTarget
    {
        public Color Color { get; set; } = new(1f, 0f, 0f, 1f);
    }

    /// <summary>
    /// A fresh folder name for each world, so that worlds alive at the same time don't share data
    /// files.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "merivane-tween-tests", Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }
    public RoutineHost Runner { get; }
    /// <summary>
    /// Texts of the messages logged at Error level while this world listens, in the order they
    /// arrived.
    /// </summary>
    public List<string> Errors { get; } = new();

    /// <summary>
    /// The sink is added after Host.Start, so messages logged during start-up don't reach Errors.
    /// The runner comes last because it is an object inside the started world.
    /// </summary>
    public RoutineWorld()
    {
        Host = new HeadlessHost(new HostOptions { DataDir = m_dir });
        Host.Start();
        Log.AddSink(this);
        Runner = new GameObject("runner").AddComponent<RoutineHost>();
    }

    /// <summary>Runs one frame of dt seconds; routines started afterwards take their first step with that frame time.</summary>
    public void Step(float dt) => Host.Step(dt);

    public void Steps(int n, float dt)
    {
        for (int i = 0; i < n; i++) Host.Step(dt);
    }

    /// <summary>
    /// Runs the routine up to its first yield before returning, so asserts placed straight after
    /// this call already see the result of step one. Call Step beforehand, or the first step has no
    /// chosen frame time to work with.
    /// </summary>
    public Coroutine Start(IEnumerator routine) => Runner.StartCoroutine(routine)!;

    /// <summary>
    /// Keeps Error messages only and drops the exception, so a test can expect an empty list even
    /// when warnings or information were logged.
    /// </summary>
    public void Write(LogLevel level, string text, Exception? exception)
    {
        if (level == LogLevel.Error) Errors.Add(text);
    }

    /// <summary>
    /// The host goes first so that it is finished with the folder before the folder is deleted. A
    /// missing folder raises DirectoryNotFoundException, which is an IOException and is swallowed
    /// here, so clean-up doesn't fail a test for it.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }
}

static class ColourAssert
{
    /// <summary>
    /// Compares channel by channel, because colours reached by adding up many frame times are
    /// rarely bit-exact. A NaN channel fails, since a comparison with NaN is false.
    /// </summary>
    public static void Near(Color expected, Color actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance
            && MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}

public class CoroutineUtilsTests
{
    static Transform NewTransform() => new GameObject("target").Transform;

    /// <summary>
    /// With steps of 0.3 s over 1 s, the fractions are 0.3, 0.6, 0.9 and 1.2, the last clamped to
    /// 1. IN_QUAD squares them, so x becomes 0.9, 3.6, 8.1 and 10.
    /// </summary>
    [Fact]
    public void APlacementTweenAppliesTheEaseOnEachStepThenSetsTheEndAndFinishes()
    {
        using var w = new RoutineWorld();
        var t = NewTransform();
        var values = new List<float>();
        int finished = 0;
        w.Step(0.3f);
        w.Start(CoroutineUtils.MoveTo(t, Vector3.Zero, new Vector3(10f, 0f, 0f), 1f, VTEase.Type.IN_QUAD, v => values.Add(v.X), () => finished++));
        Assert.Equal(0.9f, t.Position.X, 4);
        w.Steps(3, 0.3f);
        Assert.Equal(new[] { 0.9f, 3.6f, 8.1f, 10f }, values.Select(v => MathF.Round(v, 4)));
        // The fourth step has reached the end position, yet the finished callback waits for the
        // step after it.
        Assert.Equal(0, finished);
        w.Step(0.3f);
        Assert.Equal(1, finished);
        Assert.Equal(new Vector3(10f, 0f, 0f), t.Position);
        // The finishing step sets the end position without reporting it, so the count stays at
        // four.
        Assert.Equal(4, values.Count);
    }

    /// <summary>
    /// The 1 at the end of the list comes from the clamped fourth step, at 1.2 s. The fifth step
    /// only calls the finished callback, so a caller who needs the exact end must not count on an
    /// extra value there.
    /// </summary>
    [Fact]
    public void AValueTweenNeverDeliversASeparateFinalValue()
    {
        using var w = new RoutineWorld();
        var values = new List<float>();
        int finished = 0;
        w.Step(0.3f);
        var c = w.Start(CoroutineUtils.LerpFloat(0f, 1f, 1f, values.Add, () => finished++, VTEase.Type.LINEAR));
        w.Steps(3, 0.3f);
        Assert.Equal(4, values.Count);
        Assert.Equal(1f, values[^1]);
        Assert.Equal(0, finished);
        w.Step(0.3f);
        Assert.Equal(1, finished);
        Assert.Equal(4, values.Count);
        Assert.True(c.IsDone);
    }

    /// <summary>
    /// Start plus four frames of 0.25 s make five steps, and the fourth lands on exactly 1 s.
    /// ScaleTo still applies a step when the elapsed time equals the duration, so it reports five
    /// times and finishes on the sixth step. RotateTo stops applying at equality, so it reports
    /// four times and finishes on the fifth. Quarter seconds add up exactly in floating point,
    /// which this test depends on.
    /// </summary>
    [Fact]
    public void LandingExactlyOnTheDurationTakesOneMoreStepExceptForRotations()
    {
        using var w = new RoutineWorld();
        var moved = NewTransform();
        var turned = NewTransform();
        int moveSteps = 0, turnSteps = 0;
        bool moveDone = false, turnDone = false;
        w.Step(0.25f);
        w.Start(CoroutineUtils.ScaleTo(moved, Vector3.One, new Vector3(2f), 1f, VTEase.Type.LINEAR, _ => moveSteps++, () => moveDone = true));
        w.Start(CoroutineUtils.RotateTo(turned, new Vector3(0f, 90f, 0f), 1f, VTEase.Type.LINEAR, _ => turnSteps++, () => turnDone = true));
        w.Steps(4, 0.25f);
        Assert.True(turnDone);
        Assert.Equal(4, turnSteps);
        Assert.False(moveDone);
        Assert.Equal(5, moveSteps);
        w.Step(0.25f);
        Assert.True(moveDone);
        Assert.Equal(new Vector3(2f), moved.LocalScale);
        Assert.Equal(90f, turned.EulerAngles.Y, 3);
    }

    /// <summary>
    /// At 1.2 s of a 1 s move the unclamped fraction 1.2 gives x = 12. The finishing step then
    /// writes the true end, so the overshoot lasts for one step.
    /// </summary>
    [Fact]
    public void WithoutClampTheStepPastTheDurationOvershootsAndTheNextSnaps()
    {
        using var w = new RoutineWorld();
        var t = NewTransform();
        var values = new List<float>();
        w.Step(0.3f);
        w.Start(CoroutineUtils.MoveToLocal(t, Vector3.Zero, new Vector3(10f, 0f, 0f), 1f, VTEase.Type.LINEAR, v => values.Add(v.X), null, clamp: false));
        w.Steps(3, 0.3f);
        Assert.Equal(12f, values[^1], 4);
        Assert.Equal(12f, t.LocalPosition.X, 4);
        w.Step(0.3f);
        Assert.Equal(10f, t.LocalPosition.X);
    }

    /// <summary>
    /// OUT_BACK rises past 1 before it settles, with a peak near 1.1. Clamping acts on the eased
    /// value and cuts that peak off, which is why the clamped case must stay at or below 1.05.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void OutBackOvershootsOnlyWithoutClamp(bool clamp, bool overshoots)
    {
        using var w = new RoutineWorld();
        float max = 0f;
        w.Step(1f / 60f);
        w.Start(CoroutineUtils.LerpFloat(0f, 1f, 0.5f, v => max = MathF.Max(max, v), null, VTEase.Type.OUT_BACK, clamp));
        // Forty frames are about 0.67 s, enough for the 0.5 s tween to run through its peak and
        // end.
        w.Steps(40, 1f / 60f);
        Assert.Equal(overshoots, max > 1.05f);
        Assert.True(max <= 1.1001f);
    }

    /// <summary>
    /// Any elapsed time is already past a negative duration, so no eased step is applied and the
    /// value callbacks stay silent. The placement tweens still write their end, and the three
    /// finished callbacks run inside Start.
    /// </summary>
    [Fact]
    public void ANegativeDurationFinishesOnTheFirstStepWithTheEndSet()
    {
        using var w = new RoutineWorld();
        var t = NewTransform();
        var r = NewTransform();
        int values = 0, finished = 0;
        w.Step(0.1f);
        w.Start(CoroutineUtils.MoveTo(t, Vector3.Zero, Vector3.One, -1f, VTEase.Type.LINEAR, _ => values++, () => finished++));
        w.Start(CoroutineUtils.RotateTo(r, new Vector3(0f, 0f, 45f), -1f, VTEase.Type.LINEAR, _ => values++, () => finished++));
        w.Start(CoroutineUtils.LerpColour(Color.Black, Color.White, -1f, _ => values++, VTEase.Type.LINEAR, () => finished++));
        Assert.Equal(Vector3.One, t.Position);
        Assert.Equal(45f, r.EulerAngles.Z, 3);
        Assert.Equal(0, values);
        Assert.Equal(3, finished);
    }

    /// <summary>
    /// The split between moves and rotations shows at zero too: MoveTo applies one step, reports
    /// the end and finishes a step later, while RotateTo finishes inside Start.
    /// </summary>
    [Fact]
    public void AZeroDurationAppliesTheEndFirstAndFinishesNext()
    {
        using var w = new RoutineWorld();
        var t = NewTransform();
        var r = NewTransform();
        var values = new List<Vector3>();
        int moveDone = 0, turnDone = 0;
        w.Step(0.1f);
        w.Start(CoroutineUtils.MoveTo(t, Vector3.Zero, new Vector3(3f), 0f, VTEase.Type.LINEAR, values.Add, () => moveDone++));
        w.Start(CoroutineUtils.RotateTo(r, new Vector3(30f, 0f, 0f), 0f, VTEase.Type.LINEAR, null, () => turnDone++));
        Assert.Equal(new[] { new Vector3(3f) }, values);
        Assert.Equal(0, moveDone);
        Assert.Equal(1, turnDone);
        w.Step(0.1f);
        Assert.Equal(1, moveDone);

        // With no frame time at all (0/0) the tween still lands on its end instead of NaN.
        var values2 = new List<float>();
        // A frame of zero length makes both elapsed time and duration 0 for the tween started
        // next.
        w.Step(0f);
        w.Start(CoroutineUtils.LerpFloat(0f, 5f, 0f, values2.Add, null, VTEase.Type.LINEAR));
        Assert.Equal(new[] { 5f }, values2);
    }

    /// <summary>
    /// The scaled tween keeps adding zero, so it goes on reporting its start value and doesn't
    /// finish. The unscaled one receives the real frame length and passes 0.5 s well within the 60
    /// frames.
    /// </summary>
    [Fact]
    public void AtTimeScaleZeroScaledTweensHoldAndUnscaledOnesRun()
    {
        using var w = new RoutineWorld();
        var scaled = new List<float>();
        var unscaled = new List<float>();
        bool scaledDone = false, unscaledDone = false;
        // Set before the Step, so that the frame time read by the first step in Start is already
        // scaled to zero.
        Time.TimeScale = 0f;
        w.Step(1f / 60f);
        w.Start(CoroutineUtils.LerpFloat(0f, 1f, 0.5f, scaled.Add, () => scaledDone = true, VTEase.Type.LINEAR));
        w.Start(CoroutineUtils.LerpFloat(0f, 1f, 0.5f, unscaled.Add, () => unscaledDone = true, VTEase.Type.LINEAR, unscaledTime: true));
        w.Steps(60, 1f / 60f);
        Assert.False(scaledDone);
        Assert.All(scaled, v => Assert.Equal(0f, v));
        // One report from Start and one for each of the 60 frames: a held tween still calls back.
        Assert.Equal(61, scaled.Count);
        Assert.True(unscaledDone);
    }

    /// <summary>
    /// Rotate takes a speed, not a duration: the turned fraction grows by speed times frame time,
    /// here 2 * 0.1 = 0.2 a step. The given angles are the amount to turn, so -90 degrees of yaw
    /// ends at 270 in the 0 to 360 range.
    /// </summary>
    [Fact]
    public void RotateTurnsAtItsSpeedAndASpeedOfZeroNeverFinishes()
    {
        using var w = new RoutineWorld();
        var a = NewTransform();
        var b = NewTransform();
        var eulers = new List<Vector3>();
        bool aDone = false, bDone = false;
        w.Step(0.1f);
        w.Start(CoroutineUtils.Rotate(a, new Vector3(0f, -90f, 0f), 2f, VTEase.Type.LINEAR, eulers.Add, () => aDone = true));
        w.Start(CoroutineUtils.Rotate(b, new Vector3(0f, 90f, 0f), 0f, VTEase.Type.LINEAR, null, () => bDone = true));
        // The first step re-applies the start without adding time.
        Assert.Equal(Vector3.Zero, eulers[0]);
        // Four more steps bring the fraction to 0.8, which is -72 degrees and reads as 288.
        w.Steps(4, 0.1f);
        Assert.False(aDone);
        Assert.Equal(360f - 72f, eulers[^1].Y, 2);
        w.Step(0.1f);
        Assert.True(aDone);
        Assert.Equal(270f, a.EulerAngles.Y, 2);
        // At speed 0 the fraction stays at 0, so the routine keeps re-applying the start rotation
        // and its callback isn't reached.
        w.Steps(100, 0.1f);
        Assert.False(bDone);
        Assert.True(Quat.Angle(Quaternion.Identity, b.Rotation) < 0.01f);
    }

    /// <summary>
    /// The parent's yaw of 90 tells local from world rotation: the child ends at a local yaw of
    /// -90, which cancels the parent's and leaves its world rotation at identity.
    /// </summary>
    [Fact]
    public void RotateToLocalStartsFromTheLocalRotationAndReportsAnglesInZeroTo360()
    {
        using var w = new RoutineWorld();
        var parent = NewTransform();
        parent.Rotation = Quat.Euler(0f, 90f, 0f);
        var child = NewTransform();
        // Passing false keeps the child's local rotation at identity, so the tween starts from a
        // local yaw of 0 and not -90.
        child.SetParent(parent, false);
        var reported = new List<Vector3>();
        w.Step(0.25f);
        w.Start(CoroutineUtils.RotateToLocal(child, new Vector3(0f, -90f, 0f), 0.5f, VTEase.Type.LINEAR, reported.Add));
        w.Steps(3, 0.25f);
        // Half of the 0.5 s has passed on the first step, so the yaw is -45, reported as 315.
        Assert.Equal(315f, reported[0].Y, 2);
        Assert.All(reported, e => Assert.InRange(e.Y, 0f, 360f));
        Assert.Equal(270f, child.LocalEulerAngles.Y, 2);
        Assert.True(Quat.Angle(Quaternion.Identity, child.Rotation) < 0.01f);
    }

    /// <summary>
    /// Zero or negative frame counts call back inside Start, without yielding. The others need at
    /// least one more frame, and the two timed waits differ in whether the time scale slows them.
    /// </summary>
    [Fact]
    public void WaitsCallBackAfterTheirFramesOrTime()
    {
        using var w = new RoutineWorld();
        var log = new List<string>();
        w.Step(1f / 60f);
        w.Start(CoroutineUtils.WaitFrames(0, () => log.Add("0 frames")));
        w.Start(CoroutineUtils.WaitFrames(-3, () => log.Add("-3 frames")));
        w.Start(CoroutineUtils.WaitFrames(1, () => log.Add("1 frame")));
        w.Start(CoroutineUtils.WaitFrames(3, () => log.Add("3 frames")));
        w.Start(CoroutineUtils.WaitForEndOfFrame(() => log.Add("end of frame")));
        w.Start(CoroutineUtils.Delay(0.1f, () => log.Add("delay")));
        w.Start(CoroutineUtils.DelayRealtime(0.1f, () => log.Add("realtime")));
        Assert.Equal(new[] { "0 frames", "-3 frames" }, log);
        w.Step(1f / 60f);
        Assert.Equal(new[] { "0 frames", "-3 frames", "1 frame", "end of frame" }, log);
        w.Steps(2, 1f / 60f);
        Assert.Equal("3 frames", log[^1]);
        // By now the delay has seen about 0.05 s of its 0.1 s. Stopping scaled time here freezes
        // it, while the real-time wait runs out during the next ten frames.
        Time.TimeScale = 0f;
        w.Steps(10, 1f / 60f);
        Assert.Contains("realtime", log);
        Assert.DoesNotContain("delay", log);
    }

    /// <summary>
    /// Covers three ways to end a routine early: stopping it by its Coroutine handle, stopping it
    /// by the enumerator it was started with, and deactivating the GameObject that hosts it.
    /// </summary>
    [Fact]
    public void ARoutineStoppedOrWithItsHostDeactivatedNeverCallsBack()
    {
        using var w = new RoutineWorld();
        int finished = 0;
        w.Step(1f / 60f);
        var stopped = w.Start(CoroutineUtils.LerpFloat(0f, 1f, 0.2f, _ => { }, () => finished++, VTEase.Type.LINEAR));
        var all = CoroutineUtils.Delay(0.1f, () => finished++);
        w.Start(all);
        var otherHost = new GameObject("other").AddComponent<RoutineWorld.RoutineHost>();
        otherHost.StartCoroutine(CoroutineUtils.MoveTo(NewTransform(), Vector3.Zero, Vector3.One, 0.2f, VTEase.Type.LINEAR, null, () => finished++));
        // Three frames are too few for the shortest of the routines, 0.1 s, to finish by itself,
        // so the stops below act on running ones.
        w.Steps(3, 1f / 60f);
        w.Runner.StopCoroutine(stopped);
        w.Runner.StopCoroutine(all);
        otherHost.GameObject.SetActive(false);
        w.Steps(30, 1f / 60f);
        Assert.Equal(0, finished);
    }

    /// <summary>
    /// The tween notices that its target is gone and ends, so its handle reads as done even though
    /// the finished callback didn't run. Code waiting on that callback must not assume that it
    /// comes.
    /// </summary>
    [Fact]
    public void ATweenWhoseTargetIsDestroyedStopsWithoutCallingBack()
    {
        using var w = new RoutineWorld();
        var t = NewTransform();
        int values = 0, finished = 0;
        w.Step(1f / 60f);
        var c = w.Start(CoroutineUtils.MoveTo(t, Vector3.Zero, Vector3.One, 0.5f, VTEase.Type.LINEAR, _ => values++, () => finished++));
        w.Steps(5, 1f / 60f);
        int before = values;
        EngineObject.DestroyImmediate(t.GameObject);
        w.Steps(60, 1f / 60f);
        Assert.Equal(before, values);
        Assert.Equal(0, finished);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void AMissingValueCallbackEndsTheRoutineAtOnceWithoutCallingAnything()
    {
        using var w = new RoutineWorld();
        int finished = 0;
        w.Step(0.1f);
        // The duration of -1 would normally call the finished callback at once. The count of 0
        // shows that the check for a missing value callback comes before that.
        var c = w.Start(CoroutineUtils.LerpVector(Vector3.Zero, Vector3.One, -1f, null!, VTEase.Type.LINEAR, () => finished++));
        Assert.True(c.IsDone);
        Assert.Equal(0, finished);
        Assert.NotEmpty(w.Errors);
    }

    /// <summary>
    /// Steps of a third of the duration give three steps up to the end and a fourth that is clamped
    /// there, hence four reports. The assert inside the callback proves the order: the graphic
    /// already holds the colour being reported.
    /// </summary>
    [Fact]
    public void GraphicColourTweensWriteTheTargetThenReport()
    {
        using var w = new RoutineWorld();
        var image = new GameObject("img").AddComponent<RoutineWorld.Tint>();
        var colours = new List<Color>();
        var alphas = new List<float>();
        w.Step(0.5f / 3f);
        w.Start(CoroutineUtils.LerpGraphicColour(image, Color.Black, Color.White, 0.5f, VTEase.Type.LINEAR, c =>
        {
            Assert.Equal(c, image.Color);
            colours.Add(c);
        }));
        w.Steps(5, 0.5f / 3f);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(4, colours.Count);

        // The alpha tween keeps the r, g, b the graphic had when the routine was made.
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var routine = CoroutineUtils.LerpAlpha(image, 1f, 0f, 0.5f, VTEase.Type.LINEAR, alphas.Add);
        // Changed between making and starting the routine, so red would show up in the final
        // colour if r, g and b were read at the start.
        image.Color = Color.Red;
        w.Start(routine);
        w.Steps(5, 0.5f / 3f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.Color);
        Assert.Equal(0f, alphas[^1]);
        Assert.Equal(4, alphas.Count);
    }

    /// <summary>
    /// Steps of 0.25 s over 0.5 s give 0.5, then 0 on the exact landing, then 0 again on the
    /// clamped third step. The fourth step finishes without a report.
    /// </summary>
    [Fact]
    public void AGroupAlphaTweenWritesTheGroupThenReports()
    {
        using var w = new RoutineWorld();
        var group = new GameObject("panel").AddComponent<CanvasGroup>();
        var reported = new List<float>();
        bool done = false;
        w.Step(0.25f);
        w.Start(CoroutineUtils.LerpAlpha(group, 1f, 0f, 0.5f, VTEase.Type.LINEAR, a =>
        {
            Assert.Equal(a, group.Alpha);
            reported.Add(a);
        }, () => done = true));
        w.Steps(3, 0.25f);
        Assert.Equal(new[] { 0.5f, 0f, 0f }, reported);
        Assert.True(done);
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// A constant curve of 0.5 holds the value at half of 8 whatever the time, so the curve's
    /// output is used in place of the fraction.
    /// </summary>
    [Fact]
    public void ACurveEasesLikeAnEaseKindAndANullCurveIsLinear()
    {
        using var w = new RoutineWorld();
        var byCurve = new List<float>();
        var byNull = new List<float>();
        var curve = AnimationCurve.Constant(0f, 1f, 0.5f);
        w.Step(0.25f);
        w.Start(CoroutineUtils.LerpFloat(0f, 8f, 1f, byCurve.Add, null, curve));
        // The cast picks the overload that takes a curve, since a bare null doesn't say which one
        // is meant.
        w.Start(CoroutineUtils.LerpColour(Color.Black, Color.White, 1f, c => byNull.Add(c.r), (AnimationCurve?)null));
        w.Steps(2, 0.25f);
        Assert.Equal(new[] { 4f, 4f, 4f }, byCurve);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, byNull);
    }

    /// <summary>
    /// Sixty frames a second, so the 0.5 s tweens below last 30 frames.
    /// </summary>
    const float Frame = 1f / 60f;

    static MeshRenderer NewRenderer(Material shared)
    {
        var r = new GameObject("cake").AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    /// <summary>
    /// Both easing overloads must behave alike, so a straight curve from 0 to 1 is run against
    /// LINEAR with the same expected colours.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMaterialColourReachesItsEndAtTheDurationAndFinishesJustAfter(bool byCurve)
    {
        using var w = new RoutineWorld();
        var material = new Material();
        var from = new Color(0.2f, 0.4f, 0.6f, 1f);
        var to = new Color(1f, 0.8f, 0f, 0.5f);
        var reported = new List<Color>();
        int finished = 0;
        Action<Color> report = c =>
        {
            Assert.Equal(c, material.Color);
            reported.Add(c);
        };
        w.Step(Frame);
        w.Start(byCurve
            ? CoroutineUtils.LerpMaterialColour(material, from, to, 0.5f, AnimationCurve.Linear(0f, 0f, 1f, 1f), report, () => finished++)
            : CoroutineUtils.LerpMaterialColour(material, from, to, 0.5f, VTEase.Type.LINEAR, report, () => finished++));
        // Start took the first step, so 14 more make 15 of 30 and the colour is halfway.
        w.Steps(14, Frame);
        ColourAssert.Near(Color.Lerp(from, to, 0.5f), material.Color);
        w.Steps(14, Frame);
        ColourAssert.Near(Color.Lerp(from, to, 29f / 30f), material.Color);
        w.Step(Frame);
        ColourAssert.Near(to, material.Color);
        Assert.Equal(0, finished);
        // Thirty additions of 1/60 may land just above or just below 0.5. In one case the tween
        // finishes on step 31, in the other it applies one more step and finishes on 32. Two
        // frames cover both, and the range of 30 to 31 reports below allows for the same
        // difference.
        w.Steps(2, Frame);
        Assert.Equal(1, finished);
        ColourAssert.Near(to, material.Color);
        Assert.InRange(reported.Count, 30, 31);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Two renderers share one material, so a fade that wrote to the shared one would also show on
    /// the neighbour. The tween works on the renderer's own instance, which from then on is what
    /// its SharedMaterial returns.
    /// </summary>
    [Fact]
    public void ARendererAlphaFadesItsOwnInstanceOnTimeKeepingTheRgbAndLeavesTheSharedMaterial()
    {
        using var w = new RoutineWorld();
        var rgb = new Color(0.2f, 0.4f, 0.6f, 1f);
        var shared = new Material { Color = rgb };
        var renderer = NewRenderer(shared);
        var neighbour = NewRenderer(shared);
        var alphas = new List<float>();
        int finished = 0;
        w.Step(Frame);
        w.Start(CoroutineUtils.LerpAlpha(renderer, 1f, 0f, 0.5f, VTEase.Type.LINEAR, alphas.Add, () => finished++));
        w.Steps(14, Frame);
        Assert.Equal(0.5f, renderer.Material.Color.a, 4);
        w.Steps(15, Frame);
        ColourAssert.Near(rgb.WithAlpha(0f), renderer.Material.Color);
        Assert.Equal(0, finished);
        w.Steps(2, Frame);
        Assert.Equal(1, finished);
        Assert.Equal(0f, alphas[^1], 4);
        Assert.Equal(rgb, shared.Color);
        Assert.Same(shared, neighbour.SharedMaterial);
        Assert.NotSame(shared, renderer.SharedMaterial);
    }

    /// <summary>
    /// LerpRendererColour holds on to the material instance it got when called, while the
    /// renderer's LerpAlpha asks for the current material on each step. After a swap the first goes
    /// on colouring the old material and the second moves to the new one.
    /// </summary>
    [Fact]
    public void RendererColourKeepsToTheInstanceTakenAtTheCallWhileRendererAlphaFollowsASwap()
    {
        using var w = new RoutineWorld();
        var tinted = NewRenderer(new Material { Color = Color.Black });
        var faded = NewRenderer(new Material { Color = new Color(0.1f, 0.2f, 0.3f, 1f) });
        w.Step(0.1f);
        var colour = CoroutineUtils.LerpRendererColour(tinted, Color.Black, Color.Red, 1f, VTEase.Type.LINEAR);
        var alpha = CoroutineUtils.LerpAlpha(faded, 1f, 0f, 1f, VTEase.Type.LINEAR);
        var takenTint = tinted.Material;
        var takenFade = faded.Material;
        w.Start(colour);
        w.Start(alpha);
        w.Steps(2, 0.1f);
        var swapTint = new Material { Color = Color.Blue };
        var swapFade = new Material { Color = Color.Blue };
        tinted.Material = swapTint;
        faded.Material = swapFade;
        w.Steps(2, 0.1f);
        // Five steps of 0.1 s have run. The old tint reached 0.5, but the old fade stopped at 0.7,
        // its value after the three steps before the swap. The new material gets alpha 0.5 with
        // the r, g and b read from the first material.
        Assert.Equal(0.5f, takenTint.Color.r, 4);
        Assert.Equal(Color.Blue, swapTint.Color);
        Assert.Equal(0.7f, takenFade.Color.a, 4);
        ColourAssert.Near(new Color(0.1f, 0.2f, 0.3f, 0.5f), swapFade.Color);
    }

    /// <summary>
    /// The sprite's Color property is what changes. SharedMaterial staying null shows that the
    /// tween didn't create a material instance along the way.
    /// </summary>
    [Fact]
    public void ASpriteColourTweenDrivesTheTintAndLeavesTheMaterialAlone()
    {
        using var w = new RoutineWorld();
        var sprite = new GameObject("sprinkle").AddComponent<SpriteRenderer>();
        var reported = new List<Color>();
        w.Step(0.25f);
        w.Start(CoroutineUtils.LerpSpriteColour(sprite, Color.White, Color.Clear, 0.5f, VTEase.Type.LINEAR, reported.Add));
        ColourAssert.Near(new Color(0.5f, 0.5f, 0.5f, 0.5f), sprite.Color);
        w.Steps(3, 0.25f);
        Assert.Equal(Color.Clear, sprite.Color);
        Assert.Equal(new[] { 0.5f, 0f, 0f }, reported.Select(c => c.a));
        Assert.Null(sprite.SharedMaterial);
    }

    /// <summary>
    /// Each name selects a routine in the switch below, and the prefix "material" also decides
    /// whether a bare material or the renderer's instance is watched and which object is destroyed.
    /// </summary>
    public static TheoryData<string> RenderTargets => new() { "material colour", "material alpha", "renderer colour", "renderer alpha" };

    [Theory]
    [MemberData(nameof(RenderTargets))]
    public void ARenderTweenWhoseTargetIsDestroyedStopsWritingAndNeverFinishes(string kind)
    {
        using var w = new RoutineWorld();
        var renderer = NewRenderer(new Material());
        var material = kind.StartsWith("material") ? new Material() : renderer.Material;
        int values = 0, finished = 0;
        w.Step(Frame);
        var routine = kind switch
        {
            "material colour" => CoroutineUtils.LerpMaterialColour(material, Color.White, Color.Black, 0.5f, VTEase.Type.LINEAR, _ => values++,
                () => finished++),
            "material alpha" => CoroutineUtils.LerpAlpha(material, 1f, 0f, 0.5f, VTEase.Type.LINEAR, _ => values++, () => finished++),
            "renderer colour" => CoroutineUtils.LerpRendererColour(renderer, Color.White, Color.Black, 0.5f, VTEase.Type.LINEAR, _ => values++,
                () => finished++),
            _ => CoroutineUtils.LerpAlpha(renderer, 1f, 0f, 0.5f, VTEase.Type.LINEAR, _ => values++, () => finished++),
        };
        var c = w.Start(routine);
        w.Steps(5, Frame);
        int before = values;
        var colourBefore = material.Color;
        // Guards against a hollow pass: the tween must have changed the colour before its target
        // goes away.
        Assert.NotEqual(Color.White, colourBefore);
        EngineObject.DestroyImmediate(kind.StartsWith("material") ? material : renderer.GameObject);
        // Sixty frames are twice the duration, so a tween that ignored the loss of its target
        // would have finished by now.
        w.Steps(60, Frame);
        Assert.Equal(before, values);
        Assert.Equal(colourBefore, material.Color);
        Assert.Equal(0, finished);
        Assert.True(c.IsDone);
    }
}
