/*
 * Checks the gate that keeps the loading screen up until its dependencies complete or a countdown
 * runs out. Dependencies are registered under a key with a weight and two flags, then
 * gate.Initialise starts the process and the host steps frames. The gate passes two stages in
 * order: HasShownLoadedScene, when the second-half callback runs and the game scene is requested,
 * and later IsLoaded, when nothing holds it any more. Progress, expiry and completion are
 * announced through static LoadingManager events, which the tests subscribe to before the step
 * that should raise them.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore;
using VTCore.Loading;
using VTCore.SaveData;

namespace Merivane.Game.Tests.Startup;

public class LoadingGateProgressTests
{
    /// <summary>
    /// Progress is the sum of weight times progress divided by the sum of weights. Six calls change
    /// or try to change it, but only three values are published, because an unchanged total stays
    /// silent.
    /// </summary>
    [Fact]
    public void ProgressIsTheWeightedMeanAndIsPublishedOnlyWhenItChanges()
    {
        using var w = new GateWorld();
        var gate = w.Gate(w.Interface());
        var published = new List<float>();
        LoadingManager.OnProgressUpdated += published.Add;

        gate.Register("a", 1f, false, false);
        gate.Register("b", 3f, false, false);
        gate.Register("c", -2f, false, false);
        // A negative weight is stored as 0, so the weights add up to 4 and not to 2.
        Assert.Equal(0f, gate.Dependencies["c"].weight);
        Assert.Empty(published);

        gate.SetProgress("b", 0.5f);   // (0 + 1.5 + 0) / 4
        gate.SetProgress("b", 0.5f);   // unchanged
        gate.SetProgress("c", 1f);     // weight 0: the total does not move
        gate.SetProgress("missing", 1f);
        gate.Unregister("a");          // (1 + 1.5) / 4
        gate.SetProgress("b", 7f);     // clamped to 1: (1 + 3) / 4

        Assert.Equal(new[] { 0.375f, 0.625f, 1f }, published);
        Assert.Equal(1f, gate.Progress);
        // Unregistering does not remove the entry: it stays in the table as completed with
        // progress 1 and goes on counting in the mean.
        Assert.True(gate.Dependencies["a"].completed);
        Assert.Equal(1f, gate.Dependencies["a"].progress);
    }

    [Fact]
    public void WeightsThatAddUpToZeroGiveZeroProgress()
    {
        using var w = new GateWorld();
        var gate = w.Gate(w.Interface());
        // The only weight is 0, so the mean would be 0 / 0, which is NaN for floats. The gate has
        // to give 0 even though the dependency itself stands at 1.
        gate.Register("splash", 0f, true, false);
        gate.SetProgress("splash", 1f);
        Assert.Equal(0f, gate.Progress);
    }
}

public class LoadingGateFlagTests
{
    /// <summary>
    /// After expiry the scene shows unless the first flag is set, and loading completes only if
    /// neither is. For example, { false, true } shows the scene but keeps the loading screen, while
    /// { true, false } stops the scene and with it completion.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> Flags => new()
    {
        // waitUntilUnregistered, showLoadingUntilUnregistered -> once the countdown has run out: scene shown, loading completed
        { false, false, true, true },
        { true, false, false, false },
        { false, true, true, false },
        { true, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void AnIncompleteDependencyHoldsLoadingBackOnlyThroughItsFlags(bool wait, bool showLoading, bool shown, bool loaded)
    {
        using var w = new GateWorld();
        int secondHalf = 0;
        var gate = w.Gate(w.Interface(maxLoadTime: 1f), () => secondHalf++);
        gate.Register("slow", 1f, wait, showLoading);
        gate.Initialise();

        // Twice the countdown, which leaves time after expiry for the scene to load and settle
        // before the flags are judged.
        w.Host.RunSeconds(2f);
        Assert.True(gate.MaxLoadTimeReached);
        Assert.Equal(shown, gate.HasShownLoadedScene);
        // The second-half callback and the scene load go with showing the scene, so both counts
        // stay 0 while the dependency blocks it.
        Assert.Equal(shown ? 1 : 0, secondHalf);
        Assert.Equal(shown ? 1 : 0, w.GameSceneLoads);
        Assert.Equal(loaded, gate.IsLoaded);

        // Once it unregisters, nothing holds the gate any more.
        gate.Unregister("slow");
        w.Host.RunSeconds(0.5f);
        Assert.True(gate.IsLoaded);
        // Still exactly one: the unregister must not repeat these steps in the cases where expiry
        // had already run them.
        Assert.Equal(1, secondHalf);
        Assert.Equal(1, w.GameSceneLoads);
        Assert.Equal("GateTestGame", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void WhenEveryDependencyCompletesFirstTheSceneShowsAtTheLastUnregister()
    {
        using var w = new GateWorld();
        int secondHalf = 0;
        int completed = 0;
        LoadingManager.OnLoadingCompleted += () => completed++;
        var gate = w.Gate(w.Interface(maxLoadTime: 10f), () => secondHalf++);
        gate.Register("a", 1f, false, false);
        gate.Register("b", 1f, true, false);
        gate.Initialise();
        w.Host.RunFrames(5);

        gate.Unregister("a");
        // "b" still holds the gate. The scene shows inside the second Unregister call, with no
        // frame in between.
        Assert.False(gate.HasShownLoadedScene);
        gate.Unregister("b");
        Assert.True(gate.HasShownLoadedScene);
        Assert.Equal(1, secondHalf);
        Assert.False(gate.MaxLoadTimeReached);

        // The game scene loads at the end of the frame and settles 0.1 s before loading completes.
        Assert.True(w.Host.RunUntil(() => gate.IsLoaded, 60));
        Assert.Equal(1, completed);
        Assert.True(gate.Dependencies[LoadingManager.SCENE_LOAD_REGISTER_ID].completed);
        Assert.NotNull(Vevuzari.Core!.GetGameplayCanvas());

        // The countdown was stopped: it never expires afterwards.
        bool expired = false;
        LoadingManager.OnMaxLoadingTimeExceeded += () => expired = true;
        // Longer than the 10 s countdown, so one left running would expire within this stretch.
        w.Host.RunSeconds(12f);
        Assert.False(expired);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ACountdownOfZeroNeverExpiresSoOnlyTheDependenciesEndLoading()
    {
        using var w = new GateWorld();
        var gate = w.Gate(w.Interface(maxLoadTime: 0f));
        bool expired = false;
        LoadingManager.OnMaxLoadingTimeExceeded += () => expired = true;
        // With both flags off, an expired countdown would show the scene, as in the first row of
        // Flags. The scene staying hidden therefore confirms that no expiry took place.
        gate.Register("slow", 1f, false, false);
        gate.Initialise();
        w.Host.RunSeconds(3f);
        Assert.False(expired);
        Assert.False(gate.HasShownLoadedScene);
    }
}

public class LoadingGateCountdownTests
{
    /// <summary>
    /// Takes a gate that is not yet initialised and counts the frames until its countdown expires.
    /// The waiting dependency is never completed, so loading cannot end early and stop the
    /// countdown. If expiry never comes, the loop gives up at 10,000 frames and the caller's range
    /// check fails instead of the test hanging.
    /// </summary>
    static int FramesUntilExpiry(GateWorld w, LoadingManager gate, float frameSeconds)
    {
        int frames = 0;
        bool expired = false;
        LoadingManager.OnMaxLoadingTimeExceeded += () => expired = true;
        gate.Register("slow", 1f, true, false);
        gate.Initialise();
        while (!expired && frames < 10_000)
        {
            w.Host.Step(frameSeconds);
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// A frame of 1/60 s counts in full, so 1 s takes 60 frames. Frames of 0.25 s or 2 s count as
    /// only 1/30 s each, so 30 are needed however long they last.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60)]
    [InlineData(1f / 30f, 30)]
    [InlineData(0.25f, 30)]
    [InlineData(2f, 30)]
    public void EachFrameTakesAtMostAThirtiethOfASecondOffTheCountdown(float frameSeconds, int expected)
    {
        using var w = new GateWorld();
        BucketUseStats.SetBootCount(1);
        var gate = w.Gate(w.Interface(maxLoadTime: 1f));
        // One frame more is accepted, since repeated float steps of 1/60 or 1/30 need not add up
        // to exactly 1.
        Assert.InRange(FramesUntilExpiry(w, gate, frameSeconds), expected, expected + 1);
    }

    /// <summary>
    /// With frames of 1/30 s, the 10 s set on the interface take 300 frames for boot counts 0 and
    /// 1. From a count of 2 the countdown is 1 s, which is 30 frames.
    /// </summary>
    [Theory]
    [InlineData(0, 300)]
    [InlineData(1, 300)]
    [InlineData(2, 30)]
    [InlineData(9, 30)]
    public void TheFirstBootsCountDownTheSceneSetTimeAndLaterBootsOneSecond(int bootCount, int expectedFrames)
    {
        using var w = new GateWorld();
        BucketUseStats.SetBootCount(bootCount);
        var gate = w.Gate(w.Interface(maxLoadTime: 10f));
        Assert.InRange(FramesUntilExpiry(w, gate, 1f / 30f), expectedFrames, expectedFrames + 1);
        Assert.True(gate.LoadingStartTimestamp > 0);
    }
}

public class LoadingGateRegistrationTests
{
    [Fact]
    public void MisuseIsReportedAndLeavesTheTableAsItWas()
    {
        using var w = new GateWorld();
        var gate = w.Gate(w.Interface(maxLoadTime: 1f));
        gate.Unregister("never");
        Assert.True(w.Sdk.Has("LOADING :: Unregister object 'never' - Trying to unregister an object that is not registered."));
        Assert.Empty(gate.Dependencies);

        // Registering a key again keeps one entry, reset to not completed.
        gate.Register("twice", 1f, false, false);
        gate.Unregister("twice");
        gate.Register("twice", 2f, true, false);
        Assert.Single(gate.Dependencies);
        Assert.False(gate.Dependencies["twice"].completed);
        Assert.Equal(2f, gate.Dependencies["twice"].weight);
        // The renewed entry has the waiting flag set and would otherwise keep the scene from
        // showing further down.
        gate.Unregister("twice");

        // Once the scene shows, only dependencies that keep the loading screen are taken, and they hold completion.
        gate.Register("held", 1f, false, false);
        gate.Initialise();
        // The last open dependency goes, so the scene shows within this call and the next Register
        // meets the stricter rule.
        gate.Unregister("held");
        Assert.True(gate.HasShownLoadedScene);
        gate.Register("late", 1f, false, false);
        Assert.True(w.Sdk.Has("LOADING :: Register object 'late' - Trying to register an object after the scene has loaded. Use the showLoadingUntilUnregistered flag."));
        Assert.False(gate.Dependencies.ContainsKey("late"));
        gate.Register("keeper", 1f, false, true);
        // Long enough for the scene load to finish, so that "keeper" alone is holding completion
        // and its Unregister ends loading at once.
        w.Host.RunSeconds(1f);
        Assert.False(gate.IsLoaded);
        gate.Unregister("keeper");
        Assert.True(gate.IsLoaded);

        // The flag that let "keeper" in no longer helps: after completion the gate refuses this
        // registration too.
        gate.Register("after", 1f, false, true);
        Assert.True(w.Sdk.Has("LOADING :: Register object 'after' - Trying to register an object after loading has been completed."));
        Assert.False(gate.Dependencies.ContainsKey("after"));
    }

    [Fact]
    public void RegisteringFromAnotherThreadTakesEffectOnTheMainThreadNextFrame()
    {
        using var w = new GateWorld();
        var gate = w.Gate(w.Interface());
        var worker = new Thread(() => gate.Register("worker", 1f, false, false));
        worker.Start();
        // Join makes sure the Register call has returned, so the empty table shows that the work
        // was put off to the main thread and not that the worker was slow.
        worker.Join();
        Assert.Empty(gate.Dependencies);
        w.Host.Step();
        Assert.True(gate.Dependencies.ContainsKey("worker"));
    }

    [Fact]
    public void LoadingWaitsForTheGameplayCanvasWhenTheInterfaceAsksForIt()
    {
        using var w = new GateWorld { GameSceneHasGameplayCanvas = false };
        var gate = w.Gate(w.Interface());
        gate.Register("work", 1f, false, false);
        gate.Initialise();
        gate.Unregister("work");
        w.Host.RunSeconds(3f);
        Assert.True(gate.HasShownLoadedScene);
        Assert.Equal(1, w.GameSceneLoads);
        // The scene is loaded and no dependency is open; the missing canvas is the only thing
        // holding completion.
        Assert.False(gate.IsLoaded);

        var canvas = new GameObject("LateCanvas", typeof(RectTransform)).AddComponent<Canvas>();
        Vevuzari.Core!.SetGameplayCanvas(canvas);
        // Setting the canvas completes loading within the call, without another frame.
        Assert.True(gate.IsLoaded);
    }

    [Fact]
    public void WithoutTheCanvasRuleTheLoadedSceneNeedsNoCanvas()
    {
        using var w = new GateWorld { GameSceneHasGameplayCanvas = false };
        var gate = w.Gate(w.Interface(waitForGameplayCanvas: false));
        gate.Register("work", 1f, false, false);
        gate.Initialise();
        gate.Unregister("work");
        Assert.True(w.Host.RunUntil(() => gate.IsLoaded, 120));
        // Confirms that loading really completed without a canvas and not because one turned up.
        Assert.Null(Vevuzari.Core!.GetGameplayCanvas());
    }

    [Fact]
    public void WithoutAnInterfaceTheGateCompletesOneSecondLaterWithoutLoadingAScene()
    {
        using var w = new GateWorld();
        var order = new List<string>();
        LoadingManager.OnLoadingStarted += () => order.Add("started");
        LoadingManager.OnLoadingCompleted += () => order.Add("completed");
        var gate = w.Gate(null, () => order.Add("second half"));
        gate.Initialise();
        // The one-second delay ends between frame 59 and frame 61, so nothing may be raised yet.
        // Two frames later all three steps have run, with the second half between start and
        // completion.
        w.Host.RunFrames(59);
        Assert.Empty(order);
        w.Host.RunFrames(2);
        Assert.Equal(new[] { "started", "second half", "completed" }, order);
        Assert.True(gate.IsLoaded);
        Assert.Equal(0, w.GameSceneLoads);
        Assert.True(w.Sdk.Has("Loading completed with a 1 delay after boot"));
    }
}
