using Merivane.Engine;
using VTCore.UI;

namespace Merivane.Game.Content.Prizes;

/// <summary>Every number of the prize pictures: chests, keys, coins and the video sign.</summary>
public static class PrizePictureValues
{
    public const int Size = 256;
    public const int IconSize = 128;

    public static readonly Color Box = UiPalette.Lavender;
    public static readonly Color Lid = UiPalette.LavenderDeep;
    public static readonly Color Ribbon = UiPalette.Butter;
    public static readonly Color Inside = new(0.42f, 0.33f, 0.62f);
    public static readonly Color Gold = new(1.00f, 0.80f, 0.36f);
    public static readonly Color GoldDeep = new(0.88f, 0.62f, 0.22f);
    public static readonly Color Sparkle = new(1f, 0.98f, 0.86f);

    /// <summary>The chest's body and lid, in 0..1 units of the picture.</summary>
    public const float BodyHalfWidth = 0.33f, BodyHalfHeight = 0.24f, BodyY = 0.34f, BodyCorner = 0.06f;
    public const float LidHalfWidth = 0.38f, LidHalfHeight = 0.085f, LidY = 0.64f, LidCorner = 0.05f;
    public const float RibbonHalfWidth = 0.055f;
    /// <summary>An open chest's lid pops up above it, tipped.</summary>
    public const float OpenLidX = 0.53f, OpenLidY = 0.8f, OpenLidTurn = 0.22f;
}
