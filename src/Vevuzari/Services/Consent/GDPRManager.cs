using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Merivane.Engine;
using Merivane.Platform.Consent;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.Device;
using VTCore.Events;
using VTCore.SaveData;
using VTCore.Utils;
using VTGameSettings;
using GDPRSettingsGroup = VTGameSettings.GDPR;

namespace VTGDPR.GDPR;

/// <summary>
/// Decides whether the app may track the player, from the device's region against the remote list of consent
/// countries, the advertising id and the player's answer to the consent form. The form is the start-up pop-up
/// "GDPRManager.TryShowGDPRPopUp"; the answers are kept in the consent bucket, reported to the server modules and
/// announced on <see cref="GDPREvents"/>, and the engine's analytics switches follow the decision.
/// </summary>
/// <remarks>
/// Nothing is tracked until consent is known: the region has been checked against the settings of this run (first
/// at the consent turn), the advertising id has answered, and an answer is on record or this run's consent flow has
/// ended. A stored refusal keeps tracking off in every region.
/// </remarks>
public partial class GDPRManager : IGDPRManager
{
    public const string VERSION = "1.0";
    public const string DEVICE_CONSENT = "device_constent";
    public const string POPUP_TYPE = "PopUpGoogleGDPR";
    public const string IABTCF_KEY = ConsentStore.PurposeConsentsKey;
    public const string PRIVACY_POLICY = "PopUpSettings.PrivacyPolicy";
    public const string AD_PREFERENCES = "PopUpSettings.AdPreferences";

    public const string POPUP_OPEN = "open";
    public const string POPUP_CLOSE = "close";
    public const string POPUP_AGREE = "Agree";
    public const string POPUP_NO_THANKS = "No Thanks";

    /// <summary>Seconds of game time between the decision and its delayed announcement.</summary>
    public const float DELAYED_EVENT_SECONDS = 2f;

    const int Channel = (int)SharedSystems.Systems.GDPR;

    bool m_trackingEnabled;
    bool m_consentGiven;
    bool m_euCountry;
    bool m_hasGameSettings;
    DeviceSettingsManager? m_deviceSettingsManager;
    IConsentForm? m_consentForm;
    Action? m_callback;
    List<ServerInterface?> m_serverInterface = new();

    bool m_regionKnown;
    bool m_advertisingIdAnswered;
    bool m_consentFlowEnded;
    bool m_initialised;

    [GeneratedRegex("[^0-]")]
    private static partial Regex TrackingId();

    /// <summary>The consent-form SDK in use.</summary>
    static IConsentFormSdk Sdk => ConsentForms.Sdk;

    public bool TrackingEnabled => m_trackingEnabled;
    public bool ConsentGiven => m_consentGiven;
    public bool IsEUCountry => m_euCountry;

    /// <summary>Every input of the decision is known (see the remarks).</summary>
    public bool IsConsentKnown => m_regionKnown && m_advertisingIdAnswered && (HasAnsweredGDPR() || m_consentFlowEnded);

    /// <summary>The decision as it stands now.</summary>
    public bool CanTrack
    {
        get
        {
            if (!IsConsentKnown) return false;
            if (HasAnsweredGDPR() && !HasGivenConsent()) return false;
            return !m_euCountry || (m_trackingEnabled && m_consentGiven);
        }
    }

    /// <summary>A consent form is loaded, so the ad-preferences button can show it.</summary>
    public bool HasConsentForm => m_consentForm != null;

    public void Initialise(DeviceSettingsManager? deviceSettingsManager, List<ServerInterface?>? serverInterfaces)
    {
        m_deviceSettingsManager = deviceSettingsManager;
        m_serverInterface = serverInterfaces ?? new List<ServerInterface?>();
        if (!m_initialised)
        {
            m_initialised = true;
            GameSettingsEvents.GameSettingsUpdated += HandleGameSettingsUpdated;
            CoreEvents.PlayerUpdated += HandleOnPlayerUpdated;
            DeviceSettings.IDFAReceived += HandleIDFAReceived;
        }
        CheckEUCountry();
        RequestAdvertisingId();
        Vevuzari.Core?.EventsQueue?.Subscribe(TryShowGDPRPopUp, EventsQueueClients.GDPR);
        UpdateConsent();
    }

