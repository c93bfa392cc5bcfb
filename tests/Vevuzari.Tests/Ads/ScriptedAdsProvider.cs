/*
 * Plays the part of an ad network in tests: it answers the ad systems from values the test sets
 * and records what they ask of it. Overrides of the provider contract only count calls, store
 * arguments or return set values, and the show and consent calls also run optional hooks. No ad
 * event is raised by itself; the test calls a Raise method, often from a hook, which goes through
 * the base class's own raising methods. Bids, JSON and competitor data are kept per format, and a
 * format's bid decides whether it has an impression record.
 */
using Merivane.Engine;
using VTAds.Ads;

namespace VevuzariTests.Ads;

/// <summary>
/// A provider whose readiness, bids, JSON and reactions the test sets per format, which counts the calls it gets
/// and raises any provider event on demand.
/// </summary>
public sealed class ScriptedAdsProvider : AdsProviderBase
{
    /// <summary>
    /// Waterfall settings refer to a provider by this name, and it is also built into the record's
    /// unit and request texts.
    /// </summary>
    readonly string m_name;
    /// <summary>
    /// A missing entry and a stored null both mean no bid.
    /// </summary>
    readonly Dictionary<AdFormat, double?> m_bids = new();
    readonly Dictionary<AdFormat, string?> m_json = new();
    /// <summary>
    /// Last competitor data received per format; a later call replaces the earlier one.
    /// </summary>
    readonly Dictionary<AdFormat, CoreCompetitorImpressionData> m_competitors = new();

    public ScriptedAdsProvider(string name) => m_name = name;

    /// <summary>
    /// Backs Initialized. It starts true and is not changed by Init, so a test must set it to false
    /// to act out a provider that is not ready.
    /// </summary>
    public bool IsInitialisedFlag { get; set; } = true;

    /// <summary>Interstitial readiness.</summary>
    public bool Ready { get; set; } = true;
    public bool RewardedReady { get; set; } = true;
    /// <summary>
    /// Native ads and app-open ads start out unavailable, unlike interstitial and rewarded ads.
    /// </summary>
    public bool NativeReady { get; set; }
    public bool OpenAdAccepted { get; set; }
    public int WaterfallIndex { get; set; } = -1;
    public float BannerHeight { get; set; }

    /// <summary>The interstitial bid; null means nothing is loaded.</summary>
    public double? Bid { get => GetBid(AdFormat.INTERSTITIAL); set => SetBid(AdFormat.INTERSTITIAL, value); }

    /// <summary>
    /// The counters rise when a call arrives, whatever the outcome, and only this class can change
    /// them.
    /// </summary>
    public int InitCount { get; private set; }
    public int ShowCount { get; private set; }
    public int RewardedShowCount { get; private set; }
    public int ClearCount { get; private set; }
    public int BannerLoads { get; private set; }
    public int BannerDestroys { get; private set; }
    public int NativeLoads { get; private set; }
    public int NativeShows { get; private set; }
    public int NativeDestroys { get; private set; }
    public int OpenAdTries { get; private set; }
    public int EnableCount { get; private set; }
    public int DisableCount { get; private set; }
    /// <summary>
    /// Sum of the unscaled deltas passed to Update, not a count of calls.
    /// </summary>
    public float UpdatedSeconds { get; private set; }
    /// <summary>
    /// Null until the first call, which separates "never told" from "told to hide". The banner
    /// properties below work the same way.
    /// </summary>
    public bool? BannersVisible { get; private set; }
    public Color? BannerBackground { get; private set; }
    public AdSystemBanners.BannerPosition? BannerPosition { get; private set; }
    public AdSystemBanners.BannerSize? BannerSize { get; private set; }
    public List<bool> Pauses { get; } = new();
    public List<bool> Consents { get; } = new();
    /// <summary>
    /// Shared by interstitial and rewarded shows, in call order.
    /// </summary>
    public List<string> ShownLocations { get; } = new();

