/*
 * Plays a level through the real interstitial path, from InterstitialManager to AdsManager, with
 * no provider to fill a request. The setup first removes the pacing limits and empties the
 * waterfall, then builds and binds the ads manager, and only then points the request hook at it.
 * While the level plays, the refusal causes are noted after each stage and judged together at the
 * end. A refusal has to release the level just as a shown advert would.
 */
using Merivane.Game.Level;
using Merivane.Game.Tests.Stage;
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore;

namespace Merivane.Game.Tests.Stage;

/// <summary>A whole level played with the real ads manager bound, on settings whose waterfalls name no provider.</summary>
[Collection("ads")]
public class LevelPlayWithNoProviderTests
{
    /// <summary>
    /// The placements given a location in the settings. The knife and cut stages have none, which
    /// is why they are refused for another reason.
    /// </summary>
    static readonly string[] s_placements = { "after_baking", "after_glazing", "after_icing", "after_sprinkles", "after_toppings" };

    [Fact]
    public void Every_stage_s_interstitial_is_refused_with_no_fill_and_the_level_reaches_its_end_sequence()
    {
        using var w = new StageWorld();
        var settings = AdsTestSettings.Make(s_placements.Select(p => AdsTestSettings.Location(p)).ToArray());
        // Nothing in the pacing stands in the way: every refusal below is the missing ad.
        settings.Interstitials!.StartDelay = 0;
        settings.Interstitials.StartDelayFirst = 0;
        settings.Interstitials.GlobalCooldown = 0;
        settings.PlacementProviderWaterfall!.Interstitial = Array.Empty<string>();
        var ads = new Merivane.Engine.GameObject("AdsManager").AddComponent<AdsManager>();
        ads.Initialise();
        // The system reads its settings through this hook, so it is replaced before the ad systems
        // are initialised.
        ads.InterstitialSystem.AdsSettings = () => settings;
        // The clock below adds 1000 on every read and returns the new value, so the first read
        // gives 10,001,000 and no two reads see the same time.
        long clock = 10_000_000;
        ads.InitialiseAdSystems(new AdsProviderChecker(new List<AdsProviderBase>()),
            new AdsCoolDownManager(() => settings, new AdsCoolDownFixed(() => settings, () => clock += 1000, () => 600_000, () => 2), hasRemoteSettings: true));
        Vevuzari.InitialiseAdsVevuzari(ads);
        InterstitialManager.Request = Vantoro.ShowInterstitialAd;

        var level = w.NewLevel("level_no_provider");
        w.Load(level);
        w.Play();
        Assert.True(w.Host.RunUntil(() => w.Manager.CameraTransitionToGameplayComplete.IsCompleted, 120));
        var seen = new List<(StageType, string, string)>();
        foreach (var step in level.steps)
        {
            Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Manager.Stage == step.StepType; }, 600),
                "stuck before " + step.StepType + "\n" + string.Join("\n", w.Journal));
            GameplayEvents.SendEndStageEvent(step.StepType);
            // The stage moves on after its interstitial has been answered, so the causes read next
            // belong to this stage. Waiting here also keeps the next stage's refusal from
            // overwriting them.
            Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Manager.Stage != step.StepType; }, 600),
                "the interstitial after " + step.StepType + " held the level");
            seen.Add((step.StepType, ads.InterstitialSystem.RejectionCauseSystem, ads.InterstitialSystem.RejectionCauseMediator));
        }
        Assert.True(w.Host.RunUntil(() => { Thread.Sleep(1); return w.Manager.StageLoop.IsCompleted; }, 600), "the loop did not finish");

        Assert.Equal(StageType.END, w.Manager.Stage);
        Assert.Contains("end sequence", w.Journal);
        Assert.False(AdSystemBase.IsAdShowing);
        // The named placements reached the waterfall and found no ad; the knife and the cut have no placement of their own.
        foreach (var (stage, system, mediator) in seen)
        {
            // A placement with a location gets as far as the mediator, which answers NO_FILL. One
            // without is turned away earlier, by the system itself, with LOCATION_NOT_FOUND.
            bool named = stage is not (StageType.KNIFE or StageType.CUT_THE_CAKE);
            Assert.True(named ? (system, mediator) == ("", "NO_FILL") : system == "LOCATION_NOT_FOUND",
                $"{stage}: system '{system}', mediator '{mediator}'");
        }
        // Confirms the premise: the refusals came from a project without providers, not from a
        // provider that failed.
        Assert.Empty(ads.GetProvidersInProject());
        ads.InterstitialSystem.Shutdown();
    }
}
