/*
 * Carries a rewarded-video request from the button press to its result. ShowRewardAd opens the
 * request and asks the provider that won the waterfall to show its ad; with none ready, the
 * blocker pop-up keeps the request alive, or it fails at once when there is no blocker. The
 * outcome comes back through the static AdsProviderBase events, the blocker, the clear-ad pop-up
 * or the start guard, and these paths close the request in CallRewardCallback, which undoes the
 * timers, the input block and the open-request count. Initialise must run first to subscribe the
 * handlers, and Shutdown unsubscribes them.
 */
using System.Collections;
using Merivane.Engine;
using VTAds.Interface;
using VTAds.UI;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTCore.UI;
using VTCore.Utils;
using VTGameSettings;

namespace VTAds.Ads;

/// <summary>
/// Shows a rewarded video for a placement and reports exactly one result per request; only
/// <see cref="AdsManager.VideoResult.Finished"/> earns the reward. While no ad is ready a blocking pop-up retries the
/// show for a while; under a shown ad a clear-ad pop-up is a way out of an ad that never ends. Game input is blocked
/// from the request until its result. No-ads purchases do not switch rewarded videos off.
/// </summary>
public class AdSystemRewardVideos : AdSystemBase, IBindableAdSystem, IRewardVideoAdSystem, RewardAdBlocker.IDelegate
{
    /// <summary>The pop-up templates the system uses.</summary>
    public interface IDelegate
    {
        /// <summary>
        /// With no template the clear-ad routine ends at once and no such pop-up appears.
        /// </summary>
        GameObject? GetAdClearPrefab();
        /// <summary>
        /// With no template there is no blocker, so a request that finds no ad ready fails at once.
        /// </summary>
        GameObject? GetRewardAdBlocker();
    }

    /// <summary>A placement with its reward; kept for callers that describe placements.</summary>
    public sealed record AdPlacement(string PlacementName, string RewardName, int RewardAmount)
    {
        /// <summary>
        /// Replaces the text a record generates for itself; a placement "Shop" with reward "Coins"
        /// and amount 5 reads "Shop : Coins : 5".
        /// </summary>
        public override string ToString() => PlacementName + " : " + RewardName + " : " + RewardAmount;
    }

    public const string AD_UNIT_TYPE = "reward";
    /// <summary>
    /// The show error that AdShowFailedEvent turns into FailedNoInternet, whether or not a blocker
    /// is open.
    /// </summary>
    public const int NO_INTERNET_ERROR_CODE = 520;
    /// <summary>
    /// Real seconds between asking for the ad and the clear-ad pop-up; a request settled sooner
    /// never shows it, because ClearRVPopUp stops the timer.
    /// </summary>
    public const float CLEAR_POPUP_DELAY_SECONDS = 0.5f;

    /// <summary>Real seconds a shown ad may take to start before the request is given up as failed.</summary>
    public const float START_GUARD_SECONDS = 60f;

    bool m_initialised;
    /// <summary>
    /// May be null while a request is open, as callers need not pass a callback; m_requestOpen, not
    /// this field, tells whether a request runs.
    /// </summary>
    Action<AdsManager.VideoResult>? m_adCallback;
    bool m_requestOpen;
    IDelegate? m_delegate;
    RewardAdBlocker? m_rewardAdBlocker;
    ClearAdPopUp? m_clearRVPopUp;
    /// <summary>
    /// Stays set after the routine has run to its end, until ClearRVPopUp; ShowRewardAd reads it to
    /// avoid a second timer for the same ad.
    /// </summary>
    IEnumerator? m_rvClearPopUpCoroutine;
    RewardInputGuard? m_inputGuard;
    IEnumerator? m_startGuard;

    /// <summary>
    /// Counts systems with an open request, not calls: asking for "A" and then "B" before any
    /// result leaves this system's share at 1, and one result takes it back to 0.
    /// </summary>
    static int s_openRequests;

    /// <summary>
    /// The counter is static and outlives any one system, so it has to be put back to 0 along with
    /// the other static state.
    /// </summary>
    static AdSystemRewardVideos() => StaticReset.Register(() => s_openRequests = 0);

    /// <summary>Some rewarded request is waiting for its result; game input stays blocked meanwhile.</summary>
    public static bool IsAnyRequestRunning => s_openRequests > 0;

    public override string SystemName => "Reward Videos";

    public bool IsInitialised => m_initialised;

    /// <summary>A request is waiting for its result.</summary>
    public bool IsRequestRunning => m_requestOpen;

