/*
 * Exercises text file writing and reading, and the yield instruction that makes a coroutine wait
 * for work on another thread. Each test gets its own NetWorld, which supplies the data folder, the
 * captured log and the frame loop, and is disposed after the test. The file tests check return
 * values and the disk, while the routine test drives frames by hand and uses a gate to decide when
 * the worker may finish.
 */
using System.Collections;
using VTCore.Utils;
using VTCore.Web;
using VevuzariTests.Core.Requests;

namespace VevuzariTests.Core.Web;

public sealed class FileUtilsTests : IDisposable
{
    readonly NetWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    string Folder => Path.Combine(m_world.DataDir, "texts");

    [Fact]
    public void Text_files_are_written_replaced_and_read_back_with_the_txt_fallback()
    {
        Assert.True(FileUtils.CreateWriteTextFile(Folder, "notes.txt", "first"));
        Assert.True(FileUtils.CreateWriteTextFile(Folder, "notes.txt", "second"));
        // The value is larger than an int can hold, so it shows that the number overload writes a
        // full long. It also leaves a file with no extension for the read below.
        Assert.True(FileUtils.CreateWriteTextFile(Folder, "count", 9_000_000_000L));

        Assert.Equal("second", FileUtils.ReadTextFile(Path.Combine(Folder, "notes.txt")));
        // There is no file called notes, so the reader tries the name with .txt added. The count
        // file exists as named and is read directly.
        Assert.Equal("second", FileUtils.ReadTextFile(Path.Combine(Folder, "notes")));
        Assert.Equal("9000000000", FileUtils.ReadTextFile(Path.Combine(Folder, "count")));
    }

    [Fact]
    public void A_missing_file_reads_as_empty_text_and_is_reported()
    {
        string missing = Path.Combine(Folder, "nothing");
        Assert.Equal("", FileUtils.ReadTextFile(missing));
        // The empty text alone could also come from an empty file. The log entry tells the two
        // apart, and it must appear exactly once.
        Assert.Equal(1, m_world.Log.Count("Could not find file '" + missing + "'."));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/inner.txt")]
    [InlineData("..")]
    [InlineData("")]
    public void A_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        Assert.False(FileUtils.CreateWriteTextFile(Folder, name, "x"));
        // Folder lies one level below the data directory, so this is where "../escape.txt" would
        // end up if the name were simply joined to the path.
        Assert.False(File.Exists(Path.Combine(m_world.DataDir, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(Folder, "sub", "inner.txt")));
    }

    [Fact]
    public void A_routine_waits_for_the_threaded_task_and_a_failing_task_ends_the_wait_with_an_error()
    {
        int worker = -1;
        // Holds the worker back so that the five frames below pass while its task is surely
        // unfinished. The five-second limit on the wait keeps a failed assertion from leaving the
        // thread blocked for good.
        var gate = new ManualResetEventSlim();
        bool resumed = false, failedResumed = false;

        IEnumerator Work()
        {
            yield return new WaitForThreadedTask(() =>
            {
                gate.Wait(TimeSpan.FromSeconds(5));
                worker = Environment.CurrentManagedThreadId;
            });
            resumed = true;
        }

        IEnumerator Fail()
        {
            // The exception is thrown on the worker. It must not leave the routine waiting: the
            // wait ends, the line below runs, and the error goes to the log.
            yield return new WaitForThreadedTask(() => throw new InvalidOperationException("worker broke"), ThreadPriority.Highest);
            failedResumed = true;
        }

        CoroutineHelper.Instance!.Run(Work());
        CoroutineHelper.Instance.Run(Fail());
        m_world.Host.RunFrames(5);
        Assert.False(resumed);
        gate.Set();
        m_world.Until(() => resumed && failedResumed);
        // Differing thread ids prove that the work did not run on the thread that drives the
        // frames. The initial -1 is overwritten before this, as resumed is set after the task
        // ends.
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
        Assert.Equal(1, m_world.Log.Count("WaitForThreadedTask the task failed: System.InvalidOperationException: worker broke"));
    }
}
