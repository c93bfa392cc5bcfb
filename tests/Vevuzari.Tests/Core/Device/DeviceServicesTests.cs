/*
 * Covers three device services against scripted plugins: the memory and disk figures, the relay
 * that turns operating system messages into events, and the start conditions of the location
 * recorder. The plugins, the recorder and the settings are reached through static holders, which
 * the fixtures fill before the code under test reads them. Messages to the relay are queued and
 * delivered when the host runs frames, whereas HuqManager decides in its constructor whether to
 * start.
 */
using Merivane.Engine;
using Merivane.Platform.Device;
using Merivane.Platform.Location;
using Merivane.TestSupport;
using VTCore;
using VTCore.Device;
using VTFirebase;
using VTGDPR.GDPR;
using VTGameSettings;
using VevuzariTests.Core.Facade;
using VevuzariTests.Core.Requests;

namespace VevuzariTests.Core.Device;

public sealed class MemoryFiguresTests : IDisposable
{
    /// <summary>
    /// The two (anon) lines are decoys: matching by the beginning of a name would let them
    /// overwrite the Active and Inactive figures.
    /// </summary>
    const string Table = """
        MemTotal:        7861348 kB
        MemFree:          524288 kB
        MemAvailable:    3145728 kB
        Buffers:          102400 kB
        Cached:          1048576 kB
        SwapCached:        20480 kB
        Active:          2097152 kB
        Inactive:        1572864 kB
        Active(anon):     999999 kB
        Inactive(anon):   888888 kB
        SwapTotal:       2097152 kB
        SwapFree:        1048576 kB
        """;

    readonly NetWorld m_world = new();
    readonly ScriptedDevicePlugins m_plugins = new();

    public MemoryFiguresTests() => DevicePlugins.Current = m_plugins;

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void The_memory_table_is_read_into_megabytes_by_line_name()
    {
        m_plugins.MemInfo = Table;
        Assert.True(meminfo.getMemInfo());
        var m = meminfo.minfo;
        // Kilobytes are divided by 1024 and cut, not rounded up: 7861348 / 1024 is about 7677.1
        // and gives 7677.
        Assert.Equal(7677, m.memtotal);
        Assert.Equal(512, m.memfree);
        Assert.Equal(3072, m.memavailable);
        Assert.Equal(1024, m.memcache);
        Assert.Equal(20, m.swapcached);
        Assert.Equal(2048, m.active);
        Assert.Equal(1536, m.inactive);
        Assert.Equal(2048, m.swaptotal);
        Assert.Equal(1024, m.swapfree);
        // Available memory here is the free plus the cached figure, 1536, and not the table's own
        // MemAvailable, 3072.
        Assert.Equal(512 + 1024, MemoryInfoUtils.GetAvailableRAMSpace());
    }

    [Fact]
    public void Without_a_memory_table_every_figure_is_zero()
    {
        m_plugins.MemInfo = Table;
        // Filled once first, so the zeros below show that a failed read clears the old figures
        // instead of leaving them.
        meminfo.getMemInfo();
        m_plugins.MemInfo = null;
        Assert.False(meminfo.getMemInfo());
        Assert.Equal(default, meminfo.minfo);
        Assert.Equal(0, MemoryInfoUtils.GetAvailableRAMSpace());
    }

    [Fact]
    public void Disk_figures_are_whole_megabytes_of_the_data_folders_storage()
    {
        // The 5 extra bytes must vanish in the division. Occupied space is total less available:
        // 64000 - 3000 = 61000.
        m_plugins.Disk = new DiskSpace(3000L * 1024 * 1024 + 5, 64000L * 1024 * 1024 + 5);
        Assert.Equal(3000, MemoryInfoUtils.GetAvailableDiskSpace());
        Assert.Equal(64000, MemoryInfoUtils.GetTotalDiskSpace());
        Assert.Equal(61000, MemoryInfoUtils.GetOccupiedDiskSpace());
        m_plugins.Disk = null;
        Assert.Equal(0, MemoryInfoUtils.GetAvailableDiskSpace());
    }

