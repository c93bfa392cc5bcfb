/*
 * Tests the multiplier dial and the payout sequence of the level-complete screen without playing a
 * level. The constructor instantiates the screen template under a gameplay canvas and diverts
 * rewarded-video requests into m_videos, so a test decides when and how each video is answered.
 * The dial tests call Config first, which writes the dial's outcomes to m_outcomes as text, then
 * press the dial's handlers directly. The money tests leave the dial out and call the screen's own
 * outcome methods. Game time moves only when a test steps the world. xUnit creates a new instance
 * for each case, so the lists start empty.
 */
using Merivane.Engine;
using Merivane.Game.Content.EndLevel;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.TestSupport;
using VTAds.Ads;
using EarningsQTESettings = Merivane.Game.Cake.PostVexaGameSettings.EarningsQTESettings;

namespace Merivane.Game.Tests.EndLevel;

/// <summary>The level-complete screen's multiplier and money sequence on the shipped template, outside a level.</summary>
public sealed class MultiplierTests : IDisposable
{
    readonly InterfaceWorld m_world = new();
    readonly List<(string location, Action<AdsManager.VideoResult> answer)> m_videos = new();
    readonly List<string> m_outcomes = new();
    readonly LevelCompleteScreen m_screen;
    readonly EarningsQTE m_qte;
    /// <summary>
    /// Five slots put the middle at index 2, the one that pays 5. The tests use a base of 100, so
    /// that slot claims 500.
    /// </summary>
    readonly EarningsQTESettings m_settings = new() { mults = new[] { 2, 3, 5, 3, 2 }, collectButtonDelay = 2500, adLocation = "earnings_qte", needleSpeed = 0.6f };

    public MultiplierTests()
    {
        var canvas = m_world.AddGameplayCanvas();
        EndLevelContent.Register();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The answer callback is kept and not called, so a video stays pending until a test passes
        // it a result.
        Vantoro.SetRewardAdRequest((location, answer) => m_videos.Add((location, answer)));
        var template = Resources.Load<GameObject>(GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.LEVEL_COMPLETE))!;
        m_screen = EngineObject.Instantiate(template, canvas.Transform).GetComponent<LevelCompleteScreen>()!;
        m_qte = m_screen.EarningsQTE!;
        m_world.Frames(2);
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Outcomes are recorded as text so that one comparison covers which callback ran, its amount
    /// and how often it ran. The total arrives already multiplied: 100 on the middle slot reads
    /// "claimed 500 x5".
    /// </summary>
    void Config(long earnings) => m_qte.Config(earnings, m_settings,
        (total, mult) => m_outcomes.Add($"claimed {total} x{mult}"),
        e => m_outcomes.Add($"ignored {e}"),
        e => m_outcomes.Add($"last chance ignored {e}"));

    /// <summary>
    /// Returns on the first frame that finds the needle nearest the slot, so a press made straight
    /// afterwards lands on it. The limit turns a stuck needle into a failure instead of an endless
    /// loop.
    /// </summary>
    void RunUntilSlot(int slot) => Assert.True(m_world.Host.RunUntil(() => m_qte.NearestSlot() == slot, 1200), "the needle never reached slot " + slot);

    [Fact]
    public void TheNeedleSwingsBetweenTheEndsOnTheGameClock()
    {
        // The phase is time multiplied by speed, folded back at 1. At speed 0.6 it reaches 1 after
        // 1/0.6, about 1.67 s, and is back at 0 after about 3.33 s; at speed 1 it is 0.5 after
        // half a second.
        Assert.Equal(0f, EarningsQTE.NeedlePhase(0f, 0.6f), 4);
        Assert.Equal(1f, EarningsQTE.NeedlePhase(1f / 0.6f, 0.6f), 4);
        Assert.Equal(0f, EarningsQTE.NeedlePhase(2f / 0.6f, 0.6f), 4);
        Assert.Equal(0.5f, EarningsQTE.NeedlePhase(0.5f, 1f), 4);
        Config(100);
        var seen = new HashSet<int>();
        for (int i = 0; i < 240; i++)
        {
            m_world.Frames(1);
            seen.Add(m_qte.NearestSlot());
        }
        // Sorting drops the order of the visits, so this proves only that the needle came nearest
        // to every slot.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen.OrderBy(s => s));
    }

