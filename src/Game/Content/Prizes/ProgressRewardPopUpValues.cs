using System.Numerics;
using Merivane.Engine;
using VTCore.UI;

namespace Merivane.Game.Content.Prizes;

/// <summary>Every number of the progress reward: its card, the item under its cover, the bar and the buttons.</summary>
public static class ProgressRewardPopUpValues
{
    public static readonly UiBox Card = new(0f, 0f, 900f, 1360f);
    public static readonly Color Ribbon = UiPalette.Butter, RibbonDeep = UiPalette.ButterDeep;

    // ---- the item ----
    public static readonly Vector2 Frame = new(0f, 105f);
    public static readonly Vector2 FrameSize = new(460f, 460f);
    public const float FrameCorner = 80f;
    public static readonly Vector2 PictureSize = new(390f, 390f);
    /// <summary>The cover over the item, which shrinks as the bar fills.</summary>
    public static readonly Color Cover = UiPalette.Lavender.WithAlpha(0.9f);
    public const int ConfettiSeed = 57;

    // ---- the texts and the bar ----
    public static readonly UiBox Body = new(0f, -200f, 780f, 90f);
    public const int BodyFontSize = 50;
    public static readonly UiBox Bar = new(0f, -300f, 720f, 96f);
    public static readonly UiBox Percent = new(0f, -300f, 300f, 80f);
    public const int PercentFontSize = 52;

    // ---- the buttons ----
    public static readonly UiBox Video = new(0f, -465f, 600f, 150f);
    public static readonly UiBox VideoIcon = new(-200f, 4f, 100f, 100f);
    public static readonly Vector2 VideoLabel = new(40f, 4f);
    public static readonly UiBox NoThanks = new(0f, -610f, 420f, 100f);
    public const int NoThanksFontSize = 50;

    // ---- the item's states ----
    public const float UnlockTime = 0.7f, UnlockPop = 1.12f;
    public const float StillLockedTime = 0.5f, StillLockedDegrees = 6f;
}
