using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.PlayBot;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Play;

/// <summary>The player's press on a button in a headless run, reaching it only through input.</summary>
public static class Presses
{
    /// <summary>
    /// Waits until <paramref name="button"/> shows and takes presses (active, awake, not covered) at full size,
    /// then taps it where a press reaches it.
    /// </summary>
    public static void PressWhenOffered(HeadlessHost host, Func<Button?> button, string what, int maxFrames = PlayThrough.MaxWaitFrames)
    {
        bool offered = host.RunUntil(() => GameView.Offered(button()) && GameView.DrawnScale(button()!) > 0.97f, maxFrames);
        Assert.True(offered, what + " was not offered: " + GameView.WhyNotOffered(button()) + " (" + LevelBot.Describe() + ")");
        HeadlessTaps.Tap(host, ScreenPoints.Reachable(button()!)!.Value);
    }

    /// <summary>The start screen's serve button: what starts the level.</summary>
    public static Button? ServeButton(Merivane.Game.UI.StartScreen? screen) =>
        screen?.ServeButton?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.ActiveInHierarchy);
}
