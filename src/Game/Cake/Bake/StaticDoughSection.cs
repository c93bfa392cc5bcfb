/*
 * Holds a rope piece as a list of world-space nodes and turns them into a tube mesh on a child
 * object, with the landing colliders gathered under a second child. Both children are created on
 * demand, so callers may use the section before Awake has run. Adding nodes only records them;
 * Refresh, called directly or through SetExtrusionScale, builds the tube. Once the generator is
 * disabled, Refresh leaves the current mesh untouched.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Splines;

namespace Merivane.Game.Cake.Bake;

/// <summary>
/// A frozen piece of piped rope: its nodes no longer move, its mesh is a tube along them, and it keeps the
/// landing colliders handed over by the rope it came from.
/// </summary>
public class StaticDoughSection : Behaviour
{
    /// <summary>Tube radius per unit of extrusion scale, matching the landing caps.</summary>
    public const float TUBE_RADIUS_PER_SCALE = DynamicDoughSection.DOUGH_RADIUS;
    public const int TUBE_SIDES = 18;
    public const float TUBE_SAMPLES_PER_UNIT = 0.6f;

    readonly Spline m_spline = new();
    /// <summary>
    /// Kept in world space and converted at each build, so moving the section does not move the
    /// nodes: the next Refresh lays the tube along the same world positions.
    /// </summary>
    readonly List<Vector3> m_worldNodes = new();
    GameObject? m_meshObject;
    MeshRenderer? m_renderer;
    Transform? m_collidersParent;
    Mesh? m_mesh;
    float m_extrusionScale = 1f;
    bool m_generatorEnabled = true;
    Material? m_material;

    protected override void Awake() => EnsureParts();

    void EnsureParts()
    {
        // The mesh object marks both children as built, so repeated calls from Awake and the
        // public methods create them only once.
        if (m_meshObject != null) return;
        m_meshObject = new GameObject("Mesh");
        m_meshObject.Layer = GameLayers.Dough;
        m_meshObject.Transform.SetParent(Transform, false);
        m_meshObject.AddComponent<MeshFilter>();
        m_renderer = m_meshObject.AddComponent<MeshRenderer>();
        var colliders = new GameObject("Colliders");
        colliders.Transform.SetParent(Transform, false);
        m_collidersParent = colliders.Transform;
    }

    public float ExtrusionScale => m_extrusionScale;
    public bool GeneratorEnabled => m_generatorEnabled;
    public Mesh? Mesh => m_mesh;

    public void SetMaterial(Material? material)
    {
        EnsureParts();
        m_material = material;
        if (m_renderer != null) m_renderer.SharedMaterial = material;
    }

    public Material? GetMaterial() => m_material;

    public void AddSplineNode(Vector3 worldPosition) => m_worldNodes.Add(worldPosition);

    public int NumSplineNodes() => m_worldNodes.Count;

    public Vector3 SplineNode(int n) => m_worldNodes[n];

    public IReadOnlyList<Vector3> SplineNodes => m_worldNodes;

    public void AddCollider(Transform collider)
    {
        EnsureParts();
        collider.SetParent(m_collidersParent, true);
    }

    public Transform CollidersParent()
    {
        EnsureParts();
        return m_collidersParent!;
    }

    /// <summary>
    /// Runs lazily over the parent's live child list, so adding or removing colliders while
    /// enumerating can skip or repeat some. Only direct children that carry a sphere are returned.
    /// </summary>
    public IEnumerable<SphereCollider> Colliders()
    {
        var parent = CollidersParent();
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.GetComponent<SphereCollider>() is { } sphere) yield return sphere;
    }

    /// <summary>The generated mesh's object, or none before the first build.</summary>
    public GameObject? MeshObject() => m_mesh != null && m_mesh.VertexCount > 0 ? m_meshObject : null;

    /// <summary>
    /// Only sets the flag; after enabling, the mesh stays as it was until the next Refresh.
    /// </summary>
    public void EnableGenerator(bool enabled) => m_generatorEnabled = enabled;

    public void SetExtrusionScale(float scale)
    {
        m_extrusionScale = scale;
        // Runs even with the generator off, so the colliders take the new scale while a kept mesh
        // retains its old thickness.
        foreach (var sphere in Colliders()) sphere.Transform.LocalScale = new Vector3(scale * DynamicDoughSection.SPHERE_SCALE_PER_EXTRUSION);
        Refresh();
    }

    public void ResetOffsetOfAllColliders()
    {
        foreach (var sphere in Colliders()) sphere.Center = Vector3.Zero;
    }

    /// <summary>Rebuilds the tube from the nodes, unless the generator was switched off to keep a clipped mesh.</summary>
    public void Refresh()
    {
        EnsureParts();
        if (!m_generatorEnabled) return;
        var t = Transform;
        var local = new List<Vector3>(m_worldNodes.Count);
        // The mesh object sits under this transform with no offset of its own, so its vertices
        // must be in the section's local space.
        foreach (var node in m_worldNodes) local.Add(t.InverseTransformPoint(node));
        m_spline.SetPoints(local);
        // A negative scale gives radius 0 instead of a negative one.
        float radius = MathF.Max(0f, m_extrusionScale * TUBE_RADIUS_PER_SCALE);
        m_mesh = TubeMesh.Build(m_spline, TUBE_SIDES, radius, TUBE_SAMPLES_PER_UNIT, true, true, m_mesh);
        m_mesh.MarkDynamic();
        var filter = m_meshObject!.GetComponent<MeshFilter>();
        if (filter != null) filter.SharedMesh = m_mesh;
    }
}
