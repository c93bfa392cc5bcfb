using Merivane.Engine;

namespace Merivane.Game.Cake;

/// <summary>Stand-in for the sprinkle and topping controller until it is built.</summary>
public class SprinkleController : Behaviour
{
}
