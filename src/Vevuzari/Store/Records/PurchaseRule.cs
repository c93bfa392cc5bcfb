namespace VTServer.Requests;

/// <summary>A purchase rule of a currency or item. Its rules travel without document keys, so it registers only its own.</summary>
[Serializable]
public class PurchaseRule : ServerObjectDocument
{
    public string? productCode;
    public int multiplier;
    public int quantity;

    public override void AddMappings()
    {
        AddMapping("product_code", nameof(productCode));
        AddMapping("multiplier", nameof(multiplier));
        AddMapping("quantity", nameof(quantity));
    }
}
