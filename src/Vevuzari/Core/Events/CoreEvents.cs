/*
 * Lets parts of the SDK announce start-up steps, pop-ups, pauses, quitting, purchases, revenue and
 * player changes without knowing who listens. A listener adds its handler to an event, and the
 * announcing code calls the matching Send method, because C# lets only the declaring class raise
 * an event. Arguments are passed straight through, except the store's currency code, which is
 * checked and lower-cased first. The hub remembers no past raise, so a handler added afterwards is
 * not called for it. Handlers stay referenced until they are removed or ResetState clears them
 * all.
 */
using Merivane.Engine;
using VTCore.UI;

namespace VTCore.Events;

/// <summary>
/// The SDK's static event hub. Subscribing and unsubscribing are lock-free (field-like events swap the delegate with
/// compare-and-exchange), so concurrent subscriptions are never lost. A raise reads the delegate once and calls
/// every handler synchronously, in subscription order, on the raiser's thread; without handlers it does nothing.
/// Nothing is caught: a throwing handler ends the raise and reaches the raiser.
/// </summary>
public static class CoreEvents
{
    /// <summary>
    /// An explicit static constructor runs before the first use of any static member, so the reset
    /// is registered before the first handler can be added.
    /// </summary>
    static CoreEvents() => StaticReset.Register(ResetState);

    public static event Action? OnSdkInitialised;
    public static event Action? SystemBackPressed;
    /// <summary>
    /// Handlers get the pop-up object itself. The similarly spelled PopUpShown in UIEvents is a
    /// separate event that carries a count, and raising one does not raise the other.
    /// </summary>
    public static event Action<PopUpBase>? PopupShown;
    public static event Action<PopUpBase>? PopupClosed;
    /// <summary>
    /// The high and low variants are independent events. Nothing here links or orders them, so
    /// high-priority handlers run first only if the caller sends the high event before the low one.
    /// </summary>
    public static event Action<bool>? highPriorityOnApplicationPause;
    public static event Action<bool>? lowPriorityOnApplicationPause;
    public static event Action? highPriorityOnApplicationQuit;
    public static event Action? lowPriorityOnApplicationQuit;
    public static event Action? newPlayRecorded;
    public static event Action? OnIDFACompleted;
    public static event Action? OnGameplayCanvasSet;
    public static event Action? PlayerCreated;
    public static event Action? PlayerUpdated;
    /// <summary>
    /// Handlers can rely on a non-empty, lower-case code, because the Send method is the only way
    /// to raise this event.
    /// </summary>
    public static event Action<string>? OnIAPStoreInitialized;
    public static event Action? OnProductPurchased;
    public static event Action? OnAppsflyerInitialised;
    public static event Action<float>? OnRevenuePaidEvent;
    public static event Action<float>? OnCombinedRevenuePaidEvent;
    public static event Action<string>? OnCountryCodeReceived;
    public static event Action? OnTermsOfUseAccepted;
    public static event Action? OnSessionChanged;
    public static event Action? NoAdsPopUpOpened;
    public static event Action? NoAdsPopUpClosed;

    public static void SendOnSdkInitialisedEvent() => OnSdkInitialised?.Invoke();
    public static void SendSystemBackPressedEvent() => SystemBackPressed?.Invoke();
    public static void SendPopupShownEvent(PopUpBase popUpBase) => PopupShown?.Invoke(popUpBase);
    public static void SendPopupClosedEvent(PopUpBase popUpBase) => PopupClosed?.Invoke(popUpBase);
    public static void SendHighPriorityOnApplicationPauseEvent(bool pause) => highPriorityOnApplicationPause?.Invoke(pause);
    public static void SendLowPriorityOnApplicationPauseEvent(bool pause) => lowPriorityOnApplicationPause?.Invoke(pause);
    public static void SendHighPriorityOnApplicationQuitEvent() => highPriorityOnApplicationQuit?.Invoke();
    public static void SendLowPriorityOnApplicationQuitEvent() => lowPriorityOnApplicationQuit?.Invoke();
    public static void SendNewPlayRecordedEvent() => newPlayRecorded?.Invoke();
    public static void SendOnIDFACompleted() => OnIDFACompleted?.Invoke();
    public static void SendOnGameplayCanvasSetEvent() => OnGameplayCanvasSet?.Invoke();
    public static void SendPlayerCreated() => PlayerCreated?.Invoke();
    public static void SendPlayerUpdated() => PlayerUpdated?.Invoke();

    /// <summary>Raised with the code in lower case (culture-independent); an empty code raises nothing.</summary>
    public static void SendOnIAPStoreInitialized(string currencyCode)
    {
        // Null is stopped here as well as the empty text, so the lower-casing below cannot fail on
        // it.
        if (string.IsNullOrEmpty(currencyCode)) return;
        OnIAPStoreInitialized?.Invoke(currencyCode.ToLowerInvariant());
    }

    public static void SendProductPurchasedEvent() => OnProductPurchased?.Invoke();
    public static void SendAppsflyerInitialised() => OnAppsflyerInitialised?.Invoke();
    public static void SendOnRevenuePaidEvent(float priceUsd) => OnRevenuePaidEvent?.Invoke(priceUsd);
    public static void SendOnCombinedRevenuePaidEvent(float priceUsd) => OnCombinedRevenuePaidEvent?.Invoke(priceUsd);
    /// <summary>
    /// The code goes out exactly as given, unlike the currency code: "GB" arrives as "GB", so a
    /// handler that compares codes must deal with case itself.
    /// </summary>
    public static void SendOnCountryCodeReceived(string countryCode) => OnCountryCodeReceived?.Invoke(countryCode);
    public static void SendOnTermsOfUseAccepted() => OnTermsOfUseAccepted?.Invoke();
    public static void SendSessionChanged() => OnSessionChanged?.Invoke();
    public static void SendNoAdsPopUpOpenedEvent() => NoAdsPopUpOpened?.Invoke();
    public static void SendNoAdsPopUpClosedEvent() => NoAdsPopUpClosed?.Invoke();

    /// <summary>
    /// Must name every event of the class: one left out would keep its old handlers, and the
    /// objects they belong to, after a reset.
    /// </summary>
    static void ResetState()
    {
        OnSdkInitialised = null;
        SystemBackPressed = null;
        PopupShown = null;
        PopupClosed = null;
        highPriorityOnApplicationPause = null;
        lowPriorityOnApplicationPause = null;
        highPriorityOnApplicationQuit = null;
        lowPriorityOnApplicationQuit = null;
        newPlayRecorded = null;
        OnIDFACompleted = null;
        OnGameplayCanvasSet = null;
        PlayerCreated = null;
        PlayerUpdated = null;
        OnIAPStoreInitialized = null;
        OnProductPurchased = null;
        OnAppsflyerInitialised = null;
        OnRevenuePaidEvent = null;
        OnCombinedRevenuePaidEvent = null;
        OnCountryCodeReceived = null;
        OnTermsOfUseAccepted = null;
        OnSessionChanged = null;
        NoAdsPopUpOpened = null;
        NoAdsPopUpClosed = null;
    }
}
