using System.Text;

namespace Merivane.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every console line and every fault the engine catches.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text, Exception? exception);
}

/// <summary>
/// The engine's console: its own faults and the game code's console lines ("[PROGRESSION] ...").
/// Lines go to a file in the data folder, to standard error when mirrored, and to any extra sinks.
/// </summary>
public static class Log
{
    static readonly object s_gate = new();
    static readonly List<ILogSink> s_sinks = new();
    static StreamWriter? s_file;

    static Log() => StaticReset.Register(ResetState);

    /// <summary>Mirror lines to standard error (the desktop's --verbose).</summary>
    public static bool MirrorToStandardError { get; set; }

    public static void AddSink(ILogSink sink) { lock (s_gate) if (!s_sinks.Contains(sink)) s_sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (s_gate) s_sinks.Remove(sink); }

    /// <summary>
    /// Opens (appending) the console file; called by the host once the data folder is known. False, with the reason,
    /// when it cannot be opened: the console then runs without a file.
    /// </summary>
    public static bool OpenFile(string path, out string? problem)
    {
        problem = null;
        lock (s_gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                s_file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_gate) CloseFileLocked();
    }

    // Lines that a full disk refused are still buffered: closing must not fail because of them.
    static void CloseFileLocked()
    {
        var file = s_file;
        s_file = null;
        if (file == null) return;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            try { file.BaseStream.Dispose(); } catch (Exception) { }
        }
    }

    public static void Info(string text) => Write(LogLevel.Info, text, null);
    public static void Warning(string text) => Write(LogLevel.Warning, text, null);
    public static void Error(string text) => Write(LogLevel.Error, text, null);

    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context == null ? exception.ToString() : context + ": " + exception, exception);

    public static void Write(LogLevel level, string text, Exception? exception)
    {
        ILogSink[] sinks;
        lock (s_gate)
        {
            string line = $"{DateTime.UtcNow:HH:mm:ss.fff} {Tag(level)} {text}";
            try { s_file?.WriteLine(line); } catch (IOException) { }
            if (MirrorToStandardError) Console.Error.WriteLine(line);
            sinks = s_sinks.Count == 0 ? Array.Empty<ILogSink>() : s_sinks.ToArray();
        }
        foreach (var sink in sinks)
        {
            try { sink.Write(level, text, exception); }
            catch { /* a broken sink must not break logging */ }
        }
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "W",
        LogLevel.Error => "E",
        _ => "I",
    };

    static void ResetState()
    {
        lock (s_gate) s_sinks.Clear();
    }
}
