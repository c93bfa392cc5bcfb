using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;

namespace Merivane.Game.Cake.Bake;

/// <summary>The rope's shared pieces: its landing-collider template, fall curve and sphere mesh.</summary>
public static class RopeMeshes
{
    public const string COLLIDER_TEMPLATE_PATH = "Bake/DoughRopeCollider";

    static Mesh? s_unitSphere;
    static Mesh? s_cap;
    static GameObject? s_colliderTemplate;
    static AnimationCurve? s_fallCurve;

    static RopeMeshes() => StaticReset.Register(() =>
    {
        s_unitSphere = null;
        s_cap = null;
        s_colliderTemplate = null;
        s_fallCurve = null;
    });

    /// <summary>A sphere of diameter 1, so a uniform scale is its diameter.</summary>
    public static Mesh UnitSphere => s_unitSphere ??= MeshBuilder.Sphere(0.5f, 24, 12);

    /// <summary>
    /// Height left to fall, as a share of the fall, over the fall's time: it starts at the nozzle and speeds up
    /// like a dropped rope, with a small settle at the end.
    /// </summary>
    public static AnimationCurve DefaultFallCurve => s_fallCurve ??= new AnimationCurve(
        new Keyframe(0f, 1f, 0f, 0f),
        new Keyframe(0.85f, 0.12f, -1.9f, -1.9f),
        new Keyframe(1f, 0f, -0.4f, 0f));

    /// <summary>A trigger-less sphere collider on the dough layer whose first child is the rope's end cap.</summary>
    public static GameObject ColliderTemplate => s_colliderTemplate != null && s_colliderTemplate ? s_colliderTemplate : s_colliderTemplate = BuildColliderTemplate();

    static GameObject BuildColliderTemplate()
    {
        using var scope = Template.BeginScope();
        var go = new GameObject("DoughRopeCollider");
        go.Layer = GameLayers.Dough;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var cap = new GameObject("Cap");
        cap.Layer = GameLayers.Dough;
        cap.Transform.SetParent(go.Transform, false);
        cap.AddComponent<MeshFilter>().SharedMesh = s_cap ??= CapMesh();
        cap.AddComponent<MeshRenderer>();
        cap.SetActive(false);
        return go;
    }

    // A rounded end: half a sphere of diameter 1 around the local x axis.
    static Mesh CapMesh()
    {
        var sphere = MeshBuilder.Sphere(0.5f, 24, 12);
        var vertices = sphere.Vertices;
        var triangles = sphere.Triangles;
        var kept = new List<int>(triangles.Length / 2);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            float x = (vertices[triangles[t]].X + vertices[triangles[t + 1]].X + vertices[triangles[t + 2]].X) / 3f;
            if (x >= -0.02f) kept.AddRange(new[] { triangles[t], triangles[t + 1], triangles[t + 2] });
        }
        sphere.Triangles = kept.ToArray();
        sphere.RecalculateBounds();
        return sphere;
    }
}
