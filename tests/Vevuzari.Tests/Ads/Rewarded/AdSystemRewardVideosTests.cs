/*
 * Tests the life of a rewarded ad request, from the button press to the single result its caller
 * receives. RewardWorld supplies the system and a scripted provider whose OnShowRewarded hook
 * decides how a shown ad behaves. Tests raise provider events or advance time, then compare the
 * collected results with the provider's show count. Covered are missing fill with the waiting
 * blocker, late and repeated events, nested requests, input blocking and the timeout of an ad that
 * stays silent.
 */
using Merivane.Engine;
using VTAds.Ads;
using VTAds.UI;
using Result = VTAds.Ads.AdsManager.VideoResult;

namespace VevuzariTests.Ads.Rewarded;

/// <summary>
/// Requests touch static state such as IsAdShowing and IsAnyRequestRunning, so these tests must not
/// run beside other ad tests.
/// </summary>
[Collection("ads")]
public class AdSystemRewardVideosTests
{
    /// <summary>
    /// Names the scenarios of the theory below; each value selects both the world's setup and the
    /// provider's reaction.
    /// </summary>
    public enum Outcome { NotInitialised, Rewarded, Skipped, ShowFailed, ShowFailedNoInternet, NoFillBlockerOff, NoFillNoBlockerTemplate, CallbackThrows, RewardAfterSkip }

    [Theory]
    [InlineData(Outcome.NotInitialised, Result.Failed, 0)]
    [InlineData(Outcome.Rewarded, Result.Finished, 1)]
    [InlineData(Outcome.Skipped, Result.Skipped, 1)]
    [InlineData(Outcome.ShowFailed, Result.Failed, 1)]
    [InlineData(Outcome.ShowFailedNoInternet, Result.FailedNoInternet, 1)]
    [InlineData(Outcome.NoFillBlockerOff, Result.Failed, 0)]
    [InlineData(Outcome.NoFillNoBlockerTemplate, Result.Failed, 0)]
    [InlineData(Outcome.CallbackThrows, Result.Finished, 1)]
    [InlineData(Outcome.RewardAfterSkip, Result.Skipped, 1)]
    public void Every_request_gets_exactly_one_result(Outcome outcome, Result expected, int shows)
    {
        // The blocker is turned off for ShowFailed as well as for NoFillBlockerOff, because a
        // running blocker absorbs show failures, as a later test shows.
        using var w = new RewardWorld(
            blocker: outcome is not (Outcome.NoFillBlockerOff or Outcome.ShowFailed),
            blockerTemplate: outcome != Outcome.NoFillNoBlockerTemplate,
            initialise: outcome != Outcome.NotInitialised);
        w.Provider.RewardedReady = outcome is not (Outcome.NoFillBlockerOff or Outcome.NoFillNoBlockerTemplate);
        // The reaction runs inside the provider's show call, so the result may arrive before
        // ShowRewardAd returns. Outcomes that end before a show, such as NotInitialised, never
        // reach the switch.
        w.Provider.OnShowRewarded = _ =>
        {
            switch (outcome)
            {
                case Outcome.Rewarded:
                case Outcome.CallbackThrows:
                    w.Provider.RaiseRewardedStarted();
                    w.Provider.RaiseRewarded();
                    break;
                case Outcome.Skipped:
                case Outcome.RewardAfterSkip:
                    w.Provider.RaiseRewardedStarted();
                    w.Provider.RaiseRewardedSkipped();
                    break;
                case Outcome.ShowFailed: w.Provider.RaiseRewardedShowFailed(401, "broken"); break;
                // The error code alone separates this from a plain failure and turns the result
                // into FailedNoInternet.
                case Outcome.ShowFailedNoInternet: w.Provider.RaiseRewardedShowFailed(AdSystemRewardVideos.NO_INTERNET_ERROR_CODE, "offline"); break;
            }
        };
        int calls = 0;
        Result? got = null;
        w.System.ShowRewardAd("shop", r =>
        {
            calls++;
            got = r;
            // Thrown after the call is counted. The exception must not escape to the test, and the
            // state checks below must still hold.
            if (outcome == Outcome.CallbackThrows) throw new InvalidOperationException("caller");
        });
        // The reward arrives after the skip has already settled the request, so it must neither
        // change the result nor cause a second call.
        if (outcome == Outcome.RewardAfterSkip) w.Provider.RaiseRewarded();
        // Leaves time for anything still pending to fire, beyond the roughly four seconds after
        // which a blocker gives up.
        w.Seconds(5f);

        Assert.Equal(1, calls);
        Assert.Equal(expected, got);
        Assert.Equal(shows, w.Provider.RewardedShowCount);
        Assert.False(AdSystemBase.IsAdShowing);
        Assert.False(w.System.IsRequestRunning);
        Assert.Null(w.System.Blocker);
        Assert.Null(w.System.ClearPopUp);
    }

