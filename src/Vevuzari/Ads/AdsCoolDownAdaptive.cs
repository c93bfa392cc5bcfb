/*
 * Decides whether an interstitial may show at a location now. AdsCoolDownManager holds a fixed and
 * an adaptive rule set and passes each question to the selected one. The adaptive set finds the
 * location, counts the opportunity, has PlayerAdScoreCalculator combine weighted metrics into a
 * score and compares it with a threshold picked by the count; without a score it asks the fixed
 * set. The calculator reads clock, timeline and revenue totals through IPlayerAdScoreInputs, and
 * the paid-revenue event adds to those totals. The manager must be disposed to end its event
 * subscriptions.
 */
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTCore.UseStats;
using VTCore.Utils;
using VTGameSettings;

namespace VTAds.Ads;

/// <summary>What the player ad score is computed from: clock, session timeline and the interstitial revenue so far.</summary>
public interface IPlayerAdScoreInputs
{
    /// <summary>
    /// Epoch milliseconds in the live inputs. Timeline times, session length and the coefficients'
    /// TimeInterval are combined with it directly, so they have to use the same unit.
    /// </summary>
    long Now { get; }
    /// <summary>
    /// Has to be ordered by finish time, oldest first, because GetEventTotalDuration scans from the
    /// end and stops early.
    /// </summary>
    IReadOnlyList<TimeEvent> Timeline { get; }
    long TotalSessionDuration { get; }
    int IntImpressionsWatched { get; }
    float IntImpressionsRevenue { get; }

    /// <summary>Adds one paid interstitial impression and its revenue to the persisted totals.</summary>
    void AddIntImpression(float revenue);
}

/// <summary>The live inputs: device clock, the usage statistics' timeline and session length, the ads bucket.</summary>
public sealed class LivePlayerAdScoreInputs : IPlayerAdScoreInputs
{
    static readonly IReadOnlyList<TimeEvent> s_noEvents = Array.Empty<TimeEvent>();

    public long Now => TimeUtils.GetEpochTimeMills();
    public IReadOnlyList<TimeEvent> Timeline => Vevuzari.Core?.GetUseStats()?.GetEventsTimeline() ?? s_noEvents;
    public long TotalSessionDuration => Vevuzari.Core?.GetUseStats()?.GetTotalSessionDuration() ?? 0;
    public int IntImpressionsWatched => ReadBucket(() => BucketAds.TotalIntImpressionsWatched, 0);
    public float IntImpressionsRevenue => ReadBucket(() => BucketAds.TotalIntImpressionsRevenue, 0f);

    public void AddIntImpression(float revenue)
    {
        try
        {
            // Count and revenue share one try: when the count cannot be written the revenue is
            // skipped too, so the average made from both is not distorted.
            BucketAds.IncrementAndSetTotalIntImpressionsWatched(1);
            BucketAds.TotalIntImpressionsRevenue += revenue;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            Debugger.Error("The ads bucket is not available, interstitial revenue not recorded: " + e.Message);
        }
    }

    // Before the save data exist (headless tools, early start) the totals read as none recorded.
    static T ReadBucket<T>(Func<T> read, T fallback)
    {
        try { return read(); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException) { return fallback; }
    }
}

/// <summary>Computes the player ad score: weighted metric ratios, each term rounded to 2 decimals.</summary>
public sealed class PlayerAdScoreCalculator
{
    readonly IPlayerAdScoreInputs m_inputs;
    bool m_malformedLogged;

    public PlayerAdScoreCalculator(IPlayerAdScoreInputs inputs) => m_inputs = inputs;

    /// <summary>The score, or null when the coefficients are malformed (weights summing to 0); logged once.</summary>
    public double? CalculatePlayerAdScore(AdsPlayerAdScore settings, double impressionRevenue)
    {
        var coefficients = settings.Coefficients ?? Array.Empty<AdsScoreCoeficient>();
        // An empty list is not treated as malformed. The score is 0, so a location passes only if
        // its threshold is 0 or less.
        if (coefficients.Length == 0) return 0;
        double weights = coefficients.Sum(c => (double)c.Weight);
        if (weights == 0) return Malformed("player ad score weights sum to 0");
        double score = 0;
        foreach (var c in coefficients)
        {
            double ratio = CalculateMetricRatio(c, settings, impressionRevenue);
            // Weights are taken relative to their sum, so they need not add up to 1. With weights
            // 3 and 1 and ratios 0.5 and 1, the terms are 0.375, rounded to 0.38, and 0.25, which
            // gives 0.63 where the unrounded sum would be 0.625.
            double term = Math.Round(ratio * (c.Weight / weights), 2, MidpointRounding.AwayFromZero);
            Log(string.Format("CalculatePlayerAdScore - Metric: {0}, ratio: {1}, score: {2}", c.Metric, ratio, term));
            score += term;
        }
        return score;
    }

