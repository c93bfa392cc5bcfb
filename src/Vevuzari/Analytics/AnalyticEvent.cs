/*
 * Builds the common part of an analytics event and flattens the whole event into a key-to-value
 * table. The constructor stamps name, session ids, creation time, build and device data into
 * parameter objects; a derived class then sets its own in its constructor body. GetEventHashTable
 * finds the parameters by reflection on the runtime type, so a new public parameter field needs no
 * registration. The field lists are cached per type in a static dictionary, while the values are
 * read anew on each call.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Merivane.Engine;
using VTCore;
using VTCore.Utils;

namespace VTAnalytics;

/// <summary>
/// An event of the event pipeline. Every public field of type <see cref="AnalyticsParameter{T}"/> is a parameter;
/// an event class declares its own as field initialisers, so they exist before this base construction runs,
/// and sets their values in its constructor body.
/// </summary>
public abstract class AnalyticEvent
{
    public const string KEY_EVENT_TYPE = "event_type";
    public const string KEY_EVENT_SEND_CONTEXT = "event_send_context";
    public const string SEND_CONTEXT_NEW = "new";

    /// <summary>
    /// Keyed by runtime type, as each event class has its own set of fields. Threads that miss
    /// together may both run the reflection, but one array is kept.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_parameterFields = new();

    [AnalyticsEventParameter("event_type", "The name of the event.")]
    public readonly AnalyticsParameter<string> eventType = new("event_type");

    [AnalyticsEventParameter("app_instance_id", "The id of this run of the app, made when the event pipeline starts.")]
    public readonly AnalyticsParameter<string?> appInstanceID = new("app_instance_id");

    [AnalyticsEventParameter("app_session_id", "The event pipeline's session id, renewed on every resume.")]
    public readonly AnalyticsParameter<string?> appSessionID = new("app_session_id");

    [AnalyticsEventParameter("event_created_time_ntp", "When the event was created, on the network clock in epoch milliseconds; absent while network time is unknown.")]
    public readonly AnalyticsParameter<long?> eventCreatedTimeNTP = new("event_created_time_ntp");

    [AnalyticsEventParameter("event_created_time_device", "When the event was created, on the device clock in epoch milliseconds; set only without network time.")]
    public readonly AnalyticsParameter<long?> eventCreatedTimeDevice = new("event_created_time_device");

    [AnalyticsEventParameter("event_send_context", "Whether the event is sent as it happens (new) or later from local storage (update).")]
    public readonly AnalyticsParameter<string> eventSendContext = new("event_send_context");

    [AnalyticsEventParameter("game_id", "The game's id at the publisher.")]
    public readonly AnalyticsParameter<string> gameID = new("game_id");

    [AnalyticsEventParameter("install_id", "The install id kept by the usage statistics.")]
    public readonly AnalyticsParameter<string?> installID = new("install_id");

    [AnalyticsEventParameter("app_version", "The application version.")]
    public readonly AnalyticsParameter<string> appVersion = new("app_version");

    [AnalyticsEventParameter("device_platform", "The platform the game reports.")]
    public readonly AnalyticsParameter<string> devicePlatform = new("device_platform");

    protected AnalyticEvent(string eventType)
    {
        // The constructor argument hides the field of the same name, so "this" is needed to reach
        // the parameter object.
        this.eventType.SetValue(eventType);
        // Can be null; both ids are then null too and drop out of a table built with
        // removeNullValues.
        var access = Vevuzari.Analytics;
        appInstanceID.SetValue(access?.GetInstanceID());
        appSessionID.SetValue(access?.GetCurrentSessionID());
        // Read once, so the test below judges the very value that was stored. The device clock is
        // a fallback, not read when network time is known.
        long? ntp = TimeUtils.GetEpochTimeMillsNTP();
        eventCreatedTimeNTP.SetValue(ntp);
        if (ntp == null) eventCreatedTimeDevice.SetValue(TimeUtils.GetEpochTimeMills());
        eventSendContext.SetValue(SEND_CONTEXT_NEW);
        gameID.SetValue(AnalyticsBuildSettings.GAME_ID);
        installID.SetValue(AnalyticsSources.InstallId());
        appVersion.SetValue(Application.Version);
        devicePlatform.SetValue(AnalyticsBuildSettings.DEVICE_PLATFORM);
    }

    /// <summary>The event's name.</summary>
    public string EventName => eventType.Value;

    /// <summary>
    /// Every parameter as key to value; with <paramref name="removeNullValues"/> null values are left out.
    /// Integers come out as 64-bit integers and floats as doubles of the same decimal value (0.1f gives 0.1).
    /// </summary>
    public Dictionary<string, object?> GetEventHashTable(bool removeNullValues)
    {
        var table = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var field in ParameterFields(GetType()))
        {
            // Also skips a parameter field that holds null, since the type pattern does not match
            // null.
            if (field.GetValue(this) is not IAnalyticsParameter parameter) continue;
            object? value = Normalise(parameter.BoxedValue);
            if (value == null && removeNullValues) continue;
            // Set through the indexer, so if two fields carry the same key the later one
            // overwrites the earlier instead of throwing.
            table[parameter.Name] = value;
        }
        return table;
    }

    public string GetDevicePlatform() => AnalyticsBuildSettings.DEVICE_PLATFORM;

    public override string ToString() => eventType.ToString();

    /// <summary>
    /// GetFields also returns inherited public fields, so the parameters declared here come along
    /// with those of the derived class.
    /// </summary>
    static FieldInfo[] ParameterFields(Type type) => s_parameterFields.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => typeof(IAnalyticsParameter).IsAssignableFrom(f.FieldType))
            .ToArray());

    /// <summary>
    /// A plain cast of 0.1f would give 0.10000000149011612; the round trip through text gives 0.1.
    /// The invariant culture keeps the decimal point the same both ways. Null, long, double, string
    /// and other types pass unchanged.
    /// </summary>
    internal static object? Normalise(object? value) => value switch
    {
        int i => (long)i,
        short s => (long)s,
        byte b => (long)b,
        float f => double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
        _ => value,
    };
}
