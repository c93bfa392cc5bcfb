using System.Collections;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Slicing;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;

namespace Merivane.Game.Cake;

/// <summary>
/// One cube diced off the top of the cake. It sits still (kinematic) until the levelling knife knocks it off, is
/// switched off <see cref="ACTIVE_DEATH_TIMER"/> seconds later and reports the whole set of cubes when it goes.
/// </summary>
public class CakeCube : Behaviour
{
    public const float ACTIVE_DEATH_TIMER = 2.0f;

    // Registration order, so reports list the cubes in the order they were made.
    static readonly List<CakeCube> s_instances = new();

    static CakeCube() => StaticReset.Register(() => s_instances.Clear());

    [NonSerialized] Rigidbody? m_rigidbody;
    [NonSerialized] Coroutine? m_destroyRoutine;
    [NonSerialized] bool m_registered;

    /// <summary>Every live cube, in the order they were made.</summary>
    public static IReadOnlyList<CakeCube> Instances => s_instances;

    public Rigidbody? Body => m_rigidbody;

    /// <summary>Whether the removal routine is running.</summary>
    public bool IsDying => m_destroyRoutine != null && !m_destroyRoutine.IsDone;

    protected override void Awake()
    {
        if (!m_registered)
        {
            m_registered = true;
            s_instances.Add(this);
        }
        m_rigidbody = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        // On a billionaire level the cut faces show the dough the player chose.
        var levels = LevelManager.Exist ? LevelManager.Instance : null;
        if (levels == null || !levels.IsBillionaireLevel()) return;
        var dough = levels.CurrentLevel?.GetStep<LevelStepBake>()?.DoughConfig?.DoughMaterial;
        var sliceable = GetComponent<Sliceable>();
        if (dough != null && sliceable != null) sliceable.CutFaceMaterial = dough;
    }

    protected override void OnDestroy() => Unregister();

    /// <summary>Takes the cube out of the registry at once (a piece that stops being a cube).</summary>
    public void Unregister()
    {
        if (!m_registered) return;
        m_registered = false;
        s_instances.Remove(this);
    }

    /// <summary>Back in its place, still and switched on; a pending removal is dropped.</summary>
    public void Undo()
    {
        if (m_destroyRoutine != null) StopCoroutine(m_destroyRoutine);
        m_destroyRoutine = null;
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        if (m_rigidbody != null && m_rigidbody.IsAlive)
        {
            m_rigidbody.IsKinematic = true;
            m_rigidbody.Velocity = System.Numerics.Vector3.Zero;
            m_rigidbody.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        GameObject.SetActive(true);
    }

    /// <summary>Starts the removal routine unless it is already running.</summary>
    public void DestroyAfterTime()
    {
        if (IsDying) return;
        m_destroyRoutine = StartCoroutine(DestroyRoutine());
    }

    IEnumerator DestroyRoutine()
    {
        yield return new WaitForSeconds(ACTIVE_DEATH_TIMER);
        m_destroyRoutine = null;
        GameObject.SetActive(false);
        GameplayEvents.SendCakeCubeDisabled(s_instances.ToArray());
    }
}
