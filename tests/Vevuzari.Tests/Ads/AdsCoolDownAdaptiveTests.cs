/*
 * Checks the adaptive pacing, which compares a player score with a list of thresholds, along with
 * the score calculator, the choice between adaptive and fixed pacing, and the stored revenue
 * totals. Most tests build settings with Settings, feed numbers through Inputs and let Make join
 * them with a fixed pacing as fallback. The defaults are chosen so that a score can be worked out
 * by hand: the bid divided by an average revenue of 0.1.
 */
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore.UseStats;
using VTGameSettings;

namespace VevuzariTests.Ads;

[Collection("ads")]
public class AdsCoolDownAdaptiveTests
{
    /// <summary>
    /// The defaults give 1 / 10 = 0.1 as average revenue per interstitial. The setters let a test
    /// change a total or the time while a pacing already holds the object.
    /// </summary>
    sealed class Inputs : IPlayerAdScoreInputs
    {
        public long Now { get; set; } = 10_000_000;
        public List<TimeEvent> Events { get; } = new();
        public IReadOnlyList<TimeEvent> Timeline => Events;
        public long TotalSessionDuration { get; set; } = 600_000;
        public int IntImpressionsWatched { get; set; } = 10;
        public float IntImpressionsRevenue { get; set; } = 1f;

        public void AddIntImpression(float revenue)
        {
            IntImpressionsWatched++;
            IntImpressionsRevenue += revenue;
        }
    }

    /// <summary>
    /// One metric with full weight makes the score equal to that metric's value, so a bid of 0.06
    /// scores 0.06 / 0.1 = 0.6. A null noFill list makes the pacing scale the normal thresholds
    /// instead.
    /// </summary>
    static AdsAdapter Settings(float[]? thresholds, float weight = 1f, float[]? noFill = null, float scale = 1f)
    {
        var location = AdsTestSettings.Location("L");
        location.ImpressionsThreshold = thresholds;
        location.NoFillImpressionsThreshold = noFill;
        var settings = AdsTestSettings.Make(location);
        settings.PlayerAdScore = new AdsPlayerAdScoreAdapter
        {
            MaxAdTimeCompensationMs = 90_000,
            NoFillThresholdScaleFactor = scale,
            Coefficients = new[] { new AdsScoreCoeficientAdapter { Metric = "larv", Weight = weight, RelativeWeight = 1f } },
        };
        return settings;
    }

    /// <summary>
    /// By default the fixed pacing is past its start delay. Passing 30_000 makes it answer
    /// START_DELAY, a cause that shows which pacing decided.
    /// </summary>
    static AdsCoolDownAdaptive Make(AdsAdapter settings, Inputs inputs, long sinceStart = 600_000) =>
        new(() => settings, inputs, new AdsCoolDownFixed(() => settings, () => inputs.Now, () => sinceStart, () => 1));

    [Fact]
    public void Each_opportunity_takes_the_next_threshold_and_the_last_one_stays()
    {
        // Bid 0.06 against an average of 0.1 gives a score of 0.6.
        var pacing = Make(Settings(new[] { 0.9f, 0.5f, 0.3f }), new Inputs());
        // ToArray runs the four checks right away and only once; a lazy query would run them again
        // on each enumeration and advance the thresholds further.
        var answers = Enumerable.Range(0, 4).Select(i =>
        {
            bool ok = pacing.CheckIntLocationAndCoolDown("L", false, out string cause, out _, 0.06, false, false);
            return (ok, cause);
        }).ToArray();

        // The score of 0.6 fails against 0.9 and passes 0.5 and 0.3; the fourth opportunity meets
        // 0.3 again. A refused opportunity also moves the list on and is counted.
        Assert.Equal(new[] { (false, "PAS_VALUE_IS_SMALLER"), (true, ""), (true, ""), (true, "") }, answers);
        Assert.Equal(4, pacing.LocationsReached);
    }

    [Theory]
    [InlineData(null, false, false)] // no fill: 0.5 x 2 = 1.0 > 0.6
    [InlineData(null, true, true)]
    [InlineData(new[] { 0.4f }, false, true)] // the no-fill list wins over the scale
    public void No_fill_uses_its_own_thresholds_or_the_scaled_ones(float[]? noFill, bool providerHasAd, bool expected)
    {
        // With an ad, 0.6 passes the plain 0.5. In the third case the no-fill threshold of 0.4 is
        // used unscaled: doubled to 0.8 it would have refused the ad.
        var pacing = Make(Settings(new[] { 0.5f }, noFill: noFill, scale: 2f), new Inputs());
        Assert.Equal(expected, pacing.CheckIntLocationAndCoolDown("L", false, out _, out _, 0.06, !providerHasAd, false));
    }

