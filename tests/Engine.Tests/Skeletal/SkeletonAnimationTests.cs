/*
 * Plays small hand-built animations and checks which frame, pose and events come out at known
 * times. The tests share one data set, run an animation on track 0 and push time by hand with
 * Step, so expected values follow from plain arithmetic; one test leaves time to the world's frame
 * clock instead. A TestWorld is opened before the component is made and disposed when the test
 * ends.
 */
using System.Numerics;
using Merivane.Engine.Skeletal;
using Merivane.Engine.Tests.Core;

namespace Merivane.Engine.Tests.Skeletal;

public class SkeletonAnimationTests
{
    /// <summary>
    /// "walk" shows four frames of 0.25 s and "wave" two, with its event exactly on the frame
    /// change at 0.25 s. The numbers asserted below depend on these lengths.
    /// </summary>
    static SkeletonDataAsset Figure()
    {
        var data = SkeletonDataAsset.Create("customer");
        data.AddFrames("walk", 1f, "walk0", "walk1", "walk2", "walk3");
        data.AddFrames("wave", 0.5f, "wave0", "wave1").events.Add(new SkeletonEventData { time = 0.25f, name = "hand-up" });
        data.AddWobble("idle", 2f, new Vector2(0f, 0.1f), 5f, new Vector2(0.02f, 0.05f), cycles: 1, sprite: "idle");
        data.defaultSprite = "stand";
        return data;
    }

    /// <summary>
    /// The object stays inactive while it is set up, so the component first becomes active with its
    /// data, loop flag and starting name in place. With no starting name the test sets the
    /// animation itself.
    /// </summary>
    static SkeletonAnimation Make(string? starting = null, bool loop = true)
    {
        var go = new GameObject("figure");
        go.SetActive(false);
        var s = go.AddComponent<SkeletonAnimation>();
        s.SkeletonData = Figure();
        if (starting != null)
        {
            s.Loop = loop;
            s.AnimationName = starting;
        }
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void ALoopingAnimationCompletesOncePerPassAndShowsItsFramesInTurn()
    {
        using var w = new TestWorld();
        var s = Make();
        var entry = s.AnimationState.SetAnimation(0, "walk", loop: true);
        int completes = 0;
        entry.Complete += _ => completes++;

        s.Step(0.3f);
        Assert.Equal(1, s.CurrentFrameIndex);
        Assert.Equal("walk1", s.CurrentSprite);
        // Track time is now 1.3 s: one pass is over, and 0.3 s into the next is the second frame
        // again.
        s.Step(1.0f);
        Assert.Equal(1, completes);
        Assert.Equal("walk1", s.CurrentSprite);
        // A long step over several passes still counts each of them.
        s.Step(2.9f);
        // 4.2 s in all makes four finished passes, with 0.2 s left inside the first frame.
        Assert.Equal(4, completes);
        Assert.Equal(0, s.CurrentFrameIndex);
    }

    [Fact]
    public void AOneShotCompletesOnceAndHoldsItsLastFrame()
    {
        using var w = new TestWorld();
        var s = Make();
        var entry = s.AnimationState.SetAnimation(0, "wave", loop: false);
        var log = new List<string>();
        entry.Complete += e => log.Add("complete " + e.AnimationName);
        entry.Event += (_, name) => log.Add(name);
        s.Step(0.3f);
        s.Step(0.3f);
        // The 0.5 s animation ended during the second step, so this one must add nothing to the
        // log.
        s.Step(0.3f);
        Assert.Equal(new[] { "hand-up", "complete wave" }, log);
        Assert.Equal("wave1", s.CurrentSprite);
        Assert.True(entry.IsComplete);
    }

    [Fact]
    public void QueuedAnimationsFollowAtTheEndOfTheCurrentPassCarryingTheLeftoverTime()
    {
        using var w = new TestWorld();
        var s = Make();
        var log = new List<string>();
        s.AnimationState.Start += e => log.Add("start " + e.AnimationName);
        s.AnimationState.End += e => log.Add("end " + e.AnimationName);
        s.AnimationState.Complete += e => log.Add("complete " + e.AnimationName);
        s.AnimationState.SetAnimation(0, "walk", loop: true);
        s.Step(0.4f);
        var next = s.AnimationState.AddAnimation(0, "wave", loop: false);
        // The delay counts from the start of the current entry: "walk" is 0.4 s in, and its pass
        // ends at 1 s.
        Assert.Equal(1f, next.Delay);
        s.Step(0.7f);
        Assert.Same(next, s.AnimationState.GetCurrent(0));
        // 0.4 + 0.7 = 1.1 s, so the 0.1 s past the switch goes to the new entry.
        Assert.Equal(0.1f, next.TrackTime, 4);
        Assert.Equal(new[] { "start walk", "complete walk", "end walk", "start wave" }, log);
    }

    [Fact]
    public void SettingAnimationInterruptsAndEndsThePreviousEntry()
    {
        using var w = new TestWorld();
        var s = Make();
        var first = s.AnimationState.SetAnimation(0, "walk", true);
        var log = new List<string>();
        first.Interrupt += _ => log.Add("interrupt");
        first.End += _ => log.Add("end");
        s.Step(0.1f);
        s.AnimationState.SetAnimation(0, "wave", false);
        s.Step(0.1f);
        Assert.Equal(new[] { "interrupt", "end" }, log);
        Assert.Throws<ArgumentException>(() => s.AnimationState.SetAnimation(0, "dance", false));
    }

    [Fact]
    public void TheComponentPlaysItsStartingAnimationOnTheFrameClockAndScalesTime()
    {
        using var w = new TestWorld();
        var s = Make("walk");
        s.TimeScale = 0.5f;
        int completes = 0;
        s.AnimationState.GetCurrent(0)!.Complete += _ => completes++;
        // At 60 frames a second and half speed, the 1 s pass takes 120 frames; 119 and 121
        // straddle that point without resting on rounding.
        w.Frames(119);
        Assert.Equal(0, completes);
        w.Frames(2);
        Assert.Equal(1, completes);
        Time.TimeScale = 0f;
        w.Frames(60);
        Assert.Equal(0, s.CurrentFrameIndex);
        s.UnscaledTime = true;
        // Unscaled time ignores the stopped global clock but still runs at the component's half
        // speed: 31 frames add about 0.26 s, enough to reach the second frame.
        w.Frames(31);
        Assert.Equal(1, s.CurrentFrameIndex);
    }

    [Fact]
    public void AWobbleOffsetsTheDrawingWithoutMovingTheTransform()
    {
        using var w = new TestWorld();
        var s = Make("idle");
        s.Step(0.5f);
        // 0.5 s is a quarter of the single 2 s cycle, where the swing peaks, so the full
        // amplitudes show; scale is 1 plus its amplitude.
        Assert.Equal(0.1f, s.PoseOffset.Y, 4);
        Assert.Equal(5f, s.PoseRotation, 3);
        Assert.Equal(1.05f, s.PoseScale.Y, 4);
        Assert.Equal("idle", s.CurrentSprite);
        Assert.Equal(Vector3.Zero, s.Transform.LocalPosition);
        s.AnimationState.ClearTrack(0);
        // A step of zero length recomputes the shown sprite and pose without moving time.
        s.Step(0f);
        Assert.Equal("stand", s.CurrentSprite);
        Assert.Equal(-1, s.CurrentFrameIndex);
        Assert.Equal(Vector2.Zero, s.PoseOffset);
    }
}
