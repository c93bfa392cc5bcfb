/*
 * Checks what survives a restart of the game and when the daily set of challenges is replaced. The
 * restart tests boot the game twice on one data directory, saving in the first world and reading
 * in the second, and delete the directory at the end. The timer tests set the stored refresh time
 * or move the world's clock, then compare the timer's target, its text and the manager's
 * challenges.
 */
using System.Globalization;
using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.Tests.Shop;
using static Merivane.Game.Tests.Shop.ShopKit;

namespace Merivane.Game.Tests.Phone;

/// <summary>The challenges' saved state and the refresh timer, in the booted game on a clock the test sets.</summary>
public sealed class ChallengeSaveTests
{
    /// <summary>
    /// Reads the state from the bucket of the world now running, so the same call gives the text
    /// before and after a restart.
    /// </summary>
    static string State() => Gameplay.GetString(BucketGameplay.CHALLENGES_STATE, "")!;

    [Fact]
    public void TheStateIsSavedFieldByFieldInOrderAndComesBackAfterARestart()
    {
        string dir = ShopWorld.NewDataDir();
        try
        {
            string saved;
            using (var w = ShopWorld.Booted(dir))
            {
                var manager = ChallengesManager.Instance!;
                Assert.Equal(3, manager.ActiveChallenges.Count);
                var first = manager.ActiveChallenges[0];
                // The first challenge is left claimed and the second re-rolled with progress 1, so
                // the restart has values other than the defaults to bring back.
                manager.BumpProgress(first, 1);
                manager.ClaimReward(first);
                var second = manager.ActiveChallenges[1];
                second.isRerolled = true;
                manager.BumpProgress(second, 1);
                saved = State();
                string[] fields = { "configId", "currentAmount", "rewardClaimed", "isRerolled", "isRvWatched", "resolvedRewardType", "fallbackCoinsGranted" };
                int at = saved.IndexOf("{\"configId\"", StringComparison.Ordinal);
                Assert.True(at >= 0, saved);
                int previous = at;
                foreach (var field in fields)
                {
                    // Each search starts where the last field was found. A field that is missing
                    // from there on gives -1, which is below previous and fails the same check.
                    int next = saved.IndexOf("\"" + field + "\"", previous, StringComparison.Ordinal);
                    Assert.True(next >= previous, field + " is out of order in " + saved);
                    previous = next;
                }
                Assert.DoesNotContain("decorationConfigType", saved);
                Assert.DoesNotContain("m_config", saved);
                // An empty resolved type is still written, whereas the unset decoration kind
                // checked above is left out altogether.
                Assert.Contains("\"resolvedRewardType\":\"\"", saved);
                // The second world knows only what is in the directory, so the state must be
                // written before this one is disposed.
                Vantoro.Save();
            }
            using (var w = ShopWorld.Booted(dir))
            {
                var again = ChallengesManager.Instance!.ActiveChallenges;
                // Loading must leave the text as it was, which also shows that the second boot did
                // not roll a new set.
                Assert.Equal(saved, State());
                Assert.True(again[0].rewardClaimed);
                Assert.Equal((1, true), (again[1].currentAmount, again[1].isRerolled));
                // The config itself is not in the saved text, so after loading it has to be found
                // again from the saved id.
                Assert.All(again, c => Assert.NotNull(c.Config));
            }
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    [Theory]
    // An unknown id is dropped, the others kept in their order.
    [InlineData("{\"instances\":[{\"configId\":\"gone\",\"currentAmount\":1},{\"configId\":\"perfect_bakes\",\"currentAmount\":1}]}", true, "perfect_bakes", false)]
    // Damaged text: a warning and no challenges until the next full refresh.
    [InlineData("{\"instances\":[{\"configId\":", true, "", true)]
    [InlineData("[1,2,3]", true, "", true)]
    [InlineData("{\"instances\":null}", true, "", false)]
    // Before any refresh time was stamped it is still the first run: the first challenges are rolled.
    [InlineData("{\"instances\":[{\"configId\":", false, "complete_one_level,use_any_ingredient,earn_coins_small", true)]
    public void AStoredStateLoadsWhatItCanAndWarnsWhenItCannot(string stored, bool stamped, string expected, bool warns)
    {
        string dir = ShopWorld.NewDataDir();
        try
        {
            using (var w = ShopWorld.Booted(dir))
            {
                // Any stored time marks a later run, even one this long past. In such a run the
                // loaded list is not topped up: the first case expects one challenge, not three.
                if (stamped) Gameplay.SetString(BucketGameplay.CHALLENGES_REFRESH_TIMESTAMP, "1");
                Vantoro.Save();
            }
            // The text is replaced between the two worlds, so the first cannot save over it and
            // the second loads it at boot.
            RewriteStored(dir, BucketGameplay.BUCKET_KEY, BucketGameplay.CHALLENGES_STATE, stored);
            using (var w = ShopWorld.Booted(dir))
            {
                Assert.Equal(expected, string.Join(",", ChallengesManager.Instance!.ActiveChallenges.Select(c => c.configId)));
                // Only text that cannot be read as a state warns. An unknown id or a null list
                // loads without this warning.
                Assert.Equal(warns, w.Console.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.StartsWith(ChallengesManager.LOAD_FAILED, StringComparison.Ordinal)));
            }
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    /// <summary>
    /// Whole and part seconds since the Unix epoch, the unit of the stored refresh time.
    /// Subtracting DateTime values does no time zone conversion.
    /// </summary>
    static double Seconds(DateTime t) => (t - DateTime.UnixEpoch).TotalSeconds;

    [Theory]
    // Nothing stored, unreadable, or further ahead than one period: now + one period, saved.
    [InlineData(null, 86400.0)]
    [InlineData("soon", 86400.0)]
    [InlineData("1e400", 86400.0)]
    [InlineData("+200000", 86400.0)]
    // Within one period: kept as stored.
    [InlineData("+3600", 3600.0)]
    [InlineData("+86400", 86400.0)]
    public void TheRefreshTimeIsReadBackOrPulledIn(string? stored, double expectedFromNow)
    {
        using var w = ShopWorld.Booted();
        double now = Seconds(w.Clock);
        // A leading plus means seconds from the world's clock, so "+3600" is stored as now + 3600.
        // Other texts go in as they are, null included.
        string? text = stored != null && stored.StartsWith('+') ? (now + double.Parse(stored[1..], CultureInfo.InvariantCulture)).ToString("F0", CultureInfo.InvariantCulture) : stored;
        Gameplay.SetString(BucketGameplay.CHALLENGES_REFRESH_TIMESTAMP, text);
        var timer = new GameObject("Timer").AddComponent<ChallengesRefreshTimer>();
        Assert.Equal(86400.0, timer.RefreshDurationSeconds);
        // The target is compared exactly although the text holds whole seconds, so the clock must
        // stand on a whole second. For "+200000" the target is pulled in to now + 86400.
        Assert.Equal(now + expectedFromNow, timer.RefreshTargetTimestamp);
        // The corrected time must be in the bucket too, or the next start would meet the bad value
        // again.
        Assert.Equal((now + expectedFromNow).ToString("F0", CultureInfo.InvariantCulture), Gameplay.GetString(BucketGameplay.CHALLENGES_REFRESH_TIMESTAMP, ""));
    }

    [Fact]
    public void WhenTheTimeComesEveryChallengeIsReplacedAndTheNextTimeStamped()
    {
        using var w = ShopWorld.Booted();
        var manager = ChallengesManager.Instance!;
        // A copy, so that the refresh cannot alter the list it is compared with.
        var before = manager.ActiveChallenges.ToList();
        var timer = new GameObject("Timer").AddComponent<ChallengesRefreshTimer>();
        var text = timer.GameObject.AddComponent<Merivane.Engine.UI.Text>();
        timer.RefreshTimerText = text;
        w.Host.RunFrames(2);
        Assert.Equal("24h 00m", text.Value);
        Assert.Equal(before, manager.ActiveChallenges);

        // This leaves 59 seconds. Under an hour the text changes from hours and minutes to minutes
        // and seconds.
        w.Clock = w.Clock.AddSeconds(86400 - 59);
        w.Host.RunFrames(2);
        Assert.Equal("00m 59s", text.Value);
        // The clock now stands exactly on the target, and no time left is enough to refresh.
        w.Clock = w.Clock.AddSeconds(59);
        w.Host.RunFrames(2);
        Assert.Equal(3, manager.ActiveChallenges.Count);
        // The old instances must be gone; a new instance may still come from a config that was
        // active before.
        Assert.All(before, old => Assert.DoesNotContain(old, manager.ActiveChallenges));
        Assert.Equal(Seconds(w.Clock) + 86400, timer.RefreshTargetTimestamp);
    }
}
