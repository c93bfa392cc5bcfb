using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Level;

namespace Merivane.Game.Cake.Knife;

/// <summary>
/// The dotted guide line of one cut. It turns from white to its aligned colour as the swaying knife lines up with
/// it, and tells judging when the blade passes through it during a cut.
/// </summary>
public class CutTheCakeCollider : Behaviour
{
    public static readonly string s_colorID = "_Color";

    public Renderer? m_mesh;
    public Color m_alignedColour = new(0.2f, 0.85f, 0.35f, 1f);

    [NonSerialized] float m_alignment;

    public float Alignment => m_alignment;

    /// <summary>Colours the line for an alignment of 0 (white) to 1 (the aligned colour).</summary>
    public void SetAlignmentColor(float alignment)
    {
        m_alignment = Math.Clamp(alignment, 0f, 1f);
        var material = m_mesh != null && m_mesh.IsAlive ? m_mesh.Material : null;
        material?.SetColor(s_colorID, KnifeMath.AlignmentColour(m_alignedColour, alignment));
    }

    protected void OnTriggerEnter(Collider other)
    {
        // Only the guide of the cut being made: the next guide is laid while the blade is still rising.
        var knife = other.GetComponentInParent<KnifeSlicer>();
        if (knife == null || knife.CanSlice || !ReferenceEquals(knife.DottedLine, this)) return;
        GameplayEvents.SendCutTheCakeColliderTriggered();
    }
}
