using System.Numerics;
using Merivane.Engine;
using VTCore.UI;

namespace Merivane.Game.Content.Tools;

/// <summary>Every number of the turntable.</summary>
public static class TurntableValues
{
    public static readonly Color PlateColour = new(0.96f, 0.96f, 0.97f);
    public static readonly Color PedestalColour = UiPalette.Strawberry;
    public const float PlateGloss = 0.6f, PedestalGloss = 0.5f;
    public const int Segments = 48;
    /// <summary>
    /// The plate, (radius, height): the turntable's origin is its flat top, where the cake's base rests; the rim rolls
    /// over from radius 20.2 to 21, the underside is 2.3 below the top.
    /// </summary>
    public static readonly Vector2[] PlateProfile =
    {
        new(0f, -2.3f), new(18.6f, -2.3f), new(20.4f, -2.05f), new(21f, -1.2f), new(20.85f, -0.35f), new(20.2f, 0f), new(0f, 0f),
    };
    /// <summary>The stand under the plate: a stem that flares into a wide round foot, 8.5 below the top.</summary>
    public static readonly Vector2[] StandProfile =
    {
        new(0f, -8.5f), new(12f, -8.5f), new(12.3f, -8.05f), new(11.4f, -7.35f), new(6.2f, -6.4f), new(3.8f, -5f),
        new(3.5f, -3.5f), new(5.2f, -2.3f), new(5.2f, -2.3f), new(0f, -2.2f),
    };
    public const float SpinSpeed = 5f;
}
