/*
 * Stores an axis-aligned rectangle as a corner plus a signed size and derives the edges, centre
 * and extreme points from those four floats. Setting X, Y or Position slides the whole rectangle,
 * while setting an edge resizes it and leaves the opposite edge in place. The plain containment
 * and overlap tests expect non-negative sizes; their allowInverse overloads first pass rectangles
 * through OrderedMinMax. Two static helpers convert between points and 0..1 coordinates, and
 * equality compares the stored fields rather than the area covered.
 */
using System.Numerics;

namespace Merivane.Engine;

/// <summary>2D rectangle from a corner (X, Y) and a size. Containment is half-open: min edges in, max edges out.</summary>
public struct Rect : IEquatable<Rect>
{
    float m_x, m_y, m_width, m_height;

    public Rect(float x, float y, float width, float height)
    {
        m_x = x;
        m_y = y;
        m_width = width;
        m_height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect Zero => default;

    /// <summary>
    /// The edges are not sorted: xmin 5 with xmax 2 gives X 5 and a width of -3.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>
    /// Moves both vertical edges, unlike XMin: for a rectangle from 0 to 10, X = 4 gives 4..14 but
    /// XMin = 4 gives 4..10.
    /// </summary>
    public float X { readonly get => m_x; set => m_x = value; }
    public float Y { readonly get => m_y; set => m_y = value; }
    public float Width { readonly get => m_width; set => m_width = value; }
    public float Height { readonly get => m_height; set => m_height = value; }

    public Vector2 Position { readonly get => new(m_x, m_y); set { m_x = value.X; m_y = value.Y; } }
    public Vector2 Size { readonly get => new(m_width, m_height); set { m_width = value.X; m_height = value.Y; } }

    /// <summary>Moving the centre keeps the size.</summary>
    public Vector2 Center
    {
        readonly get => new(m_x + m_width * 0.5f, m_y + m_height * 0.5f);
        set { m_x = value.X - m_width * 0.5f; m_y = value.Y - m_height * 0.5f; }
    }

    /// <summary>Edges as stored (XMin is X, XMax is X + Width, even for a negative width). Moving a min edge keeps the max edge.</summary>
    public float XMin { readonly get => m_x; set { float xmax = XMax; m_x = value; m_width = xmax - m_x; } }
    /// <summary>
    /// The max edge has to be read before m_y changes, because YMax is computed from m_y. With y 2
    /// and height 6, setting 5 keeps the edge at 8 and leaves a height of 3.
    /// </summary>
    public float YMin { readonly get => m_y; set { float ymax = YMax; m_y = value; m_height = ymax - m_y; } }
    /// <summary>
    /// Changes only the size, so a value left of m_x leaves a negative width instead of swapping
    /// the edges.
    /// </summary>
    public float XMax { readonly get => m_x + m_width; set => m_width = value - m_x; }
    public float YMax { readonly get => m_y + m_height; set => m_height = value - m_y; }

    public Vector2 Min { readonly get => new(XMin, YMin); set { XMin = value.X; YMin = value.Y; } }
    public Vector2 Max { readonly get => new(XMax, YMax); set { XMax = value.X; YMax = value.Y; } }

    /// <summary>
    /// A zero or negative width or height contains no point, since nothing can be both at or past
    /// m_x and before m_x + m_width.
    /// </summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= m_x && point.X < m_x + m_width && point.Y >= m_y && point.Y < m_y + m_height;

    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.X, point.Y));

    /// <summary>With allowInverse, a rectangle of negative width or height is treated as its normalised form.</summary>
    public readonly bool Contains(Vector2 point, bool allowInverse) =>
        allowInverse ? OrderedMinMax().Contains(point) : Contains(point);

    /// <summary>
    /// Strict comparisons mean that rectangles sharing just an edge do not overlap: 0..2 and 2..4
    /// fail on 2 &lt; 2.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    public readonly bool Overlaps(Rect other, bool allowInverse) =>
        allowInverse ? OrderedMinMax().Overlaps(other.OrderedMinMax()) : Overlaps(other);

    /// <summary>
    /// Sorts each axis on its own, so x 5 with width -3 becomes x 2 with width 3 and an already
    /// positive axis keeps its edges.
    /// </summary>
    readonly Rect OrderedMinMax() =>
        MinMaxRect(MathF.Min(m_x, m_x + m_width), MathF.Min(m_y, m_y + m_height), MathF.Max(m_x, m_x + m_width), MathF.Max(m_y, m_y + m_height));

    /// <summary>Point at normalised coordinates (0..1, clamped) inside the rectangle.</summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => new(
        Mathf.Lerp(rectangle.m_x, rectangle.m_x + rectangle.m_width, normalizedRectCoordinates.X),
        Mathf.Lerp(rectangle.m_y, rectangle.m_y + rectangle.m_height, normalizedRectCoordinates.Y));

    /// <summary>Normalised coordinates (clamped to 0..1) of a point relative to the rectangle.</summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new(
        Mathf.InverseLerp(rectangle.m_x, rectangle.m_x + rectangle.m_width, point.X),
        Mathf.InverseLerp(rectangle.m_y, rectangle.m_y + rectangle.m_height, point.Y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public readonly bool Equals(Rect other) =>
        m_x.Equals(other.m_x) && m_y.Equals(other.m_y) && m_width.Equals(other.m_width) && m_height.Equals(other.m_height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(m_x, m_y, m_width, m_height);
    /// <summary>
    /// The invariant culture keeps the decimal point on every machine; values are rounded to two
    /// decimals, so unequal rectangles can print alike.
    /// </summary>
    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x:{m_x:F2}, y:{m_y:F2}, width:{m_width:F2}, height:{m_height:F2})");
}
