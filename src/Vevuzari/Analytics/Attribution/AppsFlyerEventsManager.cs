/*
 * Subscribes in its constructor to level, settings, ad and revenue events and starts three endless
 * coroutines that watch play time. Nearly everything they produce goes through SendAppsFlyerEvent,
 * which checks the settings, fills in the placeholder, calls the SDK and then announces the event
 * through AppsFlyerEvents. The exception is the per-impression revenue log, which goes to the SDK
 * directly. Event settings are looked up at each send, while the revenue-log switch and the idle
 * threshold are held. Counters and the list of sent names last as long as the instance; only the
 * two revenue thresholds are stored in the bucket.
 */
using System.Collections;
using System.Globalization;
using Merivane.Engine;
using Merivane.Platform.Attribution;
using VTAds.Ads;
using VTCore;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.SaveData;
using VTCore.Utils;
using VTGameCore.Events;
using VTGameSettings;
using AttributionEvents = VTAttribution.Attribution.CustomEvents;

namespace VTAnalytics.Attribution;

/// <summary>
/// Turns what happens in the game into the attribution SDK's in-app events: level completions, ad views and clicks,
/// watched-ad counts, minutes of play, revenue thresholds in US cents and a revenue log per paid impression. An
/// event goes out only when the remote settings list it as enabled, and an event with a value placeholder only for
/// its listed values, once per run. The two revenue thresholds are kept in the attribution bucket and never sent
/// twice. Made when the SDK answers its start; lives for the rest of the run.
/// </summary>
public class AppsFlyerEventsManager
{
    public const string LEVEL_ACHIEVED_EVENT = "af_level_achieved";
    public const string LEVEL_PARAM = "af_level";
    public const string SCORE_PARAM = "af_score";
    public const string INTERSTITIAL_TYPE_NAME = "interstitial";
    public const string REWARD_TYPE_NAME = "reward";
    public const string APPSFLYER_AD_TYPE_PARAM = "af_adrev_ad_type";
    public const string APPSFLYER_CURRENCY_PARAM = "af_currency";
    public const string CURRENCY = "USD";
    public const string PLACEHOLDER = "{0}";
    public const string IN_HOUSE_MEDIATOR = "TAMRIN";
    public const int MINUTE_LENGTH_SECONDS = 60;
    public const int DEFAULT_IDLE_THRESHOLD = 20;
    public const float MIN_GAMEPLAY_EVENT_WAIT_TIME = 1.0f;
    public const string SDK_VERSION = "9.5.3";

    public const string CUSTOMER_USER_ID_PARAM = "customer_user_id";
    public const string AD_UNIT_PARAM = "ad_unit";
    public const string PLACEMENT_PARAM = "placement";
    public const string SEGMENT_PARAM = "segment";
    public const string DEVICE_CATEGORY_PARAM = "device_category";

    const int Channel = (int)SharedSystems.Systems.ATTRIBUTION;

    bool m_shouldLogAdRevenue;
    /// <summary>
    /// Seconds of play since the last idle or pause reset, not since the start of the run.
    /// </summary>
    int m_gameplayTime;
    /// <summary>
    /// Dollars earned by interstitial and reward impressions seen by this instance; it drives only
    /// the repeating X_C_ADS events.
    /// </summary>
    double m_totalRevenue;
    /// <summary>
    /// Working copy for the ref argument of ProcessRevenueEvent; it is reloaded from the bucket
    /// before each use.
    /// </summary>
    int m_lastFiredThreshold;
    /// <summary>
    /// Names with the value already filled in. A name found here is not sent again, unless
    /// HandleOnAdRevenuePaid takes it out.
    /// </summary>
    readonly List<string> m_completedEvents;
    /// <summary>
    /// For each step in cents, how many whole steps of m_totalRevenue have already been handled.
    /// </summary>
    readonly Dictionary<int, int> m_monetaryEventsFired;
    readonly Dictionary<string, object?> m_deviceCategory;

    readonly IAttributionSdk m_sdk;
    float m_idleTime;

    public AppsFlyerEventsManager() : this(null) { }

