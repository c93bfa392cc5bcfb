using System.Text;
using System.Text.Json;
using Merivane.Engine;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using VTCore.Utils;
using static VTAnalytics.AnalyticParameterTypes;

namespace VevuzariTests.Analytics;

/// <summary>A closed record carrying two revenue doubles, for checking digits on the wire.</summary>
public sealed class RevenueProbeSchema : ClosedSchema
{
    public const string EVENT_NAME = "probe_revenue";

    public RevenueProbeSchema(double revenue, double lifetime)
    {
        m_eventName = EVENT_NAME;
        SetDictValue<AppAdPublisherRevenue>(revenue);
        SetDictValue<AppAdLifetimeRevenue>(lifetime);
    }
}

/// <summary>
/// Both analytics endpoints on loopback servers whose answers a test scripts; every post is kept with its status,
/// headers and the JSON objects of its body, and the server notes when two posts overlapped.
/// </summary>
public sealed class DeliveryWorld : IDisposable
{
    public readonly LoopbackHttpServer Collector;
    public readonly LoopbackHttpServer Events;
    public AnalyticsWorld World { get; private set; }
    public readonly List<(int Status, LoopbackHttpServer.Received Request)> CollectorAnswered = new();
    public readonly List<(int Status, LoopbackHttpServer.Received Request)> EventsAnswered = new();

    /// <summary>The collector's answer to its next post: a status, or null to hold the answer back.</summary>
    public Func<int?> CollectorStatus = () => 200;
    public Func<int?> EventsStatus = () => 200;
    readonly int[] m_collectorActive = new int[1];
    readonly int[] m_eventsActive = new int[1];

    /// <summary>The most posts one endpoint was answering at the same time.</summary>
    public int MostAtOnce;

    public DeliveryWorld(string? dataDir = null, Action<FakeSources>? configure = null, string? remoteCollectorAddress = null)
    {
        Collector = new LoopbackHttpServer(r => Answer(r, CollectorStatus, CollectorAnswered, m_collectorActive));
        Events = new LoopbackHttpServer(r => Answer(r, EventsStatus, EventsAnswered, m_eventsActive));
        CollectorAddress = Collector.BaseUrl + "/collect";
        EventsAddress = Events.BaseUrl + "/events";
        World = Boot(dataDir, configure, remoteCollectorAddress);
    }

    public string CollectorAddress { get; }
    public string EventsAddress { get; }

    AnalyticsWorld Boot(string? dataDir, Action<FakeSources>? configure, string? remote) => new(dataDir: dataDir, configure: s =>
    {
        NetworkEndpointSettings.Current = new NetworkEndpointSettings { AnalyticsCollectorUrl = CollectorAddress, AnalyticsEventsUrl = EventsAddress };
        if (remote != null) Preferences.SetString(RedshiftAnalyticsProvider.API_END_POINT_KEY, remote);
        configure?.Invoke(s);
    });

    LoopbackHttpServer.Reply Answer(LoopbackHttpServer.Received request, Func<int?> status, List<(int, LoopbackHttpServer.Received)> answered,
        int[] activeCount)
    {
        int? code = status();
        if (code == null)
        {
            // Never answered within the post's time-out: the client gives up first, and a post it abandoned
            // does not count as one in flight.
            Thread.Sleep(2000);
            return LoopbackHttpServer.Reply.Text(200, "late");
        }
        int active = Interlocked.Increment(ref activeCount[0]);
        lock (answered) MostAtOnce = Math.Max(MostAtOnce, active);
        // A short stay widens the window in which a second post would overlap this one.
        Thread.Sleep(5);
        lock (answered) answered.Add((code.Value, request));
        Interlocked.Decrement(ref activeCount[0]);
        return LoopbackHttpServer.Reply.Text(code.Value, code.Value < 300 ? "ok" : "no");
    }

    public HeadlessHost Host => World.Host;

    /// <summary>Frames run until both providers have nothing stored, nothing cached and no post running.</summary>
    public bool Drain(double seconds = 20) => Host.PumpUntil(() =>
        World.Collector.LocalStorage.Count == 0 && World.EventProvider.LocalStorage.Count == 0 && World.Collector.CachedCount == 0
        && World.EventProvider.CachedCount == 0 && !World.Collector.Delivery.IsPostInFlight && !World.EventProvider.Delivery.IsPostInFlight,
        TimeSpan.FromSeconds(seconds));

