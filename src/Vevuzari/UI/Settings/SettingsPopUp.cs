/*
 * Lets the player change sound, music and haptics and reach the consent, purchase and support
 * actions, while the state itself stays in the shared services. Awake binds the buttons to the
 * handlers, then Start reads the services once to choose which rows show, their labels and the
 * switch positions. After that each press goes straight to a service, and the switch handlers also
 * animate their own switch; no other row is refreshed. Services are reached through null checks,
 * so a missing one gives a hidden row, a switch shown as off or a press without its main effect.
 */
using System.Net;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTAnalytics;
using VTAudio;
using VTCore.Debugging;
using VTCore.Device;
using VTFirebase;
using VTLocalisation.Localisation;

namespace VTCore.UI;

/// <summary>
/// The settings pop-up: sound, music and haptics switches, the consent and legal links, the subscription link,
/// restore purchases and the support e-mail. Until consent exists, a neutral consent answers its questions.
/// </summary>
public class SettingsPopUp : PopUpBase
{
    public const string PREFAB_NAME = "Prefabs/Popups/PopUp-Settings";
    /// <summary>
    /// On and Off set a switch at rest when the pop-up opens; SlideOn and SlideOff play the
    /// movement after a press.
    /// </summary>
    public const string ANIM_ON = "On";
    public const string ANIM_OFF = "Off";
    public const string ANIM_SLIDEON = "SlideOn";
    public const string ANIM_SLIDEOFF = "SlideOff";

    public const string KEY_TERMS_AND_CONDITIONS = "PopUpSettings.TermsAndConditions";
    public const string KEY_EMAIL_RECIPIENT = "SettingsScreen.EmailRecipient";
    public const string KEY_EMAIL_SUBJECT = "SettingsScreen.EmailSubject";
    public const string KEY_EMAIL_BODY = "SettingsScreen.EmailBody";
    public const string KEY_GAME_NAME = "Generic.GameName";

    /// <summary>
    /// Built around null and shared by all pop-ups, it lets the consent calls run without null
    /// checks of their own.
    /// </summary>
    static readonly Vevuzari.GDPRAccess NeutralConsent = new(null);

    [SerializeField] GameObject? m_restorePurchasesButton;
    [SerializeField] UIAnimator? m_soundToggle;
    [SerializeField] UIAnimator? m_musicToggle;
    [SerializeField] GameObject? m_hapticToggleGroup;
    [SerializeField] UIAnimator? m_hapticToggle;
    [SerializeField] GameObject? m_feedbackButton;
    [SerializeField] GameObject? m_privacyPolicyButton;
    [SerializeField] GameObject? m_termsAndConditionsButton;
    [SerializeField] GameObject? m_adPreferencesButton;
    [SerializeField] GameObject? m_subscriptionLink;
    [SerializeField] GameObject? m_closeButton;

    /// <summary>
    /// Looked up again on each use, so consent that arrives while the pop-up is open answers the
    /// next press, though the rows set up in Start stay as they were.
    /// </summary>
    static Vevuzari.GDPRAccess Consent => Vevuzari.GDPR ?? NeutralConsent;

    /// <summary>
    /// Only stores the references. Awake binds whatever is stored when it runs, so a button handed
    /// over later gets no listener from here.
    /// </summary>
    public void Configure(GameObject? restorePurchasesButton, UIAnimator? soundToggle, UIAnimator? musicToggle, GameObject? hapticToggleGroup,
        UIAnimator? hapticToggle, GameObject? feedbackButton, GameObject? privacyPolicyButton, GameObject? termsAndConditionsButton,
        GameObject? adPreferencesButton, GameObject? subscriptionLink, GameObject? closeButton)
    {
        m_restorePurchasesButton = restorePurchasesButton;
        m_soundToggle = soundToggle;
        m_musicToggle = musicToggle;
        m_hapticToggleGroup = hapticToggleGroup;
        m_hapticToggle = hapticToggle;
        m_feedbackButton = feedbackButton;
        m_privacyPolicyButton = privacyPolicyButton;
        m_termsAndConditionsButton = termsAndConditionsButton;
        m_adPreferencesButton = adPreferencesButton;
        m_subscriptionLink = subscriptionLink;
        m_closeButton = closeButton;
    }

    public UIAnimator? SoundToggle => m_soundToggle;
    public UIAnimator? MusicToggle => m_musicToggle;
    public UIAnimator? HapticToggle => m_hapticToggle;
    public GameObject? HapticToggleGroup => m_hapticToggleGroup;
    public GameObject? RestorePurchasesButton => m_restorePurchasesButton;
    public GameObject? AdPreferencesButton => m_adPreferencesButton;
    public GameObject? SubscriptionLink => m_subscriptionLink;
    public GameObject? CloseButton => m_closeButton;

