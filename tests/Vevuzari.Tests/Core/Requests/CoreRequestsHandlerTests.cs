using System.Text;
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore;
using VTCore.Requests;
using VTCore.Utils;

namespace VevuzariTests.Core.Requests;

public sealed class CoreRequestsHandlerTests : IDisposable
{
    const string CountrySecret = "country-secret-26-chars-xx";
    const string CurrencySecret = "Q3VycmVuY3lTZWNyZXQtMzYtY2hhcnMtbG9uZw==";

    readonly LoopbackHttpServer m_server = new();
    readonly NetWorld m_world;

    public CoreRequestsHandlerTests()
    {
        m_world = new NetWorld(new NetworkEndpointSettings { CountryPassword = CountrySecret, CurrencyPassword = CurrencySecret });
    }

    public void Dispose()
    {
        m_world.Dispose();
        m_server.Dispose();
    }

    CoreRequestsHandler StartHandler()
    {
        var handler = new CoreRequestsHandler();
        handler.Initialise();
        return handler;
    }

    static CoreRequest Get(string url, Action<string>? ok = null, Action<long, string>? failed = null, List<CoreRequestHeader>? headers = null,
        bool cache = true, string endpoint = "") =>
        new(RequestMethod.GET, endpoint, url, null, null, headers, ok, failed, cache);