    /// <summary>
    /// The second test asks the engine object itself, so a blocker that has been destroyed reads as
    /// null even while the field still refers to it.
    /// </summary>
    public RewardAdBlocker? Blocker => m_rewardAdBlocker != null && m_rewardAdBlocker ? m_rewardAdBlocker : null;
    public ClearAdPopUp? ClearPopUp => m_clearRVPopUp != null && m_clearRVPopUp ? m_clearRVPopUp : null;

    /// <summary>
    /// Without an AdsInterface the delegate is null, and the system runs with neither blocker nor
    /// clear-ad pop-up.
    /// </summary>
    public void Initialise(List<AdsProviderBase> providers, AdsInterface? adsInterface) =>
        Initialise(providers, adsInterface == null ? null : new SceneTemplates(adsInterface));

    sealed class SceneTemplates(AdsInterface templates) : IDelegate
    {
        /// <summary>
        /// Tested on each call, since the scene object may be destroyed after Initialise; the
        /// template then reads as missing.
        /// </summary>
        public GameObject? GetAdClearPrefab() => templates ? templates.GetAdClearPrefab() : null;
        public GameObject? GetRewardAdBlocker() => templates ? templates.GetRewardAdBlocker() : null;
    }

    /// <summary>
    /// Call once per Shutdown: the events are static, and a second subscription would run each
    /// handler twice, for instance counting one watched reward as two.
    /// </summary>
    public void Initialise(List<AdsProviderBase> providers, IDelegate? del)
    {
        m_delegate = del;
        InitialiseProviders(providers);
        AdsProviderBase.OnRewardedAdLoadEvent += HandleLoadRequested;
        AdsProviderBase.OnRewardedVideoAdLoadedEvent += AdLoadedEvent;
        AdsProviderBase.OnRewardedAdLoadFailedEvent += AdLoadFailedEvent;
        AdsProviderBase.OnRewardedVideoAdStartedEvent += AdStartedEvent;
        AdsProviderBase.OnRewardedVideoAdShowFailedEvent += AdShowFailedEvent;
        AdsProviderBase.OnRewardedVideoAdClickedEvent += AdClickedEvent;
        AdsProviderBase.OnRewardedVideoAdRewardedEvent += AdRewardedEvent;
        AdsProviderBase.OnRewardedVideoAdSkippedEvent += AdSkippedEvent;
        AdsProviderBase.OnRewardedAdPaidEvent += AdPaidEvent;
        // Needs the waterfall that InitialiseProviders fills. It gives ad data a provider before
        // the first request; ShowRewardAd chooses again each time.
        m_currentProviderInUse = m_providersWaterfall?.GetWinningProviderToUse();
        m_initialised = true;
    }

    /// <summary>Removes the event handlers (a new world binds a new system).</summary>
    public void Shutdown()
    {
        // Each line must match a subscription in Initialise; a handler left behind would keep this
        // system alive and still answering ads.
        AdsProviderBase.OnRewardedAdLoadEvent -= HandleLoadRequested;
        AdsProviderBase.OnRewardedVideoAdLoadedEvent -= AdLoadedEvent;
        AdsProviderBase.OnRewardedAdLoadFailedEvent -= AdLoadFailedEvent;
        AdsProviderBase.OnRewardedVideoAdStartedEvent -= AdStartedEvent;
        AdsProviderBase.OnRewardedVideoAdShowFailedEvent -= AdShowFailedEvent;
        AdsProviderBase.OnRewardedVideoAdClickedEvent -= AdClickedEvent;
        AdsProviderBase.OnRewardedVideoAdRewardedEvent -= AdRewardedEvent;
        AdsProviderBase.OnRewardedVideoAdSkippedEvent -= AdSkippedEvent;
        AdsProviderBase.OnRewardedAdPaidEvent -= AdPaidEvent;
        m_initialised = false;
    }

    public override void InitialiseProviders(List<AdsProviderBase> providers)
    {
        AddProvidersToWaterfall(providers, () => new AdsProviderRewardedWaterfall { AdsSettings = AdsSettings });
    }

    public override string[]? GetWaterfallFromAdsPlacementProvider(AdsPlacementProviderWaterfall waterfall) => waterfall.Reward;

    public override void DealProviderAd() => ForEachProvider(provider => provider.DealRewards());

    public override AdSchema? GetNewAdSchema(AdInteraction interaction) => new AdRewardSchema(GetMediatorName(), LocationFor(interaction));

