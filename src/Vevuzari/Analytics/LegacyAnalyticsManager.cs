/*
 * Runs the schema pipeline from start-up to quit. Initialize settles the session id, registers the
 * providers and may open an install record that waits for loading to complete. Instant records go
 * straight to LogEvent, while open ones are held in two dictionaries until a close or a flush
 * sends them the same way. LogEvent first lets server modules and providers add parameters, then
 * hands the record to each provider. Pausing sends a session end and flushes; resuming decides
 * whether the session id is kept. The session ids and times are static, so they outlive a single
 * manager until they are reset.
 */
using Merivane.Engine;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTCore.Utils;

namespace VTAnalytics;

/// <summary>
/// The schema pipeline: takes records, keeps open ones (one per class, or under integer keys) until they are
/// closed or the session is flushed, and hands each sent record to its providers. Also owns the SDK session id.
/// </summary>
public class LegacyAnalyticsManager
{
    /// <summary>A session resumed within this many milliseconds of its end keeps its id.</summary>
    public const long SESSION_RENEW_AFTER_MS = 120000;

    public const string DEBUG_PROVIDER_OBJECT_NAME = "LegacyDebugAnalyticsProvider";

    const int Channel = (int)SharedSystems.Systems.ANALYTICS_V2;

    /// <summary>The SDK session id.</summary>
    public static string? SESSION_ID;

    /// <summary>The engine analytics service's session number as decimal text.</summary>
    public static string? ENGINE_SESSION_ID;

    /// <summary>
    /// Epoch milliseconds, with 0 for "none yet". It is overwritten with the current time after
    /// each renewal check, so it counts as the previous start only while the next check runs.
    /// </summary>
    public static long PREVIOUS_SESSION_START_TIME;
    public static long PREVIOUS_SESSION_END_TIME;

    /// <summary>
    /// The callback returns the statics to their starting values. A static field added to this
    /// class needs its own line here, or it would keep its value through a reset.
    /// </summary>
    static LegacyAnalyticsManager() => StaticReset.Register(() =>
    {
        SESSION_ID = null;
        ENGINE_SESSION_ID = null;
        PREVIOUS_SESSION_START_TIME = 0;
        PREVIOUS_SESSION_END_TIME = 0;
    });

    /// <summary>
    /// Kept in registration order, which is also the order in which providers are called.
    /// </summary>
    readonly List<BaseProvider> m_providersList = new();
    /// <summary>
    /// Keyed by the record's exact runtime class, which is why a class can have only one open
    /// record here.
    /// </summary>
    readonly Dictionary<Type, OpenSchema> m_openSchemas = new();
    readonly Dictionary<int, OpenSchema> m_openKeySchemas = new();
    /// <summary>
    /// The next key to hand out. It starts at 0 and moves on only after a successful add, so -1 can
    /// stand for "no key".
    /// </summary>
    int m_openSchemaKeyIndex;
    /// <summary>
    /// Keeps two threads from flushing providers at once. A lock can be re-entered by its own
    /// thread, so a provider that calls back into a flush does not block itself.
    /// </summary>
    readonly object m_flushSessionLock = new();
    List<ServerInterface?> m_serverInterfaces = new();
    int m_appInstallKey = -1;
    LegacyDebugAnalyticsProvider? m_debugProvider;

    public IReadOnlyList<BaseProvider> Providers => m_providersList;

    public LegacyDebugAnalyticsProvider? DebugProvider => m_debugProvider;

    /// <summary>The key of the open install record, -1 when none.</summary>
    public int AppInstallKey => m_appInstallKey;

    public void Initialize(IList<ServerInterface?>? serverInterfaces, BaseProvider? provider, string? userId)
    {
        // Copied so that later changes to the caller's list have no effect here. Null entries are
        // kept, and the type test in LogEvent passes over them.
        m_serverInterfaces = serverInterfaces != null ? new List<ServerInterface?>(serverInterfaces) : new List<ServerInterface?>();
        // Comes first so that a session id exists before a record is opened or sent.
        TryGenerateNewSessionID(false);

        var debugObject = new GameObject(DEBUG_PROVIDER_OBJECT_NAME);
        EngineObject.DontDestroyOnLoad(debugObject);
        m_debugProvider = debugObject.AddComponent<LegacyDebugAnalyticsProvider>();

        // Subscribed before the install record is opened, so that the completion of loading cannot
        // fall between the two steps unnoticed.
        AnalyticsSources.LoadingCompleted += UpdateAppInstalledAnalyticEvent;
        RegisterProvider(m_debugProvider);
        RegisterProvider(provider);
        TrySendPlayerInstallEvent();
    }

