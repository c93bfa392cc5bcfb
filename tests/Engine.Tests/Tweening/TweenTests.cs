/*
 * Checks tweens, sequences and easing by running a TestWorld frame by frame and reading the
 * animated values in between. A frame lasts 1/60 second, so the expected values follow from frame
 * counts: 30 frames are half of a one-second tween. Most tests set a linear ease to make those
 * values simple fractions. Where an event falls on a frame boundary, they often stop a frame
 * before or after it, so that rounding in the summed time cannot decide the result. Tweens act on
 * transforms, on a colour target or on local variables through a getter and a setter.
 */
using System.Collections;
using System.Numerics;
using Merivane.Engine.Animation;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.Tweening;

namespace Merivane.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Has no behaviour of its own; it gives a coroutine a component to run on.
    /// </summary>
    sealed class Host : Behaviour { }

    /// <summary>
    /// A minimal colour target. Its red, green and blue start at different values, so a fade that
    /// disturbed them would show.
    /// </summary>
    sealed class Tint : Behaviour, IColorTarget
    {
        public Color Color { get; set; } = new(1f, 0.5f, 0.25f, 1f);
    }

    static Transform NewTransform(string name = "t") => new GameObject(name).Transform;

    [Fact]
    public void AScaledTweenStandsStillAtTimeScaleZeroWhileAnUnscaledOneGoesOn()
    {
        using var w = new TestWorld();
        var scaled = NewTransform("scaled");
        var unscaled = NewTransform("unscaled");
        scaled.DoMoveX(10f, 1f).SetEase(Ease.Linear);
        unscaled.DoMoveX(10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        w.Frames(30);
        // Both stand at 5 here. During the next 15 frames scaled time does not advance, while the
        // unscaled tween reaches 45/60 of its way, 7.5.
        Time.TimeScale = 0f;
        w.Frames(15);
        Assert.Equal(5f, scaled.Position.X, 3);
        Assert.Equal(7.5f, unscaled.Position.X, 3);
        Time.TimeScale = 1f;
        // The scaled tween has now had 30 + 30 frames of running time, a full second, and the
        // frozen frames left no gap.
        w.Frames(30);
        Assert.Equal(10f, scaled.Position.X, 3);
    }

    [Fact]
    public void ADelayedTweenTakesItsStartValueWhenTheDelayEnds()
    {
        using var w = new TestWorld();
        var t = NewTransform();
        var events = new List<string>();
        // The OnStart text records the position at the moment of starting, which shows that the
        // callback runs before the tween has moved anything.
        var tween = t.DoMoveX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => events.Add($"start {t.Position.X}"))
            .OnComplete(() => events.Add("complete"));
        w.Frames(15);
        // Moved by someone else during the delay: the tween starts from there.
        t.Position = new Vector3(4f, 0f, 0f);
        // 29 frames in total, one short of the half-second delay.
        w.Frames(14);
        Assert.Empty(events);
        Assert.False(tween.IsStarted);
        w.Frames(2);
        Assert.Equal(new[] { "start 4" }, events);
        // 61 frames in total, of which the delay takes half a second: 0.517 seconds of a move from
        // 4 to 10, so about 7.1.
        w.Frames(30);
        Assert.Equal(4f + 6f * (61f / 60f - 0.5f), t.Position.X, 2);
        // 91 frames, one past the delay and duration together. The end value is then set exactly,
        // and the finished tween is no longer active.
        w.Frames(30);
        Assert.Equal(new[] { "start 4", "complete" }, events);
        Assert.Equal(10f, t.Position.X);
        Assert.False(tween.IsActive());
    }

    /// <summary>
    /// Expected ends for a tween from 0 to 10. Restart finishes a pass at 10, Yoyo ends at 0 after
    /// an even number of passes and at 10 after an odd one, and Incremental adds 10 per pass, so
    /// three give 30.
    /// </summary>
    public static IEnumerable<object[]> LoopCases => new[]
    {
        new object[] { LoopType.Restart, 3, 10f },
        new object[] { LoopType.Yoyo, 2, 0f },
        new object[] { LoopType.Yoyo, 3, 10f },
        new object[] { LoopType.Incremental, 3, 30f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void LoopsRepeatAndEndWhereTheirTypeSays(LoopType type, int loops, float end)
    {
        using var w = new TestWorld();
        float value = 0f;
        // Counts finished passes. The final pass counts too, so the total equals the number of
        // loops.
        int steps = 0;
        bool complete = false;
        Tweens.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => complete = true);
        w.Frames(15);
        Assert.Equal(5f, value, 3);
        // Together with the first 15 frames this is 30 * loops - 1, one frame before the end: the
        // last pass is still running and has not been counted.
        w.Frames(30 * loops - 16);
        Assert.False(complete);
        Assert.Equal(loops - 1, steps);
        w.Frames(2);
        Assert.True(complete);
        Assert.Equal(loops, steps);
        Assert.Equal(end, value, 3);
    }

    [Fact]
    public void YoyoPlaysTheSecondPassBackwards()
    {
        using var w = new TestWorld();
        float value = 0f;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // 1.25 seconds is a quarter of the way into the second pass, which runs from 10 back to 0.
        w.Frames(75);
        Assert.Equal(7.5f, value, 3);
    }

    [Fact]
    public void AnEndlessTweenNeverCompletesOnItsOwn()
    {
        using var w = new TestWorld();
        float value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 1f, 0.25f).SetLoops(-1);
        // A pass takes 15 frames, so 610 frames hold 40 whole passes and 10 frames of the next,
        // well away from a boundary.
        w.Frames(610);
        Assert.True(tween.IsPlaying());
        Assert.Equal(40, tween.CompletedLoops);
        // Even without a last loop, Complete puts the value at the end of a pass and ends the
        // tween.
        tween.Complete();
        Assert.Equal(1f, value);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void ASequenceChainsAppendedTweensAndRunsJoinedOnesTogether()
    {
        using var w = new TestWorld();
        var t = NewTransform();
        var log = new List<string>();
        // The layout in seconds: move and scale run from 0 to 0.5, the callback sits at 0.5, the
        // second move runs from 0.5 to 1, and the interval lasts until 1.5. The inserted callback
        // at 0.2 does not lengthen it.
        var s = Tweens.Sequence()
            .Append(t.DoMoveX(10f, 0.5f).SetEase(Ease.Linear))
            .Join(t.DoScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"middle {t.Position.X}"))
            .Append(t.DoMoveX(20f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .InsertCallback(0.2f, () => log.Add("early"))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(1.5f, s.Duration(), 5);

        w.Frames(15);
        Assert.Equal(5f, t.Position.X, 3);
        Assert.Equal(1.5f, t.LocalScale.X, 3);
        Assert.Equal(new[] { "early" }, log);
        // The second move starts from where the first ended, not from where the sequence began.
        w.Frames(16);
        // At frame 31 the callback has seen exactly 10, so the first move was finished before the
        // callback ran, and the second move began after it.
        Assert.Equal(new[] { "early", "middle 10" }, log);
        // One frame into a half-second move of 10 units is 10 / 30.
        Assert.Equal(10f + 10f / 30f, t.Position.X, 3);
        w.Frames(14);
        Assert.Equal(15f, t.Position.X, 3);
        // Frame 60 ends the second move, but the sequence goes on playing through the empty
        // interval.
        w.Frames(15);
        Assert.Equal(20f, t.Position.X, 3);
        Assert.True(s.IsPlaying());
        w.Frames(31);
        Assert.Equal(new[] { "early", "middle 10", "done" }, log);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void InsertPlacesATweenAtATimeAndPrependShiftsTheRest()
    {
        using var w = new TestWorld();
        float a = 0f, b = 0f;
        // The insert covers 0.5 to 1. Prepending a quarter of a second moves it to 0.75 to 1.25,
        // which is where the duration of 1.25 comes from.
        var s = Tweens.Sequence()
            .Insert(0.5f, Tweens.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Prepend(Tweens.To(() => b, v => b = v, 1f, 0.25f).SetEase(Ease.Linear));
        Assert.Equal(1.25f, s.Duration(), 5);
        w.Frames(15);
        Assert.Equal(1f, b, 3);
        Assert.Equal(0f, a);
        // Frame 45 is 0.75 seconds, just where the shifted tween begins; unshifted, it would
        // already be halfway.
        w.Frames(30);
        Assert.Equal(0f, a, 3);
        w.Frames(31);
        Assert.Equal(1f, a);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void ASequenceLoopPutsItsChildrenBackBeforeEachPass()
    {
        using var w = new TestWorld();
        var t = NewTransform();
        int calls = 0;
        Tweens.Sequence()
            .Append(t.DoMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(t.DoMoveX(3f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0f, () => calls++)
            .SetLoops(2);
        // 15 frames into the second pass the first move is halfway from 0 to 1. Without the reset
        // it would start from 3, where the first pass ended.
        w.Frames(75);
        Assert.Equal(0.5f, t.Position.X, 3);
        // A callback at time 0 runs once per pass, including the one at the wrap.
        Assert.Equal(2, calls);
        w.Frames(60);
        Assert.Equal(3f, t.Position.X, 3);
    }

    [Fact]
    public void KillLeavesTheValueWhereItIsUnlessAskedToComplete()
    {
        using var w = new TestWorld();
        var a = NewTransform("a");
        var b = NewTransform("b");
        var log = new List<string>();
        // Both callbacks write to one log, so the test checks their order as well: completing
        // comes before killing.
        var ta = a.DoMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        var tb = b.DoMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("b complete")).OnKill(() => log.Add("b kill"));
        w.Frames(30);
        ta.Kill();
        // Jumps to the end value at once, without waiting for a frame, whereas the plain Kill
        // leaves its transform at 5.
        tb.Kill(complete: true);
        Assert.Equal(5f, a.Position.X, 3);
        Assert.Equal(10f, b.Position.X);
        Assert.Equal(new[] { "a kill", "b complete", "b kill" }, log);
        w.Frames(30);
        Assert.Equal(5f, a.Position.X, 3);
        Assert.False(ta.IsActive());
    }

    [Fact]
    public void KillingByTargetOrIdFindsEveryTweenOfIt()
    {
        using var w = new TestWorld();
        var t = NewTransform();
        t.DoMoveX(5f, 1f);
        t.DoScale(3f, 1f);
        float value = 0f;
        // Has no transform as its target, so DoKill on t leaves it alone and it can be reached
        // through its id.
        Tweens.To(() => value, v => value = v, 1f, 1f).SetId("fade");
        Assert.True(Tweens.IsTweening(t));
        // Returns the number of tweens killed, here the move and the scale. Completing them first
        // puts the scale at 3 at once.
        Assert.Equal(2, t.DoKill(complete: true));
        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.Equal(1, Tweens.Kill("fade"));
        Assert.False(Tweens.IsTweening(t));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void DestroyingTheTargetKillsItsTween()
    {
        using var w = new TestWorld();
        var go = new GameObject("doomed");
        bool completed = false, killed = false;
        var tween = go.Transform.DoMoveY(3f, 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        w.Frames(10);
        EngineObject.Destroy(go);
        // Longer than the 50 frames the tween had left, so it would have completed if it had
        // outlived its target.
        w.Frames(70);
        Assert.False(tween.IsActive());
        Assert.True(killed);
        Assert.False(completed);
    }

    [Fact]
    public void PauseRestartAndGotoControlTheTimeline()
    {
        using var w = new TestWorld();
        float value = 0f;
        // Without automatic killing the tween stays active after its end, which the later Restart
        // and Goto need.
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        w.Frames(30);
        tween.Pause();
        w.Frames(30);
        Assert.Equal(5f, value, 3);
        Assert.False(tween.IsPlaying());
        tween.Play();
        // One frame past the end, counting only the frames that were not paused. The tween is now
        // complete and active at once.
        w.Frames(31);
        Assert.True(tween.IsComplete());
        Assert.True(tween.IsActive());
        // Writes the start value immediately and plays again, so 15 frames later the value is 2.5.
        tween.Restart();
        Assert.Equal(0f, value);
        w.Frames(15);
        Assert.Equal(2.5f, value, 3);
        // Sets the value for 0.8 seconds at once and leaves the tween paused there.
        tween.Goto(0.8f);
        Assert.Equal(8f, value, 3);
        Assert.False(tween.IsPlaying());
    }

    [Fact]
    public void ARoutineCanYieldATweenAndAnAsyncMethodCanAwaitIt()
    {
        using var w = new TestWorld();
        var host = new GameObject("host").AddComponent<Host>();
        var t = NewTransform();
        // -1 stands for not finished; RunUntil below waits until both hold a frame number above
        // zero.
        int routineDoneAt = -1, awaitDoneAt = -1;
        IEnumerator Routine()
        {
            yield return t.DoMoveX(1f, 0.5f).WaitForCompletion();
            routineDoneAt = Time.FrameCount;
        }
        async Task AwaitIt()
        {
            await t.DoMoveZ(1f, 0.25f);
            awaitDoneAt = Time.FrameCount;
        }
        host.StartCoroutine(Routine());
        // The method runs up to its await during this call, so its tween exists before the first
        // frame.
        var task = AwaitIt();
        // The limit of 120 frames ends the wait if one of the two never resumes.
        w.Host.RunUntil(() => routineDoneAt > 0 && awaitDoneAt > 0, 120);
        Assert.True(task.IsCompleted);
        // A quarter of a second is 15 frames and half a second is 30. The ranges leave a little
        // room for the frame in which the waiting code resumes.
        Assert.InRange(awaitDoneAt, 15, 16);
        Assert.InRange(routineDoneAt, 30, 32);
    }

    [Fact]
    public void ColourTargetsFadeOnlyTheirAlpha()
    {
        using var w = new TestWorld();
        var tint = new GameObject("img").AddComponent<Tint>();
        tint.DoFade(0f, 0.5f).SetEase(Ease.Linear);
        // Half of the fade: alpha goes from 1 to 0.5 while green keeps its 0.5.
        w.Frames(15);
        Assert.Equal(0.5f, tint.Color.a, 3);
        Assert.Equal(0.5f, tint.Color.g);
        w.Frames(20);
        Assert.Equal(0f, tint.Color.a);
        // Takes 6 frames, so the 10 frames that follow are enough to finish it.
        tint.DoColor(Color.Black, 0.1f);
        w.Frames(10);
        Assert.Equal(Color.Black, tint.Color);
    }

    [Fact]
    public void PunchesAndShakesEndWhereTheyStarted()
    {
        using var w = new TestWorld();
        var t = NewTransform();
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        // Set during the updates, because the end equals the start and a tween that did nothing
        // would otherwise pass.
        bool moved = false, scaled = false;
        t.DoPunchScale(new Vector3(0.5f), 0.5f, 6).OnUpdate(() => scaled |= t.LocalScale != Vector3.One);
        t.DoShakePosition(0.5f, new Vector3(1f, 1f, 0f)).OnUpdate(() => moved |= t.LocalPosition != new Vector3(1f, 2f, 3f));
        // 40 frames outlast the 30 that both effects take, so exact equality with the starting
        // values can be asked for.
        w.Frames(40);
        Assert.True(moved && scaled);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(new Vector3(1f, 2f, 3f), t.LocalPosition);
    }

    [Fact]
    public void RotationModesChooseTheWayRound()
    {
        using var w = new TestWorld();
        var fast = NewTransform("fast");
        var beyond = NewTransform("beyond");
        fast.DoRotate(new Vector3(0f, 270f, 0f), 1f).SetEase(Ease.Linear);
        beyond.DoRotate(new Vector3(0f, 270f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        w.Frames(30);
        // The short way to 270 is -90, so half way is -45 (315); through the angles themselves it is 135.
        Assert.Equal(315f, fast.EulerAngles.Y, 1);
        Assert.Equal(135f, beyond.EulerAngles.Y, 1);
        // Both have ended. The fast one turned to -90, which reads as 270, so the routes differ
        // but the final angle does not.
        w.Frames(31);
        Assert.Equal(270f, fast.EulerAngles.Y, 1);
        Assert.Equal(270f, beyond.EulerAngles.Y, 1);
    }

    [Fact]
    public void DelayedCallsRunOnRealTimeByDefault()
    {
        using var w = new TestWorld();
        int real = 0, scaled = 0;
        Tweens.DelayedCall(0.5f, () => real++);
        Tweens.DelayedCall(0.5f, () => scaled++, ignoreTimeScale: false);
        // Frozen before the first frame, so the scaled call gets no time at all, while 31 real
        // frames take the other just past half a second.
        Time.TimeScale = 0f;
        w.Frames(31);
        Assert.Equal(1, real);
        Assert.Equal(0, scaled);
    }

    [Fact]
    public void CurveAndCustomEasesShapeTheProgress()
    {
        using var w = new TestWorld();
        float byCurve = 0f, byFunc = 0f, byDefault = 0f;
        // The curve stays at 0.25 whatever the time, so the value shows the curve's output
        // directly instead of the elapsed share.
        Tweens.To(() => byCurve, v => byCurve = v, 1f, 1f).SetEase(AnimationCurve.Constant(0f, 1f, 0.25f));
        Tweens.To(() => byFunc, v => byFunc = v, 1f, 1f).SetEase(x => x * x);
        Tweens.To(() => byDefault, v => byDefault = v, 1f, 1f);
        w.Frames(30);
        // At half time x * x also gives 0.25, while the default ease is ahead of a linear 0.5 at
        // 0.75.
        Assert.Equal(0.25f, byCurve, 3);
        Assert.Equal(0.25f, byFunc, 2);
        Assert.Equal(0.75f, byDefault, 2);
    }

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        // Goes through the enum itself, so an ease added later is checked as well and has to run
        // from 0 to 1.
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
        }
        // The back eases leave the range 0 to 1 on the way, so code using eased progress must not
        // assume it stays inside.
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.6f) > 1f);
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.4f) < 0f);
        Assert.Equal(0.5f, EaseFunctions.Evaluate(Ease.InOutSine, 0.5f), 5);
    }

    [Theory]
    [InlineData(Ease.InElastic, 0.3f)]
    [InlineData(Ease.OutElastic, 0.3f)]
    [InlineData(Ease.InOutElastic, 0.45f)]
    public void TheDefaultElasticShapeIsTheGeneralOneAtItsDefaultPeriod(Ease ease, float period)
    {
        // The default is written out as the published equation; a period a hair off takes the general form.
        float near = MathF.BitIncrement(period);
        for (int i = 1; i < 100; i++)
        {
            float t = i / 100f;
            Assert.Equal(EaseFunctions.Evaluate(ease, t, 1f, near), EaseFunctions.Evaluate(ease, t), 1e-5f);
        }
        // A larger amplitude swings further.
        float Peak(float amplitude) => Enumerable.Range(1, 99).Max(i => MathF.Abs(EaseFunctions.Evaluate(ease, i / 100f, amplitude) - i / 100f));
        // Peak is the largest distance from a straight line over 99 samples, and doubling the
        // amplitude must raise it by more than 0.2.
        Assert.True(Peak(2f) > Peak(1f) + 0.2f);
    }

    [Fact]
    public void ATweenCannotJoinASequenceOnceItHasStarted()
    {
        using var w = new TestWorld();
        float v = 0f;
        var early = Tweens.To(() => v, x => v = x, 1f, 1f);
        // One frame is enough to start the tween, which has no delay.
        w.Frames(1);
        var s = Tweens.Sequence().Append(early);
        // The sequence turns the tween away without throwing: it is not nested, and the sequence
        // keeps a duration of zero.
        Assert.False(early.IsNested);
        Assert.Equal(0f, s.Duration());
    }
}
