using Merivane.Engine;

namespace VTGameplay;

/// <summary>
/// Plays the <see cref="PatternMovement"/> components of its object one after another, in component order, each
/// starting with the time the previous one ran over; with ping-pong it then plays them back in reverse, and so on.
/// </summary>
public class Pattern : Behaviour
{
    PatternMovement[] m_movements = Array.Empty<PatternMovement>();
    int m_current = -1;
    bool m_backWards;
    [SerializeField] float m_speedMultiplier = 1f;
    float m_timeOffset;
    [SerializeField] bool m_pingpong;
    [SerializeField] bool m_playOnStart = true;

    // Movements too short to play are skipped in a loop; a frame plays at most one round of them.
    int m_stepFrame = -1;
    int m_stepsThisFrame;

    public float SpeedMultiplier { get => m_speedMultiplier; set => m_speedMultiplier = value; }
    public bool PingPong { get => m_pingpong; set => m_pingpong = value; }
    public bool PlayOnStart { get => m_playOnStart; set => m_playOnStart = value; }

    public IReadOnlyList<PatternMovement> Movements => m_movements;
    public int Current => m_current;
    public bool Backwards => m_backWards;

    protected override void Awake() => m_movements = GetComponents<PatternMovement>();

    protected override void Start()
    {
        if (m_playOnStart) PlayNext();
    }

    public void PlayPattern() => PlayNext();

    /// <summary>Stops the movement playing now, leaving its target where it is.</summary>
    public void StopPattern()
    {
        if (m_current >= 0 && m_current < m_movements.Length) m_movements[m_current].Stop(false);
    }

    public void PlayNext()
    {
        if (Advance()) Play();
    }

    /// <summary>Steps to the next movement; false once a pattern without ping-pong has played its last.</summary>
    bool Advance()
    {
        int n = m_movements.Length;
        if (n == 0) return false;
        if (!m_backWards)
        {
            m_current++;
            if (m_current < n) return true;
            if (!m_pingpong)
            {
                m_current = n - 1;
                return false;
            }
            m_backWards = true;
            m_current = n - 1;
            return true;
        }
        m_current--;
        if (m_current < 0)
        {
            m_backWards = false;
            m_current = 0;
        }
        return true;
    }

    void Play()
    {
        int n = m_movements.Length;
        if (m_stepFrame != Time.FrameCount)
        {
            m_stepFrame = Time.FrameCount;
            m_stepsThisFrame = 0;
        }
        while (m_current >= 0 && m_current < n)
        {
            var movement = m_movements[m_current];
            float t = m_timeOffset;
            float duration = movement.Duration;
            bool mayStep = ++m_stepsThisFrame <= n;
            if (mayStep && t < 0f)
            {
                m_timeOffset = t + duration;
                m_current--;
                if (!Advance()) return;
                continue;
            }
            if (mayStep && t >= duration)
            {
                m_timeOffset = t - duration;
                if (!Advance()) return;
                continue;
            }
            // Past the round of this frame the movement plays with its carried time and ends at its next frame.
            if (m_backWards) movement.PlayBackwards(OnMovementEnded, MathF.Max(0f, t), m_speedMultiplier);
            else movement.Play(OnMovementEnded, MathF.Max(0f, t), m_speedMultiplier);
            return;
        }
    }

    void OnMovementEnded(float leftOver)
    {
        m_timeOffset = leftOver;
        PlayNext();
    }
}
