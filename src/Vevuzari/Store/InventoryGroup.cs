namespace VTServer.Requests;

/// <summary>A group of inventory items of the in-house store's catalogue. Only the type is needed so far.</summary>
public class InventoryGroup
{
}
