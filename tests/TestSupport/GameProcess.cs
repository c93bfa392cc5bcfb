using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Merivane.TestSupport;

/// <summary>
/// The built game run as a child process, as a player or a session manager runs it: its standard error collected,
/// its console log watched, signals sent to it. The game's assembly sits beside the test assembly.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public const string GameAssemblyName = "Merivane.Desktop.dll";
    public const string GameSceneLoaded = "Scene 'Game' loaded";

    readonly Process m_process;
    readonly StringBuilder m_standardError = new();
    readonly string? m_consoleLog;
    readonly long m_consoleLogStart;

    /// <param name="arguments">The game's own arguments.</param>
    /// <param name="dataDir">The data folder whose console log <see cref="WaitForConsoleLine"/> watches (from its length now on).</param>
    /// <param name="environment">Settings to add; every MERIVANE_ setting of the test run is dropped first.</param>
    public GameProcess(IEnumerable<string> arguments, string? dataDir = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        if (dataDir != null)
        {
            m_consoleLog = Path.Combine(dataDir, "logs", "console.log");
            m_consoleLogStart = File.Exists(m_consoleLog) ? new FileInfo(m_consoleLog).Length : 0;
        }
        string game = Path.Combine(AppContext.BaseDirectory, GameAssemblyName);
        if (!File.Exists(game)) throw new FileNotFoundException("the built game is not beside the tests", game);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(game);
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("MERIVANE_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        if (environment != null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        m_process = new Process { StartInfo = start };
        m_process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (m_standardError) m_standardError.Append(e.Data).Append('\n');
        };
        m_process.OutputDataReceived += (_, _) => { };
        m_process.Start();
        m_process.BeginErrorReadLine();
        m_process.BeginOutputReadLine();
    }

    public int Id => m_process.Id;

    public bool HasExited => m_process.HasExited;

    public string StandardError { get { lock (m_standardError) return m_standardError.ToString(); } }

    public string[] StandardErrorLines => StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Runs the game to its end (it must end by itself, say with --frames) and returns it.</summary>
    public static GameProcess Run(IEnumerable<string> arguments, string? dataDir = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var game = new GameProcess(arguments, dataDir, environment);
        game.WaitForExit(TimeSpan.FromMinutes(3));
        return game;
    }

    public int ExitCode => m_process.ExitCode;

    /// <summary>What this run has written to the console log so far ("" without one).</summary>
    public string NewConsoleText()
    {
        if (m_consoleLog == null || !File.Exists(m_consoleLog)) return "";
        using var stream = new FileStream(m_consoleLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length <= m_consoleLogStart) return "";
        stream.Position = m_consoleLogStart;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Waits until this run's console log holds <paramref name="fragment"/>; false when the game ended first.</summary>
    public bool WaitForConsoleLine(string fragment, TimeSpan timeout)
    {
        if (m_consoleLog == null) throw new InvalidOperationException("no data folder was given to watch");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (NewConsoleText().Contains(fragment, StringComparison.Ordinal)) return true;
            if (m_process.HasExited) return NewConsoleText().Contains(fragment, StringComparison.Ordinal);
            Thread.Sleep(20);
        }
        throw new TimeoutException($"'{fragment}' did not reach the console log within {timeout.TotalSeconds} s");
    }

    /// <summary>Sends a signal as the system would (a logout sends SIGHUP, a shutdown SIGTERM).</summary>
    public void Signal(PosixSignal signal)
    {
        int number = signal switch
        {
            PosixSignal.SIGTERM => 15,
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGQUIT => 3,
            _ => throw new ArgumentOutOfRangeException(nameof(signal)),
        };
        if (Kill(m_process.Id, number) != 0) throw new InvalidOperationException($"the signal could not be sent (errno {Marshal.GetLastPInvokeError()})");
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    /// <summary>Waits for the end of the game; one that does not end in time is killed and the wait fails.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!m_process.WaitForExit(timeout))
        {
            m_process.Kill(entireProcessTree: true);
            m_process.WaitForExit();
            throw new TimeoutException($"the game did not end within {timeout.TotalSeconds} s; its standard error:\n{StandardError}");
        }
        // Lets the redirected streams drain.
        m_process.WaitForExit();
        return m_process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!m_process.HasExited) m_process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        m_process.Dispose();
    }
}

/// <summary>What a data folder holds after a run, read with the platform's own JSON and gzip readers.</summary>
public static class SavedGame
{
    /// <summary>The table of one stored bucket; null when the file or the bucket is not there.</summary>
    public static Dictionary<string, JsonElement>? Bucket(string dataDir, string bucketKey)
    {
        if (!File.Exists(SaveFixture.PreferencesFile(dataDir))) return null;
        var entries = SaveFixture.ReadPreferenceFile(dataDir);
        if (!entries.TryGetValue(bucketKey, out var stored) || stored.ValueKind != JsonValueKind.String) return null;
        using var table = JsonDocument.Parse(SaveFixture.InnerJson(stored.GetString()!));
        return table.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal);
    }

    /// <summary>The boot count the usage statistics saved; null when none was saved.</summary>
    public static int? BootCount(string dataDir) =>
        Bucket(dataDir, "BUCKET_USE_STATS") is { } table && table.TryGetValue("stats_boot_count", out var count) ? count.GetInt32() : null;

    public static string? InstallId(string dataDir) =>
        Bucket(dataDir, "BUCKET_USE_STATS") is { } table && table.TryGetValue("install_id", out var id) ? id.GetString() : null;

    /// <summary>Copies a data folder (links are copied as links).</summary>
    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string entry in Directory.GetFileSystemEntries(from))
        {
            string target = Path.Combine(to, Path.GetFileName(entry));
            var info = new FileInfo(entry);
            if (info.LinkTarget != null) File.CreateSymbolicLink(target, info.LinkTarget);
            else if (Directory.Exists(entry)) Copy(entry, target);
            else File.Copy(entry, target);
        }
    }
}

/// <summary>
/// A data folder seeded by one normal run of the built game (headless, ended as if the window were closed), from
/// which each case copies its own folder. Folders are removed at the end, immutable flags cleared first.
/// </summary>
public sealed class SeededGameFolder : IDisposable
{
    public const int SeedFrames = 400;
    readonly string m_root = Path.Combine(Path.GetTempPath(), "merivane-game-runs", Guid.NewGuid().ToString("N"));

    public SeededGameFolder()
    {
        Seed = Path.Combine(m_root, "seed");
        using var run = GameProcess.Run(new[] { "--headless", "--frames", SeedFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Seed }, Seed);
        if (run.ExitCode != 0 || SavedGame.BootCount(Seed) != 1)
            throw new InvalidOperationException($"the seeding run failed (exit code {run.ExitCode}):\n{run.StandardError}");
    }

    /// <summary>The seeded folder: one boot counted and saved.</summary>
    public string Seed { get; }

    /// <summary>A fresh copy of the seed.</summary>
    public string NewCase()
    {
        string folder = Path.Combine(m_root, Guid.NewGuid().ToString("N"));
        SavedGame.Copy(Seed, folder);
        return folder;
    }

    public void Dispose()
    {
        FileDamage.ClearImmutable(m_root);
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
