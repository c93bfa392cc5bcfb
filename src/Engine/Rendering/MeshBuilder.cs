using System.Numerics;

namespace Merivane.Engine.Rendering;

/// <summary>Moves a lathe point before it is placed: the angle (radians), the profile index and the point (radius, height).</summary>
public delegate Vector2 LatheWarp(float angle, int profileIndex, Vector2 point);

/// <summary>
/// Procedural primitives with smooth normals, texture coordinates and clockwise front faces.
/// Round shapes are centred on the origin with Y as their axis.
/// </summary>
public static class MeshBuilder
{
    /// <summary>A cylinder of the given height centred on the origin; rings split the side, caps close the ends.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 64, int rings = 1, bool capped = true)
    {
        rings = Math.Max(1, rings);
        float h = height * 0.5f;
        var side = new List<Vector2>();
        for (int i = 0; i <= rings; i++) side.Add(new Vector2(radius, -h + height * i / rings));
        var mesh = Lathe(side, segments);
        if (!capped) return Named(mesh, "Cylinder");

        // Caps get their own vertices so the rim stays a crisp edge.
        var bottom = Lathe(new[] { new Vector2(0, -h), new Vector2(radius, -h) }, segments);
        var top = Lathe(new[] { new Vector2(radius, h), new Vector2(0, h) }, segments);
        return Named(Combine(mesh, bottom, top), "Cylinder");
    }

