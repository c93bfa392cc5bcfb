/*
 * Runs interstitial, rewarded and banner ads through one mediation SDK, from start-up to the
 * revenue records. Init wires the SDK and asks it to start; OnSDKInitialised then creates one
 * provider for each format the base class marks as provided. Until that has happened the format
 * calls answer "not ready", return null or do nothing. The format providers hold a reference back
 * to this class and use it for the SDK handles, the settings, the impression records and the
 * real-time waits. Settings, consent, terms and analytics are reached through replaceable
 * delegates, so set those before Init.
 */
using System.Collections;
using System.Globalization;
using Merivane.Engine;
using Merivane.Platform.Ads;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.Utils;
using GameSettings = VTGameSettings.GameSettings;

namespace VTAds.Ads;

/// <summary>
/// The mediation provider: starts the ad-mediation SDK (with the header-bidding SDK in front of it) and routes
/// interstitial, rewarded and banner calls to the format providers it creates once the SDK reports it has started.
/// Native and app-open ads are not served here.
/// </summary>
public class AdsProviderMAX : AdsProviderBase
{
    public const string PROVIDER_NAME = "MAX";
    public const long JSON_MAX_CHARACTER_COUNT = 4000;
    public const float BANNER_HEIGHT_DP = 65f;
    public const float LONG_SCREEN_DEVICES_HEIGHT_DP = 110f;
    public const float STANDARD_SCREEN_DPI = 160f;
    public const float FALLBACK_SCREEN_DPI = 475f;

    public static readonly string[] MRAID_VERSIONS = { "1.0", "2.0", "3.0" };

    /// <summary>
    /// Set as soon as Init begins, to block a second start. It says nothing about the SDK being up;
    /// m_initCompleted does that.
    /// </summary>
    bool m_isInitialised;
    /// <summary>
    /// Set when the SDK reports its start. Initialized and the ready checks depend on it, and it
    /// also stops a repeated callback from creating the format providers twice.
    /// </summary>
    bool m_initCompleted;
    MAXInterstitialsProvider? m_interstitialsProvider;
    MAXRewardVideosProvider? m_rewardVideosProvider;
    MAXBannersProvider? m_bannersProvider;
    /// <summary>
    /// True once the attribution id has been handed to the SDK, after which SetUserIdWhenAllowed
    /// returns at once.
    /// </summary>
    bool m_userIdSet;

    static bool s_kindRegistered;

    /// <summary>Adds the mediation provider to provider discovery, once per process; it must come before the simulated one.</summary>
    public static void RegisterKind()
    {
        // The flag is static, so repeated calls, from whichever instance or place, add a single
        // entry. A factory is registered rather than an object, so nothing is built until
        // discovery asks for it.
        if (s_kindRegistered) return;
        s_kindRegistered = true;
        RegisterProviderKind(() => new AdsProviderMAX());
    }

    /// <summary>
    /// Filled on first read of the property, so a value assigned earlier wins and
    /// MediationSdk.Current is then not consulted. Replacing it after Init would leave the event
    /// handlers on the old SDK.
    /// </summary>
    IMediationSdk? m_sdk;
    IHeaderBiddingSdk? m_headerBidding;

    /// <summary>The mediation SDK; the one in use unless a test gives its own before <see cref="Init"/>.</summary>
    public IMediationSdk Sdk { get => m_sdk ??= MediationSdk.Current; set => m_sdk = value; }

    public IHeaderBiddingSdk HeaderBiddingSdk { get => m_headerBidding ??= HeaderBidding.Current; set => m_headerBidding = value; }

    /// <summary>The core settings; overridable so the provider can run on given settings.</summary>
    internal Func<GameSettings?> CoreSettings { get; set; } = () => Vevuzari.GameSettings?.GetCoreSettings();

    /// <summary>Whether the player has answered the consent question and whether consent was given.</summary>
    internal Func<(bool answered, bool given)> ConsentState { get; set; } =
        () => (Vevuzari.GDPR?.HasAnsweredGDPR() ?? false, Vevuzari.GDPR?.HasGivenConsent() ?? false);

