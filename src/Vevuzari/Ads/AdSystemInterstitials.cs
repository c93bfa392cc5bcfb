/*
 * Carries an interstitial request from the pacing check to its finished callback.
 * TryToShowInterstitial ends any request still waiting, stores the new callback, asks the cooldown
 * manager, then goes through the ad-break pop-up or straight to ShowInterstitialAd. The outcome
 * comes back through provider events, the clear-ad pop-up or the guard in Tick; these paths meet
 * in CallInterstitialCallback, though HandleFinished may first hand the callback to a second
 * request. They share m_adCallback, m_showStartedAt and the inherited showing flag. Initialise
 * must come before requests, Tick must run regularly for the timers to work, and Shutdown removes
 * the event handlers.
 */
using Merivane.Engine;
using VTAds.UI;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.SaveData;
using VTGameCore.Events;
using VTGameSettings;

namespace VTAds.Ads;

/// <summary>
/// Shows interstitials at named locations under the pacing, with an optional ad-break pop-up before the ad, a chance of
/// a second ad after the first, and a splash ad at start on chosen boots. The finished callback of a request runs
/// exactly once on every path; an ad that never reports its end is given up on after a real-time guard.
/// </summary>
public class AdSystemInterstitials : AdSystemBase
{
    /// <summary>The pop-up templates the system uses.</summary>
    public interface IDelegate
    {
        GameObject? GetAdClearPrefab();
        GameObject? GetFullScreenAdBreakPopup();
        GameObject? GetBannerAdBreakPopup();
    }

    public const string AD_UNIT_TYPE = "interstitial";
    /// <summary>
    /// The pacing looks this name up like any other: the adaptive rules need an enabled entry for
    /// it in the settings, because skipping the cooldown does not skip the lookup.
    /// </summary>
    public const string SPLASH_LOCATION = "splash_interstitial";
    public const float CLEAR_POPUP_DELAY_SECONDS = 0.5f;
    /// <summary>
    /// Counted from just before the provider's show call, so an ad that runs longer than this is
    /// given up on while still open.
    /// </summary>
    public const float SHOW_GUARD_SECONDS = 60f;

    bool m_initialised;
    /// <summary>
    /// Result of the last chance roll. HandleFinished reads it to decide on a second ad, and the
    /// pacing receives it as isConsecutiveAd, so it must still be true while the second request is
    /// checked.
    /// </summary>
    bool m_showConsecutiveAd;
    bool m_isGameStarted;
    bool m_isSplashAdShowAttempted;
    bool m_isSecondAdRequest;
    IDelegate? m_delegate;
    /// <summary>
    /// Callback of the request still waiting, or null when none is. It is taken out of the field
    /// before it is run or handed on, which keeps it from running twice.
    /// </summary>
    Action? m_adCallback;
    AdsCoolDownManager? m_adsCoolDownManager;
    /// <summary>
    /// Stays true from the show until the pop-up state is cleared, even when there is no prefab to
    /// open.
    /// </summary>
    bool m_clearPopupTimerStarted;
    /// <summary>
    /// Due time on the Realtime clock; a negative value means that no pop-up is scheduled.
    /// </summary>
    float m_clearPopupDueAt = -1f;
    ClearAdPopUp? m_clearInterstitialPopUp;
    AdBreakPopupManager? m_adBreakPopupManager;
    CoreMediatorImpressionData? m_currentImpressionData;
    /// <summary>
    /// Start of the show under guard, on the Realtime clock; a negative value means that Tick has
    /// no show to watch.
    /// </summary>
    float m_showStartedAt = -1f;

    public AdSystemInterstitials() => Realtime = () => Time.RealtimeSinceStartup;

    /// <summary>Real seconds since start; the clear-ad delay and the show guard measure with it.</summary>
    internal Func<float> Realtime { get; set; }

    /// <summary>The boot count (1 on the first launch); overridable for tests.</summary>
    internal Func<int> BootCount { get; set; } = () => Vevuzari.Core?.GetUseStats()?.GetNumberOfBoots() ?? 1;

    public override string SystemName => "Interstitials";

    public bool IsInitialised => m_initialised;
    public bool ShowConsecutiveAd => m_showConsecutiveAd;
    public bool IsSplashAdShowAttempted => m_isSplashAdShowAttempted;
    public AdsCoolDownManager? CoolDownManager => m_adsCoolDownManager;
    public AdBreakPopupManager? AdBreakPopups => m_adBreakPopupManager;
    public CoreMediatorImpressionData? CurrentImpressionData => m_currentImpressionData;

