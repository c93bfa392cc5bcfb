/*
 * Plays the prize box from start to finish in a RewardGameWorld: keys are given or set,
 * TryDoUnlockFlow opens the pop-up, and chests and buttons are tapped. Opening a chest settles its
 * prize, but coins and cosmetic are handed over when the box closes, so the tests compare balances
 * on both sides of that moment. The save folder is made by the test and given to the world; the
 * first test opens a second world on it to stand for a restart.
 */
using Merivane.Engine;
using Merivane.Game.Meta.Save;
using VTGameplay;
using static Merivane.Game.Tests.Kit.RewardGameWorld;

namespace Merivane.Game.Tests.Kit;

/// <summary>The prize box in the booted game: opened by its entry as a caller would, then played with the pointer.</summary>
public sealed class PrizeBoxFlowTests
{
    const string Star = "topper_star";

    [Fact]
    public void ThreeKeysOpenTheBoxWhoseNineChestsPayOnceAtTheCloseAndWinTheCosmeticWhichARestartKeeps()
    {
        string dir = CosmeticWorld.NewDataDir();
        try
        {
            long paid, balance;
            using (var w = new RewardGameWorld(dir))
            {
                w.RunToStartScreen();
                var prizes = PrizeManager.Instance!;
                // The query is lazy, so the keys are given while Assert.Equal walks it: this line
                // acts as well as checks. Of these numbers the multiples of three give a key,
                // which makes three.
                Assert.Equal(new[] { false, true, false, true, true }, new[] { 2, 3, 4, 6, 9 }.Select(prizes.TryGiveKey));
                Assert.Equal(3, prizes.GetKeyCount());
                Assert.Equal(Star, Cosmetics.GetNextUnlock(true)!.clientID);

                int callbacks = 0;
                var closed = new List<(bool Cosmetic, long Amount)>();
                PopUpPrizeBox.PopUpClosed += (cosmetic, amount) => closed.Add((cosmetic, amount));
                long before = Coins();
                Assert.True(prizes.TryDoUnlockFlow(() => callbacks++));
                var box = Open<PopUpPrizeBox>()!;
                w.Host.RunSeconds(0.5f);
                Assert.Same(Cosmetics.GetCosmeticFromClientID(Star)!.displayImage, box.BestUnlock!.Sprite);
                // Amounts in the order of opening, 900 in all. The fifth, 150, is the one the
                // cosmetic takes the place of.
                Assert.Equal(new[] { 25, 50, 75, 100, 150, 100, 150, 100, 150 }, box.Unlocks);

                // Three sets of three chests: the first set's keys were earned, the others bought with a video each.
                for (int set = 0; set < 3; set++)
                {
                    for (int i = set * 3; i < set * 3 + 3; i++)
                    {
                        w.Tap(box.Cells[i].GameObject);
                        Assert.True(box.Cells[i].IsOpen, "chest " + i + " did not open");
                        // The cosmetic chest shows its pop-up, which goes by itself without awarding.
                        if (Open<PopUpCosmeticUnlock>() is { } unlock)
                        {
                            Assert.Equal(Star, unlock.UnlockData!.clientID);
                            w.WaitFor(() => !EngineObject.FindObjectsOfType<PopUpCosmeticUnlock>().Any(p => p), "the cosmetic pop-up to go", 300);
                            // Showing the cosmetic does not award it; that waits for the close.
                            Assert.False(Cosmetics.HasUnlockedCosmetic(Star));
                        }
                    }
                    // KeyIndex counts down as keys are used, from NUMBER_OF_KEYS - 1 to -1 when
                    // none is left.
                    Assert.Equal(-1, box.KeyIndex);
                    // After the third set all nine chests are open, so there is no offer to wait
                    // for.
                    if (set == 2) break;
                    w.WaitFor(() => box.MoreKeys!.ActiveInHierarchy, "the more-keys offer");
                    w.Tap(box.MoreKeys!.GetComponentInChildren<Merivane.Engine.UI.Button>()!.GameObject);
                    w.WatchVideo();
                    w.WaitFor(() => box.KeyIndex == PopUpPrizeBox.NUMBER_OF_KEYS - 1, "three new keys");
                    Assert.False(box.MoreKeys.ActiveSelf);
                    Assert.False(box.CloseButton!.ActiveSelf);
                    Assert.All(box.Keys, k => Assert.True(k.IsShown));
                }
                // Videos are needed between sets, so three sets take two of them.
                Assert.Equal(2, box.RewardVideosWatched);
                Assert.Equal(3, box.Attempts);
                Assert.Equal(Star, box.ClientIDOfUnlock);
                Assert.Equal(-1, box.Cells[4].PrizeValue);
                Assert.Equal(Star, Cosmetics.GetNextUnlock(true)!.clientID);
                paid = box.PrizeMoney;
                // The sum is 750: the listed 900 without the 150 of the cosmetic chest, whose own
                // value is -1.
                Assert.Equal(25 + 50 + 75 + 100 + 100 + 150 + 100 + 150, paid);
                // The bank is unchanged although all the chests are open.
                Assert.Equal(before, Coins());

                // No more keys to buy: the box closes by itself two seconds after the last chest has opened.
                w.Host.RunSeconds(2f);
                Assert.False(box.IsClosing);
                Assert.False(box.MoreKeys!.ActiveSelf);
                // The box may already be destroyed, so that is tested before IsClosing is read.
                w.WaitFor(() => !box || box.IsClosing, "the box to close by itself", 60);
                w.WaitFor(() => !PopUpPrizeBox.IsShowing(), "the box to go");
                w.Host.RunSeconds(1f);

                Assert.Equal(before + paid, Coins());
                Assert.Equal(1, callbacks);
                // One entry in the list shows that the event was raised once, with the same amount
                // as was paid.
                Assert.Equal(new[] { (true, paid) }, closed);
                Assert.True(Cosmetics.HasUnlockedCosmetic(Star));
                Assert.Equal(Star, Cosmetics.GetClientIDOfCurrentCosmetic());
                Assert.Equal(9, Bucket.GetInt(BucketGameplaySubmodule.PRIZE_BOX_CURRENT_INDEX));
                Assert.Equal(1, Bucket.GetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN));
                Assert.Equal(0, Bucket.GetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN_NO_COSMETIC));
                Assert.Equal(0, prizes.GetKeyCount());
                // The next visit pays double and the next cosmetic is on show.
                Assert.Equal(new[] { 200, 300, 200, 300, 200, 300, 200, 300, 200 }, prizes.GetNextUnlocks());
                Assert.Equal("topper_heart", Cosmetics.GetNextUnlock(true)!.clientID);
                // Read after the payment, so the restarted game can be held to the same balance
                // and a second payment would show.
                balance = Coins();
            }