    // ---- the facade's operations --------------------------------------------------------------------------

    public bool HasGivenConsent() => BucketGDPR.GetAgreed(VERSION);

    public bool HasAnsweredGDPR() => BucketGDPR.GetBucket().Contains(BucketGDPR.AGREED, VERSION);

    public bool DoesGDPRApply()
    {
        CheckEUCountry();
        return m_euCountry;
    }

    public string GetConsentCTString() => ConsentStore.PurposeConsents;

    public string GetPrivacyButtonText() => Localised(PRIVACY_POLICY);

    public string GetAdPreferencesButtonText()
    {
        CheckEUCountry();
        return m_euCountry ? Localised(AD_PREFERENCES) : string.Empty;
    }

    public void OnPrivacyButtonClicked() => OpenLink("Privacy policy", GDPRSettings()?.PrivacyPolicyLink);

    public void OnTermsAndConditionsButtonClicked()
    {
        string link = GDPRSettings()?.TermsAndConditionsLink ?? "";
        Debugger.Log("Terms and Conditions link = " + link, Channel, Debugger.Colour.WHITE);
        if (link.Length > 0) OpenLink("Terms and conditions", link);
    }

    public void OnAdPreferencesButtonClicked()
    {
        CheckEUCountry();
        if (m_euCountry) ShowConsentForm();
    }

    public void ShowConsentForm()
    {
        if (m_consentForm == null)
        {
            Debugger.Error("ShowConsentForm() the consent form has not been loaded; nothing is shown");
            return;
        }
        var form = m_consentForm;
        form.Show(error => ActionsDispatcher.RunOnMainThread(() => OnFormDismissed(error)));
        SendPopUpEvent(POPUP_OPEN);
    }

    public void RevokeConsent(string consentID)
    {
        BucketGDPR.SetAgreed(consentID, false);
        BucketGDPR.SetTimeAgreed(consentID, 0);
        Vevuzari.Core?.SaveBucketData();
        UpdateConsent();
    }

    /// <summary>On resume the advertising id is asked for again, which re-applies the decision.</summary>
    public void DoOnApplicationPause(bool pause)
    {
        if (!pause) RequestAdvertisingId();
    }

    // ---- region, advertising id and the decision ------------------------------------------------------------

    /// <summary>Whether the device's region is one of the settings' consent countries; false without the settings.</summary>
    public bool CheckEUCountry()
    {
        var gdpr = GDPRSettings();
        string? region = Vevuzari.Core?.DeviceGetRegion();
        m_euCountry = !string.IsNullOrEmpty(region) && gdpr?.EuCountries is { } countries &&
                      countries.Contains(region.ToUpperInvariant(), StringComparer.Ordinal);
        Debugger.Log("m_euCountry = " + (m_euCountry ? "True" : "False"), Channel, Debugger.Colour.WHITE);
        return m_euCountry;
    }

    void RequestAdvertisingId() => m_deviceSettingsManager?.Settings.RunAdvertisingIdPlugin(GotAdvertisingIdentifier);

    /// <summary>The device's advertising id: an id of zeros and hyphens only means the player limited ad tracking.</summary>
    public void GotAdvertisingIdentifier(string advertisingId, bool trackingEnabled)
    {
        m_advertisingIdAnswered = true;
        m_trackingEnabled = TrackingId().IsMatch(advertisingId ?? "");
        if (!BucketGDPR.GetBucket().Contains(BucketGDPR.AGREED, DEVICE_CONSENT) || BucketGDPR.GetAgreed(DEVICE_CONSENT) != m_trackingEnabled)
        {
            BucketGDPR.SetAgreed(DEVICE_CONSENT, m_trackingEnabled);
            BucketGDPR.SetTimeAgreed(DEVICE_CONSENT, TimeUtils.GetEpochTimeMills());
            Vevuzari.Core?.SaveBucketData();
        }
        UpdateConsent();
    }

