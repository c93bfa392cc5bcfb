/*
 * Tests Level as a data model: reading and overlaying JSON, writing it back, finding steps, and
 * collecting configs through LevelAssetStore. Levels are made directly with Make or
 * CreateInstance, with no host running. Resolvers are registered statically, so static state is
 * reset before and after each test.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using LevelModel = Merivane.Game.Level.Level;

namespace Merivane.Game.Tests.Level;

public sealed class LevelModelTests : IDisposable
{
    /// <summary>
    /// Derived from IcingConfig, so the test also covers a resolver that returns a subtype of the
    /// type it is registered for.
    /// </summary>
    sealed class Pink : IcingConfig { }

    public LevelModelTests() => StaticReset.ResetAll();

    public void Dispose() => StaticReset.ResetAll();

    /// <summary>
    /// m_icingTemplate is a number where the other values are text keys, which the round-trip test
    /// relies on.
    /// </summary>
    const string Json = """
        {
          "levelName": "Level_X",
          "levelType": "customer",
          "levelImageId": "pic_x",
          "levelImageType": "ingredients",
          "steps": [
            { "type": "Bake", "data": { "m_doughConfig": "dough_a", "m_trayConfig": "tray_b" } },
            { "type": "Knife", "data": {} },
            { "type": "Icing", "data": { "m_icingConfig": "icing_pink", "m_icingTemplate": 3 } }
          ]
        }
        """;

    static LevelModel Make(string json)
    {
        var level = DataAsset.CreateInstance<LevelModel>();
        // Fills a blank level. Calling FromJson again on the same level overlays it instead of
        // starting afresh.
        level.FromJson(json);
        return level;
    }

    [Fact]
    public void JsonRoundTripKeepsFieldsStepsAndKeys()
    {
        var level = Make(Json);
        Assert.Equal("Level_X", level.LevelName);
        Assert.Equal("ingredients", level.LevelImageType);
        Assert.Equal(new[] { "Bake", "Knife", "Icing" }, level.Steps.Select(s => s.Name));
        // A value that is not text gives a reference without a key.
        Assert.Equal("", level.Steps[2].Serialize().data["m_icingTemplate"]);

        // The second pass reads what the first one wrote, so a field lost in either direction
        // shows up as a difference or a missing key.
        var again = Make(level.ToJson());
        Assert.Equal(level.ToJson(), again.ToJson());
        Assert.Equal("tray_b", again.Steps[0].Serialize().data["m_trayConfig"]);
        // The output is indented by two spaces and uses plain line feeds.
        Assert.Contains("\n  \"levelName\"", level.ToJson());
    }

    [Fact]
    public void AnOverwriteReplacesStepsOnlyWhenItHasThem()
    {
        var level = Make(Json);
        // Fields missing from the overwrite keep their values: the three steps and the name stay,
        // and only the type changes.
        level.FromJson("""{ "levelType": "shop" }""");
        Assert.Equal(3, level.Steps.Count);
        Assert.True(level.IsFreeBake());
        Assert.Equal("Level_X", level.LevelName);

        level.FromJson("""{ "steps": [ { "type": "Cut the Cake", "data": {} } ] }""");
        Assert.Equal(new[] { "Cut the Cake" }, level.Steps.Select(s => s.Name));
        // The same overwrite again still leaves one step, because a step list replaces the old one
        // and is not appended to it.
        level.FromJson("""{ "steps": [ { "type": "Cut the Cake", "data": {} } ] }""");
        Assert.Single(level.Steps);
    }

    [Fact]
    public void AnUnknownStepTypeFailsAndKeepsTheStepsReadBeforeIt()
    {
        var level = DataAsset.CreateInstance<LevelModel>();
        // Steps are added as they are read: "Knife" goes in, "Frost" throws, and "Bake" is never
        // reached. A failed read is not rolled back, so the level is left partly filled.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() =>
            level.FromJson("""{ "steps": [ { "type": "Knife" }, { "type": "Frost" }, { "type": "Bake" } ] }"""));
        Assert.Equal("Frost", e.ActualValue);
        Assert.Equal(new[] { "Knife" }, level.Steps.Select(s => s.Name));
    }

    [Fact]
    public void TextThatIsNotAnObjectIsAFormatError()
    {
        var level = DataAsset.CreateInstance<LevelModel>();
        // Valid JSON with an array at its root and broken JSON both surface as FormatException, so
        // callers have one type to catch.
        Assert.Throws<FormatException>(() => level.FromJson("[1, 2]"));
        Assert.Throws<FormatException>(() => level.FromJson("{ nope"));
    }

    [Theory]
    [InlineData("shop", true)]
    [InlineData("Shop", false)]
    [InlineData("customer", false)]
    [InlineData("", false)]
    public void FreeBakeIsTheExactShopType(string type, bool expected)
    {
        var level = DataAsset.CreateInstance<LevelModel>();
        level.levelType = type;
        Assert.Equal(expected, level.IsFreeBake());
    }

    [Fact]
    public void CurrentStepAndTypedLookUps()
    {
        var level = Make(Json);
        level.Init(level, null, null, null);
        Assert.IsType<LevelStepBake>(level.CurrentStep());
        Assert.NotNull(level.CurrentStep<INozzleStep>());
        // The typed look-up tests the current step alone. The level does have a knife step, but at
        // index 1 while the current step is at 0. DoesStepsContain searches the whole list.
        Assert.Null(level.CurrentStep<LevelStepKnife>());
        Assert.True(level.DoesStepsContain<LevelStepIcing>(out var icing));
        Assert.Same(level.Steps[2], icing);
        Assert.False(level.DoesStepsContain<LevelStepGlaze>(out var glaze));
        Assert.Null(glaze);
        // The valid indexes are 0 to 2. One past the end and -1 both give null, not an exception.
        level.StepIndex = 3;
        Assert.Null(level.CurrentStep());
        level.StepIndex = -1;
        Assert.Null(level.CurrentStep());
    }

    [Fact]
    public void ConfigsAreTheJudgedDecorationsOnly()
    {
        var pink = DataAsset.CreateInstance<Pink>();
        pink.m_name = "icing_pink";
        LevelAssetStore.RegisterResolver(typeof(IcingConfig), key => key == "icing_pink" ? pink : null);
        // Answers any key, so the dough config does exist and its absence from GetConfigs comes
        // from the filter, not from a failed look-up.
        LevelAssetStore.RegisterResolver(typeof(DoughConfig), _ => DataAsset.CreateInstance<DoughConfig>());

        var level = Make(Json);

        Assert.NotNull(level.GetStep<LevelStepBake>()!.DoughConfig); // resolved, but doughs are not judged
        Assert.Equal(new DecorationConfig[] { pink }, level.GetConfigs());

        var plain = Make("""{ "steps": [ { "type": "Knife" }, { "type": "Cut the Cake" } ] }""");
        // No matching configs gives an empty result, not null.
        Assert.Empty(plain.GetConfigs());
    }

    [Fact]
    public void KeysThatAreNotPlainIdsNeverReachAResolver()
    {
        var asked = new List<string>();
        LevelAssetStore.RegisterResolver(typeof(IcingConfig), key => { asked.Add(key); return null; });

        // The dots and slashes make this no plain id, so the key is dropped before the store asks
        // a resolver.
        var level = Make("""{ "steps": [ { "type": "Icing", "data": { "m_icingConfig": "../../secret" } } ] }""");
        Assert.Null(level.GetStep<LevelStepIcing>()!.icingConfig);
        Assert.Empty(asked);
        // The refused key is also gone from the serialised data, so saving the level does not
        // write it back.
        Assert.Equal("", level.Steps[0].Serialize().data["m_icingConfig"]);
    }
}
