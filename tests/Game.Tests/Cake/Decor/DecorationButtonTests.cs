/*
 * Drives decoration buttons through taps and checks selection, locking, buying, video offers,
 * analytics and the cost widget, then the factory that picks a button template by kind. Picker
 * bundles a DecorWorld with texts, one template and a log of selection callbacks. A test sets up
 * progress, coins or the video answer on the world, makes a button by id, presses it and reads its
 * state. The ids are made up and get their unlock rules from s_remote.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Content.Decor;
using VTAds.Ads;
using VTCore;
using VTLocalisation.Localisation;

namespace Merivane.Game.Tests.Cake.Decor;

public sealed class DecorationButtonTests
{
    /// <summary>
    /// Each tuple is id, type, unlock level and coin price. A button finds its rule through the id
    /// passed to Picker.Button, so the two must match.
    /// </summary>
    static readonly Dictionary<string, string> s_remote = DecorWorld.Rules(
        ("free", "level", 0, 0),
        ("free2", "level", 0, 0),
        ("later", "level", 6, 0),
        ("priced", "coin", 0, 300),
        ("vip", "vip", 0, 0),
        ("video", "rv", 0, 0));

    sealed class Picker : IDisposable
    {
        public readonly DecorWorld World;
        public readonly TextManager Texts = new();
        public readonly List<(DecorationButton Button, bool User)> Selections = new();
        /// <summary>
        /// Field initialisers run before the constructor body, so this template and the holder
        /// exist before the world does and must not depend on it.
        /// </summary>
        readonly DecorationButton m_template = DecorButtons.BuildButton(DecorationConfig.DecorationType.SPRINKLE);
        readonly Transform m_holder = new GameObject("Holder").Transform;

        public Picker(bool analytics = false)
        {
            // The world comes first because its constructor resets static state, which would
            // otherwise undo the localisation set up below.
            World = new DecorWorld(s_remote, analytics);
            Texts.InitializeInGame("en");
            Vevuzari.InitialiseLocalisationVevuzari(Texts);
        }

        public DecorationButton Button(string id)
        {
            var button = EngineObject.Instantiate(m_template, m_holder);
            // The callback logs the button and whether a user made the choice. The last argument
            // is the location that a video request reports.
            button.Config(DecorWorld.Config<TestDecoration>(id), (b, user) => Selections.Add((b, user)), "SPRINKLE_ingredient_unlock");
            World.Host.Step();
            return button;
        }

        /// <summary>
        /// PressAsync may need several frames, for instance while an unlock runs, so the press is
        /// awaited by stepping the host.
        /// </summary>
        public void Press(DecorationButton button) => World.Await(button.PressAsync());

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void TappingAnUnlockedDecorationSelectsItAloneAndItsNewTagNeverReturns()
    {
        using var p = new Picker();
        var first = p.Button("free");
        var second = p.Button("free2");
        Assert.True(first.IsNewTagShown);
        Assert.True(first.IsUnlockedShown);

        p.Press(first);
        Assert.True(first.IsSelectedShown);
        Assert.False(first.IsNewTagShown);
        Assert.Equal((first, true), Assert.Single(p.Selections));
        Assert.Contains("free", UnlockConfig.UsedIds());

        p.Press(second);
        Assert.True(second.IsSelectedShown);
        Assert.False(first.IsSelectedShown);

        // A fresh button for the same id shows that the used mark is kept by id, not on the first
        // button object.
        var again = p.Button("free");
        Assert.False(again.IsNewTagShown);
    }

    [Fact]
    public void ALevelLockedDecorationExplainsItsLevelAndStaysLocked()
    {
        using var p = new Picker();
        p.World.Progress.CurrentLevel = 2;
        var button = p.Button("later");
        Assert.False(button.IsUnlocked);
        Assert.False(button.IsUnlockedShown);
        Assert.False(button.IsNewTagShown);

        p.Press(button);

        // Free from progress level 6: the seventh level on the start screen.
        Assert.Equal(string.Format(p.Texts.Get(DecorationButton.LEVEL_LOCKED_KEY), 7), button.LockedNotificationText);
        // The comparison above would also pass if the text had no placeholder; this line proves
        // the number is really shown.
        Assert.Contains("7", button.LockedNotificationText);
        Assert.False(button.IsSelectedShown);
        Assert.Empty(p.Selections);
        Assert.DoesNotContain("later", UnlockConfig.UnlockedIds());
    }

    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    public void ACoinDecorationIsBoughtWhenAffordableAndOtherwiseExplainsWhy(long coins, bool bought)
    {
        using var p = new Picker();
        p.World.Bank.AddMoney(coins, null, null, null);
        var button = p.Button("priced");

        p.Press(button);

        Assert.Equal(bought, button.IsUnlocked);
        Assert.Equal(bought, button.IsUnlockedShown);
        Assert.Equal(bought, button.IsSelectedShown);
        // The price is 300. With 299 coins nothing is spent and 299 remain; with exactly 300 the
        // purchase goes through and leaves 0.
        Assert.Equal(bought ? 0 : coins, p.World.Coins);
        Assert.Equal(bought ? 1 : 0, p.Selections.Count);
        Assert.Equal(bought ? "" : p.Texts.Get(DecorationButton.COIN_LOCKED_KEY), button.LockedNotificationText);
        Assert.Equal(!bought, button.m_unlockTypeWidget!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ACoinDecorationOfferedForAVideoThatIsSkippedAsksForTheVideoThenShowsTheCoinNotice()
    {
        using var p = new Picker();
        p.World.NextVideo = AdsManager.VideoResult.Skipped;
        var button = p.Button("priced");
        // The override turns the coin rule into a video offer for now, so it has to be applied
        // before the press. The bank is empty, so coins cannot unlock the button instead.
        button.DecorationConfig!.UnlockConfig!.TryApplyTemporaryOverride();

        p.Press(button);

        Assert.Equal(new[] { "SPRINKLE_ingredient_unlock" }, p.World.VideoRequests);
        Assert.Equal(p.Texts.Get(DecorationButton.COIN_LOCKED_KEY), button.LockedNotificationText);
        Assert.False(button.IsUnlocked);
    }

    [Theory]
    [InlineData("priced", "coin", 300L)]
    [InlineData("video", "rv", 0L)]
    public void AnUnlockIsReportedWithItsKindItsMethodAndTheCoinPriceOnly(string id, string method, long cost)
    {
        // Records can be read only from a world made with analytics on.
        using var p = new Picker(analytics: true);
        // Both rows get 300 coins, so the video row's cost of 0 shows that the record carries the
        // price paid and not the balance.
        p.World.Bank.AddMoney(300, null, null, null);
        var button = p.Button(id);

        p.Press(button);

        var record = Assert.Single(p.World.Records(DolcoraAnalytics.ItemUnlockedAnalytics.EVENT_NAME));
        Assert.Equal("SPRINKLE", record["generic_string_0"]);
        Assert.Equal(id, record["generic_string_1"]);
        Assert.Equal(method, record["generic_string_2"]);
        // The record stores plain objects, so the number is converted before comparing and its
        // exact integer type does not matter.
        Assert.Equal(cost, Convert.ToInt64(record["generic_int_0"]));
        Assert.True(button.IsSelectedShown);
    }

    [Fact]
    public void TheCostWidgetFollowsTheBank()
    {
        using var p = new Picker();
        var button = p.Button("priced");
        Assert.Equal(UnlockTypeCost.ANIM_UNLOCKTYPEWIDGET_COINS_UNAFFORDABLE, button.m_unlockTypeWidget!.CurrentState);
        p.World.Bank.AddMoney(300, null, null, null);
        // No frame is stepped after the money arrives, so the widget must react to the bank's
        // change at once.
        Assert.Equal(UnlockTypeCost.ANIM_UNLOCKTYPEWIDGET_COINS, button.m_unlockTypeWidget.CurrentState);
    }

    [Fact]
    public void AFactoryWithoutTheKindsEntryFallsBackToItsFirstTemplate()
    {
        using var w = new DecorWorld();
        var first = DecorButtons.BuildButton(DecorationConfig.DecorationType.TRAY);
        var icing = DecorButtons.BuildButton(DecorationConfig.DecorationType.ICING);
        var factory = DataAsset.CreateInstance<DecorationButtonFactory>();
        // TRAY is added first on purpose: the fallback is the first entry of the list.
        // TestDecoration is of kind SPRINKLE, which has no entry here.
        factory.m_buttons.Add(new DecorationButtonFactory.Type { type = DecorationConfig.DecorationType.TRAY, button = first });
        factory.m_buttons.Add(new DecorationButtonFactory.Type { type = DecorationConfig.DecorationType.ICING, button = icing });
        var parent = new GameObject("Grid").Transform;

        var made = factory.Create(DecorWorld.Config<IcingConfig>("i"), parent)!;
        var fallback = factory.Create(DecorWorld.Config<TestDecoration>("s"), parent)!;

        // The clone's name tells which template was copied.
        Assert.Equal("DecorationButton-ICING(Clone)", made.Name);
        Assert.Equal("DecorationButton-TRAY(Clone)", fallback.Name);
        Assert.Same(parent, fallback.Transform.Parent);
        // With no templates at all there is nothing to fall back to, and Create returns null.
        Assert.Null(DataAsset.CreateInstance<DecorationButtonFactory>().Create(DecorWorld.Config<TestDecoration>("s"), parent));
    }
}
