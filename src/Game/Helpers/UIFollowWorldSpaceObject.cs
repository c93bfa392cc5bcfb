/*
 * Moves its own transform to the canvas position of a followed world object plus an offset. Start
 * takes a canvas from ScreenManager if none was set and places the element once, even when
 * following is off; Update repeats the placement while m_follow is true.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.UI;

namespace Merivane.Game.Helpers;

/// <summary>Keeps a UI element over a world object, relative to the canvas centre.</summary>
public class UIFollowWorldSpaceObject : Behaviour
{
    [SerializeField] Transform? m_followTarget;
    [SerializeField] Canvas? m_canvas;
    [SerializeField] bool m_follow = true;
    [SerializeField] Vector2 m_offset;

    public bool Follow { get => m_follow; set => m_follow = value; }
    public Vector2 Offset { get => m_offset; set => m_offset = value; }
    public Transform? Target => m_followTarget;
    public Canvas? Canvas => m_canvas;

    public void SetCanvas(Canvas? canvas) => m_canvas = canvas;
    public void SetTarget(Transform? target) => m_followTarget = target;

    protected override void Start()
    {
        if (m_canvas == null) m_canvas = ScreenManager.Instance?.GetCanvas();
        SetPosition();
    }

    protected override void Update()
    {
        if (m_follow) SetPosition();
    }

    void SetPosition()
    {
        // Without a target or canvas the element stays where it was last placed.
        if (m_followTarget == null || m_canvas == null) return;
        var p = m_canvas.WorldToCanvasPosition(m_followTarget.Position);
        // The position is local to the parent, so it matches the target only while the parent's
        // origin lies at the canvas centre.
        Transform.LocalPosition = new Vector3(p.X + m_offset.X, p.Y + m_offset.Y, 0f);
    }
}
