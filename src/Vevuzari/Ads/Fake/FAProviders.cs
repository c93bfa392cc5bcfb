/*
 * Runs the simulated interstitial, rewarded, banner and native ads, translating the events of
 * FakeAdsEvents into AdsProviderBase callbacks and AdEvents messages. Each provider subscribes in
 * its constructor and then asks the mediator's agent for a first ad. For the full-screen and
 * native formats a loaded event fills PendingImpressionData, a show gives it a location, and a
 * close or failed show replaces it and starts the next load, so handlers must report an attempt
 * before completing it. Banners follow an enabled switch and a visibility wish instead. The static
 * helper holds the retry delay and the shared loaded and paid steps.
 */
using System.Collections;
using Merivane.Engine;

namespace VTAds.Ads;

/// <summary>Shared retry of the simulated formats: 2^min(6, failures) seconds of real time.</summary>
static class FARetry
{
    /// <summary>
    /// The cap stops the growth at 64 seconds: attempt 1 waits 2, attempt 3 waits 8, attempt 6 and
    /// anything above it waits 64.
    /// </summary>
    public static float WaitFor(int attempt) => MathF.Pow(2f, Math.Min(6, attempt));

    /// <summary>
    /// The caller gets no handle to cancel the wait, so the load callback has to check for itself
    /// whether a load is still wanted when it finally runs.
    /// </summary>
    public static void Schedule(int attempt, Action load) => FakeAdsMediator.Run(Wait(WaitFor(attempt), load));

    static IEnumerator Wait(float seconds, Action load)
    {
        yield return new WaitForSecondsRealtime(seconds);
        load();
    }

    /// <summary>
    /// An unknown revenue stays null in the started record instead of turning into 0; a known one
    /// is narrowed from double to float.
    /// </summary>
    public static CoreAdImpressionData Started(FAImpressionDataWrapper wrapper, string location)
    {
        double? revenue = wrapper.GetRevenue();
        return new CoreAdImpressionData(wrapper.GetAdUniqueID(), null, location, revenue.HasValue ? (float)revenue.Value : null);
    }

    public static void Log(string text) => AdsProviderFakeAds.Log(text);

    /// <summary>Fills the pending impression of a loaded ad and reports it as loaded.</summary>
    public static void Loaded(AdsProviderFakeAds provider, FAImpressionDataWrapper wrapper, FakeAdSettingsInfo info)
    {
        // The record has to be in the wrapper before the report, which is handed the wrapper and
        // not the info.
        wrapper.AdLoaded(info);
        provider.SendCustomImpressionData(wrapper, "loaded", false);
    }

    /// <summary>
    /// A paid impression: marks it paid, gives it the shown ad's location when it has none yet, reports it and
    /// sends the format's revenue record.
    /// </summary>
    public static void Paid(AdsProviderFakeAds provider, FAImpressionDataWrapper wrapper, FakeAdSettingsInfo info,
        string currentAdLocation, Func<CoreMediatorImpressionData?> record)
    {
        Log("FakeAds - OnImpressionDataReadyEvent, adUnit: " + info.adUnit + ", network: " + info.NetworkName + ", revenue: " + info.RevenueText);
        // Stored first, so that both the report and the revenue record below are made after the
        // wrapper has the paid data.
        wrapper.AdPaid(info);
        // A location set when the ad was shown wins; the caller's location only fills a gap.
        if (string.IsNullOrEmpty(wrapper.AdImpressionLocation) && !string.IsNullOrEmpty(currentAdLocation))
            wrapper.SetAdLocation(currentAdLocation);
        provider.SendCustomImpressionData(wrapper, "paid", true);
        // The record comes as a function so that it is built now, after the wrapper's update, and
        // not when the caller passed it in. A null result sends no revenue event.
        var data = record();
        if (data != null) AdEvents.SendMediatorRevenuePaidEvent(data);
    }
}

