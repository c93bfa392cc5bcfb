/*
 * Loads, shows and reports full-screen ads, with a shared base class for the unit list and loading
 * and one subclass each for interstitials and rewarded videos. A subclass constructor builds the
 * list, subscribes to SDK events and calls LoadAd; callbacks then update the wrappers, the ad
 * state and BestWaterfallIndex. ShowAd takes the best unit and makes its wrapper the current
 * impression. When the ad closes or fails to show, AdAttemptCompleted swaps the used wrapper for
 * an empty one and LoadAd fetches a replacement. Failed loads instead go through one delayed
 * reload for the whole format.
 */
using System.Collections;
using Merivane.Platform.Ads;
using VTCore;
using VTGameSettings;
using GameSettings = VTGameSettings.GameSettings;

namespace VTAds.Ads;

/// <summary>
/// What the interstitial and rewarded providers share: the ad-unit list with its wrappers, loading every unit that
/// is not ready, the best unit, and the load retry. The retry waits 2^min(6, failures) seconds of real time, and
/// at most one reload of the format is pending: a failure while one is scheduled lengthens the next wait only.
/// </summary>
public abstract class MAXFullScreenProviderBase : FullScreenAdLifeCycle
{
    protected readonly AdsProviderMAX m_adsProvider;
    protected MaxWaterfallStatusData[]? m_waterfallData;
    /// <summary>
    /// Failed loads since the last success, counted over all units of the format and not per unit.
    /// Any unit that loads sets it back to 0.
    /// </summary>
    protected int m_retryAttempt;
    /// <summary>
    /// Placement given to ShowAd, kept because the SDK callbacks that report clicks, starts and
    /// payments use it.
    /// </summary>
    protected string m_currentAdLocation = "";
    /// <summary>
    /// The waiting reload, or null. It serves as the lock that keeps a second one from being
    /// scheduled.
    /// </summary>
    IEnumerator? m_retry;

    public int BestWaterfallIndex { get; protected set; } = -1;
    /// <summary>
    /// Wrapper of the ad being shown. It is the same object as the list entry's wrapper from ShowAd
    /// on, and an empty one after the attempt completes.
    /// </summary>
    public MAXImpressionDataWrapper CurrentImpressionData { get; protected set; } = new();
    public int RetryAttempt => m_retryAttempt;

    /// <summary>Whether a reload is waiting for its back-off.</summary>
    public bool ReloadPending => m_retry != null;

    /// <summary>
    /// Only stores the owner. Building the list, subscribing and loading are left to the subclass
    /// constructors, which have to do them in that order.
    /// </summary>
    protected MAXFullScreenProviderBase(AdsProviderMAX adsProvider) => m_adsProvider = adsProvider;

    protected IMediationSdk Sdk => m_adsProvider.Sdk;

    /// <summary>The wrapper of the best loaded unit, or a new empty one (not kept) when there is none.</summary>
    public MAXImpressionDataWrapper PendingImpressionData =>
        m_waterfallData != null && BestWaterfallIndex >= 0 && BestWaterfallIndex < m_waterfallData.Length
            ? m_waterfallData[BestWaterfallIndex].impressionData
            : new MAXImpressionDataWrapper();

    public List<MaxWaterfallStatusData> GetWaterfallStatus() => m_waterfallData?.Select(e => new MaxWaterfallStatusData(e)).ToList() ?? new();

    protected abstract string FormatName { get; }
    protected abstract string NextIndexLog { get; }
    protected abstract string LoadLog { get; }
    protected abstract AdsMAXPlatformAdUnity[]? SettingsList(AdsMAXWaterfallPlatform platform);
    /// <summary>
    /// Number of units to use when multiple waterfalls are switched off.
    /// </summary>
    protected abstract int SingleCount(GameSettings settings);
    protected abstract string? SlotKey(AdsMaxAPSPlatform aps);
    protected abstract bool IsUnitReady(string unit);
    protected abstract void SdkLoad(string unit);
    protected abstract void SetExtra(string unit, string key, string? value);
    protected abstract void RequestHeaderBidding(string slot, Action<string> onResponse, Action<string> onError);
    protected abstract void RaiseLoadStarted(string requestId);
    /// <summary>
    /// Stored by the subclass, so each format has its own. Once true, LoadAd no longer asks for
    /// header bids for that format.
    /// </summary>
    protected abstract bool FirstHeaderBiddingDone { get; set; }

