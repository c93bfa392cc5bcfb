using System.Numerics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake.Dough;

namespace Merivane.Game.Tests.Cake.Dough;

/// <summary>The baked cake's solid built from a height field: outline, walls, base and closure.</summary>
public class BakedCakeMeshTests
{
    const float Base = 2f;

    // A field over a 36-unit square whose template is a disc of radius 12 (or a ring 5..12), dough domed to 10 above the base.
    static DoughHeightField Field(bool ring)
    {
        var field = new DoughHeightField(72, 72, new Vector2(36f, 36f));
        var raw = new float[field.Vertices.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            var v = field.Vertices[i];
            float r = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            raw[i] = r < 12f && (!ring || r > 5f) ? 1f : 0f;
            field.Vertices[i].Y = Base + 10f - 0.02f * r * r;
        }
        field.SetRawMask(raw);
        return field;
    }

    public static TheoryData<bool> Shapes => new() { false, true };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheSolidIsClosedWithStraightWallsOnAFlatBaseInsideTheOutline(bool ring)
    {
        var field = Field(ring);
        var mesh = BakedCakeMesh.Build(field, Base);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        Assert.NotEmpty(mesh.Triangles);

        // Every vertex inside the template's outline (the blurred edge, half a cell of slack), none below the base.
        float cell = 36f / 72f;
        foreach (var p in v)
        {
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            Assert.InRange(r, ring ? 5f - cell : 0f, 12f + cell);
            Assert.True(p.Y >= Base - 1e-4f, "a vertex hangs below the base: " + p);
        }

        // The base is flat and the walls straight: each wall vertex (horizontal normal) has its twin at the same
        // place on the base, and the normal points away from the inside, close to the circle's own (no creases).
        var onBase = v.Where(p => MathF.Abs(p.Y - Base) < 1e-4f).Select(p => (MathF.Round(p.X, 3), MathF.Round(p.Z, 3))).ToHashSet();
        // The wall is upright: its top and base points at one place share a normal, or the side shades a line
        // that fades from the (uneven) top edge down.
        var baseWallNormal = Enumerable.Range(0, v.Length).Where(i => MathF.Abs(v[i].Y - Base) < 1e-4f && MathF.Abs(n[i].Y) <= 1e-3f)
            .GroupBy(i => (MathF.Round(v[i].X, 3), MathF.Round(v[i].Z, 3))).ToDictionary(g => g.Key, g => n[g.First()]);
        int walls = 0;
        for (int i = 0; i < v.Length; i++)
        {
            if (MathF.Abs(n[i].Y) > 1e-3f) continue;
            walls++;
            Assert.Contains((MathF.Round(v[i].X, 3), MathF.Round(v[i].Z, 3)), onBase);
            var twin = baseWallNormal[(MathF.Round(v[i].X, 3), MathF.Round(v[i].Z, 3))];
            Assert.True(Vector3.Dot(twin, n[i]) > 0.9999f, $"wall normal {n[i]} at {v[i]} differs from the base's {twin}");
            var radial = Vector3.Normalize(new Vector3(v[i].X, 0f, v[i].Z));
            float r = new Vector2(v[i].X, v[i].Z).Length();
            float facing = Vector3.Dot(n[i], radial);
            Assert.True(ring && r < 8f ? facing < -0.98f : facing > 0.98f, $"wall normal {n[i]} at {v[i]} does not face out");
        }
        Assert.True(walls > 100, "too few wall vertices: " + walls);
        // Wall points at one place shade as one: where the outline passes by a grid point, two crossings meet.
        var wall = Enumerable.Range(0, v.Length).Where(i => MathF.Abs(n[i].Y) <= 1e-3f).ToList();
        foreach (int i in wall)
            foreach (int j in wall)
                if (i < j && Vector3.Distance(v[i], v[j]) < 0.01f)
                    Assert.True(Vector3.Dot(n[i], n[j]) > 0.999f, $"a crease at {v[i]}: normals {n[i]} and {n[j]}");

        // Closed: with coincident vertices welded, every edge is shared by exactly two triangles, in opposite directions.
        var weld = v.Select(p => (MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4))).ToArray();
        var edges = new Dictionary<((float, float, float), (float, float, float)), int>();
        var t = mesh.Triangles;
        for (int k = 0; k < t.Length; k += 3)
            for (int e = 0; e < 3; e++)
            {
                var a = weld[t[k + e]];
                var b = weld[t[k + (e + 1) % 3]];
                if (a == b) continue;
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        var open = edges.Where(kv => kv.Value != 1 || !edges.ContainsKey((kv.Key.Item2, kv.Key.Item1))).Take(5).ToList();
        Assert.True(open.Count == 0, "open or doubled edges: " + string.Join(", ", open.Select(o => o.Key + " x" + o.Value)));

        // Every face points out of the solid: the signed volume is positive and about the disc's (or ring's) prism.
        double volume = 0;
        for (int k = 0; k < t.Length; k += 3) volume += Vector3.Dot(v[t[k]], Vector3.Cross(v[t[k + 1]], v[t[k + 2]])) / 6.0;
        Assert.True(volume > 0, "the faces point inwards: volume " + volume);
    }

