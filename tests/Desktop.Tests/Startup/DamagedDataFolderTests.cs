using System.IO.Compression;
using System.Text.Json;
using Merivane.TestSupport;

namespace Merivane.Desktop.Tests.Startup;

/// <summary>What a run on a damaged data folder must end with.</summary>
public enum Ending
{
    /// <summary>The game reached its game scene, ran its frames, quit with code 0 and saved this boot.</summary>
    PlayedAndSaved,

    /// <summary>As above, on a store that had to start empty: this boot is the first one counted.</summary>
    PlayedFromScratch,

    /// <summary>The game played and quit with code 0, but its save could not be written: the file on disk is the damaged folder's.</summary>
    PlayedSaveRefused,

    /// <summary>The game did not start: one line on standard error, exit code 1.</summary>
    RefusedWithOneLine,
}

/// <summary>
/// The built game on a data folder damaged after a normal run, one damage per case: it starts, or it ends at once with
/// one clear line; nothing that was sound is lost; no stack trace reaches the player.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DamagedDataFolderTests : IClassFixture<SeededGameFolder>
{
    // A store that starts empty asks for the terms again; nobody answers here, so loading waits out the first boot's
    // countdown (10 s, 600 frames) before the game scene loads.
    const string Frames = "900";
    readonly SeededGameFolder m_folders;

    public DamagedDataFolderTests(SeededGameFolder folders) => m_folders = folders;

    /// <summary>One damage: applied to a copy of the seeded folder, it answers the data folder to run on (null: cannot be made here).</summary>
    public delegate string? Damage(string folder, Dictionary<string, string> environment);

    static string Prefs(string folder) => Path.Combine(folder, "preferences.json");

    static string AddEntry(string folder, string entry)
    {
        string text = File.ReadAllText(Prefs(folder));
        File.WriteAllText(Prefs(folder), text[..^2] + "," + entry + "}}");
        return folder;
    }

    /// <summary>Replaces the stored text of a bucket; the text goes in as a JSON string.</summary>
    static string SetStored(string folder, string key, string stored)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Prefs(folder)))!;
        root["entries"]![key] = new System.Text.Json.Nodes.JsonObject { ["t"] = "s", ["v"] = stored };
        File.WriteAllText(Prefs(folder), root.ToJsonString());
        return folder;
    }

    static string Bomb(int bytes)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            for (int left = bytes; left > 0; left -= zeros.Length) gzip.Write(zeros, 0, Math.Min(left, zeros.Length));
        }
        return "{\"version\":\"1.0.0\", \"compressed\":true, \"data\":\"" + Convert.ToBase64String(packed.ToArray()) + "\"}";
    }

    static string? Immutable(string path, string folder) => FileDamage.TryMakeImmutable(path) ? folder : null;

    /// <summary>A damage, the ending it must have, a text that must stand once on standard error (or null), and what the folder must hold afterwards.</summary>
    public static TheoryData<string, Damage, Ending, string?, Action<string>?> Cases() => new()
    {
        { "nothing", (f, _) => f, Ending.PlayedAndSaved, null, null },
        { "a preference file with a repeated key",
            (f, _) => AddEntry(f, "\"save_to_server_dirtyBUCKET_ANALYTICS\":{\"t\":\"i\",\"v\":1}"), Ending.PlayedAndSaved, null,
            f => Assert.Single(Directory.GetFiles(f, "preferences.json.damaged-*")) },
        { "a damaged preference file that cannot be set aside (immutable)",
            (f, _) =>
            {
                File.WriteAllText(Prefs(f), "{\"version\":1,\"entries\":{");
                return Immutable(Prefs(f), f);
            }, Ending.PlayedSaveRefused, null,
            f => Assert.DoesNotContain(Directory.GetFileSystemEntries(f), e => Path.GetFileName(e).StartsWith("preferences.json.", StringComparison.Ordinal)) },
        { "one preference entry of the wrong type",
            (f, _) => AddEntry(f, "\"merivane_note\":{\"t\":\"i\",\"v\":\"text\"}"), Ending.PlayedAndSaved, null,
            f => Assert.Single(Directory.GetFiles(f, "preferences.json.damaged-*")) },
        { "the temporary save file is a folder",
            (f, _) =>
            {
                FileDamage.MakeFolder(Prefs(f) + ".tmp");
                return f;
            }, Ending.PlayedSaveRefused, null, f => Assert.Single(ConsoleLines(f), l => l.Contains("could not be saved")) },
        { "the preference file is immutable", (f, _) => Immutable(Prefs(f), f), Ending.PlayedSaveRefused, null,
            f => Assert.Single(ConsoleLines(f), l => l.Contains("could not be saved")) },
        { "the data folder is a file",
            (f, _) =>
            {
                FileDamage.MakeFile(Path.Combine(f, "data"));
                return Path.Combine(f, "data");
            }, Ending.RefusedWithOneLine, "is a file, not a folder", null },
        { "the data folder is immutable", (f, _) => Immutable(f, f), Ending.RefusedWithOneLine, "nothing can be written in the data folder", null },
        { "the data folder is under /proc", (_, _) => "/proc/merivane-" + Guid.NewGuid().ToString("N"), Ending.RefusedWithOneLine, "cannot be created", null },
        { "the data folder's name is too long", (f, _) => Path.Combine(f, new string('d', 300)), Ending.RefusedWithOneLine, "too long", null },
        { "the disk is full",
            (f, _) =>
            {
                foreach (string file in new[] { "logs/console.log", "crash_reports/crash.log", "platform_analytics.jsonl" })
                    FileDamage.LinkTo(Path.Combine(f, file), "/dev/full");
                return f;
            }, Ending.PlayedAndSaved, null, null },
        { "the crash-report folder is a file",
            (f, _) =>
            {
                FileDamage.MakeFile(Path.Combine(f, "crash_reports"));
                return f;
            }, Ending.PlayedAndSaved, "Crash reports are off in this run", f => Assert.True(File.Exists(Path.Combine(f, "crash_reports"))) },
        { "the log folder is a file",
            (f, _) =>
            {
                FileDamage.MakeFile(Path.Combine(f, "logs"));
                return f;
            }, Ending.PlayedAndSaved, "the console log", null },
        { "the remote-settings file is a named pipe",
            (f, env) =>
            {
                FileDamage.MakeFifo(Path.Combine(f, "remote.json"));
                env["MERIVANE_REMOTE_CONFIG_FILE"] = Path.Combine(f, "remote.json");
                return f;
            }, Ending.PlayedAndSaved, null, f => Assert.Single(ConsoleLines(f), l => l.Contains("fetch failed: the file is empty or not a regular file")) },
        { "the remote-settings file is /dev/zero",
            (f, env) =>
            {
                env["MERIVANE_REMOTE_CONFIG_FILE"] = "/dev/zero";
                return f;
            }, Ending.PlayedAndSaved, null, f => Assert.Single(ConsoleLines(f), l => l.Contains("fetch failed: the file is empty or not a regular file")) },
        { "a bucket that cannot be read",
            (f, _) => SetStored(f, "BUCKET_CORE", "{\"compressed\":true, \"data\":\"!!\"}"), Ending.PlayedAndSaved, null,
            f => Assert.Single(ConsoleLines(f), l => l.Contains("Bucket 'BUCKET_CORE' could not be read")) },
        { "a bucket damaged a second time",
            (f, _) =>
            {
                SetStored(f, "BUCKET_CORE.corrupt", "the first damage");
                return SetStored(f, "BUCKET_CORE", "the second damage");
            }, Ending.PlayedAndSaved, null,
            f =>
            {
                var entries = SaveFixture.ReadPreferenceFile(f);
                Assert.Equal("the first damage", entries["BUCKET_CORE.corrupt"].GetString());
                Assert.Equal("the second damage", entries["BUCKET_CORE.corrupt.2"].GetString());
            } },
        { "a preference float that does not fit",
            (f, _) => AddEntry(f, "\"merivane_volume\":{\"t\":\"f\",\"v\":1e39}"), Ending.PlayedAndSaved, null,
            f => Assert.False(SaveFixture.ReadPreferenceFile(f).ContainsKey("merivane_volume")) },
        { "a bucket that unpacks to 400 MB", (f, _) => SetStored(f, "BUCKET_CORE", Bomb(400 * 1024 * 1024)), Ending.PlayedAndSaved, null,
            f => Assert.Single(ConsoleLines(f), l => l.Contains("unpacks to more than")) },
        { "the preference file is a link to /dev/zero",
            (f, _) =>
            {
                FileDamage.LinkTo(Prefs(f), "/dev/zero");
                return f;
            }, Ending.PlayedFromScratch, null, f => Assert.Single(Directory.GetFileSystemEntries(f, "preferences.json.damaged-*")) },
    };

    static string[] ConsoleLines(string folder)
    {
        string log = Path.Combine(folder, "logs", "console.log");
        return new FileInfo(log).Length > 0 ? File.ReadAllLines(log) : Array.Empty<string>();
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_or_ends_with_one_clear_line_and_keeps_what_was_sound(
        string damage, Damage apply, Ending ending, string? notice, Action<string>? holds)
    {
        _ = damage;
        string folder = m_folders.NewCase();
        string? installId = SavedGame.InstallId(folder);
        Assert.NotNull(installId);
        var environment = new Dictionary<string, string>();
        string? dataDir = apply(folder, environment);
        Skip.If(dataDir == null, "this damage cannot be made here (needs root and chattr)");
        byte[]? before = File.Exists(Prefs(folder)) && new FileInfo(Prefs(folder)).LinkTarget == null ? File.ReadAllBytes(Prefs(folder)) : null;

        // Mirrored, the console reaches standard error even where its file cannot be written.
        using var run = GameProcess.Run(new[] { "--headless", "--frames", Frames, "--verbose", "--data-dir", dataDir! }, dataDir, environment);
        string[] lines = run.StandardErrorLines;
        string all = run.StandardError;

        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", all);
        if (notice != null) Assert.Single(lines, l => l.Contains(notice, StringComparison.Ordinal));
        if (ending == Ending.RefusedWithOneLine)
        {
            Assert.Equal(1, run.ExitCode);
            Assert.StartsWith("Merivane: ", Assert.Single(lines));
            return;
        }

        Assert.Equal(0, run.ExitCode);
        Assert.Contains(lines, l => l.Contains(GameProcess.GameSceneLoaded, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("could not open", StringComparison.Ordinal));
        switch (ending)
        {
            case Ending.PlayedAndSaved:
                Assert.Equal(2, SavedGame.BootCount(folder));
                Assert.Equal(installId, SavedGame.InstallId(folder));
                break;
            case Ending.PlayedFromScratch:
                Assert.Equal(1, SavedGame.BootCount(folder));
                break;
            case Ending.PlayedSaveRefused:
                Assert.Equal(before, File.ReadAllBytes(Prefs(folder)));
                break;
        }
        holds?.Invoke(folder);
        FileDamage.ClearImmutable(folder);
    }
}
