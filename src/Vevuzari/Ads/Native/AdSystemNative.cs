/*
 * Runs the life of a native ad on top of a waterfall of providers. LoadNative asks the waterfall
 * for its winner and starts a load; with no winner, or after a load failure or a destruction, one
 * coroutine waits and calls LoadNative again. ShowNativeAd picks the winner afresh, stores the
 * caller's callback and location, and hands the view object to the provider. The outcome comes
 * back through static provider events, whose handlers use that stored callback and location.
 * Initialise attaches those handlers and Shutdown detaches them.
 */
using System.Collections;
using Merivane.Engine;
using VTAds.Interface;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.Utils;
using VTGameSettings;

namespace VTAds.Ads;

/// <summary>
/// Loads a native ad through the winning provider, retries 3 s of real time after a failure or a destruction, shows
/// the ad into a view object the game passes in and reports clicks, completions and no-fill.
/// </summary>
public class AdSystemNative : AdSystemBase, IBindableAdSystem, INativeAdSystem
{
    public interface IDelegate
    {
        GameObject? GetNativeView();
    }

    public const string AD_UNIT_TYPE_NATIVE = "native";
    public const float LOAD_DELAY = 3.0f;

    /// <summary>
    /// Separate from m_adsEnabled, which is the flag ShowNativeAd checks.
    /// </summary>
    bool m_nativeAdsEnabled;
    /// <summary>
    /// Completion callback of the current show; CallNativeCallBack clears it, so each stored
    /// callback runs at most once.
    /// </summary>
    Action? m_adCallback;
    IDelegate? m_delegate;
    /// <summary>
    /// The waiting retry coroutine, or null when none is pending; ScheduleRetry and CancelRetry
    /// keep it to one at a time.
    /// </summary>
    IEnumerator? m_retry;

    public override string SystemName => "Native";

    public bool NativeAdsEnabled => m_nativeAdsEnabled;
    public bool IsRetryPending => m_retry != null;
    public GameObject? NativeView => m_delegate?.GetNativeView();

    public void Initialise(List<AdsProviderBase> providers, AdsInterface? adsInterface) =>
        Initialise(providers, adsInterface == null ? null : new SceneTemplates(adsInterface));

    sealed class SceneTemplates(AdsInterface templates) : IDelegate
    {
        public GameObject? GetNativeView() => templates ? templates.GetNativeView() : null;
    }

    /// <summary>
    /// The events are static, so they hold this instance until Shutdown, and a second call without
    /// a Shutdown between would make each handler run twice per event.
    /// </summary>
    public void Initialise(List<AdsProviderBase> providers, IDelegate? del)
    {
        m_delegate = del;
        InitialiseProviders(providers);
        AdsProviderBase.OnNativeAdLoadFailedEvent += OnNativeAdLoadFailedEvent;
        AdsProviderBase.OnNativeAdLoadFailedEvent += OnNativeAdShowFailedEvent;
        AdsProviderBase.OnNativeAdShowSucceededEvent += OnNativeAdShowSucceededEvent;
        AdsProviderBase.OnNativeAdClickedEvent += OnNativeAdClickedEvent;
        AdsProviderBase.OnNativeAdStartedEvent += OnNativeAdStartedEvent;
        AdsProviderBase.OnNativeAdFinishedEvent += OnNativeAdFinishedEvent;
    }

    /// <summary>
    /// Cancelling the retry comes with the unsubscribing, because a coroutine still waiting would
    /// otherwise call LoadNative after shutdown.
    /// </summary>
    public void Shutdown()
    {
        AdsProviderBase.OnNativeAdLoadFailedEvent -= OnNativeAdLoadFailedEvent;
        AdsProviderBase.OnNativeAdLoadFailedEvent -= OnNativeAdShowFailedEvent;
        AdsProviderBase.OnNativeAdShowSucceededEvent -= OnNativeAdShowSucceededEvent;
        AdsProviderBase.OnNativeAdClickedEvent -= OnNativeAdClickedEvent;
        AdsProviderBase.OnNativeAdStartedEvent -= OnNativeAdStartedEvent;
        AdsProviderBase.OnNativeAdFinishedEvent -= OnNativeAdFinishedEvent;
        CancelRetry();
    }

    public override void InitialiseProviders(List<AdsProviderBase> providers)
    {
        // The waterfall gets this system's own settings source, so both read the same ads section.
        AddProvidersToWaterfall(providers, () => new AdsProviderNativeWaterfall { AdsSettings = AdsSettings });
    }

    public override void SetAdsEnabled(bool enabled)
    {
        m_adsEnabled = enabled;
        // Enabling only sets the flag; no load starts from here.
        if (enabled) return;
        Log("SetAdsEnabled() destroy native ad");
        DestroyNativeAd();
    }

    public override string[]? GetWaterfallFromAdsPlacementProvider(AdsPlacementProviderWaterfall waterfall) => waterfall.Native;

    public override void DealProviderAd() => ForEachProvider(provider => provider.DealNatives());

    public override AdSchema? GetNewAdSchema(AdInteraction interaction) => new AdNativeSchema(GetMediatorName());

