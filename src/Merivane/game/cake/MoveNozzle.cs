using Merivane.Engine;

namespace Merivane.Game.Cake;

/// <summary>Stand-in for the nozzle tool until it is built: only the drawing timer that undo records keep.</summary>
public class MoveNozzle : Behaviour
{
    public float DrawingTimer { get; set; }
}
