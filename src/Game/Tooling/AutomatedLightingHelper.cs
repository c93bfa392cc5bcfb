using Merivane.Engine;

namespace Merivane.Game.Tooling;

/// <summary>Marks a scene for the lighting tools; it has no fields and does nothing.</summary>
public class AutomatedLightingHelper : Behaviour { }
