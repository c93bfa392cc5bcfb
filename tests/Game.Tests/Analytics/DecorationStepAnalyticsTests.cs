/*
 * Checks how DecorationStepAnalytics decides which decorations a step used, whether they match
 * what was asked, and what it sends. Scene builds a level of two picker steps around a knife step
 * and hangs it on a LevelManager, and Collect reports uses to the judging system before the
 * collector reads them. The collector is given just a stage type, so an AnalyticsWorld and then
 * the Scene must exist before it is asked for results. The small nested types supply configs,
 * catalogues and steps without game assets.
 */
using DolcoraAnalytics;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Analytics;

public class DecorationStepAnalyticsTests
{
    sealed class Icing : DecorationConfig { }

    sealed class Sprinkle : DecorationConfig { }

    /// <summary>
    /// Subclasses the manager to fill its dictionary directly. Configs are keyed by m_name, so a
    /// second one of the same name replaces the first; returning this lets calls be chained.
    /// </summary>
    sealed class IcingCatalogue : DecorationManager
    {
        public IcingCatalogue Add(DecorationConfig config)
        {
            m_dict[config.m_name] = config;
            return this;
        }
    }

    sealed class SprinkleCatalogue : DecorationManager
    {
        public SprinkleCatalogue Add(DecorationConfig config)
        {
            m_dict[config.m_name] = config;
            return this;
        }
    }

    /// <summary>
    /// A step that offers a catalogue and asks for one decoration from it; a null config means that
    /// nothing is asked.
    /// </summary>
    sealed class PickerStep : LevelStep, IPickerStep, IDecorationProvider
    {
        public PickerStep(StageType type, DecorationManager? catalogue, DecorationConfig? asked)
        {
            StepType = type;
            DecorationManager = catalogue;
            DecorationConfig = asked;
        }

        public override StageType StepType { get; }
        public DecorationManager? DecorationManager { get; }
        public DecorationConfig? DecorationConfig { get; }
    }

    /// <summary>
    /// Has neither a catalogue nor an asked decoration, so the level also holds a step that is no
    /// picker.
    /// </summary>
    sealed class KnifeStep : LevelStep
    {
        public override StageType StepType => StageType.KNIFE;
    }

    /// <summary>
    /// Sets the name before the config is added to a catalogue, which uses it as the key.
    /// </summary>
    static T Config<T>(string name) where T : DecorationConfig, new()
    {
        var config = DataAsset.CreateInstance<T>();
        config.m_name = name;
        return config;
    }

    /// <summary>A level of an icing step asking for pink, a knife step and a sprinkles step asking for stars; the icing step plays.</summary>
    sealed class Scene
    {
        public readonly Icing Pink = Config<Icing>("pink");
        public readonly Icing Blue = Config<Icing>("blue");
        public readonly Sprinkle Stars = Config<Sprinkle>("stars");
        public readonly JudgingSystemManager Judging = DataAsset.CreateInstance<JudgingSystemManager>();
        public readonly Merivane.Game.Level.Level Level = DataAsset.CreateInstance<Merivane.Game.Level.Level>();

        public Scene(bool freeBake = false, bool askForPink = true)
        {
            var icings = DataAsset.CreateInstance<IcingCatalogue>().Add(Pink).Add(Blue);
            var sprinkles = DataAsset.CreateInstance<SprinkleCatalogue>().Add(Stars);
            // The level type is what separates a free bake, where any choice is right, from a
            // customer order, where the asked decoration counts.
            Level.levelType = freeBake ? Merivane.Game.Level.Level.SHOP_DEFINE : Merivane.Game.Level.Level.CUSTOMER_DEFINE;
            Level.steps.Add(new PickerStep(StageType.ICING, icings, askForPink ? Pink : null));
            Level.steps.Add(new KnifeStep());
            Level.steps.Add(new PickerStep(StageType.SPRINKLES, sprinkles, Stars));
            // Makes the level and its judging system reachable through an engine object, since
            // tests pass the collector no reference to them.
            var manager = new GameObject("LevelManager").AddComponent<LevelManager>();
            manager.CurrentLevel = Level;
            var instance = DataAsset.CreateInstance<LevelInstance>();
            instance.JudgingSystemManager = Judging;
            manager.LevelInstance = instance;
        }
    }