/// <summary>The simulated interstitials of <see cref="AdsProviderFakeAds"/>.</summary>
public class FAInterstitialProvider
{
    readonly AdsProviderFakeAds m_adsProvider;
    /// <summary>
    /// True from a loaded event until the ad is shown, dropped or followed by a failed load; it
    /// decides both whether LoadAd requests and whether ShowAd shows.
    /// </summary>
    bool m_isAdReady;
    int m_retryAttempt;
    /// <summary>
    /// Placement of the last accepted show, kept for the click, start and paid reports, whose
    /// events do not carry it.
    /// </summary>
    string m_currentAdLocation = "";

    public FAImpressionDataWrapper PendingImpressionData { get; private set; } = new();
    public int RetryAttempt => m_retryAttempt;

    public FAInterstitialProvider(AdsProviderFakeAds adsProvider)
    {
        m_adsProvider = adsProvider;
        m_isAdReady = false;
        FakeAdsEvents.OnFakeAdInterstitialLoaded += OnFakeAdInterstitialLoaded;
        FakeAdsEvents.OnFakeAdInterstitialLoadedFailed += OnFakeAdInterstitialLoadedFailed;
        FakeAdsEvents.OnFakeAdInterstitialImpressionReady += OnFakeAdInterstitialImpressionReady;
        FakeAdsEvents.OnFakeAdInterstitialClicked += OnFakeAdInterstitialClicked;
        FakeAdsEvents.OnFakeAdInterstitialShowSuccess += OnFakeAdInterstitialShowSuccess;
        FakeAdsEvents.OnFakeAdInterstitialShowFailed += OnFakeAdInterstitialShowFailed;
        FakeAdsEvents.OnFakeAdInterstitialClosed += OnFakeAdInterstitialClosed;
        // Comes after the subscriptions and the assignment of m_adsProvider, because the load can
        // lead to events and passes the provider on at once.
        LoadAd();
    }

    public bool IsAdReady() => m_isAdReady;

    public void LoadAd()
    {
        FARetry.Log("FakeAds - Load interstitial ad, ad already loaded: " + m_isAdReady);
        // A ready ad is kept: neither its timing nor its request is started again, which also
        // makes a delayed retry harmless once an ad has arrived. The load callback below is sent
        // in both cases.
        if (!m_isAdReady)
        {
            PendingImpressionData.StartLoad();
            FakeAdsMediator.Agent.LoadInterstitial();
        }
        AdsProviderBase.OnInterstitialAdLoad(m_adsProvider, null!, null!);
    }

    public void ShowAd(string placement)
    {
        FARetry.Log("FakeAds - Show interstitial ad");
        // A show without a ready ad ends here with no event, so callers should check IsAdReady
        // first.
        if (!m_isAdReady) return;
        m_currentAdLocation = placement;
        PendingImpressionData.SetAdLocation(placement);
        // Cleared before the agent is called, so a second show is refused and a reload triggered
        // during the call cannot have its ready flag overwritten afterwards.
        m_isAdReady = false;
        // Opens the full-screen period; the closed and show-failed handlers send the matching
        // finished event.
        AdEvents.SendFullscreenAdStartedEvent(AdsProviderFakeAds.PROVIDER_NAME);
        FakeAdsMediator.Agent.ShowInterstitial(placement);
    }

    public void ClearCurrentAd()
    {
        FARetry.Log("FakeAds - Clearing current interstitial ad");
        AdAttemptCompleted();
    }

    /// <summary>
    /// Ends the attempt and prepares the next one. The new wrapper and the cleared flag must
    /// precede LoadAd, which starts the timing on the current wrapper and requests only when no ad
    /// is ready.
    /// </summary>
    public void AdAttemptCompleted()
    {
        FARetry.Log("FakeAds - Interstitial ad attempt completed");
        PendingImpressionData = new FAImpressionDataWrapper();
        m_isAdReady = false;
        LoadAd();
    }

    public void OnApplicationPause(bool isPaused) => PendingImpressionData.OnApplicationPause(isPaused);

