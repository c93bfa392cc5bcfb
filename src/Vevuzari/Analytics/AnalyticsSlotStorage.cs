using System.Globalization;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTCore.Utils;
using JsonDocument = System.Text.Json.JsonDocument;
using JsonDocumentOptions = System.Text.Json.JsonDocumentOptions;
using JsonElement = System.Text.Json.JsonElement;
using JsonException = System.Text.Json.JsonException;
using JsonValueKind = System.Text.Json.JsonValueKind;

namespace VTAnalytics;

/// <summary>
/// Records kept in a save bucket until their post is answered: "item_count" and one JSON text per slot under
/// "item_json" followed by the slot number, slots 0 to count - 1 in arrival order. The store holds at most
/// <see cref="MAX_STORED_RECORDS"/> records; beyond that the oldest are dropped, and the first drop of a run is logged.
/// Each slot also has an id for this run, so a post can name its records while later ones arrive or old ones drop.
/// Records are read back with 64-bit integers and doubles, so what was stored is sent with the same digits.
/// </summary>
public abstract class AnalyticsSlotStorage
{
    public const string ITEM_COUNT = "item_count";
    public const string ITEM_JSON = "item_json";
    public const int MAX_STORED_RECORDS = 5000;

    const int Channel = (int)SharedSystems.Systems.ANALYTICS_V2;

    static readonly JsonDocumentOptions s_readOptions = new() { MaxDepth = 64 };

    bool m_reportedFull;
    readonly List<long> m_ids = new();
    long m_nextId = 1;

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
    public int Count => GetBucket() is { } bucket ? StoredCount(bucket) : 0;

    /// <summary>The ids of the stored records in slot order.</summary>
    public IReadOnlyList<long> Ids
    {
        get
        {
            var bucket = GetBucket();
            SyncIds(bucket == null ? 0 : StoredCount(bucket));
            return m_ids.ToArray();
        }
    }

    public void SaveEvent(Dictionary<string, object?> analyticEvent) => SaveEvent(new List<Dictionary<string, object?>> { analyticEvent });

    public void SaveEvent(List<Dictionary<string, object?>> events) => Append(events);

    /// <summary>Stores the records after the ones already stored and gives back the ids of those kept, in order.</summary>
    public List<long> Append(List<Dictionary<string, object?>> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ids = new List<long>(events.Count);
        var bucket = GetBucket();
        if (bucket == null)
        {
            Debugger.Error("AnalyticProviderLocalStorage has no bucket '" + BucketKey + "'; " + events.Count + " records are lost");
            return ids;
        }
        int count = StoredCount(bucket);
        SyncIds(count);
        int skip = Math.Max(0, events.Count - MAX_STORED_RECORDS);
        count = MakeRoom(bucket, count, events.Count - skip, skip);
        for (int i = skip; i < events.Count; i++)
        {
            try
            {
                string? json = JsonSerializer.JsonEncode(events[i]);
                // Such a record can never be sent; its slot stays, empty, and is skipped when read.
                if (json == null) Debugger.Error("AnalyticProviderLocalStorage the record '" + RecordName(events[i]) + "' cannot be encoded and is dropped");
                bucket.SetString(ITEM_JSON, json ?? "", Slot(count));
                Debugger.Log("AnalyticProviderLocalStorage SaveEvents() json: " + json + ", now pages: " + count, Channel, Debugger.Colour.WHITE);
            }
            catch (Exception e)
            {
                Debugger.Error("SaveEvents has thrown exception: " + e.Message);
            }
            count++;
            long id = m_nextId++;
            m_ids.Add(id);
            ids.Add(id);
        }
        bucket.SetInt(ITEM_COUNT, count);
        Debugger.Log("AnalyticProviderLocalStorage SaveEvent() m_numPages: " + count, Channel, Debugger.Colour.WHITE);
        return ids;
    }

    /// <summary>Every readable stored record in slot order; with <paramref name="clear"/> the count is reset to 0.</summary>
    public List<Dictionary<string, object?>> GetAllEvents(bool clear) => GetAllEventsFromStorage(clear);

    public List<Dictionary<string, object?>> GetAllEventsFromStorage(bool clear)
    {
        var result = new List<Dictionary<string, object?>>();
        Debugger.Log("AnalyticProviderLocalStorage GetAllEvents()", Channel, Debugger.Colour.WHITE);
        var bucket = GetBucket();
        int count = bucket == null ? 0 : StoredCount(bucket);
        for (int slot = 0; slot < count; slot++)
        {
            Debugger.Log("AnalyticProviderLocalStorage GetAllEvents() start item: " + slot, Channel, Debugger.Colour.WHITE);
            if (ReadSlot(bucket!, slot, true) is { } table)
            {
                result.Add(table);
                Debugger.Log("AnalyticProviderLocalStorage GetAllEvents() success loaded item", Channel, Debugger.Colour.WHITE);
            }
        }
        if (clear && bucket != null)
        {
            bucket.SetInt(ITEM_COUNT, 0);
            m_ids.Clear();
        }
        Debugger.Log("AnalyticProviderLocalStorage GetAllEvents() done m_numPages: " + (bucket == null ? 0 : StoredCount(bucket)), Channel, Debugger.Colour.WHITE);
        return result;
    }

