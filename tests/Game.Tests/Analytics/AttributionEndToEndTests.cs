/*
 * Drives complete game starts through consent, terms and a level with a rewarded video, then
 * checks the JSON-lines files left in the data directory. Answers seeds the device, provider and
 * event settings of each world, AnswerStartUp and PlayWithRewardedVideo act as the player, and
 * Lines, Call and EventName read the files back. Payments collected from AdEvents are the
 * reference for how many revenue logs and ad impressions must exist. Each test makes its own data
 * directory and deletes it in a finally block; the first reuses it for a second start to check
 * what is remembered.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.EndLevel;
using Merivane.Game.Tests.EndLevel;
using Merivane.Platform.Analytics;
using Merivane.Platform.Attribution;
using Merivane.Platform.Consent;
using Merivane.Platform.Device;
using Merivane.Platform.Social;
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore;
using VTCore.SaveData;
using VTCore.UI;
using VTGDPR.GDPR;

namespace Merivane.Game.Tests.Analytics;

/// <summary>
/// The attribution, social-network and platform-analytics files of a first start answered through the pointer and
/// level 1 played with a rewarded video on the simulated network; then the same with tracking refused.
/// </summary>
public sealed class AttributionEndToEndTests
{
    const string AdvertisingId = "38400000-8cf0-11bd-b23e-10b96e40000d";

    /// <summary>
    /// Passed to each EndLevelWorld as its start-up answers, so the first and second start run with
    /// the same settings.
    /// </summary>
    static void Answers()
    {
        // Outside the consent countries, with a real advertising id: agreeing lets the game track.
        DevicePlugins.Current = new ScriptedDevicePlugins { Country = "US", AdvertisingIdAnswer = AdvertisingId + "~True" };
        StartupAnswers.CacheCoreSetting("socialFollow", new JsonObject { ["enabled"] = false });
        // The video is watched on the simulated network's view.
        StartupAnswers.CacheAdProviders("FakeAds");
        // Builds one event setting. Each value fills the {0} of the name: "af_level{0}_completed"
        // with 1 and 2 covers af_level1_completed and af_level2_completed. Names without a
        // placeholder pass no values and get an empty array.
        static JsonObject Event(string name, params int[] values) =>
            new() { ["eventName"] = name, ["enabled"] = true, ["eventValues"] = new JsonArray(values.Select(v => (JsonNode)v).ToArray()) };
        StartupAnswers.CacheCoreSetting("appsFlyer", new JsonObject
        {
            ["customEvents"] = new JsonArray(
                Event("af_level_achieved"), Event("af_level{0}_completed", 1, 2), Event("af_ad_view"),
                Event("af_{0}_RV_Watched", 1), Event("af_ad_revenue_over_{0}c", 1)),
            ["sendRevenueData"] = true,
        });
        // Here the value is padded when the name is filled in: 1 is expected below as
        // fb_ad_revenue_spend_00001_cents, unlike the unpadded af_ad_revenue_over_1c.
        StartupAnswers.CacheCoreSetting("facebookSettings", new JsonObject
        {
            ["customEventsAdapter"] = new JsonArray(Event("fb_ad_revenue_spend_{0}_cents", 1)),
        });
    }

    /// <summary>
    /// Parses each non-empty line as its own JSON document. A missing file gives an empty list, so
    /// a test that must tell "no file" from "no lines" has to check File.Exists itself. Clone makes
    /// each element independent of the document it was parsed from.
    /// </summary>
    static List<JsonElement> Lines(string dir, string file)
    {
        string path = Path.Combine(dir, file);
        if (!File.Exists(path)) return new List<JsonElement>();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    static string Call(JsonElement line) => line.GetProperty("call").GetString()!;

    /// <summary>
    /// Throws on a line without event_name, so callers first narrow the lines to SendEvent calls.
    /// </summary>
    static string EventName(JsonElement line) => line.GetProperty("event_name").GetString()!;

    static DesktopConsentDialog? Dialog() => EngineObject.FindObjectOfType<DesktopConsentDialog>();

    /// <summary>
    /// Skips a popup that is already closing, so a wait or a tap does not land on one that is on
    /// its way out.
    /// </summary>
    static VTTermsOfUsePopup? Terms() => EngineObject.FindObjectsOfType<VTTermsOfUsePopup>().FirstOrDefault(p => p && !p.IsClosing);

    /// <summary>Answers the consent dialog and the terms of use with the pointer; returns the attribution lines seen before the terms were accepted.</summary>
    static List<JsonElement> AnswerStartUp(EndLevelWorld w, bool agree)
    {
        Assert.True(w.Host.RunUntil(() => Dialog() != null, 600), "the consent dialog did not show");
        HeadlessTaps.Tap(w.Host, (agree ? Dialog()!.AgreeButton : Dialog()!.DeclineButton).GameObject);
        Assert.True(w.Host.RunUntil(() => Terms() != null, 600), "the terms did not show");
        // Half a second runs with the terms still open, so that anything logged too early is in
        // the lines read next.
        w.Host.RunSeconds(0.5f);
        // Must be read before the tap below: accepting the terms is what allows ids to be written,
        // and the caller checks that none came earlier.
        var before = Lines(w.DataDir, DesktopAttributionSdk.FileName);
        // Finds the accept button by its object name, inactive ones included; renaming that object
        // breaks both tests.
        HeadlessTaps.Tap(w.Host, Terms()!.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == "Button").GameObject);
        return before;
    }

    /// <summary>Plays level 1 to its level-complete screen and watches the rewarded video of the multiplier.</summary>
    static void PlayWithRewardedVideo(EndLevelWorld w)
    {
        // Leaves the level-complete screen open, with the multiplier whose video button is tapped
        // next.
        var screen = LevelEndEndToEndTests.PlayToLevelComplete(w);
        var qte = screen.EarningsQTE!;
        HeadlessTaps.Tap(w.Host, qte.RvButton!.GameObject);
        var video = FakeAdsMediator.Agent.RewardVideo!;
        // Both conditions are needed: a tap on the close button before it is interactable would
        // not count as a watched video.
        Assert.True(w.Host.RunUntil(() => video.CountdownFinished && video.CloseButton is { Interactable: true }, 600), "the simulated video did not play");
        HeadlessTaps.Tap(w.Host, video.CloseButton!.GameObject);
        // SelectedMult is -1 until a multiplier has been granted, so any other value shows that
        // the video paid out.
        Assert.True(w.Host.RunUntil(() => qte.SelectedMult != -1, 300), "the watched video paid nothing");
        // Runs past the coin reward's delay, so that the reward step happens before the world is
        // used further or disposed.
        w.Host.RunSeconds(LevelCompleteScreen.DELAY_BEFORE_COIN_REWARD + 0.5f);
    }

    [Fact]
    public void WithTrackingAllowedTheFilesHoldTheStartTheIdsAfterTheTermsAndEveryEventOfTheLevel()
    {
        string dir = EndLevelWorld.NewDataDir();
        try
        {
            var paid = new List<CoreMediatorImpressionData>();
            string installId;
            using (var w = new EndLevelWorld(dir, simulatedVideos: true, answers: Answers))
            {
                var beforeTerms = AnswerStartUp(w, agree: true);
                // Subscribed before the level is played. The counts below compare this list with
                // the whole log, so a payment made before this line would be logged but missing
                // here.
                AdEvents.OnMediatorRevenuePaidEvent += paid.Add;

                // The start went out once consent was known; nothing holds an id before the terms.
                Assert.Contains(beforeTerms, l => Call(l) == "StartSdk");
                Assert.DoesNotContain(beforeTerms, l => Call(l) == "SetCustomerUserId");
                PlayWithRewardedVideo(w);
                // The ids are read while the world is still alive, then searched for in the raw
                // text of the earlier lines, so they are found under whatever key they might
                // appear.
                installId = Vevuzari.Core!.GetInstallID()!;
                string vendorId = BucketDevice.VendorId!;
                Assert.All(beforeTerms, l => Assert.DoesNotContain(installId, l.GetRawText()));
                Assert.All(beforeTerms, l => Assert.DoesNotContain(vendorId, l.GetRawText()));
            }

            // Read after the world is disposed, so lines written during shutdown are included. The
            // count also marks where the second start begins.
            var lines = Lines(dir, DesktopAttributionSdk.FileName);
            var calls = lines.Select(Call).ToList();
            // IndexOf gives -1 for a missing call: without SetCustomerUserId the comparison fails,
            // and StartSdk was already shown to be present by the check before the terms.
            Assert.True(calls.IndexOf("StartSdk") < calls.IndexOf("SetCustomerUserId"), string.Join(",", calls));
            string ids = lines.First(l => Call(l) == "SetCustomerUserId").GetProperty("id").GetString()!;
            // The ids are stored as JSON text inside a string, so they are matched as text,
            // including the space after the colon.
            Assert.Contains("\"vendorID\"", ids);
            Assert.Contains("\"app_install_id\": \"" + installId + "\"", ids);

            var events = lines.Where(l => Call(l) == "SendEvent").ToList();
            var names = events.Select(EventName).ToList();
            var achieved = events.First(e => EventName(e) == "af_level_achieved");
            // Playing level 1 reports af_level as the string "0", while the completion event
            // carries 1 in its name.
            Assert.Equal("0", achieved.GetProperty("event_values").GetProperty("af_level").GetString());
            Assert.True(names.IndexOf("af_level_achieved") < names.IndexOf("af_level1_completed"), string.Join(",", names));
            // A single ad view is allowed in the whole run, and it must be the rewarded video.
            var view = Assert.Single(events, e => EventName(e) == "af_ad_view");
            Assert.Equal("reward", view.GetProperty("event_values").GetProperty("af_adrev_ad_type").GetString());
            Assert.Single(names, n => n == "af_1_RV_Watched");
            Assert.Single(names, n => n == "af_ad_revenue_over_1c");

            // One revenue log per paid impression, the simulated network mapped to the custom mediation network.
            Assert.NotEmpty(paid);
            var revenueLogs = lines.Where(l => Call(l) == "LogAdRevenue").ToList();
            // Equal counts catch both a payment that was not logged and one logged twice.
            Assert.Equal(paid.Count, revenueLogs.Count);
            Assert.All(revenueLogs, l => Assert.Equal(13, l.GetProperty("mediation_network").GetProperty("value").GetInt32()));
            Assert.All(revenueLogs, l => Assert.Equal("Custom", l.GetProperty("mediation_network").GetProperty("name").GetString()));

            var social = Lines(dir, DesktopSocialSdk.FileName);
            Assert.Equal(new[] { "Init", "ActivateApp" }, social.Take(2).Select(Call));
            // With one threshold configured, one event is expected however many payments follow.
            var spend = Assert.Single(social, l => Call(l) == "LogAppEvent");
            Assert.Equal("fb_ad_revenue_spend_00001_cents", spend.GetProperty("log_event").GetString());
            Assert.Equal(1.0, spend.GetProperty("value_to_sum").GetDouble());

            var impressions = Lines(dir, JsonLinesAnalytics.FileName).Where(l => l.TryGetProperty("event", out var e) && e.GetString() == "ad_impression").ToList();
            Assert.Equal(paid.Count, impressions.Count);
            Assert.All(impressions, i => Assert.Equal(6, i.GetProperty("params").EnumerateObject().Count()));
            // The value must be written as a JSON number; a numeric string would fail here.
            Assert.All(impressions, i => Assert.Equal(JsonValueKind.Number, i.GetProperty("params").GetProperty("value").ValueKind));

            // A second start: the SDK starts again, but no threshold is sent a second time.
            using (var again = new EndLevelWorld(dir, simulatedVideos: true, answers: Answers))
            {
                // Nothing is tapped this time: with the answers kept in the same directory, the
                // start has to load without the consent dialog or terms being answered.
                Assert.True(again.RunUntilLoaded(), "the second start did not load");
                Assert.True(again.RunUntilStartScreen(), "no start screen");
                // Gives a repeated threshold event time to be written, so that its absence below
                // means something.
                again.Host.RunSeconds(3f);
            }
            // The file is appended to, so skipping the first run's line count leaves the second
            // run's lines.
            var second = Lines(dir, DesktopAttributionSdk.FileName).Skip(lines.Count).ToList();
            Assert.Contains(second, l => Call(l) == "StartSdk");
            Assert.DoesNotContain(second, l => Call(l) == "SendEvent" && EventName(l).StartsWith("af_ad_revenue_over_", StringComparison.Ordinal));
            // Counts over both starts: still the one event from the first.
            Assert.Single(Lines(dir, DesktopSocialSdk.FileName), l => Call(l) == "LogAppEvent");
        }
        finally
        {
            EndLevelWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void WithTrackingRefusedNoSdkStartsAndNoLineIsWritten()
    {
        string dir = EndLevelWorld.NewDataDir();
        try
        {
            using (var w = new EndLevelWorld(dir, simulatedVideos: true, answers: Answers))
            {
                var paid = new List<CoreMediatorImpressionData>();
                AnswerStartUp(w, agree: false);
                // Collects payments although tracking is off, to prove below that there was
                // something that could have been logged.
                AdEvents.OnMediatorRevenuePaidEvent += paid.Add;
                PlayWithRewardedVideo(w);
                // Without a paid impression the missing files would prove nothing.
                Assert.NotEmpty(paid);
                // Null, meaning no decision was published, counts as true and fails, so the
                // refusal must really have arrived.
                Assert.False(GDPREvents.LastCanTrack ?? true);
                Assert.False(AttributionSdks.Sdk.IsStarted);
                Assert.False(SocialSdks.Sdk.IsInitialized);
            }
            // Checks the file itself, because Lines gives an empty list for a missing file as well
            // as for an empty one.
            Assert.False(File.Exists(Path.Combine(dir, DesktopAttributionSdk.FileName)));
            Assert.False(File.Exists(Path.Combine(dir, DesktopSocialSdk.FileName)));
            // The analytics file may exist with other events; what must be absent is
            // ad_impression.
            Assert.DoesNotContain(Lines(dir, JsonLinesAnalytics.FileName), l => l.TryGetProperty("event", out var e) && e.GetString() == "ad_impression");
        }
        finally
        {
            EndLevelWorld.DeleteData(dir);
        }
    }
}