    void OnFakeAdInterstitialLoaded(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - Interstitial loaded successfully, network: " + info.NetworkName + ", revenue: " + info.RevenueText);
        m_retryAttempt = 0;
        // Set before the callbacks, so a listener that shows the ad as soon as it hears of it
        // passes the check in ShowAd.
        m_isAdReady = true;
        FARetry.Loaded(m_adsProvider, PendingImpressionData, info);
        AdsProviderBase.OnInterstitialAdReady(m_adsProvider);
    }

    void OnFakeAdInterstitialLoadedFailed(FakeAdsError error)
    {
        FARetry.Log("Fake - Interstitial load failed, error: " + error);
        m_isAdReady = false;
        // Counted before scheduling, so the first failure waits 2 seconds and the second 4; a
        // successful load sets the count back to 0.
        m_retryAttempt++;
        AdsProviderBase.OnInterstitialAdLoadFailed(m_adsProvider, error.ToString(), 0, null!);
        FARetry.Schedule(m_retryAttempt, LoadAd);
    }

    void OnFakeAdInterstitialImpressionReady(FakeAdSettingsInfo? info)
    {
        // An impression event without info is ignored: nothing is marked paid and no revenue is
        // sent.
        if (info != null) FARetry.Paid(m_adsProvider, PendingImpressionData, info, m_currentAdLocation, m_adsProvider.GetCoreInterstitialImpressionData);
    }

    void OnFakeAdInterstitialClicked(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - Interstitial ad clicked, network: " + info.NetworkName);
        AdsProviderBase.OnInterstitialAdClicked(m_currentAdLocation);
    }

    void OnFakeAdInterstitialShowSuccess(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - Interstitial ad opened, network: " + info.NetworkName);
        AdsProviderBase.OnInterstitialAdStarted(FARetry.Started(PendingImpressionData, m_currentAdLocation));
        AdsProviderBase.OnInterstitialAdShowSucceeded();
    }

    void OnFakeAdInterstitialShowFailed(FakeAdsError error)
    {
        FARetry.Log("FakeAds - Interstitial display failed, error: " + error);
        AdsProviderBase.OnInterstitialAdShowFailed(error.ToString());
        AdEvents.SendFullscreenAdFinishedEvent(AdType.INTERSTITIAL);
        // Last, because it swaps the wrapper and requests the next ad; the failure and the end of
        // the full-screen period are reported before that.
        AdAttemptCompleted();
    }

    void OnFakeAdInterstitialClosed(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - Interstitial ad closed, network: " + info.NetworkName + ", revenue: " + info.RevenueText);
        AdsProviderBase.OnInterstitialAdFinished(null!);
        AdEvents.SendFullscreenAdFinishedEvent(AdType.INTERSTITIAL);
        // The next load starts only after listeners have heard that this ad finished.
        AdAttemptCompleted();
    }
}

/// <summary>
/// The simulated rewarded videos of <see cref="AdsProviderFakeAds"/>. A close pays when the reward came first; a
/// close without one waits half a second of real time for a late reward before it counts as skipped. The reward
/// belongs to the ad being shown: a reward arriving for an ad already ended never pays a later one.
/// </summary>
public class FARewardVideoProvider
{
    public const float AD_REWARD_MAX_WAIT_TIME = 0.5f;

    readonly AdsProviderFakeAds m_adsProvider;
    /// <summary>
    /// Set by a reward while an ad is open; a close that finds it true pays at once.
    /// </summary>
    bool m_isAdRewarded;
    bool m_isAdClosed;
    int m_retryAttempt;
    string m_currentAdLocation = "";
    /// <summary>
    /// The running wait for a late reward; null when no close is waiting, which the reward handler
    /// uses to tell whether it should pay now or leave it to the close.
    /// </summary>
    IEnumerator? m_skipWait;
    /// <summary>
    /// True from an accepted show until the ad ends; rewards and closes that arrive while it is
    /// false are ignored.
    /// </summary>
    bool m_adOpen;

