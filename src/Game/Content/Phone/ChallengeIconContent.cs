/*
 * Fills a ChallengesManager's two icon lists by walking the enums and asking PhoneIcons for each
 * picture. A value added to one of those enums therefore gets an entry without a change here, but
 * PhoneIcons has to cope with it.
 */
using Merivane.Game.Meta;

namespace Merivane.Game.Content.Phone;

/// <summary>The challenge manager's icon lists: one icon per challenge kind (per filter for ingredients) and per reward.</summary>
public static class ChallengeIconContent
{
    public static void Fill(ChallengesManager manager)
    {
        // One filled list is enough to stop both from being filled, so a repeated call adds no
        // duplicates.
        if (manager.ChallengeIcons.Count > 0 || manager.ChallengeRewardIcons.Count > 0) return;
        foreach (var type in Enum.GetValues<ChallengeType>())
        {
            if (type == ChallengeType.USE_INGREDIENT)
            {
                // Adds one entry per filter, ANY included, so this kind never reaches the single
                // entry below.
                foreach (var filter in Enum.GetValues<ChallengeIngredient>())
                    manager.ChallengeIcons.Add(new ChallengeIconConfig { challengeType = type, ingredientFilter = filter, icon = PhoneIcons.ForChallenge(type, filter) });
                continue;
            }
            manager.ChallengeIcons.Add(new ChallengeIconConfig { challengeType = type, icon = PhoneIcons.ForChallenge(type, ChallengeIngredient.ANY) });
        }
        foreach (var type in Enum.GetValues<RewardType>())
        {
            // Rewards follow the same split: one entry per ingredient here, one for each other
            // kind.
            if (type == RewardType.INGREDIENT)
            {
                foreach (var ingredient in Enum.GetValues<ChallengeIngredient>())
                    manager.ChallengeRewardIcons.Add(new ChallengeRewardIconConfig { rewardType = type, ingredient = ingredient, icon = PhoneIcons.ForReward(type, ingredient) });
                continue;
            }
            manager.ChallengeRewardIcons.Add(new ChallengeRewardIconConfig { rewardType = type, icon = PhoneIcons.ForReward(type, ChallengeIngredient.ANY) });
        }
    }
}
