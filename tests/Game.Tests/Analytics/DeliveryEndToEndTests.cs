/*
 * Plays level 1 in a headless game whose two analytics providers post to loopback HTTP servers,
 * then compares what the servers accepted with what the game recorded on its own side. An Endpoint
 * answers each post and can fail the first few on demand, so one run also covers retries. The test
 * lets the stores drain, minimises the app to force a further flush, and only then compares,
 * because records still in memory have to be subtracted. RecordingEventsProvider supplies the
 * reference list for the events endpoint; for the collector it is the debug provider's list.
 */
using System.Text.Json;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.Game.Tests.Play;
using Merivane.Game.UI;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using VTCore.UI;

namespace Merivane.Game.Tests.Analytics;

/// <summary>The events provider that also keeps every event it is given, as a recording provider beside it would.</summary>
public sealed class RecordingEventsProvider : AnalyticsProvider
{
    public readonly List<Dictionary<string, object?>> Seen = new();

    public override void LogEventInternal(AnalyticEvent analyticEvent)
    {
        Seen.Add(analyticEvent.GetEventHashTable(true));
        base.LogEventInternal(analyticEvent);
    }

    /// <summary>
    /// Both logging entry points are overridden, since an event that bypassed Seen would reach the
    /// endpoint without a counterpart in the final comparison.
    /// </summary>
    public override void LogEventImmediate(AnalyticEvent analyticEvent)
    {
        Seen.Add(analyticEvent.GetEventHashTable(true));
        base.LogEventImmediate(analyticEvent);
    }
}

public sealed class DeliveryEndToEndTests
{
    /// <summary>
    /// The handler is written for requests that overlap: it changes Received, MostAtOnce and both
    /// collections under the lock on Accepted, and m_active through Interlocked.
    /// </summary>
    sealed class Endpoint : IDisposable
    {
        public readonly LoopbackHttpServer Server;
        public readonly List<LoopbackHttpServer.Received> Accepted = new();

        /// <summary>The answers before the endpoint starts accepting: a status, or null for one never given in time.</summary>
        public readonly Queue<int?> Failures = new();
        /// <summary>
        /// Counts each request that arrives, failed and late ones included, so it can be matched
        /// against the posts the client started.
        /// </summary>
        public int Received;
        /// <summary>
        /// The highest number of answered posts handled together; requests that are left to time
        /// out return before they are counted.
        /// </summary>
        public int MostAtOnce;
        int m_active;

        public Endpoint() => Server = new LoopbackHttpServer(r =>
        {
            int? failure = 200;
            lock (Accepted)
            {
                Received++;
                // One queued answer is used per request: with 400, 503 and null queued, the first
                // three posts get those and the fourth gets 200.
                if (Failures.Count > 0) failure = Failures.Dequeue();
            }
            if (failure == null)
            {
                // The client gives up first; an abandoned post no longer counts as one in flight.
                Thread.Sleep(2500);
                return LoopbackHttpServer.Reply.Text(200, "late");
            }
            int active = Interlocked.Increment(ref m_active);
            lock (Accepted) MostAtOnce = Math.Max(MostAtOnce, active);
            // Holds the post open briefly, so that an overlapping one would raise MostAtOnce above
            // 1.
            Thread.Sleep(2);
            // Refused posts are left out, so a record that is retried counts once. The post is
            // listed before the reply goes out, so the client cannot see success earlier than the
            // list shows it.
            lock (Accepted) if (failure < 300) Accepted.Add(r);
            Interlocked.Decrement(ref m_active);
            return LoopbackHttpServer.Reply.Text(failure.Value, failure < 300 ? "ok" : "no");
        });

        public string Address(string path) => Server.BaseUrl + path;

        public List<LoopbackHttpServer.Received> Posts
        {
            // A copy taken under the lock, so callers can enumerate it while the handler adds
            // more.
            get { lock (Accepted) return Accepted.ToList(); }
        }

        public void Dispose() => Server.Dispose();
    }

