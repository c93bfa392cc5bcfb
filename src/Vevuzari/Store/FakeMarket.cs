using Merivane.Engine;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTServer.Requests;
using PurchaseCallback = System.Action<VTServer.Requests.Product?, VTMarket.ProductManager.PurchaseResult>;

namespace VTMarket;

/// <summary>
/// The test market, a developer tool: while it is on, purchases complete at once without the platform's store and
/// without charging anything (only non-consumable codes are granted), and the products bought are remembered in
/// "FAKE_MARKET_PRODUCTS". It works only while the developer tools are on, whatever its stored switch says.
/// </summary>
public class FakeMarket
{
    public interface IDelegate
    {
        void OnFakePurchaseCompleted(Product product, PurchaseCallback? callback);
    }

    const int Channel = (int)SharedSystems.Systems.MARKET;

    bool m_switch;
    PurchaseData? m_purchaseData;
    IDelegate? m_delegate;
    InventoryItemManager? m_inventoryItemManager;

    /// <summary>On when its stored switch is on and the developer tools are.</summary>
    public bool Enabled => m_switch && DeveloperTools.Enabled;

    public PurchaseData? Purchases => m_purchaseData;

    public void Initialise(IDelegate storeDelegate, InventoryItemManager inventoryItemManager)
    {
        m_delegate = storeDelegate;
        m_inventoryItemManager = inventoryItemManager;
        m_switch = Bucket(b => BucketVexaMarket.GetFakeMarketEnabled(false));
        RestorePurchases();
    }

    /// <summary>Grants the stored purchases' non-consumable codes for this run; nothing while off.</summary>
    public void RestorePurchases()
    {
        if (!Enabled) return;
        string? text = Bucket(b => BucketVexaMarket.GetFakeMarketProducts(null));
        m_purchaseData = string.IsNullOrEmpty(text) ? new PurchaseData() : Parse(text);
        foreach (var product in m_purchaseData.purchasedProducts)
        {
            Debugger.Log("[fake_market] " + product.clientID + " restored", Channel, Debugger.Colour.WHITE);
            m_inventoryItemManager?.AddProductSideEffectsToPlayerInventory(product);
        }
    }

    /// <summary>Flips the stored switch (only while the developer tools are on) and restores.</summary>
    public void ToggleFakeMarket()
    {
        if (!DeveloperTools.Enabled)
        {
            Debugger.Log("[fake_market] The test market needs the developer tools", Channel, Debugger.Colour.WHITE);
            return;
        }
        m_switch = !m_switch;
        Debugger.Log("[fake_market] Fake Market Enabled : " + (m_switch ? "True" : "False"), Channel, Debugger.Colour.WHITE);
        bool value = m_switch;
        Bucket(b =>
        {
            BucketVexaMarket.SetFakeMarketEnabled(value);
            return true;
        });
        RestorePurchases();
    }

    /// <summary>Completes the purchase at once and remembers it; nothing before the test market was on in this run.</summary>
    public void BuyProduct(Product product, PurchaseCallback? callback)
    {
        if (m_purchaseData == null || product == null) return;
        m_purchaseData.purchasedProducts.Add(product);
        m_delegate?.OnFakePurchaseCompleted(product, callback);
        SavePurchase();
        Debugger.Log("[fake_market] " + product.clientID + " has been purchased ", Channel, Debugger.Colour.WHITE);
    }

    public void SavePurchase()
    {
        if (m_purchaseData == null || m_purchaseData.purchasedProducts.Count == 0)
        {
            Debugger.Log("[fake_market] No Purchase Data", Channel, Debugger.Colour.WHITE);
            return;
        }
        string text = Json.ToJson(m_purchaseData);
        Bucket(b =>
        {
            BucketVexaMarket.SetFakeMarketProducts(text);
            return true;
        });
    }

    /// <summary>Whether a stored purchase has exactly the product's client id.</summary>
    public bool HasPurchasedProduct(Product product) =>
        product != null && m_purchaseData != null
        && m_purchaseData.purchasedProducts.Any(p => p != null && string.Equals(p.clientID, product.clientID, StringComparison.Ordinal));

    static PurchaseData Parse(string text)
    {
        var data = Json.FromJson(text, typeof(PurchaseData)) as PurchaseData;
        if (data?.purchasedProducts != null) data.purchasedProducts.RemoveAll(p => p == null);
        else
        {
            Debugger.Error("[fake_market] The stored purchases cannot be read; starting with none");
            data = new PurchaseData();
        }
        return data;
    }

    static T? Bucket<T>(Func<BucketVexaMarket, T> use)
    {
        try { return use(BucketVexaMarket.GetBucket()); }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException) { return default; }
    }
}