    public AppsFlyerEventsManager(IAttributionSdk? sdk)
    {
        m_sdk = sdk ?? AttributionSdks.Sdk;
        m_completedEvents = new List<string>();
        m_monetaryEventsFired = new Dictionary<int, int>();
        Log("AppsFlyerEventsManager initialised");
        // These subscriptions are not removed anywhere in the class, so a second instance would
        // repeat the sends of the first, each with its own list of sent names.
        GameCoreEvents.LevelCompleted += HandleLevelCompleted;
        GameSettingsEvents.GameSettingsUpdated += HandleGameSettingsUpdated;
        // Read once now, because the settings event reports only later updates.
        CheckShouldLogAdRevenue();
        AdsProviderBase.OnInterstitialAdShowSucceededEvent += SendInterstitialViewedEvent;
        AdsProviderBase.OnInterstitialAdClickedEvent += SendInterstitialClickedEvent;
        AdsProviderBase.OnRewardedVideoAdStartedEvent += SendRewardedAdViewedEvent;
        AdsProviderBase.OnRewardedVideoAdClickedEvent += SendRewardedAdClickedEvent;
        AdEvents.OnMediatorRevenuePaidEvent += OnMediatorRevenuePaidEvent;
        AdEvents.InterstitialAdShown += SendInterstitialWatchedEvent;
        AdEvents.RewardAdShown += SendRewardWatchedEvent;
        // Without a coroutine host the three play-time loops do not start, but the event
        // subscriptions still work.
        var host = CoroutineHelper.Instance;
        host?.Run(RecordNonIdleGamePlay());
        host?.Run(ResetGameplayTimeOnIdle());
        CoreEvents.OnCombinedRevenuePaidEvent += HandleCombinedRevenuePaid;
        // Sent after the combined-revenue handler is attached, so a revenue event raised in answer
        // to it is heard.
        CoreEvents.SendAppsflyerInitialised();
        host?.Run(SendMinGamePlayEvent());
        m_deviceCategory = new Dictionary<string, object?>
        {
            ["os_version"] = SystemInfo.OperatingSystemName,
            ["device_model"] = SystemInfo.DeviceModel,
            ["app_name"] = Application.ProductName,
            ["sdk_version"] = SDK_VERSION,
        };
    }

    public int GameplayTime => m_gameplayTime;
    public double TotalRevenue => m_totalRevenue;
    public bool ShouldLogAdRevenue => m_shouldLogAdRevenue;

    // ---- settings -----------------------------------------------------------------------------------------------

    static AppsFlyer? Settings() => Vevuzari.GameSettings?.GetCoreSettings()?.AppsFlyer;

    public void CheckShouldLogAdRevenue()
    {
        // With no settings loaded the switch is off, so no revenue is logged until an update turns
        // it on.
        m_shouldLogAdRevenue = Settings()?.SendRevenueData ?? false;
        Log("AppsFlyerEventsManager - sendRevenueData: " + (m_shouldLogAdRevenue ? "True" : "False"));
    }

    /// <summary>
    /// Takes the first entry whose name matches exactly, case included. The name is the template as
    /// listed in the settings, with the placeholder still in it.
    /// </summary>
    static AppsFlyerCustomEvents? Record(string eventName) =>
        Settings()?.CustomEvents?.FirstOrDefault(e => e != null && string.Equals(e.EventName, eventName, StringComparison.Ordinal));

    public bool ShouldSendEvent(string eventName) => Record(eventName)?.Enabled ?? false;

    /// <summary>
    /// Returns a new list, empty when the event is not listed, so callers need no null check. It
    /// ignores the enabled flag, which lets revenue thresholds advance while their event is off.
    /// </summary>
    public List<int> GetEventValuesByEventName(string eventName) => Record(eventName)?.EventValues?.ToList() ?? new List<int>();

    // ---- sending ------------------------------------------------------------------------------------------------

