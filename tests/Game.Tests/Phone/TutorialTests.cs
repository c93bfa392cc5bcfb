/*
 * Tests how phone tutorials start, collect steps and complete, and that a completion outlives a
 * restart. TutorialTests sets up a small world with a TutorialManager, raises the static events
 * that the phone and the levels would send, and reads the outcome from the manager and from the
 * log in m_raised. Because those events are static, handlers added for a test have to be removed
 * again. TutorialSaveTests boots the whole game instead, finishes a tutorial, copies the data
 * folder while the game still runs, and boots again from the copy.
 */
using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Tests.Shop;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Phone;

/// <summary>The phone's tutorials and their hub.</summary>
public sealed class TutorialTests : IDisposable
{
    readonly World m_world;
    readonly TutorialManager m_manager;
    /// <summary>
    /// Keeps started and completed events in one list, so a test can check their order and that
    /// none came twice.
    /// </summary>
    readonly List<(string What, TutorialID Id)> m_raised = new();
    /// <summary>
    /// Held in fields because unsubscribing needs the same delegates that were subscribed; a new
    /// lambda with the same body would not match.
    /// </summary>
    readonly Action<TutorialID> m_onStarted, m_onCompleted;

    public TutorialTests()
    {
        // xUnit makes a new instance for each test, so each one begins with cleared statics, a new
        // manager and an empty log.
        StaticReset.ResetAll();
        m_world = new World();
        m_manager = new GameObject("Tutorials").AddComponent<TutorialManager>();
        m_onStarted = id => m_raised.Add(("started", id));
        m_onCompleted = id => m_raised.Add(("completed", id));
        TutorialEvents.OnTutorialStarted += m_onStarted;
        TutorialEvents.OnTutorialCompleted += m_onCompleted;
    }

    public void Dispose()
    {
        TutorialEvents.OnTutorialStarted -= m_onStarted;
        TutorialEvents.OnTutorialCompleted -= m_onCompleted;
        m_world.Dispose();
        StaticReset.ResetAll();
    }

    [Fact]
    public void ASecondTutorialCannotStartWhileOneRuns()
    {
        m_manager.StartTutorial(TutorialID.CHALLENGES_PAGE);
        m_manager.StartTutorial(TutorialID.FREE_BAKE_PAGE);
        // The refused start must raise no event of its own, besides leaving the first tutorial
        // running.
        Assert.Equal(new[] { ("started", TutorialID.CHALLENGES_PAGE) }, m_raised);
        Assert.True(m_manager.IsTutorialActive(TutorialID.CHALLENGES_PAGE));
        Assert.False(m_manager.IsTutorialActive(TutorialID.FREE_BAKE_PAGE));
    }

    /// <summary>
    /// The last entry of an order must be a step not raised before it, or the tutorial would
    /// complete inside the loop that expects it to be unfinished. The third order repeats "level"
    /// to show that a step done twice still counts once.
    /// </summary>
    public static TheoryData<string[]> ChallengeOrders => new()
    {
        new[] { "continue", "serve", "level" },
        new[] { "level", "serve", "continue" },
        new[] { "serve", "level", "level", "continue" },
    };

    /// <summary>
    /// A word without a case raises nothing, so a misspelt entry in an order shows up as a tutorial
    /// that never completes.
    /// </summary>
    static void Raise(string what)
    {
        switch (what)
        {
            case "continue": TutorialEvents.SendOnChallengesTutorialContinuePressed(); break;
            case "serve": TutorialEvents.SendOnChallengesTutorialServePressed(); break;
            case "level": GameplayEvents.SendLevelCompletedEvent(); break;
        }
    }

    [Theory]
    [MemberData(nameof(ChallengeOrders))]
    public void TheChallengesTutorialCompletesWhenItsLastStepIsMarkedInAnyOrder(string[] order)
    {
        m_manager.StartTutorial(TutorialID.CHALLENGES_PAGE);
        // Raises all but the last entry. For serve, level, level, continue that is three events
        // but two different steps, so the tutorial must still be open.
        for (int i = 0; i < order.Length - 1; i++)
        {
            Raise(order[i]);
            Assert.DoesNotContain(("completed", TutorialID.CHALLENGES_PAGE), m_raised);
        }
        Raise(order[^1]);
        Assert.Equal(new[] { ("started", TutorialID.CHALLENGES_PAGE), ("completed", TutorialID.CHALLENGES_PAGE) }, m_raised);
        Assert.Equal(TutorialID.NONE, m_manager.CurrentTutorial);

        // Its handlers are gone: more presses mark nothing, and the free-bake tutorial may now start.
        var tutorial = m_manager.GetTutorial(TutorialID.CHALLENGES_PAGE)!;
        // Copies the steps, because comparing the live dictionary with itself would hide a change.
        var before = tutorial.Steps.ToDictionary(p => p.Key, p => p.Value);
        Raise("continue");
        Assert.Equal(before, tutorial.Steps);
        m_manager.StartTutorial(TutorialID.FREE_BAKE_PAGE);
        Assert.True(m_manager.IsTutorialActive(TutorialID.FREE_BAKE_PAGE));
    }