    /// <summary>Binds the providers; <paramref name="coolDown"/> replaces the default pacing.</summary>
    public void Initialise(List<AdsProviderBase> providers, IDelegate? del, AdsCoolDownManager? coolDown = null)
    {
        // AdsSettings has to be assigned before this point, because the default cooldown manager
        // calls it inside its constructor. Shutdown disposes the manager in use, also one that was
        // passed in.
        m_delegate = del;
        m_adsCoolDownManager = coolDown ?? new AdsCoolDownManager(AdsSettings);
        InitialiseProviders(providers);
        GameCoreEvents.GameStageStarted += OnGameStarted;
        // These events are static and hold this instance until Shutdown removes the handlers. A
        // second Initialise with no Shutdown between would add them again, and each event would be
        // handled twice.
        AdsProviderBase.OnInterstitialAdLoadEvent += HandleLoadRequested;
        AdsProviderBase.OnInterstitialAdReadyEvent += HandleReady;
        AdsProviderBase.OnInterstitialAdLoadFailedEvent += HandleLoadFailed;
        AdsProviderBase.OnInterstitialAdShowSucceededEvent += HandleShowSucceeded;
        AdsProviderBase.OnInterstitialAdShowFailedEvent += HandleShowFailed;
        AdsProviderBase.OnInterstitialAdClickedEvent += HandleClicked;
        AdsProviderBase.OnInterstitialAdStartedEvent += HandleStarted;
        AdsProviderBase.OnInterstitialAdFinishedEvent += HandleFinished;
        AdsProviderBase.OnInterstitialAdPaidEvent += HandlePaid;
        m_currentProviderInUse = m_providersWaterfall?.GetWinningProviderToUse();
        m_initialised = true;
        m_adBreakPopupManager = new AdBreakPopupManager(del) { AdsSettings = AdsSettings };
    }

    /// <summary>Removes the event handlers and the pacing subscriptions.</summary>
    public void Shutdown()
    {
        GameCoreEvents.GameStageStarted -= OnGameStarted;
        AdsProviderBase.OnInterstitialAdLoadEvent -= HandleLoadRequested;
        AdsProviderBase.OnInterstitialAdReadyEvent -= HandleReady;
        AdsProviderBase.OnInterstitialAdLoadFailedEvent -= HandleLoadFailed;
        AdsProviderBase.OnInterstitialAdShowSucceededEvent -= HandleShowSucceeded;
        AdsProviderBase.OnInterstitialAdShowFailedEvent -= HandleShowFailed;
        AdsProviderBase.OnInterstitialAdClickedEvent -= HandleClicked;
        AdsProviderBase.OnInterstitialAdStartedEvent -= HandleStarted;
        AdsProviderBase.OnInterstitialAdFinishedEvent -= HandleFinished;
        AdsProviderBase.OnInterstitialAdPaidEvent -= HandlePaid;
        m_adsCoolDownManager?.Dispose();
        // From here on a request only runs its own callback and returns, with no pacing check and
        // no ad.
        m_initialised = false;
    }

    public override void InitialiseProviders(List<AdsProviderBase> providers)
    {
        AddProvidersToWaterfall(providers, () => new AdsProviderInterstitialWaterfall { AdsSettings = AdsSettings });
    }

    public override string[]? GetWaterfallFromAdsPlacementProvider(AdsPlacementProviderWaterfall waterfall) => waterfall.Interstitial;

    public override void DealProviderAd()
    {
        if (m_providersWaterfall == null) return;
        ForEachProvider(provider => provider.DealInterstial());
        m_currentProviderInUse = m_providersWaterfall.GetWinningProviderToUse();
    }

    public override AdSchema? GetNewAdSchema(AdInteraction interaction) => new AdInterstitialSchema(GetMediatorName(), LocationFor(interaction));

    /// <summary>
    /// The impression data come from the provider in use; the one that last reported a loaded ad
    /// stands in while none is chosen.
    /// </summary>
    public override void SetAdUniqueIDToSchema(AdSchema schema, AdInteraction interaction) =>
        SetAdUniqueIDFrom(schema, interaction, m_currentProviderInUse ?? m_providerInUseForAdLoad, p => p.GetCoreInterstitialImpressionData());

    public override void SetRejectionCause(string rejectionCauseSystem, string rejectionCauseMediator) =>
        RecordRejection(AD_UNIT_TYPE, rejectionCauseSystem, rejectionCauseMediator);

