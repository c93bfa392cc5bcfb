/*
 * Checks the kit's bookkeeping from stored preferences up to the widgets that show it. Resource
 * balances and best scores are saved as preferences, held by their managers and announced through
 * static events; the tests compare these with one another after each change. Every test opens a
 * KitWorld first, since the managers and preferences are used inside it. Scores and balances
 * change at once, whereas the ranking, the counting resource widget and object removal need the
 * host to step.
 */
using System.Globalization;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore;
using VTGameplay;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Tests.Kit;

/// <summary>The kit's bookkeeping: 64-bit preference entries, resource balances and their widget, scores, the ranking.</summary>
public class ScoreAndRankingTests
{
    /// <summary>
    /// Only a missing entry is shown falling back here with null. Text that is no number, such as
    /// "abc", reads as 0 and not as the fallback of 7, and so does 9223372036854775808, one more
    /// than a long can hold.
    /// </summary>
    [Theory]
    [InlineData("abc", 7L, 0L)]
    [InlineData(null, 7L, 7L)]
    [InlineData("", 7L, 7L)]
    [InlineData("-5", 7L, -5L)]
    [InlineData("9223372036854775807", 0L, long.MaxValue)]
    [InlineData("9223372036854775808", 7L, 0L)]
    public void LongEntriesReadTheirDecimalTextOrTheDefault(string? stored, long fallback, long expected)
    {
        using var w = new KitWorld();
        if (stored != null) Preferences.SetString("k", stored);
        Assert.Equal(expected, PrefsExtension.GetLong("k", fallback));
    }

    [Fact]
    public void BoolEntriesAreTrueExactlyAtOne()
    {
        using var w = new KitWorld();
        Preferences.SetInt("two", 2);
        // The entry exists, so the default of true plays no part, and 2 is not 1.
        Assert.False(PrefsExtension.GetBool("two", true));
        Assert.True(PrefsExtension.GetBool("missing", true));
        PrefsExtension.SetBool("b", true);
        Assert.Equal(1, Preferences.GetInt("b"));
        Assert.True(PrefsExtension.GetBool("b", false));
        PrefsExtension.SetLong("l", long.MinValue);
        Assert.Equal(long.MinValue, PrefsExtension.GetLong("l", 0));
    }

    /// <summary>
    /// Saves the balance before registering, because registration loads it from the store. The
    /// listener is added before that too, so the first entry heard is the loaded value itself.
    /// </summary>
    static (ResourcesManager Manager, List<(string Id, long Value)> Heard) Gems(long saved)
    {
        PrefsExtension.SetLong(ResourcesManager.PREFS_RESOURCE + "gems", saved);
        var heard = new List<(string, long)>();
        ResourcesManager.ResourceValueChanged += (id, v) => heard.Add((id, v));
        var manager = ResourcesManager.Instance!;
        manager.RegisterResource("gems");
        return (manager, heard);
    }

    [Fact]
    public void APurchaseLeavesTheRestInTheStoreTheMapAndTheEventOrChangesNothing()
    {
        using var w = new KitWorld();
        var (manager, heard) = Gems(100);
        Assert.Equal(new[] { ("gems", 100L) }, heard);
        Assert.True(manager.Purchase("gems", 30));
        Assert.Equal(70, manager.GetResource("gems"));
        Assert.Equal("70", Preferences.GetString("Resource_gems"));
        Assert.Equal(("gems", 70L), heard[^1]);
        heard.Clear();

        // A cost above the balance and a negative cost are both refused before anything is written
        // or announced. The negative one would otherwise raise the balance to 75, and it also logs
        // an error.
        Assert.False(manager.Purchase("gems", 200));
        Assert.False(manager.Purchase("gems", -5));
        Assert.Equal((70L, "70"), (manager.GetResource("gems"), Preferences.GetString("Resource_gems")));
        Assert.Empty(heard);
        // A balance equal to the cost is enough, so 70 can be spent down to zero.
        Assert.True(manager.CanAfford("gems", 70));
        Assert.False(manager.CanAfford("gems", 71));
        Assert.Contains(w.Errors, e => e.Contains("negative cost"));
    }

