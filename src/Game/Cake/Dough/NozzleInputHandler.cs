using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Cake.Dough;

/// <summary>Touch state of the nozzle: where the finger was last frame and how long it has been held.</summary>
public class NozzleInputHandler
{
    Vector3 m_touchDownPosition;
    float m_touchTimer;
    bool m_touching;

    public bool IsTouching => m_touching;
    public float TouchTimer => m_touchTimer;
    public Vector3 TouchDownPosition => m_touchDownPosition;

    public void BeginTouch(Vector3 position)
    {
        m_touchDownPosition = position;
        m_touchTimer = 0f;
        m_touching = true;
    }

    public void UpdateTouch(float deltaTime) => m_touchTimer += deltaTime;

    public void EndTouch()
    {
        m_touching = false;
        m_touchTimer = 0f;
    }

    public void UpdateTouchDownPosition(Vector3 position) => m_touchDownPosition = position;

    /// <summary>Pointer movement since last frame in screen widths, vertical too, so steering feels the same on every aspect ratio.</summary>
    public Vector3 CalculateMouseDelta(Vector3 currentMousePos) => CalculateMouseDelta(currentMousePos, Screen.Width);

    public Vector3 CalculateMouseDelta(Vector3 currentMousePos, float screenWidth)
    {
        if (screenWidth <= 0f) return Vector3.Zero;
        return (currentMousePos - m_touchDownPosition) / screenWidth;
    }
}
