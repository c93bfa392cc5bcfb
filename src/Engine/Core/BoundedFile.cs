namespace Merivane.Engine;

/// <summary>How a bounded read of a file ended.</summary>
public enum BoundedReadStatus
{
    Read,
    Missing,
    Folder,

    /// <summary>Zero bytes long: an empty file, or a pipe, device or socket (they all report no length).</summary>
    EmptyOrSpecial,
    TooLarge,
    Unreadable,
}

/// <summary>
/// Reads files the game did not just write itself (saves, caches, settings) without trusting them: only a file that
/// reports a length is opened, so a pipe is never waited on and a device is never read without end, and no more than
/// the cap is read, whatever the length claimed.
/// </summary>
public static class BoundedFile
{
    public static BoundedReadStatus TryReadAllBytes(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength - 1L);
        bytes = Array.Empty<byte>();
        problem = "";
        try
        {
            if (Directory.Exists(path))
            {
                problem = "it is a folder, not a file";
                return BoundedReadStatus.Folder;
            }
            var info = new FileInfo(path);
            // A link is judged by what it leads to: its own length is only that of the name it holds.
            if (info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? new FileInfo(path);
            if (!info.Exists)
            {
                problem = "it does not exist";
                return BoundedReadStatus.Missing;
            }
            if (info.Length == 0)
            {
                problem = "it is empty or not a regular file";
                return BoundedReadStatus.EmptyOrSpecial;
            }
            if (info.Length > maxBytes)
            {
                problem = $"it is larger than {maxBytes} bytes";
                return BoundedReadStatus.TooLarge;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            // The length may have changed since it was looked at: read until the end, or one byte past the cap.
            var buffer = new byte[Math.Min(info.Length, maxBytes) + 1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes) break;
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
                }
                int read = stream.Read(buffer, total, buffer.Length - total);
                if (read == 0) break;
                total += read;
            }
            if (total > maxBytes)
            {
                problem = $"it is larger than {maxBytes} bytes";
                return BoundedReadStatus.TooLarge;
            }
            if (total == 0)
            {
                problem = "it is empty or not a regular file";
                return BoundedReadStatus.EmptyOrSpecial;
            }
            bytes = buffer.AsSpan(0, total).ToArray();
            return BoundedReadStatus.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"it could not be read ({e.GetType().Name}: {e.Message})";
            return BoundedReadStatus.Unreadable;
        }
    }

    /// <summary>The file's bytes, or null when it is missing or cannot be read within the cap (<paramref name="problem"/> says why).</summary>
    public static byte[]? ReadAllBytesOrNull(string path, long maxBytes, out string problem) =>
        TryReadAllBytes(path, maxBytes, out var bytes, out problem) == BoundedReadStatus.Read ? bytes : null;
}
