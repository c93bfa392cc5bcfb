/*
 * Exercises AnimatorHelper against an Animator inside a simulated InterfaceWorld, whose time the
 * tests advance by frames or seconds. The constructor puts both components on one object and runs
 * one frame before any test body. The controller's states and the helper's list overlap only in
 * part, which gives the refusal and renaming tests their cases. The tests request states through
 * Play, advance the world, then check callback counts and what the helper reports.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Game.Level;
using Merivane.TestSupport;
using VTCore.UI;

namespace Merivane.Game.Tests.Level.Facade;

public class AnimatorHelperTests : IDisposable
{
    readonly InterfaceWorld m_world = new();
    readonly GameObject m_go = new("Rig");
    readonly Animator m_animator;
    readonly AnimatorHelper m_helper;

    public AnimatorHelperTests()
    {
        m_animator = m_go.AddComponent<Animator>();
        // Each pair is a state name and its length in seconds. "Unlisted" exists here but not in
        // the helper's list, while "Missing" is in that list but not here.
        m_animator.Controller = Templates.Controller(("Long", 1f), ("Short", 0.2f), ("Instant", 0f), ("Unlisted", 0.2f));
        m_helper = m_go.AddComponent<AnimatorHelper>();
        m_helper.SetStates(new[] { "Long", "Short", "Instant", "Missing" });
        m_world.Frames(1);
    }

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void TakesTheAnimatorOfItsObjectWhenNoneIsSet() => Assert.Same(m_animator, m_helper.GetAnimator());

    [Fact]
    public void ANewRequestOnTheLayerDropsThePreviousCallback()
    {
        var calls = new List<string>();
        Assert.True(m_helper.Play("Long", () => calls.Add("Long")));
        // "Long" is replaced after 0.1 s of its 1 s. The later wait of 1.5 s outlasts both states,
        // so a surviving "Long" callback would show up in the list.
        m_world.Seconds(0.1f);
        Assert.True(m_helper.Play("Short", () => calls.Add("Short")));
        m_world.Seconds(1.5f);
        Assert.Equal(new[] { "Short" }, calls);
        Assert.Empty(m_helper.ActiveLayers);
    }

    [Fact]
    public void TheCallbackComesOnceWhenTheStateEnds()
    {
        int done = 0;
        m_helper.Play("Short", () => done++);
        m_world.Seconds(0.1f);
        Assert.Equal(0, done);
        Assert.Equal("Short", m_helper.GetCurrentStateName(0));
        m_world.Seconds(0.2f);
        Assert.Equal(1, done);
        // Waits well past the end, so a callback repeated on later frames would be counted.
        m_world.Seconds(0.5f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void AStateWithoutLengthFinishesOnTheFrameAfterItIsEntered()
    {
        int done = 0;
        m_helper.Play("Instant", () => done++);
        m_world.Frames(3);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData("NotListed")] // not among the helper's states
    [InlineData("Missing")] // listed, but the animator has no such state
    public void AStateThatCannotPlayIsRefusedAndNeverCallsBack(string state)
    {
        int done = 0;
        Assert.False(m_helper.Play(state, () => done++));
        m_world.Seconds(0.5f);
        Assert.Equal(0, done);
        Assert.Empty(m_helper.ActiveLayers);
        Assert.Equal("", m_helper.GetCurrentStateName(0));
    }

    [Fact]
    public void AnInactiveObjectOrDisabledAnimatorRefusesWithALoggedReason()
    {
        m_animator.Enabled = false;
        Assert.False(m_helper.Play("Short"));
        Assert.Equal(1, m_world.CountLines("Trying to play animation: Short, but animator is disabled"));
        m_animator.Enabled = true;
        m_go.SetActive(false);
        Assert.False(m_helper.Play("Short"));
        // The shorter text matches both refusals, so 2 is the disabled-animator line plus one for
        // the inactive object.
        Assert.Equal(2, m_world.CountLines("Trying to play animation: Short"));
    }

    [Fact]
    public void ReenablingResumesWhereTheStateWasAndStillCallsBackOnce()
    {
        int done = 0;
        m_helper.Play("Long", () => done++);
        m_world.Seconds(0.5f);
        m_go.SetActive(false);
        Assert.False(m_animator.Enabled);
        // Longer than the whole 1 s state: if time counted while inactive, the state would be over
        // by now.
        m_world.Seconds(2f);
        m_go.SetActive(true);
        Assert.True(m_animator.Enabled);
        m_world.Frames(2);
        // 0.5 s of a 1 s state is 0.5; the range leaves room for the few frames around the switch.
        Assert.InRange(m_helper.GetCurrentStateNormalisedTime(0), 0.45f, 0.6f);
        Assert.Equal(0, done);
        m_world.Seconds(0.6f);
        Assert.Equal(1, done);
        m_world.Seconds(1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void RenamingAStateForgetsItsCachedHash()
    {
        // Index 3 held "Missing". The rename must also drop its cached hash, here back to -1, or
        // Play would look up the old state.
        m_helper.ChangeAnimaState(3, "Unlisted");
        Assert.Equal(-1, m_helper.AnimStates[3].animationNameHash);
        int done = 0;
        Assert.True(m_helper.Play("Unlisted", () => done++));
        m_world.Seconds(0.4f);
        Assert.Equal(1, done);
        Assert.False(m_helper.HasAnimationStateWithName("Missing"));
    }
}