    /// <summary>Every record the collector accepted with a 2xx, in arrival order.</summary>
    public List<JsonElement> Accepted(List<(int Status, LoopbackHttpServer.Received Request)> answered)
    {
        lock (answered) return answered.Where(a => a.Status < 300).SelectMany(a => Objects(a.Request.Body)).ToList();
    }

    public List<JsonElement> CollectorRecords => Accepted(CollectorAnswered);
    public List<JsonElement> EventRecords => Accepted(EventsAnswered);

    /// <summary>The JSON objects of a body written back to back; the body must be nothing else.</summary>
    public static List<JsonElement> Objects(byte[] body)
    {
        var result = new List<JsonElement>();
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { AllowMultipleValues = true });
        long end = 0;
        while (reader.Read())
        {
            Assert.Equal(JsonTokenType.StartObject, reader.TokenType);
            Assert.Equal(end, reader.TokenStartIndex);
            using var document = JsonDocument.ParseValue(ref reader);
            result.Add(document.RootElement.Clone());
            end = reader.BytesConsumed;
        }
        Assert.Equal(body.Length, end);
        return result;
    }

    public static string Name(JsonElement record, string key = "event_info_type") =>
        record.TryGetProperty(key, out var name) ? name.GetString() ?? "" : "";

    /// <summary>Saves, shuts the run down and starts the next one on the same data folder.</summary>
    public void Restart(Action<FakeSources>? configure = null)
    {
        string dir = World.DataDir;
        World.Save.Save();
        World.Host.Dispose();
        World.Log.Dispose();
        World = Boot(dir, configure, null);
    }

    public void Dispose()
    {
        World.Dispose();
        Collector.Dispose();
        Events.Dispose();
    }
}

public class DeliveryTests
{
    static void AddRecords(int count)
    {
        for (int i = 0; i < count; i++) Vevuzari.Analytics!.AddEvent(new GameLoadedSchema(i, true));
    }

    [Fact]
    public void EachRecordIsPostedOnceWithItsEndpointsHeadersAndTheStoresEndEmpty()
    {
        using var d = new DeliveryWorld();
        AddRecords(3);
        Vevuzari.Analytics!.LogEvent(new ScreenEnteredEvent("StartScreen", "t-1"));
        Assert.True(d.Drain(), "the stores did not empty");

        var records = d.CollectorRecords;
        Assert.Equal(new[] { 0, 1, 2 }, records.Where(r => DeliveryWorld.Name(r) == "game_loaded").Select(r => r.GetProperty("game_boot_count").GetInt32()));
        // Every record the debug provider kept went to the collector exactly once.
        var debugIds = d.World.Debug.EventList.Select(t => (string)t["event_info_created"]!.ToString()! + t["event_info_type"]).ToList();
        Assert.Equal(debugIds.OrderBy(x => x), records.Select(r => r.GetProperty("event_info_created").GetInt64() + DeliveryWorld.Name(r)).OrderBy(x => x));
        Assert.All(records, r =>
        {
            Assert.True(r.TryGetProperty("game_player_id", out var player));
            Assert.Equal("player-9", player.GetString());
            Assert.True(r.TryGetProperty("event_info_created_ntp", out _));
            Assert.Equal("merivane", r.GetProperty("game_info_id").GetString());
        });

        lock (d.CollectorAnswered)
        {
            foreach (var (_, request) in d.CollectorAnswered)
            {
                Assert.Equal("POST", request.Method);
                Assert.Equal("/collect", request.PathAndQuery);
                Assert.Equal("application/json", request.Header("Content-Type"));
                Assert.Equal("live", request.Header("Environment"));
                Assert.Equal("merivane", request.Header("Game"));
                Assert.Equal("android", request.Header("Platform"));
                int count = DeliveryWorld.Objects(request.Body).Count;
                if (count > 1)
                {
                    Assert.Equal("1", request.Header("Is-Multiple-Events"));
                    Assert.Null(request.Header("Event-Info-Type"));
                }
                else
                {
                    Assert.Equal(DeliveryWorld.Name(DeliveryWorld.Objects(request.Body)[0]), request.Header("Event-Info-Type"));
                    Assert.Null(request.Header("Is-Multiple-Events"));
                }
            }
        }

        var events = d.EventRecords;
        Assert.Single(events, e => DeliveryWorld.Name(e, "event_type") == "screen_entered");
        Assert.Equal(events.Count, events.Select(e => e.ToString()).Distinct().Count());
        lock (d.EventsAnswered)
        {
            foreach (var (_, request) in d.EventsAnswered)
            {
                Assert.Equal("/events", request.PathAndQuery);
                Assert.Equal(Application.Version, request.Header("App-Version"));
                Assert.Equal("production", request.Header("Environment"));
                Assert.Equal("android", request.Header("Device-Platform"));
                Assert.Equal("merivane", request.Header("Game-Id"));
                var objects = DeliveryWorld.Objects(request.Body);
                if (objects.Count == 1) Assert.Equal(DeliveryWorld.Name(objects[0], "event_type"), request.Header("Event-Type"));
                else Assert.Equal("1", request.Header("Is-Multiple-Events"));
            }
        }
        Assert.Equal(1, d.MostAtOnce);
    }

