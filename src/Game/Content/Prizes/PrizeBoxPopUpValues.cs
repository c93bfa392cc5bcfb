using System.Numerics;
using Merivane.Engine;
using VTCore.UI;

namespace Merivane.Game.Content.Prizes;

/// <summary>Every number of the prize box: its card, the best prize, the keys, the chests and the buttons.</summary>
public static class PrizeBoxPopUpValues
{
    public static readonly UiBox Card = new(0f, 0f, 960f, 1700f);
    public static readonly Color Ribbon = UiPalette.Mint, RibbonDeep = UiPalette.MintDeep;

    // ---- the best prize ----
    public static readonly Vector2 BestPosition = new(0f, 390f);
    public const float BestSize = 210f;
    public const int BestConfettiSeed = 41;
    public static readonly UiBox NewTag = new(150f, 480f, 170f, 70f);
    public const int NewTagFontSize = 40;

    // ---- keys ----
    public static readonly UiBox KeyRow = new(0f, 175f, 520f, 130f);
    public static readonly Vector2 KeySlot = new(130f, 130f);
    public static readonly Vector2 KeyPicture = new(112f, 112f);
    public const float KeySpacing = 36f;
    public const float KeyLockedAlpha = 0.35f;

    // ---- chests ----
    public static readonly UiBox Grid = new(0f, -250f, 720f, 700f);
    public static readonly Vector2 CellSize = new(220f, 220f);
    public static readonly Vector2 CellSpacing = new(20f, 20f);
    public static readonly Vector2 ChestSize = new(206f, 206f);
    public static readonly UiBox Amount = new(0f, -12f, 170f, 70f);
    public const int AmountFontSize = 44;
    public static readonly UiBox PrizeImage = new(0f, 34f, 150f, 150f);
    public static readonly Vector2 PrizeGlow = new(196f, 196f);
    public const float ShakeDegrees = 9f, ShakeTime = 0.6f;
    public const float OpenTime = 0.45f, OpenSwap = 0.12f, OpenSquash = 0.88f, OpenPop = 1.1f;
    public const float TopPrizeTime = 0.6f;

    // ---- buttons ----
    public static readonly UiBox MoreKeys = new(0f, -680f, 620f, 150f);
    public const float MoreKeysIntroTime = 0.35f;
    public static readonly UiBox MoreKeysVideo = new(-215f, 4f, 96f, 96f);
    public static readonly UiBox MoreKeysKey = new(215f, 4f, 88f, 88f);
    public static readonly UiBox Close = new(0f, -795f, 380f, 100f);
}