    /// <summary>The stored record with this id, or null when it is gone or cannot be read.</summary>
    public Dictionary<string, object?>? ReadRecord(long id)
    {
        var bucket = GetBucket();
        if (bucket == null) return null;
        SyncIds(StoredCount(bucket));
        int slot = m_ids.IndexOf(id);
        return slot < 0 ? null : ReadSlot(bucket, slot, false);
    }

    /// <summary>Writes <paramref name="table"/> over the stored record with this id; false when it is gone or cannot be written.</summary>
    public bool ReplaceRecord(long id, Dictionary<string, object?> table)
    {
        var bucket = GetBucket();
        if (bucket == null) return false;
        SyncIds(StoredCount(bucket));
        int slot = m_ids.IndexOf(id);
        if (slot < 0 || JsonSerializer.JsonEncode(table) is not { } json) return false;
        bucket.SetString(ITEM_JSON, json, Slot(slot));
        return true;
    }

    /// <summary>Takes the records with these ids out; the others move down and keep their order.</summary>
    public void Remove(IReadOnlyCollection<long> ids)
    {
        if (ids.Count == 0) return;
        var bucket = GetBucket();
        if (bucket == null) return;
        int count = StoredCount(bucket);
        SyncIds(count);
        var gone = ids as ISet<long> ?? new HashSet<long>(ids);
        int kept = 0;
        for (int slot = 0; slot < count; slot++)
        {
            if (gone.Contains(m_ids[slot])) continue;
            if (kept != slot) bucket.SetString(ITEM_JSON, bucket.GetString(ITEM_JSON, null, Slot(slot)), Slot(kept));
            m_ids[kept] = m_ids[slot];
            kept++;
        }
        if (kept == count) return;
        m_ids.RemoveRange(kept, count - kept);
        bucket.SetInt(ITEM_COUNT, kept);
    }

    Dictionary<string, object?>? ReadSlot(BucketBase bucket, int slot, bool verbose)
    {
        try
        {
            string? text = bucket.GetString(ITEM_JSON, null, Slot(slot));
            if (verbose) Debugger.Log("AnalyticProviderLocalStorage GetAllEvents() success loaded item, json: " + text, Channel, Debugger.Colour.WHITE);
            if (ReadTable(text) is { Count: > 0 } table) return table;
            Debugger.Error("AnalyticProviderLocalStorage GetAllEvents() hashtable is null or empty");
        }
        catch (Exception e)
        {
            Debugger.Error("AnalyticProviderLocalStorage GetAllEvents() has thrown exception: " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// A stored record's JSON object as a table: whole numbers as 64-bit integers, every other number as a double;
    /// null for text that is not a JSON object.
    /// </summary>
    public static Dictionary<string, object?>? ReadTable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var document = JsonDocument.Parse(text, s_readOptions);
            return document.RootElement.ValueKind == JsonValueKind.Object ? (Dictionary<string, object?>)ReadValue(document.RootElement)! : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static object? ReadValue(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var table = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var member in element.EnumerateObject()) table[member.Name] = ReadValue(member.Value);
                return table;
            case JsonValueKind.Array:
                var list = new List<object?>();
                foreach (var item in element.EnumerateArray()) list.Add(ReadValue(item));
                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                string raw = element.GetRawText();
                if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && element.TryGetInt64(out long whole)) return whole;
                return element.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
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
        m_ids.RemoveRange(0, drop);
        if (!m_reportedFull)
        {
            m_reportedFull = true;
            Debugger.Warning("AnalyticProviderLocalStorage '" + BucketKey + "' is full at " + MAX_STORED_RECORDS +
                             " records; the oldest records are dropped to make room", Channel);
        }
        return count - drop;
    }

    // The ids follow the count when something else changed it (a read with clearing, a new run's bucket).
    void SyncIds(int count)
    {
        if (m_ids.Count > count) m_ids.RemoveRange(count, m_ids.Count - count);
        while (m_ids.Count < count) m_ids.Add(m_nextId++);
    }

    static string RecordName(Dictionary<string, object?> record) =>
        (record.TryGetValue("event_info_type", out var name) || record.TryGetValue("event_type", out name)) && name is string text ? text : "(unnamed)";

    static int StoredCount(BucketBase bucket) => Math.Clamp(bucket.GetInt(ITEM_COUNT), 0, MAX_STORED_RECORDS);

    static string Slot(int slot) => slot.ToString(CultureInfo.InvariantCulture);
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
