using System.Text.Json.Nodes;
using Merivane.Desktop.Tests.Play;
using Merivane.Engine;
using Merivane.Game;
using Merivane.Platform.Ads;
using Merivane.PlayBot;
using Merivane.TestSupport;

namespace Merivane.Desktop.Tests.Ads;

/// <summary>
/// The bot plays level 1 in the window by the X pointer with only the mediation provider named: the interstitials
/// after its stages, the rewarded video of the earnings multiplier and the banner all come from the simulated
/// mediation SDK. A picture is taken of each.
/// </summary>
[Collection(DisplayCollection.Name)]
public class MediationWindowTests
{
    /// <summary>Plays the level, then reads the collector provider's store (kept compressed in the preference file).</summary>
    static System.Collections.IEnumerator PlayThenReadStore(LevelBot bot, List<string> stored)
    {
        yield return bot.PlayLevel();
        foreach (var record in new VTAnalytics.LegacyAnalyticProviderLocalStorage().GetAllEvents(false))
            stored.Add(System.Text.Json.JsonSerializer.Serialize(record));
    }

    [SkippableFact]
    public void A_level_played_by_the_pointer_shows_mediation_interstitial_rewarded_and_banner_ads()
    {
        using var run = new WindowRun { OneStepPerFrame = true };
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts", "mediation");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);

        LevelBot? bot = null;
        var stored = new List<string>();
        SimulatedMediationSdk? sdk = null;
        var pictures = new Dictionary<string, string>();
        var seenAt = new Dictionary<SimulatedAdView, float>();
        var script = new WindowScript(run, player =>
        {
            bot = new LevelBot(player, new BotOptions { WatchMultiplierVideo = true });
            return PlayThenReadStore(bot, stored);
        });
        void Picture(string name)
        {
            if (pictures.ContainsKey(name)) return;
            string file = Path.Combine(folder, name + ".png");
            run.Save(file);
            pictures[name] = file;
        }
        script.BeforeStep = _ =>
        {
            if (sdk == null) return;
            var views = sdk.Views.ToList();
            foreach (var view in views) seenAt.TryAdd(view, Time.UnscaledTime);
            float Age(SimulatedAdView v) => Time.UnscaledTime - seenAt[v];
            var fullScreen = views.FirstOrDefault(v => !v.IsBanner);
            if (fullScreen is { IsRewarded: false } && Age(fullScreen) > 0.8f) Picture("01-mediation-interstitial");
            if (fullScreen is { IsRewarded: true, RewardEarned: true }) Picture("02-mediation-rewarded-earned");
            if (fullScreen == null && views.FirstOrDefault(v => v.IsBanner && v.GameObject.ActiveInHierarchy) is { } banner && Age(banner) > 1f
                && bot?.Current.Steps.Count > 0)
                Picture("03-mediation-banner");
        };
        var options = new HostOptions
        {
            FirstScene = GameEntry.FirstScene,
            Configure = () =>
            {
                GameUp.Reset();
                StartupAnswers.Record(agreed: true, builtInAdProviders: true);
                StartupAnswers.CacheAdProviders("MAX");
                // Interstitials from the first stage on, with no wait between them.
                StartupAnswers.CacheCoreSetting("ads", new JsonObject
                {
                    ["interstitial"] = new JsonObject { ["startDelay"] = 0, ["startDelayFirst"] = 0, ["globalCooldown"] = 0 },
                });
                // The shipped settings file, with every draw in the middle: each load fills, none fails.
                sdk = new SimulatedMediationSdk(SimulatedMediationSettings.Load(), () => 0.5);
                MediationSdk.Current = sdk;
                GameEntry.Configure();
            },
        };
        run.Run(options, 30000);

        Assert.True(script.Finished, "the bot did not finish; pictures: " + string.Join(", ", pictures.Keys));
        Assert.Equal("Level_001", bot!.Played.Single().Level);
        Assert.True(bot.AdvertsClosed >= 2, "adverts closed: " + bot.AdvertsClosed);
        Assert.Equal(new[] { "01-mediation-interstitial", "02-mediation-rewarded-earned", "03-mediation-banner" }, pictures.Keys.OrderBy(k => k));

        // The collector provider's store holds the mediation impressions.
        // The collector provider's store holds the mediation impressions.
        Assert.Contains(stored, r => r.Contains("ad_impression_unified", StringComparison.Ordinal) && r.Contains("\"MAX\"", StringComparison.Ordinal));
    }
}
