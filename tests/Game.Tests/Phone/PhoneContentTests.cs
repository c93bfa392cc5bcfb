/*
 * Boots a game world and measures its challenge settings against the enums, so that a new enum
 * value without a pool entry or an icon makes a test fail. One test goes through the pool's ids,
 * targets, rewards and texts, the other asks the running ChallengesManager for icons. The manager
 * and the text lookup are reached through statics, so they are used only after the boot, and each
 * test disposes its own world.
 */
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Tests.Shop;
using VTLocalisation.Localisation;

namespace Merivane.Game.Tests.Phone;

/// <summary>The shipped challenge pool, its texts and the icons of every challenge and reward.</summary>
public sealed class PhoneContentTests
{
    [Fact]
    public void TheShippedPoolCoversEveryKindFilterAndRewardAndStartsWithOneLevel()
    {
        using var w = ShopWorld.Booted();
        var settings = ChallengesManager.FetchSettings()!.challengesAppSettings;
        var pool = settings.challengePool;
        Assert.Equal(86400, settings.allChallengesRefreshInXSeconds);
        Assert.Equal(3, settings.forcedFirstChallenges.Count);
        // Single also fails when the forced id is missing or appears twice in the pool.
        var first = pool.Single(c => c.clientID == settings.forcedFirstChallenges[0]);
        Assert.Equal((ChallengeType.COMPLETE_LEVELS, 1), (first.ChallengeType, first.targetAmount));
        Assert.All(settings.forcedFirstChallenges, id => Assert.Contains(pool, c => c.clientID == id));
        // Comparing sets ignores order and repeats but fails as soon as an enum value has no
        // challenge. The ingredient check looks at USE_INGREDIENT entries alone, as the filter of
        // other kinds does not reach the title.
        Assert.Equal(Enum.GetValues<ChallengeType>().ToHashSet(), pool.Select(c => c.ChallengeType).ToHashSet());
        Assert.Equal(Enum.GetValues<ChallengeIngredient>().ToHashSet(),
            pool.Where(c => c.ChallengeType == ChallengeType.USE_INGREDIENT).Select(c => c.IngredientFilter).ToHashSet());
        Assert.Equal(Enum.GetValues<RewardType>().ToHashSet(), pool.Select(c => c.reward.RewardType).ToHashSet());
        Assert.All(pool, c => Assert.True(c.targetAmount >= 1 && c.clientID.Length > 0, c.clientID));
        Assert.Equal(pool.Count, pool.Select(c => c.clientID).Distinct().Count());
        // Nothing was dropped on the way in.
        Assert.Equal(pool.Count, ChallengesManager.Instance!.Pool.Count);

        foreach (var config in pool)
        {
            string text = Vantoro.GetLocalisedText(config.challengeDescription);
            Assert.False(string.IsNullOrWhiteSpace(text) || text == LocalisationManager.FALLBACK_TEXT, config.challengeDescription);
            // The named placeholder must go before formatting, because string.Format throws on
            // anything but numbered ones. Targets of 1 are exempt, since such a text may spell the
            // number as a word.
            if (config.targetAmount > 1) Assert.Contains(config.targetAmount.ToString(), string.Format(text.Replace("{ingredient}", "x"), config.targetAmount));
        }
    }

    [Fact]
    public void EveryChallengeAndRewardHasAnIcon()
    {
        using var w = ShopWorld.Booted();
        var manager = ChallengesManager.Instance!;
        // Goes through every pairing, including filters on kinds that ignore them, so no
        // combination can return null.
        foreach (var type in Enum.GetValues<ChallengeType>())
            foreach (var filter in Enum.GetValues<ChallengeIngredient>())
                Assert.NotNull(manager.GetChallengeIcon(type, filter));
        foreach (var type in Enum.GetValues<RewardType>())
            foreach (var ingredient in Enum.GetValues<ChallengeIngredient>())
                Assert.NotNull(manager.GetChallengeRewardIcon(type, ingredient));
        // Ingredient icons follow the filter; the other kinds have one icon whatever the filter.
        Assert.NotSame(manager.GetChallengeIcon(ChallengeType.USE_INGREDIENT, ChallengeIngredient.GLAZE), manager.GetChallengeIcon(ChallengeType.USE_INGREDIENT, ChallengeIngredient.TOPPINGS));
        Assert.Same(manager.GetChallengeIcon(ChallengeType.EARN_COINS, ChallengeIngredient.GLAZE), manager.GetChallengeIcon(ChallengeType.EARN_COINS, ChallengeIngredient.TOPPINGS));
        // 99 is outside the enum; an unknown kind gives null and does not throw.
        Assert.Null(manager.GetChallengeIcon((ChallengeType)99, ChallengeIngredient.ANY));
    }
}
