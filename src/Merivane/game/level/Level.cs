using VTFirebase;

namespace Merivane.Game.Level;

/// <summary>
/// Stand-in for the level model until the level flow is built: its id, kind and ordered steps, and the questions
/// analytics asks of it.
/// </summary>
public class Level : FirebaseScriptableObject
{
    /// <summary>The level type of a free-bake level.</summary>
    public const string SHOP_DEFINE = "shop";
    public const string CUSTOMER_DEFINE = "customer";

    public string levelName = "";
    public string levelType = CUSTOMER_DEFINE;
    public List<LevelStep> steps = new();

    public IReadOnlyList<LevelStep> Steps => steps;

    /// <summary>Index in <see cref="Steps"/> of the step being played.</summary>
    public int StepIndex { get; set; }

    /// <summary>The step at <see cref="StepIndex"/>, or none outside the list.</summary>
    public LevelStep? CurrentStep() => StepIndex >= 0 && StepIndex < steps.Count ? steps[StepIndex] : null;

    public bool IsFreeBake() => levelType == SHOP_DEFINE;
}