    /// <summary>
    /// Before a current provider is known, the ids come from the provider that last reported a
    /// loaded ad.
    /// </summary>
    public override void SetAdUniqueIDToSchema(AdSchema schema, AdInteraction interaction) =>
        SetAdUniqueIDFrom(schema, interaction, m_currentProviderInUse ?? m_providerInUseForAdLoad, p => p.GetCoreRewardImpressionData());

    public override void SetRejectionCause(string rejectionCauseSystem, string rejectionCauseMediator) =>
        RecordRejection(AD_UNIT_TYPE, rejectionCauseSystem, rejectionCauseMediator);

    // ---- the request ----

    public void ShowRewardAd(string location, Action<AdsManager.VideoResult>? onFinish)
    {
        // A second press of the same reward button while its request runs is not a new request.
        if (m_requestOpen && location == m_currentAdLocation)
        {
            Log("ShowRewardAd() request already running for " + location);
            return;
        }
        m_currentAdLocation = location;
        StartOpportunityTracking();
        if (!m_initialised)
        {
            Log("ShowRewardAd() reward system is not initialised yet");
            // Goes straight to Deliver because no request was opened: there is no count, input
            // block or timer for CallRewardCallback to undo.
            Deliver(onFinish, AdsManager.VideoResult.Failed);
            return;
        }

        m_adCallback = onFinish;
        // Counted only on the step from closed to open, to balance the single decrement in
        // CallRewardCallback.
        if (!m_requestOpen) s_openRequests++;
        m_requestOpen = true;
        // Cleared so that a reason left from an earlier request is not reported for this one.
        m_rejectionCauseSystem = "";
        m_rejectionCauseMediator = "";
        BlockInput(true);

        var blockerSettings = AdsSettings()?.RewardAds?.BlockerSettings;
        // Opened before it is known whether an ad is ready; when one is, the blocker is taken down
        // again before the show.
        if (blockerSettings != null && blockerSettings.Enabled) OpenBlocker();

        m_currentProviderInUse = m_providersWaterfall?.GetWinningProviderToUse();
        TryGetConnectivityOrMediatorNoShowReason(out string noShowReason);

        bool shown = false;
        // Kept in a local because the provider may answer inside the show call, and the game's
        // callback may then start another request that changes the field.
        var provider = m_currentProviderInUse;
        if (provider == null || !provider.IsRewardedVideoAvailable(location))
        {
            m_rejectionCauseMediator = "NO_FILL";
        }
        else
        {
            SendSelvraAdEvent(AdInteraction.TRIGGERED, 0, false);
            if (m_rvClearPopUpCoroutine == null)
            {
                RemoveRewardAdBlocker();
                StartClearPopUpTimer();
            }
            // Set before the call: a provider may answer inside it, and the answer clears the flag.
            s_isAdShowing = true;
            shown = true;
            // Must also come before the show call: an answer given inside it has to find the guard
            // in order to stop it, or the guard would be left running on a settled request.
            StartStartGuard();
            provider.ShowRewardedVideo(m_currentAdLocation, () => SendSelvraAdEvent(AdInteraction.SHOWN, 0, false));
        }

        if (!shown)
        {
            Log("ShowRewardAd() no fill");
            SetRejectionCause(m_rejectionCauseSystem, m_rejectionCauseMediator);
        }

        // The first non-empty reason wins: connectivity or mediator, then the system's cause, then
        // the mediator's cause. With the first two empty and no ad ready, the context is
        // "NO_FILL".
        string context = !string.IsNullOrEmpty(noShowReason) ? noShowReason
            : !string.IsNullOrEmpty(m_rejectionCauseSystem) ? m_rejectionCauseSystem
            : m_rejectionCauseMediator;
        Vevuzari.Analytics?.LogEvent(new AdPlacementReachedEvent(provider?.GetCoreRewardImpressionData(), location, shown, context, AD_UNIT_TYPE));

        // Without a blocker nobody would ever answer a refused request.
        if (!shown && Blocker == null && m_requestOpen)
        {
            CallRewardCallback(AdsManager.VideoResult.Failed);
            AdEvents.SendAdFailedShowEvent();
        }
    }