    /// <summary>
    /// Returns null so that callers can pass it on directly as "no score". All causes share one
    /// flag: after the first error, a later one of another kind is not logged either.
    /// </summary>
    internal double? Malformed(string what)
    {
        if (!m_malformedLogged) Debugger.Error("Malformed adaptive ad settings: " + what + "; the fixed pacing decides");
        m_malformedLogged = true;
        return null;
    }

    /// <summary>
    /// Metric names match in any letter case. An unknown or missing name gives 0 while its weight
    /// still counts in the sum, which lowers the score.
    /// </summary>
    public double CalculateMetricRatio(AdsScoreCoeficient c, AdsPlayerAdScore settings, double impressionRevenue) =>
        (c.Metric ?? "").ToUpperInvariant() switch
        {
            "APR" => CalculateAdPlayRatio(c.TimeInterval, settings.MaxAdTimeCompensationMs),
            "RAPR" => CalculateRewardAdPlayRatio(c.TimeInterval),
            "LARV" => CalculateLoadedAdRelativeValueRatio(impressionRevenue, c.RelativeWeight),
            _ => 0,
        };

    /// <summary>
    /// Measures how little of the recent window went to interstitials: 1 means none, 0 means that
    /// they, with the compensation, filled it.
    /// </summary>
    public double CalculateAdPlayRatio(long windowLength, long maxAdTimeCompensation)
    {
        long end = m_inputs.Now;
        long pause = GetEventTotalDuration(m_inputs.Timeline, TimeEventType.PAUSE, end - windowLength, end);
        // The search reaches further back by the time spent paused, so that pauses do not use up
        // the window.
        long ints = GetEventTotalDuration(m_inputs.Timeline, TimeEventType.INTERSTITIAL, end - windowLength - pause, end);
        long session = m_inputs.TotalSessionDuration;
        // A session shorter than the window is charged extra ad time up to the maximum, which
        // holds the ratio down early on. With a window of 600000, a session of 200000 and a
        // maximum of 100000, the compensation is 100000 and the effective length 300000; 30000 of
        // interstitials then give 1 - 130000 / 300000, about 0.57.
        long compensation = windowLength > session ? Math.Min(windowLength - session, maxAdTimeCompensation) : 0;
        long effective = Math.Min(windowLength, session + maxAdTimeCompensation);
        if (effective == 0) return 0;
        // The widened search can find more ad time than the effective length, so the result is
        // held at 0 or above.
        return Math.Max(1 - (double)(ints + compensation) / effective, 0);
    }

    /// <summary>
    /// Works like CalculateAdPlayRatio but for rewarded ads and with no compensation: a session of
    /// 200000 in a longer window with 50000 of rewarded ads gives 0.75. A session length of 0 gives
    /// 0.
    /// </summary>
    public double CalculateRewardAdPlayRatio(long windowLength)
    {
        long end = m_inputs.Now;
        long pause = GetEventTotalDuration(m_inputs.Timeline, TimeEventType.PAUSE, end - windowLength, end);
        long rewards = GetEventTotalDuration(m_inputs.Timeline, TimeEventType.REWARD, end - windowLength - pause, end);
        long effective = Math.Min(windowLength, m_inputs.TotalSessionDuration);
        if (effective == 0) return 0;
        return Math.Max(1 - (double)rewards / effective, 0);
    }

