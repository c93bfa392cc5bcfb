using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Decor.ShakerValues;

namespace Merivane.Game.Content.Decor;

/// <summary>The shaker a sprinkle mix or topping pours from: a rounded jar in its colour with a perforated lid.</summary>
public static class Shakers
{
    public static GameObject Build(string id, Color colour) => Template.Create("Shaker-" + id, root =>
    {
        root.Layer = PhysicsLayers.IgnoreRaycast;
        var glass = MeshBuilder.Paint(MeshBuilder.Lathe(V.JarProfile, V.Segments), Lighten(colour, V.GlassLighten));
        var lid = MeshBuilder.Paint(MeshBuilder.Lathe(V.LidProfile, V.Segments), colour);
        var holes = new List<Mesh>();
        for (int i = 0; i < V.Holes; i++)
        {
            float a = i * MathF.PI / 3f;
            holes.Add(MeshBuilder.Paint(Moved(MeshBuilder.Sphere(V.HoleRadius, 8, 6), new Vector3(MathF.Cos(a) * V.HoleRing, V.HoleHeight, MathF.Sin(a) * V.HoleRing)), Darken(colour, V.HoleDarken)));
        }
        // Upside down: it pours from the lid.
        var mesh = Rotated(MeshBuilder.Combine(new[] { glass, lid }.Concat(holes).ToArray()), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        root.AddComponent<MeshFilter>().SharedMesh = mesh;
        root.AddComponent<MeshRenderer>().SharedMaterial = PieceMeshes.Glossy("Shaker-" + id, Color.White, V.Gloss);
    });
}
