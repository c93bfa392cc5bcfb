/*
 * Turns pointer movement into motion of a scene node. UpdateMovement derives a wanted velocity,
 * steps the stored velocity towards it, caps its length and moves the node within fixed bounds.
 * The velocity carries over between calls until ResetVelocity clears it. The boost timer is only
 * refilled there; UpdateSprinkleBoostTimer has to be called separately to run it down.
 */
using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Cake.Dough;

/// <summary>
/// Velocity model of the nozzle: the finger asks for a velocity, the nozzle reaches it with bounded acceleration
/// and speed, and stays inside the work area. A fast flick starts a sprinkle boost.
/// </summary>
public class NozzleMovement
{
    public const float POS_MIN_X = -50f;
    public const float POS_MAX_X = 45f;
    public const float POS_MIN_Y = -59f;
    public const float POS_MAX_Y = 75f;
    public const float MOVING_VELOCITY_THRESHOLD = 0.01f;

    readonly Transform? m_movementNode;
    Vector3 m_velocity;
    float m_maxSpeed = 10f;
    float m_maxAcceleration = 10f;
    float m_sensitivity = 100f;
    readonly float m_sprinkleBoostAcceleration = 8f;
    float m_sprinkleBoostTimer;
    float m_sprinkleBoostDuration;

    public NozzleMovement(Transform? movementNode, float sprinkleBoostAcceleration)
    {
        m_movementNode = movementNode;
        m_sprinkleBoostAcceleration = sprinkleBoostAcceleration;
        m_velocity = Vector3.Zero;
    }

    public Vector3 Velocity => m_velocity;
    public float Sensitivity => m_sensitivity;
    public float MaxAcceleration => m_maxAcceleration;
    public float MaxSpeed => m_maxSpeed;
    public float SprinkleBoostTimer => m_sprinkleBoostTimer;
    public float SprinkleBoostDuration => m_sprinkleBoostDuration;

    public void SetMovementParameters(float sensitivity, float maxAcceleration, float maxSpeed)
    {
        m_sensitivity = sensitivity;
        m_maxAcceleration = maxAcceleration;
        m_maxSpeed = maxSpeed;
    }

    public void SetSprinkleBoostDuration(float duration) => m_sprinkleBoostDuration = duration;

    /// <summary>One held-touch frame; <paramref name="mouseDelta"/> is in screen widths, its y drives world z.</summary>
    public void UpdateMovement(Vector3 mouseDelta, float deltaTime)
    {
        if (deltaTime <= 0f) return;
        // Dividing by the frame time gives units per second: a delta of 0.01 at sensitivity 100
        // over 0.02 s asks for 50, which the limits below then hold back.
        Vector3 target = mouseDelta * m_sensitivity / deltaTime;
        Vector3 difference = target - m_velocity;
        float diffLength = difference.Length();
        // Compares the change asked for, before any limiting, so a sudden stop or reversal refills
        // the timer as well as a flick.
        if (diffLength > m_sprinkleBoostAcceleration * deltaTime) m_sprinkleBoostTimer = m_sprinkleBoostDuration;

        float step = m_maxAcceleration * deltaTime;
        // Landing on the target when it is within one step avoids overshoot and, with a positive
        // step, keeps a zero difference from being normalised.
        if (diffLength < step) m_velocity = target;
        else m_velocity += difference.Normalized() * step;

        float speed = m_velocity.Length();
        if (speed > m_maxSpeed) m_velocity *= m_maxSpeed / speed;

        if (m_movementNode == null) return;
        var p = m_movementNode.Position;
        p.X = Math.Clamp(p.X + m_velocity.X * deltaTime, POS_MIN_X, POS_MAX_X);
        // The planar velocity's Y moves the node along world Z, so the Y bounds apply to Z; height
        // stays untouched. Clamping leaves the velocity as it was.
        p.Z = Math.Clamp(p.Z + m_velocity.Y * deltaTime, POS_MIN_Y, POS_MAX_Y);
        m_movementNode.Position = p;
    }

    public void UpdateSprinkleBoostTimer(float deltaTime) => m_sprinkleBoostTimer = MathF.Max(0f, m_sprinkleBoostTimer - deltaTime);

    public bool HasSprinkleBoost() => m_sprinkleBoostTimer > 0f;

    public void ResetVelocity() => m_velocity = Vector3.Zero;

    public void ResetSprinkleBoost() => m_sprinkleBoostTimer = 0f;

    public void RecentreNozzle()
    {
        if (m_movementNode == null) return;
        var p = m_movementNode.Position;
        m_movementNode.Position = new Vector3(0f, p.Y, 0f);
    }

    public Vector3 Position() => m_movementNode?.Position ?? Vector3.Zero;

    /// <summary>
    /// Judges by stored velocity, so it can be true while the node is held at a bound.
    /// </summary>
    public bool IsMoving() => m_velocity.LengthSquared() > MOVING_VELOCITY_THRESHOLD * MOVING_VELOCITY_THRESHOLD;
}
