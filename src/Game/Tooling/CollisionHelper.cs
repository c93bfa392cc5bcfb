using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;

namespace Merivane.Game.Tooling;

/// <summary>Placement checks for level-making tools.</summary>
public static class CollisionHelper
{
    /// <summary>
    /// Whether the target's collider penetrates the collider of another listed object lying strictly within
    /// <paramref name="distance"/> of it, both where and as they are turned now. True when the target has no collider.
    /// Non-convex mesh colliders cannot be tested and are skipped with a line in the console.
    /// </summary>
    public static bool DoesIntersectWithOtherSpawnedObjects(GameObject target, IEnumerable<GameObject?> objectsToCheck, float distance)
    {
        var mine = target.GetComponent<Collider>();
        if (mine == null) return true;
        var position = target.Transform.Position;
        var rotation = target.Transform.Rotation;
        foreach (var other in objectsToCheck)
        {
            if (other == null || !other || ReferenceEquals(other, target)) continue;
            var otherPosition = other.Transform.Position;
            if (!(Vector3.Distance(position, otherPosition) < distance)) continue;
            var theirs = other.GetComponent<Collider>();
            if (theirs == null) continue;
            if (theirs is MeshCollider { Convex: false })
            {
                Log.Warning("Overlapping will happen. " + other.Name + " needs a convex mesh collider");
                continue;
            }
            if (Physics.ComputePenetration(mine, position, rotation, theirs, otherPosition, other.Transform.Rotation)) return true;
        }
        return false;
    }
}
