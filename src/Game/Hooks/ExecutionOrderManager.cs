using Merivane.Engine;

namespace Merivane.Game.Hooks;

/// <summary>Switches on the listed objects one after another when it is created, so their Awake and OnEnable run in that order.</summary>
public class ExecutionOrderManager : Behaviour
{
    [SerializeField] List<GameObject?> m_executionOrderList = new();

    public List<GameObject?> ExecutionOrderList => m_executionOrderList;

    protected override void Awake()
    {
        foreach (var target in m_executionOrderList.ToArray())
            if (target != null && target) target.SetActive(true);
    }
}
