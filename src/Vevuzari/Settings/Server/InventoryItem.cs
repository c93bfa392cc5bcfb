namespace VTServer.Requests;

/// <summary>An item of the in-house store's inventory catalogue. Only the type is needed so far.</summary>
public class InventoryItem
{
}
