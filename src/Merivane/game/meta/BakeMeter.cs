using Merivane.Engine;

namespace Merivane.Game.Meta;

/// <summary>Stand-in for the bake gauge widget until the in-level screens are built: only its zone results.</summary>
public class BakeMeter : Behaviour
{
    public enum ZoneResultType
    {
        Underbaked = 0,
        Perfect = 1,
        Overbaked = 2,
    }
}