    /// <summary>
    /// No impressions would mean a division by zero, and impressions without revenue give an
    /// average of 0. Both return the neutral ratio 1 instead of an infinite one.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(5, 0f)]
    public void Without_an_average_revenue_the_value_ratio_is_one(int count, float revenue)
    {
        var calculator = new PlayerAdScoreCalculator(new Inputs { IntImpressionsWatched = count, IntImpressionsRevenue = revenue });
        Assert.Equal(1, calculator.CalculateLoadedAdRelativeValueRatio(0.01, 1));
    }

    [Theory]
    [InlineData(0f, new[] { 0.5f })] // weights summing to 0
    [InlineData(1f, new float[0])] // no thresholds
    public void Malformed_settings_leave_the_decision_to_the_fixed_pacing(float weight, float[] thresholds)
    {
        // A working score of 0.6 would pass the threshold of 0.5, so START_DELAY proves that the
        // fixed pacing answered.
        var pacing = Make(Settings(thresholds, weight), new Inputs(), sinceStart: 30_000);
        Assert.False(pacing.CheckIntLocationAndCoolDown("L", false, out string cause, out _, 0.06, false, false));
        Assert.Equal("START_DELAY", cause);
    }

    [Fact]
    public void A_short_session_is_compensated_up_to_the_cap()
    {
        // The session is 200 s shorter than the 300 s window, more than the 90 s cap allows. The
        // 100_000 below is the 90 s of compensation plus 10 s of interstitials, which leaves a
        // ratio of about 0.474.
        var inputs = new Inputs { TotalSessionDuration = 100_000 };
        inputs.Events.Add(new TimeEvent(inputs.Now - 20_000, inputs.Now - 10_000, TimeEventType.INTERSTITIAL));
        var calculator = new PlayerAdScoreCalculator(inputs);

        // compensation min(300 - 100, 90) = 90 s, window min(300, 100 + 90) = 190 s, 10 s of interstitials.
        Assert.Equal(1 - 100_000.0 / 190_000, calculator.CalculateAdPlayRatio(300_000, 90_000), 9);
    }

    [Fact]
    public void Event_durations_are_clipped_to_the_window()
    {
        var timeline = new List<TimeEvent>
        {
            new(0, 100, TimeEventType.PAUSE),
            new(150, 250, TimeEventType.INTERSTITIAL),
            new(300, 400, TimeEventType.PAUSE),
        };
        // Between 50 and 350 the first pause counts 50 to 100 and the second 300 to 350, together
        // 100. Between 200 and 350 the interstitial counts only 200 to 250.
        Assert.Equal(100, PlayerAdScoreCalculator.GetEventTotalDuration(timeline, TimeEventType.PAUSE, 50, 350));
        Assert.Equal(50, PlayerAdScoreCalculator.GetEventTotalDuration(timeline, TimeEventType.INTERSTITIAL, 200, 350));
    }

    /// <summary>
    /// Of the four payments two count: the interstitial with 0.25 and the interstitial event
    /// without a revenue, which adds an impression but no money. The reward payment has the wrong
    /// format and the last one comes after Dispose.
    /// </summary>
    [Fact]
    public void Paid_interstitials_feed_the_revenue_totals_until_disposed()
    {
        var inputs = new Inputs { IntImpressionsWatched = 0, IntImpressionsRevenue = 0f };
        var pacing = Make(Settings(new[] { 0.5f }), inputs);
        var provider = new ScriptedAdsProvider("A");
        provider.SetBid(AdFormat.INTERSTITIAL, 0.25);
        provider.SetBid(AdFormat.REWARD, 5.0);

        provider.RaiseRevenuePaid(AdFormat.INTERSTITIAL);
        provider.RaiseRevenuePaid(AdFormat.REWARD);
        AdEvents.SendMediatorRevenuePaidEvent(new CoreMediatorImpressionData(null, null, AdFormat.INTERSTITIAL, null, null, null, null, null, null, null, null, null, null));
        pacing.Dispose();
        provider.RaiseRevenuePaid(AdFormat.INTERSTITIAL);

        Assert.Equal(2, inputs.IntImpressionsWatched);
        Assert.Equal(0.25f, inputs.IntImpressionsRevenue);
    }