    /// <summary>
    /// The multiplier is fixed at the press: slot 2 pays 5 × 100 even though the needle is
    /// elsewhere when the video is answered.
    /// </summary>
    [Fact]
    public void TheVideoPaysTheSlotUnderTheNeedleAtThePressThoughTheNeedleSwingsOn()
    {
        Config(100);
        RunUntilSlot(2);
        m_qte.OnRVPressed();
        Assert.Equal("earnings_qte", Assert.Single(m_videos).location);
        // The request puts the controls back at once; the needle swings on while the video plays.
        Assert.True(m_qte.IsNeedleMoving);
        Assert.True(m_qte.RvButton!.Interactable);
        // The needle must have left slot 2 before the answer, or the test could not tell the slot
        // at the press from the slot at the answer.
        Assert.True(m_world.Host.RunUntil(() => m_qte.NearestSlot() != 2, 600));
        m_videos[0].answer(AdsManager.VideoResult.Finished);
        Assert.Equal(new[] { "claimed 500 x5" }, m_outcomes);
        Assert.Equal(5, m_qte.SelectedMult);
    }

    [Theory]
    [InlineData(AdsManager.VideoResult.Skipped)]
    [InlineData(AdsManager.VideoResult.Failed)]
    public void AVideoNotWatchedToTheEndPaysNothing(AdsManager.VideoResult result)
    {
        Config(100);
        m_qte.OnRVPressed();
        m_videos[0].answer(result);
        Assert.Empty(m_outcomes);
        // -1 means that no outcome has been chosen yet. It must survive an unfinished video, with
        // both buttons usable, so the player can press again.
        Assert.Equal(-1, m_qte.SelectedMult);
        Assert.True(m_qte.IsNeedleMoving);
        Assert.True(m_qte.RvButton!.Interactable && m_qte.DeclineButton!.Interactable);
    }

    /// <summary>
    /// Slot 2 is left out because declining there opens the last chance instead. The others pay the
    /// plain 100 and set SelectedMult to 0, which differs from the undecided -1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void DecliningOffTheMiddlePaysTheBase(int slot)
    {
        Config(100);
        RunUntilSlot(slot);
        m_qte.OnCollectPressed();
        Assert.Equal(new[] { "ignored 100" }, m_outcomes);
        Assert.Equal(0, m_qte.SelectedMult);
        Assert.Null(EngineObject.FindObjectOfType<PopUpQTELastChance>());
    }

    [Fact]
    public void DecliningOnTheMiddleOffersALastChanceWhoseDeclinePaysTheBase()
    {
        Config(100);
        RunUntilSlot(2);
        m_qte.OnCollectPressed();
        var offer = EngineObject.FindObjectOfType<PopUpQTELastChance>();
        Assert.NotNull(offer);
        Assert.False(m_qte.IsNeedleMoving);
        Assert.Equal("x5", offer!.Multiplier!.Value);
        Assert.Empty(m_outcomes);
        offer.OnDeclineBonusPressed();
        // The second press must have no effect; a repeated payout would add a second entry to
        // m_outcomes.
        offer.OnDeclineBonusPressed();
        Assert.Equal(new[] { "last chance ignored 100" }, m_outcomes);
        Assert.Equal(0, m_qte.SelectedMult);
    }

    [Fact]
    public void ClaimingTheLastChanceWatchesAtItsOwnLocationAndPaysTheMiddle()
    {
        Config(100);
        RunUntilSlot(2);
        m_qte.OnCollectPressed();
        EngineObject.FindObjectOfType<PopUpQTELastChance>()!.OnClaimBonusPressed();
        // The last chance appends "_qte_last_chance" to the configured location, so its videos are
        // requested apart from the dial's own.
        Assert.Equal("earnings_qte_qte_last_chance", Assert.Single(m_videos).location);
        m_world.Frames(30);
        m_videos[0].answer(AdsManager.VideoResult.Finished);
        Assert.Equal(new[] { "claimed 500 x5" }, m_outcomes);
        Assert.Equal("earnings_qte_qte_last_chance", m_qte.AdLocation);
    }

