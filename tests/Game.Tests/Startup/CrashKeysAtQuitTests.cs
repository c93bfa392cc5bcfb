using System.Text.Json;
using Merivane.Platform.CrashReporting;
using VTFirebase;

namespace Merivane.Game.Tests.Startup;

/// <summary>The crash keys of a booted game: the clock key waits for a real change, and quitting writes what is pending.</summary>
public sealed class CrashKeysAtQuitTests
{
    [Fact]
    public void QuittingWritesTheLatestClockKeyThatNoWriteCarriedYet()
    {
        using var w = new BootWorld();
        w.KeepDataDir = true;
        try
        {
            Assert.True(w.RunUntilLoaded());
            Assert.True(w.Host.RunUntil(() => FirebaseManager.IsInitialized, 600));
            var reporter = Assert.IsType<FileCrashReporter>(FirebaseManager.AttachedCrashReporter);
            Assert.True(reporter.WaitForKeys(TimeSpan.FromSeconds(30)));
            w.Host.RunSeconds(3f);
            string inMemory = reporter.CustomKeys[FirebaseManager.TIME_SINCE_STARTUP];
            Assert.True(reporter.WaitForKeys(TimeSpan.FromSeconds(30)));
            string path = Path.Combine(w.DataDir, FileCrashReporter.FolderName, FileCrashReporter.KeysFileName);
            Assert.NotEqual(inMemory, ClockOnDisk(path));

            // Quitting may set the keys once more (focus lost); whatever the reporter holds last is on disk.
            w.Host.Dispose();
            Assert.Equal(reporter.CustomKeys[FirebaseManager.TIME_SINCE_STARTUP], ClockOnDisk(path));
        }
        finally
        {
            w.KeepDataDir = false;
        }
    }

    static string? ClockOnDisk(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        return json.RootElement.GetProperty("custom_keys").TryGetProperty(FirebaseManager.TIME_SINCE_STARTUP, out var v) ? v.GetString() : null;
    }
}
