using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.Tools;

/// <summary>Every number of the nozzle tool: its bag, metal nozzle, jet, jug and shaker, its aim marker and its clips.</summary>
public static class NozzleValues
{
    /// <summary>Height of the nozzle tip above the cake, world units (the dough's default nozzle height).</summary>
    public const float NOZZLE_HEIGHT = 50f;
    /// <summary>How far the nozzle lifts out of view when it is raised.</summary>
    public const float RAISED_LIFT = 60f;
    public const float MOVE_DURATION = 0.45f;
    public const float POUR_DURATION = 0.25f;
    /// <summary>The pop up: (time, lift) keys.</summary>
    public static readonly (float Time, float Lift)[] PopUpKeys = { (0f, 0f), (0.12f, 4f), (0.3f, 0f) };
    /// <summary>A jet's pulse while it pours: (time, length) keys.</summary>
    public static readonly (float Time, float Length)[] PourLoopKeys = { (0f, 1f), (0.2f, 0.96f), (0.4f, 1f) };
    /// <summary>How far the jug tips to pour, degrees.</summary>
    public const float JugTilt = 55f;
    public const float HoldTime = 0.1f;

    public static readonly Color Steel = new(0.80f, 0.82f, 0.86f);
    public static readonly Color BagWhite = new(0.97f, 0.97f, 0.95f);
    public static readonly Color JugBlue = new(0.55f, 0.72f, 0.88f);
    public static readonly Color ShakerRed = new(0.86f, 0.36f, 0.42f);
    public const float BagGloss = 0.5f, SteelGloss = 0.9f, JetGloss = 0.6f, JugGloss = 0.7f, LiquidGloss = 0.8f, ShakerGloss = 0.5f;

    // ---- the parts, in unit sizes the geometry node scales ----
    public static readonly Vector3 DoughBagPosition = new(0f, 0.18f, 0f);
    public static readonly Vector3 PipingBagPosition = new(0f, 0.25f, 0f);
    /// <summary>How far the piping bag leans towards +x about its tip, degrees (negative about z).</summary>
    public const float PipingBagLean = -32f;
    /// <summary>The jets hang under the tip, drawn at full length and scaled down to nothing at rest.</summary>
    public static readonly Vector3 JetPosition = new(0f, -1f, 0f);
    public static readonly Vector3 JetRestScale = new(1f, 0f, 1f);
    public static readonly Vector3 JugPosition = new(0.35f, 0.3f, 0f);
    /// <summary>The glaze in the jug: a disc that fills the body just under its neck.</summary>
    public static readonly Vector3 LiquidPosition = new(0f, 0.8f, 0f);
    public const float LiquidRadius = 0.4f;
    /// <summary>How far above the jug the glaze stream starts.</summary>
    public const float PourHeightOffset = 1.3f;
    /// <summary>The jug's lip at the tip of its spout, in the jug body's space, where the stream leaves it.</summary>
    public static readonly Vector3 SpoutPosition = new(-0.62f, 1.06f, 0f);
    public const float StreamRadius = 0.07f;

    // ---- the aim marker ----
    public const int MarkerSize = 64;
    public const float MarkerPixelsPerUnit = MarkerSize / 10f;
    public const float RingRadius = 0.85f, RingSharpness = 14f, DotSharpness = 12f;
    public static readonly Color RingStartColour = new(1f, 1f, 1f, 1f);
    public static readonly Color RingEndColour = new(1f, 0.78f, 0.32f, 1f);
    public static readonly (float Time, float Opacity)[] OpacityKeys = { (0f, 0.35f), (1f, 0.95f) };
}