    protected void UpdateWaterfallData()
    {
        var settings = m_adsProvider.CoreSettings();
        var section = settings?.AdsMediatorMAX;
        // Missing settings leave the old list in place. Settings that have the section but no
        // units for this format replace it with an empty list, which stops loading.
        if (settings == null || section == null) return;
        var data = section.WaterfallData;
        var platform = data?.Android;
        var list = platform == null ? null : SettingsList(platform);
        if (list == null) AdsProviderMAX.Log("MAX - no " + FormatName + " ad units in the settings");
        int count = data?.EnableMultipleWaterfalls == true ? list?.Length ?? 0 : SingleCount(settings);
        m_waterfallData = MAXAdProviderUtils.GetUpdatedWaterfallData(list, count, data?.EnableWaterfallsShuffle == true, m_waterfallData);
        UpdateBestWaterfallIndex();
    }

    protected void UpdateBestWaterfallIndex()
    {
        int best = MAXAdProviderUtils.GetBestWaterfallIndex(m_waterfallData);
        // Returning early keeps the log to real changes, since this runs after each load and each
        // completed attempt.
        if (best == BestWaterfallIndex) return;
        BestWaterfallIndex = best;
        AdsProviderMAX.Log(NextIndexLog + best);
    }

    /// <summary>
    /// The index reflects this code's own records, while IsUnitReady asks the SDK. Both must agree,
    /// so an ad the SDK no longer holds is not offered even though its wrapper still says loaded.
    /// </summary>
    public bool IsAdReady() =>
        m_waterfallData != null && BestWaterfallIndex >= 0 && BestWaterfallIndex < m_waterfallData.Length && IsUnitReady(m_waterfallData[BestWaterfallIndex].adUnitId);

    /// <summary>
    /// Starts a load for each unit the SDK does not report as ready. That makes it fit to call
    /// after any show, failure or settings change, as ads already waiting are kept. Before the list
    /// exists it does nothing.
    /// </summary>
    public void LoadAd()
    {
        if (m_waterfallData == null) return;
        // EmptyAps gives SlotKey a non-null argument when the settings have no such section. An
        // empty slot then means loading without a bid.
        string slot = SlotKey(m_adsProvider.CoreSettings()?.AdsMediatorMAX?.APS?.Android ?? EmptyAps) ?? "";
        foreach (var entry in m_waterfallData)
        {
            string unit = entry.adUnitId;
            if (IsUnitReady(unit)) continue;
            AdsProviderMAX.Log(LoadLog + unit);
            m_adState = AdState.LOADING;
            // Started before RaiseLoadStarted below, so the request id reported there is read
            // after the wrapper has begun this load.
            entry.impressionData.StartLoad();
            if (FirstHeaderBiddingDone || slot.Length == 0) SdkLoad(unit);
            else
            {
                // Set before the request, not in its callback, so the other units in this same
                // pass load directly. With three units and a slot key, the first waits for its bid
                // while the second and third go straight to the SDK.
                FirstHeaderBiddingDone = true;
                RequestHeaderBidding(slot, response =>
                {
                    SetExtra(unit, "amazon_ad_response", response);
                    SdkLoad(unit);
                }, error =>
                {
                    // A failed bid still leads to a load, with the error attached in place of the
                    // response; otherwise the unit would stay empty.
                    AdsProviderMAX.Log("MAX - header bidding failed for " + unit + ": " + error);
                    SetExtra(unit, "amazon_ad_error", error);
                    SdkLoad(unit);
                });
            }
            RaiseLoadStarted(entry.impressionData.GetAdRequestUniqueID() ?? "");
        }
    }

    static readonly AdsMaxAPSPlatformAdapter EmptyAps = new();

