/*
 * Keeps a player's usage figures by combining lasting totals in the buckets with per-session sums
 * in memory. Initialise must run first: it settles the install id and versions, loads the saved
 * totals, hooks the revenue and attribution events and then publishes the instance to analytics.
 * Gameplay is timed in stretches: a pause or an ad start closes the open stretch into a sum, and a
 * resume or an ad end opens the next one. The pause and ad handlers share the m_adStarted and
 * m_paused flags, so that time is not booked twice when a pause falls inside an ad. A changed
 * analytics session id clears the per-session sums.
 */
using System.Collections;
using System.Globalization;
using Merivane.Engine;
using VTAds.Ads;
using VTAnalytics;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.LowEnd;
using VTCore.SaveData;
using VTCore.Utils;

namespace VTCore.UseStats;

/// <summary>
/// The player's usage figures: boots, sessions and plays, install facts, this session's gameplay and ad time, the
/// play time without ads and the summed revenue. Lasting figures live in the usage-statistics bucket, the level's
/// client id and attempts in the game-core bucket, per-session figures in memory.
/// </summary>
public class UseStatsManager : IAnalyticsUsageStats
{
    public const string OLD_INSTALL_ID_KEY = "authInstallId";
    public const float AD_EXCLUSIVE_SESSION_WAIT_TIME = 1.0f;

    /// <summary>The ad layer's code of an interstitial in its finished notice.</summary>
    public const int AD_TYPE_INTERSTITIAL = 1;

    /// <summary>The ad layer's code of a rewarded video in its finished notice.</summary>
    public const int AD_TYPE_REWARD = 2;

    /// <summary>
    /// The two spellings are different values. "none" is returned when the bucket holds no id,
    /// while "NONE" is what SetLevelClientID stores for a null or empty id, and LevelClientId then
    /// returns that.
    /// </summary>
    const string NoLevelClientId = "none";
    const string EmptyLevelClientId = "NONE";

    static event Action<long>? s_onAdDisplayedDuration;

    /// <summary>
    /// The event is static, so its subscribers outlive any one manager; the registered callback
    /// drops them all at once.
    /// </summary>
    static UseStatsManager() => StaticReset.Register(() => s_onAdDisplayedDuration = null);

    /// <summary>Raised with each finished full-screen ad's watched milliseconds.</summary>
    public static event Action<long>? OnAdDisplayedDurationEvent
    {
        add => s_onAdDisplayedDuration += value;
        remove => s_onAdDisplayedDuration -= value;
    }

    readonly Func<long> m_clock;
    readonly List<TimeEvent> m_eventsTimeline = new();
    int m_gamesPlayedThisBoot;
    /// <summary>
    /// The analytics session id seen when a gameplay stretch was last closed. It is null until the
    /// first pause or ad start, and CheckSessionIDChanged compares against it.
    /// </summary>
    string? m_currentSessionID;
    long m_sessionStartTime;
    long m_adStartedTime;
    long m_pauseStartTime;
    /// <summary>
    /// Start of the open gameplay stretch. Time before it is already in
    /// m_lastUpdatedSessionGameplayDuration, so whoever adds a stretch to that sum must leave this
    /// to be moved forward by the next resume or ad end.
    /// </summary>
    long m_gameplayResumeTimeStamp;
    long m_currentSessionAdWatchedDuration;
    long m_lastUpdatedSessionGameplayDuration;
    long m_sessionInterstitialAdWatchedDuration;
    long m_sessionRewardAdWatchedDuration;
    /// <summary>
    /// Counts one-second ticks, so it is in seconds, unlike the neighbouring millisecond fields.
    /// </summary>
    long m_currentAdExclusiveSessionTime;
    bool m_paused;
    bool m_adStarted;
    float m_combinedRevenue;
    BandwidthTest? m_bandwidthTest;
    FramerateTest? m_framerateTest;
    MemoryInfoTest? m_memoryInfoTest;
    bool m_initialised;
    bool m_adExclusiveCounterStarted;

    public UseStatsManager() : this(TimeUtils.GetEpochTimeMills) { }

