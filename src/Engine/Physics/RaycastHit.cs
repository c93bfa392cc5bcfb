using System.Numerics;

namespace Merivane.Engine.Physics;

/// <summary>What a ray met.</summary>
public struct RaycastHit
{
    /// <summary>World point of impact.</summary>
    public Vector3 Point { readonly get; set; }

    /// <summary>Unit surface normal at the point, facing the ray's origin side.</summary>
    public Vector3 Normal { readonly get; set; }

    /// <summary>Distance from the ray's origin to the point.</summary>
    public float Distance { readonly get; set; }

    public Collider? Collider { readonly get; set; }

    /// <summary>Index of the mesh triangle hit (mesh colliders), else -1.</summary>
    public int TriangleIndex { readonly get; set; }

    /// <summary>Weights of the hit triangle's three corners, in the order of its indices.</summary>
    public Vector3 BarycentricCoordinate { readonly get; set; }

    /// <summary>The mesh's texture coordinate at the point (zero when the mesh has none or the collider is not a mesh).</summary>
    public Vector2 TextureCoord { readonly get; set; }

    /// <summary>The rigid body of the collider hit, if any.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the rigid body hit, or of the collider when it has none.</summary>
    public readonly Transform? Transform
    {
        get
        {
            if (Collider is null) return null;
            var body = Collider.AttachedRigidbody;
            return body is not null ? body.Transform : Collider.Transform;
        }
    }

    public override readonly string ToString() => $"{Collider?.Name ?? "nothing"} at {Point} ({Distance})";
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next fixed step (divided by the mass).</summary>
    Force,
    /// <summary>An acceleration applied over the next fixed step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (divided by the mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>World axes a rigid body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
