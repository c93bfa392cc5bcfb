namespace VTServer.Requests;

/// <summary>A rarity of inventory items of the in-house store's catalogue. Only the type is needed so far.</summary>
public class ItemRarity
{
}
