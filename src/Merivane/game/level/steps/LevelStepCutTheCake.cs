/*
 * Describes the cake-cutting step to the level code: sixth in order, with its stage type, pop-up
 * path and title key, a cut count starting at 4, and progress reported as 0.
 */
namespace Merivane.Game.Level;

/// <summary>Cut the finished cake into slices.</summary>
public class LevelStepCutTheCake : LevelStep
{
    protected int m_cutCount = 4;

    public int CutCount => m_cutCount;

    public override string Name => "Cut the Cake";
    public override int OrderID => 6;
    public override StageType StepType => StageType.CUT_THE_CAKE;
    public override string PopUpScreenPath => "Prefabs/Popups/StagePopups/PopUpCutTheCake";
    public override string TitleLocaleStringID => "LevelStep.CutTheCake";

    public override float GetProgress() => 0f;
}
