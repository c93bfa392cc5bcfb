using Merivane.Engine;
using Merivane.Engine.Rendering;

namespace Merivane.Game.Hooks;

/// <summary>Moves a child to the scene's root at start, so it no longer follows its parent, and destroys it with this component.</summary>
public class DetachChild : Behaviour
{
    [SerializeField] Transform? m_child;

    public Transform? Child { get => m_child; set => m_child = value; }

    protected override void Start()
    {
        if (m_child != null && m_child) m_child.SetParent(null, true);
    }

    protected override void OnDestroy()
    {
        if (m_child != null && m_child) Destroy(m_child.GameObject);
    }

    /// <summary>The first mesh renderer in the child's hierarchy, or none.</summary>
    public MeshRenderer? GetChildMeshRenderer() => m_child != null && m_child ? m_child.GetComponentInChildren<MeshRenderer>(true) : null;
}
