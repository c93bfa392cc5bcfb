using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.Tools;

/// <summary>Every number of the first-time control guides.</summary>
public static class ControlGuideValues
{
    public const float LOOP_LENGTH = 1.6f;
    public const float SWEEP = 220f;
    /// <summary>Keys per loop of the finger's path.</summary>
    public const int LoopSteps = 16;

    public static readonly Color VeilColour = new(0.1f, 0.08f, 0.12f, 0.45f);
    public static readonly UiBox Hint = new(0f, 360f, 900f, 120f);
    public const int HintFontSize = 64;
    /// <summary>The finger slides along a track through this point.</summary>
    public static readonly Vector2 TrackCentre = new(0f, 40f);
    public const float TrackOverhang = 160f, TrackThickness = 24f;
    public const float TrackAlpha = 0.35f;
    public static readonly Vector2 HandSize = new(130f, 130f);
    public const float HandAlpha = 0.9f;
    public static readonly Vector2 PadSize = new(70f, 70f);
    /// <summary>The dough's figure of eight is flatter than it is wide; the knife's line is a little shorter than the sweep.</summary>
    public const float EightHeight = 0.35f, KnifeSweep = 0.8f;
    public const float PathOffset = 40f;
    public static readonly UiBox Continue = new(0f, -420f, 520f, 150f);
}
