using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Engine.Tweening;
using Merivane.Game.Cake;

namespace Merivane.Game.Cake.Knife;

/// <summary>
/// Carried by every dough piece: the slice it stands for, with the icing pieces and sprinkles that go with it.
/// </summary>
public class CakeSliceSegment : Behaviour
{
    /// <summary>How far from the turntable's centre a slice is moved.</summary>
    public const float MOVE_DISTANCE = 3f;
    public const float MOVE_DURATION = 0.2f;

    [NonSerialized] readonly List<GameObject> m_icingLayersInRange = new();
    [NonSerialized] readonly List<Sprinkle> m_sprinklesInRange = new();

    public IReadOnlyList<GameObject> IcingLayersInRange => m_icingLayersInRange;
    public IReadOnlyList<Sprinkle> SprinklesInRange => m_sprinklesInRange;

    /// <summary>Whether the object is an icing piece: inside an icing layer, or an icing piece already gathered.</summary>
    public static bool IsInsideIcingLayer(GameObject go) =>
        go.GetComponentInParent<TerrainIcing>(true) != null || go.GetComponentInParent<SliceIcingPiece>(true) != null;

    protected void OnTriggerStay(Collider other)
    {
        var go = other != null && other.IsAlive ? other.GameObject : null;
        if (go == null) return;
        if (go.GetComponent<Sliceable>() != null && IsInsideIcingLayer(go))
        {
            if (!m_icingLayersInRange.Contains(go)) m_icingLayersInRange.Add(go);
            return;
        }
        var sprinkle = go.GetComponentInParent<Sprinkle>();
        if (sprinkle != null) RegisterSprinkleOnSlice(sprinkle);
    }

    protected void OnTriggerExit(Collider other)
    {
        var go = other != null && other.IsAlive ? other.GameObject : null;
        if (go == null) return;
        if (m_icingLayersInRange.Remove(go)) return;
        var sprinkle = go.GetComponentInParent<Sprinkle>();
        if (sprinkle != null) m_sprinklesInRange.Remove(sprinkle);
    }

    /// <summary>Makes the sprinkle belong to this slice: it moves with it, keeping its place in the world.</summary>
    public void RegisterSprinkleOnSlice(Sprinkle sprinkle)
    {
        if (sprinkle == null || !sprinkle.IsAlive || m_sprinklesInRange.Contains(sprinkle)) return;
        m_sprinklesInRange.Add(sprinkle);
        sprinkle.Transform.SetParent(Transform, true);
    }

    protected override void OnDestroy()
    {
        // The sprinkles must outlive the slice: they move out from under it and look for the slice below them.
        var parent = Transform.Parent;
        foreach (var sprinkle in m_sprinklesInRange.ToArray())
        {
            if (sprinkle == null || !sprinkle.IsAlive) continue;
            if (sprinkle.Transform.Parent == Transform) sprinkle.Transform.SetParent(parent, true);
            sprinkle.OnCakeSliced_ReRegisterAffectedSprinkle();
        }
        m_sprinklesInRange.Clear();
    }

    /// <summary>World centre of the piece's mesh bounds; none without a mesh.</summary>
    public static Vector3? MeshCentre(Transform t)
    {
        var mesh = t.GameObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || !mesh.IsAlive || mesh.VertexCount == 0) return null;
        mesh.RecalculateBounds();
        return t.TransformPoint(mesh.Bounds.Center);
    }

    /// <summary>
    /// Moves a slice <see cref="MOVE_DISTANCE"/> out from <paramref name="centre"/> (the turntable's centre) in the
    /// horizontal plane, keeping its height; completes when the move ends, at once for a piece without a mesh.
    /// </summary>
    public static Task MoveSliceAwayFromCentre(Transform t, Vector3 centre)
    {
        if (MeshCentre(t) is not { } c) return Task.CompletedTask;
        var d = KnifeMath.OutwardDirection(c, centre);
        var target = new Vector3(centre.X + MOVE_DISTANCE * d.X, t.Position.Y, centre.Z + MOVE_DISTANCE * d.Z);
        return AwaitTween(t.DoMove(target, MOVE_DURATION).SetEase(Ease.OutQuad));
    }

    static async Task AwaitTween(Tween tween) => await tween;
}

/// <summary>Marks an icing piece that has been gathered into a slice, so later cuts still treat it as icing.</summary>
public class SliceIcingPiece : Component
{
}