    protected int IndexOf(string unit)
    {
        if (m_waterfallData == null) return -1;
        for (int i = 0; i < m_waterfallData.Length; i++)
            if (m_waterfallData[i].adUnitId == unit) return i;
        return -1;
    }

    /// <summary>The request id of the unit's wrapper; empty for a unit that is not in the list.</summary>
    protected string RequestIdOf(string unit)
    {
        int index = IndexOf(unit);
        return index < 0 ? "" : m_waterfallData![index].impressionData.GetAdRequestUniqueID() ?? "";
    }

    /// <summary>
    /// Shared handling of a successful load. For a unit that is no longer in the list,
    /// noneWhenUnknown decides the state: interstitials pass true and get NONE, rewarded videos
    /// pass false and get LOADED. No record is sent for such a unit.
    /// </summary>
    protected void LoadedUnit(string unit, MediationAdInfo info, bool noneWhenUnknown)
    {
        m_retryAttempt = 0;
        int index = IndexOf(unit);
        m_adState = index < 0 && noneWhenUnknown ? AdState.NONE : AdState.LOADED;
        if (index >= 0)
        {
            var wrapper = m_waterfallData![index].impressionData;
            wrapper.AdLoaded(info);
            m_adsProvider.SendCustomImpressionData<VTAnalytics.AdImpressionUnifiedSchema>(wrapper, "loaded", false);
        }
        // Runs after AdLoaded, because the choice reads the loaded flag and revenue from the
        // wrapper.
        UpdateBestWaterfallIndex();
    }

    protected void FailedLoad()
    {
        m_adState = AdState.FAILED_TO_LOAD;
        // Counted even when a reload is already waiting. If three units fail together, the first
        // schedules a reload after 2 seconds and the others raise the count to 3. If the next load
        // fails too, the count is 4 and the wait 16 seconds.
        m_retryAttempt++;
        ScheduleReload();
    }

    /// <summary>2^min(6, failures) seconds; one reload at a time.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Min(6, attempt));

    void ScheduleReload()
    {
        // A reload covers all units that are not ready, so one waiting routine is enough for any
        // number of failures.
        if (m_retry != null) return;
        m_retry = AdsProviderMAX.RunAfter(RetryDelay(m_retryAttempt), () =>
        {
            // Cleared before LoadAd, so a failure raised during that load can schedule the next
            // reload.
            m_retry = null;
            LoadAd();
        });
    }

    /// <summary>
    /// Common path for a paid impression. The current wrapper gets the paid info and the placement
    /// first, because both the analytics record and the mediator event read from it. The record
    /// comes as a delegate so that it is built only after that update. raisePaid runs last, when
    /// the data has been sent.
    /// </summary>
    protected void Paid(MediationAdInfo? info, Func<CoreMediatorImpressionData?> record, Action raisePaid, string log)
    {
        if (info == null) return;
        AdsProviderMAX.Log(log + info.NetworkName + ", revenue: " + info.Revenue);
        m_adState = AdState.SHOWN;
        CurrentImpressionData.AdPaid(info);
        CurrentImpressionData.SetAdLocation(m_currentAdLocation);
        // The last argument flushes at once, so the revenue record does not wait for the normal
        // sending.
        m_adsProvider.SendCustomImpressionData<VTAnalytics.AdImpressionUnifiedSchema>(CurrentImpressionData, "paid", true);
        var data = record();
        // The getter returns null when neither the current nor the pending wrapper is loaded; the
        // mediator event is then left out, but raisePaid still runs.
        if (data != null) AdEvents.SendMediatorRevenuePaidEvent(data);
        raisePaid();
    }

    /// <summary>
    /// Passed to the wrapper of each unit, not just the current one, because any of them may be in
    /// the middle of a load.
    /// </summary>
    public void OnApplicationPause(bool isPaused)
    {
        if (m_waterfallData == null) return;
        foreach (var entry in m_waterfallData) entry.impressionData.OnApplicationPause(isPaused);
    }

