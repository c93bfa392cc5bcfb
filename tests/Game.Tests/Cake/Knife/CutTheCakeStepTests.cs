/*
 * Tests how the cutting step goes from one guide to the next, and how undo behaves before, between
 * and during cuts. Start plays the step and runs the host until the first guide is ready; the
 * tests then drive it with gameplay events and undo calls. Two counters, fed by events, tell how
 * often a guide became ready and how often all slices were made.
 */
using Merivane.Engine;
using Merivane.Game.Cake.Knife;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;
using Plane = Merivane.Engine.Plane;

namespace Merivane.Game.Tests.Cake.Knife;

public sealed class CutTheCakeStepTests : IDisposable
{
    readonly KnifeWorld m_world = new();
    int m_ready;
    int m_allMade;

    public CutTheCakeStepTests()
    {
        GameplayEvents.NextSliceReadyEvent += () => m_ready++;
        GameplayEvents.AllSlicesMade += () => m_allMade++;
        m_world.Level.StepIndex = 1;
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The cut count is set before Play. On return m_ready is 1, the base from which later guides
    /// are counted.
    /// </summary>
    LevelStepCutTheCake Start(int cuts)
    {
        var step = m_world.Cut;
        step.SetCutCount(cuts);
        _ = step.Play();
        Assert.True(m_world.Host.RunUntil(() => m_ready == 1, 300));
        return step;
    }

    static int Guides() => EngineObject.FindObjectsOfType<CutTheCakeCollider>().Count(g => g.IsAlive);

    [Fact]
    public void WithOneCutTheOnlyGuideLiesAtZeroAndTheFirstCutMakesAllSlices()
    {
        var step = Start(1);
        Assert.Equal(0f, step.CurrentDottedLine!.Transform.LocalEulerAngles.Y, 3);
        Assert.Same(step.CurrentDottedLine, step.Knife!.DottedLine);
        Assert.True(step.Knife.IsOscillating);
        // Reports a finished cut directly, without the knife's animation. As the only cut it
        // completes the step within the call.
        GameplayEvents.SendKnifeSlicerComplete(new Plane(System.Numerics.Vector3.UnitX, 0f));
        Assert.Equal(1, m_allMade);
        Assert.Null(step.CurrentDottedLine);
        // The reference is dropped at once, but the guides are counted only after a frame has let
        // the old one go.
        m_world.Host.Step();
        Assert.Equal(0, Guides());
    }

    [Fact]
    public void UndoWithNothingCutStaysAtTheFirstCut()
    {
        var step = Start(4);
        step.Undo();
        step.UndoButtonUsed();
        Assert.Equal(0, step.SlicesMade);
        Assert.Equal(0, step.CurrentCutIndex);
        // The two calls together count as one use, and the slice count and cut index stay at 0
        // instead of turning negative.
        Assert.Equal(1, step.UndoUsedCounter);
        Assert.Equal(0, m_world.Judging.m_totalKnifeSlicesMade);
        m_world.Await(step.LastPreparation, 300);
        Assert.Equal(1, Guides());
        Assert.Equal(0f, step.CurrentDottedLine!.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void ANewPreparationSupersedesOneStillLoadingItsGuide()
    {
        var step = Start(4);
        GameplayEvents.SendKnifeSlicerComplete(new Plane(System.Numerics.Vector3.UnitX, 0f));
        var first = step.LastPreparation;
        step.UndoButtonUsed(); // before the first has laid its guide
        var second = step.LastPreparation;
        // Both tasks are awaited, so the superseded one has had its chance to lay a second guide
        // before the count.
        m_world.Await(Task.WhenAll(first, second), 300);
        m_world.Host.Step();
        Assert.Equal(1, Guides());
        // One from Start and one from the second preparation; the superseded one never announces
        // itself.
        Assert.Equal(2, m_ready);
        Assert.Equal(0, step.CurrentCutIndex);
    }

    [Fact]
    public void UndoIsIgnoredWhileACutRuns()
    {
        var step = Start(4);
        GameplayEvents.SendSliceIntoCakeButtonPressedEvent(null);
        Assert.False(step.Knife!.CanSlice);
        // The slice counts from the press, while the cut index moves on only later, as the wait at
        // the end shows.
        Assert.Equal(1, step.SlicesMade);
        Assert.False(step.Knife.IsOscillating);
        step.Undo();
        step.UndoButtonUsed();
        Assert.Equal(1, step.SlicesMade);
        // An ignored undo is not counted as used either.
        Assert.Equal(0, step.UndoUsedCounter);
        // A second press before the slicing animation has ended does nothing.
        GameplayEvents.SendSliceIntoCakeButtonPressedEvent(null);
        Assert.Equal(1, step.SlicesMade);
        Assert.True(m_world.Host.RunUntil(() => step.Knife.CanSlice && step.CurrentCutIndex == 1, 300));
    }
}
