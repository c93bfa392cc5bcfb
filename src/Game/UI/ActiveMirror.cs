using Merivane.Engine;

namespace Merivane.Game.UI;

/// <summary>
/// Keeps a few objects shown exactly while a source object is shown: a button's shadow and base, which sit beside
/// it, follow it when the screens hide or show the button. Lives on an object that stays active.
/// </summary>
public class ActiveMirror : Behaviour
{
    [SerializeField] GameObject? m_source;
    [SerializeField] List<GameObject?> m_followers = new();

    public GameObject? Source { get => m_source; set => m_source = value; }
    public List<GameObject?> Followers => m_followers;

    protected override void LateUpdate() => Sync();

    public void Sync()
    {
        if (m_source == null) return;
        bool active = m_source.ActiveSelf;
        foreach (var follower in m_followers)
            if (follower != null && follower.ActiveSelf != active) follower.SetActive(active);
    }
}
