using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using static Merivane.Game.Content.CakeMeshValues;
using V = Merivane.Game.Content.CakeMeshValues;

namespace Merivane.Game.Content;

/// <summary>
/// A round layered cake built from lathed profiles: sponge layers with rounded edges, a cream filling that bulges
/// a little, a glossy glaze whose edge runs down in drips, piped rosettes, a cherry, and a plate to stand on.
/// Sizes are in world units; the cake's radius is <see cref="CakeMeshValues.Radius"/> and it stands on y = 0.
/// </summary>
public static class CakeMeshes
{
    /// <summary>Height of the top of the upper sponge, under the glaze.</summary>
    public static float SpongeTopHeight => 2 * LayerHeight + FillingHeight;

    /// <summary>A sponge layer from <paramref name="bottom"/> up, its edges rounded, the crust browner at the bottom.</summary>
    public static Mesh Sponge(float bottom, float height = LayerHeight, float radius = Radius, float corner = 0.06f)
    {
        var profile = new List<Vector2>();
        var colors = new List<Color>();
        void Add(float r, float y, Color c) { profile.Add(new Vector2(r, y)); colors.Add(c); }

        Add(0, bottom, V.SpongeCrust);
        Add(radius - corner, bottom, V.SpongeCrust);
        for (int i = 1; i <= 4; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / 4;
            Add(radius - corner + corner * MathF.Cos(a), bottom + corner + corner * MathF.Sin(a),
                Color.Lerp(V.SpongeCrust, V.Sponge, i / 4f));
        }
        int sideRows = 4;
        for (int i = 1; i < sideRows; i++)
            Add(radius, bottom + corner + (height - 2 * corner) * i / sideRows, V.Sponge);
        for (int i = 0; i <= 4; i++)
        {
            float a = MathF.PI / 2 * i / 4;
            Add(radius - corner + corner * MathF.Cos(a), bottom + height - corner + corner * MathF.Sin(a),
                Color.Lerp(V.Sponge, V.SpongeTop, i / 4f));
        }
        Add(0, bottom + height, V.SpongeTop);
        var mesh = MeshBuilder.Lathe(profile, Segments, colors);
        mesh.Name = "Sponge";
        return mesh;
    }

    /// <summary>The cream filling between two layers, squeezed out into a soft bulge.</summary>
    public static Mesh Filling(float bottom, float height = FillingHeight, float radius = Radius)
    {
        var profile = new List<Vector2>();
        var colors = new List<Color>();
        float inset = radius - 0.03f;
        profile.Add(new Vector2(0, bottom)); colors.Add(V.CreamShade);
        for (int i = 0; i <= 8; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / 8;
            profile.Add(new Vector2(inset + (radius + 0.02f - inset) * MathF.Cos(a), bottom + height / 2 + height / 2 * MathF.Sin(a)));
            colors.Add(Color.Lerp(V.CreamShade, V.Cream, MathF.Cos(a)));
        }
        profile.Add(new Vector2(0, bottom + height)); colors.Add(V.Cream);
        var mesh = MeshBuilder.Lathe(profile, Segments, colors);
        mesh.Name = "Filling";
        return mesh;
    }

