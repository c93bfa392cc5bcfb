using Merivane.Engine;

namespace Merivane.Game.Content.Decor;

/// <summary>Every number of the baking tins. Sizes are world units.</summary>
public static class TrayDecorationValues
{
    /// <summary>Inner half-size of every tin.</summary>
    public const float InnerRadius = 15f;
    public const float WallThickness = 1.1f;
    public const float WallHeight = 5f;
    public const float RingWallHeight = 9f;
    /// <summary>
    /// How far the floor lies below the tray's origin. The tray stands at <see cref="Merivane.Game.Cake.Decor.TrayManager.TERRAIN_TRAY_Y_OFFSET"/>
    /// over the dough's surface and raw dough is piped about ten high, so the floor has to sit this deep for the
    /// piped dough to show above it.
    /// </summary>
    public const float FloorDepth = 4.5f;

    public const int RoundSegments = 96, ShapedSegments = 160;
    public const float RimLighten = 0.18f;
    public static readonly Color BoardColour = new(0.99f, 0.96f, 0.92f);
    public static readonly Color StandColour = new(0.97f, 0.95f, 0.93f);
    public const float StandGloss = 0.7f, StandSpecular = 0.4f;

    public const float TinGloss = 0.8f, TinSpecular = 0.55f;
    public static readonly Color BakeFogColour = new(1f, 0.55f, 0.25f, 0f);

    public const float BakingMagnitude = 30f;
    public const float BakingDuration = 4f;
    public const float SpawnHeight = 0.3f;

    /// <summary>The sheen band inside the wall, from under the rim down: its top and bottom below the wall's height, and its alpha at the top.</summary>
    public const float SheenTop = 0.3f, SheenBottom = 1.8f, SheenAlpha = 0.45f;

    // ---- the picture: a tin from above ----
    public const float PictureOuter = 0.38f, PictureInner = 0.3f, PictureFloorDarken = 0.12f;
    public const float PictureRingLighten = 0.35f;
    public static readonly Color PictureShine = new(1f, 1f, 1f, 0.6f);
}