    [Fact]
    public void AnUnevenTopEdgeShadesNoLinesDownTheWall()
    {
        // Piped dough bakes to a top whose heights differ from one grid point to the next.
        var field = Field(false);
        var random = new Random(7);
        for (int i = 0; i < field.Vertices.Length; i++) field.Vertices[i].Y += (float)random.NextDouble() * 0.6f;
        var mesh = BakedCakeMesh.Build(field, Base);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var wall = Enumerable.Range(0, v.Length).Where(i => MathF.Abs(n[i].Y) <= 1e-3f).ToList();
        var baseNormal = wall.Where(i => MathF.Abs(v[i].Y - Base) < 1e-4f)
            .GroupBy(i => (MathF.Round(v[i].X, 3), MathF.Round(v[i].Z, 3))).ToDictionary(g => g.Key, g => n[g.First()]);
        foreach (int i in wall)
        {
            var twin = baseNormal[(MathF.Round(v[i].X, 3), MathF.Round(v[i].Z, 3))];
            Assert.True(Vector3.Dot(twin, n[i]) > 0.9999f, $"wall normal {n[i]} at {v[i]} differs from the base's {twin}");
        }
        foreach (int i in wall)
            foreach (int j in wall)
                if (i < j && new Vector2(v[i].X - v[j].X, v[i].Z - v[j].Z).Length() < 0.01f)
                    Assert.True(Vector3.Dot(n[i], n[j]) > 0.999f, $"a crease at {v[i]}: normals {n[i]} and {n[j]}");
    }

    [Fact]
    public void APointTheDoughMissedAtTheRimLeavesNoNotchDownTheSide()
    {
        var field = Field(false);
        // Two neighbouring points just inside the outline, where no dough fell.
        var pits = Enumerable.Range(0, field.Vertices.Length)
            .Where(i => field.Vertices[i].Z == 0f && field.Vertices[i].X is > 10f and < 11.5f).ToList();
        Assert.NotEmpty(pits);
        foreach (int i in pits) field.Vertices[i].Y = Base;
        var mesh = BakedCakeMesh.Build(field, Base);
        float cell = 36f / 72f;
        foreach (int i in pits)
        {
            var at = field.Vertices[i];
            float dome = Base + 10f - 0.02f * (at.X * at.X + at.Z * at.Z);
            var top = mesh.Vertices.Where((p, k) => mesh.Normals[k].Y > 0.5f && MathF.Abs(p.X - at.X) < 1e-3f && MathF.Abs(p.Z - at.Z) < 1e-3f).ToList();
            Assert.NotEmpty(top);
            Assert.All(top, p => Assert.True(p.Y > dome - 2f * cell, $"the top at {p} dips to {p.Y} where the dome is {dome}"));
        }
    }

    [Fact]
    public void TheRimIsLiftedToTheTopsHeightSoTheKnifeLeavesItFlat()
    {
        var field = Field(false);
        for (int i = 0; i < field.Vertices.Length; i++) field.Vertices[i].Y = Base + 8f * field.Mask[i];
        field.LiftRim(BakedCakeMesh.OUTLINE_LEVEL, 2f);
        var mesh = BakedCakeMesh.Build(field, Base);
        var top = mesh.Vertices.Where((p, i) => mesh.Normals[i].Y > 0.5f).ToList();
        float highest = top.Max(p => p.Y);
        Assert.True(top.All(p => highest - p.Y < 0.02f * 8f), "the top falls off by " + (highest - top.Min(p => p.Y)));
    }
}
