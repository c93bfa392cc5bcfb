using System.Numerics;
using Plane = Merivane.Engine.Plane;
using Merivane.Engine;

namespace Merivane.Game.Hooks;

/// <summary>
/// Collects rays and planes for debug drawing, and the line segments that show them: a ray as a red line from the
/// origin along the vector times 100; a plane as its normal times the size from the origin, plus a square of half-side
/// size around the origin, spanned by the normal's cross product with the up axis (forward when the normal is
/// nearly up) and the normal's cross product with that, with its two diagonals, in the plane's colour. Nothing on the desktop draws them.
/// </summary>
public class DebugRays : Behaviour
{
    public const float RAY_LENGTH = 100f;
    const float MinCrossLength = 0.001f;

    public readonly record struct DebugPlane(Plane Plane, float Size, Color Colour);
    public readonly record struct Segment(Vector3 From, Vector3 To, Color Colour);

    [SerializeField] List<Vector3> m_vecs = new();
    [SerializeField] List<DebugPlane> m_planes = new();

    public IReadOnlyList<Vector3> Rays => m_vecs;
    public IReadOnlyList<DebugPlane> Planes => m_planes;

    public void AddRay(Vector3 vector) => m_vecs.Add(vector);

    public void AddPlane(Plane plane, float size, Color? colour = null) => m_planes.Add(new DebugPlane(plane, size, colour ?? Color.Cyan));

    /// <summary>Every segment of the collected shapes: the rays first, then each plane's normal, square and diagonals.</summary>
    public List<Segment> Segments()
    {
        var segments = new List<Segment>();
        foreach (var v in m_vecs) segments.Add(new Segment(Vector3.Zero, v * RAY_LENGTH, Color.Red));
        foreach (var p in m_planes)
        {
            var normal = p.Plane.Normal;
            segments.Add(new Segment(Vector3.Zero, normal * p.Size, p.Colour));
            var side = Vector3.Cross(normal, Vector3.UnitY);
            if (side.Length() < MinCrossLength) side = Vector3.Cross(normal, Vector3.UnitZ);
            side = Vector3.Normalize(side);
            var other = Vector3.Cross(normal, side);
            var a = side * p.Size;
            var b = other * p.Size;
            Vector3 c0 = a + b, c1 = a - b, c2 = -a - b, c3 = -a + b;
            segments.Add(new Segment(c0, c1, p.Colour));
            segments.Add(new Segment(c1, c2, p.Colour));
            segments.Add(new Segment(c2, c3, p.Colour));
            segments.Add(new Segment(c3, c0, p.Colour));
            segments.Add(new Segment(c0, c2, p.Colour));
            segments.Add(new Segment(c1, c3, p.Colour));
        }
        return segments;
    }
}
