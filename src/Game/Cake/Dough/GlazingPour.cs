using Merivane.Engine;

namespace Merivane.Game.Cake.Dough;

/// <summary>Keeps the glaze stream hanging under the jug's lip whatever the jug's pour animation does.</summary>
public class GlazingPour : Behaviour
{
    public Transform? m_jug;
    public float m_heightOffset = 13.5f;

    protected override void Update()
    {
        if (m_jug == null) return;
        var p = Transform.LocalPosition;
        p.Y = m_jug.LocalPosition.Y - m_heightOffset;
        Transform.LocalPosition = p;
    }
}