    /// <summary>
    /// Returns without a blocker when the template is missing or the pop-up cannot be made;
    /// ShowRewardAd then sees Blocker as null and fails an unfilled request itself.
    /// </summary>
    void OpenBlocker()
    {
        var template = m_delegate?.GetRewardAdBlocker();
        if (template == null) return;
        var blocker = PopUpBase.ShowPopup<RewardAdBlocker>(template);
        if (blocker == null) return;
        blocker.AdsSettings = AdsSettings;
        m_rewardAdBlocker = blocker;
        // Last, because Init receives this system as its delegate, and a call back from it must
        // find the settings and the field in place.
        blocker.Init(this);
    }

    /// <summary>Ends the open request with <paramref name="result"/>; nothing when no request is open.</summary>
    public void CallRewardCallback(AdsManager.VideoResult result)
    {
        StopStartGuard();
        ClearRVPopUp();
        s_isAdShowing = false;
        var callback = m_adCallback;
        bool wasOpen = m_requestOpen;
        // Forgotten before the call, so a request started by the callback keeps its own.
        m_adCallback = null;
        m_requestOpen = false;
        // An event that arrives when no request is open must not lower the count or lift the input
        // block a second time.
        if (wasOpen)
        {
            // The static reset can zero the count while a request is open; the floor then keeps it
            // at 0 instead of -1, which would hide the next request from IsAnyRequestRunning.
            s_openRequests = Math.Max(0, s_openRequests - 1);
            BlockInput(false);
        }
        // Last, so the callback finds input free and no request open and may call ShowRewardAd
        // itself. With no request open the callback is null and nothing happens.
        Deliver(callback, result);
    }

    /// <summary>
    /// Exceptions from the game's callback are logged and go no further, so the calling handler can
    /// still send its remaining events.
    /// </summary>
    static void Deliver(Action<AdsManager.VideoResult>? callback, AdsManager.VideoResult result)
    {
        if (callback == null) return;
        try { callback(result); }
        catch (Exception e) { Debugger.Error(e.ToString()); }
    }

    // ---- provider events ----

    void HandleLoadRequested(AdsProviderBase provider, string? adFormat, string? adRequestId)
    {
        TrackLoadRequest(provider, adFormat, adRequestId);
        Log("Rewarded Ad - load requested event");
    }

    /// <summary>
    /// Ads also load with no request open, so a load gives no result of its own; it informs an open
    /// blocker and removes it once that reports itself finished.
    /// </summary>
    void AdLoadedEvent(AdsProviderBase provider)
    {
        Log("Rewarded Ad - loaded event");
        m_providerInUseForAdLoad = provider;
        SendSelvraAdEvent(AdInteraction.DOWNLOADED, 0, false);
        var blocker = Blocker;
        if (blocker != null)
        {
            Log("Rewarded Ad - load event, reward ad blocker on.");
            blocker.AdLoaded();
            if (blocker.IsFinished())
            {
                Log("Rewarded Ad - loaded event, rewardAdBlocker finished so removing.");
                RemoveRewardAdBlocker();
            }
            else Log("Rewarded Ad - load event failed, rewardAdBlocker not finished so no ending.");
        }
        Vevuzari.Analytics?.LogEvent(new AdLoadedEvent(provider.GetCoreRewardImpressionData()));
    }

    /// <summary>
    /// Only reported to analytics: an open request and its blocker are left as they are, since a
    /// later load can still serve them.
    /// </summary>
    void AdLoadFailedEvent(AdsProviderBase provider, string? error, int code, string? adRequestId) =>
        Vevuzari.Analytics?.LogEvent(new AdMediatorNoResponse(provider.GetProviderName(), AD_UNIT_TYPE, adRequestId, code));

    /// <summary>
    /// The ad is on screen, so the guard and the blocker have done their work. The request stays
    /// open until the ad is rewarded, skipped, fails or is cleared.
    /// </summary>
    void AdStartedEvent(CoreAdImpressionData data)
    {
        Log("Rewarded Ad - started event ");
        StopStartGuard();
        AdEvents.SendAdStartedShowEvent();
        RemoveRewardAdBlocker();
    }

    void AdRewardedEvent()
    {
        Log("Rewarded Ad - rewarded event ");
        SendSelvraAdEvent(AdInteraction.REWARDED, 0, false);
        BumpRewardsWatched();
        // Listeners run before the result is delivered, so an exception here is caught; otherwise
        // the player would lose the reward and input would stay blocked.
        try
        {
            AdEvents.SendRewardAdShownEvent(m_currentAdLocation);
            AdEvents.SendAdShownEvent(m_currentAdLocation);
        }
        catch (Exception e)
        {
            Debugger.Error("error in game code: - " + e.Message + ", " + e.StackTrace);
        }
        SendSelvraAdEvent(AdInteraction.COMPLETED, 0, false);
        ClearRVPopUp();
        CallRewardCallback(AdsManager.VideoResult.Finished);
        Vevuzari.Analytics?.LogEventImmediate(new AdCompletedEvent(m_currentProviderInUse?.GetCoreRewardImpressionData(), m_currentAdLocation));
    }

