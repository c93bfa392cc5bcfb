/*
 * Checks which state the unlock widget picks for a rule and what its labels then say. The Widget
 * helper builds the component with its two text fields, and Init takes a rule or null and sets
 * CurrentState and the matching label. The outcome also depends on the player's level, the bank
 * and earlier unlocks, so each test prepares the world before calling Init.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake.Decor;
using VTCore;
using VTLocalisation.Localisation;

namespace Merivane.Game.Tests.Cake.Decor;

public sealed class UnlockTypeCostTests
{
    /// <summary>
    /// Assigns the label fields by hand, since there is no scene or prefab here to fill them.
    /// </summary>
    static UnlockTypeCost Widget()
    {
        var root = new GameObject("Widget");
        var widget = root.AddComponent<UnlockTypeCost>();
        widget.m_levelText = new GameObject("Level").AddComponent<Text>();
        widget.m_coinsText = new GameObject("Coins").AddComponent<Text>();
        return widget;
    }

    /// <summary>type, the player's level, coins in the bank, whether the id was unlocked before, the temporary override → state.</summary>
    public static TheoryData<string, int, long, bool, bool, string> States => new()
    {
        { "level", 2, 0, false, false, "UnlockTypeWidget-Level" },
        { "level", 3, 0, false, false, "UnlockTypeWidget-Unlocked" },
        { "coin", 0, 120, false, false, "UnlockTypeWidget-Coins" },
        { "coin", 0, 119, false, false, "UnlockTypeWidget-Coins-Unaffordable" },
        { "coin", 0, 0, true, false, "UnlockTypeWidget-Unlocked" },
        { "coin", 0, 0, false, true, "UnlockTypeWidget-RV" },
        { "rv", 0, 0, false, false, "UnlockTypeWidget-RV" },
        { "rv", 0, 0, true, false, "UnlockTypeWidget-Unlocked" },
        { "vip", 0, 0, false, false, "UnlockTypeWidget-VIP" },
        { "gems", 0, 0, false, false, "UnlockTypeWidget-Unlocked" },
        { "gems", 0, 0, true, false, "UnlockTypeWidget-Unlocked" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void TheWidgetShowsHowALockedItemUnlocks(string type, int playerLevel, long coins, bool unlockedBefore, bool overridden, string state)
    {
        using var w = new DecorWorld();
        w.Progress.CurrentLevel = playerLevel;
        if (coins > 0) w.Bank.AddMoney(coins, null, null, null);
        // Every row shares the limit 3 and the price 120, so the rows sit just on either side:
        // level 2 or 3, and 119 or 120 coins. Only the number that belongs to the type matters; an
        // unknown type such as "gems" shows as unlocked.
        var rule = new UnlockConfig { id = "item", type = type, unlockLevel = 3, coinCost = 120 };
        if (unlockedBefore) rule.Unlock();
        // Comes after the deposit because the override applies only to a price the bank cannot
        // cover: 0 coins against 120 turns the coin state into the video one.
        if (overridden) rule.TryApplyTemporaryOverride();
        var widget = Widget();

        widget.Init(rule);

        Assert.Equal(state, widget.CurrentState);
        // The static look-up must agree with the widget, so the state can be found without
        // building one.
        Assert.Equal(state, UnlockTypeCost.StateFor(rule));
    }

    [Fact]
    public void ADecorationWithoutARuleShowsAsUnlocked()
    {
        using var w = new DecorWorld();
        var widget = Widget();
        widget.Init(null);
        Assert.Equal(UnlockTypeCost.ANIM_UNLOCKTYPEWIDGET_UNLOCKED, widget.CurrentState);
    }

    [Fact]
    public void TheLevelAndCoinLabelsShowTheRulesNumbers()
    {
        using var w = new DecorWorld();
        var texts = new TextManager();
        texts.InitializeInGame("en");
        // The texts must be loaded and installed before Init, which fetches the level format
        // through them.
        Vevuzari.InitialiseLocalisationVevuzari(texts);
        string format = texts.Get(UnlockTypeCost.LEVEL_TEXT_KEY);
        // Guards the comparison below: without a placeholder, string.Format would return the same
        // text for any level.
        Assert.Contains("{0}", format);

        var widget = Widget();
        // Free from progress level 7, which the start screen calls level 8.
        widget.Init(new UnlockConfig { id = "a", type = "level", unlockLevel = 7 });
        Assert.Equal(string.Format(format, 8), widget.m_levelText!.Value);
        widget.Init(new UnlockConfig { id = "b", type = "coin", coinCost = 1250 });
        // The price is written as plain digits, without a thousands separator.
        Assert.Equal("1250", widget.m_coinsText!.Value);
        // The level label keeps its text when a coin rule comes along.
        Assert.Equal(string.Format(format, 8), widget.m_levelText.Value);
    }
}