    /// <summary>Runs after an interstitial show call, with the location.</summary>
    public Action<string>? OnShow { get; set; }
    /// <summary>
    /// Runs after a rewarded show call with its location; raising events here makes the ad answer
    /// within the call.
    /// </summary>
    public Action<string>? OnShowRewarded { get; set; }
    public Action<bool>? OnConsent { get; set; }

    /// <summary>Whether the provider runs the show-called callback it gets.</summary>
    public bool ReportsShowCall { get; set; } = true;

    public CoreCompetitorImpressionData? LastCompetitorData => LastCompetitor(AdFormat.INTERSTITIAL);

    /// <summary>
    /// Gives null for a format that was never set, without adding an entry.
    /// </summary>
    public double? GetBid(AdFormat format) => m_bids.TryGetValue(format, out var bid) ? bid : null;
    public void SetBid(AdFormat format, double? bid) => m_bids[format] = bid;
    public void SetJson(AdFormat format, string? json) => m_json[format] = json;
    public CoreCompetitorImpressionData? LastCompetitor(AdFormat format) => m_competitors.TryGetValue(format, out var c) ? c : null;

    public override bool Initialized => IsInitialisedFlag;
    public override void Init(GameObject adsManagerObject) => InitCount++;
    public override void OnEnable() => EnableCount++;
    public override void OnDisable() => DisableCount++;
    /// <summary>
    /// Adds up time only; it triggers no loads or events.
    /// </summary>
    public override void Update(float unscaledDeltaSeconds) => UpdatedSeconds += unscaledDeltaSeconds;
    public override void OnApplicationPause(bool isPaused) => Pauses.Add(isPaused);
    public override int GetWaterfallIndex() => WaterfallIndex;
    public override bool IsInterstitialReady() => Ready;
    /// <summary>
    /// The location is ignored, so readiness is the same for every placement.
    /// </summary>
    public override bool IsRewardedVideoAvailable(string location) => RewardedReady;
    public override bool IsNativeAdAvailable(string location) => NativeReady;

    public override void SetConsent(bool consented)
    {
        // Recorded before the hook runs, so the hook already finds the new value in Consents.
        Consents.Add(consented);
        OnConsent?.Invoke(consented);
    }

    /// <summary>
    /// Counts first, then confirms the show call, then runs the hook. A hook that raises finished
    /// or failed events thus acts after the caller knows the show was made. The hook runs even when
    /// ReportsShowCall is false.
    /// </summary>
    public override void ShowInterstitial(string location, Action? onShowCalled)
    {
        ShowCount++;
        ShownLocations.Add(location);
        if (ReportsShowCall) onShowCalled?.Invoke();
        OnShow?.Invoke(location);
    }

    /// <summary>
    /// Same order as for interstitials, with a separate counter and hook but the same list of
    /// locations.
    /// </summary>
    public override void ShowRewardedVideo(string location, Action? onShowCalled)
    {
        RewardedShowCount++;
        ShownLocations.Add(location);
        if (ReportsShowCall) onShowCalled?.Invoke();
        OnShowRewarded?.Invoke(location);
    }

    /// <summary>
    /// Only counts; the test must raise the loaded or failed event to answer the request.
    /// </summary>
    public override void LoadBanner() => BannerLoads++;
    public override void DestroyBanner() => BannerDestroys++;
    public override void SetBannerBackgroundColor(Color color) => BannerBackground = color;
    public override void SetBannerPosition(AdSystemBanners.BannerPosition position) => BannerPosition = position;
    public override void SetBannerSize(AdSystemBanners.BannerSize size) => BannerSize = size;
    public override void SetBannersVisible(bool visible) => BannersVisible = visible;
    public override void LoadNativeAd() => NativeLoads++;
    /// <summary>
    /// The completion callback is deliberately left uncalled, so a waiting show can end only
    /// through the native events or the system's own handling.
    /// </summary>
    public override void ShowNativeAd<T>(string location, T nativeAd, Action? onCompleted) => NativeShows++;
    public override void DestroyNative() => NativeDestroys++;

