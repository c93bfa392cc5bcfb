/*
 * Routes analytics events to the registered providers and raises the pipeline's own start,
 * session, update and segment events. Every event passes the blacklist check first, then goes to
 * each provider either through LogEventInternal, where it may be batched, or through
 * LogEventImmediate. Initialise must run first: it creates the ids, registers the provider, sends
 * the start events and subscribes to the loading and settings notifications. After that, pause and
 * resume drive the sessions, while save-bucket flags and fields of this object keep one-time
 * events from being repeated.
 */
using Merivane.Engine;
using VTCore;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.SaveData;
using VTGameSettings;

namespace VTAnalytics;

/// <summary>
/// The event pipeline: keeps its instance and session ids, sends its own life-cycle events, drops black-listed
/// events and hands the others to its providers, batched or at once.
/// </summary>
public class AnalyticsManager
{
    public const string SESSION_STARTED = "started";
    public const string SESSION_ENDED = "ended";

    const int Channel = (int)SharedSystems.Systems.ANALYTICS_V2;
    const string BlacklistedSuffix = "(blacklisted)";

    internal string? m_sessionId;
    internal string? m_engineSessionId;
    internal string? m_instanceId;
    /// <summary>
    /// Lets one thread at a time flush the providers; logging does not take this lock.
    /// </summary>
    readonly object m_flushSessionLock = new();
    readonly List<BaseProvider> m_providersList = new();
    /// <summary>
    /// Turns true at the first settings update after Initialise and stays true; GameLoadedEvent
    /// reports it.
    /// </summary>
    bool m_gameSettingsLoaded;
    /// <summary>
    /// The last segment id reported; it lives in memory only, so a new run reports its segment
    /// again.
    /// </summary>
    string m_lastSentAbTestEvent = "";
    /// <summary>
    /// True while SendVendorIdAfterTerms is subscribed, so repeated calls cannot subscribe it
    /// twice.
    /// </summary>
    bool m_waitsForTerms;

    public IReadOnlyList<BaseProvider> Providers => m_providersList;

    /// <summary>
    /// The order matters: the ids are set before any event is built, and the provider is registered
    /// before the first send, because an event logged with no provider in the list reaches nobody.
    /// A null provider is accepted and leaves the list as it was.
    /// </summary>
    public void Initialise(BaseProvider? provider)
    {
        // The first 32 characters of the hyphenated form: it stops after eight digits of the last group.
        m_instanceId = Guid.NewGuid().ToString("D").Substring(0, 32);
        GenerateNewSessionID();
        RegisterProvider(provider);
        SendInstallEvent();
        SendDeviceInfoEvent();
        SendVendorIdEvent();
        SendAppLifeCycleEvent(SESSION_STARTED);
        SendAppUpdatedEvent();
        AnalyticsSources.LoadingCompleted += HandleGameLoaded;
        GameSettingsEvents.GameSettingsUpdated += HandleGameSettingsUpdated;
    }

    public void RegisterProvider(BaseProvider? provider)
    {
        if (provider is null) return;
        Debugger.Log("Register Analytic Provider: " + provider.GetType().Name, Channel, Debugger.Colour.WHITE);
        m_providersList.Add(provider);
    }

    public string? GetSessionID() => m_sessionId;

    public string? GetInstanceID() => m_instanceId;

    // ---- sending ----------------------------------------------------------------------------------------

    public void LogEvent(AnalyticEvent analyticEvent)
    {
        if (!PassesBlacklist(analyticEvent)) return;
        foreach (var provider in m_providersList)
        {
            // Caught per provider, so one that throws neither keeps the event from the others nor
            // disturbs the game code that logged it.
            try
            {
                provider.LogEventInternal(analyticEvent);
            }
            catch (Exception e)
            {
                Debugger.Error(e.ToString());
            }
        }
    }

    public void LogEventImmediate(AnalyticEvent analyticEvent)
    {
        if (!PassesBlacklist(analyticEvent)) return;
        foreach (var provider in m_providersList)
        {
            try
            {
                provider.LogEventImmediate(analyticEvent);
            }
            catch (Exception e)
            {
                Debugger.Error(e.ToString());
            }
        }
    }

    public void FlushSession()
    {
        lock (m_flushSessionLock)
        {
            Debugger.Log("Flush session", Channel, Debugger.Colour.WHITE);
            foreach (var provider in m_providersList)
            {
                try
                {
                    provider.FlushSession();
                }
                catch (Exception e)
                {
                    Debugger.Error(e.ToString());
                }
            }
        }
    }

    /// <summary>Logs the event and tells whether it may go on; a black-listed one is renamed and dropped.</summary>
    bool PassesBlacklist(AnalyticEvent analyticEvent)
    {
        // A null event throws to the caller here, outside the per-provider catch.
        ArgumentNullException.ThrowIfNull(analyticEvent);
        Debugger.Log("Log event: " + analyticEvent.eventType, Channel, Debugger.Colour.WHITE);
        var section = AnalyticsSources.AnalyticsSettings();
        // Missing settings, a disabled blacklist and a null list all let the event through.
        if (section is not { EnableEventsBlacklist: true, BlackListedEvents: { } list }) return true;
        // The match is exact and case-sensitive: an entry "shop_open" stops "shop_open" but not
        // "Shop_Open".
        if (!list.Contains(analyticEvent.eventType.Value, StringComparer.Ordinal)) return true;
        // Changes the caller's own event object, so "shop_open" reads "shop_open(blacklisted)"
        // there afterwards.
        analyticEvent.eventType.SetValue(analyticEvent.eventType.Value + BlacklistedSuffix);
        Debugger.Log("Event blacklisted: " + analyticEvent.eventType.Value, Channel, Debugger.Colour.WHITE);
        return false;
    }