    /// <summary>
    /// A missing core, or one that throws InvalidOperationException, counts as terms not accepted,
    /// so the user id is held back rather than the start failing.
    /// </summary>
    internal Func<bool> TermsAccepted { get; set; } = () =>
    {
        try { return Vevuzari.Core?.AreTermsOfUseAccepted() ?? false; }
        catch (InvalidOperationException) { return false; }
    };

    internal Func<string?> AttributionId { get; set; } = AnalyticsSources.AttributionId;

    /// <summary>The SDK key of the build; empty unless set, and never logged.</summary>
    internal Func<string> SdkKey { get; set; } = () => NetworkEndpointSettings.Current.MediationSdkKey;

    /// <summary>Where impression records go and how a paid one is flushed; tests watch the order.</summary>
    internal Action<AdImpressionUnifiedSchema> AddRecord { get; set; } = record => Vevuzari.Analytics?.AddEvent(record);
    internal Action FlushSession { get; set; } = () => Vevuzari.Analytics?.FlushProviders();
    internal Action FlushQueue { get; set; } = () => Vevuzari.Core?.FlushServerQueueAndCache();

    public override bool Initialized => m_initCompleted;

    internal MAXInterstitialsProvider? InterstitialProvider => m_interstitialsProvider;
    internal MAXRewardVideosProvider? RewardVideoProvider => m_rewardVideosProvider;
    internal MAXBannersProvider? BannerProvider => m_bannersProvider;

    /// <summary>
    /// These pass-throughs are null while the format has no provider. For banners, null can also
    /// mean that the current banner was destroyed.
    /// </summary>
    public MAXImpressionDataWrapper? CurrentIntImpressionData => m_interstitialsProvider?.CurrentImpressionData;
    public MAXImpressionDataWrapper? CurrentRVImpressionData => m_rewardVideosProvider?.CurrentImpressionData;
    public MAXImpressionDataWrapper? CurrentBannerImpressionData => m_bannersProvider?.CurrentImpressionData;
    public MAXImpressionDataWrapper? PendingIntImpressionData => m_interstitialsProvider?.PendingImpressionData;
    public MAXImpressionDataWrapper? PendingRVImpressionData => m_rewardVideosProvider?.PendingImpressionData;

    public static void CanUseProvider(Action<bool>? callback) => callback?.Invoke(true);

    /// <summary>
    /// The order matters. The handler is attached before the SDK is told to start, so a start
    /// reported during Initialize() is not missed, and the user id, header bidding and key are in
    /// place before it runs. Only the first call has an effect.
    /// </summary>
    public override void Init(GameObject adsManagerObject)
    {
        if (m_isInitialised) return;
        m_isInitialised = true;
        Log("AdsProviderMax Init");
        var sdk = Sdk;
        sdk.Initialized += OnSDKInitialised;
        SetUserIdWhenAllowed();
        // Without accepted terms or a known id the attempt above does nothing, so it is repeated
        // when the terms are accepted.
        if (!m_userIdSet) CoreEvents.OnTermsOfUseAccepted += SetUserIdWhenAllowed;
        AmazonInitialize();
        sdk.SetSdkKey(SdkKey() ?? "");
        sdk.Initialize();
    }

    // The attribution id goes to the SDK once, only after the terms of use are accepted and only when it is known.
    void SetUserIdWhenAllowed()
    {
        // Terms are checked first, so the id is not even read before acceptance.
        if (m_userIdSet || !TermsAccepted()) return;
        string? id = AttributionId();
        // An unknown id leaves m_userIdSet false and the subscription in place, so a later call
        // can still send it.
        if (string.IsNullOrEmpty(id)) return;
        m_userIdSet = true;
        // When Init sent the id directly there was no subscription yet; removing an absent handler
        // does nothing in C#, so both paths can share this line.
        CoreEvents.OnTermsOfUseAccepted -= SetUserIdWhenAllowed;
        Log("AdsProviderMAX - setting user Id: " + id);
        Sdk.SetUserId(id);
    }

