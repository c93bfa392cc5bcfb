using System.Globalization;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Meta.Save;
using VTCore.Utils;

namespace Merivane.Game.Meta;

/// <summary>
/// Replaces the whole set of challenges when the configured period has run out, and shows the time left. It
/// refreshes only while it exists and is enabled.
/// </summary>
public class ChallengesRefreshTimer : Behaviour
{
    public const int DEFAULT_DURATION_SECONDS = 30;

    [SerializeField] Text? m_refreshTimerText;
    double m_refreshDurationSeconds;
    double m_refreshTargetTimestamp;

    public Text? RefreshTimerText { get => m_refreshTimerText; set => m_refreshTimerText = value; }
    public double RefreshDurationSeconds => m_refreshDurationSeconds;
    public double RefreshTargetTimestamp => m_refreshTargetTimestamp;

    /// <summary>The device's UTC clock in whole Unix seconds.</summary>
    public static double Now() => Math.Floor(TimeUtils.GetEpochTimeMills() / 1000.0);

    protected override void Awake()
    {
        var settings = ChallengesManager.FetchSettings()?.challengesAppSettings;
        m_refreshDurationSeconds = settings?.allChallengesRefreshInXSeconds ?? DEFAULT_DURATION_SECONDS;
        LoadTarget();
    }

    void LoadTarget()
    {
        double now = Now();
        string? stored = GameSaves.Gameplay()?.GetString(BucketGameplay.CHALLENGES_REFRESH_TIMESTAMP, "");
        // A time further ahead than one period means the clock went back: pull it in.
        if (string.IsNullOrEmpty(stored) || !double.TryParse(stored, NumberStyles.Float, CultureInfo.InvariantCulture, out double target)
            || double.IsNaN(target) || double.IsInfinity(target) || target > now + m_refreshDurationSeconds)
        {
            StartNewTimer(now);
            return;
        }
        m_refreshTargetTimestamp = target;
    }

    protected override void OnEnable() => RefreshIfDue();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) RefreshIfDue();
    }

    void RefreshIfDue()
    {
        double now = Now();
        if (now < m_refreshTargetTimestamp) return;
        Refresh(now);
    }

    void Refresh(double now)
    {
        if (ChallengesManager.Exist) ChallengesManager.Instance?.RefreshAll();
        StartNewTimer(now);
    }

    protected override void Update()
    {
        double now = Now();
        double remaining = m_refreshTargetTimestamp - now;
        if (remaining <= 0)
        {
            Refresh(now);
            return;
        }
        if (m_refreshTimerText != null) m_refreshTimerText.Value = FormatRemaining(remaining);
    }

    /// <summary>"{h}h {m}m" from an hour up, else "{m}m {s}s", of the time rounded up to whole seconds.</summary>
    public static string FormatRemaining(double remaining)
    {
        long s = (long)Math.Ceiling(remaining);
        if (s >= 3600) return string.Format(CultureInfo.InvariantCulture, "{0:00}h {1:00}m", s / 3600, s % 3600 / 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}m {1:00}s", s / 60, s % 60);
    }

    public void StartNewTimer(double fromTimestamp)
    {
        m_refreshTargetTimestamp = fromTimestamp + m_refreshDurationSeconds;
        GameSaves.Gameplay()?.SetString(BucketGameplay.CHALLENGES_REFRESH_TIMESTAMP,
            m_refreshTargetTimestamp.ToString("F0", CultureInfo.InvariantCulture));
    }
}