    // ---- life cycle -------------------------------------------------------------------------------------

    public void DoOnApplicationPause(bool paused)
    {
        if (paused)
        {
            // The ended event goes out while m_sessionId still holds the old session, and the
            // flush then hands over what the providers have batched. The id changes only on
            // resume, before the started event.
            SendSessionEvent(SESSION_ENDED);
            FlushSession();
        }
        else
        {
            // Unlike the schema pipeline, every resume starts a new session here.
            GenerateNewSessionID();
            SendSessionEvent(SESSION_STARTED);
        }
    }

    public void DoOnApplicationQuit() { }

    void GenerateNewSessionID()
    {
        m_sessionId = LegacyAnalyticsManager.MakeSessionId(VTCore.Utils.TimeUtils.GetEpochTimeMills());
        m_engineSessionId = AnalyticsSources.EngineSession().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SendInstallEvent()
    {
        // A flag set in either bucket counts as sent, so a player recorded only in the older
        // bucket is not reported as a new install. An unreadable flag also stops the event.
        if (!TryReadFlag(() => BucketAnalytics.SentPlayerInstallEvent || LegacyBucketAnalytics.SentPlayerInstallEvent, out bool sent) || sent) return;
        LogEvent(new InstallEvent());
        // Set only after LogEvent returns. Provider errors are caught in there, so they do not
        // prevent the flag from being set.
        BucketAnalytics.SentPlayerInstallEvent = true;
    }

    public void SendDeviceInfoEvent()
    {
        if (!TryReadFlag(() => BucketAnalytics.SentDeviceInfoEvent, out bool sent) || sent) return;
        LogEvent(new DeviceInfo());
        BucketAnalytics.SentDeviceInfoEvent = true;
    }

    /// <summary>
    /// On the first boot, reports the vendor id; it waits for the terms of use to be accepted in this run, so an id
    /// goes out only with the player's agreement.
    /// </summary>
    public void SendVendorIdEvent()
    {
        var stats = AnalyticsSources.UsageStats;
        // Only a boot count of exactly 1 goes on; the fallback of 0 does not qualify.
        if (stats == null || AnalyticsSources.Read(stats.GetNumberOfBoots, 0, "the boot count") != 1) return;
        if (AnalyticsSources.TermsAccepted())
        {
            LogEvent(new UserUpdateEvent(UserUpdateEvent.PLAYER_ID_TYPE_VENDOR, AnalyticsSources.VendorId()));
            return;
        }
        if (m_waitsForTerms) return;
        m_waitsForTerms = true;
        CoreEvents.OnTermsOfUseAccepted += SendVendorIdAfterTerms;
    }

    void SendVendorIdAfterTerms()
    {
        // Unsubscribes before logging, so one acceptance sends one event even if the notification
        // is raised again.
        CoreEvents.OnTermsOfUseAccepted -= SendVendorIdAfterTerms;
        m_waitsForTerms = false;
        LogEvent(new UserUpdateEvent(UserUpdateEvent.PLAYER_ID_TYPE_VENDOR, AnalyticsSources.VendorId()));
    }

    public void SendAppLifeCycleEvent(string context) => LogEventImmediate(new AppLifeCycleEvent(context));

    public void SendAppUpdatedEvent()
    {
        var stats = AnalyticsSources.UsageStats;
        string? previous = stats == null ? null : AnalyticsSources.Read(stats.GetPreviousInstallVersion, null, "the previous install version");
        // Any difference counts as an update, a downgrade included: "1.2.0" before and "1.3.0" now
        // sends the event, while equal versions or no previous version send nothing.
        if (string.IsNullOrEmpty(previous) || previous == Application.Version) return;
        Vevuzari.Analytics?.LogEvent(new AppUpdateEvent(previous));
    }

    public void SendSessionEvent(string context) => LogEventImmediate(new SessionEvent(context));

    /// <summary>Reports the segment once per run for each new segment id.</summary>
    public void TrySendABTestEvent()
    {
        string? name = AnalyticsSources.SegmentName();
        string? group = AnalyticsSources.SegmentId();
        // Only the latest id is compared: the sequence A, A, B sends two events, and a return to A
        // would send a third. An empty id sends nothing and leaves the remembered one alone.
        if (string.IsNullOrEmpty(group) || group == m_lastSentAbTestEvent) return;
        LogEventImmediate(new AbTestEvent(name, group));
        m_lastSentAbTestEvent = group;
    }

    public void HandleGameLoaded()
    {
        // The flag tells whether a settings update arrived before loading completed.
        LogEvent(new GameLoadedEvent(m_gameSettingsLoaded));
        TrySendABTestEvent();
    }

    public void HandleGameSettingsUpdated()
    {
        m_gameSettingsLoaded = true;
        // Tried here as well as after loading, because the segment id may become known at either
        // point; the remembered id prevents a double report.
        TrySendABTestEvent();
    }

    public void AddEventToDebugPage(AnalyticEvent analyticEvent) { }

    // The one-time flags live in save buckets; without them nothing could be remembered, so nothing is sent.
    static bool TryReadFlag(Func<bool> read, out bool value)
    {
        try
        {
            // The flag is read through a delegate so that an exception from the bucket property is
            // raised inside this try. The return value says whether the read worked, and value
            // holds the flag itself; callers send only on a successful read of false.
            value = read();
            return true;
        }
        catch (Exception e)
        {
            Debugger.Error("A one-time analytics event needs the analytics buckets: " + e.Message);
            value = false;
            return false;
        }
    }
}
