using System.Numerics;

namespace Merivane.Game.Content.Screens;

/// <summary>The numbers of the comment faces' sheet.</summary>
public static class EmojiSheetValues
{
    public const int Columns = 8;
    public const int Cell = 64;
    public const int Frames = Columns * Columns;

    /// <summary>Rows above this one smile; up to <see cref="FrownRowsEnd"/> they frown; the rest look surprised.</summary>
    public const int SmileRowsEnd = 3;
    public const int FrownRowsEnd = 6;

    public const float FaceRadius = 28f;
    public const float RimRadius = 25f;
    public static readonly Vector2 LeftEye = new(-9, 7);
    public static readonly Vector2 RightEye = new(9, 7);
    public const float EyeRadius = 4f;
    public const float MouthThickness = 2.2f;
    public static readonly Vector2 SurpriseCentre = new(0, -10);
    public const float SurpriseRadius = 4.5f;
    public const float SurpriseThickness = 2f;
}