    /// <summary>The bid against the average interstitial revenue; 1 while there is no average (no impressions or no revenue).</summary>
    public double CalculateLoadedAdRelativeValueRatio(double impressionRevenue, double relativeWeight)
    {
        int count = m_inputs.IntImpressionsWatched;
        float revenue = m_inputs.IntImpressionsRevenue;
        float average = count == 0 ? 0f : revenue / count;
        if (count == 0 || average == 0f) return 1;
        // With 4 impressions that earned 2.0 the average is 0.5, so a bid of 0.25 with relative
        // weight 1.5 gives 0.75. A bid of 1 would give 3 and is capped at 1.
        double ratio = Math.Min(impressionRevenue / average * relativeWeight, 1);
        Log("CalculatePlayerAdScore - LARV: " + string.Format("total int impressions watched: {0}, ", count)
            + string.Format("total int impressions revenue: {0}, ", revenue) + string.Format("ad bid: {0}, ", impressionRevenue)
            + string.Format("average ad revenue: {0},  ", average) + string.Format("relative weight: {0}", relativeWeight));
        return ratio;
    }

    /// <summary>
    /// Sums the parts of matching events that lie inside the window. For a window from 1000 to
    /// 2000, an event from 800 to 1200 adds 200 and one from 1900 to 2500 adds 100. The scan goes
    /// from newest to oldest and stops at the first event of any type that finished before the
    /// window, which is right only for a timeline sorted by finish time.
    /// </summary>
    public static long GetEventTotalDuration(IReadOnlyList<TimeEvent> timeline, TimeEventType type, long windowStartTime, long windowEndTime)
    {
        long total = 0;
        for (int i = timeline.Count - 1; i >= 0; i--)
        {
            var e = timeline[i];
            if (e.finishTime < windowStartTime) break;
            if (e.startTime <= windowEndTime && e.type == type)
                total += Math.Min(e.finishTime, windowEndTime) - Math.Max(e.startTime, windowStartTime);
        }
        return total;
    }

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
}

/// <summary>One interstitial pacing rule set.</summary>
public interface IAdsCoolDownSystem : IDisposable
{
    /// <summary>
    /// Read canShowAdBreakPopup only when the result is true: the adaptive rules may set it and
    /// still refuse the ad.
    /// </summary>
    bool CheckIntLocationAndCoolDown(string location, out bool canShowAdBreakPopup, out string rejectionCause, bool isConsecutiveAd,
        double impressionRevenue, bool isProviderNoFill, bool skipCooldown);
}

/// <summary>
/// Adaptive interstitial pacing: an interstitial shows when the player ad score reaches the location's threshold for
/// this opportunity. Malformed settings (no thresholds, weights summing to 0) hand the decision to the fixed pacing.
/// </summary>
public sealed class AdsCoolDownAdaptive : IAdsCoolDownSystem
{
    readonly Func<VTGameSettings.Ads?> m_settings;
    readonly IPlayerAdScoreInputs m_inputs;
    readonly PlayerAdScoreCalculator m_calculator;
    readonly AdsCoolDownFixed m_fallback;
    /// <summary>
    /// Opportunities counted by this instance, across all locations together. It starts at 0, is
    /// not saved and picks the threshold; unknown or disabled locations and requests that skip the
    /// cooldown do not raise it.
    /// </summary>
    int m_numIntLocationsReached;

    public AdsCoolDownAdaptive(Func<VTGameSettings.Ads?> settings, IPlayerAdScoreInputs inputs, AdsCoolDownFixed fallback)
    {
        m_settings = settings;
        m_inputs = inputs;
        m_calculator = new PlayerAdScoreCalculator(inputs);
        m_fallback = fallback;
        // Listening starts at construction, so paid interstitials are recorded even while the
        // fixed rules decide, and the average is there if the adaptive rules are chosen later.
        AdEvents.OnMediatorRevenuePaidEvent += SetIntImpressionsDataToBucket;
    }

    public int LocationsReached => m_numIntLocationsReached;

    /// <summary>
    /// Ends the revenue counting only. The fallback is left alone because the manager disposes it.
    /// </summary>
    public void Dispose() => AdEvents.OnMediatorRevenuePaidEvent -= SetIntImpressionsDataToBucket;

    /// <summary>Counts a paid interstitial and its revenue; other formats are ignored.</summary>
    public void SetIntImpressionsDataToBucket(CoreMediatorImpressionData? record)
    {
        if (record == null || record.AdFormat != AdFormat.INTERSTITIAL) return;
        // A record with no revenue still counts as an impression worth 0, which lowers the
        // average.
        m_inputs.AddIntImpression((float)(record.Revenue ?? 0));
    }