    [Fact]
    public void A_get_reaches_the_server_with_its_headers_in_order_and_the_answer_reaches_the_success_callback()
    {
        m_server.Handler = r => LoopbackHttpServer.Reply.Text(200, "{\"answer\":42}");
        var handler = StartHandler();
        string? answer = null;
        var headers = new List<CoreRequestHeader>
        {
            new(RequestHeader.ACCEPT, "application/json"),
            new(RequestHeader.CUSTOM_HEADER, "v1", "Game-Id"),
            new(RequestHeader.USER_AGENT, "Merivane-Test"),
        };
        handler.AddNewCoreRequest(Get(m_server.BaseUrl + "/status", ok => answer = ok, headers: headers));

        m_world.Until(() => answer != null);
        Assert.Equal("{\"answer\":42}", answer);
        var seen = Assert.Single(m_server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/status", seen.PathAndQuery);
        Assert.Equal("application/json", seen.Header("Accept"));
        Assert.Equal("v1", seen.Header("Game-Id"));
        Assert.Equal("Merivane-Test", seen.Header("User-Agent"));
        Assert.Empty(seen.Body);
        Assert.Equal(0, handler.PendingCount);
    }

    [Theory]
    [InlineData(RequestMethod.POST, "{\"cake\":\"crème brûlée\",\"n\":1}")]
    [InlineData(RequestMethod.PUT, "line one\nline two")]
    [InlineData(RequestMethod.POST, "")]
    public void A_body_is_sent_as_the_exact_utf8_bytes_with_the_callers_content_type(RequestMethod method, string body)
    {
        var handler = StartHandler();
        bool done = false;
        var headers = new List<CoreRequestHeader> { new(RequestHeader.CONTENT_TYPE, "application/json") };
        handler.AddNewCoreRequest(new CoreRequest(method, "events", m_server.BaseUrl + "/api/", body, null, headers, _ => done = true, null, true));

        m_world.Until(() => done);
        var seen = Assert.Single(m_server.Requests);
        Assert.Equal(method.ToString(), seen.Method);
        Assert.Equal("/api/events", seen.PathAndQuery);
        Assert.Equal(Encoding.UTF8.GetBytes(body), seen.Body);
        if (body.Length > 0) Assert.Equal("application/json", seen.Header("Content-Type"));
    }

    [Fact]
    public void A_get_with_a_query_table_sends_the_escaped_pairs_in_table_order()
    {
        var handler = StartHandler();
        bool done = false;
        var payload = new Dictionary<string, object?> { ["a b"] = "c&d", ["n"] = null, ["k"] = 7 };
        var request = new CoreRequest(RequestMethod.GET, "", m_server.BaseUrl + "/q", null, payload, null, _ => done = true, null, true);
        handler.AddNewCoreRequest(request);

        m_world.Until(() => done);
        Assert.Equal("/q?a%20b=c%26d&n=null&k=7", Assert.Single(m_server.Requests).PathAndQuery);
        Assert.Equal(m_server.BaseUrl + "/q", request.uri);
    }

    [Fact]
    public void An_http_error_calls_the_error_callback_once_with_code_and_message_parks_the_request_and_never_resends_it()
    {
        m_server.Handler = _ => LoopbackHttpServer.Reply.Text(404, "no such cake");
        var handler = StartHandler();
        var errors = new List<(long Code, string Message)>();
        bool succeeded = false;
        handler.AddNewCoreRequest(Get(m_server.BaseUrl + "/missing", _ => succeeded = true, (c, m) => errors.Add((c, m))));

        m_world.Until(() => errors.Count > 0);
        m_world.Pump(1.5);
        var (code, message) = Assert.Single(errors);
        Assert.False(succeeded);
        Assert.Equal(404, code);
        Assert.Contains("Response Code : 404", message);
        Assert.Contains("message: no such cake", message);
        Assert.Contains("\nuri: " + m_server.BaseUrl + "/missing", message);
        Assert.Equal(1, m_server.Count);
        Assert.Equal(1, handler.PendingCount);
        Assert.Equal(0, handler.QueuedCount);
    }

    [Fact]
    public void An_unreachable_server_gives_code_zero_to_the_error_callback()
    {
        var handler = StartHandler();
        var errors = new List<long>();
        handler.AddNewCoreRequest(Get(LoopbackHttpServer.DeadAddress(), null, (c, _) => errors.Add(c)));

        m_world.Until(() => errors.Count > 0);
        Assert.Equal(new long[] { 0 }, errors);
        Assert.Equal(1, handler.PendingCount);
    }

    [Fact]
    public void While_offline_requests_wait_and_they_go_out_at_the_first_tick_after_reachability_returns()
    {
        var handler = StartHandler();
        Application.InternetReachability = NetworkReachability.NotReachable;
        bool done = false;
        handler.AddNewCoreRequest(Get(m_server.BaseUrl + "/later", _ => done = true));
        handler.AddNewCoreRequest(Get(m_server.BaseUrl + "/later2"));

        m_world.Pump(1.6);
        Assert.Equal(0, m_server.Count);
        Assert.Equal(2, handler.QueuedCount);

        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        m_world.Until(() => done && m_server.Count == 2);
        Assert.Equal(0, handler.QueuedCount);
        Assert.Equal(1, m_world.Log.Count("HasInternetConnection() connection status changed: False"));
        Assert.Equal(1, m_world.Log.Count("HasInternetConnection() connection status changed: True"));
    }

    [Fact]
    public void A_request_added_before_the_queue_starts_is_reported_and_still_sent()
    {
        var handler = new CoreRequestsHandler();
        bool done = false;
        handler.AddNewCoreRequest(Get(m_server.BaseUrl + "/early", _ => done = true));
        Assert.Equal(1, m_world.Log.Count("AddNewCoreRequest() - Request added before queue is active"));

        handler.Initialise();
        m_world.Until(() => done);
        Assert.Equal(1, m_server.Count);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    [InlineData("http://user:secret@127.0.0.1/x")]
    public void Only_http_and_https_addresses_are_queued(string address)
    {
        var handler = StartHandler();
        handler.AddNewCoreRequest(Get(address));
        Assert.Equal(0, handler.QueuedCount);
        Assert.DoesNotContain(m_world.Log.Lines, l => l.Contains("secret"));
    }

    [Fact]
    public void Failed_requests_written_at_pause_are_sent_at_the_next_start_last_first_to_the_same_address_without_callbacks()
    {
        m_server.Handler = _ => LoopbackHttpServer.Reply.Text(500, "down");
        var handler = StartHandler();
        int errors = 0;
        foreach (string name in new[] { "A", "B", "C" })
            handler.AddNewCoreRequest(Get(m_server.BaseUrl + "/base/", null, (_, _) => errors++, endpoint: "item" + name));
        // The first tick sends all three at once; their order of failure decides the pending order, so wait for each.
        m_world.Until(() => errors == 3);
        Assert.Equal(3, handler.PendingCount);

        handler.DoOnApplicationPause(true);
        Assert.True(File.Exists(m_world.CachePath));
        var (length, block) = CacheFile.Read(m_world.CachePath);
        Assert.Equal(block.Length, length);
        var stored = (List<object?>)JsonSerializer.JsonDecode(Encoding.UTF8.GetString(block))!;
        Assert.Equal(3, stored.Count);

        m_world.Restart();
        int before = m_server.Count;
        m_server.Handler = _ => LoopbackHttpServer.Reply.Text(200, "fine");
        var next = StartHandler();
        Assert.Equal(3, next.QueuedCount);
        m_world.Until(() => m_server.Count == before + 3 && next.InFlightCount == 0);
        var resent = m_server.Requests.Skip(before).Select(r => r.PathAndQuery).ToList();
        Assert.Equal(new[] { "/base/itemA", "/base/itemB", "/base/itemC" }.OrderBy(x => x), resent.OrderBy(x => x));
        Assert.Equal(3, errors);
        Assert.Equal(0, next.PendingCount);
        // The file is not deleted after reading; it is rewritten at the next pause.
        Assert.True(File.Exists(m_world.CachePath));
    }

    [Fact]
    public void Requests_cached_as_A_B_C_enter_the_next_runs_queue_as_C_B_A()
    {
        var handler = new CoreRequestsHandler();
        foreach (string name in new[] { "A", "B", "C" }) handler.AddNewCoreRequest(Get(m_server.BaseUrl + "/" + name));
        handler.CacheRequests();

        m_world.Restart();
        var next = new CoreRequestsHandler();
        Assert.Equal(3, next.PendingCount);
        next.Initialise();
        // One tick starts the sends in queue order; each logs its address as it starts.
        m_world.Until(() => m_server.Count == 3);
        var sentOrder = ReadSendLog();
        Assert.Equal(new[] { "/C", "/B", "/A" }, sentOrder);
    }

    List<string> ReadSendLog() =>
        m_world.Log.Lines.Where(l => l.Contains("SendRequestToServer() coreRequest.method"))
            .Select(l => l.Substring(l.IndexOf(m_server.BaseUrl, StringComparison.Ordinal) + m_server.BaseUrl.Length).Split(',')[0])
            .ToList();

    [Fact]
    public void A_failed_request_that_may_not_be_cached_stays_parked_but_is_not_written()
    {
        m_server.Handler = r => LoopbackHttpServer.Reply.Text(r.PathAndQuery == "/keep" ? 503 : 400, "no");
        var handler = StartHandler();
        int errors = 0;
        handler.AddNewCoreRequest(Get(m_server.BaseUrl + "/keep", null, (_, _) => errors++, cache: true));
        handler.AddNewCoreRequest(Get(m_server.BaseUrl + "/private", null, (_, _) => errors++, cache: false));
        m_world.Until(() => errors == 2);

        handler.DoOnApplicationPause(true);
        Assert.Equal(2, handler.PendingCount);
        string stored = Encoding.UTF8.GetString(CacheFile.Read(m_world.CachePath).Block);
        Assert.Contains("/keep", stored);
        Assert.DoesNotContain("/private", stored);
    }

    [Fact]
    public void Credential_headers_stay_out_of_the_cache_file_and_the_log_and_are_restored_from_the_settings_when_resent()
    {
        m_server.Handler = _ => LoopbackHttpServer.Reply.Text(500, "down");
        var handler = StartHandler();
        bool failed = false;
        var headers = new List<CoreRequestHeader>
        {
            CoreRequestHeader.ForCredential("password", NetworkEndpointSettings.CREDENTIAL_COUNTRY),
            new(RequestHeader.AUTHORIZATION, "Bearer caller-token-123"),
            new(RequestHeader.CUSTOM_HEADER, "visible-value", "Game-Id"),
        };
        handler.AddNewCoreRequest(Get(m_server.BaseUrl + "/country", null, (_, _) => failed = true, headers));
        m_world.Until(() => failed);
        string expectedPassword = Convert.ToBase64String(Encoding.UTF8.GetBytes(CountrySecret));
        Assert.Equal(expectedPassword, m_server.Requests[0].Header("password"));
        Assert.Equal("Bearer caller-token-123", m_server.Requests[0].Header("Authorization"));

        handler.DoOnApplicationPause(true);
        byte[] file = File.ReadAllBytes(m_world.CachePath);
        string block = Encoding.UTF8.GetString(CacheFile.Read(m_world.CachePath).Block);
        foreach (string secret in new[] { CountrySecret, expectedPassword, "caller-token-123" })
        {
            Assert.DoesNotContain(secret, block);
            Assert.DoesNotContain(m_world.Log.Lines, l => l.Contains(secret));
            Assert.DoesNotContain(m_world.CrashReporter.Lines, l => l.Contains(secret));
        }
        Assert.Contains("visible-value", block);
        Assert.True(file.Length > 4);

        // The next run's settings hold a new credential: the resent request carries that one.
        m_world.Settings = new NetworkEndpointSettings { CountryPassword = "rotated-secret" };
        m_world.Restart();
        m_server.Handler = _ => LoopbackHttpServer.Reply.Text(200, "{}");
        var next = StartHandler();
        m_world.Until(() => m_server.Count == 2);
        var resent = m_server.Requests[1];
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("rotated-secret")), resent.Header("password"));
        Assert.Null(resent.Header("Authorization"));
        Assert.Equal("visible-value", resent.Header("Game-Id"));
        Assert.DoesNotContain(m_world.Log.Lines, l => l.Contains("rotated-secret") || l.Contains(resent.Header("password")!));
    }

