using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;

namespace Merivane.Game.Cake.Bake;

/// <summary>A plane given by a tray transform: through its position, facing its down direction.</summary>
public readonly struct ClipPlane
{
    public readonly Vector3 Point;
    public readonly Vector3 Normal;

    public ClipPlane(Vector3 point, Vector3 normal)
    {
        Point = point;
        float length = normal.Length();
        Normal = length > 0f ? normal / length : -Vector3.UnitY;
    }

    public static ClipPlane FromTransform(Transform transform) => new(transform.Position, -transform.Up);

    /// <summary>Positive on the side the normal points to.</summary>
    public float SignedDistance(Vector3 p) => Vector3.Dot(p - Point, Normal);
}

/// <summary>A round tray wall: the centre and radius of one of the tray's capsule clips, in world space.</summary>
public readonly record struct RadialClip(Vector3 Centre, float Radius)
{
    public static RadialClip FromCapsule(CapsuleCollider capsule)
    {
        var t = capsule.Transform;
        var s = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        return new RadialClip(t.TransformPoint(capsule.Center), capsule.Radius * scale);
    }

    /// <summary>Whether a point lies inside the clip's circle in the horizontal plane.</summary>
    public bool ContainsHorizontally(Vector3 p)
    {
        float dx = p.X - Centre.X, dz = p.Z - Centre.Z;
        return dx * dx + dz * dz < Radius * Radius;
    }
}

/// <summary>The walls a baked dough mesh is trimmed against.</summary>
public sealed class TrayClipSet
{
    /// <summary>The first plane cuts away what lies past it; the others press vertices back onto themselves.</summary>
    public readonly List<ClipPlane> ClippingPlanes = new();

    /// <summary>Only vertices past this plane are pressed or pulled in; without it nothing is clipped.</summary>
    public ClipPlane? AntiClippingPlane;

    /// <summary>The round wall, when one applies.</summary>
    public RadialClip? Radial;

    /// <summary>The layers the round wall's ray sees.</summary>
    public int RadialMask = PhysicsLayers.Mask(PhysicsLayers.Default);
}

/// <summary>Trims baked dough meshes against the tray's walls so the cake keeps the tray's shape.</summary>
public static class TrayClipping
{
    /// <summary>How far past the anti-clipping plane a vertex must be for its normal to follow the wall fully.</summary>
    public const float NORMAL_LERP_RANGE = 60f;

    /// <summary>The one clip that holds any of the nodes, or none when no clip or several do.</summary>
    public static RadialClip? PickRadialClip(IReadOnlyList<RadialClip> clips, IEnumerable<Vector3> nodes)
    {
        RadialClip? found = null;
        int count = 0;
        var list = nodes as IReadOnlyList<Vector3> ?? nodes.ToList();
        foreach (var clip in clips)
        {
            bool holds = false;
            for (int i = 0; i < list.Count && !holds; i++) holds = clip.ContainsHorizontally(list[i]);
            if (!holds) continue;
            count++;
            found = clip;
        }
        return count == 1 ? found : null;
    }

    /// <summary>Clips a mesh in place and writes its vertices and normals back.</summary>
    public static void ClipMesh(Mesh mesh, Matrix4x4 localToWorld, TrayClipSet set)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(set);
        if (set.AntiClippingPlane == null) return;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var triangles = mesh.Triangles;
        bool trianglesChanged = ClipVertices(vertices, normals, triangles, localToWorld, set);
        mesh.Vertices = vertices;
        if (normals.Length == vertices.Length) mesh.Normals = normals;
        if (trianglesChanged) mesh.Triangles = triangles;
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// Clips mesh-space arrays in place; <paramref name="normals"/> may be empty. Answers whether any triangle
    /// was collapsed.
    /// </summary>
    public static bool ClipVertices(Vector3[] vertices, Vector3[] normals, int[] triangles, Matrix4x4 localToWorld, TrayClipSet set)
    {
        if (set.AntiClippingPlane is not { } anti) return false;
        if (!Matrix4x4.Invert(localToWorld, out var worldToLocal)) return false;
        bool hasNormals = normals.Length == vertices.Length;
        bool collapsed = false;

        var world = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) world[i] = Vector3.Transform(vertices[i], localToWorld);

        if (set.ClippingPlanes.Count > 0)
        {
            collapsed = CutAway(vertices, world, triangles, set.ClippingPlanes[0], localToWorld);
            for (int p = 1; p < set.ClippingPlanes.Count; p++)
                PressOnto(vertices, normals, hasNormals, world, set.ClippingPlanes[p], anti, worldToLocal);
        }

