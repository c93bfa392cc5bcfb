/*
 * Exercises RemoteConfigClient and its settings from address check to typed value. The usual path
 * is FetchAsync, which gets a document from a loopback server or a local file, then ActivateAsync,
 * which makes it readable and stores it in the data folder for the next client. Each test has its
 * own data folder, and a log sink gathers the engine's lines so that tests can check that
 * credentials and address queries stay out of them. Clients and servers made through the helpers
 * are disposed after the test.
 */
using System.Text.Json;
using Merivane.Engine;
using Merivane.Platform.RemoteConfig;
using Merivane.TestSupport;

namespace Merivane.Platform.Tests.RemoteConfig;

public sealed class RemoteConfigClientTests : IDisposable
{
    /// <summary>
    /// Bounds each wait on a client task, so a fetch that hangs fails its test and does not stall
    /// the run. It is longer than the 10-second fetch time-out used below.
    /// </summary>
    static readonly TimeSpan s_wait = TimeSpan.FromSeconds(15);
    const string Credential = "Bearer cred-5f1e2d";

    readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "remote-config-tests-" + Guid.NewGuid().ToString("N"));
    readonly EngineLines m_engine = new();
    readonly List<IDisposable> m_owned = new();

    public void Dispose()
    {
        // Clients and servers go first, while the sink still listens and before their folder is
        // deleted. Some tests have already disposed one of these themselves, so a second Dispose
        // has to be harmless.
        foreach (var d in m_owned) d.Dispose();
        m_engine.Dispose();
        try { Directory.Delete(m_dataFolder, recursive: true); } catch (IOException) { }
    }

    sealed class EngineLines : ILogSink, IDisposable
    {
        readonly List<string> m_lines = new();
        public EngineLines() => Log.AddSink(this);
        /// <summary>
        /// Locked because lines can arrive from a fetch's thread while the test reads All.
        /// </summary>
        public void Write(LogLevel level, string text, Exception? exception) { lock (m_lines) m_lines.Add(text); }
        public string All { get { lock (m_lines) return string.Join("\n", m_lines); } }
        public void Dispose() => Log.RemoveSink(this);
    }

    sealed class MovableTime(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now = start;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    LoopbackConfigServer Server(string body)
    {
        // A secret in the query: it must never reach the log.
        var server = new LoopbackConfigServer(body, "/config?key=query-secret");
        m_owned.Add(server);
        return server;
    }

    /// <summary>
    /// Clients share m_dataFolder within a test, so a second one made here starts with what the
    /// first one stored.
    /// </summary>
    RemoteConfigClient Client(RemoteConfigSettings settings, TimeProvider? time = null)
    {
        var client = new RemoteConfigClient(settings, m_dataFolder, time);
        m_owned.Add(client);
        return client;
    }

    /// <summary>
    /// Answers what ActivateAsync answers: true when newly fetched values became active, false when
    /// there was nothing new to activate.
    /// </summary>
    static async Task<bool> FetchAndActivate(RemoteConfigClient client, TimeSpan expiry)
    {
        await client.FetchAsync(expiry).WaitAsync(s_wait);
        return await client.ActivateAsync().WaitAsync(s_wait);
    }

    [Fact]
    public async Task Fetched_values_become_readable_only_once_activated_and_keep_the_document_order()
    {
        var server = Server("""{"minVersion":"2.0.1","CoreSettings":{"rating":{"enabled":true}},"abGroup":"B","flag":"yes","ratio":"0.25","count":"42","gone":null}""");
        var client = Client(new RemoteConfigSettings { Url = server.Address.ToString(), Credential = Credential });

        await client.FetchAsync(TimeSpan.Zero).WaitAsync(s_wait);
        Assert.Equal(FetchStatus.Success, client.LastFetchStatus);
        Assert.Empty(client.Keys); // fetched, not active yet
        Assert.True(await client.ActivateAsync().WaitAsync(s_wait));

        // Six of the seven members appear: "gone" is null in the document and counts as absent.
        Assert.Equal(new[] { "minVersion", "CoreSettings", "abGroup", "flag", "ratio", "count" }, client.Keys);
        Assert.Equal("2.0.1", client.GetValue("minVersion").StringValue);
        // A value written inline as an object is handed out as its JSON text.
        using (var inline = JsonDocument.Parse(client.GetValue("CoreSettings").StringValue))
            Assert.True(inline.RootElement.GetProperty("rating").GetProperty("enabled").GetBoolean());
        Assert.True(client.GetValue("flag").BooleanValue);
        Assert.Equal(0.25, client.GetValue("ratio").DoubleValue);
        Assert.Equal(42L, client.GetValue("count").LongValue);
        Assert.False(client.TryGetValue("gone", out _));
        // GetValue answers for an unknown key with a value whose HasValue is false, so callers
        // need no null check or catch.
        Assert.False(client.GetValue("missing").HasValue);

        var request = Assert.Single(server.Requests);
        Assert.Equal(Credential, request.Header("Authorization"));
        Assert.Contains("application/json", request.Header("Accept"));
        // The credential did reach the server, as the Authorization check shows, so its absence
        // from the log is a real result.
        Assert.DoesNotContain("cred-5f1e2d", m_engine.All);
        Assert.DoesNotContain("query-secret", m_engine.All);
    }

    [Fact]
    public async Task Activated_values_survive_a_restart_and_answer_without_any_source()
    {
        var server = Server("""{"abGroup":"A","CoreSettings":"{}"}""");
        var first = Client(new RemoteConfigSettings { Url = server.Address.ToString() });
        Assert.True(await FetchAndActivate(first, TimeSpan.Zero));
        first.Dispose();

        // With no source configured, whatever this client knows can only have come from the store
        // in the shared data folder.
        var again = Client(RemoteConfigSettings.None);
        Assert.False(again.HasSource);
        // Readable at once, before any fetch.
        Assert.Equal(new[] { "abGroup", "CoreSettings" }, again.Keys);
        await again.FetchAsync(TimeSpan.Zero).WaitAsync(s_wait);
        // Having no source is not an error: the fetch does nothing and still reports Success.
        Assert.Equal(FetchStatus.Success, again.LastFetchStatus);
        Assert.False(await again.ActivateAsync().WaitAsync(s_wait)); // nothing new was fetched
        Assert.Equal("A", again.GetValue("abGroup").StringValue);
        // The one request is the first client's; the second never contacted the server.
        Assert.Equal(1, server.RequestCount);
    }

    public static TheoryData<string> FailureCases => new()
    {
        "status 500", "not json", "not an object", "too large", "unreachable", "time-out",
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public async Task A_failed_fetch_reports_failure_and_keeps_the_active_values(string failure)
    {
        var server = Server("""{"abGroup":"kept"}""");
        // The limits must let the first fetch through and stop the second. The starting document
        // is 18 bytes and fits the cap of 64, while the "too large" body is 129 bytes. The short
        // 300 ms time-out applies only to the case that needs it.
        var settings = new RemoteConfigSettings
        {
            Url = server.Address.ToString(),
            Credential = Credential,
            Timeout = TimeSpan.FromMilliseconds(failure == "time-out" ? 300 : 10_000),
            MaxDocumentBytes = failure == "too large" ? 64 : RemoteConfigSettings.DefaultMaxDocumentBytes,
        };
        var client = Client(settings);
        // Something must be active before the failure, or there would be nothing to keep.
        Assert.True(await FetchAndActivate(client, TimeSpan.Zero));

        // Planted in the bad documents so that an error message quoting their content would be
        // noticed.
        const string marker = "value-marker-93";
        switch (failure)
        {
            case "status 500": server.StatusCode = 500; break;
            case "not json": server.Body = "{\"abGroup\": " + marker; break;
            case "not an object": server.Body = "[\"" + marker + "\"]"; break;
            case "too large": server.Body = "{\"abGroup\":\"" + new string('x', 100) + marker + "\"}"; break;
            case "unreachable": server.Dispose(); break;
            case "time-out": server.Hold(); break;
        }
        await client.FetchAsync(TimeSpan.Zero).WaitAsync(s_wait);
        // Lets the held response of the time-out case finish; in the other cases the gate is
        // already open.
        server.Release();

        Assert.Equal(FetchStatus.Failure, client.LastFetchStatus);
        Assert.False(string.IsNullOrEmpty(client.LastFailure));
        // A failed fetch must leave nothing behind to activate, not even part of a document.
        Assert.False(await client.ActivateAsync().WaitAsync(s_wait));
        Assert.Equal("kept", client.GetValue("abGroup").StringValue);
        // Neither the failure text nor the log quotes a value, the credential or the address's query.
        foreach (var text in new[] { client.LastFailure!, m_engine.All })
        {
            Assert.DoesNotContain(marker, text);
            Assert.DoesNotContain("cred-5f1e2d", text);
            Assert.DoesNotContain("query-secret", text);
        }
    }

    [Fact]
    public async Task The_cache_expiry_decides_whether_the_source_is_asked_again()
    {
        var server = Server("""{"abGroup":"A"}""");
        var time = new MovableTime(new DateTimeOffset(2030, 5, 1, 12, 0, 0, TimeSpan.Zero));
        var client = Client(new RemoteConfigSettings { Url = server.Address.ToString() }, time);

        await client.FetchAsync(TimeSpan.FromHours(1)).WaitAsync(s_wait); // nothing fetched yet: asks
        Assert.Equal(1, server.RequestCount);
        // 59 minutes is within the hour, so the fetched values still count as fresh.
        time.Now += TimeSpan.FromMinutes(59);
        await client.FetchAsync(TimeSpan.FromHours(1)).WaitAsync(s_wait);
        // The largest TimeSpan means the values do not go stale. Adding it to a date would
        // overflow, so this also checks that the age is reckoned without doing so.
        await client.FetchAsync(TimeSpan.MaxValue).WaitAsync(s_wait);
        Assert.Equal(1, server.RequestCount);
        Assert.Equal(FetchStatus.Success, client.LastFetchStatus);

        // 59 + 2 = 61 minutes is past the hour, so the next fetch makes request 2. The one after
        // it makes request 3 although no time has passed, because an expiry of zero accepts no
        // cached result.
        time.Now += TimeSpan.FromMinutes(2);
        await client.FetchAsync(TimeSpan.FromHours(1)).WaitAsync(s_wait);
        await client.FetchAsync(TimeSpan.Zero).WaitAsync(s_wait);
        Assert.Equal(3, server.RequestCount);
        Assert.Equal(3, client.SourceRequestCount);
    }

    [Fact]
    public async Task A_fetch_started_while_one_runs_joins_it()
    {
        var server = Server("""{"abGroup":"A"}""");
        var client = Client(new RemoteConfigSettings { Url = server.Address.ToString() });
        server.Hold();

        var first = client.FetchAsync(TimeSpan.Zero);
        // Without this wait the second call might come before the first request was under way, and
        // the test would not show two overlapping fetches.
        Assert.True(server.WaitForRequests(1, s_wait));
        var second = client.FetchAsync(TimeSpan.Zero);
        Assert.Equal(FetchStatus.Pending, client.LastFetchStatus);
        // Joining means getting the very same task, so both callers finish together on one
        // request.
        Assert.Same(first, second);
        server.Release();
        await Task.WhenAll(first, second).WaitAsync(s_wait);

        Assert.Equal(1, server.RequestCount);
        Assert.Equal(FetchStatus.Success, client.LastFetchStatus);
    }

    [Fact]
    public async Task A_local_file_is_a_source_and_its_absence_is_a_failure()
    {
        string file = Path.Combine(m_dataFolder, "values-source.json");
        Directory.CreateDirectory(m_dataFolder);
        File.WriteAllText(file, """{"abGroup":"from-file"}""");
        var client = Client(new RemoteConfigSettings { FilePath = file });

        Assert.True(client.HasSource);
        Assert.True(await FetchAndActivate(client, TimeSpan.Zero));
        Assert.Equal("from-file", client.GetValue("abGroup").StringValue);

        // The source vanishes after a good fetch: the next one must fail, yet the value already
        // active stays readable.
        File.Delete(file);
        await client.FetchAsync(TimeSpan.Zero).WaitAsync(s_wait);
        Assert.Equal(FetchStatus.Failure, client.LastFetchStatus);
        Assert.Equal("from-file", client.GetValue("abGroup").StringValue);
    }

    [Fact]
    public async Task A_damaged_store_is_ignored_and_replaced_by_the_next_activation()
    {
        string store = Path.Combine(m_dataFolder, RemoteConfigClient.FolderName, RemoteConfigClient.StoreFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(store)!);
        // JSON cut off in the middle, as an interrupted write would leave it.
        File.WriteAllText(store, "{\"active\": {\"abGroup\": ");
        var server = Server("""{"abGroup":"fresh"}""");

        var client = Client(new RemoteConfigSettings { Url = server.Address.ToString() });
        // The store is read in the constructor, so the damage has been met and logged before any
        // fetch.
        Assert.Empty(client.Keys);
        Assert.Contains("stored values could not be read", m_engine.All);
        Assert.True(await FetchAndActivate(client, TimeSpan.Zero));
        client.Dispose();

        // This client has no source, so "fresh" proves that the activation wrote a readable store
        // over the damaged one.
        Assert.Equal("fresh", Client(RemoteConfigSettings.None).GetValue("abGroup").StringValue);
    }

    /// <summary>
    /// Address, whether it is accepted, and a part of the reason. The empty address is the odd one:
    /// it is not accepted but gives no reason either, since leaving it out is not a mistake.
    /// </summary>
    public static TheoryData<string, bool, string?> Addresses => new()
    {
        { "http://127.0.0.1:8080/config", true, null },
        { "https://config.example/values.json?v=2", true, null },
        { "ftp://config.example/values.json", false, "not an http or https address" },
        { "file:///etc/passwd", false, "not an http or https address" },
        { "config.example/values.json", false, "not an absolute address" },
        { "https://user:pw@config.example/values.json", false, "user name or password" },
        { "", false, null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_http_and_https_addresses_without_user_info_are_accepted(string url, bool accepted, string? problem)
    {
        var settings = new RemoteConfigSettings { Url = url };
        Assert.Equal(accepted, settings.TryGetAddress(out var address, out var why));
        Assert.Equal(accepted, address != null);
        if (problem == null) Assert.Null(why);
        else Assert.Contains(problem, why);

        var client = Client(settings);
        // The client must come to the same verdict as the settings, so a refused address never
        // becomes a source.
        Assert.Equal(accepted, client.HasSource);
    }

    [Fact]
    public async Task A_refused_address_leaves_the_client_without_a_source_so_it_never_reads_the_file_or_the_address()
    {
        var client = Client(new RemoteConfigSettings { Url = "file:///etc/hostname" });
        await client.FetchAsync(TimeSpan.Zero).WaitAsync(s_wait);
        Assert.False(client.HasSource);
        // Zero requests shows that the file scheme was not followed; the refusal appears in the
        // log, while the fetch itself counts as a Success with nothing to do.
        Assert.Equal(0, client.SourceRequestCount);
        Assert.Equal(FetchStatus.Success, client.LastFetchStatus);
        Assert.Empty(client.Keys);
        Assert.Contains("not an http or https address", m_engine.All);
    }

    [Fact]
    public void Settings_come_from_the_environment_and_never_show_the_credential()
    {
        // The spaces around the address are deliberate: they must be trimmed. The file variable is
        // left out and must come back as an empty string, not null.
        var values = new Dictionary<string, string>
        {
            [RemoteConfigSettings.UrlVariable] = " https://config.example/path/values.json?token=abc ",
            [RemoteConfigSettings.CredentialVariable] = "secret-credential",
            [RemoteConfigSettings.CredentialHeaderVariable] = "X-Config-Key",
        };
        var settings = RemoteConfigSettings.FromEnvironment(name => values.GetValueOrDefault(name));

        Assert.Equal("https://config.example/path/values.json?token=abc", settings.Url);
        Assert.Equal("", settings.FilePath);
        Assert.Equal("X-Config-Key", settings.CredentialHeader);
        Assert.Equal("secret-credential", settings.Credential);
        string shown = settings.ToString();
        // Scheme and host are all that is shown of the address; the path is dropped along with the
        // token in the query.
        Assert.Equal("remote configuration from https://config.example", shown);

        var none = RemoteConfigSettings.FromEnvironment(_ => null);
        Assert.Equal(RemoteConfigSettings.None, none);
        Assert.Equal(RemoteConfigSettings.DefaultCredentialHeader, none.CredentialHeader);
    }

    /// <summary>
    /// Sent as it stands, the line break in the first credential would start a second header. The
    /// second row has a harmless credential but a header name with a space, which HTTP does not
    /// allow.
    /// </summary>
    [Theory]
    [InlineData("line\r\nInjected: 1", "Authorization", "control characters")]
    [InlineData("fine", "Bad Header", "not a valid header name")]
    public void An_unusable_credential_keeps_the_address_from_being_used(string credential, string header, string problem)
    {
        var settings = new RemoteConfigSettings { Url = "http://127.0.0.1:9/x", Credential = credential, CredentialHeader = header };
        Assert.False(settings.IsCredentialUsable(out var why));
        Assert.Contains(problem, why);
        // The address itself is fine here, so it is the credential check alone that takes the
        // source away.
        Assert.False(Client(settings).HasSource);
        Assert.DoesNotContain(credential, m_engine.All);
    }

    /// <summary>
    /// Null means that the reading must refuse the text. "0" is valid as all three types, while
    /// "1.5e3" is 1500 as a double but no long. 9223372036854775808 is one more than the largest
    /// long, so only the double reading takes it. "NaN" is refused even as a double, and empty text
    /// reads as false but not as a number.
    /// </summary>
    public static TheoryData<string, bool?, double?, long?> Conversions => new()
    {
        { "true", true, null, null },
        { "YES", true, null, null },
        { "0", false, 0d, 0L },
        { "", false, null, null },
        { "-12", null, -12d, -12L },
        { "1.5e3", null, 1500d, null },
        { "NaN", null, null, null },
        { "9223372036854775808", null, 9223372036854775808d, null },
        { "{\"a\":1}", null, null, null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Typed_readings_answer_only_for_texts_of_that_type(string text, bool? asBool, double? asDouble, long? asLong)
    {
        var value = new ConfigValue(text);
        Assert.Equal(asBool, value.TryGetBoolean(out bool b) ? b : null);
        Assert.Equal(asDouble, value.TryGetDouble(out double d) ? d : null);
        Assert.Equal(asLong, value.TryGetLong(out long l) ? l : null);
        Assert.Equal(text, value.StringValue);
    }
}
