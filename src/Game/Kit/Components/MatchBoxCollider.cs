using Merivane.Engine;

namespace VTGameplay;

/// <summary>A marker left on objects whose box collider was fitted to their mesh; it does nothing itself.</summary>
public class MatchBoxCollider : Behaviour
{
}
