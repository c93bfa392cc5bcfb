/*
 * Follows an unlock rule from its first check to the saved record: when each type counts as
 * unlocked, how it is paid for and what is stored. Rules are built directly by the Rule helper,
 * while DecorWorld supplies the player's level, the bank and the outcome of the next video. A
 * successful unlock puts the id in a list in BucketUnlocked, and use is recorded separately in
 * BucketGameplay. Tests set up level, coins or network before they ask the rule anything.
 */
using Merivane.Game.Cake.Decor;
using Merivane.Game.Meta.Save;
using VTAds.Ads;
using VTCore.SaveData;

namespace Merivane.Game.Tests.Cake.Decor;

public sealed class UnlockConfigTests
{
    static UnlockConfig Rule(string type, int level = 0, int cost = 0, string id = "item") =>
        new() { id = id, type = type, unlockLevel = level, coinCost = cost };

    /// <summary>
    /// Reads the bucket in memory, not the stored data; the round trip through storage is checked
    /// by the last test.
    /// </summary>
    static List<string> Unlocked() => BucketUnlocked.GetBucket().GetList<string>(UnlockConfig.UNLOCKED_DECORATIONS_KEY);

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(9, true)]
    public void ALevelRuleUnlocksFromItsLevelAndRemembersItOnceSeen(int playerLevel, bool unlocked)
    {
        using var w = new DecorWorld();
        w.Progress.CurrentLevel = playerLevel;
        var rule = Rule(UnlockConfig.LEVEL_UNLOCK_TYPE, level: 5);

        // IsUnlocked is more than a query: when the level is reached it also records the id, so
        // the list is checked after this call. The limit is inclusive, as level 5 meets a rule of
        // 5 and level 4 does not.
        Assert.Equal(unlocked, rule.IsUnlocked());
        Assert.Equal(unlocked, Unlocked().Contains("item"));

        // Once seen the unlock stays, whatever the rule says later.
        rule.unlockLevel = 50;
        // Levels 5 and 9 no longer meet a limit of 50, so only the recorded id can keep the item
        // unlocked. At level 4 nothing was recorded and it stays locked.
        Assert.Equal(unlocked, rule.IsUnlocked());
    }

    [Theory]
    [InlineData(300, 250, true, 50)]
    [InlineData(250, 250, true, 0)]
    [InlineData(249, 250, false, 249)]
    public void ACoinRuleIsPaidFromTheBankOnlyWhenAffordable(long coins, int cost, bool success, long left)
    {
        using var w = new DecorWorld();
        w.Bank.AddMoney(coins, null, null, null);
        var rule = Rule(UnlockConfig.COIN_UNLOCK_TYPE, cost: cost);
        // Being able to pay is not the same as having paid: with 300 coins and a cost of 250 the
        // item is still locked here.
        Assert.False(rule.IsUnlocked());
        Assert.Equal(success, rule.CanAfford());

        var result = w.Await(rule.TryUnlockAsync("SPRINKLE_ingredient_unlock"));

        Assert.Equal(success, result.Success);
        // On success the context names the way the item was paid for; on failure it is a fixed
        // text.
        Assert.Equal(success ? "coin" : "Failed to Unlock", result.Context);
        // A purchase takes exactly the cost, 300 - 250 = 50, and a refused one takes nothing, so
        // 249 stays 249.
        Assert.Equal(left, w.Coins);
        Assert.Equal(success, rule.IsUnlocked());
        Assert.Empty(w.VideoRequests);
    }

    [Theory]
    [InlineData(AdsManager.VideoResult.Finished, true)]
    [InlineData(AdsManager.VideoResult.Skipped, false)]
    [InlineData(AdsManager.VideoResult.Failed, false)]
    [InlineData(AdsManager.VideoResult.FailedNoInternet, false)]
    public void AVideoRuleUnlocksOnlyWhenTheVideoWasWatched(AdsManager.VideoResult video, bool success)
    {
        using var w = new DecorWorld { NextVideo = video };
        var rule = Rule(UnlockConfig.RV_UNLOCK_TYPE);

        // TryPayAsync reports "rv" as its context even when the video fails, whereas
        // TryUnlockAsync below swaps in the failure text.
        var paid = w.Await(rule.TryPayAsync("ICING_ingredient_unlock"));
        Assert.Equal((success, "rv"), (paid.Success, paid.Context));

        var result = w.Await(rule.TryUnlockAsync("ICING_ingredient_unlock"));
        Assert.Equal(success ? "rv" : "Failed to Unlock", result.Context);
        // Each call asks for a video of its own, so an earlier payment is not reused, and the
        // caller's location text is passed on unchanged.
        Assert.Equal(new[] { "ICING_ingredient_unlock", "ICING_ingredient_unlock" }, w.VideoRequests);
        Assert.Equal(success, Unlocked().Contains("item"));
    }

    [Fact]
    public void WithoutANetworkNoVideoIsAskedForAndTheUnlockFails()
    {
        using var w = new DecorWorld();
        // Reachability is static state, so it has to be set before the attempt and is not tied to
        // this rule or call.
        Merivane.Engine.Application.InternetReachability = Merivane.Engine.NetworkReachability.NotReachable;
        var result = w.Await(Rule(UnlockConfig.RV_UNLOCK_TYPE).TryUnlockAsync("tray"));
        Assert.Equal((false, "Failed to Unlock"), (result.Success, result.Context));
        Assert.Empty(w.VideoRequests);
        Assert.Empty(Unlocked());
    }

    [Fact]
    public void AVipRuleStaysLockedForANonSubscriberAndSavesNothing()
    {
        using var w = new DecorWorld();
        var rule = Rule(UnlockConfig.VIP_UNLOCK_TYPE);
        Assert.False(rule.IsUnlocked());
        var result = w.Await(rule.TryUnlockAsync("x"));
        Assert.Equal((false, "Failed to Unlock"), (result.Success, result.Context));
        Assert.Empty(Unlocked());
        Assert.Empty(w.VideoRequests);
    }

    [Fact]
    public void AnUnaffordableCoinRuleIsOfferedForAVideoUntilResetAndAWatchedVideoUnlocksItForFree()
    {
        using var w = new DecorWorld();
        // A balance of 100 sits on the border: a cost of 100 is affordable and keeps its type,
        // while 101 is one coin short and gets the override.
        w.Bank.AddMoney(100, null, null, null);
        var cheap = Rule(UnlockConfig.COIN_UNLOCK_TYPE, cost: 100, id: "cheap");
        var dear = Rule(UnlockConfig.COIN_UNLOCK_TYPE, cost: 101, id: "dear");

        cheap.TryApplyTemporaryOverride();
        dear.TryApplyTemporaryOverride();
        Assert.Equal("coin", cheap.Type);
        Assert.Equal("rv", dear.Type);
        // Type is the effective value, with the override applied; the lower-case field keeps the
        // configured one, which is why a reset can restore it.
        Assert.Equal("coin", dear.type);

        dear.ResetTemporaryOverride();
        Assert.Equal("coin", dear.Type);

        // The reset above removed the override, so it has to be applied again before the video
        // route is open.
        dear.TryApplyTemporaryOverride();
        var result = w.Await(dear.TryUnlockAsync("TOPPING_ingredient_unlock"));
        Assert.Equal((true, "rv"), (result.Success, result.Context));
        Assert.Equal(100, w.Coins);
        Assert.Equal(new[] { "dear" }, Unlocked());
    }

    [Fact]
    public void AnUnknownTypeIsAnArgumentErrorThatReachesTheCaller()
    {
        using var w = new DecorWorld();
        // The call must return a task and not throw by itself; the error surfaces only when the
        // task is awaited, inside Assert.Throws.
        var task = Rule("gems").TryUnlockAsync("x");
        var error = Assert.Throws<ArgumentException>(() => w.Await(task));
        // The match is exact, and ArgumentException adds the parameter name to its message when
        // given one, so the error has to be created without it.
        Assert.Equal("Unknown unlock type: gems", error.Message);
        Assert.Empty(Unlocked());
    }

    [Fact]
    public void TheUnlockedAndUsedListsHoldEachIdOnceAndReadBackFromTheStoredBuckets()
    {
        using (var w = new DecorWorld())
        {
            var a = Rule(UnlockConfig.COIN_UNLOCK_TYPE, id: "a");
            var b = Rule(UnlockConfig.COIN_UNLOCK_TYPE, id: "b");
            a.Unlock();
            // Unlocking the same id again by the other method must not add a second "a" to the
            // list.
            a.ForceUnlock();
            b.Unlock();
            Assert.False(a.HasDecorationEverBeenUsed());
            a.MarkDecorationAsUsed();
            var gameplay = BucketGameplay.GetBucket();
            // Saving clears the dirty flag, so a later true could come only from the second mark.
            gameplay.SaveToDisk(true);
            Assert.False(gameplay.SaveToDiskDirty);
            // A second mark changes nothing, so nothing needs saving.
            a.MarkDecorationAsUsed();
            Assert.False(gameplay.SaveToDiskDirty);
            Assert.True(a.HasDecorationEverBeenUsed());
            Assert.False(b.HasDecorationEverBeenUsed());
            Assert.Equal(new[] { "a", "b" }, Unlocked());
            BucketUnlocked.GetBucket().SaveToDisk(true);
            Merivane.Engine.Preferences.Save();

            // New bucket objects do not share the live ones' contents, so the ids they list after
            // loading must have come from storage.
            var reloaded = new BucketUnlocked();
            reloaded.LoadFromDisk();
            Assert.Equal(new[] { "a", "b" }, reloaded.GetList<string>(UnlockConfig.UNLOCKED_DECORATIONS_KEY));
            var used = new BucketGameplay();
            used.LoadFromDisk();
            Assert.Equal(new[] { "a" }, used.GetList<string>(UnlockConfig.ALL_USED_DECORATION_IDS_KEY));
        }
    }
}
