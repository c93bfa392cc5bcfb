using System.Runtime.InteropServices;
using Merivane.TestSupport;

namespace Merivane.Desktop.Tests.Startup;

/// <summary>
/// A logout, a closed terminal or a system shutdown ends the running game the way closing its window does: paused,
/// quit and saved. The built game runs as a child process; its save is read before and after the signal.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class QuitSignalTests : IClassFixture<SeededGameFolder>
{
    static readonly TimeSpan s_wait = TimeSpan.FromMinutes(2);
    readonly SeededGameFolder m_folders;

    public QuitSignalTests(SeededGameFolder folders) => m_folders = folders;

    [SkippableTheory]
    [InlineData(PosixSignal.SIGTERM, true)]
    [InlineData(PosixSignal.SIGHUP, true)]
    [InlineData(PosixSignal.SIGTERM, false)]
    [InlineData(PosixSignal.SIGHUP, false)]
    public void A_signal_quits_the_running_game_in_order_and_saves(PosixSignal signal, bool headless)
    {
        if (!headless) Skip.IfNot(DesktopHost.HasDisplay(), "no display (run under xvfb-run to include the window tests)");
        string dataDir = m_folders.NewCase();
        var arguments = new List<string> { "--data-dir", dataDir };
        if (headless) arguments.Add("--headless");

        using var game = new GameProcess(arguments, dataDir);
        Assert.True(game.WaitForConsoleLine(GameProcess.GameSceneLoaded, s_wait), "the game ended before its game scene:\n" + game.StandardError);
        // Running, the game has not saved this start's boot yet.
        Assert.Equal(1, SavedGame.BootCount(dataDir));
        string crashLogPath = Path.Combine(dataDir, "crash_reports", "crash.log");
        long crashLogBefore = new FileInfo(crashLogPath).Length;

        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit(s_wait));
        Assert.Equal(2, SavedGame.BootCount(dataDir));
        // Paused before quitting: the request queue's pause step and the quit fan-out both ran.
        string afterSignal = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(crashLogPath).AsSpan((int)crashLogBefore));
        int pause = afterSignal.IndexOf("DoOnApplicationPause(), pause: True", StringComparison.Ordinal);
        int quit = afterSignal.IndexOf("SERVER :: DoOnApplicationQuit", StringComparison.Ordinal);
        Assert.True(pause >= 0 && quit > pause, "the pause did not come before the quit:\n" + afterSignal);
        Assert.DoesNotContain(game.StandardErrorLines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }
}
