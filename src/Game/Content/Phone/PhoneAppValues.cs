/*
 * Holds the sizes, positions, font sizes, colours and times that the phone's page, plate and
 * pop-up builders read, and no behaviour. A UiBox gives x, y, width and height; the position is an
 * offset from the parent's centre with y upwards, so a box for a nested part is measured from the
 * part that holds it. Several numbers depend on one another, as the grid's cells, gaps and box do,
 * and have to be changed together.
 */
using System.Numerics;
using Merivane.Engine;
using VTCore.UI;

namespace Merivane.Game.Content.Phone;

/// <summary>The layout of the phone's two apps, their rows and plates, and the tutorial overlays, in page units (830 by 1200).</summary>
public static class PhoneAppValues
{
    // ---- challenges page ----
    public static readonly UiBox Rows = new(0f, 30f, 780f, 690f);
    /// <summary>
    /// Three rows of 210 with two gaps of 24 take 678 of the 690 units that Rows is high, so a
    /// fourth row would not fit.
    /// </summary>
    public const float RowSpacing = 24f;
    public static readonly Vector2 RowSize = new(780f, 210f);
    public static readonly UiBox Serve = new(0f, -440f, 560f, 150f);
    public static readonly Vector2 ServeButtonSize = new(520f, 130f);
    public const int ServeFontSize = 54;
    /// <summary>
    /// Measured down from the page's top edge, not from its centre, because the bank is anchored to
    /// the top left corner.
    /// </summary>
    public const float BankY = -210f;

    // ---- a challenge row ----
    public const float RowCorner = 44f;
    public static readonly UiBox RowIcon = new(-300f, 0f, 130f, 130f);
    public static readonly UiBox RowTitle = new(-40f, 42f, 380f, 80f);
    public const int RowTitleFontSize = 36;
    /// <summary>
    /// Shares its x and width with RowTitle, so both start at -230, just right of the icon's edge
    /// at -235.
    /// </summary>
    public static readonly UiBox RowBar = new(-40f, -40f, 380f, 44f);
    public static readonly UiBox RowReward = new(225f, 50f, 160f, 70f);
    public static readonly UiBox RowRewardIcon = new(-45f, 0f, 64f, 64f);
    public static readonly UiBox RowRewardCount = new(30f, 0f, 110f, 64f);
    public const int RowRewardFontSize = 38;
    /// <summary>
    /// Lies over nearly the same ground as RowClaim and RowClaimed, so these are alternatives for
    /// one spot on the row and not neighbours.
    /// </summary>
    public static readonly UiBox RowSide = new(275f, -40f, 190f, 90f);
    public static readonly UiBox RowSideButton = new(0f, 0f, 150f, 80f);
    public static readonly UiBox RowSideIcon = new(0f, 0f, 52f, 52f);
    public static readonly UiBox RowClaim = new(265f, -40f, 200f, 86f);
    public const int RowClaimFontSize = 34;
    public static readonly UiBox RowClaimed = new(265f, -40f, 200f, 86f);
    public const int RowClaimedFontSize = 30;
    public static readonly UiBox RowDebug = new(-330f, 80f, 60f, 40f);
    public const float RowLoadingAlpha = 0.35f;
    public const float RowInTime = 0.25f;

    // ---- free-bake page ----
    public static readonly UiBox TotalProfit = new(0f, 410f, 760f, 64f);
    public const int TotalProfitFontSize = 40;
    public static readonly UiBox TopPlates = new(0f, 270f, 760f, 200f);
    public static readonly UiBox GridPlates = new(0f, -70f, 760f, 450f);
    /// <summary>
    /// Three cells of 236 with two gaps of 26 make exactly the 760 width of GridPlates, and two of
    /// 215 with a gap of 20 make exactly its 450 height.
    /// </summary>
    public static readonly Vector2 PlateSize = new(236f, 215f);
    public static readonly Vector2 PlateSpacing = new(26f, 20f);
    public static readonly Vector2 TopPlateSize = new(236f, 190f);
    public static readonly UiBox Claim = new(0f, -350f, 520f, 104f);
    public const int ClaimFontSize = 44;
    /// <summary>
    /// Measured from the claim button's centre; it overhangs the button's top right corner by 8
    /// across and 16 up.
    /// </summary>
    public static readonly UiBox ClaimBadge = new(240f, 40f, 56f, 56f);
    public static readonly UiBox FreeBake = new(0f, -490f, 560f, 130f);
    public const int FreeBakeFontSize = 52;
    public static readonly UiBox FreeBakeTimerIcon = new(-150f, 0f, 80f, 80f);
    public static readonly UiBox FreeBakeTimer = new(40f, 0f, 320f, 80f);
    public const int FreeBakeTimerFontSize = 46;

    // ---- a plate ----
    public const float PlateCorner = 40f;
    public static readonly UiBox PlateDish = new(0f, 6f, 190f, 120f);
    public static readonly UiBox PlateCake = new(0f, 28f, 170f, 150f);
    public static readonly UiBox PlateRate = new(0f, -72f, 200f, 44f);
    public const int PlateRateFontSize = 32;
    public static readonly UiBox PlateFill = new(0f, -96f, 180f, 16f);
    /// <summary>
    /// Keeps the bin inside the card's top right corner: its right edge is at 116, against a half
    /// width of 118.
    /// </summary>
    public static readonly UiBox PlateTrash = new(88f, 76f, 56f, 56f);
    public static readonly UiBox PlateLock = new(0f, 20f, 96f, 96f);
    public static readonly Color PlateRateColour = UiPalette.Vanilla;
    public static readonly Color PlateRateBack = UiPalette.CocoaSoft;
    public const float PlateInTime = 0.25f;

    // ---- the double pop-up ----
    public static readonly Vector2 DoubleCard = new(760f, 700f);
    public static readonly UiBox DoubleTitle = new(0f, 230f, 660f, 100f);
    public const int DoubleTitleFontSize = 60;
    public static readonly UiBox DoubleCoin = new(-150f, 60f, 130f, 130f);
    public static readonly UiBox DoubleAmount = new(60f, 60f, 300f, 110f);
    public const int DoubleAmountFontSize = 80;
    public static readonly UiBox DoubleButton = new(0f, -110f, 460f, 130f);
    /// <summary>
    /// Measured from the doubling button's centre, not the card's, since the icon is a child of
    /// that button.
    /// </summary>
    public static readonly UiBox DoubleVideoIcon = new(-160f, 4f, 80f, 70f);
    public static readonly UiBox DoubleClose = new(0f, -260f, 360f, 90f);
    public const float DoubleFadeTime = 0.2f;

    // ---- tutorial overlays ----
    public static readonly Color Dimmer = new(0.29f, 0.16f, 0.24f, 0.72f);
    // In screen units (900 by 1646): the overlays cover the whole phone screen.
    public static readonly UiBox TutorialTextTop = new(0f, 430f, 760f, 200f);
    public static readonly UiBox TutorialTextMid = new(0f, -30f, 760f, 200f);
    public static readonly UiBox TutorialTextHigh = new(0f, 565f, 760f, 150f);
    public static readonly UiBox TutorialTextLow = new(0f, -190f, 760f, 180f);
    public const int TutorialFontSize = 46;
    public static readonly UiBox TutorialContinue = new(0f, -390f, 420f, 120f);
}
