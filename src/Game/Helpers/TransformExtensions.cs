/*
 * Bulk operations on the children of a transform: destroying, deactivating, listing and assigning
 * layers. The destroy, disable and list helpers loop over direct children, while SetLayer can
 * reach deeper descendants as well.
 */
using Merivane.Engine;

namespace Merivane.Game.Helpers;

public static class TransformExtensions
{
    public static void DestroyAllChildren(this Transform transform)
    {
        // Counting down keeps the indexes still to visit valid even if a child leaves the parent
        // during the loop.
        for (int i = transform.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(transform.GetChild(i).GameObject);
    }

    public static void DisableAllChildren(this Transform transform)
    {
        for (int i = transform.ChildCount - 1; i >= 0; i--) transform.GetChild(i).GameObject.SetActive(false);
    }

    public static void SetLayer(this GameObject gameObject, int layerNumber, bool includeInactive, bool withChildren)
    {
        // The object itself gets the layer in either case; includeInactive matters only when
        // withChildren is true.
        gameObject.Layer = layerNumber;
        if (!withChildren) return;
        foreach (var t in gameObject.GetComponentsInChildren<Transform>(includeInactive)) t.GameObject.Layer = layerNumber;
    }

    public static void SetLayer(this GameObject gameObject, string layerName, bool includeInactive, bool withChildren) =>
        gameObject.SetLayer(LayerMask.NameToLayer(layerName), includeInactive, withChildren);

    /// <summary>The direct children only.</summary>
    public static Transform[] GetFirstLevelChildren(this Transform parent, bool includeInactive)
    {
        var children = new List<Transform>();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            // ActiveInHierarchy also depends on the ancestors, so under an inactive parent no
            // child passes unless includeInactive is set.
            if (includeInactive || child.GameObject.ActiveInHierarchy) children.Add(child);
        }
        return children.ToArray();
    }
}