    /// <summary>
    /// Splits a body into its records, which must be JSON objects written back to back with nothing
    /// between, before or after them. For {"a":1}{"b":2} the first ends at byte 7, so the second
    /// has to start at 7, and the last has to end at the body's length, 14.
    /// </summary>
    static List<JsonElement> Objects(byte[] body)
    {
        var result = new List<JsonElement>();
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { AllowMultipleValues = true });
        long end = 0;
        while (reader.Read())
        {
            Assert.Equal(JsonTokenType.StartObject, reader.TokenType);
            Assert.Equal(end, reader.TokenStartIndex);
            using var document = JsonDocument.ParseValue(ref reader);
            // The clone outlives the document, which is disposed at the end of each pass.
            result.Add(document.RootElement.Clone());
            end = reader.BytesConsumed;
        }
        Assert.Equal(body.Length, end);
        return result;
    }

    /// <summary>
    /// A missing key and a JSON null both become the empty text, as in the overload below, so a
    /// sent record and its in-memory counterpart give the same key.
    /// </summary>
    static string Text(JsonElement record, string key) =>
        record.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null ? value.ToString() : "";

    static string Text(Dictionary<string, object?> record, string key) =>
        record.TryGetValue(key, out var value) && value != null ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)! : "";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePlayOfLevelOneReachesBothEndpointsOnceEachAndTheStoresEndEmpty(bool collectorFailsFirst)
    {
        // Disposal runs in reverse order of declaration, so the game stops before the servers it
        // posts to.
        using var collector = new Endpoint();
        using var events = new Endpoint();
        // A bad request, an unavailable service, then no answer in time; after that the collector answers.
        if (collectorFailsFirst) foreach (int? failure in new int?[] { 400, 503, null }) collector.Failures.Enqueue(failure);
        RedshiftAnalyticsProvider? schemaProvider = null;
        RecordingEventsProvider? eventProvider = null;
        using var play = new PlayThrough(adjust: bootstrap =>
        {
            NetworkEndpointSettings.Current = new NetworkEndpointSettings
            {
                AnalyticsCollectorUrl = collector.Address("/collect"),
                AnalyticsEventsUrl = events.Address("/events"),
            };
            schemaProvider = bootstrap.GameObject.AddComponent<RedshiftAnalyticsProvider>();
            eventProvider = bootstrap.GameObject.AddComponent<RecordingEventsProvider>();
            // One second is shorter than the 2.5 seconds the endpoint waits on a null answer, so
            // that post times out.
            schemaProvider.Delivery.PostTimeoutSeconds = 1;
            bootstrap.LegacyAnalyticsProvider = schemaProvider;
            bootstrap.AnalyticsProvider = eventProvider;
        });

        // A record can be in storage, in the memory cache or in a post under way, so all three
        // must be empty for both providers.
        bool Drained() => schemaProvider!.LocalStorage.Count == 0 && eventProvider!.LocalStorage.Count == 0 && schemaProvider.CachedCount == 0
                          && eventProvider.CachedCount == 0 && !schemaProvider.Delivery.IsPostInFlight && !eventProvider.Delivery.IsPostInFlight;

        // Level 1: dough, knife and glazing, then the end sequence.
        play.PressPlay();
        play.PipeUntilBakeButton();
        play.PressBakeAndHoldTheGauge();
        play.WaitFor(() => play.Game.Stage != StageType.DOUGH, "the dough stage to end");
        play.LevelTheCake();
        play.PourOrPipe(StageType.GLAZING);
        play.PressContinue(StageType.GLAZING);
        if (play.Levels.CurrentLevel!.Steps.Any(s => s.StepType == StageType.CUT_THE_CAKE)) play.CutTheCake();
        play.WaitForEndSequence();

        // Collect the earnings and go on to the start screen of level 2.
        play.WaitFor(() =>
        {
            // The condition also does the tapping: each poll presses whichever of these buttons is
            // active and interactable, so a popup that never opens does not block the wait.
            if (PlayThrough.Top() is LevelCompleteScreen { EarningsQTE.DeclineButton: { } collect } && collect.GameObject.ActiveInHierarchy && collect.Interactable)
                HeadlessTaps.Tap(play.Host, collect.GameObject);
            // Declining the multiplier asks once more; a player passes on it.
            if (PlayThrough.Open<PopUpQTELastChance>() is { } lastChance
                && Merivane.PlayBot.GameView.ButtonWiredTo(lastChance, nameof(PopUpQTELastChance.OnDeclineBonusPressed)) is { } noThanks
                && noThanks.GameObject.ActiveInHierarchy && noThanks.Interactable)
                HeadlessTaps.Tap(play.Host, noThanks.GameObject);
            if (PlayThrough.Open<UnlockPopup>() is { } unlock
                && Merivane.PlayBot.GameView.ButtonWiredTo(unlock, nameof(UnlockPopup.OnContinueButtonPressed)) is { } carryOn
                && carryOn.GameObject.ActiveInHierarchy && carryOn.Interactable)
                HeadlessTaps.Tap(play.Host, carryOn.GameObject);
            return LevelManager.Instance?.CurrentLevel?.LevelName == "Level_002" && PlayThrough.Top() is StartScreen { GameObject.ActiveInHierarchy: true };
        }, "the start screen of level 2");
        if (collectorFailsFirst)
        {
            // The failures happened during the play; the back-offs end and the stored records follow.
            Assert.True(play.Host.PumpUntil(() => collector.Failures.Count == 0, TimeSpan.FromSeconds(60)), "the failures were not all answered");
            // An empty queue shows only that the last failure was handed out, so the client still
            // needs time for its timeout and back-off.
            play.Host.RunSeconds(80);
        }
        Assert.True(play.Host.PumpUntil(Drained, TimeSpan.FromSeconds(30)), "the records of the play did not all go out");
        int collectorPostsBefore = collector.Posts.Count;
        int eventPostsBefore = events.Posts.Count;

        // The stores were already empty before this call, so the wait below also asks for a new
        // post at each endpoint. It leaves out CachedCount, since records made while suspended
        // stay in memory.
        play.Host.Minimise();
        // What is made after the pause's flush waits in memory while the app is suspended (the notifications it schedules).
        Assert.True(play.Host.PumpUntil(() => schemaProvider!.LocalStorage.Count == 0 && eventProvider!.LocalStorage.Count == 0
                                               && !schemaProvider.Delivery.IsPostInFlight && !eventProvider.Delivery.IsPostInFlight
                                               && collector.Posts.Count > collectorPostsBefore && events.Posts.Count > eventPostsBefore,
            TimeSpan.FromSeconds(30)), "the records of the pause did not go out");

        // The collector got each record of the debug provider's copy once, the session's end last.
        var kept = EngineObject.FindObjectOfType<LegacyDebugAnalyticsProvider>()!.EventList;
        // Drops the newest records, as many as are still cached: with 50 kept and 2 cached, the
        // first 48 are compared.
        var debugCopy = kept.Take(kept.Count - schemaProvider!.CachedCount).ToList();
        var received = collector.Posts.SelectMany(p => Objects(p.Body)).ToList();
        static string Key(string type, string created, string join) => type + "|" + created + "|" + join;
        // Sorting both sides makes this a comparison of contents: a lost or doubled record fails,
        // a different order does not.
        Assert.Equal(
            debugCopy.Select(r => Key(Text(r, "event_info_type"), Text(r, "event_info_created"), Text(r, "event_joint_id"))).OrderBy(k => k, StringComparer.Ordinal),
            received.Select(r => Key(Text(r, "event_info_type"), Text(r, "event_info_created"), Text(r, "event_joint_id"))).OrderBy(k => k, StringComparer.Ordinal));
        // The comparison above would also pass if a kind of record were never made, so these names
        // are required outright.
        var names = received.Select(r => Text(r, "event_info_type")).ToHashSet();
        foreach (string name in new[] { "sdk_init", "app_install", "game_level_progress", "game_over_stats", "item_unlocked" })
            Assert.Contains(name, names);
        var afterPause = collector.Posts.Skip(collectorPostsBefore).SelectMany(p => Objects(p.Body)).ToList();
        Assert.Equal("app_session", Text(afterPause[0], "event_info_type"));

        // The events endpoint got each event the provider was given once, the session's end after the pause.
        var sentEvents = events.Posts.SelectMany(p => Objects(p.Body)).ToList();
        Assert.Equal(
            eventProvider!.Seen.Take(eventProvider.Seen.Count - eventProvider.CachedCount).Select(e => Text(e, "event_type") + "|" + Text(e, "event_created_time_device") + Text(e, "event_created_time_ntp")).OrderBy(k => k, StringComparer.Ordinal),
            sentEvents.Select(e => Text(e, "event_type") + "|" + Text(e, "event_created_time_device") + Text(e, "event_created_time_ntp")).OrderBy(k => k, StringComparer.Ordinal));
        Assert.Contains(events.Posts.Skip(eventPostsBefore).SelectMany(p => Objects(p.Body)), e => Text(e, "event_type") == "session");

        // One post at a time, none while a back-off holds posts back: each post started reached the collector.
        Assert.Equal(1, collector.MostAtOnce);
        // Received includes the failures, so 3 failed and 10 accepted posts would have to match 13
        // started.
        Assert.Equal(schemaProvider.Delivery.PostsStarted, collector.Received);
        Assert.Equal(0, schemaProvider.Delivery.BackoffSeconds);

        // Every post carries its endpoint's headers and a bounded body.
        foreach (var post in collector.Posts)
        {
            Assert.Equal("/collect", post.PathAndQuery);
            Assert.Equal(("application/json", "live", "merivane", "android"), (post.Header("Content-Type"), post.Header("Environment"), post.Header("Game"), post.Header("Platform")));
            int count = Objects(post.Body).Count;
            Assert.InRange(count, 1, AnalyticsDelivery.MAX_RECORDS_PER_POST);
            Assert.True(post.Body.Length <= AnalyticsDelivery.MAX_BODY_BYTES);
            // The header is present, as 1, only when the body holds more than one record; for a
            // single record it must be absent.
            Assert.Equal(count > 1 ? "1" : null, post.Header("Is-Multiple-Events"));
        }
        foreach (var post in events.Posts)
        {
            Assert.Equal("/events", post.PathAndQuery);
            Assert.Equal(("application/json", "production", "android", "merivane"), (post.Header("Content-Type"), post.Header("Environment"), post.Header("Device-Platform"), post.Header("Game-Id")));
            Assert.Equal(Application.Version, post.Header("App-Version"));
            int count = Objects(post.Body).Count;
            Assert.InRange(count, 1, AnalyticsDelivery.MAX_RECORDS_PER_POST);
            Assert.Equal(count > 1 ? "1" : null, post.Header("Is-Multiple-Events"));
        }
    }
}
