using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;

namespace VTFirebase;

/// <summary>
/// The platform-store front's test market, a developer tool: while on, a purchase completes at once without the store
/// and without charging anything. It works only while the developer tools are on, whatever its stored switch says.
/// </summary>
public class FakeMarket
{
    const int Channel = (int)SharedSystems.Systems.MARKET;

    readonly IAPCacheManager m_cache;
    IReadOnlyDictionary<string, ProductInfo> m_availableProducts = new Dictionary<string, ProductInfo>();
    readonly List<ProductInfo> m_purchasedConsumables = new();
    bool m_switch;

    public FakeMarket(IAPCacheManager cache) => m_cache = cache ?? throw new ArgumentNullException(nameof(cache));

    public bool Enabled => m_switch && DeveloperTools.Enabled;

    public IReadOnlyList<ProductInfo> PurchasedConsumables => m_purchasedConsumables;

    public void Initialize(IReadOnlyDictionary<string, ProductInfo> products)
    {
        m_availableProducts = products ?? throw new ArgumentNullException(nameof(products));
        m_purchasedConsumables.Clear();
        m_switch = BucketFirebaseMarket.GetFakeMarketEnabled(false);
    }

    /// <summary>Flips and stores the switch; nothing while the developer tools are off.</summary>
    public void ToggleFakeMarket()
    {
        if (!DeveloperTools.Enabled)
        {
            Debugger.Log("The test market needs the developer tools", Channel, Debugger.Colour.WHITE);
            return;
        }
        m_switch = !m_switch;
        Debugger.Log("Fake Market Enabled : " + (m_switch ? "True" : "False"), Channel, Debugger.Colour.WHITE);
        BucketFirebaseMarket.SetFakeMarketEnabled(m_switch);
    }

    /// <summary>The live record of the manager's table, else the one handed over at start.</summary>
    public ProductInfo? GetProduct(string productId) =>
        m_cache.Lookup(productId) ?? (m_availableProducts.TryGetValue(productId, out var product) ? product : null);

    /// <summary>Marks the product owned (cached, or listed for a consumable) and answers success; the manager completes it.</summary>
    public void PurchaseProduct(string productId, Action<PurchaseResult>? callback)
    {
        var product = GetProduct(productId);
        if (product == null)
        {
            string message = "No product exists with the provided product code: " + productId;
            Debugger.Log(message, Channel, Debugger.Colour.WHITE);
            callback?.Invoke(new PurchaseResult(false, message));
            return;
        }
        if (product.IsConsumable())
        {
            product.SetOwnership(true);
            m_purchasedConsumables.Add(product);
        }
        else
        {
            try
            {
                m_cache.CachePurchase(productId);
            }
            catch (IOException e)
            {
                callback?.Invoke(new PurchaseResult(false, e.Message));
                return;
            }
        }
        Debugger.Log(productId + " has been purchased ", Channel, Debugger.Colour.WHITE);
        callback?.Invoke(new PurchaseResult(true, ""));
    }
}