    /// <summary>
    /// Units that remain keep their wrappers and loaded ads, so in effect only new or empty units
    /// are loaded.
    /// </summary>
    protected void OnGameSettingsUpdated()
    {
        UpdateWaterfallData();
        LoadAd();
    }

    protected void SubscribeSettings() => GameSettingsEvents.GameSettingsUpdated += OnGameSettingsUpdated;
}

/// <summary>The interstitials of the mediation provider.</summary>
public class MAXInterstitialsProvider : MAXFullScreenProviderBase
{
    /// <summary>
    /// True once the first header-bidding request for interstitials has been made; it backs
    /// FirstHeaderBiddingDone.
    /// </summary>
    bool m_isFirstApsLoad;

    /// <summary>
    /// The list comes before the handlers, which look units up in it, and LoadAd comes last so that
    /// its results find the handlers attached.
    /// </summary>
    public MAXInterstitialsProvider(AdsProviderMAX adsProvider) : base(adsProvider)
    {
        AdsProviderMAX.Log("MAX Int - Initialising interstitials ad system");
        UpdateWaterfallData();
        var callbacks = Sdk.Interstitial;
        callbacks.Loaded += OnInterstitialLoadedEvent;
        callbacks.LoadFailed += OnInterstitialFailedEvent;
        callbacks.Displayed += OnInterstitialDisplayedEvent;
        callbacks.DisplayFailed += OnInterstitialFailedToDisplayEvent;
        callbacks.Clicked += OnInterstitialClickedEvent;
        callbacks.Hidden += OnInterstitialHiddenEvent;
        callbacks.RevenuePaid += OnInterstitialRevenuePaidEvent;
        SubscribeSettings();
        LoadAd();
    }

    protected override string FormatName => "interstitial";
    protected override string NextIndexLog => "MAX - Interstitial next waterfall index: ";
    protected override string LoadLog => "MAX Int - Load interstitial load ad unit: ";
    protected override AdsMAXPlatformAdUnity[]? SettingsList(AdsMAXWaterfallPlatform platform) => platform.Interstitial;
    /// <summary>
    /// The double system keeps two interstitials loaded even without multiple waterfalls, so one
    /// can be ready while the other is replaced.
    /// </summary>
    protected override int SingleCount(GameSettings settings) => settings.Ads?.Interstitials?.EnableDoubleIntSystem == true ? 2 : 1;
    protected override string? SlotKey(AdsMaxAPSPlatform aps) => aps.InterstitialKey;
    protected override bool IsUnitReady(string unit) => Sdk.IsInterstitialReady(unit);
    protected override void SdkLoad(string unit) => Sdk.LoadInterstitial(unit);
    protected override void SetExtra(string unit, string key, string? value) => Sdk.SetInterstitialLocalExtraParameter(unit, key, value);
    protected override void RequestHeaderBidding(string slot, Action<string> onResponse, Action<string> onError) =>
        m_adsProvider.HeaderBiddingSdk.RequestInterstitial(slot, onResponse, onError);
    protected override void RaiseLoadStarted(string requestId) =>
        AdsProviderBase.OnInterstitialAdLoad(m_adsProvider, AdFormat.INTERSTITIAL.ToString().ToLowerInvariant(), requestId);
    protected override bool FirstHeaderBiddingDone { get => m_isFirstApsLoad; set => m_isFirstApsLoad = value; }

    /// <summary>
    /// Readiness is checked again here, as the owner's check may be bypassed by a direct call. If
    /// it fails, neither the placement nor the current impression changes.
    /// </summary>
    public void ShowAd(string placement)
    {
        AdsProviderMAX.Log("MAX Int - ShowAd() best waterfall index: " + BestWaterfallIndex);
        if (!IsAdReady()) return;
        m_currentAdLocation = placement;
        var entry = m_waterfallData![BestWaterfallIndex];
        AdsProviderMAX.Log("MAX Int - ShowAd() interstitial ad id: " + entry.adUnitId + " waterfall " + BestWaterfallIndex);
        // Set before the SDK is called, because the displayed and paid callbacks read the revenue
        // and ad info from it.
        CurrentImpressionData = entry.impressionData;
        // Banner code listens to this event and compares the provider name; with "MAX" it does not
        // block its banners.
        AdEvents.SendFullscreenAdStartedEvent(AdsProviderMAX.PROVIDER_NAME);
        Sdk.ShowInterstitial(entry.adUnitId, placement);
    }

