/*
 * Follows AppsFlyerProvider from set-up to its running state, as AttributionManager creates it.
 * The provider takes its turn in the events queue, waits for an allowing tracking decision, starts
 * the SDK, and gets its events manager only when the SDK answers on a later frame; hence the
 * RunFrames calls before results are checked. Further tests cover which ids are handed over before
 * and after the terms are accepted, and how cross-promotion clicks get their links.
 */
using Merivane.Platform.Attribution;
using Merivane.TestSupport;
using VTAnalytics;
using VTAnalytics.Attribution;
using VTCore;
using VTCore.Events;
using VTCore.SaveData;

namespace VevuzariTests.Analytics.Attribution;

public class AttributionProviderTests
{
    /// <summary>A main server module that has a player.</summary>
    sealed class PlayerServer : IAnalyticsServer
    {
        /// <summary>
        /// There is a player from the moment this server is installed, so the test controls the
        /// timing by when it assigns the server and sends the player event.
        /// </summary>
        public bool HasPlayer() => true;
        public string? GetPlayerID() => "player-42";
        public string? GetBackendName() => "test";
        public string? GetGameSegmentId() => "";
        public string? GetGameSegmentName() => "";
        public string? GetGameSegmentedSessionId() => "";
    }

    /// <summary>
    /// Initialise creates the provider and puts it in the queue. The world's queue is already
    /// running, so the provider's turn comes and ends within this call. If tracking was allowed
    /// beforehand, the SDK is started by the time it returns.
    /// </summary>
    static AppsFlyerProvider Provider(AttributionWorld w)
    {
        var manager = new AttributionManager();
        manager.Initialise();
        return (AppsFlyerProvider)manager.Provider!;
    }

    [Fact]
    public void NothingStartsOrIsRecordedBeforeTrackingIsAllowedAndTheStartAnswersOnTheNextFrame()
    {
        using var w = new AttributionWorld();
        var provider = Provider(w);

        // The set-up calls took effect, but the file stays empty while consent is unknown.
        Assert.True(w.Sdk.IsInitialised);
        Assert.True(w.Sdk.CollectsTcfData);
        Assert.Empty(w.Lines(DesktopAttributionSdk.FileName));

        // The queue turn came and ended, but the start waits for an allowing decision.
        Assert.Null(w.Queue.ActiveEvent);
        Assert.False(w.Sdk.IsStarted);
        // A known decision is not enough: a refusal leaves the SDK unstarted and the file empty.
        w.Decide(false);
        Assert.False(w.Sdk.IsStarted);
        Assert.Empty(w.Lines(DesktopAttributionSdk.FileName));

        w.Decide(true);
        Assert.True(provider.IsTrackingStarted);
        // The start is the first line in the file; the set-up calls made before consent are not
        // written afterwards.
        Assert.Equal(new[] { "StartSdk" }, w.Lines(DesktopAttributionSdk.FileName).Select(l => l.GetProperty("call").GetString()));
        Assert.Single(w.Core.Schemas(AppsFlyerStartCalledSchema.EVENT_NAME));
        // IsTrackingStarted means that the start was requested, IsSdkStarted that the SDK
        // answered. Between the two there is no events manager, so code using it must expect null.
        Assert.Null(provider.EventsManager);
        w.Core.Host.RunFrames(2);
        Assert.True(provider.IsSdkStarted);
        Assert.NotNull(provider.EventsManager);

        // A refusal later switches the recording off again.
        w.Decide(false);
        provider.EventsManager!.SendAppsFlyerEvent("anything", null, 0);
        Assert.Single(w.Lines(DesktopAttributionSdk.FileName));
    }

    [Fact]
    public void StartingTwiceStartsTheSdkOnceAndEndsTheTurnEachTime()
    {
        using var w = new AttributionWorld();
        w.Decide(true);
        var provider = Provider(w);
        // The decision was made before the provider existed, so the start needs no further consent
        // event.
        Assert.Equal(1, w.Sdk.StartCalls);
        Assert.Null(w.Queue.ActiveEvent);

        // A second turn of the same client.
        w.Queue.Subscribe(provider.StartAppsFlyer, EventsQueueClients.ATTRIBUTION);
        Assert.Null(w.Queue.ActiveEvent);
        Assert.Equal(0, w.Queue.WaitingCount);
        Assert.Equal(1, w.Sdk.StartCalls);
        // One entry for each finished turn, although the SDK was started once.
        Assert.Equal(2, w.Queue.SdkInitAnalytics!.InitialisedSystems.Count(s => s == EventsQueueClients.ATTRIBUTION));
    }

