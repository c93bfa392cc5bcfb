using System.Diagnostics;

namespace Merivane.TestSupport;

/// <summary>
/// Ways a data folder gets damaged, made for real on disk: immutable files and folders (chattr, needs root and a file
/// system that has the flag), pipes, links to devices, folders where files belong.
/// </summary>
public static class FileDamage
{
    /// <summary>
    /// Marks <paramref name="path"/> immutable; false (nothing changed) where that is refused, or where the flag is set
    /// but writes still succeed. Clear it with <see cref="ClearImmutable"/> before the folder is removed.
    /// </summary>
    public static bool TryMakeImmutable(string path)
    {
        if (!OperatingSystem.IsLinux() || Run("chattr", "+i", path) != 0) return false;
        if (RefusesWrites(path)) return true;
        ClearImmutable(path);
        return false;
    }

    /// <summary>Clears the immutable flag of the path and of everything under it; quiet where there is none.</summary>
    public static void ClearImmutable(string path)
    {
        if (!OperatingSystem.IsLinux() || !(File.Exists(path) || Directory.Exists(path))) return;
        Run("chattr", "-R", "-i", path);
    }

    static bool RefusesWrites(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                string probe = Path.Combine(path, ".immutable-probe");
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            else
            {
                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write);
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>Replaces whatever is at <paramref name="path"/> by a named pipe that nothing writes to.</summary>
    public static void MakeFifo(string path)
    {
        Remove(path);
        if (Run("mkfifo", path) != 0) throw new InvalidOperationException("mkfifo failed for " + path);
    }

    /// <summary>Replaces whatever is at <paramref name="path"/> by a symbolic link to <paramref name="target"/> (say "/dev/full").</summary>
    public static void LinkTo(string path, string target)
    {
        Remove(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, target);
    }

    /// <summary>Replaces whatever is at <paramref name="path"/> by a folder.</summary>
    public static void MakeFolder(string path)
    {
        Remove(path);
        Directory.CreateDirectory(path);
    }

    /// <summary>Replaces whatever is at <paramref name="path"/> by a small file.</summary>
    public static void MakeFile(string path)
    {
        Remove(path);
        File.WriteAllText(path, "not a folder");
    }

    static void Remove(string path)
    {
        if (Directory.Exists(path) && !new FileInfo(path).Attributes.HasFlag(FileAttributes.ReparsePoint)) Directory.Delete(path, true);
        else if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
    }

    static int Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}

/// <summary>Work that may block on a damaged file, run so that blocking fails the test instead of hanging the run.</summary>
public static class Blocking
{
    /// <summary>
    /// Runs <paramref name="work"/> on a worker and waits for it without the caller's synchronisation context (the
    /// engine's main-thread context only runs in frames, so an await would never resume there).
    /// </summary>
    public static T Within<T>(TimeSpan time, Func<T> work)
    {
        var task = Task.Run(work);
        if (!task.Wait(time)) throw new TimeoutException($"the work did not return within {time.TotalSeconds} s");
        return task.Result;
    }
}
