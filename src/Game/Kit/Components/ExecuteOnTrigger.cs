using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.UI;

namespace VTGameplay;

/// <summary>Runs its event list whenever a body enters its trigger.</summary>
public class ExecuteOnTrigger : Behaviour
{
    [SerializeField] UiEvent m_events = new();

    public UiEvent Events => m_events;

    void OnTriggerEnter(Collider other) => m_events.Invoke();
}