    /// <summary>
    /// Passes no unit id, so the unit is taken from the current impression. If that is empty too,
    /// no list entry is reset.
    /// </summary>
    public void ClearCurrentAd()
    {
        AdsProviderMAX.Log("MAX - Clearing current interstitial ad");
        AdAttemptCompleted(null);
    }

    /// <summary>
    /// Retires the used ad. CanClearAd guards against discarding one that has not been shown. The
    /// unit's wrapper is replaced by an empty one so that the unit no longer counts as loaded. If
    /// unit 0 at 0.05 was shown and unit 1 at 0.03 is loaded, the best index moves from 0 to 1.
    /// </summary>
    public void AdAttemptCompleted(string? unitId)
    {
        if (!CanClearAd())
        {
            AdsProviderMAX.Log("MAX - Can not clear current Interstitial ad as it hasn't been shown yet");
            return;
        }
        AdsProviderMAX.Log("MAX Int - Interstitial ad attempt completed");
        // Must be read before CurrentImpressionData is replaced below, as the new wrapper could
        // not name the unit.
        if (string.IsNullOrEmpty(unitId)) unitId = CurrentImpressionData.Info?.AdUnitIdentifier;
        int index = string.IsNullOrEmpty(unitId) ? -1 : IndexOf(unitId);
        if (index >= 0) m_waterfallData![index].impressionData = new MAXImpressionDataWrapper();
        CurrentImpressionData = new MAXImpressionDataWrapper();
        UpdateBestWaterfallIndex();
    }

    void OnInterstitialLoadedEvent(string unit, MediationAdInfo info)
    {
        AdsProviderMAX.Log("MAX Int - Interstitial loaded, network: " + info.NetworkName + ", adUnitId: " + unit + ", revenue: " + info.Revenue);
        LoadedUnit(unit, info, noneWhenUnknown: true);
        AdsProviderBase.OnInterstitialAdReady(m_adsProvider);
    }

    void OnInterstitialFailedEvent(string unit, MediationError error)
    {
        AdsProviderMAX.Log("MAX Int - Interstitial load failed, code: " + error.CodeName + ", error: " + error.Message);
        // Read before the reload is scheduled, so the reported id is that of the request that
        // failed.
        string requestId = RequestIdOf(unit);
        FailedLoad();
        AdsProviderBase.OnInterstitialAdLoadFailed(m_adsProvider, error.Message, error.Code, requestId);
    }

    void OnInterstitialDisplayedEvent(string unit, MediationAdInfo info)
    {
        AdsProviderMAX.Log("MAX Int - Interstitial display success, network: " + info.NetworkName);
        double? revenue = CurrentImpressionData.GetRevenue();
        // An unknown revenue is passed on as null, not as 0, so listeners can tell it from an ad
        // that earned nothing.
        AdsProviderBase.OnInterstitialAdStarted(new CoreAdImpressionData(unit, null, m_currentAdLocation, revenue.HasValue ? (float)revenue.Value : null));
        AdsProviderBase.OnInterstitialAdShowSucceeded();
    }

    void OnInterstitialFailedToDisplayEvent(string unit, MediationError error, MediationAdInfo? info)
    {
        AdsProviderMAX.Log("MAX Int - Interstitial display failed, network: " + info?.NetworkName + ", code: " + error.CodeName + ", error: " + error.Message);
        // The state changes first, then listeners hear of the failure and of the end of the
        // full-screen ad, which lifts any banner block. Only then is the wrapper reset and a new
        // ad requested.
        m_adState = AdState.FAILED_TO_SHOW;
        AdsProviderBase.OnInterstitialAdShowFailed(error.Message);
        AdEvents.SendFullscreenAdFinishedEvent(AdType.INTERSTITIAL);
        AdAttemptCompleted(unit);
        LoadAd();
    }