    public static IEnumerable<object[]> UnreadableStreams()
    {
        byte[] list = Encoding.UTF8.GetBytes("[]");
        yield return new object[] { "damaged gzip", (Action<string>)(path =>
        {
            CacheFile.Write(path, 200, Encoding.UTF8.GetBytes(new string('x', 200)));
            byte[] bytes = File.ReadAllBytes(path);
            bytes[4] = 0;
            bytes[5] = 0;
            File.WriteAllBytes(path, bytes);
        }) };
        // The length field promises more than the member holds.
        yield return new object[] { "short block", (Action<string>)(path => CacheFile.Write(path, 5000, list)) };
        // Fewer than four bytes.
        yield return new object[] { "no length", (Action<string>)(path => File.WriteAllBytes(path, new byte[] { 1, 2 })) };
        // A negative length.
        yield return new object[] { "negative length", (Action<string>)(path => CacheFile.Write(path, -1, list)) };
    }

    [Theory]
    [MemberData(nameof(UnreadableStreams))]
    public void An_unreadable_cache_stream_is_logged_starts_empty_and_keeps_the_file(string _, Action<string> damage)
    {
        Directory.CreateDirectory(m_world.DataDir);
        damage(m_world.CachePath);
        byte[] before = File.ReadAllBytes(m_world.CachePath);

        var handler = new CoreRequestsHandler();
        Assert.Equal(0, handler.PendingCount);
        Assert.Equal(1, m_world.Log.Count("GetCacheStream() Failed to get stream at '" + m_world.CachePath + "': "));
        Assert.Equal(1, m_world.Log.Count("Read() Cache does not exist"));
        Assert.Equal(before, File.ReadAllBytes(m_world.CachePath));
    }

