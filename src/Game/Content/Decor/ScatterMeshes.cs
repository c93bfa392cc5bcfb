using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Decor.ScatterValues;

namespace Merivane.Game.Content.Decor;

/// <summary>What the sprinkle and topping pieces are made of: flat outlined plates, their material and the piece template.</summary>
public static class ScatterMeshes
{
    /// <summary>A shiny piece: a tight highlight and a little reflection of the light above, so it glints from overhead too.</summary>
    public static Material Glossy(string name, Color colour, float gloss = 0.7f)
    {
        var material = Lit(name, colour, gloss, V.Specular);
        material.SetFloat(Material.CoatProperty, V.Coat);
        return material;
    }

    /// <summary>A thick rounded disc turned into the outline given by a polar factor.</summary>
    public static Mesh Plate(float radius, float thickness, Func<float, float> factor, int segments = V.PlateSegments)
    {
        float h = thickness / 2f;
        var profile = new[]
        {
            new Vector2(0f, -h), new Vector2(radius * 0.85f, -h), new Vector2(radius, -h * 0.3f),
            new Vector2(radius, h * 0.3f), new Vector2(radius * 0.85f, h), new Vector2(0f, h),
        };
        return MeshBuilder.Lathe(profile, segments, null, (angle, _, p) => new Vector2(p.X * factor(angle), p.Y));
    }

    /// <summary>The polar factor of a star of that many points whose valleys reach <paramref name="inner"/> of its radius.</summary>
    public static float StarFactor(float angle, int points, float inner)
    {
        float sector = 2f * MathF.PI / points;
        float a = ((angle % sector) + sector) % sector - sector / 2f;
        float t = MathF.Abs(a) / (sector / 2f);
        return 1f - (1f - inner) * t;
    }

    /// <summary>A piece template carrying the sprinkle behaviour, on the "Sprinkle" layer.</summary>
    public static Sprinkle PieceTemplate(string name, Mesh mesh, Material material, Action<Sprinkle>? configure = null) =>
        ComponentTemplate<Sprinkle>(name, root =>
        {
            root.Layer = GameLayers.Sprinkle;
            root.AddComponent<MeshFilter>().SharedMesh = mesh;
            root.AddComponent<MeshRenderer>().SharedMaterial = material;
            configure?.Invoke(root.AddComponent<Sprinkle>());
        });
}
