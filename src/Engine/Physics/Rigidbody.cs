using System.Numerics;

namespace Merivane.Engine.Physics;

/// <summary>
/// Moves its object under gravity and forces, stepped once per fixed step by explicit Euler: the position
/// advances with the velocity the step started with, then forces and gravity change the velocity. Impulses and
/// velocity changes apply at the start of the next step. Contacts between solid bodies are not resolved;
/// a body takes part in trigger contacts for its colliders and those of its children.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] float m_mass = 1f;
    [SerializeField] float m_drag;
    [SerializeField] float m_angularDrag = 0.05f;
    [SerializeField] bool m_useGravity = true;
    [SerializeField] bool m_isKinematic;
    [SerializeField] RigidbodyConstraints m_constraints;

    Vector3 m_velocity;
    Vector3 m_angularVelocity;
    Vector3 m_stepAcceleration;  // forces and accelerations gathered for the next step
    Vector3 m_stepVelocityChange; // impulses and velocity changes gathered for the next step
    Vector3? m_movePosition;
    Quaternion? m_moveRotation;
    bool m_sleeping;
    internal int m_worldIndex = -1;

    internal bool IsRegistered => m_worldIndex >= 0 && !m_destroyed;

    /// <summary>Mass in kilograms; kept above zero.</summary>
    public float Mass
    {
        get => m_mass;
        set => m_mass = MathF.Max(1e-7f, value);
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => m_drag;
        set => m_drag = MathF.Max(0f, value);
    }

    public float AngularDrag
    {
        get => m_angularDrag;
        set => m_angularDrag = MathF.Max(0f, value);
    }

    public bool UseGravity
    {
        get => m_useGravity;
        set => m_useGravity = value;
    }

    /// <summary>A kinematic body ignores gravity and forces and moves only by <see cref="MovePosition"/> and the transform.</summary>
    public bool IsKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value) return;
            m_isKinematic = value;
            if (!value) WakeUp();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => m_constraints;
        set => m_constraints = value;
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => m_velocity;
        set
        {
            m_velocity = value;
            WakeUp();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => m_angularVelocity;
        set
        {
            m_angularVelocity = value;
            WakeUp();
        }
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (m_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: m_stepAcceleration += force / m_mass; break;
            case ForceMode.Acceleration: m_stepAcceleration += force; break;
            case ForceMode.Impulse: m_stepVelocityChange += force / m_mass; break;
            case ForceMode.VelocityChange: m_stepVelocityChange += force; break;
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Moves the body to a world position at the next fixed step (kinematic bodies are meant to move so).</summary>
    public void MovePosition(Vector3 position)
    {
        m_movePosition = position;
        WakeUp();
    }

    /// <summary>Turns the body to a world rotation at the next fixed step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        m_moveRotation = Quaternion.Normalize(rotation);
        WakeUp();
    }

    /// <summary>Stops the body until something wakes it: a force, a velocity, a move, or <see cref="WakeUp"/>.</summary>
    public void Sleep()
    {
        m_sleeping = true;
        m_velocity = Vector3.Zero;
        m_angularVelocity = Vector3.Zero;
        m_stepAcceleration = Vector3.Zero;
        m_stepVelocityChange = Vector3.Zero;
    }

    public void WakeUp() => m_sleeping = false;

    public bool IsSleeping() => m_sleeping;

    internal void Step(float dt, Vector3 gravity)
    {
        if (m_movePosition.HasValue || m_moveRotation.HasValue)
        {
            if (m_movePosition.HasValue) Transform.Position = m_movePosition.Value;
            if (m_moveRotation.HasValue) Transform.Rotation = m_moveRotation.Value;
            m_movePosition = null;
            m_moveRotation = null;
        }
        if (m_isKinematic || m_sleeping)
        {
            m_stepAcceleration = Vector3.Zero;
            m_stepVelocityChange = Vector3.Zero;
            return;
        }

        var v = m_velocity + m_stepVelocityChange;
        var accel = m_stepAcceleration + (m_useGravity ? gravity : Vector3.Zero);
        m_stepVelocityChange = Vector3.Zero;
        m_stepAcceleration = Vector3.Zero;
        v = FreezeLinear(v);
        accel = FreezeLinear(accel);

        if (v != Vector3.Zero) Transform.Position += v * dt;
        v += accel * dt;
        if (m_drag > 0f) v *= 1f / (1f + m_drag * dt);
        m_velocity = v;

        var w = FreezeAngular(m_angularVelocity);
        float speed = w.Length();
        if (speed > 1e-9f)
        {
            var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * dt);
            Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
        }
        if (m_angularDrag > 0f) w *= 1f / (1f + m_angularDrag * dt);
        m_angularVelocity = w;
    }

    Vector3 FreezeLinear(Vector3 v)
    {
        if ((m_constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((m_constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((m_constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    Vector3 FreezeAngular(Vector3 w)
    {
        if ((m_constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((m_constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((m_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        return w;
    }

    internal protected override void OnEngineEnable() => PhysicsWorld.Add(this);
    internal protected override void OnEngineDisable() => PhysicsWorld.Remove(this);
    internal protected override void OnEngineDestroy() => PhysicsWorld.Remove(this);
}