    [Fact]
    public void ASecondStartResponseMakesNoSecondManagerAndTheDeviceIdIsReportedOncePerInstallAfterTheTerms()
    {
        using var w = new AttributionWorld();
        w.Decide(true);
        var provider = Provider(w);
        w.Core.Host.RunFrames(2);
        var manager = provider.EventsManager;
        Assert.NotNull(manager);
        // The SDK has answered by now, but the device id is held back until the terms are
        // accepted.
        Assert.Empty(w.Core.Events("user_update"));

        w.AcceptTerms();
        var report = Assert.Single(w.Core.Events("user_update"));
        Assert.Equal(AppsFlyerProvider.PLAYER_ID_TYPE, report["player_id_type"]);
        Assert.Equal(w.Sdk.GetAppsFlyerId(), report["player_id_value"]);
        // This flag is saved with the install and keeps the next launch from reporting again.
        Assert.True(BucketAttribution.SentAppsflyerIdEvent);

        // The SDK answers a start again: nothing new.
        w.Sdk.StartSdk();
        w.Core.Host.RunFrames(2);
        Assert.Same(manager, provider.EventsManager);
        Assert.Single(w.Core.Events("user_update"));

        // The next launch keeps the device id and does not report it again.
        string deviceId = w.Sdk.GetAppsFlyerId();
        w.Restart();
        w.Decide(true);
        Provider(w);
        w.Core.Host.RunFrames(2);
        // Restart made a new SDK object on the same folder, so an equal id shows that it was kept
        // on disk.
        Assert.Equal(deviceId, w.Sdk.GetAppsFlyerId());
        Assert.Single(w.Core.Events("user_update"));
    }

    [Fact]
    public void TheCustomerIdWaitsForTheTermsAndComesAgainWithThePlayer()
    {
        using var w = new AttributionWorld();
        w.Decide(true);
        Provider(w);
        Assert.Null(w.Sdk.CustomerUserId);

        w.AcceptTerms();
        var first = Assert.Single(w.Calls("SetCustomerUserId"));
        string ids = first.GetProperty("id").GetString()!;
        Assert.Contains("\"vendorID\"", ids);
        // The customer id is JSON text inside a string and is compared piece by piece, so even the
        // space after the colon matters here.
        Assert.Contains("\"app_install_id\": \"" + Vevuzari.Core!.GetInstallID() + "\"", ids);
        Assert.DoesNotContain("game_player_id", ids);

        // The server has to be in place before the event is sent, because the player id is looked
        // up while the event is handled.
        AnalyticsSources.MainServer = new PlayerServer();
        CoreEvents.SendPlayerCreated();
        var calls = w.Calls("SetCustomerUserId");
        // The id is set a second time with the player added to it.
        Assert.Equal(2, calls.Count);
        Assert.Contains("\"game_player_id\": \"player-42\"", calls[1].GetProperty("id").GetString());

        // The log names the keys only.
        Assert.Contains(w.Core.Analytics.Log.Lines, l => l.Contains("SetCustomerUserID() keys: vendorID, app_install_id, game_player_id", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Core.Analytics.Log.Lines, l => l.Contains("SetCustomerUserID", StringComparison.Ordinal) && l.Contains("player-42", StringComparison.Ordinal));
    }

    [Fact]
    public void ACrossPromotionClickIsAnsweredOnceWithTheGeneratedLink()
    {
        using var w = new AttributionWorld();
        var early = new List<(bool, string?)>();
        var manager = new AttributionManager();
        // Before Initialise there is no provider to ask, so the callback is answered at once,
        // inside the call, with false and no link.
        manager.AttributeCrossPromoClick(new CrossPromoAttributionInfoBase("app", "c"), (ok, link) => early.Add((ok, link)));
        Assert.Equal(new[] { (false, (string?)null) }, early);

        w.Decide(true);
        manager.Initialise();
        var answers = new List<(bool Ok, string? Link)>();
        var info = new CrossPromoAttributionInfoBase("com.example.other", "spring");
        info.Params["slot"] = "shop";
        manager.AttributeCrossPromoClick(info, (ok, link) => answers.Add((ok, link)));
        // The link comes on a later frame, so nothing may have been answered yet.
        Assert.Empty(answers);
        w.Core.Host.RunFrames(2);
        var answer = Assert.Single(answers);
        Assert.True(answer.Ok);
        Assert.Equal("store://details?id=com.example.other&campaign=spring", answer.Link);
        var call = Assert.Single(w.Calls("AttributeAndOpenStore"));
        Assert.Equal("shop", call.GetProperty("parameters").GetProperty("slot").GetString());

        // A second click replaced before its link came is answered (false, null); the newer gets the link.
        var replaced = new List<(bool, string?)>();
        // One callback can wait at a time: the next click takes the place of this one, which is
        // still answered so that its caller is not left waiting.
        manager.AttributeCrossPromoClick(info, (ok, link) => replaced.Add((ok, link)));
        manager.AttributeCrossPromoClick(info, (ok, link) => answers.Add((ok, link)));
        w.Core.Host.RunFrames(2);
        Assert.Equal(new[] { (false, (string?)null) }, replaced);
        // One answer from the first click and one from the click that replaced the other.
        Assert.Equal(2, answers.Count);

        // An impression has no callback; its record in the file is the result to check.
        manager.AttributeCrossPromoImpression(info);
        Assert.Single(w.Calls("RecordCrossPromoteImpression"));
    }
}