    bool IAdsCoolDownSystem.CheckIntLocationAndCoolDown(string location, out bool canShowAdBreakPopup, out string rejectionCause,
        bool isConsecutiveAd, double impressionRevenue, bool isProviderNoFill, bool skipCooldown) =>
        CheckIntLocationAndCoolDown(location, isConsecutiveAd, out rejectionCause, out canShowAdBreakPopup, impressionRevenue, isProviderNoFill, skipCooldown);

    public bool CheckIntLocationAndCoolDown(string location, bool isConsecutiveAd, out string rejectionCause, out bool canShowAdBreakPopup,
        double impressionRevenue, bool isProviderNoFill, bool skipCooldown)
    {
        rejectionCause = "";
        canShowAdBreakPopup = false;
        var ads = m_settings();
        var locations = ads?.Interstitials?.Locations;
        // The name has to match exactly, and the first match wins. A missing list, an empty one
        // and an unknown name end alike in LOCATION_NOT_FOUND.
        var entry = locations == null || locations.Length == 0
            ? null
            : locations.FirstOrDefault(l => l != null && string.Equals(l.Location, location, StringComparison.Ordinal));
        if (entry == null)
        {
            Debugger.Error("No interstitial ad locations set in game settings");
            rejectionCause = "LOCATION_NOT_FOUND";
            return false;
        }
        Log(string.Format("CheckIntLocationAndCoolDown - Location found: {0}, can show : {1}", location, entry.CanShow));
        if (!entry.CanShow)
        {
            rejectionCause = "LOCATION_DISABLED";
            return false;
        }
        canShowAdBreakPopup = entry.EnableAdBreakPopup;
        if (skipCooldown) return true;
        m_numIntLocationsReached++;
        Log(string.Format("CheckIntLocationAndCoolDown - interstitial locations reached : {0}", m_numIntLocationsReached));
        var scoreSettings = ads!.PlayerAdScore;
        // Absent score settings refuse the ad, whereas malformed ones go to the fixed rules. The
        // opportunity has already been counted by this point.
        if (scoreSettings == null)
        {
            rejectionCause = "PLAYER_AD_SCORE_SETTINGS_MISSING";
            return false;
        }
        var thresholds = entry.ImpressionsThreshold;
        double? score = thresholds == null || thresholds.Length == 0
            ? m_calculator.Malformed("empty impressionsThreshold at " + location)
            : m_calculator.CalculatePlayerAdScore(scoreSettings, impressionRevenue);
        // The fixed rules repeat the check from the start and overwrite both out values. Only here
        // does isConsecutiveAd have an effect. Past this line the thresholds are known to be
        // non-empty.
        if (score == null)
            return m_fallback.CheckIntLocationAndCoolDown(location, isConsecutiveAd, out rejectionCause, out canShowAdBreakPopup, skipCooldown);

        int n = m_numIntLocationsReached;
        var noFill = entry.NoFillImpressionsThreshold;
        // The count is at least 1 here, so the index cannot be negative, and the last entry serves
        // all further opportunities: thresholds 0.8, 0.6, 0.4 give 0.8 at the first and 0.4 from
        // the third on. With no ad loaded, the no-fill list is used the same way; if it is empty,
        // the normal threshold is scaled, so 0.8 with a factor of 0.5 becomes 0.4.
        double threshold = !isProviderNoFill ? thresholds![Math.Min(n, thresholds.Length) - 1]
            : noFill != null && noFill.Length > 0 ? noFill[Math.Min(n, noFill.Length) - 1]
            : thresholds![Math.Min(n, thresholds.Length) - 1] * scoreSettings.NoFillThresholdScaleFactor;
        Log(string.Format("CheckIntLocationAndCoolDown - is provider no fill ? : {0}, ", isProviderNoFill)
            + string.Format("player ad score : {0}, threshold : {1}, ", score, threshold));
        Vevuzari.Analytics?.AddEvent(new AdInterstitialOpportunitySchema(location, score.Value, threshold));
        // A score equal to the threshold passes.
        if (score >= threshold) return true;
        rejectionCause = "PAS_VALUE_IS_SMALLER";
        return false;
    }

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
}

