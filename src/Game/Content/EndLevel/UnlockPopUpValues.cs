/*
 * Holds the sizes, positions, font sizes and timings that UnlockPopUpTemplate reads while
 * building. Each box gives a centre and then a size, measured from the middle of its parent, so
 * moving or growing one means checking its neighbours and the card's edges.
 */
using System.Numerics;

namespace Merivane.Game.Content.EndLevel;

/// <summary>Every number of the unlock pop-up.</summary>
public static class UnlockPopUpValues
{
    public const float FadeTime = 0.2f;
    public const float EntryFrom = 0.6f, EntryTime = 0.35f;
    public static readonly Vector2 CardSize = new(900f, 1000f);
    public static readonly UiBox Title = new(0f, 390f, 800f, 130f);
    public const int TitleFontSize = 84;

    // ---- one unlocked item ----
    public static readonly Vector2 ItemSize = new(220f, 220f);
    public static readonly Vector2 ItemDiscSize = new(190f, 190f);
    public static readonly Vector2 ItemPictureSize = new(150f, 150f);

    // ---- the rows items are laid out in ----
    public const float RowHeight = 240f, RowSpacing = 30f;
    public static readonly Vector2 GroupSize = new(900f, 700f);
    public static readonly Vector2 SingleRow = new(0f, 80f);
    public const float SingleRowWidth = 300f;
    public static readonly UiBox SingleName = new(0f, -130f, 800f, 100f);
    public const int NameFontSize = 60;
    public static readonly Vector2 MultipleRow = new(0f, 40f);
    /// <summary>
    /// Three items fit: 3 × 220 plus two gaps of 30 is 720, while a fourth would need 970.
    /// </summary>
    public const float WideRowWidth = 860f;
    public static readonly Vector2 FeatureRow = new(0f, 170f);
    /// <summary>
    /// With rows 240 high, this one tops out at 30 and the feature row above ends at 50, leaving 20
    /// between them.
    /// </summary>
    public static readonly Vector2 FeatureDecorationsRow = new(0f, -90f);
    public static readonly UiBox More = new(0f, -230f, 600f, 70f);
    public const int MoreFontSize = 44;

    public static readonly UiBox Watch = new(0f, -300f, 560f, 140f);
    public static readonly UiBox TapToContinue = new(0f, -420f, 700f, 110f);
    public const int ContinueFontSize = 56;
    /// <summary>Seconds before "continue" shows.</summary>
    public const float ContinueShowDelay = 1f;
}
