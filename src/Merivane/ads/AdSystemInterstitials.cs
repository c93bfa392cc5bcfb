/*
 * Decides whether an interstitial may show at a location, hands it to the winning provider and
 * reports back to the requester. TryToShowInterstitial parks the callback, checks the enabled
 * flag, the pacing and whether an ad is already showing, then turns to the provider. The provider
 * answers through static events whose failure and finish handlers end the request, and Tick ends
 * it when no answer comes. These endings meet in CallInterstitialCallback, which also stops the
 * show timer. Initialise has to run before a request can show, and Shutdown removes its event
 * handlers.
 */
using Merivane.Engine;
using VTCore.Debugging;
using VTGameSettings;

namespace VTAds.Ads;

/// <summary>
/// Shows interstitials at named locations under the pacing. The finished callback of a request runs exactly once on
/// every path; a provider that accepted the show and never reports an end is given up on after a real-time guard.
/// </summary>
public class AdSystemInterstitials : AdSystemBase
{
    public const float SHOW_GUARD_SECONDS = 60f;

    /// <summary>Real seconds since start; the show guard measures with it.</summary>
    internal Func<float> Realtime { get; set; }
    AdsCoolDownFixed? m_coolDown;
    Action? m_pendingCallback;
    bool m_initialised;
    float m_showStartedAt = -1f;

    public AdSystemInterstitials() => Realtime = () => Time.RealtimeSinceStartup;

    public override string SystemName => "Interstitials";

    public bool IsInitialised => m_initialised;

    /// <summary>Binds the providers; <paramref name="coolDown"/> replaces the default pacing.</summary>
    public void Initialise(List<AdsProviderBase> providers, AdsCoolDownFixed? coolDown = null)
    {
        m_coolDown = coolDown ?? new AdsCoolDownFixed(AdsSettings);
        InitialiseProviders(providers);
        // These events are static, so the handlers stay attached until Shutdown removes them; a
        // second Initialise without it would handle each event twice.
        AdsProviderBase.OnInterstitialAdLoadFailedEvent += HandleLoadFailed;
        AdsProviderBase.OnInterstitialAdShowSucceededEvent += HandleShowSucceeded;
        AdsProviderBase.OnInterstitialAdShowFailedEvent += HandleShowFailed;
        AdsProviderBase.OnInterstitialAdStartedEvent += HandleStarted;
        AdsProviderBase.OnInterstitialAdFinishedEvent += HandleFinished;
        m_currentProviderInUse = m_providersWaterfall?.GetWinningProviderToUse();
        m_initialised = true;
    }

    /// <summary>Removes the provider-event handlers and the pacing subscriptions.</summary>
    public void Shutdown()
    {
        AdsProviderBase.OnInterstitialAdLoadFailedEvent -= HandleLoadFailed;
        AdsProviderBase.OnInterstitialAdShowSucceededEvent -= HandleShowSucceeded;
        AdsProviderBase.OnInterstitialAdShowFailedEvent -= HandleShowFailed;
        AdsProviderBase.OnInterstitialAdStartedEvent -= HandleStarted;
        AdsProviderBase.OnInterstitialAdFinishedEvent -= HandleFinished;
        m_coolDown?.Dispose();
        m_initialised = false;
    }

    public override void InitialiseProviders(List<AdsProviderBase> providers)
    {
        m_providersWaterfall ??= new AdsProviderInterstitialWaterfall();
        foreach (var provider in providers) m_providersWaterfall.AddProviderToTheWaterfall(provider);
        DealProviderAd();
    }

    public override string[]? GetWaterfallFromAdsPlacementProvider(AdsPlacementProviderWaterfall waterfall) => waterfall.Interstitial;

    public override void DealProviderAd()
    {
        if (m_providersWaterfall == null) return;
        // The providers are all called before the winner is picked, so the choice reflects their
        // state after the calls.
        foreach (var provider in m_providersWaterfall.GetListOfProviders()) provider.DealInterstial();
        m_currentProviderInUse = m_providersWaterfall.GetWinningProviderToUse();
    }

    public override void SetRejectionCause(string rejectionCauseSystem, string rejectionCauseMediator)
    {
        m_rejectionCauseSystem = rejectionCauseSystem;
        m_rejectionCauseMediator = rejectionCauseMediator;
        AdEvents.SendAdDisplayFailedRejectionCauseEvent("interstitial", rejectionCauseSystem);
    }

    /// <summary>
    /// Leaves out provider readiness and an ad already showing, so true does not promise that a
    /// show follows.
    /// </summary>
    public bool CanShowInterstitial(string location, bool skipCoolDown) =>
        m_initialised && m_adsEnabled && m_coolDown != null
        && m_coolDown.CheckIntLocationAndCoolDown(location, false, out _, out _, skipCoolDown);