    /// <summary>With the clock the figures are timed by (epoch milliseconds).</summary>
    internal UseStatsManager(Func<long> clock)
    {
        m_clock = clock ?? throw new ArgumentNullException(nameof(clock));
        // The session clock starts at construction, not in Initialise; each later resume moves it.
        m_sessionStartTime = m_clock();
    }

    long Now => m_clock();

    // ---- start -------------------------------------------------------------------------------------------

    public void Initialise()
    {
        // A second run would subscribe the handlers again, booking each purchase twice, and would
        // count another boot.
        if (m_initialised) return;
        m_initialised = true;
        CoreEvents.OnAppsflyerInitialised += HandleIncrementAdExclusiveSessionTime;
        CoreEvents.OnRevenuePaidEvent += HandleIapRevenuePaid;

        m_bandwidthTest = new BandwidthTest();
        m_framerateTest = new FramerateTest();
        m_memoryInfoTest = new MemoryInfoTest();

        string oldId = Preferences.GetString(OLD_INSTALL_ID_KEY, "");
        // The older id is adopted only while the bucket has none. This has to come before the
        // MakeInstallId step, which would otherwise fill the bucket and leave the player with a
        // new identity.
        if (!string.IsNullOrEmpty(oldId) && string.IsNullOrEmpty(BucketUseStats.InstallId))
        {
            BucketUseStats.InstallId = oldId;
            Log("Install ID was migrated : " + oldId);
        }
        if (string.IsNullOrEmpty(BucketUseStats.InstallId)) BucketUseStats.InstallId = MakeInstallId(Now);

        // Zero means not yet recorded, so the install moment is written once and later launches
        // keep it.
        if (BucketUseStats.InstallTime == 0) BucketUseStats.InstallTime = Now;
        BucketUseStats.IncrementAndSetBootCount(1);
        BucketUseStats.IncrementAndSetBootCountThisVersion(1);

        string savedVersion = BucketUseStats.GetCurrentInstallVersion("") ?? "";
        string runningVersion = Application.Version;
        BucketUseStats.PreviousInstallVersion = savedVersion;
        // A first launch also comes through here, since its saved version reads as empty. Storing
        // the running version at the end keeps the per-version counters going on the next launch
        // of the same version.
        if (savedVersion != runningVersion)
        {
            BucketUseStats.SessionCountThisVersion = 0;
            BucketUseStats.BootCountThisVersion = 0;
            BucketUseStats.CurrentInstallVersion = runningVersion;
        }
        // Written only while empty, so it keeps the first version recorded; GetHasBeenUpdated
        // compares the running version with it.
        if (string.IsNullOrEmpty(BucketUseStats.OriginalInstallVersion)) BucketUseStats.OriginalInstallVersion = runningVersion;

        // The run starts from the saved totals, so a pause before attribution starts never writes a smaller one back.
        m_currentAdExclusiveSessionTime = BucketUseStats.AdexclusiveSessionTime;
        m_combinedRevenue = BucketUseStats.CombinedRevenue;

        m_gameplayResumeTimeStamp = Now;
        Log(string.Format(CultureInfo.InvariantCulture, "[USERSTATS] Loaded session data, level client id: {0}, level attempt count: {1}",
            LevelClientId, LevelAttemptCount));
        // Published last, so analytics reading through this reference finds the ids, versions and
        // totals already loaded.
        AnalyticsSources.UsageStats = this;
    }

    /// <summary>The 44-character Base64 HMAC-SHA256 of a random number keyed with the moment it was made.</summary>
    internal static string MakeInstallId(long nowMs)
    {
        // Both numbers are formatted with the invariant culture, so the hashed text does not
        // depend on the device's language. The 32-byte result becomes 44 Base64 characters.
        string key = nowMs.ToString(CultureInfo.InvariantCulture);
        string data = (Merivane.Engine.Random.Value * 100000000f).ToString(CultureInfo.InvariantCulture);
        return Crypto.GetHMAC(key, data);
    }

    // ---- getters -----------------------------------------------------------------------------------------