    public void EnableNativeAds(bool enabled)
    {
        Log("Enable Native() enabled: " + m_nativeAdsEnabled + " set to: " + enabled);
        // Repeating the current value does nothing, so callers may set the flag often without
        // starting extra loads.
        if (enabled == m_nativeAdsEnabled) return;
        m_nativeAdsEnabled = enabled;
        LoadNative();
    }

    public void LoadNative()
    {
        if (m_providersWaterfall == null)
        {
            // Without a waterfall no provider can ever be picked, so a pending retry is dropped
            // instead of looping.
            CancelRetry();
            return;
        }
        m_currentProviderInUse = m_providersWaterfall.GetWinningProviderToUse();
        // With no winner this amounts to polling: each retry asks the waterfall again until one
        // has a provider to offer.
        if (m_currentProviderInUse != null) m_currentProviderInUse.LoadNativeAd();
        else ScheduleRetry();
    }

    public void DestroyNativeAd()
    {
        Log("Destroy Native ad()");
        m_currentProviderInUse?.DestroyNative();
        ScheduleRetry();
    }

    public void ShowNativeAd<T>(string location, T nativeAd, Action? onAdShowCompleted)
    {
        Log("try show native() location: " + location);
        m_currentProviderInUse = m_providersWaterfall?.GetCurrentProviderInUse();
        // Stored before the enabled check, so a caller is still told of completion when ads are
        // switched off.
        m_adCallback = onAdShowCompleted;
        if (!m_adsEnabled)
        {
            CallNativeCallBack();
            return;
        }
        // Kept for the click, finish and no-fill reports, which arrive without a location of their
        // own.
        m_currentAdLocation = location;
        if (!TryShowProviderAd(nativeAd))
        {
            Log("No fill for native ads");
            SendNoFillAnalyticEvent(AD_UNIT_TYPE_NATIVE, "", "NO_FILL");
        }
    }

    /// <summary>
    /// True means a provider was asked to show, not that an ad appeared; that result comes later
    /// through the events.
    /// </summary>
    public bool TryShowProviderAd<T>(T nativeAd)
    {
        if (m_currentProviderInUse == null) return false;
        m_currentProviderInUse.ShowNativeAd(m_currentAdLocation, nativeAd, null);
        return true;
    }

    public void SendNoFillAnalyticEvent(string adUnitFormat, string rejectionCauseSystem, string rejectionCauseMediator) =>
        Vevuzari.Analytics?.AddEvent(new AdNoFillSchema(adUnitFormat, rejectionCauseSystem, rejectionCauseMediator, m_currentAdLocation));

    public void CallNativeCallBack()
    {
        // The field is cleared before the call, so a callback that shows another ad can store a
        // new one without losing it. An exception is logged and swallowed, which lets the calling
        // event handler finish its remaining steps.
        var callback = m_adCallback;
        m_adCallback = null;
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Debugger.Error(e.ToString()); }
    }

    void ScheduleRetry()
    {
        // A new request restarts the full wait: one made 2 s into a pending retry loads 3 s from
        // now, not 1 s.
        CancelRetry();
        var routine = Retry();
        var host = CoroutineHelper.Instance;
        // With no coroutine host nothing is scheduled, and IsRetryPending stays false.
        if (host == null) return;
        m_retry = routine;
        host.Run(routine);
    }

    void CancelRetry()
    {
        var routine = m_retry;
        m_retry = null;
        if (routine != null) CoroutineHelper.Instance?.Stop(routine);
    }

    IEnumerator Retry()
    {
        yield return new WaitForSecondsRealtime(LOAD_DELAY);
        // Cleared before LoadNative, which may schedule the next retry; otherwise CancelRetry
        // would stop the very coroutine that is running.
        m_retry = null;
        Log("Native:: Loading new ad ");
        LoadNative();
    }

    void OnNativeAdLoadFailedEvent(string? error)
    {
        Log("Native Ad - load fail event error: " + error);
        CallNativeCallBack();
    }

    void OnNativeAdShowFailedEvent(string? error)
    {
        Log("Native Ad - show fail event  isXPromoAd: " + false + " error: " + error);
        CallNativeCallBack();
        AdEvents.SendAdFailedShowEvent();
        ScheduleRetry();
    }

    void OnNativeAdShowSucceededEvent() => Log("Native Ad - show success event");

    void OnNativeAdClickedEvent()
    {
        Log("Native Ad - clicked event  isXPromoAd: " + false + " location: " + m_currentAdLocation);
        SendSelvraAdEvent(AdInteraction.CLICKED, 0, false);
    }

    void OnNativeAdStartedEvent() => Log("Native Ad - started event isXPromoAd: " + false);

    void OnNativeAdFinishedEvent(string? adUnit)
    {
        Log("Native Ad - finished event native isXPromoAd: " + false);
        SendSelvraAdEvent(AdInteraction.COMPLETED, 0, false);
        CallNativeCallBack();
        AdEvents.SendAdShownEvent(m_currentAdLocation);
    }

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
}
