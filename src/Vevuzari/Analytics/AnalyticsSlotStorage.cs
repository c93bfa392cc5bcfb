using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTCore.Utils;

namespace VTAnalytics;

/// <summary>
/// Records kept in a save bucket until they can be posted: "item_count" and one JSON text per slot under
/// "item_json" followed by the slot number, slots 0 to count - 1 in arrival order. The store holds at most
/// <see cref="MAX_STORED_RECORDS"/> records; beyond that the oldest are dropped, and the first drop of a run is logged.
/// </summary>
public abstract class AnalyticsSlotStorage
{
    public const string ITEM_COUNT = "item_count";
    public const string ITEM_JSON = "item_json";
    public const int MAX_STORED_RECORDS = 5000;

    const int Channel = (int)SharedSystems.Systems.ANALYTICS_V2;

    bool m_reportedFull;

    /// <summary>The bucket key of the store's bucket.</summary>
    protected abstract string BucketKey { get; }

    /// <summary>The store's bucket, or null when save data is not registered.</summary>
    protected BucketBase? GetBucket()
    {
        try
        {
            return Vevuzari.Core?.GetBucketForKey(BucketKey);
        }
        catch (Exception e)
        {
            Debugger.Error("AnalyticProviderLocalStorage cannot reach its bucket: " + e.Message);
            return null;
        }
    }

    public void Initialise() { }

    /// <summary>The number of stored records.</summary>
    public int Count => GetBucket()?.GetInt(ITEM_COUNT) ?? 0;

    public void SaveEvent(Dictionary<string, object?> analyticEvent) => SaveEvent(new List<Dictionary<string, object?>> { analyticEvent });

    public void SaveEvent(List<Dictionary<string, object?>> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        var bucket = GetBucket();
        if (bucket == null)
        {
            Debugger.Error("AnalyticProviderLocalStorage has no bucket '" + BucketKey + "'; " + events.Count + " records are lost");
            return;
        }
        int count = Math.Max(0, bucket.GetInt(ITEM_COUNT));
        int skip = Math.Max(0, events.Count - MAX_STORED_RECORDS);
        count = MakeRoom(bucket, count, events.Count - skip, skip);
        for (int i = skip; i < events.Count; i++)
        {
            try
            {
                string? json = JsonSerializer.JsonEncode(events[i]);
                bucket.SetString(ITEM_JSON, json, Slot(count));
                Debugger.Log("AnalyticProviderLocalStorage SaveEvents() json: " + json + ", now pages: " + count, Channel, Debugger.Colour.WHITE);
            }
            catch (Exception e)
            {
                Debugger.Error("SaveEvents has thrown exception: " + e.Message);
            }
            count++;
        }
        bucket.SetInt(ITEM_COUNT, count);
        Debugger.Log("AnalyticProviderLocalStorage SaveEvent() m_numPages: " + count, Channel, Debugger.Colour.WHITE);
    }

    /// <summary>Every readable stored record in slot order; with <paramref name="clear"/> the count is reset to 0.</summary>
    public List<Dictionary<string, object?>> GetAllEvents(bool clear) => GetAllEventsFromStorage(clear);

    public List<Dictionary<string, object?>> GetAllEventsFromStorage(bool clear)
    {
        var result = new List<Dictionary<string, object?>>();
        Debugger.Log("AnalyticProviderLocalStorage GetAllEvents()", Channel, Debugger.Colour.WHITE);
        var bucket = GetBucket();
        int count = bucket == null ? 0 : Math.Max(0, bucket.GetInt(ITEM_COUNT));
        for (int slot = 0; slot < count; slot++)
        {
            try
            {
                Debugger.Log("AnalyticProviderLocalStorage GetAllEvents() start item: " + slot, Channel, Debugger.Colour.WHITE);
                string? text = bucket!.GetString(ITEM_JSON, null, Slot(slot));
                Debugger.Log("AnalyticProviderLocalStorage GetAllEvents() success loaded item, json: " + text, Channel, Debugger.Colour.WHITE);
                if (JsonSerializer.JsonDecode(text) is Dictionary<string, object?> { Count: > 0 } table)
                {
                    result.Add(table);
                    Debugger.Log("AnalyticProviderLocalStorage GetAllEvents() success loaded item", Channel, Debugger.Colour.WHITE);
                }
                else
                {
                    Debugger.Error("AnalyticProviderLocalStorage GetAllEvents() hashtable is null or empty");
                }
            }
            catch (Exception e)
            {
                Debugger.Error("AnalyticProviderLocalStorage GetAllEvents() has thrown exception: " + e.Message);
            }
        }
        if (clear && bucket != null) bucket.SetInt(ITEM_COUNT, 0);
        Debugger.Log("AnalyticProviderLocalStorage GetAllEvents() done m_numPages: " + (bucket?.GetInt(ITEM_COUNT) ?? 0), Channel, Debugger.Colour.WHITE);
        return result;
    }

    /// <summary>
    /// Drops the oldest records so that <paramref name="incoming"/> more fit, moving the kept ones down to slot 0
    /// so the slots stay in arrival order. Returns the new count.
    /// </summary>
    int MakeRoom(BucketBase bucket, int count, int incoming, int droppedIncoming)
    {
        int drop = Math.Max(0, count + incoming - MAX_STORED_RECORDS);
        drop = Math.Min(drop, count);
        if (drop == 0 && droppedIncoming == 0) return count;
        for (int slot = drop; slot < count; slot++)
            bucket.SetString(ITEM_JSON, bucket.GetString(ITEM_JSON, null, Slot(slot)), Slot(slot - drop));
        if (!m_reportedFull)
        {
            m_reportedFull = true;
            Debugger.Warning("AnalyticProviderLocalStorage '" + BucketKey + "' is full at " + MAX_STORED_RECORDS +
                             " records; the oldest records are dropped to make room", Channel);
        }
        return count - drop;
    }

    static string Slot(int slot) => slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The schema pipeline's store, in "BUCKET_ANALYTICS_PROVIDER_LOCAL_STORAGE".</summary>
public sealed class LegacyAnalyticProviderLocalStorage : AnalyticsSlotStorage
{
    protected override string BucketKey => LegacyBucketAnalyticsProviderLocalStorage.BUCKET_KEY;
}

/// <summary>The event pipeline's store, in "BUCKET_ANALYTICS_LOCAL_STORAGE".</summary>
public sealed class AnalyticsLocalStorage : AnalyticsSlotStorage
{
    protected override string BucketKey => BucketAnalyticsLocalStorage.BUCKET_KEY;
}
