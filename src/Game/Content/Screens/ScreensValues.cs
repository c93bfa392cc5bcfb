using System.Numerics;

namespace Merivane.Game.Content.Screens;

/// <summary>Numbers the in-level screens and pop-ups share.</summary>
public static class ScreensValues
{
    /// <summary>Seconds a screen or sheet takes to fade in or out.</summary>
    public const float FadeTime = 0.22f;

    // ---- bottom sheets ----
    public const float SheetVeilAlpha = 0.25f;
    /// <summary>How far a sheet stays above the bottom edge, clear of the banner.</summary>
    public const float SheetLift = 150f;
    public const float SheetWidth = 1080f;
    public const float SheetCardWidth = 1040f;
    public const float SheetCardRadius = 72f;
    public const float SheetFrostingDrop = 20f;
    public const float SheetFrostingWidth = 980f;
    public const float SheetFrostingHeight = 44f;
    public const int SheetFrostingDrips = 17;
    public static readonly Vector2 SheetAnchor = new(0.5f, 0f);
}
