/*
 * Carries the simulated network's reports from the ad views to the rest of the program. C# lets
 * only the declaring class raise an event, so the views call the matching SendOn method, which
 * passes the current subscribers to Raise together with the event's name for the log. Raise runs
 * the handlers one after another and logs what they throw, so the sender's next statement runs
 * after them. Clear, registered when the class is first used, drops the subscribers on a static
 * reset.
 */
using VTCore.Debugging;

namespace VTAds.Ads;

/// <summary>The simulated network's event hub: each raiser calls the subscribers in order, and a throwing one is logged.</summary>
public static class FakeAdsEvents
{
    /// <summary>
    /// An explicit static constructor runs before the first use of any static member, so Clear is
    /// registered before the first handler can be added.
    /// </summary>
    static FakeAdsEvents() => Merivane.Engine.StaticReset.Register(Clear);

    /// <summary>
    /// Sent from a routine started by FakeAdsMediator.Init, after that routine's first yield.
    /// </summary>
    public static event Action? OnSdkInitializationCompletedEvent;
    /// <summary>
    /// An interstitial load ends in Loaded or in LoadedFailed with code 404. A show sends
    /// ShowSuccess and then ImpressionReady after a tenth of a second, and the close button removes
    /// the ad before Closed goes out, so a handler can start the next load at once.
    /// </summary>
    public static event Action<FakeAdSettingsInfo>? OnFakeAdInterstitialLoaded;
    public static event Action<FakeAdsError>? OnFakeAdInterstitialLoadedFailed;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdInterstitialImpressionReady;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdInterstitialClicked;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdInterstitialShowSuccess;
    /// <summary>
    /// Sent with code 401 when no ad is ready, and also when the force-fail button is pressed; that
    /// press sends no Closed.
    /// </summary>
    public static event Action<FakeAdsError>? OnFakeAdInterstitialShowFailed;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdInterstitialClosed;
    /// <summary>
    /// The banner has no ShowFailed event: a show without a ready ad returns silently. ShowSuccess
    /// and ImpressionReady are sent inside ShowAd itself, without the delay of the full-screen
    /// formats.
    /// </summary>
    public static event Action<FakeAdSettingsInfo>? OnFakeAdBannerLoaded;
    public static event Action<FakeAdsError>? OnFakeAdBannerLoadedFailed;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdBannerImpressionReady;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdBannerClicked;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdBannerShowSuccess;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdBannerClosed;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdRewardVideoLoaded;
    public static event Action<FakeAdsError>? OnFakeAdRewardVideoLoadedFailed;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdRewardVideoImpressionReady;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdRewardVideoClicked;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdRewardVideoShowSuccess;
    public static event Action<FakeAdsError>? OnFakeAdRewardVideoShowFailed;
    /// <summary>
    /// Sent by the close button, directly before Closed. The skip button sends Closed alone, so
    /// Closed by itself does not mean that the reward was earned.
    /// </summary>
    public static event Action<FakeAdSettingsInfo>? OnFakeAdRewardVideoRewarded;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdRewardVideoClosed;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdNativeLoaded;
    public static event Action<FakeAdsError>? OnFakeAdNativeLoadedFailed;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdNativeImpressionReady;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdNativeClicked;
    public static event Action<FakeAdSettingsInfo>? OnFakeAdNativeShowSuccess;
    /// <summary>
    /// Covers a missing view as well as a missing ad or picture.
    /// </summary>
    public static event Action<FakeAdsError>? OnFakeAdNativeShowFailed;
    /// <summary>
    /// Closing a native ad starts no new load, unlike closing a banner.
    /// </summary>
    public static event Action<FakeAdSettingsInfo>? OnFakeAdNativeClosed;

