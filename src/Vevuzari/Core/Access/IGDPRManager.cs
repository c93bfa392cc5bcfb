/*
 * Keeps having answered, having consented and being subject to the rules as separate questions,
 * since a player may have answered and still refused.
 */
namespace VTGDPR.GDPR;

/// <summary>What the facade asks of the consent manager.</summary>
public interface IGDPRManager
{
    bool HasGivenConsent();
    string? GetConsentCTString();
    bool HasAnsweredGDPR();
    bool DoesGDPRApply();
    string GetPrivacyButtonText();
    string GetAdPreferencesButtonText();
    void OnPrivacyButtonClicked();
    void OnAdPreferencesButtonClicked();
    void OnTermsAndConditionsButtonClicked();
    void ShowConsentForm();
    void RevokeConsent(string consentID);
}
