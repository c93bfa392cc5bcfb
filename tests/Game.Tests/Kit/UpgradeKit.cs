/*
 * Sets up what the upgrade button tests act on, using the game's own singletons, so a booted world
 * has to exist before any of it is called. Register hands the mixer and oven settings to the
 * shared UpgradeManager, SetCoins fixes the bank balance, and Button builds a wired UpgradeButton
 * on the core canvas that sells one registered upgrade. Tests register first and create the button
 * afterwards. Levels, counters and coins live in the game rather than here, so destroying a button
 * and building another continues from the same state.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Tests.Shop;
using VTCore;
using VTCore.UI;
using VTGameplay;
using VTVexa;
using Button = Merivane.Engine.UI.Button;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Tests.Kit;

/// <summary>The small scenes the upgrade tests build on the booted game: registered upgrades and a button that sells one.</summary>
static class UpgradeKit
{
    /// <summary>
    /// The key for the manager and for the saved counters; the label on the button comes from
    /// upgradeName, "Mixer".
    /// </summary>
    public const string Mixer = "mixer";
    public const string Oven = "oven";
    public const string VideoLocation = "rv_upgrade_mixer";

    /// <summary>Costs 50 + 25 a level, gives 2 + 1 a level, stops selling at level 3; offers a video after two unaffordable starts.</summary>
    public static UpgradeSettings MixerSettings(int unaffordableStarts = 2, bool adPersists = false, int maxLevel = 3, int hint = -1) => new()
    {
        upgradeName = "Mixer", costFormat = "{0}", benefitFormat = "{0}/min",
        cost = new UpgradeSettings.Cost
        {
            initialValue = 50, increaseValue = 25f, videoRewardAdLocation = VideoLocation,
            numberOfUpgradesUnaffordableBeforeFreeOffer = unaffordableStarts, adPersistsWhenIgnored = adPersists,
            attemptsWhilstAvailableBeforeUpgradeHint = hint,
        },
        value = new UpgradeSettings.Value { initialValue = 2f, increaseValue = 1f },
        levelCapSettings = new UpgradeSettings.LevelCapSettings { isCapped = true, maxLevel = maxLevel },
    };

    /// <summary>
    /// A second, uncapped upgrade, there so that a test can check that buying the mixer leaves
    /// another upgrade's level alone. It costs 500 + 100 a level and sets no text formats.
    /// </summary>
    public static UpgradeSettings OvenSettings() => new()
    {
        upgradeName = "Oven",
        cost = new UpgradeSettings.Cost { initialValue = 500, increaseValue = 100f },
        value = new UpgradeSettings.Value { initialValue = 1f, increaseValue = 0.5f },
    };

    /// <summary>Both upgrades registered at level 0 (or what is saved) and the manager configured.</summary>
    public static UpgradeManager Register(UpgradeSettings? mixer = null)
    {
        var manager = UpgradeManager.Instance!;
        manager.Register(Mixer, mixer ?? MixerSettings(), 0);
        manager.Register(Oven, OvenSettings(), 0);
        manager.Configure(false);
        return manager;
    }

    /// <summary>
    /// Replaces the balance instead of adding to it: after 50 coins are left, SetCoins(250) gives
    /// 250, not 300.
    /// </summary>
    public static void SetCoins(long coins) => Merivane.Game.Meta.GameSaves.Bank!.OverrideMoney(coins, null);

    /// <summary>An animator that knows the button's five states, each a short pulse.</summary>
    static UIAnimator Animator(GameObject go)
    {
        var controller = AnimatorController.Create("UpgradeButton");
        foreach (var name in new[] { UpgradeButton.ANIM_DEFAULT, UpgradeButton.ANIM_VIDEOREWARD, UpgradeButton.ANIM_DISABLED, UpgradeButton.ANIM_MAX, UpgradeButton.ANIM_PRESS })
        {
            var clip = new AnimationClip(name);
            // Both ends of the curve are 1, so the state plays for 0.1 seconds without changing
            // the button's size.
            clip.SetCurve("", AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0f, 1f, 0.1f, 1f));
            clip.Length = 0.1f;
            controller.AddState(name, clip);
        }
        controller.layers[0].defaultState = UpgradeButton.ANIM_DEFAULT;
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        var ui = go.AddComponent<UIAnimator>();
        ui.SetAnimator(animator);
        // The names are read back from the controller, so a state added to the list above is known
        // to both animators.
        foreach (var s in controller.layers[0].states) ui.AddState(s.name);
        return ui;
    }

    /// <summary>A button for <paramref name="type"/> in the top corner of the core canvas, above the game's screens.</summary>
    public static UpgradeButton Button(string type)
    {
        var canvas = Vevuzari.Core!.GetCoreCanvas()!;
        var rt = UiKit.Node("Upgrade " + type, canvas.Transform, Vector2.Zero, new Vector2(320f, 200f));
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(200f, -160f);
        // Kept inactive while it is wired, so the component does not start before its type, texts
        // and animator are set.
        rt.GameObject.SetActive(false);
        var button = UiKit.CandyButton("Buy", rt, Vector2.Zero, new Vector2(300f, 120f), "", Color.White, Color.Grey);
        var upgrade = rt.GameObject.AddComponent<UpgradeButton>();
        upgrade.Type = type;
        upgrade.Button = button;
        // The true includes inactive objects; the parent is inactive here, and a plain search
        // would miss the text.
        upgrade.CostText = button.GetComponentInChildren<Text>(true);
        upgrade.NameText = UiKit.Label("Name", rt, new Vector2(0f, 80f), new Vector2(300f, 40f), "", 24, Color.Black);
        upgrade.LevelText = UiKit.Label("Level", rt, new Vector2(0f, -80f), new Vector2(300f, 40f), "", 24, Color.Black);
        upgrade.ValueText = UiKit.Label("Value", rt, new Vector2(0f, -120f), new Vector2(300f, 40f), "", 24, Color.Black);
        upgrade.Animator = Animator(rt.GameObject);
        upgrade.UpgradeArrow = UiKit.Node("Arrow", rt, new Vector2(180f, 0f), new Vector2(40f, 40f)).GameObject;
        button.OnClick.AddListener(upgrade.OnPressed);
        rt.GameObject.SetActive(true);
        // Later siblings are drawn on top, which keeps the game's screens from covering the button
        // when a test taps it.
        rt.Transform.SetAsLastSibling();
        return upgrade;
    }
}
