/*
 * Ends a bake in a headless host and checks which gameplay events follow and in what order. The
 * constructor writes three events into one shared list as text, so a test can compare the whole
 * sequence. The tests differ in the jump clip: played to its end, stopped midway, or absent.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Content.Bake;
using Merivane.Game.Level;

namespace Merivane.Game.Tests.Cake.Bake;

/// <summary>The end of the bake: the dough's jump and the end of the dough stage, on every path.</summary>
public sealed class BakeEndTests : IDisposable
{
    readonly HeadlessHost m_host;
    readonly DoughController m_dough;
    readonly List<string> m_events = new();

    public BakeEndTests()
    {
        // Clears static state first, so handlers left by another test cannot fire here.
        StaticReset.ResetAll();
        m_host = new HeadlessHost();
        m_host.Start();
        var go = new GameObject("Dough");
        m_dough = go.AddComponent<DoughController>();
        m_dough.TraySource = () => null;
        GameplayEvents.EndBaking += () => m_events.Add("EndBaking");
        GameplayEvents.TrayHasMovedAway += () => m_events.Add("TrayHasMovedAway");
        GameplayEvents.EndStageEvent += s => m_events.Add("End " + s);
    }

    public void Dispose()
    {
        m_host.Dispose();
        StaticReset.ResetAll();
    }

    [Fact]
    public async Task JumpClipEventsEndTheDoughStageInOrder()
    {
        DoughAnimator.Attach(m_dough.GameObject);
        m_host.Step();
        var end = m_dough.EndOfBakingAnim();
        // EndBaking is raised before the method first waits, so no frame is needed to see it.
        Assert.Equal(new[] { "EndBaking" }, m_events);
        Assert.True(m_host.RunUntil(() => end.IsCompleted, 300));
        await end;
        Assert.Equal(new[] { "EndBaking", "TrayHasMovedAway", "End DOUGH" }, m_events);
        Assert.False(m_dough.DoughAnimator!.Enabled); // the jump leaves the dough where it landed
    }

    [Fact]
    public async Task StoppedJumpStillEndsTheStage()
    {
        var helper = DoughAnimator.Attach(m_dough.GameObject);
        m_host.Step();
        var end = m_dough.EndOfBakingAnim();
        m_host.RunFrames(5);
        helper.Animator!.Enabled = false; // something stopped the clip before its events
        // The clip's events never come, so the stage has to end by another way within 360 frames.
        Assert.True(m_host.RunUntil(() => end.IsCompleted, 60 * 6));
        await end;
        Assert.Equal("End DOUGH", m_events[^1]);
        Assert.Single(m_events, e => e == "End DOUGH");
    }

    [Fact]
    public async Task WithoutAJumpClipTheStageEndsAtOnce()
    {
        var end = m_dough.EndOfBakingAnim();
        await end.WaitAsync(TimeSpan.FromSeconds(5));
        // No animator is attached here, and the stage then ends before the tray event, the reverse
        // of the animated order.
        Assert.Equal(new[] { "EndBaking", "End DOUGH", "TrayHasMovedAway" }, m_events);
    }
}
