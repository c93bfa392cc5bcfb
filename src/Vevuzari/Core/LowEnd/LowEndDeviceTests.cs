/*
 * Measures download speed, frame rate and free storage and memory on the device, and keeps the
 * latest results in fields that callers read through getters. A shared base class holds one
 * switch, refreshed whenever the game settings change; while it is off, pauses and stage events
 * start no measurement. The bandwidth and memory tests run when their owner forwards an
 * application pause, while the frame rate test listens to stage events itself. Download and frame
 * sampling run as coroutines on CoroutineHelper, each held in a field that tells whether a run is
 * already in place. Call Dispose when done, because the static events otherwise keep the instances
 * referenced and reacting.
 */
using System.Collections;
using Merivane.Engine;
using VTCore.Debugging;
using VTCore.Device;
using VTCore.Requests;
using VTCore.Utils;
using VTGameCore.Events;
using VTGameSettings;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace VTCore.LowEnd;

/// <summary>The switch the three device tests share: on only while the core settings' cross-promotion section says so.</summary>
public abstract class LowEndDeviceTestBase : IDisposable
{
    protected const int Channel = (int)SharedSystems.Systems.CORE;

    protected bool m_isLowEndDeviceSupportTestEnabled;
    bool m_disposed;

    /// <summary>
    /// Only subscribes and does not read the current settings, so the switch stays off until the
    /// handler first runs.
    /// </summary>
    protected LowEndDeviceTestBase() => GameSettingsEvents.GameSettingsUpdated += HandleGameSettingsUpdated;

    public bool IsEnabled => m_isLowEndDeviceSupportTestEnabled;

    /// <summary>
    /// A null anywhere along the settings chain turns the switch off.
    /// </summary>
    public void HandleGameSettingsUpdated() =>
        m_isLowEndDeviceSupportTestEnabled = Vevuzari.GameSettings?.GetCoreSettings()?.XPromo?.EnableLowEndDeviceSupportTest ?? false;

    public virtual void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        GameSettingsEvents.GameSettingsUpdated -= HandleGameSettingsUpdated;
    }

    protected static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}

/// <summary>Download speed of a fixed test file from the content server, measured on pause; off without a content server.</summary>
public class BandwidthTest : LowEndDeviceTestBase
{
    public const string DOWNLOAD_PATH = "/tamrin-resources/creative-performance-check/test-file-125KB";
    /// <summary>
    /// Equals 125 * 1024 bytes. The speed is computed from this constant, not from the bytes
    /// received, so it has to match the file behind DOWNLOAD_PATH.
    /// </summary>
    public const int FILE_SIZE = 128000;

    float m_downloadTime;
    float m_downloadSpeed;
    IEnumerator? m_downloadFileForTestCoroutine;

    /// <summary>Seconds of a monotonic clock; replaceable so a test can fix the measured time.</summary>
    internal Func<double> Clock { get; set; } = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public static string DOWNLOAD_URL => NetworkEndpointSettings.Join(NetworkEndpointSettings.Current.ContentServerUrl, DOWNLOAD_PATH);

    public float DownloadTime => m_downloadTime;
    /// <summary>
    /// Stays true after a failed download too, since only a successful one clears the routine.
    /// </summary>
    public bool IsDownloading => m_downloadFileForTestCoroutine != null;

    public float GetBandWidthTestDownloadSpeed() => m_downloadSpeed;

    public void DoOnApplicationPause(bool paused)
    {
        if (!paused || !m_isLowEndDeviceSupportTestEnabled || m_downloadFileForTestCoroutine != null) return;
        string url = DOWNLOAD_URL;
        // Returns before the routine field is set, so a later pause can try again.
        if (url.Length == 0) return;
        // Calling the iterator only creates it; its body starts with Run. The field is therefore
        // set before the routine can clear it at its end.
        m_downloadFileForTestCoroutine = DownloadFileForTest(url);
        CoroutineHelper.Instance?.Run(m_downloadFileForTestCoroutine);
    }

    IEnumerator DownloadFileForTest(string url)
    {
        var web = new CoreWebRequest(url, "GET");
        try
        {
            double started = Clock();
            yield return web.SendWebRequest();
            double elapsed = Clock() - started;
            if (web.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                // The routine stays set: a device that failed once is not measured again in this process.
                Log("[LowEndDeviceTests] Error during file download:  " + web.Error);
                yield break;
            }
            // Fractions of a millisecond are cut off: 0.2504 s becomes 250 ms, then 0.25 s, giving
            // 128000 / 0.25 = 512000 bytes per second.
            long wholeMs = (long)(elapsed * 1000.0);
            // A download within one millisecond counts as one, so the speed stays finite.
            m_downloadTime = Math.Max(wholeMs, 1) / 1000f;
            m_downloadSpeed = FILE_SIZE / m_downloadTime;
            Log($"[LowEndDeviceTests] Download Time : {m_downloadTime}, Download Speed: {m_downloadSpeed} bytes per second");
            // Frees the slot, so the next pause measures again and overwrites both results.
            m_downloadFileForTestCoroutine = null;
        }
        finally
        {
            // Runs after a success and after the early exit on an error alike.
            web.Dispose();
        }
    }
}

