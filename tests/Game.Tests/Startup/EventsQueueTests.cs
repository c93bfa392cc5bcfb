/*
 * Drives the startup queue through clients that log their names, and checks who gets a turn, when,
 * and what the loading gate is told. A world built with an id list supplies the queue; clients
 * subscribe, OnSdkLoaded starts the turns, and a turn lasts until its client unsubscribes the
 * delegate it subscribed with. That unsubscribe starts the next client within the same call, so
 * turns can nest on the stack. Where a gate exists, Initialise makes the queue one of its
 * dependencies, which completes once the last turn has ended. The last class covers a client that
 * throws.
 */
using Merivane.Platform.CrashReporting;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using VTCore.Loading;

namespace Merivane.Game.Tests.Startup;

/// <summary>A queue client that records its turns and, unless told otherwise, ends its turn when asked.</summary>
sealed class Client
{
    readonly EventsQueue m_queue;
    readonly List<string> m_log;
    public readonly string Name;
    public bool EndsAtOnce;

    public Client(EventsQueue queue, List<string> log, string name, bool endsAtOnce = false)
    {
        m_queue = queue;
        m_log = log;
        Name = name;
        EndsAtOnce = endsAtOnce;
    }

    /// <summary>
    /// Logs before ending the turn: End may run the next client inside this call, and that client's
    /// name must come after this one in the log.
    /// </summary>
    public void Turn()
    {
        m_log.Add(Name);
        if (EndsAtOnce) End();
    }

    /// <summary>
    /// Turn is turned into a new delegate here, but delegates with the same target and method are
    /// equal, so the queue finds the subscription. This works for the active client and for one
    /// that still waits.
    /// </summary>
    public void End() => m_queue.Unsubscribe(Turn);
}

public class EventsQueueOrderTests
{
    /// <summary>
    /// The turn order given to the queue. The tests subscribe in other orders or leave ids out, so
    /// a log that follows this array shows that the list decided, not the time of subscription.
    /// </summary>
    static readonly string[] s_order =
    {
        EventsQueueClients.SPLASH, EventsQueueClients.GDPR, EventsQueueClients.ATTRIBUTION,
        EventsQueueClients.TERMS_OF_USE, EventsQueueClients.NOTIFICATION_PERMISSION,
    };

    /// <summary>
    /// Turns are ended by hand here, so the state between two turns can be checked. The log takes
    /// the short names, while the queue sorts by id.
    /// </summary>
    [Fact]
    public void ClientsRunOneAtATimeInListOrderThenUnlistedOnesInSubscriptionOrder()
    {
        using var w = new GateWorld(s_order);
        var gate = w.Gate(w.Interface());
        var log = new List<string>();
        var clients = new Dictionary<string, Client>();
        void Add(string id, string name)
        {
            var c = new Client(w.Queue, log, name);
            clients[name] = c;
            w.Queue.Subscribe(c.Turn, id);
        }
        // Subscribed out of order, and two whose ids the list does not name.
        Add("Custom.First", "unlisted 1");
        Add(EventsQueueClients.TERMS_OF_USE, "terms");
        Add(EventsQueueClients.GDPR, "consent");
        Add("Custom.Second", "unlisted 2");
        Add(EventsQueueClients.SPLASH, "splash");
        w.Queue.Initialise();
        Assert.Empty(log);
        // The gate's table uses the queue object itself as key. Initialise has entered it as not
        // completed, and no client has run yet.
        Assert.False(gate.Dependencies[w.Queue].completed);

        w.Queue.OnSdkLoaded();
        Assert.Equal(new[] { "splash" }, log);
        // Each End starts the following client, so four ends bring five names into the log and
        // leave "unlisted 2" active. The queue must not count as completed before any of these
        // ends.
        foreach (var name in new[] { "splash", "consent", "terms", "unlisted 1" })
        {
            Assert.False(w.Queue.HasCompleted);
            clients[name].End();
        }
        Assert.Equal(new[] { "splash", "consent", "terms", "unlisted 1", "unlisted 2" }, log);
        Assert.True(w.Queue.IsRunningClients);
        Assert.False(gate.Dependencies[w.Queue].completed);

        clients["unlisted 2"].End();
        Assert.True(w.Queue.HasCompleted);
        Assert.False(w.Queue.IsRunningClients);
        Assert.True(gate.Dependencies[w.Queue].completed);
        // The analytics record holds the subscription ids in the order the turns ended, not the
        // names from the log.
        Assert.Equal(new[] { EventsQueueClients.SPLASH, EventsQueueClients.GDPR, EventsQueueClients.TERMS_OF_USE, "Custom.First", "Custom.Second" },
            w.Queue.SdkInitAnalytics!.InitialisedSystems);
    }