    [Fact]
    public void Only_a_finished_ad_counts_as_reward_and_a_skip_still_counts_as_a_view()
    {
        using var w = new RewardWorld();
        var shown = new List<string>();
        // Delegates made from the same method and list compare equal, so the matching removal in
        // the finally block takes this handler off again.
        AdEvents.RewardAdShown += shown.Add;
        try
        {
            w.Provider.OnShowRewarded = _ => w.Provider.RaiseRewardedSkipped();
            w.Request("skip-me");
            w.Provider.OnShowRewarded = _ => w.Provider.RaiseRewarded();
            w.Request("watch-me");
        }
        finally { AdEvents.RewardAdShown -= shown.Add; }

        Assert.Equal(new[] { Result.Skipped, Result.Finished }, w.Results);
        // Both locations are reported as shown, though only the second request finished.
        Assert.Equal(new[] { "skip-me", "watch-me" }, shown);
    }

    [Fact]
    public void Blocker_gives_up_on_real_time_even_when_the_game_is_paused()
    {
        using var w = new RewardWorld();
        w.Provider.RewardedReady = false;
        // Stops scaled time; only timers that run on real time can still advance.
        Time.TimeScale = 0f;
        w.Request();

        Assert.NotNull(w.System.Blocker);
        Assert.True(w.System.IsRequestRunning);
        // The blocker is still waiting at 3.9 s and must have given up by 4.15 s, ending the
        // request as Failed.
        w.Seconds(3.9f);
        Assert.Empty(w.Results);
        Assert.NotNull(w.System.Blocker);
        w.Seconds(0.25f);

        Assert.Equal(new[] { Result.Failed }, w.Results);
        Assert.Null(w.System.Blocker);
        Assert.False(w.System.IsRequestRunning);
    }

    [Fact]
    public void Blocker_retries_when_the_ad_loads_and_the_request_ends_with_its_reward()
    {
        using var w = new RewardWorld();
        w.Provider.RewardedReady = false;
        w.Request();
        w.Seconds(1f);
        Assert.Equal(0, w.Provider.RewardedShowCount);
        // With nothing to show, the request stays open and the blocker waits for a load event.
        Assert.True(w.System.Blocker!.PendingRetry);

        // Readiness is set before the loaded event, because the retry happens during that event
        // and has to find an ad.
        w.Provider.RewardedReady = true;
        // The ad starts but gives no reward yet, which separates the blocker closing from the
        // request ending.
        w.Provider.OnShowRewarded = _ => w.Provider.RaiseRewardedStarted();
        w.Provider.RaiseRewardedLoaded();

        Assert.Equal(1, w.Provider.RewardedShowCount);
        Assert.Null(w.System.Blocker);
        Assert.Empty(w.Results);
        w.Provider.RaiseRewarded();
        Assert.Equal(new[] { Result.Finished }, w.Results);
    }

    [Fact]
    public void Show_failure_while_the_blocker_runs_is_absorbed_until_its_duration_ends()
    {
        using var w = new RewardWorld();
        w.Provider.RewardedReady = false;
        w.Request();
        // No result may come from this failure, since the blocker is still within its duration.
        w.Provider.RaiseRewardedShowFailed(401, "not yet");
        Assert.Empty(w.Results);
        // After 3.1 s failures count again, although the blocker would not give up by itself
        // before 3.9 s. The next failure therefore ends the request at once.
        w.Seconds(3.1f);
        Assert.Empty(w.Results);
        w.Provider.RaiseRewardedShowFailed(401, "still no");
        Assert.Equal(new[] { Result.Failed }, w.Results);
    }

