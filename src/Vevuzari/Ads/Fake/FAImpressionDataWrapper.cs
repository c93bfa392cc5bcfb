using System.Globalization;
using System.Text;
using VTCore.Utils;

namespace VTAds.Ads;

/// <summary>
/// One simulated ad attempt: its request and unique ids, load timing, location, competitor record and the format's
/// shared settings record, turned into revenue and a JSON text.
/// </summary>
public class FAImpressionDataWrapper
{
    FakeAdSettingsInfo? m_info;
    CoreCompetitorImpressionData? m_competitor;
    string? m_adUniqueId;
    string? m_adRequestUniqueId;
    long m_loadStart;
    long m_loadedAt;
    long m_pausedAt;
    long m_pausedTotal;
    bool m_loading;

    /// <summary>The epoch-ms clock; overridable for tests.</summary>
    internal static Func<long> Now { get; set; } = TimeUtils.GetEpochTimeMills;

    public string AdImpressionLocation { get; private set; } = "";
    public FakeAdSettingsInfo? Info => m_info;
    public bool IsLoading => m_loading;

    public void StartLoad()
    {
        m_adRequestUniqueId = Guid.NewGuid().ToString("D");
        m_loadStart = Now();
        m_pausedTotal = 0;
        m_pausedAt = 0;
        m_loading = true;
    }

    public void AdLoaded(FakeAdSettingsInfo info)
    {
        m_info = info;
        m_adUniqueId = Guid.NewGuid().ToString("D");
        m_loading = false;
        m_loadedAt = Now();
    }

    public void AdPaid(FakeAdSettingsInfo info) => m_info = info;

    public bool IsLoaded() => m_info != null;

    public double? GetRevenue() => m_info?.revenue;

    public string? GetAdUniqueID() => m_adUniqueId;

    public string? GetAdRequestUniqueID() => m_adRequestUniqueId;

    public void SetAdLocation(string location) => AdImpressionLocation = location ?? "";

    public void SetCompetitorImpressionData(CoreCompetitorImpressionData data) => m_competitor = data;

    /// <summary>Milliseconds from the load start to the load, without time spent paused; 0 before both.</summary>
    public long GetLoadDuration()
    {
        if (m_loadStart <= 0 || m_loadedAt <= 0) return 0;
        return Math.Max(0, m_loadedAt - m_loadStart - m_pausedTotal);
    }

    public void OnApplicationPause(bool isPaused)
    {
        if (!m_loading) return;
        if (isPaused) m_pausedAt = Now();
        else if (m_pausedAt > 0)
        {
            m_pausedTotal += Now() - m_pausedAt;
            m_pausedAt = 0;
        }
    }

    public CoreCompetitorImpressionData GetCompetitorImpressionData() =>
        m_competitor ??= new CoreCompetitorImpressionData(null, null!, "{\"" + AdsProviderFakeAds.PROVIDER_NAME + "\":" + GetJsonRepresentation() + "}");

    public string GetJsonRepresentation()
    {
        var info = m_info;
        if (info == null) return "{\"Error\": \"Mediator Json Empty for FakeAds\"}";
        var sb = new StringBuilder("{");
        void Str(string key, string? value) => sb.Append('"').Append(key).Append("\":\"").Append(value).Append("\",");
        Str("auctionId", info.auctionId);
        Str("adUnit", info.adUnit);
        Str("country", info.country);
        Str("ab", info.ab);
        Str("segmentName", info.segmentName);
        Str("adNetwork", info.adNetwork?.name);
        Str("instanceName", info.instanceName);
        Str("instanceId", info.instanceId);
        sb.Append("\"revenue\":").Append(Number(info.revenue ?? 0)).Append(',');
        sb.Append("\"lifetimeRevenue\":").Append(Number(info.lifetimeRevenue)).Append('}');
        return sb.ToString();
    }

    static string Number(double value) => value.ToString("0.0###############", CultureInfo.InvariantCulture);
}
