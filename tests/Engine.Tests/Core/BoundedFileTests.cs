/*
 * Checks how a size-capped file reader classifies what it finds at a path. Every case plants one
 * kind of thing in a folder of its own, calls BoundedFile.TryReadAllBytes on a worker task and
 * compares the returned status with the expected one. After a Read the content must equal the
 * file; after any other status it must be empty and the problem text filled in. The folder goes
 * when the case is disposed.
 */
using Merivane.TestSupport;

namespace Merivane.Engine.Tests.Core;

/// <summary>Files the game did not write are read whole only when they are regular files within the cap; nothing blocks.</summary>
public sealed class BoundedFileTests : IDisposable
{
    const long Cap = 64;
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "merivane-bounded", Guid.NewGuid().ToString("N"));

    public BoundedFileTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// With the cap at 64, a file of 64 bytes gives Read and one of 65 gives TooLarge, so the limit
    /// itself is allowed. An empty file shares its status with pipes and devices.
    /// </summary>
    public static TheoryData<string, Action<string>, BoundedReadStatus> Kinds() => new()
    {
        { "a regular file", p => File.WriteAllText(p, "{\"a\":1}"), BoundedReadStatus.Read },
        { "a file of exactly the cap", p => File.WriteAllBytes(p, new byte[Cap]), BoundedReadStatus.Read },
        { "a file one byte over the cap", p => File.WriteAllBytes(p, new byte[Cap + 1]), BoundedReadStatus.TooLarge },
        { "an empty file", p => File.WriteAllBytes(p, Array.Empty<byte>()), BoundedReadStatus.EmptyOrSpecial },
        { "a named pipe nothing writes to", FileDamage.MakeFifo, BoundedReadStatus.EmptyOrSpecial },
        { "a link to /dev/zero", p => FileDamage.LinkTo(p, "/dev/zero"), BoundedReadStatus.EmptyOrSpecial },
        { "a link to a file under /proc, which reports no length", p => FileDamage.LinkTo(p, "/proc/self/status"), BoundedReadStatus.EmptyOrSpecial },
        { "a link to nothing", p => FileDamage.LinkTo(p, Path.Combine(Path.GetDirectoryName(p)!, "absent")), BoundedReadStatus.Missing },
        { "a folder", FileDamage.MakeFolder, BoundedReadStatus.Folder },
        { "nothing", _ => { }, BoundedReadStatus.Missing },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Only_a_regular_file_within_the_cap_is_read_and_nothing_blocks(string kind, Action<string> make, BoundedReadStatus expected)
    {
        _ = kind;
        string path = Path.Combine(m_dir, "file");
        make(path);
        // Tuple elements are evaluated left to right, so the call assigns both out variables
        // before they are copied into the tuple.
        var read = Task.Run(() => (BoundedFile.TryReadAllBytes(path, Cap, out byte[] bytes, out string problem), bytes, problem));
        // A read that blocks fails here instead of hanging the run.
        var (status, content, why) = await read.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(expected, status);
        if (status == BoundedReadStatus.Read) Assert.Equal(File.ReadAllBytes(path), content);
        else
        {
            Assert.Empty(content);
            Assert.NotEmpty(why);
        }
    }
}
