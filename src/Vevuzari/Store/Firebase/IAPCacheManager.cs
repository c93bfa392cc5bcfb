using System.Text.Json;
using System.Text.Json.Serialization;
using VTCore.Debugging;
using VTCore.SaveData;

namespace VTFirebase;

/// <summary>
/// The platform-store front's purchase cache: every product's owned flag, prices, quantity and expiry as one JSON text
/// in "CACHED_ALL_PRODUCT_LIST_INFO", so ownership holds before the store has answered at the next start. It finds
/// products in its manager's table, so a purchase is cached even when the facade is gone.
/// </summary>
public class IAPCacheManager
{
    public const string CACHE_KEY = BucketFirebaseMarket.CACHED_ALL_PRODUCT_INFO_KEY;

    /// <summary>The stored text: {"products":[...]}.</summary>
    public sealed class IAPProductsRecord
    {
        [JsonPropertyName("products")] public List<CachedProduct>? products { get; set; } = new();
    }

    /// <summary>One stored product, with exactly these seven keys.</summary>
    public sealed class CachedProduct
    {
        [JsonPropertyName("IsOwned")] public bool IsOwned { get; set; }
        [JsonPropertyName("Id")] public string? Id { get; set; }
        [JsonPropertyName("Price")] public decimal Price { get; set; }
        [JsonPropertyName("LocalizePriceString")] public string? LocalizePriceString { get; set; }
        [JsonPropertyName("CurrencyCode")] public string? CurrencyCode { get; set; }
        [JsonPropertyName("Quantity")] public int Quantity { get; set; }
        [JsonPropertyName("ExpireDuration")] public long ExpireDuration { get; set; }
    }

    readonly Func<string, ProductInfo?> m_getProduct;
    readonly Func<List<ProductInfo>> m_getAllProducts;

    /// <param name="getProduct">The live record of an id in the manager's table.</param>
    /// <param name="getAllProducts">Every record of that table.</param>
    public IAPCacheManager(Func<string, ProductInfo?> getProduct, Func<List<ProductInfo>> getAllProducts)
    {
        m_getProduct = getProduct ?? throw new ArgumentNullException(nameof(getProduct));
        m_getAllProducts = getAllProducts ?? throw new ArgumentNullException(nameof(getAllProducts));
    }

    internal ProductInfo? Lookup(string productId) => m_getProduct(productId);

    /// <summary>
    /// Writes the products to the data folder; an empty or missing list clears the cache. An <see cref="IOException"/>
    /// when the folder cannot be written.
    /// </summary>
    public void CacheProducts(List<ProductInfo>? products)
    {
        string text = products == null || products.Count == 0 ? "" : ToText(products);
        var bucket = BucketFirebaseMarket.GetBucket();
        bucket.SetString(CACHE_KEY, text);
        // On disk before the store hears an order is delivered, so a failed write leaves the order to come back.
        bucket.SaveToDisk(true);
        if (!Merivane.Engine.Preferences.Save()) throw new IOException("The purchase cache could not be written to the data folder");
    }

    /// <summary>The cached records by id; empty for no cache or a text that cannot be read.</summary>
    public Dictionary<string, ProductInfo> GetProducts()
    {
        string? text = BucketFirebaseMarket.GetBucket().GetString(CACHE_KEY);
        return Parse(text);
    }

    /// <summary>Marks the product owned and writes every product; an unknown id changes nothing. A failed write leaves it as it was.</summary>
    public void CachePurchase(string productId)
    {
        var product = m_getProduct(productId);
        if (product == null)
        {
            Debugger.Error("IAPCacheManager :: Product with id " + productId + " does not exist");
            return;
        }
        bool wasOwned = product.OwnedFlag;
        product.SetOwnership(true);
        try
        {
            CacheProducts(m_getAllProducts());
        }
        catch (IOException)
        {
            product.SetOwnership(wasOwned);
            throw;
        }
    }

    public static string ToText(List<ProductInfo> products) => JsonSerializer.Serialize(new IAPProductsRecord
    {
        products = products.Where(p => p != null).Select(p => new CachedProduct
        {
            IsOwned = p.OwnedFlag,
            Id = p.Id,
            Price = p.Price,
            LocalizePriceString = p.LocalizePriceString,
            CurrencyCode = p.CurrencyCode,
            Quantity = p.Quantity,
            ExpireDuration = p.ExpireDuration,
        }).ToList(),
    });

    public static Dictionary<string, ProductInfo> Parse(string? text)
    {
        var table = new Dictionary<string, ProductInfo>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return table;
        IAPProductsRecord? record;
        try
        {
            record = JsonSerializer.Deserialize<IAPProductsRecord>(text);
        }
        catch (JsonException e)
        {
            Debugger.Error("IAPCacheManager :: The purchase cache cannot be read (" + e.Message + "); it counts as empty");
            return table;
        }
        foreach (var p in record?.products ?? new List<CachedProduct>())
        {
            if (p?.Id == null) continue;
            table[p.Id] = ProductInfo.FromCache(p.Id, p.IsOwned, p.Price, p.LocalizePriceString, p.CurrencyCode, p.Quantity, Math.Max(0, p.ExpireDuration));
        }
        return table;
    }
}