    // Listeners are not part of a template's copy, so the buttons are bound on every new pop-up.
    protected override void Awake()
    {
        base.Awake();
        Bind(m_soundToggle?.GameObject, OnSoundTogglePressed);
        Bind(m_musicToggle?.GameObject, OnMusicTogglePressed);
        Bind(m_hapticToggle?.GameObject, OnHapticTogglePressed);
        Bind(m_closeButton, OnClosePressed);
        Bind(m_feedbackButton, OnEmailPressed);
        Bind(m_restorePurchasesButton, OnRestorePurchases);
        Bind(m_privacyPolicyButton, OnPrivacyPolicyPressed);
        Bind(m_adPreferencesButton, OnAdPreferencesPressed);
        Bind(m_termsAndConditionsButton, OnTermsAndConditionsPressed);
        Bind(m_subscriptionLink, OnSubscriptionLinkPressed);
    }

    /// <summary>
    /// A null target, or one without a button, is skipped silently, so a template may leave out any
    /// of the rows.
    /// </summary>
    static void Bind(GameObject? target, Action action)
    {
        // A switch is its own button; a link row holds its button below it.
        var button = target?.GetComponentInChildren<Button>(true);
        button?.OnClick.AddListener(action);
    }

    protected override void Start()
    {
        base.Start();
        // The restore row starts hidden, and only InitRestorePurchasesButton shows it. That call
        // has to come after Start, because an earlier one is undone here.
        m_restorePurchasesButton?.SetActive(false);

        var audioSettings = Vevuzari.GameSettings?.GetCoreSettings()?.Audio;
        var audio = Vevuzari.Audio;
        // The two fallbacks differ: without settings the switch is shown, without audio it stands
        // at off. With neither, the player sees a switch in the off position.
        ShowSwitch(m_soundToggle, audioSettings?.EnableSFX ?? true, audio?.SFXEnabled ?? false);
        ShowSwitch(m_musicToggle, audioSettings?.EnableMusic ?? true, audio?.MusicEnabled ?? false);

        var haptics = Vevuzari.Haptics;
        // Haptics hide the whole group rather than just the switch, and a missing service counts
        // as unsupported.
        m_hapticToggleGroup?.SetActive(haptics?.GetSupported() ?? false);
        // The switch's own active flag can be true under a hidden group, so the check covers its
        // parents too. In the choice below, ?? binds before ?:, so a missing service plays Off.
        if (m_hapticToggle != null && m_hapticToggle.GameObject.ActiveInHierarchy)
            m_hapticToggle.PlayAnimation(haptics?.GetEnabled() ?? false ? ANIM_ON : ANIM_OFF);

        // Held in a local so that one consent object answers all the questions below, even if the
        // real one appears meanwhile.
        var consent = Consent;
        // A neutral consent has no text of its own; the template's label stays then.
        SetLabel(m_privacyPolicyButton, consent.GetPrivacyButtonText());
        // The answer decides both the row and its label; the text is only asked for when the row
        // is shown.
        bool adPreferences = consent.DoesGDPRApply();
        m_adPreferencesButton?.SetActive(adPreferences);
        if (adPreferences) SetLabel(m_adPreferencesButton, consent.GetAdPreferencesButtonText());
        bool terms = consent.EnableTermsAndConditionsButton();
        m_termsAndConditionsButton?.SetActive(terms);
        if (terms) SetLabel(m_termsAndConditionsButton, Localised(KEY_TERMS_AND_CONDITIONS));
        m_subscriptionLink?.SetActive(Vevuzari.Market?.GetSubscribed() ?? false);

        PlaySound(InterfaceSounds.ButtonPositive);
    }

    /// <summary>
    /// The object is activated before its animation is played, and a hidden switch gets no
    /// animation.
    /// </summary>
    static void ShowSwitch(UIAnimator? toggle, bool shown, bool on)
    {
        if (toggle == null) return;
        toggle.GameObject.SetActive(shown);
        if (shown) toggle.PlayAnimation(on ? ANIM_ON : ANIM_OFF);
    }

    /// <summary>
    /// Null or empty text changes nothing, so a missing localisation service leaves the template's
    /// wording in place.
    /// </summary>
    static void SetLabel(GameObject? button, string? text)
    {
        if (button == null || string.IsNullOrEmpty(text)) return;
        button.GetComponentInChildren<TextWrapper>(true)?.SetText(text);
    }

    static string? Localised(string key) => Vevuzari.Localisation?.GetLocalisedString(key);

    public void InitRestorePurchasesButton() => m_restorePurchasesButton?.SetActive(true);

    /// <summary>Nothing to configure: the support address comes from the localised texts.</summary>
    public void ConfigureFeedback() { }

    // ---- switches ----------------------------------------------------------------------------------------

    public void OnSoundTogglePressed()
    {
        var audio = Vevuzari.Audio;
        if (audio == null) return;
        // The new state is the opposite of what the service holds now, not of what the switch
        // shows. It is stored before Slid runs, so the feedback sound is requested under the new
        // setting.
        bool on = !audio.SFXEnabled;
        audio.SFXEnabled = on;
        Slid(m_soundToggle, on);
    }