    /// <summary>
    /// Glaze over the top that rounds over the edge and runs down the side, further in drips. The same seed gives
    /// the same drips.
    /// </summary>
    public static Mesh Glaze(float top, int seed = 7, float radius = Radius, float thickness = GlazeThickness)
    {
        var random = new System.Random(seed);
        int dripCount = 14;
        var drips = new (float angle, float length, float width)[dripCount];
        for (int i = 0; i < dripCount; i++)
        {
            float angle = (i + 0.2f + 0.6f * (float)random.NextDouble()) / dripCount * 2f * MathF.PI;
            drips[i] = (angle, 0.08f + 0.2f * (float)random.NextDouble(), 0.06f + 0.06f * (float)random.NextDouble());
        }
        float DripLength(float angle)
        {
            float d = 0f;
            foreach (var (a, length, width) in drips)
            {
                float delta = MathF.Abs(Mathf.DeltaAngle(angle * Mathf.Rad2Deg, a * Mathf.Rad2Deg)) * Mathf.Deg2Rad;
                float x = delta / width;
                // A rounded tongue: full length in the middle, easing to nothing at its sides.
                d = MathF.Max(d, length * MathF.Exp(-x * x * x * x));
            }
            return d;
        }

        float outer = radius + thickness;
        float rim = 0.1f;
        float sideTop = top + thickness - rim;
        float sideBottom = top - 0.08f;
        var profile = new List<Vector2>();
        var colors = new List<Color>();
        var dripWeight = new List<float>();
        void Add(float r, float y, Color c, float w) { profile.Add(new Vector2(r, y)); colors.Add(c); dripWeight.Add(w); }

        Add(0, top + thickness, V.Glaze, 0);
        Add(radius * 0.5f, top + thickness, V.Glaze, 0);
        Add(outer - rim, top + thickness, V.Glaze, 0);
        for (int i = 1; i <= 6; i++)
        {
            float a = MathF.PI / 2 - MathF.PI / 2 * i / 6;
            Add(outer - rim + rim * MathF.Cos(a), sideTop + rim * MathF.Sin(a), V.Glaze, 0);
        }
        for (int i = 1; i <= 3; i++)
        {
            float t = i / 3f;
            Add(outer, sideTop + (sideBottom - sideTop) * t, Color.Lerp(V.Glaze, V.GlazeDeep, t * 0.6f), t);
        }
        // The lip where the glaze ends: a small half round back onto the sponge.
        float lip = thickness * 0.5f;
        for (int i = 1; i <= 4; i++)
        {
            float a = -MathF.PI * i / 4;
            Add(radius + lip + lip * MathF.Cos(a), sideBottom + lip * MathF.Sin(a) * 1.4f, V.GlazeDeep, 1);
        }

        // Listed from the top centre out and down; the lathe wants the outside running upwards.
        profile.Reverse();
        colors.Reverse();
        dripWeight.Reverse();
        var mesh = MeshBuilder.Lathe(profile, Segments * 2, colors,
            (angle, index, p) => dripWeight[index] > 0 ? p with { Y = p.Y - DripLength(angle) * dripWeight[index] } : p);
        mesh.Name = "Glaze";
        return mesh;
    }

    /// <summary>A piped cream rosette: a ridged, slightly twisted swirl rising to a soft point.</summary>
    public static Mesh Rosette(float size = 0.135f)
    {
        var profile = new List<Vector2>();
        var colors = new List<Color>();
        int rows = 10;
        for (int i = 0; i <= rows; i++)
        {
            float t = (float)i / rows;
            // Wide and round at the bottom, tapering to a tip.
            float r = size * MathF.Sin(MathF.PI * MathF.Min(1f, 0.15f + t * 0.95f)) * (1f - 0.55f * t);
            if (i == 0 || i == rows) r = 0;
            profile.Add(new Vector2(r, size * 1.5f * t));
            colors.Add(Color.Lerp(V.CreamShade, V.Cream, t));
        }
        profile[0] = new Vector2(0, 0);
        var mesh = MeshBuilder.Lathe(profile, 48, colors, (angle, index, p) =>
        {
            float ridge = 1f + 0.16f * MathF.Cos(8f * angle + p.Y / size * 2.4f);
            return p with { X = p.X * ridge };
        });
        mesh.Name = "Rosette";
        return mesh;
    }

    public static Mesh Cherry(float radius = 0.12f)
    {
        var profile = new List<Vector2>();
        int rows = 16;
        for (int i = 0; i <= rows; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rows;
            // A little dimple at the top where the stem goes in.
            float dimple = i >= rows - 2 ? 0.25f * radius * (i - (rows - 2)) / 2f : 0f;
            profile.Add(new Vector2(radius * MathF.Cos(a) * 1.04f, radius * MathF.Sin(a) - dimple));
        }
        profile[0] = new Vector2(0, -radius);
        profile[rows] = new Vector2(0, profile[rows].Y);
        var colors = Enumerable.Repeat(V.Cherry, profile.Count).ToList();
        var mesh = MeshBuilder.Lathe(profile, 48, colors);
        mesh.Name = "Cherry";
        return mesh;
    }

