using System.Numerics;

namespace Merivane.Game.Content.Decor;

/// <summary>Signed-distance functions of the pictures' shapes, in 0..1 units: negative inside.</summary>
public static class PictureShapes
{
    /// <summary>The middle of a picture.</summary>
    public static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>The unit direction at an angle (radians) from +x.</summary>
    public static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    public static float RoundedBox(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width * 0.5f;

    /// <summary>A capsule between two points.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A heart of the given half-width, its point at the bottom.</summary>
    public static float Heart(Vector2 p, Vector2 c, float size)
    {
        var q = (p - c) / size;
        q.X = MathF.Abs(q.X);
        float d;
        if (q.Y + q.X > 1f) d = (q - new Vector2(0.25f, 0.75f)).Length() - MathF.Sqrt(2f) / 4f;
        else
        {
            float a = (q - new Vector2(0f, 1f)).LengthSquared();
            float t = 0.5f * MathF.Max(q.X + q.Y, 0f);
            float b = (q - new Vector2(t, t)).LengthSquared();
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(q.X - q.Y);
        }
        // The point sits at the centre given; the lobes reach about 1.1 units above it.
        return d * size;
    }

    /// <summary>A star of <paramref name="points"/> points (five by default).</summary>
    public static float Star(Vector2 p, Vector2 c, float r, float inner = 0.45f, int points = 5, float turn = 0f)
    {
        var q = p - c;
        float angle = MathF.Atan2(q.Y, q.X) - MathF.PI / 2f - turn;
        float sector = 2f * MathF.PI / points;
        float a = ((angle % sector) + sector) % sector - sector / 2f;
        float len = q.Length();
        // Distance to the star's edge along the ray, measured as a radial difference (good enough for pictures).
        float t = MathF.Abs(a) / (sector / 2f);
        float edge = r * (1f - (1f - inner) * t);
        return (len - edge) * 0.6f;
    }

    /// <summary>A square with rounded corners (the square tray's shape).</summary>
    public static float SuperSquare(Vector2 p, Vector2 c, float r) => RoundedBox(p, c, new Vector2(r), r * 0.22f);
}
