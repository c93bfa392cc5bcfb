using Merivane.Engine;
using Merivane.Platform.Device;
using Merivane.TestSupport;
using VTCore;
using VTCore.LowEnd;
using VTFirebase;
using VTGameCore.Events;
using VTGameSettings;
using VevuzariTests.Core.Facade;
using VevuzariTests.Core.Requests;

namespace VevuzariTests.Core.LowEnd;

public sealed class LowEndDeviceTestsTests : IDisposable
{
    readonly LoopbackHttpServer m_server = new();
    readonly NetWorld m_world;
    readonly ScriptedDevicePlugins m_plugins = new();
    readonly FirebaseGameSettings m_settings;

    public LowEndDeviceTestsTests()
    {
        m_world = new NetWorld(new NetworkEndpointSettings { ContentServerUrl = m_server.BaseUrl + "/cdn" });
        DevicePlugins.Current = m_plugins;
        m_settings = DataAsset.CreateInstance<FirebaseGameSettings>();
        var component = new GameObject("Settings").AddComponent<TestSettingsInterface>();
        component.Settings = m_settings;
        var manager = new GameSettingsManager();
        manager.Initialise(component);
        Vevuzari.InitialiseGameSettingsVevuzari(manager);
        m_server.Handler = _ => new LoopbackHttpServer.Reply(200, new byte[BandwidthTest.FILE_SIZE]);
    }

    public void Dispose()
    {
        Screen.CurrentRefreshRate = 60;
        m_world.Dispose();
        m_server.Dispose();
    }

    void Enable(bool on)
    {
        m_settings.XPromo!.EnableLowEndDeviceSupportTest = on;
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
    }

    static void PlayStage(HeadlessHost host, int frames)
    {
        GameCoreEvents.SendGameStageStartedEvent(1, true);
        host.RunFrames(frames);
        GameCoreEvents.SendGameStageCompletedEvent(1, true);
    }

    [Fact]
    public void With_the_setting_off_nothing_is_measured()
    {
        var bandwidth = new BandwidthTest();
        var framerate = new FramerateTest();
        var memory = new MemoryInfoTest();
        m_plugins.Disk = new DiskSpace(3000L << 20, 6000L << 20);
        Enable(false);

        bandwidth.DoOnApplicationPause(true);
        PlayStage(m_world.Host, 30);
        memory.DoOnApplicationPause(true);
        m_world.Pump(0.5);

        Assert.Equal(0, m_server.Count);
        Assert.Equal(0f, bandwidth.GetBandWidthTestDownloadSpeed());
        Assert.Equal(0f, framerate.GetAverageFPS());
        Assert.Equal(0, memory.GetAvailableDiskSpaceInMB());
        Assert.Equal(0, memory.GetAvailableRAMSpaceInMB());
    }

    [Fact]
    public void A_test_file_that_takes_half_a_second_gives_twice_its_size_per_second()
    {
        var bandwidth = new BandwidthTest();
        var clock = new Queue<double>(new[] { 100.0, 100.5 });
        bandwidth.Clock = () => clock.Dequeue();
        Enable(true);

        bandwidth.DoOnApplicationPause(false);
        Assert.False(bandwidth.IsDownloading);
        bandwidth.DoOnApplicationPause(true);
        Assert.True(bandwidth.IsDownloading);
        m_world.Until(() => !bandwidth.IsDownloading);

        Assert.Equal("/cdn/tamrin-resources/creative-performance-check/test-file-125KB", Assert.Single(m_server.Requests).PathAndQuery);
        Assert.Equal(0.5f, bandwidth.DownloadTime);
        Assert.Equal(256000f, bandwidth.GetBandWidthTestDownloadSpeed());
        Assert.Equal(1, m_world.Log.Count("[LowEndDeviceTests] Download Time : 0.5, Download Speed: 256000 bytes per second"));
    }

    [Fact]
    public void A_failed_download_keeps_the_old_speed_and_stops_further_measurements()
    {
        m_server.Handler = _ => LoopbackHttpServer.Reply.Text(404, "gone");
        var bandwidth = new BandwidthTest();
        Enable(true);
        bandwidth.DoOnApplicationPause(true);
        m_world.Until(() => m_world.Log.Count("[LowEndDeviceTests] Error during file download:  ") == 1);

        bandwidth.DoOnApplicationPause(true);
        m_world.Pump(0.5);
        Assert.Equal(1, m_server.Count);
        Assert.Equal(0f, bandwidth.GetBandWidthTestDownloadSpeed());
        Assert.True(bandwidth.IsDownloading);
    }

    [Fact]
    public void Without_a_content_server_no_download_starts()
    {
        NetworkEndpointSettings.Current = new NetworkEndpointSettings();
        var bandwidth = new BandwidthTest();
        Enable(true);
        bandwidth.DoOnApplicationPause(true);
        Assert.False(bandwidth.IsDownloading);
    }

    [Fact]
    public void The_stage_average_is_the_frame_rate_of_that_stage_only_and_never_above_the_display()
    {
        var framerate = new FramerateTest();
        Enable(true);

        PlayStage(m_world.Host, 20);
        Assert.Equal(20, framerate.FrameCount);
        Assert.Equal(60f, framerate.GetAverageFPS(), 2);
        Assert.False(framerate.IsMeasuring);

        // A second stage starts from zero.
        PlayStage(m_world.Host, 7);
        Assert.Equal(7, framerate.FrameCount);

        // A failed stage ends the measurement as well.
        GameCoreEvents.SendGameStageStartedEvent(2, true);
        m_world.Host.RunFrames(3);
        GameCoreEvents.SendGameStageFailedEvent(2, true);
        Assert.Equal(3, framerate.FrameCount);
        m_world.Host.RunFrames(3);
        Assert.Equal(3, framerate.FrameCount);
    }

    [Fact]
    public void On_a_slower_display_the_average_is_clamped_to_its_refresh_rate()
    {
        Screen.CurrentRefreshRate = 30;
        var framerate = new FramerateTest();
        Enable(true);
        PlayStage(m_world.Host, 10);
        Assert.Equal(30f, framerate.GetAverageFPS());
        Assert.Equal(1, m_world.Log.Count("[LowEndDeviceTests] Frame count : 10, FPS Sum : "));
    }

    [Fact]
    public void A_stage_without_frames_keeps_the_previous_average()
    {
        var framerate = new FramerateTest();
        Enable(true);
        PlayStage(m_world.Host, 5);
        float average = framerate.GetAverageFPS();
        PlayStage(m_world.Host, 0);
        Assert.Equal(average, framerate.GetAverageFPS());
    }

    [Fact]
    public void Free_disk_beyond_the_32_bit_range_is_reported_in_bytes_and_free_memory_is_free_plus_cached()
    {
        m_plugins.Disk = new DiskSpace(3000L * 1024 * 1024, 10000L * 1024 * 1024);
        m_plugins.MemInfo = "MemFree: 204800 kB\nCached: 102400 kB\n";
        var memory = new MemoryInfoTest();
        Enable(true);
        memory.DoOnApplicationPause(false);
        Assert.Equal(0, memory.GetAvailableDiskSpaceInMB());

        memory.DoOnApplicationPause(true);
        Assert.Equal(3000, memory.GetAvailableDiskSpaceInMB());
        Assert.Equal(3000L * 1048576, memory.AvailableDiskSpaceInBytes);
        Assert.True(memory.AvailableDiskSpaceInBytes > int.MaxValue);
        Assert.Equal(300, memory.GetAvailableRAMSpaceInMB());
    }
}
