using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;

namespace Merivane.Game.Content;

/// <summary>Soft shapes for the set's furniture, so appliances and tables do not read as grey boxes.</summary>
public static class PropMeshes
{
    /// <summary>
    /// A box of <paramref name="size"/> whose edges and corners are rounded by <paramref name="radius"/>: each face is
    /// a grid, fine over the rounded bands and one cell across the flat middle, pushed out from an inner box.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int steps = 5)
    {
        var half = size * 0.5f;
        radius = MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z)) * 0.999f);
        var inner = half - new Vector3(radius);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();

        // Coordinates along one face axis from -1 to 1: dense near both ends, where the surface bends.
        float[] Axis(float h)
        {
            var list = new List<float>();
            float band = radius / h;
            for (int i = 0; i <= steps; i++) list.Add(-1f + band * (1f - MathF.Cos(MathF.PI / 2f * i / steps)));
            for (int i = steps; i >= 0; i--) list.Add(1f - band * (1f - MathF.Cos(MathF.PI / 2f * i / steps)));
            return list.ToArray();
        }

        void Face(Vector3 normal, Vector3 right, Vector3 up)
        {
            float hr = MathF.Abs(Vector3.Dot(right, half)), hu = MathF.Abs(Vector3.Dot(up, half)), hn = MathF.Abs(Vector3.Dot(normal, half));
            var us = Axis(hr);
            var vs = Axis(hu);
            int start = vertices.Count;
            foreach (float v in vs)
                foreach (float u in us)
                {
                    var p = normal * hn + right * (u * hr) + up * (v * hu);
                    var q = Vector3.Clamp(p, -inner, inner);
                    var d = p - q;
                    var n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : normal;
                    vertices.Add(q + n * radius);
                    normals.Add(n);
                    uv.Add(new Vector2((u + 1f) / 2f, (v + 1f) / 2f));
                }
            int w = us.Length;
            for (int r = 0; r < vs.Length - 1; r++)
                for (int c = 0; c < w - 1; c++)
                {
                    int a = start + r * w + c, b = a + w;
                    triangles.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 });
                }
        }
        // The same faces and windings as the engine's box.
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        var mesh = new Mesh("RoundedBox") { Vertices = vertices.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.UV = uv.ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    /// <summary>A piece of furniture: a rounded box painted in its colour, as a part under the parent.</summary>
    public static GameObject RoundBox(string name, Transform parent, Vector3 size, Vector3 localPosition, Color colour, Material material, float radius) =>
        ContentBuilder.Part(name, parent, MeshBuilder.Paint(RoundedBox(size, radius, FurnitureSteps), colour), material, localPosition);

    /// <summary>Few rows round a furniture edge: they are small on screen.</summary>
    const int FurnitureSteps = 2;

    /// <summary>
    /// A pouring jug, its base at the origin and about a unit tall: an open bowl-bellied body with a rolled rim and an
    /// inner wall, a spout pulled out of the rim towards -x (the side it tips to) and a handle on +x.
    /// </summary>
    public static Mesh Jug(int segments = 24)
    {
        Vector2[] profile =
        {
            new(0f, 0f), new(0.38f, 0f), new(0.45f, 0.05f), new(0.49f, 0.16f), new(0.515f, 0.3f), new(0.52f, 0.42f),
            new(0.505f, 0.56f), new(0.47f, 0.69f), new(0.43f, 0.8f), new(0.415f, 0.88f), new(0.43f, 0.96f), new(0.46f, 1.03f),
            new(0.44f, 1.07f), new(0.40f, 1.03f), new(0.38f, 0.9f), new(0.46f, 0.62f), new(0.40f, 0.12f), new(0f, 0.1f),
        };
        // The rim is drawn out into a pinched spout around the angle facing -x, more the higher the point.
        Vector2 Spout(float angle, int index, Vector2 p)
        {
            float facing = MathF.Max(0f, -MathF.Cos(angle));
            float pull = MathF.Pow(facing, 6f) * Math.Clamp((p.Y - 0.8f) / 0.27f, 0f, 1f);
            return new Vector2(p.X + 0.17f * pull, p.Y + 0.05f * pull);
        }
        var body = MeshBuilder.Lathe(profile, segments, warp: Spout);
        var handle = TorusArc(new Vector3(0.52f, 0.57f, 0f), 0.25f, 0.055f, -120f, 120f, 10, 7);
        return Named(MeshBuilder.Combine(body, handle), "Jug");
    }

    /// <summary>
    /// Part of a ring in the XY plane around <paramref name="centre"/>, from one angle to another (degrees from +x),
    /// with its two ends capped.
    /// </summary>
    public static Mesh TorusArc(Vector3 centre, float major, float minor, float fromDegrees, float toDegrees, int steps, int sides)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        float from = fromDegrees * MathF.PI / 180f, to = toDegrees * MathF.PI / 180f;
        for (int i = 0; i <= steps; i++)
        {
            float t = from + (to - from) * i / steps;
            var radial = new Vector3(MathF.Cos(t), MathF.Sin(t), 0f);
            for (int j = 0; j < sides; j++)
            {
                float s = MathF.Tau * j / sides;
                var n = radial * MathF.Cos(s) + Vector3.UnitZ * MathF.Sin(s);
                vertices.Add(centre + radial * major + n * minor);
                normals.Add(n);
            }
        }
        for (int i = 0; i < steps; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * sides + j, b = a + sides, c = i * sides + sides + (j + 1) % sides, d = i * sides + (j + 1) % sides;
                triangles.AddRange(new[] { a, b, c, a, c, d });
            }
        // Flat caps: the ring's direction of travel is the end's outward normal.
        void Cap(int ring, float t, bool start)
        {
            var along = new Vector3(-MathF.Sin(t), MathF.Cos(t), 0f) * (start ? -1f : 1f);
            int first = vertices.Count;
            vertices.Add(centre + new Vector3(MathF.Cos(t), MathF.Sin(t), 0f) * major);
            normals.Add(along);
            for (int j = 0; j < sides; j++)
            {
                vertices.Add(vertices[ring * sides + j]);
                normals.Add(along);
            }
            for (int j = 0; j < sides; j++)
            {
                int a = first + 1 + j, b = first + 1 + (j + 1) % sides;
                if (start) triangles.AddRange(new[] { first, a, b });
                else triangles.AddRange(new[] { first, b, a });
            }
        }
        Cap(0, from, true);
        Cap(steps, to, false);
        var mesh = new Mesh("TorusArc") { Vertices = vertices.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.UV = new Vector2[vertices.Count];
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    /// <summary>
    /// A shaker, lid down with the lid's face at the origin, about a unit tall: a pale jar with a band in the mix's
    /// colour and a steel lid with a ring of dark holes. Painted, for a white material.
    /// </summary>
    public static Mesh Shaker(Color colour, int segments = 24)
    {
        const float scale = 0.25f;
        Vector2[] jar = { new(0f, 0f), new(1.35f, 0f), new(1.55f, 0.25f), new(1.6f, 3.1f), new(1.4f, 3.5f), new(0f, 3.5f) };
        // A closed ring round the jar, flat-faced: the extra rows keep its face's normals level.
        Vector2[] band = { new(1.5f, 1.0f), new(1.65f, 1.0f), new(1.65f, 1.04f), new(1.65f, 2.56f), new(1.65f, 2.6f), new(1.5f, 2.6f), new(1.5f, 1.0f) };
        Vector2[] lid = { new(0f, 3.3f), new(1.5f, 3.3f), new(1.68f, 3.45f), new(1.68f, 4.05f), new(1.5f, 4.3f), new(0f, 4.42f) };
        var parts = new List<Mesh>
        {
            MeshBuilder.Paint(MeshBuilder.Lathe(jar, segments), Lerp(colour, Color.White, 0.6f)),
            MeshBuilder.Paint(MeshBuilder.Lathe(band, segments, closedProfile: true), colour),
            MeshBuilder.Paint(MeshBuilder.Lathe(lid, segments), Steel),
        };
        var hole = MeshBuilder.Cylinder(0.13f, 0.06f, 8);
        var dark = Lerp(colour, new Color(0.15f, 0.12f, 0.14f), 0.75f);
        parts.Add(MeshBuilder.Paint(Translated(hole, new Vector3(0f, 4.42f, 0f)), dark));
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7f;
            parts.Add(MeshBuilder.Paint(Translated(hole, new Vector3(MathF.Cos(a) * 0.75f, 4.37f, MathF.Sin(a) * 0.75f)), dark));
        }
        // Turned lid down, its face at the origin, the jar above.
        var turn = Matrix4x4.CreateTranslation(0f, -4.42f, 0f) * Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateScale(scale);
        return Named(MeshBuilder.Combine(parts.Select(m => (m, turn))), "Shaker");
    }

    /// <summary>
    /// A flat blade lying along x, its cutting edge below and its spine above: the edge and spine heights at each
    /// station along x, thin at the edge and thicker at the spine, crisp faces. Where the edge meets the spine the
    /// blade ends in a point.
    /// </summary>
    public static Mesh Blade(IReadOnlyList<float> along, IReadOnlyList<float> edge, IReadOnlyList<float> spine, float edgeThickness, float spineThickness)
    {
        int n = along.Count;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-10f) return;
            normal = Vector3.Normalize(normal);
            foreach (var p in new[] { a, b, c })
            {
                triangles.Add(vertices.Count);
                vertices.Add(p);
                normals.Add(normal);
            }
        }
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }
        Vector3 Point(int i, bool top, float side)
        {
            bool point = spine[i] - edge[i] < 1e-4f;
            float half = (top && !point ? spineThickness : edgeThickness) * 0.5f;
            return new Vector3(along[i], top ? spine[i] : edge[i], side * half);
        }
        for (int i = 0; i < n - 1; i++)
        {
            var (bf, tf, bf1, tf1) = (Point(i, false, -1f), Point(i, true, -1f), Point(i + 1, false, -1f), Point(i + 1, true, -1f));
            var (bb, tb, bb1, tb1) = (Point(i, false, 1f), Point(i, true, 1f), Point(i + 1, false, 1f), Point(i + 1, true, 1f));
            Quad(bf, tf, tf1, bf1);
            Quad(bb, bb1, tb1, tb);
            Quad(tf, tb, tb1, tf1);
            Quad(bf, bf1, bb1, bb);
        }
        Quad(Point(0, false, -1f), Point(0, false, 1f), Point(0, true, 1f), Point(0, true, -1f));
        Quad(Point(n - 1, false, -1f), Point(n - 1, true, -1f), Point(n - 1, true, 1f), Point(n - 1, false, 1f));
        var mesh = new Mesh("Blade") { Vertices = vertices.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.UV = new Vector2[vertices.Count];
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    /// <summary>
    /// The levelling saw's blade, x from -<paramref name="halfLength"/> to the heel at +<paramref name="halfLength"/>:
    /// <paramref name="height"/> tall above y = 0 with a rounded nose, and a row of teeth below y = 0 to
    /// -<paramref name="toothDepth"/>.
    /// </summary>
    public static Mesh SawBlade(float halfLength, float height, float thickness, int teeth, float toothDepth)
    {
        var along = new List<float>();
        var edge = new List<float>();
        var spine = new List<float>();
        float nose = height * 0.5f;
        float Spine(float x)
        {
            float into = x + halfLength;
            if (into >= nose) return height;
            // A quarter round at the nose, from the edge line up to the spine.
            float t = into / nose;
            return MathF.Sqrt(MathF.Max(0f, 1f - (1f - t) * (1f - t))) * (height - nose) + nose * t;
        }
        float step = 2f * halfLength / (teeth * 2);
        for (int i = 0; i <= teeth * 2; i++)
        {
            float x = -halfLength + i * step;
            along.Add(x);
            edge.Add(i % 2 == 1 ? -toothDepth : 0f);
            spine.Add(i == 0 ? 0f : MathF.Max(Spine(x), 0.2f));
        }
        return Named(Blade(along, edge, spine, thickness, thickness), "SawBlade");
    }

    /// <summary>
    /// A chef's knife blade along x from the heel at -<paramref name="halfLength"/> to the point at +halfLength: a
    /// straight edge at -<paramref name="depth"/> that sweeps up to the point at the spine's height, y = 0.
    /// </summary>
    public static Mesh ChefBlade(float halfLength, float depth, float edgeThickness, float spineThickness, int stations = 16)
    {
        var along = new List<float>();
        var edge = new List<float>();
        var spine = new List<float>();
        for (int i = 0; i <= stations; i++)
        {
            float t = i / (float)stations;
            along.Add(-halfLength + 2f * halfLength * t);
            // The belly: flat over the first half, then a quarter curve up to the point.
            float u = Math.Clamp((t - 0.5f) / 0.5f, 0f, 1f);
            float rise = 1f - MathF.Sqrt(MathF.Max(0f, 1f - u * u));
            edge.Add(-depth + depth * rise);
            // The spine dips a little towards the point.
            spine.Add(i == stations ? 0f : -depth * 0.12f * u * u);
        }
        edge[stations] = spine[stations] = -depth * 0.12f;
        return Named(Blade(along, edge, spine, edgeThickness, spineThickness), "ChefBlade");
    }

    static readonly Color Steel = new(0.83f, 0.85f, 0.89f);

    static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    static Mesh Translated(Mesh mesh, Vector3 offset) => MeshBuilder.Combine(new[] { (mesh, Matrix4x4.CreateTranslation(offset)) });

    static Mesh Named(Mesh mesh, string name)
    {
        mesh.Name = name;
        return mesh;
    }
}
