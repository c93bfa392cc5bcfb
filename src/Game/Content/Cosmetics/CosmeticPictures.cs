using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using V = Merivane.Game.Content.Cosmetics.CosmeticPictureValues;

namespace Merivane.Game.Content.Cosmetics;

/// <summary>
/// Pictures drawn from a model's meshes on the processor: the model turned to a three-quarter view, fitted into a
/// square, shaded from the upper left with a shine and a soft rim, edges smoothed by drawing larger and averaging
/// down, and a soft shadow under it. The same on every machine, with or without a display.
/// </summary>
public static class CosmeticPictures
{
    readonly struct Vertex
    {
        public readonly Vector3 Position;
        public readonly Vector3 Normal;
        public readonly Vector3 Colour;

        public Vertex(Vector3 position, Vector3 normal, Vector3 colour)
        {
            Position = position;
            Normal = normal;
            Colour = colour;
        }
    }

    /// <summary>The picture of every mesh under <paramref name="model"/>, in their vertex and material colours.</summary>
    public static Sprite Draw(GameObject model, string name, int size = V.Size) => ToSprite(Paint(Collect(model), size), size, name);

    /// <summary>
    /// The pictures of several models. The meshes are read here; the painting, which touches no scene object, runs
    /// on worker threads side by side, and the textures are made here again.
    /// </summary>
    public static Sprite[] DrawAll(IReadOnlyList<(GameObject Model, string Name)> models, int size = V.Size) =>
        BeginDrawAll(models, size).Finish();

    /// <summary>
    /// Starts the pictures of several models: the meshes are read now, the painting runs on worker threads, and
    /// <see cref="PendingPictures.Finish"/> (on the main thread) waits for what is left and makes the textures.
    /// </summary>
    public static PendingPictures BeginDrawAll(IReadOnlyList<(GameObject Model, string Name)> models, int size = V.Size)
    {
        var triangles = models.Select(m => Collect(m.Model)).ToArray();
        var names = models.Select(m => m.Name).ToArray();
        var painting = Task.Run(() =>
        {
            var pixels = new Color[triangles.Length][];
            Parallel.For(0, triangles.Length, i => pixels[i] = Paint(triangles[i], size));
            return pixels;
        });
        return new PendingPictures(painting, names, size);
    }

    /// <summary>Pictures being painted off the main thread.</summary>
    public sealed class PendingPictures
    {
        readonly Task<Color[][]> m_painting;
        readonly string[] m_names;
        readonly int m_size;

        internal PendingPictures(Task<Color[][]> painting, string[] names, int size)
        {
            m_painting = painting;
            m_names = names;
            m_size = size;
        }

        public bool IsPainted => m_painting.IsCompleted;

        public Sprite[] Finish()
        {
            var pixels = m_painting.GetAwaiter().GetResult();
            return m_names.Select((name, i) => ToSprite(pixels[i], m_size, name)).ToArray();
        }
    }

    static Sprite ToSprite(Color[] pixels, int size, string name)
    {
        var texture = new Texture2D(size, size) { Name = name, FilterMode = FilterMode.Bilinear };
        texture.SetPixels(pixels);
        texture.Apply();
        var sprite = Sprite.Create(texture);
        sprite.Name = name;
        return sprite;
    }

