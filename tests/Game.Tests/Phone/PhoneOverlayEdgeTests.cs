/*
 * Takes something away from a booted world and checks that the phone carries on instead of getting
 * stuck. Each test makes its own save, changes the manager, a config or a registered resource in
 * memory, and then acts through taps. When the change happens matters: the first two tests make it
 * before the phone opens, so the page is built from it, while the re-roll test makes it with the
 * rows already showing. The data folder is deleted in a finally block, after the world has been
 * disposed.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.EndLevel;
using Merivane.Game.Meta;
using Merivane.Game.Tests.Shop;
using Merivane.Game.UI;
using Merivane.TestSupport;
using static Merivane.Game.Tests.Phone.PhoneKit;

namespace Merivane.Game.Tests.Phone;

/// <summary>The challenges page and its tutorial where the usual things are missing: no rows, no unlock pop-up, an empty re-roll.</summary>
public sealed class PhoneOverlayEdgeTests
{
    [Fact]
    public void AChallengesPageWithoutRowsStillReachesTheServeHighlight()
    {
        // No tutorial is marked as done, so the challenges tutorial runs when the phone opens.
        string dir = SaveAt(1);
        try
        {
            using var w = ShopWorld.Booted(dir);
            var player = new PlayerInput(new HeadlessInputBackend());
            // A pool that gives nothing: the set is emptied and cannot be filled again.
            var manager = ChallengesManager.Instance!;
            ((List<ChallengeConfig>)manager.Pool).Clear();
            // Must follow the clearing: refreshing first would draw a full set from the pool, and
            // clearing afterwards would leave it active.
            manager.RefreshAll();
            Assert.Empty(manager.ActiveChallenges);
            var start = Start();
            Assert.True(w.Host.RunUntil(() => start.HasCompletedInitialSetup, 600));
            Tap(w, player, ButtonOf(start.PhoneButton!), "phone");
            var overlay = PhoneKit.Phone().ChallengesPageUIController!;
            var steps = TutorialManager.Instance!.GetTutorial(TutorialID.CHALLENGES_PAGE)!.Steps;
            // The overlay has no highlight at first, hence the null-conditional access; the wait
            // ends only when the lifted object is the serve button.
            Assert.True(w.Host.RunUntil(() => overlay.HighlightCopyObject?.GetComponent<ServeButton>() != null, 400), "the serve button was never lifted");
            // The challenge step counts as done even though no row existed to highlight, which is
            // what lets the tutorial move on.
            Assert.True(steps[TutorialChallengesPage.HIGHLIGHT_CHALLENGE]);
            Assert.Null(((ChallengesPage)PhoneKit.Phone().CurrentPage!).FirstChallengeItem);
            // The highlight is a copy laid over the page, so the tap goes to the button inside the
            // copy.
            Tap(w, player, overlay.HighlightCopyObject!.GetComponentInChildren<Button>()!, "serve copy");
            Assert.True(steps[TutorialChallengesPage.HIGHLIGHT_SERVE]);
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void AClaimWhoseUnlockPopUpCannotLoadDropsTheBlockerAtOnce()
    {
        string dir = SaveAt(6, TutorialID.CHALLENGES_PAGE, TutorialID.FREE_BAKE_PAGE);
        try
        {
            using var w = ShopWorld.Booted(dir);
            var player = new PlayerInput(new HeadlessInputBackend());
            var manager = ChallengesManager.Instance!;
            var challenge = manager.ActiveChallenges[0];
            // The reward is rewritten in place before the phone opens, so the row and the claim
            // both work from the changed config.
            challenge.Config!.reward.rewardType = nameof(RewardType.INGREDIENT);
            challenge.Config.reward.ingredient = nameof(ChallengeIngredient.ANY);
            challenge.resolvedRewardType = "";
            // Adding the whole target completes the challenge whatever progress it had, so its row
            // can offer the claim.
            manager.BumpProgress(challenge, challenge.Target);
            // The pop-up's template is gone.
            Resources.Register(UnlockPopup.PATH, () => null!);
            OpenPhone(w, player);
            var page = Assert.IsType<ChallengesPage>(PhoneKit.Phone().CurrentPage);
            // Matched by reference, because the claim must go to the very instance changed above.
            var row = page.ChallengeItems.Single(r => ReferenceEquals(r.ChallengeInstance, challenge));
            // Taken before the claim as the baseline for both outcomes below.
            long before = ShopWorld.Coins();
            Tap(w, player, row.ClaimButton!.GetComponent<Button>()!, "claim");
            Assert.True(challenge.rewardClaimed);
            Assert.Null(ShopWorld.Open<UnlockPopup>());
            // Either the ingredient was unlocked without its pop-up, or no ingredient was left and fallback coins came.
            if (challenge.fallbackCoinsGranted)
            {
                // With fallback coins the blocker does go up and comes down by itself, so the
                // balance is read only after that.
                Assert.True(page.InputBlocker!.ActiveSelf);
                Assert.True(w.Host.RunUntil(() => !page.InputBlocker.ActiveSelf, 200));
                Assert.True(ShopWorld.Coins() > before);
            }
            else
            {
                // Without a pop-up there is no closing that could lower the blocker later, so it
                // must already be down straight after the tap, and no coins may have been paid.
                Assert.False(page.InputBlocker!.ActiveSelf, "the blocker stayed up");
                Assert.Equal(before, ShopWorld.Coins());
            }
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void AReRollWithAnEmptyPoolKeepsTheRowsTextsAndItsButtonsDoNothing()
    {
        string dir = SaveAt(6, TutorialID.CHALLENGES_PAGE, TutorialID.FREE_BAKE_PAGE);
        try
        {
            using var w = ShopWorld.Booted(dir);
            var player = new PlayerInput(new HeadlessInputBackend());
            var manager = ChallengesManager.Instance!;
            OpenPhone(w, player);
            var page = Assert.IsType<ChallengesPage>(PhoneKit.Phone().CurrentPage);
            var row = page.ChallengeItems[0];
            // Kept as a string, because the row is reused and its text object is read again after
            // the re-roll.
            string title = row.ChallengeTitle!.Value;
            ((List<ChallengeConfig>)manager.Pool).Clear();
            int before = manager.ActiveChallenges.Count;
            Tap(w, player, row.RefreshButton!.GetComponent<Button>()!, "free re-roll");
            // The old challenge is removed before a replacement is known; with nothing to draw,
            // the row is left without an instance and the active set is one shorter. The free
            // re-roll is used up all the same.
            Assert.Null(row.ChallengeInstance);
            Assert.Equal(before - 1, manager.ActiveChallenges.Count);
            Assert.False(manager.FreeRefreshAvailable);
            // Gives the row's animation time to play, so the next checks see its settled state:
            // the old title, and the in state on layer 0 instead of a row left hidden.
            w.Host.RunFrames(40);
            Assert.Equal(title, row.ChallengeTitle.Value);
            Assert.Equal(ChallengeItem.ANIM_IN, row.Animator!.GetCurrentStateName(0));
            // The other rows follow the used-up free re-roll at once.
            foreach (var other in page.ChallengeItems.Skip(1).Where(r => r.ChallengeInstance is { IsCompleted: false }))
                Assert.True(other.AdButton!.ActiveSelf && !other.RefreshButton!.ActiveSelf, "a row still offers the free re-roll");
            // The emptied row's buttons do nothing.
            var video = row.AdButton!;
            // The button may be hidden on an emptied row, so it is tapped only when shown; either
            // way no rewarded video may have been requested.
            if (video.ActiveInHierarchy) Tap(w, player, video.GetComponent<Button>()!, "video re-roll");
            Assert.Empty(w.RewardRequests);
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }
}
