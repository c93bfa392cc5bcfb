using System.Numerics;

namespace Merivane.Engine.Physics;

public static partial class Physics
{
    /// <summary>
    /// Whether two colliders touch or overlap when placed at the given world poses, keeping their own sizes and
    /// scales. Works on convex shapes only: a non-convex mesh collider never reports a penetration. Neither
    /// collider needs to be enabled or in the world.
    /// </summary>
    public static bool ComputePenetration(Collider colliderA, Vector3 positionA, Quaternion rotationA,
        Collider colliderB, Vector3 positionB, Quaternion rotationB)
    {
        ArgumentNullException.ThrowIfNull(colliderA);
        ArgumentNullException.ThrowIfNull(colliderB);
        if (!TryConvexAt(colliderA, positionA, rotationA, out var a)) return false;
        if (!TryConvexAt(colliderB, positionB, rotationB, out var b)) return false;
        return Gjk.Overlap(a, b);
    }

    /// <summary>The collider's world shape carried rigidly from its transform's pose to the given one.</summary>
    static bool TryConvexAt(Collider collider, Vector3 position, Quaternion rotation, out ConvexShape shape)
    {
        if (!collider.TryGetConvex(out var world))
        {
            shape = default;
            return false;
        }
        var transform = collider.Transform;
        var current = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(transform.Rotation)) * Matrix4x4.CreateTranslation(transform.Position);
        var wanted = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        if (!Matrix4x4.Invert(current, out var inverse))
        {
            shape = default;
            return false;
        }
        shape = world.Moved(inverse * wanted);
        return true;
    }
}
