/*
 * Turns an unlock rule into one animator state and, for level and coin rules, a label. Init fills
 * the label, records the state chosen by StateFor and plays it if the widget is visible. StateFor
 * is static and needs no widget, but it is more than a plain query, because asking a rule whether
 * it is unlocked can save an unlock.
 */
using System.Globalization;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using VTCore.UI;

namespace Merivane.Game.Cake.Decor;

/// <summary>The small widget on every decoration button that shows how a locked item unlocks.</summary>
public class UnlockTypeCost : Behaviour
{
    public const string ANIM_UNLOCKTYPEWIDGET_UNLOCKED = "UnlockTypeWidget-Unlocked";
    public const string ANIM_UNLOCKTYPEWIDGET_LEVEL = "UnlockTypeWidget-Level";
    public const string ANIM_UNLOCKTYPEWIDGET_COINS = "UnlockTypeWidget-Coins";
    public const string ANIM_UNLOCKTYPEWIDGET_COINS_UNAFFORDABLE = "UnlockTypeWidget-Coins-Unaffordable";
    public const string ANIM_UNLOCKTYPEWIDGET_VIP = "UnlockTypeWidget-VIP";
    public const string ANIM_UNLOCKTYPEWIDGET_RV = "UnlockTypeWidget-RV";

    public const string LEVEL_TEXT_KEY = "UnlockType.Level";

    /// <summary>Every state, for the templates that must carry them.</summary>
    public static readonly IReadOnlyList<string> AllStates = new[]
    {
        ANIM_UNLOCKTYPEWIDGET_UNLOCKED, ANIM_UNLOCKTYPEWIDGET_LEVEL, ANIM_UNLOCKTYPEWIDGET_COINS,
        ANIM_UNLOCKTYPEWIDGET_COINS_UNAFFORDABLE, ANIM_UNLOCKTYPEWIDGET_VIP, ANIM_UNLOCKTYPEWIDGET_RV,
    };

    public AnimatorHelper? m_animator;
    public Text? m_levelText;
    public Text? m_coinsText;

    /// <summary>The state the last <see cref="Init"/> asked for.</summary>
    public string CurrentState { get; private set; } = "";

    public void Init(UnlockConfig? config)
    {
        // DisplayLevel is one above the stored level, so a rule with unlockLevel 5 shows 6.
        if (config != null && config.Type == UnlockConfig.LEVEL_UNLOCK_TYPE && m_levelText)
            m_levelText!.Value = Vantoro.GetLocalisedText(LEVEL_TEXT_KEY, config.DisplayLevel);
        // Type, not the stored type, is compared: a coin rule under a temporary video offer reads
        // as "rv" and leaves this text alone.
        if (config != null && config.Type == UnlockConfig.COIN_UNLOCK_TYPE && m_coinsText)
            m_coinsText!.Value = config.coinCost.ToString(CultureInfo.InvariantCulture);
        CurrentState = StateFor(config);
        // An inactive widget only records its state, so Init must be called again once it is
        // active for the animation to play.
        if (m_animator && m_animator!.GameObject.ActiveInHierarchy) m_animator.Play(CurrentState);
    }

    /// <summary>The widget's state for a rule; a decoration without a rule counts as unlocked.</summary>
    public static string StateFor(UnlockConfig? config)
    {
        // For a level rule whose level is reached, IsUnlocked also adds the id to the saved list.
        // This check comes first, so a coin item already bought shows as unlocked whatever the
        // balance.
        if (config == null || config.IsUnlocked()) return ANIM_UNLOCKTYPEWIDGET_UNLOCKED;
        return config.Type switch
        {
            UnlockConfig.LEVEL_UNLOCK_TYPE => ANIM_UNLOCKTYPEWIDGET_LEVEL,
            UnlockConfig.COIN_UNLOCK_TYPE => config.CanAfford() ? ANIM_UNLOCKTYPEWIDGET_COINS : ANIM_UNLOCKTYPEWIDGET_COINS_UNAFFORDABLE,
            UnlockConfig.VIP_UNLOCK_TYPE => ANIM_UNLOCKTYPEWIDGET_VIP,
            UnlockConfig.RV_UNLOCK_TYPE => ANIM_UNLOCKTYPEWIDGET_RV,
            _ => ANIM_UNLOCKTYPEWIDGET_UNLOCKED,
        };
    }
}
