using Merivane.Engine;
using VTCore.UI;

namespace Merivane.Game.Content.EndLevel;

/// <summary>The customers' outlines: a thin cocoa line where a customer can be seen, gold around the billionaire.</summary>
public static class CustomerOutlineValues
{
    public const MeshOutline.Mode Mode = MeshOutline.Mode.OutlineVisible;
    public static readonly Color Colour = UiPalette.Cocoa;
    public const float Width = 2f;
    public static readonly Color BillionaireColour = new(0.96f, 0.78f, 0.30f);
    public const float BillionaireWidth = 2.5f;
}
