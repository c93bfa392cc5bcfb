using Merivane.Engine;
using Merivane.Platform.CrashReporting;
using Merivane.TestSupport;
using VTCore;
using VTCore.Loading;
using VTCore.SaveData;
using VTCore.UI;

namespace VevuzariTests.Core.Startup;

/// <summary>
/// The SDK's start-up and its pause and quit on a data folder that was damaged between two runs: the game starts,
/// every service still pauses and quits, and the player hears once about progress that had to start over.
/// </summary>
public sealed class DamagedStartTests : IDisposable
{
    readonly SdkBootWorld m_world = new();

    public DamagedStartTests()
    {
        // A first run, quit the orderly way, leaves the sound data folder every case starts from.
        Assert.True(m_world.StartAndLoad(), "the seeding run did not load");
        m_world.Stop();
    }

    public void Dispose() => m_world.Dispose();

    string PreferencesPath => Path.Combine(m_world.DataDir, Preferences.FileName);

    int ConsoleLines(LogLevel level, string fragment) =>
        m_world.Console.Lines.Count(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The facade's lines after the first one holding <paramref name="after"/>.</summary>
    IEnumerable<string> SdkLinesAfter(string after) => m_world.Sdk.Lines.SkipWhile(l => !l.Contains(after, StringComparison.Ordinal)).Skip(1);

    [Fact]
    public void A_save_that_fails_is_reported_once_and_the_pause_and_quit_fan_outs_still_reach_every_service()
    {
        Assert.True(m_world.StartAndLoad());
        byte[] lastGood = File.ReadAllBytes(PreferencesPath);
        FileDamage.MakeFolder(PreferencesPath + ".tmp");

        m_world.Stop();

        // The saves of the pause, the quit and the host's last flush all failed, with one report.
        Assert.Equal(1, ConsoleLines(LogLevel.Error, "could not be saved"));
        Assert.Equal(lastGood, File.ReadAllBytes(PreferencesPath));
        Assert.Single(m_world.Sdk.Lines, l => l.Contains("Saving data to disk failed", StringComparison.Ordinal));
        // What comes after the save in each fan-out still ran: the request cache at pause, analytics and requests at quit.
        var after = SdkLinesAfter("Saving data to disk failed").ToList();
        int at = 0;
        foreach (string step in new[]
        {
            "CORE :: DoOnApplicationPause(), pause: True", "SERVER_CACHE :: Write() cache written successfully",
            "SERVER :: DoOnApplicationQuit", "SAVE_DATA :: Saving data", "ANALYTICS_V2 :: DoOnApplicationQuit", "CORE :: DoOnApplicationQuit",
        })
        {
            int found = after.FindIndex(at, l => l.EndsWith(step, StringComparison.Ordinal));
            Assert.True(found >= 0, $"'{step}' did not follow the failed save");
            at = found + 1;
        }

        // Repaired, the next run saves again, and its start counts on from the last good save.
        Directory.Delete(PreferencesPath + ".tmp");
        Assert.True(m_world.StartAndLoad());
        Assert.Equal(2, BucketUseStats.BootCount);
        m_world.Stop();
        Assert.NotEqual(lastGood, File.ReadAllBytes(PreferencesPath));
    }

    [Fact]
    public void A_crash_report_folder_that_is_a_file_costs_the_crash_reports_only()
    {
        Directory.Delete(Path.Combine(m_world.DataDir, FileCrashReporter.FolderName), true);
        File.WriteAllText(Path.Combine(m_world.DataDir, FileCrashReporter.FolderName), "not a folder");

        Assert.True(m_world.StartAndLoad(), "loading did not complete");
        Assert.Null(StartupErrorScreen.Current);
        Assert.Equal(new[] { SdkBootWorld.BootSceneName, SdkBootWorld.GameSceneName },
            m_world.Console.Lines.Where(l => l.Text.StartsWith("Scene '", StringComparison.Ordinal)).Select(l => l.Text.Split('\'')[1]).TakeLast(2));
        Assert.Equal(1, ConsoleLines(LogLevel.Warning, "Crash reports are off in this run"));
        Assert.Equal(2, BucketUseStats.BootCount);
        m_world.Stop();
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(m_world.DataDir, FileCrashReporter.FolderName)));
    }

    static PopUpInfo? OpenInfoPopUp() => EngineObject.FindObjectOfType<PopUpInfo>();

    /// <summary>Damage between two runs, and whether progress had to start over because of it.</summary>
    public static TheoryData<string, Action<string>, bool> Damage() => new()
    {
        { "nothing", _ => { }, false },
        { "a bucket that cannot be read", dir => DamageBucket(dir, BucketUseStats.BUCKET_KEY), true },
        { "a preference file that is not JSON", dir => File.WriteAllText(Path.Combine(dir, Preferences.FileName), "{\"version\":1,"), true },
        { "a preference entry of the wrong type", dir => AddEntry(dir, "\"BUCKET_DEBUG\":{\"t\":\"i\",\"v\":\"text\"}"), true },
        { "a repeated preference key (nothing is lost)", dir => AddEntry(dir, "\"save_to_server_dirtyBUCKET_ANALYTICS\":{\"t\":\"i\",\"v\":1}"), false },
    };

    static void AddEntry(string dir, string entry)
    {
        string path = Path.Combine(dir, Preferences.FileName);
        string text = File.ReadAllText(path);
        File.WriteAllText(path, text[..^2] + "," + entry + "}}");
    }

    static void DamageBucket(string dir, string bucketKey)
    {
        string path = Path.Combine(dir, Preferences.FileName);
        string text = File.ReadAllText(path);
        int at = text.IndexOf("\"" + bucketKey + "\":{", StringComparison.Ordinal);
        Assert.True(at >= 0, bucketKey + " was not saved");
        int end = text.IndexOf("\"}", at, StringComparison.Ordinal) + 2;
        File.WriteAllText(path, text[..at] + "\"" + bucketKey + "\":{\"t\":\"s\",\"v\":\"{\\u0022compressed\\u0022:true, \\u0022data\\u0022:\\u0022!!\\u0022}\"}" + text[end..]);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void Progress_that_had_to_start_over_is_told_once_with_the_information_pop_up(string damage, Action<string> apply, bool told)
    {
        _ = damage;
        apply(m_world.DataDir);

        Assert.True(m_world.StartAndLoad(), "loading did not complete");
        m_world.Host.RunFrames(2);
        var popUp = OpenInfoPopUp();
        Assert.Equal(told, popUp != null);
        if (popUp != null)
        {
            Assert.Equal(SaveDataResetNotice.DEFAULT_BODY, popUp.BodyText!.GetText());
            Assert.Equal(1, PopUpBase.NumPopupsActive());
        }

        // The run saved what it could; the next start has nothing new to tell.
        m_world.Stop();
        Assert.True(m_world.StartAndLoad());
        m_world.Host.RunFrames(2);
        Assert.Null(OpenInfoPopUp());
    }
}
