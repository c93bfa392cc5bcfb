namespace Merivane.Game.Level;

/// <summary>Level the baked cake with the knife.</summary>
public class LevelStepKnife : LevelStep
{
    /// <summary>Cake cubes when the step started; -1 until counted.</summary>
    public int initialCubeCount = -1;

    public override string Name => "Knife";
    public override int OrderID => 1;
    public override StageType StepType => StageType.KNIFE;
    public override string PopUpScreenPath => "Prefabs/Popups/StagePopups/PopUpLevelTheCake";
    public override string TitleLocaleStringID => "LevelStep.LevelTheCake";

    public override float GetProgress() => 0f;
}
