using System.Numerics;
using Merivane.Engine.Rendering;

namespace Merivane.Engine.Splines;

/// <summary>
/// Sweeps a circle along a spline into a mesh: rings evenly spaced by arc length, oriented by rotation-minimising
/// frames so the surface does not twist, smooth normals that follow the radius slope, u around (0..1, the seam
/// duplicated) and v along the path in length units. Rebuilding into the same mesh with an unchanged vertex count
/// writes into the mesh's own arrays and allocates nothing.
/// </summary>
public static class TubeMesh
{
    public const int MaxRings = 100_000;

    /// <summary>A tube of one radius.</summary>
    public static Mesh Build(Spline spline, int sides, float radius, float samplesPerUnit, bool capStart = true, bool capEnd = true, Mesh? reuse = null) =>
        Build(spline, sides, null, radius, samplesPerUnit, capStart, capEnd, reuse);

    /// <summary>
    /// A tube whose radius is radiusAlongPath(f) at the fraction f (0..1) of the length. A spline shorter than
    /// a hair or with fewer than two points gives an empty mesh.
    /// </summary>
    public static Mesh Build(Spline spline, int sides, Func<float, float> radiusAlongPath, float samplesPerUnit, bool capStart = true, bool capEnd = true, Mesh? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(radiusAlongPath);
        return Build(spline, sides, radiusAlongPath, 1f, samplesPerUnit, capStart, capEnd, reuse);
    }

    /// <summary>Vertices of a tube with that many rings.</summary>
    public static int VertexCount(int rings, int sides, bool capStart, bool capEnd) =>
        rings * (sides + 1) + (capStart ? sides + 1 : 0) + (capEnd ? sides + 1 : 0);

    /// <summary>Rings used for a path of that length.</summary>
    public static int RingCount(float length, float samplesPerUnit)
    {
        float wanted = MathF.Ceiling(length * MathF.Max(0f, samplesPerUnit)) + 1f;
        return (int)Math.Clamp(float.IsFinite(wanted) ? wanted : 2f, 2f, MaxRings);
    }

    static Mesh Build(Spline spline, int sides, Func<float, float>? radiusAlongPath, float radius, float samplesPerUnit, bool capStart, bool capEnd, Mesh? reuse)
    {
        ArgumentNullException.ThrowIfNull(spline);
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "a tube needs at least 3 sides");
        var mesh = reuse ?? new Mesh("Tube");
        if (reuse == null) mesh.MarkDynamic();
        float length = spline.Length;
        if (spline.Count < 2 || !(length > 1e-6f))
        {
            if (mesh.VertexCount != 0) mesh.Clear();
            return mesh;
        }

        int rings = RingCount(length, samplesPerUnit);
        int ringVerts = sides + 1;
        int vertexCount = VertexCount(rings, sides, capStart, capEnd);
        int indexCount = (rings - 1) * sides * 6 + ((capStart ? 1 : 0) + (capEnd ? 1 : 0)) * sides * 3;
        bool inPlace = mesh.VertexCount == vertexCount && mesh.Normals.Length == vertexCount && mesh.UV.Length == vertexCount
            && mesh.Triangles.Length == indexCount;
        var verts = inPlace ? mesh.Vertices : new Vector3[vertexCount];
        var normals = inPlace ? mesh.Normals : new Vector3[vertexCount];
        var uvs = inPlace ? mesh.UV : new Vector2[vertexCount];
        var tris = inPlace ? mesh.Triangles : new int[indexCount];

        float step = length / (rings - 1);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        Vector3 prevPoint = default, prevTangent = default, normal = default;
        Vector3 firstPoint = default, firstTangent = default, firstNormal = default, lastPoint = default, lastTangent = default, lastNormal = default;
        float firstRadius = 0f, lastRadius = 0f;

