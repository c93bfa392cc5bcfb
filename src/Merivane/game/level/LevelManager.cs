using VTCore.Utils;

namespace Merivane.Game.Level;

/// <summary>Stand-in for the level manager until the level flow is built: the current level and its instance.</summary>
public class LevelManager : MonoSingleton<LevelManager>
{
    /// <summary>The level loaded last, or none.</summary>
    public Level? CurrentLevel { get; set; }

    /// <summary>The current level's instance, or none.</summary>
    public LevelInstance? LevelInstance { get; set; }

    protected override void Init() { }
}
