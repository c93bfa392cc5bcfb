/*
 * Exercises the preference store against damaged files, failing saves and values it must refuse. A
 * typical test seeds a sound file through the store, damages it or its surroundings on disk,
 * reopens it under a time limit, and checks the values, the load or save status and the copies set
 * aside. The class registers itself as a log sink, so tests can also count how often a problem was
 * reported. Preferences is static, so state carries over between calls: a test must reopen the
 * store to see what is on disk rather than what is in memory.
 */
using System.Text;
using Merivane.TestSupport;

namespace Merivane.Engine.Tests.Core;

/// <summary>
/// The preference file damaged on disk in the ways a real data folder gets damaged: what was sound is never lost, a
/// damaged file is kept aside before anything replaces it, and one that cannot be kept aside is never written over.
/// </summary>
public sealed class PreferencesDamageTests : IDisposable, ILogSink
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "merivane-prefs-damage", Guid.NewGuid().ToString("N"));
    readonly List<(LogLevel Level, string Text)> m_log = new();

    public PreferencesDamageTests() => Log.AddSink(this);

    /// <summary>
    /// Opening runs on a worker task and may log from there, so writes to the list and the counting
    /// in Logged share one lock.
    /// </summary>
    void ILogSink.Write(LogLevel level, string text, Exception? exception)
    {
        lock (m_log) m_log.Add((level, text));
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        // Has to come before the deletion, because immutable entries cannot be removed.
        FileDamage.ClearImmutable(m_dir);
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    string FilePath => Path.Combine(m_dir, Preferences.FileName);

    /// <summary>
    /// Lists entries of every kind, not just files, because a damaged path may be a folder, a link
    /// or a pipe and keeps that kind when set aside.
    /// </summary>
    string[] KeptAside() => Directory.GetFileSystemEntries(m_dir, Preferences.FileName + Preferences.DamagedInfix + "*");

    int Logged(LogLevel level, string fragment)
    {
        lock (m_log) return m_log.Count(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>The sound state every case starts from, saved by the store itself.</summary>
    void Seed()
    {
        // Opening first points the store at this test's folder. The name holds quotation marks so
        // that escaping is covered, and 0.5 has an exact float form, so equality checks are
        // reliable.
        Preferences.Open(m_dir);
        Preferences.SetInt("coins", 120);
        Preferences.SetString("name", "Ada \"the baker\"");
        Preferences.SetFloat("volume", 0.5f);
        Assert.True(Preferences.Save());
    }

    /// <summary>
    /// Only "coins" can be exempted; the other two entries are checked whatever key is passed,
    /// since no case damages them.
    /// </summary>
    void AssertSoundEntries(string? except = null)
    {
        if (except != "coins") Assert.Equal(120, Preferences.GetInt("coins"));
        Assert.Equal("Ada \"the baker\"", Preferences.GetString("name"));
        Assert.Equal(0.5f, Preferences.GetFloat("volume"));
    }

    /// <summary>Opens the store on a worker, so that a read that blocks fails the test instead of hanging the run.</summary>
    void OpenWithin()
    {
        var open = Task.Run(() => Preferences.Open(m_dir));
        // Wait also rethrows a failure from the worker, so an exception inside Open fails the test
        // too.
        Assert.True(open.Wait(TimeSpan.FromSeconds(30)), "opening the store did not return");
    }

    static void AddEntry(string path, string entry)
    {
        string text = File.ReadAllText(path);
        // The last two braces close the table of entries and the root object. The splice below
        // cuts them off, adds a comma and the new entry, and puts them back, so it depends on the
        // file ending without whitespace or a newline.
        Assert.EndsWith("}}", text);
        File.WriteAllText(path, text[..^2] + "," + entry + "}}");
    }

    static void ReplaceEntry(string path, string key, string entry)
    {
        string text = File.ReadAllText(path);
        // Relies on compact output, with no space around the colon, and on the key being present.
        // The entry is taken to end at the first closing brace, so its value must not contain one.
        int at = text.IndexOf("\"" + key + "\":{", StringComparison.Ordinal);
        int end = text.IndexOf('}', at) + 1;
        File.WriteAllText(path, text[..at] + entry + text[end..]);
    }

    /// <summary>Damage to single entries: the key it touches and what that key reads afterwards (null: dropped).</summary>
    public static TheoryData<string, Action<string>, string, int?> PartlyDamaged() => new()
    {
        { "a repeated key", p => AddEntry(p, "\"coins\":{\"t\":\"i\",\"v\":7}"), "coins", 7 },
        { "a repeated key whose last value is damaged", p => AddEntry(p, "\"coins\":{\"t\":\"i\",\"v\":\"lots\"}"), "coins", 120 },
        { "an entry of the wrong type", p => ReplaceEntry(p, "coins", "\"coins\":{\"t\":\"i\",\"v\":\"lots\"}"), "coins", null },
        { "a float that does not fit", p => AddEntry(p, "\"big\":{\"t\":\"f\",\"v\":1e39}"), "big", null },
        { "an int that does not fit", p => AddEntry(p, "\"huge\":{\"t\":\"i\",\"v\":3000000000}"), "huge", null },
        { "an entry without a value", p => AddEntry(p, "\"bare\":{\"t\":\"s\"}"), "bare", null },
        { "an entry of an unknown kind", p => AddEntry(p, "\"odd\":{\"t\":\"q\",\"v\":1}"), "odd", null },
        { "an entry that is not an object", p => AddEntry(p, "\"flat\":5"), "flat", null },
    };

    /// <summary>
    /// The expected number is what the key reads after loading. A repeated key takes its last valid
    /// value: 7 after 120 gives 7, but "lots" after 120 leaves 120. Null means the key is gone, as
    /// with 3000000000, which exceeds the int maximum of 2147483647, or 1e39, which exceeds the
    /// float range.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartlyDamaged))]
    public void A_damaged_entry_costs_only_that_entry_and_the_file_is_kept_aside_before_it_is_replaced(
        string damage, Action<string> apply, string key, int? expected)
    {
        _ = damage;
        Seed();
        apply(FilePath);
        byte[] damaged = File.ReadAllBytes(FilePath);

        OpenWithin();
        AssertSoundEntries(except: key);
        if (expected is int value) Assert.Equal(value, Preferences.GetInt(key));
        else Assert.False(Preferences.HasKey(key));
        Assert.Contains(key, Preferences.LastLoadProblem);
        // Damage and loss are separate: a repeated key is reported as a problem, yet it counts as
        // lost only when no usable value remains.
        Assert.Equal(expected == null, Preferences.LastLoadLostEntries);
        Assert.False(Preferences.IsWriteHeld);
        string kept = Assert.Single(KeptAside());
        // The copy must match the damaged file byte for byte, so nothing is repaired or
        // reformatted on the way.
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Equal(1, Logged(LogLevel.Error, "Preferences: "));

        // A second start before any save meets the same damage: it is known, and no second copy is made.
        OpenWithin();
        Assert.True(Preferences.LastLoadDamageWasKnown);
        Assert.Equal(kept, Assert.Single(KeptAside()));

        // The next save writes a sound file with everything that was read.
        Assert.True(Preferences.Save());
        OpenWithin();
        Assert.Null(Preferences.LastLoadProblem);
        AssertSoundEntries(except: key);
        if (expected is int again) Assert.Equal(again, Preferences.GetInt(key));
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(KeptAside())));
    }

    /// <summary>Damage to the whole file: nothing in it can be used.</summary>
    public static TheoryData<string, Action<string>> WhollyDamaged() => new()
    {
        { "text that is not JSON", p => File.WriteAllText(p, "coins=120") },
        { "a file cut short", p => File.WriteAllBytes(p, File.ReadAllBytes(p)[..40]) },
        { "an empty file", p => File.WriteAllBytes(p, Array.Empty<byte>()) },
        { "no table of entries", p => File.WriteAllText(p, "{\"version\":1,\"entries\":[1,2]}") },
        { "a link to /dev/zero", p => FileDamage.LinkTo(p, "/dev/zero") },
        { "a named pipe", p => FileDamage.MakeFifo(p) },
        { "a folder", p =>
            {
                FileDamage.MakeFolder(p);
                // Gives the folder some content, so the later comparison shows that it was moved
                // with what it held.
                File.WriteAllText(Path.Combine(p, "inside"), "kept");
            } },
        { "larger than any save", p =>
            {
                using var file = new FileStream(p, FileMode.Create);
                // Sets the length one byte above the limit without writing the data itself.
                file.SetLength(Preferences.MaxFileBytes + 1);
            } },
    };

    /// <summary>What is at a path, by kind, for files by content.</summary>
    static string Describe(string path)
    {
        var info = new FileInfo(path);
        // Links are examined first because the checks below could follow them to their target, and
        // reading /dev/zero would never end.
        if (info.LinkTarget != null) return "link to " + info.LinkTarget;
        if (Directory.Exists(path)) return "folder of " + string.Join(",", Directory.GetFiles(path).Select(Path.GetFileName));
        // A named pipe reports length zero just like an empty file, so returning here keeps the
        // read below from opening a pipe and waiting for a writer.
        if (info.Length == 0) return "nothing readable";
        // Beyond 1 MiB the size alone identifies the file, which avoids encoding the oversized
        // case as text.
        if (info.Length > 1024 * 1024) return "a file of " + info.Length + " bytes";
        return "a file holding " + Convert.ToBase64String(File.ReadAllBytes(path));
    }

    [Theory]
    [MemberData(nameof(WhollyDamaged))]
    public void A_file_that_cannot_be_read_is_set_aside_whole_and_the_store_starts_empty(string damage, Action<string> apply)
    {
        _ = damage;
        Seed();
        apply(FilePath);
        // Recorded before opening, since opening moves the damaged item away from this path.
        string before = Describe(FilePath);

        OpenWithin();
        Assert.Empty(Preferences.Keys);
        Assert.NotNull(Preferences.LastLoadProblem);
        Assert.True(Preferences.LastLoadLostEntries);
        Assert.False(Preferences.IsWriteHeld);
        // The path must be free again, whether a file or a folder stood there, so the next save
        // can create its file.
        Assert.False(File.Exists(FilePath) || Directory.Exists(FilePath));
        string kept = Assert.Single(KeptAside());
        Assert.Equal(before, Describe(kept));
        // The problem text names the copy, so whoever reads it can find the set-aside data.
        Assert.Contains(Path.GetFileName(kept), Preferences.LastLoadProblem);

        Preferences.SetInt("coins", 5);
        Assert.True(Preferences.Save());
        OpenWithin();
        Assert.Null(Preferences.LastLoadProblem);
        Assert.Equal(5, Preferences.GetInt("coins"));
        Assert.Equal(before, Describe(Assert.Single(KeptAside())));
    }

    [SkippableFact]
    public void A_damaged_file_that_cannot_be_set_aside_is_left_as_it_is_and_never_written_over()
    {
        Seed();
        File.WriteAllText(FilePath, "coins=120");
        // The damage is written first because the file can no longer be changed once it is
        // immutable. Where the flag cannot be set, the test is skipped, not failed.
        Skip.IfNot(FileDamage.TryMakeImmutable(FilePath), "files cannot be made immutable here (needs root and chattr)");

        // Repeating the start shows that the hold is applied again on each load and that failed
        // attempts leave nothing behind.
        for (int start = 0; start < 3; start++)
        {
            OpenWithin();
            Assert.Empty(Preferences.Keys);
            Assert.True(Preferences.IsWriteHeld);
            Assert.Contains("left in place", Preferences.LastLoadProblem);
            Preferences.SetInt("coins", 1);
            // Setting a value still works in memory, but Save must refuse while the write is held,
            // or it would replace the only copy of the damaged data.
            Assert.False(Preferences.Save());
            Assert.Equal("coins=120", File.ReadAllText(FilePath));
            // Each start adds no name beside it.
            Assert.Empty(KeptAside());
            Assert.Equal(new[] { FilePath }, Directory.GetFileSystemEntries(m_dir));
        }
    }

    /// <summary>A save that cannot be written: applied before each save, cleared afterwards (null: impossible here).</summary>
    public static TheoryData<string, Func<string, bool>, Action<string>> SaveDamage() => new()
    {
        { "the temporary file is a folder", dir =>
            {
                // A folder under the temporary file's name stops the store from creating that
                // file.
                Directory.CreateDirectory(Path.Combine(dir, Preferences.FileName + ".tmp"));
                return true;
            }, dir => Directory.Delete(Path.Combine(dir, Preferences.FileName + ".tmp")) },
        { "the disk is full", dir =>
            {
                // Writes to /dev/full fail with a no-space error, so this imitates a full disk
                // without filling one.
                FileDamage.LinkTo(Path.Combine(dir, Preferences.FileName + ".tmp"), "/dev/full");
                return true;
            }, dir => File.Delete(Path.Combine(dir, Preferences.FileName + ".tmp")) },
        { "the file is immutable", dir => FileDamage.TryMakeImmutable(Path.Combine(dir, Preferences.FileName)),
            dir => FileDamage.ClearImmutable(Path.Combine(dir, Preferences.FileName)) },
        { "the data folder is immutable", dir => FileDamage.TryMakeImmutable(dir), FileDamage.ClearImmutable },
    };

    [SkippableTheory]
    [MemberData(nameof(SaveDamage))]
    public void A_save_that_fails_keeps_the_last_good_file_is_reported_once_and_succeeds_at_the_next_save_after_repair(
        string damage, Func<string, bool> apply, Action<string> repair)
    {
        _ = damage;
        Seed();
        // The file still holds 120 coins while memory gets 121. Every failed save must leave these
        // bytes untouched.
        byte[] good = File.ReadAllBytes(FilePath);
        Preferences.SetInt("coins", 121);

        Skip.IfNot(apply(m_dir), "this damage cannot be made here (needs root and chattr)");
        for (int save = 0; save < 3; save++)
        {
            Assert.False(Preferences.Save());
            Assert.Equal(good, File.ReadAllBytes(FilePath));
            Assert.NotNull(Preferences.LastSaveProblem);
            // A failed save removes its temporary file, and with it the link to the full device: it comes back.
            Assert.True(apply(m_dir));
        }
        repair(m_dir);
        // Three saves failed but only one error was logged, so a lasting fault does not flood the
        // log.
        Assert.Equal(1, Logged(LogLevel.Error, "could not be saved"));

        Assert.True(Preferences.Save());
        Assert.Null(Preferences.LastSaveProblem);
        // The first success after failures is announced once, which closes the earlier error in
        // the log.
        Assert.Equal(1, Logged(LogLevel.Info, "saved again"));
        OpenWithin();
        // The value set before the failures was kept in memory and reaches the disk with the first
        // save that works.
        Assert.Equal(121, Preferences.GetInt("coins"));
        AssertSoundEntries(except: "coins");
        Assert.Empty(KeptAside());
    }

    [Fact]
    public void A_float_that_is_not_finite_is_refused_rather_than_saved_as_another_number()
    {
        Preferences.Open(m_dir);
        Preferences.SetFloat("volume", 0.5f);
        // The refused infinity must leave the earlier 0.5 in place, while NaN for a key that was
        // never set must not create the key.
        Preferences.SetFloat("volume", float.PositiveInfinity);
        Preferences.SetFloat("gain", float.NaN);
        Assert.True(Preferences.Save());
        OpenWithin();
        Assert.Equal(0.5f, Preferences.GetFloat("volume"));
        Assert.False(Preferences.HasKey("gain"));
        Assert.Null(Preferences.LastLoadProblem);
        // Looks at the raw text as well, since reading the value back as 0.5 would not rule out an
        // infinity written elsewhere in the file.
        Assert.DoesNotContain("Infinity", Encoding.UTF8.GetString(File.ReadAllBytes(FilePath)));
    }
}
