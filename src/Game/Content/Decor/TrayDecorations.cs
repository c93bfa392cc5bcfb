using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using static Merivane.Game.Content.ContentBuilder;
using static Merivane.Game.Content.Decor.PictureShapes;
using static Merivane.Game.Content.Decor.TrayDecorationValues;
using V = Merivane.Game.Content.Decor.TrayDecorationValues;

namespace Merivane.Game.Content.Decor;

/// <summary>
/// The baking tins: lathed metal with a rolled rim, shaped round, square, heart or as a tall ring on a board,
/// each with its bake curve, clipping planes and round wall clips, spawn points and a sheen that goes when
/// baking starts, and a picture of the tin from above. The tin's floor lies <see cref="TrayDecorationValues.FloorDepth"/>
/// below the tray's origin.
/// </summary>
public static class TrayDecorations
{
    public static TrayConfig Build(DecorationData.TrayEntry e)
    {
        var config = DataAsset.CreateInstance<TrayConfig>();
        config.m_tray = BuildTin(e.Id, new TrayShapeInfo(e.Shape, e.Metal, e.BakeCurve.ToCurve()));
        config.m_templateConfig = DecorContent.Get(e.Template) as TerrainTemplateConfig;
        config.m_colour = e.Metal;
        config.m_displayImage = Picture(e.Id, e.Shape, e.Metal);
        return config;
    }

    public sealed record TrayShapeInfo(TrayShape Shape, Color Metal, AnimationCurve BakeCurve);

    /// <summary>The radius factor of a shape at an angle about y (1 for a circle).</summary>
    public static float ShapeFactor(TrayShape shape, float angle) => shape switch
    {
        TrayShape.Square => SquareFactor(angle),
        TrayShape.Heart => HeartFactor(angle),
        _ => 1f,
    };

    static float SquareFactor(float angle)
    {
        const float n = 8f;
        float c = MathF.Abs(MathF.Cos(angle)), s = MathF.Abs(MathF.Sin(angle));
        return 1f / MathF.Pow(MathF.Pow(c, n) + MathF.Pow(s, n), 1f / n);
    }

    static float[]? s_heartTable;
    const int HeartSamples = 720;

    /// <summary>A heart's polar radius about a point a little below its middle, so every ray meets the outline once; point towards -z.</summary>
    static float HeartFactor(float angle)
    {
        var table = s_heartTable ??= BuildHeartTable();
        float u = ((angle / (2f * MathF.PI)) % 1f + 1f) % 1f * HeartSamples;
        int i = (int)u;
        float f = u - i;
        return table[i % HeartSamples] * (1f - f) + table[(i + 1) % HeartSamples] * f;
    }

