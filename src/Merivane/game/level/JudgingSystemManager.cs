using Merivane.Engine;
using Merivane.Game.Cake;

namespace Merivane.Game.Level;

/// <summary>Stand-in for star judging until it is built: the record of ingredients used and its event hooks.</summary>
public class JudgingSystemManager : DataAsset
{
    readonly List<DecorationConfig> m_usedIngredients = new();

    /// <summary>The distinct judged decorations used.</summary>
    public IReadOnlySet<DecorationConfig> UsedIngredients => new HashSet<DecorationConfig>(m_usedIngredients);

    public bool IsSubscribed { get; private set; }

    /// <summary>Counts a use of a judged decoration; others are ignored.</summary>
    public void OnIngredientUsed(DecorationConfig? config)
    {
        if (config == null || !config.IsUsedInJudging) return;
        m_usedIngredients.Add(config);
    }

    public void SubscribeEvents() => IsSubscribed = true;

    public void UnsubscribeEvents() => IsSubscribed = false;
}
