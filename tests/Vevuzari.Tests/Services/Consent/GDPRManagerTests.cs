/*
 * Runs a real GDPRManager inside a ConsentWorld and checks when tracking may begin, what is stored
 * in the consent bucket and what listeners, server and engine switches are told. A test scripts
 * the SDK, the plugins or an earlier answer first and then calls Start, which builds the manager,
 * steps one frame for the advertising id and activates the queue so that the consent turn runs.
 * Tests that need an in-between state hold the queue back or leave the form open, then release the
 * missing part by hand. The world works through static state such as ConsentForms.Sdk and
 * GDPREvents, so a test disposes of its world before another is built.
 */
using Merivane.Engine;
using Merivane.Platform.Consent;
using VTCore.SaveData;
using VTGDPR.GDPR;

namespace VevuzariTests.Services.Consent;

public class GDPRManagerTests
{
    /// <summary>
    /// Short names for the two answers; they have to be constants because the InlineData rows use
    /// them as attribute arguments.
    /// </summary>
    const string All = DesktopConsentFormSdk.AllPurposes;
    const string None = DesktopConsentFormSdk.NoPurposes;

    [Theory]
    // In a consent country tracking needs both the advertising id and the player's agreement.
    [InlineData("GB", ConsentWorld.RealAdvertisingId, true, All, true)]
    [InlineData("GB", ConsentWorld.LimitedAdvertisingId, true, All, false)]
    [InlineData("GB", ConsentWorld.RealAdvertisingId, true, None, false)]
    [InlineData("GB", ConsentWorld.RealAdvertisingId, false, null, false)]
    // Elsewhere the flow's end is enough, but a refusal still keeps tracking off.
    [InlineData("US", ConsentWorld.RealAdvertisingId, true, All, true)]
    [InlineData("US", ConsentWorld.LimitedAdvertisingId, false, null, true)]
    [InlineData("US", ConsentWorld.RealAdvertisingId, true, None, false)]
    public void CanTrackFollowsTheRegionTheAdvertisingIdAndTheAnswer(string region, string advertisingId, bool required, string? answer, bool expected)
    {
        using var w = new ConsentWorld(region, advertisingId);
        w.Sdk.Required = required;
        // A null answer leaves the scripted SDK's own setting alone; the rows that pass null also
        // switch the form off through Required.
        if (answer != null) w.Sdk.Answer = answer;
        var manager = w.Start();

        Assert.True(w.TurnEnded);
        Assert.True(manager.IsConsentKnown);
        Assert.Equal(expected, manager.CanTrack);
        // Last is used because raises made before everything was known can differ from the final
        // decision. The property, the event and the remembered static value must agree, or
        // listeners that join late would act on another answer.
        Assert.Equal(expected, w.CanTrackRaises.Last());
        Assert.Equal(expected, GDPREvents.LastCanTrack);
        // The engine's analytics switches follow the decision.
        Assert.Equal(expected, EngineAnalytics.Enabled);
        Assert.Equal(expected, EngineAnalytics.DeviceStatsEnabled);
        Assert.Equal(expected, EngineAnalytics.PerformanceReportingEnabled);
        Assert.Equal(!expected, EngineAnalytics.LimitUserTracking);
    }

    /// <summary>
    /// A null id keeps the scripted plugin from answering and activateQueue: false holds back the
    /// consent turn, so the two missing facts can be supplied one at a time. Tracking must stay off
    /// after the first and come on with the second.
    /// </summary>
    [Fact]
    public void NothingIsTrackedUntilTheRegionTheAdvertisingIdAndTheAnswerAreKnown()
    {
        // Outside the consent countries with consent not required: tracking would be allowed once all is known.
        using var w = new ConsentWorld("US", advertisingId: null);
        w.Sdk.Required = false;
        var manager = w.Start(activateQueue: false);

        // Neither the consent turn nor the advertising id has come.
        Assert.False(manager.IsConsentKnown);
        // Assert.All also passes on an empty list, so this forbids an early true without demanding
        // that anything was raised yet.
        Assert.All(w.CanTrackRaises, Assert.False);

        // The turn checks the region and ends the flow; the advertising id is still missing.
        w.Queue.OnSdkLoaded();
        Assert.True(w.TurnEnded);
        Assert.False(manager.IsConsentKnown);
        Assert.All(w.CanTrackRaises, Assert.False);
        Assert.False(EngineAnalytics.Enabled);

        // Delivers the late answer in the plugin's own format, the id and a flag joined by a
        // tilde. The manager has to decide again on this callback, since the queue has already run
        // dry.
        w.Device._OnAdvertisingIDReceived(ConsentWorld.RealAdvertisingId + "~True");
        Assert.True(manager.IsConsentKnown);
        Assert.True(w.CanTrackRaises.Last());
    }