    // A usage-statistics store that cannot be written must not keep the ad events from the game.
    static void BumpRewardsWatched()
    {
        try { BucketUseStats.IncrementAndSetRewardsWatched(1); }
        catch (Exception e) { Debugger.Error("rewards watched count not saved: " + e.Message); }
    }

    /// <summary>
    /// A skipped ad counts as watched in the statistics and sends the same shown events as a
    /// rewarded one, but its result is Skipped, which earns nothing.
    /// </summary>
    void AdSkippedEvent()
    {
        Log("Rewarded Ad - skipped event ");
        BumpRewardsWatched();
        SendSelvraAdEvent(AdInteraction.SKIPPED, 0, false);
        CallRewardCallback(AdsManager.VideoResult.Skipped);
        ClearRVPopUp();
        AdEvents.SendRewardAdShownEvent(m_currentAdLocation);
        AdEvents.SendAdShownEvent(m_currentAdLocation);
    }

    /// <summary>
    /// Code 520 ends the request as FailedNoInternet. Any other code ends it as Failed, unless an
    /// open blocker is not yet finished; then no result is given.
    /// </summary>
    void AdShowFailedEvent(int errorCode, string? error)
    {
        Log("Rewarded Ad - failed errorCode: " + errorCode + ", desc: " + error);
        SendSelvraAdEvent(AdInteraction.FAILED, 0, false);
        AdsManager.VideoResult result;
        if (errorCode == NO_INTERNET_ERROR_CODE)
        {
            Log("Rewarded Ad - Failed, killing blocker as no internet.");
            RemoveRewardAdBlocker();
            result = AdsManager.VideoResult.FailedNoInternet;
        }
        else
        {
            var blocker = Blocker;
            if (blocker != null)
            {
                // Told before IsFinished is asked, because this failure may be the one that makes
                // the blocker finish.
                blocker.AdShowFailed();
                Log("Rewarded Ad - Failed, reward ad blocker on.");
                if (!blocker.IsFinished())
                {
                    Log("Rewarded Ad - Failed, rewardAdBlocker not finished so no ending.");
                    // The request and the input block stay, and the blocker goes on to
                    // RetryRewardVideo or KillRewardAdBlocker.
                    return;
                }
                Log("Rewarded Ad - Failed, rewardAdBlocker finished so removing.");
                RemoveRewardAdBlocker();
            }
            result = AdsManager.VideoResult.Failed;
        }
        CallRewardCallback(result);
        ClearRVPopUp();
        Log("Reward Video Show Failed - " + error);
        AdEvents.SendAdFailedShowEvent();
    }

    /// <summary>
    /// A click leaves the request open; the result still comes from a later event.
    /// </summary>
    void AdClickedEvent(string? location)
    {
        Log("Rewarded Ad - clicked ");
        SendSelvraAdEvent(AdInteraction.CLICKED, 0, false);
        Vevuzari.Analytics?.LogEventImmediate(new AdClickedEvent(m_currentProviderInUse?.GetCoreRewardImpressionData(), m_currentAdLocation));
    }

    /// <summary>
    /// The event carries no data, so the revenue record is read from the provider chosen for the
    /// current request.
    /// </summary>
    void AdPaidEvent() =>
        Vevuzari.Analytics?.LogEventImmediate(new AdPaidEvent(m_currentProviderInUse?.GetCoreRewardImpressionData(), m_currentAdLocation));

    // ---- the blocker's side ----

    public void RetryRewardVideo()
    {
        Log("RetryRewardVideo() location: " + m_currentAdLocation);
        // Uses the location and provider that ShowRewardAd stored, without asking the waterfall
        // again; the answer arrives through the same provider events as a first attempt.
        if (!string.IsNullOrEmpty(m_currentAdLocation) && m_currentProviderInUse != null)
            m_currentProviderInUse.ShowRewardedVideo(m_currentAdLocation, null);
    }

