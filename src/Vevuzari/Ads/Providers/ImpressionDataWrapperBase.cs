using Merivane.Engine;
using VTCore.Utils;

namespace VTAds.Ads;

/// <summary>
/// What a provider keeps about one loaded ad around the SDK's own ad-information record <typeparamref name="T"/>:
/// the ids of the request and of the ad, where it was shown, the competitor data and the load timing, which leaves
/// out the time the app spent paused while the ad loaded.
/// </summary>
public abstract class ImpressionDataWrapperBase<T> where T : class
{
    protected T? m_impressionData;
    protected string? m_adUniqueId;
    protected string? m_adRequestUniqueId;
    protected bool m_loading;
    protected long m_loadStartTime;
    protected long m_loadedTime;
    protected long m_lastPauseTime;
    protected CoreCompetitorImpressionData? m_competitorImpressionData;

    static ImpressionDataWrapperBase() => StaticReset.Register(() => Clock = TimeUtils.GetEpochTimeMills);

    /// <summary>The clock of the load timing (epoch milliseconds of the device); tests may set their own.</summary>
    public static Func<long> Clock { get; set; } = TimeUtils.GetEpochTimeMills;

    protected static long Now() => Clock();

    /// <summary>Where the ad was shown.</summary>
    public string AdImpressionLocation { get; set; } = "";

    /// <summary>A load is under way.</summary>
    public bool IsLoading => m_loading;

    /// <summary>A load begins: a new request id, the start time.</summary>
    public virtual void StartLoad()
    {
        m_loading = true;
        m_loadStartTime = Now();
        m_adRequestUniqueId = Guid.NewGuid().ToString("D");
    }

    public virtual T? GetImpressionData() => m_impressionData;

    /// <summary>A pause stamps its time; a resume during a load moves the load's start on by the time spent paused.</summary>
    public virtual void OnApplicationPause(bool isPaused)
    {
        long now = Now();
        if (isPaused)
        {
            m_lastPauseTime = now;
            return;
        }
        // A resume without a recorded pause changes nothing.
        if (m_loading && m_lastPauseTime > 0) m_loadStartTime += now - m_lastPauseTime;
        m_lastPauseTime = 0;
    }

    /// <summary>Milliseconds from the load start to the load, without time spent paused; absent unless both are known and in order.</summary>
    public virtual long? GetLoadDuration()
    {
        if (m_loadStartTime <= 0 || m_loadedTime <= 0 || m_loadStartTime >= m_loadedTime) return null;
        return m_loadedTime - m_loadStartTime;
    }

    public virtual void SetAdLocation(string location) => AdImpressionLocation = location ?? "";

    public virtual void SetCompetitorImpressionData(CoreCompetitorImpressionData data) => m_competitorImpressionData = data;

    public virtual string? GetAdUniqueID() => m_adUniqueId;

    public virtual string? GetAdRequestUniqueID() => m_adRequestUniqueId;

    public virtual bool IsLoaded() => m_impressionData != null;

    public abstract CoreCompetitorImpressionData GetCompetitorImpressionData();

    public abstract void AdLoaded(T info);

    public abstract void AdPaid(T info);

    public abstract double? GetRevenue();

    public abstract string GetJsonRepresentation();

    /// <summary>What every concrete wrapper does when its ad has loaded.</summary>
    protected void StoreLoaded(T info)
    {
        m_impressionData = info;
        m_adUniqueId = Guid.NewGuid().ToString("D");
        m_loading = false;
        m_loadedTime = Now();
    }
}
