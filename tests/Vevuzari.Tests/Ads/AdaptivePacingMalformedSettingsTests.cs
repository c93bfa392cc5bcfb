/*
 * Runs the adaptive pacing on settings it cannot score and checks that the fixed pacing decides
 * instead. Each case asks three times on the same pacing, because the answer must repeat while the
 * log message must not.
 */
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore.UseStats;
using VTGameSettings;

namespace VevuzariTests.Ads;

/// <summary>Adaptive settings that cannot score (weights summing to 0, no thresholds) are reported once and leave every
/// decision to the fixed pacing.</summary>
[Collection("ads")]
public class AdaptivePacingMalformedSettingsTests
{
    /// <summary>
    /// Ten impressions worth 1 in total give an average of 0.1, so the bid of 10.0 used below is
    /// 100 times the average.
    /// </summary>
    sealed class Inputs : IPlayerAdScoreInputs
    {
        public long Now => 10_000_000;
        public IReadOnlyList<TimeEvent> Timeline { get; } = new List<TimeEvent>();
        public long TotalSessionDuration => 600_000;
        public int IntImpressionsWatched => 10;
        public float IntImpressionsRevenue => 1f;
        public void AddIntImpression(float revenue) { }
    }

    /// <summary>
    /// Each fault is paired with both fixed answers: 30_000 ms is inside the start delay, 600_000
    /// ms is past it.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0.5f }, 30_000, false, "START_DELAY")]
    [InlineData(0f, new[] { 0.5f }, 600_000, true, "")]
    [InlineData(1f, new float[0], 30_000, false, "START_DELAY")]
    [InlineData(1f, new float[0], 600_000, true, "")]
    public void Each_opportunity_gets_the_fixed_answer_and_the_fault_is_logged_once(float weight, float[] thresholds, long sinceStart, bool expected, string cause)
    {
        var location = AdsTestSettings.Location("L");
        location.ImpressionsThreshold = thresholds;
        var settings = AdsTestSettings.Make(location);
        settings.PlayerAdScore = new AdsPlayerAdScoreAdapter
        {
            MaxAdTimeCompensationMs = 90_000,
            NoFillThresholdScaleFactor = 1f,
            Coefficients = new[] { new AdsScoreCoeficientAdapter { Metric = "larv", Weight = weight, RelativeWeight = 1f } },
        };
        var inputs = new Inputs();
        using var lines = new SdkLines();
        // Attached before the pacing is created, so a message logged during construction would be
        // counted too.
        lines.Attach();
        var pacing = new AdsCoolDownAdaptive(() => settings, inputs, new AdsCoolDownFixed(() => settings, () => inputs.Now, () => sinceStart, () => 2));

        // No ad is shown between the checks, so no cooldown starts and the three answers stay
        // equal.
        for (int i = 0; i < 3; i++)
        {
            // A bid far above the threshold: a working score would always allow the ad.
            Assert.Equal(expected, pacing.CheckIntLocationAndCoolDown("L", false, out string rejection, out _, 10.0, false, false));
            Assert.Equal(cause, rejection);
        }
        Assert.Single(lines.Lines, l => l.Contains("Malformed adaptive ad settings", StringComparison.Ordinal));
    }
}