    [Fact]
    public void TheFreeBakeTutorialNeedsEachOfItsFiveEventsAndIgnoresUnknownSteps()
    {
        m_manager.StartTutorial(TutorialID.FREE_BAKE_PAGE);
        var tutorial = m_manager.GetTutorial(TutorialID.FREE_BAKE_PAGE)!;
        tutorial.MarkStepComplete("NOT_A_STEP");
        Assert.DoesNotContain("NOT_A_STEP", tutorial.Steps.Keys);
        TutorialEvents.SendOnFreeBakeTutorialUnlockAnimFinished();
        TutorialEvents.SendOnFreeBakeTutorialPageOpened();
        TutorialEvents.SendOnFreeBakeTutorialContinuePressed();
        // Fourth of the five events. Level completion also counts towards the challenges tutorial,
        // so this event is not tied to one tutorial.
        GameplayEvents.SendLevelCompletedEvent();
        Assert.True(m_manager.IsTutorialActive(TutorialID.FREE_BAKE_PAGE));
        // The challenges tutorial's events mean nothing to it.
        TutorialEvents.SendOnChallengesTutorialServePressed();
        Assert.True(m_manager.IsTutorialActive(TutorialID.FREE_BAKE_PAGE));
        // The fifth event, and the only one still missing, so completion has to follow from it
        // directly.
        TutorialEvents.SendOnFreeBakeTutorialFreeBakePressed();
        Assert.Equal(TutorialID.NONE, m_manager.CurrentTutorial);
        Assert.Contains(("completed", TutorialID.FREE_BAKE_PAGE), m_raised);
    }

    [Fact]
    public void AStartedTutorialBeginsFromNoStepsDone()
    {
        m_manager.StartTutorial(TutorialID.CHALLENGES_PAGE);
        TutorialEvents.SendOnChallengesTutorialContinuePressed();
        TutorialEvents.SendOnChallengesTutorialServePressed();
        GameplayEvents.SendLevelCompletedEvent();
        // The tutorial has just completed with its three steps done. Starting it again is allowed
        // and must clear them, or the new run would begin with old progress.
        m_manager.StartTutorial(TutorialID.CHALLENGES_PAGE);
        Assert.All(m_manager.GetTutorial(TutorialID.CHALLENGES_PAGE)!.Steps.Values, done => Assert.False(done));
    }

    [Fact]
    public void ARaiseCallsTheHandlersAsTheyStoodWhenItBegan()
    {
        var calls = new List<string>();
        // Declared before it has a value because first captures the variable and reads it only
        // when it runs, by which time second has been assigned.
        Action? second = null;
        Action first = () =>
        {
            calls.Add("first");
            // Removes second in the middle of a raise. Delegates are immutable, so the raise in
            // progress still calls it and only the next one leaves it out.
            TutorialEvents.OnFreeBakeTutorialPageOpened -= second;
        };
        second = () => calls.Add("second");
        TutorialEvents.OnFreeBakeTutorialPageOpened += first;
        TutorialEvents.OnFreeBakeTutorialPageOpened += second;
        TutorialEvents.SendOnFreeBakeTutorialPageOpened();
        TutorialEvents.SendOnFreeBakeTutorialPageOpened();
        TutorialEvents.OnFreeBakeTutorialPageOpened -= first;
        // No handler is left by now, so this raise must add no call and must not throw. The three
        // raises give first and second, then first, then nothing.
        TutorialEvents.SendOnFreeBakeTutorialPageOpened();
        Assert.Equal(new[] { "first", "second", "first" }, calls);
    }
}

/// <summary>A completed tutorial stays completed when the game starts again.</summary>
public sealed class TutorialSaveTests
{
    [Fact]
    public void ACompletedTutorialIsSavedAtOnceAndReadAfterARestart()
    {
        string dir = ShopWorld.NewDataDir();
        string copy = ShopWorld.NewDataDir();
        try
        {
            using (var w = ShopWorld.Booted(dir))
            {
                var tutorials = TutorialManager.Instance!;
                Assert.False(tutorials.IsTutorialComplete(TutorialID.CHALLENGES_PAGE));
                tutorials.StartTutorial(TutorialID.CHALLENGES_PAGE);
                TutorialEvents.SendOnChallengesTutorialContinuePressed();
                TutorialEvents.SendOnChallengesTutorialServePressed();
                GameplayEvents.SendLevelCompletedEvent();
                Assert.True(tutorials.IsTutorialComplete(TutorialID.CHALLENGES_PAGE));
                Assert.False(tutorials.IsTutorialComplete(TutorialID.FREE_BAKE_PAGE));
                // The data folder as it stands now, before any quit saves it: the completion is already on disk.
                CopyFolder(dir, copy);
            }
            // Boots from the copy and not from dir, since closing the first game could have saved
            // the completion late and hidden a missing early save.
            using (var w = ShopWorld.Booted(copy))
            {
                Assert.True(TutorialManager.Instance!.IsTutorialComplete(TutorialID.CHALLENGES_PAGE));
                Assert.False(TutorialManager.Instance.IsTutorialComplete(TutorialID.FREE_BAKE_PAGE));
            }
        }
        finally
        {
            ShopWorld.DeleteData(dir);
            ShopWorld.DeleteData(copy);
        }
    }

    /// <summary>
    /// Rebuilds the folder tree file by file, so a folder with no files in it is not carried over.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the path below the source folder: a file at from/a/b ends up at to/a/b.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The game is still running during the copy and may hold a file open. A file that
            // fails with an IOException is left out and the rest are still copied; one already at
            // the target is overwritten.
            try { File.Copy(file, target, true); } catch (IOException) { }
        }
    }
}
