/*
 * Fills in the terms-of-use pop-up when it starts and handles its three buttons. The two link
 * handlers play a sound and pass the request to the consent service, while the accept handler
 * records the acceptance, reports it and closes the pop-up. Opening and accepting each send a
 * short analytics event through the same helper. The pop-up's manager reads the stored acceptance
 * when the pop-up closes, so storing must come before closing.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTAnalytics;
using VTCore.SaveData;
using VTLocalisation.Localisation;
using EngineLog = Merivane.Engine.Log;

namespace VTCore.UI;

/// <summary>
/// The terms of use: a title, a description, links to the privacy policy and the terms of service (opened by the
/// consent service, the pop-up staying open) and one accept button. There is no other way out: the back button is
/// refused, and accepting stores the acceptance before the pop-up closes.
/// </summary>
public class VTTermsOfUsePopup : PopUpBase
{
    public const float LANDSCAPE_SCALE_FACTOR = 1.5f;
    public const float PORTRAIT_SCALE_FACTOR = 1.0f;
    public const string POPUP_TYPE = "PopUpTermsOfUse";
    public const string TITLE_KEY = "TermsOfUse.Title";
    public const string DESCRIPTION_KEY = "TermsOfUse.Description";
    public const string PRIVACY_POLICY_KEY = "TermsOfUse.PrivacyPolicyText";
    public const string TERMS_OF_SERVICE_KEY = "TermsOfUse.TermsOfServiceText";
    public const string ACCEPT_KEY = "TermsOfUse.Accept";
    public const string POPUP_OPEN = "open";
    public const string POPUP_CLOSE = "close";

    [SerializeField] RectTransform? m_popupContentRoot;
    [SerializeField] TextWrapper? m_titleText;
    [SerializeField] TextWrapper? m_descriptionText;
    [SerializeField] TextWrapper? m_privacyPolicyText;
    [SerializeField] TextWrapper? m_termsOfServiceText;
    [SerializeField] TextWrapper? m_acceptText;

    /// <summary>
    /// Set by the first accept and never cleared, so one pop-up stores and reports at most one
    /// acceptance.
    /// </summary>
    bool m_accepted;

    public RectTransform? PopupContentRoot { get => m_popupContentRoot; set => m_popupContentRoot = value; }
    public TextWrapper? TitleText { get => m_titleText; set => m_titleText = value; }
    public TextWrapper? DescriptionText { get => m_descriptionText; set => m_descriptionText = value; }
    public TextWrapper? PrivacyPolicyText { get => m_privacyPolicyText; set => m_privacyPolicyText = value; }
    public TextWrapper? TermsOfServiceText { get => m_termsOfServiceText; set => m_termsOfServiceText = value; }
    public TextWrapper? AcceptText { get => m_acceptText; set => m_acceptText = value; }

    protected override void Start()
    {
        // Sent before the checks below, so the opening is reported even when the content root or
        // the localisation is missing.
        SendPopUpEvent(POPUP_OPEN);
        if (m_popupContentRoot == null)
        {
            EngineLog.Error("popupContentRoot has not been assigned.");
        }
        else
        {
            // Only a screen wider than it is high gets the 1.5 scale; a square one counts as
            // portrait.
            float scale = Merivane.Engine.Screen.Width > Merivane.Engine.Screen.Height ? LANDSCAPE_SCALE_FACTOR : PORTRAIT_SCALE_FACTOR;
            m_popupContentRoot.LocalScale = new Vector3(scale, scale, 1f);
        }
        var localisation = Vevuzari.Localisation;
        if (localisation == null) return;
        m_titleText?.SetText(localisation.GetLocalisedString(TITLE_KEY));
        m_descriptionText?.SetText(localisation.GetLocalisedString(DESCRIPTION_KEY));
        // The underline tags mark the text as a link; the localised string itself need not carry
        // them.
        m_privacyPolicyText?.SetText("<u>" + localisation.GetLocalisedString(PRIVACY_POLICY_KEY) + "</u>");
        m_termsOfServiceText?.SetText("<u>" + localisation.GetLocalisedString(TERMS_OF_SERVICE_KEY) + "</u>");
        m_acceptText?.SetText(localisation.GetLocalisedString(ACCEPT_KEY));
    }

    /// <summary>The terms must be accepted: the back button does not close them.</summary>
    protected override bool AllowHardBackButtonPress() => false;

    public void OnPrivacyPolicyPressed()
    {
        InterfaceSounds.Play(InterfaceSounds.ButtonPositive);
        Vevuzari.GDPR?.OnPrivacyButtonClicked();
    }

    public void TermsOfServicePressed()
    {
        InterfaceSounds.Play(InterfaceSounds.ButtonPositive);
        Vevuzari.GDPR?.OnTermsAndConditionsButtonClicked();
    }

    public void OnAcceptPressed()
    {
        if (m_accepted || IsClosing) return;
        m_accepted = true;
        // Must precede Close: VTTermsOfUsePopupManager reads this value in its closed callback and
        // announces the acceptance only if it is true.
        BucketCore.TermsOfUseAccepted = true;
        Vevuzari.Analytics?.LogEvent(new TermsAndConditionsAcceptanceEvent(true));
        SendPopUpEvent(POPUP_CLOSE);
        Close(true);
    }

    /// <summary>
    /// Adds, fills and closes one event per call, so "open" and "close" go out as two separate
    /// events, both through SetCloseType.
    /// </summary>
    static void SendPopUpEvent(string closeType)
    {
        var analytics = Vevuzari.Analytics;
        if (analytics == null) return;
        int key = analytics.AddEventWithKey(new PlayerPopupSchema(POPUP_TYPE));
        // A negative key means there is no event to fill or close.
        if (key < 0) return;
        analytics.GetOrJoinEventWithKey<PlayerPopupSchema>(key)?.SetCloseType(closeType);
        analytics.CloseEventWithKey<PlayerPopupSchema>(key);
    }
}