    [Fact]
    public void WithAnEmptyListEveryClientRunsInSubscriptionOrder()
    {
        using var w = new GateWorld(Array.Empty<string>());
        w.Gate(w.Interface());
        var log = new List<string>();
        // The names also serve as ids, and "c", "a", "b" is not alphabetical, so a queue that
        // sorted unlisted ids would fail here.
        foreach (var name in new[] { "c", "a", "b" })
            w.Queue.Subscribe(new Client(w.Queue, log, name, endsAtOnce: true).Turn, name);
        w.Queue.Initialise();
        w.Queue.OnSdkLoaded();
        Assert.Equal(new[] { "c", "a", "b" }, log);
        Assert.True(w.Queue.HasCompleted);
    }

    [Fact]
    public void ASecondSubscriptionUnderAListedIdThatStillWaitsIsIgnored()
    {
        using var w = new GateWorld(s_order);
        var log = new List<string>();
        w.Queue.Subscribe(new Client(w.Queue, log, "first", endsAtOnce: true).Turn, EventsQueueClients.GDPR);
        w.Queue.Subscribe(new Client(w.Queue, log, "second", endsAtOnce: true).Turn, EventsQueueClients.GDPR);
        // The second client was dropped at Subscribe, not merely passed over later: only one is
        // waiting before the queue starts.
        Assert.Equal(1, w.Queue.WaitingCount);
        w.Queue.OnSdkLoaded();
        Assert.Equal(new[] { "first" }, log);

        // Its turn has passed: the id may subscribe again and runs again.
        w.Queue.Subscribe(new Client(w.Queue, log, "again", endsAtOnce: true).Turn, EventsQueueClients.GDPR);
        // No further start call is needed: on a queue that has already run dry, Subscribe gives
        // the client its turn before it returns.
        Assert.Equal(new[] { "first", "again" }, log);
    }

    /// <summary>
    /// Both turns end inside OnSdkLoaded: the attribution client's End runs the notifications
    /// client, whose End finds nobody left. The calls then unwind through both levels, and the
    /// single unregister message shows that only one of them reports completion.
    /// </summary>
    [Fact]
    public void AClientEndingItsTurnInsideItsCallStartsTheNextAtOnceAndCompletionIsReportedOnce()
    {
        using var w = new GateWorld(s_order);
        var gate = w.Gate(w.Interface());
        var log = new List<string>();
        w.Queue.Subscribe(new Client(w.Queue, log, "attribution", endsAtOnce: true).Turn, EventsQueueClients.ATTRIBUTION);
        w.Queue.Subscribe(new Client(w.Queue, log, "notifications", endsAtOnce: true).Turn, EventsQueueClients.NOTIFICATION_PERMISSION);
        w.Queue.Initialise();
        w.Queue.OnSdkLoaded();
        Assert.Equal(new[] { "attribution", "notifications" }, log);
        Assert.True(w.Queue.HasCompleted);
        Assert.Equal(1, w.Sdk.Count("Unregistering object 'VTCore.EventsQueue'"));
        Assert.True(gate.Dependencies[w.Queue].completed);
    }

    [Fact]
    public void WithdrawingAWaitingClientSkipsItsTurnWithoutAdvancingTheQueue()
    {
        using var w = new GateWorld(s_order);
        var log = new List<string>();
        var consent = new Client(w.Queue, log, "consent");
        var terms = new Client(w.Queue, log, "terms");
        var notifications = new Client(w.Queue, log, "notifications");
        w.Queue.Subscribe(consent.Turn, EventsQueueClients.GDPR);
        w.Queue.Subscribe(terms.Turn, EventsQueueClients.TERMS_OF_USE);
        w.Queue.Subscribe(notifications.Turn, EventsQueueClients.NOTIFICATION_PERMISSION);
        w.Queue.OnSdkLoaded();

        // Ending a client that still waits only removes it. Consent stays active, and when it ends
        // the queue goes straight to notifications.
        terms.End();
        Assert.Equal(new[] { "consent" }, log);
        // The delegate is bound to a Client instance, so its Target tells which client holds the
        // turn.
        Assert.Same(w.Queue.ActiveEvent!.Target, consent);
        consent.End();
        Assert.Equal(new[] { "consent", "notifications" }, log);
    }

