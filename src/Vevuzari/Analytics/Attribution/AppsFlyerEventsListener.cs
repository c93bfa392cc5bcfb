/*
 * Bridges the attribution SDK to static events, so that subscribers need no reference to the SDK
 * or to the scene object. Initialise makes the object, and StartListening then attaches it to one
 * SDK for the start response and deep links. The remaining callbacks arrive through
 * IAttributionReceiver, whose explicit methods pass through Relay to the public lower-case
 * methods, and those raise the events. OnDestroy undoes the SDK subscriptions, while a static
 * reset clears the instance and all subscribers.
 */
using Merivane.Engine;
using Merivane.Platform.Attribution;
using VTCore.Debugging;

namespace VTAnalytics.Attribution;

/// <summary>
/// The receiver of the attribution SDK's callbacks, on a scene object that lives for the app's life. It relays the
/// start response, deep links, conversion data, app-open attribution and generated store links as static events,
/// each raised only when it has subscribers.
/// </summary>
public class AppsFlyerEventsListener : Behaviour, IAttributionReceiver
{
    public const string OBJECT_NAME = "AppsFlyerConversionDataListener";

    static AppsFlyerEventsListener? s_instance;

    static AppsFlyerEventsListener() => StaticReset.Register(() =>
    {
        s_instance = null;
        OnAppsFlyerStartedEvent = null;
        OnDeepLinkReceivedEvent = null;
        OnConversionDataSuccessEvent = null;
        OnConversionDataFailEvent = null;
        OnAppOpenAttributionSuccessEvent = null;
        OnAppOpenAttributionFailEvent = null;
        OnOpenStoreLinkGenerated = null;
    });

    IAttributionSdk? m_sdk;

    /// <summary>
    /// Uses the engine object's own bool test, so an instance that no longer passes it comes back
    /// as a plain null and callers can rely on ordinary null checks.
    /// </summary>
    public static AppsFlyerEventsListener? Instance => s_instance ? s_instance : null;

    public static event Action<object, EventArgs>? OnAppsFlyerStartedEvent;
    public static event Action<object, EventArgs>? OnDeepLinkReceivedEvent;
    public static event Action<string>? OnConversionDataSuccessEvent;
    public static event Action<string>? OnConversionDataFailEvent;
    public static event Action<string>? OnAppOpenAttributionSuccessEvent;
    public static event Action<string>? OnAppOpenAttributionFailEvent;
    public static event Action<string>? OnOpenStoreLinkGenerated;

    /// <summary>Makes the listener's object once.</summary>
    public static void Initialise()
    {
        if (Instance != null) return;
        var go = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(go);
        s_instance = go.AddComponent<AppsFlyerEventsListener>();
    }

    /// <summary>Hears the SDK's start response and deep links.</summary>
    public void StartListening(IAttributionSdk sdk)
    {
        // The first SDK wins: a repeated call is ignored, even with a different SDK, so the
        // handlers are never attached twice.
        if (m_sdk != null) return;
        m_sdk = sdk;
        sdk.OnRequestResponse += HandleRequestResponse;
        sdk.OnDeepLinkReceived += HandleDeepLink;
    }

    protected override void OnDestroy()
    {
        if (m_sdk != null)
        {
            m_sdk.OnRequestResponse -= HandleRequestResponse;
            m_sdk.OnDeepLinkReceived -= HandleDeepLink;
            m_sdk = null;
        }
        // Clears the static reference only if it still points here, so destroying an older
        // listener cannot drop a newer one.
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>
    /// The SDK may raise this with a null sender, but the static event promises a non-null object,
    /// so the listener stands in.
    /// </summary>
    void HandleRequestResponse(object? sender, AttributionStartedEventArgs args) => OnAppsFlyerStartedEvent?.Invoke(sender ?? this, args);

    void HandleDeepLink(object? sender, DeepLinkEventArgs args) => OnDeepLinkReceivedEvent?.Invoke(sender ?? this, args);

    public void onConversionDataSuccess(string conversionData) => OnConversionDataSuccessEvent?.Invoke(conversionData);

    public void onConversionDataFail(string error) => OnConversionDataFailEvent?.Invoke(error);

    public void onAppOpenAttribution(string attributionData) => OnAppOpenAttributionSuccessEvent?.Invoke(attributionData);

    public void onAppOpenAttributionFailure(string error) => OnAppOpenAttributionFailEvent?.Invoke(error);

    public void onOpenStoreLinkGenerated(string link) => OnOpenStoreLinkGenerated?.Invoke(link);

    /// <summary>
    /// Invite links are not relayed; these two methods have empty bodies.
    /// </summary>
    public void onInviteLinkGenerated(string link) { }

    public void onInviteLinkGeneratedFailure(string error) { }

    // The SDK-facing names of the receiver.
    void IAttributionReceiver.OnConversionDataSuccess(string conversionData) => Relay(() => onConversionDataSuccess(conversionData));
    /// <summary>
    /// Interface calls are guarded by Relay, whereas a direct call to the public lower-case method
    /// lets a subscriber's exception reach the caller.
    /// </summary>
    void IAttributionReceiver.OnConversionDataFail(string error) => Relay(() => onConversionDataFail(error));
    void IAttributionReceiver.OnAppOpenAttribution(string attributionData) => Relay(() => onAppOpenAttribution(attributionData));
    void IAttributionReceiver.OnAppOpenAttributionFailure(string error) => Relay(() => onAppOpenAttributionFailure(error));
    void IAttributionReceiver.OnOpenStoreLinkGenerated(string link) => Relay(() => onOpenStoreLinkGenerated(link));

    // A callback into the SDK's caller never throws back into the SDK.
    static void Relay(Action relay)
    {
        // When one subscriber throws, the later subscribers of that event are skipped, and the
        // error is logged here.
        try { relay(); }
        catch (Exception e) { Debugger.Error("AppsFlyerEventsListener - a callback handler failed: " + e); }
    }
}
