namespace Merivane.Game.Content.Decor;

/// <summary>Every number of the shakers.</summary>
public static class ShakerValues
{
    public const float Gloss = 0.8f;
}
