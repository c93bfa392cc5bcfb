/*
 * Covers the life of a LevelStep and its undo stack. Init attaches the step to a level, Play
 * raises OnStepStarted and returns a task that waits for the step's own end-stage event, OnStepEnd
 * raises OnStepEnded, and Release stops listening for selections. The steps communicate through
 * static GameplayEvents, so static state is reset around each test.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using LevelModel = Merivane.Game.Level.Level;

namespace Merivane.Game.Tests.Level;

public sealed class LevelStepTests : IDisposable
{
    sealed class Glaze : GlazingConfig { }

    /// <summary>
    /// Counts how often it is restored, then lets the base do its own work.
    /// </summary>
    sealed class Recorder : LevelStep.StepState
    {
        public int Restored;
        public Recorder(LevelStep step) : base(step) { }
        public override void SetState()
        {
            Restored++;
            base.SetState();
        }
    }

    readonly LevelModel m_level = DataAsset.CreateInstance<LevelModel>();

    public LevelStepTests() => StaticReset.ResetAll();

    public void Dispose() => StaticReset.ResetAll();

    [Fact]
    public async Task PlayEndsOnlyOnItsOwnStageAndOnce()
    {
        using var world = new LevelWorld();
        var step = new LevelStepToppings();
        step.Init(m_level, null, null, null);
        var started = new List<LevelStep>();
        // Subscribed before Play, which raises the event before it returns its task.
        GameplayEvents.OnStepStarted += started.Add;

        var play = step.Play();
        Assert.Equal(new LevelStep[] { step }, started);
        GameplayEvents.SendEndStageEvent(StageType.SPRINKLES); // toppings play stage 5, not their order number 4
        Assert.False(play.IsCompleted);
        GameplayEvents.SendEndStageEvent(StageType.TOPPINGS);
        // A repeated end event must neither throw nor disturb the finished task.
        GameplayEvents.SendEndStageEvent(StageType.TOPPINGS);
        // The time limit turns a step that never ends into a failure instead of a hung run.
        await play.WaitAsync(TimeSpan.FromSeconds(5));

        var ended = new List<LevelStep>();
        GameplayEvents.OnStepEnded += ended.Add;
        await step.OnStepEnd();
        Assert.Equal(new LevelStep[] { step }, ended);
    }

    [Fact]
    public void InitTwiceHearsEachSelectionOnceAndTheEndStopsListening()
    {
        var step = new LevelStepGlaze();
        step.Init(m_level, null, null, null);
        // A second Init must replace the first subscription. If one were left over after Release,
        // it would record "glaze_b" below.
        step.Init(m_level, null, null, null);
        var glaze = DataAsset.CreateInstance<Glaze>();
        glaze.m_name = "glaze_a";

        GameplayEvents.SendOnDecorationSelected(DataAsset.CreateInstance<IcingConfig>(), true); // another kind: ignored
        Assert.Equal("", step.LastSelectedConfig);
        GameplayEvents.SendOnDecorationSelected(glaze, true);
        Assert.Equal("glaze_a", step.LastSelectedConfig);
        step.Release();
        // Renames the same object. The step still reports "glaze_a", so it keeps the name read at
        // selection and not a live look at the config.
        glaze.m_name = "glaze_b";
        GameplayEvents.SendOnDecorationSelected(glaze, true);
        Assert.Equal("glaze_a", step.LastSelectedConfig);
    }

    [Fact]
    public void UndoRestoresTheNewestRecordAndReportsWhatIsLeft()
    {
        // A step with no records of its own, so the stack holds only what the test pushes.
        var step = new PlainStep();
        step.Init(m_level, null, null, null);
        var pushed = new List<int>();
        var popped = new List<int>();
        GameplayEvents.LevelStepStatePushed += (_, n) => pushed.Add(n);
        GameplayEvents.LevelStepStatePopped += (_, n) => popped.Add(n);

        step.Undo(); // empty: nothing happens, nothing is raised
        var older = new Recorder(step);
        var newer = new Recorder(step);
        step.PushUndoState(older);
        step.PushUndoState(newer);
        // The stack lists the newest record first, which is also the order Undo takes them in.
        Assert.Equal(new LevelStep.StepState[] { newer, older }, step.UndoStack);

        step.Undo();
        Assert.Equal((1, 0), (newer.Restored, older.Restored));
        step.Undo();
        // The third call finds the stack empty. That is why popped holds two counts, 1 and 0, each
        // taken after the removal, just as pushed counts after the addition.
        step.Undo();
        Assert.Equal(new[] { 1, 2 }, pushed);
        Assert.Equal(new[] { 1, 0 }, popped);

        step.PushUndoState(new Recorder(step));
        // Init starts with an empty stack, so records from an earlier run of the step cannot be
        // undone.
        step.Init(m_level, null, null, null);
        Assert.Empty(step.UndoStack);
    }
}

/// <summary>A step that adds nothing to the base: its undo stack is the base's alone.</summary>
sealed class PlainStep : LevelStep
{
    /// <summary>
    /// The undo test does not depend on which stage this is.
    /// </summary>
    public override StageType StepType => StageType.KNIFE;
}
