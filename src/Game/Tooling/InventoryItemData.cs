using Merivane.Engine;
using Merivane.Engine.UI;

namespace Merivane.Game.Tooling;

/// <summary>An item of an inventory: its client id and the picture it is shown with.</summary>
public class InventoryItemData : DataAsset
{
    public string clientID = "";
    public Sprite? displayImage;
}
