using System.Globalization;
using VTCore.Debugging;
using VTCore.Loading;

namespace VTCore;

/// <summary>
/// Runs the start-up pop-ups one at a time while the loading gate keeps the loading screen up. A client subscribes
/// a callback under a queue id; when its turn comes the queue calls it, and the client ends its turn by unsubscribing
/// the same callback, which starts the next one. Clients run in the order of the scene's list of queue ids, then
/// those whose id is not listed, in the order they subscribed. Once nothing is left the queue tells the gate it is done.
/// </summary>
public class EventsQueue
{
    /// <summary>A client's turn.</summary>
    public delegate void Event();

    const int Channel = (int)SharedSystems.Systems.CORE;
    public const string EXCEPTION_TYPE = "events_queue_trigger";
    public const string CONTEXT = "events_queue";

    readonly SortedDictionary<int, Event> m_priorityQueue = new();
    readonly Dictionary<int, string?> m_queueIds = new();
    readonly IList<string> m_eventsOrder;
    bool m_isQueueActive;
    Event? m_activeEvent;
    string? m_activeSystemName;
    int m_unOrderedQueueIndex;
    bool m_isEventSent;
    SDKInitAnalyticsUtils? m_sdkInitAnalyticsUtils;
    Exception? m_reportedFailure;

    /// <summary>Keeps the scene's own order list (not a copy): a client at position p of it gets key p + 1.</summary>
    public EventsQueue(IList<string>? eventsOrder)
    {
        m_eventsOrder = eventsOrder ?? new List<string>();
        m_unOrderedQueueIndex = m_eventsOrder.Count;
    }

    /// <summary>The loading phase has begun; clients may run.</summary>
    public bool IsQueueActive => m_isQueueActive;

    /// <summary>The client whose turn it is; null when none.</summary>
    public Event? ActiveEvent => m_activeEvent;

    /// <summary>Clients waiting for their turn.</summary>
    public int WaitingCount => m_priorityQueue.Count;

    /// <summary>The queue has reported that it ran dry.</summary>
    public bool HasCompleted => m_isEventSent;

    /// <summary>True while the queue is running: a client has its turn or others wait for theirs.</summary>
    public bool IsRunningClients => m_isQueueActive && (m_activeEvent != null || m_priorityQueue.Count > 0);

    /// <summary>The queue's own start-up record; null until the loading phase has begun.</summary>
    public SDKInitAnalyticsUtils? SdkInitAnalytics => m_sdkInitAnalyticsUtils;

    /// <summary>Registers with the loading gate (keeping the loading screen up) and waits for the loading phase.</summary>
    public void Initialise()
    {
        Vevuzari.Loading?.Register(this, 1f, false, true);
        LoadingManager.OnLoadingStarted += OnSdkLoaded;
    }

    /// <summary>The loading phase has begun: clients start running.</summary>
    public void OnSdkLoaded()
    {
        LoadingManager.OnLoadingStarted -= OnSdkLoaded;
        m_sdkInitAnalyticsUtils = new SDKInitAnalyticsUtils(DateTime.Now);
        m_isQueueActive = true;
        TriggerQueue();
    }

    /// <summary>Adds a client; a listed id that is already waiting is ignored. A client whose turn has passed may subscribe again.</summary>
    public void Subscribe(Event evt, string eventId)
    {
        ArgumentNullException.ThrowIfNull(evt);
        Debugger.Log("Event Queue - Subscribed " + evt.Method.Name, Channel, Debugger.Colour.WHITE);
        int position = eventId == null ? -1 : m_eventsOrder.IndexOf(eventId);
        int key;
        if (position >= 0)
        {
            key = position + 1;
            if (m_priorityQueue.ContainsKey(key)) return;
        }
        else
        {
            key = ++m_unOrderedQueueIndex;
        }
        m_priorityQueue.Add(key, evt);
        m_queueIds[key] = eventId;
        TriggerQueue();
    }

    /// <summary>Ends the active client's turn (starting the next), or withdraws a waiting client without a turn.</summary>
    public void Unsubscribe(Event evt)
    {
        if (evt == null) return;
        if (m_activeEvent != null && m_activeEvent.Equals(evt))
        {
            Debugger.Log("Event Queue - Unsubscribed " + evt.Method.Name, Channel, Debugger.Colour.WHITE);
            m_activeEvent = null;
            m_activeSystemName = null;
            TriggerQueue();
            return;
        }
        foreach (var (key, waiting) in m_priorityQueue)
        {
            if (!waiting.Equals(evt)) continue;
            Debugger.Log("Event Queue - Unsubscribed " + evt.Method.Name, Channel, Debugger.Colour.WHITE);
            m_priorityQueue.Remove(key);
            m_queueIds.Remove(key);
            return;
        }
    }

    /// <summary>Starts the next client when the queue is active and no client has its turn; reports once when it has run dry.</summary>
    public void TriggerQueue()
    {
        if (m_isQueueActive && m_activeEvent == null && m_priorityQueue.Count > 0)
        {
            var (key, evt) = m_priorityQueue.First();
            m_activeEvent = evt;
            string name = SystemName(key);
            m_activeSystemName = name;
            m_sdkInitAnalyticsUtils!.AddInitialisedSystem(name);
            try
            {
                m_priorityQueue.Remove(key);
                m_queueIds.Remove(key);
                evt();
                m_sdkInitAnalyticsUtils.SendSystemInitializedEvent(name);
            }
            catch (Exception e)
            {
                // A client that unsubscribed inside its turn starts the next from inside that call, so one failure
                // can pass several boundaries on its way out: it is reported at the first.
                if (!ReferenceEquals(e, m_reportedFailure))
                {
                    m_reportedFailure = e;
                    Debugger.Error(string.Format(CultureInfo.InvariantCulture, "Events Queue Trigger failed with exception: {0}", e));
                    StartupCrashReporter.SetCustomKey(Bootstrap.EXCEPTION_TYPE_KEY, EXCEPTION_TYPE);
                    m_sdkInitAnalyticsUtils.SendSDKInitEvent(false, CONTEXT);
                }
                throw;
            }
        }
        if (m_priorityQueue.Count == 0 && m_activeEvent == null && m_isQueueActive && !m_isEventSent)
        {
            m_isEventSent = true;
            Vevuzari.Loading?.Unregister(this);
            m_sdkInitAnalyticsUtils!.SendSDKInitEvent(true, CONTEXT);
        }
    }

    /// <summary>The name the active client reports to the start-up record; null when none has its turn.</summary>
    public string? ActiveSystemName => m_activeSystemName;

    // Listed clients report their id as the order list gives it; an unlisted client's key lies past the list,
    // so it reports the id it subscribed with.
    string SystemName(int key)
    {
        if (key >= 1 && key <= m_eventsOrder.Count) return m_eventsOrder[key - 1];
        return m_queueIds.TryGetValue(key, out var id) && !string.IsNullOrEmpty(id) ? id : "unlisted_" + key.ToString(CultureInfo.InvariantCulture);
    }
}