    /// <summary>The picture's pixels, rows from the bottom: drawn large, averaged down, a shadow laid under.</summary>
    static Color[] Paint(List<(Vertex A, Vertex B, Vertex C)> triangles, int size)
    {
        int big = size * V.Supersample;
        var colour = new Vector3[big * big];
        var cover = new float[big * big];
        var depth = new float[big * big];
        Array.Fill(depth, float.MaxValue);
        if (triangles.Count > 0) Raster(triangles, big, colour, cover, depth);

        var pixels = new Color[size * size];
        var mask = new float[size * size];
        int s = V.Supersample;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector3 sum = Vector3.Zero;
                float covered = 0f;
                for (int j = 0; j < s; j++)
                    for (int i = 0; i < s; i++)
                    {
                        int k = (y * s + j) * big + x * s + i;
                        sum += colour[k] * cover[k];
                        covered += cover[k];
                    }
                float a = covered / (s * s);
                mask[y * size + x] = a;
                var c = covered > 0f ? sum / covered : Vector3.Zero;
                pixels[y * size + x] = new Color(c.X, c.Y, c.Z, a);
            }
        ComposeShadow(pixels, mask, size);
        return pixels;
    }

    /// <summary>Every triangle of the model's meshes, in view space: x right, y up, z away from the viewer.</summary>
    static List<(Vertex A, Vertex B, Vertex C)> Collect(GameObject model)
    {
        var view = Matrix4x4.CreateRotationY(V.Yaw) * Matrix4x4.CreateRotationX(V.Pitch);
        var rootInverse = model.Transform.WorldToLocalMatrix;
        var result = new List<(Vertex, Vertex, Vertex)>();
        foreach (var filter in model.GetComponentsInChildren<MeshFilter>(true))
        {
            var mesh = filter.SharedMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var tint = filter.GameObject.GetComponent<MeshRenderer>()?.SharedMaterial?.Color ?? Color.White;
            var matrix = filter.Transform.LocalToWorldMatrix * rootInverse * view;
            Matrix4x4.Invert(matrix, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var c = mesh.Colors;
            var verts = new Vertex[v.Length];
            for (int i = 0; i < v.Length; i++)
            {
                var vc = i < c.Length ? c[i] : Color.White;
                var normal = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitZ;
                verts[i] = new Vertex(Vector3.Transform(v[i], matrix), SafeNormal(normal), new Vector3(vc.r * tint.r, vc.g * tint.g, vc.b * tint.b));
            }
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3) result.Add((verts[t[i]], verts[t[i + 1]], verts[t[i + 2]]));
        }
        return result;
    }

    static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitZ;

    static void Raster(List<(Vertex A, Vertex B, Vertex C)> triangles, int size, Vector3[] colour, float[] cover, float[] depth)
    {
        // Fit the model's outline into the square, keeping its proportions.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (a, b, c) in triangles)
            foreach (var p in new[] { a.Position, b.Position, c.Position })
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        var extent = max - min;
        float scale = size * (1f - 2f * V.Margin) / MathF.Max(MathF.Max(extent.X, extent.Y), 1e-5f);
        var centre = (min + max) * 0.5f;
        Vector2 ToPixel(Vector3 p) => new(size * 0.5f + (p.X - centre.X) * scale, size * 0.5f + (p.Y - centre.Y) * scale);

        foreach (var (a, b, c) in triangles)
        {
            var pa = ToPixel(a.Position);
            var pb = ToPixel(b.Position);
            var pc = ToPixel(c.Position);
            float area = Edge(pa, pb, pc);
            if (MathF.Abs(area) < 1e-8f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
            int x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
            int y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float wa = Edge(pb, pc, p) / area, wb = Edge(pc, pa, p) / area, wc = Edge(pa, pb, p) / area;
                    if (wa < 0f || wb < 0f || wc < 0f) continue;
                    float z = wa * a.Position.Z + wb * b.Position.Z + wc * c.Position.Z;
                    int k = y * size + x;
                    if (z >= depth[k]) continue;
                    depth[k] = z;
                    var normal = SafeNormal(wa * a.Normal + wb * b.Normal + wc * c.Normal);
                    // Faces turned away (the inside of a thin part) shade as if facing the viewer.
                    if (normal.Z > 0f) normal = SafeNormal(new Vector3(normal.X, normal.Y, -normal.Z));
                    colour[k] = Shade(wa * a.Colour + wb * b.Colour + wc * c.Colour, normal);
                    cover[k] = 1f;
                }
        }
    }

    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    static Vector3 Shade(Vector3 albedo, Vector3 normal)
    {
        var toViewer = -Vector3.UnitZ;
        float diffuse = MathF.Max(0f, Vector3.Dot(normal, V.ToLight));
        float rim = MathF.Pow(1f - MathF.Max(0f, Vector3.Dot(normal, toViewer)), 3f);
        var half = Vector3.Normalize(V.ToLight + toViewer);
        float shine = MathF.Pow(MathF.Max(0f, Vector3.Dot(normal, half)), V.Shininess) * V.Specular;
        var lit = albedo * (V.Ambient + V.Diffuse * diffuse) + new Vector3(rim * V.Rim + shine);
        return Vector3.Clamp(lit, Vector3.Zero, Vector3.One);
    }

    /// <summary>Lays a blurred, offset copy of the picture's outline under it.</summary>
    static void ComposeShadow(Color[] pixels, float[] mask, int size)
    {
        var shadow = new float[size * size];
        int dx = (int)V.ShadowOffset.X, dy = (int)V.ShadowOffset.Y;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int sx = x - dx, sy = y - dy;
                if (sx >= 0 && sy >= 0 && sx < size && sy < size) shadow[y * size + x] = mask[sy * size + sx];
            }
        var scratch = new float[size * size];
        for (int pass = 0; pass < V.ShadowBlur; pass++)
        {
            BoxBlur(shadow, scratch, size, V.ShadowRadius, horizontal: true);
            BoxBlur(scratch, shadow, size, V.ShadowRadius, horizontal: false);
        }
        var tint = V.ShadowColour;
        for (int i = 0; i < pixels.Length; i++)
        {
            float sa = shadow[i] * tint.a;
            var top = pixels[i];
            float outA = top.a + sa * (1f - top.a);
            if (outA <= 0f) continue;
            pixels[i] = new Color(
                (top.r * top.a + tint.r * sa * (1f - top.a)) / outA,
                (top.g * top.a + tint.g * sa * (1f - top.a)) / outA,
                (top.b * top.a + tint.b * sa * (1f - top.a)) / outA,
                outA);
        }
    }

    static void BoxBlur(float[] from, float[] to, int size, int radius, bool horizontal)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float sum = 0f;
                int count = 0;
                for (int r = -radius; r <= radius; r++)
                {
                    int sx = horizontal ? x + r : x, sy = horizontal ? y : y + r;
                    if (sx < 0 || sy < 0 || sx >= size || sy >= size) continue;
                    sum += from[sy * size + sx];
                    count++;
                }
                to[y * size + x] = sum / count;
            }
    }
}
