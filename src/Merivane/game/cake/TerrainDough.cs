using Merivane.Engine;

namespace Merivane.Game.Cake;

/// <summary>Stand-in for the dough surface until it is built.</summary>
public class TerrainDough : Behaviour
{
}
