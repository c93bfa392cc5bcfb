/*
 * Pins down when coroutines run, wait and end, by starting local iterator methods on a Host
 * behaviour and stepping a headless world frame by frame. Make supplies the world and the host,
 * and the test then takes over disposal of the world. The iterators record progress in captured
 * counters, flags or lists, and the assertions compare these with exact frame numbers. The first
 * step runs inside StartCoroutine, so step counts are one higher than the number of frames run.
 * The last test covers async code, whose continuation must come back to the main thread.
 */
using System.Collections;
using Merivane.Engine;

namespace Merivane.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Adds no behaviour of its own; it exists because a coroutine needs a component to own it.
    /// </summary>
    sealed class Host : Behaviour { }

    static (TestWorld w, Host h) Make()
    {
        // The world has to exist before the GameObject is made, and it is returned so that the
        // caller can dispose it.
        var w = new TestWorld();
        return (w, new GameObject("host").AddComponent<Host>());
    }

    [Fact]
    public void FirstStepRunsInsideStartThenOnePerFrame()
    {
        var (w, h) = Make();
        using var _ = w;
        var steps = new List<int>();
        IEnumerator R()
        {
            steps.Add(Time.FrameCount);
            yield return null;
            steps.Add(Time.FrameCount);
            yield return null;
            steps.Add(Time.FrameCount);
        }
        h.StartCoroutine(R());
        // No frame has run yet, so the entry 0 proves that the first step ran inside
        // StartCoroutine.
        Assert.Equal(new[] { 0 }, steps);
        w.Frames(2);
        Assert.Equal(new[] { 0, 1, 2 }, steps);
    }

    /// <summary>
    /// One second takes 60 frames at scale 1, so a frame lasts 1/60 s, and scale 2 halves the count
    /// to 30. At scale 0 the scaled wait is still pending after 600 frames, while the realtime wait
    /// ends after the usual 60. The waits are wrapped in a Func so that they are built inside the
    /// running routine.
    /// </summary>
    public static IEnumerable<object[]> TimedWaits => new[]
    {
        new object[] { "seconds at scale 1", (Func<object>)(() => new WaitForSeconds(1f)), 1f, 60, true },
        new object[] { "seconds at scale 0", (Func<object>)(() => new WaitForSeconds(0.1f)), 0f, 600, false },
        new object[] { "realtime at scale 0", (Func<object>)(() => new WaitForSecondsRealtime(1f)), 0f, 60, true },
        new object[] { "seconds at scale 2", (Func<object>)(() => new WaitForSeconds(1f)), 2f, 30, true },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void TimedWaitsFollowTheirClock(string _, Func<object> wait, float scale, int frames, bool done)
    {
        var (w, h) = Make();
        // Named with two underscores because the single one is already a parameter here.
        using var __ = w;
        bool finished = false;
        IEnumerator R() { yield return wait(); finished = true; }
        Time.TimeScale = scale;
        h.StartCoroutine(R());
        // Stopping one frame short shows that the wait does not end early; the next frame must
        // then end it.
        w.Frames(frames - 1);
        Assert.False(finished);
        w.Frames(1);
        Assert.Equal(done, finished);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirParent()
    {
        var (w, h) = Make();
        using var _ = w;
        var log = new List<string>();
        IEnumerator Child() { log.Add("child1"); yield return null; log.Add("child2"); }
        IEnumerator Parent() { log.Add("parent1"); yield return Child(); log.Add("parent2"); }
        h.StartCoroutine(Parent());
        Assert.Equal(new[] { "parent1", "child1" }, log);
        w.Frames(1);
        // The child's last step and the parent's next one share a frame, so nesting costs no extra
        // frame.
        Assert.Equal(new[] { "parent1", "child1", "child2", "parent2" }, log);
    }

    [Fact]
    public void YieldingAStartedRoutineWaitsForIt()
    {
        var (w, h) = Make();
        using var _ = w;
        bool after = false;
        IEnumerator Slow() { yield return new WaitForSeconds(0.5f); }
        IEnumerator Outer() { yield return h.StartCoroutine(Slow()); after = true; }
        h.StartCoroutine(Outer());
        // The wait of 0.5 s lasts 30 frames. Checking after 29 and after 31 leaves open whether
        // the outer routine resumes in the same frame or in the one after.
        w.Frames(29);
        Assert.False(after);
        w.Frames(2);
        Assert.True(after);
    }

    [Fact]
    public void DeactivatingHostStopsRoutineWithoutCompletion()
    {
        var (w, h) = Make();
        using var _ = w;
        int steps = 0;
        bool finallyRan = false;
        IEnumerator R() { try { while (true) { steps++; yield return null; } } finally { finallyRan = true; } }
        h.StartCoroutine(R());
        w.Frames(2);
        h.GameObject.SetActive(false);
        w.Frames(3);
        h.GameObject.SetActive(true);
        w.Frames(3);
        // One step at the start and two frames make 3; activating the host again does not revive
        // the routine. Its finally block has not run either, so cleanup placed there cannot be
        // relied on when a host is deactivated.
        Assert.Equal(3, steps);
        Assert.False(finallyRan);
    }

    [Fact]
    public void StartingOnInactiveHostIsRefusedWithALogLine()
    {
        var (w, h) = Make();
        using var _ = w;
        var sink = new LifecycleTests.ListSink();
        Log.AddSink(sink);
        h.GameObject.SetActive(false);
        bool ran = false;
        IEnumerator R() { ran = true; yield break; }
        // Refusal is a null result and a log line, not an exception, and the iterator's first step
        // is not run.
        Assert.Null(h.StartCoroutine(R()));
        Assert.False(ran);
        Assert.Contains(sink.All, l => l.Contains("inactive"));
    }

    [Fact]
    public void ExceptionEndsOnlyThatRoutine()
    {
        var (w, h) = Make();
        using var _ = w;
        int good = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("x"); }
        IEnumerator Good() { while (true) { good++; yield return null; } }
        h.StartCoroutine(Bad());
        h.StartCoroutine(Good());
        w.Frames(5);
        // One step at the start and five frames make 6, although Bad, started earlier, throws in
        // the first of those frames.
        Assert.Equal(6, good);
    }

    [Fact]
    public void WaitUntilWaitWhileAndEndOfFrame()
    {
        var (w, h) = Make();
        using var _ = w;
        bool flag = false;
        var log = new List<string>();
        IEnumerator A() { yield return new WaitUntil(() => flag); log.Add("until"); }
        IEnumerator B() { yield return new WaitWhile(() => !flag); log.Add("while"); }
        IEnumerator C() { yield return new WaitForEndOfFrame(); log.Add($"eof{Time.FrameCount}"); }
        h.StartCoroutine(A());
        h.StartCoroutine(B());
        h.StartCoroutine(C());
        w.Frames(1);
        // The routine began before frame 1, so its end-of-frame wait ends with that frame, while
        // the other two still see the flag as false.
        Assert.Equal(new[] { "eof1" }, log);
        flag = true;
        w.Frames(1);
        Assert.Equal(new[] { "eof1", "until", "while" }, log);
    }

    [Fact]
    public void StopCoroutineByEnumeratorAndStopAll()
    {
        var (w, h) = Make();
        using var _ = w;
        int a = 0, b = 0;
        IEnumerator A() { while (true) { a++; yield return null; } }
        IEnumerator B() { while (true) { b++; yield return null; } }
        // The enumerator is kept because it identifies the routine to stop; calling A() again
        // would create a different object.
        var ea = A();
        h.StartCoroutine(ea);
        h.StartCoroutine(B());
        h.StopCoroutine(ea);
        w.Frames(2);
        h.StopAllCoroutines();
        w.Frames(2);
        Assert.Equal(1, a);
        // One step at the start and two frames make 3; the frames after StopAllCoroutines add
        // nothing.
        Assert.Equal(3, b);
    }

    [Fact]
    public async Task AwaitResumesOnTheMainThread()
    {
        var (w, h) = Make();
        using var _ = w;
        int main = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async Task Work()
        {
            await Task.Run(() => Thread.Sleep(20));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var prev = SynchronizationContext.Current;
        // An await captures the context that is current when it suspends, so the main thread
        // context only has to be installed while Work runs up to its first await.
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        var task = Work();
        SynchronizationContext.SetSynchronizationContext(prev);
        // The continuation is queued for this thread, so the test must pump it; blocking on the
        // task here would deadlock. The time limit turns a lost continuation into a failure
        // instead of a hang.
        Assert.True(w.Host.PumpUntil(() => resumedOn.HasValue, TimeSpan.FromSeconds(10)));
        Assert.Equal(main, resumedOn);
        await task;
    }
}