    /// <summary>
    /// The blocker gives up. It is removed before the callback runs, since a request started by the
    /// callback may open a blocker of its own, which a later removal would destroy.
    /// </summary>
    public void KillRewardAdBlocker()
    {
        Log("KillRewardAdBlocker()");
        RemoveRewardAdBlocker();
        CallRewardCallback(AdsManager.VideoResult.Failed);
        AdEvents.SendAdFailedShowEvent();
    }

    void RemoveRewardAdBlocker()
    {
        Log("RemoveRewardAdBlocker()");
        var blocker = m_rewardAdBlocker;
        // Forgotten before it is destroyed, so code that runs during the destruction already sees
        // no blocker.
        m_rewardAdBlocker = null;
        if (blocker != null && blocker) EngineObject.DestroyImmediate(blocker.GameObject);
    }

    // ---- the clear-ad pop-up ----

    void StartClearPopUpTimer()
    {
        var routine = ClearPopUpRoutine();
        // Set even when there is no coroutine host; ClearRVPopUp resets it in either case.
        m_rvClearPopUpCoroutine = routine;
        var host = CoroutineHelper.Instance;
        if (host != null) host.Run(routine);
    }

    IEnumerator ClearPopUpRoutine()
    {
        var template = m_delegate?.GetAdClearPrefab();
        if (template == null) yield break;
        yield return new WaitForSecondsRealtime(CLEAR_POPUP_DELAY_SECONDS);
        // Closing the pop-up calls ClearRVAd, which ends the request as Finished.
        m_clearRVPopUp = ClearAdPopUp.Show(template, ClearRVAd);
    }

    /// <summary>Stops the clear-ad timer and destroys the pop-up without running its closed callback.</summary>
    public void ClearRVPopUp()
    {
        // Stopping the timer matters as much as destroying the pop-up: otherwise it could appear
        // after the result, with no ad beneath it.
        if (m_rvClearPopUpCoroutine != null)
        {
            CoroutineHelper.Instance?.Stop(m_rvClearPopUpCoroutine);
            m_rvClearPopUpCoroutine = null;
        }
        var popup = m_clearRVPopUp;
        m_clearRVPopUp = null;
        if (popup != null && popup)
        {
            Log("ClearRVPopUp - Destroying popup");
            EngineObject.DestroyImmediate(popup.GameObject);
        }
    }

    /// <summary>The clear-ad pop-up was closed by the player: the ad is given up as watched.</summary>
    public void ClearRVAd()
    {
        // The pop-up is already closing, so it is forgotten first; otherwise ClearRVPopUp, reached
        // through CallRewardCallback, would destroy it in the middle of its own callback.
        m_clearRVPopUp = null;
        RemoveRewardAdBlocker();
        CallRewardCallback(AdsManager.VideoResult.Finished);
        AdEvents.SendAdFailedShowEvent();
    }

    // An ad that was asked to show and never started would otherwise leave the request, and the game's input, waiting forever.
    void StartStartGuard()
    {
        // Only one guard may run, or an older one could fail a newer request before its full 60
        // seconds.
        StopStartGuard();
        var routine = StartGuard();
        m_startGuard = routine;
        CoroutineHelper.Instance?.Run(routine);
    }

    IEnumerator StartGuard()
    {
        yield return new WaitForSecondsRealtime(START_GUARD_SECONDS);
        // Cleared first, so that CallRewardCallback below does not try to stop the routine it is
        // being called from.
        m_startGuard = null;
        // Nothing to do when the request is settled, or while the clear-ad pop-up offers the
        // player a way out.
        if (!m_requestOpen || ClearPopUp != null) yield break;
        Log("ShowRewardAd() the ad never started; giving up");
        RemoveRewardAdBlocker();
        CallRewardCallback(AdsManager.VideoResult.Failed);
        AdEvents.SendAdFailedShowEvent();
    }

    void StopStartGuard()
    {
        var routine = m_startGuard;
        m_startGuard = null;
        if (routine != null) CoroutineHelper.Instance?.Stop(routine);
    }

    void BlockInput(bool block)
    {
        if (block)
        {
            // Repeated calls keep the living guard; a new one is made only when there is none or
            // it has been destroyed.
            if (m_inputGuard == null || !m_inputGuard) m_inputGuard = RewardInputGuard.Create();
        }
        else
        {
            var guard = m_inputGuard;
            // Let go at once, so a request started by the result callback creates a fresh guard
            // and does not rely on the one being destroyed.
            m_inputGuard = null;
            if (guard != null && guard) EngineObject.Destroy(guard.GameObject);
        }
    }

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
}
