namespace Merivane.Game.Content.Decor;

/// <summary>Every number of the icing decorations.</summary>
public static class IcingDecorationValues
{
    public const float Gloss = 0.6f, Specular = 0.5f;
    public const float Coat = 0.3f;
    /// <summary>The nozzle ring is a shade deeper and shinier than the icing.</summary>
    public const float RingDarken = 0.15f, RingGloss = 0.7f;
    public const float IcingRadius = 1.5f;

    // ---- the picture: a piped rosette ----
    public const float RosetteGloss = 0.3f, GrooveDarken = 0.18f, GrooveWidth = 0.03f;
    public const float PeakLighten = 0.1f, PeakGloss = 1f;
}