    public FAImpressionDataWrapper PendingImpressionData { get; private set; } = new();
    public int RetryAttempt => m_retryAttempt;

    public FARewardVideoProvider(AdsProviderFakeAds adsProvider)
    {
        m_adsProvider = adsProvider;
        FakeAdsEvents.OnFakeAdRewardVideoLoaded += OnFakeAdRewardVideoLoaded;
        FakeAdsEvents.OnFakeAdRewardVideoLoadedFailed += OnFakeAdRewardVideoLoadedFailed;
        FakeAdsEvents.OnFakeAdRewardVideoImpressionReady += OnFakeAdRewardVideoImpressionReady;
        FakeAdsEvents.OnFakeAdRewardVideoClicked += OnFakeAdRewardVideoClicked;
        FakeAdsEvents.OnFakeAdRewardVideoShowSuccess += OnFakeAdRewardVideoShowSuccess;
        FakeAdsEvents.OnFakeAdRewardVideoShowFailed += OnFakeAdRewardVideoShowFailed;
        FakeAdsEvents.OnFakeAdRewardVideoRewarded += OnFakeAdRewardVideoRewarded;
        FakeAdsEvents.OnFakeAdRewardVideoClosed += OnFakeAdRewardVideoClosed;
        LoadAd();
    }

    /// <summary>
    /// Asked from the agent each time, so unlike the interstitial there is no local flag to set or
    /// clear here.
    /// </summary>
    public bool IsAdReady => FakeAdsMediator.Agent.IsRewardVideoReady();

    public void LoadAd()
    {
        FARetry.Log("FakeAds - Load RewardVideo ad, ad already loaded: " + IsAdReady);
        if (!IsAdReady)
        {
            PendingImpressionData.StartLoad();
            FakeAdsMediator.Agent.LoadRewardVideo();
        }
        AdsProviderBase.OnRewardedAdLoad(m_adsProvider, null!, null!);
    }

    public void ShowAd(string placement)
    {
        m_currentAdLocation = placement;
        FARetry.Log("FakeAds - Show RewardVideo ad");
        if (!IsAdReady) return;
        // Flags left by an earlier ad must not count as a reward or a close of this one.
        ClearAdFlags();
        // Set before the agent shows the ad, since reward and close events are dropped while it is
        // false, even those raised during the call.
        m_adOpen = true;
        PendingImpressionData.SetAdLocation(placement);
        AdEvents.SendFullscreenAdStartedEvent(AdsProviderFakeAds.PROVIDER_NAME);
        FakeAdsMediator.Agent.ShowRewardVideo(placement);
    }

    public void ClearCurrentAd()
    {
        FARetry.Log("FakeAds - Clearing current RewardVideo ad");
        AdAttemptCompleted();
    }

    public void AdAttemptCompleted()
    {
        FARetry.Log("FakeAds - RewardVideo ad attempt completed");
        // Also covers an ad dropped through ClearCurrentAd, which does not pass through
        // EndShownAd.
        m_adOpen = false;
        PendingImpressionData = new FAImpressionDataWrapper();
        LoadAd();
    }

    /// <summary>
    /// Pays and moves on to the next ad. It is reached from the close when the reward came first,
    /// or from the reward when the close is still waiting.
    /// </summary>
    public void GiveReward()
    {
        EndShownAd(AdsProviderBase.OnRewardedVideoAdRewarded);
        AdAttemptCompleted();
    }

    // Ends the shown ad once: a pending skip wait stops, the flags clear, the outcome is reported and the ad finishes.
    void EndShownAd(Action report)
    {
        // Must run before ClearAdFlags, which drops the only reference to the wait; otherwise the
        // skip could still fire after a reward.
        FakeAdsMediator.Stop(m_skipWait);
        ClearAdFlags();
        m_adOpen = false;
        // Reported after the state is cleared, so a reward or close event raised from inside the
        // callback finds no open ad and is ignored.
        report();
        AdEvents.SendFullscreenAdFinishedEvent(AdType.REWARD);
    }

