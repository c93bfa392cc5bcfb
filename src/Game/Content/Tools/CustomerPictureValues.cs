using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.Tools;

/// <summary>Every number of the customers' cake pictures, in the picture's 0..1 units.</summary>
public static class CustomerPictureValues
{
    public const int SIZE = 256;
    public const float PixelsPerUnit = 100f;

    public static readonly Vector2 Centre = new(0.5f, 0.45f);
    public static readonly Color Backdrop = new(1f, 0.98f, 0.95f);
    public const float BackdropRadius = 0.48f;
    /// <summary>The tin when the level names none.</summary>
    public static readonly Color DefaultTin = new(0.78f, 0.8f, 0.84f);
    /// <summary>The cake when the level names no dough: the baked colour of the tools' dough.</summary>
    public static readonly Color DefaultDough = DoughSurfaceValues.BakedDough;
    public const float CakeHalfWidth = 0.32f, CakeBottom = -0.2f, CakeTop = 0.16f, LevelledTop = 0.1f;
    /// <summary>The corner radius of a square cake's rims.</summary>
    public const float SquareCorner = 0.03f;
}
