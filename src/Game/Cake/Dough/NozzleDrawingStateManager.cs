namespace Merivane.Game.Cake.Dough;

/// <summary>Piping state of the nozzle: warm-up, drawing, the time piped inside the template and the jug's pour lead.</summary>
public class NozzleDrawingStateManager
{
    public const float POUR_ANIM_DURATION = 0.5f;

    bool m_drawing;
    float m_delayBeforeDraw;
    bool m_jugAnimating;
    float m_reticuleSize;
    readonly Action? m_startDrawing;
    readonly Action? m_stopDrawing;
    readonly Action? m_startJugPour;
    readonly Action? m_stopJugPour;

    /// <summary>Whether time spent drawing counts towards the limit (the spawn point lies inside the template).</summary>
    public Func<bool>? DrawingCountsTowardsLimit { get; set; }

    /// <summary>Raised each frame the drawing timer grows.</summary>
    public Action? DrawingTimerAdvanced { get; set; }

    public NozzleDrawingStateManager(Action? startDrawing, Action? stopDrawing, Action? startJugPour, Action? stopJugPour)
    {
        m_startDrawing = startDrawing;
        m_stopDrawing = stopDrawing;
        m_startJugPour = startJugPour;
        m_stopJugPour = stopJugPour;
    }

    public bool IsDrawing => m_drawing;
    public float ReticuleSize => m_reticuleSize;
    public bool JugIsAnimating => m_jugAnimating;
    public float DelayBeforeDraw => m_delayBeforeDraw;
    public float DrawingTimer { get; set; }

    public void SetDelayBeforeDraw(float delay) => m_delayBeforeDraw = delay;
    public void ResetDrawingTimer() => DrawingTimer = 0f;
    public void ResetReticule() => m_reticuleSize = 0f;
    public void SetReticuleSize(float size) => m_reticuleSize = size;
    public void ResetJugAnimation() => m_jugAnimating = false;
    public void TriggerStopJugPourAnim() => m_stopJugPour?.Invoke();

    /// <summary>Counts piping time only while drawing inside the template.</summary>
    public void UpdateDrawingTimer(float deltaTime)
    {
        if (!m_drawing) return;
        if (DrawingCountsTowardsLimit != null && !DrawingCountsTowardsLimit()) return;
        DrawingTimer += deltaTime;
        DrawingTimerAdvanced?.Invoke();
    }

    /// <summary>Grows the aim marker over the warm-up; the jug starts pouring half a second before the dough flows.</summary>
    public void UpdateWarmupState(float touchTimer)
    {
        m_reticuleSize = m_delayBeforeDraw > 0f ? touchTimer / m_delayBeforeDraw : 1f;
        if (touchTimer >= m_delayBeforeDraw - POUR_ANIM_DURATION && !m_jugAnimating)
        {
            m_startJugPour?.Invoke();
            m_jugAnimating = true;
        }
    }

    public bool CanStartDrawing(float touchTimer) => m_delayBeforeDraw < touchTimer;

    public void StartDrawing()
    {
        m_drawing = true;
        m_reticuleSize = 1f;
        m_startDrawing?.Invoke();
    }

    public void StopDrawing()
    {
        m_drawing = false;
        m_stopDrawing?.Invoke();
    }

    public bool ShouldStopDrawing(float drawingTimeLimit, bool isInfiniteDough, bool insideTemplate) =>
        !insideTemplate || (drawingTimeLimit <= DrawingTimer && !isInfiniteDough);
}