/// <summary>The average frame rate over a stage, from its start to its completion or failure.</summary>
public class FramerateTest : LowEndDeviceTestBase
{
    readonly int m_screenRefreshRate;
    int m_frameCount;
    float m_fpsSum;
    float m_averageFPS;
    IEnumerator? m_measuring;

    public FramerateTest()
    {
        // Read once here; it is the upper limit of every average this instance reports.
        m_screenRefreshRate = Screen.CurrentRefreshRate;
        GameCoreEvents.GameStageStarted += HandleStageStartedEvent;
        GameCoreEvents.GameStageCompleted += HandleStageCompletedEvent;
        GameCoreEvents.GameStageFailed += HandleStageCompletedEvent;
    }

    public int FrameCount => m_frameCount;
    public bool IsMeasuring => m_measuring != null;

    public float GetAverageFPS() => m_averageFPS;

    public void HandleStageStartedEvent(int stageNumber, bool hasStages)
    {
        if (!m_isLowEndDeviceSupportTestEnabled) return;
        // Ends a run left over from a stage that never reported its end, so that only one routine
        // adds to the sums reset below.
        StopMeasuring();
        m_fpsSum = 0;
        m_frameCount = 0;
        m_measuring = Measure();
        CoroutineHelper.Instance?.Run(m_measuring);
    }

    public void HandleStageCompletedEvent(int stageNumber, bool hasStages)
    {
        if (!m_isLowEndDeviceSupportTestEnabled) return;
        StopMeasuring();
        // Averages the per-frame rates: frames of 0.01 s and 0.04 s add 100 and 25, giving 62.5,
        // which a 60 Hz screen caps at 60. With no frames counted, the previous stage's average
        // remains.
        if (m_frameCount > 0) m_averageFPS = Math.Clamp(m_fpsSum / m_frameCount, 0f, m_screenRefreshRate);
        Log($"[LowEndDeviceTests] Frame count : {m_frameCount}, FPS Sum : {m_fpsSum}, Average FPS : {m_averageFPS} ms");
    }

    IEnumerator Measure()
    {
        var endOfFrame = new WaitForEndOfFrame();
        while (true)
        {
            yield return endOfFrame;
            float frame = Time.UnscaledDeltaTime;
            // A frame that took no time has no rate.
            if (frame <= 0) continue;
            m_frameCount++;
            m_fpsSum += 1f / frame;
        }
    }

    void StopMeasuring()
    {
        if (m_measuring == null) return;
        CoroutineHelper.Instance?.Stop(m_measuring);
        m_measuring = null;
    }

    /// <summary>
    /// Repeated calls do no harm: stopping without a routine returns at once, and removing an
    /// absent handler does nothing.
    /// </summary>
    public override void Dispose()
    {
        StopMeasuring();
        GameCoreEvents.GameStageStarted -= HandleStageStartedEvent;
        GameCoreEvents.GameStageCompleted -= HandleStageCompletedEvent;
        GameCoreEvents.GameStageFailed -= HandleStageCompletedEvent;
        base.Dispose();
    }
}

/// <summary>Free disk and free memory, measured at every pause while enabled.</summary>
public class MemoryInfoTest : LowEndDeviceTestBase
{
    public const int BYTES_SIZE = 1048576;

    int m_availableDiskSpaceInMB;
    long m_availableDiskSpaceInBytes;
    int m_availableRAMSpaceInMB;

    public long AvailableDiskSpaceInBytes => m_availableDiskSpaceInBytes;

    public int GetAvailableDiskSpaceInMB() => m_availableDiskSpaceInMB;
    public int GetAvailableRAMSpaceInMB() => m_availableRAMSpaceInMB;

    public void DoOnApplicationPause(bool pause)
    {
        if (pause) PerformMemoryInfoTests();
    }

    public void PerformMemoryInfoTests()
    {
        if (!m_isLowEndDeviceSupportTestEnabled) return;
        m_availableDiskSpaceInMB = MemoryInfoUtils.GetAvailableDiskSpace();
        // The cast comes before the multiplication because 2048 MB is already 2147483648 bytes,
        // one more than an int can hold. The result is a multiple of whole megabytes.
        m_availableDiskSpaceInBytes = (long)m_availableDiskSpaceInMB * BYTES_SIZE;
        Log($"[LowEndDeviceTests] Available Disk Space(in bytes) : {m_availableDiskSpaceInBytes} bytes, Available Disk Space (in MB): {m_availableDiskSpaceInMB} MB");
        m_availableRAMSpaceInMB = MemoryInfoUtils.GetAvailableRAMSpace();
        Log($"[LowEndDeviceTests] Available RAM Space (in MB): {m_availableRAMSpaceInMB} MB");
    }
}