    /// <summary>
    /// Only forgets the wait and does not stop it; whoever needs it stopped has to do that first,
    /// as EndShownAd does.
    /// </summary>
    public void ClearAdFlags()
    {
        m_isAdRewarded = false;
        m_isAdClosed = false;
        m_skipWait = null;
    }

    public void OnApplicationPause(bool isPaused) => PendingImpressionData.OnApplicationPause(isPaused);

    void OnFakeAdRewardVideoLoaded(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - RewardVideo loaded successfully, network: " + info.NetworkName + ", revenue: " + info.RevenueText);
        m_retryAttempt = 0;
        FARetry.Loaded(m_adsProvider, PendingImpressionData, info);
        AdsProviderBase.OnRewardedVideoAdLoaded(m_adsProvider);
    }

    void OnFakeAdRewardVideoLoadedFailed(FakeAdsError error)
    {
        FARetry.Log("Fake - RewardVideo load failed, error: " + error);
        m_retryAttempt++;
        // The retry goes through LoadAd, which asks the agent again and requests nothing if a
        // video has become ready meanwhile.
        FARetry.Schedule(m_retryAttempt, LoadAd);
    }

    void OnFakeAdRewardVideoImpressionReady(FakeAdSettingsInfo? info)
    {
        if (info != null) FARetry.Paid(m_adsProvider, PendingImpressionData, info, m_currentAdLocation, m_adsProvider.GetCoreRewardImpressionData);
    }

    void OnFakeAdRewardVideoClicked(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - RewardVideo ad clicked, network: " + info.NetworkName);
        AdsProviderBase.OnRewardedVideoAdClicked(m_currentAdLocation);
    }

    void OnFakeAdRewardVideoShowSuccess(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - RewardVideo ad opened, network: " + info.NetworkName);
        AdsProviderBase.OnRewardedVideoAdStarted(FARetry.Started(PendingImpressionData, m_currentAdLocation));
    }

    void OnFakeAdRewardVideoShowFailed(FakeAdsError error)
    {
        FARetry.Log("FakeAds - RewardVideo display failed, error: " + error);
        // Wrapped in a lambda because EndShownAd takes a parameterless report, while this outcome
        // carries the error's code and description.
        EndShownAd(() => AdsProviderBase.OnRewardedVideoAdShowFailed(error.code, error.description));
        // Sent before the attempt is completed, while PendingImpressionData still belongs to the
        // ad that failed.
        m_adsProvider.SendCustomImpressionData(PendingImpressionData, "error", false);
        AdAttemptCompleted();
    }

    void OnFakeAdRewardVideoRewarded(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - Reward video ad rewarded, network: " + info.NetworkName);
        if (!m_adOpen) return;
        m_isAdRewarded = true;
        // Before the close only the flag is kept and the close pays later. With a close at 0
        // seconds and the reward at 0.3, the wait is still pending, so the reward stops it and
        // pays here.
        if (m_isAdClosed && m_skipWait != null) GiveReward();
    }

    void OnFakeAdRewardVideoClosed(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - RewardVideo ad closed, network: " + info.NetworkName + ", revenue: " + info.RevenueText);
        if (!m_adOpen) return;
        m_isAdClosed = true;
        if (m_isAdRewarded)
        {
            GiveReward();
            return;
        }
        var wait = SkipWait();
        // Stored before the wait starts, so a reward can find it and EndShownAd stops this very
        // iterator.
        m_skipWait = wait;
        FakeAdsMediator.Run(wait);
    }

    IEnumerator SkipWait()
    {
        yield return new WaitForSecondsRealtime(AD_REWARD_MAX_WAIT_TIME);
        // Cleared first, so that EndShownAd does not ask the mediator to stop the coroutine that
        // is running this code.
        m_skipWait = null;
        EndShownAd(AdsProviderBase.OnRewardedVideoAdSkipped);
        AdAttemptCompleted();
    }
}

