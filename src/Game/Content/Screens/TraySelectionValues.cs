/*
 * Holds the layout numbers for TraySelectionTemplate; each UiBox is x, y, width and height, read
 * there as Position and Size.
 */
namespace Merivane.Game.Content.Screens;

/// <summary>Every number of the tray chooser.</summary>
public static class TraySelectionValues
{
    public const float SheetHeight = 480f;
    public static readonly UiBox Title = new(0f, 170f, 900f, 70f);
    public const int TitleFontSize = 52;
    public static readonly UiBox Cells = new(0f, -30f, 1000f, 260f);
    public const float CellSpacing = 24f;
    public static readonly UiBox Close = new(0f, -200f, 300f, 100f);
}
