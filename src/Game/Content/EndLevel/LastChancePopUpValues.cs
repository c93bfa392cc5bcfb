/*
 * Lays out the last-chance card for LastChancePopUpTemplate, with each box given as x, y, width
 * and height relative to the card.
 */
using System.Numerics;

namespace Merivane.Game.Content.EndLevel;

/// <summary>Every number of the last-chance offer.</summary>
public static class LastChancePopUpValues
{
    public const float FadeTime = 0.2f;
    public static readonly Vector2 CardSize = new(880f, 900f);
    public static readonly UiBox Body = new(0f, 300f, 780f, 180f);
    public const int BodyFontSize = 56;
    /// <summary>
    /// Shares y = 90 with the next two boxes, so the sum reads from left to right: base at -220,
    /// multiplier at 0, result at 220.
    /// </summary>
    public static readonly UiBox BaseEarnings = new(-220f, 90f, 300f, 110f);
    public const int BaseFontSize = 64;
    public static readonly UiBox Multiplier = new(0f, 90f, 160f, 110f);
    public static readonly UiBox Multiplied = new(220f, 90f, 300f, 110f);
    public const int MultipliedFontSize = 72;
    public static readonly UiBox Vip = new(300f, 380f, 160f, 60f);
    public const int VipFontSize = 36;
    public static readonly UiBox Claim = new(0f, -140f, 600f, 150f);
    public static readonly UiBox Decline = new(0f, -320f, 500f, 90f);
    public const int DeclineFontSize = 44;
}