    [Fact]
    public void Each_opportunity_sends_a_record_with_its_score_and_threshold()
    {
        using var world = new Merivane.TestSupport.AnalyticsWorld();
        var pacing = Make(Settings(new[] { 0.9f, 0.5f }), new Inputs());
        pacing.CheckIntLocationAndCoolDown("L", false, out _, out _, 0.06, false, false);
        pacing.CheckIntLocationAndCoolDown("L", false, out _, out _, 0.06, false, true); // skipping the pacing is no opportunity
        pacing.CheckIntLocationAndCoolDown("L", false, out _, out _, 0.06, false, false);
        // The session is flushed before the sent records are read.
        world.Schema.FlushSession();

        var sent = world.Sent(VTAnalytics.AdInterstitialOpportunitySchema.EVENT_NAME);
        Assert.Equal(2, sent.Count);
        Assert.All(sent, r => Assert.Equal("L", r["app_ad_location"]));
        // The skipped check in the middle took no threshold, or 0.5 would not come second.
        // Rounding is needed because 0.9f widened to double is not exactly 0.9.
        Assert.Equal(new[] { 0.9, 0.5 }, sent.Select(r => Math.Round(Convert.ToDouble(r["app_ad_threshold_value"]), 3)));
        Assert.All(sent, r => Assert.Equal(0.6, Convert.ToDouble(r["app_ad_player_score"]), 3));
    }

    // enabled in the built-in settings, enabled in the live settings, expected pacing before and after the live choice.
    [Theory]
    [InlineData(false, false, "fixed", "fixed")]
    [InlineData(true, true, "adaptive", "adaptive")]
    [InlineData(true, false, "adaptive", "fixed")]
    [InlineData(false, true, "fixed", "adaptive")]
    public void The_manager_picks_the_pacing_from_the_built_in_then_the_first_live_settings(bool baked, bool live, string before, string after)
    {
        var settings = Settings(new[] { 0.5f });
        settings.EnableMetricAdaptiveAdSystem = baked;
        var inputs = new Inputs { IntImpressionsWatched = 0, IntImpressionsRevenue = 0f };
        // With hasRemoteSettings false the first choice follows the built-in settings and stays
        // open until the first settings update.
        using var manager = new AdsCoolDownManager(() => settings, new AdsCoolDownFixed(() => settings, () => inputs.Now, () => 600_000, () => 2),
            inputs, hasRemoteSettings: false);
        string Name() => manager.Selected is AdsCoolDownAdaptive ? "adaptive" : "fixed";

        Assert.Equal(before, Name());
        settings.EnableMetricAdaptiveAdSystem = live;
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
        Assert.Equal(after, Name());
        // Flips the setting once more; a second update must not change the choice, so the pacing
        // cannot switch in the middle of a run.
        settings.EnableMetricAdaptiveAdSystem = !live;
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
        Assert.Equal(after, Name()); // decided once for the run

        // One payment tells how many adaptive pacings still listen: exactly one if adaptive was
        // chosen, none if it was replaced or never selected.
        var provider = new ScriptedAdsProvider("A") { Bid = 0.5 };
        provider.RaiseRevenuePaid(AdFormat.INTERSTITIAL);
        Assert.Equal(after == "adaptive" ? 1 : 0, inputs.IntImpressionsWatched); // the disposed adaptive pacing stops recording
    }

    [Fact]
    public void The_live_inputs_keep_the_interstitial_totals_in_the_ads_bucket_across_a_restart()
    {
        using var world = new Merivane.TestSupport.AnalyticsWorld();
        var inputs = new LivePlayerAdScoreInputs();
        // The settings source returns null, yet payments are still recorded, so the totals do not
        // depend on ad settings being present.
        using (var pacing = new AdsCoolDownAdaptive(() => null, inputs, new AdsCoolDownFixed(() => null)))
        {
            var provider = new ScriptedAdsProvider("A") { Bid = 0.25 };
            provider.RaiseRevenuePaid(AdFormat.INTERSTITIAL);
            provider.RaiseRevenuePaid(AdFormat.INTERSTITIAL);
        }
        world.Restart();

        // The same inputs object is read after the restart and still gives 2 impressions and 2 x
        // 0.25 = 0.5, so the totals come from the saved bucket.
        Assert.Equal(2, inputs.IntImpressionsWatched);
        Assert.Equal(0.5f, inputs.IntImpressionsRevenue, 5);
    }

    [Fact]
    public void Without_the_core_services_the_live_inputs_read_nothing_recorded()
    {
        // Removes the static services first, so the write below has nowhere to go and must pass
        // quietly. With no totals there is no average, and the ratio falls back to 1.
        Merivane.Engine.StaticReset.ResetAll();
        var inputs = new LivePlayerAdScoreInputs();
        inputs.AddIntImpression(1f);
        Assert.Equal((0, 0f, 0L), (inputs.IntImpressionsWatched, inputs.IntImpressionsRevenue, inputs.TotalSessionDuration));
        Assert.Empty(inputs.Timeline);
        Assert.Equal(1, new PlayerAdScoreCalculator(inputs).CalculateLoadedAdRelativeValueRatio(0.01, 1));
    }
}
