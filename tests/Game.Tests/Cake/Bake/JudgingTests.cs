/*
 * Checks the judge's arithmetic and its reactions to gameplay events, without physics or a real
 * level. Collider hits, ingredients and knife cuts each give a part score, and the stars are the
 * rounded mean of the parts, lifted to at least one. The score tests feed counters or sets
 * straight in, while the event tests call SubscribeEvents first and then send static
 * GameplayEvents. StaticReset clears up around each test because those events are shared.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Level;
using GameplaySettings = VTVexa.VexaGameSettings.GameplaySettings;
using SettingsRecord = VTFirebase.VexaGameSettings;

namespace Merivane.Game.Tests.Cake.Bake;

public sealed class JudgingTests : IDisposable
{
    /// <summary>
    /// Adds nothing to its base; the tests only need distinct instances to compare.
    /// </summary>
    sealed class Topping : ToppingConfig { }

    sealed class Glaze : GlazingConfig { }

    public JudgingTests() => StaticReset.ResetAll();

    public void Dispose() => StaticReset.ResetAll();

    /// <summary>
    /// Builds a judge whose star thresholds come from the arguments instead of a settings asset.
    /// The defaults ask for 50 % good hits and at most one bad for two stars, 80 % and no bads for
    /// three.
    /// </summary>
    static JudgingSystemManager Judge(float good2 = 0.5f, float good3 = 0.8f, int bads2 = 1, int bads3 = 0)
    {
        var judge = DataAsset.CreateInstance<JudgingSystemManager>();
        var settings = new SettingsRecord
        {
            gameplaySettings = new GameplaySettings
            {
                percentGoodHitFor2Stars = good2,
                percentGoodHitFor3Stars = good3,
                numBadsAllowedForTwoStars = bads2,
                numBadsAllowedForThreeStars = bads3,
            },
        };
        judge.SettingsSource = () => settings;
        // Without a level nothing is asked for, which is why the knife test can count on an
        // ingredients score of 0.
        judge.LevelSource = () => null;
        return judge;
    }

    // Good volumes registered, good hit, bad hit -> colliders score (thresholds 50 % / 80 %, 1 / 0 bads allowed).
    [Theory]
    [InlineData(10, 8, 0, 3)]
    [InlineData(10, 10, 1, 2)] // one bad hit costs the third star
    [InlineData(10, 7, 0, 2)]
    [InlineData(10, 5, 1, 2)]  // exactly the two-star share counts
    [InlineData(10, 4, 0, 1)]
    [InlineData(10, 10, 2, 1)] // too many bad hits even with every good one
    [InlineData(0, 0, 0, 3)]   // no volumes at all (free bake): full marks
    public void CollidersScoreFollowsTheThresholds(int goodVolumes, int goodHits, int badHits, int expected)
    {
        // Both the share of good hits and the bad limit must be met for a score. With 10 volumes,
        // 8 hits reach 80 % exactly and give 3, 7 hits give 2, and 10 hits with 2 bads fail both
        // limits and give 1.
        var judge = Judge();
        for (int i = 0; i < goodVolumes; i++) judge.RegisterCollider(true);
        for (int i = 0; i < goodHits; i++) judge.CountCollision(true);
        for (int i = 0; i < badHits; i++) judge.CountCollision(false);
        Assert.Equal(expected, judge.CalculateCollidersScore());
    }

    [Fact]
    public void HitsAreIgnoredWhileNotDetecting()
    {
        var judge = Judge();
        judge.RegisterCollider(false);
        // The flag makes CountCollision return false and leave the counter untouched, even though
        // a bad volume is registered.
        judge.m_detectingCollisions = false;
        Assert.False(judge.CountCollision(false));
        Assert.Equal(0, judge.m_countBadCollisions);
    }

    // Asked and used as sets of names -> score; rounding is half to even.
    [Theory]
    [InlineData("a,b", "a,b", 3)]
    [InlineData("a,b,c", "a,b", 1)]   // I 2, N 3: (2-1)/3*3 = 1
    [InlineData("a", "a,b", 0)]       // I 1, N 2: 0
    [InlineData("a,b,c,d", "a,b,c", 2)] // I 3, N 4: 0.5*3 = 1.5 -> 2
    [InlineData("a,b,c,d", "a,b,c,e", 1)] // I 3, N 5: 0.2*3 = 0.6 -> 1
    [InlineData("a", "b", -3)]
    [InlineData("", "", 0)]
    [InlineData("", "a", -3)]
    public void IngredientsScoreComparesAskedWithUsed(string asked, string used, int expected)
    {
        // Returns the same config for a repeated name, so that "a" asked and "a" used are one
        // element when the sets are compared.
        var pool = new Dictionary<string, DecorationConfig>();
        DecorationConfig Get(string name)
        {
            if (!pool.TryGetValue(name, out var config))
            {
                config = DataAsset.CreateInstance<Topping>();
                config.m_name = name;
                pool[name] = config;
            }
            return config;
        }
        // Dropping empty entries turns "" into an empty set rather than a set holding one nameless
        // config.
        HashSet<DecorationConfig> Set(string names) =>
            names.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Get).ToHashSet();
        Assert.Equal(expected, JudgingSystemManager.IngredientsScore(Set(asked), Set(used)));
    }

    // The part scores -> stars, as the rounded mean, never below one.
    [Theory]
    [InlineData(new[] { 3, 3 }, 3)]
    [InlineData(new[] { 3, 2 }, 2)]    // 2.5 rounds to even
    [InlineData(new[] { 1, 2 }, 2)]    // 1.5 rounds to even
    [InlineData(new[] { 3, 3, 1 }, 2)] // 2.33
    [InlineData(new[] { 3, 0 }, 2)]
    [InlineData(new[] { 1, -3 }, 1)]
    [InlineData(new[] { 1, 0 }, 1)]    // 0.5 rounds to 0, lifted to one star
    [InlineData(new[] { 2, 3, 3 }, 3)] // 2.67
    public void StarsAreTheRoundedMeanOfTheScores(int[] scores, int expected)
    {
        // A negative part pulls the mean down but cannot go below the floor: 1 and -3 average -1,
        // which becomes one star.
        Assert.Equal(expected, JudgingSystemManager.StarsFromScores(scores));
    }

    [Fact]
    public void KnifeScoreJoinsOnlyWhenTheCakeKnifeCut()
    {
        var judge = Judge();
        // The judge counts cuts only from events, so it has to be subscribed before any are sent.
        judge.SubscribeEvents();
        // Colliders 3 (no volumes), ingredients 0 (nothing asked or used): 1.5 -> 2.
        Assert.Equal(2, judge.NumStars());
        for (int i = 0; i < 3; i++) GameplayEvents.SendKnifeSlicerComplete(new Merivane.Engine.Plane());
        for (int i = 0; i < 3; i++) GameplayEvents.SendCutTheCakeColliderTriggered();
        // Knife 3 now joins: (3 + 0 + 3) / 3 = 2.
        Assert.Equal(2, judge.NumStars());
        judge.UnsubscribeEvents();
        // Sent after unsubscribing, so the total stays at the three slices made earlier.
        GameplayEvents.SendKnifeSlicerComplete(new Merivane.Engine.Plane());
        Assert.Equal(3, judge.m_totalKnifeSlicesMade);
    }

    [Fact]
    public void RepeatedIngredientCountsOnceAsNewAndSurvivesOneUndo()
    {
        var judge = Judge();
        judge.SubscribeEvents();
        var topping = DataAsset.CreateInstance<Topping>();
        var dough = DataAsset.CreateInstance<DoughConfig>();
        var news = new List<DecorationConfig>();
        GameplayEvents.OnNewIngredientUsed += news.Add;

        GameplayEvents.SendIngredientUsed(topping);
        GameplayEvents.SendIngredientUsed(topping);
        GameplayEvents.SendIngredientUsed(dough); // doughs are not judged
        // The second use of the topping is not reported as new, and the dough is not reported at
        // all.
        Assert.Equal(new DecorationConfig[] { topping }, news);
        // Each use of the topping keeps its own entry, so there are two; the dough adds none.
        Assert.Equal(2, judge.UsedIngredientEntries.Count);

        // One undo removes one of the two entries, so the topping still counts as used until the
        // second undo.
        GameplayEvents.SendIngredientUndone(topping);
        Assert.Contains(topping, judge.UsedIngredients);
        GameplayEvents.SendIngredientUndone(topping);
        Assert.Empty(judge.UsedIngredients);
    }

    /// <summary>
    /// A minimal step that tells the judge, through IDecorationProvider, which decoration the level
    /// asks for.
    /// </summary>
    sealed class AskingStep : LevelStep, IDecorationProvider
    {
        public DecorationConfig? Asked;
        public override StageType StepType => StageType.GLAZING;
        public DecorationConfig? DecorationConfig => Asked;
    }

    [Fact]
    public void WrongIngredientWarnsAndAgainAfterTwoSecondsUnlessARightOneFollows()
    {
        // The reminder depends on elapsed time, so a running host is needed to move the clock.
        using var host = new HeadlessHost();
        host.Start();
        var right = DataAsset.CreateInstance<Glaze>();
        var wrong = DataAsset.CreateInstance<Glaze>();
        var other = DataAsset.CreateInstance<Glaze>();
        var step = new AskingStep { Asked = right };
        var judge = Judge();
        int incorrect = 0, still = 0;
        GameplayEvents.OnIncorrectIngredientUsed += () => incorrect++;
        GameplayEvents.OnIncorrectIngredientStillBeingUsed += () => still++;
        judge.SubscribeEvents();

        var level = DataAsset.CreateInstance<Merivane.Game.Level.Level>();
        level.steps.Add(step);
        // Replaces the null level from Judge before the first ingredient is sent, so that the
        // judge has something to compare it with.
        judge.LevelSource = () => level;
        GameplayEvents.SendIngredientUsed(wrong);
        Assert.Equal(1, incorrect);
        // Just past the two-second delay, so the reminder has fired once.
        host.RunSeconds(2.1f);
        Assert.Equal(1, still);

        // A third config, because the earlier wrong one is already among the used ingredients and
        // would not be new.
        GameplayEvents.SendIngredientUsed(other);
        host.RunSeconds(1f);
        GameplayEvents.SendIngredientUsed(right); // a new, right one within the 2 s cancels the reminder
        // Brings the time since the second wrong ingredient to 3 s. Its reminder would have come
        // at 2 s, so a count still at 1 shows it was cancelled.
        host.RunSeconds(2f);
        // Only the two wrong configs raised the immediate warning; the right one added none.
        Assert.Equal(2, incorrect);
        Assert.Equal(1, still);
    }
}
