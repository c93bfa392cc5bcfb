using VTServer.Requests;

namespace VTMarket;

/// <summary>What the test market remembers: the products bought through it.</summary>
[Serializable]
public class PurchaseData
{
    public List<Product> purchasedProducts = new();
}