    [Fact]
    public void AddOverrideUnknownIdsAndASecondRegistration()
    {
        using var w = new KitWorld();
        var (manager, heard) = Gems(5);
        // 5 + (long.MaxValue - 5) lands exactly on the largest long without overflowing.
        manager.Add("gems", long.MaxValue - 5);
        Assert.Equal(long.MaxValue, PrefsExtension.GetLong("Resource_gems", 0));
        manager.OverrideValue("gems", -3);
        Assert.Equal(-3, manager.GetResource("gems"));
        // Registering again keeps the current -3, raises no event and logs an error.
        manager.RegisterResource("gems");
        Assert.Equal(-3, manager.GetResource("gems"));
        // An unknown id reads as 0, yet even a purchase costing 0 fails. Adding to it creates no
        // entry in the store.
        Assert.Equal((0L, false), (manager.GetResource("stars"), manager.Purchase("stars", 0)));
        manager.Add("stars", 4);
        Assert.False(Preferences.HasKey("Resource_stars"));
        // The three events are the registration, the add and the override; neither the second
        // registration nor the unknown id raised one.
        Assert.Equal(3, heard.Count);
        Assert.Contains(w.Errors, e => e.Contains("gems is registered already"));
        Assert.Contains(w.Errors, e => e.Contains("no resource stars"));
    }

