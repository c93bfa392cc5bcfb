using Merivane.Engine;
using Merivane.Engine.UI;

namespace VTGameplay;

/// <summary>
/// A full-screen area that reports presses and releases to whoever listens. A release lost while the screen changed
/// can still be reported once, when <c>m_workInScreenTransition</c> is set.
/// </summary>
public class TouchArea : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum PressType
    {
        DOWN = 0,
        UP = 1,
    }

    static bool s_pressed;
    static event Action<PressType>? s_input;

    static TouchArea() => StaticReset.Register(() =>
    {
        s_pressed = false;
        s_input = null;
    });

    [SerializeField] bool m_workInScreenTransition;

    public static bool Pressed => s_pressed;

    public static event Action<PressType>? Input
    {
        add => s_input += value;
        remove => s_input -= value;
    }

    public bool WorkInScreenTransition { get => m_workInScreenTransition; set => m_workInScreenTransition = value; }

    public static void SendInputEvent(PressType type) => s_input?.Invoke(type);

    public void OnPointerDown(PointerEventData eventData)
    {
        s_pressed = true;
        SendInputEvent(PressType.DOWN);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        s_pressed = false;
        SendInputEvent(PressType.UP);
    }

    protected override void Update()
    {
        if (!m_workInScreenTransition || !s_pressed || !Merivane.Engine.Input.GetMouseButtonUp(0)) return;
        s_pressed = false;
        SendInputEvent(PressType.UP);
        m_workInScreenTransition = false;
    }
}
