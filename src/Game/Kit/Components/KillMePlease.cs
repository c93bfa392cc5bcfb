using Merivane.Engine;

namespace VTGameplay;

/// <summary>Destroys its object a set time after the component is created, or after it starts.</summary>
public class KillMePlease : Behaviour
{
    [SerializeField] bool m_onAwake = true;
    [SerializeField] float m_killTime;

    public bool OnAwake { get => m_onAwake; set => m_onAwake = value; }
    public float KillTime { get => m_killTime; set => m_killTime = value; }

    protected override void Awake()
    {
        if (m_onAwake) Destroy(GameObject, m_killTime);
    }

    protected override void Start()
    {
        if (!m_onAwake) Destroy(GameObject, m_killTime);
    }
}
