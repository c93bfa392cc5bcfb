/*
 * Holds the layout numbers LevelTheCakePopUpTemplate reads for its hint card.
 */
using System.Numerics;

namespace Merivane.Game.Content.Screens;

/// <summary>Every number of the levelling step's pop-up.</summary>
public static class LevelTheCakePopUpValues
{
    public static readonly Vector2 BottomAnchor = new(0.5f, 0f);
    public static readonly UiBox Hint = new(0f, 360f, 800f, 140f);
    public const float CardAlpha = 0.95f;
    /// <summary>
    /// Half the card's height of 140, so its ends are full half circles.
    /// </summary>
    public const float CardRadius = 70f;
    public static readonly Vector2 TextSize = new(740f, 110f);
    public const int FontSize = 50;
}
