/*
 * Holds the numbers for OfflineEarningsPopUpTemplate. Most boxes are measured from the card's
 * centre, but VideoIcon and VideoLabelPosition are relative to the video button and VideoPlay is
 * relative to the icon.
 */
using System.Numerics;

namespace Merivane.Game.Content.Shop;

/// <summary>Every number of the welcome-back offer of offline earnings.</summary>
public static class OfflineEarningsPopUpValues
{
    public const string Name = "PopUpOfflineEarnings";
    public const float FadeTime = 0.25f;
    public static readonly Vector2 CardSize = new(900f, 1120f);
    public static readonly UiBox Title = new(0f, 430f, 800f, 140f);
    public const int TitleFontSize = 92;
    public static readonly UiBox Body = new(0f, 290f, 760f, 140f);
    public const int BodyFontSize = 50;

    public static readonly UiBox Coin = new(-250f, 120f, 150f, 150f);
    /// <summary>
    /// Shares the coin's centre, so the smaller disc leaves a rim of (150 - 104) / 2 = 23 around
    /// it.
    /// </summary>
    public static readonly UiBox CoinInner = new(-250f, 120f, 104f, 104f);
    public static readonly UiBox Earnings = new(60f, 120f, 460f, 150f);
    public const int EarningsFontSize = 110;
    /// <summary>The doubled amount a subscriber gets, shown under the single amount by the x2 animation.</summary>
    public static readonly UiBox DoubleEarnings = new(60f, -10f, 460f, 100f);
    public const int DoubleEarningsFontSize = 72;
    /// <summary>
    /// Takes its x from the coin and its y from the doubled amount, which puts the badge below the
    /// one and beside the other.
    /// </summary>
    public static readonly UiBox Vip = new(-250f, -10f, 200f, 80f);
    public const int VipFontSize = 44;
    public const float X2Time = 0.45f;
    /// <summary>
    /// An alpha, not a time; it matches X2Time only by number, and the two can change separately.
    /// </summary>
    public const float X2SingleAlpha = 0.45f;

    public static readonly UiBox Video = new(0f, -190f, 640f, 160f);
    public static readonly UiBox VideoIcon = new(-230f, 4f, 86f, 64f);
    public static readonly UiBox VideoPlay = new(0f, 0f, 30f, 30f);
    public const float VideoIconCorner = 16f;
    public static readonly Vector2 VideoLabelPosition = new(40f, 4f);
    public static readonly UiBox Collect = new(0f, -390f, 520f, 130f);
}
