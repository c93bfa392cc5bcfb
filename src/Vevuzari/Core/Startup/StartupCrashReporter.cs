using Merivane.Engine;
using Merivane.Platform.CrashReporting;
using VTFirebase;

namespace VTCore;

/// <summary>
/// The crash reporter as start-up sees it: start-up may attach one to the log relay, and sets its failure key on
/// whichever reporter the relay writes to. Before a reporter is attached a key is dropped, as log lines are.
/// </summary>
public static class StartupCrashReporter
{
    static ICrashReporter? s_attached;

    static StartupCrashReporter() => StaticReset.Register(() => s_attached = null);

    /// <summary>The reporter the log relay writes to, or null.</summary>
    public static ICrashReporter? Reporter => FirebaseManager.AttachedCrashReporter;

    /// <summary>From here on every SDK log line reaches <paramref name="reporter"/>'s log.</summary>
    public static void Attach(ICrashReporter reporter)
    {
        ArgumentNullException.ThrowIfNull(reporter);
        s_attached = reporter;
        FirebaseManager.AttachCrashReporter(reporter);
    }

    /// <summary>Start-up's failure keys describe a failure as it happens: they reach the disk at once.</summary>
    public static void SetCustomKey(string key, string value)
    {
        var reporter = Reporter;
        if (reporter == null) return;
        reporter.SetCustomKey(key, value);
        (reporter as FileCrashReporter)?.FlushKeys();
    }

    /// <summary>Closes the files of the reporter start-up attached, at quit; the reporter drops later lines itself.</summary>
    public static void Close()
    {
        if (s_attached is IDisposable disposable) disposable.Dispose();
        s_attached = null;
    }
}
