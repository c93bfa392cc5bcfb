using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;

namespace VTGameplay;

/// <summary>Draws, at start, the path of each position movement of its object as a straight line from start to end.</summary>
public class PatternDrawer : Behaviour
{
    [SerializeField] GameObject? m_lineRenderPrefab;
    [SerializeField] Material? m_lineMat;
    [SerializeField] AnimationCurve? m_lineCurve;

    readonly List<LineRenderer> m_lines = new();

    public GameObject? LineRenderPrefab { get => m_lineRenderPrefab; set => m_lineRenderPrefab = value; }
    public Material? LineMaterial { get => m_lineMat; set => m_lineMat = value; }
    public AnimationCurve? LineCurve { get => m_lineCurve; set => m_lineCurve = value; }

    /// <summary>One line per position movement, in component order.</summary>
    public IReadOnlyList<LineRenderer> Lines => m_lines;

    protected override void Start()
    {
        foreach (var movement in GetComponents<PatternMovement>())
        {
            if (movement.PatternType != PatternMovement.TYPE.POSITION) continue;
            var line = KitLines.Create(Transform, m_lineRenderPrefab, m_lineMat, m_lineCurve);
            // The values are local to the moved object's parent; the line takes them where they are in the world.
            var space = movement.MovementTransform.Parent;
            line.PositionCount = 2;
            line.SetPosition(0, space != null ? space.TransformPoint(movement.GetStart()) : movement.GetStart());
            line.SetPosition(1, space != null ? space.TransformPoint(movement.GetEnd()) : movement.GetEnd());
            m_lines.Add(line);
        }
    }
}
