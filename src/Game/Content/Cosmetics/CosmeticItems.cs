/*
 * Turns the topper table in CosmeticItemValues into CosmeticData items, with a template object and
 * a picture for each row. Control runs from Build, or earlier from StartPreparing, through Prepare
 * and Template to Model, which picks the shape builder. The builders paint primitive pieces in
 * their vertices and merge them into one mesh, so a single white material can show several
 * colours. The viewer's side is -Z, and y = 0 is the level the toppers are built up from.
 * Templates, pictures and items are matched only by their index in V.Toppers, so that order must
 * survive each step. The one piece of mutable state passed between calls is s_prepared.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using VTGameplay;
using static Merivane.Game.Content.ContentBuilder;
using static Merivane.Game.Content.Decor.ScatterMeshes;
using V = Merivane.Game.Content.Cosmetics.CosmeticItemValues;

namespace Merivane.Game.Content.Cosmetics;

/// <summary>
/// The cake toppers of the cosmetic collection: each one's model, painted in its vertices and standing on its base
/// at the origin, and its picture, drawn from that model.
/// </summary>
public static class CosmeticItems
{
    /// <summary>The collection's items in catalogue order, the default first.</summary>
    public static List<CosmeticData> Build()
    {
        // Takes the set StartPreparing left, or does the whole preparation here if there is none.
        // The field is then cleared, so a prepared set is handed out once and a later Build makes
        // its own.
        var (templates, pending) = s_prepared ?? Prepare();
        s_prepared = null;
        var items = V.Toppers.Select((topper, i) =>
        {
            var data = DataAsset.CreateInstance<CosmeticData>();
            data.Name = topper.Id;
            data.clientID = topper.Id;
            data.localKey = topper.NameKey;
            data.gameObject = templates[i];
            return data;
        }).ToList();
        // Collected only after the items exist, so the pictures get as long as possible to finish.
        // They are assigned by index, which relies on Prepare having queued them in V.Toppers
        // order.
        var pictures = pending.Finish();
        for (int i = 0; i < items.Count; i++) items[i].displayImage = pictures[i];
        return items;
    }

    /// <summary>
    /// Null means nothing is waiting. Otherwise it holds templates and unfinished pictures that no
    /// Build has taken yet.
    /// </summary>
    static (GameObject[] Templates, CosmeticPictures.PendingPictures Pictures)? s_prepared;

    /// <summary>
    /// Registers a reset that drops a set not yet taken, so the next Build or StartPreparing starts
    /// afresh.
    /// </summary>
    static CosmeticItems() => StaticReset.Register(() => s_prepared = null);

    /// <summary>
    /// Makes the toppers' models and starts painting their pictures on workers, so that the next <see cref="Build"/>
    /// (the game scene's load) only takes them. Models are templates, outside any scene, so they keep.
    /// </summary>
    public static void StartPreparing() => s_prepared ??= Prepare();

    static (GameObject[], CosmeticPictures.PendingPictures) Prepare()
    {
        // ToArray matters here: a lazy query would run Template again whenever it was read, and
        // the pictures would be drawn from different objects than the items hold.
        var templates = V.Toppers.Select(Template).ToArray();
        return (templates, CosmeticPictures.BeginDrawAll(V.Toppers.Select((t, i) => (templates[i], t.Id)).ToList()));
    }

    /// <summary>
    /// The engine's type is written with its full namespace because this method's own name hides it
    /// inside the class.
    /// </summary>
    public static GameObject Template(V.Topper topper) => Merivane.Engine.Template.Create("Topper-" + topper.Id, root =>
    {
        var material = Lit(topper.Id, Color.White, V.Gloss, V.Specular);
        Part("Model", root.Transform, Model(topper.Shape, topper.Colour, topper.Accent), material);
    });

    /// <summary>
    /// Star and heart are flat outlines stood upright on a pick; the other shapes are built as
    /// solids. The last arm also takes any value not listed, so a new TopperShape shows as a
    /// rainbow until it gets its own arm. For the star the lift is 0.36 * 0.44 * 0.75 = 0.119,
    /// which puts its centre at 0.45 + 0.119 = 0.569.
    /// </summary>
    public static Mesh Model(TopperShape shape, Color colour, Color accent)
    {
        var mesh = shape switch
        {
            TopperShape.Cherry => Cherry(colour, accent),
            TopperShape.Star => OnPick(Upright(Plate(V.StarRadius, V.StarThickness, a => StarFactor(a + V.StarTurn, 5, V.StarInner)), colour), V.StarRadius * V.StarInner * 0.75f),
            TopperShape.Heart => OnPick(Upright(Plate(V.HeartSize, V.HeartThickness, HeartFactor), colour), V.HeartSize * 0.85f),
            TopperShape.Crown => Crown(colour, accent),
            TopperShape.Bunny => Bunny(colour, accent),
            _ => Rainbow(accent),
        };
        mesh.Name = shape.ToString();
        return mesh;
    }

    static Mesh Painted(Mesh mesh, Color colour) => MeshBuilder.Paint(mesh, colour);

    /// <summary>
    /// Scaling happens about the mesh's own origin before the move, so the position is given in
    /// final units and is not scaled.
    /// </summary>
    static Mesh At(Mesh mesh, Vector3 position, Vector3? scale = null) => Moved(mesh, position, scale);

    /// <summary>A flat plate (made lying down) stood up to face the viewer, its angle 0 pointing right.</summary>
    static Mesh Upright(Mesh plate, Color colour) =>
        Painted(MeshBuilder.Combine(new[] { (plate, Matrix4x4.CreateRotationX(MathF.PI / 2f)) }), colour);

    /// <summary>A flat topper on a pick pushed into the cake; <paramref name="lift"/> is how far its centre stands above the pick's top.</summary>
    static Mesh OnPick(Mesh face, float lift) => MeshBuilder.Combine(
        Painted(At(MeshBuilder.Cylinder(V.PickRadius, V.PickLength, 16), new Vector3(0f, V.PickLength / 2f, 0f)), V.Pick),
        At(face, new Vector3(0f, V.PickLength + lift, 0f)));

    static Mesh Cherry(Color colour, Color leaf)
    {
        float r = V.CherryRadius;
        // Turned about its own middle first, then moved. The negative angle leans the top towards
        // +X, and the centre lies only 0.12 above 2r = 0.6, so the lower end sinks into the fruit.
        var stem = MeshBuilder.Combine(new[] { (MeshBuilder.Capsule(0.022f, 0.34f, 12, 4), Matrix4x4.CreateRotationZ(-0.35f) * Matrix4x4.CreateTranslation(0.06f, 2f * r + 0.12f, 0f)) });
        // The order is squash, turn, move: squashing after the turn would skew the leaf instead of
        // flattening it along its own axes.
        var leafMesh = MeshBuilder.Combine(new[] { (MeshBuilder.Sphere(0.12f, 20, 10), Matrix4x4.CreateScale(1f, 0.22f, 0.5f) * Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(0.2f, 2f * r + 0.24f, 0f)) });
        return MeshBuilder.Combine(
            Painted(At(MeshBuilder.Sphere(r, 40, 20), new Vector3(0f, r, 0f), new Vector3(1f, 0.94f, 1f)), colour),
            Painted(stem, Darken(leaf, 0.35f)),
            Painted(leafMesh, leaf));
    }

    /// <summary>The polar outline of a heart, its point down, by the angle in its own plane.</summary>
    static float HeartFactor(float angle)
    {
        // In the stood-up plane the plate's angle runs clockwise from the right.
        float a = -angle;
        // Wraps the angle into 0..1 of a turn and picks a bin. Adding 1 is needed because % keeps
        // the sign: an angle of π/2 gives -0.25, then 0.75, so bin 540, the heart's point. The
        // last % keeps the index inside the table should the product round up to 720.
        return s_heart.Value[(int)(((a / (2f * MathF.PI)) % 1f + 1f) % 1f * HeartSamples) % HeartSamples];
    }

    /// <summary>
    /// Half a degree per bin. The table and the lookup must use the same count.
    /// </summary>
    const int HeartSamples = 720;
    /// <summary>
    /// Filled on the first heart and then reused.
    /// </summary>
    static readonly Lazy<float[]> s_heart = new(() =>
    {
        // The classic heart curve, measured from a centre inside it, as a radius per angle scaled to reach 1.
        var centre = new Vector2(0f, -2f);
        var table = new float[HeartSamples];
        // 4000 steps over 720 bins give five or six samples per bin on average, but they are
        // unevenly spread, so some bins can stay empty. Measured from the centre, t = 0 gives the
        // notch at radius 7 and t = π the point at radius 15.
        for (int i = 0; i < 4000; i++)
        {
            float t = 2f * MathF.PI * i / 4000f;
            var p = new Vector2(16f * MathF.Pow(MathF.Sin(t), 3f), 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t)) - centre;
            float angle = MathF.Atan2(p.Y, p.X);
            int bin = (int)(((angle / (2f * MathF.PI)) % 1f + 1f) % 1f * HeartSamples) % HeartSamples;
            // Keeps the furthest sample when several share a bin. Zero can mark an empty bin
            // because the outline does not pass through the centre.
            table[bin] = MathF.Max(table[bin], p.Length());
        }
        // Bins no sample fell in take their neighbour's radius.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < HeartSamples; i++)
                if (table[i] == 0f) table[i] = table[(i + HeartSamples - 1) % HeartSamples];
        float max = table.Max();
        for (int i = 0; i < HeartSamples; i++) table[i] /= max;
        return table;
    });

    static Mesh Crown(Color gold, Color gem)
    {
        float r = V.CrownRadius, band = V.CrownBand;
        // The rolled rim bridges the two walls: its ring radius is 0.2976 and its tube 0.0224, so
        // it spans 0.2752 to 0.32, exactly the inner and outer radius.
        var parts = new List<Mesh>
        {
            // An open band with a rolled rim, a velvet cushion inside.
            Painted(At(MeshBuilder.Cylinder(r, band, 48, 1, capped: false), new Vector3(0f, band / 2f, 0f)), gold),
            Painted(At(MeshBuilder.Cylinder(r * V.CrownInner, band, 48, 1, capped: false), new Vector3(0f, band / 2f, 0f)), Darken(gold, 0.15f)),
            Painted(At(MeshBuilder.Torus(r * (1f + V.CrownInner) / 2f, r * (1f - V.CrownInner) / 2f, 48, 10), new Vector3(0f, band, 0f)), gold),
            Painted(At(MeshBuilder.Torus(r, 0.03f, 48, 10), new Vector3(0f, 0.02f, 0f)), Darken(gold, 0.12f)),
            Painted(At(MeshBuilder.Sphere(r * V.CrownInner, 32, 16), new Vector3(0f, band, 0f), new Vector3(1f, V.CushionHeight, 1f)), gem),
        };
        for (int i = 0; i < V.CrownSpikes; i++)
        {
            // Spikes stand 72 degrees apart. The quarter turn back puts the first at -Z, facing
            // the viewer.
            float a = 2f * MathF.PI * i / V.CrownSpikes - MathF.PI / 2f;
            // 0.92 lies between the inner wall at 0.86 and the outer at 1, so the spikes rise from
            // the rim.
            var rim = new Vector3(MathF.Cos(a) * r * 0.92f, band, MathF.Sin(a) * r * 0.92f);
            // The profile runs upwards from the base edge to the axis, which makes the lathed cone
            // face outwards.
            var spike = MeshBuilder.Lathe(new[] { new Vector2(0.085f, 0f), new Vector2(0f, V.CrownSpike) }, 24);
            parts.Add(Painted(At(spike, rim), gold));
            parts.Add(Painted(At(MeshBuilder.Sphere(V.CrownGem, 16, 8), rim + new Vector3(0f, V.CrownSpike, 0f)), gem));
            // Half a step further round, 36 degrees, so these studs sit on the band between the
            // spikes.
            float b = a + MathF.PI / V.CrownSpikes;
            parts.Add(Painted(At(MeshBuilder.Sphere(V.CrownGem * 0.9f, 16, 8), new Vector3(MathF.Cos(b) * r, band * 0.5f, MathF.Sin(b) * r), new Vector3(1f, 1f, 0.6f)), Lighten(gem, 0.2f)));
        }
        return MeshBuilder.Combine(parts.ToArray());
    }

    static Mesh Bunny(Color fur, Color pink)
    {
        float body = V.BunnyBody, head = V.BunnyHead;
        // Comes to 0.556, so the head's underside is at 0.366 while the body's top is at 0.468.
        // The overlap joins them without a neck.
        float headY = body * 1.7f + head * 0.6f;
        // The body's centre height and its vertical scale both use 0.9, so it rests exactly on y =
        // 0. The tail lies towards +Z and the nose towards -Z.
        var parts = new List<Mesh>
        {
            Painted(At(MeshBuilder.Sphere(body, 32, 16), new Vector3(0f, body * 0.9f, 0f), new Vector3(1f, 0.9f, 0.95f)), fur),
            Painted(At(MeshBuilder.Sphere(head, 32, 16), new Vector3(0f, headY, 0f)), fur),
            Painted(At(MeshBuilder.Sphere(0.07f, 16, 8), new Vector3(0f, body * 0.6f, body * 0.9f)), fur),
            Painted(At(MeshBuilder.Sphere(0.03f, 12, 6), new Vector3(0f, headY - 0.02f, -head * 0.97f)), pink),
        };
        foreach (float side in new[] { -1f, 1f })
        {
            // The sign of side mirrors both the lean and the offset, so the ears tip outwards.
            var tilt = Matrix4x4.CreateRotationZ(-side * 0.22f) * Matrix4x4.CreateTranslation(side * head * 0.45f, headY + head + V.BunnyEarLength * 0.4f, 0f);
            parts.Add(Painted(MeshBuilder.Combine(new[] { (MeshBuilder.Capsule(V.BunnyEarRadius, V.BunnyEarLength, 20, 6), Matrix4x4.CreateScale(1f, 1f, 0.6f) * tilt) }), fur));
            // The pink is shifted forward before the shared tilt, so it stays aligned with its
            // ear. Its front reaches 0.0369 against the fur's 0.033, just enough to show; a
            // smaller shift or a thicker ear would bury it.
            parts.Add(Painted(MeshBuilder.Combine(new[] { (MeshBuilder.Capsule(V.BunnyEarRadius * 0.55f, V.BunnyEarLength * 0.75f, 16, 4), Matrix4x4.CreateScale(1f, 1f, 0.4f) * Matrix4x4.CreateTranslation(0f, 0f, -V.BunnyEarRadius * 0.45f) * tilt) }), pink));
            parts.Add(Painted(At(MeshBuilder.Sphere(0.026f, 12, 6), new Vector3(side * head * 0.42f, headY + head * 0.18f, -head * 0.88f)), V.BunnyEye));
            parts.Add(Painted(At(MeshBuilder.Sphere(0.045f, 12, 6), new Vector3(side * head * 0.55f, headY - head * 0.2f, -head * 0.8f), new Vector3(1f, 0.7f, 0.5f)), Lighten(pink, 0.3f)));
        }
        return MeshBuilder.Combine(parts.ToArray());
    }

    static Mesh Rainbow(Color cloud)
    {
        float puff = V.CloudPuff;
        var parts = new List<Mesh>();
        // Bands step inwards by a full tube width, so neighbours touch: the centre radii are 0.42,
        // 0.32, 0.22 and 0.12.
        for (int i = 0; i < V.RainbowBands.Length; i++)
            parts.Add(Painted(Arc(V.RainbowRadius - i * V.RainbowBand * 2f, V.RainbowBand, 40, 12), V.RainbowBands[i]));
        float inner = V.RainbowRadius - (V.RainbowBands.Length - 1) * V.RainbowBand;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (V.RainbowRadius + inner) / 2f;
            parts.Add(Painted(At(MeshBuilder.Sphere(puff, 20, 10), new Vector3(x, 0f, -0.02f)), cloud));
            parts.Add(Painted(At(MeshBuilder.Sphere(puff * 0.8f, 20, 10), new Vector3(x - puff * 0.9f, -puff * 0.25f, -0.03f)), cloud));
            parts.Add(Painted(At(MeshBuilder.Sphere(puff * 0.8f, 20, 10), new Vector3(x + puff * 0.9f, -puff * 0.25f, -0.03f)), cloud));
        }
        // The small puffs reach lowest, to -0.25 - 0.8 = -1.05 puffs, so this lift sets them on y
        // = 0.
        return At(MeshBuilder.Combine(parts.ToArray()), new Vector3(0f, puff * 1.05f, 0f));
    }

    /// <summary>Half a ring standing in the picture plane: a tube of <paramref name="tube"/> over the top of a circle of <paramref name="radius"/>.</summary>
    static Mesh Arc(float radius, float tube, int segments, int sides)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        // Both loops include their end value. The last vertex of a ring repeats the first one's
        // position, so the triangles need no wrap-around.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * i / segments;
            var centre = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
            var outward = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            for (int j = 0; j <= sides; j++)
            {
                float b = 2f * MathF.PI * j / sides;
                // Outward and Z are perpendicular unit vectors, so n has length 1 and serves as
                // both the offset direction and the normal.
                var n = outward * MathF.Cos(b) + Vector3.UnitZ * MathF.Sin(b);
                vertices.Add(centre + n * tube);
                normals.Add(n);
            }
        }
        int stride = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * stride + j, b = a + stride;
                // Splits a quad between two rings along the diagonal a + 1 to b, both halves wound
                // alike; reversing the order would turn the tube inside out. With 12 sides the
                // stride is 13, so the first quad gives 0, 1, 13 and 13, 1, 14.
                triangles.AddRange(new[] { a, a + 1, b, b, a + 1, b + 1 });
            }
        // The tube's ends are capped by the clouds.
        return new Mesh("Arc") { Vertices = vertices.ToArray(), Normals = normals.ToArray(), Triangles = triangles.ToArray() };
    }
}
