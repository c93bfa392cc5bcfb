/*
 * Pins down how the static GameplayEvents hub delivers its events: the order of handlers, changes
 * made during a raise, exceptions, and arguments passed on. Handlers are subscribed straight to
 * the static events and raised through the matching Send methods. Since that state is shared, the
 * tests rely on each InterfaceWorld starting with no handlers. Step progress is the one event
 * whose argument may be replaced on the way, using the level held by LevelManager.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Level.Events;

public class GameplayEventsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own world and
    /// disposes it at the end.
    /// </summary>
    readonly InterfaceWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void ARaiseCallsItsSnapshotInOrderAndChangesDuringItCountFromTheNextRaise()
    {
        var calls = new List<string>();
        // Declared before it is assigned because the lambda has to name itself in order to
        // unsubscribe.
        GameplayEvents.StageDelegate? self = null;
        GameplayEvents.StageDelegate late = s => calls.Add("late " + s);
        self = s =>
        {
            calls.Add("self " + s);
            GameplayEvents.EndStageEvent -= self;
            GameplayEvents.EndStageEvent += late;
        };
        GameplayEvents.StageDelegate other = s => calls.Add("other " + s);
        GameplayEvents.EndStageEvent += self;
        GameplayEvents.EndStageEvent += other;

        // The handlers to call are fixed when the raise begins, so "other" still runs after "self"
        // removes itself, and "late", added meanwhile, waits for the next raise.
        GameplayEvents.SendEndStageEvent(StageType.KNIFE);
        Assert.Equal(new[] { "self KNIFE", "other KNIFE" }, calls);

        calls.Clear();
        GameplayEvents.SendEndStageEvent(StageType.ICING);
        Assert.Equal(new[] { "other ICING", "late ICING" }, calls);
    }

    [Fact]
    public void AHandlerSubscribedTwiceRunsTwiceAndNeedsTwoUnsubscribes()
    {
        int count = 0;
        GameplayEvents.IntDelegate handler = v => count += v;
        GameplayEvents.CoinsEarned += handler;
        GameplayEvents.CoinsEarned += handler;
        GameplayEvents.SendCoinsEarnedEvent(1);
        Assert.Equal(2, count);

        GameplayEvents.CoinsEarned -= handler;
        // One subscription is left, so 10 is added once: 2 + 10 = 12.
        GameplayEvents.SendCoinsEarnedEvent(10);
        Assert.Equal(12, count);

        GameplayEvents.CoinsEarned -= handler;
        GameplayEvents.CoinsEarned -= handler; // not there any more: no effect
        GameplayEvents.SendCoinsEarnedEvent(100);
        Assert.Equal(12, count);
    }

    [Fact]
    public void AThrowingHandlerEndsTheRaiseAndReachesTheRaiser()
    {
        var calls = new List<string>();
        GameplayEvents.LevelCompleted += () => calls.Add("first");
        GameplayEvents.LevelCompleted += () => throw new InvalidOperationException("boom");
        GameplayEvents.LevelCompleted += () => calls.Add("third");

        // The exception is not caught on the way, so the code that raises the event receives it
        // and the third handler is never reached.
        var e = Assert.Throws<InvalidOperationException>(GameplayEvents.SendLevelCompletedEvent);
        Assert.Equal("boom", e.Message);
        Assert.Equal(new[] { "first" }, calls);
    }

    [Fact]
    public void EventsWithoutSubscribersRaiseQuietly()
    {
        GameplayEvents.SendTraySelectionClosed();
        GameplayEvents.SendSprinkleCreated(null!);
        GameplayEvents.SendSprinkleStopped();
        GameplayEvents.SendPhoneOutroCompleteEvent();
        GameplayEvents.SendOnStepProgressChanged(-1f, false);
        // Nothing may be logged either, even for the null sprinkle.
        Assert.Empty(m_world.Lines);
    }

    [Fact]
    public void ArgumentsReachHandlersUnchanged()
    {
        (IcingConfig?, bool) icing = default;
        (int, string, string) coins = default;
        var config = DataAsset.CreateInstance<IcingConfig>();
        GameplayEvents.IcingChanged += (c, u) => icing = (c, u);
        GameplayEvents.ChallengeCompleteCoinsEarned += (a, c, id) => coins = (a, c, id);

        GameplayEvents.SendIcingChanged(config, true);
        GameplayEvents.SendChallengeCompleteCoinsEarned(25, "daily", "c-7");

        Assert.Same(config, icing.Item1);
        Assert.True(icing.Item2);
        Assert.Equal((25, "daily", "c-7"), coins);
    }

    [Fact]
    public void AFreshWorldStartsWithNoHandlers()
    {
        int count = 0;
        GameplayEvents.PerfectBake += () => count++;
        // xUnit disposes this world again after the test, so InterfaceWorld has to accept a second
        // Dispose.
        m_world.Dispose();
        using var next = new InterfaceWorld();
        GameplayEvents.SendPerfectBakeEvent();
        Assert.Equal(0, count);
    }

    /// <summary>
    /// A step with a fixed progress, so a test can tell a filled-in value from the one it sent.
    /// </summary>
    sealed class ProgressStep(float progress) : LevelStep
    {
        public override StageType StepType => StageType.ICING;
        public override float GetProgress() => progress;
    }

    /// <summary>
    /// A value of -1 or less, or NaN, asks for the current step's progress, and for 0 when there is
    /// no such step. Anything above -1 is delivered as sent, even a negative number such as -0.5.
    /// </summary>
    public static TheoryData<float, float?, float> ProgressCases => new()
    {
        // sent, current step's progress (none = no current step), delivered
        { -1f, null, 0f },
        { -1f, 0.4f, 0.4f },
        { -3f, 0.4f, 0.4f },
        { float.NaN, 0.4f, 0.4f },
        { -0.5f, 0.4f, -0.5f },
        { 0f, 0.4f, 0f },
        { 0.75f, null, 0.75f },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void StepProgressBelowMinusOneIsFilledInFromTheCurrentStep(float sent, float? stepProgress, float delivered)
    {
        var level = DataAsset.CreateInstance<Merivane.Game.Level.Level>();
        // With no progress given, the level stays without steps, which is the case of no current
        // step. Otherwise the single step added is the current one.
        if (stepProgress is float p) level.steps.Add(new ProgressStep(p));
        LevelManager.Instance!.CurrentLevel = level;

        var received = new List<(float, bool)>();
        GameplayEvents.OnStepProgressChanged += (progress, instant) => received.Add((progress, instant));
        GameplayEvents.SendOnStepProgressChanged(sent, true);

        // Comparing the whole list also proves that the event arrives exactly once and that the
        // instant flag is untouched.
        Assert.Equal(new[] { (delivered, true) }, received);
    }

    [Fact]
    public void StepProgressWithoutALevelManagerIsZeroAndCreatesNone()
    {
        // Starts as null, so a delivered 0 can be told from an event that never came.
        float? received = null;
        GameplayEvents.OnStepProgressChanged += (progress, _) => received = progress;
        GameplayEvents.SendOnStepProgressChanged(-1f, false);
        Assert.Equal(0f, received);
        // Checked through Exist because the test is about not creating a manager: raising the
        // event must not bring one into being just to look up a step.
        Assert.False(LevelManager.Exist);
    }
}
