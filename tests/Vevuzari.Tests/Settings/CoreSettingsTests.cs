/*
 * Checks how JSON text is applied to the core settings asset and what its setters and copies
 * guarantee. Most tests create an asset with its defaults, apply a text with FromJson and compare
 * members or the whole ToJson output. Applying merges into the existing values, except that an
 * array in the text replaces the old one. Log lines are collected in m_lines, which
 * SettingsTestBase provides.
 */
using Merivane.Engine;
using VTFirebase;
using VTGameSettings;

namespace VevuzariTests.Settings;

public sealed class CoreSettingsTests : SettingsTestBase
{
    /// <summary>
    /// Each call creates a new asset, so a test can change one and still compare it with untouched
    /// defaults.
    /// </summary>
    static FirebaseGameSettings Fresh() => DataAsset.CreateInstance<FirebaseGameSettings>();

    [Fact]
    public void AnEmptyObjectLeavesEveryValueAtItsDefault()
    {
        var settings = Fresh();
        // Comparing the whole JSON covers the values it contains without naming them one by one.
        string before = settings.ToJson();
        settings.FromJson("{}");
        Assert.Equal(before, settings.ToJson());
        Assert.Empty(m_lines);
    }

    [Fact]
    public void NestedMembersChangeOnlyTheFieldsTheyHold()
    {
        var settings = Fresh();
        // Every section holds a single member here, so its neighbours, such as EnableMusic and
        // StartDelay, must keep their defaults. The reader has to go into existing sections and
        // not build new ones.
        settings.FromJson("""{"audio":{"enableSFX":false},"ads":{"interstitial":{"globalCooldown":5000}},"socialFollow":{"rewardAmount":7}}""");

        Assert.False(settings.Audio!.EnableSFX);
        Assert.True(settings.Audio.EnableMusic);
        Assert.Equal(5000, settings.Ads!.Interstitials!.GlobalCooldown);
        Assert.Equal(60000, settings.Ads.Interstitials.StartDelay);
        var only = Assert.Single(settings.Ads.Interstitials.Locations!);
        Assert.Equal("TestLocation", only.Location);
        Assert.Equal(new[] { 0.7f }, only.ImpressionsThreshold);
        Assert.Equal(7, settings.SocialFollow!.RewardAmount);
        Assert.Equal("Tiktok", settings.SocialFollow.SocialPlatform);
    }

    [Fact]
    public void ArraysInTheTextReplaceTheWholeDefault()
    {
        var settings = Fresh();
        settings.FromJson("""
            {"userConsentForms":{"gdpr":{"euCountries":["FR"]}},
             "ads":{"interstitial":{"locations":[{"location":"after_icing","cooldown":100}]}}}
            """);

        // The list is not merged: one country in the text leaves one country, not the defaults
        // plus FR.
        Assert.Equal(new[] { "FR" }, settings.UserConsentForms!.GDPR!.EuCountries);
        var location = Assert.Single(settings.Ads!.Interstitials!.Locations!);
        Assert.Equal("after_icing", location.Location);
        Assert.Equal(100L, location.Cooldown);
        Assert.False(location.CanShow); // an entry that omits canShow is disabled
        // A new asset still has its 29 default countries, so replacing the array in one asset does
        // not touch the defaults of another.
        Assert.Equal(29, Fresh().UserConsentForms!.GDPR!.EuCountries!.Length);
    }

    [Fact]
    public void TextThatIsNotAnObjectChangesNothing()
    {
        var settings = Fresh();
        string before = settings.ToJson();

        // FromJson passes the error on to its caller, while OverrideValues below catches it and
        // logs a line with the asset's name.
        Assert.Throws<FormatException>(() => settings.FromJson("[1,2]"));
        settings.Name = "CoreSettings";
        settings.OverrideValues("{\"audio\":");

        // The name was set after the first snapshot, so equal texts also show that Name is not
        // part of the JSON.
        Assert.Equal(before, settings.ToJson());
        var line = Assert.Single(m_lines);
        Assert.Contains("Could not update Scriptable object: CoreSettings with JSON, because - ", line);
    }

    [Fact]
    public void ABuiltInAssetThatIsNotAnObjectLoadsAsMissing()
    {
        // A bad built-in text gives null and one log line, so callers must expect null and not an
        // asset with defaults.
        Assert.Null(FirebaseScriptableObject.FromDefaultAsset(typeof(FirebaseGameSettings), "FirebaseConfigs/CoreSettings", "not json"));
        Assert.Contains("'FirebaseConfigs/CoreSettings' is not a JSON object", Assert.Single(m_lines));
        // A type that is not a settings asset is a caller's mistake and throws, even with valid
        // JSON.
        Assert.Throws<ArgumentException>(() => FirebaseScriptableObject.FromDefaultAsset(typeof(string), "x", "{}"));
    }

