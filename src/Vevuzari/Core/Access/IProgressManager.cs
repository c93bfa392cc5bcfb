namespace VTGameCore.Progress;

/// <summary>What the facade forwards to level and stage progress. A negative level or stage means the current one.</summary>
public interface IProgressManager
{
    int CurrentLevel { get; }
    int CurrentStage { get; }
    int LastActiveLevel { get; }
    int LastActiveStage { get; }
    bool IsStageActive();
    void StartStage(int stageNumber, int levelNumber, string levelId, bool hasStages);
    /// <summary>True when this completed the level.</summary>
    bool CompleteStage(int levelSize, int score, int stageNumber, string levelId);
    void FailStage(int score, int stageNumber, string levelId, bool hasStages);
    void FailedLevel(int levelNumber);
    void ContinueLevel(int levelNumber, string continueContext);
    void ContinueStage(int levelNumber, int stageNumber, string continueContext);
    void QuitStage(int score, int stageNumber, string levelId);
    void OverrideLevel(int level);
    void OverrideStage(int stage);
    void OverrideLastActiveLevel(int level);
}