    public int GetNumberOfBoots() => BucketUseStats.BootCount;
    public int GetNumberOfBootsThisVersion() => BucketUseStats.BootCountThisVersion;
    public int GetNumberOfSessions() => BucketUseStats.SessionCount;
    public int GetNumberOfSessionsThisVersion() => BucketUseStats.SessionCountThisVersion;
    public int GetTotalNumberOfPlays() => BucketUseStats.TotalNumberOfPlays;
    public int GetNumberOfPlaysThisBoot() => m_gamesPlayedThisBoot;
    public int GetInterstitialsWatched() => BucketUseStats.InterstitialsWatched;
    public int GetRewardsWatched() => BucketUseStats.RewardsWatched;
    public string? GetInstallId() => BucketUseStats.InstallId;
    public long GetInstallTime() => BucketUseStats.InstallTime;
    public string? GetPreviousInstallVersion() => BucketUseStats.PreviousInstallVersion;
    public long GetLastSessionFinishedTimeStamp() => BucketUseStats.SessionFinishedTimeStamp;
    public long GetTimeSinceInstallTime() => Now - GetInstallTime();
    public bool GetHasBeenUpdated() => Application.Version != (BucketUseStats.OriginalInstallVersion ?? "");

    /// <summary>The install moment in the device's local time.</summary>
    public DateTime DateTimeSinceInstall() => TimeUtils.GetDateTimeFromEpochTime(GetInstallTime()).ToLocalTime();

    /// <summary>
    /// Counts full 24-hour spans, cutting off the fraction. Installed at 23:00 and asked at 01:00
    /// the next day, it gives 0, where NumberOfDaysSinceInstallIgnoringTime gives 1 because the
    /// date has changed.
    /// </summary>
    public int NumberOfDaysSinceInstall() => (int)(TimeUtils.GetDateTimeFromEpochTime(Now).ToLocalTime() - DateTimeSinceInstall()).TotalDays;

    public int NumberOfDaysSinceInstallIgnoringTime() =>
        (TimeUtils.GetDateTimeFromEpochTime(Now).ToLocalTime().Date - DateTimeSinceInstall().Date).Days;

    public long GetSessionStartTime() => m_sessionStartTime;
    public long GetTimeSinceSessionStartTime() => Now - m_sessionStartTime;
    /// <summary>
    /// Closed stretches plus the time since the last resume stamp. With 4000 ms already summed, a
    /// resume at 10000 and a clock of 12500, the result is 6500.
    /// </summary>
    public long GetSessionGameplayDuration() => Now + m_lastUpdatedSessionGameplayDuration - m_gameplayResumeTimeStamp;
    public long GetSessionAdWatchedDuration() => m_currentSessionAdWatchedDuration;
    public long GetSessionInterstitialAdWatchedDuration() => m_sessionInterstitialAdWatchedDuration;
    public long GetSessionRewardAdWatchedDuration() => m_sessionRewardAdWatchedDuration;

    public long GetTotalSessionDuration() =>
        Now + m_lastUpdatedSessionGameplayDuration + m_currentSessionAdWatchedDuration - m_gameplayResumeTimeStamp;

    /// <summary>
    /// While paused, the stored total already includes the last stretch, so nothing is added. With
    /// 60000 stored and a session begun at 1000, a pause at 6000 stores 65000, and the getter stays
    /// at 65000 until the resume.
    /// </summary>
    public long GetAccumulativeSessionTime() =>
        BucketUseStats.AccumulativeSessionTime + (m_paused ? 0 : Now - m_sessionStartTime);

    public long GetAccumulativeSessionTimeSeconds() => GetAccumulativeSessionTime() / 1000;

    /// <summary>
    /// Takes the larger of the saved and the running count, so a running count that is behind the
    /// bucket cannot lower the reported figure.
    /// </summary>
    public long GetAdExclusiveSessionTime() => Math.Max(BucketUseStats.AdexclusiveSessionTime, m_currentAdExclusiveSessionTime);