    /// <summary>
    /// The delay of 2500 is in milliseconds and counts as 2 whole seconds: the button is hidden at
    /// 1.9 s and shown at 2.1 s. Had the half second been kept, the last assertion would fail.
    /// </summary>
    [Fact]
    public void TheDeclineButtonShowsAfterTheWholeSecondsOfItsDelay()
    {
        Config(100);
        Assert.False(m_qte.DeclineButton!.GameObject.ActiveSelf);
        m_world.Seconds(1.9f);
        Assert.False(m_qte.DeclineButton.GameObject.ActiveSelf);
        m_world.Seconds(0.2f);
        Assert.True(m_qte.DeclineButton.GameObject.ActiveSelf);
    }

    // ---- the money sequence ----

    [Fact]
    public void PaymentComesOneAndAHalfSecondsAfterTheOutcomeAndTheCloseASecondLater()
    {
        var coins = new List<int>();
        GameplayEvents.CoinsEarned += coins.Add;
        int finished = 0;
        m_screen.Config(() => finished++, 3);
        // The first argument is the final total, not the base, so 360 is paid as it stands and not
        // multiplied by 3 again.
        m_screen.EarningsQTEFinished(360, 3);
        Assert.Equal(360, m_screen.TotalEarnings);
        Assert.Equal("$360", m_screen.TotalText!.Value);
        // Stops 0.1 s short of the payment, then steps 0.2 s across it. The close delay runs from
        // the payment, so the last step ends about 0.1 s after the close is due.
        m_world.Seconds(LevelCompleteScreen.DELAY_BEFORE_COIN_REWARD - 0.1f);
        Assert.Empty(coins);
        m_world.Seconds(0.2f);
        Assert.Equal(new[] { 360 }, coins);
        Assert.True(m_screen.MoneyAwarded);
        Assert.Equal(0, finished);
        m_world.Seconds(LevelCompleteScreen.DELAY_BEFORE_CLOSE_POPUP);
        Assert.Equal(1, finished);
        Assert.True(m_screen.IsClosed);
    }

    [Fact]
    public void ALateVideoAfterADeclineNeitherPaysAgainNorClosesTwice()
    {
        var coins = new List<int>();
        GameplayEvents.CoinsEarned += coins.Add;
        int finished = 0;
        m_screen.Config(() => finished++, 1);
        m_screen.EarningsQTEIgnored(40);
        Assert.Equal(AdLocations.Interstitial.QTE_IGNORED_INT, m_screen.InterstitialLocation);
        // The first outcome wins. The decline has already settled on 40, so neither the 200 nor
        // the second 40 may replace it or be added to it.
        m_screen.EarningsQTEFinished(200, 5);
        m_screen.EarningsQTELastChanceIgnored(40);
        // Four seconds outlast both the payment delay and the close delay, so a second payment or
        // close would have shown by now.
        m_world.Seconds(4f);
        Assert.Equal(new[] { 40 }, coins);
        Assert.Equal(40, m_screen.TotalEarnings);
        Assert.Equal(1, finished);
    }

    [Theory]
    [InlineData("finished", "")]
    [InlineData("ignored", AdLocations.Interstitial.QTE_IGNORED_INT)]
    [InlineData("last chance", AdLocations.Interstitial.QTE_LAST_CHANCE_IGNORED_KEY)]
    public void OnlyADeclineIsFollowedByAnInterstitial(string outcome, string location)
    {
        // Without a completion callback the screen must still run its sequence and close.
        m_screen.Config(null, 2);
        switch (outcome)
        {
            case "finished": m_screen.EarningsQTEFinished(10, 2); break;
            case "ignored": m_screen.EarningsQTEIgnored(10); break;
            default: m_screen.EarningsQTELastChanceIgnored(10); break;
        }
        // Read before time moves on, because a decline's location is emptied again by the time the
        // screen has closed.
        Assert.Equal(location, m_screen.InterstitialLocation);
        m_world.Seconds(3f);
        Assert.True(m_screen.IsClosed);
    }
}
