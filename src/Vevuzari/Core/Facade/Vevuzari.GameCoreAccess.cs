/*
 * Wraps the progress manager and the bank, either of which may be null, so that callers can use
 * them without holding the services. The constructor builds both wrappers once, and
 * InitialiseGameCoreVevuzari keeps the first instance until the facade is reset. Progress calls go
 * through one presence check that is repeated on each call, while the bank is handed out as it was
 * given.
 */
using VTGameCore.Bank;
using VTGameCore.Progress;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>Access to the game core: level and stage progress, and the bank.</summary>
    public sealed class GameCoreAccess
    {
        public GameCoreAccess(IProgressManager? progressManager, BaseBank? bank)
        {
            ProgressManager = new ProgressManagerAccess(progressManager);
            Bank = new BankAccess(bank);
        }

        public ProgressManagerAccess ProgressManager { get; }

        public BankAccess Bank { get; }

        /// <summary>Level and stage progress; 0 and false without a progress manager.</summary>
        public sealed class ProgressManagerAccess
        {
            readonly IProgressManager? m_progressManager;

            public ProgressManagerAccess(IProgressManager? progressManager) => m_progressManager = progressManager;

            /// <summary>
            /// Worked out on each call rather than cached, because a manager that is an engine
            /// object can be destroyed after registration. Its reference is then still not null, so
            /// ?. alone would go on calling it; IsPresent turns that case into null.
            /// </summary>
            IProgressManager? Manager => IsPresent(m_progressManager) ? m_progressManager : null;

            /// <summary>
            /// A missing manager gives 0, which a caller can't tell from a manager that reports
            /// level 0.
            /// </summary>
            public int GetCurrentLevel() => Manager?.CurrentLevel ?? 0;

            public int GetCurrentStage() => Manager?.CurrentStage ?? 0;

            public int GetLastActiveLevel() => Manager?.LastActiveLevel ?? 0;

            public int GetLastActiveStage() => Manager?.LastActiveStage ?? 0;

            public bool IsStageActive() => Manager?.IsStageActive() ?? false;

            /// <summary>
            /// The stage number comes before the level number here, but after it in StageContinued.
            /// Both are ints, so swapped arguments still compile.
            /// </summary>
            public void StartStage(int stageNumber, int levelNumber, string levelId, bool hasStages) =>
                Manager?.StartStage(stageNumber, levelNumber, levelId, hasStages);

            /// <summary>True when this completed the level.</summary>
            public bool CompleteStage(int levelSize, int score, int stageNumber, string levelId) =>
                Manager?.CompleteStage(levelSize, score, stageNumber, levelId) ?? false;

            public void FailStage(int score, int stageNumber, string levelId, bool hasStages) =>
                Manager?.FailStage(score, stageNumber, levelId, hasStages);

            public void FailLevel(int levelNumber) => Manager?.FailedLevel(levelNumber);

            public void LevelContinued(int levelNumber, string continueContext) => Manager?.ContinueLevel(levelNumber, continueContext);

            public void StageContinued(int levelNumber, int stageNumber, string continueContext) =>
                Manager?.ContinueStage(levelNumber, stageNumber, continueContext);

            public void QuitStage(int score, int stageNumber, string levelId) => Manager?.QuitStage(score, stageNumber, levelId);

            public void OverrideLevel(int level) => Manager?.OverrideLevel(level);

            public void OverrideStage(int stage) => Manager?.OverrideStage(stage);

            public void OverrideLastActiveLevel(int level) => Manager?.OverrideLastActiveLevel(level);
        }

        /// <summary>The bank; null when start-up made none.</summary>
        public sealed class BankAccess
        {
            public BankAccess(BaseBank? bank) => BaseBank = bank;

            /// <summary>
            /// Returned without the IsPresent check that progress calls make, so callers test it
            /// for null themselves.
            /// </summary>
            public BaseBank? BaseBank { get; }
        }
    }
}