    /// <summary>
    /// Hands out the live list, not a copy: a caller that keeps it sees later entries arrive and
    /// sees it emptied when the session id changes.
    /// </summary>
    public List<TimeEvent> GetEventsTimeline() => m_eventsTimeline;

    public float GetTotalAdRevenue() => BucketUseStats.AdRevenue;

    /// <summary>The in-memory purchase-plus-ad revenue in US dollars.</summary>
    public float GetCombinedRevenue() => m_combinedRevenue;

    /// <summary>
    /// The test objects exist only after Initialise; until then these four getters return 0.
    /// </summary>
    public float GetDownloadSpeed() => m_bandwidthTest?.GetBandWidthTestDownloadSpeed() ?? 0f;
    public float GetAverageFPSPerStage() => m_framerateTest?.GetAverageFPS() ?? 0f;
    public int GetAvailableDiskSpaceInMB() => m_memoryInfoTest?.GetAvailableDiskSpaceInMB() ?? 0;
    public int GetAvailableRAMSpaceInMB() => m_memoryInfoTest?.GetAvailableRAMSpaceInMB() ?? 0;

    public string LevelClientId => BucketGameCore.GetLevelClientId(null) is { Length: > 0 } id ? id : NoLevelClientId;

    public int LevelAttemptCount => GetLevelAttemptCount(LevelClientId);

    public int GetLevelAttemptCount(string levelClientId) => BucketGameCore.GetLevelAttemptCount(levelClientId);

    public string? GetLevelAttemptId(string levelClientId) => BucketGameCore.GetLevelAttemptId(levelClientId);

    // ---- operations --------------------------------------------------------------------------------------

    public void RecordANewPlay()
    {
        // Both counters go up before the event is sent, so a listener that reads them sees the new
        // play included.
        m_gamesPlayedThisBoot++;
        BucketUseStats.IncrementAndSetTotalNumberOfPlays(1);
        CoreEvents.SendNewPlayRecordedEvent();
    }

    public void BumpRewardsWatched() => BucketUseStats.IncrementAndSetRewardsWatched(1);

    /// <summary>
    /// Changes only the stored sum. Unlike HandleIapRevenuePaid, it leaves the combined total alone
    /// and sends no event, so using both for one payment would add it to the bucket twice.
    /// </summary>
    public void UpdateIapRevenue(float revenue) => BucketUseStats.IapRevenue += revenue;

    public void UpdateAdRevenue(float revenue) => BucketUseStats.AdRevenue += revenue;

    public void SetLevelClientID(string? levelClientId) =>
        BucketGameCore.LevelClientId = string.IsNullOrEmpty(levelClientId) ? EmptyLevelClientId : levelClientId;

    public void SaveGameSessionValues(string levelClientID, int levelAttempt)
    {
        SetLevelClientID(levelClientID);
        string key = levelClientID ?? "";
        BucketGameCore.SetLevelAttemptCount(key, levelAttempt);
        // A fresh id is made on each save, so saving the same level and count again still gives a
        // new attempt id.
        BucketGameCore.SetLevelAttemptId(key, Guid.NewGuid().ToString("D"));
        Log(string.Format(CultureInfo.InvariantCulture, "[USERSTATS] SaveGameSessionValues() - level client id: {0}, level attempt count: {1}",
            levelClientID, levelAttempt));
    }

    public void SetAdExclusiveSessionTime() => BucketUseStats.AdexclusiveSessionTime = m_currentAdExclusiveSessionTime;

    public static void SendAdDisplayedDurationEvent(long adWatchedTime) => s_onAdDisplayedDuration?.Invoke(adWatchedTime);

    // ---- pause and resume --------------------------------------------------------------------------------

