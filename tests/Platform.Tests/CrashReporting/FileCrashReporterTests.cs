/*
 * Checks the file-based crash reporter against real files in a temp folder of its own: line
 * stamps, rolling by size, owner-only rights, the key snapshot, redaction, the collection switch,
 * parallel writers and disk failures. Most tests write through a reporter in a using block, so it
 * is closed before the files are read back with ReadLines and Text. The second class listens as an
 * engine log sink while the report folder cannot be made, to count the warnings that come out.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Merivane.Platform.CrashReporting;

namespace Merivane.Platform.Tests.CrashReporting;

public sealed class FileCrashReporterTests : IDisposable
{
    readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "crash-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_dataFolder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A clock that stands still, so the expected stamps can be written out in full.
    /// </summary>
    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// Matches a stamp with three millisecond digits and a literal Z, then captures the rest of the
    /// line after one space.
    /// </summary>
    static readonly Regex s_stamped = new(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z (.*)$");

    /// <summary>
    /// A missing file reads as no lines, so the caller's assertion fails on the content instead of
    /// an exception ending the test.
    /// </summary>
    static string[] ReadLines(string path) =>
        File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();

    /// <summary>
    /// Strips the stamp and fails the test when there is none, so each use also checks the line
    /// format.
    /// </summary>
    static string Text(string line)
    {
        var match = s_stamped.Match(line);
        Assert.True(match.Success, "no timestamp: " + line);
        return match.Groups[1].Value;
    }

    [Fact]
    public void Lines_carry_an_iso_utc_timestamp_and_every_physical_line_is_stamped()
    {
        // 05:04:05.678 at offset +02:00 is 03:04:05.678 in UTC, which shows that the offset is
        // converted and not just cut off.
        var time = new FixedTime(new DateTimeOffset(2030, 1, 2, 5, 4, 5, 678, TimeSpan.FromHours(2)));
        using (var reporter = new FileCrashReporter(m_dataFolder, time: time))
        {
            reporter.Log("MESSAGE CORE :: first");
            // The carriage return and line feed count as one break, giving two stamped lines with
            // no empty one between them.
            reporter.Log("two\r\nlines");
        }

        Assert.Equal(
            new[] { "2030-01-02T03:04:05.678Z MESSAGE CORE :: first", "2030-01-02T03:04:05.678Z two", "2030-01-02T03:04:05.678Z lines" },
            File.ReadAllLines(Path.Combine(m_dataFolder, "crash_reports", "crash.log")));
    }

    [Fact]
    public void Rolls_at_the_limit_keeping_the_newest_lines_in_at_most_four_files()
    {
        // A line takes 35 bytes: 24 for the stamp, 1 space, 9 of text and 1 newline. A 400-byte
        // file therefore holds 11 lines (385 bytes), and four files hold at most 44 of the 200.
        const long limit = 400;
        int count = 200;
        using (var reporter = new FileCrashReporter(m_dataFolder, maxLogBytes: limit))
        {
            for (int i = 0; i < count; i++) reporter.Log($"line {i:D4}");
        }

        string folder = Path.Combine(m_dataFolder, "crash_reports");
        // Oldest first: a higher number means an older file, and crash.log is the one being
        // written.
        string[] ordered = { "crash.3.log", "crash.2.log", "crash.1.log", "crash.log" };
        foreach (var name in ordered)
        {
            var info = new FileInfo(Path.Combine(folder, name));
            Assert.True(info.Exists, name + " missing");
            Assert.InRange(info.Length, 1, limit);
        }
        Assert.False(File.Exists(Path.Combine(folder, "crash.4.log")));

        // Oldest to newest, the kept lines are one unbroken run that ends with the last line written.
        var kept = ordered.SelectMany(name => ReadLines(Path.Combine(folder, name))).Select(Text).ToList();
        // The number in the oldest kept line fixes where the run starts; comparing with the full
        // range from there finds gaps, repeats and wrong order alike.
        int first = int.Parse(kept[0]["line ".Length..]);
        Assert.True(first > 0, "nothing was dropped although four files cannot hold every line");
        Assert.Equal(Enumerable.Range(first, count - first).Select(i => $"line {i:D4}"), kept);
        // Each file but the newest was filled close to the limit before it rolled.
        int lineBytes = "2030-01-02T03:04:05.678Z line 0000\n".Length;
        // With 35-byte lines the range is 366 to 400, so a file that rolled one line too early, at
        // 350 bytes, would fail. The newest file is left out because it may hold only a few lines.
        Assert.All(ordered[..3], name => Assert.InRange(new FileInfo(Path.Combine(folder, name)).Length, limit - lineBytes + 1, limit));
    }

    [Fact]
    public void Reopening_appends_and_counts_the_existing_size_towards_the_limit()
    {
        // Each line takes 86 bytes with its stamp and newline. One fits in 100 but two would need
        // 172, so the second reporter must roll before it writes. If it counted from zero on
        // opening, both lines would end up in crash.log.
        using (var reporter = new FileCrashReporter(m_dataFolder, maxLogBytes: 100))
            reporter.Log(new string('a', 60));
        using (var reporter = new FileCrashReporter(m_dataFolder, maxLogBytes: 100))
            reporter.Log(new string('b', 60));

        string folder = Path.Combine(m_dataFolder, "crash_reports");
        Assert.Equal(new string('a', 60), Text(Assert.Single(ReadLines(Path.Combine(folder, "crash.1.log")))));
        Assert.Equal(new string('b', 60), Text(Assert.Single(ReadLines(Path.Combine(folder, "crash.log")))));
    }

    [Fact]
    public void Files_are_owner_only_including_rolled_files_and_files_left_with_wider_rights()
    {
        if (OperatingSystem.IsWindows()) return; // Unix permission bits only

        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        string folder = Path.Combine(m_dataFolder, "crash_reports");
        Directory.CreateDirectory(folder);
        // The folder starts out readable and searchable by group and others, and the log below
        // readable by them, so the reporter has something to tighten.
        File.SetUnixFileMode(folder, owner | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        string log = Path.Combine(folder, "crash.log");
        File.WriteAllText(log, "old\n");
        File.SetUnixFileMode(log, owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        using (var reporter = new FileCrashReporter(m_dataFolder, maxLogBytes: 64))
        {
            reporter.Log("first");
            // The 4 old bytes and the 31 of the stamped "first" line make 35, under the limit of
            // 64, so this is still the file that was there before.
            Assert.Equal(owner, File.GetUnixFileMode(log)); // before it rolls away
            // The old content has to survive the change of rights. It has no stamp, so Text cannot
            // be used on it.
            Assert.Equal("old", File.ReadLines(log).First());
            // Each of these lines takes 32 bytes, so a file holds at most two and ten lines need
            // at least five files. That is enough rolling to bring crash.3.log into being.
            for (int i = 0; i < 10; i++) reporter.Log("line " + i);
            reporter.SetCustomKey("level", 3);
        }

        // The folder keeps the execute bit, without which its owner could not reach the files
        // inside.
        Assert.Equal(owner | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        foreach (var name in new[] { "crash.log", "crash.1.log", "crash.2.log", "crash.3.log", "keys.json" })
            Assert.Equal(owner, File.GetUnixFileMode(Path.Combine(folder, name)));
    }

    [Fact]
    public void A_fresh_folder_is_created_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var reporter = new FileCrashReporter(m_dataFolder);
        reporter.Log("x");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.Combine(m_dataFolder, "crash_reports")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite,
            File.GetUnixFileMode(Path.Combine(m_dataFolder, "crash_reports", "crash.log")));
    }

    [Fact]
    public void Custom_keys_are_snapshotted_on_disk_as_text_and_redacted()
    {
        string keysPath = Path.Combine(m_dataFolder, "crash_reports", "keys.json");
        // Without backgroundKeyWrites the snapshot is already on disk when a setter returns, so
        // the test reads it with no wait and with the reporter still open.
        using var reporter = new FileCrashReporter(m_dataFolder);
        reporter.SetUserId("install-1");
        reporter.SetCustomKey("level", 12);
        // Too large for an int, so it checks that a long is kept whole.
        reporter.SetCustomKey("app_session_id", 9_000_000_000L);
        reporter.SetCustomKey("time_since_start_up", 1.5f);
        reporter.SetCustomKey("app_in_background", false);
        reporter.SetCustomKey("current_ad_type", "Interstitial");
        // The key name marks this as a credential, so the whole value is masked. In last_request
        // below, only the token inside the value is.
        reporter.SetCustomKey("password", "hunter2");
        reporter.SetCustomKey("last_request", "GET /?token=abc");

        var expected = new Dictionary<string, string>
        {
            ["level"] = "12",
            ["app_session_id"] = "9000000000",
            ["time_since_start_up"] = "1.5",
            ["app_in_background"] = "False",
            ["current_ad_type"] = "Interstitial",
            ["password"] = "***",
            ["last_request"] = "GET /?token=***",
        };
        // Both sides are sorted because the order of the keys is not part of the check.
        Assert.Equal(expected.OrderBy(p => p.Key), reporter.CustomKeys.OrderBy(p => p.Key));
        AssertSnapshot(keysPath, "install-1", expected);

        // The last value written wins, on disk too.
        reporter.SetCustomKey("level", 13);
        expected["level"] = "13";
        AssertSnapshot(keysPath, "install-1", expected);
        Assert.False(File.Exists(keysPath + ".tmp"));
        Assert.DoesNotContain("hunter2", File.ReadAllText(keysPath));
    }

    /// <summary>
    /// A null userId expects the user_id property to be present with a JSON null; GetProperty
    /// throws if it is missing.
    /// </summary>
    static void AssertSnapshot(string path, string? userId, Dictionary<string, string> keys)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(userId, json.RootElement.GetProperty("user_id").GetString());
        var onDisk = json.RootElement.GetProperty("custom_keys").EnumerateObject()
            .ToDictionary(p => p.Name, p => p.Value.GetString()!);
        Assert.Equal(keys.OrderBy(p => p.Key), onDisk.OrderBy(p => p.Key));
    }

    [Fact]
    public void Non_fatal_exceptions_are_logged_with_type_message_stack_trace_and_cause()
    {
        // Both exceptions are really thrown and caught, because an exception that was only
        // constructed has no stack trace to log.
        Exception? recorded = null;
        try
        {
            try { ThrowInner(); }
            catch (Exception inner) { throw new InvalidOperationException("outer failed, password=hunter2", inner); }
        }
        catch (Exception e) { recorded = e; }

        Assert.NotNull(recorded);
        using (var reporter = new FileCrashReporter(m_dataFolder))
            reporter.RecordException(recorded);

        var lines = ReadLines(Path.Combine(m_dataFolder, "crash_reports", "crash.log")).Select(Text).ToList();
        Assert.Equal("Non-fatal exception: System.InvalidOperationException: outer failed, password=***", lines[0]);
        Assert.Contains(lines, l => l.Contains(nameof(Non_fatal_exceptions_are_logged_with_type_message_stack_trace_and_cause)));
        // The cause must come after the outer exception's header at index 0. ThrowInner is then
        // searched for only from the cause onwards, so the outer trace cannot satisfy that check.
        int cause = lines.FindIndex(l => l == "Caused by: System.FormatException: inner reason");
        Assert.True(cause > 0, string.Join("\n", lines));
        Assert.Contains(lines.Skip(cause), l => l.Contains(nameof(ThrowInner)));
        Assert.DoesNotContain(lines, l => l.Contains("hunter2"));
    }

    /// <summary>
    /// A method of its own, so that its name can be found in the inner stack trace.
    /// </summary>
    static void ThrowInner() => throw new FormatException("inner reason");

    [Fact]
    public void Lines_are_redacted_before_they_reach_the_file()
    {
        using (var reporter = new FileCrashReporter(m_dataFolder))
            reporter.Log("HTTP_REQUEST :: POST /login {\"password\":\"hunter2\"} Authorization: Bearer sekrit");

        string text = File.ReadAllText(Path.Combine(m_dataFolder, "crash_reports", "crash.log"));
        Assert.DoesNotContain("hunter2", text);
        Assert.DoesNotContain("sekrit", text);
    }

    [Fact]
    public void With_collection_off_nothing_is_written_and_keys_reach_the_disk_once_it_is_on()
    {
        string folder = Path.Combine(m_dataFolder, "crash_reports");
        // While collection is off, log lines and exceptions are dropped for good, but keys are
        // remembered in memory and reach the disk after it is switched on.
        using var reporter = new FileCrashReporter(m_dataFolder, collectionEnabled: false);
        reporter.Log("dropped");
        reporter.RecordException(new Exception("dropped too"));
        reporter.SetCustomKey("level", 4);
        Assert.False(File.Exists(Path.Combine(folder, "crash.log")));
        Assert.False(File.Exists(Path.Combine(folder, "keys.json")));
        Assert.Equal("4", reporter.CustomKeys["level"]);

        reporter.CollectionEnabled = true;
        reporter.Log("kept");
        Assert.Equal(new[] { "kept" }, ReadLines(Path.Combine(folder, "crash.log")).Select(Text));
        // The user id is null because none was set.
        AssertSnapshot(Path.Combine(folder, "keys.json"), null, new Dictionary<string, string> { ["level"] = "4" });
    }

    [Fact]
    public void Concurrent_writers_never_lose_or_interleave_lines()
    {
        const int threads = 8, perThread = 250;
        // The limit of 64 MiB is far above what 2000 short lines need, so nothing rolls and
        // crash.log holds them all.
        using (var reporter = new FileCrashReporter(m_dataFolder, maxLogBytes: 64 * 1024 * 1024))
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < perThread; i++)
                {
                    reporter.Log($"thread {t} line {i}");
                    // Mixes five key writes per thread, at 0, 50, 100, 150 and 200, into the
                    // logging, so both kinds of write compete.
                    if (i % 50 == 0) reporter.SetCustomKey("thread_" + t, i);
                }
            });
        }

        var lines = ReadLines(Path.Combine(m_dataFolder, "crash_reports", "crash.log")).Select(Text).ToHashSet();
        // A lost line lowers the count of 2000, and a torn one fails the stamp check or adds a
        // text that does not belong.
        Assert.Equal(threads * perThread, lines.Count);
        for (int t = 0; t < threads; t++)
            for (int i = 0; i < perThread; i++)
                Assert.Contains($"thread {t} line {i}", lines);
    }

    [Fact]
    public void A_log_that_cannot_be_written_does_not_throw_and_recovers_when_the_disk_does()
    {
        string folder = Path.Combine(m_dataFolder, "crash_reports");
        string log = Path.Combine(folder, "crash.log");
        Directory.CreateDirectory(log); // a folder where the file should be

        using var reporter = new FileCrashReporter(m_dataFolder);
        reporter.Log("lost");
        reporter.RecordException(new Exception("lost too"));

        // This overload deletes only an empty folder, so it also shows that nothing was put
        // inside.
        Directory.Delete(log);
        // The same reporter carries on once the path is free. The two earlier entries are not
        // replayed.
        reporter.Log("written");
        Assert.Equal(new[] { "written" }, ReadLines(log).Select(Text));
    }
}

/// <summary>A crash-report folder that cannot be made leaves the reporter off with one warning; nothing throws.</summary>
public sealed class UnusableCrashFolderTests : IDisposable, Merivane.Engine.ILogSink
{
    readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "crash-unusable-" + Guid.NewGuid().ToString("N"));
    readonly List<(Merivane.Engine.LogLevel Level, string Text)> m_lines = new();

    /// <summary>
    /// The sink is added before a test builds its reporter, so a warning given during construction
    /// is caught too.
    /// </summary>
    public UnusableCrashFolderTests()
    {
        Directory.CreateDirectory(m_dataFolder);
        Merivane.Engine.Log.AddSink(this);
    }

    void Merivane.Engine.ILogSink.Write(Merivane.Engine.LogLevel level, string text, Exception? exception)
    {
        // Locked so that lines logged from several threads cannot damage the list.
        lock (m_lines) m_lines.Add((level, text));
    }

    public void Dispose()
    {
        // Removed first, so that the static log does not go on holding and calling this instance.
        Merivane.Engine.Log.RemoveSink(this);
        Merivane.TestSupport.FileDamage.ClearImmutable(m_dataFolder);
        try { Directory.Delete(m_dataFolder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_file_where_the_folder_belongs_turns_crash_reports_off_with_one_warning()
    {
        string folder = Path.Combine(m_dataFolder, FileCrashReporter.FolderName);
        // A plain file takes the folder's name, so the folder cannot be created there.
        File.WriteAllText(folder, "not a folder");

        using var reporter = new FileCrashReporter(m_dataFolder);
        reporter.Log("MESSAGE CORE :: a line");
        reporter.SetCustomKey("exception_type", "bootstrap_initialisation");
        reporter.RecordException(new InvalidOperationException("boom"));

        Assert.True(reporter.IsUnusable);
        // Keys still work in memory when nothing can be written.
        Assert.Equal("bootstrap_initialisation", reporter.CustomKeys["exception_type"]);
        // The file in the way must be neither replaced nor changed.
        Assert.Equal("not a folder", File.ReadAllText(folder));
        // Construction and the three calls together give one line. The sink takes lines of all
        // levels, so any other engine message would fail this as well.
        var warning = Assert.Single(m_lines);
        Assert.Equal(Merivane.Engine.LogLevel.Warning, warning.Level);
        Assert.Contains("it is a file, not a folder", warning.Text);
    }
}