    /// <summary>
    /// The senders hand over the event field as it is at this moment, null when nobody is
    /// subscribed; nameof keeps the logged name in step with the event when it is renamed.
    /// </summary>
    public static void SendOnSdkInitializationCompleted() => Raise(OnSdkInitializationCompletedEvent, h => h(), nameof(OnSdkInitializationCompletedEvent));
    /// <summary>
    /// The lambda carries the argument, which lets one Raise serve both the plain Action event and
    /// the ones with a payload.
    /// </summary>
    public static void SendOnFakeAdInterstitialLoaded(FakeAdSettingsInfo arg) => Raise(OnFakeAdInterstitialLoaded, h => h(arg), nameof(OnFakeAdInterstitialLoaded));
    public static void SendOnFakeAdInterstitialLoadedFailed(FakeAdsError arg) => Raise(OnFakeAdInterstitialLoadedFailed, h => h(arg), nameof(OnFakeAdInterstitialLoadedFailed));
    public static void SendOnFakeAdInterstitialImpressionReady(FakeAdSettingsInfo arg) => Raise(OnFakeAdInterstitialImpressionReady, h => h(arg), nameof(OnFakeAdInterstitialImpressionReady));
    public static void SendOnFakeAdInterstitialClicked(FakeAdSettingsInfo arg) => Raise(OnFakeAdInterstitialClicked, h => h(arg), nameof(OnFakeAdInterstitialClicked));
    public static void SendOnFakeAdInterstitialShowSuccess(FakeAdSettingsInfo arg) => Raise(OnFakeAdInterstitialShowSuccess, h => h(arg), nameof(OnFakeAdInterstitialShowSuccess));
    public static void SendOnFakeAdInterstitialShowFailed(FakeAdsError arg) => Raise(OnFakeAdInterstitialShowFailed, h => h(arg), nameof(OnFakeAdInterstitialShowFailed));
    public static void SendOnFakeAdInterstitialClosed(FakeAdSettingsInfo arg) => Raise(OnFakeAdInterstitialClosed, h => h(arg), nameof(OnFakeAdInterstitialClosed));
    public static void SendOnFakeAdBannerLoaded(FakeAdSettingsInfo arg) => Raise(OnFakeAdBannerLoaded, h => h(arg), nameof(OnFakeAdBannerLoaded));
    public static void SendOnFakeAdBannerLoadedFailed(FakeAdsError arg) => Raise(OnFakeAdBannerLoadedFailed, h => h(arg), nameof(OnFakeAdBannerLoadedFailed));
    public static void SendOnFakeAdBannerImpressionReady(FakeAdSettingsInfo arg) => Raise(OnFakeAdBannerImpressionReady, h => h(arg), nameof(OnFakeAdBannerImpressionReady));
    public static void SendOnFakeAdBannerClicked(FakeAdSettingsInfo arg) => Raise(OnFakeAdBannerClicked, h => h(arg), nameof(OnFakeAdBannerClicked));
    public static void SendOnFakeAdBannerShowSuccess(FakeAdSettingsInfo arg) => Raise(OnFakeAdBannerShowSuccess, h => h(arg), nameof(OnFakeAdBannerShowSuccess));
    public static void SendOnFakeAdBannerClosed(FakeAdSettingsInfo arg) => Raise(OnFakeAdBannerClosed, h => h(arg), nameof(OnFakeAdBannerClosed));
    public static void SendOnFakeAdRewardVideoLoaded(FakeAdSettingsInfo arg) => Raise(OnFakeAdRewardVideoLoaded, h => h(arg), nameof(OnFakeAdRewardVideoLoaded));
    public static void SendOnFakeAdRewardVideoLoadedFailed(FakeAdsError arg) => Raise(OnFakeAdRewardVideoLoadedFailed, h => h(arg), nameof(OnFakeAdRewardVideoLoadedFailed));
    public static void SendOnFakeAdRewardVideoImpressionReady(FakeAdSettingsInfo arg) => Raise(OnFakeAdRewardVideoImpressionReady, h => h(arg), nameof(OnFakeAdRewardVideoImpressionReady));
    public static void SendOnFakeAdRewardVideoClicked(FakeAdSettingsInfo arg) => Raise(OnFakeAdRewardVideoClicked, h => h(arg), nameof(OnFakeAdRewardVideoClicked));
    public static void SendOnFakeAdRewardVideoShowSuccess(FakeAdSettingsInfo arg) => Raise(OnFakeAdRewardVideoShowSuccess, h => h(arg), nameof(OnFakeAdRewardVideoShowSuccess));
    public static void SendOnFakeAdRewardVideoShowFailed(FakeAdsError arg) => Raise(OnFakeAdRewardVideoShowFailed, h => h(arg), nameof(OnFakeAdRewardVideoShowFailed));
    public static void SendOnFakeAdRewardVideoRewarded(FakeAdSettingsInfo arg) => Raise(OnFakeAdRewardVideoRewarded, h => h(arg), nameof(OnFakeAdRewardVideoRewarded));
    public static void SendOnFakeAdRewardVideoClosed(FakeAdSettingsInfo arg) => Raise(OnFakeAdRewardVideoClosed, h => h(arg), nameof(OnFakeAdRewardVideoClosed));
    public static void SendOnFakeAdNativeLoaded(FakeAdSettingsInfo arg) => Raise(OnFakeAdNativeLoaded, h => h(arg), nameof(OnFakeAdNativeLoaded));
    public static void SendOnFakeAdNativeLoadedFailed(FakeAdsError arg) => Raise(OnFakeAdNativeLoadedFailed, h => h(arg), nameof(OnFakeAdNativeLoadedFailed));
    public static void SendOnFakeAdNativeImpressionReady(FakeAdSettingsInfo arg) => Raise(OnFakeAdNativeImpressionReady, h => h(arg), nameof(OnFakeAdNativeImpressionReady));
    public static void SendOnFakeAdNativeClicked(FakeAdSettingsInfo arg) => Raise(OnFakeAdNativeClicked, h => h(arg), nameof(OnFakeAdNativeClicked));
    public static void SendOnFakeAdNativeShowSuccess(FakeAdSettingsInfo arg) => Raise(OnFakeAdNativeShowSuccess, h => h(arg), nameof(OnFakeAdNativeShowSuccess));
    public static void SendOnFakeAdNativeShowFailed(FakeAdsError arg) => Raise(OnFakeAdNativeShowFailed, h => h(arg), nameof(OnFakeAdNativeShowFailed));
    public static void SendOnFakeAdNativeClosed(FakeAdSettingsInfo arg) => Raise(OnFakeAdNativeClosed, h => h(arg), nameof(OnFakeAdNativeClosed));