    /// <summary>
    /// An absent settings section or an empty key means no header bidding, and the SDK is left
    /// untouched. The format providers check their own slot keys separately before they request a
    /// bid.
    /// </summary>
    public void AmazonInitialize()
    {
        var aps = CoreSettings()?.AdsMediatorMAX?.APS?.Android;
        string key = aps?.AppKey ?? "";
        if (key.Length == 0) return;
        var bidding = HeaderBiddingSdk;
        bidding.Initialize(key);
        bidding.SetUseGeoLocation(true);
        // The custom policy is chosen before the list of supported versions that goes with it.
        bidding.SetMraidPolicy(MraidPolicy.Custom);
        bidding.SetMraidSupportedVersions(MRAID_VERSIONS);
    }

    /// <summary>
    /// Builds the format providers, whose constructors read the settings, subscribe to the SDK and
    /// start loading at once. Call it only after the SDK is up, because those constructors use it
    /// immediately.
    /// </summary>
    public void OnSDKInitialised(MediationSdkConfiguration configuration)
    {
        if (m_initCompleted) return;
        // Set before the providers are created, so anything raised during their first load already
        // sees this provider as initialised.
        m_initCompleted = true;
        var text = new System.Text.StringBuilder("MAX mediator was initialised, version: " + configuration.SdkVersion + ", Available networks: ");
        foreach (var network in configuration.Networks)
            text.AppendFormat(CultureInfo.InvariantCulture, "\n{0}: Adapter {1}, SDK: {2}", network.Name, network.AdapterVersion, network.SdkVersion);
        Log(text.ToString());
        // The field is assigned only after the constructor returns. During the first load inside
        // it, the properties and record getters of this class therefore still see null.
        if (m_providingInt) m_interstitialsProvider = new MAXInterstitialsProvider(this);
        if (m_providingRV) m_rewardVideosProvider = new MAXRewardVideosProvider(this);
        if (m_providingBanner) m_bannersProvider = new MAXBannersProvider(this);
    }

    /// <summary>
    /// Gives -1 both before the provider exists and when no loaded unit has a known revenue.
    /// </summary>
    public override int GetWaterfallIndex() => m_interstitialsProvider?.BestWaterfallIndex ?? -1;

    /// <summary>
    /// Ready needs the SDK started, a best unit chosen from the wrappers, and the SDK's own
    /// confirmation for that unit. The last two are checked in IsAdReady of the format provider.
    /// </summary>
    public override bool IsInterstitialReady()
    {
        bool ready = m_interstitialsProvider?.IsAdReady() ?? false;
        Log("MAX - IsInterstitialReady() initialised: " + m_initCompleted + ", ready: " + ready);
        return m_initCompleted && ready;
    }

    public override void ShowInterstitial(string location, Action? onShowCalled)
    {
        Log("MAX - ShowInterstitial() location: " + location);
        // A true answer implies that the provider exists, which is what the null-forgiving call
        // below relies on. When not ready, onShowCalled is not invoked, so a caller must not wait
        // for it.
        if (!IsInterstitialReady()) return;
        m_interstitialsProvider!.ShowAd(location);
        onShowCalled?.Invoke();
    }

    public override bool IsRewardedVideoAvailable(string location)
    {
        bool ready = m_rewardVideosProvider?.IsAdReady() ?? false;
        Log("MAX - IsRewardedVideoReady() initialised: " + m_initCompleted + ", ready: " + ready);
        return m_initCompleted && ready;
    }

    public override void ShowRewardedVideo(string location, Action? onShowCalled)
    {
        Log("MAX - ShowRewardedVideo() location: " + location);
        if (!IsRewardedVideoAvailable(location)) return;
        // Here the callback runs before the SDK is asked to show, while ShowInterstitial invokes
        // it afterwards. Code in the callback can therefore rely on running ahead of the rewarded
        // show.
        onShowCalled?.Invoke();
        m_rewardVideosProvider!.ShowAd(location);
    }

    public override void OnApplicationPause(bool isPaused)
    {
        m_interstitialsProvider?.OnApplicationPause(isPaused);
        m_rewardVideosProvider?.OnApplicationPause(isPaused);
    }

