using Merivane.Engine;
using Merivane.Platform.CrashReporting;

namespace VTFirebase;

/// <summary>
/// Starts the platform's services and relays log lines to the crash reporter.
/// For now only the log relay is here; the service start, custom keys and exception relay come later.
/// </summary>
public class FirebaseManager
{
    static volatile ICrashReporter? s_crashReporter;

    static FirebaseManager() => StaticReset.Register(ResetState);

    /// <summary>True once the crash reporter has been set up and takes lines.</summary>
    public static bool IsCrashReporterInitialised => s_crashReporter != null;

    /// <summary>Called when the crash reporter's asynchronous start has completed.</summary>
    public static void AttachCrashReporter(ICrashReporter reporter)
    {
        ArgumentNullException.ThrowIfNull(reporter);
        s_crashReporter = reporter;
    }

    /// <summary>Adds the line to the crash reporter's log; before the reporter is up the line is dropped.</summary>
    public static void LogMessage(string message)
    {
        s_crashReporter?.Log(message ?? string.Empty);
    }

    static void ResetState() => s_crashReporter = null;
}