/// <summary>
/// The simulated banners of <see cref="AdsProviderFakeAds"/>. While banners are enabled but hidden, a banner that
/// loads stays hidden instead of coming back (and counting another paid impression).
/// </summary>
public class FABannerProvider
{
    readonly AdsProviderFakeAds m_adsProvider;
    /// <summary>
    /// Switched on by ShowAds and off by StopAds; while it is off, LoadAd does nothing and loaded
    /// banners are dropped.
    /// </summary>
    bool m_adsEnabled;
    int m_retryAttempt;
    /// <summary>
    /// Set by the first ShowAds and reset by StopAds; while it is true, each further ShowAds loads
    /// a new banner.
    /// </summary>
    bool m_fistTimeBannerLoaded;
    /// <summary>
    /// The last wish passed to SetBannersVisible, which a banner that loads later follows.
    /// </summary>
    bool m_visible = true;

    /// <summary>
    /// Null after StopAds or after a banner loaded while disabled, so readers have to check it; the
    /// event handlers create a new one when needed.
    /// </summary>
    public FAImpressionDataWrapper? PendingImpressionData { get; private set; }
    public int RetryAttempt => m_retryAttempt;
    public bool AdsEnabled => m_adsEnabled;

    public FABannerProvider(AdsProviderFakeAds adsProvider)
    {
        FARetry.Log("FakeAds - Initialising banner ads system");
        m_adsProvider = adsProvider;
        m_adsEnabled = false;
        PendingImpressionData = new FAImpressionDataWrapper();
        FakeAdsEvents.OnFakeAdBannerLoaded += OnBannerLoadedEvent;
        FakeAdsEvents.OnFakeAdBannerLoadedFailed += OnBannerLoadFailedEvent;
        FakeAdsEvents.OnFakeAdBannerClicked += OnBannerClickedEvent;
        FakeAdsEvents.OnFakeAdBannerClosed += OnBannerDismissedEvent;
        FakeAdsEvents.OnFakeAdBannerImpressionReady += OnImpressionDataReadyEvent;
        FakeAdsEvents.OnFakeAdBannerShowSuccess += OnBannerPresentedEvent;
        // Calls the agent directly, because LoadAd would return while banners are still disabled.
        FakeAdsMediator.Agent.LoadBanner();
    }

    public void ShowAds()
    {
        FARetry.Log("FakeAds - Show banner");
        m_adsEnabled = true;
        // The first call shows a banner whose data is already loaded, and otherwise loads one.
        // After a banner that loaded while disabled the wrapper is null, so even the first call
        // goes to LoadAd.
        if (m_fistTimeBannerLoaded) LoadAd();
        else if (PendingImpressionData != null && PendingImpressionData.IsLoaded()) SetBannersVisible(true);
        else LoadAd();
        m_fistTimeBannerLoaded = true;
    }

    public void StopAds()
    {
        FARetry.Log("FakeAds - Destroy banner");
        // Repeated stops end here, so the banner is destroyed once per enabled period.
        if (!m_adsEnabled) return;
        m_adsEnabled = false;
        FakeAdsMediator.Agent.DestroyBanner();
        PendingImpressionData = null;
        m_fistTimeBannerLoaded = false;
    }

    public void LoadAd()
    {
        // Also ends a retry that was scheduled before StopAds: its callback arrives, finds banners
        // disabled and requests nothing.
        if (!m_adsEnabled) return;
        PendingImpressionData = new FAImpressionDataWrapper();
        FakeAdsMediator.Agent.LoadBanner();
    }

    public void SetBannersVisible(bool visible)
    {
        FARetry.Log("FakeAds - Banner visible: " + visible);
        m_visible = visible;
        // Showing needs both the wish and the enabled switch; with banners disabled, a call with
        // true still records the wish but takes the destroy path.
        if (visible && m_adsEnabled) FakeAdsMediator.Agent.ShowBanner();
        else FakeAdsMediator.Agent.DestroyBanner();
    }