    /// <summary>
    /// Shows the best banner already loaded. The load requests themselves are made by the banner
    /// provider when it is created and when the settings change.
    /// </summary>
    public override void LoadBanner()
    {
        if (m_initCompleted && m_bannersProvider != null) m_bannersProvider.ShowAds();
    }

    public override void SetBannerPosition(AdSystemBanners.BannerPosition position) => m_bannersProvider?.SetBannerPosition(position);

    public override void DestroyBanner()
    {
        if (m_initCompleted && m_bannersProvider != null) m_bannersProvider.StopAds();
    }

    /// <summary>
    /// What is sent comes from ConsentState, not from the argument. While the question is
    /// unanswered nothing is sent, so "not asked" is not reported to the SDK as a refusal.
    /// </summary>
    public override void SetConsent(bool consented)
    {
        var (answered, given) = ConsentState();
        Log("MAX - Set Consent, answered: " + answered + ", consented: " + given);
        if (answered) Sdk.SetHasUserConsent(given);
    }

    public override Dictionary<string, object?>? GetWaterfallStatusData() => new()
    {
        ["banner"] = WaterFallStatusFromListToHashTable(m_bannersProvider?.GetWaterfallStatus()),
        ["interstitial"] = WaterFallStatusFromListToHashTable(m_interstitialsProvider?.GetWaterfallStatus()),
        ["reward"] = WaterFallStatusFromListToHashTable(m_rewardVideosProvider?.GetWaterfallStatus()),
    };

    /// <summary>
    /// Keys combine the one-based position with the unit's index in the settings. With shuffling,
    /// the unit at settings index 2 that comes first gets the key "1. waterfall - index: 2". The
    /// position keeps keys distinct, and a null list gives an empty table.
    /// </summary>
    public static Dictionary<string, object?> WaterFallStatusFromListToHashTable(List<MaxWaterfallStatusData>? list)
    {
        var table = new Dictionary<string, object?>();
        if (list == null) return table;
        for (int i = 0; i < list.Count; i++)
            table[(i + 1).ToString(CultureInfo.InvariantCulture) + ". waterfall - index: " + list[i].originalIndex.ToString(CultureInfo.InvariantCulture)] = GetWaterfallTable(list[i]);
        return table;
    }

    public static Dictionary<string, object?> GetWaterfallTable(MaxWaterfallStatusData entry)
    {
        var wrapper = entry.impressionData;
        bool loaded = wrapper != null && wrapper.IsLoaded();
        var table = new Dictionary<string, object?> { ["AD unit ID"] = entry.adUnitId, ["Is Loaded"] = loaded };
        // Network, revenue and ad id are added only for a loaded unit, so readers of the table
        // must expect those three keys to be missing.
        if (loaded)
        {
            table["AD Network"] = wrapper!.Info!.NetworkName;
            table["AD Revenue"] = wrapper.GetRevenue();
            table["AD unique ID"] = wrapper.GetAdUniqueID();
        }
        table["Waterfall settings index"] = entry.originalIndex;
        return table;
    }

    public override void SetBannersVisible(bool visible) => m_bannersProvider?.SetBannersVisible(visible);

    public override string GetProviderName() => PROVIDER_NAME;

    public override float GetBannerHeight() => BannerHeightFor(Screen.Dpi, Sdk.IsTablet);

    /// <summary>The banner's height in pixels at <paramref name="dpi"/>, rounded up to a multiple of 10.</summary>
    public static float BannerHeightFor(float dpi, bool tablet)
    {
        // At 160 dpi a phone gives 160 * 65 / 1600 = 6.5, rounded up to 7, so 70 pixels. At 320
        // dpi a tablet gives 320 * 110 / 1600 = 22 exactly, so 220 pixels.
        float units = tablet ? LONG_SCREEN_DEVICES_HEIGHT_DP : BANNER_HEIGHT_DP;
        // One division, so whole results are not pushed over by rounding.
        return MathF.Ceiling(dpi * units / (STANDARD_SCREEN_DPI * 10f)) * 10f;
    }

