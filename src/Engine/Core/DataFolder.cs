namespace Merivane.Engine;

/// <summary>The data folder cannot be used; the message is one line that says which folder and why.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Checks the data folder before anything is read from or written to it.</summary>
public static class DataFolder
{
    /// <summary>
    /// Creates the folder if needed and makes sure a file can be created in it; returns its full path.
    /// Throws <see cref="DataFolderException"/> when it is not a usable folder.
    /// </summary>
    public static string Prepare(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException)
        {
            throw new DataFolderException($"the data folder '{path}' is not a usable path ({e.Message})", e);
        }
        if (File.Exists(full)) throw new DataFolderException($"the data folder '{full}' is a file, not a folder");
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"the data folder '{full}' cannot be created ({Reason(e)})", e);
        }
        // Only the creation of a file is tried, not a write: a full disk may free up, a folder that refuses files never does.
        string probe = Path.Combine(full, ".write-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"nothing can be written in the data folder '{full}' ({Reason(e)})", e);
        }
        return full;
    }

    // The platform's messages repeat the (possibly very long) path and can mislead ("could not find file" for a refused creation).
    static string Reason(Exception e) => e switch
    {
        PathTooLongException => "the name is too long for the file system",
        UnauthorizedAccessException => "permission denied",
        FileNotFoundException or DirectoryNotFoundException => "the file system does not allow it there",
        _ => e.Message,
    };
}
