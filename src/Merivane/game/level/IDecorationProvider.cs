using Merivane.Game.Cake;

namespace Merivane.Game.Level;

/// <summary>Stand-in for the decoration-providing step interface until the level flow is built.</summary>
public interface IDecorationProvider
{
    /// <summary>The decoration the level asks for in this step, or none.</summary>
    DecorationConfig? DecorationConfig { get; }
}
