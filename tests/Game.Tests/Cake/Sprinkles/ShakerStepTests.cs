/*
 * Runs the sprinkles and toppings steps through the same tests, with a bool choosing the kind.
 * Step builds a level instance, points its controller at the test shaker and hands back an
 * initialised step; Offer adds a decoration to the matching catalogue and Burst pours an exact
 * number of pieces. What the steps report arrives through static gameplay events and is gathered
 * in lists. Step has to be awaited first, because Controller and Manager read the instance it
 * creates.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Cake.Sprinkles;
using Merivane.Game.Content.Sprinkles;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using LevelModel = Merivane.Game.Level.Level;

namespace Merivane.Game.Tests.Cake.Sprinkles;

/// <summary>The sprinkles and toppings steps over a level instance with a real controller and test catalogues.</summary>
public sealed class ShakerStepTests : IDisposable
{
    readonly SprinkleWorld m_world = new();
    readonly LevelModel m_level = DataAsset.CreateInstance<LevelModel>();
    readonly List<DecorationConfig?> m_undone = new();
    readonly List<DecorationConfig> m_used = new();
    readonly List<(bool, string)> m_changed = new();
    readonly SprinkleSettings m_settings = new();
    /// <summary>
    /// Null until Step has run; xUnit makes a new test object for each case, so instances are not
    /// shared between cases.
    /// </summary>
    LevelInstance m_instance = null!;

    public ShakerStepTests()
    {
        // Dough has to lie under the shaker, or SpawnSprinkle finds nowhere to drop a piece.
        SprinkleWorld.Slice("Cake", 0f, 0f, 80f);
        // The config can be null, when the undone burst had no pieces, so this list takes nulls.
        GameplayEvents.OnIngredientUndone += c => m_undone.Add(c);
        GameplayEvents.OnIngredientUsed += m_used.Add;
        GameplayEvents.ToppingChanged += (user, id) => m_changed.Add((user, id));
        // Hands out the same settings object at each call, so a test can fill in its entries after
        // the step has started.
        ShakerStepTools.SettingsSource = () => m_settings;
    }

    public void Dispose() => m_world.Dispose();

    SprinkleController Controller => m_instance.SprinkleController!;
    DecorationManager Manager(bool toppings) =>
        toppings ? m_instance.GetDecorationManager<ToppingManager>()! : m_instance.GetDecorationManager<SprinkleManager>()!;

    async Task<LevelStep> Step(bool toppings, PostVexaGameSettings? settings = null)
    {
        var template = DataAsset.CreateInstance<LevelInstance>();
        template.m_sprinkleControllerPrefab = SprinklesContent.BuildController();
        // Both managers are present whichever step is tested, so a selection of the wrong kind is
        // a real possibility for the step to ignore.
        template.m_decorationManagerPrefabs = new DecorationManager[]
        {
            DataAsset.CreateInstance<TestSprinkleManager>(), DataAsset.CreateInstance<TestToppingManager>(),
        };
        m_instance = EngineObject.Instantiate(template);
        await m_instance.Init();
        Controller.NozzleSource = () => (m_world.ShakerPosition, m_world.ShakerRadius);
        // Looked up at each call, so a new piece carries whatever decoration is selected when it
        // spawns.
        Controller.SelectedDecorationSource = () => Manager(toppings).SelectedDecoration;
        LevelStep step = toppings ? new LevelStepToppings() : new LevelStepSprinkles();
        step.Init(m_level, null, m_instance, settings);
        return step;
    }

    DecorationConfig Offer(bool toppings, string name)
    {
        var piece = SprinkleWorld.Piece(name + "-piece");
        DecorationConfig config = toppings ? SprinkleWorld.Topping(name, piece) : SprinkleWorld.SprinkleMix(name, piece);
        // The manager matches just one of these two checks, so the config lands in the catalogue
        // of the step under test.
        if (Manager(toppings) is TestSprinkleManager s) s.Put(config);
        if (Manager(toppings) is TestToppingManager t) t.Put(config);
        return config;
    }

    /// <summary>
    /// Calls SpawnSprinkle directly instead of ticking, so the count is exact whatever the rate.
    /// Zero pieces still gives a start and a stop, which makes an empty burst.
    /// </summary>
    List<Sprinkle> Burst(int pieces)
    {
        Controller.DoSprinkling(true);
        // ToList forces the spawning to happen here; left lazy, the pieces would appear only after
        // sprinkling had been switched off.
        var spawned = Enumerable.Range(0, pieces).Select(_ => Controller.SpawnSprinkle(m_world.ShakerPosition)!).ToList();
        Controller.DoSprinkling(false);
        return spawned;
    }

    static PostVexaGameSettings Minimum(int sprinkles, int toppings)
    {
        var settings = new PostVexaGameSettings();
        settings.levelStepSprinklesSettings.minSprinklesRequired = sprinkles;
        settings.levelStepToppingsSettings.minToppingsRequired = toppings;
        return settings;
    }

    [Theory]
    [InlineData(false, 200, 50, 0.25f)]
    [InlineData(false, 200, 300, 1.5f)] // not clamped
    [InlineData(true, 10, 5, 0.5f)]
    [InlineData(false, 0, 3, 3f)]       // a minimum of 0 or less counts as 1
    [InlineData(true, -4, 2, 2f)]
    public async Task ProgressIsThePiecesCountedAgainstTheMinimum(bool toppings, int minimum, int pieces, float expected)
    {
        // The other kind's minimum is 999, so a step that read the wrong setting would show: 50
        // pieces would give about 0.05 instead of 50 / 200 = 0.25.
        var step = await Step(toppings, Minimum(toppings ? 999 : minimum, toppings ? minimum : 999));
        // Set by hand, since no decoration has been chosen yet to supply the prefabs.
        Controller.m_sprinklePrefabs = new[] { SprinkleWorld.Piece("early") };
        Burst(7); // an earlier step's pieces stay on the cake but do not count
        // The task is dropped on purpose: the step stays open for the rest of the test and nothing
        // ends it.
        _ = step.Play();
        Assert.Equal(0f, step.GetProgress());
        Assert.Equal(7, Controller.Transform.ChildCount);

        Offer(toppings, "mix");
        GameplayEvents.SendOnDecorationSelected(Manager(toppings).AllDecorations[0], true);
        Burst(pieces);

        // Counts the pieces since Play: 300 / 200 = 1.5 goes past 1, and with a minimum of -4 the
        // divisor becomes 1, so 2 pieces give 2.
        Assert.Equal(expected, step.GetProgress(), 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task UndoRemovesOnlyTheNewestBurst(bool toppings)
    {
        var step = await Step(toppings);
        _ = step.Play();
        var config = Offer(toppings, "mix");
        GameplayEvents.SendOnDecorationSelected(config, true);

        var first = Burst(3);
        var second = Burst(4);
        Assert.Equal(2, step.UndoStack.Count);
        Assert.Equal(new[] { config, config }, m_used); // each burst is one use

        step.Undo();
        // The pieces leave Spawned at once, but whether they are destroyed is checked only after
        // the next frame.
        Assert.Equal(first, Controller.Spawned);
        Assert.Equal(new DecorationConfig?[] { config }, m_undone);
        m_world.Host.Step();
        Assert.All(second, p => Assert.False(p.IsAlive));
        Assert.All(first, p => Assert.True(p.IsAlive));

        // A burst that never got a piece out: undone with no ingredient, nothing destroyed.
        Burst(0);
        // The empty burst put its own entry on the stack, so this undo takes that one and leaves
        // the first burst's entry in place.
        step.Undo();
        Assert.Equal(new DecorationConfig?[] { config, null }, m_undone);
        Assert.Equal(first, Controller.Spawned);
        Assert.Single(step.UndoStack);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ChoosingADecorationConfiguresTheShakerFromItsSettings(bool toppings)
    {
        var step = await Step(toppings);
        _ = step.Play();
        var chosen = Offer(toppings, "chosen");
        var unlisted = Offer(toppings, "unlisted");
        // Two entries share the id "chosen"; the rates expected below, 33 and 77, come from the
        // first, so the first match wins.
        m_settings.sprinkleDatas = new[]
        {
            new SprinkleSettings.SprinkleData { clientID = "chosen", sprinkleRate = 33f, sprinkleBoostRate = 77f, sprinkleScale = new Vector2(0.5f, 1.5f), sprinkleSpawnRadius = 1.25f },
            new SprinkleSettings.SprinkleData { clientID = "chosen", sprinkleRate = 1f },
        };
        // A config of the other kind is not this step's business.
        GameplayEvents.SendOnDecorationSelected(toppings ? SprinkleWorld.SprinkleMix("other") : SprinkleWorld.Topping("other"), true);
        Assert.Empty(m_changed);

        GameplayEvents.SendOnDecorationSelected(chosen, true);
        var pieces = toppings ? ((ToppingConfig)chosen).sprinkles : ((SprinkleConfig)chosen).sprinkles;
        Assert.Equal(pieces, Controller.m_sprinklePrefabs);
        Assert.Equal("chosen", Manager(toppings).Selected);
        Assert.Equal((33f, 77f, new Vector2(0.5f, 1.5f), 1.25f),
            (Controller.SprinkleRate, Controller.SprinkleBoostRate, Controller.SprinkleScale, Controller.SprinkleRadiusMulti));
        Assert.Equal(new[] { (true, "chosen") }, m_changed);

        // Without an entry the controller keeps its spawning values.
        GameplayEvents.SendOnDecorationSelected(unlisted, true);
        Assert.Equal("unlisted", Manager(toppings).Selected);
        // The rate from "chosen" stays in force, yet the new pieces already carry the unlisted
        // config.
        Assert.Equal(33f, Controller.SprinkleRate);
        Assert.Same(Burst(1)[0].DecorationConfig, unlisted);
    }

    [Theory]
    [InlineData(false, "")]          // the sprinkles step starts with an empty selection
    [InlineData(true, "kept_before")] // the toppings step leaves the selection as it was
    public async Task ALevelWithoutADecorationOfItsOwn(bool toppings, string selectedAtStart)
    {
        var step = await Step(toppings);
        // Chosen before Play, so the test can see whether starting the step clears it or keeps it.
        Manager(toppings).Selected = "kept_before";
        _ = step.Play();
        Assert.Equal(selectedAtStart, Manager(toppings).Selected);
        Assert.Null(((IDecorationProvider)step).DecorationConfig);

        GameplayEvents.SendOnDecorationSelected(Offer(toppings, "first"), true);
        Assert.Equal("first", Manager(toppings).Selected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheEndOfTheStepClearsTheSelectionAndStopsListening(bool toppings)
    {
        var step = await Step(toppings);
        // Kept this time, because its completion is what the end-stage event is checked against.
        var play = step.Play();
        GameplayEvents.SendOnDecorationSelected(Offer(toppings, "mix"), true);
        Burst(2);
        step.Undo();
        // UndoButtonUsed is called on the concrete step types, hence the casts. Together with the
        // Undo above it must count as one undo in the analytics, not two.
        if (step is LevelStepSprinkles sprinkles) sprinkles.UndoButtonUsed();
        else ((LevelStepToppings)step).UndoButtonUsed();

        GameplayEvents.SendEndStageEvent(step.StepType);
        // No frame is stepped in between: the event itself completes the task.
        Assert.True(play.IsCompleted);
        await step.OnStepEnd();

        Assert.Equal("", Manager(toppings).Selected);
        var analytics = step is LevelStepSprinkles s ? s.Analytics : ((LevelStepToppings)step).Analytics;
        Assert.Equal(1, analytics!.NumberOfUndosUsed);
        Burst(2);
        // The one burst recorded during the step was undone above, so the stack was already empty
        // and an entry here could come only from the burst after the end.
        Assert.Empty(step.UndoStack); // bursts after the step are no longer recorded
    }
}
