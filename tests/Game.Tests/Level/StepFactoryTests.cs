/*
 * Checks the factory that turns a step name into a level step object. The Kinds table pairs each
 * accepted name with the values its step must report, and one theory compares a fresh step against
 * its row. The other tests cover starting values, rejected names and the field names that
 * Serialize writes. No state is shared, since each test calls Create anew.
 */
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Merivane.Game.UI;

namespace Merivane.Game.Tests.Level;

public sealed class StepFactoryTests
{
    /// <summary>
    /// Columns follow the parameter order of EveryNameMakesItsKind. The two flags vary
    /// independently: Bake has only the nozzle, Icing has both, and the other rows have only the
    /// outro.
    /// </summary>
    public static TheoryData<string, Type, int, StageType, string, string, bool, bool> Kinds => new()
    {
        { "Bake", typeof(LevelStepBake), 0, StageType.DOUGH, PopUpBaking.PREFAB_NAME, "LevelStep.Baking", true, false },
        { "Knife", typeof(LevelStepKnife), 1, StageType.KNIFE, PopUpLevelTheCake.PREFAB_NAME, "LevelStep.LevelTheCake", false, true },
        { "Glaze", typeof(LevelStepGlaze), 2, StageType.GLAZING, PopUpGlazing.PREFAB_NAME, "LevelStep.Glazing", false, true },
        { "Icing", typeof(LevelStepIcing), 3, StageType.ICING, PopUpIcing.PREFAB_NAME, "LevelStep.Icing", true, true },
        { "Toppings", typeof(LevelStepToppings), 4, StageType.TOPPINGS, PopUpToppings.PREFAB_NAME, "LevelStep.Toppings", false, true },
        { "Sprinkles", typeof(LevelStepSprinkles), 5, StageType.SPRINKLES, PopUpSprinkles.PREFAB_NAME, "LevelStep.Sprinkles", false, true },
        { "Cut the Cake", typeof(LevelStepCutTheCake), 6, StageType.CUT_THE_CAKE, PopUpCutTheCake.PREFAB_NAME, "LevelStep.CutTheCake", false, true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryNameMakesItsKind(string name, Type type, int order, StageType stage, string popup, string title, bool nozzle, bool outro)
    {
        // The full name is needed because inside this namespace the bare word Level resolves to
        // the Tests.Level namespace, not to the class.
        var step = Merivane.Game.Level.Level.StepFactory.Create(name);

        Assert.IsType(type, step);
        Assert.Equal(name, step.Name);
        Assert.Equal(name, step.name);
        Assert.Equal(order, step.OrderID);
        Assert.Equal(stage, step.StepType);
        Assert.Equal(popup, step.PopUpScreenPath);
        Assert.Equal(title, step.TitleLocaleStringID);
        Assert.Equal(nozzle, step.IsNozzleUsed);
        Assert.Equal(outro, step.OutroNozzleAtEnd);
        Assert.Empty(step.UndoStack);
        // The serialized type equals the name given to Create, so it can be passed back to the
        // factory to get the same kind of step.
        Assert.Equal(name, step.Serialize().type);
    }

    [Fact]
    public void KindsWithStartingValues()
    {
        Assert.Equal(-1, ((LevelStepKnife)Merivane.Game.Level.Level.StepFactory.Create("Knife")).initialCubeCount);
        Assert.Equal(4, ((LevelStepCutTheCake)Merivane.Game.Level.Level.StepFactory.Create("Cut the Cake")).CutCount);
    }

    [Theory]
    [InlineData("cut the cake")]
    [InlineData("CutTheCake")]
    [InlineData("bake")]
    [InlineData("")]
    public void OtherNamesFailWithTheValue(string name)
    {
        // Matching is exact: a change of case or a missing space, as in CutTheCake, is refused,
        // and the exception carries the rejected text.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Merivane.Game.Level.Level.StepFactory.Create(name));
        Assert.Equal("type", e.ParamName);
        Assert.Equal(name, e.ActualValue);
    }

    [Theory]
    [InlineData("Bake", "m_doughConfig,m_trayConfig")]
    [InlineData("Glaze", "m_glazeConfig,m_glazeTemplate")]
    [InlineData("Icing", "m_icingConfig,m_icingTemplate")]
    [InlineData("Sprinkles", "m_sprinkleConfig")]
    [InlineData("Toppings", "m_toppingConfig")]
    [InlineData("Knife", "")]
    [InlineData("Cut the Cake", "")]
    public void SerializeNamesEveryAssetReferenceField(string name, string fields)
    {
        var step = Merivane.Game.Level.Level.StepFactory.Create(name);
        // Split on zero-length text returns one empty entry rather than none, so kinds without
        // asset fields need their own empty array.
        var expected = fields.Length == 0 ? Array.Empty<string>() : fields.Split(',');
        // Both sides are sorted, so the order of the keys is free, but a missing or an extra field
        // fails.
        Assert.Equal(expected.Order(), step.Serialize().data.Keys.Order());
        Assert.All(step.Serialize().data.Values, v => Assert.Equal("", v));
    }
}
