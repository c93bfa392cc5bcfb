/*
 * Checks how Vantoro.ShowRewardAd turns an ad result into success and fail callbacks and
 * information pop-ups, and how localised text is formatted. AnswerWith installs a fake ad request
 * that answers at once and logs to m_calls, the list the callbacks also write to, so its order is
 * the order of the calls. A PopupShown listener collects the pop-ups for the tests to inspect.
 */
using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.TestSupport;
using VTAds.Ads;
using VTCore;
using VTCore.Events;
using VTCore.UI;
using VTLocalisation.Localisation;

namespace Merivane.Game.Tests.Level.Facade;

public class VantoroTests : IDisposable
{
    /// <summary>
    /// Puts the key into the returned text, so a test can tell which key was asked for without real
    /// translations.
    /// </summary>
    sealed class KeyEcho : ITextManager
    {
        public string Get(string key) => "text of " + key;
        public void SetCurrentLanguage(string deviceLanguage) { }
        public string GetCurrentLanguage() => "en";
    }

    readonly InterfaceWorld m_world = new();
    readonly List<PopUpInfo> m_infoPopUps = new();
    readonly List<string> m_calls = new();
    readonly List<string> m_requests = new();

    public VantoroTests()
    {
        m_world.Interface.InfoPopUp = CorePopups.BuildInfo();
        Vevuzari.InitialiseLocalisationVevuzari(new KeyEcho());
        CoreEvents.PopupShown += p =>
        {
            // Other kinds of pop-up are ignored, so the list counts information pop-ups alone.
            if (p is PopUpInfo info) m_infoPopUps.Add(info);
        };
    }

    public void Dispose() => m_world.Dispose();

    void AnswerWith(AdsManager.VideoResult result) => Vantoro.SetRewardAdRequest((location, onResult) =>
    {
        m_requests.Add(location);
        // Logged before onResult runs, so whatever the result triggers comes after this entry.
        m_calls.Add("result " + result);
        onResult(result);
    });

    void Show(bool withFail = true) =>
        Vantoro.ShowRewardAd("double_earnings", () => m_calls.Add("success"), withFail ? () => m_calls.Add("fail") : null);

    [Fact]
    public void AWatchedVideoCallsFailFirstThenSuccess()
    {
        AnswerWith(AdsManager.VideoResult.Finished);
        Show();
        // The fail action runs before the request is even made, and a finished video then adds
        // success. A caller's fail action must therefore be one that success can still follow.
        Assert.Equal(new[] { "fail", "result Finished", "success" }, m_calls);
        Assert.Equal(new[] { "double_earnings" }, m_requests);
        Assert.Empty(m_infoPopUps);
    }

    [Fact]
    public void OfflineShowsTheDefaultInfoPopUpCallsFailAndRequestsNothing()
    {
        AnswerWith(AdsManager.VideoResult.Finished);
        // The fake would answer Finished, so the empty request list shows that reachability is
        // checked before any ad is requested.
        Application.InternetReachability = NetworkReachability.NotReachable;
        Show();
        m_world.Frames(1);
        Assert.Equal(new[] { "fail" }, m_calls);
        Assert.Empty(m_requests);
        var popup = Assert.Single(m_infoPopUps);
        Assert.Equal("text of PopUpInfo.Body", popup.BodyText!.GetText());
    }

    public static TheoryData<AdsManager.VideoResult, string?> UnrewardedResults => new()
    {
        // result, body of the information pop-up (none = no pop-up)
        { AdsManager.VideoResult.Failed, "text of PopupNoConnection.NoAdToShow" },
        { AdsManager.VideoResult.FailedNoInternet, "text of PopUpInfo.Body" },
        { AdsManager.VideoResult.Skipped, null },
    };

    [Theory]
    [MemberData(nameof(UnrewardedResults))]
    public void OnlyAFinishedVideoPays(AdsManager.VideoResult result, string? popUpBody)
    {
        AnswerWith(result);
        Show();
        m_world.Frames(1);
        // "fail" appears once, ahead of the result: a bad result does not call it a second time.
        Assert.Equal(new[] { "fail", "result " + result }, m_calls);
        if (popUpBody == null) Assert.Empty(m_infoPopUps);
        else Assert.Equal(popUpBody, Assert.Single(m_infoPopUps).BodyText!.GetText());
    }

    [Fact]
    public void WithoutAFailActionOnlySuccessIsCalled()
    {
        AnswerWith(AdsManager.VideoResult.Finished);
        Show(withFail: false);
        Assert.Equal(new[] { "result Finished", "success" }, m_calls);
    }

    [Fact]
    public void TheSdkAdsWithoutAManagerFailAndShowTheNoAdPopUp()
    {
        // AnswerWith is not used here, so no result entry is logged. The pop-up is the one shown
        // for VideoResult.Failed.
        Vevuzari.InitialiseAdsWithoutManager();
        Show();
        m_world.Frames(1);
        Assert.Equal(new[] { "fail" }, m_calls);
        Assert.Equal("text of PopupNoConnection.NoAdToShow", Assert.Single(m_infoPopUps).BodyText!.GetText());
    }

    [Fact]
    public void LocalisedTextIsFormattedWithItsArguments()
    {
        Assert.Equal("text of Level.Title", Vantoro.GetLocalisedText("Level.Title"));
        // The key carries the placeholder and the echo keeps it, so 7 has a place to go.
        Assert.Equal("text of Earn 7", Vantoro.GetLocalisedText("Earn {0}", 7));
    }
}