    void OnInterstitialClickedEvent(string unit, MediationAdInfo info)
    {
        AdsProviderMAX.Log("MAX Int - Interstitial clicked, network: " + info.NetworkName);
        AdsProviderBase.OnInterstitialAdClicked(m_currentAdLocation);
    }

    void OnInterstitialRevenuePaidEvent(string unit, MediationAdInfo? info) =>
        Paid(info, m_adsProvider.GetCoreInterstitialImpressionData, AdsProviderBase.OnInterstitialAdPaid, "MAX Int - Interstitial ad paid, network: ");

    /// <summary>
    /// Normal end of an interstitial. The used wrapper is retired before LoadAd, so the replacement
    /// load starts on an empty one.
    /// </summary>
    void OnInterstitialHiddenEvent(string unit, MediationAdInfo info)
    {
        AdsProviderMAX.Log("MAX Int - Interstitial ad hidden, network: " + info.NetworkName);
        m_adState = AdState.CLOSED;
        AdsProviderBase.OnInterstitialAdFinished(unit);
        AdAttemptCompleted(unit);
        AdEvents.SendFullscreenAdFinishedEvent(AdType.INTERSTITIAL);
        LoadAd();
    }
}

/// <summary>
/// The rewarded videos of the mediation provider. A hide after the reward pays at once; a hide without one waits
/// half a second of real time for a late reward before it counts as skipped. The reward belongs to its show: both
/// flags clear when a show starts, so a late reward never pays a later, skipped ad.
/// </summary>
public class MAXRewardVideosProvider : MAXFullScreenProviderBase
{
    public const float AD_REWARD_MAX_WAIT_TIME = 0.5f;

    /// <summary>
    /// The reward has arrived for the show in progress. Together with m_isAdClosed it allows the
    /// reward and the hide to come in either order.
    /// </summary>
    bool m_isAdRewarded;
    bool m_isAdClosed;
    bool m_isFirstApsRewardedLoad;
    /// <summary>
    /// The half-second wait for a late reward, or null when none is running. A reward pays from its
    /// own callback only while this is set.
    /// </summary>
    IEnumerator? m_skipAdCoroutine;

    public MAXRewardVideosProvider(AdsProviderMAX adsProvider) : base(adsProvider)
    {
        AdsProviderMAX.Log("MAX - Initialising reward videos ad system");
        UpdateWaterfallData();
        var callbacks = Sdk.Rewarded;
        callbacks.Loaded += OnRewardedAdLoadedEvent;
        callbacks.LoadFailed += OnRewardedAdFailedEvent;
        callbacks.Displayed += OnRewardedAdDisplayedEvent;
        callbacks.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
        callbacks.Clicked += OnRewardedAdClickedEvent;
        callbacks.Hidden += OnRewardedAdHiddenEvent;
        callbacks.RewardReceived += OnRewardedAdReceivedRewardEvent;
        callbacks.RevenuePaid += OnRewardedAdRevenuePaidEvent;
        SubscribeSettings();
        LoadAd();
    }

    public bool IsAdRewarded => m_isAdRewarded;
    public bool IsAdClosed => m_isAdClosed;
    public bool SkipWaitRunning => m_skipAdCoroutine != null;

    protected override string FormatName => "rewarded";
    protected override string NextIndexLog => "MAX - Reward ad next waterfall index: ";
    protected override string LoadLog => "MAX - Rewarded video load ad unit: ";
    protected override AdsMAXPlatformAdUnity[]? SettingsList(AdsMAXWaterfallPlatform platform) => platform.Reward;
    protected override int SingleCount(GameSettings settings) => 1;
    protected override string? SlotKey(AdsMaxAPSPlatform aps) => aps.RewardKey;
    protected override bool IsUnitReady(string unit) => Sdk.IsRewardedAdReady(unit);
    protected override void SdkLoad(string unit) => Sdk.LoadRewardedAd(unit);
    protected override void SetExtra(string unit, string key, string? value) => Sdk.SetRewardedAdLocalExtraParameter(unit, key, value);
    /// <summary>
    /// Bids for rewarded ads are requested as video at a fixed 320 x 480, with no separate size for
    /// tablets.
    /// </summary>
    protected override void RequestHeaderBidding(string slot, Action<string> onResponse, Action<string> onError) =>
        m_adsProvider.HeaderBiddingSdk.RequestVideo(slot, 320, 480, onResponse, onError);
    protected override void RaiseLoadStarted(string requestId) =>
        AdsProviderBase.OnRewardedAdLoad(m_adsProvider, AdFormat.REWARD.ToString().ToLowerInvariant(), requestId);
    protected override bool FirstHeaderBiddingDone { get => m_isFirstApsRewardedLoad; set => m_isFirstApsRewardedLoad = value; }

