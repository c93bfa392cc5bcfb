using Merivane.Engine;
using Merivane.Game.UI;
using VTCore.UI;

namespace Merivane.Desktop.Tests;

/// <summary>
/// Whether the started game is up: its start screen has set up and has had a moment for its entrance. Polled once a
/// frame by a test; <see cref="Reset"/> at the start of each run.
/// </summary>
public static class GameUp
{
    public const float SettleSeconds = 1.5f;
    static float? s_setUpAt;

    public static void Reset() => s_setUpAt = null;

    /// <summary>The start screen has completed its set-up (seen by an earlier poll or this one).</summary>
    public static bool SetUp
    {
        get
        {
            if (s_setUpAt == null && ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen { HasCompletedInitialSetup: true })
                s_setUpAt = Time.UnscaledTime;
            return s_setUpAt != null;
        }
    }

    public static bool Now() => SetUp && Time.UnscaledTime - s_setUpAt >= SettleSeconds;
}