    /// <summary>A thin stem, bending slightly as it rises.</summary>
    public static Mesh Stem(float length = 0.22f, float radius = 0.012f)
    {
        var mesh = MeshBuilder.Paint(MeshBuilder.Cylinder(radius, length, 12, 4), V.Stem);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            float t = (v[i].Y + length / 2) / length;
            v[i] = new Vector3(v[i].X + 0.05f * t * t, v[i].Y + length / 2, v[i].Z);
        }
        mesh.Vertices = v;
        mesh.RecalculateBounds();
        mesh.Name = "Stem";
        return mesh;
    }

    /// <summary>A round porcelain plate with a raised rim; its top surface is at y = 0.</summary>
    public static Mesh Plate(float radius = 1.32f)
    {
        var profile = new List<Vector2>();
        var colors = new List<Color>();
        void Add(float r, float y, Color c) { profile.Add(new Vector2(r, y)); colors.Add(c); }
        Add(0, -0.06f, V.Plate);
        Add(radius * 0.55f, -0.06f, V.Plate);
        Add(radius * 0.62f, -0.07f, V.Plate);
        Add(radius * 0.66f, -0.07f, V.Plate);
        Add(radius * 0.9f, -0.03f, V.Plate);
        Add(radius * 0.99f, 0.03f, V.PlateRim);
        Add(radius, 0.05f, V.PlateRim);
        Add(radius * 0.985f, 0.065f, V.PlateRim);
        Add(radius * 0.95f, 0.055f, V.PlateRim);
        Add(radius * 0.88f, 0.02f, V.Plate);
        Add(radius * 0.8f, 0.0f, V.Plate);
        Add(0, 0f, V.Plate);
        // Listed from the centre underneath out and over the rim: the outside faces down, then up.
        var mesh = MeshBuilder.Lathe(profile, Segments, colors);
        mesh.Name = "Plate";
        return mesh;
    }

    /// <summary>
    /// A flat backdrop facing -Z, <paramref name="width"/> by <paramref name="height"/>, shading from one colour at the
    /// bottom to another at the top (for an unlit material behind the scene).
    /// </summary>
    public static Mesh Backdrop(float width, float height, Color bottom, Color top, int bands = 12)
    {
        var mesh = MeshBuilder.PlaneGrid(width, height, 1, bands);
        var v = mesh.Vertices;
        var colors = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float t = v[i].Z / height + 0.5f;
            // Turn the grid upright: its rows run up, its face towards -Z.
            v[i] = new Vector3(v[i].X, v[i].Z, 0f);
            colors[i] = Color.Lerp(bottom, top, t * t * (3f - 2f * t));
        }
        var normals = new Vector3[v.Length];
        Array.Fill(normals, -Vector3.UnitZ);
        mesh.Vertices = v;
        mesh.Normals = normals;
        mesh.Colors = colors;
        mesh.RecalculateBounds();
        mesh.Name = "Backdrop";
        return mesh;
    }

    /// <summary>A soft round shadow: a disc whose alpha fades from the centre out (for an unlit, transparent material).</summary>
    public static Mesh ContactShadow(float radius = 1.25f, float strength = 0.5f)
    {
        var profile = new List<Vector2>();
        var colors = new List<Color>();
        int rows = 8;
        for (int i = rows; i >= 0; i--)
        {
            float t = (float)i / rows;
            profile.Add(new Vector2(radius * t, 0f));
            float alpha = strength * (1f - t * t) * (1f - t * t);
            colors.Add(V.Shadow.WithAlpha(alpha));
        }
        // Runs from the rim inwards so the disc faces up.
        var mesh = MeshBuilder.Lathe(profile, 64, colors);
        mesh.Name = "ContactShadow";
        return mesh;
    }
}