    [Fact]
    public void FailuresKeepRecordsStoredHoldPostsBackAndTheNextAnswersGetEveryRecordOnce()
    {
        using var d = new DeliveryWorld();
        d.World.Collector.Delivery.PostTimeoutSeconds = 0.5;
        Assert.True(d.Drain(), "the start-up records did not go out");
        int before = d.CollectorRecords.Count;
        var script = new Queue<int?>(new int?[] { 400, 503, null });
        d.CollectorStatus = () => { lock (script) return script.Count > 0 ? script.Dequeue() : 200; };

        var delivery = d.World.Collector.Delivery;
        AddRecords(1);
        Assert.True(d.Host.PumpUntil(() => delivery.IsBackingOff, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, d.World.Collector.LocalStorage.Count);
        Assert.Equal(10, delivery.BackoffSeconds);

        // During the back-off new records are stored and nothing is posted.
        int posts = d.Collector.Count;
        AddRecords(2);
        d.Host.RunSeconds(9);
        Assert.Equal(posts, d.Collector.Count);
        Assert.Equal(3, d.World.Collector.LocalStorage.Count);

        // The 503 doubles the back-off; the answer that never comes ends in a time-out and doubles it again.
        Assert.True(d.Host.PumpUntil(() => delivery.BackoffSeconds == 20, TimeSpan.FromSeconds(10)));
        d.Host.RunSeconds(20);
        Assert.True(d.Host.PumpUntil(() => delivery.BackoffSeconds == 40 && !delivery.IsPostInFlight, TimeSpan.FromSeconds(10)));
        Assert.Equal(3, d.World.Collector.LocalStorage.Count);
        AddRecords(1);

        // Answering again: the stored records arrive once, and the back-off is over.
        d.Host.RunSeconds(40);
        Assert.True(d.Drain(), "the stored records did not go out");
        Assert.Equal(0, delivery.BackoffSeconds);
        var sent = d.CollectorRecords.Skip(before).Where(r => DeliveryWorld.Name(r) == "game_loaded").Select(r => r.GetProperty("game_boot_count").GetInt32()).ToList();
        Assert.Equal(new[] { 0, 0, 1, 0 }.OrderBy(x => x), sent.OrderBy(x => x));
        Assert.Equal(1, d.MostAtOnce);
    }

    [Fact]
    public void ARunClosedWhileTheCollectorIsDownSendsEachRecordOnceAtTheNextStartWithItsDigits()
    {
        using var d = new DeliveryWorld();
        Assert.True(d.Drain(), "the start-up records did not go out");
        d.CollectorStatus = () => 503;
        d.EventsStatus = () => 503;
        Vevuzari.Analytics!.AddEvent(new RevenueProbeSchema(0.000123456789012345, 5E-05));
        Vevuzari.Analytics.LogEvent(new ScreenEnteredEvent("Shop", "t-2"));
        Assert.True(d.Host.PumpUntil(() => d.World.Collector.Delivery.IsBackingOff && d.World.EventProvider.Delivery.IsBackingOff, TimeSpan.FromSeconds(10)));
        long created = (long)d.World.LastSent(RevenueProbeSchema.EVENT_NAME)["event_info_created"]!;
        int storedRecords = d.World.Collector.LocalStorage.Count;
        Assert.True(storedRecords >= 1);

        d.CollectorStatus = () => 200;
        d.EventsStatus = () => 200;
        d.Restart();
        Vevuzari.Analytics!.AddEvent(new GameLoadedSchema(1, true));
        Assert.True(d.Drain(), "the stored records did not go out");

        var probe = Assert.Single(d.CollectorRecords, r => DeliveryWorld.Name(r) == RevenueProbeSchema.EVENT_NAME);
        Assert.Equal(created, probe.GetProperty("event_info_created").GetInt64());
        Assert.Equal(13, probe.GetProperty("event_info_created").GetRawText().Length);
        Assert.Equal(0.000123456789012345, probe.GetProperty("app_ad_publisher_revenue").GetDouble());
        Assert.Equal(5E-05, probe.GetProperty("app_ad_lifetime_revenue").GetDouble());
        var shop = Assert.Single(d.EventRecords, e => DeliveryWorld.Name(e, "event_type") == "screen_entered");
        Assert.Equal("update", shop.GetProperty("event_send_context").GetString());
        Assert.Equal(0, Vevuzari.Core!.GetBucket<VTCore.SaveData.LegacyBucketAnalyticsProviderLocalStorage>().GetInt("item_count"));
        Assert.Equal(0, Vevuzari.Core!.GetBucket<VTCore.SaveData.BucketAnalyticsLocalStorage>().GetInt("item_count"));
    }

    [Fact]
    public void AStoreLargerThanAPostGoesOutInBoundedBatchesCachedFirstThenSlotOrderAndACorruptSlotIsSkipped()
    {
        using var d = new DeliveryWorld();
        Assert.True(d.Drain(), "the start-up records did not go out");
        int posts = d.CollectorAnswered.Count;
        var storage = d.World.Collector.LocalStorage;
        string filler = new('x', 2000);
        // Small records first, so a post fills up by count; large ones after, so posts fill up by size.
        storage.SaveEvent(Enumerable.Range(0, 450).Select(i => new Dictionary<string, object?>
        {
            ["event_info_type"] = "stored", ["n"] = i, ["event_info_created"] = TimeUtils.GetEpochTimeMills(), ["very_long_string"] = i < 300 ? "s" : filler,
        }).ToList());
        Vevuzari.Core!.GetBucket<VTCore.SaveData.LegacyBucketAnalyticsProviderLocalStorage>().SetString("item_json", "{not json", "7");

        Vevuzari.Analytics!.AddEvent(new GameLoadedSchema(99, true));
        Assert.True(d.Drain(), "the store did not empty");

        List<(int Status, LoopbackHttpServer.Received Request)> batches;
        lock (d.CollectorAnswered) batches = d.CollectorAnswered.Skip(posts).ToList();
        Assert.True(batches.Count >= 3);
        Assert.All(batches, b =>
        {
            Assert.True(b.Request.Body.Length <= 256 * 1024);
            Assert.True(DeliveryWorld.Objects(b.Request.Body).Count <= 200);
        });
        var first = DeliveryWorld.Objects(batches[0].Request.Body);
        Assert.Equal(200, first.Count);
        Assert.Equal("game_loaded", DeliveryWorld.Name(first[0]));
        Assert.Contains(batches, b => b.Request.Body.Length > 200 * 1024);
        var stored = batches.SelectMany(b => DeliveryWorld.Objects(b.Request.Body)).Where(r => DeliveryWorld.Name(r) == "stored")
            .Select(r => r.GetProperty("n").GetInt32()).ToList();
        Assert.Equal(Enumerable.Range(0, 450).Where(i => i != 7), stored);
        Assert.Equal(1, d.World.Log.Count("a stored record cannot be read and is skipped"));
    }

    [Fact]
    public void ARecordThatCannotBeEncodedIsDroppedByNameAndTheOthersGoOut()
    {
        using var d = new DeliveryWorld();
        Assert.True(d.Drain(), "the start-up records did not go out");
        d.World.Collector.LocalStorage.SaveEvent(new List<Dictionary<string, object?>>
        {
            new() { ["event_info_type"] = "before", ["n"] = 1 },
            new() { ["event_info_type"] = "unwritable", ["value"] = double.NaN },
            new() { ["event_info_type"] = "after", ["n"] = 2 },
        });
        Assert.Equal(1, d.World.Log.Count("the record 'unwritable' cannot be encoded and is dropped"));
        Vevuzari.Analytics!.AddEvent(new GameLoadedSchema(1, true));
        Assert.True(d.Drain(), "the store did not empty");
        var names = d.CollectorRecords.Select(r => DeliveryWorld.Name(r)).ToList();
        Assert.Contains("before", names);
        Assert.Contains("after", names);
        Assert.DoesNotContain("unwritable", names);
    }

    [Fact]
    public void ARecordMadeBeforeNetworkTimeCarriesTheNetworkTimeOfItsMakingAndNullWithoutNetworkTime()
    {
        using var d = new DeliveryWorld();
        Assert.True(d.Drain(), "the start-up records did not go out");
        var storage = d.World.Collector.LocalStorage;
        long madeAt = TimeUtils.GetEpochTimeMills();
        long made = madeAt - 5000;
        var networkNow = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        storage.SaveEvent(new Dictionary<string, object?> { ["event_info_type"] = "early", ["event_info_created"] = made });
        TimeUtils.NetworkTimeSource = () => networkNow;
        Vevuzari.Analytics!.AddEvent(new GameLoadedSchema(1, true));
        Assert.True(d.Drain());
        long sentTo = TimeUtils.GetEpochTimeMills();

        long networkMs = TimeUtils.ConvertDateTimeToEpochTime(networkNow);
        long ntp = Assert.Single(d.CollectorRecords, r => DeliveryWorld.Name(r) == "early").GetProperty("event_info_created_ntp").GetInt64();
        // The device clock moved on between making the copy and these reads; the elapsed time is at least 5 s.
        Assert.InRange(ntp, networkMs - 5000 - (sentTo - madeAt), networkMs - 5000);

        TimeUtils.NetworkTimeSource = null;
        storage.SaveEvent(new Dictionary<string, object?> { ["event_info_type"] = "untimed", ["event_info_created"] = made });
        Vevuzari.Analytics.AddEvent(new GameLoadedSchema(2, true));
        Assert.True(d.Drain());
        var untimed = Assert.Single(d.CollectorRecords, r => DeliveryWorld.Name(r) == "untimed");
        Assert.Equal(JsonValueKind.Null, untimed.GetProperty("event_info_created_ntp").ValueKind);
        Assert.Equal(JsonValueKind.String, untimed.GetProperty("game_player_id").ValueKind);
    }

    [Fact]
    public void WithoutAddressesNothingIsPostedAndTheStoresKeepEveryRecord()
    {
        using var w = new AnalyticsWorld();
        using var server = new LoopbackHttpServer();
        int events = w.EventProvider.LocalStorage.Count;
        AddRecords(4);
        Vevuzari.Analytics!.FlushSession();
        w.Host.RunFrames(120);
        Assert.Equal(0, server.Count);
        Assert.True(w.Collector.LocalStorage.Count >= 4);
        Assert.True(w.EventProvider.LocalStorage.Count >= events);
        Assert.False(w.Collector.Delivery.IsPostInFlight);
        Assert.Equal(0, w.Collector.Delivery.PostsStarted);
    }

    [Fact]
    public void TheStartAnnouncesEachStoredEventOnceAndPostsNothingOfItsOwn()
    {
        using var w = new AnalyticsWorld();
        // The provider's own start runs with the first frame.
        w.Host.RunFrames(2);
        int stored = w.EventProvider.LocalStorage.Count;
        Assert.True(stored > 0);
        var announced = new List<Dictionary<string, object?>>();
        AnalyticsEvents.OnStoredAnalyticsLogged += announced.Add;
        try
        {
            w.EventProvider.CheckLocalStorage();
            w.Host.RunFrames(30);
        }
        finally
        {
            AnalyticsEvents.OnStoredAnalyticsLogged -= announced.Add;
        }
        Assert.Equal(stored, announced.Count);
        Assert.Equal(stored, w.EventProvider.LocalStorage.Count);
        Assert.Equal(0, w.EventProvider.Delivery.PostsStarted);
    }

    public static TheoryData<string, bool> RemoteAddresses => new()
    {
        { "http://localhost:{port}/remote", false },
        { "http://user:secret@127.0.0.1:{port}/remote", false },
        { "ftp://127.0.0.1:{port}/remote", false },
        { "http://127.0.0.1:{port}/remote", true },
    };

    [Theory]
    [MemberData(nameof(RemoteAddresses))]
    public void ARemoteCollectorAddressIsUsedOnlyOnTheConfiguredCollectorsHost(string template, bool used)
    {
        using var rogue = new LoopbackHttpServer();
        string port = new Uri(rogue.BaseUrl).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var d = new DeliveryWorld(remoteCollectorAddress: template.Replace("{port}", port, StringComparison.Ordinal));
        AddRecords(2);
        Assert.True(d.Drain(), "the stores did not empty");
        if (used)
        {
            Assert.True(rogue.Count > 0);
            Assert.Empty(d.CollectorAnswered);
        }
        else
        {
            Assert.Equal(0, rogue.Count);
            Assert.Equal(2, d.CollectorRecords.Count(r => DeliveryWorld.Name(r) == "game_loaded"));
            Assert.Equal(1, d.World.Log.Count("collector address is not an http or https address on the configured collector's host"));
        }
    }
}