    /// <summary>
    /// Calls the handlers one at a time instead of invoking the combined delegate, where the first
    /// exception would skip the rest and reach the sender. With handlers A, B and C, if B throws, A
    /// and C still run and one error is logged; FakeAdsBanner.DestroyAd, for instance, still gets
    /// to its reload.
    /// </summary>
    static void Raise<T>(T? handlers, Action<T> call, string name) where T : Delegate
    {
        if (handlers == null) return;
        // Delegates are immutable, so this list is fixed for the whole raise: a handler added
        // meanwhile waits for the next raise, and one removed meanwhile is still called.
        foreach (var handler in handlers.GetInvocationList())
        {
            try { call((T)handler); }
            catch (Exception e) { Debugger.Error(name + " handler failed: " + e); }
        }
    }

    /// <summary>
    /// Every event declared above is set to null here; a new one needs its own line, or its
    /// subscribers would outlive the reset.
    /// </summary>
    static void Clear()
    {
        OnSdkInitializationCompletedEvent = null;
        OnFakeAdInterstitialLoaded = null;
        OnFakeAdInterstitialLoadedFailed = null;
        OnFakeAdInterstitialImpressionReady = null;
        OnFakeAdInterstitialClicked = null;
        OnFakeAdInterstitialShowSuccess = null;
        OnFakeAdInterstitialShowFailed = null;
        OnFakeAdInterstitialClosed = null;
        OnFakeAdBannerLoaded = null;
        OnFakeAdBannerLoadedFailed = null;
        OnFakeAdBannerImpressionReady = null;
        OnFakeAdBannerClicked = null;
        OnFakeAdBannerShowSuccess = null;
        OnFakeAdBannerClosed = null;
        OnFakeAdRewardVideoLoaded = null;
        OnFakeAdRewardVideoLoadedFailed = null;
        OnFakeAdRewardVideoImpressionReady = null;
        OnFakeAdRewardVideoClicked = null;
        OnFakeAdRewardVideoShowSuccess = null;
        OnFakeAdRewardVideoShowFailed = null;
        OnFakeAdRewardVideoRewarded = null;
        OnFakeAdRewardVideoClosed = null;
        OnFakeAdNativeLoaded = null;
        OnFakeAdNativeLoadedFailed = null;
        OnFakeAdNativeImpressionReady = null;
        OnFakeAdNativeClicked = null;
        OnFakeAdNativeShowSuccess = null;
        OnFakeAdNativeShowFailed = null;
        OnFakeAdNativeClosed = null;
    }
}
