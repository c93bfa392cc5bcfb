/*
 * Holds the layout, timing and colour numbers of a 960 by 1680 card as fixed values, with no
 * logic. A UiBox gives centre x, centre y, width and height, with y growing upwards, so the blocks
 * run down from the best prize at 395 to the close button at -770. Moving one block means checking
 * its neighbours: the grid ends at -520 and the more-keys button starts at -555.
 */
using System.Numerics;
using Merivane.Engine;
using VTCore.UI;

namespace Merivane.Game.Content.Prizes;

/// <summary>Every number of the prize box: its card, the best prize, the keys, the chests and the buttons.</summary>
public static class PrizeBoxPopUpValues
{
    public static readonly UiBox Card = new(0f, 0f, 960f, 1680f);
    public static readonly Color Ribbon = UiPalette.Mint, RibbonDeep = UiPalette.MintDeep;

    // ---- the best prize ----
    public static readonly Vector2 BestPosition = new(0f, 395f);
    public const float BestSize = 180f;
    public const int BestConfettiSeed = 41;
    public static readonly UiBox NewTag = new(140f, 470f, 160f, 64f);
    public const int NewTagFontSize = 40;

    // ---- keys ----
    public static readonly UiBox KeyRow = new(0f, 200f, 520f, 130f);
    public static readonly Vector2 KeySlot = new(130f, 130f);
    public static readonly Vector2 KeyPicture = new(112f, 112f);
    /// <summary>
    /// Three 130 slots with two gaps take 462 of the row's 520; four would need 628.
    /// </summary>
    public const float KeySpacing = 36f;
    public const float KeyLockedAlpha = 0.35f;

    // ---- chests ----
    public static readonly UiBox Grid = new(0f, -200f, 660f, 640f);
    public static readonly Vector2 CellSize = new(200f, 200f);
    /// <summary>
    /// Three cells and two gaps take 3 * 200 + 2 * 18 = 636, which fits both the grid's 660 width
    /// and its 640 height.
    /// </summary>
    public static readonly Vector2 CellSpacing = new(18f, 18f);
    public static readonly Vector2 ChestSize = new(190f, 190f);
    public static readonly UiBox Amount = new(0f, -12f, 160f, 66f);
    public const int AmountFontSize = 42;
    public static readonly UiBox PrizeImage = new(0f, 30f, 140f, 140f);
    public static readonly Vector2 PrizeGlow = new(184f, 184f);
    public const float ShakeDegrees = 9f, ShakeTime = 0.6f;
    public const float OpenTime = 0.45f, OpenSwap = 0.12f, OpenSquash = 0.88f, OpenPop = 1.1f;
    public const float TopPrizeTime = 0.6f;

    // ---- buttons ----
    public static readonly UiBox MoreKeys = new(0f, -625f, 620f, 140f);
    public const float MoreKeysIntroTime = 0.35f;
    public static readonly UiBox MoreKeysVideo = new(-215f, 4f, 90f, 90f);
    public static readonly UiBox MoreKeysKey = new(215f, 4f, 84f, 84f);
    public static readonly UiBox Close = new(0f, -770f, 380f, 96f);
}
