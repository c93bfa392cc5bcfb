/*
 * Decides whether an interstitial may show at a named location by comparing a computed score with
 * a threshold chosen by how many opportunities have passed. AdsCoolDownAdaptive finds the
 * location's settings, counts the opportunity and asks its PlayerAdScoreCalculator for the score.
 * The calculator reads the clock, timeline and revenue through IPlayerAdScoreInputs and adds up
 * weighted terms. A null score means the settings are unusable, and the call then goes to
 * AdsCoolDownFixed. The opportunity count and the logged-once flag last as long as their objects;
 * nothing here resets them.
 */
using VTCore.Debugging;
using VTCore.UseStats;
using VTGameSettings;

namespace VTAds.Ads;

/// <summary>What the player ad score is computed from: clock, session timeline and the interstitial revenue so far.</summary>
public interface IPlayerAdScoreInputs
{
    long Now { get; }
    /// <summary>
    /// Must be ordered by finish time, oldest first, because GetEventTotalDuration walks it from
    /// the end and stops early.
    /// </summary>
    IReadOnlyList<TimeEvent> Timeline { get; }
    long TotalSessionDuration { get; }
    int IntImpressionsWatched { get; }
    float IntImpressionsRevenue { get; }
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
        // No metrics gives 0, not null, so the caller still compares it with the threshold instead
        // of using the fixed pacing.
        if (coefficients.Length == 0) return 0;
        double weights = coefficients.Sum(c => (double)c.Weight);
        if (weights == 0) return Malformed("player ad score weights sum to 0");
        double score = 0;
        foreach (var c in coefficients)
        {
            double ratio = CalculateMetricRatio(c, settings, impressionRevenue);
            // Dividing by the weight sum means the weights need not add up to 1. Weights 3 and 1
            // with ratios 0.5 and 1 give 0.375, rounded to 0.38, and 0.25, so the score is 0.63.
            double term = Math.Round(ratio * (c.Weight / weights), 2, MidpointRounding.AwayFromZero);
            Log(string.Format("CalculatePlayerAdScore - Metric: {0}, ratio: {1}, score: {2}", c.Metric, ratio, term));
            score += term;
        }
        return score;
    }

    /// <summary>
    /// AdsCoolDownAdaptive also reports empty thresholds through this, so one flag covers both
    /// causes and only the first is logged.
    /// </summary>
    internal double? Malformed(string what)
    {
        if (!m_malformedLogged) Debugger.Error("Malformed adaptive ad settings: " + what + "; the fixed pacing decides");
        m_malformedLogged = true;
        return null;
    }

    public double CalculateMetricRatio(AdsScoreCoeficient c, AdsPlayerAdScore settings, double impressionRevenue) =>
        (c.Metric ?? "").ToUpperInvariant() switch
        {
            "APR" => CalculateAdPlayRatio(c.TimeInterval, settings.MaxAdTimeCompensationMs),
            "RAPR" => CalculateRewardAdPlayRatio(c.TimeInterval),
            "LARV" => CalculateLoadedAdRelativeValueRatio(impressionRevenue, c.RelativeWeight),
            _ => 0,
        };

    /// <summary>
    /// A session shorter than the window is charged as if some ad time had preceded it, up to the
    /// maximum. With window 600, session 400, maximum 100 and 50 of interstitials, compensation is
    /// 100 and effective is 500, giving 1 - 150/500 = 0.7.
    /// </summary>
    public double CalculateAdPlayRatio(long windowLength, long maxAdTimeCompensation)
    {
        long end = m_inputs.Now;
        long pause = GetEventTotalDuration(m_inputs.Timeline, TimeEventType.PAUSE, end - windowLength, end);
        // The start moves back by the paused time, so a pause does not use up part of the window
        // being examined.
        long ints = GetEventTotalDuration(m_inputs.Timeline, TimeEventType.INTERSTITIAL, end - windowLength - pause, end);
        long session = m_inputs.TotalSessionDuration;
        long compensation = windowLength > session ? Math.Min(windowLength - session, maxAdTimeCompensation) : 0;
        long effective = Math.Min(windowLength, session + maxAdTimeCompensation);
        if (effective == 0) return 0;
        return Math.Max(1 - (double)(ints + compensation) / effective, 0);
    }

    /// <summary>
    /// Uses no compensation: a short session simply shortens the divisor. Window 600, session 400
    /// and 100 of rewarded ads give 1 - 100/400 = 0.75.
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
        float average = count == 0 ? 0f : m_inputs.IntImpressionsRevenue / count;
        if (count == 0 || average == 0f) return 1;
        // Revenue 2 over 4 impressions averages 0.5, so a bid of 0.4 with relative weight 1 gives
        // 0.8, while a bid of 0.9 is capped at 1.
        return Math.Min(impressionRevenue / average * relativeWeight, 1);
    }

    /// <summary>
    /// Counts only the part of each event inside the window: for 100 to 200, an event from 80 to
    /// 130 adds 30 and one from 190 to 230 adds 10.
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

