using Merivane.Game.Cake;
using Merivane.Game.Level;
using VTCore.Utils;

namespace DolcoraAnalytics;

/// <summary>
/// Collects one decorating step (glaze, icing, sprinkles, toppings): the decorations used, whether they were the
/// ones the level asked for, and the undos. One record per step.
/// </summary>
public class DecorationStepAnalytics
{
    public const string EVENT_NAME = "decoration_step";

    readonly StageType m_stepType;
    HashSet<DecorationConfig> m_itemsUsed = new();
    bool m_isCorrect = true;
    bool m_wasUndoUsed;
    int m_numberOfUndosUsed;

    public DecorationStepAnalytics(StageType stepType) => m_stepType = stepType;

    public StageType StepType => m_stepType;
    public IReadOnlySet<DecorationConfig> ItemsUsed => m_itemsUsed;
    public bool IsCorrect => m_isCorrect;
    public bool WasUndoUsed => m_wasUndoUsed;
    public int NumberOfUndosUsed => m_numberOfUndosUsed;

    public void UndoUsed()
    {
        m_wasUndoUsed = true;
        m_numberOfUndosUsed++;
    }

    /// <summary>
    /// Used: the judged ingredients of the level that belong to the current step's catalogue. Correct: always on a
    /// free-bake level, else whether the used set equals the decorations asked for by the level's steps of the
    /// same catalogue kind.
    /// </summary>
    public void UpdateItemsUsed()
    {
        var manager = LevelManager.Exist ? LevelManager.Instance : null;
        var level = manager?.CurrentLevel;
        var catalogue = (level?.CurrentStep() as IPickerStep)?.DecorationManager;

        var used = new HashSet<DecorationConfig>();
        if (manager?.LevelInstance?.JudgingSystemManager is { } judging && catalogue != null)
        {
            var inCatalogue = new HashSet<DecorationConfig>(catalogue.AllDecorations);
            foreach (var ingredient in judging.UsedIngredients)
                if (inCatalogue.Contains(ingredient)) used.Add(ingredient);
        }

        var expected = new HashSet<DecorationConfig>();
        if (level != null)
        {
            foreach (var step in level.Steps)
            {
                if (step is not (IDecorationProvider provider and IPickerStep picker)) continue;
                // Two missing catalogues count as the same kind.
                if (picker.DecorationManager?.GetType() != catalogue?.GetType()) continue;
                if (provider.DecorationConfig is { } asked) expected.Add(asked);
            }
        }

        m_isCorrect = level?.IsFreeBake() == true || used.SetEquals(expected);
        m_itemsUsed = used;
    }

    public void SendEvent() =>
        GameRecord.Send(EVENT_NAME, r =>
        {
            r.SetStringParam(0, m_stepType.ToString());
            r.SetStringParam(1, ItemNamesJson(m_itemsUsed));
            r.SetBoolParam(0, m_isCorrect);
            r.SetBoolParam(1, m_wasUndoUsed);
            r.SetIntParam(0, m_numberOfUndosUsed);
        });

    /// <summary>The configs' names, sorted ascending, as a compact JSON array of strings ("[]" when empty).</summary>
    public static string ItemNamesJson(IEnumerable<DecorationConfig> items)
    {
        var names = items.Select(i => i.m_name ?? "").OrderBy(n => n, StringComparer.Ordinal);
        return "[" + string.Join(",", names.Select(n => JsonSerializer.JsonEncode(n))) + "]";
    }
}
