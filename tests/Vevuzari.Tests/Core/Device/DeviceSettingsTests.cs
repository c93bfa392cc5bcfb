/*
 * Tests the device side of the core: language, region, store country, screen size, advertising id,
 * keyboards and vendor id, mostly through the Vevuzari.Core facade. Scripted plugins answer for
 * the device, and a loopback server answers the country request. AttachCore joins a request
 * handler and a device settings manager to the current core, and has to be repeated after a
 * restart because the new core has neither. Answers arrive while the world is pumped, so tests
 * wait on a condition or run frames before they check. Values kept in the buckets survive a
 * restart, which is how the tests show that something is asked for or made just once.
 */
using System.Text;
using Merivane.Engine;
using Merivane.Platform.Device;
using Merivane.TestSupport;
using VTCore;
using VTCore.Device;
using VTCore.Events;
using VTCore.Requests;
using VTCore.SaveData;
using VevuzariTests.Core.Requests;

namespace VevuzariTests.Core.Device;

public sealed class DeviceSettingsTests : IDisposable
{
    const string CountrySecret = "twenty-six-character-text!";

    readonly LoopbackHttpServer m_server = new();
    readonly NetWorld m_world;
    readonly ScriptedDevicePlugins m_plugins = new();
    CoreRequestsHandler m_handler = null!;

    public DeviceSettingsTests()
    {
        m_world = new NetWorld(new NetworkEndpointSettings { PublisherServerUrl = m_server.BaseUrl, CountryPassword = CountrySecret });
        AttachCore();
    }

    public void Dispose()
    {
        m_world.Dispose();
        m_server.Dispose();
    }

    DeviceSettingsManager AttachCore()
    {
        DevicePlugins.Current = m_plugins;
        // Kept in the field so that tests can watch the queue, the requests in flight and the
        // parked ones.
        m_handler = new CoreRequestsHandler();
        m_handler.Initialise();
        var manager = DeviceSettingsManager.Create();
        Assert.True(Vevuzari.InitialiseCoreNetworkVevuzari(m_handler, manager));
        return manager;
    }

    /// <summary>
    /// Resolved on each use, so that after a restart it gives the newly attached manager.
    /// </summary>
    static DeviceSettingsManager Manager => Vevuzari.Core!.DeviceSettingsManager!;

    /// <summary>
    /// Tags become language_REGION, except Chinese, which is reduced to its script: CN stands for
    /// Hans and an explicit Hant drops the region. Further subtags are cut off.
    /// </summary>
    [Theory]
    [InlineData("zh-Hant-TW", "zh_Hant")]
    [InlineData("zh-CN", "zh_Hans")]
    [InlineData("en-GB", "en_GB")]
    [InlineData("fr", "fr")]
    [InlineData("pt-BR-x-extra", "pt_BR")]
    public void The_language_code_comes_from_the_plugins_tag(string tag, string expected)
    {
        m_plugins.LanguageTag = tag;
        Assert.Equal(expected, Vevuzari.Core!.DeviceGetLanguageCode());
    }

    /// <summary>
    /// Size alone does not decide: 1800 by 3600 at 320 dpi is about 12.6 inches across but twice as
    /// long as wide, so no tablet, while 1600 by 2560 at about 9.4 inches is one. Turning the
    /// screen changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 420, false)]
    [InlineData(1600, 2560, 320, true)]
    [InlineData(1800, 3600, 320, false)]
    [InlineData(2560, 1600, 320, true)]
    [InlineData(1000, 1000, 0, false)]
    public void Tablets_are_wide_enough_and_not_too_long(int width, int height, float dpi, bool tablet)
    {
        Screen.Width = width;
        Screen.Height = height;
        Screen.Dpi = dpi;
        Assert.Equal(tablet, Vevuzari.Core!.IsDeviceTablet());
        // An unknown density of 0 gives a size of 0 and never a tablet, instead of a division by
        // zero.
        float expected = dpi == 0 ? 0f : MathF.Sqrt(width * (float)width + height * (float)height) / dpi;
        Assert.Equal(expected, Vevuzari.Core.GetPhysicalDiagonalScreenSizeInInches(), 4);
    }

    [Fact]
    public void Callers_waiting_for_the_advertising_id_are_answered_once_by_the_one_answer_and_later_callers_at_once()
    {
        // The plugin answers in one string, with the id before the tilde and the tracking
        // permission after it.
        m_plugins.AdvertisingIdAnswer = "abc-123~True";
        var settings = Manager.Settings;
        var answers = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one shared variable, so without this copy the three callbacks would
            // report the same number.
            int n = i;
            // False means that the answer is still to come; true, as further down, means that the
            // callback has already run.
            Assert.False(settings.RunAdvertisingIdPlugin((id, allowed) => answers.Add($"{n}:{id}:{allowed}")));
        }
        Assert.Equal(3, m_plugins.Calls.Count(c => c == "RequestAdvertisingId"));

