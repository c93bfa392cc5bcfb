/*
 * Completes and claims a challenge with an ingredient reward in the booted game, then checks what
 * was paid. Both tests go through Completed, which puts a one-entry pool into the running manager,
 * and Locked, which lists the decorations such a reward may open. One test leaves something to
 * unlock; the other unlocks it all first, so that coins are paid instead.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Tests.Shop;
using static Merivane.Game.Tests.Phone.ChallengeWorld;

namespace Merivane.Game.Tests.Phone;

/// <summary>An ingredient reward in the booted game, where the loaded level's catalogues hold locked decorations.</summary>
public sealed class ChallengeIngredientRewardTests
{
    /// <summary>
    /// Decorations locked by a VIP or level rule are left out, so this holds only those that a
    /// reward of the given kind may unlock. It needs a loaded level, and the result is a snapshot
    /// that later unlocks do not change.
    /// </summary>
    static List<DecorationConfig> Locked(ChallengeIngredient kind) => LevelManager.Instance!.LevelInstance!.GetAllDecorations()
        .Where(d => d != null && d.UnlockConfig is { } rule && !rule.IsUnlocked() && kind.Matches(d.DecorationConfigType)
            && rule.type != UnlockConfig.VIP_UNLOCK_TYPE && rule.type != UnlockConfig.LEVEL_UNLOCK_TYPE).ToList();

    /// <summary>
    /// Returns a completed but unclaimed challenge. RefreshAll discards the challenges the booted
    /// game already had, and with one slot and one pool entry the roll can only give "prize". Its
    /// target is the default 1, so a single step completes it.
    /// </summary>
    static ChallengeInstance Completed(ChallengesManager manager, ChallengeIngredient kind)
    {
        var reward = new ChallengeReward { RewardType = RewardType.INGREDIENT, Ingredient = kind, fallbackAmount = 7 };
        manager.UseSettings(Settings(new[] { Config("prize", ChallengeType.PERFECT_BAKES, reward: reward) }, new[] { "prize" }, slots: 1));
        manager.RefreshAll();
        var inst = manager.ActiveChallenges.Single();
        manager.BumpProgress(inst, 1);
        return inst;
    }

    [Fact]
    public void AnIngredientRewardUnlocksOneLockedDecorationOfItsKindAndShowsIt()
    {
        using var w = ShopWorld.Booted();
        // First throws when no kind has a locked decoration, so the test cannot pass without
        // something to unlock.
        var kind = new[] { ChallengeIngredient.ANY, ChallengeIngredient.SPRINKLES, ChallengeIngredient.TOPPINGS, ChallengeIngredient.ICING, ChallengeIngredient.GLAZE }
            .First(k => Locked(k).Count > 0);
        var before = Locked(kind);
        var coins = new List<int>();
        Action<int, string, string> onCoins = (amount, _, _) => coins.Add(amount);
        GameplayEvents.ChallengeCompleteCoinsEarned += onCoins;
        try
        {
            var inst = Completed(ChallengesManager.Instance!, kind);
            ChallengesManager.Instance!.ClaimReward(inst);
            var after = Locked(kind);
            // The difference of the two snapshots must be one decoration: none means nothing was
            // unlocked, two or more that the claim gave too much.
            var unlocked = Assert.Single(before.Except(after));
            Assert.True(unlocked.UnlockConfig!.IsUnlocked());
            Assert.Equal(unlocked.DecorationConfigType, inst.decorationConfigType);
            Assert.False(inst.fallbackCoinsGranted);
            Assert.Empty(coins);
            w.Host.RunFrames(2);
            Assert.NotNull(ShopWorld.Open<UnlockPopup>());
            // A reward open to any kind is reported by the kind it unlocked, a narrower one by its
            // own filter.
            Assert.Equal(kind == ChallengeIngredient.ANY ? "Ingredient: " + unlocked.DecorationConfigType : "Ingredient: " + kind, ChallengesManager.RewardTypeText(inst));
        }
        finally
        {
            GameplayEvents.ChallengeCompleteCoinsEarned -= onCoins;
        }
    }

    [Fact]
    public void WithNothingLeftToUnlockTheRewardPaysItsFallbackCoins()
    {
        using var w = ShopWorld.Booted();
        // Decorations under VIP or level rules are not touched here, and the claim must still find
        // nothing to unlock.
        foreach (var decoration in Locked(ChallengeIngredient.ANY)) decoration.UnlockConfig!.ForceUnlock();
        var coins = new List<(int, string)>();
        Action<int, string, string> onCoins = (amount, context, _) => coins.Add((amount, context));
        GameplayEvents.ChallengeCompleteCoinsEarned += onCoins;
        try
        {
            var inst = Completed(ChallengesManager.Instance!, ChallengeIngredient.ANY);
            ChallengesManager.Instance!.ClaimReward(inst);
            // The 7 is the fallbackAmount set in Completed.
            Assert.Equal(new[] { (7, ChallengesManager.FALLBACK_CONTEXT) }, coins);
            Assert.True(inst.fallbackCoinsGranted);
            Assert.Null(inst.decorationConfigType);
            Assert.Equal("COINS", ChallengesManager.RewardTypeText(inst));
            Assert.Contains(w.Console.Lines, l => l.Level == LogLevel.Warning && l.Text == string.Format(ChallengesManager.NO_LOCKED_INGREDIENTS, ChallengeIngredient.ANY));
        }
        finally
        {
            GameplayEvents.ChallengeCompleteCoinsEarned -= onCoins;
        }
    }
}