    public override void ClearInterstitial() => m_interstitialsProvider?.ClearCurrentAd();

    public override CoreMediatorImpressionData? GetCoreInterstitialImpressionData() =>
        m_interstitialsProvider == null ? null : Record(m_interstitialsProvider.CurrentImpressionData, m_interstitialsProvider.PendingImpressionData, AdFormat.INTERSTITIAL);

    public override CoreMediatorImpressionData? GetCoreRewardImpressionData() =>
        m_rewardVideosProvider == null ? null : Record(m_rewardVideosProvider.CurrentImpressionData, m_rewardVideosProvider.PendingImpressionData, AdFormat.REWARD);

    /// <summary>
    /// Banners pass no pending wrapper, so without a loaded current one the result is null.
    /// </summary>
    public override CoreMediatorImpressionData? GetCoreBannerImpressionData() =>
        m_bannersProvider == null ? null : Record(m_bannersProvider.CurrentImpressionData, null, AdFormat.BANNER);

    public override CoreMediatorImpressionData? GetCoreNativeImpressionData() => null;
    public override CoreMediatorImpressionData? GetCoreAppOpenImpressionData() => null;

    /// <summary>
    /// Prefers the ad being shown and falls back to the one waiting to be shown. While an ad is on
    /// screen its own data is returned; before a show the current wrapper is empty, so the best
    /// loaded unit answers. Null means neither is loaded.
    /// </summary>
    static CoreMediatorImpressionData? Record(MAXImpressionDataWrapper? current, MAXImpressionDataWrapper? pending, AdFormat format)
    {
        var wrapper = current != null && current.IsLoaded() ? current : pending != null && pending.IsLoaded() ? pending : null;
        return wrapper == null ? null : GetCoreImpressionData(wrapper, format);
    }

    /// <summary>
    /// Carries both the standard format name and the SDK's own format text, since
    /// GetAdFormatStandard returns null for a format it does not know. A wrapper without ad info
    /// gives null instead of a half-filled record.
    /// </summary>
    public static CoreMediatorImpressionData? GetCoreImpressionData(MAXImpressionDataWrapper wrapper, AdFormat format)
    {
        var info = wrapper.Info;
        if (info == null) return null;
        return new CoreMediatorImpressionData(wrapper.GetAdUniqueID(), wrapper.GetAdRequestUniqueID(), format, GetAdFormatStandard(info.AdFormat),
            info.AdFormat, info.Revenue, wrapper.GetJsonRepresentation(), PROVIDER_NAME, info.NetworkName, info.NetworkPlacement, null!,
            info.CreativeIdentifier, info.RevenuePrecision);
    }

    /// <summary>
    /// Full-screen formats attach the data to the ad waiting to be shown, banners to the current
    /// one. With no loaded full-screen unit, PendingImpressionData returns a temporary wrapper, so
    /// the data is dropped without an error.
    /// </summary>
    public override void SetCompetitorDataInterstitial(CoreCompetitorImpressionData competitorData) =>
        m_interstitialsProvider?.PendingImpressionData?.SetCompetitorImpressionData(competitorData);
    public override void SetCompetitorDataRewarded(CoreCompetitorImpressionData competitorData) =>
        m_rewardVideosProvider?.PendingImpressionData?.SetCompetitorImpressionData(competitorData);
    public override void SetCompetitorDataBanner(CoreCompetitorImpressionData competitorData) =>
        m_bannersProvider?.CurrentImpressionData?.SetCompetitorImpressionData(competitorData);
    public override void SetCompetitorDataNative(CoreCompetitorImpressionData competitorData) { }
    public override void SetCompetitorDataAppOpen(CoreCompetitorImpressionData competitorData) { }

    /// <summary>"INTER" is "interstitial", "REWARDED" "reward", "BANNER" and "LEADER" "banner"; anything else none.</summary>
    public static string? GetAdFormatStandard(string? adFormat) => adFormat switch
    {
        "INTER" => "interstitial",
        "REWARDED" => "reward",
        "BANNER" or "LEADER" => "banner",
        _ => null,
    };

