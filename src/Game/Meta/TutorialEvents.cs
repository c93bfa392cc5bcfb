/*
 * Carries tutorial signals from the code that raises them to the code that listens, so neither
 * needs a reference to the other. Every event has a matching Send method, because a C# event can
 * only be raised inside its declaring type; with no subscribers, a raise does nothing.
 */
namespace Merivane.Game.Meta;

/// <summary>
/// Member names are part of the save format: TutorialManager stores completion under id.ToString(),
/// so renaming one loses its saved flag. NONE stands for no tutorial running.
/// </summary>
public enum TutorialID
{
    NONE = 0,
    CHALLENGES_PAGE = 1,
    FREE_BAKE_PAGE = 2,
}

/// <summary>
/// The hub between the phone's widgets and its tutorials. A raise calls the handlers as they stood when it began;
/// adding and removing swap the immutable handler list, as the gameplay events do.
/// </summary>
public static class TutorialEvents
{
    /// <summary>
    /// Assigning null drops all subscribers of an event. A new event needs its own line here, or
    /// its handlers survive the reset.
    /// </summary>
    static TutorialEvents() => Merivane.Engine.StaticReset.Register(() =>
    {
        OnTutorialStarted = null;
        OnTutorialCompleted = null;
        OnChallengesTutorialContinuePressed = null;
        OnChallengesTutorialServePressed = null;
        OnFreeBakeTutorialUnlockAnimFinished = null;
        OnFreeBakeTutorialPageOpened = null;
        OnFreeBakeTutorialContinuePressed = null;
        OnFreeBakeTutorialFreeBakePressed = null;
    });

    public static event Action<TutorialID>? OnTutorialStarted;
    public static void SendOnTutorialStarted(TutorialID id) => OnTutorialStarted?.Invoke(id);

    /// <summary>
    /// Raised while TutorialManager still reports the finished tutorial as current.
    /// </summary>
    public static event Action<TutorialID>? OnTutorialCompleted;
    public static void SendOnTutorialCompleted(TutorialID id) => OnTutorialCompleted?.Invoke(id);

    public static event Action? OnChallengesTutorialContinuePressed;
    public static void SendOnChallengesTutorialContinuePressed() => OnChallengesTutorialContinuePressed?.Invoke();

    public static event Action? OnChallengesTutorialServePressed;
    public static void SendOnChallengesTutorialServePressed() => OnChallengesTutorialServePressed?.Invoke();

    public static event Action? OnFreeBakeTutorialUnlockAnimFinished;
    public static void SendOnFreeBakeTutorialUnlockAnimFinished() => OnFreeBakeTutorialUnlockAnimFinished?.Invoke();

    public static event Action? OnFreeBakeTutorialPageOpened;
    public static void SendOnFreeBakeTutorialPageOpened() => OnFreeBakeTutorialPageOpened?.Invoke();

    /// <summary>
    /// In the free-bake tutorial this marks HIGHLIGHT_SLOT as done.
    /// </summary>
    public static event Action? OnFreeBakeTutorialContinuePressed;
    public static void SendOnFreeBakeTutorialContinuePressed() => OnFreeBakeTutorialContinuePressed?.Invoke();

    public static event Action? OnFreeBakeTutorialFreeBakePressed;
    public static void SendOnFreeBakeTutorialFreeBakePressed() => OnFreeBakeTutorialFreeBakePressed?.Invoke();
}
