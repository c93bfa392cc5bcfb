using System.Numerics;

namespace Merivane.Game.Content.Decor;

/// <summary>Every number of the shakers.</summary>
public static class ShakerValues
{
    public static readonly Vector2[] JarProfile =
    {
        new(0f, 0f), new(1.4f, 0f), new(1.6f, 0.3f), new(1.6f, 3.2f), new(1.45f, 3.5f), new(0f, 3.5f),
    };
    public static readonly Vector2[] LidProfile = { new(0f, 3.5f), new(1.55f, 3.5f), new(1.65f, 3.8f), new(1.5f, 4.3f), new(0f, 4.4f) };
    public const int Segments = 40;
    /// <summary>The glass is a pale shade of the mix's colour; the holes in the lid a deep one.</summary>
    public const float GlassLighten = 0.35f, HoleDarken = 0.45f;
    public const int Holes = 6;
    public const float HoleRadius = 0.16f, HoleRing = 0.7f, HoleHeight = 4.38f;
    public const float Gloss = 0.8f;
}
