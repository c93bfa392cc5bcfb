using System.Numerics;

namespace Merivane.Engine.Splines;

/// <summary>Holds a <see cref="Spline"/> in the object's local space, with world-space helpers.</summary>
public sealed class SplineComponent : Behaviour
{
    [SerializeField] Spline m_spline = new();

    /// <summary>The curve, in local space. Copies of the object get their own copy of it.</summary>
    public Spline Spline
    {
        get => m_spline;
        set => m_spline = value ?? new Spline();
    }

    public int Count => m_spline.Count;

    /// <summary>Appends a control point given in world space.</summary>
    public void AddWorldPoint(Vector3 worldPoint) => m_spline.AddPoint(Transform.InverseTransformPoint(worldPoint));

    /// <summary>Puts a control point given in world space before the first one.</summary>
    public void InsertWorldPointFront(Vector3 worldPoint) => m_spline.InsertFront(Transform.InverseTransformPoint(worldPoint));

    public Vector3 GetWorldPoint(int index) => Transform.TransformPoint(m_spline[index]);

    public void SetWorldPoint(int index, Vector3 worldPoint) => m_spline[index] = Transform.InverseTransformPoint(worldPoint);

    public Vector3 EvaluateWorld(float t) => Transform.TransformPoint(m_spline.Evaluate(t));

    /// <summary>The local tangent carried to world space (scaled with the transform).</summary>
    public Vector3 EvaluateTangentWorld(float t) => Transform.TransformVector(m_spline.EvaluateTangent(t));

    /// <summary>A point at a local arc length from the start.</summary>
    public Vector3 EvaluateWorldAtDistance(float localDistance) => Transform.TransformPoint(m_spline.EvaluateAtDistance(localDistance));
}