    /// <summary>
    /// Null is ignored, so an absent provider needs no check by the caller. Duplicates are not
    /// filtered: a provider registered twice receives each record twice.
    /// </summary>
    public void RegisterProvider(BaseProvider? provider)
    {
        if (provider is null) return;
        Debugger.Log("Register Analytic Provider: " + provider.GetType().Name, Channel, Debugger.Colour.WHITE);
        m_providersList.Add(provider);
    }

    // ---- sending ----------------------------------------------------------------------------------------

    public void AddInstantEvent(BaseSchema schema) => LogEvent(schema);

    /// <summary>
    /// An exception from a server module's parameters reaches the caller before a provider has seen
    /// the record. Faults of providers are logged and go no further.
    /// </summary>
    public void LogEvent(BaseSchema schema)
    {
        ArgumentNullException.ThrowIfNull(schema);
        foreach (var server in m_serverInterfaces)
            if (server is IAnalyticsCustomParams custom) custom.AddCustomAnalyticsParams(schema);

        Debugger.Log("Log event: " + schema.EventName, Channel, Debugger.Colour.WHITE);

        try
        {
            // One try surrounds the whole loop, so a provider that throws keeps those after it
            // from adding parameters, but the record is still sent. This pass is separate from
            // sending so that the first provider already sees what the others added.
            foreach (var provider in m_providersList) provider.AddProviderParameters(schema);
        }
        catch (Exception e)
        {
            Debugger.Error(e.ToString());
        }

        foreach (var provider in m_providersList)
        {
            // Guarded one by one, so a provider's failure does not keep the record from the next.
            try
            {
                provider.LogEventInternal(schema);
            }
            catch (Exception e)
            {
                Debugger.Error(e.ToString());
            }
        }
    }

    // ---- open records -----------------------------------------------------------------------------------

    public void AddOpenEvent(OpenSchema schema)
    {
        ArgumentNullException.ThrowIfNull(schema);
        // Runs before the duplicate check, so even a record that is then turned away has been
        // through it.
        schema.SetAsNewInstance();
        var type = schema.GetType();
        // The record already open wins; the new one is neither stored nor sent.
        if (m_openSchemas.ContainsKey(type))
        {
            Debugger.Error("AddOpenEvent() open schemas already contain a schema of type " + type.Name);
            return;
        }
        Debugger.Log("AddOpenEvent(): " + type.Name, Channel, Debugger.Colour.WHITE);
        m_openSchemas[type] = schema;
    }

    public int AddOpenEventWithKey(OpenSchema schema)
    {
        ArgumentNullException.ThrowIfNull(schema);
        schema.SetAsNewInstance();
        // The slot can be taken when GetOpenOrJoinEventWithKey has put a record under this number.
        // The counter then stays put, so adds return -1 until that key is closed.
        if (m_openKeySchemas.ContainsKey(m_openSchemaKeyIndex))
        {
            Debugger.Error("AddOpenEventWithKey() m_openKeySchemas already contain a key of index: " + m_openSchemaKeyIndex);
            return -1;
        }
        Debugger.Log("AddOpenEventWithKey(): " + schema.GetType().Name, Channel, Debugger.Colour.WHITE);
        int key = m_openSchemaKeyIndex;
        m_openKeySchemas[key] = schema;
        m_openSchemaKeyIndex++;
        return key;
    }

    public void AddOpenDebugEvent(OpenSchema schema)
    {
        if (DebugMode() is true) AddOpenEvent(schema);
    }

    /// <summary>
    /// Returns -1 both when debug mode is off or unknown and when the slot is taken. The caller can
    /// still pass it to a close, which does nothing if no record is under that key.
    /// </summary>
    public int AddOpenDebugEventWithKey(OpenSchema schema) => DebugMode() is true ? AddOpenEventWithKey(schema) : -1;

    public void CloseOpenEvent<T>() where T : OpenSchema
    {
        // T has to be the very class that was added; asking by a base class finds nothing and
        // returns without a message.
        if (!m_openSchemas.TryGetValue(typeof(T), out var schema)) return;
        Debugger.Log("CloseOpenEvent(): " + typeof(T).Name, Channel, Debugger.Colour.WHITE);
        // Removed before sending, so that a provider which closes or flushes during LogEvent does
        // not send the record twice.
        m_openSchemas.Remove(typeof(T));
        LogEvent(schema);
    }

