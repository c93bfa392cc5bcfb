/*
 * Runs one timer per component and turns it each frame into a rotation, scale, position or spline
 * pose. Start, Play and PlayBackwards all go through Begin, which reloads the timer, loops,
 * direction and callback. Update then moves the timer on, has Apply write the pose, and only after
 * that tests for the end, so the last pose is written before a loop restarts or the callback runs.
 * The callback gets the time left over, and a movement begun inside it is marked through the
 * static s_endingDepth so that the same frame isn't counted twice.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;

namespace VTGameplay;

/// <summary>
/// Animates one property of a transform between two values (rotation in Euler degrees, scale or position, all local),
/// or moves it along a <see cref="Spline"/>, over a duration through an easing curve, with extra loops, ping-pong and
/// reversal. A movement ending calls back with the time it ran over, so the next one can start that far in.
/// </summary>
public class PatternMovement : Behaviour
{
    /// <summary>
    /// DELAY writes no pose: only the timer runs, so it acts as a timed gap that still ends in the
    /// callback.
    /// </summary>
    public enum TYPE
    {
        DELAY = 0,
        ROTATION = 1,
        SCALE = 2,
        POSITION = 3,
        SPLINE = 4,
    }

    /// <summary>
    /// SplinePlacer casts its own enum to this one by number, so the values of the two must stay
    /// matched.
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

    [SerializeField] TYPE m_type;
    [SerializeField] Vector3 m_initial;
    [SerializeField] Vector3 m_end = Vector3.One;
    [SerializeField] bool m_pingpong;
    [SerializeField] bool m_reversed;
    [SerializeField] float m_duration;
    /// <summary>
    /// Passes after the first: 0 plays once, 2 plays three times, and a negative count is not
    /// counted down, so it repeats until paused or stopped.
    /// </summary>
    [SerializeField] int m_loops;
    [SerializeField] AnimationCurve m_curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>
    /// A starting phase, not a delay. The run still lasts m_duration, since the end moves back by
    /// the same amount; Apply wraps the part past m_duration to the beginning.
    /// </summary>
    [SerializeField] float m_initialTime;
    /// <summary>
    /// Read by Start alone; Play and PlayBackwards take their offset from the caller.
    /// </summary>
    [SerializeField] float m_timeOffset;
    [SerializeField] bool m_playAtStart;
    [SerializeField] Spline? m_spline;
    [SerializeField] DirectionVector m_rotationDirectionVector;
    [SerializeField] bool m_orientateToSplineDirection;
    [SerializeField] Color m_directionColour = new(0f, 1f, 0f, 1f);

    float m_timer;
    bool m_active;
    bool m_internalReversed;
    int m_currentLoops;
    Action<float>? m_callback;
    /// <summary>
    /// Scales the time added per frame, so 2 halves the running time. The leftover given to the
    /// callback is in this scaled time too.
    /// </summary>
    float m_speedMultiplier = 1f;

    [SerializeField] Transform? m_MovementTransform;

    // A movement started from another movement's end carries that frame's time already: it must not add it again.
    static int s_endingDepth;
    /// <summary>
    /// The frame whose time is already in m_timer, or -1 when Update may add time straight away.
    /// </summary>
    int m_carriedFrame = -1;

    // ---- scene-set values and accessors ----

    public TYPE PatternType { get => m_type; set => m_type = value; }
    public Vector3 Initial { get => m_initial; set => m_initial = value; }
    public Vector3 End { get => m_end; set => m_end = value; }
    public bool PingPong { get => m_pingpong; set => m_pingpong = value; }
    public bool Reversed { get => m_reversed; set => m_reversed = value; }
    public float Duration { get => m_duration; set => m_duration = value; }
    public int Loops => m_loops;
    public AnimationCurve Curve { get => m_curve; set => m_curve = value ?? AnimationCurve.Linear(0f, 0f, 1f, 1f); }
    public float InitialTime { get => m_initialTime; set => m_initialTime = value; }
    public float TimeOffset { get => m_timeOffset; set => m_timeOffset = value; }
    public bool PlayAtStart { get => m_playAtStart; set => m_playAtStart = value; }
    public Spline? Spline { get => m_spline; set => m_spline = value; }
    public DirectionVector RotationDirectionVector { get => m_rotationDirectionVector; set => m_rotationDirectionVector = value; }
    public bool Orientate { get => m_orientateToSplineDirection; set => m_orientateToSplineDirection = value; }
    public Transform MovementTransform => m_MovementTransform != null ? m_MovementTransform : Transform;

    public bool IsActive => m_active;
    public float Timer => m_timer;
    public bool InternalReversed => m_internalReversed;
    public int CurrentLoops => m_currentLoops;

    public Vector3 GetStart() => m_initial;
    public Vector3 GetEnd() => m_end;
    public TYPE GetPatternType() => m_type;
    public void SetLoops(int loops) => m_loops = loops;
    public void SetMovementTarget(Transform? target) => m_MovementTransform = target;
    public void SetPositionInitial(Vector3 position) => m_initial = position;
    public void SetPositionEnd(Vector3 position) => m_end = position;
    public void SetEditorValues(Color colour) => m_directionColour = colour;
    public Color GetSplineDirectionColour() => m_directionColour;
    public Vector3 GetSplinePoint(float t) => m_spline != null ? m_spline.GetPoint(t) : Vector3.Zero;
    public int GetSplineCount() => m_spline != null ? m_spline.CurveCount : 0;

    // ---- lifecycle ----

    protected override void Awake()
    {
        // A pattern on the same object drives its movements itself.
        if (GetComponent<Pattern>() == null) return;
        // Start reads this flag, so clearing it here keeps the movement from starting itself. With
        // no loops left, each play is a single pass that ends in the callback.
        m_playAtStart = false;
        m_loops = 0;
        m_timeOffset = 0f;
        m_pingpong = false;
    }

    protected override void Start()
    {
        if (m_playAtStart) Begin(null, m_timeOffset, 1f, m_reversed);
    }

    public void Play(Action<float>? callback, float timeOffset, float speedMultiplier) => Begin(callback, timeOffset, speedMultiplier, m_reversed);

    public void PlayBackwards(Action<float>? callback, float timeOffset, float speedMultiplier) =>
        Begin(callback, timeOffset, speedMultiplier, !m_reversed);

    /// <summary>
    /// Restarts from scratch even when a movement is running; the earlier callback is replaced
    /// without being called.
    /// </summary>
    void Begin(Action<float>? callback, float timeOffset, float speedMultiplier, bool reversed)
    {
        m_active = true;
        m_callback = callback;
        m_internalReversed = reversed;
        m_currentLoops = m_loops;
        m_speedMultiplier = speedMultiplier;
        m_timer = m_initialTime + timeOffset;
        // Inside another movement's callback, timeOffset can hold the leftover of this frame.
        // Update may still reach this component in the same frame, and would add that time a
        // second time without the mark.
        m_carriedFrame = s_endingDepth > 0 ? Time.FrameCount : -1;
    }

    /// <summary>
    /// Keeps the timer, loops and pose. Only Begin sets m_active again, and it restarts the timer
    /// from the offset it is given.
    /// </summary>
    public void Pause() => m_active = false;

    /// <summary>
    /// Ends without calling the callback. A reset goes to m_initial, or the spline's beginning,
    /// even for a reversed movement.
    /// </summary>
    public void Stop(bool reset)
    {
        m_active = false;
        m_timer = m_initialTime;
        m_internalReversed = m_reversed;
        m_currentLoops = m_loops;
        if (!reset) return;
        var target = MovementTransform;
        switch (m_type)
        {
            case TYPE.ROTATION: target.LocalEulerAngles = m_initial; break;
            case TYPE.SCALE: target.LocalScale = m_initial; break;
            case TYPE.POSITION: target.LocalPosition = m_initial; break;
            case TYPE.SPLINE:
                if (m_spline != null) target.Position = m_spline.GetWorldPoint(0f);
                target.LocalRotation = Quaternion.Identity;
                break;
        }
    }

    protected override void Update()
    {
        if (!m_active) return;
        float total = m_duration + m_initialTime;
        // Time is added only below the end, so a leftover longer than a whole pass is used up one
        // pass per frame.
        if (m_timer < total && m_carriedFrame != Time.FrameCount) m_timer += Time.DeltaTime * m_speedMultiplier;
        Apply();
        if (m_timer < total) return;

        float over = m_timer - total;
        if (m_currentLoops != 0)
        {
            if (m_currentLoops > 0) m_currentLoops--;
            // Keeps the overshoot so loops don't drift: with a total of 2 and the timer at 2.1,
            // the next pass starts 0.1 in.
            m_timer = m_initialTime + over;
            if (m_pingpong) m_internalReversed = !m_internalReversed;
            return;
        }
        // Cleared before the callback, which may play this same movement again; clearing it
        // afterwards would switch that new run off.
        m_active = false;
        var callback = m_callback;
        if (callback == null) return;
        // The finally lowers the depth even if the callback throws; otherwise later, unrelated
        // calls to Begin would skip their first frame of time.
        s_endingDepth++;
        try { callback(over); }
        finally { s_endingDepth--; }
    }

    void Apply()
    {
        if (m_type == TYPE.DELAY) return;
        float u = m_timer;
        // With m_duration 2 and m_initialTime 0.5 the timer runs from 0.5 to 2.5: the ratio climbs
        // from 0.25 to 1, then 2.1 becomes 0.1 and the ratio 0.05, ending near 0.25.
        if (u > m_duration && m_initialTime > 0f) u -= m_duration;
        // A zero duration has no way through: it stands at its end.
        float ratio = m_duration > 0f ? MathF.Min(u / m_duration, 1f) : 1f;
        var target = MovementTransform;
        switch (m_type)
        {
            case TYPE.ROTATION: target.LocalEulerAngles = GetValue(ratio); break;
            case TYPE.SCALE: target.LocalScale = GetValue(ratio); break;
            case TYPE.POSITION: target.LocalPosition = GetValue(ratio); break;
            case TYPE.SPLINE:
                if (m_spline == null) return;
                // Reversal runs the curve itself backwards here, while GetValue swaps the ends and
                // keeps the easing forwards. The result isn't clamped, as the spline limits its
                // parameter.
                float d = m_curve.Evaluate(m_internalReversed ? 1f - ratio : ratio);
                target.Position = m_spline.GetWorldPoint(d);
                if (m_orientateToSplineDirection) SplineRotation(d);
                break;
        }
    }

    /// <summary>
    /// Blends each component on its own, so Euler angles don't take the short way: 350 to 10 passes
    /// through 180. Clamping cuts off curves that overshoot 0 or 1.
    /// </summary>
    Vector3 GetValue(float ratio)
    {
        float c = Math.Clamp(m_curve.Evaluate(ratio), 0f, 1f);
        var a = m_internalReversed ? m_end : m_initial;
        var b = m_internalReversed ? m_initial : m_end;
        return a + (b - a) * c;
    }

    /// <summary>The spline's direction at <paramref name="t"/>, normalised (in world space); zero where it has none.</summary>
    public Vector3 GetSplineDirection(float t)
    {
        if (m_spline == null) return Vector3.Zero;
        var v = m_spline.GetWorldVelocity(t);
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>Turns the target to look along the spline from where it stands, its own chosen axis as the up hint.</summary>
    public void SplineRotation(float t)
    {
        var direction = GetSplineDirection(t);
        // Without a direction there is nothing to look along, so the target keeps its rotation.
        if (direction == Vector3.Zero) return;
        var target = MovementTransform;
        target.LookAt(target.Position + direction, UpHint(target, m_rotationDirectionVector));
    }

    /// <summary>
    /// The axis is read from the transform's present rotation, so in SplineRotation each frame's
    /// hint follows from the turn before. UP and unlisted values give t.Up.
    /// </summary>
    internal static Vector3 UpHint(Transform t, DirectionVector axis) => axis switch
    {
        DirectionVector.DOWN => -t.Up,
        DirectionVector.FORWARD => t.Forward,
        DirectionVector.BACKWARD => -t.Forward,
        DirectionVector.LEFT => -t.Right,
        DirectionVector.RIGHT => t.Right,
        _ => t.Up,
    };

    // ---- editor helpers ----

    public void GrabRotationInitial() => m_initial = WrappedEuler(MovementTransform.LocalEulerAngles);
    public void GrabRotationEnd() => m_end = WrappedEuler(MovementTransform.LocalEulerAngles);
    public void GrabScaleInitial() => m_initial = MovementTransform.LocalScale;
    public void GrabScaleEnd() => m_end = MovementTransform.LocalScale;

    public void ApplyOffset(Vector3 offset)
    {
        m_initial += offset;
        m_end += offset;
    }

    static Vector3 WrappedEuler(Vector3 e) => new(Wrap360(e.X), Wrap360(e.Y), Wrap360(e.Z));

    static float Wrap360(float a)
    {
        // The remainder keeps its sign, so -30 becomes 330. A tiny negative such as -0.000001
        // rounds to 360 when 360 is added, hence the last test, which keeps the result below 360.
        float w = a % 360f;
        if (w < 0f) w += 360f;
        return w >= 360f ? 0f : w;
    }
}