    /// <summary>
    /// Sends the unified impression record of <paramref name="wrapper"/>; with <paramref name="sendInstantly"/> the
    /// schema providers flush (open stage and pop-up records stay open) and the request queue is sent.
    /// </summary>
    public void SendCustomImpressionData<T>(MAXImpressionDataWrapper? wrapper, string type, bool sendInstantly) where T : BaseSchema
    {
        // T appears only in the log. The record built below is an AdImpressionUnifiedSchema
        // whatever type the caller names.
        Log("MAX - SendCustomImpressionData() type of T: " + typeof(T).FullName);
        var info = wrapper?.Info;
        // Without ad info there is no unit, network or revenue to report, so an error is logged
        // and neither a record nor a flush follows.
        if (wrapper == null || info == null)
        {
            Debugger.Error("MAX - Impression data is null");
            return;
        }
        var competitor = wrapper.GetCompetitorImpressionData();
        var record = new AdImpressionUnifiedSchema(type, PROVIDER_NAME, info.AdUnitIdentifier, null, GetAdFormatStandard(info.AdFormat),
            wrapper.AdImpressionLocation, wrapper.GetRevenue(), competitor?.CompetitorBestBid, competitor?.CompetitorName,
            ReturnAllCompetitorsAuctionResultJson(wrapper), info.NetworkName, info.NetworkPlacement, wrapper.GetAdUniqueID(),
            info.CreativeIdentifier, wrapper.GetLoadDuration(), "", "", null);
        Log("MAX - SendCustomImpressionData() adImpressionSchema type: " + record.GetType().FullName);
        AddRecord(record);
        if (!sendInstantly) return;
        // The record is added first so that this flush includes it, and the queue is sent last so
        // that it can carry what the flush produced. "paid" records take this path, while "loaded"
        // and "error" ones wait for the normal sending.
        FlushSession();
        FlushQueue();
    }

    /// <summary>
    /// Uses the competitors' auction result when there is one, otherwise wraps this ad's own JSON
    /// under the key "MAX". With the default limit, 4000 characters pass unchanged, while 4001 are
    /// replaced by a short error object naming the size. The text is replaced rather than cut,
    /// because cut JSON could not be parsed.
    /// </summary>
    public string ReturnAllCompetitorsAuctionResultJson(MAXImpressionDataWrapper wrapper)
    {
        string? json = wrapper.GetCompetitorImpressionData()?.AllCompetitorsAuctionResultJson;
        if (string.IsNullOrEmpty(json)) json = "{\"" + PROVIDER_NAME + "\":" + wrapper.GetJsonRepresentation() + "}";
        if (json.Length <= GetMediatorJsonMaxCount()) return json;
        return "{\"Error\": \"Json Size Too Big, Size: " + json.Length.ToString(CultureInfo.InvariantCulture) + " For MAX \"}";
    }

    /// <summary>
    /// A missing setting and a setting of 0 both mean the default of 4000. Settings are read on
    /// each call, so a change takes effect with the next record.
    /// </summary>
    public long GetMediatorJsonMaxCount()
    {
        long configured = CoreSettings()?.Ads?.MediatorJsonMaxCount ?? 0;
        return configured != 0 ? configured : JSON_MAX_CHARACTER_COUNT;
    }

    // ---- the SDK's routine host: real time, so a paused game does not hold a retry or the late-reward wait ----

    internal static IEnumerator? RunAfter(float seconds, Action action)
    {
        // With no coroutine host the action is not scheduled and null is returned. Callers keep
        // the result as their "is it waiting" marker, so null also reads as nothing pending.
        var host = CoroutineHelper.Instance;
        if (host == null) return null;
        var routine = Wait(seconds, action);
        host.Run(routine);
        return routine;
    }

    static IEnumerator Wait(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    /// <summary>
    /// Accepts null, so a caller need not check whether a wait was ever started. A stopped routine
    /// does not run its action, and the caller has to clear its own handle.
    /// </summary>
    internal static void Stop(IEnumerator? routine)
    {
        if (routine != null) CoroutineHelper.Instance?.Stop(routine);
    }

    internal static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
}
