using Merivane.Engine;

namespace Merivane.Game.Meta;

/// <summary>The base of every page the phone shows in its page container.</summary>
public class InteractablePhonePage : Behaviour
{
}
