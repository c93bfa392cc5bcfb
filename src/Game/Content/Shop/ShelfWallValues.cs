using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Scenes;

namespace Merivane.Game.Content.Shop;

/// <summary>Where the eight display shelves hang on the shop's back wall, in metres of the set, inside the shop view.</summary>
public static class ShelfWallValues
{
    public const string SpawnerName = "ShelfSpawner";
    public const string ShelfManagerName = "ShelfManager";
    public const string OfflineEarningsName = "OfflineEarningsManager";

    /// <summary>The shop view looks along +Z at the wall, so photos are taken from the -Z side of a shelf.</summary>
    public const float PhotoSide = -1f;

    public const float ShelfZ = GameSceneValues.BackWallZ - 0.32f;
    public static readonly float[] Columns = { -1.65f, -0.55f, 0.55f, 1.65f };
    /// <summary>Board tops, the top row first: above the customer's speech bubble and under the title bar.</summary>
    public static readonly float[] Rows = { 3.45f, 2.65f };

    /// <summary>The spaces in display order: rows from the top, each from the left.</summary>
    public static IEnumerable<Vector3> Spaces()
    {
        foreach (float y in Rows)
            foreach (float x in Columns)
                yield return new Vector3(x, y, ShelfZ);
    }

    /// <summary>A soft panel behind the shelves, so they read as one display.</summary>
    public static readonly Vector3 PanelCentre = new(0f, 3.2f, GameSceneValues.BackWallZ - 0.11f);
    public static readonly Vector3 PanelSize = new(4.5f, 1.75f, 0.02f);
    public static readonly Color PanelColour = new(0.99f, 0.95f, 0.88f);
    public static readonly Vector3 PanelTrimSize = new(4.6f, 0.06f, 0.05f);
    public static readonly Color PanelTrimColour = new(0.96f, 0.66f, 0.70f);
}