    public int GetWaterfallIndex() => m_currentProviderInUse?.GetWaterfallIndex() ?? -1;

    /// <summary>Whether the pacing allows the location now; does not look at loaded ads or a showing ad.</summary>
    public bool CanShowInterstitial(string location, bool skipCoolDown) =>
        m_initialised && m_adsEnabled && m_adsCoolDownManager != null
        && m_adsCoolDownManager.CanShowInterstitialAtLocation(location, m_showConsecutiveAd, out _, out _, 0, false, skipCoolDown);

    /// <summary>
    /// Requests from outside count as first ads and may roll for a second one; HandleFinished alone
    /// passes true.
    /// </summary>
    public void TryToShowInterstitial(string location, Action? onFinish, bool skipCoolDown) =>
        TryToShowInterstitial(location, onFinish, skipCoolDown, false);

    /// <summary>
    /// The checks run in the order ads enabled, pacing, ad already showing, so the pacing is asked,
    /// and may count the opportunity, even while another ad is open. An allowed request leaves its
    /// callback waiting for the ad to end, while a refused one runs it before this method returns.
    /// Both log one placement event at the end; a request made before Initialise logs none.
    /// </summary>
    void TryToShowInterstitial(string location, Action? onFinish, bool skipCoolDown, bool isSecondAd)
    {
        m_isSecondAdRequest = isSecondAd;
        m_currentAdLocation = location;
        StartOpportunityTracking();
        Log("TryToShowInterstitial: " + location);
        if (!m_initialised)
        {
            Invoke(onFinish);
            return;
        }
        // Ends a request that is still waiting, together with its pop-ups, before its callback is
        // overwritten below.
        CallInterstitialCallback();

        bool ready = m_currentProviderInUse != null && m_currentProviderInUse.IsInterstitialReady();
        Log(string.Format("TryToShowInterstitial() adsEnabled: {0} providerReady: {1} initialised: {2}", m_adsEnabled, ready, m_initialised));
        m_adCallback = onFinish;
        m_currentProviderInUse = m_providersWaterfall?.GetWinningProviderToUse();
        TryGetConnectivityOrMediatorNoShowReason(out string noShowReason);
        bool adBreak = false;
        m_rejectionCauseSystem = "";
        m_rejectionCauseMediator = "";
        string systemCause = "";
        string mediatorCause = "";
        double impressionRevenue = ready ? m_currentProviderInUse?.GetCoreInterstitialImpressionData()?.Revenue ?? 0 : 0;

        bool shown = false;
        bool allowed = false;
        if (!m_adsEnabled)
            systemCause = "ADS_NOT_ENABLED";
        else if (m_adsCoolDownManager!.CanShowInterstitialAtLocation(location, m_showConsecutiveAd, out systemCause, out adBreak, impressionRevenue,
                     !ready, skipCoolDown) && !IsAdShowing)
            allowed = true;

        if (allowed)
        {
            systemCause = "";
            // Has to follow the pacing check, which needs the earlier value of the flag.
            // ShowInterstitialAd rolls again just before the show, and HandleFinished reads that
            // later result.
            CheckProbabilityForConsecutiveAd();
            Log("[ad_break_popup] Trying to Show Ad Break PopUp");
            // The pop-up opens only when an ad is ready to follow it. Otherwise ShowInterstitialAd
            // runs at once and ends the request itself if there is nothing to show.
            if (adBreak && ready) ShowAdBreakPopup();
            else
            {
                Log(adBreak
                    ? "[ad_break_popup] There is no interstitial to show, Will not show Ad break popup"
                    : "[ad_break_popup] Ad break popup is disabled in game settings");
                ShowInterstitialAd(systemCause, mediatorCause);
            }
            shown = true;
        }
        else
        {
            // An ad already showing replaces the pacing's cause, which is empty when the pacing
            // had agreed.
            if (IsAdShowing) systemCause = "AD_SHOWING_ALREADY";
            SetRejectionCause(systemCause, mediatorCause);
            CallInterstitialCallback();
        }

        // The first non-empty cause is reported: connectivity or mediator reason, then system
        // cause, then mediator cause. NO_FILL is added only when all are empty and no ad was
        // ready.
        string context = !string.IsNullOrEmpty(noShowReason) ? noShowReason
            : !string.IsNullOrEmpty(m_rejectionCauseSystem) ? m_rejectionCauseSystem
            : m_rejectionCauseMediator;
        if (string.IsNullOrEmpty(context) && !ready) context = "NO_FILL";
        m_currentImpressionData = m_currentProviderInUse?.GetCoreInterstitialImpressionData();
        Vevuzari.Analytics?.LogEvent(new AdPlacementReachedEvent(m_currentImpressionData, location, ready && shown, context, AD_UNIT_TYPE));
    }