    static float[] BuildHeartTable()
    {
        const int fine = 8000;
        const float centreY = -2.5f;
        var samples = new List<(float angle, float radius)>(fine);
        for (int k = 0; k < fine; k++)
        {
            float t = 2f * MathF.PI * k / fine;
            float x = 16f * MathF.Pow(MathF.Sin(t), 3f);
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t) - centreY;
            float a = MathF.Atan2(y, x);
            if (a < 0f) a += 2f * MathF.PI;
            samples.Add((a, MathF.Sqrt(x * x + y * y) / 15f));
        }
        var table = new float[HeartSamples];
        var counts = new int[HeartSamples];
        foreach (var (a, r) in samples)
        {
            int bin = Math.Min(HeartSamples - 1, (int)(a / (2f * MathF.PI) * HeartSamples));
            // Where a ray meets the outline more than once (the notch), the nearest crossing keeps the wall whole.
            table[bin] = counts[bin] == 0 ? r : MathF.Min(table[bin], r);
            counts[bin]++;
        }
        for (int i = 0; i < HeartSamples; i++)
        {
            if (counts[i] > 0) continue;
            int prev = i, next = i;
            while (counts[(prev + HeartSamples) % HeartSamples] == 0) prev--;
            while (counts[next % HeartSamples] == 0) next++;
            table[i] = 0.5f * (table[(prev + HeartSamples) % HeartSamples] + table[next % HeartSamples]);
        }
        return table;
    }

    /// <summary>The tin's profile from the axis under it, out, up the outside, over the rim, down the inside and over the floor.</summary>
    static Vector2[] TinProfile(float height, bool floor)
    {
        float r = InnerRadius, w = WallThickness;
        var points = new List<Vector2>();
        if (floor) points.Add(new Vector2(0f, -0.6f));
        points.Add(new Vector2(r + w - 0.3f, -0.6f));
        points.Add(new Vector2(r + w, -0.3f));
        points.Add(new Vector2(r + w, height - 0.2f));
        points.Add(new Vector2(r + w * 0.85f, height + 0.25f));
        points.Add(new Vector2(r + w * 0.5f, height + 0.4f));
        points.Add(new Vector2(r + w * 0.15f, height + 0.25f));
        points.Add(new Vector2(r, height - 0.2f));
        points.Add(new Vector2(r, 0.35f));
        if (floor)
        {
            points.Add(new Vector2(r - 0.35f, 0f));
            points.Add(new Vector2(0f, 0f));
        }
        else
        {
            points.Add(new Vector2(r, -0.6f));
        }
        return points.ToArray();
    }

    public static Mesh TinMesh(TrayShape shape, Color metal)
    {
        bool ring = shape == TrayShape.Ring;
        var profile = TinProfile(ring ? RingWallHeight : WallHeight, !ring);
        var rim = Lighten(metal, V.RimLighten);
        var colours = profile.Select(p => p.Y > (ring ? RingWallHeight : WallHeight) ? rim : metal).ToArray();
        int segments = shape == TrayShape.Round || ring ? V.RoundSegments : V.ShapedSegments;
        var tin = MeshBuilder.Lathe(profile, segments, colours, (angle, _, p) => new Vector2(p.X * ShapeFactor(shape, angle), p.Y));
        if (!ring) return Named(tin, "Tin-" + shape);
        // A tall ring stands on a round board.
        var boardColour = V.BoardColour;
        var boardProfile = new[]
        {
            new Vector2(0f, -1.6f), new Vector2(InnerRadius + 3.6f, -1.6f), new Vector2(InnerRadius + 4f, -1.2f),
            new Vector2(InnerRadius + 3.6f, -0.6f), new Vector2(0f, -0.6f),
        };
        var board = MeshBuilder.Lathe(boardProfile, V.RoundSegments, boardProfile.Select(_ => boardColour).ToArray());
        var floorDisc = MeshBuilder.Lathe(new[] { new Vector2(InnerRadius + 0.1f, -0.6f), new Vector2(InnerRadius + 0.1f, 0f), new Vector2(0f, 0f) }, V.RoundSegments,
            new[] { boardColour, boardColour, boardColour });
        return Named(MeshBuilder.Combine(tin, board, floorDisc), "Tin-Ring");
    }

    static Mesh Named(Mesh mesh, string name)
    {
        mesh.Name = name;
        return mesh;
    }

    public static Material TinMaterial(string name)
    {
        var material = new Material(Material.HeightFogShader) { Name = name };
        material.Color = Color.White;
        material.SetFloat(Material.GlossinessProperty, V.TinGloss);
        material.SetFloat(Material.SpecularProperty, V.TinSpecular);
        material.SetColor(Material.FogColorProperty, V.BakeFogColour);
        material.SetFloat(Tray.FOG_MAX_HEIGHT_PROPERTY, 0f);
        return material;
    }

    /// <summary>Builds one tin's template with its <see cref="Tray"/> component wired.</summary>
    public static GameObject BuildTin(string id, TrayShapeInfo info) => Template.Create("Tray-" + id, root =>
    {
        var shape = info.Shape;
        bool ring = shape == TrayShape.Ring;
        float height = ring ? RingWallHeight : WallHeight;
        var mesh = Named(MeshBuilder.Combine(new[] { (TinMesh(shape, info.Metal), Matrix4x4.CreateTranslation(0f, -FloorDepth, 0f)) }), "Tin-" + shape);
        root.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = TinMaterial("Tin-" + id);
        root.AddComponent<MeshCollider>().SharedMesh = mesh;

        var tray = root.AddComponent<Tray>();
        tray.m_bakingCurve = info.BakeCurve;
        tray.m_bakingMagnitude = V.BakingMagnitude;
        tray.m_bakingDuration = V.BakingDuration;
        tray.m_meshRender = renderer;
        tray.m_templateMaskOverSize = 1f;
        tray.m_trayCentreOffset = Vector2.Zero;
        tray.m_templateSpawnPoint = Empty("TemplateSpawnPoint", root.Transform, new Vector3(0f, V.SpawnHeight, 0f));
        tray.m_terrainDoughSpawnPoint = Empty("TerrainDoughSpawnPoint", root.Transform, new Vector3(0f, V.SpawnHeight, 0f));

        // The first plane cuts away what sinks below the floor; the others hold the dough inside straight walls.
        var planes = new List<Transform> { Plane(root, "Clip-Floor", Vector3.Zero, Vector3.UnitY) };
        if (shape == TrayShape.Square)
        {
            float s = InnerRadius;
            planes.Add(Plane(root, "Clip-Right", new Vector3(s, height * 0.5f, 0f), -Vector3.UnitX));
            planes.Add(Plane(root, "Clip-Left", new Vector3(-s, height * 0.5f, 0f), Vector3.UnitX));
            planes.Add(Plane(root, "Clip-Back", new Vector3(0f, height * 0.5f, s), -Vector3.UnitZ));
            planes.Add(Plane(root, "Clip-Front", new Vector3(0f, height * 0.5f, -s), Vector3.UnitZ));
        }
        else if (shape == TrayShape.Heart)
        {
            // The two straight sides of the heart's point.
            var tip = new Vector3(0f, height * 0.5f, -InnerRadius * HeartFactor(-MathF.PI / 2f));
            var rightInward = Vector3.Normalize(new Vector3(-1f, 0f, -0.8f));
            var leftInward = Vector3.Normalize(new Vector3(1f, 0f, -0.8f));
            planes.Add(Plane(root, "Clip-PointRight", tip + new Vector3(InnerRadius * 0.45f, 0f, InnerRadius * 0.55f), -rightInward));
            planes.Add(Plane(root, "Clip-PointLeft", tip + new Vector3(-InnerRadius * 0.45f, 0f, InnerRadius * 0.55f), -leftInward));
        }
        tray.m_clippingPlanes = planes.ToArray();
        tray.m_antiClippingPlane = Plane(root, "AntiClip", new Vector3(0f, height, 0f), Vector3.UnitY);

        var clips = new List<CapsuleCollider>();
        if (shape == TrayShape.Heart)
        {
            clips.Add(RadialClip(root, "RadialClip-Right", new Vector3(InnerRadius * 0.45f, 0f, InnerRadius * 0.3f), InnerRadius * 0.58f, height));
            clips.Add(RadialClip(root, "RadialClip-Left", new Vector3(-InnerRadius * 0.45f, 0f, InnerRadius * 0.3f), InnerRadius * 0.58f, height));
        }
        else if (shape != TrayShape.Square)
        {
            clips.Add(RadialClip(root, "RadialClip", Vector3.Zero, InnerRadius, height));
        }
        tray.m_radialClips = clips.ToArray();

        AddSheen(root, shape, height);
        AddStand(root, shape);
        // Everything above was laid out from the floor; the floor sits below the origin.
        for (int i = 0; i < root.Transform.ChildCount; i++) root.Transform.GetChild(i).LocalPosition -= new Vector3(0f, FloorDepth, 0f);
    });

    /// <summary>
    /// A stand under the tin, from its floor down to the turntable: the dough's surface lies at the turntable's
    /// height until it bakes up through the floor, and the stand keeps it out of sight until then. Drawn only: no
    /// collider, ignored by rays.
    /// </summary>
    static void AddStand(GameObject root, TrayShape shape)
    {
        var stand = new GameObject("Stand");
        stand.Transform.SetParent(root.Transform, false);
        stand.Layer = PhysicsLayers.IgnoreRaycast;
        float top = shape == TrayShape.Ring ? -1.6f : 0f;
        float bottom = FloorDepth - TrayManager.TERRAIN_TRAY_Y_OFFSET - 1f;
        float r = InnerRadius + 0.9f;
        // Out from the axis and up, like the tin's own profile, so the faces point outwards.
        var profile = new[] { new Vector2(0f, bottom), new Vector2(r - 0.4f, bottom), new Vector2(r, bottom + 0.4f), new Vector2(r, top - 0.01f), new Vector2(0f, top - 0.01f) };
        var colour = V.StandColour;
        var mesh = shape == TrayShape.Ring
            ? MeshBuilder.Lathe(profile, V.RoundSegments, profile.Select(_ => colour).ToArray())
            : MeshBuilder.Lathe(profile, V.ShapedSegments, profile.Select(_ => colour).ToArray(), (angle, _, p) => new Vector2(p.X * ShapeFactor(shape, angle), p.Y));
        mesh.Name = "Stand-" + shape;
        stand.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material { Name = "Stand" };
        material.SetFloat(Material.GlossinessProperty, V.StandGloss);
        material.SetFloat(Material.SpecularProperty, V.StandSpecular);
        stand.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>A plane transform whose up is the given direction (its down is the clip's normal).</summary>
    static Transform Plane(GameObject parent, string name, Vector3 localPosition, Vector3 up)
    {
        var t = Empty(name, parent.Transform, localPosition);
        t.LocalRotation = FromTo(Vector3.UnitY, Vector3.Normalize(up));
        return t;
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    static CapsuleCollider RadialClip(GameObject parent, string name, Vector3 centre, float radius, float height)
    {
        var t = Empty(name, parent.Transform, centre);
        t.GameObject.Layer = PhysicsLayers.IgnoreRaycast;
        var capsule = t.GameObject.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height * 2f;
        capsule.Center = new Vector3(0f, height * 0.5f, 0f);
        capsule.IsTrigger = true;
        // Geometry only: the bake step reads it, physics never sees it.
        capsule.Enabled = false;
        return capsule;
    }

    static void AddSheen(GameObject root, TrayShape shape, float height)
    {
        var sheen = new GameObject("Sheen");
        sheen.Transform.SetParent(root.Transform, false);
        sheen.Layer = PhysicsLayers.IgnoreRaycast;
        var profile = new[]
        {
            new Vector2(InnerRadius + 0.05f, height - V.SheenBottom), new Vector2(InnerRadius + 0.05f, height - V.SheenTop),
        };
        var band = MeshBuilder.Lathe(profile, V.RoundSegments, new[] { new Color(1f, 1f, 1f, 0f), new Color(1f, 1f, 1f, V.SheenAlpha) },
            (angle, _, p) => new Vector2((p.X - 0.1f) * ShapeFactor(shape, angle), p.Y));
        sheen.AddComponent<MeshFilter>().SharedMesh = band;
        var material = new Material(Material.UnlitShader) { Name = "TraySheen", RenderQueue = Material.TransparentDefaultQueue };
        material.SetFloat(Material.CullProperty, 0f);
        sheen.AddComponent<MeshRenderer>().SharedMaterial = material;
        sheen.AddComponent<TraySheen>();
    }

    /// <summary>Distance function of a tray outline of half-size r around the centre.</summary>
    public static Func<Vector2, float> Outline(TrayShape shape, Vector2 c, float r) => shape switch
    {
        TrayShape.Square => p => SuperSquare(p, c, r * 0.9f),
        TrayShape.Heart => p => Heart(p, c - new Vector2(0f, r * 0.62f), r * 1.05f),
        _ => p => Circle(p, c, r),
    };

    /// <summary>A tin seen from above: rim, inner floor and a sheen.</summary>
    public static Sprite Picture(string id, TrayShape shape, Color metal)
    {
        var canvas = new PictureCanvas();
        var outer = Outline(shape, Mid, V.PictureOuter);
        var inner = Outline(shape, Mid, V.PictureInner);
        canvas.Shadow(outer);
        canvas.Shaded(outer, metal, Mid, V.PictureOuter, 0f);
        canvas.Shaded(inner, Darken(metal, V.PictureFloorDarken), Mid, V.PictureInner, 0f);
        if (shape == TrayShape.Ring)
        {
            // A tall ring: its wall shows as a second band.
            canvas.Fill(p => Ring(p, Mid, 0.24f, 0.035f), Lighten(metal, V.PictureRingLighten));
        }
        canvas.Fill(p => Segment(p, new Vector2(0.32f, 0.66f), new Vector2(0.42f, 0.72f), 0.02f), V.PictureShine);
        return canvas.ToSprite(id);
    }
}
