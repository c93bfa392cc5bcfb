namespace Merivane.Game.Content.Decor;

/// <summary>Every number of the glaze decorations.</summary>
public static class GlazeDecorationValues
{
    public const float Gloss = 0.95f, Specular = 0.8f;
    /// <summary>How strongly the poured glaze mirrors the light above it.</summary>
    public const float Coat = 0.8f;
    public const float PictureGloss = 1f;
}