        m_world.Until(() => answers.Count == 3);
        // Three requests went out, so further answers may follow the first. These frames let them
        // arrive and show that nobody is called twice.
        m_world.Host.RunFrames(5);
        Assert.Equal(new[] { "0:abc-123:True", "1:abc-123:True", "2:abc-123:True" }, answers);

        Assert.True(settings.RunAdvertisingIdPlugin((id, allowed) => answers.Add($"late:{id}:{allowed}")));
        Assert.Equal("late:abc-123:True", answers.Last());
        Assert.Equal(3, m_plugins.Calls.Count(c => c == "RequestAdvertisingId"));
    }

    [Fact]
    public void An_empty_advertising_id_answers_the_waiting_callers_but_leaves_the_id_missing()
    {
        m_plugins.AdvertisingIdAnswer = "~False";
        var settings = Manager.Settings;
        string? seen = null;
        settings.RunAdvertisingIdPlugin((id, _) => seen = id);
        m_world.Until(() => seen != null);
        Assert.Equal("", seen);
        // Still false after an answer: an empty id does not count as known, so later callers have
        // to wait again.
        Assert.False(settings.RunAdvertisingIdPlugin((_, _) => { }));
    }

    [Fact]
    public void Without_a_saved_store_country_the_store_is_asked_once_and_its_answer_is_saved()
    {
        m_plugins.StoreCountry = "DE";
        Manager.Initialise();
        m_world.Until(() => BucketCore.StoreCountryCode == "DE", what: "the store country");
        Assert.Equal("DE", Vevuzari.Core!.GetAppStoreLocation());
        Assert.Equal(1, m_plugins.Calls.Count(c => c == "RequestStoreCountry"));

        // Saved now: the next start asks nothing.
        m_world.Restart();
        // Answers differently from the first store, so a second question would show in the result
        // as well as in the calls.
        var plugins = new ScriptedDevicePlugins { StoreCountry = "FR" };
        DevicePlugins.Current = plugins;
        var manager = DeviceSettingsManager.Create();
        Vevuzari.InitialiseCoreNetworkVevuzari(new CoreRequestsHandler(), manager);
        manager.Initialise();
        m_world.Pump(0.3);
        Assert.DoesNotContain("RequestStoreCountry", plugins.Calls);
        Assert.Equal("DE", Vevuzari.Core!.GetAppStoreLocation());
    }

    [Fact]
    public void Keyboards_are_listed_once_with_their_languages_own_names_and_unknown_tags_are_skipped()
    {
        // Plugin tags use underscores and are turned into hyphenated culture names. The unknown
        // one is logged and skipped, and the empty one is left out too.
        m_plugins.Keyboards.AddRange(new[] { "en_GB", "qq_ZZ", "", "fr" });
        var keyboards = Manager.Settings.GetKeyboards();
        Assert.Equal(new[] { "en-GB", "fr" }, keyboards.Select(k => k.languageID));
        Assert.Equal(new[] { "English", "français" }, keyboards.Select(k => k.languageDisplayName));
        Assert.Equal(1, m_world.Log.Count("no culture info found for qq-ZZ"));
        // The list is built once and the same instance handed out again, so a caller that alters
        // it alters it for the others.
        Assert.Same(keyboards, Manager.Settings.GetKeyboards());
        Assert.Equal(1, m_plugins.Calls.Count(c => c == "GetNumKeyboards"));
    }

    [Fact]
    public void The_region_is_the_servers_country_when_known_else_the_plugins_and_always_upper_case()
    {
        m_plugins.Country = "gb";
        Assert.Equal("GB", Vevuzari.Core!.DeviceGetRegion());
        m_plugins.Country = "";
        // An empty plugin country becomes null, so callers need not tell two kinds of missing
        // apart.
        Assert.Null(Vevuzari.Core.DeviceGetRegion());

        // The plugin still answers with an empty country here, so NL can come only from the saved
        // code that SendLocationRequest takes up.
        BucketCore.CountryCode = "nl";
        Manager.SendLocationRequest();
        Assert.Equal("NL", Vevuzari.Core.DeviceGetRegion());
    }

    [Fact]
    public void The_country_is_asked_once_with_the_encoded_credential_and_the_answer_is_saved_and_announced()
    {
        m_server.Handler = _ => LoopbackHttpServer.Reply.Text(200, "{\"country\":\"GB\"}");
        string? announced = null;
        CoreEvents.OnCountryCodeReceived += c => announced = c;
        Manager.Initialise();
        m_world.Until(() => announced != null);

        var seen = Assert.Single(m_server.Requests);
        Assert.Equal("/get_country", seen.PathAndQuery);
        // The header carries the Base64 form of the UTF-8 text. That can be turned back by anyone,
        // so the log check below looks for both forms.
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes(CountrySecret)), seen.Header("password"));
        Assert.Equal("GB", announced);
        Assert.Equal("GB", BucketCore.CountryCode);
        Assert.Equal(2, m_world.Log.Count("LocationRequestSuccess() countryCode: GB"));
        Assert.DoesNotContain(m_world.Log.Lines, l => l.Contains(CountrySecret) || l.Contains(seen.Header("password")!));

        m_world.Restart();
        // The answer was saved, so the newly attached manager finds the country in the bucket and
        // the request count stays at one.
        AttachCore();
        Manager.Initialise();
        m_world.Pump(1.0);
        Assert.Single(m_server.Requests);
    }

    [Theory]
    [InlineData("{\"country\":7}")]
    [InlineData("{}")]
    [InlineData("no json")]
    public void A_country_answer_without_a_text_country_saves_nothing(string reply)
    {
        m_server.Handler = _ => LoopbackHttpServer.Reply.Text(200, reply);
        bool announced = false;
        CoreEvents.OnCountryCodeReceived += _ => announced = true;
        Manager.Initialise();
        m_world.Until(() => m_server.Count == 1 && m_handler.InFlightCount == 0);
        // Two more frames, so that a late announcement would be caught before its absence is
        // checked.
        m_world.Host.RunFrames(2);
        Assert.False(announced);
        Assert.Null(BucketCore.CountryCode);
    }

    [Fact]
    public void A_failed_country_request_is_logged_and_parked()
    {
        m_server.Handler = _ => LoopbackHttpServer.Reply.Text(502, "gateway");
        Manager.Initialise();
        // A failed request is not dropped: it leaves the queue for the pending list, and no
        // country is saved.
        m_world.Until(() => m_handler.PendingCount == 1);
        Assert.Equal(1, m_world.Log.Count("LocationRequestError() - "));
        Assert.Null(BucketCore.CountryCode);
    }

    [Fact]
    public void Without_a_publisher_server_no_country_request_is_queued()
    {
        // The restart brings the empty settings into force, and AttachCore must follow it to have
        // a handler to look at.
        m_world.Settings = new NetworkEndpointSettings();
        m_world.Restart();
        AttachCore();
        Manager.Initialise();
        Assert.Equal(0, m_handler.QueuedCount);
        m_world.Pump(0.8);
        Assert.Equal(0, m_server.Count);
    }

    [Fact]
    public void The_vendor_id_is_made_once_and_kept_for_good()
    {
        string first = VendorID.get();
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, first);
        Assert.Equal(first, BucketDevice.VendorId);

        m_world.Restart();
        // The device now reports another identifier, so getting the first one back shows that the
        // saved id wins.
        VendorID.DeviceIdentifierSource = () => "something else";
        Assert.Equal(first, VendorID.get());
    }

    [Fact]
    public void A_device_without_an_identifier_gets_a_random_vendor_id_that_stays()
    {
        // This text counts as having no identifier, so it must not become the id shared by such
        // devices.
        VendorID.DeviceIdentifierSource = () => "n/a";
        string id = VendorID.get();
        Assert.StartsWith("random", id);
        Assert.Equal(32, id.Length);
        // The prefix of 6 characters and 26 random hexadecimal digits make up the length of 32.
        Assert.Matches("^random[0-9A-F]{26}$", id);

        m_world.Restart();
        // Would lead to a new random id if the saved one were not used.
        VendorID.DeviceIdentifierSource = () => "n/a";
        Assert.Equal(id, VendorID.get());
    }

    [Fact]
    public void Without_device_settings_the_core_access_answers_neutrally()
    {
        // The restart leaves a core with neither handler nor manager. Its members then answer
        // null, zero or false instead of throwing.
        m_world.Restart();
        Assert.Null(Vevuzari.Core!.DeviceGetLanguageCode());
        Assert.Null(Vevuzari.Core.DeviceGetRegion());
        Assert.Null(Vevuzari.Core.GetAppStoreLocation());
        Assert.Equal(0f, Vevuzari.Core.GetPhysicalDiagonalScreenSizeInInches());
        Assert.False(Vevuzari.Core.IsDeviceTablet());
        Assert.False(Vevuzari.Core.IsSoftIDFAAvailable());
        Assert.Null(Vevuzari.Core.ConvertToUSD(1f, "eur"));
        // With no queue to take it, the request is dropped and a log line is the one trace of it.
        Vevuzari.Core.AddNewCoreServerRequest(new CoreRequest(RequestMethod.GET, "", m_server.BaseUrl, null, null, null, null, null, true));
        Assert.Equal(1, m_world.Log.Count("AddNewCoreServerRequest() - there is no request queue"));
    }
}
