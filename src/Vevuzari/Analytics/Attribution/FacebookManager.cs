using Merivane.Platform.Social;
using VTAnalytics.Attribution;
using VTCore.Debugging;

namespace VTCore.Facebook;

/// <summary>
/// Starts the social-network SDK, once tracking is allowed (else at the first allowing decision), reports app
/// activations and makes the events manager when the SDK reports itself initialised. A SDK that does not initialise
/// leaves the run without social-network events.
/// </summary>
public class FacebookManager
{
    const int Channel = (int)SharedSystems.Systems.CORE;

    FacebookEventsManager? m_facebookEventsManager;

    readonly ISocialSdk m_sdk;
    bool m_initRequested;
    bool m_waitingForConsent;

    public FacebookManager() : this(null) { }

    public FacebookManager(ISocialSdk? sdk)
    {
        m_sdk = sdk ?? SocialSdks.Sdk;
        InitialiseFacebook();
    }

    public FacebookEventsManager? EventsManager => m_facebookEventsManager;

    public void InitialiseFacebook()
    {
        if (m_initRequested) return;
        TrackingConsent.Listen();
        if (!TrackingConsent.CanTrack)
        {
            if (m_waitingForConsent) return;
            m_waitingForConsent = true;
            TrackingConsent.Decided += HandleTrackingDecided;
            Log("Facebook :: initialisation waits until tracking is allowed");
            return;
        }
        m_initRequested = true;
        m_sdk.Init(FBInitCallback);
    }

    void HandleTrackingDecided(bool canTrack)
    {
        if (!canTrack) return;
        TrackingConsent.Decided -= HandleTrackingDecided;
        m_waitingForConsent = false;
        InitialiseFacebook();
    }

    public void FBInitCallback()
    {
        if (!m_sdk.IsInitialized || m_facebookEventsManager != null) return;
        Log("Facebook Initialized");
        m_sdk.ActivateApp();
        m_facebookEventsManager = new FacebookEventsManager(m_sdk);
    }

    public void DoOnApplicationPause(bool paused)
    {
        if (!paused && m_sdk.IsInitialized) m_sdk.ActivateApp();
    }

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}
