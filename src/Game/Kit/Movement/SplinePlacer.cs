/*
 * Spawns the copies once in Start, as children of this transform, and keeps them in spline order.
 * Later changes to the spline or the settings don't move or add copies.
 */
using System.Numerics;
using Merivane.Engine;

namespace VTGameplay;

/// <summary>Places copies of an object evenly along a <see cref="Spline"/> at start, optionally facing along it.</summary>
public class SplinePlacer : Behaviour
{
    /// <summary>
    /// Cast by number to PatternMovement.DirectionVector in Start, so both enums must keep the same
    /// values.
    /// </summary>
    public enum DirectionVector
    {
        UP = 0,
        DOWN = 1,
        FORWARD = 2,
        BACKWARD = 3,
        LEFT = 4,
        RIGHT = 5,
    }

    public const string SPLINE_NULL_ERROR = "Spline is null";
    public const string OBJECT_NULL_ERROR = "Object to spawn on spline is null";

    [SerializeField] Spline? m_spline;
    [SerializeField] int m_density = 3;
    [SerializeField] GameObject? m_objectToSpawn;
    [SerializeField] bool m_faceDirection;
    [SerializeField] DirectionVector m_rotationDirection;

    readonly List<GameObject> m_spawned = new();

    public Spline? Spline { get => m_spline; set => m_spline = value; }
    public int Density { get => m_density; set => m_density = value; }
    public GameObject? ObjectToSpawn { get => m_objectToSpawn; set => m_objectToSpawn = value; }
    public bool FaceDirection { get => m_faceDirection; set => m_faceDirection = value; }
    public DirectionVector RotationDirection { get => m_rotationDirection; set => m_rotationDirection = value; }

    /// <summary>The copies placed at start, in order along the spline.</summary>
    public IReadOnlyList<GameObject> Spawned => m_spawned;

    protected override void Start()
    {
        if (m_spline == null)
        {
            Log.Error(SPLINE_NULL_ERROR);
            return;
        }
        if (m_objectToSpawn == null)
        {
            Log.Error(OBJECT_NULL_ERROR);
            return;
        }
        // Taken once from the placer's own axes, so the copies share one up hint whatever way each
        // of them faces.
        var up = PatternMovement.UpHint(Transform, (PatternMovement.DirectionVector)(int)m_rotationDirection);
        for (int i = 0; i < m_density; i++)
        {
            // Dividing by the count leaves the end free: a density of 3 gives 0, 1/3 and 2/3, so a
            // closed path doesn't get two copies at its join. Zero or less places nothing.
            float t = i / (float)m_density;
            var copy = Instantiate(m_objectToSpawn, m_spline.GetWorldPoint(t), Quaternion.Identity, Transform);
            if (m_faceDirection)
            {
                var direction = m_spline.GetWorldVelocity(t);
                // Where the path has almost no velocity, as with a handle lying on its anchor, the
                // copy keeps the identity rotation.
                if (direction.LengthSquared() > 1e-10f) copy.Transform.LookAt(copy.Transform.Position + direction, up);
            }
            m_spawned.Add(copy);
        }
    }
}
