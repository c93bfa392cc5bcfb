/*
 * Holds the layout, font sizes and animation timings that StartScreenTemplate reads. Each box
 * gives a centre x and y, then a width and height; the centre is measured from an anchor for
 * top-level groups and from the parent's centre for the parts inside them. Several values depend
 * on one another, so moving one box can mean moving its partner.
 */
using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.Screens;

/// <summary>Every number of the start screen.</summary>
public static class StartScreenValues
{
    // ---- the top row: player level and studio upgrade ----
    public static readonly Vector2 TopAnchor = new(0.5f, 1f);
    public static readonly UiBox Top = new(0f, -150f, 980f, 150f);
    /// <summary>
    /// Spans -470 to 170 in the row, and the studio upgrade spans 180 to 480: a gap of 10, and both
    /// fit the row's half-width of 490.
    /// </summary>
    public static readonly UiBox LevelBar = new(-150f, 0f, 640f, 120f);
    public const float LevelBarRadius = 60f;
    /// <summary>
    /// The bar's left end is at -320, so the 96-wide badge (-348 to -252) juts out by 28.
    /// </summary>
    public static readonly Vector2 LevelBadgePosition = new(-300f, 0f);
    public const float LevelBadgeSize = 96f;
    public static readonly UiBox LevelProgress = new(30f, 12f, 480f, 44f);
    public static readonly UiBox AmountNeeded = new(30f, -34f, 480f, 40f);
    public const int AmountNeededFontSize = 32;
    public static readonly UiBox LevelUpHint = new(0f, -100f, 600f, 60f);
    public const int LevelUpHintFontSize = 40;
    public const float LevelDefaultScale = 1f;
    public const float LevelUpInFrom = 1f, LevelUpInTo = 1.08f, LevelUpInTime = 0.3f, LevelUpInOvershoot = 1.04f;

    /// <summary>
    /// Must equal Top's position plus StudioUpgrade's, with the same size, or the upgrade jumps
    /// when it is presented over the mask.
    /// </summary>
    public static readonly UiBox ForceUpgradeBackground = new(330f, -150f, 300f, 140f);
    public static readonly UiBox StudioUpgrade = new(330f, 0f, 300f, 140f);
    public static readonly UiBox UpgradeButton = new(0f, 0f, 280f, 120f);
    public const int UpgradeLabelFontSize = 40;
    public static readonly Vector2 UpgradeLabelPosition = new(0f, 18f);
    public static readonly UiBox UpgradePrice = new(0f, -26f, 240f, 44f);
    public const int UpgradePriceFontSize = 36;
    public const float UpgradeDisabledScale = 0.96f;
    public static readonly UiBox UpgradeBar = new(0f, 0f, 280f, 120f);
    public static readonly UiBox UpgradeBarTrack = new(0f, -18f, 230f, 40f);
    public static readonly UiBox UpgradeBarText = new(0f, 28f, 230f, 44f);
    public const int UpgradeBarFontSize = 34;
    public const float ClaimIntroFrom = 1f, ClaimIntroTo = 1.1f, ClaimIntroTime = 0.3f;

    // ---- the bottom: order card, serve button and hints ----
    public static readonly Vector2 BottomAnchor = new(0.5f, 0f);
    public static readonly UiBox Bottom = new(0f, 330f, 900f, 420f);
    public static readonly Vector2 ServeSize = new(640f, 180f);
    public static readonly Vector2 ServeButtonSize = new(600f, 170f);
    public const float ServePulseAmount = 0.035f, ServePulsePeriod = 1.4f;
    /// <summary>The level number the serve labels show in the template's first look.</summary>
    public const int ServeLabelLevel = 1;
    /// <summary>
    /// Its lower edge, 125, clears the serve area's top at 90; NoThanks, from -198 to -102, clears
    /// the bottom at -90.
    /// </summary>
    public static readonly UiBox BakeHint = new(0f, 160f, 700f, 70f);
    public const int BakeHintFontSize = 48;
    public static readonly UiBox NoThanks = new(0f, -150f, 360f, 96f);

    public static readonly Vector2 PhoneAnchor = new(1f, 0f);
    /// <summary>
    /// Centred 120 in from the right and bottom edges, which leaves a margin of 50.
    /// </summary>
    public static readonly UiBox Phone = new(-120f, 120f, 140f, 140f);
    public const float PhoneCorner = 40f;
    public const float PhoneIconScale = 0.78f;
    public const float PhonePressScale = 0.92f;
    public const float PhoneShakeAngle = 12f, PhoneShakeTime = 0.5f, PhoneShakeRest = 1.1f;

    /// <summary>
    /// Fully transparent: the blocker stops taps without tinting the screen.
    /// </summary>
    public static readonly Color InputBlockerColour = new(1f, 1f, 1f, 0f);
}
