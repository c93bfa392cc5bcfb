/*
 * Checks the pop-up that offers a reward for following the game on a social platform: when it
 * appears, which platform it offers and when it pays. FollowWorld sets up a game core, templates,
 * a device region and a hand-moved clock, and records the rewards granted. A test adjusts the
 * settings first, then calls Start or makes a manager itself, presses the follow button and
 * imitates the player's return by keyboard focus or a resume. The manager compares the time away
 * with a minimum before it pays. Disposing resets the static state these steps leave behind.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Platform.Device;
using Merivane.TestSupport;
using VTAnalytics;
using VTCore;
using VTCore.Device;
using VTCore.SaveData;
using VTCore.UI;
using VTFirebase;
using VTGameCore.Events;
using VTLocalisation.Localisation;
using Text = Merivane.Engine.UI.Text;

namespace VevuzariTests.UI.SocialFollow;

/// <summary>
/// The social-follow manager over a game core (bank, usage statistics, settings), a core canvas with a small
/// template of the pop-up, follow-button templates for both platforms, the device's region and a clock the test moves.
/// </summary>
sealed class FollowWorld : IDisposable
{
    public readonly GameCoreWorld Core = new();
    public readonly ScriptedDevicePlugins Plugins = new() { Country = "GB" };
    public readonly CoreUIInterface Interface;
    public readonly ManualClock Clock = new();
    public readonly List<long> Rewards = new();
    public VTSocialFollowPopupManager Manager = null!;

    public FollowWorld(bool withTemplate = true)
    {
        // The scripted plugins go in before the device settings manager is created, so that the
        // region comes from the test.
        DevicePlugins.Current = Plugins;
        Vevuzari.InitialiseCoreNetworkVevuzari(null, DeviceSettingsManager.Create());
        Interface = new GameObject("Bootstrap").AddComponent<CoreUIInterface>();
        Interface.CoreCanvas = InterfaceWorld.NewCanvas("CoreCanvas");
        // Left out on request, to test a missing template. The interface must have it before
        // CoreUI is built on it.
        if (withTemplate) Interface.SocialFollowPopup = Template();
        Vevuzari.InitialiseCoreInterfaceVevuzari(new CoreUI(Interface), null, null);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // Registered under the exact spellings "Tiktok" and "Instagram"; a platform name that
        // leads to another key finds no button.
        Resources.Register(SocialFollowPopup.FOLLOW_BUTTON_PREFAB_NAME_PREFIX + "Tiktok", () => FollowButton("Tiktok"));
        Resources.Register(SocialFollowPopup.FOLLOW_BUTTON_PREFAB_NAME_PREFIX + "Instagram", () => FollowButton("Instagram"));
        Settings.ShowOnBoot = 1;
        // A static event, so this handler outlives the manager and is cleared only by the reset in
        // Dispose.
        VTSocialFollowPopupManager.OnRewardGranted += Rewards.Add;
        // Keeps a real browser from opening during tests; the addresses are still listed in
        // Application.OpenedUrls, which the tests read.
        Application.UrlOpener = _ => { };
    }

    public HeadlessHost Host => Core.Host;
    public VTGameSettings.SocialFollow Settings => Core.Settings.SocialFollow!;
    /// <summary>
    /// Searched anew on each read and blind to a pop-up that is closing, so it can turn null before
    /// the object is destroyed. Read it again after stepping frames.
    /// </summary>
    public SocialFollowPopup? Popup => EngineObject.FindObjectsOfType<SocialFollowPopup>().FirstOrDefault(p => p && !p.IsClosing);
    public long Balance => Core.Bank.FetchCurrentMoney("");

    /// <summary>Makes the manager as start-up does and lets loading complete.</summary>
    public VTSocialFollowPopupManager Start()
    {
        // The clock is replaced before the first try, so time away is measured only by what the
        // test advances, not by the frames that are stepped.
        Manager = new VTSocialFollowPopupManager(Interface) { Clock = Clock.Read };
        Manager.TryShowSocialFollowPopup(0, false);
        Host.RunSeconds(0.5f);
        return Manager;
    }

    /// <summary>Presses the pop-up's follow button with the pointer and waits for the press to play.</summary>
    public void PressFollow()
    {
        HeadlessTaps.Tap(Host, Popup!.FollowButton!.GameObject);
        Host.RunSeconds(0.3f);
    }

    /// <summary>
    /// The smallest pop-up that the manager can fill. Presses go by screen position, so the
    /// controls need places of their own: Close sits at (300, 600), while the follow button is made
    /// at (0, -300).
    /// </summary>
    static GameObject Template() => Merivane.Engine.Template.Create("SocialFollowPopup", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        var backdrop = Node("Backdrop", rt, Vector2.Zero, new Vector2(1080f, 1920f));
        var popup = root.AddComponent<SocialFollowPopup>();
        popup.ClickOutsideButton = ButtonOn(backdrop);
        popup.CloseButton = ButtonOn(Node("Close", rt, new Vector2(300f, 600f), new Vector2(100f)));
        var reward = Node("Reward", rt, new Vector2(0f, 200f), new Vector2(300f, 100f));
        popup.RewardContainer = reward.GameObject;
        popup.RewardText = Wrap(Node("Amount", reward, Vector2.Zero, new Vector2(300f, 100f)));
        popup.FollowUsText = Wrap(Node("Follow Us", rt, new Vector2(0f, 320f), new Vector2(400f, 80f)));
        popup.ContentRoot = Node("Content", rt, Vector2.Zero, Vector2.Zero).GameObject;
    });

    static GameObject FollowButton(string platform) => Merivane.Engine.Template.Create("Button-Follow-" + platform, root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(500f, 150f);
        rt.AnchoredPosition = new Vector2(0f, -300f);
        ButtonOn(rt);
    });

    static RectTransform Node(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    static Button ButtonOn(RectTransform rt)
    {
        var image = rt.GameObject.AddComponent<Image>();
        // Without a graphic that accepts raycasts the simulated pointer would find nothing to
        // press.
        image.RaycastTarget = true;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    static TextWrapper Wrap(RectTransform rt)
    {
        var text = rt.GameObject.AddComponent<Text>();
        var wrapper = rt.GameObject.AddComponent<UITextWrapper>();
        wrapper.SetTextComponent(text);
        return wrapper;
    }

    public int Lines(string fragment) => Core.Analytics.Log.Count(fragment);

    public void Dispose()
    {
        // The core is disposed first, while the static services it may use are still there; the
        // reset then clears them for the next test.
        Core.Dispose();
        StaticReset.ResetAll();
    }
}

public class SocialFollowTests
{
    /// <summary>
    /// A share is rounded up: 10 percent of 1005 is 100.5 and pays 101, while 10 percent of 1000 is
    /// exactly 100. Case doesn't matter, and a fixed reward ignores the balance. Unknown types pay
    /// 0 and log one line; "7" is among them because .NET's enum parsing accepts any number, which
    /// must not pass as a type here.
    /// </summary>
    [Theory]
    [InlineData("fixed", 100, 0L, 100)]
    [InlineData("FIXED", 40, 5000L, 40)]
    [InlineData("Percentage", 10, 1005L, 101)]
    [InlineData("percentage", 10, 1000L, 100)]
    [InlineData("bonus", 10, 1005L, 0)]
    [InlineData("7", 10, 1005L, 0)]
    public void TheRewardIsFixedOrAShareOfTheBalanceRoundedUp(string rewardType, int amount, long balance, int expected)
    {
        using var w = new FollowWorld();
        w.Settings.RewardType = rewardType;
        w.Settings.RewardAmount = amount;
        if (balance > 0) w.Core.Bank.AddMoney(balance, "test", "test", "");
        var manager = new VTSocialFollowPopupManager(w.Interface);
        Assert.Equal(expected, manager.CalculateRewardAmount());
        Assert.Equal(expected == 0 ? 1 : 0, w.Lines("Invalid Reward type " + rewardType));
    }

    /// <summary>
    /// The platform is matched by spelling and the region without regard to case: "tiktok" and
    /// "Tiktok" are checked against the ban list, "TIKTOK" is not, even in a banned region. An
    /// unknown region counts as not banned.
    /// </summary>
    [Theory]
    [InlineData("tiktok", "SO", true)]
    [InlineData("Tiktok", "SO", true)]
    [InlineData("Tiktok", "so", true)]
    [InlineData("TIKTOK", "SO", false)]
    [InlineData("Tiktok", "GB", false)]
    [InlineData("Tiktok", "", false)]
    public void OnlyTheTwoSpellingsOfThePlatformGetTheBanCheckAndItsFallback(string platform, string region, bool banned)
    {
        using var w = new FollowWorld();
        w.Plugins.Country = region;
        w.Settings.SocialPlatform = platform;
        w.Settings.TiktokBanEnabled = true;
        w.Settings.TiktokBanCountries = new[] { "SO", "IN" };
        w.Start();

        Assert.Equal(banned, w.Manager.IsSocialPlatformBanned());
        // The follow button is the fallback platform's where the platform is banned.
        var button = w.Popup!.FollowButton;
        // With neither a ban nor a matching template there is no button, only a log line, so there
        // is nothing left to press.
        if (platform == "TIKTOK")
        {
            Assert.Null(button);
            Assert.Equal(1, w.Lines("no follow button template at Button-Follow-TIKTOK"));
            return;
        }
        Assert.StartsWith(banned ? "Button-Follow-Instagram" : "Button-Follow-" + platform, button!.GameObject.Name);
        Assert.Equal("Content", button.Transform.Parent!.Name);
        // Cleared so that the list holds only what the press opens. The address and the reported
        // platform must switch to the fallback together with the button.
        Application.OpenedUrls.Clear();
        w.PressFollow();
        Assert.Equal(new[] { banned ? w.Settings.TiktokBanFallbackUrl : w.Settings.SocialUrl }, Application.OpenedUrls);
        var click = w.Core.Schemas(SocialPopupClickSchema.EVENT_NAME).Last();
        Assert.Equal(banned ? "Instagram" : platform, click["game_button_clicked"]);
    }

    [Fact]
    public void ComingBackTooSoonPaysNothingAndAFollowPaysOnceWhateverResumes()
    {
        using var w = new FollowWorld();
        // In milliseconds, the same unit as the clock: 500 away is too short, 1500 is enough.
        w.Settings.OutOfAppMinTime = 1000;
        w.Start();
        Assert.NotNull(w.Popup);
        Assert.True(BucketCore.SocialFollowShown);

        // Away for half a second: the keyboard goes to the browser and comes back.
        w.PressFollow();
        Assert.True(w.Manager.IsFollowPending);
        Application.SetKeyboardFocus(false);
        w.Clock.Advance(500);
        Application.SetKeyboardFocus(true);
        // An early return ends the wait without paying but leaves the pop-up open, so the player
        // can press again.
        Assert.False(w.Manager.IsFollowPending);
        Assert.Empty(w.Rewards);
        Assert.NotNull(w.Popup);
        Assert.Equal(1, w.Lines("User returned after 500ms, not granting reward."));

        // A second follow, away long enough: paid once, though both the keyboard and a resume come back.
        long before = w.Balance;
        // The return of the focus pays and ends the pending follow, so the pause and resume after
        // it find nothing to pay. The lists of rewards and events and the balance would each show
        // a second payment.
        w.PressFollow();
        Application.SetKeyboardFocus(false);
        w.Clock.Advance(1500);
        Application.SetKeyboardFocus(true);
        w.Manager.DoOnApplicationPause(true);
        w.Manager.DoOnApplicationPause(false);
        Assert.Equal(new long[] { 100 }, w.Rewards);
        Assert.Equal(before + 100, w.Balance);
        var reward = Assert.Single(w.Core.Schemas(SocialPopupRewardSchema.EVENT_NAME));
        Assert.Equal("fixed", reward["game_currency_method"]);
        // Once paid, the pop-up closes by itself; the time covers its closing animation.
        w.Host.RunSeconds(0.5f);
        Assert.Null(w.Popup);
    }

    /// <summary>
    /// A web address is expected, so a file link is refused just as a missing one is, though with
    /// its own log line.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    public void ALinkThatCannotOpenOpensNothingAndStartsNoWait(string link)
    {
        using var w = new FollowWorld();
        w.Settings.SocialUrl = link;
        w.Start();
        Application.OpenedUrls.Clear();
        w.PressFollow();
        Assert.Empty(Application.OpenedUrls);
        Assert.False(w.Manager.IsFollowPending);
        Assert.Equal(1, w.Lines(link.Length == 0 ? "Social follow link is not set" : "Social follow link was refused"));
        // Even a long absence pays nothing, because the failed press never started a wait.
        w.Clock.Advance(5000);
        w.Manager.DoOnApplicationPause(false);
        Assert.Empty(w.Rewards);
    }

    [Fact]
    public void ThePopupIsTriedOncePerRunAndShownOncePerInstall()
    {
        using var w = new FollowWorld();
        // Five boots put the boot condition out of reach, so only the two plays can make the
        // pop-up appear.
        w.Settings.ShowOnBoot = 5;
        w.Settings.ShowAfterXGames = 2;
        var manager = new VTSocialFollowPopupManager(w.Interface) { Clock = w.Clock.Read };

        // Not yet: one boot and no plays.
        manager.TryShowSocialFollowPopup(1, false);
        Assert.Null(w.Popup);
        Assert.Equal(1, w.Lines(VTSocialFollowPopupManager.CONDITIONS_NOT_MET));

        // After the second play a completed stage shows it; closing it ends the tries of this run.
        w.Core.UseStats.RecordANewPlay();
        w.Core.UseStats.RecordANewPlay();
        GameCoreEvents.SendGameStageCompletedEvent(1, false);
        w.Host.RunSeconds(0.5f);
        Assert.NotNull(w.Popup);
        HeadlessTaps.Tap(w.Host, w.Popup!.CloseButton!.GameObject);
        w.Host.RunSeconds(0.6f);
        Assert.Null(w.Popup);
        Assert.Equal("close", w.Core.Schemas(SocialPopupClickSchema.EVENT_NAME).Last()["game_button_clicked"]);
        // The saved flag is cleared so that only the manager's own memory of this run can hold the
        // pop-up back when the next stage ends.
        BucketCore.SocialFollowShown = false;
        GameCoreEvents.SendGameStageFailedEvent(1, false);
        w.Host.RunSeconds(0.5f);
        Assert.Null(w.Popup);

        // The next run of this install: shown before, so never again.
        BucketCore.SocialFollowShown = true;
        var next = new VTSocialFollowPopupManager(w.Interface);
        GameCoreEvents.SendGameStageCompletedEvent(1, false);
        Assert.Null(w.Popup);
        Assert.False(next.ShouldShowSocialFollowPopup());
    }

    [Fact]
    public void AMissingTemplateIsLoggedOnEveryTry()
    {
        using var w = new FollowWorld(withTemplate: false);
        var manager = new VTSocialFollowPopupManager(w.Interface);
        manager.TryShowSocialFollowPopup(0, false);
        // The manager listens for finished stages by itself, so this is its second try. Both fail
        // and are logged, and the install isn't marked as having seen the pop-up.
        GameCoreEvents.SendGameStageCompletedEvent(1, false);
        Assert.Equal(2, w.Lines(VTSocialFollowPopupManager.NO_TEMPLATE_ERROR));
        Assert.False(BucketCore.SocialFollowShown);
    }

    [Fact]
    public void WithoutARewardTheRewardIsHiddenAndAPaidFollowSaysNone()
    {
        using var w = new FollowWorld();
        w.Settings.RewardAmount = 0;
        w.Start();
        var popup = w.Popup!;
        Assert.False(popup.RewardContainer!.ActiveSelf);
        Assert.False(popup.FollowUsText!.GameObject.ActiveSelf);
        w.PressFollow();
        w.Clock.Advance(2000);
        // A resume on its own completes the follow, with no pause or loss of focus before it. The
        // granted event still fires, with 0, and the method is reported as "none" whatever reward
        // type is set.
        w.Manager.DoOnApplicationPause(false);
        Assert.Equal(new long[] { 0 }, w.Rewards);
        Assert.Equal("none", Assert.Single(w.Core.Schemas(SocialPopupRewardSchema.EVENT_NAME))["game_currency_method"]);
    }
}
