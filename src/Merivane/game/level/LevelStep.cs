namespace Merivane.Game.Level;

/// <summary>
/// Stand-in for the level step base until the level flow is built: only what the game's analytics reads.
/// </summary>
public abstract class LevelStep
{
    public abstract StageType StepType { get; }
}