/// <summary>
/// Adaptive interstitial pacing: an interstitial shows when the player ad score reaches the location's threshold for
/// this opportunity. Malformed settings (no thresholds, weights summing to 0) hand the decision to the fixed pacing.
/// </summary>
public sealed class AdsCoolDownAdaptive
{
    readonly Func<VTGameSettings.Ads?> m_settings;
    readonly PlayerAdScoreCalculator m_calculator;
    readonly AdsCoolDownFixed m_fallback;
    /// <summary>
    /// One count for all locations together; it picks the threshold index.
    /// </summary>
    int m_numIntLocationsReached;

    public AdsCoolDownAdaptive(Func<VTGameSettings.Ads?> settings, IPlayerAdScoreInputs inputs, AdsCoolDownFixed fallback)
    {
        m_settings = settings;
        m_calculator = new PlayerAdScoreCalculator(inputs);
        m_fallback = fallback;
    }

    public int LocationsReached => m_numIntLocationsReached;

    public bool CheckIntLocationAndCoolDown(string location, bool isConsecutiveAd, out string rejectionCause, out bool canShowAdBreakPopup,
        double impressionRevenue, bool isProviderNoFill, bool skipCooldown)
    {
        rejectionCause = "";
        canShowAdBreakPopup = false;
        var ads = m_settings();
        var entry = ads?.Interstitials?.Locations?.FirstOrDefault(l => l != null && string.Equals(l.Location, location, StringComparison.Ordinal));
        if (entry == null)
        {
            Debugger.Error("No interstitial ad locations set in game settings");
            rejectionCause = "LOCATION_NOT_FOUND";
            return false;
        }
        if (!entry.CanShow)
        {
            rejectionCause = "LOCATION_DISABLED";
            return false;
        }
        canShowAdBreakPopup = entry.EnableAdBreakPopup;
        if (skipCooldown) return true;
        // Counted after the disabled and skipCooldown exits, so those calls do not advance the
        // thresholds; opportunities rejected later do.
        m_numIntLocationsReached++;
        var scoreSettings = ads!.PlayerAdScore;
        if (scoreSettings == null)
        {
            rejectionCause = "PLAYER_AD_SCORE_SETTINGS_MISSING";
            return false;
        }
        var thresholds = entry.ImpressionsThreshold;
        double? score = thresholds == null || thresholds.Length == 0
            ? m_calculator.Malformed("empty impressionsThreshold at " + location)
            : m_calculator.CalculatePlayerAdScore(scoreSettings, impressionRevenue);
        // The fallback overwrites both out values, including the popup flag set above.
        if (score == null)
            return m_fallback.CheckIntLocationAndCoolDown(location, isConsecutiveAd, out rejectionCause, out canShowAdBreakPopup, skipCooldown);

        int n = m_numIntLocationsReached;
        var noFill = entry.NoFillImpressionsThreshold;
        // The count is at least 1 here, and past the end the last entry repeats: with 0.5, 0.7,
        // 0.9 the second opportunity needs 0.7 and the fifth 0.9. On no fill, the location's own
        // no-fill table wins; without one, the normal threshold is scaled.
        double threshold = !isProviderNoFill ? thresholds![Math.Min(n, thresholds.Length) - 1]
            : noFill != null && noFill.Length > 0 ? noFill[Math.Min(n, noFill.Length) - 1]
            : thresholds![Math.Min(n, thresholds.Length) - 1] * scoreSettings.NoFillThresholdScaleFactor;
        if (score >= threshold) return true;
        rejectionCause = "PAS_VALUE_IS_SMALLER";
        return false;
    }
}
