/*
 * Checks that coins claimed in the phone's two apps reach the bank once and in the right amount,
 * however the claim is interrupted. Each test boots a save, prepares something to claim, taps the
 * claim button and reads the balance at chosen frames. The waits are part of the checks: a balance
 * read before the sequence pays must be unchanged, and one read long after it must not have risen
 * again. One further test covers the tutorial's tab copy when it is pressed before its animation
 * ends.
 */
using Merivane.Engine.UI;
using Merivane.Game.Content.Phone;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.Tests.Shop;
using Merivane.TestSupport;
using VTAds.Ads;
using VTAnalytics;
using static Merivane.Game.Tests.Phone.PhoneKit;

namespace Merivane.Game.Tests.Phone;

/// <summary>
/// Claims on the phone by the player's finger: the free-bake claim with its cap and double offer, and the coins of
/// both apps reaching the bank once when the page goes or the game pauses before the sequence pays.
/// </summary>
public sealed class PhoneAppClaimTests
{
    /// <summary>A booted world at the free-bake level with both tutorials done, a photo on plate 0 collected <paramref name="minutesAgo"/> ago, on the free-bake page.</summary>
    static (ShopWorld World, PlayerInput Player, FreeBakePage Page) FreeBakeOpen(string dir, int minutesAgo)
    {
        // The caller takes over the returned world and has to dispose it, which the tests do with
        // a discard-named using.
        var w = ShopWorld.Booted(dir);
        var player = new PlayerInput(new HeadlessInputBackend());
        ShopKit.Photo(w, 3, 0);
        // The photo and its collection time are stored before the page opens, because a photo
        // shown for the first time is stamped with the current clock and would have earned
        // nothing.
        BucketGameplay.SetFreeBakeSlotLastCollected(new List<long> { ShopKit.Epoch(w.Clock.AddMinutes(-minutesAgo)) });
        OpenPhone(w, player);
        Tap(w, player, ButtonOf(Tab(PhoneTabButton.TabType.FREE_BAKE)), "free-bake tab");
        var page = Assert.IsType<FreeBakePage>(PhoneKit.Phone().CurrentPage);
        Assert.True(w.Host.RunUntil(() => page.FreeBakeSlots.Count > 0 && page.FreeBakeSlots[0].IsSlotFilled, 60), "no filled plate");
        w.Host.RunFrames(30);
        return (w, player, page);
    }

