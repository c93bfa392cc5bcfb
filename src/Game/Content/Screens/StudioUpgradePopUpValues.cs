/*
 * Holds the layout numbers that StudioUpgradePopUpTemplate reads, with positions on the card
 * measured from its centre.
 */
namespace Merivane.Game.Content.Screens;

/// <summary>Every number of the studio-upgrade pop-up.</summary>
public static class StudioUpgradePopUpValues
{
    public static readonly UiBox Panel = new(0f, 40f, 860f, 1000f);
    /// <summary>
    /// The ribbon is as wide as the card and meets its top edge: 350 + 300 / 2 = 500, half of the
    /// panel's height of 1000.
    /// </summary>
    public static readonly UiBox Ribbon = new(0f, 350f, 860f, 300f);
    public const float RibbonCorner = 72f;
    public const float FrostingDrop = 190f, FrostingWidth = 840f, FrostingHeight = 64f;
    public const int FrostingDrips = 13;
    public static readonly UiBox Title = new(0f, 320f, 760f, 110f);
    public const int TitleFontSize = 76;
    public static readonly UiBox Picture = new(0f, 30f, 360f, 360f);
    public const float PictureCorner = 48f;
    public static readonly System.Numerics.Vector2 ClaimPosition = new(0f, -270f);
    public const float ClaimWidth = 560f;
    public static readonly UiBox MissOut = new(0f, -420f, 360f, 100f);
}
