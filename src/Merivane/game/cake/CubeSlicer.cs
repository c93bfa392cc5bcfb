using Merivane.Engine;

namespace Merivane.Game.Cake;

/// <summary>Stand-in until the cake tools are built; the gameplay events carry it.</summary>
public class CubeSlicer : Behaviour
{
}
