using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using Merivane.TestSupport;

namespace Merivane.PlayBot;

public sealed partial class LevelBot
{
    /// <summary>Free bakes a phone tutorial led into on the way to the start screen's level, oldest first.</summary>
    public List<LevelRecord> Detours { get; } = new();

    /// <summary>The start screen holds a phone tutorial: its dimmer leaves only the phone button to press.</summary>
    static bool TutorialHolderShows(StartScreen? screen) =>
        screen?.FtuePhoneGroup is { ActiveInHierarchy: true } && GameView.Offered(screen.PhoneButton?.GetComponent<Button>());

    static InteractablePhone? Phone() => EngineObject.FindObjectsOfType<InteractablePhone>(true).FirstOrDefault();

    static Button? LiftedButton<T>(PhoneTutorialOverlay? overlay) where T : class =>
        overlay?.HighlightCopyObject is { } copy && copy && copy.GetComponent<T>() != null ? copy.GetComponentInChildren<Button>() : null;

    /// <summary>How large a phone element is drawn against the phone's screen, which is itself scaled onto the handset.</summary>
    static float ScaleOnPhone(Component ui, InteractablePhone phone)
    {
        float screen = phone.Transform.LossyScale.X;
        return screen > 0f ? ui.Transform.LossyScale.X / screen : 0f;
    }

    /// <summary>As <see cref="TapWhenOffered"/> for a button on the phone's screen.</summary>
    IEnumerator TapOnPhone(InteractablePhone phone, Func<Button?> button, string what)
    {
        yield return Wait(() => GameView.Offered(button()), what + " to be offered", detail: () => GameView.WhyNotOffered(button()));
        yield return Wait(() => GameView.Offered(button()) && ScaleOnPhone(button()!, phone) > 0.97f, what + " to settle");
        yield return Player.Tap(ScreenPoints.Reachable(button()!)!.Value);
    }

    /// <summary>
    /// Follows the phone tutorial the start screen holds, as a player does: the phone, then each lifted thing in
    /// turn. The challenges tutorial ends in the lifted serve button, which starts the start screen's level (true);
    /// the free-bake tutorial ends in a free bake, played as a detour, and the next start screen.
    /// </summary>
    IEnumerator FollowPhoneTutorial(StartScreen screen, Action<bool> levelEntered)
    {
        yield return Moment("phone-tutorial");
        yield return TapWhenOffered(() => screen.PhoneButton?.GetComponent<Button>(), "the phone button");
        yield return Wait(() => Phone() is { } p && InteractablePhone.IsOpen && p.GameObject.ActiveInHierarchy, "the phone to open");
        var phone = Phone()!;
        if (phone.ChallengesPageUIController is { GameObject.ActiveInHierarchy: true } challenges)
        {
            yield return TapOnPhone(phone, () => challenges.ProgressTutorialButton, "the challenges tutorial's continue");
            yield return TapOnPhone(phone, () => LiftedButton<ServeButton>(challenges), "the lifted serve button");
            levelEntered(true);
            yield break;
        }
        var freeBake = phone.FreeBakePageUIController;
        Check(freeBake is { GameObject.ActiveInHierarchy: true }, "the phone shows no tutorial overlay");
        yield return TapOnPhone(phone, () => LiftedButton<PhoneTabButton>(freeBake), "the lifted free-bake tab");
        yield return TapOnPhone(phone, () => freeBake!.ProgressTutorialButton, "the free-bake tutorial's continue");
        yield return TapOnPhone(phone, () => LiftedButton<PhoneFreeBakeButton>(freeBake), "the lifted free-bake button");
        var record = m_record;
        yield return PlayEnteredLevel();
        Detours.Add(Played[^1]);
        Played.RemoveAt(Played.Count - 1);
        m_record = record;
        levelEntered(false);
    }
}