    void HandleIDFAReceived(bool trackingEnabled)
    {
        Debugger.Log("HandleIDFAReceived()", Channel, Debugger.Colour.WHITE);
        RequestAdvertisingId();
    }

    void HandleGameSettingsUpdated()
    {
        ReportToServers(DEVICE_CONSENT, m_trackingEnabled);
        CheckEUCountry();
        m_regionKnown = true;
        m_hasGameSettings = true;
        UpdateRecord();
    }

    void HandleOnPlayerUpdated()
    {
        if (m_hasGameSettings) UpdateRecord();
    }

    void UpdateRecord()
    {
        m_consentGiven = HasGivenConsent();
        ReportToServers(VERSION, m_consentGiven);
        ReportToServers(DEVICE_CONSENT, m_trackingEnabled);
        m_consentGiven = HasGivenConsent();
        UpdateConsent();
    }

    /// <summary>Announces the decision now and again after two seconds, and sets the engine's analytics switches.</summary>
    public void UpdateConsent()
    {
        bool canTrack = CanTrack;
        GDPREvents.SendGDPRCanTrackEvent(canTrack);
        CoroutineHelper.Instance?.Run(SendDelayedCanTrack(canTrack));
        try
        {
            EngineAnalytics.Enabled = canTrack;
            EngineAnalytics.DeviceStatsEnabled = canTrack;
            EngineAnalytics.LimitUserTracking = !canTrack;
            EngineAnalytics.PerformanceReportingEnabled = canTrack;
            Debugger.Log(string.Format(CultureInfo.InvariantCulture,
                "Analytics enabled = {0}, device stats = {1}, limit user tracking = {2}, performance reporting = {3}",
                EngineAnalytics.Enabled, EngineAnalytics.DeviceStatsEnabled, EngineAnalytics.LimitUserTracking,
                EngineAnalytics.PerformanceReportingEnabled), Channel, Debugger.Colour.WHITE);
        }
        catch (Exception e)
        {
            Debugger.Error("UpdateConsent() the analytics switches could not be set: " + e.Message);
        }
    }

    static IEnumerator SendDelayedCanTrack(bool canTrack)
    {
        yield return new WaitForSeconds(DELAYED_EVENT_SECONDS);
        GDPREvents.SendDelayedGDPRCanTrackEvent(canTrack);
    }

    // ---- the start-up turn and the consent flow ---------------------------------------------------------------

    /// <summary>
    /// The consent turn: the region is checked against the settings now present and the stored answer is read, so
    /// that an offline start is decided; an earlier answer ends the turn at once, and the consent information is
    /// refreshed in every case.
    /// </summary>
    public void TryShowGDPRPopUp()
    {
        CheckEUCountry();
        m_regionKnown = true;
        m_consentGiven = HasGivenConsent();
        UpdateConsent();
        if (HasAnsweredGDPR()) Vevuzari.Core?.EventsQueue?.Unsubscribe(TryShowGDPRPopUp);
        Debugger.Log("TryShowGDPRPopUp() trying the consent form", Channel, Debugger.Colour.WHITE);
        RequestConsentForm(OnConsentFlowEnded, m_serverInterface);
    }

    void OnConsentFlowEnded()
    {
        if (!m_consentFlowEnded)
        {
            m_consentFlowEnded = true;
            UpdateConsent();
        }
        Vevuzari.Core?.EventsQueue?.Unsubscribe(TryShowGDPRPopUp);
    }

