/*
 * Builds the nested access classes of Vevuzari directly over null and pins their answers, without
 * going through registration. Questions with a return value sit in the s_queries table, which
 * feeds one theory by name, while void calls run as a list that must neither throw nor call back.
 * Separate tests cover the click that does get an answer and a component destroyed after the
 * access object was made. The last theory turns to the direct access classes, which reject null
 * with an ArgumentNullException instead of going neutral.
 */
using System.Collections;
using Merivane.Engine;
using VTAnalytics;
using VTAnalytics.Attribution;
using VTAudio;
using VTCore;
using VTFirebase;
using VTHaptics.Haptics;
using VTLocalisation.Localisation;
using VTMarket;

namespace VevuzariTests.Core.Facade;

/// <summary>What every neutral access object answers while its service is missing, and which access objects are direct.</summary>
public sealed class NeutralAccessTests : FacadeTestBase
{
    /// <summary>
    /// A marker compared by reference, meaning that the answer must be an empty dictionary of
    /// whatever concrete type. It has to stay above s_queries: static fields are initialised in
    /// textual order, and declared later it would still be null when the waterfall entry copies it.
    /// </summary>
    static readonly object s_emptyTable = new();

    /// <summary>
    /// These helpers make a new access object on each call, so no query can see state left by
    /// another.
    /// </summary>
    static Vevuzari.AdsAccess Ads() => new(null);
    static Vevuzari.AnalyticsAccess Analytics() => new(null, null, null);
    static Vevuzari.GDPRAccess Consent() => new(null);
    static Vevuzari.GameSettingsAccess Settings() => new(null);
    static Vevuzari.FirebaseAccess.FirebaseServerAccess Remote() => new(null);
    static Vevuzari.VexaGameSettingsAccess GameOwnSettings() => new(null);
    static Vevuzari.GameCoreAccess GameCore() => new(null, null);
    /// <summary>
    /// Only the store may be missing here. The second argument is required, and the constructor
    /// throws when it is null.
    /// </summary>
    static Vevuzari.MarketAccess Market() => new(null, new SubscriptionManager());

    /// <summary>
    /// Each question is a delegate, so it runs inside its own test case and an exception fails that
    /// case rather than the static initialiser. Expected values are compared as boxed objects and
    /// therefore carry the exact result type, such as 0f for the banner height and 7L for the long.
    /// The remote getters hand back the caller's fallback, so GetDouble with 2.5 gives 2.5. A
    /// neutral answer is not always false or empty: the terms button stays on, the no-ads price is
    /// a dash and a keyed record gets -1.
    /// </summary>
    static readonly Dictionary<string, (Func<object?> Ask, object? Expected)> s_queries = new()
    {
        ["ads: can show interstitial"] = (() => Ads().CanShowInterstitialAd("after_baking"), false),
        ["ads: banner ads enabled"] = (() => Ads().GetBannerAdsEnabled(), false),
        ["ads: banner height"] = (() => Ads().GetBannersHeight(), 0f),
        ["ads: ad showing"] = (() => Ads().IsAdShowing(), false),
        ["ads: waterfall status"] = (() => Ads().GetProvidersWaterfallStatus(), s_emptyTable),
        ["analytics: validator"] = (() => Analytics().EventValidator, null),
        ["analytics: instance id"] = (() => Analytics().GetInstanceID(), null),
        ["analytics: session id"] = (() => Analytics().GetCurrentSessionID(), null),
        ["analytics: keyed open record"] = (() => Analytics().AddEventWithKey(new PlayerPopupSchema("Settings")), -1),
        ["analytics: keyed debug record"] = (() => Analytics().AddDebugEventWithKey(new PlayerPopupSchema("Settings")), -1),
        ["analytics: joined record"] = (() => Analytics().GetOrJoinEvent<PlayerPopupSchema>(), null),
        ["analytics: joined keyed record"] = (() => Analytics().GetOrJoinEventWithKey<PlayerPopupSchema>(0), null),
        ["consent: given"] = (() => Consent().HasGivenConsent(), false),
        ["consent: string"] = (() => Consent().GetConsentCTString(), null),
        ["consent: answered"] = (() => Consent().HasAnsweredGDPR(), false),
        ["consent: applies"] = (() => Consent().DoesGDPRApply(), false),
        ["consent: privacy button text"] = (() => Consent().GetPrivacyButtonText(), ""),
        ["consent: ad preferences button text"] = (() => Consent().GetAdPreferencesButtonText(), ""),
        ["consent: terms button (always shown)"] = (() => Consent().EnableTermsAndConditionsButton(), true),
        ["settings: core settings"] = (() => Settings().GetCoreSettings(), null),
        ["settings: has remote settings"] = (() => Settings().HasRemoteSettings(), false),
        ["settings: manager without settings component"] = (() => new Vevuzari.GameSettingsAccess(new VTGameSettings.GameSettingsManager()).GetCoreSettings(), null),
        ["remote: bool"] = (() => Remote().GetBool("key", true), true),
        ["remote: string"] = (() => Remote().GetString("key", "fallback"), "fallback"),
        ["remote: double"] = (() => Remote().GetDouble("key", 2.5), 2.5),
        ["remote: long"] = (() => Remote().GetLong("key", 7L), 7L),
        ["remote: connected"] = (() => Remote().HasConnected(), false),
        ["remote: object by type"] = (() => Remote().Get("CoreSettings", typeof(FirebaseGameSettings), "", false), null),
        ["remote: typed object"] = (() => Remote().Get<FirebaseGameSettings>("CoreSettings", "", true), null),
        ["game settings: object"] = (() => GameOwnSettings().GetVexaGameSettings(), null),
        ["game settings: has remote settings"] = (() => GameOwnSettings().HasRemoteSettings(), false),
        ["progress: current level"] = (() => GameCore().ProgressManager.GetCurrentLevel(), 0),
        ["progress: current stage"] = (() => GameCore().ProgressManager.GetCurrentStage(), 0),
        ["progress: last active level"] = (() => GameCore().ProgressManager.GetLastActiveLevel(), 0),
        ["progress: last active stage"] = (() => GameCore().ProgressManager.GetLastActiveStage(), 0),
        ["progress: stage active"] = (() => GameCore().ProgressManager.IsStageActive(), false),
        ["progress: complete stage"] = (() => GameCore().ProgressManager.CompleteStage(1, -1, -1, "level_1"), false),
        ["bank: bank"] = (() => GameCore().Bank.BaseBank, null),
        ["market: no ads owned"] = (() => Market().HasPurchasedNoAds(), false),
        ["market: price"] = (() => Market().GetPriceWithProductClientID("coins_1"), 0f),
        ["market: localised price"] = (() => Market().GetLocalisedPriceWithProductClientID("coins_1"), ""),
        ["market: subscribed"] = (() => Market().GetSubscribed(), false),
        ["market: no-ads price"] = (() => Market().GetNoAdsPrice(), "-"),
        ["market: banner close button"] = (() => Market().CanShowBannerCloseButton(), false),
        ["market: subscriptions enabled without settings"] = (() => Market().GetSubscriptionsEnabled(), false),
        ["market: games-played subscription offer"] = (() => Market().TryShowGameSubscriptionPopUp(), false),
    };

