/*
 * Drives a ChallengesManager through its whole cycle without the booted game: rolling from a pool,
 * filling slots, counting progress from gameplay events, and claiming or replacing challenges.
 * Each test that needs a manager makes a ChallengeWorld, gives it a pool, and reads back ids,
 * amounts, coins or warnings. Rolls follow the world's queue of draws; an empty queue gives the
 * lower bound, which picks the first entry still allowed. Gameplay events are static, so handlers
 * added by a test are removed in a finally block.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.Meta;
using static Merivane.Game.Tests.Phone.ChallengeWorld;
using DecorationType = Merivane.Game.Cake.DecorationConfig.DecorationType;

namespace Merivane.Game.Tests.Phone;

/// <summary>The challenge manager's rolls, slots, progress and claims, on pools the tests write.</summary>
public sealed class ChallengesManagerTests
{
    /// <summary>
    /// The three types differ, so an active challenge rules out its own entry alone. Pool order
    /// matters, since the running sums and the last-resort pick both follow it.
    /// </summary>
    static ChallengeConfig[] WeightedPool() => new[]
    {
        Config("zero", ChallengeType.COMPLETE_LEVELS, weight: 0f),
        Config("half", ChallengeType.EARN_COINS, weight: 0.5f),
        Config("three", ChallengeType.PERFECT_BAKES, weight: 3f),
    };

    /// <summary>
    /// The pick is the first candidate whose running sum is greater than r. With sums 1, 2, 5 a
    /// draw of 1 passes over "zero", because 1 is not greater than 1, and takes "half", whose sum
    /// is 2.
    /// </summary>
    [Theory]
    // Weights below 1 count as 1: running sums 1, 2, 5.
    [InlineData(0f, null, "", "zero")]
    [InlineData(1f, null, "", "half")]
    [InlineData(1.999f, null, "", "half")]
    [InlineData(2f, null, "", "three")]
    // r at the total: no running sum exceeds it, the first candidate comes back.
    [InlineData(5f, null, "", "zero")]
    // An excluded id leaves half and three (sums 1, 4).
    [InlineData(1f, "zero", "", "three")]
    [InlineData(0.5f, "zero", "", "half")]
    // An active challenge's id and type are excluded both.
    [InlineData(0f, null, "zero", "half")]
    [InlineData(0f, "half", "zero", "three")]
    // Everything excluded: the first pool entry, excluded or not.
    [InlineData(0f, "three", "zero,half", "zero")]
    public void RollChallengePicksByWeightAmongTheEntriesNoActiveChallengeHas(float r, string? excludeId, string active, string expected)
    {
        using var w = new ChallengeWorld();
        var pool = WeightedPool();
        var forced = active.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // There are as many slots as forced ids, so the fill places just those and rolls nothing
        // extra.
        w.Manager.UseSettings(Settings(pool, forced, slots: Math.Max(1, forced.Length)));
        // With nothing forced the fill is skipped, as it would roll a challenge into the one slot
        // and exclude its id and type.
        if (forced.Length > 0) w.Manager.EnsureSlotsFilled(true);
        Assert.Equal(forced, w.Ids());
        // Queued after the fill, so the draw is left for the roll under test.
        w.Draws.Enqueue(r);
        Assert.Equal(expected, w.Manager.RollChallenge(excludeId)?.clientID);
    }

    [Fact]
    public void AnEmptyPoolRollsNothingAndFillingWarnsOnce()
    {
        using var w = new ChallengeWorld();
        w.Fill(Array.Empty<ChallengeConfig>());
        // A roll from an empty pool returns null without a warning, so the count below stays at
        // two.
        Assert.Null(w.Manager.RollChallenge(null));
        Assert.Empty(w.Manager.ActiveChallenges);
        // Once at creation (no settings at all) and once for this fill.
        Assert.Equal(2, w.Warnings.Count(l => l == ChallengesManager.POOL_EMPTY));
        // Settings may be null: the pool is then empty and the slot count falls back to its
        // default.
        w.Manager.UseSettings(null);
        Assert.Null(w.Manager.RollChallenge(null));
        Assert.Equal(ChallengesManager.DEFAULT_SLOT_COUNT, w.Manager.SlotCount);
    }

    /// <summary>
    /// Slots left over after the forced ids are rolled at the lower bound, so they take the first
    /// pool entries not yet active. For "missing,,b" only b is placed, then a and c follow. In
    /// "c,b,a,b" the fourth id finds no slot.
    /// </summary>
    [Theory]
    [InlineData("", "a,b,c")]
    [InlineData("missing,,b", "b,a,c")]
    [InlineData("b,b", "b,b,a")]
    [InlineData("c,b,a,b", "c,b,a")]
    public void ForcedFirstChallengesComeFirstSkippingEmptyAndUnknownIdsAndRepeatingDoubledOnes(string forced, string expected)
    {
        using var w = new ChallengeWorld();
        var pool = new[] { Config("a", ChallengeType.COMPLETE_LEVELS), Config("b", ChallengeType.EARN_COINS), Config("c", ChallengeType.PERFECT_BAKES) };
        // Split keeps empty parts here, so the manager itself has to skip them.
        w.Fill(pool, forced.Split(','));
        Assert.Equal(expected.Split(','), w.Ids());
    }

    /// <summary>
    /// The sums are 1 and 2, so a draw of 1.5 picks "two". From then on both entries are excluded
    /// by type, and each further roll returns the first pool entry, "one". Slots are thus filled
    /// with repeats and never left empty.
    /// </summary>
    [Theory]
    [InlineData(0f, "one,one,one")]
    [InlineData(1.5f, "two,one,one")]
    public void TwoConfigsOfOneTypeFillThreeSlotsWithTheFirstEntryOnceTheTypeIsTaken(float r, string expected)
    {
        using var w = new ChallengeWorld();
        w.Draws.Enqueue(r);
        w.Fill(new[] { Config("one", ChallengeType.COMPLETE_LEVELS), Config("two", ChallengeType.COMPLETE_LEVELS) });
        Assert.Equal(expected.Split(','), w.Ids());
    }

    [Fact]
    public void PoolEntriesWithoutAnIdOrWithATargetBelowOneAreDroppedWithAWarning()
    {
        using var w = new ChallengeWorld();
        var bad = new[] { Config("", ChallengeType.EARN_COINS), Config("zero", ChallengeType.PERFECT_BAKES, target: 0), Config("good", ChallengeType.COMPLETE_LEVELS) };
        // The forced id "zero" belongs to a dropped entry, so it counts as unknown and is skipped.
        w.Fill(bad, new[] { "zero", "good" }, slots: 2);
        Assert.Equal(new[] { "good" }, w.Manager.Pool.Select(c => c.clientID));
        // The second "good" comes from the roll: its type is taken, nothing else is left, and the
        // first pool entry is returned.
        Assert.Equal(new[] { "good", "good" }, w.Ids());
        Assert.Equal(2, w.Warnings.Count(l => l.StartsWith(ChallengesManager.DROPPED_ENTRY, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Empty text and unknown names give COMPLETE_LEVELS. A number is taken as it is, even when no
    /// member has that value, so code that switches on the type can meet undefined values.
    /// </summary>
    [Theory]
    [InlineData("", ChallengeType.COMPLETE_LEVELS)]
    [InlineData("earn_coins", ChallengeType.EARN_COINS)]
    [InlineData("Perfect_Bakes", ChallengeType.PERFECT_BAKES)]
    [InlineData("6", ChallengeType.CLAIM_FREE_BAKE)]
    [InlineData("nonsense", ChallengeType.COMPLETE_LEVELS)]
    [InlineData("99", (ChallengeType)99)]
    public void EnumerationTextsParseByNameIgnoringCaseOrByNumber(string text, ChallengeType expected) =>
        Assert.Equal(expected, new ChallengeConfig { challengeType = text }.ChallengeType);

    /// <summary>
    /// ANY covers the four listed kinds, not every DecorationType, and an undefined filter matches
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(ChallengeIngredient.ANY, "ICING,GLAZING,SPRINKLE,TOPPING")]
    [InlineData(ChallengeIngredient.GLAZE, "GLAZING")]
    [InlineData(ChallengeIngredient.ICING, "ICING")]
    [InlineData(ChallengeIngredient.SPRINKLES, "SPRINKLE")]
    [InlineData(ChallengeIngredient.TOPPINGS, "TOPPING")]
    [InlineData((ChallengeIngredient)99, "")]
    public void IngredientFiltersMatchTheirDecorationKinds(ChallengeIngredient filter, string kinds)
    {
        var expected = kinds.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<DecorationType>).ToHashSet();
        // Runs through the whole enumeration, so a newly added kind is expected to match no filter
        // until a row names it.
        foreach (var kind in Enum.GetValues<DecorationType>()) Assert.Equal(expected.Contains(kind), filter.Matches(kind));
    }

    /// <summary>
    /// No field is set on the new decoration, so the kind that is counted has to come from its
    /// class.
    /// </summary>
    static T Decoration<T>() where T : DecorationConfig, new() => DataAsset.CreateInstance<T>();

    [Fact]
    public void AnIngredientCountsOncePerKindPerStepForEveryMatchingFilter()
    {
        using var w = new ChallengeWorld();
        w.Fill(new[]
        {
            Config("any", ChallengeType.USE_INGREDIENT, target: 10),
            Config("sprinkles", ChallengeType.USE_INGREDIENT, target: 10, filter: ChallengeIngredient.SPRINKLES),
            Config("glaze", ChallengeType.USE_INGREDIENT, target: 10, filter: ChallengeIngredient.GLAZE),
        }, new[] { "any", "sprinkles", "glaze" });
        // The same step object is sent for each start. It is the event that clears the kinds
        // already counted, not a change of step.
        var step = new LevelStepSprinkles();
        GameplayEvents.SendOnStepStarted(step);
        GameplayEvents.SendIngredientUsed(Decoration<SprinkleConfig>());
        GameplayEvents.SendIngredientUsed(Decoration<SprinkleConfig>());
        GameplayEvents.SendIngredientUsed(Decoration<TrayConfig>());
        GameplayEvents.SendIngredientUsed(Decoration<DoughConfig>());
        // The second sprinkle is a repeat within the step, and trays and dough match no filter,
        // not even ANY. So "any" and "sprinkles" stand at 1 and "glaze" at 0.
        Assert.Equal(new[] { 1, 1, 0 }, w.Manager.ActiveChallenges.Select(c => c.currentAmount));
        GameplayEvents.SendOnStepStarted(step);
        GameplayEvents.SendIngredientUsed(Decoration<IcingConfig>());
        GameplayEvents.SendOnStepStarted(step);
        GameplayEvents.SendIngredientUsed(Decoration<GlazingConfig>());
        GameplayEvents.SendIngredientUsed(Decoration<ToppingConfig>());
        // "any" gains one each for icing, glazing and topping, going from 1 to 4. The last two
        // share a step but differ in kind, so both count.
        Assert.Equal(new[] { 4, 1, 1 }, w.Manager.ActiveChallenges.Select(c => c.currentAmount));
    }

    [Fact]
    public void CoinsAndClaimsCountByTheirAmountsOnlyWhenPositive()
    {
        using var w = new ChallengeWorld();
        // All three targets lie above what is sent, so no amount is cut off at its target.
        w.Fill(new[] { Config("coins", ChallengeType.EARN_COINS, target: 100), Config("claims", ChallengeType.CLAIM_FREE_BAKE, target: 10), Config("perfect", ChallengeType.PERFECT_BAKES, target: 5) },
            new[] { "coins", "claims", "perfect" });
        GameplayEvents.SendCoinsEarnedEvent(40);
        GameplayEvents.SendCoinsEarnedEvent(0);
        GameplayEvents.SendCoinsEarnedEvent(-30);
        GameplayEvents.SendFreeBakeEarningsClaimedEvent(2);
        GameplayEvents.SendFreeBakeEarningsClaimedEvent(0);
        GameplayEvents.SendFreeBakeEarningsClaimedEvent(-1);
        GameplayEvents.SendPerfectBakeEvent();
        Assert.Equal(new[] { 40, 2, 1 }, w.Manager.ActiveChallenges.Select(c => c.currentAmount));
    }

    /// <summary>
    /// The first number rises for each completed level. The other two depend on the level:
    /// SHOP_DEFINE as its type counts as a free bake, and a BillionaireLevel counts as a VIP level.
    /// </summary>
    [Theory]
    [InlineData(false, false, "1,0,0")]
    [InlineData(true, false, "1,1,0")]
    [InlineData(false, true, "1,0,1")]
    public void ACompletedLevelCountsForLevelsAndForItsKind(bool freeBake, bool billionaire, string expected)
    {
        using var w = new ChallengeWorld();
        w.Fill(new[] { Config("levels", ChallengeType.COMPLETE_LEVELS, target: 5), Config("free", ChallengeType.COMPLETE_FREE_BAKES, target: 5), Config("vip", ChallengeType.PLAY_VIP_LEVEL, target: 5) },
            new[] { "levels", "free", "vip" });
        var levels = new GameObject("Levels").AddComponent<LevelManager>();
        var level = billionaire ? DataAsset.CreateInstance<BillionaireLevel>() : DataAsset.CreateInstance<Merivane.Game.Level.Level>();
        if (freeBake) level.levelType = Merivane.Game.Level.Level.SHOP_DEFINE;
        // The completion event carries no level, so the current one must be set before it is sent.
        levels.CurrentLevel = level;
        GameplayEvents.SendLevelCompletedEvent();
        Assert.Equal(expected.Split(',').Select(int.Parse), w.Manager.ActiveChallenges.Select(c => c.currentAmount));
    }

    [Fact]
    public void ProgressStopsAtTheTargetOnlyTheCrossingCallCompletesAndAClaimedChallengeNeverMoves()
    {
        using var w = new ChallengeWorld();
        w.Fill(new[] { Config("coins", ChallengeType.EARN_COINS, target: 100) }, new[] { "coins" }, slots: 1);
        var inst = w.Manager.ActiveChallenges[0];
        int completed = 0, progressed = 0;
        Action<ChallengeInstance> onCompleted = _ => completed++;
        Action<ChallengeInstance> onProgressed = _ => progressed++;
        GameplayEvents.ChallengeCompleted += onCompleted;
        GameplayEvents.ChallengeProgressed += onProgressed;
        try
        {
            w.Manager.BumpProgress(inst, 60);
            w.Manager.BumpProgress(inst, 60);
            // The second 60 would make 120 and is cut to 100. It is the call that reaches the
            // target, so the completed event is sent once.
            Assert.Equal((100, 1), (inst.currentAmount, completed));
            w.Manager.BumpProgress(inst, 5);
            // A direct bump on a full challenge still sends the progress event, the third, but
            // does not complete it again.
            Assert.Equal((100, 1, 3), (inst.currentAmount, completed, progressed));
            // A completed challenge is not visited by the events any more.
            GameplayEvents.SendCoinsEarnedEvent(10);
            Assert.Equal(3, progressed);
            w.Manager.ClaimReward(inst);
            Assert.True(inst.rewardClaimed);
            // AddProgress reports whether it completed the challenge or changed it by returning
            // true; on a claimed one it returns false, and even a negative amount leaves the 100
            // alone.
            Assert.False(inst.AddProgress(-50));
            Assert.Equal(100, inst.currentAmount);
            Assert.Equal(1f, inst.Progress01);
        }
        finally
        {
            GameplayEvents.ChallengeCompleted -= onCompleted;
            GameplayEvents.ChallengeProgressed -= onProgressed;
        }
    }

    /// <summary>
    /// The amount and the fallback amount differ, 10 against 3, so the coins paid show which of the
    /// two was used.
    /// </summary>
    static ChallengeReward Reward(RewardType type, float weighting = 0.5f, ChallengeIngredient ingredient = ChallengeIngredient.ANY) =>
        new() { RewardType = type, amount = 10, fallbackAmount = 3, mixedWeighting = weighting, Ingredient = ingredient };

    /// <summary>
    /// A mixed reward becomes an ingredient when the draw is below its weighting. With 0.5, a draw
    /// of 0.2 gives an ingredient and 0.7 gives coins; with weighting 0 even a draw of 0 gives
    /// coins.
    /// </summary>
    [Theory]
    // Coins pay the amount; a mixed reward resolved to coins pays the fallback amount.
    [InlineData(RewardType.COINS, 0.5f, 0.9f, 10, ChallengesManager.REWARD_CONTEXT, "COINS")]
    [InlineData(RewardType.MIXED, 0f, 0f, 3, ChallengesManager.REWARD_CONTEXT, "COINS")]
    [InlineData(RewardType.MIXED, 0.5f, 0.7f, 3, ChallengesManager.REWARD_CONTEXT, "COINS")]
    // An ingredient without a level instance pays the fallback coins.
    [InlineData(RewardType.INGREDIENT, 0.5f, 0f, 3, ChallengesManager.FALLBACK_CONTEXT, "COINS")]
    [InlineData(RewardType.MIXED, 0.5f, 0.2f, 3, ChallengesManager.FALLBACK_CONTEXT, "COINS")]
    public void AClaimPaysItsRewardOnce(RewardType type, float weighting, float draw, int coins, string context, string reported)
    {
        using var w = new ChallengeWorld();
        w.Draws.Enqueue(draw);
        // Forcing "c" fills the slot without a roll, so the queued draw is left to settle the
        // mixed reward.
        w.Fill(new[] { Config("c", ChallengeType.PERFECT_BAKES, reward: Reward(type, weighting)) }, new[] { "c" }, slots: 1);
        var inst = w.Manager.ActiveChallenges[0];
        // A claim before completion pays nothing and must not use up the later one.
        w.Manager.ClaimReward(inst);
        Assert.Empty(w.Coins);
        w.Manager.BumpProgress(inst, 1);
        w.Manager.ClaimReward(inst);
        // The repeated claim must add no second entry to the coins.
        w.Manager.ClaimReward(inst);
        Assert.Equal(new[] { (coins, context, "c") }, w.Coins);
        Assert.Equal(reported, ChallengesManager.RewardTypeText(inst));
        if (context == ChallengesManager.FALLBACK_CONTEXT)
            Assert.Contains(ChallengesManager.NO_LEVEL_INSTANCE, w.Warnings);
    }

    [Fact]
    public void AMixedInstanceLeftUnresolvedIsResolvedWhenClaimedSoItAlwaysPays()
    {
        using var w = new ChallengeWorld();
        var config = Config("c", ChallengeType.PERFECT_BAKES);
        w.Fill(new[] { config }, new[] { "c" }, slots: 1);
        var inst = w.Manager.ActiveChallenges[0];
        Assert.Equal("", inst.resolvedRewardType);
        // The pool entry changed its reward after the instance was rolled.
        config.reward = Reward(RewardType.MIXED, weighting: 0f);
        Assert.Equal(RewardType.MIXED, inst.EffectiveRewardType);
        w.Manager.BumpProgress(inst, 1);
        // The claim has to settle the reward itself. The queue is empty, so the draw is the lower
        // bound, and weighting 0 turns it into coins: the fallback amount, 3.
        w.Manager.ClaimReward(inst);
        Assert.Equal(ChallengesManager.RESOLVED_COINS, inst.resolvedRewardType);
        Assert.Equal(new[] { (3, ChallengesManager.REWARD_CONTEXT, "c") }, w.Coins);
    }

    /// <summary>
    /// Fallback coins take precedence over the ingredient. Otherwise a specific filter gives its
    /// own name, and ANY gives the unlocked kind, or ANY itself while none is recorded.
    /// </summary>
    [Theory]
    [InlineData(RewardType.INGREDIENT, ChallengeIngredient.SPRINKLES, null, false, "Ingredient: SPRINKLES")]
    [InlineData(RewardType.INGREDIENT, ChallengeIngredient.ANY, DecorationType.TOPPING, false, "Ingredient: TOPPING")]
    [InlineData(RewardType.INGREDIENT, ChallengeIngredient.ANY, null, false, "Ingredient: ANY")]
    [InlineData(RewardType.INGREDIENT, ChallengeIngredient.GLAZE, null, true, "COINS")]
    [InlineData(RewardType.COINS, ChallengeIngredient.ANY, null, false, "COINS")]
    [InlineData(RewardType.MIXED, ChallengeIngredient.ANY, null, false, "MIXED")]
    public void TheRewardTextNamesWhatWasPaid(RewardType type, ChallengeIngredient ingredient, DecorationType? unlocked, bool fallback, string expected)
    {
        // Built without a manager, so nothing settles a mixed reward and its text stays MIXED.
        var inst = new ChallengeInstance(Config("c", ChallengeType.PERFECT_BAKES, reward: Reward(type, ingredient: ingredient)))
        {
            decorationConfigType = unlocked,
            fallbackCoinsGranted = fallback,
        };
        Assert.Equal(expected, ChallengesManager.RewardTypeText(inst));
    }

    [Fact]
    public void AReRollKeepsTheSlotCarriesTheFlagsAndMayGiveTheSameType()
    {
        using var w = new ChallengeWorld();
        // "b" is active and the old id "a" is ruled out, which leaves "a2". It shares the old
        // challenge's type, so that type must not count as taken; if it did, all entries would be
        // excluded and the first, "a", would return.
        w.Fill(new[] { Config("a", ChallengeType.COMPLETE_LEVELS), Config("b", ChallengeType.EARN_COINS), Config("a2", ChallengeType.COMPLETE_LEVELS) }, new[] { "a", "b" }, slots: 2);
        var old = w.Manager.ActiveChallenges[0];
        old.isRerolled = true;
        old.isRvWatched = true;
        ChallengeInstance? seenOld = null, seenNew = null;
        Action<ChallengeInstance, ChallengeInstance> onRefreshed = (o, n) => (seenOld, seenNew) = (o, n);
        GameplayEvents.ChallengeRefreshed += onRefreshed;
        try
        {
            w.Manager.RefreshChallenge(old);
        }
        finally
        {
            GameplayEvents.ChallengeRefreshed -= onRefreshed;
        }
        // Refreshing a single challenge uses up the free refresh.
        Assert.False(w.Manager.FreeRefreshAvailable);
        Assert.Equal(new[] { "a2", "b" }, w.Ids());
        var replacement = w.Manager.ActiveChallenges[0];
        // Listeners get the old instance first and its replacement second.
        Assert.Same(old, seenOld);
        Assert.Same(replacement, seenNew);
        Assert.True(replacement.isRerolled && replacement.isRvWatched);
        // Not in the list: nothing changes.
        Assert.Same(old, w.Manager.ReplaceWithNewChallenge(old));
        Assert.Equal(new[] { "a2", "b" }, w.Ids());
    }

    [Fact]
    public void RefreshingAllDropsEveryChallengeAndRollsAFullSetWithoutTheForcedOnes()
    {
        using var w = new ChallengeWorld();
        w.Fill(new[] { Config("a", ChallengeType.COMPLETE_LEVELS), Config("b", ChallengeType.EARN_COINS), Config("c", ChallengeType.PERFECT_BAKES), Config("d", ChallengeType.PLAY_VIP_LEVEL) },
            new[] { "d", "d" }, slots: 2);
        Assert.Equal(new[] { "d", "d" }, w.Ids());
        // Cleared first, so that the true value checked below can only come from RefreshAll.
        w.Manager.FreeRefreshAvailable = false;
        int refreshed = 0;
        GameplayEvents.BasicDelegate onRefreshed = () => refreshed++;
        GameplayEvents.ChallengesRefreshed += onRefreshed;
        try
        {
            w.Manager.RefreshAll();
        }
        finally
        {
            GameplayEvents.ChallengesRefreshed -= onRefreshed;
        }
        // The old pair is dropped before rolling, and lower-bound draws then take "a" and "b" in
        // pool order. Had the forced ids been used again, "d" would be back.
        Assert.Equal(new[] { "a", "b" }, w.Ids());
        Assert.True(w.Manager.FreeRefreshAvailable);
        // One event stands for the whole set, not one for each slot.
        Assert.Equal(1, refreshed);
    }
}
