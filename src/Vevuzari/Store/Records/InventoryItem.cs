namespace VTServer.Requests;

/// <summary>
/// Something a player can own. Its <see cref="code"/> keys the balances, the product side effects and the store's
/// journal; the client finds it by <see cref="clientID"/>.
/// </summary>
[Serializable]
public class InventoryItem : ServerObjectDocument
{
    public string? name;
    public string? description;
    public bool consumable;
    /// <summary>Object id of its <see cref="InventoryCategory"/>.</summary>
    public string? categoryID;
    /// <summary>Object id of its <see cref="InventoryGroup"/>.</summary>
    public string? groupId;
    public string? imageURL;
    public string? code;
    public string? clientID;
    public int maxQuantity;
    public PurchaseRule[]? purchaseRules;
    /// <summary>Object id of its <see cref="ItemRarity"/>.</summary>
    public string? itemRarityID;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("name", nameof(name));
        AddMapping("description", nameof(description));
        AddMapping("consumable", nameof(consumable));
        AddMapping("item_category_id", nameof(categoryID));
        AddMapping("inventory_group_id", nameof(groupId));
        AddMapping("image_url", nameof(imageURL));
        AddMapping("code", nameof(code));
        AddMapping("client_id", nameof(clientID));
        AddMapping("max_quantity", nameof(maxQuantity));
        AddMapping("purchase_rules", nameof(purchaseRules));
        AddMapping("item_rarity_id", nameof(itemRarityID));
    }
}