    void OnBannerLoadedEvent(FakeAdSettingsInfo info)
    {
        // A banner that arrives while disabled is neither shown nor reported, and its data is
        // dropped.
        if (!m_adsEnabled)
        {
            PendingImpressionData = null;
            return;
        }
        FARetry.Log("FakeAds - Banner loaded successfully, network: " + info.NetworkName + ", revenue: " + info.RevenueText);
        PendingImpressionData ??= new FAImpressionDataWrapper();
        // Banner timing is started here, directly before AdLoaded, since LoadAd only creates the
        // wrapper.
        PendingImpressionData.StartLoad();
        PendingImpressionData.AdLoaded(info);
        m_retryAttempt = 0;
        // A hidden banner skips the show but keeps its data, and the loaded callback below is
        // still sent.
        if (m_visible) SetBannersVisible(true);
        AdsProviderBase.OnBannerAdLoaded();
    }

    void OnBannerLoadFailedEvent(FakeAdsError error)
    {
        FARetry.Log("FakeAds - Banner failed to load, error: " + error);
        m_retryAttempt++;
        AdsProviderBase.OnBannerAdLoadFailed(error.ToString(), 0, null!);
        // Scheduled whether or not banners are enabled; LoadAd decides when the delay is over.
        FARetry.Schedule(m_retryAttempt, LoadAd);
    }

    void OnBannerClickedEvent(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - Banner clicked, network: " + info.NetworkName);
        AdsProviderBase.OnBannerAdClicked();
    }

    void OnBannerPresentedEvent(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - Banner presented, network: " + info.NetworkName);
        AdsProviderBase.OnBannerAdScreenPresented();
    }

    void OnBannerDismissedEvent(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - Banner dismissed, network: " + info.NetworkName);
        AdsProviderBase.OnBannerAdScreenDismissed();
    }

    void OnImpressionDataReadyEvent(FakeAdSettingsInfo? info)
    {
        if (info == null) return;
        FARetry.Log("FakeAds - OnImpressionDataReadyEvent");
        // Does not depend on the enabled switch: the impression gets a wrapper if none is left,
        // and the info is stored before the report and the revenue record are made.
        PendingImpressionData ??= new FAImpressionDataWrapper();
        PendingImpressionData.StartLoad();
        PendingImpressionData.AdLoaded(info);
        m_adsProvider.SendCustomImpressionData(PendingImpressionData, "paid", true);
        var record = m_adsProvider.GetCoreBannerImpressionData();
        if (record != null) AdEvents.SendMediatorRevenuePaidEvent(record);
    }
}

/// <summary>The simulated native ads of <see cref="AdsProviderFakeAds"/>; the native system retries failed loads.</summary>
public class FANativeProvider
{
    readonly AdsProviderFakeAds m_adsProvider;
    bool m_isAdReady;
    /// <summary>
    /// Only counts failures in a row; no delay is derived from it in this class.
    /// </summary>
    int m_retryAttempt;
    readonly string m_currentAdLocation = "";

    public FAImpressionDataWrapper PendingImpressionData { get; private set; } = new();
    public bool IsAdReady => m_isAdReady;

    public FANativeProvider(AdsProviderFakeAds adsProvider)
    {
        m_adsProvider = adsProvider;
        m_isAdReady = false;
        FakeAdsEvents.OnFakeAdNativeLoaded += OnFakeAdNativeLoaded;
        FakeAdsEvents.OnFakeAdNativeLoadedFailed += OnFakeAdNativeLoadedFailed;
        FakeAdsEvents.OnFakeAdNativeImpressionReady += OnFakeAdNativeImpressionReady;
        FakeAdsEvents.OnFakeAdNativeClicked += OnFakeAdNativeClicked;
        FakeAdsEvents.OnFakeAdNativeShowSuccess += OnFakeAdNativeShowSuccess;
        FakeAdsEvents.OnFakeAdNativeShowFailed += OnFakeAdNativeShowFailed;
        FakeAdsEvents.OnFakeAdNativeClosed += OnFakeAdNativeClosed;
        LoadNativeAd();
    }

