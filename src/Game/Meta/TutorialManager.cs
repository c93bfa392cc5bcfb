/*
 * Runs the phone tutorials as checklists fed by events. TutorialManager looks a tutorial up by id
 * and starts it with a completion callback; the tutorial then fills its steps and subscribes to
 * the events that tick them off. When the last open step is marked, TutorialBase calls back into
 * the manager, which announces the completion, frees the slot for another tutorial and saves a
 * flag per id. Steps may be finished in any order.
 */
using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using VTCore.Utils;

namespace Merivane.Game.Meta;

/// <summary>Runs at most one phone tutorial at a time and remembers for good which ones were completed.</summary>
public class TutorialManager : MonoSingleton<TutorialManager>
{
    TutorialID m_currentTutorial = TutorialID.NONE;
    readonly Dictionary<TutorialID, TutorialBase> m_tutorials = new();

    public TutorialID CurrentTutorial => m_currentTutorial;

    protected override void Init()
    {
        RegisterTutorial(TutorialID.CHALLENGES_PAGE, new TutorialChallengesPage());
        RegisterTutorial(TutorialID.FREE_BAKE_PAGE, new TutorialFreeBakePage());
    }

    /// <summary>
    /// Registering an id again replaces the earlier tutorial.
    /// </summary>
    public void RegisterTutorial(TutorialID id, TutorialBase tutorial) => m_tutorials[id] = tutorial;

    public TutorialBase? GetTutorial(TutorialID id) => m_tutorials.TryGetValue(id, out var t) ? t : null;

    /// <summary>
    /// Does nothing while another tutorial runs or when the id is not registered. The saved flag is
    /// not consulted, so a caller that wants a tutorial only once asks IsTutorialComplete first.
    /// </summary>
    public void StartTutorial(TutorialID id)
    {
        if (m_currentTutorial != TutorialID.NONE) return;
        if (!m_tutorials.TryGetValue(id, out var tutorial)) return;
        // Set before the tutorial starts, because the callback reads this field when it runs, not
        // when it is created.
        m_currentTutorial = id;
        tutorial.StartTutorial(() => CompleteTutorial(m_currentTutorial));
        TutorialEvents.SendOnTutorialStarted(id);
    }

    public void CompleteTutorial(TutorialID id)
    {
        // Raised before the field is cleared, so handlers still see the tutorial as active, and a
        // StartTutorial call made from one of them is ignored.
        TutorialEvents.SendOnTutorialCompleted(m_currentTutorial);
        m_currentTutorial = TutorialID.NONE;
        // The id's name is the sub-key, so each tutorial has its own flag, for example one for
        // CHALLENGES_PAGE.
        GameSaves.Gameplay()?.SetBool(BucketGameplay.PHONE_TUTORIAL_COMPLETE, true, id.ToString());
        // Saved at once, so quitting right after does not bring the tutorial back.
        Vantoro.Save();
    }

    /// <summary>
    /// Reads as not complete when there is no gameplay save or no stored flag.
    /// </summary>
    public bool IsTutorialComplete(TutorialID id) => GameSaves.Gameplay()?.GetBool(BucketGameplay.PHONE_TUTORIAL_COMPLETE, false, id.ToString()) ?? false;

    /// <summary>
    /// True for NONE while nothing runs.
    /// </summary>
    public bool IsTutorialActive(TutorialID id) => id == m_currentTutorial;
}

/// <summary>A tutorial: named steps, each marked done by an event; when all are done it completes.</summary>
public abstract class TutorialBase
{
    protected readonly Dictionary<string, bool> m_steps = new(StringComparer.Ordinal);
    Action? m_onComplete;

    public IReadOnlyDictionary<string, bool> Steps => m_steps;

    protected abstract void SetupSteps();

    protected abstract void RegisterEvents();

    protected abstract void UnregisterEvents();

    /// <summary>
    /// Steps are filled before the events are hooked up, since MarkStepComplete ignores a step that
    /// is not in the dictionary.
    /// </summary>
    public virtual void StartTutorial(Action? onCompleteCallback)
    {
        m_onComplete = onCompleteCallback;
        SetupSteps();
        RegisterEvents();
    }

    /// <summary>
    /// The manager is told first, and the handlers come off afterwards.
    /// </summary>
    public virtual void CompleteTutorial()
    {
        m_onComplete?.Invoke();
        UnregisterEvents();
    }

