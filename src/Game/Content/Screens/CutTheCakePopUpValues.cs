using System.Numerics;

namespace Merivane.Game.Content.Screens;

/// <summary>Every number of the cutting step's pop-up.</summary>
public static class CutTheCakePopUpValues
{
    public static readonly Vector2 BottomAnchor = new(0.5f, 0f);
    public static readonly UiBox Description = new(0f, 480f, 800f, 120f);
    public static readonly Vector2 DescriptionTextSize = new(780f, 110f);
    public const int FontSize = 50;

    /// <summary>The slice and done buttons share one place: one shows at a time.</summary>
    public static readonly UiBox Button = new(0f, 250f, 520f, 170f);
    public static readonly Vector2 ButtonFaceSize = new(480f, 160f);
    public const float InactiveScale = 0.92f;
    public const float IntroTime = 0.3f;
    public const float PressedFrom = 0.85f, PressedTime = 0.15f;
}
