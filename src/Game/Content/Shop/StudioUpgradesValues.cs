/*
 * Supplies the ids, colours, places and badge sizes that StudioUpgradesTemplate builds from. The
 * order of the Upgrades rows matters beyond unlocking, because the template picks shape and badge
 * mark by row index, while the positions below are tied to those shapes and not to the ids.
 */
using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.Shop;

/// <summary>Every number of the shop's studio upgrades.</summary>
public static class StudioUpgradesValues
{
    /// <summary>The upgrades in unlock order, each with its colour.</summary>
    public static readonly (string Id, Color Colour)[] Upgrades =
    {
        ("studio_rug", new Color(0.62f, 0.82f, 0.78f)),
        ("studio_plant", new Color(0.40f, 0.70f, 0.45f)),
        ("studio_clock", new Color(0.96f, 0.66f, 0.70f)),
        ("studio_lamps", new Color(1.00f, 0.86f, 0.50f)),
        ("studio_bunting", new Color(0.74f, 0.68f, 0.93f)),
        ("studio_sign", new Color(0.78f, 0.55f, 0.40f)),
    };

    public static readonly Color Cream = new(1.00f, 0.97f, 0.93f);
    public static readonly Color Wood = new(0.36f, 0.23f, 0.19f);
    public static readonly Color Pot = new(0.86f, 0.55f, 0.42f);
    public static readonly Color CakeIcon = new(0.97f, 0.56f, 0.64f);

    public const float SparkleRadius = 0.12f;
    public static readonly Vector3 SparklePosition = new(0f, 0.6f, 0f);

    /// <summary>
    /// The height is half the rug's 0.02 thickness, so its underside lies at floor level.
    /// </summary>
    public static readonly Vector3 RugPosition = new(0f, 0.01f, 2.7f);
    public static readonly Vector3 PlantPosition = new(2.2f, 0f, 3.7f);
    public static readonly Vector3 ClockPosition = new(-2.1f, 2.9f, 4.42f);
    public static readonly Vector3 LampsPosition = new(0f, 3.2f, 2.6f);
    public static readonly float[] LampOffsets = { -1.1f, 1.1f };
    public static readonly Vector3 BuntingPosition = new(0f, 3.3f, 4.4f);
    public const int Flags = 9;
    /// <summary>
    /// FlagStart is minus half the string's length, (9 - 1) * 0.4 / 2 = 1.6, which centres the
    /// flags; change it together with Flags and FlagSpacing.
    /// </summary>
    public const float FlagSpacing = 0.4f, FlagStart = -1.6f;
    public static readonly Vector3 SignPosition = new(2.3f, 2.5f, 4.42f);

    // ---- the pictures ----
    public const int PictureSize = 128;
    /// <summary>
    /// The rim must stay below the radius, as the difference of 8 pixels is the white band.
    /// </summary>
    public const float PictureRadius = 62f, PictureRim = 54f;
}
