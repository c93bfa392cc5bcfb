/*
 * Forwards consent questions, button texts and button clicks to a consent manager that may be
 * missing. Nearly every member goes through Manager, which repeats the presence test at each use,
 * and the null-conditional call then skips an absent manager. Exceptions from the manager are not
 * caught here.
 */
using VTGDPR.GDPR;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>Access to consent. Without the consent manager: false, null, and the empty text for the button texts.</summary>
    public sealed class GDPRAccess
    {
        readonly IGDPRManager? m_gdprManager;

        public GDPRAccess(IGDPRManager? gdprManager) => m_gdprManager = gdprManager;

        IGDPRManager? Manager => IsPresent(m_gdprManager) ? m_gdprManager : null;

        /// <summary>
        /// False can mean a real "no" or a missing manager; the caller cannot tell which.
        /// </summary>
        public bool HasGivenConsent() => Manager?.HasGivenConsent() ?? false;

        public string? GetConsentCTString() => Manager?.GetConsentCTString();

        public bool HasAnsweredGDPR() => Manager?.HasAnsweredGDPR() ?? false;

        public bool DoesGDPRApply() => Manager?.DoesGDPRApply() ?? false;

        /// <summary>
        /// The fallback also replaces a null text from the manager, so the result is never null.
        /// </summary>
        public string GetPrivacyButtonText() => Manager?.GetPrivacyButtonText() ?? string.Empty;

        public string GetAdPreferencesButtonText() => Manager?.GetAdPreferencesButtonText() ?? string.Empty;

        /// <summary>The terms button always shows; the consent manager is not asked.</summary>
        public bool EnableTermsAndConditionsButton() => true;

        public void OnPrivacyButtonClicked() => Manager?.OnPrivacyButtonClicked();

        public void OnAdPreferencesButtonClicked() => Manager?.OnAdPreferencesButtonClicked();

        public void OnTermsAndConditionsButtonClicked() => Manager?.OnTermsAndConditionsButtonClicked();

        public void ShowConsentForm() => Manager?.ShowConsentForm();

        public void RevokeConsent(string consentID) => Manager?.RevokeConsent(consentID);
    }
}
