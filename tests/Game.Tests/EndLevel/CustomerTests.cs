/*
 * Exercises customers and the video earnings buttons inside a fully booted game. The constructor
 * boots an EndLevelWorld on a fresh data folder and runs it to the start screen, recording the
 * holder's animations on the way; Dispose shuts the world down and deletes the folder. Customer
 * tests drive CustomerManager and its holder, then advance the host and look at animator states
 * and the active customer. Earnings tests build their own widget through the nested Buttons
 * helper, wait for an offer and press it, with rewarded videos answered by the world's script. The
 * settings object is shared with the running game, so a test changes behaviour by editing it.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Content.EndLevel;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Customers;
using VTCore;
using VTVexa;
using ButtonTypePressed = Merivane.Game.EndLevel.VideoEarningsButtons.ButtonTypePressed;

namespace Merivane.Game.Tests.EndLevel;

/// <summary>Customers and the earnings buttons in the booted game, on the start screen of level 1.</summary>
public sealed class CustomerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own folder
    /// and stored counts do not leak between cases.
    /// </summary>
    readonly string m_dir = EndLevelWorld.NewDataDir();
    readonly EndLevelWorld m_world;
    readonly VTFirebase.VexaGameSettings m_settings;

    public CustomerTests()
    {
        m_world = new EndLevelWorld(m_dir);
        // Nothing below can work until loading is over, and RunUntilLoaded also installs the
        // scripted interstitial answer at that point.
        Assert.True(m_world.RunUntilLoaded(), "loading did not complete");
        // The start screen's set-up waits on workers, so how long the customer has walked by then varies: the
        // holder's animations are recorded from the first frame on.
        Assert.True(m_world.Host.RunUntil(() =>
        {
            RecordHolder();
            return EndLevelWorld.Top() is Merivane.Game.UI.StartScreen { HasCompletedInitialSetup: true, GameObject.ActiveInHierarchy: true };
        }, 3000), "no start screen");
        m_settings = Vantoro.GetGameSettings()!;
        // Points GameSaves at the same settings object that the tests edit, so their changes are
        // seen by code reading through it.
        GameSaves.SetSettingsSources(() => m_settings, null);
    }

    /// <summary>
    /// The world goes first, so the host is shut down before its data folder is removed.
    /// </summary>
    public void Dispose()
    {
        m_world.Dispose();
        EndLevelWorld.DeleteData(m_dir);
    }

    /// <summary>
    /// Field initialisers run before the constructor's body, so the list exists when the
    /// constructor starts recording into it.
    /// </summary>
    readonly List<string> m_holderAnimations = new();

    /// <summary>
    /// Samples the last animation and adds it only when it differs from the previous entry, so one
    /// that lasts many frames appears once. It must be called every frame: an animation replaced
    /// between two calls is lost. Before the manager or holder exists it records nothing.
    /// </summary>
    void RecordHolder()
    {
        var played = CustomerManager.Exist ? CustomerManager.Instance?.Holder?.LastHolderAnimation : null;
        if (!string.IsNullOrEmpty(played) && (m_holderAnimations.Count == 0 || m_holderAnimations[^1] != played)) m_holderAnimations.Add(played);
    }

    static CustomerManager Manager => CustomerManager.Instance!;

    /// <summary>
    /// First throws when no prefab has the id, so a mistyped id fails the test instead of comparing
    /// null with null.
    /// </summary>
    static GameObject? Model(string id) => Manager.CustomerPrefabs.First(c => c.clientID == id).customerObject;

    [Fact]
    public void TheLevelNumberPicksTheModelAmongTheSettingsIds()
    {
        // The expected picks match the level number modulo the number of ids: 4 % 3 = 1 gives
        // customer_01 and 2 % 3 = 2 gives customer_04. The ids are out of numeric order, so a pick
        // by the number in the id would not pass.
        m_settings.levelSettings!.customerModels = new[] { "customer_03", "customer_01", "customer_04" };
        Vevuzari.GameCore!.ProgressManager.OverrideLevel(4);
        Assert.Same(Model("customer_01"), Manager.GetCustomerForLevel());
        Vevuzari.GameCore.ProgressManager.OverrideLevel(2);
        Assert.Same(Model("customer_04"), Manager.GetCustomerForLevel());
    }

    [Theory]
    [InlineData("")]
    [InlineData("nobody_we_know")]
    public void WithoutAKnownIdTheDefaultModelWalksIn(string ids)
    {
        // An id such as "nobody_we_know" becomes a one-element array that matches no prefab, which
        // forces the default.
        m_settings.levelSettings!.customerModels = ids.Split(',', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotNull(Manager.DefaultCustomerModel);
        Assert.Same(Manager.DefaultCustomerModel, Manager.GetCustomerForLevel());
    }

    [Fact]
    public void TheLevelsCustomerStandsInTheShopAndAsksForTheCake()
    {
        var holder = Manager.Holder!;
        Assert.NotNull(Manager.ActiveCustomer);
        Assert.Same(holder.Transform, Manager.ActiveCustomer!.Transform.Parent);
        Assert.NotNull(holder.CustomerModelAnimator);
        Assert.Equal(CustomerHolder.WALK_IN_ANIM, m_holderAnimations.FirstOrDefault());
        // The walk-in's end asks for the cake.
        for (int frame = 0; frame < (int)((CustomerAnimatorValues.WALK_IN_TIME + 0.1f) * 60f); frame++)
        {
            m_world.Host.Step();
            RecordHolder();
        }
        // Only the first two entries matter, since random idles may follow once the cake has been
        // asked for.
        Assert.Equal(new[] { CustomerHolder.WALK_IN_ANIM, CustomerHolder.ASK_FOR_CAKE_ANIM }, m_holderAnimations.Take(2));
        Assert.True(holder.CanRandomIdle);
        Assert.True(holder.SpeechBubble!.GameObject.ActiveSelf);
        Assert.True(holder.SpeechBubble.RequestRenderer!.Enabled, "the order's picture is not shown");
    }

    [Theory]
    [InlineData(1, CustomerHolder.REACT_1_STAR)]
    [InlineData(2, CustomerHolder.REACT_2_STAR)]
    [InlineData(3, CustomerHolder.REACT_3_STAR)]
    public void TheCustomerReactsToTheStarsThenLeavesAfterTheClip(int stars, string holderState)
    {
        var holder = Manager.Holder!;
        var model = holder.CustomerModelAnimator!;
        // Stars count from 1 while the reaction arrays count from 0, hence the stars - 1 in the
        // checks below.
        holder.ReactToCake(stars);
        Assert.Equal(holderState, holder.LastHolderAnimation);
        Assert.False(holder.CanRandomIdle);
        Assert.False(model.GetBool(CustomerHolder.CAN_IDLE_PARAM));
        Assert.Equal(stars, model.GetInteger(CustomerHolder.NUM_STARS_ANIM_PARAM));
        m_world.Host.RunFrames(2);
        string reaction = CustomerAnimatorValues.ReactAnimations[stars - 1];
        // Two frames in, the animator may still be blending, so the reaction can be the next state
        // or already the current one.
        Assert.True(model.GetNextAnimatorStateInfo(0).IsName(reaction) || model.GetCurrentAnimatorStateInfo(0).IsName(reaction));

        // The setting is in milliseconds and the host runs in seconds.
        float delay = m_settings.customerSettings!.customerReactionDelay / 1000f;
        Assert.False(holder.ReactionEffects[stars - 1].ActiveSelf);
        m_world.Host.RunSeconds(delay + 0.05f);
        Assert.True(holder.ReactionEffects[stars - 1].ActiveSelf);
        // Exactly one effect may be on, so showing a reaction must not light up those of other
        // star counts.
        Assert.Equal(1, holder.ReactionEffects.Count(e => e.ActiveSelf));

        // The exit comes the clip's length plus a second after the reaction.
        float exit = holder.ClipLength(reaction) + CustomerHolder.WAIT_UNTIL_EXIT_DELAY;
        Assert.Equal(CustomerAnimatorValues.REACT_TIME, holder.ClipLength(reaction), 3);
        // Brackets the exit. With delay + 0.05 seconds already run, this stops a little over 0.1
        // seconds short of it, where the customer must still be there; the next 0.3 seconds carry
        // the clock past it.
        m_world.Host.RunSeconds(exit - delay - 0.2f);
        Assert.NotNull(Manager.ActiveCustomer);
        m_world.Host.RunSeconds(0.3f);
        Assert.Null(Manager.ActiveCustomer);
    }

    [Fact]
    public void ABillionaireLevelBringsTheBillionaireWhoPaysDouble()
    {
        // Taken before the level changes, as the ordinary pay for three stars to double later.
        long normal = CustomerManager.GetMoneyEarned(3);
        var level = DataAsset.CreateInstance<BillionaireLevel>();
        level.levelName = "Level_Billionaire_Test";
        level.levelType = Merivane.Game.Level.Level.CUSTOMER_DEFINE;
        var load = LevelManager.Instance!.LoadLevel(level);
        // Loading advances with the host's frames, so the host is run until the task completes;
        // blocking on the task would stall it.
        Assert.True(m_world.Host.RunUntil(() => load.IsCompleted, 600), "the level did not load");
        // Asking for an ordinary customer's id still yields the billionaire while this level is
        // loaded.
        Assert.Same(Manager.BillionaireCustomer!.customerObject, Manager.GetCustomerFromClientID("customer_01"));
        Assert.StartsWith(CustomerFigureValues.BillionaireCustomerId, Manager.ActiveCustomer!.GameObject.Name, StringComparison.Ordinal);
        Assert.Equal(2 * normal, CustomerManager.GetMoneyEarned(3));

        var holder = Manager.Holder!;
        m_world.Host.RunSeconds(CustomerAnimatorValues.WALK_IN_TIME + 0.1f);
        // The mark belongs to the asking phase: it shows after the walk-in and goes as soon as the
        // customer reacts.
        Assert.True(holder.BillionaireUI!.ActiveSelf, "the billionaire's mark does not show while asking");
        holder.ReactToCake(3);
        Assert.False(holder.BillionaireUI.ActiveSelf);
    }

    [Fact]
    public void ACustomerSentAwayWalksOutAndExits()
    {
        var holder = Manager.Holder!;
        CustomerManager.CustomerLeave();
        m_world.Host.RunFrames(2);
        Assert.True(holder.CustomerModelAnimator!.GetCurrentAnimatorStateInfo(0).IsName(CustomerHolder.CUSTOMER_LEAVE));
        Assert.False(holder.CanRandomIdle);
        // Covers the walk out, the pause before the exit and a small margin, after which the
        // manager must have let go of the customer.
        m_world.Host.RunSeconds(CustomerAnimatorValues.OUT_TIME + CustomerHolder.WAIT_UNTIL_EXIT_DELAY + 0.1f);
        Assert.Null(Manager.ActiveCustomer);
    }

    // ---- the earnings buttons and their stored ignore count ----

    sealed class Buttons
    {
        public readonly VideoEarningsButtons Widget;
        /// <summary>
        /// Collects each payout callback, so a test can tell a single payment from none or a double
        /// one.
        /// </summary>
        public readonly List<(ButtonTypePressed type, int mult)> Paid = new();

        /// <summary>
        /// Gives each of the three button configs a visual with a text and a button before calling
        /// Config, standing in for what a prefab would supply.
        /// </summary>
        public Buttons(VideoRewardButtonSettings settings, bool forceTriple = false)
        {
            var go = new GameObject("Earnings Buttons");
            Widget = go.AddComponent<VideoEarningsButtons>();
            foreach (var (config, name) in new[] { (Widget.DoubleButton, "Double"), (Widget.TripleButton, "Triple"), (Widget.CollectButton, "Collect") })
            {
                var visual = new GameObject(name, typeof(RectTransform));
                visual.Transform.SetParent(go.Transform, false);
                config.m_visual = visual;
                config.m_text = visual.AddComponent<Text>();
                config.m_button = visual.AddComponent<Button>();
            }
            Widget.Config(100, settings, null, (type, mult) => Paid.Add((type, mult)), forceTriple, null, 0f);
        }
    }

    /// <summary>
    /// Three ignored doubles are needed before the triple is offered. The reset flag decides what
    /// is left of the count once a triple has been taken.
    /// </summary>
    static VideoRewardButtonSettings Settings(bool reset = false) => new()
    {
        adLocationDouble = "test_double",
        adLocationTriple = "test_triple",
        earningsType = "test_earnings",
        ignoreDoubleTargetShowTriple = 3,
        collectButtonDelayTime = 2,
        doubleTripleButtonDelayTime = 1500,
        resetDoubleIgnoreCount = reset,
    };

    [Fact]
    public void TheDoubleOfferShowsAfterItsDelayAndCollectAfterItsOwn()
    {
        var b = new Buttons(Settings());
        Assert.False(b.Widget.DoubleButton.m_visual!.ActiveSelf);
        // The waits add up: the double is hidden at 0.9 seconds and shown at 1.1, while collect is
        // hidden at 1.1 and shown by 2.1.
        m_world.Host.RunSeconds(0.9f);
        Assert.False(b.Widget.DoubleButton.m_visual.ActiveSelf);
        m_world.Host.RunSeconds(0.2f);
        Assert.True(b.Widget.DoubleButton.m_visual.ActiveSelf);
        Assert.False(b.Widget.TripleButton.m_visual!.ActiveSelf);
        Assert.False(b.Widget.CollectButton.m_visual!.ActiveSelf);
        m_world.Host.RunSeconds(1f);
        Assert.True(b.Widget.CollectButton.m_visual.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void IgnoringTheDoubleOftenEnoughOffersTheTriple(bool reset, int countAfterTriple)
    {
        // Each round uses a new widget, so the count that grows from 0 to 3 must live outside it.
        // Collecting while the double is on offer is what counts as ignoring it.
        for (int i = 0; i < 3; i++)
        {
            var collect = new Buttons(Settings(reset));
            m_world.Host.RunSeconds(1.1f);
            Assert.Equal(ButtonTypePressed.DOUBLE, collect.Widget.Offered);
            collect.Widget.OnCollectPressed();
            Assert.Equal((ButtonTypePressed.COLLECT, 1), Assert.Single(collect.Paid));
        }
        Assert.Equal(3, VideoEarningsButtons.IgnoreCount("test_earnings"));
        // The count is kept per earnings type, so another type's count stays at 0.
        Assert.Equal(0, VideoEarningsButtons.IgnoreCount("other_earnings"));

        var triple = new Buttons(Settings(reset));
        m_world.Host.RunSeconds(1.1f);
        Assert.Equal(ButtonTypePressed.TRIPLE, triple.Widget.Offered);
        Assert.True(triple.Widget.TripleButton.m_visual!.ActiveSelf);
        triple.Widget.OnTriplePressed();
        Assert.Equal("test_triple", m_world.RewardRequests.Last());
        Assert.Equal((ButtonTypePressed.TRIPLE, 3), Assert.Single(triple.Paid));
        // Taking the triple brings the count down from 3 to 1, or to 0 when the reset flag is set.
        Assert.Equal(countAfterTriple, VideoEarningsButtons.IgnoreCount("test_earnings"));
    }

    [Fact]
    public void AWatchedDoubleLeavesTheCountAndAnUnwatchedOnePaysNothing()
    {
        var first = new Buttons(Settings());
        m_world.Host.RunSeconds(1.1f);
        // Puts the count at 1, so the checks below can tell an untouched count from one that was
        // reset or raised.
        first.Widget.OnCollectPressed();
        var watched = new Buttons(Settings());
        m_world.Host.RunSeconds(1.1f);
        watched.Widget.OnDoublePressed();
        Assert.Equal((ButtonTypePressed.DOUBLE, 2), Assert.Single(watched.Paid));
        Assert.Equal(1, VideoEarningsButtons.IgnoreCount("test_earnings"));

        // The world's script reads this field at each request, so the change applies to the videos
        // asked for from here on.
        m_world.VideoResult = VTAds.Ads.AdsManager.VideoResult.Skipped;
        var skipped = new Buttons(Settings());
        m_world.Host.RunSeconds(1.1f);
        skipped.Widget.OnDoublePressed();
        Assert.Empty(skipped.Paid);
        Assert.Equal(1, VideoEarningsButtons.IgnoreCount("test_earnings"));
    }

    [Fact]
    public void WithoutTheInternetTheVideoButtonsRequestNothing()
    {
        var b = new Buttons(Settings());
        m_world.Host.RunSeconds(1.1f);
        // Cut off only after the offer is up, so the press itself meets the missing connection.
        // Collect needs no video and still pays.
        Application.InternetReachability = NetworkReachability.NotReachable;
        b.Widget.OnDoublePressed();
        Assert.Empty(m_world.RewardRequests);
        Assert.Empty(b.Paid);
        b.Widget.OnCollectPressed();
        Assert.Equal((ButtonTypePressed.COLLECT, 1), Assert.Single(b.Paid));
    }
}
