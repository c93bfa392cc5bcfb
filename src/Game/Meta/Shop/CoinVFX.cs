using Merivane.Engine;

namespace Merivane.Game.Meta.Shop;

/// <summary>Marks the coin effect a shelf spawns.</summary>
public class CoinVFX : Behaviour { }
