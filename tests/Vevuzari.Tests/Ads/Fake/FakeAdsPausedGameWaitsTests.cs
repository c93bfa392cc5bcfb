/*
 * Covers the simulated ad network while game time stands still. Each test lets the ads load, sets
 * the time scale to zero and only then shows an ad, so the success report, the countdown and the
 * skip delay all have to run on real time. FakeWorld supplies the provider, its settings and the
 * event log.
 */
using Merivane.Engine;
using VTAds.Ads;

namespace VevuzariTests.Ads.Fake;

/// <summary>A pop-up may stop game time; the simulated network's own waits go on in real time all the same.</summary>
[Collection("ads")]
public class FakeAdsPausedGameWaitsTests
{
    [Fact]
    public void A_shown_interstitial_reports_its_success_and_closes_after_its_countdown_at_a_time_scale_of_zero()
    {
        using var w = new FakeWorld();
        int succeeded = 0;
        var finished = new List<string>();
        Action onSucceeded = () => succeeded++;
        Action<string> onFinished = finished.Add;
        AdsProviderBase.OnInterstitialAdShowSucceededEvent += onSucceeded;
        AdsProviderBase.OnInterstitialAdFinishedEvent += onFinished;
        try
        {
            // The load has to fill before the show, as an ad that is not ready cannot be shown.
            w.Seconds(0.7f);
            Assert.True(w.Provider.IsInterstitialReady());
            Time.TimeScale = 0f;
            w.Provider.ShowInterstitial("after_baking", null);
            // Success is reported shortly after the show, not within the call.
            Assert.Equal(0, succeeded);
            w.Seconds(0.2f);
            Assert.Equal(1, succeeded);

            var view = w.Mediator.Interstitial!;
            Assert.False(view.CloseButton!.Interactable);
            w.Seconds(w.Settings.interstitialAdCloseDelay + 0.2f);
            Assert.True(view.CountdownFinished);
            view.OnClickedClose();
            Assert.Single(finished);
        }
        finally
        {
            AdsProviderBase.OnInterstitialAdShowSucceededEvent -= onSucceeded;
            AdsProviderBase.OnInterstitialAdFinishedEvent -= onFinished;
        }
    }

    [Fact]
    public void A_skip_at_a_time_scale_of_zero_ends_as_skipped_half_a_second_of_real_time_later()
    {
        using var w = new FakeWorld();
        w.Seconds(0.7f);
        Time.TimeScale = 0f;
        w.Provider.ShowRewardedVideo("coins", null);
        w.Seconds(w.Settings.rewardVideoAdSkipDelay + 0.2f);
        var view = w.Mediator.RewardVideo!;
        Assert.True(view.SkipButton!.GameObject.ActiveSelf);
        view.OnClickedSkip();
        w.Seconds(0.4f);
        // The skip is held back for half a second: nothing at 0.4 s, one report by 0.6 s.
        Assert.Equal(0, w.Count("skipped"));
        w.Seconds(0.2f);
        Assert.Equal(1, w.Count("skipped"));
        Assert.Equal(0, w.Count("rewarded"));
    }
}