    public void ShowAd(string placement)
    {
        // Stored before the ready check, so unlike the interstitial version the placement changes
        // even when nothing is shown.
        m_currentAdLocation = placement;
        AdsProviderMAX.Log("MAX Reward - ShowAd() best waterfall index: " + BestWaterfallIndex);
        if (!IsAdReady()) return;
        // A reward or hide left from an earlier ad never decides this one.
        m_isAdRewarded = false;
        m_isAdClosed = false;
        var entry = m_waterfallData![BestWaterfallIndex];
        // Set before the show, since the paid and display-failed callbacks build their records
        // from it.
        CurrentImpressionData = entry.impressionData;
        AdEvents.SendFullscreenAdStartedEvent(AdsProviderMAX.PROVIDER_NAME);
        Sdk.ShowRewardedAd(entry.adUnitId, placement);
    }

    /// <summary>
    /// Swaps the wrapper of the best unit for an empty one and chooses again, so the next show
    /// cannot pick an ad already used. It does nothing while CanClearAd refuses.
    /// </summary>
    public void AdAttemptCompleted()
    {
        if (!CanClearAd())
        {
            AdsProviderMAX.Log("MAX - Can not clear current Rewarded ad as it hasn't been shown yet");
            return;
        }
        AdsProviderMAX.Log("MAX - Reward video ad attempt completed");
        if (m_waterfallData != null && BestWaterfallIndex >= 0 && BestWaterfallIndex < m_waterfallData.Length)
            m_waterfallData[BestWaterfallIndex].impressionData = new MAXImpressionDataWrapper();
        CurrentImpressionData = new MAXImpressionDataWrapper();
        UpdateBestWaterfallIndex();
    }

    /// <summary>
    /// Only forgets the waiting routine and does not stop it. A caller with a running wait has to
    /// stop it first, as the late-reward path does.
    /// </summary>
    void ClearFlags()
    {
        m_isAdRewarded = false;
        m_isAdClosed = false;
        m_skipAdCoroutine = null;
    }

    void OnRewardedAdLoadedEvent(string unit, MediationAdInfo info)
    {
        AdsProviderMAX.Log("MAX - Reward video ad loaded, network: " + info.NetworkName + ", adUnitId: " + unit + ", revenue: " + info.Revenue);
        LoadedUnit(unit, info, noneWhenUnknown: false);
        AdsProviderBase.OnRewardedVideoAdLoaded(m_adsProvider);
    }

    void OnRewardedAdFailedEvent(string unit, MediationError error)
    {
        AdsProviderMAX.Log("MAX - Reward video ad load failed, code: " + error.CodeName + ", error: " + error.Message);
        // Taken before FailedLoad for the same reason as with interstitials: the id must belong to
        // the failed request.
        string requestId = RequestIdOf(unit);
        FailedLoad();
        AdsProviderBase.OnRewardedAdLoadFailed(m_adsProvider, error.Message, error.Code, requestId);
    }

    void OnRewardedAdDisplayedEvent(string unit, MediationAdInfo info)
    {
        AdsProviderMAX.Log("MAX - Reward video ad display success, network: " + info.NetworkName);
        var pending = PendingImpressionData;
        double? revenue = pending.GetRevenue();
        AdsProviderBase.OnRewardedVideoAdStarted(new CoreAdImpressionData(pending.GetAdUniqueID(), null, m_currentAdLocation, revenue.HasValue ? (float)revenue.Value : null));
    }