            using (var again = new RewardGameWorld(dir))
            {
                again.RunToGame();
                Assert.True(Cosmetics.HasUnlockedCosmetic(Star));
                Assert.True(Cosmetics.HasUnlockedCosmetic("topper_cherry"));
                Assert.Equal(Star, Cosmetics.GetClientIDOfCurrentCosmetic());
                // The two are the star just won and topper_cherry, which did not come from the
                // box.
                Assert.Equal(2, Cosmetics.NumberOfUnlocks());
                Assert.Equal(Star, Cosmetics.GetEquippedCosmetic()!.clientID);
                Assert.Equal(balance, Coins());
                Assert.Equal(9, Bucket.GetInt(BucketGameplaySubmodule.PRIZE_BOX_CURRENT_INDEX));
                Assert.Equal(1, Bucket.GetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN));
                Assert.Equal(0, PrizeManager.Instance!.GetKeyCount());
            }
        }
        finally
        {
            // The first world has been disposed and any second one too by the time this runs, so
            // the folder is no longer in use, even when a check has failed.
            CosmeticWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void ClosingByTheButtonAfterTheFirstSetPaysItsChestsAndCountsAVisitWithoutACosmetic()
    {
        string dir = CosmeticWorld.NewDataDir();
        try
        {
            using var w = new RewardGameWorld(dir);
            w.RunToStartScreen();
            // The keys are written straight into the save, as this test is about closing and not
            // about earning them.
            Bucket.SetInt(BucketGameplaySubmodule.PRIZE_BOX_KEYS, 3);
            long before = Coins();
            Assert.True(PrizeManager.Instance!.TryDoUnlockFlow(null));
            var box = Open<PopUpPrizeBox>()!;
            w.Host.RunSeconds(0.5f);
            // The chests are tapped out of order on purpose. They still pay 25, 50 and 75, so the
            // amount follows the order of opening and not the chest's place, and cell 4, opened
            // third, holds no cosmetic.
            foreach (int i in new[] { 8, 0, 4 }) w.Tap(box.Cells[i].GameObject);
            w.WaitFor(() => box.CloseButton!.ActiveInHierarchy, "the close button");
            w.Tap(box.CloseButton!.GetComponentInChildren<Merivane.Engine.UI.Button>()!.GameObject);
            w.WaitFor(() => !PopUpPrizeBox.IsShowing(), "the box to go");
            Assert.Equal(before + 25 + 50 + 75, Coins());
            // The index counts opened chests, three here against nine for a full box.
            Assert.Equal(3, Bucket.GetInt(BucketGameplaySubmodule.PRIZE_BOX_CURRENT_INDEX));
            Assert.Equal(1, Bucket.GetInt(BucketGameplaySubmodule.VISITS_TO_PRIZE_BOX_SCREEN_NO_COSMETIC));
            Assert.Equal(0, PrizeManager.Instance.GetKeyCount());
            // The count stays at the single cosmetic owned without the box.
            Assert.Equal(1, Cosmetics.NumberOfUnlocks());
        }
        finally
        {
            CosmeticWorld.DeleteData(dir);
        }
    }
}
