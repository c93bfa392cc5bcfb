/*
 * Holds the layout, colours and confetti seed that CosmeticUnlockPopUpTemplate reads while
 * building the pop-up.
 */
using Merivane.Engine;
using VTCore.UI;

namespace Merivane.Game.Content.Cosmetics;

/// <summary>Every number of the cosmetic unlock pop-up.</summary>
public static class CosmeticUnlockPopUpValues
{
    public static readonly UiBox Card = new(0f, 0f, 880f, 1180f);
    public static readonly Color Ribbon = UiPalette.Strawberry, RibbonDeep = UiPalette.StrawberryDeep, Glow = UiPalette.Butter;
    public static readonly UiBox Picture = new(0f, -15f, 400f, 400f);
    public const int ConfettiSeed = 23;
    /// <summary>
    /// Its lower edge (-320 - 50 = -370) meets the button's upper edge (-445 + 75), leaving no gap.
    /// </summary>
    public static readonly UiBox Name = new(0f, -320f, 760f, 100f);
    public const int NameFontSize = 64;
    public static readonly UiBox Continue = new(0f, -445f, 560f, 150f);
}
