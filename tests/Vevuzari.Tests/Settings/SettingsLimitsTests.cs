/*
 * Checks the limits that replace unusable remote settings with fallback values. Each row applies a
 * JSON text to a settings object loaded from its default asset, reads the guarded field back
 * through SettingsLimits and compares it with the expected value and number of warnings. A second
 * test compares the rows with SettingsLimits.All, so a limit without a replacing row fails the
 * suite. The remaining tests cover missing groups, the count returned by Apply, and the two other
 * ways in: OverrideValues and the plain document type.
 */
using Merivane.Engine;
using VTFirebase;

namespace VevuzariTests.Settings;

public sealed class SettingsLimitsTests : SettingsTestBase
{
    // Each row: the JSON text applied, the guarded field, and the value it must then hold; "replaced" tells
    // whether the fallback was put in (with its one warning) or the remote value kept.
    public static readonly TheoryData<string, string, object, bool> Rows = new()
    {
        { """{"gameplaySettings":{"doughGravity":0}}""", "gameplaySettings.doughGravity", 1f, true },
        { """{"gameplaySettings":{"doughGravity":-2.5}}""", "gameplaySettings.doughGravity", 1f, true },
        { """{"gameplaySettings":{"doughGravity":0.25}}""", "gameplaySettings.doughGravity", 0.25f, false },
        { """{"gameplaySettings":{"warmUpTime":0}}""", "gameplaySettings.warmUpTime", 600L, true },
        { """{"gameplaySettings":{"warmUpTime":1}}""", "gameplaySettings.warmUpTime", 1L, false },
        { """{"gameplaySettings":{"warmUpTimeGlaze":-10}}""", "gameplaySettings.warmUpTimeGlaze", 800L, true },
        { """{"gameplaySettings":{"repeatLastXLevels":0}}""", "gameplaySettings.repeatLastXLevels", 10, true },
        { """{"gameplaySettings":{"repeatLastXLevels":-3}}""", "gameplaySettings.repeatLastXLevels", 10, true },
        { """{"gameplaySettings":{"repeatLastXLevels":1}}""", "gameplaySettings.repeatLastXLevels", 1, false },
        // 0 switches the keys off and stays; below 0 becomes off.
        { """{"gameplaySettings":{"prizeBoxSettings":{"giveKeyEveryX":0}}}""", "gameplaySettings.prizeBoxSettings.giveKeyEveryX", 0, false },
        { """{"gameplaySettings":{"prizeBoxSettings":{"giveKeyEveryX":-1}}}""", "gameplaySettings.prizeBoxSettings.giveKeyEveryX", 0, true },
        { """{"gameplaySettings":{"prizeBoxSettings":{"giveKeyEveryX":5}}}""", "gameplaySettings.prizeBoxSettings.giveKeyEveryX", 5, false },
        { """{"gameplaySettings":{"prizeBoxSettings":{"repeatLastXPrizeOrder":0}}}""", "gameplaySettings.prizeBoxSettings.repeatLastXPrizeOrder", 2, true },
        { """{"gameplaySettings":{"prizeBoxSettings":{"repeatLastXPrizeOrder":4}}}""", "gameplaySettings.prizeBoxSettings.repeatLastXPrizeOrder", 4, false },
        { """{"gameplaySettings":{"prizeBoxSettings":{"repeatLastCosmeticUnlockOrder":0}}}""", "gameplaySettings.prizeBoxSettings.repeatLastCosmeticUnlockOrder", 1, true },
        { """{"gameplaySettings":{"prizeBoxSettings":{"prizeOrder":[]}}}""", "gameplaySettings.prizeBoxSettings.prizeOrder", new[] { 25, 50, 75, 100, 150 }, true },
        { """{"gameplaySettings":{"prizeBoxSettings":{"prizeOrder":[7]}}}""", "gameplaySettings.prizeBoxSettings.prizeOrder", new[] { 7 }, false },
        { """{"gameplaySettings":{"prizeBoxSettings":{"cosmeticUnlockOrder":[]}}}""", "gameplaySettings.prizeBoxSettings.cosmeticUnlockOrder", new[] { 4, 6, 2 }, true },
        { """{"levelSettings":{"customerModels":[]}}""", "levelSettings.customerModels", new[] { "customer_01", "customer_02", "customer_03", "customer_04" }, true },
        { """{"levelSettings":{"customerModels":["baker"]}}""", "levelSettings.customerModels", new[] { "baker" }, false },
        { """{"shelfSettings":{"earnCoinEveryX":999}}""", "shelfSettings.earnCoinEveryX", 60000L, true },
        { """{"shelfSettings":{"earnCoinEveryX":0}}""", "shelfSettings.earnCoinEveryX", 60000L, true },
        { """{"shelfSettings":{"earnCoinEveryX":1000}}""", "shelfSettings.earnCoinEveryX", 1000L, false },
        { """{"shelfSettings":{"unlockShelfEveryXLevelUps":0}}""", "shelfSettings.unlockShelfEveryXLevelUps", 2, true },
        { """{"ads":{"interstitial":{"splashSettings":{"showEveryXBoots":-4}}}}""", "ads.interstitial.splashSettings.showEveryXBoots", 0, true },
        { """{"ads":{"interstitial":{"splashSettings":{"showEveryXBoots":0}}}}""", "ads.interstitial.splashSettings.showEveryXBoots", 0, false },
        { """{"ads":{"appOpenAds":{"showEveryXBoots":-1}}}""", "ads.appOpenAds.showEveryXBoots", 0, true },
        { """{"ads":{"appOpenAds":{"showEveryXBoots":3}}}""", "ads.appOpenAds.showEveryXBoots", 3, false },
        { """{"ads":{"playerAdScore":{"coefficients":[{"metric":"APR","weight":1},{"metric":"RAPR","weight":-1}]}}}""",
            "ads.playerAdScore.coefficients", 0, true },
        { """{"ads":{"playerAdScore":{"coefficients":[{"metric":"APR","weight":0.5}]}}}""", "ads.playerAdScore.coefficients", 1, false },
    };

