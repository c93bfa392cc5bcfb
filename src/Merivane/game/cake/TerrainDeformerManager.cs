using Merivane.Engine;

namespace Merivane.Game.Cake;

/// <summary>Stand-in for the dough deformers until they are built.</summary>
public class TerrainDeformerManager : Behaviour
{
}