    public virtual void MarkStepComplete(string step)
    {
        if (!m_steps.ContainsKey(step)) return;
        m_steps[step] = true;
        Log.Error("Step " + step + " completed!");
        // With three steps, the first two marks leave a false value and nothing happens; the third
        // completes the tutorial. Marking a finished step again while others are open changes
        // nothing.
        if (m_steps.Values.All(done => done)) CompleteTutorial();
    }
}

public class TutorialChallengesPage : TutorialBase
{
    public const string HIGHLIGHT_CHALLENGE = "HIGHLIGHT_CHALLENGE";
    public const string HIGHLIGHT_SERVE = "HIGHLIGHT_SERVE";
    public const string COMPLETE_LEVEL = "COMPLETE_LEVEL";

    protected override void SetupSteps()
    {
        // Clearing lets the same instance be started again with all steps open.
        m_steps.Clear();
        m_steps[HIGHLIGHT_CHALLENGE] = false;
        m_steps[HIGHLIGHT_SERVE] = false;
        m_steps[COMPLETE_LEVEL] = false;
    }

    protected override void RegisterEvents()
    {
        TutorialEvents.OnChallengesTutorialContinuePressed += OnContinuePressed;
        TutorialEvents.OnChallengesTutorialServePressed += OnServePressed;
        GameplayEvents.LevelCompleted += OnLevelCompleted;
    }

    /// <summary>
    /// Has to mirror RegisterEvents line for line, or a leftover handler would go on marking steps
    /// after completion.
    /// </summary>
    protected override void UnregisterEvents()
    {
        TutorialEvents.OnChallengesTutorialContinuePressed -= OnContinuePressed;
        TutorialEvents.OnChallengesTutorialServePressed -= OnServePressed;
        GameplayEvents.LevelCompleted -= OnLevelCompleted;
    }

    void OnContinuePressed() => MarkStepComplete(HIGHLIGHT_CHALLENGE);

    void OnServePressed() => MarkStepComplete(HIGHLIGHT_SERVE);

    /// <summary>
    /// Whichever level was completed counts; the handler gets no level to compare.
    /// </summary>
    void OnLevelCompleted() => MarkStepComplete(COMPLETE_LEVEL);
}

public class TutorialFreeBakePage : TutorialBase
{
    public const string UNLOCK_TAB = "UNLOCK_TAB";
    public const string OPEN_PAGE = "OPEN_PAGE";
    public const string HIGHLIGHT_SLOT = "HIGHLIGHT_SLOT";
    public const string HIGHLIGHT_FREE_BAKE = "HIGHLIGHT_FREE_BAKE";
    public const string COMPLETE_LEVEL = "COMPLETE_LEVEL";

    protected override void SetupSteps()
    {
        m_steps.Clear();
        // A step missing from this list could never be marked, and the tutorial would complete
        // without it.
        foreach (var step in new[] { UNLOCK_TAB, OPEN_PAGE, HIGHLIGHT_SLOT, HIGHLIGHT_FREE_BAKE, COMPLETE_LEVEL }) m_steps[step] = false;
    }

    protected override void RegisterEvents()
    {
        TutorialEvents.OnFreeBakeTutorialUnlockAnimFinished += OnUnlockAnimFinished;
        TutorialEvents.OnFreeBakeTutorialPageOpened += OnPageOpened;
        TutorialEvents.OnFreeBakeTutorialContinuePressed += OnContinuePressed;
        TutorialEvents.OnFreeBakeTutorialFreeBakePressed += OnFreeBakePressed;
        GameplayEvents.LevelCompleted += OnLevelCompleted;
    }

    /// <summary>
    /// Keep in step with RegisterEvents: each handler added there is removed here.
    /// </summary>
    protected override void UnregisterEvents()
    {
        TutorialEvents.OnFreeBakeTutorialUnlockAnimFinished -= OnUnlockAnimFinished;
        TutorialEvents.OnFreeBakeTutorialPageOpened -= OnPageOpened;
        TutorialEvents.OnFreeBakeTutorialContinuePressed -= OnContinuePressed;
        TutorialEvents.OnFreeBakeTutorialFreeBakePressed -= OnFreeBakePressed;
        GameplayEvents.LevelCompleted -= OnLevelCompleted;
    }

    void OnUnlockAnimFinished() => MarkStepComplete(UNLOCK_TAB);

    void OnPageOpened() => MarkStepComplete(OPEN_PAGE);

    void OnContinuePressed() => MarkStepComplete(HIGHLIGHT_SLOT);

    void OnFreeBakePressed() => MarkStepComplete(HIGHLIGHT_FREE_BAKE);

    void OnLevelCompleted() => MarkStepComplete(COMPLETE_LEVEL);
}
