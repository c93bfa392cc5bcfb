using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Level;

namespace Merivane.Game.Tests.Cake.Decor;

public sealed class FeatureConfigTests
{
    static Dictionary<string, string> Remote => new()
    {
        // Toppings appear first in the third level of this order; no level cuts the cake.
        ["LevelOrder"] = """{ "orderedLevelIDs": ["Level_001", "Level_002", "Level_004"] }""",
        [FeatureConfig.FEATURE_UNLOCK_SETTINGS_NAME] = """{"unlockConfigs":[{"id":"toppings","type":"level","unlockLevel":9},{"id":"toppings","type":"coin","unlockLevel":1},{"id":"cutting","type":"level","unlockLevel":4},{"id":"free","type":"level","unlockLevel":3}]}""",
    };

    [Theory]
    [InlineData("toppings", "Toppings", 2)]
    [InlineData("icing", "Icing", -1)]
    [InlineData("cutting", "Cut the Cake", 4)]
    [InlineData("free", "", 3)]
    public void AFeaturesLevelIsThePositionOfTheFirstLevelUsingItsStep(string id, string stepType, int level)
    {
        using var w = new DecorWorld(Remote);
        Assert.Equal(3, LevelManager.Instance!.AllLevels.Count);
        var feature = DataAsset.CreateInstance<FeatureConfig>();
        feature.id = id;
        feature.stepType = stepType;

        var rule = feature.UnlockConfig;

        if (level < 0)
        {
            Assert.Null(rule);
            return;
        }
        Assert.Equal((id, "level", level), (rule!.id, rule.type, rule.unlockLevel));
        // Each call reads a fresh copy of the settings, so the step look-up never leaks into the remote values.
        var again = feature.UnlockConfig!;
        Assert.NotSame(rule, again);
        Assert.Equal(level, again.unlockLevel);
    }
}
