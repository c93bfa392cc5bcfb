using System.Numerics;

namespace Merivane.Game.Content.Decor;

/// <summary>Every number of the picker's decoration buttons.</summary>
public static class DecorButtonValues
{
    public static readonly Vector2 CardSize = new(220f, 220f);
    /// <summary>Seconds a look takes to change.</summary>
    public const float Fade = 0.12f;

    public const float RingGrowth = 26f, RingCorner = 64f;
    public const float ShadowOffset = 24f, ShadowSoftness = 12f;
    public const float CardCorner = 52f;
    /// <summary>The tinted band across the lower part of the card.</summary>
    public const float TintInset = 24f, TintLower = 0.3f, TintHeight = 0.34f, TintAlpha = 0.35f, TintCorner = 40f;
    public static readonly UiBox Picture = new(0f, 12f, 176f, 176f);
    public const float VeilAlpha = 0.28f;
    public static readonly UiBox NewTag = new(78f, 92f, 104f, 48f);
    public static readonly Vector2 NewTagLabelSize = new(92f, 40f);
    public const int SmallFontSize = 30;
    public static readonly UiBox Notice = new(0f, 170f, 300f, 96f);
    public const float NoticeAlpha = 0.92f, NoticeCorner = 40f;
    public static readonly Vector2 NoticeTextSize = new(276f, 80f);
    public const int NoticeFontSize = 28;
    public const float PressDuration = 0.07f;
    public const float SelectedScale = 1.06f;

    // ---- the cost pill ----
    public static readonly UiBox CostPill = new(0f, -78f, 170f, 52f);
    public static readonly Vector2 CostTextSize = new(150f, 44f);
    public static readonly UiBox CoinDot = new(-56f, 0f, 36f, 36f);
    public static readonly UiBox CoinText = new(16f, 0f, 110f, 44f);
    public const float UnaffordableAlpha = 0.35f;

    /// <summary>The locked notice pops in, stays two seconds and shrinks away: (time, scale) keys.</summary>
    public static readonly (float Time, float Scale)[] NoticeIntro = { (0f, 0.6f), (0.12f, 1.08f), (0.2f, 1f), (2f, 1f), (2.2f, 0f) };
    public static readonly (float Time, float Scale)[] NoticeOutro = { (0f, 1f), (0.2f, 0f) };
}
