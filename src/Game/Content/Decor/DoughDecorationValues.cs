namespace Merivane.Game.Content.Decor;

/// <summary>Every number of the dough decorations.</summary>
public static class DoughDecorationValues
{
    /// <summary>Raw batter is paler; the baked look is the same colour toasted towards a golden crust.</summary>
    public const float RawLighten = 0.25f, BakedToast = 0.45f;
    public static readonly Merivane.Engine.Color Crust = new(0.70f, 0.42f, 0.18f);
    public const float Gloss = 0.25f;
    public const float Radius = 1f, SizeMultiplier = 1f, ColliderOffset = 0f;

    // ---- the picture: a sponge from the side ----
    public const float SideDarken = 0.18f, TopLighten = 0.12f, TopGloss = 0.6f;
    public const float CrumbDarken = 0.3f, CrumbAlpha = 0.55f, CrumbRadius = 0.018f;
}
