/*
 * Bridges the consent flow to an on-screen dialog and stores what the player picks. A caller
 * updates the status, loads a form and shows it; showing builds the dialog and returns, and a
 * button click later sends a purpose string back through a callback. That callback writes the
 * string to ConsentStore, moves the status to Obtained and then tells the caller. The SDK object
 * holds the current dialog, so all forms loaded from it share one slot.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Platform.Dialogs;

namespace Merivane.Platform.Consent;

/// <summary>
/// The desktop consent form: consent is required until the player has answered once (the purpose-consent string is
/// in the preference store), and the form is a small dialog of its own, "Your privacy", above everything the game
/// draws. "Agree" keeps consent to all ten purposes, "No thanks" to none. Every answer comes at once, on the main
/// thread.
/// </summary>
public sealed class DesktopConsentFormSdk : IConsentFormSdk
{
    /// <summary>
    /// One character per purpose, ten in all, written to the store unchanged.
    /// </summary>
    public const string AllPurposes = "1111111111";
    public const string NoPurposes = "0000000000";

    ConsentStatus m_status = ConsentStatus.Unknown;
    DesktopConsentDialog? m_dialog;

    public ConsentStatus ConsentStatus => m_status;

    public bool IsConsentFormAvailable => true;

    public bool IsFormShowing => m_dialog != null && m_dialog;

    /// <summary>The dialog on screen, or null.</summary>
    public DesktopConsentDialog? Dialog => IsFormShowing ? m_dialog : null;

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<FormError?> onUpdated)
    {
        // Only the presence of the stored key counts, not its content: a player who declined has
        // "0000000000" stored and still gets Obtained, so Obtained does not mean consent was
        // given.
        m_status = ConsentStore.HasAnswer ? ConsentStatus.Obtained : ConsentStatus.Required;
        onUpdated?.Invoke(null);
    }

    /// <summary>
    /// Each load makes a new Form, which keeps no state but its SDK; loading neither builds nor
    /// shows a dialog.
    /// </summary>
    public void LoadForm(Action<IConsentForm?, FormError?> onLoaded) => onLoaded?.Invoke(new Form(this), null);

    sealed class Form : IConsentForm
    {
        readonly DesktopConsentFormSdk m_sdk;

        public Form(DesktopConsentFormSdk sdk) => m_sdk = sdk;

        public void Show(Action<FormError?> onDismissed)
        {
            // A second Show gets its error through its own callback at once, while the open dialog
            // and the first caller's callback stay as they are.
            if (m_sdk.IsFormShowing)
            {
                onDismissed?.Invoke(new FormError(DesktopConsentDialog.AlreadyShowingError, "The consent form is already on screen"));
                return;
            }
            m_sdk.m_dialog = DesktopConsentDialog.Create(answer =>
            {
                // The answer, status and cleared dialog are all in place before the caller hears
                // of it, so code in onDismissed can read the new consent and finds no form
                // showing.
                ConsentStore.Write(answer);
                m_sdk.m_status = ConsentStatus.Obtained;
                m_sdk.m_dialog = null;
                onDismissed?.Invoke(null);
            });
        }
    }
}

/// <summary>The desktop consent dialog: a cream card with a cookie badge, the explanation and two answers.</summary>
public sealed class DesktopConsentDialog : Behaviour
{
    public const string ObjectName = "ConsentFormDialog";
    public const string Title = "Your privacy";
    public const string Body =
        "We and our partners use data from your device to show you personalised ads and to measure how ads and the game perform. " +
        "You can change your choice at any time in the settings.";
    public const string AgreeLabel = "Agree";
    public const string DeclineLabel = "No thanks";
    public const int AlreadyShowingError = 5;

    Action<string>? m_answered;

    public Button AgreeButton { get; private set; } = null!;
    public Button DeclineButton { get; private set; } = null!;

    internal static DesktopConsentDialog Create(Action<string> answered)
    {
        var card = DesktopDialogKit.Card(ObjectName, new Vector2(880f, 1060f), new Vector2(0, 20f), veil: true, out var root);
        DesktopDialogKit.Badge("Badge", card, new Vector2(0, 530f), 200f, DesktopDialogKit.ButterDeep, DesktopDialogKit.CookieGlyph);
        DesktopDialogKit.Label("Title", card, new Vector2(0, 330f), new Vector2(760f, 110f), Title, 76, DesktopDialogKit.Cocoa, bold: true);
        DesktopDialogKit.Label("Body", card, new Vector2(0, 90f), new Vector2(740f, 340f), Body, 44, DesktopDialogKit.CocoaSoft);
        // The component sits on the root rather than the card, so destroying its GameObject in
        // Answer targets the root.
        var dialog = root.AddComponent<DesktopConsentDialog>();
        dialog.m_answered = answered;
        dialog.AgreeButton = DesktopDialogKit.PillButton("Agree", card, new Vector2(0, -190f), new Vector2(600f, 150f), AgreeLabel,
            DesktopDialogKit.Mint, DesktopDialogKit.MintDeep, DesktopDialogKit.White);
        dialog.DeclineButton = DesktopDialogKit.PillButton("No thanks", card, new Vector2(0, -385f), new Vector2(600f, 150f), DeclineLabel,
            DesktopDialogKit.Vanilla, DesktopDialogKit.VanillaDeep, DesktopDialogKit.CocoaSoft);
        dialog.AgreeButton.OnClick.AddListener(() => dialog.Answer(DesktopConsentFormSdk.AllPurposes));
        dialog.DeclineButton.OnClick.AddListener(() => dialog.Answer(DesktopConsentFormSdk.NoPurposes));
        return dialog;
    }

    void Answer(string purposeConsents)
    {
        // The callback is taken and cleared first, so a dialog answers once: a second click on
        // either button finds null and returns.
        var answered = m_answered;
        if (answered == null) return;
        m_answered = null;
        AgreeButton.Interactable = false;
        DeclineButton.Interactable = false;
        Destroy(GameObject);
        answered(purposeConsents);
    }
}