    /// <summary>
    /// Rows sit on both sides of a boundary where one exists: earnCoinEveryX turns 999 into 60000
    /// but keeps 1000, and giveKeyEveryX keeps 0 but turns -1 into 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void UnusableValuesAreReplacedWithOneWarningNamingTheField(string json, string field, object expected, bool replaced)
    {
        // Single throws when no limit, or more than one, guards the field, so a misspelt path in a
        // row cannot pass unnoticed.
        var limit = SettingsLimits.All.Single(l => l.Field == field);
        // The path prefix decides the settings type: fields under "ads." belong to the core
        // settings, the others to VexaGameSettings. A limit on a core field outside "ads." would
        // need this test changed.
        bool core = field.StartsWith("ads.", StringComparison.Ordinal);
        FirebaseScriptableObject settings = core ? Default<FirebaseGameSettings>() : Default<VexaGameSettings>();

        // No separate call to Apply is made: FromJson itself has to enforce the limits.
        settings.FromJson(json);

        object? value;
        Assert.True(core
            ? SettingsLimits.TryRead(limit, (FirebaseGameSettings)settings, out value)
            : SettingsLimits.TryRead(limit, (VexaGameSettings)settings, out value));
        // Coefficients are compared by count: the fallback is the empty list.
        if (field == "ads.playerAdScore.coefficients") value = ((Array)value!).Length;
        // FirstDifference returns null when the two sides match, which lets one assertion serve
        // numbers and arrays alike. The types matter in the rows, hence 600L for a long field and
        // 10 for an int.
        Assert.Null(RecordComparer.FirstDifference(expected, value));
        // The first count ties the warning to the field's full path; the second, over all lines,
        // shows that nothing else was logged, so the other defaults must pass their own limits.
        var warnings = LinesContaining(field).ToList();
        Assert.Equal(replaced ? 1 : 0, warnings.Count);
        Assert.Equal(replaced ? 1 : 0, m_lines.Count);
    }

    [Fact]
    public void EveryLimitHasARowThatReplacesItsValue()
    {
        // Keeps only the rows whose last column is true. A row showing that a good value survives
        // does not count as cover for its limit.
        var covered = Rows.Select(r => ((string)r[1], (bool)r[3])).Where(r => r.Item2).Select(r => r.Item1).ToHashSet();
        Assert.All(SettingsLimits.All, l => Assert.Contains(l.Field, covered));
    }

    [Fact]
    public void MissingGroupsAreLeftMissingAndApplyCountsReplacements()
    {
        // Created without the default asset, so its groups are null. Apply skips them, returns 0
        // and must not create a group just to fill in fallbacks.
        var settings = DataAsset.CreateInstance<VexaGameSettings>();
        Assert.Equal(0, SettingsLimits.Apply(settings));
        Assert.Null(settings.gameplaySettings);

        settings.FromJson("""{"shelfSettings":{"earnCoinEveryX":5}}""");
        // A group made from a text that lacks the guarded fields gets the fallbacks too.
        Assert.Equal(60000L, settings.shelfSettings!.earnCoinEveryX);
        // The text never mentions this field, so it holds 0 in the new group, which is below its
        // limit, and becomes 2. With earnCoinEveryX going from 5 to 60000, that makes the two
        // warnings counted below.
        Assert.Equal(2, settings.shelfSettings.unlockShelfEveryXLevelUps);
        Assert.Null(settings.gameplaySettings);
        Assert.Equal(2, m_lines.Count);
    }

    [Fact]
    public void OverrideValuesAppliesTheLimitsAndTheDocumentHasTheSameRules()
    {
        // OverrideValues is a separate way in from FromJson and has to apply the limits by itself;
        // 0 becomes the fallback 10.
        var settings = Default<VexaGameSettings>();
        settings.OverrideValues("""{"gameplaySettings":{"repeatLastXLevels":0}}""");
        Assert.Equal(10, settings.gameplaySettings!.repeatLastXLevels);

        // The other guarded numbers are set to usable values because they would otherwise be 0 and
        // be replaced as well. Only repeatLastXLevels is out of range, so Apply returns 1, and the
        // groups left null add nothing.
        var document = new VTVexa.VexaGameSettings { gameplaySettings = new() { repeatLastXLevels = -1, doughGravity = 2f, warmUpTime = 1, warmUpTimeGlaze = 1 } };
        Assert.Equal(1, SettingsLimits.Apply(document));
        Assert.Equal(10, document.gameplaySettings.repeatLastXLevels);
        Assert.Equal(2f, document.gameplaySettings.doughGravity);
    }

    /// <summary>
    /// Starting from the shipped defaults fills the groups that the rows reach into, so each text
    /// changes just one value. Any type other than FirebaseGameSettings gets the VexaGameSettings
    /// asset, so a third settings type needs its own name here.
    /// </summary>
    static T Default<T>() where T : FirebaseScriptableObject
    {
        var name = typeof(T) == typeof(FirebaseGameSettings) ? "CoreSettings" : "VexaGameSettings";
        return (T)FirebaseScriptableObject.FromDefaultAsset(typeof(T), name, File.ReadAllText(AssetPath(name)))!;
    }
}
