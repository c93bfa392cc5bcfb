/*
 * Plays the level-complete star clips on a real animator in a headless host, and checks which
 * state a result picks and when the end-of-sequence callbacks arrive. The constructor and Dispose
 * put a static reset on both sides of each test, because the theory sets static hooks. The theory
 * builds its panel through Panel and then steps the host to move time on. The fact needs no panel
 * and reads the clip data directly.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Content.Bake;
using Merivane.Game.Level;
using VTCore.UI;
using VTGameCore.Events;

namespace Merivane.Game.Tests.Cake.Bake;

/// <summary>The level-complete stars with the content's clips on a real animator.</summary>
public sealed class LevelCompleteStarsTests : IDisposable
{
    readonly HeadlessHost m_host;

    public LevelCompleteStarsTests()
    {
        StaticReset.ResetAll();
        m_host = new HeadlessHost();
        m_host.Start();
    }

    public void Dispose()
    {
        m_host.Dispose();
        StaticReset.ResetAll();
    }

    /// <summary>
    /// Wires a panel by hand. The named star objects hang off the root, not off the "Stars" object
    /// that is handed back, so the ActiveSelf check concerns that one object only.
    /// </summary>
    LevelCompleteUI Panel(out GameObject stars)
    {
        var go = new GameObject("LevelComplete");
        stars = new GameObject("Stars");
        stars.Transform.SetParent(go.Transform, false);
        foreach (var name in LevelCompleteStarsAnimator.StarNames)
        {
            var star = new GameObject(name);
            star.Transform.SetParent(go.Transform, false);
            new GameObject("Fill").Transform.SetParent(star.Transform, false);
        }
        var animator = go.AddComponent<Animator>();
        animator.Controller = LevelCompleteStarsAnimator.Controller;
        var helper = go.AddComponent<AnimatorHelper>();
        helper.SetAnimator(animator);
        helper.SetStates(new[] { LevelCompleteUI.NO_STARS, LevelCompleteUI.ONE_STAR, LevelCompleteUI.TWO_STARS, LevelCompleteUI.THREE_STARS });
        var ui = go.AddComponent<LevelCompleteUI>();
        ui.m_animator = helper;
        ui.m_starsUI = stars;
        return ui;
    }

    // Stars, free bake -> state played, stars shown.
    [Theory]
    [InlineData(1, false, "1Star", true)]
    [InlineData(2, false, "2Stars", true)]
    [InlineData(3, false, "3Stars", true)]
    [InlineData(7, false, "3Stars", true)]
    [InlineData(3, true, "Empty", false)]
    public void ResultPicksItsClipAndTheClipFinishesTheSequence(int stars, bool freeBake, string state, bool starsShown)
    {
        StageQueries.IsShopLevel = () => freeBake;
        int gameOver = 0, finished = 0;
        GameCoreEvents.GameOver += () => gameOver++;
        LevelCompleteUI.EndSequenceFinished = () => finished++;
        var ui = Panel(out var starsObject);
        m_host.Step();

        ui.ConfigLevelCompleteVisuals(stars);
        Assert.Equal(state, ui.PlayedState);
        Assert.Equal(starsShown, starsObject.ActiveSelf);
        // Both sides of the timing matter: nothing may fire in the first 0.1 s, and after 3 s more
        // each callback has come exactly once. The free-bake row must finish too, although it
        // shows no stars.
        m_host.RunSeconds(0.1f);
        Assert.Equal(0, gameOver);
        m_host.RunSeconds(3f);
        Assert.Equal(1, gameOver);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void ContentHasEveryClipAndEventTheStageNeeds()
    {
        Assert.Empty(BakeContent.Validate());
        var jump = DoughAnimator.Controller.layers[0].FindState("JumpOutOfTray")!.clip!;
        // Single throws if the event is missing or doubled, and its time must match the clip's end
        // to three decimals.
        Assert.Equal(jump.Length, jump.Events.Single(e => e.functionName == "EndOfJumpingAnimation").time, 3);
        // One buzz per earned star.
        foreach (var (state, buzzes) in new[] { ("Empty", 0), ("1Star", 1), ("2Stars", 2), ("3Stars", 3) })
            Assert.Equal(buzzes, LevelCompleteStarsAnimator.Controller.layers[0].FindState(state)!.clip!.Events.Count(e => e.functionName == "AnimEventPlayStarHaptic"));
    }
}