    /// <summary>
    /// The theory receives names instead of delegates, which keeps the cases readable in the test
    /// list. Names must be unique, because the indexer syntax above overwrites a repeated key and
    /// the earlier case would vanish without an error.
    /// </summary>
    public static TheoryData<string> QueryCases => new(s_queries.Keys);

    [Theory]
    [MemberData(nameof(QueryCases))]
    public void A_missing_service_gives_the_neutral_answer(string query)
    {
        var (ask, expected) = s_queries[query];
        object? answer = ask();
        // An expected null does not match the marker, so null answers take the Assert.Equal
        // branch. For the marker, a null answer fails at IsAssignableFrom before emptiness is
        // looked at.
        if (ReferenceEquals(expected, s_emptyTable))
            Assert.Empty(Assert.IsAssignableFrom<IDictionary>(answer));
        else
            Assert.Equal(expected, answer);
    }

    [Fact]
    public void Actions_with_a_missing_service_do_nothing_and_never_call_back()
    {
        // One access object per service is shared by the whole list, so the calls also run one
        // after another on the same instance.
        var ads = Ads();
        var consent = Consent();
        var progress = GameCore().ProgressManager;
        var market = Market();
        var push = new Vevuzari.PushNotificationsAccess(null);
        var rating = new Vevuzari.RatingAccess(null);
        var attribution = new Vevuzari.AttributionAccess(null);
        var analytics = Analytics();
        var info = new CrossPromoAttributionInfoBase("app", "campaign");
        int callbacks = 0;
        // Stands in for success, failure and closing callbacks alike, so a call to any of them
        // raises the count.
        void Count() => callbacks++;

        // The lambdas are only collected here and run in the loop below. A new void method on a
        // neutral access object is covered by adding a line to this list.
        Action[] actions =
        {
            () => ads.ShowNativeAd("native", new object(), Count),
            () => ads.SetBannerAdsEnabled(true),
            () => ads.SetBannerAdsVisible(true),
            () => ads.SetBannerAdsBackgroundVisible(true),
            () => ads.SetBannerSizeToRegular(),
            () => ads.SetBannerSizeToRectangular(),
            () => ads.SetBannerBackgroundColor(Color.White),
            () => consent.OnPrivacyButtonClicked(),
            () => consent.OnAdPreferencesButtonClicked(),
            () => consent.OnTermsAndConditionsButtonClicked(),
            () => consent.ShowConsentForm(),
            () => consent.RevokeConsent("1.0"),
            () => progress.StartStage(-1, -1, "level_1", false),
            () => progress.FailStage(0, -1, "level_1", false),
            () => progress.FailLevel(1),
            () => progress.LevelContinued(1, "ad"),
            () => progress.StageContinued(1, 1, "ad"),
            () => progress.QuitStage(0, 1, "level_1"),
            () => progress.OverrideLevel(3),
            () => progress.OverrideStage(2),
            () => progress.OverrideLastActiveLevel(3),
            () => market.BuyProduct("coins_1", Count, Count),
            () => market.BuyNoAds(MarketInterface.NoAdsType.NO_ADS_BUTTON, Count, Count),
            () => market.RestorePurchases(Count),
            () => market.OpenAppSubscription(),
            () => push.CreateLocalPushNotification(60_000, "title", "body", "", "", false),
            () => push.RequestUserAuthorization(),
            () => push.CancelScheduledLocalPushNotification("reminder"),
            () => rating.TryShowRatingPopUp(),
            () => attribution.SendLevelAchievedEvent(3, 1.5f),
            () => attribution.SendEvent("af_level_achieved", new Dictionary<string, string>(), 3),
            () => attribution.AttributeCrossPromoImpression(info),
            () => analytics.AddEvent(new PlayerPopupSchema("Settings")),
            () => analytics.CloseEvent<PlayerPopupSchema>(),
            () => analytics.CloseEventWithKey<PlayerPopupSchema>(3),
            () => analytics.FlushSession(),
        };

        // Record.Exception returns null when nothing was thrown, and otherwise the exception
        // appears in the assertion message. The loop stops at the first action that throws.
        foreach (var action in actions) Assert.Null(Record.Exception(action));
        Assert.Equal(0, callbacks);
        // Without a store there is no subscription to manage, whatever the settings say.
        Assert.Empty(Application.OpenedUrls);
    }

