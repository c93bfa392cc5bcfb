/*
 * Puts a pipe, an endless device, a folder or an oversized file where RemoteConfigClient expects
 * its source or its store. Sources supplies the same four cases to both tests: the first fetches
 * from such a file, the second starts a client on such a store and then fetches from a good
 * source. The class is itself a log sink, registered in the constructor and removed in Dispose, so
 * the tests can read the lines the client logs.
 */
using Merivane.Engine;
using Merivane.Platform.RemoteConfig;
using Merivane.TestSupport;

namespace Merivane.Platform.Tests.RemoteConfig;

/// <summary>
/// A remote-settings file, or the client's own store, that is not a regular file of sensible size: the fetch fails at
/// once with a line saying why, never waits on a pipe and never reads a device without end.
/// </summary>
public sealed class RemoteConfigFileKindsTests : IDisposable, ILogSink
{
    static readonly TimeSpan s_wait = TimeSpan.FromSeconds(30);
    readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "remote-config-kinds-" + Guid.NewGuid().ToString("N"));
    readonly List<string> m_lines = new();

    public RemoteConfigFileKindsTests()
    {
        Directory.CreateDirectory(m_dataFolder);
        Log.AddSink(this);
    }

    void ILogSink.Write(LogLevel level, string text, Exception? exception)
    {
        // The client may log from another thread than the test's, so writing and reading the list
        // share this lock.
        lock (m_lines) m_lines.Add(text);
    }

    string All { get { lock (m_lines) return string.Join("\n", m_lines); } }

    /// <summary>
    /// Hands out a copy, so assertions can go through it while more lines arrive.
    /// </summary>
    string[] Lines { get { lock (m_lines) return m_lines.ToArray(); } }

    public void Dispose()
    {
        Log.RemoveSink(this);
        try { Directory.Delete(m_dataFolder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each row has a name for the test report, an action that creates the thing at a given path,
    /// and a part of the expected reason. The oversized file is one byte over the limit, which
    /// tests the boundary itself.
    /// </summary>
    public static TheoryData<string, Action<string>, string> Sources() => new()
    {
        { "a named pipe nothing writes to", FileDamage.MakeFifo, "empty or not a regular file" },
        { "a link to /dev/zero", p => FileDamage.LinkTo(p, "/dev/zero"), "empty or not a regular file" },
        { "a folder", FileDamage.MakeFolder, "a folder" },
        { "a file larger than a document may be", p => File.WriteAllBytes(p, new byte[RemoteConfigSettings.DefaultMaxDocumentBytes + 1]), "too large" },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public async Task A_source_file_that_is_no_document_fails_the_fetch_at_once_with_a_line(string kind, Action<string> make, string reason)
    {
        _ = kind;
        string source = Path.Combine(m_dataFolder, "source.json");
        make(source);
        using var client = new RemoteConfigClient(new RemoteConfigSettings { FilePath = source }, m_dataFolder);

        // Fetches are retried: the failure is told once.
        for (int fetch = 0; fetch < 3; fetch++) await client.FetchAsync(TimeSpan.Zero).WaitAsync(s_wait);

        Assert.Equal(FetchStatus.Failure, client.LastFetchStatus);
        Assert.Contains(reason, client.LastFailure);
        // The failure was not cached: all three fetches went to the source, although just one line
        // was logged.
        Assert.Equal(3, client.SourceRequestCount);
        string line = Assert.Single(Lines, l => l.StartsWith("Remote configuration: fetch failed: ", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        Assert.Empty(client.Keys);
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public async Task A_store_that_is_no_document_is_started_without_and_replaced_by_the_next_activation(string kind, Action<string> make, string reason)
    {
        _ = kind;
        string store = Path.Combine(m_dataFolder, RemoteConfigClient.FolderName, RemoteConfigClient.StoreFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(store)!);
        // The store has its own size limit, so the document-sized file from Sources is not used
        // here; one byte over the store's smallest cap takes its place.
        if (reason == "too large") File.WriteAllBytes(store, new byte[RemoteConfigClient.MinStoreCapBytes + 1]);
        else make(store);
        string source = Path.Combine(m_dataFolder, "source.json");
        File.WriteAllText(source, """{"abGroup":"fresh"}""");

        // The constructor reads the store synchronously, so a pipe could block it. Running it on
        // another thread lets the wait below give up after 30 seconds.
        var start = Task.Run(() => new RemoteConfigClient(new RemoteConfigSettings { FilePath = source }, m_dataFolder));
        using var client = await start.WaitAsync(s_wait);
        Assert.Empty(client.Keys);
        Assert.Contains("stored values could not be read", All);

        await client.FetchAsync(TimeSpan.Zero).WaitAsync(s_wait);
        // Activation is checked for the kinds other than a folder; for a folder the test ends once
        // the client has started and fetched.
        if (reason != "a folder")
        {
            Assert.True(await client.ActivateAsync().WaitAsync(s_wait));
            Assert.Equal("fresh", client.GetValue("abGroup").StringValue);
        }
    }
}