    public void LoadNativeAd()
    {
        FARetry.Log("FakeAds - Load Native ad, ad already loaded: " + m_isAdReady);
        // With an ad ready nothing happens at all, so the ready ad and its wrapper stay as they
        // are.
        if (m_isAdReady) return;
        PendingImpressionData.StartLoad();
        FakeAdsMediator.Agent.LoadNative();
    }

    public void ShowNativeAd(FakeNativeAdView? view)
    {
        FARetry.Log("FakeAds - Show Native ad");
        if (!m_isAdReady) return;
        PendingImpressionData.SetAdLocation(m_currentAdLocation);
        // Cleared before the agent shows the ad, so one loaded ad is shown once and a reload
        // during the call can set the flag again.
        m_isAdReady = false;
        FakeAdsMediator.Agent.ShowNative(view);
    }

    public void DestroyNativeAd()
    {
        FARetry.Log("FakeAds - Destroy Native ad");
        // The agent is asked to destroy only what it is showing; an ad that is loaded but not
        // shown stays ready.
        if (FakeAdsMediator.Agent.IsShowingNative()) FakeAdsMediator.Agent.DestroyNative();
    }

    public void AdAttemptCompleted()
    {
        FARetry.Log("FakeAds - Native ad attempt completed");
        // A fresh wrapper keeps the finished ad's data out of the next one, and the flag has to be
        // false for LoadNativeAd to request.
        PendingImpressionData = new FAImpressionDataWrapper();
        m_isAdReady = false;
        LoadNativeAd();
    }

    void OnFakeAdNativeLoaded(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - Native loaded successfully, network: " + info.NetworkName + ", revenue: " + info.RevenueText);
        m_retryAttempt = 0;
        m_isAdReady = true;
        FARetry.Loaded(m_adsProvider, PendingImpressionData, info);
        AdsProviderBase.OnNativeAdLoaded();
    }

    void OnFakeAdNativeLoadedFailed(FakeAdsError error)
    {
        FARetry.Log("Fake - Native load failed, error: " + error);
        // The wrapper is kept after a failure; the next LoadNativeAd call starts its timing again
        // and sends a new request.
        m_isAdReady = false;
        m_retryAttempt++;
        AdsProviderBase.OnNativeAdLoadFailed(error.ToString());
    }

    void OnFakeAdNativeImpressionReady(FakeAdSettingsInfo? info)
    {
        if (info != null) FARetry.Paid(m_adsProvider, PendingImpressionData, info, m_currentAdLocation, m_adsProvider.GetCoreNativeImpressionData);
    }

    void OnFakeAdNativeClicked(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - Native ad clicked, network: " + info.NetworkName);
        AdsProviderBase.OnNativeAdClicked();
    }

    void OnFakeAdNativeShowSuccess(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - Native ad opened, network: " + info.NetworkName);
        AdsProviderBase.OnNativeAdStarted();
        AdsProviderBase.OnNativeAdShowSucceeded();
    }

    void OnFakeAdNativeShowFailed(FakeAdsError error)
    {
        FARetry.Log("FakeAds - Native display failed, error: " + error);
        // A failed show ends the attempt just as a close does, so a new ad is requested right
        // away.
        AdAttemptCompleted();
    }

    void OnFakeAdNativeClosed(FakeAdSettingsInfo info)
    {
        FARetry.Log("FakeAds - Native ad closed, network: " + info.NetworkName + ", revenue: " + info.RevenueText);
        // The finish is reported with the ad unit from the event before the wrapper is replaced.
        AdsProviderBase.OnNativeAdFinished(info.adUnit);
        AdAttemptCompleted();
    }
}