    /// <summary>Per-frame work: the delayed clear-ad pop-up and the show guard.</summary>
    public void Tick()
    {
        float now = Realtime();
        // The due time is reset before the pop-up opens, so it opens once. A show at 12.0 s gives
        // a due time of 12.5, and the first Tick at or after that opens it.
        if (m_clearPopupDueAt >= 0f && now >= m_clearPopupDueAt)
        {
            m_clearPopupDueAt = -1f;
            m_clearInterstitialPopUp = ClearAdPopUp.Show(m_delegate?.GetAdClearPrefab(), ClearInterstitialAd);
        }
        // For a show started at 100 s, a Tick at 159.9 returns here and one at 160 gives the ad
        // up.
        if (m_showStartedAt < 0f || now - m_showStartedAt < SHOW_GUARD_SECONDS) return;
        Debugger.Warning("Interstitial Ad - no end reported " + SHOW_GUARD_SECONDS + " s after the show, giving up at " + m_currentAdLocation,
            (int)SharedSystems.Systems.ADS);
        // The state is cleared before the callback runs, because the callback may start a new show
        // that sets the flag and the guard again. Clearing the chance flag drops the second ad
        // too.
        m_showStartedAt = -1f;
        s_isAdShowing = false;
        m_showConsecutiveAd = false;
        // A provider that throws here must not keep the waiting callback from running.
        try { m_currentProviderInUse?.ClearInterstitial(); }
        catch (Exception e) { Debugger.Error("ClearInterstitial() failed: " + e); }
        AdEvents.SendAdFailedShowEvent();
        CallInterstitialCallback();
    }

    /// <summary>
    /// Gives the pop-up two exits: the first shows the ad, the second ends the request without one.
    /// </summary>
    void ShowAdBreakPopup()
    {
        // Without a pop-up the ad break has nothing to wait for: the ad shows at once.
        bool opened = m_adBreakPopupManager != null
            && m_adBreakPopupManager.ShowAdBreakPopup(() => ShowInterstitialAd(m_rejectionCauseSystem, m_rejectionCauseMediator), CallInterstitialCallback);
        if (!opened) ShowInterstitialAd(m_rejectionCauseSystem, m_rejectionCauseMediator);
    }

    void ShowInterstitialAd(string systemCause, string mediatorCause)
    {
        CheckProbabilityForConsecutiveAd();
        var provider = m_currentProviderInUse;
        // Readiness is tested again because time may have passed behind the ad-break pop-up. With
        // no ad left, the request ends here and its callback runs.
        if (provider == null || !provider.IsInterstitialReady())
        {
            SetRejectionCause(systemCause, "NO_FILL");
            CallInterstitialCallback();
            return;
        }
        SendSelvraAdEvent(AdInteraction.TRIGGERED, 0, false);
        if (!m_clearPopupTimerStarted) StartClearPopupTimer();
        // The flag and the guard are set before the call: a provider may report the end from inside it.
        s_isAdShowing = true;
        m_showStartedAt = Realtime();
        // The local variable is captured so that the SHOWN event carries the index of the provider
        // that was asked, even if another one is in use by then.
        provider.ShowInterstitial(m_currentAdLocation, () => SendSelvraAdEvent(AdInteraction.SHOWN, provider.GetWaterfallIndex(), false));
    }

    void StartClearPopupTimer()
    {
        m_clearPopupTimerStarted = true;
        if (m_delegate?.GetAdClearPrefab() == null) return;
        m_clearPopupDueAt = Realtime() + CLEAR_POPUP_DELAY_SECONDS;
    }

    /// <summary>
    /// Cancels a scheduled pop-up, destroys an open one and lets the next show start a new delay.
    /// The field is emptied before Destroy, so a nested call finds nothing to destroy.
    /// </summary>
    void ClearInterstitialClearPopUp()
    {
        m_clearPopupTimerStarted = false;
        m_clearPopupDueAt = -1f;
        var popup = m_clearInterstitialPopUp;
        m_clearInterstitialPopUp = null;
        if (popup != null && popup)
        {
            Log("ClearInterstitialClearPopUp - Destroying popup");
            EngineObject.Destroy(popup.GameObject);
        }
    }