    public void SendAppsFlyerEvent(string eventName, Dictionary<string, string>? parameters, int value)
    {
        if (!ShouldSendEvent(eventName))
        {
            Log("AppsFlyerEventsManager event is turned off and will not be sent: " + eventName);
            return;
        }
        parameters ??= new Dictionary<string, string>();
        string name = eventName;
        // The settings are looked up by the template and only the sent name carries the number: a
        // template "a_{0}" with value 10 goes out as "a_10", provided 10 is among its listed
        // values. Names without the placeholder ignore the value and may be sent repeatedly.
        if (eventName.Contains(PLACEHOLDER, StringComparison.Ordinal))
        {
            name = eventName.Replace(PLACEHOLDER, value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            var values = GetEventValuesByEventName(eventName);
            if (values.Count == 0 || !values.Contains(value) || m_completedEvents.Contains(name)) return;
            // Recorded before the send, so if the SDK throws, the event is not tried again in this
            // run.
            m_completedEvents.Add(name);
        }
        Log("AppsFlyerEventsManager - Sending event: " + name);
        // The SDK comes first, so subscribers hear only of events that it accepted without
        // throwing.
        m_sdk.SendEvent(name, parameters);
        AppsFlyerEvents.SendAppsFlyerRegisteredEvent(name, parameters);
    }

    public void SendLevelAchievedEvent(int level, float? score = null)
    {
        var parameters = new Dictionary<string, string> { [LEVEL_PARAM] = level.ToString(CultureInfo.InvariantCulture) };
        // Eight decimals with an invariant point, so the player's locale cannot change the text.
        if (score is float s) parameters[SCORE_PARAM] = s.ToString("F8", CultureInfo.InvariantCulture);
        SendAppsFlyerEvent(LEVEL_ACHIEVED_EVENT, parameters, 0);
        // The first event carries the level as given, the second one more. With a current level of
        // 5, HandleLevelAchievedEvent passes 4, so af_level is 4 and this value is 5.
        SendAppsFlyerEvent(AttributionEvents.X_LEVEL_ACHIEVED, null, level + 1);
    }

    /// <summary>
    /// Runs when a level has been completed and reports the level before the progress manager's
    /// current one.
    /// </summary>
    public void HandleLevelAchievedEvent()
    {
        int currentLevel = Vevuzari.GameCore?.ProgressManager.GetCurrentLevel() ?? 0;
        SendLevelAchievedEvent(currentLevel - 1);
    }

    // ---- ads ----------------------------------------------------------------------------------------------------

    static Dictionary<string, string> AdParameters(string adType) =>
        new() { [APPSFLYER_AD_TYPE_PARAM] = adType, [APPSFLYER_CURRENCY_PARAM] = CURRENCY };

    public void SendInterstitialViewedEvent() => SendAppsFlyerEvent(AttributionEvents.APPSFLYER_AD_VIEW_EVENT, AdParameters(INTERSTITIAL_TYPE_NAME), 0);

    public void SendInterstitialClickedEvent(string location) => SendAppsFlyerEvent(AttributionEvents.APPSFLYER_AD_CLICK_EVENT, AdParameters(INTERSTITIAL_TYPE_NAME), 0);

    public void SendRewardedAdViewedEvent(CoreAdImpressionData data) => SendAppsFlyerEvent(AttributionEvents.APPSFLYER_AD_VIEW_EVENT, AdParameters(REWARD_TYPE_NAME), 0);

    public void SendRewardedAdClickedEvent(string location) => SendAppsFlyerEvent(AttributionEvents.APPSFLYER_AD_CLICK_EVENT, AdParameters(REWARD_TYPE_NAME), 0);

    public void SendInterstitialWatchedEvent(string location)
    {
        // The count comes from the use stats rather than from a tally kept here, and is 0 when
        // they are missing.
        int count = Vevuzari.Core?.GetUseStats()?.GetInterstitialsWatched() ?? 0;
        Log(string.Format(CultureInfo.InvariantCulture, "CustomEvent - interstitials count: {0}", count));
        SendAppsFlyerEvent(AttributionEvents.X_INT_WATCHED, null, count);
    }

    public void SendRewardWatchedEvent(string location)
    {
        int count = Vevuzari.Core?.GetUseStats()?.GetRewardsWatched() ?? 0;
        Log(string.Format(CultureInfo.InvariantCulture, "CustomEvent - rewards count: {0}", count));
        SendAppsFlyerEvent(AttributionEvents.X_RV_WATCHED, null, count);
    }

    // ---- revenue ------------------------------------------------------------------------------------------------

    /// <summary>Sends every threshold reached, lowest first, and stores each under the bucket key even when its event is off.</summary>
    public void ProcessRevenueEvent(IEnumerable<int> values, int cents, ref int lastThreshold, string bucketKey, string eventName)
    {
        foreach (int v in RevenueCents.Reached(values, cents, lastThreshold).ToList())
        {
            SendAppsFlyerEvent(eventName, null, v);
            Log(string.Format(CultureInfo.InvariantCulture, "CustomEvent - Fired revenue event for {0}c", v));
            // Stored after each send rather than once at the end, so a failure partway does not
            // make earlier thresholds due again. Ascending order matters, because the last value
            // written is the one that stays. With values 10, 20 and 50, a stored 10 and revenue of
            // 60 cents, 20 and 50 go out and 50 remains.
            BucketAttribution.GetBucket().SetInt(bucketKey, v);
            lastThreshold = v;
        }
    }

    public void VerifyAndSendCombinedRevenueEvent(float revenue)
    {
        // The bucket is the authority, so thresholds passed in earlier runs are not sent again.
        m_lastFiredThreshold = BucketAttribution.LastFiredRevenueThreshold;
        int cents = RevenueCents.FromDollarsSingle(revenue);
        ProcessRevenueEvent(GetEventValuesByEventName(AttributionEvents.REVENUE_OVER_Xc), cents, ref m_lastFiredThreshold,
            BucketAttribution.LAST_FIRED_REVENUE_THRESHOLD, AttributionEvents.REVENUE_OVER_Xc);
    }

    public void OnMediatorRevenuePaidEvent(CoreMediatorImpressionData? impression)
    {
        // In-house impressions take no part in the totals, the thresholds or the revenue log.
        if (impression == null || impression.MediatorName == IN_HOUSE_MEDIATOR) return;
        HandleOnAdRevenuePaid(impression);
        // Without a revenue there is nothing to compare or to log.
        if (impression.Revenue == null) return;
        HandleOnAdRevenueOverCentsPaid();
        if (m_shouldLogAdRevenue) LogAppsFlyerAdRevenue(impression);
    }

    void HandleOnAdRevenuePaid(CoreMediatorImpressionData impression)
    {
        // Other formats, or a missing one, do not add to this total, though they can still reach
        // the threshold check and the revenue log.
        if (impression.AdFormat is not (AdFormat.INTERSTITIAL or AdFormat.REWARD)) return;
        m_totalRevenue += impression.Revenue ?? 0;
        Log("Custom event - total ad revenue: " + m_totalRevenue.ToString(CultureInfo.InvariantCulture));
        int cents = RevenueCents.FromDollarsSingle(m_totalRevenue);
        string fullName = AttributionEvents.X_C_ADS;
        foreach (int k in GetEventValuesByEventName(AttributionEvents.X_C_ADS))
        {
            m_monetaryEventsFired.TryAdd(k, 0);
            // A step of zero would divide by zero below, and a negative one has no meaning as a
            // step.
            if (k <= 0) continue;
            // Whole steps reached minus steps already handled. With a step of 50, a total of 120
            // cents and one step handled, 120 / 50 gives 2, so one event is due. A single large
            // impression can make several due at once.
            int due = cents / k - m_monetaryEventsFired[k];
            for (int i = 0; i < due; i++)
            {
                SendAppsFlyerEvent(AttributionEvents.X_C_ADS, null, k);
                // Takes the name off the once-per-run list, since this event must go out again at
                // every further multiple of the step.
                m_completedEvents.Remove(fullName.Replace(PLACEHOLDER, k.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
                // Counts the step even when the event is switched off, so enabling it later does
                // not release a burst of old steps.
                m_monetaryEventsFired[k]++;
            }
        }
    }

    void HandleOnAdRevenueOverCentsPaid()
    {
        // This total comes from the use stats, not from m_totalRevenue, and is compared with its
        // own bucket entry.
        float total = Vevuzari.Core?.GetUseStats()?.GetTotalAdRevenue() ?? 0f;
        int last = BucketAttribution.LastAdRevenueOverCentsThreshold;
        int cents = RevenueCents.FromDollarsSingle(total);
        Log(string.Format(CultureInfo.InvariantCulture, "CustomEvent - ad revenue {0}c, last fired threshold: {1}", cents, last));
        ProcessRevenueEvent(GetEventValuesByEventName(AttributionEvents.AD_REVENUE_OVER_Xc), cents, ref last,
            BucketAttribution.LAST_AD_REVENUE_OVER_CENTS_THRESHOLD, AttributionEvents.AD_REVENUE_OVER_Xc);
    }

    /// <summary>The SDK's mediation network for a mediator name: the first, in ascending order, whose name holds it, else Custom.</summary>
    public static MediationNetwork GetMediationNetwork(string? mediatorName)
    {
        // The network's name must contain the mediator's name, not the other way round, so a
        // fragment matches but a longer name does not. Empty names are kept out because every
        // string contains the empty string, and the first network would match.
        if (!string.IsNullOrEmpty(mediatorName))
            foreach (var network in Enum.GetValues<MediationNetwork>().OrderBy(n => (int)n))
                if (network.ToString().Contains(mediatorName, StringComparison.OrdinalIgnoreCase)) return network;
        return MediationNetwork.Custom;
    }

    void LogAppsFlyerAdRevenue(CoreMediatorImpressionData impression)
    {
        double revenue = impression.Revenue ?? 0;
        var mediationNetwork = GetMediationNetwork(impression.MediatorName);
        var additional = new Dictionary<string, string>();
        var ids = TermsAccepted() ? AppsFlyerProvider.CustomerUserIdTable() : null;
        // The player's ids go out only once the terms of use are accepted.
        if (ids != null) additional[CUSTOMER_USER_ID_PARAM] = JsonSerializer.JsonEncode(ids) ?? "";
        // Missing details become empty strings, so these keys are present in every revenue log.
        additional[AD_UNIT_PARAM] = impression.AdFormat?.ToString().ToLowerInvariant() ?? "";
        additional[PLACEMENT_PARAM] = impression.AdNetworkPlacementID ?? "";
        additional[SEGMENT_PARAM] = impression.AdSegmentName ?? "";
        additional[DEVICE_CATEGORY_PARAM] = JsonSerializer.JsonEncode(m_deviceCategory) ?? "";
        string networkName = impression.AdNetworkName ?? "";
        m_sdk.LogAdRevenue(new AdRevenueData(networkName, mediationNetwork, CURRENCY, revenue), additional);

        // The local log lists only the names of the player's ids, not their values, while the SDK
        // receives the full table.
        var shown = new Dictionary<string, object?>();
        foreach (var (key, value) in additional)
            shown[key] = key == CUSTOMER_USER_ID_PARAM && ids != null ? string.Join(", ", ids.Keys) : value;
        Log(string.Format(CultureInfo.InvariantCulture, "Logging AppsFlyer ad impression: {0} / {1} / {2} / {3}",
            networkName, mediationNetwork, revenue, JsonSerializer.JsonEncode(shown)));
    }

    static bool TermsAccepted()
    {
        // An InvalidOperationException from the terms check counts as not accepted, so the ids are
        // withheld and the revenue is still logged.
        try { return Vevuzari.Core?.AreTermsOfUseAccepted() ?? false; }
        catch (InvalidOperationException) { return false; }
    }

    // ---- play time ----------------------------------------------------------------------------------------------

    static bool IsAdShowing() => AdSystemBase.IsAdShowing;

    IEnumerator RecordNonIdleGamePlay()
    {
        // Waits in real time, so a changed or stopped game clock does not affect the count.
        var wait = new WaitForSecondsRealtime(MIN_GAMEPLAY_EVENT_WAIT_TIME);
        while (true)
        {
            yield return wait;
            // Ad time is not counted. While an ad holds the count on a multiple of 60, the check
            // below passes every second; for a name with the placeholder, the list of sent names
            // stops the repeats. A count of 180 gives the value 3.
            if (!IsAdShowing()) m_gameplayTime++;
            if (m_gameplayTime % MINUTE_LENGTH_SECONDS == 0)
                Safe(nameof(RecordNonIdleGamePlay), () => SendAppsFlyerEvent(AttributionEvents.X_MINS_GAMEPLAY, null, m_gameplayTime / MINUTE_LENGTH_SECONDS));
        }
    }

    IEnumerator ResetGameplayTimeOnIdle()
    {
        var settings = Vevuzari.GameSettings?.GetCoreSettings();
        // Read once when the coroutine starts, so later settings updates do not change it. Missing
        // settings or a missing value give 20 seconds.
        int threshold = settings == null ? DEFAULT_IDLE_THRESHOLD : settings.AppsFlyer?.IdleThresholdSeconds ?? DEFAULT_IDLE_THRESHOLD;
        // Zero or less turns idle detection off for the whole run.
        if (threshold <= 0) yield break;
        m_idleTime = 0;
        while (true)
        {
            yield return null;
            // A press or a held button counts as activity. While an ad shows, idle time stands
            // still instead of growing, since the player has no reason to touch the game.
            if (Input.GetMouseButtonDown(0) || Input.GetMouseButton(0)) m_idleTime = 0;
            else if (!IsAdShowing()) m_idleTime += Time.UnscaledDeltaTime;
            if (m_idleTime >= threshold)
            {
                Log("Idle observed - Resetting non idle gameplay timer");
                // Idle time starts again too, so an untouched game is reset once per threshold. At
                // the default of 20 seconds, the play count cannot climb to a full minute while
                // nobody plays.
                m_idleTime = 0;
                m_gameplayTime = 0;
            }
        }
    }

    IEnumerator SendMinGamePlayEvent()
    {
        var wait = new WaitForSecondsRealtime(MIN_GAMEPLAY_EVENT_WAIT_TIME);
        while (true)
        {
            yield return wait;
            // Unlike m_gameplayTime, this clock belongs to the use stats, and the idle and pause
            // resets here do not touch it. At 0 seconds the value is 0, which a placeholder event
            // sends only if 0 is listed.
            long seconds = Vevuzari.Core?.GetUseStats()?.GetAdExclusiveSessionTime() ?? 0;
            if (seconds % MINUTE_LENGTH_SECONDS == 0)
                Safe(nameof(SendMinGamePlayEvent), () => SendAppsFlyerEvent(AttributionEvents.X_MINGAMEPLAY, null, (int)(seconds / MINUTE_LENGTH_SECONDS)));
        }
    }

    public void DoOnApplicationPause(bool pause)
    {
        // Only going into pause resets the count, not coming back. A pause while an ad shows is
        // ignored, so watching an ad does not cost the player the minutes collected so far.
        if (!pause || IsAdShowing()) return;
        Log("Pause observed - Resetting non idle gameplay timer");
        m_gameplayTime = 0;
    }

    // ---- hub handlers: the core, game-core and settings hubs do not catch ----------------------------------------

    void HandleLevelCompleted() => Safe(nameof(HandleLevelAchievedEvent), HandleLevelAchievedEvent);

    /// <summary>
    /// Refreshes only the revenue-log switch, because enabled flags and value lists are looked up
    /// at each send.
    /// </summary>
    void HandleGameSettingsUpdated() => Safe(nameof(CheckShouldLogAdRevenue), CheckShouldLogAdRevenue);

    void HandleCombinedRevenuePaid(float revenue) => Safe(nameof(VerifyAndSendCombinedRevenueEvent), () => VerifyAndSendCombinedRevenueEvent(revenue));

    /// <summary>
    /// Keeps one failing send from breaking its caller. In the coroutines this matters most: an
    /// exception that escapes an iterator ends it, and the minute events would stop for the rest of
    /// the run.
    /// </summary>
    static void Safe(string what, Action work)
    {
        try { work(); }
        catch (Exception e) { Debugger.Error("AppsFlyerEventsManager - " + what + " failed: " + e); }
    }

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}
