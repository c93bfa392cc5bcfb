using Merivane.Engine;
using VTCore.Debugging;
using VTCore.Utils;

namespace VTServer.Requests;

/// <summary>
/// The store's built-in catalogue: {"cacheObjects":[...]}, each entry tagged by "objectType" and filled onto a new
/// record by field name (not by server key) with the engine's JSON serialiser; absent members keep the defaults.
/// </summary>
public static class CatalogueRecords
{
    /// <summary>The catalogue's text resource.</summary>
    public const string RESOURCE_PATH = "Configs/vexa_cache";
    public const string KEY_CACHE_OBJECTS = "cacheObjects";
    public const string KEY_OBJECT_TYPE = "objectType";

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

    /// <summary>
    /// Every entry of a known object type as its record, in catalogue order; entries of other types are left out.
    /// Empty, with an error line, when the text is not a catalogue.
    /// </summary>
    public static List<ServerObjectDocument> Read(string? catalogueText)
    {
        var records = new List<ServerObjectDocument>();
        if (JsonSerializer.JsonDecode(catalogueText) is not Dictionary<string, object?> root
            || !root.TryGetValue(KEY_CACHE_OBJECTS, out var value) || value is not List<object?> entries)
        {
            Debugger.Error("The store catalogue has no \"" + KEY_CACHE_OBJECTS + "\" array");
            return records;
        }

        // Each record type reads the original text, so numbers reach their fields exactly as written.
        var filled = new Dictionary<Type, Array?>();
        // The serialiser keeps objects and nulls as elements and drops anything else, so its index can lag behind.
        int element = -1;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] is null or Dictionary<string, object?>) element++;
            string? objectType = entries[i] is Dictionary<string, object?> entry && entry.TryGetValue(KEY_OBJECT_TYPE, out var tag)
                ? tag as string : null;
            var type = GetRecordType(objectType);
            if (type == null) continue;
            if (!filled.TryGetValue(type, out var array))
            {
                array = ReadAs(catalogueText!, type);
                filled[type] = array;
            }
            if (array != null && element < array.Length && array.GetValue(element) is ServerObjectDocument record) records.Add(record);
        }
        return records;
    }

    static Array? ReadAs(string catalogueText, Type recordType)
    {
        var holderType = typeof(Entries<>).MakeGenericType(recordType);
        var holder = Json.FromJson(catalogueText, holderType);
        return holder == null ? null : (Array?)holderType.GetField(nameof(Entries<Currency>.cacheObjects))!.GetValue(holder);
    }

    [Serializable]
    sealed class Entries<T> where T : ServerObjectDocument
    {
        public T[]? cacheObjects = null;
    }
}