    [Theory]
    [InlineData("{\"not\":\"a list\"}")]
    [InlineData("this is not json")]
    [InlineData("[{\"method\":\"GET\"}]")]
    [InlineData("[{\"method\":\"FETCH\",\"uri\":\"http://127.0.0.1/\"}]")]
    [InlineData("[42]")]
    public void A_cache_whose_content_is_no_request_list_is_logged_and_deleted(string content)
    {
        Directory.CreateDirectory(m_world.DataDir);
        byte[] block = Encoding.UTF8.GetBytes(content);
        CacheFile.Write(m_world.CachePath, block.Length, block);

        var handler = new CoreRequestsHandler();
        Assert.Equal(0, handler.PendingCount);
        Assert.Equal(1, m_world.Log.Count("Read() Failed to read cache: "));
        Assert.Equal(1, m_world.Log.Count("Cache nuked!"));
        Assert.False(File.Exists(m_world.CachePath));
    }

    [Fact]
    public void A_missing_cache_starts_empty_and_zero_bytes_after_the_list_are_ignored()
    {
        var empty = new CoreRequestsHandler();
        Assert.Equal(0, empty.PendingCount);
        Assert.Equal(1, m_world.Log.Count("Read() Cache does not exist"));

        string json = $"[{{\"method\":\"POST\",\"endpoint\":\"e\",\"uri\":\"{m_server.BaseUrl}/\",\"postData\":\"body\",\"shouldCacheRequests\":true}}]";
        byte[] block = Encoding.UTF8.GetBytes(json).Concat(new byte[16]).ToArray();
        CacheFile.Write(m_world.CachePath, block.Length, block);
        var loaded = new CoreRequestsHandler();
        Assert.Equal(1, loaded.PendingCount);
        Assert.Equal(1, m_world.Log.Count("Read() Cache loaded successfully"));

        loaded.Initialise();
        m_world.Until(() => m_server.Count == 1);
        Assert.Equal("POST", m_server.Requests[0].Method);
        Assert.Equal("/e", m_server.Requests[0].PathAndQuery);
        Assert.Equal("body", m_server.Requests[0].BodyText);
    }

