using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.Decor;

/// <summary>Every number of the pictures' canvas: its size, the drop shadow and the shading.</summary>
public static class PictureCanvasValues
{
    /// <summary>The picker pictures' side, pixels.</summary>
    public const int Size = 128;

    public static readonly Vector2 ShadowOffset = new(-0.015f, 0.03f);
    public const float ShadowGrowth = 0.02f;
    public const float ShadowAlpha = 0.22f;
    public static readonly Color ShadowColour = new(0.36f, 0.18f, 0.23f);

    public const float ShadeDeepen = 0.22f, ShadeLighten = 0.25f;
    public static readonly Vector2 GlossSpot = new(-0.35f, 0.35f);
    public const float GlossSize = 0.22f, GlossAlpha = 0.55f;
}
