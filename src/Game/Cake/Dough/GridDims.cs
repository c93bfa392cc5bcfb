/*
 * Holds a pair of cell counts that compares by value: equality, the operators and the hash all use
 * both x and y in order, so 3x4 and 4x3 are different sizes.
 */
namespace Merivane.Game.Cake.Dough;

/// <summary>Cell counts of a height grid in x and y.</summary>
public struct GridDims : IEquatable<GridDims>
{
    public int x;
    public int y;

    public GridDims(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly bool Equals(GridDims other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is GridDims d && Equals(d);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(GridDims a, GridDims b) => a.Equals(b);
    public static bool operator !=(GridDims a, GridDims b) => !a.Equals(b);
    public override readonly string ToString() => $"{x}x{y}";
}
