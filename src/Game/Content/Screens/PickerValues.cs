/*
 * Holds the layout numbers PickerTemplate reads for the sheet, its button grid and the row of
 * icing sizes.
 */
using System.Numerics;

namespace Merivane.Game.Content.Screens;

/// <summary>Every number of the decoration picker.</summary>
public static class PickerValues
{
    public const float SheetHeight = 700f;
    public static readonly UiBox Tabs = new(0f, 300f, 980f, 60f);
    public static readonly UiBox Grid = new(0f, 20f, 1000f, 480f);
    public static readonly Vector2 Spacing = new(18f, 18f);
    public const int Rows = 2;
    /// <summary>
    /// Shares its height, -262, with the icing sizes, which sit to its left.
    /// </summary>
    public static readonly UiBox Done = new(300f, -262f, 320f, 110f);

    // ---- icing sizes ----
    public static readonly UiBox Sizes = new(-260f, -262f, 420f, 110f);
    public const int SizeCount = 3;
    /// <summary>
    /// With buttons 110 wide this leaves a gap of 20 at scale 1.
    /// </summary>
    public const float SizeSpacing = 130f;
    public static readonly Vector2 SizeButton = new(110f, 110f);
    public const float DotSize = 28f, DotGrowth = 18f;
    public const float SelectedScale = 1.12f, UnselectedScale = 0.9f;
}
