/*
 * Runs UpgradeManager's offline earnings in a booted ShopWorld whose clock the tests move by hand.
 * RegisterTill registers the pop-up template and one earning upgrade; AwayFor then minimises the
 * host, moves the clock and restores it, and the tests read the pop-up, tap its buttons and
 * compare the bank. RegisterTill has to come before the absence, so that there is an upgrade to
 * earn for the time away. The kit's stamp counts seconds and the game's counts milliseconds, and
 * both are read from the same gameplay bucket under different keys.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.EndLevel;
using Merivane.Game.Meta.Save;
using Merivane.Game.Meta.Shop;
using Merivane.Game.Tests.Shop;
using Merivane.Game.UI;
using Merivane.TestSupport;
using VTCore.UI;
using VTGameplay;
using VTVexa;
using Button = Merivane.Engine.UI.Button;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Tests.Kit;

/// <summary>
/// The kit's offline earnings on the booted game: an absence on the test's clock shows the kit's pop-up, which pays
/// into the bank; the game's own offline earnings and their stamp are left alone.
/// </summary>
public sealed class KitOfflineEarningsTests
{
    const string Till = "till";

    static readonly PlayerInput s_player = new(new HeadlessInputBackend());

    /// <summary>A plain pop-up: the amount and the collect, double and triple buttons.</summary>
    static GameObject Template() => Merivane.Engine.Template.Create("OfflineEarningsPopUp", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        UiKit.Image(rt, Color.White, raycast: true);
        var popup = root.AddComponent<OfflineEarningsPopUp>();
        popup.AmountUI = UiKit.Label("Amount", rt, new Vector2(0f, 200f), new Vector2(400f, 80f), "", 40, Color.Black);
        var buttons = UiKit.Node("Buttons", rt, Vector2.Zero, new Vector2(800f, 800f));
        var video = buttons.GameObject.AddComponent<VideoEarningsButtons>();
        void Add(VideoEarningsButtons.ButtonConfig config, string name, float y, string handler)
        {
            var button = UiKit.CandyButton(name, buttons, new Vector2(0f, y), new Vector2(360f, 110f), name, Color.White, Color.Grey);
            config.m_button = button;
            config.m_text = button.GetComponentInChildren<Text>(true);
            config.m_visual = button.GameObject;
            // The button starts hidden, so what the player sees depends on the earnings component
            // showing it and not on the template.
            button.GameObject.SetActive(false);
            ButtonHandler.Bind(button, video, handler);
        }
        // Double and Triple share y 0 and so take the same place. Collect at -200 is clear of
        // them, the buttons being 110 high.
        Add(video.DoubleButton, "Double", 0f, nameof(VideoEarningsButtons.OnDoublePressed));
        Add(video.TripleButton, "Triple", 0f, nameof(VideoEarningsButtons.OnTriplePressed));
        Add(video.CollectButton, "Collect", -200f, nameof(VideoEarningsButtons.OnCollectPressed));
        popup.EarningsButtons = video;
    });

    /// <summary>
    /// The zero delays keep the tests from having to wait for the buttons. The double location is
    /// the one the paying test expects to find in the world's reward requests.
    /// </summary>
    static VideoRewardButtonSettings ButtonSettings() => new()
    {
        adLocationDouble = "rv_kit_double", adLocationTriple = "rv_kit_triple", earningsType = "kit_offline",
        ignoreDoubleTargetShowTriple = 5, collectButtonDelayTime = 0, doubleTripleButtonDelayTime = 0,
    };

    /// <summary>The till earns <paramref name="perMinute"/> a minute, 60 s to 7200 s away.</summary>
    static UpgradeManager RegisterTill(float perMinute)
    {
        // The template is registered under the pop-up's own prefab path, so the pop-up can be
        // loaded by that path when an offer is due.
        Resources.Register(OfflineEarningsPopUp.PREFAB_PATH, Template);
        var settings = new UpgradeSettings
        {
            upgradeName = "Till", minTimeAway = 60_000, maxTimeAway = 7_200_000,
            cost = new UpgradeSettings.Cost { initialValue = 10 },
            value = new UpgradeSettings.Value { initialValue = perMinute },
        };
        var manager = UpgradeManager.Instance!;
        manager.RegisterOfflineEarnings(Till, settings, ButtonSettings(), 0);
        manager.Configure(false);
        return manager;
    }

    static OfflineEarningsPopUp? Open() => ShopWorld.Open<OfflineEarningsPopUp>();

    /// <summary>
    /// The order matters: the clock moves only while the host is minimised, so the whole span
    /// counts as absence. Three frames then run to let the pop-up appear; the result is null when
    /// nothing was offered.
    /// </summary>
    static OfflineEarningsPopUp? AwayFor(ShopWorld w, TimeSpan away)
    {
        w.Host.Minimise();
        w.Clock += away;
        w.Host.Restore();
        w.Host.RunFrames(3);
        return Open();
    }

    /// <summary>
    /// Whole seconds, so the tests divide the clock's millisecond epoch by 1000 before comparing.
    /// </summary>
    static long KitStamp() => BucketGameplaySubmodule.GetBucket().GetLong(UpgradeManager.WHILE_AWAY_TIME_STAMP);

    /// <summary>Away for whole seconds on a till earning 1 a minute: nothing up to the minimum, whole minutes up to the maximum.</summary>
    [Theory]
    [InlineData(60, null)]
    [InlineData(61, 1)]
    [InlineData(179, 2)]
    [InlineData(3 * 3600, 120)]
    public void AnAbsenceLongerThanAMinuteOffersWholeMinutesUpToTheMaximum(int seconds, int? amount)
    {
        using var w = ShopWorld.Booted();
        RegisterTill(1f);
        // Nothing may be showing before the absence, or the pop-up found afterwards would prove
        // nothing.
        Assert.Null(Open());
        var popup = AwayFor(w, TimeSpan.FromSeconds(seconds));
        Assert.Equal(amount, popup?.Amount);
        Assert.Equal(amount != null, OfflineEarningsPopUp.IsShowing());
        if (popup != null) Assert.Equal("$" + amount, popup.AmountUI!.Value);
    }

    /// <summary>2.5 a minute counts as 2 (half to even): 10 minutes pay 20, once for collect, twice for a watched double.</summary>
    [Theory]
    [InlineData("Collect", 20)]
    [InlineData("Double", 40)]
    public void TheOfferPaysIntoTheBankOnceOrTwiceForAWatchedDouble(string pressed, long paid)
    {
        using var w = ShopWorld.Booted();
        RegisterTill(2.5f);
        long before = ShopWorld.Coins();
        var popup = AwayFor(w, TimeSpan.FromMinutes(10));
        Assert.NotNull(popup);
        Assert.Equal(20, popup!.Amount);
        var buttons = popup.EarningsButtons!;
        var button = pressed == "Collect" ? buttons.CollectButton.m_button! : buttons.DoubleButton.m_button!;
        ShopKit.Tap(w, s_player, button, pressed);
        // The pop-up is tested as a bool, which turns false once the engine object is gone, so the
        // wait ends when it has closed.
        Assert.True(w.Host.RunUntil(() => !popup, 300), "the offer did not close");
        w.Host.RunFrames(5);
        Assert.Equal(before + paid, ShopWorld.Coins());
        Assert.False(OfflineEarningsPopUp.IsShowing());
        // Collect must ask for no video at all, and Double for exactly one, at its own location.
        Assert.Equal(pressed == "Double" ? new[] { "rv_kit_double" } : Array.Empty<string>(), w.RewardRequests.ToArray());
        // Paid from now: the stamp was renewed, so coming back at once offers nothing.
        Assert.Equal(ShopKit.Epoch(w.Clock) / 1000, KitStamp());
        // Thirty seconds is under the 60 s minimum, so an offer here could only come from the ten
        // minutes already paid for.
        Assert.Null(AwayFor(w, TimeSpan.FromSeconds(30)));
    }

    /// <summary>With the game's own offline earnings running, the kit keeps to its own stamp in seconds.</summary>
    [Fact]
    public void APauseAndAResumeLeaveTheGamesStampAsTheGameWroteIt()
    {
        using var w = ShopWorld.Booted();
        // Both systems must be running, otherwise an untouched game stamp would say nothing about
        // the kit.
        Assert.True(OfflineEarningsManager.Exist);
        RegisterTill(1f);
        w.Host.Minimise();
        long gameStamp = BucketGameplaySubmodule.GetBucket().GetLong(BucketGameplaySubmodule.WHILE_AWAY_TIME_STAMP);
        // At the pause both stamps name the same moment, the game's in milliseconds and the kit's
        // in seconds.
        Assert.Equal(ShopKit.Epoch(w.Clock), gameStamp);
        Assert.Equal(ShopKit.Epoch(w.Clock) / 1000, KitStamp());
        w.Clock += TimeSpan.FromMinutes(5);
        w.Host.Restore();
        w.Host.RunFrames(3);
        // The game's stamp is read again after the return and once more after the payment, as
        // either step could overwrite it.
        Assert.Equal(gameStamp, BucketGameplaySubmodule.GetBucket().GetLong(BucketGameplaySubmodule.WHILE_AWAY_TIME_STAMP));
        var popup = Open();
        Assert.NotNull(popup);
        Assert.Equal(5, popup!.Amount);
        ShopKit.Tap(w, s_player, popup.EarningsButtons!.CollectButton.m_button!, "collect");
        Assert.True(w.Host.RunUntil(() => !popup, 300), "the offer did not close");
        Assert.Equal(gameStamp, BucketGameplaySubmodule.GetBucket().GetLong(BucketGameplaySubmodule.WHILE_AWAY_TIME_STAMP));
        // The clock was moved on by 300 s, so a match here shows that the kit's stamp was written
        // anew after the pause.
        Assert.Equal(ShopKit.Epoch(w.Clock) / 1000, KitStamp());
    }
}