    /// <summary>
    /// The uses must be reported before UpdateItemsUsed, which gathers them into ItemsUsed. With no
    /// configs given, the collector reads a step in which nothing was used.
    /// </summary>
    static DecorationStepAnalytics Collect(Scene scene, params DecorationConfig[] used)
    {
        foreach (var config in used) scene.Judging.OnIngredientUsed(config);
        var collector = new DecorationStepAnalytics(StageType.ICING);
        collector.UpdateItemsUsed();
        return collector;
    }

    [Fact]
    public void UsingExactlyTheAskedDecorationIsCorrectAndOtherCataloguesDoNotCount()
    {
        using var w = new AnalyticsWorld();
        var scene = new Scene();
        // Pink is used twice and stars once: the repeat collapses to one entry, and stars are left
        // out because they belong to the sprinkles catalogue, not to the icing step.
        var collector = Collect(scene, scene.Pink, scene.Stars, scene.Pink);
        Assert.True(collector.IsCorrect);
        Assert.Equal(new[] { scene.Pink }, collector.ItemsUsed);
    }

    [Fact]
    public void AnExtraOrDifferentDecorationIsNotCorrect()
    {
        using var w = new AnalyticsWorld();
        var scene = new Scene();
        // The asked pink does not make up for an extra blue; the second case uses blue in place of
        // pink.
        Assert.False(Collect(scene, scene.Pink, scene.Blue).IsCorrect);
        var other = new Scene();
        Assert.False(Collect(other, other.Blue).IsCorrect);
    }

    [Fact]
    public void AFreeBakeLevelIsAlwaysCorrect()
    {
        using var w = new AnalyticsWorld();
        var scene = new Scene(freeBake: true);
        // Blue is used while pink is asked for, which would be wrong in a customer level.
        var collector = Collect(scene, scene.Blue);
        Assert.True(collector.IsCorrect);
        Assert.Equal(new[] { scene.Blue }, collector.ItemsUsed);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void NothingUsedIsCorrectOnlyWhenNothingIsAsked(bool askForPink, bool correct)
    {
        using var w = new AnalyticsWorld();
        // With pink asked and nothing used the step is wrong; with nothing asked, the empty
        // selection matches.
        var collector = Collect(new Scene(askForPink: askForPink));
        Assert.Equal(correct, collector.IsCorrect);
        Assert.Empty(collector.ItemsUsed);
    }

    [Fact]
    public void TheRecordListsTheUsedNamesSortedAndCountsUndos()
    {
        using var w = new AnalyticsWorld();
        var scene = new Scene(freeBake: true);
        var collector = Collect(scene, scene.Pink, scene.Blue);
        // Undos are counted apart from the items: two calls give generic_int_0 = 2, and both names
        // stay in the record.
        collector.UndoUsed();
        collector.UndoUsed();
        collector.SendEvent();

        var sent = w.LastSent(DecorationStepAnalytics.EVENT_NAME);
        Assert.Equal("ICING", sent["generic_string_0"]);
        // Used as pink, then blue, but written in name order, so the text does not depend on the
        // order of picking.
        Assert.Equal("[\"blue\",\"pink\"]", sent["generic_string_1"]);
        Assert.Equal(true, sent["generic_bool_0"]);
        Assert.Equal(true, sent["generic_bool_1"]);
        Assert.Equal(2, sent["generic_int_0"]);
    }

    [Fact]
    public void NamesAreWrittenAsEscapedJsonText()
    {
        // Passed in first but expected second, so this checks sorting as well as the escaping of
        // quotes; an empty selection gives "[]", not an empty text.
        var odd = Config<Icing>("say \"hi\"");
        var plain = Config<Icing>("a");
        Assert.Equal("[\"a\",\"say \\\"hi\\\"\"]", DecorationStepAnalytics.ItemNamesJson(new[] { odd, plain }));
        Assert.Equal("[]", DecorationStepAnalytics.ItemNamesJson(Array.Empty<DecorationConfig>()));
    }

    [Fact]
    public void WithoutALevelNothingIsUsedAndTheStepCountsAsCorrect()
    {
        using var w = new AnalyticsWorld();
        // No Scene is built, so there is no level to look up; the collector must cope and treat
        // the step as one that asked for nothing.
        var collector = new DecorationStepAnalytics(StageType.TOPPINGS);
        collector.UpdateItemsUsed();
        Assert.True(collector.IsCorrect);
        Assert.Empty(collector.ItemsUsed);
    }
}