    void OnRewardedAdFailedToDisplayEvent(string unit, MediationError error, MediationAdInfo? info)
    {
        AdsProviderMAX.Log("MAX - Reward video ad display failed, network: " + info?.NetworkName + ", code: " + error.CodeName + ", error: " + error.Message);
        m_adState = AdState.FAILED_TO_SHOW;
        AdsProviderBase.OnRewardedVideoAdShowFailed(error.Code, error.Message);
        AdEvents.SendFullscreenAdFinishedEvent(AdType.REWARD);
        // Sent before AdAttemptCompleted, which replaces CurrentImpressionData; afterwards the
        // record would lack the ad that failed.
        m_adsProvider.SendCustomImpressionData<VTAnalytics.AdImpressionUnifiedSchema>(CurrentImpressionData, "error", false);
        AdAttemptCompleted();
        LoadAd();
    }

    void OnRewardedAdClickedEvent(string unit, MediationAdInfo info)
    {
        AdsProviderMAX.Log("MAX - Reward video ad clicked, network: " + info.NetworkName);
        AdsProviderBase.OnRewardedVideoAdClicked(m_currentAdLocation);
    }

    void OnRewardedAdRevenuePaidEvent(string unit, MediationAdInfo? info) =>
        Paid(info, m_adsProvider.GetCoreRewardImpressionData, AdsProviderBase.OnRewardedAdPaid, "MAX - Reward video ad paid, network: ");

    void OnRewardedAdReceivedRewardEvent(string unit, MediationAdInfo info)
    {
        AdsProviderMAX.Log("MAX - Reward video ad rewarded, network: " + info.NetworkName);
        // Noted in each case. If the ad is still open, nothing more happens now and the hide
        // callback pays.
        m_isAdRewarded = true;
        // True only for a reward that comes after the hide and within the wait. With the hide at 0
        // s and the reward at 0.3 s, the wait is stopped and the reward paid. At 0.8 s SkipAd has
        // already run, so the flag is set but nothing is paid.
        if (m_isAdClosed && m_skipAdCoroutine != null)
        {
            // Stopped before paying; otherwise SkipAd would still run and report the same ad as
            // skipped.
            AdsProviderMAX.Stop(m_skipAdCoroutine);
            RewardWatchedAd();
        }
    }

    void OnRewardedAdHiddenEvent(string unit, MediationAdInfo info)
    {
        AdsProviderMAX.Log("MAX - Reward video ad hidden, network: " + info.NetworkName + " isAdRewarded: " + m_isAdRewarded);
        m_isAdClosed = true;
        // The usual order, reward first and hide second: pay at once with no wait.
        if (m_isAdRewarded)
        {
            RewardWatchedAd();
            return;
        }
        m_skipAdCoroutine = AdsProviderMAX.RunAfter(AD_REWARD_MAX_WAIT_TIME, SkipAd);
    }

    void SkipAd()
    {
        // Cleared first, so a reward that arrives from here on fails the check in the reward
        // callback and cannot pay an ad already reported as skipped.
        m_skipAdCoroutine = null;
        AdsProviderBase.OnRewardedVideoAdSkipped();
        AdEvents.SendFullscreenAdFinishedEvent(AdType.REWARD);
        // A reward arriving later stays noted until the next show clears it.
        m_isAdClosed = false;
        m_isAdRewarded = false;
        AdAttemptCompleted();
        LoadAd();
    }

    /// <summary>
    /// Reached from the hide callback or from a late reward, once per show because the flags are
    /// cleared here. Listeners are told of the reward and then of the end of the ad. The flags are
    /// reset before the wrapper is retired and the next load begins, so the new cycle starts clean.
    /// </summary>
    void RewardWatchedAd()
    {
        m_adState = AdState.CLOSED;
        AdsProviderBase.OnRewardedVideoAdRewarded();
        AdEvents.SendFullscreenAdFinishedEvent(AdType.REWARD);
        ClearFlags();
        AdAttemptCompleted();
        LoadAd();
    }
}