    /// <summary>The widget counts a quarter of the gap at a time, at least one, up and down.</summary>
    [Fact]
    public void TheResourceWidgetCatchesUpAndDownInShrinkingSteps()
    {
        using var w = new KitWorld();
        var (manager, _) = Gems(0);
        var go = new GameObject("Gems", typeof(RectTransform));
        go.SetActive(false);
        var widget = go.AddComponent<ResourcesWidget>();
        var text = go.AddComponent<Text>();
        widget.CurrentValue = text;
        widget.Resource = "gems";
        widget.ResourcePrefix = "x";
        go.SetActive(true);
        Assert.Equal("x0", text.Value);

        // Steps 60 frames and notes the text only when it changes, giving the sequence of shown
        // values whatever the number of frames between them.
        List<string> Follow()
        {
            var shown = new List<string>();
            for (int i = 0; i < 60; i++)
            {
                w.Host.Step();
                if (shown.Count == 0 || shown[^1] != text.Value) shown.Add(text.Value);
            }
            return shown;
        }
        manager.Add("gems", 10);
        // The quarter is rounded down: a gap of 10 moves by 2, a gap of 8 by 2, and from 6 on each
        // step is 1. The starting text is prepended and Distinct drops it if the first frame still
        // showed it.
        Assert.Equal(new[] { "x0", "x2", "x4", "x5", "x6", "x7", "x8", "x9", "x10" }, Follow().Prepend("x0").Distinct());
        manager.OverrideValue("gems", 0);
        Assert.Equal(new[] { "x10", "x8", "x6", "x5", "x4", "x3", "x2", "x1", "x0" }, Follow().Prepend("x10").Distinct());
        var old = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            // Passing false shows the value at once without counting. The thousands separators
            // come from the current culture, hence the invariant one here.
            widget.SetValue(1234567, false);
            Assert.Equal("x1,234,567", text.Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void BestScoresAreKeptPerPlacementAndSessionBestsForTheRun()
    {
        using var w = new KitWorld();
        var scores = ScoreManager.Instance!;
        var heard = new List<int>();
        ScoreManager.ScoreChanged += heard.Add;
        Assert.Equal("Detaulf", scores.Placement);
        scores.AddScore(30);
        scores.AddScore(5);
        // 30 + 5 is already 35, so setting 35 changes nothing and raises no event.
        scores.SetScore(35);
        Assert.Equal(new[] { 30, 35 }, heard);
        // Takes the score into the saved best and the session best, then sets it back to 0 for the
        // next run.
        scores.UpdateScores();
        Assert.Equal((0, 35, 35), (scores.Score, scores.BestScore, scores.BestSessionScore));
        // The placement name is part of the preference key, so its spelling belongs to the saved
        // data; another spelling would no longer find existing bests.
        Assert.Equal(35, Preferences.GetInt("bestScoreDetaulf"));

        int placementChanges = 0;
        ScoreManager.PlacementChanged += () => placementChanges++;
        scores.ChangePlacement("hard");
        // Choosing the placement already in use is ignored, which is why only one change is
        // counted.
        scores.ChangePlacement("hard");
        Assert.Equal(1, placementChanges);
        Assert.Equal((0, 0), (scores.BestScore, scores.BestSessionScore));
        scores.SetScore(12);
        scores.UpdateScores();
        Assert.Equal((12, 35), (scores.GetBestScore(), scores.GetBestScore(ScoreManager.DEFAULT)));
        scores.ChangePlacement(ScoreManager.DEFAULT);
        // The session best of 35 comes back with its placement, so session bests are kept per
        // placement and not cleared by a switch.
        Assert.Equal((35, 35, 12), (scores.BestScore, scores.BestSessionScore, scores.GetBestScore("hard")));
    }

    /// <summary>Game over with (score, best, session best): which tags show, whether the record sound plays, the saved best.</summary>
    [Theory]
    [InlineData(50, 40, 30, true, false, false, 50)]
    [InlineData(35, 40, 30, false, true, false, 40)]
    [InlineData(25, 40, 30, false, false, true, 40)]
    [InlineData(30, 40, 30, false, false, true, 40)]
    public void GameOverShowsTheRecordTags(int score, int best, int session, bool bestTag, bool dailyTag, bool sessionObjectOn, int savedBest)
    {
        using var w = new KitWorld();
        var audio = new RecordingAudio();
        Vevuzari.InitialiseAudioVevuzari(audio);
        Preferences.SetInt("bestScoreDetaulf", best);
        var scores = ScoreManager.Instance!;
        // Ends a first run at the session value. As 30 is below the saved 40, this sets the
        // session best and leaves the overall best alone.
        scores.SetScore(session);
        scores.UpdateScores();
        Assert.Equal((best, session), (scores.BestScore, scores.BestSessionScore));
        scores.SetScore(score);

        GameObject Obj(string name) => new(name, typeof(RectTransform));
        Text Label(string name) => Obj(name).AddComponent<Text>();
        var go = Obj("Game over");
        go.SetActive(false);
        var widget = go.AddComponent<ScoreWidget>();
        widget.Where = ScoreWidget.TYPE.GAMEOVER;
        (widget.ScoreText, widget.BestScoreText, widget.SessionBestScoreText) = (Label("s"), Label("b"), Label("e"));
        widget.Suffix = "pts";
        (widget.BestTag, widget.DailyBestTag) = (Obj("best"), Obj("daily"));
        widget.ToDisableOnBest = new[] { Obj("not best") };
        widget.ToDisableOnSessionBest = new[] { Obj("not session best") };
        go.SetActive(true);
        w.Host.Step();

        // Only a score above a best earns its tag: 50 beats both and shows just the best tag, 35
        // beats only the session's 30 and shows the daily tag, and an equal 30 shows neither.
        Assert.Equal((bestTag, dailyTag), (widget.BestTag.ActiveSelf, widget.DailyBestTag.ActiveSelf));
        Assert.Equal(!bestTag, widget.ToDisableOnBest[0].ActiveSelf);
        Assert.Equal(sessionObjectOn, widget.ToDisableOnSessionBest[0].ActiveSelf);
        // The best texts still show the values from before this run: a score of 50 shows next to
        // "40pts", although 50 is what gets saved.
        Assert.Equal((score + "pts", best + "pts", session + "pts"), (widget.ScoreText.Value, widget.BestScoreText.Value, widget.SessionBestScoreText.Value));
        var records = audio.Plays.Where(p => ReferenceEquals(p.Clip, audio.AudioSoundList!.NewRecord)).ToList();
        Assert.Equal(bestTag ? 1 : 0, records.Count);
        if (bestTag) Assert.Equal((ScoreWidget.SFX_CHANNEL, true, false, 1f), (records[0].Channel, records[0].Force, records[0].Looping, records[0].Pitch));
        Assert.Equal(savedBest, Preferences.GetInt("bestScoreDetaulf"));
        // Starting the game-over widget also closes the run: the best is saved and the score
        // returns to 0 without the test calling UpdateScores again.
        Assert.Equal(0, scores.Score);
    }

    /// <summary>An in-game widget follows the score; every widget starts again on a placement change.</summary>
    [Fact]
    public void TheInGameWidgetFollowsTheScoreAndEveryWidgetThePlacement()
    {
        using var w = new KitWorld();
        Preferences.SetInt("bestScoreDetaulf", 40);
        Preferences.SetInt("bestScorehard", 7);
        var scores = ScoreManager.Instance!;
        // Sets the widget's type and labels while its object is off, as they have to be known when
        // it starts. The labels are objects of their own, so they can still be read after the
        // widget is destroyed.
        ScoreWidget Widget(ScoreWidget.TYPE type)
        {
            var go = new GameObject(type.ToString(), typeof(RectTransform));
            go.SetActive(false);
            var widget = go.AddComponent<ScoreWidget>();
            widget.Where = type;
            widget.ScoreText = new GameObject("s", typeof(RectTransform)).AddComponent<Text>();
            widget.BestScoreText = new GameObject("b", typeof(RectTransform)).AddComponent<Text>();
            go.SetActive(true);
            return widget;
        }
        var game = Widget(ScoreWidget.TYPE.GAME);
        var start = Widget(ScoreWidget.TYPE.START);
        w.Host.Step();
        Assert.Equal(("0", "40"), (game.ScoreText!.Value, game.BestScoreText!.Value));
        scores.AddScore(12);
        // No step is needed: the event updates the in-game widget during AddScore, while the start
        // widget keeps its 0.
        Assert.Equal(("12", "0"), (game.ScoreText.Value, start.ScoreText!.Value));
        scores.ChangePlacement("hard");
        Assert.Equal(("0", "7", "7"), (game.ScoreText.Value, game.BestScoreText.Value, start.BestScoreText!.Value));
        EngineObject.Destroy(game.GameObject);
        // Destruction is completed by the step. After it the widget no longer hears the score, so
        // its label stays at "0" when 3 is added.
        w.Host.Step();
        scores.AddScore(3);
        Assert.Equal("0", game.ScoreText.Value);
    }

    static RankedPlayer Player(string name, int points, bool local = false)
    {
        var player = new GameObject(name).AddComponent<RankedPlayer>();
        player.Init(name, local);
        player.SetPoints(points);
        return player;
    }

    /// <summary>More points first; then the local player; then names in descending order; sorted once per marked frame.</summary>
    [Fact]
    public void TheRankingSortsOncePerMarkedFrame()
    {
        using var w = new KitWorld();
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            int changed = 0;
            Ranking.RankingChanged += () => changed++;
            var a = Player("Ana", 10);
            var b = Player("Bea", 10);
            var me = Player("Zoe", 10, local: true);
            var top = Player("Cal", 25);
            var low = Player("Dan", 3);
            // Five new players mark the ranking many times before this step, yet it is sorted and
            // announced once.
            w.Host.Step();
            Assert.Equal(1, changed);
            Assert.Equal(new[] { top, me, b, a, low }, Ranking.RankedPlayers);
            var ranking = Ranking.Instance!;
            Assert.Equal(0, ranking.Compare(a, a));
            // A negative result ranks the first player ahead, so on equal points "Bea" stands
            // before "Ana".
            Assert.True(ranking.Compare(b, a) < 0);

            w.Host.Step();
            Assert.Equal(1, changed);
            low.AddPoints(30);
            a.AddPoints(1);
            // Two changes in one frame again make one sort: 3 + 30 puts Dan at 33, above Cal's 25,
            // and Ana's 11 passes the two players on 10.
            w.Host.Step();
            Assert.Equal(2, changed);
            Assert.Equal(new[] { low, top, a, me, b }, Ranking.RankedPlayers);

            // A rename, a reset and a removal do not mark the ranking.
            a.Reset();
            b.ChangeName("Abe");
            EngineObject.Destroy(top.GameObject);
            w.Host.Step();
            w.Host.Step();
            Assert.Equal(2, changed);
            Assert.Equal(new[] { low, a, me, b }, Ranking.RankedPlayers);
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }
}
