using System.Text.Json;
using Merivane.Engine;
using VTCore.Debugging;

namespace VTServer.Requests;

/// <summary>
/// The store's built-in catalogue: {"cacheObjects":[...]} (or an object whose member values are the entries), each
/// entry tagged by "objectType" and filled onto a new record by field name (not by server key) with the engine's JSON
/// serialiser; absent members keep the defaults. Catalogue order is the order of the text.
/// </summary>
public static class CatalogueRecords
{
    /// <summary>The catalogue's text resource.</summary>
    public const string RESOURCE_PATH = "Configs/vexa_cache";
    public const string KEY_CACHE_OBJECTS = "cacheObjects";
    public const string KEY_OBJECT_TYPE = "objectType";

    const int Channel = (int)SharedSystems.Systems.MARKET;

    /// <summary>The record an entry of this object type becomes; null for a type the store does not read.</summary>
    public static Type? GetRecordType(string? objectType) => objectType switch
    {
        "currency" => typeof(Currency),
        "inventory_item" => typeof(InventoryItem),
        "inventory_group" => typeof(InventoryGroup),
        "inventory_category" or "inventory_item_category" => typeof(InventoryCategory),
        "item_rarity" => typeof(ItemRarity),
        "product" => typeof(Product),
        "product_category" => typeof(ProductCategory),
        "product_special_offer" => typeof(ProductSpecialOffer),
        "base_inventory" => typeof(Inventory),
        _ => null,
    };

    /// <summary>The built-in catalogue's text; null (with an error line) when the resource is missing.</summary>
    public static string? LoadText()
    {
        string? text = Resources.Load<TextAsset>(RESOURCE_PATH)?.Text;
        if (text == null) Debugger.Error("The store catalogue \"" + RESOURCE_PATH + "\" is missing");
        return text;
    }

    /// <summary>The built-in catalogue's records, read afresh.</summary>
    public static List<ServerObjectDocument> Load() => Read(LoadText());

    /// <summary>
    /// Every entry of a known object type as its record, in catalogue order; entries of other types are left out
    /// quietly. An entry without "objectType", or whose members do not fit its record, is logged and skipped. Empty,
    /// with an error line, when the text is not a catalogue.
    /// </summary>
    public static List<ServerObjectDocument> Read(string? catalogueText)
    {
        var records = new List<ServerObjectDocument>();
        if (catalogueText == null) return records;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(catalogueText, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Debugger.Error("The store catalogue is not JSON: " + e.Message);
            return records;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty(KEY_CACHE_OBJECTS, out var cache)
                || cache.ValueKind is not (JsonValueKind.Array or JsonValueKind.Object))
            {
                Debugger.Error("The store catalogue has no \"" + KEY_CACHE_OBJECTS + "\"");
                return records;
            }
            using var watch = new JsonFitWatch();
            int index = 0;
            if (cache.ValueKind == JsonValueKind.Array)
                foreach (var entry in cache.EnumerateArray()) ReadEntry(entry, "#" + index++, records, watch);
            else
                foreach (var member in cache.EnumerateObject()) ReadEntry(member.Value, "\"" + member.Name + "\"", records, watch);
        }
        return records;
    }

    static void ReadEntry(JsonElement entry, string label, List<ServerObjectDocument> records, JsonFitWatch watch)
    {
        // Null slots are gaps, not entries.
        if (entry.ValueKind == JsonValueKind.Null) return;
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty(KEY_OBJECT_TYPE, out var tag) || tag.ValueKind != JsonValueKind.String)
        {
            Debugger.Error("Catalogue entry " + label + " has no \"" + KEY_OBJECT_TYPE + "\"; skipped");
            return;
        }
        var type = GetRecordType(tag.GetString());
        if (type == null) return;
        watch.Reset();
        // The entry's own text, so numbers reach their fields exactly as written.
        var record = Json.FromJson(entry.GetRawText(), type) as ServerObjectDocument;
        if (record == null || watch.Problem != null)
        {
            Debugger.Error("Catalogue entry " + label + " does not fit " + type.Name + " (" + (watch.Problem ?? "unreadable") + "); skipped");
            return;
        }
        records.Add(record);
    }
}

/// <summary>
/// Notices the engine serialiser's complaints about a value that does not fit its field, on this thread only, while
/// it is alive: such a record is still made, with the field left at its default, which a reader may refuse.
/// </summary>
internal sealed class JsonFitWatch : ILogSink, IDisposable
{
    readonly int m_thread = Environment.CurrentManagedThreadId;

    public JsonFitWatch() => Log.AddSink(this);

    /// <summary>The first complaint since the last <see cref="Reset"/>; null while there is none.</summary>
    public string? Problem { get; private set; }

    public void Reset() => Problem = null;

    public void Write(LogLevel level, string text, Exception? exception)
    {
        if (level == LogLevel.Warning && Problem == null && Environment.CurrentManagedThreadId == m_thread
            && text.StartsWith("Json:", StringComparison.Ordinal))
            Problem = text;
    }

    public void Dispose() => Log.RemoveSink(this);
}