    /// <summary>Refreshes the consent information and, when consent is required, shows the form; <paramref name="callback"/> runs when the flow is done.</summary>
    public void RequestConsentForm(Action? callback, List<ServerInterface?>? serverInterface)
    {
        m_callback = callback;
        if (serverInterface != null) m_serverInterface = serverInterface;
        Sdk.RequestConsentInfoUpdate(new ConsentRequestParameters(false), error =>
        {
            if (error != null)
            {
                LogFormError(error);
                Finish();
                return;
            }
            if (Sdk.IsConsentFormAvailable) LoadForm(showWhenRequired: true);
            else Finish();
        });
    }

    void LoadForm(bool showWhenRequired)
    {
        Sdk.LoadForm((form, error) =>
        {
            if (error != null || form == null)
            {
                LogFormError(error ?? new FormError(-1, "no form was loaded"));
                if (showWhenRequired) Finish();
                return;
            }
            m_consentForm = form;
            if (!showWhenRequired) return;
            if (Sdk.ConsentStatus == ConsentStatus.Required)
            {
                // Not consenting is on record until the form is answered.
                BucketGDPR.SetAgreed(VERSION, false);
                UpdateConsent();
                ShowConsentForm();
            }
            else
            {
                Finish();
            }
        });
    }

    void OnFormDismissed(FormError? error)
    {
        Debugger.Log("OnFormDismissed()", Channel, Debugger.Colour.WHITE);
        if (error != null)
        {
            LogFormError(error);
            Finish();
            return;
        }
        string consents = GetConsentCTString();
        bool agreed = consents.Length >= 2 && consents.Contains('1', StringComparison.Ordinal);
        long now = TimeUtils.GetEpochTimeMills();
        BucketGDPR.SetAgreed(VERSION, agreed);
        BucketGDPR.SetTimeAgreed(VERSION, now);
        Vevuzari.Core?.SaveBucketData();
        foreach (var server in m_serverInterface)
            if (server != null) server.UpdateGDPRConsentRecord(VERSION, agreed, now);
        SendPopUpEvent(POPUP_CLOSE);
        SendPopUpEvent(agreed ? POPUP_AGREE : POPUP_NO_THANKS);
        Vevuzari.Analytics?.LogEvent(new GoogleUmpAcceptanceEvent(agreed));
        m_consentGiven = agreed;
        UpdateConsent();
        Finish();
        LoadForm(showWhenRequired: false);
    }

    void Finish() => m_callback?.Invoke();

    void ReportToServers(string consentID, bool agreed)
    {
        long time = BucketGDPR.GetTimeAgreed(consentID);
        foreach (var server in m_serverInterface)
            if (server != null) server.UpdateGDPRConsentRecord(consentID, agreed, time);
    }

    static void LogFormError(FormError error) =>
        Debugger.Error(string.Format(CultureInfo.InvariantCulture, "Consent form error {0}: {1}", error.ErrorCode, error.Message));

    static void SendPopUpEvent(string status)
    {
        var analytics = Vevuzari.Analytics;
        if (analytics == null) return;
        int key = analytics.AddEventWithKey(new PlayerPopupSchema(POPUP_TYPE));
        if (key < 0) return;
        analytics.GetOrJoinEventWithKey<PlayerPopupSchema>(key)?.SetCloseType(status);
        analytics.CloseEventWithKey<PlayerPopupSchema>(key);
    }

    static GDPRSettingsGroup? GDPRSettings() => Vevuzari.GameSettings?.GetCoreSettings()?.UserConsentForms?.GDPR;

    static string Localised(string key) => Vevuzari.Localisation?.GetLocalisedString(key) ?? string.Empty;

    // An unset link, or one the engine refuses (only web and mail addresses open), opens nothing and is logged.
    static void OpenLink(string what, string? link)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            Debugger.Error(what + " link is not set; nothing is opened");
            return;
        }
        if (!Application.OpenURL(link)) Debugger.Error(what + " link was refused: " + link);
    }
}
