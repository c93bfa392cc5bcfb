using Merivane.Engine;
using Merivane.Engine.UI;

namespace VTGameplay;

/// <summary>
/// A timer that counts up or down, shown in a text in one of three formats, with actions that fire as the count
/// passes their second (largest first, one per change of second).
/// </summary>
public class TimerWidget : Behaviour
{
    public enum Format
    {
        MINUTES_SECONDS = 0,
        SECONDS = 1,
        SECONDS_PLUS_1 = 2,
    }

    [Serializable]
    public class TimeAction
    {
        public int time;
        public UiEvent action = new();
    }

    static int s_actionTime;

    static TimerWidget() => StaticReset.Register(() => s_actionTime = 0);

    [SerializeField] Text? m_display;
    [SerializeField] Format m_displayFormat;
    [SerializeField] List<TimeAction> m_timeActions = new();
    float m_timer;
    bool m_running;
    bool m_countDown;
    float m_time;
    int m_lastSecond = -1;
    Action? m_countDownFinishedCallback;

    /// <summary>The second at which the last timed action fired.</summary>
    public static int ActionTime => s_actionTime;

    public Text? Display { get => m_display; set => m_display = value; }
    public Format DisplayFormat { get => m_displayFormat; set => m_displayFormat = value; }
    public List<TimeAction> TimeActions { get => m_timeActions; set => m_timeActions = value ?? new(); }

    protected override void Awake() => m_timeActions.Sort((a, b) => b.time.CompareTo(a.time));

    public void StartTimer()
    {
        m_timer = 0f;
        m_running = true;
        m_countDown = false;
    }

    public void StartCountDown(float seconds, Action? callback)
    {
        m_time = m_timer = seconds;
        m_running = true;
        m_countDown = true;
        m_countDownFinishedCallback = callback;
    }

    public void PauseTimer() => m_running = false;

    public void ResumeTimer() => m_running = true;

    /// <summary>A count-down ends at the next frame; a timer counting up goes back to the last count-down's length.</summary>
    public void Reset() => m_timer = m_countDown ? 0f : m_time;

    public void AddTime(float seconds) => m_timer += seconds;

    public void SetDisplay(Text? display) => m_display = display;

    public bool IsRunning() => m_running;

    public float GetTime() => m_timer;

    protected override void Update()
    {
        if (!m_running) return;
        if (m_countDown)
        {
            m_timer -= Time.DeltaTime;
            if (m_timer <= 0f)
            {
                m_timer = 0f;
                m_running = false;
                m_countDownFinishedCallback?.Invoke();
            }
        }
        else
        {
            m_timer += Time.DeltaTime;
        }

        int whole = (int)MathF.Floor(m_timer);
        if (m_display != null)
        {
            m_display.Value = m_displayFormat switch
            {
                Format.MINUTES_SECONDS => $"{whole / 60:00}:{whole % 60:00}",
                Format.SECONDS => whole.ToString(),
                _ => (whole + 1).ToString(),
            };
        }

        if (m_timeActions.Count > 0 && whole != m_lastSecond)
        {
            var next = m_timeActions[0];
            if (next.time >= whole)
            {
                s_actionTime = whole;
                next.action.Invoke();
                m_timeActions.RemoveAt(0);
            }
            m_lastSecond = whole;
        }
    }
}