    public void CloseOpenEventWithKey<T>(int key) where T : OpenSchema
    {
        Debugger.Log("CloseOpenEventWithKey() key: " + key, Channel, Debugger.Colour.WHITE);
        // Here a base class of the record is accepted as T. With an unrelated T the record stays
        // open.
        if (!m_openKeySchemas.TryGetValue(key, out var schema) || schema is not T) return;
        Debugger.Log("CloseOpenEventWithKey() type: " + typeof(T).Name + ", with key: " + key, Channel, Debugger.Colour.WHITE);
        m_openKeySchemas.Remove(key);
        LogEvent(schema);
    }

    /// <summary>
    /// Hands out the stored record itself, so the caller can fill it in while it stays open; null
    /// when there is none.
    /// </summary>
    public T? GetOpenEvent<T>() where T : OpenSchema =>
        m_openSchemas.TryGetValue(typeof(T), out var schema) ? (T)schema : null;

    public T? GetOpenEventWithKey<T>(int key) where T : OpenSchema =>
        m_openKeySchemas.TryGetValue(key, out var schema) ? schema as T : null;

    /// <summary>
    /// Returns the open record or makes one, so it does not return null. A record made here is
    /// stored without the SetAsNewInstance call that AddOpenEvent makes.
    /// </summary>
    public T GetOpenOrJoinEvent<T>() where T : OpenSchema, new()
    {
        if (m_openSchemas.TryGetValue(typeof(T), out var open)) return (T)open;
        var created = new T();
        Debugger.Log("GetOpenOrJoinEvent() creating new event. type: " + typeof(T).Name, Channel, Debugger.Colour.WHITE);
        m_openSchemas[typeof(T)] = created;
        return created;
    }

    public T GetOpenOrJoinEventWithKey<T>(int key) where T : OpenSchema, new()
    {
        m_openKeySchemas.TryGetValue(key, out var existing);
        // A record of an unrelated class under the key is replaced below and is not sent. The key
        // counter is not moved by this method.
        if (existing is T same) return same;
        var created = new T();
        if (existing != null)
            Debugger.Error("GetOrJoinEventWithKey() a different event type exists with the same key, overriding!");
        else
            Debugger.Log("GetOpenOrJoinEventWithKey(): creating new join event. type: " + typeof(T).Name, Channel, Debugger.Colour.WHITE);
        m_openKeySchemas[key] = created;
        return created;
    }

    /// <summary>Sends every open record, by class then by key, and forgets them. The key counter keeps counting.</summary>
    public void CloseAnyOpenEvents()
    {
        // The list is copied and cleared before sending, so that a record opened by a provider
        // meanwhile does not break the loop. The keyed list is copied only after this loop, so
        // keyed records opened during it still go out below.
        var byType = m_openSchemas.ToList();
        m_openSchemas.Clear();
        foreach (var (type, schema) in byType)
        {
            Debugger.Log("CloseAnyOpenEvents() openEvent: " + type.Name, Channel, Debugger.Colour.WHITE);
            SendGuarded(schema);
        }
        var byKey = m_openKeySchemas.ToList();
        m_openKeySchemas.Clear();
        foreach (var (key, schema) in byKey)
        {
            Debugger.Log("CloseAnyOpenEvents() openKeyEvent: " + key, Channel, Debugger.Colour.WHITE);
            SendGuarded(schema);
        }
    }

    // One record's fault (a server module's parameters) must not keep the other open records from going out.
    void SendGuarded(BaseSchema schema)
    {
        try
        {
            LogEvent(schema);
        }
        catch (Exception e)
        {
            Debugger.Error(e.ToString());
        }
    }