    public void DoOnApplicationPause(bool paused)
    {
        long now = Now;
        m_bandwidthTest?.DoOnApplicationPause(paused);
        if (paused)
        {
            m_memoryInfoTest?.PerformMemoryInfoTests();
            BucketUseStats.SessionFinishedTimeStamp = now;
            // Must run before m_paused is set at the end of the method, because the getter adds
            // the running stretch only while not paused. For the same reason a repeated pause
            // notice does not add that stretch again.
            BucketUseStats.AccumulativeSessionTime = GetAccumulativeSessionTime();
            // When an ad is showing, HandleAdStartedEvent has already closed the gameplay stretch.
            // Closing it again here would count ad time as gameplay.
            if (!m_adStarted)
            {
                m_pauseStartTime = now;
                UpdateGameplayTime(now);
            }
            SetAdExclusiveSessionTime();
            // Purchases and ad payments change the combined total in memory only; this is where
            // the class writes it to the bucket.
            BucketUseStats.CombinedRevenue = m_combinedRevenue;
        }
        else
        {
            BucketUseStats.IncrementAndSetSessionCount(1);
            BucketUseStats.IncrementAndSetSessionCountThisVersion(1);
            // Restarting the session clock here keeps the paused time out of the accumulated
            // total. Each resume counts as a new session, even when the analytics session id stays
            // the same.
            m_sessionStartTime = now;
            // A resume in the middle of an ad adds no pause entry and opens no gameplay stretch;
            // HandleAdCompletedEvent sets the resume stamp when the ad closes.
            if (!m_adStarted)
            {
                m_eventsTimeline.Add(new TimeEvent(m_pauseStartTime, now, TimeEventType.PAUSE));
                m_gameplayResumeTimeStamp = now;
                m_currentAdExclusiveSessionTime = GetAdExclusiveSessionTime();
                Log("[USERSTATS] CalculateGameplayAndAdTimeWatched - Gameplay resume timestamp: " + Text(now));
            }
        }
        m_paused = paused;
    }

    public void DoOnApplicationPauseCompleted(bool pause)
    {
        if (pause) return;
        // The figures are cleared before the event goes out, so listeners read zeros. When this
        // follows DoOnApplicationPause(false), the clearing also removes the pause entry just
        // added, while the resume stamp stays and starts the new session's gameplay.
        if (CheckSessionIDChanged()) CoreEvents.SendSessionChanged();
    }

    void UpdateGameplayTime(long now)
    {
        // Remembering the id here ties the summed time to the session in which it was played.
        m_currentSessionID = LegacyAnalyticsManager.SESSION_ID;
        long played = now - m_gameplayResumeTimeStamp;
        m_lastUpdatedSessionGameplayDuration += played;
        Log(string.Format(CultureInfo.InvariantCulture,
            "[USERSTATS] CalculateGameplayAndAdTimeWatched - gameplay timestamp: {0}, pause duration : {1}, Updated gameplay duration : {2} ",
            now, played, m_lastUpdatedSessionGameplayDuration));
    }

    /// <summary>A new analytics session clears this session's figures.</summary>
    bool CheckSessionIDChanged()
    {
        // The new id is deliberately not stored here, as UpdateGameplayTime does that. An ad open
        // across a session change therefore still reports a change when it closes, even if the
        // resume check has already cleared the figures and zeroed m_adStartedTime.
        if (m_currentSessionID == LegacyAnalyticsManager.SESSION_ID) return false;
        m_adStartedTime = 0;
        m_currentSessionAdWatchedDuration = 0;
        m_lastUpdatedSessionGameplayDuration = 0;
        m_sessionInterstitialAdWatchedDuration = 0;
        m_sessionRewardAdWatchedDuration = 0;
        m_eventsTimeline.Clear();
        return true;
    }

    // ---- ads and revenue ---------------------------------------------------------------------------------

    /// <summary>A full-screen ad started showing (the ad layer's notice; the provider name is not used).</summary>
    public void HandleAdStartedEvent(string? providerBaseName)
    {
        long now = Now;
        m_adStarted = true;
        // Closes the gameplay stretch at the moment the ad opens, so the ad's own time goes only
        // to the ad sums.
        UpdateGameplayTime(now);
        m_adStartedTime = now;
        SetAdExclusiveSessionTime();
        Log("[USERSTATS] CalculateGameplayAndAdTimeWatched - ad started timestamp : " + Text(now));
    }