    [Fact]
    public void The_desktop_plugins_see_the_real_disk_and_memory()
    {
        DevicePlugins.Current = new DesktopDevicePlugins();
        Assert.True(MemoryInfoUtils.GetTotalDiskSpace() > 0);
        Assert.InRange(MemoryInfoUtils.GetAvailableDiskSpace(), 0, MemoryInfoUtils.GetTotalDiskSpace());
        // That table exists on Linux and the like; on other systems just the disk figures are
        // checked.
        if (File.Exists("/proc/meminfo")) Assert.True(MemoryInfoUtils.GetAvailableRAMSpace() > 0);
    }
}

public sealed class AppDelegateLoudspeakerTests : IDisposable
{
    readonly NetWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void Once_ready_the_engines_low_memory_signal_is_relayed_as_the_memory_warning()
    {
        var relay = AppDelegateLoudspeaker.Create();
        int warnings = 0, ready = 0;
        AppDelegateLoudspeaker.ReceivedMemoryWarning += () => warnings++;
        AppDelegateLoudspeaker.ApplicationReadyToRecieveMessages += () => ready++;

        // Raised before the relay is ready, this signal is lost and not kept for later.
        Application.RaiseLowMemory();
        Assert.Equal(0, warnings);

        relay.SetReadyForMessages();
        // The second call announces readiness again but must not subscribe twice, or one signal
        // would give two warnings.
        relay.SetReadyForMessages();
        Application.RaiseLowMemory();
        Assert.Equal(1, warnings);
        Assert.Equal(2, ready);
        Assert.Equal(1, m_world.Log.Count("WARNING OS_MESSAGES :: received memory warning"));

        // Destroying the object must end its subscription to the engine's signal, which would
        // otherwise still reach the dead relay.
        EngineObject.DestroyImmediate(relay.GameObject);
        Application.RaiseLowMemory();
        Assert.Equal(1, warnings);
    }

    [Fact]
    public void Messages_addressed_to_the_relays_object_raise_its_events_without_logging_their_contents()
    {
        AppDelegateLoudspeaker.Create();
        var seen = new List<string>();
        AppDelegateLoudspeaker.RegisteredForRemoteNotifications += t => seen.Add("token:" + t);
        AppDelegateLoudspeaker.OpenURL += u => seen.Add("url:" + u);
        AppDelegateLoudspeaker.ApplicationWillTerminate += () => seen.Add("terminate");

        // The object name and the method names are matched as text, so renaming a receiving method
        // breaks delivery without a compile error.
        DeviceMessages.Send(AppDelegateLoudspeaker.OBJECT_NAME, "_BroadcastUIApplicationDidRegisterForRemoteNotificationsNotification", "tok-secret");
        DeviceMessages.Send(AppDelegateLoudspeaker.OBJECT_NAME, "_BroadcastUIApplicationDidOpenURL", "https://example.org/x");
        DeviceMessages.Send(AppDelegateLoudspeaker.OBJECT_NAME, "_BroadcastUIApplicationWillTerminateNotification", null);
        // Sending only queues: the events are raised on the frames run next, in the order sent.
        Assert.Empty(seen);
        m_world.Host.RunFrames(2);

        Assert.Equal(new[] { "token:tok-secret", "url:https://example.org/x", "terminate" }, seen);
        Assert.DoesNotContain(m_world.Log.Lines, l => l.Contains("tok-secret"));
        Assert.Equal(1, m_world.Log.Count("WARNING OS_MESSAGES :: application will terminate"));
    }
}

