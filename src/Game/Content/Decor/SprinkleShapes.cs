/*
 * Builds in code the meshes, materials and templates for cake sprinkles, larger toppings and the
 * shakers that hold them. SprinklePieces and ToppingPieces each make a mesh and a Glossy material
 * and hand both to PieceTemplate, with a callback that sets how the piece lands. Sprinkle mixes
 * share one mesh and take their colour from the material, while toppings and shakers carry colour
 * in their vertices under a white material. Shapes are put together from MeshBuilder primitives
 * through Plate, Rotated and Moved. The class keeps no state beyond its constants, so each call
 * builds new assets.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using static Merivane.Game.Content.Decor.DecorPictures;

namespace Merivane.Game.Content.Decor;

/// <summary>The sprinkle and topping pieces the shaker drops, and the shakers themselves.</summary>
public static class SprinkleShapes
{
    /// <summary>Length of a sprinkle piece; toppings are several times larger.</summary>
    public const float SprinkleSize = 0.45f;
    /// <summary>
    /// Every topping dimension is a fraction of this, so changing it scales all toppings evenly; at
    /// 2.4 against 0.45 a topping is a little over five times a sprinkle.
    /// </summary>
    public const float ToppingSize = 2.4f;

    /// <summary>
    /// Makes a new material on each call, so changing one piece's colour or gloss leaves the others
    /// alone. Only the gloss varies by caller; specular stays at 0.5.
    /// </summary>
    static Material Glossy(string name, Color colour, float gloss = 0.7f)
    {
        var material = new Material(Material.LitShader) { Name = name };
        material.Color = colour;
        material.SetFloat(Material.GlossinessProperty, gloss);
        material.SetFloat(Material.SpecularProperty, 0.5f);
        return material;
    }

    /// <summary>A thick rounded disc turned into the outline given by a polar factor.</summary>
    static Mesh Plate(float radius, float thickness, Func<float, float> factor, int segments = 80)
    {
        // The profile runs from the bottom centre to the top centre and is centred on y = 0, so a
        // caller who wants the plate to rest on a surface must raise it by half its thickness.
        float h = thickness / 2f;
        var profile = new[]
        {
            new Vector2(0f, -h), new Vector2(radius * 0.85f, -h), new Vector2(radius, -h * 0.3f),
            new Vector2(radius, h * 0.3f), new Vector2(radius * 0.85f, h), new Vector2(0f, h),
        };
        // The factor scales only the distance from the axis and leaves height alone. The two end
        // points have X = 0 and stay on the axis whatever the factor, so the plate remains closed.
        return MeshBuilder.Lathe(profile, segments, null, (angle, _, p) => new Vector2(p.X * factor(angle), p.Y));
    }

    /// <summary>
    /// Falls in a straight line from 1 at a tip to inner at a notch. Angle 0 is a notch and the
    /// tips lie half a sector on: with five points the sector is 72 degrees and the first tip is at
    /// 36.
    /// </summary>
    static float StarFactor(float angle, int points, float inner)
    {
        float sector = 2f * MathF.PI / points;
        // The remainder keeps the sign of the angle in C#, so a sector is added and the remainder
        // taken again to bring negative angles into range. With five points, -10 degrees becomes
        // 62, then 26 from the tip, so t is about 0.72.
        float a = ((angle % sector) + sector) % sector - sector / 2f;
        float t = MathF.Abs(a) / (sector / 2f);
        return 1f - (1f - inner) * t;
    }

    /// <summary>
    /// The absolute cosine repeats every 72 degrees, which gives five petals: the factor is 1 at
    /// angle 0 and falls to 0.62 at 36 degrees.
    /// </summary>
    static float PetalFactor(float angle) => 0.62f + 0.38f * MathF.Abs(MathF.Cos(2.5f * angle));

    /// <summary>One sprinkle piece mesh per shape, about <see cref="SprinkleSize"/> across.</summary>
    public static Mesh SprinkleMesh(PieceShape shape)
    {
        float s = SprinkleSize;
        // The rod gets a quarter turn about Z so that it lies along X instead of standing up. A
        // shape with no arm of its own becomes a six-pointed star, much thinner than the
        // five-pointed one (0.08 of the size against 0.22).
        return shape switch
        {
            PieceShape.Rod => Rotated(MeshBuilder.Capsule(s * 0.12f, s, 16, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)),
            PieceShape.Star => Plate(s * 0.5f, s * 0.22f, a => StarFactor(a, 5, 0.45f)),
            PieceShape.Heart => Plate(s * 0.5f, s * 0.22f, a => TrayContent.ShapeFactor(TrayShape.Heart, a)),
            PieceShape.Ball => MeshBuilder.Sphere(s * 0.22f, 16, 8),
            PieceShape.Disc => MeshBuilder.Cylinder(s * 0.28f, s * 0.08f, 20),
            _ => Plate(s * 0.5f, s * 0.08f, a => StarFactor(a, 6, 0.3f)),
        };
    }

    /// <summary>
    /// Combining a single mesh is how the rotation gets baked into the vertices, so the piece's own
    /// transform stays free for the way it lands.
    /// </summary>
    static Mesh Rotated(Mesh mesh, Quaternion rotation) => MeshBuilder.Combine(new[] { (mesh, Matrix4x4.CreateFromQuaternion(rotation)) });

    /// <summary>
    /// With System.Numerics the left matrix applies first, so the mesh is scaled about its own
    /// origin and then moved; the offset itself is not scaled. No scale means full size.
    /// </summary>
    static Mesh Moved(Mesh mesh, Vector3 offset, Vector3? scale = null) =>
        MeshBuilder.Combine(new[] { (mesh, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateTranslation(offset)) });

    /// <summary>A topping mesh, vertex-coloured in its colour and accent, about <see cref="ToppingSize"/> across.</summary>
    public static Mesh ToppingMesh(ToppingShape shape, Color colour, Color accent)
    {
        float s = ToppingSize;
        // Each part is painted before Combine merges them, which lets one mesh under one material
        // show several colours.
        Mesh P(Mesh m, Color c) => MeshBuilder.Paint(m, c);
        switch (shape)
        {
            // Toppings are modelled upwards from about y = 0. Here a sphere of radius 0.3s is
            // raised by 0.3s to touch it, and the negative angle leans the stem towards +X.
            case ToppingShape.Cherry:
                return MeshBuilder.Combine(
                    P(Moved(MeshBuilder.Sphere(s * 0.3f, 24, 12), new Vector3(0f, s * 0.3f, 0f)), colour),
                    P(Moved(Rotated(MeshBuilder.Capsule(s * 0.03f, s * 0.45f, 8, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f)), new Vector3(s * 0.08f, s * 0.75f, 0f)), accent));
            // Squashing to 0.32 makes each shell about 0.13s high either side of its centre, so
            // the shells at 0.12s and 0.36s just meet inside the filling.
            case ToppingShape.Macaron:
                return MeshBuilder.Combine(
                    P(Moved(MeshBuilder.Sphere(s * 0.42f, 24, 12), new Vector3(0f, s * 0.12f, 0f), new Vector3(1f, 0.32f, 1f)), colour),
                    P(Moved(MeshBuilder.Cylinder(s * 0.38f, s * 0.1f, 24), new Vector3(0f, s * 0.24f, 0f)), accent),
                    P(Moved(MeshBuilder.Sphere(s * 0.42f, 24, 12), new Vector3(0f, s * 0.36f, 0f), new Vector3(1f, 0.32f, 1f)), colour));
            // The flame has a fixed colour and the accent is not used. Its lower end, at about
            // 0.87s, sits inside the stick, which ends at 0.9s, so no gap shows.
            case ToppingShape.Candle:
                return MeshBuilder.Combine(
                    P(Moved(MeshBuilder.Cylinder(s * 0.09f, s * 0.9f, 16), new Vector3(0f, s * 0.45f, 0f)), colour),
                    P(Moved(MeshBuilder.Sphere(s * 0.08f, 12, 8), new Vector3(0f, s * 1.0f, 0f), new Vector3(1f, 1.6f, 1f)), new Color(1f, 0.72f, 0.25f)));
            case ToppingShape.Strawberry:
            {
                var profile = new[] { new Vector2(0f, 0f), new Vector2(s * 0.12f, s * 0.08f), new Vector2(s * 0.3f, s * 0.42f), new Vector2(s * 0.28f, s * 0.62f), new Vector2(0f, s * 0.7f) };
                return MeshBuilder.Combine(
                    P(MeshBuilder.Lathe(profile, 24), colour),
                    P(Moved(Plate(s * 0.24f, s * 0.05f, a => StarFactor(a, 5, 0.4f), 40), new Vector3(0f, s * 0.7f, 0f)), accent));
            }
            case ToppingShape.Blueberry:
                return MeshBuilder.Combine(
                    P(Moved(MeshBuilder.Sphere(s * 0.22f, 20, 10), new Vector3(0f, s * 0.2f, 0f)), colour),
                    P(Moved(Plate(s * 0.08f, s * 0.03f, a => StarFactor(a, 5, 0.5f), 20), new Vector3(0f, s * 0.42f, 0f)), accent));
            case ToppingShape.Cookie:
                return MeshBuilder.Combine(
                    P(Moved(MeshBuilder.Cylinder(s * 0.4f, s * 0.12f, 32), new Vector3(0f, s * 0.06f, 0f)), colour),
                    P(Moved(MeshBuilder.Sphere(s * 0.06f, 8, 6), new Vector3(s * 0.15f, s * 0.13f, s * 0.1f)), accent),
                    P(Moved(MeshBuilder.Sphere(s * 0.06f, 8, 6), new Vector3(-s * 0.12f, s * 0.13f, s * 0.16f)), accent),
                    P(Moved(MeshBuilder.Sphere(s * 0.06f, 8, 6), new Vector3(-s * 0.05f, s * 0.13f, -s * 0.18f)), accent));
            case ToppingShape.Flower:
                return MeshBuilder.Combine(
                    P(Moved(Plate(s * 0.4f, s * 0.1f, PetalFactor, 80), new Vector3(0f, s * 0.05f, 0f)), colour),
                    P(Moved(MeshBuilder.Sphere(s * 0.1f, 12, 8), new Vector3(0f, s * 0.12f, 0f)), accent));
            // Any shape without a case above becomes a square block with an accent bar standing
            // 0.03s proud of its top.
            default:
                return MeshBuilder.Combine(
                    P(Moved(MeshBuilder.Box(new Vector3(s * 0.5f, s * 0.22f, s * 0.5f)), new Vector3(0f, s * 0.11f, 0f)), colour),
                    P(Moved(MeshBuilder.Box(new Vector3(s * 0.44f, s * 0.04f, s * 0.06f)), new Vector3(0f, s * 0.23f, 0f)), accent));
        }
    }

    /// <summary>A piece template carrying the sprinkle behaviour, on the "Sprinkle" layer.</summary>
    public static Sprinkle PieceTemplate(string name, Mesh mesh, Material material, Action<Sprinkle>? configure = null) =>
        Template.Create(name, root =>
        {
            root.Layer = GameLayers.Sprinkle;
            root.AddComponent<MeshFilter>().SharedMesh = mesh;
            root.AddComponent<MeshRenderer>().SharedMaterial = material;
            configure?.Invoke(root.AddComponent<Sprinkle>());
        }).GetComponent<Sprinkle>()!;

    /// <summary>Flat pieces lie down on the cake turned any way about up; round ones tumble freely.</summary>
    static void SprinkleBehaviour(Sprinkle piece, PieceShape shape)
    {
        // Only the ball is free about all axes; every other shape has X and Z locked, which leaves
        // the turn about up.
        bool round = shape == PieceShape.Ball;
        piece.m_allowRandomRotation = true;
        piece.m_lockRotationX = !round;
        piece.m_lockRotationZ = !round;
    }

    /// <summary>Toppings stand on the surface they land on, facing any way.</summary>
    static void ToppingBehaviour(Sprinkle piece)
    {
        piece.m_allowRandomRotation = true;
        piece.m_alignToSurfaceNormal = true;
        // Heavier than a sprinkle: they fall a little faster and drift less.
        piece.m_airResistance = 2.5f;
    }

    /// <summary>The sprinkle mix's pieces: one template per colour of the mix.</summary>
    public static Sprinkle[] SprinklePieces(string id, PieceShape shape, IReadOnlyList<Color> colours)
    {
        // One mesh serves every colour of the mix; only the materials differ.
        var mesh = SprinkleMesh(shape);
        // ToArray runs the selection once, so the templates are created here and not again on each
        // enumeration. The index keeps names apart, as in "mix-piece-0" and "mix-piece-1"; an
        // empty colour list gives an empty array.
        return colours.Select((c, i) => PieceTemplate(id + "-piece-" + i, mesh, Glossy(id + "-" + i, c, shape == PieceShape.Ball ? 0.9f : 0.6f),
            piece => SprinkleBehaviour(piece, shape))).ToArray();
    }

    public static Sprinkle[] ToppingPieces(string id, ToppingShape shape, Color colour, Color accent)
    {
        // White, because the colours are already painted into the mesh's vertices.
        var material = Glossy(id, Color.White, 0.65f);
        return new[] { PieceTemplate(id + "-piece", ToppingMesh(shape, colour, accent), material, ToppingBehaviour) };
    }

    /// <summary>A shaker: a rounded jar in the mix's colour with a perforated lid.</summary>
    public static GameObject Shaker(string id, Color colour) => Template.Create("Shaker-" + id, root =>
    {
        root.Layer = PhysicsLayers.IgnoreRaycast;
        // The jar's outline ends at height 3.5, where the lid's begins, so the two must be changed
        // together.
        var jar = new[]
        {
            new Vector2(0f, 0f), new Vector2(1.4f, 0f), new Vector2(1.6f, 0.3f), new Vector2(1.6f, 3.2f), new Vector2(1.45f, 3.5f), new Vector2(0f, 3.5f),
        };
        var glass = MeshBuilder.Paint(MeshBuilder.Lathe(jar, 40), DecorPictures.Lighten(colour, 0.35f));
        var lidProfile = new[] { new Vector2(0f, 3.5f), new Vector2(1.55f, 3.5f), new Vector2(1.65f, 3.8f), new Vector2(1.5f, 4.3f), new Vector2(0f, 4.4f) };
        var lid = MeshBuilder.Paint(MeshBuilder.Lathe(lidProfile, 40), colour);
        var holes = new List<Mesh>();
        for (int i = 0; i < 6; i++)
        {
            // Six holes stand 60 degrees apart. They are dark spheres, not openings: at radius 0.7
            // the lid's top is at about 4.35, so centres at 4.38 leave them roughly half sunk.
            float a = i * MathF.PI / 3f;
            holes.Add(MeshBuilder.Paint(Moved(MeshBuilder.Sphere(0.16f, 8, 6), new Vector3(MathF.Cos(a) * 0.7f, 4.38f, MathF.Sin(a) * 0.7f)), DecorPictures.Darken(colour, 0.45f)));
        }
        // Upside down: it pours from the lid.
        var mesh = Rotated(MeshBuilder.Combine(new[] { glass, lid }.Concat(holes).ToArray()), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        // After the half turn the jar's base is at the origin and the lid hangs about 4.4 below
        // it.
        root.AddComponent<MeshFilter>().SharedMesh = mesh;
        root.AddComponent<MeshRenderer>().SharedMaterial = Glossy("Shaker-" + id, Color.White, 0.8f);
    });
}
