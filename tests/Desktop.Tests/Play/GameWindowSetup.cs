using Merivane.Engine;
using Merivane.Game;
using Merivane.TestSupport;
using VTAds.Ads;

namespace Merivane.Desktop.Tests.Play;

/// <summary>The set-up of the window runs that boot the whole game and play its first level.</summary>
public static class GameWindowSetup
{
    /// <summary>
    /// The host's configuration: the start-up pop-ups answered (by <paramref name="answers"/> when given), the game
    /// configured, the simulated network on <see cref="AdsTestSettings.QuickSimulated"/>; then <paramref name="then"/>.
    /// </summary>
    public static void Configure(Action? answers = null, Action? then = null)
    {
        if (answers != null) answers();
        else StartupAnswers.Record();
        GameEntry.Configure();
        Resources.Register(FakeAdsMediator.SETTINGS_PATH, () => AdsTestSettings.QuickSimulated());
        then?.Invoke();
    }
}
