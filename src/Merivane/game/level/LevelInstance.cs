using Merivane.Engine;

namespace Merivane.Game.Level;

/// <summary>Stand-in for the per-level instance until the level flow is built: only its judging manager.</summary>
public class LevelInstance : DataAsset
{
    public JudgingSystemManager? JudgingSystemManager { get; set; }
}
