namespace VTServer.Requests;

/// <summary>A currency of the store; the bank, product costs and side effects name it by <see cref="code"/>.</summary>
[Serializable]
public class Currency : ServerObjectDocument
{
    public PurchaseRule[]? purchaseRules;
    public string? name;
    public string? plural;
    public string? code;
    public int giftedAtRegistration;
    public string? imageUrl;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("purchase_rules", nameof(purchaseRules));
        AddMapping("name", nameof(name));
        AddMapping("plural", nameof(plural));
        AddMapping("code", nameof(code));
        AddMapping("gifted_at_registration", nameof(giftedAtRegistration));
        AddMapping("image_url", nameof(imageUrl));
    }
}