    [Fact]
    public void SetterAcceptsOnlyTheConcreteAdapter()
    {
        var settings = Fresh();
        // The property has the abstract section type, so this compiles, and the wrong subclass is
        // noticed when it is assigned.
        Assert.Throws<InvalidCastException>(() => settings.Audio = new OtherAudio());
        Assert.Throws<InvalidCastException>(() => settings.Ads!.Interstitials!.Locations = new AdsInterstitialLocation[] { new OtherLocation() });

        // Null is accepted, which is why readers of a section have to allow for its absence.
        settings.Audio = null;
        Assert.Null(settings.Audio);
        // An array typed as the section but holding adapters is taken element by element.
        var adapter = new AdsInterstitialLocationsAdapter { Location = "x" };
        // The null entry passes the element check and keeps its place, so a list of locations can
        // contain null.
        settings.Ads!.Interstitials!.Locations = new AdsInterstitialLocation[] { adapter, null! };
        Assert.Same(adapter, settings.Ads.Interstitials.Locations![0]);
        Assert.Null(settings.Ads.Interstitials.Locations[1]);
    }

    [Fact]
    public void ACopyOfTheAssetSharesNoNestedRecordWithIt()
    {
        var original = Fresh();
        var copy = EngineObject.Instantiate(original);

        // Writes into nested objects and arrays of the copy. If Instantiate copied references
        // alone, these changes would show in the original below.
        copy.Ads!.Interstitials!.Locations![0].Location = "changed";
        copy.UserConsentForms!.GDPR!.EuCountries![0] = "XX";

        Assert.NotSame(original.Ads, copy.Ads);
        Assert.Equal("TestLocation", original.Ads!.Interstitials!.Locations![0].Location);
        Assert.Equal("GB", original.UserConsentForms!.GDPR!.EuCountries![0]);
    }

    /// <summary>
    /// Several JSON keys differ from the property names, such as androidPlatform for Android and
    /// customEventsAdapter for CustomEvents. Renaming a property must therefore leave its key as it
    /// is, or texts written for it stop applying.
    /// </summary>
    [Fact]
    public void SectionsMapToTheirDocumentedKeys()
    {
        var settings = Fresh();
        settings.FromJson("""
            {"adSettingsIronsource":{"appKeyChina":"k"},"facebookSettings":{"customEventsAdapter":[{"eventName":"e","eventValues":[1,2]}]},
             "adsMediatorMAX":{"waterfallData":{"androidPlatform":{"banner":[{"adUnit":"u","enabled":true}]}},"aps":{"android":{"bannerKey":"b"}}},
             "ads":{"rewardAds":{"rewardAdBlockerSettings":{"overtimeToKill":9}}},"appsFlyer":{"attributionWindow":3}}
            """);

        Assert.Equal("k", settings.AdSettingsIronSource!.AppKeyChina);
        Assert.Equal(new[] { 1, 2 }, Assert.Single(settings.Facebook!.CustomEvents!).EventValues);
        Assert.Equal("u", Assert.Single(settings.AdsMediatorMAX!.WaterfallData!.Android!.Banner!).AdUnit);
        Assert.Equal("b", settings.AdsMediatorMAX.APS!.Android!.BannerKey);
        Assert.Equal(9L, settings.Ads!.RewardAds!.BlockerSettings!.OvertimeToKill);
        // This value is checked through the written JSON, which shows that the key is used for
        // writing as well as reading.
        Assert.Contains("\"attributionWindow\": 3", settings.ToJson());
    }

    /// <summary>
    /// Derives from the section type but is not its adapter, which is the case the setter must
    /// reject.
    /// </summary>
    sealed class OtherAudio : Audio
    {
        public override bool EnableMusic { get; set; }
        public override bool EnableSFX { get; set; }
    }

    /// <summary>
    /// The same for an array element: the array type is accepted by the compiler, and the element
    /// fails the cast.
    /// </summary>
    sealed class OtherLocation : AdsInterstitialLocation
    {
        public override string? Location { get; set; }
        public override bool CanShow { get; set; }
        public override long Cooldown { get; set; }
        public override float Probability { get; set; }
        public override bool EnableAdBreakPopup { get; set; }
        public override float[]? ImpressionsThreshold { get; set; }
        public override float[]? NoFillImpressionsThreshold { get; set; }
    }
}