    static Button Named(FreeBakeAppDoubleEarningsPopup popup, string name) => popup.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == name);

    public enum Answer { None, Doubled, VideoSkipped, Declined }

    /// <summary>
    /// Plate 0 earns 10 coins a minute up to 2000. So 30 minutes give 300 and no offer, 150 give
    /// 1500 or 3000 doubled, and 260 would give 2600 but are cut to 2000 and doubled to 4000. Only
    /// that row sets the cap flag.
    /// </summary>
    [Theory]
    [InlineData(30, Answer.None, 300, false, false)]
    [InlineData(150, Answer.Doubled, 3000, true, false)]
    [InlineData(260, Answer.Doubled, 4000, true, true)]
    [InlineData(150, Answer.VideoSkipped, 1500, false, false)]
    [InlineData(150, Answer.Declined, 1500, false, false)]
    public void TheClaimIsCappedOffersTheDoubleFromTheMinimumAndPaysASkippedVideoTheSingleAmount(int minutesAgo, Answer answer, int banked, bool doubled, bool cap)
    {
        string dir = SaveAt(6, TutorialID.CHALLENGES_PAGE, TutorialID.FREE_BAKE_PAGE);
        try
        {
            var (w, player, page) = FreeBakeOpen(dir, minutesAgo);
            using var _ = w;
            // The notification and the offer go together: the row without an offer must show no
            // notification either.
            Assert.Equal(answer != Answer.None, page.ClaimEarningsNotification!.ActiveSelf);
            long before = ShopWorld.Coins();
            Tap(w, player, page.ClaimButton!, "claim");
            if (answer != Answer.None)
            {
                FreeBakeAppDoubleEarningsPopup? offer = null;
                Assert.True(w.Host.RunUntil(() => (offer = ShopWorld.Open<FreeBakeAppDoubleEarningsPopup>()) != null, 60), "no double offer");
                w.Host.RunFrames(30);
                // Nothing is paid or reset before the answer.
                Assert.Equal(before, ShopWorld.Coins());
                Assert.Equal(Math.Min(2000, minutesAgo * 10), page.GetTotalAccumulatedEarnings());
                if (answer == Answer.VideoSkipped)
                {
                    w.VideoResult = AdsManager.VideoResult.Skipped;
                    Tap(w, player, Named(offer!, DoubleEarningsPopupTemplate.DoubleButtonName), "double");
                    w.Host.RunFrames(30);
                    // A skipped video neither pays nor closes the offer, so the same popup still
                    // waits for an answer.
                    Assert.Same(offer, ShopWorld.Open<FreeBakeAppDoubleEarningsPopup>());
                }
                // The skipped-video row ends on the close button just as the declined one does,
                // and both are paid the single amount.
                Tap(w, player, Named(offer!, answer == Answer.Doubled ? DoubleEarningsPopupTemplate.DoubleButtonName : DoubleEarningsPopupTemplate.CloseButtonName), "answer");
            }
            else Assert.Null(ShopWorld.Open<FreeBakeAppDoubleEarningsPopup>());
            // The two waits bracket the payment: nothing after 85 frames, everything by 95.
            // Changing the length of the bank animation means changing these numbers.
            w.Host.RunFrames(85);
            Assert.Equal(before, ShopWorld.Coins());
            w.Host.RunFrames(10);
            Assert.Equal(before + banked, ShopWorld.Coins());
            w.Host.RunFrames(120);
            // Another 120 frames would expose a second payment by the same sequence.
            Assert.Equal(before + banked, ShopWorld.Coins());
            var record = Assert.Single(Records(w, DolcoraAnalytics.IdleCoinsClaimedAnalytics.EVENT_NAME));
            Assert.Equal((banked, doubled, cap), ((int)record.GetDictValue<AnalyticParameterTypes.GenericParameter0<int>>()!,
                (bool)record.GetDictValue<AnalyticParameterTypes.GenericParameter0<bool>>()!, (bool)record.GetDictValue<AnalyticParameterTypes.GenericParameter1<bool>>()!));
            // Coins above the cap are gone with the reset; the minute under way carries on.
            Assert.Equal(0, page.GetTotalAccumulatedEarnings());
            // The ages are whole minutes, so no part of a minute is left over and the stored time
            // equals the clock exactly.
            Assert.Equal(ShopKit.Epoch(w.Clock), FreeBakeCakeSlot.ReadLastCollected(0));
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFreeBakeClaimIsCreditedOnceWhenThePageGoesOrTheGamePausesASecondIn(bool pause)
    {
        string dir = SaveAt(6, TutorialID.CHALLENGES_PAGE, TutorialID.FREE_BAKE_PAGE);
        try
        {
            // Thirty minutes earn 300 coins, too few for the double offer, so the claim goes
            // straight to the bank sequence.
            var (w, player, page) = FreeBakeOpen(dir, 30);
            using var _ = w;
            long before = ShopWorld.Coins();
            Tap(w, player, page.ClaimButton!, "claim");
            // Sixty frames fall inside the sequence but before its payment, so the coins are
            // claimed and not yet credited.
            w.Host.RunFrames(60);
            Assert.Equal(before, ShopWorld.Coins());
            if (pause) w.Host.SetPaused(true);
            else Tap(w, player, ButtonOf(Tab(PhoneTabButton.TabType.CHALLENGES)), "challenges tab");
            // The balance is read with no frames run in between, so the pause or the page change
            // itself must credit the coins.
            Assert.Equal(before + 300, ShopWorld.Coins());
            if (pause) w.Host.SetPaused(false);
            // These frames run past the moment the sequence would have paid, so a payment still
            // pending after the early credit would show up as a second 300.
            w.Host.RunFrames(180);
            Assert.Equal(before + 300, ShopWorld.Coins());
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChallengeCoinsAreBankedOnceWhenThePageGoesOrTheGamePausesBeforeTheBankPays(bool pause)
    {
        string dir = SaveAt(6, TutorialID.CHALLENGES_PAGE, TutorialID.FREE_BAKE_PAGE);
        try
        {
            using var w = ShopWorld.Booted(dir);
            var player = new PlayerInput(new HeadlessInputBackend());
            var manager = ChallengesManager.Instance!;
            // The challenge has to pay coins, since another reward type would leave the balance
            // checked below unchanged.
            var challenge = manager.ActiveChallenges.First(c => c.Config!.reward.RewardType == RewardType.COINS);
            // Adding the whole target completes the challenge whatever progress it had, which
            // makes its claim button available.
            manager.BumpProgress(challenge, challenge.Target);
            OpenPhone(w, player);
            var page = Assert.IsType<ChallengesPage>(PhoneKit.Phone().CurrentPage);
            var row = page.ChallengeItems.Single(r => ReferenceEquals(r.ChallengeInstance, challenge));
            long before = ShopWorld.Coins();
            Tap(w, player, row.ClaimButton!.GetComponent<Button>()!, "claim");
            // Eighteen frames are about 0.3 seconds at 60 frames a second, while the challenge
            // bank pays after about 0.55.
            w.Host.RunFrames(18);
            Assert.Equal(before, ShopWorld.Coins());
            if (pause) w.Host.SetPaused(true);
            else Tap(w, player, ButtonOf(Tab(PhoneTabButton.TabType.FREE_BAKE)), "free-bake tab");
            Assert.Equal(before + challenge.Config!.reward.amount, ShopWorld.Coins());
            if (pause) w.Host.SetPaused(false);
            w.Host.RunFrames(240);
            Assert.Equal(before + challenge.Config.reward.amount, ShopWorld.Coins());
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void TheTabCopyPressedBeforeItsMoveBackStillFinishesTheUnlockAndShowsTheRealTab()
    {
        string dir = SaveAt(6, TutorialID.CHALLENGES_PAGE);
        try
        {
            using var w = ShopWorld.Booted(dir);
            var player = new PlayerInput(new HeadlessInputBackend());
            var start = Start();
            Assert.True(w.Host.RunUntil(() => start.HasCompletedInitialSetup, 600));
            Tap(w, player, ButtonOf(start.PhoneButton!), "phone");
            var phone = PhoneKit.Phone();
            var overlay = phone.FreeBakePageUIController!;
            Assert.True(w.Host.RunUntil(() => overlay.HighlightCopyObject != null, 120), "no tab copy");
            Tap(w, player, overlay.HighlightCopyObject!.GetComponentInChildren<Button>()!, "tab copy at once");
            Assert.IsType<FreeBakePage>(phone.CurrentPage);
            // This guards the test's own premise: if the unlock had already finished, the tap
            // would no longer be an early one and the rest would prove nothing.
            Assert.False(overlay.UnlockFinished, "pressed after the move back");
            var steps = TutorialManager.Instance!.GetTutorial(TutorialID.FREE_BAKE_PAGE)!.Steps;
            // Both steps must be recorded, in whichever order they come, because the early press
            // opens the page while the unlock is still running.
            Assert.True(w.Host.RunUntil(() => steps[TutorialFreeBakePage.UNLOCK_TAB] && steps[TutorialFreeBakePage.OPEN_PAGE], 200), "the unlock or the page step never came");
            Assert.Equal(1f, Tab(PhoneTabButton.TabType.FREE_BAKE).CanvasGroup!.Alpha);
            // The next highlight appearing shows that the tutorial carries on after the early
            // press.
            Assert.True(w.Host.RunUntil(() => overlay.HighlightCopyObject?.GetComponent<FreeBakeCakeSlot>() != null, 200), "the plate was not lifted");
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    [Theory]
    // Two claims inside one sequence, and a claim of nothing.
    [InlineData(new[] { 100, 150 }, 18)]
    [InlineData(new[] { 0 }, 0)]
    public void TheBankSequenceNeverPaysMoreThanTheClaimsAndAlwaysReleasesTheBlocker(int[] rewards, int gap)
    {
        string dir = SaveAt(6, TutorialID.CHALLENGES_PAGE, TutorialID.FREE_BAKE_PAGE);
        try
        {
            using var w = ShopWorld.Booted(dir);
            var player = new PlayerInput(new HeadlessInputBackend());
            var manager = ChallengesManager.Instance!;
            var claimed = manager.ActiveChallenges.Take(rewards.Length).ToList();
            for (int i = 0; i < claimed.Count; i++)
            {
                // The rewards are overwritten in place before the phone opens, so the amounts come
                // from the test's rows and not from the configured challenges.
                var reward = claimed[i].Config!.reward;
                reward.rewardType = nameof(RewardType.COINS);
                reward.amount = rewards[i];
                claimed[i].resolvedRewardType = "";
                manager.BumpProgress(claimed[i], claimed[i].Target);
            }
            OpenPhone(w, player);
            var page = Assert.IsType<ChallengesPage>(PhoneKit.Phone().CurrentPage);
            long before = ShopWorld.Coins();
            var seen = new List<long>();
            int frames = 0;
            foreach (var challenge in claimed)
            {
                var row = page.ChallengeItems.Single(r => ReferenceEquals(r.ChallengeInstance, challenge));
                // The blocker takes taps while a claim is paid; the second claim comes as soon as it is down, while
                // the bank still slides back, so it extends the running sequence.
                if (seen.Count > 0)
                {
                    Assert.True(w.Host.RunUntil(() => !page.InputBlocker!.ActiveSelf, 400));
                    // Without a running sequence the second claim would start one of its own, and
                    // the case of extending one would go untested.
                    Assert.True(page.IsBankSequenceRunning);
                }
                Tap(w, player, row.ClaimButton!.GetComponent<Button>()!, "claim");
                // The balance is sampled on each frame, so an overpayment that is later corrected
                // is caught as well.
                for (int f = 0; f < gap; f++, frames++) { w.Host.Step(); seen.Add(ShopWorld.Coins()); }
            }
            for (int f = 0; f < 300; f++) { w.Host.Step(); seen.Add(ShopWorld.Coins()); }
            // For the first row each sample must lie between the old balance and 250 above it. The
            // payments may come at any frame, but never add up to more than the claims.
            Assert.All(seen, c => Assert.InRange(c, before, before + rewards.Sum()));
            Assert.Equal(before + rewards.Sum(), ShopWorld.Coins());
            // The claim of zero coins matters most here: with nothing to pay, the sequence must
            // still release the blocker, or the page would stop taking taps.
            Assert.False(page.InputBlocker!.ActiveSelf, "the blocker stayed up");
            Assert.All(claimed, c => Assert.True(c.rewardClaimed));
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }
}
