namespace Merivane.Game.Content.Prizes;

/// <summary>Numbers the reward pop-ups share: their fade and pop, ribbon and frosting.</summary>
public static class RewardPopUpValues
{
    public const float FadeTime = 0.22f;
    /// <summary>The card grows from this share of its size as it fades in, overshooting a little.</summary>
    public const float PopFrom = 0.7f, PopTime = 0.32f, PopOvershoot = 1.05f;
    public const float RibbonHeight = 300f, RibbonCorner = 72f;
    /// <summary>From the card's top edge down to the frosting's row, and the title's middle.</summary>
    public const float FrostingDrop = 310f, TitleDrop = 150f;
    public const float FrostingHeight = 64f, FrostingInset = 20f;
    public const int FrostingDrips = 13;
    public const float TitleHeight = 120f, TitleInset = 90f;
    public const int TitleFontSize = 76;
    /// <summary>The glow behind a prize: a soft outer disc and a white inner one, as shares of the picture.</summary>
    public const float GlowOuter = 1.28f, GlowInner = 1.08f, GlowAlpha = 0.55f;
    public const int ConfettiCount = 14;
}
