using Merivane.Engine;
using Merivane.Platform.Device;

namespace Merivane.Platform.Tests.Device;

public sealed class DesktopDevicePluginsTests : IDisposable
{
    readonly string m_dataDir = Path.Combine(Path.GetTempPath(), "device-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        StaticReset.ResetAll();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The encoding after the dot and the modifier after the at sign are dropped, and underscores
    /// become the chosen separator. Chinese without a script gets one from its region, Hant for TW
    /// and Hans for CN, while a script already given is kept. A region may be three digits, as in
    /// es_419, and a missing one is null, compared here as empty text.
    /// </summary>
    [Theory]
    [InlineData("en_GB.UTF-8", "en-GB", "GB")]
    [InlineData("fr", "fr", "")]
    [InlineData("pt-BR", "pt-BR", "BR")]
    [InlineData("de_AT@euro", "de-AT", "AT")]
    [InlineData("zh_TW.UTF-8", "zh-Hant-TW", "TW")]
    [InlineData("zh_CN", "zh-Hans-CN", "CN")]
    [InlineData("sr_Latn_RS", "sr-Latn-RS", "RS")]
    [InlineData("es_419", "es-419", "419")]
    public void A_locale_name_gives_the_language_tag_and_the_region(string locale, string tag, string region)
    {
        var parts = DesktopDevicePlugins.ParseLocale(locale);
        Assert.NotNull(parts);
        Assert.Equal(tag, parts.ToTag('-'));
        Assert.Equal(region, parts.Region ?? "");
    }

    /// <summary>
    /// C and POSIX name no language, with or without an encoding, and digits cannot be one. Null is
    /// accepted like empty text.
    /// </summary>
    [Theory]
    [InlineData("C")]
    [InlineData("POSIX")]
    [InlineData("C.UTF-8")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("12_34")]
    public void Locales_without_a_language_give_nothing(string? locale) => Assert.Null(DesktopDevicePlugins.ParseLocale(locale));

    [Fact]
    public void The_posix_variables_are_read_in_their_order_of_precedence()
    {
        if (OperatingSystem.IsWindows()) return;
        // LC_MESSAGES wins over LANG here, and LC_ALL, added further down, wins over both.
        var env = new Dictionary<string, string?> { ["LANG"] = "fr_FR.UTF-8", ["LC_MESSAGES"] = "it_IT.UTF-8" };
        var plugins = new DesktopDevicePlugins(n => env.GetValueOrDefault(n));
        Assert.Equal("it-IT", plugins.GetLanguageCode());
        Assert.Equal("IT", plugins.GetCountryBasedOnSimCardOrNetwork());
        Assert.Equal(1, plugins.GetNumKeyboards());
        // The keyboard language keeps the underscore, unlike the language tag.
        Assert.Equal("it_IT", plugins.GetKeyboardLanguage(0));

        env["LC_ALL"] = "de_CH.UTF-8";
        Assert.Equal("de-CH", new DesktopDevicePlugins(n => env.GetValueOrDefault(n)).GetLanguageCode());
    }

    /// <summary>
    /// The fallback to English does not bring a region with it: that stays empty, so callers can
    /// tell it is unknown.
    /// </summary>
    [Fact]
    public void Without_any_locale_the_language_is_english_and_the_region_unknown()
    {
        if (OperatingSystem.IsWindows()) return;
        var plugins = new DesktopDevicePlugins(_ => null);
        Assert.Equal("en", plugins.GetLanguageCode());
        Assert.Equal("", plugins.GetCountryBasedOnSimCardOrNetwork());
    }

    [Fact]
    public void Disk_space_is_that_of_the_storage_holding_the_path()
    {
        // The folder is created first so that the query is given a path that exists.
        Directory.CreateDirectory(m_dataDir);
        var disk = new DesktopDevicePlugins(_ => null).GetDiskSpace(m_dataDir);
        Assert.NotNull(disk);
        Assert.True(disk.Value.TotalBytes > 0);
        Assert.InRange(disk.Value.FreeBytes, 0, disk.Value.TotalBytes);
    }

    [Fact]
    public void The_memory_table_is_the_systems_where_it_has_one()
    {
        string? table = new DesktopDevicePlugins(_ => null).ReadMemInfo();
        // The table is expected exactly where the system offers /proc/meminfo; elsewhere the
        // answer is null, not empty text.
        if (File.Exists("/proc/meminfo")) Assert.Contains("MemTotal", table);
        else Assert.Null(table);
    }

    [Fact]
    public void Answers_go_to_the_named_object_on_the_next_frame()
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        host.Start();
        // The receiver is found by the name of its object, so the name must be this constant.
        var receiver = new GameObject(DeviceMessages.DEVICE_SETTINGS_OBJECT).AddComponent<Receiver>();
        var plugins = new DesktopDevicePlugins(n => n == "LANG" ? "nl_BE.UTF-8" : null);

        plugins.RequestAdvertisingId();
        plugins.RequestStoreCountry();
        // Nothing may arrive inside the request call itself; one frame later both answers are
        // there, in the order requested.
        Assert.Empty(receiver.Messages);
        host.RunFrames(1);
        Assert.Equal(new[] { "ad:~False", "store:BE" }, receiver.Messages);

        // With no region there is no store country to tell.
        new DesktopDevicePlugins(_ => null).RequestStoreCountry();
        host.RunFrames(1);
        // Still the two earlier messages: an unknown region sends nothing, not an empty code.
        Assert.Equal(2, receiver.Messages.Count);
    }

    /// <summary>
    /// Puts both kinds of answer in one list, each with its own prefix, so a single comparison
    /// checks content and order.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Messages = new();
        // Named after the native message the plugin sends.
#pragma warning disable IDE1006
        public void _OnAdvertisingIDReceived(string text) => Messages.Add("ad:" + text);
#pragma warning restore IDE1006
        public void OnReceivedStoreCountryCode(string code) => Messages.Add("store:" + code);
    }
}
