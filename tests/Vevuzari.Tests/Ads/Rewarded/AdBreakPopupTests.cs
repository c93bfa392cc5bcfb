/*
 * Tests the pop-up that announces an ad break: how large its reward is, which buttons it offers,
 * and what each way out pays. A nested world opens the real full-screen pop-up with a fixed
 * balance and replaces payment, the rewarded ad and the interstitial with recorders. Tests
 * configure the break settings first, then let time pass or press a button, and compare the
 * amounts paid and the ads shown.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTAds.Ads;
using VTAds.UI;
using VTCore.UI;
using VTGameSettings;
using VevuzariTests.UI.Core;

namespace VevuzariTests.Ads.Rewarded;

[Collection("ads")]
public class AdBreakPopupTests
{
    /// <summary>
    /// Worked rows: 10 percent of 1234 is 123.4, giving 120. For 250 the share is 25, or 2.5 tens,
    /// and the half goes to the even 2, giving 20; for 350 it is 3.5 tens, giving 40. For 20 the
    /// share of 2 rounds to 0, so the minimum 5 applies and is not itself rounded to tens.
    /// </summary>
    [Theory]
    [InlineData(1234, 10f, 5, 120f)]
    [InlineData(20, 10f, 5, 5f)]
    [InlineData(250, 10f, 5, 20f)]
    [InlineData(350, 10f, 5, 40f)]
    [InlineData(0, 20f, 10, 10f)]
    public void Reward_is_the_share_of_the_balance_rounded_to_tens_halves_to_even_and_at_least_the_minimum(long balance, float percent, int minimum, float expected) =>
        Assert.Equal(expected, AdBreakPopupBase.RewardFor(balance, percent, minimum));

    sealed class AdBreakWorld : IDisposable
    {
        public readonly InterfaceWorld World = new();
        public readonly AdsAdapter Settings = AdsTestSettings.Make();
        public readonly List<long> Paid = new();
        public int InterstitialsShown;
        public int Done;
        /// <summary>
        /// Read when the reward button is pressed, so a test can set it after the world is built.
        /// </summary>
        public AdsManager.VideoResult RewardedResult = AdsManager.VideoResult.Finished;
        public readonly AdBreakFullScreenPopup Popup;

        public AdBreakWorld(Action<AdsBreakPopupAdapter> configure)
        {
            // The canvas and the ad content are put in place before ShowPopup, which loads the
            // prefab by its content path.
            World.AddGameplayCanvas();
            AdsContent.Register();
            var breakSettings = new AdsBreakPopupAdapter();
            // Options are applied before the pop-up exists, so Initialise sees the finished
            // settings.
            configure(breakSettings);
            Settings.BreakPopup = breakSettings;
            Popup = PopUpBase.ShowPopup<AdBreakFullScreenPopup>(Resources.Load<GameObject>(AdsContent.FullScreenAdBreakPath))!;
            Popup.AdsSettings = () => Settings;
            Popup.Balance = () => 1234;
            Popup.Pay = Paid.Add;
            // Answers at once inside the button press; tests can check the outcome without
            // advancing time.
            Popup.ShowRewardAd = (_, onResult) => onResult(RewardedResult);
            Popup.Initialise(() => InterstitialsShown++, () => Done++);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Without_options_the_interstitial_plays_by_itself_after_the_autoplay_delay_and_pays_the_interstitial_share()
    {
        // The delay is 1.75 s: nothing may have played at 1.6 s, and the interstitial must have
        // played by 1.9 s.
        using var w = new AdBreakWorld(s => s.AutoplayIntAfterMs = 1750);
        w.World.Seconds(1.6f);
        Assert.Equal(0, w.InterstitialsShown);
        w.World.Seconds(0.3f);
        Assert.Equal(1, w.InterstitialsShown);
        Assert.Equal(new long[] { 120 }, w.Paid);
    }

    /// <summary>
    /// A finished video pays 250, which matches 20 percent of 1234 (246.8) rounded to tens. Skipped
    /// and failed videos pay nothing but still end the break.
    /// </summary>
    [Theory]
    [InlineData(AdsManager.VideoResult.Finished, new long[] { 250 })]
    [InlineData(AdsManager.VideoResult.Skipped, new long[0])]
    [InlineData(AdsManager.VideoResult.Failed, new long[0])]
    public void The_rewarded_offer_pays_only_a_finished_video_and_ends_the_break_without_an_interstitial(AdsManager.VideoResult result, long[] paid)
    {
        using var w = new AdBreakWorld(s => s.EnableRVOption = true);
        w.RewardedResult = result;
        Assert.True(w.Popup.RewardButton!.ActiveSelf);
        Assert.False(w.Popup.NoThanksButton!.ActiveSelf);
        w.Popup.OnRewardButtonPressed();
        Assert.Equal(paid, w.Paid);
        Assert.Equal(1, w.Done);
        Assert.Equal(0, w.InterstitialsShown);
    }

    [Fact]
    public void No_thanks_appears_after_its_delay_and_pays_the_interstitial_amount()
    {
        // The button is hidden at 2.9 s and visible at 3.1 s, either side of the 3000 ms delay.
        using var w = new AdBreakWorld(s => { s.EnableRVOption = true; s.DelayUntilNoThanksMs = 3000; });
        w.World.Seconds(2.9f);
        Assert.False(w.Popup.NoThanksButton!.ActiveSelf);
        w.World.Seconds(0.2f);
        Assert.True(w.Popup.NoThanksButton!.ActiveSelf);
        w.Popup.OnNoThanksButtonPressed();
        Assert.Equal(1, w.InterstitialsShown);
        Assert.Equal(new long[] { 120 }, w.Paid);
    }

    [Fact]
    public void Without_a_reward_the_collect_button_continues_and_pays_nothing()
    {
        using var w = new AdBreakWorld(s => { s.EnableCollectButton = true; s.NoRewardOffered = true; });
        Assert.True(w.Popup.CollectButton!.ActiveSelf);
        // No localisation is loaded here, so the label shows the key it was given.
        Assert.Equal(AdBreakFullScreenPopup.CONTINUE_BUTTON_KEY, w.Popup.CollectButtonText!.GetText());
        w.Popup.OnCollectButtonPressed();
        // Declining a reward does not avoid the ad: the interstitial still plays, only the payment
        // is absent.
        Assert.Equal(1, w.InterstitialsShown);
        Assert.Empty(w.Paid);
    }
}