    [Fact]
    public void TheRegionCountsOnlyOnceCheckedAtTheConsentTurnOrASettingsUpdate()
    {
        using var w = new ConsentWorld("US");
        w.Sdk.Required = false;
        // Stored before Start so that the manager finds the answer when it initialises; that
        // leaves the unchecked region as the one thing missing.
        w.AnsweredBefore(agreed: true);
        var manager = w.Start(activateQueue: false);

        // The id has answered and an answer is on record, but the region has not been checked at a turn.
        Assert.False(manager.IsConsentKnown);
        // Last throws on an empty list, so this also demands that a false was raised during
        // start-up.
        Assert.False(w.CanTrackRaises.Last());

        // The settings event stands in for the queue turn: it makes the region count although the
        // queue was never activated.
        VTGameSettings.GameSettingsEvents.SendGameSettingsUpdatedEvent();
        Assert.True(manager.IsConsentKnown);
        Assert.True(w.CanTrackRaises.Last());
    }

    /// <summary>
    /// The position in the string matters: "01" agrees although it starts with 0, while "1" does
    /// not, so a check of the first character would fail these rows.
    /// </summary>
    [Theory]
    [InlineData("0000", false)]
    [InlineData("01", true)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void TheAnswerIsReadFromTheConsentString(string purposeConsents, bool agreed)
    {
        using var w = new ConsentWorld("GB");
        w.Sdk.Answer = purposeConsents;
        // Taken before Start so that the stored time can be bracketed between two clock readings,
        // in milliseconds, without a fake clock.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        w.Start();

        Assert.Equal(agreed, w.StoredAnswer);
        // The time is the device clock's.
        long time = BucketGDPR.GetTimeAgreed(GDPRManager.VERSION);
        Assert.InRange(time, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // The server has to receive the very time that was stored, not a second clock reading.
        // Contains lets other records stand beside this one.
        Assert.Contains((GDPRManager.VERSION, agreed, time), w.ServerRecords);
        Assert.Equal(agreed, w.Manager.HasGivenConsent());
        // Holds for the refusing rows too: a refusal counts as an answer, though not as consent.
        Assert.True(w.Manager.HasAnsweredGDPR());
    }

    [Theory]
    [InlineData("gb", true)]
    [InlineData("GB", true)]
    [InlineData("us", false)]
    [InlineData("", false)]
    public void TheRegionIsComparedInUpperCase(string region, bool inList)
    {
        using var w = new ConsentWorld(region);
        var manager = w.Start();
        Assert.Equal(inList, manager.IsEUCountry);
        Assert.Equal(inList, manager.DoesGDPRApply());
        Assert.Contains("m_euCountry = " + (inList ? "True" : "False"), w.Log.Lines.Last(l => l.Contains("m_euCountry")));
    }

    [Fact]
    public void TheDeviceConsentIsWrittenOnlyWhenItChanges()
    {
        using var w = new ConsentWorld("GB", ConsentWorld.LimitedAdvertisingId);
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var manager = w.Start();
        var bucket = BucketGDPR.GetBucket();

        // The plugin sent the limited id with the flag True, and tracking still counts as off. The
        // real id further down comes with False and counts as on, so here the id decides and not
        // the flag.
        Assert.False(manager.TrackingEnabled);
        Assert.True(bucket.Contains(BucketGDPR.AGREED, GDPRManager.DEVICE_CONSENT));
        Assert.False(BucketGDPR.GetAgreed(GDPRManager.DEVICE_CONSENT));
        long first = BucketGDPR.GetTimeAgreed(GDPRManager.DEVICE_CONSENT);
        Assert.InRange(first, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // Saving clears the dirty flag left by the first write; otherwise the check after the
        // resume could not tell an old write from a new one.
        w.Analytics.Save.Save();

        // The same answer on resume writes nothing.
        manager.DoOnApplicationPause(false);
        w.Host.Step();
        Assert.False(bucket.SaveToDiskDirty);
        Assert.Equal(first, BucketGDPR.GetTimeAgreed(GDPRManager.DEVICE_CONSENT));

        // A real id on the next resume is a change.
        w.Plugins.AdvertisingIdAnswer = ConsentWorld.RealAdvertisingId + "~False";
        // Overwrites the info held from start-up, so that the resume and the frame after it take
        // in the plugin's new answer.
        w.Device.Settings.SetAdvertisingInfo("", false);
        manager.DoOnApplicationPause(false);
        w.Host.Step();
        Assert.True(manager.TrackingEnabled);
        Assert.True(BucketGDPR.GetAgreed(GDPRManager.DEVICE_CONSENT));
        // Greater or equal, because both writes can fall within the same millisecond.
        Assert.True(BucketGDPR.GetTimeAgreed(GDPRManager.DEVICE_CONSENT) >= first);
    }

    [Theory]
    [InlineData(ConsentFailure.InfoUpdate, false, false, true)]
    [InlineData(ConsentFailure.Load, false, false, true)]
    [InlineData(ConsentFailure.Show, false, false, true)]
    [InlineData(ConsentFailure.None, false, false, false)] // not required
    [InlineData(ConsentFailure.None, false, true, false)] // answered before
    public void TheConsentTurnEndsWhateverTheFormDoes(ConsentFailure failure, bool required, bool answeredBefore, bool logsAnError)
    {
        using var w = new ConsentWorld("GB");
        w.Sdk.FailAt = failure;
        // The rows all pass required as false, so the Show row switches it on here to let the flow
        // get as far as showing a form.
        w.Sdk.Required = required || failure == ConsentFailure.Show;
        if (answeredBefore) w.AnsweredBefore(agreed: true);
        w.Start();

        // A failure that left the consent client holding the queue would show here, as the next
        // client would not get its turn.
        Assert.True(w.TurnEnded);
        Assert.Equal(logsAnError, w.Log.Lines.Any(l => l.Contains("Consent form error " + ScriptedConsentFormSdk.ErrorCode)));
        // The consent information is refreshed even when the player answered before.
        Assert.Contains("update:False", w.Sdk.Calls);
        // A turn that shows no form must leave the earlier agreement as it was.
        if (answeredBefore) Assert.True(w.StoredAnswer);
    }

    [Fact]
    public void ADismissalFromAWorkerThreadIsHandledOnTheMainThread()
    {
        using var w = new ConsentWorld("US");
        w.Sdk.DismissFromWorker = true;
        w.Sdk.Answer = All;
        w.Start();

        // Waits without stepping the host, so no frame can pass the dismissal on to the main
        // thread in the meantime.
        Assert.True(SpinWait.SpinUntil(() => w.Sdk.WorkerDismissal is { IsCompleted: true }, TimeSpan.FromSeconds(10)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, w.Sdk.WorkerThreadId);
        // Not yet handled: the main thread takes it at the next frame.
        Assert.False(w.TurnEnded);
        // StoredAnswer is nullable and Assert.False fails on null, so a record holding false must
        // already exist before the player's answer is handled.
        Assert.False(w.StoredAnswer);
        w.Host.Step();
        Assert.True(w.TurnEnded);
        Assert.True(w.StoredAnswer);
        Assert.True(w.CanTrackRaises.Last());
    }

    [Fact]
    public void AFormLeftOpenKeepsTrackingOffAndTheWatchdogWaiting()
    {
        using var w = new ConsentWorld("US");
        w.Sdk.AnswerAtOnce = false;
        var manager = w.Start();

        Assert.True(w.Sdk.IsFormShowing);
        Assert.True(ConsentForms.IsFormShowing);
        Assert.False(w.TurnEnded);
        Assert.False(w.StoredAnswer);
        Assert.False(manager.CanTrack);

        // Called on the test's own thread, the dismissal is handled within the call; no Step is
        // needed, unlike a dismissal from a worker.
        w.Sdk.Dismiss(All);
        Assert.True(w.TurnEnded);
        Assert.True(manager.CanTrack);
    }

    [Fact]
    public void AgreeingOutsideTheListTracksAtOnceAndARevocationStopsItAtOnce()
    {
        using var w = new ConsentWorld("US", ConsentWorld.RealAdvertisingId);
        w.Sdk.AnswerAtOnce = false;
        var manager = w.Start();
        Assert.False(w.CanTrackRaises.Last());

        w.Sdk.Dismiss(All);
        Assert.True(w.CanTrackRaises.Last());
        Assert.True(EngineAnalytics.Enabled);

        // Counted first so that the revocation is shown to raise exactly one event, at once and
        // without a frame.
        int raises = w.CanTrackRaises.Count;
        manager.RevokeConsent(GDPRManager.VERSION);
        Assert.Equal(raises + 1, w.CanTrackRaises.Count);
        Assert.False(w.CanTrackRaises.Last());
        Assert.False(w.StoredAnswer);
        // Revoking keeps the record but sets it to false with time 0, so StoredAnswer reads false
        // and not null.
        Assert.Equal(0, BucketGDPR.GetTimeAgreed(GDPRManager.VERSION));
        Assert.False(EngineAnalytics.Enabled);
    }

    [Fact]
    public void TheDecisionIsAnnouncedAgainTwoSecondsLater()
    {
        using var w = new ConsentWorld("US");
        w.Sdk.Answer = All;
        w.Start();
        int now = w.CanTrackRaises.Count;
        Assert.True(w.CanTrackRaises.Last());

        // Stops 0.1 seconds short of the delay, when at least one repeat must still be missing.
        // The next 0.2 seconds end 0.1 past it, and by then the repeats must match the first
        // raises in number and order.
        w.Host.RunSeconds(GDPRManager.DELAYED_EVENT_SECONDS - 0.1f);
        Assert.True(w.DelayedRaises.Count < now);
        w.Host.RunSeconds(0.2f);
        Assert.Equal(w.CanTrackRaises, w.DelayedRaises);
    }

    [Theory]
    [InlineData("", false, "Privacy policy link is not set")]
    [InlineData("file:///etc/passwd", false, "Privacy policy link was refused")]
    [InlineData("https://merivane.example/privacy", true, null)]
    public void ThePrivacyLinkOpensOnlyAWebAddress(string link, bool opens, string? error)
    {
        using var w = new ConsentWorld("GB");
        w.Settings.UserConsentForms!.GDPR!.PrivacyPolicyLink = link;
        var manager = w.Start();
        // The list is static, so it is emptied to leave just what the button opens.
        Application.OpenedUrls.Clear();

        manager.OnPrivacyButtonClicked();

        Assert.Equal(opens ? new[] { link } : Array.Empty<string>(), Application.OpenedUrls);
        if (error != null) Assert.Contains(w.Log.Lines, l => l.Contains(error));
    }

    [Fact]
    public void TheAdPreferencesButtonShowsTheFormOnlyInAConsentCountry()
    {
        // The first world is closed in its own block because both worlds set the same statics and
        // Dispose resets them.
        using (var outside = new ConsentWorld("US"))
        {
            var manager = outside.Start();
            // The consent turn may already have shown the form, so the click is judged by the
            // change in this count and not by its total.
            int shows = outside.Sdk.Calls.Count(c => c == "show");
            Assert.Equal("", manager.GetAdPreferencesButtonText());
            manager.OnAdPreferencesButtonClicked();
            Assert.Equal(shows, outside.Sdk.Calls.Count(c => c == "show"));
        }
        using var inside = new ConsentWorld("DE");
        var eu = inside.Start();
        int before = inside.Sdk.Calls.Count(c => c == "show");
        Assert.True(eu.HasConsentForm);
        eu.OnAdPreferencesButtonClicked();
        Assert.Equal(before + 1, inside.Sdk.Calls.Count(c => c == "show"));
    }
}