    /// <summary>The player closed the clear-ad pop-up: the ad is given up on.</summary>
    void ClearInterstitialAd()
    {
        // Dropped first so that CallInterstitialCallback, which destroys the pop-up it finds in
        // this field, leaves the closing one alone.
        m_clearInterstitialPopUp = null;
        s_isAdShowing = false;
        m_showStartedAt = -1f;
        CallInterstitialCallback();
        m_currentProviderInUse?.ClearInterstitial();
    }

    /// <summary>
    /// Closes the pop-ups, then takes the callback out of its field before running it. A callback
    /// that requests another ad stores a new one there, and emptying the field afterwards would
    /// lose it. With no request waiting, only the pop-ups are closed.
    /// </summary>
    void CallInterstitialCallback()
    {
        ClearInterstitialClearPopUp();
        m_adBreakPopupManager?.CloseCurrentPopup();
        var callback = m_adCallback;
        if (callback == null) return;
        m_adCallback = null;
        Invoke(callback);
    }

    void CheckProbabilityForConsecutiveAd()
    {
        m_showConsecutiveAd = false;
        // The second ad of a pair never chains a third, even when it ends before its request returns.
        if (m_isSecondAdRequest) return;
        var ads = AdsSettings();
        if (ads == null) return;
        bool enabled = ads.Interstitials?.EnableDoubleIntSystem ?? false;
        Log("DoubleInt - enableDoubleIntSystem: " + enabled);
        if (enabled)
        {
            float roll = Merivane.Engine.Random.Value;
            // The first entry whose Location contains the requested name is used, a looser match
            // than the exact one in the adaptive pacing: a request for "level" also matches an
            // entry "level_end".
            var entry = ads.Interstitials!.Locations?.FirstOrDefault(l => l?.Location != null && l.Location.Contains(m_currentAdLocation, StringComparison.Ordinal));
            // With Probability 0.3 a roll of 0.29 chains a second ad and a roll of 0.3 does not.
            // With no matching entry the flag stays false.
            if (entry != null) m_showConsecutiveAd = roll < entry.Probability;
        }
        Log("DoubleInt - TryToShowInterstitial() m_showConsecutiveAd: " + m_showConsecutiveAd);
    }

    /// <summary>
    /// The first stage start rules out the splash ad for this instance, so the handler removes
    /// itself. The removal in Shutdown then finds nothing, which is harmless for events.
    /// </summary>
    void OnGameStarted(int stageNumber, bool hasStages)
    {
        m_isGameStarted = true;
        Log("SPLASH - Game has started. No Int on Splash will be shown. ");
        GameCoreEvents.GameStageStarted -= OnGameStarted;
    }

    /// <summary>
    /// Runs at each ready event. A condition that fails leaves m_isSplashAdShowAttempted false, so
    /// a later ready event tries again.
    /// </summary>
    void TryShowSplashInterstitial()
    {
        if (m_isSplashAdShowAttempted) return;
        var splash = AdsSettings()?.Interstitials?.SplashSettings;
        if (splash == null) return;
        int boots = BootCount();
        Log("SPLASH - showEveryXBoots: " + splash.ShowEveryXBoots + " - startShowingAfterBoots: " + splash.StartShowingAfterBoots
            + " - Current Boot: " + boots + " - Is GameStarted: " + m_isGameStarted);
        // Values below 1 turn the splash off, which also keeps the modulo below from dividing by
        // zero.
        if (splash.ShowEveryXBoots < 1 || splash.StartShowingAfterBoots < 1) return;
        // With ShowEveryXBoots 3 and StartShowingAfterBoots 5, boots 6, 9 and 12 qualify; boot 3
        // is too early and boot 5 is not a multiple of 3.
        if (boots < splash.StartShowingAfterBoots || boots % splash.ShowEveryXBoots != 0) return;
        // With the cooldown skipped, the adaptive rules return before counting a reached location,
        // so repeated ready events do not move the thresholds on.
        if (!CanShowInterstitial(SPLASH_LOCATION, true)) return;
        var winner = m_providersWaterfall?.GetWinningProviderToUse();
        if (winner == null || !winner.IsInterstitialReady() || m_isGameStarted || IsAdShowing) return;
        Log("SPLASH - Try show splash ad");
        m_isSplashAdShowAttempted = true;
        TryToShowInterstitial(SPLASH_LOCATION, null, true);
    }

    void HandleLoadRequested(AdsProviderBase provider, string adFormat, string adRequestId)
    {
        Log("Interstitial Ad - load requested event");
        TrackLoadRequest(provider, adFormat, adRequestId);
    }

