namespace Merivane.Game.Content.Decor;

/// <summary>Every number of the glaze decorations.</summary>
public static class GlazeDecorationValues
{
    public const float Gloss = 0.95f, Specular = 0.8f;
    public const float PictureGloss = 1f;
}
