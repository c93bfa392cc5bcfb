using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Tooling;

/// <summary>
/// The settings of the scatter-painting tool, which places copies of templates over a surface. The painting itself
/// is the tool's; the game keeps only what it is set to and what it spawned.
/// </summary>
public class ScatterPainter : Behaviour
{
    public enum HandleType { CIRCLE = 0, CUBE = 1, SPHERE = 2 }
    public enum SpawnOrigin { CENTRE = 0, BOTTOM = 1 }
    public enum RotationDirection { UP = 0, DOWN = 1, FORWARD = 2, BACKWARD = 3, RIGHT = 4, LEFT = 5 }

    public List<GameObject?> m_prefabsToSpawn = new();
    public List<float> m_randomWeights = new();
    public Transform? m_spawnParent;
    public int m_placementLayerMask = ~0;
    public int m_contactLayerMask = ~0;
    public bool m_snapYToSurface;
    public float m_spawnTime = 0.1f;
    public int m_maxSpawnAttempts = 10;
    public bool m_allowOverlap;
    public bool m_alignRotationToSurface;
    public bool m_noContact;
    public Vector3 m_spawnOffset;
    public Color m_handleColour = new(1f, 0f, 0f, 1f);
    public HandleType m_handleType = HandleType.CIRCLE;
    public SpawnOrigin m_spawnOrigin = SpawnOrigin.CENTRE;
    public RotationDirection m_rotationDirection = RotationDirection.UP;
    public bool m_spawnOnEdge;

    // Which groups of options the tool shows.
    public bool m_physicsOptions;
    public bool m_contactOptions;
    public bool m_editorOptions = true;
    public bool m_spawnOptions = true;
    public bool m_rotationOptions;
    public bool m_infoOptions;

    public int m_maxIterations = 50;
    public float m_size = 1f;
    public float m_sizeIncrease = 0.1f;
    public int m_density = 1;

    public bool m_randomRotationX;
    public Vector2 m_randomRotationRangeX;
    public bool m_randomRotationY;
    public Vector2 m_randomRotationRangeY;
    public bool m_randomRotationZ;
    public Vector2 m_randomRotationRangeZ;

    public List<GameObject?> m_spawnedChildren = new();
}