    void HandleReady(AdsProviderBase provider)
    {
        Log("Interstitial Ad - ready event");
        // SetAdUniqueIDToSchema falls back on this provider while none is in use, so it is set
        // before the DOWNLOADED event.
        m_providerInUseForAdLoad = provider;
        SendSelvraAdEvent(AdInteraction.DOWNLOADED, 0, false);
        TryShowSplashInterstitial();
        Vevuzari.Analytics?.LogEvent(new AdLoadedEvent(provider.GetCoreInterstitialImpressionData()));
    }

    void HandleLoadFailed(AdsProviderBase provider, string error, int code, string requestId)
    {
        Log("Interstitial Ad - load fail event error: " + error);
        CallInterstitialCallback();
        Vevuzari.Analytics?.LogEvent(new AdMediatorNoResponse(provider.GetProviderName(), AD_UNIT_TYPE, requestId, code));
    }

    /// <summary>
    /// Clears the showing flag only. The guard keeps running and the callback keeps waiting until
    /// the ad finishes, fails or is given up on.
    /// </summary>
    void HandleShowSucceeded()
    {
        Log("Interstitial Ad - show success event");
        s_isAdShowing = false;
    }

    void HandleShowFailed(string error)
    {
        // Flag and guard are cleared before the callback, which may request another ad at once;
        // clearing them later would wipe that ad's state.
        s_isAdShowing = false;
        m_showStartedAt = -1f;
        Log("Interstitial Ad - show fail event, error: " + error);
        CallInterstitialCallback();
        AdEvents.SendAdFailedShowEvent();
    }

    void HandleClicked(string location)
    {
        Log("Interstitial Ad - clicked event, location: " + m_currentAdLocation);
        SendSelvraAdEvent(AdInteraction.CLICKED, 0, false);
        Vevuzari.Analytics?.LogEventImmediate(new AdClickedEvent(m_currentProviderInUse?.GetCoreInterstitialImpressionData(), m_currentAdLocation));
    }

    void HandleStarted(CoreAdImpressionData data)
    {
        Log("Interstitial Ad - started event ");
        AdEvents.SendAdStartedShowEvent();
    }

    void HandlePaid() =>
        Vevuzari.Analytics?.LogEventImmediate(new AdPaidEvent(m_currentProviderInUse?.GetCoreInterstitialImpressionData(), m_currentAdLocation));

    void HandleFinished(string adUnit)
    {
        Log("Interstitial Ad - finished event ");
        // Cleared before the second request below, which sets its own flag and guard and is
        // refused while an ad counts as showing.
        m_showStartedAt = -1f;
        s_isAdShowing = false;
        SendSelvraAdEvent(AdInteraction.COMPLETED, 0, false);
        AddInterstitialWatched();
        // Copied because the callback may request an ad elsewhere and change m_currentAdLocation
        // before the completed event is logged.
        string location = m_currentAdLocation;
        AdEvents.SendInterstitialAdShownEvent(location);
        AdEvents.SendAdShownEvent(location);
        Log("DoubleInt - Try to show second interstitial: " + m_showConsecutiveAd);
        if (m_showConsecutiveAd)
        {
            // The callback is taken out first because the second request begins by running
            // whatever is stored. Handed on this way, it runs once, after the second ad has ended
            // or was refused.
            var callback = m_adCallback;
            m_adCallback = null;
            ClearInterstitialClearPopUp();
            TryToShowInterstitial(location, callback, false, true);
            // A refused second request does not reach the roll that clears the flag. Left true, it
            // would make the next request count as a consecutive one.
            m_showConsecutiveAd = false;
        }
        else CallInterstitialCallback();
        m_adBreakPopupManager?.CloseCurrentPopup();
        Vevuzari.Analytics?.LogEventImmediate(new AdCompletedEvent(m_currentImpressionData, location));
    }

    static void AddInterstitialWatched()
    {
        // Missing statistics cost only the count: the exception is absorbed so that HandleFinished
        // goes on to the callback.
        try { BucketUseStats.IncrementAndSetInterstitialsWatched(1); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException) { Debugger.Error("The usage statistics are not available, interstitial not counted: " + e.Message); }
    }

    static void Invoke(Action? callback)
    {
        // A callback that throws is logged and absorbed, so that the caller's remaining steps,
        // such as the placement event, still run.
        try { callback?.Invoke(); }
        catch (Exception e) { Debugger.Error("Interstitial callback failed: " + e); }
    }

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
}