    [Fact]
    public void Clear_ad_pop_up_comes_under_a_silent_ad_after_half_a_second_and_closing_it_pays()
    {
        using var w = new RewardWorld();
        // No hook is set, so the provider reports the show call and then stays silent. With game
        // time stopped, the pop-up has to appear on real time, between 0.4 and 0.6 s.
        Time.TimeScale = 0f;
        w.Request();
        Assert.True(AdSystemBase.IsAdShowing);
        w.Seconds(0.4f);
        Assert.Null(w.System.ClearPopUp);
        w.Seconds(0.2f);
        var popup = w.System.ClearPopUp;
        Assert.NotNull(popup);

        // Closing the pop-up stands in for the missing provider events: the request ends as
        // Finished and the showing flag is cleared.
        popup!.OnClosePressed();
        w.Seconds(0.5f);
        Assert.Equal(new[] { Result.Finished }, w.Results);
        Assert.False(AdSystemBase.IsAdShowing);
    }

    [Fact]
    public void A_second_press_of_the_same_button_while_its_request_runs_does_nothing()
    {
        using var w = new RewardWorld();
        // Starting without a reward keeps the first request open while the second press arrives.
        w.Provider.OnShowRewarded = _ => w.Provider.RaiseRewardedStarted();
        w.Request("coins");
        w.Request("coins");
        Assert.Equal(1, w.Provider.RewardedShowCount);
        w.Provider.RaiseRewarded();
        Assert.Equal(new[] { Result.Finished }, w.Results);

        // The press is ignored only while the request runs; once it has its result, the same
        // location can request again.
        w.Request("coins");
        Assert.Equal(2, w.Provider.RewardedShowCount);
    }

    [Fact]
    public void A_request_started_by_the_result_callback_keeps_its_own_result()
    {
        using var w = new RewardWorld();
        w.Provider.OnShowRewarded = _ => w.Provider.RaiseRewardedStarted();
        var second = new List<Result>();
        // The second request begins inside the first one's callback. Clearing the first request's
        // state after that callback would wipe out the second, which the running check below would
        // reveal.
        w.System.ShowRewardAd("first", r => { w.Results.Add(r); w.System.ShowRewardAd("second", second.Add); });
        w.Provider.RaiseRewarded();
        Assert.Equal(new[] { Result.Finished }, w.Results);
        Assert.True(w.System.IsRequestRunning);
        // This skip belongs to the second request, so the first list must keep its single result.
        w.Provider.RaiseRewardedSkipped();
        Assert.Equal(new[] { Result.Skipped }, second);
        Assert.Equal(new[] { Result.Finished }, w.Results);
    }

    [Fact]
    public void Taps_are_caught_from_the_request_until_its_result()
    {
        using var w = new RewardWorld();
        w.Provider.OnShowRewarded = _ => w.Provider.RaiseRewardedStarted();
        w.Request();
        Assert.Single(EngineObject.FindObjectsOfType<RewardInputGuard>());
        Assert.True(AdSystemRewardVideos.IsAnyRequestRunning);
        w.Provider.RaiseRewarded();
        // A short step is allowed before the guard object must be gone.
        w.Seconds(0.1f);
        Assert.Empty(EngineObject.FindObjectsOfType<RewardInputGuard>());
        Assert.False(AdSystemRewardVideos.IsAnyRequestRunning);
    }

    /// <summary>
    /// The columns are started, clearTemplate and fails. Only an ad that neither started nor has a
    /// clear pop-up to close is failed by the timeout.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void An_ad_that_never_starts_fails_after_a_minute_unless_it_started_or_a_way_out_is_shown(bool started, bool clearTemplate, bool fails)
    {
        using var w = new RewardWorld(clearTemplate: clearTemplate);
        if (started) w.Provider.OnShowRewarded = _ => w.Provider.RaiseRewardedStarted();
        w.Request();
        // The limit is bracketed by 59 s and 60.5 s.
        w.Seconds(59f);
        Assert.Empty(w.Results);
        w.Seconds(1.5f);
        Assert.Equal(fails ? new[] { Result.Failed } : Array.Empty<Result>(), w.Results);
        Assert.Equal(fails, !w.System.IsRequestRunning);
    }
}