    /// <summary>A full-screen ad closed; <paramref name="adType"/> is the ad layer's code (1 interstitial, 2 rewarded).</summary>
    public void HandleAdCompletedEvent(int adType)
    {
        long now = Now;
        // The check has to precede the subtraction because it may zero m_adStartedTime. An ad from
        // 5000 to 35000 gives 30000; after a session change both ends are 0, so the duration is 0
        // and not the whole epoch time.
        long end = CheckSessionIDChanged() ? 0 : now;
        long duration = end - m_adStartedTime;
        if (adType == AD_TYPE_REWARD)
        {
            m_sessionRewardAdWatchedDuration += duration;
            m_eventsTimeline.Add(new TimeEvent(m_adStartedTime, end, TimeEventType.REWARD));
        }
        else if (adType == AD_TYPE_INTERSTITIAL)
        {
            m_sessionInterstitialAdWatchedDuration += duration;
            m_eventsTimeline.Add(new TimeEvent(m_adStartedTime, end, TimeEventType.INTERSTITIAL));
        }
        // An ad code that is neither of the two still reaches the listeners and the session total,
        // but gets no timeline entry and no per-type sum.
        SendAdDisplayedDurationEvent(duration);
        m_currentSessionAdWatchedDuration += duration;
        // Uses the real clock reading, not the end value, which is 0 after a session change; the
        // next gameplay stretch is measured from here.
        m_gameplayResumeTimeStamp = now;
        Log(string.Format(CultureInfo.InvariantCulture,
            "[USERSTATS] CalculateGameplayAndAdTimeWatched - ad finished timestamp : {0}, ad duration : {1}, total session ads duration: {2}, gameplay resume timestamp: {3}",
            end, duration, m_currentSessionAdWatchedDuration, m_gameplayResumeTimeStamp));
        m_adStarted = false;
    }

    public void HandleAdRevenuePaid(CoreMediatorImpressionData? impressionData)
    {
        // A missing notice or one without a revenue value is ignored: no sum changes and no event
        // is sent.
        if (impressionData?.Revenue is not double revenue) return;
        float usd = (float)revenue;
        BucketUseStats.AdRevenue += usd;
        AddCombinedRevenue(usd);
    }

    public void HandleIapRevenuePaid(float revenue)
    {
        BucketUseStats.IapRevenue += revenue;
        AddCombinedRevenue(revenue);
    }

    void AddCombinedRevenue(float amount)
    {
        m_combinedRevenue += amount;
        Log("UseStatsManager - Combined revenue: " + m_combinedRevenue.ToString(CultureInfo.InvariantCulture));
        // Listeners receive the running total, not the amount just paid. Payments of 0.5 and then
        // 0.25 on a total of 1 send 1.5 and then 1.75.
        CoreEvents.SendOnCombinedRevenuePaidEvent(m_combinedRevenue);
    }

    /// <summary>Starts the once-a-second ad-free counter when attribution reports that it has started.</summary>
    public void HandleIncrementAdExclusiveSessionTime()
    {
        // Attribution starts once per run; a second notice must not double the count.
        if (m_adExclusiveCounterStarted) return;
        m_adExclusiveCounterStarted = true;
        CoroutineHelper.Instance?.Run(IncrementAdExclusiveSessionTime());
    }

    IEnumerator IncrementAdExclusiveSessionTime()
    {
        m_currentAdExclusiveSessionTime = GetAdExclusiveSessionTime();
        // Taking the larger value keeps payments booked since Initialise, which are in memory but
        // may not be in the bucket yet.
        m_combinedRevenue = Math.Max(m_combinedRevenue, BucketUseStats.CombinedRevenue);
        var wait = new WaitForSecondsRealtime(AD_EXCLUSIVE_SESSION_WAIT_TIME);
        while (true)
        {
            yield return wait;
            // Ticks that fall in an ad or a pause are dropped, not caught up later: 90 ticks with
            // 30 of them during ads add 60.
            if (!m_adStarted && !m_paused) m_currentAdExclusiveSessionTime++;
        }
    }

    static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.CORE, Debugger.Colour.WHITE);
}
