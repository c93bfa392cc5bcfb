/*
 * Checks the crash reporter's key file when a background worker writes it. A test changes keys,
 * calls WaitForKeys so that the worker has caught up, and then parses the file through OnDisk;
 * reading without that wait would race the worker. The tests for exceptions and for closing leave
 * the wait out on purpose, because there the write has to be finished when the call returns. Each
 * test has its own folder under the temp path.
 */
using System.Text.Json;
using Merivane.Platform.CrashReporting;

namespace Merivane.Platform.Tests.CrashReporting;

/// <summary>The key snapshot written by a worker: coalesced, quiet keys riding along, and at once on an exception or at the end.</summary>
public sealed class BackgroundKeyWritesTests : IDisposable
{
    /// <summary>
    /// An upper bound for a slow disk, not a delay: WaitForKeys returns true as soon as the keys
    /// are settled.
    /// </summary>
    static readonly TimeSpan s_ioWait = TimeSpan.FromSeconds(30);

    readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "crash-bg-tests-" + Guid.NewGuid().ToString("N"));

    string KeysPath => Path.Combine(m_dataFolder, FileCrashReporter.FolderName, FileCrashReporter.KeysFileName);

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that created nothing still ends cleanly.
        try { Directory.Delete(m_dataFolder, recursive: true); } catch (IOException) { }
    }

    Dictionary<string, string> OnDisk()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(KeysPath));
        // GetString throws on a JSON number or boolean, so this also checks that values are stored
        // as text.
        return json.RootElement.GetProperty("custom_keys").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    FileCrashReporter Reporter()
    {
        var reporter = new FileCrashReporter(m_dataFolder, backgroundKeyWrites: true);
        reporter.MarkQuietKey("time_since_start_up");
        return reporter;
    }

    [Fact]
    public void ManyChangesFromSeveralThreadsEndWithTheLastValuesOnDiskAndNoTemporaryFile()
    {
        using var reporter = Reporter();
        reporter.SetUserId("install-9");
        // Each thread owns one counter and sets it from 0 up to and including 200, so the last
        // value is 200 whatever way the threads interleave.
        Parallel.For(0, 4, t =>
        {
            for (int i = 0; i <= 200; i++) reporter.SetCustomKey("counter_" + t, i);
        });
        reporter.SetCustomKey("level", 7);
        Assert.True(reporter.WaitForKeys(s_ioWait), "the background write did not finish");
        Assert.False(reporter.IsKeysWritePending);

        var keys = OnDisk();
        Assert.Equal(new[] { "200", "200", "200", "200", "7" }, new[] { "counter_0", "counter_1", "counter_2", "counter_3", "level" }.Select(k => keys[k]));
        using (var json = JsonDocument.Parse(File.ReadAllText(KeysPath)))
            Assert.Equal("install-9", json.RootElement.GetProperty("user_id").GetString());
        // A leftover temporary file would mean that a write was not completed or not tidied up.
        Assert.False(File.Exists(KeysPath + ".tmp"));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeysPath));
    }

    [Fact]
    public void AQuietKeyAloneWritesNothingAndRidesAlongWithTheNextChange()
    {
        using var reporter = Reporter();
        reporter.SetCustomKey("level", 1);
        Assert.True(reporter.WaitForKeys(s_ioWait));
        // The wait above matters: without it the first write could land after this read and look
        // like one caused by the quiet key.
        string before = File.ReadAllText(KeysPath);

        for (int i = 1; i <= 5; i++) reporter.SetCustomKey("time_since_start_up", i * 1f);
        Assert.True(reporter.WaitForKeys(s_ioWait));
        Assert.Equal(before, File.ReadAllText(KeysPath));
        // The quiet value is already current in memory although the file still lacks it; 5f
        // becomes the text "5".
        Assert.Equal("5", reporter.CustomKeys["time_since_start_up"]);

        reporter.SetCustomKey("level", 2);
        Assert.True(reporter.WaitForKeys(s_ioWait));
        var keys = OnDisk();
        Assert.Equal(("2", "5"), (keys["level"], keys["time_since_start_up"]));
    }

    [Fact]
    public void ARecordedExceptionWritesThePendingKeysBeforeItReturns()
    {
        using var reporter = Reporter();
        reporter.SetCustomKey("current_ad_type", "Reward");
        reporter.SetCustomKey("time_since_start_up", 42f);
        reporter.RecordException(new InvalidOperationException("boom"));

        // No wait: the snapshot is on disk when the call returns.
        var keys = OnDisk();
        Assert.Equal(("Reward", "42"), (keys["current_ad_type"], keys["time_since_start_up"]));
        Assert.Contains("boom", File.ReadAllText(Path.Combine(m_dataFolder, FileCrashReporter.FolderName, FileCrashReporter.LogFileName)));
    }

    [Fact]
    public void ClosingTheReporterWritesWhatIsPendingAndLaterChangesAreNotWritten()
    {
        // No using here, since Dispose is the step under test and has to run before the file is
        // read.
        var reporter = Reporter();
        reporter.SetCustomKey("level", 3);
        reporter.SetCustomKey("time_since_start_up", 9.5f);
        reporter.Dispose();
        Assert.Equal(("3", "9.5"), (OnDisk()["level"], OnDisk()["time_since_start_up"]));

        reporter.SetCustomKey("level", 4);
        // After closing, the wait still reports success instead of timing out, and the file keeps
        // 3.
        Assert.True(reporter.WaitForKeys(s_ioWait));
        Assert.Equal("3", OnDisk()["level"]);
    }

    [Fact]
    public void AFlushWithCollectionOffWritesNothingAndTurningItOnWritesTheKeys()
    {
        // Built directly because Reporter() leaves collection at its default.
        using var reporter = new FileCrashReporter(m_dataFolder, collectionEnabled: false, backgroundKeyWrites: true);
        reporter.SetCustomKey("level", 5);
        reporter.FlushKeys();
        Assert.False(File.Exists(KeysPath));

        // Switching collection on is itself enough to start the write; no key is set again.
        reporter.CollectionEnabled = true;
        Assert.True(reporter.WaitForKeys(s_ioWait));
        Assert.Equal("5", OnDisk()["level"]);
    }
}
