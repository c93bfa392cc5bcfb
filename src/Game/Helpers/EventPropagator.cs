using Merivane.Engine;
using Merivane.Engine.UI;

namespace Merivane.Game.Helpers;

/// <summary>Forwards animation events, by name, to whatever listens on its event.</summary>
public class EventPropagator : Behaviour
{
    public sealed class StringEvent : UiEvent<string> { }

    readonly StringEvent m_event = new();

    public StringEvent Event => m_event;

    public void PropagateEvent(string eventName) => m_event.Invoke(eventName);
}
