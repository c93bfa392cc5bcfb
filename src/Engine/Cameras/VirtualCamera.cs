using System.Numerics;

namespace Merivane.Engine.Cameras;

/// <summary>How a virtual camera's follow offset is measured.</summary>
public enum FollowBinding
{
    /// <summary>In world axes: the camera keeps its direction from the target however the target turns.</summary>
    World,
    /// <summary>In the target's own axes: the camera turns with the target (and looks the way it does, without a look-at target).</summary>
    Target,
}

/// <summary>
/// A camera pose that a <see cref="CameraBrain"/> may give its real camera: the object's own pose, or following a
/// target at an offset with damping per axis, looking at a target, with a field of view. The enabled virtual
/// camera of highest <see cref="Priority"/> is live; among equals the one enabled (or prioritised) last.
/// While enabled it computes its state every frame, live or not, and moves its own transform there.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>Damping d means a sudden jump of the target is 99% caught up after d seconds.</summary>
    public const float DampingResidue = 0.01f;

    static readonly List<VirtualCamera> s_all = new();
    static long s_nextStamp;

    static VirtualCamera() => StaticReset.Register(() =>
    {
        s_all.Clear();
        s_nextStamp = 0;
    });

    [SerializeField] int m_priority = 10;
    [SerializeField] Transform? m_follow;
    [SerializeField] Transform? m_lookAt;
    [SerializeField] Vector3 m_followOffset = new(0f, 0f, -10f);
    [SerializeField] FollowBinding m_binding = FollowBinding.World;
    [SerializeField] Vector3 m_damping = Vector3.One;
    [SerializeField] Vector3 m_lookAtOffset;
    [SerializeField] float m_lookAtDamping;
    [SerializeField] float m_fieldOfView = 60f;
    [SerializeField] float m_orthographicSize = 5f;

    CameraState m_state;
    bool m_valid;
    internal long m_stamp;

    /// <summary>Every enabled virtual camera on an active object.</summary>
    public static IReadOnlyList<VirtualCamera> All => s_all;

    public int Priority { get => m_priority; set => m_priority = value; }

    /// <summary>The target whose position the camera follows, or null to stay at the object's own position.</summary>
    public Transform? Follow { get => m_follow; set => m_follow = value; }

    /// <summary>The target the camera aims at, or null to keep the object's own rotation.</summary>
    public Transform? LookAt { get => m_lookAt; set => m_lookAt = value; }

    /// <summary>Where the camera sits relative to the follow target, in world or target axes (<see cref="Binding"/>).</summary>
    public Vector3 FollowOffset { get => m_followOffset; set => m_followOffset = value; }

    public FollowBinding Binding { get => m_binding; set => m_binding = value; }

    /// <summary>
    /// Seconds to catch up with the follow target along each axis of the binding (x, y, z); 0 follows exactly.
    /// May change every frame.
    /// </summary>
    public Vector3 Damping { get => m_damping; set => m_damping = Vector3.Max(value, Vector3.Zero); }

    /// <summary>A point relative to the look-at target (in world axes) that is aimed at instead of its origin.</summary>
    public Vector3 LookAtOffset { get => m_lookAtOffset; set => m_lookAtOffset = value; }

    /// <summary>Seconds the aim takes to catch up with the look-at target; 0 aims exactly.</summary>
    public float LookAtDamping { get => m_lookAtDamping; set => m_lookAtDamping = MathF.Max(0f, value); }

    public float FieldOfView { get => m_fieldOfView; set => m_fieldOfView = Math.Clamp(value, 1f, 179f); }
    public float OrthographicSize { get => m_orthographicSize; set => m_orthographicSize = MathF.Max(1e-4f, value); }

    /// <summary>The pose computed at the last update (or the object's own before the first).</summary>
    public CameraState State => m_valid ? m_state : PoseState();

    /// <summary>Whether some brain currently shows this camera (alone or as the target of a blend).</summary>
    public bool IsLive => CameraBrain.IsLiveInAnyBrain(this);

    /// <summary>The next update jumps straight to the target, without damping (after a teleport, say).</summary>
    public void PreviousStateIsValid(bool valid) => m_valid = m_valid && valid;

    /// <summary>Moves the camera to a pose at once; damping continues from there.</summary>
    public void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        m_state.Position = position;
        m_state.Rotation = rotation;
        m_valid = true;
    }

    /// <summary>Makes this camera the most recent among those of equal priority.</summary>
    public void Prioritize() => m_stamp = ++s_nextStamp;

    CameraState PoseState() => new(Transform.Position, Transform.Rotation, m_fieldOfView, m_orthographicSize);

    /// <summary>Computes this frame's state; <paramref name="deltaTime"/> below zero snaps without damping.</summary>
    public void UpdateState(float deltaTime)
    {
        bool snap = !m_valid || deltaTime < 0f;
        var follow = m_follow is { IsAlive: true } ? m_follow : null;
        var look = m_lookAt is { IsAlive: true } ? m_lookAt : null;

        Vector3 position;
        if (follow != null)
        {
            var frame = m_binding == FollowBinding.Target ? follow.Rotation : Quaternion.Identity;
            var desired = follow.Position + Vector3.Transform(m_followOffset, frame);
            if (snap) position = desired;
            else
            {
                // Per-axis exponential catch-up in the binding's axes: frame-rate independent.
                var inverse = Quaternion.Inverse(frame);
                var delta = Vector3.Transform(desired - m_state.Position, inverse);
                delta *= new Vector3(CatchUp(m_damping.X, deltaTime), CatchUp(m_damping.Y, deltaTime), CatchUp(m_damping.Z, deltaTime));
                position = m_state.Position + Vector3.Transform(delta, frame);
            }
        }
        else position = Transform.Position;

        Quaternion rotation;
        if (look != null)
        {
            var aim = look.Position + m_lookAtOffset - position;
            var desired = aim.LengthSquared() > 1e-12f ? Quat.LookRotation(aim, Vector3.UnitY) : (snap ? Transform.Rotation : m_state.Rotation);
            rotation = snap || m_lookAtDamping <= 0f ? desired : Quat.Slerp(m_state.Rotation, desired, CatchUp(m_lookAtDamping, deltaTime));
        }
        else if (follow != null && m_binding == FollowBinding.Target) rotation = follow.Rotation;
        else rotation = Transform.Rotation;

        m_state = new CameraState(position, rotation, m_fieldOfView, m_orthographicSize);
        m_valid = true;
        if (follow != null || look != null) Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>The share of the remaining distance covered in <paramref name="dt"/> seconds with damping <paramref name="damping"/>.</summary>
    public static float CatchUp(float damping, float dt)
    {
        if (damping <= 0f) return 1f;
        if (dt <= 0f) return 0f;
        return 1f - MathF.Pow(DampingResidue, dt / damping);
    }

    internal protected override void OnEngineEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
        m_stamp = ++s_nextStamp;
        m_valid = false;
        CameraBrain.EnsureStepping();
    }

    internal protected override void OnEngineDisable() => s_all.Remove(this);

    internal protected override void OnEngineDestroy() => s_all.Remove(this);
}
