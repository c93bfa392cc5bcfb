using System.Globalization;

namespace Merivane.Engine;

/// <summary>A pair of whole numbers (a size in pixels or cells); its text form is "(x, y)".</summary>
public readonly record struct Vector2Int(int X, int Y)
{
    public static Vector2Int Zero => default;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y})");
}
