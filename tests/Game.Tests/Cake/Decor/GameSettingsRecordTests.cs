/*
 * Checks how settings records combine remote text with built-in values, and that the shipped
 * numbers stay within playable bounds. A test passes the world a dictionary from record name to
 * JSON text, or nothing, and then reads through GameSettingsRecords.Get or a config's
 * UnlockConfig. The two routes differ in ownership: a fetched settings record is a fresh copy,
 * whereas a decoration rule is one object shared by the configs with that id.
 */
using System.Text.Json;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.TestSupport;
using VTFirebase;

namespace Merivane.Game.Tests.Cake.Decor;

public sealed class GameSettingsRecordTests
{
    [Fact]
    public void ARemoteTextSettingOneValueLeavesEveryOtherAtItsBuiltInValue()
    {
        // The remote text holds one section with one value, so the sections it leaves out can only
        // come from the built-in record.
        var remote = new Dictionary<string, string> { [PostVexaGameSettings.OBJECT_NAME] = """{"doughBakeSettings":{"bakeSpeedMultiplier":0.8}}""" };
        using var w = new DecorWorld(remote);
        // Reads the built-in JSON straight from the output folder instead of through the record
        // loader. The expected values therefore follow the shipped file, and tuning it does not
        // break this test.
        var builtIn = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", FirebaseServerManager.CONFIGS_RESOURCES_PATH, PostVexaGameSettings.OBJECT_NAME + ".json"))).RootElement;

        var settings = GameSettingsRecords.Get<PostVexaGameSettings>(PostVexaGameSettings.OBJECT_NAME)!;

        Assert.Equal(0.8f, settings.doughBakeSettings.bakeSpeedMultiplier);
        Assert.Equal(builtIn.GetProperty("levelStepSprinklesSettings").GetProperty("minSprinklesRequired").GetInt32(),
            settings.levelStepSprinklesSettings.minSprinklesRequired);
        Assert.Equal(builtIn.GetProperty("earningsQTESettings").GetProperty("mults").EnumerateArray().Select(e => e.GetInt32()),
            settings.earningsQTESettings.mults);
        Assert.Equal(builtIn.GetProperty("earningsQTESettings").GetProperty("adLocation").GetString(), settings.earningsQTESettings.adLocation);
        Assert.Equal(builtIn.GetProperty("levelTheCakeSettings").GetProperty("cubeSliceHeight").GetSingle(), settings.levelTheCakeSettings.cubeSliceHeight);

        // Each fetch is a fresh copy: changing one leaves the next alone.
        settings.levelStepToppingsSettings.minToppingsRequired = -1;
        Assert.NotEqual(-1, GameSettingsRecords.Get<PostVexaGameSettings>(PostVexaGameSettings.OBJECT_NAME)!.levelStepToppingsSettings.minToppingsRequired);
    }

    [Fact]
    public void TheShippedStepMinimumsAndMultipliersMakeAPlayableLevel()
    {
        // No remote text is passed, so the checks below apply to the built-in numbers.
        using var w = new DecorWorld();
        var settings = GameSettingsRecords.Get<PostVexaGameSettings>(PostVexaGameSettings.OBJECT_NAME)!;
        var sprinkles = GameSettingsRecords.Get<SprinkleSettings>(SprinkleSettings.OBJECT_NAME)!;
        // Full progress within a few seconds of shaking at the slowest shipped rate, and never at once.
        float slowestSprinkle = sprinkles.sprinkleDatas.Where(d => d.clientID.StartsWith("sprinkles_")).Min(d => d.sprinkleRate);
        // Min throws on an empty sequence, so this line also demands at least one entry whose id
        // starts with "topping_"; the line above does the same for sprinkles.
        float slowestTopping = sprinkles.sprinkleDatas.Where(d => d.clientID.StartsWith("topping_")).Min(d => d.sprinkleRate);
        // Required count divided by rate gives seconds: a minimum of 60 at a rate of 20 would take
        // 3 seconds, inside the range of 1.5 to 8. Changing either record can move the result out
        // of range.
        Assert.InRange(settings.levelStepSprinklesSettings.minSprinklesRequired / slowestSprinkle, 1.5f, 8f);
        Assert.InRange(settings.levelStepToppingsSettings.minToppingsRequired / slowestTopping, 1.5f, 8f);
        Assert.True(settings.levelStepCutTheCakeSettings.minSlicesRequired >= 2);
        var mults = settings.earningsQTESettings.mults;
        // An odd count gives the row a true middle slot, which the next check indexes: with 5
        // entries, 5 / 2 is index 2. A multiplier below 1 would shrink the earnings.
        Assert.True(mults.Length % 2 == 1 && mults.All(m => m >= 1));
        // The best slot is the middle one, which the last-chance offer is about.
        Assert.Equal(mults.Max(), mults[mults.Length / 2]);
        Assert.True(settings.earningsQTESettings.needleSpeed > 0f && settings.earningsQTESettings.collectButtonDelay > 0);
        Assert.False(string.IsNullOrEmpty(settings.earningsQTESettings.adLocation));
    }

