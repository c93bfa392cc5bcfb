using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using EngineInput = Merivane.Engine.Input;

namespace Merivane.Game.Helpers;

/// <summary>
/// Reports fast swipes of the pointer. The horizontal events carry the names scenes were wired with: a swipe toward
/// screen-left fires <see cref="OnSwipeRight"/>, and the other way round.
/// </summary>
public class SwipeDetector : Behaviour
{
    [SerializeField] float m_maxAngleDifference = 45f;
    [SerializeField] float m_minDistance = 60f;
    [SerializeField] float m_minSpeed = 1500f;

    readonly UiEvent m_onSwipeUp = new();
    readonly UiEvent m_onSwipeDown = new();
    readonly UiEvent m_onSwipeLeft = new();
    readonly UiEvent m_onSwipeRight = new();

    Vector2 m_startPosition;
    float m_pressTime;

    public float MaxAngleDifference { get => m_maxAngleDifference; set => m_maxAngleDifference = value; }
    public float MinDistance { get => m_minDistance; set => m_minDistance = value; }
    public float MinSpeed { get => m_minSpeed; set => m_minSpeed = value; }
    public UiEvent OnSwipeUp => m_onSwipeUp;
    public UiEvent OnSwipeDown => m_onSwipeDown;
    public UiEvent OnSwipeLeft => m_onSwipeLeft;
    public UiEvent OnSwipeRight => m_onSwipeRight;

    protected override void Update()
    {
        if (EngineInput.GetMouseButtonDown(0))
        {
            m_startPosition = EngineInput.MousePosition;
            m_pressTime = Time.CurrentTime;
        }
        else if (EngineInput.GetMouseButtonUp(0))
        {
            EvaluateSwipe(EngineInput.MousePosition - m_startPosition, Time.CurrentTime - m_pressTime);
        }
    }

    /// <summary>Fires at most one event for a release after <paramref name="travel"/> pixels in <paramref name="duration"/> seconds.</summary>
    public void EvaluateSwipe(Vector2 travel, float duration)
    {
        float length = travel.Length();
        // A zero duration counts as infinitely fast.
        float speed = duration > 0f ? length / duration : float.PositiveInfinity;
        if (!(speed > m_minSpeed) || !(length > m_minDistance)) return;

        var d = travel / length;
        float toLeft = Vec.Angle(d, new Vector2(-1f, 0f));
        if (toLeft < m_maxAngleDifference) m_onSwipeRight.Invoke();
        else if (180f - toLeft < m_maxAngleDifference) m_onSwipeLeft.Invoke();
        else if (Vec.Angle(d, new Vector2(0f, 1f)) < m_maxAngleDifference) m_onSwipeUp.Invoke();
        else if (Vec.Angle(d, new Vector2(0f, -1f)) < m_maxAngleDifference) m_onSwipeDown.Invoke();
    }
}
