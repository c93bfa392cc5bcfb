using Merivane.Engine;

namespace Merivane.Game.Content;

/// <summary>Every number of the procedural cake: its sizes and the warm colours it is painted in.</summary>
public static class CakeMeshValues
{
    public const float Radius = 1f;
    public const float LayerHeight = 0.38f;
    public const float FillingHeight = 0.1f;
    public const float GlazeThickness = 0.045f;

    /// <summary>Enough segments that silhouettes read as round.</summary>
    public const int Segments = 96;

    // ---- the colours ----
    public static readonly Color SpongeCrust = new(0.80f, 0.52f, 0.27f);
    public static readonly Color Sponge = new(0.98f, 0.80f, 0.50f);
    public static readonly Color SpongeTop = new(0.93f, 0.70f, 0.40f);
    public static readonly Color Cream = new(1.00f, 0.96f, 0.89f);
    public static readonly Color CreamShade = new(0.97f, 0.90f, 0.80f);
    public static readonly Color Glaze = new(0.95f, 0.47f, 0.60f);
    public static readonly Color GlazeDeep = new(0.86f, 0.33f, 0.48f);
    public static readonly Color Cherry = new(0.80f, 0.07f, 0.17f);
    public static readonly Color Stem = new(0.45f, 0.55f, 0.22f);
    public static readonly Color Plate = new(0.99f, 0.99f, 1.00f);
    public static readonly Color PlateRim = new(0.72f, 0.84f, 0.95f);
    public static readonly Color Shadow = new(0.35f, 0.22f, 0.25f);
}