    [Fact]
    public void TheFirstSprinkleEntryOfAnIdWins()
    {
        var remote = new Dictionary<string, string>
        {
            [SprinkleSettings.OBJECT_NAME] = """{"sprinkleDatas":[{"clientID":"stars","sprinkleRate":30},{"clientID":"stars","sprinkleRate":99},{"clientID":"Stars","sprinkleRate":7}]}""",
        };
        using var w = new DecorWorld(remote);
        var settings = GameSettingsRecords.Get<SprinkleSettings>(SprinkleSettings.OBJECT_NAME)!;
        // The second "stars" entry, with rate 99, loses to the first. "Stars" is found as an entry
        // of its own because ids are compared with regard to case.
        Assert.Equal(30f, settings.GetSprinkleConfigFromClientID("stars")!.sprinkleRate);
        Assert.Equal(7f, settings.GetSprinkleConfigFromClientID("Stars")!.sprinkleRate);
        Assert.Null(settings.GetSprinkleConfigFromClientID("hearts"));
        // Values the remote entry leaves out keep the record's defaults.
        Assert.Equal(new System.Numerics.Vector2(1f, 1f), settings.GetSprinkleConfigFromClientID("stars")!.sprinkleScale);
        Assert.Equal(1f, settings.GetSprinkleConfigFromClientID("stars")!.sprinkleSpawnRadius);
    }

    [Fact]
    public void TheDecorationRuleTableIsBuiltOnceAndSharedByEveryReader()
    {
        using var w = new DecorWorld(DecorWorld.Rules(("pink", "coin", 0, 10), ("pink", "rv", 0, 0)));
        // Two separate config objects carry the same id, so an identical rule object can only come
        // from a table looked up by id.
        var a = DecorWorld.Config<TestDecoration>("pink");
        var b = DecorWorld.Config<TestDecoration>("pink");
        Assert.Same(a.UnlockConfig, b.UnlockConfig);
        // Two rules for one id: the first in the list is the one kept.
        Assert.Equal("coin", a.UnlockConfig!.type);
        // An id missing from the table gives null, not a default rule, so callers have to handle
        // its absence.
        Assert.Null(DecorWorld.Config<TestDecoration>("blue").UnlockConfig);
    }

    [Fact]
    public void ADecorationWithoutARuleIsReportedOnceAndTreatedAsUnlocked()
    {
        using var w = new DecorWorld(DecorWorld.Rules(("pink", "vip", 0, 0)));
        var stray = DecorWorld.Config<TestDecoration>("stray");
        using var capture = new Merivane.TestSupport.ConsoleCapture();
        // The capture must be attached before the first check, because the report is written only
        // once and would otherwise be missed.
        capture.Attach();

        Assert.True(stray.IsUnlockedOrUnruled());
        Assert.True(stray.IsUnlockedOrUnruled());
        // "pink" has a vip rule and stays locked, which shows that it is the missing rule that
        // makes "stray" count as unlocked.
        Assert.False(DecorWorld.Config<TestDecoration>("pink").IsUnlockedOrUnruled());
        Assert.Single(capture.Lines, l => l.Text.Contains("'stray' has no unlock rule"));
    }
}