/// <summary>
/// Picks the interstitial pacing: the adaptive rules when the settings enable them, else the fixed ones. The built-in
/// settings decide first; the first live settings decide once more, for the rest of the run.
/// </summary>
public sealed class AdsCoolDownManager : IDisposable
{
    readonly Func<VTGameSettings.Ads?> m_settings;
    readonly AdsCoolDownFixed m_fixedAdsCoolDownSystem;
    readonly AdsCoolDownAdaptive m_metricAdaptiveAdsCoolDownSystem;
    IAdsCoolDownSystem m_coolDownSystem;
    bool m_waitingForLiveSettings;

    public AdsCoolDownManager(Func<VTGameSettings.Ads?> settings, AdsCoolDownFixed? fixedSystem = null, IPlayerAdScoreInputs? inputs = null,
        bool? hasRemoteSettings = null)
    {
        m_settings = settings;
        m_fixedAdsCoolDownSystem = fixedSystem ?? new AdsCoolDownFixed(settings);
        m_metricAdaptiveAdsCoolDownSystem = new AdsCoolDownAdaptive(settings, inputs ?? new LivePlayerAdScoreInputs(), m_fixedAdsCoolDownSystem);
        // A first choice from the settings at hand, so that requests can be answered before live
        // settings arrive.
        m_coolDownSystem = WantsAdaptive() ? m_metricAdaptiveAdsCoolDownSystem : m_fixedAdsCoolDownSystem;
        // A value passed by the caller overrides the global check. If live settings are already
        // there, the final choice is made at once and no event is awaited.
        if (hasRemoteSettings ?? (Vevuzari.GameSettings?.HasRemoteSettings() ?? false)) SelectLiveSystem();
        else
        {
            m_waitingForLiveSettings = true;
            GameSettingsEvents.GameSettingsUpdated += SelectLiveSystem;
        }
    }

    public IAdsCoolDownSystem Selected => m_coolDownSystem;
    public AdsCoolDownFixed Fixed => m_fixedAdsCoolDownSystem;
    public AdsCoolDownAdaptive Adaptive => m_metricAdaptiveAdsCoolDownSystem;

    public bool CanShowInterstitialAtLocation(string location, bool isConsecutiveAd, out string rejectionCause, out bool canShowAdBreakPopup,
        double impressionRevenue, bool isProviderNoFill, bool skipCoolDown) =>
        m_coolDownSystem.CheckIntLocationAndCoolDown(location, out canShowAdBreakPopup, out rejectionCause, isConsecutiveAd, impressionRevenue,
            isProviderNoFill, skipCoolDown);

    /// <summary>The live choice, once. The fixed rules keep listening when adaptive wins: they decide for malformed settings.</summary>
    public void SelectLiveSystem()
    {
        if (m_waitingForLiveSettings)
        {
            // Unsubscribing first means that later settings updates do not change the choice
            // through this event.
            m_waitingForLiveSettings = false;
            GameSettingsEvents.GameSettingsUpdated -= SelectLiveSystem;
        }
        if (WantsAdaptive()) m_coolDownSystem = m_metricAdaptiveAdsCoolDownSystem;
        else
        {
            m_coolDownSystem = m_fixedAdsCoolDownSystem;
            // Removes the adaptive rules' revenue handler, so paid interstitials are no longer
            // added to the totals from here.
            m_metricAdaptiveAdsCoolDownSystem.Dispose();
        }
    }

    /// <summary>
    /// Also disposes a fixed system that was passed to the constructor. The adaptive one may have
    /// been disposed by SelectLiveSystem already; removing an absent event handler does nothing, so
    /// the repeat is harmless.
    /// </summary>
    public void Dispose()
    {
        if (m_waitingForLiveSettings) GameSettingsEvents.GameSettingsUpdated -= SelectLiveSystem;
        m_waitingForLiveSettings = false;
        m_fixedAdsCoolDownSystem.Dispose();
        m_metricAdaptiveAdsCoolDownSystem.Dispose();
    }

    /// <summary>
    /// Missing settings count as not enabled, which selects the fixed rules.
    /// </summary>
    bool WantsAdaptive() => m_settings()?.EnableMetricAdaptiveAdSystem ?? false;
}
