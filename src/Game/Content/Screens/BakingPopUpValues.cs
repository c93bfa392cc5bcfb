/*
 * Holds the layout, colour and timing constants that BakingPopUpTemplate reads while building the
 * pop-up; offsets are measured from the top, middle or bottom anchor, with positive y going up.
 */
using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.Screens;

/// <summary>Every number of the dough step's pop-up.</summary>
public static class BakingPopUpValues
{
    public static readonly Color VignetteColour = new(1f, 0.55f, 0.25f, 0.35f);
    public const float VignetteFadeTime = 0.6f;

    public static readonly Vector2 TopAnchor = new(0.5f, 1f);
    public static readonly UiBox Header = new(0f, -170f, 760f, 130f);
    /// <summary>
    /// Half the header's height of 130, which makes the ribbon's ends full half circles; the
    /// notice's 60 is likewise half of 120.
    /// </summary>
    public const float HeaderRadius = 65f;
    public static readonly Vector2 HeaderTextSize = new(700f, 110f);
    public const int HeaderFontSize = 58;

    public static readonly Vector2 MiddleAnchor = new(0.5f, 0.5f);
    public static readonly UiBox OutOfDough = new(0f, 260f, 700f, 120f);
    public const float OutOfDoughRadius = 60f;
    public static readonly Vector2 OutOfDoughTextSize = new(640f, 100f);
    public const int OutOfDoughFontSize = 54;

    public static readonly Vector2 BottomAnchor = new(0.5f, 0f);
    public static readonly UiBox BakeButton = new(0f, 250f, 560f, 170f);
    /// <summary>
    /// Centred in the 560 by 170 button box, this leaves 20 at the sides and 5 above and below.
    /// </summary>
    public static readonly Vector2 ContinueSize = new(520f, 160f);
    /// <summary>The flash: the button swells twice, (time, scale) keys.</summary>
    public static readonly (float Time, float Scale)[] FlashKeys = { (0f, 1f), (0.1f, 1.15f), (0.2f, 1f), (0.3f, 1.15f), (0.4f, 1f) };
    /// <summary>
    /// Equals the time of the last flash key, so keep the two in step.
    /// </summary>
    public const float FlashTime = 0.4f;
    public const float BakeInTime = 0.3f, BakeOutTime = 0.2f;
}
