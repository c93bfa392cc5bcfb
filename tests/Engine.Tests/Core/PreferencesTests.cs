/*
 * Exercises the static Preferences store against real files: a test opens it on a new folder,
 * changes or damages what lies there, opens it again and checks what came back. Open is the call
 * that reads the file, so a second Open on the same folder shows what really reached the disk. The
 * store is static and follows the last folder opened, so a test must call Open before it reads or
 * sets a value.
 */
using Merivane.Engine;

namespace Merivane.Engine.Tests.Core;

public class PreferencesTests
{
    /// <summary>
    /// Only builds a path and creates nothing, so a test that writes a file before calling Open has
    /// to create the folder itself.
    /// </summary>
    static string NewDir() => Path.Combine(Path.GetTempPath(), "merivane-prefs", Guid.NewGuid().ToString("N"));

    [Fact]
    public void ValuesRoundTripThroughTheFileByType()
    {
        string dir = NewDir();
        Preferences.Open(dir);
        Preferences.SetString("s", "häppy \"quoted\"");
        Preferences.SetInt("i", -42);
        Preferences.SetFloat("f", 0.125f);
        Preferences.Save();
        Preferences.Open(dir);
        Assert.Equal("häppy \"quoted\"", Preferences.GetString("s"));
        Assert.Equal(-42, Preferences.GetInt("i"));
        Assert.Equal(0.125f, Preferences.GetFloat("f"));
        // The entry holds a string, so reading it as an int yields the given fallback, 7, with no
        // conversion and no exception.
        Assert.Equal(7, Preferences.GetInt("s", 7));
        Preferences.DeleteKey("i");
        Assert.False(Preferences.HasKey("i"));
        Preferences.DeleteAll();
        Assert.Empty(Preferences.Keys);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void InterruptedWriteKeepsLastCompleteState()
    {
        string dir = NewDir();
        Preferences.Open(dir);
        Preferences.SetInt("coins", 10);
        Preferences.Save();
        // A write that died before its rename leaves a partial temporary file.
        File.WriteAllText(Path.Combine(dir, "preferences.json.tmp"), "{\"version\":1,\"entries\":{\"coins\":{\"t\":\"i\",");
        // The complete file still holds 10, so the partial one must be removed without being
        // reported as a load problem.
        Preferences.Open(dir);
        Assert.Equal(10, Preferences.GetInt("coins"));
        Assert.Null(Preferences.LastLoadProblem);
        Assert.False(File.Exists(Path.Combine(dir, "preferences.json.tmp")));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The damage sits deeper from case to case: no JSON, an array as root, an entry with type tag
    /// q, and an entry tagged i whose value is text. One bad entry condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"entries\":{\"k\":{\"t\":\"q\",\"v\":1}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"k\":{\"t\":\"i\",\"v\":\"text\"}}}")]
    public void DamagedFileIsSetAsideReportedAndStoreStartsEmpty(string content)
    {
        string dir = NewDir();
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "preferences.json");
        File.WriteAllText(path, content);
        Preferences.Open(dir);
        Assert.Empty(Preferences.Keys);
        Assert.NotNull(Preferences.LastLoadProblem);
        var aside = Directory.GetFiles(dir, "preferences.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // The next save writes a fresh file and leaves the damaged copy alone.
        Preferences.SetInt("x", 1);
        Preferences.Save();
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Directory.Delete(dir, true);
    }
}