    /// <summary>
    /// The click is the exception to the rule that a missing service does not call back: its caller
    /// is waiting for a result and a link, and would hang if nothing came. The answer is compared
    /// straight after the call, with no frame in between, so it must arrive synchronously.
    /// Comparing the full list also rules out a second answer.
    /// </summary>
    [Fact]
    public void A_cross_promotion_click_without_attribution_is_answered_false_at_once()
    {
        var answers = new List<(bool, string?)>();
        new Vevuzari.AttributionAccess(null).AttributeCrossPromoClick(new CrossPromoAttributionInfoBase("app", "c"), (ok, link) => answers.Add((ok, link)));
        Assert.Equal(new[] { (false, (string?)null) }, answers);
    }

    [Fact]
    public void A_destroyed_service_component_counts_as_missing()
    {
        var manager = new GameObject("GDPR").AddComponent<ComponentConsentManager>();
        var consent = new Vevuzari.GDPRAccess(manager);
        // These two checks show that the access object was really using the component. Without
        // them the neutral answers further down could pass for a service that had never worked.
        Assert.True(consent.HasGivenConsent());
        Assert.Equal("Privacy", consent.GetPrivacyButtonText());

        // The access object keeps its C# reference to the manager after this call, so comparing
        // that reference with plain null would not notice the loss. The answers must change at
        // once, to the same false, null and empty text that a null manager gives in s_queries.
        EngineObject.DestroyImmediate(manager.GameObject);

        Assert.False(consent.HasGivenConsent());
        Assert.Null(consent.GetConsentCTString());
        Assert.Equal("", consent.GetPrivacyButtonText());
    }

    // The direct access objects call their service without checking, so they cannot be made without one.
    public static TheoryData<string, Func<object>> DirectAccessObjects => new()
    {
        { "audio", () => new Vevuzari.AudioAccess(null!) },
        { "haptics", () => new Vevuzari.HapticsAccess(null!) },
        { "localisation", () => new Vevuzari.LocalisationAccess(null!) },
        { "platform store", () => new Vevuzari.FirebaseAccess.FirebaseMarketAccess(null!) },
        { "in-house store", () => new Vevuzari.VexaMarketAccess(null!) },
        { "subscription offers of the market access", () => new Vevuzari.MarketAccess(null, null!) },
        { "audio registration", () => { Vevuzari.InitialiseAudioVevuzari((IAudioManager)null!); return 0; } },
        { "haptics registration", () => { Vevuzari.InitialiseHapticsVevuzari((IHapticsManager)null!); return 0; } },
        { "localisation registration", () => { Vevuzari.InitialiseLocalisationVevuzari((ITextManager)null!); return 0; } },
        { "platform store registration", () => { Vevuzari.InitialiseFirebaseMarket((IFirebaseMarketManager)null!); return 0; } },
        { "in-house store registration", () => { Vevuzari.InitialiseMarketVevuzari((IVexaMarketManager)null!); return 0; } },
    };

    [Theory]
    [MemberData(nameof(DirectAccessObjects))]
    public void A_direct_access_object_refuses_a_missing_service(string name, Func<object> create)
    {
        // Assert.Throws accepts this exact exception type, so a NullReferenceException from a
        // later use of the service would fail the case.
        Assert.Throws<ArgumentNullException>(create);
        // A refused registration must leave the facade as it was. A property filled before the
        // exception would show up here as a half-made service.
        Assert.Null(Vevuzari.Audio);
        Assert.Null(Vevuzari.Haptics);
        Assert.Null(Vevuzari.Localisation);
        Assert.Null(Vevuzari.VexaMarket);
        // The name serves as a label for the case, and the discard counts as a use of the
        // parameter.
        _ = name;
    }
}
