using Merivane.Engine;

namespace Merivane.Game.Meta.Shop;

/// <summary>Marks a place on the shop's wall where a shelf is built.</summary>
public class ShelfSpace : Behaviour { }
