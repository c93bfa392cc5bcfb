using System.Numerics;
using Merivane.Engine.Animation;

namespace Merivane.Game.Content.Icing;

/// <summary>Every number of the icing layer and its disc manager.</summary>
public static class IcingValues
{
    /// <summary>
    /// The dough surface the built-in trays make (their template covers 30 units, times the height map's 1.2 margin):
    /// the records below are sized against it.
    /// </summary>
    public static readonly Vector2 CakeSurfaceSize = new(36f, 36f);

    /// <summary>A disc's profile, 1 at the centre, 0 at the rim: a flat top that rounds off into the rim.</summary>
    public static readonly Keyframe[] CrossSection =
    {
        new(0f, 1f, 0f, 0f),
        new(0.55f, 0.86f, -0.6f, -0.6f),
        new(1f, 0f, -3.2f, -3.2f),
    };

    // ---- piped icing: beads about a nozzle wide that settle within half a second ----
    public const float DrawSpacing = 0.45f, DrawFlowRate = 20f, DrawRadius = 1.5f, DrawViscosity = 0.5f, DrawMinExpansion = 0.1f;
    /// <summary>Keeps the worst frame of 120 imprints well under its budget on this cake (see the imprint benchmark).</summary>
    public const float DrawMaxArea = 900f;

    // ---- poured glaze: few wide discs that run out fast ----
    public const float FillSpacing = 1.2f, FillRadius = 2f, FillMinExpansion = 0.6f;
    /// <summary>About two cake tops: enough to flood the top, small enough to bound the frame.</summary>
    public const float FillMaxArea = 2400f;

    public const float PaintedCutoff = 0.5f, PaintedGloss = 0.8f, PaintedSpecular = 0.6f;
}
