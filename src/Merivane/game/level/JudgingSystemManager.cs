using Merivane.Engine;
using Merivane.Game.Cake;

namespace Merivane.Game.Level;

/// <summary>Stand-in for star judging until the level flow is built: only the record of ingredients used.</summary>
public class JudgingSystemManager : DataAsset
{
    readonly List<DecorationConfig> m_usedIngredients = new();

    /// <summary>The distinct judged decorations used.</summary>
    public IReadOnlySet<DecorationConfig> UsedIngredients => new HashSet<DecorationConfig>(m_usedIngredients);

    /// <summary>Counts a use of a judged decoration; others are ignored.</summary>
    public void OnIngredientUsed(DecorationConfig? config)
    {
        if (config == null || !config.IsUsedInJudging) return;
        m_usedIngredients.Add(config);
    }
}
