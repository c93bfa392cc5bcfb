using VTCore.Utils;

namespace Merivane.Game.Meta.Shop;

/// <summary>How many display shelves are open: every one of them, whatever the saved shelf counters say.</summary>
public class ShelfManager : MonoSingleton<ShelfManager>
{
    public const int DISPLAY_SHELVES = 8;

    protected override void Init() { }

    public int NumberOfUnlockedShelves(bool includeVideoReward) => DISPLAY_SHELVES;
}