    public void FlushSession()
    {
        lock (m_flushSessionLock)
        {
            Debugger.Log("Flush session", Channel, Debugger.Colour.WHITE);
            // Open records are sent first so that the providers already hold them when they are
            // flushed.
            CloseAnyOpenEvents();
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

    /// <summary>Flushes each schema provider under the flush lock; open records stay open.</summary>
    public void FlushProviders()
    {
        lock (m_flushSessionLock)
        {
            Debugger.Log("Flush providers", Channel, Debugger.Colour.WHITE);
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

    public string? GetGameSessionID() => SESSION_ID;

    public string? GetEngineSessionID() => ENGINE_SESSION_ID;

    // ---- life cycle -------------------------------------------------------------------------------------

    public void AppSuspendHasBegun(bool suspend)
    {
        foreach (var provider in m_providersList)
        {
            try
            {
                provider.AppSuspendHasBegun(suspend);
            }
            catch (Exception e)
            {
                Debugger.Error(e.ToString());
            }
        }
    }

    public void DoOnApplicationPause(bool paused)
    {
        Debugger.Log("DoOnApplicationPause: " + (paused ? "True" : "False"), Channel, Debugger.Colour.WHITE);
        if (paused)
        {
            // The end time is stamped before the slower work of sending, as the resume check
            // measures from it. The ended record is logged before the flush so that it is part of
            // it.
            PREVIOUS_SESSION_END_TIME = TimeUtils.GetEpochTimeMills();
            LogEvent(new SessionSchema(SessionSchema.State.ENDED));
            FlushSession();
        }
        else
        {
            // Comes before the started record, so that the session id is already settled when that
            // record is built.
            TryGenerateNewSessionID(true);
            LogEvent(new SessionSchema(SessionSchema.State.STARTED));
        }
    }

    public void DoOnApplicationQuit()
    {
        Debugger.Log("DoOnApplicationQuit", Channel, Debugger.Colour.WHITE);
        // Records and providers are flushed before the validator is cleaned up. No session end is
        // logged on this path.
        FlushSession();
        Vevuzari.Analytics?.EventValidator?.Cleanup();
    }

    /// <summary>Renews the SDK session id unless the previous session ended at most two minutes ago.</summary>
    public void TryGenerateNewSessionID(bool fromPauseEvent)
    {
        long now = TimeUtils.GetEpochTimeMills();
        // Renews when there is no id, no recorded times, an end older than the start, or too long
        // a gap. With a pause at 1,000,000, a resume at 1,120,000 is exactly 120,000 later and
        // keeps the id; at 1,120,001 it is renewed.
        bool renew = string.IsNullOrEmpty(SESSION_ID)
                     || (PREVIOUS_SESSION_START_TIME == 0 && PREVIOUS_SESSION_END_TIME == 0)
                     || PREVIOUS_SESSION_END_TIME < PREVIOUS_SESSION_START_TIME
                     || now - PREVIOUS_SESSION_END_TIME > SESSION_RENEW_AFTER_MS;
        if (renew) SESSION_ID = MakeSessionId(now);
        PREVIOUS_SESSION_START_TIME = now;
        // At start-up the end equals the start, so a repeated call within two minutes keeps the
        // id. After a resume the old end stays, so it lies before the new start until the next
        // pause stamps it.
        if (!fromPauseEvent) PREVIOUS_SESSION_END_TIME = now;
        // Refreshed on each call, even when the SDK's own id is kept.
        ENGINE_SESSION_ID = AnalyticsSources.EngineSession().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The MD5 of the vendor id followed by the device clock in epoch milliseconds.</summary>
    internal static string MakeSessionId(long now) =>
        Encryption.CalculateMD5Hash((AnalyticsSources.VendorId() ?? "") + now.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // ---- the install record -----------------------------------------------------------------------------

    void TrySendPlayerInstallEvent()
    {
        bool sent;
        try
        {
            sent = LegacyBucketAnalytics.SentPlayerInstallEvent;
        }
        catch (Exception e)
        {
            // Without the bucket the record could not be remembered as sent; leave it for a run that has one.
            Debugger.Error("The install record needs the analytics bucket: " + e.Message);
            return;
        }
        if (sent) return;
        m_appInstallKey = AddOpenEventWithKey(new AppInstallSchema());
        // Set when the record is opened, not when it goes out, so a second call before loading
        // completes does not open another.
        LegacyBucketAnalytics.SentPlayerInstallEvent = true;
    }

    /// <summary>Once start-up loading has completed: fills the install record's country and attribution id and sends it.</summary>
    public void UpdateAppInstalledAnalyticEvent()
    {
        // Unsubscribes at once, so a later completion does not run this again through the event.
        AnalyticsSources.LoadingCompleted -= UpdateAppInstalledAnalyticEvent;
        if (m_appInstallKey == -1) return;
        var install = GetOpenOrJoinEventWithKey<AppInstallSchema>(m_appInstallKey);
        install.UpdateCountryCode();
        install.UpdateAppsFlyerID();
        CloseOpenEventWithKey<AppInstallSchema>(m_appInstallKey);
    }

    /// <summary>
    /// Null means the settings were missing, which is logged as an error. Callers test with "is
    /// true", so null skips the debug record just as false does.
    /// </summary>
    static bool? DebugMode()
    {
        var section = AnalyticsSources.AnalyticsSettings();
        if (section == null)
        {
            Debugger.Error("Could not add debug analytic because game settings were not found");
            return null;
        }
        return section.DebugMode;
    }
}
