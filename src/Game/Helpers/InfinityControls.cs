/*
 * Turns a pointer drag into a force on the object's Rigidbody. Update measures the drag from the
 * press point in viewport units and stores a unit direction in m_moveDirection; FixedUpdate reads
 * that field, applies the force and can turn the object to face it. Releasing the button or having
 * no camera zeroes the direction, so no further force is added.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using EngineInput = Merivane.Engine.Input;

namespace Merivane.Game.Helpers;

/// <summary>Pushes its physics body in the direction of the finger's drag; screen up maps to world forward (z).</summary>
public class InfinityControls : Behaviour
{
    public enum Direction
    {
        /// <summary>
        /// FixedUpdate casts these values to a multiplier, so they must stay 1 and -1.
        /// </summary>
        NON_INVERT = 1,
        INVERT = -1,
    }

    [SerializeField] float m_speed = 10f;
    [SerializeField] float m_rotationLerp = 0.5f;
    [SerializeField] Direction m_direction = Direction.NON_INVERT;
    [SerializeField] bool m_setLookAt;

    Rigidbody? m_rigidbody;
    Camera? m_camera;
    Vector2 m_initialPress;
    Vector3 m_moveDirection;

    public float Speed { get => m_speed; set => m_speed = value; }
    public float RotationLerp { get => m_rotationLerp; set => m_rotationLerp = value; }
    public Direction MoveDirectionSign { get => m_direction; set => m_direction = value; }
    public bool SetLookAt { get => m_setLookAt; set => m_setLookAt = value; }

    public Vector3 GetMoveDirecrtion() => m_moveDirection;
    public float GetSpeed() => m_speed;

    protected override void Awake()
    {
        m_rigidbody = GetComponent<Rigidbody>();
        m_camera = Camera.Main;
    }

    protected override void Update()
    {
        m_camera ??= Camera.Main;
        if (m_camera == null)
        {
            m_moveDirection = Vector3.Zero;
            return;
        }
        var pointer = EngineInput.MousePosition;
        var viewport = m_camera.ScreenToViewportPoint(new Vector3(pointer.X, pointer.Y, 0f));
        var current = new Vector2(viewport.X, viewport.Y);
        if (EngineInput.GetMouseButtonDown(0)) m_initialPress = current;
        if (EngineInput.GetMouseButton(0))
        {
            var delta = current - m_initialPress;
            float length = delta.Length();
            // Only the direction of the drag counts, not its length: a delta of (0.3, 0.4) has
            // length 0.5 and becomes (0.6, 0, 0.8). The length test avoids dividing by zero while
            // the pointer is still on the press point.
            m_moveDirection = length > 0f ? new Vector3(delta.X, 0f, delta.Y) / length : Vector3.Zero;
        }
        else
        {
            m_moveDirection = Vector3.Zero;
        }
    }

    protected override void FixedUpdate()
    {
        // Leaving early also keeps a zero vector, which has no direction to face, away from
        // LookRotation.
        if (m_moveDirection.LengthSquared() < 1e-10f) return;
        float sign = (int)m_direction;
        m_rigidbody?.AddForce(m_moveDirection * m_speed * sign * Time.FixedDeltaTime);
        if (!m_setLookAt) return;
        var look = new Vector3(m_moveDirection.X * sign, 0f, m_moveDirection.Z * sign);
        // The lerp is the fraction of the remaining turn taken per physics step, so at 0.5 three
        // steps towards a steady direction cover 87.5 percent of it.
        Transform.Rotation = Quat.Slerp(Transform.Rotation, Quat.LookRotation(look), m_rotationLerp);
    }
}
