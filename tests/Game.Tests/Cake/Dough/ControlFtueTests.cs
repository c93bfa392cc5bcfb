/*
 * Drives a control guide overlay by hand on a stepped host and checks when its continue button
 * wakes, what it saves and which state events it raises. The constructor hooks the static event
 * and the static save callback into lists, and the tests compare those lists after stepping the
 * host. Configure comes first, then a step for the SHOWING event, then simulated time, and a last
 * step lets the destroyed overlay disappear.
 */
using Merivane.TestSupport;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Level;

namespace Merivane.Game.Tests.Cake.Dough;

public sealed class ControlFtueTests : IDisposable
{
    readonly StartedHost m_world = new("merivane-ftue-tests");
    readonly List<ControlFTUE.FTUEState> m_states = new();
    readonly List<string> m_saved = new();

    public ControlFtueTests()
    {
        GameplayEvents.FTUEStateEvent += m_states.Add;
        ControlFTUE.SaveSeen = m_saved.Add;
    }

    public void Dispose()
    {
        m_world.Dispose();
    }

    /// <summary>
    /// The button is assigned before the caller runs Configure, because the tests read its
    /// Interactable state straight afterwards.
    /// </summary>
    ControlFTUE Overlay()
    {
        var go = new GameObject("ControlFTUE");
        var ftue = go.AddComponent<ControlFTUE>();
        ftue.m_button = new GameObject("continue").AddComponent<Button>();
        ftue.m_button.Transform.SetParent(go.Transform, false);
        return ftue;
    }

    /// <summary>
    /// Both rows wait 0.5 s, and the other tool's delay is 2 s. Reading the wrong setting would
    /// leave the button asleep at the second check, about 0.6 s in.
    /// </summary>
    [Theory]
    [InlineData(ControlFTUE.FTUEConfig.DOUGH, "seen_control_ftue", 0.5f, 2f)]
    [InlineData(ControlFTUE.FTUEConfig.KNIFE, "seen_cutting_ftue", 2f, 0.5f)]
    public void ContinueWakesAfterTheToolsDelayAndSavesTheKey(ControlFTUE.FTUEConfig config, string key, float doughDelay, float knifeDelay)
    {
        var settings = new PostVexaGameSettings();
        settings.ftueOverlaySettings.doughFtueContinueEnabledAfterXSeconds = doughDelay;
        settings.ftueOverlaySettings.knifeFtueContinueEnabledAfterXSeconds = knifeDelay;
        ControlFTUE.PostSettingsSource = () => settings;
        var ftue = Overlay();
        ftue.Configure(key, config);
        Assert.True(ControlFTUE.IsShowing());
        Assert.False(ftue.m_button!.Interactable);
        m_world.Host.Step();
        Assert.Equal(new[] { ControlFTUE.FTUEState.SHOWING }, m_states);

        float wait = config == ControlFTUE.FTUEConfig.DOUGH ? doughDelay : knifeDelay;
        m_world.Host.RunSeconds(wait - 0.1f);
        Assert.False(ftue.m_button.Interactable);
        m_world.Host.RunSeconds(0.2f);
        Assert.True(ftue.m_button.Interactable);
        Assert.Equal(wait, ftue.m_delayBeforeContinue);

        // Pressing continue is followed by one step before the overlay is expected to be gone; the
        // list comparison also proves that the key was saved exactly once.
        ftue.OnConinuePressed();
        m_world.Host.Step();
        Assert.Equal(new[] { key }, m_saved);
        Assert.False(ftue.IsAlive);
        Assert.False(ControlFTUE.IsShowing());
        Assert.Equal(new[] { ControlFTUE.FTUEState.SHOWING, ControlFTUE.FTUEState.HIDDEN }, m_states);
    }

    [Fact]
    public void WithoutSettingsTheDelayIsTheDefault()
    {
        Assert.Equal(ControlFTUE.DEFAULT_DELAY_BEFORE_CONTINUE, ControlFTUE.ContinueDelay(null, ControlFTUE.FTUEConfig.KNIFE));
    }

    [Fact]
    public void DestroyingTheOverlayWithoutContinueSavesNothing()
    {
        var ftue = Overlay();
        ftue.Configure("seen_control_ftue", ControlFTUE.FTUEConfig.DOUGH);
        m_world.Host.Step();
        EngineObject.Destroy(ftue.GameObject);
        m_world.Host.Step();
        Assert.Empty(m_saved);
        Assert.False(ControlFTUE.IsShowing());
        Assert.Equal(ControlFTUE.FTUEState.HIDDEN, m_states[^1]);
    }
}