    [Fact]
    public void WithNoClientWhenLoadingStartsTheQueueLetsTheGateGoAtOnce()
    {
        using var w = new GateWorld(s_order);
        var gate = w.Gate(w.Interface());
        w.Queue.Initialise();
        // An empty queue still holds the gate after Initialise; it lets go only when loading
        // starts and it finds nobody to run.
        Assert.False(gate.Dependencies[w.Queue].completed);
        w.Queue.OnSdkLoaded();
        Assert.True(w.Queue.HasCompleted);
        Assert.True(gate.Dependencies[w.Queue].completed);
    }

    /// <summary>
    /// OnSdkLoaded is not called by the test: initialising the gate and letting time pass has to be
    /// enough to start the queue.
    /// </summary>
    [Fact]
    public void TheQueueActivatesWhenTheGateRaisesTheStartOfLoading()
    {
        using var w = new GateWorld(s_order);
        var gate = w.Gate(w.Interface());
        var log = new List<string>();
        w.Queue.Subscribe(new Client(w.Queue, log, "consent").Turn, EventsQueueClients.GDPR);
        w.Queue.Initialise();
        gate.Initialise();
        Assert.Empty(log);
        // Without a splash the loading phase begins after one second of real time.
        w.Host.RunSeconds(1.05f);
        Assert.Equal(new[] { "consent" }, log);
        Assert.True(w.Queue.IsQueueActive);
    }
}

public class EventsQueueFailureTests
{
    [Fact]
    public void AFailingClientIsReportedOnceRethrownAndKeepsItsTurn()
    {
        using var w = new GateWorld(new[] { EventsQueueClients.SPLASH, EventsQueueClients.GDPR, EventsQueueClients.TERMS_OF_USE });
        var reporter = new ScriptedCrashReporter();
        StartupCrashReporter.Attach(reporter);
        var recorder = new Merivane.Engine.GameObject("Recorder").AddComponent<RecordingProvider>();
        var legacy = new LegacyAnalyticsManager();
        var events = new AnalyticsManager();
        Vevuzari.InitialiseAnalyticsVevuzari(legacy, events, new EventValidator());
        events.Initialise(recorder);
        legacy.Initialize(null, recorder, null);
        // Drops what the managers sent while starting up, so the checks below see only what the
        // queue sends.
        recorder.Schemas.Clear();
        recorder.Events.Clear();

        var log = new List<string>();
        w.Queue.Subscribe(new Client(w.Queue, log, "splash", endsAtOnce: true).Turn, EventsQueueClients.SPLASH);
        // Kept in a variable so that the same delegate instance can be compared with ActiveEvent
        // at the end.
        EventsQueue.Event broken = () => throw new InvalidOperationException("consent form fault");
        w.Queue.Subscribe(broken, EventsQueueClients.GDPR);
        w.Queue.Subscribe(new Client(w.Queue, log, "terms", endsAtOnce: true).Turn, EventsQueueClients.TERMS_OF_USE);

        // The splash ends inside its own turn, so the failure passes both boundaries on its way out.
        var thrown = Assert.Throws<InvalidOperationException>(() => w.Queue.OnSdkLoaded());
        Assert.Equal("consent form fault", thrown.Message);
        Assert.Equal(1, w.Sdk.Count("Events Queue Trigger failed with exception: System.InvalidOperationException: consent form fault"));
        Assert.Equal("events_queue_trigger", reporter.CustomKeys["exception_type"]);

        var record = Assert.Single(recorder.Named(SDKInitSchema.EVENT_NAME));
        var data = record.GetRawDataDictionary();
        Assert.Equal(false, data["app_action_verified"]);
        Assert.Equal("events_queue", data["app_action_context"]);
        // The splash has ended its turn and is listed as initialised; consent threw and is listed
        // as failed. Terms appears in neither part, as its turn never came.
        Assert.Equal("sdks_initialised : [SplashScreenUI.ShowSplash ],sdk_failed : [GDPRManager.TryShowGDPRPopUp]", data["very_long_string"]);
        Assert.True(Convert.ToInt64(data["app_action_duration"]) >= 0);
        Assert.Contains((EventsQueueClients.GDPR, false, true), recorder.SdkInitEvents());

        // The failing client stays the active one: the queue does not move on by itself.
        Assert.Same(broken, w.Queue.ActiveEvent);
        Assert.Equal(new[] { "splash" }, log);
        Assert.False(w.Queue.HasCompleted);
    }
}