    public void TryToShowInterstitial(string location, Action? onFinish, bool skipCoolDown)
    {
        m_currentAdLocation = location;
        Log("TryToShowInterstitial: " + location);
        if (!m_initialised)
        {
            // Runs the callback at once, since an uninitialised system has no provider event to
            // end the request.
            Once(onFinish)();
            return;
        }
        // An earlier request still waiting gets its callback now, before its slot is overwritten
        // below.
        CallInterstitialCallback();

        // Only feeds the log; the winner is fetched again below and ShowInterstitialAd tests its
        // readiness.
        bool ready = m_currentProviderInUse != null && m_currentProviderInUse.IsInterstitialReady();
        Log(string.Format("TryToShowInterstitial() adsEnabled: {0} providerReady: {1} initialised: {2}", m_adsEnabled, ready, m_initialised));
        m_pendingCallback = onFinish;
        m_currentProviderInUse = m_providersWaterfall?.GetWinningProviderToUse();
        string systemCause = "";
        bool allowed = false;
        if (!m_adsEnabled)
            systemCause = "ADS_NOT_ENABLED";
        else if (m_coolDown!.CheckIntLocationAndCoolDown(location, false, out systemCause, out _, skipCoolDown) && !IsAdShowing)
            allowed = true;

        if (allowed)
        {
            // Ad-break pop-ups have no template here, so the ad shows straight away.
            ShowInterstitialAd("");
            return;
        }
        // Overrides the cause found above: with ads disabled while another ad runs, the report
        // says AD_SHOWING_ALREADY.
        if (IsAdShowing) systemCause = "AD_SHOWING_ALREADY";
        SetRejectionCause(systemCause, "");
        CallInterstitialCallback();
    }

    void ShowInterstitialAd(string systemCause)
    {
        var provider = m_currentProviderInUse;
        if (provider == null || !provider.IsInterstitialReady())
        {
            // The system checks have passed by now, so the system cause is empty and the mediator
            // cause carries the reason.
            SetRejectionCause(systemCause, "NO_FILL");
            CallInterstitialCallback();
            return;
        }
        // Set before the provider is called, so a failure reported inside the call clears it
        // instead of leaving the guard armed.
        m_showStartedAt = Realtime();
        provider.ShowInterstitial(m_currentAdLocation, null);
        s_isAdShowing = true;
    }

    /// <summary>Per-frame check of the show guard; the manager calls it every frame.</summary>
    public void Tick()
    {
        // A negative start means no show is being timed. A show begun at 100 s is left alone at
        // 159 s and given up at 160 s. The started and success events do not stop the timer;
        // CallInterstitialCallback does.
        if (m_showStartedAt < 0f || Realtime() - m_showStartedAt < SHOW_GUARD_SECONDS) return;
        Debugger.Warning("Interstitial Ad - no end reported " + SHOW_GUARD_SECONDS + " s after the show, giving up at " + m_currentAdLocation,
            (int)SharedSystems.Systems.ADS);
        s_isAdShowing = false;
        // A provider that throws here must not stop the callback below from running.
        try { m_currentProviderInUse?.ClearInterstitial(); }
        catch (Exception e) { Debugger.Error("ClearInterstitial() failed: " + e); }
        AdEvents.SendAdFailedShowEvent();
        CallInterstitialCallback();
    }

    void CallInterstitialCallback()
    {
        m_showStartedAt = -1f;
        var callback = m_pendingCallback;
        if (callback == null) return;
        // Emptied before the call, so a repeated ending finds nothing to run and a callback that
        // makes a new request keeps that request's own callback.
        m_pendingCallback = null;
        try { callback(); }
        catch (Exception e) { Debugger.Error("Interstitial callback failed: " + e); }
    }

    void HandleLoadFailed(AdsProviderBase provider, string error, int code, string requestId)
    {
        Log("Interstitial Ad - load fail event error: " + error);
        CallInterstitialCallback();
    }

    void HandleShowSucceeded()
    {
        Log("Interstitial Ad - show success event");
        s_isAdShowing = false;
    }

    void HandleShowFailed(string error)
    {
        // Cleared before the callback, which may ask for another ad and would otherwise be refused
        // as AD_SHOWING_ALREADY.
        s_isAdShowing = false;
        Log("Interstitial Ad - show fail event, error: " + error);
        CallInterstitialCallback();
        AdEvents.SendAdFailedShowEvent();
    }

    void HandleStarted(CoreAdImpressionData data)
    {
        Log("Interstitial Ad - started event ");
        AdEvents.SendAdStartedShowEvent();
    }

    void HandleFinished(string adUnit)
    {
        Log("Interstitial Ad - finished event ");
        s_isAdShowing = false;
        // Both events go out before the callback, because a new request made there would overwrite
        // m_currentAdLocation.
        AdEvents.SendInterstitialAdShownEvent(m_currentAdLocation);
        AdEvents.SendAdShownEvent(m_currentAdLocation);
        CallInterstitialCallback();
    }

    /// <summary>
    /// Wraps the callback so that an exception is logged instead of reaching the caller; a null
    /// callback does nothing.
    /// </summary>
    static Action Once(Action? callback) => () =>
    {
        try { callback?.Invoke(); }
        catch (Exception e) { Debugger.Error("Interstitial callback failed: " + e); }
    };

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
}