public sealed class HuqManagerTests : IDisposable
{
    readonly NetWorld m_world = new(new NetworkEndpointSettings { LocationDataApiKey = "0b9a1f8e-3c2d-4e5f-8a7b-6c5d4e3f2a1b" });
    readonly ScriptedDevicePlugins m_plugins = new();
    readonly DesktopLocationDataRecorder m_recorder = new();
    readonly FirebaseGameSettings m_settings;
    /// <summary>
    /// Read through the delegate given to Consent each time it is asked, so a test can change it
    /// after the fixture is built.
    /// </summary>
    bool m_consent = true;

    /// <summary>
    /// Puts in place what HuqManager looks up while it is constructed: plugins, recorder, game
    /// settings, consent and device settings. The last come without a request handler, as no server
    /// is involved.
    /// </summary>
    public HuqManagerTests()
    {
        DevicePlugins.Current = m_plugins;
        LocationData.Recorder = m_recorder;
        m_settings = DataAsset.CreateInstance<FirebaseGameSettings>();
        var component = new GameObject("Settings").AddComponent<TestSettingsInterface>();
        component.Settings = m_settings;
        var manager = new GameSettingsManager();
        manager.Initialise(component);
        Vevuzari.InitialiseGameSettingsVevuzari(manager);
        Vevuzari.InitialiseGDPRVevuzari(new Consent(() => m_consent));
        Vevuzari.InitialiseCoreNetworkVevuzari(null, DeviceSettingsManager.Create());
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// HasGivenConsent follows the test; the other members give fixed answers that merely complete
    /// the interface.
    /// </summary>
    sealed class Consent(Func<bool> given) : IGDPRManager
    {
        public bool HasGivenConsent() => given();
        public string? GetConsentCTString() => null;
        public bool HasAnsweredGDPR() => true;
        public bool DoesGDPRApply() => true;
        public string GetPrivacyButtonText() => "";
        public string GetAdPreferencesButtonText() => "";
        public void OnPrivacyButtonClicked() { }
        public void OnAdPreferencesButtonClicked() { }
        public void OnTermsAndConditionsButtonClicked() { }
        public void ShowConsentForm() { }
        public void RevokeConsent(string consentID) { }
    }

    /// <summary>
    /// Regions match the list whatever their case, so gb finds GB. An empty region matches nothing.
    /// </summary>
    [Theory]
    [InlineData("gb", true, true, true)]
    [InlineData("US", true, true, true)]
    [InlineData("FR", true, true, false)]
    [InlineData("gb", false, true, false)]
    [InlineData("gb", true, false, false)]
    [InlineData("", true, true, false)]
    public void The_recorder_starts_for_a_listed_region_when_enabled_and_consented(string region, bool enabled, bool consent, bool starts)
    {
        m_settings.Huq!.Enabled = enabled;
        m_settings.Huq.HuqCountries = new[] { "GB", "US" };
        m_plugins.Country = region;
        m_consent = consent;

        var huq = new HuqManager();
        Assert.Equal(starts, huq.IsStarted);
        Assert.Equal(starts, m_recorder.IsRecording);
        Assert.Equal(starts ? 1 : 0, m_world.Log.Count("location data system initialised"));
        // Lack of consent is turned down by the recorder, which notes the reason, so the manager
        // did get as far as asking it.
        if (!consent && enabled) Assert.Equal("consent", m_recorder.LastRefusal);
    }

    [Fact]
    public void Without_an_api_key_or_a_settings_section_nothing_starts()
    {
        m_settings.Huq!.Enabled = true;
        m_settings.Huq.HuqCountries = new[] { "GB" };
        m_plugins.Country = "GB";
        // A fresh settings object has no location key; everything else needed for a start is in
        // place.
        NetworkEndpointSettings.Current = new NetworkEndpointSettings();
        Assert.False(new HuqManager().IsStarted);
        Assert.Equal("key", m_recorder.LastRefusal);

        m_settings.Huq = null;
        // The key is put back, so the missing section is the one thing left to prevent the second
        // start.
        NetworkEndpointSettings.Current = m_world.Settings;
        Assert.False(new HuqManager().IsStarted);
        Assert.False(m_recorder.IsRecording);
    }
}
