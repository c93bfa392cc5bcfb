using System.Text.Json;
using System.Text.Json.Nodes;
using Merivane.Platform.Store;

namespace VTFirebase;

/// <summary>Data a game attaches to its products; this game adds none.</summary>
[Serializable]
public class CustomProductData
{
}

/// <summary>One product of the remote-configured catalogue.</summary>
[Serializable]
public abstract class MarketItem
{
    public string productId = "";
    public StoreProductType productType;
    public string category = "";
    /// <summary>Buying the product removes ads.</summary>
    public bool noAdsIncluded;

    public abstract CustomProductData? CustomData { get; }
}

[Serializable]
public class MarketItem<T> : MarketItem where T : CustomProductData
{
    public T? customData;

    public override CustomProductData? CustomData => customData;
}

/// <summary>
/// The remote-configurable catalogue of the platform-store front. Older data may still name each field "m_" followed
/// by the field name; such data is read into the field, and the current name wins when a text carries both.
/// </summary>
public abstract class ProductConfigBase : FirebaseScriptableObject
{
    /// <summary>The fields that older data stores under their "m_" names (custom data never was).</summary>
    public static readonly string[] FORMER_NAMED_FIELDS =
    {
        "productId", "productType", "category", "noAdsIncluded", "noAdsClientId", "noAdsCloseBannerClientId", "noAdsCategory", "products",
    };

    public string noAdsClientId = "";
    public string noAdsCloseBannerClientId = "";
    public string noAdsCategory = "";

    public abstract List<MarketItem>? Products { get; }

    public override void FromJson(string json) => base.FromJson(WithCurrentNames(json));

    /// <summary>The text with every former "m_" key renamed to its field, in the object and in each product.</summary>
    public static string WithCurrentNames(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return json;
        }
        if (root is not JsonObject rootObject) return json;
        Rename(rootObject);
        if (rootObject["products"] is JsonArray products)
            foreach (var item in products)
                if (item is JsonObject product) Rename(product);
        return rootObject.ToJsonString();
    }

    static void Rename(JsonObject node)
    {
        foreach (string field in FORMER_NAMED_FIELDS)
        {
            string former = "m_" + field;
            if (!node.TryGetPropertyValue(former, out var value)) continue;
            node.Remove(former);
            if (!node.ContainsKey(field)) node[field] = value;
        }
    }
}

public class ProductConfig<T> : ProductConfigBase where T : CustomProductData
{
    public List<MarketItem<T>> products = new();

    public override List<MarketItem>? Products => products?.Where(p => p != null).Cast<MarketItem>().ToList();
}

/// <summary>The type of the "FirebaseProductConfiguration" object.</summary>
public class ProductConfig : ProductConfig<CustomProductData>
{
}