    public override bool TryShowOpenAd(string location)
    {
        // Every attempt is counted, including those answered with false.
        OpenAdTries++;
        return OpenAdAccepted;
    }

    public override string GetProviderName() => m_name;
    public override float GetBannerHeight() => BannerHeight;
    /// <summary>
    /// Readiness and bid stay as they were; a test that wants the ad gone must change them itself.
    /// </summary>
    public override void ClearInterstitial() => ClearCount++;

    /// <summary>The record of a format: present only while a bid is set for it.</summary>
    public CoreMediatorImpressionData? Record(AdFormat format)
    {
        // With provider "A" and an interstitial bid of 0.1, the record carries "u-A", "r-A", the
        // format in lower and original case, and 0.1 as its revenue. RaiseRevenuePaid passes this
        // record on, so set a bid for the format first.
        var bid = GetBid(format);
        if (bid == null) return null;
        // Without stored JSON this leaves json null, and the record is still made.
        m_json.TryGetValue(format, out var json);
        return new CoreMediatorImpressionData("u-" + m_name, "r-" + m_name, format, format.ToString().ToLowerInvariant(), format.ToString(), bid,
            json, m_name, "net", "", "", "", "");
    }

    /// <summary>
    /// Built afresh on each call, so a bid changed between two calls shows up in the next record.
    /// </summary>
    public override CoreMediatorImpressionData? GetCoreInterstitialImpressionData() => Record(AdFormat.INTERSTITIAL);
    public override CoreMediatorImpressionData? GetCoreRewardImpressionData() => Record(AdFormat.REWARD);
    public override CoreMediatorImpressionData? GetCoreBannerImpressionData() => Record(AdFormat.BANNER);
    public override CoreMediatorImpressionData? GetCoreNativeImpressionData() => Record(AdFormat.NATIVE);
    public override CoreMediatorImpressionData? GetCoreAppOpenImpressionData() => Record(AdFormat.APPOPEN);

    /// <summary>
    /// Stored under the format's key, where LastCompetitor reads it back; data for one format
    /// leaves the others untouched.
    /// </summary>
    public override void SetCompetitorDataInterstitial(CoreCompetitorImpressionData competitorData) => m_competitors[AdFormat.INTERSTITIAL] = competitorData;
    public override void SetCompetitorDataRewarded(CoreCompetitorImpressionData competitorData) => m_competitors[AdFormat.REWARD] = competitorData;
    public override void SetCompetitorDataBanner(CoreCompetitorImpressionData competitorData) => m_competitors[AdFormat.BANNER] = competitorData;
    public override void SetCompetitorDataNative(CoreCompetitorImpressionData competitorData) => m_competitors[AdFormat.NATIVE] = competitorData;
    public override void SetCompetitorDataAppOpen(CoreCompetitorImpressionData competitorData) => m_competitors[AdFormat.APPOPEN] = competitorData;

    // Interstitial events.
    public void RaiseReady() => OnInterstitialAdReady(this);
    /// <summary>
    /// The request id can be chosen here, while the failure events below always carry "req".
    /// </summary>
    public void RaiseLoadRequested(string requestId = "req") => OnInterstitialAdLoad(this, "interstitial", requestId);
    /// <summary>
    /// Raises the event only: Ready and Bid keep their values, so a failure and an empty provider
    /// have to be set up separately.
    /// </summary>
    public void RaiseLoadFailed(string error = "no fill", int code = 204) => OnInterstitialAdLoadFailed(this, error, code, "req");
    public void RaiseShowSucceeded() => OnInterstitialAdShowSucceeded();
    public void RaiseFinished() => OnInterstitialAdFinished("unit");
    public void RaiseShowFailed(string error) => OnInterstitialAdShowFailed(error);
    public void RaiseClicked(string location) => OnInterstitialAdClicked(location);
    /// <summary>
    /// Carries fixed values, so the location seen by listeners is "loc" and not the one passed to
    /// the show call.
    /// </summary>
    public void RaiseStarted() => OnInterstitialAdStarted(new CoreAdImpressionData("unit", "", "loc", null));
    public void RaisePaid() => OnInterstitialAdPaid();