    public void OnMusicTogglePressed()
    {
        var audio = Vevuzari.Audio;
        if (audio == null) return;
        bool on = !audio.MusicEnabled;
        audio.MusicEnabled = on;
        Slid(m_musicToggle, on);
    }

    public void OnHapticTogglePressed()
    {
        // Without the service the press ends here, with neither animation nor sound.
        var haptics = Vevuzari.Haptics;
        if (haptics == null) return;
        bool on = !haptics.GetEnabled();
        haptics.SetEnabled(on);
        Slid(m_hapticToggle, on);
    }

    void Slid(UIAnimator? toggle, bool on)
    {
        toggle?.PlayAnimation(on ? ANIM_SLIDEON : ANIM_SLIDEOFF);
        PlaySound(on ? InterfaceSounds.ButtonPositive : InterfaceSounds.ButtonNegative);
    }

    // ---- buttons -----------------------------------------------------------------------------------------

    /// <summary>Closes (which asks for the negative sound) and asks for it once more.</summary>
    public void OnClosePressed()
    {
        Close(true);
        PlaySound(InterfaceSounds.ButtonNegative);
    }

    public void OnRestorePurchases()
    {
        if (!IsOnline())
        {
            Vevuzari.Core?.ShowPopUpInfo();
            return;
        }
        // No callback is passed and no result is read, so the positive sound is requested whatever
        // comes of the restore.
        Vevuzari.Market?.RestorePurchases(null);
        PlaySound(InterfaceSounds.ButtonPositive);
    }

    public void OnPrivacyPolicyPressed() => Consent.OnPrivacyButtonClicked();

    public void OnAdPreferencesPressed() => Consent.OnAdPreferencesButtonClicked();

    public void OnTermsAndConditionsPressed() => Consent.OnTermsAndConditionsButtonClicked();

    public void OnSubscriptionLinkPressed() => Vevuzari.Market?.OpenAppSubscription();

    public void OnEmailPressed()
    {
        // Offline, no mail link is built and no feedback click is reported; the info pop-up and
        // the negative sound answer instead.
        if (!IsOnline())
        {
            Vevuzari.Core?.ShowPopUpInfo();
            PlaySound(InterfaceSounds.ButtonNegative);
            return;
        }
        FirebaseManager.OnFeedbackButtonClicked();
        Application.OpenURL(BuildSupportMail());
        PlaySound(InterfaceSounds.ButtonPositive);
    }

    /// <summary>
    /// Only NotReachable counts as offline; any other value lets the press go ahead.
    /// </summary>
    static bool IsOnline() => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>The support mail link: localised recipient, subject and body, with the ids support needs.</summary>
    public static string BuildSupportMail()
    {
        // A missing service or text becomes an empty string, so its line in the mail stays, with
        // nothing after the label.
        string installId = Vevuzari.Core?.GetInstallID() ?? "";
        string recipient = Localised(KEY_EMAIL_RECIPIENT) ?? "";
        string subject = Format(Localised(KEY_EMAIL_SUBJECT) ?? "", Localised(KEY_GAME_NAME) ?? "");
        string attributionId = AnalyticsSources.AttributionDeviceId?.Invoke() ?? "";
        string vendorId = VendorID.get();
        string playerId = AnalyticsSources.MainServer?.GetPlayerID() ?? "";
        // Each line is escaped on its own, its line break becoming %0A. The install id has no
        // label here: it fills {0} in the localised body text.
        string body = Escape("AppsFlyerID - " + attributionId + "\n")
                      + Escape("VendorID - " + vendorId + "\n")
                      + Escape("PlayerID - " + playerId + "\n")
                      + Escape("App version - " + Application.Version + "\n")
                      + Escape(Format(Localised(KEY_EMAIL_BODY) ?? "", installId));
        // Escaping keeps the text from breaking the link's fields: "Help & tips" becomes
        // "Help%20%26%20tips", so its & does not start a new field. A real plus is already %2B
        // before the replacement, which therefore touches only spaces.
        return "mailto:" + recipient + "?subject=" + Escape(subject) + "&body=" + body;
    }

    /// <summary>
    /// Puts the value in place of {0}: "Help with {0}" and "Chess" give "Help with Chess". Text
    /// without a placeholder comes back unchanged and the value is dropped. A stray brace or a {1}
    /// throws, and the raw text is then used, so a bad translation cannot stop the mail.
    /// </summary>
    static string Format(string format, string value)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            Debugger.Warning("Settings - the text '" + format + "' is not a format", (int)SharedSystems.Systems.CORE);
            return format;
        }
    }

    /// <summary>Form escaping with every "+" then written as "%20", so mail clients keep the spaces.</summary>
    internal static string Escape(string text) => WebUtility.UrlEncode(text).Replace("+", "%20", StringComparison.Ordinal);

    static void PlaySound(string clipName) => InterfaceSounds.Play(clipName);
}