        if (set.Radial is { } radial) PullInside(vertices, normals, hasNormals, world, radial, anti, set.RadialMask, worldToLocal);
        return collapsed;
    }

    // Keeps what lies on or behind the plane: fully outside triangles collapse, straddling ones have their outside
    // corners slid along the edges onto the plane.
    static bool CutAway(Vector3[] vertices, Vector3[] world, int[] triangles, ClipPlane plane, Matrix4x4 localToWorld)
    {
        var distance = new float[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) distance[i] = plane.SignedDistance(world[i]);
        bool collapsed = false;
        Span<int> corner = stackalloc int[3];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            corner[0] = triangles[t];
            corner[1] = triangles[t + 1];
            corner[2] = triangles[t + 2];
            int kept = 0;
            for (int k = 0; k < 3; k++) if (distance[corner[k]] <= 0f) kept++;
            if (kept == 3) continue;
            if (kept == 0)
            {
                triangles[t] = triangles[t + 1] = triangles[t + 2] = 0;
                collapsed = true;
                continue;
            }
            for (int a = 0; a < 3; a++)
            {
                int stay = corner[a];
                if (distance[stay] > 0f) continue;
                for (int b = 0; b < 3; b++)
                {
                    int cut = corner[b];
                    if (distance[cut] <= 0f) continue;
                    var edge = world[cut] - world[stay];
                    float along = Vector3.Dot(edge, plane.Normal);
                    if (Mathf.Approximately(along, 0f)) continue;
                    float fraction = -distance[stay] / along;
                    if (fraction < 0f) continue;
                    fraction = Math.Clamp(fraction, 0f, 1f);
                    vertices[cut] = Vector3.Lerp(vertices[stay], vertices[cut], fraction);
                    world[cut] = Vector3.Transform(vertices[cut], localToWorld);
                }
            }
        }
        return collapsed;
    }

    // Presses vertices that bulge past a side wall back onto it; the deeper past the rim, the more the normal
    // turns to the wall's.
    static void PressOnto(Vector3[] vertices, Vector3[] normals, bool hasNormals, Vector3[] world, ClipPlane plane, ClipPlane anti,
        Matrix4x4 worldToLocal)
    {
        var localNormal = LocalDirection(plane.Normal, worldToLocal);
        for (int i = 0; i < vertices.Length; i++)
        {
            float a = anti.SignedDistance(world[i]);
            if (a <= 0f) continue;
            float b = plane.SignedDistance(world[i]);
            if (b <= 0f) continue;
            world[i] -= b * plane.Normal;
            vertices[i] = Vector3.Transform(world[i], worldToLocal);
            if (hasNormals) normals[i] = Blend(normals[i], localNormal, a);
        }
    }

    // Pulls vertices that reach past the round wall back onto it, found by a ray from the centre outwards.
    static void PullInside(Vector3[] vertices, Vector3[] normals, bool hasNormals, Vector3[] world, RadialClip clip, ClipPlane anti,
        int mask, Matrix4x4 worldToLocal)
    {
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = world[i];
            float a = anti.SignedDistance(p);
            if (a <= 0f) continue;
            var origin = new Vector3(clip.Centre.X, p.Y, clip.Centre.Z);
            var toward = new Vector3(p.X - origin.X, 0f, p.Z - origin.Z);
            float reach = toward.Length();
            if (reach <= 0f) continue;
            if (!Physics.Raycast(origin, toward / reach, out var hit, reach, mask, QueryTriggerInteraction.Ignore)) continue;
            world[i] = hit.Point;
            vertices[i] = Vector3.Transform(hit.Point, worldToLocal);
            if (hasNormals) normals[i] = Blend(normals[i], LocalDirection(-hit.Normal, worldToLocal), a);
        }
    }

    static Vector3 Blend(Vector3 normal, Vector3 toward, float depth)
    {
        var blended = Vector3.Lerp(normal, toward, Math.Clamp(depth / NORMAL_LERP_RANGE, 0f, 1f));
        float length = blended.Length();
        return length > 1e-6f ? blended / length : toward;
    }

    static Vector3 LocalDirection(Vector3 worldDirection, Matrix4x4 worldToLocal)
    {
        var local = Vector3.TransformNormal(worldDirection, worldToLocal);
        float length = local.Length();
        return length > 1e-6f ? local / length : worldDirection;
    }
}
