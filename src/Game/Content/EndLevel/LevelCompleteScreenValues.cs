/*
 * Holds the layout, font sizes and colours of the level-complete screen. Positions are nested:
 * Card is placed on the screen, Title, Qte and Money on the card, and the dial, buttons and VIP
 * badge inside Qte. The dial's arc and needle are given as fractions of DialRadius, so they follow
 * when it changes, while slot, tip and hub sizes are fixed. LastChancePopUpTemplate also uses
 * TapAreaColour.
 */
using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.EndLevel;

/// <summary>Every number of the level-complete screen.</summary>
public static class LevelCompleteScreenValues
{
    public static readonly Color BackgroundColour = new(0f, 0f, 0f, 0f);
    public static readonly UiBox Card = new(0f, -80f, 940f, 1060f);
    public static readonly UiBox Title = new(0f, 430f, 860f, 130f);
    public const int TitleFontSize = 84;

    public static readonly UiBox Qte = new(0f, -20f, 900f, 820f);
    public static readonly UiBox Multiply = new(0f, 300f, 700f, 80f);
    public const int MultiplyFontSize = 56;

    // ---- the dial: five slots on an arc above the needle's pivot, the first on the left ----
    public const float DialRadius = 300f;
    /// <summary>
    /// Leaves room for the heading: the top slot is centred at -120 + 300 = 180 and ends at 255,
    /// just below the Multiply box, which starts at 260.
    /// </summary>
    public const float PivotY = -120f;
    public static readonly Vector2 PointSize = new(10f, 10f);
    /// <summary>
    /// The first three are multiplied by DialRadius; ArcCorner is passed on as it is.
    /// </summary>
    public const float ArcRise = 0.5f, ArcWidth = 2.3f, ArcHeight = 1.25f, ArcCorner = 300f;
    /// <summary>
    /// LevelCompleteScreenTemplate has five slot colours and divides the half circle by 4, so both
    /// have to be changed with this number.
    /// </summary>
    public const int Slots = 5;
    public static readonly Vector2 SlotSize = new(150f, 150f);
    public static readonly UiBox SlotX = new(-38f, 0f, 50f, 70f);
    public const int SlotXFontSize = 44;
    public static readonly UiBox SlotMultiplier = new(14f, 0f, 80f, 90f);
    public const int SlotMultiplierFontSize = 64;
    /// <summary>
    /// ShaftRise is half of ShaftLength, which puts the shaft's lower end on the pivot: centre 126,
    /// length 252. Changing one without the other would pull the shaft away from the hub or push it
    /// through.
    /// </summary>
    public const float ShaftRise = 0.42f, ShaftLength = 0.84f, ShaftWidth = 26f, TipRise = 0.86f;
    public static readonly Vector2 TipSize = new(46f, 46f);
    public static readonly Vector2 HubSize = new(80f, 80f);

    // ---- the reward-video and collect buttons ----
    public static readonly UiBox Claim = new(0f, -260f, 600f, 150f);
    public static readonly Vector2 ClaimLabelPosition = new(50f, 4f);
    /// <summary>
    /// Covers -250 to -170 inside a button that starts at -300, to the left of the shifted caption.
    /// </summary>
    public static readonly UiBox VideoIcon = new(-210f, 4f, 80f, 60f);
    public const float VideoIconCorner = 14f;
    public static readonly UiBox Play = new(3f, 0f, 26f, 30f);
    public static readonly UiBox Decline = new(0f, -390f, 600f, 90f);
    /// <summary>Nearly clear, so the tap area still catches rays.</summary>
    public static readonly Color TapAreaColour = new(1f, 1f, 1f, 0.001f);
    public const int DeclineFontSize = 44;
    public static readonly UiBox Vip = new(330f, 300f, 160f, 60f);
    public const int VipFontSize = 36;

    // ---- the money reward ----
    public static readonly UiBox Money = new(0f, 40f, 600f, 600f);
    public const int ConfettiCount = 40, ConfettiSeed = 7;
    public static readonly UiBox Coin = new(0f, 120f, 220f, 220f);
    public static readonly UiBox CoinInner = new(0f, 120f, 160f, 160f);
    public static readonly UiBox Total = new(0f, -110f, 600f, 140f);
    public const int TotalFontSize = 110;
}
