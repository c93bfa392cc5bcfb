using Merivane.Engine;

namespace Merivane.Game.Cake;

/// <summary>Stand-in for the icing deformers until they are built.</summary>
public class IcingDeformerManager : Behaviour
{
}
