/*
 * Samples a spline in world space into a line renderer made once in Start, then refreshes it in
 * FixedUpdate when realtime updating is on. Without a spline at Start no renderer is made, and the
 * later updates do nothing.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;

namespace VTGameplay;

/// <summary>Draws a <see cref="Spline"/> with a line of evenly spaced samples, optionally kept up to date every physics step.</summary>
public class SplineDrawer : Behaviour
{
    public const string SPLINE_NULL_ERROR = "Spline is null";

    [SerializeField] bool m_updateInRealtime;
    [SerializeField] Spline? m_spline;
    [SerializeField] GameObject? m_lineRenderPrefab;
    [SerializeField] Material? m_lineMat;
    [SerializeField] AnimationCurve? m_lineCurve;
    [SerializeField] int m_accuracy = 100;

    LineRenderer? m_lr;

    public bool UpdateInRealtime { get => m_updateInRealtime; set => m_updateInRealtime = value; }
    public Spline? Spline { get => m_spline; set => m_spline = value; }
    public GameObject? LineRenderPrefab { get => m_lineRenderPrefab; set => m_lineRenderPrefab = value; }
    public Material? LineMaterial { get => m_lineMat; set => m_lineMat = value; }
    public AnimationCurve? LineCurve { get => m_lineCurve; set => m_lineCurve = value; }
    public int Accuracy { get => m_accuracy; set => m_accuracy = value; }

    public LineRenderer? LineRender => m_lr;

    protected override void Start()
    {
        if (m_spline == null)
        {
            Log.Error(SPLINE_NULL_ERROR);
            return;
        }
        m_lr = KitLines.Create(Transform, m_lineRenderPrefab, m_lineMat, m_lineCurve);
        UpdateLine();
    }

    protected override void FixedUpdate()
    {
        // m_lr stays null when Start found no spline, so a spline assigned after that draws
        // nothing.
        if (m_updateInRealtime && m_lr != null) UpdateLine();
    }

    void UpdateLine()
    {
        // The spline can be set to null through its property after Start; the line then keeps its
        // last points.
        if (m_spline == null || m_lr == null) return;
        // At least one step, so the line always runs from the first point to the last.
        int steps = Math.Max(1, m_accuracy);
        var points = new Vector3[steps + 1];
        // Steps are even in the spline's parameter: an accuracy of 4 gives five points at 0, 0.25,
        // 0.5, 0.75 and exactly 1.
        for (int i = 0; i <= steps; i++) points[i] = m_spline.GetWorldPoint(i / (float)steps);
        m_lr.SetPositions(points);
    }
}
