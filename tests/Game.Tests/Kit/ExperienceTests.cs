/*
 * Checks how awarded experience turns into levels, progress and saved preferences, and how a
 * progress bar follows it. A test opens a KitWorld, builds a level table with Table and passes it
 * to Manager, which returns the live ExperienceManager. It then calls GiveXP and reads the level
 * and progress from the manager, or from Heard, which collects the static events. Saved values go
 * through Preferences, so the restart test opens three worlds in turn on one data folder.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using VTGameplay;
using static Merivane.Game.Tests.Kit.KitAssert;

namespace Merivane.Game.Tests.Kit;

/// <summary>Experience turned into levels by a table, the manager's announcements and saves, and the progress bar.</summary>
public class ExperienceTests
{
    /// <summary>
    /// Rewards are ten times the entry's one-based position, so Table(100, 250, 500) pays 10, 20
    /// and 30. Reaching level 1 is announced with 20, the reward of the entry at index 1.
    /// </summary>
    static ExpData Table(params int[] targets)
    {
        var data = DataAsset.CreateInstance<ExpData>();
        data.levelData = targets.Select((t, i) => new ExpData.LevelData { nextLevelXP = t, reward = (i + 1) * 10 }).ToArray();
        return data;
    }

    /// <summary>The manager on an object of its own with its counter; created inactive so the table is there before start.</summary>
    static ExperienceManager Manager(ExpData table, bool accumulative = true, bool save = false)
    {
        var go = new GameObject("Experience");
        go.SetActive(false);
        var xp = go.AddComponent<Experience>();
        xp.XPData = table;
        xp.AccumulativeXP = accumulative;
        var manager = go.AddComponent<ExperienceManager>();
        // Set before activation like the table, because the restart test expects the saved level
        // to be loaded by the time this method returns.
        manager.SaveBetweenBoots = save;
        go.SetActive(true);
        return ExperienceManager.Instance!;
    }

    /// <summary>
    /// Must be created before the first award, since it hears only what is raised after its
    /// constructor has subscribed.
    /// </summary>
    sealed class Heard
    {
        public readonly List<(int Level, int Reward)> LevelUps = new();
        public readonly List<float> Progress = new();

        public Heard()
        {
            ExperienceManager.LevelUp += (l, r) => LevelUps.Add((l, r));
            ExperienceManager.XPChanged += Progress.Add;
        }
    }

    [Fact]
    public void AccumulativeThresholdsRaiseOneLevelPerAward()
    {
        using var w = new KitWorld();
        var heard = new Heard();
        // 120 passes the first target, 100, and progress then runs from 100 to 250, which gives
        // (120 - 100) / (250 - 100) = 20/150.
        var manager = Manager(Table(100, 250, 500));
        manager.GiveXP(120);
        Assert.Equal(1, manager.Level);
        Near(20f / 150f, manager.CurrentXPNormalized, 1e-5f);
        Assert.Equal(new[] { (1, 20) }, heard.LevelUps);
        Near(20f / 150f, heard.Progress.Single(), 1e-5f);
    }

    [Fact]
    public void OneLargeAwardRaisesOneLevelOnly()
    {
        using var w = new KitWorld();
        var manager = Manager(Table(100, 250, 500));
        // 600 is beyond all three targets, yet one call moves up one level, and the accumulative
        // total stays whole.
        manager.GiveXP(600);
        Assert.Equal((1, 600), (manager.Level, manager.CurrentXP));
    }

    [Fact]
    public void PerLevelExperienceCarriesTheSurplusOver()
    {
        using var w = new KitWorld();
        var manager = Manager(Table(100, 200), accumulative: false);
        // 130 reaches the target of 100, so 30 is carried over and measured against the next
        // target, 200.
        manager.GiveXP(130);
        Assert.Equal((1, 30), (manager.Level, manager.CurrentXP));
        Near(30f / 200f, manager.CurrentXPNormalized);
    }

    /// <summary>At the end of the table: one announcement of the last level, none again, progress full.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEndOfTheTableIsFinal(bool accumulative)
    {
        using var w = new KitWorld();
        var heard = new Heard();
        var manager = Manager(Table(100, 250), accumulative);
        // Index 1 is the last entry of this table, so the first award already reaches the top
        // level and the later two may only fill the progress.
        manager.GiveXP(120);
        manager.GiveXP(400);
        manager.GiveXP(400);
        Assert.Equal(new[] { (1, 20) }, heard.LevelUps);
        Assert.Equal(1, manager.Level);
        Assert.Equal(1f, manager.CurrentXPNormalized);
        Assert.Equal(1f, heard.Progress[^1]);
        // Progress is a quotient, so a zero span at the end of the table would show up here as NaN
        // or infinity.
        Assert.All(heard.Progress, p => Assert.True(float.IsFinite(p)));
    }

    [Fact]
    public void TheLevelAndExperienceAreKeptBetweenBootsAndASavedLevelPastTheTableIsClamped()
    {
        string dir = KitWorld.NewDataDir();
        try
        {
            using (var w = new KitWorld(dir))
            {
                var manager = Manager(Table(100, 250, 500), save: true);
                manager.GiveXP(120);
                Assert.Equal((1, 120), (Preferences.GetInt(ExperienceManager.CURRENT_LEVEL), Preferences.GetInt(ExperienceManager.CURRENT_XP)));
                // This award raises no level, which shows that experience is saved on plain awards
                // too.
                manager.GiveXP(10);
                Assert.Equal(130, Preferences.GetInt(ExperienceManager.CURRENT_XP));
            }
            using (var w = new KitWorld(dir))
            {
                var again = Manager(Table(100, 250, 500), save: true);
                Assert.Equal((1, 130), (again.Level, again.CurrentXP));
                // Written after this world's manager has loaded its values, so only the next world
                // meets the bad level.
                Preferences.SetInt(ExperienceManager.CURRENT_LEVEL, 7);
            }
            using (var w = new KitWorld(dir))
            {
                // Two entries make 1 the highest level, so the saved 7 comes back as 1 and an
                // error is logged.
                var shorter = Manager(Table(100, 250), save: true);
                Assert.Equal(1, shorter.Level);
                Assert.Contains(w.Errors, e => e.Contains("level 7 is outside the table"));
            }
        }
        finally
        {
            KitWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void AnEmptyTableKeepsLevel0()
    {
        using var w = new KitWorld();
        // A saved level of 3 must not survive when the table has no entries, and the award below
        // must not throw.
        Preferences.SetInt(ExperienceManager.CURRENT_LEVEL, 3);
        var manager = Manager(Table(), save: true);
        manager.GiveXP(50);
        Assert.Equal((0, 0), (manager.Level, manager.MaxLevel));
        Assert.Contains(w.Errors, e => e.Contains("the level table is empty"));
    }

    /// <summary>From 0.2 to 0.8 the bar steps 0.15, 0.1125, ..., each at least 0.02, landing on the target; a drop shows at once.</summary>
    [Fact]
    public void TheBarEasesUpInStepsAndDropsAtOnce()
    {
        using var w = new KitWorld();
        var manager = Manager(Table(100, 100), accumulative: false);
        // Awarded before the widget exists, so the widget has to read the current progress when it
        // wakes instead of waiting for an event.
        manager.GiveXP(20);
        var go = new GameObject("Widget", typeof(RectTransform));
        go.SetActive(false);
        var widget = go.AddComponent<ExperienceWidget>();
        var image = go.AddComponent<Image>();
        widget.ProgressImage = image;
        var levelText = new GameObject("Level", typeof(RectTransform)).AddComponent<Text>();
        widget.LevelText = levelText;
        widget.Prefix = "Lv";
        go.SetActive(true);
        Near(0.2f, image.FillAmount);
        // Levels are shown one-based, and the text ends in a space.
        Assert.Equal("Lv 1 ", levelText.Value);

        manager.GiveXP(60);
        // The fill is read before any frame runs, and is still 0.2: the award sets a new target
        // and the frames move the bar.
        var fills = new List<float> { image.FillAmount };
        // The cap of 120 frames makes a stuck bar fail the checks below instead of looping
        // forever.
        for (int i = 0; i < 120 && !Mathf.Approximately(fills[^1], 0.8f); i++)
        {
            w.Host.Step();
            if (image.FillAmount != fills[^1]) fills.Add(image.FillAmount);
        }
        Near(0.2f, fills[0]);
        var steps = fills.Zip(fills.Skip(1), (a, b) => b - a).ToList();
        // A step is a quarter of the gap left: 0.6 / 4 = 0.15, then 0.45 / 4 = 0.1125.
        Near(0.15f, steps[0], 1e-5f);
        Near(0.1125f, steps[1], 1e-5f);
        Assert.Equal(0.8f, fills[^1]);
        // The last step is left out because it covers only what remains and may be shorter than
        // 0.02.
        Assert.All(steps.Take(steps.Count - 1), s => Assert.True(s >= 0.02f - 1e-6f, "a step of " + s));
        Assert.True(steps.Count > 4);

        // The level-up: the bar drops to the carried progress at once and the texts move on.
        manager.GiveXP(30);
        Assert.Equal(1, manager.Level);
        Near(0.1f, image.FillAmount);
        Assert.Equal("Lv 2 ", levelText.Value);
        // Further frames must not ease the bar on towards the old target.
        w.Host.RunFrames(5);
        Near(0.1f, image.FillAmount);
    }
}