    /// <summary>Reports the paid impression of a format through the ad event hub, as real providers do.</summary>
    public void RaiseRevenuePaid(AdFormat format) => AdEvents.SendMediatorRevenuePaidEvent(Record(format)!);

    // Rewarded events.
    public void RaiseRewardedLoadRequested(string requestId = "req") => OnRewardedAdLoad(this, "reward", requestId);
    /// <summary>
    /// Does not set RewardedReady. Set that first when the listener is expected to show the ad in
    /// response.
    /// </summary>
    public void RaiseRewardedLoaded() => OnRewardedVideoAdLoaded(this);
    public void RaiseRewardedLoadFailed(string error = "no fill", int code = 204) => OnRewardedAdLoadFailed(this, error, code, "req");
    public void RaiseRewardedStarted() => OnRewardedVideoAdStarted(new CoreAdImpressionData("unit", "", "loc", null));
    public void RaiseRewarded() => OnRewardedVideoAdRewarded();
    /// <summary>
    /// The code comes first here, and it can decide the result the caller gets, as with
    /// NO_INTERNET_ERROR_CODE.
    /// </summary>
    public void RaiseRewardedShowFailed(int code, string error) => OnRewardedVideoAdShowFailed(code, error);
    public void RaiseRewardedClicked(string location) => OnRewardedVideoAdClicked(location);
    /// <summary>
    /// Can be raised without a started event before it, which lets tests check event orders that
    /// leave out the start.
    /// </summary>
    public void RaiseRewardedSkipped() => OnRewardedVideoAdSkipped();
    public void RaiseRewardedPaid() => OnRewardedAdPaid();

    // Banner events.
    public void RaiseBannerLoaded() => OnBannerAdLoaded();
    /// <summary>
    /// Passes no provider, unlike the interstitial and rewarded load failures.
    /// </summary>
    public void RaiseBannerLoadFailed(string error = "no fill", int code = 204) => OnBannerAdLoadFailed(error, code, "req");
    public void RaiseBannerClicked() => OnBannerAdClicked();
    public void RaiseBannerPresented() => OnBannerAdScreenPresented();
    public void RaiseBannerDismissed() => OnBannerAdScreenDismissed();

    // Native events.
    public void RaiseNativeLoaded() => OnNativeAdLoaded();
    /// <summary>
    /// Takes only an error text; native failures carry neither a code nor a request id.
    /// </summary>
    public void RaiseNativeLoadFailed(string error = "no fill") => OnNativeAdLoadFailed(error);
    public void RaiseNativeShowSucceeded() => OnNativeAdShowSucceeded();
    public void RaiseNativeClicked() => OnNativeAdClicked();
    public void RaiseNativeStarted() => OnNativeAdStarted();
    public void RaiseNativeFinished() => OnNativeAdFinished("unit");

    // App-open events.
    public void RaiseAppOpenClosed() => OnAppOpenClosed();
    public void RaiseAppOpenDisplay() => OnAppOpenDisplay();
    /// <summary>
    /// The code defaults to 0, while the load failures with a code above default to 204.
    /// </summary>
    public void RaiseAppOpenFailed(string error = "failed", int code = 0) => OnAppOpenFailed(error, code);
    public void RaiseAppOpenClicked() => OnAppOpenClicked();
    public void RaiseAppOpenLoad() => OnAppOpenLoad();
    public void RaiseAppOpenRequested() => OnAppOpenRequested();
}