    [Fact]
    public void The_queue_holds_at_most_a_thousand_requests_and_says_so_once()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        var handler = StartHandler();
        for (int i = 0; i < 1005; i++) handler.AddNewCoreRequest(Get(m_server.BaseUrl + "/n" + i));

        Assert.Equal(CoreRequestsHandler.MAX_HELD_REQUESTS, handler.QueuedCount);
        Assert.Equal(1, m_world.Log.Count("requests waiting; the oldest are dropped"));
        handler.CacheRequests();
        string stored = Encoding.UTF8.GetString(CacheFile.Read(m_world.CachePath).Block);
        Assert.DoesNotContain("/n4\"", stored);
        Assert.Contains("/n5\"", stored);
        Assert.Contains("/n1004\"", stored);
    }

    [Fact]
    public void Quitting_writes_nothing_and_a_resume_sends_nothing_by_itself()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        var handler = new CoreRequestsHandler();
        handler.AddNewCoreRequest(Get(m_server.BaseUrl + "/x"));
        handler.DoOnApplicationQuit();
        handler.DoOnApplicationPause(false);
        Assert.False(File.Exists(m_world.CachePath));
        Assert.Equal(1, m_world.Log.Count("DoOnApplicationQuit"));
        Assert.Equal(1, m_world.Log.Count("DoOnApplicationPause(), pause: False"));
    }

    [Theory]
    [InlineData("{\"a\":\"{\\\"b\\\":1}\"}", "{\"a\":{\"b\":1}}")]
    [InlineData("{\"list\":\"[1,2]\"}", "{\"list\":[1,2]}")]
    [InlineData("plain", "plain")]
    public void Beautify_unfolds_stringified_objects_and_one_stringified_array(string input, string expected)
    {
        var handler = new CoreRequestsHandler();
        Assert.Equal(expected, handler.BeautifyJsonSubstring(input));
    }
}
