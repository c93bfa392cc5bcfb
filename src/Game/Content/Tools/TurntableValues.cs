using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.Tools;

/// <summary>Every number of the turntable.</summary>
public static class TurntableValues
{
    public static readonly Color PlateColour = new(0.94f, 0.94f, 0.96f);
    public static readonly Color PedestalColour = new(0.82f, 0.82f, 0.86f);
    public const float PlateGloss = 0.6f, PedestalGloss = 0.5f;
    // The turntable's origin is the plate's top, where the cake's base rests.
    public const float PlateRadius = 21f, PlateThickness = 2.5f;
    public static readonly Vector3 PlatePosition = new(0f, -PlateThickness / 2f, 0f);
    public const float PedestalRadius = 9f, PedestalHeight = 6f;
    public static readonly Vector3 PedestalPosition = new(0f, -PlateThickness - PedestalHeight / 2f, 0f);
    public const float SpinSpeed = 5f;
}
