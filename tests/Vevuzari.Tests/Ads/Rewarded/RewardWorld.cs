/*
 * Prepares a simulated game around the rewarded ad system, with one scripted provider, for the
 * rewarded tests. Constructor flags choose whether the blocker is enabled, which pop-up templates
 * exist and whether the system is initialised, so each missing piece can be tested alone. Request
 * collects outcomes in Results, and Dispose clears the static state that a test may leave behind.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTAds.Ads;
using VTAds.Interface;
using VTAds.UI;
using VTGameSettings;
using VevuzariTests.UI.Core;

namespace VevuzariTests.Ads.Rewarded;

/// <summary>A headless world with both canvases and a rewarded system bound to one scripted provider on given settings.</summary>
sealed class RewardWorld : IDisposable
{
    public readonly InterfaceWorld World = new();
    public readonly ScriptedAdsProvider Provider = new("A");
    public readonly AdsAdapter Settings;
    /// <summary>
    /// Inside this class the field's name hides the System namespace.
    /// </summary>
    public readonly AdSystemRewardVideos System = new();
    public readonly AdsInterface Templates;
    public readonly List<AdsManager.VideoResult> Results = new();

    public RewardWorld(bool blocker = true, bool blockerTemplate = true, bool clearTemplate = true, bool initialise = true)
    {
        World.AddGameplayCanvas();
        Settings = AdsTestSettings.Make();
        // The waterfall finds the provider by name, so this has to equal the name given to it
        // above.
        Settings.PlacementProviderWaterfall!.Reward = new[] { "A" };
        Settings.RewardAds!.BlockerSettings!.Enabled = blocker;
        Templates = new GameObject("AdsInterface").AddComponent<AdsInterface>();
        // The Templates field hides the helper class of the same name, hence the full name.
        // Pop-ups are made without animation.
        if (blockerTemplate) Templates.RewardAdBlocker = Merivane.TestSupport.Templates.PopUp<RewardAdBlocker>("RewardAdBlocker", animated: false);
        if (clearTemplate) Templates.ClearAds = Merivane.TestSupport.Templates.PopUp<ClearAdPopUp>("ClearAds", animated: false);
        System.AdsSettings = () => Settings;
        // Skipping this leaves the system without providers or templates, the case in which a
        // request must fail without a show.
        if (initialise) System.Initialise(new List<AdsProviderBase> { Provider }, Templates);
    }

    public void Request(string location = "shop") => System.ShowRewardAd(location, Results.Add);

    public void Seconds(float s) => World.Seconds(s);

    public void Dispose()
    {
        // Shut down while the world still exists, because a test may end with a request running.
        System.Shutdown();
        // This flag is static; a test that ends while an ad is showing would otherwise pass it on
        // to the next one.
        AdSystemBase.s_isAdShowing = false;
        Time.TimeScale = 1f;
        World.Dispose();
    }
}
