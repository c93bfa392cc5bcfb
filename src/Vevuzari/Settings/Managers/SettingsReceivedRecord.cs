using VTAnalytics;
using VTCore;
using VTCore.Utils;

namespace VTGameSettings;

/// <summary>
/// What both settings managers share: the time spent paused in this run, and the "game_settings_received" record,
/// whose duration counts from the start of loading without the paused time.
/// </summary>
public sealed class SettingsReceivedRecord
{
    long m_lastPauseTime;
    long m_totalTimeInPause;

    public long LastPauseTime => m_lastPauseTime;
    public long TotalTimeInPause => m_totalTimeInPause;

    /// <summary>The device clock in epoch milliseconds (replaceable so pause spans can be tested).</summary>
    internal Func<long> Clock { get; set; } = TimeUtils.GetEpochTimeMills;

    /// <summary>Pause notes the time; resume adds the span since the last pause. The last pause time is kept.</summary>
    public void DoOnApplicationPause(bool isPaused)
    {
        long now = Clock();
        if (isPaused) m_lastPauseTime = now;
        else if (m_lastPauseTime > 0) m_totalTimeInPause += now - m_lastPauseTime;
    }

    /// <summary>The record's duration in milliseconds: from the start of loading, minus the paused time; 0 while the start is unknown.</summary>
    public float Duration()
    {
        long loadingStart = Vevuzari.Loading?.LoadingStartTimestamp ?? -1;
        return loadingStart >= 0 ? Clock() - m_totalTimeInPause - loadingStart : 0f;
    }

    /// <summary>Adds the record to the schema pipeline; nothing without usage statistics.</summary>
    public void Send()
    {
        var useStats = Vevuzari.Core?.GetUseStats();
        if (useStats == null) return;
        Vevuzari.Analytics?.AddEvent(new GameSettingsReceivedSchema(Duration(), useStats.GetNumberOfBoots()));
    }
}
