using Merivane.Engine;

namespace Merivane.Game.Cake;

/// <summary>Stand-in for the first-time hint of a tool until the tools are built.</summary>
public class ControlFTUE : Behaviour
{
    public enum FTUEState
    {
        SHOWING = 0,
        HIDDEN = 1,
    }
}