        for (int i = 0; i < rings; i++)
        {
            float s = i == rings - 1 ? length : i * step;
            float t = spline.DistanceToT(s);
            var point = spline.Evaluate(t);
            var tangent = spline.EvaluateDirection(t);
            if (i == 0) normal = AnyPerpendicular(tangent);
            else normal = Transport(prevPoint, prevTangent, normal, point, tangent);
            var binormal = Vector3.Cross(tangent, normal);

            float f = s / length;
            float r = RadiusAt(radiusAlongPath, radius, f);
            // Slope of the radius per unit length tilts the normals of a cone-like stretch.
            float h = 1e-3f;
            float fa = MathF.Max(0f, f - h), fb = MathF.Min(1f, f + h);
            float slope = radiusAlongPath == null || fb <= fa ? 0f : (RadiusAt(radiusAlongPath, radius, fb) - RadiusAt(radiusAlongPath, radius, fa)) / ((fb - fa) * length);

            int baseIndex = i * ringVerts;
            for (int j = 0; j <= sides; j++)
            {
                float angle = j == sides ? 0f : j * (MathF.Tau / sides);
                var radial = MathF.Cos(angle) * normal + MathF.Sin(angle) * binormal;
                var p = point + radial * r;
                verts[baseIndex + j] = p;
                normals[baseIndex + j] = Vector3.Normalize(radial - tangent * slope);
                uvs[baseIndex + j] = new Vector2(j / (float)sides, s);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            if (i == 0) { firstPoint = point; firstTangent = tangent; firstNormal = normal; firstRadius = r; }
            if (i == rings - 1) { lastPoint = point; lastTangent = tangent; lastNormal = normal; lastRadius = r; }
            prevPoint = point;
            prevTangent = tangent;
        }

        int k = 0;
        for (int i = 0; i < rings - 1; i++)
        {
            int a0 = i * ringVerts, a1 = (i + 1) * ringVerts;
            for (int j = 0; j < sides; j++)
            {
                tris[k++] = a0 + j;
                tris[k++] = a0 + j + 1;
                tris[k++] = a1 + j;
                tris[k++] = a0 + j + 1;
                tris[k++] = a1 + j + 1;
                tris[k++] = a1 + j;
            }
        }
        int next = rings * ringVerts;
        if (capStart) WriteCap(verts, normals, uvs, tris, ref next, ref k, sides, firstPoint, firstTangent, firstNormal, firstRadius, false);
        if (capEnd) WriteCap(verts, normals, uvs, tris, ref next, ref k, sides, lastPoint, lastTangent, lastNormal, lastRadius, true);

        if (inPlace)
        {
            mesh.MarkModified(MeshChannel.Vertices);
            mesh.MarkModified(MeshChannel.Normals);
            mesh.MarkModified(MeshChannel.UV);
            mesh.MarkModified(MeshChannel.Triangles);
        }
        else
        {
            // The old triangles go first: a tube that lost rings would otherwise index past its new vertices.
            mesh.Triangles = Array.Empty<int>();
            mesh.Vertices = verts;
            mesh.Normals = normals;
            mesh.UV = uvs;
            mesh.Triangles = tris;
        }
        mesh.Bounds = Bounds.FromMinMax(min, max);
        return mesh;
    }

    static float RadiusAt(Func<float, float>? radiusAlongPath, float radius, float f)
    {
        float r = radiusAlongPath?.Invoke(f) ?? radius;
        return float.IsFinite(r) ? MathF.Max(0f, r) : 0f;
    }

    static void WriteCap(Vector3[] verts, Vector3[] normals, Vector2[] uvs, int[] tris, ref int next, ref int k, int sides,
        Vector3 center, Vector3 tangent, Vector3 normal, float radius, bool atEnd)
    {
        var binormal = Vector3.Cross(tangent, normal);
        var facing = atEnd ? tangent : -tangent;
        int c = next;
        verts[c] = center;
        normals[c] = facing;
        uvs[c] = new Vector2(0.5f, 0.5f);
        for (int j = 0; j < sides; j++)
        {
            float angle = j * (MathF.Tau / sides);
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            verts[c + 1 + j] = center + (cos * normal + sin * binormal) * radius;
            normals[c + 1 + j] = facing;
            uvs[c + 1 + j] = new Vector2(0.5f + 0.5f * cos, 0.5f + 0.5f * sin);
        }
        for (int j = 0; j < sides; j++)
        {
            int a = c + 1 + j, b = c + 1 + (j + 1) % sides;
            tris[k++] = c;
            // A fan turning from the normal towards the binormal faces along the tangent.
            if (atEnd) { tris[k++] = a; tris[k++] = b; }
            else { tris[k++] = b; tris[k++] = a; }
        }
        next += sides + 1;
    }

    static Vector3 AnyPerpendicular(Vector3 t)
    {
        var axis = MathF.Abs(t.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(axis, t));
    }

    // Double reflection (rotation-minimising frame) from one ring to the next.
    static Vector3 Transport(Vector3 x0, Vector3 t0, Vector3 r0, Vector3 x1, Vector3 t1)
    {
        var v1 = x1 - x0;
        float c1 = Vector3.Dot(v1, v1);
        Vector3 r;
        if (c1 > 1e-20f)
        {
            var rL = r0 - (2f / c1) * Vector3.Dot(v1, r0) * v1;
            var tL = t0 - (2f / c1) * Vector3.Dot(v1, t0) * v1;
            var v2 = t1 - tL;
            float c2 = Vector3.Dot(v2, v2);
            r = c2 > 1e-20f ? rL - (2f / c2) * Vector3.Dot(v2, rL) * v2 : rL;
        }
        else r = r0;
        // Keep it exactly perpendicular to the new tangent against drift.
        r -= t1 * Vector3.Dot(r, t1);
        float len = r.Length();
        return len > 1e-6f ? r / len : AnyPerpendicular(t1);
    }
}
