using System.Numerics;

namespace Merivane.Engine;

/// <summary>2D rectangle from a corner (X, Y) and a size. Containment is half-open: min edges in, max edges out.</summary>
public struct Rect : IEquatable<Rect>
{
    float _x, _y, _width, _height;

    public Rect(float x, float y, float width, float height)
    {
        _x = x;
        _y = y;
        _width = width;
        _height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect Zero => default;

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public float X { readonly get => _x; set => _x = value; }
    public float Y { readonly get => _y; set => _y = value; }
    public float Width { readonly get => _width; set => _width = value; }
    public float Height { readonly get => _height; set => _height = value; }

    public Vector2 Position { readonly get => new(_x, _y); set { _x = value.X; _y = value.Y; } }
    public Vector2 Size { readonly get => new(_width, _height); set { _width = value.X; _height = value.Y; } }

    /// <summary>Moving the centre keeps the size.</summary>
    public Vector2 Center
    {
        readonly get => new(_x + _width * 0.5f, _y + _height * 0.5f);
        set { _x = value.X - _width * 0.5f; _y = value.Y - _height * 0.5f; }
    }

    /// <summary>Edges as stored (XMin is X, XMax is X + Width, even for a negative width). Moving a min edge keeps the max edge.</summary>
    public float XMin { readonly get => _x; set { float xmax = XMax; _x = value; _width = xmax - _x; } }
    public float YMin { readonly get => _y; set { float ymax = YMax; _y = value; _height = ymax - _y; } }
    public float XMax { readonly get => _x + _width; set => _width = value - _x; }
    public float YMax { readonly get => _y + _height; set => _height = value - _y; }

    public Vector2 Min { readonly get => new(XMin, YMin); set { XMin = value.X; YMin = value.Y; } }
    public Vector2 Max { readonly get => new(XMax, YMax); set { XMax = value.X; YMax = value.Y; } }

    public readonly bool Contains(Vector2 point) =>
        point.X >= _x && point.X < _x + _width && point.Y >= _y && point.Y < _y + _height;

    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.X, point.Y));

    /// <summary>With allowInverse, a rectangle of negative width or height is treated as its normalised form.</summary>
    public readonly bool Contains(Vector2 point, bool allowInverse) =>
        allowInverse ? OrderedMinMax().Contains(point) : Contains(point);

    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    public readonly bool Overlaps(Rect other, bool allowInverse) =>
        allowInverse ? OrderedMinMax().Overlaps(other.OrderedMinMax()) : Overlaps(other);

    readonly Rect OrderedMinMax() =>
        MinMaxRect(MathF.Min(_x, _x + _width), MathF.Min(_y, _y + _height), MathF.Max(_x, _x + _width), MathF.Max(_y, _y + _height));

    /// <summary>Point at normalised coordinates (0..1, clamped) inside the rectangle.</summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => new(
        Mathf.Lerp(rectangle._x, rectangle._x + rectangle._width, normalizedRectCoordinates.X),
        Mathf.Lerp(rectangle._y, rectangle._y + rectangle._height, normalizedRectCoordinates.Y));

    /// <summary>Normalised coordinates (clamped to 0..1) of a point relative to the rectangle.</summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new(
        Mathf.InverseLerp(rectangle._x, rectangle._x + rectangle._width, point.X),
        Mathf.InverseLerp(rectangle._y, rectangle._y + rectangle._height, point.Y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public readonly bool Equals(Rect other) =>
        _x.Equals(other._x) && _y.Equals(other._y) && _width.Equals(other._width) && _height.Equals(other._height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(_x, _y, _width, _height);
    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x:{_x:F2}, y:{_y:F2}, width:{_width:F2}, height:{_height:F2})");
}