    public static Mesh Sphere(float radius, int segments = 48, int rings = 24)
    {
        rings = Math.Max(2, rings);
        var profile = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * i / rings - MathF.PI * 0.5f;
            profile[i] = new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
        }
        profile[0].X = 0;
        profile[rings].X = 0;
        return Named(Lathe(profile, segments), "Sphere");
    }

    /// <summary>
    /// A capsule along Y centred on the origin: <paramref name="height"/> from pole to pole (at least the diameter),
    /// half-spheres of <paramref name="rings"/> rings each at the ends.
    /// </summary>
    public static Mesh Capsule(float radius, float height, int segments = 48, int rings = 12)
    {
        rings = Math.Max(1, rings);
        float half = MathF.Max(height, 2f * radius) * 0.5f;
        float straight = half - radius;
        var profile = new List<Vector2>(2 * rings + 2);
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI * 0.5f + MathF.PI * 0.5f * i / rings;
            profile.Add(new Vector2(radius * MathF.Cos(a), -straight + radius * MathF.Sin(a)));
        }
        // Without a straight part the two equators coincide: one point, or the lathe would crease there.
        for (int i = straight > 1e-6f ? 0 : 1; i <= rings; i++)
        {
            float a = MathF.PI * 0.5f * i / rings;
            profile.Add(new Vector2(radius * MathF.Cos(a), straight + radius * MathF.Sin(a)));
        }
        profile[0] = profile[0] with { X = 0 };
        profile[^1] = profile[^1] with { X = 0 };
        var mesh = Lathe(profile, segments);
        // Exact normals: away from the nearest point of the spine (the lathe's estimate tilts where the caps meet the side).
        var v = mesh.Vertices;
        var normals = mesh.Normals;
        for (int i = 0; i < v.Length; i++)
        {
            var away = v[i] - new Vector3(0, Math.Clamp(v[i].Y, -straight, straight), 0);
            if (away.LengthSquared() > 1e-12f) normals[i] = Vector3.Normalize(away);
        }
        mesh.Normals = normals;
        return Named(mesh, "Capsule");
    }

    /// <summary>A ring around Y: the tube of radius <paramref name="minorRadius"/> circles at <paramref name="majorRadius"/>.</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int segments = 64, int sides = 24)
    {
        sides = Math.Max(3, sides);
        var profile = new Vector2[sides + 1];
        for (int i = 0; i <= sides; i++)
        {
            // Starts at the inner equator and runs down, out and over the top, which faces the tube outwards.
            float a = MathF.PI + 2f * MathF.PI * i / sides;
            profile[i] = new Vector2(majorRadius + minorRadius * MathF.Cos(a), minorRadius * MathF.Sin(a));
        }
        return Named(Lathe(profile, segments, closedProfile: true), "Torus");
    }

    /// <summary>An axis-aligned box centred on the origin with flat faces.</summary>
    public static Mesh Box(Vector3 size)
    {
        var e = size * 0.5f;
        var vertices = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var triangles = new List<int>(36);
        void Face(Vector3 normal, Vector3 right, Vector3 up)
        {
            // Seen from outside along -normal: right then up; bottom-left, top-left, top-right, bottom-right.
            var centre = normal * MathF.Abs(Vector3.Dot(normal, e));
            var r = right * MathF.Abs(Vector3.Dot(right, e));
            var u = up * MathF.Abs(Vector3.Dot(up, e));
            int start = vertices.Count;
            vertices.Add(centre - r - u); uv.Add(new Vector2(0, 0));
            vertices.Add(centre - r + u); uv.Add(new Vector2(0, 1));
            vertices.Add(centre + r + u); uv.Add(new Vector2(1, 1));
            vertices.Add(centre + r - u); uv.Add(new Vector2(1, 0));
            for (int i = 0; i < 4; i++) normals.Add(normal);
            triangles.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        // Right-of-view for a viewer outside each face, in the left-handed space.
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        var mesh = new Mesh("Box") { Vertices = vertices.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.UV = uv.ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    /// <summary>
    /// A flat grid in XZ facing +Y: columns x rows cells, vertex (column j, row i) at index i * (columns + 1) + j,
    /// at x = width * j / columns - width / 2, z = depth * i / rows - depth / 2, texture coordinate (j / columns, i / rows).
    /// </summary>
    public static Mesh PlaneGrid(float width, float depth, int columns, int rows)
    {
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        int stride = columns + 1;
        var vertices = new Vector3[stride * (rows + 1)];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i <= rows; i++)
        {
            for (int j = 0; j <= columns; j++)
            {
                int k = i * stride + j;
                vertices[k] = new Vector3(width * j / columns - width * 0.5f, 0f, depth * i / rows - depth * 0.5f);
                normals[k] = Vector3.UnitY;
                uv[k] = new Vector2((float)j / columns, (float)i / rows);
            }
        }
        var triangles = new int[columns * rows * 6];
        int t = 0;
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < columns; j++)
            {
                int a = i * stride + j;
                int b = a + stride;
                triangles[t++] = a; triangles[t++] = b; triangles[t++] = a + 1;
                triangles[t++] = a + 1; triangles[t++] = b; triangles[t++] = b + 1;
            }
        }
        var mesh = new Mesh("Plane") { Vertices = vertices };
        mesh.Normals = normals;
        mesh.UV = uv;
        mesh.Triangles = triangles;
        return mesh;
    }

    /// <summary>
    /// Revolves a profile of (radius, height) points around Y. A profile that runs upwards on the outside faces
    /// out. Normals follow the surface smoothly; repeating a point makes a crease there. Points with radius 0 close
    /// the surface at the axis. Colours, when given, are one per profile point. The warp may move each point per
    /// angle (drips, scallops); normals then come from the warped surface.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 64, IReadOnlyList<Color>? colors = null,
        LatheWarp? warp = null, bool closedProfile = false)
    {
        if (profile.Count < 2) throw new ArgumentException("a lathe profile needs at least two points", nameof(profile));
        if (colors != null && colors.Count != profile.Count) throw new ArgumentException("one colour per profile point", nameof(colors));
        segments = Math.Max(3, segments);
        int rows = profile.Count;
        int stride = segments + 1;
        var positions = new Vector3[rows * stride];
        var flat = new Vector2[rows * stride];
        for (int i = 0; i < rows; i++)
        {
            for (int k = 0; k <= segments; k++)
            {
                float angle = 2f * MathF.PI * (k % segments) / segments;
                var p = warp != null ? warp(angle, i, profile[i]) : profile[i];
                flat[i * stride + k] = p;
                positions[i * stride + k] = new Vector3(p.X * MathF.Cos(angle), p.Y, p.X * MathF.Sin(angle));
            }
        }

        // Arc length along the profile for the v coordinate.
        var along = new float[rows];
        for (int i = 1; i < rows; i++) along[i] = along[i - 1] + Vector2.Distance(profile[i], profile[i - 1]);
        float total = along[rows - 1] > 0 ? along[rows - 1] : 1f;

        var normals = new Vector3[positions.Length];
        var uv = new Vector2[positions.Length];
        var vertexColors = colors != null ? new Color[positions.Length] : null;
        for (int i = 0; i < rows; i++)
        {
            for (int k = 0; k <= segments; k++)
            {
                int index = i * stride + k;
                normals[index] = LatheNormal(positions, flat, i, k % segments, rows, segments, stride, closedProfile);
                uv[index] = new Vector2((float)k / segments, along[i] / total);
                if (vertexColors != null) vertexColors[index] = colors![i];
            }
        }
        // The seam column repeats the first one exactly, so both sides shade alike.
        for (int i = 0; i < rows; i++) normals[i * stride + segments] = normals[i * stride];

        var triangles = new List<int>(rows * segments * 6);
        for (int i = 0; i < rows - 1; i++)
        {
            bool poleLow = profile[i].X <= 1e-6f, poleHigh = profile[i + 1].X <= 1e-6f;
            if (poleLow && poleHigh) continue;
            if (profile[i] == profile[i + 1]) continue; // a crease: no surface between the two copies
            for (int k = 0; k < segments; k++)
            {
                int a = i * stride + k, b = a + stride, c = b + 1, d = a + 1;
                if (!poleLow && !poleHigh)
                {
                    triangles.Add(a); triangles.Add(b); triangles.Add(c);
                    triangles.Add(a); triangles.Add(c); triangles.Add(d);
                }
                else if (poleLow)
                {
                    triangles.Add(a); triangles.Add(b); triangles.Add(c);
                }
                else
                {
                    triangles.Add(a); triangles.Add(b); triangles.Add(d);
                }
            }
        }

        var mesh = new Mesh("Lathe") { Vertices = positions };
        mesh.Normals = normals;
        mesh.UV = uv;
        if (vertexColors != null) mesh.Colors = vertexColors;
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    static Vector3 LatheNormal(Vector3[] p, Vector2[] flat, int i, int k, int rows, int segments, int stride, bool closed)
    {
        var here = flat[i * stride + k];
        // Profile neighbours: across a crease (a repeated point) only the own side counts.
        int prev = i - 1, next = i + 1;
        if (closed)
        {
            // The last point repeats the first; neighbours wrap past it.
            if (prev < 0) prev = rows - 2;
            if (next > rows - 1) next = 1;
        }
        if (prev >= 0 && flat[prev * stride + k] == here) prev = -1;
        if (next <= rows - 1 && flat[next * stride + k] == here) next = rows;
        bool hasPrev = prev >= 0, hasNext = next <= rows - 1;

        var hereP = p[i * stride + k];
        Vector3 alongProfile = (hasNext ? p[next * stride + k] : hereP) - (hasPrev ? p[prev * stride + k] : hereP);
        Vector2 along2 = (hasNext ? flat[next * stride + k] : here) - (hasPrev ? flat[prev * stride + k] : here);

        // The profile's own outward normal for the direction of travel: right of (dr, dy) is (dy, -dr).
        float angle = 2f * MathF.PI * k / segments;
        var radial = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
        var n2 = new Vector2(along2.Y, -along2.X);
        var guess = radial * n2.X + Vector3.UnitY * n2.Y;

        if (here.X > 1e-6f)
        {
            var around = p[i * stride + (k + 1) % segments] - p[i * stride + (k + segments - 1) % segments];
            var n = Vector3.Cross(alongProfile, around);
            float len = n.Length();
            if (len > 1e-12f)
            {
                n /= len;
                return Vector3.Dot(n, guess) < 0 ? -n : n;
            }
        }
        // On the axis every direction around is the same: the normal is along the axis.
        return guess.Y >= 0 ? Vector3.UnitY : -Vector3.UnitY;
    }

    /// <summary>Concatenates meshes into one (attributes that some parts lack are filled with defaults).</summary>
    public static Mesh Combine(params Mesh[] meshes) => Combine(meshes.Select(m => (m, Matrix4x4.Identity)));

    /// <summary>Concatenates meshes, each moved by its matrix.</summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts)
    {
        var list = parts.ToList();
        bool anyColors = list.Exists(p => p.mesh.Colors.Length > 0);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        foreach (var (mesh, m) in list)
        {
            int offset = vertices.Count;
            bool hasNormals = mesh.Normals.Length == mesh.VertexCount;
            bool hasUv = mesh.UV.Length == mesh.VertexCount;
            bool hasColors = mesh.Colors.Length == mesh.VertexCount;
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                vertices.Add(Vector3.Transform(mesh.Vertices[i], m));
                normals.Add(hasNormals ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)) : Vector3.UnitY);
                uv.Add(hasUv ? mesh.UV[i] : Vector2.Zero);
                if (anyColors) colors.Add(hasColors ? mesh.Colors[i] : Color.White);
            }
            foreach (int t in mesh.Triangles) triangles.Add(t + offset);
        }
        var combined = new Mesh("Combined") { Vertices = vertices.ToArray() };
        combined.Normals = normals.ToArray();
        combined.UV = uv.ToArray();
        if (anyColors) combined.Colors = colors.ToArray();
        combined.Triangles = triangles.ToArray();
        return combined;
    }

    /// <summary>Paints every vertex one colour.</summary>
    public static Mesh Paint(Mesh mesh, Color color)
    {
        var colors = new Color[mesh.VertexCount];
        Array.Fill(colors, color);
        mesh.Colors = colors;
        return mesh;
    }

    static Mesh Named(Mesh mesh, string name)
    {
        mesh.Name = name;
        return mesh;
    }
}
