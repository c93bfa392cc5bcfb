using Merivane.Engine;
using VTCore.Debugging;
using VTCore.Utils;
using static VTAnalytics.AnalyticParameterTypes;

namespace VTAnalytics;

/// <summary>
/// The schema pipeline's collector provider. It adds its own four keys to every record and keeps each record in
/// local storage; posting to the collector takes the stored records from there once the request path exists.
/// </summary>
public class RedshiftAnalyticsProvider : BaseProvider
{
    /// <summary>The preference entry that overrides the collector address.</summary>
    public const string API_END_POINT_KEY = "API_END_POINT";

    const int Channel = (int)SharedSystems.Systems.ANALYTICS_V2;

    readonly LegacyAnalyticProviderLocalStorage m_localStorage = new();
    bool m_suspendHasBegun;

    public LegacyAnalyticProviderLocalStorage LocalStorage => m_localStorage;

    public bool SuspendHasBegun => m_suspendHasBegun;

    protected override void Start() => m_localStorage.Initialise();

    public override void StartSession() { }

    public override void FlushSession() =>
        Debugger.Log("Firehose FlushCache() m_eventCache.Count: 0", Channel, Debugger.Colour.WHITE);

    public override void LogEventInternal(AnalyticEvent analyticEvent) { }

    public override void AppSuspendHasBegun(bool suspend) => m_suspendHasBegun = suspend;

    public override void AddProviderParameters(BaseSchema schema)
    {
        schema.SetDictValue<GameInfoID>(AnalyticsBuildSettings.GAME_ID);
        // Without usage statistics there is no install id and the key stays out.
        if (AnalyticsSources.InstallId() is { } installId) schema.SetDictValue<AppInstallID>(installId);
        schema.SetDictValue<GameDeviceVersion>(Application.Version);
        schema.SetDictValue<GameDevicePlatform>(AnalyticsBuildSettings.DEVICE_PLATFORM);
    }

    public override void LogEventInternal(BaseSchema schema) => CacheEvent(schema);

    public override List<Dictionary<string, object?>>? GetAllEventsFromStorage() => m_localStorage.GetAllEvents(false);

    void CacheEvent(BaseSchema schema)
    {
        var table = schema.GetDataHastable();
        Debugger.Log("Firehose CacheEvent() json: " + JsonSerializer.JsonEncode(table), Channel, Debugger.Colour.WHITE);
        m_localStorage.SaveEvent(table);
    }
}
